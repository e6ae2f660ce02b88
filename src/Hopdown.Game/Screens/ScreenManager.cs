using Hopdown.Engine.Core;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;

namespace Hopdown.Game.Screens;

/// <summary>
/// Stand-in for the screen registry: the screens found under the manager's canvas (and its own
/// object) when it starts, an exclusive open, a close and the lookups. The tall-display layout,
/// the black bar and the pause rules come with the screens themselves.
/// </summary>
public sealed class ScreenManager : MonoSingleton<ScreenManager>
{
    /// <summary>The UI canvas searched for screens at start.</summary>
    public GameObject? m_canvasReference;

    public readonly List<UIScreen> m_screens = new();
    public bool m_screensRegistered;
    public UIScreen? m_activeScreen;

    protected override void Start() => ForceStart();

    /// <summary>Registers the screens once; callers that need a screen before the first frame run it.</summary>
    public void ForceStart()
    {
        if (m_screensRegistered) return;
        m_screensRegistered = true;
        if (m_canvasReference != null) m_screens.AddRange(m_canvasReference.GetComponentsInChildren<UIScreen>(includeInactive: true));
        foreach (var s in GameObject.GetComponentsInChildren<UIScreen>(includeInactive: true))
            if (!m_screens.Contains(s)) m_screens.Add(s);
    }

    /// <summary>Every other screen loses focus first, then the screens of that type get it.</summary>
    public void DisplayScreen(ScreenType type)
    {
        ForceStart();
        foreach (var s in m_screens) if (s != null && s.GetScreenType() != type) s.OnLoseFocus();
        foreach (var s in m_screens)
        {
            if (s == null || s.GetScreenType() != type) continue;
            s.OnFocus();
            m_activeScreen = s;
        }
    }

    public void HideScreen(ScreenType type)
    {
        var screen = GetScreen(type);
        if (screen == null) return;
        screen.OnLoseFocus();
        if (screen is Component c) c.GameObject.SetActive(false);
        if (ReferenceEquals(m_activeScreen, screen)) m_activeScreen = null;
    }

    public UIScreen? GetScreen(ScreenType type)
    {
        ForceStart();
        foreach (var s in m_screens) if (s != null && s.GetScreenType() == type) return s;
        Log.Error("Attempt to get screen " + type + ", failed!");
        return null;
    }

    /// <summary>The registered screen of exactly that class, or none (silently).</summary>
    public T? GetScreen<T>() where T : class, UIScreen
    {
        ForceStart();
        foreach (var s in m_screens) if (s != null && s.GetType() == typeof(T)) return (T)s;
        return null;
    }

    public bool ShouldShowPauseScreen() => m_activeScreen == null;

    /// <summary>A display at least twice as high as wide.</summary>
    public bool GetIsUsingTallDisplay() => Screen.Width > 0 && (float)Screen.Height / Screen.Width >= 2f;

    protected override void Update()
    {
        if (m_activeScreen is Component c && (!c.Exists() || !c.GameObject.ActiveInHierarchy)) m_activeScreen = null;
    }
}
