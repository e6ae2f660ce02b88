/*
 * Supplies the value types that layout and hit testing calculate with: a rectangle in a space
 * where y runs upwards, and whole-number insets. Rect is immutable, so operations such as
 * Intersect return a new one, and RectTransform compares old and new values to decide whether to
 * notify its children.
 */
using System.Globalization;
using System.Numerics;

namespace Hopdown.Engine.UI;

/// <summary>An axis-aligned rectangle: lower-left corner and size.</summary>
public readonly struct Rect : IEquatable<Rect>
{
    public readonly float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>
    /// The corners are not sorted: a max below min gives a negative size.
    /// </summary>
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min, max - min);

    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMax => X + Width;
    public float YMax => Y + Height;

    /// <summary>
    /// Points on the edges count as inside, unlike Overlaps, where rectangles that merely touch do
    /// not overlap.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;

    /// <summary>The overlap of two rectangles (zero-sized when they do not meet).</summary>
    public Rect Intersect(Rect o)
    {
        // For spans 0 to 10 and 20 to 30 the start is 20 and the end 10, so the width of -10 is
        // raised to 0.
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// Compares exactly, without tolerance, so even a rounding difference counts as a change.
    /// </summary>
    public bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x:{X}, y:{Y}, w:{Width}, h:{Height})");
}

/// <summary>Insets of a layout group, in canvas units.</summary>
public struct RectOffset
{
    public int Left, Right, Top, Bottom;
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}
