using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Hopdown.Server;
using Hopdown.Server.Storage;
using Npgsql;

namespace Hopdown.ServerLoad;

/// <summary>
/// One load test: a fresh store, the server as a child process, analytics batches and run
/// uploads from concurrent clients, then a count of the store against what was acknowledged.
/// </summary>
public sealed class LoadRun(LoadOptions options)
{
    private const string VERSION = "0.0.1";

    private sealed record Sample(bool upload, double ms, bool acknowledged);

    private readonly ConcurrentBag<Sample> m_samples = new();
    private readonly ConcurrentBag<long> m_acknowledgedRuns = new();
    private int m_acknowledgedBatches;
    private int m_acknowledgedUploads;
    private volatile bool m_killed;

    public async Task<int> RunAsync()
    {
        string dll = options.ServerDll ?? FindServerDll();
        string folder = Directory.CreateTempSubdirectory("hopdown-load-").FullName;
        string? schema = null;
        var settings = new List<string> { "--Hopdown:DataFolder=" + folder };
        string? pg = null;
        if (options.Db == "postgres")
        {
            schema = await CreateSchemaAsync(options.Postgres!);
            pg = new NpgsqlConnectionStringBuilder(options.Postgres) { SearchPath = schema, MaxPoolSize = 100 }.ConnectionString;
            settings.Add("--ConnectionStrings:Postgres=" + pg);
        }
        int port = ServerProcess.FreeLoopbackPort();
        Console.WriteLine($"== load: {options.Db}, {options.Clients} clients, {options.Batches} analytics batches of {options.EventsPerBatch} events, " +
                          $"{options.Runs} uploads{(options.Kill ? ", kill -9 half-way through the uploads" : "")}; server on 127.0.0.1:{port}");
        try
        {
            var server = await ServerProcess.StartAsync(dll, port, settings, TimeSpan.FromSeconds(60));
            int result;
            try
            {
                result = await LoadAsync(server, settings, dll, port, folder, pg);
            }
            finally { server.Dispose(); }
            return result;
        }
        finally
        {
            if (schema != null) await DropSchemaAsync(options.Postgres!, schema);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private async Task<int> LoadAsync(ServerProcess server, List<string> settings, string dll, int port, string folder, string? pg)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(60) };
        var challenge = JsonDocument.Parse(await PostAsync(http, "GetChallenge.php",
            $$"""{"m_userID":"load","m_version":"{{VERSION}}","m_lastChallengeID":"","m_highScore":0,"m_requestChallenge":false,"m_challengers":[]}""")).RootElement;
        string world = challenge.GetProperty("m_world").GetString()!;
        int seed = challenge.GetProperty("m_seed").GetInt32();

        // The work, uploads spread evenly among the batches.
        var work = new ConcurrentQueue<(bool upload, int n)>();
        int total = options.Batches + options.Runs;
        for (int i = 0, u = 0, b = 0; i < total; i++)
        {
            bool upload = u < options.Runs && (b >= options.Batches || (long)u * total <= (long)i * options.Runs);
            work.Enqueue(upload ? (true, u++) : (false, b++));
        }
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(options.TimeLimitSeconds));
        int killAt = options.Runs / 2;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, options.Clients).Select(client => Task.Run(async () =>
        {
            while (!deadline.IsCancellationRequested && !m_killed && work.TryDequeue(out var item))
            {
                var t = Stopwatch.StartNew();
                bool ok;
                long runId = -1;
                try
                {
                    if (item.upload)
                    {
                        string reply = await PostAsync(http, "InsertScript.php", Run($"load-{client}", world, seed, item.n), deadline.Token);
                        runId = JsonDocument.Parse(reply).RootElement.GetProperty("m_replayID").GetInt64();
                        ok = true;
                    }
                    else
                    {
                        string reply = await PostAsync(http, "InsertAnalytics.php", Batch($"load-{client}", item.n), deadline.Token);
                        var r = JsonDocument.Parse(reply).RootElement;
                        ok = r.GetProperty("m_accepted").GetInt32() == options.EventsPerBatch && r.GetProperty("m_rejected").GetInt32() == 0;
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException)
                {
                    ok = false;
                }
                t.Stop();
                m_samples.Add(new Sample(item.upload, t.Elapsed.TotalMilliseconds, ok));
                if (!ok) continue;
                if (item.upload)
                {
                    m_acknowledgedRuns.Add(runId);
                    if (Interlocked.Increment(ref m_acknowledgedUploads) == killAt && options.Kill && !m_killed)
                    {
                        m_killed = true;
                        server.KillHard();
                        Console.WriteLine($"== killed the server (SIGKILL, pid {server.Id}) after {killAt} acknowledged uploads");
                    }
                }
                else Interlocked.Increment(ref m_acknowledgedBatches);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        clock.Stop();
        bool timedOut = deadline.IsCancellationRequested;

        Report(clock.Elapsed);
        if (timedOut) Console.WriteLine($"== stopped at the time limit of {options.TimeLimitSeconds} s");

        ServerProcess? restarted = null;
        try
        {
            if (options.Kill)
            {
                restarted = await ServerProcess.StartAsync(dll, port, settings, TimeSpan.FromSeconds(60));
                Console.WriteLine("== restarted the server on the same store");
            }
            return await CheckAsync(folder, pg, restarted);
        }
        finally { restarted?.Dispose(); }
    }

    private async Task<int> CheckAsync(string folder, string? pg, ServerProcess? restarted)
    {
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
            foreach (long id in m_acknowledgedRuns.Take(50))
                if (!(await PostAsync(http, "GetReplay.php", $$"""{"m_replayID":{{id}}}""")).Contains("\"m_replayData\"", StringComparison.Ordinal)) missing.Add(id);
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
            Console.WriteLine($"== kill check: {uploads - missing.Count} of {uploads} acknowledged uploads found after the restart; " +
                              $"{counts.Runs - uploads} runs and {counts.AnalyticsBatches - batches} batches committed but not acknowledged (in flight at the kill)");
        }
        else
        {
            good = missing.Count == 0 && counts.Runs == uploads && counts.AnalyticsBatches == batches
                   && counts.AnalyticsEvents == (long)batches * options.EventsPerBatch
                   && uploads == options.Runs && batches == options.Batches;
        }
        Console.WriteLine(good ? "== PASS: nothing acknowledged was lost" : $"== FAIL: {missing.Count} acknowledged runs missing, or the counts differ");
        return good ? 0 : 1;
    }

    private void Report(TimeSpan elapsed)
    {
        var all = m_samples.ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"== {all.Count} requests in {elapsed.TotalSeconds:F1} s: {all.Count / elapsed.TotalSeconds:F0} requests/s, {all.Count(s => !s.acknowledged)} not acknowledged"));
        foreach (var (name, set) in new[] { ("all", all), ("analytics", all.Where(s => !s.upload).ToList()), ("uploads", all.Where(s => s.upload).ToList()) })
        {
            if (set.Count == 0) continue;
            var ms = set.Select(s => s.ms).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"   {name,-10} n={ms.Length,6}  p50 {Percentile(ms, 0.50),7:F1} ms  p99 {Percentile(ms, 0.99),7:F1} ms  max {ms[^1],7:F1} ms"));
        }
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static async Task<string> PostAsync(HttpClient http, string script, string data, CancellationToken ct = default)
    {
        using var content = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", data)]);
        using var response = await http.PostAsync(script, content, ct);
        string text = await response.Content.ReadAsStringAsync(ct);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"{script}: {(int)response.StatusCode} {text}");
        return text;
    }

    private static readonly string s_moves = "HOP" + Convert.ToBase64String(Encoding.UTF8.GetBytes(new string('\u0085', 300) + new string('\u0003', 300)));

    private static string Run(string user, string world, int seed, int n) => string.Create(CultureInfo.InvariantCulture,
        $$"""{"m_replayData":"{{s_moves}}","m_randomSeed":{{seed}},"m_worldIndex":-1,"m_worldName":"{{world}}","m_startPos":{"x":20.0,"y":-3.5,"z":0.0},"m_worldOffset":{"x":0.0,"y":0.0,"z":0.0},"m_version":"{{VERSION}}","m_userID":"{{user}}","m_hat":"Crown","m_hatTwo":"","m_hatThree":"","m_costume":"Fox","m_runTime":42.25,"m_reviveFrame":-1,"m_score":{{n % 500}},"m_maxGhostSize":2,"m_rabbitsCaught":1,"m_rabbitsAggroed":3,"m_sessionCount":4,"m_runCount":9,"m_worldsCompleted":2,"m_ghostsKilled":0,"m_keysTouched":1,"m_chestsUnlocked":0,"m_controlType":0,"m_hatPerkOneLevel":1,"m_hatPerkTwoLevel":0,"m_isSmall":true,"m_highestScore":true,"m_displayName":"","m_deathCause":1,"m_completionState":2,"m_gameMode":3,"m_scorePairs":[{"m_count":2,"m_score":{{n % 500}},"m_scoresList":[10,20],"m_conditionType":5}]}""");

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
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hopdown.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("the repository root was not found; give --server");
        string dll = Path.Combine(dir.FullName, "src", "Hopdown.Server", "bin", "Release", "net10.0", "Hopdown.Server.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException($"{dll} is missing: build the server first (dotnet build src/Hopdown.Server -c Release)");
        return dll;
    }

    private static async Task<string> CreateSchemaAsync(string cs)
    {
        string schema = "load_" + Guid.NewGuid().ToString("N");
        await using var c = new NpgsqlConnection(cs);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("CREATE SCHEMA " + schema, c); // a generated name
        await cmd.ExecuteNonQueryAsync();
        return schema;
    }

    private static async Task DropSchemaAsync(string cs, string schema)
    {
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(cs);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("DROP SCHEMA IF EXISTS " + schema + " CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
