using System.Globalization;
using System.Text.RegularExpressions;

namespace Hopdown.Bench.Scenarios;

/// <summary>
/// Launch to the first game frame: the built program started as a player starts it (a fresh data
/// folder, a real window under Xvfb, sound on), from the moment its process began to the first
/// frame the game scene drew. Xvfb's own start is outside: the program counts from its process.
/// </summary>
public sealed partial class StartUpScenario : Scenario
{
    private const int LAUNCHES = 5;
    private const double GOAL_MS = 700;
    public override string Name => "start-up";
    public override string Measures => "whole process, launch to the first game frame, in a window under Xvfb (median of 5 launches after one to warm the disk cache)";

    public override void Run()
    {
        if (!DesktopProgram.Built) { Check(false, "the desktop program is built (dotnet build -c Release)"); return; }
        var times = new List<double>();
        for (int launch = 0; launch <= LAUNCHES; launch++)
        {
            string? output = DesktopProgram.Run(["--uncapped", "--keys", "auto", "--frames", "60"]);
            if (output == null) { Check(false, "xvfb-run is installed"); return; }
            var m = StartLine().Match(output);
            if (!m.Success) continue;
            if (launch > 0) times.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        Check(times.Count == LAUNCHES, F($"every launch showed the game scene ({times.Count} of {LAUNCHES})"));
        if (times.Count == 0) return;
        var d = Distribution.Of(times);
        Line(F($"process start to the first game frame: median {d.Median:F0} ms, max {d.Max:F0} ms ({d.Count} launches)"));
        Goal(d.Median < GOAL_MS, F($"the first game frame within {GOAL_MS:F0} ms of the process starting"), F($"median {d.Median:F0} ms"));
    }

    [GeneratedRegex(@"start-up: the first game frame was shown (\d+) ms after the process started")]
    private static partial Regex StartLine();
}
