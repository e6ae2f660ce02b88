/*
 * Requests, lays out and shows the leaderboard of a challenge. OnFocus opens the screen and asks
 * ReplayManager for a board through RefreshLeaderboards, which does not wait for the answer; the
 * answer comes in through InitializeLeaderboardEntries. That method builds the rows in the order
 * LayOut gives and starts a scroll to the player's row. Update turns the state into visible
 * displays each frame and fills the separate player row. The two paths meet in
 * m_gottenLeaderboards, which says a board is held, and m_justGotLeaderboards, which asks Update
 * for one more fill.
 */
using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Online;

/// <summary>
/// The daily challenge's leaderboard: the best runs of a challenge, with the player's current
/// run put in where it ranks (only on that run's own board), the player's row highlighted and
/// scrolled to, and a row of the player's own best below the list when it is not in it.
/// </summary>
public sealed class LeaderboardPanel : Component, UIScreen, ILeaderboardScreen
{
    /// <summary>
    /// GETTING and FAILED are worked out by Update while no board is held; GOTTEN and
    /// GOTTEN_NO_ENTRIES are set when an answer is delivered and stay until the next request.
    /// </summary>
    public enum LeaderboardState { START = 0, GETTING = 1, GOTTEN = 2, GOTTEN_NO_ENTRIES = 3, FAILED = 4 }

    public LeaderboardState m_leaderboardState = LeaderboardState.GETTING;
    public Color m_playerHighlightColour = new(1f, 0.92f, 0.016f, 1f);
    public AnimationCurve m_scrollCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>
    /// Despite its name this is a duration: the seconds a scroll takes, so a larger value scrolls
    /// more slowly. Elapsed time is divided by it, so it has to stay above zero.
    /// </summary>
    public float m_scrollSpeed = 2f;
    public int m_rank = -1;
    /// <summary>
    /// The id given with the last request that was really started; empty stands for the current
    /// challenge's board.
    /// </summary>
    public string m_cachedChallengeID = "";
    public bool m_gottenLeaderboards, m_justGotLeaderboards;
    public ReplayData? m_playerReplay;
    /// <summary>
    /// The highlighted row in the list. Null means the player has no row there, which lets the
    /// separate row show and leaves nothing to scroll to.
    /// </summary>
    public RectTransform? m_myXform;
    public readonly List<GameObject> m_spawnedLeaderboardEntries = new();
    public bool m_scrolling;
    public Coroutine? m_scrollRoutine;

    // Layout, set by the screen's builder.
    public Prefab? m_leaderboardEntryRef;
    public ChallengerUI? m_playerUI;
    public ScrollRect? m_scrollRect;
    public RectTransform? m_contentParent;
    public GameObject? m_endButton;
    public Text? m_text;
    public GameObject? m_gettingLeaderboardsDisplay, m_leaderboardDisplay, m_leaderboardsNoEntriesDisplay, m_leaderboardsFailedDisplay;

    public ScreenType GetScreenType() => ScreenType.LEADERBOARD;

    public void OnFocus() => OnFocus(true);

    /// <summary>Shows the board; with <paramref name="refresh"/> (or with none held) the current challenge's is asked for.</summary>
    public void OnFocus(bool refresh)
    {
        GameObject.SetActive(true);
        // The pop plays on the last child, so the order of the children matters and there must be
        // at least one.
        ScreenMotion.Pop(Transform.GetChild(Transform.ChildCount - 1));
        if (m_playerUI != null) m_playerUI.GameObject.SetActive(false);
        // Passing false drops the cached id, so a refresh on opening asks for the current
        // challenge's board even if another one was shown before.
        if (!m_gottenLeaderboards || refresh) RefreshLeaderboards(false);
        // Raised even when a held board is reused, because the player's row was hidden above and
        // Update fills and shows it again only while this flag is up.
        m_justGotLeaderboards = true;
    }

    public void OnLoseFocus() => GameObject.SetActive(false);

    /// <summary>The end control: back to the hub after a challenge run, else just closed.</summary>
    public void Close()
    {
        OnLoseFocus();
        if (ChunkManager.exists && ChunkManager.Instance!.GetGameMode() == GameMode.CHALLENGE && ScreenManager.exists
            && ScreenManager.Instance!.GetScreen<ChallengeScorePanel>() is { } score)
            score.EndChallenge();
    }

    public void RefreshLeaderboards(bool useCached) => RefreshLeaderboards(useCached && m_cachedChallengeID.Length > 0 ? m_cachedChallengeID : "");

    /// <summary>Asks for a board (the current challenge's for an empty id); a request in flight is not replaced.</summary>
    public void RefreshLeaderboards(string challengeID)
    {
        challengeID ??= "";
        var replays = ReplayManager.exists ? ReplayManager.Instance : null;
        if (replays != null && !replays.GetIsGettingLeaderboard())
        {
            // With another request in flight, neither this flag nor the cached id is touched, so
            // the id still belongs to the board that is on its way.
            m_gottenLeaderboards = false;
            replays.StartGetLeaderboardsRequest(challengeID);
            m_cachedChallengeID = challengeID;
        }
        if (m_text != null) m_text.Value = Localization.GetTerm(challengeID.Length == 0 ? "DailyLeaderboard" : "ChallengeResults");
        SetActive(m_endButton, true);
    }

    /// <summary>
    /// Counts the rows in the list, including a current run that was put in, but not the separate
    /// player row.
    /// </summary>
    public int GetLeaderboardCount() => m_spawnedLeaderboardEntries.Count;

    /// <summary>
    /// The board's rows in order, with the current run put in before the first entry it beats
    /// when it is a run of this board's challenge and the player has no row above it.
    /// Answers each row's run and whether it is the player's highlighted row.
    /// </summary>
    public static List<(ReplayData run, bool isMine, bool isCurrent)> LayOut(IReadOnlyList<ReplayData?> entries, ReplayData? current, string myUserID)
    {
        // Expects entries from best score to worst. With 90, 70 (the player's) and 50, a current
        // run of 80 gives 90, 80, 70, 50 with the 80 highlighted. A current run of 60 is left out,
        // since the player's 70 already stands above it, and the 70 is highlighted instead.
        var rows = new List<(ReplayData, bool, bool)>();
        bool placed = false;
        foreach (var entry in entries)
        {
            if (entry == null) continue;
            // The comparison is strict, so a run that ties with an entry goes below it. A run that
            // beats no entry is not added at the end either.
            if (!placed && current != null && entry.m_score < current.m_score)
            {
                rows.Add((current, true, true));
                placed = true;
            }
            bool mine = entry.m_userID == myUserID;
            rows.Add((entry, mine && !placed, false));
            if (mine) placed = true;
        }
        return rows;
    }

    public void InitializeLeaderboardEntries(IReadOnlyList<ReplayData> replays, int rank, ReplayData? playerReplay)
    {
        foreach (var go in m_spawnedLeaderboardEntries) if (go.Exists()) Destroy(go);
        m_spawnedLeaderboardEntries.Clear();
        m_myXform = null;
        m_playerReplay = playerReplay;
        m_rank = rank;
        // An empty answer counts as a held board too; otherwise Update would turn it into FAILED
        // on the next frame.
        m_gottenLeaderboards = true;
        if (replays == null || replays.Count == 0)
        {
            Log.Info("Got leaderboard, had no entries");
            m_leaderboardState = LeaderboardState.GOTTEN_NO_ENTRIES;
            if (m_playerUI != null) m_playerUI.GameObject.SetActive(false);
            // No scroll starts on this path, so nothing later would bring the end button back.
            SetActive(m_endButton, true);
            return;
        }
        m_leaderboardState = LeaderboardState.GOTTEN;
        m_justGotLeaderboards = true;
        string me = ReplayManager.GetUserID();
        var rows = LayOut(replays, GetCurrentRunForBoard(), me);
        for (int i = 0; i < rows.Count; i++)
        {
            if (m_leaderboardEntryRef == null) break;
            var (run, isMine, _) = rows[i];
            var go = m_leaderboardEntryRef.Instantiate(m_contentParent?.Transform);
            go.SetActive(true);
            m_spawnedLeaderboardEntries.Add(go);
            var row = go.GetComponent<ChallengerUI>()!;
            row.Initialize(run);
            // Placement is the position in the laid-out list, so a current run put in second moves
            // the old second entry to third.
            row.SetPlacement(i + 1);
            // Marks any row of the player's, whereas the highlight below goes to a single row, the
            // one LayOut chose.
            if (run.m_userID == me) row.SetAsActivePlayer();
            if (isMine && m_myXform == null)
            {
                if (go.GetComponent<Image>() is { } image) image.Color = m_playerHighlightColour;
                SetRowTextColour(go, ScreenPrefabs.DARK_TEXT);
                m_myXform = go.Rect();
            }
        }
        if (m_playerUI != null) m_playerUI.GameObject.SetActive(m_myXform == null && playerReplay != null);
        // Rows are built even while the screen is hidden, but the scroll starts only for a board
        // that is showing.
        if (GameObject.ActiveInHierarchy) AnimateScrollDelta();
    }

    /// <summary>The player's run just played, when it belongs to the board now shown (the current challenge's, or the one asked for by id).</summary>
    private ReplayData? GetCurrentRunForBoard()
    {
        // Both the mode being played and the mode stored in the run must be the challenge mode.
        // The ids are then compared, so a run of one challenge is not ranked on another's board.
        if (!ReplayManager.exists || !ChunkManager.exists || ChunkManager.Instance!.GetGameMode() != GameMode.CHALLENGE) return null;
        var current = ReplayManager.Instance!.GetReplayData();
        if (current.m_gameMode != GameMode.CHALLENGE) return null;
        string runID = DailyChallengePanel.GetChallengeID(current.m_randomSeed, current.m_worldName, current.m_version);
        string boardID = m_cachedChallengeID;
        if (boardID.Length == 0)
        {
            var info = ScreenManager.exists ? ScreenManager.Instance!.GetScreen<DailyChallengePanel>()?.GetChallengeInfo() : null;
            // Without the current challenge's details there is no telling whether the run belongs
            // here, so it is left out.
            if (info == null) return null;
            boardID = DailyChallengePanel.GetChallengeID(info);
        }
        return runID == boardID ? current : null;
    }

    private static void SetRowTextColour(GameObject row, Color colour)
    {
        // Inactive texts are coloured as well, so one that is switched on later still matches its
        // row.
        foreach (var text in row.GetComponentsInChildren<Text>(includeInactive: true)) text.Color = colour;
    }

    protected override void Update()
    {
        // While no board is held the state follows the request: running means GETTING, and
        // anything else, a missing manager included, means FAILED.
        if (!m_gottenLeaderboards)
            m_leaderboardState = ReplayManager.exists && ReplayManager.Instance!.GetIsGettingLeaderboard() ? LeaderboardState.GETTING : LeaderboardState.FAILED;
        SetActive(m_gettingLeaderboardsDisplay, m_leaderboardState == LeaderboardState.GETTING);
        SetActive(m_leaderboardDisplay, m_leaderboardState == LeaderboardState.GOTTEN);
        SetActive(m_leaderboardsNoEntriesDisplay, m_leaderboardState == LeaderboardState.GOTTEN_NO_ENTRIES);
        SetActive(m_leaderboardsFailedDisplay, m_leaderboardState == LeaderboardState.FAILED);
        if (m_leaderboardState == LeaderboardState.GETTING) m_justGotLeaderboards = true;
        if (m_leaderboardState != LeaderboardState.GOTTEN || !m_justGotLeaderboards) return;
        m_justGotLeaderboards = false;
        // The separate row is filled only if the player has a best run and no highlighted row in
        // the list.
        if (m_playerReplay == null || m_playerUI == null || m_myXform != null) return;
        m_playerUI.GameObject.SetActive(true);
        m_playerUI.Initialize(m_playerReplay);
        m_playerUI.SetPlacement(m_rank);
        if (m_playerUI.GetComponent<Image>() is { } image) image.Color = m_playerHighlightColour;
        SetRowTextColour(m_playerUI.GameObject, ScreenPrefabs.DARK_TEXT);
        m_playerUI.SetAsActivePlayer();
    }

    public void AnimateScrollDelta()
    {
        if (m_scrollRoutine != null && ChunkManager.exists) ChunkManager.Instance!.StopCoroutine(m_scrollRoutine);
        // A routine stopped in mid-scroll leaves this flag set, and the new routine would then
        // wait on it without end.
        m_scrolling = false;
        m_scrollRoutine = ChunkManager.exists ? ChunkManager.Instance!.StartCoroutine(ScrollRoutine()) : StartCoroutine(ScrollRoutine());
    }

    /// <summary>The content position that puts the player's row in the middle of the viewport.</summary>
    public static float GetScrollTarget(float viewportHeight, float rowY) => -viewportHeight / 2f - rowY;

    /// <summary>
    /// ChunkManager runs this routine when there is one, so it can go on after the panel is
    /// destroyed; that is why it keeps checking that the panel still exists.
    /// </summary>
    private IEnumerator ScrollRoutine()
    {
        while (this.Exists() && !GameObject.ActiveInHierarchy) yield return null;
        yield return new WaitForSecondsRealtime(1f);
        while (m_scrolling) yield return null;
        if (!this.Exists()) yield break;
        m_scrollRect?.StopMovement();
        if (m_myXform == null || m_contentParent == null || m_scrollRect?.Viewport == null)
        {
            SetActive(m_endButton, true);
            yield break;
        }
        SetActive(m_endButton, false);
        float h = m_scrollRect.Viewport.Size.Y;
        var start = m_contentParent.AnchoredPosition;
        // The row's centre in the content's own space, whose origin is the content's top edge.
        float rowY = m_contentParent.Transform.InverseTransformPoint(m_myXform.Transform.Position).Y;
        // With a viewport of 100 and the row at -250 the target is -50 + 250 = 200; content 280
        // high allows at most 180, so the end is 180. A row at -20 gives -30, which is raised to
        // 0.
        var end = new Vector2(start.X, Math.Clamp(GetScrollTarget(h, rowY), 0f, Math.Max(0f, m_contentParent.Size.Y - h)));
        // A move shorter than half the viewport is not worth making: with a height of 100, an end
        // 40 away leaves the list still.
        bool inView = MathF.Abs(start.Y - end.Y) < h / 2f;
        if (!inView && m_contentParent.Size.Y > h)
        {
            m_scrolling = true;
            SetInputEnabled(false);
            // Unscaled time keeps the scroll running at its normal pace even when game time is
            // slowed or paused.
            for (float e = 0f; e <= m_scrollSpeed; e += Time.UnscaledDeltaTime)
            {
                if (!this.Exists()) yield break;
                m_contentParent.AnchoredPosition = Vector2.Lerp(start, end, m_scrollCurve.Evaluate(e / m_scrollSpeed));
                yield return null;
            }
            // The last step of the loop can fall short of the full duration, so the exact end is
            // set here.
            m_contentParent.AnchoredPosition = end;
            m_scrolling = false;
            SetInputEnabled(true);
            m_scrollRect.StopMovement();
            if (GetHasHighScore()) ScreenMotion.Pop(m_myXform.Transform);
            SetActive(m_endButton, true);
            yield break;
        }
        if (GetHasHighScore()) ScreenMotion.Pop(m_myXform.Transform);
        // Holds the end button back for a second, so the row can be seen before the player leaves.
        yield return new WaitForSecondsRealtime(1f);
        SetActive(m_endButton, true);
    }

    private static bool GetHasHighScore() =>
        ScreenManager.exists && ScreenManager.Instance!.GetScreen<ChallengeScorePanel>() is { } score && score.GetHasHighScore();

    public void SetInputEnabled(bool enabled)
    {
        if (m_scrollRect != null && m_scrollRect.GetComponent<CanvasGroup>() is { } group) group.Interactable = enabled;
    }

    public void SetScrollable(bool scrollable) => m_scrollRect?.StopMovement();

    private static void SetActive(GameObject? go, bool active)
    {
        // Update calls this each frame, so an object already in the wanted state is left alone,
        // and null is accepted for a display that was not set.
        if (go != null && go.ActiveSelf != active) go.SetActive(active);
    }
}
