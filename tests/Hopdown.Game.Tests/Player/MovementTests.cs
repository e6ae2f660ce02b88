/*
 * Checks where a single move takes the player on small text grids, and which moves are refused.
 * The table test strips the marks E and R from its grid, builds a PlayerWorld, follows the hop
 * frame by frame and then lets the player settle, comparing both cells with the marks. The other
 * tests cover the edge of a small world and the depth limit of the landing search.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;

namespace Hopdown.Game.Tests.Player;

public class MovementTests
{
    // Each case: the grid, a right move from P, where the hop itself ends ('E'), where the
    // player finally rests ('R'), and whether the move hops at all.
    public static TheoryData<string, string[], bool> Table => new()
    {
        { "flat hop", new[] { "....", "PE..", "####" }, true },
        { "one-tile climb", new[] { ".E..", "P#..", "##.." }, true },
        { "two-tile wall is refused", new[] { ".#..", "E#..", "##.." }, false },
        { "one-tile step down", new[] { "....", "P...", "#E..", "##.." }, true },
        { "deep drop ends level, then falls", new[] { "....", "PE..", "#...", "#R..", "##.." }, true },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void RightMoveEndsWhereTheGridSays(string name, string[] rows, bool hops)
    {
        using var host = new HeadlessHost();
        // A move that ends where it began has an E and no P, as in the two-tile wall case, so
        // either mark is accepted as the start.
        var start = FindCell(rows, 'P', 'E');
        var end = FindCell(rows, 'E');
        var rest = rows.Any(r => r.Contains('R')) ? FindCell(rows, 'R') : end;
        // PlayerWorld starts the player at the last P it meets, scanning down the rows. In the
        // climb case E is found first at (1, 0) and also becomes a P, yet the later P at (0, 1)
        // decides.
        var world = new PlayerWorld(rows.Select(r => r.Replace('E', '.').Replace('R', '.')).Select((r, i) => i == start.y ? Put(r, start.x, 'P') : r).ToArray());
        Assert.True(world.Settle(host), name);

        world.Player.Move(PlayerWorld.Right);
        Assert.Single(world.Moves);
        Assert.Equal(hops ? 1 : 0, world.StartMoves.Count);

        // Follow the hop to its last step: where the body is then is where the hop ended.
        var hopEnd = world.Cell;
        // A refused move never enters this loop, so hopEnd keeps the starting cell.
        while (world.Player.GetIsMoving()) { host.Frame(); hopEnd = world.Cell; }
        Assert.Equal(end, hopEnd);
        Assert.True(world.Settle(host), name);
        Assert.Equal(rest, world.Cell);
        // The refused request is kept as one over and one up, ready to be retried.
        if (!hops) Assert.Equal(new Vector3(1, 1, 0), world.Player.m_bufferedDir);
    }

    [Fact]
    public void SmallWorldEdgeRefusesWithTheBlockedAnimationAndNoEvent()
    {
        using var host = new HeadlessHost();
        var world = new PlayerWorld(small: true, "P..", "###");
        world.Settle(host);
        world.Player.Move(PlayerWorld.Left);
        Assert.Empty(world.Moves);
        Assert.Empty(world.StartMoves);
        Assert.Equal("Move Left Blocked", world.Player.GetAnimator()!.CurrentStateName);
        Assert.False(world.Player.GetIsMoving());

        // The other way is open, and outside small worlds the edge is just air.
        world.Player.Move(PlayerWorld.Right);
        Assert.True(world.Player.GetIsMoving());
    }

    [Fact]
    public void StandingPositionLooksFifteenRowsDownAtMost()
    {
        using var host = new HeadlessHost();
        var rows = new List<string> { "P.", "#." };
        for (int i = 0; i < 20; i++) rows.Add("..");
        var world = new PlayerWorld(rows.ToArray());
        world.Settle(host);
        var p = world.Player.Transform.Position;
        // Column 1 is open down to the last row, 21 below the player, so the limit of 15 decides
        // the result. The position is rounded because a resting actor sits slightly off its row.
        Assert.Equal(MathX.Round(p).Y - 15, world.Player.GetMovePos(PlayerWorld.Right).Y);
    }

    private static (int x, int y) FindCell(string[] rows, params char[] marks)
    {
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
                if (marks.Contains(rows[y][x])) return (x, y);
        throw new ArgumentException("mark not found");
    }

    private static string Put(string row, int x, char c) => row[..x] + c + row[(x + 1)..];
}
