/*
 * Starts the game and, at one fixed frame, triggers the platform feature chosen by name. Build
 * creates the game and a counting component beside it; Update does nothing until the counter
 * reaches OPEN_AT_FRAME, then calls the matching service once. Build does not switch the data
 * folder itself, so UseTemporaryDataFolder has to be called separately.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Ads;
using Hopdown.Engine.Platform.Social;

namespace Hopdown.Desktop.Platform;

/// <summary>
/// "--platform-demo NAME": the game, and after 90 frames one stand-in for a phone service over
/// it, for looking at and for the pictures in docs/. Runs on a temporary data folder.
/// </summary>
public sealed class PlatformDemo : Component
{
    public const int OPEN_AT_FRAME = 90;

    private string m_what = "";
    private int m_frames;

    public static void Build(string what)
    {
        GameSetup.BuildGame(showBoot: false);
        var go = new GameObject("PlatformDemo");
        // Keeps the counter alive when the game loads another scene before the frame is reached.
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<PlatformDemo>().m_what = what;
    }

    /// <summary>Points the data folder at a fresh temporary one, removed when the program ends.</summary>
    public static void UseTemporaryDataFolder()
    {
        string folder = Directory.CreateTempSubdirectory("hopdown-demo-").FullName;
        Application.PersistentDataPath = folder;
        // Has to follow the path change, so that the preferences are opened again with the new
        // folder set.
        Preferences.Reopen();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            // A file still in use or a denied delete leaves the folder behind instead of
            // disturbing the exit.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }

    protected override void Update()
    {
        // The count rises before the comparison, so the first update gives 1 and the switch runs
        // on the 90th; later updates return here.
        if (++m_frames != OPEN_AT_FRAME) return;
        var games = PlatformServices.Games;
        switch (m_what)
        {
            case "video":
                PlatformServices.RewardedVideo.ShowRewardedVideo(RewardedVideoPlacements.REWARDED_VIDEO);
                break;
            case "rating":
                PlatformServices.Rating.RequestReview(PlatformUi.Term("RateMeTitle", "Enjoying Hopdown?"),
                    PlatformUi.Term("RateMeMessage", "A rating helps other players find the game."), "https://hopdown.example/");
                break;
            case "achievements":
                games.SignIn(_ =>
                {
                    games.ReportAchievementProgress("world_2_shortcut", 100, _ => { });
                    games.ReportAchievementProgress("world_3_shortcut", 100, _ => { });
                    games.ReportAchievementProgress("rare_world_2", 100, _ => { });
                    // Posted after the three reports of 100 percent, so the screen is requested
                    // once they have been made.
                    MainThread.Post(games.ShowAchievements);
                });
                break;
            case "leaderboard":
                games.SignIn(_ =>
                {
                    // The scores are reported out of order, with 2045 the highest, before the
                    // board is shown.
                    foreach (long score in new long[] { 412, 1290, 875, 96, 2045 }) games.ReportScore(score, "overall", _ => { });
                    games.ShowLeaderboard("overall");
                });
                break;
            // Any other name, even a mistyped one, ends up here and shows the banner.
            default:
                NotificationBanner.Show(PlatformUi.Term("GameTitle", "Hopdown"), PlatformUi.Term("NewChallengeNotification", "A new daily challenge is waiting!"));
                break;
        }
    }
}
