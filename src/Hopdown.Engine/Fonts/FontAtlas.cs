using Hopdown.Engine.Maths;

namespace Hopdown.Engine.Fonts;

/// <summary>
/// Every glyph of a font in one RGBA bitmap: white ink on transparent, row 0 at the top, with a
/// pixel of clear space around each glyph. Built once, when the font is loaded.
/// </summary>
public sealed class FontAtlas
{
    public const int WIDTH = 256;

    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }

    private FontAtlas(int width, int height, Color32[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    internal static FontAtlas Build(IEnumerable<Glyph> glyphs)
    {
        // Shelf packing in code point order: simple, stable and small enough for a few hundred glyphs.
        var list = glyphs.Where(g => g.Width > 0).ToList();
        var places = new List<(Glyph g, int x, int y)>(list.Count);
        int x = 1, y = 1, shelf = 0;
        foreach (var g in list)
        {
            if (x + g.Width + 1 > WIDTH) { x = 1; y += shelf + 1; shelf = 0; }
            places.Add((g, x, y));
            x += g.Width + 1;
            shelf = Math.Max(shelf, g.Height);
        }
        int height = y + shelf + 1;
        var pixels = new Color32[WIDTH * height];
        var ink = new Color32(255, 255, 255, 255);
        foreach (var (g, gx, gy) in places)
        {
            g.AtlasRect = new AtlasRect(gx, gy, g.Width, g.Height);
            for (int py = 0; py < g.Height; py++)
                for (int px = 0; px < g.Width; px++)
                    if (g.GetPixel(px, py)) pixels[(gy + py) * WIDTH + gx + px] = ink;
        }
        return new FontAtlas(WIDTH, height, pixels);
    }
}
