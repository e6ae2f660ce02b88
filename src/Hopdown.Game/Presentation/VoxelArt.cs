using System.Globalization;
using System.Numerics;
using System.Text;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;

namespace Hopdown.Game.Presentation;

/// <summary>
/// The pixel-grid art under Content/Art, read once and turned into voxel meshes and textures on
/// demand. Names are paths without the extension: "player", "Meadow/grass".
/// </summary>
public static class VoxelArt
{
    private static readonly Dictionary<string, PixelGrid> s_grids = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Mesh> s_meshes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Texture2D> s_textures = new(StringComparer.Ordinal);
    private static Material? s_world;

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Content", "Art");

    public static PixelGrid Grid(string name)
    {
        if (!s_grids.TryGetValue(name, out var grid))
            s_grids[name] = grid = PixelGrid.Load(Path.Combine(Folder, name.Replace('/', Path.DirectorySeparatorChar) + ".txt"));
        return grid;
    }

    /// <summary>The voxel model of a grid, shared by everyone who draws it (do not edit it).</summary>
    public static Mesh Mesh(string name)
    {
        if (!s_meshes.TryGetValue(name, out var mesh)) s_meshes[name] = mesh = VoxelMesher.Build(Grid(name));
        return mesh;
    }

    /// <summary>
    /// The voxel model of a world tile: like <see cref="Mesh"/> without back faces, which the
    /// game camera never sees (it only turns a little), so a chunk batch carries a third fewer triangles.
    /// </summary>
    public static Mesh TileMesh(string name)
    {
        string key = name + "#tile";
        if (!s_meshes.TryGetValue(key, out var mesh)) s_meshes[key] = mesh = VoxelMesher.Build(Grid(name), new VoxelOptions { SkipBack = true });
        return mesh;
    }

    /// <summary>
    /// A one-pixel ring around a grid's silhouette, one voxel deep, in one colour. Hung in the
    /// middle of the model's depth it frames the model against any sky, whatever the world.
    /// </summary>
    public static Mesh OutlineMesh(string name, Color32 colour)
    {
        string key = string.Create(CultureInfo.InvariantCulture, $"{name}#outline#{colour.r:x2}{colour.g:x2}{colour.b:x2}");
        if (s_meshes.TryGetValue(key, out var mesh)) return mesh;
        var grid = Grid(name);
        var text = new StringBuilder("depth 1\npalette\n");
        text.Append(CultureInfo.InvariantCulture, $"o {colour.r:x2}{colour.g:x2}{colour.b:x2}\ngrid\n");
        // One pixel wider on every side, so the model's own pixels line up with the ring's middle.
        for (int y = -1; y <= grid.Height; y++)
        {
            for (int x = -1; x <= grid.Width; x++)
            {
                bool ring = !grid.IsSolid(x, y)
                    && (grid.IsSolid(x - 1, y) || grid.IsSolid(x + 1, y) || grid.IsSolid(x, y - 1) || grid.IsSolid(x, y + 1));
                text.Append(ring ? 'o' : PixelGrid.TRANSPARENT);
            }
            text.Append('\n');
        }
        var outline = PixelGrid.Parse(text.ToString(), name + "_outline.txt");
        s_meshes[key] = mesh = VoxelMesher.Build(outline, new VoxelOptions { SkipBack = true, TopShade = 1f, SideShade = 1f, BottomShade = 1f });
        return mesh;
    }

    /// <summary>Frames a model spawned from <paramref name="name"/> with its outline (a child drawn with the world material).</summary>
    public static GameObject AddOutline(GameObject model, string name, Color colour)
    {
        var go = new GameObject("Outline", model.Transform);
        go.Transform.LocalPosition = Vector3.Zero;
        go.AddComponent<MeshFilter>().SharedMesh = OutlineMesh(name, colour.ToColor32());
        go.AddComponent<MeshRenderer>().SharedMaterial = WorldMaterial;
        return go;
    }

    /// <summary>A flat sprite of a grid's picture, centred, 8 grid pixels to a world unit unless told.</summary>
    public static Sprite Sprite(string name, float pixelsPerUnit = 8f)
    {
        if (!s_textures.TryGetValue(name, out var texture)) s_textures[name] = texture = Grid(name).ToTexture();
        return Engine.Rendering.Sprite.Create(texture, pixelsPerUnit);
    }

    /// <summary>The shared material of voxel models: vertex colours with fog.</summary>
    public static Material WorldMaterial => s_world ??= new Material(Shader.Unlit, "Voxel");

    /// <summary>A new object drawing a voxel model with the shared world material.</summary>
    public static GameObject Spawn(string name, Transform? parent = null, string? objectName = null, bool tile = false)
    {
        var go = new GameObject(objectName ?? name, parent);
        go.AddComponent<MeshFilter>().SharedMesh = tile ? TileMesh(name) : Mesh(name);
        go.AddComponent<MeshRenderer>().SharedMaterial = WorldMaterial;
        return go;
    }
}
