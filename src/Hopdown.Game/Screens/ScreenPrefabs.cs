using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.UI;

namespace Hopdown.Game.Screens;

/// <summary>
/// Builds the pause button, the pause panel, the settings and language screens and the black
/// bar under the game scene's canvas. The order under the canvas is the back key's order: the
/// pause button first, then the pause panel, the settings above it and the language choice last,
/// so Escape always presses the close button of the topmost panel.
/// </summary>
public static class ScreenPrefabs
{
    public static readonly Color PANEL = new(0.1f, 0.09f, 0.2f, 0.96f);
    public static readonly Color PANEL_BORDER = new(0.03f, 0.02f, 0.08f, 1f);
    public static readonly Color BUTTON = new(0.2f, 0.18f, 0.38f, 1f);
    public static readonly Color BUTTON_BORDER = new(0.08f, 0.06f, 0.18f, 1f);
    public static readonly Color HIGHLIGHT = new(1f, 0.92f, 0.016f, 1f);
    public static readonly Color HIGHLIGHT_BORDER = new(0.62f, 0.5f, 0f, 1f);
    public static readonly Color DARK_TEXT = new(0.1f, 0.08f, 0.2f, 1f);
    public static readonly Color SOFT_TEXT = new(0.72f, 0.72f, 0.86f, 1f);
    public static readonly Color DANGER = new(0.78f, 0.16f, 0.22f, 1f);
    public static readonly Color DIM = new(0f, 0f, 0f, 0.55f);
    internal static readonly Color SHADOW = new(0f, 0f, 0f, 0.6f);

    /// <summary>Height of the black bar of the tall-display layout, in canvas units.</summary>
    public const float BLACK_BAR_HEIGHT = 16f;
    internal const float WINDOW_WIDTH = 136f;
    internal const float ROW_WIDTH = 116f;

    public static void Build(Transform canvas, ScreenManager screens)
    {
        var bar = UiFactory.Rect("BlackBar", canvas, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, BLACK_BAR_HEIGHT));
        var barImage = bar.GameObject.AddComponent<Image>();
        barImage.Color = Color.Black;
        bar.GameObject.SetActive(false);
        screens.m_blackBar = bar;

        if (ScreenServices.IsUnset(ScreenServices.Restart)) ScreenServices.Restart = PlayerRestart.Instance;
        var pause = BuildPauseButton(canvas, screens);
        pause.m_toggleTargets.Add(BuildPausePanel(canvas).GameObject);
        BuildSettings(canvas);
        Online.PrivacyScreens.Build(canvas);
        BuildLanguage(canvas);

        var keeper = new GameObject("PauseScreen", canvas);
        keeper.Rect();
        keeper.AddComponent<PauseScreen>();
        new GameObject("PauseManager").AddComponent<PauseManager>();
    }

    // ---- the pause button ----------------------------------------------------------------------

    private static PauseButton BuildPauseButton(Transform canvas, ScreenManager screens)
    {
        // Under the coin balance at the top right; the holder stays on so it hears focus changes.
        var holder = UiFactory.At("PauseButton", canvas, new Vector2(1f, 1f), new Vector2(-3f, -26f), new Vector2(20f, 20f));
        var pause = holder.GameObject.AddComponent<PauseButton>();
        screens.m_pauseButton = holder;
        var rt = UiFactory.Fill("Button", holder.Transform);
        UiFactory.Panel(rt, BUTTON, 1, BUTTON_BORDER);
        var button = rt.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(pause.OnClick);
        rt.GameObject.AddComponent<HardwareBackButton>();
        Icon(rt.Transform, "Icon", "UI/pause", 10f);
        rt.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;
        // Hidden until the player has control of a run.
        rt.GameObject.SetActive(false);
        pause.m_buttonObject = rt.GameObject;
        return pause;
    }

    // ---- the pause panel -------------------------------------------------------------------------

    private static PausePanel BuildPausePanel(Transform canvas)
    {
        var root = ScreenRoot(canvas, "PausePanel");
        var window = Window(root.Transform, "Paused");
        var panel = root.GameObject.AddComponent<PausePanel>();

        panel.m_controlChoiceFrame.Add(SmallLabel(window, "Controls"));
        var (tap, swipe) = ControlChoice(window);
        panel.m_tapButton = tap.GameObject;
        panel.m_swipeButton = swipe.GameObject;
        panel.m_controlChoiceFrame.Add(tap.Transform.Parent!.GameObject);

        var sound = Row(window, "Sound", 26f, 10f);
        MuteSwitch(sound, "SfxButton", "UI/sound", true);
        MuteSwitch(sound, "MusicButton", "UI/music", false);

        // A puzzle level's Restart plays the level again from its top.
        var restart = TextButton(window, "RestartButton", "Restart", BUTTON, BUTTON_BORDER, Color.White);
        restart.OnClick.AddListener(PausePanel.RestartPuzzleLevel);
        panel.m_restartButton = restart.GameObject;

        // Home ends the run (or the level) and loads the game afresh, in the house.
        var home = TextButton(window, "HomeButton", "PauseHome", BUTTON, BUTTON_BORDER, Color.White);
        var restarter = home.GameObject.AddComponent<UIRestart>();
        home.OnClick.AddListener(restarter.OnClick);
        panel.m_homeButton = home.GameObject;

        var settings = TextButton(window, "SettingsButton", "Settings", BUTTON, BUTTON_BORDER, Color.White);
        settings.OnClick.AddListener(() => ScreenManager.Instance?.DisplayScreen(ScreenType.SETTINGS));

        var resume = TextButton(window, "ResumeButton", "Resume", HIGHLIGHT, HIGHLIGHT_BORDER, DARK_TEXT, 20f);
        resume.GameObject.AddComponent<HardwareBackButton>();
        // Bound to the pause button itself, so a pause taken in the hub (no button there) can be left.
        resume.OnClick.AddListener(() => PauseButton.Instance?.OnClick());

        var wipe = TextButton(window, "WipeDataButton", "WipeData", DANGER, PANEL_BORDER, Color.White);
        wipe.OnClick.AddListener(() => ScreenServices.DataWipe.WipeData());
        wipe.GameObject.SetActive(false);
        panel.m_wipeDataButton = wipe.GameObject;
        return panel;
    }

    // ---- the settings and language screens -------------------------------------------------------

    private static SettingsPanel BuildSettings(Transform canvas)
    {
        var root = ScreenRoot(canvas, "SettingsPanel");
        var window = Window(root.Transform, "Settings");
        // The tallest window: a little low, so its title stays clear of the mission bar at the top.
        window.GameObject.Rect().AnchoredPosition = new Vector2(0f, -10f);
        var settings = root.GameObject.AddComponent<SettingsPanel>();

        SmallLabel(window, "Controls");
        ControlChoice(window);

        var sound = Row(window, "Sound", 26f, 8f);
        MuteSwitch(sound, "SfxButton", "UI/sound", true);
        MuteSwitch(sound, "MusicButton", "UI/music", false);
        HighlightSwitch(sound);

        var language = TextButton(window, "LanguageButton", "LanguageTitle", BUTTON, BUTTON_BORDER, Color.White);
        language.OnClick.AddListener(() => ScreenManager.Instance?.DisplayScreen(ScreenType.LANGUAGE));
        var privacy = TextButton(window, "PrivacyButton", "Privacy", BUTTON, BUTTON_BORDER, Color.White);
        privacy.OnClick.AddListener(() => ScreenManager.Instance?.DisplayScreen(ScreenType.PRIVACY));
        var achievements = TextButton(window, "AchievementsButton", "Achievements", BUTTON, BUTTON_BORDER, Color.White);
        achievements.OnClick.AddListener(() => ScreenServices.GamesService.ShowAchievements());
        achievements.GameObject.SetActive(false);
        settings.m_achievementButton = achievements.GameObject;
        var leaderboard = TextButton(window, "LeaderboardButton", "Leaderboard", BUTTON, BUTTON_BORDER, Color.White);
        leaderboard.OnClick.AddListener(() => ScreenServices.GamesService.ShowLeaderboard());
        leaderboard.GameObject.SetActive(false);
        settings.m_leaderboardButton = leaderboard.GameObject;

        var close = TextButton(window, "CloseButton", "Close", HIGHLIGHT, HIGHLIGHT_BORDER, DARK_TEXT, 20f);
        close.GameObject.AddComponent<HardwareBackButton>();
        close.OnClick.AddListener(() => ScreenManager.Instance?.HideScreen(ScreenType.SETTINGS));
        return settings;
    }

    private static LanguagePanel BuildLanguage(Transform canvas)
    {
        var root = ScreenRoot(canvas, "LanguagePanel");
        var window = Window(root.Transform, "LanguageTitle");
        var panel = root.GameObject.AddComponent<LanguagePanel>();

        var list = UiFactory.At("Languages", window, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ROW_WIDTH, 0f));
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4f;
        layout.ChildAlignment = TextAnchor.UPPER_CENTER;
        layout.ChildControlHeight = true;
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PREFERRED_SIZE;
        panel.m_buttonParent = list;

        panel.m_buttonRef = LanguageButton;

        // A plain button here: yellow marks the chosen language on this screen.
        var back = TextButton(window, "BackButton", "Back", BUTTON, BUTTON_BORDER, Color.White, 20f);
        back.GameObject.AddComponent<HardwareBackButton>();
        back.OnClick.AddListener(() => ScreenManager.Instance?.DisplayScreen(ScreenType.SETTINGS));
        return panel;
    }

    /// <summary>One language's button: a press tells the language screen above it.</summary>
    public static readonly Prefab LanguageButton = new("LanguageButton", () =>
    {
        var rt = new GameObject("LanguageButton").Rect();
        rt.SizeDelta = new Vector2(ROW_WIDTH, 18f);
        var button = DressButton(rt, "", BUTTON, BUTTON_BORDER, Color.White);
        var select = button.GameObject.AddComponent<LanguageSelectButton>();
        select.m_text = button.GetComponentInChildren<Text>(includeInactive: true);
        select.m_defaultColor = BUTTON;
        select.m_selectedColor = HIGHLIGHT;
        button.OnClick.AddListener(select.OnClick);
        return button.GameObject;
    });

    // ---- pieces ----------------------------------------------------------------------------------

    /// <summary>A full-canvas screen, switched off, with a dim backing that takes every press behind it.</summary>
    internal static RectTransform ScreenRoot(Transform canvas, string name)
    {
        var root = UiFactory.Fill(name, canvas);
        var dim = UiFactory.Fill("Dim", root.Transform);
        dim.GameObject.AddComponent<Image>().Color = DIM;
        dim.GameObject.Tag = ScreenManager.BACKGROUND_TAG;
        root.GameObject.SetActive(false);
        return root;
    }

    /// <summary>The flat panel in the middle, growing with its rows; it pops in when shown.</summary>
    internal static Transform Window(Transform screen, string titleTerm)
    {
        var rt = UiFactory.At("Window", screen, new Vector2(0.5f), Vector2.Zero, new Vector2(WINDOW_WIDTH, 100f));
        UiFactory.Panel(rt, PANEL, 1, PANEL_BORDER);
        var layout = rt.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(8, 8, 8, 10);
        layout.Spacing = 6f;
        layout.ChildAlignment = TextAnchor.UPPER_CENTER;
        // Each row as tall as it asks to be, so the panel's fitted height is what the rows use.
        layout.ChildControlHeight = true;
        rt.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PREFERRED_SIZE;
        rt.GameObject.AddComponent<ScreenMotion>().m_popOnEnable = true;
        var title = UiFactory.At("Title", rt.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ROW_WIDTH, 16f));
        ShrinkToFit.On(Term(UiFactory.Label(title, "", HIGHLIGHT, 2, TextAnchor.MIDDLE_CENTER, SHADOW), titleTerm));
        return rt.Transform;
    }

    internal static GameObject SmallLabel(Transform window, string term)
    {
        var rt = UiFactory.At(term + "Label", window, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ROW_WIDTH, 8f));
        // A line longer than the window's row breaks in two; the window grows with it.
        Term(UiFactory.Label(rt, "", SOFT_TEXT, 1), term).Wrap = true;
        return rt.GameObject;
    }

    /// <summary>A row of fixed height whose children sit side by side, centred.</summary>
    private static Transform Row(Transform window, string name, float height, float spacing, float width = ROW_WIDTH)
    {
        var rt = UiFactory.At(name + "Row", window, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(width, height));
        var layout = rt.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildAlignment = TextAnchor.MIDDLE_CENTER;
        return rt.Transform;
    }

    /// <summary>The two radio buttons of the control scheme: tap zones (0) and swipes (1).</summary>
    private static (SetControlButton tap, SetControlButton swipe) ControlChoice(Transform window)
    {
        // As wide as the pair: an overfull row would push its last button past the window's edge.
        var row = Row(window, "Controls", 18f, RADIO_GAP, 2f * RADIO_WIDTH + RADIO_GAP);
        var tap = Radio(row, "TapButton", "Tap", 0);
        var swipe = Radio(row, "SwipeButton", "Swipe", 1);
        tap.m_otherControlButton = swipe;
        swipe.m_otherControlButton = tap;
        return (tap, swipe);
    }

    // The pair is a little wider than a row, so the longest translation keeps clear of its circle and its edge.
    private const float RADIO_WIDTH = (WINDOW_WIDTH - 12f) / 2f, RADIO_GAP = 4f;

    private static SetControlButton Radio(Transform row, string name, string term, int value)
    {
        const float width = RADIO_WIDTH, labelLeft = 17f;
        var rt = UiFactory.At(name, row, new Vector2(0.5f), Vector2.Zero, new Vector2(width, 18f));
        UiFactory.Panel(rt, BUTTON, 1, BUTTON_BORDER);
        var button = rt.GameObject.AddComponent<Button>();
        var radio = rt.GameObject.AddComponent<SetControlButton>();
        radio.m_value = value;
        radio.m_radioEnabledSprite = VoxelArt.Sprite("UI/radio_on");
        radio.m_radioDisabledSprite = VoxelArt.Sprite("UI/radio_off");
        var icon = UiFactory.At("Radio", rt.Transform, new Vector2(0f, 0.5f), new Vector2(3f, 0f), new Vector2(10f, 10f));
        var image = icon.GameObject.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        radio.m_radioImage = image;
        var label = UiFactory.At("Label", rt.Transform, new Vector2(0f, 0.5f), new Vector2(labelLeft, 1f), new Vector2(width - labelLeft - 2f, 10f));
        var text = UiFactory.Label(label, "", Color.White, 1, TextAnchor.MIDDLE_LEFT);
        text.RaycastTarget = false;
        Term(text, term);
        button.OnClick.AddListener(radio.OnClick);
        return radio;
    }

    private static void MuteSwitch(Transform row, string name, string icon, bool sfx)
    {
        var (button, cross) = IconSwitch(row, name, icon);
        var mute = button.GameObject.AddComponent<MuteButton>();
        mute.m_isSfxButton = sfx;
        mute.m_crossVisual = cross;
        button.OnClick.AddListener(mute.OnClick);
    }

    private static void HighlightSwitch(Transform row)
    {
        var (button, cross) = IconSwitch(row, "HighlightsButton", "UI/highlights");
        var toggle = button.GameObject.AddComponent<RecordHighlightsToggle>();
        toggle.m_crossVisual = cross;
        button.OnClick.AddListener(toggle.OnClick);
    }

    /// <summary>A square button with an icon and the cross that shows while it is off.</summary>
    private static (Button button, GameObject cross) IconSwitch(Transform row, string name, string icon)
    {
        var rt = UiFactory.At(name, row, new Vector2(0.5f), Vector2.Zero, new Vector2(26f, 26f));
        UiFactory.Panel(rt, BUTTON, 1, BUTTON_BORDER);
        var button = rt.GameObject.AddComponent<Button>();
        var art = Icon(rt.Transform, "Icon", icon, 14f);
        var cross = Icon(art.Transform, "Cross", "UI/cross", 14f);
        cross.Color = new Color(1f, 1f, 1f, 0.95f);
        cross.GameObject.SetActive(false);
        return (button, cross.GameObject);
    }

    internal static Image Icon(Transform parent, string name, string art, float size)
    {
        var rt = UiFactory.At(name, parent, new Vector2(0.5f), Vector2.Zero, new Vector2(size, size));
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = VoxelArt.Sprite(art);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    internal static Button TextButton(Transform parent, string name, string term, Color fill, Color border, Color textColour, float height = 18f)
    {
        var rt = UiFactory.At(name, parent, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ROW_WIDTH, height));
        return DressButton(rt, term, fill, border, textColour);
    }

    /// <summary>A flat button with a 1-unit darker border and a centred label of a term.</summary>
    internal static Button DressButton(RectTransform rt, string term, Color fill, Color border, Color textColour)
    {
        UiFactory.Panel(rt, fill, 1, border);
        var button = rt.GameObject.AddComponent<Button>();
        var label = UiFactory.Label(UiFactory.Fill("Label", rt.Transform), "", textColour, 1);
        label.RectTransform.AnchoredPosition = new Vector2(0f, 1f);
        label.RaycastTarget = false;
        if (term.Length > 0) Term(label, term);
        return button;
    }

    internal static Text Term(Text text, string term)
    {
        text.Wrap = false;
        text.GameObject.AddComponent<LocalizedText>().m_term = term;
        return text;
    }
}
