/*
 * Checks the move markers, the route from a key press to a move request, and the mid-air shift a
 * hat grants. Two tests draw their own grid with PlayerWorld and step a HeadlessHost frame by
 * frame; the other two boot the game through RunFixture and wait until its actor stands in the
 * hub. ShiftHatStub stands in for the hat and counts its displays. Each test settles the actor on
 * the ground first, since grounded and airborne requests have different outcomes.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Player;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Player;

/// <summary>A shift hat that remembers its shifts.</summary>
public sealed class ShiftHatStub : Component, IShiftHat
{
    public bool Used;
    public int Shifts;
    public bool GetIsUsed() => Used;
    public void SetIsUsed(bool used) => Used = used;
    public void UseDisplay(Vector3 from, Vector3 to) => Shifts++;
}

public class MarkerAndShiftTests
{
    [Fact]
    public void MarkersStandAsTallAsTheDropAndHideWhileBusy()
    {
        using var host = new HeadlessHost();
        // Left: a level step. Right: a drop of four rows.
        var world = new PlayerWorld("...", "#P.", "##.", "...", "...", "...", "..#");
        // The markers are read only once the player rests, because they are hidden during a hop or
        // a fall.
        world.Settle(host);
        host.Frame();
        var left = world.Player.m_leftMoveIndicator!;
        var right = world.Player.m_rightMoveIndicator!;
        Assert.True(left.ActiveSelf && right.ActiveSelf);
        Assert.Equal(1f, left.Transform.LocalScale.Y);
        // The right column is open from row 1 to row 5 above a floor in row 6, so the landing lies
        // four rows down, while the marker is expected to be 3 high.
        Assert.InRange(right.Transform.LocalScale.Y, 3f, 3.02f); // the actor rests a hair above its row

        world.Player.Move(PlayerWorld.Right);
        host.Frame();
        Assert.False(left.ActiveSelf || right.ActiveSelf);   // hopping
        world.Player.Move(PlayerWorld.Left);                  // stored
        while (world.Player.GetIsMoving()) host.Frame();
        host.Frames(2);
        Assert.False(left.ActiveSelf || right.ActiveSelf);   // in the air, a request waiting
    }

    [Theory]
    [InlineData(KeyCode.A, -1f)]
    [InlineData(KeyCode.LeftArrow, -1f)]
    [InlineData(KeyCode.D, 1f)]
    [InlineData(KeyCode.RightArrow, 1f)]
    public void AKeyPressReachesThePlayersMoveRequest(KeyCode key, float dir)
    {
        using var f = new RunFixture();
        f.WaitForHub();
        Assert.True(f.Until(() => f.Actor.GetIsGrounded()));
        var asked = new List<float>();
        // The handler is added once the actor is grounded, so only requests made from here on are
        // recorded.
        f.Actor.OnPlayerMove += d => asked.Add(d.X);
        float x = f.Actor.Transform.Position.X;
        f.Host.SetKey(key, true);
        f.Host.Frames(3);                          // held: one request, at the press
        f.Host.SetKey(key, false);
        // Half a second lets the hop finish before the position is compared with one column's
        // travel.
        f.Host.Seconds(0.5);
        Assert.Equal(new[] { dir }, asked);
        Assert.Equal(x + dir, f.Actor.Transform.Position.X, 2);
    }

    [Fact]
    public void MarkersFadeInInTheHubAsInAWorld()
    {
        using var f = new RunFixture();
        f.WaitForHub();
        Assert.True(f.Until(() => f.Actor.GetIsGrounded()));
        // The fade needs time to run; the final alpha is checked as a range, not as an exact
        // value.
        f.Host.Seconds(1.2);
        var marker = f.Actor.m_leftMoveIndicator!;
        Assert.True(marker.ActiveSelf);
        Assert.InRange(marker.GetComponentInChildren<Renderer>()!.SharedMaterial!.Color.a, 0.4f, 0.8f);
    }

    [Fact]
    public void ShiftWaitsFourStepsAfterAHopAndComesOncePerFall()
    {
        using var host = new HeadlessHost();
        var rows = new List<string> { "P....", "#...." };
        for (int i = 0; i < 14; i++) rows.Add(".....");
        rows.Add("#####");
        var world = new PlayerWorld(rows.ToArray());
        var hat = new GameObject("Hat", world.Player.Transform).AddComponent<ShiftHatStub>();
        world.Chunks.m_isPlaying = true;
        world.Settle(host);
        world.Player.Move(PlayerWorld.Right);
        while (world.Player.GetIsMoving()) host.Frame();
        host.Frames(2);
        world.Player.Move(PlayerWorld.Right);                  // too soon: stored instead
        Assert.Equal(0, hat.Shifts);
        world.Player.m_bufferDt = 0f;                          // let the stored request go
        host.Frames(3);
        world.Player.Move(PlayerWorld.Right);
        Assert.Equal(1, hat.Shifts);
        // The ground hop and the shift both raise the start event, while the stored request raised
        // only OnPlayerMove, which makes two starts against three requests.
        Assert.Equal(2, world.StartMoves.Count);
        Assert.Equal(3, world.Moves.Count);
        world.Player.Move(PlayerWorld.Right);                  // once per fall
        Assert.Equal(1, hat.Shifts);
        world.Settle(host);
        Assert.False(hat.Used);                                // the landing gives it back
        // The hop takes the player from column 0 to 1 and the shift to 2. The floor is row 16 (two
        // rows, fourteen of air, then "#####"), so the rest is in row 15.
        Assert.Equal((2, 15), world.Cell);
    }
}
