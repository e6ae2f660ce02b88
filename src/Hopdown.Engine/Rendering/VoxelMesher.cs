using System.Numerics;
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.Rendering;

/// <summary>How a pixel grid becomes a voxel model.</summary>
public sealed record VoxelOptions
{
    /// <summary>Grid pixels per world unit: 8 makes an 8-pixel tile one unit wide.</summary>
    public float PixelsPerUnit { get; init; } = 8f;
    /// <summary>Where the model's origin sits in the picture, 0..1 from the bottom-left; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    /// <summary>Voxels of extrusion; 0 takes the grid's own depth.</summary>
    public int Depth { get; init; }
    /// <summary>Brightness per face so the blocks read as 3D under flat, unlit shading.</summary>
    public float FrontShade { get; init; } = 1f;
    public float TopShade { get; init; } = 1.18f;
    public float SideShade { get; init; } = 0.78f;
    public float BottomShade { get; init; } = 0.6f;
    public float BackShade { get; init; } = 0.55f;
    /// <summary>Leave out the back faces (models only ever seen from the front).</summary>
    public bool SkipBack { get; init; }

    public static VoxelOptions Default { get; } = new();
}

/// <summary>
/// Extrudes a pixel grid into a voxel mesh with vertex colours: x to the right, grid row 0 at the
/// top, the front face towards the camera (−Z, the camera looks along +Z) and the model centred
/// in depth. Only faces between a filled and an empty cell are made, and neighbouring faces of
/// one colour are merged into larger quads, so a tile costs a few dozen triangles.
/// </summary>
public static class VoxelMesher
{
    private struct Builder
    {
        public List<Vector3> Pos;
        public List<Vector3> Nrm;
        public List<Vector2> Uv;
        public List<Color32> Col;
        public List<int> Idx;

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Color32 color, Vector2 uv)
        {
            int i = Pos.Count;
            Pos.Add(a); Pos.Add(b); Pos.Add(c); Pos.Add(d);
            for (int k = 0; k < 4; k++) { Nrm.Add(n); Col.Add(color); Uv.Add(uv); }
            // a-b-c-d go round the quad; which way round does not matter (faces turned away are told by their normals).
            Idx.Add(i); Idx.Add(i + 1); Idx.Add(i + 2);
            Idx.Add(i); Idx.Add(i + 2); Idx.Add(i + 3);
        }
    }

    public static Mesh Build(PixelGrid grid, VoxelOptions? options = null)
    {
        options ??= VoxelOptions.Default;
        int w = grid.Width, h = grid.Height;
        int depth = options.Depth > 0 ? options.Depth : grid.Depth;
        float unit = 1f / options.PixelsPerUnit;
        var origin = new Vector2(options.Pivot.X * w, options.Pivot.Y * h);
        float zBack = depth * 0.5f * unit;
        float zFront = -zBack;

        var b = new Builder { Pos = new(), Nrm = new(), Uv = new(), Col = new(), Idx = new() };

        // Cell (x, y) spans [x, x+1] and, with grid rows counted from the top, [h-1-y, h-y] upwards.
        float X(int gx) => (gx - origin.X) * unit;
        float Y(int gyFromTop) => (h - gyFromTop - origin.Y) * unit;
        float FrontZ(int x, int y) => zFront - grid.RaiseAt(x, y) * unit;
        Vector2 UvOf(int x, int y) => new((x + 0.5f) / w, (y + 0.5f) / h);

        bool Solid(int x, int y) => grid.IsSolid(x, y);
        Color32 Shade(Color32 c, float f) => new(
            (byte)Math.Clamp((int)MathF.Round(c.r * f), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.g * f), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.b * f), 0, 255), c.a);

        // Front and back: greedy rectangles of one key.
        var used = new bool[w * h];
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1 && options.SkipBack) break;
            Array.Clear(used);
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    if (used[y * w + x] || !Solid(x, y)) continue;
                    char key = grid.KeyAt(x, y);
                    int x1 = x + 1;
                    while (x1 < w && !used[y * w + x1] && Solid(x1, y) && grid.KeyAt(x1, y) == key) x1++;
                    int y1 = y + 1;
                    while (y1 < h && RowMatches(grid, used, y1, x, x1, key)) y1++;
                    for (int yy = y; yy < y1; yy++) for (int xx = x; xx < x1; xx++) used[yy * w + xx] = true;
                    var color = grid.GetPixel(x, y);
                    float left = X(x), right = X(x1), top = Y(y), bottom = Y(y1);
                    if (pass == 0)
                    {
                        float z = FrontZ(x, y);
                        b.Quad(new(left, bottom, z), new(right, bottom, z), new(right, top, z), new(left, top, z), -Vector3.UnitZ, Shade(color, options.FrontShade), UvOf(x, y));
                    }
                    else
                    {
                        b.Quad(new(left, bottom, zBack), new(left, top, zBack), new(right, top, zBack), new(right, bottom, zBack), Vector3.UnitZ, Shade(color, options.BackShade), UvOf(x, y));
                    }
                }
            }
        }

        // Top and bottom faces: runs along each row of cells whose neighbour above (below) is empty
        // or stands back further, merged while key and raise match.
        for (int y = 0; y < h; y++)
        {
            for (int dir = -1; dir <= 1; dir += 2)
            {
                int x = 0;
                while (x < w)
                {
                    if (!EdgeExposed(grid, x, y, 0, dir, out float zFrom)) { x++; continue; }
                    char key = grid.KeyAt(x, y);
                    int x1 = x + 1;
                    while (x1 < w && grid.KeyAt(x1, y) == key && EdgeExposed(grid, x1, y, 0, dir, out float z2) && z2 == zFrom) x1++;
                    float yy = dir < 0 ? Y(y) : Y(y + 1);
                    float zf = FrontZ(x, y);
                    var n = dir < 0 ? Vector3.UnitY : -Vector3.UnitY;
                    var col = Shade(grid.GetPixel(x, y), dir < 0 ? options.TopShade : options.BottomShade);
                    b.Quad(new(X(x), yy, zf), new(X(x1), yy, zf), new(X(x1), yy, ToZ(zFrom, zBack, unit)), new(X(x), yy, ToZ(zFrom, zBack, unit)), n, col, UvOf(x, y));
                    x = x1;
                }
            }
        }

        // Left and right faces: runs down each column.
        for (int x = 0; x < w; x++)
        {
            for (int dir = -1; dir <= 1; dir += 2)
            {
                int y = 0;
                while (y < h)
                {
                    if (!EdgeExposed(grid, x, y, dir, 0, out float zFrom)) { y++; continue; }
                    char key = grid.KeyAt(x, y);
                    int y1 = y + 1;
                    while (y1 < h && grid.KeyAt(x, y1) == key && EdgeExposed(grid, x, y1, dir, 0, out float z2) && z2 == zFrom) y1++;
                    float xx = dir < 0 ? X(x) : X(x + 1);
                    float zf = FrontZ(x, y);
                    var n = dir < 0 ? -Vector3.UnitX : Vector3.UnitX;
                    var col = Shade(grid.GetPixel(x, y), options.SideShade);
                    b.Quad(new(xx, Y(y1), zf), new(xx, Y(y), zf), new(xx, Y(y), ToZ(zFrom, zBack, unit)), new(xx, Y(y1), ToZ(zFrom, zBack, unit)), n, col, UvOf(x, y));
                    y = y1;
                }
            }
        }

        var mesh = new Mesh(grid.Name)
        {
            Vertices = b.Pos.ToArray(),
            Normals = b.Nrm.ToArray(),
            Uv = b.Uv.ToArray(),
            Colors = b.Col.ToArray(),
            // Every face between a filled and an empty cell is made: only the back may be left out.
            Solid = true,
            OpenFacing = options.SkipBack ? Vector3.UnitZ : Vector3.Zero,
        };
        mesh.Triangles = b.Idx.ToArray();
        return mesh;
    }

    // zFrom is encoded as the neighbour's raise in voxels (or -1 for "empty": the face runs to the back).
    private static float ToZ(float neighbourRaise, float zBack, float unit) =>
        neighbourRaise < 0 ? zBack : -zBack - neighbourRaise * unit;

    /// <summary>
    /// Whether the side of cell (x, y) towards (dx, dy) shows: the neighbour is empty, or it stands
    /// out less than this cell (the raised part's side shows). <paramref name="neighbourRaise"/>
    /// tells how far back the face goes: −1 for all the way, else the neighbour's raise.
    /// </summary>
    private static bool EdgeExposed(PixelGrid grid, int x, int y, int dx, int dy, out float neighbourRaise)
    {
        neighbourRaise = -1;
        if (!grid.IsSolid(x, y)) return false;
        int nx = x + dx, ny = y + dy;
        if (!grid.IsSolid(nx, ny)) return true;
        int mine = grid.RaiseAt(x, y), theirs = grid.RaiseAt(nx, ny);
        if (theirs >= mine) return false;
        neighbourRaise = theirs;
        return true;
    }

    private static bool RowMatches(PixelGrid grid, bool[] used, int y, int x0, int x1, char key)
    {
        for (int x = x0; x < x1; x++)
            if (used[y * grid.Width + x] || !grid.IsSolid(x, y) || grid.KeyAt(x, y) != key) return false;
        return true;
    }
}
