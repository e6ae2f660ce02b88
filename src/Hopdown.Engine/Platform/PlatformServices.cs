using Hopdown.Engine.Platform.Ads;
using Hopdown.Engine.Platform.Notifications;
using Hopdown.Engine.Platform.Sharing;
using Hopdown.Engine.Platform.Social;

namespace Hopdown.Engine.Platform;

/// <summary>
/// The outside services the game calls, one slot each. Until a host installs its own (the
/// desktop program does, in its composition root), each slot holds a stand-in that only keeps
/// what it was asked, so a test or a windowless run never opens a browser or shows a dialog.
/// Web requests have their own slot, <see cref="Web.WebRequests.Current"/>, and analytics
/// <see cref="Analytics.Service"/>.
/// </summary>
public static class PlatformServices
{
    public static IRewardedVideoService RewardedVideo { get; set; } = new FakeRewardedVideo();
    public static IGamesService Games { get; set; } = new FakeGamesService();
    public static INotificationService Notifications { get; set; } = new FakeNotificationService();
    public static IShareSheet ShareSheet { get; set; } = new FakeShareSheet();
    public static IRatingPrompt Rating { get; set; } = new FakeRatingPrompt();
    public static ISystemOpener Opener { get; set; } = new RecordingOpener();
    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Back to the recording stand-ins (tests that installed their own).</summary>
    public static void Reset()
    {
        RewardedVideo = new FakeRewardedVideo();
        Games = new FakeGamesService();
        Notifications = new FakeNotificationService();
        ShareSheet = new FakeShareSheet();
        Rating = new FakeRatingPrompt();
        Opener = new RecordingOpener();
        Clipboard = new MemoryClipboard();
    }
}
