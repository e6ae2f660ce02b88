/*
 * Checks how meshes are remapped into a texture atlas and how the atlas save data is searched and
 * cleared. GenerateMesh works on a copy and moves each texture coordinate into an entry's
 * rectangle, as the rectangle's corner plus the coordinate times its size. It takes either one
 * entry for the whole mesh or one slot for each sub-mesh.
 */
using System.Numerics;
using Hopdown.Engine.Rendering;
using Hopdown.Tools.Content;

namespace Hopdown.Game.Tests.Tools.Content;

public class AtlasManagerTests
{
    // Four corners; sub-mesh 0 uses 0, 1, 2 and sub-mesh 1 uses 1, 2, 3 (1 and 2 are shared).
    private static Mesh Quad()
    {
        var mesh = new Mesh("Quad")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            SubMeshCount = 2,
        };
        mesh.SetIndices([0, 1, 2], 0);
        // Names corners 1 and 2 twice, so a remap applied once per index instead of once per
        // corner would shrink them twice and fail the cases below.
        mesh.SetIndices([1, 2, 3, 3, 1, 2], 1);
        return mesh;
    }

    private static AtlasEntry Entry(float x, float y, float w, float h) => new() { m_rect = new RectF(x, y, w, h) };

    /// <summary>
    /// An empty slot changes nothing, not even corners that an earlier sub-mesh has moved. Where
    /// two entries share a corner, the later one starts from the source coordinate: corner 2 at (1,
    /// 1) becomes (0.5, 1), where remapping the first result (1, 0.5) would give (0.5, 0.75).
    /// </summary>
    public static TheoryData<string, AtlasEntry?[], Vector2[]> Cases => new()
    {
        { "whole rectangle", [Entry(0, 0, 1, 1), null], [new(0, 0), new(1, 0), new(1, 1), new(0, 1)] },
        { "empty slots", [null, null], [new(0, 0), new(1, 0), new(1, 1), new(0, 1)] },
        { "first only", [Entry(0.5f, 0, 0.5f, 0.5f), null], [new(0.5f, 0), new(1, 0), new(1, 0.5f), new(0, 1)] },
        { "shared takes the later", [Entry(0.5f, 0, 0.5f, 0.5f), Entry(0, 0.5f, 0.5f, 0.5f)], [new(0.5f, 0), new(0.5f, 0.5f), new(0.5f, 1), new(0, 1)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SubMeshesAreRemappedIntoTheirOwnRectangles(string name, AtlasEntry?[] entries, Vector2[] uv)
    {
        _ = name;
        var source = Quad();
        var copy = AtlasManager.GenerateMesh(source, entries);
        Assert.NotSame(source, copy);
        Assert.Equal(uv, copy.Uv);
        Assert.Equal(new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) }, source.Uv);  // the source is untouched
        Assert.Equal(source.GetIndices(1), copy.GetIndices(1));
    }

    [Fact]
    public void OneEntryRemapsEveryCoordinateAndTheSaveDataFindsEntriesByTexture()
    {
        var copy = AtlasManager.GenerateMesh(Quad(), Entry(0.25f, 0.5f, 0.5f, 0.25f));
        Assert.Equal(new Vector2[] { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0.75f, 0.75f), new(0.25f, 0.75f) }, copy.Uv);

        var texture = new Texture2D(2, 2);
        var data = new AtlasSaveData();
        data.m_atlasEntries.Add(new AtlasEntry { m_texture = texture });
        data.m_meshMappings.Add(new MeshMapping());
        Assert.NotNull(data.GetAtlasEntry(texture));
        // A new texture of the same size finds nothing, so the lookup goes by the texture object.
        Assert.Null(data.GetAtlasEntry(new Texture2D(2, 2)));
        data.Clear();
        Assert.Empty(data.m_atlasEntries);
        Assert.Single(data.m_meshMappings);
    }
}
