using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;

namespace Hopdown.Engine.UI;

/// <summary>Data of one UI event; a handler may mark it used.</summary>
public class BaseEventData
{
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

/// <summary>One pointer (the mouse, id -1, or a finger by its id) and what it pressed and drags.</summary>
public sealed class PointerEventData : BaseEventData
{
    public const int MOUSE_ID = -1;

    public int PointerId { get; internal set; }
    /// <summary>Screen position, pixels from the bottom left.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The topmost graphic under the pointer this frame.</summary>
    public GameObject? Hit { get; internal set; }
    /// <summary>The object that took the press (receives up and click).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object that takes drags started by this press.</summary>
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public bool IsDown { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
}

public interface IEventHandler { }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Told when a press lands that may become a drag (scroll views stop their glide).</summary>
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }
/// <summary>Activation without a pointer (the back key, a keyboard confirm).</summary>
public interface ISubmitHandler : IEventHandler { void OnSubmit(BaseEventData e); }
public interface ISelectHandler : IEventHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(BaseEventData e); }

/// <summary>Delivers events to the handlers on an object or the first of its ancestors that has one.</summary>
public static class ExecuteEvents
{
    private static bool IsLive(Component c) => c.IsActiveAndEnabled;

    /// <summary>Calls every live handler of type T on the object itself; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventHandler
    {
        if (target == null || !target.ActiveInHierarchy) return false;
        bool any = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && IsLive(comps[i]))
            {
                any = true;
                try { call(h); }
                catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} on '{target.Name}'"); }
            }
        }
        return any;
    }

    /// <summary>The object itself or its nearest ancestor that has a live handler of type T.</summary>
    public static GameObject? GetHandler<T>(GameObject? start) where T : class, IEventHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && IsLive(comps[i])) return t.GameObject;
        }
        return null;
    }

    /// <summary>Delivers to the nearest handler up the tree; returns the object that took it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, Action<T> call) where T : class, IEventHandler
    {
        var target = GetHandler<T>(start);
        if (target != null) Execute(target, call);
        return target;
    }
}

/// <summary>
/// Turns the frame's mouse and touch input into pointer events on the topmost widget under
/// each pointer: down, up, click (up over the object that took the down, unless a drag began
/// elsewhere), begin-drag/drag/end-drag once the pointer moved <see cref="DragThreshold"/>
/// pixels, and scroll. Runs before the frame's updates, so widgets see this frame's events.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly List<PointerEventData> m_pointers = new();
    private readonly List<Graphic> m_scratch = new();
    private Action? m_hook;
    private EngineLoop? m_loop;

    public static EventSystem? Current { get; private set; }

    /// <summary>Pixels a press must travel before it counts as a drag.</summary>
    public float DragThreshold = 6f;

    public GameObject? SelectedGameObject { get; private set; }

    protected override void OnEnable()
    {
        if (Current == null) Current = this;
        m_loop = EngineLoop.Current;
        m_hook = Process;
        if (m_loop != null) m_loop.BeforeUpdate += m_hook;
    }

    protected override void OnDisable()
    {
        if (m_loop != null && m_hook != null) m_loop.BeforeUpdate -= m_hook;
        m_loop = null;
        if (ReferenceEquals(Current, this)) Current = null;
    }

    /// <summary>Sends a submit event to an object, as if it had been activated.</summary>
    public static bool SendSubmit(GameObject target) =>
        ExecuteEvents.Execute<ISubmitHandler>(target, h => h.OnSubmit(new BaseEventData()));

    public void SetSelectedGameObject(GameObject? go)
    {
        if (ReferenceEquals(go, SelectedGameObject) && go == SelectedGameObject) return;
        var old = SelectedGameObject;
        SelectedGameObject = go;
        if (old != null) ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(new BaseEventData()));
        if (go != null) ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect(new BaseEventData()));
    }

    /// <summary>The topmost graphic that takes a hit at a screen point, or null.</summary>
    public GameObject? RaycastTop(Vector2 screen)
    {
        Raycast(screen, m_scratch);
        return m_scratch.Count > 0 ? m_scratch[0].GameObject : null;
    }

    private static readonly List<Canvas> s_rootCanvases = new();
    private static readonly List<Graphic> s_drawn = new();

    /// <summary>Every graphic hit at a screen point, topmost first.</summary>
    public static void Raycast(Vector2 screen, List<Graphic> results)
    {
        results.Clear();
        var canvases = s_rootCanvases;
        canvases.Clear();
        foreach (var c in Canvas.All) if (c.IsRootCanvas && c.IsActiveAndEnabled) canvases.Add(c);
        // Higher sorting orders first; among equals the one enabled later draws on top.
        for (int i = 1; i < canvases.Count; i++)
        {
            var x = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortingOrder <= x.SortingOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = x;
        }
        var drawn = s_drawn;
        foreach (var canvas in canvases)
        {
            drawn.Clear();
            UiTree.CollectGraphics(canvas, drawn);
            for (int i = drawn.Count - 1; i >= 0; i--)
            {
                var g = drawn[i];
                if (IsHit(g, screen)) results.Add(g);
            }
        }
        drawn.Clear();
    }

    private static bool IsHit(Graphic g, Vector2 screen)
    {
        if (!g.RaycastTarget || !CanvasGroup.GetBlocksRaycasts(g.GameObject)) return false;
        var rt = g.RectTransform;
        if (!RectUtility.ScreenPointToLocalPoint(rt, screen, out var local) || !rt.ContainsLocal(local) || !g.AcceptsHit(local)) return false;
        for (var t = g.Transform.Parent; t != null; t = t.Parent)
        {
            var m = t.GameObject.GetComponent<Mask>();
            if (m == null || !m.Enabled) continue;
            if (!RectUtility.RectangleContainsScreenPoint(m.RectTransform, screen)) return false;
        }
        return true;
    }

    private PointerEventData GetPointer(int id)
    {
        foreach (var p in m_pointers) if (p.PointerId == id) return p;
        var n = new PointerEventData { PointerId = id };
        m_pointers.Add(n);
        return n;
    }

    private void Process()
    {
        if (!IsActiveAndEnabled) return;
        // Lay out and hit-test only when a pointer does something, so an idle frame costs nothing.
        bool busy = Input.TouchCount > 0 || Input.GetMouseButton(0) || Input.GetMouseButtonUp(0) || Input.MouseScrollDelta != Vector2.Zero;
        foreach (var p in m_pointers) busy |= p.IsDown;
        if (!busy) { Input.PointerOverUI = false; return; }
        Canvas.ForceUpdateCanvases();
        bool over = false;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            bool pressed = t.Phase == TouchPhase.Began;
            bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            over |= ProcessPointer(t.FingerId, t.Position, pressed, released, Vector2.Zero);
        }
        {
            bool pressed = Input.GetMouseButtonDown(0);
            bool released = Input.GetMouseButtonUp(0);
            over |= ProcessPointer(PointerEventData.MOUSE_ID, Input.MousePosition, pressed, released, Input.MouseScrollDelta);
        }
        Input.PointerOverUI = over;
    }

    /// <summary>Feeds one pointer's state for this frame. Returns whether it is over a widget.</summary>
    internal bool ProcessPointer(int id, Vector2 position, bool pressed, bool released, Vector2 scroll)
    {
        var e = GetPointer(id);
        e.Reset();
        e.Delta = pressed || !e.IsDown ? Vector2.Zero : position - e.Position;
        e.Position = position;
        e.ScrollDelta = scroll;
        var hit = RaycastTop(position);
        e.Hit = hit;

        if (pressed)
        {
            e.IsDown = true;
            e.PressPosition = position;
            e.EligibleForClick = true;
            e.Dragging = false;
            var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(e))
                        ?? ExecuteEvents.GetHandler<IPointerClickHandler>(hit);
            e.PointerPress = press;
            SetSelectedGameObject(ExecuteEvents.GetHandler<ISelectHandler>(hit));
            e.PointerDrag = ExecuteEvents.GetHandler<IDragHandler>(hit);
            if (e.PointerDrag != null)
                ExecuteEvents.Execute<IInitializePotentialDragHandler>(e.PointerDrag, h => h.OnInitializePotentialDrag(e));
        }

        if (e.IsDown && e.PointerDrag != null)
        {
            if (!e.Dragging && (position - e.PressPosition).Length() >= DragThreshold)
            {
                ExecuteEvents.Execute<IBeginDragHandler>(e.PointerDrag, h => h.OnBeginDrag(e));
                e.Dragging = true;
                // A drag taken by something else (a scroll view under a button) cancels the press.
                if (e.PointerPress != null && !ReferenceEquals(e.PointerPress, e.PointerDrag))
                {
                    ExecuteEvents.Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e));
                    e.PointerPress = null;
                    e.EligibleForClick = false;
                }
            }
            if (e.Dragging && e.Delta != Vector2.Zero)
                ExecuteEvents.Execute<IDragHandler>(e.PointerDrag, h => h.OnDrag(e));
        }

        if (released && e.IsDown)
        {
            var press = e.PointerPress;
            if (press != null)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(e));
                var clickTarget = ExecuteEvents.GetHandler<IPointerClickHandler>(hit);
                if (e.EligibleForClick && clickTarget != null && ReferenceEquals(clickTarget, press))
                    ExecuteEvents.Execute<IPointerClickHandler>(press, h => h.OnPointerClick(e));
            }
            if (e.Dragging && e.PointerDrag != null)
                ExecuteEvents.Execute<IEndDragHandler>(e.PointerDrag, h => h.OnEndDrag(e));
            e.IsDown = false;
            e.Dragging = false;
            e.PointerPress = null;
            e.PointerDrag = null;
            e.EligibleForClick = false;
        }

        if (scroll != Vector2.Zero)
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(e));

        return hit != null;
    }
}

/// <summary>Walks a canvas tree in drawing order (parents before children, siblings in order).</summary>
public static class UiTree
{
    public static void CollectGraphics(Canvas canvas, List<Graphic> into) => Collect(canvas.Transform, into);

    private static void Collect(Transform t, List<Graphic> into)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.Enabled) into.Add(g);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }
}
