using System.Numerics;
using System.Text;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Player;

namespace Hopdown.Game.Online;

/// <summary>
/// How a ghost runner reads as the ghost of a player: the player's own model and hats drawn
/// see-through in a pale blue, with its name floating above it in the pixel font.
/// </summary>
public static class GhostRunnerLook
{
    public static readonly Color TINT = new(1f, 1f, 1f, 0.85f);
    public static readonly Color LABEL = new(0.78f, 0.9f, 1f, 1f);
    /// <summary>Names longer than this are cut: a label should not cover the world.</summary>
    public const int MAX_NAME_LENGTH = 24;


    private static Material? s_material;

    /// <summary>The see-through tint shared by every ghost runner.</summary>
    public static Material Material => s_material ??= new Material(Shader.UnlitTransparent, "GhostRunner") { Color = TINT };

    /// <summary>Draws every model part of the runner (costume and hats) with the ghost tint.</summary>
    public static void Apply(PlayerController runner)
    {
        var root = runner.m_scaleTarget != null ? runner.m_scaleTarget : runner.GameObject;
        // The model's own colours washed towards the ghost's pale blue, so its shape and costume
        // still show through.
        // The dark outline that keeps the player readable becomes a pale rim, a ghost's glow.
        foreach (var f in root.GetComponentsInChildren<MeshFilter>(includeInactive: true))
            if (f.SharedMesh is { } mesh) f.SharedMesh = Washed(mesh, f.GameObject.Name == "Outline");
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var mats = r.SharedMaterials;
            for (int i = 0; i < mats.Length; i++) mats[i] = Material;
            r.SharedMaterials = mats;
        }
        // The landing markers belong to the local player alone.
        runner.m_leftMoveIndicator?.SetActive(false);
        runner.m_rightMoveIndicator?.SetActive(false);
    }

    /// <summary>How far a ghost's colours are washed towards its tint.</summary>
    public const float WASH = 0.62f;

    private static readonly Dictionary<Mesh, Mesh> s_washed = new();
    private static readonly Color32 RIM = new(214, 238, 255, 255);

    /// <summary>A copy of a mesh whose vertex colours are washed towards the ghost's pale blue; made once per mesh.</summary>
    public static Mesh Washed(Mesh mesh, bool rim = false)
    {
        if (s_washed.TryGetValue(mesh, out var done)) return done;
        var copy = new Mesh(mesh.Name + " (ghost)")
        {
            Vertices = mesh.Vertices,
            Normals = mesh.Normals,
            Uv = mesh.Uv,
        };
        var colours = mesh.Colors.Length > 0 ? (Color32[])mesh.Colors.Clone() : Enumerable.Repeat(new Color32(255, 255, 255, 255), mesh.VertexCount).ToArray();
        for (int i = 0; i < colours.Length; i++)
        {
            var c = colours[i];
            colours[i] = rim ? RIM : new Color32(Wash(c.r, RIM.r), Wash(c.g, RIM.g), Wash(c.b, RIM.b), c.a);
        }
        copy.Colors = colours;
        copy.SubMeshCount = mesh.SubMeshCount;
        for (int i = 0; i < mesh.SubMeshCount; i++) copy.SetIndices(mesh.GetIndices(i), i);
        s_washed[mesh] = copy;
        return copy;
    }

    private static byte Wash(byte v, byte towards) => (byte)MathF.Round(v + (towards - v) * WASH);

    /// <summary>
    /// A display name made safe for a rich-text label: tag brackets and control characters
    /// become plain marks, and the name is cut to <see cref="MAX_NAME_LENGTH"/>.
    /// </summary>
    public static string EscapeName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(Math.Min(name.Length, MAX_NAME_LENGTH));
        foreach (char c in name)
        {
            if (sb.Length >= MAX_NAME_LENGTH) break;
            sb.Append(c switch
            {
                '<' => '(',
                '>' => ')',
                _ when char.IsControl(c) => ' ',
                _ => c,
            });
        }
        return sb.ToString();
    }

    /// <summary>The floating name: a pixel-font text with a shadow, centred over its runner.</summary>
    public static readonly Prefab NameLabel = new("GhostName", () =>
    {
        var rt = new GameObject("GhostName").Rect();
        rt.SizeDelta = new Vector2(160f, 10f);
        var text = rt.GameObject.AddComponent<Text>();
        text.Scale = 1;
        text.Color = LABEL;
        text.Shadow = new Color(0f, 0f, 0.1f, 0.7f);
        text.Wrap = false;
        text.RichText = true;
        // Half the size of the world's titles: a name, not a headline.
        rt.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var follow = rt.GameObject.AddComponent<WorldTextFollow>();
        follow.m_offset = new Vector3(0f, 1.1f, 0f);
        // Blocks reach about a unit out of the runners' plane; the name stays in front of them.
        follow.m_towardCamera = 3f;
        return rt.GameObject;
    });
}
