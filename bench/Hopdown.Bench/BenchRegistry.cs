using System.Diagnostics;

namespace Hopdown.Bench;

/// <summary>A benchmark: a class with a parameterless constructor and a Run method that prints its figures.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run();
}

/// <summary>Finds every <see cref="IBenchmark"/> in this assembly; runs all, or those named on the command line.</summary>
public static class BenchRegistry
{
    private static IEnumerable<IBenchmark> All() =>
        typeof(BenchRegistry).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!);

    public static IEnumerable<string> Names => All().Select(b => b.Name);

    public static int Run(string[] names)
    {
        foreach (var b in All())
        {
            if (names.Length > 0 && !names.Contains(b.Name)) continue;
            Console.WriteLine($"== {b.Name}");
            b.Run();
        }
        return 0;
    }

    /// <summary>Median seconds per call of <paramref name="body"/> over <paramref name="rounds"/> timed rounds.</summary>
    public static (double seconds, long bytes) Measure(Action body, int iterations, int rounds = 7)
    {
        for (int i = 0; i < Math.Min(iterations, 50); i++) body(); // warm up
        var times = new List<double>();
        long bytes = long.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < iterations; i++) body();
            sw.Stop();
            bytes = Math.Min(bytes, (GC.GetAllocatedBytesForCurrentThread() - before) / iterations);
            times.Add(sw.Elapsed.TotalSeconds / iterations);
        }
        times.Sort();
        return (times[times.Count / 2], bytes);
    }
}
