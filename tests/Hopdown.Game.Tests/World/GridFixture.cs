using Hopdown.Engine.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground;

namespace Hopdown.Game.Tests.World;

/// <summary>A tile whose link rule produces a fixed list, to build search graphs by hand.</summary>
public sealed class ListedLinksTile : GroundObject
{
    public List<GroundObject> m_targets = new();

    public override void GetLinkedObjects(TileGrid grid, List<GroundObject>? linkedObjects)
    {
        foreach (var t in m_targets) LinkIfFound(t, linkedObjects);
    }
}

/// <summary>A tile players fall through (a rhythm tile in its open phase).</summary>
public sealed class PassableTile : GroundObject
{
    public override bool GetIsBlocked() => false;
}

/// <summary>Builds a generator whose grid is drawn as text: '#' tile, 'o' passable tile, '.' empty.</summary>
public static class GridFixture
{
    public static WorldGenerator FromRows(params string[] rows)
    {
        var (gen, _) = WorldFixtures.NewGenerator();
        gen.m_grid.Create(rows[0].Length, rows.Length);
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
            {
                if (rows[y][x] == '.') continue;
                var go = new GameObject($"T{x},{y}");
                go.Transform.SetParent(gen.m_worldChild, false);
                go.Transform.Position = gen.m_grid.CalculatePosition(x, y);
                GroundObject tile = rows[y][x] == 'o' ? go.AddComponent<PassableTile>() : go.AddComponent<GroundObject>();
                Place(gen, tile, x, y);
            }
        return gen;
    }

    public static T Place<T>(WorldGenerator gen, T tile, int x, int y) where T : GroundObject
    {
        tile.m_indexX = x;
        tile.m_indexY = y;
        gen.m_grid.m_gObjectGrid![x, y] = tile;
        gen.m_grid.m_spawnedObjects.Add(tile);
        return tile;
    }

    public static GroundObject At(WorldGenerator gen, int x, int y) => gen.m_grid.m_gObjectGrid![x, y]!;

    public static string Cells(IEnumerable<GroundObject> tiles) => string.Join(" ", tiles.Select(t => $"{t.m_indexX},{t.m_indexY}"));
}
