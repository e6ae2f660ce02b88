using System.Numerics;
using System.Runtime.CompilerServices;
using Hopdown.Engine.UI;

namespace Hopdown.Engine.Fonts;

/// <summary>
/// Connects the UI's text component to the pixel font: which font a text uses, how it lays out
/// inside its rectangle, and (once installed) the size the layout groups ask it for.
/// </summary>
public static class TextComponentFonts
{
    /// <summary>A text's last drawn layout and everything it was laid out from.</summary>
    private sealed class DrawnLayout
    {
        public TextLayoutResult? Result;
        // The shown glyphs for the count last asked for (VisibleCharacters).
        public TextLayoutResult? Shown;
        // The layouts last replaced, written over by the next change: a text that changes often
        // (a score, a speech line) settles on two of each and allocates nothing more.
        public TextLayoutResult? SpareResult, SpareShown;
        public PixelFont? Font;
        public string Value = "";
        public int Scale, VisibleCharacters;
        public float Width;
        public TextAlignment Alignment;
        public bool Wrap, RichText;
    }

    private static readonly ConditionalWeakTable<Text, DrawnLayout> s_drawn = new();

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
        var d = Drawn(text, font);
        if (text.MaxVisibleCharacters < 0) return d.Result!;
        if (d.Shown != null && d.VisibleCharacters == text.MaxVisibleCharacters) return d.Shown;
        var shown = d.SpareShown ?? new TextLayoutResult();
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

    private static DrawnLayout Drawn(Text text, PixelFont font)
    {
        var d = s_drawn.GetOrCreateValue(text);
        float width = text.RectTransform.Width;
        var alignment = AlignmentOf(text.Alignment);
        if (d.Result != null && ReferenceEquals(d.Font, font) && string.Equals(d.Value, text.Value, StringComparison.Ordinal) &&
            d.Scale == text.Scale && d.Width.Equals(width) && d.Alignment == alignment && d.Wrap == text.Wrap && d.RichText == text.RichText)
            return d;
        var result = LayoutInto(d.SpareResult ?? new TextLayoutResult(), text, font, visibleCharacters: -1);
        d.SpareResult = d.Result;
        d.Result = result;
        if (d.Shown != null) (d.SpareShown, d.Shown) = (d.Shown, null);
        d.Font = font;
        d.Value = text.Value;
        d.Scale = text.Scale;
        d.Width = width;
        d.Alignment = alignment;
        d.Wrap = text.Wrap;
        d.RichText = text.RichText;
        return d;
    }
}
