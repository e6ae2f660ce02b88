/*
 * Runs a small web app inside this process that answers analytics and run uploads by inserting
 * their rows directly. StartAsync lets a game store create the schema, picks how connections are
 * opened for the chosen database, then maps the two handlers and starts listening. Each handler
 * gets its JSON from ReadAsync and passes its inserts to WriteAsync, which supplies a connection
 * and transaction and commits before the reply is made. With SQLite a semaphore lets one write
 * through at a time; with PostgreSQL the size of the connection pool sets the limit.
 */
using System.Data.Common;
using System.Text.Json;
using Hopdown.Server;
using Hopdown.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Hopdown.ServerLoad;

/// <summary>
/// The comparison: the least an ASP.NET Core app can do to take the same two writes, in this
/// process. It reads the form, parses the JSON, and inserts the same rows into the same schema
/// with one transaction per request (SQLite: one writer at a time, synced commits, as the
/// server's file) and no checks, limits or identity at all.
/// </summary>
public sealed class BareEndpoint : IAsyncDisposable
{
    private readonly WebApplication m_app;
    private readonly Func<Task<DbConnection>> m_open;
    /// <summary>
    /// Set for SQLite only. m_source is its opposite, set for PostgreSQL only, where it owns the
    /// connection pool and has to be disposed.
    /// </summary>
    private readonly SemaphoreSlim? m_writer;
    private readonly IAsyncDisposable? m_source;

    private BareEndpoint(WebApplication app, Func<Task<DbConnection>> open, SemaphoreSlim? writer, IAsyncDisposable? source)
    {
        m_app = app;
        m_open = open;
        m_writer = writer;
        m_source = source;
    }

    /// <summary>
    /// Usable only once the app has started: it asks for port 0, and Urls shows the port really
    /// bound after that. Single relies on exactly one URL being configured.
    /// </summary>
    public Uri Address => new(m_app.Urls.Single() + "/");

    public static async Task<BareEndpoint> StartAsync(string folder, string? pg)
    {
        // The server's own schema, so the rows are the same.
        IGameStore schema = pg != null ? new PostgresGameStore(pg, new PostgresSettings(), TimeProvider.System) : new SqliteGameStore(folder, TimeProvider.System);
        await schema.MigrateAsync(default);
        await schema.DisposeAsync();
        Func<Task<DbConnection>> open;
        SemaphoreSlim? writer = null;
        IAsyncDisposable? source = null;
        if (pg != null)
        {
            var ds = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(pg) { MaxPoolSize = 20 }.ConnectionString);
            source = ds;
            open = async () => await ds.OpenConnectionAsync();
        }
        else
        {
            writer = new SemaphoreSlim(1, 1);
            string cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, SqliteGameStore.FILE_NAME), Pooling = true }.ToString();
            open = async () =>
            {
                var c = new SqliteConnection(cs);
                await c.OpenAsync();
                await using var cmd = c.CreateCommand();
                // synchronous and busy_timeout belong to a connection, not to the file, so they
                // are set on every open. In WAL mode FULL syncs at each commit, and a locked
                // database is waited for up to 30000 ms, or 30 seconds.
                cmd.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA busy_timeout = 30000;";
                await cmd.ExecuteNonQueryAsync();
                return c;
            };
        }
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 64 * 1024 * 1024);
        var app = builder.Build();
        var bare = new BareEndpoint(app, open, writer, source);
        // Without the cast to Delegate these methods would bind to the RequestDelegate overload,
        // which ignores the returned IResult, and the client would get an empty reply.
        app.MapPost("/InsertAnalytics.php", (Delegate)bare.AnalyticsAsync);
        app.MapPost("/InsertScript.php", (Delegate)bare.RunAsync);
        await app.StartAsync();
        return bare;
    }

    private static async Task<JsonDocument> ReadAsync(HttpContext ctx) => JsonDocument.Parse((await ctx.Request.ReadFormAsync())["data"].ToString());

    /// <summary>
    /// The wait stands before the try so that a failed wait does not release the semaphore. If body
    /// throws, the transaction is disposed uncommitted and so rolled back. Transaction and
    /// connection are disposed at the end of the try block, before the finally lets the next writer
    /// in.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> body)
    {
        if (m_writer != null) await m_writer.WaitAsync();
        try
        {
            await using var c = await m_open();
            await using var tx = await c.BeginTransactionAsync();
            var result = await body(c, tx);
            await tx.CommitAsync();
            return result;
        }
        finally { m_writer?.Release(); }
    }

    /// <summary>
    /// A null value becomes DBNull, which is how ADO.NET expresses SQL NULL. The caller owns the
    /// command and disposes it.
    /// </summary>
    private static DbCommand Command(DbConnection c, DbTransaction tx, string sql, params (string, object?)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private async Task<IResult> AnalyticsAsync(HttpContext ctx)
    {
        using var doc = await ReadAsync(ctx);
        // ToList reads the events before the write begins, so picking out fields does not hold up
        // other SQLite writers, and an event without m_userID or m_type fails before a row is
        // inserted.
        var events = doc.RootElement.EnumerateArray().Select(e => (user: e.GetProperty("m_userID").GetString()!, type: e.GetProperty("m_type").GetString()!, json: e.GetRawText())).ToList();
        await WriteAsync(async (c, tx) =>
        {
            // The batch row goes first because its generated id becomes the batch_id of the
            // events. A batch of five events makes six inserts but one commit.
            await using var batch = Command(c, tx, "INSERT INTO analytics_batches (received_at, accepted, rejected) VALUES (@now, @n, 0) RETURNING id",
                ("now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), ("n", events.Count));
            long id = Convert.ToInt64(await batch.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
            foreach (var (user, type, json) in events)
            {
                await using var insert = Command(c, tx, "INSERT INTO analytics_events (batch_id, user_id, type, body) VALUES (@b, @u, @t, @body)",
                    ("b", id), ("u", user), ("t", type), ("body", json));
                await insert.ExecuteNonQueryAsync();
            }
            return id;
        });
        return Results.Text($$"""{"m_accepted":{{events.Count}},"m_rejected":0}""", "application/json");
    }

    private async Task<IResult> RunAsync(HttpContext ctx)
    {
        using var doc = await ReadAsync(ctx);
        var r = doc.RootElement;
        // The fields are read inside the write, so a missing one throws there, before the insert
        // runs, and the transaction ends uncommitted. The whole JSON is stored in body beside the
        // columns taken from it.
        long id = await WriteAsync(async (c, tx) =>
        {
            await using var insert = Command(c, tx,
                "INSERT INTO runs (user_id, world_name, seed, version, challenge_id, score, completion_state, game_mode, run_time, body, created_at) " +
                "VALUES (@u, @w, @s, @v, @c, @score, @state, @mode, @time, @body, @now) RETURNING id",
                ("u", r.GetProperty("m_userID").GetString()), ("w", r.GetProperty("m_worldName").GetString()), ("s", r.GetProperty("m_randomSeed").GetInt32()),
                ("v", r.GetProperty("m_version").GetString()), ("c", "bare"), ("score", r.GetProperty("m_score").GetInt32()),
                ("state", r.GetProperty("m_completionState").GetInt32()), ("mode", r.GetProperty("m_gameMode").GetInt32()),
                ("time", r.GetProperty("m_runTime").GetDouble()), ("body", r.GetRawText()), ("now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            return Convert.ToInt64(await insert.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        });
        return Results.Text($$"""{"m_replayID":{{id}}}""", "application/json");
    }

    /// <summary>
    /// Requests are stopped before the data source they use goes away. Clearing the pools closes
    /// idle SQLite connections, which would otherwise keep the database file open; it acts on the
    /// whole process, not just this endpoint.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await m_app.StopAsync();
        await m_app.DisposeAsync();
        if (m_source != null) await m_source.DisposeAsync();
        SqliteConnection.ClearAllPools();
    }
}
