using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;

namespace Hopdown.Game.Presentation;

/// <summary>One corner of a batched triangle, copied by value.</summary>
public struct TriangleVertex
{
    public Vector3 m_pos;
    public Vector3 m_normal;
    public Vector2 m_uv0;
    /// <summary>RGBA; white for corners that came from a mesh without colours.</summary>
    public Vector4 m_color;
    /// <summary>1 once <see cref="TriangleSurface.TransformPointsBetween(float, float, Matrix4x4)"/> has moved it.</summary>
    public int m_processed;
}

/// <summary>A triangle of three full corners (unindexed, so merging is a plain append).</summary>
public sealed class Triangle
{
    public readonly TriangleVertex[] m_verts = new TriangleVertex[3];

    public Triangle Copy()
    {
        var t = new Triangle();
        Array.Copy(m_verts, t.m_verts, 3);
        return t;
    }

    internal void Transform(in Matrix4x4 matrix)
    {
        for (int k = 0; k < 3; k++)
        {
            m_verts[k].m_pos = Vector3.Transform(m_verts[k].m_pos, matrix);
            m_verts[k].m_normal = Vector3.TransformNormal(m_verts[k].m_normal, matrix);
        }
    }
}

/// <summary>Marks the objects a <see cref="TriangleMesh"/> built.</summary>
public sealed class ProxyMesh : Component
{
}

/// <summary>
/// Corner buffers of batches, by power-of-two size, kept per thread: a world's chunk batches go
/// back here when the world is cleared and the next world's batches take them again, so a run
/// stops allocating vertex memory once its biggest world has been seen.
/// </summary>
internal static class CornerPool
{
    private const int MIN_BITS = 6;
    [ThreadStatic] private static Stack<TriangleVertex[]>?[]? s_buckets;

    public static TriangleVertex[] Rent(int minLength)
    {
        int bits = Math.Max(MIN_BITS, 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)Math.Max(1, minLength - 1)));
        var buckets = s_buckets ??= new Stack<TriangleVertex[]>?[32];
        var bucket = buckets[bits];
        if (bucket != null && bucket.Count > 0) return bucket.Pop();
        return new TriangleVertex[1 << bits];
    }

    public static void Return(TriangleVertex[] buffer)
    {
        if (buffer.Length == 0 || !System.Numerics.BitOperations.IsPow2(buffer.Length)) return;
        int bits = System.Numerics.BitOperations.Log2((uint)buffer.Length);
        if (bits < MIN_BITS) return;
        var buckets = s_buckets ??= new Stack<TriangleVertex[]>?[32];
        (buckets[bits] ??= new Stack<TriangleVertex[]>()).Push(buffer);
    }
}

/// <summary>
/// A mesh's sub-meshes unrolled into corners in the mesh's own space (three per triangle, white
/// where the mesh has no colours), made once per mesh version: every tile of a template shares
/// one mesh, so a world's thousand tiles unroll it once and merging is a copy and a move.
/// </summary>
internal static class MeshCorners
{
    private sealed class Unrolled
    {
        public int m_version = -1;
        public TriangleVertex[][] m_subMeshes = [];
        public Color32[][] m_colours = [];
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Unrolled> s_cache = new();

    /// <summary>The corners of one sub-mesh and their colours as a mesh stores them.</summary>
    public static (TriangleVertex[] corners, Color32[] colours) Of(Mesh mesh, int subMesh)
    {
        var entry = s_cache.GetOrCreateValue(mesh);
        lock (entry)
        {
            if (entry.m_version != mesh.Version || entry.m_subMeshes.Length != mesh.SubMeshCount)
            {
                var all = new TriangleVertex[mesh.SubMeshCount][];
                var colours = new Color32[all.Length][];
                for (int s = 0; s < all.Length; s++)
                {
                    all[s] = Unroll(mesh, s);
                    colours[s] = new Color32[all[s].Length];
                    TriangleSurface.ToColour32(all[s], colours[s]);
                }
                entry.m_subMeshes = all;
                entry.m_colours = colours;
                entry.m_version = mesh.Version;
            }
            return (entry.m_subMeshes[subMesh], entry.m_colours[subMesh]);
        }
    }

    private static TriangleVertex[] Unroll(Mesh mesh, int index)
    {
        var indices = mesh.GetIndices(index);
        int count = Math.Min(mesh.GetIndexCount(index), indices.Length) / 3 * 3;
        var pos = mesh.Vertices;
        var nrm = mesh.Normals;
        var uv = mesh.Uv;
        var col = mesh.Colors;
        bool colours = col.Length > 0;
        var corners = new TriangleVertex[count];
        for (int i = 0; i < count; i++)
        {
            int v = indices[i];
            ref var c = ref corners[i];
            c.m_pos = pos[v];
            c.m_normal = v < nrm.Length ? nrm[v] : Vector3.Zero;
            c.m_color = colours && v < col.Length ? col[v].ToColor().ToVector4() : Vector4.One;
            c.m_uv0 = v < uv.Length ? uv[v] : Vector2.Zero;
        }
        return corners;
    }
}

/// <summary>
/// The triangles of a surface as a read-only list. Reading one gives a copy of its three
/// corners; the surface itself keeps them in one flat buffer.
/// </summary>
public sealed class TriangleList : IReadOnlyList<Triangle>
{
    private readonly TriangleSurface m_surface;

    internal TriangleList(TriangleSurface surface) => m_surface = surface;

    public int Count => m_surface.TriangleCount;

    public Triangle this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            var t = new Triangle();
            m_surface.Corners.Slice(index * 3, 3).CopyTo(t.m_verts);
            return t;
        }
    }

    public IEnumerator<Triangle> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// The triangles of one material and the mesh arrays generated from them. Triangles are kept as
/// one flat buffer of corners, three per triangle, in order of addition; the buffer and the
/// generated arrays keep their size when emptied, so a surface rebuilt with similar contents
/// allocates nothing. The generated arrays may be longer than the data: <see cref="m_vertexCount"/>
/// says how many entries are used.
/// </summary>
public sealed class TriangleSurface
{
    private TriangleVertex[] m_corners = [];
    // Triangles written out in m_corners; those of merged meshes wait after them as placements
    // (a mesh's unrolled corners and where they go) until something needs them one by one.
    private int m_triangleCount;
    private List<Placement> m_placed = new();
    // Swapped with m_placed while its placements are written out (writing appends, which looks here).
    private List<Placement> m_writing = new();
    private int m_placedTriangles;

    private readonly struct Placement(TriangleVertex[] corners, Color32[] colours, Matrix4x4 matrix)
    {
        public readonly TriangleVertex[] m_corners = corners;
        public readonly Color32[] m_colours = colours;
        public readonly Matrix4x4 m_matrix = matrix;
        public readonly bool m_translation = IsTranslation(matrix);
    }

    /// <summary>The surface's triangles, in order of addition (copies on reading).</summary>
    public readonly TriangleList m_triangles;
    public Material? m_mat;
    public GameObject? m_dummy;
    public Vector3[]? m_finalVerts;
    public Vector3[]? m_finalNormals;
    public Vector2[]? m_finalUv0s;
    public Color32[]? m_finalColours;
    public int[]? m_indices;
    public bool m_usingColours;
    /// <summary>Corners written to the generated arrays by the last <see cref="GenerateNewMesh"/> (0 after Clear).</summary>
    public int m_vertexCount;

    // Generated arrays kept through a Clear, and how many leading indices already read 0, 1, 2, ...
    private Vector3[]? m_spareVerts, m_spareNormals;
    private Vector2[]? m_spareUv0s;
    private Color32[]? m_spareColours;
    private int[]? m_spareIndices;
    private int m_indicesFilled;

    public TriangleSurface() => m_triangles = new TriangleList(this);

    public int TriangleCount => m_triangleCount + m_placedTriangles;

    /// <summary>Every corner, three per triangle.</summary>
    public Span<TriangleVertex> Corners
    {
        get
        {
            WriteOutPlacements();
            return m_corners.AsSpan(0, m_triangleCount * 3);
        }
    }

    private void WriteOutPlacements()
    {
        if (m_placed.Count == 0) return;
        (m_writing, m_placed) = (m_placed, m_writing);
        m_placedTriangles = 0;
        foreach (var p in m_writing) PlaceCorners(p.m_corners, p.m_matrix, p.m_translation);
        m_writing.Clear();
    }

    private void PlaceCorners(ReadOnlySpan<TriangleVertex> local, in Matrix4x4 matrix, bool translation)
    {
        var into = Append(local.Length / 3);
        local.CopyTo(into);
        if (translation)
        {
            // Tiles stand unrotated and unscaled: moving the corners is all the matrix does.
            var offset = matrix.Translation;
            for (int i = 0; i < into.Length; i++) into[i].m_pos += offset;
        }
        else TransformCorners(into, matrix);
    }

    private Span<TriangleVertex> Append(int triangles)
    {
        WriteOutPlacements();
        int needed = (m_triangleCount + triangles) * 3;
        if (needed > m_corners.Length)
        {
            var bigger = CornerPool.Rent(Math.Max(needed, m_corners.Length * 2));
            m_corners.AsSpan(0, m_triangleCount * 3).CopyTo(bigger);
            CornerPool.Return(m_corners);
            m_corners = bigger;
        }
        var span = m_corners.AsSpan(m_triangleCount * 3, triangles * 3);
        m_triangleCount += triangles;
        return span;
    }

    /// <summary>
    /// Adds the triangles of sub-mesh <paramref name="index"/> of <paramref name="mesh"/>, positions
    /// transformed as points and normals as directions. Corners of a mesh without colours get
    /// white, and once any added mesh has colours the surface writes them, so coloured and plain
    /// meshes merged into one material both keep their look.
    /// </summary>
    public void AddFromSubMesh(Mesh mesh, Material? mat, int index, Matrix4x4 matrix)
    {
        m_mat = mat;
        m_usingColours |= mesh.Colors.Length > 0;
        var (local, colours) = MeshCorners.Of(mesh, index);
        if (local.Length < 3) return;
        m_placed.Add(new Placement(local, colours, matrix));
        m_placedTriangles += local.Length / 3;
    }

    private static bool IsTranslation(in Matrix4x4 m) =>
        m.M11 == 1f && m.M12 == 0f && m.M13 == 0f && m.M14 == 0f &&
        m.M21 == 0f && m.M22 == 1f && m.M23 == 0f && m.M24 == 0f &&
        m.M31 == 0f && m.M32 == 0f && m.M33 == 1f && m.M34 == 0f && m.M44 == 1f;

    /// <summary>Appends <paramref name="t"/>'s corners transformed (positions as points, normals as directions).</summary>
    public void AddTriangle(Triangle t, Matrix4x4 matrix)
    {
        var corners = Append(1);
        t.m_verts.CopyTo(corners);
        if (!matrix.IsIdentity) TransformCorners(corners, matrix);
    }

    public void AddTriangle(Triangle t) => t.m_verts.CopyTo(Append(1));

    /// <summary>Appends copies of another surface's triangles, moved by <paramref name="matrix"/>.</summary>
    internal void AddFrom(TriangleSurface other, Matrix4x4 matrix)
    {
        if (!matrix.IsIdentity || ReferenceEquals(other, this))
        {
            AddCorners(other.Corners, matrix);
            return;
        }
        // Unmoved: its written-out corners are copied, its placements stay placements.
        if (other.m_triangleCount > 0) AddCorners(other.m_corners.AsSpan(0, other.m_triangleCount * 3), matrix);
        foreach (var p in other.m_placed)
        {
            m_placed.Add(p);
            m_placedTriangles += p.m_corners.Length / 3;
        }
    }

    /// <summary>Appends corners, transformed unless the matrix is the identity.</summary>
    internal void AddCorners(ReadOnlySpan<TriangleVertex> corners, Matrix4x4 matrix)
    {
        if (corners.Length < 3) return;
        var into = Append(corners.Length / 3);
        corners[..into.Length].CopyTo(into);
        if (!matrix.IsIdentity) TransformCorners(into, matrix);
    }

    private static void TransformCorners(Span<TriangleVertex> corners, in Matrix4x4 matrix)
    {
        for (int k = 0; k < corners.Length; k++)
        {
            corners[k].m_pos = Vector3.Transform(corners[k].m_pos, matrix);
            corners[k].m_normal = Vector3.TransformNormal(corners[k].m_normal, matrix);
        }
    }

    /// <summary>Empties the triangles, drops the generated arrays and the colour flag (their memory is kept for the next build).</summary>
    public void Clear()
    {
        m_triangleCount = 0;
        m_placed.Clear();
        m_placedTriangles = 0;
        if (m_indices != null) (m_spareIndices, m_spareVerts, m_spareNormals, m_spareUv0s) = (m_indices, m_finalVerts, m_finalNormals, m_finalUv0s);
        if (m_finalColours != null) m_spareColours = m_finalColours;
        m_finalVerts = null;
        m_finalNormals = null;
        m_finalUv0s = null;
        m_finalColours = null;
        m_indices = null;
        m_vertexCount = 0;
        m_usingColours = false;
    }

    /// <summary>Empties the surface and gives its corner buffer back for other batches.</summary>
    internal void Release()
    {
        Clear();
        CornerPool.Return(m_corners);
        m_corners = [];
        // A new world's surfaces (new materials) take these arrays rather than allocating their own.
        if (m_spareIndices != null) s_freeArrays.Add((m_spareIndices, m_spareVerts!, m_spareNormals!, m_spareUv0s!));
        if (m_spareColours != null) s_freeColours.Add(m_spareColours);
        m_spareIndices = null;
        m_spareVerts = m_spareNormals = null;
        m_spareUv0s = null;
        m_spareColours = null;
        m_indicesFilled = 0;
    }

    // Generated arrays of surfaces that were dropped, per thread (batches are built on one thread).
    [ThreadStatic] private static List<(int[] indices, Vector3[] verts, Vector3[] normals, Vector2[] uvs)>? s_freeArraysList;
    [ThreadStatic] private static List<Color32[]>? s_freeColoursList;
    private static List<(int[] indices, Vector3[] verts, Vector3[] normals, Vector2[] uvs)> s_freeArrays => s_freeArraysList ??= new();
    private static List<Color32[]> s_freeColours => s_freeColoursList ??= new();

    /// <summary>The smallest dropped set of arrays holding at least <paramref name="corners"/>, taken out of the pool; -1 when none.</summary>
    private static int TakeFreeArrays(int corners)
    {
        var free = s_freeArrays;
        int best = -1;
        for (int i = 0; i < free.Count; i++)
            if (free[i].indices.Length >= corners && (best < 0 || free[i].indices.Length < free[best].indices.Length)) best = i;
        return best;
    }

    /// <summary>Fills the generated arrays, reusing them (or the ones kept through the last Clear) while they are big enough.</summary>
    public void GenerateNewMesh()
    {
        int n = TriangleCount;
        if (n == 0) return;
        int corners = 3 * n;
        if (m_indices == null && m_spareIndices != null)
        {
            (m_indices, m_finalVerts, m_finalNormals, m_finalUv0s) = (m_spareIndices, m_spareVerts, m_spareNormals, m_spareUv0s);
            m_spareIndices = null;
        }
        if ((m_indices == null || m_indices.Length < corners) && TakeFreeArrays(corners) is int free and >= 0)
        {
            if (m_indices != null) s_freeArrays.Add((m_indices, m_finalVerts!, m_finalNormals!, m_finalUv0s!));
            (m_indices, m_finalVerts, m_finalNormals, m_finalUv0s) = s_freeArrays[free];
            s_freeArrays.RemoveAt(free);
            m_indicesFilled = 0;
        }
        if (m_indices == null || m_indices.Length < corners)
        {
            // The first build is exact; growing doubles, so the bigger neighbourhoods of later worlds rarely allocate again.
            int capacity = m_indices == null ? corners : Math.Max(corners, m_indices.Length * 2);
            m_indices = new int[capacity];
            m_finalVerts = new Vector3[capacity];
            m_finalNormals = new Vector3[capacity];
            m_finalUv0s = new Vector2[capacity];
            m_indicesFilled = 0;
        }
        if (m_indicesFilled < corners)
        {
            // Indices only ever read 0, 1, 2, ...: those written once stay right.
            CreateIndices(m_indices);
            m_indicesFilled = Math.Min(m_indices.Length, corners);
        }
        if (m_usingColours)
        {
            if (m_finalColours == null && m_spareColours != null) (m_finalColours, m_spareColours) = (m_spareColours, null);
            if (m_finalColours == null || m_finalColours.Length < corners)
            {
                var pooled = s_freeColours;
                for (int i = 0; i < pooled.Count; i++)
                {
                    if (pooled[i].Length < corners) continue;
                    if (m_finalColours != null) pooled.Add(m_finalColours);
                    m_finalColours = pooled[i];
                    pooled.RemoveAt(i);
                    break;
                }
            }
            if (m_finalColours == null || m_finalColours.Length < corners)
                m_finalColours = new Color32[m_finalColours == null ? corners : Math.Max(corners, m_finalColours.Length * 2)];
        }
        else if (m_finalColours is { Length: > 0 }) (m_spareColours, m_finalColours) = (m_finalColours, null);
        WriteArrays(m_finalVerts!, m_finalNormals!, m_finalUv0s!, m_usingColours ? m_finalColours : null);
        m_vertexCount = corners;
    }

    /// <summary>Writes every corner's position, normal, texture coordinate and (when given) colour, placements straight from their meshes.</summary>
    private void WriteArrays(Vector3[] verts, Vector3[] normals, Vector2[] uvs, Color32[]? colours)
    {
        var flat = m_corners.AsSpan(0, m_triangleCount * 3);
        for (int i = 0; i < flat.Length; i++)
        {
            verts[i] = flat[i].m_pos;
            normals[i] = flat[i].m_normal;
            uvs[i] = flat[i].m_uv0;
        }
        if (colours != null) ToColour32(flat, colours);
        int at = flat.Length;
        foreach (var p in m_placed)
        {
            var local = p.m_corners;
            var offset = p.m_matrix.Translation;
            for (int i = 0; i < local.Length; i++)
            {
                ref readonly var c = ref local[i];
                if (p.m_translation)
                {
                    verts[at + i] = c.m_pos + offset;
                    normals[at + i] = c.m_normal;
                }
                else
                {
                    verts[at + i] = Vector3.Transform(c.m_pos, p.m_matrix);
                    normals[at + i] = Vector3.TransformNormal(c.m_normal, p.m_matrix);
                }
                uvs[at + i] = c.m_uv0;
            }
            if (colours != null) p.m_colours.CopyTo(colours, at);
            at += local.Length;
        }
    }

    internal static void ToColour32(ReadOnlySpan<TriangleVertex> corners, Span<Color32> results)
    {
        var half = new Vector4(0.5f);
        for (int i = 0; i < corners.Length; i++)
        {
            var v = Vector4.Clamp(corners[i].m_color, Vector4.Zero, Vector4.One) * 255f + half;
            results[i] = new Color32((byte)v.X, (byte)v.Y, (byte)v.Z, (byte)v.W);
        }
    }

    public void CreateIndices(int[] results)
    {
        int n = Math.Min(results.Length, TriangleCount * 3);
        for (int i = 0; i < n; i++) results[i] = i;
    }

    public void CreateVertices(Vector3[] results)
    {
        var c = Corners;
        for (int i = 0; i < c.Length; i++) results[i] = c[i].m_pos;
    }

    public void CreateNormals(Vector3[] results)
    {
        var c = Corners;
        for (int i = 0; i < c.Length; i++) results[i] = c[i].m_normal;
    }

    public void CreateUvs0(Vector2[] results)
    {
        var c = Corners;
        for (int i = 0; i < c.Length; i++) results[i] = c[i].m_uv0;
    }

    public void CreateColours(Color32[] results)
    {
        if (!m_usingColours) return;
        ToColour32(Corners, results);
    }

    public void CreateVertices(List<Vector3> results)
    {
        foreach (var c in Corners) results.Add(c.m_pos);
    }

    public void CreateNormals(List<Vector3> results)
    {
        foreach (var c in Corners) results.Add(c.m_normal);
    }

    public void CreateUvs0(List<Vector2> results)
    {
        foreach (var c in Corners) results.Add(c.m_uv0);
    }

    /// <summary>Writes offset + i for every corner i.</summary>
    public void CreateTriangles(int[] results, int offset)
    {
        int n = TriangleCount * 3;
        if (results.Length < offset + n)
        {
            Log.Error(StringExtensions.SafeFormat("Results length is: {0}, triangles length is: {1}, offset is: {2}", results.Length, n, offset));
            return;
        }
        for (int i = 0; i < n; i++) results[offset + i] = offset + i;
    }

    public void CreateTriangles(List<int> results, int offset)
    {
        int n = TriangleCount * 3;
        for (int i = 0; i < n; i++) results.Add(offset + i);
    }

    public void Transform(Matrix4x4 matrix) => TransformCorners(Corners, matrix);

    /// <summary>The box around every corner (from 99999 / −99999 when there are none).</summary>
    public Bounds CalculateBounds()
    {
        var min = new Vector3(99999f);
        var max = new Vector3(-99999f);
        foreach (var c in Corners)
        {
            min = Vector3.Min(min, c.m_pos);
            max = Vector3.Max(max, c.m_pos);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Moves, as points, corners in front of <paramref name="left"/> and not in front of <paramref name="right"/>.</summary>
    public void TransformPointsBetween(Plane left, Plane right, Matrix4x4 matrix)
    {
        var corners = Corners;
        for (int k = 0; k < corners.Length; k++)
        {
            var p = corners[k].m_pos;
            if (Plane.DotCoordinate(left, p) > 0 && !(Plane.DotCoordinate(right, p) > 0))
                corners[k].m_pos = Vector3.Transform(p, matrix);
        }
    }

    /// <summary>Moves each corner with leftX &lt; x &lt; rightX once (it is marked processed).</summary>
    public void TransformPointsBetween(float leftX, float rightX, Matrix4x4 matrix)
    {
        var corners = Corners;
        for (int k = 0; k < corners.Length; k++)
        {
            ref var c = ref corners[k];
            if (c.m_processed != 0 || !(c.m_pos.X > leftX && c.m_pos.X < rightX)) continue;
            c.m_processed = 1;
            c.m_pos = Vector3.Transform(c.m_pos, matrix);
            c.m_normal = Vector3.TransformNormal(c.m_normal, matrix);
        }
    }

    /// <summary>Corners on the box's outer columns or rows face the camera, so tiled copies meet without a seam of shading.</summary>
    public void WeldEdgesForTiling(Bounds box)
    {
        var min = box.Min;
        var max = box.Max;
        var corners = Corners;
        for (int k = 0; k < corners.Length; k++)
        {
            var p = corners[k].m_pos;
            if (MathF.Abs(p.X - min.X) <= 0.01f || MathF.Abs(p.X - max.X) <= 0.01f || MathF.Abs(p.Y - min.Y) <= 0.01f || MathF.Abs(p.Y - max.Y) <= 0.01f)
                corners[k].m_normal = new Vector3(0, 0, -1);
        }
    }

    /// <summary>Cuts triangles that cross the plane into smaller ones on either side, with interpolated corners.</summary>
    public void SplitAt(Plane plane)
    {
        var source = Corners.ToArray();
        m_triangleCount = 0;
        Span<float> d = stackalloc float[3];
        for (int t = 0; t < source.Length / 3; t++)
        {
            var tri = source.AsSpan(t * 3, 3);
            int front = 0, back = 0;
            for (int k = 0; k < 3; k++)
            {
                d[k] = Plane.DotCoordinate(plane, tri[k].m_pos);
                if (d[k] > 1e-6f) front++; else if (d[k] < -1e-6f) back++;
            }
            if (front == 0 || back == 0) { tri.CopyTo(Append(1)); continue; }
            // Find the corner alone on its side, then cut the two edges leaving it.
            int lone = 0;
            for (int k = 0; k < 3; k++)
            {
                bool kFront = d[k] > 1e-6f, kBack = d[k] < -1e-6f;
                int same = 0;
                for (int j = 0; j < 3; j++) if (j != k && ((kFront && d[j] > 1e-6f) || (kBack && d[j] < -1e-6f))) same++;
                if ((kFront || kBack) && same == 0) { lone = k; break; }
            }
            var a = tri[lone];
            var b = tri[(lone + 1) % 3];
            var c = tri[(lone + 2) % 3];
            float da = d[lone], db = d[(lone + 1) % 3], dc = d[(lone + 2) % 3];
            var ab = Lerp(a, b, da / (da - db));
            var ac = Lerp(a, c, da / (da - dc));
            AddUnlessFlat(a, ab, ac);
            AddUnlessFlat(ab, b, c);
            AddUnlessFlat(ab, c, ac);
        }
    }

    /// <summary>Keeps only triangles whose three corners lie at most 0.0001 in front of the plane.</summary>
    public void TrimBehind(Plane plane)
    {
        var corners = Corners;
        int kept = 0;
        for (int t = 0; t < m_triangleCount; t++)
        {
            var tri = corners.Slice(t * 3, 3);
            bool inFront = false;
            foreach (var v in tri) if (Plane.DotCoordinate(plane, v.m_pos) > 0.0001f) inFront = true;
            if (inFront) continue;
            if (kept != t) tri.CopyTo(corners.Slice(kept * 3, 3));
            kept++;
        }
        m_triangleCount = kept;
    }

    /// <summary>Drops triangles whose centre lies strictly inside the square of half-size <paramref name="halfSize"/> about (x, y), any depth; answers how many went.</summary>
    public int RemoveTrianglesCentredIn(Vector2 centre, float halfSize)
    {
        var corners = Corners;
        int kept = 0;
        for (int t = 0; t < m_triangleCount; t++)
        {
            var tri = corners.Slice(t * 3, 3);
            var mid = (tri[0].m_pos + tri[1].m_pos + tri[2].m_pos) / 3f;
            if (MathF.Abs(mid.X - centre.X) < halfSize && MathF.Abs(mid.Y - centre.Y) < halfSize) continue;
            if (kept != t) tri.CopyTo(corners.Slice(kept * 3, 3));
            kept++;
        }
        int removed = m_triangleCount - kept;
        m_triangleCount = kept;
        return removed;
    }

    private void AddUnlessFlat(in TriangleVertex a, in TriangleVertex b, in TriangleVertex c)
    {
        // A corner on the plane makes one of the three pieces a sliver of no area.
        if (Vector3.Cross(b.m_pos - a.m_pos, c.m_pos - a.m_pos).LengthSquared() < 1e-12f) return;
        var into = Append(1);
        into[0] = a; into[1] = b; into[2] = c;
    }

    private static TriangleVertex Lerp(in TriangleVertex a, in TriangleVertex b, float f) => new()
    {
        m_pos = Vector3.Lerp(a.m_pos, b.m_pos, f),
        m_normal = Vector3.Normalize(Vector3.Lerp(a.m_normal, b.m_normal, f)),
        m_uv0 = Vector2.Lerp(a.m_uv0, b.m_uv0, f),
        m_color = Vector4.Lerp(a.m_color, b.m_color, f),
        m_processed = a.m_processed & b.m_processed,
    };

    /// <summary>A deep copy with the same material and colour flag (no mesh object).</summary>
    public TriangleSurface Copy()
    {
        var s = new TriangleSurface { m_mat = m_mat, m_usingColours = m_usingColours };
        s.AddFrom(this, Matrix4x4.Identity);
        return s;
    }
}

/// <summary>
/// A batch of world-space triangles grouped by material: the meshes of many tiles merged into
/// one surface per material, then written out as one mesh object per material under a root
/// object "MeshObject". Rebuilding keeps each surface's object and its arrays (when the triangle
/// count is unchanged); the surface's mesh is refilled in place, so the renderer uploads it again
/// and frees the old buffers at once.
/// </summary>
public sealed class TriangleMesh
{
    public const string ROOT_NAME = "MeshObject";
    public const string DO_NOT_MERGE_TAG = "DoNotMerge";

    public readonly List<TriangleSurface> m_surfaces = new();
    public GameObject? m_dummy;

    /// <summary>Adds every sub-mesh of <paramref name="mesh"/> to the surface of its material (mats[i], or none).</summary>
    public void AddMesh(Mesh? mesh, Material?[]? mats, Matrix4x4 matrix)
    {
        if (mesh == null) return;
        for (int i = 0; i < mesh.SubMeshCount; i++)
        {
            var mat = mats != null && i < mats.Length ? mats[i] : null;
            GetOrCreateSurfaceForMaterial(mat).AddFromSubMesh(mesh, mat, i, matrix);
        }
    }

    /// <summary>Adds copies of every surface of another batch, unmoved.</summary>
    public void AddMesh(TriangleMesh? otherMesh)
    {
        if (otherMesh == null) return;
        foreach (var s in otherMesh.m_surfaces) AddSurface(s, Matrix4x4.Identity);
    }

    public TriangleSurface GetOrCreateSurfaceForMaterial(Material? mat)
    {
        foreach (var s in m_surfaces) if (ReferenceEquals(s.m_mat, mat)) return s;
        var created = new TriangleSurface { m_mat = mat };
        m_surfaces.Add(created);
        return created;
    }

    /// <summary>Copies <paramref name="surf"/>'s triangles, transformed, into the surface of its material.</summary>
    public void AddSurface(TriangleSurface surf, Matrix4x4 matrix)
    {
        var target = GetOrCreateSurfaceForMaterial(surf.m_mat);
        target.AddFrom(surf, matrix);
        // Plain corners carry white, so a surface that has ever had colours keeps writing them.
        target.m_usingColours |= surf.m_usingColours;
    }

    /// <summary>
    /// Merges the meshes of <paramref name="obj"/> and its descendants (not those tagged
    /// "DoNotMerge") and removes what was merged: an object with children or further components
    /// keeps itself and loses only its mesh holder and renderer.
    /// </summary>
    public void RecursivelyAddMeshes(GameObject obj)
    {
        var parent = obj.Transform.Parent;
        RecursivelyAddMeshes(obj, parent != null ? parent.LocalToWorld : Matrix4x4.Identity);
    }

    /// <summary>The same, with the parent's local-to-world matrix already known (a chunk's, for all its tiles).</summary>
    public void RecursivelyAddMeshes(GameObject obj, Matrix4x4 parentToWorld)
    {
        // The same product the transform itself forms, one level at a time.
        var toWorld = obj.Transform.Parent != null ? obj.Transform.LocalMatrix * parentToWorld : obj.Transform.LocalMatrix;
        bool merged = false;
        var filter = obj.GetComponent<MeshFilter>();
        var renderer = obj.GetComponent<MeshRenderer>();
        if (filter != null && renderer != null && !obj.CompareTag(DO_NOT_MERGE_TAG))
        {
            AddMesh(filter.SharedMesh, renderer.SharedMaterials, toWorld);
            merged = true;
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Exists()) RecursivelyAddMeshes(children[i].GameObject, toWorld);
        if (!merged) return;
        if (obj.Transform.ChildCount > 0 || LiveComponentCount(obj) > 3)
        {
            EngineObject.Destroy(filter);
            EngineObject.Destroy(renderer);
        }
        else EngineObject.Destroy(obj);
    }

    /// <summary>Adds the meshes of <paramref name="obj"/> and its descendants to <paramref name="tmesh"/>, each relative to its parent's space, removing nothing.</summary>
    public static void RecursivelyAddMeshes(GameObject obj, TriangleMesh tmesh)
    {
        var filter = obj.GetComponent<MeshFilter>();
        var renderer = obj.GetComponent<MeshRenderer>();
        if (filter != null && renderer != null)
        {
            var matrix = obj.Transform.Parent != null ? obj.Transform.LocalMatrix : obj.Transform.LocalToWorld;
            tmesh.AddMesh(filter.SharedMesh, renderer.SharedMaterials, matrix);
        }
        foreach (var child in obj.Transform.Children) RecursivelyAddMeshes(child.GameObject, tmesh);
    }

    private static int LiveComponentCount(GameObject obj)
    {
        int n = 0;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) if (!components[i].IsDestroyed) n++;
        return n;
    }

    /// <summary>Builds (or rebuilds) one mesh object per surface under the root, creating the root under <paramref name="obj"/> if needed.</summary>
    public void AddMeshesToGameObject(GameObject obj)
    {
        if (m_dummy == null)
        {
            m_dummy = new GameObject(ROOT_NAME, obj.Transform);
            ResetLocal(m_dummy.Transform);
            m_dummy.AddComponent<ProxyMesh>();
        }
        CopyToMeshAndMeshRenderer();
    }

    public void CopyToMeshAndMeshRenderer()
    {
        foreach (var s in m_surfaces)
        {
            s.GenerateNewMesh();
            SpawnMeshObject(s);
        }
    }

    /// <summary>Gives the surface's object its mesh from the generated arrays, creating the object the first time.</summary>
    public void SpawnMeshObject(TriangleSurface surface)
    {
        if (surface.m_dummy == null)
        {
            string name = surface.m_mat != null ? ROOT_NAME + "_" + surface.m_mat.Name : ROOT_NAME;
            var go = new GameObject(name, m_dummy.Exists() ? m_dummy!.Transform : null);
            ResetLocal(go.Transform);
            go.AddComponent<ProxyMesh>();
            go.AddComponent<MeshRenderer>().SharedMaterial = surface.m_mat;
            go.AddComponent<MeshFilter>();
            surface.m_dummy = go;
        }
        var filter = surface.m_dummy.GetComponent<MeshFilter>()!;
        var mesh = filter.SharedMesh ?? new Mesh(surface.m_dummy.Name);
        if (surface.m_indices == null || surface.m_vertexCount == 0)
            mesh.SetBuffers([], [], [], [], 0, [], 0);
        else
            mesh.SetBuffers(surface.m_finalVerts!, surface.m_finalNormals!, surface.m_finalUv0s!,
                surface.m_usingColours ? surface.m_finalColours ?? [] : [], surface.m_vertexCount, surface.m_indices, surface.m_vertexCount);
        filter.SharedMesh = mesh;
    }

    private static void ResetLocal(Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>Destroys every surface's mesh object and forgets the surfaces; the root stays.</summary>
    public void Clear()
    {
        foreach (var s in m_surfaces)
        {
            if (s.m_dummy != null) EngineObject.Destroy(s.m_dummy);
            s.Release();
        }
        m_surfaces.Clear();
    }

    /// <summary>Gives the surfaces' corner memory back for other batches; the batch is empty afterwards (a chunk's batch when its world goes).</summary>
    public void ReleaseBuffers()
    {
        foreach (var s in m_surfaces) s.Release();
        m_surfaces.Clear();
    }

    /// <summary>Empties every surface but keeps the surfaces and their objects (the next build shows empty meshes for those not refilled).</summary>
    public void ClearSurfaceData()
    {
        foreach (var s in m_surfaces) s.Clear();
    }

    public void Transform(Matrix4x4 matrix)
    {
        foreach (var s in m_surfaces) s.Transform(matrix);
    }

    /// <summary>Drops, from every surface, the triangles centred inside one grid cell (a tile that went); answers how many went.</summary>
    public int RemoveTrianglesCentredIn(Vector2 centre, float halfSize)
    {
        int removed = 0;
        foreach (var surface in m_surfaces) removed += surface.RemoveTrianglesCentredIn(centre, halfSize);
        return removed;
    }

    /// <summary>The first surface's box grown to enclose the others.</summary>
    public Bounds CalculateBounds()
    {
        if (m_surfaces.Count == 0) return Bounds.FromMinMax(new Vector3(99999f), new Vector3(-99999f));
        var b = m_surfaces[0].CalculateBounds();
        for (int i = 1; i < m_surfaces.Count; i++) b.Encapsulate(m_surfaces[i].CalculateBounds());
        return b;
    }

    public void SplitAt(Plane plane)
    {
        foreach (var s in m_surfaces) s.SplitAt(plane);
    }

    /// <summary><see cref="SplitAt"/>, then keeps only triangles at most 0.0001 in front of the plane.</summary>
    public void TrimAt(Plane plane)
    {
        SplitAt(plane);
        foreach (var s in m_surfaces) s.TrimBehind(plane);
    }

    public void TransformPointsBetween(Plane left, Plane right, Matrix4x4 matrix)
    {
        foreach (var s in m_surfaces) s.TransformPointsBetween(left, right, matrix);
    }

    public void TransformPointsBetween(float leftX, float rightX, Matrix4x4 matrix)
    {
        foreach (var s in m_surfaces) s.TransformPointsBetween(leftX, rightX, matrix);
    }

    public void WeldEdgesForTiling()
    {
        var box = CalculateBounds();
        foreach (var s in m_surfaces) s.WeldEdgesForTiling(box);
    }
}
