/*
 * Checks the way from launch to the game: stored consent, the consent question and its fade, the
 * remote configuration with its version list, and then error events, platform services and the
 * privacy screen. Most tests write preferences and fake replies first, boot or build a screen, run
 * a few host frames and compare the result. Boot and the privacy controls meet in
 * AnalyticsInitializer, whose stored answers set the analytics flag of ReplayManager and the
 * consent given to the video service. Much of this state is static, so several tests restore it in
 * finally blocks.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Ads;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.Serialization;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Online;

namespace Hopdown.Game.Tests.Online;

public class BootAndConfigurationTests
{
    /// <summary>
    /// Halves go down here: 0.625 is 62.5 and shows 62. The rows 0.12 and 0.14 guard against float
    /// error, since 0.12f lies slightly below its decimal value and must not show as 11.
    /// </summary>
    [Theory]
    [InlineData(0.9f, "90/100")]
    [InlineData(0.12f, "12/100")]
    [InlineData(0.14f, "14/100")]
    [InlineData(0.625f, "62/100")]
    [InlineData(0f, "0/100")]
    public void ProgressText(float progress, string text) => Assert.Equal(text, AnalyticsInitializer.FormatProgress(progress));

    /// <summary>
    /// Columns are cores, MHz, the tier before boot and the tier after it. With 8 cores, 2300 MHz
    /// lifts tier 1 to 2 while 2250 does not. Tier 0 stays put even on the fast processor, and 4
    /// cores with a frequency of 0 change nothing.
    /// </summary>
    [Theory]
    [InlineData(8, 2300, 1, 2)]
    [InlineData(8, 2250, 1, 1)]
    [InlineData(8, 2300, 0, 0)]
    [InlineData(4, 0, 1, 1)]
    public void FastDevicesGetTheThirdTier(int cores, int mhz, int tier, int expected)
    {
        // These values belong to the whole process, so they are saved before the test and restored
        // afterwards; otherwise later tests would run on the pretended hardware.
        var (oldCores, oldMhz, oldTier) = (Application.ProcessorCount, Application.ProcessorFrequencyMHz, Graphics.Tier);
        try
        {
            using var f = new OnlineClientFixture();
            Preferences.SetInt(AnalyticsInitializer.ENABLE_ANALYTICS_KEY, 1);
            (Application.ProcessorCount, Application.ProcessorFrequencyMHz, Graphics.Tier) = (cores, mhz, tier);
            GameScenes.Register(new GameScenes.Settings { m_withLook = false });
            SceneManager.LoadScene(GameScenes.BOOT_SCENE_INDEX);
            f.Host.Frame();
            Assert.Equal(expected, Graphics.Tier);
        }
        finally
        {
            (Application.ProcessorCount, Application.ProcessorFrequencyMHz, Graphics.Tier) = (oldCores, oldMhz, oldTier);
        }
    }

    /// <summary>
    /// With no stored advertising answer, the analytics answer is used for both. Once one is
    /// stored, the two are independent, as the last two rows show.
    /// </summary>
    [Theory]
    // stored "AnalyticsEnabled", "AdConsent" -> analytics consent, advertising consent handed to the video service
    [InlineData(1, null, true, true)]
    [InlineData(0, null, false, false)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 1, false, true)]
    public void ConsentAtBoot(int analytics, int? ads, bool analyticsOn, bool adsOn)
    {
        using var f = new OnlineClientFixture(consent: false);
        var video = new FakeRewardedVideo();
        PlatformServices.RewardedVideo = video;
        try
        {
            Preferences.SetInt(AnalyticsInitializer.ENABLE_ANALYTICS_KEY, analytics);
            if (ads.HasValue) Preferences.SetInt(AnalyticsInitializer.AD_CONSENT_KEY, ads.Value);
            GameScenes.Boot(new GameScenes.Settings { m_withLook = false });
            f.Host.Frames(4);
            Assert.Equal(analyticsOn, ReplayManager.s_sendAnalytics);
            Assert.Equal(adsOn, video.Consent);
            Assert.Equal(adsOn, AnalyticsInitializer.GetAdsConsented());
            Assert.NotNull(SceneManager.GetSceneByBuildIndex(GameScenes.GAME_SCENE_INDEX));
        }
        finally { PlatformServices.Reset(); }
    }

    /// <summary>
    /// Walks through the buttons in order on one initializer. The calls change shared state, so
    /// each assertion depends on the presses before it.
    /// </summary>
    [Fact]
    public void PrivacyButtonsStoreTheirAnswersAndDisablingAdTrackingLeavesAnalyticsAlone()
    {
        using var f = new OnlineClientFixture(consent: false);
        var button = new PrivacyButton();
        button.InitializeAnalytics(); // no boot object yet: ignored
        Assert.False(Preferences.HasKey(AnalyticsInitializer.ENABLE_ANALYTICS_KEY));
        new GameObject("Boot").AddComponent<AnalyticsInitializer>().m_showBoot = false;
        button.InitializeAnalytics();
        button.DisableAdTracking();
        Assert.True(ReplayManager.s_sendAnalytics);
        Assert.True(AnalyticsInitializer.GetAnalyticsConsented());
        Assert.False(AnalyticsInitializer.GetAdsConsented());
        button.SetUnableToConsent();
        Assert.False(AnalyticsInitializer.GetAbleToConsent());
        button.DisableAnalytics();
        Assert.False(ReplayManager.s_sendAnalytics);
        // The fallback of 5 separates a stored 0 from a missing key: refusing must write the
        // answer down, not just remove it.
        Assert.Equal(0, Preferences.GetInt(AnalyticsInitializer.ENABLE_ANALYTICS_KEY, 5));
    }

    [Fact]
    public void AFirstLaunchAsksThenFadesOverNinetyFramesWithTimeStopped()
    {
        using var f = new OnlineClientFixture(consent: false);
        GameScenes.Boot(new GameScenes.Settings { m_withLook = false, m_showBoot = true });
        f.Host.Frames(5);
        var boot = AnalyticsInitializer.Instance!;
        Assert.True(boot.m_consentScreen!.ActiveSelf);
        // The game scene must not be loaded while the question is open, because consent has to be
        // settled before the game can send anything.
        Assert.Null(SceneManager.GetSceneByBuildIndex(GameScenes.GAME_SCENE_INDEX));

        var yes = boot.m_consentScreen.Transform.Find("Yes")!.GetComponent<Hopdown.Engine.UI.Button>()!;
        yes.OnClick.Invoke();
        Assert.True(ReplayManager.s_sendAnalytics);
        Assert.Equal(1, Preferences.GetInt(AnalyticsInitializer.ENABLE_ANALYTICS_KEY));
        // Waits for both conditions: the game scene is loaded and the fade has stopped time.
        // Counting frames any earlier would include loading.
        Assert.True(f.Host.RunUntil(() => SceneManager.GetSceneByBuildIndex(GameScenes.GAME_SCENE_INDEX) is { IsLoaded: true } && Time.TimeScale == 0f, 60));
        Assert.Equal("90/100", boot.m_loadText!.Value);
        int frames = 0;
        // Counts the frames for which time stands still. The limit of 200 ends the loop if the
        // fade never finishes, so the test fails on the count instead of hanging.
        while (Time.TimeScale == 0f && frames < 200) { f.Host.Frame(); frames++; }
        Assert.Equal(90, frames);
        Assert.Equal(GameScenes.GAME_SCENE, SceneManager.ActiveScene.Name);
        // The fade must end fully transparent, or the loading picture would still tint the running
        // game.
        Assert.Equal(0f, boot.m_loadImage!.Color.a);
    }

    [Fact]
    public void TheConsentQuestionUsesTheVietnameseFontInVietnamese()
    {
        using var f = new OnlineClientFixture(consent: false);
        string previous = Localization.CurrentLanguage;
        // The language is set before boot, because the consent screen's texts are created during
        // it. Inactive children are searched as well, so hidden texts are covered.
        Localization.CurrentLanguage = "vi";
        try
        {
            GameScenes.Boot(new GameScenes.Settings { m_withLook = false, m_showBoot = true });
            f.Host.Frames(2);
            var texts = new List<Text>();
            AnalyticsInitializer.Instance!.m_consentScreen!.GetComponentsInChildren(texts, includeInactive: true);
            Assert.NotEmpty(texts);
            Assert.All(texts, t => Assert.Equal(FontVariant.VIETNAMESE, t.Font));
        }
        finally { Localization.CurrentLanguage = previous; }
    }

    /// <summary>
    /// Wrapping the unwrapped text and unwrapping it again must give the same JSON. The shipped
    /// text must also contain the marker, which shows that it was written in the wrapped form.
    /// </summary>
    [Fact]
    public void TheShippedConfigurationRoundTripsAndNamesTheLocalServer()
    {
        string wrapped = File.ReadAllText(Path.Combine(Application.StreamingAssetsPath, RemoteConfiguration.ASSET_PATH));
        string json = RemoteConfiguration.Unwrap(wrapped);
        var node = JsonNode.Parse(json);
        Assert.Equal("http://127.0.0.1:5080/", node["m_serverURL"].AsString);
        Assert.Equal(json, RemoteConfiguration.Unwrap(RemoteConfiguration.Wrap(json)));
        Assert.Contains(RemoteConfiguration.MARKER, wrapped);
    }

    /// <summary>
    /// The second row has no marker in its plain text, but its Base64 contains the same letters,
    /// Qzx, as the first row's address. The writer therefore has to check both forms, and it throws
    /// instead of producing a text.
    /// </summary>
    [Theory]
    [InlineData("{\"m_website\":\"https://a.test/Qzx\"}")] // the marker in the text
    [InlineData("{\"a\":\"C<a\"}")]                         // its Base64 is eyJhIjoiQzxhIn0=
    public void TheWriterRefusesTheMarker(string json) => Assert.Throws<ArgumentException>(() => RemoteConfiguration.Wrap(json));

    /// <summary>
    /// The order matters: the scene supplies the ReplayManager that receives the server address,
    /// and the configuration text must be set before the two frames in which the screen reads it.
    /// </summary>
    private static ForceUpdateScreen Screen(OnlineClientFixture f, string? configuration)
    {
        f.Scene();
        var canvas = new GameObject("Canvas");
        canvas.Rect();
        var screen = ForceUpdateScreen.Build(canvas.Transform);
        screen.m_configurationText = configuration;
        f.Host.Frames(2);
        return screen;
    }

    /// <summary>
    /// Only the server address varies; the other entries stay fixed. The allowed host is the bare
    /// domain, so the default address on its api subdomain also shows that subdomains are accepted.
    /// </summary>
    private static string Config(string server = "https://api.hopdown.example/") => RemoteConfiguration.Wrap(
        "{\"m_serverURL\":\"" + server + "\",\"m_website\":\"https://hopdown.example/\",\"m_privacyPolicy\":\"https://hopdown.example/privacy\",\"m_forceUpdateUrl\":\"https://hopdown.example/versions.json\",\"m_allowedServerHosts\":[\"hopdown.example\"]}");

    /// <summary>
    /// What blocks the game is a configuration that cannot be read, not one that is incomplete: an
    /// empty object list under an unknown name parses and lets the player through.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("not base64 !", true)]
    [InlineData("eyJ4IjpbXX0=", false)] // {"x":[]}: read, though it names nothing
    public void AMissingOrBadConfigurationShowsTheBlockingPanel(string text, bool blocked)
    {
        using var f = new OnlineClientFixture();
        var screen = Screen(f, text);
        Assert.Equal(blocked, screen.GetIsPanelShown());
    }

    /// <summary>
    /// The address must use https and lie under an allowed host. The second row breaks the host
    /// rule and the third the scheme rule; both leave the server address empty, which the analytics
    /// treat as no server known.
    /// </summary>
    [Theory]
    [InlineData("https://api.hopdown.example/", "https://api.hopdown.example/")]
    [InlineData("https://elsewhere.test/", "")]
    [InlineData("http://api.hopdown.example/", "")]
    public void TheConfiguredServerIsUsedOnlyUnderItsRules(string server, string used)
    {
        using var f = new OnlineClientFixture();
        f.Fake.Reply("versions.json", "[]");
        Screen(f, Config(server));
        Assert.Equal(used, ReplayManager.Instance!.GetServerURL());
    }

    /// <summary>
    /// An entry applies only to the running version, 0.0.1 here, so the forced update for 0.0.2 is
    /// ignored. An apiAddress replaces the configured server only if its host is allowed. An
    /// unreadable list changes nothing, so a broken reply cannot lock players out.
    /// </summary>
    [Theory]
    // the version list -> panel shown, "forceUpdate" stored, server address afterwards
    [InlineData("[{\"version\":\"0.0.1\",\"status\":\"forceUpdate\",\"updateText\":\"Update now\"}]", true, true, "https://api.hopdown.example/")]
    [InlineData("[{\"version\":\"0.0.1\",\"status\":\"ok\"}]", false, false, "https://api.hopdown.example/")]
    [InlineData("[{\"version\":\"0.0.2\",\"status\":\"forceUpdate\"}]", false, false, "https://api.hopdown.example/")]
    [InlineData("[{\"version\":\"0.0.1\",\"status\":\"ok\",\"apiAddress\":\"https://moved.hopdown.example/\"}]", false, false, "https://moved.hopdown.example/")]
    [InlineData("[{\"version\":\"0.0.1\",\"status\":\"ok\",\"apiAddress\":\"https://evil.test/\"}]", false, false, "https://api.hopdown.example/")]
    [InlineData("{garbage", false, false, "https://api.hopdown.example/")]
    public void VersionLists(string list, bool panel, bool stored, string server)
    {
        using var f = new OnlineClientFixture();
        f.Fake.Reply("versions.json", list);
        var screen = Screen(f, Config());
        f.Host.Frames(2);
        Assert.Equal(panel, screen.GetIsPanelShown());
        Assert.Equal(stored, Preferences.HasKey(ForceUpdateScreen.FORCE_UPDATE_KEY));
        Assert.Equal(server, ReplayManager.Instance!.GetServerURL());
        if (panel) Assert.Equal("Update now", screen.m_updateText!.Value);
    }

    /// <summary>
    /// The flag is stored together with the version it was set for. The reply is delayed by half a
    /// second, so the first check sees the panel come from the preferences alone; the later "ok"
    /// hides it and removes the key.
    /// </summary>
    [Fact]
    public void AStoredForcedUpdateBlocksBeforeTheListIsReadAndAnOkEntryLiftsIt()
    {
        using var f = new OnlineClientFixture();
        Preferences.SetInt(ForceUpdateScreen.FORCE_UPDATE_KEY, 1);
        Preferences.SetString(ForceUpdateScreen.CURRENT_VERSION_KEY, "0.0.1");
        f.Fake.Reply("versions.json", "[{\"version\":\"0.0.1\",\"status\":\"ok\"}]", delay: 0.5);
        var screen = Screen(f, Config());
        Assert.True(screen.GetIsPanelShown());
        f.Host.Seconds(1);
        Assert.False(screen.GetIsPanelShown());
        Assert.False(Preferences.HasKey(ForceUpdateScreen.FORCE_UPDATE_KEY));
    }

    /// <summary>
    /// Four attempts lead to two opened links. The file address and the one with a space are
    /// refused; the privacy policy and the website, which the store button opens here, come from
    /// the configuration.
    /// </summary>
    [Fact]
    public void LinksFromTheConfigurationOpenOnlyAsHttpOrHttps()
    {
        using var f = new OnlineClientFixture();
        f.Fake.Reply("versions.json", "[]");
        var opener = new RecordingOpener();
        PlatformServices.Opener = opener;
        try
        {
            var screen = Screen(f, Config());
            screen.OpenPrivacyPolicy();
            var button = new GameObject("Link").AddComponent<OpenURLButton>();
            button.m_url = "file:///etc/passwd";
            button.OnClick();
            button.m_url = "https://hopdown.example/a b";
            button.OnClick();
            new GameObject("Store").AddComponent<OpenStoreUrlButton>().OnClick();
            Assert.Equal(["https://hopdown.example/privacy", "https://hopdown.example/"], opener.Opened);
        }
        finally { PlatformServices.Reset(); }
    }
}

/// <summary>
/// Uses a broken format string as the trigger: SafeFormat must return the text unchanged instead of
/// throwing, and it reports the problem as an error event only with consent.
/// </summary>
public class ErrorEventConsentTests
{
    /// <summary>
    /// Keeps error events and ignores the other kinds, so the count in the test cannot be raised by
    /// unrelated analytics.
    /// </summary>
    private sealed class Errors : IAnalyticsService
    {
        public readonly List<string> m_errors = new();
        public void SetCustomUserId(string id) { }
        public void DesignEvent(string path, float? value) { }
        public void ProgressionEvent(int status, string p1, string? p2, string? p3, int? score) { }
        public void ResourceEvent(int flow, string currency, float amount, string itemType, string itemId) { }
        public void ErrorEvent(AnalyticsSeverity severity, string message) => m_errors.Add(severity + " " + message);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ErrorEventsRespectConsent(bool consent, int count)
    {
        var previous = Analytics.Service;
        var spy = new Errors();
        Analytics.Service = spy;
        ReplayManager.s_sendAnalytics = consent;
        try
        {
            Assert.Equal("Thanks_{0", "Thanks_{0".SafeFormat("x"));
            Assert.Equal(count, spy.m_errors.Count);
            if (count > 0) Assert.StartsWith("Error String.Format error, string: Thanks_{0", spy.m_errors[0], StringComparison.Ordinal);
        }
        finally
        {
            ReplayManager.s_sendAnalytics = false;
            Analytics.Service = previous;
        }
    }
}

public class SocialManagerTests
{
    /// <summary>
    /// The stored value is 1 after a successful sign-in and 0 after a failed one. The fallback of 5
    /// in the check shows that a failure is written as well, not merely left out.
    /// </summary>
    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(false, 0, false)]
    public void SignInStoresWhetherToTryAgainAtTheNextLaunch(bool succeeds, int stored, bool signedIn)
    {
        using var f = new OnlineClientFixture();
        var games = new Hopdown.Engine.Platform.Social.FakeGamesService { SignInSucceeds = succeeds };
        PlatformServices.Games = games;
        // This flag is static and could be left over from an earlier test, so it is cleared both
        // before the start and at the end.
        SocialManager.s_hasLoadedAchievements = false;
        try
        {
            SocialManager.Start();
            f.Host.Frames(2);
            Assert.Equal(stored, Preferences.GetInt(SocialManager.AUTO_INITIALIZE_SERVICES, 5));
            Assert.Equal(signedIn, SocialManager.GetHasSignedIn());
            SocialManager.UnlockAchievement(AchievementIDs.SHORTCUT_2);
            // No such achievement exists in the game's list, so it must not reach the service even
            // when signed in; only the known one is expected there.
            SocialManager.UnlockAchievement("world_9_shortcut");
            SocialManager.SubmitHighScore(120);
            f.Host.Frames(2);
            Assert.Equal(signedIn ? [AchievementIDs.SHORTCUT_2] : [], games.Achievements.Keys.ToArray());
            Assert.Equal(signedIn ? 1 : 0, games.Scores.Count);
            Assert.Equal(signedIn ? SocialManager.GetUsername(true) : "", SocialManager.GetUsername(true));
            Assert.Equal("", SocialManager.GetUsername(false));
        }
        finally
        {
            SocialManager.s_hasLoadedAchievements = false;
            PlatformServices.Reset();
        }
    }

    /// <summary>
    /// The service takes a delay, not a point in time. With the clock fixed at 18:00 and the fire
    /// time at the following midnight, the delay is 6 hours. The null notification before it must
    /// be ignored, which Single confirms.
    /// </summary>
    [Fact]
    public void ANotificationIsScheduledForItsFireTimeWithTheGamesLook()
    {
        using var f = new OnlineClientFixture();
        var clock = new ManualClock(new DateTime(2026, 12, 27, 18, 0, 0, DateTimeKind.Utc));
        var previousClock = Application.Clock;
        Application.Clock = clock;
        var notes = new Hopdown.Engine.Platform.Notifications.FakeNotificationService();
        PlatformServices.Notifications = notes;
        try
        {
            SocialManager.ScheduleLocalNotification(null);
            SocialManager.ScheduleLocalNotification(new LocalNotification { m_title = "Hopdown", m_body = "New challenge", m_fireTime = new DateTime(2026, 12, 28, 0, 0, 0, DateTimeKind.Utc) });
            var n = Assert.Single(notes.Scheduled);
            Assert.Equal(TimeSpan.FromHours(6), n.Delay);
            Assert.Equal((0, "Hopdown", "New challenge"), (n.Id, n.Title, n.Message));
            Assert.Equal(((byte)8, (byte)108, (byte)211, (byte)255), n.Accent);
            Assert.Equal("app_icon", n.LargeIcon);
        }
        finally
        {
            Application.Clock = previousClock;
            PlatformServices.Reset();
        }
    }
}

public class PrivacyScreenTests
{
    private static PrivacyScreen Build()
    {
        var go = new GameObject("Privacy");
        // Kept inactive so that the screen does not come to life before its fields are filled in.
        // The tests call OnFocus themselves to open it.
        go.SetActive(false);
        var screen = go.AddComponent<PrivacyScreen>();
        screen.m_connectedToggle = new GameObject("Connected", go.Transform).AddComponent<Toggle>();
        screen.m_advertisingToggle = new GameObject("Ads", go.Transform).AddComponent<Toggle>();
        screen.m_ageConsentScreen = new GameObject("Age", go.Transform);
        screen.m_consentSettingsScreen = new GameObject("Settings", go.Transform);
        screen.m_analyticsStateText = new GameObject("AText", go.Transform).AddComponent<Text>();
        return screen;
    }

    /// <summary>
    /// The advertising switch follows the analytics answer when it has none of its own, as in the
    /// first and third rows. AbleToConsent alone picks the view: 1 shows the settings, 0 the age
    /// screen.
    /// </summary>
    [Theory]
    // stored "AnalyticsEnabled", "AdConsent", "AbleToConsent" -> switches, settings view shown
    [InlineData(1, null, 1, true, true, true)]
    [InlineData(1, 0, 0, true, false, false)]
    [InlineData(0, null, 1, false, false, true)]
    public void OpeningShowsTheStoredConsentAndStoresNothing(int analytics, int? ads, int able, bool connected, bool advertising, bool settingsView)
    {
        using var f = new OnlineClientFixture(consent: false);
        Preferences.SetInt(AnalyticsInitializer.ENABLE_ANALYTICS_KEY, analytics);
        if (ads.HasValue) Preferences.SetInt(AnalyticsInitializer.AD_CONSENT_KEY, ads.Value);
        Preferences.SetInt(AnalyticsInitializer.ABLE_TO_CONSENT, able);
        new GameObject("Boot").AddComponent<AnalyticsInitializer>().m_showBoot = false;
        var screen = Build();
        screen.OnFocus();
        Assert.Equal(connected, screen.m_connectedToggle!.IsOn);
        Assert.Equal(advertising, screen.m_advertisingToggle!.IsOn);
        Assert.Equal(settingsView, screen.m_consentSettingsScreen!.ActiveSelf);
        Assert.Equal(!settingsView, screen.m_ageConsentScreen!.ActiveSelf);
        // Showing a derived answer must not store it: a missing key has to stay missing, or the
        // advertising choice would stop following the analytics one.
        Assert.Equal(ads.HasValue, Preferences.HasKey(AnalyticsInitializer.AD_CONSENT_KEY));
        // The connected switch may be on by now, yet the flag is still off. Setting the switches
        // while opening must not count as the player changing them.
        Assert.False(ReplayManager.s_sendAnalytics);
    }

    [Fact]
    public void SwitchingConnectedOffStopsTheMirrorAndStoresIt()
    {
        using var f = new OnlineClientFixture(consent: true);
        Preferences.SetInt(AnalyticsInitializer.ENABLE_ANALYTICS_KEY, 1);
        new GameObject("Boot").AddComponent<AnalyticsInitializer>().m_showBoot = false;
        var screen = Build();
        // Opening first loads the stored 1 into the switch, so that turning it off below is a real
        // change and runs the handler.
        screen.OnFocus();
        screen.m_connectedToggle!.IsOn = false;
        Assert.False(ReplayManager.s_sendAnalytics);
        Assert.Equal(0, Preferences.GetInt(AnalyticsInitializer.ENABLE_ANALYTICS_KEY, 5));
        screen.m_advertisingToggle!.IsOn = false;
        Assert.False(AnalyticsInitializer.GetAdsConsented());
    }
}
