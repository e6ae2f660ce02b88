/*
 * Checks raycasts, overlap queries and collider bounds against scenes whose geometry can be worked
 * out by hand. Build lays out a column of ground tiles, a coin trigger above it and a separate
 * tile to the right; the last two tests make scenes of their own. Queries can be asked straight
 * after creation, without running a frame, whereas the test that moves a parent runs one before it
 * asks again. Layer filters are bit masks, so a layer number must be shifted before use.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using static Hopdown.Engine.Tests.Physics.Scene2D;

namespace Hopdown.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// These are layer numbers, not masks; a query needs 1 &lt;&lt; GROUND.
    /// </summary>
    private const int GROUND = 8, PICKUPS = 9;

    /// <summary>A column of tiles at x = 0, y = 0, -1, -2, a coin trigger at y = 2 and a tile on another layer at x = 3.</summary>
    private static void Build()
    {
        foreach (var y in new[] { 0, -1, -2 }) Tile(0f, y, $"t{y}").GameObject.Layer = GROUND;
        var coin = Tile(0f, 2f, "coin");
        // Triggers are found by the queries unless the mask or hitTriggers leaves them out.
        coin.IsTrigger = true;
        coin.GameObject.Layer = PICKUPS;
        var other = Tile(3f, 0f, "other");
        other.GameObject.Layer = GROUND;
    }

    /// <summary>
    /// Distances run from the origin to the near face: from y = 5 to the coin's top at 2.5 is 2.5,
    /// and to t0's top at 0.5 is 4.5. With a mask for the ground alone the ray passes through the
    /// coin.
    /// </summary>
    [Theory]
    // origin x, y, direction x, y, distance, mask, hit name (null: miss), distance
    [InlineData(0f, 5f, 0f, -1f, 100f, Physics2D.ALL_LAYERS, "coin", 2.5f)]
    [InlineData(0f, 5f, 0f, -1f, 100f, 1 << GROUND, "t0", 4.5f)]
    [InlineData(0f, 5f, 0f, -1f, 4f, 1 << GROUND, null, 0f)]           // too short
    [InlineData(0f, -0.7f, 0f, -1f, 100f, 1 << GROUND, "t-1", 0f)]     // starts inside
    [InlineData(-5f, 0f, 1f, 0f, 100f, 1 << GROUND, "t0", 4.5f)]
    [InlineData(1.5f, 0f, 1f, 0f, 100f, 1 << GROUND, "other", 1f)]
    [InlineData(0f, 5f, 0f, 1f, 100f, Physics2D.ALL_LAYERS, null, 0f)]  // away from everything
    [InlineData(0f, 5f, 0f, 0f, 100f, Physics2D.ALL_LAYERS, null, 0f)]  // no direction
    public void RaycastReturnsTheNearestHit(float ox, float oy, float dx, float dy, float dist, int mask, string? name, float expected)
    {
        using var host = new HeadlessHost();
        Build();
        var hit = Physics2D.Raycast(new Vector2(ox, oy), new Vector2(dx, dy), dist, mask);
        // A null name marks a row that must miss; the hit itself converts to false.
        if (name == null)
        {
            Assert.False(hit);
            return;
        }
        Assert.True(hit);
        Assert.Equal(name, hit.Collider!.Name);
        Assert.Equal(expected, hit.Distance, 2);
        // A ray that starts inside a collider reports distance 0 and its own origin as the hit
        // point.
        if (expected == 0f) Assert.Equal(new Vector2(ox, oy), hit.Point);
    }

    [Fact]
    public void RaycastAllIsSortedByDistanceWithTriggerFlags()
    {
        using var host = new HeadlessHost();
        Build();
        var hits = Physics2D.RaycastAll(new Vector2(0f, 5f), -Vector2.UnitY, 10f);
        Assert.Equal(new[] { "coin", "t0", "t-1", "t-2" }, hits.Select(h => h.Collider!.Name));
        Assert.Equal(new[] { true, false, false, false }, hits.Select(h => h.IsTrigger));
        // The tiles touch, yet each is reported where the ray enters its top, one unit after the
        // last.
        Assert.Equal(new[] { 2.5f, 4.5f, 5.5f, 6.5f }, hits.Select(h => MathF.Round(h.Distance, 2)));
        Assert.All(hits.Skip(1), h => Assert.Equal(Vector2.UnitY, h.Normal));
    }

    [Fact]
    public void OverlapQueriesFindCollidersByPointAndBox()
    {
        using var host = new HeadlessHost();
        Build();
        Assert.Equal("t-1", Physics2D.OverlapPoint(new Vector2(0.2f, -1.2f))?.Name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.2f, 0f)));
        // The coin is at this point but on another layer; the next line excludes it by its trigger
        // flag instead.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0f, 2f), 1 << GROUND));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0f, 2f), hitTriggers: false));

        var found = new List<Collider2D>();
        // The box spans x from -0.25 to 3.25 and so reaches both tiles, while its half height of
        // 0.25 stays clear of t-1, whose top is at -0.5.
        Physics2D.OverlapBoxAll(new Vector2(1.5f, 0f), new Vector2(3.5f, 0.5f), 0f, found);
        Assert.Equal(new[] { "t0", "other" }, found.Select(c => c.Name));
        // Narrowed to 0.75 to 2.25, it fits in the gap between the tiles.
        Assert.Null(Physics2D.OverlapBox(new Vector2(1.5f, 0f), new Vector2(1.5f, 0.5f)));
    }

    [Fact]
    public void DisabledCollidersAndSimulationOffBodiesAreNotHit()
    {
        using var host = new HeadlessHost();
        var tile = Tile(0f, 0f, "tile");
        var (rb, _, _) = Box("box", 0f, 3f);
        rb.GravityScale = 0f;
        Assert.Equal("box", Physics2D.Raycast(new Vector2(0f, 10f), -Vector2.UnitY).Collider!.Name);
        // No frame runs in this test, so the next query must see the change at once and reach the
        // tile below.
        rb.Simulated = false;
        Assert.Equal("tile", Physics2D.Raycast(new Vector2(0f, 10f), -Vector2.UnitY).Collider!.Name);
        tile.Enabled = false;
        Assert.False(Physics2D.Raycast(new Vector2(0f, 10f), -Vector2.UnitY));
    }

    [Fact]
    public void StaticCollidersFollowTheirTransformsWithParentScaleAndOffset()
    {
        using var host = new HeadlessHost();
        var chunk = new GameObject("chunk");
        var tileGo = new GameObject("tile", chunk.Transform);
        tileGo.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var box = tileGo.AddComponent<BoxCollider2D>();
        box.Offset = new Vector2(0f, 0.5f);
        host.Frame();
        // The offset lifts the centre from 0 to 0.5.
        Assert.Equal(new Bounds2D(new Vector2(1f, 0.5f), Vector2.One), Round(box.Bounds));

        // Moving and scaling the parent moves the collider before the next step's queries.
        chunk.Transform.Position = new Vector3(10f, -4f, 0f);
        chunk.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        host.Frame();
        // The parent's scale acts on position, offset and size: x = 10 + 2 * 1 = 12, y = -4 + 2 *
        // 0.5 = -3, and the unit box becomes 2 wide.
        Assert.Equal(new Bounds2D(new Vector2(12f, -3f), new Vector2(2f, 2f)), Round(box.Bounds));
        Assert.Equal("tile", Physics2D.OverlapPoint(new Vector2(12.9f, -2.1f))?.Name);
        // The old place must be empty, or a stale copy of the collider would still be found there.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1f, 0.5f)));

        // Scaled by 2 the box is now 1 wide and ends at x = 12.5, short of the point at 12.9 that
        // it covered before.
        box.Size = new Vector2(0.5f, 0.5f);
        host.Frame();
        Assert.Null(Physics2D.OverlapPoint(new Vector2(12.9f, -2.1f)));
    }

    /// <summary>
    /// Strips float noise from the transform maths so that bounds can be compared for exact
    /// equality.
    /// </summary>
    private static Bounds2D Round(Bounds2D b) => new(
        new Vector2(MathF.Round(b.Center.X, 3), MathF.Round(b.Center.Y, 3)),
        new Vector2(MathF.Round(b.Size.X, 3), MathF.Round(b.Size.Y, 3)));
}
