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
/// Writes that are one statement each go to a database server that takes batches of statements
/// in one round trip, however many are waiting.
/// </summary>
public sealed class BatchWriter : IAsyncDisposable
{
    /// <summary>Writes in one transaction at most, so a commit never waits on an endless queue.</summary>
    public const int MAX_BATCH = 256;

    private abstract class Job
    {
        public int Tries;
        /// <summary>The write's one statement, when it is one; such writes may share a round trip.</summary>
        public virtual bool IsStatement => false;
        public abstract Task RunAsync(DbConnection c, DbTransaction tx);
        public virtual void AddTo(DbBatch batch) => throw new InvalidOperationException("not a statement");
        public virtual Task ReadAsync(DbDataReader reader) => throw new InvalidOperationException("not a statement");
        public abstract void Commit();
        public abstract void Fail(Exception e);
    }

    private class Job<T>(Func<DbConnection, DbTransaction, Task<T>> body) : Job
    {
        private readonly TaskCompletionSource<T> m_done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        protected T? m_result;
        public Task<T> Task => m_done.Task;
        public override async Task RunAsync(DbConnection c, DbTransaction tx) => m_result = await body(c, tx);
        public override void Commit() => m_done.TrySetResult(m_result!);
        public override void Fail(Exception e) => m_done.TrySetException(e);
    }

    private sealed class StatementJob<T>(Statement<T> statement, Func<DbConnection, DbTransaction, Task<T>> alone) : Job<T>(alone)
    {
        public override bool IsStatement => true;

        public override void AddTo(DbBatch batch)
        {
            var cmd = batch.CreateBatchCommand();
            cmd.CommandText = statement.Sql;
            foreach (var (name, value) in statement.Args)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = "@" + name;
                p.Value = value ?? DBNull.Value;
                cmd.Parameters.Add(p);
            }
            batch.BatchCommands.Add(cmd);
        }

        public override async Task ReadAsync(DbDataReader reader)
        {
            if (!await reader.ReadAsync()) throw new InvalidOperationException("a write's statement returned no row");
            m_result = statement.Read(reader);
        }
    }

    private readonly Channel<Job> m_queue = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleWriter = false });
    private readonly Func<CancellationToken, Task<DbConnection>> m_open;
    private readonly Func<DbException, bool> m_isTransient;
    private readonly Task[] m_loops;
    /// <summary>Committed writes waiting for the sync that makes them durable; none without a sync.</summary>
    private readonly Channel<Job[]>? m_committed;
    private readonly Action? m_sync;
    private readonly Task? m_syncLoop;
    private readonly Func<DbConnection, Task>? m_afterCommit;
    private readonly bool m_ownThreads;

    /// <param name="writers">Transactions open at once: 1 for SQLite, a few for a database server.</param>
    /// <param name="isTransient">A failure worth one more try in a later transaction (a deadlock between servers).</param>
    /// <param name="sync">Makes every commit made before the call durable (blocking); null when a commit is durable on its own.</param>
    /// <param name="ownThreads">
    /// Writers on threads of their own, waiting for work by blocking: for a database whose calls
    /// block (SQLite), so a writer is woken directly and holds no pool thread.
    /// </param>
    /// <param name="afterCommit">
    /// Upkeep of a writer's connection once its commit's jobs are on their way to be acknowledged
    /// (SQLite's copy of its log into the database file), so they do not wait for it; its failures
    /// are no job's.
    /// </param>
    public BatchWriter(int writers, Func<CancellationToken, Task<DbConnection>> open, Func<DbException, bool> isTransient, Action? sync = null,
        Func<DbConnection, Task>? afterCommit = null, bool ownThreads = false)
    {
        m_open = open;
        m_isTransient = isTransient;
        m_afterCommit = afterCommit;
        if (sync != null)
        {
            m_sync = sync;
            m_committed = Channel.CreateUnbounded<Job[]>(new UnboundedChannelOptions { SingleReader = true });
            // The sync blocks on the disk: a thread of its own, woken directly, not a pool thread held.
            m_syncLoop = Task.Factory.StartNew(() => SyncLoopAsync(), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        }
        m_ownThreads = ownThreads;
        m_loops = Enumerable.Range(0, writers).Select(_ => ownThreads
            ? Task.Factory.StartNew(LoopAsync, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap()
            : Task.Run(LoopAsync)).ToArray();
    }

    public Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, Task<T>> body) => Queue(new Job<T>(body));

    /// <summary>
    /// A write that is one statement returning one row. Where the connection takes batches, the
    /// statements waiting together go in one; otherwise, or alone, <paramref name="alone"/> runs it.
    /// </summary>
    public Task<T> RunAsync<T>(Statement<T> statement, Func<DbConnection, DbTransaction, Task<T>> alone) => Queue(new StatementJob<T>(statement, alone));

    private Task<T> Queue<T>(Job<T> job)
    {
        if (!m_queue.Writer.TryWrite(job)) job.Fail(new ObjectDisposedException(nameof(BatchWriter)));
        return job.Task;
    }

    private async Task LoopAsync()
    {
        var batch = new List<Job>(MAX_BATCH);
        DbConnection? c = null;
        try
        {
            while (await WaitAsync(m_queue.Reader, m_ownThreads))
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
                for (int i = 0; i < jobs.Count;)
                {
                    int end = i;
                    if (c.CanCreateBatch)
                        while (end < jobs.Count && jobs[end].IsStatement) end++;
                    if (end - i > 1)
                    {
                        await RunBatchAsync(c, tx, jobs, i, end);
                        i = end;
                    }
                    else await jobs[i++].RunAsync(c, tx);
                }
                await tx.CommitAsync();
            }
            catch (Exception e)
            {
                if (c != null) await c.DisposeAsync();
                c = null;
                return e;
            }
            if (m_committed == null || !m_committed.Writer.TryWrite(jobs.ToArray()))
            {
                // No sync loop, or closing down and it is gone: this commit is synced here.
                m_sync?.Invoke();
                foreach (var job in jobs) job.Commit();
            }
            if (m_afterCommit != null)
            {
                try { await m_afterCommit(c); }
                catch (DbException) { }
            }
            return null;
        }
    }

    /// <summary>Waits for work; on a thread of the writer's own by blocking it, so the loop stays on that thread.</summary>
    private static ValueTask<bool> WaitAsync<T>(ChannelReader<T> reader, bool block)
    {
        var more = reader.WaitToReadAsync();
        return !block || more.IsCompleted ? more : new ValueTask<bool>(more.AsTask().GetAwaiter().GetResult());
    }

    /// <summary>Jobs <paramref name="from"/> to <paramref name="to"/> (exclusive), all statements, in one round trip.</summary>
    private static async Task RunBatchAsync(DbConnection c, DbTransaction tx, List<Job> jobs, int from, int to)
    {
        await using var batch = c.CreateBatch();
        batch.Transaction = tx;
        for (int i = from; i < to; i++) jobs[i].AddTo(batch);
        await using var reader = await batch.ExecuteReaderAsync();
        for (int i = from; i < to; i++)
        {
            if (i > from && !await reader.NextResultAsync()) throw new InvalidOperationException("a write's statement returned nothing");
            await jobs[i].ReadAsync(reader);
        }
    }

    /// <summary>Syncs once for every commit made since the last sync began, then acknowledges them.</summary>
    private async Task SyncLoopAsync()
    {
        var waiting = new List<Job[]>();
        while (await WaitAsync(m_committed!.Reader, true))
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

/// <summary>A write that is one statement: its text, its values by name, and how its one row reads.</summary>
public sealed record Statement<T>(string Sql, (string name, object? value)[] Args, Func<DbDataReader, T> Read);
