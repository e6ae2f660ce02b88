using Hopdown.Engine.Core;
using Hopdown.Game.Ground;

namespace Hopdown.Game.Core.World;

public sealed partial class WorldGenerator
{
    /// <summary>
    /// A path of <paramref name="depth"/> sideways moves down from a tile (depth + 1 tiles, the
    /// start first), an empty list when there is none, or null without a start tile. The draws
    /// continue the world's generator, so a path belongs to the seeded world.
    /// </summary>
    public List<GroundObject>? GetPath(GroundObject? startObject, int depth)
    {
        if (startObject == null) return null;
        return TraversePath(startObject.m_indexX, startObject.m_indexY, depth) ?? new List<GroundObject>();
    }

    /// <summary>
    /// Randomised depth-first search. The first side refuses a landing tile that carries any
    /// child; the second side refuses only spiked ones.
    /// </summary>
    public List<GroundObject>? TraversePath(int indexX, int indexY, int depth)
    {
        var item = m_grid.GetGroundObject(indexX, indexY);
        if (depth <= 0) return item == null ? new List<GroundObject>() : new List<GroundObject> { item };

        int s = m_random!.Next(0, 2);
        int firstX = s == 0 ? indexX + 1 : indexX - 1;
        int secondX = s == 0 ? indexX - 1 : indexX + 1;

        var d = m_grid.GetNextDrop(firstX, indexY - 1);
        if (d != null && !d.m_spawnedObj.Exists())
        {
            var p = TraversePath(d.m_indexX, d.m_indexY, depth - 1);
            if (p != null && !ContainsTile(p, item))
            {
                if (item != null) p.Insert(0, item);
                return p;
            }
        }

        d = m_grid.GetNextDrop(secondX, indexY - 1);
        if (d == null) return null;
        if (d.m_spawnedObj.Exists() && d.m_spawnedObj!.GetComponentInChildren<ISpikeHazard>(includeInactive: true) != null) return null;
        var q = TraversePath(d.m_indexX, d.m_indexY, depth - 1);
        if (q == null || ContainsTile(q, item)) return null;
        if (item != null) q.Insert(0, item);
        return q;
    }

    private static bool ContainsTile(List<GroundObject> path, GroundObject? item)
    {
        foreach (var t in path) if (ReferenceEquals(t, item)) return true;
        return false;
    }
}
