using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Presentation.UI;

namespace Hopdown.Game.Presentation.DevOverlays;

/// <summary>
/// The developer's overlays on the HUD, built only with the developer option: the touch heatmap,
/// replaying the touches of "TouchHeatmap.json" in the data folder when there is one, and the
/// window resolution setter at the right, above the frame-rate overlay.
/// </summary>
public static class DevOverlayPrefabs
{
    /// <summary>The recorded touches the heatmap replays, in the data folder.</summary>
    public const string HEATMAP_FILE = "TouchHeatmap.json";

    private static readonly Color FIELD = new(0.03f, 0.02f, 0.08f, 0.8f);
    private static readonly Color MARKER = new(1f, 0.92f, 0.016f, 0.9f);

    public static void Build(Transform hud)
    {
        var map = UiFactory.Fill("TouchHeatmap", hud);
        var heatmap = map.GameObject.AddComponent<TouchHeatmap>();
        string path = Path.Combine(Application.PersistentDataPath, HEATMAP_FILE);
        heatmap.m_heatmapData = File.Exists(path) ? File.ReadAllText(path) : null;
        heatmap.m_pressRef = PressMarker;

        // Above the frame-rate overlay's lines, which fill the lower left corner.
        var setter = UiFactory.At("ResolutionSetter", hud, new Vector2(1f, 0f), new Vector2(-3f, 70f), new Vector2(92f, 12f));
        var resolution = setter.GameObject.AddComponent<ResolutionSetter>();
        resolution.m_widthField = Field(setter.Transform, "Width", new Vector2(-62f, 0f));
        resolution.m_heightField = Field(setter.Transform, "Height", new Vector2(-31f, 0f));
        var set = UiFactory.At("Set", setter.Transform, new Vector2(1f, 0f), Vector2.Zero, new Vector2(28f, 12f));
        UiFactory.Button(set, "Set", FIELD, Color.White).OnClick.AddListener(resolution.OnClick);
    }

    private static InputField Field(Transform parent, string name, Vector2 at)
    {
        var rt = UiFactory.At(name, parent, new Vector2(1f, 0f), at, new Vector2(29f, 12f));
        UiFactory.Panel(rt, FIELD, 1, Color.White);
        var field = rt.GameObject.AddComponent<InputField>();
        field.CharacterLimit = 5;
        var text = UiFactory.Label(UiFactory.Fill("Text", rt.Transform, 2f), "", Color.White, 1, TextAnchor.MIDDLE_CENTER);
        text.Wrap = false;
        field.TextComponent = text;
        return field;
    }

    /// <summary>One replayed touch: a ring that grows and fades where the finger came down.</summary>
    public static readonly Prefab PressMarker = new("HeatmapPress", () =>
    {
        var rt = new GameObject("HeatmapPress").Rect();
        rt.SizeDelta = new Vector2(16f, 16f);
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = VoxelArt.Sprite("flash_ring");
        image.Color = MARKER;
        image.RaycastTarget = false;
        rt.GameObject.AddComponent<TouchAnim>().m_animTime = 0.6f;
        return rt.GameObject;
    });
}
