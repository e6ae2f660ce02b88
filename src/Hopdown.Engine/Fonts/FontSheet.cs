/*
 * Renders sample text without a GPU and saves pictures as PNG. Render first lays out all its
 * blocks to learn the total height, then allocates the picture and has Draw copy each block's
 * glyphs from its font's atlas. WritePng is independent of that: it takes any row-major RGBA
 * array, compresses it in memory and writes the file chunk by chunk, with WriteChunk adding the
 * length and checksum that each chunk needs.
 */
using System.IO.Compression;
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.Fonts;

/// <summary>
/// Draws laid-out text into a plain RGBA picture, and writes pictures as PNG: used to look at the
/// font (the desktop program's "--font-sheet PATH") without a window.
/// </summary>
public static class FontSheet
{
    /// <summary>A picture of every glyph of both variants at 1x and 2x, with sample lines.</summary>
    public static (int width, int height, Color32[] pixels) Render(PixelFont latin, PixelFont vietnamese)
    {
        const int WIDTH = 520;
        var background = new Color32(28, 24, 48, 255);
        var blocks = new List<(TextLayoutResult layout, PixelFont font, int x, int y, Color32 colour)>();
        int y = 8;
        // Lays out one block at the current y and moves y below it, so call order is top-to-bottom
        // order. The layout width of WIDTH - 16 leaves 8 pixels on each side.
        void Add(PixelFont font, string text, float scale, Color32 colour, bool rich = true)
        {
            var layout = TextLayout.Layout(text, font, scale, WIDTH - 16, TextAlignment.LEFT, true, -1, rich);
            blocks.Add((layout, font, 8, y, colour));
            y += (int)layout.Height + 6;
        }
        var white = new Color32(255, 255, 255, 255);
        var dim = new Color32(170, 170, 200, 255);

        Add(latin, "HOPDOWN  <color=#fff200>pixel font</color>  1x and 2x", 2, white);
        // Rich text is off because the listed characters can include '<', which must be drawn and
        // not read as the start of a tag.
        Add(latin, string.Concat(latin.Coverage.Where(c => c < 0x100).Select(char.ConvertFromUtf32)), 1, dim, rich: false);
        Add(latin, "The quick brown fox jumps over the lazy dog. 0123456789", 1, white);
        Add(latin, "The quick brown fox jumps over the lazy dog.", 2, white);
        Add(latin, "Déjà vu: ÆØÅ æøå ÇÑ çñ ß ¿¡ «»  <color=#ff5a5aff>Game over!</color> <color=#7cf0ff>+10</color>", 2, white);
        Add(latin, "Missing: \u4e2d\u6587 \u20ac", 2, dim);
        Add(vietnamese, string.Concat(vietnamese.Coverage.Where(c => c >= 0x100 && c < 0x2000).Select(char.ConvertFromUtf32)), 1, dim, rich: false);
        Add(vietnamese, "Tiếng Việt: Chúc mừng! Bạn đã đạt điểm cao nhất.", 2, white);
        Add(vietnamese, "ẤẦẨẪẬ ỚỜỞỠỢ ỨỪỬỮỰ Đ đ ă ơ ư", 2, white);

        // The last block already left a gap of 6, so 2 more makes a bottom margin of 8, the same
        // as the top.
        int height = y + 2;
        var pixels = new Color32[WIDTH * height];
        Array.Fill(pixels, background);
        foreach (var (layout, font, bx, by, colour) in blocks)
            Draw(layout, font.Atlas, pixels, WIDTH, height, bx, by, colour);
        return (WIDTH, height, pixels);
    }

    /// <summary>Draws glyphs by nearest-neighbour from the atlas (the way the renderer samples it).</summary>
    public static void Draw(TextLayoutResult layout, FontAtlas atlas, Color32[] target, int width, int height, int ox, int oy, Color32 colour)
    {
        foreach (var g in layout.Glyphs)
        {
            // A colour set on the glyph, as by a colour tag, wins over the block's colour.
            var c = g.Color?.ToColor32() ?? colour;
            int x0 = ox + (int)g.X, y0 = oy + (int)g.Y, w = (int)g.Width, h = (int)g.Height;
            for (int py = 0; py < h; py++)
                for (int px = 0; px < w; px++)
                {
                    // Integer division picks the source pixel: a glyph 2 wide drawn 4 wide reads
                    // columns 0, 0, 1, 1. A glyph of zero width or height never enters the loops,
                    // so nothing divides by zero.
                    int sx = g.Source.X + px * g.Source.Width / w, sy = g.Source.Y + py * g.Source.Height / h;
                    if (atlas.Pixels[sy * atlas.Width + sx].a == 0) continue;
                    int tx = x0 + px, ty = y0 + py;
                    // Clipped per pixel, so text may hang over any edge. The colour replaces the
                    // target pixel, alpha included, with no blending.
                    if (tx >= 0 && ty >= 0 && tx < width && ty < height) target[ty * width + tx] = c;
                }
        }
    }

    /// <summary>Writes an RGBA picture (row 0 at the top) as a PNG file.</summary>
    public static void WritePng(string path, int width, int height, Color32[] pixels)
    {
        // Each row is one filter byte plus four bytes per pixel: a 2 by 3 picture needs 3 * (2 * 4
        // + 1) = 27 bytes.
        var raw = new byte[height * (width * 4 + 1)];
        for (int y = 0, o = 0; y < height; y++)
        {
            raw[o++] = 0; // no filter
            for (int x = 0; x < width; x++)
            {
                var p = pixels[y * width + x];
                raw[o++] = p.r; raw[o++] = p.g; raw[o++] = p.b; raw[o++] = p.a;
            }
        }
        using var compressed = new MemoryStream();
        // The compressor must be disposed before the buffer is read, as that writes the end of the
        // zlib data; leaveOpen keeps the buffer itself open.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        using var file = File.Create(path);
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        WriteBigEndian(header, 0, width);
        WriteBigEndian(header, 4, height);
        // The last three header bytes stay 0: the standard compression and filter methods, and no
        // interlacing.
        header[8] = 8; header[9] = 6; // 8 bits, RGBA
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", compressed.ToArray());
        WriteChunk(file, "IEND", Array.Empty<byte>());
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        // The length counts the data alone, while the checksum below covers the type and the data
        // but not the length.
        WriteBigEndian(head, 0, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // Crc returns its running state, so the type and the data can be chained as if they were
        // one block. The starting value of all ones and the final inversion belong to the caller.
        uint crc = Crc(Crc(0xFFFFFFFFu, head.AsSpan(4)), data) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        WriteBigEndian(tail, 0, (int)crc);
        s.Write(tail);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            crc ^= b;
            // Works bit by bit from the lowest, with the reflected CRC-32 polynomial.
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    private static void WriteBigEndian(byte[] b, int at, int v)
    {
        // Highest byte first, as PNG requires: 520 is written as 0, 0, 2, 8. The casts keep only
        // the low 8 bits, so a checksum that is negative as an int still comes out right.
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}
