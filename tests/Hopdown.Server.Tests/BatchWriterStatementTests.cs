/*
 * Checks BatchWriter with a single writer on a scratch table, where only the way to open a
 * connection differs between the databases. A job that waits on a gate blocks the writer while
 * seven inserts, one of them a duplicate, queue up behind it. Opening the gate releases them, and
 * each task is then checked for its own result or error before the rows are counted.
 */
using System.Data.Common;
using Hopdown.Server.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Hopdown.Server.Tests;

/// <summary>
/// One-statement writes queued together run as one batch where the database takes batches
/// (PostgreSQL) and one after another where it does not (SQLite): either way each gets its own
/// row back, and one that fails takes none of the others with it.
/// </summary>
public class BatchWriterStatementTests
{
    [Theory]
    [InlineData(Backend.Sqlite)]
    [InlineData(Backend.Postgres)]
    public async Task QueuedStatementsEachGetTheirOwnRowAndAFailureStaysItsOwn(Backend backend)
    {
        RunningServer.SkipUnlessAvailable(backend);
        string folder = Directory.CreateTempSubdirectory("hopdown-statements-").FullName;
        string? pg = null, schema = null;
        NpgsqlDataSource? source = null;
        Func<CancellationToken, Task<DbConnection>> open;
        if (backend == Backend.Postgres)
        {
            pg = RunningServer.GetPostgres(out _)!;
            schema = await RunningServer.CreateSchemaAsync(pg);
            // The search path places table t in this test's own schema, so dropping the schema
            // removes it.
            source = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ConnectionString);
            open = async ct => await source.OpenConnectionAsync(ct);
        }
        else
        {
            // Without pooling, closing a connection really releases t.db, so the folder can be
            // deleted at the end.
            string cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "t.db"), Pooling = false }.ToString();
            open = async ct =>
            {
                var c = new SqliteConnection(cs);
                await c.OpenAsync(ct);
                return c;
            };
        }
        // There must be just one writer: a second one would run the inserts while the first is
        // held, and nothing would queue.
        var writer = new BatchWriter(1, open, _ => false);
        var entered = new TaskCompletionSource();
        var gate = new TaskCompletionSource();
        try
        {
            await writer.RunAsync(async (c, tx) =>
            {
                await using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "CREATE TABLE t (n INTEGER PRIMARY KEY)";
                return await cmd.ExecuteNonQueryAsync();
            });
            // The writer is held, so the statements queue up behind it and are taken together.
            var held = writer.RunAsync(async (_, _) => { entered.TrySetResult(); await gate.Task; return 0; });
            // Makes sure the blocking job is already running before anything is queued behind it.
            await entered.Task.WaitAsync(TimeSpan.FromSeconds(30));
            // Returning n * 10 ties each result to its input: 3 must give 30, so rows handed to
            // the wrong caller show up.
            static Statement<long> Insert(int n) => new("INSERT INTO t (n) VALUES (@n) RETURNING n * 10", [("n", n)], r => Convert.ToInt64(r.GetValue(0)));
            // Runs one statement by itself on the connection and transaction it is given, for when
            // it is not sent as part of a batch.
            async Task<long> Alone(DbConnection c, DbTransaction tx, Statement<long> s)
            {
                await using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = s.Sql;
                var p = cmd.CreateParameter();
                p.ParameterName = "@n";
                p.Value = s.Args[0].value;
                cmd.Parameters.Add(p);
                await using var r = await cmd.ExecuteReaderAsync();
                Assert.True(await r.ReadAsync());
                return s.Read(r);
            }
            // The second 3, at index 4, breaks the primary key; 5 and 6 after it show that later
            // inserts survive the failure.
            int[] numbers = [1, 2, 3, 4, 3, 5, 6];
            var writes = numbers.Select(n => { var s = Insert(n); return writer.RunAsync(s, (c, tx) => Alone(c, tx, s)); }).ToArray();
            gate.SetResult();
            await held;
            for (int i = 0; i < numbers.Length; i++)
            {
                if (i == 4) await Assert.ThrowsAnyAsync<DbException>(() => writes[i]);
                else Assert.Equal(numbers[i] * 10L, await writes[i]);
            }
            long count = await writer.RunAsync(async (c, tx) =>
            {
                await using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "SELECT COUNT(*) FROM t";
                return Convert.ToInt64(await cmd.ExecuteScalarAsync());
            });
            // Seven inserts less the one duplicate leave 6 rows.
            Assert.Equal(6, count);
        }
        finally
        {
            // Opens the gate if the test failed before doing so, as the writer would otherwise
            // still be stuck in the held job when it is disposed. The writer goes before the data
            // source and the schema it uses.
            gate.TrySetResult();
            await writer.DisposeAsync();
            if (source != null) await source.DisposeAsync();
            if (schema != null) await RunningServer.DropSchemaAsync(pg!, schema);
            Directory.Delete(folder, true);
        }
    }
}
