/*
 * Times four ways of encoding one synthetic animation and prints speed, file size and colour error
 * for each. Run draws the frames once as top-down RGB bytes, hands each encoder to Measure as a
 * delegate, and passes the result to Row, which decodes the file and compares it with the sources.
 * The encoders share one contract: write a GIF at the given path and return its bytes. The timed
 * span therefore includes writing and reading the file.
 */
using System.Diagnostics;
using Hopdown.Game.Presentation.Highlights;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing.Processors.Quantization;
using OurGifEncoder = Hopdown.Game.Presentation.Highlights.GifEncoder;
using RefGifEncoder = SixLabors.ImageSharp.Formats.Gif.GifEncoder;
using RefOctreeQuantizer = SixLabors.ImageSharp.Processing.Processors.Quantization.OctreeQuantizer;

namespace Hopdown.Bench;

/// <summary>
/// The highlight GIF encoder against ImageSharp's GIF encoder with its octree quantiser and a
/// palette per frame, on the same 90 game-like frames of 320×180: time per frame, file size,
/// and the mean colour error of the decoded frames against the source frames.
/// </summary>
public sealed class GifBench : IBenchmark
{
    /// <summary>
    /// DELAY reaches ImageSharp in hundredths of a second, so 7 means 70 ms a frame. ROUNDS is odd,
    /// so the median is one real run.
    /// </summary>
    private const int WIDTH = 320, HEIGHT = 180, FRAMES = 90, DELAY = 7, ROUNDS = 5;

    public string Name => "gif";

    public void Run()
    {
        var sources = Enumerable.Range(0, FRAMES).Select(GameLikeFrame).ToArray();
        string folder = Directory.CreateTempSubdirectory("hopdown-gif-bench-").FullName;
        try
        {
            var ours = Measure(() => EncodeOurs(sources, Path.Combine(folder, "ours.gif")));
            var serial = Measure(() => EncodeOursOnOneThread(sources, Path.Combine(folder, "ours-serial.gif")));
            var plain = Measure(() => EncodeReference(sources, Path.Combine(folder, "ref-plain.gif"), dither: false));
            var dithered = Measure(() => EncodeReference(sources, Path.Combine(folder, "ref-dither.gif"), dither: true));

            Console.WriteLine($"{FRAMES} frames of {WIDTH}x{HEIGHT}, median of {ROUNDS} runs, {Environment.ProcessorCount} cores");
            Console.WriteLine($"{"encoder",-34} {"ms/frame",9} {"bytes",10} {"mean err",9}");
            Row("ours (octree, jobs in parallel)", ours, sources);
            Row("ours, every frame on one thread", serial, sources);
            Row("ImageSharp octree, no dithering", plain, sources);
            Row("ImageSharp octree, default dither", dithered, sources);
            Console.WriteLine($"speed-up vs ImageSharp no dithering: {plain.seconds / ours.seconds:0.00}x, vs default: {dithered.seconds / ours.seconds:0.00}x");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Returns the median time of a whole encode, not of one frame, with the bytes of the last run.
    /// The first encode is left untimed because it also pays for JIT compilation. With five rounds
    /// the sorted index is 5 / 2 = 2, the middle one.
    /// </summary>
    private static (double seconds, byte[] file) Measure(Func<byte[]> encode)
    {
        var file = encode(); // warm up
        var times = new List<double>();
        for (int r = 0; r < ROUNDS; r++)
        {
            // Collecting before the clock starts keeps a round from paying for the garbage of the
            // one before.
            GC.Collect();
            var sw = Stopwatch.StartNew();
            file = encode();
            times.Add(sw.Elapsed.TotalSeconds);
        }
        times.Sort();
        return (times[times.Count / 2], file);
    }

    /// <summary>
    /// The measured time covers all frames, hence the division by FRAMES: 0.45 s prints as 5 ms a
    /// frame.
    /// </summary>
    private static void Row(string name, (double seconds, byte[] file) result, byte[][] sources)
    {
        double error = MeanError(result.file, sources);
        Console.WriteLine($"{name,-34} {result.seconds * 1000 / FRAMES,9:0.000} {result.file.Length,10} {error,9:0.000}");
    }

    private static byte[] EncodeOurs(byte[][] sources, string path)
    {
        // The recorder hands the encoder rows from the bottom up, as read back from the GPU.
        var frames = new OurGifEncoder.GifFrameJob[sources.Length];
        for (int f = 0; f < sources.Length; f++)
            frames[f] = new OurGifEncoder.GifFrameJob { m_FrameDelay = DELAY, m_width = WIDTH, m_height = HEIGHT, m_data = FlipRows(sources[f]) };
        var worker = new Worker(new OurGifEncoder(0, 15) { m_FrameDelay = DELAY }, frames, path, null, null,
            reason => throw new InvalidOperationException(reason));
        var routine = worker.Run();
        while (routine.MoveNext()) Thread.Yield(); // the game would draw a frame here
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Encodes in a plain loop, so its gap to EncodeOurs shows what the parallel jobs gain. Frame 0
    /// goes through AddFirstFrame; later ones need Init, Execute and WriteToBuffer in that order,
    /// and reach the file in loop order.
    /// </summary>
    private static byte[] EncodeOursOnOneThread(byte[][] sources, string path)
    {
        var encoder = new OurGifEncoder(0, 15) { m_FrameDelay = DELAY };
        using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        {
            encoder.Start(stream);
            for (int f = 0; f < sources.Length; f++)
            {
                var job = new OurGifEncoder.GifFrameJob { m_FrameDelay = DELAY, m_width = WIDTH, m_height = HEIGHT, m_data = FlipRows(sources[f]) };
                if (f == 0) { encoder.AddFirstFrame(ref job); continue; }
                job.Init();
                job.Execute();
                job.WriteToBuffer(stream);
            }
            encoder.Finish();
        }
        // Read only once the using block has closed the stream: until then bytes may still sit in
        // its 64 KB buffer.
        return File.ReadAllBytes(path);
    }

    private static byte[] EncodeReference(byte[][] sources, string path, bool dither)
    {
        // A new image starts with one blank frame. Each insert at index f pushes it along, so
        // after 90 inserts it sits at index 90, where RemoveFrame takes it out. It cannot go
        // first, since an image must keep at least one frame.
        using var image = new Image<Rgb24>(WIDTH, HEIGHT);
        for (int f = 0; f < sources.Length; f++)
        {
            using var frame = Image.LoadPixelData<Rgb24>(sources[f], WIDTH, HEIGHT);
            frame.Frames.RootFrame.Metadata.GetGifMetadata().FrameDelay = DELAY;
            image.Frames.InsertFrame(f, frame.Frames.RootFrame);
        }
        image.Frames.RemoveFrame(sources.Length);
        image.Metadata.GetGifMetadata().RepeatCount = 0;
        var options = new QuantizerOptions { MaxColors = 256 };
        if (!dither) options.Dither = null;
        var encoder = new RefGifEncoder { ColorTableMode = GifColorTableMode.Local, Quantizer = new RefOctreeQuantizer(options) };
        using (var stream = File.Create(path)) image.SaveAsGif(stream, encoder);
        return File.ReadAllBytes(path);
    }

    /// <summary>Mean absolute difference per channel (0 to 255) of every decoded frame against its source.</summary>
    private static double MeanError(byte[] gif, byte[][] sources)
    {
        using var decoded = Image.Load<Rgb24>(gif);
        if (decoded.Frames.Count != sources.Length) throw new InvalidOperationException($"decoded {decoded.Frames.Count} frames");
        // Needs a long: 90 frames hold 15,552,000 channel values, and at 255 each the sum would
        // overflow an int.
        long sum = 0;
        var pixels = new Rgb24[WIDTH * HEIGHT];
        for (int f = 0; f < sources.Length; f++)
        {
            decoded.Frames[f].CopyPixelDataTo(pixels);
            var src = sources[f];
            for (int p = 0; p < pixels.Length; p++)
                sum += Math.Abs(pixels[p].R - src[3 * p]) + Math.Abs(pixels[p].G - src[3 * p + 1]) + Math.Abs(pixels[p].B - src[3 * p + 2]);
        }
        return sum / (3.0 * WIDTH * HEIGHT * sources.Length);
    }

    /// <summary>
    /// Copies row y to row HEIGHT - 1 - y, so row 0 lands on row 179. It fills a new array because
    /// every encoder shares the sources.
    /// </summary>
    private static byte[] FlipRows(byte[] topDown)
    {
        var flipped = new byte[topDown.Length];
        int stride = WIDTH * 3;
        for (int y = 0; y < HEIGHT; y++) Buffer.BlockCopy(topDown, y * stride, flipped, (HEIGHT - 1 - y) * stride, stride);
        return flipped;
    }

    /// <summary>
    /// A frame in the game's look, top row first: a sky gradient, a scrolling shaft of two-tone
    /// tiles, coins, a player and a translucent ghost, drawn at twice the size and averaged down
    /// so edges blend as they do when the camera image is scaled into the recording.
    /// </summary>
    private static byte[] GameLikeFrame(int t)
    {
        const int S = 2, W = WIDTH * S, H = HEIGHT * S;
        var big = new float[W * H * 3];
        int scroll = t * 3;
        for (int y = 0; y < H; y++)
        {
            float k = y / (float)H;
            for (int x = 0; x < W; x++)
            {
                float r = 40 + 90 * k, g = 30 + 60 * k, b = 90 + 100 * (1 - k);
                int wy = y + scroll;
                int col = x / 40, row = wy / 40;
                // Columns 0 and 15 are solid walls; elsewhere the remainder scatters the tiles.
                // Column 1, row 1 gives 7 + 13 = 20, a tile; column 2, row 1 gives 27, open sky.
                bool tile = ((col * 7 + row * 13) % 5 == 0) || col == 0 || col == W / 40 - 1;
                if (tile)
                {
                    bool edge = x % 40 < 4 || wy % 40 < 4;
                    float shade = edge ? 0.6f : 1f;
                    r = (120 + (row % 3) * 20) * shade; g = (90 + (col % 2) * 30) * shade; b = 70 * shade;
                }
                int i = 3 * (y * W + x);
                big[i] = r; big[i + 1] = g; big[i + 2] = b;
            }
        }
        // Each disc paints over what is already there, so the translucent ghost must come last.
        // The remainder keeps its sign: in frame 89 the first coin is centred at 500 - 534 = -34,
        // and Disc draws none of it.
        for (int c = 0; c < 6; c++) Disc(big, W, H, 80 + c * 90, (500 - scroll * 2 + c * 70) % H, 14, (250, 210, 40), 1f);
        Disc(big, W, H, W / 2 + (int)(60 * Math.Sin(t * 0.2)), H / 2, 26, (235, 235, 245), 1f);
        Disc(big, W, H, W / 2 + (int)(60 * Math.Sin(t * 0.2)) + 8, H / 2 - 6, 6, (20, 20, 30), 1f);
        Disc(big, W, H, W / 2 - 120 + t, H / 2 - 90 + (int)(20 * Math.Cos(t * 0.15)), 40, (200, 220, 255), 0.45f);

        var frame = new byte[WIDTH * HEIGHT * 3];
        for (int y = 0; y < HEIGHT; y++)
        for (int x = 0; x < WIDTH; x++)
        for (int ch = 0; ch < 3; ch++)
        {
            float sum = 0;
            for (int dy = 0; dy < S; dy++)
            for (int dx = 0; dx < S; dx++)
                sum += big[3 * ((y * S + dy) * W + x * S + dx) + ch];
            // The cast truncates, so adding 0.5 first rounds to the nearest value: 129.6 becomes
            // 130.
            frame[3 * (y * WIDTH + x) + ch] = (byte)Math.Clamp(sum / (S * S) + 0.5f, 0, 255);
        }
        return frame;
    }

    /// <summary>
    /// The loop bounds are clipped to the image, so the centre may lie outside it. Each channel
    /// moves by alpha towards the colour: at 0.45, 100 towards 200 gives 145, while 1 replaces it.
    /// </summary>
    private static void Disc(float[] img, int w, int h, int cx, int cy, int radius, (float r, float g, float b) colour, float alpha)
    {
        for (int y = Math.Max(0, cy - radius); y < Math.Min(h, cy + radius); y++)
        for (int x = Math.Max(0, cx - radius); x < Math.Min(w, cx + radius); x++)
        {
            int dx = x - cx, dy = y - cy;
            if (dx * dx + dy * dy > radius * radius) continue;
            int i = 3 * (y * w + x);
            img[i] += (colour.r - img[i]) * alpha;
            img[i + 1] += (colour.g - img[i + 1]) * alpha;
            img[i + 2] += (colour.b - img[i + 2]) * alpha;
        }
    }
}
