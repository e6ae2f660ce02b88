using Hopdown.Engine.Core;

namespace Hopdown.Engine.Audio;

/// <summary>
/// A mono sound in memory: float samples in -1..1 at <see cref="Frequency"/> samples a second.
/// A clip may be made from a render function that runs the first time its data is needed (or
/// when <see cref="LoadAudioData"/> asks for it early, so the cost is paid before it is heard).
/// </summary>
public sealed class AudioClip
{
    private volatile float[]? m_data;
    private Func<float[]>? m_render;
    private readonly object m_lock = new();

    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    public AudioClip(string name, float[] samples, int frequency = AudioSystem.SAMPLE_RATE)
    {
        Name = name;
        m_data = samples;
        Frequency = frequency;
    }

    private AudioClip(string name, Func<float[]> render, int frequency)
    {
        Name = name;
        m_render = render;
        Frequency = frequency;
    }

    /// <summary>A clip whose samples are made on first use.</summary>
    public static AudioClip Deferred(string name, Func<float[]> render, int frequency = AudioSystem.SAMPLE_RATE)
        => new(name, render, frequency);

    public bool IsLoaded => m_data != null;

    /// <summary>Makes the samples now if they are not made yet. False when the render failed.</summary>
    public bool LoadAudioData()
    {
        if (m_data != null) return true;
        lock (m_lock)
        {
            if (m_data != null) return true;
            try { m_data = m_render!(); }
            catch (Exception e)
            {
                Log.Exception(e, $"Rendering sound '{Name}'");
                m_data = Array.Empty<float>();
                return false;
            }
            m_render = null;
            return true;
        }
    }

    /// <summary>The samples when they are made, null before; never renders (the audio thread asks this).</summary>
    public float[]? LoadedData => m_data;

    /// <summary>
    /// Asks for the samples to be made before they are needed, as <see cref="AudioSystem.Rendering"/>
    /// says: now, on a worker thread, or (nothing is heard) not at all.
    /// </summary>
    public void Prepare()
    {
        if (m_data != null) return;
        switch (AudioSystem.Rendering)
        {
            case ClipRendering.ON_FIRST_USE: LoadAudioData(); break;
            case ClipRendering.BACKGROUND: ClipRenderer.RenderAhead([this]); break;
        }
    }

    /// <summary>The samples (made now if needed).</summary>
    public float[] Data
    {
        get
        {
            if (m_data == null) LoadAudioData();
            return m_data!;
        }
    }

    public int Samples => Data.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => Data.Length / (float)Frequency;

    public override string ToString() => $"AudioClip({Name})";
}
