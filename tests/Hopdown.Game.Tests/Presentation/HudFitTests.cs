/*
 * Checks that the score and coin panels grow with their numbers without leaving the picture or
 * overlapping, and that the score's bounce behaves. The first test sets values on the coin
 * manager, lets two frames pass so that the HUD takes them over, and then compares measured text
 * sizes with panel sizes. The second watches the score line's scale over time. Text.Layouter and
 * Time.TimeScale are static, so each test restores the one it changes.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Fonts;
using Hopdown.Engine.UI;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Presentation;

public class HudFitTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(999, 999, 331)]
    [InlineData(12_345, 80_000, 99_999)]
    [InlineData(7_654_321, 7_654_321, 1_234_567)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    public void ThePanelsHoldTheirNumbersAndTheBounceLeavesTheBestLineClear(int score, int best, int coins)
    {
        var layouter = Text.Layouter;
        // Real font metrics are needed here, as the widths are the very thing under test. They
        // must be in place before the fixture builds its texts.
        TextComponentFonts.Install();
        try
        {
            using var run = new RunFixture();
            run.Coins.m_score = score;
            run.Coins.m_highestScore = best;
            run.Coins.m_coins = coins;
            run.Host.Frames(2);
            var fit = GameObject.FindObjectOfType<HudFit>()!;
            float canvas = fit.m_canvas!.Width;
            var scorePanel = fit.m_scorePanel!;
            var coinPanel = fit.m_coinPanel!;
            Assert.Contains(score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), fit.m_scoreText!.Value);

            // Each text inside its panel, each panel inside the picture.
            Assert.True(fit.m_scoreText.PreferredSize.X * run.Coins.m_scoreEndScale <= scorePanel.SizeDelta.X - 2 * HudFit.PADDING + 0.01f,
                $"score {fit.m_scoreText.Value} at its largest bounce runs past its panel");
            // The best line doesn't bounce, so it is measured at its plain width, unlike the
            // score, which needs room for its end scale.
            Assert.True(fit.m_bestText!.PreferredSize.X <= scorePanel.SizeDelta.X - 2 * HudFit.PADDING, $"{fit.m_bestText.Value} runs past its panel");
            Assert.True(fit.m_coinText!.PreferredSize.X + fit.m_coinIconSpace <= coinPanel.SizeDelta.X, $"coins {fit.m_coinText.Value} run past their panel");
            float scoreRight = scorePanel.AnchoredPosition.X + scorePanel.SizeDelta.X;
            // The coin panel's x counts from the canvas's right edge and its position marks its
            // right side. On a canvas 400 wide, x -10 and width 100 put its left side at 290.
            float coinLeft = canvas + coinPanel.AnchoredPosition.X - coinPanel.SizeDelta.X;
            Assert.InRange(scoreRight, 0f, canvas);
            Assert.InRange(coinLeft, 0f, canvas);
            // Side by side they keep apart; otherwise the coins sit below the score panel.
            bool sameRow = coinPanel.AnchoredPosition.Y == scorePanel.AnchoredPosition.Y;
            // Anchored y grows upwards, so places below the top edge are negative and are negated
            // here to read as depths. A score panel at -10 and 60 high needs the coins at a depth
            // of 70 or more.
            Assert.True(sameRow ? scoreRight <= coinLeft : -coinPanel.AnchoredPosition.Y >= -scorePanel.AnchoredPosition.Y + scorePanel.SizeDelta.Y,
                "the two panels overlap");

            // The bounce grows the score line from its top left to the score keeper's end scale.
            float bounced = -fit.m_scoreText.RectTransform.AnchoredPosition.Y + HudFit.CAP_HEIGHT * fit.m_scoreText.Scale * run.Coins.m_scoreEndScale;
            // Both sides are depths below the panel's top: the foot of the enlarged score capitals
            // must not pass the top of the best line.
            Assert.True(bounced <= -fit.m_bestText.RectTransform.AnchoredPosition.Y, "the bounce covers the best line");
            Assert.True(-fit.m_bestText.RectTransform.AnchoredPosition.Y + HudFit.CAP_HEIGHT <= scorePanel.SizeDelta.Y, "the best line runs out of its panel");
        }
        finally { Text.Layouter = layouter; }
    }

    [Fact]
    public void OnlyAScoreChangeBouncesAndTheBounceEndsWhileTimeStandsStill()
    {
        using var run = new RunFixture();
        var line = GameObject.FindObjectOfType<HudFit>()!.m_scoreText!;
        run.Host.Frames(3);
        Assert.Equal(1f, line.Transform.LocalScale.X); // the first showing does not bounce
        float scale = Time.TimeScale;
        try
        {
            // With the time scale at zero scaled time stands still, so a bounce that ends within
            // these frames must run on unscaled time.
            Time.TimeScale = 0f; // a pause
            run.Coins.m_score += 10;
            run.Host.Frames(2);
            Assert.True(line.Transform.LocalScale.X > 1.05f, "a new score bounces");
            run.Host.Frames(60);
            Assert.Equal(1f, line.Transform.LocalScale.X);
        }
        finally { Time.TimeScale = scale; }
    }
}
