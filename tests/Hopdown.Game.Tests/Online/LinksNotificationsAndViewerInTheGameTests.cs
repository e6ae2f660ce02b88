/*
 * Boots the shipped house with the outside world replaced: the link opener, the web requests, the
 * notifications and the analytics are process-wide statics that a test swaps and puts back
 * afterwards. The opener, web and notification substitutes go in before the house is built, so
 * that the boot already uses them. Disposal runs in reverse order, so the house is gone before
 * they are removed. The forced-update tests also hold back the version list's answer until they
 * have the house in the state they want to see covered.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Fonts;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Notifications;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections.Hats;
using Hopdown.Game.Progression;
using Hopdown.Game.Online;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Presentation;
using Hopdown.Game.Tests.Screens;

namespace Hopdown.Game.Tests.Online;

/// <summary>
/// The shipped game's links, its notification manager and the developer viewer's widgets, met
/// through the real boot with the shipped configuration: each control pressed as a player
/// presses it, and what it asked of the platform observed (no browser is started).
/// </summary>
public class LinksNotificationsAndViewerInTheGameTests
{
    /// <summary>Keeps what the game asked the system to open while alive.</summary>
    private sealed class Opened : IDisposable
    {
        public readonly RecordingOpener Opener = new();
        /// <summary>
        /// The opener is static, so creating this object already redirects links for the whole
        /// process. Dispose resets PlatformServices instead of restoring a remembered opener.
        /// </summary>
        public Opened() => PlatformServices.Opener = Opener;
        public void Dispose() => PlatformServices.Reset();
    }

    [Fact]
    public void ThePrivacyScreensPolicyLinkOpensThePolicyOfTheShippedConfiguration()
    {
        using var opened = new Opened();
        using var game = new ShippedHouse();
        game.Screens.DisplayScreen(ScreenType.SETTINGS);
        // The frames after each step let the screen change take effect before the next control is
        // looked up.
        game.Host.Frames(5);
        ScreenFind.Press(ScreenFind.In("SettingsPanel", "PrivacyButton"));
        game.Host.Frames(5);
        var policy = ScreenFind.In("PrivacyPanel", "PrivacyPolicyButton");
        Assert.True(policy.ActiveInHierarchy, "the privacy screen shows no policy link");
        ScreenFind.Press(policy);
        // The whole list is compared, so a press that opened the link twice would fail as well.
        Assert.Equal(["https://hopdown.example/privacy"], opened.Opener.Opened);
    }

    [Fact]
    public void AForcedUpdateBlocksTheGameAndItsUpdateButtonOpensTheStoreLink()
    {
        // The layouter is static and the text checks below need real font measurements, so the
        // fonts are installed before the house is built and the earlier layouter is put back in
        // the finally block.
        var layouter = Text.Layouter;
        TextComponentFonts.Install();
        try
        {
            using var list = new HeldVersionList();
            using var opened = new Opened();
            using var game = new ShippedHouse();
            var screen = list.Arrive(game);
            // The held version list names 0.0.1, so the forced update applies only while the game
            // reports this very version.
            Assert.Equal("0.0.1", ReplayManager.Instance!.m_gameVersion);
            Assert.True(screen.GetIsPanelShown(), "the version list's forced update did not show the panel");
            Assert.Equal("A new version is out: please update the game to keep playing", screen.m_updateText!.Value);

            // It covers the whole screen, over every other canvas, and its text keeps clear of its button.
            var panel = screen.m_forceUpdatePanelTarget!;
            var canvas = panel.GetComponentInParent<Canvas>()!;
            // Equal world bounds mean that the panel fills its canvas to the edges.
            Assert.Equal(canvas.GetComponent<RectTransform>()!.WorldBounds, panel.GetComponent<RectTransform>()!.WorldBounds);
            // An equal sorting order fails too, since it would leave open which canvas draws on
            // top.
            Assert.All(GameObject.FindObjectsOfType<Canvas>().Where(c => c != canvas && c.RenderMode == CanvasRenderMode.SCREEN_SPACE),
                c => Assert.True(c.SortingOrder < canvas.SortingOrder, c.GameObject.Name + " draws over the forced update"));
            var store = ScreenFind.In("ForceUpdatePanel", "StoreButton");
            var faults = TextFitCheck.Faults(panel, "forced update", boxes: true);
            // Adds the overlap to the faults already found, so one failure reports them together.
            // If no ink is measured, the overlap check is skipped.
            if (TextFitCheck.Ink(screen.m_updateText) is { } ink && ink.Overlaps(store.GetComponent<RectTransform>()!.WorldBounds)) faults.Add("the text runs into the button");
            Assert.Empty(faults);

            ScreenFind.Press(store);
            // Off the phones the store link is the web site.
            Assert.Equal(["https://hopdown.example/"], opened.Opener.Opened);
        }
        finally { Text.Layouter = layouter; }
    }

    /// <summary>
    /// The version list marks this version for a forced update, and its answer waits until the
    /// test lets it arrive: the house is up and playable first, as on a slow connection.
    /// </summary>
    private sealed class HeldVersionList : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so this keeps the requests object
        /// that was current before the replacement.
        /// </summary>
        private readonly WebRequests m_previous = WebRequests.Current;
        private double m_now;

        public HeldVersionList()
        {
            // Transport and request queue read the same m_now, which stands at 0. The answer has a
            // delay of 1, so however many frames the house runs, it is not due until Arrive moves
            // the clock.
            var web = new FakeWebTransport { Clock = () => m_now };
            web.Reply("versions.json", "[{\"version\":\"0.0.1\",\"status\":\"forceUpdate\",\"updateText\":\"A new version is out: please update the game to keep playing\"}]", delay: 1);
            WebRequests.Current = new WebRequests(web) { Clock = () => m_now };
        }

        /// <summary>Lets the answer in and waits for the panel it brings.</summary>
        public ForceUpdateScreen Arrive(ShippedHouse game)
        {
            // Moves the clock past the delay of 1, which makes the answer due. Frames still have
            // to run before it is handled, hence the wait for the panel.
            m_now = 2;
            var screen = ForceUpdateScreen.Instance!;
            Assert.True(game.Until(() => screen.GetIsPanelShown(), 5), "the version list's forced update did not show the panel");
            return screen;
        }

        public void Dispose() => WebRequests.Current = m_previous;
    }

    /// <summary>
    /// Sends the same input before and after the forced update. The first round proves that the
    /// keys and taps do move the player, without which an empty list in the second round would mean
    /// nothing.
    /// </summary>
    [Fact]
    public void BehindAForcedUpdateTheGameStandsStillAndNoKeyOrTapMovesThePlayer()
    {
        using var list = new HeldVersionList();
        using var game = new ShippedHouse();
        var player = game.Player;
        var moves = new List<System.Numerics.Vector3>();
        player.OnPlayerMove += d => moves.Add(d);
        // Holds each input for one frame and then runs 30 frames, so that one hop can finish
        // before the next input comes.
        void PressEach()
        {
            foreach (var key in new[] { KeyCode.D, KeyCode.A, KeyCode.RightArrow, KeyCode.LeftArrow })
            {
                game.Host.SetKey(key, true);
                game.Host.Frame();
                game.Host.SetKey(key, false);
                game.Host.Frames(30);
            }
            // One tap in the right half of the screen and one in the left.
            foreach (float x in new[] { 0.75f, 0.25f })
            {
                var at = new System.Numerics.Vector2(Screen.Width * x, Screen.Height * 0.5f);
                game.Host.SetMouse(at, true);
                game.Host.Frame();
                game.Host.SetMouse(at, false);
                game.Host.Frames(30);
            }
        }

        // Before the answer the house's keys and taps hop as ever.
        PressEach();
        // Four keys and two taps give one move each.
        Assert.Equal(6, moves.Count);
        // An unfinished hop could change the position after it is noted below, so the player must
        // be ready to move again first.
        Assert.True(game.Until(() => player.GetCanMove()), "the player never stood still again");

        list.Arrive(game);
        game.Host.Frames(2);
        // Drops the six moves of the first round, so that the list holds only what happens behind
        // the panel.
        moves.Clear();
        var before = player.Transform.Position;
        PressEach();
        Assert.Empty(moves);
        Assert.Equal(before, player.Transform.Position);
        // A time scale of 0 shows that the game itself is paused, and not just its input ignored.
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void TheBackKeyBehindAForcedUpdateLeavesTheScreenItCoversOpen()
    {
        using var list = new HeldVersionList();
        using var game = new ShippedHouse();
        var button = game.House.m_houseGO!.Transform.Find("FriendsArea")!.Find("Button")!;
        // Puts the player on the floor button, which opens the friends' challenges; the update
        // must arrive while that screen is open.
        game.Put(button.Position);
        var challenges = game.Screens.GetScreen<ChallengesPanel>()!;
        Assert.True(game.Until(() => challenges.GameObject.ActiveInHierarchy, 5), "the floor button never opened the friends' challenges");

        list.Arrive(game);
        game.Host.SetKey(KeyCode.Escape, true);
        game.Host.Frame();
        game.Host.SetKey(KeyCode.Escape, false);
        // Gives a screen that had wrongly begun to close time to disappear before the check.
        game.Host.Frames(30);
        Assert.True(challenges.GameObject.ActiveInHierarchy, "the back key closed a screen behind the forced update");
    }

    [Fact]
    public void TheScenesNotificationManagerTakesTheFezsWhisperAndTellsItAnHourLater()
    {
        var previous = PlatformServices.Notifications;
        var notes = new FakeNotificationService();
        // Set before the house is built, so that a notification scheduled during boot would be
        // caught too and break the single-entry check below.
        PlatformServices.Notifications = notes;
        try
        {
            using var game = new ShippedHouse();
            // The game scene holds it; one made on demand would carry the type's full name.
            Assert.True(NotificationManager.exists);
            Assert.Equal("NotificationManager", NotificationManager.Instance!.GameObject.Name);
            var template = PrizePanel.Instance!.GetUnlockableObject("FezHat")!.m_visualRef!;
            // The hat is a fresh copy of the prize's visual. Inactive children are searched as
            // well, so the hat is found even if its object is switched off.
            var fez = template.Instantiate().GetComponentInChildren<FezHat>(includeInactive: true)!;
            fez.FireNotification();
            var note = Assert.Single(notes.Scheduled);
            Assert.Equal((NotificationManager.NOTIFICATION_ID, "Spooky", TimeSpan.FromHours(1)), (note.Id, note.Title, note.Delay));
            // Only the opening of the message is compared; the text after it is left open.
            Assert.StartsWith("The hat whispers to you: ", note.Message);
        }
        finally { PlatformServices.Notifications = previous; }
    }

    /// <summary>
    /// Keeps the paths of design events in order and ignores the other kinds of analytics call.
    /// </summary>
    private sealed class DesignEvents : IAnalyticsService
    {
        public readonly List<string> Names = new();
        public void SetCustomUserId(string id) { }
        public void DesignEvent(string path, float? value) => Names.Add(path);
        public void ProgressionEvent(int status, string p1, string? p2, string? p3, int? score) { }
        public void ResourceEvent(int flow, string currency, float amount, string itemType, string itemId) { }
        public void ErrorEvent(AnalyticsSeverity severity, string message) { }
    }

    [Fact]
    public void TheDevelopersViewerButtonsSelectTheirWorldOrLevelAndItsTestButtonSendsItsEvent()
    {
        var previous = Analytics.Service;
        var events = new DesignEvents();
        try
        {
            using var game = new ShippedHouse(dev: true);
            // Sending is switched on and the recorder installed only after the boot, so events
            // from the boot do not reach the list.
            ReplayManager.s_sendAnalytics = true;
            Analytics.Service = events;
            ScreenFind.Press(ScreenFind.Named("ReplayViewerButton"));
            game.Host.Frames(2);
            var viewer = ReplayViewer.Instance!;
            var run = game.Run;
            var world = run.m_worlds[1]!;
            // Empty puzzle slots and entries without a visual are passed over, because the button
            // is found by the visual's name.
            var level = run.m_puzzleLevels.First(p => p?.m_visualRef != null)!.m_visualRef!;
            var worldButton = ScreenFind.In("ReplayViewer", "World_" + world.Name);
            Assert.Equal(world.Name, worldButton.GetComponentInChildren<Text>()!.Value);
            ScreenFind.Press(worldButton);
            Assert.Same(world, viewer.m_selectedWorldData);
            Assert.Equal("SELECTED: " + world.Name, viewer.m_worldText!.Value);
            var levelButton = ScreenFind.In("ReplayViewer", "Puzzle_" + level.Name);
            Assert.Equal(level.Name, levelButton.GetComponentInChildren<Text>()!.Value);
            ScreenFind.Press(levelButton);
            Assert.Same(level, viewer.m_puzzleChunk);
            // World and level exclude each other: choosing the level must clear the world chosen
            // just before.
            Assert.Null(viewer.m_selectedWorldData);
            Assert.Equal("SELECTED: " + level.Name, viewer.m_worldText.Value);
            ScreenFind.Press(ScreenFind.In("ReplayViewer", "FireAnalytics"));
            // Other design events may arrive as well, so the list is filtered first; what is left
            // must be exactly one test event.
            Assert.Equal([ReplayViewerPanel.TEST_EVENT], events.Names.Where(n => n == ReplayViewerPanel.TEST_EVENT));
        }
        finally
        {
            Analytics.Service = previous;
            ReplayManager.s_sendAnalytics = false;
        }
    }
}
