using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;
using Hopdown.Game.Core.Services;

namespace Hopdown.Game.Presentation.UI;

/// <summary>Default shapes of the interface animations (fresh copies, so a designer's edit stays local).</summary>
public static class UiCurves
{
    /// <summary>Ease in and out from (0, 0) to (1, 1), held outside.</summary>
    public static AnimationCurve EaseInOut() => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Fast start, soft landing.</summary>
    public static AnimationCurve EaseOut() => new(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f, 0f, 0f));

    /// <summary>Two swings that die away, 0 at both ends and after.</summary>
    public static AnimationCurve Wobble() => new(
        new Keyframe(0f, 0f), new Keyframe(0.125f, 0.45f), new Keyframe(0.375f, -0.3f),
        new Keyframe(0.625f, 0.15f), new Keyframe(0.875f, -0.05f), new Keyframe(1f, 0f));

    /// <summary>A sweep from -160 to 160 units in the first third, then held out of sight.</summary>
    public static AnimationCurve ShimmerSweep() => AnimationCurve.Linear(0f, -160f, 1f / 3f, 160f);

    internal static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}

/// <summary>
/// A banner that slides in from far left while its backing grows, waits, then slides out to the
/// right while the backing shrinks, and hides itself. Runs on real time; enabling it again
/// shows it again.
/// </summary>
public sealed class UITimedDisable : Component
{
    public float m_displayTime = 5f;
    public float m_animSpeed = 0.6f;
    public AnimationCurve m_textCurve = UiCurves.EaseInOut();
    public AnimationCurve m_backingCurve = UiCurves.EaseInOut();
    /// <summary>The sliding content.</summary>
    public RectTransform? m_childXform;

    private float m_startX;
    private float m_height = -1f;
    private RectTransform? m_rectXform;

    protected override void OnEnable()
    {
        m_rectXform = GameObject.Rect();
        var canvas = GetComponentInParent<Canvas>();
        m_startX = -3f * (canvas != null ? canvas.PixelRect.Width : Screen.Width);
        if (m_childXform != null) m_childXform.AnchoredPosition = new Vector2(m_startX, 0f);
        // The laid-out height, remembered once: later enables find it at 0 after the last slide-out.
        if (m_height < 0f) m_height = m_rectXform.Height;
        m_rectXform.SetSizeWithCurrentAnchors(1, 0f);
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        var rect = m_rectXform!;
        for (float elapsed = 0f; elapsed <= m_animSpeed; elapsed += Time.UnscaledDeltaTime)
        {
            float t = elapsed / m_animSpeed;
            rect.SetSizeWithCurrentAnchors(1, UiCurves.Lerp(0f, m_height, m_backingCurve.Evaluate(t)));
            SetContentX(UiCurves.Lerp(m_startX, 0f, m_textCurve.Evaluate(t)));
            yield return null;
        }
        // Frame steps rarely land on the end exactly: rest at the end pose, not a frame short of it.
        rect.SetSizeWithCurrentAnchors(1, UiCurves.Lerp(0f, m_height, m_backingCurve.Evaluate(1f)));
        SetContentX(UiCurves.Lerp(m_startX, 0f, m_textCurve.Evaluate(1f)));
        yield return new WaitForSecondsRealtime(m_displayTime);
        for (float elapsed = 0f; elapsed <= m_animSpeed; elapsed += Time.UnscaledDeltaTime)
        {
            float t = elapsed / m_animSpeed;
            rect.SetSizeWithCurrentAnchors(1, UiCurves.Lerp(m_height, 0f, m_backingCurve.Evaluate(t)));
            SetContentX(UiCurves.Lerp(0f, -m_startX, m_textCurve.Evaluate(t)));
            yield return null;
        }
        GameObject.SetActive(false);
    }

    private void SetContentX(float x)
    {
        if (m_childXform == null) return;
        m_childXform.AnchoredPosition = new Vector2(x, m_childXform.AnchoredPosition.Y);
    }
}

/// <summary>
/// An attention wobble: turns its object by <see cref="m_shakeAmount"/> × the curve, repeating
/// every animation-plus-wait seconds of real time, and tints its image. Freezes where it is
/// while its button is not interactable.
/// </summary>
public sealed class UIShake : Component
{
    public float m_shakeAmount = 45f;
    public float m_animationSpeed = 1f;
    public float m_waitTime = 0.2f;
    public bool m_animateColour = true;
    public Color m_shakeColour = new(1f, 0.9215686f, 0.0156863f, 1f);
    public AnimationCurve m_shakeCurve = UiCurves.Wobble();
    public Image? m_image;

    private float m_dt;
    private Button? m_button;

    protected override void OnEnable()
    {
        m_dt = 0f;
        Upright();
        m_button = GetComponent<Button>();
        m_image ??= GetComponent<Image>();
        if (m_animateColour && m_image != null) m_image.Color = Color.White;
    }

    protected override void OnDisable()
    {
        m_dt = 0f;
        Upright();
        if (m_animateColour && m_image != null) m_image.Color = Color.White;
    }

    protected override void Update()
    {
        if (m_button != null && !m_button.Interactable) return;
        m_dt = (m_dt + Time.UnscaledDeltaTime) % (m_animationSpeed + m_waitTime);
        float angle = m_shakeAmount * m_shakeCurve.Evaluate(m_dt / m_animationSpeed);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathX.DEG2RAD);
        if (m_image != null && m_animateColour) m_image.Color = m_shakeColour;
    }

    private void Upright() => Transform.LocalRotation = Quaternion.Identity;
}

/// <summary>A shine stripe that sweeps across its object every <see cref="m_animTime"/> seconds of real time.</summary>
public class UIShimmer : Component
{
    public float m_animTime = 4f;
    public AnimationCurve m_animCurve = UiCurves.ShimmerSweep();
    /// <summary>The stripe.</summary>
    public RectTransform? m_shimmerXform;

    protected float m_dt;

    protected override void OnEnable() => m_dt = 0f;

    protected override void LateUpdate() => ShimmerStep();

    /// <summary>One frame of the sweep; subclasses run it after their own step.</summary>
    protected virtual void ShimmerStep()
    {
        m_dt += Time.UnscaledDeltaTime;
        if (m_shimmerXform == null || m_animTime <= 0f) return;
        m_shimmerXform.AnchoredPosition = new Vector2(m_animCurve.Evaluate(m_dt % m_animTime / m_animTime), 0f);
    }
}

/// <summary>
/// A buy or upgrade button with a shimmer: highlight colour, stripe and bounce follow whether
/// the button can be pressed; <see cref="SetShimmerOverride"/> hides the stripe regardless.
/// </summary>
public sealed class ShimmerButton : UIShimmer
{
    public Image? m_imageHighlight;
    public Color m_activeHighlightColour = Color.Yellow;
    public Color m_inactiveHighlightColour = Color.Gray;
    public GameObject? m_upgradeBounce;

    private Button? m_button;
    private bool m_active;
    private bool m_shimmerHideOverride;

    protected override void Start()
    {
        m_button = GetComponent<Button>();
        if (m_button != null) SetVisuals(m_button.Interactable);
    }

    public void SetVisuals(bool interactable)
    {
        m_active = interactable;
        if (m_imageHighlight != null) m_imageHighlight.Color = interactable ? m_activeHighlightColour : m_inactiveHighlightColour;
        if (m_shimmerXform != null) m_shimmerXform.GameObject.SetActive(interactable);
        m_button ??= GetComponent<Button>();
        if (m_button != null) m_button.Interactable = interactable;
        if (m_upgradeBounce != null) m_upgradeBounce.SetActive(interactable);
    }

    public void SetShimmerOverride(bool shimmerOverride) => m_shimmerHideOverride = shimmerOverride;

    /// <summary>Stripe width and its sweep's margin beyond the button's edges, in canvas units.</summary>
    public const float STRIPE_WIDTH = 5f;
    /// <summary>The fill of a shimmer button that cannot be pressed.</summary>
    public static readonly Color INACTIVE_FILL = Color.Hex("#77727f");

    /// <summary>
    /// Gives a flat button its shimmer: a pale stripe clipped to the button, sweeping across it
    /// once every few seconds under its label, and its fill greyed while it cannot be pressed.
    /// </summary>
    public static ShimmerButton AddTo(Button button)
    {
        var rt = button.GameObject.Rect();
        var clip = UiFactory.Fill("Shimmer", rt.Transform);
        clip.Transform.SetAsFirstSibling();
        clip.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var stripe = UiFactory.Rect("Stripe", clip.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f), Vector2.Zero, new Vector2(STRIPE_WIDTH, 0f));
        var image = stripe.GameObject.AddComponent<Image>();
        image.Color = new Color(1f, 1f, 1f, 0.45f);
        image.RaycastTarget = false;
        var shimmer = button.GameObject.AddComponent<ShimmerButton>();
        shimmer.m_shimmerXform = stripe;
        shimmer.m_imageHighlight = button.GetComponent<Image>();
        if (shimmer.m_imageHighlight != null) shimmer.m_activeHighlightColour = shimmer.m_imageHighlight.Color;
        shimmer.m_inactiveHighlightColour = INACTIVE_FILL;
        float half = rt.SizeDelta.X / 2f + STRIPE_WIDTH;
        shimmer.m_animCurve = AnimationCurve.Linear(0f, -half, 1f / 3f, half);
        return shimmer;
    }

    protected override void ShimmerStep()
    {
        if (m_button != null)
        {
            if (m_button.Interactable != m_active) SetVisuals(m_button.Interactable);
            if (m_shimmerXform != null)
                m_shimmerXform.GameObject.SetActive(!m_shimmerHideOverride && m_button.IsInteractable());
        }
        base.ShimmerStep();
    }
}

/// <summary>A ripple where the screen was touched: grows, fades, and removes itself.</summary>
public sealed class TouchAnim : Component
{
    public float m_animTime = 0.3f;
    public Vector3 m_endSize = Vector3.One;
    public AnimationCurve m_sizeCurve = UiCurves.EaseOut();
    public AnimationCurve m_alphaCurve = UiCurves.EaseInOut();

    private Image? m_image;
    private Color m_colour;
    private float m_elapsed;

    protected override void Start()
    {
        m_image = GetComponent<Image>();
        m_colour = m_image?.Color ?? Color.White;
        Apply(0f);
    }

    protected override void Update()
    {
        m_elapsed += Time.DeltaTime;
        float t = m_animTime <= 0f ? 2f : m_elapsed / m_animTime;
        Apply(t);
        if (t > 1f) Destroy(GameObject);
    }

    private void Apply(float t)
    {
        Transform.LocalScale = Vector3.Lerp(Vector3.Zero, m_endSize, m_sizeCurve.Evaluate(t));
        if (m_image != null) m_image.Color = m_colour.WithAlpha(1f - m_alphaCurve.Evaluate(t));
    }
}

/// <summary>Blinks its image between two colours every <see cref="m_blinkSpeed"/> seconds.</summary>
public sealed class ImageBlinkAnim : Component
{
    public float m_blinkSpeed = 0.3f;
    public Color m_startColour = Color.White;
    public Color m_highlightColour = new(0.5f, 0.5f, 0.5f, 1f);

    private bool m_highlighted;
    private float m_elapsed;
    private Image? m_image;

    protected override void Start() => m_image = GetComponent<Image>();

    protected override void Update()
    {
        m_elapsed += Time.DeltaTime;
        if (m_elapsed < m_blinkSpeed) return;
        m_elapsed = 0f;
        m_highlighted = !m_highlighted;
        if (m_image != null) m_image.Color = m_highlighted ? m_highlightColour : m_startColour;
    }
}

/// <summary>
/// Sets its height, once, to enclose its children's boxes (from the origin) plus an offset; with
/// a layout group on the same object it waits one more frame so the group has placed them.
/// </summary>
public sealed class CustomSizeFitter : Component
{
    public Vector2 m_sizeOffset;

    private RectTransform? m_xform;
    private bool m_updated;
    private bool m_waited;

    protected override void LateUpdate()
    {
        if (m_updated) return;
        if (GetComponent<LayoutGroup>() != null && !m_waited) { m_waited = true; return; }
        ForceUpdateSize();
        m_updated = true;
    }

    public void ForceUpdateSize()
    {
        m_xform ??= GameObject.Rect();
        // The box starts at the origin, so it always reaches 0 whatever side the children are on.
        Vector2 min = Vector2.Zero, max = Vector2.Zero;
        foreach (var child in Transform.Children)
        {
            var rt = child.GameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            var half = rt.Size * 0.5f;
            min = Vector2.Min(min, rt.AnchoredPosition - half);
            max = Vector2.Max(max, rt.AnchoredPosition + half);
        }
        m_xform.SetSizeWithCurrentAnchors(1, max.Y - min.Y + m_sizeOffset.Y);
        m_xform.SetSizeWithCurrentAnchors(0, m_xform.Width + m_sizeOffset.X);
    }
}

/// <summary>A spinner: turns clockwise <see cref="m_rotateSpeed"/> times a second, also while the game is paused.</summary>
public sealed class RotateAnim : Component
{
    public float m_rotateSpeed = 2f;

    protected override void Update()
    {
        float dt = Time.TimeScale == 0f ? 0.016666668f : Time.DeltaTime;
        float degrees = -360f * m_rotateSpeed * dt;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathX.DEG2RAD);
    }
}

/// <summary>Hides its object once a run is under way or the player it started with is no longer alive.</summary>
public sealed class DisableOnPlayerMove : Component
{
    private IRecordedPlayer? m_player;

    protected override void Start() => m_player = GameObject.FindObjectOfType<IRunManager>()?.GetActivePlayer();

    protected override void LateUpdate()
    {
        if (UiHooks.IsRunPlaying() || (m_player != null && !m_player.GetIsAlive()) || !UiHooks.IsPlayerAlive())
            GameObject.SetActive(false);
    }
}

/// <summary>Hides its object when its animation calls <see cref="OnCompleteEvent"/>.</summary>
public sealed class DisableOnAnimComplete : Component
{
    public void OnCompleteEvent() => GameObject.SetActive(false);
}
