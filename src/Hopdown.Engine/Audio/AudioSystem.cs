using Hopdown.Engine.Core;

namespace Hopdown.Engine.Audio;

/// <summary>
/// Where mixed sound goes. A backend pulls samples from <see cref="AudioSystem.Mixer"/>; the
/// samples it has taken are the audio clock.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }
    /// <summary>Brings the clock up to date (backends that pull on the main thread mix here).</summary>
    void Sync();
}

/// <summary>
/// The process-wide audio state: one mixer, one backend, and the audio clock. Until a host
/// installs a device backend, sound goes to a <see cref="NullAudioBackend"/> that consumes it
/// silently at the pace of the engine's unscaled time.
/// </summary>
public static class AudioSystem
{
    public const int SAMPLE_RATE = 44100;

    private static IAudioBackend? s_backend;

    public static AudioMixer Mixer { get; } = new(SAMPLE_RATE);

    public static IAudioBackend Backend
    {
        get => s_backend ??= new NullAudioBackend();
        set
        {
            if (ReferenceEquals(s_backend, value)) return;
            var old = s_backend;
            s_backend = value;
            old?.Dispose();
        }
    }

    public static bool HasDevice => s_backend is not null and not NullAudioBackend;

    /// <summary>How clips made from a render function get their samples; the host sets it with the sound device.</summary>
    public static ClipRendering Rendering { get; set; } = ClipRendering.ON_FIRST_USE;

    /// <summary>The audio clock: seconds of sound the backend has consumed.</summary>
    public static double DspTime
    {
        get
        {
            Backend.Sync();
            return Mixer.FramesConsumed / (double)SAMPLE_RATE;
        }
    }

    /// <summary>Called before each change to a voice so a pulling backend mixes up to now first.</summary>
    internal static void SyncBeforeChange() => s_backend?.Sync();
}

/// <summary>
/// No sound device: the mixer still runs (voices end, the clock moves) but nothing is heard.
/// By default the clock follows the engine's unscaled time, so a headless run on a fake clock is
/// exactly repeatable; with <c>manualClock</c> only <see cref="Advance"/> moves it.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private static bool s_logged;
    private readonly bool m_manual;
    private double m_lastTime = -1;
    private double m_pendingFrames;

    public string Name => "null";

    public NullAudioBackend(bool manualClock = false, string? reason = null)
    {
        m_manual = manualClock;
        if (reason != null) Log.Warning($"audio: {reason}; the game runs without sound");
        else if (!s_logged) Log.Info("audio: no sound device, the game runs without sound");
        s_logged = true;
    }

    public void Sync()
    {
        if (m_manual) return;
        double now = Time.UnscaledTime;
        if (m_lastTime < 0 || now < m_lastTime) { m_lastTime = now; return; } // a new loop restarted time
        double frames = (now - m_lastTime) * AudioSystem.SAMPLE_RATE + m_pendingFrames;
        m_lastTime = now;
        long whole = (long)Math.Floor(frames);
        m_pendingFrames = frames - whole;
        if (whole > 0) AudioSystem.Mixer.Advance(whole);
    }

    /// <summary>Consumes <paramref name="seconds"/> of sound at once.</summary>
    public void Advance(double seconds)
    {
        double frames = seconds * AudioSystem.SAMPLE_RATE + m_pendingFrames;
        long whole = (long)Math.Floor(frames + 1e-9);
        m_pendingFrames = Math.Max(0, frames - whole);
        if (whole > 0) AudioSystem.Mixer.Advance(whole);
    }

    public void Dispose() { }
}
