using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Hopdown.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode. Readers run side by side; one
/// writer commits the writes waiting at each moment together, so none waits on SQLite's busy
/// retries. Every commit is synced (synchronous FULL), so an acknowledged write survives the
/// process being killed.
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

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(m_connectionString);
        await c.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    protected override bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteErrorCode: 19 };

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        SqliteConnection.ClearAllPools();
    }
}
