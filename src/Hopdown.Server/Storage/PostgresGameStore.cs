using System.Data.Common;
using Npgsql;

namespace Hopdown.Server.Storage;

/// <summary>
/// The shared store: PostgreSQL, for several server processes behind one address. Each process
/// keeps to its own pool: a few connections write (each committing the writes waiting at that
/// moment as one transaction), the rest read, and a request waits in the process, not in the
/// database, for a free one. The migration takes an advisory lock so servers starting together
/// create the schema once.
/// </summary>
public sealed class PostgresGameStore : SqlGameStore
{
    /// <summary>Key of the advisory lock held while the schema is migrated.</summary>
    private const long MIGRATION_LOCK = 0x486F70646F776E;

    private readonly NpgsqlDataSource m_source;
    private readonly PostgresSettings m_settings;
    private readonly SemaphoreSlim m_readers;

    public PostgresGameStore(string connectionString, PostgresSettings settings, TimeProvider time) : base(time)
    {
        m_settings = settings;
        // The pool is the setting's, whatever the connection string says: the sum over servers is what max_connections must hold.
        var cs = new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = settings.PoolSize, Timeout = Math.Max(1, settings.WaitSeconds), MaxAutoPrepare = 32 };
        m_source = NpgsqlDataSource.Create(cs.ConnectionString);
        m_readers = new SemaphoreSlim(settings.PoolSize - settings.Writers);
    }

    protected override string Dialect => "Postgres";

    protected override int WriterCount => m_settings.Writers;

    protected override bool InsertsWith => true;

    protected override string NameKeyRange => "name_key COLLATE \"C\" >= @lo AND name_key COLLATE \"C\" < @hi";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await m_source.OpenConnectionAsync(ct);

    protected override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    protected override bool IsTransient(DbException e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure };

    protected override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> body, CancellationToken ct)
    {
        if (!await m_readers.WaitAsync(TimeSpan.FromSeconds(m_settings.WaitSeconds), ct))
            throw new TimeoutException("no PostgreSQL connection was free for reading");
        try { return await base.ReadAsync(body, ct); }
        finally { m_readers.Release(); }
    }

    protected override Task LockMigrationAsync(DbConnection c, DbTransaction tx, CancellationToken ct) =>
        ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", MIGRATION_LOCK));

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await m_source.DisposeAsync();
    }
}
