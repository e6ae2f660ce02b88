using Hopdown.Engine.Maths;

namespace Hopdown.Game.Presentation.Highlights;

/// <summary>
/// Builds a palette of at most N colours for one frame. Every distinct 24-bit colour first gets
/// its own leaf eight levels down; then the least-populated branches are merged, deepest level
/// first, until few enough leaves remain. A quantiser serves one frame at a time and shares
/// nothing with others, so frame jobs on background threads need no locks; its nodes come from
/// its own pool, which <see cref="prepare"/> hands out again, so a quantiser kept for the next
/// frame builds its tree without allocating.
/// </summary>
public sealed class OctreeQuantizer
{
    public const int LEVEL_LISTS = 7;
    private const int MIN_TABLE_BITS = 12;

    internal OctreeNode root = null!;
    internal List<OctreeNode>[] levels = null!;
    private List<Color32>? m_paletteResultCached;

    // Depth-8 leaves in creation order, by id; a colour seen before finds its leaf id without the walk.
    internal readonly List<OctreeNode> m_colorLeaves = new();
    private ColourTable? m_table;
    // Whole frames go through the same tree held in flat arrays.
    private FrameQuantizer? m_frameQuantizer;

    // Every node this quantiser ever made; the first m_nodesUsed belong to the current tree.
    private readonly List<OctreeNode> m_nodePool = new();
    private int m_nodesUsed;
    private bool m_reducedOnce;
    // Scratch reused from frame to frame: leaves, sort buffers.
    private readonly List<OctreeNode> m_leafScratch = new();
    private OctreeNode[] m_sortItems = [];
    private long[] m_sortKeys = [];

    public OctreeQuantizer() => prepare();

    /// <summary>Replaces the tree by a fresh one (its nodes are reused).</summary>
    public void prepare()
    {
        if (levels == null)
        {
            levels = new List<OctreeNode>[LEVEL_LISTS];
            for (int i = 0; i < LEVEL_LISTS; i++) levels[i] = new List<OctreeNode>();
        }
        else foreach (var list in levels) list.Clear();
        m_colorLeaves.Clear();
        m_table?.Clear();
        m_nodesUsed = 0;
        m_reducedOnce = false;
        root = NewNode(0);
    }

    /// <summary>A fresh node of the current tree at <paramref name="level"/>, listed for its level.</summary>
    internal OctreeNode NewNode(int level)
    {
        OctreeNode node;
        if (m_nodesUsed < m_nodePool.Count)
        {
            node = m_nodePool[m_nodesUsed];
            node.Reset();
        }
        else
        {
            node = new OctreeNode();
            m_nodePool.Add(node);
        }
        m_nodesUsed++;
        if (level < LEVEL_LISTS) AddLevelNode(level, node);
        return node;
    }

    public void Clear() => prepare();
    public void Init() => prepare();

    public void AddLevelNode(int level, OctreeNode node) => levels[level].Add(node);

    public void AddColor(Color32 color) => AddColor(color.r, color.g, color.b);

    public void AddColor(int r, int g, int b) => Insert(r, g, b);

    /// <summary>Adds every red, green, blue triple of the buffer; a trailing incomplete triple is ignored.</summary>
    public void AddColors(ReadOnlySpan<byte> pixels)
    {
        int count = pixels.Length / 3;
        for (int p = 0, i = 0; p < count; p++, i += 3) Insert(pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    /// <summary>Adds a colour and answers the depth-8 leaf it reached.</summary>
    private OctreeNode Insert(int r, int g, int b)
    {
        var node = FindOrCreateLeaf(r, g, b);
        node.red += r;
        node.green += g;
        node.blue += b;
        node.pixelCount++;
        return node;
    }

    /// <summary>The depth-8 leaf of a colour, created with its path when missing.</summary>
    private OctreeNode FindOrCreateLeaf(int r, int g, int b) => m_colorLeaves[LeafIdOf((r << 16) | (g << 8) | b)];

    /// <summary>The id of the depth-8 leaf of a packed colour, through the table; the leaf and its path are created when missing.</summary>
    private int LeafIdOf(int key)
    {
        var walk = new Walk(this);
        return (m_table ??= new ColourTable(MIN_TABLE_BITS)).GetOrAdd(key, ref walk);
    }

    private readonly struct Walk(OctreeQuantizer tree) : ColourTable.IIdMaker
    {
        public int Make(int key) => tree.WalkToLeaf(key);
    }

    private int WalkToLeaf(int key)
    {
        int r = (key >> 16) & 0xFF, g = (key >> 8) & 0xFF, b = key & 0xFF;
        var node = root;
        for (int level = 0; level < 8; level++)
        {
            int index = OctreeNode.GetColorIndexAtLevel(r, g, b, level);
            var child = node.nodes[index];
            if (child == null)
            {
                child = NewNode(level);
                node.nodes[index] = child;
                if (level == 7)
                {
                    child.m_leafId = m_colorLeaves.Count;
                    m_colorLeaves.Add(child);
                }
            }
            node = child;
        }
        return node.m_leafId;
    }


    /// <summary>Reduces the tree to at most <paramref name="colorCount"/> leaves and answers their colours.</summary>
    public List<Color32> GetPalette(int colorCount)
    {
        m_paletteResultCached ??= new List<Color32>(colorCount);
        m_paletteResultCached.Clear();

        int leafCount;
        if (!m_reducedOnce)
        {
            // Before any reduction the leaves are exactly the depth-8 ones, each holding pixels.
            leafCount = m_colorLeaves.Count;
        }
        else
        {
            m_leafScratch.Clear();
            root.CollectLeaves(m_leafScratch);
            leafCount = m_leafScratch.Count;
        }
        m_reducedOnce = true;
        bool reduced = false;
        for (int i = LEVEL_LISTS - 1; i >= 0 && !reduced; i--)
        {
            var list = levels[i];
            if (list.Count == 0) continue;
            // Merging the nodes of one level does not change the others' children, so when the
            // whole level leaves too many colours the order does not matter and nothing is sorted.
            int whole = 0;
            foreach (var node in list) whole += node.ChildCount() - 1;
            if (leafCount - whole > colorCount)
            {
                foreach (var node in list) node.RemoveLeaves();
                leafCount -= whole;
                list.Clear();
                continue;
            }
            var sorted = SortByKey(list, largestFirst: false);
            foreach (var node in sorted)
            {
                leafCount -= node.RemoveLeaves() - 1;
                // Tested after the merge, so the first node is merged even when already within the limit.
                if (leafCount <= colorCount) { reduced = true; break; }
            }
            if (!reduced) list.Clear();
        }

        m_leafScratch.Clear();
        root.CollectLeaves(m_leafScratch);
        var leaves = SortByKey(m_leafScratch, largestFirst: true);
        for (int i = 0; i < leaves.Length && i < colorCount; i++)
        {
            m_paletteResultCached.Add(leaves[i].Color);
            leaves[i].paletteIndex = i;
        }
        if (m_paletteResultCached.Count == 0)
            throw new InvalidOperationException("The Octree contains after the reduction 0 colors.");
        return m_paletteResultCached;
    }

    /// <summary>Palette index of a colour, after <see cref="GetPalette"/>; -1 when the tree is empty.</summary>
    public int GetPaletteIndex(int r, int g, int b) => root.GetPaletteIndex(r, g, b, 0);

    /// <summary>A stable sort on <see cref="OctreeNode.ActiveNodesPixelCount"/>: ties keep the list's order. The span is valid until the next sort.</summary>
    private ReadOnlySpan<OctreeNode> SortByKey(List<OctreeNode> nodes, bool largestFirst)
    {
        int n = nodes.Count;
        if (m_sortItems.Length < n)
        {
            m_sortItems = new OctreeNode[Math.Max(n, m_sortItems.Length * 2)];
            m_sortKeys = new long[m_sortItems.Length];
        }
        var items = m_sortItems.AsSpan(0, n);
        var keys = m_sortKeys.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            items[i] = nodes[i];
            long key = items[i].ActiveNodesPixelCount;
            if (largestFirst) key = -key;
            keys[i] = (key << 32) | (uint)i;
        }
        keys.Sort(items);
        return items;
    }

    /// <summary>
    /// Quantises one frame of red, green, blue triples (rows from the bottom up) into a 768-byte
    /// colour table and one palette index per pixel (rows from the top down): the palette
    /// <see cref="AddColors"/> and <see cref="GetPalette"/> give, and per pixel the index
    /// <see cref="GetPaletteIndex"/> gives, from the same tree kept in flat arrays. This tree is
    /// left as it was.
    /// </summary>
    public void QuantizeFrame(ReadOnlySpan<byte> rgb, int width, int height, Span<byte> colorTab, Span<byte> indexedPixels) =>
        (m_frameQuantizer ??= new FrameQuantizer()).Quantize(rgb, width, height, colorTab, indexedPixels);
}

/// <summary>One node of the colour octree; a leaf once it holds pixels.</summary>
public sealed class OctreeNode
{
    public static readonly int[] Mask = { 0x80, 0x40, 0x20, 0x10, 0x08, 0x04, 0x02, 0x01 };

    public int red, green, blue;
    public int pixelCount;
    public int paletteIndex;
    public readonly OctreeNode?[] nodes = new OctreeNode?[8];
    internal int m_leafId = -1;

    public OctreeNode(int level, OctreeQuantizer parent)
    {
        if (level < OctreeQuantizer.LEVEL_LISTS) parent.AddLevelNode(level, this);
    }

    /// <summary>A pooled node, listed by the quantiser that hands it out.</summary>
    internal OctreeNode() { }

    /// <summary>Back to a fresh node, for reuse in the next tree.</summary>
    internal void Reset()
    {
        red = green = blue = pixelCount = paletteIndex = 0;
        var n = nodes;
        n[0] = n[1] = n[2] = n[3] = n[4] = n[5] = n[6] = n[7] = null;
        m_leafId = -1;
    }

    public bool IsLeaf => pixelCount > 0;

    /// <summary>The average colour of the pixels in this leaf.</summary>
    public Color32 Color
    {
        get
        {
            if (!IsLeaf) throw new InvalidOperationException("Cannot retrieve a color for other node than leaf.");
            return new Color32((byte)(red / pixelCount), (byte)(green / pixelCount), (byte)(blue / pixelCount), 255);
        }
    }

    /// <summary>The leaves below this node, depth first with children in index order.</summary>
    public List<OctreeNode> ActiveNodes()
    {
        var result = new List<OctreeNode>();
        CollectLeaves(result);
        return result;
    }

    internal void CollectLeaves(List<OctreeNode> result)
    {
        foreach (var child in nodes)
        {
            if (child == null) continue;
            if (child.IsLeaf) result.Add(child);
            else child.CollectLeaves(result);
        }
    }

    /// <summary>Own pixel count plus those of the direct children: the key branches are merged and ranked by.</summary>
    public int ActiveNodesPixelCount
    {
        get
        {
            int sum = pixelCount;
            foreach (var child in nodes)
                if (child != null) sum += child.pixelCount;
            return sum;
        }
    }

    public void AddColors(ReadOnlySpan<byte> pixels, OctreeQuantizer parent)
    {
        int count = pixels.Length / 3;
        for (int p = 0, i = 0; p < count; p++, i += 3) AddColor(pixels[i], pixels[i + 1], pixels[i + 2], 0, parent);
    }

    /// <summary>Adds a colour below this node, which sits at <paramref name="level"/>.</summary>
    public void AddColor(int r, int g, int b, int level, OctreeQuantizer parent)
    {
        if (level >= 8)
        {
            red += r;
            green += g;
            blue += b;
            pixelCount++;
            return;
        }
        int index = GetColorIndexAtLevel(r, g, b, level);
        var child = nodes[index] ??= parent.NewNode(level);
        child.AddColor(r, g, b, level + 1, parent);
    }

    public static int GetColorIndexAtLevel(int r, int g, int b, int level)
    {
        int mask = Mask[level];
        int index = 0;
        if ((r & mask) != 0) index |= 4;
        if ((g & mask) != 0) index |= 2;
        if ((b & mask) != 0) index |= 1;
        return index;
    }

    public int GetPaletteIndex(int r, int g, int b, int level)
    {
        var node = this;
        while (!node.IsLeaf)
        {
            var next = level < 8 ? node.nodes[GetColorIndexAtLevel(r, g, b, level)] : null;
            if (next == null)
            {
                foreach (var child in node.nodes)
                    if (child != null) { next = child; break; }
            }
            if (next == null) return -1;
            node = next;
            level++;
        }
        return node.paletteIndex;
    }

    internal int ChildCount()
    {
        int n = 0;
        foreach (var child in nodes) if (child != null) n++;
        return n;
    }

    /// <summary>Folds the children's sums into this node, which becomes a leaf; answers how many children it had.</summary>
    public int RemoveLeaves()
    {
        int children = 0;
        foreach (var child in nodes)
        {
            if (child == null) continue;
            red += child.red;
            green += child.green;
            blue += child.blue;
            pixelCount += child.pixelCount;
            children++;
        }
        return children;
    }

    public void SetPaletteIndex(int index) => paletteIndex = index;
}
