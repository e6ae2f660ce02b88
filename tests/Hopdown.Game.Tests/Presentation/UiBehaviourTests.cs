/*
 * Runs small interface behaviours on a headless host and checks what they do to angles, colours,
 * sizes and active flags over time. Each test builds its objects by hand, sets the behaviour's
 * fields, steps the host by frames or seconds and reads the result. The host advances 60 frames to
 * the second, and the expected numbers follow from that. Time scale, screen width and UiHooks are
 * shared static state, and Dispose puts the time scale and the hooks back after each test.
 */
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;
using Hopdown.Game.Presentation.UI;

namespace Hopdown.Game.Tests.Presentation;

public sealed class UiBehaviourTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose()
    {
        // Some tests leave the time scale at 0, and because it is static the pause would carry
        // over into later tests.
        Time.TimeScale = 1f;
        m_host.Dispose();
        UiHooks.Reset();
    }

    /// <summary>
    /// Degrees about the view axis, reported from 0 to 360, so a clockwise turn of 60 reads as 300.
    /// </summary>
    private static float Angle(Transform t) => t.LocalEulerAngles.Z;

    [Fact]
    public void ShakeFreezesWhereItIsOnALockedButtonAndResetsWhenDisabled()
    {
        var go = new GameObject("Badge");
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        var shake = go.AddComponent<UIShake>();
        shake.m_shakeCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f); // a steady lean, easy to read
        // 15 frames are 0.25 s, where the linear curve gives 0.25, hence 45 × 0.25 = 11.25
        // degrees.
        m_host.Frames(15);
        float leaning = Angle(go.Transform);
        Assert.InRange(leaning, 11.2f, 11.3f); // 45° × a quarter of a second
        Assert.Equal(shake.m_shakeColour, image.Color);

        button.Interactable = false;
        // If the shake kept running, 35 frames in total would bring it to about 26 degrees. A
        // locked button holds both the lean and the colour.
        m_host.Frames(20);
        Assert.Equal(leaning, Angle(go.Transform), 3);
        Assert.Equal(shake.m_shakeColour, image.Color);

        shake.Enabled = false;
        // No frame runs in between: disabling the component must restore angle and colour by
        // itself.
        Assert.Equal(0f, Angle(go.Transform), 3);
        Assert.Equal(Color.White, image.Color);
    }

    [Fact]
    public void SpinnerKeepsItsPaceWhilePaused()
    {
        var spinner = new GameObject("Spinner").AddComponent<RotateAnim>();
        // Two turns a second are 12 degrees a frame, so 5 frames turn it 60. The next 5 run at
        // time scale 0 and must add another 60.
        m_host.Frames(5);
        float running = Angle(spinner.Transform);
        Time.TimeScale = 0f;
        m_host.Frames(5);
        Assert.Equal(360f - 60f, running, 2);            // 2 turns a second, clockwise
        Assert.Equal(360f - 120f, Angle(spinner.Transform), 2);
    }

    [Fact]
    public void SizeFitterReachesDownToTheOriginAndWaitsForALayoutGroup()
    {
        var box = new GameObject("Box").Rect();
        box.SizeDelta = new Vector2(50, 10);
        // Measured from their centres, A covers y 40 to 60 and B covers 75 to 85.
        var a = UiRect("A", box, new Vector2(0, 50), new Vector2(20, 20));
        UiRect("B", box, new Vector2(5, 80), new Vector2(10, 10));
        var fitter = box.GameObject.AddComponent<CustomSizeFitter>();
        fitter.m_sizeOffset = new Vector2(4, 6);
        m_host.Frame();
        Assert.Equal(85f + 6f, box.Height, 3);   // from 0 (not 40) up to 85
        // The width is not fitted to the children: it keeps its own 50 and gains the offset's 4.
        Assert.Equal(54f, box.Width, 3);
        // A would now reach up to 150, yet the height stays at 91 because the fit has already been
        // done.
        a.SizeDelta = new Vector2(20, 200);
        m_host.Frame();
        Assert.Equal(91f, box.Height, 3);        // once only

        var grouped = new GameObject("Grouped").Rect();
        grouped.GameObject.AddComponent<VerticalLayoutGroup>();
        UiRect("C", grouped, new Vector2(0, 10), new Vector2(10, 10));
        grouped.GameObject.AddComponent<CustomSizeFitter>();
        float before = grouped.Height;
        // With a layout group on the same object the fit comes one frame later, on the second
        // frame instead of the first.
        m_host.Frame();
        Assert.Equal(before, grouped.Height);
        m_host.Frame();
        Assert.NotEqual(before, grouped.Height);
    }

    private static RectTransform UiRect(string name, RectTransform parent, Vector2 pos, Vector2 size)
    {
        var rt = new GameObject(name, parent.Transform).Rect();
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// Follows the banner through a full cycle: slide in, display for 1 s, slide out, hide. Linear
    /// curves make the position and height at a given moment easy to work out.
    /// </summary>
    [Fact]
    public void BannerSlidesInWaitsSlidesOutHidesAndShowsAgainOnEnable()
    {
        Screen.Width = 270;
        var canvasGo = new GameObject("Canvas");
        canvasGo.Rect();
        canvasGo.AddComponent<Canvas>();
        var banner = new GameObject("Banner", canvasGo.Transform);
        // Kept inactive while it is set up, so that the first enable starts the slide with the
        // curves and times already in place.
        banner.SetActive(false);
        var rect = banner.Rect();
        rect.SizeDelta = new Vector2(200, 40);
        var content = UiRect("Content", rect, Vector2.Zero, new Vector2(200, 40));
        var timed = banner.AddComponent<UITimedDisable>();
        timed.m_childXform = content;
        timed.m_displayTime = 1f;
        timed.m_textCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        timed.m_backingCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

        banner.SetActive(true);
        // The content starts at minus three times the 270 set as screen width, and the backing
        // starts with no height.
        Assert.Equal(-810f, content.AnchoredPosition.X);
        Assert.Equal(0f, rect.Height);
        m_host.Seconds(0.3);
        // Halfway in, the height is near half of 40 and x near half of -810.
        Assert.InRange(rect.Height, 18f, 22f);
        Assert.InRange(content.AnchoredPosition.X, -430f, -380f);
        m_host.Seconds(0.4);
        Assert.Equal(40f, rect.Height, 0);
        Assert.Equal(0f, content.AnchoredPosition.X, 0);
        Time.TimeScale = 0f; // real time: the pause does not hold it
        // 2.1 s after the start, the content is on its way out to the right; 0.4 s later the
        // banner has hidden itself.
        m_host.Seconds(1.4);
        Assert.True(content.AnchoredPosition.X > 300f);
        m_host.Seconds(0.4);
        Assert.False(banner.ActiveSelf);

        banner.SetActive(true);
        Assert.Equal(0f, rect.Height);
        // The time scale is still 0 here, so the second showing runs in real time as well.
        m_host.Seconds(0.7);
        Assert.Equal(40f, rect.Height, 0);
    }

    [Fact]
    public void ShimmerButtonFollowsItsButtonAndTheOverride()
    {
        var go = new GameObject("Buy");
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        var highlight = new GameObject("Glow", go.Transform).AddComponent<Image>();
        var stripe = new GameObject("Stripe", go.Transform).Rect();
        var bounce = new GameObject("Bounce", go.Transform);
        var shimmer = go.AddComponent<ShimmerButton>();
        shimmer.m_imageHighlight = highlight;
        shimmer.m_shimmerXform = stripe;
        shimmer.m_upgradeBounce = bounce;
        m_host.Frame();
        Assert.Equal(shimmer.m_activeHighlightColour, highlight.Color);
        Assert.True(stripe.GameObject.ActiveSelf && bounce.ActiveSelf);

        // The button's own flag controls the highlight colour, the stripe and the bounce together.
        button.Interactable = false;
        m_host.Frame();
        Assert.Equal(shimmer.m_inactiveHighlightColour, highlight.Color);
        Assert.False(stripe.GameObject.ActiveSelf || bounce.ActiveSelf);

        button.Interactable = true;
        var group = go.AddComponent<CanvasGroup>();
        group.Interactable = false; // pressable by its own flag, locked by its group: no stripe
        m_host.Frame();
        Assert.True(bounce.ActiveSelf);
        Assert.False(stripe.GameObject.ActiveSelf);
        // The group is unlocked again first, so the override is the one thing left that can hide
        // the stripe.
        group.Interactable = true;
        shimmer.SetShimmerOverride(true);
        m_host.Frame();
        Assert.False(stripe.GameObject.ActiveSelf);
    }

    [Fact]
    public void AClipEndHidesItsObjectAndATouchRippleRemovesItself()
    {
        var popup = new GameObject("Popup");
        popup.AddComponent<DisableOnAnimComplete>();
        var anim = popup.AddComponent<Animator>();
        anim.AddState(new AnimationClip("Show", 0.5f).Scale("", (0f, 0f, Ease.LINEAR), (0.5f, 1f, Ease.OUT)).AtEnd("OnCompleteEvent"));
        // The clip lasts 0.5 s: at 0.45 s its end event has not fired, at 0.55 s it has and the
        // popup is hidden.
        m_host.Seconds(0.45);
        Assert.True(popup.ActiveSelf);
        m_host.Seconds(0.1);
        Assert.False(popup.ActiveSelf);

        var ripple = new GameObject("Ripple");
        var img = ripple.AddComponent<Image>();
        img.Color = Color.Yellow;
        ripple.AddComponent<TouchAnim>();
        m_host.Seconds(0.15);
        // Partway through, the ripple is still growing and has partly faded; by 0.4 s it is gone.
        Assert.InRange(ripple.Transform.LocalScale.X, 0.5f, 0.95f);
        Assert.InRange(img.Color.a, 0.2f, 0.8f);
        m_host.Seconds(0.25);
        // The variable still holds a reference, but the engine's == treats a destroyed object as
        // null.
        Assert.True(ripple == null);
    }
}
