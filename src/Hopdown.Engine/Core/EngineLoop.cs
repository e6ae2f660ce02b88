using Hopdown.Engine.Platform;

namespace Hopdown.Engine.Core;

/// <summary>The physics layer's hook into the fixed step.</summary>
public interface IPhysicsStepper
{
    /// <summary>Advances the simulation by one fixed step.</summary>
    void Simulate(float dt);
    /// <summary>Delivers the trigger and collision events queued by the last simulation.</summary>
    void DispatchEvents();
}

/// <summary>
/// Drives one game: the component lists, routines, scenes and the destroy queue, frame by frame.
/// A <see cref="GameHost"/> owns one and calls <see cref="RunFrame"/> after its input phase; the order of a frame is
/// documented at the top of <see cref="Component"/>.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    [ThreadStatic] private static EngineLoop? s_current;

    /// <summary>The loop of the game running on this thread.</summary>
    public static EngineLoop? Current => s_current;

    internal static EngineLoop RequireCurrent() =>
        s_current ?? throw new InvalidOperationException("No engine loop is running; create a host first.");

    private readonly List<Component?> m_fixed = new();
    private readonly List<Component?> m_update = new();
    private readonly List<Component?> m_late = new();
    private readonly List<Component> m_pendingStart = new();
    private readonly List<EngineObject> m_destroyQueue = new();
    private readonly List<IPhysicsStepper> m_physics = new();
    private double m_accumulator;
    private bool m_disposed;

    internal RoutineScheduler Routines { get; } = new();
    public SceneRegistry Scenes { get; }

    /// <summary>Runs between the fixed steps and Update: scripted input the frame's UI sees but the fixed steps do not.</summary>
    public event Action? BeforeUpdate;
    /// <summary>Runs after LateUpdate: the host's render pass.</summary>
    public event Action? Render;
    /// <summary>Runs once per fixed step after routines waiting on it (recorders, debug).</summary>
    public event Action? AfterFixedStep;

    public bool IsQuitting { get; private set; }

    public EngineLoop()
    {
        if (s_current != null) throw new InvalidOperationException("An engine loop is already running on this thread.");
        s_current = this;
        Time.Reset();
        Scenes = new SceneRegistry(this);
    }

    public void AddPhysics(IPhysicsStepper physics) { if (!m_physics.Contains(physics)) m_physics.Add(physics); }
    public void RemovePhysics(IPhysicsStepper physics) => m_physics.Remove(physics);

    internal void Register(Component c)
    {
        int mask = c.OverrideMask;
        if ((mask & Component.HAS_FIXED) != 0 && c.m_fixedIndex < 0) { c.m_fixedIndex = m_fixed.Count; m_fixed.Add(c); }
        if ((mask & Component.HAS_UPDATE) != 0 && c.m_updateIndex < 0) { c.m_updateIndex = m_update.Count; m_update.Add(c); }
        if ((mask & Component.HAS_LATE) != 0 && c.m_lateIndex < 0) { c.m_lateIndex = m_late.Count; m_late.Add(c); }
        if (!c.m_started && !c.m_startPending) { c.m_startPending = true; m_pendingStart.Add(c); }
    }

    internal void Unregister(Component c)
    {
        if (c.m_fixedIndex >= 0) { m_fixed[c.m_fixedIndex] = null; c.m_fixedIndex = -1; }
        if (c.m_updateIndex >= 0) { m_update[c.m_updateIndex] = null; c.m_updateIndex = -1; }
        if (c.m_lateIndex >= 0) { m_late[c.m_lateIndex] = null; c.m_lateIndex = -1; }
    }

    internal void QueueDestroy(EngineObject obj) => m_destroyQueue.Add(obj);

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void RunFrame(double realDelta)
    {
        if (m_disposed) return;
        Time.FrameStartTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        float unscaled = (float)Math.Clamp(realDelta, 0, Time.MAX_FRAME_DELTA);
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        Time.UnscaledTime += unscaled;
        Time.RealtimeSinceStartup += realDelta;
        float scaled = unscaled * Time.TimeScale;
        double gameTimeBefore = Time.GameTime;

        // Fixed steps: game time advances in exact fixed increments so the simulation replays.
        // A faster time scale may run proportionally more steps, so it really runs faster.
        m_accumulator += scaled;
        int maxSteps = Time.GetMaxStepsPerFrame(Time.TimeScale);
        int steps = 0;
        bool cut = false;
        while (m_accumulator >= Time.FIXED_DELTA - 1e-9 && steps < maxSteps)
        {
            m_accumulator -= Time.FIXED_DELTA;
            steps++;
            FixedStep();
            // A step that stopped time (a hit-stop, the wait for a world) is the last one: the
            // steps still due this frame would otherwise depend on how long the frame was.
            if (Time.TimeScale <= 0f) { m_accumulator = 0; cut = true; break; }
        }
        if (steps == maxSteps && m_accumulator >= Time.FIXED_DELTA - 1e-9)
        {
            m_accumulator = 0; // drop the backlog rather than spiral
            cut = true;
        }
        // Game time for frame logic includes the partial step carried over.
        Time.GameTime = Time.FixedTime + m_accumulator;
        // The frame's scaled time is the game time that passed; when steps were cut short, only
        // what was simulated, so per-frame motion never outruns the simulation.
        Time.DeltaTime = cut ? (float)Math.Max(0.0, Time.GameTime - gameTimeBefore) : scaled;
        Time.SmoothDeltaTime += (Time.DeltaTime - Time.SmoothDeltaTime) * 0.2f;

        // Outside services hand their results back here, on this thread (web replies, SDK events).
        MainThread.RunPending();
        RunStarts();
        BeforeUpdate?.Invoke();
        // What the input phase made (a scene that finished loading) starts now, so it is
        // updated and drawn complete in this frame instead of drawn once half set up.
        RunStarts();
        RunList(m_update, 1);
        Routines.RunFrame();
        RunList(m_late, 2);
        Render?.Invoke();
        Routines.RunEndOfFrame();
        FlushDestroys();
        CompactLists();
        Time.FrameEndTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    private void FixedStep()
    {
        Time.InFixedStep = true;
        // Step logic sees the step's own time, not the frame's, so it does not depend on frame rate.
        Time.GameTime = Time.FixedTime;
        RunStarts();
        RunList(m_fixed, 0);
        for (int i = 0; i < m_physics.Count; i++) m_physics[i].Simulate(Time.FIXED_DELTA);
        for (int i = 0; i < m_physics.Count; i++) m_physics[i].DispatchEvents();
        Time.FixedTime += Time.FIXED_DELTA;
        Time.GameTime = Time.FixedTime;
        Time.FixedStepCount++;
        Time.InCountedStep = true;
        Routines.RunFixed();
        AfterFixedStep?.Invoke();
        Time.InCountedStep = false;
        Time.InFixedStep = false;
    }

    private void RunStarts()
    {
        // Starts may add components that also need a Start before their first update.
        for (int guard = 0; guard < 16 && m_pendingStart.Count > 0; guard++)
        {
            int count = m_pendingStart.Count;
            for (int i = 0; i < count; i++)
            {
                var c = m_pendingStart[i];
                if (!c.m_startPending) continue;
                if (c.IsDestroyed || !c.m_live) { c.m_startPending = false; continue; }
                c.InvokeStart();
            }
            m_pendingStart.RemoveRange(0, count);
        }
    }

    private static void RunList(List<Component?> list, int which)
    {
        int count = list.Count; // components added this frame run from the next one
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null || c.m_startPending) continue;
            switch (which)
            {
                case 0: c.InvokeFixedUpdate(); break;
                case 1: c.InvokeUpdate(); break;
                default: c.InvokeLateUpdate(); break;
            }
        }
    }

    /// <summary>Destroys everything queued with Destroy. Runs at the end of each frame.</summary>
    internal void FlushDestroys()
    {
        for (int guard = 0; guard < 8 && m_destroyQueue.Count > 0; guard++)
        {
            int count = m_destroyQueue.Count;
            for (int i = 0; i < count; i++)
            {
                switch (m_destroyQueue[i])
                {
                    case GameObject go: go.DestroyNow(); break;
                    case Component c: c.DestroyComponentNow(); break;
                }
            }
            m_destroyQueue.RemoveRange(0, count);
        }
    }

    private void CompactLists()
    {
        Compact(m_fixed, 0);
        Compact(m_update, 1);
        Compact(m_late, 2);
    }

    private static void Compact(List<Component?> list, int which)
    {
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            var c = list[read];
            if (c == null) continue;
            if (write != read)
            {
                list[write] = c;
                switch (which)
                {
                    case 0: c.m_fixedIndex = write; break;
                    case 1: c.m_updateIndex = write; break;
                    default: c.m_lateIndex = write; break;
                }
            }
            write++;
        }
        if (write < list.Count) list.RemoveRange(write, list.Count - write);
    }

    /// <summary>Sends a focus change to every live component.</summary>
    public void SendFocus(bool hasFocus)
    {
        Application.HasFocus = hasFocus;
        foreach (var c in Scenes.AllLiveComponents()) c.InvokeApplicationFocus(hasFocus);
        Application.RaiseFocusChanged(hasFocus);
    }

    /// <summary>Quit: OnApplicationQuit to every live component, then everything is destroyed.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Application.IsQuitting = true;
        foreach (var c in Scenes.AllLiveComponents()) c.InvokeApplicationQuit();
        Application.RaiseQuitting();
    }

    public void Dispose()
    {
        if (m_disposed) return;
        Quit();
        Routines.StopAll();
        Scenes.DestroyAll();
        FlushDestroys();
        m_disposed = true;
        if (ReferenceEquals(s_current, this)) s_current = null;
        Time.Reset();
        Application.IsQuitting = false;
    }
}
