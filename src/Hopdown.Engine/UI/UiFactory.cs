using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.UI;

/// <summary>Builds common pieces of interface in code: canvases, panels, labels, buttons.</summary>
public static class UiFactory
{
    /// <summary>A screen-space canvas scaled from a reference resolution, with an event system if there is none.</summary>
    public static Canvas ScreenCanvas(string name, Vector2 reference, int sortingOrder = 0, float matchWidthOrHeight = 0.5f)
    {
        if (EventSystem.Current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
        var go = new GameObject(name);
        go.Rect();
        var canvas = go.AddComponent<Canvas>();
        canvas.ReferenceResolution = reference;
        canvas.MatchWidthOrHeight = matchWidthOrHeight;
        canvas.SortingOrder = sortingOrder;
        canvas.Refresh();
        return canvas;
    }

    /// <summary>A rectangle under a parent: anchors, pivot, anchored position and size delta.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var go = new GameObject(name, parent);
        var rt = go.Rect();
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle anchored at one point of its parent (pivot at the same point).</summary>
    public static RectTransform At(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        Rect(name, parent, anchor, anchor, anchor, position, size);

    /// <summary>A rectangle filling its parent, inset on every side.</summary>
    public static RectTransform Fill(string name, Transform parent, float inset = 0f) =>
        Rect(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2 * inset));

    /// <summary>A flat panel: a colour with a darker border of <paramref name="border"/> units.</summary>
    public static Image Panel(RectTransform rt, Color colour, int border = 1, Color? borderColour = null)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = colour;
        img.BorderWidth = border;
        img.BorderColor = borderColour;
        return img;
    }

    public static Text Label(RectTransform rt, string value, Color colour, int scale = 1, TextAnchor alignment = TextAnchor.MIDDLE_CENTER, Color? shadow = null)
    {
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.Color = colour;
        text.Scale = scale;
        text.Alignment = alignment;
        text.Shadow = shadow;
        return text;
    }

    /// <summary>A panel with a centred label that is a button.</summary>
    public static Button Button(RectTransform rt, string label, Color colour, Color textColour, int textScale = 1)
    {
        Panel(rt, colour);
        var button = rt.GameObject.AddComponent<Button>();
        var text = Label(Fill("Label", rt.Transform), label, textColour, textScale);
        text.RectTransform.AnchoredPosition = new Vector2(0, 1);
        return button;
    }
}
