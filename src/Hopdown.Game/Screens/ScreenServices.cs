using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Game.Player;

namespace Hopdown.Game.Screens;

/// <summary>Sends the queued analytics events on before the app goes to the background.</summary>
public interface IAnalyticsFlush
{
    void FlushAnalyticsEvents();
}

/// <summary>Switches highlight recording on or off for the rest of the scene.</summary>
public interface IHighlightRecordingSwitch
{
    void SetRecordingState(bool isEnabled);
}

/// <summary>The developer's wipe of every saved thing.</summary>
public interface IDataWipe
{
    void WipeData();
}

/// <summary>The games service's own achievement and leaderboard screens.</summary>
public interface IGamesServiceScreens
{
    void ShowAchievements();
    void ShowLeaderboard();
}

/// <summary>Ends the run from the pause panel and loads the game scene afresh.</summary>
public interface IGameRestart
{
    void RestartGame();
}

/// <summary>The game's own restart: the active player ends the run and the game scene loads afresh.</summary>
public sealed class PlayerRestart : IGameRestart
{
    public static readonly PlayerRestart Instance = new();

    public void RestartGame()
    {
        if (ChunkManager.exists && ChunkManager.Instance!.m_activePlayer is PlayerController player) player.RestartGame();
    }
}

/// <summary>
/// What the pause and settings screens ask of parts of the game that are not there yet. Each
/// answer does nothing until the part that owns it puts its own in (stateless adapters, so a
/// reload of the game scene leaves nothing dangling); tests put recorders in.
/// </summary>
public static class ScreenServices
{
    public static IAnalyticsFlush AnalyticsFlush = NoService.Instance;
    public static IHighlightRecordingSwitch Highlights = NoService.Instance;
    public static IDataWipe DataWipe = NoService.Instance;
    public static IGamesServiceScreens GamesService = NoService.Instance;
    public static IGameRestart Restart = NoService.Instance;

    /// <summary>Whether <paramref name="service"/> is the answer that does nothing (a part may then put its own in).</summary>
    public static bool IsUnset(object service) => service is NoService;

    /// <summary>Puts every answer back to the one that does nothing (tests).</summary>
    public static void Reset()
    {
        AnalyticsFlush = NoService.Instance;
        Highlights = NoService.Instance;
        DataWipe = NoService.Instance;
        GamesService = NoService.Instance;
        Restart = NoService.Instance;
    }

    private sealed class NoService : IAnalyticsFlush, IHighlightRecordingSwitch, IDataWipe, IGamesServiceScreens, IGameRestart
    {
        public static readonly NoService Instance = new();

        public void FlushAnalyticsEvents() { }
        public void SetRecordingState(bool isEnabled) { }
        public void WipeData() => Log.Info("Wipe data: nothing to wipe with yet");
        public void ShowAchievements() => Log.Info("Achievements: no games service yet");
        public void ShowLeaderboard() => Log.Info("Leaderboard: no games service yet");
        public void RestartGame() => Log.Info("Restart: the game cannot restart from here yet");
    }
}
