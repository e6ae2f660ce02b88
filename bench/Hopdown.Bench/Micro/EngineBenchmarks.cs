/*
 * Measures three engine loops under steady load: component frames, 2D physics and audio mixing.
 * Each class builds a HeadlessHost with its scene in Setup, which BenchmarkDotNet runs before
 * measuring, and disposes it in Cleanup. The scene is not reset between calls, so each measured
 * call carries on from the state the last one left. The frame and physics scenes therefore run for
 * a while in Setup, to keep start-up work out of the figures.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hopdown.Engine.Audio;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;

namespace Hopdown.Bench.Micro;

/// <summary>One engine frame with 2,000 live components, each with an Update and a running routine (a third wait a frame, a third a fixed step, a third game seconds).</summary>
public class EngineFrameBenchmarks
{
    private HeadlessHost? m_host;

    private sealed class Mover : Component
    {
        /// <summary>
        /// One wait object serves all movers, so yielding it creates no garbage.
        /// </summary>
        private static readonly WaitForSeconds s_wait = new(0.05f);
        public int Kind;
        private float m_phase;

        protected override void Start() => StartCoroutine(Loop());

        protected override void Update()
        {
            m_phase += Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(m_phase), 0f, 0f);
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                m_phase *= 0.999f;
                switch (Kind)
                {
                    case 0: yield return null; break;
                    case 1: yield return WaitForFixedUpdate.Instance; break;
                    default: yield return s_wait; break;
                }
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        // Kinds 0 and 1 get 667 movers each and kind 2 gets 666.
        for (int i = 0; i < 2000; i++) new GameObject("mover").AddComponent<Mover>().Kind = i % 3;
        m_host.Frames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    [Benchmark]
    public void Frame_2000ComponentsWithRoutines() => m_host!.Frame();
}

/// <summary>One physics step of 2,000 static tiles (every third row a trigger) and 50 bodies that keep hopping, with contact messages.</summary>
public class PhysicsStepBenchmarks
{
    private const int COLUMNS = 40, ROWS = 50, BODIES = 50;
    private HeadlessHost? m_host;

    /// <summary>
    /// Repeats a 40-step cycle. In phases 0 to 17 the body is kinematic and follows an arc one unit
    /// sideways, 0.6 high at phase 8 where s is 0.5; from phase 18 to 39 it is dynamic and left to
    /// the physics.
    /// </summary>
    private sealed class Hopper : Component
    {
        public int Offset;
        private Rigidbody2D m_body = null!;
        private int m_step;
        private Vector2 m_start;
        private float m_dir = 1f;

        protected override void Start() => m_body = GetComponent<Rigidbody2D>()!;

        protected override void FixedUpdate()
        {
            int phase = (m_step++ + Offset) % 40;
            if (phase == 0)
            {
                // Clears the speed gained in the dynamic phases before the next arc is steered by
                // position.
                m_body.Velocity = Vector2.Zero;
                m_body.BodyType = RigidbodyType2D.KINEMATIC;
                m_start = m_body.Position;
                // Turns round near the ends of the row, beyond x = 37 or below 2; in between the
                // last direction holds.
                if (m_start.X > COLUMNS - 3) m_dir = -1f;
                if (m_start.X < 2) m_dir = 1f;
            }
            if (phase < 18)
            {
                float s = (phase + 1) / 18f;
                m_body.MovePosition(m_start + new Vector2(m_dir * s, 0.6f * MathF.Sin(s * MathF.PI)));
            }
            if (phase == 18) m_body.BodyType = RigidbodyType2D.DYNAMIC;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        for (int row = 0; row < ROWS; row++)
            for (int x = 0; x < COLUMNS; x++)
            {
                var tile = new GameObject("tile");
                tile.Transform.Position = new Vector3(x, -row * 3f, 0f);
                var box = tile.AddComponent<BoxCollider2D>();
                if (row % 3 == 2) box.IsTrigger = true;
            }
        for (int i = 0; i < BODIES; i++)
        {
            var go = new GameObject("hopper");
            int row = i % ROWS;
            // Trigger rows would not hold a body up, so the hopper moves to the row above. Hopper
            // 5 goes to row 4 at x = 2 + 35 % 36 = 37, beside hopper 4 at x = 30.
            if (row % 3 == 2) row--;
            go.Transform.Position = new Vector3(2 + i * 7 % (COLUMNS - 4), -row * 3f + 1.2f, 0f);
            go.AddComponent<Rigidbody2D>();
            go.AddComponent<BoxCollider2D>().Size = new Vector2(0.8f, 0.8f);
            go.AddComponent<Hopper>().Offset = i * 3;
        }
        m_host.Frames(400);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    [Benchmark]
    public void Step_2000Tiles50HoppingBodies() => m_host!.Frame();
}

/// <summary>Mixing one second of sound with 32 looping voices, none, half or all of them resampled.</summary>
public class MixerBenchmarks
{
    private HeadlessHost? m_host;
    private readonly float[] m_block = new float[1024];

    [Params(0, 16, 32)]
    public int Resampled;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        AudioSystem.Backend = new NullAudioBackend(manualClock: true);
        var clip = new AudioClip("tone", Synth.Render(SynthRecipe.Parse("wave saw\nfreq 330\nsustain 1.5\ndecay 0.5\nvolume 0.05")));
        for (int i = 0; i < 32; i++)
        {
            var s = new GameObject("voice").AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            // With Resampled at 16, voices 0 to 15 get pitches 1.01 to 1.16 and the rest stay at
            // exactly 1.
            s.Pitch = i < Resampled ? 1f + 0.01f * (i + 1) : 1f;
            s.Play();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    [Benchmark]
    public void MixOneSecond_32Voices()
    {
        // The integer division counts whole blocks only, so a last partial block is left out.
        for (int b = 0; b < AudioSystem.SAMPLE_RATE / m_block.Length; b++) AudioSystem.Mixer.Mix(m_block);
    }
}
