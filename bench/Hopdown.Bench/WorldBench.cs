using System.Diagnostics;
using Hopdown.Engine.Core;
using Hopdown.Game.Core.World;

namespace Hopdown.Bench;

/// <summary>Hosts generation routines.</summary>
internal sealed class BenchDriver : Component { }

/// <summary>
/// Time to generate each shipped world, median of several seeds, with what it allocates. The
/// search's worker thread is included (all-thread allocation count). Measured with no yields, so
/// it is pure generation work; the game spreads the same work over frames while the camera
/// dollies down (3.5 s), which is the budget it must stay well under.
/// </summary>
public sealed class WorldGenBench : IBenchmark
{
    public string Name => "world-gen";

    private static readonly int[] SEEDS = { 1, 2, 3, 18032017, 98274, 424242, 7 };

    public void Run()
    {
        using var host = new HeadlessHost();
        var library = WorldLibrary.Load();
        Console.WriteLine("frames in play: 60 fps frames the routine spans with the game's 7.5 ms slices (a 3.5 s camera dolly is 210)");
        Console.WriteLine("world               size     median ms   max ms   MB alloc   reachable   frames in play");
        foreach (var world in library.All)
        {
            var times = new List<double>();
            long bytes = 0;
            int reachable = 0;
            Generate(host, world, 99); // warm up
            foreach (int seed in SEEDS)
            {
                long before = GC.GetTotalAllocatedBytes(true);
                var sw = Stopwatch.StartNew();
                var gen = Generate(host, world, seed);
                sw.Stop();
                bytes = Math.Max(bytes, GC.GetTotalAllocatedBytes(true) - before);
                times.Add(sw.Elapsed.TotalMilliseconds);
                reachable = gen.m_closedNodes.Count;
            }
            times.Sort();
            // Frames paced at 60 per second, as in play, so the worker's time counts in frames.
            int frames = 0;
            var pace = Stopwatch.StartNew();
            Generate(host, world, SEEDS[0], GenerationYieldPolicy.REAL_TIME, () =>
            {
                frames++;
                while (pace.Elapsed.TotalMilliseconds < frames * 1000.0 / 60.0) Thread.Sleep(1);
            });
            Console.WriteLine(FormattableString.Invariant(
                $"{world.Name,-18} {world.m_width,3}x{world.m_height,-4} {times[times.Count / 2],9:F2} {times[^1],8:F2} {bytes / 1048576.0,10:F2} {reachable,10} {frames,10}"));
        }
    }

    internal static WorldGenerator Generate(HeadlessHost host, WorldData world, int seed,
        GenerationYieldPolicy policy = GenerationYieldPolicy.NEVER, Action? onFrame = null)
    {
        var root = new GameObject("World");
        var driver = new GameObject("Driver").AddComponent<BenchDriver>();
        var gen = new WorldGenerator { m_worldChild = root.Transform, m_yieldPolicy = policy };
        driver.StartCoroutine(gen.GenerateArea(seed, world));
        while (!gen.m_finishedSpawning && !gen.m_generationFailed)
        {
            onFrame?.Invoke();
            host.Frame();
            Thread.Yield();
        }
        EngineObject.Destroy(root);
        EngineObject.Destroy(driver.GameObject);
        host.Frame();
        return gen;
    }
}

/// <summary>
/// One physics step of chunk culling in the largest shipped world: the player and two race
/// ghosts tracked, the player either standing still or falling a row per step (changing chunk
/// every 13 steps). Goal: under 0.1 ms per step and no allocation.
/// </summary>
public sealed class CullingBench : IBenchmark
{
    public string Name => "culling";

    public void Run()
    {
        using var host = new HeadlessHost();
        var library = WorldLibrary.Load();
        var world = library.All.OrderByDescending(w => w.m_width * w.m_height).First();
        var root = new GameObject("World");
        var driver = new GameObject("Driver").AddComponent<BenchDriver>();
        var gen = new WorldGenerator { m_worldChild = root.Transform, m_yieldPolicy = GenerationYieldPolicy.NEVER };
        driver.StartCoroutine(gen.GenerateArea(5, world));
        while (!gen.m_finishedSpawning) { host.Frame(); Thread.Yield(); }
        host.Frame();

        var culler = new ChunkCuller(gen);
        culler.OnWorldActivated();
        var player = new GameObject("Player").Transform;
        var ghostA = new GameObject("GhostA").Transform;
        var ghostB = new GameObject("GhostB").Transform;
        culler.m_trackedTargets.AddRange(new Component[] { player, ghostA, ghostB });
        int w = gen.m_grid.m_maxWidth, h = gen.m_grid.m_height;
        ghostA.Position = gen.m_grid.CalculatePosition(w / 4, h / 3);
        ghostB.Position = gen.m_grid.CalculatePosition(3 * w / 4, 2 * h / 3);

        player.Position = gen.m_grid.CalculatePosition(w / 2, h / 2);
        culler.Step(player);
        var (still, stillBytes) = BenchRegistry.Measure(() => culler.Step(player), 20000);

        int row = 0;
        var (moving, movingBytes) = BenchRegistry.Measure(() =>
        {
            row = (row + 1) % h;
            player.Position = gen.m_grid.CalculatePosition(w / 2, row);
            culler.Step(player);
        }, 20000);

        Console.WriteLine($"world {world.Name} {w}x{h}, {gen.m_chunkList.Count} chunks, 3 tracked actors");
        Console.WriteLine(FormattableString.Invariant($"standing: {still * 1e6,8:F2} us/step  {stillBytes,5} B/step"));
        Console.WriteLine(FormattableString.Invariant($"falling:  {moving * 1e6,8:F2} us/step  {movingBytes,5} B/step"));
        Console.WriteLine(FormattableString.Invariant($"goal: under 100 us/step: {(Math.Max(still, moving) < 1e-4 ? "met" : "NOT met")}"));
    }
}
