using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Serialization;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Puzzle;
using Hopdown.Game.Player;
using Hopdown.Game.Online;
using Hopdown.Game.Player.Pickups;
using Hopdown.Game.Progression;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Puzzle;

/// <summary>
/// Every shipped puzzle level is played through the real boot by its recorded solution: the
/// route must take every star and every coin, pass a checkpoint and leave through the bottom,
/// and the level's record must then show it completed with all stars and all coins.
/// </summary>
public class ShippedLevelTests
{
    public static readonly PuzzleLevels Levels = PuzzleLevels.Load(LevelFile.Folder);

    public static TheoryData<string> PuzzleNames()
    {
        var data = new TheoryData<string>();
        foreach (var pack in Levels.m_packs)
            foreach (var puzzle in pack.m_puzzles) if (puzzle != null) data.Add(puzzle.Name);
        return data;
    }

    [Fact]
    public void ThereAreAtLeastTwoPacksOfSixLevelsEachWithStarsCoinsACheckpointAndASolution()
    {
        Assert.True(Levels.m_packs.Count >= 2, $"{Levels.m_packs.Count} packs");
        foreach (var pack in Levels.m_packs) Assert.True(pack.m_puzzles.Count >= 6, pack.Name + " has " + pack.m_puzzles.Count);
        foreach (var pack in Levels.m_packs)
            foreach (var puzzle in pack.m_puzzles)
            {
                var file = Levels.GetFile(puzzle!.Name)!;
                var text = string.Concat(file.m_rows);
                Assert.Contains('*', text);
                Assert.Contains('r', text);
                Assert.True(text.Contains('c') || file.m_pieces.Count > 0, puzzle.Name + " holds no coin");
                Assert.NotEmpty(file.m_solution);
            }
    }

    [Theory]
    [MemberData(nameof(PuzzleNames))]
    public void TheRecordedSolutionTakesEveryStarAndCoinAndFinishesTheLevel(string name)
    {
        using var f = new RunFixture(levels: Levels, beforeBoot: NotAFirstRun);
        // Hand-made levels are dressed in the designed world's look, which also arms their finish.
        f.Run.m_designedWorld = f.Library.m_worlds[0];
        var puzzle = f.Run.m_puzzleLevels.Find(p => p.Name == name)!;
        var record = f.Run.GetPuzzleData(name)!;
        var file = Levels.GetFile(name)!;
        f.Run.PlayPuzzleLevel(puzzle);
        var level = f.Run.m_designedLevel!;
        var chunk = level.GetComponent<PuzzleChunk>()!;
        var player = f.Actor;
        int health = player.m_health;
        bool passedCheckpoint = false, hurt = false;

        PlaySolution(f, file.m_solution, () =>
        {
            passedCheckpoint |= chunk.Exists() && chunk.m_respawnPoint.Exists();
            hurt |= player.m_health < health;
        });

        Assert.True(f.Until(() => record.m_completed, 30), $"{name}: the route did not leave the level (player at {player.Transform.Position})");
        Assert.False(hurt, name + ": the route hurts the player");
        Assert.True(passedCheckpoint, name + ": no checkpoint was passed");
        Assert.All(record.m_starsCollected, Assert.True);
        Assert.True(record.m_starsCollected.Length > 0);
        Assert.True(record.m_allCoinsCollected, $"{name}: {chunk.GetCoinsCollected()} of {chunk.GetCoinCount()} coins");
        Assert.True(chunk.GetCoinCount() > 0);
    }

    /// <summary>A player who has won a world and has some experience: start-up opens the hub.</summary>
    internal static void NotAFirstRun()
    {
        Preferences.SetInt(ChunkManager.WORLDS_COMPLETED_KEY, 1);
        Preferences.SetInt(LevelUpPanel.XP_KEY, 1);
    }

    /// <summary>
    /// Each hop of the route is asked for once the player can move again (standing, or carried up
    /// by a spring or a geyser); a W stands still, or flies on, for a quarter of a second first.
    /// Waits count frames, not time.
    /// </summary>
    internal static void PlaySolution(RunFixture f, string solution, Action? eachFrame = null)
    {
        var player = f.Actor;
        foreach (char move in solution)
        {
            if (move == 'W')
            {
                f.Host.RunUntil(() => { eachFrame?.Invoke(); return false; }, 15);
                continue;
            }
            Assert.True(f.Host.RunUntil(() =>
            {
                eachFrame?.Invoke();
                return player.GetIsAlive() && player.GetCanMove() && !player.GetIsMoving();
            }, 1200), $"the player could not move before hop {move} (at {player.Transform.Position})");
            // One more frame of rest, so a landing's pickups and triggers have run.
            f.Host.Frames(2);
            player.Move(new Vector3(move == 'R' ? 1f : -1f, 0f, 0f));
            f.Host.Frames(1);
        }
        f.Host.RunUntil(() => { eachFrame?.Invoke(); return false; }, 30);
    }
    [Fact]
    public void ARecordedRouteReplaysAsAGhostRunnerThatOpensTheLockForItselfAndLeavesTheLevel()
    {
        // Record the route of the first code-lock level.
        string wire;
        using (var f = new RunFixture(levels: Levels, beforeBoot: NotAFirstRun))
        {
            f.Run.m_designedWorld = f.Library.m_worlds[0];
            f.Run.PlayPuzzleLevel(f.Run.m_puzzleLevels.Find(p => p.Name == "Cavern_1")!);
            PlaySolution(f, Levels.GetFile("Cavern_1")!.m_solution);
            var recorded = ReplayManager.Instance!.GetReplayData();
            Assert.Equal("Cavern_1", recorded.m_worldName);
            wire = JsonRecord.ToJson(recorded);
        }

        using var g = new RunFixture(levels: Levels, beforeBoot: NotAFirstRun);
        g.Run.m_designedWorld = g.Library.m_worlds[0];
        // Watched in the replay viewer, as recorded levels are: spawning the level keeps the runner.
        var viewer = ReplayViewer.exists ? ReplayViewer.Instance! : new GameObject("ReplayViewer").AddComponent<ReplayViewer>();
        viewer.m_watchingReplay = true;
        g.Run.PlayReplay(wire);
        Assert.Equal("Cavern_1", g.Run.m_designedLevel!.Name);
        var ghost = g.Run.m_players.OfType<PlayerController>().Single(p => !ReferenceEquals(p, g.Actor));
        var gate = g.Run.m_designedLevel.GetComponentsInChildren<Ground.Hazards.ObstacleBlock>().Single();
        float bottom = g.Run.m_initialPos.Y - g.Run.GetHeight();
        Assert.True(g.Until(() => !ghost.Exists() || ghost.Transform.Position.Y < bottom - 2f, 30), $"the ghost runner stopped at {ghost.Transform.Position} (level at {g.Run.m_designedLevel.Transform.Position}), lock {string.Join(",", g.Run.m_designedLevel.GetComponentInChildren<DirectionInputTrigger>()?.m_slotStates ?? new List<string>())}, gate {gate.GetIsEnabled()}");
        var lockPiece = g.Run.m_designedLevel.Exists() ? g.Run.m_designedLevel!.GetComponentInChildren<DirectionInputTrigger>() : null;
        Assert.False(gate.GetIsEnabled(), $"the ghost runner left without the lock opening for it: ghost {(ghost.Exists() ? ghost.Transform.Position.ToString() : "gone")}, lock listening {lockPiece?.m_listening} inputs {string.Join(",", lockPiece?.m_recordedInputs ?? new List<bool>())} states {string.Join(",", lockPiece?.m_slotStates ?? new List<string>())}");
    }
}
