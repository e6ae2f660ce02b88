/*
 * Runs the experience count at the end of a run, from the first bar fill to the return to the
 * revive screen. OpenScreen collects the run's score sources and starts PlayScoreTicking, which
 * takes them one at a time: ScoreExplanationAnim builds and counts up the icons, then the map, or
 * a direct call when there is none, reports each icon to OnCollectionIconComplete. Each report
 * replaces the running ExperienceTick with a new one that moves m_xp, raises the level and saves.
 * The coroutines meet through m_xp, m_targetXP, m_collectionsFinished and m_barTickRunning, so the
 * order in which these are set matters. TransitionOut ends the screen.
 */
using System.Collections;
using System.Globalization;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Presentation.Highlights;
using Hopdown.Game.Progression.Experience;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Progression;

/// <summary>
/// The run-end experience screen: each source of the run's score is explained as a row of icons
/// with a running count, the icons fly into the level map's bar and tick their score in, a full
/// bar raises the level and shows its reward, and the end-run button leads on to the reload.
/// Every run counts double: the score is added once more as its own source at the end.
/// </summary>
public sealed partial class LevelUpPanel
{
    /// <summary>
    /// CURRENT_XP follows a tick while it runs, PREVIOUS_XP is set to the fill from which a source
    /// or a tick starts. SetBarFillXP passes the value on to the map.
    /// </summary>
    public enum BarType { CURRENT_XP = 0, PREVIOUS_XP = 1, DOUBLE_XP = 2 }

    /// <summary>
    /// Upper limit for the icons of one source; BuildGroups deals further scores into the existing
    /// groups instead of adding more.
    /// </summary>
    public const int MAX_GROUPS = 9;
    public const int GROUP_SIZE = 5;
    /// <summary>
    /// Speed requested while a tick runs at the highest level, where there is nothing left to earn.
    /// </summary>
    public const float MAX_LEVEL_TIME_SCALE = 8f;
    /// <summary>
    /// Both the value of one padding coin and the step of the loop in PadFirstRun.
    /// </summary>
    public const int FIRST_RUN_COIN = 10;
    public const string EMPTY_STATE = "EmptyState", UNLOCK_FLASH_STATE = "UnlockFlash";
    public const string BACKPACK_DISPLAY_STATE = "BackpackDisplay", BACKPACK_HIDE_STATE = "BackpackHide";
    public const string SCORE_FLASH_STATE = "ScoreFlash", APPEAR_BOUNCE_STATE = "AppearBounce";

    // The screen's pieces (each optional where the sequence tests it).
    public Text? m_levelText, m_currentTextXP, m_scoreText;
    public Animator? m_levelAnimator, m_bagAnimator;
    public GameObject? m_levelDisplayParent;
    public Prefab? m_collectableDisplayRef;
    public RectTransform? m_collectableDisplayParent;
    public GameObject? m_tapToContinueText;
    public Button? m_endRunButton;
    public Animator? m_endRunAnimator;
    /// <summary>The end-run button's glow, put on its animator once the counting is done.</summary>
    public AnimatorState? m_glowAnimator;
    public AnimationCurve m_animInCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_xpBarCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public MapPanel? m_mapPanel;
    public UnlockableDisplayPanel? m_unlockableDisplayPanel;

    // The sequence's state.
    public bool m_animating;
    /// <summary>
    /// m_xp counts within the current level and is not a lifetime total. m_targetXP is where the
    /// running tick will end, in the same terms, because each level passed takes its requirement
    /// off it. m_totalGainedXP is the sum over the sources with a value.
    /// </summary>
    public int m_xp, m_targetXP, m_totalGainedXP;
    /// <summary>
    /// m_doubledXP limits the doubling source to one addition. m_isUnlocking is set from the
    /// level-up until the map has had time to scroll to the new level.
    /// </summary>
    public bool m_doubledXP, m_isUnlocking;
    public readonly List<CollectableDisplay> m_collectionDisplays = new();
    /// <summary>
    /// Counts icons that have arrived for the current source, not ticks that have ended: the last
    /// tick can still be running when this reaches the number of displays.
    /// </summary>
    public int m_collectionsFinished;
    private Coroutine? m_barAnimationRoutine;
    /// <summary>
    /// Raised when an icon arrives, lowered when its tick ends or is stopped. PlayScoreTicking
    /// waits for it after the last source, so the closing steps do not overlap a level-up that is
    /// still being shown.
    /// </summary>
    private bool m_barTickRunning;
    /// <summary>The run's sources as this screen explains them (the doubling entry last).</summary>
    public readonly List<ScorePair> m_scoreStore = new();
    /// <summary>The sequence reached its end state (read by tests).</summary>
    public bool m_finished;

    /// <summary>
    /// Gaining focus only hands the panel to the experience service; the sequence itself begins in
    /// OpenScreen.
    /// </summary>
    public void OnFocus() => RunEndServices.Experience.Show(this);

    /// <summary>The number of level rewards, after the one-time set-up chose the lists.</summary>
    public int GetRewardCount()
    {
        ForceStart();
        return m_levelUnlocks.Count;
    }

    public void OnLoseFocus() => GameObject.SetActive(false);

    /// <summary>Opens the screen and starts its sequence, once per game scene.</summary>
    public void OpenScreen()
    {
        // The flag stays set when the sequence ends, so a second call returns here and cannot
        // count the same scores twice.
        if (m_animating) return;
        ForceStart();
        m_animating = true;
        // Over everything else on the HUD (the run's mission rows among them).
        Transform.SetAsLastSibling();
        GameObject.SetActive(true);
        m_usingFudging = ReplayManager.exists && ReplayManager.Instance!.GetIsUsingLevelFudging();
        var coins = CoinManager.exists ? CoinManager.Instance : null;
        int score = coins?.GetScore() ?? 0;
        int level = GetCurrentLevel();
        int levelXP = GetLevelXP(level, score);
        m_xp = GetCurrentXP();
        if (m_levelAnimator != null && m_levelAnimator.HasState(EMPTY_STATE)) m_levelAnimator.Play(EMPTY_STATE);
        SetLevelVisualState(level);
        if (m_levelText != null) m_levelText.Value = level.ToString(CultureInfo.InvariantCulture);
        m_scoreStore.Clear();
        if (coins != null) m_scoreStore.AddRange(coins.GetScores());
        m_isMaxLevel = level >= m_experienceBrackets.Count;
        // Both fills start at the saved experience, before any of this run's score is added.
        SetBarFillXP(BarType.CURRENT_XP, levelXP, FillOf(m_xp, levelXP), level);
        SetBarFillXP(BarType.PREVIOUS_XP, levelXP, FillOf(m_xp, levelXP), level);
        bool firstRun = ChunkManager.exists && ChunkManager.Instance!.GetIsFirstRun();
        if (firstRun && score < levelXP) PadFirstRun(m_scoreStore, score, levelXP);
        if (!m_doubledXP)
        {
            // The doubling uses the score read before the padding, so padding coins count once.
            // With a score of 40 and a requirement of 100, a first run brings 40, 70 of padding
            // and 40 of doubling: 150 in all.
            m_doubledXP = true;
            var doubled = new ScorePair { m_conditionType = ConditionType.XP_DOUBLER };
            doubled.AddScore(score);
            m_scoreStore.Add(doubled);
        }
        if (m_bagAnimator != null && m_bagAnimator.HasState(BACKPACK_DISPLAY_STATE)) m_bagAnimator.Play(BACKPACK_DISPLAY_STATE);
        StartCoroutine(PlayScoreTicking(m_scoreStore, levelXP));
        // The camera controller stays off for as long as the screen is up; TransitionOut turns it
        // on again.
        if (CameraController.exists) CameraController.Instance!.Enabled = false;
    }

    /// <summary>
    /// A first run always reaches level 1: the coin source (made when the run scored no coin)
    /// gains coins of 10 until the score covers the first requirement.
    /// </summary>
    public static void PadFirstRun(List<ScorePair> store, int score, int levelXP)
    {
        var coin = store.Find(p => p.m_conditionType == ConditionType.COIN);
        if (coin == null)
        {
            coin = new ScorePair { m_conditionType = ConditionType.COIN };
            store.Add(coin);
        }
        // The extra coin in the limit makes the sum pass the requirement by at least 10 and by
        // less than 20. For a requirement of 100 and a score of 35 the limit is 75, so k runs from
        // 0 to 70: eight coins, giving 115. The caller makes sure that the score is below the
        // requirement.
        for (int k = 0; k < levelXP - score + FIRST_RUN_COIN; k += FIRST_RUN_COIN) coin.AddScore(FIRST_RUN_COIN);
    }

    /// <summary>
    /// The icon groups of one source, its scores sorted largest first: the first nine make a group
    /// each; every further score is dealt round the groups, each visit topping its group up to the
    /// next multiple of five. Sorted by total, largest first.
    /// </summary>
    public static List<(int count, int total)> BuildGroups(IReadOnlyList<int> scores)
    {
        // With 23 scores, nine groups of one leave 14 to deal: the first three groups take four
        // each and the fourth takes the last two, so the counts are 5, 5, 5, 3 and five times 1.
        // Nine scores or fewer never reach the dealing loop, and an empty list gives no groups.
        var groups = new List<(int count, int total)>();
        int i = 0;
        for (; i < scores.Count && i < MAX_GROUPS; i++) groups.Add((1, scores[i]));
        int g = 0;
        while (i < scores.Count)
        {
            var (count, total) = groups[g];
            // A group at 1 takes four, while one already at a multiple of five takes a full five.
            // The first limit keeps the last visit from reading past the end of the scores.
            int take = Math.Min(scores.Count - i, GROUP_SIZE - count % GROUP_SIZE);
            for (int k = 0; k < take; k++) total += scores[i + k];
            i += take;
            groups[g] = (count + take, total);
            g = (g + 1) % groups.Count;
        }
        // A stable sort, so equal totals keep their dealing order.
        return groups.Select((grp, index) => (grp, index)).OrderByDescending(x => x.grp.total).ThenBy(x => x.index).Select(x => x.grp).ToList();
    }

    /// <summary>
    /// The doubling source passes even when it holds nothing, so it is explained after a run
    /// without score too.
    /// </summary>
    private bool HasValue(ScorePair p) => p.m_count > 0 || p.m_scoresList.Count > 0 || p.m_conditionType == ConditionType.XP_DOUBLER;

    private IEnumerator PlayScoreTicking(List<ScorePair> scoreStore, int levelXP)
    {
        m_totalGainedXP = 0;
        m_mapPanel?.SetScrollable(false);
        foreach (var p in scoreStore) if (HasValue(p)) m_totalGainedXP += p.m_score;
        m_levelDisplayParent?.SetActive(true);
        yield return new WaitForSeconds(0.35f);

        // Iterates over a copy, because the public list could change during the many frames this
        // loop waits.
        foreach (var entry in scoreStore.ToArray())
        {
            if (!HasValue(entry)) continue;
            // At the highest level the bar is held full, whatever the source brings.
            if (m_isMaxLevel) m_xp = levelXP;
            SetBarFillXP(BarType.PREVIOUS_XP, levelXP, levelXP > 0 ? (float)m_xp / levelXP : 1f, GetCurrentLevel());
            // BuildGroups expects its scores largest first; it does not sort its input. The
            // source's own list is reordered.
            entry.m_scoresList.Sort((a, b) => b.CompareTo(a));
            // A source without single scores becomes one group holding its whole score, so there
            // is at least one display to divide the tick time by.
            var groups = BuildGroups(entry.m_scoresList.Count > 0 ? entry.m_scoresList : new List<int> { entry.m_score });
            float ratio = levelXP > 0 ? (float)entry.m_score / levelXP : 0f;
            // Larger sources and more groups are explained for longer, within 0.75 to 2 seconds. A
            // score of 60 towards 200 in four groups gives 0.3 * 4 = 1.2 seconds; a requirement of
            // 0 falls to the lower limit.
            float explanation = Math.Clamp(ratio * groups.Count, 0.75f, 2f);
            // Six scores or fewer give 0.75, nine or more give 1.
            float sizeScaling = Math.Max(0.75f, Math.Clamp(entry.m_scoresList.Count / 9f, 0f, 1f));
            // Time for the whole source, shared equally among its icons below. Four scores worth
            // 60 towards 200 give 0.75 * 0.3 * 2 = 0.45 seconds, about 0.11 per icon.
            float tickTime = Math.Clamp(sizeScaling * ratio * 2f, 0.35f, 2.5f);
            yield return ScoreExplanationAnim(groups, entry, explanation);
            yield return new WaitForSeconds(0.15f);
            foreach (var display in m_collectionDisplays)
            {
                if (display.m_iconAnimator != null) display.m_iconAnimator.Enabled = false;
                display.SetTickTime(tickTime / m_collectionDisplays.Count);
            }
            // Must be cleared before the icons set off: arrivals add to it, and without a map they
            // all report in the loop below, before the wait begins.
            m_collectionsFinished = 0;
            if (m_isMaxLevel) yield return new WaitForSeconds(0.2f);
            else
            {
                int n = m_collectionDisplays.Count;
                if (m_mapPanel != null) m_mapPanel.AnimateLevelIconsToBar(new List<CollectableDisplay>(m_collectionDisplays), 0.2f);
                else for (int k = 0; k < n; k++) OnCollectionIconComplete(m_collectionDisplays[k]);
                while (m_collectionsFinished < n) yield return null;
            }
            yield return new WaitForSeconds(0.35f);
            // The ticks may have raised the level, so the next source is measured against the
            // requirement of the level now reached.
            levelXP = GetLevelXP(GetCurrentLevel(), m_totalGainedXP);
        }
        while (m_barTickRunning) yield return null;
        yield return new WaitForSeconds(0.3f);

        int level = GetCurrentLevel();
        levelXP = GetLevelXP(level, m_xp);
        m_isMaxLevel = level >= m_experienceBrackets.Count;
        if (!m_isMaxLevel) SetBarFillXP(BarType.PREVIOUS_XP, levelXP, levelXP > 0 ? (float)m_xp / levelXP : 1f, level);
        if (m_bagAnimator != null && m_bagAnimator.HasState(BACKPACK_HIDE_STATE)) m_bagAnimator.Play(BACKPACK_HIDE_STATE);
        m_endRunButton?.GameObject.SetActive(true);
        m_mapPanel?.StopLevelGlow();
        if (HighlightManager.exists) HighlightManager.Instance!.DisplayPolaroid();
        if (m_endRunAnimator != null && m_glowAnimator != null)
        {
            // The glow is registered on the button's animator only when missing, then played by
            // name.
            if (!m_endRunAnimator.HasState(m_glowAnimator.Name)) m_endRunAnimator.AddState(m_glowAnimator.Name, m_glowAnimator.Clip, m_glowAnimator.Speed);
            m_endRunAnimator.Play(m_glowAnimator.Name);
        }
        m_mapPanel?.SetScrollable(true);
        m_finished = true;
    }

    private IEnumerator ScoreExplanationAnim(List<(int count, int total)> groups, ScorePair entry, float animTime)
    {
        if (m_collectableDisplayParent != null)
        {
            var parent = m_collectableDisplayParent.Transform;
            // The first child is kept. Counting down leaves the remaining indexes valid even if a
            // child is removed at once.
            for (int i = parent.ChildCount - 1; i >= 1; i--) Destroy(parent.GetChild(i).GameObject);
        }
        var sprite = HouseManager.exists ? HouseManager.Instance!.ConditionToSprite(entry.m_conditionType) : null;
        m_collectionDisplays.Clear();
        foreach (var (count, total) in groups)
        {
            CollectableDisplay? display = null;
            if (m_collectableDisplayRef != null && m_collectableDisplayParent != null)
            {
                var go = m_collectableDisplayRef.Instantiate(m_collectableDisplayParent.Transform);
                go.SetActive(true);
                display = go.GetComponent<CollectableDisplay>();
            }
            // Without a prefab, a parent or the component on the prefab, a bare object carries the
            // display. Each group thus still has one, and the number of arrivals to wait for stays
            // right.
            display ??= new GameObject("CollectableDisplay").AddComponent<CollectableDisplay>();
            display.Initialize(sprite, count, entry.m_conditionType);
            display.m_groupScore = total;
            m_collectionDisplays.Add(display);
        }
        // Index of the last display that has played its score; -1 means none yet.
        int announced = -1;
        float elapsed = 0f;
        int n = m_collectionDisplays.Count;
        while (elapsed <= animTime)
        {
            elapsed += Time.DeltaTime;
            float t = m_animInCurve.Evaluate(Math.Clamp(elapsed / animTime, 0f, 1f));
            // The count rounds up and the score down: halfway through 3 items worth 50 the text
            // reads x 2 = 25. The call after the loop writes the exact figures.
            int shownCount = (int)MathF.Ceiling(entry.m_count * t);
            int shownScore = (int)MathF.Floor(entry.m_score * t);
            // The first display plays at once, the others as t passes the halfway points between
            // them: with four displays, at 0.125, 0.375 and 0.625. At most one starts per frame,
            // so a long frame delays the rest instead of sounding them together.
            int target = Math.Clamp((int)MathF.Round(t * n, MidpointRounding.AwayFromZero), 0, Math.Max(0, n - 1));
            if (announced < target && announced + 1 < n)
            {
                announced++;
                m_collectionDisplays[announced].PlayScoreAnim(m_collectionDisplays[announced].m_groupScore);
                GhostEffects.PlaySfx(SfxType.XP_BLIP_LOW);
            }
            SetExplanation(shownCount, shownScore);
            yield return null;
        }
        // Every group speaks for itself by the end, even with a curve that never quite arrives.
        for (int k = announced + 1; k < n; k++) m_collectionDisplays[k].PlayScoreAnim(m_collectionDisplays[k].m_groupScore);
        SetExplanation(entry.m_count, entry.m_score);
    }

    private void SetExplanation(int count, int score)
    {
        if (m_scoreText != null) m_scoreText.Value = "x {0} = {1}".SafeFormat(count.ToString("N0", CultureInfo.InvariantCulture), score.ToString("N0", CultureInfo.InvariantCulture));
    }

    /// <summary>The level map reports an icon that reached the bar: a blip by its score and a bar tick towards it.</summary>
    public void OnCollectionIconComplete(CollectableDisplay display)
    {
        m_collectionsFinished++;
        // Has to come before the flag is raised below, since stopping the old tick lowers it.
        StopBarTick();
        int score = display.GetScore();
        GhostEffects.PlaySfx(score >= 1000 ? SfxType.XP_BLIP_VERY_HIGH : score >= 500 ? SfxType.XP_BLIP_HIGH : score >= 300 ? SfxType.XP_BLIP_MED : SfxType.XP_BLIP_LOW);
        int level = GetCurrentLevel();
        m_barTickRunning = true;
        // Starts from the experience shown now but adds the score to the old tick's target, so
        // points it had not yet shown are kept. With m_xp at 40, an old target of 60 and an icon
        // worth 25, the new tick runs from 40 to 85.
        m_barAnimationRoutine = StartCoroutine(ExperienceTick(m_xp, score + Math.Max(m_targetXP, m_xp), GetLevelXP(level, m_xp), display.GetTickTime(), m_xpBarCurve));
    }

    private void StopBarTick()
    {
        if (m_barAnimationRoutine != null) StopCoroutine(m_barAnimationRoutine);
        m_barAnimationRoutine = null;
        m_barTickRunning = false;
    }

    public bool GetIsUnlocking() => m_isUnlocking;

    public bool GetIsAnimatingXpIcons() => m_collectionsFinished >= m_collectionDisplays.Count;

    /// <summary>
    /// Moves the experience from currentXP to targetXP, both counted from the start of the level
    /// the tick begins in. From 80 to 220 with a requirement of 100, passing 100 raises the level
    /// and sets subtracted to 100, so the far end of the curve reads as 120 in the new level.
    /// </summary>
    private IEnumerator ExperienceTick(int currentXP, int targetXP, int levelXP, float time, AnimationCurve animCurve)
    {
        float elapsed = 0f;
        int level = GetCurrentLevel();
        int subtracted = 0;
        m_targetXP = targetXP;
        SetBarFillXP(BarType.PREVIOUS_XP, levelXP, levelXP > 0 ? (float)currentXP / levelXP : 1f, level);
        try
        {
            while (elapsed <= time)
            {
                elapsed += Time.DeltaTime;
                // Interpolates over the whole distance, then takes off the levels already passed.
                // A time of 0 evaluates the curve at its end, giving the full amount in one pass.
                m_xp = (int)(MathX.Lerp(currentXP, targetXP, animCurve.Evaluate(time > 0f ? elapsed / time : 1f)) - subtracted);
                bool atMaximum = level >= m_experienceBrackets.Count;
                m_mapPanel?.SetTickVisualEnabled(level, true);
                if (atMaximum)
                {
                    // No level follows the last bracket, so experience beyond the requirement is
                    // cut off here and the level-up branch is skipped.
                    m_xp = Math.Clamp(m_xp, 0, levelXP);
                    TimeScaleService.SpeedUp(this, MAX_LEVEL_TIME_SCALE);
                }
                if (m_xp >= levelXP && !atMaximum)
                {
                    SetBarFillXP(BarType.CURRENT_XP, levelXP, 1f, level);
                    SetBarFillXP(BarType.PREVIOUS_XP, levelXP, 1f, level);
                    int carried = m_xp - levelXP;
                    subtracted += levelXP;
                    // Keeps the shared target in terms of the new level, for an icon that arrives
                    // later and builds on it.
                    m_targetXP -= levelXP;
                    m_mapPanel?.SetTickVisualEnabled(level, false);
                    level++;
                    levelXP = GetLevelXP(level, targetXP - subtracted);
                    if (m_levelText != null) m_levelText.Value = level.ToString(CultureInfo.InvariantCulture);
                    if (m_levelAnimator != null && m_levelAnimator.HasState(UNLOCK_FLASH_STATE)) m_levelAnimator.Play(UNLOCK_FLASH_STATE);
                    // The experience carried into the new level, so a quit at the reward keeps it; the level and its reward are saved together.
                    Preferences.SetInt(LEVEL_KEY, level);
                    Preferences.SetInt(XP_KEY, carried);
                    // Reaching level 1 gives the first entry. Levels beyond the list give its last
                    // entry again, and an empty list gives no reward.
                    var reward = m_levelUnlocks.Count > 0 ? m_levelUnlocks[Math.Clamp(level - 1, 0, m_levelUnlocks.Count - 1)] : null;
                    if (PrizePanel.exists) PrizePanel.Instance!.UnlockObject(reward);
                    Preferences.Save();
                    PlayLevelupVisualAnim(level);
                    if (ReplayManager.exists)
                    {
                        ReplayManager.Instance!.SendDesignEvent("LeveUpPanel:LevelUpUnlock:{0}:{1}".SafeFormat(reward?.Name ?? "", level));
                        ReplayManager.Instance.SendGameEvent("LevelUpPanel", "LevelUp", level);
                    }
                    atMaximum = level >= m_experienceBrackets.Count;
                    m_isMaxLevel = atMaximum;
                    // An empty bar shows during the reward; a later pass works m_xp out again from
                    // the curve and subtracted. At the highest level the bar stays full instead.
                    m_xp = atMaximum ? levelXP : 0;
                    GhostEffects.PlaySfx(SfxType.LEVEL_UP_UNLOCK);
                    m_mapPanel?.PlayLevelUnlock(level);
                    m_isUnlocking = true;
                    // These waits do not add to elapsed, so the tick resumes at the point of its
                    // curve where the level-up interrupted it.
                    yield return new WaitForSeconds(1f);
                    if (reward != null) DisplayUnlock(reward);
                    yield return new WaitForSeconds(1f);
                    m_tapToContinueText?.SetActive(true);
                    while (m_unlockableDisplayPanel != null && m_unlockableDisplayPanel.GameObject.ActiveSelf) yield return WaitForEndOfFrame.Instance;
                    m_tapToContinueText?.SetActive(false);
                    m_mapPanel?.AnimateScrollTo(level);
                    yield return new WaitForSeconds(0.2f);
                    m_isUnlocking = false;
                }
                else if (m_currentTextXP != null)
                {
                    m_currentTextXP.Value = "{0}/{1} XP".SafeFormat(m_xp.ToString("N0", CultureInfo.InvariantCulture), levelXP.ToString("N0", CultureInfo.InvariantCulture));
                }
                SetBarFillXP(BarType.CURRENT_XP, levelXP, atMaximum ? 1f : FillOf(m_xp, levelXP), level);
                yield return null;
            }
        }
        finally
        {
            // Stopped by the next icon or run to its end: the game runs at its own speed again.
            TimeScaleService.ReleaseSpeedUp(this);
            m_barTickRunning = false;
        }
        // A tick stopped by the next icon does not get this far; its progress lives on in m_xp,
        // from which the next tick starts.
        Preferences.SetInt(LEVEL_KEY, level);
        Preferences.SetInt(XP_KEY, m_xp);
        Preferences.Save();
    }

    public void DisplayUnlock(UnlockableObject unlockable) => m_unlockableDisplayPanel?.Initialize(unlockable);

    /// <summary>The bar's text and the map's node for <paramref name="level"/>; <paramref name="target"/> does not change what is drawn.</summary>
    public void SetBarFillXP(BarType target, int maxValue, float percentage, int level)
    {
        // Only the text uses the limited share, for example 0.25 of 200 as 50/200 XP; the map
        // receives the percentage as given.
        float p = Math.Clamp(percentage, 0f, 1f);
        if (m_currentTextXP != null)
            m_currentTextXP.Value = "{0}/{1} XP".SafeFormat((p * maxValue).ToString("N0", CultureInfo.InvariantCulture), maxValue.ToString("N0", CultureInfo.InvariantCulture));
        m_mapPanel?.SetTickAmount(percentage, level, target);
    }

    /// <summary>The end-run button: back to the revive screen's death transition, which reloads the game.</summary>
    public void TransitionOut()
    {
        if (CameraController.exists) CameraController.Instance!.Enabled = true;
        var revive = ScreenManager.exists ? ScreenManager.Instance!.GetScreen<RevivePanel>() : null;
        // Without a revive screen no transition starts and the panel just closes.
        if (revive != null)
        {
            revive.OnFocus();
            revive.StartDeathTransition();
        }
        GameObject.SetActive(false);
    }
}
