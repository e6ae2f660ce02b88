/*
 * Runs whole daily challenges over real HTTP, from the request at start-up to the leaderboard and
 * the saved preferences. Every test gets a fresh server with its own data folder, then calls Boot,
 * which stores the server's address before the game starts, because the game asks for its
 * challenge while starting. After that the test alternates between acting on a panel and calling
 * Settle, which runs frames until the answer has arrived. The web client, the server address, the
 * clock and the event queue are static state shared with the rest of the process, so the web
 * client, clock and queue are put back or cleared afterwards.
 */
using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.Serialization;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Run;
using Hopdown.Server;
using Microsoft.AspNetCore.Builder;

namespace Hopdown.Game.Tests.Online;

/// <summary>
/// The daily challenge played by the booted game (level 5, consent given) against the real game
/// server on a loopback port of its own, whose challenges are drawn from the test's worlds.
/// </summary>
public sealed class DailyChallengeServerTests : IAsyncLifetime
{
    private WebApplication? m_server;
    private string m_store = "";
    private string m_address = "";
    /// <summary>
    /// The web client in use before the test, kept so that DisposeAsync can put it back.
    /// </summary>
    private WebRequests? m_previousWeb;

    public async Task InitializeAsync()
    {
        m_store = Directory.CreateTempSubdirectory("hopdown-challenge-server-").FullName;
        // Port 0 lets the system pick a free port. All six challenge worlds are Fixture0, so
        // whichever is drawn the tests can count on that world, while Fixture1 is known to the
        // server but never today's challenge.
        m_server = ServerApp.Build([
            "--urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", "--Hopdown:DataFolder=" + m_store,
            "--Hopdown:Worlds:0=Fixture0", "--Hopdown:Worlds:1=Fixture1",
            "--Hopdown:ChallengeWorlds:0=Fixture0", "--Hopdown:ChallengeWorlds:1=Fixture0", "--Hopdown:ChallengeWorlds:2=Fixture0",
            "--Hopdown:ChallengeWorlds:3=Fixture0", "--Hopdown:ChallengeWorlds:4=Fixture0", "--Hopdown:ChallengeWorlds:5=Fixture0",
        ]);
        await ServerApp.PrepareAsync(m_server);
        await m_server.StartAsync();
        // The chosen port is known once the server has started, so the address is read here and
        // not earlier. The closing slash matters because script names are appended directly.
        m_address = m_server.Urls.Single() + "/";
        m_previousWeb = WebRequests.Current;
        WebRequests.Current = LoopbackWeb.Create();
        ReplayManager.s_queuedEvents.Clear();
    }

    public async Task DisposeAsync()
    {
        // Booting with consent and playing can leave the static flag set and events queued, which
        // the next test would inherit.
        ReplayManager.s_sendAnalytics = false;
        ReplayManager.s_queuedEvents.Clear();
        if (m_previousWeb != null) WebRequests.Current = m_previousWeb;
        if (m_server != null)
        {
            // The server is stopped before its folder is deleted, since it may still hold files
            // there.
            await m_server.StopAsync();
            await m_server.DisposeAsync();
        }
        // A folder that cannot be removed is left behind rather than failing a test that has
        // passed.
        try { Directory.Delete(m_store, true); } catch (IOException) { }
    }

    /// <summary>The game booted at level 5 with consent, talking to the test's server; <paramref name="more"/> sets more saved data first.</summary>
    private RunFixture Boot(Action? more = null) => new(beforeBoot: () =>
    {
        HouseServices.Reset();
        Preferences.SetInt(AnalyticsInitializer.ENABLE_ANALYTICS_KEY, 1);
        // Puts the player exactly at the unlocking level, the lowest at which the challenge is
        // open.
        Preferences.SetInt(LevelUpPanel.LEVEL_KEY, DailyChallengePanel.UNLOCK_LEVEL);
        Assert.True(ServerAddress.SetPlayerAddress(m_address, out _));
        // Runs last, so a test can override the values set above.
        more?.Invoke();
    });

    /// <summary>Frames until the condition holds; the server answers on its own threads.</summary>
    private static void Settle(RunFixture f, Func<bool> done, string what, double seconds = 30)
    {
        // The limit uses the real clock and not Application.Clock, which one test replaces with a
        // clock that stands still; with that one the wait would never time out.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            f.Host.Frame();
            // Gives the server's threads time to work between frames.
            Thread.Sleep(1);
        }
        // The condition is evaluated again here and many times above, so it must not change
        // anything itself.
        Assert.True(done(), what);
    }

    /// <summary>
    /// These look the screen up on each use, so after a restart they return the new game's panel. A
    /// panel kept in a local variable does not follow.
    /// </summary>
    private static DailyChallengePanel Daily => ScreenManager.Instance!.GetScreen<DailyChallengePanel>()!;
    private static LeaderboardPanel Board => ScreenManager.Instance!.GetScreen<LeaderboardPanel>()!;
    private static ChallengeScorePanel Score => ScreenManager.Instance!.GetScreen<ChallengeScorePanel>()!;

    /// <summary>Another player's run on today's challenge, uploaded as the game does.</summary>
    private static void UploadChallenger(RunFixture f, ChallengeInfo challenge, string user, int coins, string name)
    {
        // Twelve moves, of which the first, fourth, seventh and tenth have the flag off, make a
        // short but decodable run.
        var moves = new string(Enumerable.Range(0, 12).Select(i => MoveString.MakeMove(24, i % 3 != 0)).ToArray());
        // Seed and world are copied from the challenge, since a run of another world or seed is
        // not raced against. The coin count is a fifth of the score: 900 gives 180.
        var run = new ReplayData
        {
            m_replayData = MoveString.Encode(moves), m_randomSeed = challenge.m_seed, m_worldName = challenge.m_world,
            m_version = ReplayManager.Instance!.m_gameVersion, m_userID = user, m_displayName = name, m_score = coins,
            m_gameMode = GameMode.CHALLENGE, m_completionState = ReplayCompletionState.DEATH, m_runTime = 6f,
            m_scorePairs = [new ScorePair(coins / 5, coins, ConditionType.COIN)],
        };
        // The request needs frames to finish, so the upload waits in Settle, and a refused run
        // fails here and not later as a missing ghost.
        var request = WebRequests.Current.PostForm(m_addressOf(f) + "InsertScript.php", JsonRecord.ToJson(run));
        Settle(f, () => request.IsDone, "the challenger's run was not stored");
        Assert.True(request.State == WebRequestState.Succeeded, request.Error + " " + request.Text);
    }

    private static string m_addressOf(RunFixture _) => ServerAddress.GetPlayerAddress();

    [Fact]
    public void ANewChallengeTopsUpTicketsAndMissionsAndAsksForTheLastResultsOnceTheSameAgainChangesNothing()
    {
        // Starts with no tickets and with a finished challenge of another world, so both the
        // top-up and the request for the last results have something to do.
        using var f = Boot(() =>
        {
            Preferences.SetInt(DailyChallengePanel.TICKET_KEY, 0);
            Preferences.SetInt(DailyChallengePanel.COMPLETED_TUTORIAL_KEY, 1);
            Preferences.SetString(DailyChallengePanel.LAST_COMPLETED_CHALLENGE, "k1-Fixture1-0.0.1");
        });
        var daily = Daily;
        // The game asks for today's challenge when it starts.
        Settle(f, () => daily.m_challengeInfo != null, "no challenge arrived at the start");
        var challenge = daily.m_challengeInfo!;
        Assert.Equal("Fixture0", challenge.m_world);
        Assert.Equal(DailyChallengeState.READY, daily.m_challengeState);
        string key = ChallengeScorePanel.GetChallengeKey(challenge.m_seed, challenge.m_world);
        Assert.Equal(key, Preferences.GetString(ChallengeScorePanel.LAST_OPENED_CHALLENGE_KEY));
        // The count rises from 0 to 2 when the new challenge arrives.
        Assert.Equal(2, Preferences.GetInt(DailyChallengePanel.TICKET_KEY));
        Assert.True(daily.m_displayLeaderboards);
        // The board holds the ID of the challenge completed last, not of today's, because those
        // are the results to be shown first.
        Assert.Equal("k1-Fixture1-0.0.1", Board.m_cachedChallengeID);
        var house = HouseManager.Instance!;
        var missions = house.GetDailyConditions().ToList();
        Assert.All(missions, m => Assert.Equal(UnlockableType.CHALLENGE_TICKET, m.m_unlockableType));
        Assert.Equal(missions.Count, missions.Distinct().Count());
        Assert.True(missions.Count is >= 1 and <= 3, "missions drawn: " + missions.Count);

        // The same challenge answered again: tickets, missions and the leaderboard stay as they are.
        daily.m_tickets = 0;
        // The panel's own count and the stored one are both set to 0, so a second top-up would
        // show in the stored value.
        Preferences.SetInt(DailyChallengePanel.TICKET_KEY, 0);
        daily.m_displayLeaderboards = false;
        // Cleared so that the wait below ends on the second answer and not on the one already
        // held.
        daily.m_challengeInfo = null;
        daily.GetChallengeDataRequest();
        Settle(f, () => daily.m_challengeInfo != null, "no second answer");
        Assert.Equal(0, Preferences.GetInt(DailyChallengePanel.TICKET_KEY));
        Assert.False(daily.m_displayLeaderboards);
        Assert.Equal(missions.Count, house.GetDailyConditions().Count);

        // The screen shows today's time left, in whole hours, and 999 tickets.
        ScreenManager.Instance!.DisplayScreen(ScreenType.DAILY_CHALLENGE);
        f.Host.Frame();
        // The server's time is read as UTC and compared with the game's clock, the same kind of
        // time on both sides.
        var left = DateTime.ParseExact(challenge.m_nextChallengeTime, DailyChallengePanel.NEXT_CHALLENGE_FORMAT, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal) - Application.Clock.UtcNow;
        // Just the hours are compared, because minutes and seconds run on between the frame and
        // this check.
        Assert.Contains(((int)left.TotalHours).ToString("00", CultureInfo.InvariantCulture) + ":", daily.m_nextChallengeText!.Value, StringComparison.Ordinal);
        Assert.Equal("999", daily.m_ticketText!.Value);
        Assert.True(daily.m_connectedParent!.ActiveSelf);
    }

    [Theory]
    [InlineData("2001-01-01T00:00:00.000Z")]
    [InlineData("tomorrow")]
    public void ANextChallengeTimeAlreadyPastOrUnreadableAsksNoMore(string next)
    {
        using var f = Boot(() => Preferences.SetInt(DailyChallengePanel.COMPLETED_TUTORIAL_KEY, 1));
        var daily = Daily;
        Settle(f, () => daily.m_challengeInfo != null, "no challenge arrived at the start");
        // The trip through JSON makes a separate copy, so the edits below do not touch the
        // challenge the panel holds.
        var challenge = JsonRecord.FromJson<ChallengeInfo>(JsonRecord.ToJson(daily.m_challengeInfo!));
        challenge.m_nextChallengeTime = next;
        challenge.m_supportedVersion = true;
        ScreenManager.Instance!.DisplayScreen(ScreenType.DAILY_CHALLENGE);
        daily.PopulateChallenge(challenge);
        bool asked = false;
        // The flag is looked at after every frame, because a request could start and end again
        // before the loop is over. A panel that treats a past or unreadable time as "ask now"
        // would ask again and again.
        for (int i = 0; i < 120; i++)
        {
            f.Host.Frame();
            asked |= daily.m_gettingChallenge;
        }
        Assert.False(asked);
        Assert.Equal(DailyChallengeState.READY, daily.m_challengeState);
        Assert.Contains("00:00:00", daily.m_nextChallengeText!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void WhenTheNextChallengeComesTheScreenAsksOnce()
    {
        var previous = Application.Clock;
        var clock = new ManualClock(DateTime.UtcNow);
        // Replaced before the boot, so the game lives by this clock from its first frame; it moves
        // when the test sets it.
        Application.Clock = clock;
        try
        {
            using var f = Boot(() => Preferences.SetInt(DailyChallengePanel.COMPLETED_TUTORIAL_KEY, 1));
            var daily = Daily;
            Settle(f, () => daily.m_challengeInfo != null, "no challenge arrived at the start");
            ScreenManager.Instance!.DisplayScreen(ScreenType.DAILY_CHALLENGE);
            // One second past the announced time, so the countdown has run out at the next frame.
            clock.UtcNow = daily.m_newChallengeTime.AddSeconds(1);
            // Capturing begins after the start-up answer, so its log line is not counted. Each
            // "Website data is:" line stands for one answer.
            using var log = new LogCapture(LogType.Info);
            Settle(f, () => log.Lines.Count(l => l.StartsWith("Website data is:", StringComparison.Ordinal)) == 1 && !daily.m_gettingChallenge, "the new challenge was not asked for");
            // The server's next time is still behind the moved clock: no second request.
            for (int i = 0; i < 60; i++) f.Host.Frame();
            Assert.Equal(1, log.Lines.Count(l => l.StartsWith("Website data is:", StringComparison.Ordinal)));
        }
        finally
        {
            Application.Clock = previous;
        }
    }

    [Fact]
    public void NoChallengeHeldMeansNoCountdownNoTicketSpentAndTheHouseStaysOpen()
    {
        using var f = Boot(() => Preferences.SetInt(DailyChallengePanel.COMPLETED_TUTORIAL_KEY, 1));
        var daily = Daily;
        Settle(f, () => daily.m_challengeInfo != null, "no challenge arrived at the start");
        // Kept to prove at the end that a failed start costs no ticket.
        int tickets = daily.m_tickets;
        // The server goes away before the play control's request.
        ServerAddress.SetPlayerAddress("http://127.0.0.1:1/", out _);
        ScreenManager.Instance!.DisplayScreen(ScreenType.DAILY_CHALLENGE);
        // With nothing held, ShowCountdown must stop at once and report it.
        daily.m_challengeInfo = null;
        using (var log = new LogCapture(LogType.Error))
        {
            daily.ShowCountdown();
            Assert.Contains("Challenge is currently null", log.Lines);
        }
        // A held challenge gets past that first check, so this second attempt reaches the request,
        // which fails because the address no longer leads to the server.
        daily.m_challengeInfo = new ChallengeInfo { m_world = "Fixture0", m_seed = 1 };
        daily.ShowCountdown();
        Settle(f, () => !daily.m_loading, "the loading routine did not end");
        // Further frames give a countdown or a race that starts late the chance to show itself
        // before the checks.
        for (int i = 0; i < 200; i++) f.Host.Frame();
        Assert.Equal(DailyChallengeState.CONNECTION_PROBLEM, daily.m_challengeState);
        Assert.Equal(tickets, daily.m_tickets);
        Assert.False(ScreenManager.Instance.GetScreen<ChallengeCountdownPanel>()!.GameObject.ActiveSelf);
        Assert.True(HouseManager.Instance!.m_houseGO!.ActiveSelf);
        Assert.NotEqual(GameMode.CHALLENGE, f.Run.GetGameMode());
    }

    [Fact]
    public void TheChallengeIsRacedAgainstTheChallengersGhostsScoredRewardedOnceAndRanked()
    {
        using var f = Boot(() =>
        {
            Preferences.SetInt(DailyChallengePanel.COMPLETED_TUTORIAL_KEY, 1);
            Preferences.SetInt(ChallengeScorePanel.REWARD_TUTORIAL_KEY, 1);
        });
        var daily = Daily;
        Settle(f, () => daily.m_challengeInfo != null, "no challenge arrived at the start");
        var challenge = daily.m_challengeInfo!;
        // The rivals' 900 and 300 lie above what a few hops can earn, which fixes the player in
        // third place. They are uploaded after the challenge has arrived because they need its
        // seed and world.
        UploadChallenger(f, challenge, "ID_RIVAL_A", 900, "Ada");
        UploadChallenger(f, challenge, "ID_RIVAL_B", 300, "Bo");

        // The house's challenge button opens the screen; play loads the challengers and counts down.
        ScreenManager.Instance!.DisplayScreen(ScreenType.DAILY_CHALLENGE);
        f.Host.Frame();
        int tickets = daily.m_tickets;
        daily.ShowCountdown();
        var countdown = ScreenManager.Instance.GetScreen<ChallengeCountdownPanel>()!;
        Settle(f, () => countdown.GameObject.ActiveSelf, "the countdown never showed");
        Assert.False(daily.GameObject.ActiveSelf);
        Settle(f, () => countdown.m_text!.Value == "3", "the countdown did not count");
        // By the time the countdown shows 3 the ticket has been spent, one for the race.
        Assert.Equal(tickets - 1, daily.m_tickets);
        var replays = ReplayManager.Instance!;
        // World, mode and ghosts are awaited together, since they need not be ready in the same
        // frame.
        Settle(f, () => f.Run.GetIsWorldActive() && f.Run.GetGameMode() == GameMode.CHALLENGE && replays.m_players.Count == 2, "the race did not start");
        Assert.Equal(challenge.m_world, f.Run.GetCurrentWorld()!.Name);
        Assert.Equal(challenge.m_seed, f.Run.GetSeed());
        // Read from the panel again: the challenge kept above arrived before the rivals were
        // uploaded.
        Assert.Equal(2, daily.m_challengeInfo!.m_replays.Length);

        // A few hops, then the end: the challenge offers no revive, the world finishes.
        f.Host.Frames(30);
        f.Actor.Move(new System.Numerics.Vector3(1f, 0f, 0f));
        f.Host.Frames(30);
        while (f.Actor.GetIsAlive()) f.Actor.Kill(Hopdown.Game.Player.DeathCause.DEBUG_KILL);
        Settle(f, () => countdown.m_text!.Value == Localization.GetTerm("ChallengeFinish"), "no finish banner");
        var score = Score;
        // One bar for the player and one for each of the two rivals.
        Settle(f, () => score.GameObject.ActiveSelf && score.m_scoreBars.Count == 3, "the score screen did not show three bars");
        Settle(f, () => score.m_rewardScreenButton!.ActiveSelf, "the reward button never showed");
        // Placement counts from zero, so 2 is third place.
        Assert.Equal(2, score.m_racePlacement);

        // The reward of third place, granted once however often it is pressed.
        int stars = ChallengeScorePanel.GetStoredStars();
        score.ShowRewardScreen();
        score.ShowRewardScreen();
        Assert.Equal(tickets - 1, daily.m_tickets);
        // Taking the reward stores this challenge as the last completed one, the value from which
        // the next start asks for results.
        Assert.Equal(Preferences.GetString(DailyChallengePanel.LAST_COMPLETED_CHALLENGE), DailyChallengePanel.GetChallengeID(challenge));
        var board = Board;
        Settle(f, () => board.GameObject.ActiveSelf && board.m_leaderboardState == LeaderboardPanel.LeaderboardState.GOTTEN && board.GetLeaderboardCount() == 3,
            "the leaderboard did not open with three rows");
        // Third place is worth one star; two presses giving two would fail here.
        Assert.Equal(stars + 1, ChallengeScorePanel.GetStoredStars());
        Assert.Equal(1, Preferences.GetInt(ChallengeScorePanel.CHALLENGE_STARS_KEY));

        // The player's row is the highlighted "You", third.
        var names = board.m_spawnedLeaderboardEntries.Select(r => r.GetComponent<ChallengerUI>()!.m_nameText!.Value).ToList();
        Assert.Equal(["Ada", "Bo", Localization.GetTerm("You")], names);
        // The highlighted row must be the very object at index 2, as the board keeps its position
        // in m_myXform.
        Assert.Same(board.m_spawnedLeaderboardEntries[2].Rect(), board.m_myXform);
        Settle(f, () => board.m_endButton!.ActiveSelf && !board.m_scrolling, "the end button never showed");

        // A board of another challenge does not get the current run put in.
        board.m_cachedChallengeID = "k5-Fixture1-0.0.1";
        // The board now holds another challenge's ID, so the single entry given must stay the
        // single row, with no row marked as the player's.
        board.InitializeLeaderboardEntries([new ReplayData { m_userID = "X", m_score = 1, m_replayData = "HOPAA==" }], 4, null);
        Assert.Equal(1, board.GetLeaderboardCount());
        Assert.Null(board.m_myXform);
    }

    [Fact]
    public void TheFirstVisitsTipShowsUntilTheFirstChallengesRewardThenNeverAgainAfterARestart()
    {
        // Nothing is added to the saved data, so the tutorial counts as not yet completed.
        using var f = Boot();
        var daily = Daily;
        Settle(f, () => daily.m_challengeInfo != null, "no challenge arrived at the start");
        var tip = daily.m_tutorialAnimator!;

        // Every visit before a challenge is played shows the tip, however often it is closed.
        for (int visit = 0; visit < 2; visit++)
        {
            ScreenManager.Instance!.DisplayScreen(ScreenType.DAILY_CHALLENGE);
            f.Host.Frames(2);
            Assert.True(tip.ActiveSelf, "visit " + visit + " before any challenge has no tip");
            // Hiding the tip by hand stands for the player closing it, which must not count as
            // finishing the tutorial.
            tip.SetActive(false);
            daily.Close();
            f.Host.Frames(2);
        }

        // The first challenge, played to its reward, ends the tutorial and saves it at once.
        ScreenManager.Instance!.DisplayScreen(ScreenType.DAILY_CHALLENGE);
        f.Host.Frames(2);
        tip.SetActive(false);
        daily.ShowCountdown();
        var countdown = ScreenManager.Instance.GetScreen<ChallengeCountdownPanel>()!;
        // The countdown has a tip of its own in the tutorial, and the test closes it before
        // waiting for the race.
        Settle(f, () => countdown.m_tutorialAnimator!.ActiveSelf, "the countdown's own tip never showed");
        countdown.CloseTutorialCard();
        Settle(f, () => f.Run.GetIsWorldActive() && f.Run.GetGameMode() == GameMode.CHALLENGE, "the challenge did not start");
        f.Host.Frames(30);
        while (f.Actor.GetIsAlive()) f.Actor.Kill(Hopdown.Game.Player.DeathCause.DEBUG_KILL);
        var score = Score;
        Settle(f, () => score.m_rewardScreenButton!.ActiveSelf, "the reward button never showed");
        // Playing the race is not enough: the key is still 0 here and changes with the reward
        // below.
        Assert.Equal(0, Preferences.GetInt(DailyChallengePanel.COMPLETED_TUTORIAL_KEY));
        score.ShowRewardScreen();
        // The file is read with no frame in between, so these bytes hold the finished tutorial
        // only if the reward saved it immediately.
        var disk = File.ReadAllBytes(Preferences.Store.FilePath);

        // The program killed straight after: the next start-up and every visit have no tip.
        f.KillAndRestart(disk);
        Assert.Equal(1, Preferences.GetInt(DailyChallengePanel.COMPLETED_TUTORIAL_KEY));
        // The old panel belongs to the game that was killed, so the new one is fetched.
        daily = Daily;
        Settle(f, () => daily.m_challengeInfo != null, "no challenge arrived after the restart");
        // Two visits again, as before the challenge, so a tip that returns on a later visit is
        // caught too.
        for (int visit = 0; visit < 2; visit++)
        {
            ScreenManager.Instance!.DisplayScreen(ScreenType.DAILY_CHALLENGE);
            f.Host.Frames(2);
            Assert.False(daily.m_tutorialAnimator!.ActiveSelf, "the tip came back after the tutorial's end, visit " + visit);
            Assert.False(daily.GetIsInChallengeTutorial());
            daily.Close();
            f.Host.Frames(2);
        }
    }
}
