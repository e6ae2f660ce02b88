using System.Diagnostics;
using System.Globalization;

namespace Hopdown.Bench.Scenarios;

/// <summary>The built desktop program, started in a real window under Xvfb with a fresh data folder.</summary>
internal static class DesktopProgram
{
    public static string Path => System.IO.Path.Combine(FindRoot(), "src", "Hopdown.Desktop", "bin", "Release", "net10.0", "Hopdown.Desktop.dll");

    public static bool Built => File.Exists(Path);

    /// <summary>
    /// Runs the program with <paramref name="args"/> and answers everything it printed, or null
    /// when xvfb-run is missing. <paramref name="started"/> hears the program's process id while it runs.
    /// </summary>
    public static string? Run(IEnumerable<string> args, Action<int>? started = null)
    {
        string data = Directory.CreateTempSubdirectory("hopdown-bench-desktop-").FullName;
        try
        {
            // The shell prints its id and becomes the program, so the id is the program's own.
            string command = "echo \"pid $$\"; exec dotnet " + string.Join(" ", new[] { Path }.Concat(args).Select(Quote));
            var start = new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "sh", "-c", command])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.Environment["HOPDOWN_DATA_DIR"] = data;
            using var p = Process.Start(start)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = new System.Text.StringBuilder();
            for (string? line = p.StandardOutput.ReadLine(); line != null; line = p.StandardOutput.ReadLine())
            {
                if (output.Length == 0 && line.StartsWith("pid ", StringComparison.Ordinal)
                    && int.TryParse(line.AsSpan(4), NumberStyles.Integer, CultureInfo.InvariantCulture, out int pid))
                {
                    started?.Invoke(pid);
                }
                output.AppendLine(line);
            }
            p.WaitForExit();
            return output + err.Result;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string Quote(string arg) => "'" + arg.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    public static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(System.IO.Path.Combine(dir.FullName, "Hopdown.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }
}
