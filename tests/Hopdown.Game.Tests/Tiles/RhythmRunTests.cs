/*
 * Follows rhythm tiles through the systems around them. Their clocks are started by two routes, a
 * run's world going live and a designed level being put on the grid, and finishing a world must
 * drop them again. Both tests compare a clock before and after a few frames to see that it moves.
 * The last test generates a world and checks that chunk batching leaves the special tiles'
 * renderers alone.
 */
using Hopdown.Game.Ground.Tiles;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Tiles;

public class RhythmRunTests
{
    [Fact]
    public void ActivatingAWorldStartsItsClocksAndFinishingItDropsThem()
    {
        using var fx = new RunFixture();
        // Every world gets the tile, so the test holds whichever world the run picks.
        foreach (var w in fx.Library.m_worlds) w!.m_groundObjects.Add(TilePrefabs.Rhythm);
        fx.StartRunAndWaitForWorld();
        var clocks = RhythmManager.Instance!;
        Assert.True(clocks.m_updating);
        // Tiles subscribe as their chunks come into play around the player.
        Assert.True(fx.Until(() => clocks.m_clocks.Count == 1));
        float before = clocks.m_clocks[0].m_fixedDt;
        fx.Host.Frames(5);
        // Compares for a difference and not for an increase, because a clock wraps round at the
        // end of its period.
        Assert.NotEqual(before, clocks.m_clocks[0].m_fixedDt);

        fx.Run.FinishWorld();
        Assert.False(clocks.m_updating);
        Assert.Empty(clocks.m_clocks);
        // The next world's tiles subscribe again once it is live.
        Assert.True(fx.Until(() => clocks.m_updating && clocks.m_clocks.Count == 1));
    }
}

public class RhythmLevelTests
{
    [Fact]
    public void GriddingADesignedLevelStartsTheClocksOfItsRhythmTiles()
    {
        using var host = new Hopdown.Engine.Core.HeadlessHost();
        var run = new Hopdown.Engine.Core.GameObject("ChunkManager").AddComponent<Hopdown.Game.Core.ChunkManager>();
        run.Enabled = false;
        run.m_activePlayer = new Hopdown.Engine.Core.GameObject("Player").Transform;
        var level = new Hopdown.Engine.Core.GameObject("Level");
        var tile = TilePrefabs.Rhythm.Instantiate(level.Transform);
        // The tile joins its clock during this frame. Without it the manager would have no clock
        // to index below.
        host.Frame();
        var clocks = RhythmManager.Instance!;
        Assert.False(clocks.m_updating);
        run.AddSpawnedObjectsToGrid(level, null);
        Assert.True(clocks.m_updating);
        float before = clocks.m_clocks[0].m_fixedDt;
        host.Frames(3);
        Assert.NotEqual(before, clocks.m_clocks[0].m_fixedDt);
        Assert.Same(tile.GetComponent<RhythmGround>(), run.GetGroundObject(0, 0));
    }
}

public class SpecialTileBatchTests
{
    [Fact]
    public void FadingAndSwitchingTilesKeepTheirOwnRenderersThroughChunkBatching()
    {
        using var host = new Hopdown.Engine.Core.HeadlessHost();
        var world = Hopdown.Game.Tests.World.WorldFixtures.FixtureWorld();
        world.m_groundObjects.AddRange(new[] { TilePrefabs.Crumbling, TilePrefabs.Spectral, TilePrefabs.Rhythm });
        var gen = Hopdown.Game.Tests.World.WorldFixtures.Generate(host, world, 42,
            configure: g => g.m_batcher = new Hopdown.Game.Core.World.TriangleMeshBatcher(new Hopdown.Game.Presentation.TriangleMesh()));
        // Tiles are gathered from the grid and from the search's closed nodes, and Distinct drops
        // those found in both.
        var special = gen.m_grid.m_spawnedObjects.ToArray().Concat(gen.m_closedNodes)
            .Where(t => t is CrumblingGround or SpectralGround or RhythmGround).Distinct().ToList();
        // Assert.All passes on an empty list, so the generated world must first be shown to hold
        // such tiles.
        Assert.NotEmpty(special);
        Assert.All(special, t => Assert.NotNull(t.GetComponentInChildren<Hopdown.Engine.Rendering.MeshRenderer>(includeInactive: true)));
        // Plain tiles were merged into their chunk's batch.
        var plain = gen.m_closedNodes.First(t => t.GetType() == typeof(Hopdown.Game.Ground.GroundObject));
        Assert.Null(plain.GetComponent<Hopdown.Engine.Rendering.MeshRenderer>());
    }
}
