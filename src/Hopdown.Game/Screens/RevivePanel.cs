using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Screens;

/// <summary>
/// The revive screen, opened 1.5 s after the active player died outside a hand-made level. It
/// offers one free revive per run (not on the first run, not in the daily challenge). Without a
/// revive, or when the player declines, it ends the run: the daily challenge finishes its world;
/// otherwise the experience screen comes first when that feature is on, and then progress is
/// saved and the death scene is loaded, which reloads the game scene at the hub.
///
/// Once the end of the run is chosen, neither button does anything more: there is one death
/// transition, and no revive after a decline.
/// </summary>
public sealed class RevivePanel : Component, UIScreen
{
    public const string DEATH_SCENE = "DeathScene";
    public const string THANKS_KEY = "ThanksIndex";
    public const int THANKS_COUNT = 8;
    /// <summary>Seconds between the last save and the death scene.</summary>
    public const float TRANSITION_WAIT = 1.25f;
    public const float LEVEL_UP_WAIT = 0.2f;

    public RectTransform? m_button;
    public RectTransform? m_restartButton;
    public AnimationCurve m_buttonCurve = new(new Keyframe(0f, 0f, 0f, 2.6f), new Keyframe(0.7f, 1.06f), new Keyframe(1f, 1f));
    public float m_buttonAnimTime = 0.6f;
    public float m_initialWait = 0.3f;
    public GameObject? m_uiParent;
    public GameObject? m_reviveInfoText;
    public Image? m_adImage;
    public Sprite? m_freeReviveSprite;
    public GameObject? m_godRaysParent;
    public RectTransform? m_reviveAdIcon;
    public RectTransform? m_adIcon;
    public AnimationCurve m_adIconCurveX = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_adIconCurveY = new(new Keyframe(0f, 0f, 0f, 2.2f), new Keyframe(1f, 1f, 0.2f, 0f));
    public float m_adIconMoveTime = 0.8f;
    public GameObject? m_pauseButton;

    public PlayerController? m_player;
    public AdPanel? m_adPanel;
    public bool m_transitionWaiting;
    public bool m_disabledPause;
    public bool m_started;
    public Vector2 m_buttonStartPos, m_restartButtonStartPos;
    /// <summary>The end of the run is chosen: the buttons do nothing more.</summary>
    public bool m_runEndChosen;
    public bool m_deathTransitionStarted;
    public bool m_sceneLoadStarted;

    /// <summary>The number of the thank-you text a revive shows, and what to store: n + 1 for the first eight, nothing after.</summary>
    public static (int shown, int? store) NextThanks(int stored, Func<int, int, int> range)
    {
        if (stored <= THANKS_COUNT - 1) return (Math.Max(stored, 0), Math.Max(stored, 0) + 1);
        return (range(0, THANKS_COUNT), null);
    }

    /// <summary>Whether a revive is offered: not on the first run, not in the daily challenge, once per run.</summary>
    public static bool GetIsReviveOffered(bool firstRun, GameMode mode, bool hasRevived) => !firstRun && mode != GameMode.CHALLENGE && !hasRevived;

    public ScreenType GetScreenType() => ScreenType.REVIVE;

    public void OnFocus()
    {
        if (!m_started)
        {
            m_started = true;
            if (m_button != null) m_buttonStartPos = m_button.AnchoredPosition;
            if (m_restartButton != null) m_restartButtonStartPos = m_restartButton.AnchoredPosition;
        }
        GameObject.SetActive(true);
        var run = ChunkManager.exists ? ChunkManager.Instance : null;
        m_player = run?.m_activePlayer as PlayerController;
        var pause = m_pauseButton ?? (PauseButton.exists ? PauseButton.Instance!.m_buttonObject : null);
        if (pause != null && pause.ActiveSelf)
        {
            pause.SetActive(false);
            m_pauseButton = pause;
            m_disabledPause = true;
        }
        if (m_adPanel == null && ScreenManager.exists) m_adPanel = ScreenManager.Instance!.GetScreen(ScreenType.AD) as AdPanel;
        TransitionIn(run);
    }

    public void OnLoseFocus()
    {
        if (m_disabledPause && m_pauseButton != null && !m_deathTransitionStarted)
        {
            m_pauseButton.SetActive(true);
            m_disabledPause = false;
        }
        GameObject.SetActive(false);
    }

    private void TransitionIn(ChunkManager? run)
    {
        float w = GetCanvasWidth();
        if (m_button != null) m_button.AnchoredPosition = new Vector2(-2.5f * w, m_buttonStartPos.Y);
        if (m_restartButton != null) m_restartButton.AnchoredPosition = new Vector2(-2.5f * w, m_restartButtonStartPos.Y);
        // What a revive earlier in the run left on the screen goes.
        if (m_adIcon != null) m_adIcon.GameObject.SetActive(false);
        if (m_reviveInfoText != null) m_reviveInfoText.SetActive(false);
        RunEndServices.Replays.SaveReplay();

        bool firstRun = run?.GetIsFirstRun() ?? true;
        var mode = run?.GetGameMode() ?? GameMode.LAND;
        bool revived = m_player != null && m_player.GetHasRevived();
        bool offered = GetIsReviveOffered(firstRun, mode, revived);
        Log.Info(offered ? "Revive screen: a free revive is offered" : "Revive screen: no revive, the run ends");
        if (!offered)
        {
            if (m_uiParent != null) m_uiParent.SetActive(false);
            TransitionToDeath();
            return;
        }
        SendDesignEvent("Panel:Revive:Display");
        if (m_freeReviveSprite != null)
        {
            if (m_adImage != null) m_adImage.Sprite = m_freeReviveSprite;
            if (m_adIcon?.GetComponent<Image>() is { } icon) icon.Sprite = m_freeReviveSprite;
        }
        if (m_uiParent != null) m_uiParent.SetActive(!m_runEndChosen);
        m_godRaysParent?.SetActive(true);
        if (m_reviveAdIcon != null) m_reviveAdIcon.GameObject.SetActive(true);
        if (m_button != null) StartCoroutine(AnimButtonIn(m_button, m_buttonStartPos, m_initialWait));
        if (m_restartButton != null) StartCoroutine(AnimButtonIn(m_restartButton, m_restartButtonStartPos, 2f * m_initialWait));
    }

    private float GetCanvasWidth()
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        return canvas != null ? canvas.GameObject.Rect().Width : 180f;
    }

    private IEnumerator AnimButtonIn(RectTransform button, Vector2 end, float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        var start = button.AnchoredPosition;
        var pressable = button.GetComponent<Button>();
        if (pressable != null) pressable.Enabled = false;
        float elapsed = 0f;
        while (elapsed <= m_buttonAnimTime)
        {
            elapsed += Time.UnscaledDeltaTime;
            button.AnchoredPosition = Vector2.Lerp(start, end, m_buttonCurve.Evaluate(m_buttonAnimTime > 0f ? elapsed / m_buttonAnimTime : 1f));
            yield return null;
        }
        button.AnchoredPosition = end;
        if (pressable != null) pressable.Enabled = true;
    }

    // ---- the revive -------------------------------------------------------------------------

    /// <summary>The revive button: brings the player back with a thank-you text.</summary>
    public void SelectRevive()
    {
        if (m_runEndChosen || m_player == null || m_player.GetHasRevived()) return;
        var text = m_reviveInfoText?.GetComponentInChildren<Text>(includeInactive: true);
        if (text == null) return;
        var (shown, store) = NextThanks(Preferences.GetInt(THANKS_KEY), MathX.RandomRange);
        if (store is { } next)
        {
            Preferences.SetInt(THANKS_KEY, next);
            Preferences.Save();
        }
        var localized = text.GetComponent<LocalizedText>();
        string term = "Thanks_{0}".SafeFormat(shown);
        if (localized != null) localized.SetTerm(term);
        else text.Value = Terms.Get(term);
        m_reviveInfoText!.SetActive(true);
        StartCoroutine(AnimateAdIconMoving());
        m_player.Revive(true);
    }

    private IEnumerator AnimateAdIconMoving()
    {
        var start = m_reviveAdIcon?.WorldPosition ?? Vector3.Zero;
        var end = m_adIcon?.WorldPosition ?? start;
        if (m_reviveAdIcon != null) m_reviveAdIcon.GameObject.SetActive(false);
        if (m_adIcon != null) m_adIcon.GameObject.SetActive(true);
        m_godRaysParent?.SetActive(false);
        m_uiParent?.SetActive(false);
        float elapsed = 0f;
        while (elapsed <= m_adIconMoveTime)
        {
            elapsed += Time.DeltaTime;
            float t = m_adIconMoveTime > 0f ? Math.Min(elapsed / m_adIconMoveTime, 1f) : 1f;
            if (m_adIcon != null)
                m_adIcon.WorldPosition = new Vector3(MathX.LerpUnclamped(start.X, end.X, m_adIconCurveX.Evaluate(t)), MathX.LerpUnclamped(start.Y, end.Y, m_adIconCurveY.Evaluate(t)), 0f);
            yield return null;
        }
        if (m_adIcon != null) m_adIcon.WorldPosition = end;
        yield return new WaitForSeconds(0.1f);
        m_reviveInfoText?.SetActive(true);
        OnLoseFocus();
    }

    // ---- the end of the run -------------------------------------------------------------------

    /// <summary>The no-revive way: the challenge finishes its world; otherwise the experience screen or the death transition.</summary>
    private void TransitionToDeath()
    {
        m_runEndChosen = true;
        var run = ChunkManager.exists ? ChunkManager.Instance : null;
        if (run != null && run.GetGameMode() == GameMode.CHALLENGE)
        {
            run.FinishWorld();
            return;
        }
        if (GetIsUsingExperienceSplit()) StartCoroutine(LevelUpTransition());
        else StartDeathTransition();
    }

    /// <summary>The restart button: declines the revive and ends the run.</summary>
    public void TransitionToDeathCancellingAds()
    {
        if (m_runEndChosen) return;
        m_runEndChosen = true;
        var run = ChunkManager.exists ? ChunkManager.Instance : null;
        if (run != null && run.GetGameMode() == GameMode.CHALLENGE)
        {
            run.FinishWorld();
            return;
        }
        if (GetIsUsingExperienceSplit())
        {
            StartCoroutine(LevelUpTransition());
            m_button?.GameObject.SetActive(false);
            m_restartButton?.GameObject.SetActive(false);
        }
        else StartDeathTransition();
    }

    /// <summary>The 0.2 s way to the experience screen.</summary>
    public void TransitionToLevelUp()
    {
        m_runEndChosen = true;
        StartCoroutine(LevelUpTransition());
    }

    private IEnumerator LevelUpTransition()
    {
        yield return new WaitForSeconds(LEVEL_UP_WAIT);
        var levelUp = ScreenManager.exists ? ScreenManager.Instance!.GetScreen<LevelUpPanel>() : null;
        levelUp?.OnFocus();
    }

    private static bool GetIsUsingExperienceSplit() => ReplayManager.exists && ReplayManager.Instance!.GetIsUsingExperienceSplit();

    /// <summary>Stops the rewarded-video screen and starts the death transition (once per scene).</summary>
    public void StartDeathTransition()
    {
        m_runEndChosen = true;
        if (m_adPanel == null && ScreenManager.exists) m_adPanel = ScreenManager.Instance!.GetScreen(ScreenType.AD) as AdPanel;
        m_adPanel?.StopCoroutines();
        if (m_deathTransitionStarted) return;
        m_deathTransitionStarted = true;
        GameObject.SetActive(true);
        // On the run manager, so a screen opening meanwhile (which hides this one) cannot stop it.
        Component host = ChunkManager.exists ? ChunkManager.Instance! : this;
        host.StartCoroutine(TransitionScene());
    }

    private IEnumerator TransitionScene()
    {
        var run = ChunkManager.exists ? ChunkManager.Instance : null;
        var coins = CoinManager.exists ? CoinManager.Instance : null;
        if (run != null && !run.GetIsFirstRun()) RunEndServices.FurthestLevel.SaveFurthestLevel(run.GetWorldIndex());
        coins?.Save();
        if (coins != null && coins.GetHasHighScore()) RunEndServices.HighScores.SubmitHighScore(coins.GetScore());
        while (PauseButton.exists && PauseButton.Instance!.GetIsPaused()) yield return null;
        PauseButton.Hide();
        m_uiParent?.SetActive(false);
        yield return null;
        m_transitionWaiting = true;
        float elapsed = 0f;
        while (elapsed <= TRANSITION_WAIT)
        {
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
        LoadDeathScene();
    }

    /// <summary>The camera forces the change after a finished hand-made level: coins are saved, then the death scene loads at once.</summary>
    public void ForceSceneTransition()
    {
        m_runEndChosen = true;
        if (CoinManager.exists) CoinManager.Instance!.Save();
        LoadDeathScene();
    }

    private void LoadDeathScene()
    {
        if (m_sceneLoadStarted) return;
        m_sceneLoadStarted = true;
        ChunkManager.s_respawnFromHeight = true;
        SceneManager.LoadSceneAsync(DEATH_SCENE, additive: true);
    }

    public bool GetIsTransitionWaiting() => m_transitionWaiting;

    /// <summary>No revive ever waits on a video.</summary>
    public bool GetAdQueued() => false;

    private static void SendDesignEvent(string path)
    {
        if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent(path);
    }
}
