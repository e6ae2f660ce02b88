/*
 * Tests the GIF encoder against a file written out by hand, against a decoder, and at the limits
 * of the format's 16-bit fields. A file is made in a fixed order: Start on a stream, AddFirstFrame
 * for the frame that supplies the global colour table, then Init, Execute and WriteToBuffer for
 * each later frame, and Finish last. Later frames carry local tables and must be written in
 * playing order. The final test runs the same work through a Worker, to see that a failure is
 * reported and leaves no file.
 */
using Hopdown.Engine.Maths;
using Hopdown.Game.Presentation.Highlights;

namespace Hopdown.Game.Tests.Highlights;

public class GifEncoderTests
{
    // Frame 0: four pixels of one colour. Frame 1: three red pixels and one blue one in the
    // bottom-left corner of the source, which is the top-down index buffer's third pixel.
    private static readonly byte[] s_frame0 = { 0x10, 0x20, 0x30, 0x10, 0x20, 0x30, 0x10, 0x20, 0x30, 0x10, 0x20, 0x30 };
    /// <summary>
    /// Source rows run bottom up, so the written order is pixels 2, 3, 0, 1. The blue pixel 0 thus
    /// comes third, giving the indexes 0 0 1 0.
    /// </summary>
    private static readonly byte[] s_frame1 = { 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 0, 0 };

    /// <summary>The two-frame file, byte for byte, with the LZW codes worked out by hand.</summary>
    internal static byte[] GoldenTwoFrameGif()
    {
        // LZW codes are packed low bit first. Frame 0 has five 9-bit codes, 45 bits in 6 bytes;
        // frame 1 has six, 54 bits in 7 bytes. The spare high bits of the last byte are zero.
        var gif = new List<byte>();
        gif.AddRange("GIF89a"u8.ToArray());
        // Width and height are 2, low byte first. In 0xF7 the top bit announces a global table and
        // the low three bits, 7, give its size as 2^(7+1) = 256 entries.
        gif.AddRange(new byte[] { 2, 0, 2, 0, 0xF7, 0, 0 });
        gif.AddRange(Table(0x10, 0x20, 0x30));
        gif.AddRange(new byte[] { 0x21, 0xFF, 0x0B });
        gif.AddRange("NETSCAPE2.0"u8.ToArray());
        gif.AddRange(new byte[] { 3, 1, 0, 0, 0 });
        // The 7 is the frame delay in hundredths of a second, low byte first, and matches the
        // m_FrameDelay the tests set.
        gif.AddRange(new byte[] { 0x21, 0xF9, 4, 0, 7, 0, 0, 0 });
        // The last byte has no flags set, so this frame uses the global table.
        gif.AddRange(new byte[] { 0x2C, 0, 0, 0, 0, 2, 0, 2, 0, 0x00 });
        // Codes clear, 0, 258, 0, end at 9 bits: indexes 0 0 0 0.
        gif.AddRange(new byte[] { 8, 6, 0x00, 0x01, 0x08, 0x04, 0x10, 0x10, 0 });
        gif.AddRange(new byte[] { 0x21, 0xF9, 4, 0, 7, 0, 0, 0 });
        // 0x87 sets the local table bit, again with 256 entries, so the frame's own table follows
        // directly.
        gif.AddRange(new byte[] { 0x2C, 0, 0, 0, 0, 2, 0, 2, 0, 0x87 });
        gif.AddRange(Table(255, 0, 0, 0, 0, 255));
        // Codes clear, 0, 0, 1, 0, end at 9 bits: indexes 0 0 1 0.
        gif.AddRange(new byte[] { 8, 7, 0x00, 0x01, 0x00, 0x08, 0x00, 0x20, 0x20, 0 });
        gif.Add(0x3B);
        return gif.ToArray();
    }

    /// <summary>
    /// Pads the colours with black to 256 × 3 = 768 bytes, because the size written in the file is
    /// 256 entries however few are used.
    /// </summary>
    private static byte[] Table(params byte[] entries)
    {
        var table = new byte[768];
        entries.CopyTo(table, 0);
        return table;
    }

    /// <summary>
    /// The pixel arrays are cloned, so a job that works in place cannot change the static ones
    /// another test reads.
    /// </summary>
    internal static GifEncoder.GifFrameJob[] TwoFrames() =>
        new[] { GifFixtures.Job((byte[])s_frame0.Clone(), 2, 2), GifFixtures.Job((byte[])s_frame1.Clone(), 2, 2) };

    [Fact]
    public void TwoFrameGifMatchesGoldenBytes()
    {
        var frames = TwoFrames();
        var encoder = new GifEncoder(0, 15) { m_FrameDelay = 7 };
        using var stream = new MemoryStream();
        encoder.Start(stream);
        encoder.AddFirstFrame(ref frames[0]);
        // The order matters: Execute works on what Init prepares, and WriteToBuffer writes what
        // Execute produced.
        frames[1].Init();
        frames[1].Execute();
        frames[1].WriteToBuffer(stream);
        encoder.Finish();

        Assert.Equal(GoldenTwoFrameGif(), stream.ToArray());
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(65535, 65535)]
    [InlineData(65536, 65535)] // 16 bits: held at the most, never wrapped to 0 (forever)
    [InlineData(70000, 65535)]
    public void TheLoopCountIsWrittenInItsSixteenBitsAndHeldAtTheMost(int repeat, int written)
    {
        var bytes = Encode(TwoFrames(), repeat);
        // 13 is the 6-byte signature and the 7-byte screen descriptor. 16 is three introducer
        // bytes, the 11-character name and the two bytes before the count.
        int at = 13 + 768 + 16; // after the header, the global table and the block's name
        // The low byte comes first, so 3 is stored as 3, 0 and 65535 as 0xFF, 0xFF.
        Assert.Equal(written, bytes[at] | bytes[at + 1] << 8);
    }

    [Fact]
    public void NegativeRepeatWritesNoLoopBlockAndKeepsTheRestOfTheLayout()
    {
        var frames = TwoFrames();
        var encoder = new GifEncoder(-1, 15) { m_FrameDelay = 7 };
        using var stream = new MemoryStream();
        encoder.Start(stream);
        encoder.AddFirstFrame(ref frames[0]);
        frames[1].Init();
        frames[1].Execute();
        frames[1].WriteToBuffer(stream);
        encoder.Finish();

        var golden = GoldenTwoFrameGif().ToList();
        // The loop block is 3 + 11 + 5 = 19 bytes and follows the global table; with it cut out,
        // the rest must match byte for byte.
        golden.RemoveRange(13 + 768, 19);
        Assert.Equal(golden.ToArray(), stream.ToArray());
    }

    [Fact]
    public void EncoderMisuseFailsWithItsMessage()
    {
        var frames = TwoFrames();
        var unstarted = new GifEncoder(0, 15);
        Assert.Equal("Call Start() before adding frames to the gif.",
            Assert.Throws<InvalidOperationException>(() => unstarted.AddFirstFrame(ref frames[0])).Message);
        // Both messages are compared whole. .NET appends the parameter's name to Message when one
        // is given, so adding it to this exception would break the test.
        Assert.Equal("Stream is null.", Assert.Throws<ArgumentNullException>(() => unstarted.Start((Stream?)null)).Message);
    }

    [Fact]
    public void LargeFramesUseFullSubBlocksAndOneLocalTablePerLaterFrame()
    {
        var frames = new[]
        {
            GifFixtures.Job(GifFixtures.Noise(64, 48, 1), 64, 48),
            GifFixtures.Job(GifFixtures.Noise(64, 48, 2), 64, 48),
            GifFixtures.Job(GifFixtures.Noise(64, 48, 3), 64, 48),
        };
        var gif = Encode(frames, repeat: 0);

        var layout = GifFixtures.Walk(gif);
        Assert.True(layout.GlobalTable);
        Assert.True(layout.LoopBlock);
        // The first frame relies on the global table, so only the second and third have one of
        // their own.
        Assert.Equal(new[] { false, true, true }, layout.LocalTables);
        // A length byte can hold 255, but this coder closes a full block at 254.
        Assert.Equal(254, layout.LargestSubBlock);
        Assert.True(layout.Trailer);
    }

    // Noise leaves the octree tens of thousands of colours to merge and overflows the LZW table
    // many times over, so reduction, index mapping, the turn-over of rows and the clear codes are
    // all exercised. Long runs between bands of noise mostly hit the coder's memo of each code's
    // last extension, which must be forgotten at every clear code. The second frame goes through
    // a background job and a local table.
    [Theory]
    [InlineData("noise", 256, 256)]
    [InlineData("runs between noise", 240, 180)]
    public void FramesDecodeToTheirPaletteColoursAtEveryPixel(string kind, int width, int height)
    {
        Func<int, byte[]> make = seed => kind == "noise" ? GifFixtures.Noise(width, height, seed) : GifFixtures.Banded(width, height, seed);
        // Different seeds give the two frames different pixels, so frames written in the wrong
        // order would not match.
        var first = make(11);
        var second = make(12);
        var gif = Encode(new[] { GifFixtures.Job(first, width, height), GifFixtures.Job(second, width, height) }, repeat: 0);

        var (frames, _) = GifFixtures.Decode(gif);
        Assert.Equal(2, frames.Count);
        // The expected colours are those after reduction, not the source's, because a table of 256
        // entries cannot hold every colour in the noise.
        AssertPixels(GifFixtures.ExpectedColours(first, width, height), frames[0].Pixels);
        AssertPixels(GifFixtures.ExpectedColours(second, width, height), frames[1].Pixels);
    }

    /// <summary>
    /// The lengths are compared first, so the loop cannot run past the end of actual; it stops at
    /// the first pixel that differs and names it.
    /// </summary>
    internal static void AssertPixels(Color32[] expected, Color32[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int p = 0; p < expected.Length; p++)
            if (expected[p] != actual[p])
                Assert.Fail($"pixel {p}: expected ({expected[p].r},{expected[p].g},{expected[p].b}) got ({actual[p].r},{actual[p].g},{actual[p].b},{actual[p].a})");
    }

    /// <summary>
    /// Needs at least one frame, because frame 0 supplies the encoder's delay and goes through
    /// AddFirstFrame. The others run their job here in turn, so the stream receives them in array
    /// order.
    /// </summary>
    private static byte[] Encode(GifEncoder.GifFrameJob[] frames, int repeat)
    {
        var encoder = new GifEncoder(repeat, 15) { m_FrameDelay = frames[0].m_FrameDelay };
        using var stream = new MemoryStream();
        encoder.Start(stream);
        encoder.AddFirstFrame(ref frames[0]);
        for (int i = 1; i < frames.Length; i++)
        {
            frames[i].Init();
            frames[i].Execute();
            // Checked before writing, so a job that failed is reported by its own error and not by
            // a broken file.
            Assert.Null(frames[i].m_error);
            frames[i].WriteToBuffer(stream);
        }
        encoder.Finish();
        return stream.ToArray();
    }

    // Sizes are 16-bit fields: a frame one pixel wider than they hold would be written as width 0.
    [Theory]
    [InlineData(65_536, 1, false)]
    [InlineData(1, 65_536, false)]
    [InlineData(0, 4, false)]
    [InlineData(65_535, 1, true)]
    public void FrameSizesTheFormatCannotHoldAreRefused(int width, int height, bool written)
    {
        var frame = GifFixtures.Job(new byte[width * height * 3], width, height);
        var encoder = new GifEncoder(0, 15);
        using var stream = new MemoryStream();
        encoder.Start(stream);
        if (written)
        {
            encoder.AddFirstFrame(ref frame);
            // Bytes 6 to 9 hold the width and height, low byte first: 65535 is 0xFF, 0xFF and 1 is
            // 1, 0.
            Assert.Equal(new byte[] { 0xFF, 0xFF, 1, 0 }, stream.ToArray()[6..10]);
            return;
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => encoder.AddFirstFrame(ref frame));
        var later = GifFixtures.Job(new byte[width * height * 3], width, height);
        // Init and Execute stand outside the assertion, so they must get through the bad size
        // without throwing; the refusal is expected from WriteToBuffer.
        later.Init();
        later.Execute();
        Assert.ThrowsAny<Exception>(() => later.WriteToBuffer(stream));
    }

    [Fact]
    public void AWorkerGivenAFrameTooWideReportsAFailureAndLeavesNoFile()
    {
        string folder = Directory.CreateTempSubdirectory("hopdown-gif-wide-").FullName;
        try
        {
            var failures = new List<string>();
            using var host = new Hopdown.Engine.Core.HeadlessHost();
            var frames = new[] { GifFixtures.Job(new byte[65_536 * 3], 65_536, 1) };
            string path = Path.Combine(folder, "wide.gif");
            // The saved callback fails the test if it is called, while failure messages are
            // collected in the list.
            var worker = new Worker(new GifEncoder(0, 15), frames, path, _ => Assert.Fail("reported as saved"), null, failures.Add);
            worker.Start();
            Assert.True(WorkerTests.RunUntilDone(host, worker));
            // There must be one report, and it must name the largest size allowed.
            Assert.Contains("65535", Assert.Single(failures));
            // The folder was new and empty, so anything in it now would be a file left by the
            // failed write.
            Assert.Empty(Directory.GetFiles(folder));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
