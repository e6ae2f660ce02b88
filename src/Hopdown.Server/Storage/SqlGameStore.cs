using System.Data.Common;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Hopdown.Server.Storage;

/// <summary>
/// The store over plain ADO.NET. Every statement is parameterised; the two databases share the
/// statements and differ in their schema scripts, how a connection opens and how writers queue.
/// </summary>
public abstract class SqlGameStore : IGameStore
{
    private readonly TimeProvider m_time;
    private volatile BatchWriter? m_writer;
    private readonly Lock m_writerLock = new();

    protected SqlGameStore(TimeProvider time) { m_time = time; }

    /// <summary>How many transactions write at once (SQLite: one).</summary>
    protected abstract int WriterCount { get; }
    /// <summary>A failure that another try in a new transaction may not meet (a deadlock between servers).</summary>
    protected virtual bool IsTransient(DbException e) => false;

    /// <summary>The folder name of this dialect's schema scripts.</summary>
    protected abstract string Dialect { get; }
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);
    /// <summary>A connection for the writers; by default as any other.</summary>
    protected virtual Task<DbConnection> OpenForWritingAsync(CancellationToken ct) => OpenAsync(ct);
    /// <summary>A connection for reading only; by default as any other.</summary>
    protected virtual Task<DbConnection> OpenForReadingAsync(CancellationToken ct) => OpenAsync(ct);
    /// <summary>
    /// Makes every commit of the writers so far durable, when their commits do not sync
    /// themselves; the writers then acknowledge a write only after this has run.
    /// </summary>
    protected virtual Action? SyncCommits => null;
    /// <summary>Upkeep of a writer's connection after each of its commits, outside any transaction; none by default.</summary>
    protected virtual Func<DbConnection, Task>? AfterCommit => null;
    /// <summary>Whether the database's calls block (SQLite), so its writers are better on threads of their own.</summary>
    protected virtual bool CallsBlock => false;
    protected abstract bool IsUniqueViolation(DbException e);
    /// <summary>The range of name keys from <paramref name="lo"/> (inclusive) to <paramref name="hi"/> (exclusive), in byte order.</summary>
    protected virtual string NameKeyRange => "name_key >= @lo AND name_key < @hi";
    /// <summary>
    /// Whether one statement may insert into several tables (PostgreSQL's data-modifying WITH):
    /// a write is then one round trip to a database server instead of several.
    /// </summary>
    protected virtual bool InsertsWith => false;
    /// <summary>Held around the migration so several servers starting together migrate once.</summary>
    protected virtual Task LockMigrationAsync(DbConnection c, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    public virtual async ValueTask DisposeAsync()
    {
        if (m_writer != null) await m_writer.DisposeAsync();
    }

    private long Now() => m_time.GetUtcNow().ToUnixTimeMilliseconds();

    // ---- schema ----

    /// <summary>The schema scripts of this dialect, by version, from the embedded "NNN_name.sql" files.</summary>
    internal IReadOnlyList<(int version, string sql)> GetSchemaScripts()
    {
        var assembly = typeof(SqlGameStore).Assembly;
        string prefix = $"{assembly.GetName().Name}.Storage.Schema.{Dialect}.";
        var scripts = new List<(int, string)>();
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".sql", StringComparison.Ordinal)) continue;
            string file = name[prefix.Length..];
            int version = int.Parse(file[..file.IndexOf('_')], System.Globalization.CultureInfo.InvariantCulture);
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            scripts.Add((version, reader.ReadToEnd()));
        }
        scripts.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return scripts;
    }

    public async Task MigrateAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await LockMigrationAsync(c, tx, ct);
        await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
        object? current = await ScalarAsync(c, tx, "SELECT MAX(version) FROM schema_version", ct);
        int have = current is null or DBNull ? 0 : Convert.ToInt32(current, System.Globalization.CultureInfo.InvariantCulture);
        foreach (var (version, sql) in GetSchemaScripts())
        {
            if (version <= have) continue;
            await ExecAsync(c, tx, sql, ct);
            await ExecAsync(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("v", version));
        }
        await tx.CommitAsync(ct);
    }

    // ---- helpers ----

    /// <summary>
    /// The writers' connections stay open and keep their statements prepared: most writes are
    /// the same few statements, and preparing one costs more than running it.
    /// </summary>
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> s_prepared = new();
    private const int PREPARED_LIMIT = 128;

    /// <summary>A command for <paramref name="sql"/> with these values; <paramref name="owned"/> when the caller must dispose it.</summary>
    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, (string name, object? value)[] args, out bool owned)
    {
        if (s_prepared.TryGetValue(c, out var cache))
        {
            if (cache.TryGetValue(sql, out var kept) && kept.Parameters.Count == args.Length)
            {
                kept.Transaction = tx;
                for (int i = 0; i < args.Length; i++) kept.Parameters[i].Value = args[i].value ?? DBNull.Value;
                owned = false;
                return kept;
            }
            if (cache.Count >= PREPARED_LIMIT)
            {
                foreach (var old in cache.Values) old.Dispose();
                cache.Clear();
            }
            cache[sql] = kept = New(c, tx, sql, args);
            owned = false;
            return kept;
        }
        owned = true;
        return New(c, tx, sql, args);
    }

    private static DbCommand New(DbConnection c, DbTransaction? tx, string sql, (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            // The prefix as the statement writes it: the provider then finds the name in one look-up.
            p.ParameterName = "@" + name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>Opens a connection for a writer; its statements are kept prepared until it closes.</summary>
    private async Task<DbConnection> OpenWriterAsync(CancellationToken ct)
    {
        var c = await OpenForWritingAsync(ct);
        s_prepared.AddOrUpdate(c, new Dictionary<string, DbCommand>(StringComparer.Ordinal));
        return c;
    }

    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        var cmd = Command(c, tx, sql, args, out bool owned);
        try { return await cmd.ExecuteNonQueryAsync(ct); }
        finally { if (owned) await cmd.DisposeAsync(); }
    }

    protected static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        var cmd = Command(c, tx, sql, args, out bool owned);
        try { return await cmd.ExecuteScalarAsync(ct); }
        finally { if (owned) await cmd.DisposeAsync(); }
    }

    private static async Task<List<T>> QueryAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string, object?)[] args)
    {
        var cmd = Command(c, tx, sql, args, out bool owned);
        try
        {
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            var rows = new List<T>();
            while (await reader.ReadAsync(ct)) rows.Add(read(reader));
            return rows;
        }
        finally { if (owned) await cmd.DisposeAsync(); }
    }

    /// <summary>Opens a connection for reading; a store may hold readers back to what its pool allows.</summary>
    protected virtual async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> body, CancellationToken ct)
    {
        var c = await OpenForReadingAsync(ct);
        T result;
        try { result = await body(c); }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
        await ReleaseReaderAsync(c);
        return result;
    }

    /// <summary>Done with a reader's connection that served its read; by default closed.</summary>
    protected virtual ValueTask ReleaseReaderAsync(DbConnection c) => c.DisposeAsync();

    /// <summary>Lets a connection the store keeps open keep its statements prepared, as the writers' do.</summary>
    protected static void KeepPrepared(DbConnection c) => s_prepared.AddOrUpdate(c, new Dictionary<string, DbCommand>(StringComparer.Ordinal));

    /// <summary>
    /// Runs a write in the writers' next transaction; it returns once that has committed. The
    /// write is not cancelled with its request: once queued it commits, or fails, whole.
    /// </summary>
    private Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> body, CancellationToken ct) =>
        Writer(ct).RunAsync(async (c, tx) => await body(c, tx));

    /// <summary>A write that is one statement returning one row: statements waiting together may share a round trip.</summary>
    private Task<T> WriteAsync<T>(Statement<T> statement, CancellationToken ct) =>
        Writer(ct).RunAsync(statement, async (c, tx) =>
        {
            var rows = await QueryAsync(c, tx, statement.Sql, statement.Read, ct, statement.Args);
            return rows.Count == 1 ? rows[0] : throw new InvalidOperationException("a write's statement returned no row");
        });

    private BatchWriter Writer(CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        if (m_writer == null)
            lock (m_writerLock) m_writer ??= new BatchWriter(WriterCount, OpenWriterAsync, IsTransient, SyncCommits, AfterCommit, CallsBlock);
        return m_writer;
    }

    private static long L(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    private static int I(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    private static string S(DbDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetString(i);

    private static StoredRun ReadRun(DbDataReader r) => new(L(r, 0), S(r, 1), S(r, 2), I(r, 3), S(r, 4));
    private const string RUN_COLUMNS = "id, user_id, world_name, seed, body";
    private const string RUN_COLUMNS_R = "r.id, r.user_id, r.world_name, r.seed, r.body";

    private static (string one, string two) Pair(string a, string b) => string.CompareOrdinal(a, b) < 0 ? (a, b) : (b, a);

    // ---- installs ----

    public Task<string?> GetInstallHashAsync(string userId, CancellationToken ct) => ReadAsync(async c =>
        await ScalarAsync(c, null, "SELECT secret_hash FROM installs WHERE user_id = @u", ct, ("u", userId)) as string, ct);

    public Task<string> ClaimInstallAsync(string userId, string secretHash, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        await ExecAsync(c, tx, "INSERT INTO installs (user_id, secret_hash, created_at) VALUES (@u, @h, @now) ON CONFLICT (user_id) DO NOTHING", ct,
            ("u", userId), ("h", secretHash), ("now", Now()));
        return (string)(await ScalarAsync(c, tx, "SELECT secret_hash FROM installs WHERE user_id = @u", ct, ("u", userId)))!;
    }, ct);

    // ---- runs ----

    public async Task<long> InsertRunAsync(NewRun run, CancellationToken ct)
    {
        // A repeat of a keyed upload on another server sharing the database can meet the unique
        // key; the next try finds the first one.
        for (int attempt = 0; ; attempt++)
        {
            try { return InsertsWith ? await WriteAsync(InsertRunStatement(run), ct) : await WriteAsync((c, tx) => InsertRunAsync(c, tx, run, ct), ct); }
            catch (DbException e) when (IsUniqueViolation(e) && run.ClientKey != null && attempt < 3) { }
        }
    }

    private const string RUN_INSERT_COLUMNS = "runs (user_id, world_name, seed, version, challenge_id, score, completion_state, game_mode, run_time, body, created_at, client_key)";
    /// <summary>The player's best run of the challenge: a higher score replaces it, a tie keeps the earlier.</summary>
    private const string KEEP_BEST = "ON CONFLICT (challenge_id, user_id) DO UPDATE SET run_id = excluded.run_id, score = excluded.score WHERE excluded.score > best_runs.score";

    private (string, object?)[] RunArgs(NewRun run) =>
    [
        ("u", run.UserId), ("w", run.WorldName), ("s", run.Seed), ("v", run.Version), ("c", run.ChallengeId),
        ("score", run.Score), ("state", run.CompletionState), ("mode", run.GameMode), ("time", (double)run.RunTime),
        ("body", run.Json), ("now", Now()), ("k", run.ClientKey), ("pick", Random.Shared.Next()),
    ];

    /// <summary>The repeat's look-up, the run and its best-run row in one statement (PostgreSQL's data-modifying WITH).</summary>
    private Statement<long> InsertRunStatement(NewRun run) => new(
        "WITH f AS (SELECT id FROM runs WHERE user_id = @u AND client_key = @k::text), " +
        $"r AS (INSERT INTO {RUN_INSERT_COLUMNS} SELECT @u, @w, @s, @v, @c::text, @score, @state, @mode, @time, @body, @now, @k::text WHERE NOT EXISTS (SELECT 1 FROM f) RETURNING id), " +
        $"b AS (INSERT INTO best_runs (challenge_id, user_id, run_id, score, pick) SELECT @c::text, @u, id, @score, @pick FROM r WHERE @c::text IS NOT NULL {KEEP_BEST}) " +
        "SELECT id FROM f UNION ALL SELECT id FROM r", RunArgs(run), r => L(r, 0));

    private async Task<long> InsertRunAsync(DbConnection c, DbTransaction tx, NewRun run, CancellationToken ct)
    {
        const string columns = RUN_INSERT_COLUMNS;
        const string keepBest = KEEP_BEST;
        var args = RunArgs(run);
        if (run.ClientKey != null
            && await ScalarAsync(c, tx, "SELECT id FROM runs WHERE user_id = @u AND client_key = @k", ct, ("u", run.UserId), ("k", run.ClientKey)) is { } first and not DBNull)
            return Convert.ToInt64(first, System.Globalization.CultureInfo.InvariantCulture);
        long id = Convert.ToInt64(await ScalarAsync(c, tx,
            $"INSERT INTO {columns} VALUES (@u, @w, @s, @v, @c, @score, @state, @mode, @time, @body, @now, @k) RETURNING id", ct, args[..^1]),
            System.Globalization.CultureInfo.InvariantCulture);
        if (run.ChallengeId != null)
        {
            await ExecAsync(c, tx, "INSERT INTO best_runs (challenge_id, user_id, run_id, score, pick) VALUES (@c, @u, @id, @score, @pick) " + keepBest, ct,
                ("c", run.ChallengeId), ("u", run.UserId), ("id", id), ("score", run.Score), ("pick", args[^1].Item2));
        }
        return id;
    }

    public Task<StoredRun?> GetRunAsync(long id, CancellationToken ct) => ReadAsync(async c =>
        (await QueryAsync(c, null, $"SELECT {RUN_COLUMNS} FROM runs WHERE id = @id", ReadRun, ct, ("id", id))).FirstOrDefault(), ct);

    public Task<StoredRun?> GetRandomRunAsync(string world, int seed, CancellationToken ct) => ReadAsync(async c =>
        (await QueryAsync(c, null, $"SELECT {RUN_COLUMNS} FROM runs WHERE world_name = @w AND seed = @s ORDER BY RANDOM() LIMIT 1",
            ReadRun, ct, ("w", world), ("s", seed))).FirstOrDefault(), ct);

    public async Task<IReadOnlyList<StoredRun>> FindRunsAsync(string world, int seed, string version, IReadOnlyList<int>? completionStates, int limit, CancellationToken ct)
    {
        if (completionStates is { Count: 0 }) return [];
        // One fixed parameter per completion state; a state not asked for is -1, which no run has.
        var args = new List<(string, object?)> { ("w", world), ("s", seed), ("v", version), ("n", limit) };
        for (int i = 0; i < Protocol.Limits.COMPLETION_STATES; i++)
            args.Add(("cs" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), completionStates == null || completionStates.Contains(i) ? i : -1));
        const string sql = $"SELECT {RUN_COLUMNS} FROM runs WHERE world_name = @w AND seed = @s AND version = @v " +
                           "AND completion_state IN (@cs0, @cs1, @cs2, @cs3, @cs4, @cs5, @cs6) ORDER BY id DESC LIMIT @n";
        return await ReadAsync(async c => (IReadOnlyList<StoredRun>)await QueryAsync(c, null, sql, ReadRun, ct, args.ToArray()), ct);
    }

    /// <summary>
    /// Players' best runs from a random point of the challenge's pick order on, wrapping round:
    /// each best run has a random place in that order, so the players next to one another there
    /// are a random few, found through an index however many have played.
    /// </summary>
    public Task<IReadOnlyList<StoredRun>> GetChallengersAsync(string challengeId, string exceptUser, int count, CancellationToken ct) => ReadAsync(async c =>
    {
        if (count <= 0) return (IReadOnlyList<StoredRun>)[];
        int from = Random.Shared.Next();
        const string pick = $"SELECT {RUN_COLUMNS_R} FROM best_runs b JOIN runs r ON r.id = b.run_id WHERE b.challenge_id = @c AND b.user_id <> @u ";
        var runs = await QueryAsync(c, null, pick + "AND b.pick >= @p ORDER BY b.pick LIMIT @n", ReadRun, ct,
            ("c", challengeId), ("u", exceptUser), ("p", from), ("n", count));
        if (runs.Count < count)
            runs.AddRange(await QueryAsync(c, null, pick + "AND b.pick < @p ORDER BY b.pick LIMIT @n", ReadRun, ct,
                ("c", challengeId), ("u", exceptUser), ("p", from), ("n", count - runs.Count)));
        return runs.OrderBy(_ => Random.Shared.Next()).ToList();
    }, ct);

    /// <summary>The first places, from the best-runs table: only the rows returned are read.</summary>
    public Task<IReadOnlyList<BoardEntry>> GetBoardAsync(string challengeId, int size, CancellationToken ct) => ReadAsync(async c =>
    {
        var top = await QueryAsync(c, null,
            "SELECT b.user_id, r.body FROM best_runs b JOIN runs r ON r.id = b.run_id WHERE b.challenge_id = @c ORDER BY b.score DESC, b.run_id LIMIT @n",
            r => (user: S(r, 0), json: S(r, 1)), ct, ("c", challengeId), ("n", size));
        return (IReadOnlyList<BoardEntry>)top.Select((e, i) => new BoardEntry(i + 1, e.user, e.json)).ToList();
    }, ct);

    /// <summary>A player's place, counted through the board's index; none without a run on the board.</summary>
    public Task<BoardEntry?> GetPlaceAsync(string challengeId, string userId, CancellationToken ct) => ReadAsync(async c =>
    {
        // The player's row and the count ahead of it in one statement (one round trip to a database
        // server). The count is two ranges of the board's index (higher scores; the same score,
        // earlier runs) rather than one condition with OR, which would walk every entry of the board.
        var mine = await QueryAsync(c, null,
            "SELECT r.body, " +
            "(SELECT COUNT(*) FROM best_runs x WHERE x.challenge_id = b.challenge_id AND x.score > b.score) + " +
            "(SELECT COUNT(*) FROM best_runs x WHERE x.challenge_id = b.challenge_id AND x.score = b.score AND x.run_id < b.run_id) " +
            "FROM best_runs b JOIN runs r ON r.id = b.run_id WHERE b.challenge_id = @c AND b.user_id = @u",
            r => (json: S(r, 0), ahead: L(r, 1)), ct, ("c", challengeId), ("u", userId));
        if (mine.Count == 0) return null;
        return new BoardEntry((int)Math.Min(mine[0].ahead + 1, int.MaxValue), userId, mine[0].json);
    }, ct);

    // ---- analytics ----

    /// <summary>
    /// Stores a batch in transactions of at most <paramref name="perTransaction"/> events, so
    /// other writes go between the parts of a large one. An event already stored (same user and
    /// key) is dropped: the game sends some events twice, once live and once from its file.
    /// </summary>
    public async Task<AnalyticsResult> InsertAnalyticsAsync(IReadOnlyList<NewEvent> events, int rejected, int perTransaction, CancellationToken ct)
    {
        perTransaction = Math.Max(1, perTransaction);
        if (InsertsWith && events.Count is > 0 && events.Count <= perTransaction)
        {
            // The usual batch: one statement, which may share its round trip with other writes.
            var (id, added) = await WriteAsync(FirstEventsStatement(events, events.Count, rejected), ct);
            return new AnalyticsResult(id, added, events.Count - added);
        }
        long batchId = -1;
        int stored = 0;
        for (int from = 0; from == 0 || from < events.Count; from += perTransaction)
        {
            int start = from;
            stored += await WriteAsync(async (c, tx) =>
            {
                int end = Math.Min(events.Count, start + perTransaction);
                if (start == 0 && end > 0 && InsertsWith)
                {
                    // The batch row and its first events in one statement.
                    var first = FirstEventsStatement(events, end, rejected);
                    var (id, stored) = (await QueryAsync(c, tx, first.Sql, first.Read, ct, first.Args)).Single();
                    batchId = id;
                    return stored;
                }
                if (start == 0)
                {
                    object? id = await ScalarAsync(c, tx, "INSERT INTO analytics_batches (received_at, accepted, rejected) VALUES (@now, @n, @r) RETURNING id", ct,
                        ("now", Now()), ("n", end), ("r", rejected));
                    batchId = Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
                }
                // One statement per part; rows already stored are left out by the unique key.
                var sql = new System.Text.StringBuilder("INSERT INTO analytics_events (batch_id, user_id, type, body, event_key) VALUES ");
                var args = new List<(string, object?)>(1 + 4 * (end - start)) { ("b", batchId) };
                for (int i = start; i < end; i++)
                {
                    string n = (i - start).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    if (i > start) sql.Append(", ");
                    sql.Append("(@b, @u").Append(n).Append(", @t").Append(n).Append(", @j").Append(n).Append(", @k").Append(n).Append(')');
                    args.Add(("u" + n, events[i].UserId));
                    args.Add(("t" + n, events[i].Type));
                    args.Add(("j" + n, events[i].Json));
                    args.Add(("k" + n, events[i].Key));
                }
                int added = end > start ? await ExecAsync(c, tx, sql.Append(" ON CONFLICT (user_id, event_key) DO NOTHING").ToString(), ct, args.ToArray()) : 0;
                // The first part was counted as stored whole when the batch row was made; the rest count as they land.
                int counted = start == 0 ? end : 0;
                if (added != counted)
                    await ExecAsync(c, tx, "UPDATE analytics_batches SET accepted = accepted + @n WHERE id = @b", ct, ("n", added - counted), ("b", batchId));
                return added;
            }, ct);
        }
        return new AnalyticsResult(batchId, stored, events.Count - stored);
    }

    /// <summary>
    /// The batch row and events 0 to <paramref name="end"/> in one statement, giving the batch's id
    /// and the events stored: the id is drawn first, so the row can count what its events' insert
    /// took (repeats are left out by the unique key).
    /// </summary>
    private Statement<(long id, int added)> FirstEventsStatement(IReadOnlyList<NewEvent> events, int end, int rejected)
    {
        var sql = new System.Text.StringBuilder(
            "WITH i AS (SELECT nextval(pg_get_serial_sequence('analytics_batches', 'id')) AS id), " +
            "e AS (INSERT INTO analytics_events (batch_id, user_id, type, body, event_key) SELECT i.id, v.u, v.t, v.j, v.k FROM i CROSS JOIN (VALUES ");
        var args = new List<(string, object?)>(2 + 4 * end) { ("now", Now()), ("r", rejected) };
        for (int i = 0; i < end; i++)
        {
            string n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (i > 0) sql.Append(", ");
            sql.Append("(@u").Append(n).Append("::text, @t").Append(n).Append("::text, @j").Append(n).Append("::text, @k").Append(n).Append("::text)");
            args.Add(("u" + n, events[i].UserId));
            args.Add(("t" + n, events[i].Type));
            args.Add(("j" + n, events[i].Json));
            args.Add(("k" + n, events[i].Key));
        }
        sql.Append(") AS v (u, t, j, k) ON CONFLICT (user_id, event_key) DO NOTHING RETURNING 1), " +
                   "n AS (SELECT COUNT(*)::integer AS n FROM e), " +
                   "b AS (INSERT INTO analytics_batches (id, received_at, accepted, rejected) OVERRIDING SYSTEM VALUE SELECT i.id, @now, n.n, @r FROM i CROSS JOIN n) " +
                   "SELECT i.id, n.n FROM i CROSS JOIN n");
        return new(sql.ToString(), args.ToArray(), r => (L(r, 0), I(r, 1)));
    }

    // ---- daily challenge ----

    public Task<DailyChallenge?> GetDailyChallengeAsync(string day, CancellationToken ct) => ReadAsync(async c =>
        (await QueryAsync(c, null, "SELECT day, world, seed FROM daily_challenges WHERE day = @d",
            r => new DailyChallenge(S(r, 0), S(r, 1), I(r, 2)), ct, ("d", day))).FirstOrDefault(), ct);

    public Task<DailyChallenge> GetOrCreateDailyChallengeAsync(DailyChallenge proposal, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        await ExecAsync(c, tx, "INSERT INTO daily_challenges (day, world, seed) VALUES (@d, @w, @s) ON CONFLICT (day) DO NOTHING", ct,
            ("d", proposal.Day), ("w", proposal.World), ("s", proposal.Seed));
        return (await QueryAsync(c, tx, "SELECT day, world, seed FROM daily_challenges WHERE day = @d",
            r => new DailyChallenge(S(r, 0), S(r, 1), I(r, 2)), ct, ("d", proposal.Day))).Single();
    }, ct);

    // ---- players and friends ----

    /// <summary>The most digits a suffix may have.</summary>
    private const int SUFFIX_DIGITS = 6;

    /// <summary>The name with the n-th suffix ("", "2", "3", ...), its stem cut so the whole fits.</summary>
    private static string Numbered(string wanted, int n)
    {
        string suffix = n == 1 ? "" : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string stem = wanted.Length + suffix.Length > Protocol.Limits.NAME_CHARS
            ? wanted[..(Protocol.Limits.NAME_CHARS - suffix.Length)].TrimEnd() : wanted;
        return stem + suffix;
    }

    public async Task<string?> SetNameAsync(string userId, string wantedName, CancellationToken ct)
    {
        // Another server sharing the database may take the same name between the look-up and the
        // write; the unique key refuses it and the next try picks another suffix.
        for (int attempt = 0; ; attempt++)
        {
            try { return await WriteAsync((c, tx) => SetNameAsync(c, tx, userId, wantedName, ct), ct); }
            catch (DbException e) when (IsUniqueViolation(e) && attempt < 50) { }
        }
    }

    /// <summary>
    /// Keeps the wanted name, or the first numbered one that is free, with one query: every
    /// numbered form starts with the shortest stem, so the taken ones are the keys from that
    /// stem's key on. A form whose key does not start with it (normalisation can join a stem's
    /// last letter to what follows) is looked up alone.
    /// </summary>
    private async Task<string?> SetNameAsync(DbConnection c, DbTransaction tx, string userId, string wantedName, CancellationToken ct)
    {
        string shortest = wantedName;
        for (int digits = 1; digits <= SUFFIX_DIGITS; digits++)
        {
            string stem = Numbered(wantedName, (int)Math.Pow(10, digits - 1) + (digits == 1 ? 1 : 0));
            stem = stem[..^digits];
            if (stem.Length < shortest.Length) shortest = stem;
        }
        string prefix = Protocol.Limits.NameKey(shortest);
        var taken = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, owner) in await QueryAsync(c, tx, $"SELECT name_key, user_id FROM players WHERE {NameKeyRange}",
                     r => (S(r, 0), S(r, 1)), ct, ("lo", prefix), ("hi", prefix + "\U0010FFFF")))
            taken[key] = owner;
        int last = (int)Math.Pow(10, SUFFIX_DIGITS) - 1;
        for (int n = 1; n <= last; n++)
        {
            string name = Numbered(wantedName, n);
            string key = Protocol.Limits.NameKey(name);
            string? owner = key.StartsWith(prefix, StringComparison.Ordinal)
                ? taken.GetValueOrDefault(key)
                : await ScalarAsync(c, tx, "SELECT user_id FROM players WHERE name_key = @k", ct, ("k", key)) as string;
            if (owner != null && owner != userId) continue;
            await ExecAsync(c, tx,
                "INSERT INTO players (user_id, user_name, name_key, created_at) VALUES (@u, @n, @k, @now) " +
                "ON CONFLICT (user_id) DO UPDATE SET user_name = excluded.user_name, name_key = excluded.name_key", ct,
                ("u", userId), ("n", name), ("k", key), ("now", Now()));
            return name;
        }
        return null;
    }

    private static Task<int> EnsurePlayerAsync(DbConnection c, DbTransaction tx, string userId, long now, CancellationToken ct) =>
        ExecAsync(c, tx, "INSERT INTO players (user_id, user_name, name_key, created_at) VALUES (@u, NULL, NULL, @now) ON CONFLICT (user_id) DO NOTHING",
            ct, ("u", userId), ("now", now));

    public Task<FriendResult> AddFriendAsync(string userId, string friendName, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        var friend = await ScalarAsync(c, tx, "SELECT user_id FROM players WHERE name_key = @k", ct, ("k", Protocol.Limits.NameKey(friendName)));
        if (friend is not string friendId) return FriendResult.NoSuchPlayer;
        if (friendId == userId) return FriendResult.Self;
        await EnsurePlayerAsync(c, tx, userId, Now(), ct);
        var (one, two) = Pair(userId, friendId);
        int added = await ExecAsync(c, tx,
            "INSERT INTO friendships (user_one, user_two, created_at) VALUES (@a, @b, @now) ON CONFLICT (user_one, user_two) DO NOTHING", ct,
            ("a", one), ("b", two), ("now", Now()));
        return added == 1 ? FriendResult.Added : FriendResult.AlreadyFriends;
    }, ct);

    public Task<IReadOnlyList<Friendship>> GetFriendsAsync(string userId, CancellationToken ct) => ReadAsync(async c =>
        (IReadOnlyList<Friendship>)await QueryAsync(c, null,
            "SELECT f.id, p.user_id, p.user_name FROM friendships f " +
            "JOIN players p ON p.user_id = CASE WHEN f.user_one = @u THEN f.user_two ELSE f.user_one END " +
            "WHERE f.user_one = @u OR f.user_two = @u ORDER BY f.id",
            r => new Friendship(L(r, 0), S(r, 1), S(r, 2)), ct, ("u", userId)), ct);

    public Task<IReadOnlyList<Player>> FindPlayersAsync(string userId, int count, CancellationToken ct) => ReadAsync(async c =>
        (IReadOnlyList<Player>)await QueryAsync(c, null,
            "SELECT p.user_id, p.user_name FROM players p WHERE p.user_name IS NOT NULL AND p.user_id <> @u " +
            "AND NOT EXISTS (SELECT 1 FROM friendships f WHERE (f.user_one = @u AND f.user_two = p.user_id) OR (f.user_two = @u AND f.user_one = p.user_id)) " +
            "ORDER BY RANDOM() LIMIT @n",
            r => new Player(S(r, 0), S(r, 1)), ct, ("u", userId), ("n", count)), ct);

    // ---- friend challenges ----

    public async Task<int?> SendChallengesAsync(IReadOnlyList<NewFriendChallenge> challenges, CancellationToken ct)
    {
        if (challenges.Count == 0) return 0;
        return await WriteAsync<int?>(async (c, tx) =>
        {
            long now = Now();
            var rows = new List<(long friendship, NewFriendChallenge ch)>();
            foreach (var ch in challenges)
            {
                var (one, two) = Pair(ch.UserOne, ch.UserTwo);
                var friendship = await ScalarAsync(c, tx, "SELECT id FROM friendships WHERE user_one = @a AND user_two = @b", ct, ("a", one), ("b", two));
                if (friendship is null or DBNull) return null;
                var owner = await ScalarAsync(c, tx, "SELECT user_id FROM runs WHERE id = @id", ct, ("id", ch.ReplayId));
                if (owner is not string o || o != ch.UserOne) return null;
                rows.Add((Convert.ToInt64(friendship, System.Globalization.CultureInfo.InvariantCulture), ch));
            }
            foreach (var (friendship, ch) in rows)
            {
                // The friend has the turn: the challenge is theirs to take up.
                await ExecAsync(c, tx,
                    "INSERT INTO friend_challenges (friendship_id, user_one, user_two, active_user, replay_id, state, attempt_count, beat_count, last_change) " +
                    "VALUES (@f, @a, @b, @b, @r, 1, 0, 0, @now)", ct,
                    ("f", friendship), ("a", ch.UserOne), ("b", ch.UserTwo), ("r", ch.ReplayId), ("now", now));
            }
            return rows.Count;
        }, ct);
    }

    /// <summary>
    /// The turn is checked and handed back by one conditional UPDATE: of two answers to the same
    /// turn, on one server or two, the database lets exactly one change the row.
    /// </summary>
    public Task<UpdateResult> UpdateChallengeAsync(long challengeId, string userId, long replayId, int attemptCount, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        var owner = await ScalarAsync(c, tx, "SELECT user_id FROM runs WHERE id = @id", ct, ("id", replayId));
        // The game counts its lost tries itself and reports them with the win; the server takes
        // that count when it is plausible and counts at least this one try.
        int changed = await ExecAsync(c, tx,
            "UPDATE friend_challenges SET active_user = CASE WHEN user_one = @u THEN user_two ELSE user_one END, " +
            "state = CASE WHEN user_one = @u THEN 1 ELSE 0 END, replay_id = @r, " +
            "attempt_count = CASE WHEN @a > attempt_count + 1000 THEN attempt_count + 1000 WHEN @a > attempt_count THEN @a ELSE attempt_count + 1 END, " +
            "beat_count = beat_count + 1, last_change = @now WHERE id = @id AND active_user = @u AND @owner = @u", ct,
            ("u", userId), ("r", replayId), ("a", (long)attemptCount), ("now", Now()), ("id", challengeId), ("owner", owner as string ?? ""));
        if (changed == 1) return UpdateResult.Updated;
        var active = await ScalarAsync(c, tx, "SELECT active_user FROM friend_challenges WHERE id = @id", ct, ("id", challengeId));
        if (active is not string a) return UpdateResult.NoSuchChallenge;
        return a != userId ? UpdateResult.NotYourTurn : UpdateResult.NoSuchRun;
    }, ct);

    public Task<IReadOnlyList<FriendChallenge>> GetChallengesAsync(string userId, CancellationToken ct) => ReadAsync(async c =>
        (IReadOnlyList<FriendChallenge>)await QueryAsync(c, null,
            "SELECT fc.id, fc.user_one, fc.user_two, fc.active_user, fc.replay_id, fc.state, fc.attempt_count, fc.beat_count, " +
            "fc.friendship_id, fc.last_change, r.world_name FROM friend_challenges fc JOIN runs r ON r.id = fc.replay_id " +
            "WHERE fc.user_one = @u OR fc.user_two = @u ORDER BY fc.last_change DESC, fc.id DESC LIMIT 200",
            r => new FriendChallenge(L(r, 0), S(r, 1), S(r, 2), S(r, 3), L(r, 4), I(r, 5), I(r, 6), I(r, 7), L(r, 8),
                DateTimeOffset.FromUnixTimeMilliseconds(L(r, 9)), S(r, 10)), ct, ("u", userId)), ct);

    public Task<StoreCounts> CountAsync(CancellationToken ct) => ReadAsync(async c =>
    {
        async Task<long> Count(string sql) => Convert.ToInt64(await ScalarAsync(c, null, sql, ct), System.Globalization.CultureInfo.InvariantCulture);
        return new StoreCounts(
            await Count("SELECT COUNT(*) FROM runs"),
            await Count("SELECT COUNT(*) FROM analytics_batches"),
            await Count("SELECT COUNT(*) FROM analytics_events"),
            await Count("SELECT COUNT(*) FROM players"),
            await Count("SELECT COUNT(*) FROM players WHERE user_name IS NOT NULL"),
            await Count("SELECT COUNT(*) FROM friendships"),
            await Count("SELECT COUNT(*) FROM friend_challenges"));
    }, ct);
}
