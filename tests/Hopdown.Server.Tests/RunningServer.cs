using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Hopdown.Server;
using Hopdown.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Hopdown.Server.Tests;

public enum Backend { Sqlite, Postgres }

/// <summary>A clock the tests set; the server reads the day of the challenge from it.</summary>
public sealed class TestClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 6, 15, 10, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The real server listening on a loopback port the system picks, over a fresh store: a new
/// SQLite folder, or a new schema in the PostgreSQL database that HOPDOWN_TEST_PG names.
/// </summary>
public sealed class RunningServer : IAsyncDisposable
{
    public const string PG_VARIABLE = "HOPDOWN_TEST_PG";

    private readonly WebApplication m_app;
    private readonly Func<Task> m_cleanUp;

    private RunningServer(WebApplication app, Uri address, Func<Task> cleanUp, string dataFolder)
    {
        m_app = app;
        m_cleanUp = cleanUp;
        Address = address;
        DataFolder = dataFolder;
        Client = new GameClient(address);
    }

    public Uri Address { get; }
    public string DataFolder { get; }
    public GameClient Client { get; }
    public IGameStore Store => m_app.Services.GetRequiredService<IGameStore>();
    public TestClock Clock => (TestClock)m_app.Services.GetRequiredService<TimeProvider>();

    /// <summary>The PostgreSQL connection string for tests, or null with the reason they are skipped.</summary>
    public static string? GetPostgres(out string skipReason)
    {
        string? cs = Environment.GetEnvironmentVariable(PG_VARIABLE);
        skipReason = string.IsNullOrWhiteSpace(cs)
            ? $"PostgreSQL storage tests skipped: {PG_VARIABLE} is not set (it names a throwaway database; .ci/run starts PostgreSQL and sets it)"
            : "";
        return string.IsNullOrWhiteSpace(cs) ? null : cs;
    }

    /// <summary>Skips the calling test when the backend is PostgreSQL and none is configured.</summary>
    public static void SkipUnlessAvailable(Backend backend)
    {
        if (backend != Backend.Postgres) return;
        Skip.If(GetPostgres(out string reason) == null, reason);
    }

    public static async Task<RunningServer> StartAsync(Backend backend, IDictionary<string, string>? settings = null, string? dataFolder = null, string? pgSchema = null,
        Action<WebApplicationBuilder>? configure = null)
    {
        SkipUnlessAvailable(backend);
        // Every test client shares 127.0.0.1: the address limits stay out of the way unless a test sets them.
        var args = new List<string> { "--urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning",
            "--Hopdown:Limits:NewIdsPerAddressPerHour=100000", "--Hopdown:Limits:RequestsPerAddressPerMinute=1000000", "--Hopdown:Limits:AddressBurst=100000",
            "--Hopdown:Limits:ConcurrentRequestsPerAddress=10000", "--Hopdown:Limits:InstallBurst=10000" };
        bool ownFolder = dataFolder == null;
        dataFolder ??= Directory.CreateTempSubdirectory("hopdown-server-test-").FullName;
        args.Add("--Hopdown:DataFolder=" + dataFolder);
        Func<Task> cleanUp = () => Task.CompletedTask;
        if (backend == Backend.Postgres)
        {
            string baseCs = GetPostgres(out _)!;
            bool ownSchema = pgSchema == null;
            pgSchema ??= await CreateSchemaAsync(baseCs);
            var cs = new NpgsqlConnectionStringBuilder(baseCs) { SearchPath = pgSchema };
            args.Add("--ConnectionStrings:Postgres=" + cs.ConnectionString);
            string schema = pgSchema;
            if (ownSchema) cleanUp = () => DropSchemaAsync(baseCs, schema);
        }
        if (settings != null) args.AddRange(settings.Select(kv => $"--{kv.Key}={kv.Value}"));
        var app = ServerApp.Build(args.ToArray(), b =>
        {
            b.Services.AddSingleton<TimeProvider>(new TestClock());
            configure?.Invoke(b);
        });
        await ServerApp.PrepareAsync(app);
        await app.StartAsync();
        var address = new Uri(app.Urls.Single() + "/");
        Assert.True(address.IsLoopback, "the test server must listen on loopback, not " + address);
        string folder = dataFolder;
        var previous = cleanUp;
        return new RunningServer(app, address, async () =>
        {
            await previous();
            if (ownFolder) try { Directory.Delete(folder, true); } catch (IOException) { }
        }, dataFolder);
    }

    public static async Task<string> CreateSchemaAsync(string connectionString)
    {
        string schema = "t_" + Guid.NewGuid().ToString("N");
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("CREATE SCHEMA " + schema, c); // a generated name, never input
        await cmd.ExecuteNonQueryAsync();
        return schema;
    }

    public static async Task DropSchemaAsync(string connectionString, string schema)
    {
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("DROP SCHEMA IF EXISTS " + schema + " CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>Stops the server but keeps its store, so a restart can look at it.</summary>
    public async Task StopAsync()
    {
        Client.Dispose();
        await m_app.StopAsync();
        await m_app.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        try { await StopAsync(); } catch (ObjectDisposedException) { }
        await m_cleanUp();
    }
}

/// <summary>
/// Posts bodies the way the game does: one form field "data" to the base address plus a script
/// name, with the install secret of the player the body speaks for (each test player has its
/// own, derived from its id).
/// </summary>
public sealed class GameClient(Uri address) : IDisposable
{
    public const string SECRET_HEADER = "Hopdown-Install-Secret";
    public const string RUN_KEY_HEADER = "Hopdown-Run-Key";

    private readonly HttpClient m_http = new() { BaseAddress = address, Timeout = TimeSpan.FromSeconds(100) };

    /// <summary>The secret a test player's install holds.</summary>
    public static string SecretOf(string userId) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes("test install " + userId))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Posts as the player the body names (its "m_userOneID" or "m_userID", or the first element's).</summary>
    public Task<(int status, string text)> PostAsync(string script, string data) =>
        PostAsync(script, data, ActingUser(data) is { } user ? SecretOf(user) : null);

    /// <summary>Posts with exactly this secret (none when null) and, when given, a run key.</summary>
    public async Task<(int status, string text)> PostAsync(string script, string data, string? secret, string? runKey = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, script) { Content = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", data)]) };
        if (secret != null) request.Headers.Add(SECRET_HEADER, secret);
        if (runKey != null) request.Headers.Add(RUN_KEY_HEADER, runKey);
        return await SendAsync(request);
    }

    public async Task<(int status, string text)> SendAsync(HttpRequestMessage request)
    {
        using var response = await m_http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static string? ActingUser(string data)
    {
        try
        {
            using var doc = JsonDocument.Parse(data);
            var e = doc.RootElement;
            if (e.ValueKind == JsonValueKind.Array) e = e.GetArrayLength() > 0 ? e[0] : default;
            if (e.ValueKind != JsonValueKind.Object) return null;
            foreach (var name in new[] { "m_userOneID", "m_userID" })
                if (e.TryGetProperty(name, out var id) && id.ValueKind == JsonValueKind.String) return id.GetString();
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }

    public void Dispose() => m_http.Dispose();
}
