namespace Hopdown.Game.Online;

/// <summary>The body of a race request: which world and seed a race is wanted for.</summary>
[Serializable]
public sealed class RaceData
{
    public string m_worldName = "";
    public string m_version = "";
    public int m_randomSeed;
    public int m_worldIndex;
}

/// <summary>A reference to one run stored on the game server.</summary>
[Serializable]
public sealed class ReplayInfo
{
    public int m_replayID = -1;
    public float m_runTime;
    public string m_worldName = "";
    public int m_worldIndex = -1;
    public int m_challengeID = -1;
}

/// <summary>The daily challenge as the game server announces it, with the challengers' runs.</summary>
[Serializable]
public sealed class ChallengeInfo
{
    public int m_seed;
    /// <summary>The world's name.</summary>
    public string m_world = "";
    public string m_dateTime = "";
    public string m_nextChallengeTime = "";
    public ReplayData[] m_replays = [];
    public bool m_supportedVersion = true;
    public bool m_latestVersion = true;
}

/// <summary>The states a friend challenge can be in on the game server; the game only ever sends the first.</summary>
public enum ChallengeState
{
    PLAYER_ONE_ACTIVE = 0,
    PLAYER_TWO_ACTIVE = 1,
    PLAYER_ONE_BEAT = 2,
    PLAYER_TWO_BEAT = 3,
    PLAYER_ONE_CONCEDED = 4,
    PLAYER_TWO_CONCEDED = 5,
}

/// <summary>A friend's challenge as the game server reports it; the run manager counts the attempts raced against it.</summary>
public sealed class ChallengeObject
{
    public int m_challengeID = -1;
    public ChallengeState m_challengeState = ChallengeState.PLAYER_ONE_ACTIVE;
    /// <summary>When the challenge last changed on the server (UTC).</summary>
    public DateTime m_lastTimestamp;
    public int m_attemptCount;
    public int m_beatCount;
    /// <summary>The server id of the run to beat.</summary>
    public int m_replayID = -1;
    public string m_challengerName = "";
    /// <summary>The player whose turn it is; on the copy being raced, the challenger.</summary>
    public string m_userID = "";
    /// <summary>The world the run was recorded in.</summary>
    public string m_worldString = "";
    /// <summary>The friendship the challenge belongs to: the challenger is found by it, never by a display name.</summary>
    public int m_friendshipID = -1;

    public ChallengeObject() { }

    public ChallengeObject(ChallengeObject other)
    {
        m_challengeID = other.m_challengeID;
        m_challengeState = other.m_challengeState;
        m_lastTimestamp = other.m_lastTimestamp;
        m_attemptCount = other.m_attemptCount;
        m_beatCount = other.m_beatCount;
        m_replayID = other.m_replayID;
        m_challengerName = other.m_challengerName;
        m_userID = other.m_userID;
        m_worldString = other.m_worldString;
        m_friendshipID = other.m_friendshipID;
    }
}

/// <summary>One friend, or one suggested player, as the friends screen keeps them.</summary>
[Serializable]
public sealed class FriendObject
{
    public string m_userID = "";
    public string m_userName = "";
    public string m_lastRaceID = "";
    /// <summary>The friendship's id on the server; −1 for a suggestion.</summary>
    public int m_friendID = -1;
    [NonSerialized] public List<ChallengeObject> m_challenges = new();
}

/// <summary>What the race flow asks of the friend challenges; the friends screen installs its own answer.</summary>
public static class ChallengeHooks
{
    /// <summary>Records a won challenge with the id of the stored winning run.</summary>
    public static Action<ChallengeObject, int> UpdateChallenge = static (_, _) => { };
}
