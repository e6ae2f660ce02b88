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
    public static readonly Color TINT = new(0.72f, 0.86f, 1f, 0.55f);
    public static readonly Color LABEL = new(0.78f, 0.9f, 1f, 1f);
    /// <summary>Names longer than this are cut: a label should not cover the world.</summary>
    public const int MAX_NAME_LENGTH = 24;

    /// <summary>
    /// Puts a costume's model on a runner in place of its own. The costume issue's own equip
    /// replaces this stand-in.
    /// </summary>
    public static Action<PlayerController, Prefab> s_equipCostume = static (runner, costume) =>
    {
        if (runner.m_costumeChild == null) return;
        var parent = runner.m_costumeChild.Transform;
        for (int i = parent.ChildCount - 1; i >= 0; i--) GameObject.Destroy(parent.GetChild(i).GameObject);
        costume.Instantiate(parent);
    };

    private static Material? s_material;

    /// <summary>The see-through tint shared by every ghost runner.</summary>
    public static Material Material => s_material ??= new Material(Shader.UnlitTransparent, "GhostRunner") { Color = TINT };

    /// <summary>Draws every model part of the runner (costume and hats) with the ghost tint.</summary>
    public static void Apply(PlayerController runner)
    {
        var root = runner.m_scaleTarget != null ? runner.m_scaleTarget : runner.GameObject;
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
        rt.GameObject.AddComponent<WorldTextFollow>();
        return rt.GameObject;
    });
}
