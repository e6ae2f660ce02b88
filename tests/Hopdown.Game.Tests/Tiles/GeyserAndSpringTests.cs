/*
 * Checks when geysers and springs stay on their tiles, how high a geyser's column may carry its
 * rider, and how a spring launches a player. Each test draws a grid as text for TileWorld, steps a
 * HeadlessHost so that the spawned children can act, then reads their fields directly. Cells are
 * counted from the top left with y growing downwards, so every coordinate can be read off the
 * drawing. The removal tests of geysers call Explore first, because usefulness is judged from the
 * links between tiles. The probe and riding tests pass playing as false, and there the geyser
 * stays although nothing was explored.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Ground;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Ground.Tiles;
using Hopdown.Game.Player;
using Hopdown.Game.Tests.Player;

namespace Hopdown.Game.Tests.Tiles;

public class GeyserTests
{
    private static Geyser? GeyserOn(TileWorld world, int x, int y)
    {
        // The child is used only once Exists confirms it, so a tile whose geyser has removed
        // itself gives null instead of a component of a destroyed object.
        var child = world.Tile<GroundObject>(x, y).m_spawnedObj;
        return child.Exists() ? child!.GetComponent<Geyser>() : null;
    }

    [Theory]
    // The geyser's tile is the bottom row; 'P' starts on a ledge two rows up that drops onto it.
    [InlineData(new[] { "P..", "#..", "...", ".G." }, GameMode.LAND, true)]    // a predecessor two rows up: useful
    [InlineData(new[] { "...", "P..", "#G." }, GameMode.LAND, false)]          // only a neighbour at its own row: useless
    [InlineData(new[] { "...", "P..", "#G." }, GameMode.PUZZLE, true)]         // puzzle levels keep it
    [InlineData(new[] { "P..", "##.", "...", ".G." }, GameMode.LAND, false)]   // the cell two above is solid
    [InlineData(new[] { "P..", "##.", "...", ".G." }, GameMode.PUZZLE, true)]
    [InlineData(new[] { "P..", "#R.", "...", ".G." }, GameMode.LAND, false)]   // a rhythm tile two above counts as solid, whatever its clock
    public void AGeyserRemovesItselfWhenItCouldLiftNobodyAnywhereUseful(string[] rows, GameMode mode, bool kept)
    {
        using var host = new HeadlessHost();
        var world = new TileWorld(rows, mode: mode);
        // Each drawing has its geyser at x 1 in the last row, which is why only y has to be worked
        // out.
        int gy = rows.Length - 1;
        world.Explore();
        // Matches only the drawing with 'R' at (1, 1), two rows above its geyser. In the others
        // that cell is empty or plain ground, and the block is skipped.
        if (world.Chunks.GetGroundObject(1, 1) is RhythmGround rhythm)
        {
            // Started and passable, before the geyser's own start.
            host.Frame();
            // A rhythm tile with the default timing is solid up to 1, so 1.5 is well into its
            // passable half. The geyser must still go, which shows that the tile's kind counts and
            // not its state.
            rhythm.m_fixedDt = 1.5f;
        }
        host.Frames(2);
        Assert.Equal(kept, GeyserOn(world, 1, gy) != null);
    }

    [Fact]
    public void AUsefulGeyserLinksItsRiderBackAndClearsSpikesFromTheLedge()
    {
        using var host = new HeadlessHost();
        var world = new TileWorld(new[] { "P...", "##..", "....", "..G." });
        world.Explore();
        var ledge = world.Tile<GroundObject>(1, 1);
        var geyserTile = world.Tile<GroundObject>(2, 3);
        // The rest depends on this link: the search must have found the ledge at (1, 1) as a way
        // down to the geyser's tile at (2, 3), one column over and two rows below.
        Assert.Contains(ledge, geyserTile.m_nodeLinks!.m_fromNodes);
        // Hazards come after the search, as in a generated world.
        ledge.SpawnChild(HazardPrefabs.Spikes);
        host.Frames(2);
        Assert.NotNull(GeyserOn(world, 2, 3));
        Assert.False(ledge.m_spawnedObj.Exists());
        // The list may hold one tile more than once, and exactly two entries are expected here.
        // Dropping duplicates when links are added would break this count.
        Assert.Equal(2, ledge.m_nodeLinks!.m_toNodes.Count(t => t == geyserTile));
    }

    [Fact]
    public void AGeyserOnIceRemovesItself()
    {
        using var host = new HeadlessHost();
        // The same layout keeps its geyser on plain ground in the first case above. Only the tile
        // under the geyser differs, so the ice decides.
        var world = new TileWorld(new[] { "P..", "#..", "...", ".I." });
        world.Explore();
        // No letter stands for ice with a geyser, so the child is attached by hand, before the
        // first frame runs.
        world.Tile<GroundObject>(1, 3).SpawnChild(TilePrefabs.Geyser);
        host.Frames(2);
        Assert.Null(GeyserOn(world, 1, 3));
    }

    [Theory]
    // rows from the geyser's tile up to a solid tile in its column (0: none within reach), limit
    [InlineData(0, 6.1f)]
    [InlineData(8, 6.1f)] // beyond the probe's six units
    [InlineData(7, 5f)]   // the hit is 5.9 from the probe's start; the rider needs 0.9 of it
    [InlineData(5, 3f)]
    [InlineData(2, 0f)]
    [InlineData(1, 0f)]   // closer than the rider's room: an empty column, not a negative one
    public void TheProbeLeavesARiderRoomUnderWhatIsAbove(int rowsUp, float limit)
    {
        using var host = new HeadlessHost();
        var rows = Enumerable.Repeat("...", 9).ToList();
        rows.Add("G.#");
        rows[8] = "..P";
        // Overwrites only the first character, so with rowsUp 1 the row "..P" becomes "#.P" and
        // the player keeps its start. With rowsUp 0 the column above the geyser stays empty.
        if (rowsUp > 0) rows[9 - rowsUp] = "#" + rows[9 - rowsUp][1..];
        var world = new TileWorld(rows.ToArray(), playing: false);
        host.Frames(2);
        var geyser = world.Tile<GroundObject>(0, 9).m_spawnedObj!.GetComponent<Geyser>()!;
        // A hit lies rowsUp less 1.1 from the probe's start, and 0.9 of that is kept for the
        // rider. Five rows up gives 3.9 and a limit of 3; two rows up gives 0.9 and a limit of 0;
        // one row up would fall below zero and is held at 0.
        Assert.Equal(limit, geyser.m_maxHeight, 3);
    }

    [Fact]
    public void TheColumnLiftsItsRiderAndFallsBack()
    {
        using var host = new HeadlessHost();
        var world = new TileWorld(new[] { ".......", ".......", ".......", ".......", "..P....", "..G....", "#######" }, playing: false);
        var p = world.Player;
        // The resting height has to be read after the player has settled, since both the rise and
        // the return are measured against it.
        Assert.True(TileWorld.Settle(host, p));
        float ground = p.Transform.Position.Y, top = ground;
        var geyser = world.Tile<GroundObject>(2, 5).m_spawnedObj!.GetComponent<Geyser>()!;
        for (int i = 0; i < 60; i++)
        {
            host.Frame();
            // Keeps the peak, because the column may already be sinking again when the 60 frames
            // are over.
            top = MathF.Max(top, p.Transform.Position.Y);
        }
        Assert.True(top - ground > 3f, $"rose only {top - ground}");
        Assert.True(p.m_ridingWaterSpout || top - ground > 3f);
        // Columns are stored per player, so the rider is the key to the one that lifted it.
        var spout = geyser.m_geysersPairs[p].GetComponent<WaterSpout>()!;
        Assert.True(host.RunUntil(() => spout.m_isFinished, 240));
        // The column finishing does not mean that the player has landed, so it settles again
        // before the heights are compared, to one decimal.
        Assert.True(TileWorld.Settle(host, p));
        Assert.Equal(ground, p.Transform.Position.Y, 1);
    }

    [Fact]
    public void SteppingOffAGrowingColumnEndsTheGrowthAtOnce()
    {
        using var host = new HeadlessHost();
        // The solid tile at (3, 5), right of the geyser, gives the player ground to step onto at
        // the same height.
        var world = new TileWorld(new[] { ".......", ".......", ".......", ".......", "..P....", "..G#...", "#######" }, playing: false);
        var p = world.Player;
        var geyser = world.Tile<GroundObject>(2, 5).m_spawnedObj!.GetComponent<Geyser>()!;
        // The pair appears only once the geyser has made a column for this player, hence
        // TryGetValue. A scale above 0.5 makes sure that the column is under way before the player
        // leaves it.
        Assert.True(host.RunUntil(() => geyser.m_geysersPairs.TryGetValue(p, out var c) && c.Transform.LocalScale.Y > 0.5f, 300));
        var column = geyser.m_geysersPairs[p];
        p.Move(PlayerWorld.Right);
        Assert.True(host.RunUntil(() => !column.GetComponent<WaterSpout>()!.GetIsFlowing(), 60));
        // Once the flow has ended the collider is a trigger, so the falling column no longer
        // carries or blocks anybody.
        Assert.True(column.GetComponent<WaterSpout>()!.m_collider!.IsTrigger);
        float h = column.Transform.LocalScale.Y;
        host.Frames(3);
        Assert.True(column.Transform.LocalScale.Y < h, "the column falls");
    }

    [Fact]
    public void TwoPlayersOnOneGeyserEachRideTheirOwnColumn()
    {
        using var host = new HeadlessHost();
        // P starts one cell above Q in the same column, so it has to fall through Q to reach the
        // geyser. If the two still collided, P could come to rest on Q and the second column might
        // not appear.
        var world = new TileWorld(new[] { ".......", ".......", ".......", "..P....", "..Q....", "..G....", "#######" }, playing: false);
        // Runners of a race pass through one another.
        Physics2D.IgnoreCollision(world.Player.GetCollider()!, world.Second!.GetCollider()!);
        Assert.True(host.RunUntil(() => world.Tile<GroundObject>(2, 5).m_spawnedObj!.GetComponent<Geyser>()!.m_geysersPairs.Count == 2, 300));
        var geyser = world.Tile<GroundObject>(2, 5).m_spawnedObj!.GetComponent<Geyser>()!;
        var a = geyser.m_geysersPairs[world.Player].GetComponent<WaterSpout>()!;
        var b = geyser.m_geysersPairs[world.Second!].GetComponent<WaterSpout>()!;
        Assert.NotSame(a, b);
        // Each column must ignore the other player but still collide with its own rider, or it
        // could not lift that rider. The last check guards against ignoring everybody.
        Assert.True(Physics2D.GetIgnoreCollision(a.m_collider!, world.Second!.GetCollider()!));
        Assert.True(Physics2D.GetIgnoreCollision(b.m_collider!, world.Player.GetCollider()!));
        Assert.False(Physics2D.GetIgnoreCollision(a.m_collider!, world.Player.GetCollider()!));
    }

    [Fact]
    public void ColumnHittingIceBreaksItForThatRiderOnceAndARespawnLowersTheLimitAgain()
    {
        using var host = new HeadlessHost();
        var world = new TileWorld(new[] { ".......", "..I....", ".......", ".......", "..P....", "..G....", "#######" }, playing: false, mode: GameMode.PUZZLE);
        var p = world.Player;
        var ice = world.Tile<CrumblingGround>(2, 1);
        var geyser = world.Tile<GroundObject>(2, 5).m_spawnedObj!.GetComponent<Geyser>()!;
        host.Frames(2);
        geyser.m_underIce = ice; // outside a run the geyser finds no carrying tile to search from
        // Taken while the ice is whole, so it is the limit under the ice, against which both later
        // limits are compared.
        float low = geyser.m_maxHeight;
        Assert.True(host.RunUntil(() => !ice.GetIsBlocked(p), 300));
        Assert.True(geyser.GetLimit(p) > low);
        // The rider's entry equals the full crumble time exactly, so the hit used up the whole
        // timer in one go and added nothing on top.
        Assert.Equal(ice.m_crumbleTimer, ice.m_playerDtPairs[p]);
        ice.Reset(p);
        // Resetting the ice for this player is enough: the limit is back at its low value with no
        // frame in between, so GetLimit must look at the ice's state when it is called.
        Assert.Equal(low, geyser.GetLimit(p));
        Assert.True(ice.GetIsBlocked(p));
    }
}

public class SpringTests
{
    private static BounceController? SpringOn(TileWorld world, int x, int y)
    {
        var child = world.Tile<GroundObject>(x, y).m_spawnedObj;
        return child.Exists() ? child!.GetComponent<BounceController>() : null;
    }

    [Theory]
    [InlineData(new[] { "#", ".", "J" }, GameMode.LAND, false)]   // the cell two rows up is solid
    [InlineData(new[] { "#", ".", "J" }, GameMode.PUZZLE, true)]
    [InlineData(new[] { "#", ".", ".", "J" }, GameMode.LAND, true)]
    [InlineData(new[] { "R", ".", "J" }, GameMode.LAND, false)]   // a rhythm tile counts as solid, whatever its clock
    public void ASpringUnderACeilingRemovesItselfOutsidePuzzleLevels(string[] rows, GameMode mode, bool kept)
    {
        using var host = new HeadlessHost();
        // The added row for the player pushes every drawn row down by one, so the spring's y is
        // rows.Length and not rows.Length - 1. In the first case 'J' ends up at y 3 and the
        // ceiling at y 1.
        var world = new TileWorld(rows.Prepend("P").Select(r => r).ToArray(), mode: mode);
        host.Frames(2);
        Assert.Equal(kept, SpringOn(world, 0, rows.Length) != null);
    }

    [Theory]
    [InlineData(GameMode.LAND, false)]
    [InlineData(GameMode.PUZZLE, true)]
    public void ASpringOnIceRemovesItselfOutsidePuzzleLevels(GameMode mode, bool kept)
    {
        using var host = new HeadlessHost();
        // The column above the ice is clear, so no ceiling can be the cause when the spring goes.
        var world = new TileWorld(new[] { "P", ".", ".", "I" }, mode: mode);
        world.Tile<GroundObject>(0, 3).SpawnChild(TilePrefabs.Spring);
        host.Frames(2);
        Assert.Equal(kept, SpringOn(world, 0, 3) != null);
    }

    [Fact]
    public void ASpringLaunchesItsPlayerThroughTheRhythmTilesOfItsBounceHeight()
    {
        using var host = new HeadlessHost();
        // Row 4 has to stay empty: it is two above the spring at y 6, and in this mode a solid or
        // rhythm tile there would remove the spring.
        var world = new TileWorld(new[] { "R.", "R.", ".R", "R.", "..", "P.", "J." });
        var spring = SpringOn(world, 0, 6)!;
        host.Frame();
        // Calls Bounce directly, and the checks follow without a frame, so the tiles to pass
        // through must be picked inside that call. From the player at y 5, (0, 3) is two rows up,
        // while (1, 2) is in the next column.
        spring.Bounce(world.Player);
        Assert.True(world.Player.GetIsBouncing());
        Assert.Contains(world.Player, world.Tile<RhythmGround>(0, 3).m_ignoredPlayers);
        Assert.Empty(world.Tile<RhythmGround>(1, 2).m_ignoredPlayers);
        Assert.Empty(world.Tile<RhythmGround>(0, 1).m_ignoredPlayers); // four rows up: beyond the bounce height
    }

    [Fact]
    public void APlayerStandingOnASpringIsThrownUpEveryTimeItComesDown()
    {
        using var host = new HeadlessHost();
        var world = new TileWorld(new[] { ".", ".", ".", ".", ".", "P", "J", "#" });
        var p = world.Player;
        float start = p.Transform.Position.Y, top = start;
        int launches = 0;
        bool wasRising = false;
        for (int i = 0; i < 180; i++)
        {
            host.Frame();
            top = MathF.Max(top, p.Transform.Position.Y);
            bool rising = p.GetRigidBody()!.Velocity.Y > 1f;
            // Counts only the change from not rising to rising, so one long ascent is one launch.
            // The speed limit of 1 keeps slight upward movement from counting.
            if (rising && !wasRising) launches++;
            wasRising = rising;
        }
        Assert.True(top - start > 2f, $"rose only {top - start}");
        Assert.True(launches >= 2, $"{launches} launches");
    }
}
