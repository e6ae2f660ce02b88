/*
 * Checks the shared clocks behind rhythm tiles and what their changes do to a player.
 * RhythmManager keeps one clock for each setting; tiles join during their first frame, and the
 * clocks stand still until StartUpdating. Tests therefore run a frame before they touch m_clocks,
 * and set a clock's time before starting it. With the default timing a tile is solid up to 1 and
 * passable from there to 2, and the chosen clock values build on that.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Ground.Tiles;
using Hopdown.Game.Tests.Player;

namespace Hopdown.Game.Tests.Tiles;

public class RhythmTests
{
    private static RhythmGround Tile(RhythmData data)
    {
        var tile = TilePrefabs.Rhythm.Instantiate().GetComponent<RhythmGround>()!;
        // The data must be set before the first frame, because it decides which clock the tile
        // joins.
        tile.m_rhythmData = data;
        return tile;
    }

    [Fact]
    public void ClocksAreOnePerSettingAndOffsetClocksTakeTheSecondColour()
    {
        using var host = new HeadlessHost();
        var manager = RhythmManager.Instance!;
        var a = Tile(new RhythmData(1f, 1f, 0.5f, 0f));
        // The sums of these bit patterns are equal; the settings are not.
        var b = Tile(new RhythmData(0.5f, 1f, 1f, 0f));
        var c = Tile(new RhythmData(1f, 1f, 0.5f, 0.5f));
        // A curve of its own does not set this tile apart: with the same four numbers it has to
        // share a clock with the first tile.
        var sameAsA = Tile(new RhythmData(1f, 1f, 0.5f, 0f) { m_animCurve = Hopdown.Engine.Maths.AnimationCurve.Linear(0f, 0f, 1f, 1f) });
        host.Frame();
        Assert.Equal(3, manager.m_clocks.Count);
        Assert.Contains(manager.m_clocks, k => k.m_rhythmObjects.SequenceEqual(new[] { a, sameAsA }));
        Assert.Contains(manager.m_clocks, k => k.m_rhythmObjects.SequenceEqual(new[] { b }));
        var offset = manager.m_clocks.Single(k => k.m_rhythmObjects.Contains(c));
        Assert.Equal(manager.m_colourTwo, offset.m_colour);
        Assert.All(manager.m_clocks.Where(k => k != offset), k => Assert.Equal(manager.m_colourOne, k.m_colour));
        // Every clock draws with a material of its own: two beats never write one "_Alpha".
        Assert.Equal(3, manager.m_clocks.Select(k => k.m_material).Distinct().Count());
        Assert.Same(manager.m_clocks[0].m_material, a.m_visual!.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    /// <summary>
    /// Chunks switch on as actors come near, so a beat's first tile may start long after the
    /// clocks did: its beat still keeps time from their start, as one that was there all along.
    /// </summary>
    [Fact]
    public void ABeatWhoseFirstTileStartsLateKeepsTimeFromTheClocksStart()
    {
        using var host = new HeadlessHost();
        Tile(new RhythmData(1f, 1f, 0.5f, 0f));
        host.Frame();
        RhythmManager.Instance!.StartUpdating();
        // Lets the first clock run on before the second beat exists, so a late clock that began
        // from its bare offset would show a different time.
        host.Frames(37);
        Tile(new RhythmData(1f, 1f, 0.5f, 0.5f));
        host.Frames(2);
        var clocks = RhythmManager.Instance.m_clocks;
        Assert.Equal(2, clocks.Count);
        // The late clock must be the first one shifted by its offset and wrapped. With a period of
        // 2 and the first clock at 1.8, the second has to read 0.3.
        Assert.Equal((clocks[0].m_fixedDt + 0.5f) % clocks[0].GetPeriod(), clocks[1].m_fixedDt, 4);
    }

    [Theory]
    // clock, solid, look (1 solid, the blink curve over 0.5..1, 0.25 passable)
    [InlineData(0f, true, 1f)]
    [InlineData(0.5f, true, 1f)]
    [InlineData(1f, true, 0.6f)]
    [InlineData(1.0001f, false, 0.25f)]
    [InlineData(1.99f, false, 0.25f)]
    public void WithTheDefaultsATileIsSolidUpToOneInclusive(float clock, bool solid, float look)
    {
        var data = new RhythmData();
        Assert.Equal(solid, clock <= data.m_rhythmTimer);
        Assert.Equal(look, RhythmContainer.GetLook(data, clock), 3);
    }

    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(1.5f, false)]
    [InlineData(1.6f, false)]
    [InlineData(1.625f, true)] // 1.625 + 1.25 × 0.3 = 2: solid again within one and a quarter hops
    public void PathQueriesSeeATileTurningSolidWithinAHopAndAQuarter(float clock, bool blocked)
    {
        using var host = new HeadlessHost();
        var world = new TileWorld(new[] { "P", "R" });
        host.Frame();
        var tile = world.Tile<RhythmGround>(0, 1);
        // The cases above are worked out for this speed, so a changed default fails here first.
        // The look-ahead is 1.25 × 0.3 = 0.375: from 1.6 it ends at 1.975, still passable, and
        // from 1.625 it reaches 2.
        Assert.Equal(0.3f, tile.m_playerSpeed);
        // The clocks are not started and no frame follows, so the query sees exactly this value.
        tile.m_fixedDt = clock;
        Assert.Equal(blocked, tile.GetIsBlocked());
    }

    [Fact]
    public void ThePlayerFallsThroughWhenItsTileTurnsPassableAndNothingTicksBeforeTheStart()
    {
        using var host = new HeadlessHost();
        var world = new TileWorld(new[] { "P", "R", ".", "#" });
        var p = world.Player;
        Assert.True(TileWorld.Settle(host, p));
        // Two seconds are a whole default period. Had the clock been running, the tile would have
        // turned passable in that time and dropped the player.
        host.Seconds(2);
        Assert.Equal((0, 0), world.CellOf(p)); // the clocks wait for the world to go live
        RhythmManager.Instance!.StartUpdating();
        Assert.True(host.RunUntil(() => world.CellOf(p) == (0, 2) && p.GetIsGrounded(), 120));
        RhythmManager.Instance.Clear();
        Assert.Empty(RhythmManager.Instance.m_clocks);
        Assert.False(RhythmManager.Instance.m_updating);
    }

    [Fact]
    public void APlayerInsideATileWhenItTurnsSolidIsNotPushedOutButFallsThrough()
    {
        using var host = new HeadlessHost();
        var world = new TileWorld(new[] { "P", "R", ".", ".", "#" });
        var p = world.Player;
        var tile = world.Tile<RhythmGround>(0, 1);
        host.Frame();
        var clock = RhythmManager.Instance!.m_clocks[0];
        // Just before the tile turns solid again, the player sits low inside it, still.
        clock.m_fixedDt = 1.98f;
        // Puts the tile itself in the passable state that fits the clock before the body is moved
        // into it. The change to solid then comes from the running clock, 0.02 later.
        tile.CollisionUpdate(false, 1.98f);
        p.GetRigidBody()!.Position = new System.Numerics.Vector2(0f, -1.2f);
        p.GetRigidBody()!.Velocity = System.Numerics.Vector2.Zero;
        RhythmManager.Instance.StartUpdating();
        host.Frames(3);
        Assert.Contains(p, tile.m_ignoredPlayers);
        Assert.True(host.RunUntil(() => world.CellOf(p) == (0, 3) && p.GetIsGrounded(), 120));
        // Released when the tile next turns passable.
        Assert.True(host.RunUntil(() => tile.m_ignoredPlayers.Count == 0, 120));
        // An empty list is not enough. The ignored pair in the physics has to be undone as well,
        // or the player would go on falling through the tile once it is solid.
        Assert.False(Physics2D.GetIgnoreCollision(tile.m_myCollider!, p.GetCollider()!));
    }

    [Fact]
    public void APlayerStandingOnTheGroundInATilesCellStaysPutWhenTheTileTurnsSolid()
    {
        using var host = new HeadlessHost();
        var world = new TileWorld(new[] { "P", ".", "R", "#" });
        var p = world.Player;
        var tile = world.Tile<RhythmGround>(0, 2);
        host.Frame();
        var clock = RhythmManager.Instance!.m_clocks[0];
        // Just past the solid half, which leaves the player almost the whole passable half to fall
        // two cells and land inside the tile's cell.
        clock.m_fixedDt = 1.05f;
        RhythmManager.Instance.StartUpdating();
        Assert.True(host.RunUntil(() => world.CellOf(p) == (0, 2) && p.GetIsGrounded(), 120));
        Assert.True(host.RunUntil(() => tile.m_prevEnabled, 120));
        // Ten frames with the tile solid give any push out of the overlap time to show as a
        // sideways shift or a change of cell.
        host.Frames(10);
        Assert.Contains(p, tile.m_ignoredPlayers);
        Assert.Equal(0f, p.Transform.Position.X, 3);
        Assert.Equal((0, 2), world.CellOf(p));
    }
}
