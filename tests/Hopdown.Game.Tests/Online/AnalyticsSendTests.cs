/*
 * Checks what ReplayManager forwards to the platform's analytics service and what it only logs.
 * SendAll makes one call of each of four kinds; a spy service and a log capture show where they
 * ended up. The service and the consent flag are static, so the tests put them back in finally
 * blocks.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Online;

namespace Hopdown.Game.Tests.Online;

public class AnalyticsSendTests
{
    /// <summary>
    /// Records each call as one line of text, so that the order, kind and arguments of the calls
    /// can be compared with a single list.
    /// </summary>
    private sealed class SpyService : IAnalyticsService
    {
        public readonly List<string> m_events = new();
        public void SetCustomUserId(string id) => m_events.Add("user " + id);
        public void DesignEvent(string path, float? value) => m_events.Add("design " + path);
        public void ProgressionEvent(int status, string p1, string? p2, string? p3, int? score) => m_events.Add($"progression {status} {p1}:{p2}:{p3} {score}");
        public void ResourceEvent(int flow, string currency, float amount, string itemType, string itemId) => m_events.Add($"resource {flow} {currency} {itemType}:{itemId}");
        public void ErrorEvent(AnalyticsSeverity severity, string message) => m_events.Add("error " + message);
    }

    private static void SendAll(ReplayManager r)
    {
        r.SendDesignEvent("Panel:Revive:Display");
        r.SendGameEvent("Ghost", "Spawn", 2);
        r.SendProgressionEvent(ProgressionStatus.FAIL, "level", "Caverns", 3, 40);
        r.SendResourceEvent(ResourceFlowType.SOURCE, "Revive", 1, "reward", "videoAd");
    }

    [Fact]
    public void SendsReachTheServiceOnlyWithConsentAndGameEventsNeverDo()
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        var previous = Analytics.Service;
        var spy = new SpyService();
        Analytics.Service = spy;
        try
        {
            var scene = new RecorderScene();
            using var log = new LogCapture(LogType.Info);
            SendAll(scene.Replays);
            // Consent is still off here, so the calls must leave no trace in the service or in the
            // log.
            Assert.Empty(spy.m_events);
            Assert.DoesNotContain(log.Lines, l => l.Contains("event", StringComparison.Ordinal));

            ReplayManager.s_sendAnalytics = true;
            SendAll(scene.Replays);
            // Four calls give three entries, because the game event only reaches the log. The 3
            // after "progression" is the FAIL status; the level number 3 appears as "Level_3", and
            // 40 is the score.
            Assert.Equal(["design Panel:Revive:Display", "progression 3 level:Caverns:Level_3 40", "resource 1 Revive reward:videoAd"], spy.m_events);
            Assert.Contains(log.Lines, l => l.StartsWith("Game event: Ghost Spawn 2", StringComparison.Ordinal));
        }
        finally
        {
            ReplayManager.s_sendAnalytics = false;
            Analytics.Service = previous;
        }
    }

    [Fact]
    public void TheTutorialWorldReportsItsFrameRate()
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        var scene = new RecorderScene();
        scene.Run.m_inTutorialWorld = true;
        ReplayManager.s_sendAnalytics = true;
        try
        {
            using var log = new LogCapture(LogType.Info);
            // Six seconds at 60 frames complete one 5-second window and not a second, so exactly
            // one report is due.
            host.Frames(60 * 6);
            // One report per 5-second window, the rate cut to a whole number (float sums may land on 59).
            var report = Assert.Single(log.Lines, l => l.StartsWith("Game event: System Fps", StringComparison.Ordinal));
            Assert.Matches("^Game event: System Fps (59|60) ", report);
        }
        finally
        {
            ReplayManager.s_sendAnalytics = false;
        }
    }
}
