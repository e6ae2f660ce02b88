using System.Text;
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.Fonts;

public enum TextAlignment { LEFT, CENTER, RIGHT }

/// <summary>
/// One glyph to draw: the character, its place among the shown characters (what a typewriter
/// counts), its box in output pixels (x right, y down from the top-left of the text block), its
/// source in the font atlas, and its colour from the rich-text tags (null: the text's own colour).
/// </summary>
public readonly record struct GlyphPlacement(int Codepoint, int Index, float X, float Y, float Width, float Height, AtlasRect Source, Color? Color);

/// <summary>The glyphs of a laid-out text and the size of the block they fill, in output pixels.</summary>
public sealed class TextLayoutResult
{
    public TextLayoutResult() : this(0) { }

    /// <param name="glyphs">Room for this many glyphs before the list grows.</param>
    public TextLayoutResult(int glyphs) => Glyphs = new List<GlyphPlacement>(glyphs);

    public List<GlyphPlacement> Glyphs { get; }
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public int LineCount { get; internal set; }
    /// <summary>Characters shown when everything is visible (tags and line breaks not counted).</summary>
    public int CharacterCount { get; internal set; }
}

/// <summary>
/// Lays text out in a <see cref="PixelFont"/>: rich-text colours, line breaks, word wrapping at
/// a width (a word longer than the line is split), left/centre/right alignment and a count of
/// visible characters for typewriter effects. Everything is placed on whole font pixels, then
/// scaled, so text stays crisp at 1x and 2x. The layout is always of the whole text, so words do
/// not jump to the next line as a typewriter reveals them.
/// </summary>
public static class TextLayout
{
    private struct Item
    {
        public int Codepoint;
        public Glyph Glyph;
        public Color? Color;
        public int Index;     // among shown characters; -1 for line breaks
    }

    /// <param name="maxWidth">Width of the block in output pixels; 0 or less: as wide as the longest line.</param>
    /// <param name="visibleCharacters">How many characters to show; negative: all.</param>
    /// <param name="richText">Interpret colour tags; off for text from outside data.</param>
    public static TextLayoutResult Layout(string? text, PixelFont font, float scale = 1f, float maxWidth = 0f,
        TextAlignment alignment = TextAlignment.LEFT, bool wrap = true, int visibleCharacters = -1, bool richText = true) =>
        LayoutInto(new TextLayoutResult(), text, font, scale, maxWidth, alignment, wrap, visibleCharacters, richText);

    // Working lists of a layout, kept per thread and made with room for a long speech line:
    // laying out a text longer than any before allocates nothing either.
    private const int WORKING_ITEMS = 1024, WORKING_LINES = 64;
    [ThreadStatic] private static List<Item>? s_items;
    [ThreadStatic] private static List<(int start, int end)>? s_lines;

    /// <summary>The same as <see cref="Layout"/>, written over <paramref name="result"/> (its glyph list is reused).</summary>
    public static TextLayoutResult LayoutInto(TextLayoutResult result, string? text, PixelFont font, float scale = 1f, float maxWidth = 0f,
        TextAlignment alignment = TextAlignment.LEFT, bool wrap = true, int visibleCharacters = -1, bool richText = true)
    {
        result.Glyphs.Clear();
        if (scale <= 0f) scale = 1f;
        var items = s_items ??= new List<Item>(WORKING_ITEMS);
        Itemise(items, text, font, richText);
        int characters = 0;
        for (int i = 0; i < items.Count; i++) if (items[i].Index >= 0) characters++;
        result.CharacterCount = characters;
        // Room for every glyph at once: a long line grows its list once, not once per doubling.
        result.Glyphs.EnsureCapacity(items.Count);

        int limit = maxWidth > 0f ? (int)MathF.Floor(maxWidth / scale + 1e-4f) : 0;
        var lines = s_lines ??= new List<(int start, int end)>(WORKING_LINES);
        BreakLines(lines, items, wrap && limit > 0 ? limit : int.MaxValue);
        int widest = 0;
        foreach (var (start, end) in lines) widest = Math.Max(widest, LineWidth(items, start, end));
        int box = limit > 0 ? limit : widest;

        for (int l = 0; l < lines.Count; l++)
        {
            var (start, end) = lines[l];
            int width = LineWidth(items, start, end);
            int pen = alignment switch
            {
                TextAlignment.CENTER => (box - width) / 2,
                TextAlignment.RIGHT => box - width,
                _ => 0,
            };
            int baseline = l * font.LineHeight + font.Ascent;
            for (int i = start; i < end; i++)
            {
                var it = items[i];
                var g = it.Glyph;
                bool shown = visibleCharacters < 0 || it.Index < visibleCharacters;
                if (g.Width > 0 && shown)
                    result.Glyphs.Add(new GlyphPlacement(it.Codepoint, it.Index,
                        (pen + g.OffsetX) * scale, (baseline + g.OffsetY) * scale, g.Width * scale, g.Height * scale, g.AtlasRect, it.Color));
                pen += g.Advance;
            }
        }
        result.LineCount = lines.Count;
        result.Width = widest * scale;
        result.Height = lines.Count * font.LineHeight * scale;
        return result;
    }

    private static void Itemise(List<Item> items, string? text, PixelFont font, bool richText)
    {
        items.Clear();
        int index = 0;
        if (string.IsNullOrEmpty(text)) return;
        // Without tags the text is one run: walked as it stands, no run is built (a '<' of its own, as in "<", is no tag).
        if ((!richText || !RichText.MayHaveTags(text)) && text.IsNormalized(NormalizationForm.FormC))
        {
            AddRunes(items, text, null, font, ref index);
            return;
        }
        foreach (var run in RichText.Parse(text, richText))
        {
            // Accents typed as separate marks become the composed letters the font draws.
            var runText = run.Text.IsNormalized(NormalizationForm.FormC) ? run.Text : run.Text.Normalize(NormalizationForm.FormC);
            AddRunes(items, runText, run.Color, font, ref index);
        }
    }

    private static void AddRunes(List<Item> items, string runText, Color? colour, PixelFont font, ref int index)
    {
        foreach (var rune in runText.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\r') continue;
            if (cp == '\n')
            {
                items.Add(new Item { Codepoint = cp, Glyph = font.GetGlyph(' '), Color = colour, Index = -1 });
                continue;
            }
            if (cp == '\t') cp = ' ';
            items.Add(new Item { Codepoint = cp, Glyph = font.GetGlyph(cp), Color = colour, Index = index++ });
        }
    }

    private static bool IsSpace(int cp) => cp == ' '; // a no-break space never breaks

    /// <summary>Lines as [start, end) ranges of items, line breaks and the spaces a wrap falls on left out.</summary>
    private static void BreakLines(List<(int start, int end)> lines, List<Item> items, int limit)
    {
        lines.Clear();
        int start = 0, pen = 0, lastSpace = -1;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Codepoint == '\n')
            {
                lines.Add((start, i));
                start = i + 1; pen = 0; lastSpace = -1;
                continue;
            }
            if (IsSpace(it.Codepoint))
            {
                lastSpace = i;
                pen += it.Glyph.Advance;
                continue;
            }
            int right = pen + it.Glyph.Advance - 1; // the spacing column after a glyph never needs room
            if (right > limit && i > start)
            {
                if (lastSpace >= start)
                {
                    lines.Add((start, lastSpace));
                    start = lastSpace + 1;
                }
                else
                {
                    lines.Add((start, i)); // one word longer than the line: split it
                    start = i;
                }
                // Spaces that began the new line are dropped with the break.
                while (start < i && IsSpace(items[start].Codepoint)) start++;
                pen = 0;
                for (int k = start; k < i; k++) pen += items[k].Glyph.Advance;
                lastSpace = -1;
            }
            pen += it.Glyph.Advance;
        }
        lines.Add((start, items.Count));
    }

    /// <summary>Width of a line in font pixels: to the last ink, trailing spaces not counted.</summary>
    private static int LineWidth(List<Item> items, int start, int end)
    {
        while (end > start && IsSpace(items[end - 1].Codepoint)) end--;
        int pen = 0;
        for (int i = start; i < end; i++) pen += items[i].Glyph.Advance;
        return end > start ? pen - 1 : 0;
    }
}
