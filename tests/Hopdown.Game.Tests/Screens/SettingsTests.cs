/*
 * Checks the pause and settings panels and the small controls around them: control scheme, sound,
 * highlights, language, restart and tap feedback. Tests about stored choices boot a whole game
 * with a value saved beforehand, press the real buttons, and often restart the fixture to see that
 * the choice was kept. Tests of a single component build just the objects it needs on a bare host.
 * Graphics tier, time scale, build flag and current language are static and outlast a test, so the
 * tests that change them for a booted game or a paused clock put them back.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Player;
using Hopdown.Game.Presentation;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Online;
using TextFitCheck = Hopdown.Game.Tests.Presentation.TextFitCheck;
using Hopdown.Game.Tests.Player;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Screens;

public class SettingsTests
{
    /// <summary>
    /// The tap zones and the swipe object take turns being off, so the lookup has to include
    /// inactive objects. ActiveSelf is each object's own switch, whatever its parents do.
    /// </summary>
    private static (bool left, bool right, bool swipe) Controls()
    {
        var hud = ScreenFind.Named("HUD").Transform;
        var (left, right) = TouchControls.GetZones(hud);
        return (left.GameObject.ActiveSelf, right.GameObject.ActiveSelf, ScreenFind.Only<SwipeController>().GameObject.ActiveSelf);
    }

    /// <summary>
    /// Judges by the picture on the button, not by the stored value, so it checks what the player
    /// sees. The panel name is needed because both panels hold radios of the same names.
    /// </summary>
    private static bool IsChosen(string panel, string radio)
    {
        var button = ScreenFind.In(panel, radio).GetComponent<SetControlButton>()!;
        return ReferenceEquals(button.m_radioImage!.Sprite, button.m_radioEnabledSprite);
    }

    /// <summary>
    /// Out-of-range values still give working controls: -1 falls to taps and 2 to swipes. Neither
    /// radio is marked for them, because the marks match exactly 0 and 1.
    /// </summary>
    [Theory]
    // stored "OneHanded" -> tap zones shown, swipe controls on, which radio is chosen
    [InlineData(-1, true, false, "")]
    [InlineData(0, true, false, "TapButton")]
    [InlineData(1, false, true, "SwipeButton")]
    [InlineData(2, false, true, "")]
    public void TheStoredSchemePicksTheControlsAndAChoiceAppliesAtOnceAndStays(int stored, bool taps, bool swipes, string chosen)
    {
        // Stored before boot, so the controls come up in the scheme without any panel having been
        // opened.
        using var f = new RunFixture(beforeBoot: () => Preferences.SetInt(UIControls.CONTROL_KEY, stored));
        Assert.Equal((taps, taps, swipes), Controls());
        PauseButton.Instance!.OnClick();
        Assert.Equal(chosen == "TapButton", IsChosen("PausePanel", "TapButton"));
        Assert.Equal(chosen == "SwipeButton", IsChosen("PausePanel", "SwipeButton"));

        // The other scheme, chosen on the pause panel: the controls switch over at once.
        string other = swipes ? "TapButton" : "SwipeButton";
        // The press always goes to the scheme that is not in use, so the expected tuple is the
        // starting one reversed. For the stored 2, swipes are on, Tap is pressed, and the value
        // becomes 0.
        ScreenFind.Press(ScreenFind.In("PausePanel", other));
        Assert.Equal((swipes, swipes, taps), Controls());
        Assert.Equal(swipes ? 0 : 1, UIControls.GetControlType());
        Assert.True(IsChosen("PausePanel", other));
        // The settings screen shows the same choice when it opens.
        ScreenManager.Instance!.DisplayScreen(ScreenType.SETTINGS);
        Assert.True(IsChosen("SettingsPanel", other));

        // After the restart only the stored value can bring the chosen scheme back.
        f.Restart();
        Assert.Equal((swipes, swipes, taps), Controls());
    }

    /// <summary>
    /// The value 2 separates "equals 1" from "is not zero": it must read as not muted.
    /// </summary>
    [Theory]
    // key, stored value -> muted
    [InlineData(SfxManager.MUTE_SFX_KEY, 0, false)]
    [InlineData(SfxManager.MUTE_SFX_KEY, 1, true)]
    [InlineData(SfxManager.MUTE_SFX_KEY, 2, false)]
    [InlineData(SfxManager.MUTE_MUSIC_KEY, 1, true)]
    [InlineData(SfxManager.MUTE_MUSIC_KEY, 2, false)]
    public void AStoredMuteReadsAsMutedOnlyAtOneAndAPressFlipsAndKeepsIt(string key, int stored, bool muted)
    {
        using var events = new DesignEvents();
        using var f = new RunFixture(beforeBoot: () => Preferences.SetInt(key, stored));
        bool sfx = key == SfxManager.MUTE_SFX_KEY;
        // Asks the current manager on each call, because the restart at the end replaces it. The
        // same goes for the cross, which is looked up anew per panel.
        bool Muted() => sfx ? SfxManager.Instance!.GetIsSfxMuted() : SfxManager.Instance!.GetIsMusicMuted();
        GameObject Cross(string panel) => ScreenFind.In(panel, sfx ? "SfxButton" : "MusicButton").GetComponent<MuteButton>()!.m_crossVisual!;
        Assert.Equal(muted, Muted());
        PauseButton.Instance!.OnClick();
        Assert.Equal(muted, Cross("PausePanel").ActiveSelf);

        ScreenFind.Press(ScreenFind.In("PausePanel", sfx ? "SfxButton" : "MusicButton"));
        Assert.Equal(!muted, Muted());
        Assert.Equal(!muted, Cross("PausePanel").ActiveSelf);
        // A press stores the opposite of what was read, not of the raw number: a stored 2 reads as
        // not muted, so it becomes 1.
        Assert.Equal(muted ? 0 : 1, Preferences.GetInt(key));
        // The event names the state after the press, so a row that began muted reports Unmuted.
        Assert.Equal(1, events.Count($"Panel:PausePanel:{(sfx ? "Sfx" : "Music")}:{(muted ? "Unmuted" : "Muted")}"));
        ScreenManager.Instance!.DisplayScreen(ScreenType.SETTINGS);
        // The settings screen has its own button and cross, which must pick up a change made on
        // the pause panel.
        Assert.Equal(!muted, Cross("SettingsPanel").ActiveSelf);

        f.Restart();
        Assert.Equal(!muted, Muted());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void TheHighlightSwitchFlipsTheStoredValueAndRecordingAndHidesOnTheLowestTier(int tier, bool shown)
    {
        // The tier is shared by the whole process, so it is remembered here and put back in the
        // finally block, which runs after the fixture inside the try is disposed.
        int previousTier = Graphics.Tier;
        using var services = new ServiceLog();
        try
        {
            using var f = new RunFixture();
            // Set before the settings screen opens, so that the button's visibility is decided
            // with this row's tier.
            Graphics.Tier = tier;
            ScreenManager.Instance!.DisplayScreen(ScreenType.SETTINGS);
            var toggle = ScreenFind.In("SettingsPanel", "HighlightsButton");
            Assert.Equal(shown, toggle.ActiveSelf);
            // On the lowest tier there is no button to press, so the row ends here; the cleanup
            // still runs.
            if (!shown) return;
            var cross = toggle.GetComponent<RecordHighlightsToggle>()!.m_crossVisual!;
            ScreenFind.Press(toggle);
            f.Host.Frame();
            // The key stores "disabled", so its sense is turned round: the first press writes 1,
            // shows the cross and asks for recording to be off.
            Assert.Equal(1, Preferences.GetInt(RecordHighlightsToggle.HIGHLIGHTS_DISABLED_KEY));
            Assert.True(cross.ActiveSelf);
            ScreenFind.Press(toggle);
            f.Host.Frame();
            Assert.Equal(0, Preferences.GetInt(RecordHighlightsToggle.HIGHLIGHTS_DISABLED_KEY));
            Assert.False(cross.ActiveSelf);
            // Exactly two requests, one per press. Booting the game and opening the screen must
            // not send any of their own.
            Assert.Equal(new[] { false, true }, services.RecordingStates);
        }
        finally
        {
            Graphics.Tier = previousTier;
        }
    }

    [Fact]
    public void AChosenLanguageIsCurrentAtOnceAndAfterARestart()
    {
        try
        {
            // Clears a language left over by an earlier test before the fixture picks English.
            Localization.Reset();
            using var f = new RunFixture(beforeBoot: () => Localization.SetLanguage("en"));
            ScreenManager.Instance!.DisplayScreen(ScreenType.SETTINGS);
            ScreenFind.Press(ScreenFind.In("SettingsPanel", "LanguageButton"));
            Assert.True(ScreenFind.Named("LanguagePanel").ActiveSelf);
            Assert.False(ScreenFind.Named("SettingsPanel").ActiveSelf);
            var buttons = ScreenFind.Only<LanguagePanel>().m_buttonParent!.GameObject.GetComponentsInChildren<LanguageSelectButton>();
            // Compares the order as well as the names, which is why the first button can stand for
            // English below.
            Assert.Equal(Localization.Languages.Select(l => l.Name), buttons.Select(b => b.GetLanguage()));
            Assert.Equal("English (en)", buttons[0].m_text!.Value);
            Assert.Equal(buttons[0], ScreenFind.Only<LanguagePanel>().m_selectedButton);

            // Buttons are identified by the language's own name, while the current and stored
            // values are the short code: "Français" here, "fr" below.
            var french = buttons.Single(b => b.GetLanguage() == "Français");
            ScreenFind.Press(french.GameObject);
            Assert.Equal("fr", Localization.CurrentLanguage);
            Assert.Equal("fr", Preferences.GetString(Localization.LANGUAGE_KEY));
            Assert.Equal(french.m_selectedColor, french.m_image!.Color);
            // The button chosen before has to lose its highlight, otherwise two languages would
            // look selected.
            Assert.Equal(buttons[0].m_defaultColor, buttons[0].m_image!.Color);
            // The open panel's title changes without the panel being closed and opened again.
            Assert.Equal("Langue", ScreenFind.In("LanguagePanel", "Title").GetComponent<Text>()!.Value);

            // Back leads to the settings; a new launch starts in French.
            ScreenFind.PressEscape(f.Host);
            Assert.True(ScreenFind.Named("SettingsPanel").ActiveSelf);
            // Drops the language held in memory. Without this the check after the restart could
            // pass without the stored "fr" ever being read.
            Localization.Reset();
            f.Restart();
            Assert.Equal("fr", Localization.CurrentLanguage);
        }
        finally
        {
            Localization.Reset();
        }
    }

    [Fact]
    public void AnUnknownLanguageIsShownChosenButNotMadeCurrent()
    {
        using var prefs = new TempPreferences();
        using var host = new HeadlessHost();
        Localization.SetLanguage("en");
        var panel = new GameObject("Languages").AddComponent<LanguagePanel>();
        var known = new GameObject("Known", panel.Transform).AddComponent<LanguageSelectButton>();
        // The image is added before Initialize because the button shows its chosen state through
        // the image's color.
        known.GameObject.AddComponent<Image>();
        known.Initialize("English", "English (en)", true);
        // Gives the panel a previous choice, so the test can see that button return to its default
        // color.
        panel.m_selectedButton = known;
        var unknown = new GameObject("Unknown", panel.Transform).AddComponent<LanguageSelectButton>();
        unknown.GameObject.AddComponent<Image>();
        unknown.Initialize("Klingon", "Klingon (tlh)", false);
        unknown.OnClick();
        // The highlight moves to the unknown language, but the current one stays English: the mark
        // follows the press, not the outcome of the language change.
        Assert.Equal("en", Localization.CurrentLanguage);
        Assert.Same(unknown, panel.m_selectedButton);
        Assert.Equal(unknown.m_selectedColor, unknown.m_image!.Color);
        Assert.Equal(known.m_defaultColor, known.m_image!.Color);
    }

    /// <summary>
    /// The limit itself counts as enough: 0.15 + 0.14 = 0.29 s is refused, 0.15 + 0.15 = 0.30 s is
    /// accepted. Two frames are used so that the time has to add up.
    /// </summary>
    [Theory]
    // seconds of unscaled time since the button was made, in two frames -> restarts
    [InlineData(0.15, 0.14, false)]
    [InlineData(0.15, 0.15, true)]
    public void TheRestartButtonIgnoresPressesInItsFirstThreeTenthsOfASecond(double first, double second, bool restarts)
    {
        using var services = new ServiceLog();
        using var host = new HeadlessHost();
        var restart = new GameObject("Restart").AddComponent<UIRestart>();
        Time.TimeScale = 0f;      // unscaled: a paused game does not hold the count back
        host.RunFrame(first);
        host.RunFrame(second);
        restart.OnClick();
        // Put back before the assertion, so that a failing row cannot leave time stopped for the
        // tests after it.
        Time.TimeScale = 1f;
        Assert.Equal(restarts ? 1 : 0, services.Restarts);
    }

    [Theory]
    [InlineData(GameMode.LAND, true, false)]
    [InlineData(GameMode.PUZZLE, false, true)]
    public void ThePausePanelShowsTheControlChoiceOutsidePuzzlesAndRestartInThem(GameMode mode, bool choices, bool restart)
    {
        using var f = new RunFixture();
        // The mode is set before the pause button is pressed, because the panel's buttons are
        // checked as they stand right after it opens.
        f.Run.SetGameMode(mode);
        PauseButton.Instance!.OnClick();
        var panel = ScreenFind.Only<PausePanel>();
        Assert.Equal((choices, choices, restart), (panel.m_tapButton!.ActiveSelf, panel.m_swipeButton!.ActiveSelf, panel.m_restartButton!.ActiveSelf));
        // The fixture's game is on its first run: no way home from it.
        Assert.True(f.Run.GetIsFirstRun());
        // Follows from the first run, not from the mode, so it holds for both rows.
        Assert.False(panel.m_homeButton!.ActiveSelf);
        f.Run.SetGameMode(GameMode.LAND);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDebugKeyRevealsTheWipeButtonOnlyInDevelopmentBuilds(bool development)
    {
        bool previous = Application.IsDevelopmentBuild;
        try
        {
            // The flag is in place before the game boots, so no part of it starts under the other
            // setting.
            Application.IsDevelopmentBuild = development;
            using var f = new RunFixture();
            var panel = ScreenFind.Only<PausePanel>();
            var debug = new GameObject("DebugObject", panel.Transform);
            debug.SetActive(false);
            // An empty entry ahead of the real one must be skipped, or the object after it would
            // never be switched on.
            panel.m_debugObjects.Add(null);
            panel.m_debugObjects.Add(debug);
            PauseButton.Instance!.OnClick();
            f.Host.SetKey(PausePanel.DEBUG_KEY, true);
            // Key presses are picked up during a frame, so nothing would show without this step.
            f.Host.Frame();
            Assert.Equal((development, development), (panel.m_wipeDataButton!.ActiveSelf, debug.ActiveSelf));
        }
        finally
        {
            Application.IsDevelopmentBuild = previous;
        }
    }

    [Fact]
    public void ATapAlwaysAsksToMoveButBlinksOnlyWhileThePlayerCanMove()
    {
        using var prefs = new TempPreferences();
        // The frame length is chosen against the blink's tenth of a second: one frame of 0.05 s
        // lands in the middle, and three frames make 0.15 s, past its end.
        using var host = new HeadlessHost { FrameSeconds = 0.05 };
        var world = new PlayerWorld("......", "..P...", "######");
        var canvas = new GameObject("HUD");
        canvas.Rect();
        canvas.AddComponent<Canvas>();
        TouchControls.Build(canvas.Transform);
        world.Settle(host);
        var (left, _) = TouchControls.GetZones(canvas.Transform);
        var blink = left.m_controlImage!.GameObject;

        world.Player.SetInputEnabled(false);
        left.Press();
        // The move request goes out even with input off; only the blink is held back. Whether the
        // player really moves is decided elsewhere than in the zone.
        Assert.Single(world.Moves);
        Assert.False(blink.ActiveSelf);

        world.Player.SetInputEnabled(true);
        left.Press();
        Assert.Equal(2, world.Moves.Count);
        Assert.True(blink.ActiveSelf);
        host.Frame();                                   // half way: rising
        Assert.InRange(left.m_controlImage.Color.a, 0.1f, 0.9f);
        host.Frames(2);                                 // a tenth of a second, unscaled: gone
        Assert.False(blink.ActiveSelf);
    }

    /// <summary>
    /// The order of the three lists decides the result. The flip makes a off and b on, then the
    /// second list turns a on and the third turns b off. If the flip came last, a would end off and
    /// b on. Empty entries in the lists are passed over.
    /// </summary>
    [Fact]
    public void AToggleButtonFlipsThenSwitchesOnThenOff()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A");
        var b = new GameObject("B");
        b.SetActive(false);
        var toggle = new GameObject("Toggle").AddComponent<ToggleButton>();
        toggle.m_toggleTargets.AddRange(new[] { a, b, null });
        toggle.m_turnOnTargets.Add(a);     // flipped off, then on again
        toggle.m_turnOffTargets.Add(b);    // flipped on, then off again
        toggle.m_turnOffTargets.Add(null);
        toggle.OnClick();
        Assert.Equal((true, false), (a.ActiveSelf, b.ActiveSelf));
    }

    [Fact]
    public void ThePauseAndSettingsPanelsHoldEveryButtonAndLabelInsideTheirWindowInEveryLanguage()
    {
        using var game = new ShippedHouse();
        // Misplaced items are gathered and reported together at the end, so one run shows the
        // problems of all four languages.
        var faults = new List<string>();
        foreach (var language in new[] { "en", "es", "fr", "vi" })
        {
            // The language changes while both panels are closed, and the result is checked so that
            // a missing language cannot pass as a repeat of the one before.
            Assert.True(Localization.SetLanguage(language));
            // As a player gets there: the pause button, then its Settings button.
            PauseButton.Instance!.OnClick();
            foreach (var panel in new[] { "PausePanel", "SettingsPanel" })
            {
                // The settings button sits on the pause panel, so the panels have to be visited in
                // this order.
                if (panel == "SettingsPanel") ScreenFind.Press(ScreenFind.In("PausePanel", "SettingsButton"));
                // Past the window's pop-in, at its resting size.
                game.Host.Frames(120);
                var window = ScreenFind.In(panel, "Window").GetComponent<RectTransform>()!;
                Assert.True(window.GameObject.ActiveInHierarchy, $"{panel} did not open");
                var edge = window.WorldBounds;
                var screen = window.GetComponentInParent<Canvas>()!.GetComponent<RectTransform>()!.WorldBounds;
                // The window is checked against the canvas first; the items inside are then
                // measured against the window, so together they are known to be on the screen.
                Assert.True(Inside(edge, screen), $"{panel}: the window leaves the screen");
                // The window's own image is left out because its bounds are the edge being tested.
                // Inactive and disabled images take no part.
                foreach (var image in window.GameObject.GetComponentsInChildren<Image>().Where(i => i.Enabled && i.Transform != window.Transform))
                    if (!Inside(image.RectTransform.WorldBounds, edge)) faults.Add($"{language} {panel}: {TextFitCheck.Path(image)} at {image.RectTransform.WorldBounds} in {edge}");
                // Texts are measured by their drawn ink, not by their box, which may be larger
                // than the words. A text without measurable ink is skipped.
                foreach (var text in window.GameObject.GetComponentsInChildren<Text>().Where(t => t.Enabled && t.Value.Length > 0))
                    if (TextFitCheck.Ink(text) is { } ink && !Inside(ink, edge)) faults.Add($"{language} {panel}: \"{text.Value}\" at {ink} in {edge}");
            }
            // Closes settings first and then the pause panel beneath, so the next language starts
            // from a running game with both shut.
            ScreenFind.Press(ScreenFind.In("SettingsPanel", "CloseButton"));
            ScreenFind.Press(ScreenFind.In("PausePanel", "ResumeButton"));
            game.Host.Frames(30);
        }
        Assert.True(faults.Count == 0, "outside the window's edge:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Touching the edge counts as inside, with 0.01 of slack for rounding: against an outer edge
    /// at 0, an inner edge at -0.005 passes and one at -0.02 does not.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.YMax <= outer.YMax + 0.01f;

    [Fact]
    public void TheNextCueOnlyShowsWhileThePlayerCannotMove()
    {
        using var prefs = new TempPreferences();
        using var host = new HeadlessHost();
        var world = new PlayerWorld("...", ".P.", "###");
        world.Player.SetInputEnabled(false);
        var cue = new GameObject("Next").AddComponent<NextDialogVisual>();
        // The cue is given its manager by hand, since it stands alone here and not in a built
        // scene.
        cue.m_chunkManager = world.Chunks;
        host.Frames(2);
        Assert.True(cue.GameObject.ActiveSelf);
        // The cue follows the input state frame by frame: a single frame after the player can move
        // again, it has switched itself off.
        world.Player.SetInputEnabled(true);
        host.Frame();
        Assert.False(cue.GameObject.ActiveSelf);
    }
}
