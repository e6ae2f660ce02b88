namespace Hopdown.Engine.Platform.Social;

/// <summary>One achievement as the games service reports it: its id and how far it is (0 to 100).</summary>
public sealed record AchievementState(string Id, double PercentCompleted, DateTime? UnlockedUtc)
{
    public bool Completed => PercentCompleted >= 100.0;
}

/// <summary>
/// The platform's games service: sign-in, the player's display name, achievements, leaderboard
/// scores and the service's own two screens. Every answer comes through a callback on the main
/// thread at the frame's hand-back point (<see cref="MainThread"/>), never inside the call.
/// </summary>
public interface IGamesService
{
    /// <summary>Prepares the client; <paramref name="debugLog"/> turns on its own log lines.</summary>
    void Initialize(bool debugLog);
    /// <summary>An interactive sign-in; <paramref name="done"/> gets whether it succeeded.</summary>
    void SignIn(Action<bool> done);
    bool IsSignedIn { get; }
    /// <summary>The signed-in player's display name; "" while signed out.</summary>
    string DisplayName { get; }
    /// <summary>The player's achievements; null when they could not be read.</summary>
    void LoadAchievements(Action<IReadOnlyList<AchievementState>?> done);
    /// <summary>Reports progress (100 unlocks); an achievement, once unlocked, stays unlocked.</summary>
    void ReportAchievementProgress(string id, double percent, Action<bool> done);
    void ReportScore(long score, string leaderboardId, Action<bool> done);
    void ShowLeaderboard(string leaderboardId);
    void ShowAchievements();
}

/// <summary>A games service for tests: signs in as told, keeps what is reported, shows nothing.</summary>
public sealed class FakeGamesService : IGamesService
{
    public bool SignInSucceeds { get; set; } = true;
    public string Name { get; set; } = "Tester";
    public bool IsSignedIn { get; private set; }
    public string DisplayName => IsSignedIn ? Name : "";
    public Dictionary<string, double> Achievements { get; } = new(StringComparer.Ordinal);
    public List<(long score, string leaderboard)> Scores { get; } = new();
    public List<string> ScreensShown { get; } = new();

    public void Initialize(bool debugLog) { }

    public void SignIn(Action<bool> done)
    {
        bool ok = SignInSucceeds;
        MainThread.Post(() => { IsSignedIn |= ok; done(ok); });
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>?> done)
    {
        var list = Achievements.Select(a => new AchievementState(a.Key, a.Value, null)).ToArray();
        MainThread.Post(() => done(IsSignedIn ? list : null));
    }

    public void ReportAchievementProgress(string id, double percent, Action<bool> done)
    {
        if (IsSignedIn) Achievements[id] = Math.Max(percent, Achievements.GetValueOrDefault(id));
        bool ok = IsSignedIn;
        MainThread.Post(() => done(ok));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (IsSignedIn) Scores.Add((score, leaderboardId));
        bool ok = IsSignedIn;
        MainThread.Post(() => done(ok));
    }

    public void ShowLeaderboard(string leaderboardId) => ScreensShown.Add("leaderboard " + leaderboardId);
    public void ShowAchievements() => ScreensShown.Add("achievements");
}
