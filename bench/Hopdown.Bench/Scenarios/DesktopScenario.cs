using System.Globalization;
using System.Text.RegularExpressions;

namespace Hopdown.Bench.Scenarios;

/// <summary>
/// The built desktop program in a real window under Xvfb: "--uncapped --keys auto" plays the game
/// as fast as frames come, then draws as many frames of an empty window of the same size, and
/// prints both rates, what drawing allocated per frame and how long quitting took (the window and
/// the sound device closed). Software GL makes the rates themselves slow; their ratio is the figure.
/// </summary>
public sealed partial class DesktopScenario : Scenario
{
    private const int FRAMES = 1200;
    private const double QUIT_GOAL_MS = 200, RATE_GOAL = 0.30;
    public override string Name => "desktop";
    public override string Measures => "the program in a window under Xvfb: the game scene's frame rate against an empty window, drawing's bytes per frame, and quitting";

    public override void Run()
    {
        if (!DesktopProgram.Built) { Check(false, "the desktop program is built (dotnet build -c Release)"); return; }
        string? output = DesktopProgram.Run(["--uncapped", "--keys", "auto", "--frames", FRAMES.ToString(CultureInfo.InvariantCulture)]);
        if (output == null) { Check(false, "xvfb-run is installed"); return; }
        var rate = UncappedLine().Match(output);
        var bytes = RenderBytesLine().Match(output);
        var quit = QuitLine().Match(output);
        Check(rate.Success, "the program printed its frame rates");
        Check(bytes.Success, "the program printed what drawing allocated");
        Check(quit.Success, "the program printed how long quitting took");
        if (rate.Success)
        {
            Line(rate.Value);
            double game = double.Parse(rate.Groups[1].Value, CultureInfo.InvariantCulture), empty = double.Parse(rate.Groups[2].Value, CultureInfo.InvariantCulture);
            Goal(game >= RATE_GOAL * empty, F($"the game scene runs at {RATE_GOAL:P0} or more of the empty window's rate"), F($"{game:F1} against {empty:F1} frames per second: {game / empty:P1}"));
        }
        if (bytes.Success)
        {
            Line(bytes.Value);
            Goal(bytes.Groups[1].Value == "0", "the real renderer allocates nothing per frame once warm", F($"{bytes.Groups[1].Value} of {bytes.Groups[2].Value} frames allocate, max {bytes.Groups[3].Value} B"));
        }
        Line(output.Contains("sound: raylib", StringComparison.Ordinal) ? "the sound device was open (its callback ran until the end)" : "no sound device opened here: quitting did not wait for an audio callback");
        if (!quit.Success) return;
        double ms = double.Parse(quit.Groups[1].Value, CultureInfo.InvariantCulture);
        Goal(ms <= QUIT_GOAL_MS, F($"quitting returns within {QUIT_GOAL_MS:F0} ms"), F($"{ms:F0} ms"));
    }

    [GeneratedRegex(@"uncapped: the game scene ([\d.]+) frames per second.*window ([\d.]+) frames per second.*")]
    private static partial Regex UncappedLine();

    [GeneratedRegex(@"render bytes: after the first \d+ frames, (\d+) of (\d+) frames allocate while drawing; median \d+ B, max (\d+) B.*")]
    private static partial Regex RenderBytesLine();

    [GeneratedRegex(@"quit: .* closed (\d+) ms after the last frame")]
    private static partial Regex QuitLine();
}
