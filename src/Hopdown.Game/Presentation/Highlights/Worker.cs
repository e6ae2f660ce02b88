using System.Collections;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;

namespace Hopdown.Game.Presentation.Highlights;

/// <summary>
/// Writes one recording to a GIF file. Frames after the first are quantised and compressed as
/// background jobs, all at once; the routine writes them strictly in recording order as each
/// job completes. The file is written under a temporary name and renamed into place at the end,
/// so a half-written GIF never carries the final name. Every save ends in exactly one report:
/// saved, or failed (also when the routine's host is destroyed mid-save).
/// </summary>
public sealed class Worker
{
    public const string TEMP_SUFFIX = ".tmp";

    public readonly GifEncoder m_Encoder;
    public readonly GifEncoder.GifFrameJob[] m_Frames;
    public readonly string m_FilePath;
    public readonly Action<string>? m_OnFileSaved;
    public readonly Action<float>? m_OnFileSaveProgress;
    public readonly Action<string>? m_OnFileSaveFailed;
    public readonly Queue<Task> m_gifJobsHandle = new();
    public readonly Queue<int> m_gifJobs = new();
    public bool m_skipCallbacks;

    private CoroutineManager? m_host;
    private bool m_reported;
    // Read from anywhere (a progress bar, a diagnostics line); written as frames reach the file.
    private readonly object m_lock = new();
    private float m_progress;

    public Worker(GifEncoder encoder, GifEncoder.GifFrameJob[] frames, string filePath,
        Action<string>? onFileSaved, Action<float>? onFileSaveProgress, Action<string>? onFileSaveFailed = null)
    {
        m_Encoder = encoder;
        m_Frames = frames;
        m_FilePath = filePath;
        m_OnFileSaved = onFileSaved;
        m_OnFileSaveProgress = onFileSaveProgress;
        m_OnFileSaveFailed = onFileSaveFailed;
    }

    /// <summary>True once the save has been reported, saved or failed.</summary>
    public bool GetIsDone => m_reported;

    public void SkipCallbacks(bool skip) => m_skipCallbacks = skip;

    /// <summary>The last progress reported, 0 to 1 (1 once saved).</summary>
    public float GetProgress()
    {
        lock (m_lock) return m_progress;
    }

    private void SetProgress(float progress)
    {
        lock (m_lock) m_progress = progress;
    }

    /// <summary>Registers with the routine host and runs <see cref="Run"/> there.</summary>
    public void Start()
    {
        var host = CoroutineManager.Instance;
        if (host == null)
        {
            ReportFailure("No routine host to write the GIF on.");
            return;
        }
        m_host = host;
        host.StartWorker(this);
        host.StartCoroutine(Run());
    }

    public IEnumerator Run()
    {
        string tempPath = m_FilePath + TEMP_SUFFIX;
        Stream? stream = null;
        string failure = "The GIF save was interrupted.";
        bool completed = false;
        try
        {
            if (m_Frames.Length == 0) { failure = "No frames to save."; yield break; }

            string? error = Step(() =>
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(tempPath));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
                m_Encoder.Start(stream);
                // Later frames start on the background threads before the first is quantised here.
                for (int i = 1; i < m_Frames.Length; i++)
                {
                    m_Frames[i].Init();
                    int index = i;
                    m_gifJobs.Enqueue(index);
                    m_gifJobsHandle.Enqueue(Task.Run(() => m_Frames[index].Execute()));
                }
                m_Encoder.AddFirstFrame(ref m_Frames[0]);
                m_Frames[0].Cleanup();
            });
            if (error != null) { failure = error; yield break; }

            int written = 0;
            while (m_gifJobsHandle.Count > 0)
            {
                var handle = m_gifJobsHandle.Peek();
                while (!handle.IsCompleted) yield return null;
                m_gifJobsHandle.Dequeue();
                int index = m_gifJobs.Dequeue();
                error = Step(() =>
                {
                    m_Frames[index].WriteToBuffer(stream!);
                    m_Frames[index].Cleanup();
                });
                if (error != null) { failure = error; yield break; }
                float progress = written / (float)m_Frames.Length;
                written++;
                SetProgress(progress);
                if (!m_skipCallbacks) m_OnFileSaveProgress?.Invoke(progress);
            }

            error = Step(() =>
            {
                m_Encoder.Finish();
                stream!.Dispose();
                stream = null;
                File.Move(tempPath, m_FilePath, overwrite: true);
            });
            if (error != null) { failure = error; yield break; }
            completed = true;
        }
        finally
        {
            if (!completed)
            {
                try { stream?.Dispose(); } catch (IOException) { }
                TryDelete(tempPath);
                ReportFailure(failure);
            }
            else
            {
                ReportSaved();
            }
            if (m_host.Exists()) m_host!.RemoveWorker(this);
        }
    }

    private static string? Step(Action body)
    {
        try
        {
            body();
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Could not remove " + path + ": " + e.Message); }
    }

    private void ReportSaved()
    {
        if (m_reported) return;
        m_reported = true;
        SetProgress(1f);
        if (!m_skipCallbacks) m_OnFileSaved?.Invoke(m_FilePath);
    }

    private void ReportFailure(string reason)
    {
        if (m_reported) return;
        m_reported = true;
        Log.Warning("GIF not saved (" + m_FilePath + "): " + reason);
        if (!m_skipCallbacks) m_OnFileSaveFailed?.Invoke(reason);
    }
}
