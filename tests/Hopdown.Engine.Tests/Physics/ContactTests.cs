/*
 * Runs small scenes through the physics step and checks which contact messages arrive, at whom,
 * and where bodies come to rest. Scene2D builds the tiles and boxes, and a Recorder on an object
 * logs the messages it receives. The usual pattern is to let a body settle, clear the log, change
 * one thing and run on, so that the log holds only the effects of that change. Tiles are one unit
 * in size and centred on their position, so a tile at height 0 has its top at 0.5.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using static Hopdown.Engine.Tests.Physics.Scene2D;

namespace Hopdown.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void DynamicBoxLandsOnTileRowWithOneEnterWhoseNormalPointsUp()
    {
        using var host = new HeadlessHost();
        // The row starts at -3, so index 3 is the tile at x = 0 and index 4 its right-hand
        // neighbour.
        var tiles = Row(-3, 3, 0f);
        var tileRec = tiles[3].GameObject.AddComponent<Recorder>();
        // The box is 0.8 wide and stays within tile0's width, so only one enter is due. It should
        // rest at 0.5 + 0.4 = 0.9, with a little slack for the solver.
        var (rb, box, rec) = Box("box", 0f, 6f);

        host.Frames(120);

        Assert.Equal(new[] { "enter tile0" }, rec.NonStay);
        Assert.True(Vector2.Dot(rec.EnterNormal, Vector2.UnitY) > 0.99f, $"normal {rec.EnterNormal}");
        // Relative velocity is the other side's minus one's own: the falling box reads a positive
        // Y, the still tile a negative one.
        Assert.True(rec.EnterRelativeVelocity.Y > 10f, $"relative velocity {rec.EnterRelativeVelocity}");
        Assert.True(rec.Stays > 10);
        // The tile hears of it too, from its side.
        Assert.Equal(new[] { "enter box" }, tileRec.NonStay);
        Assert.True(Vector2.Dot(tileRec.EnterNormal, -Vector2.UnitY) > 0.99f);
        Assert.True(tileRec.EnterRelativeVelocity.Y < -10f);
        // Resting on the tile, position written back to the transform.
        Assert.InRange(Pos(rb).Y, 0.9f, 0.93f);
        Assert.Equal(0f, Pos(rb).X, 3);
        Assert.True(Physics2D.IsTouching(box, tiles[3]));
        Assert.False(Physics2D.IsTouching(box, tiles[4]));
    }

    [Fact]
    public void CircleLandsOnATileAndRestsOnItsRadius()
    {
        using var host = new HeadlessHost();
        Row(-1, 1, 0f);
        var go = new GameObject("ball");
        go.Transform.Position = new Vector3(0f, 4f, 0f);
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<CircleCollider2D>().Radius = 0.3f;
        var rec = go.AddComponent<Recorder>();
        host.Frames(90);
        Assert.Equal(new[] { "enter tile0" }, rec.NonStay);
        Assert.True(Vector2.Dot(rec.EnterNormal, Vector2.UnitY) > 0.99f);
        // Tile top 0.5 plus radius 0.3 gives 0.8.
        Assert.InRange(Pos(go.Transform).Y, 0.8f, 0.83f);
    }

    [Fact]
    public void KinematicHopMakesNoContactsAndTurningDynamicOnTheTileRaisesOneEnter()
    {
        using var host = new HeadlessHost();
        Row(-1, 4, 0f);
        var (rb, _, rec) = Box("box", 0f, 3f);
        host.Frames(90);
        Assert.Equal(new[] { "enter tile0" }, rec.NonStay);
        rec.Events.Clear();

        // Hop three tiles to the right, low enough to overlap the tiles on the way.
        rb.Velocity = Vector2.Zero;
        // Going kinematic ends the contact with tile0, which is the single exit expected below.
        rb.BodyType = RigidbodyType2D.KINEMATIC;
        var start = Pos(rb);
        const int steps = 18;
        for (int i = 1; i <= steps; i++)
        {
            float s = i / (float)steps;
            // The sine lowers the box by up to 0.2 mid-way and returns it to its starting height
            // at s = 1, three units to the right.
            rb.MovePosition(new Vector2(start.X + 3f * s, start.Y - 0.2f * MathF.Sin(s * MathF.PI)));
            host.Frame();
        }
        Assert.Equal(3f, Pos(rb).X, 4);
        // Checks the raw log, not NonStay, so stay messages during the hop would fail too.
        Assert.Equal(new[] { "exit tile0" }, rec.Events);

        rec.Events.Clear();
        // The box now spans 2.6 to 3.4, inside tile3 alone, so its neighbours must stay silent.
        rb.BodyType = RigidbodyType2D.DYNAMIC;
        host.Frames(30);
        Assert.Equal(new[] { "enter tile3" }, rec.NonStay);
    }

    [Fact]
    public void IgnoredPairPassesThroughWhileAThirdBodyCollidesAndIgnoringCanBeUndone()
    {
        using var host = new HeadlessHost();
        var tile = Tile(0f, 0f, "tile");
        var (ghost, ghostBox, ghostRec) = Box("ghost", 0f, 3f);
        var (player, _, playerRec) = Box("player", 0f, 6f);
        Physics2D.IgnoreCollision(ghostBox, tile);
        // The arguments are swapped on purpose: the ignored pair has no order.
        Assert.True(Physics2D.GetIgnoreCollision(tile, ghostBox));

        host.Frames(60);
        Assert.True(Pos(ghost).Y < -1f, $"ghost at {Pos(ghost)}");
        Assert.DoesNotContain(ghostRec.Events, e => e.Contains("tile"));
        Assert.Equal(new[] { "enter tile" }, playerRec.NonStay);

        // Switched back on: placed above the tile again, the ghost lands on it.
        Physics2D.IgnoreCollision(ghostBox, tile, false);
        // Clears the speed gained in the fall, and the next line moves the player out of the way,
        // since it rests where the ghost must land.
        ghost.Velocity = Vector2.Zero;
        player.Transform.Position = new Vector3(5f, 0f, 0f);
        ghost.Transform.Position = new Vector3(0f, 2f, 0f);
        host.Frames(60);
        // No tile message was logged earlier, as checked above, so this enter can only come from
        // the second fall.
        Assert.Contains("enter tile", ghostRec.Events);
        Assert.InRange(Pos(ghost).Y, 0.9f, 0.93f);
    }

    [Fact]
    public void IgnoringATouchingPairEndsTheContact()
    {
        using var host = new HeadlessHost();
        var tile = Tile(0f, 0f, "tile");
        // The box's underside starts at 0.6, just above the tile top, so it settles well within 30
        // frames.
        var (rb, box, rec) = Box("box", 0f, 1f);
        host.Frames(30);
        rec.Events.Clear();
        Physics2D.IgnoreCollision(box, tile);
        host.Frames(30);
        Assert.Equal(new[] { "exit tile" }, rec.NonStay);
        // The exit alone would not show that the tile stopped holding the box; falling below the
        // tile's centre does.
        Assert.True(Pos(rb).Y < 0f);
    }

    [Fact]
    public void ChildColliderBelongsToTheParentBodyAndBothObjectsHearTheContact()
    {
        using var host = new HeadlessHost();
        Row(-2, 2, 0f);
        var root = new GameObject("actor");
        root.Transform.Position = new Vector3(1f, 4f, 0f);
        var rb = root.AddComponent<Rigidbody2D>();
        var rootRec = root.AddComponent<Recorder>();
        var child = new GameObject("hitbox", root.Transform);
        child.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var box = child.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.8f, 0.8f);
        var childRec = child.AddComponent<Recorder>();

        // The link to the parent's body exists at once, before any frame has run.
        Assert.Same(rb, box.AttachedRigidbody);
        host.Frames(90);

        Assert.Equal(new[] { "enter tile1" }, childRec.NonStay);
        Assert.Equal(new[] { "enter tile1" }, rootRec.NonStay);
        // The child's bottom rests on the tile top: root y = 0.5 + 0.4 + 0.5.
        Assert.InRange(Pos(rb).Y, 1.4f, 1.43f);
        Assert.InRange(Pos(box).Y, 0.9f, 0.93f);
    }

    [Fact]
    public void BodyAddedAfterItsCollidersTakesThemOverAndGivesThemBackWhenRemoved()
    {
        using var host = new HeadlessHost();
        Row(-1, 1, 0f);
        var go = new GameObject("crate");
        go.Transform.Position = new Vector3(0f, 3f, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.8f, 0.8f);
        // Without a body the collider is static, so ten frames must leave it hanging at 3.
        host.Frames(10);
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(3f, Pos(box).Y);

        var rb = go.AddComponent<Rigidbody2D>();
        Assert.Same(rb, box.AttachedRigidbody);
        host.Frames(60);
        Assert.InRange(Pos(box).Y, 0.9f, 0.93f);

        EngineObject.DestroyImmediate(rb);
        Assert.Null(box.AttachedRigidbody);
        // Losing the body must not remove the collider from the world. The query point lies inside
        // the crate, which spans 0.5 to 1.3, and above the tile.
        Assert.True(box.GetIsRegistered());
        Assert.Equal("crate", Physics2D.OverlapPoint(new Vector2(0f, 0.9f))?.Name);
    }

    [Fact]
    public void DestroyedObjectGetsNoMessagesAndTheOtherSideHearsTheExit()
    {
        using var host = new HeadlessHost();
        var tile = Tile(0f, 0f, "tile");
        var tileRec = tile.GameObject.AddComponent<Recorder>();
        var (rb, _, rec) = Box("box", 0f, 1f);
        host.Frames(20);
        tileRec.Events.Clear();

        // Destroy takes effect at the end of the frame; from then on the box hears nothing.
        EngineObject.Destroy(rb.GameObject);
        host.Frame();
        // Drops whatever the box heard during the frame in which it was still alive.
        rec.Events.Clear();
        host.Frames(3);
        Assert.Empty(rec.Events);
        Assert.Equal(new[] { "exit box" }, tileRec.NonStay);
    }
}
