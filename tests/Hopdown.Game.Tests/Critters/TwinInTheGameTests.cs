using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Player.Face;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Critters;

/// <summary>The twin met where the shipped worlds place it: the rare twin of the caves.</summary>
public class TwinInTheGameTests
{
    private const int CAVERNS = 1;

    [Fact]
    public void TouchingAShippedTwinTriggerMakesATwinPlayerBesideThePlayerThatRepeatsItsHops()
    {
        using var game = new RunFixture(shipped: true, withLook: true, beforeBoot: () => Screens.ShippedHouse.SaveReturningPlayer());
        game.WaitForHub();
        game.Run.SetWorldIndex(CAVERNS, isSpecial: true);
        game.StartRunAndWaitForWorld();
        Assert.Equal("CrystalCaverns", game.Run.m_currentWorld!.Name);
        var player = game.Actor;
        player.m_health = 99;

        // The world's chunks wake as the player comes near: visit the triggers from the top.
        TwinPlayer? twin = null;
        foreach (var trigger in game.Run.m_worldChild!.GetComponentsInChildren<TwinTrigger>(true).OrderByDescending(t => t.Transform.Position.Y).ToList())
        {
            var at = trigger.Transform.Position + new Vector3(0f, 0.5f, 0f);
            var body = player.GetRigidBody()!;
            body.Position = new Vector2(at.X, at.Y);
            body.Velocity = Vector2.Zero;
            if (game.Until(() => GameObject.FindObjectOfType<TwinPlayer>() != null, 1))
            {
                twin = GameObject.FindObjectOfType<TwinPlayer>();
                break;
            }
        }
        Assert.NotNull(twin);
        Assert.Same(player, game.Run.m_activePlayer);
        Assert.False(twin.GetIsActivePlayer());
        Assert.Equal(player.Transform.Parent, twin.Transform.Parent);
        // It wears the player's look, with a face of its own.
        Assert.NotNull(twin.GetComponentInChildren<FaceController>());
        Assert.NotSame(player.GetComponentInChildren<FaceController>(), twin.GetComponentInChildren<FaceController>());

        var twinRequests = new List<Vector3>();
        twin.OnPlayerMove += d => twinRequests.Add(d);
        Assert.True(game.Until(() => player.GetIsGrounded() && !player.GetIsMoving(), 5));
        player.Move(new Vector3(1f, 0f, 0f));
        Assert.Equal(new[] { new Vector3(1f, 0f, 0f) }, twinRequests);
        // The twin is never given a twin of its own, however long it stands in the trigger.
        game.Host.Seconds(1);
        Assert.Single(GameObject.FindObjectsOfType<TwinPlayer>());
    }
}
