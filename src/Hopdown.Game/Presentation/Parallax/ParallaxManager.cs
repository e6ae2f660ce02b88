using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Presentation.Cameras;

namespace Hopdown.Game.Presentation.Parallax;

/// <summary>The root of one kind of background layer and how strongly it follows the camera.</summary>
public sealed class ParallaxLayerController
{
    public float m_parallaxStrength = 2f;
    public GameObject? m_gameObject;
}

/// <summary>The wall that shows the hats a world was beaten with; the run manager hangs its pieces under it.</summary>
public interface IWallController
{
    Transform Transform { get; }

    /// <summary>Dresses the wall for a world: its shelf shows the hats the world was beaten with.</summary>
    void Initialize(WorldInfo? worldInfo);
}

/// <summary>
/// The background behind the tile grid: each world's layers of distant objects, spawned when the
/// world is activated and moved once a frame by the camera, each kind by its own share of the
/// camera's motion (1 stays fixed on screen, 0 fixed in the world).
/// </summary>
public sealed class ParallaxManager : MonoSingleton<ParallaxManager>
{
    /// <summary>Extra depth of a puzzle level's layers, along the camera's view.</summary>
    public const float PUZZLE_LAYER_DEPTH = 20f;

    public readonly Dictionary<ParallaxType, ParallaxLayerController> m_parallaxLayers = new();
    public IWallController? m_wallController;
    public Vector3 m_cameraPos;
    public ChunkManager? m_chunkManager;
    public bool m_started;
    /// <summary>Placement is only looks, but a fixed sequence keeps a world's background the same on every visit.</summary>
    public int m_seed = 1;

    private SeededRandom m_random = new(1);
    // Roots in the order they were made, so the per-frame walk never follows a hash order.
    private readonly List<ParallaxLayerController> m_order = new();

    protected override void Start() => StartManager();

    private void StartManager()
    {
        if (m_started) return;
        m_started = true;
        m_chunkManager = ChunkManager.exists ? ChunkManager.Instance : null;
        // The lowest tier draws no fog (and builds only the walls, see Initialize).
        RenderSettings.Fog = Graphics.Tier > 0;
    }

    /// <summary>Replaces the background with the given layers.</summary>
    public void Initialize(IReadOnlyList<ParallaxLayer>? parallaxLayers)
    {
        StartManager();
        if (!m_chunkManager.Exists()) m_chunkManager = ChunkManager.exists ? ChunkManager.Instance : null;
        var offset = m_chunkManager?.GetParallaxOffset() ?? Vector3.Zero;
        m_random = new SeededRandom(m_seed);
        m_wallController = null;

        // Old objects go; the roots stay, so a kind the new world lacks keeps an empty root.
        foreach (var controller in m_order)
        {
            if (!controller.m_gameObject.Exists()) continue;
            var root = controller.m_gameObject!.Transform;
            for (int i = root.ChildCount - 1; i >= 0; i--)
            {
                var child = root.GetChild(i).GameObject;
                child.Transform.SetParent(null);
                Destroy(child);
            }
            root.Position = Vector3.Zero;
        }

        if (parallaxLayers != null)
        {
            foreach (var layer in parallaxLayers)
            {
                if (layer == null || layer.m_parallaxType != ParallaxType.WALL && Graphics.Tier == 0) continue;
                Place(layer, offset);
                if (layer.m_parallaxType == ParallaxType.WALL)
                    m_wallController = GetRoot(ParallaxType.WALL)?.GetComponentInChildren<IWallController>(true);
            }
        }
        m_cameraPos = GetCameraPosition();
    }

    private void Place(ParallaxLayer layer, Vector3 offset)
    {
        int templates = layer.m_objectRefs?.Count ?? 0;
        for (int n = 0; n < layer.m_spawnCount; n++)
        {
            // An empty list places nothing rather than failing; a missing entry skips one placement.
            if (templates == 0) return;
            var template = layer.m_objectRefs![m_random.Range(0, templates)];
            if (template == null) continue;
            var instance = template.Instantiate();
            var root = GetOrCreateRoot(layer);
            instance.Transform.SetParent(root.Transform, false);
            var min = layer.m_spawnBounds.Min;
            var max = layer.m_spawnBounds.Max;
            instance.Transform.LocalPosition = new Vector3(
                m_random.Range(min.X, max.X), m_random.Range(min.Y, max.Y), m_random.Range(min.Z, max.Z)) + offset;
            if (layer.m_randomRotation)
            {
                var r = layer.m_randomRotRange;
                instance.Transform.LocalRotation = MathX.FromEuler(m_random.Range(r.X, r.Y), m_random.Range(r.X, r.Y), m_random.Range(r.X, r.Y));
            }
        }
    }

    private GameObject GetOrCreateRoot(ParallaxLayer layer)
    {
        if (m_parallaxLayers.TryGetValue(layer.m_parallaxType, out var controller) && controller.m_gameObject.Exists())
        {
            // The last layer of a kind decides how the kind's root moves.
            controller.m_parallaxStrength = layer.m_parallaxStrength;
            return controller.m_gameObject!;
        }
        var root = new GameObject("Layer_" + layer.m_parallaxType, Transform);
        controller = new ParallaxLayerController { m_parallaxStrength = layer.m_parallaxStrength, m_gameObject = root };
        if (m_parallaxLayers.TryGetValue(layer.m_parallaxType, out var stale)) m_order.Remove(stale);
        m_parallaxLayers[layer.m_parallaxType] = controller;
        m_order.Add(controller);
        return root;
    }

    /// <summary>
    /// Merges the wall layer's drawn pieces into one batch per material under its root, in the
    /// root's own space so the layer still moves as one. Nothing is merged without a wall root.
    /// </summary>
    public TriangleMesh? CreateStaticBatch()
    {
        if (GetRoot(ParallaxType.WALL) is not { } root) return null;
        var batch = new TriangleMesh();
        foreach (var child in root.Transform.Children.ToList())
            if (child.Exists()) AddShown(batch, child.GameObject, Matrix4x4.Identity);
        batch.AddMeshesToGameObject(root);
        return batch;
    }

    /// <summary>Adds what is drawn now (a hidden empty shelf stays hidden) and stops drawing it on its own; the objects and their behaviour stay.</summary>
    private static void AddShown(TriangleMesh batch, GameObject obj, Matrix4x4 parentToRoot)
    {
        if (!obj.ActiveSelf) return;
        var toRoot = obj.Transform.LocalMatrix * parentToRoot;
        if (obj.GetComponent<MeshFilter>() is { SharedMesh: not null } filter && obj.GetComponent<MeshRenderer>() is { Enabled: true } renderer
            && !obj.CompareTag(TriangleMesh.DO_NOT_MERGE_TAG))
        {
            batch.AddMesh(filter.SharedMesh, renderer.SharedMaterials, toRoot);
            renderer.Enabled = false;
        }
        foreach (var child in obj.Transform.Children) if (child.Exists()) AddShown(batch, child.GameObject, toRoot);
    }

    /// <summary>The root of a kind of layer, when one was made.</summary>
    public GameObject? GetRoot(ParallaxType type) =>
        m_parallaxLayers.TryGetValue(type, out var c) && c.m_gameObject.Exists() ? c.m_gameObject : null;

    /// <summary>Moves every root by its share of the camera's motion since the last call.</summary>
    public void UpdateBackground()
    {
        var cameraPos = GetCameraPosition();
        var delta = cameraPos - m_cameraPos;
        foreach (var controller in m_order)
        {
            var move = delta * controller.m_parallaxStrength;
            if (move != Vector3.Zero && controller.m_gameObject.Exists()) controller.m_gameObject!.Transform.Translate(move);
        }
        m_cameraPos = cameraPos;
    }

    private static Vector3 GetCameraPosition() =>
        CameraController.exists ? CameraController.Instance!.Transform.Position : Camera.Main?.Transform.Position ?? Vector3.Zero;

    /// <summary>
    /// A puzzle level's layers: copies of the look's layers boxed around the level's grid
    /// (<paramref name="width"/> × <paramref name="height"/>), pushed back along the view; all but
    /// landmarks, far floaties and the end wall get a count that grows with the level's area.
    /// </summary>
    public static List<ParallaxLayer> GetPuzzleLayers(IReadOnlyList<ParallaxLayer> worldLayers, int width, int height, Vector3 cameraForward)
    {
        var list = new List<ParallaxLayer>(worldLayers.Count);
        foreach (var layer in worldLayers)
        {
            var copy = new ParallaxLayer(layer);
            var centre = layer.m_spawnBounds.Center + cameraForward * PUZZLE_LAYER_DEPTH - new Vector3(0f, height / 2, 0f);
            copy.m_spawnBounds = new Bounds(centre, new Vector3(width + 10, height + 10, 0f));
            // The end wall is one object however large the level: a dozen walls would carry one shelf.
            if (layer.m_parallaxType is not (ParallaxType.LANDMARK or ParallaxType.FAR_FLOATIES or ParallaxType.WALL))
                copy.m_spawnCount = MathX.RoundToInt(MathF.Sqrt(2f * width * height));
            list.Add(copy);
        }
        return list;
    }
}
