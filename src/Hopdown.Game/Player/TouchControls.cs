using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Presentation;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Player;

/// <summary>
/// The touch controls under a HUD canvas: two tap zones, one per half of the screen (the default),
/// or, with the preference "OneHanded" set, one full-screen swipe area with its side flashes and
/// tutorial hand. Both sit first under the canvas, behind every other widget.
/// </summary>
public static class TouchControls
{
    public static SwipeController Build(Transform canvas)
    {
        // Pointer events need an event system in the scene.
        if (EventSystem.Current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
        bool oneHanded = UIControls.GetIsOneHanded(UIControls.GetControlType());
        var left = Zone(canvas, "TapLeft", new Vector2(0f, 0f), new Vector2(0.5f, 1f), -1f);
        var right = Zone(canvas, "TapRight", new Vector2(0.5f, 0f), new Vector2(1f, 1f), 1f);
        left.GameObject.SetActive(!oneHanded);
        right.GameObject.SetActive(!oneHanded);

        var area = UiFactory.Fill("SwipeArea", canvas);
        area.Transform.SetAsFirstSibling();
        var catcher = area.GameObject.AddComponent<Image>();
        catcher.Color = Color.White.WithAlpha(0f);
        var swipe = area.GameObject.AddComponent<SwipeController>();
        swipe.m_controlImageLeft = SideFlash(area.Transform, "FlashLeft", 0f);
        swipe.m_controlImageRight = SideFlash(area.Transform, "FlashRight", 1f);
        swipe.m_tutSwipeRect = Hand(area.Transform, "Hand", 10f);
        swipe.m_tutSwipePressRect = Hand(area.Transform, "HandPressed", 8f);
        return swipe;
    }

    /// <summary>The two tap zones, left then right, whatever their state.</summary>
    public static (UIControls left, UIControls right) GetZones(Transform canvas)
    {
        var zones = canvas.GameObject.GetComponentsInChildren<UIControls>(includeInactive: true);
        return (zones.First(z => z.m_moveVector.X < 0f), zones.First(z => z.m_moveVector.X > 0f));
    }

    private static UIControls Zone(Transform canvas, string name, Vector2 min, Vector2 max, float dir)
    {
        var rt = UiFactory.Rect(name, canvas, min, max, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        rt.Transform.SetAsFirstSibling();
        var catcher = rt.GameObject.AddComponent<Image>();
        catcher.Color = Color.White.WithAlpha(0f);
        var zone = rt.GameObject.AddComponent<UIControls>();
        zone.m_moveVector = new Vector3(dir, 0f, 0f);
        // The press blink: the zone's arrow low on its half of the screen.
        var press = UiFactory.At("Press", rt.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(16f, 16f));
        var image = press.GameObject.AddComponent<Image>();
        image.Sprite = VoxelArt.Sprite(dir < 0f ? "UI/tap_left" : "UI/tap_right");
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        press.GameObject.SetActive(false);
        zone.m_controlImage = image;
        return zone;
    }

    /// <summary>A soft band down one edge of the screen that lights up when a swipe that way is taken.</summary>
    private static Image SideFlash(Transform parent, string name, float side)
    {
        var rt = UiFactory.Rect(name, parent, new Vector2(side, 0f), new Vector2(side, 1f), new Vector2(side, 0.5f), Vector2.Zero, new Vector2(24f, 0f));
        var image = rt.GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Color = Color.White;
        rt.GameObject.SetActive(false);
        return image;
    }

    /// <summary>The tutorial hand: a fingertip square low on the screen.</summary>
    private static RectTransform Hand(Transform parent, string name, float size)
    {
        var rt = UiFactory.Rect(name, parent, new Vector2(0.5f, 0.25f), new Vector2(0.5f, 0.25f), new Vector2(0.5f), Vector2.Zero, new Vector2(size, size));
        var image = rt.GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Color = new Color(1f, 0.92f, 0.016f);
        image.BorderWidth = 1;
        rt.GameObject.SetActive(false);
        return rt;
    }
}
