using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;

namespace Hopdown.Game.Presentation.Parallax;

/// <summary>
/// Background objects made from the pixel grids in Content/Art: voxel models whose colours are
/// pulled towards a world's haze, so that they read as distance behind the grid and never
/// compete with the player, the ghosts or the hazards.
/// </summary>
public static class ParallaxArt
{
    /// <summary>How far a background object's colours move towards the world's haze.</summary>
    public const float DEFAULT_HAZE = 0.55f;

    private static readonly Dictionary<string, Prefab> s_prefabs = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Mesh> s_meshes = new(StringComparer.Ordinal);

    /// <summary>One template per art, haze and size, shared by every world that names it.</summary>
    public static Prefab Template(string art, Color haze, float hazeAmount, float scale)
    {
        string key = string.Create(CultureInfo.InvariantCulture, $"{art}|{haze.ToColor32().GetHashCode():x8}|{hazeAmount:0.###}|{scale:0.###}");
        if (s_prefabs.TryGetValue(key, out var prefab)) return prefab;
        prefab = new Prefab("Parallax " + art, () =>
        {
            var go = new GameObject(art);
            go.Transform.LocalScale = new Vector3(scale, scale, scale);
            go.AddComponent<MeshFilter>().SharedMesh = HazedMesh(art, haze, hazeAmount, key);
            go.AddComponent<MeshRenderer>().SharedMaterial = VoxelArt.WorldMaterial;
            return go;
        });
        s_prefabs.Add(key, prefab);
        return prefab;
    }

    /// <summary>
    /// A background object that drifts on its own and is pushed along by the camera, only while it
    /// is seen (drift ranges as its <see cref="ParallaxObjController"/> draws them).
    /// </summary>
    public static Prefab Drifting(Prefab model, Vector2 parallaxRange, Vector2 moveRange, bool rotate, Vector2 rotateRange)
    {
        string key = string.Create(CultureInfo.InvariantCulture,
            $"drift|{model.Name}|{parallaxRange.X:0.###},{parallaxRange.Y:0.###}|{moveRange.X:0.###},{moveRange.Y:0.###}|{rotate}|{rotateRange.X:0.###},{rotateRange.Y:0.###}");
        return Cached(key, () =>
        {
            var go = model.Instantiate();
            var drift = go.AddComponent<ParallaxObjController>();
            drift.m_parallaxRange = parallaxRange;
            drift.m_moveRange = moveRange;
            drift.m_rotate = rotate;
            drift.m_rotateRange = rotateRange;
            // Visibility callbacks come to the object that draws.
            go.AddComponent<ParallaxSwitcher>();
            return go;
        });
    }

    /// <summary>A background object that slides from one place to another as the camera goes down the world.</summary>
    public static Prefab HeightSliding(Prefab model, Vector3 start, Vector3 end)
    {
        string key = string.Create(CultureInfo.InvariantCulture, $"height|{model.Name}|{start.X:0.###},{start.Y:0.###},{start.Z:0.###}|{end.X:0.###},{end.Y:0.###},{end.Z:0.###}");
        return Cached(key, () =>
        {
            var go = new GameObject("HeightObject");
            var child = model.Instantiate(go.Transform);
            child.Transform.LocalPosition = start;
            go.AddComponent<ParallaxHeightObject>().m_objectsToMove.Add(new ParallaxHeightChild { m_startPos = start, m_endPos = end, m_target = child });
            return go;
        });
    }

    private static Prefab Cached(string key, Func<GameObject> build)
    {
        if (s_prefabs.TryGetValue(key, out var prefab)) return prefab;
        prefab = new Prefab(key, build);
        s_prefabs.Add(key, prefab);
        return prefab;
    }

    private static Mesh HazedMesh(string art, Color haze, float amount, string key)
    {
        if (s_meshes.TryGetValue(key, out var mesh)) return mesh;
        var grid = VoxelArt.Grid(art);
        var colours = new Dictionary<char, Color32>();
        foreach (var (k, entry) in grid.Palette) colours[k] = Haze(entry.Color, haze, amount);
        // Backs are never seen from the game's camera.
        mesh = VoxelMesher.Build(grid.WithColors(colours), new VoxelOptions { SkipBack = true });
        s_meshes.Add(key, mesh);
        return mesh;
    }

    /// <summary>A colour moved towards the haze by <paramref name="amount"/> (0 keeps it, 1 is all haze).</summary>
    public static Color32 Haze(Color32 colour, Color haze, float amount)
    {
        var c = Color.Lerp(colour.ToColor(), haze, amount);
        return c.WithAlpha(colour.a / 255f).ToColor32();
    }
}
