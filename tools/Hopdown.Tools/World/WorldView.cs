using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Presentation;

namespace Hopdown.Tools.World;

/// <summary>
/// "--world NAME --voxel": one generated world drawn through the render model, the way a run
/// sees it: chunks batched into triangle meshes, culled around a stand-in player on the start
/// tile, with the world's backdrop and fog. The player steps down the world's reachable tiles
/// so culling and batch rebuilds show.
/// </summary>
public static class WorldView
{
    /// <param name="zoom">The camera's half height in tiles.</param>
    /// <param name="stepFrames">Frames the stand-in player stays on each tile.</param>
    public static void Build(WorldLibrary library, WorldData world, int? seed, bool small, int zoom = 10, int stepFrames = 20)
    {

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = zoom;
        camera.BackgroundColor = world.m_startColour;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 200f;
        cameraObject.Transform.Rotation = MathX.FromEuler(14f, -12f, 0f);
        Backdrop.Create(camera, new[] { world.m_startColour, world.m_midColour, world.m_midLowerColour, world.m_endColour });
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.LINEAR;
        RenderSettings.FogColor = world.m_fogColour;
        RenderSettings.FogStartDistance = 28f;
        RenderSettings.FogEndDistance = 62f;

        var root = new GameObject("World");
        var manager = new GameObject("ChunkManager").AddComponent<ChunkManager>();
        manager.m_worldChild = root;
        manager.m_smallWorld = small;
        manager.m_worlds.AddRange(library.m_worlds);
        manager.m_specialWorlds.AddRange(library.m_specialWorlds);
        manager.LoadWorldInfo();
        var player = VoxelArt.Spawn("player", null, "Player");
        manager.m_activePlayer = player.Transform;
        manager.m_trackedTargets.Add(player.Transform);
        if (seed is { } s) manager.GenerateArea(world, s);
        else manager.GenerateArea(world);
        var walker = player.AddComponent<WorldViewWalker>();
        walker.m_manager = manager;
        walker.m_camera = cameraObject.Transform;
        walker.m_stepFrames = stepFrames;
    }
}

/// <summary>Shows the world once it is spawned, then walks the player down its reachable tiles.</summary>
public sealed class WorldViewWalker : Component
{
    public ChunkManager? m_manager;
    public Transform? m_camera;
    public int m_stepFrames = 20;
    private GroundObject[]? m_path;
    private int m_frames;
    private int m_index;

    protected override void Update()
    {
        var manager = m_manager!;
        if (m_path == null)
        {
            if (!manager.m_finishedSpawning) return;
            manager.ResetChunksForActivation();
            manager.m_worldChild!.SetActive(true);
            manager.m_isPlaying = true;
            // Top to bottom, the way a falling player meets them.
            m_path = manager.m_closedNodes.OrderBy(t => t.m_indexY).ThenBy(t => t.m_indexX).ToArray();
            Log.Info($"world view: {manager.m_currentWorld?.Name} seed {manager.m_seed}, {manager.m_chunkList.Count} chunks, {m_path.Length} reachable tiles");
        }
        if (m_path.Length == 0) return;
        if (++m_frames % Math.Max(1, m_stepFrames) == 0) m_index = Math.Min(m_index + 1, m_path.Length - 1);
        var tile = m_path[m_index];
        Transform.Position = tile.Transform.Position + new Vector3(0f, 1f, 0f);
        if (m_camera != null)
            m_camera.Position = Transform.Position + new Vector3(0f, -2f, 0f) - m_camera.Forward * 30f;
    }
}
