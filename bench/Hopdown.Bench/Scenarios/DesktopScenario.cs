using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Hopdown.Bench.Scenarios;

/// <summary>
/// The built desktop program in a real window under Xvfb: "--uncapped --keys auto" plays the game
/// as fast as frames come, then draws as many frames of an empty window of the same size, and
/// prints both rates and how long quitting took (the window and the sound device closed).
/// </summary>
public sealed partial class DesktopScenario : Scenario
{
    private const int FRAMES = 1200;
    private const double QUIT_GOAL_MS = 200;
    public override string Name => "desktop";
    public override string Measures => "the program in a window under Xvfb: the game scene's frame rate against an empty window, and quitting";

    public override void Run()
    {
        string program = Path.Combine(FindRoot(), "src", "Hopdown.Desktop", "bin", "Release", "net10.0", "Hopdown.Desktop.dll");
        if (!File.Exists(program)) { Check(false, "the desktop program is built (dotnet build -c Release)"); return; }
        string output;
        try
        {
            var start = new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", program, "--uncapped", "--keys", "auto", "--frames", FRAMES.ToString(CultureInfo.InvariantCulture)])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(start)!;
            var err = p.StandardError.ReadToEndAsync();
            output = p.StandardOutput.ReadToEnd() + err.Result;
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Check(false, "xvfb-run is installed");
            return;
        }
        var rate = UncappedLine().Match(output);
        var quit = QuitLine().Match(output);
        Check(rate.Success, "the program printed its frame rates");
        Check(quit.Success, "the program printed how long quitting took");
        if (rate.Success) Line(rate.Value);
        Line(output.Contains("sound: raylib", StringComparison.Ordinal) ? "the sound device was open (its callback ran until the end)" : "no sound device opened here: quitting did not wait for an audio callback");
        if (!quit.Success) return;
        double ms = double.Parse(quit.Groups[1].Value, CultureInfo.InvariantCulture);
        Goal(ms <= QUIT_GOAL_MS, F($"quitting returns within {QUIT_GOAL_MS:F0} ms"), F($"{ms:F0} ms"));
    }

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hopdown.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }

    [GeneratedRegex(@"uncapped: .*")]
    private static partial Regex UncappedLine();

    [GeneratedRegex(@"quit: .* closed (\d+) ms after the last frame")]
    private static partial Regex QuitLine();
}
