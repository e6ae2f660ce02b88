/*
 * Encodes the same captures with two GIF encoders, then compares their speed, colour error and
 * file size. Run gets top-down RGB arrays from LoadCaptures and turns them over with FlipRows for
 * our encoder, while ImageSharp takes them as they are. The encode methods return the finished
 * file as bytes, so TimePair and Time can run them as plain delegates and MeanError can decode
 * what was timed. Run's temporary folder links two steps: the parallel encoder leaves ours.gif
 * there, and CompareWithGifsicle reads it later, so that order and the folder must last until the
 * end.
 */
using System.Diagnostics;
using Hopdown.Game.Presentation.Highlights;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;
using SixLabors.ImageSharp.Processing.Processors.Quantization;
using OurGifEncoder = Hopdown.Game.Presentation.Highlights.GifEncoder;
using RefGifEncoder = SixLabors.ImageSharp.Formats.Gif.GifEncoder;
using RefOctreeQuantizer = SixLabors.ImageSharp.Processing.Processors.Quantization.OctreeQuantizer;

namespace Hopdown.Bench.Scenarios;

/// <summary>
/// The highlight GIF encoder against ImageSharp 2.1.13's GIF encoder with its octree quantiser
/// (no dithering, a palette per frame), in this process, on full-size captures: the game's own
/// screenshots in docs/ scaled as the recorder scales the camera image (320 wide, bilinear).
/// One thread on both sides, then every core on both sides; the mean colour error of the decoded
/// frames; the same on consecutive captures of a fall; and the file against what gifsicle -O2 makes of it, when gifsicle is installed.
/// </summary>
public sealed class GifScenario : Scenario
{
    internal const int WIDTH = 320;
    /// <summary>
    /// Time runs ROUNDS rounds and TimePair 2 * ROUNDS + 1, so 5 and 11. Both are odd, which leaves
    /// one middle round to serve as the median.
    /// </summary>
    private const int ROUNDS = 5, DELAY = 7;
    public override string Name => "gif";
    public override string Measures => "GIF encoding of full-size real captures: ours vs ImageSharp's octree encoder, same threads; error; size vs gifsicle -O2";

    public override void Run()
    {
        // The single height applies to the whole list, since the encoders, FlipRows and MeanError
        // take one height for all frames.
        var (frames, height) = LoadCaptures();
        if (frames.Count == 0) { Check(false, "the game's screenshots were found in docs/"); return; }
        int colours = (int)frames.Average(f => CountColours(f));
        Line(F($"{frames.Count} captures of {WIDTH}x{height} from docs/, {colours} colours a frame on average, {Environment.ProcessorCount} cores"));

        string folder = Directory.CreateTempSubdirectory("hopdown-gif-bench-").FullName;
        try
        {
            // The recorder hands over rows from the bottom up, read back from the GPU; made once, outside the timing.
            var flipped = frames.Select(f => FlipRows(f, height)).ToList();
            // One thread on each side, timed in turns (ours, theirs, ours, ...) so a busy machine slows both alike; the ratio is the median of each pair's.
            var (oursOne, refOne, speedOne) = TimePair(() => EncodeOursOnOneThread(flipped, height), () => EncodeReference(frames, height, threads: 1));
            // These two are timed one after the other, not in pairs, so their ratio further down
            // is a quotient of two medians. Our time also covers writing ours.gif and reading it
            // back, while the reference writes to memory.
            var oursAll = Time(() => EncodeOursInParallel(flipped, height, Path.Combine(folder, "ours.gif")));
            var refAll = Time(() => EncodeReference(frames, height, threads: Environment.ProcessorCount));
            // Both files are measured against the top-down captures, not the flipped ones: a
            // decoded GIF has its top row first, so a file of ours left upside down would show up
            // as a large error.
            double errOurs = MeanError(oursOne.file, frames, height), errRef = MeanError(refOne.file, frames, height);
            // Comparing the bytes is the strict part: splitting the frames into parallel jobs must
            // not change the output. That also lets the table reuse errOurs for the parallel row.
            Check(MeanError(oursAll.file, frames, height) == errOurs && oursAll.file.AsSpan().SequenceEqual(oursOne.file), "one thread and every thread write the same file");

            // Turns the seconds of a whole encode into milliseconds per frame: 0.5 s for 10 frames
            // gives 50.
            double perFrame(double s) => s * 1000 / frames.Count;
            Line(F($"{"encoder",-44} {"ms/frame",9} {"bytes",10} {"mean err",9}"));
            Line(F($"{"ours, one thread",-44} {perFrame(oursOne.seconds),9:F3} {oursOne.file.Length,10} {errOurs,9:F3}"));
            Line(F($"{"ImageSharp octree, no dither, one thread",-44} {perFrame(refOne.seconds),9:F3} {refOne.file.Length,10} {errRef,9:F3}"));
            Line(F($"{"ours, frames as parallel jobs",-44} {perFrame(oursAll.seconds),9:F3} {oursAll.file.Length,10} {errOurs,9:F3}"));
            Line(F($"{"ImageSharp, " + Environment.ProcessorCount + " threads",-44} {perFrame(refAll.seconds),9:F3} {refAll.file.Length,10} {MeanError(refAll.file, frames, height),9:F3}"));
            // Speed and error are judged together, so a faster encoder with worse colours fails.
            // speedOne is the median of the paired ratios and can differ slightly from the
            // quotient of the two table rows.
            Goal(speedOne >= 3.0 && errOurs <= errRef, "at least 3x ImageSharp on one thread at equal or lower error",
                F($"{speedOne:F2}x (median of {2 * ROUNDS + 1} paired rounds), error {errOurs:F3} vs {errRef:F3}"));
            Goal(oursAll.seconds < oursOne.seconds, "the parallel jobs are faster than one thread", F($"{oursOne.seconds / oursAll.seconds:F2}x; vs ImageSharp on as many threads {refAll.seconds / oursAll.seconds:F2}x"));
            MeasureConsecutive(frames, height);
            Line(F($"memory: {MeasureAllocation(flipped, height) / 1024.0:F0} KB allocated per frame by one thread once warm (the compressed image handed to the writer)"));
            // Needs the ours.gif that the last parallel round wrote; oursAll.file holds the same
            // bytes, so its length is that file's size.
            CompareWithGifsicle(Path.Combine(folder, "ours.gif"), oursAll.file.Length, folder);
        }
        finally
        {
            // Runs after a failed encode or decode too, as those throw out of the try block.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Consecutive captures, as the recorder hands them over while the camera follows a fall: a
    /// capture moved up two pixels a frame, the rows leaving the top coming in at the bottom.
    /// </summary>
    private void MeasureConsecutive(List<byte[]> captures, int height)
    {
        // Shifts run from 0 to 22 pixels over the 12 frames of a capture. With at most four
        // captures the sequence has up to 48 frames.
        const int PER_CAPTURE = 12, STEP = 2;
        var sequence = new List<byte[]>();
        int stride = WIDTH * 3;
        foreach (var capture in captures.Take(4))
            for (int f = 0; f < PER_CAPTURE; f++)
            {
                var frame = new byte[capture.Length];
                // The remainder keeps the shift below the height, so neither copy below gets a
                // negative length even for a very low image.
                int shift = (f * STEP) % height;
                // With f = 3 the shift is 6: rows 6 and down move to the top of the new frame, and
                // the next copy puts rows 0 to 5 in the 6 rows left at the bottom. With f = 0 the
                // first copy takes the whole capture and the second copies nothing.
                Buffer.BlockCopy(capture, shift * stride, frame, 0, (height - shift) * stride);
                Buffer.BlockCopy(capture, 0, frame, (height - shift) * stride, shift * stride);
                sequence.Add(frame);
            }
        var flipped = sequence.Select(f => FlipRows(f, height)).ToList();
        var (ours, reference, speed) = TimePair(() => EncodeOursOnOneThread(flipped, height), () => EncodeReference(sequence, height, threads: 1));
        double errOurs = MeanError(ours.file, sequence, height), errRef = MeanError(reference.file, sequence, height);
        Line(F($"consecutive captures ({sequence.Count} frames, {PER_CAPTURE} a capture moving {STEP} px a frame), one thread: ours {ours.seconds * 1000 / sequence.Count:F3} ms/frame, ImageSharp {reference.seconds * 1000 / sequence.Count:F3} ms/frame"));
        Goal(speed >= 3.0 && errOurs <= errRef, "consecutive captures: at least 3x ImageSharp on one thread at equal or lower error",
            F($"{speed:F2}x, error {errOurs:F3} vs {errRef:F3}"));
    }

    private void CompareWithGifsicle(string path, long ours, string folder)
    {
        File.WriteAllBytes(path, File.ReadAllBytes(path));
        string optimised = Path.Combine(folder, "gifsicle.gif");
        try
        {
            using var p = Process.Start(new ProcessStartInfo("gifsicle", $"-O2 -o \"{optimised}\" \"{path}\"") { RedirectStandardError = true, UseShellExecute = false });
            p!.WaitForExit();
            // A failed run ends without a goal, so a problem in the outside tool does not count
            // against our encoder.
            if (p.ExitCode != 0 || !File.Exists(optimised)) { Line("gifsicle -O2 failed; no size comparison"); return; }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws Win32Exception when the program cannot be started, which is how
            // a missing gifsicle is noticed.
            Line("gifsicle is not installed (apt-get install gifsicle): the size comparison with it is skipped");
            return;
        }
        long theirs = new FileInfo(optimised).Length;
        // The excess is relative to gifsicle's size: 1,050,000 B against 1,000,000 B gives 0.05
        // and just passes. A smaller file of ours gives a negative value and passes too.
        double over = (ours - theirs) / (double)theirs;
        Goal(over <= 0.05, "file within 5 % of gifsicle -O2 of the same frames", F($"ours {ours} B, gifsicle -O2 {theirs} B: {over:P1} larger"));
    }

    /// <summary>
    /// Returns tightly packed RGB, three bytes a pixel with the top row first. The height comes
    /// from the last image taken, so the chosen screenshots must share one aspect ratio; 1280x720
    /// gives 320x180. With no matching file the list is empty and the height 0, which Run must
    /// check before using either.
    /// </summary>
    internal static (List<byte[]> frames, int height) LoadCaptures()
    {
        var docs = Path.Combine(DesktopProgram.FindRoot(), "docs");
        var frames = new List<byte[]>();
        int height = 0;
        // Directory.GetFiles promises no order. Sorting by ordinal keeps the frame order, and the
        // four captures MeasureConsecutive takes, the same on different machines.
        foreach (var file in Directory.GetFiles(docs, "*.png").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(file);
            if (!(name.StartsWith("run-", StringComparison.Ordinal) || name.StartsWith("ghosts-", StringComparison.Ordinal) || name.StartsWith("player-", StringComparison.Ordinal))) continue;
            using var image = Image.Load<Rgb24>(file);
            // The recorder's texture: the camera image at 320 wide, its height from the aspect.
            height = (int)Math.Round(WIDTH * image.Height / (double)image.Width, MidpointRounding.ToEven);
            image.Mutate(x => x.Resize(WIDTH, height, KnownResamplers.Triangle));
            var rgb = new byte[WIDTH * height * 3];
            image.CopyPixelDataTo(rgb);
            frames.Add(rgb);
        }
        return (frames, height);
    }

    private static int CountColours(byte[] rgb)
    {
        var seen = new HashSet<int>();
        // Packs a pixel into one int so the set compares plain numbers: (1, 2, 3) becomes
        // 0x010203. The loop condition leaves out an incomplete pixel at the end.
        for (int i = 0; i + 2 < rgb.Length; i += 3) seen.Add((rgb[i] << 16) | (rgb[i + 1] << 8) | rgb[i + 2]);
        return seen.Count;
    }

    /// <summary>
    /// The ratio is b's time over a's, so above 1 means a is faster: 10 ms for a and 35 ms for b
    /// give 3.5. Callers pass our encoder as a.
    /// </summary>
    private static ((double seconds, byte[] file) a, (double seconds, byte[] file) b, double ratio) TimePair(Func<byte[]> a, Func<byte[]> b)
    {
        var fileA = a();
        var fileB = b();
        var warm = System.Diagnostics.Stopwatch.StartNew();
        // Both warm up in the same loop, since a warm encoder timed against a cold one would
        // distort the ratio.
        while (warm.Elapsed.TotalSeconds < 2) { fileA = a(); fileB = b(); }
        var timesA = new List<double>();
        var timesB = new List<double>();
        var ratios = new List<double>();
        for (int r = 0; r < 2 * ROUNDS + 1; r++)
        {
            // Collecting before each timed encode keeps the garbage of the previous one from being
            // charged to it.
            GC.Collect();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            fileA = a();
            double ta = sw.Elapsed.TotalSeconds;
            GC.Collect();
            sw.Restart();
            fileB = b();
            double tb = sw.Elapsed.TotalSeconds;
            timesA.Add(ta);
            timesB.Add(tb);
            // The ratio is taken within the round, before Distribution.Of sorts the lists in
            // place; after that, entries at the same index no longer belong together.
            ratios.Add(tb / ta);
        }
        return ((Distribution.Of(timesA).Median, fileA), (Distribution.Of(timesB).Median, fileB), Distribution.Of(ratios).Median);
    }

    private static (double seconds, byte[] file) Time(Func<byte[]> encode)
    {
        // Warmed until tiered compilation has settled: a couple of seconds of encoding.
        var file = encode();
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) file = encode();
        var times = new List<double>();
        for (int r = 0; r < ROUNDS; r++)
        {
            GC.Collect();
            var sw = Stopwatch.StartNew();
            file = encode();
            times.Add(sw.Elapsed.TotalSeconds);
        }
        times.Sort();
        // With five sorted times this is index 2, the third. The file is the last round's, not the
        // median round's.
        return (times[times.Count / 2], file);
    }

    /// <summary>One frame job per recorded frame (rows from the bottom up).</summary>
    private static OurGifEncoder.GifFrameJob[] Jobs(List<byte[]> flipped, int height) =>
        flipped.Select(f => new OurGifEncoder.GifFrameJob { m_FrameDelay = DELAY, m_width = WIDTH, m_height = height, m_data = f }).ToArray();

    /// <summary>
    /// Writes the first frame through the encoder and takes the others through their jobs one by
    /// one, in frame order, into the same stream. The jobs are built anew on each call, so the
    /// timing includes that, but they share the caller's pixel arrays.
    /// </summary>
    private static byte[] EncodeOursOnOneThread(List<byte[]> frames, int height)
    {
        var jobs = Jobs(frames, height);
        var encoder = new OurGifEncoder(0, 15) { m_FrameDelay = DELAY };
        using var stream = new MemoryStream();
        encoder.Start(stream);
        for (int f = 0; f < jobs.Length; f++)
        {
            if (f == 0) { encoder.AddFirstFrame(ref jobs[0]); continue; }
            // Init must come before Execute, and the result has to be written before Cleanup.
            jobs[f].Init();
            jobs[f].Execute();
            jobs[f].WriteToBuffer(stream);
            jobs[f].Cleanup();
        }
        // The bytes are taken only after Finish, so that whatever it still writes is in the file.
        // ToArray also works on a closed MemoryStream.
        encoder.Finish();
        return stream.ToArray();
    }

    private static byte[] EncodeOursInParallel(List<byte[]> frames, int height, string path)
    {
        // The last argument turns a reported failure into an exception, so the benchmark stops
        // instead of timing a broken file.
        var worker = new Worker(new OurGifEncoder(0, 15) { m_FrameDelay = DELAY }, Jobs(frames, height), path, null, null,
            reason => throw new InvalidOperationException(reason));
        var routine = worker.Run();
        while (routine.MoveNext()) Thread.Yield(); // the game would draw a frame here
        return File.ReadAllBytes(path);
    }

    private static byte[] EncodeReference(List<byte[]> frames, int height, int threads)
    {
        // The thread limit is set on a copy, because changing Configuration.Default would carry it
        // over to other ImageSharp calls in the process.
        var configuration = Configuration.Default.Clone();
        configuration.MaxDegreeOfParallelism = threads;
        using var image = new Image<Rgb24>(configuration, WIDTH, height);
        for (int f = 0; f < frames.Count; f++)
        {
            using var frame = Image.LoadPixelData<Rgb24>(configuration, frames[f], WIDTH, height);
            // GIF delays count hundredths of a second, so 7 shows a frame for 70 ms.
            frame.Frames.RootFrame.Metadata.GetGifMetadata().FrameDelay = DELAY;
            image.Frames.InsertFrame(f, frame.Frames.RootFrame);
        }
        // A new image starts with one blank frame. Inserting at 0, 1, 2 and so on pushes it to the
        // end, where its index equals the number of captures; left in, it would make MeanError
        // throw over the frame count.
        image.Frames.RemoveFrame(frames.Count);
        image.Metadata.GetGifMetadata().RepeatCount = 0;
        var encoder = new RefGifEncoder
        {
            ColorTableMode = GifColorTableMode.Local,
            Quantizer = new RefOctreeQuantizer(new QuantizerOptions { MaxColors = 256, Dither = null }),
        };
        using var stream = new MemoryStream();
        image.SaveAsGif(stream, encoder);
        return stream.ToArray();
    }

    /// <summary>Bytes one thread allocates encoding a frame once its buffers and pools are warm.</summary>
    private static long MeasureAllocation(List<byte[]> frames, int height)
    {
        var jobs = Jobs(frames, height);
        // This first pass only fills buffers and pools; the same work is counted in the second.
        // Frame 0 is left out because the encoder writes it by another path.
        for (int f = 1; f < jobs.Length; f++) { var job = jobs[f]; job.Init(); job.Execute(); job.Cleanup(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 1; f < jobs.Length; f++) { var job = jobs[f]; job.Init(); job.Execute(); job.Cleanup(); }
        // Divides by the frames really run, one fewer than the jobs. With a single capture the
        // divisor is held at 1 and the result is about zero instead of a division by zero.
        return (GC.GetAllocatedBytesForCurrentThread() - before) / Math.Max(1, jobs.Length - 1);
    }

    /// <summary>Mean absolute difference per channel (0 to 255) of every decoded frame against its source.</summary>
    private static double MeanError(byte[] gif, List<byte[]> sources, int height)
    {
        using var decoded = Image.Load<Rgb24>(gif);
        // Frames are compared by index, so a dropped or merged frame would set the rest against
        // the wrong sources.
        if (decoded.Frames.Count != sources.Count) throw new InvalidOperationException($"decoded {decoded.Frames.Count} frames of {sources.Count}");
        long sum = 0;
        var pixels = new Rgb24[WIDTH * height];
        for (int f = 0; f < sources.Count; f++)
        {
            decoded.Frames[f].CopyPixelDataTo(pixels);
            var src = sources[f];
            for (int p = 0; p < pixels.Length; p++)
                sum += Math.Abs(pixels[p].R - src[3 * p]) + Math.Abs(pixels[p].G - src[3 * p + 1]) + Math.Abs(pixels[p].B - src[3 * p + 2]);
        }
        // The sum covers three channels per pixel, hence the 3.0, which also makes the division
        // floating point. If every channel were off by 2, the result would be 2.
        return sum / (3.0 * WIDTH * height * sources.Count);
    }

    internal static byte[] FlipRows(byte[] topDown, int height)
    {
        var flipped = new byte[topDown.Length];
        int stride = WIDTH * 3;
        // Row 0 goes to the last row and the last to row 0, so flipping twice gives the input
        // back. The input stays unchanged, as MeanError still needs it.
        for (int y = 0; y < height; y++) Buffer.BlockCopy(topDown, y * stride, flipped, (height - 1 - y) * stride, stride);
        return flipped;
    }
}
