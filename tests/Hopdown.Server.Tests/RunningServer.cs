using System.Net.Http;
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

    public static async Task<RunningServer> StartAsync(Backend backend, IDictionary<string, string>? settings = null, string? dataFolder = null, string? pgSchema = null)
    {
        SkipUnlessAvailable(backend);
        var args = new List<string> { "--urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning" };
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
        var app = ServerApp.Build(args.ToArray(), b => b.Services.AddSingleton<TimeProvider>(new TestClock()));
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

/// <summary>Posts bodies the way the game does: one form field "data" to the base address plus a script name.</summary>
public sealed class GameClient(Uri address) : IDisposable
{
    private readonly HttpClient m_http = new() { BaseAddress = address, Timeout = TimeSpan.FromSeconds(100) };

    public async Task<(int status, string text)> PostAsync(string script, string data)
    {
        using var content = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", data)]);
        using var response = await m_http.PostAsync(script, content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<(int status, string text)> SendAsync(HttpRequestMessage request)
    {
        using var response = await m_http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public void Dispose() => m_http.Dispose();
}
