/*
 * Tests ExploreNodesParent, which searches in waves from a start tile, here the one at (2,0). The
 * search leaves its results on the generator and the tiles: m_closedNodes in the order tiles were
 * first explored, and for each tile a queue of the tiles that found it. Hand-drawn grids and tiles
 * with fixed link lists make both orders predictable. The last two tests cover a search without a
 * start tile and one that throws during a whole generation run.
 */
using Hopdown.Engine.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground;

namespace Hopdown.Game.Tests.World;

public class ReachabilityTests
{
    [Fact]
    public void WavesFixTheClosedOrderAndTheIncomingQueues()
    {
        using var host = new HeadlessHost();
        var gen = GridFixture.FromRows(
            "..#..",
            ".#.#.",
            "#...#",
            "..#..");
        gen.ExploreNodesParent();
        // Start (2,0); its wave finds both neighbours; then their outer neighbours; (2,3) is out of reach.
        Assert.Equal("2,0 1,1 3,1 0,2 4,2", GridFixture.Cells(gen.m_closedNodes));
        string From(int x, int y) => GridFixture.Cells(GridFixture.At(gen, x, y).m_nodeLinks!.m_fromNodes);
        // Links also lead back up, so the start tile is found by both of its neighbours, queued in
        // the order they were explored.
        Assert.Equal("1,1 3,1", From(2, 0));
        Assert.Equal("2,0 0,2", From(1, 1));
        Assert.Equal("2,0 4,2", From(3, 1));
        Assert.Equal("1,1", From(0, 2));
        // An unreached tile still has a link record; only its queue is empty.
        Assert.Equal("", From(2, 3));

        // A second search starts by clearing the links of the first.
        gen.ExploreNodesParent();
        // If the old links stayed, this queue would read "1,1 3,1 1,1 3,1".
        Assert.Equal("1,1 3,1", From(2, 0));
    }

    [Fact]
    public void ATileFoundWhileWaitingInItsWaveIsExploredAgain()
    {
        using var host = new HeadlessHost();
        var gen = GridFixture.FromRows(".....");
        ListedLinksTile Tile(int x) => GridFixture.Place(gen, new GameObject("L" + x).AddComponent<ListedLinksTile>(), x, 0);
        var (start, a, b) = (Tile(2), Tile(0), Tile(4));
        start.m_targets.AddRange(new GroundObject[] { a, b });
        a.m_targets.Add(b); // b waits later in the same wave
        b.m_targets.Add(a);

        // The start finds a and b, which wait in one wave. Exploring a finds b again before b's
        // turn, so b is queued for another wave. Exploring b finds a, which is already closed and
        // is not queued again.
        gen.ExploreNodesParent();
        // The closed set lists b once although it is explored twice.
        Assert.Equal("2,0 0,0 4,0", GridFixture.Cells(gen.m_closedNodes));
        Assert.Equal("2,0 0,0", GridFixture.Cells(b.m_nodeLinks!.m_fromNodes));
        Assert.Equal("2,0 4,0 4,0", GridFixture.Cells(a.m_nodeLinks!.m_fromNodes)); // b ran twice
        // Each of b's two runs adds its link to a, so repeated exploration shows up as duplicate
        // links.
        Assert.Equal("0,0 0,0", GridFixture.Cells(b.m_toLinks));
    }

    [Fact]
    public void NoStartTileLogsAndLeavesTheClosedSetEmpty()
    {
        using var host = new HeadlessHost();
        var gen = GridFixture.FromRows("#....", ".....");
        var errors = new List<string>();
        void Listen(string m, LogType t, string s) { if (t == LogType.Error) errors.Add(m); }
        Log.MessageReceived += Listen;
        try { gen.ExploreNodesParent(); }
        finally { Log.MessageReceived -= Listen; }
        // A missing start is reported through the log; the call returns normally instead of
        // throwing.
        Assert.Empty(gen.m_closedNodes);
        Assert.Contains(errors, e => e.StartsWith("Reachability search: no tile", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailingSearchFailsTheGenerationVisibly()
    {
        using var host = new HeadlessHost();
        var (gen, driver) = WorldFixtures.NewGenerator();
        gen.m_yieldPolicy = GenerationYieldPolicy.NEVER;
        gen.m_beforeSearchOnWorker = () => throw new InvalidOperationException("boom");
        string? reported = null;
        gen.m_generationFailedEvent += m => reported = m;
        var errors = new List<string>();
        void Listen(string m, LogType t, string s) { if (t >= LogType.Error) errors.Add(m); }
        Log.MessageReceived += Listen;
        try
        {
            driver.StartCoroutine(gen.GenerateArea(42, WorldFixtures.FixtureWorld()));
            Assert.True(WorldFixtures.RunUntil(host, () => gen.m_generationFailed));
            // A few more frames give any work left over from the failed run the chance to show up
            // before the checks.
            host.Frames(3);
        }
        finally { Log.MessageReceived -= Listen; }
        Assert.False(gen.m_finishedSpawning);
        Assert.Empty(gen.m_closedNodes);
        Assert.Contains("boom", reported);
        Assert.Contains(errors, e => e.Contains("boom", StringComparison.Ordinal));
        Assert.All(gen.m_grid.m_spawnedObjects, t => Assert.False(t.m_spawnedObj.Exists())); // nothing half-spawned
    }
}
