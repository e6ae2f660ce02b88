/*
 * Drives coroutines through a HeadlessHost and checks when their waits end, in what order nested
 * ones run, and how they stop or fail. A test creates the host, starts iterators on a component,
 * advances frames, and then compares what the iterators wrote into captured variables or a log
 * list. Time is static, so the iterators read its counters at the moment they resume. The host
 * therefore comes first in each test, and the time scale is set before the routine starts.
 */
using System.Collections;
using Hopdown.Engine.Core;

namespace Hopdown.Engine.Tests.Core;

/// <summary>
/// Coroutines are started through a component, so tests that need only an owner use this empty one;
/// the scene tests use it too.
/// </summary>
internal sealed class Host : Component { }

public class RoutineTests
{
    /// <summary>
    /// Yields exactly once, so done runs at the moment the scheduler resumes the routine, and a
    /// counter read inside it gives the end of the wait.
    /// </summary>
    private static IEnumerator WaitThen(object wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>
    /// With the default frame of 1/60 s, half a second is 30 frames. At scale 0.5 each frame adds
    /// only 1/120 s of game time, hence 60; at scale 0 waits on game time or fixed steps cannot
    /// end.
    /// </summary>
    public static TheoryData<string, float, int?> Waits => new()
    {
        // wait, time scale, frames until it ends (null: not within 120 frames)
        { "game 0.5s", 1f, 30 },
        { "game 0.5s", 0f, null },
        { "game 0.5s", 0.5f, 60 },
        { "real 0.5s", 1f, 30 },
        { "real 0.5s", 0f, 30 },
        { "next frame", 0f, 1 },
        { "fixed step", 1f, 1 },
        { "fixed step", 0f, null },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void WaitsFollowGameOrRealTime(string wait, float timeScale, int? frames)
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<Host>();
        // "next frame" has no arm of its own: it falls to the default and yields null.
        object yield = wait switch
        {
            "game 0.5s" => new WaitForSeconds(0.5f),
            "real 0.5s" => new WaitForSecondsRealtime(0.5f),
            "fixed step" => WaitForFixedUpdate.Instance,
            _ => null!,
        };
        Time.TimeScale = timeScale;
        int? endedAt = null;
        // The frame count starts at zero with the host, so the number captured here is also the
        // number of frames waited.
        owner.StartCoroutine(WaitThen(yield, () => endedAt = Time.FrameCount));
        host.Frames(120);
        Assert.Equal(frames, endedAt);
    }

    /// <summary>Starts a step wait from inside a fixed step, as a trigger's callback would.</summary>
    private sealed class StepStarter : Component
    {
        public int m_steps;
        /// <summary>
        /// Both stay null until their event happens; a null start also tells FixedUpdate that no
        /// wait has begun.
        /// </summary>
        public long? m_startedAt, m_endedAt;
        protected override void FixedUpdate()
        {
            if (m_startedAt != null) return;
            // The running step is not counted yet, hence the added one. Begun in step 1 with five
            // steps to wait, the routine must resume at step 6.
            m_startedAt = Time.FixedStepCount + 1; // the step in progress
            StartCoroutine(WaitThen(new WaitForFixedSteps(m_steps), () => m_endedAt = Time.FixedStepCount));
        }
    }

    [Theory]
    // frame seconds: one step a frame, several steps a frame, several frames a step
    [InlineData(1 / 60.0)]
    [InlineData(1 / 20.0)]
    [InlineData(1 / 200.0)]
    public void StepWaitsEndAtTheSameStepWhateverTheFrameRate(double frameSeconds)
    {
        using var host = new HeadlessHost { FrameSeconds = frameSeconds };
        var inStep = new GameObject("s").AddComponent<StepStarter>();
        inStep.m_steps = 5;
        // Moves the step count off the frame count. At 1/200 s, two frames add 0.01 s, less than
        // one step of 1/60 s, so the count read below can still be zero.
        host.Frames(2);
        var owner = new GameObject("o").AddComponent<Host>();
        long fromFrame = Time.FixedStepCount;
        long? endedAt = null;
        owner.StartCoroutine(WaitThen(new WaitForFixedSteps(7), () => endedAt = Time.FixedStepCount));
        // One second holds about 60 steps, enough for both the 5-step and the 7-step wait to end
        // at any of the frame rates.
        host.Seconds(1);
        // From a frame the wait counts from the next step; from a step, from that step.
        Assert.Equal(fromFrame + 7, endedAt);
        Assert.Equal(inStep.m_startedAt + 5, inStep.m_endedAt);
        Assert.Equal(30, WaitForFixedSteps.Seconds(0.5f).Steps);
    }

    [Fact]
    public void ConditionsNestedRoutinesAndOperations()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<Host>();
        var log = new List<string>();
        bool flag = false;

        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }

        // Passes through three kinds of wait in turn: a condition, a bare iterator run as a nested
        // routine, and the handle of a routine started separately.
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return Inner();
            var other = owner.StartCoroutine(Inner());
            yield return other;
            log.Add("waited");
        }

        owner.StartCoroutine(Outer());
        host.Frames(3);
        // The condition comes before the first log entry, so an empty log shows that Outer is
        // still held by it.
        Assert.Empty(log);
        flag = true;
        host.Frames(5);
        Assert.Equal(new[] { "flag", "inner", "inner done", "inner", "inner done", "waited" }, log);
    }

    /// <summary>
    /// Never ends by itself. Its finally entry can appear only when the suspended iterator is
    /// disposed, which makes the log a record of who was stopped.
    /// </summary>
    private static IEnumerator Forever(List<string> log, string name)
    {
        try
        {
            while (true) yield return null;
        }
        finally { log.Add(name + " finally"); }
    }

    [Fact]
    public void StoppingRunsFinallyAndDeactivationStopsOwnedRoutines()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("o");
        var owner = go.AddComponent<Host>();
        var log = new List<string>();

        var a = owner.StartCoroutine(Forever(log, "a"));
        owner.StartCoroutine(Forever(log, "b"));
        host.Frames(2);
        // The log is checked with no frame in between, so stopping must run the finally block
        // before it returns.
        owner.StopCoroutine(a);
        Assert.Equal(new[] { "a finally" }, log);
        Assert.True(a.IsDone);

        owner.Enabled = false; // disabling the component alone keeps its routines
        host.Frame();
        Assert.Single(log);

        go.SetActive(false);
        Assert.Equal(new[] { "a finally", "b finally" }, log);
        go.SetActive(true);
        host.Frame();
        Assert.Equal(2, log.Count); // they do not come back

        // Destroying the owner ends them too.
        owner.Enabled = true;
        owner.StartCoroutine(Forever(log, "c"));
        // Unlike stopping and deactivating, destruction is checked after a frame has run.
        EngineObject.Destroy(go);
        host.Frame();
        Assert.Equal("c finally", log[^1]);
    }

    [Fact]
    public void ARoutineThatDeactivatesItsOwnerFinishesItsStepBeforeFinally()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("o");
        var owner = go.AddComponent<Host>();
        var log = new List<string>();

        IEnumerator SelfStop()
        {
            try
            {
                yield return null;
                // The iterator is executing here and cannot be disposed in the middle of a step.
                // The body must run on to its next yield, and only then does the finally block
                // follow.
                go.SetActive(false);
                log.Add("after deactivate");
                yield return null;
                log.Add("never");
            }
            finally { log.Add("finally"); }
        }

        var co = owner.StartCoroutine(SelfStop());
        host.Frames(3);
        Assert.Equal(new[] { "after deactivate", "finally" }, log);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void AnExceptionEndsOnlyThatRoutine()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<Host>();
        var log = new List<string>();

        IEnumerator Throws()
        {
            try
            {
                yield return null;
                // Thrown after the first yield, so the exception arises while the host is running
                // a frame, not in the StartCoroutine call.
                throw new InvalidOperationException("boom");
            }
            finally { log.Add("thrower finally"); }
        }

        var errors = new List<string>();
        void OnLog(string m, LogType t, string s) { if (t == LogType.Exception) errors.Add(m); }
        // The event is static: without the removal in the finally block, the handler would go on
        // collecting messages from later tests.
        Log.MessageReceived += OnLog;
        try
        {
            var bad = owner.StartCoroutine(Throws());
            var good = owner.StartCoroutine(Forever(log, "good"));
            host.Frames(3);
            Assert.True(bad.IsDone);
            Assert.False(good.IsDone);
            // One entry shows two things: the thrower was unwound, and the other routine was not
            // disposed with it.
            Assert.Equal(new[] { "thrower finally" }, log);
            Assert.Contains(errors, e => e.Contains("boom"));
        }
        finally { Log.MessageReceived -= OnLog; }
    }
}
