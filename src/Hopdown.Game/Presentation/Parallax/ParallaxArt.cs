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
