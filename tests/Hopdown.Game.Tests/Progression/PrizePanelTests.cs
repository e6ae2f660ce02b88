/*
 * Checks the prize registry's rules for ownership, used flags, random draws, prices, icons and
 * coin payments. The tests build a RegistryFixture, which starts a registry over a small item
 * list, then act through f.Prizes and f.Coins. Ownership is kept in Preferences as JSON under
 * PRIZE_KEY, so a test that needs earlier saved state writes it in beforeStart, ahead of the load.
 * Where an assertion opens a new PreferencesStore on the same path, it reads the file itself and
 * so tells values that reached disk from values held in memory.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Progression;
using Hopdown.Game.Tests.Collections;
using Hopdown.Game.Tests.Online;

namespace Hopdown.Game.Tests.Progression;

public class PrizePanelTests
{
    /// <summary>
    /// Builds the exact text of one saved entry: Entry("Mint", true, false) gives
    /// {"m_name":"Mint","m_unlocked":true,"m_used":false}. Field order, spacing and lower-case
    /// booleans matter because results are compared as strings, and the name is inserted without
    /// escaping.
    /// </summary>
    private static string Entry(string name, bool unlocked, bool used) =>
        $"{{\"m_name\":\"{name}\",\"m_unlocked\":{(unlocked ? "true" : "false")},\"m_used\":{(used ? "true" : "false")}}}";

    [Fact]
    public void AFirstLaunchOwnsOnlyTheFirstItemAndTheStartItemsAndWritesEveryNameAtOnce()
    {
        using var f = new RegistryFixture();
        // The start list is filled after the fixture is built and still counts, while the saved
        // HatSlotTwo entry expected below stays false, false. Start items are granted by the list,
        // not by their stored flags.
        f.Prizes.m_startUnlocked.Add(f["HatSlotTwo"]);

        Assert.True(f.Prizes.GetIsUnlocked(f["Default"]));
        Assert.True(f.Prizes.GetIsUnlocked(f["HatSlotTwo"]));
        Assert.True(f.Prizes.GetIsUsed(f["HatSlotTwo"]));      // start items count as looked at
        Assert.False(f.Prizes.GetIsUsed(f["Default"]));
        foreach (var name in new[] { "Mint", "Berry", "TopHat", "Crown", "CoinPouch" }) Assert.False(f.Prizes.GetIsUnlocked(f[name]));
        Assert.False(f.Prizes.GetIsUnlocked(null));

        // Entries follow registration order and locked items are written too, so adding, removing
        // or reordering fixture items changes this string.
        string expected = "{\"m_entries\":[" + string.Join(",",
            Entry("Default", true, false), Entry("Mint", false, false), Entry("Berry", false, false), Entry("TopHat", false, false),
            Entry("Crown", false, false), Entry("CoinPouch", false, false), Entry("HatSlotTwo", false, false)) + "]}";
        Assert.Equal(expected, Preferences.GetString(PrizePanel.PRIZE_KEY));
        Assert.Equal(expected, new PreferencesStore(Preferences.Store.FilePath).GetString(PrizePanel.PRIZE_KEY)); // flushed
    }

    /// <summary>
    /// Merges an older save into the current item list. Crown appears twice, Retired matches no
    /// registered item, and TopHat is missing, so one load covers the duplicate, stale and new
    /// cases together.
    /// </summary>
    [Fact]
    public void SavedEntriesMatchByNameTheLastDuplicateWinsStaleNamesGoAndNewItemsStartLocked()
    {
        string saved = "{\"m_entries\":[" + string.Join(",",
            Entry("Crown", true, false), Entry("Retired", true, true), Entry("Mint", true, false),
            Entry("Crown", false, true), Entry("Default", false, true)) + "]}";
        using var f = new RegistryFixture(beforeStart: () => Preferences.SetString(PrizePanel.PRIZE_KEY, saved));

        Assert.False(f.Prizes.GetIsUnlocked(f["Crown"]));     // the later "Crown" entry wins
        Assert.True(f.Prizes.GetIsUsed(f["Crown"]));
        Assert.True(f.Prizes.GetIsUnlocked(f["Mint"]));
        Assert.False(f.Prizes.GetIsUnlocked(f["Default"]));   // saved flags replace the fresh ones, slot 0's too
        Assert.False(f.Prizes.GetIsUnlocked(f["TopHat"]));    // registered since: an entry, not owned
        string now = Preferences.GetString(PrizePanel.PRIZE_KEY);
        Assert.DoesNotContain("Retired", now);
        // The save began with Crown, but the rewritten text begins with Default and Mint: the load
        // puts entries back into registration order.
        Assert.StartsWith("{\"m_entries\":[" + Entry("Default", false, true) + "," + Entry("Mint", true, false), now);
    }

    /// <summary>
    /// The cut is by length, not by content: two spaces are skipped just as "{}" is. Such text
    /// counts as no save, so the fresh state stands with no log line and no backup.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("  ")]
    [InlineData("")]
    public void SavedTextOfTwoCharactersOrFewerIsIgnored(string saved)
    {
        using var log = new LogCapture();
        using var f = new RegistryFixture(beforeStart: () => Preferences.SetString(PrizePanel.PRIZE_KEY, saved));
        Assert.True(f.Prizes.GetIsUnlocked(f["Default"]));
        Assert.Empty(log.Lines);
        Assert.False(Preferences.HasKey(PrizePanel.UNREADABLE_KEY));
    }

    /// <summary>
    /// The three cases fail differently: truncated JSON, an array where an object is expected, and
    /// a string where the entry list belongs. Each is longer than two characters, so it gets past
    /// the length check and reaches the parser.
    /// </summary>
    [Theory]
    [InlineData("{\"m_entries\":[{\"m_name\":")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"m_entries\":\"Crown\"}")]
    public void AnUnreadableStateIsKeptUnderTheBackupKeyAndALaterFailureDoesNotReplaceIt(string saved)
    {
        // Capturing starts before the fixture, since the messages are logged while the registry
        // loads.
        using var log = new LogCapture(LogType.Warning);
        using (var f = new RegistryFixture(beforeStart: () => Preferences.SetString(PrizePanel.PRIZE_KEY, saved)))
        {
            Assert.True(f.Prizes.GetIsUnlocked(f["Default"]));                 // the fresh state stands
            Assert.False(f.Prizes.GetIsUnlocked(f["Crown"]));
            Assert.Equal(saved, Preferences.GetString(PrizePanel.UNREADABLE_KEY));
            // The load has already written a fresh state over the bad text, which leaves the
            // backup key as the place where the old text survives.
            Assert.StartsWith("{\"m_entries\":[", Preferences.GetString(PrizePanel.PRIZE_KEY));
            Assert.Contains(log.Lines, l => l == "Save data failed with json: " + saved);
            Assert.Contains(log.Lines, l => l.Contains(PrizePanel.UNREADABLE_KEY));

            // A second unreadable read later keeps the first text.
            Preferences.SetString(PrizePanel.PRIZE_KEY, "{broken");
            // This second panel shares the same Preferences and is loaded by hand. Its items are
            // assigned before Load, which needs them to match saved entries against.
            var again = new GameObject("Again").AddComponent<PrizePanel>();
            again.m_unlocks = RegistryFixture.Items();
            again.Load();
            Assert.Equal(saved, Preferences.GetString(PrizePanel.UNREADABLE_KEY));
        }
    }

    /// <summary>
    /// The draw depends on how many drawable costumes are owned. With Sky added there are three:
    /// Mint, Berry and Sky. Owning one limits draws to the other two; owning two opens the pool to
    /// all three, repeats included.
    /// </summary>
    [Fact]
    public void WithOneCostumeOwnedADrawNeverRepeatsItWithTwoOwnedItMay()
    {
        var items = RegistryFixture.Items();
        items.Add(RegistryFixture.Item("Sky", UnlockableType.COSTUME));
        using var f = new RegistryFixture(items);
        f.Prizes.UnlockObject(f["Mint"]);                     // "Default" is not drawable: one drawable owned
        // A fixed seed makes the 200 draws repeatable, and sharing one generator across the loop
        // lets successive draws differ.
        var random = new SeededRandom(5);
        for (int i = 0; i < 200; i++)
        {
            var drawn = f.Prizes.GetRandomUnlockable(UnlockableType.COSTUME, random)!;
            Assert.False(f.Prizes.GetIsUnlocked(drawn), $"draw {i} gave the owned {drawn.Name}");
            Assert.True(drawn.m_gachable);
        }

        f.Prizes.UnlockObject(f["Berry"]);
        var seen = new HashSet<string>();
        // Collecting names in a set turns 200 draws into the question of which items can appear at
        // all. Sorting them makes the comparison independent of draw order.
        for (int i = 0; i < 200; i++) seen.Add(f.Prizes.GetRandomUnlockable(UnlockableType.COSTUME, random)!.Name);
        Assert.Equal(new[] { "Berry", "Mint", "Sky" }, seen.Order());

        // The same seed gives the same item, and a kind with nothing drawable gives none.
        Assert.Same(f.Prizes.GetRandomUnlockable(UnlockableType.COSTUME, new SeededRandom(9)), f.Prizes.GetRandomUnlockable(UnlockableType.COSTUME, new SeededRandom(9)));
        Assert.Null(f.Prizes.GetRandomUnlockable(UnlockableType.RESOURCE));
        Assert.Null(f.Prizes.GetRandomUnlockable(UnlockableType.MECHANIC));
    }

    /// <summary>
    /// The level is an index into the price list. Index 0 costs 100 and index 4, the last one,
    /// costs 1600; from 5 upwards the answer is -1 instead of an out-of-range failure.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(4, 1600)]
    [InlineData(5, -1)]   // the list's length: no further upgrade
    [InlineData(9, -1)]
    public void PerkPricesByLevel(int level, int price)
    {
        using var f = new RegistryFixture();
        Assert.Equal(price, f.Prizes.GetPerkUpgradePrice(level));
    }

    [Fact]
    public void AnEmptyNameMeansTheDefaultIconUnlessLeftBlankAndLookupsSkipEmptySlots()
    {
        var items = RegistryFixture.Items();
        // The gap falls between Mint and Berry, moving Berry from index 2 to 3. The registry must
        // report the gap by its index and still load everything after it.
        items.Insert(2, null);
        using var log = new LogCapture(LogType.Error);
        using var f = new RegistryFixture(items);
        Assert.Same(f["Default"].m_texture, f.Prizes.GetUnlockableIcon("", false));
        Assert.Same(f["Default"].m_texture, f.Prizes.GetUnlockableIcon(null, false));
        Assert.Null(f.Prizes.GetUnlockableIcon("", true));
        Assert.Same(f["Crown"].m_texture, f.Prizes.GetUnlockableIcon("Crown", true));
        // The default icon stands in for a missing name, not for an unknown one: "Nobody" gives
        // null even though the flag is false.
        Assert.Null(f.Prizes.GetUnlockableIcon("Nobody", false));

        Assert.Equal(new[] { "TopHat", "Crown" }, f.Prizes.GetUnlockablesOfType(UnlockableType.HAT).Select(u => u.Name));
        // The generic overload selects by class instead of by enum value, and it too has to step
        // over the gap.
        Assert.Equal(new[] { "Default", "Mint", "Berry" }, f.Prizes.GetUnlockablesOfType<UnlockableCostume>().Select(u => u.Name));
        Assert.True(f.Prizes.GetIsUnlocked(f["Default"]));
        Assert.Contains("Unlock at 2 is null!", log.Lines);
        // The empty slot still gets an entry, with an empty name and both flags false, so entries
        // stay in step with the item list.
        Assert.Contains("{\"m_name\":\"\",\"m_unlocked\":false,\"m_used\":false}", Preferences.GetString(PrizePanel.PRIZE_KEY));
    }

    [Fact]
    public void ACoinRewardPaysEachTimeItIsUnlockedAndLockingAStartItemChangesNothing()
    {
        using var f = new RegistryFixture(coins: 40);
        f.Prizes.m_startUnlocked.Add(f["TopHat"]);
        f.Prizes.UnlockObject(f["CoinPouch"]);
        f.Prizes.UnlockObject(f["CoinPouch"]);
        // The pouch pays 250 per unlock, so 40 + 2 x 250 = 540. Being unlocked already does not
        // stop the second payment.
        Assert.Equal(540, f.Coins.GetCoinCount());
        Assert.Equal(540, new PreferencesStore(Preferences.Store.FilePath).GetInt(CoinManager.COINS_KEY));

        // TopHat is on the start list, which keeps it unlocked whatever its stored flag says.
        // Crown, below, is not on that list, so locking it does take effect.
        f.Prizes.LockObject("TopHat");
        Assert.True(f.Prizes.GetIsUnlocked(f["TopHat"]));
        f.Prizes.UnlockObject(f["Crown"]);
        f.Prizes.SetIsUsed(f["Crown"], true);
        f.Prizes.LockObject("Crown");
        Assert.False(f.Prizes.GetIsUnlocked(f["Crown"]));
        Assert.True(f.Prizes.GetIsUsed(f["Crown"]));          // locking keeps the used flag
    }

    [Fact]
    public void WithEveryDrawableCostumeOwnedAPrizeRepeatsOneAndIsPaidFor()
    {
        var items = RegistryFixture.Items();
        using var f = new RegistryFixture(items, coins: 1000);
        f.Prizes.UnlockObject(f["Mint"]);
        f.Prizes.UnlockObject(f["Berry"]);
        // Both drawable costumes owned: the pool is every drawable costume, so a prize repeats one.
        f.Prizes.BuyPrize();
        // The price of 300 is charged even for a repeat: 1000 - 300 = 700.
        Assert.Equal(700, f.Coins.GetCoinCount());
        Assert.Contains(f.Prizes.m_lastUnlock!.Name, new[] { "Mint", "Berry" });
        Assert.Equal(700, new PreferencesStore(Preferences.Store.FilePath).GetInt(CoinManager.COINS_KEY));
    }

    [Fact]
    public void BuyingAPrizeFromAnEmptyPoolLeavesTheBalance()
    {
        // The sole item is not drawable, so there is nothing to win although the coins would cover
        // the price.
        using var f = new RegistryFixture(new List<UnlockableObject?> { RegistryFixture.Item("Default", UnlockableType.COSTUME, gachable: false) }, coins: 1000);
        f.Prizes.BuyPrize();
        Assert.Equal(1000, f.Coins.GetCoinCount());
        Assert.Null(f.Prizes.m_lastUnlock);
        // The coin key is absent from the file, which shows that the fruitless purchase did not
        // save a balance either.
        Assert.False(new PreferencesStore(Preferences.Store.FilePath).HasKey(CoinManager.COINS_KEY));
    }

    [Fact]
    public void APrizeIsStoredWithItsPaymentAndTooFewCoinsBuyNothing()
    {
        // 350 coins cover one prize at 300 and leave 50, too few for a second, so one fixture
        // serves both halves of the test.
        using var f = new RegistryFixture(coins: 350);
        var buy = new GameObject("Buy");
        f.Prizes.m_buyButton = buy;
        var display = new GameObject("Display");
        // The display starts hidden and the button visible, so that the purchase has to change
        // both for the assertions to pass.
        display.SetActive(false);
        f.Prizes.m_prizeDisplay = display;
        f.Prizes.BuyPrize();
        var prize = f.Prizes.m_lastUnlock!;
        Assert.Contains(prize.Name, new[] { "Mint", "Berry" });
        Assert.True(display.ActiveSelf);
        Assert.False(buy.ActiveSelf);
        // Balance and ownership are read from one new store straight after the purchase, with no
        // save requested by the test. A payment stored without its prize, or the reverse, would
        // show up here.
        var stored = new PreferencesStore(Preferences.Store.FilePath);
        Assert.Equal(50, stored.GetInt(CoinManager.COINS_KEY));
        Assert.Contains($"{{\"m_name\":\"{prize.Name}\",\"m_unlocked\":true", stored.GetString(PrizePanel.PRIZE_KEY));

        // Cleared so that a refused purchase can be told apart from a leftover of the first one.
        f.Prizes.m_lastUnlock = null;
        f.Prizes.BuyPrize();                                  // 50 coins: below the price
        Assert.Null(f.Prizes.m_lastUnlock);
        Assert.Equal(50, f.Coins.GetCoinCount());

        f.Prizes.ClosePrizeDisplay();
        Assert.False(display.ActiveSelf);
        Assert.True(buy.ActiveSelf);
    }
}
