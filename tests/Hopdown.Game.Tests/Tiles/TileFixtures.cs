using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Ground;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Ground.Tiles;
using Hopdown.Game.Player;
using Hopdown.Game.Tests.Player;

namespace Hopdown.Game.Tests.Tiles;

/// <summary>
/// A small grid of real tiles drawn as text, with real players in it. Rows go top to bottom:
/// '#' plain ground, 'I' ice, '>' and '&lt;' one-way tiles, 'S' spectral ground, 'R' a rhythm tile,
/// 'G' plain ground with a geyser, 'J' plain ground with a spring, 'X' plain ground with spikes,
/// 'P' (air) where the first player starts, 'Q' (air) where a second one starts. The run
/// manager is there for its grid and players only; it is not started.
/// </summary>
public sealed class TileWorld
{
    private static readonly Prefab s_player = new("TilePlayer", () => PlayerPrefab.Build<TestPlayer>(model: null));

    public ChunkManager Chunks { get; }
    public string[] Rows { get; }
    public TestPlayer Player { get; }
    public TestPlayer? Second { get; }

    public TileWorld(string[] rows, bool playing = true, GameMode mode = GameMode.LAND)
    {
        Rows = rows;
        Chunks = new GameObject("ChunkManager").AddComponent<ChunkManager>();
        Chunks.Enabled = false;
        Chunks.SetIsPlaying(playing);
        Chunks.SetGameMode(mode);
        var grid = Chunks.m_grid;
        grid.Create(rows[0].Length, rows.Length);
        grid.m_initialPos = Vector3.Zero;
        Vector3? first = null, second = null;
        for (int y = 0; y < rows.Length; y++)
        {
            for (int x = 0; x < rows[y].Length; x++)
            {
                char c = rows[y][x];
                if (c == 'P') first = grid.CalculatePosition(x, y);
                if (c == 'Q') second = grid.CalculatePosition(x, y);
                var prefab = c switch
                {
                    '#' or 'G' or 'J' or 'X' => Plain,
                    'I' => TilePrefabs.Crumbling,
                    '>' => TilePrefabs.Directional,
                    '<' => TilePrefabs.DirectionalLeft,
                    'S' => TilePrefabs.Spectral,
                    'R' => TilePrefabs.Rhythm,
                    _ => null,
                };
                if (prefab == null) continue;
                var tile = prefab.Instantiate(grid.CalculatePosition(x, y), Quaternion.Identity).GetComponent<GroundObject>()!;
                tile.m_indexX = x;
                tile.m_indexY = y;
                grid.m_gObjectGrid![x, y] = tile;
                if (c == 'G') tile.SpawnChild(TilePrefabs.Geyser);
                if (c == 'J') tile.SpawnChild(TilePrefabs.Spring);
                if (c == 'X') tile.SpawnChild(HazardPrefabs.Spikes);
            }
        }
        Player = MakePlayer(first ?? Vector3.Zero);
        Chunks.m_activePlayer = Player;
        if (second is { } q) Second = MakePlayer(q);
    }

    public static readonly Prefab Plain = new("PlainTile", () =>
    {
        var go = new GameObject("Plain");
        go.AddComponent<GroundObject>();
        go.AddComponent<BoxCollider2D>();
        return go;
    });

    private TestPlayer MakePlayer(Vector3 at)
    {
        var p = s_player.Instantiate<TestPlayer>();
        p.Transform.Position = at;
        Chunks.AddPlayer(p);
        return p;
    }

    public T Tile<T>(int x, int y) where T : GroundObject => (T)Chunks.GetGroundObject(x, y)!;

    public (int x, int y) CellOf(PlayerController p)
    {
        Chunks.CalculateIndex(p.Transform.Position, out int x, out int y);
        return (x, y);
    }

    /// <summary>Links every tile the way the generator's search does, from the tile under the first player.</summary>
    public void Explore()
    {
        var (x, y) = CellOf(Player);
        Chunks.m_generator.ExploreNodesParent(Chunks.GetGroundObject(x, y + 1));
    }

    public static bool Settle(HeadlessHost host, PlayerController p, int maxFrames = 600) =>
        host.RunUntil(() => p.GetIsGrounded() && !p.GetIsMoving(), maxFrames);
}
