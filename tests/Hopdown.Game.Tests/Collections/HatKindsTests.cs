/*
 * Checks what the different hats do to the player, the spawn tables, the camera and the saved
 * data, and that taking a hat off undoes it. Perk values and texts are read from bare hats on a
 * headless host, with levels taken from throwaway preferences. Tests of a worn hat mostly boot a
 * RunFixture and go through EquipHat and UnequipHat with a slot index, and several clear
 * m_isActivePlayer to act as a replayed runner. The second class covers the spawn rewrites by game
 * mode, the miner's darkness and the ghosts that come from graves.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Notifications;
using Hopdown.Game.Collections;
using Hopdown.Game.Collections.Hats;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Player;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Progression;
using Hopdown.Game.Tests.Online;
using Hopdown.Game.Tests.Player;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Collections;

public class HatKindsTests
{
    /// <summary>
    /// Reads the prize panel of the running game, so a RunFixture has to be booted before this is
    /// called.
    /// </summary>
    private static Prefab Item(string name) => PrizePanel.Instance!.GetUnlockableObject(name)!.m_visualRef!;

    /// <summary>
    /// Makes a hat without a wearer. Its name is the prefix of its saved perk levels, so it must
    /// match the keys the test writes, such as "Crown" followed by Hat.PERK_ONE_LEVEL_KEY.
    /// </summary>
    private static T Bare<T>(string name) where T : Hat, new()
    {
        var hat = new GameObject(name).AddComponent<T>();
        hat.m_name = name;
        return hat;
    }

    // Value of each perk at perk levels (one, two); the same formulas the hat screen sells.
    [Theory]
    [InlineData("Crown", 3, 2, 180, 10)]
    [InlineData("Crown", 9, 5, 300, 25)]
    [InlineData("TopHat", 4, 3, 4, 60)]
    [InlineData("SunHat", 2, 5, 2, 0.25)]
    [InlineData("ShiftyHat", 5, 3, 5, 2.2)]
    [InlineData("PirateHat", 3, 4, 0.3, 4)]
    [InlineData("GraveHat", 2, 5, 2, 10)]
    [InlineData("UpsideDownHat", 3, 2, 60, 2)]
    [InlineData("ExplorerHat", 1, 5, 1, 2.5)]
    [InlineData("ChefsHat", 5, 0, 1, 0)]
    public void PerkFormulasFollowTheClampedLevels(string kind, int one, int two, double valueOne, double valueTwo)
    {
        // The second Crown row shows the clamp: 3 levels give 180, or 60 a level, and a saved
        // level of 9 counts as 5 and gives 300. Its other perk is worth 5 a level, so 2 gives 10
        // and 5 gives 25.
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        Preferences.SetInt(kind + Hat.PERK_ONE_LEVEL_KEY, one);
        Preferences.SetInt(kind + Hat.PERK_TWO_LEVEL_KEY, two);
        (double a, double b) = kind switch
        {
            "Crown" => Values(Bare<Crown>(kind), h => h.GetPlayerWinBonus(0), h => h.GetPlayerWinCoinBonus(0)),
            "TopHat" => Values(Bare<TopHat>(kind), h => h.GetGhostKillBonus(0), h => h.GetPlayerWinCoinBonus(0)),
            "SunHat" => Values(Bare<SunHat>(kind), h => h.GetTurnGhostBonus(0), h => h.GetLootPinataBonus(0)),
            "ShiftyHat" => Values(Bare<ShiftyHat>(kind), h => h.GetCatchBonus(0), h => h.GetChestBonus(0)),
            "PirateHat" => Values(Bare<PirateHat>(kind), h => h.GetGhostFreezeTime(0), h => h.GetChestKillBonus(0)),
            "GraveHat" => Values(Bare<GraveHat>(kind), h => h.GetGhostBonus(0), h => h.GetLootPinataBonus(0)),
            "UpsideDownHat" => Values(Bare<UpsideDownHat>(kind), h => h.GetLevelCompletionScore(0), h => { h.ApplyEffect(); return h.GetGeyserScore(0); }),
            "ExplorerHat" => Values(Bare<ExplorerHat>(kind), h => h.GetPuppyCoinBonus(0), h => h.GetDeathBonus(0)),
            "ChefsHat" => Values(Bare<ChefsHat>(kind), h => h.GetGhostFreezeTime(0), h => h.GetSpookyCoinValue(0)),
            _ => throw new ArgumentException(kind),
        };
        // Compared to four decimals, because a float such as 0.3 is not exactly 0.3 once it is
        // widened to double.
        Assert.Equal(valueOne, a, 4);
        Assert.Equal(valueTwo, b, 4);
    }

    /// <summary>
    /// Reads the first perk before the second. The upside-down hat relies on this order: its level
    /// score is read before ApplyEffect, its geyser score after it.
    /// </summary>
    private static (double, double) Values<T>(T hat, Func<T, double> one, Func<T, double> two) => (one(hat), two(hat));

    [Fact]
    public void PerkTextsShowTheScreensValues()
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        // The argument is added to the saved level. With 2 saved, 0 shows level 2 (1.8) and 1
        // shows level 3 (2.2), the value the table above gives for that level. The other hats have
        // nothing saved, so the argument alone is their level: the explorer's 3 levels at 0.5 each
        // read as 150 %.
        Preferences.SetInt("ShiftyHat" + Hat.PERK_TWO_LEVEL_KEY, 2);
        Assert.Equal("<color=#ffff00ff>1.8</color>", Bare<ShiftyHat>("ShiftyHat").GetPerkStringTwo(0));
        Assert.Equal("<color=#ffff00ff>2.2</color>", Bare<ShiftyHat>("ShiftyHat").GetPerkStringTwo(1));
        Assert.Equal("<color=#ffff00ff>50</color>", Bare<GraveHat>("GraveHat").GetPerkStringOne(5));
        Assert.Equal("<color=#ffff00ff>15</color>", Bare<ChefsHat>("ChefsHat").GetPerkStringTwo(5));
        Assert.Equal("<color=#ffff00ff>150 %</color>", Bare<ExplorerHat>("ExplorerHat").GetPerkStringTwo(3));
    }

    [Fact]
    public void PairsChainInTheSpawnTablesWhileOneReplaceTakesTheFirstPair()
    {
        using var host = new HeadlessHost();
        // Three of the shipped hazards chained by hand: spikes to timed spikes to graves.
        const string A = HazardPrefabs.SPIKES, B = HazardPrefabs.TIMED_SPIKES, C = HazardPrefabs.GRAVE;
        // Registering comes first, since the lookups below find registered templates only.
        HazardPrefabs.Register();
        var (a, b, c) = (TemplatePair.Lookup(A)!, TemplatePair.Lookup(B)!, TemplatePair.Lookup(C)!);
        var hat = Bare<ExplorerHat>("ExplorerHat");
        // In the spawn tables the pairs run one after the other over each item: the first turns A
        // into B and the second turns that into C, so both items end as C. The last pair, whose
        // target is not registered, then finds no A left. MechanicReplace stops at the first pair
        // that matches, so A gives B there and not C.
        hat.m_spikeRefs = new() { new TemplatePair(A, B), new TemplatePair(B, C), new TemplatePair(A, "NeverRegistered") };
        var picker = new RandomManager { m_items = { new RandomItem { m_prefab = a }, new RandomItem { m_prefab = b }, new RandomItem() } };
        hat.OnPreSpawn(new List<RandomManager> { picker });
        Assert.Equal(new Prefab?[] { c, c, null }, picker.m_items.Select(i => i.m_prefab));
        Assert.Same(b, hat.MechanicReplace(a));
        Assert.Same(c, hat.MechanicReplace(b));
        Assert.Null(hat.MechanicReplace(null));
        hat.OnPreSpawn(null!);                                  // no list: nothing
    }

    [Fact]
    public void TheChefTurnsCoinsIntoItsObjectsInTurnAndAnEmptyListKeepsTheCoin()
    {
        using var host = new HeadlessHost();
        var coin = new Prefab("Coin?", () => new GameObject("Coin"));
        var objects = Enumerable.Range(1, 3).Select(i => new Prefab("Obj" + i, () => new GameObject("Obj"))).ToList();
        var chef = Bare<ChefsHat>("ChefsHat");
        chef.m_replacementObjects = objects;
        // The index plus one reads as the object's number, and 0 would mean that something outside
        // the list came back. Ten coins over three objects go round three times and end on the
        // first again.
        var got = Enumerable.Range(0, 10).Select(_ => objects.IndexOf(chef.MechanicReplace(coin)) + 1);
        Assert.Equal([1, 2, 3, 1, 2, 3, 1, 2, 3, 1], got);
        // By now the chef has taken ten turns, so an emptied list must not be indexed with the old
        // turn; the same coin comes back.
        chef.m_replacementObjects = new();
        Assert.Same(coin, chef.MechanicReplace(coin));
    }

    [Fact]
    public void TheChefOnTheActivePlayerReplacesCoinsOnTilesUntilItComesOff()
    {
        using var game = new RunFixture(withLook: true);
        var chef = (ChefsHat)game.Actor.EquipHat(Item("ChefsHat"), 0)!;
        // The run looks replacements up by the coin's template and finds the hat itself as the
        // replacer. Taking the hat off has to remove the entry, or coins would go on changing.
        Assert.Same(chef, game.Run.m_mechanicReplacements[chef.m_coinRef!]);
        game.Actor.UnequipHat(0);
        Assert.False(game.Run.m_mechanicReplacements.ContainsKey(chef.m_coinRef!));
    }

    [Fact]
    public void TheIndieHatStacksEachOtherKindOnceAndThenStops()
    {
        using var game = new RunFixture(withLook: true);
        // The crown goes on first, so that its kind is already worn when the indie hat begins to
        // draw.
        game.Actor.EquipHat(Item("Crown"), 1);
        var indie = (IndieHat)game.Actor.EquipHat(Item("IndieHat"), 0)!;
        int offered = indie.m_hatUnlockables.Count;
        Assert.Equal(15, offered);                              // every hat but the ignored indie hat, owned or not
        var stacked = new List<Hat>();
        // StackNext returns null when nothing is left. Of the 20 calls 14 bring a hat, one for
        // each of the 15 offered kinds but the crown, and the other six must pass without effect.
        for (int world = 0; world < 20; world++) if (indie.StackNext() is { } h) stacked.Add(h);
        Assert.Equal(14, stacked.Count);                        // the worn crown's kind is never drawn
        Assert.Empty(indie.m_hatUnlockables);
        Assert.Equal(stacked.Count, stacked.Select(h => h.GetType()).Distinct().Count());
        Assert.DoesNotContain(stacked, h => h is IndieHat || h is Crown);
        Assert.All(stacked, h => Assert.True(h.m_applied));
        // The stacked hats belong to the indie hat, so taking it off also ends the effects of the
        // ones it added.
        game.Actor.UnequipHat(0);
        Assert.All(stacked, h => Assert.False(h.m_applied));
    }

    /// <summary>
    /// Each step adds the bit and then doubles the sum, so "101" runs 0, 2, 4, 10. The result is
    /// twice the binary number: sixteen ones give 2 × 65535 = 131070.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("1", 2)]
    [InlineData("10", 4)]
    [InlineData("101", 10)]
    [InlineData("0001", 2)]                                     // leading left moves add nothing
    [InlineData("1111111111111111", 131070)]
    public void TheFezFoldsEachBitAsValuePlusBitTimesTwo(string bits, int value) =>
        Assert.Equal(value, FezHat.Fold(bits.Select(ch => ch == '1')));

    [Fact]
    public void TheFezRewardsTheSecretOnceClearsItsOwnSlotRelocksAndIgnoresReplayedMoves()
    {
        bool[] secret = [true, false, false, true, true, false, true, false, false, false, true, true, true, false, true, true];
        // The secret and the two worn hats are saved before the boot, so the game starts with them
        // already in place. True is a move to the right and folds as a one.
        using var game = new RunFixture(withLook: true, beforeBoot: () =>
        {
            Preferences.SetInt(FezHat.UNLOCK_KEY, FezHat.Fold(secret));
            Preferences.SetString(HatPanel.SELECTED_HAT_KEY_ONE, "Crown");
            Preferences.SetString(HatPanel.SELECTED_HAT_KEY_TWO, "FezHat");
        });
        var prizes = PrizePanel.Instance!;
        prizes.UnlockObject(prizes.GetUnlockableObject("FezHat"));
        // Slot index 1 belongs to SELECTED_HAT_KEY_TWO, the key that the reward clears below; the
        // crown under the first key has to stay.
        var fez = (FezHat)game.Actor.EquipHat(Item("FezHat"), 1)!;
        int health = game.Actor.m_health;

        game.Actor.m_isActivePlayer = false;                    // a replayed runner making the same moves
        foreach (bool right in secret) fez.OnMove(right ? Vector3.UnitX : -Vector3.UnitX);
        // The right moves from a runner who is not the active player give no health and leave the
        // stored secret in place.
        Assert.Equal(health, game.Actor.m_health);
        Assert.True(Preferences.HasKey(FezHat.UNLOCK_KEY));

        game.Actor.m_isActivePlayer = true;
        fez.OnMove(-Vector3.UnitX);                              // noise first: only the last sixteen count
        foreach (bool right in secret) fez.OnMove(right ? Vector3.UnitX : -Vector3.UnitX);
        // The reward gives one health and uses the secret up: its key is deleted, the hat's slot
        // is emptied and the hat is locked again. With the key gone, the same moves below find
        // nothing to match.
        Assert.Equal(health + 1, game.Actor.m_health);
        Assert.False(Preferences.HasKey(FezHat.UNLOCK_KEY));
        Assert.Equal("Crown", Preferences.GetString(HatPanel.SELECTED_HAT_KEY_ONE));
        Assert.Equal("", Preferences.GetString(HatPanel.SELECTED_HAT_KEY_TWO));
        Assert.False(prizes.GetIsUnlocked(prizes.GetUnlockableObject("FezHat")));
        foreach (bool right in secret) fez.OnMove(right ? Vector3.UnitX : -Vector3.UnitX);
        Assert.Equal(health + 1, game.Actor.m_health);           // once
    }

    [Fact]
    public void TheFezsNotificationKeepsTheSecretOutOfTheLogAndComesOnce()
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        var notes = new FakeNotificationService();
        // The notification service and the log event are static and outlive this test, so the
        // finally block puts the old service back and removes the handler even when an assertion
        // fails.
        var previous = PlatformServices.Notifications;
        PlatformServices.Notifications = notes;
        var logged = new List<string>();
        void Keep(string message, LogType type, string stack) => logged.Add(message);
        // Listening starts before the hat exists, so messages written while it is made are checked
        // as well.
        Log.MessageReceived += Keep;
        try
        {
            var fez = Bare<FezHat>("FezHat");
            fez.FireNotification();
            // The second call must schedule nothing, or Single below fails.
            fez.FireNotification();
            var note = Assert.Single(notes.Scheduled);
            Assert.Equal("Spooky", note.Title);
            Assert.Equal(TimeSpan.FromHours(1), note.Delay);
            Assert.StartsWith("The hat whispers to you: ", note.Message);
            var arrows = note.Message["The hat whispers to you: ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(FezHat.INPUTS_COUNT, arrows.Length);
            // Ties the message to the stored value: reading each right arrow as a one and folding
            // the row must give the number under the unlock key. The player can therefore solve
            // the secret from the text alone.
            Assert.Equal(FezHat.Fold(arrows.Select(a => a == "→")), Preferences.GetInt(FezHat.UNLOCK_KEY));
            Assert.DoesNotContain(logged, m => m.Contains('→') || m.Contains('←') || m.Contains(Preferences.GetInt(FezHat.UNLOCK_KEY).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        finally
        {
            Log.MessageReceived -= Keep;
            PlatformServices.Notifications = previous;
        }
    }

    [Fact]
    public void TheGraveHatPullsAFallingWearerDownAndTakingItOffRestoresGravity()
    {
        using var host = new HeadlessHost();
        var wearer = new GameObject("Wearer");
        var body = wearer.AddComponent<Rigidbody2D>();
        // Set before the first frame starts the hat, because this is the gravity that RemoveEffect
        // has to give back.
        body.GravityScale = 2.5f;
        var hat = new GameObject("GraveHat", wearer.Transform).AddComponent<GraveHat>();
        host.Frames(1);
        Assert.True(hat.m_applied);                             // it applies itself at start
        // The stronger pull of 12 comes while the wearer moves downwards, so the test sets a
        // falling speed by hand. It does so again after the removal, to show that the same fall
        // then leaves gravity at 2.5.
        body.Velocity = new Vector2(0f, -3f);
        host.Frames(1);
        Assert.Equal(12f, body.GravityScale);
        hat.RemoveEffect();
        Assert.Equal(2.5f, body.GravityScale);
        body.Velocity = new Vector2(0f, -3f);
        host.Frames(2);
        Assert.Equal(2.5f, body.GravityScale);
    }

    [Fact]
    public void TheUpsideDownFlipIsCountedAndLeavesTheProjectionExactlyAsBefore()
    {
        using var game = new RunFixture(withLook: true);
        var cam = CameraController.Instance!.m_camera!;
        var before = cam.RenderProjection;
        var hat = (UpsideDownHat)game.Actor.EquipHat(Item("UpsideDownHat"), 0)!;
        // M22 scales the vertical axis, so its negated value turns the picture upside down.
        Assert.Equal(-before.M22, cam.RenderProjection.M22);
        Assert.Equal(before, cam.ProjectionMatrix);             // picking and UI placement keep theirs
        // A second holder of the flip on the same camera. When the hat comes off, this one still
        // keeps the picture turned; the projection returns only after the last holder has released
        // it.
        var other = cam.GameObject.AddComponent<UpsideDownEffect>();
        game.Actor.UnequipHat(0);
        game.Host.Frames(1);
        Assert.Equal(-before.M22, cam.RenderProjection.M22);   // the other effect still holds it
        other.Release();
        game.Host.Frames(1);
        Assert.Equal(before, cam.RenderProjection);
        Assert.Equal(0, cam.VerticalFlips);
        Assert.Null(hat.m_upsideDownEffect);

        game.Actor.m_isActivePlayer = false;                    // a replayed runner wearing it flips nothing
        game.Actor.EquipHat(Item("UpsideDownHat"), 1);
        Assert.Equal(0, cam.VerticalFlips);
    }

    [Fact]
    public void TheTopHatMakesNarrowWorldsWhileWorn()
    {
        using var game = new RunFixture(withLook: true);
        Assert.False(game.Run.GetIsSmall());
        // Worn in slot 2 here, so the narrow worlds do not depend on the first slot.
        game.Actor.EquipHat(Item("TopHat"), 2);
        Assert.True(game.Run.GetIsSmall());
        game.Actor.UnequipHat(2);
        Assert.False(game.Run.GetIsSmall());
    }

    [Fact]
    public void TheCrownTurnsPublicRacesOnWhileTheActivePlayerWearsIt()
    {
        using var game = new RunFixture(withLook: true);
        Assert.False(game.Run.m_doingPublicRaces);
        game.Actor.EquipHat(Item("Crown"), 0);
        // The flag sits on the run and not on the hat, so UnequipHat has to clear it again.
        Assert.True(game.Run.m_doingPublicRaces);
        game.Actor.UnequipHat(0);
        Assert.False(game.Run.m_doingPublicRaces);

        game.Actor.m_isActivePlayer = false;                    // a replayed runner's crown races nobody
        game.Actor.EquipHat(Item("Crown"), 0);
        Assert.False(game.Run.m_doingPublicRaces);
    }

    [Fact]
    public void HeadphonesReachTheirBonusOnTheSixthCoinAndASecondWithoutOneEndsTheCombo()
    {
        using var game = new RunFixture(withLook: true);
        var phones = (HeadphonesHat)game.Actor.EquipHat(Item("HeadphonesHat"), 0)!;
        float start = game.Actor.GetStartMoveSpeed();
        int bonuses = 0;
        // The handler counts the bonus calls, so the loop can check that the first five coins
        // bring none and the sixth exactly one.
        phones.m_onBonus += () => bonuses++;
        for (int coin = 1; coin <= 6; coin++)
        {
            phones.OnCoin();
            Assert.Equal(coin == 6 ? 1 : 0, bonuses);
            game.Host.Frames(6);                                // 0.1 s between coins keeps the combo
        }
        Assert.Equal(6, phones.m_coinIndex);
        // The bonus shows as an m_moveSpeed below its starting value, and the value must come back
        // exactly once the combo ends.
        Assert.True(game.Actor.m_moveSpeed < start);
        // At 60 frames a second 70 frames are about 1.17 s, just over the second after which the
        // combo is lost.
        game.Host.Frames(70);
        Assert.Equal(0, phones.m_coinIndex);
        Assert.Equal(start, game.Actor.m_moveSpeed);
    }

    [Fact]
    public void TheShiftyHatShiftsOncePerFallAndLandingGivesItBack()
    {
        using var host = new HeadlessHost();
        var rows = new List<string> { "P....", "#...." };
        // The player stands on a single block at the left edge. The fourteen empty rows below make
        // the fall long enough for two more moves before the floor.
        for (int i = 0; i < 14; i++) rows.Add(".....");
        rows.Add("#####");
        var world = new PlayerWorld(rows.ToArray());
        var hat = new GameObject("ShiftyHat", world.Player.Transform).AddComponent<ShiftyHat>();
        hat.ApplyEffect();
        world.Chunks.m_isPlaying = true;
        world.Settle(host);
        // The first move is an ordinary step off the block into column 1. Six frames later the
        // wearer is falling, so the next move uses the shift and lands in column 2 at once, with
        // no frame in between.
        world.Player.Move(PlayerWorld.Right);
        while (world.Player.GetIsMoving()) host.Frame();
        host.Frames(6);
        world.Player.Move(PlayerWorld.Right);
        Assert.True(hat.GetIsUsed());
        Assert.Equal(2, world.Cell.x);
        world.Player.Move(PlayerWorld.Right);                  // a second move in the same fall is no shift
        Assert.Equal(2, world.Cell.x);
        world.Settle(host);
        Assert.False(hat.GetIsUsed());
        hat.RemoveEffect();
        Assert.True(hat.GetIsUsed());                          // off: nothing to use
    }
}

public class HatRaceAndDarknessTests
{
    private static Prefab Item(string name) => PrizePanel.Instance!.GetUnlockableObject(name)!.m_visualRef!;

    /// <summary>
    /// Makes a spawn table with one entry per template, in the order given; a null template gives
    /// an empty entry.
    /// </summary>
    private static RandomManager Picker(params Prefab?[] templates)
    {
        var picker = new RandomManager();
        foreach (var t in templates) picker.m_items.Add(new RandomItem { m_prefab = t });
        return picker;
    }

    // Who rewrites the spawn tables: (hat, mode, worn by the active player) → rewrites.
    [Theory]
    [InlineData("ExplorerHat", GameMode.LAND, true, true)]
    [InlineData("ExplorerHat", GameMode.RACE, true, false)]
    [InlineData("ExplorerHat", GameMode.RACE, false, true)]
    [InlineData("PirateHat", GameMode.RACE, true, true)]
    [InlineData("PirateHat", GameMode.RACE, false, false)]
    [InlineData("PirateHat", GameMode.LAND, false, true)]
    [InlineData("ToadstoolHat", GameMode.LAND, false, false)]
    [InlineData("ToadstoolHat", GameMode.RACE, false, true)]
    [InlineData("ToadstoolHat", GameMode.RACE, true, false)]
    public void TheRaceApplicationTable(string kind, GameMode mode, bool active, bool rewrites)
    {
        using var game = new RunFixture(withLook: true);
        // The last arm serves the toadstool hat. In a race the pirate hat rewrites for the active
        // player, while the explorer and toadstool hats rewrite when another runner wears them.
        var (from, to) = kind switch
        {
            "ExplorerHat" => (HazardNames.SPIKES, HazardNames.TIMED),
            "PirateHat" => (HatKinds.RABBIT, HatKinds.SPOOKY_CHEST),
            _ => (Hopdown.Game.Ground.Tiles.TilePrefabs.GEYSER, HatKinds.MUSHROOM),
        };
        // The shipped game registers both ends of every rewrite.
        var a = TemplatePair.Lookup(from);
        var b = TemplatePair.Lookup(to);
        // Without this check two missing templates would both be null, and the comparisons below
        // would pass without testing anything.
        Assert.True(a != null && b != null, $"{from} or {to} is not a template of the shipped game");
        // The mode and the wearer's role are set before the hat goes on, so equipping and
        // rewriting both see them.
        game.Run.m_gameMode = mode;
        game.Actor.m_isActivePlayer = active;
        game.Actor.EquipHat(Item(kind), 0);
        var picker = Picker(a);
        game.Run.m_generator.RunPrespawnCheck(new List<RandomManager> { picker });
        Assert.Same(rewrites ? b : a, picker.m_items[0].m_prefab);
        game.Actor.UnequipHat(0);
        // A new table is needed, because the first may already hold the rewritten template and
        // would not show whether the hat still acts.
        picker = Picker(a);
        game.Run.m_generator.RunPrespawnCheck(new List<RandomManager> { picker });
        Assert.Same(a, picker.m_items[0].m_prefab);             // off: no hook left behind
    }

    private static class HazardNames
    {
        public const string SPIKES = Hopdown.Game.Ground.Hazards.HazardPrefabs.SPIKES, TIMED = Hopdown.Game.Ground.Hazards.HazardPrefabs.TIMED_SPIKES;
    }

    [Fact]
    public void TwoCoinsUnderTheMinersHatPushTheDarknessBackTwice()
    {
        using var game = new RunFixture(withLook: true);
        game.StartRunAndWaitForWorld();
        var miner = (MinersHat)game.Actor.EquipHat(Item("MinersHat"), 0)!;
        Assert.NotNull(miner.m_targetRenderer);
        miner.m_dt = 20f;
        // Step is called by hand with fixed times, so the darkness follows exactly: it grows by
        // one a second, and half a second takes 20 to 20.5.
        miner.Step(0.5f);
        Assert.Equal(20.5f, miner.m_dt, 3);                     // darkness grows while nothing pushes
        miner.OnCoin();
        miner.Step(0.1f);
        miner.Step(0.1f);
        // The second coin comes 0.2 s after the first, while that push is still running. It has to
        // be counted and not swallowed: the end value is 20.5 − 2 × 2.5 = 15.5.
        miner.OnCoin();
        // The limit of 20 steps makes a push that never ends fail the next assertion instead of
        // hanging the test.
        for (int i = 0; i < 20 && miner.m_reductionCount > 0; i++) miner.Step(0.1f);
        Assert.Equal(0, miner.m_reductionCount);
        Assert.Equal(20.5f - 2f * 2.5f, miner.m_dt, 2);
        // A full push of 2.5 from 1 would give −1.5, so this case reaches the lower bound.
        miner.m_dt = 1f;
        miner.OnCoin();
        for (int i = 0; i < 20 && miner.m_reductionCount > 0; i++) miner.Step(0.1f);
        Assert.Equal(0f, miner.m_dt);                           // never below 0
    }

    [Fact]
    public void TheGraveHatSendsAGhostAfterAHoppingWearerThatHasNone()
    {
        using var game = new RunFixture(withLook: true);
        game.StartRunAndWaitForWorld();
        var hat = (GraveHat)game.Actor.EquipHat(Item("GraveHat"), 0)!;
        game.Host.Frames(2);
        Assert.NotNull(hat.m_grave);
        Assert.Null(game.Actor.GetFollowingGhost());
        // The wearer has to stand still on the ground first, so that the movement seen later is
        // the hop the test asks for.
        Assert.True(game.UntilGameSeconds(() => game.Actor.GetIsGrounded() && !game.Actor.GetIsMoving(), 5));
        // Input opens once the camera has shown the world.
        float dir = 1f;
        // Each try turns the direction round, beginning with a move to the left, so a try that is
        // blocked on one side is followed by one on the other. The tries go on until a move is
        // accepted.
        Assert.True(game.UntilGameSeconds(() => { game.Actor.Move(new Vector3(dir = -dir, 0f, 0f)); return game.Actor.GetIsMoving(); }, 15), "the wearer never hopped");
        bool moved = false;
        // The condition remembers in moved that a hop was seen and looks for the ghost only after
        // that, so a ghost counts only once the wearer has hopped. The failure text below prints
        // the same flag.
        Assert.True(game.UntilGameSeconds(() => (moved |= game.Actor.GetIsMoving()) && game.Actor.GetFollowingGhost() != null, 5),
            $"no ghost came out of the grave hat (moved {moved}, playing {game.Run.GetIsPlaying()}, active {game.Actor.GetIsActivePlayer()}, grave {hat.m_grave != null}, wearer {hat.m_pController != null}, applied {hat.m_applied})");
    }

    [Fact]
    public void TheSunHatsGravesBecomeTurnGhostSpawnersOfTheBootedGame()
    {
        using var game = new Run.RunFixture();
        // The registration is checked on its own first, so a missing template is reported as such
        // and not as a missing spawner.
        Assert.True(TemplateRegistry.IsRegistered(HatKinds.TURN_GRAVE));
        var spawner = TemplateRegistry.Resolve(HatKinds.TURN_GRAVE, TemplateRegistry.TemplateKind.HAZARD, Hopdown.Engine.Maths.Color.White).Instantiate();
        Assert.NotNull(spawner.GetComponentInChildren<Hopdown.Game.Player.Ghosts.TurnGhostSpawner>());
    }
}
