/*
 * Boots the shipped house through ShippedHouse and drives it by frames, key presses and button
 * presses to prove that a player is never stuck on a screen. TABLE states how each screen type is
 * opened and closed, and the first test walks the registered screens against it, gathering faults
 * in a list so that one run reports them together. The other tests play through ways out that need
 * a longer path: the challenge floor button, the pause panel in a puzzle level and the pause panel
 * in a normal run. Each test builds and disposes its own game, then waits on conditions with a
 * frame or time limit.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Triggers;
using Hopdown.Game.Ground.Tutorial;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Online;
using Hopdown.Game.Tests.Run;
using Hopdown.Game.Tests.World;

namespace Hopdown.Game.Tests.Screens;

/// <summary>
/// Every screen has a way out: the shipped game booted on a player's saved data past the first
/// run, each registered screen opened where a player opens it and left by its close control and
/// by the back key. No game server answers, as on a phone offline.
/// </summary>
public class WayOutTests
{
    /// <summary>How a screen is opened and left. A null close control: left another way, said in the note.</summary>
    private sealed record Way(char HouseButton, string? Close, string Note = "");

    /// <summary>
    /// The first test reads two things from a row. A house button other than a space demands a
    /// floor button for that type; the letter itself is not compared with anything. A null close
    /// control skips opening and closing, so for such rows the note is the only record of the way
    /// out. A registered type missing here is reported as a fault, but a row whose type is not
    /// registered goes unnoticed.
    /// </summary>
    private static readonly Dictionary<ScreenType, Way> TABLE = new()
    {
        [ScreenType.HAT] = new('h', "CloseButton"),
        [ScreenType.COSTUME] = new('c', "CloseButton"),
        [ScreenType.MECHANIC] = new('m', "CloseButton"),
        [ScreenType.DAILY_CHALLENGE] = new('d', "CloseButton"),
        [ScreenType.PUZZLE] = new('p', "CloseButton"),
        [ScreenType.SCREEN_SELECTOR] = new('w', "CloseButton"),
        [ScreenType.CHALLENGE] = new('f', "CloseButton"),
        [ScreenType.FRIEND] = new(' ', "CloseButton", "opened from the friends' challenges"),
        [ScreenType.MECHANIC_COMBO] = new(' ', "CloseButton", "no control opens it yet"),
        [ScreenType.SETTINGS] = new(' ', "CloseButton", "opened from the pause panel"),
        [ScreenType.LANGUAGE] = new(' ', "BackButton", "opened from the settings, back to them"),
        [ScreenType.LEADERBOARD] = new(' ', "EndButton", "opened after a challenge"),
        [ScreenType.WORLD_SELECT] = new(' ', null, "a tab of the tab bar, which closes it"),
        [ScreenType.PAUSE] = new(' ', null, "draws nothing; the pause panel is left by Resume or the back key (the puzzle test)"),
        [ScreenType.PRIZE] = new(' ', null, "the item registry; draws nothing"),
        [ScreenType.UNLOCKABLE_DISPLAY] = new(' ', null, "a pop-up inside its screen: a tap or the back key (below)"),
        [ScreenType.GIFT] = new(' ', null, "run end: Open, then Continue or the back key"),
        [ScreenType.REVIVE] = new(' ', null, "run end: revive, No thanks or the back key, or the offer runs out"),
        [ScreenType.DEATH] = new(' ', null, "run end: Continue or the back key"),
        [ScreenType.LEVEL_UP] = new(' ', null, "run end: Continue or the back key once the counting is done"),
        [ScreenType.WORLD_TRANSITION] = new(' ', null, "a world's title card; goes by itself"),
        [ScreenType.AD] = new(' ', null, "the video stand-in ends by itself and reports"),
        [ScreenType.CHALLENGE_COUNTDOWN] = new(' ', null, "leads on into the challenge; its card answers the back key"),
        [ScreenType.CHALLENGE_SCORE] = new(' ', null, "run end: the reward, then Continue or the back key"),
        [ScreenType.PUZZLE_END_SCREEN] = new(' ', null, "two seconds or a tap, then the house"),
        [ScreenType.PRIVACY] = new(' ', null, "the consent question: answered Yes or No"),
        [ScreenType.HUD] = new(' ', null, "the in-run display: stays up under the other screens"),
    };

    /// <summary>
    /// Screens are held as UIScreen, which does not offer the game object, so this casts and throws
    /// for a screen that is not a Component.
    /// </summary>
    private static GameObject RootOf(UIScreen screen) => ((Component)screen).GameObject;

    [Fact]
    public void Every_registered_screen_is_left_by_its_close_control_and_by_the_back_key()
    {
        using var game = new ShippedHouse();
        var screens = game.Screens;
        // Inactive buttons are included, so one that is merely hidden at this moment still counts
        // as a way in.
        var buttons = GameObject.FindObjectsOfType<WorldButtonTrigger>(includeInactive: true).Select(b => b.m_screenType).ToHashSet();
        var faults = new List<string>();
        // GetScreen gives one screen per type, so a type registered twice is walked once.
        foreach (var type in screens.m_screens.Select(s => s.GetScreenType()).Distinct())
        {
            if (!TABLE.TryGetValue(type, out var way)) { faults.Add(type + ": not in the table"); continue; }
            if (way.HouseButton != ' ' && !buttons.Contains(type)) faults.Add(type + ": no floor button in the house opens it");
            // This comes after the floor button check, so a row without a close control still has
            // its button verified.
            if (way.Close == null) continue;
            var screen = screens.GetScreen(type)!;
            var root = RootOf(screen);
            // Language opens on top of the settings and must lead back to them, so it is the one
            // type here with a parent screen to show first and look for afterwards.
            string? parent = type == ScreenType.LANGUAGE ? "SettingsPanel" : null;

            // The first pass leaves by the close control, the second by the back key. A screen
            // that does not open, or has no close control, breaks out of both, so it is reported
            // once.
            foreach (bool byKey in new[] { false, true })
            {
                if (parent != null) screens.DisplayScreen(ScreenType.SETTINGS);
                screens.DisplayScreen(type);
                game.Host.Frames(20);
                if (!root.ActiveInHierarchy) { faults.Add(type + ": did not open"); break; }
                if (byKey) ScreenFind.PressEscape(game.Host);
                else
                {
                    // The search passes over inactive objects, so a close control that exists but
                    // is hidden counts as missing.
                    var close = root.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == way.Close);
                    if (close == null) { faults.Add(type + ": no visible " + way.Close); break; }
                    ScreenFind.Press(close.GameObject);
                }
                game.Host.Frames(20);
                string how = byKey ? "the back key" : way.Close;
                // At most one fault is added per pass, the most basic first. With a parent, only
                // the return to it is checked, not the player's input, because the settings are
                // still up at that point.
                if (root.ActiveInHierarchy) faults.Add(type + ": still open after " + how);
                else if (parent != null && !ScreenFind.Named(parent).ActiveInHierarchy) faults.Add(type + ": " + how + " did not lead back to " + parent);
                else if (parent == null && !game.Player.GetIsInputEnabled()) faults.Add(type + ": the player is still held after " + how);
                // Clears the settings that a Language pass leaves open, so the next pass starts
                // from the house again.
                screens.HideScreen(ScreenType.SETTINGS);
                game.Host.Frames(2);
            }
        }
        Assert.Empty(faults);

        // A pop-up over its screen goes first: the back key closes the unlock pop-up, then the hat screen.
        screens.DisplayScreen(ScreenType.HAT);
        game.Host.Frames(5);
        var hats = RootOf(screens.GetScreen(ScreenType.HAT)!);
        // Nothing has shown the pop-up yet, so the search has to include inactive objects.
        var popup = hats.GetComponentInChildren<UnlockableDisplayPanel>(includeInactive: true)!;
        popup.Initialize(PrizePanel.Instance!.GetUnlockableObject("TopHat")!);
        game.Host.Frames(5);
        ScreenFind.PressEscape(game.Host);
        // ActiveSelf shows that the pop-up itself was closed. ActiveInHierarchy would also be
        // false if the key had wrongly closed the hat screen around it.
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.True(hats.ActiveInHierarchy);
        ScreenFind.PressEscape(game.Host);
        Assert.False(hats.ActiveInHierarchy);
    }

    /// <summary>Hops left from the start tile, one press every <paramref name="frames"/> frames, counting the hops made.</summary>
    private static int HopLeft(ShippedHouse game, int hops, int frames)
    {
        int made = 0;
        for (int i = 0; i < hops; i++)
        {
            float x = game.Player.Transform.Position.X;
            game.Host.SetKey(KeyCode.A, true);
            game.Host.Frame();
            game.Host.SetKey(KeyCode.A, false);
            // One frame has already run with the key down, so each hop takes exactly the given
            // number of frames: 30 means 1 + 29.
            game.Host.Frames(frames - 1);
            // A hop covers one unit, so half a unit tells a finished hop from a blocked one or a
            // small shift in place.
            if (game.Player.Transform.Position.X < x - 0.5f) made++;
        }
        return made;
    }

    [Fact]
    public void A_hopper_crosses_the_challenge_button_and_one_who_stops_on_it_leaves_its_screen_and_hops_on()
    {
        using var game = new ShippedHouse();
        var daily = RootOf(game.Screens.GetScreen(ScreenType.DAILY_CHALLENGE)!);
        // Single throws unless exactly one active daily challenge button stands in the house.
        var challenge = GameObject.FindObjectsOfType<WorldButtonTrigger>().Single(b => b.m_screenType == ScreenType.DAILY_CHALLENGE);
        float start = game.Player.Transform.Position.X;
        // Tiles are one unit wide, so the distance is also the number of hops. Rounding absorbs a
        // small offset: 3.02 units gives 3 hops.
        int toButton = (int)MathF.Round(start - challenge.Transform.Position.X);
        Assert.True(toButton > 0, "the challenge button is not left of the start tile");

        // At two hops a second the whole row of buttons goes by and nothing opens.
        Assert.Equal(toButton + 2, HopLeft(game, toButton + 2, 30));
        Assert.Null(game.Screens.m_activeScreen);
        Assert.False(daily.ActiveSelf);

        // Back on it and standing still: the screen opens (offline, first visit), its close and the back key both lead out.
        game.Host.SetKey(KeyCode.D, true);
        game.Host.Frame();
        game.Host.SetKey(KeyCode.D, false);
        game.Host.Frames(10);
        game.Host.SetKey(KeyCode.D, true);
        game.Host.Frame();
        game.Host.SetKey(KeyCode.D, false);
        Assert.True(game.Host.RunUntil(() => daily.ActiveSelf, 120), "standing on the challenge button did not open its screen");
        Assert.True(game.Screens.GetScreen<DailyChallengePanel>()!.GetIsInChallengeTutorial());
        game.Host.Frames(30);
        ScreenFind.PressEscape(game.Host);
        game.Host.Frames(2);
        Assert.False(daily.ActiveSelf);
        Assert.True(game.Player.GetIsInputEnabled());

        // Still standing on it, it does not open again; the hopper goes on left past it.
        game.Host.Frames(120);
        Assert.False(daily.ActiveSelf);
        Assert.Equal(2, HopLeft(game, 2, 30));
        Assert.Null(game.Screens.m_activeScreen);
    }

    /// <summary>
    /// A button counts as shown only if its parents are active too. Some callers expect false, so
    /// the lookup must also return hidden objects.
    /// </summary>
    private static bool Shown(string name) => ScreenFind.Named(name).ActiveInHierarchy;

    [Fact]
    public void A_puzzle_level_from_the_puzzle_screen_pauses_restarts_and_goes_home_to_the_puzzle_screen()
    {
        using var game = new ShippedHouse();
        var screens = game.Screens;
        screens.DisplayScreen(ScreenType.PUZZLE);
        game.Host.Frames(5);
        // First throws if no puzzle is unlocked, so the saved data has to provide at least one.
        var icon = screens.GetScreen<PuzzlePanel>()!.m_puzzleIcon.First(i => i.m_unlocked);
        icon.GetComponent<HubButtonPress>()!.Press();
        // Kept for the whole test: Restart must leave this same manager in puzzle mode, while Home
        // is recognised by this manager having been reloaded.
        var run = ChunkManager.Instance!;
        // Puzzle mode alone is not enough, as the level can be active before the player may move.
        Assert.True(game.Host.RunUntil(() => run.GetIsInPuzzleMode() && game.Player.GetCanMove(), 600), "the level never handed over the controls");
        var pauseButton = PauseButton.Instance!;
        Assert.True(pauseButton.m_buttonObject!.ActiveInHierarchy, "no pause button in the level");

        // The back key pauses; the panel offers Restart and Home, not the control choice.
        ScreenFind.PressEscape(game.Host);
        Assert.True(pauseButton.GetIsPaused());
        // The values stand for Restart, Home and the tap control choice, compared as one so that a
        // failure shows all three.
        Assert.Equal((true, true, false), (Shown("RestartButton"), Shown("HomeButton"), Shown("TapButton")));
        ScreenFind.PressEscape(game.Host);
        Assert.False(pauseButton.GetIsPaused());

        // Restart plays the level again from its top, unpaused.
        var level = run.m_designedLevel;
        HopLeftOrRight(game);
        game.Host.Frames(60);
        pauseButton.OnClick();
        game.Host.Frames(2);
        ScreenFind.Press(ScreenFind.Named("RestartButton"));
        game.Host.Frames(2);
        Assert.False(pauseButton.GetIsPaused());
        // Checked apart from the pause flag, since a time scale left changed by the pause would
        // otherwise go unseen.
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(run.GetIsInPuzzleMode());
        Assert.NotSame(level, run.m_designedLevel);

        // Home leaves the level for the house, which opens on the puzzle screen again.
        Assert.True(game.Host.RunUntil(() => game.Player.GetCanMove(), 600));
        pauseButton.OnClick();
        game.Host.Frames(30);
        ScreenFind.Press(ScreenFind.Named("HomeButton"));
        Assert.True(WorldFixtures.RunUntil(game.Host, () => RunFixture.GetIsReloaded(run), 20), "Home did not leave the level");
        game.Host.Frames(10);
        // The manager is read afresh because the one held in run belongs to the level that was
        // left.
        Assert.Equal(ChunkManager.HOUSE_LOCATION, ChunkManager.Instance!.GetLocationName());
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(ScreenManager.Instance!.GetScreen<PuzzlePanel>()!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Presses left and then right, each for one frame with 20 more to finish the hop. Neither
    /// result is checked, so a wall on one side does no harm.
    /// </summary>
    private static void HopLeftOrRight(ShippedHouse game)
    {
        foreach (var key in new[] { KeyCode.A, KeyCode.D })
        {
            game.Host.SetKey(key, true);
            game.Host.Frame();
            game.Host.SetKey(key, false);
            game.Host.Frames(20);
        }
    }

    [Fact]
    public void A_normal_run_pauses_with_Home_and_without_the_puzzle_Restart_and_Home_ends_it_in_the_house()
    {
        using var game = new ShippedHouse();
        var run = ChunkManager.Instance!;
        run.StartGame();
        // Waits for both the active world and the visible button, since the back key is pressed
        // straight afterwards and has to pause.
        Assert.True(game.Host.RunUntil(() => run.GetIsWorldActive() && PauseButton.Instance!.m_buttonObject!.ActiveInHierarchy, 1200), "the run never showed the pause button");
        ScreenFind.PressEscape(game.Host);
        Assert.True(PauseButton.Instance!.GetIsPaused());
        // The reverse of the puzzle level for Restart and the control choice; Home is offered in
        // both.
        Assert.Equal((false, true, true), (Shown("RestartButton"), Shown("HomeButton"), Shown("TapButton")));
        game.Host.Frames(30);
        ScreenFind.Press(ScreenFind.Named("HomeButton"));
        Assert.True(WorldFixtures.RunUntil(game.Host, () => RunFixture.GetIsReloaded(run), 20), "Home did not end the run");
        // The exists test must come first: during the reload there may be no house manager, and
        // Instance would then be used while null.
        Assert.True(WorldFixtures.RunUntil(game.Host, () => HouseManager.exists && HouseManager.Instance!.m_previouslyOpened && game.Player.GetIsInputEnabled(), 30));
        Assert.Equal(1f, Time.TimeScale);
    }
}
