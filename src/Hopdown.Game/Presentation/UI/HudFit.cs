using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Fonts;
using Hopdown.Engine.UI;

namespace Hopdown.Game.Presentation.UI;

/// <summary>
/// Keeps the in-run display's two panels round what they show, whatever the numbers: the score
/// panel (score and best lines, top left) and the coin panel (balance and coin, top right) grow
/// with their texts; a line too long for the picture at double size drops to single size, so the
/// largest number the game can hold still fits; and when the two panels would meet, the coin
/// panel moves down, under the score panel's row. The score panel is sized for the score line at
/// its largest bounce (see <see cref="m_bounceScale"/>): the bounce stays inside it and never
/// covers the best line. Heights come from the ink of the lines as laid out in their font, so
/// marks above Vietnamese letters and the commas' tails stay inside the panels.
/// </summary>
public sealed class HudFit : Component
{
    /// <summary>Picture units between a panel and the canvas edge, and between two panels.</summary>
    public const float MARGIN = 3f;
    /// <summary>Text inset from the panel's left and right edges.</summary>
    public const float PADDING = 4f;
    /// <summary>Glyph height above the baseline at scale 1 (the pixel font's cap height).</summary>
    public const float CAP_HEIGHT = 7f;

    public RectTransform? m_canvas;
    public RectTransform? m_scorePanel, m_coinPanel;
    public Text? m_scoreText, m_bestText, m_coinText;
    /// <summary>Width the coin icon and its insets take from the coin panel, beside the text.</summary>
    public float m_coinIconSpace = 23f;
    public Vector2 m_minScorePanel = new(96f, 31f), m_minCoinPanel = new(52f, 20f);
    /// <summary>The largest size the score line bounces to (the score keeper's end scale).</summary>
    public float m_bounceScale = 1.5f;

    /// <summary>
    /// Buttons hung under the score panel (the hub's results button): their tops one margin below
    /// it, level with the coin panel when that drops under the score panel, however tall its lines.
    /// </summary>
    public readonly List<RectTransform> m_belowScorePanel = new();

    /// <summary>The smallest share of the view's height at the top that world texts keep out of.</summary>
    public const float MIN_COVERED_SHARE = 0.26f;

    /// <summary>
    /// The share of the view's height at the top that the HUD's panels cover as last laid out
    /// (never less than <see cref="MIN_COVERED_SHARE"/>): pop-ups and signs in the world keep
    /// below it. Vietnamese's taller lines push the coin panel lower than English does.
    /// </summary>
    public static float CoveredShare { get; private set; } = MIN_COVERED_SHARE;

    protected override void LateUpdate() => Fit();

    protected override void OnDestroy() => CoveredShare = MIN_COVERED_SHARE;

    /// <summary>Sizes and places both panels for the texts they hold now.</summary>
    public void Fit()
    {
        if (m_scorePanel == null || m_scoreText == null || m_coinPanel == null || m_coinText == null) return;
        float row = (m_canvas != null && m_canvas.Width > 0f ? m_canvas.Width : 180f) - 2f * MARGIN;

        // Each line at double size while its panel fits the row, else at single size.
        int coinScale = WidthAt(m_coinText, 2) + m_coinIconSpace <= row ? 2 : 1;
        SetScale(m_coinText, coinScale);
        float coinWidth = MathF.Max(m_minCoinPanel.X, WidthAt(m_coinText, coinScale) + m_coinIconSpace);

        int scoreScale = WidthAt(m_scoreText, 2) * m_bounceScale + 2f * PADDING <= row ? 2 : 1;
        SetScale(m_scoreText, scoreScale);
        float lines = MathF.Max(WidthAt(m_scoreText, scoreScale) * m_bounceScale, m_bestText != null ? WidthAt(m_bestText, m_bestText.Scale) : 0f);
        float scoreWidth = Math.Clamp(lines + 2f * PADDING, m_minScorePanel.X, row);
        // The bounce grows the line down and right from its top left: the best line sits below its largest size.
        var (_, scoreInk) = Ink(m_scoreText, ref m_scoreInk);
        float scoreHeight = MathF.Ceiling(MathF.Max(scoreInk, CAP_HEIGHT * scoreScale) * m_bounceScale) + 2f;
        float bestTop = MARGIN + scoreHeight;
        float bestInk = m_bestText != null ? MathF.Max(Ink(m_bestText, ref m_bestInk).bottom, CAP_HEIGHT * m_bestText.Scale) : 0f;
        float panelHeight = MathF.Max(m_minScorePanel.Y, bestTop + bestInk + MARGIN);

        Set(m_scorePanel, new Vector2(MARGIN, -MARGIN), new Vector2(scoreWidth, panelHeight));
        Set(m_scoreText.RectTransform, new Vector2(PADDING, -MARGIN), new Vector2(scoreWidth - 2f * PADDING, CAP_HEIGHT * scoreScale + 2f));
        if (m_bestText != null) Set(m_bestText.RectTransform, new Vector2(PADDING, -bestTop), new Vector2(scoreWidth - 2f * PADDING, CAP_HEIGHT + 1f));

        bool sideBySide = scoreWidth + MARGIN + coinWidth <= row;
        float coinY = sideBySide ? -MARGIN : -(2f * MARGIN + panelHeight);
        // The balance sits in the middle of its panel by its ink, whatever the font's line height.
        var (coinTop, coinBottom) = Ink(m_coinText, ref m_coinInk);
        float coinHeight = MathF.Max(m_minCoinPanel.Y, MathF.Ceiling(coinBottom - coinTop) + 6f);
        Set(m_coinPanel, new Vector2(-MARGIN, coinY), new Vector2(coinWidth, coinHeight));
        var coinRect = m_coinText.RectTransform;
        float lineHeight = m_coinText.PreferredSize.Y;
        float inkMiddle = coinTop + (coinBottom - coinTop) * 0.5f;
        float coinShift = coinBottom > coinTop ? MathF.Round(inkMiddle - lineHeight * 0.5f) : 0f;
        Set(coinRect, new Vector2(coinRect.AnchoredPosition.X, coinShift), new Vector2(coinWidth - m_coinIconSpace + 2f, MathF.Max(coinRect.SizeDelta.Y, lineHeight)));

        float bottom = MathF.Max(MARGIN + panelHeight, -coinY + coinHeight);
        float hangTop = -(2f * MARGIN + panelHeight);
        foreach (var below in m_belowScorePanel)
        {
            if (!below.Exists()) continue;
            float y = hangTop - (1f - below.Pivot.Y) * below.SizeDelta.Y;
            Set(below, new Vector2(below.AnchoredPosition.X, y), below.SizeDelta);
        }
        if (m_canvas != null && m_canvas.Height > 0f)
            CoveredShare = MathF.Max(MIN_COVERED_SHARE, (bottom + MARGIN) / m_canvas.Height);
    }

    /// <summary>A line's measured ink: its top and bottom below the top of its text block, at the line's scale; laid out again only when the line changes.</summary>
    private struct InkCache
    {
        public string? Value;
        public int Scale;
        public FontVariant Font;
        public float Top, Bottom;
    }

    private InkCache m_scoreInk, m_bestInk, m_coinInk;

    private static (float top, float bottom) Ink(Text text, ref InkCache cache)
    {
        if (ReferenceEquals(cache.Value, text.Value) && cache.Scale == text.Scale && cache.Font == text.Font) return (cache.Top, cache.Bottom);
        float top = float.MaxValue, bottom = 0f;
        if (Text.Layouter != null)
            foreach (var g in TextLayout.Layout(text.Value, TextComponentFonts.FontFor(text.Font), text.Scale, 0f, TextAlignment.LEFT, false, -1, text.RichText).Glyphs)
            {
                if (g.Width <= 0 || g.Height <= 0) continue;
                top = MathF.Min(top, g.Y);
                bottom = MathF.Max(bottom, g.Y + g.Height);
            }
        if (top > bottom) top = bottom = 0f;
        cache = new InkCache { Value = text.Value, Scale = text.Scale, Font = text.Font, Top = top, Bottom = bottom };
        return (top, bottom);
    }

    /// <summary>The text's laid-out width at <paramref name="scale"/>.</summary>
    private static float WidthAt(Text text, int scale) => text.PreferredSize.X / Math.Max(1, text.Scale) * scale;

    private static void SetScale(Text text, int scale)
    {
        if (text.Scale != scale) text.Scale = scale;
    }

    // Only real changes are written, so a steady display does no layout work.
    private static void Set(RectTransform rt, Vector2 position, Vector2 size)
    {
        if (rt.AnchoredPosition != position) rt.AnchoredPosition = position;
        if (rt.SizeDelta != size) rt.SizeDelta = size;
    }
}
