/*
 * Checks how a TriangleMesh gathers meshes into one surface per material, edits their triangles
 * and turns them back into objects. The tests feed it from the one-triangle helper mesh, then read
 * its surfaces, triangles and corners directly. Data goes in through AddMesh or
 * RecursivelyAddMeshes and comes out through GenerateNewMesh or AddMeshesToGameObject; a rebuild
 * calls ClearSurfaceData first and then repeats the adding. Tests that need live objects,
 * components and frames run inside a HeadlessHost, while the rest work on the batch alone.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Tests.Presentation;

public class TriangleMeshTests
{
    /// <summary>One triangle per sub-mesh, optionally coloured.</summary>
    private static Mesh Mesh(int subMeshes, Color32? colour = null)
    {
        var m = new Mesh("m")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uv = [new(0, 0), new(1, 0), new(0, 1)],
        };
        if (colour is { } c) m.Colors = [c, c, c];
        // Each sub-mesh indexes the same three vertices, so Mesh(3) gives three identical
        // triangles over one set of corners. This lets the tests count triangles per surface by
        // counting sub-meshes.
        for (int i = 0; i < subMeshes; i++) m.SetIndices([0, 1, 2], i);
        return m;
    }

    [Fact]
    public void SubMeshesGoToTheSurfaceOfTheirMaterial()
    {
        var a = new Material(Shader.Unlit, "a");
        var b = new Material(Shader.Unlit, "b");
        var batch = new TriangleMesh();
        batch.AddMesh(Mesh(2), [a, b], Matrix4x4.Identity);
        // Sub-mesh 0 goes to b, which then holds two triangles; sub-meshes 1 and 2 have no
        // material and share the surface whose material is null. That gives the counts 1, 2, 2.
        batch.AddMesh(Mesh(3), [b], Matrix4x4.Identity);   // more sub-meshes than materials
        batch.AddMesh(null, [a], Matrix4x4.Identity);       // nothing for no mesh

        Assert.Equal(new Material?[] { a, b, null }, batch.m_surfaces.Select(s => s.m_mat));
        Assert.Equal(new[] { 1, 2, 2 }, batch.m_surfaces.Select(s => s.m_triangles.Count));
        // Null works as a key like any other material: asking for it again returns the surface
        // made above instead of adding a fourth.
        Assert.Same(batch.m_surfaces[2], batch.GetOrCreateSurfaceForMaterial(null));
    }

    [Fact]
    public void PositionsMoveAsPointsAndNormalsAsDirections()
    {
        // The factors apply from left to right: (1, 0, 0) is scaled to (2, 0, 0), turned a quarter
        // to (0, 2, 0) and moved to (10, 22, 30). The normal goes through the same scale and turn
        // and is not brought back to unit length, so -Z comes out as (0, 0, -2).
        var matrix = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 20, 30);
        var batch = new TriangleMesh();
        batch.AddMesh(Mesh(1), null, matrix);
        var corner = batch.m_surfaces[0].m_triangles[0].m_verts[1]; // (1, 0, 0)
        Assert.True(Vector3.Distance(new Vector3(10, 22, 30), corner.m_pos) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -2), corner.m_normal) < 1e-4f); // no translation

        var merged = new TriangleMesh();
        // Merging batch into batch takes no matrix, so positions and normals must arrive
        // unchanged. The triangles must be new objects, or editing one batch would alter the
        // other.
        merged.AddMesh(batch);
        var copy = merged.m_surfaces[0].m_triangles[0];
        Assert.Equal(corner.m_pos, copy.m_verts[1].m_pos);
        Assert.Equal(corner.m_normal, copy.m_verts[1].m_normal);
        Assert.NotSame(batch.m_surfaces[0].m_triangles[0], copy);
    }

    [Fact]
    public void ColouredAndPlainMeshesInOneMaterialKeepTheirColours()
    {
        var mat = new Material(Shader.Unlit, "tiles");
        var red = new Color32(255, 0, 0, 255);
        var white = new Color32(255, 255, 255, 255);
        // Both orders matter because one surface has a single colour array for its corners.
        // Whether the plain mesh comes before or after the coloured one, its three corners must
        // read as white and must not shift the red ones.
        foreach (bool colouredFirst in new[] { true, false })
        {
            var chunk = new TriangleMesh();
            if (colouredFirst) chunk.AddMesh(Mesh(1, red), [mat], Matrix4x4.Identity);
            chunk.AddMesh(Mesh(1), [mat], Matrix4x4.Identity);
            if (!colouredFirst) chunk.AddMesh(Mesh(1, red), [mat], Matrix4x4.Identity);

            // Through a second batch too, as chunks are merged into the active batch.
            var active = new TriangleMesh();
            active.AddMesh(chunk);
            var surface = Assert.Single(active.m_surfaces);
            surface.GenerateNewMesh();
            var expected = colouredFirst ? new[] { red, red, red, white, white, white } : new[] { white, white, white, red, red, red };
            // Pooled arrays may be longer than the data: only the used corners count.
            Assert.Equal(expected, surface.m_finalColours![..surface.m_vertexCount]);
        }
    }

    /// <summary>
    /// Covers the clean-up after a recursive merge. What happens to an object depends on what else
    /// it carries: nothing more and it goes, another component or a child and it stays without its
    /// mesh, the tag and it is left whole.
    /// </summary>
    [Fact]
    public void MergingRemovesWhatWasMergedButKeepsTaggedAndBusyObjects()
    {
        using var host = new HeadlessHost();
        var mat = new Material(Shader.Unlit, "m");
        GameObject Tile(string name, Transform? parent)
        {
            var go = new GameObject(name, parent);
            go.AddComponent<MeshFilter>().SharedMesh = Mesh(1);
            go.AddComponent<MeshRenderer>().SharedMaterial = mat;
            return go;
        }
        var root = new GameObject("chunk");
        var plain = Tile("plain", root.Transform);
        var tagged = Tile("tagged", root.Transform);
        tagged.Tag = TriangleMesh.DO_NOT_MERGE_TAG;
        // The tag protects its own object but not the branch below it: this child is still merged
        // and removed.
        var underTagged = Tile("under tagged", tagged.Transform);
        var busy = Tile("busy", root.Transform);
        busy.AddComponent<ProxyMesh>(); // stands in for a collider or a tile component
        var parent = Tile("parent", root.Transform);
        Tile("child", parent.Transform);

        var batch = new TriangleMesh();
        batch.RecursivelyAddMeshes(root);
        // The existence checks come after a frame, so that removals have taken effect by then.
        host.Frame();

        // Six tiles were made; the five counted are plain, under tagged, busy, parent and child.
        Assert.Equal(5, batch.m_surfaces[0].m_triangles.Count); // all but the tagged one
        Assert.False(plain.Exists());
        Assert.True(tagged.Exists());
        Assert.NotNull(tagged.GetComponent<MeshRenderer>());
        Assert.False(underTagged.Exists());
        Assert.True(busy.Exists());
        Assert.Null(busy.GetComponent<MeshRenderer>());
        Assert.Null(busy.GetComponent<MeshFilter>());
        // Unlike plain, this object had a child when the merge ran, so it is kept as an object and
        // loses just its mesh.
        Assert.True(parent.Exists());
        Assert.Null(parent.GetComponent<MeshFilter>());
    }

    /// <summary>
    /// Walks one batch through build, rebuild and clear on the same holder. References and the mesh
    /// version are saved after the first build, so that the second can be told apart as reuse or as
    /// new allocation.
    /// </summary>
    [Fact]
    public void RebuildsReuseObjectsAndArraysAndEmptiedSurfacesShowEmptyMeshes()
    {
        using var host = new HeadlessHost();
        var grass = new Material(Shader.Unlit, "grass");
        var stone = new Material(Shader.Unlit, "stone");
        var holder = new GameObject("chunk manager");
        var batch = new TriangleMesh();
        batch.AddMesh(Mesh(1), [grass], Matrix4x4.CreateTranslation(1, 0, 0));
        batch.AddMesh(Mesh(1), [stone], Matrix4x4.Identity);
        batch.AddMeshesToGameObject(holder);

        // The output hangs under one root child of the holder, with one object per surface named
        // after its material and kept in surface order.
        var root = holder.Transform.Find(TriangleMesh.ROOT_NAME)!;
        Assert.NotNull(root.GetComponent<ProxyMesh>());
        Assert.Equal(new[] { "MeshObject_grass", "MeshObject_stone" }, root.Children.Select(c => c.GameObject.Name));
        var grassObject = batch.m_surfaces[0].m_dummy!;
        var grassMesh = grassObject.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Same(grass, grassObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(new Vector3(1, 0, 0), grassMesh.Vertices[0]);
        var indices = batch.m_surfaces[0].m_indices;
        // Saved as a number, because the rebuild may refill the very same mesh object, which could
        // not then be compared with its earlier state.
        int version = grassMesh.Version;

        // Rebuild with grass moved and stone gone.
        batch.ClearSurfaceData();
        // ClearSurfaceData keeps the surfaces, so grass is still at index 0 and stone at index 1,
        // even though stone gets no triangles this time.
        batch.AddMesh(Mesh(1), [grass], Matrix4x4.CreateTranslation(2, 0, 0));
        batch.AddMeshesToGameObject(holder);

        Assert.Single(holder.Transform.Children);
        Assert.Same(grassObject, batch.m_surfaces[0].m_dummy);
        Assert.Same(indices, batch.m_surfaces[0].m_indices); // same triangle count: arrays reused
        var rebuilt = grassObject.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.NotEqual(version, rebuilt.Version);           // the renderer uploads it again
        Assert.Equal(new Vector3(2, 0, 0), rebuilt.Vertices[0]);
        // A surface left without triangles keeps its object but must show an empty mesh; otherwise
        // the old stone would stay visible.
        var stoneMesh = batch.m_surfaces[1].m_dummy!.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(0, stoneMesh.VertexCount);
        Assert.Empty(stoneMesh.Triangles);

        // Clear goes further than ClearSurfaceData: the surfaces and their objects go, while the
        // root stays under the holder.
        batch.Clear();
        host.Frame();
        Assert.Empty(batch.m_surfaces);
        Assert.True(root.Exists());
        Assert.Equal(0, root.ChildCount);
    }

    [Fact]
    public void BoundsTransformsAndPlaneCuts()
    {
        var batch = new TriangleMesh();
        batch.AddMesh(Mesh(1), null, Matrix4x4.Identity);
        batch.AddMesh(Mesh(1), [new Material(Shader.Unlit)], Matrix4x4.CreateTranslation(0, 0, 3));
        var b = batch.CalculateBounds();
        // The first triangle spans 0 to 1 in x and y at z = 0, the second the same at z = 3, so
        // the box must cover both surfaces.
        Assert.Equal((Vector3.Zero, new Vector3(1, 1, 3)), (b.Min, b.Max));

        // Cut at x = 0.5: each triangle becomes three, none crossing the plane.
        var plane = new Plane(Vector3.UnitX, -0.5f);
        batch.SplitAt(plane);
        Assert.All(batch.m_surfaces, s => Assert.Equal(3, s.m_triangles.Count));
        Assert.All(batch.m_surfaces.SelectMany(s => s.m_triangles), t =>
        {
            var d = t.m_verts.Select(v => Plane.DotCoordinate(plane, v.m_pos)).ToArray();
            // Corners made by the cut lie on the plane give or take rounding, so a triangle counts
            // as crossing when it has corners more than 1e-5 away on both sides.
            Assert.False(d.Any(x => x > 1e-5f) && d.Any(x => x < -1e-5f));
        });
        // Trimming drops the positive side of the plane, here x above 0.5.
        batch.TrimAt(plane);
        Assert.All(batch.m_surfaces.SelectMany(s => s.m_triangles), t => Assert.All(t.m_verts, v => Assert.True(v.m_pos.X <= 0.5001f)));

        // The x-range bend moves each corner once.
        var once = new TriangleMesh();
        once.AddMesh(Mesh(1), null, Matrix4x4.Identity);
        once.TransformPointsBetween(-1f, 2f, Matrix4x4.CreateTranslation(0, 5, 0));
        once.TransformPointsBetween(-1f, 2f, Matrix4x4.CreateTranslation(0, 5, 0));
        // The corners start at y = 0, 0 and 1. One move gives 5, 5 and 6; if the second call moved
        // them again they would reach 10 and 11.
        Assert.All(once.m_surfaces[0].m_triangles[0].m_verts, v => Assert.True(v.m_pos.Y >= 5f && v.m_pos.Y <= 6f));
    }
}
