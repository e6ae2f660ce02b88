using System.Numerics;

namespace Hopdown.Engine.Maths;

public static partial class MathX
{
    public static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : float.IsNaN(x) ? 0f : x;

    /// <summary>Linear interpolation with <paramref name="t"/> clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Clamp01(t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    public static Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>Where <paramref name="value"/> lies between a and b, clamped to 0..1 (0 when a equals b).</summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>3x² − 2x³ of x clamped to 0..1.</summary>
    public static float SmoothStep(float x)
    {
        x = Clamp01(x);
        return x * x * (3f - 2f * x);
    }

    /// <summary>From a to b along <see cref="SmoothStep(float)"/> of t.</summary>
    public static float SmoothStep(float a, float b, float t) => a + (b - a) * SmoothStep(t);

    /// <summary>
    /// <paramref name="t"/> wrapped into [0, length): a floored remainder, never negative for a
    /// positive length (−0.5 over 2 gives 1.5). 0 for a length that is not positive.
    /// </summary>
    public static float Repeat(float t, float length)
    {
        if (!(length > 0f)) return 0f;
        float r = t - MathF.Floor(t / length) * length;
        return r >= length ? 0f : r < 0f ? 0f : r;
    }

    /// <summary>
    /// The floating remainder keeping the sign of <paramref name="a"/>, as C's fmod
    /// (−0.5 over 2 gives −0.5). Clocks that only count up can use either.
    /// </summary>
    public static float FMod(float a, float b) => b == 0f ? 0f : a % b;

    /// <summary>A value running from 0 up to <paramref name="length"/> and back down, over t.</summary>
    public static float PingPong(float t, float length)
    {
        if (!(length > 0f)) return 0f;
        float r = Repeat(t, length * 2f);
        return length - MathF.Abs(r - length);
    }

    /// <summary>Moves towards the target by at most <paramref name="maxDelta"/>, never past it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len == 0f ? target : current + d / len * maxDelta;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len == 0f ? target : current + d / len * maxDelta;
    }

    private const float NORMALIZE_EPSILON = 1e-5f;

    /// <summary>Unit vector, or zero for a vector too short to have a direction.</summary>
    public static Vector2 Normalize(Vector2 v)
    {
        float len = v.Length();
        return len > NORMALIZE_EPSILON ? v / len : Vector2.Zero;
    }

    public static Vector3 Normalize(Vector3 v)
    {
        float len = v.Length();
        return len > NORMALIZE_EPSILON ? v / len : Vector3.Zero;
    }

    /// <summary>Nearest whole number, halves to the even neighbour (2.5 to 2, 3.5 to 4).</summary>
    public static int RoundToInt(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    /// <summary>x and y (and z) each rounded with halves to even: the grid cell of a position.</summary>
    public static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, MidpointRounding.ToEven), MathF.Round(v.Y, MidpointRounding.ToEven));

    public static Vector3 Round(Vector3 v) =>
        new(MathF.Round(v.X, MidpointRounding.ToEven), MathF.Round(v.Y, MidpointRounding.ToEven), MathF.Round(v.Z, MidpointRounding.ToEven));

    /// <summary>Equal within a few float steps of their size ("within float tolerance").</summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    // ---- critically damped smoothing (Game Programming Gems 4, "critically damped ease-in/ease-out") ----

    /// <summary>
    /// One step of critically damped smoothing from <paramref name="current"/> towards
    /// <paramref name="target"/>, reaching it in about <paramref name="smoothTime"/> seconds without
    /// overshooting. <paramref name="velocity"/> is the caller's stored state.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float exp = DampDecay(smoothTime, deltaTime, out float omega);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never pass the target.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }
        return output;
    }

    // The spring's stiffness for the smoothing time, and how much of the motion survives one step
    // (a cheap close fit of e^-x).
    private static float DampDecay(float smoothTime, float deltaTime, out float omega)
    {
        omega = 2f / smoothTime;
        float x = omega * deltaTime;
        return 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
    }

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        var v3 = new Vector3(velocity, 0f);
        var r = SmoothDamp(new Vector3(current, 0f), new Vector3(target, 0f), ref v3, smoothTime, deltaTime, maxSpeed);
        velocity = new Vector2(v3.X, v3.Y);
        return new Vector2(r.X, r.Y);
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float exp = DampDecay(smoothTime, deltaTime, out float omega);
        var change = current - target;
        var originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        float len = change.Length();
        if (len > maxChange) change = change / len * maxChange;
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (Vector3.Dot(originalTo - current, output - originalTo) > 0f)
        {
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }
        return output;
    }
}
