using System.Diagnostics;

namespace Hopdown.Engine.Core;

/// <summary>
/// With HOPDOWN_TRACE_STARTUP set, prints how long after the process started each step of the
/// launch ended, to find what keeps the first frame waiting. Off, a mark costs one branch.
/// </summary>
public static class StartupTrace
{
    public static readonly bool Enabled = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("HOPDOWN_TRACE_STARTUP"));
    private static double s_last;

    public static void Mark(string what)
    {
        if (!Enabled) return;
        double now = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine(FormattableString.Invariant(
            $"trace: {now,7:F0} ms (+{now - s_last,5:F0}) {what}; {GC.GetTotalAllocatedBytes() / 1048576.0:F0} MB allocated, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}"));
        s_last = now;
    }
}
