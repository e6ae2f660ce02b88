/*
 * Checks how pixel grids become solid meshes and how large index lists are cut into pieces. The
 * mesher tests parse a small grid, build its mesh and read back its vertices, normals and colours.
 * They rely on eight pixels to a unit, meshes centred on the origin, and four consecutive vertices
 * per quad. The splitter test uses bare index lists and needs no grid.
 */
using System.Numerics;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;

namespace Hopdown.Engine.Tests.Rendering;

public class VoxelMesherTests
{
    /// <summary>
    /// Rows may use 'a', 'b' and 'w', where 'w' stands one pixel proud. The default depth of 8
    /// makes an 8 × 8 grid a full cube.
    /// </summary>
    private static PixelGrid Grid(string rows, int depth = 8) =>
        PixelGrid.Parse($"depth {depth}\npalette\na 808080\nb 404040\nw ffffff +1\ngrid\n{rows}", "t.txt");

    [Fact]
    public void SolidTileIsOneUnitCubeOfSixMergedQuads()
    {
        var mesh = VoxelMesher.Build(Grid(string.Join("\n", Enumerable.Repeat("aaaaaaaa", 8))));
        // Unmerged, the front alone would take 64 quads, one per pixel.
        Assert.Equal(6 * 4, mesh.VertexCount);
        Assert.Equal(6 * 6, mesh.Triangles.Length);
        var b = mesh.Bounds;
        Assert.Equal(new Vector3(-0.5f), b.Min);
        Assert.Equal(new Vector3(0.5f), b.Max);
    }

    [Fact]
    public void FacesAreShadedSoBlocksReadAsThreeD()
    {
        var mesh = VoxelMesher.Build(Grid("aa\naa", depth: 2));
        // Takes the first vertex with exactly this normal. If no face points that way, FindIndex
        // gives -1 and the lookup throws.
        Color32 ColourFacing(Vector3 n) => mesh.Colors[Array.FindIndex(mesh.Normals, x => x == n)];
        var front = ColourFacing(-Vector3.UnitZ);
        Assert.Equal(new Color32(128, 128, 128, 255), front);
        Assert.True(ColourFacing(Vector3.UnitY).r > front.r, "top lighter than front");
        Assert.True(ColourFacing(Vector3.UnitX).r < front.r, "sides darker than front");
        Assert.True(ColourFacing(-Vector3.UnitY).r < ColourFacing(Vector3.UnitX).r, "bottom darkest of the visible faces");
    }

    [Fact]
    public void OnlyOutsideFacesAreMadeAndRaisedPixelsStandOut()
    {
        // A ring of 'a' round a raised 'w': no faces inside the ring, the w shows its own sides.
        var mesh = VoxelMesher.Build(Grid("aaa\nawa\naaa", depth: 2));
        float unit = 1f / 8f;
        // A depth of 2 puts the front at -1/8, and the raise moves the 'w' another 1/8 forward, to
        // -0.25.
        Assert.Equal(-unit - unit, mesh.Vertices.Min(v => v.Z), 4);
        int raisedSides = 0;
        for (int i = 0; i < mesh.VertexCount; i += 4)
        {
            var n = mesh.Normals[i];
            if (n.Z != 0) continue;
            // The 'w' is the centre pixel, spanning 1/16 either side of the origin, so a side quad
            // wholly within that square belongs to it.
            bool inner = mesh.Vertices.Skip(i).Take(4).All(v => MathF.Abs(v.X) <= unit / 2 + 1e-5f && MathF.Abs(v.Y) <= unit / 2 + 1e-5f);
            if (inner) raisedSides++;
        }
        Assert.Equal(4, raisedSides);
        // Outer sides: one merged quad per side of the 3x3 block.
        Assert.Equal(4, Enumerable.Range(0, mesh.VertexCount / 4).Count(q => mesh.Normals[q * 4].Z == 0) - raisedSides);
    }

    [Fact]
    public void SplitterKeepsEveryTriangleUnderTheVertexLimit()
    {
        // 30 separate triangles with a limit of 10 vertices: pieces of 3 triangles each.
        var indices = Enumerable.Range(0, 90).ToArray();
        // A triangle is never divided, so 10 vertices hold three separate triangles, using 9, and
        // 30 triangles make 10 pieces.
        var pieces = MeshSplitter.Split(indices, 90, maxVertices: 10);
        Assert.Equal(10, pieces.Count);
        Assert.All(pieces, p => Assert.True(p.Vertices.Length <= 10));
        // A piece's indices point into its own vertex list, which holds the original vertex
        // numbers. Mapping them back must give the input in its old order.
        var rebuilt = pieces.SelectMany(p => p.Indices.Select(i => p.Vertices[i])).ToArray();
        Assert.Equal(indices, rebuilt);

        // Shared vertices are counted once: a fan of 70,000 triangles round one centre needs two pieces.
        var fan = new List<int>();
        for (int i = 0; i < 70000; i++) fan.AddRange([0, i + 1, i + 2]);
        // The fan uses vertices 0 to 70,001. Both pieces need their own entry for the centre.
        var fanPieces = MeshSplitter.Split(fan.ToArray(), 70002);
        Assert.Equal(2, fanPieces.Count);
        Assert.Equal(70000 * 3, fanPieces.Sum(p => p.Indices.Length));
        Assert.All(fanPieces, p => Assert.True(p.Vertices.Length <= MeshSplitter.MAX_16_BIT_VERTICES));
    }
}
