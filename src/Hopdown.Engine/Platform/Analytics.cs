namespace Hopdown.Engine.Platform;

public enum AnalyticsSeverity { Info, Warning, Error, Critical }

/// <summary>The analytics service as the game sees it.</summary>
public interface IAnalyticsService
{
    void SetCustomUserId(string id);
    void DesignEvent(string path, float? value);
    void ProgressionEvent(int status, string p1, string? p2, string? p3, int? score);
    void ResourceEvent(int flow, string currency, float amount, string itemType, string itemId);
    void ErrorEvent(AnalyticsSeverity severity, string message);
}

/// <summary>Local stand-in: every event becomes a line in "analytics.log" in the data folder.</summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    public const string FILE_NAME = "analytics.log";

    private readonly object m_lock = new();
    /// <summary>The log's file; without one, events are only kept in <see cref="Recent"/>.</summary>
    public string? FilePath { get; init; }
    /// <summary>Past this size the log starts afresh, its last part kept beside it as ".old", so years of play do not fill the disk.</summary>
    public long MaxFileBytes { get; init; } = 1 << 20;
    public List<string> Recent { get; } = new();

    /// <summary>The stand-in writing to "analytics.log" in <paramref name="dataFolder"/>.</summary>
    public static LocalAnalyticsService InFolder(string dataFolder) => new() { FilePath = Path.Combine(dataFolder, FILE_NAME) };

    private void Write(string line)
    {
        lock (m_lock)
        {
            Recent.Add(line);
            if (Recent.Count > 200) Recent.RemoveAt(0);
            if (FilePath == null) return;
            try
            {
                var file = new FileInfo(FilePath);
                if (file.Exists && file.Length >= MaxFileBytes) File.Move(FilePath, FilePath + ".old", overwrite: true);
                File.AppendAllText(FilePath, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* analytics must never break the game */ }
        }
    }

    public void SetCustomUserId(string id) => Write("user " + id);
    public void DesignEvent(string path, float? value) => Write(value.HasValue ? FormattableString.Invariant($"design {path} {value}") : "design " + path);
    public void ProgressionEvent(int status, string p1, string? p2, string? p3, int? score) => Write(FormattableString.Invariant($"progression {status} {p1}:{p2}:{p3} {score}"));
    public void ResourceEvent(int flow, string currency, float amount, string itemType, string itemId) => Write(FormattableString.Invariant($"resource {flow} {currency} {amount} {itemType}:{itemId}"));
    public void ErrorEvent(AnalyticsSeverity severity, string message) => Write($"error {severity} {message}");
}

/// <summary>Where the running game's analytics go; swapped for the real mirror when it starts.</summary>
public static class Analytics
{
    public static IAnalyticsService Service { get; set; } = new LocalAnalyticsService();
}
