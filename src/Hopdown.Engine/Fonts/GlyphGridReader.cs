/*
 * Turns font grid text into ink masks in one pass over the lines. Parse tracks the current section
 * and hands each content line to ReadPaletteEntry or ReadRow, which check it at once so that
 * errors name the exact line. Rows collect until the next heading or the end of the text, when
 * Finish turns them into a GlyphGrid. CodepointOf is a separate step that interprets a grid's
 * name, so a bad name is reported there and not by Parse.
 */
using System.Globalization;

namespace Hopdown.Engine.Fonts;

/// <summary>A font grid file that cannot be read, with the file and line at fault.</summary>
public sealed class FontFormatException(string file, int line, string problem)
    : FormatException($"{file}:{line}: {problem}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
}

/// <summary>One grid of a font file: its name, where it starts, and which pixels are ink.</summary>
internal sealed record GlyphGrid(string Name, string File, int Line, int Width, int Height, bool[] Ink);

/// <summary>
/// Reads the pixel-grid text the art is written in, for the font: a "palette" section (one
/// character per colour, '.' transparent) followed by "grid NAME" sections of rows. The font only
/// needs ink, so any palette colour with alpha counts as ink. Comments start with '#'.
/// </summary>
internal static class GlyphGridReader
{
    public static List<GlyphGrid> Parse(string text, string file)
    {
        var grids = new List<GlyphGrid>();
        // Maps a key to whether it is ink. It is shared by the whole text: later palette sections
        // add to it, and a key must be defined before the first row that uses it.
        var palette = new Dictionary<char, bool>();
        string section = "";
        string name = "";
        int gridLine = 0;
        var rows = new List<string>();
        int lineNo = 0;

        // Closes the open grid, if there is one. It must run before section, name or gridLine
        // change, because it reads all three.
        void Finish()
        {
            if (section != "grid") return;
            // Reported at the grid's heading, since there is no row to point at.
            if (rows.Count == 0) throw new FontFormatException(file, gridLine, $"grid '{name}' has no rows");
            int w = rows[0].Length;
            var ink = new bool[w * rows.Count];
            // Row-major from the top: in a grid 5 wide, x 2 on row 1 is index 7. ReadRow has
            // already checked widths and characters, so neither the indexing nor the palette
            // lookup can fail.
            for (int y = 0; y < rows.Count; y++)
                for (int x = 0; x < w; x++)
                    ink[y * w + x] = rows[y][x] != '.' && palette[rows[y][x]];
            grids.Add(new GlyphGrid(name, file, gridLine, w, rows.Count, ink));
            rows.Clear();
        }

        using var reader = new StringReader(text);
        for (string? raw = reader.ReadLine(); raw != null; raw = reader.ReadLine())
        {
            lineNo++;
            string line = raw.Trim();
            // Applies inside grids too, so a row cannot begin with '#', and a blank line does not
            // end a grid.
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts[0] == "palette" && parts.Length == 1) { Finish(); section = "palette"; continue; }
            if (parts[0] == "grid")
            {
                Finish();
                section = "grid";
                name = parts.Length > 1 ? parts[1] : "";
                gridLine = lineNo;
                continue;
            }
            switch (section)
            {
                case "grid": ReadRow(line, file, lineNo, palette, rows); break;
                case "palette": ReadPaletteEntry(parts, line, file, lineNo, palette); break;
                default: throw new FontFormatException(file, lineNo, $"expected 'palette' or 'grid', got '{line}'");
            }
        }
        // No heading follows the last grid, so without this call it would be lost.
        Finish();
        return grids;
    }

    private static void ReadPaletteEntry(string[] parts, string line, string file, int lineNo, Dictionary<char, bool> palette)
    {
        if (parts[0].Length != 1) throw new FontFormatException(file, lineNo, $"a palette key is one character, got '{parts[0]}'");
        char key = parts[0][0];
        if (key == '.') throw new FontFormatException(file, lineNo, "'.' is always transparent and cannot be given a colour");
        // The length test allows only 6 or 8 digits after any leading '#'. Words after the colour
        // are ignored.
        if (parts.Length < 2 || parts[1].TrimStart('#').Length is not (6 or 8) || !Color.TryParseHex(parts[1], out var color))
            throw new FontFormatException(file, lineNo, $"palette entry needs a colour rrggbb or rrggbbaa: '{line}'");
        // A colour with alpha 0 is stored as false: its key is allowed in rows but leaves no ink.
        if (!palette.TryAdd(key, color.a > 0)) throw new FontFormatException(file, lineNo, $"palette key '{key}' is defined twice");
    }

    private static void ReadRow(string row, string file, int lineNo, Dictionary<char, bool> palette, List<string> rows)
    {
        for (int i = 0; i < row.Length; i++)
        {
            char c = row[i];
            // '.' is accepted without a palette entry. The column is counted from 1 in the trimmed
            // line, so indentation is not included.
            if (c != '.' && !palette.ContainsKey(c))
                throw new FontFormatException(file, lineNo, $"character '{c}' in column {i + 1} is not in the palette");
        }
        // The first row sets the width for the whole grid.
        if (rows.Count > 0 && row.Length != rows[0].Length)
            throw new FontFormatException(file, lineNo, $"row is {row.Length} pixels wide but the grid's first row is {rows[0].Length}");
        rows.Add(row);
    }

    /// <summary>The code point a grid name stands for: a single character, or "U+XXXX".</summary>
    public static int CodepointOf(GlyphGrid grid)
    {
        var n = grid.Name;
        // "U+0041" gives 65. "U+110000" is above the Unicode range and falls through to the
        // exception, as does "U+" with no digits; "U" alone is taken as the letter.
        if (n.StartsWith("U+", StringComparison.Ordinal) &&
            int.TryParse(n.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int cp) && cp is >= 0 and <= 0x10FFFF)
            return cp;
        if (n.Length == 1) return n[0];
        // Characters above U+FFFF take two UTF-16 units in a string, so one visible character can
        // have length 2.
        if (n.Length == 2 && char.IsSurrogatePair(n[0], n[1])) return char.ConvertToUtf32(n[0], n[1]);
        throw new FontFormatException(grid.File, grid.Line, $"grid name '{n}' is neither one character nor U+XXXX");
    }
}
