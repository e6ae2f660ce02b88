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

/// <summary>The triangles of one material and the mesh arrays generated from them.</summary>
public sealed class TriangleSurface
{
    private static readonly Vector4 WHITE = Vector4.One;

    public readonly List<Triangle> m_triangles = new();
    public Material? m_mat;
    public GameObject? m_dummy;
    public Vector3[]? m_finalVerts;
    public Vector3[]? m_finalNormals;
    public Vector2[]? m_finalUv0s;
    public Color32[]? m_finalColours;
    public int[]? m_indices;
    public bool m_usingColours;

    /// <summary>
    /// Adds the triangles of sub-mesh <paramref name="index"/> of <paramref name="mesh"/>, positions
    /// transformed as points and normals as directions. Corners of a mesh without colours get
    /// white, and once any added mesh has colours the surface writes them, so coloured and plain
    /// meshes merged into one material both keep their look.
    /// </summary>
    public void AddFromSubMesh(Mesh mesh, Material? mat, int index, Matrix4x4 matrix)
    {
        m_mat = mat;
        var indices = mesh.GetIndices(index);
        var pos = mesh.Vertices;
        var nrm = mesh.Normals;
        var uv = mesh.Uv;
        var col = mesh.Colors;
        bool colours = col.Length > 0;
        m_usingColours |= colours;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var t = new Triangle();
            for (int k = 0; k < 3; k++)
            {
                int v = indices[i + k];
                ref var c = ref t.m_verts[k];
                c.m_pos = Vector3.Transform(pos[v], matrix);
                c.m_normal = v < nrm.Length ? Vector3.TransformNormal(nrm[v], matrix) : Vector3.Zero;
                c.m_color = colours && v < col.Length ? col[v].ToColor().ToVector4() : WHITE;
                if (uv.Length > 0 && v < uv.Length) c.m_uv0 = uv[v];
            }
            m_triangles.Add(t);
        }
    }

    /// <summary>Transforms <paramref name="t"/> in place and appends it.</summary>
    public void AddTriangle(Triangle t, Matrix4x4 matrix)
    {
        if (!matrix.IsIdentity) t.Transform(matrix);
        m_triangles.Add(t);
    }

    public void AddTriangle(Triangle t) => m_triangles.Add(t);

    private readonly List<Triangle> m_free = new();

    /// <summary>A copy of <paramref name="t"/> in a triangle this surface had before its last Clear, or a new one.</summary>
    internal Triangle CopyOf(Triangle t)
    {
        if (m_free.Count == 0) return t.Copy();
        var reused = m_free[^1];
        m_free.RemoveAt(m_free.Count - 1);
        Array.Copy(t.m_verts, reused.m_verts, 3);
        return reused;
    }

    // Arrays dropped by Clear, kept aside so a rebuild of the same size reuses them.
    private int[]? m_spareIndices;
    private Vector3[]? m_spareVerts, m_spareNormals;
    private Vector2[]? m_spareUv0s;
    private Color32[]? m_spareColours;

    /// <summary>Empties the triangles, drops the generated arrays and the colour flag.</summary>
    public void Clear()
    {
        // Emptied triangles are kept for reuse: a rebuild of the same surroundings allocates nothing.
        m_free.AddRange(m_triangles);
        m_triangles.Clear();
        if (m_indices != null)
        {
            (m_spareIndices, m_spareVerts, m_spareNormals, m_spareUv0s) = (m_indices, m_finalVerts, m_finalNormals, m_finalUv0s);
        }
        if (m_finalColours != null) m_spareColours = m_finalColours;
        m_finalVerts = null;
        m_finalNormals = null;
        m_finalUv0s = null;
        m_finalColours = null;
        m_indices = null;
        m_usingColours = false;
    }

    /// <summary>Fills the generated arrays, reusing them when the triangle count is unchanged.</summary>
    public void GenerateNewMesh()
    {
        int n = m_triangles.Count;
        if (n == 0) return;
        if ((m_indices == null || m_indices.Length != 3 * n) && m_spareIndices?.Length == 3 * n)
        {
            (m_indices, m_finalVerts, m_finalNormals, m_finalUv0s) = (m_spareIndices, m_spareVerts, m_spareNormals, m_spareUv0s);
            m_spareIndices = null;
        }
        if (m_indices == null || m_indices.Length != 3 * n)
        {
            m_indices = new int[3 * n];
            m_finalVerts = new Vector3[3 * n];
            m_finalNormals = new Vector3[3 * n];
            m_finalUv0s = new Vector2[3 * n];
        }
        CreateIndices(m_indices);
        CreateVertices(m_finalVerts!);
        CreateNormals(m_finalNormals!);
        CreateUvs0(m_finalUv0s!);
        if (m_usingColours)
        {
            if (m_finalColours == null && m_spareColours?.Length == 3 * n) (m_finalColours, m_spareColours) = (m_spareColours, null);
            if (m_finalColours == null || m_finalColours.Length != 3 * n) m_finalColours = new Color32[3 * n];
            CreateColours(m_finalColours);
        }
        else if (m_finalColours is { Length: > 0 }) m_finalColours = null;
    }

    public void CreateIndices(int[] results)
    {
        int n = Math.Min(results.Length, m_triangles.Count * 3);
        for (int i = 0; i < n; i++) results[i] = i;
    }

    public void CreateVertices(Vector3[] results)
    {
        for (int i = 0; i < m_triangles.Count; i++)
            for (int k = 0; k < 3; k++) results[i * 3 + k] = m_triangles[i].m_verts[k].m_pos;
    }

    public void CreateNormals(Vector3[] results)
    {
        for (int i = 0; i < m_triangles.Count; i++)
            for (int k = 0; k < 3; k++) results[i * 3 + k] = m_triangles[i].m_verts[k].m_normal;
    }

    public void CreateUvs0(Vector2[] results)
    {
        for (int i = 0; i < m_triangles.Count; i++)
            for (int k = 0; k < 3; k++) results[i * 3 + k] = m_triangles[i].m_verts[k].m_uv0;
    }

    public void CreateColours(Color32[] results)
    {
        if (!m_usingColours) return;
        for (int i = 0; i < m_triangles.Count; i++)
            for (int k = 0; k < 3; k++)
            {
                var c = Vector4.Clamp(m_triangles[i].m_verts[k].m_color, Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
                results[i * 3 + k] = new Color32((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)c.W);
            }
    }

    public void CreateVertices(List<Vector3> results)
    {
        foreach (var t in m_triangles) for (int k = 0; k < 3; k++) results.Add(t.m_verts[k].m_pos);
    }

    public void CreateNormals(List<Vector3> results)
    {
        foreach (var t in m_triangles) for (int k = 0; k < 3; k++) results.Add(t.m_verts[k].m_normal);
    }

    public void CreateUvs0(List<Vector2> results)
    {
        foreach (var t in m_triangles) for (int k = 0; k < 3; k++) results.Add(t.m_verts[k].m_uv0);
    }

    /// <summary>Writes offset + i for every corner i.</summary>
    public void CreateTriangles(int[] results, int offset)
    {
        int n = m_triangles.Count * 3;
        if (results.Length < offset + n)
        {
            Log.Error(StringExtensions.SafeFormat("Results length is: {0}, triangles length is: {1}, offset is: {2}", results.Length, n, offset));
            return;
        }
        for (int i = 0; i < n; i++) results[offset + i] = offset + i;
    }

    public void CreateTriangles(List<int> results, int offset)
    {
        int n = m_triangles.Count * 3;
        for (int i = 0; i < n; i++) results.Add(offset + i);
    }

    public void Transform(Matrix4x4 matrix)
    {
        foreach (var t in m_triangles) t.Transform(matrix);
    }

    /// <summary>The box around every corner (from 99999 / −99999 when there are none).</summary>
    public Bounds CalculateBounds()
    {
        var min = new Vector3(99999f);
        var max = new Vector3(-99999f);
        foreach (var t in m_triangles)
            for (int k = 0; k < 3; k++)
            {
                min = Vector3.Min(min, t.m_verts[k].m_pos);
                max = Vector3.Max(max, t.m_verts[k].m_pos);
            }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Moves, as points, corners in front of <paramref name="left"/> and not in front of <paramref name="right"/>.</summary>
    public void TransformPointsBetween(Plane left, Plane right, Matrix4x4 matrix)
    {
        foreach (var t in m_triangles)
            for (int k = 0; k < 3; k++)
            {
                var p = t.m_verts[k].m_pos;
                if (Plane.DotCoordinate(left, p) > 0 && !(Plane.DotCoordinate(right, p) > 0))
                    t.m_verts[k].m_pos = Vector3.Transform(p, matrix);
            }
    }

    /// <summary>Moves each corner with leftX &lt; x &lt; rightX once (it is marked processed).</summary>
    public void TransformPointsBetween(float leftX, float rightX, Matrix4x4 matrix)
    {
        foreach (var t in m_triangles)
            for (int k = 0; k < 3; k++)
            {
                ref var c = ref t.m_verts[k];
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
        foreach (var t in m_triangles)
            for (int k = 0; k < 3; k++)
            {
                var p = t.m_verts[k].m_pos;
                if (MathF.Abs(p.X - min.X) <= 0.01f || MathF.Abs(p.X - max.X) <= 0.01f || MathF.Abs(p.Y - min.Y) <= 0.01f || MathF.Abs(p.Y - max.Y) <= 0.01f)
                    t.m_verts[k].m_normal = new Vector3(0, 0, -1);
            }
    }

    /// <summary>Cuts triangles that cross the plane into smaller ones on either side, with interpolated corners.</summary>
    public void SplitAt(Plane plane)
    {
        var result = new List<Triangle>(m_triangles.Count);
        Span<float> d = stackalloc float[3];
        foreach (var t in m_triangles)
        {
            int front = 0, back = 0;
            for (int k = 0; k < 3; k++)
            {
                d[k] = Plane.DotCoordinate(plane, t.m_verts[k].m_pos);
                if (d[k] > 1e-6f) front++; else if (d[k] < -1e-6f) back++;
            }
            if (front == 0 || back == 0) { result.Add(t); continue; }
            // Find the corner alone on its side, then cut the two edges leaving it.
            int lone = 0;
            for (int k = 0; k < 3; k++)
            {
                bool kFront = d[k] > 1e-6f, kBack = d[k] < -1e-6f;
                int same = 0;
                for (int j = 0; j < 3; j++) if (j != k && ((kFront && d[j] > 1e-6f) || (kBack && d[j] < -1e-6f))) same++;
                if ((kFront || kBack) && same == 0) { lone = k; break; }
            }
            var a = t.m_verts[lone];
            var b = t.m_verts[(lone + 1) % 3];
            var c = t.m_verts[(lone + 2) % 3];
            float da = d[lone], db = d[(lone + 1) % 3], dc = d[(lone + 2) % 3];
            var ab = Lerp(a, b, da / (da - db));
            var ac = Lerp(a, c, da / (da - dc));
            AddUnlessFlat(result, a, ab, ac);
            AddUnlessFlat(result, ab, b, c);
            AddUnlessFlat(result, ab, c, ac);
        }
        m_triangles.Clear();
        m_triangles.AddRange(result);
    }

    /// <summary>Keeps only triangles whose three corners lie at most 0.0001 in front of the plane.</summary>
    public void TrimBehind(Plane plane) =>
        m_triangles.RemoveAll(t => t.m_verts.Any(v => Plane.DotCoordinate(plane, v.m_pos) > 0.0001f));

    private static void AddUnlessFlat(List<Triangle> into, in TriangleVertex a, in TriangleVertex b, in TriangleVertex c)
    {
        // A corner on the plane makes one of the three pieces a sliver of no area.
        if (Vector3.Cross(b.m_pos - a.m_pos, c.m_pos - a.m_pos).LengthSquared() < 1e-12f) return;
        var t = new Triangle();
        t.m_verts[0] = a; t.m_verts[1] = b; t.m_verts[2] = c;
        into.Add(t);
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
        foreach (var t in m_triangles) s.m_triangles.Add(t.Copy());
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
    public List<Triangle>? m_copyList;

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
        m_copyList ??= new List<Triangle>();
        foreach (var t in surf.m_triangles) m_copyList.Add(target.CopyOf(t));
        foreach (var t in m_copyList) target.AddTriangle(t, matrix);
        // Plain corners carry white, so a surface that has ever had colours keeps writing them.
        target.m_usingColours |= surf.m_usingColours;
        m_copyList.Clear();
    }

    /// <summary>
    /// Merges the meshes of <paramref name="obj"/> and its descendants (not those tagged
    /// "DoNotMerge") and removes what was merged: an object with children or further components
    /// keeps itself and loses only its mesh holder and renderer.
    /// </summary>
    public void RecursivelyAddMeshes(GameObject obj)
    {
        bool merged = false;
        var filter = obj.GetComponent<MeshFilter>();
        var renderer = obj.GetComponent<MeshRenderer>();
        if (filter != null && renderer != null && !obj.CompareTag(DO_NOT_MERGE_TAG))
        {
            AddMesh(filter.SharedMesh, renderer.SharedMaterials, obj.Transform.LocalToWorld);
            merged = true;
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Exists()) RecursivelyAddMeshes(children[i].GameObject);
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
        foreach (var c in obj.Components) if (!c.IsDestroyed) n++;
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
        mesh.Clear();
        mesh.Vertices = surface.m_finalVerts ?? [];
        mesh.Normals = surface.m_finalNormals ?? [];
        mesh.Uv = surface.m_finalUv0s ?? [];
        mesh.Colors = surface.m_usingColours ? surface.m_finalColours ?? [] : [];
        mesh.Triangles = surface.m_indices ?? [];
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
        foreach (var s in m_surfaces) if (s.m_dummy != null) EngineObject.Destroy(s.m_dummy);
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
