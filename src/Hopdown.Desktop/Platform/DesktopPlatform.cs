using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;

namespace Hopdown.Desktop.Platform;

/// <summary>
/// Puts the desktop's outside services into the platform slots: the real web transport, the
/// video card, the local games service, notifications kept for the next launch, sharing to the
/// pictures folder, the rating dialog, the system opener and the window's clipboard, analytics
/// written to "analytics.log" in the data folder, and the processor's frequency.
/// </summary>
public static class DesktopPlatform
{
    /// <summary>The achievement ids the achievements screen lists before any is reported.</summary>
    public static readonly string[] KNOWN_ACHIEVEMENTS =
    {
        "world_2_shortcut", "world_3_shortcut", "world_4_shortcut", "world_5_shortcut", "world_6_shortcut", "world_7_shortcut",
        "rare_world_2", "rare_world_3", "rare_world_4",
    };

    public static void Install(VideoStandInMode video)
    {
        WebRequests.Current = new WebRequests(new HttpWebTransport());
        PlatformServices.RewardedVideo = new DesktopRewardedVideo(video);
        PlatformServices.Games = new DesktopGamesService(KNOWN_ACHIEVEMENTS);
        PlatformServices.Notifications = new DesktopNotifications();
        PlatformServices.ShareSheet = new DesktopShareSheet(DesktopShareSheet.FindPicturesFolder());
        PlatformServices.Rating = new DesktopRatingPrompt();
        PlatformServices.Opener = new DesktopOpener();
        PlatformServices.Clipboard = new RaylibClipboard();
        Analytics.Service = LocalAnalyticsService.InFolder(Application.PersistentDataPath);
        Application.ProcessorFrequencyMHz = DeviceFacts.ReadProcessorFrequencyMHz();
        Log.Info(FormattableString.Invariant($"Processors: {Application.ProcessorCount}, frequency: {Application.ProcessorFrequencyMHz} MHz"));
    }

    /// <summary>Once the game runs: the notifications that fell due since the last launch show as banners.</summary>
    public static void OnLaunched()
    {
        if (PlatformServices.Notifications is DesktopNotifications notifications) notifications.ShowDueAtLaunch();
    }
}
