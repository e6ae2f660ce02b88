using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;

namespace Hopdown.Engine.Rendering;

public enum CameraClearFlags { SOLID_COLOR, DEPTH_ONLY, NOTHING }

/// <summary>
/// An orthographic camera. It looks along its object's forward axis (+Z) with +Y up; it sees
/// <see cref="OrthographicSize"/> world units from the centre to the top edge, and
/// size × <see cref="Aspect"/> to the side edges, between the near and far planes.
/// It draws into <see cref="TargetTexture"/>, or the screen when that is null; image effects on
/// its object (<see cref="ImageEffect"/>) then redraw the picture in their order.
/// </summary>
public sealed class Camera : Component
{
    public const string MAIN_CAMERA_TAG = "MainCamera";

    public float OrthographicSize = 5f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    public CameraClearFlags ClearFlags = CameraClearFlags.SOLID_COLOR;
    /// <summary>Off: every renderer counts as seen (no view test for this camera).</summary>
    public bool CullingEnabled = true;
    /// <summary>Bits of the object layers this camera draws.</summary>
    public int CullingMask = ~0;
    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth;
    public RenderTexture? TargetTexture;
    /// <summary>
    /// Effects holding the picture mirrored top to bottom. Counted, so two holders never cancel
    /// each other; applied only when drawing (<see cref="RenderProjection"/>), so the projection
    /// that picking and UI placement use never changes.
    /// </summary>
    public int VerticalFlips;
    private float m_aspect = -1f;
    internal int m_registryIndex = -1;

    /// <summary>The enabled camera tagged "MainCamera" (the first such), or null.</summary>
    public static Camera? Main
    {
        get
        {
            var cams = RenderRegistry.Current.Cameras;
            for (int i = 0; i < cams.Count; i++) if (cams[i].CompareTag(MAIN_CAMERA_TAG)) return cams[i];
            return null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Current.Cameras;

    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>Width / height: from the target unless set (set a negative value to follow it again).</summary>
    public float Aspect
    {
        get => m_aspect > 0 ? m_aspect : PixelWidth / (float)Math.Max(1, PixelHeight);
        set => m_aspect = value;
    }

    public void ResetAspect() => m_aspect = -1f;

    /// <summary>Camera to world without scale (a camera's scale never stretches the view).</summary>
    public Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>World to camera space: +X right, +Y up, +Z forward (depth).</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.Invert(CameraToWorld, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>
    /// Camera space to clip space for OpenGL: x and y to −1..1, depth near..far to −1..1.
    /// Row-vector convention like the rest of System.Numerics (p × view × projection).
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float w = OrthographicSize * Aspect, h = OrthographicSize, d = FarClipPlane - NearClipPlane;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / d, 0,
                0, 0, -(FarClipPlane + NearClipPlane) / d, 1);
        }
    }

    /// <summary>The projection the picture is drawn with: <see cref="ProjectionMatrix"/>, mirrored while any flip is held.</summary>
    public Matrix4x4 RenderProjection => VerticalFlips > 0 ? Matrix4x4.CreateScale(1f, -1f, 1f) * ProjectionMatrix : ProjectionMatrix;

    /// <summary>Viewport point (0..1 from the bottom-left, z = depth in front of the camera) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = new Vector3((viewport.X - 0.5f) * 2f * OrthographicSize * Aspect, (viewport.Y - 0.5f) * 2f * OrthographicSize, viewport.Z);
        return Vector3.Transform(local, CameraToWorld);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, ViewMatrix);
        return new Vector3(local.X / (2f * OrthographicSize * Aspect) + 0.5f, local.Y / (2f * OrthographicSize) + 0.5f, local.Z);
    }

    /// <summary>Screen pixels (from the bottom-left) to world; z is the depth in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The world-space box around what the camera can see (the view test uses it).</summary>
    public Bounds ViewBounds
    {
        get
        {
            float w = OrthographicSize * Aspect, h = OrthographicSize;
            var local = Bounds.FromMinMax(new Vector3(-w, -h, NearClipPlane), new Vector3(w, h, FarClipPlane));
            return local.Transformed(CameraToWorld);
        }
    }

    /// <summary>Whether a world box overlaps the view (always true with culling off).</summary>
    public bool Sees(Bounds worldBounds)
    {
        if (!CullingEnabled) return true;
        // Test in camera space so a turned camera is not judged by a loose world box.
        var local = worldBounds.Transformed(ViewMatrix);
        float w = OrthographicSize * Aspect, h = OrthographicSize;
        var view = Bounds.FromMinMax(new Vector3(-w, -h, NearClipPlane), new Vector3(w, h, FarClipPlane));
        return view.Intersects(local);
    }

    protected override void OnEnable() => RenderRegistry.Current.Add(this);
    protected override void OnDisable() => RenderRegistry.Current.Remove(this);

    protected override void ResetAfterCopy() => m_registryIndex = -1;
}

/// <summary>
/// A picture effect on a camera's object: after the camera has drawn, each enabled effect
/// redraws the picture from <c>source</c> into <c>destination</c>, in increasing
/// <see cref="EffectOrder"/> (ties in the order the components were added). The pipeline hands
/// each effect the previous one's result; the last one's destination is the camera's own target
/// (null: the screen). An effect must fill its destination (at least
/// <see cref="Graphics.Blit(Texture, RenderTexture)"/>).
/// </summary>
public abstract class ImageEffect : Component
{
    public int EffectOrder;

    public abstract void RenderImage(RenderTexture source, RenderTexture? destination);

    /// <summary>
    /// An effect that only shows the picture in whole blocks (see <see cref="PixelBlocks"/>)
    /// answers true with the block size and the grid's shift, in pixels of a picture of
    /// <paramref name="width"/> × <paramref name="height"/>; the pipeline may then draw the camera
    /// at a pixel per block and scale that up in place of <see cref="RenderImage"/>.
    /// </summary>
    public virtual bool TryGetBlocks(int width, int height, out Vector2 block, out Vector2 shift)
    {
        block = shift = default;
        return false;
    }
}
