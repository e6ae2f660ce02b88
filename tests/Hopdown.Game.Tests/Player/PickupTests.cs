/*
 * Checks who may collect each pickup, what it credits, and how the collected looks flip into the
 * backpack. Booted starts the game with the backpack enabled, Collector supplies the active
 * player, a puppy or a plain runner, and Touch drops a pickup on that body and lets physics report
 * the contact. Coins and score are compared with values read beforehand. The later tests call the
 * backpack or the actor directly and then watch the flip timer and the object pools over many
 * frames.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Backpack;
using Hopdown.Game.Player.Pickups;
using Hopdown.Game.Tests.Online;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Player;

/// <summary>The puppy as the pickups see it: a companion actor.</summary>
public sealed class TestPuppy : PlayerController
{
    public override bool GetIsMiniPlayer() => true;
}

/// <summary>A hat that gives the puppy's coins a bonus, as the explorer's hat will.</summary>
public sealed class BonusHat : Hat, IPuppyCoinBonus
{
    public int m_bonus = 2;
    public int m_perkAnims;
    public int GetPuppyCoinBonus() => m_bonus;
    public override void PlayPerkAnim() => m_perkAnims++;
}

/// <summary>A level that numbers its stars.</summary>
public sealed class NumberedLevel : Component, IStarIndexSource
{
    public int GetStarIndex(StarPickup star) => 2;
}

public class PickupTests
{
    private static readonly Prefab s_puppy = new("TestPuppy", () => PlayerPrefab.Build<TestPuppy>(model: null));
    /// <summary>
    /// A plain PlayerController that is not the active player, so it serves as the body that may
    /// not collect.
    /// </summary>
    private static readonly Prefab s_runner = new("TestRunner", () => PlayerPrefab.Build<PlayerController>(model: null));

    /// <summary>
    /// The game on a fresh store with the backpack already handed over (a new player gets it in
    /// the house first).
    /// </summary>
    private static RunFixture Booted()
    {
        var game = new RunFixture(withLook: true);
        game.Actor.SetBackpackEnabled(true);
        return game;
    }

    /// <summary>Puts a pickup where the collector stands and lets physics bring them together.</summary>
    private static GameObject Touch(RunFixture game, Prefab pickup, PlayerController collector)
    {
        var go = pickup.Instantiate();
        // Contact comes from the overlap during the following frames, so the collector has to stay
        // here until then.
        go.Transform.Position = collector.Transform.Position;
        game.Host.Frames(3);
        return go;
    }

    private static PlayerController Collector(RunFixture game, string who)
    {
        if (who == "player") return game.Actor;
        var actor = (who == "puppy" ? s_puppy : s_runner).Instantiate<PlayerController>();
        // Far from the house, so only the pickup is touched.
        actor.Transform.Position = game.Actor.Transform.Position + new Vector3(40f, 0f, 0f);
        // One frame passes at the new place before the caller puts a pickup there.
        game.Host.Frames(1);
        return actor;
    }

    [Theory]
    [InlineData("Coin", "player", true)]
    [InlineData("Coin", "puppy", true)]
    [InlineData("Coin", "runner", false)]
    [InlineData("Fruit", "player", true)]
    [InlineData("Fruit", "puppy", true)]
    [InlineData("Fruit", "runner", false)]
    [InlineData("Star", "player", true)]
    [InlineData("Star", "puppy", true)]
    [InlineData("Star", "runner", false)]
    [InlineData("Heart", "player", true)]
    [InlineData("Heart", "puppy", true)]
    [InlineData("Heart", "runner", false)]
    public void OnlyTheActivePlayerAndThePuppyCollectButAHeartHealsAnyPlayerBody(string pickup, string who, bool taken)
    {
        using var game = Booted();
        var collector = Collector(game, who);
        int health = collector.m_health, coins = game.Coins.GetCoinCount();
        var prefab = pickup switch { "Coin" => PickupPrefabs.Coin, "Fruit" => PickupPrefabs.Fruit, "Star" => PickupPrefabs.Star, _ => PickupPrefabs.Heart };
        var go = Touch(game, prefab, collector);

        // A collected pickup no longer exists, while a refused one is still in the scene.
        Assert.Equal(taken, !go.Exists());
        int expectedCoins = !taken ? 0 : pickup switch { "Coin" => 1, "Fruit" => 5, _ => 0 };
        Assert.Equal(expectedCoins, game.Coins.GetCoinCount() - coins);
        // A ghost runner is healed too, and leaves the heart for the others.
        Assert.Equal(pickup == "Heart" ? health + 1 : health, collector.m_health);
        // Only the active player's backpack receives looks (hearts send none).
        var pack = game.Actor.m_backpackController!;
        // The first look starts the flip timer and later ones wait in the queue, so either sign
        // shows that the pack received something.
        bool flipped = pack.m_dt > 0f || pack.m_pooledVisuals.Count > 0;
        Assert.Equal(taken && who == "player" && pickup != "Heart", flipped);
    }

    [Theory]
    [InlineData("player", 1, 0)]
    [InlineData("puppy", 3, 1)]
    public void TheExplorersBonusGoesOnlyToThePuppysCoins(string who, int coins, int perkAnims)
    {
        using var game = Booted();
        // The hat hangs on the active player even when the puppy collects, so the bonus is found
        // through the player's hat and not through the collector.
        var hat = new GameObject("BonusHat", game.Actor.m_hatChild!.Transform).AddComponent<BonusHat>();
        var collector = Collector(game, who);
        int before = game.Coins.GetCoinCount();
        Touch(game, PickupPrefabs.Coin, collector);
        // The puppy's coin is worth 1 plus the bonus of 2, hence 3; the player's own coin stays at
        // 1 and plays no perk animation.
        Assert.Equal(coins, game.Coins.GetCoinCount() - before);
        Assert.Equal(perkAnims, hat.m_perkAnims);
    }

    [Fact]
    public void APickupTouchedByTwoCollectorsInOneStepIsCreditedOnce()
    {
        using var game = Booted();
        var puppy = Collector(game, "puppy");
        // With both bodies in one spot, the coin meets two collectors that are each allowed to
        // take it.
        puppy.Transform.Position = game.Actor.Transform.Position;
        int before = game.Coins.GetCoinCount();
        Touch(game, PickupPrefabs.Coin, game.Actor);
        Assert.Equal(1, game.Coins.GetCoinCount() - before);
    }

    [Fact]
    public void FruitIsNeverMultipliedAndAStarGivesNothingButItsNumberedEvent()
    {
        using var game = Booted();
        game.StartRunAndWaitForWorld();
        int score = game.Coins.GetScore();
        Touch(game, PickupPrefabs.Fruit, game.Actor);
        Assert.Equal(5, game.Coins.GetScore() - score);

        // The flag is static and would carry over into other tests, so the finally block turns it
        // off even when an assertion fails.
        ReplayManager.s_sendAnalytics = true;
        try
        {
            using var log = new LogCapture(LogType.Info);
            var level = new GameObject("Level").AddComponent<NumberedLevel>();
            // The star is made a child of the level so that its number, 2, can come from there.
            // The star touched later has no such parent and reports -1.
            var star = PickupPrefabs.Star.Instantiate(level.Transform);
            star.Transform.Position = game.Actor.Transform.Position;
            int coins = game.Coins.GetCoinCount();
            score = game.Coins.GetScore();
            game.Host.Frames(3);
            Assert.False(star.Exists());
            Assert.Equal((coins, score), (game.Coins.GetCoinCount(), game.Coins.GetScore()));
            Assert.Contains(log.Lines, l => l.Contains("Game event: Star Collected 2", StringComparison.Ordinal));
            Touch(game, PickupPrefabs.Star, game.Actor);
            Assert.Contains(log.Lines, l => l.Contains("Game event: Star Collected -1", StringComparison.Ordinal));
        }
        finally { ReplayManager.s_sendAnalytics = false; }
    }

    [Fact]
    public void ABurstFlipsInFasterAndFasterOnFrameBoundariesAndTheNextBurstStartsAgain()
    {
        using var game = Booted();
        var pack = game.Actor.m_backpackController!;
        var waits = new List<float>();
        void Watch(int frames)
        {
            // The timer runs down between flips, so a value higher than in the previous frame
            // marks a new flip, and the spacing in force at that moment is recorded.
            float last = pack.m_dt;
            for (int i = 0; i < frames; i++)
            {
                game.Host.Frame();
                // A flip starts inside a frame's update: the spacing jumps back up.
                if (pack.m_dt > last) waits.Add(pack.m_flipAnimWait);
                last = pack.m_dt;
            }
        }
        for (int i = 0; i < 5; i++) pack.PickupObject(PickupPrefabs.CoinFlip, true);
        // The first flip starts inside PickupObject, before Watch runs, so its spacing is added by
        // hand. The other four looks are still queued.
        waits.Add(pack.m_flipAnimWait);
        Assert.Equal(4, pack.m_pooledVisuals.Count);
        Watch(90);
        // Each spacing is 0.8 of the one before: 0.3, 0.24, 0.192, 0.1536. The fifth flip empties
        // the queue, and the spacing is back at 0.3.
        Assert.Equal(new[] { 0.3f, 0.24f, 0.192f, 0.1536f, 0.3f }, waits.Select(w => MathF.Round(w, 4)));
        Assert.Empty(pack.m_pooledVisuals);

        // Every flip finished: the looks went back to the pool, the flips wait for reuse.
        Assert.All(pack.m_inactiveFlips, f => Assert.False(f.GameObject.ActiveSelf));
        int flips = pack.m_inactiveFlips.Count;
        Assert.InRange(flips, 2, 4); // a flip lasts longer than the spacing: a few fly at once
        var pooled = PoolManager.Instance!.m_objectPool[PickupPrefabs.CoinFlip];
        Assert.InRange(pooled.Count, 2, 4);
        Assert.All(pooled, g => Assert.False(g.ActiveSelf));

        waits.Clear();
        pack.PickupObject(PickupPrefabs.CoinFlip, true);
        pack.PickupObject(PickupPrefabs.CoinFlip, true);
        waits.Add(pack.m_flipAnimWait);
        Watch(60);
        // Of two looks, the first flips at once and the second empties the queue, so both show the
        // starting spacing.
        Assert.Equal(new[] { 0.3f, 0.3f }, waits.Select(w => MathF.Round(w, 4)));
        // An unchanged count shows that the second burst reused the waiting flips and created no
        // more.
        Assert.Equal(flips, pack.m_inactiveFlips.Count);
    }

    [Fact]
    public void APoppedGhostsLookFlipsIntoTheBackpackAndReturnsToAPool()
    {
        using var game = Booted();
        var look = new GameObject("GhostLook");
        // The look is handed over inactive, and the assertions below expect it to be flipped and
        // pooled all the same.
        look.SetActive(false);
        ((Hopdown.Game.Player.Ghosts.IHopActor)game.Actor).OnPickup(look, false);
        var pack = game.Actor.m_backpackController!;
        Assert.True(pack.m_dt > 0f);
        game.Host.Frames(40);
        var template = FlipVisual.TemplateOf(look);
        // The pool is keyed by the look's template, not by the look itself, so the template has to
        // be fetched first.
        Assert.Single(PoolManager.Instance!.m_objectPool[template]);
        Assert.Single(pack.m_inactiveFlips);
    }
}
