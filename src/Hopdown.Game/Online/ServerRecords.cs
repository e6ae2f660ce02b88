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

/// <summary>A friend's challenge as the game server reports it; the run manager counts the attempts raced against it.</summary>
[Serializable]
public sealed class ChallengeObject
{
    public int m_attemptCount;
}

/// <summary>What the race flow asks of the friend challenges; their list installs its own answer.</summary>
public static class ChallengeHooks
{
    /// <summary>Records a won challenge with the id of the stored winning run.</summary>
    public static Action<ChallengeObject, int> UpdateChallenge = static (_, _) => { };
}
