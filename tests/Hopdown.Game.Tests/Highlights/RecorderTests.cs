/*
 * Runs a recorder inside a headless engine and checks which camera pictures it buffers, how it
 * crops them, and how a save ends. Scene puts camera, frame hub and recorder on one object; a test
 * then calls Setup, Record and a number of host frames before it looks at the buffer, flushes it
 * or saves it. Saving goes on over later frames and background threads, so those tests keep
 * pumping frames through RunUntil. RecorderFramePool is static, so its contents and its FillAhead
 * switch outlive a single recorder.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Highlights;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Highlights;

/// <summary>
/// xUnit builds a new instance for every test case, so each one gets its own empty folder, and the
/// exact directory listings below cannot see another test's files.
/// </summary>
public sealed class RecorderTests : IDisposable
{
    private static readonly Color32 s_sky = new(40, 120, 200);
    private readonly string m_folder = Directory.CreateTempSubdirectory("hopdown-recorder-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    /// <summary>A camera drawing into a picture of the given size, with the frame hub and a recorder on its object.</summary>
    private (Camera camera, Recorder recorder) Scene(int width = 90, int height = 160)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        var camera = go.AddComponent<Camera>();
        camera.BackgroundColor = s_sky.ToColor();
        camera.TargetTexture = new RenderTexture(width, height, "Screen");
        go.AddComponent<PostEffectManager>();
        var recorder = go.AddComponent<Recorder>();
        recorder.SaveFolder = m_folder;
        return (camera, recorder);
    }

    /// <summary>
    /// Pumps frames until the condition holds or twenty real seconds pass. The one-millisecond
    /// sleep gives background threads time to work between frames. The condition is evaluated again
    /// at the end, so success on the last frame still counts.
    /// </summary>
    private static bool RunUntil(HeadlessHost host, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            host.Frame();
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>
    /// Setup's 15 frames per second over 1 second give a buffer of 15. Two seconds offer about 30
    /// captures, so the second half has to overwrite the first. The set compares by reference and
    /// therefore counts distinct texture objects, not equal pictures.
    /// </summary>
    [Fact]
    public void FullBufferDropsTheOldestFrameAndReusesItsTextureWhileThePicturePassesThrough()
    {
        using var host = new HeadlessHost();
        var (camera, recorder) = Scene();
        recorder.Setup(false, 16, 16, 15, 1f, 0);
        var captured = new HashSet<RenderTexture>(ReferenceEqualityComparer.Instance);
        int captures = 0;
        recorder.OnUpdateTime += _ => captures++;
        recorder.Record();

        for (int f = 0; f < 120; f++) // two seconds at 60 frames per second
        {
            host.Frame();
            foreach (var t in recorder.GetFrames()) captured.Add(t);
        }

        Assert.InRange(captures, 29, 30);
        Assert.Equal(15, recorder.GetFrames().Count);
        Assert.Equal(15, captured.Count); // every texture after the first fifteen was a reused one
        // Splits the camera's own target into RGB triples: capturing must leave the picture on
        // screen untouched, so every pixel still has the background colour.
        Assert.All(Graphics.ReadPixelsRgb24(camera.TargetTexture!).Chunk(3), px => Assert.Equal(new[] { s_sky.r, s_sky.g, s_sky.b }, px));
    }

    /// <summary>
    /// FlushMemory hands the buffered textures to the static pool, and the second recording has to
    /// draw from there: each of its 15 frames must be an object already seen in the first one.
    /// </summary>
    [Fact]
    public void FramesLetGoAreTheNextRecordingsAndFillingAheadStopsAtTheBuffersSize()
    {
        using var host = new HeadlessHost();
        var (_, recorder) = Scene();
        recorder.Setup(false, 16, 16, 15, 1f, 0);
        var first = new HashSet<RenderTexture>(ReferenceEqualityComparer.Instance);
        recorder.Record();
        host.Frames(60);
        first.UnionWith(recorder.GetFrames());
        recorder.FlushMemory();
        Assert.InRange(RecorderFramePool.Count, first.Count, first.Count + 1); // the ring and its spare

        recorder.Record();
        host.Frames(60);
        Assert.Equal(15, recorder.GetFrames().Count);
        Assert.All(recorder.GetFrames(), t => Assert.Contains(t, first));
        recorder.FlushMemory();

        // The windowed program fills the pool ahead; a drawn-into frame has its memory.
        int pooled = RecorderFramePool.Count;
        RecorderFramePool.Fill(16, 16, 30, 4);
        Assert.Equal(pooled, RecorderFramePool.Count);
        RecorderFramePool.FillAhead = true;
        try
        {
            // Ten calls are more than the pool needs to fill up, so ending at exactly 30 shows
            // that the third argument is a ceiling. Before FillAhead was set, the same call left
            // the count alone.
            for (int i = 0; i < 10; i++) RecorderFramePool.Fill(16, 16, 30, 4);
        }
        finally { RecorderFramePool.FillAhead = false; }
        Assert.Equal(30, RecorderFramePool.Count);
        var made = RecorderFramePool.Take(16, 16);
        Assert.False(made.IsReleased);
        Assert.NotNull(made.m_cpuPixels);
    }

    [Fact]
    public void ARecorderInTheGameSceneBuffersTheGameCamerasPictures()
    {
        using var f = new RunFixture(withLook: true);
        var recorder = new GameObject("Highlights").AddComponent<Recorder>();
        recorder.SaveFolder = m_folder;
        recorder.Setup(false, 16, 16, 15, 1f, 0);
        recorder.Record();
        f.Host.Frames(30);
        // Thirty frames are half a second, and 15 captures a second make 7.5, hence 7 or 8.
        Assert.InRange(recorder.GetFrames().Count, 7, 8);
        // The camera's own hub delivers them: nothing made a stray one.
        var hub = Assert.Single(GameObject.FindObjectsOfType<PostEffectManager>());
        Assert.Same(Camera.Main!.GameObject, hub.GameObject);
    }

    /// <summary>
    /// Columns are name, camera width and height, flipped view, then the expected blit scale and
    /// offset. In portrait the square takes the full width and 90/160 = 0.5625 of the height,
    /// starting 0.05 from one edge; flipped, it starts at 0.95 - 0.5625 = 0.3875, the same distance
    /// from the other edge. In landscape it is centred: (160 - 90) / 2 = 35 pixels of 160.
    /// </summary>
    public static TheoryData<string, int, int, bool, Vector2, Vector2> Crops => new()
    {
        { "portrait", 90, 160, false, new Vector2(1, 90f / 160), new Vector2(0, 0.05f) },
        { "portrait, upside down", 90, 160, true, new Vector2(1, 90f / 160), new Vector2(0, 0.95f - 90f / 160) },
        { "landscape", 160, 90, false, new Vector2(90f / 160, 1), new Vector2(35f / 160, 0) },
    };

    [Theory]
    [MemberData(nameof(Crops))]
    public void SquareRecordingsCropTheCameraPictureForEitherWindowShape(string name, int width, int height, bool flipped, Vector2 scale, Vector2 offset)
    {
        using var host = new HeadlessHost();
        var (_, recorder) = Scene(width, height);
        recorder.Setup(false, 16, 16, 60, 1f, 0);
        recorder.m_squareCrop = true;
        recorder.m_isViewFlipped = () => flipped;
        recorder.Record();
        host.Frames(2);

        // Finds the capture among the recorded blits by its destination, a texture now in the
        // buffer. Single also requires that the two frames left just one such blit.
        var capture = host.Graphics.Blits.Single(b => recorder.GetFrames().Contains(b.Destination!));
        Assert.True(Vector2.Distance(scale, capture.Scale) < 1e-5f && Vector2.Distance(offset, capture.Offset) < 1e-5f,
            $"{name}: {capture.Scale} {capture.Offset}");
    }

    [Fact]
    public void AutoAspectDerivesTheHeightFromTheCamera()
    {
        using var host = new HeadlessHost();
        var (_, recorder) = Scene(90, 160);
        // With automatic aspect the height passed in, 0, is replaced: 36 * 160 / 90 = 64. The
        // buffer holds 15 frames a second * 3 seconds = 45.
        recorder.Setup(true, 36, 0, 15, 3f, 0);
        Assert.Equal(64, recorder.m_height);
        Assert.Equal(45, recorder.m_maxFrameCount);
    }

    [Fact]
    public void SaveWritesTheBufferAsALoopingGifWithTheFrameDelay()
    {
        using var host = new HeadlessHost();
        var (_, recorder) = Scene();
        recorder.Setup(false, 24, 24, 15, 1f, 0);
        string? saved = null;
        bool preProcessed = false;
        recorder.OnFileSaved += p => saved = p;
        recorder.OnPreProcessingDone += () => preProcessed = true;
        recorder.OnFileSaveFailed += reason => Assert.Fail(reason);
        recorder.Record();
        host.Frames(60);
        recorder.Pause();

        Assert.True(recorder.Save("HOP_recording_1"));
        Assert.True(RunUntil(host, () => saved != null));

        Assert.True(preProcessed);
        Assert.Equal(RecorderState.Paused, recorder.State);
        Assert.Equal(Path.Combine(m_folder, "HOP_recording_1.gif"), saved);
        var (frames, repetitions) = GifFixtures.Decode(File.ReadAllBytes(saved!));
        Assert.Equal(-1, repetitions);
        Assert.Equal(recorder.GetFrames().Count, frames.Count);
        Assert.All(frames, f =>
        {
            // A frame at 15 per second lasts 66.7 ms, but GIF stores delays in hundredths of a
            // second, so it becomes 7 hundredths, or 70 ms.
            Assert.Equal(70, f.DurationMs);
            Assert.All(f.Pixels, p => Assert.Equal(s_sky, p));
        });
        Assert.Equal(new[] { "HOP_recording_1.gif" }, Directory.GetFiles(m_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void ASaveThatCannotStartReportsFailureToItsCaller()
    {
        using var host = new HeadlessHost();
        var (_, recorder) = Scene();
        recorder.Setup(false, 16, 16, 15, 1f, 0);
        var failures = new List<string>();
        recorder.OnFileSaveFailed += failures.Add;

        Assert.False(recorder.Save("empty"));
        Assert.Equal(new[] { "Nothing to save. Maybe you forgot to start the recorder ?" }, failures);

        recorder.Record();
        host.Frames(30);
        // With no time budget the read-back needs several game frames, which keeps the recorder in
        // PreProcessing long enough for the second save to be refused.
        recorder.m_readBackBudgetMs = 0f; // one frame read back per game frame
        Assert.True(recorder.Save("first"));
        Assert.Equal(RecorderState.PreProcessing, recorder.State);
        Assert.False(recorder.Save("second"));
        Assert.Equal("Attempting to save during the pre-processing step.", failures[^1]);

        // Once read back, a second save is refused for as long as the first file is being written.
        Assert.True(RunUntil(host, () => recorder.State != RecorderState.PreProcessing));
        // The small file may already be finished here, so both outcomes are accepted: the third
        // save must succeed exactly when nothing is being written. No frame runs between this read
        // and the call.
        bool writing = recorder.GetIsSaving;
        Assert.Equal(!writing, recorder.Save("third"));
        if (writing) Assert.Equal("Attempting to save while the previous GIF is still being written.", failures[^1]);
        Assert.True(RunUntil(host, () => !recorder.GetIsSaving));
        Assert.True(recorder.Save("fourth"));
    }

    /// <summary>
    /// Names what is destroyed and in which phase of the save. The scene case also removes the
    /// CoroutineManager's object, which hosts the writing routine.
    /// </summary>
    public enum Teardown { RECORDER_WHILE_READING_BACK, RECORDER_WHILE_WRITING, SCENE_WHILE_WRITING }

    [Theory]
    [InlineData(Teardown.RECORDER_WHILE_READING_BACK)]
    [InlineData(Teardown.RECORDER_WHILE_WRITING)]
    [InlineData(Teardown.SCENE_WHILE_WRITING)]
    public void DestroyingTheRecorderMidSaveEndsInOneReportAndNeverLeavesAPartialFile(Teardown teardown)
    {
        using var host = new HeadlessHost();
        var (camera, recorder) = Scene();
        recorder.Setup(false, 64, 64, 30, 1f, 0);
        var reports = new List<string>();
        recorder.OnFileSaved += p => reports.Add("saved");
        recorder.OnFileSaveFailed += r => reports.Add("failed");
        recorder.Record();
        host.Frames(60);
        // Zero spreads the read-back over frames so that destruction interrupts it; 1000 ms leaves
        // room to read the whole buffer in one go, so destruction meets the writing instead.
        recorder.m_readBackBudgetMs = teardown == Teardown.RECORDER_WHILE_READING_BACK ? 0f : 1000f;
        int frameCount = recorder.GetFrames().Count;
        string path = Path.Combine(m_folder, "HOP_recording_2.gif");

        Assert.True(recorder.Save("HOP_recording_2"));
        EngineObject.Destroy(camera.GameObject);
        if (teardown == Teardown.SCENE_WHILE_WRITING) EngineObject.Destroy(CoroutineManager.Instance!.GameObject);
        Assert.True(RunUntil(host, () => reports.Count > 0));
        // Gives a second, contradictory report the chance to arrive before the count is checked.
        host.Frames(5);

        Assert.Single(reports);
        Assert.Empty(Directory.GetFiles(m_folder, "*" + Worker.TEMP_SUFFIX));
        // Losing only the recorder during writing must still save. In the other cases the outcome
        // depends on timing, so the report decides what is checked: a complete file after "saved",
        // no file after "failed".
        if (teardown == Teardown.RECORDER_WHILE_WRITING || reports[0] == "saved")
        {
            // The jobs kept their own copies of the pixels, so the file is whole.
            Assert.Equal("saved", reports[0]);
            Assert.Equal(frameCount, GifFixtures.Decode(File.ReadAllBytes(path)).frames.Count);
        }
        else
        {
            Assert.Equal("failed", reports[0]);
            Assert.False(File.Exists(path));
        }
    }
}
