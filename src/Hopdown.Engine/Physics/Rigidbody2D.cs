using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Hopdown.Engine.Physics;

public enum RigidbodyType2D
{
    /// <summary>Moved by gravity, forces and contacts.</summary>
    DYNAMIC = 0,
    /// <summary>Moved only by its velocity and <see cref="Rigidbody2D.MovePosition"/>; makes no contacts with static colliders.</summary>
    KINEMATIC = 1,
    /// <summary>Never moves in the simulation.</summary>
    STATIC = 2,
}

public enum ForceMode2D
{
    /// <summary>A force in newtons, applied over the next step.</summary>
    FORCE = 0,
    /// <summary>An instant change of momentum.</summary>
    IMPULSE = 1,
}

/// <summary>
/// A 2D rigid body over the object's x and y. The body follows its transform when code moves the
/// transform (a teleport) and writes its position back after every step. Rotation is frozen by
/// default: the game's actors stay upright.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D m_bodyType = RigidbodyType2D.DYNAMIC;
    private Vector2 m_velocity;
    private float m_angularVelocity;
    private float m_gravityScale = 1f;
    private float m_mass = 1f;
    private float m_drag;
    private float m_angularDrag = 0.05f;
    private bool m_simulated = true;
    private bool m_freezeRotation = true;
    private bool m_continuous;

    internal Body? m_body;
    internal readonly List<Collider2D> m_colliders = new();
    internal int m_seenVersion = -1;
    internal Vector2 m_stepStartVelocity;
    internal Vector2 m_lastWritten;
    internal float m_lastWrittenAngle;
    internal bool m_hasMoveTarget;
    internal Vector2 m_moveTarget;
    internal Vector2 m_velocityBeforeMove;
    internal int m_bodyIndex = -1;

    public RigidbodyType2D BodyType
    {
        get => m_bodyType;
        set
        {
            if (m_bodyType == value) return;
            m_bodyType = value;
            if (m_body == null) return;
            // Changing the type drops the body's contacts; touching ones are found afresh next step.
            m_body.BodyType = ToAether(value);
            ApplyMass();
        }
    }

    public bool GetIsKinematic() => m_bodyType == RigidbodyType2D.KINEMATIC;

    /// <summary>Linear velocity in units per second.</summary>
    public Vector2 Velocity
    {
        get => m_body != null ? ToNum(m_body.LinearVelocity) : m_velocity;
        set
        {
            m_velocity = m_bodyType == RigidbodyType2D.STATIC ? Vector2.Zero : value;
            if (m_body != null) m_body.LinearVelocity = ToA(m_velocity);
        }
    }

    /// <summary>Angular velocity in degrees per second (always 0 while rotation is frozen).</summary>
    public float AngularVelocity
    {
        get => m_body != null ? m_body.AngularVelocity * MathX.RAD2DEG : m_angularVelocity;
        set
        {
            m_angularVelocity = m_freezeRotation || m_bodyType == RigidbodyType2D.STATIC ? 0f : value;
            if (m_body != null) m_body.AngularVelocity = m_angularVelocity * MathX.DEG2RAD;
        }
    }

    public bool FreezeRotation
    {
        get => m_freezeRotation;
        set
        {
            m_freezeRotation = value;
            if (value) m_angularVelocity = 0f;
            if (m_body == null) return;
            m_body.FixedRotation = value;
            ApplyMass();
        }
    }

    /// <summary>Multiplies the project gravity (<see cref="Physics2D.GRAVITY_Y"/>) for this body.</summary>
    public float GravityScale
    {
        get => m_gravityScale;
        set
        {
            m_gravityScale = value;
            if (m_body != null) m_body.IgnoreGravity = value != 1f;
        }
    }

    public float Mass
    {
        get => m_mass;
        set
        {
            m_mass = MathF.Max(value, 1e-4f);
            ApplyMass();
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag
    {
        get => m_drag;
        set { m_drag = MathF.Max(0f, value); if (m_body != null) m_body.LinearDamping = m_drag; }
    }

    public float AngularDrag
    {
        get => m_angularDrag;
        set { m_angularDrag = MathF.Max(0f, value); if (m_body != null) m_body.AngularDamping = m_angularDrag; }
    }

    /// <summary>When off, the body and its colliders take no part in the simulation, contacts or queries.</summary>
    public bool Simulated
    {
        get => m_simulated;
        set
        {
            if (m_simulated == value) return;
            m_simulated = value;
            if (m_body != null) m_body.Enabled = value;
        }
    }

    /// <summary>
    /// Off (the default), contacts are found once per step: fine for anything slower than about a
    /// tile per step. On, the body sweeps its path and cannot tunnel through thin colliders.
    /// </summary>
    public bool ContinuousCollision
    {
        get => m_continuous;
        set
        {
            m_continuous = value;
            if (m_body == null) return;
            m_body.IsBullet = value;
            m_body.IgnoreCCD = !value;
        }
    }

    /// <summary>Position of the body in the simulation; setting it teleports body and transform.</summary>
    public Vector2 Position
    {
        get
        {
            // A transform moved by code since the last step is where the body will be.
            if (m_body != null && Transform.Version == m_seenVersion) return ToNum(m_body.Position);
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value.X, value.Y, p.Z);
            m_hasMoveTarget = false;
            if (m_body == null) return;
            m_body.SetTransform(ToA(value), m_body.Rotation);
            m_lastWritten = value;
            m_seenVersion = Transform.Version;
        }
    }

    /// <summary>Rotation about z in degrees.</summary>
    public float Rotation
    {
        get => m_body != null ? m_body.Rotation * MathX.RAD2DEG : PhysicsWorld2D.AngleOf(Transform.Rotation) * MathX.RAD2DEG;
        set
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathX.DEG2RAD);
            if (m_body == null) return;
            m_body.SetTransform(m_body.Position, value * MathX.DEG2RAD);
            m_lastWrittenAngle = m_body.Rotation;
            m_seenVersion = Transform.Version;
        }
    }

    /// <summary>The colliders that belong to this body now.</summary>
    public IReadOnlyList<Collider2D> AttachedColliders => m_colliders;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.FORCE)
    {
        if (m_body == null || m_bodyType != RigidbodyType2D.DYNAMIC) return;
        if (mode == ForceMode2D.IMPULSE) m_body.ApplyLinearImpulse(ToA(force));
        else m_body.ApplyForce(ToA(force));
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next step, sweeping through what
    /// lies between (triggers on the way report). The body's own velocity is kept.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        m_hasMoveTarget = true;
        m_moveTarget = position;
    }

    protected override void OnEnable() => PhysicsWorld2D.Current.AddBody(this);

    protected override void OnDisable() => PhysicsWorld2D.Existing?.RemoveBody(this);

    protected override void ResetAfterCopy()
    {
        m_body = null;
        m_colliders.Clear();
        m_seenVersion = -1;
        m_bodyIndex = -1;
        m_hasMoveTarget = false;
    }

    // ---- plumbing for the world ----------------------------------------------------------

    internal void ConfigureNewBody(Body body)
    {
        m_body = body;
        body.Tag = this;
        body.SleepingAllowed = false; // a sleeping body would hover when the tile under it goes away
        body.FixedRotation = m_freezeRotation;
        body.IsBullet = m_continuous;
        body.IgnoreCCD = !m_continuous;
        body.IgnoreGravity = m_gravityScale != 1f;
        body.LinearDamping = m_drag;
        body.AngularDamping = m_angularDrag;
        if (m_bodyType != RigidbodyType2D.STATIC)
        {
            body.LinearVelocity = ToA(m_velocity);
            body.AngularVelocity = m_freezeRotation ? 0f : m_angularVelocity * MathX.DEG2RAD;
        }
        body.Enabled = m_simulated;
    }

    /// <summary>Keeps the velocity for when the body is rebuilt (re-enabled).</summary>
    internal void StoreStateBeforeRemoval()
    {
        if (m_body == null) return;
        m_velocity = ToNum(m_body.LinearVelocity);
        m_angularVelocity = m_body.AngularVelocity * MathX.RAD2DEG;
    }

    internal void ApplyMass()
    {
        if (m_body == null || m_bodyType != RigidbodyType2D.DYNAMIC) return;
        // Fixtures recompute mass from their density; the body's mass is the authored one.
        m_body.Mass = m_mass;
    }

    internal static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.KINEMATIC => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.STATIC => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    internal static AVec ToA(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 ToNum(AVec v) => new(v.X, v.Y);
}
