using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace Hopdown.Server.Http;

/// <summary>
/// Logs failures of the store (a full disk, a lost database) once per kind and interval: the
/// first with its exception, the rest of the interval as a count, so a failing store under load
/// writes a few lines instead of a stack trace per request.
/// </summary>
public sealed class FailureLog(ILogger log, TimeProvider time, TimeSpan interval)
{
    private sealed class Kind
    {
        public long WindowStart;
        public int Suppressed;
    }

    private readonly ConcurrentDictionary<string, Kind> m_kinds = new();

    /// <summary>The kind of a failure: its type and, for a database error, its code.</summary>
    public static string KindOf(Exception e) => e switch
    {
        DbException { SqlState: { } state } => e.GetType().Name + " " + state,
        Microsoft.Data.Sqlite.SqliteException s => e.GetType().Name + " " + s.SqliteErrorCode,
        DbException d => e.GetType().Name + " " + d.ErrorCode,
        _ => e.GetType().Name,
    };

    public void Report(string script, Exception e)
    {
        string kind = KindOf(e);
        var k = m_kinds.GetOrAdd(kind, _ => new Kind { WindowStart = long.MinValue });
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        int suppressed;
        lock (k)
        {
            if (k.WindowStart != long.MinValue && now - k.WindowStart < (long)interval.TotalMilliseconds)
            {
                k.Suppressed++;
                return;
            }
            suppressed = k.Suppressed;
            k.Suppressed = 0;
            k.WindowStart = now;
        }
        if (suppressed > 0) log.LogError("Store failure {Kind}: {Count} more since the last report", kind, suppressed);
        log.LogError(e, "Store failure {Kind} in {Script}; the same kind is reported again in {Seconds} s at the earliest", kind, script, (int)interval.TotalSeconds);
    }
}
