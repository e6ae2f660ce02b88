/*
 * Tests the weighted pick of RandomManager with a scripted random source, so that both the drawn
 * value and the range asked for are under control. A pick adds up the current weights, draws below
 * that total and finds the entry whose range holds the value. The picked entry then falls to its
 * used chance, while the others regrow towards their spawn chance. The tests also cover totals too
 * small to need a draw, negative weights, and keeping the shared definitions unchanged.
 */
using Hopdown.Engine.Core;
using Hopdown.Game.Core.World;

namespace Hopdown.Game.Tests.World;

public class SpawnTableTests
{
    /// <summary>Hands out scripted values and records every draw asked for.</summary>
    private sealed class FakeDraw(params int[] values) : IWorldRandom
    {
        private int m_next;
        public readonly List<(int min, int max)> Calls = new();

        public int GetRandomInt(int min, int max)
        {
            Calls.Add((min, max));
            // A draw beyond the scripted values runs off the array and throws, so a fake without
            // values also proves that no draw was made.
            return values[m_next++];
        }
    }

    private static readonly Prefab A = new("A", () => new GameObject("A"));
    private static readonly Prefab B = new("B", () => new GameObject("B"));
    private static readonly Prefab C = new("C", () => new GameObject("C"));

    private static RandomItem Item(Prefab? p, int spawn, int used = 0, int regrow = 10) =>
        new() { m_prefab = p, m_probability = new ProbabilityRegrowth { m_spawnChance = spawn, m_usedChance = used, m_regrowthAmount = regrow } };

    private static RandomManager Picker(FakeDraw draw, params RandomItem[] items)
    {
        var picker = new RandomManager();
        picker.Initialize(items.ToList(), draw);
        return picker;
    }

    // Two entries of weight 100: the first covers 0..100 (inclusive ranges), the second 101..199.
    [Theory]
    [InlineData(0, "A")]
    [InlineData(100, "A")]
    [InlineData(101, "B")]
    [InlineData(199, "B")]
    public void InclusiveRangesDecideThePick(int drawn, string expected)
    {
        var draw = new FakeDraw(drawn);
        var picked = Picker(draw, Item(A, 100), Item(B, 100)).GetPrefab();
        Assert.Equal(expected, picked!.Name);
        // The range is the sum of the weights. Because the ranges are inclusive, the first entry
        // owns 101 of the values and the second 99.
        Assert.Equal(new[] { (0, 200) }, draw.Calls);
    }

    [Fact]
    public void WeightsDropOnUseAndRegrowUpToTheirCap()
    {
        var draw = new FakeDraw(0, 50);
        var picker = Picker(draw, Item(A, 100), Item(B, 100));
        Assert.Same(A, picker.GetPrefab());
        // A falls to its used chance of 0. B would regrow to 110 but is held at its cap of 100.
        Assert.Equal(new[] { 0, 100 }, picker.m_items.Select(i => i.GetChance()));
        Assert.Same(B, picker.GetPrefab());
        // The second total is 0 + 100, and 50 lands on B. B drops to 0 while A regrows by 10.
        Assert.Equal(new[] { 10, 0 }, picker.m_items.Select(i => i.GetChance()));
        Assert.Equal((0, 100), draw.Calls[1]);
    }

    [Fact]
    public void SmallTotalsDrawNothingAndNegativeWeightsAreNeverPicked()
    {
        var none = new FakeDraw();
        Assert.Same(B, Picker(none, Item(A, 0), Item(B, 1)).GetPrefab());       // total 1: no draw
        Assert.Null(Picker(none, Item(A, 0), Item(B, 0)).GetPrefab());          // all zero: nothing
        Assert.Same(B, Picker(none, Item(A, -5), Item(B, 6)).GetPrefab());      // total 1 after the negative
        Assert.Empty(none.Calls);

        var zeros = Picker(none, Item(A, 0, 0), Item(B, 0, 0));
        zeros.GetPrefab();
        Assert.All(zeros.m_items, i => Assert.Equal(0, i.GetChance())); // nothing picked, nothing changed

        var draw = new FakeDraw(5);
        // The total is -50 + 0 + 60 = 10. The running sums are -50, -50 and 10, so a draw of 5 is
        // first covered at C.
        Assert.Same(C, Picker(draw, Item(A, -50), Item(B, 0), Item(C, 60)).GetPrefab());
        Assert.Equal((0, 10), draw.Calls.Single());
    }

    [Fact]
    public void AnEntryUsedAtFullWeightNeverChanges()
    {
        var draw = new FakeDraw(0, 0, 0);
        var picker = Picker(draw, Item(null, 200, used: 200, regrow: 0), Item(A, 50, regrow: 60));
        // Null here is the prefab of the picked entry, not a failed pick: an entry without a
        // prefab stands for spawning nothing.
        for (int i = 0; i < 3; i++) Assert.Null(picker.GetPrefab());
        // The first entry falls from 200 to 200, and A is already at its cap of 50, so its
        // regrowth of 60 adds nothing.
        Assert.Equal(new[] { 200, 50 }, picker.m_items.Select(i => i.GetChance()));
    }

    [Fact]
    public void PickersWorkOnCopiesOfTheDefinition()
    {
        var band = new List<RandomItem> { Item(A, 100), Item(B, 100) };
        // Gives the definition a current weight that differs from its spawn chance, to show which
        // of the two the picker starts from.
        band[0].m_probability.m_chance = 7;
        var picker = Picker(new FakeDraw(0), band.ToArray());
        Assert.Equal(100, picker.m_items[0].GetChance()); // loaded, not the definition's current value
        picker.GetPrefab();
        // Picking changed only the picker's copy, so one band can serve several pickers.
        Assert.Equal(7, band[0].m_probability.m_chance);
        Assert.NotSame(band[0], picker.m_items[0]);
    }
}
