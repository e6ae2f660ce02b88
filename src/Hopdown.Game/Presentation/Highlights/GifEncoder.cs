namespace Hopdown.Game.Presentation.Highlights;

/// <summary>
/// Writes an animated GIF89a file: the first frame's palette is the global colour table, every
/// later frame carries its own local table of 256 entries, and an application block makes the
/// animation loop. The first frame is quantised here on the caller's thread; the others arrive
/// as <see cref="GifFrameJob"/>s already quantised and compressed on background threads.
/// </summary>
public sealed class GifEncoder
{
    public const int COLOR_DEPTH = 8;
    public const int m_PaletteSize = 7; // colour-table size field: 2^(7+1) = 256 entries
    public const int COLOR_TABLE_BYTES = 768;
    /// <summary>Sizes are 16-bit fields: the widest and tallest frame a GIF can describe.</summary>
    public const int MAX_SIZE = ushort.MaxValue;

    /// <summary>Refuses a frame size the file's 16-bit fields cannot hold, rather than writing it wrapped.</summary>
    public static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MAX_SIZE || height > MAX_SIZE)
            throw new ArgumentOutOfRangeException(nameof(width), FormattableString.Invariant(
                $"A GIF frame is 1 to {MAX_SIZE} pixels a side; this one is {width} x {height}."));
    }

    public int m_Width;
    public int m_Height;
    public int m_Repeat;
    public int m_FrameDelay;
    public bool m_HasStarted;
    public Stream? m_FileStream;
    public byte[]? m_IndexedPixels;
    public byte[]? m_ColorTab;
    public int m_DisposalCode = -1;
    public bool m_ShouldCloseStream;
    public bool m_IsFirstFrame = true;
    public bool m_IsSizeSet;
    public int m_pixelsLength;
    public OctreeQuantizer m_quantizer = new();

    /// <param name="repeat">Loop count: 0 loops forever, below 0 writes no loop block, above 65535 is written as 65535.</param>
    /// <param name="quality">Kept for the callers' settings; the octree needs no quality knob.</param>
    public GifEncoder(int repeat, int quality)
    {
        m_Repeat = repeat;
        _ = quality;
    }

    /// <summary>Starts the file on a stream the caller owns and closes.</summary>
    public void Start(Stream? stream)
    {
        if (stream == null) throw new ArgumentNullException(null, "Stream is null.");
        m_ShouldCloseStream = false;
        m_FileStream = stream;
        WriteString(stream, "GIF89a");
        m_HasStarted = true;
    }

    /// <summary>Starts the file on a file this encoder opens, and closes at <see cref="Finish"/>.</summary>
    public void Start(string file)
    {
        Start(new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None));
        m_ShouldCloseStream = true;
    }

    /// <summary>Quantises the first frame and writes the header, the loop block and that frame.</summary>
    public void AddFirstFrame(ref GifFrameJob frame)
    {
        if (!m_HasStarted || m_FileStream == null) throw new InvalidOperationException("Call Start() before adding frames to the gif.");
        var data = frame.m_data ?? throw new InvalidOperationException("The frame holds no pixels.");
        CheckSize(frame.m_width, frame.m_height);
        if (!m_IsSizeSet)
        {
            m_Width = frame.m_width;
            m_Height = frame.m_height;
            m_IsSizeSet = true;
        }
        m_pixelsLength = data.Length;

        m_IndexedPixels = new byte[m_pixelsLength / 3];
        m_ColorTab = new byte[COLOR_TABLE_BYTES];
        m_quantizer.QuantizeFrame(data, frame.m_width, frame.m_height, m_ColorTab, m_IndexedPixels);

        var stream = m_FileStream;
        WriteLogicalScreenDescriptor(stream);
        stream.Write(m_ColorTab);
        if (m_Repeat >= 0) WriteNetscapeExtension(stream);
        WriteGraphicControlExtension(stream, m_FrameDelay, m_DisposalCode);
        WriteImageDescriptor(stream, m_Width, m_Height, firstFrame: true);
        new LzwEncoder(m_Width, m_Height, m_IndexedPixels, COLOR_DEPTH).Encode(stream);

        m_IsFirstFrame = false;
        Cleanup();
    }

    /// <summary>Writes the trailer, flushes, and closes the stream if this encoder opened it.</summary>
    public void Finish()
    {
        if (!m_HasStarted || m_FileStream == null) return;
        m_HasStarted = false;
        m_FileStream.WriteByte(0x3B);
        m_FileStream.Flush();
        if (m_ShouldCloseStream) m_FileStream.Dispose();
        m_FileStream = null;
        m_IsFirstFrame = true;
    }

    /// <summary>Drops the first frame's buffers and starts the quantiser afresh.</summary>
    public void Cleanup()
    {
        m_IndexedPixels = null;
        m_ColorTab = null;
        m_quantizer.prepare();
    }

    private void WriteLogicalScreenDescriptor(Stream stream)
    {
        WriteShort(stream, m_Width);
        WriteShort(stream, m_Height);
        // Global table present, colour resolution 7, table size field 7.
        stream.WriteByte(0x80 | 0x70 | m_PaletteSize);
        stream.WriteByte(0); // background colour index
        stream.WriteByte(0); // pixel aspect ratio
    }

    private void WriteNetscapeExtension(Stream stream)
    {
        stream.WriteByte(0x21);
        stream.WriteByte(0xFF);
        stream.WriteByte(11);
        WriteString(stream, "NETSCAPE2.0");
        stream.WriteByte(3);
        stream.WriteByte(1);
        // The count is 16 bits: a larger one is held at the most it can say, not wrapped to a few loops.
        WriteShort(stream, Math.Min(m_Repeat, ushort.MaxValue));
        stream.WriteByte(0);
    }

    internal static void WriteGraphicControlExtension(Stream stream, int delay, int disposalCode)
    {
        stream.WriteByte(0x21);
        stream.WriteByte(0xF9);
        stream.WriteByte(4);
        int disposal = disposalCode >= 0 ? disposalCode & 7 : 0;
        stream.WriteByte((byte)(disposal << 2)); // no user input, no transparency
        WriteShort(stream, delay);
        stream.WriteByte(0); // transparent colour index
        stream.WriteByte(0);
    }

    internal static void WriteImageDescriptor(Stream stream, int width, int height, bool firstFrame)
    {
        stream.WriteByte(0x2C);
        WriteShort(stream, 0);
        WriteShort(stream, 0);
        WriteShort(stream, width);
        WriteShort(stream, height);
        // Later frames: local colour table of 256 entries, not interlaced, not sorted.
        stream.WriteByte(firstFrame ? (byte)0 : (byte)(0x80 | m_PaletteSize));
    }

    internal static void WriteShort(Stream stream, int value)
    {
        stream.WriteByte((byte)(value & 0xFF));
        stream.WriteByte((byte)((value >> 8) & 0xFF));
    }

    private static void WriteString(Stream stream, string text)
    {
        foreach (char c in text) stream.WriteByte((byte)c);
    }

    /// <summary>
    /// One frame of work. <see cref="Execute"/> runs on a background thread and touches only this
    /// job's own buffers, which are managed arrays: whoever drops the job, the memory stays valid
    /// for as long as the job still runs.
    /// </summary>
    public struct GifFrameJob
    {
        public int m_FrameDelay;   // hundredths of a second
        public int m_width;
        public int m_height;
        public int m_index;
        public byte[]? m_data;          // red, green, blue per pixel, rows from the bottom up
        public byte[]? m_indexedPixels; // palette indexes, rows from the top down (pooled: may be longer than the image)
        public byte[]? m_colorTab;      // 256 entries of red, green, blue
        public byte[]? m_imageData;     // the compressed image, ready to copy into the file
        public string? m_error;

        public readonly bool GetIsExecuted => m_imageData != null || m_error != null;

        [ThreadStatic] private static OctreeQuantizer? s_jobQuantizer;

        public void Init()
        {
            // Pooled (a frame's indexes are a large-object allocation otherwise); given back at Cleanup.
            int pixels = (m_data?.Length ?? 0) / 3;
            m_indexedPixels = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(1, pixels));
            Array.Clear(m_indexedPixels, 0, pixels);
            m_colorTab = new byte[COLOR_TABLE_BYTES];
            m_imageData = null;
            m_error = null;
        }

        /// <summary>Quantises the frame to its own palette and compresses it. Never throws: a failure is kept in <see cref="m_error"/>.</summary>
        public void Execute()
        {
            try
            {
                if (m_data == null || m_indexedPixels == null || m_colorTab == null) throw new InvalidOperationException("The frame job was not initialised.");
                // One quantiser per thread, its node pool reused from frame to frame.
                var quantizer = s_jobQuantizer ??= new OctreeQuantizer();
                quantizer.prepare();
                quantizer.QuantizeFrame(m_data, m_width, m_height, m_colorTab, m_indexedPixels);
                m_imageData = new LzwEncoder(m_width, m_height, m_indexedPixels, COLOR_DEPTH).EncodeToArray();
            }
            catch (Exception e)
            {
                m_error = e.Message;
            }
        }

        /// <summary>Writes this frame's control block, descriptor, local table and image.</summary>
        public readonly void WriteToBuffer(Stream stream)
        {
            if (m_error != null) throw new InvalidOperationException(m_error);
            if (m_imageData == null || m_colorTab == null) throw new InvalidOperationException("The frame job has not run.");
            CheckSize(m_width, m_height);
            WriteGraphicControlExtension(stream, m_FrameDelay, -1);
            WriteImageDescriptor(stream, m_width, m_height, firstFrame: false);
            stream.Write(m_colorTab);
            stream.Write(m_imageData);
        }

        public void Cleanup()
        {
            m_data = null;
            if (m_indexedPixels != null) System.Buffers.ArrayPool<byte>.Shared.Return(m_indexedPixels);
            m_indexedPixels = null;
            m_colorTab = null;
            m_imageData = null;
        }
    }
}
