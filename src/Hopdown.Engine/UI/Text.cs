using System.Numerics;
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.UI;

public enum TextAnchor
{
    UPPER_LEFT, UPPER_CENTER, UPPER_RIGHT,
    MIDDLE_LEFT, MIDDLE_CENTER, MIDDLE_RIGHT,
    LOWER_LEFT, LOWER_CENTER, LOWER_RIGHT,
}

/// <summary>Which cut of the pixel font a text uses; Vietnamese needs the one with stacked diacritics.</summary>
public enum FontVariant { REGULAR, VIETNAMESE }

/// <summary>What a text lays out to: the characters it shows (tags removed) and its size.</summary>
public readonly record struct TextMetrics(int CharacterCount, Vector2 PreferredSize);

/// <summary>
/// A text on a canvas: content with optional colour tags, pixel-font scale, colour, alignment,
/// wrapping, and a visible-character count for typewriter reveals.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>Lays texts out; the font code installs the real one. The fallback assumes a 6×8 cell.</summary>
    public static Func<Text, TextMetrics>? Layouter { get; set; }

    private string m_value = "";
    private TextMetrics? m_metrics;
    private int m_scale = 1;
    private bool m_wrap = true;
    private bool m_richText = true;
    private FontVariant m_font;

    public TextAnchor Alignment = TextAnchor.MIDDLE_CENTER;
    /// <summary>Characters shown, counted without tags; -1 shows all.</summary>
    public int MaxVisibleCharacters = -1;
    /// <summary>Drop shadow one pixel down-right, in this colour (null for none).</summary>
    public Color? Shadow;

    public Text() => RaycastTarget = false;

    // How the text was last drawn; kept here so a text's first draw makes no record of its own.
    internal Fonts.DrawnTextLayout DrawnLayout;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Fonts.TextComponentFonts.Release(ref DrawnLayout);
    }

    // A copy lays itself out afresh: the original's layouts stay the original's.
    protected override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        DrawnLayout = default;
    }

    public string Value
    {
        get => m_value;
        set { value ??= ""; if (value != m_value) { m_value = value; m_metrics = null; } }
    }

    /// <summary>Whole-number magnification of the pixel font.</summary>
    public int Scale { get => m_scale; set { int v = Math.Max(1, value); if (v != m_scale) { m_scale = v; m_metrics = null; } } }
    public bool Wrap { get => m_wrap; set { if (value != m_wrap) { m_wrap = value; m_metrics = null; } } }
    /// <summary>Interpret colour tags; off for texts from outside (player names), which are shown literally.</summary>
    public bool RichText { get => m_richText; set { if (value != m_richText) { m_richText = value; m_metrics = null; } } }
    public FontVariant Font { get => m_font; set { if (value != m_font) { m_font = value; m_metrics = null; } } }

    /// <summary>Characters the text lays out to, tags not counted.</summary>
    public int CharacterCount => Metrics.CharacterCount;

    public Vector2 PreferredSize => Metrics.PreferredSize;

    /// <summary>Lays the text out again now (after the rectangle or the font changed).</summary>
    public void ForceMeshUpdate() => m_metrics = null;

    private TextMetrics Metrics => m_metrics ??= (Layouter ?? FallbackLayout)(this);

    private static TextMetrics FallbackLayout(Text t)
    {
        int count = 0, line = 0, longest = 0, lines = 1;
        var s = t.m_value;
        for (int i = 0; i < s.Length; i++)
        {
            if (t.m_richText && s[i] == '<')
            {
                int close = s.IndexOf('>', i);
                if (close > i && (string.CompareOrdinal(s, i, "<color=", 0, 7) == 0 || string.CompareOrdinal(s, i, "</color>", 0, 8) == 0))
                {
                    i = close;
                    continue;
                }
            }
            if (s[i] == '\n') { lines++; longest = Math.Max(longest, line); line = 0; continue; }
            count++;
            line++;
        }
        longest = Math.Max(longest, line);
        return new TextMetrics(count, new Vector2(longest * 6 * t.m_scale, lines * 8 * t.m_scale));
    }
}
