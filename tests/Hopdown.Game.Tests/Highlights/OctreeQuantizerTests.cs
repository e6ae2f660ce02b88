/*
 * Checks the colour quantiser that gives a GIF frame its palette of at most 256 colours and an
 * index for each pixel. The early tests take the node tree through its order of calls: AddColors
 * with RGB triples, then GetPalette, then GetPaletteIndex for lookups into that palette. The last
 * test uses those results as the reference for QuantizeFrame, which does the whole job in one
 * call. Palette order is not assumed where several colours are involved: they are found through
 * their index.
 */
using Hopdown.Engine.Maths;
using Hopdown.Game.Presentation.Highlights;

namespace Hopdown.Game.Tests.Highlights;

public class OctreeQuantizerTests
{
    // Colour i of a set in which no two colours share a depth-7 branch (the top seven bits).
    private static Color32 Distinct(int i) => new((byte)(2 * (i % 100)), (byte)(2 * (i / 100)), 8);

    /// <summary>
    /// Flattens the colours to RGB bytes in the given order, each repeated as often as asked, so a
    /// list also serves as a frame's pixels in reading order.
    /// </summary>
    private static byte[] Pixels(IEnumerable<(Color32 colour, int times)> colours)
    {
        var data = new List<byte>();
        foreach (var (c, times) in colours)
            for (int t = 0; t < times; t++) data.AddRange(new[] { c.r, c.g, c.b });
        return data.ToArray();
    }

    [Fact]
    public void TwoHundredColoursInTheirOwnBranchesAreKeptExactly()
    {
        // 200 colours stay under the limit of 256, so none has to give way to another. They run
        // from (0, 0, 8) to (198, 2, 8) in steps of two.
        var colours = Enumerable.Range(0, 200).Select(Distinct).ToList();
        var quantizer = new OctreeQuantizer();
        // The colours occur one, two or three times in turn, so a leaf that failed to divide its
        // sum by its pixel count would give a wrong colour.
        quantizer.AddColors(Pixels(colours.Select((c, i) => (c, 1 + i % 3))));

        var palette = quantizer.GetPalette(256);

        Assert.Equal(200, palette.Count);
        foreach (var c in colours) Assert.Equal(c, palette[quantizer.GetPaletteIndex(c.r, c.g, c.b)]);
    }

    [Fact]
    public void ColoursDifferingInTheLowestBitShareTheSmallestBranchAndAreAveraged()
    {
        // 100 and 101 differ only in the last bit of red, so their top seven bits are the same and
        // they end in one branch.
        var low = new Color32(100, 50, 50);
        var high = new Color32(101, 50, 50);
        var others = Enumerable.Range(0, 198).Select(Distinct).ToList();
        var quantizer = new OctreeQuantizer();
        quantizer.AddColors(Pixels(new[] { (low, 1), (high, 1) }.Concat(others.Select(c => (c, 3)))));

        var palette = quantizer.GetPalette(256);

        // 200 different colours went in and 199 come out: the pair is merged although the palette
        // has room for both.
        Assert.Equal(199, palette.Count);
        int merged = quantizer.GetPaletteIndex(low.r, low.g, low.b);
        Assert.Equal(merged, quantizer.GetPaletteIndex(high.r, high.g, high.b));
        // The average is cut down to a whole number: (100 + 101) / 2 = 100.5 becomes 100.
        Assert.Equal(new Color32(100, 50, 50), palette[merged]);
        foreach (var c in others) Assert.Equal(c, palette[quantizer.GetPaletteIndex(c.r, c.g, c.b)]);
    }

    /// <summary>
    /// Sets with more than 256 different colours. The greys pass the limit only just, with 256 + 3
    /// = 259, while the noise passes it by far.
    /// </summary>
    public static TheoryData<string, byte[]> ManyColours => new()
    {
        // Each in its own depth-7 branch: merging those loses nothing, so the reduction goes a level up.
        { "300 distinct", Pixels(Enumerable.Range(0, 300).Select(i => (Distinct(i), 1))) },
        { "noise", GifFixtures.Noise(100, 80, 5) },
        { "ramp of greys and a few outliers", Pixels(Enumerable.Range(0, 256).Select(i => (new Color32((byte)i, (byte)i, (byte)i), 2))
            .Concat(new[] { (new Color32(255, 0, 0), 1), (new Color32(0, 255, 0), 1), (new Color32(3, 7, 250), 9) })) },
    };

    [Theory]
    [MemberData(nameof(ManyColours))]
    public void MoreThan256ColoursAreReducedAndEveryColourMapsIntoThePalette(string name, byte[] pixels)
    {
        var quantizer = new OctreeQuantizer();
        quantizer.AddColors(pixels);

        var palette = quantizer.GetPalette(256);

        // Reduction may go well below 256, since merging a branch can remove several colours at
        // once, so only the range is checked.
        Assert.True(palette.Count is >= 1 and <= 256, $"{name}: {palette.Count} colours");
        for (int i = 0; i + 2 < pixels.Length; i += 3)
            Assert.InRange(quantizer.GetPaletteIndex(pixels[i], pixels[i + 1], pixels[i + 2]), 0, palette.Count - 1);
    }

    [Fact]
    public void OneColourGivesOneEntryAndATrailingPartialTripleIsIgnored()
    {
        var quantizer = new OctreeQuantizer();
        // Two whole pixels and one stray byte; a third pixel made from the 200 would add a second
        // palette entry.
        quantizer.AddColors(new byte[] { 9, 8, 7, 9, 8, 7, 200 });

        var palette = quantizer.GetPalette(256);

        Assert.Equal(new[] { new Color32(9, 8, 7) }, palette);
        Assert.Equal(0, quantizer.GetPaletteIndex(9, 8, 7));
        // A colour that was never added still gets a valid index, here that of the only entry.
        Assert.Equal(0, quantizer.GetPaletteIndex(200, 0, 0));
    }

    [Fact]
    public void EmptyTreeAndInnerNodesFailWithTheirMessages()
    {
        // An empty tree is reported by an exception, not by an empty palette.
        Assert.Equal("The Octree contains after the reduction 0 colors.",
            Assert.Throws<InvalidOperationException>(() => new OctreeQuantizer().GetPalette(256)).Message);
        Assert.Equal("Cannot retrieve a color for other node than leaf.",
            Assert.Throws<InvalidOperationException>(() => new OctreeQuantizer().root.Color).Message);
    }

    [Fact]
    public void PrepareStartsAFreshTree()
    {
        var quantizer = new OctreeQuantizer();
        quantizer.AddColors(GifFixtures.Noise(20, 20, 3));
        // The palette is built first, so prepare has to clear a finished tree and not just one
        // still being filled.
        quantizer.GetPalette(256);

        quantizer.prepare();
        quantizer.AddColors(new byte[] { 1, 2, 3 });

        Assert.Equal(new[] { new Color32(1, 2, 3) }, quantizer.GetPalette(256));
    }

    /// <summary>Flat tiles with edges: long runs, rows repeating the row below, and a blend where two tiles meet.</summary>
    private static byte[] Tiles(int width, int height)
    {
        var data = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            // Tile numbers rise by one every 7 columns and by three every 5 rows, so (21, 0) and
            // (0, 5) both fall in tile 3 and colours come back elsewhere in the frame.
            int i = 3 * (y * width + x), tile = x / 7 + 3 * (y / 5);
            bool edge = x % 7 == 6;
            data[i] = (byte)(edge ? 128 + tile : 40 * (tile % 6));
            data[i + 1] = (byte)(edge ? 64 : 30 * (tile % 8));
            // Blue is flat in the first half of the rows, which keeps runs long and rows alike. In
            // the rest it varies between 10 and 12 from pixel to pixel, which breaks the runs up.
            data[i + 2] = (byte)(y < height / 2 ? 200 : 10 + (x ^ y) % 3);
        }
        return data;
    }

    /// <summary>
    /// Pixels, width and height of each frame. The short one has 61 * 39 + 20 = 2399 whole pixels
    /// and two stray bytes where 61 * 40 = 2440 pixels are due.
    /// </summary>
    public static TheoryData<string, byte[], int, int> Frames => new()
    {
        { "one colour", Pixels(new[] { (new Color32(9, 8, 7), 12) }), 4, 3 },
        { "tiles", Tiles(61, 40), 61, 40 },
        { "noise", GifFixtures.Noise(64, 48, 21), 64, 48 },
        { "300 distinct, one a pixel", Pixels(Enumerable.Range(0, 300).Select(i => (Distinct(i), 1))), 20, 15 },
        { "animated", GifFixtures.Animated(40, 30, 7), 40, 30 },
        { "last row short", Tiles(61, 40)[..(3 * (61 * 39 + 20) + 2)], 61, 40 },
    };

    // The whole-frame path keeps its tree in flat arrays and reads the frame as runs of a colour:
    // it must give byte for byte the palette and the indexes the node tree gives pixel by pixel.
    [Theory]
    [MemberData(nameof(Frames))]
    public void QuantizingAWholeFrameGivesTheNodeTreesPaletteAndIndexes(string name, byte[] rgb, int width, int height)
    {
        var reference = new OctreeQuantizer();
        reference.AddColors(rgb);
        var palette = reference.GetPalette(256);
        // Room for 256 entries of three bytes. Entries past the palette's end stay zero, and the
        // whole-frame path must leave them so too.
        var expectedTable = new byte[768];
        for (int i = 0; i < palette.Count; i++) (expectedTable[3 * i], expectedTable[3 * i + 1], expectedTable[3 * i + 2]) = (palette[i].r, palette[i].g, palette[i].b);
        var expectedIndexes = new byte[width * height];
        // Source rows run from the bottom up and indexes from the top down. In the 4 by 3 frame,
        // pixel 0 goes to index 2 * 4 + 0 = 8 and pixel 11 to index 3. Pixels missing from a short
        // frame keep index 0.
        for (int p = 0; p < rgb.Length / 3; p++)
            expectedIndexes[(height - 1 - p / width) * width + p % width] = (byte)reference.GetPaletteIndex(rgb[3 * p], rgb[3 * p + 1], rgb[3 * p + 2]);

        // Twice on one quantiser, after a different frame: nothing of the last frame may linger.
        var quantizer = new OctreeQuantizer();
        var table = new byte[768];
        var indexes = new byte[width * height];
        // This frame's output goes to throwaway arrays; it only leaves the quantiser with a used
        // tree of another size and other colours.
        quantizer.QuantizeFrame(GifFixtures.Noise(50, 50, 4), 50, 50, new byte[768], new byte[2500]);
        for (int round = 0; round < 2; round++)
        {
            quantizer.QuantizeFrame(rgb, width, height, table, indexes);
            Assert.True(expectedTable.AsSpan().SequenceEqual(table), $"{name}: colour table differs");
            Assert.True(expectedIndexes.AsSpan().SequenceEqual(indexes), $"{name}: indexes differ at {expectedIndexes.AsSpan().CommonPrefixLength(indexes)}");
        }
    }
}
