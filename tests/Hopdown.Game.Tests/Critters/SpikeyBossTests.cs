/*
 * Runs the spiked boss against a player on a one-row floor, checking when and with which hand it
 * slams, what a slam does to player and tile, and how it dies. Scene lets the player settle before
 * the boss is created, so the boss's timers start with the player at rest. Time is then advanced
 * in fixed amounts, and the boss's recorded slams and flashes are read.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Tests.Player;

namespace Hopdown.Game.Tests.Critters;

public class SpikeyBossTests
{
    private static (PlayerWorld world, SpikeyBoss boss) Scene(HeadlessHost host, int column)
    {
        var top = new string('.', 10).ToCharArray();
        top[column] = 'P';
        var world = new PlayerWorld(new string(top), "##########");
        Assert.True(world.Settle(host));
        var boss = SetPiecePrefabs.Boss.Instantiate(world.Player.Transform.Position + new Vector3(6f, 0f, 0f), Quaternion.Identity).GetComponent<SpikeyBoss>()!;
        return (world, boss);
    }

    [Theory]
    [InlineData(4, true)]  // columns below 5: the left hand
    [InlineData(5, false)]
    public void TheFirstSlamStartsAfterAboutFivePointThreeSecondsAndLandsOnAStayingPlayer(int column, bool left)
    {
        using var host = new HeadlessHost();
        var (world, boss) = Scene(host, column);
        int health = world.Player.m_health;
        // Game time is taken after the scene has settled, so the slam's delay is measured from the
        // boss's creation.
        double start = Time.GameTime;
        host.Seconds(5.2);
        Assert.Empty(boss.m_slams);
        host.Seconds(0.2);
        // The 5.2 and 0.2 second waits bracket the start: no slam by 5.2 seconds, exactly one by
        // about 5.4.
        var slam = Assert.Single(boss.m_slams);
        Assert.InRange(slam.time - start, 5.25, 5.4);
        Assert.Equal(left, slam.left);
        host.Seconds(2.2);
        Assert.Equal(health - 1, world.Player.m_health);
        Assert.NotNull(world.Chunks.GetGroundObject(column, 1)); // the tile survives
        // Not hurt yet: no second slam.
        host.Seconds(10);
        Assert.Single(boss.m_slams);
    }

    [Fact]
    public void APlayerWhoHopsOffTheRedTileSurvivesAndTheTileIsSmashed()
    {
        using var host = new HeadlessHost();
        var (world, boss) = Scene(host, 4);
        int health = world.Player.m_health;
        host.Seconds(5.5);
        Assert.Single(boss.m_slams);
        // The hop comes after the slam has started but before it lands, so the blow strikes the
        // empty tile in column 4 and removes it.
        world.Player.Move(PlayerWorld.Right);
        host.Seconds(2.2);
        Assert.Equal(health, world.Player.m_health);
        Assert.Null(world.Chunks.GetGroundObject(4, 1));
    }

    [Fact]
    public void ThreeHurtsKillTheBossAndWhatItGuardsAndLateHurtsAreIgnored()
    {
        using var host = new HeadlessHost();
        var (world, boss) = Scene(host, 4);
        var guarded = new GameObject("Gate");
        boss.m_objectsToDelete.Add(guarded);
        host.Frame();
        boss.Hurt();
        host.Seconds(1);
        boss.Hurt();
        host.Seconds(1);
        Assert.Equal(1, boss.m_health);
        // Each hurt adds five flashes once it has played out, hence the one-second waits: 10 after
        // two hurts and 15 after the third.
        Assert.Equal(10, boss.m_flashes);
        boss.Hurt();
        // The health must stop at 0 here, and the flash count below must stay at 15 rather than
        // reach 20.
        boss.Hurt(); // while dying
        Assert.Equal(0, boss.m_health);
        host.Seconds(1.5);
        Assert.Equal(15, boss.m_flashes);
        Assert.False(guarded.Exists());
        Assert.False(boss.Exists());
        Assert.False(SpikeyBoss.exists);
    }
}
