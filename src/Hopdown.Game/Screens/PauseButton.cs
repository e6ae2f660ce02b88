using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Screens;

/// <summary>
/// The pause button. A press stops game time, pauses the sound effects and flips its targets
/// (the pause panel among them); another press undoes it. It also watches the application's
/// focus: leaving the app pauses the game, and coming back more than 15 minutes later counts as
/// a new session. Coming back never unpauses: the player resumes with a press.
///
/// The component sits on a holder that stays active; the run flow shows and hides only the
/// pressable button under it (<see cref="m_buttonObject"/>), so focus changes reach it in the
/// hub too, where the button is hidden.
/// </summary>
public sealed class PauseButton : MonoSingleton<PauseButton>
{
    /// <summary>Away for longer than this, coming back starts a new session.</summary>
    public static readonly TimeSpan SESSION_TIMEOUT = TimeSpan.FromMinutes(15);

    public List<GameObject?> m_toggleTargets = new();
    public bool[] m_toggleStates = Array.Empty<bool>();
    /// <summary>Paused by this button; the portal reads it to hold its hit-stop.</summary>
    public bool m_paused;
    public bool m_started;
    /// <summary>The frame whose press was handled: a second press in the same frame does nothing.</summary>
    public int m_pressedFrame = -1;
    /// <summary>When the application last lost focus (UTC).</summary>
    public DateTime m_pauseTime = Application.Clock.UtcNow;
    public ReplayManager? m_replayManager;
    /// <summary>The pressable button the run flow shows and hides.</summary>
    public GameObject? m_buttonObject;

    protected override void Start()
    {
        ForceStart();
        m_replayManager = ReplayManager.exists ? ReplayManager.Instance : null;
    }

    /// <summary>Captures the targets' states, once: later changes to them are not picked up.</summary>
    public void ForceStart()
    {
        if (m_started) return;
        m_started = true;
        m_toggleStates = new bool[m_toggleTargets.Count];
        for (int i = 0; i < m_toggleTargets.Count; i++)
            m_toggleStates[i] = m_toggleTargets[i] is { } t && t.Exists() && t.ActiveSelf;
    }

    public bool GetIsPaused() => m_paused;

    /// <summary>
    /// The press. Ignored when a press was already handled this frame, when game time is stopped
    /// by something else (a hurt flash, a hit-stop), or while a screen opened through the
    /// registry is active.
    /// </summary>
    public void OnClick()
    {
        if (m_pressedFrame == Time.FrameCount) return;
        if (!m_paused && TimeScaleService.GetIsFrozen()) return;
        if (ScreenManager.exists && !ScreenManager.Instance!.ShouldShowPauseScreen()) return;
        m_pressedFrame = Time.FrameCount;
        SetPaused(!m_paused);
        SendDesignEvent("Button:PauseButton:" + (m_paused ? "Paused" : "Unpaused"));
    }

    /// <summary>
    /// Pauses or resumes: flips every target away from (or back to) its captured state and holds
    /// (or lets go of) game time. A hold of something else still stops time after a resume.
    /// </summary>
    public void SetPaused(bool pause)
    {
        ForceStart();
        m_paused = pause;
        if (SfxManager.exists) SfxManager.Instance!.SetSfxPaused(pause);
        for (int i = 0; i < m_toggleTargets.Count; i++)
        {
            if (m_toggleTargets[i] is not { } target || !target.Exists()) continue;
            target.SetActive(pause ? !m_toggleStates[i] : m_toggleStates[i]);
        }
        if (pause) TimeScaleService.Freeze(this);
        else TimeScaleService.Release(this);
    }

    protected override void OnApplicationFocus(bool hasFocus) => OnFocusChanged(hasFocus);

    /// <summary>The focus handling: the window came to the front (true) or went behind (false).</summary>
    public void OnFocusChanged(bool hasFocus)
    {
        if (m_replayManager == null || !m_replayManager.Exists()) return;
        if (m_started && ChunkManager.exists && ChunkManager.Instance!.m_activePlayer is PlayerController player && player.m_health >= 1
            && ScreenManager.exists && !ChunkManager.Instance.GetIsInTutorialWorld())
        {
            var now = Application.Clock.UtcNow;
            if (hasFocus)
            {
                if (now - m_pauseTime > SESSION_TIMEOUT)
                {
                    SendDesignEvent("System:SessionEnd");
                    ChunkManager.Instance.IncrementSessionCount();
                    SendDesignEvent("System:SessionStart");
                }
                SendDesignEvent("System:GainedFocus");
            }
            else
            {
                SendDesignEvent("System:LostFocus");
                m_pauseTime = now;
            }
            if (!hasFocus && ScreenManager.Instance!.ShouldShowPauseScreen())
            {
                SendDesignEvent("System:Paused");
                SetPaused(true);
            }
        }
        // Nothing waits in memory while the app is in the background.
        ScreenServices.AnalyticsFlush.FlushAnalyticsEvents();
    }

    private void SendDesignEvent(string eventName)
    {
        if (m_replayManager.Exists()) m_replayManager!.SendDesignEvent(eventName);
        else if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent(eventName);
    }

    /// <summary>Hides the pressable button (scene start, a finished world, a scripted shot).</summary>
    public static void Hide() => SetShown(false);

    /// <summary>Shows the pressable button (the player has control).</summary>
    public static void Show() => SetShown(true);

    private static void SetShown(bool shown)
    {
        if (!exists) return;
        var button = Instance!;
        (button.m_buttonObject ?? button.GameObject).SetActive(shown);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A scene torn down mid-pause must not leave the next one frozen.
        if (m_paused) TimeScaleService.Release(this);
    }
}
