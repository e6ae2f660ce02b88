/*
 * Keeps only the centre and size and derives the corners on each read; both tests count the edges
 * as inside, so boxes that merely touch still intersect.
 */
using System.Numerics;

namespace Hopdown.Engine.Maths;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds2D(Vector2 Center, Vector2 Size)
{
    public Vector2 Extents => Size * 0.5f;
    public Vector2 Min => Center - Extents;
    public Vector2 Max => Center + Extents;

    public static Bounds2D FromMinMax(Vector2 min, Vector2 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public bool Intersects(Bounds2D other)
        => Min.X <= other.Max.X && Max.X >= other.Min.X && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y;
}
