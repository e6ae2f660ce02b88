using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Game.Collections;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Ground;
using Hopdown.Game.Player.Pickups;

namespace Hopdown.Game.Core.World;

/// <summary>Where the puzzle packs come from, in the puzzle screen's tab order.</summary>
public interface IPuzzleLibrary
{
    IReadOnlyList<PuzzlePack> GetPacks();

    /// <summary>The pack whose puzzles open with the player level, or none.</summary>
    PuzzlePack? GetLevelPack();
}

/// <summary>The puzzle packs the game scene is built with; the authored levels replace the stand-in.</summary>
public static class PuzzleLibrary
{
    public static IPuzzleLibrary Current { get; set; } = new PuzzleLibraryStandIn();
    public static void Reset() => Current = new PuzzleLibraryStandIn();
}

/// <summary>
/// One small pack of three practice levels drawn from rows of characters ('S' the start tile, '#'
/// ground, 'c' ground with a coin on it), so the puzzle screen has levels to start until the
/// authored puzzle levels land.
/// </summary>
public sealed class PuzzleLibraryStandIn : IPuzzleLibrary
{
    public const string PACK_NAME = "PracticePack";
    private static List<PuzzlePack>? s_packs;

    private static readonly string[][] LEVELS =
    {
        new[]
        {
            "....S....",
            "...#c#...",
            ".........",
            ".c#...#c.",
            ".........",
            "...#c#...",
        },
        new[]
        {
            "S........",
            "#c.......",
            "...#c....",
            ".......c#",
            "....#c...",
            ".c#......",
        },
        new[]
        {
            "....S....",
            "..c###c..",
            ".#.....#.",
            "...c.c...",
            "..#...#..",
            "....c....",
            "...###...",
        },
    };

    public IReadOnlyList<PuzzlePack> GetPacks() => s_packs ??= Build();

    /// <summary>No level reward lists the practice levels: they are all open from the start.</summary>
    public PuzzlePack? GetLevelPack() => null;

    private static List<PuzzlePack> Build()
    {
        var pack = new PuzzlePack
        {
            Name = PACK_NAME,
            m_unlockedColour = Color.Hex("#2f7f99"),
            m_completedColour = Color.Hex("#4b4470"),
            m_lockedColour = Color.Hex("#1c1836"),
            m_backgroundColour = Color.Hex("#3b8f6a"),
        };
        for (int i = 0; i < LEVELS.Length; i++)
        {
            string name = "Practice" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            string[] rows = LEVELS[i];
            pack.m_puzzles.Add(new UnlockablePuzzle
            {
                Name = name,
                m_unlockableType = UnlockableType.PUZZLE_LEVEL,
                m_gachable = false,
                m_visualRef = new Prefab(name, () => Level(name, rows)),
            });
        }
        return new List<PuzzlePack> { pack };
    }

    private static readonly Color GROUND = Color.Hex("#5f9e5a"), GROUND_ALT = Color.Hex("#4f8a4c"), START = Color.Hex("#e0a86a");

    private static GameObject Level(string name, string[] rows)
    {
        var root = new GameObject(name);
        root.AddComponent<PuzzleCoinsStandIn>();
        int sx = 0, sy = 0;
        for (int y = 0; y < rows.Length; y++)
            if (rows[y].IndexOf('S') is var x and >= 0) { sx = x; sy = y; }
        for (int y = 0; y < rows.Length; y++)
        {
            for (int x = 0; x < rows[y].Length; x++)
            {
                char ch = rows[y][x];
                if (ch == '.') continue;
                var at = new Vector3(x - sx, sy - y, 0f);
                var tile = new GameObject("Tile", root.Transform);
                tile.Transform.LocalPosition = at;
                tile.AddComponent<GroundObject>();
                var colour = ch == 'S' ? START : ((x + y) & 1) == 0 ? GROUND : GROUND_ALT;
                tile.AddComponent<TileLook>().m_colour = colour;
                GameScenes.Dress(tile, colour);
                tile.AddComponent<BoxCollider2D>().Size = Vector2.One;
                if (ch == 'S') tile.AddComponent<StartGround>();
                if (ch == 'c') PickupPrefabs.Coin.Instantiate(root.Transform).Transform.LocalPosition = at + Vector3.UnitY;
            }
        }
        return root;
    }
}

/// <summary>Counts a stand-in level's coins: those present at its start, less those still there when asked.</summary>
public sealed class PuzzleCoinsStandIn : Component, IPuzzleCoins
{
    private int m_coinCount = -1;

    protected override void Start() => Count();

    private void Count()
    {
        if (m_coinCount < 0) m_coinCount = GameObject.GetComponentsInChildren<CoinPickup>(includeInactive: true).Count;
    }

    public int GetCoinCount()
    {
        Count();
        return m_coinCount;
    }

    public int GetCoinsCollected()
    {
        Count();
        int left = 0;
        foreach (var coin in GameObject.GetComponentsInChildren<CoinPickup>(includeInactive: true))
            if (coin.Exists() && coin.GameObject.ActiveSelf) left++;
        return Math.Max(m_coinCount - left, 0);
    }
}
