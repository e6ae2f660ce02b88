namespace Hopdown.Engine.Audio;

/// <summary>How clips made from a render function get their samples.</summary>
public enum ClipRendering
{
    /// <summary>On the thread that first needs them (tests and windowless runs: the same order every time).</summary>
    ON_FIRST_USE,
    /// <summary>On worker threads, so nothing on the main thread waits; a voice started early waits silently for its samples.</summary>
    BACKGROUND,
    /// <summary>Never: nothing is heard (muted), so a clip not made yet plays as silence and ends at once.</summary>
    NONE,
}

/// <summary>
/// Renders clips on a few worker threads: clips asked for ahead in the order given, a clip that is
/// played before its turn at the front. The workers end when nothing is left to render.
/// </summary>
public static class ClipRenderer
{
    private static readonly LinkedList<AudioClip> s_queue = new();
    private static readonly object s_lock = new();
    private static int s_workers;

    /// <summary>Worker threads at most: rendering shares the machine with the game's own start.</summary>
    public static int MaxWorkers { get; set; } = Math.Clamp(Environment.ProcessorCount - 2, 1, 4);

    /// <summary>Queues <paramref name="clips"/> behind what is already waiting.</summary>
    public static void RenderAhead(IEnumerable<AudioClip> clips)
    {
        lock (s_lock)
        {
            foreach (var clip in clips)
                if (!clip.IsLoaded && !s_queue.Contains(clip)) s_queue.AddLast(clip);
            StartWorkers();
        }
    }

    /// <summary>Puts <paramref name="clip"/> first in the queue: it is about to be heard.</summary>
    public static void RenderSoon(AudioClip clip)
    {
        if (clip.IsLoaded) return;
        lock (s_lock)
        {
            if (s_queue.First?.Value == clip) return;
            s_queue.Remove(clip);
            s_queue.AddFirst(clip);
            StartWorkers();
        }
    }

    /// <summary>Clips waiting for a worker.</summary>
    public static int Waiting
    {
        get { lock (s_lock) return s_queue.Count; }
    }

    private static void StartWorkers()
    {
        while (s_workers < MaxWorkers && s_workers < s_queue.Count)
        {
            s_workers++;
            new Thread(Work) { IsBackground = true, Name = "Sound synthesis", Priority = ThreadPriority.BelowNormal }.Start();
        }
    }

    private static void Work()
    {
        while (true)
        {
            AudioClip clip;
            lock (s_lock)
            {
                if (s_queue.First is not { } first) { s_workers--; return; }
                clip = first.Value;
                s_queue.RemoveFirst();
            }
            clip.LoadAudioData();
        }
    }
}
