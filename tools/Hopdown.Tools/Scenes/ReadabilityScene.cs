using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Player;
using Hopdown.Game.Presentation;
using Hopdown.Game.Progression;

namespace Hopdown.Tools.Scenes;

/// <summary>
/// "--readability --screenshot docs/contrast.png": for every world (and the hub) one picture
/// ("contrast-<world>.png") of its whole sky at once, its four bands from top to bottom, with the hopper, a spike and the
/// hopper hurt on a spike standing on the world's own tiles in front of each band, through the
/// game's camera angle and pixel look. The pictures land beside the screenshot path.
/// </summary>
public sealed class ReadabilityScene : Component
{
    public string m_prefix = "contrast-";
    private Camera? m_camera;
    private GameObject? m_backdrop;

    public static void Build()
    {
        HazardPrefabs.Register();
        var go = new GameObject("Readability");
        go.AddComponent<ReadabilityScene>();
    }

    protected override void Start() => StartCoroutine(Script());

    private IEnumerator Script()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        m_camera = cameraObject.AddComponent<Camera>();
        m_camera.OrthographicSize = 9f;
        m_camera.NearClipPlane = 0.1f;
        m_camera.FarClipPlane = 200f;
        cameraObject.Transform.Rotation = MathX.FromEuler(12f, -10f, 0f);
        cameraObject.Transform.Position = -cameraObject.Transform.Forward * GameScenes.CAMERA_DISTANCE;
        cameraObject.AddComponent<PostEffect>().Enabled = false;
        new GameObject("PixelLook").AddComponent<ApplyPostEffect>().m_material = PostEffect.CreateMaterial();
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.LINEAR;
        RenderSettings.FogStartDistance = 30f;
        RenderSettings.FogEndDistance = 70f;

        var skies = WorldLibrary.Load().All.Select(w => (w.Name, w)).ToList();
        var hub = new GameObject("House").AddComponent<HouseManager>();
        skies.Add(("Hub", hub.m_houseLook));
        foreach (var (name, world) in skies)
        {
            var root = Show(world, name == "Hub" ? HouseLayout.Shipped.Colour("floor") : (Color?)null);
            for (int i = 0; i < 3; i++) yield return null;
            Log.Info("readability: " + name);
            ScreenshotRequests.Request(m_prefix + name + ".png");
            yield return null;
            Destroy(root);
            yield return null;
        }
        Application.Quit();
    }

    /// <summary>One world's sky, with a row of figures in front of each band.</summary>
    private GameObject Show(WorldData world, Color? plainTiles)
    {
        if (m_backdrop != null) Destroy(m_backdrop);
        var bands = new[] { world.m_startColour, world.m_midColour, world.m_midLowerColour, world.m_endColour };
        m_backdrop = Backdrop.Create(m_camera!, bands).GameObject;
        m_camera!.BackgroundColor = bands[0];
        RenderSettings.FogColor = Color.Lerp(bands[0], bands[3], 0.5f);

        var root = new GameObject("Figures");
        string? template = world.m_groundObjects.FirstOrDefault(t => t != null)?.Name;
        var look = template != null ? TileArt.LookFor(template) : null;
        // The backdrop's bands sit at these heights of the view, top to bottom; the view spans ±9.
        float[] rows = { 7f, 3.3f, -3.3f, -7.5f };
        foreach (float y in rows)
        {
            for (int column = 0; column < 3; column++)
            {
                var at = new Vector3((column - 1) * 3f, y - 1f, 0f);
                var tile = new GameObject("Tile", root.Transform);
                tile.Transform.Position = at;
                tile.AddComponent<MeshFilter>().SharedMesh = look?.Top ?? TileArt.Block(plainTiles ?? Color.Gray);
                tile.AddComponent<MeshRenderer>().SharedMaterial = VoxelArt.WorldMaterial;
                // The template's origin is the tile's top face.
                var top = at + new Vector3(0f, 0.5f, 0f);
                if (column != 1) HazardPrefabs.Spikes.Instantiate(root.Transform).Transform.Position = top;
                if (column != 0)
                {
                    var player = VoxelArt.Spawn(PlayerPrefab.MODEL, root.Transform, "Player");
                    VoxelArt.AddOutline(player, PlayerPrefab.MODEL, PlayerPrefab.OUTLINE);
                    player.Transform.Position = top + new Vector3(0f, 0.5f, 0f);
                }
            }
        }
        return root;
    }
}
