using System.Globalization;
using System.Text;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Ground;

/// <summary>
/// The looks of ground tiles. Each world folder under Content/Art may hold a "tiles.txt" that
/// dresses the world's tile templates: a top model (the tile with open air above it: grass, sand,
/// snow...) and a body model (a tile buried under another), each a pixel grid from any art folder
/// with some of its palette keys recoloured, so worlds share grids and differ in colour:
/// <code>
/// tile CavernStone        (the template name the world data uses)
/// top Meadow/grass        (grid for the uncovered tile; defaults to the body)
/// body Meadow/dirt        (grid for a covered tile)
/// g 9d8fc4                (palette key and its colour in this world, for both grids)
/// </code>
/// A world folder holds its own grids too; the shared ones stay where they were first drawn.
/// Templates without a look fall back to voxel art made from one colour: a block with a lit cap
/// and a few darker specks, a spike for hazards, a small gem for pickups. Every mesh is built once
/// and shared by all tiles that draw it.
/// </summary>
public static class TileArt
{
    /// <summary>The name of the looks file in a world's art folder.</summary>
    public const string LOOKS_FILE = "tiles.txt";

    /// <summary>The two shared meshes of a dressed tile template.</summary>
    public sealed record Look(string Template, Mesh Top, Mesh Body);

    private static readonly Dictionary<(string shape, Color32 colour), Mesh> s_meshes = new();
    private static Dictionary<string, Look>? s_looks;

    /// <summary>The drawn look of a tile template, or null when no world folder dresses it.</summary>
    public static Look? LookFor(string template)
    {
        s_looks ??= LoadLooks(VoxelArt.Folder);
        return s_looks.TryGetValue(template, out var look) ? look : null;
    }

    /// <summary>Reads every "tiles.txt" under an art folder (in name order, so a duplicate resolves the same way everywhere).</summary>
    public static Dictionary<string, Look> LoadLooks(string folder)
    {
        var looks = new Dictionary<string, Look>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return looks;
        var files = Directory.GetFiles(folder, LOOKS_FILE, SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            foreach (var look in ParseLooks(File.ReadAllText(file), Path.GetRelativePath(folder, file), VoxelArt.Grid))
            {
                if (!looks.TryAdd(look.Template, look))
                    Log.Warning($"Tile look \"{look.Template}\" is dressed twice; {file} is ignored for it");
            }
        }
        return looks;
    }

    /// <summary>Parses one looks file; grids are found by name through <paramref name="grids"/>.</summary>
    public static List<Look> ParseLooks(string text, string file, Func<string, PixelGrid> grids)
    {
        var looks = new List<Look>();
        string? template = null, top = null, body = null;
        var colours = new Dictionary<char, Color32>();
        int templateLine = 0;

        void Finish()
        {
            if (template == null) return;
            string? bodyName = body ?? top;
            if (bodyName == null) throw new PixelGridException(file, templateLine, $"tile {template} names no grid");
            var tint = new Dictionary<char, Color32>(colours);
            looks.Add(new Look(template, TileMesh(grids(top ?? bodyName), tint), TileMesh(grids(bodyName), tint)));
            template = top = body = null;
            colours.Clear();
        }

        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2) throw new PixelGridException(file, i + 1, $"expected two words: '{line}'");
            switch (parts[0])
            {
                case "tile":
                    Finish();
                    template = parts[1];
                    templateLine = i + 1;
                    break;
                case "top" when template != null: top = parts[1]; break;
                case "body" when template != null: body = parts[1]; break;
                default:
                    if (template == null) throw new PixelGridException(file, i + 1, $"'{line}' before the first tile line");
                    if (parts[0].Length != 1 || parts[1].TrimStart('#').Length != 6 || !Color.TryParseHex(parts[1], out var c))
                        throw new PixelGridException(file, i + 1, $"not a palette key and colour: '{line}'");
                    colours[parts[0][0]] = c.ToColor32();
                    break;
            }
        }
        Finish();
        return looks;
    }

    private static readonly Dictionary<(PixelGrid grid, string tint), Mesh> s_tileMeshes = new();

    /// <summary>
    /// A tile model without back faces (the game camera never sees them), recoloured. Shared by
    /// every look that asks for the same grid in the same colours.
    /// </summary>
    private static Mesh TileMesh(PixelGrid grid, Dictionary<char, Color32> tint)
    {
        var sb = new StringBuilder();
        foreach (var (k, c) in tint.OrderBy(kv => kv.Key)) sb.Append(k).Append(Hex(c));
        var key = (grid, sb.ToString());
        if (s_tileMeshes.TryGetValue(key, out var mesh)) return mesh;
        mesh = VoxelMesher.Build(grid.WithColors(tint), new VoxelOptions { SkipBack = true });
        s_tileMeshes[key] = mesh;
        return mesh;
    }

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

    private static string Hex(Color c) => Hex(c.WithAlpha(1f).ToColor32());

    private static string Hex(Color32 c) => string.Create(CultureInfo.InvariantCulture, $"{c.r:x2}{c.g:x2}{c.b:x2}");
}

/// <summary>
/// Puts the right one of a tile's two looks on it once the generator knows what lies above:
/// the top surface in the open, the plain body under another tile, so stacked tiles read as
/// one continuous column.
/// </summary>
public sealed class TileSkin : Component
{
    public MeshFilter? m_filter;
    public Mesh? m_top;
    public Mesh? m_body;

    public void SetCovered(bool covered)
    {
        if (m_filter != null) m_filter.SharedMesh = covered ? m_body : m_top;
    }
}
