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
    public static bool IsDevelopmentBuild { get; set; }
#if DEBUG
        = true;
#endif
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

    /// <summary>Per-user data folder (preferences, highlights, queued events). HOPDOWN_DATA_DIR overrides it.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (s_persistent != null) return s_persistent;
            var env = Environment.GetEnvironmentVariable("HOPDOWN_DATA_DIR");
            string path;
            if (!string.IsNullOrEmpty(env)) path = env;
            else
            {
                var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(AppContext.BaseDirectory, "userdata");
                path = Path.Combine(baseDir, "Hopdown");
            }
            Directory.CreateDirectory(path);
            s_persistent = path;
            return path;
        }
        set { s_persistent = value; Directory.CreateDirectory(value); }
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
