using Hopdown.Game.Progression;

namespace Hopdown.Game.Core.Services;

/// <summary>
/// The house's live mission check (<c>HouseManager</c> implements it): called when a counter of
/// that kind moves, so a mission completed mid-run is noticed at once.
/// </summary>
public interface IMissionChecker
{
    void CheckUnlockCondition(ConditionType type);
}
