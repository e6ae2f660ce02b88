/*
 * Connects the game to the platform's games service, rating pop-up and notifications through
 * static methods. A sign-in started by InitializeSocialServices answers in ProcessAuthentication,
 * which sets the shared flag s_hasLoadedAchievements, stores whether the next automatic start may
 * sign in, and on success requests the achievement list. Achievement reports, score submissions
 * and GetUsername depend on that flag and do nothing, or return an empty name, until it is true.
 * The small classes at the end forward interface calls to these static methods, the games service
 * or the replay manager.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Notifications;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Online;

/// <summary>The game's achievement keys.</summary>
public static class AchievementIDs
{
    public const string SHORTCUT_2 = "world_2_shortcut";
    public const string SHORTCUT_3 = "world_3_shortcut";
    public const string SHORTCUT_4 = "world_4_shortcut";
    public const string SHORTCUT_5 = "world_5_shortcut";
    public const string SHORTCUT_6 = "world_6_shortcut";
    public const string SHORTCUT_GLITCH = "world_7_shortcut";
    /// <summary>
    /// The argument is the world's number: 2 gives the value of SHORTCUT_2 and 7 that of
    /// SHORTCUT_GLITCH. A key built this way must also be in SocialManager.s_achievementIDs, or the
    /// report ends in a logged error.
    /// </summary>
    public const string SHORTCUT_FORMAT = "world_{0}_shortcut";
    public const string RARE_LEVEL_2 = "rare_world_2";
    public const string RARE_LEVEL_3 = "rare_world_3";
    public const string RARE_LEVEL_4 = "rare_world_4";
    /// <summary>
    /// Only the numbers 2 to 4 give a key that s_achievementIDs holds; 5 would give "rare_world_5",
    /// which UpdateAchievementProgress logs as missing.
    /// </summary>
    public const string RARE_LEVEL_FORMAT = "rare_world_{0}";
}

/// <summary>
/// The one point of contact with the games service (sign-in, display name, achievements, the
/// overall leaderboard and the service's own screens), the rating pop-up and local notifications.
/// Static, so callers need no object; an object in the scene only carries a debug text.
/// </summary>
public sealed class SocialManager : MonoSingleton<SocialManager>, IGamesServiceIdentity
{
    /// <summary>
    /// Preference key: above 0, or not stored yet, lets Start sign in. ProcessAuthentication
    /// rewrites it with each sign-in result.
    /// </summary>
    public const string AUTO_INITIALIZE_SERVICES = "socialAutoInitialize";
    public const string USES_SOCIAL_DISPLAY_NAME = "socialUseDisplayName";
    public const string PUBLIC_DISPLAY_REQUEST = "PublicDisplayRequest";
    public const string OVERALL_LEADERBOARD_ID = "overall";
    /// <summary>The store page the rating pop-up links to.</summary>
    public const string STORE_LINK_PREFIX = "https://hopdown.example/store/";
    public const string PACKAGE_ID = "com.hopdown.game";

    /// <summary>
    /// True after a successful sign-in and false after a failed one. It is set before the
    /// achievement list is requested, so it means "signed in" and does not prove that
    /// s_achievements is filled.
    /// </summary>
    public static bool s_hasLoadedAchievements;
    /// <summary>
    /// Keyed by the id the service returns, not by the game's achievement key; the two are the same
    /// only while s_achievementIDs maps each key to itself.
    /// </summary>
    public static readonly Dictionary<string, AchievementStateRecord> s_achievements = new(StringComparer.Ordinal);
    /// <summary>The game's achievement key to the service's id: one entry per key.</summary>
    public static readonly Dictionary<string, string> s_achievementIDs = new(StringComparer.Ordinal)
    {
        [AchievementIDs.SHORTCUT_2] = AchievementIDs.SHORTCUT_2, [AchievementIDs.SHORTCUT_3] = AchievementIDs.SHORTCUT_3,
        [AchievementIDs.SHORTCUT_4] = AchievementIDs.SHORTCUT_4, [AchievementIDs.SHORTCUT_5] = AchievementIDs.SHORTCUT_5,
        [AchievementIDs.SHORTCUT_6] = AchievementIDs.SHORTCUT_6, [AchievementIDs.SHORTCUT_GLITCH] = AchievementIDs.SHORTCUT_GLITCH,
        [AchievementIDs.RARE_LEVEL_2] = AchievementIDs.RARE_LEVEL_2, [AchievementIDs.RARE_LEVEL_3] = AchievementIDs.RARE_LEVEL_3,
        [AchievementIDs.RARE_LEVEL_4] = AchievementIDs.RARE_LEVEL_4,
    };

    public sealed record AchievementStateRecord(string Id, double Percent);

    public Text? m_debugText;

    public bool GetIsSignedIn() => GetHasSignedIn();
    /// <summary>
    /// Ignores the player's display-name preference, unlike GetUsername(false).
    /// </summary>
    public string? GetDisplayName() => PlatformServices.Games.DisplayName;

    /// <summary>The automatic start: signs in when automatic sign-in is allowed.</summary>
    public static new void Start()
    {
        // The default of 1 makes a first launch sign in. After a failed sign-in the stored value
        // is 0, so later launches stay quiet until a sign-in started another way, such as by
        // opening the leaderboard, succeeds.
        if (Preferences.GetInt(AUTO_INITIALIZE_SERVICES, 1) > 0) InitializeSocialServices();
    }

    public static void InitializeSocialServices()
    {
        // Makes repeated calls harmless once signed in. The flag changes only when the answer
        // arrives, so a call made before then starts another sign-in.
        if (s_hasLoadedAchievements) return;
        PlatformServices.Games.Initialize(Application.IsDevelopmentBuild);
        PlatformServices.Games.SignIn(ProcessAuthentication);
        DebugLog("Authenticating SocialManager");
    }

    public static bool GetHasSignedIn() => s_hasLoadedAchievements;

    public static string GetUsername(bool force)
    {
        // Without force, a stored preference of 0 hides the name; force skips the preference but
        // not the sign-in check. Callers get "" rather than null in every refused case.
        if (!s_hasLoadedAchievements || (!force && Preferences.GetInt(USES_SOCIAL_DISPLAY_NAME) == 0)) return "";
        return PlatformServices.Games.DisplayName ?? "";
    }

    public static void SetUseDisplayName(bool use)
    {
        Preferences.SetInt(USES_SOCIAL_DISPLAY_NAME, use ? 1 : 0);
        // Set whichever way the player chose, so it records that a choice was made, not what it
        // was.
        Preferences.SetInt(PUBLIC_DISPLAY_REQUEST, 1);
        Preferences.Save();
    }

    public void SetUseDisplayNameReference(bool use) => SetUseDisplayName(use);

    public static void ProcessAuthentication(bool success)
    {
        Log.Info("Processing authentication success state: {0}".SafeFormat(success));
        // A failure also clears the flag, which stops reports and scores that an earlier success
        // had allowed.
        s_hasLoadedAchievements = success;
        if (success)
        {
            DebugLog("Loading achievements");
            // A null list stays null through the conversion, so ProcessLoadedAchievements can tell
            // a missing list from an empty one.
            PlatformServices.Games.LoadAchievements(list => ProcessLoadedAchievements(list?.Select(a => new AchievementStateRecord(a.Id, a.PercentCompleted)).ToList()));
        }
        Preferences.SetInt(AUTO_INITIALIZE_SERVICES, success ? 1 : 0);
        Preferences.Save();
        DebugLog("ProcessAuthentication success:{0}".SafeFormat(success));
    }

    public static void ProcessLoadedAchievements(IReadOnlyList<AchievementStateRecord>? achievements)
    {
        if (achievements == null)
        {
            DebugLog("Initializing achivements, array is null");
            return;
        }
        DebugLog("Initialize Achievements: length is {0}".SafeFormat(achievements.Count));
        // Merges by id: a repeated id keeps its last record, and records from an earlier load that
        // are absent from this list remain.
        foreach (var a in achievements) s_achievements[a.Id] = a;
        DebugLog("Processing loaded achievements");
    }

    public static void UnlockAchievement(string achievementID)
    {
        if (!s_hasLoadedAchievements) return;
        Log.Info("Unlocking achievement: {0}".SafeFormat(achievementID));
        // Progress is a percentage, so 100 means complete.
        UpdateAchievementProgress(achievementID, 100);
    }

    public static void UpdateAchievementProgress(string achievementID, double progress)
    {
        if (!s_hasLoadedAchievements) return;
        // An exception thrown by the service call is logged here, so a failed report does not
        // interrupt the caller.
        try
        {
            Log.Info("Unlocking achievement: {0}, progress: {1}".SafeFormat(achievementID, progress));
            if (s_achievementIDs.TryGetValue(achievementID, out string? id)) PlatformServices.Games.ReportAchievementProgress(id, progress, ReportAchievementProgress);
            else Log.Error("Missing achievement id: {0}".SafeFormat(achievementID));
        }
        catch (Exception e)
        {
            Log.Error("Unable to update achievement: {0}, progress: {1} with error: {2}".SafeFormat(achievementID, progress, e.Message));
        }
    }

    public static void ReportAchievementProgress(bool result)
    {
        if (s_hasLoadedAchievements) Log.Info(result ? "Reported achievement" : "Failed to report achievement");
    }

    public static void SubmitHighScore(int score)
    {
        DebugLog("Submitting leaderboard, score: {0}, hasLoadedAchievements: {1}".SafeFormat(score, s_hasLoadedAchievements));
        // A score submitted while signed out is dropped; nothing keeps it for a later sign-in.
        if (s_hasLoadedAchievements) PlatformServices.Games.ReportScore(score, OVERALL_LEADERBOARD_ID, OnLeaderboardSent);
    }

    public static void OnLeaderboardSent(bool result) => DebugLog("Submitting leaderboard result: {0}".SafeFormat(result));

    public static void ShowOverallHighscores()
    {
        InitializeSocialServices();
        DebugLog("Showing overall leaderboards");
        // Asks the service itself, right after sign-in was requested. If the answer comes later,
        // the leaderboard does not open by itself and the player has to ask again.
        if (PlatformServices.Games.IsSignedIn) PlatformServices.Games.ShowLeaderboard(OVERALL_LEADERBOARD_ID);
    }

    public static void ShowAchievements()
    {
        InitializeSocialServices();
        PlatformServices.Games.ShowAchievements();
    }

    public void ShowOverallHighscoresWrapper() => ShowOverallHighscores();
    public void ShowAchievementsWrapped() => ShowAchievements();

    public static void RequestReview()
    {
        Log.Info("Trying to request android rating window");
        PlatformServices.Rating.RequestReview(Localization.GetTerm("RateMeTitle"), Localization.GetTerm("RateMeMessage"), STORE_LINK_PREFIX + PACKAGE_ID);
    }

    /// <summary>Schedules a local notification at its fire time (UTC).</summary>
    public static void ScheduleLocalNotification(LocalNotification? notification)
    {
        if (notification == null) return;
        // The service takes a delay, not a time of day: a fire time of 18:00 UTC scheduled at
        // 17:30 UTC gives 1800 seconds. A time already past gives a negative delay, which is
        // passed on unchanged.
        var delay = notification.m_fireTime.ToUniversalTime() - Application.Clock.UtcNow;
        Log.Info("Notification should fire in {0} seconds at timespan {1}".SafeFormat(delay.TotalSeconds, delay));
        PlatformServices.Notifications.Schedule(new NotificationRequest(0, delay, notification.m_title, notification.m_body)
        {
            Accent = (8, 108, 211, 255), Sound = false, Vibrate = false, Lights = false, LargeIcon = "app_icon", SoundName = null, Channel = "default",
        });
        Log.Info("Scheduled notification!");
    }

    public static void DebugLog(string text)
    {
        // Static callers may run before the scene object exists; their text is then dropped.
        if (!exists) return;
        var t = Instance!.m_debugText;
        if (t != null) t.Value += text + "\n";
    }

    protected override void Update()
    {
        // Passing false respects the player's choice, so the text is empty while signed out or
        // while the preference is 0.
        if (m_debugText != null) m_debugText.Value = GetUsername(false);
    }
}

/// <summary>Opens the games service's screens from the settings screen.</summary>
public sealed class GamesServiceScreens : IGamesServiceScreens
{
    public static readonly GamesServiceScreens Instance = new();
    public void ShowAchievements() => SocialManager.ShowAchievements();
    public void ShowLeaderboard() => SocialManager.ShowOverallHighscores();
}

/// <summary>The games service's identity for run records.</summary>
public sealed class SocialIdentity : IGamesServiceIdentity
{
    /// <summary>
    /// Lets run records read the identity without a SocialManager object in the scene.
    /// </summary>
    public static readonly SocialIdentity Instance = new();
    public bool GetIsSignedIn() => SocialManager.GetHasSignedIn();
    public string? GetDisplayName() => PlatformServices.Games.DisplayName;
}

/// <summary>The screens' way to send the analytics queue now.</summary>
public sealed class AnalyticsFlushService : IAnalyticsFlush
{
    public static readonly AnalyticsFlushService Instance = new();
    public void FlushAnalyticsEvents()
    {
        // Without a replay manager there is no queue to send, so the call does nothing.
        if (ReplayManager.exists) ReplayManager.Instance!.FlushAnalyticsEvents();
    }
}
