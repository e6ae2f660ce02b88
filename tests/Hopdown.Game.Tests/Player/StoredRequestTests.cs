using System.Numerics;
using Hopdown.Engine.Core;

namespace Hopdown.Game.Tests.Player;

public class StoredRequestTests
{
    private static readonly string[] Flat = { "......", "P.....", "######" };

    [Theory]
    // Frames into the hop at which the second request comes: early in the hop, and just before
    // its end. The hop lasts 18 steps; the landing contact grounds the actor a step later.
    [InlineData(3, true)]
    [InlineData(15, true)]
    public void RequestDuringAHopRunsOnLanding(int framesIn, bool runs)
    {
        using var host = new HeadlessHost();
        var world = new PlayerWorld(Flat);
        world.Settle(host);
        world.Player.Move(PlayerWorld.Right);
        host.Frames(framesIn);
        Assert.True(world.Player.GetIsMoving());
        world.Player.Move(PlayerWorld.Right);
        Assert.Equal(2, world.Moves.Count);

        // The stored request becomes a hop no later than 0.3 s after it was made.
        int frames = 0;
        while (world.StartMoves.Count < 2 && frames < 40) { host.Frame(); frames++; }
        Assert.Equal(runs, world.StartMoves.Count == 2);
        Assert.True(frames * Time.FIXED_DELTA <= 0.3f + 1e-4f, $"ran after {frames} frames");
        world.Settle(host);
        Assert.Equal((2, 1), world.Cell);
        // Every retry in between stayed silent.
        Assert.Equal(2, world.Moves.Count);
    }

    [Fact]
    public void RequestMoreThanARetryTimeBeforeLandingIsLost()
    {
        using var host = new HeadlessHost();
        // A long fall: the request made right at the top runs out before the landing.
        var rows = new List<string> { "P.....", "#....." };
        for (int i = 0; i < 12; i++) rows.Add("......");
        rows.Add("######");
        var world = new PlayerWorld(rows.ToArray());
        world.Settle(host);
        world.Player.Move(PlayerWorld.Right);
        while (world.Player.GetIsMoving()) host.Frame();
        world.Player.Move(PlayerWorld.Right); // in the air, 0.4 s or more from the ground
        Assert.Equal(2, world.Moves.Count);
        world.Settle(host);
        Assert.Single(world.StartMoves);
        Assert.Equal((1, 13), world.Cell);
    }

    [Fact]
    public void SecondRequestInTheAirReplacesTheFirst()
    {
        using var host = new HeadlessHost();
        var world = new PlayerWorld(Flat);
        world.Settle(host);
        world.Player.Move(PlayerWorld.Right);
        host.Frames(5);
        world.Player.Move(PlayerWorld.Right);
        host.Frames(5);
        world.Player.Move(PlayerWorld.Left);
        world.Settle(host);
        Assert.Equal(new[] { PlayerWorld.Right, PlayerWorld.Right, PlayerWorld.Left }, world.Moves);
        Assert.Equal(2, world.StartMoves.Count);
        Assert.Equal((0, 1), world.Cell);
    }

    [Fact]
    public void StoredDiagonalRetryNeverHopsIntoASolidTile()
    {
        // A weak spring beside a two-tile wall: the request is stored as one over and one up,
        // and the actor lands back beside the wall while it is still being retried.
        using var host = new HeadlessHost();
        var world = new PlayerWorld("......", ".#....", "P#....", "######");
        world.Settle(host);
        world.Player.SetBounce(new Vector2(0f, 4f), Vector2.Zero);
        world.Player.Move(PlayerWorld.Right);
        Assert.Equal(new Vector3(1, 1, 0), world.Player.m_bufferedDir);
        for (int i = 0; i < 60; i++)
        {
            host.Frame();
            var (x, y) = world.Cell;
            Assert.False(world.Chunks.GetIsBlockingTile(x, y), $"inside a tile at ({x},{y}) after {i} frames");
        }
        Assert.Equal((0, 2), world.Cell);
        Assert.Single(world.Moves);
    }

    [Fact]
    public void StoredDiagonalHopsOverTheWallOnceItsCellIsFree()
    {
        // A strong spring carries the actor above the wall while the request is retried.
        using var host = new HeadlessHost();
        var world = new PlayerWorld("......", "......", "......", ".#....", "P#....", "######");
        world.Settle(host);
        world.Player.SetBounce(new Vector2(0f, 16f), Vector2.Zero);
        world.Player.Move(PlayerWorld.Right);
        world.Settle(host);
        Assert.Equal((1, 2), world.Cell);
        Assert.Single(world.Moves);
        Assert.Single(world.StartMoves);
    }

    [Fact]
    public void ForcedMoveIntoAWallDoesNotLockOutLaterInput()
    {
        using var host = new HeadlessHost();
        var world = new PlayerWorld("......", ".#....", "P#....", "######");
        world.Settle(host);
        world.Player.ForceMove(PlayerWorld.Right);
        world.Player.Move(PlayerWorld.Left);
        Assert.Equal(new[] { PlayerWorld.Left }, world.StartMoves);
    }

    [Fact]
    public void PendingForcedMoveHoldsInputOnlyWhilePushesKeepComing()
    {
        using var host = new HeadlessHost();
        var world = new PlayerWorld("......", "P.....", "......", "######");
        world.Player.ForceMove(PlayerWorld.Right); // airborne: the push waits
        world.Player.Move(PlayerWorld.Left);
        Assert.Empty(world.Moves);
        world.Settle(host);
        world.Player.Move(PlayerWorld.Left);
        Assert.Single(world.StartMoves);
    }
}
