using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Ground.Triggers;

/// <summary>
/// The trigger below each world: the active player reaching it ends the world (or, in a race,
/// the race, lost if any runner got there first). The run manager moves and re-arms it for every
/// world it builds. Every arrival marks it reached, ghost racers' included.
/// </summary>
public sealed class NewLevelTrigger : Component, INewLevelTrigger
{
    /// <summary>Some actor has reached the trigger since it was last placed.</summary>
    public bool m_hasFinishedLevel;
    public bool m_areChildrenDisabled;

    // The one arrival that ends the world, per placement: a second contact (a bounce back into
    // the trigger, a second collider of the actor) must not finish the world again.
    private bool m_finishedByActivePlayer;

    /// <summary>How a race ends; the race flow installs its own (which counts the race and then plays this).</summary>
    public static Action<bool> s_finishRace = static won => ChunkManager.Instance?.FinishRace(won);

    protected override void Start() => DisableChildren();

    private void DisableChildren()
    {
        if (m_areChildrenDisabled) return;
        m_areChildrenDisabled = true;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(false);
    }

    public void ResetTrigger()
    {
        m_hasFinishedLevel = false;
        m_finishedByActivePlayer = false;
    }

    public void ResetTrigger(Vector3 newPos)
    {
        ResetTrigger();
        Transform.Position = newPos;
    }

    public bool GetHasFinishedLevel() => m_hasFinishedLevel;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var player = HopActors.FromCollider(other);
        if (player == null) return;
        if (HopActors.GetIsActivePlayer(player) && !m_finishedByActivePlayer)
        {
            m_finishedByActivePlayer = true;
            (player as PlayerController)?.Revive(false);
            var run = ChunkManager.exists ? ChunkManager.Instance : null;
            if (run != null && run.GetGameMode() == GameMode.RACE) s_finishRace(!m_hasFinishedLevel);
            else run?.FinishWorld();
        }
        m_hasFinishedLevel = true;
    }
}

/// <summary>The house's start trigger: the active player entering it starts the run in the world last chosen.</summary>
public sealed class StartGameTrigger : Component
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var player = HopActors.FromCollider(other);
        if (player == null || !HopActors.GetIsActivePlayer(player) || !ChunkManager.exists) return;
        ChunkManager.Instance!.StartGame();
    }
}

/// <summary>
/// A cloud in the house that chooses the world the run starts in. Entering it sets the world,
/// breaks the cloud (which then follows just under the player), plays the sting and that world's
/// music. It fires on every entry.
/// </summary>
public sealed class SetWorldTrigger : Component
{
    public const string FLOAT_ANIM = "FloatLoop";
    public const string BREAK_ANIM = "BreakAnim";

    public int m_worldIndex;
    public bool m_isSpecial;
    public GameObject? m_cloud;
    public GameObject? m_disableObject;
    public bool m_triggered;

    protected override void Start()
    {
        // Neighbouring clouds bob out of step.
        var anim = m_cloud != null ? m_cloud.GetComponent<Animator>() : null;
        anim?.Play(FLOAT_ANIM, m_worldIndex * 0.25f + (m_isSpecial ? 0.17f : 0f));
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (HopActors.FromCollider(other) == null || !ChunkManager.exists) return;
        var run = ChunkManager.Instance!;
        run.SetWorldIndex(m_worldIndex, m_isSpecial);
        if (m_cloud != null)
        {
            m_triggered = true;
            m_cloud.GetComponent<Animator>()?.Play(BREAK_ANIM);
        }
        GhostEffects.PlaySfx(SfxType.VICTORY_STING);
        if (SfxManager.exists) SfxManager.Instance!.ChangeMusicForWorld(m_worldIndex);
        var list = m_isSpecial ? run.m_specialWorlds : run.m_worlds;
        if (m_worldIndex >= 0 && m_worldIndex < list.Count && list[m_worldIndex] is { } world && ReplayManager.exists)
            ReplayManager.Instance!.SendDesignEvent("Shortcut:{0}:ShortcutUsed".SafeFormat(world.Name));
        if (m_disableObject != null) m_disableObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!m_triggered || m_cloud == null || HopActors.GetActivePlayer() is not { } player) return;
        m_cloud.Transform.Position = player.Transform.Position - new Vector3(0f, 0.5f, 0f);
    }
}
