/*
 * Checks pausing from its three sources: the pause button, the back key and the loss of window
 * focus. Time is frozen by holds, each with its own owner, so a resume lets time run only when no
 * other hold is left. The tests drive a RunFixture through button presses, keys and focus
 * messages, then compare the pause state, the panel, the time scale and the logged events. The
 * last test checks the pause screen's own clock without a run.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Screens;

public class PauseTests
{
    /// <summary>
    /// Looked up on each use and not kept, since each test builds its own game objects.
    /// </summary>
    private static PauseButton Pause => PauseButton.Instance!;
    private static GameObject PausePanel => ScreenFind.Named("PausePanel");

    public enum Case { PLAIN, TWICE_IN_ONE_FRAME, DURING_HURT_FLASH, RESUME_DURING_HURT_FLASH, SCREEN_OPEN }

    /// <summary>
    /// In the resume case the first press pauses, the flash then adds its own hold, and the second
    /// press resumes: no longer paused, yet time is still frozen by the flash. With a screen open
    /// the press does nothing at all.
    /// </summary>
    [Theory]
    // what else is going on -> paused after the press, game time stopped after it
    [InlineData(Case.PLAIN, true, true)]
    [InlineData(Case.TWICE_IN_ONE_FRAME, true, true)]
    [InlineData(Case.DURING_HURT_FLASH, false, true)]
    [InlineData(Case.RESUME_DURING_HURT_FLASH, false, true)]
    [InlineData(Case.SCREEN_OPEN, false, false)]
    public void APressPausesOnlyWhenNothingElseHoldsTheGame(Case what, bool paused, bool frozen)
    {
        using var events = new DesignEvents();
        using var f = new RunFixture();
        f.StartRunAndWaitForWorld();
        // Any object can own a hold; this one plays the hurt flash, and the same object has to be
        // given back to release it.
        var hurtFlash = new object();
        if (what == Case.RESUME_DURING_HURT_FLASH)
        {
            Pause.OnClick();
            f.Host.Frame();
        }
        if (what is Case.DURING_HURT_FLASH or Case.RESUME_DURING_HURT_FLASH) TimeScaleService.Freeze(hurtFlash);
        if (what == Case.SCREEN_OPEN) ScreenManager.Instance!.DisplayScreen(ScreenType.SETTINGS);

        Pause.OnClick();
        if (what == Case.TWICE_IN_ONE_FRAME) Pause.OnClick();

        Assert.Equal(paused, Pause.GetIsPaused());
        Assert.Equal(paused, PausePanel.ActiveSelf);
        Assert.Equal(frozen, TimeScaleService.GetIsFrozen());
        Assert.Equal(paused, SfxManagerPaused());
        // A refused press logs nothing. The resume case logs two, its pause and its resume, while
        // the second press within one frame is dropped and leaves the count at 1.
        int presses = what == Case.RESUME_DURING_HURT_FLASH ? 2 : paused ? 1 : 0;
        Assert.Equal(presses, events.CountStartingWith("Button:PauseButton:"));

        // Game time comes back once every hold has gone.
        TimeScaleService.Release(hurtFlash);
        f.Host.Frame();
        // Cases that end paused still hold time themselves, so they are resumed before the time
        // scale is checked.
        if (Pause.GetIsPaused()) Pause.OnClick();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(PausePanel.ActiveSelf);
    }

    private static bool SfxManagerPaused() => Hopdown.Game.Presentation.SfxManager.Instance!.m_paused;

    [Fact]
    public void TheBackKeyPressesTheLastVisibleBackButton()
    {
        using var f = new RunFixture();
        // In the hub the pause button is hidden: no back button shows, the key does nothing.
        ScreenFind.PressEscape(f.Host);
        Assert.False(Pause.GetIsPaused());

        f.StartRunAndWaitForWorld();
        Assert.True(Pause.m_buttonObject!.ActiveSelf);
        ScreenFind.PressEscape(f.Host);                       // the pause button
        Assert.True(Pause.GetIsPaused());
        Assert.Equal(0f, Time.TimeScale);
        // A hop key while paused is not kept for later.
        int moves = 0;
        f.Actor.OnPlayerMove += _ => moves++;
        // The key goes down and up while paused, and the count is still 0 when the run resumes
        // further down.
        f.Host.SetKey(KeyCode.D, true);
        f.Host.Frame();
        f.Host.SetKey(KeyCode.D, false);
        Assert.Equal(0, moves);

        // With the settings over the pause panel, the back key closes the settings first.
        ScreenFind.Press(ScreenFind.In("PausePanel", "SettingsButton"));
        Assert.True(ScreenFind.Named("SettingsPanel").ActiveSelf);
        var back = new List<HardwareBackButton>();
        PauseManager.CollectBackButtons(back);
        // The order is pause button, resume button, settings close button. Escape presses the
        // last, so the settings close first and the pause panel second.
        Assert.Equal(new[] { "Button", "ResumeButton", "CloseButton" }, back.Select(b => b.GameObject.Name));
        ScreenFind.PressEscape(f.Host);
        Assert.False(ScreenFind.Named("SettingsPanel").ActiveSelf);
        Assert.True(Pause.GetIsPaused());
        ScreenFind.PressEscape(f.Host);                       // the resume button
        Assert.False(Pause.GetIsPaused());
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void LosingFocusPausesAndComingBackDoesNotResume()
    {
        using var events = new DesignEvents();
        using var services = new ServiceLog();
        using var f = new RunFixture();
        // In the hub, where there is no pause button: the resume control still leads out.
        f.Host.Loop.SendFocus(false);
        Assert.True(Pause.GetIsPaused());
        Assert.True(PausePanel.ActiveSelf);
        f.Host.Frames(3);
        f.Host.Loop.SendFocus(true);
        f.Host.Frames(3);
        Assert.True(Pause.GetIsPaused());
        Assert.Equal(new[] { 1, 1, 1 }, new[] { events.Count("System:LostFocus"), events.Count("System:Paused"), events.Count("System:GainedFocus") });
        // One flush for losing focus and one for regaining it.
        Assert.Equal(2, services.Flushes);
        ScreenFind.PressEscape(f.Host);
        Assert.False(Pause.GetIsPaused());

        // With a screen open the loss of focus is noted but does not pause.
        ScreenManager.Instance!.DisplayScreen(ScreenType.SETTINGS);
        f.Host.Loop.SendFocus(false);
        Assert.False(Pause.GetIsPaused());
        Assert.Equal((2, 1), (events.Count("System:LostFocus"), events.Count("System:Paused")));
    }

    /// <summary>
    /// Either condition alone is enough to skip the pause: the opening world of a first run, or a
    /// player at zero health.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAPlayerAliveOrInTheTutorialWorldFocusIsOnlyFlushed(bool tutorialWorld)
    {
        using var events = new DesignEvents();
        using var services = new ServiceLog();
        using var clock = new TestClock();
        using var f = new RunFixture();
        if (tutorialWorld)
        {
            f.Run.m_firstRun = true;
            f.Run.m_worldIndex = -1;
        }
        else
        {
            f.Actor.m_health = 0;
        }
        var before = Pause.m_pauseTime;
        int systemEvents = events.CountStartingWith("System:");
        // Twenty minutes is past the session limit, so a recorded loss would start a new session
        // and add system events; the counts below show that neither happened.
        clock.Clock.Advance(TimeSpan.FromMinutes(20));
        f.Host.Loop.SendFocus(false);
        f.Host.Loop.SendFocus(true);
        Assert.False(Pause.GetIsPaused());
        Assert.Equal(before, Pause.m_pauseTime);              // the loss is not recorded
        Assert.Equal(systemEvents, events.CountStartingWith("System:"));
        Assert.Equal(2, services.Flushes);
    }

    /// <summary>
    /// The limit itself does not count: exactly 15:00 keeps the session, 15:01 starts a new one.
    /// </summary>
    [Theory]
    // minutes and seconds away -> a new session
    [InlineData(15, 0, false)]
    [InlineData(15, 1, true)]
    public void ComingBackAfterMoreThanFifteenMinutesStartsANewSession(int minutes, int seconds, bool newSession)
    {
        using var events = new DesignEvents();
        using var clock = new TestClock();
        using var f = new RunFixture();
        int sessions = f.Run.GetSessionCount();
        f.Host.Loop.SendFocus(false);
        clock.Clock.Advance(new TimeSpan(0, minutes, seconds));
        f.Host.Loop.SendFocus(true);
        int expected = newSession ? sessions + 1 : sessions;
        Assert.Equal(expected, f.Run.GetSessionCount());
        // The new count is also saved, not just held by the run.
        Assert.Equal(expected, Preferences.GetInt(ChunkManager.SESSION_COUNT_KEY));
        Assert.Equal(newSession ? 1 : 0, events.Count("System:SessionEnd"));
        Assert.Equal(newSession ? 2 : 1, events.Count("System:SessionStart"));   // the launch's own, and the new one
    }

    /// <summary>
    /// Three focused frames of 0.1 s give 0.3 s although the time scale is 0. The two frames before
    /// focus and the two after it add nothing.
    /// </summary>
    [Fact]
    public void ThePauseScreenCountsUnscaledTimeWhileFocused()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.1 };
        var screen = new GameObject("PauseScreen").AddComponent<PauseScreen>();
        host.Frames(2);
        screen.OnFocus();
        Time.TimeScale = 0f;
        host.Frames(3);
        screen.OnLoseFocus();
        host.Frames(2);
        Time.TimeScale = 1f;
        Assert.Equal(0.3f, screen.GetPauseTime(), 4);
        screen.ResetPauseTime();
        Assert.Equal(0f, screen.GetPauseTime());
    }
}
