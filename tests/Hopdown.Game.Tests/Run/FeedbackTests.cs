/*
 * Checks the feedback a run gives: score bars that fill and tick up, pooled score popups, and the
 * Fibonacci test that ScoreBar offers. Bars are wired by hand on a headless host, and follow the
 * order Initialize, then the highest score, then a percentage or an animation. Popups come from a
 * PoolManager and go through Reset before Initialize, after which stepping the host moves them and
 * finally returns them to the pool.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Online;
using Hopdown.Game.Presentation;
using Hopdown.Game.Progression;
using Hopdown.Game.Tests.Presentation;

namespace Hopdown.Game.Tests.Run;

public class FeedbackTests
{
    /// <summary>
    /// The fill is 0.08 plus 0.92 times the score over the best total, with the score first limited
    /// to the run's own total. A score of 100 against 200 gives 0.08 + 0.92 × 0.5 = 0.54, and 500
    /// is cut to 200 and fills the bar. A best total of 0 leaves the floor of 0.08.
    /// </summary>
    [Theory]
    // score, this run's total, the best total -> fill of the bar
    [InlineData(0, 100, 200, 0.08f)]
    [InlineData(100, 100, 200, 0.54f)]
    [InlineData(200, 200, 200, 1f)]
    [InlineData(500, 200, 200, 1f)]     // clamped to the run's own total
    [InlineData(0, 0, 0, 0.08f)]        // every run scored nothing: no division by zero
    [InlineData(50, 100, 0, 0.08f)]
    public void ScoreBarsFillByTheBestTotalWithAFloor(int score, int total, int highest, float fill)
    {
        using var host = new HeadlessHost();
        var bar = new GameObject("Bar").AddComponent<ScoreBar>();
        var fillRect = new GameObject("Fill", bar.Transform).Rect();
        // The bar shows its fill by moving the top anchor of this rect, which is why the result is
        // read from AnchorMax.Y.
        bar.m_xform = fillRect;
        bar.Initialize(new ReplayData { m_replayData = "abc" }, total, isActivePlayer: true);
        bar.SetHighestScore(highest);
        bar.SetPercentage(score);
        Assert.Equal(fill, fillRect.AnchorMax.Y, 4);
        Assert.False(float.IsNaN(fillRect.AnchorMax.Y));
    }

    [Fact]
    public void TheWinnersPlacementShowsOnceItsBarIsFullAndABarWithoutThatSourceStaysStill()
    {
        using var rig = new SoundRig();
        var host = rig.Host;
        SoundCue blip = null!, fanfare = null!;
        rig.Build(go =>
        {
            blip = SoundRig.AddCue(go, SfxType.SCORE_BLIP_LOW, 1, 10);
            fanfare = SoundRig.AddCue(go, SfxType.XP_BLIP_VERY_HIGH, 1, 10);
        });
        var bar = new GameObject("Bar").AddComponent<ScoreBar>();
        var placement = new GameObject("Placement", bar.Transform).AddComponent<Text>();
        bar.m_placementText = placement;
        bar.m_scoreIconRef = new GameObject("Icon", bar.Transform);
        bar.m_scoreIconRef.SetActive(false);
        // The run's only source is GHOST, so RABBIT has nothing to animate. Its 40 points equal
        // both the run's total and the highest score set below, which makes the bar end full and
        // count as the winner's.
        var run = new ReplayData { m_replayData = "abc", m_scorePairs = new[] { new ScorePair(2, 40, ConditionType.GHOST) } };
        bar.Initialize(run, 40, isActivePlayer: false);
        bar.SetPlacement(1, "1st");
        bar.SetHighestScore(40);
        // Setting the placement only stores it for later; the label stays hidden until the
        // animation has filled the bar.
        Assert.False(placement.GameObject.ActiveSelf);
        bar.PlayScoreAnim(ConditionType.RABBIT);
        Assert.False(bar.GetIsAnimating());
        bar.PlayScoreAnim(ConditionType.GHOST);
        Assert.True(bar.GetIsAnimating());
        host.Seconds(4);                                     // a full bar ticks up in about 3 s
        Assert.False(bar.GetIsAnimating());
        Assert.Equal(40, bar.m_currentScore);
        Assert.True(placement.GameObject.ActiveSelf);
        Assert.Equal("1st", placement.Value);
        // Each icon's landing blips, and the winner's full bar plays the highest fanfare.
        Assert.True(blip.m_cues[0]!.GetSource()!.IsPlaying);
        Assert.True(fanfare.m_cues[0]!.GetSource()!.IsPlaying);
    }

    [Fact]
    public void APopupFollowsItsTargetAndAReusedOneShowsItsFirstTextAgain()
    {
        using var host = new HeadlessHost();
        var pool = new GameObject("Pool").AddComponent<PoolManager>();
        var target = new GameObject("Target");
        var popup = pool.GetPooledObject(GameScenes.PopupTextPrefab).GetComponent<ScorePopupText>()!;
        var text = popup.GetComponentInChildren<Text>()!;
        // The pooled object's text and size are noted before the first Reset overwrites them, for
        // comparison when it is reused.
        string first = text.Value;
        int size = popup.GetStartFontSize();

        popup.Reset("+50", 5);
        // The target is set while it still stands at the origin and before Initialize, so the
        // popup's offset from it is 1 on X. Moving the target to 10 then puts the popup at 11.
        popup.m_target = target.Transform;
        popup.Initialize(1f, 2f, new Vector3(1f, 1f, 0f), Vector3.One);
        target.Transform.Position = new Vector3(10f, 0f, 0f);
        host.Frames(1);
        Assert.Equal(11f, popup.Transform.Position.X, 3);   // kept its offset to the moved target
        Assert.True(popup.Transform.Position.Y > 1f);
        host.Seconds(1.1);
        Assert.False(popup.GameObject.ActiveSelf);          // back in the pool

        var again = pool.GetPooledObject(GameScenes.PopupTextPrefab).GetComponent<ScorePopupText>()!;
        // Getting the same instance back matters: a new popup would show its first text anyway and
        // prove nothing about Reset.
        Assert.Same(popup, again);
        again.Reset();
        Assert.Equal((first, size), (text.Value, text.Scale));
        again.Initialize(1f, 2f, new Vector3(-3f, 0f, 0f), Vector3.One);
        host.Frames(10);
        Assert.Equal(-3f, again.Transform.Position.X, 3);   // no target: stays where it was placed
    }

    [Fact]
    public void APopupRisesAndEndsDuringAHitStop()
    {
        using var host = new HeadlessHost();
        var pool = new GameObject("Pool").AddComponent<PoolManager>();
        var popup = pool.GetPooledObject(GameScenes.PopupTextPrefab).GetComponent<ScorePopupText>()!;
        popup.Reset("+50", 5);
        popup.Initialize(1f, 2f, Vector3.Zero, Vector3.One);
        var hitStop = new object();
        // The freeze is held under this object, and Release below passes the same one to end it.
        // The popup must rise and finish within the same 1.1 seconds as in an unfrozen game, so it
        // cannot run on scaled time.
        TimeScaleService.Freeze(hitStop);
        host.Seconds(0.5);
        Assert.True(popup.Transform.Position.Y > 0.5f, "the popup stood still with the game");
        host.Seconds(0.6);
        Assert.False(popup.GameObject.ActiveSelf);
        TimeScaleService.Release(hitStop);
    }

    /// <summary>
    /// The cases take in the start of the sequence, 0 and 1, and near misses: 4 lies between 3 and
    /// 5, and 12 is just under 13. 144 is 55 + 89.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(4, false)]
    [InlineData(8, true)]
    [InlineData(12, false)]
    [InlineData(144, true)]
    public void FibonacciNumbers(int i, bool expected) => Assert.Equal(expected, ScoreBar.IsFibonnaci(i));
}
