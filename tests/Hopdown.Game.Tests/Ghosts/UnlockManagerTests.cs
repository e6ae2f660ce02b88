/*
 * Tests what follows the end of a world or a race: confetti, the transition screen, the next world
 * and the restart button. Build puts a player, a run and a screen that logs its focus times on top
 * of the managers the HeadlessHost brings up. A test then starts a sequence on the UnlockManager,
 * steps the host until it ends or for a set time, and compares the logs and the run's state with
 * values taken before the start. Game time moves as the host is stepped, so delays are checked to
 * within 0.02 s.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.World;

namespace Hopdown.Game.Tests.Ghosts;

/// <summary>A screen that notes the game time of each focus and loss of focus.</summary>
internal sealed class TimedScreen : Component, UIScreen
{
    public ScreenType m_type;
    /// <summary>
    /// Entry i of m_lost closes entry i of m_focused, so their difference is how long that showing
    /// lasted.
    /// </summary>
    public readonly List<double> m_focused = new(), m_lost = new();
    public void OnFocus() => m_focused.Add(Time.GameTime);
    /// <summary>
    /// A loss with no open focus before it is ignored, which keeps the two lists paired: after one
    /// focus, a second loss adds nothing.
    /// </summary>
    public void OnLoseFocus() { if (m_focused.Count > m_lost.Count) m_lost.Add(Time.GameTime); }
    public ScreenType GetScreenType() => m_type;
}

public class UnlockManagerTests
{
    private sealed class Scene
    {
        public TestActor Player = null!;
        public ChunkManager Run = null!;
        public UnlockManager Unlocks = null!;
        public TimedScreen Transition = null!;
    }

    /// <summary>
    /// The host must exist first, because the ScreenManager and UnlockManager are reached here
    /// through their instances. Without withWorld no fixture worlds are added, and a test follows
    /// the run by its index.
    /// </summary>
    private static Scene Build(HeadlessHost host, bool withWorld)
    {
        var s = new Scene { Player = TestActor.Make(Vector3.Zero) };
        s.Run = GhostScene.Run(s.Player);
        if (withWorld)
        {
            // Two worlds let a test tell a switch by reference, since the index modulo 2 names the
            // other entry after one step.
            for (int i = 0; i < 2; i++)
            {
                var w = WorldFixtures.FixtureWorld();
                w.Name = "Fixture" + i;
                s.Run.m_worlds.Add(w);
            }
        }
        var screens = ScreenManager.Instance!;
        s.Transition = new GameObject("transition", screens.Transform).AddComponent<TimedScreen>();
        s.Transition.m_type = ScreenType.WORLD_TRANSITION;
        s.Unlocks = UnlockManager.Instance!;
        host.Frames(2);
        return s;
    }

    [Theory]
    [InlineData(false, 0.2)]
    [InlineData(true, 1.8)]   // the ghost pops, and the sequence waits 1.6 s more for it
    public void AFinishedWorldPlaysConfettiAfterTheStingThenTheScreenThenTheNextWorld(bool withGhost, double screenAt)
    {
        using var host = new HeadlessHost();
        var s = Build(host, withWorld: false);
        GhostController? ghost = withGhost ? GhostScene.SpawnedGhost(host, new Vector3(0f, 12f, 0f), s.Player) : null;
        int worldIndex = s.Run.GetWorldIndex();

        // Taken before the call, so the times below count from the start of the sequence.
        double t0 = Time.GameTime;
        s.Unlocks.PlayLevelCompleteAnim();
        Assert.True(s.Unlocks.GetIsAnimating());
        Assert.True(host.RunUntil(() => !s.Unlocks.GetIsAnimating(), 400));

        Assert.Single(s.Player.m_confettiTimes);
        Assert.Equal(0.2, s.Player.m_confettiTimes[0] - t0, 0.02);
        Assert.Single(s.Transition.m_focused);
        Assert.Equal(screenAt, s.Transition.m_focused[0] - t0, 0.02);
        // The screen stays for 1.5 s, so with a ghost it goes about 1.8 + 1.5 = 3.3 s after the
        // start.
        Assert.Equal(1.5, s.Transition.m_lost[0] - s.Transition.m_focused[0], 0.02);
        Assert.Equal(worldIndex + 1, s.Run.GetWorldIndex());
        if (ghost != null)
        {
            // The popped ghost may already be switched off when the sequence ends, so either state
            // passes.
            Assert.True(ghost.GetIsPopping() || !ghost.GameObject.ActiveSelf);
            Assert.Equal("+300", ghost.m_lastPopText);
        }
    }

    [Theory]
    // public, won → confetti, next world, sequence runs, the way-on button's label (null: hidden)
    [InlineData(true, true, 1, true, true, null)]
    [InlineData(true, false, 0, true, true, null)]
    [InlineData(false, true, 1, false, true, "Continue")]
    [InlineData(false, false, 0, false, false, "Race Again")]
    public void TheEndOfARaceFollowsTheOutcomeTable(bool publicRace, bool won, int confetti, bool nextWorld, bool sequence, string? button)
    {
        using var host = new HeadlessHost();
        var s = Build(host, withWorld: true);
        s.Run.m_doingPublicRaces = publicRace;
        var restart = Hopdown.Game.Online.FriendScreens.BuildRestartRaceButton(ScreenManager.Instance!.Transform, s.Unlocks);
        int worldIndex = s.Run.GetWorldIndex();

        s.Unlocks.PlayRaceCompleteAnim(won);
        Assert.Equal(sequence, s.Unlocks.GetIsAnimating());
        // Longer than the 0.2 + 1.5 = 1.7 s in which a world's end without a ghost shows and drops
        // its screen.
        host.Seconds(2.5);

        Assert.Equal(confetti, s.Player.m_confetti);
        // The index moves on with the sequence, won or lost; a friend's race leaves it alone at
        // this point.
        Assert.Equal(sequence ? worldIndex + 1 : worldIndex, s.Run.GetWorldIndex());
        Assert.Equal(sequence ? 1 : 0, s.Transition.m_focused.Count);
        // The next world is generated from the index the won world moved the run on to.
        Assert.Equal(nextWorld, ReferenceEquals(s.Run.m_worlds[(worldIndex + 1) % 2], s.Run.GetCurrentWorld()));
        // Inactive objects are searched too, so a popup that has been switched off by now still
        // counts.
        bool lostText = GameObject.FindObjectsOfType<ScorePopupText>(includeInactive: true)
            .Any(p => p.GetComponentInChildren<Text>(includeInactive: true)?.Value == "RACE LOST!");
        Assert.Equal(publicRace && !won, lostText);

        // A friend's race must always leave a way on; pressing it starts the next world and hides it.
        Assert.Equal(button != null, restart.GameObject.ActiveSelf);
        // Rows without a button end here. For the others the press must start the sequence that
        // the end of the race did not.
        if (button == null) return;
        Assert.Equal(button, restart.GetComponentInChildren<Text>()!.Value);
        restart.OnClick.Invoke();
        Assert.False(restart.GameObject.ActiveSelf);
        Assert.True(s.Unlocks.GetIsAnimating());
    }

    [Fact]
    public void RestartingARaceTwiceQuicklyMakesOneWorldAndTheBackingEndsExactlyCollapsed()
    {
        using var host = new HeadlessHost();
        var s = Build(host, withWorld: true);
        var backing = new GameObject("backing").Rect();
        s.Unlocks.m_backingXform = backing;
        // A length that is not a whole number of frames: the last frame lands past the end.
        s.Unlocks.m_scaleTime = 0.11f;
        // The collapse runs from the end anchors back to the start ones, so the backing is put at
        // the end first.
        backing.AnchorMin = s.Unlocks.m_minEnd;
        backing.AnchorMax = s.Unlocks.m_maxEnd;

        s.Unlocks.RestartRace();
        var first = s.Run.GetCurrentWorld();
        // No frame runs between the two calls, so the second meets a restart already under way and
        // must leave its world in place.
        s.Unlocks.RestartRace();
        Assert.Same(first, s.Run.GetCurrentWorld());
        // Game time stands still while the new world is generated; the backing moves after.
        Assert.True(WorldFixtures.RunUntil(host, () => !s.Run.GetIsGenerating()), "the world was never generated");
        host.Seconds(0.5);
        // Compared without a tolerance, so even a small overshoot would fail.
        Assert.Equal(s.Unlocks.m_minStart, backing.AnchorMin);
        Assert.Equal(s.Unlocks.m_maxStart, backing.AnchorMax);
        host.Seconds(2);
        Assert.False(s.Unlocks.GetIsAnimating());
    }
}
