using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.Serialization;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Tools.Player;

namespace Hopdown.Tools.Scenes;

/// <summary>
/// The daily challenge played through ("--challenge-demo --server URL"), on throwaway saved data
/// of a player at level 5 who shares data. Today's challenge is fetched from the game server;
/// on a server on this machine the demo first stores the runs of fourteen made-up rivals on it
/// (so there are ghosts to race and a leaderboard long enough to scroll). Then it opens the
/// challenge screen, presses play, races the ghosts hopping as the automatic player does, claims
/// the reward and waits for the leaderboard to scroll to "You". Screenshots go beside --screenshot
/// as "challenge-N-....png".
/// </summary>
public sealed class ChallengeDemo : Component
{
    public const string PREFIX = "challenge-";
    private static readonly string[] s_names =
        ["Ada", "Bo", "Cleo", "Dex", "Eve", "Finn", "Gus", "Hana", "Ivo", "Juno", "Kai", "Lu", "Mo", "Nia"];

    public static void Build(string? server)
    {
        Preferences.SetInt(AnalyticsInitializer.ENABLE_ANALYTICS_KEY, 1);
        Preferences.SetInt(LevelUpPanel.LEVEL_KEY, DailyChallengePanel.UNLOCK_LEVEL);
        Preferences.SetInt(ChunkManager.WORLDS_COMPLETED_KEY, 3);
        Preferences.SetInt(DailyChallengePanel.COMPLETED_TUTORIAL_KEY, 1);
        Preferences.SetInt(ChallengeScorePanel.REWARD_TUTORIAL_KEY, 1);
        Preferences.SetInt(ChallengeScorePanel.CURRENT_CHALLENGE_STARS_KEY, 6);
        Preferences.SetInt(ChallengeScorePanel.CHALLENGE_STARS_KEY, 3);
        if (!string.IsNullOrEmpty(server) && !ServerAddress.SetPlayerAddress(server, out string reason)) Say("server refused: " + reason);
        Preferences.Save();
        GameScenes.Boot();
        var director = new GameObject("ChallengeDemo");
        GameObject.DontDestroyOnLoad(director);
        director.AddComponent<ChallengeDemo>();
    }

    protected override void Start() => StartCoroutine(Script());

    private static void Shot(string name)
    {
        Log.Info("challenge demo: " + name);
        ScreenshotRequests.Request(PREFIX + name + ".png");
    }

    private static void Say(string line) => Console.WriteLine("challenge demo: " + line);

    private static void Fail(string why)
    {
        Say("FAILED: " + why);
        Application.Quit();
    }

    private static ChunkManager? Run => ChunkManager.exists ? ChunkManager.Instance : null;
    private static PlayerController? Player => Run?.m_activePlayer as PlayerController;
    private static T? Screen<T>() where T : class, UIScreen => ScreenManager.exists ? ScreenManager.Instance!.GetScreen<T>() : null;

    private static IEnumerator Until(Func<bool> condition, float realSeconds)
    {
        double end = Time.RealtimeSinceStartup + realSeconds;
        while (!condition() && Time.RealtimeSinceStartup < end) yield return null;
    }

    private IEnumerator Script()
    {
        yield return Until(() => Run is { m_startedUp: true } && Player != null && Screen<DailyChallengePanel>() != null, 30f);
        var daily = Screen<DailyChallengePanel>()!;
        yield return Until(() => daily.m_challengeInfo != null || daily.m_challengeState == DailyChallengeState.CONNECTION_PROBLEM, 20f);
        if (daily.m_challengeInfo == null) { Fail("no challenge from the server " + ServerAddress.Current); yield break; }
        var challenge = daily.m_challengeInfo;
        Say("today's challenge: " + challenge.m_world + " seed " + challenge.m_seed);
        if (new Uri(ServerAddress.Current).IsLoopback) yield return SeedRivals(challenge);

        // The house's challenge button opens the screen.
        yield return new WaitForSecondsRealtime(1f);
        ScreenManager.Instance!.DisplayScreen(ScreenType.DAILY_CHALLENGE);
        yield return new WaitForSecondsRealtime(1f);
        // The one-time question about the games-service name is answered first.
        if (daily.m_displayRequestParent is { ActiveSelf: true }) Press(daily.GameObject, "NoButton");
        yield return new WaitForSecondsRealtime(0.8f);
        Shot("1-screen");
        yield return new WaitForSecondsRealtime(0.3f);

        Press(daily.GameObject, "PlayButton");
        yield return new WaitForSecondsRealtime(0.4f);
        var countdown = Screen<ChallengeCountdownPanel>()!;
        yield return Until(() => countdown.GameObject.ActiveSelf && countdown.m_text!.Value == "3", 15f);
        yield return new WaitForSecondsRealtime(0.15f);
        Shot("2-countdown");
        yield return new WaitForSecondsRealtime(0.2f);
        yield return Until(() => Run!.GetGameMode() == GameMode.CHALLENGE && Run.GetIsWorldActive(), 20f);
        var replays = ReplayManager.Instance!;
        Say("racing " + replays.m_players.Count + " ghosts");

        // The race: hop towards the deepest reachable place, as the automatic player does.
        var player = Player!;
        int dir = 1;
        double raceStart = Time.RealtimeSinceStartup;
        bool shotRace = false;
        var score = Screen<ChallengeScorePanel>()!;
        while (!score.GameObject.ActiveSelf && Time.RealtimeSinceStartup - raceStart < 90)
        {
            if (!shotRace && Time.RealtimeSinceStartup - raceStart > 3.2)
            {
                shotRace = true;
                Shot("3-race");
            }
            if (player.Exists() && player.GetIsAlive() && player.GetIsGrounded() && !player.GetIsMoving() && player.GetShowsMoveIndicators())
            {
                yield return new WaitForSecondsRealtime(0.25f);
                if (!player.Exists() || !player.GetIsGrounded() || player.GetIsMoving()) continue;
                dir = AutoPlayer.ChooseSide(player, Run!, dir);
                player.Move(new Vector3(dir, 0f, 0f));
            }
            yield return null;
        }
        if (!score.GameObject.ActiveSelf) { Fail("the race never ended"); yield break; }
        yield return Until(() => score.m_rewardScreenButton!.ActiveSelf, 30f);
        yield return new WaitForSecondsRealtime(0.3f);
        Shot("4-score");
        yield return new WaitForSecondsRealtime(0.3f);

        Press(score.GameObject, "RewardButton");
        yield return Until(() => score.m_spawnedStars.Count == 0 && score.m_starBarRoutine == null && score.m_rankText!.Value.Length > 0, 20f);
        yield return new WaitForSecondsRealtime(0.6f);
        Shot("5-reward");

        var board = Screen<LeaderboardPanel>()!;
        yield return Until(() => board.GameObject.ActiveSelf && board.GetLeaderboardCount() > 0, 20f);
        yield return new WaitForSecondsRealtime(0.6f);
        Shot("6-leaderboard-opens");
        // The scroll starts a second after the rows and takes two.
        yield return Until(() => board.m_scrolling, 5f);
        yield return Until(() => !board.m_scrolling, 10f);
        yield return new WaitForSecondsRealtime(0.6f);
        Shot("7-leaderboard-you");
        Say("leaderboard rows " + board.GetLeaderboardCount() + ", the player's placement " + (score.m_racePlacement + 1));
        yield return null;
        yield return null;
        Application.Quit();
    }

    /// <summary>Clicks a button under a screen by its object's name, as a tap on it would.</summary>
    private static void Press(GameObject screen, string name)
    {
        foreach (var button in screen.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (button.GameObject.Name != name || !button.GameObject.ActiveInHierarchy) continue;
            button.OnClick.Invoke();
            return;
        }
        Say("no button " + name);
    }

    /// <summary>Fourteen runs of made-up players on today's challenge, stored on the loopback server.</summary>
    private static IEnumerator SeedRivals(ChallengeInfo challenge)
    {
        var requests = new List<WebRequest>();
        for (int i = 0; i < s_names.Length; i++)
        {
            // A few hops to either side, a pause after each: the ghost tumbles down part of the way.
            var moves = new char[10 + i % 5];
            for (int m = 0; m < moves.Length; m++) moves[m] = MoveString.MakeMove(30 + (i * 7 + m * 3) % 20, (i + m) % 3 != 0);
            int coins = 60 + (s_names.Length - i) * 30;
            var run = new ReplayData
            {
                m_replayData = MoveString.Encode(new string(moves)), m_randomSeed = challenge.m_seed, m_worldName = challenge.m_world,
                m_version = ReplayManager.Instance!.m_gameVersion, m_userID = "DEMO_RIVAL_" + i, m_displayName = s_names[i],
                m_costume = i % 3 == 0 ? "Mint" : i % 3 == 1 ? "Berry" : "Sky", m_hat = i % 4 == 0 ? "TopHat" : "",
                m_score = coins, m_gameMode = GameMode.CHALLENGE, m_completionState = ReplayCompletionState.DEATH, m_runTime = 8f,
                m_scorePairs = [new ScorePair(coins / 10, coins, Hopdown.Game.Progression.ConditionType.COIN)],
            };
            requests.Add(WebRequests.Current.PostForm(ServerAddress.Current + "InsertScript.php", JsonRecord.ToJson(run)));
        }
        yield return Until(() => requests.All(r => r.IsDone), 20f);
        int stored = requests.Count(r => r.State == WebRequestState.Succeeded);
        Say("stored " + stored + " rival runs");
    }
}
