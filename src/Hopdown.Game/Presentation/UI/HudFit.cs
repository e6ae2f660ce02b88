using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.UI;

namespace Hopdown.Game.Presentation.UI;

/// <summary>
/// Keeps the in-run display's two panels round what they show, whatever the numbers: the score
/// panel (score and best lines, top left) and the coin panel (balance and coin, top right) grow
/// with their texts; a line too long for the picture at double size drops to single size, so the
/// largest number the game can hold still fits; and when the two panels would meet, the coin
/// panel moves down, under the score panel's row. The score panel is sized for the score line at
/// its largest bounce (see <see cref="m_bounceScale"/>): the bounce stays inside it and never
/// covers the best line.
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

    protected override void LateUpdate() => Fit();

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
        float scoreHeight = MathF.Ceiling(CAP_HEIGHT * scoreScale * m_bounceScale) + 2f;
        float bestTop = MARGIN + scoreHeight;
        float panelHeight = MathF.Max(m_minScorePanel.Y, bestTop + CAP_HEIGHT * (m_bestText?.Scale ?? 0) + MARGIN + 2f);

        Set(m_scorePanel, new Vector2(MARGIN, -MARGIN), new Vector2(scoreWidth, panelHeight));
        Set(m_scoreText.RectTransform, new Vector2(PADDING, -MARGIN), new Vector2(scoreWidth - 2f * PADDING, CAP_HEIGHT * scoreScale + 2f));
        if (m_bestText != null) Set(m_bestText.RectTransform, new Vector2(PADDING, -bestTop), new Vector2(scoreWidth - 2f * PADDING, CAP_HEIGHT + 1f));

        bool sideBySide = scoreWidth + MARGIN + coinWidth <= row;
        float coinY = sideBySide ? -MARGIN : -(2f * MARGIN + panelHeight);
        Set(m_coinPanel, new Vector2(-MARGIN, coinY), new Vector2(coinWidth, m_minCoinPanel.Y));
        var coinRect = m_coinText.RectTransform;
        Set(coinRect, coinRect.AnchoredPosition, new Vector2(coinWidth - m_coinIconSpace + 2f, coinRect.SizeDelta.Y));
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
