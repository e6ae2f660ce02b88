namespace Hopdown.Game.Presentation.Highlights;

/// <summary>How a highlight is recorded: not at all, by the platform's own screen recording (never here), or as a GIF.</summary>
public enum RecorderType { DISABLED = 0, VIDEO = 1, GIF = 2 }

/// <summary>Why a highlight ended; picks the text it is shared with.</summary>
public enum ShareReason { UNDECIDED = 0, NEAR_MISS = 1, HIGH_SCORE = 2, DEATH = 3, DAILY_CHALLENGE = 4, GHOST_KILL = 5, WON_RACE = 6 }

/// <summary>One candidate highlight: its score so far, how long it has recorded, and where its frames and file go.</summary>
public sealed class HighlightObject
{
    public float m_score;
    /// <summary>Seconds of play recorded.</summary>
    public float m_highlightDt;
    /// <summary>File name without folder or extension.</summary>
    public string m_path = "";
    public ShareReason m_shareReason;
    /// <summary>The run score already counted into <see cref="m_score"/>.</summary>
    public int m_startScore;
    public Recorder? m_recorder;
    public RecorderType m_recorderType;
}

/// <summary>The daily-challenge placement line ("3rd of 40") that a challenge highlight is shared with.</summary>
public interface IChallengePlacement
{
    string GetPlacementText();
}

/// <summary>
/// Where the placement comes from. The stand-in answers an empty line until the challenge score
/// screen puts its own answer in.
/// </summary>
public static class ChallengePlacement
{
    public static IChallengePlacement Current = None.Instance;

    public static void Reset() => Current = None.Instance;

    private sealed class None : IChallengePlacement
    {
        public static readonly None Instance = new();
        public string GetPlacementText() => "";
    }
}
