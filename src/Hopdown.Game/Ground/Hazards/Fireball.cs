using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Ghosts;

namespace Hopdown.Game.Ground.Hazards;

/// <summary>
/// A pooled fireball flying in a straight line. It kills an actor it meets and goes back to the
/// pool when it hits anything solid or grows old; triggers (coins, other hazards) let it pass.
/// </summary>
public sealed class Fireball : Component, IPoolableObject
{
    public ParticleSystem? m_particles;
    public Vector2 m_moveVector = new(-1f, 0f);
    public float m_ttl = 20f;
    public Prefab? m_prefabRef;
    public Rigidbody2D? m_rigidbody;
    public float m_ttlDt;

    /// <summary>The ball's look, shrunk to nothing while the fireball waits in the pool.</summary>
    public Transform? m_visual;
    private Vector3 m_visualScale = Vector3.One;
    private float m_emberRate = -1f;

    // Two solid colliders met in one step, or the age running out in the step that hits a wall,
    // would hand the fireball back twice; the pool would then give the one object out twice.
    private bool m_inPool;

    protected override void Awake() => m_rigidbody ??= GetComponent<Rigidbody2D>();

    public bool GetIsInPool() => m_inPool;

    // Spawners fire every few seconds for a whole run, so a pooled fireball is parked rather
    // than switched off: its body leaves the simulation, its look shrinks to nothing and its
    // embers stop, and taking it out again registers nothing anew (switching objects and
    // components on and off allocates in the engine and the physics).
    public void Reset()
    {
        m_inPool = false;
        GameObject.SetActive(true);
        if (m_rigidbody != null) m_rigidbody.Simulated = true;
        if (m_visual != null) m_visual.LocalScale = m_visualScale;
        if (m_particles != null)
        {
            if (m_emberRate >= 0f) m_particles.RateOverTime = m_emberRate;
            m_particles.Clear(false);
            m_particles.Play(false);
        }
        m_ttlDt = 0f;
    }

    public void MarkForDelete()
    {
        if (m_inPool) return;
        m_inPool = true;
        if (m_rigidbody != null) m_rigidbody.Simulated = false;
        else GameObject.SetActive(false);
        if (m_visual != null)
        {
            if (m_visual.LocalScale != Vector3.Zero) m_visualScale = m_visual.LocalScale;
            m_visual.LocalScale = Vector3.Zero;
        }
        if (m_particles != null)
        {
            // Embers stop by their rate, not by stopping the system, so parking costs nothing.
            if (m_emberRate < 0f) m_emberRate = m_particles.RateOverTime;
            m_particles.RateOverTime = 0f;
            m_particles.Clear(false);
        }
        if (PoolManager.Instance is { } pool) pool.AddToPool(this);
    }

    public Prefab? GetPrefabRef() => m_prefabRef;
    public GameObject GetGameObject() => GameObject;
    public void SetPrefabRef(Prefab prefabRef) => m_prefabRef = prefabRef;

    protected override void FixedUpdate()
    {
        if (m_inPool) return;
        float step = Time.FixedDeltaTime;
        m_rigidbody ??= GetComponent<Rigidbody2D>();
        if (m_rigidbody != null) m_rigidbody.MovePosition(m_rigidbody.Position + m_moveVector * step);
        else Transform.Position += new Vector3(m_moveVector * step, 0f);
        m_ttlDt += step;
        if (m_ttlDt >= m_ttl) MarkForDelete();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_inPool || other.IsTrigger) return;
        var player = HopActors.FromCollider(other);
        player?.Kill(DeathCause.FIREBALL);
        MarkForDelete();
    }
}

/// <summary>Shoots a pooled fireball from its own position every <see cref="m_shootWait"/> seconds, winding up first.</summary>
public sealed class FireballSpawner : Component
{
    public const string SHOOT_ANIM = "FireballSpawner";

    public Prefab? m_fireballRef;
    public float m_shootWait = 3f;
    public float m_shootAnimTime = 0.36666667f;
    public float m_dt;
    public PoolManager? m_poolManager;
    public bool m_playedAnim;
    /// <summary>The mouth that swells while winding up; optional.</summary>
    public Transform? m_animator;
    private float m_animDt = -1f;
    private System.Numerics.Vector3 m_animRestScale = System.Numerics.Vector3.One;

    protected override void Start()
    {
        m_poolManager = PoolManager.Instance;
        if (m_animator != null) m_animRestScale = m_animator.LocalScale;
    }

    /// <summary>Shots fired so far (for tests and the benchmark's bookkeeping).</summary>
    public int m_shots;

    protected override void FixedUpdate()
    {
        float step = Time.FixedDeltaTime;
        m_dt += step;
        if (m_animator != null && !m_playedAnim && m_dt > m_shootWait - m_shootAnimTime)
        {
            m_playedAnim = true;
            m_animDt = 0f;
        }
        StepAnim(step);
        if (m_dt < m_shootWait) return;
        if (m_fireballRef != null && m_poolManager != null)
        {
            var go = m_poolManager.GetPooledObject(m_fireballRef);
            go.Transform.Position = Transform.Position;
            go.GetComponent<Fireball>()?.Reset();
            m_shots++;
        }
        m_dt %= m_shootWait;
        m_playedAnim = false;
    }

    // Swell toward the shot, snap back as it leaves.
    private void StepAnim(float step)
    {
        if (m_animator == null || m_animDt < 0f) return;
        m_animDt += step;
        float k = m_animDt / m_shootAnimTime;
        float swell = k < 1f ? 1f + 0.35f * MathX.SmoothStep(k) : 1f + 0.35f * (1f - MathX.SmoothStep((k - 1f) * 4f));
        m_animator.LocalScale = m_animRestScale * swell;
        if (k >= 1.25f) { m_animDt = -1f; m_animator.LocalScale = m_animRestScale; }
    }
}
