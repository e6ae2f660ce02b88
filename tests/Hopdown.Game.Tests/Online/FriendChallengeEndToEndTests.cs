using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Online;

/// <summary>
/// Two players on one booted game, taking turns on its identity, against the real game server
/// on loopback: names, a friendship, a challenge sent, raced by the friend and the win reported.
/// </summary>
public sealed class FriendChallengeEndToEndTests : IAsyncLifetime
{
    private const string ALICE = "ID_ALICE";
    private const string BOB = "ID_BOB";
    private readonly LoopbackServer m_server = new();
    private string Url => m_server.Address;

    public Task InitializeAsync() => m_server.StartAsync("friends");

    public Task DisposeAsync() => m_server.StopAsync();

    private static void As(string user) => Preferences.SetString(ReplayManager.USER_ID_KEY, user);

    private static FriendPanel Friends => FriendPanel.Instance!;
    private static ChallengesPanel Challenges => ScreenManager.Instance!.GetScreen<ChallengesPanel>()!;

    // What the game logged, so a wait that runs out says what the requests answered.
    private readonly List<string> m_log = new();

    private void Idle(RunFixture f, Func<bool> done, string what)
    {
        if (f.Until(() => done() && WebRequests.Current.PendingCount == 0)) return;
        string tail;
        lock (m_log) tail = string.Join("\n", m_log.TakeLast(20));
        Assert.Fail($"{what} (requests pending: {WebRequests.Current.PendingCount}, friends listed: {(FriendPanel.exists ? Friends.GetFriendCount() : -1)})\n{tail}");
    }

    private void Listen(string message, LogType type, string stack)
    {
        lock (m_log) m_log.Add(type + ": " + message);
    }

    [Fact]
    public void AChallengeSentToAFriendIsRacedAndTheWinReachesTheSender()
    {
        var previous = WebRequests.Current;
        WebRequests.Current = LoopbackWeb.Create();
        Log.MessageReceived += Listen;
        try
        {
            using var f = new RunFixture(beforeBoot: () =>
            {
                Preferences.SetInt(AnalyticsInitializer.ENABLE_ANALYTICS_KEY, 1);
                Assert.True(ServerAddress.SetPlayerAddress(Url, out _));
                As(ALICE);
            });
            var screens = ScreenManager.Instance!;

            // Both register a name; Bob adds Alice, which makes them friends both ways.
            screens.DisplayScreen(ScreenType.FRIEND);
            Friends.SetUsername("Alice");
            Idle(f, () => Preferences.GetString(FriendPanel.USERNAME_KEY) == "Alice", "Alice was not registered");
            As(BOB);
            Friends.SetUsername("Bob");
            Friends.AddFriend("Alice");
            Idle(f, () => Friends.GetFriendCount() == 1, "Bob's friend list never showed Alice");
            screens.HideScreen(ScreenType.FRIEND);

            // Alice's run on today's challenge is stored, and listed with its id.
            As(ALICE);
            var replays = ReplayManager.Instance!;
            // A reply left from an earlier request must not stand in for this one.
            Idle(f, () => true, "requests from the boot never ended");
            replays.m_lastChallengeReply = null;
            f.Run.StartCoroutine(replays.GetChallengeDataRequest(false));
            Assert.True(f.Until(() => replays.m_lastChallengeReply != null), "no daily challenge reply");
            var daily = replays.m_lastChallengeReply!.Challenge;
            Assert.True(daily != null, "no daily challenge: " + replays.m_lastChallengeReply.State);
            f.Run.m_gameMode = GameMode.CHALLENGE;
            f.Run.StartGame(f.Run.GetWorld(daily.m_world)!, daily.m_seed);
            Assert.True(f.Until(() => f.Run.GetIsWorldActive()), "the challenge world never showed");
            f.Host.Frames(20);
            replays.SaveReplay();
            Idle(f, () => replays.m_replayInfo.Count == 1, "Alice's run was not stored");
            int aliceRun = replays.m_replayInfo[0].m_replayID;

            // The results screen offers to challenge friends with it; its row opens her own runs.
            screens.FocusDeathScreen();
            var results = screens.GetScreen<DeathPanel>()!;
            Assert.True(results.m_sendChallengeParent!.ActiveSelf, "the results screen offered no challenge to send");
            results.m_sendChallengeParent.GetComponentInChildren<Button>()!.OnClick.Invoke();
            Assert.True(Challenges.m_showingMyReplays && Challenges.m_nextButton!.ActiveSelf && Challenges.GameObject.ActiveSelf);
            screens.HideScreen(ScreenType.DEATH);

            // She ticks it, passes it on, ticks Bob and sends.
            var own = Assert.Single(Challenges.m_contentParent!.GameObject.GetComponentsInChildren<ChallengeElement>());
            own.m_tickBox!.GetComponent<Toggle>()!.IsOn = true;
            Challenges.SendSelection();
            Idle(f, () => Friends.GetFriendCount() == 1, "Alice's friend list never showed Bob");
            var bobRow = Assert.Single(Friends.m_contentParent!.GameObject.GetComponentsInChildren<FriendItemButton>());
            Assert.Equal("Bob", bobRow.m_friendNameText!.Value);
            // The friend's picture: a costume drawn from a generator of its own, the same for the same id.
            Assert.NotNull(bobRow.m_buttonImage!.Sprite);
            Assert.Same(FriendItemButton.GetPicture(BOB), FriendItemButton.GetPicture(BOB));
            bobRow.m_tickButton!.GetComponent<Toggle>()!.IsOn = true;
            Friends.SendChallenges();
            Idle(f, () => !Friends.m_panel!.ActiveSelf, "the send was not taken");
            screens.HideScreen(ScreenType.FRIEND);
            Preferences.Save();
            f.Restart();
            screens = ScreenManager.Instance!;

            // Bob sees it as received and takes it up: Alice's run, raced on its own world and seed.
            // The house's friends button opens the challenges; its switch goes to his own runs and back.
            As(BOB);
            screens.DisplayScreen(ScreenType.CHALLENGE);
            var listSwitch = Challenges.GameObject.GetComponentInChildren<ChallengeListSwitch>()!;
            Assert.False(Challenges.m_showingMyReplays);
            Idle(f, () => true, "Bob's first list never came");
            listSwitch.OnClick();
            Assert.True(Challenges.m_showingMyReplays && Challenges.m_nextButton!.ActiveSelf);
            // (One game stands in for both players: the runs stored in this launch are listed.)
            Assert.Equal(ReplayManager.Instance!.m_replayInfo.Count, Challenges.m_contentParent!.GameObject.GetComponentsInChildren<ChallengeElement>().Count(r => r.GetReplayInfo() != null));
            listSwitch.OnClick();
            Assert.False(Challenges.m_showingMyReplays || Challenges.m_nextButton.ActiveSelf);
            Idle(f, () => Challenges.m_contentParent!.GameObject.GetComponentsInChildren<ChallengeElement>().Count == 1, "Bob's challenge list stayed empty");
            var received = Challenges.m_contentParent!.GameObject.GetComponentsInChildren<ChallengeElement>()[0];
            Assert.Equal("Alice", received.m_worldNameText!.Value);
            Assert.StartsWith("Received ", received.m_timeText!.Value, StringComparison.Ordinal);
            Assert.True(received.m_playButton!.ActiveSelf);
            // Pressed as a player presses it: the row is a copy of the list's template.
            EventSystem.SendSubmit(received.m_playButton);
            var raced = f.Run.m_challengeObject!;
            Assert.Equal(ALICE, raced.m_userID);
            Assert.Equal(aliceRun, raced.m_replayID);
            f.Run.StartGame();
            Assert.True(f.Until(() => f.Run.GetIsWorldActive() && f.Run.GetGameMode() == GameMode.RACE), "the challenge was not raced");
            Assert.Equal(daily.m_world, f.Run.GetLocationName());
            Assert.Equal(daily.m_seed, f.Run.GetSeed());
            f.Host.Frames(20);

            // Bob wins. An unrelated upload reported in the meantime is not taken for the winning run.
            f.Run.FinishRace(true);
            replays = ReplayManager.Instance!;
            replays.ReportReplayUploaded(555_555);
            Assert.NotNull(f.Run.m_challengeToUpload);
            Idle(f, () => f.Run.m_challengeToUpload == null, "the winning run was never stored");
            Idle(f, () => FriendPanel.GetPendingUpdates().Count == 0, "the win was not reported");
            int bobRun = replays.m_replayInfo[^1].m_replayID;
            string bobWorld = replays.m_replayInfo[^1].m_worldName;
            Assert.NotEqual(aliceRun, bobRun);

            // Alice now has it back as received, beaten once, with Bob's run to race.
            As(ALICE);
            screens.DisplayScreen(ScreenType.CHALLENGE);
            Idle(f, () => Challenges.m_contentParent!.GameObject.GetComponentsInChildren<ChallengeElement>().Count == 1, "Alice's challenge list stayed empty");
            var back = Challenges.m_contentParent!.GameObject.GetComponentsInChildren<ChallengeElement>()[0].GetChallenge()!;
            Assert.Equal(ALICE, back.m_userID);
            Assert.Equal("Bob", back.m_challengerName);
            Assert.Equal(1, back.m_beatCount);
            Assert.Equal(1, back.m_attemptCount);
            Assert.Equal(bobRun, back.m_replayID);

            // And, next launch, she races Bob's winning run in turn from the hub.
            Preferences.Save();
            f.Restart();
            screens = ScreenManager.Instance!;
            As(ALICE);
            screens.DisplayScreen(ScreenType.CHALLENGE);
            Idle(f, () => Challenges.m_contentParent!.GameObject.GetComponentsInChildren<ChallengeElement>().Count == 1, "Alice's challenge list stayed empty");
            var backRow = Challenges.m_contentParent!.GameObject.GetComponentsInChildren<ChallengeElement>()[0];
            Assert.True(backRow.m_playButton!.ActiveSelf);
            EventSystem.SendSubmit(backRow.m_playButton);
            Assert.Equal((BOB, bobRun), (f.Run.m_challengeObject!.m_userID, f.Run.m_challengeObject.m_replayID));
            f.Run.StartGame();
            Assert.True(f.Until(() => f.Run.GetIsWorldActive() && f.Run.GetGameMode() == GameMode.RACE), "Bob's run was not raced");
            Assert.True(bobWorld == f.Run.GetLocationName(), $"raced in {f.Run.GetLocationName()}, Bob's run was in {bobWorld} ({daily.m_world})");
        }
        finally
        {
            Log.MessageReceived -= Listen;
            ReplayManager.s_sendAnalytics = false;
            ReplayManager.s_queuedEvents.Clear();
            ChallengeHooks.UpdateChallenge = static (_, _) => { };
            WebRequests.Current = previous;
        }
    }
}
