using System.Globalization;

namespace Hopdown.Bench.Scenarios;

/// <summary>
/// Memory over a long session: the built program in a real window under Xvfb at its normal 60
/// frames a second, played by the automatic player, its resident set read from /proc every
/// second. Ten minutes by default; HOPDOWN_BENCH_MINUTES sets another length (at least 3).
/// </summary>
public sealed class MemoryScenario : Scenario
{
    private const double GROWTH_GOAL = 0.10, EARLY_MINUTES = 2;
    public override string Name => "memory";
    public override string Measures => "resident memory of the program over a long automatic play session (10 minutes unless HOPDOWN_BENCH_MINUTES says otherwise)";

    public override void Run()
    {
        if (!DesktopProgram.Built) { Check(false, "the desktop program is built (dotnet build -c Release)"); return; }
        if (!OperatingSystem.IsLinux()) { Check(false, "the resident set can be read (/proc, Linux)"); return; }
        double minutes = 10;
        if (double.TryParse(Environment.GetEnvironmentVariable("HOPDOWN_BENCH_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out double asked)) minutes = Math.Max(3, asked);
        int frames = (int)(minutes * 60 * 60);
        var samples = new List<(double seconds, long kb)>();
        Thread? sampler = null;
        string? output = DesktopProgram.Run(["--keys", "auto", "--frames", frames.ToString(CultureInfo.InvariantCulture)], pid =>
        {
            sampler = new Thread(() => Sample(pid, samples)) { IsBackground = true };
            sampler.Start();
        });
        if (output == null) { Check(false, "xvfb-run is installed"); return; }
        sampler?.Join();
        double ran = samples.Count > 0 ? samples[^1].seconds : 0;
        Check(ran >= minutes * 60 * 0.9, F($"the program ran for the whole session ({ran / 60:F1} of {minutes:F0} minutes)"));
        if (samples.Count == 0) return;
        long early = samples.LastOrDefault(s => s.seconds <= EARLY_MINUTES * 60).kb;
        long end = samples[^1].kb, peak = samples.Max(s => s.kb);
        foreach (double at in new[] { 0.5, 1, 2, 4, 6, 8, 10 }.Where(m => m <= minutes))
            Line(F($"RSS at {at,4:F1} min: {samples.LastOrDefault(s => s.seconds <= at * 60).kb / 1024.0,6:F0} MB"));
        Line(F($"RSS at the end ({ran / 60:F1} min): {end / 1024.0:F0} MB, peak {peak / 1024.0:F0} MB"));
        if (early == 0) return;
        double growth = (end - early) / (double)early;
        Goal(growth <= GROWTH_GOAL, F($"RSS at the end within {GROWTH_GOAL:P0} of RSS at {EARLY_MINUTES:F0} minutes"), F($"{early / 1024.0:F0} MB → {end / 1024.0:F0} MB: {growth:+0.0%;-0.0%}"));
    }

    /// <summary>Reads the process's resident set once a second until it is gone.</summary>
    private static void Sample(int pid, List<(double, long)> samples)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string status = $"/proc/{pid}/status";
        while (true)
        {
            string text;
            try { text = File.ReadAllText(status); }
            catch (IOException) { return; }
            catch (UnauthorizedAccessException) { return; }
            // An exited process that is not yet reaped has no resident set line.
            var line = text.Split('\n').FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            if (line == null) return;
            samples.Add((clock.Elapsed.TotalSeconds, long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture)));
            Thread.Sleep(1000);
        }
    }
}
