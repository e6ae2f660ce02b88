using System.Data.Common;
using System.Threading.Channels;

namespace Hopdown.Server.Storage;

/// <summary>
/// The writers of a store. Each writer takes every write waiting at that moment, runs them one
/// after another in one transaction and commits once; a write's caller hears of it only after
/// that commit. Under load many requests share one commit and its sync to disk. A write that
/// fails takes nobody else's with it: the others run again, each alone.
/// A store whose commits do not reach the disk by themselves gives a sync: committed writes are
/// then acknowledged only after a sync that began after their commit, and while one sync runs the
/// writer goes on with the next transaction, so one sync covers every commit made meanwhile.
/// </summary>
public sealed class BatchWriter : IAsyncDisposable
{
    /// <summary>Writes in one transaction at most, so a commit never waits on an endless queue.</summary>
    public const int MAX_BATCH = 256;

    private abstract class Job
    {
        public int Tries;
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
    /// <summary>Committed writes waiting for the sync that makes them durable; none without a sync.</summary>
    private readonly Channel<Job[]>? m_committed;
    private readonly Action? m_sync;
    private readonly Task? m_syncLoop;

    /// <param name="writers">Transactions open at once: 1 for SQLite, a few for a database server.</param>
    /// <param name="isTransient">A failure worth one more try in a later transaction (a deadlock between servers).</param>
    /// <param name="sync">Makes every commit made before the call durable (blocking); null when a commit is durable on its own.</param>
    public BatchWriter(int writers, Func<CancellationToken, Task<DbConnection>> open, Func<DbException, bool> isTransient, Action? sync = null)
    {
        m_open = open;
        m_isTransient = isTransient;
        if (sync != null)
        {
            m_sync = sync;
            m_committed = Channel.CreateUnbounded<Job[]>(new UnboundedChannelOptions { SingleReader = true });
            m_syncLoop = Task.Run(SyncLoopAsync);
        }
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
        DbConnection? c = null;
        try
        {
            while (await m_queue.Reader.WaitToReadAsync())
            {
                batch.Clear();
                while (batch.Count < MAX_BATCH && m_queue.Reader.TryRead(out var job)) batch.Add(job);
                if (batch.Count == 0) continue;
                // Writes rarely fail, so they first run together; when one fails, the transaction
                // is undone and each write runs again in a transaction of its own.
                if (batch.Count > 1 && await TryAsync(batch) == null) continue;
                foreach (var job in batch)
                {
                    var failure = batch.Count == 1 ? await TryAsync(batch) : await TryAsync([job]);
                    if (failure == null) continue;
                    if (failure is DbException db && m_isTransient(db) && job.Tries++ == 0 && m_queue.Writer.TryWrite(job)) continue;
                    job.Fail(failure);
                }
            }
        }
        finally
        {
            if (c != null) await c.DisposeAsync();
        }

        // Null when the jobs committed; otherwise what failed, with the connection dropped (it may be broken).
        async Task<Exception?> TryAsync(List<Job> jobs)
        {
            try
            {
                c ??= await m_open(CancellationToken.None);
                await using var tx = await c.BeginTransactionAsync();
                foreach (var job in jobs) await job.RunAsync(c, tx);
                await tx.CommitAsync();
            }
            catch (Exception e)
            {
                if (c != null) await c.DisposeAsync();
                c = null;
                return e;
            }
            if (m_committed != null && m_committed.Writer.TryWrite(jobs.ToArray())) return null;
            // Closing down: the sync loop is gone, so this commit is synced here.
            m_sync?.Invoke();
            foreach (var job in jobs) job.Commit();
            return null;
        }
    }

    /// <summary>Syncs once for every commit made since the last sync began, then acknowledges them.</summary>
    private async Task SyncLoopAsync()
    {
        var waiting = new List<Job[]>();
        while (await m_committed!.Reader.WaitToReadAsync())
        {
            waiting.Clear();
            while (m_committed.Reader.TryRead(out var jobs)) waiting.Add(jobs);
            Exception? failure = null;
            try { m_sync!(); }
            catch (Exception e) { failure = e; }
            foreach (var jobs in waiting)
                foreach (var job in jobs)
                    if (failure == null) job.Commit(); else job.Fail(failure);
        }
    }

    public async ValueTask DisposeAsync()
    {
        m_queue.Writer.TryComplete();
        await Task.WhenAll(m_loops);
        m_committed?.Writer.TryComplete();
        if (m_syncLoop != null) await m_syncLoop;
    }
}
