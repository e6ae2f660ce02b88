using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Progression;
using Hopdown.Game.Tests.Ghosts;
using Hopdown.Game.Tests.Player;

namespace Hopdown.Game.Tests.Critters;

public class LootPinataTests
{
    // The player stands on a ledge of one tile ('P' over '#'); 'R' marks the rabbit's cell, on the floor.
    private static (PlayerWorld world, LootPinata rabbit) Scene(HeadlessHost host, string[] rows)
    {
        var world = new PlayerWorld(rows.Select(r => r.Replace('R', '.')).ToArray());
        var (x, y) = world.CellOf('R', rows);
        var rabbit = CritterPrefabs.BuildRabbit<LootPinata>().GetComponent<LootPinata>()!;
        rabbit.Transform.Position = world.Chunks.CalculatePosition(x, y);
        host.Frame();
        return (world, rabbit);
    }

    private static string[] Rows(int dx, int dy)
    {
        // Rabbit at column 6 on the bottom floor; the player dx columns right and dy rows up.
        int w = 14, floorRow = dy + 2;
        var rows = new List<string>();
        for (int r = 0; r <= floorRow; r++) rows.Add(new string('.', w));
        char[] Row(int r) => rows[r].ToCharArray();
        void Set(int r, int c, char ch) { var a = Row(r); a[c] = ch; rows[r] = new string(a); }
        rows[floorRow] = new string('#', w);
        Set(floorRow - 1, 6, 'R');
        Set(floorRow - 1 - dy, 6 + dx, 'P');
        Set(floorRow - dy, 6 + dx, '#');
        return rows.ToArray();
    }

    [Theory]
    [InlineData(3, 6, true)]
    [InlineData(-3, 6, false)] // the default box only looks up and to the right
    [InlineData(3, 3, false)]  // too close below the box
    [InlineData(5, 6, false)]  // the box's right edge is open
    public void TheScareBoxDecidesWhetherTheRabbitTakesFright(int dx, int dy, bool scared)
    {
        using var host = new HeadlessHost();
        var (world, rabbit) = Scene(host, Rows(dx, dy));
        Assert.True(world.Settle(host));
        host.Frames(3);
        Assert.Equal(scared, rabbit.m_aggroed);
        Assert.Equal(scared, rabbit.m_exclamation!.ActiveSelf);
        if (scared) Assert.NotEmpty(rabbit.m_hops);
    }

    private static void PutPlayer(PlayerWorld world, Vector3 at) =>
        world.Player.GetRigidBody()!.Position = new Vector2(at.X, at.Y);

    // The first hop of a rabbit frightened by a player right above it, after that many physics steps out of the box.
    private static (int hop, int next) FirstChoice(int stepsBefore)
    {
        using var host = new HeadlessHost();
        var (world, rabbit) = Scene(host, Rows(-3, 6));
        Assert.True(world.Settle(host));
        host.RunUntil(() => rabbit.m_frameCount >= stepsBefore);
        int seed = rabbit.m_frameCount;
        PutPlayer(world, rabbit.Transform.Position + new Vector3(0f, 6f, 0f));
        Assert.True(host.RunUntil(() => rabbit.m_hops.Count > 0, 10));
        Assert.True(rabbit.m_aggroed);
        // The choice is the first draw of a generator seeded with the step count at fright.
        var reference = new SubtractiveRandom(seed);
        Assert.Equal(reference.Next(0, 2) == 1 ? 1 : -1, rabbit.m_hops[0]);
        return (rabbit.m_hops[0], rabbit.m_random!.Next(0, 1000));
    }

    [Fact]
    public void APlayerRightAboveLeavesTheSideToTheRabbitsSeededGeneratorAndTheSameStepCountChoosesAlike()
    {
        var seen = new HashSet<int>();
        foreach (int steps in new[] { 30, 31, 32, 33, 40, 47, 55, 64 })
        {
            var first = FirstChoice(steps);
            Assert.Equal(first, FirstChoice(steps));
            seen.Add(first.hop);
        }
        Assert.Equal(2, seen.Count); // both sides come up, so it is not a fixed side
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ArmedSpikesOnTheLeftLandingTileHoldTheRabbitUntilThePlayerIsRightAbove(bool armed)
    {
        using var host = new HeadlessHost();
        var rows = Rows(3, 6);
        var (world, rabbit) = Scene(host, rows);
        var (x, y) = world.CellOf('R', rows);
        var landing = world.Chunks.GetNextDrop(x - 1, y)!;
        landing.SpawnChild(HazardPrefabs.Spikes);
        var blades = landing.m_spawnedObj!.GetComponentInChildren<SpikeController>()!.GetComponentInChildren<Hopdown.Engine.Physics.Collider2D>()!;
        blades.Enabled = armed;
        Assert.True(world.Settle(host));
        host.Frames(20);
        Assert.True(rabbit.m_aggroed);
        if (!armed)
        {
            // Disarmed spikes are no danger: it flees left, away from the player.
            Assert.Equal(-1, rabbit.m_hops[0]);
            return;
        }
        // The player is to the right and the left side is armed: no hop at all.
        Assert.Empty(rabbit.m_hops);
        // Right above, it takes the safe side rather than a draw.
        PutPlayer(world, rabbit.Transform.Position + new Vector3(0f, 6f, 0f));
        Assert.True(host.RunUntil(() => rabbit.m_hops.Count > 0, 10));
        Assert.Equal(1, rabbit.m_hops[0]);
    }

    [Fact]
    public void AScaredRabbitOutsideTheBoxVanishesAfterFourSecondsUnlessTheBoxIsEnteredAgain()
    {
        using var host = new HeadlessHost();
        var (world, rabbit) = Scene(host, Rows(3, 6));
        host.Frames(3);
        Assert.True(rabbit.m_aggroed);
        world.Player.Transform.Position += new Vector3(-20f, 0f, 0f);
        world.Player.GetRigidBody()!.Position = new Vector2(world.Player.Transform.Position.X, world.Player.Transform.Position.Y);
        host.Seconds(3);
        Assert.True(rabbit.Exists());
        Assert.True(rabbit.m_lastAlpha < 1f);
        // Back in the box: the count and the opacity start over.
        var at = rabbit.Transform.Position + new Vector3(3f, 6f, 0f);
        world.Player.GetRigidBody()!.Position = new Vector2(at.X, at.Y);
        host.Frames(2);
        Assert.Equal(0f, rabbit.m_despawnDt);
        host.Frame();
        Assert.Equal(1f, rabbit.m_lastAlpha, 3);
        world.Player.GetRigidBody()!.Position = new Vector2(at.X - 30f, at.Y);
        host.Seconds(3.9);
        Assert.True(rabbit.Exists());
        host.Seconds(0.3);
        Assert.False(rabbit.Exists());
    }

    [Fact]
    public void ACatchCreditsTwentyShowsPlus200AndPopsBothGhosts()
    {
        using var host = new HeadlessHost();
        var coins = CoinManager.Instance!;
        var (world, rabbit) = Scene(host, Rows(3, 6));
        coins.m_player = world.Player;
        Assert.True(world.Settle(host));
        // A turn-based ghost, and a chasing ghost far out of range.
        TurnGhostPrefabs.Spawner.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<TurnGhostSpawner>()!.Trigger(world.Player);
        var turn = (TurnBasedGhost)world.Player.GetFollowingTurnGhost()!;
        var ghost = GhostScene.SpawnedGhost(host, world.Player.Transform.Position + new Vector3(0f, 23f, 0f), world.Player);
        Assert.True(Vector3.Distance(ghost.Transform.Position, world.Player.Transform.Position) > 20f);
        int scoreBefore = coins.GetScore(), coinsBefore = coins.GetCoinCount();

        rabbit.OnPlayerEnter(world.Player);
        rabbit.OnPlayerEnter(world.Player); // a second touch during the catch is ignored
        Assert.True(TimeScaleService.GetIsFrozen());
        Assert.Equal("+50", turn.m_lastPopText);
        // The shrink phase pulls the far ghost in to its fast distance before it pops.
        host.Seconds(0.22);
        Assert.Equal(10f, Vector3.Distance(ghost.GetPopPos(), world.Player.Transform.Position), 1);
        host.Seconds(1.3);
        Assert.False(turn.Exists());

        Assert.False(rabbit.Exists());
        Assert.False(TimeScaleService.GetIsFrozen());
        Assert.Equal(20, rabbit.m_lastCatchTotal);
        Assert.Equal("+200", rabbit.m_lastCatchText);
        Assert.Equal(200, coins.GetScore(ConditionType.RABBIT)!.m_score);
        // 20 for the rabbit, 5 for the turn ghost, 30 for the chasing ghost.
        Assert.Equal(coinsBefore + 20 + 5 + 30, coins.GetCoinCount());
        Assert.Equal(scoreBefore + 550, coins.GetScore());
        Assert.Null(world.Player.GetFollowingGhost());
    }

    [Fact]
    public void AReplayCopysCatchNeverPaysTheLocalRun()
    {
        using var host = new HeadlessHost();
        var coins = CoinManager.Instance!;
        var (world, rabbit) = Scene(host, Rows(3, 6));
        coins.m_player = world.Player;
        rabbit.SetTargetPlayer(world.Player);
        TurnGhostPrefabs.Spawner.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<TurnGhostSpawner>()!.Trigger(world.Player);
        int coinsBefore = coins.GetCoinCount();
        rabbit.OnPlayerEnter(world.Player);
        Assert.False(TimeScaleService.GetIsFrozen());
        host.Seconds(1.5);
        Assert.False(rabbit.Exists());
        Assert.Equal(coinsBefore, coins.GetCoinCount());
        Assert.NotNull(world.Player.GetFollowingTurnGhost());
    }

    [Theory]
    [InlineData(40, 0.775f)] // two default rabbits
    [InlineData(10, 0.7f)]
    [InlineData(4, 0.6f)]    // worth below 5: the smallest merged size, no division by zero
    public void MergedSizeFollowsTheWorth(int worth, float scale) => Assert.Equal(scale, LootPinata.MergeScale(worth), 4);

    [Fact]
    public void TwoScaredRabbitsMergeIntoOneWorthBothAndSlower()
    {
        using var host = new HeadlessHost();
        var (world, a) = Scene(host, Rows(3, 6));
        var b = CritterPrefabs.BuildRabbit<LootPinata>().GetComponent<LootPinata>()!;
        b.Transform.Position = a.Transform.Position + new Vector3(3f, 0f, 0f);
        host.Frame();
        a.m_aggroed = b.m_aggroed = true;
        float speed = a.m_moveSpeed;
        a.Merge(b);
        a.Merge(b);
        host.Frame();
        Assert.False(b.Exists());
        Assert.Equal(40, a.m_coins);
        Assert.Equal(0.775f, a.Transform.LocalScale.X, 4);
        Assert.Equal(speed + 0.1f, a.m_moveSpeed, 4);
    }

    [Theory]
    [InlineData(11, false)] // 30 - 11 = 19 rows above the bottom: too low
    [InlineData(10, true)]
    public void ARabbitTooCloseToTheBottomOfAWorldIsRemovedAtStart(int row, bool stays)
    {
        using var host = new HeadlessHost();
        var rows = Enumerable.Range(0, 30).Select(r => r == row ? "#####" : r == 0 ? "P...." : ".....").ToArray();
        var world = new PlayerWorld(rows);
        var tile = world.Chunks.GetGroundObject(2, row)!;
        tile.SpawnChild(CritterPrefabs.Rabbit);
        host.Frames(2);
        Assert.Equal(stays, GameObject.FindObjectsOfType<LootPinata>().Count == 1);
    }
}

public class RainbowLootPinataTests
{
    [Fact]
    public void EachMoveLeavesACoinWithAPooledFlashOnAnEmptyTileOnly()
    {
        using var host = new HeadlessHost();
        var world = new PlayerWorld("P.........", "#.........", "..........", "##########");
        var rabbit = CritterPrefabs.BuildRabbit<RainbowLootPinata>().GetComponent<RainbowLootPinata>()!;
        rabbit.Transform.Position = world.Chunks.CalculatePosition(6, 2);
        host.Frame();
        var tile = world.Chunks.GetGroundObject(6, 3)!;

        rabbit.OnMoved(Vector3.UnitX);
        Assert.True(tile.m_spawnedObj.Exists());
        var flashes = GameObject.FindObjectsOfType<CoinAnim>().Where(a => a.GameObject.ActiveInHierarchy).ToList();
        var flash = Assert.Single(flashes);
        Assert.Equal(tile.Transform.Position.Y + 1f, flash.Transform.Position.Y, 3);

        rabbit.OnMoved(Vector3.UnitX);
        Assert.Single(GameObject.FindObjectsOfType<CoinAnim>(), a => a.GameObject.ActiveInHierarchy);

        // The flash runs out and goes back to the pool for the next coin.
        host.Seconds(1.0);
        Assert.DoesNotContain(GameObject.FindObjectsOfType<CoinAnim>(), a => a.GameObject.ActiveInHierarchy);
    }
}
