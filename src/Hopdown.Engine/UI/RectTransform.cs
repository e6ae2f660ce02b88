using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.UI;

/// <summary>
/// A rectangle laid out inside its parent's rectangle. The object's <see cref="Transform"/>
/// still holds the pose: the local position is the one truth for where the rectangle sits, and
/// <see cref="AnchoredPosition"/> is derived from it (local position minus the anchor reference
/// point), so code and clips may move either. Scale and z rotation are the transform's too.
///
/// Anchors are fractions of the parent rectangle (min and max corner); when they differ the
/// rectangle stretches with the parent. <see cref="SizeDelta"/> is the size beyond the anchors'
/// span; <see cref="Pivot"/> is the point (fraction of the own size) the local position names.
/// When a parent's rectangle changes, children keep their anchored positions and size deltas,
/// exactly as if they had been laid out afresh.
/// </summary>
public sealed class RectTransform : Component
{
    private static readonly Vector2 s_half = new(0.5f, 0.5f);

    private Vector2 m_anchorMin = s_half;
    private Vector2 m_anchorMax = s_half;
    private Vector2 m_pivot = s_half;
    private Vector2 m_sizeDelta = new(100, 100);

    /// <summary>Raised after the own rectangle's size or pivot changed (layout, masks, fitters listen).</summary>
    public event Action? RectChanged;

    public RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            return p == null ? null : p.GameObject.GetComponent<RectTransform>();
        }
    }

    /// <summary>The parent's rectangle in the parent's local space; empty at the origin without one.</summary>
    private Rect ParentLocalRect => ParentRect?.LocalRect ?? default;

    // ---- anchors, pivot, size ---------------------------------------------------------------

    public Vector2 AnchorMin
    {
        get => m_anchorMin;
        set { if (value != m_anchorMin) SetAnchors(value, m_anchorMax); }
    }

    public Vector2 AnchorMax
    {
        get => m_anchorMax;
        set { if (value != m_anchorMax) SetAnchors(m_anchorMin, value); }
    }

    /// <summary>Sets both anchors at once, keeping the anchored position and size delta.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        var anchored = AnchoredPosition;
        var before = LocalRect;
        m_anchorMin = min;
        m_anchorMax = max;
        OwnRectSet(before);
        AnchoredPosition = anchored;
    }

    public Vector2 Pivot
    {
        get => m_pivot;
        set { if (value != m_pivot) { var before = LocalRect; m_pivot = value; OwnRectSet(before); } }
    }

    public Vector2 SizeDelta
    {
        get => m_sizeDelta;
        set { if (value != m_sizeDelta) { var before = LocalRect; m_sizeDelta = value; OwnRectSet(before); } }
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size => SizeFor(ParentLocalRect.Size);

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets the size along one axis whatever the anchors (the delta absorbs the anchors' span).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentLocalRect.Size;
        var d = m_sizeDelta;
        if (axis == 0) d.X = size - parent.X * (m_anchorMax.X - m_anchorMin.X);
        else d.Y = size - parent.Y * (m_anchorMax.Y - m_anchorMin.Y);
        SizeDelta = d;
    }

    public void SetSize(Vector2 size)
    {
        SetSizeWithCurrentAnchors(0, size.X);
        SetSizeWithCurrentAnchors(1, size.Y);
    }

    /// <summary>The rectangle in its own local space (the pivot at the origin).</summary>
    public Rect LocalRect => RectFor(ParentLocalRect.Size);

    // ---- position -----------------------------------------------------------------------------

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var lp = Transform.LocalPosition;
            return new Vector2(lp.X, lp.Y) - AnchorReference(ParentLocalRect);
        }
        set
        {
            var r = AnchorReference(ParentLocalRect) + value;
            var lp = Transform.LocalPosition;
            if (lp.X != r.X || lp.Y != r.Y) Transform.LocalPosition = new Vector3(r, lp.Z);
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, Transform.LocalPosition.Z);
        set
        {
            var r = AnchorReference(ParentLocalRect) + new Vector2(value.X, value.Y);
            Transform.LocalPosition = new Vector3(r, value.Z);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - m_sizeDelta * m_pivot;
        set
        {
            var offset = value - OffsetMin;
            var anchored = AnchoredPosition;
            SizeDelta = m_sizeDelta - offset;
            AnchoredPosition = anchored + offset * (Vector2.One - m_pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + m_sizeDelta * (Vector2.One - m_pivot);
        set
        {
            var offset = value - OffsetMax;
            var anchored = AnchoredPosition;
            SizeDelta = m_sizeDelta + offset;
            AnchoredPosition = anchored + offset * m_pivot;
        }
    }

    public Vector3 LocalScale { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    /// <summary>Rotation about the view axis, in degrees (counter-clockwise).</summary>
    public float LocalRotationZ
    {
        get => Transform.LocalEulerAngles.Z;
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathX.DEG2RAD);
    }

    /// <summary>World position of the pivot.</summary>
    public Vector3 WorldPosition { get => Transform.Position; set => Transform.Position = value; }

    /// <summary>Corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = LocalRect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The world-space bounding box of the rectangle, seen along the view axis.</summary>
    public Rect WorldBounds
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
            for (int i = 1; i < 4; i++)
            {
                x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
                y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
            }
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Whether a point in this rectangle's local space lies inside it.</summary>
    public bool ContainsLocal(Vector2 local) => LocalRect.Contains(local);

    // ---- plumbing ------------------------------------------------------------------------------

    private Vector2 SizeFor(Vector2 parentSize) => parentSize * (m_anchorMax - m_anchorMin) + m_sizeDelta;

    private Rect RectFor(Vector2 parentSize)
    {
        var size = SizeFor(parentSize);
        return new Rect(-m_pivot * size, size);
    }

    private Vector2 AnchorReference(Rect parent) =>
        parent.Position + parent.Size * Vector2.Lerp(m_anchorMin, m_anchorMax, m_pivot);

    /// <summary>Tells the children and listeners when setting anchors, pivot or size moved the rectangle.</summary>
    private void OwnRectSet(Rect before)
    {
        var after = LocalRect;
        if (before != after) OnOwnRectChanged(before, after);
    }

    private void OnOwnRectChanged(Rect before, Rect after)
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponent<RectTransform>()?.OnParentRectChanged(before, after);
        RectChanged?.Invoke();
    }

    private void OnParentRectChanged(Rect before, Rect after)
    {
        var shift = AnchorReference(after) - AnchorReference(before);
        if (shift != Vector2.Zero)
        {
            var lp = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(lp.X + shift.X, lp.Y + shift.Y, lp.Z);
        }
        var mine0 = RectFor(before.Size);
        var mine1 = RectFor(after.Size);
        if (mine0 != mine1) OnOwnRectChanged(mine0, mine1);
    }
}

public static class RectTransformExtensions
{
    /// <summary>The object's rectangle, added when missing.</summary>
    public static RectTransform Rect(this GameObject go) =>
        go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
