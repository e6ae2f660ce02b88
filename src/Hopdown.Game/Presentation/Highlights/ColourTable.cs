namespace Hopdown.Game.Presentation.Highlights;

/// <summary>
/// Packed 24-bit colours to ids, by open addressing: each entry is (colour + 1) &lt;&lt; 32 | id, 0 when
/// free. Kept under half full, so a colour seen before is found in a probe or two; its storage is
/// kept for the next frame.
/// </summary>
internal sealed class ColourTable(int bits)
{
    private long[] m_table = new long[1 << bits];
    private int m_bits = bits;
    private int m_count;

    public void Clear()
    {
        if (m_count > 0) Array.Clear(m_table);
        m_count = 0;
    }

    /// <summary>The id of a colour, made by <paramref name="create"/> and stored the first time it is asked for.</summary>
    public int GetOrAdd<TCreate>(int key, ref TCreate create) where TCreate : struct, IIdMaker
    {
        long tag = (long)(key + 1) << 32;
        int mask = m_table.Length - 1;
        int slot = Slot(key);
        while (true)
        {
            long entry = m_table[slot];
            if (entry == 0) break;
            if ((entry & unchecked((long)0xFFFFFFFF00000000)) == tag) return (int)entry;
            slot = (slot + 1) & mask;
        }
        int id = create.Make(key);
        m_table[slot] = tag | (uint)id;
        if (++m_count * 2 > m_table.Length) Grow();
        return id;
    }

    private int Slot(int key) => (int)(((uint)key * 2654435761u) >> (32 - m_bits));

    private void Grow()
    {
        var old = m_table;
        m_bits++;
        m_table = new long[1 << m_bits];
        int mask = m_table.Length - 1;
        foreach (long entry in old)
        {
            if (entry == 0) continue;
            int slot = Slot((int)(entry >> 32) - 1);
            while (m_table[slot] != 0) slot = (slot + 1) & mask;
            m_table[slot] = entry;
        }
    }

    /// <summary>Makes the id of a colour met for the first time.</summary>
    public interface IIdMaker
    {
        int Make(int key);
    }
}
