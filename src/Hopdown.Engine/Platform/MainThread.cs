using System.Collections.Concurrent;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform.Web;

namespace Hopdown.Engine.Platform;

/// <summary>
/// Where outside services hand their results back to the game. Work finished on another thread,
/// or answered later by a service, is posted here and run on the main thread at one point of the
/// frame: after the fixed steps, before the frame's pending Starts and Update (the loop calls
/// <see cref="RunPending"/> there). Game code so never sees a callback from another thread, nor
/// one in the middle of its own call, and a routine waiting on a result goes on in the same frame.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();

    /// <summary>Runs <paramref name="action"/> on the main thread at the next hand-back point. Safe from any thread.</summary>
    public static void Post(Action action) => s_queue.Enqueue(action);

    /// <summary>Actions waiting for the next hand-back point.</summary>
    public static int PendingCount => s_queue.Count;

    /// <summary>
    /// The hand-back point: web requests first settle (replies, time-outs), then every action
    /// posted before this call runs in order; one posted while they run waits for the next frame.
    /// An action that throws is logged and the rest still run.
    /// </summary>
    public static void RunPending()
    {
        WebRequests.Current.Update();
        for (int count = s_queue.Count; count > 0 && s_queue.TryDequeue(out var action); count--)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "Platform callback"); }
        }
    }

    /// <summary>Drops every waiting action (a new game host starts clean).</summary>
    public static void Clear() => s_queue.Clear();
}
