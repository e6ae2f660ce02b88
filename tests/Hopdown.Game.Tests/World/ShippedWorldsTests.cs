/*
 * Checks the shipped world definitions and that every world can be played to its end. The
 * definitions are loaded once, on first use, and shared by the tests, which look at names, colours
 * and how the share of hazards grows from band to band. The theory then generates each world with
 * several seeds and reads the links left by the reachability search: once as they are, and once
 * through a breadth-first walk that refuses deadly tiles.
 */
using Hopdown.Engine.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground;
using Hopdown.Game.Ground.Hazards;

namespace Hopdown.Game.Tests.World;

public class ShippedWorldsTests
{
    // The worlds as the game loads them: with the real hazards and special tiles, whose link rules shape reachability.
    private static readonly Lazy<WorldLibrary> s_library = new(() =>
    {
        // Registering comes first, so that the names in the world files resolve to the real hazard
        // prefabs and not to template markers.
        HazardPrefabs.Register();
        return WorldLibrary.Load();
    });

    /// <summary>
    /// Test discovery needs only the names, so this load does without the registered hazards.
    /// </summary>
    public static IEnumerable<object[]> WorldNames() =>
        WorldLibrary.Load().All.Select(w => new object[] { w.Name });

    [Fact]
    public void SixWorldsWithRareTwinsAndTheSpecialEntries()
    {
        var lib = s_library.Value;
        Assert.True(lib.m_worlds.Count >= 6);
        Assert.Equal(lib.m_worlds.Count, lib.m_specialWorlds.Count);
        Assert.Equal("TutorialWorld", lib.m_firstWorld!.Name);
        Assert.Equal("ChallengeWorld", lib.m_challengeWorld!.Name);
        var all = lib.All.ToList();
        Assert.Equal(all.Count, all.Select(w => w.Name).Distinct().Count());
        Assert.Equal(all.Count, all.Select(w => (w.m_startColour, w.m_endColour)).Distinct().Count()); // each reads apart
    }

    /// <summary>
    /// An item without a prefab is no hazard, but its chance still counts in a band's total.
    /// </summary>
    private static bool IsHazard(RandomItem item) =>
        item.m_prefab?.Name is "Spikes" or "TimedSpikes" or "Fireball" or "Grave" or "Portal";

    [Fact]
    public void EveryPlayedWorldGetsHarderWithDepth()
    {
        foreach (var w in s_library.Value.m_worlds.Concat(s_library.Value.m_specialWorlds))
        {
            // The share is the hazards' spawn chance over the band's whole spawn chance: 30 out of
            // 120 gives 0.25. The next band must be strictly above that, so equal shares fail.
            var share = w!.m_levelSpawns.Select(band =>
                (double)band.m_list.Where(IsHazard).Sum(i => i.m_probability.m_spawnChance) / band.m_list.Sum(i => i.m_probability.m_spawnChance)).ToList();
            Assert.True(share.Count >= 3, w.Name);
            for (int b = 1; b < share.Count; b++) Assert.True(share[b] > share[b - 1], $"{w.Name} band {b}");
        }
    }

    /// <summary>The deepest row reachable over the search's links without standing on a hazard.</summary>
    private static int DeepestAvoidingHazards(WorldGenerator gen)
    {
        // Standing spikes and fireballs kill on landing; timed spikes, graves and portals can be passed.
        static bool Deadly(GroundObject t) => t.m_hasSpikes || t.m_spawnedObj.Exists() && t.m_spawnedObj!.Name is "Spikes" or "Fireball";
        var start = gen.m_closedNodes.First();
        // Tiles are marked as seen when they are queued, by reference, so loops in the links
        // cannot queue a tile twice.
        var seen = new HashSet<GroundObject>(ReferenceEqualityComparer.Instance) { start };
        var queue = new Queue<GroundObject>();
        queue.Enqueue(start);
        int deepest = start.m_indexY;
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            deepest = Math.Max(deepest, t.m_indexY);
            // A deadly tile is neither counted nor walked through, so whatever lies only behind it
            // stays unreached.
            foreach (var next in t.m_nodeLinks!.m_toNodes)
                if (!Deadly(next) && seen.Add(next)) queue.Enqueue(next);
        }
        return deepest;
    }

    [Theory]
    [MemberData(nameof(WorldNames))]
    public void EachWorldGeneratesAndCanBePlayedToTheBottom(string name)
    {
        using var host = new HeadlessHost();
        var world = s_library.Value.Get(name)!;
        var problems = new List<string>();
        // Six fixed seeds, and two derived from the world's own name.
        foreach (int seed in new[] { 1, 2, 3, 77, 1000, 31337, WorldInfo.GetRandomSeed(name, 0), WorldInfo.GetRandomSeed(name, 1) })
        {
            var gen = WorldFixtures.Generate(host, world, seed);
            Assert.True(gen.m_finishedSpawning, $"{name} seed {seed}");
            // Rows count downwards from 0. If the height were 100 and DROP_ROWS 4, a deepest row
            // of 96 would pass and 95 would be reported.
            int deepest = gen.m_closedNodes.Max(t => t.m_indexY);
            // The player must be able to get within one fall of the bottom row to leave the world.
            if (deepest < world.m_height - TileGrid.DROP_ROWS) problems.Add($"seed {seed}: deepest reachable row {deepest} of {world.m_height}");
            if (gen.m_closedNodes.Count <= world.m_height) problems.Add($"seed {seed}: only {gen.m_closedNodes.Count} reachable tiles");
            // The same limit applies to the walk without hazards, which can fail where the plain
            // search passes.
            int safeDeepest = DeepestAvoidingHazards(gen);
            if (safeDeepest < world.m_height - TileGrid.DROP_ROWS) problems.Add($"seed {seed}: hazards wall the way down at row {safeDeepest}");
        }
        // Problems are gathered over all seeds, so one failure message shows every bad seed of the
        // world.
        Assert.True(problems.Count == 0, name + ": " + string.Join("; ", problems));
    }
}
