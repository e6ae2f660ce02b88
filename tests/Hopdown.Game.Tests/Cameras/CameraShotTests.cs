/*
 * Runs the camera's staged moves (dollies, focus pan, unlock zoom) against simulated time and
 * checks which flags, bars, HUD texts and player input are on at chosen moments. Shot builds the
 * shared scene: a headless host, a small world with a player, a camera that targets the player,
 * and four HUD rectangles. A test starts one move, advances the host by frames or seconds, then
 * asserts, so the waits add up and changing one shifts the later checkpoints. Duration and hold
 * rules are also tested directly, without the scene.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.UI;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Presentation.UI;

namespace Hopdown.Game.Tests.Cameras;

public class CameraShotTests
{
    private sealed class Shot
    {
        /// <summary>
        /// The field initialiser runs before the constructor body, so the host exists by the time
        /// the world, camera and HUD are created. Shot does not dispose it; the test that builds a
        /// Shot does.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly Player.PlayerWorld World;
        public readonly CameraController Camera;
        public readonly RectTransform Top, Bottom, Coins, Score;

        public Shot()
        {
            World = new Player.PlayerWorld("...", ".P.", "###");
            Camera = new GameObject("Camera").AddComponent<CameraController>();
            Camera.m_target = World.Player.GameObject;
            var canvas = UiFactory.ScreenCanvas("HUD", new Vector2(180, 320)).Transform;
            // The bars start with zero height and are switched off below, so a visible or 30-unit
            // bar in a test is the camera's doing.
            Top = UiFactory.At("Top", canvas, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(180f, 0f));
            Bottom = UiFactory.At("Bottom", canvas, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(180f, 0f));
            Coins = UiFactory.At("Coins", canvas, new Vector2(1f, 1f), new Vector2(-3f, -3f), new Vector2(50f, 20f));
            Score = UiFactory.At("Score", canvas, new Vector2(0f, 1f), new Vector2(3f, -3f), new Vector2(90f, 30f));
            (Camera.m_topBar, Camera.m_botBar, Camera.m_coinsText, Camera.m_highscoreText) = (Top, Bottom, Coins, Score);
            // The curve ends at time 1 with value 30, which is the bar height the dolly test
            // expects once the letterbox has closed.
            Camera.m_letterboxCurve = Hopdown.Engine.Maths.AnimationCurve.EaseInOut(0f, 0f, 1f, 30f);
            Top.GameObject.SetActive(false);
            Bottom.GameObject.SetActive(false);
            World.Settle(Host);
            Host.Frames(10);
        }

        public bool Input => World.Player.GetIsInputEnabled();
    }

    [Fact]
    public void NewWorldDollyFliesDownHoldsAndHandsBackInOrder()
    {
        var s = new Shot();
        // With using var, the underscore is a real variable and not a discard, so the host is
        // disposed when the test ends.
        using var _ = s.Host;
        var end = s.World.Player.Transform.Position - new Vector3(0f, 100f, 0f);
        s.Camera.PlayCameraDolly(end, s.World.Player);
        s.Host.Frame();
        Assert.True(s.Camera.m_inCameraDolly);
        Assert.False(s.Input);
        Assert.False(s.Coins.GameObject.ActiveSelf);
        Assert.True(s.Top.GameObject.ActiveSelf);

        // Checkpoints, leaving out the single first frame: 1.4 s is before the flight starts at
        // 1.5, 1.6 is in flight, 4.6 is past its end at 4.5, 7.2 is still in the hold, 7.6 is past
        // the handover at 7.4, 8.1 is past the bars' removal, and 8.4 is after input returns.
        s.Host.Seconds(1.4);
        Assert.False(s.Camera.m_isAnimating);                    // letterbox first, 1.5 s
        Assert.Equal(30f, s.Top.SizeDelta.Y, 2);
        s.Host.Seconds(0.2);
        Assert.True(s.Camera.m_isAnimating);
        s.Host.Seconds(3.0);                                      // the 3 s flight: 20 units above the end
        Assert.Equal(end.Y + CameraController.DOLLY_END_HEIGHT, s.Camera.Transform.Position.Y, 2);
        s.Host.Seconds(2.6);                                      // 0.6 + 2.3 s hold, less a little
        Assert.True(s.Camera.m_isAnimating);
        s.Host.Seconds(0.4);
        Assert.False(s.Camera.m_isAnimating);                     // the follow takes over at 7.4 s
        Assert.True(s.Camera.m_inCameraDolly);
        s.Host.Seconds(0.5);
        Assert.False(s.Top.GameObject.ActiveSelf);                // bars gone 0.4 s later
        Assert.True(s.Camera.m_inCameraDolly);
        Assert.False(s.Input);
        s.Host.Seconds(0.3);                                      // title, coins and score slide in, 0.3 s apart
        Assert.True(s.Input);
        Assert.False(s.Camera.m_inCameraDolly);
        Assert.True(s.Coins.GameObject.ActiveSelf && s.Score.GameObject.ActiveSelf);
    }

    [Theory]
    // A cancelled dolly restores everything at once; input only when nothing else took it since.
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ACancelledDollyRestoresAtOnce(bool setPieceTookInput, bool inputBack)
    {
        var s = new Shot();
        using var _ = s.Host;
        s.Camera.PlayCameraDolly(s.World.Player.Transform.Position - new Vector3(0f, 50f, 0f), s.World.Player);
        // Two seconds is past the 1.5 s letterbox and inside the 3 s flight, so the cancel hits a
        // moving camera.
        s.Host.Seconds(2.0);
        Assert.True(s.Camera.m_isAnimating);
        if (setPieceTookInput) s.World.Chunks.SetInputEnabled(false, s.World.Player);
        // No frame runs between this call and the asserts below, so the clean-up has to happen
        // inside FocusOnLocation and not in a later update.
        s.Camera.FocusOnLocation(Vector3.Zero);
        Assert.False(s.Camera.m_inCameraDolly);
        Assert.False(s.Camera.m_panning);
        Assert.False(s.Top.GameObject.ActiveSelf);
        Assert.True(s.Coins.GameObject.ActiveSelf && s.Score.GameObject.ActiveSelf);
        Assert.Equal(inputBack, s.Input);
        // Together with the first 2 s this passes the 8.4 s an uncancelled dolly needs, so a
        // leftover routine would have had time to change the input or the bars.
        s.Host.Seconds(8.0);                                      // nothing of the dolly runs on afterwards
        Assert.Equal(inputBack, s.Input);
        Assert.False(s.Top.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Distance times 3, held between 2 and 5: 0.1 gives 0.3 and is raised to 2, 1.5 gives 4.5
    /// unchanged, 10 gives 30 and is cut to 5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 2f)]
    [InlineData(1f, 3f)]
    [InlineData(1.5f, 4.5f)]
    [InlineData(10f, 5f)]
    public void DesignedDollyLastsThreeSecondsAUnitWithinTwoAndFive(float distance, float seconds) =>
        Assert.Equal(seconds, CameraController.GetDesignedDollyDuration(distance, 3f), 4);

    [Fact]
    public void SkippableHoldWithNothingToReadEndsAfterItsMinimum()
    {
        using var host = new HeadlessHost();
        var hold = new CameraController.DesignedHold(null, 3.5f);
        int frames = 0;
        while (hold.Step(1f / 60f, keyDown: false)) frames++;
        // The minimum is (3.5 - 0.1) / 2 = 1.7. The hold ends on the first step that reaches it,
        // so the waited time may overshoot by up to one step of 1/60 s.
        Assert.Equal(1.7f, hold.m_minimumHold, 4);
        Assert.InRange(hold.m_waited, 1.7f, 1.7f + 1f / 60f + 1e-4f);  // plus the routine's 0.1 s: 1.8 s
    }

    [Fact]
    public void SkippableHoldWithATextWaitsForATapOnceTheTextIsDone()
    {
        using var host = new HeadlessHost();
        var hold = new CameraController.DesignedHold(null, 3.5f);
        var typer = new GameObject("Text").AddComponent<TyperTextAnim>();
        hold.m_typers.Add(typer);
        // 600 steps are 10 s, well past the 3.5 s wait, which shows that time alone does not end a
        // hold that has a text; the key press does.
        for (int i = 0; i < 600; i++) Assert.True(hold.Step(1f / 60f, keyDown: false));
        Assert.False(hold.Step(1f / 60f, keyDown: true));
    }

    [Theory]
    // The hold at the goal: the dolly wait, or for a skippable dolly with nothing to read (3.5 - 0.1) / 2 + 0.1 s.
    [InlineData(false, 1f, 1f)]
    [InlineData(true, 3.5f, 1.8f)]
    public void DesignedDollyHoldsAtTheGoalMinusTheOffsetThenGivesInputBack(bool skippable, float dollyWait, float hold)
    {
        var s = new Shot();
        using var _ = s.Host;
        var goal = s.World.Player.Transform.Position + new Vector3(0f, -12f, 0f);
        s.Camera.m_dollyWait = dollyWait;
        s.Camera.PlayCameraDollyDesigned(goal, s.World.Player, skippable);
        // Lands 0.1 s into the flight: 1.5 s of letterbox plus two frames of slack for the routine
        // to move on.
        s.Host.Seconds(1.5 + 2 / 60.0 + 0.1);
        Assert.True(s.Camera.m_panning);
        Assert.False(s.Input);
        s.Host.Seconds(5.0);                                      // 12 units: the 5 s most
        Assert.Equal(goal.Y - s.Camera.m_offset.Y, s.Camera.Transform.Position.Y, 2);
        // Brackets the end of the hold. For a hold of 1 s the move ends near 1.5 + 5 + 1 s plus
        // two frames, about 7.53; this check falls at about 7.48 and the next at 7.68.
        s.Host.Seconds(hold - 0.15);
        Assert.True(s.Camera.m_panning);
        s.Host.Seconds(0.2);
        Assert.False(s.Camera.m_panning || s.Camera.m_inCameraDolly || s.Camera.m_isAnimating);
        Assert.True(s.Input);
    }

    [Fact]
    public void FocusPanArrivesInHalfItsSpeedAndHolds()
    {
        var s = new Shot();
        using var _ = s.Host;
        var goal = new Vector3(4f, -6f, 0f);
        s.Camera.FocusOnLocation(goal);
        s.Host.Seconds(0.5);
        Assert.Equal(goal.X, s.Camera.Transform.Position.X, 3);
        Assert.Equal(goal.Y, s.Camera.Transform.Position.Y, 3);
        // The camera stays on the goal, although its target is the player, until FinishAnimation
        // releases it.
        s.Host.Seconds(2.0);
        Assert.Equal(goal.Y, s.Camera.Transform.Position.Y, 3);
        s.Camera.FinishAnimation();
        Assert.False(s.Camera.m_isAnimating);
    }

    [Fact]
    public void UnlockZoomClearsItsFlagsAndNeverWaitsForever()
    {
        var s = new Shot();
        using var _ = s.Host;
        s.Camera.m_adFinished = s.Camera.m_unlockFinished = true;   // left over from an earlier zoom
        s.Camera.StartUnlockAnimation(false);
        // One second past the zoom's own length: had the stale flags survived the start, the
        // animation would have ended by now.
        s.Host.Seconds(s.Camera.m_unlockAnimTime + 1.0);
        Assert.True(s.Camera.m_isAnimating);                          // waits for this zoom's own callback
        s.Camera.AdFinishedCallback();
        // One callback is not enough; the zoom still waits for the unlock one.
        s.Host.Seconds(1.0);
        Assert.True(s.Camera.m_isAnimating);
        s.Host.Seconds(CameraController.UNLOCK_CALLBACK_LIMIT + 1.0); // no unlock callback: it gives up
        Assert.False(s.Camera.m_isAnimating);
    }
}
