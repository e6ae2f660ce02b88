using Hopdown.Game.Core;

namespace Hopdown.Game.Online;

/// <summary>The stage a progression event reports.</summary>
public enum ProgressionStatus
{
    UNDEFINED = 0,
    START = 1,
    COMPLETE = 2,
    FAIL = 3,
}

/// <summary>Whether a resource event gains or spends.</summary>
public enum ResourceFlowType
{
    UNDEFINED = 0,
    SOURCE = 1,
    SINK = 2,
}

public static class AnalyticsNames
{
    /// <summary>The name an event carries: "Start", "Complete" or "Fail".</summary>
    public static string GetName(this ProgressionStatus status) => status switch
    {
        ProgressionStatus.START => "Start",
        ProgressionStatus.COMPLETE => "Complete",
        ProgressionStatus.FAIL => "Fail",
        _ => "Undefined",
    };

    /// <summary>The name an event carries: "Source" or "Sink".</summary>
    public static string GetName(this ResourceFlowType flow) => flow switch
    {
        ResourceFlowType.SOURCE => "Source",
        ResourceFlowType.SINK => "Sink",
        _ => "Undefined",
    };
}

/// <summary>
/// The copy of an analytics report the game server receives. Every record starts with these
/// members, in this order; the kinds add their own after them.
/// </summary>
[Serializable]
public class AnalyticsEvent
{
    public string m_userID = "";
    public string m_versionID = "";
    public string m_type = "";
    public string m_locationName = "";
    public int m_sessionCount;
    public int m_runCount;
    public int m_locationCount;
    public bool m_eventOffline;
    public int m_eventCount;
    public string m_clientTime = "";
    public GameMode m_gameMode;

    protected AnalyticsEvent(string type) => m_type = type;
}

[Serializable]
public sealed class DesignEvent : AnalyticsEvent
{
    public string m_eventName = "";
    public float m_eventValue;
    public DesignEvent() : base("DesignEvent") { }
}

[Serializable]
public sealed class GameEvent : AnalyticsEvent
{
    public string m_eventObject = "";
    public string m_event = "";
    public float m_levelTime;
    public float m_progress;
    public int m_eventValue;
    public int m_score;
    public GameEvent() : base("GameEvent") { }
}

[Serializable]
public sealed class ProgressionEvent : AnalyticsEvent
{
    public string m_progressionStatus = "";
    public string m_worldName = "";
    public int m_levelIndex;
    public int m_score;
    public ProgressionEvent() : base("ProgressionEvent") { }
}

[Serializable]
public sealed class ResourceEvent : AnalyticsEvent
{
    public string m_flowType = "";
    public string m_currency = "";
    public string m_itemType = "";
    public string m_itemID = "";
    public float m_amount;
    public ResourceEvent() : base("ResourceEvent") { }
}
