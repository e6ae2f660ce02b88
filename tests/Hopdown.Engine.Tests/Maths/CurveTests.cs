/*
 * Checks how AnimationCurve and Gradient turn a time into a value between keys, on a key and
 * beyond the outer keys. The tests build small curves and gradients in code, evaluate them at
 * chosen times and compare the samples with fixed numbers. The trip through JsonRecord is judged
 * by evaluating both copies, not by comparing their keys. No state is shared between the tests.
 */
using Hopdown.Engine.Maths;
using Hopdown.Engine.Serialization;

namespace Hopdown.Engine.Tests.Maths;

public class CurveTests
{
    [Theory]
    // time, linear 0..1 over 0..2, ease in-out 0..1 over 0..2
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0.25f, 0.15625f)]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(1.5f, 0.75f, 0.84375f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(9f, 1f, 1f)]
    public void PresetsFollowTheirShapeAndHoldOutsideTheKeys(float t, float linear, float ease)
    {
        Assert.Equal(linear, AnimationCurve.Linear(0f, 0f, 2f, 1f).Evaluate(t), 5);
        // At t = 0.5 the segment is a quarter done, so the ease gives 3 * 0.0625 - 2 * 0.015625 =
        // 0.15625.
        Assert.Equal(ease, AnimationCurve.EaseInOut(0f, 0f, 2f, 1f).Evaluate(t), 5);
    }

    [Fact]
    public void TangentsShapeTheSegmentAndInfiniteTangentsStep()
    {
        // Rises to 1 at 0.5 with a flat top, back to 0 at 1: a hop's vertical profile.
        var hop = new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f, -4f, 0f));
        Assert.Equal(1f, hop.Evaluate(0.5f), 5);
        // A straight line from 0 to the peak would only reach 0.2 here, so passing 0.3 needs the
        // outgoing tangent of 4.
        Assert.True(hop.Evaluate(0.1f) > 0.3f, "a steep start climbs quickly");
        Assert.Equal(hop.Evaluate(0.25f), hop.Evaluate(0.75f), 5);

        var step = new AnimationCurve(new Keyframe(0f, 2f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        // An infinite outgoing tangent holds the first value right up to the next key, whose own
        // value applies from exactly its time.
        Assert.Equal(2f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));

        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(1f, 7f)).Evaluate(-5f));
    }

    [Fact]
    public void CurvesAndGradientsRoundTripThroughJsonAndKeysAreOrdered()
    {
        var curve = new AnimationCurve(new Keyframe(1f, 10f), new Keyframe(0f, 0f)); // out of order on purpose
        Assert.Equal(5f, curve.Evaluate(0.5f), 4);
        // The returned index is the key's place in time order: -1 comes before 0 and 1.
        Assert.Equal(0, curve.AddKey(-1f, 3f));
        var back = JsonRecord.FromJson<AnimationCurve>(JsonRecord.ToJson(curve));
        foreach (var t in new[] { -2f, -0.5f, 0.25f, 0.5f, 2f }) Assert.Equal(curve.Evaluate(t), back.Evaluate(t));

        var g = new Gradient(
            new[] { new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 0.5f) });
        var g2 = JsonRecord.FromJson<Gradient>(JsonRecord.ToJson(g));
        // Compares whole colours, so colour keys and alpha keys must both survive the trip.
        Assert.Equal(g.Evaluate(0.3f), g2.Evaluate(0.3f));
    }

    [Theory]
    // time, mode, r, b, a
    [InlineData(-1f, GradientMode.BLEND, 1f, 0f, 1f)]
    [InlineData(0.25f, GradientMode.BLEND, 0.75f, 0.25f, 0.5f)]
    [InlineData(0.75f, GradientMode.BLEND, 0.25f, 0.75f, 0f)]
    [InlineData(2f, GradientMode.BLEND, 0f, 1f, 0f)]
    [InlineData(0.25f, GradientMode.FIXED, 0f, 1f, 0f)]
    [InlineData(0f, GradientMode.FIXED, 1f, 0f, 1f)]
    public void GradientBlendsOrHoldsColourAndAlphaSeparately(float t, GradientMode mode, float r, float b, float a)
    {
        var g = new Gradient(
            new[] { new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 0.5f) }, mode);
        // Alpha keys end at 0.5 while colour keys run to 1, so at 0.75 colour still blends but
        // alpha holds 0. FIXED takes the next key at or after t: 0.25 is already blue with alpha
        // 0, and exactly 0 is still red.
        var c = g.Evaluate(t);
        Assert.Equal(r, c.r, 4);
        Assert.Equal(b, c.b, 4);
        Assert.Equal(a, c.a, 4);
        Assert.Equal(Color.White, new Gradient().Evaluate(0.4f));
    }
}
