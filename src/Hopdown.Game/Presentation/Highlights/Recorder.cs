using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;

namespace Hopdown.Game.Presentation.Highlights;

public enum RecorderState { Recording = 0, Paused = 1, PreProcessing = 2 }

/// <summary>
/// Keeps the last few seconds of the camera's final picture as a ring buffer of small frames,
/// captured at a fixed rate of real time through the frame hub, and turns the buffer into an
/// animated GIF on request. Reading frames back is spread over game frames (about 34 ms each);
/// quantising and compressing run as background jobs (<see cref="Worker"/>), so play does not
/// stall. Every save ends in exactly one report: <see cref="OnFileSaved"/> or <see cref="OnFileSaveFailed"/>.
/// </summary>
public sealed class Recorder : Component, IPostEffect
{
    public const int MIN_SIZE = 8;
    public const int MAX_FRAMES_PER_SECOND = 60;
    public const float MIN_BUFFER_SECONDS = 0.1f;
    public const string FILE_EXTENSION = ".gif";

    public int m_width = 320;
    public int m_height = 200;
    /// <summary>When set, the height follows from the width and the camera's aspect.</summary>
    public bool m_autoAspect = true;
    public int m_framesPerSecond = 15;
    /// <summary>GIF loop count: 0 loops forever, below 0 plays once.</summary>
    public int m_repeat;
    /// <summary>Handed to the encoder; the octree quantiser needs no quality setting.</summary>
    public int m_quality = 15;
    /// <summary>Seconds of play the ring buffer holds.</summary>
    public float m_bufferSize = 3f;
    /// <summary>Milliseconds of frame read-back per game frame before the rest waits for the next one.</summary>
    public float m_readBackBudgetMs = 34f;

    /// <summary>Record a square of the camera picture instead of all of it (set by the highlights).</summary>
    public bool m_squareCrop;
    /// <summary>Asked at <see cref="Record"/> whether the view is upside down; the square band then sits at the other end.</summary>
    public Func<bool>? m_isViewFlipped;

    public RecorderState State { get; private set; } = RecorderState.Paused;
    private string m_saveFolder = "";

    public event Action? OnPreProcessingDone;
    public event Action<float>? OnFileSaveProgress;
    public event Action<string>? OnFileSaved;
    /// <summary>A save that was refused or did not complete, with the reason.</summary>
    public event Action<string>? OnFileSaveFailed;
    public event Action<float>? OnUpdateTime;

    public float m_timePerFrame;
    public int m_maxFrameCount;
    public float m_time;
    public float m_absoluteTime;

    public readonly Queue<RenderTexture> m_frames = new();
    public RenderTexture? m_recycledRenderTexture;
    public Worker? m_worker;
    public GifEncoder.GifFrameJob[]? m_gifFrames;
    public bool m_isFlipped;
    public bool m_subscribed;

    /// <summary>Folder of the written files; the persistent-data folder when left empty.</summary>
    public string SaveFolder
    {
        get => m_saveFolder;
        set => m_saveFolder = value ?? "";
    }

    /// <summary>Memory the full buffer takes, in MB.</summary>
    public float EstimatedMemoryUse => RecorderMath.EstimatedMemoryUse(m_framesPerSecond, m_bufferSize, m_width, m_height);

    /// <summary>The buffered frames, oldest first (the highlight preview plays them).</summary>
    public Queue<RenderTexture> GetFrames() => m_frames;

    /// <summary>True while a save is reading frames back or its file is still being written.</summary>
    public bool GetIsSaving => State == RecorderState.PreProcessing || (m_worker != null && !m_worker.GetIsDone);

    protected override void Awake()
    {
        State = RecorderState.Paused;
        Init();
        if (string.IsNullOrEmpty(m_saveFolder)) m_saveFolder = Application.PersistentDataPath;
    }

    private void Init()
    {
        if (m_autoAspect)
        {
            float aspect = CameraAspect();
            if (aspect > 0f) m_height = (int)Math.Clamp(Math.Round(m_width / aspect, MidpointRounding.ToEven), MIN_SIZE, GifEncoder.MAX_SIZE);
        }
        m_maxFrameCount = Math.Max(1, RecorderMath.MaxFrameCount(m_bufferSize, m_framesPerSecond));
        m_timePerFrame = 1f / m_framesPerSecond;
        m_time = 0f;
        m_absoluteTime = 0f;
    }

    private float CameraAspect()
    {
        var camera = GetComponent<Camera>();
        if (camera != null) return camera.Aspect;
        return Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 0f;
    }

    public void Setup(bool autoAspect, int width, int height, int fps, float bufferSize, int repeat)
    {
        if (State == RecorderState.PreProcessing)
        {
            Log.Warning("Attempting to setup the component during the pre-processing step.");
            return;
        }
        FlushMemory();
        m_autoAspect = autoAspect;
        if (width > GifEncoder.MAX_SIZE || height > GifEncoder.MAX_SIZE)
            Log.Warning(FormattableString.Invariant($"A GIF frame is at most {GifEncoder.MAX_SIZE} pixels a side; the recorder keeps {Math.Min(width, GifEncoder.MAX_SIZE)} x {Math.Min(height, GifEncoder.MAX_SIZE)} instead of {width} x {height}"));
        m_width = Math.Clamp(width, MIN_SIZE, GifEncoder.MAX_SIZE);
        m_height = Math.Clamp(height, MIN_SIZE, GifEncoder.MAX_SIZE);
        m_framesPerSecond = Math.Clamp(fps, 1, MAX_FRAMES_PER_SECOND);
        m_bufferSize = Math.Max(MIN_BUFFER_SECONDS, bufferSize);
        m_repeat = Math.Max(-1, repeat);
        Init();
    }

    public void Record()
    {
        if (State == RecorderState.PreProcessing)
        {
            Log.Warning("Attempting to resume recording during the pre-processing step.");
            return;
        }
        State = RecorderState.Recording;
        Log.Info("Recording!");
        m_isFlipped = m_isViewFlipped?.Invoke() ?? false;
    }

    public void Pause()
    {
        if (State == RecorderState.PreProcessing)
        {
            Log.Warning("Attempting to pause recording during the pre-processing step. The recorder is automatically paused when pre-processing.");
            return;
        }
        State = RecorderState.Paused;
    }

    /// <summary>Saves under a name made from the local time.</summary>
    public bool Save() => Save(GeneratedName());

    /// <summary>
    /// Starts writing the buffer to SaveFolder/filename.gif. Answers false, and reports the
    /// failure, when the save cannot start: nothing recorded, or a save still running.
    /// </summary>
    public bool Save(string filename)
    {
        string? refusal = null;
        if (State == RecorderState.PreProcessing) refusal = "Attempting to save during the pre-processing step.";
        else if (m_worker != null && !m_worker.GetIsDone) refusal = "Attempting to save while the previous GIF is still being written.";
        else if (m_frames.Count == 0) refusal = "Nothing to save. Maybe you forgot to start the recorder ?";
        if (refusal != null)
        {
            Log.Warning(refusal);
            OnFileSaveFailed?.Invoke(refusal);
            return false;
        }

        State = RecorderState.PreProcessing;
        if (string.IsNullOrEmpty(filename)) filename = GeneratedName();
        StartCoroutine(PreProcess(filename));
        return true;
    }

    private static string GeneratedName() =>
        "GifCapture-" + Application.Clock.UtcNow.ToLocalTime().ToString("yyyyMMddHHmmssffff", CultureInfo.InvariantCulture);

    public void FlushMemory()
    {
        if (State == RecorderState.PreProcessing)
        {
            Log.Warning("Attempting to flush memory during the pre-processing step.");
            return;
        }
        State = RecorderState.Paused;
        Init();
        ReleaseFrames();
    }

    private void ReleaseFrames()
    {
        if (m_recycledRenderTexture != null) RecorderFramePool.Give(m_recycledRenderTexture);
        m_recycledRenderTexture = null;
        foreach (var frame in m_frames) RecorderFramePool.Give(frame);
        m_frames.Clear();
    }

    private bool m_warnedNoHub;

    protected override void Update()
    {
        if (State != RecorderState.Recording)
        {
            if (m_subscribed) SetSubscribed(false);
            return;
        }
        bool due = RecorderMath.StepClock(ref m_time, ref m_absoluteTime, Time.UnscaledDeltaTime, m_timePerFrame);
        if (due != m_subscribed) SetSubscribed(due);
    }

    private void SetSubscribed(bool subscribe)
    {
        if (subscribe)
        {
            // The hub lives on the game camera; one made here would hear no picture.
            var hub = PostEffectManager.exists ? PostEffectManager.Instance : GameObject.FindObjectOfType<PostEffectManager>();
            if (hub == null)
            {
                if (!m_warnedNoHub) Log.Warning("Highlight recorder: no camera carries a frame hub, so no frame is recorded");
                m_warnedNoHub = true;
                return;
            }
            hub.Subscribe(this);
            m_subscribed = true;
        }
        else
        {
            if (PostEffectManager.exists) PostEffectManager.Instance!.Unsubscribe(this);
            m_subscribed = false;
        }
    }

    /// <summary>The frame hub's call with the camera's final picture; the picture passes on unchanged.</summary>
    public void RenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (State == RecorderState.Recording)
        {
            if (m_frames.Count >= m_maxFrameCount)
            {
                var oldest = m_frames.Dequeue();
                if (m_recycledRenderTexture == null) m_recycledRenderTexture = oldest;
                else RecorderFramePool.Give(oldest);
            }
            OnUpdateTime?.Invoke(m_absoluteTime);

            var frame = m_recycledRenderTexture ?? RecorderFramePool.Take(m_width, m_height);
            m_recycledRenderTexture = null;
            var (scale, offset) = RecorderMath.CaptureRect(source.Width / (float)source.Height, m_squareCrop, m_isFlipped);
            Graphics.Blit(source, frame, scale, offset);
            m_frames.Enqueue(frame);
        }
        Graphics.Blit(source, destination);
    }

    private IEnumerator PreProcess(string filename)
    {
        string path = Path.Combine(m_saveFolder, filename + FILE_EXTENSION);
        bool handedOver = false;
        try
        {
            var textures = m_frames.ToArray();
            int delay = RecorderMath.FrameDelay(m_timePerFrame);
            m_gifFrames = new GifEncoder.GifFrameJob[textures.Length];
            var total = Stopwatch.StartNew();
            var slice = Stopwatch.StartNew();
            byte[]? scratch = null;
            for (int i = 0; i < textures.Length; i++)
            {
                var texture = textures[i];
                int bytes = texture.Width * texture.Height * 3;
                if (scratch == null || scratch.Length != bytes) scratch = new byte[bytes];
                Graphics.ReadPixelsRgb24(texture, scratch);
                // Each job owns its copy, rows from the bottom up, as the encoder takes them.
                var data = new byte[bytes];
                RecorderMath.FlipRows(scratch, data, texture.Width, texture.Height);
                m_gifFrames[i] = new GifEncoder.GifFrameJob
                {
                    m_FrameDelay = delay,
                    m_width = texture.Width,
                    m_height = texture.Height,
                    m_index = 0,
                    m_data = data,
                };
                if (slice.Elapsed.TotalMilliseconds > m_readBackBudgetMs && i + 1 < textures.Length)
                {
                    yield return null;
                    slice.Restart();
                }
            }
            Log.Info($"GIF pre-processing took {total.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture)} ms for {textures.Length.ToString(CultureInfo.InvariantCulture)} frames.");
            State = RecorderState.Paused;

            // The worker exists before anyone hears that pre-processing is done, so a save asked
            // for from that callback sees this one still running.
            var encoder = new GifEncoder(m_repeat, m_quality) { m_FrameDelay = delay };
            var jobs = m_gifFrames;
            m_gifFrames = null;
            m_worker = new Worker(encoder, jobs, path,
                saved => OnFileSaved?.Invoke(saved),
                progress => OnFileSaveProgress?.Invoke(progress),
                reason => OnFileSaveFailed?.Invoke(reason));
            handedOver = true;
            try { OnPreProcessingDone?.Invoke(); }
            catch (Exception e) { Log.Exception(e, "OnPreProcessingDone"); }
            m_worker.Start();
        }
        finally
        {
            if (!handedOver)
            {
                // Stopped part-way (the recorder was destroyed, or a read-back failed).
                m_gifFrames = null;
                if (State == RecorderState.PreProcessing) State = RecorderState.Paused;
                const string reason = "The recording was closed before its frames were read back.";
                Log.Warning(reason);
                OnFileSaveFailed?.Invoke(reason);
            }
        }
    }

    protected override void OnDisable()
    {
        // A switched-off recorder takes no more pictures from the hub.
        if (m_subscribed) SetSubscribed(false);
    }

    protected override void OnDestroy()
    {
        if (m_subscribed) SetSubscribed(false);
        // Frame jobs hold their own buffers, so a save that is being written carries on safely.
        m_gifFrames = null;
        ReleaseFrames();
    }
}
