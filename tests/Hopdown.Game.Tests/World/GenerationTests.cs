using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Game.Core.World;
using Hopdown.Tools.World;

namespace Hopdown.Game.Tests.World;

public class GenerationTests
{
    // Recorded runs and the daily challenge regenerate worlds from their seed: if this hash moves,
    // every stored run replays in a different world. Change it only with a deliberate format change.
    private const ulong FIXTURE_HASH_SEED_42 = 0x142c52f3df0c9985UL;
    /// <summary>The same world the narrow way (nine columns, a way out at the bottom): the daily challenge's kind.</summary>
    private const ulong NARROW_FIXTURE_HASH_SEED_42 = 0xcf22ad27b59612e2UL;

    [Theory]
    [InlineData(false, FIXTURE_HASH_SEED_42)]
    [InlineData(true, NARROW_FIXTURE_HASH_SEED_42)]
    public void FixtureLayoutIsStableAcrossRunsAndYieldPolicies(bool narrow, ulong expected)
    {
        using var host = new HeadlessHost();
        var world = WorldFixtures.FixtureWorld();
        var hashes = new[] { GenerationYieldPolicy.NEVER, GenerationYieldPolicy.ALWAYS, GenerationYieldPolicy.REAL_TIME, GenerationYieldPolicy.NEVER }
            .Select(p => WorldDump.LayoutHash(WorldFixtures.Generate(host, world, 42, p, small: narrow)))
            .ToArray();
        Assert.All(hashes, h => Assert.Equal(hashes[0], h));
        Assert.Equal(expected.ToString("x16", CultureInfo.InvariantCulture), hashes[0].ToString("x16", CultureInfo.InvariantCulture));
    }

    [Fact]
    public void ANewGenerationWaitsForTheSearchOfAnAbandonedOne()
    {
        using var host = new HeadlessHost();
        var world = WorldFixtures.FixtureWorld();
        var (gen, driver) = WorldFixtures.NewGenerator();
        gen.m_yieldPolicy = GenerationYieldPolicy.NEVER;
        using var gate = new ManualResetEventSlim(false);
        gen.m_beforeSearchOnWorker = () => gate.Wait(10000);
        var abandoned = driver.StartCoroutine(gen.GenerateArea(1, world));
        Assert.True(WorldFixtures.RunUntil(host, gen.GetIsSearching));
        driver.StopCoroutine(abandoned);
        gen.m_beforeSearchOnWorker = null;

        driver.StartCoroutine(gen.GenerateArea(42, world));
        host.Frames(5);
        Assert.Equal(1, gen.m_seed); // still waiting: nothing of the new world touched yet
        gate.Set();
        Assert.True(WorldFixtures.RunUntil(host, () => gen.m_finishedSpawning));
        host.Frame();
        Assert.Equal(FIXTURE_HASH_SEED_42, WorldDump.LayoutHash(gen));
    }
}

public class GenerationRulesTests
{
    private static WorldData Tiny(int minGap, int maxGap, int width = 16, int height = 40)
    {
        var w = new WorldData { Name = "Tiny", m_width = width, m_height = height, m_minYGap = minGap, m_maxYGap = maxGap };
        w.m_groundObjects.Add(WorldFixtures.Plain);
        return w;
    }

    [Theory]
    [InlineData(3, 4, false)] // a gap range of one: Next(3, 4) never draws
    [InlineData(3, 3, false)]
    [InlineData(3, 5, true)]
    public void GapDrawsOnlyForRangesOfTwoOrMore(int minGap, int maxGap, bool draws)
    {
        // Nine rows: the walk never stops at random up there; one template and no tables leave
        // the gap draws (and the direction draw, Next(0, 1), which never draws) as the only candidates.
        using var host = new HeadlessHost();
        var gen = WorldFixtures.Generate(host, Tiny(minGap, maxGap, height: 9), 7);
        Assert.Equal(draws, gen.m_random!.SampleCount > 0);
        Assert.NotEmpty(gen.m_closedNodes);
    }

    [Fact]
    public void ClosureScansSkipOneColumnAndReadPastTheEdgesAsOpen()
    {
        using var host = new HeadlessHost();
        var (gen, _) = WorldFixtures.NewGenerator();
        gen.m_grid.Create(6, 4);
        gen.m_grid.m_nodeGrid = new bool[6, 4];
        foreach (var (x, y) in new[] { (0, 1), (1, 1), (2, 1), (3, 1), (4, 2), (0, 0), (5, 0), (4, 1) })
            gen.m_grid.m_nodeGrid[x, y] = true;
        // (2,1): (0,0) one row up closes the left over (1,1); (5,0) closes the right over (3,1),(4,1).
        Assert.True(gen.IsClosedLeft(2, 1));
        Assert.True(gen.IsClosedRight(2, 1));
        Assert.False(gen.IsClosedLeft(0, 1));  // column 0 is never closed on the left
        Assert.False(gen.IsClosedRight(5, 0)); // scans past the right edge and above row 0 read as open
        // Column x - k, right of the closing cell, is not examined: a hole there still closes.
        gen.m_grid.m_nodeGrid[1, 1] = false;
        Assert.True(gen.IsClosedLeft(2, 1));
        gen.m_grid.m_nodeGrid[1, 1] = true;
        gen.m_grid.m_nodeGrid[0, 0] = false;
        Assert.False(gen.IsClosedLeft(2, 1));
    }

    [Fact]
    public void PruningRemovesNeighbouringClosedNodesWithoutSkippingAndKeepsTheBottomRow()
    {
        using var host = new HeadlessHost();
        var (gen, _) = WorldFixtures.NewGenerator();
        gen.m_grid.Create(7, 4);
        gen.m_grid.m_nodeGrid = new bool[7, 4];
        gen.m_yieldPolicy = GenerationYieldPolicy.ALWAYS;
        // (3,2) is closed by (2,1) and (4,1); the next node, (5,2), by (4,1) and (6,1); (0,3) and
        // (1,3) sit on the bottom row, closed or not.
        var cells = new[] { (2, 1), (4, 1), (6, 1), (3, 2), (5, 2), (0, 3), (1, 3), (0, 2), (2, 2) };
        foreach (var (x, y) in cells)
        {
            gen.m_nodesToSpawn.Add(new Node(x, y));
            gen.m_grid.m_nodeGrid[x, y] = true;
        }
        var prune = gen.PruneNodes();
        while (prune.MoveNext()) { }
        Assert.Equal("2,1 4,1 6,1 0,3 1,3 0,2 2,2", string.Join(" ", gen.m_nodesToSpawn.Select(n => $"{n.m_indexX},{n.m_indexY}")));
        Assert.False(gen.m_grid.m_nodeGrid[3, 2]);
        Assert.False(gen.m_grid.m_nodeGrid[5, 2]);
    }

    [Fact]
    public void TheStartTileGetsNothingAndTheEdgePassSparesItsWarmRows()
    {
        using var host = new HeadlessHost();
        var world = WorldFixtures.FixtureWorld();
        world.m_width = 30;
        world.m_height = 90;
        foreach (var band in world.m_levelSpawns) band.m_list[0].m_probability.m_spawnChance = 0; // a child on every good tile
        var gen = WorldFixtures.Generate(host, world, 3);
        var start = gen.m_grid.GetNextDropOptimized(15, 0)!;
        Assert.Same(start, gen.m_closedNodes.First());
        Assert.False(start.m_spawnedObj.Exists());
        Assert.All(gen.m_closedNodes.Skip(1), t => Assert.True(t.m_spawnedObj.Exists()));

        var edges = gen.MakeEdgesPainful();
        Assert.NotEmpty(edges);
        Assert.All(edges, t => Assert.True(t.m_indexY >= 26)); // rows 20..25 only set the bounds
        Assert.All(edges, t => Assert.DoesNotContain(t, gen.m_closedNodes)); // edge tiles are bad, not good
    }

    [Fact]
    public void NarrowWorldsAreNineWideAndLoseTheirBottomRow()
    {
        using var host = new HeadlessHost();
        var gen = WorldFixtures.Generate(host, WorldFixtures.FixtureWorld(), 11, small: true);
        Assert.Equal(9, gen.m_grid.m_maxWidth);
        int bottom = gen.m_grid.m_height - 1;
        for (int x = 0; x < 9; x++) Assert.Null(gen.m_grid.GetGroundObject(x, bottom));
        Assert.DoesNotContain(gen.m_grid.m_spawnedObjects, t => t.m_indexY == bottom);
        Assert.Contains(gen.m_closedNodes, t => t.m_indexY >= bottom - 15); // a way down was opened
    }

    [Fact]
    public void AnEmptyHazardPoolDrawsNothingOnBadTiles()
    {
        using var host = new HeadlessHost();
        var world = WorldFixtures.FixtureWorld();
        world.m_spawnables.Clear();
        world.m_spawnables.Add(new SpawnChances { m_spawnRef = WorldFixtures.Coin, m_chances = 3 }); // adds no copies
        var gen = WorldFixtures.Generate(host, world, 42);
        Assert.True(gen.m_finishedSpawning);
        Assert.NotEmpty(gen.m_grid.m_spawnedObjects);
        Assert.All(gen.m_grid.m_spawnedObjects, t => Assert.False(t.m_spawnedObj.Exists()));

        // The same world with no pool at all draws exactly the same layout and children.
        var bare = WorldFixtures.FixtureWorld();
        bare.m_spawnables.Clear();
        Assert.Equal(WorldDump.LayoutHash(gen), WorldDump.LayoutHash(WorldFixtures.Generate(host, bare, 42)));
    }

    private sealed class SwapTo(Prefab to) : ISpawnReplacer
    {
        public Prefab MechanicReplace(Prefab go) => to;
    }

    [Fact]
    public void HatHooksSeeThePickersAndSwapTemplates()
    {
        using var host = new HeadlessHost();
        var (gen, driver) = WorldFixtures.NewGenerator();
        gen.m_yieldPolicy = GenerationYieldPolicy.NEVER;
        int bandsSeen = 0;
        gen.m_prespawnCheck += pickers => bandsSeen = pickers.Count;
        gen.m_mechanicReplacements[WorldFixtures.Coin] = new SwapTo(WorldFixtures.Heart);
        gen.m_mechanicReplacements[WorldFixtures.Dark] = null; // a hat taken off: dropped
        driver.StartCoroutine(gen.GenerateArea(42, WorldFixtures.FixtureWorld()));
        Assert.True(WorldFixtures.RunUntil(host, () => gen.m_finishedSpawning));
        Assert.Equal(3, bandsSeen);
        Assert.False(gen.m_mechanicReplacements.ContainsKey(WorldFixtures.Dark));
        var children = gen.m_closedNodes.Where(t => t.m_spawnedObj.Exists()).Select(t => t.m_spawnedObj!.Name).ToList();
        Assert.DoesNotContain("FixtureCoin", children);
        Assert.Contains("FixtureHeart", children);
    }

    [Fact]
    public void TheNextWorldTearsTheOldOneDownBeforeItsFirstTileAndKeepsNothingOfIt()
    {
        using var host = new HeadlessHost();
        var world = WorldFixtures.FixtureWorld();
        var gen = WorldFixtures.Generate(host, world, 3, GenerationYieldPolicy.REAL_TIME,
            configure: g => g.m_batcher = new TriangleMeshBatcher(new Hopdown.Game.Presentation.TriangleMesh()));
        var (oldIds, oldObjects) = OldWorld(gen.m_worldChild!);
        Assert.NotEmpty(oldIds);

        var driver = new GameObject("Second driver").AddComponent<RoutineDriver>();
        driver.StartCoroutine(gen.GenerateArea(4, world));
        bool mixed = false;
        int? aliveBetweenWorlds = null;
        Assert.True(WorldFixtures.RunUntil(host, () =>
        {
            var children = gen.m_worldChild!.Children;
            bool anyOld = children.Any(c => oldIds.Contains(c.GameObject.InstanceId));
            mixed |= anyOld && children.Any(c => !oldIds.Contains(c.GameObject.InstanceId));
            // Between the worlds, before a new tile is made, nothing of the old one may be held.
            if (aliveBetweenWorlds == null && children.Count == 0)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                aliveBetweenWorlds = oldObjects.Count(w => w.IsAlive);
            }
            return gen.m_finishedSpawning;
        }));
        Assert.False(mixed, "new chunks were made while old ones remained");
        Assert.Equal(0, aliveBetweenWorlds);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (HashSet<int> ids, List<WeakReference> objects) OldWorld(Transform root)
    {
        var ids = new HashSet<int>();
        var objects = new List<WeakReference>();
        foreach (var chunk in root.Children)
        {
            ids.Add(chunk.GameObject.InstanceId);
            objects.Add(new WeakReference(chunk.GameObject));
            foreach (var tile in chunk.Children) objects.Add(new WeakReference(tile.GameObject));
        }
        return (ids, objects);
    }
}
