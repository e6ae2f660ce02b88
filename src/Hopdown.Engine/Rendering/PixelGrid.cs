using System.Globalization;
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.Rendering;

/// <summary>A pixel-grid text that cannot be read, with the file and line at fault.</summary>
public sealed class PixelGridException(string file, int line, string problem)
    : FormatException($"{file}:{line}: {problem}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}

/// <summary>One colour of a palette: its colour and how far its pixels stand out of the front face (in voxels).</summary>
public readonly record struct PaletteEntry(char Key, Color32 Color, int Raise);

/// <summary>
/// A small picture written as text, the form all our art is authored in:
/// <code>
/// # comments start with '#'
/// depth 4                 (optional: voxels of extrusion; default 1)
/// palette
/// k 1a1c2c                (key, hex colour rrggbb or rrggbbaa, optional +N raise)
/// w ffffff +1
/// grid player             (a name is optional; a file may hold several grids)
/// ..kkkk..
/// .kwwwwk.
/// </code>
/// '.' is always transparent. Every row of a grid must be as long as its first row, and every
/// character must be in the palette; either fault is reported with the file and line.
/// Pixels are stored in image order, row 0 at the top.
/// </summary>
public sealed class PixelGrid
{
    public const char TRANSPARENT = '.';

    private readonly char[] m_keys;
    private Dictionary<char, PaletteEntry> m_palette;

    public string Name { get; }
    /// <summary>Whether the grid's header named it; otherwise <see cref="Name"/> comes from the file name.</summary>
    public bool IsNamed { get; }
    public string SourceFile { get; }
    /// <summary>The line of the grid's header in its file, for messages about the whole grid.</summary>
    public int Line { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Voxels of extrusion for the voxel mesher.</summary>
    public int Depth { get; }

    private PixelGrid(string name, bool isNamed, string file, int line, int width, int height, int depth, char[] keys, Dictionary<char, PaletteEntry> palette)
    {
        Name = name;
        IsNamed = isNamed;
        SourceFile = file;
        Line = line;
        Width = width;
        Height = height;
        Depth = depth;
        m_keys = keys;
        m_palette = palette;
    }

    public IReadOnlyDictionary<char, PaletteEntry> Palette => m_palette;

    /// <summary>The palette key at (x, y), row 0 at the top; '.' for transparent.</summary>
    public char KeyAt(int x, int y) => m_keys[y * Width + x];

    public bool IsSolid(int x, int y) =>
        x >= 0 && y >= 0 && x < Width && y < Height && m_keys[y * Width + x] != TRANSPARENT && GetPixel(x, y).a > 0;

    public Color32 GetPixel(int x, int y)
    {
        char k = m_keys[y * Width + x];
        return k == TRANSPARENT ? default : m_palette[k].Color;
    }

    public int RaiseAt(int x, int y)
    {
        char k = m_keys[y * Width + x];
        return k == TRANSPARENT ? 0 : m_palette[k].Raise;
    }

    /// <summary>The same picture with some palette colours replaced (a world's own colours).</summary>
    public PixelGrid WithColors(IReadOnlyDictionary<char, Color32> colors)
    {
        var palette = new Dictionary<char, PaletteEntry>(m_palette);
        foreach (var (k, c) in colors)
            if (palette.TryGetValue(k, out var e)) palette[k] = e with { Color = c };
        return new PixelGrid(Name, IsNamed, SourceFile, Line, Width, Height, Depth, m_keys, palette);
    }

    /// <summary>A point-filtered texture of the picture (transparent pixels clear).</summary>
    public Texture2D ToTexture()
    {
        var px = new Color32[Width * Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) px[y * Width + x] = GetPixel(x, y);
        return new Texture2D(Width, Height, px, Name);
    }

    // ---- reading ---------------------------------------------------------------------------

    public static PixelGrid Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    public static List<PixelGrid> LoadAll(string path) => ParseAll(File.ReadAllText(path), Path.GetFileName(path));

    /// <summary>The first (usually only) grid of a text.</summary>
    public static PixelGrid Parse(string text, string file) => ParseAll(text, file)[0];

    /// <summary>Every grid of a text, in order; they share the palette and depth declared before them.</summary>
    public static List<PixelGrid> ParseAll(string text, string file)
    {
        var grids = new List<PixelGrid>();
        var palette = new Dictionary<char, PaletteEntry>();
        int depth = 1;
        string section = "";
        string gridName = "";
        int gridLine = 0;
        var rows = new List<string>();
        int lineNo = 0;

        void Finish()
        {
            if (section != "grid") return;
            if (rows.Count == 0) throw new PixelGridException(file, gridLine, gridName.Length > 0 ? $"grid '{gridName}' has no rows" : "grid has no rows");
            int w = rows[0].Length;
            var keys = new char[w * rows.Count];
            for (int y = 0; y < rows.Count; y++) rows[y].CopyTo(0, keys, y * w, w);
            string name = gridName.Length > 0 ? gridName : Path.GetFileNameWithoutExtension(file) + (grids.Count > 0 ? "_" + grids.Count.ToString(CultureInfo.InvariantCulture) : "");
            grids.Add(new PixelGrid(name, gridName.Length > 0, file, gridLine, w, rows.Count, depth, keys, new Dictionary<char, PaletteEntry>(palette)));
            rows.Clear();
        }

        using var reader = new StringReader(text);
        for (string? raw = reader.ReadLine(); raw != null; raw = reader.ReadLine())
        {
            lineNo++;
            string line = raw.TrimEnd();
            string trimmed = line.TrimStart();
            if (section == "grid" && trimmed.Length > 0 && !trimmed.StartsWith('#') && !IsKeyword(trimmed))
            {
                ReadRow(trimmed, file, lineNo, palette, rows);
                continue;
            }
            if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;

            var parts = trimmed.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "palette":
                    Finish();
                    section = "palette";
                    continue;
                case "grid":
                    Finish();
                    section = "grid";
                    gridName = parts.Length > 1 ? parts[1] : "";
                    gridLine = lineNo;
                    continue;
                case "depth":
                    Finish();
                    if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out depth) || depth < 1 || depth > 64)
                        throw new PixelGridException(file, lineNo, $"depth needs a whole number from 1 to 64, got '{trimmed}'");
                    section = "";
                    continue;
            }
            if (section != "palette") throw new PixelGridException(file, lineNo, $"expected 'palette' or 'grid' (or 'depth N'), got '{trimmed}'");
            ReadPaletteEntry(parts, trimmed, file, lineNo, palette);
        }
        Finish();
        if (grids.Count == 0) throw new PixelGridException(file, lineNo, "no 'grid' section");
        return grids;
    }

    private static bool IsKeyword(string trimmed)
    {
        int space = trimmed.IndexOf(' ');
        string word = space < 0 ? trimmed : trimmed[..space];
        // A row never holds a space, so a keyword is only recognised with its argument or alone.
        return word is "palette" or "grid" or "depth" && (space >= 0 || word == "palette" || word == "grid");
    }

    private static void ReadPaletteEntry(string[] parts, string line, string file, int lineNo, Dictionary<char, PaletteEntry> palette)
    {
        if (parts[0].Length != 1) throw new PixelGridException(file, lineNo, $"a palette key is one character, got '{parts[0]}'");
        char key = parts[0][0];
        if (key == TRANSPARENT) throw new PixelGridException(file, lineNo, "'.' is always transparent and cannot be given a colour");
        if (parts.Length < 2 || !Color.TryParseHex(parts[1], out var color) || parts[1].TrimStart('#').Length is not (6 or 8))
            throw new PixelGridException(file, lineNo, $"palette entry needs a colour rrggbb or rrggbbaa: '{line}'");
        int raise = 0;
        for (int i = 2; i < parts.Length; i++)
        {
            if (parts[i].StartsWith('#')) break; // trailing comment
            if (parts[i].Length < 2 || parts[i][0] != '+' || !int.TryParse(parts[i].AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out raise) || raise > 16)
                throw new PixelGridException(file, lineNo, $"unknown palette option '{parts[i]}' (expected +N, the voxels the colour stands out)");
        }
        if (palette.ContainsKey(key)) throw new PixelGridException(file, lineNo, $"palette key '{key}' is defined twice");
        palette[key] = new PaletteEntry(key, color.ToColor32(), raise);
    }

    private static void ReadRow(string row, string file, int lineNo, Dictionary<char, PaletteEntry> palette, List<string> rows)
    {
        for (int i = 0; i < row.Length; i++)
        {
            char c = row[i];
            if (c != TRANSPARENT && !palette.ContainsKey(c))
                throw new PixelGridException(file, lineNo, $"character '{c}' in column {i + 1} is not in the palette");
        }
        if (rows.Count > 0 && row.Length != rows[0].Length)
            throw new PixelGridException(file, lineNo, $"row is {row.Length} pixels wide but the grid's first row is {rows[0].Length}");
        rows.Add(row);
    }
}
