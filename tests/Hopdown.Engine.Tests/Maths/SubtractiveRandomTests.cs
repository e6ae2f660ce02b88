/*
 * Pins SubtractiveRandom to exact sequences and to the rule for when a call consumes a sample.
 * That rule matters as much as the values: one extra or missing draw shifts everything generated
 * afterwards. The tests therefore follow edge-case calls with a normal draw or a look at
 * SampleCount.
 */
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.Tests.Maths;

public class SubtractiveRandomTests
{
    // Golden sequences: recorded runs and the daily challenge regenerate worlds from them.
    [Theory]
    [InlineData(18032017, 100, new[] { 13, 86, 27, 82, 34, 61 })]
    [InlineData(0, 8, new[] { 7, 2, 7, 1, 0, 4, 6, 5 })]
    public void SeedGivesGoldenSequence(int seed, int max, int[] expected)
    {
        var rng = new SubtractiveRandom(seed);
        // The expected array only sets how many draws are made; its values are not used until the
        // comparison.
        var got = expected.Select(_ => rng.Next(0, max)).ToArray();
        Assert.Equal(expected, got);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 0)]
    [InlineData(5, 6)]
    [InlineData(-3, -3)]
    public void RangeBelowTwoDrawsNothing(int min, int max)
    {
        var rng = new SubtractiveRandom(18032017);
        Assert.Equal(min, rng.Next(min, max));
        Assert.Equal(0, rng.SampleCount);
        Assert.Equal(13, rng.Next(0, 100)); // the sequence did not move
    }

    [Fact]
    public void SingleArgumentFormAlwaysDraws()
    {
        var rng = new SubtractiveRandom(18032017);
        // Only 0 is possible, yet a sample is spent, so the next draw is 86, the second golden
        // value, not 13.
        Assert.Equal(0, rng.Next(1));
        Assert.Equal(1, rng.SampleCount);
        Assert.Equal(86, rng.Next(0, 100));
    }

    [Fact]
    public void NegativeSeedMatchesItsMagnitudeAndMinValueSeeds()
    {
        var a = new SubtractiveRandom(-18032017);
        Assert.Equal(13, a.Next(0, 100));
        // int.MinValue has no positive counterpart in an int, so taking its magnitude naively
        // would overflow.
        var b = new SubtractiveRandom(int.MinValue);
        for (int i = 0; i < 200; i++)
        {
            int v = b.Next(-5, 5);
            Assert.InRange(v, -5, 4);
        }
    }

    [Fact]
    public void FullIntRangeStaysInBounds()
    {
        var rng = new SubtractiveRandom(7);
        for (int i = 0; i < 1000; i++)
        {
            // The width here is 2^32 - 1, too large for an int subtraction. Only the excluded top
            // needs checking, as no int lies below the minimum.
            int v = rng.Next(int.MinValue, int.MaxValue);
            Assert.True(v < int.MaxValue);
        }
    }

    [Fact]
    public void InvalidRangesThrow()
    {
        var rng = new SubtractiveRandom(1);
        // A reversed range throws, while an equal pair such as (0, 0) returns its minimum.
        Assert.Throws<ArgumentOutOfRangeException>(() => rng.Next(3, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => rng.Next(-1));
    }
}
