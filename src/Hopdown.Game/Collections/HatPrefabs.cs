using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.Serialization;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Collections;

/// <summary>
/// Hat templates: a <see cref="Hat"/> on a root with the hat's voxel model as its child, the model's
/// bottom on the root so a hat rests on its wearer's head. The kinds of hat with their own
/// behaviour register a factory under their asset name; any other hat gets the plain base.
/// </summary>
public static class HatPrefabs
{
    /// <summary>How far a hat sinks onto the head (the top row of the character is its tuft).</summary>
    public const float HEAD_SINK = 0.125f;
    public const string MODEL_CHILD = "Model";

    private static readonly Dictionary<string, Func<GameObject, Hat>> s_kinds = new(StringComparer.Ordinal);

    static HatPrefabs() => Hats.HatKinds.Register();

    /// <summary>Makes the hat named <paramref name="hatName"/> carry a component of its own kind.</summary>
    public static void RegisterKind(string hatName, Func<GameObject, Hat> add) => s_kinds[hatName] = add;

    public static Prefab Create(string hatName, PixelGrid grid, JsonNode item)
    {
        Mesh? mesh = null;
        float lift = item["lift"].IsNull ? 0f : item["lift"].AsFloat;
        return new Prefab("Hat_" + hatName, () =>
        {
            var go = new GameObject("Hat_" + hatName);
            var hat = s_kinds.TryGetValue(hatName, out var add) ? add(go) : go.AddComponent<Hat>();
            hat.m_name = hatName;
            hat.m_localPos = new Vector3(0f, lift - HEAD_SINK, 0f);
            go.Transform.LocalPosition = hat.m_localPos;
            var model = new GameObject(MODEL_CHILD, go.Transform);
            model.AddComponent<MeshFilter>().SharedMesh = mesh ??= VoxelMesher.Build(grid, new VoxelOptions { Pivot = new Vector2(0.5f, 0f) });
            model.AddComponent<MeshRenderer>().SharedMaterial = VoxelArt.WorldMaterial;
            return go;
        });
    }
}
