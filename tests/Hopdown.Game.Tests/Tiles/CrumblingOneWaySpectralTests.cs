/*
 * Checks how special ground tiles treat a player: ice that crumbles, one-way tiles that push,
 * spectral tiles that reveal themselves, and the links each kind offers the path graph. Each test
 * draws a small level as rows of characters for TileWorld, where a cell is (column, row) and rows
 * count downwards. A HeadlessHost then runs frames until the player settles or a condition holds.
 * Some tests set a tile's fields or call its methods directly, to reach a state without waiting
 * for play to produce it.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Ground;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Ground.Tiles;
using Hopdown.Game.Tests.Player;

namespace Hopdown.Game.Tests.Tiles;

public class CrumblingGroundTests
{
    [Fact]
    public void IceCrumblesOnTheStepItsTimeRunsOutForThatPlayerOnly()
    {
        using var host = new HeadlessHost();
        var world = new TileWorld(new[] { "PQ", "I#", "##" });
        var ice = world.Tile<CrumblingGround>(0, 1);
        host.Frame();
        // Steps of 0.25 against a timer of 1: the first player is on from the start, the second from the third step.
        ice.Enabled = false;
        // The frame above may already have recorded the player standing here, so both records are
        // emptied and the times start from a known zero.
        ice.m_collidingPlayers.Clear();
        ice.m_playerDtPairs.Clear();
        ice.m_collidingPlayers.Add(world.Player);
        ice.m_playerDtPairs[world.Player] = 0f;
        // The time after each step is 0.25, 0.5, 0.75 and 1, so the ice holds three times and
        // gives way on the fourth.
        var expected = new[] { true, true, true, false };
        for (int step = 0; step < 4; step++)
        {
            Assert.True(ice.GetIsBlocked(world.Player));
            if (step == 2)
            {
                // Joining at the third step, the second player has only 0.5 by the end and must
                // still be carried.
                ice.m_collidingPlayers.Add(world.Second!);
                ice.m_playerDtPairs[world.Second!] = 0f;
            }
            ice.Step(0.25f);
            Assert.Equal(expected[step], ice.GetIsBlocked(world.Player));
        }
        // At exactly the timer the ice is gone for the first player: never "standing" on it again.
        Assert.Equal(1f, ice.m_playerDtPairs[world.Player]);
        Assert.True(Physics2D.GetIgnoreCollision(ice.m_collider!, world.Player.GetCollider()!));
        Assert.True(ice.GetIsBlocked(world.Second));
        Assert.False(Physics2D.GetIgnoreCollision(ice.m_collider!, world.Second!.GetCollider()!));
        Assert.True(ice.GetIsBlocked()); // the path graph still sees ice
        Assert.False(ice.m_renderer!.Enabled); // hidden for the active player only
    }

    [Fact]
    public void TimeOnTheIceAddsUpOverLandingsAndThePlayerFallsThrough()
    {
        using var host = new HeadlessHost();
        var world = new TileWorld(new[] { "P..", "I#.", "...", "###" });
        var p = world.Player;
        Assert.True(TileWorld.Settle(host, p));
        // Short of the timer of 1 on its own, and so is the later 0.5. Together they make 1.1, so
        // the ice goes only if the first stay is remembered.
        host.Seconds(0.6);
        p.Move(PlayerWorld.Right);
        Assert.True(TileWorld.Settle(host, p));
        Assert.Equal((1, 0), world.CellOf(p));
        host.Seconds(1.0); // off the ice: its time does not run
        p.Move(PlayerWorld.Left);
        Assert.True(TileWorld.Settle(host, p));
        // Had the second spent off the ice counted, the player would have dropped through instead
        // of settling here.
        Assert.Equal((0, 0), world.CellOf(p));
        host.Seconds(0.5);
        Assert.True(TileWorld.Settle(host, p));
        // Row 2 is empty in this column and row 3 is solid, so the fall ends in row 2.
        Assert.Equal((0, 2), world.CellOf(p));
        Assert.False(world.Tile<CrumblingGround>(0, 1).GetIsBlocked(p));
    }

    [Fact]
    public void ADeadPlayersTimeDoesNotGrowAndResetReArmsTheIce()
    {
        using var host = new HeadlessHost();
        var world = new TileWorld(new[] { "P", "I", ".", "#" });
        var ice = world.Tile<CrumblingGround>(0, 1);
        Assert.True(TileWorld.Settle(host, world.Player));
        host.Seconds(0.5);
        world.Player.m_health = 0;
        float before = ice.m_playerDtPairs[world.Player];
        host.Seconds(1);
        // A full second would have passed the timer, so an unchanged value shows the time stands
        // still at zero health.
        Assert.Equal(before, ice.m_playerDtPairs[world.Player]);
        world.Player.m_health = 1;
        // Added to the 0.5 from before, this makes 1.1 and uses up the ice.
        host.Seconds(0.6);
        Assert.False(ice.GetIsBlocked(world.Player));
        ice.Reset(world.Player);
        Assert.True(ice.GetIsBlocked(world.Player));
        // Reset has to undo both halves: the tile's own answer and the ignored collision. With
        // only the first, the player would still fall through.
        Assert.False(Physics2D.GetIgnoreCollision(ice.m_collider!, world.Player.GetCollider()!));
    }

    [Fact]
    public void TimedSpikesNeverStandOnIce()
    {
        using var host = new HeadlessHost();
        var world = new TileWorld(new[] { "P", "I" });
        var ice = world.Tile<CrumblingGround>(0, 1);
        ice.SpawnChild(HazardPrefabs.TimedSpikes);
        // Held in a local before the frames run, so the check below asks about this very object
        // whatever the ice does with its field.
        var spikes = ice.m_spawnedObj!;
        host.Frames(2);
        Assert.False(spikes.Exists());
    }
}

public class LinkRuleTests
{
    // Column 2 row 2 holds the tile under test; the grid around it gives every rule something to find.
    private static readonly string[] ROWS =
    {
        ".....",
        ".....",
        ".#T..",
        "...#.",
        ".....",
        "..#..",
    };

    /// <summary>
    /// Keeps the order of the tiles, which makes the comparisons below check order as well as
    /// content.
    /// </summary>
    private static List<(int, int)> Cells(IEnumerable<GroundObject> tiles) => tiles.Select(t => (t.m_indexX, t.m_indexY)).ToList();

    /// <summary>
    /// Cells are written as column,row. From (2,2) the grid offers a tile beside it at 1,2, one a
    /// step down at 3,3 and one straight below at 2,5. Plain ground finds the first two, ice and R
    /// also the one below, and a one-way tile only the side it points to. Spikes remove all links
    /// except R's way down.
    /// </summary>
    [Theory]
    // kind, spiked, links found (in order), links remembered
    [InlineData('#', false, "1,2 3,3", "1,2 3,3")]
    [InlineData('I', false, "1,2 3,3 2,5", "1,2 3,3")]
    [InlineData('I', true, "", "")]
    [InlineData('>', false, "3,3", "3,3")]
    [InlineData('<', false, "1,2", "1,2")]
    [InlineData('>', true, "", "")]
    [InlineData('S', false, "1,2 3,3", "1,2 3,3")]
    [InlineData('S', true, "", "")]
    [InlineData('R', false, "1,2 3,3 2,5", "1,2 3,3")]
    [InlineData('R', true, "2,5", "")]
    public void EachTileKindLinksInItsOwnOrder(char kind, bool spiked, string found, string remembered)
    {
        using var host = new HeadlessHost();
        var rows = ROWS.Select(r => r.Replace('T', kind)).ToArray();
        var world = new TileWorld(rows);
        var tile = world.Tile<GroundObject>(2, 2);
        // Spikes must be in place before the links are gathered, as they change the result.
        if (spiked) tile.SpawnChild(HazardPrefabs.Spikes);
        var list = new List<GroundObject>();
        tile.GetLinkedObjects(world.Chunks.m_grid, list);

        // Turns "1,2 3,3" into (1,2) and (3,3). The empty string needs its own case, because
        // splitting it gives one empty piece that int.Parse rejects.
        static List<(int, int)> Parse(string s) => s.Length == 0 ? new() :
            s.Split(' ').Select(c => c.Split(',')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToList();
        Assert.Equal(Parse(found), Cells(list));
        Assert.Equal(Parse(found), Cells(tile.m_nodeLinks!.m_toNodes));
        // The remembered links can be fewer than those found: for ice and R the drop to 2,5 is
        // passed to the path graph but not kept here.
        Assert.Equal(Parse(remembered), Cells(tile.m_toLinks));
    }

    [Fact]
    public void DuringGenerationEveryTileAnswersAsNotStarted()
    {
        using var host = new HeadlessHost();
        var world = new TileWorld(new[] { "P.", "R.", "I.", "S.", ">." });
        // No frame has run, so the tiles have not started. Rows 1 to 4 hold the four special
        // kinds, and each must already count as blocking.
        foreach (var y in Enumerable.Range(1, 4)) Assert.True(world.Chunks.m_grid.GetIsBlockingTile(0, y));
        var rhythm = world.Tile<RhythmGround>(0, 1);
        // A passable clock does not count before the tile has started.
        rhythm.m_fixedDt = 1.5f;
        Assert.True(rhythm.GetIsBlocked());
    }
}

public class OneWayTests
{
    [Fact]
    public void AOneWayTilePushesEachPlayerOnceOutsidePuzzleLevels()
    {
        using var host = new HeadlessHost();
        var world = new TileWorld(new[] { ".P..", "#>##" });
        var p = world.Player;
        var oneWay = world.Tile<DirectionalGround>(1, 1);
        // The cell alone could change in mid hop, so the player must also be grounded and at rest.
        Assert.True(host.RunUntil(() => world.CellOf(p) == (2, 0) && p.GetIsGrounded() && !p.GetIsMoving(), 300));
        Assert.False(oneWay.m_visual!.ActiveSelf);
        // Back on it: it lets the player stay.
        p.Move(PlayerWorld.Left);
        Assert.True(TileWorld.Settle(host, p));
        // Gives a second push time to show itself; the player must still be on the tile
        // afterwards.
        host.Seconds(1);
        Assert.Equal((1, 0), world.CellOf(p));
    }

    [Fact]
    public void InAPuzzleLevelItPushesEveryTimeThePlayerStandsOnIt()
    {
        using var host = new HeadlessHost();
        var world = new TileWorld(new[] { ".P..", "#>##" }, mode: GameMode.PUZZLE);
        var p = world.Player;
        Assert.True(host.RunUntil(() => world.CellOf(p) == (2, 0) && p.GetIsGrounded() && !p.GetIsMoving(), 300));
        p.Move(PlayerWorld.Left);
        // The player starts this step at (2, 0), so without first seeing the tile reached, the
        // next wait could succeed at once and prove nothing.
        Assert.True(host.RunUntil(() => world.CellOf(p) == (1, 0), 120));
        Assert.True(host.RunUntil(() => world.CellOf(p) == (2, 0) && p.GetIsGrounded() && !p.GetIsMoving(), 300));
        Assert.True(world.Tile<DirectionalGround>(1, 1).m_visual!.ActiveSelf);
    }

    [Fact]
    public void APushThatDoesNotStartLeavesThePlayerUnrecorded()
    {
        using var host = new HeadlessHost();
        var world = new TileWorld(new[] { ".P..", "#>##" });
        var p = world.Player;
        // With input off the push cannot move the player, although the player stands on the tile.
        p.SetInputEnabled(false);
        host.Seconds(1);
        var push = world.Tile<DirectionalGround>(1, 1).GetComponentInChildren<ForcedMoveTrigger>()!;
        // An entry made here would use up the single push, and the player would stay put once
        // input returns.
        Assert.Empty(push.m_players);
        Assert.Equal((1, 0), world.CellOf(p));
        p.SetInputEnabled(true);
        Assert.True(host.RunUntil(() => world.CellOf(p) == (2, 0), 120));
        Assert.Single(push.m_players);
    }
}

public class SpectralTests
{
    [Fact]
    public void ARevealRunsOutwardOneLinkedTileEveryTenthOfASecond()
    {
        using var host = new HeadlessHost();
        var world = new TileWorld(new[] { "...P...", "SSSSSSS" });
        // The reveal travels along the links, so they are gathered for the whole row first. The
        // result list is not needed, hence null.
        for (int x = 0; x < 7; x++) world.Tile<GroundObject>(x, 1).GetLinkedObjects(world.Chunks.m_grid, null);
        var tiles = Enumerable.Range(0, 7).Select(x => world.Tile<SpectralGround>(x, 1)).ToArray();
        Assert.True(host.RunUntil(() => tiles[3].GetIsRevealing(), 120));
        var started = new int[7];
        Array.Fill(started, -1);
        for (int frame = 0; frame < 60; frame++)
        {
            // Notes the first frame in which each tile is seen revealing, with -1 for not yet.
            // Looking before the frame runs gives the landing tile 0.
            for (int x = 0; x < 7; x++) if (started[x] < 0 && tiles[x].GetIsRevealing()) started[x] = frame;
            host.Frame();
        }
        // Three steps of 0.1 s each way from the landing tile, symmetric.
        Assert.Equal(0, started[3]);
        Assert.Equal(started[2], started[4]);
        Assert.Equal(started[1], started[5]);
        Assert.Equal(started[0], started[6]);
        // A tenth of a second is 6 frames at 60 a second, with one frame of leeway either way.
        // Ideal starts from the middle outwards are 0, 6, 12 and 18.
        Assert.InRange(started[2], 5, 7);
        Assert.InRange(started[1] - started[2], 5, 7);
        Assert.InRange(started[0] - started[1], 5, 7);
    }

    [Fact]
    public void LandingAgainRestartsTheRevealWithTheActiveCurve()
    {
        using var host = new HeadlessHost();
        var world = new TileWorld(new[] { "P", "S" });
        var tile = world.Tile<SpectralGround>(0, 1);
        Assert.True(host.RunUntil(() => tile.GetIsRevealing(), 120));
        host.Seconds(1);
        // Read a second into the first reveal, as the level that the restarted one may not fall
        // below.
        float midway = tile.m_props!.GetFloat(Hopdown.Engine.Rendering.Material.ALPHA);
        tile.PlayEffect(new List<bool> { true });
        host.Frame();
        // The active curve starts solid: no drop back to the faint resting look.
        Assert.True(tile.m_props.GetFloat(Hopdown.Engine.Rendering.Material.ALPHA) >= midway);
        Assert.True(tile.GetIsRevealing());
        // Counted from the restart, this outlasts the whole reveal, so the tile must have stopped
        // by itself.
        host.Seconds(3.2);
        Assert.False(tile.GetIsRevealing());
    }
}
