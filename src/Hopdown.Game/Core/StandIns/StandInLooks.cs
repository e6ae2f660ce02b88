using System.Numerics;
using Hopdown.Engine;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Presentation;

namespace Hopdown.Game;

/// <summary>
/// Stand-in looks for tiles and what stands on them until their own prefabs carry art: each tile
/// is drawn as the meadow block recoloured with the tile's colour, coins as the coin model and
/// other markers as small tinted blocks. Meshes are shared per colour.
/// </summary>
public static class StandInLooks
{
    private static readonly Dictionary<Color32, Mesh> s_tiles = new();
    private static readonly Dictionary<Color32, Mesh> s_markers = new();

    /// <summary>Gives every tile of the grid (and its child) a look, if it has none yet.</summary>
    public static void DressGrid(TileGrid grid)
    {
        foreach (var tile in grid.m_spawnedObjects)
        {
            if (!tile.Exists()) continue;
            DressTile(tile.GameObject, tile.GetComponent<TileLook>()?.m_colour ?? Color.White);
            if (tile.m_spawnedObj.Exists() && tile.m_spawnedObj!.GetComponent<TemplateMarker>() is { } marker)
                DressMarker(tile.m_spawnedObj, marker);
        }
    }

    public static void DressTile(GameObject tile, Color colour)
    {
        if (tile.GetComponent<MeshRenderer>() != null) return;
        tile.AddComponent<MeshFilter>().SharedMesh = TileMesh(colour);
        tile.AddComponent<MeshRenderer>().SharedMaterial = VoxelArt.WorldMaterial;
    }

    private static void DressMarker(GameObject child, TemplateMarker marker)
    {
        if (child.GetComponent<MeshRenderer>() != null) return;
        Mesh mesh;
        float scale = 0.5f;
        if (marker.m_templateName == "Coin") { mesh = VoxelArt.Mesh("coin"); scale = 0.6f; }
        else mesh = MarkerMesh(marker.m_colour);
        child.Transform.LocalScale = new Vector3(scale);
        child.AddComponent<MeshFilter>().SharedMesh = mesh;
        child.AddComponent<MeshRenderer>().SharedMaterial = VoxelArt.WorldMaterial;
    }

    public static Mesh TileMesh(Color colour)
    {
        var key = colour.ToColor32();
        if (s_tiles.TryGetValue(key, out var mesh)) return mesh;
        var grid = VoxelArt.Grid("Meadow/grass").WithColors(new Dictionary<char, Color32>
        {
            ['g'] = Shade(colour, 1.25f), ['h'] = Shade(colour, 1.0f), ['G'] = Shade(colour, 0.8f),
            ['d'] = Shade(colour, 0.55f), ['D'] = Shade(colour, 0.42f), ['s'] = Shade(colour, 0.65f),
        });
        s_tiles[key] = mesh = VoxelMesher.Build(grid);
        return mesh;
    }

    private static Mesh MarkerMesh(Color colour)
    {
        var key = colour.ToColor32();
        if (s_markers.TryGetValue(key, out var mesh)) return mesh;
        var grid = VoxelArt.Grid("coin").WithColors(new Dictionary<char, Color32>
        {
            ['y'] = Shade(colour, 1f), ['Y'] = Shade(colour, 1.3f),
        });
        s_markers[key] = mesh = VoxelMesher.Build(grid);
        return mesh;
    }

    private static Color32 Shade(Color c, float f) =>
        new Color(MathX.Clamp01(c.r * f), MathX.Clamp01(c.g * f), MathX.Clamp01(c.b * f), 1f).ToColor32();
}
