/*
 * Plays a small hand-made level in a booted game to check restarting it and reviving a dead player
 * in it. A prefab builds the level from code, with stub components standing for the level itself
 * and for a resettable piece. The tests start it with PlayPuzzleLevel, call PuzzleRestart or
 * PuzzleRevive on the run, and read the outcome from the run, the player and the stubs.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground;
using Hopdown.Game.Player;

namespace Hopdown.Game.Tests.Run;

/// <summary>Hand-made levels in the run: spawning, restarting and respawning a dead player, through the real boot.</summary>
public class PuzzleLevelTests
{
    /// <summary>
    /// Offers no star or target to focus on; only the respawn point can be set by a test, and null
    /// means the level has none.
    /// </summary>
    private sealed class Level : Component, IPuzzleLevel
    {
        public Vector3? m_respawn;
        public Vector3? GetFocusStar() => null;
        public Vector3? GetFocusTarget() => null;
        public Vector3? GetRespawnPoint() => m_respawn;
        public void UpdatePickups(PuzzleData record) { }
    }

    /// <summary>
    /// Records each player it is reset for, so a test can check who was passed and how often.
    /// </summary>
    private sealed class Piece : Component, IPuzzleResettable
    {
        public readonly List<PlayerController> m_reset = new();
        public void ResetFor(PlayerController player) => m_reset.Add(player);
    }

    /// <summary>
    /// Five tiles run from −2 to 2 with the start ground in the middle. The piece is a child of the
    /// same root, where a search from the level finds it.
    /// </summary>
    private static readonly Prefab LevelPrefab = new("TestPuzzleLevel", () =>
    {
        var root = new GameObject("TestPuzzleLevel");
        root.AddComponent<Level>();
        for (int x = -2; x <= 2; x++)
        {
            var tile = new GameObject("T" + x, root.Transform);
            tile.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            tile.AddComponent<GroundObject>();
            if (x == 0) tile.AddComponent<StartGround>();
        }
        new GameObject("Grave", root.Transform).AddComponent<Piece>();
        return root;
    });

    [Fact]
    public void RestartingAPuzzleLevelAgainAndAgainReplacesItAndKeepsItsIndexAtZero()
    {
        using var f = new RunFixture();
        var puzzle = new UnlockablePuzzle { Name = "TestPuzzle", m_visualRef = LevelPrefab };
        f.Run.PlayPuzzleLevel(puzzle);
        Assert.Equal((GameMode.PUZZLE, 0), (f.Run.GetGameMode(), f.Run.GetWorldIndex()));
        var first = f.Run.m_designedLevel;
        for (int i = 0; i < 3; i++)
        {
            // Read again in each round, because every restart puts a new object in
            // m_designedLevel.
            var before = f.Run.m_designedLevel;
            f.Run.PuzzleRestart();
            // The old level is asked for only after a frame has run, which leaves room for a
            // removal that takes effect at the end of a frame.
            f.Host.Frames(1);
            Assert.False(before.Exists(), "the restarted level stayed");
            Assert.True(f.Run.m_designedLevel.Exists());
            Assert.Equal(0, f.Run.GetWorldIndex());
        }
        Assert.False(first.Exists());
        // A search of the scene also catches a copy that the run no longer refers to.
        Assert.Single(GameObject.FindObjectsOfType<Level>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADeadPlayerComesBackTenAboveTheRespawnPointWithTheLevelsPiecesResetForIt(bool hasRespawnPoint)
    {
        using var f = new RunFixture();
        f.Run.PlayPuzzleLevel(new UnlockablePuzzle { Name = "TestPuzzle", m_visualRef = LevelPrefab });
        var level = f.Run.m_designedLevel!.GetComponent<Level>()!;
        var respawn = new Vector3(3f, -40f, 0f);
        if (hasRespawnPoint) level.m_respawn = respawn;
        var player = f.Actor;

        f.Run.PuzzleRevive(player); // alive: nothing
        Assert.Empty(level.GetComponentInChildren<Piece>()!.m_reset);

        // Setting the health to 0 makes the player count as dead without going through a kill.
        player.m_health = 0;
        f.Run.PuzzleRevive(player);
        Assert.True(player.GetIsAlive());
        // With the level's point the player returns at (3, −30, 0), ten above −40; without one the
        // run's own spawn position is raised by ten.
        Assert.Equal((hasRespawnPoint ? respawn : f.Run.m_spawnPos) + new Vector3(0f, 10f, 0f), player.Transform.Position);
        // Exactly one entry, since the revive of the living player reset nothing.
        Assert.Equal(new[] { player }, level.GetComponentInChildren<Piece>()!.m_reset);
    }
}
