using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Hopdown.Game.Presentation.Highlights;

/// <summary>
/// The GIF flavour of LZW: variable-width codes from (colour depth + 1) bits up to 12, a clear
/// code when the table is full, an end code, and output in sub-blocks of at most 254 bytes, each
/// preceded by its length. Strings are found in an open-addressing hash table of 5003 entries.
/// </summary>
public sealed class LzwEncoder
{
    private const int BITS = 12;
    private const int MAX_MAX_CODE = 1 << BITS;
    private const int HASH_SIZE = 5003;
    private const int BLOCK_SIZE = 254;

    private readonly byte[] m_pixels;
    private readonly int m_pixelCount;
    private readonly int m_initCodeSize;

    // Reused between images on one thread: a table per encoder would cost more than the encoding.
    [ThreadStatic] private static int[]? s_hashTable;
    [ThreadStatic] private static int[]? s_codeTable;
    // Per code, the last string found or made from it: its next pixel << 16 | its code, -1 when
    // none. A memo of the hash table, which neighbouring pixels mostly hit at once.
    [ThreadStatic] private static int[]? s_lastChild;

    public LzwEncoder(int width, int height, byte[] pixels, int colorDepth)
    {
        if (pixels.Length < width * height) throw new ArgumentException("Fewer pixels than the image holds.", nameof(pixels));
        m_pixels = pixels;
        m_initCodeSize = Math.Max(2, colorDepth);
        m_pixelCount = width * height;
    }

    /// <summary>Writes the minimum code size, the coded image in sub-blocks and the block terminator.</summary>
    public void Encode(Stream output)
    {
        var writer = new BlockWriter(output);
        writer.WriteRaw((byte)m_initCodeSize);
        Compress(ref writer, m_initCodeSize + 1);
        writer.WriteRaw(0);
        writer.Flush();
    }

    // The coder's scratch output, kept per thread: a frame's worth would otherwise be a large-object allocation each time.
    [ThreadStatic] private static MemoryStream? s_scratch;

    /// <summary>Encodes into a fresh buffer of the exact size: what <see cref="Encode"/> would write.</summary>
    public byte[] EncodeToArray()
    {
        var buffer = s_scratch ??= new MemoryStream(m_pixelCount / 2 + 64);
        buffer.SetLength(0);
        Encode(buffer);
        return buffer.ToArray();
    }

    private void Compress(ref BlockWriter writer, int initBits)
    {
        var htab = s_hashTable ??= new int[HASH_SIZE];
        var codetab = s_codeTable ??= new int[HASH_SIZE];
        var lastChild = s_lastChild ??= new int[MAX_MAX_CODE];

        int clearCode = 1 << (initBits - 1);
        int endCode = clearCode + 1;
        int nBits = initBits;
        int maxCode = (1 << nBits) - 1;
        int freeEntry = clearCode + 2;
        const int hshift = 4; // (pixel << 4) ^ prefix stays inside the 5003 slots
        Array.Fill(htab, -1);
        Array.Fill(lastChild, -1);

        writer.Output(clearCode, nBits);
        if (m_pixelCount == 0)
        {
            writer.Output(endCode, nBits);
            writer.FlushBits();
            return;
        }

        var pixels = m_pixels.AsSpan(0, m_pixelCount);
        // Codes stay below 4096, so the memo is read without bounds checks on the hot path.
        ref int memo = ref MemoryMarshal.GetArrayDataReference(lastChild);
        int ent = pixels[0];
        for (int p = 1; p < pixels.Length; p++)
        {
            int c = pixels[p];
            int last = Unsafe.Add(ref memo, ent);
            if (last >> 16 == c) { ent = last & 0xFFFF; continue; }
            int fcode = (c << BITS) + ent;
            int i = (c << hshift) ^ ent;
            if (htab[i] == fcode) { lastChild[ent] = (c << 16) | codetab[i]; ent = codetab[i]; continue; }
            if (htab[i] >= 0)
            {
                int disp = i == 0 ? 1 : HASH_SIZE - i;
                bool found = false;
                do
                {
                    if ((i -= disp) < 0) i += HASH_SIZE;
                    if (htab[i] == fcode) { lastChild[ent] = (c << 16) | codetab[i]; ent = codetab[i]; found = true; break; }
                } while (htab[i] >= 0);
                if (found) continue;
            }

            writer.Output(ent, nBits);
            // Widened after writing, against the entries before this one: the decoder runs one entry behind.
            WidenIfNeeded(ref nBits, ref maxCode, freeEntry);
            if (freeEntry < MAX_MAX_CODE)
            {
                lastChild[ent] = (c << 16) | freeEntry;
                codetab[i] = freeEntry++;
                htab[i] = fcode;
                ent = c;
            }
            else
            {
                ent = c;
                // Table full: start over, and tell the decoder to.
                Array.Fill(htab, -1);
                Array.Fill(lastChild, -1);
                freeEntry = clearCode + 2;
                writer.Output(clearCode, nBits);
                nBits = initBits;
                maxCode = (1 << nBits) - 1;
            }
        }
        writer.Output(ent, nBits);
        WidenIfNeeded(ref nBits, ref maxCode, freeEntry);
        writer.Output(endCode, nBits);
        writer.FlushBits();
    }

    private static void WidenIfNeeded(ref int nBits, ref int maxCode, int freeEntry)
    {
        if (freeEntry > maxCode)
        {
            nBits++;
            maxCode = nBits == BITS ? MAX_MAX_CODE : (1 << nBits) - 1;
        }
    }

    /// <summary>Packs codes low bit first into sub-blocks of at most 254 bytes.</summary>
    private struct BlockWriter(Stream output)
    {
        private readonly byte[] m_block = new byte[BLOCK_SIZE + 1];
        private int m_count;
        private ulong m_accumulator;
        private int m_bits;

        public void WriteRaw(byte value) => output.WriteByte(value);

        public void Output(int code, int width)
        {
            m_accumulator |= (ulong)code << m_bits;
            m_bits += width;
            while (m_bits >= 8)
            {
                Put((byte)m_accumulator);
                m_accumulator >>= 8;
                m_bits -= 8;
            }
        }

        public void FlushBits()
        {
            if (m_bits > 0) Put((byte)m_accumulator);
            m_accumulator = 0;
            m_bits = 0;
            FlushBlock();
        }

        private void Put(byte value)
        {
            m_block[1 + m_count++] = value;
            if (m_count >= BLOCK_SIZE) FlushBlock();
        }

        private void FlushBlock()
        {
            if (m_count == 0) return;
            m_block[0] = (byte)m_count;
            output.Write(m_block, 0, m_count + 1);
            m_count = 0;
        }

        public readonly void Flush() => output.Flush();
    }
}
