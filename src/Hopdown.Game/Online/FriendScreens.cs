/*
 * Builds two online screens in code, one for friends and one for friend challenges, plus the
 * button that restarts a race. Build makes the friends screen first, because the challenges screen
 * keeps a reference to it, and then points a static hook at the friends screen so race results can
 * reach it. Each builder creates its widgets through UiFactory and the ScreenPrefabs helpers,
 * stores them in the panel component's fields and ties clicks to that panel's methods. A list gets
 * one hidden row, handed to the panel as its element reference. The helpers at the end hold the
 * shapes that the builders share.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Screens;
using static Hopdown.Game.Screens.ScreenPrefabs;

namespace Hopdown.Game.Online;

/// <summary>
/// Builds the friends screen and the friend-challenge screen under the HUD canvas, and lets the
/// race flow report a beaten challenge to this scene's friends screen.
/// </summary>
public static class FriendScreens
{
    /// <summary>
    /// A challenge row adds 4 to this, giving 22. Pictures and texts inside a row sit at fixed
    /// offsets from its middle, so a new height does not move or resize them.
    /// </summary>
    private const float ROW_HEIGHT = 18f;
    /// <summary>These screens are wider than the settings: a row holds a picture, a name and a time ago.</summary>
    private const float WIDE_WINDOW = 178f;
    /// <summary>
    /// Width of a row and of the controls stacked with it: 168 in a window of 178 leaves 10 to
    /// share between the two sides.
    /// </summary>
    private const float ROW = 168f;
    /// <summary>Where a row's texts start, right of its picture.</summary>
    private const float TEXT_LEFT = 24f;

    /// <summary>
    /// The friends screen has to exist before the challenges screen, which stores it in
    /// m_friendPanel. Calling this again for another canvas makes new screens and moves the hook to
    /// the new friends screen.
    /// </summary>
    public static (FriendPanel friends, ChallengesPanel challenges) Build(Transform canvas)
    {
        var friends = BuildFriendPanel(canvas);
        var challenges = BuildChallengesPanel(canvas, friends);
        // The hook is static and can outlive the scene, so the friends screen it captured may
        // already be destroyed; the Exists check then drops the report. It is assigned, not added
        // to, so just the friends screen built last hears of a beaten challenge.
        ChallengeHooks.UpdateChallenge = (challenge, replayID) =>
        {
            if (friends.Exists()) friends.UpdateChallenge(challenge, replayID);
        };
        return (friends, challenges);
    }

    /// <summary>
    /// The button that leads on after a friend's race ends (see <see cref="Core.UnlockManager.m_restartRaceButton"/>):
    /// low in the middle of the screen, above the tap zones, hidden until then.
    /// </summary>
    public static Button BuildRestartRaceButton(Transform canvas, Core.UnlockManager unlocks)
    {
        // The anchor is the bottom centre, so the offset of 56 counts up from the canvas's lower
        // edge whatever the canvas height.
        var rt = UiFactory.At("RestartRaceButton", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(96f, 22f));
        var button = DressButton(rt, "Race Again", HIGHLIGHT, HIGHLIGHT_BORDER, DARK_TEXT);
        button.OnClick.AddListener(unlocks.RestartRace);
        unlocks.m_restartRaceButton = rt.GameObject;
        rt.GameObject.SetActive(false);
        return button;
    }

    // ---- the friends screen ------------------------------------------------------------------------

    private static FriendPanel BuildFriendPanel(Transform canvas)
    {
        // The holder is built on, so the screen registers as the friends screen at once; it is hidden below.
        var holder = UiFactory.Fill("FriendPanel", canvas);
        // The component sits on the holder while the visible window sits under m_panel, so the two
        // can be switched separately. Both are off when this method returns, and the window shows
        // only once both are on.
        var panel = holder.GameObject.AddComponent<FriendPanel>();
        var root = ScreenRoot(holder.Transform, "Panel");
        root.GameObject.AddComponent<HubInputHold>();
        panel.m_panel = root.GameObject;
        var window = Wide(Window(root.Transform, "Friends"));

        panel.m_nameField = Field(window, "NameField", FriendPanel.NAME_PLACEHOLDER);

        // One holder for the name field and its button, so that switching m_addFriendParent hides
        // or shows the two together. Its height of 32 takes the 14 of the field at the top, the 14
        // of the button at the bottom and a gap of 4.
        var add = UiFactory.At("AddFriend", window, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ROW, 32f));
        panel.m_friendNameField = Field(add.Transform, "FriendNameField", FriendPanel.FRIEND_NAME_PLACEHOLDER);
        // Anchor and pivot are both put at the top centre, so the zero position lays the field's
        // top edge on the holder's top edge and leaves the lower part free for the button.
        var fieldRt = panel.m_friendNameField.GameObject.Rect();
        fieldRt.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        fieldRt.Pivot = new Vector2(0.5f, 1f);
        fieldRt.AnchoredPosition = Vector2.Zero;
        var addButton = DressButton(UiFactory.At("AddButton", add.Transform, new Vector2(1f, 0f), Vector2.Zero, new Vector2(40f, 14f)), "Add", HIGHLIGHT, HIGHLIGHT_BORDER, DARK_TEXT);
        // The pivot is moved to the same corner as the anchor, which makes the zero offset put the
        // button flush in the holder's lower right corner.
        addButton.GameObject.Rect().Pivot = new Vector2(1f, 0f);
        addButton.OnClick.AddListener(panel.AddFriend);
        panel.m_addFriendParent = add.GameObject;

        // Finding friends is offered beside adding, and stays when adding is closed (it is only switched off).
        var findRt = UiFactory.At("FindFriendsButton", window, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ROW, 14f));
        var find = DressButton(findRt, "FindFriends", BUTTON, BUTTON_BORDER, Color.White);
        find.OnClick.AddListener(panel.FindFriends);
        // The shake is attached switched off and handed to the panel, so the button keeps still
        // until the component is enabled. Only its movement is wanted here, hence no colour
        // animation.
        var shake = find.GameObject.AddComponent<UIShake>();
        shake.m_shakeAmount = 6f;
        shake.m_animateColour = false;
        shake.Enabled = false;
        panel.m_findFriendShake = shake;

        (panel.m_contentParent, panel.m_loadIcon) = List(window, "FriendList");
        // The reference row is itself a child of the list it serves, so code that walks or empties
        // the list's children meets this hidden row too.
        panel.m_friendElementRef = FriendRow(panel.m_contentParent.Transform, "FriendRow");
        (panel.m_findFriendsParent, panel.m_findFriendsLoadIcon) = List(window, "Suggestions");
        panel.m_findFriendElementRef = FriendRow(panel.m_findFriendsParent.Transform, "SuggestionRow");

        var send = Wide(TextButton(window, "SendChallengeButton", "SendChallenge", HIGHLIGHT, HIGHLIGHT_BORDER, DARK_TEXT));
        send.OnClick.AddListener(panel.SendChallenges);
        send.GameObject.SetActive(false);
        panel.m_sendChallengeButton = send.GameObject;

        panel.m_noticeText = Notice(window);

        var close = Wide(TextButton(window, "CloseButton", "Close", BUTTON, BUTTON_BORDER, Color.White, 16f));
        close.GameObject.AddComponent<HardwareBackButton>();
        // The manager is looked up at the click, not captured while building, so the screen can be
        // built before a manager exists; a click without one does nothing.
        close.OnClick.AddListener(() => ScreenManager.Instance?.HideScreen(ScreenType.FRIEND));

        root.GameObject.SetActive(false);
        holder.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>A row of a friend or a suggestion: picture, name, time, tick box and add button.</summary>
    private static GameObject FriendRow(Transform list, string name)
    {
        var rt = UiFactory.At(name, list, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ROW, ROW_HEIGHT));
        UiFactory.Panel(rt, BUTTON, 1, BUTTON_BORDER);
        var item = rt.GameObject.AddComponent<FriendItemButton>();
        var picture = UiFactory.At("Picture", rt.Transform, new Vector2(0f, 0.5f), new Vector2(9f, 0f), new Vector2(14f, 14f)).GameObject.AddComponent<Image>();
        picture.PreserveAspect = true;
        // The picture takes no pointer hits, so it does not get between a press and the row, which
        // is itself a button.
        picture.RaycastTarget = false;
        item.m_buttonImage = picture;
        // The width is what remains of the row: 168 less 24 for the picture on the left and 28 for
        // the tick box or add button on the right gives 116. The time line below uses the same
        // sum.
        item.m_friendNameText = UiFactory.Label(UiFactory.At("Name", rt.Transform, new Vector2(0f, 0.5f), new Vector2(TEXT_LEFT, 3f), new Vector2(ROW - TEXT_LEFT - 28f, 8f)), "", Color.White, 1, TextAnchor.MIDDLE_LEFT);
        item.m_friendNameText.Wrap = false;
        item.m_timestampText = UiFactory.Label(UiFactory.At("Time", rt.Transform, new Vector2(0f, 0.5f), new Vector2(TEXT_LEFT, -4f), new Vector2(ROW - TEXT_LEFT - 28f, 6f)), "", SOFT_TEXT, 1, TextAnchor.MIDDLE_LEFT);
        item.m_timestampText.Wrap = false;

        // The tick box and the add button share the row's right end and both start hidden, so one
        // row shape serves friends and suggestions alike; showing both at once would make them
        // overlap.
        item.m_tickButton = Tick(rt.Transform);
        item.m_tickButton.SetActive(false);
        var addRt = UiFactory.At("AddFriendButton", rt.Transform, new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(24f, 14f));
        var add = DressButton(addRt, "Add", HIGHLIGHT, HIGHLIGHT_BORDER, DARK_TEXT);
        add.OnClick.AddListener(item.AddFriendClicked);
        addRt.GameObject.SetActive(false);
        item.m_addFriendButton = addRt.GameObject;
        var challenge = rt.GameObject.AddComponent<Button>();
        challenge.OnClick.AddListener(item.OnChallengeButtonClicked);
        // The challenge button is the row object itself, not a child of it. Switching
        // m_challengeButton off therefore hides the whole row, name and picture included.
        item.m_challengeButton = rt.GameObject;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    // ---- the friend-challenge screen -----------------------------------------------------------

    private static ChallengesPanel BuildChallengesPanel(Transform canvas, FriendPanel friends)
    {
        // Here the component sits on the screen root itself, with no holder around it, and this
        // builder does not switch the root off as the friends builder does with its own.
        var root = ScreenRoot(canvas, "ChallengesPanel");
        root.GameObject.AddComponent<HubInputHold>();
        var panel = root.GameObject.AddComponent<ChallengesPanel>();
        panel.m_friendPanel = friends;
        var window = Wide(Window(root.Transform, "Challenges"));

        var hint = UiFactory.At("AddFriendsText", window, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ROW, 8f));
        // The label is made empty because its wording comes from the localization term.
        Term(UiFactory.Label(hint, "", SOFT_TEXT, 1), "AddFriendsFirst");
        hint.GameObject.SetActive(false);
        panel.m_addFriendsText = hint.GameObject;

        (panel.m_contentParent, panel.m_loadIcon) = List(window, "Challenges");
        panel.m_elementRef = ChallengeRow(panel.m_contentParent.Transform);

        var mine = Wide(TextButton(window, "MyRunsButton", ChallengeListSwitch.MY_RUNS_TERM, BUTTON, BUTTON_BORDER, Color.White, 14f));
        var listSwitch = mine.GameObject.AddComponent<ChallengeListSwitch>();
        listSwitch.m_panel = panel;
        // The switch needs the button's own localized label in order to change its wording.
        // Inactive children are searched as well, so the lookup does not depend on whether the
        // button is showing.
        listSwitch.m_label = mine.GameObject.GetComponentInChildren<LocalizedText>(includeInactive: true);
        mine.OnClick.AddListener(listSwitch.OnClick);

        var next = Wide(TextButton(window, "NextButton", "Next", HIGHLIGHT, HIGHLIGHT_BORDER, DARK_TEXT));
        next.OnClick.AddListener(panel.SendSelection);
        next.GameObject.SetActive(false);
        panel.m_nextButton = next.GameObject;

        var open = Wide(TextButton(window, "FriendsButton", "Friends", BUTTON, BUTTON_BORDER, Color.White, 14f));
        // This only asks for the friends screen; what becomes of the challenges screen beneath it
        // is left to the manager.
        open.OnClick.AddListener(() => ScreenManager.Instance?.DisplayScreen(ScreenType.FRIEND));
        var shake = open.GameObject.AddComponent<UIShake>();
        shake.m_shakeAmount = 6f;
        shake.m_animateColour = false;
        shake.Enabled = false;
        panel.m_friendButtonShake = shake;

        var close = Wide(TextButton(window, "CloseButton", "Close", BUTTON, BUTTON_BORDER, Color.White, 16f));
        close.GameObject.AddComponent<HardwareBackButton>();
        close.OnClick.AddListener(() => ScreenManager.Instance?.HideScreen(ScreenType.CHALLENGE));
        return panel;
    }

    /// <summary>A row of an own run (with a tick box) or of a challenge (with a play button when received).</summary>
    private static GameObject ChallengeRow(Transform list)
    {
        var rt = UiFactory.At("ChallengeRow", list, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ROW, ROW_HEIGHT + 4f));
        UiFactory.Panel(rt, BUTTON, 1, BUTTON_BORDER);
        var row = rt.GameObject.AddComponent<ChallengeElement>();
        var icon = UiFactory.At("Icon", rt.Transform, new Vector2(0f, 0.5f), new Vector2(9f, 0f), new Vector2(14f, 14f)).GameObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        row.m_icon = icon;
        // The name stops 30 short of the row's right edge to clear the play button, which is 26
        // wide: 168 - 24 - 30 gives 114.
        row.m_worldNameText = UiFactory.Label(UiFactory.At("World", rt.Transform, new Vector2(0f, 0.5f), new Vector2(TEXT_LEFT, 4f), new Vector2(ROW - TEXT_LEFT - 30f, 8f)), "", Color.White, 1, TextAnchor.MIDDLE_LEFT);
        row.m_worldNameText.Wrap = false;
        // The time line runs under the play button: "Received 59 minutes ago" needs the whole width.
        row.m_timeText = UiFactory.Label(UiFactory.At("Time", rt.Transform, new Vector2(0f, 0.5f), new Vector2(TEXT_LEFT, -5f), new Vector2(ROW - TEXT_LEFT - 3f, 6f)), "", SOFT_TEXT, 1, TextAnchor.MIDDLE_LEFT);
        row.m_timeText.Wrap = false;
        // Unlike in a friend row, the tick box is left switched on, so a row that shows a
        // challenge instead of an own run has to hide it.
        row.m_tickBox = Tick(rt.Transform);
        var playRt = UiFactory.At("PlayButton", rt.Transform, new Vector2(1f, 1f), new Vector2(-2f, -2f), new Vector2(26f, 10f));
        var play = DressButton(playRt, "Play", HIGHLIGHT, HIGHLIGHT_BORDER, DARK_TEXT);
        // The loader sits on the play button's own object, and nothing here tells it which
        // challenge it stands for.
        var load = playRt.GameObject.AddComponent<LoadChallengeButton>();
        play.OnClick.AddListener(load.OnClick);
        playRt.GameObject.SetActive(false);
        row.m_playButton = playRt.GameObject;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    // ---- pieces ----------------------------------------------------------------------------------

    private static Transform Wide(Transform window)
    {
        // Only the width changes; the height that the window was made with is kept. The same
        // transform is returned so the call can wrap the creation.
        var rt = window.GameObject.Rect();
        rt.SizeDelta = new Vector2(WIDE_WINDOW, rt.SizeDelta.Y);
        return window;
    }

    /// <summary>
    /// The overload is picked by type: a button gets the row's width of 168, not the window's 178,
    /// so it lines up with the lists.
    /// </summary>
    private static Button Wide(Button button)
    {
        var rt = button.GameObject.Rect();
        rt.SizeDelta = new Vector2(ROW, rt.SizeDelta.Y);
        return button;
    }

    /// <summary>A one-line text entry with a placeholder; names from the keyboard are shown as typed.</summary>
    private static InputField Field(Transform parent, string name, string placeholder, float width = ROW)
    {
        var rt = UiFactory.At(name, parent, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(width, 14f));
        UiFactory.Panel(rt, PANEL_BORDER, 1, BUTTON_BORDER);
        var field = rt.GameObject.AddComponent<InputField>();
        // Room for any name the server keeps (24) and more: a longer one is the server's to refuse.
        field.CharacterLimit = 32;
        // The typed text and the placeholder fill the same box with the same inset of 3, so the
        // hint stands just where the typing will appear.
        var text = UiFactory.Label(UiFactory.Fill("Text", rt.Transform, 3f), "", Color.White, 1, TextAnchor.MIDDLE_LEFT);
        text.Wrap = false;
        field.TextComponent = text;
        var hint = UiFactory.Label(UiFactory.Fill("Placeholder", rt.Transform, 3f), placeholder, SOFT_TEXT, 1, TextAnchor.MIDDLE_LEFT);
        hint.Wrap = false;
        // With rich text off, angle brackets in the placeholder show as plain characters instead
        // of being read as a tag.
        hint.RichText = false;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>A list whose rows stack from the top, with a load mark at its right edge.</summary>
    private static (RectTransform list, GameObject loadIcon) List(Transform window, string name)
    {
        // The list starts with no height and the fitter below grows it to fit its rows. Three rows
        // laid out at 18 each, with 2 between them, come to 3 * 18 + 2 * 2 = 58.
        var list = UiFactory.At(name, window, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ROW, 0f));
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 2f;
        layout.ChildAlignment = TextAnchor.UPPER_CENTER;
        layout.ChildControlHeight = true;
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PREFERRED_SIZE;
        // Turned about its middle, in the window's top right corner.
        var load = UiFactory.Rect(name + "LoadIcon", window, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(0.5f), new Vector2(-10f, -10f), new Vector2(8f, 8f));
        var spinner = load.GameObject.AddComponent<Image>();
        spinner.Sprite = Presentation.VoxelArt.Sprite("UI/spinner");
        spinner.RaycastTarget = false;
        load.GameObject.AddComponent<RotateAnim>();
        // The load mark is a child of the window, not of the list, so it has to opt out of layout;
        // otherwise it would be stacked among the window's entries. The two lists of the friends
        // window put their marks in the same corner.
        load.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        load.GameObject.SetActive(false);
        return (list, load.GameObject);
    }

    /// <summary>A tick box at a row's right edge.</summary>
    internal static GameObject Tick(Transform row, string name = "Tick", float size = 12f, float inset = 9f)
    {
        // The inset is counted inward from the row's right edge, hence the minus sign.
        var rt = UiFactory.At(name, row, new Vector2(1f, 0.5f), new Vector2(-inset, 0f), new Vector2(size, size));
        UiFactory.Panel(rt, PANEL_BORDER, 1, SOFT_TEXT);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        var check = UiFactory.At("Check", rt.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(size / 2f, size / 2f)).GameObject.AddComponent<Image>();
        check.Color = HIGHLIGHT;
        check.RaycastTarget = false;
        // The check mark, half the box's size, is the graphic the toggle drives. It is hidden
        // below, so a new box starts out unticked.
        toggle.Graphic = check;
        check.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>
    /// The returned text sits on a hidden object, so setting its value is not enough: the object
    /// must be switched on for the notice to appear.
    /// </summary>
    private static Text Notice(Transform window)
    {
        var rt = UiFactory.At("Notice", window, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ROW, 16f));
        var text = UiFactory.Label(rt, "", DANGER, 1);
        rt.GameObject.SetActive(false);
        return text;
    }
}
