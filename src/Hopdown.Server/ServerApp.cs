using Hopdown.Server.Protocol;
using Hopdown.Server.Scripts;
using Hopdown.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hopdown.Server;

/// <summary>Builds the game server: Kestrel, the store the configuration names, and the scripts.</summary>
public static class ServerApp
{
    /// <summary>Where the server listens when nothing says otherwise: this machine only.</summary>
    public const string DEFAULT_URL = "http://127.0.0.1:5080";
    public const string POSTGRES_CONNECTION = "Postgres";
    public const string VERSION_LIST_PATH = "/versions.json";
    public const string TOO_LARGE = "Request Entity Too Large";
    public const string MAINTENANCE = "Maintenance";
    /// <summary>The configuration key that ASPNETCORE_URLS and --urls set.</summary>
    private const string WebHostDefaultsUrlsKey = "urls";

    /// <param name="configure">Lets a test replace settings or the clock before the app is built.</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // The settings file sits beside the server's binaries, so it is found from any directory.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        if (string.IsNullOrEmpty(builder.Configuration[WebHostDefaultsUrlsKey])) builder.WebHost.UseUrls(DEFAULT_URL);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Each script sets its own body limit; this is the ceiling, the analytics file.
            k.Limits.MaxRequestBodySize = Limits.ANALYTICS_BODY_BYTES;
            k.AddServerHeader = false;
        });
        builder.Services.Configure<FormOptions>(o =>
        {
            // The form reader's 4 MB value limit would refuse the game's offline analytics file.
            o.ValueLengthLimit = (int)Limits.ANALYTICS_BODY_BYTES;
            o.KeyLengthLimit = 64;
            o.ValueCountLimit = 16;
            o.BufferBodyLengthLimit = Limits.ANALYTICS_BODY_BYTES;
        });
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(sp =>
        {
            var settings = new ServerSettings();
            builder.Configuration.GetSection(ServerSettings.SECTION).Bind(settings);
            return settings;
        });
        builder.Services.AddSingleton<IGameStore>(sp => CreateStore(builder.Configuration, builder.Environment.ContentRootPath, sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ILoggerFactory>()));
        builder.Services.AddSingleton<GameScripts>();
        configure?.Invoke(builder);

        var app = builder.Build();
        MapScripts(app);
        return app;
    }

    /// <summary>PostgreSQL when a connection string names one, otherwise the SQLite file in the data folder.</summary>
    public static IGameStore CreateStore(IConfiguration configuration, string contentRoot, TimeProvider time, ILoggerFactory logs)
    {
        var log = logs.CreateLogger("Hopdown.Server.Storage");
        string? postgres = configuration.GetConnectionString(POSTGRES_CONNECTION);
        if (!string.IsNullOrWhiteSpace(postgres))
        {
            log.LogInformation("Storage: PostgreSQL");
            return new PostgresGameStore(postgres, time);
        }
        string folder = configuration[ServerSettings.SECTION + ":" + nameof(ServerSettings.DataFolder)] ?? "data";
        folder = Path.GetFullPath(Path.Combine(contentRoot, folder));
        var store = new SqliteGameStore(folder, time);
        log.LogInformation("Storage: SQLite file {File}", store.FilePath);
        return store;
    }

    /// <summary>Checks the settings and migrates the store; call before taking requests.</summary>
    public static Task PrepareAsync(WebApplication app, CancellationToken ct = default)
    {
        var settings = app.Services.GetRequiredService<ServerSettings>();
        if (settings.Worlds.Count == 0) throw new InvalidOperationException("The setting Hopdown:Worlds lists no world; runs could never be taken.");
        if (settings.ChallengeWorlds.Any(w => !settings.Worlds.Contains(w))) throw new InvalidOperationException("Hopdown:ChallengeWorlds names a world that Hopdown:Worlds does not list.");
        if (settings.ChallengerCount is < 0 or > 50 || settings.LeaderboardSize is < 1 or > 1000 || settings.SuggestionCount is < 0 or > 100)
            throw new InvalidOperationException("Hopdown:ChallengerCount (0-50), LeaderboardSize (1-1000) or SuggestionCount (0-100) is out of range.");
        return app.Services.GetRequiredService<IGameStore>().MigrateAsync(ct);
    }

    private static void MapScripts(WebApplication app)
    {
        var s = app.Services.GetRequiredService<GameScripts>();
        Map(app, "InsertScript.php", write: true, Limits.BODY_BYTES, Limits.DATA_CHARS, s.InsertScriptAsync);
        Map(app, "InsertAnalytics.php", write: true, Limits.ANALYTICS_BODY_BYTES, Limits.ANALYTICS_DATA_CHARS, s.InsertAnalyticsAsync);
        Map(app, "GetChallenge.php", write: false, Limits.BODY_BYTES, Limits.DATA_CHARS, s.GetChallengeAsync);
        Map(app, "GetLeaderboards.php", write: false, Limits.BODY_BYTES, Limits.DATA_CHARS, s.GetLeaderboardsAsync);
        Map(app, "GetRaceData.php", write: false, Limits.BODY_BYTES, Limits.DATA_CHARS, s.GetRaceDataAsync);
        // Nothing in the game sends it; it answers as a query that found nothing.
        Map(app, "GetData.php", write: false, Limits.BODY_BYTES, Limits.DATA_CHARS, (_, _) => Task.FromResult(ScriptReply.None));
        Map(app, "GetReplays.php", write: false, Limits.BODY_BYTES, Limits.DATA_CHARS, s.GetReplaysAsync);
        Map(app, "GetReplay.php", write: false, Limits.BODY_BYTES, Limits.DATA_CHARS, s.GetReplayAsync);
        Map(app, "Login.php", write: true, Limits.BODY_BYTES, Limits.DATA_CHARS, s.LoginAsync);
        Map(app, "AddFriend.php", write: true, Limits.BODY_BYTES, Limits.DATA_CHARS, s.AddFriendAsync);
        Map(app, "GetFriends.php", write: false, Limits.BODY_BYTES, Limits.DATA_CHARS, s.GetFriendsAsync);
        Map(app, "FindFriends.php", write: false, Limits.BODY_BYTES, Limits.DATA_CHARS, s.FindFriendsAsync);
        Map(app, "SendChallenges.php", write: true, Limits.BODY_BYTES, Limits.DATA_CHARS, s.SendChallengesAsync);
        Map(app, "UpdateChallenge.php", write: true, Limits.BODY_BYTES, Limits.DATA_CHARS, s.UpdateChallengeAsync);
        Map(app, "GetChallenges.php", write: false, Limits.BODY_BYTES, Limits.DATA_CHARS, s.GetChallengesAsync);

        var settings = app.Services.GetRequiredService<ServerSettings>();
        app.MapGet(VERSION_LIST_PATH, () => Results.Json(settings.Versions, statusCode: 200));
    }

    private static void Map(WebApplication app, string script, bool write, long maxBytes, int maxChars, Func<string, CancellationToken, Task<ScriptReply>> handler)
    {
        app.MapPost("/" + script, async (HttpContext ctx) =>
        {
            var reply = await RunAsync(ctx, app, write, maxBytes, maxChars, handler);
            ctx.Response.StatusCode = reply.Status;
            ctx.Response.ContentType = reply.IsJson ? "application/json; charset=utf-8" : "text/plain; charset=utf-8";
            await ctx.Response.WriteAsync(reply.Text, ctx.RequestAborted);
        });
    }

    /// <summary>
    /// Large analytics bodies are read a few at a time: each is buffered whole, and an untrusted
    /// crowd of them must not take all the memory. A waiting request has not been read yet.
    /// </summary>
    private static readonly SemaphoreSlim s_largeBodies = new(4, 4);

    private static async Task<ScriptReply> RunAsync(HttpContext ctx, WebApplication app, bool write, long maxBytes, int maxChars, Func<string, CancellationToken, Task<ScriptReply>> handler)
    {
        if (ServerSettings.ReadMaintenance(app.Configuration))
        {
            // The game shows maintenance for a success whose text says so; a write is answered as
            // an error so the game keeps what it sent and sends it again later.
            return new ScriptReply(write ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status200OK, MAINTENANCE, false);
        }
        var sizeFeature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = maxBytes;
        if (ctx.Request.ContentLength > maxBytes) return TooLarge();
        if (!ctx.Request.HasFormContentType) return ScriptReply.Error(400, "the body must be a form with the field \"data\"");
        bool large = maxBytes > Limits.BODY_BYTES && !(ctx.Request.ContentLength <= Limits.BODY_BYTES);
        if (large) await s_largeBodies.WaitAsync(ctx.RequestAborted);
        try
        {
            return await ReadAndRunAsync(ctx, maxChars, handler);
        }
        finally
        {
            if (large) s_largeBodies.Release();
        }
    }

    private static async Task<ScriptReply> ReadAndRunAsync(HttpContext ctx, int maxChars, Func<string, CancellationToken, Task<ScriptReply>> handler)
    {
        string data;
        try
        {
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            if (!form.TryGetValue("data", out var values) || values.Count != 1 || values[0] == null)
                return ScriptReply.Error(400, "the form must hold one field \"data\"");
            data = values[0]!;
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge) { return TooLarge(); }
        catch (InvalidDataException) { return TooLarge(); }
        catch (BadHttpRequestException) { return ScriptReply.Error(400, "the body could not be read"); }
        if (data.Length > maxChars) return TooLarge();
        try
        {
            return await handler(data, ctx.RequestAborted);
        }
        catch (RefusedException e)
        {
            return ScriptReply.Error(e.Status, e.Message);
        }
    }

    private static ScriptReply TooLarge() => new(StatusCodes.Status413PayloadTooLarge, TOO_LARGE, false);
}
