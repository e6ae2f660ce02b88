using System.Collections;
using Hopdown.Engine;

namespace Hopdown.Game;

/// <summary>
/// What follows a finished world or race: the victory sting and confetti, the pop of the chasing
/// ghost, the counting of the won world, the level-complete screen and then the next world. It
/// also counts the graves touched, for the missions. One per game scene.
/// </summary>
public sealed partial class UnlockManager : MonoSingleton<UnlockManager>
{
    public int m_graveCount;
    public int m_totalGraves;

    /// <summary>A grave was touched for the first time.</summary>
    public void AddGraveCount()
    {
        m_graveCount++;
        m_totalGraves++;
        GameObject.FindObjectOfType<IMissionChecker>()?.CheckUnlockCondition(ConditionType.GRAVE);
    }

    public int GetGraveCount() => m_graveCount;
    public int GetGraveCountInRun() => m_totalGraves;
}
