using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;

namespace Hopdown.Game.Screens;

/// <summary>
/// The screen registry: every <see cref="UIScreen"/> under the canvas and under the registry's
/// parent, collected once when the game scene starts. It is the one place where a screen is
/// opened exclusively, closed and found, and it remembers the screen opened last (while there is
/// one, the pause button does not pause). It also fits the layout to tall displays: from 2.1 times
/// as high as wide a black bar sits at the top while the player is in the hub, and the HUD and
/// every screen opened are pushed below it.
/// </summary>
public sealed class ScreenManager : MonoSingleton<ScreenManager>
{
    /// <summary>Height over width from which the display counts as tall.</summary>
    public const float TALL_RATIO = 2.0f;
    /// <summary>Height over width from which the black bar is used as well.</summary>
    public const float BLACK_BAR_RATIO = 2.1f;
    public const string OFFSET_CHILD = "OffsetChild";
    /// <summary>Children with this tag stay behind when a screen's content is pushed below the bar.</summary>
    public const string BACKGROUND_TAG = "BackgroundUI";
    public const string IOS_PLATFORM = "iOS";

    public readonly List<UIScreen> m_screens = new();
    /// <summary>The UI canvas searched for screens.</summary>
    public GameObject? m_canvasReference;
    /// <summary>The bar at the top of the canvas; its height is the offset used throughout.</summary>
    public RectTransform? m_blackBar;
    /// <summary>A scene reference kept with the registry; nothing here reads it.</summary>
    public RectTransform? m_uiParent;
    public Image? m_leftPressImage, m_rightPressImage;
    /// <summary>Press pictures for iOS devices in the black-bar layout.</summary>
    public Sprite? m_leftPressSprite, m_rightPressSprite;
    public RectTransform? m_pauseButton;
    public bool m_started;
    public UIScreen? m_activeScreen;
    public bool m_isUsingBlackBar, m_isUsingTallDisplay;
    public readonly List<UIScreen> m_offsetScreens = new();

    protected override void Start() => ForceStart();

    /// <summary>Registers the screens and decides the layout, once; callers that need the registry earlier run it.</summary>
    public void ForceStart()
    {
        if (m_started) return;
        m_started = true;
        RegisterScreens();
        ApplyLayout(GetDisplayRatio());
    }

    private void RegisterScreens()
    {
        if (m_canvasReference != null) AddScreens(m_canvasReference);
        // The parent's tree often holds the canvas too: a screen found twice is registered once.
        AddScreens(Transform.Parent?.GameObject ?? GameObject);
    }

    private void AddScreens(GameObject root)
    {
        foreach (var s in root.GetComponentsInChildren<UIScreen>(includeInactive: true))
            if (!m_screens.Contains(s)) m_screens.Add(s);
    }

    /// <summary>Height over width of the main camera's view (of the screen when there is no camera).</summary>
    public static float GetDisplayRatio()
    {
        if (Camera.Main is { } camera) return camera.Aspect > 0f ? 1f / camera.Aspect : 1f;
        return Screen.Width > 0 ? (float)Screen.Height / Screen.Width : 1f;
    }

    /// <summary>
    /// The layout a display of that height over width gets: (tall, black bar). A ratio that is a
    /// rounding step short of a threshold (a width over height turned round) still reaches it.
    /// </summary>
    public static (bool tall, bool blackBar) GetLayout(float ratio) =>
        ratio >= BLACK_BAR_RATIO - RATIO_TOLERANCE ? (true, true) : (ratio >= TALL_RATIO - RATIO_TOLERANCE, false);

    private const float RATIO_TOLERANCE = 1e-4f;

    private void ApplyLayout(float ratio)
    {
        (m_isUsingTallDisplay, m_isUsingBlackBar) = GetLayout(ratio);
        if (m_blackBar != null) m_blackBar.GameObject.SetActive(m_isUsingBlackBar);
        if (!m_isUsingBlackBar) return;
        if (Application.PlatformName == IOS_PLATFORM)
        {
            if (m_leftPressImage != null && m_leftPressSprite != null) m_leftPressImage.Sprite = m_leftPressSprite;
            if (m_rightPressImage != null && m_rightPressSprite != null) m_rightPressImage.Sprite = m_rightPressSprite;
        }
        // The HUD, looked up by its type and silently: a scene without one has nothing to push.
        foreach (var s in m_screens)
        {
            if (!IsLive(s) || s.GetScreenType() != ScreenType.HUD) continue;
            AddOffsetToScreen(s);
            break;
        }
        if (m_pauseButton != null) m_pauseButton.AnchoredPosition += new Vector2(0f, -GetBarHeight());
    }

    private float GetBarHeight() => m_blackBar?.SizeDelta.Y ?? 0f;

    /// <summary>
    /// Opens one screen exclusively: every other screen loses focus first, then every screen of
    /// that type is focused and becomes the active screen (pushed below the bar if it is used).
    /// </summary>
    public void DisplayScreen(ScreenType sType)
    {
        ForceStart();
        foreach (var s in m_screens)
            if (IsLive(s) && s.GetScreenType() != sType) s.OnLoseFocus();
        foreach (var s in m_screens)
        {
            if (!IsLive(s) || s.GetScreenType() != sType) continue;
            s.OnFocus();
            m_activeScreen = s;
            if (m_isUsingBlackBar && !m_offsetScreens.Contains(s)) AddOffsetToScreen(s);
        }
    }

    /// <summary>Closes one screen: it loses focus and its object is switched off.</summary>
    public void HideScreen(ScreenType sType)
    {
        var screen = GetScreen(sType);
        if (screen == null) return;
        screen.OnLoseFocus();
        if (screen is Component c) c.GameObject.SetActive(false);
        if (ReferenceEquals(m_activeScreen, screen)) m_activeScreen = null;
    }

    /// <summary>The first registered screen of that type; logs when there is none.</summary>
    public UIScreen? GetScreen(ScreenType sType)
    {
        ForceStart();
        foreach (var s in m_screens) if (IsLive(s) && s.GetScreenType() == sType) return s;
        Log.Error("Attempt to get screen " + sType + ", failed!");
        return null;
    }

    /// <summary>The registered screen of exactly that class (a subclass does not count), or none, silently.</summary>
    public T? GetScreen<T>() where T : class, UIScreen
    {
        ForceStart();
        foreach (var s in m_screens) if (IsLive(s) && s.GetType() == typeof(T)) return (T)s;
        return null;
    }

    /// <summary>For scene events: opens the results screen.</summary>
    public void FocusDeathScreen() => DisplayScreen(ScreenType.DEATH);

    /// <summary>Makes a screen the active one without focusing or unfocusing anything.</summary>
    public void ForceSetActiveScreen(UIScreen? screen) => m_activeScreen = screen;

    /// <summary>Whether the pause button may pause: no screen opened through the registry is active.</summary>
    public bool ShouldShowPauseScreen() => m_activeScreen == null;

    public bool GetIsUsingBlackBar() => m_isUsingBlackBar;

    public bool GetIsUsingTallDisplay()
    {
        ForceStart();
        return m_isUsingTallDisplay;
    }

    /// <summary>
    /// Pushes one screen's content below the black bar, once per screen: its children move into a
    /// new first child "OffsetChild" (backgrounds tagged "BackgroundUI" stay, at the back), whose
    /// top edge is then lowered by the bar's height.
    /// </summary>
    public void AddOffsetToScreen(UIScreen uiScreen)
    {
        if (!m_isUsingBlackBar || m_offsetScreens.Contains(uiScreen) || uiScreen is not Component screen) return;
        var rect = screen.GameObject.Rect();
        var offsetChild = new GameObject(OFFSET_CHILD, screen.Transform);
        var child = offsetChild.Rect();
        child.LocalScale = Vector3.One;
        child.Transform.SetAsFirstSibling();
        // It covers the screen exactly, so moving the content into it moves nothing yet.
        child.SetAnchors(Vector2.Zero, Vector2.One);
        child.Pivot = rect.Pivot;
        child.OffsetMin = rect.OffsetMin;
        child.OffsetMax = rect.OffsetMax;

        var collected = new List<Transform>();
        var children = screen.Transform.Children.ToArray();
        foreach (var c in children)
        {
            if (ReferenceEquals(c, child.Transform)) continue;
            if (c.GameObject.CompareTag(BACKGROUND_TAG)) c.SetAsFirstSibling();
            else collected.Add(c);
        }
        foreach (var c in collected) c.SetParent(child.Transform, worldPositionStays: true);
        child.OffsetMax = new Vector2(rect.OffsetMax.X, -GetBarHeight());
        m_offsetScreens.Add(uiScreen);
    }

    protected override void Update()
    {
        if (m_isUsingBlackBar && ChunkManager.exists && ChunkManager.Instance!.GetIsPlaying())
        {
            // The bar does not come back in this scene: a death reloads it, and the layout with it.
            m_isUsingBlackBar = false;
            if (m_blackBar != null) m_blackBar.GameObject.SetActive(false);
        }
        if (m_activeScreen is Component c && (!c.Exists() || !c.GameObject.ActiveInHierarchy)) m_activeScreen = null;
    }

    private static bool IsLive(UIScreen? s) => s != null && (s is not EngineObject o || o.Exists());
}
