/*
 * Checks how a pooled ghost appears, chases, kills, freezes, pops and goes back to the pool. Each
 * test makes a TestActor, registers it as the run's active player through GhostScene.Run, and gets
 * a ghost from GhostScene.SpawnedGhost, which normally waits until the ghost has finished
 * appearing. From there the host advances frame by frame while the test moves the actor's body or
 * calls the ghost directly. Appearing lifts the ghost by 2 units, so distances in the tests count
 * from that raised position.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Tests.Ghosts;

public class GhostControllerTests
{
    /// <summary>
    /// The limit between the two speeds lies somewhere from 5 to 20 units here. In one frame the
    /// ghost should cover its speed times the fixed step, so the farther case moves three times as
    /// far.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f)]    // within the fast distance: the chase speed
    [InlineData(20f, 3f)]   // farther: the fast speed
    public void AnAppearedGhostChasesAtOnceAtTheSpeedForItsDistance(float distance, float expectedSpeed)
    {
        using var host = new HeadlessHost();
        var player = TestActor.Make(Vector3.Zero);
        GhostScene.Run(player);
        // The ghost rises 2 units while it appears, so start it 2 lower than the distance wanted.
        var ghost = GhostScene.SpawnedGhost(host, new Vector3(0f, distance - 2f, 0f), player);
        // Appearing alone does not make the ghost hostile; that takes the next step.
        Assert.False(ghost.m_aggroed);

        // The step that makes it hostile moves it twice; from then on once per step.
        host.Frame();
        Assert.True(ghost.m_aggroed);
        // The position is taken after the frame with the double move, so the measured distance is
        // that of one ordinary step.
        var before = ghost.Transform.Position;
        host.Frame();
        float moved = Vector3.Distance(before, ghost.Transform.Position);
        Assert.Equal(expectedSpeed * Time.FIXED_DELTA, moved, 4);
        Assert.Equal(ghost.Transform.Position, ghost.GetPopPos());
    }

    [Fact]
    public void TouchKillsOnlyItsOwnTargetOnceThenTheGhostVanishesIntoThePool()
    {
        using var host = new HeadlessHost();
        // Health 3 keeps the target alive after one hit. A repeated hit would then show up in
        // m_kills, and the ghost's vanishing comes from the touch and not from a target without
        // health.
        var player = TestActor.Make(new Vector3(0f, -6f, 0f), health: 3);
        // This actor starts 30 units away so that it meets the ghost only when the test places it
        // there.
        var other = TestActor.Make(new Vector3(30f, 0f, 0f), name: "other");
        GhostScene.Run(player);
        var ghost = GhostScene.SpawnedGhost(host, Vector3.Zero, player);
        Assert.Same(ghost, player.GetFollowingGhost());

        // Another actor passing through the ghost is left alone.
        other.m_body.Position = new Vector2(ghost.GetBounds().Center.X, ghost.GetBounds().Center.Y);
        // The frames let physics notice the overlap; setting the body's position does not by
        // itself report a touch.
        host.Frames(3);
        Assert.Empty(other.m_kills);

        // Its own target is hit once, loses the ghost, and the ghost is spent.
        player.m_body.Position = new Vector2(ghost.GetBounds().Center.X, ghost.GetBounds().Center.Y);
        host.Frames(3);
        Assert.Equal(new[] { DeathCause.GHOST }, player.m_kills);
        Assert.Null(player.GetFollowingGhost());
        Assert.True(ghost.m_despawning);
        Assert.Equal(0.5f, ghost.m_firstSightSpeed);

        host.Seconds(1.2);
        Assert.False(ghost.GameObject.ActiveSelf);
        // Asking the pool for a ghost hands out the same object again, which shows that it was
        // really returned and not merely switched off.
        Assert.Same(ghost.GameObject, PoolManager.Instance!.GetPooledObject(GhostPrefabs.Ghost));
        // Checked again after the vanishing, during which the actor stayed where the ghost had hit
        // it.
        Assert.Single(player.m_kills);
    }

    [Fact]
    public void ATargetWithoutHealthMakesTheGhostVanish()
    {
        using var host = new HeadlessHost();
        var player = TestActor.Make(new Vector3(0f, -20f, 0f));
        GhostScene.Run(player);
        var ghost = GhostScene.SpawnedGhost(host, Vector3.Zero, player);
        // Health is taken away only after the ghost has appeared, and the actor is 22 units off,
        // so no touch can be the cause of the vanishing.
        player.m_health = 0;
        host.Frame();
        Assert.True(ghost.m_despawning);
        Assert.Null(player.GetFollowingGhost());
        host.Seconds(1.1);
        Assert.False(ghost.GameObject.ActiveSelf);
    }

    [Fact]
    public void PopOfASizeThreeGhostPaysOnceEvenWhenPoppedAgainDuringItsBurst()
    {
        using var host = new HeadlessHost();
        var replays = ReplayManager.Instance!;
        var coins = CoinManager.Instance!;
        var player = TestActor.Make(new Vector3(0f, -8f, 0f));
        GhostScene.Run(player);
        var ghost = GhostScene.SpawnedGhost(host, Vector3.Zero, player);
        // The size is set directly, without playing growths. Each size is worth 30, so 3 sizes
        // credit 90.
        ghost.m_powerupCount = 3;
        int killsBefore = replays.GetGhostsKilledInRun();
        int scoreBefore = coins.GetScore(), coinsBefore = coins.GetCoinCount();

        ghost.PlayPopAnim(false);
        ghost.PlayPopAnim(false); // during the shake
        // The payout comes after the shake and not with the call, so waiting for the score to rise
        // puts the third call right after it.
        Assert.True(host.RunUntil(() => coins.GetScore() > scoreBefore, 120));
        ghost.PlayPopAnim(false); // during the burst, before it is back in the pool
        host.Seconds(1);

        // 90 credited as a multiplied ghost score: 90 coins and 900 points, shown as "+900".
        Assert.Equal(coinsBefore + 90, coins.GetCoinCount());
        Assert.Equal(scoreBefore + 900, coins.GetScore());
        Assert.Equal(900, coins.GetScore(ConditionType.GHOST)!.m_score);
        Assert.Equal("+900", ghost.m_lastPopText);
        // Inactive popups are included so that a second one which had already finished would be
        // counted too.
        var shown = GameObject.FindObjectsOfType<ScorePopupText>(includeInactive: true);
        Assert.Single(shown);
        Assert.Equal("+900", shown[0].GetComponentInChildren<Hopdown.Engine.UI.Text>(includeInactive: true)!.Value);
        Assert.Equal(1.6f, ghost.m_lastPopTextScale, 4);
        // The kill count must rise by one only, although the pop was asked for three times.
        Assert.Equal(killsBefore + 1, replays.GetGhostsKilledInRun());
        Assert.False(ghost.GameObject.ActiveSelf);
        Assert.Null(player.GetFollowingGhost());
    }

    [Fact]
    public void APoppingGhostRidesAlongWithItsTargetNoFartherThanTheFastDistance()
    {
        using var host = new HeadlessHost();
        var player = TestActor.Make(Vector3.Zero);
        GhostScene.Run(player);
        // Starting at 23 and rising 2 puts the ghost 25 units above its target, well beyond the 10
        // it may keep while popping.
        var ghost = GhostScene.SpawnedGhost(host, new Vector3(0f, 23f, 0f), player);
        Assert.InRange(Vector3.Distance(ghost.Transform.Position, player.Transform.Position), 24.9f, 25.1f);

        ghost.PlayPopAnim(false);
        host.Frames(4);
        // The target moves sideways and down during the shake. The ghost should follow to about
        // (5, 7), which is 10 above the new position.
        player.m_body.Position = new Vector2(5f, -3f);
        host.Frames(2); // the shake re-places the ghost every second frame
        for (int i = 0; i < 6; i++)
        {
            host.Frame();
            // 10 units above the target along the old line, shaken by at most the jitter radius
            // (and the chase's own step between two shake passes).
            var offset = ghost.Transform.Position - player.Transform.Position;
            Assert.InRange(offset.X, -1.1f, 1.1f);
            Assert.InRange(offset.Y, 8.9f, 11.1f);
        }
    }
}

/// <summary>
/// Covers the special states of a ghost: the slow first ghost of the tutorial, and freezing.
/// </summary>
public class GhostStateTests
{
    [Fact]
    public void TheTutorialGhostCreepsAtTwoUnitsASecondUntilItsTargetIsFartherThanSeven()
    {
        using var host = new HeadlessHost();
        // The ghost ends its rise at y = 2, so this target is 5 units away, inside the 7 that keep
        // the ghost creeping.
        var player = TestActor.Make(new Vector3(0f, -3f, 0f));
        var run = GhostScene.Run(player);
        host.Frames(2);
        run.m_firstRun = true;
        // Both run values are set before the ghost is started, and it then counts itself as the
        // first ghost.
        run.m_worldIndex = -1;
        var ghost = GhostScene.SpawnedGhost(host, new Vector3(0f, 0f, 0f), player);
        Assert.True(ghost.m_isFirstGhost);

        var before = ghost.Transform.Position;
        host.Frame();
        Assert.False(ghost.m_aggroed);
        Assert.Equal(2f * Time.FIXED_DELTA, Vector3.Distance(before, ghost.Transform.Position), 4);

        // The ghost is still near y = 2, so the distance becomes about 14 and passes the limit of
        // 7.
        player.m_body.Position = new Vector2(0f, -12f);
        host.Frames(2);
        Assert.True(ghost.m_aggroed);
    }

    [Fact]
    public void AFreezeDuringTheAppearingDoesNothingAndAFrozenGhostNeitherMovesNorGrows()
    {
        using var host = new HeadlessHost();
        var player = TestActor.Make(new Vector3(0f, -20f, 0f));
        GhostScene.Run(player);
        // The wait is skipped so that the first freeze falls while the ghost is still appearing.
        var ghost = GhostScene.SpawnedGhost(host, Vector3.Zero, player, waitForIt: false);
        ghost.Freeze(5f);
        Assert.False(ghost.m_frozen);
        Assert.True(host.RunUntil(() => ghost.m_finishedSpawning, 200));

        ghost.Freeze(0.5f);
        Assert.True(ghost.m_frozen);
        // A growth asked for during the freeze is not lost. It is held back and takes effect once
        // the ghost thaws.
        ghost.PlayPowerupAnim(1);
        var at = ghost.Transform.Position;
        // 0.4 s lies inside the 0.5 s freeze. The further 0.6 s below go past its end and leave
        // time for the growth to count.
        host.Seconds(0.4);
        Assert.Equal(at, ghost.Transform.Position);
        Assert.Equal(1, ghost.GetSize());

        host.Seconds(0.6);
        Assert.False(ghost.m_frozen);
        Assert.Equal(2, ghost.GetSize());
        Assert.NotEqual(at, ghost.Transform.Position);
    }
}
