/*
 * Puts generated load on a server and returns 0 if the store holds what the server acknowledged, 1
 * if not. RunAsync prepares a temporary store and a child process, and LoadAsync sends the phases
 * through RunPhaseAsync, prints the figures and ends in CheckAsync. The request lambdas raise the
 * acknowledged counters once a reply has arrived, and CheckAsync compares the store with those
 * counters, so a new kind of write has to be counted as well. BareAsync then reuses the phase
 * names to compare rates. Counters and phases are not reset, so an instance serves one RunAsync
 * call.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Hopdown.Server;
using Hopdown.Server.Storage;
using Npgsql;

namespace Hopdown.ServerLoad;

/// <summary>
/// One load test: a fresh store, the server as a child process, then phases of requests from
/// concurrent clients (analytics batches, run uploads, board reads with many runs stored), the
/// same writes against a bare endpoint for comparison, and a count of the store against what
/// was acknowledged.
/// </summary>
public sealed class LoadRun(LoadOptions options)
{
    private const string VERSION = "0.0.1";
    private const string SECRET_HEADER = "Hopdown-Install-Secret";
    private const string RUN_KEY_HEADER = "Hopdown-Run-Key";
    /// <summary>Runs each board player uploads: the board has this many times fewer players than runs.</summary>
    private const int RUNS_PER_BOARD_PLAYER = 10;

    /// <summary>
    /// Each of the load's clients sends far more than a player would (and with --one-address they
    /// all share one address), so the per-address and per-install limits are raised; the limiters still run.
    /// </summary>
    private static readonly string[] s_raisedLimits =
    [
        "--Hopdown:Limits:RequestsPerAddressPerMinute=100000000", "--Hopdown:Limits:AddressBurst=1000000",
        "--Hopdown:Limits:RequestsPerInstallPerMinute=100000000", "--Hopdown:Limits:InstallBurst=1000000",
        "--Hopdown:Limits:ConcurrentRequestsPerAddress=1000", "--Hopdown:Limits:NewIdsPerAddressPerHour=10000000",
    ];

    /// <param name="CpuMs">CPU time the server process spent per request, when it runs apart from the clients (0 otherwise).</param>
    private sealed record Phase(string Name, int Requests, int Failed, double Seconds, double P50, double P99, double Max, double CpuMs = 0)
    {
        /// <summary>
        /// Failed requests count here too: 3,000 requests in 6 s give 500, however many of them
        /// failed.
        /// </summary>
        public double Rate => Requests / Seconds;
    }

    /// <summary>
    /// Clients add to this at the same time. Keeping the ids, not just a count, lets the check look
    /// up each run by itself.
    /// </summary>
    private readonly ConcurrentBag<long> m_acknowledgedRuns = new();
    private int m_acknowledgedBatches;
    private int m_acknowledgedUploads;
    /// <summary>
    /// Set once by the client that kills the server and read by the others in their loops, hence
    /// volatile. It stays set, so no later phase sends anything.
    /// </summary>
    private volatile bool m_killed;

    public async Task<int> RunAsync()
    {
        // Resolved before anything is created, so a missing build throws without leaving a folder
        // or schema behind.
        string dll = options.ServerDll ?? FindServerDll();
        string folder = Directory.CreateTempSubdirectory("hopdown-load-").FullName;
        // BareAsync adds its schema to this same list, so the finally block below drops both.
        var schemas = new List<string>();
        var settings = new List<string>(s_raisedLimits) { "--Hopdown:DataFolder=" + folder };
        string? pg = null;
        if (options.Db == "postgres")
        {
            schemas.Add(await CreateSchemaAsync(options.Postgres!));
            // The search path sends unqualified table names to the new schema, which keeps the
            // load apart from whatever else the database holds.
            pg = new NpgsqlConnectionStringBuilder(options.Postgres) { SearchPath = schemas[0] }.ConnectionString;
            settings.Add("--ConnectionStrings:Postgres=" + pg);
        }
        // Chosen once, because the restart after a kill uses the same port and settings.
        int port = ServerProcess.FreeLoopbackPort();
        Console.WriteLine($"== load: {options.Db}, {options.Clients} clients; {options.Batches} analytics batches of {options.EventsPerBatch} events, " +
                          $"{options.Runs} uploads{(options.Kill ? ", kill -9 half-way through the uploads" : $", then {options.Reads} reads with {options.BoardRuns} runs stored")}; " +
                          $"server on 127.0.0.1:{port}");
        try
        {
            var server = await ServerProcess.StartAsync(dll, port, settings, TimeSpan.FromSeconds(60));
            int result;
            // The server is stopped before the bare endpoint is measured, so the two do not
            // compete for the machine, and before its store is removed.
            try { result = await LoadAsync(server, settings, dll, port, folder, pg); }
            finally { server.Dispose(); }
            // Runs after a passed check, and its rates do not change the returned result.
            if (result == 0 && options.Bare && !options.Kill) await BareAsync(schemas);
            return result;
        }
        finally
        {
            foreach (var schema in schemas) await DropSchemaAsync(options.Postgres!, schema);
            // A folder that cannot be deleted yet is left behind, so that cleaning up does not
            // hide the result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A field rather than a local, because BareAsync looks up the server's phases by name after
    /// LoadAsync has returned.
    /// </summary>
    private readonly List<Phase> m_serverPhases = new();

    private async Task<int> LoadAsync(ServerProcess server, List<string> settings, string dll, int port, string folder, string? pg)
    {
        using var http = new LoadClients(server.Address, options.Clients, !options.OneAddress);
        Console.WriteLine(http.SpreadsAddresses ? "== each client connects from an address of its own (127.0.0.2 on)" : "== every client connects from 127.0.0.1");
        // Set before the first phase, since RunPhaseAsync reads the CPU time before and after its
        // requests.
        m_serverCpu = () => server.Cpu;
        // World and seed come from the running server, so the generated uploads are for the
        // challenge it is offering.
        var (world, seed) = await TodayAsync(http[0]);
        // One limit for the warm-up and all the phases together. The store check takes no token,
        // so it still runs to its end after a stop.
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(options.TimeLimitSeconds));
        await WarmUpAsync(http, world, seed, deadline.Token);

        m_serverPhases.Add(await RunPhaseAsync("analytics", options.Batches, deadline.Token, async (client, n) =>
        {
            var r = JsonDocument.Parse(await PostAsync(http[client], "InsertAnalytics.php", Batch($"load-{client}", n), $"load-{client}", null, deadline.Token)).RootElement;
            // A batch counts when all its events were accepted, because the check multiplies
            // batches by EventsPerBatch. With 20 events, 19 accepted and 1 rejected is a failure
            // and is not counted.
            bool ok = r.GetProperty("m_accepted").GetInt32() == options.EventsPerBatch && r.GetProperty("m_rejected").GetInt32() == 0;
            if (ok) Interlocked.Increment(ref m_acknowledgedBatches);
            return ok;
        }));

        // Half-way through this phase's uploads; the warm-up's are counted too.
        int killAt = m_acknowledgedUploads + options.Runs / 2;
        // If the warm-up left 5,000 uploads and this phase has 2,000, killAt is 6,000, and the
        // 1,000th upload acknowledged here triggers the kill.
        m_serverPhases.Add(await RunPhaseAsync("uploads", options.Runs, deadline.Token, async (client, n) =>
        {
            // A client that took its number just before the kill stops here without sending, and
            // the request counts as failed.
            if (m_killed) return false;
            string run = Run($"load-{client}", world, seed, n);
            long id = IdOf(await PostAsync(http[client], "InsertScript.php", run, $"load-{client}", "u" + n, deadline.Token));
            // Reached once the reply has given an id. An error status or a reply without
            // m_replayID throws first, leaving both the bag and the counter unchanged.
            m_acknowledgedRuns.Add(id);
            // Interlocked.Increment hands each client a different value, so a single client sees
            // killAt and the kill happens once.
            if (Interlocked.Increment(ref m_acknowledgedUploads) == killAt && options.Kill && !m_killed)
            {
                // Set before the kill, so the other clients leave their loops instead of sending
                // more requests to a dead process.
                m_killed = true;
                server.KillHard();
                Console.WriteLine($"== killed the server (SIGKILL, pid {server.Id}) after {killAt} acknowledged uploads");
            }
            return true;
        }));

        // Needs a live server, so a kill run skips both the fill and the reads.
        if (!options.Kill && options.BoardRuns > 0)
        {
            // The boards' players: each uploads its runs of the challenge, so the board holds one best run per player.
            int more = Math.Max(0, options.BoardRuns - m_acknowledgedUploads);
            // With 20,000 runs wanted and 7,000 uploaded, 13,000 are added for 1,300 players. The
            // minimum of 1 keeps n % players valid when there is little or nothing to add.
            int players = Math.Max(1, more / RUNS_PER_BOARD_PLAYER);
            var fill = await RunPhaseAsync("board fill", more, deadline.Token, async (client, n) =>
            {
                string user = $"board-{n % players}";
                // The multiplication scatters the scores instead of letting them climb with n: Run
                // takes the value modulo 500, so n = 1 scores 419 and n = 2 scores 338.
                m_acknowledgedRuns.Add(IdOf(await PostAsync(http[client], "InsertScript.php", Run(user, world, seed, n * 7919 % 100_000), user, "b" + n, deadline.Token)));
                Interlocked.Increment(ref m_acknowledgedUploads);
                return true;
            });
            m_serverPhases.Add(fill);
            // Each client reads its replies into a buffer of its own and looks at their bytes, not
            // at decoded text: the load client's own work stays small beside the server's.
            var buffers = new byte[options.Clients][];
            // Each client touches its own slot and has one request open at a time, so the buffers
            // need no lock.
            for (int i = 0; i < buffers.Length; i++) buffers[i] = new byte[512 * 1024];
            m_serverPhases.Add(await RunPhaseAsync("board reads", options.Reads, deadline.Token, async (client, n) =>
            {
                string user = $"board-{n % players}";
                // Even numbers read the leaderboards, odd ones the challenge, so the phase's
                // figures mix the two.
                if (n % 2 == 0)
                {
                    var board = (await PostIntoAsync(http[client], "GetLeaderboards.php", $$"""{"m_version":"{{VERSION}}","m_userID":"{{user}}"}""", buffers, client, deadline.Token)).Span;
                    // The last ranked object is taken as the player's own entry. A reply such as
                    // [[{...}],{"rank":12,...}] passes; an empty first list, a missing own entry
                    // or a rank of -1 fails. Testing own > 0 first keeps the slice from starting
                    // at -1.
                    int own = board.LastIndexOf(",{\"rank\":"u8);
                    return board.StartsWith("[[{"u8) && own > 0 && !board[own..].StartsWith(",{\"rank\":-1"u8) && board.EndsWith("}]"u8);
                }
                var challenge = await PostIntoAsync(http[client], "GetChallenge.php",
                    $$"""{"m_userID":"{{user}}","m_version":"{{VERSION}}","m_lastChallengeID":"","m_highScore":0,"m_requestChallenge":true,"m_challengers":[]}""", buffers, client, deadline.Token);
                // The opening brace demands at least one challenger, so an empty array counts as a
                // failed read.
                return challenge.Span.IndexOf("\"m_challengers\":[{"u8) >= 0;
            }));
        }
        if (deadline.IsCancellationRequested) Console.WriteLine($"== stopped at the time limit of {options.TimeLimitSeconds} s");
        Report("server", m_serverPhases);

        ServerProcess? restarted = null;
        try
        {
            if (options.Kill)
            {
                // The restart comes before the check, so the store is examined after the new
                // process has opened it and begun to answer.
                restarted = await ServerProcess.StartAsync(dll, port, settings, TimeSpan.FromSeconds(60));
                Console.WriteLine("== restarted the server on the same store");
            }
            return await CheckAsync(folder, pg, restarted);
        }
        finally { restarted?.Dispose(); }
    }

    /// <summary>
    /// A few of each request first, counted in the store check but not in the figures, so the
    /// figures are of a running server rather than of its first compilations.
    /// </summary>
    private async Task WarmUpAsync(LoadClients http, string world, int seed, CancellationToken ct)
    {
        // The runtime recompiles a hot method with what it has seen only after a while (tiered
        // compilation): 3,000 requests left the server at ~0.9 ms of CPU per analytics batch where a
        // long run settles at ~0.6, so the short default phases measured its start-up.
        const int n = WARM_UP_REQUESTS;
        // The returned figures are dropped. Of 15,000 requests a third each are batches, uploads
        // and board reads, so with no failures 5,000 batches and 5,000 uploads are acknowledged.
        await RunPhaseAsync("warm-up", n, ct, async (client, i) =>
        {
            string user = $"warm-{client}";
            switch (i % 3)
            {
                case 0:
                    // These numbers start at 1,000,000 where the measured batches start at 0,
                    // which keeps the two ranges of event counts apart.
                    await PostAsync(http[client], "InsertAnalytics.php", Batch(user, 1_000_000 + i), user, null, ct);
                    Interlocked.Increment(ref m_acknowledgedBatches);
                    break;
                case 1:
                    m_acknowledgedRuns.Add(IdOf(await PostAsync(http[client], "InsertScript.php", Run(user, world, seed, i), user, "w" + i, ct)));
                    Interlocked.Increment(ref m_acknowledgedUploads);
                    break;
                default:
                    await PostAsync(http[client], "GetLeaderboards.php", $$"""{"m_version":"{{VERSION}}","m_userID":"{{user}}"}""", null, null, ct);
                    break;
            }
            return true;
        });
        // Must be read before the analytics phase starts adding to the same counter.
        m_warmBatches = m_acknowledgedBatches;
    }

    /// <summary>
    /// Lets the check demand an exact total: 5,000 warm-up batches and 2,000 measured ones must
    /// make 7,000.
    /// </summary>
    private int m_warmBatches;
    /// <summary>
    /// Shared with BareAsync, which splits the same number between batches and uploads and sends no
    /// reads.
    /// </summary>
    private const int WARM_UP_REQUESTS = 15_000;

    /// <summary>The same analytics and upload phases against the bare endpoint, and the server's rates over its.</summary>
    private async Task BareAsync(List<string> schemas)
    {
        string folder = Directory.CreateTempSubdirectory("hopdown-load-bare-").FullName;
        string? pg = null;
        if (options.Db == "postgres")
        {
            // Added to the caller's list at once, so RunAsync drops the schema even if the rest of
            // this method throws.
            schemas.Add(await CreateSchemaAsync(options.Postgres!));
            pg = new NpgsqlConnectionStringBuilder(options.Postgres) { SearchPath = schemas[^1] }.ConnectionString;
        }
        try
        {
            // Declared inside the try, so the endpoint is disposed before the finally block
            // deletes its folder.
            await using var bare = await BareEndpoint.StartAsync(folder, pg);
            // The bare endpoint shares this process with the clients, so its CPU time cannot be
            // told apart. Without a source the figure stays 0 and Report omits it.
            m_serverCpu = null;
            using var http = new LoadClients(bare.Address, options.Clients, !options.OneAddress);
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(options.TimeLimitSeconds));
            // Warmed up as the server was, so both are measured running rather than starting.
            await RunPhaseAsync("warm-up", WARM_UP_REQUESTS, deadline.Token, async (client, n) => n % 2 == 0
                ? (await PostAsync(http[client], "InsertAnalytics.php", Batch($"warm-{client}", 1_000_000 + n), null, null, deadline.Token)).Length > 0
                : IdOf(await PostAsync(http[client], "InsertScript.php", Run($"warm-{client}", "Meadow", 1, n), null, null, deadline.Token)) > 0);
            // The elements are awaited in order, so uploads start after analytics has finished.
            // The names must equal those in LoadAsync, or the comparison below finds no partner.
            var phases = new List<Phase>
            {
                await RunPhaseAsync("analytics", options.Batches, deadline.Token, async (client, n) =>
                    (await PostAsync(http[client], "InsertAnalytics.php", Batch($"load-{client}", n), null, null, deadline.Token)).Length > 0),
                await RunPhaseAsync("uploads", options.Runs, deadline.Token, async (client, n) =>
                    IdOf(await PostAsync(http[client], "InsertScript.php", Run($"load-{client}", "Meadow", 1, n), null, null, deadline.Token)) > 0),
            };
            Report("bare endpoint, same rows, in this process", phases);
            // A server at 600 requests/s against a bare endpoint at 1,200 prints 0.50.
            foreach (var b in phases)
                if (m_serverPhases.FirstOrDefault(s => s.Name == b.Name) is { } s)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"== {b.Name}: the server does {s.Rate / b.Rate:F2} times the bare endpoint's requests/s"));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Runs <paramref name="count"/> requests from the clients, each client taking the next number as it is free.</summary>
    /// <summary>The server process's CPU time so far; on a shared machine a steadier figure than its rates.</summary>
    private Func<TimeSpan>? m_serverCpu;

    /// <summary>
    /// Each client sends one request at a time and takes the next number from a shared counter, so
    /// a fast client does more of the work. The phase ends at count, at the deadline or at the
    /// kill, whichever comes first.
    /// </summary>
    private async Task<Phase> RunPhaseAsync(string name, int count, CancellationToken deadline, Func<int, int, Task<bool>> request)
    {
        var samples = new ConcurrentBag<double>();
        // Starts at -1 because Interlocked.Increment returns the new value, which makes the first
        // number 0.
        int next = -1, failed = 0;
        var cpu = m_serverCpu;
        var cpuBefore = cpu?.Invoke() ?? TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, options.Clients).Select(client => Task.Run(async () =>
        {
            int n;
            // The stop conditions come first, so no number is taken after a stop. With 8 clients
            // and a count of 100, next ends at 107, but numbers from 100 on are not sent.
            while (!deadline.IsCancellationRequested && !m_killed && (n = Interlocked.Increment(ref next)) < count)
            {
                var t = Stopwatch.StartNew();
                bool ok;
                // These exceptions cover failed connections, cancelled requests and replies of an
                // unexpected shape, and each counts as one failed request. Another type ends the
                // phase through Task.WhenAll.
                try { ok = await request(client, n); }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException)
                {
                    ok = false;
                }
                // Failed requests are timed as well, so the percentiles and the request count
                // cover them.
                samples.Add(t.Elapsed.TotalMilliseconds);
                if (!ok) Interlocked.Increment(ref failed);
            }
        })));
        clock.Stop();
        // After a kill the process reports zero CPU time, and the difference would be negative, so
        // the figure is left at 0.
        double cpuMs = cpu == null || m_killed ? 0 : (cpu() - cpuBefore).TotalMilliseconds;
        // Percentile needs ascending order, and the last element serves as the maximum.
        var ms = samples.Order().ToArray();
        // With no samples there is no last element and nothing to divide by, so an empty phase
        // gets zeros.
        return ms.Length == 0
            ? new Phase(name, 0, 0, clock.Elapsed.TotalSeconds, 0, 0, 0)
            : new Phase(name, ms.Length, failed, clock.Elapsed.TotalSeconds, Percentile(ms, 0.50), Percentile(ms, 0.99), ms[^1], cpuMs / ms.Length);
    }

    private static void Report(string title, List<Phase> phases)
    {
        Console.WriteLine($"== {title}:");
        foreach (var p in phases)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"   {p.Name,-12} n={p.Requests,6} in {p.Seconds,6:F1} s: {p.Rate,7:F0} requests/s  p50 {p.P50,6:F1} ms  p99 {p.P99,6:F1} ms  max {p.Max,7:F1} ms  failed {p.Failed}{(p.CpuMs > 0 ? string.Create(CultureInfo.InvariantCulture, $"  server CPU {p.CpuMs:F3} ms/request") : "")}"));
    }

    private async Task<int> CheckAsync(string folder, string? pg, ServerProcess? restarted)
    {
        // Opens the store directly instead of asking the server, so the counts show what was
        // really written. A null pg means the SQLite store in the folder.
        await using IGameStore store = pg != null ? new PostgresGameStore(pg, new PostgresSettings(), TimeProvider.System) : new SqliteGameStore(folder, TimeProvider.System);
        var counts = await store.CountAsync(default);
        int batches = m_acknowledgedBatches, uploads = m_acknowledgedUploads;
        var missing = new List<long>();
        foreach (long id in m_acknowledgedRuns)
            if (await store.GetRunAsync(id, default) == null) missing.Add(id);
        if (restarted != null)
        {
            // The restarted server itself must hand back every acknowledged run too.
            using var http = new HttpClient { BaseAddress = restarted.Address };
            // Asks for at most 50 of the ids, one request each; the loop above has already looked
            // up all of them in the store.
            foreach (long id in m_acknowledgedRuns.Take(50))
                if (!(await PostAsync(http, "GetReplay.php", $$"""{"m_replayID":{{id}}}""", null, null)).Contains("\"m_replayData\"", StringComparison.Ordinal)) missing.Add(id);
        }
        Console.WriteLine($"== store: {counts.Runs} runs, {counts.AnalyticsBatches} analytics batches, {counts.AnalyticsEvents} events");
        Console.WriteLine($"== acknowledged: {uploads} uploads, {batches} batches ({(long)batches * options.EventsPerBatch} events)");
        bool good;
        if (options.Kill)
        {
            // Requests in flight at the kill may have committed without their reply arriving: the
            // store may hold more than was acknowledged, never less.
            good = missing.Count == 0 && counts.Runs >= uploads && counts.AnalyticsBatches >= batches
                   && counts.AnalyticsEvents == counts.AnalyticsBatches * options.EventsPerBatch;
            // With 6,000 uploads acknowledged and 6,005 runs stored, 5 were committed without
            // their reply being counted.
            Console.WriteLine($"== kill check: {uploads - missing.Count} of {uploads} acknowledged uploads found after the restart; " +
                              $"{counts.Runs - uploads} runs committed but not acknowledged (in flight at the kill)");
        }
        else
        {
            // Without a kill the numbers must match exactly, and all planned batches must have
            // been acknowledged, so a failed batch or a stop at the time limit during analytics
            // fails the run. Uploads have a lower bound because they include the warm-up and the
            // board fill.
            good = missing.Count == 0 && counts.Runs == uploads && counts.AnalyticsBatches == batches
                   && counts.AnalyticsEvents == (long)batches * options.EventsPerBatch
                   && batches == options.Batches + m_warmBatches && uploads >= options.Runs;
        }
        Console.WriteLine(good ? "== PASS: nothing acknowledged was lost" : $"== FAIL: {missing.Count} acknowledged runs missing, or the counts differ");
        return good ? 0 : 1;
    }

    /// <summary>
    /// Nearest rank: for 5 samples p50 gives ceil(2.5) - 1 = index 2, the middle one, and p99 gives
    /// index 4, the largest. The array must be sorted and not empty.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// Throws when the reply is not JSON or has no id, which RunPhaseAsync turns into a failed
    /// request.
    /// </summary>
    private static long IdOf(string reply) => JsonDocument.Parse(reply).RootElement.GetProperty("m_replayID").GetInt64();

    /// <summary>
    /// Called outside RunPhaseAsync, so a failure here ends the load instead of being counted.
    /// </summary>
    private static async Task<(string world, int seed)> TodayAsync(HttpClient http)
    {
        var challenge = JsonDocument.Parse(await PostAsync(http, "GetChallenge.php",
            $$"""{"m_userID":"load","m_version":"{{VERSION}}","m_lastChallengeID":"","m_highScore":0,"m_requestChallenge":false,"m_challengers":[]}""", null, null)).RootElement;
        return (challenge.GetProperty("m_world").GetString()!, challenge.GetProperty("m_seed").GetInt32());
    }

    /// <summary>The secret the load's player <paramref name="user"/> holds.</summary>
    private static string SecretOf(string user) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes("load install " + user))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Sends the JSON as the form field "data" and returns the reply text. A null user or runKey
    /// leaves out that header, and a status outside the 2xx range throws.
    /// </summary>
    private static async Task<string> PostAsync(HttpClient http, string script, string data, string? user, string? runKey, CancellationToken ct = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, script) { Content = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", data)]) };
        // The secret is derived from the name, so a player presents the same one on each request
        // without it being stored.
        if (user != null) request.Headers.Add(SECRET_HEADER, SecretOf(user));
        if (runKey != null) request.Headers.Add(RUN_KEY_HEADER, runKey);
        using var response = await http.SendAsync(request, ct);
        string text = await response.Content.ReadAsStringAsync(ct);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"{script}: {(int)response.StatusCode} {text}");
        return text;
    }

    /// <summary>A read's reply in the client's own buffer (grown when too small), without decoding it.</summary>
    private static async Task<ReadOnlyMemory<byte>> PostIntoAsync(HttpClient http, string script, string data, byte[][] buffers, int client, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, script) { Content = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", data)]) };
        // Returns once the headers are in, so the body goes straight into the client's buffer
        // instead of being buffered by HttpClient first.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"{script}: {(int)response.StatusCode}");
        await using var body = await response.Content.ReadAsStreamAsync(ct);
        int n = 0;
        while (true)
        {
            // Doubles a full buffer, 512 KiB to 1 MiB, keeping what was read. It must come before
            // the read: reading into zero free bytes returns 0, which would look like the end of
            // the body.
            if (n == buffers[client].Length) Array.Resize(ref buffers[client], n * 2);
            int read = await body.ReadAsync(buffers[client].AsMemory(n), ct);
            // A view of the client's buffer, not a copy, so it holds until that client's next
            // read.
            if (read == 0) return buffers[client].AsMemory(0, n);
            n += read;
        }
    }

    /// <summary>
    /// Built once, as all runs carry the same moves. 300 two-byte and 300 one-byte characters make
    /// 900 bytes, or 1,200 Base64 characters after the prefix.
    /// </summary>
    private static readonly string s_moves = "HOP" + Convert.ToBase64String(Encoding.UTF8.GetBytes(new string('\u0085', 300) + new string('\u0003', 300)));

    /// <summary>
    /// n affects the score alone, as n % 500: upload 1,234 scores 234, in both m_score fields. The
    /// invariant culture keeps number formatting independent of the machine.
    /// </summary>
    private static string Run(string user, string world, int seed, int n) => string.Create(CultureInfo.InvariantCulture,
        $$"""{"m_replayData":"{{s_moves}}","m_randomSeed":{{seed}},"m_worldIndex":-1,"m_worldName":"{{world}}","m_startPos":{"x":20.0,"y":-3.5,"z":0.0},"m_worldOffset":{"x":0.0,"y":0.0,"z":0.0},"m_version":"{{VERSION}}","m_userID":"{{user}}","m_hat":"Crown","m_hatTwo":"","m_hatThree":"","m_costume":"Fox","m_runTime":42.25,"m_reviveFrame":-1,"m_score":{{n % 500}},"m_maxGhostSize":2,"m_rabbitsCaught":1,"m_rabbitsAggroed":3,"m_sessionCount":4,"m_runCount":9,"m_worldsCompleted":2,"m_ghostsKilled":0,"m_keysTouched":1,"m_chestsUnlocked":0,"m_controlType":0,"m_hatPerkOneLevel":1,"m_hatPerkTwoLevel":0,"m_isSmall":true,"m_highestScore":true,"m_displayName":"","m_deathCause":1,"m_completionState":2,"m_gameMode":3,"m_scorePairs":[{"m_count":2,"m_score":{{n % 500}},"m_scoresList":[10,20],"m_conditionType":5}]}""");

    /// <summary>
    /// Event counts run on from batch to batch: with 20 events each, batch 3 holds 60 to 79, so a
    /// user's batches do not overlap.
    /// </summary>
    private string Batch(string user, int n)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < options.EventsPerBatch; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $$"""{"m_userID":"{{user}}","m_versionID":"{{VERSION}}","m_type":"GameEvent","m_locationName":"Meadow","m_sessionCount":1,"m_runCount":2,"m_locationCount":3,"m_eventOffline":false,"m_eventCount":{{n * options.EventsPerBatch + i}},"m_clientTime":"2026-06-15 10:00:00.000000","m_gameMode":0,"m_eventObject":"Player","m_event":"Jump","m_levelTime":1.5,"m_progress":0.25,"m_eventValue":1,"m_score":10}"""));
        }
        return sb.Append(']').ToString();
    }

    private static string FindServerDll()
    {
        // Climbs from the tool's own output folder to the first parent holding the solution file,
        // so the working directory does not matter.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hopdown.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("the repository root was not found; give --server");
        // Configuration and target framework are fixed in this path, so a change of either in the
        // server project has to be repeated here.
        string dll = Path.Combine(dir.FullName, "src", "Hopdown.Server", "bin", "Release", "net10.0", "Hopdown.Server.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException($"{dll} is missing: build the server first (dotnet build src/Hopdown.Server -c Release)");
        return dll;
    }

    private static async Task<string> CreateSchemaAsync(string cs)
    {
        // 37 lowercase letters, digits and an underscore: within PostgreSQL's 63-byte limit for
        // names and valid without quotes.
        string schema = "load_" + Guid.NewGuid().ToString("N");
        await using var c = new NpgsqlConnection(cs);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("CREATE SCHEMA " + schema, c); // a generated name
        await cmd.ExecuteNonQueryAsync();
        return schema;
    }

    private static async Task DropSchemaAsync(string cs, string schema)
    {
        // Closes this process's idle pooled connections first, so none stays open to a schema that
        // is gone.
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(cs);
        await c.OpenAsync();
        // CASCADE takes the tables along with the schema, and IF EXISTS lets a missing one pass.
        await using var cmd = new NpgsqlCommand("DROP SCHEMA IF EXISTS " + schema + " CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
