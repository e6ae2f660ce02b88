/*
 * Runs the game's client code against a server built in the same process, so requests cross a real
 * HTTP connection. Each class starts its server in InitializeAsync on a temporary data folder and
 * tears both down in DisposeAsync, which xUnit calls around a test. The tests hand the bound
 * address to ServerAddress.SetPlayerAddress, drive the client, then run host frames until a
 * condition holds or twenty seconds pass. Preferences, OnlineScreens, WebRequests.Current and
 * ReplayManager's event queue are static, so what a test leaves in them can reach the next one.
 */
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Server;
using Microsoft.AspNetCore.Builder;

namespace Hopdown.Game.Tests.Online;

/// <summary>The game's own client against the real game server, listening on a loopback port of its own.</summary>
public sealed class GameServerEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Null until Build returns, so DisposeAsync checks it before stopping.
    /// </summary>
    private WebApplication? m_server;
    private string m_store = "";
    /// <summary>
    /// The port is chosen at start, so this is filled only after StartAsync.
    /// </summary>
    private string m_address = "";

    /// <summary>A command-line list entry replaces one index only, so every shipped challenge world (and more) is
    /// overridden; otherwise the day's pick can land on a world the test did not ask for.</summary>
    internal static readonly string[] OnlyMeadow =
        [.. Enumerable.Range(0, 16).Select(i => $"--Hopdown:ChallengeWorlds:{i}=Meadow")];

    public async Task InitializeAsync()
    {
        m_store = Directory.CreateTempSubdirectory("hopdown-e2e-server-").FullName;
        // Port 0 lets the operating system pick a free port, so servers of parallel tests cannot
        // collide.
        m_server = ServerApp.Build([
            "--urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", "--Hopdown:DataFolder=" + m_store,
            .. OnlyMeadow, "--Hopdown:LatestVersion=0.0.1",
        ]);
        // Preparation is awaited before the server listens, so no request can arrive while it is
        // still running.
        await ServerApp.PrepareAsync(m_server);
        await m_server.StartAsync();
        // After the start, Urls holds the real port in place of 0. Single throws if the server
        // bound more than one address.
        m_address = m_server.Urls.Single() + "/";
        Assert.True(new Uri(m_address).IsLoopback);
    }

    public async Task DisposeAsync()
    {
        if (m_server != null)
        {
            await m_server.StopAsync();
            await m_server.DisposeAsync();
        }
        // A file still held open costs a leftover temporary folder, not a failed test.
        try { Directory.Delete(m_store, true); } catch (IOException) { }
    }

    /// <summary>Frames until the game's requests have all ended; the server answers on its own threads.</summary>
    private static void Settle(OnlineClientFixture f, Func<bool> done)
    {
        // The condition is asked once more after the loop, so an answer that arrives in the last
        // frame still passes.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < until)
        {
            f.Host.Frame();
            Thread.Sleep(2);
        }
        Assert.True(done(), "the game server did not answer in time");
    }

    [Fact]
    public void TheGameUploadsAChallengeRunFetchesTodaysChallengeAndMirrorsItsEvents()
    {
        using var f = new OnlineClientFixture(transport: new HttpWebTransport());
        Assert.True(ServerAddress.SetPlayerAddress(m_address, out string reason), reason);
        Preferences.SetInt(AnalyticsInitializer.ENABLE_ANALYTICS_KEY, 1);
        var scene = f.Scene();
        var r = scene.Replays;
        f.Host.Frame(); // the manager's start, before the screens exist
        var screen = new RecordingChallengeScreen();
        var board = new RecordingLeaderboard();
        OnlineScreens.DailyChallenge = screen;
        OnlineScreens.Leaderboard = board;

        // Today's challenge, as the daily-challenge screen asks for it.
        r.StartCoroutine(r.GetChallengeDataRequest(false));
        // A second recorded state also ends the wait. If no challenge came with it, the type check
        // below fails at once instead of after twenty seconds.
        Settle(f, () => screen.m_challenge != null || screen.m_states.Count > 1);
        var challenge = Assert.IsType<ChallengeInfo>(screen.m_challenge);
        Assert.Equal("Meadow", challenge.m_world);
        Assert.True(challenge.m_supportedVersion);
        Assert.True(challenge.m_latestVersion);

        // A run on it: recorded, uploaded at its end, and the leaderboard fetched after.
        scene.Run.m_gameMode = GameMode.CHALLENGE;
        // The run takes the fetched seed and world, so the server can match it to this challenge
        // when challengers are asked for below. The score of 42 is the mark by which the run is
        // recognised there.
        scene.Run.m_seed = challenge.m_seed;
        scene.Run.m_locationName = challenge.m_world;
        scene.Run.m_score = 42;
        r.StartNewReplay();
        f.Host.Frames(3);
        scene.MoveRight();
        f.Host.Frames(5);
        scene.MoveLeft();
        f.Host.Frames(5);
        WebRequest? upload = null;
        // Subscribed before SaveReplay, so the event cannot fire unheard.
        r.ReplayUploaded += (_, request) => upload = request;
        r.SaveReplay();
        Settle(f, () => upload != null);
        Assert.True(upload!.State == WebRequestState.Succeeded, upload.Error + " " + upload.Text);
        // The end of the upload does not mean the leaderboard has been fetched, so that needs a
        // wait of its own.
        Settle(f, () => board.m_calls.Count > 0);
        Assert.Contains("m_replayID", upload.Text);
        // The store began empty, so this run is the only entry and ranks first.
        var (entries, rank, player) = Assert.Single(board.m_calls);
        Assert.Equal(1, rank);
        Assert.Equal(ReplayManager.GetUserID(), Assert.Single(entries).m_userID);
        Assert.Equal(42, player!.m_score);

        // Another player asking for challengers gets this run.
        Preferences.DeleteKey(ReplayManager.USER_ID_KEY);
        // Cleared so that the wait below ends on the new answer; the earlier challenge would
        // satisfy it immediately.
        screen.m_challenge = null;
        r.StartCoroutine(r.GetChallengeDataRequest(true));
        Settle(f, () => screen.m_challenge != null);
        var challenger = Assert.Single(screen.m_challenge!.m_replays);
        Assert.Equal(42, challenger.m_score);
        Assert.StartsWith("HOP", challenger.m_replayData, StringComparison.Ordinal);

        // Analytics reach the server's mirror.
        using var log = new LogCapture();
        // Exactly enough events to fill the queue. The next frame must empty it into a single
        // request, which the two checks after that frame confirm before any waiting.
        for (int i = 0; i < ReplayManager.MAX_QUEUED_EVENTS_COUNT; i++) r.SendDesignEvent("Test:EndToEnd:" + i);
        f.Host.Frame();
        Assert.Empty(ReplayManager.s_queuedEvents);
        Assert.Equal(1, WebRequests.Current.PendingCount);
        Settle(f, () => WebRequests.Current.PendingCount == 0);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Analytics batch", StringComparison.Ordinal));
        // With no offline file left behind, the batch was delivered and not put aside for later.
        Assert.False(File.Exists(f.OfflineFile));
    }

    [Fact]
    public void EventsThatFailedOfflineReachTheServerWithTheNextBatch()
    {
        using var f = new OnlineClientFixture(transport: new HttpWebTransport());
        var r = f.Scene().Replays;
        // The file holds comma-separated objects without enclosing brackets. The second breaks off
        // inside a string, as an interrupted write would leave it.
        File.WriteAllText(f.OfflineFile, "{\"m_userID\":\"ID_X\",\"m_type\":\"DesignEvent\",\"m_eventName\":\"Old\"},{\"m_userID\":\"ID_X\",\"m_type\":\"Design");
        Assert.True(ServerAddress.SetPlayerAddress(m_address, out _));
        for (int i = 0; i < 5; i++) r.SendDesignEvent("Test:Batch:" + i);
        f.Host.Frame();
        // The torn last event is the server's to count as rejected; the file is taken and deleted.
        Settle(f, () => !File.Exists(f.OfflineFile) && WebRequests.Current.PendingCount == 0);
    }
}

/// <summary>The whole game, booted on a fresh data folder, talking to the real game server.</summary>
public sealed class BootedGameServerTests : IAsyncLifetime
{
    private WebApplication? m_server;
    private string m_store = "";
    private string m_address = "";

    /// <summary>
    /// Starts as in the class above, but sets no LatestVersion, since the test here reads no
    /// challenge.
    /// </summary>
    public async Task InitializeAsync()
    {
        m_store = Directory.CreateTempSubdirectory("hopdown-e2e-server-").FullName;
        m_server = ServerApp.Build([
            "--urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", "--Hopdown:DataFolder=" + m_store,
            .. GameServerEndToEndTests.OnlyMeadow,
        ]);
        await ServerApp.PrepareAsync(m_server);
        await m_server.StartAsync();
        m_address = m_server.Urls.Single() + "/";
    }

    public async Task DisposeAsync()
    {
        if (m_server != null)
        {
            await m_server.StopAsync();
            await m_server.DisposeAsync();
        }
        try { Directory.Delete(m_store, true); } catch (IOException) { }
    }

    [Fact]
    public void TheBootedGameMirrorsItsEventsToThePlayersServer()
    {
        // Static, so the old value is kept here and put back in the finally block.
        var previous = WebRequests.Current;
        WebRequests.Current = LoopbackWeb.Create();
        // Leftovers from an earlier test would fill the queue before this test's own events do.
        ReplayManager.s_queuedEvents.Clear();
        try
        {
            // The preference and the address are set before boot because the booted game must
            // already be sending analytics to this server when the fixture returns, as the next
            // checks require.
            using var run = new Hopdown.Game.Tests.Run.RunFixture(beforeBoot: () =>
            {
                Preferences.SetInt(AnalyticsInitializer.ENABLE_ANALYTICS_KEY, 1);
                Assert.True(ServerAddress.SetPlayerAddress(m_address, out _));
            });
            Assert.True(ReplayManager.s_sendAnalytics);
            var replays = ReplayManager.Instance!;
            Assert.Equal(m_address, replays.GetServerURL());
            // Captured from Info upwards, because the upload line looked for below has to be among
            // the lines.
            using var log = new LogCapture(Hopdown.Engine.Core.LogType.Info);
            for (int i = 0; i < ReplayManager.MAX_QUEUED_EVENTS_COUNT; i++) replays.SendDesignEvent("Test:Booted:" + i);
            run.Host.Frame();
            var until = DateTime.UtcNow.AddSeconds(20);
            // A timeout is not reported here; the PendingCount check at the end catches it.
            while (WebRequests.Current.PendingCount > 0 && DateTime.UtcNow < until) { run.Host.Frame(); Thread.Sleep(2); }
            // Index 4 is the fifth event, so finding it shows that the batch carried more than the
            // first few. This relies on the queue limit being at least five.
            Assert.Contains(log.Lines, l => l.StartsWith("Uploading data: [", StringComparison.Ordinal) && l.Contains("Test:Booted:4", StringComparison.Ordinal));
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("Analytics batch", StringComparison.Ordinal));
            Assert.Equal(0, WebRequests.Current.PendingCount);
        }
        finally
        {
            // Switched off and emptied even after a failure, so later tests neither send nor
            // inherit these events.
            ReplayManager.s_sendAnalytics = false;
            ReplayManager.s_queuedEvents.Clear();
            WebRequests.Current = previous;
        }
    }
}
