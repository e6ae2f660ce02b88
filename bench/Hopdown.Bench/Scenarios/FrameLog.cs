using System.Diagnostics;
using System.Globalization;

namespace Hopdown.Bench.Scenarios;

/// <summary>
/// The time and main-thread allocation of every frame of a scenario, and the collections it
/// caused. Nothing is allocated inside the counted window: the buffers are sized up front and
/// the clock is a raw timestamp.
/// </summary>
public sealed class FrameLog
{
    private readonly long[] m_ticks;
    private readonly long[] m_bytes;
    private int m_count;
    private long m_start, m_startBytes;
    private readonly int[] m_gcAtStart = new int[3];
    private readonly int[] m_gcDuring = new int[3];
    private long m_totalBytesAtStart;
    private long m_totalBytes;

    public FrameLog(int capacity)
    {
        m_ticks = new long[capacity];
        m_bytes = new long[capacity];
    }

    public int Count => m_count;

    /// <summary>Starts counting collections and all-thread allocations.</summary>
    public void Open()
    {
        for (int g = 0; g < 3; g++) m_gcAtStart[g] = GC.CollectionCount(g);
        m_totalBytesAtStart = GC.GetTotalAllocatedBytes(precise: true);
    }

    /// <summary>Stops counting; collections and bytes from Open until now.</summary>
    public void Close()
    {
        for (int g = 0; g < 3; g++) m_gcDuring[g] = GC.CollectionCount(g) - m_gcAtStart[g];
        m_totalBytes = GC.GetTotalAllocatedBytes(precise: true) - m_totalBytesAtStart;
    }

    private long m_excludedTicks, m_excludedBytes;

    public void BeginFrame()
    {
        m_excludedTicks = m_excludedBytes = 0;
        m_startBytes = GC.GetAllocatedBytesForCurrentThread();
        m_start = Stopwatch.GetTimestamp();
    }

    /// <summary>Runs <paramref name="body"/> inside the current frame without counting it (the scenario's own scripted player).</summary>
    public void Uncounted(Action body)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        body();
        m_excludedTicks += Stopwatch.GetTimestamp() - start;
        m_excludedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    public void EndFrame()
    {
        long end = Stopwatch.GetTimestamp() - m_excludedTicks;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - m_startBytes - m_excludedBytes;
        if (m_count == m_ticks.Length) return;
        m_ticks[m_count] = end - m_start;
        m_bytes[m_count] = bytes;
        m_count++;
    }

    /// <summary>Runs <paramref name="frame"/> as one counted frame.</summary>
    public void Frame(Action frame)
    {
        BeginFrame();
        frame();
        EndFrame();
    }

    public double MillisecondsOf(int frame) => m_ticks[frame] * 1000.0 / Stopwatch.Frequency;
    public long BytesOf(int frame) => m_bytes[frame];
    public int GcCount(int generation) => m_gcDuring[generation];
    public long TotalBytes => m_totalBytes;

    /// <summary>Frame times in milliseconds of the frames <paramref name="pick"/> accepts (all when null).</summary>
    public Distribution Times(Func<int, bool>? pick = null) => Distribution.Of(Select(i => MillisecondsOf(i), pick));

    public Distribution Bytes(Func<int, bool>? pick = null) => Distribution.Of(Select(i => (double)BytesOf(i), pick));

    /// <summary>Share of the picked frames that allocated anything on the main thread.</summary>
    public double AllocatingShare(Func<int, bool>? pick = null)
    {
        int n = 0, allocating = 0;
        for (int i = 0; i < m_count; i++)
        {
            if (pick != null && !pick(i)) continue;
            n++;
            if (m_bytes[i] > 0) allocating++;
        }
        return n == 0 ? 0 : allocating / (double)n;
    }

    private List<double> Select(Func<int, double> value, Func<int, bool>? pick)
    {
        var list = new List<double>(m_count);
        for (int i = 0; i < m_count; i++) if (pick == null || pick(i)) list.Add(value(i));
        return list;
    }

    public string GcLine() => string.Format(CultureInfo.InvariantCulture, "collections gen0 {0}, gen1 {1}, gen2 {2}; {3:F2} MB allocated on all threads",
        m_gcDuring[0], m_gcDuring[1], m_gcDuring[2], m_totalBytes / 1048576.0);
}

/// <summary>Median, 99th percentile, maximum and mean of a set of samples.</summary>
public readonly record struct Distribution(int Count, double Median, double P99, double Max, double Mean)
{
    public static Distribution Of(List<double> samples)
    {
        if (samples.Count == 0) return default;
        samples.Sort();
        double sum = 0;
        foreach (var s in samples) sum += s;
        return new Distribution(samples.Count, Percentile(samples, 0.5), Percentile(samples, 0.99), samples[^1], sum / samples.Count);
    }

    private static double Percentile(List<double> sorted, double p)
    {
        // Nearest rank: the smallest sample with at least p of the samples at or below it.
        int rank = (int)Math.Ceiling(p * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    public string Ms() => string.Format(CultureInfo.InvariantCulture, "median {0:F3} ms, p99 {1:F3} ms, max {2:F3} ms ({3} frames)", Median, P99, Max, Count);

    public string Bytes() => string.Format(CultureInfo.InvariantCulture, "mean {0:F0} B, median {1:F0} B, p99 {2:F0} B, max {3:F0} B", Mean, Median, P99, Max);
}
