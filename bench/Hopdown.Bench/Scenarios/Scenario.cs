using System.Globalization;
using Hopdown.Engine.Platform;

namespace Hopdown.Bench.Scenarios;

/// <summary>
/// A whole-run measurement: real frames of the real game, each frame's time and allocation
/// recorded, and checks that what the scenario is named after really happened.
/// </summary>
public abstract class Scenario
{
    public abstract string Name { get; }
    /// <summary>One line: what is measured.</summary>
    public abstract string Measures { get; }

    private readonly List<string> m_failedChecks = new();
    private readonly List<string> m_missedGoals = new();

    public IReadOnlyList<string> FailedChecks => m_failedChecks;
    public IReadOnlyList<string> MissedGoals => m_missedGoals;

    public abstract void Run();

    protected static void Line(string text) => Console.WriteLine("  " + text);

    protected static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>A condition without which the figures mean nothing (the player fell, the worlds were made).</summary>
    protected void Check(bool holds, string what)
    {
        Line((holds ? "check ok: " : "CHECK FAILED: ") + what);
        if (!holds) m_failedChecks.Add(what);
    }

    /// <summary>A target of the game; the line says the figure and whether it meets it.</summary>
    protected void Goal(bool met, string goal, string figure)
    {
        Line((met ? "goal met: " : "GOAL MISSED: ") + goal + " (" + figure + ")");
        if (!met) m_missedGoals.Add(goal);
    }

    /// <summary>Runs <paramref name="body"/> with a fresh, empty data folder, removed afterwards.</summary>
    protected static void WithFreshData(Action body)
    {
        string before = Application.PersistentDataPath;
        string folder = Directory.CreateTempSubdirectory("hopdown-bench-data-").FullName;
        Application.PersistentDataPath = folder;
        Preferences.Reopen();
        try { body(); }
        finally
        {
            Application.PersistentDataPath = before;
            Preferences.Reopen();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Every scenario, in the order they run.</summary>
    public static IReadOnlyList<Scenario> All() => new Scenario[]
    {
        new RunScenario(),
        new ChunkChangeScenario(),
        new WorldGenScenario(),
        new GifScenario(),
        new DesktopScenario(),
        new StartUpScenario(),
        new MemoryScenario(),
    };

    /// <summary>Runs the named scenarios (all when none are named); exit code 1 when a check failed.</summary>
    public static int RunAll(IReadOnlyCollection<string> names)
    {
        var all = All();
        var unknown = names.Where(n => all.All(s => s.Name != n)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine("unknown scenario: " + string.Join(", ", unknown) + "; known: " + string.Join(", ", all.Select(s => s.Name)));
            return 2;
        }
        var run = all.Where(s => names.Count == 0 || names.Contains(s.Name)).ToList();
        foreach (var s in run)
        {
            Console.WriteLine($"== {s.Name}: {s.Measures}");
            s.Run();
        }
        Console.WriteLine("== summary");
        bool failed = false;
        foreach (var s in run)
        {
            string verdict = s.FailedChecks.Count > 0 ? "did not happen as scripted: " + string.Join("; ", s.FailedChecks)
                : s.MissedGoals.Count > 0 ? "goals missed: " + string.Join("; ", s.MissedGoals) : "all goals met";
            Console.WriteLine($"  {s.Name}: {verdict}");
            failed |= s.FailedChecks.Count > 0;
        }
        return failed ? 1 : 0;
    }
}
