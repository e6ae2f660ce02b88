/*
 * Checks the Worker that encodes frame jobs into one GIF, by giving it jobs and callbacks, calling
 * Start and pumping host frames until it reports. While it runs, the output sits beside the target
 * under a temporary suffix, and the target is only replaced on success. The work is split between
 * background threads and a routine hosted by the static CoroutineManager, so destroying that host
 * is the way to interrupt it.
 */
using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Game.Presentation.Highlights;

namespace Hopdown.Game.Tests.Highlights;

public sealed class WorkerTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("hopdown-gif-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    /// <summary>Runs frames until the save reports; headless frames take no real time, so each gives the job threads a moment.</summary>
    internal static bool RunUntilDone(HeadlessHost host, Worker worker)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!worker.GetIsDone && DateTime.UtcNow < deadline)
        {
            host.Frame();
            Thread.Sleep(1);
        }
        return worker.GetIsDone;
    }

    [Fact]
    public void SixtyFrameAnimationIsWrittenInOrderWithItsDelaysAndDecodesToItsPalettes()
    {
        const int width = 32, height = 24, count = 60;
        var sources = Enumerable.Range(0, count).Select(t => GifFixtures.Animated(width, height, t)).ToArray();
        // The jobs receive clones, so the sources keep their original bytes for the colour
        // comparison after encoding, whatever happens to a job's buffer.
        var frames = sources.Select(s => GifFixtures.Job((byte[])s.Clone(), width, height)).ToArray();
        string path = Path.Combine(m_folder, "HOP_recording_1.gif");
        string? saved = null;
        var progress = new List<float>();

        using var host = new HeadlessHost();
        var worker = new Worker(new GifEncoder(0, 15) { m_FrameDelay = 7 }, frames, path,
            p => saved = p, progress.Add, reason => Assert.Fail(reason));
        worker.Start();
        Assert.True(RunUntilDone(host, worker));

        Assert.Equal(path, saved);
        // Sixty frames give 59 progress reports. They must come in rising order within 0 to 1,
        // although the encoding runs on several threads.
        Assert.Equal(count - 1, progress.Count);
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.False(File.Exists(path + Worker.TEMP_SUFFIX));
        // A finished worker must have left the manager's list, or it would stay referenced after
        // its save.
        Assert.Empty(CoroutineManager.Instance!.m_workers);

        var (decoded, repetitions) = GifFixtures.Decode(File.ReadAllBytes(path));
        Assert.Equal(-1, repetitions); // loops forever
        Assert.Equal(count, decoded.Count);
        for (int f = 0; f < count; f++)
        {
            Assert.Equal(70, decoded[f].DurationMs);
            GifEncoderTests.AssertPixels(GifFixtures.ExpectedColours(sources[f], width, height), decoded[f].Pixels);
        }
    }

    [Fact]
    public void DestroyingTheHostMidSaveClosesTheFileReportsFailureAndKeepsTheOldGif()
    {
        // A tiny first frame is written at once; the large later frames are still on their
        // background threads when the routine's host goes, as on a scene reload.
        var frames = new[] { GifFixtures.Job(new byte[12], 2, 2) }
            .Concat(Enumerable.Range(0, 8).Select(i => GifFixtures.Job(GifFixtures.Noise(256, 256, i), 256, 256))).ToArray();
        string path = Path.Combine(m_folder, "HOP_recording_2.gif");
        File.WriteAllText(path, "the previous highlight");
        var failures = new List<string>();
        string? saved = null;

        using var host = new HeadlessHost();
        var worker = new Worker(new GifEncoder(0, 15), frames, path, p => saved = p, null, failures.Add);
        worker.Start();
        Assert.False(worker.GetIsDone);
        Assert.True(File.Exists(path + Worker.TEMP_SUFFIX));

        EngineObject.Destroy(CoroutineManager.Instance!.GameObject);
        host.Frame();

        // One frame after the destruction the worker counts as done, with one failure and no
        // success, so a caller waiting on it does not hang.
        Assert.True(worker.GetIsDone);
        Assert.Single(failures);
        Assert.Null(saved);
        Assert.False(File.Exists(path + Worker.TEMP_SUFFIX)); // closed, or it could not be deleted
        Assert.Equal("the previous highlight", File.ReadAllText(path));
    }

    [Fact]
    public void AnUnwritableFolderIsReportedAsAFailure()
    {
        // An ordinary file stands where the path needs a directory, so opening the output has to
        // fail. The error must come back through the failure callback instead of escaping from
        // Start or a frame.
        string blocker = Path.Combine(m_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var failures = new List<string>();

        using var host = new HeadlessHost();
        var worker = new Worker(new GifEncoder(0, 15), GifEncoderTests.TwoFrames(), Path.Combine(blocker, "x.gif"),
            _ => Assert.Fail("reported as saved"), null, failures.Add);
        worker.Start();
        Assert.True(RunUntilDone(host, worker));

        Assert.Single(failures);
    }
}
