/*
 * Checks which collision and trigger messages the physics engine sends, and in what order, as
 * shapes begin, keep and stop overlapping. The tests build a small scene, move or switch objects
 * between headless frames, and compare the non-stay events kept by Recorder components with an
 * exact list. Stay events are counted apart, as their number depends on how many steps the overlap
 * lasts.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using static Hopdown.Engine.Tests.Physics.Scene2D;

namespace Hopdown.Engine.Tests.Physics;

public class TriggerTests
{
    public enum Leave { MOVE_AWAY, DISABLE_TRIGGER, DEACTIVATE_TRIGGER_OBJECT, DISABLE_BODY_COLLIDER }

    public static TheoryData<RigidbodyType2D, Leave> Cases()
    {
        var data = new TheoryData<RigidbodyType2D, Leave>();
        // Two body types times four ways of leaving give eight runs; a value added to Leave joins
        // them by itself but needs a case in the test's switch.
        foreach (var type in new[] { RigidbodyType2D.DYNAMIC, RigidbodyType2D.KINEMATIC })
            foreach (var leave in Enum.GetValues<Leave>())
                data.Add(type, leave);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TriggerReportsEnterStayAndExitOnceEach(RigidbodyType2D type, Leave leave)
    {
        using var host = new HeadlessHost();
        var trigger = Tile(0f, 0f, "spikes");
        trigger.IsTrigger = true;
        var triggerRec = trigger.GameObject.AddComponent<Recorder>();
        var (rb, box, rec) = Box("player", -3f, 0f);
        rb.BodyType = type;
        rb.GravityScale = 0f;

        host.Frames(2);
        // The player starts three units away, so no message is due in the first two frames; this
        // jump into the trigger is what must cause the enter.
        rb.Transform.Position = new Vector3(0f, 0.2f, 0f);
        host.Frames(5);
        switch (leave)
        {
            case Leave.MOVE_AWAY: rb.Transform.Position = new Vector3(3f, 0f, 0f); break;
            case Leave.DISABLE_TRIGGER: trigger.Enabled = false; break;
            case Leave.DEACTIVATE_TRIGGER_OBJECT: trigger.GameObject.SetActive(false); break;
            case Leave.DISABLE_BODY_COLLIDER: box.Enabled = false; break;
        }
        host.Frames(5);

        Assert.Equal(new[] { "trigger-enter spikes", "trigger-exit spikes" }, rec.NonStay);
        // Of the five frames spent inside, the first goes to the enter message, so about four
        // stays are due and one either way is let through.
        Assert.InRange(rec.Stays, 3, 5);
        // A deactivated object's own components are off and hear nothing more.
        var expected = leave == Leave.DEACTIVATE_TRIGGER_OBJECT
            ? new[] { "trigger-enter player" }
            : new[] { "trigger-enter player", "trigger-exit player" };
        Assert.Equal(expected, triggerRec.NonStay);
        Assert.False(Physics2D.IsTouching(box, trigger));
    }

    [Fact]
    public void SwitchingTriggerWhileTouchingTurnsTheContactIntoAnOverlap()
    {
        using var host = new HeadlessHost();
        var tile = Tile(0f, 0f, "tile");
        var (rb, _, rec) = Box("box", 0f, 1f);
        host.Frames(20);
        Assert.Equal(new[] { "enter tile" }, rec.NonStay);

        rec.Events.Clear();
        tile.IsTrigger = true;
        host.Frames(20);
        // The solid contact must end with a plain exit before the same pair begins again as an
        // overlap; the last trigger-exit comes when gravity has pulled the box out below.
        Assert.Equal(new[] { "exit tile", "trigger-enter tile", "trigger-exit tile" }, rec.NonStay);
        Assert.True(Pos(rb).Y < -0.5f, "falls through the trigger");
    }

    [Fact]
    public void ReEnabledTriggerStartsAFreshOverlap()
    {
        using var host = new HeadlessHost();
        var trigger = Tile(0f, 0f, "spring");
        trigger.IsTrigger = true;
        var (rb, _, rec) = Box("player", 0f, 0f);
        rb.GravityScale = 0f;
        host.Frames(3);
        // No frame runs between off and on, so the net state is unchanged at the next step; the
        // expected exit and second enter show that the switch itself must end the overlap.
        trigger.Enabled = false;
        trigger.Enabled = true;
        host.Frames(3);
        Assert.Equal(new[] { "trigger-enter spring", "trigger-exit spring", "trigger-enter spring" }, rec.NonStay);
    }

    [Fact]
    public void KinematicTriggerMeetsStaticTriggersAndWallsAndOtherKinematicBodies()
    {
        using var host = new HeadlessHost();
        var coin = Tile(-2f, 0f, "coin");
        coin.IsTrigger = true;
        Tile(-5f, 0f, "wall");
        var (player, _, playerRec) = Box("player", -3.5f, 3f);
        player.BodyType = RigidbodyType2D.KINEMATIC;

        var fireball = new GameObject("fireball");
        var rb = fireball.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.KINEMATIC;
        var shape = fireball.AddComponent<CircleCollider2D>();
        shape.Radius = 0.25f;
        shape.IsTrigger = true;
        var rec = fireball.AddComponent<Recorder>();

        for (int i = 0; i < 50; i++)
        {
            // Along y = 0 towards the wall, passing the coin; the player drops into its path on the way.
            rb.MovePosition(new Vector2(-0.1f * i, 0f));
            // At i = 30 the fireball's target is x = -3, the very spot the player is put on. By i
            // = 49 it is at -4.9, clear of the player and into the wall at -5, and the loop ends
            // there before an exit.
            if (i == 30) player.Transform.Position = new Vector3(-3f, 0f, 0f);
            host.Frame();
        }
        Assert.Equal(new[] { "trigger-enter coin", "trigger-exit coin", "trigger-enter player", "trigger-exit player", "trigger-enter wall" }, rec.NonStay);
        Assert.Equal(new[] { "trigger-enter fireball", "trigger-exit fireball" }, playerRec.NonStay);
    }
}
