using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Hopdown.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode. Readers run side by side; one
/// writer commits the writes waiting at each moment together, so none waits on SQLite's busy
/// retries. The writer's commits go to the log without waiting for the disk; a sync of the log
/// that began after a commit makes it durable, and only then is it acknowledged. One sync thus
/// covers every commit made while the previous one ran, and the writer does not stop for it: an
/// acknowledged write survives the process being killed and the machine losing power.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    public const string FILE_NAME = "hopdown.db";

    private readonly string m_connectionString;

    public SqliteGameStore(string dataFolder, TimeProvider time) : base(time)
    {
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, FILE_NAME);
        m_connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }

    protected override string Dialect => "Sqlite";

    protected override int WriterCount => 1;

    /// <summary>A connection that writes on its own (the migration): each commit synced.</summary>
    protected override Task<DbConnection> OpenAsync(CancellationToken ct) =>
        OpenAsync("PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;", ct);

    /// <summary>The writer's connection: its commits are made durable by <see cref="SyncLog"/> before anyone hears of them.</summary>
    protected override Task<DbConnection> OpenForWritingAsync(CancellationToken ct) =>
        OpenAsync("PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;", ct);

    /// <summary>Readers' connections kept open with their statements prepared; each serves one read at a time.</summary>
    private readonly System.Collections.Concurrent.ConcurrentBag<DbConnection> m_readers = new();
    private const int KEPT_READERS = 64;
    private int m_keptReaders;
    private volatile bool m_disposed;

    /// <summary>A reader needs none of the writers' settings (the log mode is kept in the file).</summary>
    protected override async Task<DbConnection> OpenForReadingAsync(CancellationToken ct)
    {
        if (m_readers.TryTake(out var kept))
        {
            Interlocked.Decrement(ref m_keptReaders);
            return kept;
        }
        var c = await OpenAsync(null, ct);
        KeepPrepared(c);
        return c;
    }

    protected override ValueTask ReleaseReaderAsync(DbConnection c)
    {
        if (m_disposed || Interlocked.Increment(ref m_keptReaders) > KEPT_READERS)
        {
            Interlocked.Decrement(ref m_keptReaders);
            return c.DisposeAsync();
        }
        m_readers.Add(c);
        return ValueTask.CompletedTask;
    }

    private async Task<DbConnection> OpenAsync(string? pragmas, CancellationToken ct)
    {
        var c = new SqliteConnection(m_connectionString);
        await c.OpenAsync(ct);
        if (pragmas == null) return c;
        await using var cmd = c.CreateCommand();
        cmd.CommandText = pragmas;
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    protected override Action SyncCommits => SyncLog;

    /// <summary>
    /// Syncs the write-ahead log: every frame written before the call is on disk when it returns.
    /// The log is opened afresh each time, so a log made anew is never missed; SQLite holds no
    /// lock on the log file itself, so closing this handle releases none of its locks.
    /// </summary>
    private void SyncLog()
    {
        string log = FilePath + "-wal";
        // Without a log (not yet made, or merged and removed) the commits are in the file itself.
        string path = File.Exists(log) ? log : FilePath;
        using (var handle = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete))
            RandomAccess.FlushToDisk(handle);
    }

    protected override bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteErrorCode: 19 };

    public override async ValueTask DisposeAsync()
    {
        m_disposed = true;
        while (m_readers.TryTake(out var c)) await c.DisposeAsync();
        await base.DisposeAsync();
        SqliteConnection.ClearAllPools();
    }
}
