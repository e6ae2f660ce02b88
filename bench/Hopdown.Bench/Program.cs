using Hopdown.Bench.Scenarios;

namespace Hopdown.Bench;

/// <summary>
/// "scenario [NAME ...]" runs the whole-run scenarios (all when none is named); "micro [ARGS]"
/// hands the rest to BenchmarkDotNet's switcher (e.g. "micro --filter *Octree*").
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "scenario") return Scenario.RunAll(args[1..]);
        if (args.Length > 0 && args[0] == "micro") return Micro.MicroBenchmarks.Run(args[1..]);
        Console.WriteLine("usage: Hopdown.Bench scenario [" + string.Join("|", Scenario.All().Select(s => s.Name)) + " ...]");
        Console.WriteLine("       Hopdown.Bench micro [BenchmarkDotNet arguments, e.g. --filter *Gif*]");
        return 2;
    }
}
