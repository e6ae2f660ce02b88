/*
 * Checks that swipes, tap zones and mouse clicks turn into move requests. Scene switches on
 * one-handed controls, builds the touch controls on a bare canvas and settles a player on flat
 * ground; the swipe tests then feed pointer events straight to the SwipeController. The tap test
 * builds the same scene without that preference, and the click test runs the booted game to cover
 * the whole path from mouse state to hop.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Player;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Online;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Player;

public class TouchTests
{
    private static (PlayerWorld world, SwipeController swipe) Scene(HeadlessHost host)
    {
        // The preference is written before Build, since the tap test shows that the swipe object
        // is inactive when it is not set.
        Preferences.SetInt(SwipeController.ONE_HANDED_KEY, 1);
        var world = new PlayerWorld("......", "..P...", "######");
        var canvas = new GameObject("HUD");
        canvas.Rect();
        canvas.AddComponent<Canvas>();
        var swipe = TouchControls.Build(canvas.Transform);
        world.Settle(host);
        return (world, swipe);
    }

    [Fact]
    public void SwipeOfTenPixelsMovesOnceAndNineNothing()
    {
        using var prefs = new TempPreferences();
        using var host = new HeadlessHost();
        var (world, swipe) = Scene(host);
        swipe.PointerDown(0, new Vector2(100, 100));
        // Nine pixels sideways stay under the threshold of ten, even with thirty pixels of
        // vertical travel.
        swipe.Drag(0, new Vector2(109, 130));     // vertical travel does not count
        Assert.Empty(world.Moves);
        swipe.Drag(0, new Vector2(110, 100));
        swipe.Drag(0, new Vector2(160, 100));     // the same touch moves only once
        Assert.Equal(new[] { PlayerWorld.Right }, world.Moves);
        swipe.PointerUp(0);
        swipe.Drag(0, new Vector2(0, 100));       // no entry left for that pointer
        Assert.Single(world.Moves);
    }

    [Fact]
    public void TwoFingersGiveTwoMovesAndTheTutorialEndsAfterBothWays()
    {
        using var prefs = new TempPreferences();
        using var host = new HeadlessHost();
        var (world, swipe) = Scene(host);
        // The key is cleared before the tutorial is started, so the final check for 1 proves that
        // finishing it wrote the value.
        Preferences.SetInt(SwipeController.SWIPE_TUTORIAL_KEY, 0);
        swipe.TryStartTutorial();
        Assert.True(swipe.m_inTutorial);
        swipe.PointerDown(1, new Vector2(200, 50));
        swipe.PointerDown(2, new Vector2(300, 50));
        swipe.Drag(1, new Vector2(185, 50));
        Assert.True(swipe.m_inTutorial);          // one way is not enough
        // Each pointer is measured from its own starting point: pointer 1 went 15 left, pointer 2
        // goes 20 right. The second request is reported although no frame has run since the first.
        swipe.Drag(2, new Vector2(320, 50));
        Assert.Equal(new[] { PlayerWorld.Left, PlayerWorld.Right }, world.Moves);
        Assert.False(swipe.m_inTutorial);
        Assert.Equal(1, Preferences.GetInt(SwipeController.SWIPE_TUTORIAL_KEY));
    }

    [Fact]
    public void SwipeWithInputOffStillAsksButShowsNoFlashAndCountsForNothing()
    {
        using var prefs = new TempPreferences();
        using var host = new HeadlessHost();
        var (world, swipe) = Scene(host);
        world.Player.SetInputEnabled(false);
        swipe.PointerDown(0, Vector2.Zero);
        swipe.Drag(0, new Vector2(-20, 0));
        // A swipe of 20 pixels is well past the threshold, so only the disabled input can keep
        // this flag and the flash off.
        Assert.False(swipe.m_movedLeft);
        Assert.False(swipe.m_controlImageLeft!.GameObject.ActiveSelf);
        Assert.Empty(world.StartMoves);
    }

    [Fact]
    public void TapZonesMoveTheirWayAndOnlyWithoutOneHandedControls()
    {
        using var prefs = new TempPreferences();
        using var host = new HeadlessHost();
        // Scene is not used here because it would switch one-handed controls on.
        var world = new PlayerWorld("......", "..P...", "######");
        var canvas = new GameObject("HUD");
        canvas.Rect();
        canvas.AddComponent<Canvas>();
        var swipe = TouchControls.Build(canvas.Transform);
        world.Settle(host);
        Assert.False(swipe.GameObject.ActiveSelf);   // taps are the default scheme
        var zones = canvas.GetComponentsInChildren<UIControls>();
        Assert.Equal(2, zones.Count);
        // Single also requires that exactly one of the two zones points left.
        zones.Single(z => z.m_moveVector.X < 0).Press();
        Assert.Equal(new[] { PlayerWorld.Left }, world.Moves);
    }

    [Fact]
    public void AClickThatGoesDownAndUpBetweenTwoFramesStillHops()
    {
        using var run = new RunFixture();
        var moves = new List<Vector3>();
        run.Actor.OnPlayerMove += d => moves.Add(d);
        Assert.True(run.Until(() => run.Actor.GetCanMove()), "the hopper never stood in the hub");
        // A quarter of the screen's width lies in the left half, which asks for a move to the
        // left.
        var left = new Vector2(Screen.Width * 0.25f, Screen.Height * 0.5f);
        // The window saw the button go down and come up again before the next frame began.
        run.Host.SetMouse(left, true);
        // No frame runs between press and release, so the button is already up when input is next
        // read; the press has to be remembered until then.
        run.Host.SetMouse(left, false);
        run.Host.Frame();
        Assert.Equal(new[] { PlayerWorld.Left }, moves);
        // One frame is enough both to report the request and to start the hop.
        Assert.True(run.Actor.GetIsMoving());
    }
}
