using System.Numerics;

namespace Hopdown.Engine.Maths;

public static partial class MathX
{
    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/> (identity for a zero axis).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var n = Normalize(axis);
        return n == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(n, degrees * DEG2RAD);
    }

    /// <summary>
    /// Rotation that turns +z to <paramref name="forward"/> and +y as near to <paramref name="up"/>
    /// as it can. Identity for a zero forward; a forward along up picks another up.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Normalize(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Normalize(Vector3.Cross(up, f));
        if (r == Vector3.Zero)
        {
            // Looking straight along up: any right will do, pick a stable one.
            r = Normalize(Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f));
            r = Normalize(Vector3.Cross(Vector3.Cross(f, r), f));
            if (r == Vector3.Zero) return Quaternion.Identity;
        }
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Spherical interpolation with <paramref name="t"/> clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, Clamp01(t)));

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(d) * RAD2DEG;
    }
}
