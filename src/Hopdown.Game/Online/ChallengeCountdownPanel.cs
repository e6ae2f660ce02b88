using System.Collections;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Presentation;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Online;

/// <summary>
/// The screen over the world while a challenge run is about to start ("3", "2", ready, go: the
/// run starts at go) and when it ends (the finish banner). In the challenge tutorial a card
/// stops the game until it is closed, and the run starts a second after.
/// </summary>
public sealed class ChallengeCountdownPanel : Component, UIScreen
{
    /// <summary>Seconds between the countdown's steps.</summary>
    public float m_stepTime = 0.8f;

    public Text? m_text;
    public Image? m_challengeIconImage;
    public GameObject? m_tutorialAnimator;
    public GameObject? m_finishBanner;
    public CanvasGroup? m_canvasGroup;
    public bool m_isInTutorial;
    public bool m_finishingTutorialTransition;
    private Coroutine? m_countdown;

    public ScreenType GetScreenType() => ScreenType.CHALLENGE_COUNTDOWN;

    public void OnFocus() => GameObject.SetActive(true);

    public void OnLoseFocus() => GameObject.SetActive(false);

    public void Initialize(WorldData? worldData, bool isInTutorial)
    {
        if (m_challengeIconImage != null)
        {
            m_challengeIconImage.Sprite = DailyChallengePanel.GetWorldIcon(worldData);
            // No picture rather than a blank square.
            m_challengeIconImage.Transform.Parent!.GameObject.SetActive(m_challengeIconImage.Sprite != null);
        }
        m_isInTutorial = isInTutorial;
        if (m_finishBanner != null) m_finishBanner.SetActive(false);
        SetText("");
        OnFocus();
    }

    public void PlayStartAnim()
    {
        OnFocus();
        if (!m_isInTutorial)
        {
            if (m_countdown != null) StopCoroutine(m_countdown);
            m_countdown = StartCoroutine(Countdown());
        }
        else if (!m_finishingTutorialTransition)
        {
            m_finishingTutorialTransition = true;
            StartCoroutine(TutorialRoutine());
        }
    }

    /// <summary>The countdown itself; each step is one of the text operations below.</summary>
    private IEnumerator Countdown()
    {
        yield return new WaitForSecondsRealtime(0.3f);
        SetThreeText();
        yield return new WaitForSecondsRealtime(m_stepTime);
        SetTwoText();
        yield return new WaitForSecondsRealtime(m_stepTime);
        SetOneText();
        yield return new WaitForSecondsRealtime(m_stepTime);
        SetGoText();
        yield return new WaitForSecondsRealtime(m_stepTime);
        m_countdown = null;
        Hide();
    }

    private IEnumerator TutorialRoutine()
    {
        TimeScaleService.Freeze(this);
        try
        {
            if (m_tutorialAnimator != null)
            {
                // The card's close control takes presses.
                SetInteractable(true);
                m_tutorialAnimator.SetActive(true);
                while (m_tutorialAnimator.Exists() && m_tutorialAnimator.ActiveSelf) yield return null;
            }
        }
        finally
        {
            TimeScaleService.Release(this);
        }
        m_isInTutorial = false;
        SetInteractable(false);
        m_finishingTutorialTransition = false;
        SetText(Localization.GetTerm("ChallengeReady"));
        yield return new WaitForSeconds(1f);
        StartRun();
        SetInteractable(false);
        SetText(Localization.GetTerm("ChallengeGo"));
        yield return new WaitForSecondsRealtime(m_stepTime);
        Hide();
    }

    /// <summary>The tutorial card's close control.</summary>
    public void CloseTutorialCard()
    {
        if (m_tutorialAnimator != null) m_tutorialAnimator.SetActive(false);
    }

    public void SetText(string text)
    {
        if (m_text == null) return;
        m_text.Value = text;
        // Each new word pops.
        if (text.Length > 0 && m_text.GetComponent<ScreenMotion>() is { } motion) motion.Play();
    }

    public void SetThreeText()
    {
        // The words stand on a band below the player, read against any sky.
        if (m_finishBanner != null) m_finishBanner.SetActive(true);
        SetText("3");
        SetInteractable(true);
        Beep(SfxType.XP_BLIP_LOW);
    }

    public void SetTwoText()
    {
        SetText("2");
        Beep(SfxType.XP_BLIP_MED);
    }

    public void SetOneText()
    {
        SetText(Localization.GetTerm("ChallengeReady"));
        Beep(SfxType.XP_BLIP_HIGH);
    }

    public void SetGoText()
    {
        SetText(Localization.GetTerm("ChallengeGo"));
        Beep(SfxType.XP_BLIP_VERY_HIGH);
        StartRun();
        SetInteractable(false);
    }

    public void Hide()
    {
        if (!m_isInTutorial) GameObject.SetActive(false);
    }

    /// <summary>The banner at the end of a challenge run.</summary>
    public void SetFinishText()
    {
        if (m_countdown != null) { StopCoroutine(m_countdown); m_countdown = null; }
        if (m_finishBanner != null) m_finishBanner.SetActive(true);
        SetText(Localization.GetTerm("ChallengeFinish"));
    }

    private static void StartRun()
    {
        if (ScreenManager.exists && ScreenManager.Instance!.GetScreen<DailyChallengePanel>() is { } daily) daily.StartDailyChallenge();
    }

    private void SetInteractable(bool on)
    {
        if (m_canvasGroup == null) return;
        m_canvasGroup.Interactable = on;
        m_canvasGroup.BlocksRaycasts = on;
    }

    private static void Beep(SfxType type)
    {
        if (SfxManager.exists) SfxManager.Instance!.PlaySfx(type, false);
    }
}
