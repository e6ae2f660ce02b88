using System.Globalization;
using System.Text;
using Hopdown.Engine;
using Hopdown.Engine.Rendering;

namespace Hopdown.Game;

/// <summary>
/// Voxel art made from one colour, for tile and child templates that have no drawn art of their
/// own yet: a block with a lit cap and a few darker specks, a spike for hazards, a small gem for
/// pickups. One shared mesh per colour and shape.
/// </summary>
public static class TileArt
{
    private static readonly Dictionary<(string shape, Color32 colour), Mesh> s_meshes = new();

    private static readonly string[] BLOCK =
    {
        "tttttttt",
        "ttbtttbt",
        "bbbbbbbb",
        "bdbbbbdb",
        "bbbbdbbb",
        "bbdbbbbb",
        "dbbbbbdb",
        "bbbdbbbb",
    };

    private static readonly string[] SPIKE =
    {
        "........",
        "...tt...",
        "...bb...",
        "..tbbt..",
        "..bbbb..",
        ".tbbbbt.",
        ".bbbbbb.",
        "dbbddbbd",
    };

    private static readonly string[] GEM =
    {
        "........",
        "........",
        "...tt...",
        "..tbbt..",
        ".tbbbbd.",
        "..bbbd..",
        "...dd...",
        "........",
    };

    /// <summary>A one-unit block centred on its tile position.</summary>
    public static Mesh Block(Color colour) => Build("block", BLOCK, colour, 8, new System.Numerics.Vector2(0.5f, 0.5f));

    /// <summary>A spike standing on its origin (the top of the tile under it).</summary>
    public static Mesh Spike(Color colour) => Build("spike", SPIKE, colour, 4, new System.Numerics.Vector2(0.5f, 0f));

    /// <summary>A small gem standing on its origin.</summary>
    public static Mesh Gem(Color colour) => Build("gem", GEM, colour, 2, new System.Numerics.Vector2(0.5f, 0f));

    private static Mesh Build(string shape, string[] rows, Color colour, int depth, System.Numerics.Vector2 pivot)
    {
        var key = (shape, colour.ToColor32());
        if (s_meshes.TryGetValue(key, out var mesh)) return mesh;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"depth {depth}\npalette\n");
        sb.Append("t ").Append(Hex(Color.Lerp(colour, Color.White, 0.3f))).Append('\n');
        sb.Append("b ").Append(Hex(colour)).Append('\n');
        sb.Append("d ").Append(Hex(colour * 0.78f)).Append('\n');
        sb.Append("grid ").Append(shape).Append('\n');
        foreach (var row in rows) sb.Append(row).Append('\n');
        var grid = PixelGrid.Parse(sb.ToString(), shape + ".generated");
        mesh = VoxelMesher.Build(grid, new VoxelOptions { Pivot = pivot });
        s_meshes[key] = mesh;
        return mesh;
    }

    private static string Hex(Color c)
    {
        var c32 = c.WithAlpha(1f).ToColor32();
        return string.Create(CultureInfo.InvariantCulture, $"{c32.r:x2}{c32.g:x2}{c32.b:x2}");
    }
}
