/*
 * Checks the fake rewarded video, the analytics log kept in a local file, and the opening of
 * links. The video test records events as text and shows that they come in the next frame, not
 * inside the call that asks for them. The other two work on real files and, for links, on an
 * opener that records what it is given.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Ads;

namespace Hopdown.Engine.Tests.Platform;

public class PlatformFakeTests
{
    [Theory]
    [InlineData(true, ShowResult.Finished, "opened,started,ended,rewarded rewardedVideo,closed")]
    [InlineData(true, ShowResult.Skipped, "opened,started,closed")]
    [InlineData(true, ShowResult.Failed, "opened,started,failed")]
    [InlineData(false, ShowResult.Finished, "failed")]
    public void TheFakeVideoRaisesEachEndingsEventsAtTheHandBackPoint(bool available, ShowResult result, string expected)
    {
        using var host = new HeadlessHost();
        var video = new FakeRewardedVideo { NextResult = result };
        video.SetAvailable(available);
        var events = new List<string>();
        video.VideoOpened += () => events.Add("opened");
        video.VideoStarted += () => events.Add("started");
        video.VideoEnded += () => events.Add("ended");
        video.VideoRewarded += p => events.Add("rewarded " + p);
        video.VideoClosed += () => events.Add("closed");
        video.VideoShowFailed += _ => events.Add("failed");
        video.ShowRewardedVideo(RewardedVideoPlacements.REWARDED_VIDEO);
        // The list is empty right after the call: callers can rely on the events coming later,
        // when the host runs a frame.
        Assert.Empty(events);
        host.Frame();
        Assert.Equal(expected, string.Join(",", events));
        video.Resolve(ShowResult.Finished); // nothing is showing any more
        host.Frame();
        Assert.Equal(expected, string.Join(",", events));
    }

    [Fact]
    public void TheAnalyticsLogStartsAfreshWhenFullKeepingItsLastPartAndAnUnwritableOneIsIgnored()
    {
        string folder = Directory.CreateTempSubdirectory("hopdown-analytics-").FullName;
        try
        {
            var analytics = new LocalAnalyticsService { FilePath = Path.Combine(folder, "analytics.log"), MaxFileBytes = 40 };
            // The limit is checked before a line is added, not after. Two lines do not pass 40
            // bytes, so the third still goes in and passes it; only the fourth write finds the
            // file full and moves it to .old.
            for (int i = 0; i < 5; i++) analytics.DesignEvent($"Run:Start:{i}", null);
            // Three lines of 18 bytes pass 40: the fourth starts a new log.
            Assert.Equal(new[] { "design Run:Start:3", "design Run:Start:4" }, File.ReadAllLines(analytics.FilePath));
            Assert.Equal(new[] { "design Run:Start:0", "design Run:Start:1", "design Run:Start:2" }, File.ReadAllLines(analytics.FilePath + ".old"));

            // The folder named missing is never created, so the file cannot be opened; the call
            // must not throw and the entry must still be in Recent.
            var nowhere = new LocalAnalyticsService { FilePath = Path.Combine(folder, "missing", "analytics.log") };
            nowhere.ErrorEvent(AnalyticsSeverity.Critical, "kept in memory");
            Assert.Equal("error Critical kept in memory", Assert.Single(nowhere.Recent));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void LinksOpenOnlyAllowedAddressesAndRevealOnlyWhatExists()
    {
        var opener = new RecordingOpener();
        PlatformServices.Opener = opener;
        try
        {
            Assert.True(Links.OpenUrl("https://hopdown.example/privacy"));
            Assert.False(Links.OpenUrl("javascript:alert(1)"));
            Assert.False(Links.OpenUrl(""));
            string file = Path.Combine(Application.PersistentDataPath, "reveal-me.gif");
            File.WriteAllText(file, "GIF");
            Assert.True(Links.Reveal(file));
            Assert.False(Links.Reveal(Path.Combine(Application.PersistentDataPath, "missing.gif")));
            // Only the two accepted requests reached the opener, in call order; the refused ones
            // were stopped before it.
            Assert.Equal(["https://hopdown.example/privacy", Path.GetFullPath(file)], opener.Opened);
        }
        finally
        {
            PlatformServices.Reset();
        }
    }
}
