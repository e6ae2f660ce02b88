/*
 * Assembles the highlight UI in code and hands back the manager that owns it. Build makes the
 * manager and a separate canvas holding the backdrop and the centre point, then BuildPolaroid
 * creates the polaroid in the end screen's slot and fills in the controller's fields. Button
 * clicks are wired here to the controller's two animations and to the manager's sharing. The
 * polaroid, its bar, its small buttons and the backdrop start inactive, and the controller turns
 * them on as its state changes.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Presentation.Highlights;

/// <summary>Builds the highlight manager, its polaroid and the end screen that hosts it on the HUD canvas.</summary>
public static class HighlightPrefabs
{
    private static readonly Color PAPER = new(0.96f, 0.95f, 0.9f, 1f);
    private static readonly Color PAPER_BORDER = new(0.45f, 0.42f, 0.5f, 1f);
    private static readonly Color SHADOW = new(0f, 0f, 0f, 0.6f);

    /// <summary>The enlarged polaroid's canvas sits over the death circle and every screen.</summary>
    public const int SORTING_ORDER = 150;

    /// <summary>
    /// The manager, with the polaroid at <paramref name="endGameTarget"/> (the experience
    /// screen's slot) after a run, and its enlarged place on a canvas of its own above every screen.
    /// </summary>
    public static HighlightManager Build(Camera? camera, Transform? endGameTarget)
    {
        var manager = new GameObject("HighlightManager").AddComponent<HighlightManager>();
        manager.m_camera = camera;
        // The canvas is laid out 180 units wide, so a polaroid at the controller's largest width,
        // 140 plus 8 of paper, still fits with 32 to spare.
        var canvas = UiFactory.ScreenCanvas("EndScreenCanvas", new Vector2(180, 320), sortingOrder: SORTING_ORDER, matchWidthOrHeight: 0f).Transform;
        manager.m_endGameTarget = endGameTarget;

        // The enlarged polaroid's place: above every screen, over a dimmed backdrop.
        var top = UiFactory.Fill("PolaroidTop", canvas);
        var backing = UiFactory.Fill("Backing", top.Transform);
        var backingImage = backing.GameObject.AddComponent<Image>();
        backingImage.Color = new Color(0f, 0f, 0f, 0f);
        // Made before Centre, so a polaroid moved under Centre comes later in the hierarchy and is
        // drawn over the dimming.
        backing.GameObject.SetActive(false);
        // Anchored at the middle of the canvas, so the anchored position of zero that the
        // controller animates to is the middle of the screen.
        var centre = UiFactory.At("Centre", top.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(1f, 1f));

        // Without an end screen slot the polaroid lives under the centre from the start, so the
        // small and enlarged places coincide.
        manager.m_polaroidController = BuildPolaroid(endGameTarget ?? centre.Transform, centre, backingImage);
        return manager;
    }

    private static HighlightPolaroidController BuildPolaroid(Transform parent, RectTransform centre, Image backing)
    {
        // InitializePreview overwrites this size with m_smallSize, which has the same default;
        // change both together.
        var rt = UiFactory.At("Polaroid", parent, new Vector2(0.5f), Vector2.Zero, new Vector2(58f, 68f));
        UiFactory.Panel(rt, PAPER, 1, PAPER_BORDER);
        var polaroid = rt.GameObject.AddComponent<HighlightPolaroidController>();
        polaroid.m_unattachedParent = centre;
        polaroid.m_backingImage = backing;

        // The picture fills the paper but for a border and a wider strip at the bottom.
        var picture = UiFactory.Rect("Picture", rt.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0f, 5f), new Vector2(-8f, -18f));
        // On the 58 by 68 paper the insets leave a 50 by 50 picture. Raising it by 5 makes the
        // bottom margin 14 against 4 at the top and sides, which leaves room for the hint text.
        var clip = picture.GameObject.AddComponent<RawImage>();
        clip.RaycastTarget = false;
        polaroid.m_clipPreview = clip;

        // Covers the whole polaroid, so a tap anywhere on it enlarges. The controller hides it
        // while enlarged, which leaves the back and share buttons free to take taps.
        var tap = UiFactory.Fill("Tap", rt.Transform);
        tap.GameObject.AddComponent<HitArea>();
        var button = tap.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(polaroid.PlayFullscreenAnim);
        polaroid.m_button = button;

        var hint = UiFactory.Rect("TapText", rt.Transform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 2f), new Vector2(0f, 8f));
        var hintText = UiFactory.Label(hint, "", ScreenPrefabs.DARK_TEXT, 1);
        // The hint lies over the tap area, so it must not catch the touch itself.
        hintText.RaycastTarget = false;
        hint.GameObject.AddComponent<LocalizedText>().m_term = "Tap";
        polaroid.m_shareText = hint.GameObject;

        // The progress bar under the enlarged picture, with its text.
        var bar = UiFactory.Rect("ShareBar", rt.Transform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 3f), new Vector2(-8f, 10f));
        var barBack = UiFactory.Panel(bar, ScreenPrefabs.BUTTON, 1, ScreenPrefabs.BUTTON_BORDER);
        barBack.RaycastTarget = false;
        var fill = UiFactory.Fill("Fill", bar.Transform, 1f);
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Color = ScreenPrefabs.HIGHLIGHT;
        // The controller moves the bar through FillAmount, which needs the filled type: 0.4 shows
        // 40% of the width.
        fillImage.Type = ImageType.FILLED;
        fillImage.FillMethod = FillMethod.HORIZONTAL;
        fillImage.RaycastTarget = false;
        // Has no LocalizedText, unlike the hint and the button labels, because the controller
        // writes this text itself as the save advances.
        var barText = UiFactory.Label(UiFactory.Fill("Text", bar.Transform), "", ScreenPrefabs.DARK_TEXT, 1);
        barText.RaycastTarget = false;
        bar.GameObject.SetActive(false);
        polaroid.m_shareBar = bar;
        polaroid.m_shareBarFill = fillImage;
        polaroid.m_progressText = barText;

        polaroid.m_backbutton = SmallButton(rt.Transform, "BackButton", "Back", new Vector2(0f, 1f), new Vector2(14f, 6f), polaroid.PlayMinimiseAnim);
        // The manager is looked up at the click, not captured here, so a click after it has gone
        // does nothing.
        polaroid.m_shareButton = SmallButton(rt.Transform, "ShareButton", "Share", new Vector2(1f, 1f), new Vector2(-14f, 6f),
            () => { if (HighlightManager.exists) HighlightManager.Instance!.ShareHighlight(); });

        // Stays hidden until InitializePreview has a highlight to show.
        rt.GameObject.SetActive(false);
        return polaroid;
    }

    /// <summary>
    /// Builds a labelled button that starts inactive; the controller shows Back when the enlarging
    /// ends and Share once the file is ready. The label ignores raycasts so that the button beneath
    /// receives the tap.
    /// </summary>
    private static Button SmallButton(Transform parent, string name, string term, Vector2 anchor, Vector2 position, Action onClick)
    {
        var rt = UiFactory.At(name, parent, anchor, position, new Vector2(34f, 14f));
        UiFactory.Panel(rt, ScreenPrefabs.HIGHLIGHT, 1, ScreenPrefabs.HIGHLIGHT_BORDER);
        var button = rt.GameObject.AddComponent<Button>();
        var label = UiFactory.Label(UiFactory.Fill("Label", rt.Transform), "", ScreenPrefabs.DARK_TEXT, 1);
        label.RaycastTarget = false;
        label.GameObject.AddComponent<LocalizedText>().m_term = term;
        button.OnClick.AddListener(onClick);
        rt.GameObject.SetActive(false);
        return button;
    }
}
