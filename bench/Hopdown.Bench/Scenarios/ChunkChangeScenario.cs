using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;

namespace Hopdown.Bench.Scenarios;

/// <summary>
/// Chunk changes while falling: the real game scene in the largest shipped world, the active
/// player carried straight down through the whole world a row every few steps and back to the
/// top, over and over, so the culling shows and hides chunks and rebuilds the player's batch.
/// The first passes (25 s, longer than a fireball flies) warm the pools; the figures are of the later passes.
/// </summary>
public sealed class ChunkChangeScenario : Scenario
{
    private const int PASSES = 4;
    private const int WARM_UP_STEPS = 25 * 60;
    public override string Name => "chunk-change";
    public override string Measures => "the player falling through the largest world: time and bytes of the steps that change chunk";

    /// <summary>Carries the active player down a fixed distance per physics step, wrapping to the top before the world's bottom.</summary>
    private sealed class Faller : Component
    {
        public ChunkManager? m_run;
        public float m_speed = 0.35f;
        public int m_passes;

        protected override void FixedUpdate()
        {
            if (m_run == null || !m_run.m_activePlayer.Exists()) return;
            var t = m_run.m_activePlayer!.Transform;
            var p = t.Position - new Vector3(0f, m_speed, 0f);
            if (p.Y < m_run.m_initialPos.Y - m_run.GetHeight() + 2f) { p.Y = m_run.m_initialPos.Y + 2f; m_passes++; }
            t.Position = p;
        }
    }

    public override void Run() => WithFreshData(Measure);

    private void Measure()
    {
        using var host = new HeadlessHost();
        var run = GameScene.Boot(host);
        var world = GameScene.Largest(run);
        run.StartGame(world, 5);
        if (!GameScene.WaitForActiveWorld(host, run)) { Check(false, "the world was shown"); return; }

        // Physics and the player's own controller would stop the fall on the first tile.
        var player = run.m_activePlayer!;
        var body = player.GetComponent<Rigidbody2D>();
        if (body != null) body.Enabled = false;
        player.Enabled = false;
        var faller = new GameObject("Faller").AddComponent<Faller>();
        faller.m_run = run;
        int framesPerPass = (int)(run.GetHeight() / faller.m_speed) + 10;
        // Passes to warm the pools, then the counted ones. The warm-up lasts as long as a fireball
        // flies (20 s), so the fireballs' pool has stopped growing before anything is counted.
        int warmPasses = Math.Max(1, (int)Math.Ceiling(WARM_UP_STEPS / (double)framesPerPass));
        host.RunUntil(() => faller.m_passes >= warmPasses, framesPerPass * (warmPasses + 1));

        var log = new FrameLog(framesPerPass * (PASSES + 1));
        var changed = new bool[log.Count + framesPerPass * (PASSES + 1)];
        int changes = 0, lastX = run.m_culler.m_playerChunkX, lastY = run.m_culler.m_playerChunkY;
        int startPasses = faller.m_passes;
        log.Open();
        for (int f = 0; f < changed.Length && faller.m_passes < startPasses + PASSES; f++)
        {
            log.Frame(host.Frame);
            int cx = run.m_culler.m_playerChunkX, cy = run.m_culler.m_playerChunkY;
            changed[f] = cx != lastX || cy != lastY;
            if (changed[f]) changes++;
            lastX = cx;
            lastY = cy;
        }
        log.Close();

        int chunkRows = run.GetHeight() / ChunkManager.CHUNK_SIZE_Y + 1;
        Line(F($"{world.Name} {run.GetWidth()}x{run.GetHeight()}, {run.m_chunkList.Count} chunks; {PASSES} passes top to bottom, {log.Count} steps, {changes} chunk changes"));
        Check(run.GetIsWorldActive(), "the world stayed the one shown (no finish, no death)");
        Check(changes >= PASSES * (chunkRows - 2), F($"the player fell through the chunk rows on every pass ({changes} changes, {chunkRows} rows a pass)"));
        var changeTimes = log.Times(i => changed[i]);
        var otherTimes = log.Times(i => !changed[i]);
        var changeBytes = log.Bytes(i => changed[i]);
        Line("steps that change chunk:  " + changeTimes.Ms() + "; " + changeBytes.Bytes());
        Line("other steps:              " + otherTimes.Ms() + "; " + log.Bytes(i => !changed[i]).Bytes());
        Line(log.GcLine());
        // What showing a chunk costs by itself: its tiles' colliders leave and rejoin the physics world.
        var chunk = run.m_chunkList.First(c => c.Transform.ChildCount > 0 && c.GameObject.ActiveSelf);
        long toggleBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) { chunk.GameObject.SetActive(false); chunk.GameObject.SetActive(true); }
        Line(F($"one chunk of {chunk.Transform.ChildCount} tiles hidden and shown again: {(GC.GetAllocatedBytesForCurrentThread() - toggleBefore) / 10} B"));
        Goal(changeBytes.Max == 0, "a chunk change allocates nothing once the pools are warm", F($"max {changeBytes.Max:F0} B"));
        Goal(changeTimes.Max <= 8.0, "no step over 8 ms of work because of a chunk change", F($"max {changeTimes.Max:F2} ms"));
    }
}
