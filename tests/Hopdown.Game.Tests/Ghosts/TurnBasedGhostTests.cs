/*
 * Tests the ghost that moves only when its target hops, and the spawner that creates it.
 * SpawnerUnderPlayer settles a player on flat ground and puts a spawner at the same spot, so a few
 * frames later the trigger fires and the player has a following ghost. Each hop then moves the
 * ghost one step toward the place where the hop began, and further spawners make the existing
 * ghost grow. Distances are therefore measured from the hop's start and checked right after Move,
 * before a frame runs.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Progression;
using Hopdown.Game.Tests.Player;

namespace Hopdown.Game.Tests.Ghosts;

public class TurnBasedGhostTests
{
    private static readonly string[] Flat = { "..........", "....P.....", "##########" };

    /// <summary>
    /// The game mode is set before the spawner exists, so the ghost is created under the mode being
    /// tested. The player must have settled first, because the spawner takes its position.
    /// </summary>
    private static (PlayerWorld world, TurnGhostSpawner spawner) SpawnerUnderPlayer(HeadlessHost host, bool puzzle = false)
    {
        var world = new PlayerWorld(Flat);
        if (puzzle) world.Chunks.m_gameMode = GameMode.PUZZLE;
        Assert.True(world.Settle(host));
        var spawner = TurnGhostPrefabs.Spawner.Instantiate(world.Player.Transform.Position, Quaternion.Identity).GetComponent<TurnGhostSpawner>()!;
        return (world, spawner);
    }

    [Theory]
    [InlineData(false, 0.1f)] // 5 away, beyond the fast distance: the small fast step (4.9 left)
    [InlineData(true, 0.5f)]  // puzzle levels always take the ordinary step (4.5 left)
    public void AHopBringsTheGhostOneStepCloser(bool puzzle, float step)
    {
        using var host = new HeadlessHost();
        var (world, spawner) = SpawnerUnderPlayer(host, puzzle);
        host.Frames(3); // the player's body enters the trigger
        var ghost = Assert.IsType<TurnBasedGhost>(world.Player.GetFollowingTurnGhost());
        // Kept because the player leaves this spot with the hop, while the ghost steps toward it.
        var start = world.Player.Transform.Position;
        float before = Vector3.Distance(ghost.Transform.Position, start);
        Assert.Equal(5f, before, 1);
        Assert.False(spawner.m_visual!.ActiveSelf);

        world.Player.Move(PlayerWorld.Right);
        Assert.Single(world.StartMoves);
        // No frame has run since Move, so the step is part of the hop's start itself and not of a
        // later update.
        Assert.Equal(before - step, Vector3.Distance(ghost.Transform.Position, start), 4);
        // Between hops it stays put.
        var at = ghost.Transform.Position;
        Assert.True(world.Settle(host));
        Assert.Equal(at, ghost.Transform.Position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void EachFurtherSpawnerGrowsTheGhostAtOnceAndItsScaleInTurn(int growths)
    {
        using var host = new HeadlessHost();
        var (world, first) = SpawnerUnderPlayer(host);
        host.Frames(3);
        var ghost = (TurnBasedGhost)world.Player.GetFollowingTurnGhost()!;
        for (int i = 0; i < growths; i++)
        {
            // A new spawner is needed for each growth, since one spawner serves a character only
            // once. It may stand anywhere because Trigger is called directly.
            var other = TurnGhostPrefabs.Spawner.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<TurnGhostSpawner>()!;
            other.Trigger(world.Player);
        }
        // Step length and size change with the trigger, before any frame: two growths give 0.5 +
        // 0.5 * 2 = 1.5 and size 3.
        Assert.Equal(0.5f + 0.5f * growths, ghost.m_turnMoveDistance, 4);
        Assert.Equal(1 + growths, ghost.GetSize());
        // The scale is animated one growth after another, at about 0.6 s each plus a margin. Two
        // growths take 1.4 s and end at 1.25 * 1.25 = 1.5625.
        host.Seconds(0.6 * growths + 0.2);
        Assert.Equal(MathF.Pow(1.25f, growths), ghost.Transform.LocalScale.X, 3);
        Assert.False(ghost.m_poweringUp);
        Assert.Same(ghost, world.Player.GetFollowingTurnGhost());
    }

    [Fact]
    public void TheSameSpawnerServesACharacterOnceUntilReset()
    {
        using var host = new HeadlessHost();
        var (world, spawner) = SpawnerUnderPlayer(host);
        host.Frames(3);
        var ghost = (TurnBasedGhost)world.Player.GetFollowingTurnGhost()!;
        // The player was already served when it entered the trigger, so this call must change
        // nothing.
        spawner.Trigger(world.Player);
        Assert.Equal(1, ghost.GetSize());
        spawner.Reset(world.Player);
        Assert.True(spawner.m_visual!.ActiveSelf);
        spawner.Trigger(world.Player);
        Assert.Equal(2, ghost.GetSize());
        // After the reset the spawner feeds the ghost that already follows the player and does not
        // create a second one.
        Assert.Single(GameObject.FindObjectsOfType<TurnBasedGhost>());
        Assert.True(TurnGhostSpawner.GetIsChasingActivePlayer());
    }

    [Fact]
    public void ACharacterThatIsNeitherTheActivePlayerNorAPuppyIsIgnored()
    {
        using var host = new HeadlessHost();
        var (world, spawner) = SpawnerUnderPlayer(host);
        // Cleared before any frame runs, so the player is no longer the active one when its body
        // enters the trigger.
        world.Chunks.m_activePlayer = null;
        host.Frames(3);
        Assert.Null(world.Player.GetFollowingTurnGhost());
        // An ignored character is not recorded either, so the spawner has not been used up for it.
        Assert.Empty(spawner.m_triggeredTargets);
    }

    [Fact]
    public void PopOfASizeTwoGhostCreditsTenAndShowsPlusOneHundred()
    {
        using var host = new HeadlessHost();
        var coins = CoinManager.Instance!;
        var (world, spawner) = SpawnerUnderPlayer(host);
        coins.m_player = world.Player;
        host.Frames(3);
        var ghost = (TurnBasedGhost)world.Player.GetFollowingTurnGhost()!;
        ghost.Powerup();
        int scoreBefore = coins.GetScore(), coinsBefore = coins.GetCoinCount();
        ghost.Destroy();
        // The second call comes before the frame that removes the ghost, and it must not pay
        // again.
        ghost.Destroy();
        host.Frame();
        Assert.Equal(coinsBefore + 10, coins.GetCoinCount());
        Assert.Equal(scoreBefore + 100, coins.GetScore());
        Assert.Equal("+100", ghost.m_lastPopText);
        Assert.False(ghost.Exists());
        Assert.Null(world.Player.GetFollowingTurnGhost());
        // Its hop handler went with it.
        world.Player.Move(PlayerWorld.Right);
        // The hop still starts normally after the ghost is gone, with the player's move event
        // raised once.
        Assert.Single(world.StartMoves);
    }

    [Fact]
    public void AStepEndingWithinHalfAUnitKillsTheTargetAndRemovesTheGhost()
    {
        using var host = new HeadlessHost();
        var (world, spawner) = SpawnerUnderPlayer(host, puzzle: true);
        // Set before the trigger fires, so the ghost starts 1.4 to the right and not at the usual
        // 5 units.
        spawner.m_offset = new Vector3(1.4f, 0f, 0f);
        host.Frames(3);
        var ghost = (TurnBasedGhost)world.Player.GetFollowingTurnGhost()!;
        int health = world.Player.m_health;
        // A hop left: the ghost steps 0.5 toward where the hop starts, ending 0.9 away; the next one kills.
        world.Player.Move(PlayerWorld.Left);
        Assert.True(ghost.Exists());
        Assert.True(world.Settle(host));
        // The first hop carried the player away, so the ghost is put back at 0.9. The next step of
        // 0.5 leaves 0.4, which is within the half unit that kills.
        ghost.Transform.Position = world.Player.Transform.Position + new Vector3(0.9f, 0f, 0f);
        world.Player.Move(PlayerWorld.Left);
        host.Frame();
        Assert.False(ghost.Exists());
        // The kill costs a single point of health.
        Assert.Equal(health - 1, world.Player.m_health);
        Assert.Equal(DeathCause.GHOST, world.Player.GetDeathCause());
    }
}
