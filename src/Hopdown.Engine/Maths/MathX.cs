using System.Numerics;

namespace Hopdown.Engine.Maths;

/// <summary>Maths helpers shared by the engine and the game. Angles are in degrees.</summary>
public static partial class MathX
{
    public const float DEG2RAD = MathF.PI / 180f;
    public const float RAD2DEG = 180f / MathF.PI;

    /// <summary>Rotation from Euler angles in degrees, applied Z, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        var q = Quaternion.CreateFromYawPitchRoll(degrees.Y * DEG2RAD, degrees.X * DEG2RAD, degrees.Z * DEG2RAD);
        return q;
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees (0..360) of a rotation, the inverse of <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Yaw (Y), pitch (X), roll (Z) for the Z-X-Y order used by FromEuler.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap360(x * RAD2DEG), Wrap360(y * RAD2DEG), Wrap360(z * RAD2DEG));
    }

    private static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        return deg;
    }
}
