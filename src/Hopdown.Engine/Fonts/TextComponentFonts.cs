using System.Numerics;
using Hopdown.Engine.UI;

namespace Hopdown.Engine.Fonts;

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
            var layout = Layout(t, pick(t.Font), visibleCharacters: -1);
            return new TextMetrics(layout.CharacterCount, new Vector2(layout.Width, layout.Height));
        };
    }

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
        TextLayout.Layout(text.Value, font, text.Scale, text.RectTransform.Width, AlignmentOf(text.Alignment),
            text.Wrap, visibleCharacters ?? text.MaxVisibleCharacters, text.RichText);
}
