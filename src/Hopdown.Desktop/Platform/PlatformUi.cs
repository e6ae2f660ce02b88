using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;

namespace Hopdown.Desktop.Platform;

/// <summary>
/// The look shared by the desktop's stand-ins for phone services (the video card, the rating
/// dialog, the games-service screens, the banners): a screen canvas above the game that lives
/// across scene loads, flat panels with a darker border, the pixel font, yellow highlights.
/// </summary>
internal static class PlatformUi
{
    public static readonly Vector2 REFERENCE = new(360, 640);
    /// <summary>Above every canvas of the game.</summary>
    public const int SORTING_ORDER = 1000;

    public static readonly Color PANEL = new(0.17f, 0.14f, 0.33f);
    public static readonly Color PANEL_DARK = new(0.07f, 0.05f, 0.16f);
    public static readonly Color INK = new(0.05f, 0.03f, 0.1f);
    public static readonly Color CREAM = new(0.98f, 0.94f, 0.84f);
    public static readonly Color MUTED = new(0.62f, 0.58f, 0.78f);
    public static readonly Color GO = new(0.3f, 0.72f, 0.42f);
    public static readonly Color BUTTON = new(0.34f, 0.28f, 0.56f);

    /// <summary>A canvas over the whole game, kept across scene loads; with <paramref name="dim"/> above 0 a backdrop that takes every pointer press.</summary>
    public static Canvas Overlay(string name, float dim, int order = SORTING_ORDER)
    {
        var canvas = UiFactory.ScreenCanvas(name, REFERENCE, order);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        if (dim > 0f)
        {
            var back = UiFactory.Fill("Backdrop", canvas.Transform);
            back.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, dim);
        }
        return canvas;
    }

    /// <summary>A centred window: a panel with a title strip; answers the panel.</summary>
    public static RectTransform Window(Transform parent, Vector2 size, string title, Vector2? offset = null)
    {
        var shadow = UiFactory.At("Shadow", parent, new Vector2(0.5f), (offset ?? Vector2.Zero) + new Vector2(3, -3), size);
        UiFactory.Panel(shadow, new Color(0f, 0f, 0f, 0.45f), 0);
        var panel = UiFactory.At("Window", parent, new Vector2(0.5f), offset ?? Vector2.Zero, size);
        UiFactory.Panel(panel, PANEL, 2, PANEL_DARK);
        var strip = UiFactory.Rect("Title", panel.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(-4, 26));
        UiFactory.Panel(strip, PANEL_DARK, 0);
        UiFactory.Label(UiFactory.Fill("Text", strip.Transform), title, Color.Yellow, 1, TextAnchor.MIDDLE_CENTER, INK);
        panel.GameObject.AddComponent<PopIn>();
        return panel;
    }

    public static Text Label(Transform parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size, Color colour, int scale = 1, TextAnchor alignment = TextAnchor.MIDDLE_CENTER)
    {
        var text = UiFactory.Label(UiFactory.At(name, parent, anchor, position, size), value, colour, scale, alignment, INK);
        text.Wrap = true;
        if (Localization.GetUsesVietnameseFont()) text.Font = FontVariant.VIETNAMESE;
        return text;
    }

    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color colour, Action onClick)
    {
        var rt = UiFactory.At(name, parent, anchor, position, size);
        var button = UiFactory.Button(rt, label, colour, CREAM);
        if (Localization.GetUsesVietnameseFont())
            foreach (var t in rt.GameObject.GetComponentsInChildren<Text>()) t.Font = FontVariant.VIETNAMESE;
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>The term's text, or <paramref name="english"/> when no table has the term.</summary>
    public static string Term(string term, string english) =>
        Localization.TryGetTerm(term, out var text) ? text : english;
}

/// <summary>Pops its object in when it appears: a quick overshoot of scale, in real time.</summary>
internal sealed class PopIn : Component
{
    public float m_seconds = 0.22f;
    private float m_elapsed;

    protected override void OnEnable()
    {
        m_elapsed = 0f;
        Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
    }

    protected override void Update()
    {
        if (m_elapsed >= m_seconds) return;
        m_elapsed = MathF.Min(m_seconds, m_elapsed + Time.UnscaledDeltaTime);
        float t = m_elapsed / m_seconds;
        // Back-out easing: past full size and back.
        const float S = 1.7f;
        float u = t - 1f;
        float s = 0.6f + 0.4f * (1f + (S + 1f) * u * u * u + S * u * u);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
