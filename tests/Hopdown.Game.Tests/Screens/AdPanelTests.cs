/*
 * Checks that a request for a rewarded video gives its caller one answer, however the video ends,
 * stalls or is replaced. AdRig builds the panel over a fake video service and collects the answers
 * in a list, so a test can check both the value and the number of calls. A typical test sets the
 * fake's next result, calls Show, runs the headless host through the opening and closing
 * animations, and then reads the list. With a null next result the video stays open until the test
 * resolves it or raises the panel's events itself.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Ads;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Presentation;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Online;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Screens;

/// <summary>The rewarded-video screen on a canvas of its own, over the test video service.</summary>
internal sealed class AdRig : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order before the constructor body, so the temporary
    /// preferences are in place before the host is created.
    /// </summary>
    private readonly TempPreferences m_prefs = new();
    public HeadlessHost Host { get; } = new();
    public FakeRewardedVideo Video { get; } = new();
    public AdPanel Panel { get; }
    public List<bool> Answers { get; } = new();

    public AdRig()
    {
        // The service is a process-wide setting, so it has to be replaced before the panel
        // initialises, or the fake would not receive the application key and user id.
        PlatformServices.RewardedVideo = Video;
        new GameObject("ReplayManager").AddComponent<Hopdown.Game.Online.ReplayManager>();
        var canvas = UiFactory.ScreenCanvas("HUD", new System.Numerics.Vector2(180, 320));
        Panel = RunEndPrefabs.BuildAdPanel(canvas.Transform);
        Host.Frame();
        Panel.Initialize();
    }

    public void Show(string source = "ChallengeTickets") => Panel.DisplayAd(Answers.Add, source);

    /// <summary>
    /// Tears down in reverse order: the host goes first, while the fake service and the temporary
    /// preferences are still there for anything that runs as it closes.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        PlatformServices.Reset();
        m_prefs.Dispose();
    }
}

public class AdPanelTests
{
    // Slide-in, the wait after it, and a little: the video has been asked for by then.
    private const double TO_VIDEO = 2.0;
    // The banner's slide-out, the shrink and the wait after it: the caller has its answer by then.
    private const double TO_ANSWER = 3.0;

    [Theory]
    [InlineData(ShowResult.Finished, true)]
    [InlineData(ShowResult.Skipped, true)]   // closed before its end: still rewards
    [InlineData(ShowResult.Failed, false)]
    public void EachEndOfAVideoAnswersTheCallerOnce(ShowResult result, bool expected)
    {
        using var rig = new AdRig();
        rig.Video.NextResult = result;
        rig.Show();
        rig.Host.Seconds(TO_VIDEO + TO_ANSWER);
        // Comparing with a one-element array checks the value and the count together, so a second
        // callback fails here too.
        Assert.Equal(new[] { expected }, rig.Answers);
        Assert.False(rig.Panel.GetIsDisplaying());
        Assert.False(rig.Panel.m_screen!.ActiveSelf);
        // A late event of the service after the screen closed does nothing.
        rig.Panel.RewardedVideoAdClosedEvent();
        rig.Panel.RewardedVideoAdRewardedEvent(AdPanel.PLACEMENT_ID);
        rig.Host.Seconds(TO_ANSWER);
        Assert.Single(rig.Answers);
    }

    [Fact]
    public void ClosedThenRewardedCountsOnceAsFinished()
    {
        using var rig = new AdRig();
        // Null keeps the video open, which lets the test raise the two service events by hand in
        // the order it wants.
        rig.Video.NextResult = null;
        rig.Show();
        rig.Host.Seconds(TO_VIDEO);
        Assert.True(rig.Panel.GetIsDisplaying());
        rig.Panel.RewardedVideoAdClosedEvent();
        // No frame runs between the two events. Closing alone already earns the reward, as the
        // Skipped case above shows, so this one must not add a second answer.
        rig.Panel.RewardedVideoAdRewardedEvent(AdPanel.PLACEMENT_ID);
        rig.Host.Seconds(TO_ANSWER);
        Assert.Equal(new[] { true }, rig.Answers);
    }

    [Fact]
    public void WithoutAVideoFor15SecondsTheCallerGetsFalseAndTheCapIsReported()
    {
        using var events = new DesignEvents();
        using var rig = new AdRig();
        rig.Video.SetAvailable(false);
        rig.Video.Capped.Add(AdPanel.PLACEMENT_ID);
        rig.Show();
        // The 15 seconds start only after the opening of about 1.8 s, so the limit falls near 16.8
        // s. At 16.3 s nothing may have been answered; the next step passes 17.3 s and leaves time
        // for the closing.
        rig.Host.Seconds(1.8 + 14.5);
        Assert.Empty(rig.Answers);
        rig.Host.Seconds(1.0 + TO_ANSWER);
        Assert.Equal(new[] { false }, rig.Answers);
        Assert.Empty(rig.Video.Shown);
        Assert.Equal(1, events.Count("AdPanel:IsCapped:True"));
        // The middle part of the event name is the source given to DisplayAd, here the default of
        // Show.
        Assert.Equal(1, events.Count("Advertising:ChallengeTickets:Failed"));
    }

    /// <summary>
    /// Only the exact spelling DoubleXP selects its own placement; the match is case-sensitive, and
    /// anything else, including an empty source, falls back to the general one.
    /// </summary>
    [Theory]
    [InlineData("DoubleXP", "doubleXP")]
    [InlineData("ChallengeTickets", "rewardedVideo")]
    [InlineData("doublexp", "rewardedVideo")]
    [InlineData("", "rewardedVideo")]
    public void TheSourceChoosesThePlacement(string source, string placement)
    {
        using var rig = new AdRig();
        rig.Show(source);
        rig.Host.Seconds(TO_VIDEO);
        Assert.Equal(new[] { placement }, rig.Video.Shown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMusicIsMutedDuringTheVideoAndComesBackAsThePlayerHadIt(bool playerMuted)
    {
        using var rig = new AdRig();
        var sfx = new GameObject("SfxManager").AddComponent<SfxManager>();
        rig.Host.Frame();
        // Set before the video so that there is a stored choice to compare with afterwards; the
        // mute during the video must not overwrite it.
        sfx.SetMusicMuted(playerMuted, true);
        rig.Video.NextResult = null;
        rig.Show();
        rig.Host.Seconds(TO_VIDEO);
        Assert.True(sfx.GetIsMusicMuted());
        rig.Video.Resolve(ShowResult.Finished);
        rig.Host.Seconds(TO_ANSWER);
        Assert.Equal(playerMuted, sfx.GetIsMusicMuted());
        // Unsaved: the stored choice is the player's own.
        Assert.Equal(playerMuted ? 1 : 0, Preferences.GetInt(SfxManager.MUTE_MUSIC_KEY));

        // A video cut off by the next request, and the next one, still leave the music as it was.
        rig.Show();
        rig.Host.Seconds(TO_VIDEO);
        // Requested while the first video is still open and the music muted. If the panel took
        // that mute for the player's setting, the case with playerMuted false would end in
        // silence.
        rig.Show();
        rig.Host.Seconds(TO_VIDEO);
        Assert.True(sfx.GetIsMusicMuted());
        rig.Video.Resolve(ShowResult.Finished);
        rig.Host.Seconds(TO_ANSWER);
        Assert.Equal(playerMuted, sfx.GetIsMusicMuted());
    }

    [Fact]
    public void TheAnswerComesWhileTheGameIsStoppedAndAnotherScreenOpens()
    {
        using var rig = new AdRig();
        var hold = new object();
        // With game time stopped, the panel's animations and waits can finish only if they run on
        // unscaled time.
        TimeScaleService.Freeze(hold);
        try
        {
            rig.Show();
            // One second is still inside the opening, so focus is lost before the video has been
            // asked for.
            rig.Host.Seconds(1.0);
            rig.Panel.OnLoseFocus();          // what another screen's opening does to it
            rig.Host.Seconds(TO_VIDEO + TO_ANSWER);
            Assert.Equal(new[] { true }, rig.Answers);
        }
        finally
        {
            // The hold outlives the rig, so it is released even when an assertion fails; otherwise
            // later tests would start with time stopped.
            TimeScaleService.Release(hold);
        }
    }

    [Fact]
    public void AVideoSlowToStartFailsAfter10SecondsButALaterVideoStartsAFreshWatch()
    {
        using var rig = new AdRig();
        rig.Video.NextResult = null;
        rig.Show();
        // The video is shown shortly before 2 s and never resolved, so 12.2 s lies just past its
        // 10 second limit.
        rig.Host.Seconds(TO_VIDEO + 10.2);
        rig.Host.Seconds(TO_ANSWER);
        Assert.Equal(new[] { false }, rig.Answers);

        // The next video ends 8 s after it was shown, the one after that 9 s: both count.
        rig.Answers.Clear();
        rig.Show();
        rig.Host.Seconds(TO_VIDEO + 8);
        rig.Video.Resolve(ShowResult.Finished);
        rig.Host.Seconds(TO_ANSWER);
        rig.Show();
        // Each video stays under 10 s by itself, but 8 and 9 add up to 17. A watch carried over
        // from the first would run out during this one and answer false.
        rig.Host.Seconds(TO_VIDEO + 9);
        rig.Video.Resolve(ShowResult.Finished);
        rig.Host.Seconds(TO_ANSWER);
        Assert.Equal(new[] { true, true }, rig.Answers);
    }

    [Fact]
    public void ALaterRequestReplacesTheCallerAndStoppingAnswersNobody()
    {
        using var rig = new AdRig();
        var first = new List<bool>();
        rig.Video.NextResult = null;
        rig.Panel.DisplayAd(first.Add, "A");
        rig.Host.Seconds(TO_VIDEO);
        // Replaces the first caller while its video is open; the single Resolve below must then
        // reach only the second.
        rig.Show("B");
        rig.Host.Seconds(TO_VIDEO);
        rig.Video.Resolve(ShowResult.Finished);
        rig.Host.Seconds(TO_ANSWER);
        Assert.Empty(first);
        Assert.Equal(new[] { true }, rig.Answers);

        rig.Show();
        rig.Host.Seconds(TO_VIDEO);
        // Stopping drops the pending request, so the Resolve after it adds nothing and the list
        // keeps its one earlier answer.
        rig.Panel.StopCoroutines();
        rig.Video.Resolve(ShowResult.Finished);
        rig.Host.Seconds(TO_ANSWER);
        Assert.Single(rig.Answers);
        Assert.False(rig.Panel.GetIsDisplaying());
    }

    [Fact]
    public void TheApplicationKeyIsTheBuildSetting()
    {
        using var rig = new AdRig();
        Assert.Matches("^[0-9a-f]{8}$", AdPanel.GetAppKey());
        // The test makes no call that passes these values on, so they must have reached the
        // service during the rig's set-up.
        Assert.Equal(AdPanel.GetAppKey(), rig.Video.AppKey);
        Assert.Equal(Hopdown.Game.Online.ReplayManager.GetUserID(), rig.Video.UserId);
    }
}
