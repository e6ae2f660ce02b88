namespace Hopdown.Game.Online;

/// <summary>The states of the daily-challenge screen the game-server client sets.</summary>
public enum DailyChallengeState
{
    GETTING_CHALLENGE = 0,
    CONNECTION_PROBLEM = 1,
    MAINTENANCE = 2,
    READY = 3,
    /// <summary>The game's version is no longer supported.</summary>
    FORCE_UPDATE = 4,
    /// <summary>Nothing asked yet.</summary>
    NONE = 5,
}

/// <summary>The daily-challenge screen as the game-server client needs it.</summary>
public interface IDailyChallengeScreen
{
    /// <summary>Opened at player level 5 with analytics consent.</summary>
    bool GetIsUnlocked();
    bool GetIsInTutorial();
    /// <summary>The key "{seed},{world}" of the challenge the screen holds; null when it holds none.</summary>
    string? GetChallengeKey();
    void SetState(DailyChallengeState state);
    void PopulateChallenge(ChallengeInfo challenge);
}

/// <summary>The leaderboard screen as the game-server client needs it.</summary>
public interface ILeaderboardScreen
{
    void InitializeLeaderboardEntries(IReadOnlyList<ReplayData> entries, int rank, ReplayData? player);
}

/// <summary>
/// Where the online screens are found until they are part of the screen registry; empty until
/// the screens exist (requests then only log their outcome).
/// </summary>
public static class OnlineScreens
{
    public static IDailyChallengeScreen? DailyChallenge;
    public static ILeaderboardScreen? Leaderboard;

    public static void Reset()
    {
        DailyChallenge = null;
        Leaderboard = null;
    }
}

/// <summary>The house's daily-challenge area, re-evaluated when analytics consent changes.</summary>
public interface IChallengeAreaState
{
    void SetChallengeEnabledState(bool instant);
}

/// <summary>Where the house's challenge area is reached until the house offers it itself.</summary>
public static class HouseHooks
{
    public static IChallengeAreaState? ChallengeArea;
}
