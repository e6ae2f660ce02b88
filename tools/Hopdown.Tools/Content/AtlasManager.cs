using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;

namespace Hopdown.Tools.Content;

/// <summary>One texture's place in the atlas, in texture-coordinate units.</summary>
[Serializable]
public sealed class AtlasEntry
{
    public Texture2D? m_texture;
    public RectF m_rect = new(0f, 0f, 1f, 1f);
}

/// <summary>A rectangle: minimum corner, width and height.</summary>
[Serializable]
public readonly record struct RectF(float m_xMin, float m_yMin, float m_width, float m_height);

/// <summary>A source mesh, the textures of its sub-meshes and its remapped copy.</summary>
[Serializable]
public sealed class MeshMapping
{
    public Texture2D?[] m_textures = [];
    public int m_hash;
    public Mesh? m_originalMesh, m_newMesh;
}

/// <summary>The atlas layout the content preparation keeps.</summary>
[Serializable]
public sealed class AtlasSaveData
{
    public List<AtlasEntry> m_atlasEntries = new();
    public List<MeshMapping> m_meshMappings = new();

    /// <summary>Forgets the entries; the mappings stay.</summary>
    public void Clear() => m_atlasEntries.Clear();

    public AtlasEntry? GetAtlasEntry(Texture2D? texture) => m_atlasEntries.Find(e => ReferenceEquals(e.m_texture, texture));
}

/// <summary>
/// Content preparation: copies a mesh with its texture coordinates moved into the rectangle a
/// texture has in the atlas, so that many meshes can share one atlased material.
/// </summary>
public sealed class AtlasManager : MonoSingleton<AtlasManager>
{
    public const string ATLAS_DATA_LOCATION = "Assets/AtlasObjects/AtlasData.asset";
    public const string ATLAS_TEXTURE_LOCATION = "/AtlasObjects/AtlasTexture.png";
    public const string ATLAS_OBJECTS_LOCATION = "Assets/Prefabs/AtlasPrefabs";

    public string? m_jsonAtlasData;
    public Material? m_atlassedMaterial;

    /// <summary>A copy whose every first-channel coordinate lies in the entry's rectangle.</summary>
    public static Mesh GenerateMesh(Mesh sourceMesh, AtlasEntry entry)
    {
        var copy = Copy(sourceMesh);
        var uv = (System.Numerics.Vector2[])sourceMesh.Uv.Clone();
        for (int i = 0; i < uv.Length; i++) uv[i] = Remap(uv[i], entry.m_rect);
        copy.Uv = uv;
        return copy;
    }

    /// <summary>
    /// A copy with each sub-mesh's vertices remapped into its own entry; an empty slot leaves that
    /// sub-mesh as it was, and a vertex two sub-meshes share ends with the later one's remapping.
    /// </summary>
    public static Mesh GenerateMesh(Mesh sourceMesh, IReadOnlyList<AtlasEntry?> entries)
    {
        var copy = Copy(sourceMesh);
        var source = sourceMesh.Uv;
        var uv = (System.Numerics.Vector2[])source.Clone();
        for (int s = 0; s < sourceMesh.SubMeshCount && s < entries.Count; s++)
        {
            if (entries[s] is not { } entry) continue;
            var seen = new HashSet<int>();
            foreach (int index in sourceMesh.GetIndices(s))
                if (index >= 0 && index < uv.Length && seen.Add(index)) uv[index] = Remap(source[index], entry.m_rect);
        }
        copy.Uv = uv;
        return copy;
    }

    public static System.Numerics.Vector2 Remap(System.Numerics.Vector2 uv, RectF rect) =>
        new(uv.X * rect.m_width + rect.m_xMin, uv.Y * rect.m_height + rect.m_yMin);

    private static Mesh Copy(Mesh source)
    {
        var copy = new Mesh(source.Name)
        {
            Vertices = (System.Numerics.Vector3[])source.Vertices.Clone(),
            Normals = (System.Numerics.Vector3[])source.Normals.Clone(),
            Uv = (System.Numerics.Vector2[])source.Uv.Clone(),
            Colors = (Hopdown.Engine.Maths.Color32[])source.Colors.Clone(),
            SubMeshCount = source.SubMeshCount,
        };
        for (int s = 0; s < source.SubMeshCount; s++) copy.SetIndices((int[])source.GetIndices(s).Clone(), s);
        return copy;
    }
}
