using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Ground.Tiles;
using Hopdown.Game.Player;

namespace Hopdown.Game.Ground.Hazards;

/// <summary>
/// A spring on a tile: it launches every player who touches it, and the rhythm tiles in the rows
/// it throws them through let them pass. Outside puzzle levels it removes itself at start when
/// the launch would hit a ceiling or it stands on ice.
/// </summary>
public sealed class BounceController : Component
{
    public Vector3 m_force = new(0f, 10f, 0f);
    public Vector3 m_forceOvertime = new(0f, 10f, 0f);
    public int m_bounceHeight = 3;
    public GroundObject? m_groundParent;

    /// <summary>The coil, squashed and sprung back on each launch.</summary>
    public Transform? m_visual;
    public float m_squashTime = 0.25f;
    private float m_squashDt = float.MaxValue;
    private Vector3 m_visualScale = Vector3.One;

    protected override void Awake()
    {
        if (m_visual != null) m_visualScale = m_visual.LocalScale;
    }

    protected override void Start()
    {
        m_groundParent = GetComponentInParent<GroundObject>(includeInactive: true);
        var parent = Transform.Parent;
        if (parent == null) return;
        var cm = ChunkManager.exists ? ChunkManager.Instance : null;
        if (cm != null && cm.GetGameMode() == GameMode.PUZZLE) return;
        bool ceiling = cm != null && cm.m_grid.GetIsBlockingTileAtRest(parent.Position + Vector3.UnitY * (m_bounceHeight - 1));
        if (ceiling || m_groundParent is CrumblingGround) Destroy(GameObject);
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Touch(other);

    protected override void OnTriggerStay2D(Collider2D other) => Touch(other);

    private void Touch(Collider2D other)
    {
        if (!other.CompareTag(PlayerPhysics.PLAYER_TAG)) return;
        var player = other.GetComponentInParent<PlayerController>();
        if (player != null) Bounce(player);
    }

    /// <summary>Launches a player; the rhythm tiles above let it through.</summary>
    public void Bounce(PlayerController player)
    {
        bool launches = !player.GetIsMoving() && player.GetIsAlive();
        player.SetBounce(new Vector2(m_force.X, m_force.Y), new Vector2(m_forceOvertime.X, m_forceOvertime.Y));
        if (launches && m_squashDt >= m_squashTime) m_squashDt = 0f;
        var cm = ChunkManager.exists ? ChunkManager.Instance : null;
        if (cm == null || m_groundParent == null) return;
        for (int r = 1; r <= m_bounceHeight; r++)
        {
            if (cm.GetGroundObject(m_groundParent.m_indexX, m_groundParent.m_indexY - r) is RhythmGround rhythm)
                rhythm.AddIgnoredPlayer(player, null);
        }
    }

    protected override void Update()
    {
        if (m_visual == null || m_squashDt >= m_squashTime) return;
        m_squashDt += Time.DeltaTime;
        float k = Math.Clamp(m_squashDt / m_squashTime, 0f, 1f);
        // Squashed flat at the push, overshooting tall, then back at rest.
        float y = k < 0.3f ? 1f - 0.5f * (k / 0.3f) : k < 0.65f ? 0.5f + 0.85f * ((k - 0.3f) / 0.35f) : 1.35f - 0.35f * ((k - 0.65f) / 0.35f);
        float x = 1f + (1f - y) * 0.4f;
        m_visual.LocalScale = new Vector3(m_visualScale.X * x, m_visualScale.Y * y, m_visualScale.Z);
    }
}

/// <summary>A house gate a spring strikes (its hit flag is what the gate's sequence waits for).</summary>
public interface ISpringGate
{
    void OnHit();
}

/// <summary>Relays the spring animation's hit to the house gate it belongs to.</summary>
public sealed class SpringAnimatorController : Component
{
    /// <summary>The gate; unset until the house's gates exist, and then nothing is relayed.</summary>
    public ISpringGate? m_unlockCondition;

    /// <summary>Animation event: the spring has struck.</summary>
    public void Hit() => m_unlockCondition?.OnHit();
}
