using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.Serialization;
using Hopdown.Game.Core;
using Hopdown.Game.Ground.Puzzle;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Tests.World;
using Hopdown.Tools.Replays;

namespace Hopdown.Game.Tests.Run;

/// <summary>
/// Races through the real boot: runs recorded by the game itself come back as ghosts that hop
/// the recorded route to the recorded end, races take the shipped runs before they ask the
/// server, and what the server or a file hands out is checked before it is raced.
/// </summary>
public class RaceTests
{
    private const string SERVER = "http://127.0.0.1:5999/";

    /// <summary>
    /// The first two worlds are recorded with generation slowed; a new installation then races
    /// both in a row (from the shipped list the test writes), again with generation slowed, and
    /// each ghost stands on the recorded cells in the recorded order and ends as the recording
    /// ended.
    /// </summary>
    [Fact]
    public void RecordedWorldsRacedAsGhostsHopTheirRecordedRoutesToTheirRecordedEnds()
    {
        var recorded = RunRecorder.Record(2, onStart: Slow(150));
        Assert.Equal(2, recorded.Count);
        Assert.All(recorded, w => Assert.True(w.Route.Count > 3, "the recorded player hardly moved"));

        string folder = Directory.CreateTempSubdirectory("hopdown-races-").FullName;
        try
        {
            var list = new OfflineReplaysContainer();
            for (int i = 0; i < recorded.Count; i++)
            {
                string part = "w" + i.ToString(CultureInfo.InvariantCulture);
                File.WriteAllText(Path.Combine(folder, "Replay_" + part + ".txt"), JsonRecord.ToJson(recorded[i].Run));
                list.m_offlineReplayContainers.Add(new OfflineReplayData { m_worldName = recorded[i].Run.m_worldName, m_replayPaths = { part } });
            }
            File.WriteAllText(Path.Combine(folder, OfflineReplaysContainer.LIST_FILE), JsonRecord.ToJson(list));

            var raced = Race(folder, races: 2, searchDelayMs: 150);
            Assert.Equal(2, raced.GhostRoutes.Count);
            for (int i = 0; i < 2; i++)
            {
                Assert.Equal(recorded[i].Route, raced.GhostRoutes[i]);
                Assert.Equal(recorded[i].Alive, raced.GhostAlive[i]);
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Every shipped run still replays: its ghost reaches the bottom of its world alive (before the racing player ends the race).</summary>
    [Fact]
    public void EveryShippedRunStillReplaysToItsRecordedEnd()
    {
        var shipped = OfflineReplaysContainer.Load();
        Assert.NotEmpty(shipped.m_offlineReplayContainers);
        foreach (var world in shipped.m_offlineReplayContainers)
        {
            Assert.NotEmpty(world.m_replayPaths);
            // As they were recorded: with the camera, whose flight down a world holds the player.
            var raced = Race(shipped.m_folder, races: world.m_replayPaths.Count, searchDelayMs: 0, onlyWorld: world.m_worldName, withLook: true);
            Assert.Equal(world.m_replayPaths.Count, raced.GhostRoutes.Count);
            for (int i = 0; i < raced.GhostRoutes.Count; i++)
            {
                Assert.True(raced.GhostFinished[i], world.m_worldName + " run " + world.m_replayPaths[i] + " did not reach its end");
                Assert.True(raced.GhostAlive[i], world.m_worldName + " run " + world.m_replayPaths[i] + " died on the way");
            }
        }
    }

    /// <summary>
    /// Every shipped run still reaches its end while the racing player wears each hat: the
    /// player's hats must leave the ghost's world as its recording saw it. Three hats a race.
    /// </summary>
    [Theory]
    [InlineData("ChefsHat", "ExplorerHat", "PirateHat")]
    [InlineData("SpookyHat", "SunHat", "ToadstoolHat")]
    [InlineData("IndieHat", "RetroHat", "ShiftyHat")]
    [InlineData("Crown", "FezHat", "")]
    [InlineData("HeadphonesHat", "MinersHat", "TopHat")]
    [InlineData("UpsideDownHat", "", "")]
    public void EveryShippedRunReachesItsEndWhileThePlayerWearsEachHat(string one, string two, string three)
    {
        var shipped = OfflineReplaysContainer.Load();
        foreach (var world in shipped.m_offlineReplayContainers)
        {
            var raced = Race(shipped.m_folder, races: world.m_replayPaths.Count, searchDelayMs: 0, onlyWorld: world.m_worldName, withLook: true, hats: new[] { one, two, three });
            Assert.Equal(world.m_replayPaths.Count, raced.GhostRoutes.Count);
            for (int i = 0; i < raced.GhostRoutes.Count; i++)
                Assert.True(raced.GhostFinished[i] && raced.GhostAlive[i], $"{world.m_worldName} run {world.m_replayPaths[i]} did not reach its end alive under {one} {two} {three}");
        }
    }

    private static Action<ChunkManager>? Slow(int ms) =>
        ms <= 0 ? null : run => run.m_generator.m_beforeSearchOnWorker = () => Thread.Sleep(ms);

    private sealed record Raced(List<List<(int x, int y)>> GhostRoutes, List<bool> GhostAlive, List<bool> GhostFinished);

    /// <summary>
    /// A fresh installation with public races on and the shipped list of <paramref name="folder"/>
    /// plays from the hub with the automatic player until <paramref name="races"/> ghosts have
    /// been raced and removed.
    /// </summary>
    private static Raced Race(string folder, int races, int searchDelayMs, string? onlyWorld = null, bool withLook = false, string[]? hats = null)
    {
        string dir = Directory.CreateTempSubdirectory("hopdown-race-").FullName;
        Preferences.Store = new PreferencesStore(Path.Combine(dir, Preferences.FILE_NAME));
        string[] slots = { Hopdown.Game.Collections.HatPanel.SELECTED_HAT_KEY_ONE, Hopdown.Game.Collections.HatPanel.SELECTED_HAT_KEY_TWO, Hopdown.Game.Collections.HatPanel.SELECTED_HAT_KEY_THREE };
        for (int i = 0; hats != null && i < hats.Length; i++) Preferences.SetString(slots[i], hats[i]);
        ChunkManager.ResetProcessState();
        try
        {
            using var host = new HeadlessHost();
            var recorder = new RunRecorder { m_onStart = Slow(searchDelayMs) };
            var alive = new List<bool>();
            var finished = new List<bool>();
            var ghosts = new List<PlayerController>();
            bool setUp = false;
            var moved = new HashSet<int>();
            recorder.m_afterStep = r =>
            {
                var run = r.m_run!;
                // Under hats the racing player is kept alive: the race is about the ghost's run, and
                // a hat that makes the player's own run harder (the grave hat's ghost) must not end it.
                if (hats != null && r.m_player is { } racer && racer.GetIsAlive()) racer.m_health = Math.Max(racer.m_health, 2);
                if (!setUp)
                {
                    setUp = true;
                    run.m_doingPublicRaces = true;
                    run.m_offlineReplaysContainer = OfflineReplaysContainer.Load(folder);
                    if (onlyWorld != null) run.SetWorldIndex(run.m_worlds.FindIndex(w => w != null && w.Name == onlyWorld), false);
                }
                foreach (var g in r.m_replays!.m_players)
                {
                    if (ghosts.Contains(g)) continue;
                    ghosts.Add(g);
                    alive.Add(true);
                    finished.Add(false);
                }
                for (int i = 0; i < ghosts.Count; i++)
                {
                    if (!ghosts[i].Exists()) continue;
                    alive[i] = ghosts[i].GetIsAlive();
                    // Below the world's bottom row: the ghost went all the way down.
                    finished[i] |= ghosts[i].Transform.Position.Y < run.m_initialPos.Y - run.m_grid.m_height;
                }
                // In one world only: a race that ended is followed by another race of the same world
                // (the end of the world moves the run on by one).
                if (onlyWorld != null && ghosts.Count > 0 && !ghosts[^1].Exists() && !moved.Contains(ghosts.Count))
                {
                    moved.Add(ghosts.Count);
                    run.SetWorldIndex(run.m_worlds.FindIndex(w => w != null && w.Name == onlyWorld) - 1, false);
                }
            };
            recorder.Attach(host);
            GameScenes.Boot(new GameScenes.Settings { m_withLook = withLook, m_levels = PuzzleLevels.None });
            bool done = WorldFixtures.RunUntil(host, () =>
                ghosts.Count >= races && !ghosts[races - 1].Exists() || recorder.m_player != null && !recorder.m_player.GetIsAlive(), 240);
            recorder.Detach(host);
            Assert.True(done, "the races did not end in time");
            return new Raced(recorder.m_ghostRoutes, alive, finished);
        }
        finally
        {
            Preferences.Reopen();
            ChunkManager.ResetProcessState();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
