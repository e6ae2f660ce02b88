using Hopdown.Game.Collections;
using Hopdown.Game.Online;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Progression;

/// <summary>
/// What the house asks of parts of the game that are not all built yet: analytics consent, the
/// store-rating request, achievements, the unlocked counts of the collection screens and the
/// puzzle screen's reload flag. <see cref="Current"/> is replaced when those parts land (and by tests).
/// </summary>
public interface IHouseServices
{
    bool GetAnalyticsConsented();
    /// <summary>The store-rating pop-up; asked once per installation by the house.</summary>
    void RequestReview();
    void UnlockAchievement(string id);
    int GetCostumesUnlocked();
    int GetHatsUnlocked();
    int GetPuzzlesUnlocked();
    /// <summary>The player came back from a puzzle level: the house reopens on the puzzle screen.</summary>
    bool GetReloadPuzzlePanel();
    void ClearReloadPuzzlePanel();
}

/// <summary>
/// Consent, the rating request and achievements go to the online layer; the costume and hat counts
/// come from the registry until their screens land; the puzzle count and reload flag come from the puzzle screen.
/// </summary>
public class HouseServicesStandIn : IHouseServices
{
    public virtual bool GetAnalyticsConsented() => AnalyticsInitializer.GetAnalyticsConsented();

    public virtual void RequestReview() => SocialManager.RequestReview();

    public virtual void UnlockAchievement(string id) => SocialManager.UnlockAchievement(id);

    public virtual int GetCostumesUnlocked() => Count(UnlockableType.COSTUME);
    public virtual int GetHatsUnlocked() => Count(UnlockableType.HAT);
    /// <summary>The open puzzles of the level pack, as the puzzle screen counts them.</summary>
    public virtual int GetPuzzlesUnlocked() =>
        ScreenManager.exists && ScreenManager.Instance!.GetScreen<PuzzlePanel>() is { } puzzles ? puzzles.GetUnlockedCount() : 0;

    public virtual bool GetReloadPuzzlePanel() => PuzzlePanel.s_reloadPuzzlePanel;
    public virtual void ClearReloadPuzzlePanel() => PuzzlePanel.s_reloadPuzzlePanel = false;

    /// <summary>Owned items of a kind, as the registry has them.</summary>
    private static int Count(UnlockableType type)
    {
        if (!PrizePanel.exists) return 0;
        var prizes = PrizePanel.Instance!;
        int n = 0;
        foreach (var item in prizes.GetUnlockablesOfType(type)) if (prizes.GetIsUnlocked(item)) n++;
        return n;
    }
}

public static class HouseServices
{
    public static IHouseServices Current { get; set; } = new HouseServicesStandIn();
    public static void Reset() => Current = new HouseServicesStandIn();
}
