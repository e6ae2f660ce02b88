using Hopdown.Engine.Core;

namespace Hopdown.Engine.Platform;

/// <summary>A source of UTC time; tests and replays inject a manual one.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}

public sealed class ManualClock(DateTime start) : IClock
{
    public DateTime UtcNow { get; set; } = start;
    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>Facts about the running program and its folders.</summary>
public static class Application
{
    public static string Version { get; set; } = "1.0.0";
    public static string PlatformName { get; set; } = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";
    /// <summary>The developer's overlays and buttons are on (the program's "--dev"); never the build configuration.</summary>
    public static bool IsDevelopmentBuild { get; set; }
    public static int TargetFrameRate { get; set; } = 60;
    public static bool HasFocus { get; internal set; } = true;
    public static bool IsQuitting { get; internal set; }
    public static IClock Clock { get; set; } = new SystemClock();
    public static string DeviceModel { get; set; } = Environment.MachineName;
    public static string OperatingSystemName { get; set; } = Environment.OSVersion.ToString();
    public static int ProcessorCount { get; set; } = Environment.ProcessorCount;
    /// <summary>The processor's frequency in MHz where the system reports it; 0 when it does not.</summary>
    public static int ProcessorFrequencyMHz { get; set; }

    private static string? s_persistent;
    private static string? s_streaming;

    /// <summary>
    /// Per-user data folder (preferences, highlights, queued events). HOPDOWN_DATA_DIR overrides
    /// it. Never throws: when no folder can be created and written, this is the folder that was
    /// tried first and <see cref="PersistentDataProblem"/> says why it cannot be used.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            if (s_persistent != null) return s_persistent;
            var env = Environment.GetEnvironmentVariable("HOPDOWN_DATA_DIR");
            // A folder the player chose is used or not at all; the default has a fallback beside the program.
            var candidates = !string.IsNullOrEmpty(env) ? new[] { env } : DefaultDataFolders();
            (s_persistent, PersistentDataProblem) = ResolveDataFolder(candidates);
            if (PersistentDataProblem == null && s_persistent != candidates[0])
                Log.Warning($"The data folder {candidates[0]} cannot be written; progress is kept in {s_persistent}");
            return s_persistent;
        }
        set => (s_persistent, PersistentDataProblem) = ResolveDataFolder(new[] { value });
    }

    /// <summary>Why the data folder cannot be written (null while it can, or before it was first asked for).</summary>
    public static string? PersistentDataProblem { get; private set; }

    private static string[] DefaultDataFolders()
    {
        var list = new List<string>();
        try
        {
            var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (!string.IsNullOrEmpty(baseDir)) list.Add(Path.Combine(baseDir, "Hopdown"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException) { }
        list.Add(Path.Combine(AppContext.BaseDirectory, "userdata", "Hopdown"));
        return list.ToArray();
    }

    /// <summary>
    /// The first folder of <paramref name="candidates"/> that can be created and written, with no
    /// problem; else the first candidate and a description of what went wrong with each.
    /// </summary>
    public static (string path, string? problem) ResolveDataFolder(IReadOnlyList<string> candidates)
    {
        var problems = new List<string>();
        foreach (var folder in candidates)
        {
            if (TryWritable(folder) is not { } problem) return (folder, null);
            problems.Add($"{folder}: {problem}");
        }
        return (candidates.Count > 0 ? candidates[0] : "", string.Join("; ", problems));
    }

    /// <summary>Creates the folder and writes, then removes, a small probe file; null when that worked.</summary>
    private static string? TryWritable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, ".write-test-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.WriteAllBytes(probe, new byte[] { 1 });
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Read-only data shipped beside the program.</summary>
    public static string StreamingAssetsPath
    {
        get => s_streaming ??= Path.Combine(AppContext.BaseDirectory, "Content");
        set => s_streaming = value;
    }

    public static event Action<bool>? FocusChanged;
    public static event Action? Quitting;
    /// <summary>Raised when game code asks to quit; the host closes the window.</summary>
    public static event Action? QuitRequested;

    internal static void RaiseFocusChanged(bool focus) => FocusChanged?.Invoke(focus);
    internal static void RaiseQuitting() => Quitting?.Invoke();
    public static void Quit() => QuitRequested?.Invoke();
}
