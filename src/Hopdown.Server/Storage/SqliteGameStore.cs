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
/// The log is copied back into the database file (a checkpoint) by a connection of its own beside
/// the writer, not inside a commit, where the copy and its two syncs held every waiting write.
/// That leaves the pages committed during each copy, so the log grows; at 256 MiB the writer
/// copies those few itself right after a copy, and its next commit starts the log afresh.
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

    protected override bool CallsBlock => true;

    /// <summary>A connection that writes on its own (the migration): each commit synced.</summary>
    protected override Task<DbConnection> OpenAsync(CancellationToken ct) =>
        OpenAsync("PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;", ct);

    /// <summary>
    /// The writer's connection: its commits are made durable by <see cref="SyncLog"/> before anyone
    /// hears of them, and it leaves copying its log back to <see cref="AfterWriterCommitAsync"/>.
    /// Its page cache (64 MiB) holds a transaction of many waiting writes without spilling pages
    /// to the log before the commit.
    /// </summary>
    protected override Task<DbConnection> OpenForWritingAsync(CancellationToken ct) =>
        OpenAsync("PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000; PRAGMA wal_autocheckpoint = 0; PRAGMA cache_size = -65536;", ct);

    /// <summary>
    /// Log pages written before the copying connection copies them back into the database file:
    /// small copies (512 KiB), so the sync of the file that ends each one holds the disk only
    /// briefly. With SQLite's default of 1,000 (4 MiB) the log syncs that acknowledge writes
    /// waited behind those file syncs, and most of the slowest replies were such waits.
    /// </summary>
    private const int CHECKPOINT_PAGES = 128;
    /// <summary>
    /// Log pages (256 MiB) before the writer copies the rest itself so that the log starts afresh:
    /// that copy syncs the log and the file while the writer waits, so it is rare.
    /// </summary>
    private const int RESTART_PAGES = 65536;

    /// <summary>Log pages the writer wrote since the log last started afresh, and since it last asked for a copy; the writer's alone.</summary>
    private int m_logPages, m_uncopiedPages;
    /// <summary>A copy by the copying connection is asked for or running.</summary>
    private volatile bool m_copying;
    /// <summary>The copying connection finished a copy: only what was committed meanwhile is left to copy.</summary>
    private volatile bool m_copied;
    private readonly SemaphoreSlim m_copyAsked = new(0);
    private Task? m_copier;

    protected override Func<DbConnection, Task> AfterCommit => AfterWriterCommitAsync;

    private async Task AfterWriterCommitAsync(DbConnection writer)
    {
        SQLitePCL.raw.sqlite3_db_status(((SqliteConnection)writer).Handle, SQLitePCL.raw.SQLITE_DBSTATUS_CACHE_WRITE, out int written, out _, 1);
        m_logPages += written;
        m_uncopiedPages += written;
        bool copied = m_copied;
        if (copied) m_copied = false;
        // Right after a copy only the pages of the commits made meanwhile are left; a copying
        // connection that cannot keep up is not waited for.
        if (copied ? m_logPages >= RESTART_PAGES : m_logPages >= 2 * RESTART_PAGES)
        {
            m_logPages = 0;
            m_uncopiedPages = 0;
            await ExecAsync(writer, null, "PRAGMA wal_checkpoint(PASSIVE)", CancellationToken.None);
        }
        else if (m_uncopiedPages >= CHECKPOINT_PAGES && !m_copying)
        {
            m_uncopiedPages = 0;
            m_copying = true;
            m_copier ??= Task.Factory.StartNew(CopyLoop, TaskCreationOptions.LongRunning);
            m_copyAsked.Release();
        }
    }

    /// <summary>Copies the log into the database file whenever the writer asks, on a thread of its own (the copy blocks).</summary>
    private void CopyLoop()
    {
        SqliteConnection? c = null;
        try
        {
            while (true)
            {
                m_copyAsked.Wait();
                if (m_disposed) return;
                try
                {
                    if (c == null)
                    {
                        c = new SqliteConnection(m_connectionString);
                        c.Open();
                    }
                    using var cmd = c.CreateCommand();
                    // Syncs the log before the copy and the file after it, so the copied part may be written over.
                    cmd.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA wal_checkpoint(PASSIVE);";
                    cmd.ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                    // A full disk or a lost file: the writer's own copy is still there, and the next ask tries again.
                    c?.Dispose();
                    c = null;
                }
                m_copying = false;
                m_copied = true;
            }
        }
        finally { c?.Dispose(); }
    }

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
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        if (!OperatingSystem.IsLinux())
        {
            RandomAccess.FlushToDisk(handle);
            return;
        }
        // The data and the size needed to read it back, without the file's times: a sync that
        // must also write the changed modification time waits for a commit of the file system's journal.
        if (Native.fdatasync((int)handle.DangerousGetHandle()) != 0)
            throw new IOException("the log could not be synced to disk (error " + System.Runtime.InteropServices.Marshal.GetLastPInvokeError() + ")");
    }

    private static class Native
    {
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int fdatasync(int fd);
    }

    protected override bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteErrorCode: 19 };

    public override async ValueTask DisposeAsync()
    {
        m_disposed = true;
        while (m_readers.TryTake(out var c)) await c.DisposeAsync();
        await base.DisposeAsync();
        m_copyAsked.Release();
        if (m_copier != null) await m_copier;
        SqliteConnection.ClearAllPools();
    }
}
