using System.Data.Common;
using Npgsql;

namespace Hopdown.Server.Storage;

/// <summary>
/// The shared store: PostgreSQL, for several server processes behind one address. The database
/// orders concurrent writers itself; the migration takes an advisory lock so servers starting
/// together create the schema once.
/// </summary>
public sealed class PostgresGameStore : SqlGameStore
{
    /// <summary>Key of the advisory lock held while the schema is migrated.</summary>
    private const long MIGRATION_LOCK = 0x486F70646F776E;

    private readonly NpgsqlDataSource m_source;

    public PostgresGameStore(string connectionString, TimeProvider time) : base(time)
    {
        m_source = NpgsqlDataSource.Create(connectionString);
    }

    protected override string Dialect => "Postgres";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await m_source.OpenConnectionAsync(ct);

    protected override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    protected override Task LockMigrationAsync(DbConnection c, DbTransaction tx, CancellationToken ct) =>
        ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", MIGRATION_LOCK));

    public override ValueTask DisposeAsync() => m_source.DisposeAsync();
}
