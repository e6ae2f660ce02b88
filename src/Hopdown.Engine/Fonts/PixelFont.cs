using System.Globalization;
using System.Text;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;

namespace Hopdown.Engine.Fonts;

/// <summary>Where a glyph's pixels sit in the font atlas, in atlas pixels, row 0 at the top.</summary>
public readonly record struct AtlasRect(int X, int Y, int Width, int Height);

/// <summary>
/// One drawable character: its ink mask (trimmed to the ink rows) and where it sits relative
/// to the pen, all in font pixels. The pen starts at the left of the cell, on the baseline;
/// negative <see cref="OffsetY"/> is above the baseline.
/// </summary>
public sealed class Glyph
{
    private readonly bool[] m_mask;

    internal Glyph(int codepoint, int advance, int offsetX, int offsetY, int width, int height, bool[] mask, bool isFallback)
    {
        Codepoint = codepoint;
        Advance = advance;
        OffsetX = offsetX;
        OffsetY = offsetY;
        Width = width;
        Height = height;
        m_mask = mask;
        IsFallback = isFallback;
    }

    public int Codepoint { get; }
    /// <summary>How far the pen moves after this glyph, the one pixel of spacing included.</summary>
    public int Advance { get; }
    public int OffsetX { get; }
    public int OffsetY { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The box drawn for characters the font does not have.</summary>
    public bool IsFallback { get; }
    public AtlasRect AtlasRect { get; internal set; }

    /// <summary>Ink at (x, y) of the mask, row 0 at the top.</summary>
    public bool GetPixel(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height && m_mask[y * Width + x];

    public IReadOnlyList<bool> Mask => m_mask;
}

/// <summary>
/// Our bitmap font, built from pixel grids: base glyphs 5×7 on a 9-row cell (2 descender rows)
/// and combining marks that are placed over, under or beside a base letter, so every accented
/// Latin-1 and Vietnamese letter is composed rather than drawn. Two variants share the glyphs:
/// the default one, and "vi" with room above the capitals for stacked marks (a tone over a
/// circumflex) and so a taller line. Every glyph is composed once, when the font is loaded,
/// and packed into <see cref="Atlas"/>.
/// </summary>
public sealed class PixelFont
{
    public const string GLYPHS_FILE = "glyphs.txt";
    public const string MARKS_FILE = "marks.txt";

    /// <summary>Rows of a base glyph's cell above the baseline (the cap height).</summary>
    public const int CAP_HEIGHT = 7;
    private const int CELL_ROWS = 9;

    private const int MARK_GRAVE = 0x300, MARK_ACUTE = 0x301, MARK_CIRCUMFLEX = 0x302, MARK_HOOK = 0x309;
    private const int MARK_HORN = 0x31B, MARK_DOT_BELOW = 0x323, MARK_CEDILLA = 0x327;
    private const int DOTLESS_I = 0x131, DOTLESS_J = 0x237;

    private static readonly Dictionary<string, PixelFont> s_byLanguage = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    private readonly Dictionary<int, Glyph> m_glyphs = new();
    private readonly int m_capMarkGap;

    /// <summary>"default" or "vi".</summary>
    public string Name { get; }
    /// <summary>Font pixels from the top of a line to its baseline.</summary>
    public int Ascent { get; }
    /// <summary>Font pixels below the baseline that glyphs may use.</summary>
    public int Descent { get; }
    /// <summary>Font pixels from one line's top to the next.</summary>
    public int LineHeight { get; }
    public Glyph Fallback { get; }
    public FontAtlas Atlas { get; }

    /// <summary>Every code point the font draws (the fallback box not included), ascending.</summary>
    public IReadOnlyList<int> Coverage { get; }

    private PixelFont(string name, int ascent, int descent, int lineHeight, int capMarkGap,
        Dictionary<int, Cell> bases, Dictionary<int, Cell> marks)
    {
        Name = name;
        Ascent = ascent;
        Descent = descent;
        LineHeight = lineHeight;
        m_capMarkGap = capMarkGap;
        Fallback = MakeFallback();

        var coverage = new List<int>();
        foreach (int cp in Candidates(bases.Keys))
        {
            var g = Compose(cp, bases, marks);
            if (g == null) continue;
            m_glyphs[cp] = g;
            coverage.Add(cp);
        }
        Coverage = coverage;
        Atlas = FontAtlas.Build(coverage.Select(cp => m_glyphs[cp]).Append(Fallback));
    }

    /// <summary>The glyph for a code point, or the fallback box when the font has none.</summary>
    public Glyph GetGlyph(int codepoint) => m_glyphs.TryGetValue(codepoint, out var g) ? g : Fallback;

    public bool HasGlyph(int codepoint) => m_glyphs.ContainsKey(codepoint);

    // ---- loading --------------------------------------------------------------------------

    /// <summary>Whether a language needs the Vietnamese variant.</summary>
    public static bool IsVietnamese(string? language) =>
        language != null && (language == "vi" || language.StartsWith("vi-", StringComparison.OrdinalIgnoreCase));

    /// <summary>Builds a font from the text of its two grid files.</summary>
    public static PixelFont FromText(string glyphsText, string marksText, bool vietnamese,
        string glyphsFile = GLYPHS_FILE, string marksFile = MARKS_FILE)
    {
        var bases = ReadCells(glyphsText, glyphsFile, isMark: false);
        var marks = ReadCells(marksText, marksFile, isMark: true);
        return vietnamese
            ? new PixelFont("vi", ascent: 14, descent: 3, lineHeight: 18, capMarkGap: 1, bases, marks)
            : new PixelFont("default", ascent: 9, descent: 2, lineHeight: 12, capMarkGap: 0, bases, marks);
    }

    /// <summary>Loads the font files from a folder.</summary>
    public static PixelFont Load(string directory, bool vietnamese) =>
        FromText(File.ReadAllText(Path.Combine(directory, GLYPHS_FILE)), File.ReadAllText(Path.Combine(directory, MARKS_FILE)),
            vietnamese, Path.Combine(directory, GLYPHS_FILE), Path.Combine(directory, MARKS_FILE));

    /// <summary>The folder the game's font ships in.</summary>
    public static string DefaultDirectory => Path.Combine(Application.StreamingAssetsPath, "Fonts");

    /// <summary>The font for a language ("vi" gets the Vietnamese variant), loaded once.</summary>
    public static PixelFont ForLanguage(string? language)
    {
        string key = IsVietnamese(language) ? "vi" : "default";
        lock (s_lock)
        {
            if (!s_byLanguage.TryGetValue(key, out var font))
            {
                font = Load(DefaultDirectory, key == "vi");
                s_byLanguage[key] = font;
            }
            return font;
        }
    }

    /// <summary>The font for the current localisation language.</summary>
    public static PixelFont Current => ForLanguage(Localization.CurrentLanguage);

    // ---- building glyphs ---------------------------------------------------------------------

    /// <summary>A grid's ink as pixel coordinates: base glyphs relative to pen and baseline, marks to their own top-left.</summary>
    private sealed record Cell(int Width, int Height, List<(int x, int y)> Ink);

    private static Dictionary<int, Cell> ReadCells(string text, string file, bool isMark)
    {
        List<PixelGrid> grids;
        try { grids = PixelGrid.ParseAll(text, file); }
        catch (PixelGridException e) { throw new FontFormatException(e.File, e.Line, e.Problem, e); }
        var cells = new Dictionary<int, Cell>();
        foreach (var grid in grids)
        {
            int cp = CodepointOf(grid);
            if (!isMark && grid.Height != CELL_ROWS)
                throw new FontFormatException(grid.SourceFile, grid.Line,
                    $"glyph '{grid.Name}' has {grid.Height} rows; a glyph has {CAP_HEIGHT} above the baseline and {CELL_ROWS - CAP_HEIGHT} below");
            if (cells.ContainsKey(cp)) throw new FontFormatException(grid.SourceFile, grid.Line, $"'{grid.Name}' is defined twice");
            var ink = new List<(int, int)>();
            for (int y = 0; y < grid.Height; y++)
                for (int x = 0; x < grid.Width; x++)
                    if (grid.IsSolid(x, y)) ink.Add((x, isMark ? y : y - CAP_HEIGHT));
            cells[cp] = new Cell(grid.Width, grid.Height, ink);
        }
        return cells;
    }

    /// <summary>The code point a grid's name stands for: a single character, or "U+XXXX".</summary>
    private static int CodepointOf(PixelGrid grid)
    {
        var n = grid.IsNamed ? grid.Name : "";
        if (n.StartsWith("U+", StringComparison.Ordinal) &&
            int.TryParse(n.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int cp) && cp is >= 0 and <= 0x10FFFF)
            return cp;
        if (n.Length == 1) return n[0];
        if (n.Length == 2 && char.IsSurrogatePair(n[0], n[1])) return char.ConvertToUtf32(n[0], n[1]);
        throw new FontFormatException(grid.SourceFile, grid.Line, $"grid name '{n}' is neither one character nor U+XXXX");
    }

    private static IEnumerable<int> Candidates(IEnumerable<int> drawn)
    {
        var set = new SortedSet<int>(drawn);
        for (int cp = 0x20; cp <= 0x7E; cp++) set.Add(cp);
        for (int cp = 0xA0; cp <= 0xFF; cp++) set.Add(cp);
        // Vietnamese: the letters outside Latin-1 and the Latin Extended Additional block.
        foreach (int cp in new[] { 0x102, 0x103, 0x110, 0x111, 0x128, 0x129, 0x168, 0x169, 0x1A0, 0x1A1, 0x1AF, 0x1B0 }) set.Add(cp);
        for (int cp = 0x1EA0; cp <= 0x1EF9; cp++) set.Add(cp);
        return set;
    }

    private Glyph? Compose(int cp, Dictionary<int, Cell> bases, Dictionary<int, Cell> marks)
    {
        if (cp == 0xA0) cp = ' '; // a no-break space looks like a space
        if (bases.TryGetValue(cp, out var own)) return FromPixels(cp, own.Ink, own.Width + 1);

        string decomposed = char.ConvertFromUtf32(cp).Normalize(NormalizationForm.FormD);
        if (decomposed.Length < 2) return null;
        int baseCp = decomposed[0];
        var markCps = new List<int>();
        for (int i = 1; i < decomposed.Length; i++) markCps.Add(decomposed[i]);
        if (!markCps.TrueForAll(marks.ContainsKey)) return null;
        // i and j drop their dot under a mark above.
        bool anyAbove = markCps.Exists(m => m is not (MARK_HORN or MARK_DOT_BELOW or MARK_CEDILLA));
        if (anyAbove && baseCp == 'i') baseCp = DOTLESS_I;
        if (anyAbove && baseCp == 'j') baseCp = DOTLESS_J;
        if (!bases.TryGetValue(baseCp, out var baseCell) || baseCell.Ink.Count == 0) return null;

        var ink = new List<(int x, int y)>(baseCell.Ink);
        int left = ink.Min(p => p.x), right = ink.Max(p => p.x);
        int bodyTop = ink.Min(p => p.y), bodyBottom = ink.Max(p => p.y);
        int aboveTop = bodyTop, belowBottom = bodyBottom;
        bool firstAbove = true;
        int circumflexAt = -1; // index in ink of the circumflex's first pixel, while a tone may still join it
        (int x, int y, int w) circumflex = default;
        foreach (int m in markCps)
        {
            var mark = marks[m];
            int mx, my;
            if (circumflexAt >= 0 && m is MARK_GRAVE or MARK_ACUTE or MARK_HOOK)
            {
                // A tone on a circumflex sits at its upper right, as Vietnamese is printed, rather
                // than stacked a line above it: the circumflex moves one pixel left to make room.
                int moved = circumflex.x > left ? 1 : 0;
                for (int i = circumflexAt; i < ink.Count; i++) ink[i] = (ink[i].x - moved, ink[i].y);
                mx = circumflex.x - moved + circumflex.w;
                my = circumflex.y - mark.Height + 1;
                aboveTop = Math.Min(aboveTop, my);
                circumflexAt = -1;
                foreach (var (x, y) in mark.Ink) ink.Add((mx + x, my + y));
                continue;
            }
            switch (m)
            {
                case MARK_HORN: // grows out of the top right of o and u
                    mx = right;
                    my = bodyTop - mark.Height;
                    break;
                case MARK_DOT_BELOW:
                case MARK_CEDILLA:
                    mx = left + FloorHalf(right - left + 1 - mark.Width + 1);
                    my = belowBottom + (m == MARK_CEDILLA ? 1 : 2);
                    belowBottom = my + mark.Height - 1;
                    break;
                default:
                    // A clear row between a letter and its mark, and between stacked marks (a tone
                    // over a circumflex); the default variant tucks marks onto capitals to keep its line short.
                    int gap = !firstAbove ? 1 : bodyTop <= -CAP_HEIGHT ? m_capMarkGap : 1;
                    mx = left + FloorHalf(right - left + 1 - mark.Width + 1);
                    my = aboveTop - gap - mark.Height;
                    aboveTop = my;
                    firstAbove = false;
                    circumflexAt = m == MARK_CIRCUMFLEX ? ink.Count : -1;
                    circumflex = (mx, my, mark.Width);
                    break;
            }
            foreach (var (x, y) in mark.Ink) ink.Add((mx + x, my + y));
        }
        int shift = Math.Max(0, -ink.Min(p => p.x));
        if (shift > 0) ink = ink.ConvertAll(p => (p.x + shift, p.y));
        int advance = Math.Max(baseCell.Width + 1 + shift, ink.Max(p => p.x) + 2);
        return FromPixels(cp, ink, advance);
    }

    private static int FloorHalf(int v) => v >= 0 ? v / 2 : -((-v + 1) / 2);

    private static Glyph FromPixels(int cp, List<(int x, int y)> ink, int advance, bool fallback = false)
    {
        if (ink.Count == 0) return new Glyph(cp, advance, 0, 0, 0, 0, Array.Empty<bool>(), fallback);
        int minX = ink.Min(p => p.x), maxX = ink.Max(p => p.x);
        int minY = ink.Min(p => p.y), maxY = ink.Max(p => p.y);
        int w = maxX - minX + 1, h = maxY - minY + 1;
        var mask = new bool[w * h];
        foreach (var (x, y) in ink) mask[(y - minY) * w + (x - minX)] = true;
        return new Glyph(cp, advance, minX, minY, w, h, mask, fallback);
    }

    private static Glyph MakeFallback()
    {
        // A hollow box the height of a capital: plainly "missing", never mistaken for a letter.
        var ink = new List<(int x, int y)>();
        for (int y = -CAP_HEIGHT; y < 0; y++)
            for (int x = 0; x < 5; x++)
                if (x == 0 || x == 4 || y == -CAP_HEIGHT || y == -1) ink.Add((x, y));
        return FromPixels(0xFFFD, ink, 6, fallback: true);
    }
}
