/*
 * Tests portals and graves by putting actors onto them and stepping a HeadlessHost. The portal
 * test counts the frames for which a jump holds the time scale at zero, with and without a pause
 * in between. The grave tests follow a touch through to the ghost it summons, the ghost's growth
 * and the count of graves in the run. Actors start well away from the hazard and are moved onto it
 * later, so that the touch happens at a known step.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Ghosts;

namespace Hopdown.Game.Tests.Hazards;

public class PortalTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void AJumpHoldsTheGameStillForFourFramesNotCountingPausedOnes(int pausedFrames)
    {
        using var host = new HeadlessHost();
        var pause = PauseButton.Instance!;
        {
            var pair = HazardPrefabs.Portal.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<PortalPair>()!;
            // An exit 10 units down makes the jump plain in the actor's position and keeps the
            // exit clear of the entrance.
            pair.m_exit!.Transform.Position = new Vector3(0f, -10f, 0f);
            var player = TestActor.Make(new Vector3(3f, 0.5f, 0f));
            host.Frames(2);
            player.m_body.Position = new Vector2(0f, 0.5f);
            Assert.True(host.RunUntil(() => Time.TimeScale == 0f, 5));
            // The actor lands exactly on the exit; its height of 0.5 above the entrance is not
            // carried over.
            Assert.Equal(new Vector2(0f, -10f), player.m_body.Position);

            int still = 1; // the frame of the jump is drawn standing still
            // The limit of 20 ends the loop if time never starts again, and the count below then
            // fails.
            for (int i = 0; i < 20 && Time.TimeScale == 0f; i++)
            {
                // The pause covers the passes from 1 to pausedFrames: for 3 it is on in passes 1,
                // 2 and 3, and for 0 it is never on. It begins after one held frame, so it
                // interrupts a hold already being counted.
                pause.m_paused = i == 1 && pausedFrames > 0 || i > 1 && i < 1 + pausedFrames;
                host.Frame();
                still++;
            }
            // With no pause the jump's frame and three passes make 4; three paused frames make it
            // 7.
            Assert.Equal(4 + pausedFrames, still);
            Assert.Equal(1f, Time.TimeScale);

            // Arriving does not send the actor straight back; leaving and coming back does.
            host.Frames(5);
            // Five frames on the exit show that it does not take the actor back at once.
            Assert.Equal(new Vector2(0f, -10f), player.m_body.Position);
        }
    }
}

public class GraveTests
{
    [Fact]
    public void AGraveSummonsAGhostAndASecondGraveSendsAWispThatGrowsIt()
    {
        using var host = new HeadlessHost();
        var player = TestActor.Make(new Vector3(20f, 0f, 0f));
        GhostScene.Run(player);
        var unlocks = UnlockManager.Instance!;
        var first = HazardPrefabs.Grave.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<GraveTrigger>()!;
        var second = HazardPrefabs.Grave.Instantiate(new Vector3(0f, -12f, 0f), Quaternion.Identity).GetComponent<GraveTrigger>()!;
        host.Frame();

        player.m_body.Position = new Vector2(0f, 0.5f);
        host.Frames(2);
        var ghost = player.GetFollowingGhost();
        Assert.NotNull(ghost);
        Assert.True(first.m_triggered);
        // The spent grave is hidden as well as marked, so both are checked.
        Assert.False(first.m_graveVisual!.ActiveSelf);

        // Touching a spent grave again does nothing.
        player.m_body.Position = new Vector2(20f, 0f);
        host.Frames(2);
        player.m_body.Position = new Vector2(0f, 0.5f);
        host.Frames(2);
        Assert.Same(ghost, player.GetFollowingGhost());

        // The second grave lies 12 units below the first, so this position touches it alone.
        player.m_body.Position = new Vector2(0f, -11.5f);
        host.Frames(2);
        Assert.Same(ghost, player.GetFollowingGhost());
        // The growth comes only when the wisp arrives, so it is waited for, not expected at the
        // touch.
        Assert.True(host.RunUntil(() => ghost!.GetSize() == 2, 300));
        Assert.Equal(2, unlocks.GetGraveCountInRun());
        // The second grave must feed the ghost already following, not leave another in the scene.
        Assert.Single(GameObject.FindObjectsOfType<GhostController>());
    }

    [Fact]
    public void OnlyTheActivePlayerOrAPuppyTriggersAGrave()
    {
        using var host = new HeadlessHost();
        var player = TestActor.Make(new Vector3(20f, 0f, 0f));
        var racer = TestActor.Make(new Vector3(-20f, 0f, 0f), name: "racer");
        var puppy = TestActor.Make(new Vector3(-30f, 0f, 0f), name: "puppy");
        // This flag is the one difference set up between the puppy and the racer, neither of which
        // is the run's player.
        puppy.m_isMini = true;
        GhostScene.Run(player);
        var grave = HazardPrefabs.Grave.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<GraveTrigger>()!;
        host.Frame();

        racer.m_body.Position = new Vector2(0f, 0.5f);
        host.Frames(2);
        // The racer must not spend the grave, because the puppy uses the same one next.
        Assert.False(grave.m_triggered);
        Assert.Null(racer.GetFollowingGhost());

        puppy.m_body.Position = new Vector2(0f, 0.5f);
        host.Frames(2);
        Assert.True(grave.m_triggered);
        // The ghost follows the actor that touched the grave, not the run's player.
        Assert.NotNull(puppy.GetFollowingGhost());
    }
}
