using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Tests.Screens;

/// <summary>A screen that writes its focus calls into a shared log.</summary>
public sealed class LogScreen : Component, UIScreen
{
    public ScreenType m_type;
    public List<string> m_log = new();

    public void OnFocus() => m_log.Add(GameObject.Name + " focus");
    public void OnLoseFocus() => m_log.Add(GameObject.Name + " lose");
    public ScreenType GetScreenType() => m_type;
}

/// <summary>Counts what the screens asked of the parts that are not there yet.</summary>
internal sealed class ServiceLog : IAnalyticsFlush, IHighlightRecordingSwitch, IGameRestart, IDisposable
{
    public int Flushes;
    public int Restarts;
    public readonly List<bool> RecordingStates = new();

    public ServiceLog()
    {
        ScreenServices.AnalyticsFlush = this;
        ScreenServices.Highlights = this;
        ScreenServices.Restart = this;
    }

    public void FlushAnalyticsEvents() => Flushes++;
    public void SetRecordingState(bool isEnabled) => RecordingStates.Add(isEnabled);
    public void RestartGame() => Restarts++;

    public void Dispose() => ScreenServices.Reset();
}

/// <summary>The screen display size for one test (the layout reads it when there is no camera).</summary>
internal sealed class DisplaySize : IDisposable
{
    private readonly int m_width = Screen.Width, m_height = Screen.Height;

    public DisplaySize(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
    }

    public void Dispose()
    {
        Screen.Width = m_width;
        Screen.Height = m_height;
    }
}

/// <summary>A manual UTC clock for one test.</summary>
internal sealed class TestClock : IDisposable
{
    private readonly IClock m_previous = Application.Clock;
    public ManualClock Clock { get; } = new(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));

    public TestClock() => Application.Clock = Clock;

    public void Dispose() => Application.Clock = m_previous;
}

internal static class ScreenFind
{
    /// <summary>The object of that name in the loaded scenes, switched on or off.</summary>
    public static GameObject Named(string name) =>
        GameObject.FindObjectsOfType<RectTransform>(includeInactive: true).Select(r => r.GameObject).First(g => g.Name == name);

    /// <summary>The object of that name under a named root (names repeat across panels).</summary>
    public static GameObject In(string root, string name) =>
        Named(root).GetComponentsInChildren<RectTransform>(includeInactive: true).Select(r => r.GameObject).First(g => g.Name == name);

    public static T Only<T>() where T : class => GameObject.FindObjectsOfType<T>(includeInactive: true).Single();

    /// <summary>Presses a button as a click would.</summary>
    public static void Press(GameObject button) => button.GetComponent<Button>()!.OnSubmit(new BaseEventData());

    /// <summary>One frame with the back key going down, one with it up.</summary>
    public static void PressEscape(HeadlessHost host)
    {
        host.SetKey(KeyCode.Escape, true);
        host.Frame();
        host.SetKey(KeyCode.Escape, false);
        host.Frame();
    }
}
