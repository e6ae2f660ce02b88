namespace Hopdown.Game.Presentation.Highlights;

/// <summary>
/// The octree of <see cref="OctreeQuantizer"/> for a whole frame at once, held in flat arrays
/// instead of node objects: the same tree, built in the same order, reduced the same way, so the
/// palette and every index come out exactly as the node tree gives them. Nodes are numbered in
/// creation order (a parent before its children); the root is 0, so a child slot of 0 means no
/// child. Every array is kept and reused for the next frame, so once warm a frame allocates nothing.
/// </summary>
internal sealed class FrameQuantizer
{
    private const int DEPTH = 8;
    private const int LISTED_LEVELS = OctreeQuantizer.LEVEL_LISTS;
    private const int MIN_TABLE_BITS = 14;

    // Per node: eight child slots; pixel count and colour sums side by side (a depth-8 leaf's sums
    // are filled in once the frame is counted), small enough to stay in cache while levels are
    // merged; the parent; the packed colour of a depth-8 leaf; the palette index.
    private const int COUNT = 0, RED = 1, GREEN = 2, BLUE = 3;
    private int[] m_children = new int[8 * 1024];
    private int[] m_sums = new int[4 * 1024];
    private int[] m_parent = new int[1024];
    private int[] m_key = new int[1024];
    private int[] m_paletteIndex = new int[1024];
    private int m_nodeCount;

    // The nodes each level list holds, in creation order; depth-8 leaves, in creation order.
    private readonly int[][] m_levels = new int[LISTED_LEVELS][];
    private readonly int[] m_levelCount = new int[LISTED_LEVELS];
    private int[] m_colorLeaves = new int[1024];
    private int m_colorLeafCount;

    // Packed colour to its depth-8 leaf.
    private readonly ColourTable m_table = new(MIN_TABLE_BITS);

    // Scratch: sort keys, the leaves of the reduced tree, the node-to-index map.
    private long[] m_sortKeys = new long[256];
    private int[] m_leaves = new int[256];
    private byte[] m_nodeIndex = new byte[1024];
    private int[] m_mappedTo = new int[1024];

    // The frame as runs of one colour: per row the first run's number, per run its first column and leaf.
    private int[] m_rowRuns = [];
    private int[] m_runStart = [], m_runLeaf = [];
    private int m_rows, m_pixels;

    public FrameQuantizer()
    {
        for (int i = 0; i < LISTED_LEVELS; i++) m_levels[i] = new int[64];
    }

    /// <summary>
    /// Quantises a frame of red, green, blue triples (rows from the bottom up) to a 768-byte
    /// colour table and one palette index per pixel (rows from the top down).
    /// </summary>
    public void Quantize(ReadOnlySpan<byte> rgb, int width, int height, Span<byte> colorTab, Span<byte> indexedPixels)
    {
        int count = Math.Min(rgb.Length / 3, width * height);
        Reset();
        Count(rgb, width, count);
        int colours = Reduce(256, colorTab);
        if (colours == 0) throw new InvalidOperationException("The Octree contains after the reduction 0 colors.");
        Map(width, height, indexedPixels);
    }

    private void Reset()
    {
        m_table.Clear();
        m_colorLeafCount = 0;
        Array.Clear(m_levelCount);
        m_nodeCount = 0;
        NewNode(0, 0);
    }

    private int NewNode(int level, int parent)
    {
        int node = m_nodeCount++;
        if (node == m_parent.Length) GrowNodes();
        m_children.AsSpan(8 * node, 8).Clear();
        m_sums.AsSpan(4 * node, 4).Clear();
        m_parent[node] = parent;
        m_paletteIndex[node] = 0;
        if (level < LISTED_LEVELS)
        {
            ref var list = ref m_levels[level];
            int at = m_levelCount[level]++;
            if (at == list.Length) Array.Resize(ref list, 2 * at);
            list[at] = node;
        }
        return node;
    }

    private void GrowNodes()
    {
        int size = 2 * m_parent.Length;
        Array.Resize(ref m_children, 8 * size);
        Array.Resize(ref m_sums, 4 * size);
        Array.Resize(ref m_parent, size);
        Array.Resize(ref m_key, size);
        Array.Resize(ref m_paletteIndex, size);
    }

    /// <summary>
    /// Finds each pixel's depth-8 leaf (made with its path the first time its colour is met, in
    /// pixel order, as adding the pixels one by one would) and counts the pixels of each leaf.
    /// Most pixels repeat the one on their left (flat tiles, sky, the pixel effect's blocks), so
    /// the frame is kept as runs of one colour per row, each looked up and counted once.
    /// </summary>
    private void Count(ReadOnlySpan<byte> rgb, int width, int count)
    {
        var sums = m_sums;
        int rows = (count + width - 1) / width;
        if (m_rowRuns.Length < rows + 1) m_rowRuns = new int[rows + 1];
        if (m_runStart.Length < count) { m_runStart = new int[count]; m_runLeaf = new int[count]; }
        var runStart = m_runStart;
        var runLeaf = m_runLeaf;
        int runs = 0;
        for (int row = 0; row < rows; row++)
        {
            m_rowRuns[row] = runs;
            int rowStart = row * width, rowEnd = Math.Min(rowStart + width, count);
            // The run above a pixel often has its colour: its leaf is then already known.
            int above = row > 0 ? m_rowRuns[row - 1] : -1, aboveEnd = runs;
            for (int at = rowStart; at < rowEnd;)
            {
                int start = at;
                var rest = rgb.Slice(3 * start, 3 * (rowEnd - start));
                at += 1 + rest[..^3].CommonPrefixLength(rest[3..]) / 3;
                int key = (rest[0] << 16) | (rest[1] << 8) | rest[2];
                int leaf = -1;
                if (above >= 0)
                {
                    int column = start - rowStart;
                    while (above + 1 < aboveEnd && runStart[above + 1] <= column) above++;
                    if (m_key[runLeaf[above]] == key) leaf = runLeaf[above];
                }
                if (leaf < 0) { leaf = LeafOf(key); sums = m_sums; }
                sums[4 * leaf + COUNT] += at - start;
                runStart[runs] = start - rowStart;
                runLeaf[runs++] = leaf;
            }
        }
        m_rowRuns[rows] = runs;
        m_rows = rows;
        m_pixels = count;
        // A depth-8 leaf is one exact colour: its sums are that colour times its count.
        for (int i = 0; i < m_colorLeafCount; i++)
        {
            int leaf = m_colorLeaves[i];
            int n = sums[4 * leaf + COUNT], key = m_key[leaf];
            sums[4 * leaf + RED] = ((key >> 16) & 0xFF) * n;
            sums[4 * leaf + GREEN] = ((key >> 8) & 0xFF) * n;
            sums[4 * leaf + BLUE] = (key & 0xFF) * n;
        }
    }

    private int LeafOf(int key)
    {
        var walk = new Walk(this);
        return m_table.GetOrAdd(key, ref walk);
    }

    private readonly struct Walk(FrameQuantizer tree) : ColourTable.IIdMaker
    {
        public int Make(int key) => tree.WalkToLeaf(key);
    }

    /// <summary>Walks a colour's path from the root, making the nodes it lacks (a child made at level L is listed at L).</summary>
    private int WalkToLeaf(int key)
    {
        int node = 0;
        for (int level = 0; level < DEPTH; level++)
        {
            int index = 8 * node + ChildIndex(key, level);
            int child = m_children[index];
            if (child == 0)
            {
                child = NewNode(level, node);
                m_children[index] = child;
                if (level == DEPTH - 1)
                {
                    m_key[child] = key;
                    if (m_colorLeafCount == m_colorLeaves.Length) Array.Resize(ref m_colorLeaves, 2 * m_colorLeafCount);
                    m_colorLeaves[m_colorLeafCount++] = child;
                }
            }
            node = child;
        }
        return node;
    }

    /// <summary>The child slot of a packed colour at a level: 4 for red's bit, 2 for green's, 1 for blue's.</summary>
    private static int ChildIndex(int key, int level)
    {
        int shift = 7 - level;
        return (((key >> (16 + shift)) & 1) << 2) | (((key >> (8 + shift)) & 1) << 1) | ((key >> shift) & 1);
    }

    /// <summary>Own pixel count plus those of the direct children: what branches are merged and ranked by.</summary>
    private int SortKey(int node)
    {
        var sums = m_sums;
        int sum = sums[4 * node + COUNT];
        foreach (int child in m_children.AsSpan(8 * node, 8)) if (child != 0) sum += sums[4 * child + COUNT];
        return sum;
    }

    /// <summary>Folds the children's counts and sums into the node; answers how many children it had.</summary>
    private int Merge(int node)
    {
        int n = 0;
        foreach (int child in m_children.AsSpan(8 * node, 8))
        {
            if (child == 0) continue;
            AddInto(node, child);
            n++;
        }
        return n;
    }

    private void AddInto(int node, int child)
    {
        var sums = m_sums;
        sums[4 * node + COUNT] += sums[4 * child + COUNT];
        sums[4 * node + RED] += sums[4 * child + RED];
        sums[4 * node + GREEN] += sums[4 * child + GREEN];
        sums[4 * node + BLUE] += sums[4 * child + BLUE];
    }

    /// <summary>
    /// Merges the least-populated branches, deepest level first, until at most
    /// <paramref name="colorCount"/> leaves remain; writes the palette, most-populated leaf first;
    /// answers its size.
    /// </summary>
    private int Reduce(int colorCount, Span<byte> colorTab)
    {
        int leafCount = m_colorLeafCount;
        for (int i = LISTED_LEVELS - 1; i >= 0; i--)
        {
            var list = m_levels[i].AsSpan(0, m_levelCount[i]);
            if (list.Length == 0) continue;
            // The children of a level's nodes are the next level's nodes (the depth-8 leaves below
            // level 6); level 0 holds the root and its children, so below it the root's children
            // and level 1 are. Merging a node changes no other node's key on its level (bar the
            // root's, whose key is taken before merging), so when the whole level leaves too many
            // colours the order does not matter and each child is added into its parent in turn.
            var below = i == LISTED_LEVELS - 1 ? m_colorLeaves.AsSpan(0, m_colorLeafCount) : m_levels[i + 1].AsSpan(0, m_levelCount[i + 1]);
            int whole = i == 0 ? below.Length - 1 : below.Length - list.Length;
            if (leafCount - whole > colorCount)
            {
                if (i == 0) foreach (int node in list) Merge(node);
                else foreach (int child in below) AddInto(m_parent[child], child);
                leafCount -= whole;
                continue;
            }
            var keys = SortedKeys(list, largestFirst: false);
            bool reduced = false;
            foreach (long key in keys)
            {
                leafCount -= Merge(list[(int)key]) - 1;
                // Tested after the merge, so the first node is merged even when already within the limit.
                if (leafCount <= colorCount) { reduced = true; break; }
            }
            if (reduced) break;
        }

        var leaves = CollectLeaves();
        var order = SortedKeys(leaves, largestFirst: true);
        colorTab.Clear();
        int colours = Math.Min(order.Length, colorCount);
        for (int i = 0; i < colours; i++)
        {
            int leaf = leaves[(int)order[i]];
            int n = m_sums[4 * leaf + COUNT];
            colorTab[3 * i] = (byte)(m_sums[4 * leaf + RED] / n);
            colorTab[3 * i + 1] = (byte)(m_sums[4 * leaf + GREEN] / n);
            colorTab[3 * i + 2] = (byte)(m_sums[4 * leaf + BLUE] / n);
            m_paletteIndex[leaf] = i;
        }
        return colours;
    }

    /// <summary>The nodes' positions in the list, sorted by key (stable: ties keep the list's order), in the low 32 bits of each entry.</summary>
    private ReadOnlySpan<long> SortedKeys(ReadOnlySpan<int> nodes, bool largestFirst)
    {
        if (m_sortKeys.Length < nodes.Length) m_sortKeys = new long[Math.Max(nodes.Length, 2 * m_sortKeys.Length)];
        var keys = m_sortKeys.AsSpan(0, nodes.Length);
        for (int i = 0; i < nodes.Length; i++)
        {
            long key = SortKey(nodes[i]);
            if (largestFirst) key = -key;
            keys[i] = (key << 32) | (uint)i;
        }
        keys.Sort();
        return keys;
    }

    /// <summary>The leaves of the tree, depth first with children in index order, not walking into a leaf.</summary>
    private ReadOnlySpan<int> CollectLeaves()
    {
        int count = 0;
        CollectLeaves(0, ref count);
        return m_leaves.AsSpan(0, count);
    }

    private void CollectLeaves(int node, ref int count)
    {
        for (int slot = 0; slot < 8; slot++)
        {
            int child = m_children[8 * node + slot];
            if (child == 0) continue;
            if (m_sums[4 * child + COUNT] == 0) { CollectLeaves(child, ref count); continue; }
            if (count == m_leaves.Length) Array.Resize(ref m_leaves, 2 * count);
            m_leaves[count++] = child;
        }
    }

    /// <summary>Writes each pixel's palette index, run by run, turning the rows top side up.</summary>
    private void Map(int width, int height, Span<byte> indexedPixels)
    {
        if (m_nodeIndex.Length < m_nodeCount) m_nodeIndex = new byte[Math.Max(m_nodeCount, 2 * m_nodeIndex.Length)];
        var nodeIndex = m_nodeIndex;
        FillNodeIndexes();
        for (int row = 0; row < m_rows; row++)
        {
            int rowLength = Math.Min(width, m_pixels - row * width);
            var target = indexedPixels.Slice((height - 1 - row) * width, rowLength);
            int last = m_rowRuns[row + 1] - 1;
            for (int run = m_rowRuns[row]; run <= last; run++)
            {
                int start = m_runStart[run], end = run < last ? m_runStart[run + 1] : rowLength;
                target[start..end].Fill(nodeIndex[m_runLeaf[run]]);
            }
        }
    }

    /// <summary>Gives every depth-8 leaf the palette index of the first leaf on its path from the root.</summary>
    private void FillNodeIndexes()
    {
        // A parent is numbered before its children, so one pass in order finds each node's first leaf.
        if (m_mappedTo.Length < m_nodeCount) m_mappedTo = new int[m_parent.Length];
        var mappedTo = m_mappedTo;
        var sums = m_sums;
        mappedTo[0] = sums[COUNT] > 0 ? 0 : -1;
        for (int node = 1; node < m_nodeCount; node++)
        {
            int above = mappedTo[m_parent[node]];
            mappedTo[node] = above >= 0 ? above : sums[4 * node + COUNT] > 0 ? node : -1;
        }
        for (int i = 0; i < m_colorLeafCount; i++)
        {
            int leaf = m_colorLeaves[i];
            m_nodeIndex[leaf] = (byte)m_paletteIndex[mappedTo[leaf]];
        }
    }
}
