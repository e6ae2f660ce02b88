/*
 * Creates the challenge screens' object trees in code and stores the children a panel later shows,
 * hides or fills in that panel's public fields. Build runs the four screen builders under one
 * canvas and publishes three of the panels in static slots for other code to find. Buttons are
 * wired to panel methods as they are made, so the panels hold the behaviour and this class the
 * layout. Prizes, score bars and leaderboard rows are Prefab templates handed to their panels. The
 * helpers at the end share sizes, colours and the hidden starting state. Creation order matters
 * throughout: later siblings are drawn over earlier ones, and layout groups stack children in that
 * order.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Highlights;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using S = Hopdown.Game.Screens.ScreenPrefabs;

namespace Hopdown.Game.Online;

/// <summary>
/// Builds the daily challenge's four screens under the game scene's canvas: the challenge
/// screen, the countdown over the world, the score screen with its reward, and the
/// leaderboard, in that drawing order.
/// </summary>
public static class ChallengePrefabs
{
    /// <summary>
    /// Static fields are set from top to bottom, so these colours have their values before the
    /// Prefab fields further down are created.
    /// </summary>
    private static readonly Color INSET = new(0.06f, 0.05f, 0.13f, 1f);
    private static readonly Color ROW = new(0.16f, 0.14f, 0.3f, 1f);
    private static readonly Color STAR_FILL = new(1f, 0.92f, 0.016f, 1f);
    private static readonly Color RANK_FILL = new(0.35f, 0.8f, 1f, 1f);
    /// <summary>
    /// The base width most sizes derive from: contents of the daily window are WIDE - 16 = 140, the
    /// leaderboard window is WIDE + 8 = 164 and its rows are WIDE - 12 = 144. Changing it moves all
    /// of these, but not the fixed offsets inside them.
    /// </summary>
    private const float WIDE = 156f;

    /// <summary>
    /// The countdown's panel is not kept here; the other three are held in locals until all four
    /// screens exist, and then published together.
    /// </summary>
    public static void Build(Transform canvas)
    {
        var daily = BuildDailyChallenge(canvas);
        BuildCountdown(canvas);
        var score = BuildScoreScreen(canvas);
        var board = BuildLeaderboard(canvas);
        // Found by the game-server client and the highlights before any of them is first shown.
        OnlineScreens.DailyChallenge = daily;
        OnlineScreens.Leaderboard = board;
        ChallengePlacement.Current = score;
    }

    // ---- the daily challenge screen ----------------------------------------------------------------

    public static DailyChallengePanel BuildDailyChallenge(Transform canvas)
    {
        var root = S.ScreenRoot(canvas, "DailyChallengePanel");
        // The panel component is added before its children, because the button listeners below
        // bind to its methods and BuildConnectedArea fills its fields.
        var panel = root.GameObject.AddComponent<DailyChallengePanel>();
        // Opened from the house's challenge button: the player stays put behind it.
        root.GameObject.AddComponent<HubInputHold>();
        // Window resizes the children that exist at this moment, so everything added to the window
        // from here on sets its own width.
        var window = Window(root.Transform, "DailyChallengeTitle", WIDE);

        // Today's world.
        var head = UiFactory.At("World", window, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(WIDE - 16f, 28f));
        UiFactory.Panel(head, INSET, 1, S.PANEL_BORDER);
        var icon = UiFactory.At("WorldIcon", head.Transform, new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(20f, 20f));
        panel.m_challengeImage = icon.GameObject.AddComponent<Image>();
        panel.m_challengeImage.Sprite = VoxelArt.Sprite("UI/star");
        panel.m_challengeImage.PreserveAspect = true;
        panel.m_challengeImage.RaycastTarget = false;
        // The lines run from the icon to the inset's border: "ends in" and the time are long in Vietnamese.
        panel.m_worldNameText = Label(head.Transform, "WorldName", new Vector2(28f, 5f), new Vector2(WIDE - 46f, 10f), "", Color.White, TextAnchor.MIDDLE_LEFT);
        // Eight high and centred 5 below the middle, this line spans -9 to -1, clear of the name
        // line above it, which spans 0 to 10.
        panel.m_nextChallengeText = Label(head.Transform, "NextChallenge", new Vector2(28f, -5f), new Vector2(WIDE - 46f, 8f), "", S.SOFT_TEXT, TextAnchor.MIDDLE_LEFT);

        // The five state areas, one shown at a time.
        panel.m_connectingParent = StateArea(window, "Connecting", "ChallengeServerLoading");
        panel.m_disconnectedParent = StateArea(window, "Disconnected", "ChallengeConnectionProblem");
        // A child of the disconnected area, so it appears and disappears with that state; a press
        // asks for the challenge data again.
        var retry = S.TextButton(panel.m_disconnectedParent.Transform, "RetryButton", "ChallengeRetry", S.BUTTON, S.BUTTON_BORDER, Color.White);
        retry.OnClick.AddListener(panel.GetChallengeDataRequest);
        panel.m_forceUpdateParent = StateArea(window, "ForceUpdate", "ChallengeForceUpdate");
        panel.m_maintenanceParent = StateArea(window, "Maintenance", "ChallengeMaintenance");
        panel.m_connectedParent = BuildConnectedArea(window, panel);
        // Each area is in its own field and in this list as well. All five leave their builders
        // inactive, so the window shows none of them until one is activated.
        panel.m_uiPanels.AddRange([panel.m_connectingParent, panel.m_connectedParent, panel.m_disconnectedParent, panel.m_forceUpdateParent, panel.m_maintenanceParent]);

        // Shown in every state, the first visit's included: offline nothing else leads out.
        var close = S.TextButton(window, "CloseButton", "Close", S.BUTTON, S.BUTTON_BORDER, Color.White);
        // Added before the buttons of the two cards below, which also answer the back key, so an
        // open card is answered before the screen closes.
        close.GameObject.AddComponent<HardwareBackButton>();
        close.OnClick.AddListener(panel.Close);

        // The first visit's card, over the window.
        var card = Card(root.Transform, "Tutorial", "ChallengeTutorial", "ChallengeTutorialOk", out var ok);
        // The press hides the card and does not destroy it, so m_tutorialAnimator stays valid and
        // the card can be shown again.
        ok.OnClick.AddListener(() => card.SetActive(false));
        panel.m_tutorialAnimator = card;

        // The display-name question, once.
        var ask = Card(root.Transform, "DisplayNamePrompt", "", "Yes", out var yes);
        // Card returns an inactive object, so the search has to include inactive ones. It is after
        // the question's text, which was given an empty term and so has no LocalizedText on it;
        // the words are left to the panel.
        panel.m_displayNameText = ask.GetComponentInChildren<Text>(includeInactive: true);
        yes.OnClick.AddListener(() => panel.AnswerDisplayNamePrompt(true));
        var no = S.TextButton(ask.Transform, "NoButton", "No", S.BUTTON, S.BUTTON_BORDER, Color.White);
        // Both answers listen for the back key. No is the later of the two, so the back key means
        // No here and does not give consent.
        no.GameObject.AddComponent<HardwareBackButton>();
        no.OnClick.AddListener(() => panel.AnswerDisplayNamePrompt(false));
        panel.m_displayRequestParent = ask;

        // TicketMissions is a lazy Select that makes new objects each time it is enumerated.
        // AddRange enumerates it once, so the panel gets four entries of its own; the pair (GHOST,
        // 2), for example, becomes a CHALLENGE_TICKET unlock with condition GHOST and m_amount 2.
        panel.m_ticketMissions.AddRange(TicketMissions());
        panel.m_prizeRef = PrizeRow;
        return panel;
    }

    /// <summary>The pool the house draws the daily ticket missions from.</summary>
    public static IEnumerable<ConditionsUnlock> TicketMissions() =>
        new[] { (ConditionType.COIN, 40), (ConditionType.GHOST, 2), (ConditionType.RABBIT, 2), (ConditionType.SPIKES, 3) }.Select(kind =>
            new ConditionsUnlock { m_conditions = new ConditionPair { m_conditionOne = kind.Item1 }, m_unlockableType = UnlockableType.CHALLENGE_TICKET, m_amount = kind.Item2 });

    /// <summary>
    /// Builds the area for the connected state from top to bottom: counts, prize or reminder,
    /// loading line, play button, update button. The column stacks them in the order they are
    /// created, so moving a block here moves it on the screen. Parts that depend on the player's
    /// state are stored in the panel's fields, and the area is returned inactive like the other
    /// state areas.
    /// </summary>
    private static GameObject BuildConnectedArea(Transform window, DailyChallengePanel panel)
    {
        var area = Column("Connected", window, 4f);

        // Tickets and stars side by side.
        var counts = UiFactory.At("Counts", area, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(WIDE - 16f, 14f));
        // Tickets and NoTickets have the same place and size, so the two are meant as
        // alternatives. Tickets starts active and NoTickets hidden; whoever switches one has to
        // switch the other, or they overlap.
        var tickets = UiFactory.At("Tickets", counts.Transform, new Vector2(0f, 0.5f), new Vector2(2f, 0f), new Vector2(44f, 14f));
        panel.m_hasTicketsParent = tickets.GameObject;
        Icon(tickets.Transform, "TicketIcon", "UI/ticket", new Vector2(-14f, 0f), 11f);
        // Icon counts from the centre and Label from the left edge. In this 44 wide box the icon's
        // centre is at 22 - 14 = 8, so it ends at 13.5 and the number can start at 16.
        panel.m_ticketText = Label(tickets.Transform, "TicketText", new Vector2(16f, 1f), new Vector2(28f, 10f), "999", Color.White, TextAnchor.MIDDLE_LEFT);
        var none = UiFactory.At("NoTickets", counts.Transform, new Vector2(0f, 0.5f), new Vector2(2f, 0f), new Vector2(44f, 14f));
        Label(none.Transform, "NoTicketsText", Vector2.Zero, new Vector2(44f, 10f), "0", S.DANGER, TextAnchor.MIDDLE_CENTER);
        none.GameObject.SetActive(false);
        panel.m_noTicketsParent = none.GameObject;

        // The star bar: ten stars buy the prize.
        var barHolder = UiFactory.At("StarBar", counts.Transform, new Vector2(1f, 0.5f), new Vector2(-2f, 0f), new Vector2(78f, 12f));
        UiFactory.Panel(barHolder, INSET, 1, S.PANEL_BORDER);
        // Both horizontal anchors are on the left edge, so the fill starts empty, and its length
        // follows the right anchor. The one unit insets keep it off the border: with the right
        // anchor at 0.5 it would be 78 × 0.5 - 2 = 37 wide.
        var fill = UiFactory.Rect("Fill", barHolder.Transform, Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        fill.OffsetMin = new Vector2(1f, 1f);
        fill.OffsetMax = new Vector2(-1f, -1f);
        fill.GameObject.AddComponent<Image>().Color = STAR_FILL;
        panel.m_currencyBar = fill;
        Icon(barHolder.Transform, "StarIcon", "UI/star", new Vector2(-42f, 0f), 12f);
        // Created after the fill, so the count is drawn over it and stays readable at any length
        // of the bar.
        panel.m_currencyText = UiFactory.Label(UiFactory.Fill("StarText", barHolder.Transform), "0/10", Color.White, 1, TextAnchor.MIDDLE_CENTER, S.SHADOW);
        panel.m_currencyText.Wrap = false;

        // The prize: what ten stars buy, or the reminder once it is bought.
        var starInfo = Column("StarInfo", area, 2f);
        Small(starInfo, "ChallengeStarInfo");
        var prizes = UiFactory.At("Prizes", starInfo, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(WIDE - 16f, 22f));
        var layout = prizes.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Prizes are 20 wide, so with this gap six of them take 6 × 20 + 5 × 3 = 135 of the row's
        // 140; a seventh would need 158.
        layout.Spacing = 3f;
        layout.ChildAlignment = TextAnchor.MIDDLE_CENTER;
        panel.m_prizeGroup = prizes.Transform;
        var unlock = S.TextButton(starInfo, "UnlockPrizeButton", "ChallengeUnlockPrize", S.BUTTON, S.BUTTON_BORDER, Color.White);
        unlock.OnClick.AddListener(panel.UnlockRandomReward);
        ShimmerButton.AddTo(unlock);
        panel.m_unlockShimmerButton = unlock;
        // StarInfo and Reminder are separate columns so that the whole prize block can be swapped
        // for the reminder with its button. StarInfo starts active, Reminder hidden.
        panel.m_starInfoParent = starInfo.GameObject;

        var reminder = Column("Reminder", area, 2f);
        Small(reminder, "ChallengePrizeBought");
        var remind = S.TextButton(reminder, "ReminderButton", "", S.BUTTON, S.BUTTON_BORDER, Color.White);
        remind.OnClick.AddListener(panel.ScheduleChallengeNotification);
        panel.m_reminderButton = remind;
        // The button is made with an empty term and its text is kept here, so the panel can write
        // the words itself.
        panel.m_reminderText = remind.GetComponentInChildren<Text>(includeInactive: true);
        reminder.GameObject.SetActive(false);
        panel.m_reminderParent = reminder.GameObject;

        // Loading the challengers before the countdown.
        var loading = UiFactory.At("Loading", area, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(WIDE - 16f, 10f));
        var loadingText = S.Term(UiFactory.Label(loading, "", S.HIGHLIGHT, 1, TextAnchor.MIDDLE_CENTER, S.SHADOW), "ChallengeFindingRivals");
        // The pulse sits on the text, while the panel holds the parent line and switches both
        // together.
        loadingText.GameObject.AddComponent<Pulse>();
        loading.GameObject.SetActive(false);
        panel.m_loadingVisual = loading.GameObject;

        var bottom = Column("Bottom", area, 0f);
        var play = S.TextButton(bottom, "PlayButton", "ChallengePlay", S.HIGHLIGHT, S.HIGHLIGHT_BORDER, S.DARK_TEXT, 24f);
        // The null-forgiving mark relies on TextButton always putting a Text under the button; if
        // it did not, building the screen would throw here.
        play.GetComponentInChildren<Text>(includeInactive: true)!.Scale = 2;
        play.OnClick.AddListener(panel.ShowCountdown);
        play.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;
        // The play button has a column of its own so the panel can hide the whole bottom part
        // without touching the button.
        panel.m_bottomArea = bottom.GameObject;
        var update = S.TextButton(area, "UpdateButton", "ChallengeUpdateAvailable", S.BUTTON, S.BUTTON_BORDER, S.SOFT_TEXT, 12f);
        update.GameObject.SetActive(false);
        panel.m_newUpdateAvailableButton = update.GameObject;

        // Switched off last, after the parts inside have their own starting states, so activating
        // the area shows just the parts left on.
        area.GameObject.SetActive(false);
        return area.GameObject;
    }

    /// <summary>One prize of the star bar: its icon and a tick once it is owned.</summary>
    public static readonly Prefab PrizeRow = new("ChallengePrize", () =>
    {
        // Built with no parent; whoever instantiates the template chooses the parent, here a row
        // such as m_prizeGroup.
        var rt = new GameObject("ChallengePrize").Rect();
        rt.SizeDelta = new Vector2(20f, 20f);
        UiFactory.Panel(rt, ROW, 1, S.PANEL_BORDER);
        var info = rt.GameObject.AddComponent<PrizeDisplayInfo>();
        var icon = UiFactory.At("Icon", rt.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(16f, 16f));
        info.m_unlockableIcon = icon.GameObject.AddComponent<Image>();
        info.m_unlockableIcon.PreserveAspect = true;
        // Sits in the lower right corner and is created after the icon, so it is drawn over it. It
        // starts hidden and is reached through m_tickGO.
        var tick = UiFactory.At("Tick", rt.Transform, new Vector2(1f, 0f), new Vector2(-3f, 3f), new Vector2(8f, 8f));
        tick.GameObject.AddComponent<Image>().Sprite = VoxelArt.Sprite("UI/star");
        tick.GameObject.SetActive(false);
        info.m_tickGO = tick.GameObject;
        return rt.GameObject;
    });

    // ---- the countdown --------------------------------------------------------------------------------

    public static ChallengeCountdownPanel BuildCountdown(Transform canvas)
    {
        var root = UiFactory.Fill("ChallengeCountdownPanel", canvas);
        var panel = root.GameObject.AddComponent<ChallengeCountdownPanel>();
        panel.m_canvasGroup = root.GameObject.AddComponent<CanvasGroup>();
        // The panel lies over the running world, so it lets presses through by default.
        // ChallengeCountdownPanel.SetInteractable turns both flags on from the \"3\" until go and
        // while the tutorial card is open, then off again.
        panel.m_canvasGroup.Interactable = false;
        panel.m_canvasGroup.BlocksRaycasts = false;

        var badge = UiFactory.At("WorldBadge", root.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -52f), new Vector2(34f, 34f));
        UiFactory.Panel(badge, S.PANEL, 1, S.PANEL_BORDER);
        // The icon has to stay a direct child of the badge: ChallengeCountdownPanel.Initialize
        // switches the icon's parent off when the world has no picture, and with another parent it
        // would hide the wrong object.
        var icon = UiFactory.At("Icon", badge.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(26f, 26f));
        panel.m_challengeIconImage = icon.GameObject.AddComponent<Image>();
        panel.m_challengeIconImage.PreserveAspect = true;
        panel.m_challengeIconImage.RaycastTarget = false;
        badge.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;

        // Stretched across the screen at the same height as the text and created before it, so the
        // words are drawn on top. The countdown shows it at \"3\", the finish text shows it again,
        // and Initialize hides it.
        var banner = UiFactory.Rect("FinishBanner", root.Transform, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f), new Vector2(0f, -52f), new Vector2(0f, 44f));
        banner.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.09f, 0.2f, 0.85f);
        banner.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;
        banner.GameObject.SetActive(false);
        panel.m_finishBanner = banner.GameObject;

        var text = UiFactory.At("Text", root.Transform, new Vector2(0.5f), new Vector2(0f, -52f), new Vector2(176f, 48f));
        panel.m_text = UiFactory.Label(text, "", S.HIGHLIGHT, 4, TextAnchor.MIDDLE_CENTER, S.SHADOW);
        panel.m_text.Wrap = false;
        // On the text's own object because ChallengeCountdownPanel.SetText looks for a
        // ScreenMotion there and replays it for every text that is not empty. Unlike the badge and
        // banner it is not set to pop on enable here, since the object stays on while the words
        // change.
        var motion = text.GameObject.AddComponent<ScreenMotion>();
        motion.m_fromScale = 2f;
        motion.m_time = 0.25f;

        var card = Card(root.Transform, "TutorialCard", "ChallengeCountdownTutorial", "ChallengeTutorialOk", out var ok);
        // CloseTutorialCard deactivates the card, and that is what the panel's TutorialRoutine
        // waits for: it holds time frozen while the card is active, and afterwards starts the run.
        ok.OnClick.AddListener(panel.CloseTutorialCard);
        panel.m_tutorialAnimator = card;

        // Hidden until OnFocus, which Initialize and PlayStartAnim both call. The coroutines start
        // on this component, so PlayStartAnim activates the object first.
        root.GameObject.SetActive(false);
        return panel;
    }

    // ---- the score screen -------------------------------------------------------------------------------

    public static ChallengeScorePanel BuildScoreScreen(Transform canvas)
    {
        // The screen has two pages, the results and the reward, with a button leading on from
        // each. Results is the one page left active; the reward page, both buttons and the
        // tutorial card start hidden and are shown through the panel's fields.
        var root = S.ScreenRoot(canvas, "ChallengeScorePanel");
        var panel = root.GameObject.AddComponent<ChallengeScorePanel>();

        // The results: one bar per racer, side by side, best first.
        var results = UiFactory.At("ScoreScreen", root.Transform, new Vector2(0.5f), new Vector2(0f, 12f), new Vector2(WIDE, 196f));
        UiFactory.Panel(results, S.PANEL, 1, S.PANEL_BORDER);
        results.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;
        var title = UiFactory.At("Title", results.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(WIDE - 16f, 16f));
        S.Term(UiFactory.Label(title, "", S.HIGHLIGHT, 2, TextAnchor.MIDDLE_CENTER, S.SHADOW), "ResultsTitle");
        // The bars' area is the window less 12 in width and 40 in height, moved down 6 to leave
        // the title free. That makes it 156 high, enough for a score bar of 154.
        var bars = UiFactory.Rect("Bars", results.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0f, -6f), new Vector2(-12f, -40f));
        var row = bars.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Four bars of 34 with this gap come to 4 × 34 + 3 × 4 = 148, inside the window's 156; a
        // fifth would make it 186.
        row.Spacing = 4f;
        row.ChildAlignment = TextAnchor.MIDDLE_CENTER;
        panel.m_scoreBarParent = bars.Transform;
        panel.m_scoreBarRef = ScoreBarTemplate;
        panel.m_scoreScreen = results.GameObject;

        var next = UiFactory.At("RewardButton", root.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(S.ROW_WIDTH, 22f));
        var nextButton = S.DressButton(next, "ChallengeRewardButton", S.HIGHLIGHT, S.HIGHLIGHT_BORDER, S.DARK_TEXT);
        nextButton.OnClick.AddListener(panel.ShowRewardScreen);
        next.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;
        next.GameObject.SetActive(false);
        panel.m_rewardScreenButton = next.GameObject;

        // Built after the results and before the end button and the card, so the reward page
        // covers the results but not the controls that follow it.
        BuildRewardScreen(root.Transform, panel);

        // Shares its place with RewardButton, so the two must not be active together. This one
        // also answers the back key; RewardButton does not.
        var end = UiFactory.At("EndButton", root.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(S.ROW_WIDTH, 20f));
        var endButton = S.DressButton(end, "Continue", S.BUTTON, S.BUTTON_BORDER, Color.White);
        endButton.OnClick.AddListener(panel.EndChallenge);
        endButton.GameObject.AddComponent<HardwareBackButton>();
        end.GameObject.SetActive(false);
        panel.m_endButton = end.GameObject;

        var card = Card(root.Transform, "RewardTutorial", "ChallengeRewardTutorial", "ChallengeTutorialOk", out var ok);
        ok.OnClick.AddListener(() => card.SetActive(false));
        panel.m_rewardTutorial = card;

        // The position in the list matters, as the rows differ: the first holds three stars and a
        // ticket, the second two stars, the last two one star each.
        panel.m_challengeRewards.AddRange([
            Reward(3, 1), Reward(2, 0), Reward(1, 0), Reward(1, 0),
        ]);
        return panel;
    }

    /// <summary>
    /// Builds the reward page and stores its parts in the panel's fields. Its lines hang from the
    /// top edge at fixed offsets: placement at 8, its line at 52, icons at 68, star bar at 112,
    /// rank bar at 138 and rank text at 154, in a page 180 high. There is no layout group to move
    /// them, so a taller line means shifting the ones below by hand.
    /// </summary>
    private static void BuildRewardScreen(Transform root, ChallengeScorePanel panel)
    {
        var reward = UiFactory.At("RewardScreen", root, new Vector2(0.5f), new Vector2(0f, 10f), new Vector2(WIDE, 180f));
        UiFactory.Panel(reward, S.PANEL, 1, S.PANEL_BORDER);
        reward.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;
        reward.GameObject.SetActive(false);
        panel.m_rewardScreen = reward.GameObject;

        // Created before the placement text and with the same top offset, so the glow is drawn
        // behind the text. It starts hidden.
        var rays = UiFactory.At("Flash", reward.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(WIDE - 24f, 40f));
        rays.GameObject.AddComponent<Image>().Color = new Color(1f, 0.92f, 0.016f, 0.12f);
        rays.GameObject.AddComponent<Pulse>();
        rays.GameObject.SetActive(false);
        panel.m_unlockFlash = rays.GameObject;
        var place = UiFactory.At("Placement", reward.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(WIDE - 16f, 40f));
        panel.m_placementText = UiFactory.Label(place, "1st", S.HIGHLIGHT, 4, TextAnchor.MIDDLE_CENTER, S.SHADOW);
        panel.m_placementText.Wrap = false;
        var placeLine = UiFactory.At("PlacementLine", reward.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -52f), new Vector2(WIDE - 16f, 10f));
        S.Term(UiFactory.Label(placeLine, "", Color.White, 1, TextAnchor.MIDDLE_CENTER, S.SHADOW), "ChallengePlacementReward");
        placeLine.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;
        placeLine.GameObject.SetActive(false);
        panel.m_rewardPlacementText = placeLine.GameObject;

        // The reward icons in a row; the first child is the template.
        var icons = UiFactory.At("RewardIcons", reward.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -68f), new Vector2(WIDE - 16f, 24f));
        var layout = icons.GameObject.AddComponent<HorizontalLayoutGroup>();
        // The longest reward row set up by BuildScoreScreen has four entries, which take 4 × 20 +
        // 3 × 4 = 92 of the 140 available.
        layout.Spacing = 4f;
        layout.ChildAlignment = TextAnchor.MIDDLE_CENTER;
        var template = UiFactory.At("RewardIcon", icons.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(20f, 20f));
        var image = template.GameObject.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        template.GameObject.SetActive(false);
        // The template stays outside the row it is copied into.
        template.Transform.SetParent(reward.Transform, worldPositionStays: false);
        // The template stays hidden beside the row, so the row starts empty and the template takes
        // up no space in it.
        panel.m_rewardIconRef = template.GameObject;
        panel.m_rewardParentIcon = icons.Transform;

        // The star bar and the challenge rank.
        var stars = UiFactory.At("StarBar", reward.Transform, new Vector2(0.5f, 1f), new Vector2(8f, -112f), new Vector2(110f, 12f));
        panel.m_starBarXform = Bar(stars, STAR_FILL);
        // Has to follow Bar, which adds the fill; created earlier, the count would be drawn under
        // it.
        panel.m_starCountText = UiFactory.Label(UiFactory.Fill("StarCount", stars.Transform), "", Color.White, 1, TextAnchor.MIDDLE_CENTER, S.SHADOW);
        panel.m_starCountText.Wrap = false;
        var target = UiFactory.At("StarTarget", stars.Transform, new Vector2(0f, 0.5f), new Vector2(-12f, 0f), new Vector2(14f, 14f));
        var targetImage = target.GameObject.AddComponent<Image>();
        targetImage.Sprite = VoxelArt.Sprite("UI/star");
        targetImage.PreserveAspect = true;
        panel.m_starTarget = target;
        var rank = UiFactory.At("RankBar", reward.Transform, new Vector2(0.5f, 1f), new Vector2(8f, -138f), new Vector2(110f, 12f));
        panel.m_rankXform = Bar(rank, RANK_FILL);
        var rankText = UiFactory.At("RankText", reward.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -154f), new Vector2(WIDE - 16f, 10f));
        panel.m_rankText = UiFactory.Label(rankText, "", RANK_FILL, 1, TextAnchor.MIDDLE_CENTER, S.SHADOW);
        panel.m_rankText.Wrap = false;
        for (int i = 0; i < 4; i++)
        {
            // Places the portraits at x = 14, 24, 34 and 44. Each is 8 wide, which leaves a gap of
            // 2, and the list keeps them in order from left to right.
            var crown = UiFactory.At("RankPortrait" + i, reward.Transform, new Vector2(0f, 1f), new Vector2(14f + 10f * i, -138f), new Vector2(8f, 8f));
            var crownImage = crown.GameObject.AddComponent<Image>();
            crownImage.Sprite = VoxelArt.Sprite("UI/trophy");
            crownImage.PreserveAspect = true;
            crown.GameObject.SetActive(false);
            panel.m_rankUpObjects.Add(crown.GameObject);
        }
    }

    /// <summary>
    /// Dresses the holder as an inset and returns the fill inside it, not the holder, because the
    /// fill is what the panel resizes. As with the star bar of the daily screen, the fill starts
    /// with no length and follows its right anchor: in a holder 110 wide, an anchor at 0.5 gives 55
    /// - 2 = 53.
    /// </summary>
    private static RectTransform Bar(RectTransform holder, Color colour)
    {
        UiFactory.Panel(holder, INSET, 1, S.PANEL_BORDER);
        var fill = UiFactory.Rect("Fill", holder.Transform, Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        fill.OffsetMin = new Vector2(1f, 1f);
        fill.OffsetMax = new Vector2(-1f, -1f);
        fill.GameObject.AddComponent<Image>().Color = colour;
        return fill;
    }

    /// <summary>
    /// Puts the stars before the tickets, so Reward(3, 1) gives star, star, star, ticket. The
    /// entries are the shared items below, the same object repeated, so a count of zero adds
    /// nothing and a change to one item shows in every row.
    /// </summary>
    private static ChallengeRewards Reward(int stars, int tickets)
    {
        var row = new ChallengeRewards();
        for (int i = 0; i < stars; i++) row.m_unlocks.Add(StarItem);
        for (int i = 0; i < tickets; i++) row.m_unlocks.Add(TicketItem);
        return row;
    }

    /// <summary>
    /// Filled on first use by the two properties below and then kept, so the sprites are not asked
    /// for until a reward row is built.
    /// </summary>
    private static UnlockableObject? s_star, s_ticket;
    /// <summary>
    /// The names come from ChallengeScorePanel's constants, so the panel can tell a star from a
    /// ticket by the same text.
    /// </summary>
    private static UnlockableObject StarItem => s_star ??= new UnlockableObject { Name = ChallengeScorePanel.STAR_ITEM, m_texture = VoxelArt.Sprite("UI/star") };
    private static UnlockableObject TicketItem => s_ticket ??= new UnlockableObject { Name = ChallengeScorePanel.TICKET_ITEM, m_texture = VoxelArt.Sprite("UI/ticket") };

    /// <summary>One racer's bar: a column that fills upwards, the costume under it, the name and the score.</summary>
    public static readonly Prefab ScoreBarTemplate = new("ScoreBar", () =>
    {
        // The root is 34 × 154, the size that the results window's row is laid out for. The
        // placement is at the top, the column in the middle, the costume and name at the bottom.
        var rt = new GameObject("ScoreBar").Rect();
        rt.SizeDelta = new Vector2(34f, 154f);
        var bar = rt.GameObject.AddComponent<ScoreBar>();

        var place = UiFactory.At("Placement", rt.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -1f), new Vector2(34f, 10f));
        bar.m_placementText = UiFactory.Label(place, "", S.HIGHLIGHT, 1, TextAnchor.MIDDLE_CENTER, S.SHADOW);
        bar.m_placementText.Wrap = false;
        place.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;

        var column = UiFactory.Rect("Column", rt.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(-10f, -58f));
        column.Pivot = new Vector2(0.5f, 0f);
        // These offsets replace the position and size passed to Rect above. They leave 34 - 10 =
        // 24 in width and 154 - 44 - 24 = 86 in height for the column.
        column.OffsetMin = new Vector2(5f, 44f);
        column.OffsetMax = new Vector2(-5f, -24f);
        UiFactory.Panel(column, INSET, 1, S.PANEL_BORDER);
        // Both vertical anchors are on the bottom edge, so the fill starts empty and grows upwards
        // as its top anchor rises. With that anchor at 0.5 it would be 86 × 0.5 - 2 = 41 high.
        var fill = UiFactory.Rect("Fill", column.Transform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        fill.OffsetMin = new Vector2(1f, 1f);
        fill.OffsetMax = new Vector2(-1f, -1f);
        bar.m_barImage = fill.GameObject.AddComponent<Image>();
        bar.m_xform = fill;
        // A light strip 2 high, tied to the fill's top edge, so it rises with the fill without any
        // code of its own.
        var top = UiFactory.Rect("Top", fill.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 2f));
        top.GameObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.45f);
        bar.m_targetParent = top;
        // Also a child of the fill: it stands 1 above the top edge and climbs with it. The extra
        // 12 widens it from the fill's 22 to the full 34 of the bar, giving long scores more room.
        var score = UiFactory.Rect("Score", fill.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 0f), new Vector2(0f, 1f), new Vector2(12f, 8f));
        bar.m_scoreText = UiFactory.Label(score, "0", Color.White, 1, TextAnchor.MIDDLE_CENTER, S.SHADOW);
        bar.m_scoreText.Wrap = false;

        // Four larger than the column each way, so a rim of 2 shows all round. It is left active
        // here, with m_activePlayerHighlight as the handle for switching it.
        var you = UiFactory.Rect("YouHighlight", column.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(4f, 4f));
        var youImage = you.GameObject.AddComponent<Image>();
        youImage.Color = new Color(1f, 0.92f, 0.016f, 0.25f);
        youImage.RaycastTarget = false;
        // Moved to the front of the child list so it is drawn behind the fill and the score,
        // although it is created after them.
        you.Transform.SetAsFirstSibling();
        you.GameObject.AddComponent<Pulse>();
        bar.m_activePlayerHighlight = you.GameObject;

        var costume = UiFactory.At("Costume", rt.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(20f, 20f));
        bar.m_image = costume.GameObject.AddComponent<Image>();
        bar.m_image.PreserveAspect = true;
        var name = UiFactory.At("Name", rt.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(40f, 8f));
        bar.m_playerNameText = UiFactory.Label(name, "", S.SOFT_TEXT, 1, TextAnchor.MIDDLE_CENTER, S.SHADOW);
        bar.m_playerNameText.Wrap = false;

        var coin = UiFactory.At("ScoreIcon", rt.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(7f, 7f));
        var coinImage = coin.GameObject.AddComponent<Image>();
        coinImage.Sprite = GameScenes.CoinSprite;
        coinImage.PreserveAspect = true;
        coinImage.RaycastTarget = false;
        // It shares the name's spot, so it is switched off to keep the name readable.
        coin.GameObject.SetActive(false);
        bar.m_scoreIconRef = coin.GameObject;
        return rt.GameObject;
    });

    // ---- the leaderboard ----------------------------------------------------------------------------------

    public static LeaderboardPanel BuildLeaderboard(Transform canvas)
    {
        // One window holds the list, the three messages that stand in for it, the player's own row
        // and the end button. The panel gets a field for each, so it can switch between loading,
        // empty, failed and filled.
        var root = S.ScreenRoot(canvas, "LeaderboardPanel");
        var panel = root.GameObject.AddComponent<LeaderboardPanel>();
        var window = UiFactory.At("Window", root.Transform, new Vector2(0.5f), new Vector2(0f, 4f), new Vector2(WIDE + 8f, 270f));
        UiFactory.Panel(window, S.PANEL, 1, S.PANEL_BORDER);
        var title = UiFactory.At("Title", window.Transform, new Vector2(0.5f, 1f), new Vector2(6f, -8f), new Vector2(WIDE - 20f, 12f));
        panel.m_text = UiFactory.Label(title, "", S.HIGHLIGHT, 1, TextAnchor.MIDDLE_CENTER, S.SHADOW);
        // The cup's centre is 121 above the middle of a window 270 high, so 135 - 121 = 14 below
        // the top. That is also the middle of the title, which starts at 8 and is 12 high.
        Icon(window.Transform, "Cup", "UI/trophy", new Vector2(-WIDE / 2f + 10f, 121f), 12f);
        panel.m_text.Wrap = false;

        // The list: a masked viewport over a column of rows.
        var view = UiFactory.Rect("Viewport", window.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(-8f, -94f));
        view.Pivot = new Vector2(0.5f, 1f);
        // Replaces the position passed above. The view is 270 - 94 = 176 high and starts 22 below
        // the top, which leaves 270 - 22 - 176 = 72 at the bottom for the player's own row and the
        // end button.
        view.AnchoredPosition = new Vector2(0f, -22f);
        UiFactory.Panel(view, INSET, 1, S.PANEL_BORDER);
        // Clips the rows to the view; without it, scrolled rows would be drawn over the title and
        // the button.
        view.GameObject.AddComponent<Mask>();
        view.GameObject.AddComponent<CanvasGroup>();
        // Hangs from the view's top edge and has no height of its own. The fitter below sets the
        // height from the rows, and the scroll range follows from it.
        var content = UiFactory.Rect("Content", view.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        // With this gap and the padding, eight rows need 8 × 18 + 7 × 2 + 4 = 162 and fit the
        // view's 176. Nine need 182, so from there on the list scrolls.
        layout.Spacing = 2f;
        layout.Padding = new RectOffset(2, 2, 2, 2);
        layout.ChildAlignment = TextAnchor.UPPER_CENTER;
        layout.ChildControlHeight = true;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PREFERRED_SIZE;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = view;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.CLAMPED;
        panel.m_scrollRect = scroll;
        panel.m_contentParent = content;
        panel.m_leaderboardEntryRef = EntryRow;
        panel.m_leaderboardDisplay = view.GameObject;

        // The messages are created after the view and so lie over it. All three start hidden, and
        // just the loading one pulses.
        panel.m_gettingLeaderboardsDisplay = Overlay(window.Transform, "Getting", "LeaderboardLoading", true);
        panel.m_leaderboardsNoEntriesDisplay = Overlay(window.Transform, "NoEntries", "LeaderboardNoEntries", false);
        panel.m_leaderboardsFailedDisplay = Overlay(window.Transform, "Failed", "LeaderboardFailed", false);

        // The player's own best, when it is not in the list.
        var mine = EntryRow.Instantiate(window.Transform).Rect();
        mine.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        mine.AnchoredPosition = new Vector2(0f, 44f);
        mine.GameObject.SetActive(false);
        panel.m_playerUI = mine.GetComponent<ChallengerUI>();

        var end = UiFactory.At("EndButton", window.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(S.ROW_WIDTH, 20f));
        S.DressButton(end, "Continue", S.HIGHLIGHT, S.HIGHLIGHT_BORDER, S.DARK_TEXT).OnClick.AddListener(panel.Close);
        end.GameObject.AddComponent<HardwareBackButton>();
        end.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;
        panel.m_endButton = end.GameObject;
        window.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;
        return panel;
    }

    /// <summary>One leaderboard row: place, costume, name, hats and score.</summary>
    public static readonly Prefab EntryRow = new("LeaderboardEntry", () =>
    {
        var rt = new GameObject("LeaderboardEntry").Rect();
        rt.SizeDelta = new Vector2(WIDE - 12f, 18f);
        // The list's column takes over the height of its children, so the row states its 18 here
        // as well; SizeDelta alone would not keep it.
        rt.GameObject.AddComponent<LayoutElement>().PreferredHeight = 18f;
        rt.GameObject.AddComponent<Image>().Color = ROW;
        var ui = rt.GameObject.AddComponent<ChallengerUI>();
        // Positions in this row count from its centre, so the 144 wide row runs from -72 to 72.
        // The place spans -70 to -52, the costume -51 to -37 and the name -36 to 24, and the hats
        // begin at 25. Widening one piece means moving its neighbours.
        ui.m_placementText = Label(rt.Transform, "Placement", new Vector2(-61f, 1f), new Vector2(18f, 10f), "", S.HIGHLIGHT, TextAnchor.MIDDLE_CENTER, centre: true);
        var costume = UiFactory.At("Costume", rt.Transform, new Vector2(0.5f), new Vector2(-44f, 0f), new Vector2(14f, 14f));
        ui.m_costumeImage = costume.GameObject.AddComponent<Image>();
        ui.m_costumeImage.PreserveAspect = true;
        ui.m_nameText = Label(rt.Transform, "Name", new Vector2(-6f, 1f), new Vector2(60f, 10f), "", Color.White, TextAnchor.MIDDLE_LEFT, centre: true);
        ui.m_hatIconOne = HatIcon(rt.Transform, "HatOne", 0);
        ui.m_hatIconTwo = HatIcon(rt.Transform, "HatTwo", 1);
        ui.m_hatIconThree = HatIcon(rt.Transform, "HatThree", 2);
        ui.m_scoreText = Label(rt.Transform, "Score", new Vector2(56f, 1f), new Vector2(26f, 10f), "", Color.White, TextAnchor.MIDDLE_RIGHT, centre: true);
        return rt.GameObject;
    });

    /// <summary>
    /// Slots count from 0: slots 0, 1 and 2 are centred at 29, 37 and 45. The step equals the
    /// icon's width, so the hats touch without overlapping. No sprite is set here.
    /// </summary>
    private static Image HatIcon(Transform row, string name, int slot)
    {
        var rt = UiFactory.At(name, row, new Vector2(0.5f), new Vector2(29f + 8f * slot, 0f), new Vector2(8f, 8f));
        var image = rt.GameObject.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    // ---- pieces -------------------------------------------------------------------------------------------

    /// <summary>A window like the other screens', wider.</summary>
    private static Transform Window(Transform screen, string titleTerm, float width)
    {
        // Starts from the common window and overrides its width, then fits the children it already
        // has, such as the title, to the new width less 16, keeping their heights. With WIDE that
        // is 140.
        var window = S.Window(screen, titleTerm);
        window.GameObject.Rect().SizeDelta = new Vector2(width, 100f);
        foreach (var child in window.Children) child.GameObject.Rect().SizeDelta = new Vector2(width - 16f, child.GameObject.Rect().SizeDelta.Y);
        return window;
    }

    /// <summary>
    /// A stack that hangs from the top of its parent and takes its height from its contents, so the
    /// 0 passed as height is just a start. The group controls the children's heights but not their
    /// widths, so each child brings its own width. Columns can be nested, as in the connected area.
    /// </summary>
    private static Transform Column(string name, Transform parent, float spacing)
    {
        var rt = UiFactory.At(name, parent, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(WIDE - 16f, 0f));
        var layout = rt.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildAlignment = TextAnchor.UPPER_CENTER;
        layout.ChildControlHeight = true;
        rt.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PREFERRED_SIZE;
        return rt.Transform;
    }

    /// <summary>
    /// A hidden column with one localized line. It returns the column's object, so the caller can
    /// add more below the line, as the disconnected state does with its retry button.
    /// </summary>
    private static GameObject StateArea(Transform window, string name, string term)
    {
        var area = Column(name, window, 4f);
        var rt = UiFactory.At("Text", area, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(WIDE - 16f, 20f));
        var text = UiFactory.Label(rt, "", S.SOFT_TEXT, 1, TextAnchor.MIDDLE_CENTER);
        text.GameObject.AddComponent<LocalizedText>().m_term = term;
        area.GameObject.SetActive(false);
        return area.GameObject;
    }

    /// <summary>
    /// Adds one line of soft text, and the object is named after its term.
    /// </summary>
    private static void Small(Transform parent, string term)
    {
        var rt = UiFactory.At(term, parent, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(WIDE - 16f, 8f));
        // A line too long for the window in some languages breaks in two rather than touch its edges.
        S.Term(UiFactory.Label(rt, "", S.SOFT_TEXT, 1), term).Wrap = true;
    }

    /// <summary>
    /// A message laid over the middle of the window, outside any layout group, so showing or hiding
    /// it moves nothing else. The pulse goes on the text, and the returned parent is what the panel
    /// switches.
    /// </summary>
    private static GameObject Overlay(Transform window, string name, string term, bool pulse)
    {
        var rt = UiFactory.At(name, window, new Vector2(0.5f), new Vector2(0f, 10f), new Vector2(WIDE - 16f, 40f));
        var text = S.Term(UiFactory.Label(rt, "", S.SOFT_TEXT, 1, TextAnchor.MIDDLE_CENTER, S.SHADOW), term);
        text.Wrap = true; // a sentence: it breaks inside the window
        if (pulse) text.GameObject.AddComponent<Pulse>();
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>A card in the middle with a text and one button; hidden until shown.</summary>
    private static GameObject Card(Transform parent, string name, string term, string buttonTerm, out Button button)
    {
        // The height of 100 is a starting value: the fitter below replaces it with what the text,
        // the button and the padding need, so a card given a second button grows by itself.
        var rt = UiFactory.At(name, parent, new Vector2(0.5f), new Vector2(0f, -10f), new Vector2(S.WINDOW_WIDTH, 100f));
        UiFactory.Panel(rt, S.PANEL, 1, S.HIGHLIGHT_BORDER);
        var layout = rt.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(8, 8, 8, 8);
        layout.Spacing = 6f;
        layout.ChildAlignment = TextAnchor.UPPER_CENTER;
        layout.ChildControlHeight = true;
        rt.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PREFERRED_SIZE;
        rt.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;
        var textRt = UiFactory.At("Text", rt.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(S.ROW_WIDTH, 36f));
        var text = UiFactory.Label(textRt, "", Color.White, 1, TextAnchor.MIDDLE_CENTER);
        // With an empty term no LocalizedText is added, so the caller can write the text, as the
        // display-name question does.
        if (term.Length > 0) text.GameObject.AddComponent<LocalizedText>().m_term = term;
        // No listener is added here; the caller receives the button and decides what a press does,
        // including hiding the card.
        button = S.TextButton(rt.Transform, "OkButton", buttonTerm, S.HIGHLIGHT, S.HIGHLIGHT_BORDER, S.DARK_TEXT);
        // A card sits over its screen, so the back key answers it first (a later button of the card, such as No, before it).
        button.GameObject.AddComponent<HardwareBackButton>();
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>
    /// Makes a one-line text that does not wrap, so the caller has to give it enough width. The
    /// centre flag picks where the position counts from: false means the parent's left edge, as for
    /// the world name at x = 28, and true its middle, as for the place at x = -61. It does not
    /// affect the text's alignment.
    /// </summary>
    private static Text Label(Transform parent, string name, Vector2 position, Vector2 size, string value, Color colour, TextAnchor alignment, bool centre = false)
    {
        var rt = UiFactory.At(name, parent, centre ? new Vector2(0.5f) : new Vector2(0f, 0.5f), position, size);
        var text = UiFactory.Label(rt, value, colour, 1, alignment, S.SHADOW);
        text.Wrap = false;
        return text;
    }

    /// <summary>
    /// Adds a square picture placed from the parent's centre. It takes no presses, so it cannot
    /// block a control beneath it.
    /// </summary>
    private static void Icon(Transform parent, string name, string art, Vector2 position, float size)
    {
        var rt = UiFactory.At(name, parent, new Vector2(0.5f), position, new Vector2(size, size));
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = VoxelArt.Sprite(art);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
    }
}
