/*
 * Checks the order of callbacks within one physics step: FixedUpdate, then the trigger message,
 * then routines that wait for the step. Probe sits on a body that crosses a trigger and writes
 * from all three places to one list, so the order of the lines is the order of the calls. The test
 * runs a few headless frames and then looks at the lines on either side of the enter line.
 */
using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using static Hopdown.Engine.Tests.Physics.Scene2D;

namespace Hopdown.Engine.Tests.Physics;

public class StepOrderTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Log = new();
        private Rigidbody2D m_body = null!;

        protected override void Start()
        {
            m_body = GetComponent<Rigidbody2D>()!;
            StartCoroutine(AfterSteps());
        }

        protected override void FixedUpdate() => Log.Add($"fixed y={m_body.Position.Y:F3}");

        protected override void OnTriggerEnter2D(Collider2D other) => Log.Add($"enter y={m_body.Position.Y:F3}");

        private IEnumerator AfterSteps()
        {
            while (true)
            {
                yield return WaitForFixedUpdate.Instance;
                Log.Add("routine");
            }
        }
    }

    [Fact]
    public void MessagesComeAfterTheSimulationAndBeforeRoutinesWaitingForTheStep()
    {
        using var host = new HeadlessHost();
        var zone = Tile(0f, 0f, "zone");
        zone.IsTrigger = true;
        var (rb, _, _) = Box("player", 0f, 1.5f);
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(0f, -60f); // one unit per step
        var probe = rb.GameObject.AddComponent<Probe>();

        host.Frames(3);
        // Frame 1 only starts the probe; the step moving it from 0.5 to -0.5 is the one that overlaps.
        var log = probe.Log.SkipWhile(l => !l.StartsWith("fixed", StringComparison.Ordinal)).ToList();
        int enter = log.FindIndex(l => l.StartsWith("enter", StringComparison.Ordinal));
        // Zero would mean nothing was logged before the message and -1 that it never came; either
        // way the lookups below would not make sense, so the whole log is shown here.
        Assert.True(enter > 0, string.Join(" | ", probe.Log));
        Assert.StartsWith("fixed", log[enter - 1]);
        Assert.Equal("routine", log[enter + 1]);
        // The message sees the position after the step, not before it.
        Assert.NotEqual(log[enter - 1]["fixed ".Length..], log[enter]["enter ".Length..]);
    }
}
