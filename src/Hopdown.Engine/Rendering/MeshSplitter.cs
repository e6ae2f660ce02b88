namespace Hopdown.Engine.Rendering;

/// <summary>
/// Cuts one index list into pieces that each use at most <c>maxVertices</c> distinct vertices,
/// for GPUs or libraries limited to 16-bit indices. Triangles stay whole and in order; each piece
/// lists the original vertices it uses and its triangles re-indexed into that list.
/// </summary>
public static class MeshSplitter
{
    public const int MAX_16_BIT_VERTICES = 65535;

    public readonly record struct Piece(int[] Vertices, ushort[] Indices);

    public static List<Piece> Split(int[] indices, int vertexCount, int maxVertices = MAX_16_BIT_VERTICES) =>
        Split(indices, indices.Length, vertexCount, maxVertices);

    /// <summary>The same over the first <paramref name="indexCount"/> indices.</summary>
    public static List<Piece> Split(int[] indices, int indexCount, int vertexCount, int maxVertices)
    {
        if (maxVertices < 3 || maxVertices > MAX_16_BIT_VERTICES) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var pieces = new List<Piece>();
        var remap = new int[vertexCount];
        var used = new List<int>();
        var local = new List<ushort>();
        int triangles = Math.Min(indexCount, indices.Length) / 3, tri = 0;
        while (tri < triangles)
        {
            Array.Fill(remap, -1);
            used.Clear();
            local.Clear();
            for (; tri < triangles; tri++)
            {
                int a = indices[tri * 3], b = indices[tri * 3 + 1], c = indices[tri * 3 + 2];
                int fresh = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 && b != a ? 1 : 0) + (remap[c] < 0 && c != a && c != b ? 1 : 0);
                if (used.Count + fresh > maxVertices) break;
                for (int k = 0; k < 3; k++)
                {
                    int v = indices[tri * 3 + k];
                    if (remap[v] < 0) { remap[v] = used.Count; used.Add(v); }
                    local.Add((ushort)remap[v]);
                }
            }
            pieces.Add(new Piece(used.ToArray(), local.ToArray()));
        }
        return pieces;
    }
}
