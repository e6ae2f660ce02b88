using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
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
    /// <summary>Seconds a fireball flies before it goes back to the pool.</summary>
    public const float TTL = 20f;
    public float m_ttl = TTL;
    public Prefab? m_prefabRef;
    public Rigidbody2D? m_rigidbody;
    public float m_ttlDt;
    private Vector3 m_origin;
    private ReplayManager? m_clock;
    private float m_launchTime;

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
        m_clock = null;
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

    /// <summary>
    /// Sends the fireball off from <paramref name="origin"/> as if it had left <paramref name="age"/>
    /// seconds ago. On the world's clock its place follows from its age alone, so it is where it
    /// would be whichever step it was sent off in.
    /// </summary>
    public void Launch(Vector3 origin, float age, ReplayManager? clock)
    {
        Reset();
        m_origin = origin;
        m_clock = clock;
        m_launchTime = clock != null ? clock.GetWorldTime() - age : 0f;
        m_ttlDt = age;
        // Set straight there: one sent off late must not sweep through what lies behind it.
        Transform.Position = At(age);
    }

    protected override void FixedUpdate()
    {
        if (m_inPool) return;
        float step = Time.FixedDeltaTime;
        m_rigidbody ??= GetComponent<Rigidbody2D>();
        if (m_clock != null && m_clock.Exists())
        {
            float age = m_clock.GetWorldTime() - m_launchTime;
            // The clock starts again with each world shown: a fireball of the last one goes.
            if (age + step < m_ttlDt)
            {
                MarkForDelete();
                return;
            }
            m_ttlDt = age;
            var at = At(age);
            if (m_rigidbody != null) m_rigidbody.MovePosition(new Vector2(at.X, at.Y));
            else Transform.Position = at;
        }
        else
        {
            if (m_rigidbody != null) m_rigidbody.MovePosition(m_rigidbody.Position + m_moveVector * step);
            else Transform.Position += new Vector3(m_moveVector * step, 0f);
            m_ttlDt += step;
        }
        if (m_ttlDt >= m_ttl) MarkForDelete();
    }

    private Vector3 At(float age) => m_origin + new Vector3(m_moveVector * age, 0f);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_inPool || other.IsTrigger) return;
        var player = HopActors.FromCollider(other);
        player?.Kill(DeathCause.FIREBALL);
        MarkForDelete();
    }
}

/// <summary>
/// Shoots a pooled fireball from its own position every <see cref="m_shootWait"/> seconds, winding
/// up first. The shots keep the world's clock (which runs on while a ghost's run plays), each
/// spawner a phase of its own from its tile, and a spawner switched on late sends off the shots it
/// would already have fired that are still in flight, each where it would be by now. So where
/// fireballs fly never depends on who came near first: a ghost meets the fireballs its recording
/// met wherever the racing player is.
/// </summary>
public sealed class FireballSpawner : Component
{
    public const string SHOOT_ANIM = "FireballSpawner";
    /// <summary>Spawners of one world shoot in this many phases spread over the wait, by tile.</summary>
    public const int PHASES = 12;

    public Prefab? m_fireballRef;
    public float m_shootWait = 3f;
    public float m_shootAnimTime = 0.36666667f;
    /// <summary>Seconds since the clock's last shot time.</summary>
    public float m_dt;
    public PoolManager? m_poolManager;
    public bool m_playedAnim;
    /// <summary>The mouth that swells while winding up; optional.</summary>
    public Transform? m_animator;
    public ReplayManager? m_clock;
    /// <summary>Seconds after the clock's start of this spawner's first shot, less one wait.</summary>
    public float m_phase;
    /// <summary>Shot times of the clock passed so far (shots long landed by the time it was on are skipped).</summary>
    public int m_shotIndex;
    /// <summary>Shots fired so far (for tests and the benchmark's bookkeeping).</summary>
    public int m_shots;

    private float m_animDt = -1f;
    private Vector3 m_animRestScale = Vector3.One;
    // Without a replay manager (a spawner on its own) the spawner keeps its own time.
    private float m_ownTime, m_lastNow;

    protected override void Start()
    {
        m_poolManager = PoolManager.Instance;
        m_clock = ReplayManager.exists ? ReplayManager.Instance : null;
        if (m_animator != null) m_animRestScale = m_animator.LocalScale;
        if (GetComponentInParent<GroundObject>(includeInactive: true) is { } tile)
            m_phase = GetPhase(tile.m_indexX, tile.m_indexY, m_shootWait);
    }

    /// <summary>The phase a spawner on the tile at column x, row y shoots in.</summary>
    public static float GetPhase(int x, int y, float shootWait) =>
        ((x * 7 + y * 5) % PHASES + PHASES) % PHASES * shootWait / PHASES;

    protected override void FixedUpdate()
    {
        float step = Time.FixedDeltaTime;
        m_ownTime += step;
        float now = m_clock != null && m_clock.Exists() ? m_clock.GetWorldTime() : m_ownTime;
        // The world's clock starts again with each world shown.
        if (now < m_lastNow) m_shotIndex = 0;
        m_lastNow = now;
        while (true)
        {
            float shotTime = m_phase + (m_shotIndex + 1) * m_shootWait;
            if (shotTime > now) break;
            m_shotIndex++;
            m_playedAnim = false;
            // Shots fired while it was off still fly, each where it would be by now.
            float age = now - shotTime;
            if (age < Fireball.TTL) Shoot(age);
        }
        m_dt = now - (m_phase + m_shotIndex * m_shootWait);
        if (m_animator != null && !m_playedAnim && m_dt > m_shootWait - m_shootAnimTime)
        {
            m_playedAnim = true;
            m_animDt = 0f;
        }
        StepAnim(step);
    }

    private void Shoot(float age)
    {
        if (m_fireballRef == null || m_poolManager == null) return;
        var go = m_poolManager.GetPooledObject(m_fireballRef);
        go.GetComponent<Fireball>()?.Launch(Transform.Position, age, m_clock != null && m_clock.Exists() ? m_clock : null);
        m_shots++;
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
