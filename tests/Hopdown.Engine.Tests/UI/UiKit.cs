/*
 * Gives UI tests a headless host, an event system and short ways to build canvases, boxes and
 * buttons and to play mouse input. The screen size is static and shared, so an instance saves it,
 * sets its own and restores it on disposal. Create the kit before any canvas, because Canvas takes
 * its default reference resolution from the screen size.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.UI;

namespace Hopdown.Engine.Tests.UI;

/// <summary>Builds small UI trees for tests on a headless host with a known screen size.</summary>
internal sealed class UiKit : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor's body, so these hold the size from before it
    /// is overwritten.
    /// </summary>
    private readonly int m_w = Screen.Width, m_h = Screen.Height;
    public HeadlessHost Host { get; }
    public EventSystem Events { get; }

    public UiKit(int screenW = 270, int screenH = 480)
    {
        Screen.Width = screenW;
        Screen.Height = screenH;
        Host = new HeadlessHost();
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public static Canvas Canvas(string name = "Canvas", int order = 0, Vector2? reference = null)
    {
        var go = new GameObject(name);
        go.Rect();
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = order;
        // Without a given reference the two sizes match, and one canvas unit is one pixel.
        c.ReferenceResolution = reference ?? new Vector2(Screen.Width, Screen.Height);
        // Brings the canvas up to date at once, so a test can read its scale and its children's
        // bounds before any frame.
        c.Refresh();
        return c;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 pos)
    {
        var go = new GameObject(name, parent);
        var rt = go.Rect();
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>A rectangle with a centred pivot and anchors at a given position.</summary>
    public static RectTransform Box(string name, Transform parent, Vector2 pos, Vector2 size) =>
        Rect(name, parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, pos);

    public static Button Button(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var rt = Box(name, parent, pos, size);
        // The image gives the button something for a pointer to hit.
        rt.GameObject.AddComponent<Image>();
        return rt.GameObject.AddComponent<Button>();
    }

    /// <summary>A rectangle's bounds in its parent's local space.</summary>
    public static Rect InParent(RectTransform rt)
    {
        var r = rt.LocalRect;
        var p = rt.Transform.LocalPosition;
        // LocalRect is measured from the pivot, so adding the local position moves it into the
        // parent's space. Rotation and scale are left out.
        return new Rect(r.X + p.X, r.Y + p.Y, r.Width, r.Height);
    }

    /// <summary>Presses, optionally moves, and releases the mouse across frames.</summary>
    public void Tap(Vector2 at) => Drag(at, at);

    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        // One frame presses, each step is a frame with the button held, and one more releases at
        // the end point, so the default takes six frames.
        Mouse(from, down: true);
        for (int i = 1; i <= steps; i++) Mouse(Vector2.Lerp(from, to, i / (float)steps), down: true);
        Mouse(to, down: false);
    }

    public void Mouse(Vector2 at, bool down)
    {
        Host.SetMouse(at, down);
        Host.Frame();
    }

    public void Dispose()
    {
        Host.Dispose();
        Screen.Width = m_w;
        Screen.Height = m_h;
    }
}
