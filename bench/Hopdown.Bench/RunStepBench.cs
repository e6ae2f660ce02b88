using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;

namespace Hopdown.Bench;

/// <summary>
/// One frame (exactly one physics step) of a run in progress: the game scene as the program
/// builds it, in the first shipped world, with the actor falling through the whole world over and
/// over, so chunk culling enables and disables chunks and rebuilds the player's batch as it goes.
/// Reports the cost per step and the bytes allocated per step; the goal is none.
/// </summary>
public sealed class RunStepBench : IBenchmark
{
    public string Name => "run-step";

    /// <summary>Carries the actor down through the world and back to its top, turning before the finish trigger below it.</summary>
    private sealed class Faller : Component
    {
        public ChunkManager? m_run;
        public float m_speed = 0.35f;

        protected override void FixedUpdate()
        {
            if (m_run == null || !m_run.m_activePlayer.Exists()) return;
            var t = m_run.m_activePlayer!.Transform;
            var p = t.Position - new Vector3(0f, m_speed, 0f);
            if (p.Y < m_run.m_initialPos.Y - m_run.GetHeight()) p.Y = m_run.m_initialPos.Y + 2f;
            t.Position = p;
        }
    }

    public void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopdown-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Preferences.Store = new PreferencesStore(Path.Combine(dir, Preferences.FILE_NAME));
        try
        {
            using var host = new HeadlessHost();
            GameScenes.Boot(new GameScenes.Settings { m_withLook = false, m_yieldPolicy = GenerationYieldPolicy.NEVER });
            host.Frames(10);
            var run = ChunkManager.Instance!;
            run.StartGame();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!run.GetIsWorldActive() && clock.Elapsed.TotalSeconds < 60) { host.Frame(); Thread.Yield(); }
            if (!run.GetIsWorldActive()) { Console.WriteLine("FAIL: the world was never activated"); return; }
            var faller = new GameObject("Faller").AddComponent<Faller>();
            faller.m_run = run;
            host.Frames(600); // a couple of passes through the world: chunks, batches and pools warmed

            // The step itself: the HUD's drawing is a frame cost, measured apart below.
            var hud = GameObject.Find("HUD");
            hud?.SetActive(false);
            host.Frames(10);
            var (seconds, bytes) = BenchRegistry.Measure(host.Frame, iterations: 600);
            Console.WriteLine(FormattableString.Invariant(
                $"{run.GetCurrentWorld()!.Name} ({run.GetWidth()}x{run.GetHeight()}, {run.m_chunkList.Count} chunks), falling through: {seconds * 1e6:F1} us per physics step (one step per frame), {bytes} bytes allocated per step"));
            // The same with the actor standing still: the cost of a step without chunk changes.
            faller.Enabled = false;
            run.m_activePlayer!.Transform.Position = run.m_initialPos + new Vector3(0f, -run.GetHeight() * 0.5f, 0f);
            host.Frames(60);
            var (stillSeconds, stillBytes) = BenchRegistry.Measure(host.Frame, iterations: 600);
            Console.WriteLine(FormattableString.Invariant(
                $"standing still: {stillSeconds * 1e6:F1} us per physics step, {stillBytes} bytes allocated per step"));
            if (stillBytes != 0) Console.WriteLine("FAIL: the steady-state step allocates");
            hud?.SetActive(true);
            host.Frames(10);
            var (hudSeconds, hudBytes) = BenchRegistry.Measure(host.Frame, iterations: 600);
            Console.WriteLine(FormattableString.Invariant(
                $"standing still with the HUD drawn (headless recording device): {hudSeconds * 1e6:F1} us per frame, {hudBytes} bytes allocated per frame"));
            if (hudBytes != 0) Console.WriteLine("FAIL: a steady HUD frame allocates");
            // The coin count changing every frame: its text is formatted and laid out again each time.
            var coins = CoinManager.Instance;
            if (coins != null)
            {
                int shown = coins.m_coins;
                var (_, countingBytes) = BenchRegistry.Measure(() => { coins.m_coins++; host.Frame(); }, iterations: 600);
                coins.m_coins = shown;
                host.Frames(10);
                Console.WriteLine($"with the HUD's coin count changing every frame: {countingBytes} bytes allocated per frame");
            }
            // What culling pays when a chunk is switched: its tiles' colliders leave and rejoin the physics world.
            var chunk = run.m_chunkList.First(c => c.Transform.ChildCount > 0 && c.GameObject.ActiveSelf);
            var (_, toggle) = BenchRegistry.Measure(() => { chunk.GameObject.SetActive(false); chunk.GameObject.SetActive(true); }, 50, 3);
            Console.WriteLine($"one chunk of {chunk.Transform.ChildCount} tiles switched off and on again: {toggle} bytes");
            // RUN_STEP_PROBE=1: which component's hooks allocate in the standing step.
            if (Environment.GetEnvironmentVariable("RUN_STEP_PROBE") != null)
            {
                foreach (var c in GameObject.FindObjectsOfType<Component>())
                {
                    if (c is Transform || !c.Enabled) continue;
                    c.Enabled = false;
                    host.Frames(5);
                    var (_, b) = BenchRegistry.Measure(host.Frame, iterations: 100, rounds: 3);
                    c.Enabled = true;
                    host.Frames(5);
                    if (b < stillBytes) Console.WriteLine($"  without {c.GetType().Name} on {c.GameObject.Name}: {b}");
                }
            }
        }
        finally
        {
            Preferences.Reopen();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
