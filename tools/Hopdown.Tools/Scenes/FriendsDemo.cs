/*
 * Drives the game's real screens from one coroutine, with the server replaced by canned replies.
 * Build prepares the data folder, boots the game and adds the director object, whose Start runs
 * the parameterless Script. That waits for start-up, installs the transport made by the other
 * Script overload, then works the panels through their own methods and toggles. Later steps lean
 * on earlier ones: the ticked run is what gets sent, and the ticked friends are whom it is sent
 * to.
 */
using System.Collections;
using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Screens;

namespace Hopdown.Tools.Scenes;

/// <summary>
/// The friends screens in the game for the screenshots ("--friends-demo"): the game boots on a
/// throwaway data folder with scripted server replies (three friends, two suggestions, two
/// challenges, a send that fails), and the friend list, the own runs, the selection, the failed
/// send and the challenge list are shown in turn. Each asks the host for a screenshot; then it quits.
/// </summary>
public sealed class FriendsDemo : Component
{
    public string m_prefix = "friends-";

    public static void Build()
    {
        // The folder has to change before the preferences reopen, and both before the boot, or the
        // game would start on the player's own saved data.
        Application.PersistentDataPath = Directory.CreateTempSubdirectory("hopdown-friends-demo-").FullName;
        Preferences.Reopen();
        GameScenes.Boot();
        var director = new GameObject("FriendsDemo");
        // The director must outlive scene loads, since its coroutine would end with it.
        GameObject.DontDestroyOnLoad(director);
        director.AddComponent<FriendsDemo>();
    }

    protected override void Start() => StartCoroutine(Script());

    /// <summary>
    /// Waits 20 frames so the panel can take in its replies and settle, then yields once more so
    /// the request is out before the caller changes the screen. "1-list" becomes
    /// "friends-1-list.png".
    /// </summary>
    private IEnumerator Shot(string name)
    {
        Log.Info("friends demo: " + name);
        yield return Frames(20);
        ScreenshotRequests.Request(m_prefix + name + ".png");
        yield return null;
    }

    private static IEnumerator Frames(int count)
    {
        for (int i = 0; i < count; i++) yield return null;
    }

    /// <summary>
    /// Ends on the condition or on the timeout without telling the caller which.
    /// </summary>
    private static IEnumerator Until(Func<bool> condition, float realSeconds)
    {
        double end = Time.RealtimeSinceStartup + realSeconds;
        while (!condition() && Time.RealtimeSinceStartup < end) yield return null;
    }

    /// <summary>
    /// Ages count back from the game's clock in UTC: at 12:00:00, 95 minutes gives 10:25:00Z.
    /// </summary>
    private static string Ago(TimeSpan age) =>
        (Application.Clock.UtcNow - age).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    /// <summary>
    /// Challenges 1 and 3 carry the player's own ID and challenge 2 a friend's, so the list holds
    /// both kinds. Each friendshipID must match one in the friends reply.
    /// </summary>
    private static FakeWebTransport Script(string me) => new FakeWebTransport()
        .Reply("GetFriends.php", """[{"userID":"ID_D1","userName":"Juniper","friendshipID":1},{"userID":"ID_D2","userName":"<b>Max</b>","friendshipID":2},{"userID":"ID_D3","userName":"Rowan","friendshipID":3}]""")
        .Reply("FindFriends.php", """[{"userID":"ID_D4","userName":"Tansy"},{"userID":"ID_D5","userName":"Bramble"}]""")
        .Reply("GetChallenges.php", "[" +
            $$"""{"challengeID":1,"attemptCount":2,"replayID":10,"beatCount":1,"userID":"{{me}}","lastTimestamp":"{{Ago(TimeSpan.FromMinutes(95))}}","friendshipID":1,"worldName":"Meadow"},""" +
            $$"""{"challengeID":2,"attemptCount":0,"replayID":11,"beatCount":0,"userID":"ID_D3","lastTimestamp":"{{Ago(TimeSpan.FromHours(30))}}","friendshipID":3,"worldName":"Caverns"},""" +
            $$"""{"challengeID":3,"attemptCount":0,"replayID":12,"beatCount":0,"userID":"{{me}}","lastTimestamp":"{{Ago(TimeSpan.FromSeconds(40))}}","friendshipID":2,"worldName":"Glacier"}""" + "]")
        .Fail("SendChallenges.php", "connection refused");

    private IEnumerator Script()
    {
        yield return Until(() => ChunkManager.exists && ChunkManager.Instance!.m_startedUp && ScreenManager.exists, 30f);
        yield return Frames(30);
        ServerAddress.SetPlayerAddress("http://127.0.0.1:9/", out _);
        // Must be in place before the friend screen opens below and asks for its list.
        WebRequests.Current = new WebRequests(Script(ReplayManager.GetUserID()));
        Preferences.SetString(FriendPanel.USERNAME_KEY, "Pip");
        var screens = ScreenManager.Instance!;
        var friends = FriendPanel.Instance!;
        var challenges = screens.GetScreen<ChallengesPanel>()!;

        screens.DisplayScreen(ScreenType.FRIEND);
        friends.FindFriends();
        yield return Shot("1-list");

        var runs = ReplayManager.Instance!.m_replayInfo;
        runs.Add(new ReplayInfo { m_replayID = 21, m_worldName = "Meadow", m_runTime = 125.9f });
        runs.Add(new ReplayInfo { m_replayID = 22, m_worldName = "Caverns", m_runTime = 48.2f });
        challenges.SetShowMyReplays(true);
        screens.DisplayScreen(ScreenType.CHALLENGE);
        // No frame passes after DisplayScreen, so the rows must exist already; the runs added
        // above keep index 0 valid.
        challenges.m_contentParent!.GameObject.GetComponentsInChildren<ChallengeElement>()[0].m_tickBox!.GetComponent<Toggle>()!.IsOn = true;
        yield return Shot("2-own-runs");

        challenges.SendSelection();
        yield return Frames(10);
        var rows = friends.m_contentParent!.GameObject.GetComponentsInChildren<FriendItemButton>();
        // With fewer than three rows nothing is ticked and the script carries on.
        if (rows.Count > 2)
        {
            rows[0].m_tickButton!.GetComponent<Toggle>()!.IsOn = true;
            rows[2].m_tickButton!.GetComponent<Toggle>()!.IsOn = true;
        }
        yield return Shot("3-selection");

        friends.SendChallenges();
        yield return Shot("4-send-failed");

        screens.HideScreen(ScreenType.FRIEND);
        challenges.SetShowMyReplays(false);
        screens.DisplayScreen(ScreenType.CHALLENGE);
        yield return Shot("5-challenges");
        // Leaves the last screenshot a few frames to be taken before the program ends.
        yield return Frames(5);
        Application.Quit();
    }
}
