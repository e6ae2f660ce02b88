using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Ground;
using Hopdown.Game.Player;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Tests.Player;

/// <summary>
/// A small grid drawn as text and a player standing in it. Rows go top to bottom: '#' a solid
/// tile, '.' air, 'P' where the player starts. The grid's origin is (0, 0), so cell (x, y) sits at
/// world (x - width / 2, -y).
/// </summary>
public sealed class PlayerWorld
{
    public ChunkManager Chunks { get; }
    public TestPlayer Player { get; }
    public List<Vector3> Moves { get; } = new();
    public List<Vector3> StartMoves { get; } = new();

    private static readonly Prefab s_player = new("TestPlayer", () => PlayerPrefab.Build<TestPlayer>(model: null));

    public PlayerWorld(params string[] rows) : this(false, rows) { }

    public PlayerWorld(bool small, params string[] rows)
    {
        var go = new GameObject("ChunkManager");
        Chunks = go.AddComponent<ChunkManager>();
        // Only the grid is wanted: the run manager's own start-up would open the hub.
        Chunks.Enabled = false;
        var grid = Chunks.m_grid;
        int width = rows[0].Length;
        grid.Create(width, rows.Length);
        grid.m_initialPos = Vector3.Zero;
        Chunks.m_generator.m_isSmall = small;
        Vector3 start = Vector3.Zero;
        for (int y = 0; y < rows.Length; y++)
        {
            for (int x = 0; x < width; x++)
            {
                char c = rows[y][x];
                if (c == 'P') start = grid.CalculatePosition(x, y);
                if (c != '#') continue;
                var tile = new GameObject($"Tile {x},{y}");
                tile.Transform.Position = grid.CalculatePosition(x, y);
                var ground = tile.AddComponent<GroundObject>();
                tile.AddComponent<BoxCollider2D>();
                ground.m_indexX = x;
                ground.m_indexY = y;
                grid.m_gObjectGrid![x, y] = ground;
            }
        }
        Player = s_player.Instantiate<TestPlayer>();
        Player.Transform.Position = start;
        Chunks.m_activePlayer = Player;
        Player.OnPlayerMove += d => Moves.Add(d);
        Player.OnPlayerStartMove += d => StartMoves.Add(d);
    }

    /// <summary>The player's grid cell.</summary>
    public (int x, int y) Cell
    {
        get
        {
            Chunks.CalculateIndex(Player.Transform.Position, out int x, out int y);
            return (x, y);
        }
    }

    public (int x, int y) CellOf(char mark, string[] rows)
    {
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
                if (rows[y][x] == mark) return (x, y);
        throw new ArgumentException($"no {mark}");
    }

    public static readonly Vector3 Left = new(-1, 0, 0), Right = new(1, 0, 0);

    /// <summary>Runs until the player stands still on ground (or the frames run out).</summary>
    public bool Settle(HeadlessHost host, int maxFrames = 600) =>
        host.RunUntil(() => Player.GetIsGrounded() && !Player.GetIsMoving() && Player.m_bufferDt <= 0f, maxFrames);
}

/// <summary>The actor with a few of its protected operations opened for tests.</summary>
public sealed class TestPlayer : PlayerController
{
    public void LandAt(float relativeSpeed) => Land(relativeSpeed);
}

/// <summary>A face that writes down what it was told.</summary>
public sealed class FaceLog : Component, IPlayerFace
{
    public readonly List<string> Calls = new();
    public void OnMoveLeft() => Calls.Add("left");
    public void OnMoveRight() => Calls.Add("right");
    public void OnMoveLeftBlocked() => Calls.Add("left blocked");
    public void OnMoveRightBlocked() => Calls.Add("right blocked");
    public void OnPlayerLand() => Calls.Add("land");
    public void OnPlayerDie() => Calls.Add("die");
    public void OnPlayerRevive() => Calls.Add("revive");
}

/// <summary>A revive screen that counts how often it was opened.</summary>
public sealed class ReviveScreenLog : Component, UIScreen
{
    public int Opened;
    public void OnFocus() => Opened++;
    public void OnLoseFocus() { }
    public ScreenType GetScreenType() => ScreenType.REVIVE;

    /// <summary>A screen registry holding just this screen.</summary>
    public static ReviveScreenLog Create()
    {
        var go = new GameObject("ScreenManager");
        go.AddComponent<ScreenManager>();
        return go.AddComponent<ReviveScreenLog>();
    }
}
