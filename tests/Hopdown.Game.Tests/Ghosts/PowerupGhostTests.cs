/*
 * Follows wisps that fly to a ghost and make it grow, and checks what becomes of them afterwards.
 * Release takes a wisp from the pool and aims it at a ghost, and the tests then run frames until
 * its m_stopping flag tells that the flight is over. A wisp that stops, whether it landed or lost
 * its ghost, dies out back into the pool.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Game.Player.Ghosts;

namespace Hopdown.Game.Tests.Ghosts;

public class PowerupGhostTests
{
    /// <summary>
    /// The order matters to callers: the wisp is placed and reset before Spawn sends it off, and
    /// its count is set last, before any frame can let it land.
    /// </summary>
    private static PowerupGhost Release(Vector3 at, GhostController ghost, int count)
    {
        var go = PoolManager.Instance!.GetPooledObject(GhostPrefabs.Wisp);
        go.Transform.Position = at;
        var wisp = go.GetComponent<PowerupGhost>()!;
        wisp.Reset();
        wisp.Spawn(ghost);
        wisp.SetPowerupCount(count);
        return wisp;
    }

    [Theory]
    [InlineData(0)]    // the second wisp lands while the first growth still runs
    [InlineData(90)]   // the second wisp lands after the first growth ended
    public void TwoWispsGrowAGhostToSizeFourWithFinalSpeeds22And52(int framesBetween)
    {
        using var host = new HeadlessHost();
        var player = TestActor.Make(new Vector3(0f, -40f, 0f));
        GhostScene.Run(player);
        var ghost = GhostScene.SpawnedGhost(host, Vector3.Zero, player);

        var first = Release(ghost.Transform.Position + new Vector3(5f, 0f, 0f), ghost, 1);
        // 10 units per second from 5 units away: it lands in about half a second, once.
        Assert.True(host.RunUntil(() => first.m_stopping, 40));
        host.Frames(framesBetween);
        var second = Release(ghost.Transform.Position + new Vector3(-3f, 0f, 0f), ghost, 2);
        Assert.True(host.RunUntil(() => second.m_stopping, 40));
        Assert.True(host.RunUntil(() => !ghost.m_poweringUp, 120));
        host.Frames(30);

        // Size 1 plus wisps worth 1 and 2 gives 4, and 30 for each size gives 120. Both timings
        // must end with the same values.
        Assert.Equal(4, ghost.GetSize());
        Assert.Equal(120, ghost.GetPopScore());
        Assert.Equal(2.2f, ghost.m_moveSpeed, 4);
        Assert.Equal(5.2f, ghost.m_fastSpeed, 4);
        Assert.Equal(2f, ghost.Transform.LocalScale.X, 4);
        // Both wisps have died out into the pool.
        Assert.False(first.GameObject.ActiveSelf);
        Assert.False(second.GameObject.ActiveSelf);
    }

    [Fact]
    public void AWispWhoseGhostIsPooledMidFlightStopsAndReturnsToThePool()
    {
        using var host = new HeadlessHost();
        var player = TestActor.Make(new Vector3(0f, -40f, 0f));
        GhostScene.Run(player);
        var ghost = GhostScene.SpawnedGhost(host, Vector3.Zero, player);
        var wisp = Release(new Vector3(8f, 0f, 0f), ghost, 1);
        host.Frames(10);
        // The ghost goes back to the pool while the wisp is still on its way.
        ghost.MarkForDelete();
        host.Frame();
        Assert.True(wisp.m_stopping);
        var stoppedAt = wisp.Transform.Position;
        Assert.True(host.RunUntil(() => !wisp.GameObject.ActiveSelf, 120));
        Assert.Equal(stoppedAt, wisp.Transform.Position);
        // The wisp never arrived, so its count must not be added.
        Assert.Equal(1, ghost.GetSize());
    }
}
