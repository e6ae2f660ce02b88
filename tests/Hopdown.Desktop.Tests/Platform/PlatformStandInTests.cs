using Hopdown.Desktop.Platform;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Notifications;
using Hopdown.Engine.Platform.Sharing;
using Hopdown.Engine.Platform.Social;
using Hopdown.Engine.UI;

namespace Hopdown.Desktop.Tests.Platform;

/// <summary>A fresh preferences store and clock for one test; the platform slots go back afterwards.</summary>
internal sealed class FreshPlatform : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this still catches the clock that was
    /// in place before the swap.
    /// </summary>
    private readonly IClock m_clock = Application.Clock;
    public readonly string m_folder = Directory.CreateTempSubdirectory("hopdown-platform-").FullName;
    /// <summary>
    /// Starts at a fixed moment and is moved on by the tests, so due times and file names do not
    /// depend on when they run.
    /// </summary>
    public readonly ManualClock m_now = new(new DateTime(2026, 12, 27, 18, 0, 0, DateTimeKind.Utc));

    public FreshPlatform()
    {
        Preferences.Store = new PreferencesStore(Path.Combine(m_folder, "preferences.json"));
        Application.Clock = m_now;
    }

    /// <summary>The next launch: the store read back from its file.</summary>
    public void Relaunch() => Preferences.Store = new PreferencesStore(Path.Combine(m_folder, "preferences.json"));

    /// <summary>
    /// The shared slots are put back before the folder goes, so the store no longer points into it
    /// when it is deleted. An IOException, as from a file still held open, is swallowed: a leftover
    /// temporary folder must not fail a test.
    /// </summary>
    public void Dispose()
    {
        Application.Clock = m_clock;
        Preferences.Reopen();
        PlatformServices.Reset();
        try { Directory.Delete(m_folder, recursive: true); } catch (IOException) { }
    }
}

public class PlatformStandInTests
{
    [Fact]
    public void ANotificationShowsAtTheFirstLaunchAfterItIsDueAndOnlyThen()
    {
        using var platform = new FreshPlatform();
        using var host = new HeadlessHost();
        var notifications = new DesktopNotifications();
        notifications.Schedule(new NotificationRequest(0, TimeSpan.FromHours(6), "Hopdown", "A new daily challenge is waiting!"));
        notifications.Schedule(new NotificationRequest(1, TimeSpan.FromHours(1), "Other", "cancelled"));
        notifications.Cancel(1);
        notifications.Schedule(new NotificationRequest(0, TimeSpan.FromHours(8), "Hopdown", "A new daily challenge is waiting!") { Accent = (8, 108, 211, 255) }); // replaces id 0
        Assert.Equal(0, notifications.ShowDueAtLaunch()); // this launch: not yet due

        // 7.9 hours is past the cancelled request's 1 hour and the replaced one's 6, but short of
        // 8. A count of zero below therefore also proves that neither of them is still stored.
        platform.m_now.Advance(TimeSpan.FromHours(7.9));
        platform.Relaunch();
        Assert.Equal(0, new DesktopNotifications().ShowDueAtLaunch()); // a launch before it is due
        // The pending request, with its accent colour, comes back from the file, and the earlier
        // checks for due ones have not used it up.
        Assert.Equal((8, 108, 211, 255), Assert.Single(new DesktopNotifications().Scheduled).Accent);

        // 7.9 + 0.2 = 8.1 hours, just past the 8 hour mark.
        platform.m_now.Advance(TimeSpan.FromHours(0.2));
        platform.Relaunch();
        Assert.Equal(1, new DesktopNotifications().ShowDueAtLaunch());
        host.Frames(30);
        var banner = GameObject.Find("NotificationBanner")!.GetComponent<NotificationBanner>()!;
        Assert.Equal(("Hopdown", "A new daily challenge is waiting!"), (banner.CurrentTitle, banner.CurrentBody));
        host.Seconds(NotificationBanner.SHOW_SECONDS);
        Assert.Equal("", banner.CurrentTitle);

        // Reading the file again shows that the notification was removed from the store itself,
        // not merely from the memory of the instance that showed it.
        platform.Relaunch();
        Assert.Equal(0, new DesktopNotifications().ShowDueAtLaunch()); // shown once
        Assert.Empty(new DesktopNotifications().Scheduled);
    }

    [Fact]
    public void TheDesktopsAnalyticsGoToALogInTheDataFolder()
    {
        using var platform = new FreshPlatform();
        // Install replaces these two static services, which FreshPlatform does not save, so the
        // test keeps them and restores them in the finally block even when an assertion fails.
        var (analytics, web) = (Analytics.Service, Hopdown.Engine.Platform.Web.WebRequests.Current);
        try
        {
            DesktopPlatform.Install(VideoStandInMode.Available);
            string log = Path.Combine(Application.PersistentDataPath, "analytics.log");
            // The log lies in the data folder shared by the whole test process, not in this test's
            // own folder. Lines left there earlier would break the exact comparison below;
            // deleting a file that is not there does nothing.
            File.Delete(log);
            Analytics.Service.DesignEvent("System:SessionStart", null);
            Analytics.Service.ErrorEvent(AnalyticsSeverity.Critical, "Upload failed");
            Assert.Equal(new[] { "design System:SessionStart", "error Critical Upload failed" }, File.ReadAllLines(log));
        }
        finally
        {
            (Analytics.Service, Hopdown.Engine.Platform.Web.WebRequests.Current) = (analytics, web);
        }
    }

    [Fact]
    public void APassedFireTimeIsDueAtTheNextLaunch()
    {
        using var platform = new FreshPlatform();
        // A negative delay puts the due time five minutes before now. It is accepted and kept, and
        // the next launch takes it without the clock moving.
        new DesktopNotifications().Schedule(new NotificationRequest(0, TimeSpan.FromMinutes(-5), "Hopdown", "late"));
        platform.Relaunch();
        Assert.Single(new DesktopNotifications().TakeDue());
    }

    [Fact]
    public void AnAchievementUnlocksOnceAndScoresKeepTheBestTen()
    {
        using var platform = new FreshPlatform();
        using var host = new HeadlessHost();
        var games = new DesktopGamesService(DesktopPlatform.KNOWN_ACHIEVEMENTS, "Ada");
        var unlocked = new List<string>();
        var answers = new List<bool>();
        games.AchievementUnlocked += unlocked.Add;
        // This refusal is the leading false in the answers compared below; the four reports after
        // signing in each add a true.
        games.ReportAchievementProgress("world_3_shortcut", 100, answers.Add); // signed out: refused
        bool? signedIn = null;
        games.SignIn(ok => signedIn = ok);
        Assert.Null(signedIn); // answers at the hand-back point, not inside the call
        host.Frame();
        Assert.Equal((true, "Ada"), (signedIn!.Value, games.DisplayName));

        games.ReportAchievementProgress("world_3_shortcut", 40, answers.Add);
        games.ReportAchievementProgress("world_3_shortcut", 100, answers.Add);
        host.Frame();
        var first = games.Achievements["world_3_shortcut"].UnlockedUtc;
        // A day passes so that a repeated report which stamped the unlock again would show up as a
        // different time.
        platform.m_now.Advance(TimeSpan.FromDays(1));
        games.ReportAchievementProgress("world_3_shortcut", 100, answers.Add);
        games.ReportAchievementProgress("world_3_shortcut", 20, answers.Add);
        host.Frame();
        Assert.Equal(["world_3_shortcut"], unlocked);
        Assert.Equal([false, true, true, true, true], answers);
        // The later report of 20 was answered with true, yet the stored progress stays at 100: it
        // does not go down.
        Assert.Equal((100.0, first), (games.Achievements["world_3_shortcut"].PercentCompleted, games.Achievements["world_3_shortcut"].UnlockedUtc));

        // Twelve scores from 10 to 120 arrive in rising order. The best ten are kept, highest
        // first, so 10 and 20 drop out.
        for (int s = 1; s <= 12; s++) games.ReportScore(s * 10, "overall", _ => { });
        platform.Relaunch(); // kept in the preferences store
        Assert.Equal([120L, 110, 100, 90, 80, 70, 60, 50, 40, 30], games.BestScores("overall"));

        games.ShowAchievements();
        host.Frame();
        var screen = GameObject.Find("GamesScreen")!.GetComponent<GamesScreen>()!;
        Assert.Equal(9, screen.RowTexts.Count);
        Assert.Contains("World 3 shortcut", screen.RowTexts);
        EventSystem.SendSubmit(screen.CloseButton.GameObject);
        host.Frame();
        Assert.Null(GameObject.Find("GamesScreen"));
    }

    [Theory]
    [InlineData(RatingAnswer.Rate, true)]
    [InlineData(RatingAnswer.Later, false)]
    [InlineData(RatingAnswer.Never, false)]
    public void TheRatingAnswerIsKeptAndRatingOpensTheStorePage(RatingAnswer answer, bool opensStore)
    {
        using var platform = new FreshPlatform();
        using var host = new HeadlessHost();
        var opener = new RecordingOpener();
        PlatformServices.Opener = opener;
        var prompt = new DesktopRatingPrompt();
        var heard = new List<RatingAnswer>();
        prompt.Answered += heard.Add;
        prompt.RequestReview("Enjoying Hopdown?", "A rating helps.", "https://hopdown.example/store");
        // Asked while the first dialog is open, this request is dropped. That is why one answer is
        // heard below and the address opened for Rate is the first request's.
        prompt.RequestReview("again", "only one dialog at a time", "");
        host.Frame();
        var dialog = prompt.Dialog!;
        var button = answer switch { RatingAnswer.Rate => dialog.RateButton, RatingAnswer.Later => dialog.LaterButton, _ => dialog.NeverButton };
        EventSystem.SendSubmit(button.GameObject);
        host.Frames(2);
        Assert.Equal([answer], heard);
        Assert.Null(prompt.Dialog);
        Assert.Null(GameObject.Find("RatingDialog"));
        platform.Relaunch();
        // Read after the relaunch, so the answer has come from the preferences file and not from
        // the prompt object.
        Assert.Equal(answer, DesktopRatingPrompt.StoredAnswer);
        Assert.Equal(opensStore ? ["https://hopdown.example/store"] : Array.Empty<string>(), opener.Opened);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SharingSavesThePictureRevealsItAndCopiesTheText(bool hasPictures)
    {
        using var platform = new FreshPlatform();
        using var host = new HeadlessHost();
        var opener = new RecordingOpener();
        var clipboard = new MemoryClipboard();
        PlatformServices.Opener = opener;
        PlatformServices.Clipboard = clipboard;
        string gif = Path.Combine(platform.m_folder, "HOP_recording_1.gif");
        File.WriteAllBytes(gif, [0x47, 0x49, 0x46]);
        // Null stands for a machine without a pictures folder. Nothing is copied then, and the
        // recording itself counts as the saved file.
        string? pictures = hasPictures ? Directory.CreateDirectory(Path.Combine(platform.m_folder, "Pictures")).FullName : null;
        var sheet = new DesktopShareSheet(pictures);
        var request = new ShareRequest(gif, "Hopdown", "Hopdown", "New high score! #Hopdown ");

        var first = sheet.Share(request);
        // The clock has not moved, so both shares carry the same time stamp, and the second has to
        // find another name.
        var second = sheet.Share(request);

        if (hasPictures)
        {
            // The stamp is the clock's time in the local zone, written with the invariant culture:
            // 18:00 UTC ends in 180000 on a machine set to UTC.
            Assert.Equal(Path.Combine(pictures!, "Hopdown-" + platform.m_now.UtcNow.ToLocalTime().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".gif"), first.SavedPath);
            Assert.NotEqual(first.SavedPath, second.SavedPath); // never over an earlier one
            Assert.Equal([0x47, 0x49, 0x46], File.ReadAllBytes(second.SavedPath!));
        }
        else Assert.Equal(gif, first.SavedPath);
        Assert.True(first.TextCopied);
        Assert.Equal("New high score! #Hopdown ", clipboard.Text);
        Assert.Equal([first.SavedPath!, second.SavedPath!], opener.Opened);
        // A recording that no longer exists gives a result marked as failed rather than an
        // exception.
        Assert.False(sheet.Share(request with { FilePath = Path.Combine(platform.m_folder, "missing.gif") }).Succeeded);
    }

    /// <summary>
    /// Kilohertz divided by 1000, so 3600000 gives 3600. The trailing newline is tolerated, and
    /// text that is no number gives 0.
    /// </summary>
    [Theory]
    [InlineData("3600000\n", 3600)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    public void SysfsFrequenciesReadInMegahertz(string text, int mhz) => Assert.Equal(mhz, DeviceFacts.ParseKilohertz(text));

    /// <summary>
    /// The highest core wins and is rounded: 3899.512 gives 3900. The point must count as a decimal
    /// point under the tests' comma culture. Text with no "cpu MHz" line gives 0, whatever other
    /// numbers it holds.
    /// </summary>
    [Theory]
    [InlineData("processor\t: 0\ncpu MHz\t\t: 2300.000\nprocessor\t: 1\ncpu MHz\t\t: 3899.512\n", 3900)]
    [InlineData("processor\t: 0\nBogoMIPS\t: 48.00\n", 0)]
    public void CpuInfoGivesTheHighestFrequency(string text, int mhz) => Assert.Equal(mhz, DeviceFacts.ParseCpuInfo(text));
}
