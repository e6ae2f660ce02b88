using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Presentation;

namespace Hopdown.Bench;

/// <summary>
/// A 10×140-tile world of voxel tiles, cut into chunks of 10 rows. Measures: merging one
/// chunk's tiles into its batch; rebuilding the active batch from the nine chunks about the
/// player (empty the surfaces, merge nine chunk batches, write the meshes); and a full frame of
/// the render pipeline over the batched world (headless: sorting and submission, no GPU).
/// The reference is copying the same number of corners into plain arrays, the floor any rebuild
/// must pay.
/// </summary>
public sealed class RenderBatchBench : IBenchmark
{
    public string Name => "render-batch";

    private const int WIDTH = 10, HEIGHT = 140, CHUNK_ROWS = 10;

    public void Run()
    {
        using var host = new HeadlessHost();
        var material = new Material(Shader.Unlit, "Tiles");
        var stone = new Material(Shader.Unlit, "Stone");
        var grass = VoxelArt.TileMesh("Meadow/grass");
        var dirt = VoxelArt.TileMesh("Meadow/dirt");
        var wall = VoxelArt.TileMesh("Meadow/stone");

        // Every tile: a mesh, a material and a world matrix, as the generator leaves them.
        var tiles = new List<(Mesh mesh, Material mat, Matrix4x4 m)>[HEIGHT / CHUNK_ROWS];
        for (int c = 0; c < tiles.Length; c++) tiles[c] = new();
        for (int y = 0; y < HEIGHT; y++)
            for (int x = 0; x < WIDTH; x++)
            {
                bool edge = x == 0 || x == WIDTH - 1;
                var mesh = edge ? wall : y % 4 == 0 ? grass : dirt;
                tiles[y / CHUNK_ROWS].Add((mesh, edge ? stone : material, Matrix4x4.CreateTranslation(x - 4.5f, -y, 0)));
            }

        TriangleMesh BuildChunk(int c)
        {
            var batch = new TriangleMesh();
            foreach (var (mesh, mat, m) in tiles[c]) batch.AddMesh(mesh, [mat], m);
            return batch;
        }

        var chunks = Enumerable.Range(0, tiles.Length).Select(BuildChunk).ToArray();
        var holder = new GameObject("Active batch");
        var active = new TriangleMesh();
        void Rebuild(int around)
        {
            active.ClearSurfaceData();
            for (int c = Math.Max(0, around - 4); c <= Math.Min(chunks.Length - 1, around + 4); c++) active.AddMesh(chunks[c]);
            active.AddMeshesToGameObject(holder);
        }
        Rebuild(7);
        int triangles = active.m_surfaces.Sum(s => s.m_triangles.Count);
        int chunkTriangles = chunks[7].m_surfaces.Sum(s => s.m_triangles.Count);

        var (chunkSec, chunkBytes) = BenchRegistry.Measure(() => BuildChunk(7), 20);
        var (rebuildSec, rebuildBytes) = BenchRegistry.Measure(() => Rebuild(7), 10);

        // Reference: copy as many corners into flat arrays.
        int corners = triangles * 3;
        var src = new Vector3[corners];
        var dst = new Vector3[corners];
        var (copySec, _) = BenchRegistry.Measure(() => { Array.Copy(src, dst, corners); Array.Copy(src, dst, corners); Array.Copy(src, dst, corners); }, 50);

        // The whole world on screen as separate chunk meshes, drawn through the pipeline.
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 80f;
        camera.Transform.Position = new Vector3(0, -70, -30);
        for (int c = 0; c < chunks.Length; c++) chunks[c].AddMeshesToGameObject(new GameObject("Chunk " + c));
        host.Frame();
        var (frameSec, frameBytes) = BenchRegistry.Measure(host.Frame, 50);

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "world {0}x{1} tiles, chunks of {2} rows; one chunk {3} triangles, active batch (9 chunks) {4} triangles",
            WIDTH, HEIGHT, CHUNK_ROWS, chunkTriangles, triangles));
        Console.WriteLine(string.Format(inv, "merge one chunk's tiles:      {0,8:F3} ms  {1,10:N0} bytes", chunkSec * 1e3, chunkBytes));
        Console.WriteLine(string.Format(inv, "rebuild the active batch:     {0,8:F3} ms  {1,10:N0} bytes  ({2:F1}x copying its corners)", rebuildSec * 1e3, rebuildBytes, rebuildSec / copySec));
        Console.WriteLine(string.Format(inv, "pipeline frame, whole world:  {0,8:F3} ms  {1,10:N0} bytes  ({2} draws)", frameSec * 1e3, frameBytes, RenderPipeline.LastFrameDrawCount));
    }
}
