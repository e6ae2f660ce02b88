using Hopdown.Game.Ground;

namespace Hopdown.Game.Core.World;

/// <summary>A cell chosen by the generator's walk before a tile stands there.</summary>
public sealed class Node
{
    public int m_indexX;
    public int m_indexY;

    public Node(int indexX, int indexY)
    {
        m_indexX = indexX;
        m_indexY = indexY;
    }

    public override string ToString() => $"Node({m_indexX}, {m_indexY})";
}

/// <summary>A tile's reachability links: the tiles reached from it, and the tiles it is reached from.</summary>
public sealed class NodeLinks
{
    public readonly Queue<GroundObject> m_toNodes = new();
    public readonly Queue<GroundObject> m_fromNodes = new();

    public void Clear()
    {
        m_toNodes.Clear();
        m_fromNodes.Clear();
    }
}
