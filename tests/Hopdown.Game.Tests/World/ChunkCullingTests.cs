/*
 * Checks which world chunks are shown around tracked actors, when the drawn batch is rebuilt, how
 * tiles are merged into chunk meshes, and how a queued rattle is used up. The culling tests mostly
 * step a ChunkCuller by hand against a batcher that only counts, so rebuilds can be seen without
 * geometry. Where generation, culling and batching must work together, a ChunkManager is driven by
 * host frames instead. In those tests a world has to finish spawning before the playing flag is
 * set and the player is placed, and a further frame then builds the batch.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Tests.World;

public class ChunkCullingTests
{
    /// <summary>
    /// Stands in for the real batcher and records calls in place of merging. ClearSurfaceData
    /// counts as the start of a rebuild and empties Added, so Added describes the latest rebuild
    /// alone while Rebuilds keeps growing.
    /// </summary>
    private sealed class CountingBatcher : IChunkBatcher
    {
        public int Rebuilds;
        public readonly List<TriangleMesh?> Added = new();
        public void ClearActive() { }
        public TriangleMesh CreateBatch() => new();
        public void Merge(TriangleMesh batch, GameObject child) { }
        public void ClearSurfaceData() { Rebuilds++; Added.Clear(); }
        public void AddMesh(TriangleMesh? batch) => Added.Add(batch);
        public void AddMeshesToGameObject(Transform root) { }
    }

    /// <summary>
    /// The rows sit on both sides of chunk borders: x 7 and 8 part columns 0 and 1, y 12 and 13
    /// part rows 0 and 1. The pair (23, 38) is the last tile of chunk (2, 2), since 23 / 8 and 38 /
    /// 13 both round down to 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(7, 12, 0, 0)]
    [InlineData(8, 13, 1, 1)]
    [InlineData(23, 38, 2, 2)]
    [InlineData(24, 39, 3, 3)]
    public void TilesMapToChunksOfEightByThirteen(int x, int y, int cx, int cy)
    {
        ChunkManager.NodeToChunkGrid(x, y, out int gx, out int gy);
        Assert.Equal((cx, cy), (gx, gy));
    }

    /// <summary>
    /// Builds a 40 by 80 world, five chunk columns wide, so that nine chunks cannot cover it and
    /// some must stay hidden. The counting batcher is put in through the configure callback, and
    /// the culler learns of the world through OnWorldActivated before any step.
    /// </summary>
    private static (WorldGenerator gen, ChunkCuller culler, CountingBatcher batcher, GameObject player) Setup(HeadlessHost host)
    {
        var world = WorldFixtures.FixtureWorld();
        world.m_width = 40;
        world.m_height = 80;
        var batcher = new CountingBatcher();
        var gen = WorldFixtures.Generate(host, world, 5, configure: g => g.m_batcher = batcher);
        var culler = new ChunkCuller(gen);
        culler.OnWorldActivated();
        var player = new GameObject("Player");
        culler.m_trackedTargets.Add(player.Transform);
        return (gen, culler, batcher, player);
    }

    private static void PutAt(WorldGenerator gen, GameObject actor, int x, int y) => actor.Transform.Position = gen.m_grid.CalculatePosition(x, y);

    private static string Chunks(IEnumerable<ChunkController> chunks) => string.Join(" ", chunks.Select(c => c.GameObject.Name));

    [Fact]
    public void ThePlayersNineChunksAreShownAndBatchedThreeRowsEarly()
    {
        using var host = new HeadlessHost();
        var (gen, culler, batcher, player) = Setup(host);
        PutAt(gen, player, 20, 22); // row 22 + 3 = 25: still chunk row 1
        culler.Step(player.Transform);
        Assert.Equal((2, 1), (culler.m_playerChunkX, culler.m_playerChunkY));
        PutAt(gen, player, 20, 23); // three rows above the boundary at 26 counts as chunk row 2
        culler.Step(player.Transform);
        Assert.Equal((2, 2), (culler.m_playerChunkX, culler.m_playerChunkY));

        // The names are joined in order, so the order is checked too: the player's chunk with its
        // left and right neighbours, then chunk row 1 with its middle first, then chunk row 3 with
        // its middle last. Cells that hold no chunk drop out.
        var expected = new[] { (2, 2), (1, 2), (3, 2), (2, 1), (1, 1), (3, 1), (1, 3), (3, 3), (2, 3) }
            .Select(c => gen.GetChunk(c.Item1, c.Item2)).Where(c => c != null).Select(c => c!.Name);
        Assert.Equal(string.Join(" ", expected), Chunks(culler.m_activeChunks));
        // Two steps have run, but Added holds only what the last rebuild put in, so the counts can
        // be compared directly.
        Assert.Equal(culler.m_playerChunks.Count, batcher.Added.Count);
        // Checks both directions: chunks in the active set are switched on, and the others are
        // switched off.
        Assert.All(gen.m_chunkList, c => Assert.Equal(culler.m_activeChunks.Contains(c), c.GameObject.ActiveSelf));
    }

    [Fact]
    public void NoChangeMeansNoShowOrHideAndNoRebuild()
    {
        using var host = new HeadlessHost();
        var (gen, culler, batcher, player) = Setup(host);
        PutAt(gen, player, 20, 30);
        culler.Step(player.Transform);
        // Taken after the first step, which has to build, so that a rebuild in the second step
        // would show as a difference.
        int rebuilds = batcher.Rebuilds;
        var shown = culler.m_activeChunks.First();
        shown.GameObject.SetActive(false); // behind the culler's back
        culler.Step(player.Transform);
        Assert.False(shown.GameObject.ActiveSelf); // the set did not change: nothing was shown again
        Assert.Equal(rebuilds, batcher.Rebuilds);
    }

    [Fact]
    public void OtherActorsKeepFourChunksAndLeaveTheBatchAlone()
    {
        using var host = new HeadlessHost();
        var (gen, culler, batcher, player) = Setup(host);
        var ghost = new GameObject("Ghost");
        culler.m_trackedTargets.Add(ghost.Transform);
        PutAt(gen, player, 4, 2);
        // Tile (36, 70) lies in chunk (4, 5), as 36 / 8 gives 4 and 70 / 13 gives 5. The player's
        // chunk is (0, 0), so the ghost's chunk can be active only because of the ghost.
        PutAt(gen, ghost, 36, 70);
        culler.Step(player.Transform);
        var ghostChunk = gen.GetChunk(4, 5)!.GetComponent<ChunkController>()!;
        Assert.Contains(ghostChunk, culler.m_activeChunks);
        Assert.DoesNotContain(ghostChunk.GetBatchedMesh(), batcher.Added);

        EngineObject.Destroy(ghost);
        // A frame passes between the destroy and the next step. After that step the target list
        // must hold the player alone, and the chunk that only the ghost kept active must be
        // hidden.
        host.Frame();
        culler.Step(player.Transform);
        Assert.Single(culler.m_trackedTargets);
        Assert.DoesNotContain(ghostChunk, culler.m_activeChunks);
        Assert.False(ghostChunk.GameObject.ActiveSelf);
    }

    [Fact]
    public void CullingOffShowsTheWholeWorldOnceThenCullsAgain()
    {
        using var host = new HeadlessHost();
        var (gen, culler, batcher, player) = Setup(host);
        PutAt(gen, player, 20, 30);
        gen.m_cullUnusedChunks = false;
        culler.Step(player.Transform);
        Assert.All(gen.m_chunkList, c => Assert.True(c.GameObject.ActiveSelf));
        // With culling off the batch takes one entry for each chunk in the world, not just those
        // about the player.
        Assert.Equal(gen.m_chunkList.Count, batcher.Added.Count);
        int rebuilds = batcher.Rebuilds;
        culler.Step(player.Transform);
        Assert.Equal(rebuilds, batcher.Rebuilds); // once per world

        gen.m_cullUnusedChunks = true;
        culler.Step(player.Transform);
        // One step is enough to hide chunks again, with no new call to OnWorldActivated.
        Assert.Contains(gen.m_chunkList, c => !c.GameObject.ActiveSelf);
    }

    [Fact]
    public void ANewWorldInTheSameChunkIsBatchedAfterCleanup()
    {
        using var host = new HeadlessHost();
        var manager = new GameObject("ChunkManager").AddComponent<ChunkManager>();
        manager.m_worldChild = new GameObject("World");
        var player = new GameObject("Player");
        manager.m_activePlayer = player.Transform;
        manager.m_trackedTargets.Add(player.Transform);
        var batcher = new CountingBatcher();
        manager.m_generator.m_batcher = batcher;
        manager.m_generator.m_yieldPolicy = GenerationYieldPolicy.NEVER;

        void Generate(int seed)
        {
            manager.GenerateArea(WorldFixtures.FixtureWorld(), seed);
            Assert.True(WorldFixtures.RunUntil(host, () => manager.m_finishedSpawning));
            host.Frame();
        }
        Generate(1);
        // Tile (12, 5) is in chunk (1, 0), and the three rows of lead give row 8, still chunk row
        // 0. The player is not moved again, so a culler that compared only chunk cells would see
        // no change when the second world arrives.
        player.Transform.Position = manager.CalculatePosition(12, 5);
        manager.m_isPlaying = true;
        host.Frame();
        int rebuilds = batcher.Rebuilds;
        Assert.True(rebuilds > 0);
        Generate(2); // same chunk cell, new world: its batch must be built
        host.Frame();
        Assert.True(batcher.Rebuilds > rebuilds);
        // A rebuild empties Added first, so a mesh found here was added for the second world.
        Assert.Contains(batcher.Added, b => b != null);
    }
}

public class ChunkBatchingTests
{
    [Fact]
    public void ChunksAreMergedOnceAndThePlayersSurroundingsDrawnAsOneBatch()
    {
        using var host = new HeadlessHost();
        var manager = new GameObject("ChunkManager").AddComponent<ChunkManager>();
        manager.m_worldChild = new GameObject("World");
        var player = new GameObject("Player");
        manager.m_activePlayer = player.Transform;
        manager.m_trackedTargets.Add(player.Transform);
        manager.m_generator.m_yieldPolicy = GenerationYieldPolicy.NEVER;
        var world = WorldFixtures.FixtureWorld();
        world.m_groundObjects[0] = TemplateRegistry.PlainTile("BatchedTile", Color.Green); // a tile that draws
        // The first three ground slots share one drawing template, so a pick among them gives a
        // tile with something to merge.
        world.m_groundObjects[1] = world.m_groundObjects[0];
        world.m_groundObjects[2] = world.m_groundObjects[0];
        manager.GenerateArea(world, 42);
        Assert.True(WorldFixtures.RunUntil(host, () => manager.m_finishedSpawning));
        host.Frame();

        // Chunks without children have nothing to merge and are passed over.
        foreach (var chunk in manager.m_chunkList.Where(c => c.Transform.ChildCount > 0))
        {
            Assert.NotNull(chunk.GetBatchedMesh());
            Assert.NotEmpty(chunk.GetBatchedMesh()!.m_surfaces);
            // Merged tiles and their children keep their logic but lose their own renderers.
            Assert.Empty(chunk.GameObject.GetComponentsInChildren<Hopdown.Engine.Rendering.MeshRenderer>(true));
        }
        // Merging takes away the renderers only: the good tiles must still have their colliders,
        // or actors would fall through ground that is drawn.
        Assert.All(manager.m_generator.m_closedNodes, t => Assert.NotNull(t.GetComponent<Hopdown.Engine.Physics.BoxCollider2D>()));

        manager.ResetChunksForActivation();
        manager.m_worldChild.SetActive(true);
        manager.m_isPlaying = true;
        player.Transform.Position = manager.CalculatePosition(12, 3);
        host.Frame();
        Assert.NotEmpty(manager.m_activeMesh.m_surfaces);
        // A surface may exist with no triangles in it, so a non-empty surface list alone would not
        // prove that anything is drawn.
        Assert.Contains(manager.m_activeMesh.m_surfaces, s => s.m_triangles.Count > 0);
        Assert.NotNull(manager.m_worldChild.Transform.Find(TriangleMesh.ROOT_NAME));
    }

    /// <summary>
    /// Tells whether a mesh draws something in a cell, by the midpoint of each triangle's three
    /// corners. For a cell at x = 3 the midpoint must lie strictly between 2.5 and 3.5, and
    /// likewise in y; depth is ignored.
    /// </summary>
    private static bool AnyTriangleIn(TriangleMesh mesh, System.Numerics.Vector3 cell) =>
        mesh.m_surfaces.Any(s => s.m_triangles.Any(t =>
        {
            var mid = (t.m_verts[0].m_pos + t.m_verts[1].m_pos + t.m_verts[2].m_pos) / 3f;
            return MathF.Abs(mid.X - cell.X) < 0.5f && MathF.Abs(mid.Y - cell.Y) < 0.5f;
        }));

    [Fact]
    public void ASmashedTileLeavesItsChunksBatchAndTheDrawnBatchButItsNeighboursStay()
    {
        using var host = new HeadlessHost();
        var manager = new GameObject("ChunkManager").AddComponent<ChunkManager>();
        manager.m_worldChild = new GameObject("World");
        var player = new GameObject("Player");
        manager.m_activePlayer = player.Transform;
        manager.m_trackedTargets.Add(player.Transform);
        manager.m_generator.m_yieldPolicy = GenerationYieldPolicy.NEVER;
        var world = WorldFixtures.FixtureWorld();
        world.m_groundObjects[0] = TemplateRegistry.PlainTile("BatchedTile", Color.Green);
        world.m_groundObjects[1] = world.m_groundObjects[0];
        world.m_groundObjects[2] = world.m_groundObjects[0];
        manager.GenerateArea(world, 42);
        Assert.True(WorldFixtures.RunUntil(host, () => manager.m_finishedSpawning));
        manager.ResetChunksForActivation();
        manager.m_worldChild.SetActive(true);
        manager.m_isPlaying = true;
        player.Transform.Position = manager.CalculatePosition(12, 3);
        host.Frame();

        // Two drawn tiles about the player: one is smashed, the other must stay.
        var tiles = manager.m_generator.m_grid;
        var drawn = new List<(int x, int y)>();
        // The player at (12, 3) is in chunk column 1, so columns 0 to 23 are just the chunk
        // columns 0 to 2 around it. Rows 0 to 19 fall in chunk rows 0 and 1.
        for (int iy = 0; iy < 20; iy++)
            for (int ix = 0; ix < 24; ix++)
                if (tiles.GetGroundObject(ix, iy) != null && AnyTriangleIn(manager.m_activeMesh, manager.CalculatePosition(ix, iy))) drawn.Add((ix, iy));
        // With two or more entries, Count / 2 is at least 1, so the smashed tile is never
        // drawn[0], which serves as the one that must stay. That tile need not be adjacent.
        Assert.True(drawn.Count >= 2);
        var (x, y) = drawn[drawn.Count / 2];
        var cell = manager.CalculatePosition(x, y);
        var neighbour = manager.CalculatePosition(drawn[0].x, drawn[0].y);
        // The reference is taken before the smash, because afterwards the grid returns null for
        // this cell.
        var tile = tiles.GetGroundObject(x, y)!;

        manager.DestroyChunk(x, y, true); // what the spiky boss does to a tile it smashes
        host.Frame();

        Assert.False(tile.Exists());
        Assert.Null(manager.GetGroundObject(x, y));
        Assert.False(AnyTriangleIn(manager.m_activeMesh, cell));
        Assert.True(AnyTriangleIn(manager.m_activeMesh, neighbour));
        // The chunk's own batch lost it too, so a later rebuild does not bring it back.
        ChunkManager.NodeToChunkGrid(x, y, out int cx, out int cy);
        Assert.False(AnyTriangleIn(manager.GetChunk(cx, cy)!.GetComponent<ChunkController>()!.GetBatchedMesh()!, cell));
    }
}

public class CoinRattleTests
{
    private sealed class Rattler : Component, IRattleable
    {
        public int Count;
        public void Rattle() => Count++;
    }

    [Fact]
    public void AQueuedRattleShakesCoinsAboutThePlayerOnce()
    {
        using var host = new HeadlessHost();
        var gen = WorldFixtures.Generate(host, WorldFixtures.FixtureWorld(), 5);
        var culler = new ChunkCuller(gen);
        var player = new GameObject("Player");
        culler.m_trackedTargets.Add(player.Transform);
        var near = gen.GetChunk(1, 0)!.Transform.GetChild(0).GameObject.AddComponent<Rattler>();
        // The player's tile (12, 1) is in chunk (1, 0). This chunk is four chunk rows further on,
        // outside the nine around the player, so its rattler must stay at zero.
        var far = gen.GetChunk(1, 4)!.Transform.GetChild(0).GameObject.AddComponent<Rattler>();
        player.Transform.Position = gen.m_grid.CalculatePosition(12, 1);

        culler.m_cuedRattle = true;
        culler.Step(player.Transform);
        // The second step must find the cue already used up; otherwise the near count would be 2.
        culler.Step(player.Transform);
        Assert.Equal((1, 0), (near.Count, far.Count));
        Assert.False(culler.m_cuedRattle);

        // Nowhere near any chunk: consumed without effect.
        player.Transform.Position = gen.m_grid.CalculatePosition(500, -400);
        culler.m_cuedRattle = true;
        culler.Step(player.Transform);
        Assert.False(culler.m_cuedRattle);
        Assert.Equal(1, near.Count);
    }
}
