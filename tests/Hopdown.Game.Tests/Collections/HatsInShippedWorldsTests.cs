using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.Platform.Notifications;
using Hopdown.Game.Collections;
using Hopdown.Game.Collections.Hats;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Ground.Puzzle;
using Hopdown.Game.Ground.Tiles;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Player.Pickups;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Tests.World;
using Hopdown.Tools.World;

namespace Hopdown.Game.Tests.Collections;

/// <summary>
/// Every hat worn through the real boot with the shipped worlds, measured against the same world
/// without it: what the hat screen sells must show up in the generated world or in the run.
/// </summary>
public class HatsInShippedWorldsTests
{
    /// <summary>A fresh installation at the hub, hats worn and the first one's perk levels bought before the boot, then a run in one shipped world.</summary>
    private sealed class Game : IDisposable
    {
        private readonly string m_dir = Directory.CreateTempSubdirectory("hopdown-hats-").FullName;
        private readonly INotificationService m_notifications = PlatformServices.Notifications;
        public readonly FakeNotificationService Notes = new();
        public readonly HeadlessHost Host;

        public Game(string world, string[] hats, int perkLevel = 0)
        {
            Preferences.Store = new PreferencesStore(Path.Combine(m_dir, Preferences.FILE_NAME));
            ChunkManager.ResetProcessState();
            PlatformServices.Notifications = Notes;
            string[] keys = { HatPanel.SELECTED_HAT_KEY_ONE, HatPanel.SELECTED_HAT_KEY_TWO, HatPanel.SELECTED_HAT_KEY_THREE };
            for (int i = 0; i < hats.Length; i++)
            {
                Preferences.SetString(keys[i], hats[i]);
                // Bought for the first hat only: a hat beside it brings its pieces, not its perks.
                Preferences.SetInt(hats[i] + Hat.PERK_ONE_LEVEL_KEY, i == 0 ? perkLevel : 0);
                Preferences.SetInt(hats[i] + Hat.PERK_TWO_LEVEL_KEY, i == 0 ? perkLevel : 0);
            }
            Host = new HeadlessHost();
            GameScenes.Boot(new GameScenes.Settings { m_withLook = true, m_yieldPolicy = GenerationYieldPolicy.NEVER, m_levels = PuzzleLevels.None });
            Host.Frames(10);
            Run.SetWorldIndex(Run.m_worlds.FindIndex(w => w != null && w.Name == world), false);
            Run.StartGame();
            // A new player's first world shows its typed sign first: a key goes on, as a player presses one.
            bool Started() => Run.GetIsWorldActive() && Actor.GetIsInputEnabled() && Actor.GetIsGrounded();
            for (int i = 0; i < 30 && !UntilGameSeconds(Started, 1); i++)
            {
                Host.SetKey(KeyCode.Space, true);
                Host.Frame();
                Host.SetKey(KeyCode.Space, false);
                Host.Frame();
            }
            Assert.True(Until(Started), world + " never started");
            Assert.Equal(world, Run.m_currentWorld!.Name);
        }

        public ChunkManager Run => ChunkManager.Instance!;
        public PlayerController Actor => (PlayerController)Run.m_activePlayer!;
        public bool Until(Func<bool> condition, double seconds = 30) => WorldFixtures.RunUntil(Host, condition, seconds);
        public bool UntilGameSeconds(Func<bool> condition, double seconds) => WorldFixtures.RunUntilGameSeconds(Host, condition, seconds);
        public int Count<T>(Func<T, bool>? where = null) where T : class =>
            Run.m_worldChild!.GetComponentsInChildren<T>(includeInactive: true).Count(c => where == null || where(c));

        public void Dispose()
        {
            Host.Dispose();
            PlatformServices.Notifications = m_notifications;
            Preferences.Reopen();
            ChunkManager.ResetProcessState();
            try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { }
        }
    }

    private static double MeasureShift(Game g)
    {
        // Dropped from above its tile after a hop: a move asked in the fall is a shift with the hat, a wait without.
        g.Actor.Move(new Vector3(1f, 0f, 0f));
        g.UntilGameSeconds(() => !g.Actor.GetIsMoving() && g.Actor.GetIsGrounded(), 3);
        g.Host.Frames(6);
        g.Actor.Transform.Position += new Vector3(0f, 4f, 0f);
        g.Host.Frames(8);
        float x = g.Actor.Transform.Position.X;
        g.Actor.Move(new Vector3(1f, 0f, 0f));
        g.Host.Frames(2);
        return MathF.Abs(g.Actor.Transform.Position.X - x);
    }

    private static double MeasureHopTime(Game g)
    {
        var coins = g.Run.m_worldChild!.GetComponentsInChildren<CoinPickup>().Take(3).ToList();
        foreach (var coin in coins) coin.OnCoinPickup(g.Actor);
        return g.Actor.m_moveSpeed;
    }

    private static double MeasureGhostFromAHop(Game g)
    {
        g.Actor.Move(new Vector3(1f, 0f, 0f));
        g.UntilGameSeconds(() => g.Actor.GetFollowingGhost() != null, 3);
        return g.Actor.GetFollowingGhost() != null ? 1 : 0;
    }

    private static double MeasureDarkness(Game g)
    {
        // The darkness is a copy of the camera's death circle, shown while the run plays.
        g.Host.Seconds(3);
        return GameObject.FindObjectsOfType<MeshRenderer>().Count(r => r.GameObject.Name == "MinersDarkness" && r.GameObject.ActiveInHierarchy);
    }

    // What each hat's own description promises, counted with it and without it in the same world
    // and seed: "more" says which way the count must move.
    public static TheoryData<string, string, string, bool> Effects => new()
    {
        { "ChefsHat", "Meadow", "fruit", true },
        { "ExplorerHat", "Meadow", "timed spikes", true },
        { "PirateHat", "Meadow", "rabbits", false },
        { "SpookyHat", "Caverns", "spooky graves", true },
        { "SunHat", "Caverns", "graves", false },
        { "ToadstoolHat", "Meadow", "mushrooms", true },
        { "IndieHat", "Meadow", "hats worn", true },
        { "RetroHat", "Meadow", "pixel materials", true },
        { "ShiftyHat", "Meadow", "mid-air shift", true },
        { "Crown", "Meadow", "ghost runners", true },
        { "FezHat", "Meadow", "whispers", true },
        { "GraveHat", "Meadow", "ghost from a hop", true },
        { "HeadphonesHat", "Meadow", "hop time after coins", false },
        { "MinersHat", "Meadow", "darkness", true },
        { "TopHat", "Meadow", "columns", false },
        { "UpsideDownHat", "Meadow", "picture flips", true },
    };

    private static double Measure(Game g, string what) => what switch
    {
        "fruit" => g.Count<FruitPickup>(),
        "timed spikes" => g.Count<TimedSpikeController>(),
        "rabbits" => g.Count<LootPinata>(),
        "spooky graves" => g.Count<GraveTrigger>(t => t.m_spookyCoinRef != null),
        "graves" => g.Count<GraveTrigger>(),
        "mushrooms" => g.Count<BounceController>(b => b.GameObject.Name == TilePrefabs.MUSHROOM),
        "hats worn" => g.Actor.GetComponentsInChildren<Hat>().Count,
        "pixel materials" => HatRules.GameCamera()!.GetComponent<PostEffect>()!.m_materials.Count,
        "mid-air shift" => MeasureShift(g),
        "ghost runners" => g.Until(() => ReplayManager.Instance!.m_players.Count > 0, 5) ? ReplayManager.Instance!.m_players.Count : 0,
        "whispers" => g.Notes.Scheduled.Count(n => n.Message.StartsWith("The hat whispers to you: ", StringComparison.Ordinal)),
        "ghost from a hop" => MeasureGhostFromAHop(g),
        "hop time after coins" => MeasureHopTime(g),
        "darkness" => MeasureDarkness(g),
        "columns" => g.Run.GetWidth(),
        "picture flips" => HatRules.GameCamera()!.VerticalFlips,
        _ => throw new ArgumentException(what),
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void WearingTheHatChangesWhatItsDescriptionSays(string hat, string world, string what, bool more)
    {
        double without, with;
        using (var g = new Game(world, Array.Empty<string>())) without = Measure(g, what);
        using (var g = new Game(world, new[] { hat })) with = Measure(g, what);
        Assert.True(more ? with > without : with < without, $"{hat} in {world}: {what} {without} without the hat, {with} with it");
    }

    /// <summary>Coins and score a spooky grave of the run pays when the player walks into it, and how long the ghost it woke stands still.</summary>
    private static (double coins, double freeze) WakeASpookyGrave(Game g)
    {
        var start = g.Actor.Transform.Position;
        var grave = g.Run.m_worldChild!.GetComponentsInChildren<GraveTrigger>(includeInactive: true)
            .Where(t => t.m_spookyCoinRef != null).OrderBy(t => Vector3.DistanceSquared(t.Transform.Position, start)).First();
        int before = CoinManager.Instance!.m_coins;
        g.Actor.Transform.Position = grave.Transform.Position + new Vector3(0f, 0.5f, 0f);
        g.Host.Frames(6);
        var ghost = g.Actor.GetFollowingGhost() as Hopdown.Game.Player.Ghosts.GhostController;
        return (CoinManager.Instance!.m_coins - before, ghost?.m_freezeTime ?? 0f);
    }

    private static double MinersCoinScore(Game g)
    {
        int before = CoinManager.Instance!.m_score;
        foreach (var coin in g.Run.m_worldChild!.GetComponentsInChildren<CoinPickup>().Take(3).ToList()) coin.OnCoinPickup(g.Actor);
        return CoinManager.Instance!.m_score - before;
    }

    private static double ChestScore(Game g)
    {
        var key = g.Run.m_worldChild!.GetComponentsInChildren<TreasureKey>(includeInactive: true).First(k => k.m_path.Count > 0);
        for (int i = 0; i <= key.m_path.Count && !key.m_opened; i++)
        {
            key.m_moving = false;
            key.MoveToNextPos();
        }
        return key.m_creditedScore;
    }

    /// <summary>A puppy of the world, caught by the player: what the catch credited.</summary>
    private static double CatchAPuppy(Game g, bool falling, bool dead)
    {
        var puppy = g.Run.m_worldChild!.GetComponentsInChildren<MiniPlayer>(includeInactive: true).First(p => !p.GetIsDestroying());
        puppy.StartMini();
        puppy.m_targetPlayer = g.Actor;
        if (dead) puppy.m_health = 0;
        if (falling && g.Actor.GetRigidBody() is { } body) body.Velocity = new Vector2(0f, -10f);
        puppy.OnPlayerEnter(g.Actor);
        return puppy.m_lastCatchAmount;
    }

    /// <summary>Coins a puppy of the world brings in when it runs through a coin.</summary>
    private static double PuppysCoin(Game g)
    {
        var puppy = g.Run.m_worldChild!.GetComponentsInChildren<MiniPlayer>(includeInactive: true).First();
        int before = CoinManager.Instance!.m_coins;
        g.Run.m_worldChild!.GetComponentsInChildren<CoinPickup>().First().OnCoinPickup(puppy);
        return CoinManager.Instance!.m_coins - before;
    }

    /// <summary>How long a rabbit of the world takes a hop (its perks were bought before the boot, as it starts).</summary>
    private static double RabbitsHopTime(Game g) => g.Run.m_worldChild!.GetComponentsInChildren<LootPinata>(includeInactive: true).First().m_moveSpeed;

    /// <summary>What the ghost a hop woke (the grave hat's) pays when it pops.</summary>
    private static double PopTheGhost(Game g)
    {
        MeasureGhostFromAHop(g);
        var ghost = (Hopdown.Game.Player.Ghosts.GhostController)g.Actor.GetFollowingGhost()!;
        ghost.PlayPopAnim(true);
        g.UntilGameSeconds(() => ghost.m_lastPopScore > 0, 10);
        return ghost.m_lastPopScore;
    }

    /// <summary>Score the finished world's bonuses pay.</summary>
    private static double FinishTheWorld(Game g)
    {
        int before = CoinManager.Instance!.m_score;
        UnlockManager.Instance!.PlayLevelCompleteAnim();
        return CoinManager.Instance!.m_score - before;
    }

    /// <summary>Score or coins a won public race pays.</summary>
    private static double WinARace(Game g, bool coins)
    {
        g.Run.m_doingPublicRaces = true;
        int score = CoinManager.Instance!.m_score, had = CoinManager.Instance!.m_coins;
        UnlockManager.Instance!.PlayRaceCompleteAnim(true);
        return coins ? CoinManager.Instance!.m_coins - had : CoinManager.Instance!.m_score - score;
    }

    /// <summary>
    /// A spooky chest of the world (the pirate's rabbit) walked to its chest with the ghost a hop
    /// woke following: how long the first touch freezes the ghost, or the score the opening pays.
    /// </summary>
    private static double WalkASpookyKey(Game g, bool freeze)
    {
        MeasureGhostFromAHop(g);
        var ghost = (Hopdown.Game.Player.Ghosts.GhostController)g.Actor.GetFollowingGhost()!;
        var key = g.Run.m_worldChild!.GetComponentsInChildren<TreasureKey>(includeInactive: true).First(k => k.m_killGhosts && k.m_path.Count > 0);
        key.m_player = g.Actor;
        key.m_moving = false;
        key.MoveToNextPos();
        if (freeze) return ghost.m_freezeTime;
        int before = CoinManager.Instance!.m_score;
        for (int i = 0; i <= key.m_path.Count && !key.m_opened; i++)
        {
            key.m_moving = false;
            key.MoveToNextPos();
        }
        g.Host.Seconds(5);
        return CoinManager.Instance!.m_score - before;
    }

    // Every perk the hat screen sells, where a run reads it: each at level 5 pays more than at
    // level 0 in a run of a shipped world built for it (a hat beside it brings what it needs: the
    // spooky hat's graves, the grave hat's ghost from a hop, the top hat's narrow Glacier, in which
    // ice lies over a geyser).
    public static TheoryData<string, string, string, string> Perks => new()
    {
        { "SpookyHat", "", "Caverns", "spooky coin value" },
        { "SpookyHat", "", "Caverns", "spooky coin freeze" },
        { "ChefsHat", "SpookyHat", "Caverns", "spooky coin value" },
        { "ChefsHat", "SpookyHat", "Caverns", "spooky coin freeze" },
        { "MinersHat", "SpookyHat", "Caverns", "spooky coin value" },
        { "MinersHat", "", "Meadow", "coin score" },
        { "HeadphonesHat", "", "Meadow", "chest score" },
        { "HeadphonesHat", "", "Meadow", "falling puppy catch" },
        { "ShiftyHat", "", "Meadow", "chest score" },
        { "ShiftyHat", "", "Meadow", "falling puppy catch" },
        { "ExplorerHat", "", "Meadow", "puppy coin" },
        { "ExplorerHat", "", "Meadow", "dead puppy catch" },
        { "PirateHat", "GraveHat", "Meadow", "spooky key freeze" },
        { "PirateHat", "GraveHat", "Meadow", "spooky chest pop" },
        { "SunHat", "GraveHat", "Meadow", "ghost pop" },
        { "SunHat", "", "Meadow", "rabbit hop time" },
        { "GraveHat", "", "Meadow", "ghost pop" },
        { "TopHat", "", "Meadow", "world finished" },
        { "Crown", "", "Meadow", "race won score" },
        { "Crown", "", "Meadow", "race won coins" },
        { "UpsideDownHat", "", "Meadow", "world finished" },
        { "GraveHat", "", "Meadow", "rabbit catch" },
        { "TopHat", "GraveHat", "Jungle", "rabbit catch with a ghost" },
        { "UpsideDownHat", "TopHat", "Glacier", "geyser past ice" },
    };

    /// <summary>
    /// The rabbit nearest the start, caught once the player stands on it (its chunk switches on
    /// and it starts, hunting the player): the score the catch paid, the ghost a hop woke
    /// popped with it when asked.
    /// </summary>
    private static double CatchARabbit(Game g, bool withGhost)
    {
        if (withGhost) Assert.Equal(1, MeasureGhostFromAHop(g));
        var start = g.Actor.Transform.Position;
        var rabbit = g.Run.m_worldChild!.GetComponentsInChildren<LootPinata>(includeInactive: true)
            .OrderBy(r => Vector3.DistanceSquared(r.Transform.Position, start)).First();
        int before = CoinManager.Instance!.m_score;
        g.Actor.Transform.Position = rabbit.Transform.Position + new Vector3(0f, 0.5f, 0f);
        Assert.True(g.Host.RunUntil(() => rabbit.GameObject.ActiveInHierarchy && ReferenceEquals(rabbit.GetTargetPlayer(), g.Actor), 180), "the rabbit never hunted the player");
        rabbit.OnPlayerEnter(g.Actor);
        Assert.True(g.Host.RunUntil(() => !rabbit.Exists(), 600), "the catch never ended");
        return CoinManager.Instance!.m_score - before;
    }

    /// <summary>
    /// Score paid while the player stands on ice above a geyser until the ice gives way (ice at
    /// least three rows up: a geyser right under ice could lift nobody and removes itself).
    /// </summary>
    private static double BreakTheIceAboveAGeyser(Game g)
    {
        static int Gap(CrumblingGround ice) =>
            ice.FindGeyserBelow()?.GetComponentInParent<GroundObject>(includeInactive: true) is { } tile ? tile.m_indexY - ice.m_indexY : 0;
        var ice = g.Run.m_worldChild!.GetComponentsInChildren<CrumblingGround>(includeInactive: true).First(c => Gap(c) >= 3);
        var geyser = ice.FindGeyserBelow()!;
        int before = CoinManager.Instance!.m_score;
        g.Actor.Transform.Position = ice.Transform.Position + new Vector3(0f, 1f, 0f);
        Assert.True(g.Host.RunUntil(() => geyser.m_paidPlayers.Contains(g.Actor), 300), "the ice never gave way under the player");
        return CoinManager.Instance!.m_score - before;
    }

    [Theory]
    [MemberData(nameof(Perks))]
    public void LevelFivePaysMoreThanLevelZero(string hat, string alongside, string world, string what)
    {
        string[] hats = alongside.Length == 0 ? new[] { hat } : new[] { hat, alongside };
        double Pay(int level)
        {
            using var g = new Game(world, hats, level);
            return what switch
            {
                "spooky coin value" => WakeASpookyGrave(g).coins,
                "spooky coin freeze" => WakeASpookyGrave(g).freeze,
                "coin score" => MinersCoinScore(g),
                "chest score" => ChestScore(g),
                "falling puppy catch" => CatchAPuppy(g, falling: true, dead: false),
                "dead puppy catch" => CatchAPuppy(g, falling: false, dead: true),
                "puppy coin" => PuppysCoin(g),
                "spooky key freeze" => WalkASpookyKey(g, freeze: true),
                "spooky chest pop" => WalkASpookyKey(g, freeze: false),
                "ghost pop" => PopTheGhost(g),
                // A slower hop pays: the rabbit is easier to catch.
                "rabbit hop time" => RabbitsHopTime(g),
                "world finished" => FinishTheWorld(g),
                "race won score" => WinARace(g, coins: false),
                "race won coins" => WinARace(g, coins: true),
                "rabbit catch" => CatchARabbit(g, withGhost: false),
                "rabbit catch with a ghost" => CatchARabbit(g, withGhost: true),
                "geyser past ice" => BreakTheIceAboveAGeyser(g),
                _ => throw new ArgumentException(what),
            };
        }
        double low = Pay(0), high = Pay(5);
        Assert.True(high > low, $"{hat}: {what} {low} at level 0, {high} at level 5");
    }

    /// <summary>The indie hat stacks a hat per world without touching the world's own draws: the layout is the seed's.</summary>
    [Theory]
    [InlineData("Meadow")]
    [InlineData("Caverns")]
    public void TheIndieHatLeavesTheWorldAsItsSeedNamesIt(string world)
    {
        ulong without, with;
        using (var g = new Game(world, Array.Empty<string>())) without = WorldDump.LayoutHash(g.Run.m_generator);
        using (var g = new Game(world, new[] { "IndieHat" }))
        {
            with = WorldDump.LayoutHash(g.Run.m_generator);
            Assert.Equal(2, g.Actor.GetComponentsInChildren<Hat>().Count);
        }
        Assert.Equal(without, with);
    }

    /// <summary>
    /// The fez's secret, told by its notification, entered as moves in a run: one more health,
    /// the fez off the head and locked again, and the secret gone.
    /// </summary>
    [Fact]
    public void TheFezsWhisperedSecretTradesTheHatForOneHealthInARun()
    {
        using var g = new Game("Meadow", new[] { "FezHat" });
        var prizes = Hopdown.Game.Progression.PrizePanel.Instance!;
        prizes.UnlockObject(prizes.GetUnlockableObject("FezHat"));
        var note = Assert.Single(g.Notes.Scheduled);
        Assert.Equal(TimeSpan.FromHours(1), note.Delay);
        var secret = note.Message["The hat whispers to you: ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a == "→").ToList();
        Assert.Equal(FezHat.INPUTS_COUNT, secret.Count);

        int health = g.Actor.m_health;
        foreach (bool right in secret)
        {
            g.Actor.Move(new Vector3(right ? 1f : -1f, 0f, 0f));
            g.Host.Frames(2);
        }
        Assert.Equal(health + 1, g.Actor.m_health);
        Assert.Null(g.Actor.GetHat<FezHat>());
        Assert.Equal("", Preferences.GetString(HatPanel.SELECTED_HAT_KEY_ONE));
        Assert.False(Preferences.HasKey(FezHat.UNLOCK_KEY));
        Assert.False(prizes.GetIsUnlocked(prizes.GetUnlockableObject("FezHat")));
    }
}
