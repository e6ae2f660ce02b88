using System.Numerics;
using Hopdown.Engine.Core;

namespace Hopdown.Engine.Physics;

/// <summary>One point of a contact, as seen from the collider receiving the message.</summary>
public readonly struct ContactPoint2D
{
    public ContactPoint2D(Vector2 point, Vector2 normal, Collider2D collider, Collider2D thisCollider, Vector2 relativeVelocity)
    {
        Point = point;
        Normal = normal;
        Collider = collider;
        ThisCollider = thisCollider;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>Where the shapes touch, in world space.</summary>
    public Vector2 Point { get; }
    /// <summary>Unit vector pointing from the other collider into this one (up when landing on a tile).</summary>
    public Vector2 Normal { get; }
    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }
    /// <summary>The collider receiving the message.</summary>
    public Collider2D ThisCollider { get; }
    public Vector2 RelativeVelocity { get; }
}

/// <summary>
/// What a collision message carries: the other collider, the contact points and the relative
/// velocity. The world reuses one instance for every message, so read what you need during the
/// callback and do not keep the object.
/// </summary>
public sealed partial class Collision2D
{
    private Collider2D m_collider = null!;
    private Collider2D m_thisCollider = null!;
    private Vector2 m_normal;
    private Vector2 m_point0, m_point1;
    private int m_contactCount;

    /// <summary>The other collider.</summary>
    public Collider2D Collider => m_collider;
    /// <summary>The collider receiving the message.</summary>
    public Collider2D ThisCollider => m_thisCollider;
    public GameObject GameObject => m_collider.GameObject;
    public Transform Transform => m_collider.Transform;
    public Rigidbody2D? Rigidbody => m_collider.AttachedRigidbody;

    /// <summary>
    /// The other body's velocity minus this one's, both as they were when the step began: its y is
    /// positive when this body lands on something from above.
    /// </summary>
    public Vector2 RelativeVelocity { get; private set; }

    /// <summary>Number of contact points (0 in exit messages, else 1 or 2).</summary>
    public int ContactCount => m_contactCount;

    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)m_contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return new ContactPoint2D(index == 0 ? m_point0 : m_point1, m_normal, m_collider, m_thisCollider, RelativeVelocity);
    }

    /// <summary>Copies up to buffer.Length contacts into <paramref name="buffer"/>; returns how many.</summary>
    public int GetContacts(ContactPoint2D[] buffer)
    {
        int n = Math.Min(buffer.Length, m_contactCount);
        for (int i = 0; i < n; i++) buffer[i] = GetContact(i);
        return n;
    }

    internal void Set(Collider2D thisCollider, Collider2D other, Vector2 normal, Vector2 relativeVelocity, int count, Vector2 p0, Vector2 p1)
    {
        m_thisCollider = thisCollider;
        m_collider = other;
        m_normal = normal;
        RelativeVelocity = relativeVelocity;
        m_contactCount = count;
        m_point0 = p0;
        m_point1 = p1;
    }
}

/// <summary>A ray-cast result; converts to false when nothing was hit.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
        IsTrigger = collider.IsTrigger;
    }

    public Collider2D? Collider { get; }
    public Vector2 Point { get; }
    /// <summary>Surface normal at the hit; for a ray starting inside a collider, the reverse of the ray.</summary>
    public Vector2 Normal { get; }
    /// <summary>Distance from the ray's origin (0 when it starts inside the collider).</summary>
    public float Distance { get; }
    /// <summary>Distance as a fraction of the ray's length.</summary>
    public float Fraction { get; }
    /// <summary>Whether the collider hit was a trigger at the time of the cast.</summary>
    public bool IsTrigger { get; }
    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;
    public Transform? Transform => Collider?.Transform;

    public bool GetHasHit() => Collider is not null;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;
}
