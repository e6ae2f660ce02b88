/*
 * Runs the daily challenge screen around one shared state: SetChallengeState records where the
 * server request stands, and UpdateDisplay picks the matching panel from it each frame.
 * GetChallengeDataRequest starts a request, and PopulateChallenge takes the result, storing the
 * challenge, its key and the time of the next one. Playing goes from ShowCountdown through
 * LoadingRoutine, which fetches again with challengers and starts the countdown, to
 * StartDailyChallenge, which begins the run. ForceStart must load the stored counters before
 * anything changes them, so the entry points that touch them call it first. Stars, prizes,
 * reminders and tickets persist through Preferences, mostly keyed by the current challenge.
 */
using System.Collections;
using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Core.World;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Highlights;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Online;

/// <summary>
/// The daily challenge screen: whether the game server answers, today's world, the time left,
/// the tickets, the star bar and its prize, and the play control that loads the challengers and
/// hands over to the countdown. Everything it learns comes from the game server's challenge
/// request, which tells it its state and hands it the challenge.
/// </summary>
public partial class DailyChallengePanel : Component, UIScreen, IDailyChallengeScreen
{
    /// <summary>
    /// Serves both as the default when no count is stored and as the count the tutorial is reset
    /// to.
    /// </summary>
    public const int START_TICKET_COUNT = 3;
    public const int UNLOCK_LEVEL = 5;
    public const string TICKET_KEY = "ChallengeTickets";
    public const string COMPLETED_TUTORIAL_KEY = "DailyChallengeTutorial";
    public const string PUBLIC_DISPLAY_REQUEST = "PublicDisplayRequest";
    /// <summary>
    /// Holds a GetChallengeID string, which includes the game version. LAST_PRIZE_KEY and
    /// REMINDER_SET_KEY instead hold m_currentChallengeKey, built from seed and world, so the two
    /// kinds of value must not be compared with each other.
    /// </summary>
    public const string LAST_COMPLETED_CHALLENGE = "ChallengeLastCompletedID";
    public const string LAST_PRIZE_KEY = "LastPrizeKey";
    public const string REMINDER_SET_KEY = "ChallengeReminderKey";
    /// <summary>
    /// The escaped T and Z are literal characters, and the fraction needs exactly three digits. A
    /// time sent without milliseconds fails to parse and leaves the screen with no known next
    /// challenge.
    /// </summary>
    public const string NEXT_CHALLENGE_FORMAT = "yyyy-MM-dd\\THH:mm:ss.fff\\Z";
    /// <summary>What the ticket count reads: tickets never run out.</summary>
    public const int SHOWN_TICKETS = 999;
    /// <summary>The loading routine shows the countdown no sooner than this after it starts.</summary>
    public const float MIN_LOADING_TIME = 3f;

    /// <summary>
    /// NONE means nothing has been asked yet; OnFocus sends the first request on seeing it. Change
    /// it through SetChallengeState so that m_gettingChallenge stays in step.
    /// </summary>
    public DailyChallengeState m_challengeState = DailyChallengeState.NONE;
    /// <summary>
    /// True while a request is in flight. It blocks a second plain request, and LoadingRoutine
    /// polls it to wait for one already running.
    /// </summary>
    public bool m_gettingChallenge;
    public ChallengeInfo? m_challengeInfo;
    /// <summary>
    /// Empty until a challenge arrives; CanAffordPrize and GetHasBoughtToday both answer false
    /// while it is empty.
    /// </summary>
    public string m_currentChallengeKey = "";
    /// <summary>
    /// In UTC, and meaningful only while m_receivedNewChallenge is true; after a failed parse it is
    /// reset to MinValue.
    /// </summary>
    public DateTime m_newChallengeTime = DateTime.MinValue;
    public bool m_receivedNewChallenge;
    /// <summary>The next challenge's time was still ahead when it arrived: reaching it asks for the new one, once.</summary>
    public bool m_refreshWhenDue;
    /// <summary>
    /// The stored count, kept under TICKET_KEY. The screen shows GetTickets instead, which returns
    /// SHOWN_TICKETS, so changing this field alters neither the number displayed nor which ticket
    /// area is visible.
    /// </summary>
    public int m_tickets;
    /// <summary>
    /// Starts true until ForceStart reads the stored flag. StartDailyChallenge clears it in memory,
    /// while AddStars is what stores the completion.
    /// </summary>
    public bool m_isInTutorial = true;
    public bool m_started;
    /// <summary>
    /// Raised when a new challenge arrives after a completed one; the next OnFocus opens the
    /// leaderboard and lowers it again.
    /// </summary>
    public bool m_displayLeaderboards;
    /// <summary>
    /// While true, UpdateDisplay and RefreshPrizeButtons leave the star bar alone. Without it they
    /// would set the bar to the stored total at once and the climb would not be seen.
    /// </summary>
    public bool m_animatingCurrencyCurve;
    public bool m_initializedPrizeDisplays;
    public readonly List<PrizeDisplayInfo> m_prizes = new();
    public bool m_loading;
    /// <summary>The tutorial card waits for the challenge to be there.</summary>
    public bool m_tutorialPending;

    // Layout, set by the screen's builder.
    public readonly List<GameObject> m_uiPanels = new();
    public GameObject? m_connectingParent, m_connectedParent, m_disconnectedParent, m_forceUpdateParent, m_maintenanceParent;
    public GameObject? m_bottomArea, m_newUpdateAvailableButton;
    public Text? m_nextChallengeText, m_ticketText, m_currencyText, m_reminderText, m_displayNameText, m_usernamePreviewText, m_worldNameText;
    public RectTransform? m_currencyBar;
    /// <summary>
    /// Maps the elapsed share of the animation, 0 to 1, to the share of the distance the star bar
    /// has covered.
    /// </summary>
    public AnimationCurve m_currencyBarCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public GameObject? m_hasTicketsParent, m_noTicketsParent, m_starInfoParent, m_reminderParent;
    public Button? m_reminderButton;
    public Image? m_challengeImage;
    public readonly List<UnlockableObject> m_unlockablePrizes = new();
    public Prefab? m_prizeRef;
    public Transform? m_prizeGroup;
    public Button? m_unlockShimmerButton;
    public readonly List<ConditionsUnlock> m_ticketMissions = new();
    public GameObject? m_tutorialAnimator, m_challengeLandingTutorial, m_worldTutorialDisplay, m_displayRequestParent;
    public readonly List<GameObject> m_postTutorialObjects = new();
    public GameObject? m_loadingVisual, m_challengersParent, m_noChallengersDisplay;

    /// <summary>Open from player level 5; counting consent, only with analytics consent too.</summary>
    public static bool GetIsUnlocked(bool countConsent) =>
        LevelUpPanel.GetCurrentLevel() >= UNLOCK_LEVEL && (!countConsent || HouseServices.Current.GetAnalyticsConsented());

    public ScreenType GetScreenType() => ScreenType.DAILY_CHALLENGE;

    // ---- what the game-server client asks -------------------------------------------------------

    bool IDailyChallengeScreen.GetIsUnlocked() => GetIsUnlocked(true);
    public bool GetIsInTutorial() => GetIsInChallengeTutorial();
    public bool GetIsInChallengeTutorial() => m_isInTutorial;
    /// <summary>
    /// Null, not an empty string, tells the caller that no challenge has arrived.
    /// </summary>
    public string? GetChallengeKey() => m_challengeInfo == null ? null : m_currentChallengeKey;
    public ChallengeInfo? GetChallengeInfo() => m_challengeInfo;
    public void SetState(DailyChallengeState state) => SetChallengeState(state);

    public void SetChallengeState(DailyChallengeState state)
    {
        // Both fields are written together here, so any state other than GETTING_CHALLENGE also
        // ends the wait in LoadingRoutine. A request must therefore finish by reporting some other
        // state, on failure too, or that routine keeps waiting and new requests stay blocked.
        m_challengeState = state;
        m_gettingChallenge = state == DailyChallengeState.GETTING_CHALLENGE;
    }

    // ---- start-up and focus ------------------------------------------------------------------------

    /// <summary>Reads the stored counters once; everything that reads them calls it first.</summary>
    public void ForceStart()
    {
        // Later calls return here, so counters changed since the first call are not overwritten
        // with stored values.
        if (m_started) return;
        m_started = true;
        SetBarFill(0f);
        m_tickets = Preferences.GetInt(TICKET_KEY, START_TICKET_COUNT);
        // A missing or zero flag means the tutorial is still to be done. The tutorial then sets
        // the ticket count to START_TICKET_COUNT in memory, whatever was stored, and the
        // display-name prompt is held back until it is over.
        m_isInTutorial = Preferences.GetInt(COMPLETED_TUTORIAL_KEY) == 0;
        if (m_isInTutorial) m_tickets = START_TICKET_COUNT;
        else CheckDisplayNamePrompt();
        SetPostTutorialObjects();
        // The prizes are the costumes only a challenge gives.
        if (m_unlockablePrizes.Count == 0 && PrizePanel.exists)
            foreach (var item in PrizePanel.Instance!.GetUnlockablesOfType(UnlockableType.COSTUME))
                if (item is UnlockableCostume { m_costumeSource: CostumeSource.CHALLENGE }) m_unlockablePrizes.Add(item);
        RefreshPrizeButtons();
    }

    protected override void Start() => ForceStart();

    protected override void OnEnable()
    {
        // Before ForceStart has run there are no loaded counters to act on, and ForceStart does
        // the equivalent set-up itself. Later activations pass this check and arm the tutorial
        // card again if the tutorial is unfinished.
        if (!m_started) return;
        if (m_isInTutorial)
        {
            m_tutorialPending = true;
            m_tickets = START_TICKET_COUNT;
        }
        else CheckDisplayNamePrompt();
        SetPostTutorialObjects();
        if (HighlightManager.exists) HighlightManager.Instance!.DisplayPolaroid();
    }

    private void SetPostTutorialObjects()
    {
        foreach (var go in m_postTutorialObjects) if (go.Exists()) go.SetActive(!m_isInTutorial);
    }

    public void OnFocus()
    {
        // The order matters: ForceStart gathers the prize list that InitializePrizeDisplays builds
        // its rows from, and it loads the tutorial flag read further down.
        GameObject.SetActive(true);
        ForceStart();
        if (ScreenManager.exists) ScreenManager.Instance!.ForceSetActiveScreen(this);
        if (!m_initializedPrizeDisplays) InitializePrizeDisplays();
        if (m_displayLeaderboards)
        {
            // Lowered before the board opens, so one new challenge brings up the leaderboard once
            // and later visits go straight to this screen.
            m_displayLeaderboards = false;
            GetLeaderboard()?.OnFocus(false);
        }
        if (m_worldTutorialDisplay != null && m_worldTutorialDisplay.ActiveSelf) m_worldTutorialDisplay.SetActive(false);
        // Nothing asked yet (consent came after the game started): opening the screen asks.
        if (m_challengeState == DailyChallengeState.NONE) GetChallengeDataRequest();
        if (m_isInTutorial) m_tutorialPending = true;
        UpdateDisplay();
    }

    public void OnLoseFocus()
    {
        // Leaving an inactive screen does nothing, so LoadingRoutine can call this even if the
        // player closed the screen while the challengers were loading.
        if (!GameObject.ActiveSelf) return;
        if (HighlightManager.exists) HighlightManager.Instance!.HideHighlight();
        GameObject.SetActive(false);
    }

    /// <summary>Leaves the screen for the hub (its close control).</summary>
    public void Close()
    {
        if (ScreenManager.exists) ScreenManager.Instance!.HideScreen(ScreenType.DAILY_CHALLENGE);
        else OnLoseFocus();
    }

    protected override void Update() => UpdateDisplay();

    /// <summary>Shows the area of the current state and, when connected, the time left, the tickets and the stars.</summary>
    public void UpdateDisplay()
    {
        // NONE and GETTING_CHALLENGE both fall to the connecting panel. Panels are compared by
        // reference and switched only when their active flag differs, so repeating this each frame
        // causes no needless activations.
        var chosen = m_challengeState switch
        {
            DailyChallengeState.CONNECTION_PROBLEM => m_disconnectedParent,
            DailyChallengeState.FORCE_UPDATE => m_forceUpdateParent,
            DailyChallengeState.MAINTENANCE => m_maintenanceParent,
            DailyChallengeState.READY => m_connectedParent,
            _ => m_connectingParent,
        };
        foreach (var panel in m_uiPanels) if (panel.Exists() && panel.ActiveSelf != ReferenceEquals(panel, chosen)) panel.SetActive(ReferenceEquals(panel, chosen));
        if (m_challengeState != DailyChallengeState.READY) return;
        // The card needs a ready challenge, so the pending flag set by OnFocus or OnEnable is held
        // until this point and then used up. Otherwise the card would be activated again on each
        // frame.
        if (m_tutorialPending && m_isInTutorial)
        {
            m_tutorialPending = false;
            SetActive(m_tutorialAnimator, true);
        }

        var now = Application.Clock.UtcNow;
        if (m_refreshWhenDue && m_newChallengeTime <= now)
        {
            // Asked once per received time: a server clock behind ours answers the same time again.
            m_refreshWhenDue = false;
            GetChallengeDataRequest();
            return;
        }
        // An unreadable next-challenge time is shown as 00:00:00, since m_newChallengeTime would
        // then be MinValue and have no meaning.
        if (m_nextChallengeText != null)
            m_nextChallengeText.Value = Localization.GetTerm("ChallengeEndsIn").SafeFormat(GetTimeText(m_receivedNewChallenge ? m_newChallengeTime - now : TimeSpan.Zero));
        if (m_ticketText != null) m_ticketText.Value = GetTickets().ToString(CultureInfo.InvariantCulture);
        if (m_currencyText != null)
            m_currencyText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", ChallengeScorePanel.GetStoredStars(), ChallengeScorePanel.MAX_STARS);
        SetActive(m_hasTicketsParent, GetTickets() >= 1);
        SetActive(m_noTicketsParent, GetTickets() < 1);
        // Once the prize is bought for this challenge, the star information gives way to the
        // reminder, so exactly one of the two areas is meant to show.
        bool bought = GetHasBoughtToday();
        SetActive(m_starInfoParent, !bought);
        SetActive(m_reminderParent, bought);
        SetActive(m_bottomArea, true);
        if (!m_animatingCurrencyCurve) SetBarFill(ChallengeScorePanel.GetStoredStars() / (float)ChallengeScorePanel.MAX_STARS);
    }

    /// <summary>
    /// The time left as hours, minutes and seconds of two digits at least; the hours count in
    /// full, so a day and an hour reads 25:00:00. A time already past reads 00:00:00.
    /// </summary>
    public static string GetTimeText(TimeSpan remaining)
    {
        // The hours come from the floored total rather than the Hours part, which wraps at 24. For
        // example, 25 h 4 min 9 s has Hours 1 but TotalHours just over 25, and reads 25:04:09.
        if (remaining < TimeSpan.Zero) remaining = TimeSpan.Zero;
        long hours = (long)Math.Floor(remaining.TotalHours);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", hours, remaining.Minutes, remaining.Seconds);
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go != null && go.ActiveSelf != active) go.SetActive(active);
    }

    // ---- the challenge ----------------------------------------------------------------------------

    /// <summary>Asks the game server for today's challenge without challengers, unless a request is in flight.</summary>
    public void GetChallengeDataRequest()
    {
        // Besides blocking overlapping requests, this leaves the state untouched when no
        // ReplayManager exists, so a later call can still ask.
        if (m_gettingChallenge || !ReplayManager.exists) return;
        // The state is set before the routine starts; set afterwards, it could overwrite a result
        // the routine had already reported and leave the screen connecting.
        SetChallengeState(DailyChallengeState.GETTING_CHALLENGE);
        RunOnManager(ReplayManager.Instance!.GetChallengeDataRequest(false));
        if (m_nextChallengeText != null) m_nextChallengeText.Value = Localization.GetTerm("ChallengeServerLoading");
    }

    public void PopulateChallenge(ChallengeInfo challenge)
    {
        // A challenge can arrive before the screen was ever opened. Without the stored counters
        // loaded, the ticket top-up below would start from 0 and save over the player's real
        // count.
        ForceStart();
        // An unsupported version still stores the challenge, but the state becomes FORCE_UPDATE,
        // and LoadingRoutine stops on anything other than READY.
        SetChallengeState(challenge.m_supportedVersion ? DailyChallengeState.READY : DailyChallengeState.FORCE_UPDATE);
        m_challengeInfo = challenge;
        m_currentChallengeKey = ChallengeScorePanel.GetChallengeKey(challenge.m_seed, challenge.m_world);
        SetActive(m_newUpdateAvailableButton, !challenge.m_latestVersion);

        if (ChallengeScorePanel.GetIsInNewChallenge(challenge.m_seed, challenge.m_world, false))
        {
            // Raises the count to at least 2 and never lowers it: 0 becomes 2, while 5 stays 5.
            m_tickets = Math.Max(m_tickets, 2);
            Preferences.SetInt(TICKET_KEY, m_tickets);
            AddTicketMissions();
            Preferences.SetString(ChallengeScorePanel.LAST_OPENED_CHALLENGE_KEY, m_currentChallengeKey);
            // Holds the ID saved by SetCompletedChallengeID. Its results are requested now, and
            // the board itself opens at the next OnFocus. With nothing completed there are no
            // results to show, so the board is left alone.
            string lastCompleted = Preferences.GetString(LAST_COMPLETED_CHALLENGE);
            if (lastCompleted.Length > 0 && GetLeaderboard() is { } board)
            {
                board.RefreshLeaderboards(lastCompleted);
                m_displayLeaderboards = true;
            }
            Preferences.Save();
        }
        if (HouseManager.exists && HouseManager.Instance!.m_challengeTrigger is { } trigger && trigger.Exists()) trigger.TriggerDropdown();

        // The Z in the format is a plain literal and carries no zone, so AssumeUniversal is what
        // makes the text UTC, and AdjustToUniversal keeps it from being converted to local time.
        // The result can then be compared with Clock.UtcNow.
        m_receivedNewChallenge = DateTime.TryParseExact(challenge.m_nextChallengeTime, NEXT_CHALLENGE_FORMAT, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var next);
        m_newChallengeTime = m_receivedNewChallenge ? next : DateTime.MinValue;
        if (!m_receivedNewChallenge) Log.Warning("Unable to parse string: {0}".SafeFormat(challenge.m_nextChallengeTime));
        // A time 5 seconds ahead arms the refresh, and UpdateDisplay asks again once those 5
        // seconds pass. If the server then repeats the same time, it is no longer ahead and the
        // flag stays false, which prevents a request on each frame.
        m_refreshWhenDue = m_receivedNewChallenge && m_newChallengeTime > Application.Clock.UtcNow;

        var world = GetRun()?.GetWorld(challenge.m_world);
        if (GetWorldIcon(world) is { } icon && m_challengeImage != null) m_challengeImage.Sprite = icon;
        if (m_worldNameText != null) m_worldNameText.Value = GetShownWorldName(challenge.m_world);
        // The reminder counts as set only for the challenge it was made for, so a different key
        // makes the button usable again.
        SetReminderState(Preferences.GetString(REMINDER_SET_KEY) == m_currentChallengeKey);
    }

    /// <summary>Tops the house's missions up to three from the ticket-mission pool, each drawn once.</summary>
    private void AddTicketMissions()
    {
        if (!HouseManager.exists) return;
        var house = HouseManager.Instance!;
        var shown = house.GetCurrentUnlockConditions(true) ?? new List<ConditionsUnlock>();
        // Three missions already shown leave no room, and nothing is drawn or saved. With one
        // shown and four in the pool, two are drawn; a smaller pool simply runs out sooner.
        if (shown.Count > 2) return;
        // Drawing removes entries, so it works on a copy; m_ticketMissions must stay whole for the
        // next challenge.
        var pool = new List<ConditionsUnlock>(m_ticketMissions);
        var daily = house.GetDailyConditions();
        while (shown.Count < 3 && pool.Count > 0)
        {
            int i = MathX.RandomRange(0, pool.Count);
            shown.Add(pool[i]);
            daily.Add(pool[i]);
            pool.RemoveAt(i);
        }
        house.SaveDailyConditions();
    }

    /// <summary>
    /// Keyed by world name and also keeps null results, so a world whose sheet is missing or
    /// unreadable is not looked up on disk again.
    /// </summary>
    private static readonly Dictionary<string, Sprite?> s_worldIcons = new(StringComparer.Ordinal);

    /// <summary>A world's icon; a world without one shows the top of its first tile.</summary>
    public static Sprite? GetWorldIcon(WorldData? world)
    {
        if (world == null) return null;
        // An icon set on the world wins and bypasses the cache, so one assigned later takes effect
        // even after a fallback was cached.
        if (world.m_icon != null) return world.m_icon;
        if (s_worldIcons.TryGetValue(world.Name, out var known)) return known;
        Sprite? icon = null;
        try
        {
            string sheet = Path.Combine(VoxelArt.Folder, world.Name, "tiles.txt");
            // Reads no further than the first line beginning with "top "; the text after those
            // four characters describes the sprite. Without such a line the icon stays null.
            if (File.Exists(sheet) && File.ReadLines(sheet).FirstOrDefault(l => l.StartsWith("top ", StringComparison.Ordinal)) is { } top)
                icon = VoxelArt.Sprite(top[4..].Trim());
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            Log.Warning("No icon for world {0}: {1}".SafeFormat(world.Name, e.Message));
        }
        s_worldIcons[world.Name] = icon;
        return icon;
    }

    /// <summary>A world's name as the player reads it: "GoldenMeadow" is "Golden Meadow".</summary>
    public static string GetShownWorldName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            // A space goes in only where an upper-case letter follows a lower-case one, so runs of
            // capitals stay together: "IceABC" becomes "Ice ABC". A capital after a digit gets no
            // space.
            if (i > 0 && char.IsUpper(name[i]) && char.IsLower(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    public void SetReminderState(bool hasReminded)
    {
        if (m_reminderButton != null) m_reminderButton.Interactable = !hasReminded;
        if (m_reminderText != null) m_reminderText.Value = Localization.GetTerm(hasReminded ? "NotificationReminderSet" : "NotificationRemindMe");
    }

    /// <summary>The reminder control: a local notification when the next challenge starts.</summary>
    public void ScheduleChallengeNotification()
    {
        // Without a parsed time there is no moment to fire at, so nothing is scheduled and the
        // button is not marked as set.
        if (!m_receivedNewChallenge) return;
        SocialManager.ScheduleLocalNotification(new LocalNotification
        {
            m_title = Localization.GetTerm("GameTitle"),
            m_body = Localization.GetTerm("NewChallengeNotification"),
            m_fireTime = m_newChallengeTime,
        });
        // Saving the challenge key lets PopulateChallenge restore the disabled button when this
        // same challenge is received again.
        Preferences.SetString(REMINDER_SET_KEY, m_currentChallengeKey);
        Preferences.Save();
        SetReminderState(true);
    }

    private void CheckDisplayNamePrompt()
    {
        // Asks only a signed-in player whose stored PUBLIC_DISPLAY_REQUEST is still 0. Any
        // platform other than iOS gets the Google Play Games wording.
        if (!SocialManager.GetHasSignedIn() || Preferences.GetInt(PUBLIC_DISPLAY_REQUEST) != 0) return;
        string service = Localization.GetTerm(Application.PlatformName == ScreenManager.IOS_PLATFORM ? "GameCenter" : "GooglePlayGames");
        if (m_displayNameText != null) m_displayNameText.Value = Localization.GetTerm("LeaderboardNamePrompt").SafeFormat(service);
        if (m_usernamePreviewText != null) m_usernamePreviewText.Value = GhostRunnerLook.EscapeName(SocialManager.GetUsername(true));
        SetActive(m_displayRequestParent, true);
    }

    /// <summary>The display-name prompt's answer.</summary>
    public void AnswerDisplayNamePrompt(bool use)
    {
        if (SocialManager.exists) SocialManager.Instance!.SetUseDisplayNameReference(use);
        SetActive(m_displayRequestParent, false);
    }

    // ---- playing ------------------------------------------------------------------------------------

    /// <summary>
    /// The play control: loads the challengers, then hands over to the countdown. The house
    /// closes and a ticket is spent only once a challenge is in hand.
    /// </summary>
    public void ShowCountdown()
    {
        if (m_challengeInfo == null)
        {
            Log.Error("Challenge is currently null");
            return;
        }
        // A second press during loading is ignored; otherwise two routines would each take a
        // ticket and start the countdown.
        if (m_loading) return;
        SetActive(m_challengeLandingTutorial, false);
        RunOnManager(LoadingRoutine(true));
    }

    /// <summary>Hides the screen and runs the loading routine only.</summary>
    public void OpenChallengePanel()
    {
        GameObject.SetActive(false);
        RunOnManager(LoadingRoutine(false));
    }

    /// <summary>
    /// Fetches the challenge with its challengers, closes the house and starts the countdown
    /// animation. With showCountdown true it also initialises the countdown, applies the world's
    /// colour and music and leaves this screen. The ticket is taken at the very end in both cases,
    /// so stopping early for lack of a ready challenge costs nothing.
    /// </summary>
    public IEnumerator LoadingRoutine(bool showCountdown)
    {
        m_loading = true;
        // The finally block lowers m_loading on the early exit and on exceptions as well; if it
        // stayed true, the play control would ignore further presses.
        try
        {
            SetActive(m_noChallengersDisplay, false);
            SetActive(m_challengersParent, false);
            SetActive(m_loadingVisual, true);
            double start = Time.RealtimeSinceStartup;
            // If a request is already running, the routine waits for it and uses what it brings
            // instead of sending a second one. With no ReplayManager and nothing in flight it goes
            // straight on with the challenge already held.
            if (!m_gettingChallenge && ReplayManager.exists)
            {
                SetChallengeState(DailyChallengeState.GETTING_CHALLENGE);
                yield return ReplayManager.Instance!.GetChallengeDataRequest(true);
            }
            else
            {
                while (m_gettingChallenge) yield return null;
            }
            SetActive(m_loadingVisual, false);
            // The earlier challenge remains stored after a failed request, so the null check alone
            // is not enough; the state tells whether this request succeeded.
            if (m_challengeInfo == null || m_challengeState != DailyChallengeState.READY) yield break;

            SetActive(m_challengersParent, m_challengeInfo.m_replays.Length > 0);
            SetActive(m_noChallengersDisplay, m_challengeInfo.m_replays.Length == 0);
            var run = GetRun();
            var world = run?.GetWorld(m_challengeInfo.m_world);
            if (showCountdown)
            {
                if (HouseManager.exists) HouseManager.Instance!.CloseHouse();
                // The tutorial flag is passed on here, before StartDailyChallenge clears it.
                GetCountdown()?.Initialize(world, m_isInTutorial);
                if (world != null && run != null)
                {
                    var player = run.GetActiveActor() is Component c ? c.Transform.Position : System.Numerics.Vector3.Zero;
                    CameraHooks.SetWorldsColour(world, player - new System.Numerics.Vector3(0f, 1000f, 0f));
                    SfxHooks.WorldMusic(run.GetWorldIndex(world));
                }
                OnLoseFocus();
                // Clears the active screen only if it is still this one, so a screen the player
                // opened meanwhile keeps its place.
                if (ScreenManager.exists && ReferenceEquals(ScreenManager.Instance!.m_activeScreen, this)) ScreenManager.Instance.ForceSetActiveScreen(null);
            }
            else if (HouseManager.exists) HouseManager.Instance!.CloseHouse();
            // Real time is measured from before the request, so a fetch of 1.2 seconds is followed
            // by a wait of 1.8, and one longer than 3 seconds by none.
            double waited = Time.RealtimeSinceStartup - start;
            if (waited < MIN_LOADING_TIME) yield return new WaitForSecondsRealtime((float)(MIN_LOADING_TIME - waited));
            GetCountdown()?.PlayStartAnim();
            m_tickets--;
            Preferences.SetInt(TICKET_KEY, m_tickets);
            Preferences.Save();
        }
        finally
        {
            m_loading = false;
        }
    }

    /// <summary>
    /// Starts the challenge run: every challenger of the challenge's own world and seed raced as
    /// a ghost, on that world and seed. A challenger of another world or seed is left out.
    /// </summary>
    public void StartDailyChallenge()
    {
        if (CoinManager.exists) CoinManager.Instance!.ResetScore();
        var run = GetRun();
        if (m_challengeInfo is { } info && run != null)
        {
            // The mode is set before either way of starting. Matching challengers start the run
            // through PlayReplays; with none left, the player runs alone on the challenge's world
            // and seed. A world the run manager does not know starts nothing and is logged.
            run.SetGameMode(GameMode.CHALLENGE);
            var challengers = GetRaceableChallengers(info);
            if (challengers.Length > 0) run.PlayReplays(challengers);
            else if (run.GetWorld(info.m_world) is { } world) run.StartGame(world, info.m_seed);
            else Log.Error("Had no match for world: " + info.m_world);
        }
        // Cleared for this session only. If the game restarts before AddStars stores the
        // completion, ForceStart brings the tutorial back.
        m_isInTutorial = false;
    }

    /// <summary>The challengers recorded on the challenge's world and seed.</summary>
    public static ReplayData[] GetRaceableChallengers(ChallengeInfo info)
    {
        var kept = new List<ReplayData>();
        foreach (var r in info.m_replays)
        {
            // Missing entries are skipped silently, whereas a world or seed mismatch is logged. An
            // empty result is valid and leads to a run without ghosts.
            if (r == null) continue;
            if (r.m_worldName != info.m_world || r.m_randomSeed != info.m_seed)
            {
                Log.Warning("Challenger left out: recorded on {0} seed {1}, the challenge is {2} seed {3}".SafeFormat(r.m_worldName, r.m_randomSeed, info.m_world, info.m_seed));
                continue;
            }
            kept.Add(r);
        }
        return kept.ToArray();
    }

    // ---- tickets --------------------------------------------------------------------------------------

    public int GetTickets() => SHOWN_TICKETS;

    /// <summary>
    /// The stored count is loaded first so the amount is added to it: 5 stored plus 3 gives 8.
    /// Without ForceStart the sum would begin at 0 and overwrite the 5.
    /// </summary>
    public void AddTickets(int amount)
    {
        ForceStart();
        m_tickets += amount;
        Preferences.SetInt(TICKET_KEY, m_tickets);
        Preferences.Save();
    }

    public void GetMoreTicketsAd()
    {
        Log.Info("Should show ad");
        if (AdPanel.exists) AdPanel.Instance!.DisplayAd(OnAdCompleted, TICKET_KEY);
    }

    /// <summary>
    /// Receives the result of the ad started by GetMoreTicketsAd; a failed ad leaves the count as
    /// it was.
    /// </summary>
    public void OnAdCompleted(bool result)
    {
        if (result) AddTickets(3);
        else Log.Info("Ad display failed");
    }

    // ---- stars and the prize -----------------------------------------------------------------------------

    public bool CanAffordPrize() => ChallengeScorePanel.GetStoredStars() >= ChallengeScorePanel.MAX_STARS && m_currentChallengeKey.Length > 0;

    /// <summary>
    /// Compares the key saved at the last purchase with the current one, so a new challenge makes
    /// the prize available again without any reset.
    /// </summary>
    public bool GetHasBoughtToday() => m_currentChallengeKey.Length > 0 && Preferences.GetString(LAST_PRIZE_KEY) == m_currentChallengeKey;

    public void RefreshPrizeButtons()
    {
        if (m_unlockShimmerButton != null) m_unlockShimmerButton.Interactable = CanAffordPrize() && !GetHasBoughtToday();
        if (!m_animatingCurrencyCurve) SetBarFill(ChallengeScorePanel.GetStoredStars() / (float)ChallengeScorePanel.MAX_STARS);
    }

    /// <summary>The star bar climbs from one count to another; the challenge tutorial is over from the next start on.</summary>
    public void AddStars(int startAmount, int amount)
    {
        // Despite its name, amount is the star count to end on, not the number gained: 4 and 7
        // climb from 4 to 7. The method moves the bar and stores the finished tutorial, but does
        // not change the stored star total.
        ForceStart();
        RunOnManager(AnimateBar(startAmount, amount));
        RefreshPrizeButtons();
        Preferences.SetInt(COMPLETED_TUTORIAL_KEY, 1);
        Preferences.Save();
    }

    private IEnumerator AnimateBar(int before, int after)
    {
        // Each star gained takes 0.3 seconds, so 4 to 7 lasts 0.9 seconds. The lower bound keeps
        // the division by duration valid when no star was gained.
        float duration = Math.Max((after - before) * 0.3f, 0.01f);
        float from = before / (float)ChallengeScorePanel.MAX_STARS, to = after / (float)ChallengeScorePanel.MAX_STARS;
        m_animatingCurrencyCurve = true;
        try
        {
            // Holds the climb until the screen is visible, so stars earned during a run are
            // animated when the player comes back. If the screen is destroyed while waiting, the
            // routine ends.
            while (!this.Exists() || !GameObject.ActiveInHierarchy)
            {
                if (!this.Exists()) yield break;
                yield return null;
            }
            yield return new WaitForSeconds(0.4f);
            for (float e = 0f; e <= duration; e += Time.DeltaTime)
            {
                SetBarFill(MathX.Lerp(from, to, m_currencyBarCurve.Evaluate(e / duration)));
                yield return null;
            }
            // The loop usually ends between two frames, short of the full duration, so the exact
            // end value is set here.
            SetBarFill(to);
        }
        finally
        {
            if (this.Exists()) m_animatingCurrencyCurve = false;
        }
    }

    private void SetBarFill(float fill)
    {
        // The fill is the bar's right anchor as a share of its parent's width. Clamping keeps a
        // star total above the maximum from drawing past the end.
        if (m_currencyBar != null) m_currencyBar.AnchorMax = new System.Numerics.Vector2(Math.Clamp(fill, 0f, 1f), m_currencyBar.AnchorMax.Y);
    }

    public void InitializePrizeDisplays()
    {
        if (m_initializedPrizeDisplays) return;
        // Set before the prefab check, so the rows are built at most once, and a missing prefab is
        // not tried again on each visit.
        m_initializedPrizeDisplays = true;
        if (m_prizeRef == null) return;
        var prizes = PrizePanel.exists ? PrizePanel.Instance : null;
        foreach (var item in m_unlockablePrizes)
        {
            if (item == null) continue;
            var row = m_prizeRef.Instantiate(m_prizeGroup);
            row.SetActive(true);
            if (row.GetComponent<PrizeDisplayInfo>() is not { } info) continue;
            info.Initialize(item, prizes?.GetIsUnlocked(item) ?? false);
            m_prizes.Add(info);
        }
    }

    public void RefreshPrizes()
    {
        foreach (var p in m_prizes) if (p.Exists()) p.RefreshUnlockableState();
    }

    /// <summary>
    /// The prize control: 10 stars buy one item of the prize list, once per challenge. Without
    /// 10 stars, or once bought for this challenge, a press does nothing.
    /// </summary>
    public void UnlockRandomReward()
    {
        // The button's state may be out of date, so the conditions are checked again here. The
        // empty-list check comes before payment, so no stars are spent when there is nothing to
        // give.
        if (!CanAffordPrize() || GetHasBoughtToday() || m_unlockablePrizes.Count == 0) return;
        ChallengeScorePanel.AddStoredStars(-ChallengeScorePanel.MAX_STARS);
        Preferences.SetString(LAST_PRIZE_KEY, m_currentChallengeKey);
        Preferences.Save();
        var item = m_unlockablePrizes[MathX.RandomRange(0, m_unlockablePrizes.Count)];
        PrizeDisplayInfo? row = null;
        // The row is looked up before UnlockObject runs, while it still reads as locked. Drawing
        // an item whose row is already unlocked finds no row, and no unlock animation follows.
        foreach (var p in m_prizes) if (p.Exists() && ReferenceEquals(p.GetUnlockable(), item) && !p.m_unlocked) row = p;
        UnlockableDisplayPanel? popup = null;
        if (ScreenManager.exists) popup = ScreenManager.Instance!.GetScreen<UnlockableDisplayPanel>();
        if (popup != null)
        {
            popup.OnFocus();
            popup.Initialize(item);
        }
        if (PrizePanel.exists) PrizePanel.Instance!.UnlockObject(item);
        if (HouseManager.exists) HouseManager.Instance!.UnlockCostumePanel();
        if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent("DailyChallengePanel:PrizeUnlocked:{0}".SafeFormat(item.Name));
        RefreshPrizeButtons();
        if (row != null) StartCoroutine(PlayUnlockAfterPopup(row, popup));
    }

    private static IEnumerator PlayUnlockAfterPopup(PrizeDisplayInfo row, UnlockableDisplayPanel? popup)
    {
        // Waits a frame, then until the popup is closed, and a further 0.2 seconds, so the row's
        // animation does not play hidden behind the popup. With no popup just the short delays
        // remain.
        yield return null;
        while (popup != null && popup.Exists() && popup.GameObject.ActiveInHierarchy) yield return null;
        yield return new WaitForSeconds(0.2f);
        if (row.Exists()) row.PlayUnlock();
    }

    /// <summary>Records the challenge as the one whose results the leaderboard shows when the next one arrives.</summary>
    public void SetCompletedChallengeID()
    {
        if (m_challengeInfo == null) return;
        Preferences.SetString(LAST_COMPLETED_CHALLENGE, GetChallengeID(m_challengeInfo));
        Preferences.Save();
    }

    public static string GetChallengeID(ChallengeInfo info) => GetChallengeID(info.m_seed, info.m_world, GetGameVersion());

    /// <summary>
    /// Seed 42 on "GoldenMeadow" with version "1.2" gives "k42-GoldenMeadow-1.2". The saved text is
    /// what RefreshLeaderboards later receives, so changing the format affects looking up results
    /// stored earlier.
    /// </summary>
    public static string GetChallengeID(int seed, string world, string version) =>
        string.Format(CultureInfo.InvariantCulture, "k{0}-{1}-{2}", seed, world, version);

    private static string GetGameVersion() => ReplayManager.exists ? ReplayManager.Instance!.m_gameVersion : "";

    // ---- the others ------------------------------------------------------------------------------------

    private static ChunkManager? GetRun() => ChunkManager.exists ? ChunkManager.Instance : null;

    private static ChallengeCountdownPanel? GetCountdown() => ScreenManager.exists ? ScreenManager.Instance!.GetScreen<ChallengeCountdownPanel>() : null;

    private static LeaderboardPanel? GetLeaderboard() => ScreenManager.exists ? ScreenManager.Instance!.GetScreen<LeaderboardPanel>() : null;

    /// <summary>Routines that outlive this screen's object run on the run manager.</summary>
    private void RunOnManager(IEnumerator routine)
    {
        // LoadingRoutine deactivates this screen partway through and still has to start the
        // countdown, so it needs a host other than the screen. The screen itself is the last
        // resort, when neither manager exists.
        if (GetRun() is { } run) run.StartCoroutine(routine);
        else if (CoroutineManager.exists) CoroutineManager.Instance!.StartCoroutine(routine);
        else StartCoroutine(routine);
    }
}
