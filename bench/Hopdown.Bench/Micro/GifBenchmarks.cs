/*
 * Compares the game's GIF encoding with ImageSharp's on one captured frame, and times the
 * quantiser and the LZW coder separately. Setup takes the middle capture and keeps it in both row
 * orders, bottom-up for the game's code and top-down for ImageSharp. The quantiser fills
 * m_indexed, which the LZW benchmark then reads.
 */
using BenchmarkDotNet.Attributes;
using Hopdown.Bench.Scenarios;
using Hopdown.Game.Presentation.Highlights;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing.Processors.Quantization;
using OurGifEncoder = Hopdown.Game.Presentation.Highlights.GifEncoder;
using OurOctreeQuantizer = Hopdown.Game.Presentation.Highlights.OctreeQuantizer;
using RefGifEncoder = SixLabors.ImageSharp.Formats.Gif.GifEncoder;
using RefOctreeQuantizer = SixLabors.ImageSharp.Processing.Processors.Quantization.OctreeQuantizer;

namespace Hopdown.Bench.Micro;

/// <summary>
/// One full-size capture (320×569, the game's own screenshot scaled as the recorder scales it):
/// our octree quantiser and LZW coder alone, and one frame encoded by us and by ImageSharp
/// 2.1.13's octree GIF encoder (no dithering, a local palette), both on this one thread.
/// </summary>
public class GifBenchmarks
{
    private byte[] m_bottomUp = [];
    private byte[] m_topDown = [];
    private int m_height;
    private readonly OurOctreeQuantizer m_quantizer = new();
    private byte[] m_indexed = [];
    /// <summary>
    /// Room for 256 palette entries of three bytes.
    /// </summary>
    private readonly byte[] m_table = new byte[768];
    private Image<Rgb24>? m_image;
    private RefGifEncoder? m_reference;
    private readonly MemoryStream m_out = new();

    [GlobalSetup]
    public void Setup()
    {
        var (frames, height) = GifScenario.LoadCaptures();
        m_height = height;
        m_topDown = frames[frames.Count / 2];
        m_bottomUp = GifScenario.FlipRows(m_topDown, height);
        m_indexed = new byte[GifScenario.WIDTH * height];
        // Cloned so that the one-thread limit applies to this image and not to the shared default
        // configuration.
        var configuration = Configuration.Default.Clone();
        configuration.MaxDegreeOfParallelism = 1;
        m_image = Image.LoadPixelData<Rgb24>(configuration, m_topDown, GifScenario.WIDTH, height);
        m_reference = new RefGifEncoder
        {
            ColorTableMode = GifColorTableMode.Local,
            Quantizer = new RefOctreeQuantizer(new QuantizerOptions { MaxColors = 256, Dither = null }),
        };
        // Must follow the buffer set-up above. BenchmarkDotNet by default runs each benchmark in
        // its own process, so the LZW one cannot count on the quantiser benchmark having filled
        // m_indexed.
        QuantiseOneCapture();
    }

    [GlobalCleanup]
    public void Cleanup() => m_image?.Dispose();

    [Benchmark]
    public void QuantiseOneCapture_Ours()
    {
        m_quantizer.prepare();
        m_quantizer.QuantizeFrame(m_bottomUp, GifScenario.WIDTH, m_height, m_table, m_indexed);
    }

    private void QuantiseOneCapture() => QuantiseOneCapture_Ours();

    [Benchmark]
    public byte[] LzwOneCapture_Ours() => new LzwEncoder(GifScenario.WIDTH, m_height, m_indexed, 8).EncodeToArray();

    [Benchmark]
    public int EncodeOneFrame_Ours_OneThread()
    {
        var job = new OurGifEncoder.GifFrameJob { m_FrameDelay = 7, m_width = GifScenario.WIDTH, m_height = m_height, m_data = m_bottomUp };
        job.Init();
        job.Execute();
        // Emptying the stream keeps its capacity, so later calls do not pay for growing it again.
        m_out.SetLength(0);
        job.WriteToBuffer(m_out);
        job.Cleanup();
        return (int)m_out.Length;
    }

    [Benchmark(Baseline = true)]
    public int EncodeOneFrame_ImageSharp_OneThread()
    {
        // SaveAsGif writes a complete file, while the method above writes only what WriteToBuffer
        // emits, so the two lengths are not like for like.
        m_out.SetLength(0);
        m_image!.SaveAsGif(m_out, m_reference!);
        return (int)m_out.Length;
    }
}
