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
/// visible until its part puts its own in, except the experience screen's, which still ends the
/// run so every death reaches the hub, and the gift's, which opens the gift screen. Tests put
/// recorders in.
/// </summary>
public static class RunEndServices
{
    public static IReplaySaver Replays = Defaults.Instance;
    public static IHighScoreSubmitter HighScores = Defaults.Instance;
    public static IFurthestLevelKeeper FurthestLevel = Defaults.Instance;
    public static IGiftPanel Gift = GiftPanel.Opener;
    public static IPrizeScreen Prize = Defaults.Instance;
    public static IExperienceScreen Experience = new ExperienceScreenStandIn();

    public static void Reset()
    {
        Replays = Defaults.Instance;
        HighScores = Defaults.Instance;
        FurthestLevel = Defaults.Instance;
        Gift = GiftPanel.Opener;
        Prize = Defaults.Instance;
        Experience = new ExperienceScreenStandIn();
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
        public void SaveFurthestLevel(int worldIndex) { }
        public void Show() => Log.Info("This panel is not there yet");
    }
}

/// <summary>
/// Stands in for the experience screen: once per load of the game scene it adds the run's score
/// to the stored experience (no level-ups), then does what the screen does when it closes:
/// focuses the revive screen again and starts the death transition.
/// </summary>
public sealed class ExperienceScreenStandIn : IExperienceScreen
{
    private WeakReference<LevelUpPanel>? m_served;

    public void Show(LevelUpPanel panel)
    {
        if (m_served != null && m_served.TryGetTarget(out var last) && ReferenceEquals(last, panel)) return;
        m_served = new WeakReference<LevelUpPanel>(panel);
        int score = CoinManager.exists ? CoinManager.Instance!.GetScore() : 0;
        if (score > 0)
        {
            Preferences.SetInt(LevelUpPanel.XP_KEY, LevelUpPanel.GetCurrentXP() + score);
            Preferences.Save();
        }
        var revive = ScreenManager.exists ? ScreenManager.Instance!.GetScreen<RevivePanel>() : null;
        if (revive == null) return;
        revive.OnFocus();
        revive.StartDeathTransition();
    }
}
