using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground;

namespace Hopdown.Game.Tests.World;

/// <summary>Runs generation routines on a live component.</summary>
public sealed class RoutineDriver : Component { }

/// <summary>Small worlds and helpers shared by the world tests.</summary>
public static class WorldFixtures
{
    public static readonly Prefab Plain = TemplateRegistry.PlainTile("FixturePlain", Color.Green);
    public static readonly Prefab Dark = TemplateRegistry.PlainTile("FixtureDark", Color.Gray);
    public static readonly Prefab Spikes = Marker("FixtureSpikes", spiky: true);
    public static readonly Prefab Coin = Marker("FixtureCoin", spiky: false);
    public static readonly Prefab Heart = Marker("FixtureHeart", spiky: false);

    public sealed class SpikeMarker : Component, ISpikeHazard { }

    private static Prefab Marker(string name, bool spiky) => new(name, () =>
    {
        var go = new GameObject(name);
        if (spiky) go.AddComponent<SpikeMarker>();
        return go;
    });

    private static RandomItem Item(Prefab? p, int spawn, int used, int regrow) =>
        new() { m_prefab = p, m_probability = new ProbabilityRegrowth { m_spawnChance = spawn, m_usedChance = used, m_regrowthAmount = regrow } };

    /// <summary>A 24×60 world with two tile kinds, spikes in the hazard pool and three depth bands.</summary>
    public static WorldData FixtureWorld()
    {
        var w = new WorldData { Name = "Fixture", m_width = 24, m_height = 60, m_minYGap = 2, m_maxYGap = 5 };
        w.m_groundObjects.AddRange(new[] { Plain, Plain, Dark });
        w.m_spawnables.Add(new SpawnChances { m_spawnRef = Spikes, m_chances = 1, m_isBad = true });
        w.m_spawnables.Add(new SpawnChances { m_spawnRef = null, m_chances = 3 });
        for (int b = 0; b < 3; b++)
        {
            var band = new WorldData.RandomList();
            band.m_list.Add(Item(null, 200, 200, 0));
            band.m_list.Add(Item(Coin, 100, 0, 20));
            band.m_list.Add(Item(Spikes, 10 + 30 * b, 0, 5));
            band.m_list.Add(Item(Heart, 10, 0, 1));
            w.m_levelSpawns.Add(band);
        }
        return w;
    }

    public static (WorldGenerator gen, RoutineDriver driver) NewGenerator()
    {
        var root = new GameObject("World");
        var driver = new GameObject("Driver").AddComponent<RoutineDriver>();
        var gen = new WorldGenerator { m_worldChild = root.Transform };
        return (gen, driver);
    }

    /// <summary>
    /// Runs frames until the condition holds, bounded by real time: the search runs on a worker
    /// thread, and headless frames are so quick that a frame count says nothing about its progress.
    /// </summary>
    public static bool RunUntil(HeadlessHost host, Func<bool> condition, double seconds = 30)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            host.Frame();
            Thread.Yield();
        }
        return true;
    }

    /// <summary>
    /// Runs frames until the condition holds or the game has run <paramref name="seconds"/> of its
    /// own time, a fixed step a frame: the answer is the same on a slow machine and a fast one.
    /// Frames in which the game stands still for a world generated on a worker do not count;
    /// the real-time limit only ends a generation that never finishes.
    /// </summary>
    public static bool RunUntilGameSeconds(HeadlessHost host, Func<bool> condition, double seconds, double realLimit = 120)
    {
        int steps = (int)Math.Ceiling(seconds / Time.FIXED_DELTA - 1e-9);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (steps <= 0 || sw.Elapsed.TotalSeconds > realLimit) return false;
            bool held = Hopdown.Game.Core.ChunkManager.exists && Hopdown.Game.Core.ChunkManager.Instance!.GetIsGenerating();
            host.Frame();
            if (held) Thread.Yield();
            else steps--;
        }
        return true;
    }

    /// <summary>Generates a world to the end on the running host and returns the generator.</summary>
    public static WorldGenerator Generate(HeadlessHost host, WorldData world, int seed,
        GenerationYieldPolicy policy = GenerationYieldPolicy.NEVER, bool small = false, Action<WorldGenerator>? configure = null)
    {
        var log = new System.Text.StringBuilder();
        void Listen(string m, LogType t, string st) => log.Append(t).Append(": ").Append(m).Append('\n');
        Log.MessageReceived += Listen;
        var (gen, driver) = NewGenerator();
        gen.m_yieldPolicy = policy;
        gen.m_isSmall = small;
        configure?.Invoke(gen);
        driver.StartCoroutine(gen.GenerateArea(seed, world));
        bool done = RunUntil(host, () => gen.m_finishedSpawning || gen.m_generationFailed);
        Log.MessageReceived -= Listen;
        Assert.True(done, "generation did not finish: " + log);
        host.Frame(); // let deferred destroys land
        return gen;
    }
}
