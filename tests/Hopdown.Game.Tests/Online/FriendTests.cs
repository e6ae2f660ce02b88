/*
 * Tests the friends screen, the challenge list and the upload of runs against a fake web
 * transport, so both the exact request bodies and the effect of scripted replies can be checked.
 * Most screen tests build a Screens helper, focus a panel, let some frames pass so replies are
 * handled, then read rows, flags and posted JSON. Some swap WebRequests.Current halfway to change
 * what the server answers while the panels keep their state. Preferences, WebRequests.Current and
 * ChallengeHooks are static, so setup order and the resets at the end matter. The remaining
 * theories call parsing and formatting helpers directly.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.Serialization;
using Hopdown.Engine.UI;
using Hopdown.Game.Online;

namespace Hopdown.Game.Tests.Online;

/// <summary>The friends screen and the challenge list as built for the game, against scripted server replies.</summary>
public sealed class FriendTests
{
    /// <summary>
    /// The address just has to be accepted by SetPlayerAddress; the replies come from the fake
    /// transport.
    /// </summary>
    private const string SERVER = "http://127.0.0.1:9/";
    private const string ME = "ID_ME";
    /// <summary>
    /// Tests pick rows by this order: 0 is Ann, 1 is Bob, 2 is Cy. Bob's name carries a colour tag
    /// so that a label which reads markup would be noticed.
    /// </summary>
    private const string FRIENDS = """[{"userID":"ID_A","userName":"Ann","friendshipID":1},{"userID":"ID_B","userName":"<color=#f00>Bob","friendshipID":2},{"userID":"ID_C","userName":"Cy","friendshipID":3}]""";

    /// <summary>The two screens under a canvas of their own, the player known as <see cref="ME"/>.</summary>
    private sealed class Screens : IDisposable
    {
        public OnlineClientFixture F { get; } = new();
        public FriendPanel Friends { get; }
        public ChallengesPanel Challenges { get; }

        /// <summary>
        /// Replies are scripted, and the address and player id stored, before the scene and panels
        /// exist, so nothing built here can run ahead of them.
        /// </summary>
        public Screens(Action<FakeWebTransport>? script = null)
        {
            script?.Invoke(F.Fake);
            Assert.True(ServerAddress.SetPlayerAddress(SERVER, out string reason), reason);
            Preferences.SetString(ReplayManager.USER_ID_KEY, ME);
            F.Scene();
            var canvas = UiFactory.ScreenCanvas("HUD", new System.Numerics.Vector2(180, 320));
            (Friends, Challenges) = FriendScreens.Build(canvas.Transform);
            F.Host.Frame();
        }

        public void Settle(int frames = 3) => F.Host.Frames(frames);

        public List<FriendItemButton> Rows() => Friends.m_contentParent!.GameObject.GetComponentsInChildren<FriendItemButton>().ToList();

        public void Dispose()
        {
            // The hook is static and outlives this object, so it is set back to a no-op; otherwise
            // a later test could call into panels of a disposed fixture.
            ChallengeHooks.UpdateChallenge = static (_, _) => { };
            F.Dispose();
        }
    }

    [Fact]
    public void TheFriendListIsAskedForOnceAtATimeAndBuiltFromTheReply()
    {
        using var s = new Screens(fake => fake.Reply("GetFriends.php", FRIENDS));
        s.Friends.OnFocus();
        // OnFocus has already sent the request, so a second call while it is pending returns null
        // and posts nothing. The Assert.Single below depends on that.
        Assert.Null(s.Friends.GetFriends());
        var sent = Assert.Single(s.F.Posts("GetFriends.php"));
        Assert.Equal("""{"m_userID":"ID_ME","m_userName":"","m_lastRaceID":"","m_friendID":-1}""", sent.FormData);
        s.Settle();

        Assert.False(s.Friends.m_gettingFriends);
        Assert.Equal(3, s.Friends.GetFriendCount());
        // The number is a friendship id, not a list position: 2 gives ID_B, whereas position 2
        // would be ID_C. The string overload looks up by user id, and an unknown id such as 9
        // gives an empty name.
        Assert.Equal("ID_B", s.Friends.GetUserID(2));
        Assert.Equal("Cy", s.Friends.GetUsername("ID_C"));
        Assert.Equal("", s.Friends.GetUsername(9));
        var rows = s.Rows();
        Assert.Equal(["Ann", "<color=#f00>Bob", "Cy"], rows.Select(r => r.m_friendNameText!.Value));
        // A name is shown as typed: its markup is never read.
        Assert.All(rows, r => Assert.False(r.m_friendNameText!.RichText));
        // No runs have been handed over with GiveReplayInfo, so there is nothing to send and the
        // tick boxes stay hidden.
        Assert.All(rows, r => Assert.False(r.m_tickButton!.ActiveSelf));
    }

    /// <summary>
    /// The third row is 22 characters long, so it passes the length check, but it is an object and
    /// not an array. The old three friends stay, and the button does not shake because the reply
    /// did not mean "no friends".
    /// </summary>
    [Theory]
    // a reply of 19 characters means no friends (the old list stays, the find button shakes); 20 is read
    [InlineData("""[{"userID":"u123"}]""", 3, true)]
    [InlineData("""[{"userID":"u1234"}]""", 1, false)]
    [InlineData("""{"userID":"u12345678"}""", 3, false)]
    public void AShortReplyKeepsTheListAndShakesTheFindButton(string reply, int count, bool shakes)
    {
        using var s = new Screens(fake => fake.Reply("GetFriends.php", FRIENDS));
        s.Friends.OnFocus();
        s.Settle();
        // The first list was loaded through the old transport; replacing it now makes the second
        // request get the short reply while three friends are already shown.
        WebRequests.Current = new WebRequests(new FakeWebTransport().Reply("GetFriends.php", reply));
        s.Friends.GetFriends();
        s.Settle();
        Assert.Equal(count, s.Friends.GetFriendCount());
        Assert.Equal(count, s.Rows().Count);
        Assert.Equal(shakes, s.Friends.m_findFriendShake!.Enabled);
        // The load icon must go out whichever way the reply was taken, including the unreadable
        // one.
        Assert.False(s.Friends.m_loadIcon!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ChallengesGoOutRunByRunToEveryTickedFriendAndAFailedSendKeepsThePanelOpen(bool serverTakesThem)
    {
        using var s = new Screens(fake =>
        {
            fake.Reply("GetFriends.php", FRIENDS);
            if (serverTakesThem) fake.Reply("SendChallenges.php", "Sent 4");
            else fake.Fail("SendChallenges.php", "connection refused");
        });
        // The runs are handed over before focus, so the rows come up with tick boxes and the send
        // button shows.
        s.Friends.GiveReplayInfo([new ReplayInfo { m_replayID = 11 }, new ReplayInfo { m_replayID = 22 }]);
        s.Friends.OnFocus();
        s.Settle();
        var rows = s.Rows();
        Assert.All(rows, r => Assert.True(r.m_tickButton!.ActiveSelf));
        Assert.True(s.Friends.m_sendChallengeButton!.ActiveSelf);
        // Ann and Cy are ticked and Bob is skipped, which shows that the ticks decide who receives
        // the runs, not the list order.
        rows[0].m_tickButton!.GetComponent<Toggle>()!.IsOn = true;
        rows[2].m_tickButton!.GetComponent<Toggle>()!.IsOn = true;

        s.Friends.SendChallenges();
        s.Settle();
        static string One(string friend, int run) =>
            $$"""{"m_userOneID":"ID_ME","m_userTwoID":"{{friend}}","m_replayID":{{run}},"m_challengeState":0,"m_attemptCount":0,"m_beatCount":0}""";
        // One request carries the whole batch as an array. Runs form the outer loop and friends
        // the inner one: run 11 to A and C, then run 22 to A and C, four entries for two runs and
        // two friends.
        Assert.Equal("[" + string.Join(",", One("ID_A", 11), One("ID_C", 11), One("ID_A", 22), One("ID_C", 22)) + "]",
            Assert.Single(s.F.Posts("SendChallenges.php")).FormData);
        // The panel closes when the server takes the batch; on failure it stays open with the
        // notice showing.
        Assert.Equal(!serverTakesThem, s.Friends.m_panel!.ActiveSelf);
        Assert.Equal(!serverTakesThem, s.Friends.m_noticeText!.GameObject.ActiveSelf);

        // Losing focus returns to challenge mode.
        s.Friends.OnLoseFocus();
        Assert.True(s.Friends.m_inChallengeMode);
        Assert.False(s.Friends.m_sendChallengeButton.ActiveSelf);
    }

    [Fact]
    public void ABeatenChallengeIsReportedWithOneMoreTryAndWinAndAFailedReportIsSentAtTheNextFocus()
    {
        using var s = new Screens(fake =>
        {
            fake.Reply("GetFriends.php", FRIENDS);
            fake.Fail("UpdateChallenge.php", "connection refused");
        });
        // The friend list has to be loaded first, because a report is matched to a friend by user
        // id.
        s.Friends.GetFriends();
        s.Settle();
        var challenge = new ChallengeObject { m_challengeID = 7, m_attemptCount = 2, m_beatCount = 1, m_userID = "ID_C" };
        using (var log = new LogCapture(LogType.Error))
        {
            // The copy differs just in its user id, which is in nobody's friend entry. The report
            // is dropped with a logged error, and nothing is posted.
            ChallengeHooks.UpdateChallenge(new ChallengeObject(challenge) { m_userID = "ID_NOBODY" }, 99);
            Assert.Contains("Tried to update challenge with null friend!", log.Lines);
        }
        Assert.Empty(s.F.Posts("UpdateChallenge.php"));

        ChallengeHooks.UpdateChallenge(challenge, 99);
        s.Settle();
        // The counts sent are the challenge's own plus one: attempts go from 2 to 3 and wins from
        // 1 to 2. The replay id 99 is the winning run passed to the hook, and the active user is
        // the friend.
        const string BODY = """{"m_userOneID":"ID_ME","m_userTwoID":"ID_C","m_activeUserID":"ID_C","m_replayID":99,"m_challengeState":0,"m_attemptCount":3,"m_beatCount":2,"m_challengeID":7}""";
        Assert.Equal(BODY, Assert.Single(s.F.Posts("UpdateChallenge.php")).FormData);
        // The failed body is kept word for word, so the later retry sends the same counts and does
        // not add to them again.
        Assert.Equal([BODY], FriendPanel.GetPendingUpdates());

        var later = new FakeWebTransport().Reply("GetFriends.php", FRIENDS).Reply("UpdateChallenge.php", "Challenge updated");
        WebRequests.Current = new WebRequests(later);
        // Two focuses in a row, before any reply can arrive, must still send the waiting report
        // once. It leaves the pending list after the server has answered.
        s.Friends.OnFocus();
        s.Friends.OnFocus();
        s.Settle();
        Assert.Equal(BODY, Assert.Single(later.Sent, m => m.Url.OriginalString.EndsWith("UpdateChallenge.php", StringComparison.Ordinal)).FormData);
        Assert.Empty(FriendPanel.GetPendingUpdates());
    }

    [Fact]
    public void TheNameFieldAndTheFriendFieldNeverSendTheirPlaceholders()
    {
        using var s = new Screens(fake =>
        {
            fake.Reply("GetFriends.php", FRIENDS);
            // The reply differs from the "Ann" that is typed below, so the stored name can be told
            // apart from the one sent.
            fake.Reply("Login.php", "Ann2");
            fake.Reply("AddFriend.php", "Friend added");
        });
        // Without a stored name the find and add areas are closed.
        s.Friends.OnFocus();
        Assert.False(s.Friends.m_addFriendParent!.ActiveSelf);
        // Both fields hold their prompt text here, and neither call may reach the server with it.
        s.Friends.SetUsername(FriendPanel.NAME_PLACEHOLDER);
        s.Friends.m_friendNameField!.Text = FriendPanel.FRIEND_NAME_PLACEHOLDER;
        s.Friends.AddFriend();
        Assert.Empty(s.F.Posts("Login.php"));
        Assert.Empty(s.F.Posts("AddFriend.php"));

        s.Friends.SetUsername("Ann");
        s.Friends.m_friendNameField.Text = "Cy";
        s.Friends.AddFriend();
        s.Settle();
        Assert.Equal("""{"m_userName":"Ann","m_userID":"ID_ME"}""", Assert.Single(s.F.Posts("Login.php")).FormData);
        Assert.Equal("""{"m_userID":"ID_ME","m_friendName":"Cy"}""", Assert.Single(s.F.Posts("AddFriend.php")).FormData);
        // The name the server kept is the one stored.
        Assert.Equal("Ann2", Preferences.GetString(FriendPanel.USERNAME_KEY));
        // The add area was closed at the first focus and opens now that a name is stored.
        Assert.True(s.Friends.m_addFriendParent.ActiveSelf);
    }

    /// <summary>
    /// "Already friends" counts as success and empties the field too. A 404 leaves "Cyy" in place,
    /// so the player can correct it.
    /// </summary>
    [Theory]
    [InlineData("Friend added", 200, "")]
    [InlineData("Already friends", 200, "")]
    [InlineData("No such player", 404, "Cyy")]
    public void TheFriendFieldIsEmptiedOnceItsNameIsAdded(string reply, int status, string left)
    {
        using var s = new Screens(fake =>
        {
            fake.Reply("GetFriends.php", FRIENDS);
            fake.Reply("AddFriend.php", reply, status);
        });
        s.Friends.SetUsername("Ann");
        s.Friends.m_friendNameField!.Text = "Cyy";
        s.Friends.AddFriend();
        s.Settle();
        Assert.Single(s.F.Posts("AddFriend.php"));
        Assert.Equal(left, s.Friends.m_friendNameField.Text);
    }

    [Fact]
    public void ASuggestionIsAddedByItsNameAndItsRowGoes()
    {
        using var s = new Screens(fake =>
        {
            fake.Reply("GetFriends.php", FRIENDS);
            fake.Reply("FindFriends.php", """[{"userID":"ID_S1","userName":"Tansy"},{"userID":"ID_S2","userName":"Bramble"}]""");
            fake.Reply("AddFriend.php", "Friend added");
        });
        s.Friends.OnFocus();
        // The second call arrives while the first search is pending and must not post again.
        s.Friends.FindFriends();
        s.Friends.FindFriends();
        s.Settle();
        Assert.Single(s.F.Posts("FindFriends.php"));
        var suggestions = s.Friends.m_findFriendsParent!.GameObject.GetComponentsInChildren<FriendItemButton>();
        Assert.Equal(["Tansy", "Bramble"], suggestions.Select(r => r.m_friendNameText!.Value));
        Assert.All(suggestions, r => Assert.True(r.m_addFriendButton!.ActiveSelf));
        // Suggestions are not friends.
        Assert.Equal(3, s.Friends.GetFriendCount());
        // The row sends its own name, not the text of the friend field. Index 1 is Bramble, so
        // Tansy's row must be the one that remains.
        suggestions[1].AddFriendClicked();
        s.Settle();
        Assert.Equal("""{"m_userID":"ID_ME","m_friendName":"Bramble"}""", Assert.Single(s.F.Posts("AddFriend.php")).FormData);
        Assert.Equal(["Tansy"], s.Friends.m_findFriendsParent.GameObject.GetComponentsInChildren<FriendItemButton>().Select(r => r.m_friendNameText!.Value));
        // The add refreshes the list.
        Assert.Equal(2, s.F.Posts("GetFriends.php").Count);
    }

    [Fact]
    public void TheChallengeListNamesChallengersByFriendshipAndOffersOnlyReceivedOnesToPlay()
    {
        var now = DateTime.UtcNow;
        string Stamp(TimeSpan ago) => (now - ago).ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture);
        // A challenge whose userID is the player's own counts as received; the one with ID_A
        // counts as sent. The second entry has an unreadable time, the third lies 30 seconds in
        // the future and names friendship 9, which is in no friend entry.
        string reply = $$"""
            [{"challengeID":5,"attemptCount":1,"replayID":40,"beatCount":0,"userID":"ID_ME","lastTimestamp":"{{Stamp(TimeSpan.FromMinutes(90))}}","friendshipID":2,"worldName":"Meadow"},
             {"challengeID":6,"attemptCount":0,"replayID":41,"beatCount":0,"userID":"ID_A","lastTimestamp":"not a time","friendshipID":1,"worldName":"Meadow"},
             {"challengeID":8,"attemptCount":0,"replayID":42,"beatCount":0,"userID":"ID_ME","lastTimestamp":"{{Stamp(TimeSpan.FromSeconds(-30))}}","friendshipID":9,"worldName":"Meadow"}]
            """;
        using var s = new Screens(fake =>
        {
            fake.Reply("GetFriends.php", FRIENDS);
            fake.Reply("GetChallenges.php", reply);
        });
        s.Challenges.SetShowMyReplays(false);
        s.Challenges.OnFocus();
        // More frames than the usual three, because the friend list must come back before the
        // challenges are asked for.
        s.Settle(6);

        Assert.Equal("""{"m_userID":"ID_ME"}""", Assert.Single(s.F.Posts("GetChallenges.php")).FormData);
        var rows = s.Challenges.m_contentParent!.GameObject.GetComponentsInChildren<ChallengeElement>();
        // Names come from the friendship id: 2 is Bob, 1 is Ann, and the unknown 9 leaves the
        // label empty.
        Assert.Equal(["<color=#f00>Bob", "Ann", ""], rows.Select(r => r.m_worldNameText!.Value));
        Assert.All(rows, r => Assert.False(r.m_worldNameText!.RichText));
        // Ninety minutes is cut down to whole hours, the unreadable time leaves no age after "Sent
        // ", and the future time is held at 0 seconds.
        Assert.Equal(["Received 1 hours ago", "Sent ", "Received 0 seconds ago"], rows.Select(r => r.m_timeText!.Value));
        Assert.Equal([true, false, true], rows.Select(r => r.m_playButton!.ActiveSelf));
        Assert.Equal(DateTimeKind.Utc, rows[0].GetChallenge()!.m_lastTimestamp.Kind);
        Assert.False(s.Challenges.m_loadIcon!.ActiveSelf);
    }

    [Fact]
    public void WithoutFriendsTheServerIsNotAskedForChallenges()
    {
        // An empty array is two characters long, well under the 20 needed to be read as a list, so
        // it means no friends.
        using var s = new Screens(fake => fake.Reply("GetFriends.php", "[]"));
        s.Challenges.OnFocus();
        s.Settle(6);
        Assert.Empty(s.F.Posts("GetChallenges.php"));
        Assert.True(s.Challenges.m_addFriendsText!.ActiveSelf);
        Assert.True(s.Challenges.m_friendButtonShake!.Enabled);
        Assert.False(s.Challenges.m_loadIcon!.ActiveSelf);
    }

    [Fact]
    public void OwnRunsAreListedWithoutTheTutorialAndTheTickedOnesGoToTheFriendsScreen()
    {
        using var s = new Screens(fake => fake.Reply("GetFriends.php", FRIENDS));
        // The runs are put straight into the manager's list, so no upload is needed. The tutorial
        // run sits in the middle to show that leaving it out does not shift the match between row
        // and run.
        ReplayManager.Instance!.m_replayInfo.AddRange([
            new ReplayInfo { m_replayID = 1, m_worldName = "Meadow", m_runTime = 125.9f },
            new ReplayInfo { m_replayID = 2, m_worldName = ChallengesPanel.TUTORIAL_WORLD, m_runTime = 3f },
            new ReplayInfo { m_replayID = 3, m_worldName = "Cave", m_runTime = 59.99f },
        ]);
        s.Challenges.SetShowMyReplays(true);
        s.Challenges.OnFocus();
        Assert.True(s.Challenges.m_nextButton!.ActiveSelf);
        var rows = s.Challenges.m_contentParent!.GameObject.GetComponentsInChildren<ChallengeElement>();
        Assert.Equal(["World: Meadow", "World: Cave"], rows.Select(r => r.m_worldNameText!.Value));
        // Times are cut to whole seconds, not rounded: 125.9 gives 2:05, and 59.99 stays 0:59
        // instead of turning into 1:00.
        Assert.Equal(["Time: 2:05", "Time: 0:59"], rows.Select(r => r.m_timeText!.Value));
        // Row 1 is the Cave run with id 3, since the tutorial has no row. Matching by position in
        // the full list would wrongly pick id 2.
        rows[1].m_tickBox!.GetComponent<Toggle>()!.IsOn = true;
        s.Challenges.SendSelection();
        // Handing over runs takes the friends screen out of challenge mode; losing focus puts it
        // back.
        Assert.False(s.Friends.m_inChallengeMode);
        Assert.Equal([3], s.Friends.m_replayInfo.Select(r => r.m_replayID));
    }

    /// <summary>
    /// Parts of a unit are dropped: 5 minutes 7 seconds reads as 5 minutes. From the 25 hours 59
    /// minutes row on, the age is a date, month first, and a negative age is held at 0 seconds.
    /// </summary>
    [Theory]
    [InlineData(90 * 60, "1 hours ago")]
    [InlineData(30 * 3600, "12/26/2026")]
    [InlineData(25 * 3600 + 59 * 60, "12/26/2026")]
    [InlineData(5 * 60 + 7, "5 minutes ago")]
    [InlineData(40, "40 seconds ago")]
    [InlineData(-3600, "0 seconds ago")]
    public void AgesReadInTheInvariantCulture(int secondsAgo, string text)
    {
        // The result is noon on 27 December 2026, so 30 hours earlier is 06:00 on the 26th and
        // 25:59 hours earlier is 10:01 that same day.
        var now = new DateTime(2027, 12, 27, 12, 0, 0, DateTimeKind.Utc).AddYears(-1);
        Assert.Equal(text, ChallengeElement.GetAgeText(now, now.AddSeconds(-secondsAgo)));
    }

    /// <summary>
    /// A time without a zone is taken as UTC, and an offset is converted: 11:00+01:00 becomes
    /// 10:00. Text in other layouts, or none, gives DateTime.MinValue instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("2026-12-27T10:00:00Z", "2026-12-27T10:00:00")]
    [InlineData("2026-12-27 10:00:00", "2026-12-27T10:00:00")]
    [InlineData("2026-12-27T11:00:00+01:00", "2026-12-27T10:00:00")]
    [InlineData("27.12.2026 10:00", null)]
    [InlineData("", null)]
    public void ServerTimesAreReadAsUtc(string text, string? utc)
    {
        var time = ChallengesPanel.ParseTimestamp(text);
        if (utc == null) { Assert.Equal(DateTime.MinValue, time); return; }
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        // The "s" format prints no zone, which is why the kind is checked separately above.
        Assert.Equal(utc, time.ToString("s", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Zero is a valid id, so callers must test for -1 and not for a positive number. A negative,
    /// fractional or quoted value, one beyond the int range (99999999999), or text that is not JSON
    /// gives -1.
    /// </summary>
    [Theory]
    [InlineData("""{"m_replayID":123}""", 123)]
    [InlineData("""{"m_replayID":0}""", 0)]
    [InlineData("""{"m_replayID":-4}""", -1)]
    [InlineData("""{"m_replayID":1.5}""", -1)]
    [InlineData("""{"m_replayID":"12"}""", -1)]
    [InlineData("""{"m_replayID":99999999999}""", -1)]
    [InlineData("Stored", -1)]
    public void TheUploadReplyNamesTheStoredRun(string reply, int id) => Assert.Equal(id, ServerReplies.ReadStoredRunID(reply));

    [Fact]
    public void AStoredRunJoinsTheOwnRunsWithItsId()
    {
        using var f = new OnlineClientFixture();
        f.Fake.Reply("InsertScript.php", """{"m_replayID":321}""");
        Assert.True(ServerAddress.SetPlayerAddress(SERVER, out _));
        var scene = f.Scene();
        scene.Run.m_gameMode = Hopdown.Game.Core.GameMode.CHALLENGE;
        scene.Run.m_locationName = "Meadow";
        var r = scene.Replays;
        r.StartNewReplay();
        f.Host.Frames(30);
        var reported = new List<(int id, int recording)>();
        // The recording number is read inside the handler because it is valid just while the event
        // runs; the last assertion finds it back at -1.
        r.OnReplayUploaded += id => reported.Add((id, r.m_uploadedRecording));
        r.SaveReplay();
        f.Host.Frames(3);
        var info = Assert.Single(r.m_replayInfo);
        Assert.Equal(321, info.m_replayID);
        Assert.Equal("Meadow", info.m_worldName);
        // The run time comes from the 30 frames played between the start and the save.
        Assert.True(info.m_runTime > 0.4f);
        Assert.Equal([(321, r.m_recordingNumber)], reported);
        Assert.Equal(-1, r.m_uploadedRecording);
    }
}

/// <summary>
/// The winning run of a friend challenge: stored whatever the mode, only with consent, and sent
/// again at the friends screen's next focus when its upload failed or the consent came later.
/// </summary>
public sealed class ChallengeWinUploadTests
{
    /// <summary>
    /// With consent the first upload is tried and fails; without it no upload is tried. Both cases
    /// must end in the same state, one upload of the winning run at the next focus.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWinningRunNotStoredAtOnceIsSentAtTheFriendsScreensNextFocus(bool consent)
    {
        using var f = new OnlineClientFixture(consent);
        f.Fake.Fail("InsertScript.php", "connection refused");
        Assert.True(ServerAddress.SetPlayerAddress("http://127.0.0.1:9/", out _));
        var scene = f.Scene();
        scene.Run.m_gameMode = Hopdown.Game.Core.GameMode.RACE;
        scene.Run.m_locationName = "Meadow";
        var r = scene.Replays;
        r.StartNewReplay();
        f.Host.Frames(10);
        // A race is not uploaded by default, so the recording is marked before SaveReplay. The
        // returned number identifies it once later recordings exist.
        int winning = r.MarkRecordingForReport();
        var reported = new List<(int id, int recording)>();
        r.OnReplayUploaded += id => reported.Add((id, r.m_uploadedRecording));
        r.SaveReplay();
        f.Host.Frames(3);
        // Without consent nothing leaves the game: the win waits.
        Assert.Equal(consent ? 1 : 0, f.Posts("InsertScript.php").Count);
        Assert.Empty(reported);

        // A later recording is not a win: a race's run is not uploaded.
        r.StartNewReplay();
        // Starting a new recording here shows that the waiting win is kept apart from the current
        // one, and that the mark does not carry over.
        f.Host.Frames(10);
        r.SaveReplay();
        Assert.Equal(consent ? 1 : 0, f.Posts("InsertScript.php").Count);

        // The player allows play data (in the privacy screen) before opening the friends screen.
        ReplayManager.s_sendAnalytics = true;
        var later = new FakeWebTransport().Reply("InsertScript.php", """{"m_replayID":77}""").Reply("GetFriends.php", "[]");
        // The new transport is in place before the panel gets focus, so the retry meets a server
        // that answers.
        WebRequests.Current = new WebRequests(later);
        var canvas = UiFactory.ScreenCanvas("HUD", new System.Numerics.Vector2(180, 320));
        var (friends, _) = FriendScreens.Build(canvas.Transform);
        try
        {
            friends.OnFocus();
            f.Host.Frames(3);
            // The reported number is that of the marked recording, although a newer one has been
            // made since; the id 77 comes from the reply.
            Assert.Equal([(77, winning)], reported);
            Assert.Equal(77, Assert.Single(r.m_replayInfo).m_replayID);
            // Sent once: a second focus has nothing left to send.
            friends.OnFocus();
            f.Host.Frames(3);
            Assert.Single(later.Sent, m => m.Url.OriginalString.EndsWith("InsertScript.php", StringComparison.Ordinal));
        }
        finally
        {
            // This test builds the friends screen without the Screens helper, so it has to reset
            // the static hook itself, even when an assertion fails.
            ChallengeHooks.UpdateChallenge = static (_, _) => { };
        }
    }
}
