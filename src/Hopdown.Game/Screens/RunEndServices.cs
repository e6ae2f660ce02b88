using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Screens;

/// <summary>Hands the finished run's record on (uploaded in the daily challenge).</summary>
public interface IReplaySaver
{
    void SaveReplay();
}

/// <summary>Sends a new best score to the games service's leaderboard.</summary>
public interface IHighScoreSubmitter
{
    void SubmitHighScore(int score);
}

/// <summary>Keeps the deepest world index the player has reached (the missions' keeper).</summary>
public interface IFurthestLevelKeeper
{
    void SaveFurthestLevel(int worldIndex);
}

/// <summary>The free-gift panel the results screen opens.</summary>
public interface IGiftPanel
{
    void Show();
}

/// <summary>The prize panel the results screen opens.</summary>
public interface IPrizeScreen
{
    void Show();
}

/// <summary>The run-end experience screen, shown by <see cref="LevelUpPanel.OnFocus"/>.</summary>
public interface IExperienceScreen
{
    void Show(LevelUpPanel panel);
}

/// <summary>
/// What the run-end screens ask of parts of the game that come later. Each answer does nothing
/// visible until its part puts its own in, except the gift's, which opens the gift screen, and the
/// furthest world's, which the house keeps; the experience screen is the real one. Tests put
/// recorders in.
/// </summary>
public static class RunEndServices
{
    public static IReplaySaver Replays = Defaults.Instance;
    public static IHighScoreSubmitter HighScores = Defaults.Instance;
    public static IFurthestLevelKeeper FurthestLevel = Defaults.Instance;
    public static IGiftPanel Gift = GiftPanel.Opener;
    public static IPrizeScreen Prize = Defaults.Instance;
    public static IExperienceScreen Experience = new ExperienceScreen();

    public static void Reset()
    {
        Replays = Defaults.Instance;
        HighScores = Defaults.Instance;
        FurthestLevel = Defaults.Instance;
        Gift = GiftPanel.Opener;
        Prize = Defaults.Instance;
        Experience = new ExperienceScreen();
    }

    private sealed class Defaults : IReplaySaver, IHighScoreSubmitter, IFurthestLevelKeeper, IGiftPanel, IPrizeScreen
    {
        public static readonly Defaults Instance = new();

        // The run record's own hand-over exists already: it uploads only a daily challenge with a server.
        public void SaveReplay()
        {
            if (ReplayManager.exists) ReplayManager.Instance!.SaveReplay();
        }

        public void SubmitHighScore(int score) => Log.Info("High score " + score.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": no leaderboard yet");
        // The house keeps the deepest world reached (its legacy marker reads it).
        public void SaveFurthestLevel(int worldIndex)
        {
            if (HouseManager.exists) HouseManager.Instance!.SaveFurthestLevel(worldIndex);
        }
        public void Show() => Log.Info("This panel is not there yet");
    }
}

/// <summary>The experience screen itself: the panel opens and plays its sequence, once per game scene.</summary>
public sealed class ExperienceScreen : IExperienceScreen
{
    public void Show(LevelUpPanel panel) => panel.OpenScreen();
}
