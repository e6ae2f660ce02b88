using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Tutorial;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Online;
using Hopdown.Game.Tests.World;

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

/// <summary>The shipped game on the saved data of a player back from a few runs, in the house with the controls.</summary>
internal sealed class ShippedHouse : IDisposable
{
    private readonly TempPreferences m_prefs;
    private readonly bool m_wasDev = Application.IsDevelopmentBuild;
    public HeadlessHost Host { get; }

    /// <param name="withLook">With the game's camera and art, as the window shows it.</param>
    /// <param name="shortcuts">Shortcut platforms the player has opened.</param>
    /// <param name="dev">With the developer option.</param>
    /// <param name="dataFolder">A data folder the test prepared (and removes); otherwise a fresh one.</param>
    public ShippedHouse(bool withLook = false, int shortcuts = 0, bool dev = false, string? dataFolder = null)
    {
        m_prefs = new TempPreferences(dataFolder);
        ChunkManager.ResetProcessState();
        Application.IsDevelopmentBuild = dev;
        SaveReturningPlayer(shortcuts);
        Host = new HeadlessHost();
        GameScenes.Boot(new GameScenes.Settings { m_withLook = withLook, m_yieldPolicy = GenerationYieldPolicy.NEVER });
        Assert.True(WorldFixtures.RunUntil(Host, () => HouseManager.exists && HouseManager.Instance!.m_previouslyOpened && Player.GetIsInputEnabled(), 30),
            "the house never handed over the controls");
    }

    /// <summary>The saved data of a player back from a few runs (control group, level 1, tutorial and first house visit done).</summary>
    public static void SaveReturningPlayer(int shortcuts = 0)
    {
        Preferences.SetString(ReplayManager.USER_ID_KEY, "player-A");
        if (shortcuts > 0) Preferences.SetInt(HouseManager.SHORTCUTS_UNLOCKED_COUNT_KEY, shortcuts);
        Preferences.SetInt(ChunkManager.WORLDS_COMPLETED_KEY, 1);
        Preferences.SetInt(ChunkManager.RUN_COUNT_KEY, 3);
        Preferences.SetInt(TutorialController.TUTORIAL_KEY, 1);
        Preferences.SetInt(HouseManager.FIRST_HOUSE_SEQUENCE_PLAYED, 1);
        Preferences.SetInt(LevelUpPanel.LEVEL_KEY, 1);
        Preferences.SetInt(LevelUpPanel.XP_KEY, 10);
        Preferences.SetInt(LevelUpPanel.TWEENED_MIGRATION_KEY, 1);
    }

    public PlayerController Player => (PlayerController)ChunkManager.Instance!.m_activePlayer!;
    public ScreenManager Screens => ScreenManager.Instance!;
    public ChunkManager Run => ChunkManager.Instance!;
    public HouseManager House => HouseManager.Instance!;

    public bool Until(Func<bool> condition, double seconds = 20) => WorldFixtures.RunUntil(Host, condition, seconds);

    /// <summary>Puts the player's body at a point, at rest.</summary>
    public void Put(System.Numerics.Vector3 at)
    {
        var body = Player.GetRigidBody()!;
        body.Position = new System.Numerics.Vector2(at.X, at.Y);
        body.Velocity = System.Numerics.Vector2.Zero;
    }

    public void Dispose()
    {
        Host.Dispose();
        ChunkManager.ResetProcessState();
        Application.IsDevelopmentBuild = m_wasDev;
        m_prefs.Dispose();
    }
}
