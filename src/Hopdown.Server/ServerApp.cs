/*
 * Builds the web server that answers the game's script requests and picks the store behind it.
 * Build binds the settings, sets up Kestrel, the services and the client limits, lets the caller's
 * callback adjust the builder, and then maps the routes. A POST to a script passes the rate
 * limiter, then one shared Pipeline, which reads the form body within its limits and calls a
 * GameScripts method; the route handler writes the resulting ScriptReply. The version list is a
 * plain GET that does not go through the Pipeline. PrepareAsync must be awaited between Build and
 * the first request, because it validates the settings and migrates the store.
 */
using System.Data.Common;
using System.Threading.RateLimiting;
using Hopdown.Server.Http;
using Hopdown.Server.Protocol;
using Hopdown.Server.Scripts;
using Hopdown.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hopdown.Server;

/// <summary>Builds the game server: Kestrel, the store the configuration names, and the scripts.</summary>
public static class ServerApp
{
    /// <summary>Where the server listens when nothing says otherwise: this machine only.</summary>
    public const string DEFAULT_URL = "http://127.0.0.1:5080";
    /// <summary>
    /// Read through GetConnectionString, so the full configuration key is
    /// ConnectionStrings:Postgres.
    /// </summary>
    public const string POSTGRES_CONNECTION = "Postgres";
    public const string VERSION_LIST_PATH = "/versions.json";
    public const string TOO_LARGE = "Request Entity Too Large";
    public const string MAINTENANCE = "Maintenance";
    public const string TOO_MANY = "Error: too many requests; try again later";
    /// <summary>
    /// Sent with 503 in two cases: the body reader reports Busy, or a large batch gets no slot
    /// within its wait.
    /// </summary>
    public const string BUSY = "Error: the server is busy; try again later";
    public const string STORE_FAILED = "Error: the server could not reach its store; try again later";
    /// <summary>The configuration key that ASPNETCORE_URLS and --urls set.</summary>
    private const string WebHostDefaultsUrlsKey = "urls";

    /// <param name="configure">Lets a test replace settings or the clock before the app is built.</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // The settings file sits beside the server's binaries, so it is found from any directory.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Only an unset or empty value gets the default; calling UseUrls unconditionally would
        // override an address given by argument or environment.
        if (string.IsNullOrEmpty(builder.Configuration[WebHostDefaultsUrlsKey])) builder.WebHost.UseUrls(DEFAULT_URL);
        // Bound once, and this one instance is shared by Kestrel, the limiter and the services. A
        // later configuration reload does not change it; only the maintenance switch is read
        // again, by the Pipeline.
        var settings = new ServerSettings();
        builder.Configuration.GetSection(ServerSettings.SECTION).Bind(settings);
        var limits = settings.Limits;
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Each script sets its own body limit; this is the ceiling, the analytics file.
            k.Limits.MaxRequestBodySize = Limits.ANALYTICS_BODY_BYTES;
            k.Limits.MaxConcurrentConnections = limits.MaxConnections;
            // Zero means no connection may be upgraded, so WebSockets are refused.
            k.Limits.MaxConcurrentUpgradedConnections = 0;
            // The five seconds are the grace period before a body's arrival rate is measured.
            k.Limits.MinRequestBodyDataRate = new MinDataRate(limits.MinBodyBytesPerSecond, TimeSpan.FromSeconds(5));
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
            k.AddServerHeader = false;
        });
        // Registered before configure runs, so a clock that a test registers later wins when the
        // service is resolved.
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(settings);
        // The factory runs when the store is first resolved, which is after configure, so a
        // connection string or data folder changed there still decides which store is made.
        builder.Services.AddSingleton<IGameStore>(sp => CreateStore(builder.Configuration, settings, builder.Environment.ContentRootPath, sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ILoggerFactory>()));
        builder.Services.AddSingleton<Installs>();
        builder.Services.AddSingleton<GameScripts>();
        builder.Services.AddRateLimiter(o =>
        {
            o.GlobalLimiter = CreateClientLimiter(limits);
            // The middleware's default for a refused request is 503, so the status is set here. It
            // must be set before the write, which starts the response and fixes its headers.
            o.OnRejected = async (context, ct) =>
            {
                context.HttpContext.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                context.HttpContext.Response.ContentType = "text/plain; charset=utf-8";
                await context.HttpContext.Response.WriteAsync(TOO_MANY, ct);
            };
        });
        configure?.Invoke(builder);

        var app = builder.Build();
        // The limiter sits ahead of the endpoints, so a refused request never reaches a script or
        // has its body read by the Pipeline. The version list counts against the same limits.
        app.UseRateLimiter();
        MapScripts(app);
        return app;
    }

    /// <summary>
    /// Every request passes three limits: its address's request rate, its address's requests at
    /// once, and, when it carries an install secret, that install's request rate.
    /// </summary>
    private static PartitionedRateLimiter<HttpContext> CreateClientLimiter(ClientLimits limits)
    {
        // With the defaults, 3000 a minute refills 50 tokens a second, and up to 600 can be saved
        // for a burst.
        var byAddress = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            RateLimitPartition.GetTokenBucketLimiter(AddressOf(ctx), _ => Bucket(limits.RequestsPerAddressPerMinute, limits.AddressBurst)));
        // The queue is as long as the permit count: with 64, an address can have 64 requests
        // running and 64 waiting, and the next one is refused. A permit is held until its request
        // ends.
        var atOnce = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            RateLimitPartition.GetConcurrencyLimiter(AddressOf(ctx), _ => new ConcurrencyLimiterOptions
            {
                PermitLimit = Math.Max(1, limits.ConcurrentRequestsPerAddress),
                QueueLimit = Math.Max(1, limits.ConcurrentRequestsPerAddress),
                QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
            }));
        // A request without the header gets no install limit and is held back only by the two
        // address limits.
        var byInstall = PartitionedRateLimiter.Create<HttpContext, int>(ctx =>
            ctx.Request.Headers[Installs.SECRET_HEADER].ToString() is { Length: > 0 } secret
                // A hash of the secret names the partition: the limiter never keeps the secret itself.
                ? RateLimitPartition.GetTokenBucketLimiter(StringComparer.Ordinal.GetHashCode(secret), _ => Bucket(limits.RequestsPerInstallPerMinute, limits.InstallBurst))
                : RateLimitPartition.GetNoLimiter(0));
        // The limiters are asked in this order and the first refusal ends the request. Permits for
        // concurrent requests are given back then, but tokens already taken from a bucket are not.
        return PartitionedRateLimiter.CreateChained(byAddress, atOnce, byInstall);
    }

    /// <summary>
    /// Turns a rate per minute into a refill per second, rounded up: 600 gives 10 a second, while
    /// 90 gives 1.5 and so 2, which is 120 a minute. Zero or negative settings become 1, since the
    /// limiter's options reject them. With no queue, a request that finds the bucket empty is
    /// refused at once.
    /// </summary>
    private static TokenBucketRateLimiterOptions Bucket(int perMinute, int burst) => new()
    {
        TokenLimit = Math.Max(1, burst),
        TokensPerPeriod = Math.Max(1, (int)Math.Ceiling(perMinute / 60.0)),
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>
    /// Used by both the rate limiter and the Pipeline, so an address is counted under the same key
    /// in both.
    /// </summary>
    private static string AddressOf(HttpContext ctx) => ScriptRequest.GetAddressKey(ctx.Connection.RemoteIpAddress);

    /// <summary>PostgreSQL when a connection string names one, otherwise the SQLite file in the data folder.</summary>
    public static IGameStore CreateStore(IConfiguration configuration, ServerSettings settings, string contentRoot, TimeProvider time, ILoggerFactory logs)
    {
        var log = logs.CreateLogger("Hopdown.Server.Storage");
        // A missing or blank connection string counts as not set and leads to SQLite.
        string? postgres = configuration.GetConnectionString(POSTGRES_CONNECTION);
        if (!string.IsNullOrWhiteSpace(postgres))
        {
            // Logs the pool sizes only; the connection string can hold a password and must stay
            // out of the log.
            log.LogInformation("Storage: PostgreSQL, {Pool} connections of which {Writers} write", settings.Postgres.PoolSize, settings.Postgres.Writers);
            return new PostgresGameStore(postgres, settings.Postgres, time);
        }
        // Path.Combine drops the content root when DataFolder is absolute, so an absolute folder
        // is used as it stands.
        string folder = Path.GetFullPath(Path.Combine(contentRoot, settings.DataFolder));
        var store = new SqliteGameStore(folder, time);
        log.LogInformation("Storage: SQLite file {File}", store.FilePath);
        return store;
    }

    /// <summary>Checks the settings and migrates the store; call before taking requests.</summary>
    public static Task PrepareAsync(WebApplication app, CancellationToken ct = default)
    {
        // The checks run before the migration, so bad settings stop the start before the database
        // is touched. The method is not async, so a failed check throws at the call itself rather
        // than through the returned task.
        var settings = app.Services.GetRequiredService<ServerSettings>();
        if (settings.Worlds.Count == 0) throw new InvalidOperationException("The setting Hopdown:Worlds lists no world; runs could never be taken.");
        // An empty ChallengeWorlds passes; only a name missing from Worlds is refused.
        if (settings.ChallengeWorlds.Any(w => !settings.Worlds.Contains(w))) throw new InvalidOperationException("Hopdown:ChallengeWorlds names a world that Hopdown:Worlds does not list.");
        if (settings.ChallengerCount is < 0 or > 50 || settings.LeaderboardSize is < 1 or > 1000 || settings.SuggestionCount is < 0 or > 100)
            throw new InvalidOperationException("Hopdown:ChallengerCount (0-50), LeaderboardSize (1-1000) or SuggestionCount (0-100) is out of range.");
        // Writers must stay below PoolSize so that some connections are left for reading: the
        // defaults, 20 and 8, leave 12. This is checked even when SQLite is the store.
        if (settings.Postgres.PoolSize < 2 || settings.Postgres.Writers < 1 || settings.Postgres.Writers >= settings.Postgres.PoolSize)
            throw new InvalidOperationException("Hopdown:Postgres:PoolSize must be at least 2 and Writers from 1 to PoolSize - 1.");
        return app.Services.GetRequiredService<IGameStore>().MigrateAsync(ct);
    }

    /// <summary>What a script needs from the pipeline: whether it writes, and its body limits.</summary>
    private sealed record Script(string Name, bool Write, long MaxBytes, int MaxChars, Func<ScriptRequest, CancellationToken, Task<ScriptReply>> Handler);

    /// <summary>
    /// One Pipeline serves the whole table, so its body budget, large-batch slots and hourly
    /// allowance are shared across scripts. In a row, the Write flag decides only how maintenance
    /// is answered, so a new script that stores something must set it or the game will take the
    /// maintenance reply for a success.
    /// </summary>
    private static void MapScripts(WebApplication app)
    {
        var s = app.Services.GetRequiredService<GameScripts>();
        var pipeline = new Pipeline(app);
        Script[] scripts =
        [
            new("InsertScript.php", true, Limits.BODY_BYTES, Limits.DATA_CHARS, s.InsertScriptAsync),
            new("InsertAnalytics.php", true, Limits.ANALYTICS_BODY_BYTES, Limits.ANALYTICS_DATA_CHARS, s.InsertAnalyticsAsync),
            new("GetChallenge.php", false, Limits.BODY_BYTES, Limits.DATA_CHARS, s.GetChallengeAsync),
            new("GetLeaderboards.php", false, Limits.BODY_BYTES, Limits.DATA_CHARS, s.GetLeaderboardsAsync),
            new("GetRaceData.php", false, Limits.BODY_BYTES, Limits.DATA_CHARS, s.GetRaceDataAsync),
            // The replay viewer's query, and the run core's query by a run record.
            new("GetData.php", false, Limits.BODY_BYTES, Limits.DATA_CHARS, s.GetReplaysAsync),
            new("GetReplays.php", false, Limits.BODY_BYTES, Limits.DATA_CHARS, s.GetReplaysAsync),
            new("GetReplay.php", false, Limits.BODY_BYTES, Limits.DATA_CHARS, s.GetReplayAsync),
            new("Login.php", true, Limits.BODY_BYTES, Limits.DATA_CHARS, s.LoginAsync),
            new("AddFriend.php", true, Limits.BODY_BYTES, Limits.DATA_CHARS, s.AddFriendAsync),
            new("GetFriends.php", false, Limits.BODY_BYTES, Limits.DATA_CHARS, s.GetFriendsAsync),
            new("FindFriends.php", false, Limits.BODY_BYTES, Limits.DATA_CHARS, s.FindFriendsAsync),
            new("SendChallenges.php", true, Limits.BODY_BYTES, Limits.DATA_CHARS, s.SendChallengesAsync),
            new("UpdateChallenge.php", true, Limits.BODY_BYTES, Limits.DATA_CHARS, s.UpdateChallengeAsync),
            new("GetChallenges.php", false, Limits.BODY_BYTES, Limits.DATA_CHARS, s.GetChallengesAsync),
        ];
        foreach (var script in scripts)
        {
            app.MapPost("/" + script.Name, async (HttpContext ctx) =>
            {
                var reply = await pipeline.RunAsync(ctx, script);
                // Status and content type come before any body write, because the first write
                // sends the headers.
                ctx.Response.StatusCode = reply.Status;
                ctx.Response.ContentType = reply.IsJson ? "application/json; charset=utf-8" : "text/plain; charset=utf-8";
                if (reply.Head == null)
                {
                    await ctx.Response.WriteAsync(reply.Text, ctx.RequestAborted);
                    return;
                }
                // A board's shared first places go out as they are, without a copy per reader.
                ctx.Response.ContentLength = reply.Head.Length + System.Text.Encoding.UTF8.GetByteCount(reply.Text);
                // The head goes first and the text follows it. Together they must fill exactly the
                // declared length, which is why the text was measured in UTF-8 bytes and not in
                // characters.
                await ctx.Response.Body.WriteAsync(reply.Head, ctx.RequestAborted);
                await ctx.Response.WriteAsync(reply.Text, ctx.RequestAborted);
            });
        }
        // The list is taken from the settings bound at start, and it is still served during
        // maintenance because this route skips the Pipeline.
        var settings = app.Services.GetRequiredService<ServerSettings>();
        app.MapGet(VERSION_LIST_PATH, () => Results.Json(settings.Versions, statusCode: 200));
    }

    /// <summary>
    /// From a request to a script's reply: maintenance, the body read within its limits and
    /// deadline, a slot for the large ones, and every failure turned into a plain reply.
    /// </summary>
    private sealed class Pipeline
    {
        private readonly ClientLimits m_limits;
        /// <summary>
        /// Bytes of request bodies in memory across all requests. What a request takes is tallied
        /// in RunAsync and given back in its finally block.
        /// </summary>
        private readonly BodyBudget m_budget;
        private readonly FailureLog m_failures;
        /// <summary>Large analytics batches are parsed and stored a few at a time; the slot is taken once the body is in.</summary>
        private readonly SemaphoreSlim m_largeSlots;
        /// <summary>
        /// Hourly allowance of large bodies, keyed by install or, without a secret, by address.
        /// </summary>
        private readonly PartitionedRateLimiter<string> m_largeBodies;
        /// <summary>
        /// Volatile because the configuration's reload callback writes it on one thread while
        /// requests read it on others.
        /// </summary>
        private volatile bool m_maintenance;

        public Pipeline(WebApplication app)
        {
            // Read once and again whenever the configuration reloads (an edited appsettings.json):
            // reading it per request would take the configuration's lock on every request.
            Microsoft.Extensions.Primitives.ChangeToken.OnChange(app.Configuration.GetReloadToken,
                () => m_maintenance = ServerSettings.ReadMaintenance(app.Configuration));
            // The callback is registered before this first read, so a reload that falls between
            // the two is not missed.
            m_maintenance = ServerSettings.ReadMaintenance(app.Configuration);
            m_limits = app.Services.GetRequiredService<ServerSettings>().Limits;
            // The cast comes before the multiplication: 2048 megabytes is 2147483648 bytes, one
            // more than an int can hold.
            m_budget = new BodyBudget((long)m_limits.BodyBufferMegabytes * 1024 * 1024);
            m_failures = new FailureLog(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Hopdown.Server.Failures"),
                app.Services.GetRequiredService<TimeProvider>(), TimeSpan.FromSeconds(Math.Max(1, m_limits.FailureLogSeconds)));
            m_largeSlots = new SemaphoreSlim(Math.Max(1, m_limits.LargeBatchSlots));
            // Limit and refill are the same number, so the whole allowance returns once an hour:
            // with 12, a thirteenth large body is refused until the next refill.
            int perHour = Math.Max(1, m_limits.LargeBodiesPerHour);
            m_largeBodies = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = perHour, TokensPerPeriod = perHour, ReplenishmentPeriod = TimeSpan.FromHours(1), QueueLimit = 0, AutoReplenishment = true,
            }));
        }

        /// <summary>
        /// Runs the cheap checks first: maintenance, declared length and the hourly allowance are
        /// settled before any of the body is read. From the try onward, whatever the request has
        /// taken is returned in the finally block, whichever way it leaves.
        /// </summary>
        public async Task<ScriptReply> RunAsync(HttpContext ctx, Script script)
        {
            if (m_maintenance)
            {
                // The game shows maintenance for a success whose text says so; a write is answered as
                // an error so the game keeps what it sent and sends it again later.
                return new ScriptReply(script.Write ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status200OK, MAINTENANCE, false);
            }
            // Lowers the server-wide ceiling to this script's own limit, which also covers a body
            // sent without a length. The feature becomes read-only once reading has begun, so this
            // has to come before FormBody.
            var sizeFeature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
            if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = script.MaxBytes;
            // A missing length is null and compares as false, so such a body passes here and is
            // measured while it is read.
            if (ctx.Request.ContentLength > script.MaxBytes) return TooLarge();
            string address = AddressOf(ctx);
            string? secret = ctx.Request.Headers[Installs.SECRET_HEADER].ToString() is { Length: > 0 } s ? s : null;
            // True only for a script whose limit is above the ordinary one, and then unless the
            // declared length is known to be ordinary. A missing length makes the inner comparison
            // false, so a chunked analytics body counts as large.
            bool large = script.MaxBytes > Limits.BODY_BYTES && !(ctx.Request.ContentLength <= Limits.BODY_BYTES);
            if (large)
            {
                // The prefixes keep install keys and address keys apart. Disposing the lease does
                // not return the token, so a large body that fails later still counts toward the
                // hour.
                using var lease = m_largeBodies.AttemptAcquire(secret != null ? "i" + StringComparer.Ordinal.GetHashCode(secret) : "a" + address);
                if (!lease.IsAcquired) return new ScriptReply(StatusCodes.Status429TooManyRequests, TOO_MANY, false);
            }
            // Grows through the callback while the body is read, so a read that fails halfway
            // still gives back exactly what it had taken.
            long held = 0;
            bool slot = false;
            // Cancelled when the client leaves or the time for the body runs out, whichever comes
            // first. It governs only the read; later steps use RequestAborted.
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
            deadline.CancelAfter(TimeSpan.FromSeconds(large ? m_limits.LargeBodySeconds : m_limits.BodySeconds));
            try
            {
                FormBody.Outcome outcome;
                byte[] data;
                // Has its own catches because the outer ones would take an IOException for a store
                // failure and answer 503, and would let a cancellation pass. Here they mean a
                // broken or late body, the client's 400 or 408.
                try
                {
                    (outcome, data) = await FormBody.ReadAsync(ctx.Request, script.MaxBytes, m_budget, n => held += n, deadline.Token);
                }
                catch (OperationCanceledException) { return ScriptReply.Error(StatusCodes.Status408RequestTimeout, "the body did not arrive in time"); }
                catch (Microsoft.AspNetCore.Http.BadHttpRequestException) { return ScriptReply.Error(400, "the body could not be read"); }
                catch (IOException) { return ScriptReply.Error(400, "the body could not be read"); }
                switch (outcome)
                {
                    case FormBody.Outcome.TooLarge: return TooLarge();
                    case FormBody.Outcome.NotForm: return ScriptReply.Error(400, "the body must be a form with the field \"data\"");
                    case FormBody.Outcome.NoField: return ScriptReply.Error(400, "the form must hold one field \"data\"");
                    case FormBody.Outcome.BadEncoding: return ScriptReply.Error(400, "the form is not percent-encoded");
                    case FormBody.Outcome.Busy: return new ScriptReply(StatusCodes.Status503ServiceUnavailable, BUSY, false);
                }
                // Characters, as the game counts its file; counted only when the bytes could exceed them.
                if (data.Length > script.MaxChars && System.Text.Encoding.UTF8.GetCharCount(data) > script.MaxChars) return TooLarge();
                if (large)
                {
                    // A batch that cannot get a slot in time is answered 503. The body's deadline
                    // is not used, so time spent uploading does not shorten this wait.
                    if (!await m_largeSlots.WaitAsync(TimeSpan.FromSeconds(m_limits.LargeBatchWaitSeconds), ctx.RequestAborted))
                        return new ScriptReply(StatusCodes.Status503ServiceUnavailable, BUSY, false);
                    // Set only after the wait succeeds; releasing a slot that was never taken
                    // would let more batches run at once than the setting allows.
                    slot = true;
                }
                string? runKey = ctx.Request.Headers[ScriptRequest.RUN_KEY_HEADER].ToString() is { Length: > 0 } k ? k : null;
                // The run key is optional: an absent or empty header becomes null and passes, and
                // only a malformed one is refused.
                if (runKey != null && !ScriptRequest.IsWellFormedRunKey(runKey)) return ScriptReply.Error(400, "the run key is not well formed");
                // The await matters: returning the handler's task directly would run the finally
                // block, freeing the slot and the body's bytes, while the handler was still
                // working.
                return await script.Handler(new ScriptRequest(data, secret, runKey, address), ctx.RequestAborted);
            }
            catch (RefusedException e)
            {
                // A deliberate refusal: its status and message go to the client and nothing is
                // logged.
                return ScriptReply.Error(e.Status, e.Message);
            }
            catch (Exception e) when (e is DbException or TimeoutException or IOException)
            {
                // The exception goes to the failure log under the script's name, while the client
                // gets only a fixed text and a 503.
                m_failures.Report(script.Name, e);
                return new ScriptReply(StatusCodes.Status503ServiceUnavailable, STORE_FAILED, false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Cancellation is left out of this catch, so when the client has gone it passes
                // out of RunAsync and no reply is written.
                m_failures.Report(script.Name, e);
                return ScriptReply.Error(StatusCodes.Status500InternalServerError, "the server failed on this request");
            }
            finally
            {
                if (slot) m_largeSlots.Release();
                m_budget.Give(held);
            }
        }
    }

    /// <summary>
    /// The same 413 reply for all three size checks: the declared length, the body as read, and the
    /// character count.
    /// </summary>
    private static ScriptReply TooLarge() => new(StatusCodes.Status413PayloadTooLarge, TOO_LARGE, false);
}
