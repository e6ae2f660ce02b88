/*
 * Moves a content rectangle under a viewport and reports where it stands. Pointer handlers,
 * scrollbar listeners and code that sets a normalised position write the content's anchored
 * position directly; LateUpdate then adds spring-back or glide, samples the drag speed and raises
 * OnValueChanged if the position differs from the last one it saw. Limits are measured afresh from
 * the two rectangles on each call, so resizing either takes effect without a notification.
 * CalculateOffset is the shared source of the edge correction, and LateUpdate must sample the
 * speed before it overwrites the previous position.
 */
using System.Numerics;
using Hopdown.Engine.Core;

namespace Hopdown.Engine.UI;

/// <summary>
/// UNRESTRICTED turns off the edge correction altogether. ELASTIC and CLAMPED share the same
/// correction but apply it differently: ELASTIC gives part of it back during a drag and works off
/// the rest over several frames, CLAMPED applies it in full at once.
/// </summary>
public enum MovementType
{
    /// <summary>The content may leave the viewport.</summary>
    UNRESTRICTED,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    ELASTIC,
    /// <summary>The content stops at its edges.</summary>
    CLAMPED,
}

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging and the mouse wheel, with a glide
/// after release (<see cref="Inertia"/>) that decays by <see cref="DecelerationRate"/> per second.
/// The viewport usually carries a <see cref="Mask"/> so the content is clipped to it.
/// Normalised position 0 is the bottom (left), 1 the top (right).
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// While this is null, dragging, scrolling and setting a position do nothing, and the
    /// normalised position reads 0 horizontally and 1 vertically.
    /// </summary>
    public RectTransform? Content;
    public RectTransform? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public MovementType MovementType = MovementType.ELASTIC;
    /// <summary>
    /// Smoothing time handed to SmoothDamp for the spring-back; larger values return more slowly.
    /// </summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>
    /// Fraction of the speed left after one second: at 0.135 a glide of 1000 units per second is
    /// down to 135 a second later. A value of 1 would never slow down.
    /// </summary>
    public float DecelerationRate = 0.135f;
    public float ScrollSensitivity = 20f;
    public Scrollbar? HorizontalScrollbar;
    public Scrollbar? VerticalScrollbar;
    public readonly UiEvent<Vector2> OnValueChanged = new();

    private Vector2 m_velocity;
    private bool m_dragging;
    /// <summary>
    /// Press point in viewport space and the content position at the start of the drag. OnDrag
    /// works from this pair rather than from the previous event, so rounding and edge corrections
    /// don't add up.
    /// </summary>
    private Vector2 m_pointerStart;
    private Vector2 m_contentStart;
    /// <summary>
    /// Content position at the end of the last LateUpdate that saw a change. NaN means none has run
    /// yet: it compares unequal to everything, which forces a first refresh of the bars.
    /// </summary>
    private Vector2 m_prevPosition = new(float.NaN);
    /// <summary>
    /// Speed of the spring-back, kept apart from the glide speed because SmoothDamp needs its own
    /// value carried from frame to frame.
    /// </summary>
    private Vector2 m_smoothVelocity;

    public Vector2 Velocity { get => m_velocity; set => m_velocity = value; }
    public bool IsDragging => m_dragging;

    private RectTransform ViewRect => Viewport ?? GameObject.Rect();

    /// <summary>Ends any glide or spring-back at once.</summary>
    public void StopMovement()
    {
        // Only the speeds are cleared. ELASTIC content left past an edge is still pulled back,
        // starting from rest, by the next LateUpdate outside a drag.
        m_velocity = Vector2.Zero;
        m_smoothVelocity = Vector2.Zero;
    }

    protected override void OnEnable()
    {
        // Bars must be assigned before enabling, since listeners are added only here. OnDisable
        // takes them off the bars the fields hold at that time.
        if (VerticalScrollbar != null) VerticalScrollbar.OnValueChanged.AddListener(SetVerticalFromBar);
        if (HorizontalScrollbar != null) HorizontalScrollbar.OnValueChanged.AddListener(SetHorizontalFromBar);
    }

    protected override void OnDisable()
    {
        VerticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalFromBar);
        HorizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalFromBar);
        // Without this, drag events arriving after a re-enable would carry on from the old start
        // point.
        m_dragging = false;
        StopMovement();
    }

    private void SetVerticalFromBar(float v) => SetNormalized(1, v);
    private void SetHorizontalFromBar(float v) => SetNormalized(0, v);

    // ---- bounds ---------------------------------------------------------------------------

    /// <summary>Content's rectangle in the viewport's local space.</summary>
    private Rect ContentBounds()
    {
        if (Content == null) return default;
        // All four corners are converted and enclosed, so the result is an axis-aligned box even
        // when the content is rotated or scaled relative to the viewport.
        Span<Vector3> c = stackalloc Vector3[4];
        Content.GetWorldCorners(c);
        var view = ViewRect.Transform;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(c[i]);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.MinMax(min, max);
    }

    /// <summary>How far the content must move (in viewport units) to sit inside its limits after moving by delta.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.UNRESTRICTED || Content == null) return Vector2.Zero;
        var view = ViewRect.LocalRect;
        var content = ContentBounds();
        var min = content.Min + delta;
        var max = content.Max + delta;
        var offset = Vector2.Zero;
        if (Horizontal) offset.X = AxisOffset(min.X, max.X, view.X, view.XMax, alignMax: false);
        if (Vertical) offset.Y = AxisOffset(min.Y, max.Y, view.Y, view.YMax, alignMax: true);
        return offset;
    }

    private static float AxisOffset(float cMin, float cMax, float vMin, float vMax, bool alignMax)
    {
        // Content shorter than the view rests at the top (vertical) or left (horizontal).
        if (cMax - cMin <= vMax - vMin) return alignMax ? vMax - cMax : vMin - cMin;
        // With a view of 0..100, content at 20..180 leaves a gap at the low edge and gets -20;
        // content at -150..70 gets +30. Content covering the whole view needs no correction.
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0f;
    }

    // ---- normalised position ------------------------------------------------------------------

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }
    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }

    private float GetNormalized(int axis)
    {
        var view = ViewRect.LocalRect;
        var content = ContentBounds();
        float cMin = axis == 0 ? content.X : content.Y, cSize = axis == 0 ? content.Width : content.Height;
        float vMin = axis == 0 ? view.X : view.Y, vSize = axis == 0 ? view.Width : view.Height;
        float travel = cSize - vSize;
        // Content that fits has no travel to divide by, so it reports its resting place: top or
        // left.
        if (travel <= 0f) return axis == 1 ? 1f : 0f;
        // Content 300 high in a view of 100 has a travel of 200; with its lower edge 50 below the
        // view's, the result is 50 / 200 = 0.25.
        return Math.Clamp((vMin - cMin) / travel, 0f, 1f);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        var view = ViewRect.LocalRect;
        var content = ContentBounds();
        float cMin = axis == 0 ? content.X : content.Y, cSize = axis == 0 ? content.Width : content.Height;
        float vMin = axis == 0 ? view.X : view.Y, vSize = axis == 0 ? view.Width : view.Height;
        float travel = cSize - vSize;
        // Inverse of GetNormalized: 0.25 with a travel of 200 puts the content's lower edge 50
        // below the view's. Content that fits has its travel taken as 0, so its lower or left edge
        // meets the view's.
        float desiredMin = vMin - Math.Clamp(value, 0f, 1f) * Math.Max(0f, travel);
        float shift = desiredMin - cMin;
        if (MathF.Abs(shift) < 1e-4f) return;
        var p = Content.AnchoredPosition;
        var scale = ViewToContentParentScale();
        if (axis == 0) p.X += shift * scale.X; else p.Y += shift * scale.Y;
        Content.AnchoredPosition = p;
        // Bars are updated at once, but OnValueChanged waits for LateUpdate to notice the move.
        UpdateBars();
    }

    /// <summary>Viewport units → content parent units (they differ only when scaled between them).</summary>
    private Vector2 ViewToContentParentScale()
    {
        if (Content?.Transform.Parent == null) return Vector2.One;
        var a = ViewRect.Transform.LossyScale;
        var b = Content.Transform.Parent.LossyScale;
        // A viewport scaled by 2 over a parent scaled by 1 gives 2: one viewport unit covers two
        // parent units. A zero parent scale falls back to 1 to avoid dividing by zero.
        return new Vector2(b.X == 0 ? 1 : a.X / b.X, b.Y == 0 ? 1 : a.Y / b.Y);
    }

    // ---- input ------------------------------------------------------------------------------

    public void OnInitializePotentialDrag(PointerEventData e) => m_velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        // Each early return leaves m_dragging false, so OnDrag ignores the rest of that gesture.
        if (Content == null || !IsActiveAndEnabled) return;
        // From where the press landed, so the content stays under the finger past the drag threshold.
        if (!RectUtility.ScreenPointToLocalPoint(ViewRect, e.PressPosition, out m_pointerStart)) return;
        m_contentStart = Content.AnchoredPosition;
        m_dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!m_dragging || Content == null) return;
        if (!RectUtility.ScreenPointToLocalPoint(ViewRect, e.Position, out var local)) return;
        var delta = (local - m_pointerStart) * ViewToContentParentScale();
        var position = m_contentStart + delta;
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // This puts the content exactly on its limit; the ELASTIC step below then lets it out
        // again by a reduced amount.
        position += offset;
        if (MovementType == MovementType.ELASTIC)
        {
            var view = ViewRect.LocalRect.Size;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// The speed gathered by LateUpdate during the drag stays in m_velocity and becomes the glide.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => m_dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        var d = e.ScrollDelta;
        // Lets an ordinary vertical wheel drive a view that scrolls only sideways.
        if (!Vertical && Horizontal && d.X == 0) d = new Vector2(d.Y, 0);
        var position = Content.AnchoredPosition;
        // Wheel up shows what is above: the content moves down.
        position += new Vector2(Horizontal ? d.X : 0, Vertical ? -d.Y : 0) * ScrollSensitivity;
        // ELASTIC content may overshoot here and is brought back by LateUpdate.
        if (MovementType == MovementType.CLAMPED) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        StopMovement();
    }

    /// <summary>
    /// Turns an overpull into a shorter visible stretch that nears the view size but doesn't reach
    /// it. For a view of 100, pulling 50 too far shows about 21.6. The sign follows the input, and
    /// the floor of 1 keeps an empty view from dividing by zero.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1f, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    private void SetContentPosition(Vector2 p)
    {
        if (Content == null) return;
        if (Content.AnchoredPosition != p) Content.AnchoredPosition = p;
    }

    // ---- per frame ------------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        var position = Content.AnchoredPosition;
        var offset = CalculateOffset(Vector2.Zero);
        // A non-zero offset alone is enough to enter, so content left out of bounds by a resize is
        // corrected even when nothing is moving.
        if (!m_dragging && (offset != Vector2.Zero || m_velocity != Vector2.Zero) && dt > 0f)
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                // These are references to the fields, so writes to v and sv below persist into the
                // next frame.
                ref float v = ref (axis == 0 ? ref m_velocity.X : ref m_velocity.Y);
                ref float sv = ref (axis == 0 ? ref m_smoothVelocity.X : ref m_smoothVelocity.Y);
                float pos = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.ELASTIC && off != 0f)
                {
                    pos = SmoothDamp(pos, pos + off, ref sv, Elasticity, dt);
                    // Past an edge the spring takes over this axis; a leftover glide would
                    // otherwise resume once the content is back inside.
                    v = 0f;
                    if (MathF.Abs(sv) < 1f && MathF.Abs(off) < 0.5f) { pos += off; sv = 0f; }
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    pos += v * dt;
                }
                else v = 0f;
                if (axis == 0) position.X = pos; else position.Y = pos;
            }
            if (MovementType == MovementType.CLAMPED)
            {
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
                // Only the axis that hit its edge stops; the other keeps gliding.
                if (offset.X != 0) m_velocity.X = 0;
                if (offset.Y != 0) m_velocity.Y = 0;
            }
            SetContentPosition(position);
        }
        if (m_dragging && Inertia && dt > 0f && !float.IsNaN(m_prevPosition.X))
        {
            var fresh = (Content.AnchoredPosition - m_prevPosition) / dt;
            // Blends towards the latest speed, by a fifth for a frame of 0.02 s, which smooths
            // uneven pointer movement. Holding still before release feeds in zeros, so the glide
            // dies away.
            m_velocity = Vector2.Lerp(m_velocity, fresh, MathF.Min(1f, dt * 10f));
        }
        var now = Content.AnchoredPosition;
        if (now != m_prevPosition)
        {
            bool first = float.IsNaN(m_prevPosition.X);
            m_prevPosition = now;
            UpdateBars();
            // The first pass only records the starting position and sets the bars; listeners hear
            // of later changes, at most once per LateUpdate.
            if (!first) OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    private void UpdateBars()
    {
        var view = ViewRect.LocalRect;
        var content = ContentBounds();
        if (VerticalScrollbar != null)
        {
            VerticalScrollbar.Size = content.Height <= 0 ? 1f : Math.Clamp(view.Height / content.Height, 0f, 1f);
            // Must be the silent setter: a notifying one would call back into SetNormalized and
            // move the content again.
            VerticalScrollbar.SetValueWithoutNotify(GetNormalized(1));
        }
        if (HorizontalScrollbar != null)
        {
            HorizontalScrollbar.Size = content.Width <= 0 ? 1f : Math.Clamp(view.Width / content.Width, 0f, 1f);
            HorizontalScrollbar.SetValueWithoutNotify(GetNormalized(0));
        }
    }

    /// <summary>Critically damped approach to a target.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step has passed the target from either side; landing on it prevents
        // oscillation.
        if ((target - current > 0f) == (result > target)) { result = target; velocity = 0f; }
        return result;
    }
}
