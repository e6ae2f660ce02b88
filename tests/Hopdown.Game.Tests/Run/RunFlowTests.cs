using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Ground.Triggers;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Ghosts;
using Hopdown.Game.Tests.Online;

namespace Hopdown.Game.Tests.Run;

/// <summary>Design events of one test, with consent switched on.</summary>
internal sealed class DesignEvents : IDisposable
{
    private readonly IAnalyticsService m_previous = Analytics.Service;
    private readonly LocalAnalyticsService m_local = new();

    public DesignEvents()
    {
        Analytics.Service = m_local;
        ReplayManager.s_sendAnalytics = true;
    }

    public int Count(string path) => m_local.Recent.Count(l => l == "design " + path);
    public int CountStartingWith(string prefix) => m_local.Recent.Count(l => l.StartsWith("design " + prefix, StringComparison.Ordinal));

    public void Dispose()
    {
        ReplayManager.s_sendAnalytics = false;
        Analytics.Service = m_previous;
    }
}

public class RunFlowTests
{
    private static (int run, int location, int session) Stored() => (
        Preferences.GetInt(ChunkManager.RUN_COUNT_KEY), Preferences.GetInt(ChunkManager.LOCATION_COUNT_KEY), Preferences.GetInt(ChunkManager.SESSION_COUNT_KEY));

    [Fact]
    public void CountersOverFirstLaunchReloadAfterDeathAndReloadAfterWipe()
    {
        using var events = new DesignEvents();
        using var f = new RunFixture();
        // First launch: at the hub, one location (the start-up itself), the first session.
        Assert.False(f.Run.GetIsPlaying());
        Assert.Equal("House", f.Run.GetLocationName());
        Assert.Equal((0, 0, 0), Stored());
        Assert.Equal(1, events.Count("System:SessionStart"));
        Assert.Equal(7, events.CountStartingWith("GameStart:"));

        f.StartRunAndWaitForWorld();
        Assert.Equal((1, 1, 0), Stored());
        Assert.Equal("Fixture0", f.Run.GetLocationName());

        // A death reloads the game scene: no new session, the start-up counts a location.
        f.DieAndReload();
        Assert.False(f.Run.GetIsPlaying());
        Assert.Equal((1, 2, 0), Stored());
        Assert.Equal((1, 2, 0), (f.Run.GetRunCount(), f.Run.GetLocationCount(), f.Run.GetSessionCount()));
        Assert.False(f.Run.GetIsFirstSessionRun());
        Assert.Equal(1, events.Count("System:SessionStart"));
        Assert.Equal(7, events.CountStartingWith("GameStart:"));

        // A wipe: the coin store is cleared, every preference deleted, the scene restarted.
        f.Run.m_replayManager!.SendDesignEvent("System:SessionEnd");
        f.Coins.ClearData();
        Preferences.DeleteAll();
        Preferences.Save();
        var old = f.Run;
        SceneManager.LoadSceneAsync(RevivePanel.DEATH_SCENE, additive: true);
        Assert.True(f.Until(() => RunFixture.GetIsReloaded(old)));
        Assert.Equal((0, 0, 0), Stored());
        Assert.Equal(2, events.Count("System:SessionStart"));
        Assert.False(ChunkManager.s_wipedData);
        // The device description goes out again only because its flag was wiped with the rest.
        Assert.Equal(14, events.CountStartingWith("GameStart:"));
    }

    [Fact]
    public void ARunGoesFromWorldToWorldAndSurvivesDeathAndRestart()
    {
        using var f = new RunFixture();
        f.StartRunAndWaitForWorld();
        var run = f.Run;
        // A new installation's first world is the opening one.
        Assert.Equal("Head Down", run.GetWorldText()!.GetComponentInChildren<Hopdown.Engine.UI.Text>()!.Value);
        // The world's top row is 30 units below where the player was when it was activated.
        Assert.Equal(run.m_initialPos + new Vector3(0f, -run.GetHeight() - 20, 0f), run.m_newLevelTrigger!.GameObject.Transform.Position);

        f.Coins.AddCoins(7, true);
        // Drop the player below the finish trigger: the next world is generated below and titled.
        f.Actor.Transform.Position = run.m_newLevelTrigger.GameObject.Transform.Position - Vector3.UnitY;
        Assert.True(f.Until(() => run.GetWorldIndex() == 1 && run.GetIsWorldActive()));
        Assert.Equal("Level: 2", run.GetWorldText()!.GetComponentInChildren<Hopdown.Engine.UI.Text>()!.Value);
        Assert.Equal("Fixture1", run.GetCurrentWorld()!.Name);
        Assert.Equal((1, 1), (run.GetWorldsCompleted(), Preferences.GetInt(ChunkManager.LEVELS_COMPLETED_KEY)));
        Assert.Equal(1, run.GetWorldInfo(f.Library.m_worlds[0])!.m_timesDefeated);
        f.Host.Frames(2);
        Assert.Equal(2, f.Coins.GetFurthestWorldUnclamped());

        f.DieAndReload();
        Assert.Equal((7, 70, 2), (f.Coins.GetCoinCount(), f.Coins.GetHighscore(), f.Coins.GetFurthestWorld()));
        Assert.Equal(0, f.Coins.GetScore());
        Assert.Equal(0, f.Run.GetWorldIndex());

        f.Restart();
        Assert.Equal((7, 70, 2), (f.Coins.GetCoinCount(), f.Coins.GetHighscore(), f.Coins.GetFurthestWorld()));
        Assert.Equal((1, 1), (f.Run.GetWorldsCompleted(), f.Run.GetRunCount()));
        Assert.Equal(1, f.Run.GetWorldInfo(f.Library.m_worlds[0])!.m_timesDefeated);
        Assert.True(f.Run.GetIsFirstSessionRun());
    }

    private static string Title(ChunkManager run) => run.GetWorldText()!.GetComponentInChildren<Hopdown.Engine.UI.Text>()!.Value;

    private static int Shown(string text) =>
        GameObject.FindObjectsOfType<Hopdown.Engine.UI.Text>().Count(t => t.Value == text && t.GameObject.ActiveInHierarchy);

    private static void FinishWorld(RunFixture f, int nextIndex)
    {
        var run = f.Run;
        f.Actor.Transform.Position = run.m_newLevelTrigger!.GameObject.Transform.Position - Vector3.UnitY;
        Assert.True(f.Until(() => run.GetWorldIndex() == nextIndex && run.GetIsWorldActive()), "the next world was never activated");
    }

    [Theory]
    // A new installation is in the cut-scene split group; an older one may be in the control group.
    [InlineData(true, "Head Down", "Level: 2")]
    [InlineData(false, "Level: 2", "Level: 3")]
    public void TheFirstRunKeepsItsRulesFromAFreshStoreUntilItEnds(bool newInstallation, string firstTitle, string secondTitle)
    {
        using var f = new RunFixture(beforeBoot: newInstallation ? null : () => Preferences.SetString(ReplayManager.USER_ID_KEY,
            ReplayManager.CreateUserID("U", new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc), 7, SplitTestID.CONTROL)));
        Assert.True(f.Run.GetIsFirstRun());
        f.StartRunAndWaitForWorld();
        Assert.Equal(firstTitle, Title(f.Run));
        Assert.True(f.Run.GetIsPlaying());

        // The first best score is kept, but not announced.
        f.Coins.AddScore(30, ConditionType.GHOST, false);
        f.Host.Frames(5);
        Assert.True(f.Coins.GetHasHighScore());
        Assert.Equal(0, Shown("New Highscore!"));

        // A won world is counted, not unlocked; the next one keeps the first run's numbering.
        FinishWorld(f, 1);
        var record = f.Run.GetWorldInfo(f.Library.m_worlds[0])!;
        Assert.Equal((1, false), (record.m_timesDefeated, record.m_unlocked));
        Assert.Equal(secondTitle, Title(f.Run));
        Assert.True(f.Run.GetIsFirstRun());

        // Once the run has ended with a world won, the next run is an ordinary one; the experience
        // split group counts as a first run until it has earned experience, which the end of its
        // first run gives it (the run's score).
        f.DieAndReload();
        Assert.False(f.Run.GetIsFirstRun());
        Assert.Equal(newInstallation, LevelUpPanel.GetCurrentXP() > 0);
        f.StartRunAndWaitForWorld();
        Assert.Equal("Level: 1", Title(f.Run));
        f.Coins.AddScore(40, ConditionType.GHOST, false);
        f.Host.Frames(5);
        Assert.Equal(1, Shown("New Highscore!"));
        FinishWorld(f, 1);
        Assert.True(f.Run.GetWorldInfo(f.Library.m_worlds[0])!.m_unlocked);
    }

    [Fact]
    public void ANewWorldTakesNothingOfTheOldOneAlongAndPlayStartsAtTheFirstHop()
    {
        using var f = new RunFixture();
        f.StartRunAndWaitForWorld();
        var run = f.Run;
        // The fall into a world is not play: it starts with the run's first hop.
        Assert.True(f.Until(() => f.Actor.GetIsGrounded()));
        f.Host.Frames(10);
        Assert.Equal((false, 0f), (f.Actor.GetIsPlaying(), f.Actor.GetRunTime()));
        f.Actor.Move(new Vector3(1f, 0f, 0f));
        f.Host.Frames(2);
        Assert.True(f.Actor.GetIsPlaying());

        var up = new Vector3(0f, 6f, 0f);
        var follower = GhostScene.SpawnedGhost(f.Host, f.Actor.Transform.Position + up, f.Actor);
        var stranger = GhostScene.SpawnedGhost(f.Host, f.Actor.Transform.Position - up, TestActor.Make(f.Actor.Transform.Position + 3 * up));
        var fireball = PoolManager.Instance!.GetPooledObject(HazardPrefabs.FireballShot);
        fireball.Transform.Position = f.Actor.Transform.Position + 2 * up;
        var title = run.GetWorldText()!;
        int score = f.Coins.GetScore();

        run.CreateNewWorld(f.Actor.Transform.Position);
        f.Host.Frame();
        // While the next world is generated the old one's title and finish trigger are gone.
        Assert.True(run.GetIsGenerating());
        Assert.False(title.Exists());
        Assert.False(run.m_newLevelTrigger!.GameObject.ActiveSelf);
        run.ActivateWorld();
        Assert.True(f.Until(() => run.GetIsWorldActive()));
        f.Host.Seconds(2);
        // The player's ghost popped for its score; the other ghost and the fireball are gone.
        Assert.True(f.Coins.GetScore() > score, "the following ghost did not pop");
        Assert.False(follower.GameObject.ActiveInHierarchy);
        Assert.False(stranger.Exists());
        Assert.True(fireball.GetComponent<Fireball>()!.GetIsInPool());
    }

    [Fact]
    public void ADeathInAWorldIsCountedAndTheMissionsAreAskedToCheck()
    {
        using var f = new RunFixture();
        f.StartRunAndWaitForWorld();
        var house = HouseManager.Instance!;
        int checks = house.m_conditionChecks;
        while (f.Actor.GetIsAlive()) f.Actor.Kill(DeathCause.DEBUG_KILL);
        Assert.True(f.Until(() => f.Actor.m_dying));
        Assert.Equal(checks + 1, house.m_conditionChecks);
        Assert.Equal(1, f.Run.GetWorldInfo(f.Library.m_worlds[0])!.m_timesDied);
    }

    [Fact]
    public void RestartingTheGameSavesTheRunsCoinsAndRecordsAndReturnsToTheHub()
    {
        using var f = new RunFixture();
        f.StartRunAndWaitForWorld();
        f.Coins.AddCoins(9, false);
        f.Run.GetWorldInfo(f.Library.m_worlds[0])!.m_timesDied = 4;
        var old = f.Run;
        f.Actor.RestartGame();
        Assert.True(f.Until(() => RunFixture.GetIsReloaded(old)), "the game scene was not loaded again");
        Assert.False(f.Run.GetIsPlaying());
        Assert.Equal((9, 4), (f.Coins.GetCoinCount(), f.Run.GetWorldInfo(f.Library.m_worlds[0])!.m_timesDied));
    }

    [Fact]
    public void EveryDeathReloadsTheGameSceneWithItsOwnManagers()
    {
        using var f = new RunFixture();
        for (int death = 0; death < 2; death++)
        {
            f.StartRunAndWaitForWorld();
            f.DieAndReload();
            Assert.Single(GameObject.FindObjectsOfType<ChunkManager>());
            Assert.Same(GameObject.Find("ChunkManager")!.GetComponent<ChunkManager>(), f.Run);
            // The score keeper serves the reloaded scene's player.
            f.Coins.AddScore(3, ConditionType.GHOST, false);
            Assert.Equal(3, f.Coins.GetScore());
        }
    }

    [Fact]
    public void TheNewRecordNoteShowsOnceARunAfterTheFirstWorldWasEverWon()
    {
        using var f = new RunFixture(worlds: 3);
        int Notes() => GameObject.FindObjectsOfType<Hopdown.Engine.UI.Text>().Count(t => t.Value == "New Record!" && t.GameObject.ActiveInHierarchy);
        void FinishCurrentWorld(int nextIndex)
        {
            var run = f.Run;
            f.Actor.Transform.Position = run.m_newLevelTrigger!.GameObject.Transform.Position - Vector3.UnitY;
            Assert.True(f.Until(() => run.GetWorldIndex() == nextIndex && run.GetIsWorldActive()));
        }

        f.StartRunAndWaitForWorld();
        f.Host.Seconds(0.5);
        Assert.Equal(0, Notes());                      // no world has ever been won
        FinishCurrentWorld(1);
        Assert.Equal(0, Notes());                      // it waits a moment after the activation
        f.Host.Seconds(0.4);
        Assert.Equal(1, Notes());
        Assert.True(f.Run.m_displayedNewRecord);
        f.Host.Seconds(2.5);
        FinishCurrentWorld(2);
        f.Host.Seconds(0.5);
        Assert.Equal(0, Notes());                      // once per run
    }

    [Theory]
    // defeats of normal world 2, defeats of its twin, world index -> expected world
    [InlineData(0, 0, 0, "Fixture0")]
    [InlineData(0, 0, 6, "Fixture0")]
    [InlineData(0, 0, 8, "Fixture2")]
    [InlineData(5, 0, 2, "Fixture2")]
    [InlineData(6, 0, 2, "RareFixture2")]
    [InlineData(6, 0, 8, "RareFixture2")]
    [InlineData(6, 0, 0, "Fixture0")]
    public void TheWorldOfAnIndexWrapsAndPlaysTheRareTwinOfAWellBeatenWorld(int defeats, int twinDefeats, int index, string expected)
    {
        using var prefs = new TempPreferences();
        using var host = new HeadlessHost();
        var lib = RunFixture.SmallLibrary(6);
        var run = new GameObject("ChunkManager").AddComponent<ChunkManager>();
        run.m_worlds.AddRange(lib.m_worlds);
        run.m_specialWorlds.AddRange(lib.m_specialWorlds);
        run.LoadWorldInfo();
        run.GetWorldInfo(lib.m_worlds[2])!.m_timesDefeated = defeats;
        run.GetWorldInfo(lib.m_specialWorlds[2])!.m_timesDefeated = twinDefeats;
        // The choice is made once, at index 0; won worlds then move the index on.
        run.GetNextWorld();
        run.m_worldIndex = index;
        Assert.Equal(expected, run.GetNextWorld()!.Name);
        // A world trigger naming the normal world drops the twin; naming the twin picks it.
        run.SetWorldIndex(2, false);
        Assert.Equal("Fixture2", run.GetNextWorld()!.Name);
        run.SetWorldIndex(2, true);
        Assert.Equal("RareFixture2", run.GetNextWorld()!.Name);
    }

    [Fact]
    public void ActivationPlacesTheTriggerCloudAndWallsAroundTheGrid()
    {
        using var prefs = new TempPreferences();
        using var host = new HeadlessHost();
        var run = new GameObject("ChunkManager").AddComponent<ChunkManager>();
        var trigger = new GameObject("Trigger").AddComponent<NewLevelTrigger>();
        trigger.m_hasFinishedLevel = true;
        run.m_newLevelTrigger = trigger;
        run.m_tutorialCloud = new GameObject("Cloud");
        run.m_wallLeft = new GameObject("WallLeft");
        run.m_wallRight = new GameObject("WallRight");
        run.m_grid.Create(9, 100);
        run.m_initialPos = new Vector3(3f, -130f, 0f);

        run.PlaceFinishTrigger();
        run.ActivateCloud();
        Assert.Equal(-250f, trigger.Transform.Position.Y);
        Assert.False(trigger.GetHasFinishedLevel()); // re-armed
        Assert.Equal(-240f, run.m_tutorialCloud.Transform.Position.Y);

        run.PlaceWalls();
        Assert.False(run.m_wallLeft.ActiveSelf);
        run.SetGameMode(GameMode.CHALLENGE);
        run.PlaceWalls();
        Assert.True(run.m_wallLeft.ActiveSelf && run.m_wallRight.ActiveSelf);
        Assert.Equal((-2f, 8f), (run.m_wallLeft.Transform.Position.X, run.m_wallRight.Transform.Position.X));
    }

    [Theory]
    [InlineData(false, 0, "Level: 1")]
    [InlineData(false, 3, "Level: 4")]
    [InlineData(true, 0, "Level: 2")]
    public void WorldTitlesCountFromOneAndTheFirstRunCountsTheOpeningLevel(bool firstRun, int index, string title)
    {
        using var prefs = new TempPreferences();
        using var host = new HeadlessHost();
        var lib = RunFixture.SmallLibrary(6);
        var run = new GameObject("ChunkManager").AddComponent<ChunkManager>();
        run.m_worlds.AddRange(lib.m_worlds);
        run.m_specialWorlds.AddRange(lib.m_specialWorlds);
        run.m_firstRun = firstRun;
        run.m_worldIndex = index;
        run.m_currentWorld = lib.m_worlds[index];
        Assert.Equal(title, run.GetWorldTitle());
        run.m_currentWorld = lib.m_specialWorlds[index];
        Assert.Equal("Rare " + title, run.GetWorldTitle());
    }
}
