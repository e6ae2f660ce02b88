/*
 * Checks that SeededRandom repeats exactly for a seed and keeps its ranges and unit shapes within
 * their bounds. The golden test ties the algorithm to recorded numbers, while the others draw many
 * values and test a property of them. Generators are stateful, so the number and order of draws
 * matter within a test.
 */
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.Tests.Maths;

public class SeededRandomTests
{
    [Fact]
    public void SameSeedSameSequenceAndDifferentSeedsDiffer()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        var c = new SeededRandom(43);
        // ToArray makes the draws once; a lazy query would pull fresh numbers from the generator
        // each time it was read.
        var sa = Enumerable.Range(0, 50).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 50).Select(_ => b.NextUInt()));
        Assert.NotEqual(sa, Enumerable.Range(0, 50).Select(_ => c.NextUInt()));
    }

    [Fact]
    public void GoldenSequenceIsStable()
    {
        // A change here changes every effect seeded from a recorded value: bump it knowingly.
        var r = new SeededRandom(12345);
        var draws = Enumerable.Range(0, 6).Select(_ => r.Range(0, 100)).ToArray();
        Assert.Equal(GoldenDraws, draws);
    }

    /// <summary>
    /// The order counts, as each draw advances the generator.
    /// </summary>
    private static readonly int[] GoldenDraws = { 39, 3, 83, 47, 68, 50 };

    [Theory]
    [InlineData(0, 8)]
    [InlineData(-3, 2)]
    [InlineData(5, 6)]
    public void IntRangeExcludesItsMaximumAndCoversTheRest(int min, int max)
    {
        var r = new SeededRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // With the bounds check above, a count equal to the width proves that each value came up:
        // -3 to 2 must yield the five values -3 to 1.
        Assert.Equal(max - min, seen.Count);
        // An empty or reversed range returns the minimum instead of throwing.
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(4, r.Range(4, 1));
    }

    [Fact]
    public void FloatRangeAndUnitShapesStayInBounds()
    {
        var r = new SeededRandom(9);
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(r.Range(25f, 40f), 25f, 40f);
            // The upper bound is the largest float below 1, so 1 itself is ruled out.
            Assert.InRange(r.NextFloat(), 0f, 0.99999994f);
            Assert.True(r.InsideUnitCircle().LengthSquared() <= 1f);
            Assert.True(r.InsideUnitSphere().LengthSquared() <= 1f);
        }
        Assert.Equal(3f, r.Range(3f, 3f));
    }
}
