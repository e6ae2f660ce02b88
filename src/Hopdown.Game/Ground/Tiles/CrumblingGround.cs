using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Ground.Tiles;

/// <summary>
/// Ice: it gives way under one player once that player has stood on it for
/// <see cref="m_crumbleTimer"/> seconds in all, while every other player still stands on it.
/// Time on it adds up over several landings; only <see cref="Reset"/> clears it.
/// </summary>
public sealed class CrumblingGround : GroundObject, ICrumblingGround
{
    /// <summary>Rows below the ice searched for the tile whose geyser it was holding down.</summary>
    public const int GEYSER_SEARCH_ROWS = 5;

    public float m_crumbleTimer = 1f;
    /// <summary>How much of the ice shows against the fraction of its time used.</summary>
    public AnimationCurve m_animCurve = new(new Keyframe(0f, 1f), new Keyframe(0.5f, 0.85f), new Keyframe(1f, 0.45f));
    public MeshRenderer? m_renderer;
    public float m_alpha;
    public BoxCollider2D? m_collider;
    public ChunkManager? m_chunkManager;
    public readonly Dictionary<PlayerController, float> m_playerDtPairs = new(ReferenceEqualityComparer.Instance);
    public MaterialPropertyBlock? m_materialPropertyBlock;
    public readonly List<PlayerController> m_collidingPlayers = new();

    /// <summary>The ice's model, shaken while it gives way (the collider stays put).</summary>
    public Transform? m_visual;
    /// <summary>Shards thrown when it breaks under the active player.</summary>
    public ParticleSystem? m_shards;
    public float m_shakeAmount = 0.06f;
    private Vector3 m_visualRest;
    private int m_shakeStep;

    protected override void Awake()
    {
        m_renderer ??= GetComponentInChildren<MeshRenderer>(includeInactive: true);
        m_collider ??= GetComponent<BoxCollider2D>();
        if (m_visual != null) m_visualRest = m_visual.LocalPosition;
    }

    protected override void Start()
    {
        m_chunkManager = ChunkManager.exists ? ChunkManager.Instance : null;
        if (m_renderer == null) return;
        m_alpha = 1f;
        m_materialPropertyBlock = new MaterialPropertyBlock();
        m_materialPropertyBlock.SetFloat(Material.ALPHA, m_alpha);
        m_renderer.SetPropertyBlock(m_materialPropertyBlock);
    }

    /// <summary>Solid for a player until that player's time on it has reached the timer.</summary>
    public override bool GetIsBlocked(Component? player)
    {
        if (player is not PlayerController p || !m_playerDtPairs.TryGetValue(p, out float t)) return true;
        return t < m_crumbleTimer;
    }

    /// <summary>The base links, then the landing straight below (a fall through the ice).</summary>
    public override void GetLinkedObjects(TileGrid grid, List<GroundObject>? linkedObjects)
    {
        if (m_hasSpikes) return;
        base.GetLinkedObjects(grid, linkedObjects);
        var below = grid.GetNextDrop(m_indexX, m_indexY + 1);
        if (below is null) return;
        linkedObjects?.Add(below);
        AddLinkTo(below);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var player = PlayerOf(collision.Collider);
        if (player == null) return;
        if (!m_collidingPlayers.Contains(player)) m_collidingPlayers.Add(player);
        if (player.GetIsAlive() && !m_playerDtPairs.ContainsKey(player)) m_playerDtPairs[player] = 0f;
    }

    protected override void OnCollisionExit2D(Collision2D collision)
    {
        var player = PlayerOf(collision.Collider);
        if (player != null) m_collidingPlayers.Remove(player);
    }

    private static PlayerController? PlayerOf(Collider2D? other)
    {
        if (other == null || !other.CompareTag(PlayerPhysics.PLAYER_TAG)) return null;
        return other.GetComponentInParent<PlayerController>();
    }

    protected override void FixedUpdate() => Step(Time.FixedDeltaTime);

    /// <summary>One physics step of time on the ice for every live player touching it.</summary>
    public void Step(float step)
    {
        bool activeOn = false;
        for (int i = 0; i < m_collidingPlayers.Count; i++)
        {
            var player = m_collidingPlayers[i];
            if (!player.Exists() || !player.GetIsAlive() || !m_playerDtPairs.TryGetValue(player, out float t)) continue;
            if (t < m_crumbleTimer && m_crumbleTimer <= t + step) Crumble(player);
            m_playerDtPairs[player] = t + step;
            if (GetIsActive(player))
            {
                SetLook(t + step);
                activeOn = t + step < m_crumbleTimer;
            }
        }
        Shake(activeOn);
    }

    /// <summary>The ice gives way under one player: that player falls through it, the others do not.</summary>
    public void Crumble(PlayerController player)
    {
        if (m_collider != null && player.GetCollider() is { } body) Physics2D.IgnoreCollision(m_collider, body);
        // However it broke (a long stand or a geyser below), it stays broken for this player.
        if (!m_playerDtPairs.TryGetValue(player, out float t) || t < m_crumbleTimer) m_playerDtPairs[player] = m_crumbleTimer;
        if (GetIsActive(player))
        {
            SetLook(m_crumbleTimer);
            if (!GetIsPuzzleMode())
            {
                if (ReplayManager.exists) ReplayManager.Instance!.AddCrumblingBlocksDestroyed();
                GameObject.FindObjectOfType<IMissionChecker>()?.CheckUnlockCondition(ConditionType.ICE_BLOCK);
            }
            if (m_renderer != null) m_renderer.Enabled = false;
            Shake(false);
            if (m_shards != null)
            {
                m_shards.GameObject.SetActive(true);
                m_shards.Play();
            }
        }
        FindGeyserBelow()?.RaycastHeightCheck(player, m_collider);
    }

    /// <summary>Re-arms the ice for one player (a puzzle respawn); the geyser below forgets what the break gave that player.</summary>
    public void Reset(PlayerController player)
    {
        if (GetIsActive(player)) SetLook(0f);
        if (!m_playerDtPairs.ContainsKey(player)) return;
        if (m_collider != null && player.GetCollider() is { } body) Physics2D.IgnoreCollision(m_collider, body, false);
        m_playerDtPairs[player] = 0f;
        FindGeyserBelow()?.ForgetRaisedLimit(player);
    }

    /// <summary>The geyser on the first solid tile up to five rows below, if any.</summary>
    public Geyser? FindGeyserBelow()
    {
        var cm = m_chunkManager ?? (ChunkManager.exists ? ChunkManager.Instance : null);
        if (cm == null) return null;
        for (int r = m_indexY + 1; r <= m_indexY + GEYSER_SEARCH_ROWS; r++)
        {
            if (!cm.GetIsBlockingTile(m_indexX, r)) continue;
            var tile = cm.GetGroundObject(m_indexX, r);
            if (tile == null) return null;
            if (cm.GetIsPlaying()) return tile.m_spawnedObj.Exists() ? tile.m_spawnedObj!.GetComponent<Geyser>() : null;
            return tile.GetComponentInChildren<Geyser>();
        }
        return null;
    }

    /// <summary>Shows the ice for a player's time on it.</summary>
    public void SetLook(float t)
    {
        if (m_renderer == null) return;
        float f = m_crumbleTimer > 0f ? t / m_crumbleTimer : 1f;
        if (f >= 1f) m_alpha = 0f;
        else
        {
            m_alpha = m_animCurve.Evaluate(f);
            if (m_alpha > 0f) m_renderer.Enabled = true;
        }
        m_materialPropertyBlock ??= new MaterialPropertyBlock();
        // Our shader's "_Alpha" is how much shows.
        m_materialPropertyBlock.SetFloat(Material.ALPHA, m_alpha);
        m_renderer.SetPropertyBlock(m_materialPropertyBlock);
    }

    private void Shake(bool on)
    {
        if (m_visual == null) return;
        if (!on)
        {
            m_visual.LocalPosition = m_visualRest;
            return;
        }
        // A small fixed pattern, faster as the ice runs out: the look of ground about to go.
        m_shakeStep++;
        float used = 1f - m_alpha;
        float a = m_shakeAmount * (0.4f + used);
        float x = (m_shakeStep % 4) switch { 0 => a, 1 => 0f, 2 => -a, _ => 0f };
        float y = (m_shakeStep % 3 == 0) ? -a * 0.5f : 0f;
        m_visual.LocalPosition = m_visualRest + new Vector3(x, y, 0f);
    }

    private bool GetIsActive(PlayerController player)
    {
        var cm = m_chunkManager ?? (ChunkManager.exists ? ChunkManager.Instance : null);
        return cm != null && ReferenceEquals(cm.m_activePlayer, player);
    }

    private bool GetIsPuzzleMode()
    {
        var cm = m_chunkManager ?? (ChunkManager.exists ? ChunkManager.Instance : null);
        return cm != null && cm.GetIsInPuzzleMode();
    }
}
