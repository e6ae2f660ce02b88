using System.Diagnostics;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;

namespace Hopdown.Bench.Scenarios;

/// <summary>
/// World generation through the game's own path: the real game scene's run manager generates the
/// largest shipped world (real templates, spawning, chunk batching) for 20 seeds. First with no
/// yields at the slice checks, for the work itself: main-thread frame time plus the search on its
/// worker; then with the real-time slicing the game uses, for the whole frames a player sees,
/// the first generation after launch (cold) included.
/// </summary>
public sealed class WorldGenScenario : Scenario
{
    private const int SEEDS = 20;
    private const double WORK_GOAL_MS = 16.0, SLICE_MARGIN_MS = 2.0;
    public override string Name => "world-gen";
    public override string Measures => "generating the largest shipped world through the run manager, 20 seeds: work, allocation, frames while sliced";

    public override void Run() => WithFreshData(Measure);

    private void Measure()
    {
        using var host = new HeadlessHost();
        var run = GameScene.Boot(host);
        var world = GameScene.Largest(run);
        var gen = run.m_generator;
        // The first generation after launch, as a player meets it: cold code, first instances, real-time slices.
        var cold = new FrameLog(4096);
        cold.Open();
        var coldClock = Stopwatch.StartNew();
        Generate(host, run, world, 999, cold);
        double coldWall = coldClock.Elapsed.TotalMilliseconds;
        cold.Close();
        var coldFrames = cold.Times();
        Line(F($"the first generation after launch: {coldWall:F0} ms over {cold.Count} whole frames; ") + coldFrames.Ms() + "; " + cold.GcLine());
        // Warm-up: the code paths.
        for (int s = 0; s < 3; s++) Generate(host, run, world, 1000 + s, null);

        gen.m_yieldPolicy = GenerationYieldPolicy.NEVER;
        var work = new List<double>();
        var wall = new List<double>();
        var bytes = new List<double>();
        var search = new List<double>();
        var framesMs = new List<double>();
        // ALLOC_PROBE: what the measured worlds allocate, by type (sampled; for finding, not for figures).
        using var probe = Environment.GetEnvironmentVariable("ALLOC_PROBE") != null ? new AllocationProbe { m_on = true } : null;
        int before = gen.m_generatedCount, tiles = 0;
        int[] gcBefore = { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
        for (int seed = 1; seed <= SEEDS; seed++)
        {
            var log = new FrameLog(4096);
            long allocated = GC.GetTotalAllocatedBytes(precise: true);
            var clock = Stopwatch.StartNew();
            Generate(host, run, world, seed, log);
            wall.Add(clock.Elapsed.TotalMilliseconds);
            bytes.Add(GC.GetTotalAllocatedBytes(precise: true) - allocated);
            double frameSum = 0;
            for (int i = 0; i < log.Count; i++) frameSum += log.MillisecondsOf(i);
            framesMs.Add(frameSum);
            work.Add(gen.m_workMilliseconds + gen.m_searchMilliseconds);
            search.Add(gen.m_searchMilliseconds);
            tiles = run.m_closedNodes.Count;
        }
        if (probe != null)
        {
            probe.m_on = false;
            foreach (var (type, b) in probe.m_bytesByType.OrderByDescending(p => p.Value).Take(20))
                Line(F($"allocated per world by type: {b / (double)SEEDS / 1024:F0} KB {type}"));
        }
        int[] gc = { GC.CollectionCount(0) - gcBefore[0], GC.CollectionCount(1) - gcBefore[1], GC.CollectionCount(2) - gcBefore[2] };
        int generated = gen.m_generatedCount - before;
        Line(F($"{world.Name} {world.m_width}x{world.m_height}, {run.m_chunkList.Count} chunks, {tiles} reachable tiles in the last seed"));
        Check(generated == SEEDS, F($"{SEEDS} worlds were generated ({generated})"));
        var w = Distribution.Of(work);
        Line(F($"work (main thread inside the routine + the search on its worker): median {w.Median:F2} ms, max {w.Max:F2} ms; of it the search: median {Distribution.Of(search).Median:F2} ms"));
        Line(F($"whole frames while generating (the rest of the game's frames included): median {Distribution.Of(framesMs).Median:F2} ms"));
        Line(F($"wall, start to finished: median {Distribution.Of(wall).Median:F2} ms; allocated per world: median {Distribution.Of(bytes).Median / 1048576.0:F2} MB"));
        Line(F($"collections over the {SEEDS} worlds: gen0 {gc[0]}, gen1 {gc[1]}, gen2 {gc[2]}"));
        Goal(w.Median < WORK_GOAL_MS, F($"under {WORK_GOAL_MS:F0} ms of work per world (median of {SEEDS} seeds)"), F($"{w.Median:F2} ms"));

        // The game's slicing: every frame while generating stays within its slice plus a margin.
        gen.m_yieldPolicy = GenerationYieldPolicy.REAL_TIME;
        var sliced = new FrameLog(SEEDS * 4096);
        sliced.Open();
        for (int seed = 1; seed <= SEEDS; seed++) Generate(host, run, world, seed, sliced);
        sliced.Close();
        var frames = sliced.Times();
        double limit = gen.m_frameSliceMilliseconds + SLICE_MARGIN_MS;
        int over = 0;
        for (int i = 0; i < sliced.Count; i++) if (sliced.MillisecondsOf(i) > limit) over++;
        Line("whole frames while generating with the real-time slices: " + frames.Ms() + F($"; {frames.Count / (double)SEEDS:F1} frames a world, {over} over {limit:F1} ms"));
        // What generating adds to a frame: the same frames with nothing being generated.
        var idle = new FrameLog(600);
        for (int i = 0; i < 600; i++) idle.Frame(host.Frame);
        var idleFrames = idle.Times();
        int idleOver = 0;
        for (int i = 0; i < idle.Count; i++) if (idle.MillisecondsOf(i) > limit) idleOver++;
        // The machine's own noise: idle frames over the same limit say how many of those above are the load's.
        Line("whole frames with nothing generating:  " + idleFrames.Ms() + F($"; {idleOver} over {limit:F1} ms; a generating frame costs {frames.Median - idleFrames.Median:F2} ms more at the median"));
        Line(sliced.GcLine());
        double worst = Math.Max(frames.Max, coldFrames.Max);
        Goal(worst <= limit, F($"every generating frame, the first after launch included, under its slice plus {SLICE_MARGIN_MS:F0} ms ({limit:F1} ms)"),
            F($"max {frames.Max:F2} ms warm, {coldFrames.Max:F2} ms in the first generation"));
        Goal(sliced.GcCount(2) + cold.GcCount(2) == 0, "no gen-2 collection while generating, the first generation included", F($"{cold.GcCount(2)} in the first, {sliced.GcCount(2)} in {SEEDS} more"));
    }

    /// <summary>Generates one world as a new run would, each frame counted in <paramref name="log"/>.</summary>
    private static void Generate(HeadlessHost host, ChunkManager run, Hopdown.Game.Core.World.WorldData world, int seed, FrameLog? log)
    {
        var clock = Stopwatch.StartNew();
        // The world is asked for from inside a frame, as the game asks for it, so the routine's
        // first step counts with the rest of that frame.
        bool asked = false;
        host.ScriptedInput = _ =>
        {
            if (asked) return;
            asked = true;
            run.GenerateArea(world, seed);
        };
        if (log != null) log.Frame(host.Frame); else host.Frame();
        host.ScriptedInput = null;
        while (run.m_generator.m_generating || !run.m_finishedSpawning)
        {
            if (clock.Elapsed.TotalSeconds > 30) throw new InvalidOperationException("generation did not end");
            if (log != null) log.Frame(host.Frame); else host.Frame();
        }
        run.m_finishedSpawning = false;
    }
}
