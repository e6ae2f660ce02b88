using System.Collections;
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Serialization;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Player;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Highlights;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Online;

/// <summary>What one placement of a challenge gives: stars ("CompetitionStar"), tickets ("CompetitionTicket") and items shown as icons.</summary>
[Serializable]
public sealed class ChallengeRewards
{
    public List<UnlockableObject> m_unlocks = new();
    public UnlockableObject? m_onlyUnlockOnce;
}

/// <summary>
/// The results of a daily challenge run: one score bar per racer, filled source by source, the
/// player's placement, then on request its reward (stars and tickets) and the challenge rank,
/// and at the end the leaderboard. It also keeps the preferences that name the last challenge
/// played and its best score.
/// </summary>
public sealed class ChallengeScorePanel : Component, UIScreen, IChallengePlacement
{
    public const int MAX_STARS = 10;
    public const float STAR_ANIM_TIME = 0.2f;
    public const int LEVEL_VISUAL_THRESHOLD = 5;
    public const string CURRENT_CHALLENGE_STARS_KEY = "CurrentChallengeStars";
    public const string CHALLENGE_STARS_KEY = "ChallengeStars";
    public const string CHALLENGE_RANK_KEY = "ChallengeRank";
    public const string LAST_CHALLENGE_KEY = "LastChallenge";
    public const string LAST_CHALLENGE_HIGHSCORE = "LastChallengeHighScore";
    public const string LAST_OPENED_CHALLENGE_KEY = "LastOpenedChallenge";
    public const string REWARD_TUTORIAL_KEY = "DailyChallengeRewardTutorial";
    public const string STAR_ITEM = "CompetitionStar";
    public const string TICKET_ITEM = "CompetitionTicket";
    /// <summary>What the player's run wins by on the first challenge.</summary>
    public const int FIRST_TIME_MARGIN = 10;

    public bool m_started;
    public int m_stars;
    public int m_rankStars;
    public bool m_firstRewardDisplay;
    public int m_racePlacement;
    public bool m_hasHighScore;
    public bool m_challengeRankedUp;
    public bool m_rankingUp;
    public bool m_rewardShown;
    public Coroutine? m_starBarRoutine;
    public ReplayData? m_myReplay;
    public readonly List<ReplayData> m_replayData = new();
    public readonly List<Dictionary<ConditionType, ScorePair>> m_scores = new();
    /// <summary>Every score source of any racer, in the order the sources first occur.</summary>
    public readonly List<ConditionType> m_uniqueConditions = new();
    public readonly List<ScoreBar> m_scoreBars = new();
    public readonly List<GameObject> m_spawnedRewardIcons = new(), m_spawnedSecondStarIcons = new(), m_spawnedStars = new();
    public readonly List<ChallengeRewards> m_challengeRewards = new();

    // Layout, set by the screen's builder.
    public Prefab? m_scoreBarRef;
    public Transform? m_scoreBarParent;
    public GameObject? m_scoreScreen, m_rewardScreen, m_rewardScreenButton, m_endButton, m_rewardTutorial, m_rewardPlacementText;
    public GameObject? m_unlockFlash;
    public Text? m_placementText, m_rankText, m_starCountText;
    public Transform? m_rewardParentIcon;
    public GameObject? m_rewardIconRef;
    public RectTransform? m_starTarget, m_starBarXform, m_rankXform;
    public AnimationCurve m_starCurveX = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_starCurveY = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve m_sizeCurve = new(new Keyframe(0f, 1f), new Keyframe(0.5f, 1.6f), new Keyframe(1f, 0.6f));
    public AnimationCurve m_starBarCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>Stars a rank needs: its value at the rank, rounded up, until the second key; squares after it.</summary>
    public AnimationCurve m_rankUpCurve = AnimationCurve.Linear(0f, 0f, 20f, 100f);
    public readonly List<GameObject> m_rankUpObjects = new();

    private Coroutine? m_scoreRoutine;

    public ScreenType GetScreenType() => ScreenType.CHALLENGE_SCORE;

    public void OnFocus() => GameObject.SetActive(true);

    public void OnLoseFocus() => GameObject.SetActive(false);

    public void ForceStart()
    {
        if (m_started) return;
        m_started = true;
        m_stars = GetStoredStars();
        m_firstRewardDisplay = Preferences.GetInt(REWARD_TUTORIAL_KEY) == 0;
    }

    protected override void Start() => ForceStart();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ChallengePlacement.Current, this)) ChallengePlacement.Reset();
    }

    // ---- the challenge's keys and counters ------------------------------------------------------------

    public static string GetChallengeKey(ReplayData replay) => GetChallengeKey(replay.m_randomSeed, replay.m_worldName);

    public static string GetChallengeKey(int randomSeed, string worldName) =>
        string.Format(CultureInfo.InvariantCulture, "{0},{1}", randomSeed, worldName);

    public static bool GetIsInNewChallenge(int randomSeed, string worldName, bool played) => GetIsInNewChallenge(GetChallengeKey(randomSeed, worldName), played);

    public static bool GetIsInNewChallenge(string challengeKey, bool played) =>
        challengeKey != Preferences.GetString(played ? LAST_CHALLENGE_KEY : LAST_OPENED_CHALLENGE_KEY);

    public static bool GetIsHighestScore(int score, string challengeKey) =>
        challengeKey != Preferences.GetString(LAST_CHALLENGE_KEY) || Preferences.GetInt(LAST_CHALLENGE_HIGHSCORE) < score;

    public static int GetLastHighestScore() => Preferences.GetInt(LAST_CHALLENGE_HIGHSCORE);

    public static string GetLastChallengeID() => Preferences.GetString(LAST_CHALLENGE_KEY);

    /// <summary>The star bar's count as stored, 0 to 10.</summary>
    public static int GetStoredStars() => Math.Clamp(Preferences.GetInt(CURRENT_CHALLENGE_STARS_KEY), 0, MAX_STARS);

    /// <summary>
    /// Adds to the star bar, within 0 … 10. Once the prize of the current challenge is bought, a
    /// star earned in it empties the bar instead: the count starts again with the next challenge.
    /// </summary>
    public static int AddStoredStars(int stars)
    {
        int count = stars > 0 && GetPrizeBought() ? 0 : Math.Clamp(GetStoredStars() + stars, 0, MAX_STARS);
        Preferences.SetInt(CURRENT_CHALLENGE_STARS_KEY, count);
        Preferences.Save();
        return count;
    }

    private static bool GetPrizeBought() => GetDaily()?.GetHasBoughtToday() ?? false;

    public int GetStars()
    {
        ForceStart();
        return m_stars;
    }

    public void AddStars(int stars)
    {
        ForceStart();
        m_stars = AddStoredStars(stars);
    }

    public bool GetHasHighScore() => m_hasHighScore;

    /// <summary>The placement for a highlight's share text: "3rd" in English, "3" in other languages.</summary>
    public string GetPlacementText() =>
        Localization.CurrentLanguage == "en" ? AddOrdinal(m_racePlacement + 1) : (m_racePlacement + 1).ToString(CultureInfo.InvariantCulture);

    public static string AddOrdinal(int num)
    {
        string n = num.ToString(CultureInfo.InvariantCulture);
        if (num <= 0) return n;
        if (num % 100 is 11 or 12 or 13) return n + "th";
        return n + (num % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
    }

    // ---- results ----------------------------------------------------------------------------------------

    /// <summary>Every racer's score pairs as one map; a repeated source counts its first pair only.</summary>
    public static Dictionary<ConditionType, ScorePair> MapScores(ReplayData run, List<ConditionType> unique)
    {
        var map = new Dictionary<ConditionType, ScorePair>();
        foreach (var pair in run.m_scorePairs ?? [])
        {
            if (pair == null) continue;
            if (!map.TryAdd(pair.m_conditionType, pair))
            {
                Log.Error("Scores contains duplicate key: {0}, {1}".SafeFormat(pair.m_conditionType, run.m_costume));
                continue;
            }
            if (!unique.Contains(pair.m_conditionType)) unique.Add(pair.m_conditionType);
        }
        return map;
    }

    public static int GetTotal(Dictionary<ConditionType, ScorePair> scores)
    {
        int total = 0;
        foreach (var pair in scores.Values) total += pair.m_score;
        return total;
    }

    /// <summary>
    /// The first challenge's rule: the player's run, when behind, is raised to beat the best by
    /// 10, through its first single coin score (or a coin score of its own when it has none).
    /// Applied once. Answers the new highest total.
    /// </summary>
    public static int ApplyFirstTimeRule(ReplayData player, Dictionary<ConditionType, ScorePair> scores, int playerTotal, int highest)
    {
        if (playerTotal >= highest) return highest;
        int raise = highest - playerTotal + FIRST_TIME_MARGIN;
        if (!scores.TryGetValue(ConditionType.COIN, out var coins))
        {
            coins = new ScorePair { m_conditionType = ConditionType.COIN };
            scores[ConditionType.COIN] = coins;
            player.m_scorePairs = [.. player.m_scorePairs ?? [], coins];
        }
        if (coins.m_scoresList.Count > 0) coins.m_scoresList[0] += raise;
        else
        {
            coins.m_scoresList.Add(raise);
            coins.m_count++;
        }
        coins.m_score += raise;
        return highest + FIRST_TIME_MARGIN;
    }

    /// <summary>Places sorted by total, highest first; equal totals keep racer order, so the player (racer 0) leads a tie.</summary>
    public static int[] GetSortedOrder(IReadOnlyList<int> totals)
    {
        var order = Enumerable.Range(0, totals.Count).ToArray();
        // A stable sort: equal totals keep racer order.
        return order.OrderByDescending(i => totals[i]).ThenBy(i => i).ToArray();
    }

    /// <summary>0 for first: one place down for every challenger strictly ahead; ties go to the player, and the first challenge is always won.</summary>
    public static int GetPlacement(IReadOnlyList<int> totals, bool firstTime)
    {
        if (firstTime || totals.Count == 0) return 0;
        int place = 0;
        for (int i = 1; i < totals.Count; i++) if (totals[i] > totals[0]) place++;
        return place;
    }

    /// <summary>A copy of a run whose score pairs may be changed without touching the run's own.</summary>
    public static ReplayData CopyForResults(ReplayData run)
    {
        var copy = JsonRecord.FromJson<ReplayData>(JsonRecord.ToJson(run));
        copy.m_scorePairs = (run.m_scorePairs ?? []).Where(p => p != null).Select(p => new ScorePair
        {
            m_count = p.m_count, m_score = p.m_score, m_scoresList = new List<int>(p.m_scoresList ?? new List<int>()), m_conditionType = p.m_conditionType,
        }).ToArray();
        return copy;
    }

    /// <summary>Builds the results of the run just ended and starts the score animation.</summary>
    public void Initialize()
    {
        ForceStart();
        foreach (var bar in m_scoreBars) if (bar.Exists()) Destroy(bar.GameObject);
        m_scoreBars.Clear();
        m_scores.Clear();
        m_replayData.Clear();
        m_uniqueConditions.Clear();
        m_rewardShown = false;
        OnFocus();
        SetActive(m_scoreScreen, true);
        SetActive(m_rewardScreen, false);
        SetActive(m_endButton, false);
        SetActive(m_rewardScreenButton, false);
        SetActive(m_rewardPlacementText, false);

        var replays = ReplayManager.exists ? ReplayManager.Instance : null;
        m_myReplay = replays != null ? CopyForResults(replays.GetReplayData()) : new ReplayData();
        var racers = new List<ReplayData> { m_myReplay };
        if (replays != null) racers.AddRange(replays.GetCurrentRacesData().Where(r => r != null).Select(CopyForResults));
        foreach (var r in racers)
        {
            m_scores.Add(MapScores(r, m_uniqueConditions));
            m_replayData.Add(r);
        }

        if (ChunkManager.exists && ChunkManager.Instance!.GetActiveActor() is PlayerController player) player.Revive(false);
        if (ChunkManager.exists) ChunkManager.Instance!.CleanupWorld();
        replays?.StopRaces();
        if (m_scoreRoutine != null) StopCoroutine(m_scoreRoutine);
        m_scoreRoutine = StartCoroutine(ScoreAnimation());
    }

    private IEnumerator ScoreAnimation()
    {
        var totals = m_scores.Select(GetTotal).ToList();
        int playerTotal = totals[0];
        int highest = totals.Max();

        // The best score of this challenge, before the first-time rule lifts the shown total.
        string key = GetChallengeKey(m_myReplay!);
        if (key != Preferences.GetString(LAST_CHALLENGE_KEY))
        {
            Preferences.SetString(LAST_CHALLENGE_KEY, key);
            Preferences.SetInt(LAST_CHALLENGE_HIGHSCORE, playerTotal);
            m_hasHighScore = true;
        }
        else if (Preferences.GetInt(LAST_CHALLENGE_HIGHSCORE) < playerTotal)
        {
            Preferences.SetInt(LAST_CHALLENGE_HIGHSCORE, playerTotal);
            m_hasHighScore = true;
        }
        else m_hasHighScore = false;
        Preferences.Save();

        if (m_firstRewardDisplay && playerTotal < highest)
        {
            highest = ApplyFirstTimeRule(m_myReplay!, m_scores[0], playerTotal, highest);
            if (!m_uniqueConditions.Contains(ConditionType.COIN)) m_uniqueConditions.Add(ConditionType.COIN);
            totals[0] = playerTotal = GetTotal(m_scores[0]);
        }

        for (int i = 0; i < m_replayData.Count; i++)
        {
            if (m_scoreBarRef == null) break;
            var go = m_scoreBarRef.Instantiate(m_scoreBarParent);
            go.SetActive(true);
            var bar = go.GetComponent<ScoreBar>()!;
            bar.Initialize(m_replayData[i], totals[i], i == 0);
            // A challenger is shown by the name the leaderboard shows, short enough for the column.
            if (i > 0 && bar.m_playerNameText != null) bar.m_playerNameText.Value = GetShortName(ChallengerUI.GetShownName(m_replayData[i]));
            m_scoreBars.Add(bar);
        }

        var order = GetSortedOrder(totals);
        for (int p = 0; p < order.Length && p < m_scoreBars.Count; p++)
        {
            var bar = m_scoreBars[order[p]];
            bar.Transform.SetSiblingIndex(p);
            bar.SetPlacement(p + 1, AddOrdinal(p + 1));
        }
        foreach (var bar in m_scoreBars)
        {
            bar.SetHighestScore(highest);
            bar.SetPercentage(0);
        }
        yield return new WaitForSecondsRealtime(1f);
        if (m_scoreBars.Count > 0) m_scoreBars[0].PlayHighlightAnimation();

        foreach (var source in m_uniqueConditions)
        {
            foreach (var bar in m_scoreBars) if (bar.Exists()) bar.PlayScoreAnim(source);
            while (m_scoreBars.Any(b => b.Exists() && b.GetIsAnimating())) yield return null;
            yield return new WaitForSecondsRealtime(0.2f);
        }

        m_racePlacement = GetPlacement(totals, m_firstRewardDisplay);
        if (ReplayManager.exists) ReplayManager.Instance!.SendGameEvent("DailyChallenge", "ChallengePlacement", m_racePlacement + 1);
        // The last tallies tick on for up to three seconds.
        yield return new WaitForSecondsRealtime(3f);
        SetActive(m_rewardScreenButton, true);
        m_scoreRoutine = null;
    }

    // ---- the reward -----------------------------------------------------------------------------------

    /// <summary>The reward of the placement; the first press counts, later presses of the same results do nothing.</summary>
    public void ShowRewardScreen()
    {
        ForceStart();
        if (m_rewardShown) return;
        m_rewardShown = true;
        SetActive(m_rewardScreenButton, false);
        SetActive(m_scoreScreen, false);
        SetActive(m_rewardScreen, true);
        if (m_placementText != null) m_placementText.Value = AddOrdinal(m_racePlacement + 1);
        var row = GetRewardRow(m_racePlacement);

        foreach (var go in m_spawnedRewardIcons.Concat(m_spawnedSecondStarIcons)) if (go.Exists()) Destroy(go);
        m_spawnedRewardIcons.Clear();
        m_spawnedSecondStarIcons.Clear();
        m_spawnedStars.Clear();

        int rank = Preferences.GetInt(CHALLENGE_RANK_KEY);
        SetFill(m_rankXform, GetRankFill(m_rankStars, rank));
        GetDaily()?.SetCompletedChallengeID();

        int stars = 0;
        foreach (var item in row?.m_unlocks ?? new List<UnlockableObject>())
        {
            if (item == null || m_rewardIconRef == null || m_rewardParentIcon == null) continue;
            var icon = GameObject.Instantiate(m_rewardIconRef, m_rewardParentIcon);
            if (icon.GetComponentInChildren<Image>(includeInactive: true) is { } image) image.Sprite = item.m_texture;
            icon.SetActive(false);
            if (item.Name == STAR_ITEM)
            {
                m_spawnedStars.Add(icon);
                stars++;
            }
            else if (item.Name == TICKET_ITEM) GetDaily()?.AddTickets(1);
            m_spawnedRewardIcons.Add(icon);
        }
        int s = m_stars, t = Math.Clamp(s + stars, 0, MAX_STARS);
        if (t > s) GetDaily()?.AddStars(s, t);
        StartCoroutine(RewardAnimation());
    }

    public ChallengeRewards? GetRewardRow(int placement) =>
        m_challengeRewards.Count == 0 ? null : m_challengeRewards[Math.Clamp(placement, 0, m_challengeRewards.Count - 1)];

    /// <summary>Stars needed for rank r: the curve up to its second key, rounded up; beyond it the square growth.</summary>
    public int GetRequiredLevelStars(int rank)
    {
        if (m_rankUpCurve.Length < 2) return rank;
        var k = m_rankUpCurve.m_keys[1];
        if (rank < k.m_time) return (int)MathF.Ceiling(m_rankUpCurve.Evaluate(rank));
        int over = rank - (int)k.m_time + 2;
        return (int)k.m_value + over * over;
    }

    /// <summary>The rank bar's fill for so many rank stars at rank r, 0 … 1; a rank needing no stars shows full.</summary>
    public float GetRankFill(int rankStars, int rank)
    {
        int from = GetRequiredLevelStars(rank), to = GetRequiredLevelStars(rank + 1);
        if (to <= from) return 1f;
        return Math.Clamp((rankStars - from) / (float)(to - from), 0f, 1f);
    }

    /// <summary>The reward sounds rise with each icon and stay at the highest blip.</summary>
    public static SfxType GetRewardSound(int index) => SfxType.XP_BLIP_LOW + Math.Clamp(index, 0, 3);

    private IEnumerator RewardAnimation()
    {
        m_rankStars = Preferences.GetInt(CHALLENGE_STARS_KEY);
        int rank = Preferences.GetInt(CHALLENGE_RANK_KEY);
        float fill = GetRankFill(m_rankStars, rank);
        SetFill(m_rankXform, fill >= 1f ? 0f : fill);
        ShowStarBar();
        SetRankText(rank);
        for (int i = 0; i < m_rankUpObjects.Count; i++) SetActive(m_rankUpObjects[i], i < rank / LEVEL_VISUAL_THRESHOLD);
        yield return new WaitForSecondsRealtime(0.5f);

        if (m_firstRewardDisplay)
        {
            yield return new WaitForSecondsRealtime(1f);
            if (m_rewardTutorial != null)
            {
                m_rewardTutorial.SetActive(true);
                while (m_rewardTutorial.Exists() && m_rewardTutorial.ActiveSelf) yield return null;
            }
            Preferences.SetInt(REWARD_TUTORIAL_KEY, 1);
            Preferences.Save();
            m_firstRewardDisplay = false;
            yield return new WaitForSecondsRealtime(0.5f);
        }

        yield return new WaitForSecondsRealtime(0.2f);
        if (m_unlockFlash != null) { m_unlockFlash.SetActive(true); ScreenMotion.Pop(m_unlockFlash.Transform); }
        SetActive(m_rewardPlacementText, true);
        yield return new WaitForSecondsRealtime(1f);

        for (int i = 0; i < m_spawnedRewardIcons.Count; i++)
        {
            var icon = m_spawnedRewardIcons[i];
            if (!icon.Exists()) continue;
            icon.SetActive(true);
            ScreenMotion.Pop(icon.Transform);
            PlaySound(GetRewardSound(i));
            yield return new WaitForSecondsRealtime(0.3f);
        }
        yield return new WaitForSecondsRealtime(0.5f);

        var flying = m_spawnedStars.ToList();
        for (int i = 0; i < flying.Count; i++)
        {
            StartCoroutine(StarFlight(flying[i], i));
            yield return new WaitForSecondsRealtime(0.35f);
        }
        while (m_spawnedStars.Count > 0) yield return null;
        while (m_starBarRoutine != null) yield return null;

        yield return new WaitForSecondsRealtime(2f);
        SetActive(m_endButton, true);
        if (ScreenManager.exists && ScreenManager.Instance!.GetScreen<LeaderboardPanel>() is { } board) board.OnFocus();
    }

    private IEnumerator StarFlight(GameObject star, int index)
    {
        if (star.GetComponentInChildren<Image>(includeInactive: true) is { } image)
        {
            var ghost = GameObject.Instantiate(star, star.Transform.Parent);
            ghost.Transform.SetSiblingIndex(star.Transform.GetSiblingIndex());
            if (ghost.GetComponentInChildren<Image>(includeInactive: true) is { } faded) faded.Color = new Color(image.Color.r, image.Color.g, image.Color.b, 0.5f);
            m_spawnedSecondStarIcons.Add(ghost);
        }
        // Flies in the screen's own space, above the icon row's layout.
        star.Transform.SetParent(Transform, worldPositionStays: true);
        var start = star.Transform.Position;
        for (float e = 0f; e <= STAR_ANIM_TIME; e += Time.UnscaledDeltaTime)
        {
            float t = e / STAR_ANIM_TIME;
            var end = m_starTarget != null ? m_starTarget.Transform.Position : start;
            float x = MathX.Lerp(start.X, end.X, m_starCurveX.Evaluate(t)), y = MathX.Lerp(start.Y, end.Y, m_starCurveY.Evaluate(t));
            if (float.IsNaN(x) || float.IsNaN(y)) Log.Warning("Anim curve is NaN, ({0}, {1}), t: {2}, dt: {3}".SafeFormat(x, y, t, Time.UnscaledDeltaTime));
            else star.Transform.Position = new Vector3(x, y, start.Z);
            star.Transform.LocalScale = new Vector3(m_sizeCurve.Evaluate(t));
            yield return null;
        }
        m_spawnedStars.Remove(star);
        Destroy(star);
        PlaySound(GetRewardSound(index));
        yield return new WaitForSecondsRealtime(0.1f);
        if (m_starTarget != null) ScreenMotion.Pop(m_starTarget.Transform);
        while (m_rankingUp) yield return null;
        if (m_starBarRoutine != null) StopCoroutine(m_starBarRoutine);
        m_rankStars++;
        Preferences.SetInt(CHALLENGE_STARS_KEY, m_rankStars);
        AddStars(1);
        ShowStarBar();
        m_starBarRoutine = StartCoroutine(RankBarFill());
    }

    private IEnumerator RankBarFill()
    {
        int rank = Preferences.GetInt(CHALLENGE_RANK_KEY);
        float from = m_rankXform != null ? m_rankXform.AnchorMax.X : 0f;
        if (from >= 1f) from = 0f;
        float to = GetUnclampedFill(m_rankStars, rank);
        float elapsed = 0f;
        while (elapsed <= 0.75f)
        {
            elapsed += Time.UnscaledDeltaTime;
            float x = MathX.LerpUnclamped(from, to, m_starBarCurve.Evaluate(Math.Min(elapsed / 0.75f, 1f)));
            if (x < 1f)
            {
                SetFill(m_rankXform, x);
                yield return null;
                continue;
            }
            rank++;
            Preferences.SetInt(CHALLENGE_RANK_KEY, rank);
            Preferences.Save();
            m_challengeRankedUp = true;
            SetRankText(rank);
            SetFill(m_rankXform, 1f);
            if (m_rankText != null) ScreenMotion.Pop(m_rankText.Transform);
            PlaySound(SfxType.XP_BLIP_VERY_HIGH);
            from = 0f;
            to = GetUnclampedFill(m_rankStars, rank);
            m_rankingUp = true;
            yield return new WaitForSecondsRealtime(1f);
            m_rankingUp = false;
            for (int i = 0; i < m_rankUpObjects.Count; i++) SetActive(m_rankUpObjects[i], i < rank / LEVEL_VISUAL_THRESHOLD);
        }
        m_starBarRoutine = null;
    }

    /// <summary>The fill towards the next rank, past 1 when the stars already reach it; never a division by zero.</summary>
    private float GetUnclampedFill(int rankStars, int rank)
    {
        int from = GetRequiredLevelStars(rank), to = GetRequiredLevelStars(rank + 1);
        return to <= from ? 1f : (rankStars - from) / (float)(to - from);
    }

    /// <summary>The star bar of the reward: the daily screen's count of ten, growing as each star lands.</summary>
    private void ShowStarBar()
    {
        SetFill(m_starBarXform, m_stars / (float)MAX_STARS);
        if (m_starCountText != null) m_starCountText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", m_stars, MAX_STARS);
    }

    private void SetRankText(int rank)
    {
        if (m_rankText != null) m_rankText.Value = Localization.GetTerm("RankLabel").SafeFormat(rank + 1);
    }

    /// <summary>A name cut to fit under a score bar: six characters, the last a dot when cut.</summary>
    public static string GetShortName(string name) => name.Length <= 6 ? name : name[..5] + ".";

    /// <summary>Leaves the results for the hub: the game scene reloads as after any run.</summary>
    public void EndChallenge()
    {
        if (ChunkManager.exists && ChunkManager.Instance!.GetActiveActor() is PlayerController player) player.RestartGame();
    }

    public void SetScrollable(bool scrollable) { }

    public void SetInputEnabled(bool enabled) { }

    private static void SetFill(RectTransform? bar, float fill)
    {
        if (bar != null) bar.AnchorMax = new Vector2(Math.Clamp(fill, 0f, 1f), bar.AnchorMax.Y);
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go != null && go.ActiveSelf != active) go.SetActive(active);
    }

    private static void PlaySound(SfxType type)
    {
        if (SfxManager.exists) SfxManager.Instance!.PlaySfx(type, false);
    }

    private static DailyChallengePanel? GetDaily() => ScreenManager.exists ? ScreenManager.Instance!.GetScreen<DailyChallengePanel>() : null;
}
