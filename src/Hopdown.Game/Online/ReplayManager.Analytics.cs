using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core.Services;

namespace Hopdown.Game.Online;

/// <summary>
/// The one way every part of the game reports analytics. Nothing goes out without the player's
/// consent; each report also leaves a line in the local log for developers.
/// </summary>
public sealed partial class ReplayManager
{
    /// <summary>Analytics consent for this process; set by the boot scene's consent handling.</summary>
    public static bool s_sendAnalytics;

    /// <summary>A design event: a path of up to five parts separated by colons.</summary>
    public void SendDesignEvent(string eventName)
    {
        if (!s_sendAnalytics) return;
        Log.Info("Design event: " + eventName);
        Analytics.Service.DesignEvent(eventName, null);
    }

    /// <summary>A game event with the run's time, depth and score; for the game's own server only.</summary>
    public void SendGameEvent(string eventObject, string eventName, int eventValue)
    {
        if (!s_sendAnalytics) return;
        var run = GetRunManager();
        float progress = run != null && GetIsLive(m_player) ? run.GetHeightRatio(m_player!.Transform) : 0f;
        int score = FindScoreKeeper()?.GetScore() ?? 0;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Game event: {0} {1} {2} (time {3:0.###}, progress {4:0.###}, score {5})",
            eventObject, eventName, eventValue, m_levelTime, progress, score));
    }

    public void SendProgressionEvent(ProgressionStatus status, string progressionType, string worldName, int worldIndex, int score)
    {
        if (!s_sendAnalytics) return;
        string level = "Level_" + worldIndex.ToString(CultureInfo.InvariantCulture);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Progression event: {0} {1}:{2}:{3} {4}", status.GetName(), progressionType, worldName, level, score));
        Analytics.Service.ProgressionEvent((int)status, progressionType, worldName, level, score);
    }

    public void SendResourceEvent(ResourceFlowType flowType, string currency, float amount, string itemType, string itemID)
    {
        if (!s_sendAnalytics) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Resource event: {0} {1} {2} {3}:{4}", flowType.GetName(), currency, amount, itemType, itemID));
        Analytics.Service.ResourceEvent((int)flowType, currency, amount, itemType, itemID);
    }

    private static IScoreKeeper? FindScoreKeeper() => GameObject.FindObjectOfType<IScoreKeeper>();
}
