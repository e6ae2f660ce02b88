/*
 * Answers tile, position and size queries by forwarding them to the generator's tile grid. No copy
 * is kept here: each call reads the grid through m_generator, so a level gridded by
 * UpdateGroundPositions is seen at once.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground;

namespace Hopdown.Game.Core;

public sealed partial class ChunkManager
{
    /// <summary>The tile grid the current world, level or house stands on.</summary>
    public TileGrid m_grid => m_generator.m_grid;

    /// <summary>
    /// Reads and writes the grid's own origin. UpdateGroundPositions starts from this value and
    /// stores the adjusted origin back, so set it before gridding a level.
    /// </summary>
    public Vector3 m_initialPos { get => m_grid.m_initialPos; set => m_grid.m_initialPos = value; }

    public void CalculateIndex(Vector3 position, out int indexX, out int indexY) => m_grid.CalculateIndex(position, out indexX, out indexY);
    public Vector3 CalculatePosition(int indexX, int indexY) => m_grid.CalculatePosition(indexX, indexY);
    public GroundObject? GetGroundObject(int indexX, int indexY) => m_grid.GetGroundObject(indexX, indexY);
    public GroundObject? GetGroundObject(Vector3 position) => m_grid.GetGroundObject(position);
    public bool GetIsBlockingTile(int indexX, int indexY) => m_grid.GetIsBlockingTile(indexX, indexY);
    public bool GetIsBlockingTile(int indexX, int indexY, Hopdown.Engine.Core.Component? player) => m_grid.GetIsBlockingTile(indexX, indexY, player);
    public bool GetIsBlockingTile(Vector3 position) => m_grid.GetIsBlockingTile(position);
    public bool GetIsBlockingTile(Vector3 position, Hopdown.Engine.Core.Component? player) => m_grid.GetIsBlockingTile(position, player);
    public bool GetIsBlockingNode(int indexX, int indexY) => m_grid.GetIsBlockingNode(indexX, indexY);
    public bool GetIsValid(int indexX, int indexY) => m_grid.GetIsValid(indexX, indexY);
    public GroundObject? GetNextDropOptimized(int indexX, int indexY) => m_grid.GetNextDropOptimized(indexX, indexY);
    public GroundObject? GetNextDrop(int indexX, int indexY) => m_grid.GetNextDrop(indexX, indexY);
    public Vector3 GetMovePos(Vector3 movePos) => m_grid.GetMovePos(movePos);
    /// <summary>
    /// Goes through the generator, unlike the queries above, which ask the grid directly.
    /// </summary>
    public void DestroyChunk(int indexX, int indexY, bool deleteObj) => m_generator.DestroyTile(indexX, indexY, deleteObj);
    public Vector3 GetWorldOffset() => m_grid.m_initialPos;
    /// <summary>
    /// X follows the active player, or is 0 without one; Y and Z stay at the grid's origin.
    /// </summary>
    public Vector3 GetParallaxOffset() =>
        new(m_activePlayer.Exists() ? m_activePlayer!.Transform.Position.X : 0f, m_grid.m_initialPos.Y, m_grid.m_initialPos.Z);
    /// <summary>
    /// For a level with a StartGround, tiles from -3 to 5 around the spawn give 2 × 5 + 1 = 11
    /// columns.
    /// </summary>
    public int GetWidth() => m_grid.m_maxWidth;
    public int GetHeight() => m_grid.m_height;
    /// <summary>
    /// A level without tiles leaves this at 100000, the value its gridding starts from.
    /// </summary>
    public int GetLowestX() => m_grid.m_lowestX;
}
