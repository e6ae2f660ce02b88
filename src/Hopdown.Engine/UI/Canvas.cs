using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Rendering;

namespace Hopdown.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the game; world units are screen pixels.</summary>
    SCREEN_SPACE,
    /// <summary>A rectangle in the world, seen through a camera (labels over world objects).</summary>
    WORLD_SPACE,
}

/// <summary>Maps between world space and screen pixels; the render camera implements it.</summary>
public interface IScreenProjection
{
    Vector3 WorldToScreenPoint(Vector3 world);
    /// <summary>A ray from the camera through a screen point.</summary>
    (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen);
}

/// <summary>
/// The root of a tree of UI rectangles. A screen-space canvas covers the screen: its size is
/// the screen divided by a scale factor chosen so that the reference resolution fits (matching
/// width, height, or a blend of the two), and its world space is screen pixels. A world-space
/// canvas keeps the size it is given and may follow a world object.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> s_canvases = new();

    /// <summary>Enabled canvases in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> All => s_canvases;

    /// <summary>The camera used for world-space canvases that name none (the renderer sets the main camera).</summary>
    public static IScreenProjection? DefaultCamera { get; set; }

    public CanvasRenderMode RenderMode = CanvasRenderMode.SCREEN_SPACE;
    /// <summary>Higher orders draw on top and are hit first.</summary>
    public int SortingOrder;
    public Vector2 ReferenceResolution = new(270, 480);
    /// <summary>0 = scale by width, 1 = by height, between = logarithmic blend.</summary>
    public float MatchWidthOrHeight;
    public IScreenProjection? WorldCamera;
    /// <summary>World-space canvases placed at this object's position plus <see cref="FollowOffset"/> each late frame.</summary>
    public Transform? FollowTarget;
    public Vector3 FollowOffset;

    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform RectTransform => GameObject.Rect();

    public bool IsRootCanvas => Transform.Parent == null || Transform.Parent.GameObject.GetComponentInParent<Canvas>() == null;

    /// <summary>The canvas's rectangle in screen pixels (for world-space canvases, its projected bounds).</summary>
    public Rect PixelRect
    {
        get
        {
            if (RenderMode == CanvasRenderMode.SCREEN_SPACE) return new Rect(0, 0, Screen.Width, Screen.Height);
            var cam = Camera;
            if (cam == null) return RectTransform.WorldBounds;
            Span<Vector3> c = stackalloc Vector3[4];
            RectTransform.GetWorldCorners(c);
            var a = cam.WorldToScreenPoint(c[0]);
            var b = cam.WorldToScreenPoint(c[2]);
            return Rect.MinMax(Vector2.Min(new(a.X, a.Y), new(b.X, b.Y)), Vector2.Max(new(a.X, a.Y), new(b.X, b.Y)));
        }
    }

    /// <summary>The camera a world-space canvas is seen through: its own, the default, else the main camera.</summary>
    public IScreenProjection? Camera => WorldCamera ?? DefaultCamera ?? CameraProjection.Of(Rendering.Camera.Main);

    protected override void OnEnable()
    {
        s_canvases.Add(this);
        if (IsRootCanvas && GetComponent<CanvasRenderer>() == null) GameObject.AddComponent<CanvasRenderer>();
        // Not fitted here: code sets the render mode after adding the component. The first
        // update, hit test or draw fits it (or call Refresh).
    }

    protected override void OnDisable() => s_canvases.Remove(this);

    protected override void OnDestroy() => s_canvases.Remove(this);

    protected override void Update() => Refresh();

    protected override void LateUpdate()
    {
        if (RenderMode == CanvasRenderMode.WORLD_SPACE && FollowTarget != null && FollowTarget.Exists())
            Transform.Position = FollowTarget.Position + FollowOffset;
    }

    /// <summary>Fits a screen-space root canvas to the current screen size.</summary>
    public void Refresh()
    {
        if (RenderMode != CanvasRenderMode.SCREEN_SPACE || !IsRootCanvas) return;
        float sw = Math.Max(1, Screen.Width), sh = Math.Max(1, Screen.Height);
        float rw = Math.Max(1f, ReferenceResolution.X), rh = Math.Max(1f, ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(sw / rw), logH = MathF.Log2(sh / rh);
        ScaleFactor = MathF.Pow(2f, logW + (logH - logW) * m);
        var rt = RectTransform;
        rt.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = new Vector2(sw / ScaleFactor, sh / ScaleFactor);
        // Only real changes touch the transform: every touch walks the whole tree below.
        var scale = new Vector3(ScaleFactor, ScaleFactor, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        if (Transform.LocalRotation != Quaternion.Identity) Transform.LocalRotation = Quaternion.Identity;
        var centre = new Vector3(sw * 0.5f, sh * 0.5f, 0f);
        if (Transform.LocalPosition != centre) Transform.LocalPosition = centre;
    }

    /// <summary>Brings every screen-space canvas and every layout up to date (before drawing or hit tests).</summary>
    public static void ForceUpdateCanvases()
    {
        for (int i = 0; i < s_canvases.Count; i++) s_canvases[i].Refresh();
        for (int i = 0; i < s_canvases.Count; i++) LayoutRebuilder.RebuildTree(s_canvases[i].RectTransform);
    }
}

/// <summary>Screen mapping through a render camera (orthographic: rays run along its forward axis).</summary>
public sealed class CameraProjection(Rendering.Camera camera) : IScreenProjection
{
    private static CameraProjection? s_last;

    public Rendering.Camera Camera { get; } = camera;

    internal static CameraProjection? Of(Rendering.Camera? camera)
    {
        if (camera == null) return null;
        if (s_last == null || !ReferenceEquals(s_last.Camera, camera)) s_last = new CameraProjection(camera);
        return s_last;
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => Camera.WorldToScreenPoint(world);

    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen) =>
        (Camera.ScreenToWorldPoint(new Vector3(screen, Camera.NearClipPlane)), Camera.Transform.Forward);
}

/// <summary>
/// Fades and locks a subtree: the alphas of nested groups multiply, a non-interactable group
/// makes every widget under it non-interactable, and a group that does not block input lets
/// pointers pass through to what lies below. <see cref="IgnoreParentGroups"/> stops the walk.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;

    /// <summary>
    /// The enabled groups over an object, nearest first, up to and including one that ignores its
    /// parents. A struct enumerator, as every graphic asks for its alpha every frame it is drawn.
    /// </summary>
    private struct GroupsOver(GameObject go)
    {
        private Transform? m_next = go.Transform;
        private bool m_stopped;

        public CanvasGroup Current { get; private set; } = null!;

        public readonly GroupsOver GetEnumerator() => this;

        public bool MoveNext()
        {
            while (!m_stopped && m_next != null)
            {
                var g = m_next.GameObject.GetComponent<CanvasGroup>();
                m_next = m_next.Parent;
                if (g == null || !g.Enabled) continue;
                m_stopped = g.IgnoreParentGroups;
                Current = g;
                return true;
            }
            return false;
        }
    }

    /// <summary>The product of the alphas of the groups over an object.</summary>
    public static float GetAlpha(GameObject go)
    {
        float a = 1f;
        foreach (var g in new GroupsOver(go)) a *= g.Alpha;
        return a;
    }

    public static bool GetAllowsInteraction(GameObject go)
    {
        foreach (var g in new GroupsOver(go))
            if (!g.Interactable) return false;
        return true;
    }

    public static bool GetBlocksRaycasts(GameObject go)
    {
        foreach (var g in new GroupsOver(go))
            if (!g.BlocksRaycasts) return false;
        return true;
    }
}

/// <summary>Conversions between screen pixels and rectangles.</summary>
public static class RectUtility
{
    /// <summary>
    /// The point of the rectangle's plane under a screen point, in the rectangle's local space.
    /// False when the plane is edge-on to the camera (or a world-space canvas has no camera).
    /// </summary>
    public static bool ScreenPointToLocalPoint(RectTransform rect, Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = rect.GetComponentInParent<Canvas>();
        var root = RootOf(canvas);
        if (root == null || root.RenderMode == CanvasRenderMode.SCREEN_SPACE)
        {
            var p = rect.Transform.InverseTransformPoint(new Vector3(screen, 0));
            local = new Vector2(p.X, p.Y);
            return true;
        }
        var cam = root.Camera;
        if (cam == null) return false;
        var (origin, dir) = cam.ScreenPointToRay(screen);
        var normal = rect.Transform.Forward;
        float denom = Vector3.Dot(dir, normal);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(rect.Transform.Position - origin, normal) / denom;
        var hit = rect.Transform.InverseTransformPoint(origin + dir * t);
        local = new Vector2(hit.X, hit.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen) =>
        ScreenPointToLocalPoint(rect, screen, out var local) && rect.ContainsLocal(local);

    /// <summary>The screen pixel of a point of a rectangle's canvas space (world space for world canvases).</summary>
    public static Vector2 WorldToScreenPoint(RectTransform rect, Vector3 world)
    {
        var root = RootOf(rect.GetComponentInParent<Canvas>());
        if (root == null || root.RenderMode == CanvasRenderMode.SCREEN_SPACE) return new Vector2(world.X, world.Y);
        var cam = root.Camera;
        if (cam == null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    internal static Canvas? RootOf(Canvas? canvas)
    {
        if (canvas == null) return null;
        var t = canvas.Transform.Parent;
        while (t != null)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null) canvas = c;
            t = t.Parent;
        }
        return canvas;
    }
}
