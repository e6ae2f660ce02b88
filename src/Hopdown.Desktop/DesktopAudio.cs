using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Hopdown.Engine.Audio;
using Hopdown.Engine.Core;
using Raylib_cs;

namespace Hopdown.Desktop;

/// <summary>
/// The sound device: one Raylib audio stream (mono, 16 bit) whose callback, on the audio thread,
/// asks the engine's mixer for the next frames. The frames handed over are the audio clock.
/// Without a device (or with "--mute") the game runs on the silent null backend.
/// </summary>
public sealed unsafe class DesktopAudio : IAudioBackend
{
    /// <summary>Frames per device request: about 23 ms, short enough that sounds feel immediate.</summary>
    private const int BUFFER_FRAMES = 1024;

    /// <summary>How far the clock may run ahead of the wall clock before the device is held back.</summary>
    private const double MAX_AHEAD_SECONDS = 1.0;

    /// <summary>The longest one device request may be held back: closing the stream waits for the callback.</summary>
    private const int MAX_HOLD_MILLISECONDS = 20;

    private static volatile bool s_failed;
    private static volatile bool s_closing;
    private static readonly System.Diagnostics.Stopwatch s_wall = new();
    private static long s_baseFrames;
    private AudioStream m_stream;
    private bool m_open;

    public string Name => "raylib";

    private DesktopAudio() { }

    /// <summary>Opens the device and installs it as the audio backend (or the null backend, with one log line).</summary>
    public static IAudioBackend Install(bool mute)
    {
        IAudioBackend backend = mute ? new NullAudioBackend(reason: "sound is off (--mute)") : Open();
        AudioSystem.Backend = backend;
        // Sounds are made on worker threads while the game starts; with nothing to hear, never.
        AudioSystem.Rendering = backend is DesktopAudio ? ClipRendering.BACKGROUND : ClipRendering.NONE;
        return backend;
    }

    private static IAudioBackend Open()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return new NullAudioBackend(reason: "no sound device (InitAudioDevice failed)");
            Raylib.SetAudioStreamBufferSizeDefault(BUFFER_FRAMES);
            var stream = Raylib.LoadAudioStream(AudioSystem.SAMPLE_RATE, 16, 1);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                return new NullAudioBackend(reason: "the sound device refused an audio stream");
            }
            s_closing = false;
            s_baseFrames = AudioSystem.Mixer.FramesConsumed;
            s_wall.Restart();
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            Log.Info($"audio: sound device open, {AudioSystem.SAMPLE_RATE} Hz");
            return new DesktopAudio { m_stream = stream, m_open = true };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new NullAudioBackend(reason: $"no sound library ({e.GetType().Name})");
        }
    }

    // Runs on the device's thread. It must never throw into native code: a failure silences the
    // stream and is reported from the main thread.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<short>(buffer, (int)frames);
        if (s_failed) { output.Clear(); return; }
        try { AudioSystem.Mixer.Mix(output); }
        catch (Exception)
        {
            s_failed = true;
            output.Clear();
        }
        // A sink that takes sound faster than it can be heard (the ALSA null device) would race
        // the audio clock ahead of the game and spin this thread: hold it to the wall clock.
        // A real device never gets this far ahead, so this never starves it.
        double ahead = (AudioSystem.Mixer.FramesConsumed - s_baseFrames) / (double)AudioSystem.SAMPLE_RATE - s_wall.Elapsed.TotalSeconds;
        // Short holds, so closing the device (which waits for this callback) is never kept waiting.
        if (ahead > MAX_AHEAD_SECONDS && !s_closing) Thread.Sleep(Math.Min(MAX_HOLD_MILLISECONDS, (int)((ahead - MAX_AHEAD_SECONDS / 2) * 1000)));
    }

    public void Sync()
    {
        if (!s_failed) return;
        s_failed = false;
        Log.Error("audio: the mixer failed on the audio thread and was silenced until now");
    }

    public void Dispose()
    {
        if (!m_open) return;
        m_open = false;
        s_closing = true;
        Raylib.StopAudioStream(m_stream);
        Raylib.UnloadAudioStream(m_stream);
        Raylib.CloseAudioDevice();
    }
}
