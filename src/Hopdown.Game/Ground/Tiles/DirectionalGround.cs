using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Player;

namespace Hopdown.Game.Ground.Tiles;

/// <summary>
/// A one-way tile: it pushes a player standing on it one column towards its side, and the path
/// graph only knows the drop on that side. Its trigger (<see cref="ForcedMoveTrigger"/>) pushes;
/// <see cref="m_isRight"/> and the trigger's direction are set together by the template.
/// </summary>
public sealed class DirectionalGround : GroundObject
{
    public bool m_isRight = true;
    /// <summary>The arrow on the tile's face.</summary>
    public GameObject? m_visual;

    public override void GetLinkedObjects(TileGrid grid, List<GroundObject>? linkedObjects)
    {
        if (m_hasSpikes) return;
        LinkIfFound(grid.GetNextDropOptimized(m_isRight ? m_indexX + 1 : m_indexX - 1, Math.Max(m_indexY - 1, 0)), linkedObjects);
    }

    public void HideVisual()
    {
        if (m_visual != null) m_visual.SetActive(false);
    }
}

/// <summary>
/// A critter that runs about on the grid (the rabbit). One-way tiles push it like any actor but do
/// not remember it.
/// </summary>
public interface ICritter { }

/// <summary>The one-way tile's push: once per player in a run, every time in a puzzle level.</summary>
public sealed class ForcedMoveTrigger : Component
{
    public Vector3 m_direction = new(1f, 0f, 0f);
    public DirectionalGround? m_directionalGround;
    public readonly HashSet<PlayerController> m_players = new(ReferenceEqualityComparer.Instance);

    protected override void Awake() => m_directionalGround ??= GetComponentInParent<DirectionalGround>(includeInactive: true);

    protected override void OnTriggerEnter2D(Collider2D other) => Touch(other);

    protected override void OnTriggerStay2D(Collider2D other) => Touch(other);

    private void Touch(Collider2D other)
    {
        if (!other.CompareTag(PlayerPhysics.PLAYER_TAG)) return;
        var player = other.GetComponentInParent<PlayerController>();
        if (player != null) ForceMove(player);
    }

    /// <summary>Pushes a player standing on the tile, as the rules of the mode say.</summary>
    public void ForceMove(PlayerController? player)
    {
        if (player == null || player.GetIsMoving()) return;
        var cm = ChunkManager.exists ? ChunkManager.Instance : null;
        if (cm != null && cm.GetIsInPuzzleMode())
        {
            player.ForceMove(m_direction);
            return;
        }
        if (m_players.Contains(player) || player.GetIsBlocked(m_direction) || !player.ForceMove(m_direction)) return;
        if (player.GetIsMiniPlayer() || player is ICritter || m_directionalGround == null) return;
        m_players.Add(player);
        if (cm != null && ReferenceEquals(cm.m_activePlayer, player)) m_directionalGround.HideVisual();
    }

    /// <summary>Reverses the push.</summary>
    public void Invert() => m_direction = -m_direction;
}
