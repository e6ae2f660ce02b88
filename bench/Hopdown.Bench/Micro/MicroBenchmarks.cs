using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Hopdown.Bench.Micro;

/// <summary>
/// The micro cases, run by BenchmarkDotNet with its memory diagnoser. Short jobs (one launch,
/// three warm-ups, three measured iterations) keep the whole set to a few minutes; in-process,
/// so a comparison with a peer (ImageSharp) runs both sides in the same process.
/// </summary>
public static class MicroBenchmarks
{
    public static IConfig Config() => DefaultConfig.Instance
        .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithId("ShortRun-InProcess"))
        .AddDiagnoser(MemoryDiagnoser.Default);

    public static int Run(string[] args)
    {
        // With no filter the switcher would ask interactively; run everything instead.
        if (!args.Any(a => a.StartsWith("--filter", StringComparison.Ordinal) || a == "-f")) args = [.. args, "--filter", "*"];
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(MicroBenchmarks).Assembly).Run(args, Config());
        return summaries.Any(s => s.HasCriticalValidationErrors) ? 1 : 0;
    }
}
