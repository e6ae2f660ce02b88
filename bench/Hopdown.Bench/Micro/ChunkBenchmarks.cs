using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hopdown.Engine.Core;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core.World;
using Hopdown.Game.Presentation;

namespace Hopdown.Bench.Micro;

/// <summary>
/// Chunk batching: merging one chunk's tiles into its batch (a 10×140 grid of voxel tiles cut
/// into chunks of 10 rows), and rebuilding the active batch from the nine chunks about the player
/// in the largest shipped world as the game generated it (its own chunk batches), alternately
/// about two places, so every rebuild takes a different set of chunks.
/// </summary>
public class ChunkBatchBenchmarks
{
    private const int WIDTH = 10, HEIGHT = 140, CHUNK_ROWS = 10;
    private HeadlessHost? m_host;
    private List<(Mesh mesh, Material mat, Matrix4x4 m)>[] m_tiles = [];
    private WorldGenerator? m_gen;
    private readonly TriangleMesh m_active = new();
    private GameObject? m_holder;
    private int m_rebuilds;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        var material = new Material(Shader.Unlit, "Tiles");
        var stone = new Material(Shader.Unlit, "Stone");
        var grass = VoxelArt.TileMesh("Meadow/grass");
        var dirt = VoxelArt.TileMesh("Meadow/dirt");
        var wall = VoxelArt.TileMesh("Meadow/stone");
        m_tiles = new List<(Mesh, Material, Matrix4x4)>[HEIGHT / CHUNK_ROWS];
        for (int c = 0; c < m_tiles.Length; c++) m_tiles[c] = new();
        for (int y = 0; y < HEIGHT; y++)
            for (int x = 0; x < WIDTH; x++)
            {
                bool edge = x == 0 || x == WIDTH - 1;
                m_tiles[y / CHUNK_ROWS].Add((edge ? wall : y % 4 == 0 ? grass : dirt, edge ? stone : material, Matrix4x4.CreateTranslation(x - 4.5f, -y, 0)));
            }
        // The real world: the game scene's generator, templates and chunk batches.
        var run = Scenarios.GameScene.Boot(m_host, GenerationYieldPolicy.NEVER);
        run.GenerateArea(Scenarios.GameScene.Largest(run), 5);
        while (!run.m_finishedSpawning) { m_host.Frame(); Thread.Yield(); }
        m_gen = run.m_generator;
        m_holder = new GameObject("Active batch");
        Rebuild(Around(0));
        Rebuild(Around(1));
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    private TriangleMesh BuildChunk(int c)
    {
        var batch = new TriangleMesh();
        foreach (var (mesh, mat, m) in m_tiles[c]) batch.AddMesh(mesh, [mat], m);
        return batch;
    }

    /// <summary>The chunk cell a third (or two thirds) of the way down the world, in the middle column.</summary>
    private (int x, int y) Around(int which)
    {
        int cx = m_gen!.m_grid.m_maxWidth / WorldGenerator.CHUNK_SIZE_X / 2;
        int rows = m_gen.m_grid.m_height / WorldGenerator.CHUNK_SIZE_Y;
        return (cx, which == 0 ? rows / 3 : 2 * rows / 3);
    }

    private void Rebuild((int x, int y) around)
    {
        m_active.ClearSurfaceData();
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
                if (m_gen!.GetChunk(around.x + dx, around.y + dy)?.GetComponent<ChunkController>()?.GetBatchedMesh() is { } batch)
                    m_active.AddMesh(batch);
        m_active.AddMeshesToGameObject(m_holder!);
    }

    [Benchmark]
    public TriangleMesh MergeOneChunksTiles() => BuildChunk(7);

    [Benchmark]
    public void RebuildActiveBatch_NineChunks_ChunkChanged() => Rebuild(Around(m_rebuilds++ % 2));
}

/// <summary>
/// One physics step of chunk culling with the real batcher in the largest shipped world: the
/// player and two ghost runners tracked, the player falling a row per step through the whole
/// world (so it changes chunk every 13 steps and the batch is rebuilt each time).
/// </summary>
public class CullingBenchmarks
{
    private HeadlessHost? m_host;
    private WorldGenerator? m_gen;
    private ChunkCuller? m_culler;
    private Transform? m_player;
    private int m_row;

    [GlobalSetup]
    public void Setup()
    {
        // The game scene's own generator: real templates, real batcher.
        m_host = new HeadlessHost();
        var run = Scenarios.GameScene.Boot(m_host, GenerationYieldPolicy.NEVER);
        run.GenerateArea(Scenarios.GameScene.Largest(run), 5);
        while (!run.m_finishedSpawning) { m_host.Frame(); Thread.Yield(); }
        m_host.Frame();
        m_gen = run.m_generator;
        m_gen.m_worldChild!.GameObject.SetActive(true);
        m_culler = new ChunkCuller(m_gen);
        m_culler.OnWorldActivated();
        m_player = new GameObject("Player").Transform;
        var ghostA = new GameObject("GhostA").Transform;
        var ghostB = new GameObject("GhostB").Transform;
        m_culler.m_trackedTargets.AddRange(new Component[] { m_player, ghostA, ghostB });
        int w = m_gen.m_grid.m_maxWidth, h = m_gen.m_grid.m_height;
        ghostA.Position = m_gen.m_grid.CalculatePosition(w / 4, h / 3);
        ghostB.Position = m_gen.m_grid.CalculatePosition(3 * w / 4, 2 * h / 3);
        for (int i = 0; i < 2 * h; i++) FallOneRow(); // every chunk seen once: the pools are warm
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    private void FallOneRow()
    {
        m_row = (m_row + 1) % m_gen!.m_grid.m_height;
        m_player!.Position = m_gen.m_grid.CalculatePosition(m_gen.m_grid.m_maxWidth / 2, m_row);
        m_culler!.Step(m_player);
    }

    [Benchmark]
    public void CullingStep_PlayerFallingARowAStep() => FallOneRow();

    [Benchmark]
    public void CullingStep_PlayerStandingStill() => m_culler!.Step(m_player);
}
