using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Online;
using Hopdown.Game.Player;

namespace Hopdown.Game.Screens;

/// <summary>
/// The hub's tab bar: hub screens laid side by side between a top and a bottom bar, one tab per
/// screen. A tab slides the chosen screen in and the shown one out instead of opening it through
/// the registry. Nothing opens the bar by itself: a house control or a button does. When it
/// starts it shows the world-select screen.
/// </summary>
public sealed class ScreenSelector : Component, UIScreen
{
    public static readonly Color REGULAR = new(0f, 1f, 1f, 1f);
    public static readonly Color HIGHLIGHTED = new(1f, 0.9215686f, 0.0156863f, 1f);

    public float m_screenTransitionTime = 0.3f;
    public AnimationCurve m_screenTransitionCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public List<RectTransform> m_screens = new();
    public List<Image> m_buttons = new();
    public RectTransform? m_topBar, m_botBar;
    public Color m_regularButtonColour = REGULAR;
    public Color m_highlightedButtonColour = HIGHLIGHTED;
    public WorldSelectPanel? m_worldSelectPanel;
    public RectTransform? m_currentScreen;
    public ScreenManager? m_screenManager;
    public bool m_started;

    /// <summary>The screen a running slide moves out, and where it ends; cut off by the next tab press.</summary>
    private RectTransform? m_slidingOut;
    private Vector2 m_slidingOutEnd;
    private Coroutine? m_slide;

    protected override void Start() => StartSelector();

    /// <summary>The one-time start: the world-select screen is shown and its tab lit; every hub screen fits between the bars.</summary>
    public void StartSelector()
    {
        if (m_started) return;
        m_started = true;
        m_screenManager = ScreenManager.exists ? ScreenManager.Instance : null;
        m_worldSelectPanel ??= m_screenManager?.GetScreen<WorldSelectPanel>();
        if (m_worldSelectPanel != null)
        {
            m_worldSelectPanel.OnFocus();
            m_currentScreen = m_worldSelectPanel.GameObject.Rect();
            int i = GetScreenIndex(m_currentScreen);
            if (i >= 0 && i < m_buttons.Count) HighlightButton(m_buttons[i]);
        }
        float bottom = m_botBar?.SizeDelta.Y ?? 0f, top = m_topBar?.SizeDelta.Y ?? 0f;
        foreach (var s in m_screens)
        {
            if (s == null) continue;
            s.OffsetMin = new Vector2(s.OffsetMin.X, bottom);
            s.OffsetMax = new Vector2(s.OffsetMax.X, -top);
        }
    }

    public void OnFocus()
    {
        GameObject.SetActive(true);
        // Opened again later: the registry hid every screen on the way, so the current one shows again.
        if (m_started && m_currentScreen != null)
        {
            m_currentScreen.AnchoredPosition = new Vector2(0f, m_currentScreen.AnchoredPosition.Y);
            if (m_currentScreen.GameObject.GetComponent<UIScreen>() is { } screen) screen.OnFocus();
            else m_currentScreen.GameObject.SetActive(true);
        }
    }

    /// <summary>Closes the bar with its screens; they go back in place, so opening one on its own shows it where it belongs.</summary>
    public void OnLoseFocus()
    {
        StopSlide();
        bool wasOpen = GameObject.ActiveSelf;
        GameObject.SetActive(false);
        if (!wasOpen) return;
        foreach (var s in m_screens)
        {
            if (s == null || !s.Exists()) continue;
            s.AnchoredPosition = new Vector2(0f, s.AnchoredPosition.Y);
            if (s.GameObject.GetComponent<UIScreen>() is { } screen) screen.OnLoseFocus();
            else s.GameObject.SetActive(false);
        }
    }

    public ScreenType GetScreenType() => ScreenType.SCREEN_SELECTOR;

    public void HighlightButton(Image button) => button.Color = m_highlightedButtonColour;
    public void UnfocusButton(Image button) => button.Color = m_regularButtonColour;

    public int GetScreenIndex(RectTransform? rect) => rect == null ? -1 : m_screens.IndexOf(rect);

    /// <summary>Slides to the hub screen of that type; nothing while world select plays its greeting, or for a screen the bar does not hold.</summary>
    public void TransitionToScreen(ScreenType screenType)
    {
        m_screenManager ??= ScreenManager.exists ? ScreenManager.Instance : null;
        var screen = m_screenManager?.GetScreen(screenType);
        if (screen is not Component component) return;
        if (m_worldSelectPanel != null && m_worldSelectPanel.GetIsAnimating()) return;
        var target = component.GameObject.Rect();
        if (ReferenceEquals(target, m_currentScreen)) return;
        int next = GetScreenIndex(target), old = GetScreenIndex(m_currentScreen);
        if (next < 0)
        {
            Log.Error("The tab bar holds no screen " + screenType);
            return;
        }
        if (next < m_buttons.Count) HighlightButton(m_buttons[next]);
        if (old >= 0 && old < m_buttons.Count) UnfocusButton(m_buttons[old]);
        StopSlide();
        m_slide = StartCoroutine(Slide(m_currentScreen, target, fromLeft: next < old));
    }

    /// <summary>A slide cut off: the screen going out is put where it was going, and hidden.</summary>
    private void StopSlide()
    {
        if (m_slide != null) StopCoroutine(m_slide);
        m_slide = null;
        if (m_slidingOut != null && m_slidingOut.Exists())
        {
            m_slidingOut.AnchoredPosition = m_slidingOutEnd;
            m_slidingOut.GameObject.SetActive(false);
        }
        m_slidingOut = null;
    }

    private IEnumerator Slide(RectTransform? from, RectTransform to, bool fromLeft)
    {
        float width = Screen.Width / Math.Max(to.GameObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f, 1e-4f);
        if (fromLeft) width = -width;
        // A screen still on show (a slide was cut off) comes in from where it stands.
        var toStart = to.GameObject.ActiveSelf ? to.AnchoredPosition : new Vector2(width, to.AnchoredPosition.Y);
        var toEnd = new Vector2(0f, to.AnchoredPosition.Y);
        var fromStart = from?.AnchoredPosition ?? Vector2.Zero;
        var fromEnd = new Vector2(-width, fromStart.Y);
        to.AnchoredPosition = toStart;
        m_currentScreen = to;
        to.GameObject.SetActive(true);
        if (from != null)
        {
            from.GameObject.SetActive(true);
            m_slidingOut = from;
            m_slidingOutEnd = fromEnd;
        }
        float elapsed = 0f;
        while (elapsed <= m_screenTransitionTime)
        {
            elapsed += Time.SmoothDeltaTime;
            float t = m_screenTransitionCurve.Evaluate(m_screenTransitionTime > 0f ? elapsed / m_screenTransitionTime : 1f);
            to.AnchoredPosition = Vector2.Lerp(toStart, toEnd, Math.Clamp(t, 0f, 1f));
            if (from != null) from.AnchoredPosition = Vector2.Lerp(fromStart, fromEnd, Math.Clamp(t, 0f, 1f));
            yield return null;
        }
        if (from != null) from.GameObject.SetActive(false);
        m_slidingOut = null;
        m_slide = null;
    }

    public bool GetIsSliding() => m_slide != null;
}

/// <summary>A tab of the hub's tab bar: slides to its screen and shows a badge while that screen asks for attention.</summary>
public sealed class TransitionToScreenButton : Component
{
    public ScreenType m_screenToTransitionTo = ScreenType.MAX;
    public GameObject? m_highlightButton;
    public ScreenSelector? m_screenSelector;
    public IExclamationHighlightable? m_highlightable;

    protected override void Start()
    {
        var screens = ScreenManager.exists ? ScreenManager.Instance : null;
        m_screenSelector ??= screens?.GetScreen<ScreenSelector>();
        m_highlightable ??= screens?.GetScreen(m_screenToTransitionTo) as IExclamationHighlightable;
    }

    protected override void Update()
    {
        if (m_highlightable != null && m_highlightButton != null)
        {
            bool show = m_highlightable.GetShouldHighlight();
            if (m_highlightButton.ActiveSelf != show) m_highlightButton.SetActive(show);
        }
    }

    public void OnClick()
    {
        m_screenSelector?.TransitionToScreen(m_screenToTransitionTo);
        if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent("Panel:{0}:ScreenSelectorOpen".SafeFormat(m_screenToTransitionTo.ToString()));
    }
}

/// <summary>A button that opens a screen through the registry.</summary>
public sealed class DisplayScreenButton : Component
{
    public ScreenType m_screenType = ScreenType.MAX;
    public void OnClick() => ScreenManager.Instance?.DisplayScreen(m_screenType);
}

/// <summary>A button that closes a screen through the registry.</summary>
public sealed class HideScreenButton : Component
{
    public ScreenType m_screenType = ScreenType.MAX;
    public void OnClick() => ScreenManager.Instance?.HideScreen(m_screenType);
}

/// <summary>The in-run display as a screen: it stays up while other screens open over it.</summary>
public sealed class HUDScreen : Component, UIScreen
{
    public void OnFocus() => GameObject.SetActive(true);
    public void OnLoseFocus() { }
    public ScreenType GetScreenType() => ScreenType.HUD;
}

/// <summary>Swallows presses for the first frames a panel is up, so the press that opened it does not also press what is under it.</summary>
public sealed class InputBlocker : Component
{
    public int m_framesBlocked = 3;

    protected override void Update()
    {
        m_framesBlocked--;
        if (m_framesBlocked < 0) GameObject.SetActive(false);
    }
}

/// <summary>Marks a screen that takes swipes between tabs.</summary>
public sealed class SwipeySelector : Component { }

/// <summary>
/// Keeps the player still in the house while a hub screen is up, so keys pressed on the screen do
/// not walk the player off (or into the hole). Input comes back when the screen closes, unless
/// something else took it meanwhile.
/// </summary>
public sealed class HubInputHold : Component
{
    private IRunActor? m_held;
    private int m_disableCount;

    protected override void Update()
    {
        var run = ChunkManager.exists ? ChunkManager.Instance : null;
        if (run == null || run.GetIsPlaying() || run.GetActiveActor() is not PlayerController actor || !actor.GetIsInputEnabled()) return;
        // Held again each time something gives input back (the house's opening does when it ends).
        run.SetInputEnabled(false, actor);
        m_held = actor;
        m_disableCount = InputHolds.GetDisableCount(actor);
    }

    protected override void OnDisable()
    {
        var actor = m_held;
        m_held = null;
        if (actor == null || !ChunkManager.exists || actor is EngineObject o && !o.Exists()) return;
        if (InputHolds.GetDisableCount(actor) == m_disableCount) ChunkManager.Instance!.SetInputEnabled(true, actor);
    }
}
