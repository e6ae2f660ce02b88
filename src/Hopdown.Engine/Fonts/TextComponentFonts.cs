using System.Numerics;
using Hopdown.Engine.UI;

namespace Hopdown.Engine.Fonts;

/// <summary>
/// A text's last drawn layout and everything it was laid out from, kept on the text itself: a
/// text drawn for the first time needs no record made for it.
/// </summary>
internal struct DrawnTextLayout
{
    public TextLayoutResult? Result;
    // The shown glyphs for the count last asked for (VisibleCharacters).
    public TextLayoutResult? Shown;
    // The layouts last replaced, written over by the next change: a text that changes often
    // (a score, a speech line) settles on two of each and allocates nothing more.
    public TextLayoutResult? SpareResult, SpareShown;
    public PixelFont? Font;
    public string Value;
    public int Scale, VisibleCharacters;
    public float Width;
    public TextAlignment Alignment;
    public bool Wrap, RichText;
}

/// <summary>
/// Connects the UI's text component to the pixel font: which font a text uses, how it lays out
/// inside its rectangle, and (once installed) the size the layout groups ask it for.
/// </summary>
public static class TextComponentFonts
{
    /// <summary>The font of a variant, from the shipped font files.</summary>
    public static PixelFont FontFor(FontVariant variant) =>
        PixelFont.ForLanguage(variant == FontVariant.VIETNAMESE ? "vi" : "en");

    /// <summary>Makes every text measure itself with the pixel font from now on.</summary>
    public static void Install(Func<FontVariant, PixelFont>? fonts = null)
    {
        var pick = fonts ?? FontFor;
        Text.Layouter = t =>
        {
            var layout = LayoutInto(s_measured ??= new TextLayoutResult(), t, pick(t.Font), visibleCharacters: -1);
            return new TextMetrics(layout.CharacterCount, new Vector2(layout.Width, layout.Height));
        };
    }

    // A measured text's layout is read at once and then dropped: one per thread is written over.
    [ThreadStatic] private static TextLayoutResult? s_measured;

    /// <summary>The horizontal alignment of an anchor.</summary>
    public static TextAlignment AlignmentOf(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UPPER_CENTER or TextAnchor.MIDDLE_CENTER or TextAnchor.LOWER_CENTER => TextAlignment.CENTER,
        TextAnchor.UPPER_RIGHT or TextAnchor.MIDDLE_RIGHT or TextAnchor.LOWER_RIGHT => TextAlignment.RIGHT,
        _ => TextAlignment.LEFT,
    };

    /// <summary>
    /// Lays a text out across its rectangle's width (wrapping there when it wraps), aligned as its
    /// anchor says. Vertical placement inside the rectangle is the drawer's: compare the result's
    /// height with the rectangle's.
    /// </summary>
    public static TextLayoutResult Layout(Text text, PixelFont font, int? visibleCharacters = null) =>
        LayoutInto(new TextLayoutResult(), text, font, visibleCharacters);

    private static TextLayoutResult LayoutInto(TextLayoutResult into, Text text, PixelFont font, int? visibleCharacters = null) =>
        TextLayout.LayoutInto(into, text.Value, font, text.Scale, text.RectTransform.Width, AlignmentOf(text.Alignment),
            text.Wrap, visibleCharacters ?? text.MaxVisibleCharacters, text.RichText);

    /// <summary>
    /// The layout a text is drawn with, its shown characters only: laid out again only when its
    /// content, font, size or settings changed since the last draw. The result is shared: read it,
    /// do not change it.
    /// </summary>
    public static TextLayoutResult DrawLayout(Text text, PixelFont font)
    {
        ref var d = ref Drawn(text, font);
        if (text.MaxVisibleCharacters < 0) return d.Result!;
        if (d.Shown != null && d.VisibleCharacters == text.MaxVisibleCharacters) return d.Shown;
        var shown = Fitting(d.SpareShown, d.Result!.Glyphs.Count);
        d.SpareShown = d.Shown;
        shown.Glyphs.Clear();
        shown.Width = d.Result!.Width;
        shown.Height = d.Result.Height;
        shown.LineCount = d.Result.LineCount;
        shown.CharacterCount = d.Result.CharacterCount;
        foreach (var g in d.Result.Glyphs) if (g.Index < text.MaxVisibleCharacters) shown.Glyphs.Add(g);
        d.VisibleCharacters = text.MaxVisibleCharacters;
        return d.Shown = shown;
    }

    /// <summary>
    /// Every glyph of a drawn text, shown or not (a typewriter draws those whose index is below
    /// its count): a text revealed character by character is laid out once, not every frame.
    /// </summary>
    public static TextLayoutResult DrawLayoutOfAll(Text text, PixelFont font) => Drawn(text, font).Result!;

    private static ref DrawnTextLayout Drawn(Text text, PixelFont font)
    {
        ref var d = ref text.DrawnLayout;
        float width = text.RectTransform.Width;
        var alignment = AlignmentOf(text.Alignment);
        if (d.Result != null && ReferenceEquals(d.Font, font) && string.Equals(d.Value, text.Value, StringComparison.Ordinal) &&
            d.Scale == text.Scale && d.Width.Equals(width) && d.Alignment == alignment && d.Wrap == text.Wrap && d.RichText == text.RichText)
            return ref d;
        // A text never has more glyphs than UTF-16 units: tags, line breaks and composed accents only take away.
        var result = Fitting(d.SpareResult, text.Value.Length);
        LayoutInto(result, text, font, visibleCharacters: -1);
        d.SpareResult = d.Result;
        d.Result = result;
        if (d.Shown != null)
        {
            GiveBack(d.SpareShown);
            (d.SpareShown, d.Shown) = (d.Shown, null);
        }
        d.Font = font;
        d.Value = text.Value;
        d.Scale = text.Scale;
        d.Width = width;
        d.Alignment = alignment;
        d.Wrap = text.Wrap;
        d.RichText = text.RichText;
        return ref d;
    }

    // ---- spare layouts ----------------------------------------------------------------------------

    // Layouts of texts gone, for texts drawn for the first time: a popup or speech line shown for
    // the first time takes one of these instead of allocating. A stock of each size is made with
    // the first canvas; a layout keeps its glyph room when it comes back.
    [ThreadStatic] private static List<TextLayoutResult>? s_spareLayouts;
    private static readonly (int count, int glyphs)[] s_firstSpares = [(96, 32), (32, 96), (8, 384)];
    private const int MAX_SPARE_LAYOUTS = 512;

    private static List<TextLayoutResult> SpareLayouts
    {
        get
        {
            if (s_spareLayouts != null) return s_spareLayouts;
            s_spareLayouts = new List<TextLayoutResult>(MAX_SPARE_LAYOUTS);
            foreach (var (count, glyphs) in s_firstSpares)
                for (int i = 0; i < count; i++) s_spareLayouts.Add(new TextLayoutResult(glyphs));
            return s_spareLayouts;
        }
    }

    /// <summary>Makes this thread's stock of spare layouts now, before the first text is drawn.</summary>
    internal static void PrepareSpares() => _ = SpareLayouts;

    /// <summary><paramref name="own"/> when it has room for <paramref name="glyphs"/>, else the smallest spare that has (own goes back).</summary>
    private static TextLayoutResult Fitting(TextLayoutResult? own, int glyphs)
    {
        if (own != null && own.Glyphs.Capacity >= glyphs) return own;
        var spares = SpareLayouts;
        int best = -1;
        for (int i = 0; i < spares.Count; i++)
            if (spares[i].Glyphs.Capacity >= glyphs && (best < 0 || spares[i].Glyphs.Capacity < spares[best].Glyphs.Capacity)) best = i;
        TextLayoutResult taken;
        if (best >= 0)
        {
            taken = spares[best];
            spares[best] = spares[^1];
            spares.RemoveAt(spares.Count - 1);
        }
        else taken = new TextLayoutResult(glyphs);
        if (own != null) GiveBack(own);
        return taken;
    }

    private static void GiveBack(TextLayoutResult? layout)
    {
        if (layout == null) return;
        var spares = SpareLayouts;
        if (spares.Count >= MAX_SPARE_LAYOUTS) return;
        layout.Glyphs.Clear();
        spares.Add(layout);
    }

    /// <summary>A text is gone: its layouts go to the spares for the texts drawn next.</summary>
    internal static void Release(ref DrawnTextLayout drawn)
    {
        GiveBack(drawn.Result);
        GiveBack(drawn.Shown);
        GiveBack(drawn.SpareResult);
        GiveBack(drawn.SpareShown);
        drawn = default;
    }
}
