/*
 * Checks the walk GetPath takes over linked tiles, first on hand-drawn grids with a seeded random
 * source, then on a generated world. A path holds the start tile plus one tile for each requested
 * step. A null start gives null, while a walk that cannot be completed gives an empty list, so
 * callers have to tell the two apart.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;

namespace Hopdown.Game.Tests.World;

public class RandomPathTests
{
    [Fact]
    public void LandingTilesWithChildrenAreRefusedFirstAndSpikesAlways()
    {
        using var host = new HeadlessHost();
        var gen = GridFixture.FromRows(
            "..#..",
            ".#.#.");
        gen.m_random = new SubtractiveRandom(1);
        var start = GridFixture.At(gen, 2, 0);
        Assert.Equal("2,0", GridFixture.Cells(gen.GetPath(start, 0)!));
        Assert.Null(gen.GetPath(null, 3));

        // Coins on both landings: the first side refuses its coin, the second side takes one.
        GridFixture.At(gen, 1, 1).SpawnChild(WorldFixtures.Coin);
        GridFixture.At(gen, 3, 1).SpawnChild(WorldFixtures.Coin);
        var path = gen.GetPath(start, 1)!;
        Assert.Equal(2, path.Count);
        Assert.Same(start, path[0]);

        // Spikes are refused on both sides: no path at all.
        var spiked = GridFixture.FromRows("..#..", ".#.#.");
        spiked.m_random = new SubtractiveRandom(1);
        GridFixture.At(spiked, 1, 1).SpawnChild(WorldFixtures.Spikes);
        GridFixture.At(spiked, 3, 1).SpawnChild(WorldFixtures.Spikes);
        // Empty rather than just the start tile: a walk that cannot finish its steps hands back
        // nothing.
        Assert.Empty(spiked.GetPath(GridFixture.At(spiked, 2, 0), 1)!);
    }

    [Fact]
    public void PathsStepOneColumnDownAndNeverRevisitATile()
    {
        using var host = new HeadlessHost();
        var gen = WorldFixtures.Generate(host, WorldFixtures.FixtureWorld(), 42);
        int found = 0;
        foreach (var start in gen.m_closedNodes.Take(40).ToArray())
        {
            var path = gen.GetPath(start, 4)!;
            if (path.Count == 0) continue;
            found++;
            // Four steps plus the start tile make five entries.
            Assert.Equal(5, path.Count);
            Assert.Equal(path.Count, path.Distinct().Count());
            for (int i = 1; i < path.Count; i++) Assert.Equal(1, Math.Abs(path[i].m_indexX - path[i - 1].m_indexX));
        }
        // Starts without a full path are skipped above, so this keeps the test from passing with
        // nothing checked.
        Assert.True(found > 0);
    }
}
