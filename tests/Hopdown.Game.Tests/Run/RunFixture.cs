using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Puzzle;
using Hopdown.Game.Player;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.World;

namespace Hopdown.Game.Tests.Run;

/// <summary>
/// The game booted headless on a throwaway data folder of its own (preferences, the offline
/// analytics file, highlights), with small fixture worlds and no look (or the shipped worlds and
/// levels): the boot scene, the game scene and the death scene as the program builds them.
/// </summary>
internal sealed class RunFixture : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "hopdown-run-" + Guid.NewGuid().ToString("N"));
    private readonly string m_previousData = Application.PersistentDataPath;
    public HeadlessHost Host { get; private set; }
    public WorldLibrary Library { get; }

    private readonly bool m_withLook;
    private readonly bool m_shipped;
    private readonly PuzzleLevels? m_levels;

    public RunFixture(int worlds = 2, bool keepStore = false, Action? beforeBoot = null, bool withLook = false, Action<WorldLibrary>? dressLibrary = null, PuzzleLevels? levels = null, bool shipped = false)
    {
        m_withLook = withLook;
        m_shipped = shipped;
        m_levels = levels;
        Directory.CreateDirectory(m_dir);
        // A data folder shared with earlier tests would hand this game their offline analytics
        // file, which it posts, with every earlier test's user id, to the server it meets.
        Application.PersistentDataPath = m_dir;
        Preferences.Store = new PreferencesStore(Path.Combine(m_dir, Preferences.FILE_NAME));
        ChunkManager.ResetProcessState();
        Library = SmallLibrary(worlds);
        dressLibrary?.Invoke(Library);
        beforeBoot?.Invoke();
        Host = Boot();
    }

    public static WorldLibrary SmallLibrary(int worlds)
    {
        var lib = new WorldLibrary();
        for (int i = 0; i < worlds; i++)
        {
            var w = WorldFixtures.FixtureWorld();
            w.Name = "Fixture" + i;
            w.m_width = 16;
            w.m_height = 30;
            lib.m_worlds.Add(w);
            var twin = WorldFixtures.FixtureWorld();
            twin.Name = "RareFixture" + i;
            twin.m_width = 16;
            twin.m_height = 30;
            lib.m_specialWorlds.Add(twin);
        }
        return lib;
    }

    private HeadlessHost Boot()
    {
        var host = new HeadlessHost();
        GameScenes.Boot(new GameScenes.Settings { m_withLook = m_withLook, m_library = m_shipped ? null : Library, m_yieldPolicy = GenerationYieldPolicy.NEVER, m_levels = m_levels });
        host.Frames(8);
        return host;
    }

    /// <summary>Quits the program and starts it again on the same preferences file.</summary>
    public void Restart()
    {
        Host.Dispose();
        Preferences.Reopen();
        Preferences.Store = new PreferencesStore(Path.Combine(m_dir, Preferences.FILE_NAME));
        ChunkManager.ResetProcessState();
        Host = Boot();
    }

    /// <summary>
    /// The program killed: the preferences file is left as <paramref name="disk"/> held it
    /// (whatever the quit would have saved is lost), then the program starts again on it.
    /// </summary>
    public void KillAndRestart(byte[] disk)
    {
        var store = Preferences.Store;
        Host.Dispose();
        foreach (var file in new[] { store.BackupPath, store.TempPath }) File.Delete(file);
        File.WriteAllBytes(store.FilePath, disk);
        Preferences.Reopen();
        Preferences.Store = new PreferencesStore(store.FilePath);
        ChunkManager.ResetProcessState();
        Host = Boot();
    }

    /// <summary>Calls <paramref name="saved"/> with the file each later save of the preferences writes, as a kill just after it would leave it.</summary>
    public static void WatchSaves(Action<byte[]> saved) =>
        Preferences.Store.FaultAt = step => { if (step == PreferencesStore.SaveStep.TEMP_WRITTEN) saved(File.ReadAllBytes(Preferences.Store.TempPath)); };

    public ChunkManager Run => ChunkManager.Instance!;
    public CoinManager Coins => CoinManager.Instance!;
    public PlayerController Actor => (PlayerController)Run.m_activePlayer!;

    /// <summary>Frames until the condition holds, bounded by real time (generation searches on a worker thread).</summary>
    public bool Until(Func<bool> condition, double seconds = 20) => WorldFixtures.RunUntil(Host, condition, seconds);

    /// <summary>Until the condition holds, within that many seconds of game time.</summary>
    public bool UntilGameSeconds(Func<bool> condition, double seconds) => WorldFixtures.RunUntilGameSeconds(Host, condition, seconds);

    /// <summary>Waits until the house's opening, its reveal included, has handed the player back the controls.</summary>
    public void WaitForHub() =>
        Assert.True(Until(() => Hopdown.Game.Progression.HouseManager.exists && Hopdown.Game.Progression.HouseManager.Instance!.m_previouslyOpened && Actor.GetIsInputEnabled()), "the house never handed over the controls");

    /// <summary>Starts a run from the hub and waits until the first world is active.</summary>
    public void StartRunAndWaitForWorld()
    {
        Run.StartGame();
        Assert.True(Until(() => Run.GetIsWorldActive()), "the first world was never activated");
    }

    /// <summary>Kills the actor, declines a revive if one is offered, and waits until the reloaded game scene is at the hub again.</summary>
    public void DieAndReload()
    {
        var old = Run;
        while (Actor.GetIsAlive()) Actor.Kill(DeathCause.DEBUG_KILL);
        var revive = ScreenManager.Instance!.GetScreen<RevivePanel>()!;
        Assert.True(Until(() => revive.GameObject.ActiveSelf || !ReferenceEquals(ChunkManager.Instance, old)), "the revive screen never opened");
        if (revive.Exists() && !revive.m_runEndChosen) revive.TransitionToDeathCancellingAds();
        PlayThroughExperienceScreen(old);
        Assert.True(Until(() => GetIsReloaded(old)), "the game scene was not reloaded");
        Host.Frames(4);
    }

    /// <summary>
    /// In the experience variant the run ends on the experience screen: closes each reward as
    /// it shows and presses the end-run button once the counting is done.
    /// </summary>
    /// <summary>One look at the experience screen: closes a shown reward, or leaves once the counting is done.</summary>
    public static void StepExperienceScreen()
    {
        var panel = ScreenManager.exists ? ScreenManager.Instance!.GetScreen<Hopdown.Game.Progression.LevelUpPanel>() : null;
        if (panel == null || !panel.m_animating || !panel.GameObject.ActiveSelf) return;
        if (panel.m_unlockableDisplayPanel?.GameObject.ActiveSelf == true) panel.m_unlockableDisplayPanel.OnLoseFocus();
        else if (panel.m_finished) panel.TransitionOut();
    }

    public void PlayThroughExperienceScreen(ChunkManager old)
    {
        var panel = ScreenManager.exists ? ScreenManager.Instance!.GetScreen<Hopdown.Game.Progression.LevelUpPanel>() : null;
        if (panel == null) return;
        Until(() => GetIsReloaded(old) || panel.m_animating, 2);
        while (panel.Exists() && panel.m_animating && !GetIsReloaded(old))
        {
            Assert.True(Until(() => GetIsReloaded(old) || panel.m_finished || panel.m_unlockableDisplayPanel?.GameObject.ActiveSelf == true), "the experience screen never finished");
            if (GetIsReloaded(old)) return;
            if (panel.m_unlockableDisplayPanel?.GameObject.ActiveSelf == true) { panel.m_unlockableDisplayPanel.OnLoseFocus(); continue; }
            panel.TransitionOut();
            return;
        }
    }

    /// <summary>
    /// Whether a new run manager has started in place of <paramref name="old"/>. It only looks:
    /// asking for the instance between the unload and the reload would make a stand-in manager
    /// that the reloaded scene's own then defers to.
    /// </summary>
    public static bool GetIsReloaded(ChunkManager old) =>
        ChunkManager.exists && ChunkManager.Instance is { } m && !ReferenceEquals(m, old) && m.m_startedUp;

    public void Dispose()
    {
        Host.Dispose();
        Preferences.Reopen();
        ChunkManager.ResetProcessState();
        // A house fixture's recording services must not answer for the next test's game.
        Hopdown.Game.Progression.HouseServices.Reset();
        Application.PersistentDataPath = m_previousData;
        try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { }
    }
}
