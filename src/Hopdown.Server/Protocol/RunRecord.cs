namespace Hopdown.Server.Protocol;

/// <summary>A 3D vector as the game writes it: an object with "x", "y" and "z".</summary>
public sealed class WireVector
{
    public float x;
    public float y;
    public float z;
}

/// <summary>One score tally of a run.</summary>
public sealed class WireScorePair
{
    public int m_count;
    public int m_score;
    public int[] m_scoresList = [];
    public int m_conditionType;
}

/// <summary>
/// One recorded run as the game sends and reads it. The members and their order are the game's
/// wire form, so a stored run is written back exactly in this shape.
/// </summary>
public sealed class RunRecord
{
    public string m_replayData = "";
    public int m_randomSeed;
    public int m_worldIndex;
    public string m_worldName = "";
    public WireVector m_startPos = new();
    public WireVector m_worldOffset = new();
    public string m_version = "";
    public string m_userID = "";
    public string m_hat = "";
    public string m_hatTwo = "";
    public string m_hatThree = "";
    public string m_costume = "";
    public float m_runTime;
    public int m_reviveFrame = -1;
    public int m_score;
    public int m_maxGhostSize;
    public int m_rabbitsCaught;
    public int m_rabbitsAggroed;
    public int m_sessionCount;
    public int m_runCount;
    public int m_worldsCompleted;
    public int m_ghostsKilled;
    public int m_keysTouched;
    public int m_chestsUnlocked;
    public int m_controlType = -1;
    public int m_hatPerkOneLevel;
    public int m_hatPerkTwoLevel;
    public bool m_isSmall;
    public bool m_highestScore;
    public string m_displayName = "";
    public int m_deathCause;
    public int m_completionState;
    public int m_gameMode;
    public WireScorePair[] m_scorePairs = [];

    /// <summary>The game mode of daily-challenge runs.</summary>
    public const int CHALLENGE_MODE = 3;

    /// <summary>
    /// The challenge id the game uses for the leaderboard, "k{seed}-{world}-{version}". It is only
    /// ever compared as text: seeds can be negative and names can hold "-".
    /// </summary>
    public static string GetChallengeID(int seed, string world, string version) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"k{seed}-{world}-{version}");
}
