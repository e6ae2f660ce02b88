using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Ground.Hazards;

/// <summary>
/// A grave that summons a chasing ghost for the actor who touches it, or, when a ghost already
/// follows that actor, a wisp that makes the ghost grow. Outside a watched recording only the
/// active player and puppies trigger it, and it is spent until reset.
/// </summary>
public sealed class GraveTrigger : Component
{
    public Prefab? m_ghostRef;
    public Prefab? m_smallGhostRef;
    public GameObject? m_graveVisual;
    /// <summary>A spooky grave's coin, given up where the grave stood to whoever woke it.</summary>
    public Prefab? m_spookyCoinRef;
    public bool m_triggered;
    /// <summary>Actors already served while a recording is watched.</summary>
    public readonly List<IHopActor> m_players = new();

    // Tuning the grave keeps for its templates; nothing here reads them.
    public Vector3 m_offset = new(0f, 2f, 0f);
    public float m_animTime = 2f;
    public AnimationCurve m_animCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public int m_totalRotations = 5;
    public Transform? m_target;
    public float m_powerTime = 4f;
    public float m_moveSpeed = 0.5f;
    public float m_fastSpeed = 1f;
    public float m_scaleIncrease = 1.5f;

    /// <summary>Whether a recorded run is being watched (every runner then gets its ghost).</summary>
    public static Func<bool> s_isInReplay = ReplayViewer.GetIsInReplay;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_triggered) return;
        var player = HopActors.FromCollider(other);
        if (player == null) return;
        if (s_isInReplay())
        {
            if (m_players.Contains(player)) return;
            m_players.Add(player);
            SpawnGhost(player);
            return;
        }
        if (!HopActors.GetIsActivePlayer(player) && (!player.GetIsMiniPlayer() || player is PlayerController { } p && p.GetIsReplayCopy())) return;
        m_triggered = true;
        UnlockManager.Instance?.AddGraveCount();
        SpawnGhost(player);
        if (m_graveVisual != null) m_graveVisual.SetActive(false);
        GiveUpCoin();
    }

    // After the ghost, so a coin that freezes the waker's ghost finds it.
    private void GiveUpCoin()
    {
        if (m_spookyCoinRef == null) return;
        var coin = m_spookyCoinRef.Instantiate(Transform);
        coin.Transform.Position = Transform.Position + new Vector3(0f, 0.5f, 0f);
    }

    /// <summary>Gives the actor a ghost, or grows the one it has.</summary>
    public void SpawnGhost(IHopActor player)
    {
        if (PoolManager.Instance is not { } pool) return;
        var following = player.GetFollowingGhost();
        if (following != null && following.GameObject.Exists())
        {
            if (m_smallGhostRef == null) return;
            var go = pool.GetPooledObject(m_smallGhostRef);
            go.Transform.Position = Transform.Position;
            var wisp = go.GetComponent<PowerupGhost>();
            if (wisp == null) return;
            wisp.Reset();
            wisp.Spawn(following);
            GhostEffects.PlaySfx(SfxType.GHOST_GROW);
            return;
        }
        if (m_ghostRef == null) return;
        var ghostGo = pool.GetPooledObject(m_ghostRef);
        ghostGo.Transform.Position = Transform.Position;
        var ghost = ghostGo.GetComponent<GhostController>();
        if (ghost == null) return;
        ghost.Reset();
        ghost.PlaySpawnAnim(player);
        GhostEffects.PlaySfx(SfxType.GHOST);
        if (ReplayManager.exists) ReplayManager.Instance!.SendGameEvent("Ghost", "Spawn", 0);
    }

    /// <summary>Arms the grave again for one actor (the puzzle revive).</summary>
    public void Reset(IHopActor? player)
    {
        if (m_graveVisual != null) m_graveVisual.SetActive(true);
        m_triggered = false;
        if (player != null) m_players.Remove(player);
    }
}

/// <summary>A blocking object that puzzle pieces switch off; moves into its tile are refused while it is on.</summary>
public sealed class ObstacleBlock : Component
{
    public bool m_enabled = true;

    public void SetEnabledState(bool enabled)
    {
        m_enabled = enabled;
        foreach (var r in GetComponentsInChildren<Hopdown.Engine.Rendering.Renderer>(includeInactive: true)) r.Enabled = enabled;
        foreach (var c in GetComponentsInChildren<Collider2D>(includeInactive: true)) c.Enabled = enabled;
    }

    public bool GetIsEnabled() => m_enabled;
}
