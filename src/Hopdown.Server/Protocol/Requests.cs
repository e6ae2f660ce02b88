namespace Hopdown.Server.Protocol;

/// <summary>The body of "GetChallenge.php".</summary>
public sealed class ChallengeRequest
{
    public string m_userID = "";
    public string m_version = "";
    public string m_lastChallengeID = "";
    public int m_highScore;
    public bool m_requestChallenge;
    public RunRecord[] m_challengers = [];
}

/// <summary>The body of "GetLeaderboards.php"; the challenge id is absent for today's board.</summary>
public sealed class LeaderboardRequest
{
    public string m_version = "";
    public string m_userID = "";
    public string? m_lastChallengeID;
}

/// <summary>The body of "GetRaceData.php".</summary>
public sealed class RaceRequest
{
    public string m_worldName = "";
    public string m_version = "";
    public int m_randomSeed;
    public int m_worldIndex;
}

/// <summary>The body of "Login.php".</summary>
public sealed class LoginRequest
{
    public string m_userName = "";
    public string m_userID = "";
}

/// <summary>The body of "AddFriend.php".</summary>
public sealed class AddFriendRequest
{
    public string m_userID = "";
    public string m_friendName = "";
}

/// <summary>The body of "GetFriends.php" and "FindFriends.php": a friend record holding the own id.</summary>
public sealed class FriendRecord
{
    public string m_userID = "";
    public string m_userName = "";
    public string m_lastRaceID = "";
    public int m_friendID = -1;
}

/// <summary>One element of "SendChallenges.php": a run sent to a friend.</summary>
public sealed class SendChallengeEntry
{
    public string m_userOneID = "";
    public string m_userTwoID = "";
    public int m_replayID = -1;
    public int m_challengeState;
    public int m_attemptCount;
    public int m_beatCount;
}

/// <summary>The body of "UpdateChallenge.php": a friend challenge beaten, the turn handed back.</summary>
public sealed class UpdateChallengeRequest
{
    public string m_userOneID = "";
    public string m_userTwoID = "";
    public string m_activeUserID = "";
    public int m_replayID = -1;
    public int m_challengeState;
    public int m_attemptCount;
    public int m_beatCount;
    public int m_challengeID = -1;
}

/// <summary>The body of "GetChallenges.php".</summary>
public sealed class UserRequest
{
    public string m_userID = "";
}

/// <summary>The body of "GetReplay.php": a stored run's id, as the upload reply gave it.</summary>
public sealed class RunByIdRequest
{
    public int m_replayID = -1;
}
