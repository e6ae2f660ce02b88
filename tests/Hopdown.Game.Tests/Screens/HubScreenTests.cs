/*
 * Checks the screens reached from the house: the tab bar with world select and puzzles, the world
 * map, the mission rows, the puzzle end screen, and the hold on the player while a screen is up.
 * Tests that need the game start with BootHub, which boots and waits out the opening; those about
 * the tabs go on with OpenBar, which shows the bar and hands back its screens. Small rules such as
 * unlocking, ring fill and marker position are tested straight on static methods. State that has
 * to be there at boot goes in through BootHub's callback, since setting it afterwards would miss
 * the boot.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Core.World;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Progression;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Screens;

public class HubScreenTests
{
    /// <summary>
    /// Saved records for two levels: Practice1 misses its second star and its coins, Practice2 has
    /// everything. The pack has a third level without a record, which the puzzle screen test
    /// expects to be marked as new.
    /// </summary>
    private const string PRACTICE_RECORDS =
        "{\"m_puzzleData\":[{\"m_name\":\"Practice1\",\"m_completed\":true,\"m_starsCollected\":[true,false],\"m_allCoinsCollected\":false}," +
        "{\"m_name\":\"Practice2\",\"m_completed\":true,\"m_starsCollected\":[true,true],\"m_allCoinsCollected\":true}],\"m_unlocked\":true}";

    /// <summary>A booted hub whose opening (reveal and all) is over, so the player has the controls.</summary>
    private static RunFixture BootHub(Action? before = null)
    {
        var f = HouseFixture.Boot(new TestHouseServices(), before: () =>
        {
            // Written before the caller's own preferences, so a test can override it, as the
            // mission row test does with 1.
            Preferences.SetInt(HouseManager.SHORTCUTS_UNLOCKED_COUNT_KEY, 2);
            before?.Invoke();
        });
        f.WaitForHub();
        return f;
    }

    /// <summary>
    /// Shows the tab bar and returns the manager, the bar and the world screen. After the three
    /// frames the world screen is still playing its greeting, during which tab changes are refused,
    /// so a test that changes tabs first waits for GetIsAnimating to turn false.
    /// </summary>
    private static (ScreenManager screens, ScreenSelector bar, WorldSelectPanel world) OpenBar(RunFixture f)
    {
        var screens = ScreenManager.Instance!;
        screens.DisplayScreen(ScreenType.SCREEN_SELECTOR);
        f.Host.Frames(3);
        return (screens, screens.GetScreen<ScreenSelector>()!, screens.GetScreen<WorldSelectPanel>()!);
    }

    /// <summary>
    /// Two unlocked shortcuts make three startable worlds: the first one plus Fixture1 and
    /// Fixture2. A stored "Fixture2" is among them and stays selected. Nothing stored, an unknown
    /// name, a twin that is not offered and a world beyond the shortcuts all end at Fixture0.
    /// </summary>
    [Theory]
    [InlineData(null, "Fixture0")]
    [InlineData("Fixture2", "Fixture2")]
    [InlineData("Nope", "Fixture0")]
    [InlineData("RareFixture1", "Fixture0")]
    [InlineData("Fixture5", "Fixture0")]
    public void World_select_offers_the_first_world_and_the_house_shortcuts_and_falls_back_to_the_first(string? stored, string selected)
    {
        // The choice is stored before the boot, because world select has already made its
        // selection when OpenBar returns.
        using var f = BootHub(() => { if (stored != null) Preferences.SetString(WorldSelectPanel.SELECTED_SHORTCUT, stored); });
        var (_, _, world) = OpenBar(f);
        Assert.Equal(new[] { "Fixture0", "Fixture1", "Fixture2" }, world.m_startable.Select(w => w.Name));
        Assert.Equal(selected, world.m_selectedWorld!.Name);
        Assert.Equal(3, world.m_shortcutButtons.Count);
    }

    [Fact]
    public void A_locked_twin_is_refused_and_play_starts_the_chosen_shortcut_with_the_house_hidden_meanwhile()
    {
        using var f = BootHub();
        var house = HouseManager.Instance!;
        var (screens, bar, world) = OpenBar(f);
        // Inactive children are collected too, so the check covers renderers on parts of the house
        // that are switched off at the moment.
        var renderers = house.m_houseGO!.GetComponentsInChildren<Renderer>(includeInactive: true);
        Assert.All(renderers, r => Assert.False(r.Enabled));

        // Picks a valid world first, so that the refusal of the twin has something to leave alone:
        // index 2, the twin toggle off and the stored name must all survive the second call.
        world.SetShortcut(f.Library.m_worlds[2]);
        world.SetShortcut(f.Library.m_specialWorlds[1]);
        Assert.Equal("Fixture2", world.m_selectedWorld!.Name);
        Assert.Equal((2, false), (world.m_selectedIndex, world.m_rareWorldToggled));
        Assert.Equal("Fixture2", Preferences.GetString(WorldSelectPanel.SELECTED_SHORTCUT));

        // Closing the bar without playing shows the house again.
        screens.HideScreen(ScreenType.SCREEN_SELECTOR);
        Assert.All(renderers, r => Assert.True(r.Enabled));
        Assert.False(world.GameObject.ActiveSelf);

        // The bar was closed above, so it is opened again; the choice of Fixture2 carries over and
        // is what play starts.
        OpenBar(f);
        world.OnPlayPressed();
        // The world index changes within the press itself, while the world becomes active only
        // some frames later and has to be waited for.
        Assert.Equal(2, f.Run.GetWorldIndex());
        Assert.False(bar.GameObject.ActiveSelf);
        Assert.True(f.Until(() => f.Run.GetIsWorldActive()));
        Assert.Equal("Fixture2", f.Run.GetCurrentWorld()!.Name);
    }

    /// <summary>
    /// Goes through the tab rules in order: refused during the greeting, no slide to the tab
    /// already shown, a normal slide, a slide turned round half-way, and two targets the bar cannot
    /// show. The order matters, as each step starts from the tab the one before left.
    /// </summary>
    [Fact]
    public void Tabs_slide_only_to_another_held_screen_and_never_while_world_select_greets()
    {
        using var f = BootHub();
        using var events = new DesignEvents();
        var errors = new List<string>();
        void Listen(string message, LogType type, string _) { if (type == LogType.Error) errors.Add(message); }
        // The log event is static and outlives the fixture, so the finally block takes the
        // listener off even when an assertion fails.
        Log.MessageReceived += Listen;
        try
        {
            var (screens, bar, world) = OpenBar(f);
            var puzzles = screens.GetScreen<PuzzlePanel>()!;
            Assert.True(world.GetIsAnimating());
            // World select is still greeting, so this request is dropped and not queued: no slide
            // is running afterwards, and the puzzle tab has to be asked for again below.
            bar.TransitionToScreen(ScreenType.PUZZLE);
            Assert.False(bar.GetIsSliding());
            Assert.True(f.Until(() => !world.GetIsAnimating(), 5));

            // The same tab: no slide, but the event still goes.
            var worldsTab = bar.GetComponentsInChildren<TransitionToScreenButton>(includeInactive: true).First(t => t.m_screenToTransitionTo == ScreenType.WORLD_SELECT);
            worldsTab.OnClick();
            Assert.False(bar.GetIsSliding());
            Assert.Equal(1, events.Count("Panel:WORLD_SELECT:ScreenSelectorOpen"));

            bar.TransitionToScreen(ScreenType.PUZZLE);
            Assert.True(bar.GetIsSliding());
            // The colours change at once, when the slide starts and not when it ends. Button 1
            // belongs to the puzzle tab and button 0 to the world tab.
            Assert.Equal(ScreenSelector.HIGHLIGHTED, bar.m_buttons[1].Color);
            Assert.Equal(ScreenSelector.REGULAR, bar.m_buttons[0].Color);
            // Cut off half-way: the world screen coming in, the puzzle screen going out.
            f.Host.Frames(30);
            bar.TransitionToScreen(ScreenType.WORLD_SELECT);
            f.Host.Frames(4);
            // Turns round again after only four frames. Whatever the interrupted slides left, the
            // last request has to win, with the puzzle screen at exactly 0 and the world screen
            // switched off.
            bar.TransitionToScreen(ScreenType.PUZZLE);
            Assert.True(f.Until(() => !bar.GetIsSliding(), 5));
            Assert.True(puzzles.GameObject.ActiveSelf);
            Assert.Equal(0f, puzzles.GameObject.Rect().AnchoredPosition.X, 3);
            Assert.False(world.GameObject.ActiveSelf);

            // Drops errors logged so far, so the two checks below can only be met by the two
            // refused requests.
            errors.Clear();
            // MAX and SETTINGS are refused for different reasons and log different messages;
            // neither may start a slide.
            bar.TransitionToScreen(ScreenType.MAX);
            bar.TransitionToScreen(ScreenType.SETTINGS);
            Assert.False(bar.GetIsSliding());
            Assert.Contains(errors, e => e.Contains("Attempt to get screen MAX", StringComparison.Ordinal));
            Assert.Contains(errors, e => e.Contains("holds no screen SETTINGS", StringComparison.Ordinal));
        }
        finally { Log.MessageReceived -= Listen; }
    }

    /// <summary>
    /// A highlight source the test switches by hand, so the badge can be checked without a real
    /// screen behind the tab.
    /// </summary>
    private sealed class Highlightable : IExclamationHighlightable
    {
        public bool m_on;
        public bool GetShouldHighlight() => m_on;
    }

    [Fact]
    public void The_badge_follows_its_screen_and_the_input_blocker_goes_in_its_fourth_step()
    {
        using var f = BootHub();
        var flag = new Highlightable();
        var tab = new GameObject("Tab").AddComponent<TransitionToScreenButton>();
        tab.m_screenToTransitionTo = ScreenType.PUZZLE;
        tab.m_highlightable = flag;
        tab.m_highlightButton = new GameObject("Badge", tab.Transform);
        // The badge object is created active, so finding it off here shows that the tab itself
        // switched it off while the source says no.
        f.Host.Frames(2);
        Assert.False(tab.m_highlightButton.ActiveSelf);
        flag.m_on = true;
        f.Host.Frames(1);
        Assert.True(tab.m_highlightButton.ActiveSelf);
        flag.m_on = false;
        f.Host.Frames(1);
        Assert.False(tab.m_highlightButton.ActiveSelf);

        var blocker = new GameObject("Blocker").AddComponent<InputBlocker>();
        var seen = new List<(int left, bool active)>();
        // Records the count and the active state after each frame. The blocker reads 2, 1, 0 while
        // still active, and goes in the step that takes it to -1.
        for (int i = 0; i < 6; i++)
        {
            f.Host.Frame();
            seen.Add((blocker.m_framesBlocked, blocker.GameObject.ActiveSelf));
        }
        int gone = seen.FindIndex(s => !s.active);
        Assert.True(gone >= 0);
        Assert.Equal(-1, seen[gone].left);
        // Only the last three readings before it goes are compared, so an extra reading before the
        // 2 does not fail the test.
        Assert.Equal(new[] { 2, 1, 0 }, seen.Take(gone).Select(s => s.left).TakeLast(3));
    }

    /// <summary>
    /// The values are unlock level, player level, owned, split on, completed, and the expected
    /// result. Level 5 against player level 3 is locked only in the first row; the next three lift
    /// the lock with the split off, ownership or an earlier completion. Reaching the level exactly
    /// is enough, and unlock levels of 0 or -1 lock nobody out.
    /// </summary>
    [Theory]
    [InlineData(5, 3, false, true, false, false)]
    [InlineData(5, 3, false, false, false, true)]
    [InlineData(5, 3, true, true, false, true)]
    [InlineData(5, 3, false, true, true, true)]
    [InlineData(5, 5, false, true, false, true)]
    [InlineData(0, 0, false, true, false, true)]
    [InlineData(-1, 0, false, true, false, true)]
    public void A_puzzle_is_locked_only_above_the_player_level_with_the_split_on(int unlockLevel, int playerLevel, bool owned, bool split, bool completed, bool unlocked) =>
        Assert.Equal(unlocked, PuzzlePanel.GetIsUnlocked(unlockLevel, playerLevel, owned, split, completed));

    /// <summary>
    /// Each letter is one star slot, T for collected. A null array and an empty one both give
    /// false, although a plain "all are true" test would pass on an empty array.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("TF", false)]
    [InlineData("TT", true)]
    public void All_stars_needs_every_slot_marked_and_at_least_one_slot(string? stars, bool all)
    {
        var record = stars == null ? new PuzzleData { m_starsCollected = null! } : new PuzzleData { m_starsCollected = stars.Select(c => c == 'T').ToArray() };
        Assert.Equal(all, PuzzleIcon.GetHasAllStars(record));
    }

    /// <summary>
    /// The stored pack name matches no pack, so the screen has to fall back to the first one. The
    /// three icons then cover a partly finished level, a fully finished one and one without a
    /// record.
    /// </summary>
    [Fact]
    public void The_puzzle_screen_tints_by_record_selects_the_first_pack_for_a_lost_one_and_starts_a_level()
    {
        using var f = BootHub(() =>
        {
            Preferences.SetString(WorldRecords.PUZZLE_CHUNK_DATA, PRACTICE_RECORDS);
            Preferences.SetString(PuzzlePanel.LAST_SELECTED_PUZZLE_PANEL_KEY, "GonePack");
        });
        var (screens, bar, world) = OpenBar(f);
        // The greeting must be over first, or the change to the puzzle tab would be dropped.
        Assert.True(f.Until(() => !world.GetIsAnimating(), 5));
        bar.TransitionToScreen(ScreenType.PUZZLE);
        Assert.True(f.Until(() => !bar.GetIsSliding(), 5));
        var panel = screens.GetScreen<PuzzlePanel>()!;
        Assert.Equal(PuzzleLibraryStandIn.PACK_NAME, panel.m_selectedPackButton!.GetPuzzlePack()!.Name);
        var icons = panel.m_puzzleIcon;
        Assert.Equal(3, icons.Count);
        // One star missing: a yellow tick, a dark star; all coins lights the coin.
        Assert.Equal((PuzzleIcon.YELLOW, PuzzleIcon.LOCKED, PuzzleIcon.LOCKED), (icons[0].m_tickIcon!.Color, icons[0].m_starIcon!.Color, icons[0].m_coinIcon!.Color));
        Assert.Equal((PuzzleIcon.YELLOW, PuzzleIcon.YELLOW, Color.White), (icons[1].m_tickIcon!.Color, icons[1].m_starIcon!.Color, icons[1].m_coinIcon!.Color));
        // The third level has no saved record: its tick stays dark and it carries the new ribbon,
        // which the recorded levels do not.
        Assert.Equal(PuzzleIcon.LOCKED, icons[2].m_tickIcon!.Color);
        Assert.True(icons[2].m_newRibbon!.ActiveSelf);
        Assert.False(icons[0].m_newRibbon!.ActiveSelf);
        Assert.True(panel.GetShouldHighlight());

        icons[2].OnClicked();
        Assert.True(f.Run.GetIsInPuzzleMode());
        // The flag is static, so it outlives the scene reload after the level; the reopened house
        // then shows the puzzle screen and clears it.
        Assert.True(PuzzlePanel.s_reloadPuzzlePanel);
        Assert.Equal(PuzzleLibraryStandIn.PACK_NAME, Preferences.GetString(PuzzlePanel.LAST_SELECTED_PUZZLE_PANEL_KEY));
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(bar.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Fixed coin counts, so the end screen's text can be checked without playing a level.
    /// </summary>
    private sealed class Coins(int collected, int total) : IPuzzleCoins
    {
        public int GetCoinCount() => total;
        public int GetCoinsCollected() => collected;
    }

    [Fact]
    public void The_puzzle_end_screen_shows_the_coins_holds_the_game_then_moves_on_unfrozen()
    {
        using var f = BootHub();
        int moved = 0;
        // The callback stands for whatever follows the end screen. It is counted, so the test can
        // tell that it ran and that it ran once.
        PuzzleEndHooks.Show(new Coins(3, 5), null, () => moved++);
        var end = ScreenManager.Instance!.GetScreen<PuzzleEndScreen>()!;
        Assert.True(end.GameObject.ActiveSelf);
        Assert.Equal("(3/5)", end.m_coinText!.Value);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Until(() => moved == 1, 10));
        // By the time the callback has run, the time scale is back at 1, so what follows does not
        // start frozen.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, moved);
    }

    /// <summary>
    /// Four defeats fill 4/6 of the ring. Below zero stays empty, and nine defeats stay at 1
    /// instead of going past it.
    /// </summary>
    [Theory]
    [InlineData(-3, 0f)]
    [InlineData(0, 0f)]
    [InlineData(4, 4f / 6f)]
    [InlineData(6, 1f)]
    [InlineData(9, 1f)]
    public void The_map_ring_fills_a_sixth_per_defeat_within_empty_and_full(int status, float fill) =>
        Assert.Equal(fill, WorldMapIcon.GetFill(status), 4);

    /// <summary>
    /// With five worlds, index 7 wraps to 7 - 5 = 2. The opening level's -1 gives 0, and so does a
    /// world count of 0, where a bare remainder would divide by zero.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, 0)]
    [InlineData(0, 5, 0)]
    [InlineData(3, 5, 3)]
    [InlineData(7, 5, 2)]
    [InlineData(2, 0, 0)]
    public void The_map_marker_walks_to_the_current_world_wrapped_round_the_main_worlds(int index, int worlds, int marker) =>
        Assert.Equal(marker, WorldMap.GetMarkerIndex(index, worlds));

    /// <summary>
    /// Both twins are put in the house list but only one has its world record unlocked, so being in
    /// the list is shown not to be enough.
    /// </summary>
    [Fact]
    public void Only_an_unlocked_twin_in_the_house_list_can_be_started()
    {
        using var f = BootHub();
        var house = HouseManager.Instance!;
        var (locked, unlocked) = (f.Library.m_specialWorlds[1]!, f.Library.m_specialWorlds[2]!);
        f.Run.GetWorldInfo(unlocked)!.m_unlocked = true;
        house.m_unlockedWorlds.Add(locked);
        house.m_unlockedWorlds.Add(unlocked);
        var (_, _, world) = OpenBar(f);
        Assert.Equal(new[] { "Fixture0", "Fixture1", "Fixture2", "RareFixture2" }, world.m_startable.Select(w => w.Name));
        world.SetShortcut(unlocked);
        // A twin shares the index of its main world: index 2 with the toggle on means
        // RareFixture2, with it off Fixture2.
        Assert.Equal((2, true), (world.m_selectedIndex, world.m_rareWorldToggled));
        world.SetShortcut(locked);
        Assert.Same(unlocked, world.m_selectedWorld);
    }

    /// <summary>
    /// Rewinds the house to its unopened state to force the early case. The first ForceStart must
    /// leave m_started false, so that the second one, once the house has opened, can still build
    /// the list.
    /// </summary>
    [Fact]
    public void World_select_built_before_the_house_opened_waits_for_it()
    {
        using var f = BootHub();
        var world = ScreenManager.Instance!.GetScreen<WorldSelectPanel>()!;
        var house = HouseManager.Instance!;
        house.m_previouslyOpened = false;
        world.ForceStart();
        Assert.False(world.m_started);
        house.m_previouslyOpened = true;
        world.ForceStart();
        Assert.Equal(3, world.m_startable.Count);
    }

    /// <summary>
    /// With furthest at 3, icons 0 to 3 show: 0 to 2 with their picture, 3 with a question mark.
    /// Only 0 and 1 count as beaten, which gives them their world's colour and shows their twins.
    /// With furthest at 0 the first icon alone shows, as a question mark.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(3, 0)]
    [InlineData(3, -1)]
    public void The_world_map_shows_reached_worlds_and_the_next_one_locked(int furthest, int worldIndex)
    {
        using var f = BootHub();
        // Progress, defeats and world index are set before the bar opens, so the map shows them
        // from the start.
        f.Coins.m_furthestWorld = furthest;
        f.Run.GetWorldInfo(f.Library.m_worlds[0])!.m_timesDefeated = 4;
        f.Run.SetWorldIndex(worldIndex, false);
        var (_, _, world) = OpenBar(f);
        var map = world.m_worldMap!;
        Assert.Equal(7, map.m_mapIcons.Count);
        for (int i = 0; i < 7; i++)
        {
            var icon = map.m_mapIcons[i];
            Assert.Equal(i <= furthest, icon.GameObject.ActiveSelf);
            Assert.Equal(i < furthest ? WorldMap.UNLOCK_COUNT : 0, icon.m_unlockStatus);
            Assert.Equal(i < furthest, icon.m_worldImage!.GameObject.ActiveSelf);
            Assert.Equal(i >= furthest, icon.m_questionText!.GameObject.ActiveSelf);
            // A world counts as beaten only when a later one has been reached and passed into
            // view, hence the extra step back: the newest pictured world still has the locked
            // backing.
            bool beaten = i < furthest - 1;
            Assert.Equal(beaten ? f.Library.m_worlds[i]!.m_endColour.WithAlpha(1f) : WorldMapIcon.LOCKED_BACKING, icon.m_backingImage!.Color);
            // An icon may have no link image, and the link of a hidden icon is not checked.
            if (icon.m_linkImage != null && icon.GameObject.ActiveSelf) Assert.Equal(beaten ? Color.White : WorldMapIcon.DIMMED, icon.m_linkImage.Color);
            var rare = map.m_rareMapIcons[i]!;
            Assert.Equal(beaten, rare.GameObject.ActiveSelf);
        }
        // The first world's twin: four defeats of its world fill four sixths, its link dimmed.
        var twin = map.m_rareMapIcons[0]!;
        Assert.Equal(4, twin.m_unlockStatus);
        Assert.Equal(4f / 6f, twin.m_progressImage!.FillAmount, 3);
        if (furthest > 1) Assert.Equal(WorldMapIcon.DIMMED, twin.m_linkImage!.Color);
        // The marker walks to the current world; the opening level's -1 counts as the first.
        var marker = map.m_playerIcon!;
        // Compares against the first icon's resting height for both 0 and -1. The marker moves
        // there over time, so the test waits instead of reading it at once.
        Assert.True(f.Until(() => Math.Abs(marker.AnchoredPosition.Y - (map.m_playerOffset.Y + map.m_initialPos.Y)) < 0.01f, 5));
    }

    /// <summary>
    /// Checks that refreshing the mission panel reuses its rows, then that the highlight runs down
    /// them in order with a fixed gap.
    /// </summary>
    [Fact]
    public void The_rows_are_built_once_and_highlighted_a_quarter_second_apart()
    {
        using var f = BootHub(() => Preferences.SetInt(HouseManager.SHORTCUTS_UNLOCKED_COUNT_KEY, 1));
        HouseFixture.WorldAt(f, 2).m_shortcutConditions = HouseFixture.Mission(ConditionType.COIN, 50);
        f.Library.m_specialWorlds[1]!.m_shortcutConditions = HouseFixture.Mission(ConditionType.GHOST, 3, reward: UnlockableType.RARE_LEVEL);
        // The missions are set on the running game, so a restart is needed for the panel to be
        // built with them.
        f.Restart();
        var panel = ScreenManager.Instance!.GetScreen<WorldTransitionPanel>()!;
        int rows = panel.m_missionProgress.Count;
        int houseRows = panel.m_missionParentHouse!.Transform.ChildCount;
        Assert.True(rows >= 2, "the fixture has missions on two worlds");
        // Three different ways of refreshing the panel; if one of them built rows again, either
        // count below would grow.
        panel.UpdateMissionProgress();
        panel.ShowMissionProgress();
        panel.OnFocus();
        Assert.Equal((rows, houseRows), (panel.m_missionProgress.Count, panel.m_missionParentHouse.Transform.ChildCount));

        var started = new List<double>();
        var targets = panel.m_missionParentHouse.GameObject.GetComponentsInChildren<MissionProgress>();
        HouseManager.Instance!.StartCoroutine(panel.HighlightCurrentMissionsAnim());
        // A row counts as started in the first frame its scale passes 1.0001. The rows are watched
        // strictly in order, and the 90-frame limit ends the loop if one never grows, which the
        // count check below then reports.
        for (int frame = 0; frame < 90 && started.Count < targets.Count; frame++)
        {
            f.Host.Frame();
            while (started.Count < targets.Count && targets[started.Count].Transform.LocalScale.X > 1.0001f) started.Add(Time.GameTime);
        }
        Assert.Equal(targets.Count, started.Count);
        for (int i = 1; i < started.Count; i++) Assert.Equal(0.25, started[i] - started[i - 1], 0.02);
    }

    /// <summary>
    /// Follows a puzzle level from the icon press through its end screen and the reload back to the
    /// house. The reload flag set by the press has to survive all of it.
    /// </summary>
    [Fact]
    public void A_finished_puzzle_level_shows_its_end_screen_and_the_house_reopens_on_the_puzzle_screen()
    {
        using var f = BootHub();
        int forced = 0;
        var screens = ScreenManager.Instance!;
        screens.DisplayScreen(ScreenType.PUZZLE);
        f.Host.Frames(2);
        var panel = screens.GetScreen<PuzzlePanel>()!;
        panel.m_puzzleIcon[0].OnClicked();
        // Replaces the real camera move with a counter, so the run stays where it is and the
        // moment of the move can be checked.
        CameraHooks.ForceTransition = () => forced++;
        f.Host.Frames(3);
        Assert.Equal("Puzzle level complete!", WorldTransitionPanel.GetHeadline());
        f.Run.FinishWorld();
        var end = screens.GetScreen<PuzzleEndScreen>()!;
        Assert.True(end.GameObject.ActiveSelf);
        Assert.Equal("(0/4)", end.m_coinText!.Value);
        // The move has to wait for the end screen; it comes only after the screen has been up for
        // a while, with time running again.
        Assert.Equal(0, forced);
        Assert.True(f.Until(() => forced == 1, 10));
        Assert.Equal(1f, Time.TimeScale);

        // The forced move ends in the death scene, which reloads the game: the house reopens on the puzzle screen.
        var old = f.Run;
        // The counter swallowed the real move, so the test loads the death scene itself.
        SceneManager.LoadScene(GameScenes.DEATH_SCENE_INDEX);
        Assert.True(f.Until(() => RunFixture.GetIsReloaded(old)));
        f.Host.Frames(4);
        var reloaded = ScreenManager.Instance!.GetScreen<PuzzlePanel>()!;
        Assert.True(reloaded.GameObject.ActiveSelf);
        Assert.False(PuzzlePanel.s_reloadPuzzlePanel);
    }

    /// <summary>
    /// Checks both ways out of the bar, closing it and pressing play; each has to give input back.
    /// </summary>
    [Fact]
    public void The_player_stays_put_while_a_hub_screen_is_up_and_moves_again_after()
    {
        using var f = BootHub();
        Assert.True(f.Actor.GetIsInputEnabled());
        var (screens, _, world) = OpenBar(f);
        Assert.False(f.Actor.GetIsInputEnabled());
        // Something giving input back meanwhile (the house's opening does) is overruled while the screen is up.
        f.Actor.SetInputEnabled(true);
        f.Host.Frames(1);
        Assert.False(f.Actor.GetIsInputEnabled());
        screens.HideScreen(ScreenType.SCREEN_SELECTOR);
        // Input is back in the same call that hides the screen, with no frame in between.
        Assert.True(f.Actor.GetIsInputEnabled());

        OpenBar(f);
        world.OnPlayPressed();
        Assert.True(f.Actor.GetIsInputEnabled());
    }

    /// <summary>
    /// Runs the same open and close for each listed screen, so one that fails to hold the player,
    /// or fails to let go, shows up by its own name.
    /// </summary>
    [Theory]
    [InlineData(ScreenType.HAT)]
    [InlineData(ScreenType.COSTUME)]
    [InlineData(ScreenType.MECHANIC)]
    [InlineData(ScreenType.FRIEND)]
    [InlineData(ScreenType.CHALLENGE)]
    [InlineData(ScreenType.DAILY_CHALLENGE)]
    public void Every_screen_a_house_control_opens_holds_the_player_until_it_closes(ScreenType type)
    {
        using var f = BootHub();
        var screens = ScreenManager.Instance!;
        Assert.True(f.Actor.GetIsInputEnabled());
        screens.DisplayScreen(type);
        f.Host.Frames(2);
        Assert.False(f.Actor.GetIsInputEnabled());
        screens.HideScreen(type);
        f.Host.Frames(2);
        Assert.True(f.Actor.GetIsInputEnabled());
    }
}
