using Hopdown.Engine.Core;

namespace Hopdown.Engine.Audio;

/// <summary>
/// Plays one <see cref="AudioClip"/> through the mixer. Settings apply at once, also while it
/// plays. Disabling or destroying the source stops it; a copy made with Instantiate starts
/// silent with the same settings (and plays if <see cref="PlayOnAwake"/> is set).
/// </summary>
public sealed class AudioSource : Component
{
    private Voice m_voice = new();
    private AudioClip? m_clip;
    private float m_volume = 1f;
    private float m_pitch = 1f;
    private bool m_loop;

    /// <summary>Start playing when the source first becomes live.</summary>
    public bool PlayOnAwake;

    public AudioClip? Clip
    {
        get => m_clip;
        set
        {
            if (ReferenceEquals(m_clip, value)) return;
            if (IsPlaying) Stop();
            m_clip = value;
        }
    }

    public float Volume
    {
        get => m_volume;
        set { m_volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); m_voice.Volume = m_volume; }
    }

    public float Pitch
    {
        get => m_pitch;
        set { m_pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 8f); m_voice.Pitch = m_pitch; }
    }

    public bool Loop
    {
        get => m_loop;
        set { m_loop = value; m_voice.Loop = value; }
    }

    /// <summary>Playing and not paused (a source that reached the end of its clip is not playing).</summary>
    public bool IsPlaying
    {
        get
        {
            AudioSystem.SyncBeforeChange();
            return m_voice.IsPlaying;
        }
    }

    public bool IsPaused => m_voice.State == Voice.PAUSED;

    /// <summary>Position in the clip, in seconds.</summary>
    public double Time
    {
        get
        {
            AudioSystem.SyncBeforeChange();
            return m_clip == null || m_voice.State == Voice.STOPPED ? 0 : m_voice.Position / m_clip.Frequency;
        }
    }

    /// <summary>Plays the clip from its start (restarting it when it is already playing).</summary>
    public void Play()
    {
        if (IsDestroyed) return;
        if (m_clip == null) { Log.Warning($"AudioSource on '{GameObject.Name}' has no clip"); return; }
        AudioSystem.SyncBeforeChange();
        var v = m_voice;
        var samples = m_clip.LoadedData;
        if (samples == null)
        {
            switch (AudioSystem.Rendering)
            {
                case ClipRendering.ON_FIRST_USE: samples = m_clip.Data; break;
                case ClipRendering.NONE: samples = Array.Empty<float>(); break;
                case ClipRendering.BACKGROUND: ClipRenderer.RenderSoon(m_clip); break;
            }
        }
        // Without samples yet the voice waits for the clip's (see the mixer).
        v.Samples = samples;
        v.Pending = samples == null ? m_clip : null;
        v.ClipRate = m_clip.Frequency;
        v.Volume = m_volume;
        v.Pitch = m_pitch;
        v.Loop = m_loop;
        if (!AudioSystem.Mixer.Attach(v)) return;
        v.StartSerial = v.StartSerial + 1;
        v.State = Voice.PLAYING;
    }

    public void Stop()
    {
        AudioSystem.SyncBeforeChange();
        m_voice.State = Voice.STOPPED;
    }

    /// <summary>Holds a playing source where it is.</summary>
    public void Pause()
    {
        AudioSystem.SyncBeforeChange();
        if (m_voice.IsPlaying) m_voice.State = Voice.PAUSED;
    }

    /// <summary>Resumes a paused source; does nothing to one that is stopped or playing.</summary>
    public void UnPause()
    {
        AudioSystem.SyncBeforeChange();
        if (m_voice.State == Voice.PAUSED) m_voice.State = Voice.PLAYING;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && !m_voice.IsPlaying) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        m_voice.State = Voice.STOPPED;
        AudioSystem.Mixer.Detach(m_voice);
    }

    protected override void ResetAfterCopy()
    {
        m_voice = new Voice { Volume = m_volume, Pitch = m_pitch, Loop = m_loop };
    }
}
