using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Ground;

namespace Hopdown.Game.Core.World;

/// <summary>
/// The grid of square one-unit tiles that worlds, hand-made levels and the house stand on.
/// Column x runs left to right, row y grows downwards (row 0 is the top); the origin is the
/// world position of cell (width / 2, 0). A destroyed tile reads as an empty cell everywhere.
/// </summary>
public sealed class TileGrid
{
    /// <summary>How many rows a fall (or a drop query) looks down.</summary>
    public const int DROP_ROWS = 15;

    public Vector3 m_initialPos;
    public GroundObject?[,]? m_gObjectGrid;
    public readonly SlotOrderedSet<GroundObject> m_spawnedObjects = new();
    public int m_maxWidth = 10;
    public int m_height = 20;
    public int m_lowestX = 100000;
    /// <summary>Cells the generator's walk has chosen; exists only while a world is generated.</summary>
    public bool[,]? m_nodeGrid;

    /// <summary>Replaces the tile array with an empty one of the given size.</summary>
    public void Create(int width, int height)
    {
        m_maxWidth = width;
        m_height = height;
        // A world of the last one's size takes its grid again.
        if (m_gObjectGrid is { } grid && grid.GetLength(0) == width && grid.GetLength(1) == height) Array.Clear(grid);
        else m_gObjectGrid = new GroundObject?[width, height];
        m_spawnedObjects.Clear();
    }

    public void CalculateIndex(Vector3 position, out int indexX, out int indexY)
    {
        // MathF.Round rounds halves to the even neighbour, which the grid relies on.
        indexX = (int)MathF.Round(position.X - m_initialPos.X) + m_maxWidth / 2;
        indexY = (int)MathF.Round(-(position.Y - m_initialPos.Y));
    }

    public Vector3 CalculatePosition(int indexX, int indexY) =>
        new(m_initialPos.X + (indexX - m_maxWidth / 2), m_initialPos.Y - indexY, m_initialPos.Z);

    public bool GetIsValid(int indexX, int indexY) =>
        m_gObjectGrid != null && indexX >= 0 && indexX < m_maxWidth && indexY >= 0 && indexY < m_height;

    public GroundObject? GetGroundObject(int indexX, int indexY)
    {
        if (!GetIsValid(indexX, indexY)) return null;
        var tile = m_gObjectGrid![indexX, indexY];
        return tile.Exists() ? tile : null;
    }

    public GroundObject? GetGroundObject(Vector3 position)
    {
        CalculateIndex(position, out int x, out int y);
        return GetGroundObject(x, y);
    }

    public bool GetIsBlockingTile(int indexX, int indexY) => GetGroundObject(indexX, indexY) is { } t && t.GetIsBlocked();

    public bool GetIsBlockingTile(int indexX, int indexY, Component? player) =>
        GetGroundObject(indexX, indexY) is { } t && t.GetIsBlocked(player);

    /// <summary>Whether the cell holds a tile that is solid before anything has started.</summary>
    public bool GetIsBlockingTileAtRest(Vector3 position)
    {
        CalculateIndex(position, out int x, out int y);
        return GetGroundObject(x, y) is { } t && t.GetIsBlockedAtRest();
    }

    public bool GetIsBlockingTile(Vector3 position)
    {
        CalculateIndex(position, out int x, out int y);
        return GetIsBlockingTile(x, y);
    }

    public bool GetIsBlockingTile(Vector3 position, Component? player)
    {
        CalculateIndex(position, out int x, out int y);
        return GetIsBlockingTile(x, y, player);
    }

    /// <summary>Whether the walk chose the cell; only while a world is generated.</summary>
    public bool GetIsBlockingNode(int indexX, int indexY)
    {
        if (m_nodeGrid == null || indexX < 0 || indexX >= m_maxWidth || indexY < 0 || indexY >= m_height) return false;
        return m_nodeGrid[indexX, indexY];
    }

    /// <summary>The first non-empty cell of the column within 15 rows from y, blocking or not.</summary>
    public GroundObject? GetNextDropOptimized(int indexX, int indexY)
    {
        if (!GetIsValid(indexX, indexY)) return null;
        for (int r = indexY; r < indexY + DROP_ROWS; r++)
        {
            if (r >= m_height) return null;
            var tile = GetGroundObject(indexX, r);
            if (tile is not null) return tile;
        }
        return null;
    }

    /// <summary>
    /// The tile a fall in column x lands on. A solid start cell is its own landing tile. When
    /// nothing blocks within 15 rows the cell of the last row tested is answered (empty, or a
    /// tile that lets players through).
    /// </summary>
    public GroundObject? GetNextDrop(int indexX, int indexY)
    {
        int start = GetIsBlockingTile(indexX, indexY) ? indexY : indexY + 1;
        int r = start;
        for (int i = 0; i < DROP_ROWS; i++)
        {
            r = start + i;
            if (GetIsBlockingTile(indexX, r)) break;
        }
        return GetIsValid(indexX, r) ? GetGroundObject(indexX, r) : null;
    }

    /// <summary>Where a move to <paramref name="movePos"/> ends: a climb, then a fall of up to 15 units.</summary>
    public Vector3 GetMovePos(Vector3 movePos)
    {
        if (GetIsBlockingTile(movePos + Vector3.UnitY)) movePos += Vector3.UnitY;
        for (int i = 0; i < DROP_ROWS; i++)
        {
            movePos -= Vector3.UnitY;
            if (GetIsBlockingTile(movePos - Vector3.UnitY)) break;
        }
        return movePos;
    }

    /// <summary>Empties one cell; with <paramref name="deleteObj"/> the tile there is destroyed too.</summary>
    public void DestroyChunk(int indexX, int indexY, bool deleteObj)
    {
        if (!GetIsValid(indexX, indexY)) return;
        if (deleteObj && m_gObjectGrid![indexX, indexY] is { } tile && tile.Exists())
        {
            m_spawnedObjects.Remove(tile);
            EngineObject.Destroy(tile.GameObject);
        }
        m_gObjectGrid![indexX, indexY] = null;
    }
}
