using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Hopdown.Engine.Physics;

/// <summary>
/// Base of the 2D colliders. A collider belongs to the nearest live <see cref="Rigidbody2D"/> on
/// its own object or above it; with none it is a static collider. The layer is the object's
/// <see cref="GameObject.Layer"/>, read when queried, so it can change at run time.
/// Trigger and collision messages go to the collider's object and, when it differs, to the
/// object of the body it belongs to.
/// </summary>
public abstract partial class Collider2D : Component
{
    private Vector2 m_offset;
    private bool m_isTrigger;

    // Set while registered with a physics world (enabled and active).
    internal Fixture? m_fixture;
    internal Body? m_hostBody;          // the Aether body carrying the fixture
    // A static collider switched off keeps its own body in the world, disabled, so switching it
    // on again (chunk culling does, many times a run) wakes that body instead of building one.
    internal Body? m_sleepingBody;
    internal ShapeKey m_sleepingKey;
    internal Rigidbody2D? m_rigidbody;  // null for a static collider (then m_hostBody is its own)
    internal int m_pairId;              // fresh on every registration, so re-enabling starts new contacts
    internal int m_staticIndex = -1;    // slot in the world's list of static colliders
    internal int m_seenVersion = -1;    // transform version the fixture was last built or synced for
    internal ShapeKey m_shapeKey;
    internal List<Collider2D>? m_ignoring; // partners of IgnoreCollision, for clean-up on destroy

    /// <summary>Centre of the shape relative to the object, in its local units.</summary>
    public Vector2 Offset
    {
        get => m_offset;
        set { m_offset = value; ShapeChanged(); }
    }

    /// <summary>Triggers report overlaps and never push; may be switched while touching.</summary>
    public bool IsTrigger
    {
        get => m_isTrigger;
        set
        {
            m_isTrigger = value;
            if (m_fixture != null) m_fixture.IsSensor = value;
        }
    }

    /// <summary>The body this collider belongs to, or null for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody => m_rigidbody;

    public int Layer => GameObject.Layer;

    /// <summary>Whether the collider takes part in the simulation now.</summary>
    public bool GetIsRegistered() => m_fixture != null;

    /// <summary>World-space bounds of the shape as last placed in the simulation (or from the transform when off).</summary>
    public Bounds2D Bounds
    {
        get
        {
            if (m_fixture != null)
            {
                m_hostBody!.GetTransform(out var xf);
                m_fixture.Shape.ComputeAABB(out var aabb, ref xf, 0);
                // The engine pads polygons with a thin skin; report the authored shape.
                float skin = m_fixture.Shape is PolygonShape ? nkast.Aether.Physics2D.Settings.PolygonRadius : 0f;
                var min = new Vector2(aabb.LowerBound.X + skin, aabb.LowerBound.Y + skin);
                var max = new Vector2(aabb.UpperBound.X - skin, aabb.UpperBound.Y - skin);
                return Bounds2D.FromMinMax(min, max);
            }
            var p = Transform.Position;
            var s = Transform.LossyScale;
            var half = LocalHalfExtents() * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
            var c = new Vector2(p.X, p.Y) + m_offset * new Vector2(s.X, s.Y);
            return Bounds2D.FromMinMax(c - half, c + half);
        }
    }

    /// <summary>Half size of the shape's box before scaling (a circle's is its radius).</summary>
    internal abstract Vector2 LocalHalfExtents();

    /// <summary>Builds the shape for the given placement relative to the carrying body.</summary>
    internal abstract Shape CreateShape(in ShapeKey key);

    /// <summary>Placement and size of the shape relative to the carrying body.</summary>
    internal abstract ShapeKey ComputeShapeKey(Vector2 center, float angle, Vector2 scale);

    protected void ShapeChanged()
    {
        // The world compares the new placement with the built one before the next step.
        m_seenVersion = -1;
    }

    protected override void OnEnable() => PhysicsWorld2D.Current.AddCollider(this);

    protected override void OnDisable() => PhysicsWorld2D.Existing?.RemoveCollider(this);

    protected override void OnDestroy()
    {
        var world = PhysicsWorld2D.Existing;
        world?.ForgetIgnores(this);
        world?.DropSleepingBody(this);
    }

    protected override void ResetAfterCopy()
    {
        m_fixture = null;
        m_hostBody = null;
        m_sleepingBody = null;
        m_rigidbody = null;
        m_pairId = 0;
        m_staticIndex = -1;
        m_seenVersion = -1;
        m_ignoring = null;
    }
}

/// <summary>What a collider's fixture was built from; a change rebuilds it.</summary>
internal readonly record struct ShapeKey(Vector2 Center, float Angle, Vector2 Size);

/// <summary>An axis-aligned box collider of <see cref="Size"/> (1 x 1 by default).</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 m_size = Vector2.One;

    /// <summary>Adds a trigger box of <paramref name="size"/> centred at <paramref name="offset"/> to an object.</summary>
    public static BoxCollider2D AddTrigger(GameObject go, Vector2 size, Vector2 offset = default)
    {
        var box = go.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = size;
        box.Offset = offset;
        return box;
    }

    public Vector2 Size
    {
        get => m_size;
        set { m_size = new Vector2(MathF.Max(value.X, PhysicsWorld2D.MIN_SIZE), MathF.Max(value.Y, PhysicsWorld2D.MIN_SIZE)); ShapeChanged(); }
    }

    internal override Vector2 LocalHalfExtents() => m_size * 0.5f;

    internal override ShapeKey ComputeShapeKey(Vector2 center, float angle, Vector2 scale)
        => new(center, angle, new Vector2(MathF.Max(m_size.X * scale.X, PhysicsWorld2D.MIN_SIZE), MathF.Max(m_size.Y * scale.Y, PhysicsWorld2D.MIN_SIZE)));

    internal override Shape CreateShape(in ShapeKey key)
    {
        var verts = nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(key.Size.X * 0.5f, key.Size.Y * 0.5f, new AVec(key.Center.X, key.Center.Y), key.Angle);
        return new PolygonShape(verts, PhysicsWorld2D.DENSITY);
    }
}

/// <summary>A circle collider of <see cref="Radius"/> (0.5 by default), scaled by the larger of x and y.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float m_radius = 0.5f;

    /// <summary>Adds a trigger circle of <paramref name="radius"/> centred at <paramref name="offset"/> to an object.</summary>
    public static CircleCollider2D AddTrigger(GameObject go, float radius, Vector2 offset = default)
    {
        var circle = go.AddComponent<CircleCollider2D>();
        circle.IsTrigger = true;
        circle.Radius = radius;
        circle.Offset = offset;
        return circle;
    }

    public float Radius
    {
        get => m_radius;
        set { m_radius = MathF.Max(value, PhysicsWorld2D.MIN_SIZE); ShapeChanged(); }
    }

    internal override Vector2 LocalHalfExtents() => new(m_radius, m_radius);

    internal override ShapeKey ComputeShapeKey(Vector2 center, float angle, Vector2 scale)
    {
        float r = MathF.Max(m_radius * MathF.Max(scale.X, scale.Y), PhysicsWorld2D.MIN_SIZE);
        return new(center, 0f, new Vector2(r, r));
    }

    internal override Shape CreateShape(in ShapeKey key)
        => new CircleShape(key.Size.X, PhysicsWorld2D.DENSITY) { Position = new AVec(key.Center.X, key.Center.Y) };
}
