using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Player.Ghosts;

/// <summary>
/// A trigger of hand-made levels and worlds that makes a turn-based ghost for each character
/// entering it (the active player or a puppy), or grows the one it already has. It serves each
/// character once until <see cref="Reset"/> forgets it.
/// </summary>
public sealed class TurnGhostSpawner : Component
{
    public Prefab? m_turnGhostRef;
    public Vector3 m_offset = new(0f, 5f, 0f);
    public GameObject? m_visual;
    public readonly List<PlayerController> m_triggeredTargets = new();

    /// <summary>Whether a turn-based ghost follows the active player now (the highlight recorder asks).</summary>
    public static bool GetIsChasingActivePlayer()
    {
        if (!ChunkManager.exists || ChunkManager.Instance!.m_activePlayer is not PlayerController active || !active.Exists()) return false;
        return active.GetFollowingTurnGhost() != null;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(HopActors.PLAYER_TAG)) return;
        var player = other.GetComponentInParent<PlayerController>();
        if (player == null && other.AttachedRigidbody != null) player = other.AttachedRigidbody.GetComponentInParent<PlayerController>();
        if (player == null) return;
        Trigger(player);
    }

    /// <summary>What a character's entry does; public so set pieces can hand a character over.</summary>
    public void Trigger(PlayerController player)
    {
        if (m_triggeredTargets.Contains(player)) return;
        bool active = HopActors.GetIsActivePlayer(player);
        if (!active && (!player.GetIsMiniPlayer() || player.GetIsReplayCopy())) return;
        m_triggeredTargets.Add(player);
        if (player.GetFollowingTurnGhost() is TurnBasedGhost existing)
        {
            existing.Powerup();
            GhostEffects.PlaySfx(SfxType.GHOST_GROW);
        }
        else if (m_turnGhostRef != null)
        {
            var ghost = m_turnGhostRef.Instantiate(Transform.Position + m_offset, Quaternion.Identity).GetComponent<TurnBasedGhost>();
            if (ghost != null)
            {
                ghost.Initialize(player);
                player.SetFollowingTurnGhost(ghost);
                GhostEffects.PlaySfx(SfxType.GHOST);
            }
        }
        if (active && m_visual != null) m_visual.SetActive(false);
    }

    /// <summary>Forgets that <paramref name="pController"/> has triggered it (the puzzle revive).</summary>
    public void Reset(PlayerController pController)
    {
        m_triggeredTargets.Remove(pController);
        if (HopActors.GetIsActivePlayer(pController) && m_visual != null) m_visual.SetActive(true);
    }

    /// <summary>Resets every spawner of the scene for one character.</summary>
    public static void ResetAll(PlayerController pController)
    {
        foreach (var s in GameObject.FindObjectsOfType<TurnGhostSpawner>()) s.Reset(pController);
    }
}
