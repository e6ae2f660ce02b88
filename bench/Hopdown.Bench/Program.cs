namespace Hopdown.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("benchmarks: " + string.Join(", ", BenchRegistry.Names));
        return BenchRegistry.Run(args);
    }
}
