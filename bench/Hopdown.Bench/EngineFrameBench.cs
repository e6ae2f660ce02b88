using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;

namespace Hopdown.Bench;

/// <summary>
/// One engine frame with 2,000 live components, each with an Update and a running routine
/// (a third wait a frame, a third a fixed step, a third game seconds). The frame must allocate
/// nothing once everything has started.
/// </summary>
public sealed class EngineFrameBench : IBenchmark
{
    public string Name => "engine-frame";

    private const int COMPONENTS = 2000;

    private sealed class Mover : Component
    {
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

    public void Run()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < COMPONENTS; i++)
            new GameObject("mover").AddComponent<Mover>().Kind = i % 3;
        host.Frames(10); // everything started

        var (seconds, bytes) = BenchRegistry.Measure(host.Frame, iterations: 600);
        Console.WriteLine(FormattableString.Invariant(
            $"{COMPONENTS} components: {seconds * 1e6:F1} us per frame, {bytes} bytes allocated per frame"));
        if (bytes != 0) Console.WriteLine("FAIL: the steady-state frame allocates");
    }
}
