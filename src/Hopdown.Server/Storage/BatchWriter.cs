using System.Data.Common;
using System.Threading.Channels;

namespace Hopdown.Server.Storage;

/// <summary>
/// The writers of a store. Each writer takes every write waiting at that moment, runs them one
/// after another in one transaction (each in its own savepoint, so one that fails leaves the
/// others alone) and commits once; a write's caller hears of it only after that commit. Under
/// load many requests share one commit and its sync to disk.
/// </summary>
public sealed class BatchWriter : IAsyncDisposable
{
    /// <summary>Writes in one transaction at most, so a commit never waits on an endless queue.</summary>
    public const int MAX_BATCH = 256;

    private abstract class Job
    {
        public int Tries;
        /// <summary>Sent back to the queue by the current transaction: its fate is a later one's.</summary>
        public bool Requeued;
        public abstract Task RunAsync(DbConnection c, DbTransaction tx);
        public abstract void Commit();
        public abstract void Fail(Exception e);
    }

    private sealed class Job<T>(Func<DbConnection, DbTransaction, Task<T>> body) : Job
    {
        private readonly TaskCompletionSource<T> m_done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? m_result;
        public Task<T> Task => m_done.Task;
        public override async Task RunAsync(DbConnection c, DbTransaction tx) => m_result = await body(c, tx);
        public override void Commit() => m_done.TrySetResult(m_result!);
        public override void Fail(Exception e) => m_done.TrySetException(e);
    }

    private readonly Channel<Job> m_queue = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleWriter = false });
    private readonly Func<CancellationToken, Task<DbConnection>> m_open;
    private readonly Func<DbException, bool> m_isTransient;
    private readonly Task[] m_loops;

    /// <param name="writers">Transactions open at once: 1 for SQLite, a few for a database server.</param>
    /// <param name="isTransient">A failure worth one more try in a later transaction (a deadlock between servers).</param>
    public BatchWriter(int writers, Func<CancellationToken, Task<DbConnection>> open, Func<DbException, bool> isTransient)
    {
        m_open = open;
        m_isTransient = isTransient;
        m_loops = Enumerable.Range(0, writers).Select(_ => Task.Run(LoopAsync)).ToArray();
    }

    public Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, Task<T>> body)
    {
        var job = new Job<T>(body);
        if (!m_queue.Writer.TryWrite(job)) job.Fail(new ObjectDisposedException(nameof(BatchWriter)));
        return job.Task;
    }

    private async Task LoopAsync()
    {
        var batch = new List<Job>(MAX_BATCH);
        var done = new List<Job>(MAX_BATCH);
        while (await m_queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MAX_BATCH && m_queue.Reader.TryRead(out var job)) batch.Add(job);
            if (batch.Count == 0) continue;
            done.Clear();
            try
            {
                await using var c = await m_open(CancellationToken.None);
                await using var tx = await c.BeginTransactionAsync();
                foreach (var job in batch)
                {
                    job.Requeued = false;
                    await tx.SaveAsync("w");
                    try
                    {
                        await job.RunAsync(c, tx);
                        await tx.ReleaseAsync("w");
                        done.Add(job);
                    }
                    catch (Exception e)
                    {
                        // Undo this write only; if even that fails the transaction is lost and the catch below fails the rest.
                        await tx.RollbackAsync("w");
                        if (e is DbException db && m_isTransient(db) && job.Tries++ == 0) job.Requeued = m_queue.Writer.TryWrite(job);
                        if (!job.Requeued) job.Fail(e);
                    }
                }
                await tx.CommitAsync();
            }
            catch (Exception e)
            {
                foreach (var job in batch)
                    if (!job.Requeued) job.Fail(e);
                continue;
            }
            foreach (var job in done) job.Commit();
        }
    }

    public async ValueTask DisposeAsync()
    {
        m_queue.Writer.TryComplete();
        await Task.WhenAll(m_loops);
    }
}
