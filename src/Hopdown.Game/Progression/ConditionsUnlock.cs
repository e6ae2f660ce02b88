using Hopdown.Game.Collections;
using Hopdown.Game.Core.World;

namespace Hopdown.Game.Progression;

/// <summary>The one or two kinds of thing a mission counts; <see cref="ConditionType.NONE"/> as the second means one.</summary>
[Serializable]
public sealed class ConditionPair
{
    public ConditionType m_conditionOne = ConditionType.NONE;
    public ConditionType m_conditionTwo = ConditionType.NONE;
}

/// <summary>
/// A mission: reach <see cref="m_amount"/> of its conditions in one run for a reward (a world's
/// shortcut, a rare world, a challenge ticket). Only the conditions, the reward kind and the
/// amount are stored; the rest is the run's.
/// </summary>
[Serializable]
public sealed class ConditionsUnlock
{
    public ConditionPair m_conditions = new();
    public UnlockableType m_unlockableType = UnlockableType.MAX;
    public int m_amount = 1;
    [NonSerialized] public bool m_completed;
    [NonSerialized] public int m_progress;
    [NonSerialized] public WorldData? m_worldData;
}
