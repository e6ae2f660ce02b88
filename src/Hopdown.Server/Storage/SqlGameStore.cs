using System.Data.Common;
using System.Reflection;

namespace Hopdown.Server.Storage;

/// <summary>
/// The store over plain ADO.NET. Every statement is parameterised; the two databases share the
/// statements and differ in their schema scripts, how a connection opens and how writers queue.
/// </summary>
public abstract class SqlGameStore : IGameStore
{
    private readonly TimeProvider m_time;

    protected SqlGameStore(TimeProvider time) { m_time = time; }

    /// <summary>The folder name of this dialect's schema scripts.</summary>
    protected abstract string Dialect { get; }
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);
    protected abstract bool IsUniqueViolation(DbException e);
    /// <summary>Held around every write transaction; SQLite takes one writer at a time.</summary>
    protected virtual ValueTask<IAsyncDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IAsyncDisposable?>(null);
    /// <summary>Held around the migration so several servers starting together migrate once.</summary>
    protected virtual Task LockMigrationAsync(DbConnection c, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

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
        await using var write = await EnterWriteAsync(ct);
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

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    protected static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteScalarAsync(ct);
    }

    private static async Task<List<T>> QueryAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<T>();
        while (await reader.ReadAsync(ct)) rows.Add(read(reader));
        return rows;
    }

    private async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> body, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await body(c);
    }

    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> body, CancellationToken ct)
    {
        await using var write = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var result = await body(c, tx);
        await tx.CommitAsync(ct);
        return result;
    }

    private static long L(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    private static int I(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    private static string S(DbDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetString(i);

    private static StoredRun ReadRun(DbDataReader r) => new(L(r, 0), S(r, 1), S(r, 2), I(r, 3), S(r, 4));
    private const string RUN_COLUMNS = "id, user_id, world_name, seed, body";

    private static (string one, string two) Pair(string a, string b) => string.CompareOrdinal(a, b) < 0 ? (a, b) : (b, a);

    // ---- runs ----

    public Task<long> InsertRunAsync(NewRun run, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        object? id = await ScalarAsync(c, tx,
            "INSERT INTO runs (user_id, world_name, seed, version, challenge_id, score, completion_state, game_mode, run_time, body, created_at) " +
            "VALUES (@u, @w, @s, @v, @c, @score, @state, @mode, @time, @body, @now) RETURNING id", ct,
            ("u", run.UserId), ("w", run.WorldName), ("s", run.Seed), ("v", run.Version), ("c", run.ChallengeId),
            ("score", run.Score), ("state", run.CompletionState), ("mode", run.GameMode), ("time", (double)run.RunTime),
            ("body", run.Json), ("now", Now()));
        return Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
    }, ct);

    public Task<StoredRun?> GetRunAsync(long id, CancellationToken ct) => ReadAsync(async c =>
        (await QueryAsync(c, null, $"SELECT {RUN_COLUMNS} FROM runs WHERE id = @id", ReadRun, ct, ("id", id))).FirstOrDefault(), ct);

    public Task<StoredRun?> GetRandomRunAsync(string world, int seed, CancellationToken ct) => ReadAsync(async c =>
        (await QueryAsync(c, null, $"SELECT {RUN_COLUMNS} FROM runs WHERE world_name = @w AND seed = @s ORDER BY RANDOM() LIMIT 1",
            ReadRun, ct, ("w", world), ("s", seed))).FirstOrDefault(), ct);

    public async Task<IReadOnlyList<StoredRun>> FindRunsAsync(string world, int seed, string version, IReadOnlyList<int> completionStates, int limit, CancellationToken ct)
    {
        if (completionStates.Count == 0) return [];
        // One fixed parameter per completion state; a state not asked for is -1, which no run has.
        var args = new List<(string, object?)> { ("w", world), ("s", seed), ("v", version), ("n", limit) };
        for (int i = 0; i < Protocol.Limits.COMPLETION_STATES; i++)
            args.Add(("cs" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), completionStates.Contains(i) ? i : -1));
        const string sql = $"SELECT {RUN_COLUMNS} FROM runs WHERE world_name = @w AND seed = @s AND version = @v " +
                           "AND completion_state IN (@cs0, @cs1, @cs2, @cs3, @cs4, @cs5, @cs6) ORDER BY id DESC LIMIT @n";
        return await ReadAsync(async c => (IReadOnlyList<StoredRun>)await QueryAsync(c, null, sql, ReadRun, ct, args.ToArray()), ct);
    }

    public Task<IReadOnlyList<StoredRun>> GetChallengersAsync(string challengeId, string exceptUser, int count, CancellationToken ct) => ReadAsync(async c =>
        (IReadOnlyList<StoredRun>)await QueryAsync(c, null,
            "WITH best AS (SELECT id, user_id, world_name, seed, body, " +
            "ROW_NUMBER() OVER (PARTITION BY user_id ORDER BY score DESC, id) AS rn FROM runs WHERE challenge_id = @c AND user_id <> @u) " +
            $"SELECT {RUN_COLUMNS} FROM best WHERE rn = 1 ORDER BY RANDOM() LIMIT @n",
            ReadRun, ct, ("c", challengeId), ("u", exceptUser), ("n", count)), ct);

    public Task<IReadOnlyList<BoardEntry>> GetLeaderboardAsync(string challengeId, string userId, int size, CancellationToken ct) => ReadAsync(async c =>
        (IReadOnlyList<BoardEntry>)await QueryAsync(c, null,
            "WITH best AS (SELECT id, user_id, score, body, " +
            "ROW_NUMBER() OVER (PARTITION BY user_id ORDER BY score DESC, id) AS rn FROM runs WHERE challenge_id = @c), " +
            "ranked AS (SELECT user_id, body, ROW_NUMBER() OVER (ORDER BY score DESC, id) AS place FROM best WHERE rn = 1) " +
            "SELECT place, user_id, body FROM ranked WHERE place <= @n OR user_id = @u ORDER BY place",
            r => new BoardEntry(I(r, 0), S(r, 1), S(r, 2)), ct, ("c", challengeId), ("u", userId), ("n", size)), ct);

    // ---- analytics ----

    public Task<long> InsertAnalyticsAsync(IReadOnlyList<NewEvent> events, int rejected, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        long batch = Convert.ToInt64(await ScalarAsync(c, tx,
            "INSERT INTO analytics_batches (received_at, accepted, rejected) VALUES (@now, @a, @r) RETURNING id", ct,
            ("now", Now()), ("a", events.Count), ("r", rejected)), System.Globalization.CultureInfo.InvariantCulture);
        if (events.Count == 0) return batch;
        await using var cmd = Command(c, tx, "INSERT INTO analytics_events (batch_id, user_id, type, body) VALUES (@b, @u, @t, @body)",
            [("b", batch), ("u", ""), ("t", ""), ("body", "")]);
        await cmd.PrepareAsync(ct);
        foreach (var e in events)
        {
            cmd.Parameters[1].Value = e.UserId;
            cmd.Parameters[2].Value = e.Type;
            cmd.Parameters[3].Value = e.Json;
            await cmd.ExecuteNonQueryAsync(ct);
        }
        return batch;
    }, ct);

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

    public async Task<string> SetNameAsync(string userId, string wantedName, CancellationToken ct)
    {
        // Another server sharing the database may take the same name between the look-up and the
        // write; the unique key refuses it and the next try picks another suffix.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return await WriteAsync(async (c, tx) =>
                {
                    for (int n = 1; n < 100_000; n++)
                    {
                        string suffix = n == 1 ? "" : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                        string stem = wantedName.Length + suffix.Length > Protocol.Limits.NAME_CHARS
                            ? wantedName[..(Protocol.Limits.NAME_CHARS - suffix.Length)].TrimEnd() : wantedName;
                        string name = stem + suffix;
                        string key = name.ToLowerInvariant();
                        var owner = await ScalarAsync(c, tx, "SELECT user_id FROM players WHERE name_key = @k", ct, ("k", key));
                        if (owner is string o && o != userId) continue;
                        await ExecAsync(c, tx,
                            "INSERT INTO players (user_id, user_name, name_key, created_at) VALUES (@u, @n, @k, @now) " +
                            "ON CONFLICT (user_id) DO UPDATE SET user_name = excluded.user_name, name_key = excluded.name_key", ct,
                            ("u", userId), ("n", name), ("k", key), ("now", Now()));
                        return name;
                    }
                    throw new InvalidOperationException("no free name left for " + wantedName);
                }, ct);
            }
            catch (DbException e) when (IsUniqueViolation(e) && attempt < 50) { }
        }
    }

    private static Task<int> EnsurePlayerAsync(DbConnection c, DbTransaction tx, string userId, long now, CancellationToken ct) =>
        ExecAsync(c, tx, "INSERT INTO players (user_id, user_name, name_key, created_at) VALUES (@u, NULL, NULL, @now) ON CONFLICT (user_id) DO NOTHING",
            ct, ("u", userId), ("now", now));

    public Task<FriendResult> AddFriendAsync(string userId, string friendName, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        var friend = await ScalarAsync(c, tx, "SELECT user_id FROM players WHERE name_key = @k", ct, ("k", friendName.ToLowerInvariant()));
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

    public Task<UpdateResult> UpdateChallengeAsync(long challengeId, string userId, long replayId, int attemptCount, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        var rows = await QueryAsync(c, tx, "SELECT user_one, user_two, active_user, attempt_count FROM friend_challenges WHERE id = @id",
            r => (one: S(r, 0), two: S(r, 1), active: S(r, 2), attempts: I(r, 3)), ct, ("id", challengeId));
        if (rows.Count == 0) return UpdateResult.NoSuchChallenge;
        var row = rows[0];
        if (row.active != userId) return UpdateResult.NotYourTurn;
        var owner = await ScalarAsync(c, tx, "SELECT user_id FROM runs WHERE id = @id", ct, ("id", replayId));
        if (owner is not string o || o != userId) return UpdateResult.NoSuchRun;
        string next = row.one == userId ? row.two : row.one;
        // The game counts its lost tries itself and reports them with the win; the server takes
        // that count when it is plausible and counts at least this one try.
        long attempts = Math.Clamp((long)attemptCount, row.attempts + 1L, row.attempts + 1000L);
        await ExecAsync(c, tx,
            "UPDATE friend_challenges SET active_user = @next, replay_id = @r, state = @state, attempt_count = @a, " +
            "beat_count = beat_count + 1, last_change = @now WHERE id = @id", ct,
            ("next", next), ("r", replayId), ("state", next == row.one ? 0 : 1), ("a", (int)Math.Min(attempts, int.MaxValue)),
            ("now", Now()), ("id", challengeId));
        return UpdateResult.Updated;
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
