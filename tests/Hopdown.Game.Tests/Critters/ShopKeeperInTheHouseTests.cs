/*
 * Walks the player from the start to the hat button in the house scene and checks that the
 * shopkeeper keeps one column to the left. The loop moves one hop at a time and waits for the
 * keeper to settle before the next, so a failure names the step that broke. At the end the
 * recorded steps and the costume shown for the hat area are checked.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Critters;

public class ShopKeeperInTheHouseTests
{
    [Fact]
    public void TheShopkeeperBesideTheStartFollowsThePlayerToTheButtonsDressedForEachArea()
    {
        using var game = new RunFixture(withLook: true);
        var run = game.Run;
        var keeper = GameObject.FindObjectOfType<ShopKeeper>();
        Assert.NotNull(keeper);
        var player = game.Actor;
        Assert.True(game.Until(() => player.GetIsGrounded() && !player.GetIsMoving(), 5));
        int Column(Component c) { run.CalculateIndex(c.Transform.Position, out int x, out _); return x; }
        // It stands just left of the player's start: the player is already beside it.
        Assert.Equal(Column(player) - 1, Column(keeper!));
        Assert.True(game.Until(() => keeper.m_aggroed, 2));

        var hatArea = GameObject.FindObjectsOfType<ShopKeeperVisualTrigger>().Single(t => t.m_screenType == ScreenType.HAT);
        int hatColumn = Column(hatArea);
        for (int hops = 0; Column(player) > hatColumn; hops++)
        {
            Assert.True(hops < 12, "the player never reached the hat button");
            int from = Column(player);
            Assert.True(game.Until(() =>
            {
                // Landing is tested before another move is requested, so a finished hop does not
                // set off a second one. Move is asked for again on later polls while the player
                // stands still, in case a request did not start a hop.
                if (Column(player) < from && player.GetIsGrounded() && !player.GetIsMoving()) return true;
                if (!player.GetIsMoving()) player.Move(new Vector3(-1f, 0f, 0f));
                return false;
            }, 5),
                $"the player did not hop left from column {from}");
            Assert.True(game.Until(() => !keeper.m_moving && Column(keeper) == Column(player) - 1, 2), "the shopkeeper did not keep one column behind");
        }
        Assert.True(keeper.m_visualObjects[2].ActiveSelf);             // the top hat by the hats
        Assert.Single(keeper.m_visualObjects, o => o.ActiveSelf);
        // One column per step, each step a column on from the last.
        var columns = new List<int> { keeper.m_steps[0] + 1 };
        // Neighbouring columns are paired to check their distance. Steps 7, 6, 5 give the list 8,
        // 7, 6, 5, and each pair differs by one.
        columns.AddRange(keeper.m_steps);
        Assert.All(columns.Zip(columns.Skip(1)), p => Assert.Equal(1, Math.Abs(p.First - p.Second)));
        Assert.All(keeper.m_steps, s => Assert.True(s >= keeper.m_minX));
    }
}
