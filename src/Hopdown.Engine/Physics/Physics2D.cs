using System.Numerics;
using Hopdown.Engine.Core;

namespace Hopdown.Engine.Physics;

/// <summary>
/// Project-wide 2D physics settings and queries against the running loop's world.
/// Layer masks are bit sets over <see cref="GameObject.Layer"/> (0..31).
/// </summary>
public static class Physics2D
{
    /// <summary>Gravity along y for every world, in units per second squared (one unit is one tile).</summary>
    public const float GRAVITY_Y = -40f;

    public static Vector2 Gravity => new(0f, GRAVITY_Y);

    public const int ALL_LAYERS = ~0;

    /// <summary>Stops (or, with false, restores) contacts and triggers between two colliders.</summary>
    public static void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true)
    {
        if (a == null || b == null) return;
        PhysicsWorld2D.Current.SetIgnored(a, b, ignore);
    }

    public static bool GetIgnoreCollision(Collider2D a, Collider2D b)
        => a != null && b != null && (PhysicsWorld2D.Existing?.IsIgnored(a, b) ?? false);

    /// <summary>Whether the two colliders touched (or overlapped, for triggers) at the last step.</summary>
    public static bool IsTouching(Collider2D a, Collider2D b)
        => a != null && b != null && (PhysicsWorld2D.Existing?.IsTouching(a, b) ?? false);

    /// <summary>
    /// The nearest collider along the ray, or a hit that converts to false. A ray starting inside a
    /// collider hits it at distance 0, at the origin, with the normal against the ray. Equal
    /// distances go to the collider created first.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = ALL_LAYERS, bool hitTriggers = true)
    {
        var world = PhysicsWorld2D.Existing;
        if (world == null) return default;
        return TakeFirst(world.CastRay(origin, direction, distance, layerMask, hitTriggers));
    }

    /// <summary>Every collider along the ray, nearest first, each with its trigger flag; fills <paramref name="results"/>.</summary>
    public static int RaycastAll(Vector2 origin, Vector2 direction, float distance, List<RaycastHit2D> results,
        int layerMask = ALL_LAYERS, bool hitTriggers = true)
    {
        results.Clear();
        var world = PhysicsWorld2D.Existing;
        if (world == null) return 0;
        return MoveAll(world.CastRay(origin, direction, distance, layerMask, hitTriggers), results);
    }

    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = ALL_LAYERS, bool hitTriggers = true)
    {
        var list = new List<RaycastHit2D>();
        RaycastAll(origin, direction, distance, list, layerMask, hitTriggers);
        return list.ToArray();
    }

    /// <summary>The oldest collider containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = ALL_LAYERS, bool hitTriggers = true)
    {
        var world = PhysicsWorld2D.Existing;
        if (world == null) return null;
        return TakeFirst(world.OverlapPoint(point, layerMask, hitTriggers));
    }

    /// <summary>The oldest collider overlapping the box (angle in degrees), or null.</summary>
    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle = 0f, int layerMask = ALL_LAYERS, bool hitTriggers = true)
    {
        var world = PhysicsWorld2D.Existing;
        if (world == null) return null;
        return TakeFirst(world.OverlapBox(center, size, angle, layerMask, hitTriggers));
    }

    /// <summary>Every collider overlapping the box, oldest first; fills <paramref name="results"/>.</summary>
    public static int OverlapBoxAll(Vector2 center, Vector2 size, float angle, List<Collider2D> results,
        int layerMask = ALL_LAYERS, bool hitTriggers = true)
    {
        results.Clear();
        var world = PhysicsWorld2D.Existing;
        if (world == null) return 0;
        return MoveAll(world.OverlapBox(center, size, angle, layerMask, hitTriggers), results);
    }

    // The world answers queries in lists it reuses: take what is wanted and leave them empty.
    private static T? TakeFirst<T>(List<T> scratch)
    {
        var first = scratch.Count > 0 ? scratch[0] : default;
        scratch.Clear();
        return first;
    }

    private static int MoveAll<T>(List<T> scratch, List<T> results)
    {
        results.AddRange(scratch);
        scratch.Clear();
        return results.Count;
    }
}
