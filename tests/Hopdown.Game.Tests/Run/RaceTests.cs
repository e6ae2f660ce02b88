using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.Serialization;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Puzzle;
using Hopdown.Game.Player.Pickups;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Critters;
using Hopdown.Engine.Physics;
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

            var raced = RunRecorder.Race(folder, races: 2, onStart: Slow(150));
            Assert.True(raced.Ended, "the races did not end in time");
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

    /// <summary>
    /// Every world and every rare twin has its shipped runs, and each still replays: its ghost
    /// reaches the bottom of its world alive (before the racing player ends the race).
    /// </summary>
    [Fact]
    public void EveryWorldHasShippedRunsAndEachStillReplaysToItsRecordedEnd()
    {
        var shipped = OfflineReplaysContainer.Load();
        var library = WorldLibrary.Load();
        var targets = RunRecorder.ShippedTargets(library.m_worlds, library.m_specialWorlds);
        Assert.Equal(targets.Select(t => t.Name).Order(), shipped.m_offlineReplayContainers.Select(w => w.m_worldName).Order());
        foreach (var world in shipped.m_offlineReplayContainers)
        {
            Assert.Equal(RunRecorder.SHIPPED_PER_WORLD, world.m_replayPaths.Count);
            // Each run of a world is a race of its own: no two share a seed.
            var seeds = world.m_replayPaths.Select(p => JsonRecord.TryFromJson(File.ReadAllText(Path.Combine(shipped.m_folder, string.Format(CultureInfo.InvariantCulture, OfflineReplayData.PATH, p))), out ReplayData? run) ? run!.m_randomSeed : 0);
            Assert.Equal(world.m_replayPaths.Count, seeds.Distinct().Count());
            // As they were recorded: with the camera, whose flight down a world holds the player.
            var raced = RunRecorder.Race(shipped.m_folder, races: world.m_replayPaths.Count, withLook: true, only: targets.Single(t => t.Name == world.m_worldName));
            Assert.True(raced.Ended, world.m_worldName + ": the races did not end in time");
            Assert.True(world.m_replayPaths.Count == raced.GhostRoutes.Count, $"{world.m_worldName}: {raced.GhostRoutes.Count} of {world.m_replayPaths.Count} runs raced");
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
    [InlineData("IndieHat", "", "")]
    [InlineData("GraveHat", "", "")]
    [InlineData("RetroHat", "", "")]
    [InlineData("ShiftyHat", "", "")]
    [InlineData("Crown", "FezHat", "")]
    [InlineData("MinersHat", "TopHat", "")]
    [InlineData("HeadphonesHat", "", "")]
    [InlineData("UpsideDownHat", "", "")]
    public void EveryShippedRunReachesItsEndWhileThePlayerWearsEachHat(string one, string two, string three)
    {
        var shipped = OfflineReplaysContainer.Load();
        var library = WorldLibrary.Load();
        var targets = RunRecorder.ShippedTargets(library.m_worlds, library.m_specialWorlds);
        foreach (var world in shipped.m_offlineReplayContainers)
        {
            var raced = RunRecorder.Race(shipped.m_folder, races: world.m_replayPaths.Count, withLook: true, only: targets.Single(t => t.Name == world.m_worldName), hats: new[] { one, two, three });
            Assert.True(raced.Ended, world.m_worldName + ": the races did not end in time");
            Assert.True(world.m_replayPaths.Count == raced.GhostRoutes.Count, $"{world.m_worldName}: {raced.GhostRoutes.Count} of {world.m_replayPaths.Count} runs raced");
            for (int i = 0; i < raced.GhostRoutes.Count; i++)
                Assert.True(raced.GhostFinished[i] && raced.GhostAlive[i], $"{world.m_worldName} run {world.m_replayPaths[i]} did not reach its end alive under {one} {two} {three}");
        }
    }

    /// <summary>
    /// A heart the racing player takes before a ghost gets there still heals the ghost, as it
    /// healed the recorded player: "Volcano_3" lives through its fireballs only on the two hearts
    /// of its route. Each heart still ahead of the ghost is handed to the racer for one step (the
    /// racer is healed by it) and put back where it lay.
    /// </summary>
    [Fact]
    public void AGhostIsHealedByTheHeartsOnItsRouteThoughTheRacerTookThemFirst()
    {
        const string part = "Volcano_3";
        var (target, folder) = OneRunFolder("Volcano", part);
        try
        {
            var handled = new HashSet<HealthPickup>();
            (HealthPickup heart, Vector3 at, int health)? handed = null;
            int healedRacer = 0;
            var raced = RunRecorder.Race(folder, races: 1, withLook: true, only: target, eachStep: r =>
            {
                if (r.m_player is not { } racer || r.m_replays!.m_players.Count == 0 || !r.m_replays.m_players[0].Exists()) return;
                if (handed is { } h)
                {
                    if (racer.m_health == h.health + 1) healedRacer++;
                    if (h.heart.Exists()) h.heart.Transform.Position = h.at;
                    handed = null;
                    return;
                }
                float ghostY = r.m_replays.m_players[0].Transform.Position.Y;
                foreach (var heart in GameObject.FindObjectsOfType<HealthPickup>())
                {
                    if (handled.Contains(heart) || heart.Transform.Position.Y > ghostY - 1f) continue;
                    handled.Add(heart);
                    handed = (heart, heart.Transform.Position, racer.m_health);
                    heart.Transform.Position = racer.Transform.Position;
                    break;
                }
            });
            Assert.True(healedRacer >= 2, $"the racer took {healedRacer} hearts");
            Assert.Single(raced.GhostRoutes);
            Assert.True(raced.GhostFinished[0] && raced.GhostAlive[0], part + " did not reach its end alive");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// "GoldenMeadow_1" was recorded with a puppy at the runner's heels. Raced by a player who
    /// gets ahead (the grave hat's quicker fall) and by one without a hat, the ghost hops the
    /// same cells to its end: the puppy chasing the racer never touches the ghost, and the
    /// ghost's own copy of the puppy notices it and follows it down the same cells both times.
    /// </summary>
    [Fact]
    public void AGhostsOwnPuppyFollowsItAndTheRacersPuppyNeverTouchesIt()
    {
        var (target, folder) = OneRunFolder("GoldenMeadow", "GoldenMeadow_1");
        try
        {
            var races = new[] { "GraveHat", "" }.Select(hat =>
            {
                int touches = 0;
                var copyRoute = new List<(int, int)>();
                var raced = RunRecorder.Race(folder, races: 1, withLook: true, only: target, hats: new[] { hat, "", "" }, eachStep: r =>
                {
                    if (r.m_replays!.m_players.Count == 0 || r.m_replays.m_players[0] is not { } ghost || !ghost.Exists() || ghost.GetCollider() is not { } body) return;
                    foreach (var puppy in GameObject.FindObjectsOfType<MiniPlayer>())
                    {
                        if (puppy.GetCollider() is not { } theirs) continue;
                        if (!ReferenceEquals(puppy.GetTargetPlayer(), ghost))
                        {
                            if (Physics2D.IsTouching(body, theirs)) touches++;
                            continue;
                        }
                        if (!puppy.m_aggroed || !puppy.GetIsGrounded()) continue;
                        r.m_run!.CalculateIndex(puppy.Transform.Position, out int x, out int y);
                        if (copyRoute.Count == 0 || copyRoute[^1] != (x, y)) copyRoute.Add((x, y));
                    }
                });
                return (hat, raced, touches, copyRoute);
            }).ToList();
            foreach (var (hat, raced, touches, copyRoute) in races)
            {
                Assert.Single(raced.GhostRoutes);
                Assert.True(raced.GhostFinished[0] && raced.GhostAlive[0], $"the ghost did not reach its end alive under '{hat}'");
                Assert.Equal(0, touches);
                Assert.True(copyRoute.Count > 3, $"the ghost's puppy hardly followed it under '{hat}'");
            }
            Assert.Equal(races[1].raced.GhostRoutes[0], races[0].raced.GhostRoutes[0]);
            Assert.Equal(races[1].copyRoute, races[0].copyRoute);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A shipped world, and a folder whose list holds one of its shipped runs, raced on its own.</summary>
    private static (RunRecorder.Target target, string folder) OneRunFolder(string world, string part)
    {
        var shipped = OfflineReplaysContainer.Load();
        var library = WorldLibrary.Load();
        var target = RunRecorder.ShippedTargets(library.m_worlds, library.m_specialWorlds).Single(t => t.Name == world);
        string folder = Directory.CreateTempSubdirectory("hopdown-one-run-").FullName;
        string name = string.Format(CultureInfo.InvariantCulture, OfflineReplayData.PATH, part);
        File.Copy(Path.Combine(shipped.m_folder, name), Path.Combine(folder, name));
        var list = new OfflineReplaysContainer();
        list.m_offlineReplayContainers.Add(new OfflineReplayData { m_worldName = world, m_replayPaths = { part } });
        File.WriteAllText(Path.Combine(folder, OfflineReplaysContainer.LIST_FILE), JsonRecord.ToJson(list));
        return (target, folder);
    }

    private static Action<ChunkManager>? Slow(int ms) =>
        ms <= 0 ? null : run => run.m_generator.m_beforeSearchOnWorker = () => Thread.Sleep(ms);

}
