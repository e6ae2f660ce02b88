using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Tools.Player;

namespace Hopdown.Bench.Scenarios;

/// <summary>
/// Two minutes of a real run: the game booted as the program boots it (look, camera, pixel
/// effect, HUD, a fresh data folder), played by the automatic player from the hub down through
/// its worlds, one fixed step per frame. Frames are sorted into those that generate a world,
/// those on which the player's chunk changes, and steady play. The automatic player's own
/// searches are left out of each frame's time and bytes: they stand for a person's fingers.
/// </summary>
public sealed class RunScenario : Scenario
{
    private const int FRAMES = 120 * 60;
    public override string Name => "run";
    public override string Measures => "a 2-minute scripted run: frame time and allocation, steady play vs chunk changes vs generation, collections";

    public override void Run() => WithFreshData(Measure);

    private void Measure()
    {
        using var host = new HeadlessHost();
        var keys = KeyScript.Parse("auto");
        var quiet = Console.Out;
        Hopdown.Engine.Fonts.TextComponentFonts.Install();
        GameScenes.Boot();

        var log = new FrameLog(FRAMES);
        // The automatic player stands in for the person at the keys: its searches are not the game's cost.
        Action<int>? apply = keys.Apply;
        int scriptFrame = 0;
        Action press = () => apply(scriptFrame);
        host.ScriptedInput = f => { scriptFrame = f; log.Uncounted(press); };
        var kind = new byte[FRAMES];
        var worldOf = new int[FRAMES]; // how many worlds had been shown by then
        int[]? gcAtFirstWorld = null;
        var gcInPlay = new int[3];
        const byte STEADY = 0, CHANGE = 1, GENERATING = 2, OTHER = 3;
        int worlds = 0, chunkChanges = 0, deepestRow = 0, activations = 0;
        ChunkManager? seen = null;
        int lastGenerated = 0, lastX = -1, lastY = -1;
        bool wasActive = false;

        // The automatic player prints when each world shows; keep the report readable.
        var probe = Environment.GetEnvironmentVariable("ALLOC_PROBE") != null ? new AllocationProbe() : null;
        Console.SetOut(TextWriter.Null);
        try
        {
            log.Open();
            for (int f = 0; f < FRAMES; f++)
            {
                var run = GameScene.Current;
                bool generatingBefore = run != null && run.m_generator.m_generating;
                if (probe != null) probe.m_on = f > 0 && kind[f - 1] == STEADY && f > 1200;
                log.Frame(host.Frame);
                run = GameScene.Current;
                if (run == null) { kind[f] = OTHER; continue; }
                if (!ReferenceEquals(run, seen))
                {
                    seen = run;
                    lastGenerated = 0;
                    lastX = lastY = -1;
                    wasActive = false;
                }
                var gen = run.m_generator;
                bool inGeneration = generatingBefore || gen.m_generating;
                worlds += gen.m_generatedCount - lastGenerated;
                lastGenerated = gen.m_generatedCount;
                bool active = run.GetIsWorldActive();
                bool wasActiveBefore = wasActive;
                if (active && !wasActive)
                {
                    activations++;
                    gcAtFirstWorld ??= new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
                }
                worldOf[f] = activations;
                wasActive = active;
                int cx = run.m_culler.m_playerChunkX, cy = run.m_culler.m_playerChunkY;
                // A move from one chunk to another of a world shown on both frames; the first
                // chunk of a world (boot, activation) is not a change.
                bool changed = (cx != lastX || cy != lastY) && cx >= 0 && lastX >= 0 && active && wasActiveBefore;
                lastX = cx;
                lastY = cy;
                if (changed) chunkChanges++;
                if (active && run.m_activePlayer.Exists())
                {
                    run.m_grid.CalculateIndex(run.m_activePlayer!.Transform.Position, out _, out int row);
                    deepestRow = Math.Max(deepestRow, row);
                }
                kind[f] = inGeneration ? GENERATING : changed ? CHANGE : active && wasActiveBefore ? STEADY : OTHER;
            }
            log.Close();
        if (gcAtFirstWorld != null)
            for (int g = 0; g < 3; g++) gcInPlay[g] = GC.CollectionCount(g) - gcAtFirstWorld[g];
        }
        finally
        {
            Console.SetOut(quiet);
        }

        if (probe != null) foreach (var kv in probe.m_bytesByType.OrderByDescending(k => k.Value).Take(25)) Line($"{kv.Key}: {kv.Value}");
        int count = log.Count;
        Line(F($"{count} frames ({count / 60.0:F0} s of play), {worlds} worlds generated, {activations} shown, {chunkChanges} chunk changes, deepest row {deepestRow}"));
        Check(worlds >= 2, F($"at least two worlds were generated ({worlds})"));
        Check(chunkChanges >= 10, F($"the player changed chunk at least ten times while falling ({chunkChanges})"));

        var all = log.Times();
        var steady = log.Times(i => kind[i] == STEADY);
        var change = log.Times(i => kind[i] == CHANGE);
        var generating = log.Times(i => kind[i] == GENERATING);
        Line("every frame:         " + all.Ms());
        Line("steady play:         " + steady.Ms());
        Line("chunk changes:       " + change.Ms());
        Line("generating a world:  " + generating.Ms());
        Line("bytes, every frame:  " + log.Bytes().Bytes() + F($"; {log.AllocatingShare():P1} of frames allocate"));
        Line("bytes, steady play:  " + log.Bytes(i => kind[i] == STEADY).Bytes() + F($"; {log.AllocatingShare(i => kind[i] == STEADY):P1} allocate"));
        Line("bytes, chunk change: " + log.Bytes(i => kind[i] == CHANGE).Bytes() + "; in the first world " + log.Bytes(i => kind[i] == CHANGE && worldOf[i] <= 1).Bytes());
        Line(log.GcLine() + " (boot included)");
        Line(F($"collections from the first world shown on: gen0 {gcInPlay[0]}, gen1 {gcInPlay[1]}, gen2 {gcInPlay[2]}"));
        var steadyBytes = log.Bytes(i => kind[i] == STEADY);
        Goal(steadyBytes.Max == 0, "steady play allocates nothing per frame", F($"max {steadyBytes.Max:F0} B"));
        // Warm: the pools have seen a world (the first world's changes fill them).
        var changeBytes = log.Bytes(i => kind[i] == CHANGE && worldOf[i] > 1);
        Goal(changeBytes.Max == 0, "a chunk change after the first world allocates nothing", F($"max {changeBytes.Max:F0} B, mean {changeBytes.Mean:F0} B, {changeBytes.Count} changes"));
        Goal(change.Max <= 8.0, "no chunk-change frame over 8 ms of work", F($"max {change.Max:F2} ms"));
        Goal(gcInPlay[2] == 0, "no gen-2 collection in play (from the first world shown on)", F($"{gcInPlay[2]}"));
    }
}
