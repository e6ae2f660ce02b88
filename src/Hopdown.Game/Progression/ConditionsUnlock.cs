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
/// amount are stored; the rest is the run's. Lists hold the same record, so progress set through
/// one list shows through every other.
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

    public void SetCompleted(bool completed) => m_completed = completed;
    public bool GetHasCompleted() => m_completed;
    public int GetProgress() => m_progress;

    /// <summary>Progress never shows above the target.</summary>
    public void SetProgress(int progress) => m_progress = Math.Min(progress, m_amount);

    public float GetProgressRatio() => m_amount == 0 ? (m_progress > 0 ? 1f : 0f) : Math.Clamp((float)m_progress / m_amount, 0f, 1f);

    public void SetWorldData(WorldData? worldData) => m_worldData = worldData;
    public WorldData? GetWorldData() => m_worldData;

    public bool GetIsTwoCondition() => m_conditions.m_conditionTwo != ConditionType.NONE;
}
