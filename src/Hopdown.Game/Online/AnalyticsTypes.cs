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
