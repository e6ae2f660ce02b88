/*
 * Adds up sampled allocation sizes by type name from the runtime's allocation tick events,
 * counting only while m_on is set. Totals accumulate until the caller clears them.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Hopdown.Bench.Scenarios;

/// <summary>Samples what the runtime allocates (one sample per ~100 KB, by type) while enabled; for finding allocations, not for figures.</summary>
internal sealed class AllocationProbe : EventListener
{
    public readonly ConcurrentDictionary<string, long> m_bytesByType = new();
    public volatile bool m_on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matches by prefix because the runtime appends a version suffix to the event name.
        if (!m_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        int a = e.PayloadNames!.IndexOf("AllocationAmount64");
        if (i < 0) return;
        string type = e.Payload[i]?.ToString() ?? "?";
        // An event without the amount field counts as 100,000 bytes, about one sampling interval.
        long amount = a >= 0 ? Convert.ToInt64(e.Payload[a]) : 100_000;
        m_bytesByType.AddOrUpdate(type, amount, (_, v) => v + amount);
    }
}
