using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Core.World;

namespace Hopdown.Game.Ground;

/// <summary>
/// Marks a child that makes its tile count as spiked for the path graph (no links out of it,
/// refused by random paths). The spike hazard implements it.
/// </summary>
public interface ISpikeHazard { }

/// <summary>
/// Base of every grid tile: where it sits in the grid, what stands on it, and the reachability
/// links the search found. Tile kinds with their own rules override the virtual operations.
/// Link rules run on the search's worker thread: they may read the grid and tile fields and
/// write links, nothing else.
/// </summary>
public class GroundObject : Component
{
    public int m_indexX = -1;
    public int m_indexY = -1;
    public bool m_applyMaterial = true;
    public GameObject? m_spawnedObj;
    public NodeLinks? m_nodeLinks = new();
    public List<GroundObject> m_toLinks = new();
    public bool m_hasSpikes;

    /// <summary>Places a child from a template half a unit above the tile.</summary>
    public virtual void SpawnChild(Prefab childRef)
    {
        var pos = Transform.Position + new Vector3(0f, 0.5f, 0f);
        m_spawnedObj = childRef.Instantiate(pos, Quaternion.Identity, Transform);
        m_hasSpikes = m_spawnedObj.GetComponentInChildren<ISpikeHazard>(includeInactive: true) != null;
    }

    /// <summary>Whether the tile is solid for that player.</summary>
    public virtual bool GetIsBlocked(Component? player) => GetIsBlocked();

    /// <summary>Whether the tile is solid.</summary>
    public virtual bool GetIsBlocked() => true;

    /// <summary>
    /// Whether the tile is solid before anything has started, as generation sees it. Start-time
    /// checks ask this, so what a world keeps never depends on which of its tiles started first.
    /// </summary>
    public virtual bool GetIsBlockedAtRest() => GetIsBlocked();

    /// <summary>
    /// The link rule: the tiles a player standing on this tile reaches with one sideways move,
    /// by a climb onto a one-tile ledge or a fall of up to 15 rows.
    /// </summary>
    public virtual void GetLinkedObjects(TileGrid grid, List<GroundObject>? linkedObjects)
    {
        if (m_hasSpikes) return;
        int r = Math.Max(m_indexY - 1, 0);
        LinkIfFound(grid.GetNextDropOptimized(m_indexX - 1, r), linkedObjects);
        LinkIfFound(grid.GetNextDropOptimized(m_indexX + 1, r), linkedObjects);
    }

    protected void LinkIfFound(GroundObject? found, List<GroundObject>? linkedObjects)
    {
        if (found is null) return;
        linkedObjects?.Add(found);
        AddLinkTo(found);
        m_toLinks.Add(found);
    }

    public bool GetHasSpikes() => m_hasSpikes;

    public void AddLinkTo(GroundObject gObject) => (m_nodeLinks ??= new NodeLinks()).m_toNodes.Enqueue(gObject);

    public void AddLinkFrom(GroundObject gObject) => (m_nodeLinks ??= new NodeLinks()).m_fromNodes.Enqueue(gObject);

    /// <summary>Drops the links record altogether.</summary>
    public void ClearNodeLinks() => m_nodeLinks = null;
}
