/*
 * Pins the numeric contract of MathX: clamped interpolation, remainders, rounding, damped motion
 * and rotation helpers. Scalar and vector overloads are often fed the same row of data, so a
 * change to one that is not made to the other shows up as a failure. The edge rows (NaN, empty
 * ranges, zero lengths, zero vectors) fix the fallback results callers can rely on. Angles are in
 * degrees.
 */
using System.Numerics;
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.Tests.Maths;

public class MathXTests
{
    [Theory]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(10f, 0f, 1.5f, 0f)]
    [InlineData(0f, 10f, float.NaN, 0f)]
    public void LerpClampsItsFactor(float a, float b, float t, float expected)
    {
        // A factor outside 0..1 gives the nearer end, and NaN gives the start value instead of
        // spreading into the result.
        Assert.Equal(expected, MathX.Lerp(a, b, t), 5);
        Assert.Equal(new Vector2(expected, -expected), MathX.Lerp(new Vector2(a, -a), new Vector2(b, -b), t));
        Assert.Equal(expected / 10f, MathX.Lerp(new Color(a / 10f, 0, 0), new Color(b / 10f, 0, 0), t).r, 5);
    }

    /// <summary>
    /// With a above b the direction is kept: (3.5 - 4) / (2 - 4) = 0.25. When a equals b the
    /// division would be 0 / 0, so the expected result is 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f, 3f, 0.5f)]
    [InlineData(2f, 4f, 5f, 1f)]
    [InlineData(4f, 2f, 3.5f, 0.25f)]
    [InlineData(2f, 2f, 2f, 0f)]
    public void InverseLerpIsClampedAndSafeOnAnEmptyRange(float a, float b, float v, float expected)
        => Assert.Equal(expected, MathX.InverseLerp(a, b, v), 5);

    /// <summary>
    /// The clamp comes before the polynomial; without it x = 3 would give 27 - 54 = -27.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void SmoothStepIsThreeXSquaredMinusTwoXCubedOfClampedX(float x, float expected)
        => Assert.Equal(expected, MathX.SmoothStep(x), 5);

    [Theory]
    // t, length, repeat (floored, never negative), fmod (sign of t), pingpong
    [InlineData(2.5f, 2f, 0.5f, 0.5f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f, -0.5f, 0.5f)]
    [InlineData(-2.5f, 2f, 1.5f, -0.5f, 1.5f)]
    [InlineData(4f, 2f, 0f, 0f, 0f)]
    [InlineData(3f, 2f, 1f, 1f, 1f)]
    [InlineData(1f, 0f, 0f, 0f, 0f)]
    public void RemaindersAndPingPong(float t, float length, float repeat, float fmod, float pingPong)
    {
        // For t = -2.5 and length 2, flooring gives -2.5 + 4 = 1.5, while the truncating remainder
        // keeps the sign and gives -0.5. PingPong runs up and down over twice the length, so 2.5
        // is half a unit back from the top: 1.5. A zero length gives 0 from all three, not NaN.
        Assert.Equal(repeat, MathX.Repeat(t, length), 5);
        Assert.Equal(fmod, MathX.FMod(t, length), 5);
        Assert.Equal(pingPong, MathX.PingPong(t, length), 5);
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(-3.5f, -4)]
    [InlineData(2.49f, 2)]
    [InlineData(2.51f, 3)]
    public void RoundToIntSendsHalvesToEven(float x, int expected)
    {
        // A tie goes to the even neighbour, so 2.5 gives 2 but 3.5 gives 4; the vector form must
        // follow the same rule per component.
        Assert.Equal(expected, MathX.RoundToInt(x));
        Assert.Equal(new Vector3(expected, expected, 0f), MathX.Round(new Vector3(x, x, 0f)));
    }

    [Fact]
    public void MoveTowardsStopsAtTheTargetAndNormalizeIsSafe()
    {
        // The step of 5 exceeds the distance of 2, so the result is the target itself. The step is
        // a positive size even when moving down, as in the next check.
        Assert.Equal(3f, MathX.MoveTowards(1f, 3f, 5f));
        Assert.Equal(2f, MathX.MoveTowards(3f, 0f, 1f));
        Assert.Equal(new Vector2(1f, 0f), MathX.MoveTowards(Vector2.Zero, new Vector2(4f, 0f), 1f));
        Assert.Equal(new Vector3(0f, 0f, 2f), MathX.MoveTowards(Vector3.Zero, new Vector3(0f, 0f, 2f), 9f));
        // A vector this short counts as zero; dividing by its length would yield a full unit
        // vector from mere rounding noise.
        Assert.Equal(Vector2.Zero, MathX.Normalize(new Vector2(1e-7f, 0f)));
        Assert.Equal(Vector3.UnitY, MathX.Normalize(new Vector3(0f, 5f, 0f)));
    }

    [Theory]
    [InlineData(0f, 10f, 0.3f)]
    [InlineData(5f, -5f, 0.1f)]
    public void SmoothDampReachesTheTargetWithoutOvershoot(float from, float to, float smoothTime)
    {
        float x = from, v = 0f;
        // X runs the same course as the scalar and Z its mirror image, so one vector covers both
        // directions at once.
        var p = new Vector3(from, 0f, -from);
        var pv = Vector3.Zero;
        // Multiplying by the sign lets one check catch overshoot whether the value climbs (0 to
        // 10) or falls (5 to -5).
        float sign = MathF.Sign(to - from);
        for (int i = 0; i < 240; i++)
        {
            // The velocity passed by ref carries over from step to step, so each damped value
            // needs its own variable.
            x = MathX.SmoothDamp(x, to, ref v, smoothTime, 1f / 60f);
            p = MathX.SmoothDamp(p, new Vector3(to, 0f, -to), ref pv, smoothTime, 1f / 60f);
            Assert.True((to - x) * sign >= -1e-4f, $"overshot at step {i}: {x}");
            Assert.True((to - p.X) * sign >= -1e-4f, $"vector overshot at step {i}: {p}");
        }
        Assert.Equal(to, x, 2);
        Assert.Equal(to, p.X, 2);
        Assert.Equal(-to, p.Z, 2);
        // After one smoothing time it has covered most of the way, not all of it.
        float y = from, w = 0f;
        // Runs 18 steps for 0.3 and 6 for 0.1. InverseLerp then turns the position into a share of
        // the way, so both rows fit one range.
        for (int i = 0; i < (int)(smoothTime * 60f); i++) y = MathX.SmoothDamp(y, to, ref w, smoothTime, 1f / 60f);
        Assert.InRange(MathX.InverseLerp(from, to, y), 0.45f, 0.8f);
    }

    [Fact]
    public void SmoothDampRespectsMaxSpeed()
    {
        float x = 0f, v = 0f;
        // Sixty steps make one second, so a cap of 5 allows about 5 units of the 100; the lower
        // bound shows the cap is nearly reached.
        for (int i = 0; i < 60; i++) x = MathX.SmoothDamp(x, 100f, ref v, 0.1f, 1f / 60f, maxSpeed: 5f);
        Assert.InRange(x, 4f, 5.5f);
    }

    [Fact]
    public void QuaternionHelpersTurnTheAxesAsDocumented()
    {
        static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} vs {actual}");

        // The axis has length 3, so this also needs AngleAxis to normalise it before use.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, MathX.AngleAxis(90f, new Vector3(0f, 0f, 3f))));
        Assert.Equal(Quaternion.Identity, MathX.AngleAxis(45f, Vector3.Zero));

        // LookRotation turns the Z axis onto the given direction and keeps Y as up where it can.
        var look = MathX.LookRotation(new Vector3(1f, 0f, 0f));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, look));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, look));
        // Looking straight down is parallel to the up axis, which then cannot fix the roll, so
        // only the forward axis is checked.
        var down = MathX.LookRotation(new Vector3(0f, -2f, 0f));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, down));
        Assert.Equal(Quaternion.Identity, MathX.LookRotation(Vector3.Zero));

        var a = Quaternion.Identity;
        var b = MathX.AngleAxis(90f, Vector3.UnitZ);
        Assert.Equal(45f, MathX.Angle(a, MathX.Slerp(a, b, 0.5f)), 2);
        // The factor 7 is clamped to 1; the turn stops at b.
        Assert.Equal(90f, MathX.Angle(a, MathX.Slerp(a, b, 7f)), 2);
        Near(new Vector3(0f, 90f, 0f), MathX.ToEuler(MathX.FromEuler(0f, 90f, 0f)));
    }
}
