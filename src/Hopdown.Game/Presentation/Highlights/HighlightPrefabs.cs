using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Presentation.Highlights;

/// <summary>
/// The end screen shown once a run is over: hosts the kept highlight's polaroid. A small stand-in
/// until the full experience screen takes its place.
/// </summary>
public interface IHighlightEndScreen
{
    /// <summary>Shows the kept highlight; <paramref name="onContinue"/> runs when the player moves on.</summary>
    void Show(Action? onContinue = null);
    void Hide();
    bool GetIsShowing();
}

/// <summary>
/// The run-end experience step with the highlight in front: when there is a highlight to show,
/// its end screen comes first and the experience screen follows when the player continues.
/// </summary>
public sealed class HighlightExperienceStep(IExperienceScreen inner) : IExperienceScreen
{
    public IExperienceScreen Inner { get; } = inner;

    public void Show(LevelUpPanel panel)
    {
        if (HighlightManager.exists && HighlightManager.Instance! is { } m && m.GetHasHighlightToShow() && m.m_endScreen is { } screen && !screen.GetIsShowing())
            screen.Show(() => Inner.Show(panel));
        else
            Inner.Show(panel);
    }
}

/// <summary>A flat panel with the title and the polaroid's slot; showing it puts the kept highlight there.</summary>
public sealed class HighlightEndScreenStandIn : Component, IHighlightEndScreen
{
    public Transform? m_polaroidTarget;
    private Action? m_onContinue;

    public void Show(Action? onContinue = null)
    {
        m_onContinue = onContinue;
        GameObject.SetActive(true);
        if (HighlightManager.exists) HighlightManager.Instance!.DisplayPolaroid();
    }

    /// <summary>The continue button: closes the screen and hands on to what follows.</summary>
    public void Continue()
    {
        var next = m_onContinue;
        m_onContinue = null;
        Hide();
        next?.Invoke();
    }

    public void Hide()
    {
        if (HighlightManager.exists) HighlightManager.Instance!.HideHighlight();
        GameObject.SetActive(false);
    }

    public bool GetIsShowing() => GameObject.ActiveSelf;
}

/// <summary>Builds the highlight manager, its polaroid and the end screen that hosts it on the HUD canvas.</summary>
public static class HighlightPrefabs
{
    private static readonly Color PAPER = new(0.96f, 0.95f, 0.9f, 1f);
    private static readonly Color PAPER_BORDER = new(0.45f, 0.42f, 0.5f, 1f);
    private static readonly Color SHADOW = new(0f, 0f, 0f, 0.6f);

    /// <summary>The end screen's canvas sits over the death circle, as the end screens do.</summary>
    public const int SORTING_ORDER = 150;

    public static HighlightManager Build(Camera? camera)
    {
        var manager = new GameObject("HighlightManager").AddComponent<HighlightManager>();
        manager.m_camera = camera;
        var canvas = UiFactory.ScreenCanvas("EndScreenCanvas", new Vector2(180, 320), sortingOrder: SORTING_ORDER, matchWidthOrHeight: 0f).Transform;

        // The end screen: a title over a bordered panel with the polaroid's slot, on a dimmed backdrop.
        var screen = UiFactory.Fill("ExperienceScreen", canvas);
        UiFactory.Fill("Dim", screen.Transform).GameObject.AddComponent<Image>().Color = ScreenPrefabs.DIM;
        var window = UiFactory.At("Window", screen.Transform, new Vector2(0.5f), new Vector2(0f, 20f), new Vector2(150f, 120f));
        UiFactory.Panel(window, ScreenPrefabs.PANEL, 1, ScreenPrefabs.PANEL_BORDER);
        window.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;
        var title = UiFactory.At("Title", window.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(140f, 16f));
        UiFactory.Label(title, "", ScreenPrefabs.HIGHLIGHT, 2, TextAnchor.MIDDLE_CENTER, SHADOW).GameObject.AddComponent<LocalizedText>().m_term = "Highlight";
        // The slot's holder is what the manager slides to x = 85 from the middle of its screen.
        var holder = UiFactory.At("PolaroidHolder", window.Transform, new Vector2(0f, 0.5f), new Vector2(0f, -8f), new Vector2(1f, 1f));
        var slot = UiFactory.At("PolaroidTarget", holder.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(1f, 1f));
        var stand = screen.GameObject.AddComponent<HighlightEndScreenStandIn>();
        stand.m_polaroidTarget = slot.Transform;
        var next = UiFactory.At("ContinueButton", window.Transform, new Vector2(0.5f, 0f), new Vector2(0f, -14f), new Vector2(70f, 16f));
        UiFactory.Panel(next, ScreenPrefabs.HIGHLIGHT, 1, ScreenPrefabs.HIGHLIGHT_BORDER);
        next.GameObject.AddComponent<Button>().OnClick.AddListener(stand.Continue);
        var nextLabel = UiFactory.Label(UiFactory.Fill("Label", next.Transform), "", ScreenPrefabs.DARK_TEXT, 1);
        nextLabel.RaycastTarget = false;
        nextLabel.GameObject.AddComponent<LocalizedText>().m_term = "Continue";
        screen.GameObject.SetActive(false);
        manager.m_endGameTarget = slot.Transform;
        manager.m_endScreen = stand;

        // The enlarged polaroid's place: above every screen, over a dimmed backdrop.
        var top = UiFactory.Fill("PolaroidTop", canvas);
        var backing = UiFactory.Fill("Backing", top.Transform);
        var backingImage = backing.GameObject.AddComponent<Image>();
        backingImage.Color = new Color(0f, 0f, 0f, 0f);
        backing.GameObject.SetActive(false);
        var centre = UiFactory.At("Centre", top.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(1f, 1f));

        manager.m_polaroidController = BuildPolaroid(slot.Transform, centre, backingImage);
        return manager;
    }

    private static HighlightPolaroidController BuildPolaroid(Transform parent, RectTransform centre, Image backing)
    {
        var rt = UiFactory.At("Polaroid", parent, new Vector2(0.5f), Vector2.Zero, new Vector2(58f, 68f));
        UiFactory.Panel(rt, PAPER, 1, PAPER_BORDER);
        var polaroid = rt.GameObject.AddComponent<HighlightPolaroidController>();
        polaroid.m_unattachedParent = centre;
        polaroid.m_backingImage = backing;

        // The picture fills the paper but for a border and a wider strip at the bottom.
        var picture = UiFactory.Rect("Picture", rt.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0f, 5f), new Vector2(-8f, -18f));
        var clip = picture.GameObject.AddComponent<RawImage>();
        clip.RaycastTarget = false;
        polaroid.m_clipPreview = clip;

        var tap = UiFactory.Fill("Tap", rt.Transform);
        tap.GameObject.AddComponent<HitArea>();
        var button = tap.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(polaroid.PlayFullscreenAnim);
        polaroid.m_button = button;

        var hint = UiFactory.Rect("TapText", rt.Transform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 2f), new Vector2(0f, 8f));
        var hintText = UiFactory.Label(hint, "", ScreenPrefabs.DARK_TEXT, 1);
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
        fillImage.Type = ImageType.FILLED;
        fillImage.FillMethod = FillMethod.HORIZONTAL;
        fillImage.RaycastTarget = false;
        var barText = UiFactory.Label(UiFactory.Fill("Text", bar.Transform), "", ScreenPrefabs.DARK_TEXT, 1);
        barText.RaycastTarget = false;
        bar.GameObject.SetActive(false);
        polaroid.m_shareBar = bar;
        polaroid.m_shareBarFill = fillImage;
        polaroid.m_progressText = barText;

        polaroid.m_backbutton = SmallButton(rt.Transform, "BackButton", "Back", new Vector2(0f, 1f), new Vector2(14f, 6f), polaroid.PlayMinimiseAnim);
        polaroid.m_shareButton = SmallButton(rt.Transform, "ShareButton", "Share", new Vector2(1f, 1f), new Vector2(-14f, 6f),
            () => { if (HighlightManager.exists) HighlightManager.Instance!.ShareHighlight(); });

        rt.GameObject.SetActive(false);
        return polaroid;
    }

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
