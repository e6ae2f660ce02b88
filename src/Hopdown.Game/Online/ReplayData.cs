using System.Numerics;
using Hopdown.Game.Core;
using Hopdown.Game.Player;

namespace Hopdown.Game.Online;

/// <summary>
/// One recorded run: the encoded move string and everything needed to regenerate its world,
/// dress its runner and rank it. This is the wire form shared with the game server and the runs
/// shipped with the game, so the fields, their order and their defaults are a storage format.
/// </summary>
[Serializable]
public sealed class ReplayData
{
    /// <summary>The move string, encoded ("HOP" + Base64).</summary>
    public string m_replayData = "";
    public int m_randomSeed;
    public int m_worldIndex;
    public string m_worldName = "";
    /// <summary>The local player's position when the recording began.</summary>
    public Vector3 m_startPos;
    public Vector3 m_worldOffset;
    public string m_version = "";
    public string m_userID = "";
    public string m_hat = "";
    public string m_hatTwo = "";
    public string m_hatThree = "";
    public string m_costume = "";
    /// <summary>Seconds: the recording's physics steps times the step length.</summary>
    public float m_runTime;
    /// <summary>The recording's step of the revive, −1 when there was none.</summary>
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
    /// <summary>The control scheme ("OneHanded"), −1 when unknown.</summary>
    public int m_controlType = -1;
    public int m_hatPerkOneLevel;
    public int m_hatPerkTwoLevel;
    public bool m_isSmall;
    /// <summary>Daily challenge only: the score is this player's best for the challenge.</summary>
    public bool m_highestScore;
    public string m_displayName = "";
    public DeathCause m_deathCause;
    public ReplayCompletionState m_completionState;
    public GameMode m_gameMode;
    public ScorePair[] m_scorePairs = [];
}
