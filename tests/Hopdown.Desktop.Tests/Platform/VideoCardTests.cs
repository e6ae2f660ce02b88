using Hopdown.Desktop.Platform;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform.Ads;
using Hopdown.Engine.UI;

namespace Hopdown.Desktop.Tests.Platform;

public class VideoCardTests
{
    private static List<string> Listen(IRewardedVideoService video)
    {
        var events = new List<string>();
        video.VideoOpened += () => events.Add("opened");
        video.VideoStarted += () => events.Add("started");
        video.VideoEnded += () => events.Add("ended");
        video.VideoRewarded += p => events.Add("rewarded " + p);
        video.VideoClosed += () => events.Add("closed");
        video.VideoShowFailed += e => events.Add("failed");
        return events;
    }

    /// <summary>
    /// Failing claims a video is available and then fails to show it; Unavailable says no
    /// beforehand and fails as well if asked. Skipping closes the card without the ended and
    /// rewarded events.
    /// </summary>
    [Theory]
    [InlineData(VideoStandInMode.Available, "watch", true, "opened,started,ended,rewarded doubleXP,closed")]
    [InlineData(VideoStandInMode.Available, "skip", true, "opened,started,closed")]
    [InlineData(VideoStandInMode.Failing, "watch", true, "failed")]
    [InlineData(VideoStandInMode.Unavailable, "watch", false, "failed")]
    public void EveryWayAVideoEndsIsReportedInItsOrderAndTheCardGoes(VideoStandInMode mode, string player, bool available, string expected)
    {
        using var host = new HeadlessHost();
        var video = new DesktopRewardedVideo(mode);
        video.Initialize("0a1b2c3d", "ID_L123_4_L");
        var events = Listen(video);
        Assert.Equal(available, video.IsRewardedVideoAvailable);

        video.ShowRewardedVideo(RewardedVideoPlacements.DOUBLE_XP);
        Assert.Empty(events); // never inside the call
        host.Frames(2);
        // The pattern lets a mode that has no card go on without a press.
        if (video.Card is { } card && player == "skip") EventSystem.SendSubmit(card.SkipButton.GameObject);
        host.Seconds(DesktopRewardedVideo.CARD_SECONDS + 0.2);

        Assert.Equal(expected, string.Join(",", events));
        Assert.Null(video.Card);
        Assert.Null(GameObject.Find("VideoCard"));
    }

    [Fact]
    public void ThePausedGameHoldsTheCardsCountdown()
    {
        using var host = new HeadlessHost();
        var video = new DesktopRewardedVideo();
        var events = Listen(video);
        video.ShowRewardedVideo(RewardedVideoPlacements.REWARDED_VIDEO);
        host.Seconds(2);
        video.SetPaused(true);
        // Ten held seconds would finish the countdown if they counted. Unpaused time comes to 2 +
        // 3.2 = 5.2 seconds, which is enough to close the card.
        host.Seconds(10);
        Assert.DoesNotContain("closed", events);
        video.SetPaused(false);
        host.Seconds(3.2);
        Assert.Equal("opened,started,ended,rewarded rewardedVideo,closed", string.Join(",", events));
    }
}
