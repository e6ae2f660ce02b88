/*
 * Checks how ChunkManager lays a spawned level out on its grid: size, origin, spawn cell, which
 * tile answers for a cell, and the random seed taken from the level's name. No game is booted;
 * each test builds a bare manager with a placed player and a small level of tiles, then calls
 * AddSpawnedObjectsToGrid and reads the results. The respawn flag is static, so it outlives a
 * manager and has to be used up by the level it applies to.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Game.Core;
using Hopdown.Game.Ground;
using Hopdown.Game.Tests.Online;

namespace Hopdown.Game.Tests.Run;

public class LevelGridTests
{
    /// <summary>A level object with one tile per column from <paramref name="fromX"/> to <paramref name="toX"/>, on rows 0 and −2.</summary>
    private static GameObject Level(string name, int fromX, int toX, int? startX)
    {
        var level = new GameObject(name);
        for (int x = fromX; x <= toX; x++)
        {
            foreach (int y in new[] { 0, -2 })
            {
                var tile = new GameObject($"T{x},{y}", level.Transform);
                tile.Transform.LocalPosition = new Vector3(x, y, 0f);
                tile.AddComponent<GroundObject>();
                // With a null startX this comparison is never true, so the level gets no start
                // ground.
                if (x == startX && y == 0) tile.AddComponent<StartGround>();
            }
        }
        return level;
    }

    private static ChunkManager RunManager(Vector3 playerPos)
    {
        var run = new GameObject("ChunkManager").AddComponent<ChunkManager>();
        var player = new GameObject("Player");
        player.Transform.Position = playerPos;
        run.m_activePlayer = player.Transform;
        return run;
    }

    /// <summary>
    /// Rows 0 and −2 make a height of 3, the empty row between them included. Without start ground,
    /// columns −3 to 4 give a width of 8. With start ground at 0 the farther edge is 5 away, so the
    /// width is 2 × 5 + 1 = 11 and the spawn point sits in the middle column, 5. The player's
    /// height of 0.3 counts as 0, and the level goes 20 below it, or 80 while playing.
    /// </summary>
    [Theory]
    // columns, start ground, playing -> width, height, origin, grid column of the spawn point
    [InlineData(-3, 4, null, false, 8, 3, 11f, -20f, 3)]
    [InlineData(-2, 5, 0, false, 11, 3, 10f, -20f, 5)]
    [InlineData(-2, 5, 0, true, 11, 3, 10f, -80f, 5)]
    public void ALevelIsGriddedBelowThePlayer(int fromX, int toX, int? startX, bool playing,
        int width, int height, float originX, float originY, int spawnColumn)
    {
        // Declared before the host and therefore disposed after it, so the temporary preferences
        // outlast the host that runs on them.
        using var prefs = new TempPreferences();
        using var host = new HeadlessHost();
        var run = RunManager(new Vector3(10.4f, 0.3f, 2f));
        run.m_isPlaying = playing;
        var level = Level("Fixture level", fromX, toX, startX);
        run.AddSpawnedObjectsToGrid(level, null);

        Assert.Equal((width, height), (run.GetWidth(), run.GetHeight()));
        Assert.Equal(new Vector3(originX, originY, 0f), run.m_initialPos);
        // Every tile answers from the cell under its position.
        foreach (var tile in level.GetComponentsInChildren<GroundObject>())
            Assert.Same(tile, run.GetGroundObject(tile.Transform.Position));
        run.CalculateIndex(run.m_spawnPos, out int column, out int row);
        Assert.Equal((spawnColumn, 0), (column, row));
    }

    [Fact]
    public void TheLaterOfTwoTilesInACellWinsAndALevelsNameSeedsItsPaths()
    {
        using var prefs = new TempPreferences();
        using var host = new HeadlessHost();
        var run = RunManager(Vector3.Zero);
        var level = Level("Named", 0, 2, null);
        // Added as the last child, on the spot where the level already has a tile at column 1, row
        // 0.
        var late = new GameObject("Late", level.Transform);
        late.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var lateTile = late.AddComponent<GroundObject>();
        run.AddSpawnedObjectsToGrid(level, null);
        Assert.Same(lateTile, run.GetGroundObject(lateTile.Transform.Position));

        int first = run.m_random!.Next(0, 1000);
        // The draw above moved the generator on, so getting the same number again shows that
        // gridding seeds it afresh from the name.
        run.AddSpawnedObjectsToGrid(level, null);
        Assert.Equal(first, run.m_random!.Next(0, 1000));
        Assert.Equal(new SubtractiveRandom(ChunkManager.NameHash("Named")).Next(0, 1000), first);
    }

    [Fact]
    public void TheRespawnFlagPlacesTheNextLevelDeepOnce()
    {
        using var prefs = new TempPreferences();
        using var host = new HeadlessHost();
        var run = RunManager(Vector3.Zero);
        ChunkManager.s_respawnFromHeight = true;
        run.AddSpawnedObjectsToGrid(Level("A", 0, 0, 0), null);
        // The manager is not playing, so the depth of 80 comes from the flag alone. The first
        // level clears it, and the second is back at 20.
        Assert.Equal(-80f, run.m_spawnPos.Y);
        run.AddSpawnedObjectsToGrid(Level("B", 0, 0, 0), null);
        Assert.Equal(-20f, run.m_spawnPos.Y);
        Assert.False(ChunkManager.s_respawnFromHeight);
    }
}
