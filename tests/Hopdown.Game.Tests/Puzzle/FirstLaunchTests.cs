using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Puzzle;
using Hopdown.Game.Ground.Tutorial;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Pickups;
using Hopdown.Game.Presentation.Parallax;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Online;
using Hopdown.Game.Tests.World;

namespace Hopdown.Game.Tests.Puzzle;

/// <summary>
/// A new player's whole way in, as the program boots it with the shipped worlds, levels and house
/// on a fresh data folder: the consent question, the tutorial level and its controls lesson, the
/// first world and the end of the first run, the house, and a second run started from the house.
/// </summary>
public class FirstLaunchTests
{
    /// <summary>One installation: a fresh data folder with its preferences file, and the program launched on it (again, for a relaunch).</summary>
    private sealed class Installation : IDisposable
    {
        private readonly string m_previousData = Application.PersistentDataPath;
        private readonly WebRequests m_previousWeb = WebRequests.Current;
        private readonly string m_folder = Directory.CreateTempSubdirectory("hopdown-first-launch-").FullName;
        public HeadlessHost Host { get; private set; } = null!;
        public LogCapture Log { get; } = new(LogType.Info);

        /// <param name="before">Saved data the installation holds before its first launch.</param>
        public Installation(bool cutsceneGroup, Action? before = null)
        {
            Application.PersistentDataPath = m_folder;
            WebRequests.Current = new WebRequests(new FakeWebTransport());
            ReplayManager.s_queuedEvents.Clear();
            ReplayManager.s_sendAnalytics = false;
            ReplayManager.ResetUploadedRuns();
            OnlineScreens.Reset();
            Launch(() =>
            {
                // A new identity is in a cut-scene group; an older installation may be in the control group.
                if (!cutsceneGroup)
                    Preferences.SetString(ReplayManager.USER_ID_KEY, ReplayManager.CreateUserID("U", new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc), 7, SplitTestID.CONTROL));
                before?.Invoke();
            });
        }

        /// <summary>Quits the program and starts it again on the same data folder.</summary>
        public void Relaunch()
        {
            Host.Dispose();
            Launch(null);
        }

        private void Launch(Action? before)
        {
            Preferences.Reopen();
            Preferences.Store = new PreferencesStore(Path.Combine(m_folder, Preferences.FILE_NAME));
            ChunkManager.ResetProcessState();
            before?.Invoke();
            Host = new HeadlessHost();
            GameScenes.Boot(new GameScenes.Settings { m_showBoot = true, m_yieldPolicy = GenerationYieldPolicy.NEVER });
            Host.Frames(5);
        }

        public bool Until(Func<bool> condition, double seconds = 60) => WorldFixtures.RunUntil(Host, condition, seconds);

        public ChunkManager Run => ChunkManager.Instance!;
        public PlayerController Player => (PlayerController)Run.m_activePlayer!;

        public void Dispose()
        {
            Log.Dispose();
            Host.Dispose();
            Preferences.Reopen();
            ChunkManager.ResetProcessState();
            HouseServices.Reset();
            ReplayManager.s_sendAnalytics = false;
            ReplayManager.s_queuedEvents.Clear();
            ReplayManager.ResetUploadedRuns();
            OnlineScreens.Reset();
            WebRequests.Current = m_previousWeb;
            Application.PersistentDataPath = m_previousData;
            try { Directory.Delete(m_folder, true); } catch (IOException) { }
        }
    }

    /// <summary>What the preferences file holds of the player's progress; experience as (level, experience into it).</summary>
    private static (int runs, (int level, int xp) experience, int coins, int best, int furthest) Stored() =>
        (Preferences.GetInt(ChunkManager.RUN_COUNT_KEY), (Preferences.GetInt(LevelUpPanel.LEVEL_KEY), Preferences.GetInt(LevelUpPanel.XP_KEY)),
            Preferences.GetInt(CoinManager.COINS_KEY), Preferences.GetInt(CoinManager.HIGHSCORE_KEY), Preferences.GetInt(HouseManager.HOUSE_SAVED_COUNT_KEY));

    private static bool More((int level, int xp) a, (int level, int xp) b) => a.level > b.level || a.level == b.level && a.xp > b.xp;

    private static void Press(GameObject? button)
    {
        Assert.NotNull(button);
        EventSystem.SendSubmit(button!);
    }

    private static string Title(ChunkManager run) => run.GetWorldText()!.GetComponentInChildren<Text>(includeInactive: true)!.Value;

    /// <summary>Hops the tutorial level's route with the keys: each key is a press on its hint.</summary>
    private static void PlayTheLesson(Installation game, TutorialController lesson)
    {
        var player = game.Player;
        string route = PuzzleLevels.Shipped.m_tutorialFile!.m_solution;
        Assert.True(route.Length >= TutorialController.COMPLETE_HOPS);
        int hops = 0;
        foreach (char move in route)
        {
            Assert.True(game.Host.RunUntil(() => player.GetCanMove() && player.GetIsGrounded() && !player.GetIsMoving(), 1200),
                $"the player could not hop {move} after {hops} hops (at {player.Transform.Position})");
            game.Host.Frames(2);
            var key = move == 'R' ? KeyCode.D : KeyCode.A;
            game.Host.SetKey(key, true);
            game.Host.Frame();
            game.Host.SetKey(key, false);
            game.Host.Frame();
            hops++;
            // The left hint comes at the foot of the first stairs; its first press starts the fading.
            if (hops == 12) Assert.True(lesson.m_transitioning, "the left hint never came, or its press was not taken");
            Assert.Equal(hops >= TutorialController.COMPLETE_HOPS, lesson.m_completedTutorial);
        }
        Assert.Equal(1, Preferences.GetInt(TutorialController.TUTORIAL_KEY));
    }

    /// <summary>Brings the world's own coins to the player one by one: the pickups credit them.</summary>
    private static void CollectCoins(Installation game, int count)
    {
        for (int taken = 0; taken < count; taken++)
        {
            var coin = GameObject.FindObjectsOfType<CoinPickup>().FirstOrDefault(c => !c.m_collected && c.GameObject.ActiveInHierarchy);
            Assert.True(coin != null, $"the world had only {taken} coins in reach");
            coin!.Transform.Position = game.Player.Transform.Position;
            game.Host.Frames(3);
            Assert.True(coin.m_collected, "a coin at the player was not picked up");
        }
    }

    /// <summary>
    /// Kills the player and answers whether a revive was offered. Taken: the player is back. Not
    /// offered: the run ends through the experience screen (its group only, tapped through as a
    /// player does) and the death scene, and the reloaded game scene's house hands over the controls.
    /// </summary>
    private static void Die(Installation game, bool offered, bool experienceScreen)
    {
        var old = game.Run;
        var player = game.Player;
        int lines = game.Log.Lines.Count;
        while (player.GetIsAlive()) player.Kill(DeathCause.DEBUG_KILL);
        Assert.True(game.Until(() => game.Log.Lines.Skip(lines).Any(l => l.StartsWith("Revive screen:", StringComparison.Ordinal))), "the revive screen never opened");
        Assert.Equal(offered, game.Log.Lines.Skip(lines).Contains("Revive screen: a free revive is offered"));
        var revive = ScreenManager.Instance!.GetScreen<RevivePanel>()!;
        if (offered)
        {
            var button = revive.m_button!.GetComponent<Button>()!;
            Assert.True(game.Until(() => button.Enabled && button.GameObject.ActiveInHierarchy), "the revive button never came");
            Press(button.GameObject);
            Assert.True(game.Until(() => player.GetIsAlive() && player.GetIsInputEnabled()), "the revive did not bring the player back");
            return;
        }
        var panel = ScreenManager.Instance.GetScreen<LevelUpPanel>()!;
        bool sawExperience = false, sawDeathScene = false;
        Assert.True(game.Until(() =>
        {
            if (panel.Exists() && panel.m_animating && panel.GameObject.ActiveInHierarchy)
            {
                sawExperience = true;
                if (panel.m_unlockableDisplayPanel is { } reward && reward.GameObject.ActiveInHierarchy) Press(reward.GameObject);
                else if (panel.m_finished) Press(panel.m_endRunButton!.GameObject);
            }
            sawDeathScene |= GameObject.FindObjectOfType<DeathController>() != null;
            return ChunkManager.exists && !ReferenceEquals(ChunkManager.Instance, old) && ChunkManager.Instance!.m_startedUp;
        }, 120), "the run never ended");
        Assert.Equal(experienceScreen, sawExperience);
        Assert.True(sawDeathScene, "the death scene never came");
        WaitForHouse(game);
    }

    /// <summary>
    /// The typed sign on the world's end wall: each text is typed out while the player waits,
    /// and a key pressed once it is complete goes on; after the last the player has the controls.
    /// </summary>
    private static void ReadTheSign(Installation game, params string[] terms)
    {
        var run = game.Run;
        Assert.True(game.Until(() => run.GetShortcutTutorial() != null), "no typed sign came");
        var sign = run.GetShortcutTutorial()!;
        Assert.Same(ParallaxManager.Instance!.m_wallController!.Transform, sign.Transform.Parent);
        void PressAKey()
        {
            game.Host.SetKey(KeyCode.Space, true);
            game.Host.Frame();
            game.Host.SetKey(KeyCode.Space, false);
            game.Host.Frame();
        }
        foreach (var term in terms)
        {
            string text = Localization.GetTerm(term);
            Assert.True(game.Until(() => sign.m_textMesh!.Value == text && sign.m_textParent!.ActiveInHierarchy && !sign.m_typerText!.GetIsPlaying()),
                $"the sign never typed \"{text}\"");
            Assert.False(game.Player.GetIsInputEnabled());
            game.Host.Frames(30);
            Assert.Equal(text, sign.m_textMesh!.Value);              // it waits for the player
            PressAKey();
        }
        Assert.True(sign.GetIsCompleted());
        // The camera's look at the sign ends with one more press.
        for (int i = 0; i < 10 && !game.Player.GetIsInputEnabled(); i++)
        {
            game.Host.Frames(30);
            PressAKey();
        }
        Assert.True(game.Until(() => game.Player.GetIsInputEnabled(), 10), "the sign never let the player go");
    }

    private static void WaitForHouse(Installation game)
    {
        Assert.False(game.Run.GetIsFirstRun());
        Assert.False(game.Run.GetIsPlaying());
        Assert.True(game.Until(() => HouseManager.Instance!.m_previouslyOpened && game.Player.GetIsInputEnabled()), "the house never handed over the controls");
    }

    /// <summary>The meshes of a costume holder and its parts (the model and its dark ring), in order.</summary>
    private static List<Hopdown.Engine.Rendering.Mesh?> Meshes(GameObject holder) =>
        holder.GetComponentsInChildren<Hopdown.Engine.Rendering.MeshFilter>(includeInactive: true).Select(f => f.SharedMesh).ToList();

    [Theory]
    // the costume saved before the first launch (none: the player's own model)
    [InlineData("")]
    [InlineData("Mint")]
    public void TheOpeningScenesHopperLooksLikeThePlayerWhoDropsIntoTheTutorialLevel(string costume)
    {
        using var game = new Installation(cutsceneGroup: true, () =>
        {
            if (costume.Length > 0) Preferences.SetString(PlayerController.SELECTED_COSTUME_KEY, costume);
        });
        Press(AnalyticsInitializer.Instance!.m_consentScreen!.Transform.Find("Yes")!.GameObject);
        Assert.True(game.Until(() => ChunkManager.exists && ChunkManager.Instance!.m_startedUp && Time.TimeScale > 0f), "the game scene never came");
        var run = game.Run;
        var scene = run.m_openingCutscene!;
        game.Host.Frames(5);
        var hopper = scene.m_hopper!;
        var holder = hopper.Transform.Find("Costume");
        Assert.True(holder != null, "the hopper wears no costume");
        var worn = Meshes(holder!.GameObject);
        Assert.NotNull(hopper.GetComponentInChildren<Hopdown.Game.Player.Face.FaceController>());

        scene.Complete();
        Assert.True(game.Until(() => run.m_designedLevel.Exists() && game.Player.GameObject.ActiveInHierarchy), "the opening scene never handed over");
        game.Host.Frames(2);
        Assert.Equal(Meshes(game.Player.m_costumeChild!), worn);
        Assert.Equal(costume.Length > 0 ? "Costume_" + costume : "Body", game.Player.m_costumeChild!.Transform.GetChild(0).GameObject.Name);
    }

    [Theory]
    // split group (a cut-scene one, or the control group), the answer to the consent question
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ANewPlayerGoesFromTheFirstLaunchThroughTheFirstRunToTheHouseAndASecondRun(bool cutsceneGroup, bool consent)
    {
        using var game = new Installation(cutsceneGroup);

        // The consent question comes first; either answer goes on to the game.
        var boot = AnalyticsInitializer.Instance!;
        Assert.True(boot.m_consentScreen!.ActiveSelf);
        Press(boot.m_consentScreen.Transform.Find(consent ? "Yes" : "No")!.GameObject);
        Assert.Equal(consent, ReplayManager.s_sendAnalytics);
        Assert.True(game.Until(() => ChunkManager.exists && ChunkManager.Instance!.m_startedUp && Time.TimeScale > 0f), "the game scene never came");
        bool experienceGroup = ReplayManager.Instance!.GetIsUsingExperienceSplit();
        Assert.Equal(cutsceneGroup, ReplayManager.Instance.GetIsUsingCutsceneMode());

        // The opening scene comes first, the player hidden until it ends: skipped with a key, or played to its end.
        var run = game.Run;
        var scene = run.m_openingCutscene!;
        Assert.True(scene.GameObject.ActiveInHierarchy && scene.m_skipButton!.ActiveInHierarchy);
        Assert.False(game.Player.GameObject.ActiveSelf);
        Assert.Null(run.m_designedLevel);
        double sceneStart = Time.GameTime;
        game.Host.Frames(5);
        Assert.DoesNotContain(GameObject.FindObjectsOfType<HubOnlyButton>(), b => b.m_button!.ActiveInHierarchy);
        // Seen against the house's dusk with clouds behind the ledge, not a bare grey; the tutorial world brings its own sky.
        var camera = Hopdown.Game.Presentation.Cameras.CameraController.Instance!;
        var dusk = HouseManager.Instance!.m_houseLook;
        Assert.Equal((dusk.m_startColour, dusk.m_endColour), (camera.m_startColour, camera.m_endColour));
        Assert.True(scene.GetComponentsInChildren<Hopdown.Engine.Rendering.MeshRenderer>().Count(r => r.GameObject.Name == "Cloud") >= 3, "no clouds behind the opening scene");
        if (consent)
        {
            game.Host.Frames(30);
            game.Host.SetKey(KeyCode.Space, true);
            game.Host.Frame();
            game.Host.SetKey(KeyCode.Space, false);
            Assert.False(scene.m_skipButton.Exists() && scene.m_skipButton!.ActiveInHierarchy, "the skip button stayed up after the skip");
        }
        else
        {
            // Once the bars have gone the view stays on the scene's sky to its end, not on the house below.
            Assert.True(game.Until(() => scene.m_time >= OpeningCutscene.BARS_OUT + 0.1f), "the opening scene stopped before its bars went");
            Assert.True(camera.m_isAnimating && MathF.Abs(camera.Transform.Position.Y - camera.m_lookAtOffset.Y - scene.Transform.Position.Y) < 1f, "the camera left the opening scene before its end");
        }
        Assert.True(game.Until(() => run.m_designedLevel.Exists()), "the opening scene never handed over");
        Assert.Equal(!consent, Time.GameTime - sceneStart >= OpeningCutscene.LENGTH - 0.1);
        Assert.False(scene.Exists() || scene.m_skipButton.Exists());
        Assert.True(game.Player.GameObject.ActiveSelf);
        Assert.NotEqual(dusk.m_startColour, camera.m_startColour);

        // The tutorial level and the controls lesson.
        Assert.True(run.GetIsFirstRun() && run.GetIsInTutorialWorld());
        Assert.Equal(GameMode.PUZZLE, run.GetGameMode());
        Assert.Equal("TutorialLevel", run.m_designedLevel!.Name);
        var lesson = TutorialController.Instance!;
        Assert.True(game.Until(() => lesson.m_startedTutorial), "the lesson never started");
        Assert.True(lesson.m_rightTutorialParent!.ActiveSelf);
        Assert.False(lesson.m_leftTutorialParent!.ActiveSelf);
        // On the desktop the hint names the key as well as the tap.
        Assert.Equal(new[] { ">", "TAP RIGHT", "OR KEY D" }, lesson.m_rightTutorialParent.GetComponentsInChildren<Text>().Select(t => t.Value));
        PlayTheLesson(game, lesson);
        Assert.Equal((0, (0, 0)), (Stored().runs, Stored().experience));

        // The first world is an ordinary one: a run whose coins and score count.
        Assert.True(game.Until(() => run.GetWorldIndex() == 0 && run.GetIsWorldActive()), "the first world never came");
        Assert.Equal(cutsceneGroup ? Localization.GetTerm("Head Down") : Localization.GetTerm("Level: {0}").SafeFormat(2), Title(run));
        Assert.Equal(GameMode.LAND, run.GetGameMode());
        Assert.False(lesson.m_rightTutorialParent.ActiveInHierarchy || lesson.m_leftTutorialParent.ActiveInHierarchy);
        Assert.True(run.GetIsFirstRun() && run.GetIsPlaying());
        // The opening world explains how a level ends, on the sign on its end wall.
        if (cutsceneGroup) ReadTheSign(game, "LevelTutorial_0");
        else Assert.Null(GameObject.FindObjectOfType<ShortcutTutorialController>());
        Assert.True(game.Until(() => game.Player.GetIsGrounded() && game.Player.GetIsInputEnabled()), "the player never landed in the first world");
        var coins = CoinManager.Instance!;
        int coinsBefore = coins.GetCoinCount(), scoreBefore = coins.GetScore();
        // Six coins: the next world's mission, so the house has a shortcut platform for the second run.
        CollectCoins(game, 6);
        Assert.Equal(coinsBefore + 6, coins.GetCoinCount());
        Assert.Equal(scoreBefore + 60, coins.GetScore());
        int firstScore = coins.GetScore(), firstCoins = coins.GetCoinCount();

        // The first death ends the first run: no revive, the experience screen in its group, the death scene, the house.
        Die(game, offered: false, experienceScreen: experienceGroup);
        var afterFirst = Stored();
        Assert.Equal((0, firstCoins, firstScore, 0), (afterFirst.runs, afterFirst.coins, afterFirst.best, afterFirst.furthest));
        Assert.Equal(experienceGroup, More(afterFirst.experience, (0, 0)));
        Assert.True(HouseManager.Instance!.m_lastReveal is { m_firstHouseSequence: true, m_finished: true }, "the house's first reveal did not play");

        // A relaunch opens the house again, not the tutorial, with the progress kept.
        game.Relaunch();
        Assert.True(game.Until(() => ChunkManager.exists && ChunkManager.Instance!.m_startedUp), "the relaunched game never came");
        Assert.Null(game.Run.m_designedLevel);
        WaitForHouse(game);
        Assert.Equal(afterFirst, Stored());
        Assert.Equal((firstCoins, firstScore), (CoinManager.Instance!.GetCoinCount(), CoinManager.Instance.GetHighscore()));

        // The second run: hopped right from the spawn floor, past the world button, down the house's hole.
        // The first run's missions do not count, so there is no shortcut platform yet.
        Assert.Empty(HouseManager.Instance!.m_shortcuts);
        run = game.Run;
        for (int hop = 0; hop < 6 && !run.GetIsPlaying(); hop++)
        {
            Assert.True(game.Host.RunUntil(() => run.GetIsPlaying() || game.Player.GetCanMove() && game.Player.GetIsGrounded() && !game.Player.GetIsMoving(), 600), "the player could not hop in the house");
            if (run.GetIsPlaying()) break;
            game.Host.SetKey(KeyCode.D, true);
            game.Host.Frame();
            game.Host.SetKey(KeyCode.D, false);
            game.Host.Frames(20);
        }
        Assert.True(game.Until(() => run.GetIsPlaying() && run.GetWorldIndex() == 0 && run.GetIsWorldActive()), "the house's hole never led to a world");
        Assert.Equal(Localization.GetTerm("Level: {0}").SafeFormat(1), Title(run));
        Assert.Equal(1, Stored().runs);
        // The first run from the house explains the shortcuts.
        ReadTheSign(game, "ShortcutTutorial_0", "ShortcutTutorial_1");
        Assert.True(game.Until(() => game.Player.GetIsGrounded() && game.Player.GetIsInputEnabled()), "the player never landed in the second run's world");
        // Now the next world's mission counts: six coins earn its shortcut platform.
        CollectCoins(game, 6);
        // Below the first world's finish the second one; the deepest world reached is kept from this run on.
        game.Player.Transform.Position = run.m_newLevelTrigger!.GameObject.Transform.Position - System.Numerics.Vector3.UnitY;
        Assert.True(game.Until(() => run.GetWorldIndex() == 1 && run.GetIsWorldActive()), "the second world never came");
        Assert.True(game.Until(() => game.Player.GetIsGrounded() && game.Player.GetIsInputEnabled()), "the player never landed in the second world");
        int secondCoins = CoinManager.Instance!.GetCoinCount(), best = CoinManager.Instance.GetHighscore();

        // A revive once a run: offered and taken at the first death, not at the second.
        Die(game, offered: true, experienceScreen: false);
        Die(game, offered: false, experienceScreen: experienceGroup);
        var afterSecond = Stored();
        Assert.Equal((1, secondCoins, best, 1), (afterSecond.runs, afterSecond.coins, afterSecond.best, afterSecond.furthest));
        Assert.Equal(experienceGroup, More(afterSecond.experience, afterFirst.experience));
        Assert.Null(game.Run.m_designedLevel);
        // The house's reveal grows the earned shortcut platform: the way to the second world.
        Assert.Equal(1, Assert.Single(HouseManager.Instance!.m_shortcuts).GetWorldIndex());
    }

    [Fact]
    public void ALessonLeftUnfinishedEndsWithTheTutorialLevelAndNoHintFollowsIntoTheWorld()
    {
        using var game = new Installation(cutsceneGroup: true);
        Press(AnalyticsInitializer.Instance!.m_consentScreen!.Transform.Find("No")!.GameObject);
        Assert.True(game.Until(() => ChunkManager.exists && ChunkManager.Instance!.m_startedUp), "the game scene never came");
        var lesson = TutorialController.Instance!;
        Assert.True(game.Until(() => lesson.m_startedTutorial && lesson.m_rightTutorialParent!.ActiveSelf), "the lesson never started");
        // The player leaves the level without a hop: out of its bottom, past its finish.
        var run = game.Run;
        game.Player.Transform.Position = run.m_newLevelTrigger!.GameObject.Transform.Position - System.Numerics.Vector3.UnitY;
        Assert.True(game.Until(() => run.GetWorldIndex() == 0 && run.m_designedLevel == null && run.GetIsWorldActive()), "the first world never came");
        Assert.False(lesson.m_rightTutorialParent!.ActiveInHierarchy || lesson.m_leftTutorialParent!.ActiveInHierarchy);
        Assert.True(lesson.m_rightControls!.Enabled && lesson.m_leftControls!.Enabled);
        Assert.False(lesson.GetIsTutorialComplete());
        // A hint asked for later stays away.
        lesson.SetRightControlsVisible(true);
        Assert.False(lesson.m_rightTutorialParent.ActiveSelf);
    }
}
