/*
 * Checks the client half of the server traffic: how replies are read, how requests and run uploads
 * are sent, and which server address is used. The reply tests pass literal strings straight to
 * ServerReplies and look at the result. The request tests build an OnlineClientFixture, script an
 * answer or a failure per server script on its Fake, set the server address on the scene's
 * Replays, and then step frames so that the coroutines can finish. Preferences must be written
 * before the scene is made where start-up is meant to read them, and OnlineScreens.DailyChallenge
 * must be set before the request that reports to it.
 */
using Hopdown.Engine.Platform;
using Hopdown.Engine.Serialization;
using Hopdown.Game.Core;
using Hopdown.Game.Online;

namespace Hopdown.Game.Tests.Online;

public class ServerClientTests
{
    /// <summary>
    /// A loopback address for the request tests; the fixture's Fake supplies the answers by script
    /// name, so no server has to listen there.
    /// </summary>
    private const string SERVER = "http://127.0.0.1:9/";
    /// <summary>
    /// Left open after the score's colon on purpose: each use adds the number and the closing
    /// brace, as in RUN + "40}". It has to stay a constant because attribute arguments use it.
    /// </summary>
    private const string RUN = "{\"m_replayData\":\"HOPAQ==\",\"m_score\":";

    private static string Run(int score, string name = "") => RUN + score + ",\"m_displayName\":\"" + name + "\"}";

    /// <summary>
    /// Text that is no challenge object counts as maintenance if it contains that word, and
    /// otherwise as a connection problem. The word inside a valid reply, here as a challenger's
    /// name, must not trigger it. With the tutorial on, runs of 40, 20 and 20 are cut to a single
    /// 20; with it off, both 40 and 20 stay. Null scores mean that no challenge was read, while ""
    /// means a challenge without usable runs, as when the list holds 7, "x" and {}.
    /// </summary>
    [Theory]
    // what the reply says, whether the tutorial is on -> the screen's state, challengers kept (scores)
    [InlineData("Maintenance", false, DailyChallengeState.MAINTENANCE, null)]
    [InlineData("Server Maintenance until 10:00", false, DailyChallengeState.MAINTENANCE, null)]
    [InlineData("<html>garbage</html>", false, DailyChallengeState.CONNECTION_PROBLEM, null)]
    [InlineData("[1,2]", false, DailyChallengeState.CONNECTION_PROBLEM, null)]
    [InlineData("{\"m_seed\":5,\"m_world\":\"Meadow\",\"m_challengers\":[" + RUN + "40,\"m_displayName\":\"Maintenance\"}],\"m_supportedVersion\":true,\"m_isLatestVersion\":true}", false, DailyChallengeState.READY, "40")]
    [InlineData("{\"m_seed\":5,\"m_world\":\"Meadow\",\"m_challengers\":[" + RUN + "40}," + RUN + "20}," + RUN + "20}]}", true, DailyChallengeState.READY, "20")]
    [InlineData("{\"m_seed\":5,\"m_world\":\"Meadow\",\"m_challengers\":[" + RUN + "40}," + RUN + "20}]}", false, DailyChallengeState.READY, "40,20")]
    [InlineData("{\"m_seed\":5,\"m_world\":\"Meadow\",\"m_challengers\":[]}", false, DailyChallengeState.READY, "")]
    [InlineData("{\"m_seed\":5,\"m_world\":\"Meadow\",\"m_challengers\":[7,\"x\",{}]}", false, DailyChallengeState.READY, "")]
    [InlineData("{\"m_seed\":5,\"m_world\":\"Meadow\"}", false, DailyChallengeState.READY, "")]
    public void ChallengeReplies(string reply, bool tutorial, DailyChallengeState state, string? scores)
    {
        var read = ServerReplies.ReadChallenge(reply, tutorial);
        Assert.Equal(state, read.State);
        if (scores == null) { Assert.Null(read.Challenge); return; }
        Assert.Equal(5, read.Challenge!.m_seed);
        Assert.Equal("Meadow", read.Challenge.m_world);
        // Joining the scores checks the order of the runs as well as their number.
        Assert.Equal(scores, string.Join(",", read.Challenge.m_replays.Select(c => c.m_score)));
    }

    [Theory]
    [InlineData("{\"m_seed\":1,\"m_supportedVersion\":true,\"m_isLatestVersion\":true}", true, true)]
    [InlineData("{\"m_seed\":1,\"m_supportedVersion\":true}", true, false)]
    [InlineData("{\"m_seed\":1,\"m_isLatestVersion\":true}", false, true)]
    public void AMissingVersionFlagReadsAsFalse(string reply, bool supported, bool latest)
    {
        // A missing flag does not make the reply unreadable: a challenge still comes back, with
        // only that flag false.
        var c = ServerReplies.ReadChallenge(reply, false).Challenge!;
        Assert.Equal(supported, c.m_supportedVersion);
        Assert.Equal(latest, c.m_latestVersion);
    }

    /// <summary>
    /// A good reply is an array of two: the list of runs, then an object with the player's rank and
    /// replay. The rank is -1 when it is absent or the reply is unusable, and an empty replay, ""
    /// or {}, gives no player. A stray 5 among the runs is dropped and the 90 beside it kept.
    /// </summary>
    [Theory]
    [InlineData("[[" + RUN + "90}," + RUN + "50}],{\"rank\":2,\"replay\":" + RUN + "50}}]", "90,50", 2, 50)]
    [InlineData("[[],{\"rank\":-1,\"replay\":\"\"}]", "", -1, null)]
    [InlineData("[[" + RUN + "90},5],{\"replay\":{}}]", "90", -1, null)]
    [InlineData("not json", null, -1, null)]
    [InlineData("{\"rank\":1}", null, -1, null)]
    public void LeaderboardReplies(string reply, string? scores, int rank, int? playerScore)
    {
        var read = ServerReplies.ReadLeaderboard(reply);
        // Null, for an unreadable reply, is kept apart from "", for a leaderboard that was read
        // but has no entries.
        Assert.Equal(scores, read.Entries == null ? null : string.Join(",", read.Entries.Select(e => e.m_score)));
        Assert.Equal(rank, read.Rank);
        Assert.Equal(playerScore, read.Player?.m_score);
    }

    [Fact]
    public void TheChallengeRequestFillsItsBodyAndHandsTheChallengeToTheScreen()
    {
        using var f = new OnlineClientFixture();
        var r = f.Scene().Replays;
        // Start-up runs in this frame, while no screen is set, so that the request made below is
        // the only one Assert.Single finds.
        f.Host.Frame(); // started before the screen exists
        r.m_serverURL = SERVER;
        // The key is the seed and world of the challenge last seen, the same as the screen's
        // m_key; the score of 77 stored beside it must turn up in the request body.
        Preferences.SetString(ReplayManager.LAST_CHALLENGE_KEY, "5,Meadow");
        Preferences.SetInt(ReplayManager.LAST_CHALLENGE_HIGH_SCORE_KEY, 77);
        var screen = new RecordingChallengeScreen { m_key = "5,Meadow", m_tutorial = false };
        OnlineScreens.DailyChallenge = screen;
        f.Fake.Reply("GetChallenge.php", "{\"m_seed\":5,\"m_world\":\"Meadow\",\"m_challengers\":[],\"m_supportedVersion\":true,\"m_isLatestVersion\":false}");
        r.StartCoroutine(r.GetChallengeDataRequest(true));
        f.Host.Frames(3);
        var body = JsonNode.Parse(Assert.Single(f.Posts("GetChallenge.php")).FormData!);
        // The comparison covers order too, so adding, renaming or moving a field of the request
        // fails here.
        Assert.Equal(["m_userID", "m_version", "m_lastChallengeID", "m_highScore", "m_requestChallenge", "m_challengers"], body.Members.Select(m => m.Key));
        Assert.Equal(77, body["m_highScore"].AsInt);
        Assert.True(body["m_requestChallenge"].AsBool);
        // Success adds no second state: the screen gets the challenge itself, checked next, and
        // only failures are reported as a further state.
        Assert.Equal([DailyChallengeState.GETTING_CHALLENGE], screen.m_states);
        Assert.NotNull(screen.m_challenge);
        Assert.Empty(screen.m_challenge!.m_replays);
        Assert.False(screen.m_challenge.m_latestVersion);
    }

    [Theory]
    [InlineData("")]              // no address known: the request is refused, never thrown
    [InlineData(SERVER)]          // the server is unreachable
    public void AChallengeRequestThatCannotBeSentGivesTheConnectionProblemState(string address)
    {
        using var f = new OnlineClientFixture();
        var r = f.Scene().Replays;
        f.Host.Frame();
        r.m_serverURL = address;
        f.Fake.Fail("GetChallenge.php", "refused");
        var screen = new RecordingChallengeScreen();
        OnlineScreens.DailyChallenge = screen;
        r.StartCoroutine(r.GetChallengeDataRequest(false));
        f.Host.Frames(3);
        // Both causes must end alike: the screen first shows that it is asking and then the
        // problem, so it is never left waiting.
        Assert.Equal([DailyChallengeState.GETTING_CHALLENGE, DailyChallengeState.CONNECTION_PROBLEM], screen.m_states);
        Assert.Null(screen.m_challenge);
    }

    /// <summary>
    /// Each refused row differs from the first row in one value, so a failing row points at the
    /// condition that broke: mode, consent, address, location or completion state.
    /// </summary>
    [Theory]
    // game mode, consent, address, location, completion state -> uploaded
    [InlineData(GameMode.CHALLENGE, true, SERVER, "Meadow", ReplayCompletionState.WIN, true)]
    [InlineData(GameMode.CHALLENGE, true, SERVER, "Meadow", ReplayCompletionState.DEATH_USING_REVIVE, true)]
    [InlineData(GameMode.LAND, true, SERVER, "Meadow", ReplayCompletionState.WIN, false)]
    [InlineData(GameMode.CHALLENGE, false, SERVER, "Meadow", ReplayCompletionState.WIN, false)]
    [InlineData(GameMode.CHALLENGE, true, "", "Meadow", ReplayCompletionState.WIN, false)]
    [InlineData(GameMode.CHALLENGE, true, SERVER, "House", ReplayCompletionState.WIN, false)]
    [InlineData(GameMode.CHALLENGE, true, SERVER, "Meadow", ReplayCompletionState.QUIT, false)]
    [InlineData(GameMode.CHALLENGE, true, SERVER, "Meadow", ReplayCompletionState.BUG_REPORT, false)]
    public void RunUploads(GameMode mode, bool consent, string address, string location, ReplayCompletionState state, bool uploaded)
    {
        using var f = new OnlineClientFixture(consent);
        f.Fake.Reply("InsertScript.php", "{\"m_replayID\":1}");
        var scene = f.Scene();
        scene.Run.m_gameMode = mode;
        scene.Run.m_locationName = location;
        var r = scene.Replays;
        r.m_serverURL = address;
        r.StartNewReplay();
        r.m_completionState = state;
        r.SaveReplay();
        // Saving the same run again must not post it twice; the count below stays at 1 for the
        // accepted rows.
        r.SaveReplay();
        f.Host.Frames(2);
        Assert.Equal(uploaded ? 1 : 0, f.Posts("InsertScript.php").Count);
        Assert.Equal(uploaded, r.m_sentReplay);
    }

    [Fact]
    public void AFailedUploadClearsTheSentFlagSoTheRunCanBeSentAgain()
    {
        using var f = new OnlineClientFixture();
        f.Fake.Fail("InsertScript.php", "offline");
        var scene = f.Scene();
        scene.Run.m_gameMode = GameMode.CHALLENGE;
        var r = scene.Replays;
        r.m_serverURL = SERVER;
        r.StartNewReplay();
        r.SaveReplay();
        // The flag is raised by the save itself, before any answer has come. That blocks a second
        // post while the first is under way, and the failure seen in the next frames has to lower
        // it again.
        Assert.True(r.m_sentReplay);
        f.Host.Frames(2);
        Assert.False(r.m_sentReplay);
        r.SaveReplay();
        f.Host.Frames(2);
        // One failed post and one repeat make two.
        Assert.Equal(2, f.Posts("InsertScript.php").Count);
    }

    [Fact]
    public void AtStartTheDaysChallengeIsAskedForOnlyWhenTheChallengeIsUnlocked()
    {
        using var f = new OnlineClientFixture();
        f.Fake.Reply("GetChallenge.php", "{\"m_seed\":5,\"m_world\":\"Meadow\"}");
        // The screen is locked and in place before the scene starts, since start-up asks it
        // whether to send.
        var screen = new RecordingChallengeScreen { m_unlocked = false };
        OnlineScreens.DailyChallenge = screen;
        // With a usable address set, a missing one cannot be the reason that nothing is sent.
        f.Scene().Replays.m_serverURL = SERVER;
        f.Host.Frames(3);
        Assert.Empty(f.Fake.Sent);
    }

    [Fact]
    public void ANewGameVersionForgetsTheStoredAddressButNotThePlayersOwn()
    {
        using var f = new OnlineClientFixture();
        // Any version other than the running one will do; the mismatch is what wipes the stored
        // address together with the version key.
        Preferences.SetString(ReplayManager.CURRENT_VERSION_KEY, "0.0.0");
        Preferences.SetString(ReplayManager.SERVER_API_KEY, "https://old.hopdown.example/");
        Assert.True(ServerAddress.SetPlayerAddress("http://127.0.0.1:5080", out _));
        // Making the scene already does the version check, so the preferences above have to be
        // written first.
        var r = f.Scene().Replays;
        Assert.Equal("", r.m_serverURL);
        Assert.False(Preferences.HasKey(ReplayManager.SERVER_API_KEY));
        Assert.False(Preferences.HasKey(ReplayManager.CURRENT_VERSION_KEY));
        // The player's address was typed without a final slash and comes back with one, ready for
        // a script name to be appended.
        Assert.Equal("http://127.0.0.1:5080/", r.GetServerURL());
        Assert.Equal("http://127.0.0.1:5080/", ServerAddress.Current);

        // An address from the server is remembered but stays hidden while the player has one;
        // clearing the player's with an empty string brings it out.
        r.UpdateServerApi("https://new.hopdown.example/");
        Assert.Equal("http://127.0.0.1:5080/", ServerAddress.Current);
        ServerAddress.SetPlayerAddress("", out _);
        Assert.Equal("https://new.hopdown.example/", ServerAddress.Current);
    }

    [Fact]
    public void TheSameVersionKeepsTheStoredAddress()
    {
        using var f = new OnlineClientFixture();
        // This must equal the version the game reports under test, or the stored address is wiped
        // as in the test above.
        Preferences.SetString(ReplayManager.CURRENT_VERSION_KEY, "0.0.1");
        Preferences.SetString(ReplayManager.SERVER_API_KEY, "https://api.hopdown.example/");
        Assert.Equal("https://api.hopdown.example/", f.Scene().Replays.GetServerURL());
    }

    /// <summary>
    /// An accepted host is the listed domain or a subdomain of it, in any letter case. Matching the
    /// ending as plain text is not enough, because a longer name may end in the same letters
    /// without a dot before them. Plain http passes only for loopback hosts, not for a local
    /// network address.
    /// </summary>
    [Theory]
    [InlineData("https://api.hopdown.example/", true)]
    [InlineData("https://hopdown.example/", true)]
    [InlineData("https://API.Hopdown.Example/", true)]
    [InlineData("https://evilhopdown.example/", false)]
    [InlineData("https://hopdown.example.evil.test/", false)]
    [InlineData("http://api.hopdown.example/", false)]
    [InlineData("http://127.0.0.1:5080/", true)]
    [InlineData("http://localhost:5080/", true)]
    [InlineData("http://[::1]:5080/", true)]
    [InlineData("http://192.168.1.4/", false)]
    [InlineData("ftp://hopdown.example/", false)]
    [InlineData("https://hopdown.example/$(rm)", false)]
    [InlineData("", false)]
    public void ConfiguredServerAddresses(string address, bool accepted)
    {
        Assert.Equal(accepted, ServerAddress.IsAcceptedFromConfiguration(address, ["hopdown.example"], out _));
    }

    /// <summary>
    /// Unlike a configured address, the player's may name any host over https; http is again
    /// limited to loopback.
    /// </summary>
    [Theory]
    [InlineData("https://my.server.test", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://my.server.test", false)]
    [InlineData("javascript:alert(1)", false)]
    public void ThePlayersAddressMustBeAServerTheGameMayRequest(string address, bool accepted)
    {
        using var prefs = new TempPreferences();
        Assert.Equal(accepted, ServerAddress.SetPlayerAddress(address, out _));
        // A refused address must not be stored, which this can only show because the preferences
        // start without one.
        Assert.Equal(accepted ? address + "/" : "", ServerAddress.GetPlayerAddress());
    }
}
