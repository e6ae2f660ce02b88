using Hopdown.Engine.Core;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Online;

/// <summary>The daily challenge screen; for now only the rule of when the challenge opens.</summary>
public partial class DailyChallengePanel : Component
{
    public const int UNLOCK_LEVEL = 5;

    /// <summary>Open from player level 5; counting consent, only with analytics consent too.</summary>
    public static bool GetIsUnlocked(bool countConsent) =>
        LevelUpPanel.GetCurrentLevel() >= UNLOCK_LEVEL && (!countConsent || HouseServices.Current.GetAnalyticsConsented());
}
