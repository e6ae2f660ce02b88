/*
 * Tests two companions that react to the player: a twin that copies movement requests, and a
 * shopkeeper that walks after the player column by column and changes outfit with the screen. The
 * movement tests draw the level as text rows, with P where the player starts, advance the host by
 * frames or seconds, and then read the recorded requests or steps.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Player;

namespace Hopdown.Game.Tests.Critters;

public class CompanionTests
{
    [Fact]
    public void TheTwinRepeatsFreshRequestsOnlyNotThePlayersRetries()
    {
        using var host = new HeadlessHost();
        var world = new PlayerWorld("..........", "....P.....", "##########");
        Assert.True(world.Settle(host));
        var triggerGo = new GameObject("Twin");
        // Placing the trigger on the player makes them overlap, so the twin appears within the
        // next few frames.
        triggerGo.Transform.Position = world.Player.Transform.Position;
        triggerGo.AddComponent<TwinTrigger>();
        BoxCollider2D.AddTrigger(triggerGo, new Vector2(0.8f, 0.8f));
        host.Frames(3);
        // Single also fails if the trigger spawned more than one twin.
        var twin = GameObject.FindObjectsOfType<PlayerController>().Single(p => !ReferenceEquals(p, world.Player));
        Assert.Equal(world.Player.Transform.Position.X - 1f, twin.Transform.Position.X, 3);
        Assert.False(twin.GetIsActivePlayer());
        var twinRequests = new List<Vector3>();
        twin.OnPlayerMove += d => twinRequests.Add(d);

        // A request during a hop is stored and retried by the player: the retry is not repeated.
        world.Player.Move(PlayerWorld.Right);
        host.Frame();
        // One frame after the first request the hop is still running, so this request is the one
        // stored for a retry.
        world.Player.Move(PlayerWorld.Right);
        Assert.True(world.Settle(host));
        Assert.Equal(2, world.Moves.Count);
        // Two Move calls give two twin requests; repeating the retry as well would make a third.
        Assert.Equal(2, twinRequests.Count);
        Assert.Single(GameObject.FindObjectsOfType<TwinLink>());

        // A destroyed twin lets go of the player's requests.
        GameObject.Destroy(twin.GameObject);
        host.Frame();
        world.Player.Move(PlayerWorld.Left);
        Assert.Equal(2, twinRequests.Count);
    }

    [Fact]
    public void TheShopkeeperFollowsAColumnPerStepAndNeverLeftOfItsLimit()
    {
        using var host = new HeadlessHost();
        var world = new PlayerWorld("..........", ".......P..", "##########");
        // The keeper's limit lies one column right of the grid's lowest, so 3 gives an m_minX of
        // 4.
        world.Chunks.m_grid.m_lowestX = 3;
        var keeper = new GameObject("ShopKeeper").AddComponent<ShopKeeper>();
        // Column 6 is directly left of the player in column 7, so the keeper has no reason to step
        // yet.
        keeper.Transform.Position = world.Chunks.CalculatePosition(6, 1);
        host.Frames(2);
        Assert.Equal(4, keeper.m_minX);
        Assert.True(keeper.m_aggroed); // the player stands right of it
        Assert.Empty(keeper.m_steps);

        // Sets the body's position directly instead of hopping, so the keeper has only the new
        // position to react to.
        void PlayerTo(int column)
        {
            var at = world.Chunks.CalculatePosition(column, 1);
            world.Player.GetRigidBody()!.Position = new Vector2(at.X, at.Y);
        }
        // With the player in column 5 the keeper heads for column 4, one to the left. It walks
        // there from 6 as the steps 5 and 4, and only the first is recorded after 0.1 seconds.
        PlayerTo(5);
        host.Seconds(0.1);
        Assert.Equal(new[] { 5 }, keeper.m_steps);
        host.Seconds(1);
        Assert.Equal(new[] { 5, 4 }, keeper.m_steps);
        Assert.Equal(world.Chunks.CalculatePosition(4, 1).X, keeper.Transform.Position.X, 3);
        // A player further left than the limit allows is not followed there.
        PlayerTo(2);
        host.Seconds(1);
        Assert.Equal(new[] { 5, 4 }, keeper.m_steps);
        // A player on the limit's column has the keeper wait beside it on the right, not on its column.
        PlayerTo(4);
        host.Seconds(0.5);
        Assert.Equal(new[] { 5, 4, 5 }, keeper.m_steps);
        // The keeper now heads for column 7, left of the player in 8, and passes through 6 on its
        // way from 5.
        PlayerTo(8);
        host.Seconds(0.5);
        Assert.Equal(new[] { 5, 4, 5, 6, 7 }, keeper.m_steps);
    }

    [Fact]
    public void OutfitsShowOneAreaEachAndToleratesFewerOutfits()
    {
        using var host = new HeadlessHost();
        var keeper = new GameObject("ShopKeeper").AddComponent<ShopKeeper>();
        var outfits = Enumerable.Range(0, 3).Select(i => new GameObject("Outfit" + i)).ToList();
        keeper.m_visualObjects.AddRange(outfits);
        // The screen picks an outfit by its place in the list: HAT shows the third and COSTUME the
        // second.
        keeper.SetVisuals(ScreenType.HAT);
        Assert.Equal(new[] { false, false, true }, outfits.Select(o => o.ActiveSelf));
        keeper.SetVisuals(ScreenType.PUZZLE); // its outfit is missing: all hidden
        Assert.All(outfits, o => Assert.False(o.ActiveSelf));
        keeper.SetVisuals(ScreenType.COSTUME);
        Assert.Equal(new[] { false, true, false }, outfits.Select(o => o.ActiveSelf));
    }
}
