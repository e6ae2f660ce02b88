using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.Serialization;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground;
using Hopdown.Game.Online;
using Hopdown.Tools.Replays;

namespace Hopdown.Game.Tests.Online;

/// <summary>A race ghost's name, raced through the real boot with a shipped run and the game's camera.</summary>
public class GhostNameLabelTests
{
    /// <summary>
    /// Every step of the race: the name shows where the spot over its runner shows, and nearer the
    /// camera than any block it crosses on the screen, so no block covers it.
    /// </summary>
    [Fact]
    public void AGhostsNameShowsOverItsRunnerInFrontOfTheBlocksAroundIt()
    {
        var shipped = OfflineReplaysContainer.Load();
        var library = WorldLibrary.Load();
        var target = RunRecorder.ShippedTargets(library.m_worlds, library.m_specialWorlds).Single(t => t.Name == "GoldenMeadow");
        string folder = Directory.CreateTempSubdirectory("hopdown-name-label-").FullName;
        try
        {
            string name = string.Format(CultureInfo.InvariantCulture, OfflineReplayData.PATH, "GoldenMeadow_1");
            File.Copy(Path.Combine(shipped.m_folder, name), Path.Combine(folder, name));
            var list = new OfflineReplaysContainer();
            list.m_offlineReplayContainers.Add(new OfflineReplayData { m_worldName = "GoldenMeadow", m_replayPaths = { "GoldenMeadow_1" } });
            File.WriteAllText(Path.Combine(folder, OfflineReplaysContainer.LIST_FILE), JsonRecord.ToJson(list));

            int crossed = 0, labelled = 0;
            var faults = new List<string>();
            RunRecorder.Race(folder, races: 1, withLook: true, only: target, eachStep: r =>
            {
                if (Camera.Main is not { } camera || r.m_run?.m_worldChild is not { } world) return;
                foreach (var label in GameObject.FindObjectsOfType<WorldTextFollow>())
                {
                    if (label.m_target is not { } runner || !runner.Exists()) continue;
                    labelled++;
                    // The runner has moved in this step; the label catches up before the frame is drawn.
                    label.UpdatePos();
                    var at = camera.WorldToScreenPoint(label.Transform.Position);
                    var spot = camera.WorldToScreenPoint(runner.Position + label.m_offset);
                    if (Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(spot.X, spot.Y)) > 0.5f) faults.Add($"moved on screen: {at} vs {spot}");
                    float unit = Vector2.Distance(new Vector2(spot.X, spot.Y), new Vector2(camera.WorldToScreenPoint(runner.Position + label.m_offset + Vector3.UnitX).X, spot.Y));
                    foreach (var tile in world.GetComponentsInChildren<GroundObject>())
                    {
                        var t = camera.WorldToScreenPoint(tile.Transform.Position);
                        if (MathF.Abs(t.X - at.X) > unit || MathF.Abs(t.Y - at.Y) > unit) continue;
                        crossed++;
                        // A block's nearest corner is half a diagonal nearer than its middle.
                        if (at.Z >= t.Z - 0.87f) faults.Add($"behind the block at {tile.Transform.Position}: {at.Z} vs {t.Z}");
                    }
                }
            });
            Assert.True(labelled > 100, "the ghost's name hardly showed");
            Assert.True(crossed > 0, "the name never crossed a block");
            Assert.Empty(faults.Distinct().Take(5));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
