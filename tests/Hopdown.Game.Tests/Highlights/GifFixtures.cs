using Hopdown.Engine.Maths;
using Hopdown.Game.Presentation.Highlights;
using SkiaSharp;

namespace Hopdown.Game.Tests.Highlights;

/// <summary>Frames to encode, the colours they should come back as, and readers of the written file.</summary>
internal static class GifFixtures
{
    public static byte[] Noise(int width, int height, int seed)
    {
        var data = new byte[width * height * 3];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>Bands of long one-colour runs between bands of noise: runs the coder walks through its memo, noise that fills its table.</summary>
    public static byte[] Banded(int width, int height, int seed)
    {
        var data = Noise(width, height, seed);
        for (int y = 0; y < height; y++)
        {
            if (y / 9 % 3 == 2) continue;
            for (int x = 0; x < width; x++)
            {
                int i = 3 * (y * width + x), run = (x + seed) / (5 + y % 7);
                data[i] = (byte)(run * 37);
                data[i + 1] = (byte)(y / 9 * 20);
                data[i + 2] = (byte)(run % 4 * 60);
            }
        }
        return data;
    }

    /// <summary>A square moving across a two-tone gradient: frame <paramref name="t"/> of an animation.</summary>
    public static byte[] Animated(int width, int height, int t)
    {
        var data = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            int i = 3 * (y * width + x);
            bool square = x >= t % width && x < t % width + 6 && y >= 4 && y < 10;
            data[i] = square ? (byte)250 : (byte)(x * 255 / width);
            data[i + 1] = square ? (byte)(t * 4) : (byte)(y * 255 / height);
            data[i + 2] = (byte)((x + y + t) & 0xF0);
        }
        return data;
    }

    public static GifEncoder.GifFrameJob Job(byte[] data, int width, int height, int delay = 7) =>
        new() { m_FrameDelay = delay, m_width = width, m_height = height, m_data = data };

    /// <summary>
    /// What each pixel should decode to, top row first: the palette colour that a fresh quantiser's
    /// own index lookup gives the source colour (the source rows run from the bottom up).
    /// </summary>
    public static Color32[] ExpectedColours(byte[] data, int width, int height)
    {
        var quantizer = new OctreeQuantizer();
        quantizer.AddColors(data);
        var palette = quantizer.GetPalette(256);
        var expected = new Color32[width * height];
        for (int p = 0; p < width * height; p++)
        {
            int row = p / width, column = p % width;
            int index = quantizer.GetPaletteIndex(data[3 * p], data[3 * p + 1], data[3 * p + 2]);
            expected[(height - 1 - row) * width + column] = palette[index];
        }
        return expected;
    }

    public sealed record DecodedFrame(Color32[] Pixels, int DurationMs);

    /// <summary>Decodes every frame with SkiaSharp, which shares no code with our encoder.</summary>
    public static (List<DecodedFrame> frames, int repetitions) Decode(byte[] gif)
    {
        using var codec = SKCodec.Create(new SKMemoryStream(gif));
        Assert.NotNull(codec);
        Assert.Equal(SKEncodedImageFormat.Gif, codec.EncodedFormat);
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var frames = new List<DecodedFrame>();
        var infos = codec.FrameInfo;
        int count = Math.Max(1, codec.FrameCount);
        for (int f = 0; f < count; f++)
        {
            using var bitmap = new SKBitmap(info);
            Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, bitmap.GetPixels(), new SKCodecOptions(f)));
            var bytes = bitmap.GetPixelSpan();
            var pixels = new Color32[info.Width * info.Height];
            for (int p = 0; p < pixels.Length; p++)
                pixels[p] = new Color32(bytes[4 * p], bytes[4 * p + 1], bytes[4 * p + 2], bytes[4 * p + 3]);
            frames.Add(new DecodedFrame(pixels, infos.Length > f ? infos[f].Duration : 0));
        }
        return (frames, codec.RepetitionCount);
    }

    /// <summary>The block structure of a GIF file, read by walking its blocks.</summary>
    public sealed record Layout(bool GlobalTable, bool LoopBlock, List<bool> LocalTables, int LargestSubBlock, bool Trailer);

    public static Layout Walk(byte[] gif)
    {
        Assert.Equal("GIF89a", System.Text.Encoding.ASCII.GetString(gif, 0, 6));
        int pos = 10;
        byte packed = gif[pos];
        bool global = (packed & 0x80) != 0;
        pos += 3;
        if (global) pos += 3 << ((packed & 7) + 1);
        bool loop = false;
        var locals = new List<bool>();
        int largest = 0;
        while (pos < gif.Length)
        {
            byte block = gif[pos++];
            if (block == 0x3B) return new Layout(global, loop, locals, largest, pos == gif.Length);
            if (block == 0x21)
            {
                byte label = gif[pos++];
                if (label == 0xFF && System.Text.Encoding.ASCII.GetString(gif, pos + 1, 11) == "NETSCAPE2.0") loop = true;
                pos = SkipSubBlocks(gif, pos, ref largest);
            }
            else if (block == 0x2C)
            {
                byte imagePacked = gif[pos + 8];
                pos += 9;
                bool local = (imagePacked & 0x80) != 0;
                locals.Add(local);
                if (local) pos += 3 << ((imagePacked & 7) + 1);
                pos++; // minimum code size
                pos = SkipSubBlocks(gif, pos, ref largest);
            }
            else
            {
                Assert.Fail($"Unexpected block 0x{block:X2} at {pos - 1}");
            }
        }
        return new Layout(global, loop, locals, largest, false);
    }

    private static int SkipSubBlocks(byte[] gif, int pos, ref int largest)
    {
        while (gif[pos] != 0)
        {
            largest = Math.Max(largest, gif[pos]);
            pos += gif[pos] + 1;
        }
        return pos + 1;
    }
}
