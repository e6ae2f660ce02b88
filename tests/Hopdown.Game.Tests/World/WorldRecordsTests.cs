/*
 * Covers how world and puzzle records are stored in the preferences, matched to the current worlds
 * by name, repaired when damaged, and used for seeds and unlocks. Tests load records for a set of
 * worlds, change or save them, then load again into a fresh WorldRecords, or plant raw text under
 * a key before loading. Preferences.Store and WorldRecords.s_wipedData are static, so the
 * constructor points the store at a new temporary directory and clears the flag before the test
 * body runs, and Dispose reopens the preferences afterwards.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Collections;
using Hopdown.Game.Core.World;

namespace Hopdown.Game.Tests.World;

public sealed class WorldRecordsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each one its own empty
    /// store.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "hopdown-records-" + Guid.NewGuid().ToString("N"));

    public WorldRecordsTests()
    {
        Directory.CreateDirectory(m_dir);
        Preferences.Store = new PreferencesStore(Path.Combine(m_dir, "prefs.json"));
        // Static, and a set flag makes SaveWorldInfo write nothing, so a value left by an earlier
        // test would break the save tests.
        WorldRecords.s_wipedData = false;
    }

    public void Dispose()
    {
        // Moves the static store off this directory before the directory is deleted.
        Preferences.Reopen();
        // A file still in use must not fail a test that has passed; the directory is then left
        // behind in the temp folder.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("abc", 0, 0, 98274)]
    [InlineData("abc", 1, 0, 98275)]
    [InlineData("abc", 1, 1, 98276)]
    [InlineData("ChallengeWorld", 0, 0, 17072018)]
    [InlineData("ChallengeWorld", 4, 9, 17072018)]
    [InlineData("Meadow", 0, 0, -782511971)] // wraps: the reversed-name hash overflows 32 bits
    public void SeedFormula(string name, int wins, int deaths, int seed)
    {
        // The expected seeds fit a 31-based hash over the reversed name plus wins plus deaths. For
        // "abc" that is (99 * 31 + 98) * 31 + 97 = 98274, and one win and one death give 98276.
        // "Meadow" reaches 3512455325, which wraps to -782511971. "ChallengeWorld" keeps one fixed
        // seed whatever its counts are.
        var info = new WorldInfo(name) { m_timesDefeated = wins, m_timesDied = deaths };
        Assert.Equal(seed, info.GetRandomSeed());
    }

    [Fact]
    public void AWorldWithoutARecordGeneratesWithTheFirstSeed()
    {
        using var host = new HeadlessHost();
        var manager = new GameObject("ChunkManager").AddComponent<ChunkManager>();
        manager.m_worldChild = new GameObject("World");
        var known = new WorldData { Name = "abc", m_width = 12, m_height = 30 };
        known.m_groundObjects.Add(WorldFixtures.Plain);
        manager.m_worlds.Add(known);
        // Makes a record for the worlds in m_worlds at this moment. The stranger below is never
        // added to that list, so it has none.
        manager.LoadWorldInfo();
        var stranger = new WorldData { Name = "Elsewhere", m_width = 12, m_height = 30 };
        stranger.m_groundObjects.Add(WorldFixtures.Plain);

        manager.GenerateArea(stranger);
        // With no record there are no counts to build a seed from, and a fixed one is used.
        Assert.Equal(18032017, manager.m_seed);
        manager.GenerateArea(known);
        // The fresh record has zero wins and deaths, so this is the plain name hash of "abc".
        Assert.Equal(98274, manager.m_seed);
        Assert.Same(known, manager.m_currentWorld);
    }

    /// <summary>
    /// Each call makes a new object. A lookup with W("A") therefore finds a record by its name and
    /// not by reference.
    /// </summary>
    private static WorldData W(string name) => new() { Name = name };

    /// <summary>A puzzle whose level template has the given name.</summary>
    private static UnlockablePuzzle Puzzle(string level) => new() { m_visualRef = new Prefab(level, () => new GameObject(level)) };

    [Fact]
    public void RecordsMatchByNameAcrossRenamesAndReorders()
    {
        var records = new WorldRecords();
        var (a, b, rare) = (W("A"), W("B"), W("RareA"));
        records.Load(new[] { a, b }, new[] { rare }, null);
        records.GetWorldInfo(b)!.m_timesDefeated = 3;
        records.GetWorldInfo(b)!.AddHatCompletion("Crown");
        // The repeated hat and the empty one must leave no trace: after the reload the list holds
        // a single "Crown".
        records.GetWorldInfo(b)!.AddHatCompletion("Crown");
        records.GetWorldInfo(b)!.AddHatCompletion("");
        records.GetWorldInfo(a)!.m_timesDied = 2;
        records.GetWorldInfo(b)!.m_timesDied = 5;
        records.GetWorldInfo(rare)!.SetUnlocked();
        records.SaveWorldInfo();

        // Reordered, A renamed to A2, a world added: B keeps its record, A's is dropped.
        var reloaded = new WorldRecords();
        var (a2, c) = (W("A2"), W("C"));
        // B moves from second place to first, so a match by position would hand it A's record.
        reloaded.Load(new[] { b, a2, c }, new[] { rare }, null);
        Assert.Equal(3, reloaded.GetWorldInfo(b)!.m_timesDefeated);
        Assert.Equal(new[] { "Crown" }, reloaded.GetWorldInfo(b)!.m_hatsBeatenBy);
        // Deaths and the unlocked flag come back too: seeds and the house's rare shortcuts read them.
        Assert.Equal(5, reloaded.GetWorldInfo(b)!.m_timesDied);
        Assert.True(reloaded.GetWorldInfo(rare)!.m_unlocked);
        // A had two deaths, and a renamed world must not inherit them.
        Assert.Equal(0, reloaded.GetWorldInfo(a2)!.m_timesDied);
        Assert.NotNull(reloaded.GetWorldInfo(c));
        reloaded.SaveWorldInfo();
        // The quotes are part of the search, so the stored "A2" does not count as a match for "A".
        Assert.DoesNotContain("\"A\"", Preferences.GetString(WorldRecords.WORLD_INFO_KEY));
    }

    [Fact]
    public void StoredFormIsTheRecordsFieldsInOrder()
    {
        var records = new WorldRecords();
        records.Load(new[] { W("A") }, Array.Empty<WorldData>(), null);
        records.GetWorldInfo(W("A"))!.AddHatCompletion("Crown");
        records.SaveWorldInfo();
        // Spaces and line feeds are stripped, so the layout may change, but a renamed, added or
        // reordered field fails here and would also affect records already stored by players.
        Assert.Equal("{\"m_worldInfo\":[{\"m_worldName\":\"A\",\"m_timesDefeated\":0,\"m_timesDied\":0,\"m_unlocked\":false,\"m_hatsBeatenBy\":[\"Crown\"]}]}",
            Preferences.GetString(WorldRecords.WORLD_INFO_KEY).Replace(" ", "").Replace("\n", ""));

        // Right after a wipe nothing is written back from memory.
        string stored = Preferences.GetString(WorldRecords.WORLD_INFO_KEY);
        WorldRecords.s_wipedData = true;
        // A change in memory that would show up in the stored text if the save below went through.
        records.GetWorldInfo(W("A"))!.m_timesDefeated = 9;
        records.SaveWorldInfo();
        // Cleared before the assertion so that a failure does not leave the static flag set.
        WorldRecords.s_wipedData = false;
        Assert.Equal(stored, Preferences.GetString(WorldRecords.WORLD_INFO_KEY));
    }

    [Fact]
    public void UnreadableRecordsFallBackToFreshAndKeepTheText()
    {
        // Cut off in the middle of a record. The 4 wins can still be seen in it, so reading 0
        // below shows that nothing is salvaged from text that does not parse.
        const string broken = "{\"m_worldInfo\": [ {\"m_worldName\": \"A\", \"m_timesDefeated\": 4 ";
        Preferences.SetString(WorldRecords.WORLD_INFO_KEY, broken);
        Preferences.SetString(WorldRecords.PUZZLE_CHUNK_DATA, "not json");
        var lines = new List<string>();
        void Listen(string m, LogType t, string s) { if (t >= LogType.Warning) lines.Add(m); }
        Log.MessageReceived += Listen;
        try
        {
            var records = new WorldRecords();
            var pack = new PuzzlePack { Name = "First" };
            pack.m_puzzles.Add(Puzzle("Level1"));
            records.Load(new[] { W("A") }, Array.Empty<WorldData>(), new[] { pack });
            // The -1 separates a missing record from a fresh one, which has 0 wins.
            Assert.Equal(0, records.GetWorldInfo(W("A"))?.m_timesDefeated ?? -1);
            Assert.NotNull(records.m_puzzleDataCollection.GetPuzzleData("Level1"));
            // Replaces the broken text under the main key, so from here on the copy under the
            // suffixed key is what preserves it.
            records.SaveWorldInfo();
            // A second failing load must not overwrite the kept text.
            Preferences.SetString(WorldRecords.WORLD_INFO_KEY, "garbage");
            // This load finds "garbage" while a kept copy already exists. The first copy has to
            // win, as it may hold the player's real progress.
            new WorldRecords().Load(new[] { W("A") }, Array.Empty<WorldData>(), null);
        }
        finally { Log.MessageReceived -= Listen; }
        // Still the first broken text, not "garbage".
        Assert.Equal(broken, Preferences.GetString(WorldRecords.WORLD_INFO_KEY + WorldRecords.UNREADABLE_SUFFIX));
        Assert.Equal("not json", Preferences.GetString(WorldRecords.PUZZLE_CHUNK_DATA + WorldRecords.UNREADABLE_SUFFIX));
        Assert.Contains(lines, l => l.Contains("\"WorldInfo\"", StringComparison.Ordinal));
    }

    // Stored texts a crash, an older build or a hand edit can leave, and what world A reads back.
    [Theory]
    [InlineData("{\"m_worldInfo\":null}", 0, 0, "", 1, false)]
    [InlineData("{\"m_worldInfo\":[null,{\"m_worldName\":\"A\",\"m_timesDefeated\":2}]}", 2, 0, "", 1, false)]
    [InlineData("{\"m_worldInfo\":[{\"m_worldName\":null,\"m_timesDefeated\":5},{\"m_worldName\":\"\"},{\"m_worldName\":\"A\",\"m_timesDied\":1}]}", 0, 1, "", 2, false)]
    [InlineData("{\"m_worldInfo\":[{\"m_worldName\":\"A\",\"m_timesDefeated\":-3,\"m_timesDied\":1e999}]}", 0, int.MaxValue, "", 2, false)]
    [InlineData("{\"m_worldInfo\":[{\"m_worldName\":\"A\",\"m_timesDefeated\":\"lots\",\"m_hatsBeatenBy\":null}]}", 0, 0, "", 2, false)]
    [InlineData("{\"m_worldInfo\":[{\"m_worldName\":\"A\",\"m_hatsBeatenBy\":[\"Crown\",null,\"\",\"Crown\"]}]}", 0, 0, "Crown", 1, false)]
    [InlineData("{\"m_worldInfo\":[{\"m_worldName\":\"A\",\"m_timesDefeated\":1},{\"m_worldName\":\"A\",\"m_timesDefeated\":9}]}", 1, 0, "", 1, false)]
    [InlineData("{\"m_worldInfo\":7}", 0, 0, "", 1, true)]
    [InlineData("{\"m_worldInfo\":{\"m_worldName\":\"A\"}}", 0, 0, "", 1, true)]
    [InlineData("null", 0, 0, "", 1, true)]
    public void StoredWorldRecordsAreRepairedWithAWarningEach(string stored, int defeated, int died, string hats, int warnings, bool keptAside)
    {
        // Damage inside the list is repaired entry by entry: nameless or null entries are dropped,
        // -3 becomes 0, 1e999 becomes int.MaxValue, and of two records for A the first wins (1,
        // not 9). When the root or m_worldInfo has the wrong kind altogether, as with 7, the
        // records start fresh and the text is kept aside. A null m_worldInfo counts as an empty
        // list and is not kept.
        Preferences.SetString(WorldRecords.WORLD_INFO_KEY, stored);
        using var log = new Online.LogCapture();
        var records = new WorldRecords();
        records.Load(new[] { W("A"), W("B") }, Array.Empty<WorldData>(), null);

        var a = records.GetWorldInfo(W("A"))!;
        Assert.Equal((defeated, died), (a.m_timesDefeated, a.m_timesDied));
        Assert.Equal(hats, string.Join(",", a.m_hatsBeatenBy));
        // No stored text mentions B, so it gets a fresh record whatever happened to A's.
        Assert.Equal(0, records.GetWorldInfo(W("B"))!.m_timesDefeated);
        // Warnings go by repair, not by bad value: the -3 and 1e999 row gives two, one per field,
        // while the hat list with a null, an empty and a repeated entry gives one.
        Assert.Equal(warnings, log.Lines.Count);
        Assert.Equal(keptAside, Preferences.HasKey(WorldRecords.WORLD_INFO_KEY + WorldRecords.UNREADABLE_SUFFIX));
        // The repaired records are written back at once: the next start reads them without a warning.
        log.Lines.Clear();
        new WorldRecords().Load(new[] { W("A") }, Array.Empty<WorldData>(), null);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("{\"m_puzzleData\":null}", false, 1)]
    [InlineData("{\"m_puzzleData\":[null,{\"m_name\":null,\"m_completed\":true},{\"m_name\":\"L1\",\"m_completed\":true,\"m_starsCollected\":null}]}", true, 3)]
    [InlineData("{\"m_puzzleData\":[{\"m_name\":\"L1\",\"m_completed\":1}]}", true, 1)]
    public void StoredPuzzleRecordsAreRepairedWithAWarningEach(string stored, bool completed, int warnings)
    {
        // In the second text the null entry, the nameless entry and the null star list give one
        // warning each, and L1 still keeps its completed flag. In the third, a 1 where a boolean
        // belongs is read as true, with a warning.
        Preferences.SetString(WorldRecords.PUZZLE_CHUNK_DATA, stored);
        var pack = new PuzzlePack { Name = "First" };
        // Records are looked up by the name of the level template; the puzzles made by Puzzle()
        // set no Name and are found all the same.
        pack.m_puzzles.Add(new UnlockablePuzzle { Name = "L1", m_visualRef = new Prefab("L1", () => new GameObject("L1")) });
        using var log = new Online.LogCapture();
        var records = new WorldRecords();
        records.Load(Array.Empty<WorldData>(), Array.Empty<WorldData>(), new[] { pack });

        var l1 = records.m_puzzleDataCollection.GetPuzzleData("L1")!;
        Assert.Equal(completed, l1.m_completed);
        // Code that reads the stars can rely on a list being there even when null was stored.
        Assert.NotNull(l1.m_starsCollected);
        Assert.Equal(warnings, log.Lines.Count);
    }

    [Fact]
    public void RareTwinsAndUnlocks()
    {
        var (first, second, third, rare0) = (W("First"), W("Second"), W("Third"), W("Rare0"));
        var worlds = new WorldData?[] { first, second, third };
        // Pairs with worlds by index: Rare0 is the twin of First, Second has an empty slot, and
        // Third lies past the end. Load has to accept the null slot.
        var special = new WorldData?[] { rare0, null };
        var records = new WorldRecords();
        records.Load(worlds, special, null);

        Assert.Same(rare0, records.GetRareWorldOf(first, worlds, special));
        Assert.Null(records.GetRareWorldOf(second, worlds, special)); // empty slot
        Assert.Null(records.GetRareWorldOf(third, worlds, special));  // past the end of the rare list
        Assert.Null(records.GetRareWorldOf(rare0, worlds, special));  // rare worlds have no twin
        // -1 means that there is no twin, which keeps it apart from a progress of 0.
        Assert.Equal(-1, records.GetRareWorldProgress(third, worlds, special));

        // Being first does not open this world, because it has a twin and that twin is still
        // locked.
        Assert.False(records.GetIfUnlockedWorld(first, worlds, special)); // its twin's flag
        Assert.False(records.GetIfUnlockedWorld(second, worlds, special));
        Assert.False(records.GetIfUnlockedWorld(rare0, worlds, special));
        // Sets the flag on the rare world's record, and the normal world at the same index opens
        // with it.
        records.UnlockWorld(rare0);
        Assert.True(records.GetIfUnlockedWorld(first, worlds, special));

        // Without a twin the first normal world is always open.
        var lone = new WorldRecords();
        lone.Load(worlds, Array.Empty<WorldData>(), null);
        Assert.True(lone.GetIfUnlockedWorld(first, worlds, Array.Empty<WorldData>()));
    }

    [Fact]
    public void PuzzlePacksUseTheFirstPackKeyAndKeepTheFirstDuplicate()
    {
        var one = new PuzzlePack { Name = "Forest" };
        // L1 appears twice and must give a single record, hence the count of 2 at the end.
        one.m_puzzles.AddRange(new[] { Puzzle("L1"), Puzzle("L2"), Puzzle("L1") });
        var two = new PuzzlePack { Name = "Caves" };
        two.m_puzzles.Add(Puzzle("L3"));
        var records = new WorldRecords();
        records.Load(Array.Empty<WorldData>(), Array.Empty<WorldData>(), new[] { one, two });
        records.m_puzzleDataCollection.GetPuzzleData("L3")!.m_completed = true;
        records.SavePuzzleInfo();
        Assert.True(Preferences.HasKey(WorldRecords.PUZZLE_CHUNK_DATA));
        // The first pack is stored under the shared key and later packs under their own name.
        Assert.Contains("\"m_completed\":true", Preferences.GetString("Caves").Replace(" ", ""));

        // Moving the second pack to the front makes it read the first pack's key.
        var swapped = new WorldRecords();
        swapped.Load(Array.Empty<WorldData>(), Array.Empty<WorldData>(), new[] { two, one });
        // L3 is still stored as completed under "Caves", but Caves now comes first and reads the
        // shared key, which holds the records of Forest. Changing the pack order therefore loses
        // sight of progress.
        Assert.False(swapped.m_puzzleDataCollection.GetPuzzleData("L3")!.m_completed);
        Assert.Equal(2, swapped.m_puzzleDataCollection.GetPack("Forest").Count);
    }
}
