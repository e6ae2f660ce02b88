using System.Numerics;
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.Rendering;

/// <summary>An axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 Center, Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;
    public readonly Vector3 Size => Extents * 2f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void Encapsulate(Vector3 p) => this = FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public void Encapsulate(Bounds b) => this = FromMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public readonly bool Intersects(Bounds o)
    {
        Vector3 a0 = Min, a1 = Max, b0 = o.Min, b1 = o.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>The box enclosing this box's eight corners after <paramref name="m"/>.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        // Arvo's method: the new extents are the absolute matrix times the old ones.
        var c = Vector3.Transform(Center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds { Center = c, Extents = e };
    }

    public override readonly string ToString() => FormattableString.Invariant($"Bounds(min {Min}, max {Max})");
}

/// <summary>
/// Geometry: per-vertex positions, normals, first texture coordinates and RGBA colours, and one
/// index list per sub-mesh (each drawn with its own material). Indices are 32-bit, so a mesh may
/// hold any number of vertices; the GPU backend splits large meshes as it needs to.
/// Every change bumps <see cref="Version"/>, which is how the backend knows to upload again;
/// after editing an array in place call <see cref="MarkChanged"/>. Arrays handed over with
/// <see cref="SetBuffers"/> may be longer than what they hold: <see cref="VertexCount"/> and
/// <see cref="GetIndexCount"/> say how much of them is used, so a mesh rebuilt often can keep
/// its arrays instead of allocating new ones of the exact size.
/// </summary>
public sealed class Mesh
{
    private static int s_nextId;

    private Vector3[] m_vertices = [];
    private Vector3[] m_normals = [];
    private Vector2[] m_uv = [];
    private Color32[] m_colors = [];
    private readonly List<int[]> m_subMeshes = new() { Array.Empty<int>() };
    private readonly List<int> m_indexCounts = new() { 0 };
    private int m_vertexCount;
    private Bounds m_bounds;
    private int m_boundsVersion = -1;

    public string Name { get; set; } = "";
    /// <summary>Unique per mesh, in creation order (stable sort keys, backend caches).</summary>
    public int Id { get; } = Interlocked.Increment(ref s_nextId);
    public int Version { get; private set; }

    public Mesh() { }
    public Mesh(string name) => Name = name;

    /// <summary>How many entries of the vertex arrays are used (their length unless set with <see cref="SetBuffers"/>).</summary>
    public int VertexCount => m_vertexCount;

    public Vector3[] Vertices { get => m_vertices; set { m_vertices = value ?? []; m_vertexCount = m_vertices.Length; MarkChanged(); } }
    public Vector3[] Normals { get => m_normals; set { m_normals = value ?? []; MarkChanged(); } }
    /// <summary>First texture coordinates; v = 0 is the top edge of a texture (see <see cref="Texture2D"/>).</summary>
    public Vector2[] Uv { get => m_uv; set { m_uv = value ?? []; MarkChanged(); } }
    /// <summary>Vertex colours; empty when the mesh has none (drawn as white).</summary>
    public Color32[] Colors { get => m_colors; set { m_colors = value ?? []; MarkChanged(); } }

    public int SubMeshCount
    {
        get => m_subMeshes.Count;
        set
        {
            value = Math.Max(1, value);
            while (m_subMeshes.Count > value) { m_subMeshes.RemoveAt(m_subMeshes.Count - 1); m_indexCounts.RemoveAt(m_indexCounts.Count - 1); }
            while (m_subMeshes.Count < value) { m_subMeshes.Add([]); m_indexCounts.Add(0); }
            MarkChanged();
        }
    }

    /// <summary>The index array of a sub-mesh; only its first <see cref="GetIndexCount"/> entries are used.</summary>
    public int[] GetIndices(int subMesh) => m_subMeshes[subMesh];

    /// <summary>How many indices of a sub-mesh are used.</summary>
    public int GetIndexCount(int subMesh) => m_indexCounts[subMesh];

    public void SetIndices(int[] indices, int subMesh)
    {
        if (subMesh >= m_subMeshes.Count) SubMeshCount = subMesh + 1;
        m_subMeshes[subMesh] = indices ?? [];
        m_indexCounts[subMesh] = m_subMeshes[subMesh].Length;
        MarkChanged();
    }

    /// <summary>
    /// One sub-mesh from arrays that may be longer than the data: the first
    /// <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/> indices are used.
    /// The mesh keeps the arrays (no copy); colours may be empty.
    /// </summary>
    public void SetBuffers(Vector3[] vertices, Vector3[] normals, Vector2[] uv, Color32[] colors, int vertexCount, int[] indices, int indexCount)
    {
        if ((uint)vertexCount > (uint)vertices.Length || vertexCount > normals.Length || vertexCount > uv.Length || (colors.Length > 0 && vertexCount > colors.Length))
            throw new ArgumentOutOfRangeException(nameof(vertexCount));
        if ((uint)indexCount > (uint)indices.Length) throw new ArgumentOutOfRangeException(nameof(indexCount));
        m_vertices = vertices;
        m_normals = normals;
        m_uv = uv;
        m_colors = colors;
        m_vertexCount = vertexCount;
        SubMeshCount = 1;
        m_subMeshes[0] = indices;
        m_indexCounts[0] = indexCount;
        MarkChanged();
    }

    /// <summary>
    /// Set on a solid of flat faces whose vertex normals are their faces' outward normals, closed
    /// all round but for the faces looking along <see cref="OpenFacing"/> (zero: none left out).
    /// Seen through an orthographic camera, a face turned away from it is then always behind the
    /// mesh's own faces, as long as the open side is turned away too: a backend may skip such faces.
    /// </summary>
    public bool Solid { get; set; }
    public Vector3 OpenFacing { get; set; }

    /// <summary>All indices of sub-mesh 0; setting it makes the mesh a single sub-mesh.</summary>
    public int[] Triangles
    {
        get => m_subMeshes[0];
        set { SubMeshCount = 1; SetIndices(value, 0); }
    }

    public int IndexCount
    {
        get { int n = 0; foreach (var c in m_indexCounts) n += c; return n; }
    }

    public void Clear()
    {
        m_vertices = []; m_normals = []; m_uv = []; m_colors = [];
        m_vertexCount = 0;
        m_subMeshes.Clear();
        m_subMeshes.Add([]);
        m_indexCounts.Clear();
        m_indexCounts.Add(0);
        MarkChanged();
    }

    public void MarkChanged() => Version++;

    /// <summary>Local-space box around the vertices (cached per version).</summary>
    public Bounds Bounds
    {
        get
        {
            if (m_boundsVersion == Version) return m_bounds;
            m_boundsVersion = Version;
            if (m_vertexCount == 0) return m_bounds = default;
            Vector3 min = m_vertices[0], max = m_vertices[0];
            for (int i = 1; i < m_vertexCount; i++)
            {
                min = Vector3.Min(min, m_vertices[i]);
                max = Vector3.Max(max, m_vertices[i]);
            }
            return m_bounds = Bounds.FromMinMax(min, max);
        }
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {SubMeshCount} sub-meshes)";
}
