using Hopdown.Game.Core;
using Hopdown.Game.Core.World;

namespace Hopdown.Game.Collections.Hats;

/// <summary>
/// A hat that rewrites the run's spawn tables while its effect is on. Each hat decides in its own
/// ApplyEffect whom it applies for; this keeps the hook into the run's spawn check and takes it out again.
/// </summary>
public abstract class SpawnRewritingHat : Hat
{
    private OnSpawnableListCheck? m_hook;

    /// <summary>The hat's rewrite is hooked into the run's spawn check.</summary>
    protected bool GetIsHooked() => m_hook != null;

    protected void HookPrespawn(ChunkManager cm, OnSpawnableListCheck check)
    {
        cm.m_prespawnCheck += check;
        m_hook = check;
    }

    protected void UnhookPrespawn()
    {
        if (m_hook != null && HatRules.RunManager() is { } cm) cm.m_prespawnCheck -= m_hook;
        m_hook = null;
    }
}
