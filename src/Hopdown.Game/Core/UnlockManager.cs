using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Highlights;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Core;

/// <summary>
/// A worn item that pays a bonus when a world is finished (the upside-down and top hats): the
/// amount, the localisation term of its pop-up (formatted with the amount), the score source it
/// is credited to, and how high above the player the pop-up starts.
/// </summary>
public interface ILevelCompleteBonus
{
    int GetCompleteBonus();
    string GetCompleteBonusTerm();
    ConditionType GetCompleteBonusSource();
    float GetCompleteBonusHeight();
    void PlayPerkAnim();
}

/// <summary>A worn item that pays for a won race (the crown): a score bonus and a coin bonus.</summary>
public interface IRaceWinBonus
{
    int GetPlayerWinBonus();
    int GetPlayerWinCoinBonus();
    void PlayPerkAnim();
}

/// <summary>
/// What follows a finished world or race: the victory sting and confetti, the pop of the chasing
/// ghost, the run record, the counting of the won world, the level-complete screen and then the
/// next world (or, in the daily challenge, the challenge score screen). It also counts the graves
/// touched, for the missions. One per game scene, rebuilt with it.
/// </summary>
public sealed partial class UnlockManager : MonoSingleton<UnlockManager>, ILevelCompleteSequence
{
    /// <summary>Seconds after the sting before the confetti; the ghost's pop adds its own wait.</summary>
    public const float CONFETTI_WAIT = 0.2f;
    public const float GHOST_POP_WAIT = 1.6f;
    /// <summary>Seconds the level-complete screen stays before the next world is shown.</summary>
    public const float SCREEN_WAIT = 1.5f;
    public const float RACE_RESTART_WAIT = 2f;
    public const int POPUP_FONT_SIZE = 40;

    public AnimationCurve m_scaleCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float m_scaleTime = 0.1f;
    /// <summary>The panel backing scaled away when a race is restarted.</summary>
    public RectTransform? m_backingXform;
    public Prefab? m_textPopupRef;
    public Vector2 m_minStart = new(0f, 0.5f), m_minEnd = new(0f, 0f);
    public Vector2 m_maxStart = new(1f, 0.5f), m_maxEnd = new(1f, 1f);
    /// <summary>Lifetime given to the bonus pop-ups.</summary>
    public float m_stayTime = 2.5f;
    public int m_graveCount;
    public int m_totalGraves;
    public ChunkManager? m_chunkManager;
    public ReplayManager? m_replayManager;
    public bool m_animating;
    /// <summary>
    /// The way on after a friend's race: hidden until that race ends, then "Race Again" when lost
    /// (the challenge is raced once more) or "Continue" when won; pressing it calls <see cref="RestartRace"/>.
    /// </summary>
    public GameObject? m_restartRaceButton;

    protected override void Start() => CacheManagers();

    private void CacheManagers()
    {
        if (!m_chunkManager.Exists()) m_chunkManager = ChunkManager.exists ? ChunkManager.Instance : GameObject.FindObjectOfType<ChunkManager>();
        if (!m_replayManager.Exists()) m_replayManager = ReplayManager.exists ? ReplayManager.Instance : null;
    }

    private IHopActor? GetPlayer() => HopActors.GetActivePlayer();

    private GameMode GetMode() => m_chunkManager != null ? m_chunkManager.GetGameMode() : GameMode.LAND;

    // ---- graves -----------------------------------------------------------------------------------

    /// <summary>A grave was touched for the first time.</summary>
    public void AddGraveCount()
    {
        m_graveCount++;
        m_totalGraves++;
        GameObject.FindObjectOfType<IMissionChecker>()?.CheckUnlockCondition(ConditionType.GRAVE);
    }

    public int GetGraveCount() => m_graveCount;
    public int GetGraveCountInRun() => m_totalGraves;
    public bool GetIsAnimating() => m_animating;

    // ---- a finished world -------------------------------------------------------------------------

    public void PlayLevelCompleteAnim()
    {
        CacheManagers();
        var mode = GetMode();
        bool puzzleLevel = mode == GameMode.PUZZLE && !(m_chunkManager?.GetIsFirstRun() ?? false);
        var player = GetPlayer();
        int worldIndex = m_chunkManager?.GetWorldIndex() ?? -1;
        if (worldIndex >= 0 && !puzzleLevel && player != null && (mode != GameMode.CHALLENGE || player.GetIsAlive()))
        {
            foreach (var hat in player.GameObject.GetComponentsInChildren<ILevelCompleteBonus>())
            {
                int bonus = hat.GetCompleteBonus();
                if (bonus <= 0) continue;
                ShowPopup(Localization.GetTerm(hat.GetCompleteBonusTerm()).SafeFormat(bonus), m_stayTime, hat.GetCompleteBonusHeight());
                if (CoinManager.exists) CoinManager.Instance!.AddScore(bonus, hat.GetCompleteBonusSource(), false);
                hat.PlayPerkAnim();
            }
        }
        StartCoroutine(AnimateProgress(!puzzleLevel, true));
    }

    /// <summary>
    /// The completion sequence; see the class summary for its order. Its waits count physics
    /// steps: the player keeps falling through them, so where the next world meets the player
    /// must not depend on the frame rate.
    /// </summary>
    public IEnumerator AnimateProgress(bool createNewLevel, bool playWinAnim)
    {
        m_animating = true;
        GhostEffects.PlaySfx(SfxType.VICTORY_STING);
        yield return WaitForFixedSteps.Seconds(CONFETTI_WAIT);

        var player = GetPlayer();
        if (playWinAnim && player != null)
        {
            player.PlayConfetti();
            // An actor template without confetti of its own gets a burst that travels with it.
            if (player is PlayerController { m_confettiParticles: null })
                HazardPrefabs.Confetti.Instantiate(player.Transform).Transform.LocalPosition = new Vector3(0f, 0.5f, -0.5f);
        }
        var ghost = player?.GetFollowingGhost();
        if (ghost != null && ghost.GameObject.ActiveInHierarchy)
        {
            ghost.PlayPopAnim(false);
            yield return WaitForFixedSteps.Seconds(GHOST_POP_WAIT);
        }

        var mode = GetMode();
        if (HighlightManager.exists) HighlightManager.Instance!.EndRecording(HighlightManager.GetWorldEndReason(mode, playWinAnim));
        var run = m_chunkManager;
        if (m_replayManager != null && m_replayManager.GetIsRecording() && run != null && (run.GetCurrentWorld() != null || mode == GameMode.PUZZLE))
        {
            int score = CoinManager.exists ? CoinManager.Instance!.GetScore() : 0;
            m_replayManager.SendProgressionEvent(ProgressionStatus.COMPLETE, "level", run.GetLocationName(), run.GetWorldIndex(), score);
            m_replayManager.SaveReplay();
        }

        run?.UpdateLevelProgress();
        var screens = ScreenManager.exists ? ScreenManager.Instance : null;
        screens?.DisplayScreen(ScreenType.WORLD_TRANSITION);
        if (mode == GameMode.CHALLENGE && screens?.GetScreen(ScreenType.CHALLENGE_COUNTDOWN) is { } countdown)
        {
            countdown.OnFocus();
            (countdown as ChallengeCountdownPanel)?.SetFinishText();
        }
        else if (createNewLevel && run != null) run.CreateNewWorld(player?.Transform.Position ?? run.m_initialPos);

        yield return WaitForFixedSteps.Seconds(SCREEN_WAIT);

        if (screens != null && screens.m_screens.Exists(sc => sc != null && sc.GetScreenType() == ScreenType.WORLD_TRANSITION))
            screens.HideScreen(ScreenType.WORLD_TRANSITION);
        if (mode == GameMode.CHALLENGE)
        {
            screens?.DisplayScreen(ScreenType.CHALLENGE_SCORE);
            screens?.GetScreen<ChallengeScorePanel>()?.Initialize();
        }
        else if (createNewLevel && run != null) run.ActivateWorld();
        m_animating = false;
    }

    // ---- a finished race --------------------------------------------------------------------------

    /// <summary>
    /// The end of a race. A public race always moves on to the next world, with confetti only when
    /// won; a private one (a friend's challenge) plays the victory without a next world when won,
    /// and does nothing when lost: <see cref="RestartRace"/> leads on from there.
    /// </summary>
    public void PlayRaceCompleteAnim(bool playerWon)
    {
        CacheManagers();
        var player = GetPlayer();
        bool publicRace = m_chunkManager != null && m_chunkManager.GetIsPublicRace();
        if (publicRace && !playerWon)
        {
            ShowPopup(Localization.GetTerm("Race Lost!").ToUpperInvariant(), 3f, 3f);
            m_replayManager?.SendDesignEvent("Race:RaceEvent:RaceLost");
            StartCoroutine(AnimateProgress(true, false));
        }
        else if (publicRace)
        {
            m_replayManager?.SendDesignEvent("Race:RaceEvent:RaceWon");
            StartCoroutine(AnimateProgress(true, true));
            var crown = player?.GameObject.GetComponentInChildren<IRaceWinBonus>();
            if (crown == null) return;
            ShowPopup(Localization.GetTerm("Race Won!").ToUpperInvariant(), m_stayTime, 4.5f);
            int bonus = crown.GetPlayerWinBonus();
            if (bonus > 0)
            {
                ShowPopup(Localization.GetTerm("Crown Win Bonus").SafeFormat(bonus), m_stayTime, 3f);
                if (CoinManager.exists) CoinManager.Instance!.AddScore(bonus, ConditionType.CROWN, false);
                crown.PlayPerkAnim();
            }
            int coins = crown.GetPlayerWinCoinBonus();
            if (coins > 0)
            {
                ShowPopup(Localization.GetTerm("Crown Coin Bonus").SafeFormat(coins), m_stayTime, 1.5f);
                if (CoinManager.exists) CoinManager.Instance!.AddCoins(coins, false);
                crown.PlayPerkAnim();
            }
        }
        else if (playerWon)
        {
            StartCoroutine(ShowRestartAfter(AnimateProgress(false, true), true));
        }
        else
        {
            ShowRestartRace(false);
        }
    }

    private IEnumerator ShowRestartAfter(IEnumerator sequence, bool won)
    {
        yield return StartCoroutine(sequence);
        ShowRestartRace(won);
    }

    private void ShowRestartRace(bool won)
    {
        if (m_restartRaceButton == null) return;
        m_restartRaceButton.GetComponentInChildren<LocalizedText>(includeInactive: true)?.SetTerm(won ? "Continue" : "Race Again");
        m_restartRaceButton.SetActive(true);
    }

    /// <summary>Generates a new world below the player and shows it, unless a sequence runs.</summary>
    public void RestartRace()
    {
        if (m_animating) return;
        CacheManagers();
        m_restartRaceButton?.SetActive(false);
        StartCoroutine(AnimateOutforRace());
    }

    public IEnumerator AnimateOutforRace()
    {
        m_animating = true;
        var run = m_chunkManager;
        var player = GetPlayer();
        run?.CreateNewWorld(player?.Transform.Position ?? run.m_initialPos);
        if (m_backingXform != null) StartCoroutine(ScaleAnim(m_backingXform, false));
        yield return WaitForFixedSteps.Seconds(RACE_RESTART_WAIT);
        m_animating = false;
        run?.ActivateWorld();
    }

    /// <summary>Moves the backing's anchors between collapsed and open over <see cref="m_scaleTime"/>.</summary>
    public IEnumerator ScaleAnim(RectTransform target, bool scaleIn)
    {
        float dt = 0f;
        while (dt <= m_scaleTime)
        {
            SetAnchors(target, scaleIn, m_scaleCurve.Evaluate(m_scaleTime > 0f ? dt / m_scaleTime : 1f));
            yield return null;
            dt += Time.DeltaTime;
        }
        // The loop stops at the first frame past the end, which it does not draw: finish exactly.
        SetAnchors(target, scaleIn, m_scaleCurve.Evaluate(1f));
    }

    private void SetAnchors(RectTransform target, bool scaleIn, float t)
    {
        var (minFrom, minTo) = scaleIn ? (m_minStart, m_minEnd) : (m_minEnd, m_minStart);
        var (maxFrom, maxTo) = scaleIn ? (m_maxStart, m_maxEnd) : (m_maxEnd, m_maxStart);
        target.AnchorMin = MathX.Lerp(minFrom, minTo, t);
        target.AnchorMax = MathX.Lerp(maxFrom, maxTo, t);
    }

    // ---- pop-ups ----------------------------------------------------------------------------------

    private void ShowPopup(string text, float lifetime, float height)
    {
        var template = m_textPopupRef ?? m_chunkManager?.m_popupTextRef ?? GameScenes.PopupTextPrefab;
        var player = GetPlayer();
        if (template == null || player == null || PoolManager.Instance is not { } pool) return;
        var go = pool.GetPooledObject(template);
        GhostEffects.ToWorldCanvas(go);
        var popup = go.GetComponent<ScorePopupText>();
        if (popup == null) return;
        // The size is given against the pop-up's usual 30; our pixel texts scale in whole steps.
        int size = Math.Max(1, (int)MathF.Round(popup.GetStartFontSize() * POPUP_FONT_SIZE / (float)ScorePopupText.DEFAULT_FONT_SIZE));
        popup.Reset(text, size);
        popup.m_target = player.Transform;
        popup.Initialize(lifetime, popup.GetStartMoveAmount(), player.Transform.Position + new Vector3(0f, height, 0f), popup.GetStartScaleAmount());
    }
}
