using System.Collections;

namespace Hopdown.Engine.Core;

/// <summary>Something a routine can wait for: a scene load, an HTTP request, a save.</summary>
public interface IYieldOperation
{
    bool IsDone { get; }
}

/// <summary>Waits N game seconds; halted while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits N real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for the next fixed step (after physics and its events).</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>
/// Waits a number of fixed steps and resumes inside the last of them (after its physics and
/// events). Waits that the simulation depends on count steps, so they end at the same step
/// whatever the frame rate; game seconds resolve only at frames.
/// </summary>
public sealed class WaitForFixedSteps(int steps)
{
    public int Steps { get; } = Math.Max(0, steps);

    /// <summary>The steps closest to <paramref name="seconds"/> of game time.</summary>
    public static WaitForFixedSteps Seconds(float seconds) => new((int)MathF.Round(seconds / Time.FIXED_DELTA));
}

/// <summary>Waits for the end of the current frame (after rendering).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine; yield it from another routine to wait for it to end.</summary>
public sealed class Coroutine : IYieldOperation
{
    internal enum WaitKind { NextFrame, FixedStep, FixedSteps, EndOfFrame, GameTime, RealTime, Until, While, Routine, Operation }

    internal readonly Stack<IEnumerator> m_stack = new();
    internal WaitKind m_wait;
    internal double m_until;
    internal Func<bool>? m_condition;
    internal IYieldOperation? m_operation;
    internal bool m_stepping;         // inside its own MoveNext: a stop then waits for the step to return

    public Component Owner { get; }
    public bool IsDone { get; internal set; }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        m_stack.Push(routine);
    }
}

/// <summary>Steps every running routine at the phase its current wait asks for.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Coroutine?> m_running = new();
    private int m_nulls;

    public int Count => m_running.Count - m_nulls;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.GameObject.Name}' is inactive");
            co.IsDone = true;
            return co;
        }
        m_running.Add(co);
        owner.m_routineCount++;
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co.IsDone) return;
        Finish(co);
    }

    public void StopAllOwnedBy(Component owner)
    {
        if (owner.m_routineCount <= 0) return;
        for (int i = 0; i < m_running.Count; i++)
        {
            var co = m_running[i];
            if (co != null && !co.IsDone && ReferenceEquals(co.Owner, owner)) Finish(co);
        }
    }

    public void StopAll()
    {
        for (int i = 0; i < m_running.Count; i++)
        {
            var co = m_running[i];
            if (co != null && !co.IsDone) Finish(co);
        }
    }

    /// <summary>Steps routines waiting for a fixed step.</summary>
    public void RunFixed() => Run(Phase.Fixed);

    /// <summary>Steps routines waiting on frames, times, conditions and operations.</summary>
    public void RunFrame() => Run(Phase.Frame);

    public void RunEndOfFrame() => Run(Phase.EndOfFrame);

    private enum Phase { Fixed, Frame, EndOfFrame }

    private void Run(Phase phase)
    {
        int count = m_running.Count; // routines started during this pass wait for the next one
        for (int i = 0; i < count; i++)
        {
            var co = m_running[i];
            if (co == null) continue;
            if (co.IsDone) { m_running[i] = null; m_nulls++; continue; }
            if (Ready(co, phase)) Advance(co);
            if (co.IsDone) { m_running[i] = null; m_nulls++; }
        }
        if (m_nulls > 32 && m_nulls > m_running.Count / 2) Compact();
    }

    private void Compact()
    {
        m_running.RemoveAll(static c => c == null || c.IsDone);
        m_nulls = 0;
    }

    private static bool Ready(Coroutine co, Phase phase)
    {
        switch (co.m_wait)
        {
            case Coroutine.WaitKind.FixedStep: return phase == Phase.Fixed;
            case Coroutine.WaitKind.FixedSteps: return phase == Phase.Fixed && Time.FixedStepCount >= co.m_until;
            case Coroutine.WaitKind.EndOfFrame: return phase == Phase.EndOfFrame;
            default:
                if (phase != Phase.Frame) return false;
                break;
        }
        switch (co.m_wait)
        {
            case Coroutine.WaitKind.NextFrame: return true;
            case Coroutine.WaitKind.GameTime: return Time.GameTime >= co.m_until;
            case Coroutine.WaitKind.RealTime: return Time.UnscaledTime >= co.m_until;
            case Coroutine.WaitKind.Until: return SafeCondition(co, true);
            case Coroutine.WaitKind.While: return !SafeCondition(co, false);
            case Coroutine.WaitKind.Routine:
            case Coroutine.WaitKind.Operation: return co.m_operation == null || co.m_operation.IsDone;
            default: return true;
        }
    }

    private static bool SafeCondition(Coroutine co, bool onError)
    {
        try { return co.m_condition!(); }
        catch (Exception e)
        {
            Log.Exception(e, $"Routine condition on '{co.Owner.GameObject.Name}'");
            return onError;
        }
    }

    private void Advance(Coroutine co)
    {
        // Loop so a nested routine that ends hands control straight back to its parent.
        while (!co.IsDone)
        {
            if (co.Owner.IsDestroyed) { Finish(co); return; }
            var top = co.m_stack.Peek();
            bool moved;
            co.m_stepping = true;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                co.m_stepping = false;
                Log.Exception(e, $"Routine on '{co.Owner.GameObject.Name}'");
                Finish(co);
                return;
            }
            co.m_stepping = false;
            if (co.IsDone) { DisposeStack(co); return; } // stopped from inside its own step
            if (!moved)
            {
                co.m_stack.Pop();
                (top as IDisposable)?.Dispose();
                if (co.m_stack.Count == 0) { MarkDone(co); return; }
                continue;
            }
            if (SetWait(co, top.Current)) return;
        }
    }

    /// <returns>false when the yielded value was a nested routine to step at once.</returns>
    private static bool SetWait(Coroutine co, object? value)
    {
        co.m_condition = null;
        co.m_operation = null;
        switch (value)
        {
            case null: co.m_wait = Coroutine.WaitKind.NextFrame; return true;
            case WaitForFixedUpdate: co.m_wait = Coroutine.WaitKind.FixedStep; return true;
            case WaitForFixedSteps n:
                // Counted from the step in progress (the count moves on just before the step's
                // routines), or from the next step when waiting from a frame or a step's routine.
                co.m_wait = Coroutine.WaitKind.FixedSteps;
                co.m_until = Time.FixedStepCount + n.Steps + (Time.InFixedStep && !Time.InCountedStep ? 1 : 0);
                return true;
            case WaitForEndOfFrame: co.m_wait = Coroutine.WaitKind.EndOfFrame; return true;
            case WaitForSeconds w: co.m_wait = Coroutine.WaitKind.GameTime; co.m_until = Time.GameTime + w.Seconds; return true;
            case WaitForSecondsRealtime r: co.m_wait = Coroutine.WaitKind.RealTime; co.m_until = Time.UnscaledTime + r.Seconds; return true;
            case WaitUntil u: co.m_wait = Coroutine.WaitKind.Until; co.m_condition = u.Condition; return true;
            case WaitWhile w: co.m_wait = Coroutine.WaitKind.While; co.m_condition = w.Condition; return true;
            case Coroutine other: co.m_wait = Coroutine.WaitKind.Routine; co.m_operation = other; return true;
            case IYieldOperation op: co.m_wait = Coroutine.WaitKind.Operation; co.m_operation = op; return true;
            case IEnumerator nested: co.m_stack.Push(nested); return false;
            default: co.m_wait = Coroutine.WaitKind.NextFrame; return true;
        }
    }

    private static void MarkDone(Coroutine co)
    {
        if (co.IsDone) return;
        co.IsDone = true;
        co.Owner.m_routineCount--;
    }

    private static void Finish(Coroutine co)
    {
        MarkDone(co);
        // A routine that stops itself (or deactivates its owner) is still inside MoveNext: its
        // finally blocks run once that step returns, not in the middle of it.
        if (co.m_stepping) return;
        DisposeStack(co);
    }

    private static void DisposeStack(Coroutine co)
    {
        // Dispose innermost first so finally blocks run in the order a call stack would unwind.
        while (co.m_stack.Count > 0)
        {
            var e = co.m_stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Log.Exception(ex, "Routine finally"); }
        }
    }
}
