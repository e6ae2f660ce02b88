using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.UI;

/// <summary>
/// Something drawn on a canvas inside its rectangle. Widgets tint it (<see cref="Tint"/>) on
/// top of the colour set by code; canvas groups fade it. Only graphics with
/// <see cref="RaycastTarget"/> take pointer hits.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>Multiplied over <see cref="Color"/>; buttons and toggles set it for their states.</summary>
    public Color Tint = Color.White;
    public bool RaycastTarget = true;

    public RectTransform RectTransform => GameObject.Rect();
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    public float Alpha { get => Color.a; set => Color.a = value; }

    /// <summary>The colour to draw with: colour × tint × the alpha of the enclosing canvas groups.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            c.a *= CanvasGroup.GetAlpha(GameObject);
            return c;
        }
    }

    /// <summary>Whether a hit at a point in the graphic's local space counts (after the rectangle test).</summary>
    public virtual bool AcceptsHit(Vector2 local) => true;
}

public enum ImageType { SIMPLE, FILLED }

public enum FillMethod { HORIZONTAL, VERTICAL, RADIAL_360 }

/// <summary>A sprite (or a flat panel when there is none) filling its rectangle.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; the renderer knows its type. Null draws a flat rectangle.</summary>
    public object? Sprite;
    public ImageType Type = ImageType.SIMPLE;
    public FillMethod FillMethod = FillMethod.HORIZONTAL;
    /// <summary>0 = fill from the left/bottom/top, 1 = from the right/top/... as the method reads it.</summary>
    public int FillOrigin;
    public bool PreserveAspect;
    /// <summary>Border drawn inside the edge, in canvas units; 0 for none.</summary>
    public int BorderWidth;
    /// <summary>Border colour; null draws a darker shade of the fill colour.</summary>
    public Color? BorderColor;

    private float m_fillAmount = 1f;

    public float FillAmount
    {
        get => m_fillAmount;
        set => m_fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>The part of the local rectangle drawn by a horizontal or vertical fill.</summary>
    public Rect FilledLocalRect
    {
        get
        {
            var r = RectTransform.LocalRect;
            if (Type != ImageType.FILLED) return r;
            switch (FillMethod)
            {
                case FillMethod.HORIZONTAL:
                    float w = r.Width * m_fillAmount;
                    return FillOrigin == 0 ? new Rect(r.X, r.Y, w, r.Height) : new Rect(r.XMax - w, r.Y, w, r.Height);
                case FillMethod.VERTICAL:
                    float h = r.Height * m_fillAmount;
                    return FillOrigin == 0 ? new Rect(r.X, r.Y, r.Width, h) : new Rect(r.X, r.YMax - h, r.Width, h);
                default:
                    return r;
            }
        }
    }

    /// <summary>The fill colour darkened for the panel border.</summary>
    public Color EffectiveBorderColor
    {
        get
        {
            if (BorderColor is { } c) return c;
            var d = Color;
            return new Color(d.r * 0.55f, d.g * 0.55f, d.b * 0.6f, d.a);
        }
    }
}

/// <summary>A texture (for example a render texture) drawn through a uv rectangle.</summary>
public sealed class RawImage : Graphic
{
    public object? Texture;
    public Rect UvRect = new(0, 0, 1, 1);
}

/// <summary>Takes pointer hits and draws nothing: enlarges touch targets, blocks input under pop-ups.</summary>
public sealed class HitArea : Graphic
{
}

/// <summary>
/// Clips everything under it to its own rectangle, for drawing and for pointer hits. The
/// object's own graphic is drawn only with <see cref="ShowMaskGraphic"/>.
/// </summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic = true;

    public RectTransform RectTransform => GameObject.Rect();

    /// <summary>
    /// The clip rectangle for an object, in the canvas's world space (screen pixels for
    /// screen-space canvases): the overlap of every enabled mask above it. Null when unclipped.
    /// </summary>
    public static Rect? GetClipRect(GameObject go, bool includeSelf = false)
    {
        Rect? clip = null;
        var t = includeSelf ? go.Transform : go.Transform.Parent;
        for (; t != null; t = t.Parent)
        {
            var m = t.GameObject.GetComponent<Mask>();
            if (m == null || !m.Enabled) continue;
            var b = m.RectTransform.WorldBounds;
            clip = clip is { } c ? c.Intersect(b) : b;
        }
        return clip;
    }
}
