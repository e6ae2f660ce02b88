using System.Data.Common;
using Hopdown.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Hopdown.Server.Tests;

/// <summary>
/// A writer whose commits do not reach the disk by themselves acknowledges a write only after a
/// sync that began after its commit: a write committed while a sync runs waits for the next one.
/// </summary>
public class BatchWriterSyncTests
{
    [Fact]
    public async Task AWriteIsAcknowledgedOnlyAfterASyncThatBeganAfterItsCommit()
    {
        string folder = Directory.CreateTempSubdirectory("hopdown-sync-").FullName;
        string cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "t.db"), Pooling = false }.ToString();
        var entered = new SemaphoreSlim(0);
        var gate = new SemaphoreSlim(0);
        int syncs = 0;
        async Task<DbConnection> Open(CancellationToken ct)
        {
            var c = new SqliteConnection(cs);
            await c.OpenAsync(ct);
            return c;
        }
        var writer = new BatchWriter(1, Open, _ => false, () =>
        {
            Interlocked.Increment(ref syncs);
            entered.Release();
            gate.Wait();
        });
        try
        {
            static Func<DbConnection, DbTransaction, Task<int>> Insert(int n) => async (c, tx) =>
            {
                await using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "CREATE TABLE IF NOT EXISTS t (n INTEGER); INSERT INTO t VALUES (" + n + ")";
                return await cmd.ExecuteNonQueryAsync();
            };
            var a = writer.RunAsync(Insert(1));
            Assert.True(await entered.WaitAsync(TimeSpan.FromSeconds(30)), "no sync began after the first commit");
            Assert.False(a.IsCompleted, "acknowledged before its sync returned");

            // Committed while the first sync runs: that sync may not cover it.
            var b = writer.RunAsync(Insert(2));
            gate.Release();
            await a.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(await entered.WaitAsync(TimeSpan.FromSeconds(30)), "no sync began after the second commit");
            Assert.False(b.IsCompleted, "acknowledged by a sync that began before its commit");
            gate.Release();
            await b.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(2, syncs);
        }
        finally
        {
            gate.Release(10);
            await writer.DisposeAsync();
            Directory.Delete(folder, true);
        }
    }
}
