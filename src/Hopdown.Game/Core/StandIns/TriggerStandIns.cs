using Hopdown.Engine;

namespace Hopdown.Game;

/// <summary>
/// Stand-in for the finish trigger below each world: once armed, the first physics step in which
/// the active player is at or below it finishes the world. The real trigger uses physics.
/// </summary>
public sealed class NewLevelTriggerStandIn : Component, INewLevelTrigger
{
    public bool m_armed;

    public void ResetTrigger() => m_armed = true;

    protected override void FixedUpdate()
    {
        if (!m_armed || ChunkManager.Instance is not { } run || !run.m_activePlayer.Exists()) return;
        if (run.m_activePlayer!.Transform.Position.Y > Transform.Position.Y) return;
        m_armed = false;
        run.FinishWorld();
    }
}

/// <summary>
/// Stand-in for the house's start trigger: in the hub, the active player dropping into its column
/// at or below it starts a run.
/// </summary>
public sealed class StartGameTriggerStandIn : Component
{
    public float m_halfWidth = 0.6f;

    protected override void FixedUpdate()
    {
        if (ChunkManager.Instance is not { } run || run.GetIsPlaying() || !run.m_activePlayer.Exists()) return;
        var p = run.m_activePlayer!.Transform.Position;
        var t = Transform.Position;
        if (MathF.Abs(p.X - t.X) > m_halfWidth || p.Y > t.Y) return;
        run.StartGame();
    }
}

/// <summary>
/// Stand-in for the level-complete sequence: counts the world, generates the next one below the
/// falling player and activates it, with none of the sequence's presentation.
/// </summary>
public sealed class LevelCompleteStandIn : Component, ILevelCompleteSequence
{
    public void PlayLevelCompleteAnim()
    {
        if (ChunkManager.Instance is not { } run) return;
        run.UpdateLevelProgress();
        run.CreateNewWorld(run.m_activePlayer.Exists() ? run.m_activePlayer!.Transform.Position : run.m_initialPos);
        run.ActivateWorld();
    }
}
