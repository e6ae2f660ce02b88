using Hopdown.Engine.Core;

namespace Hopdown.Engine.Audio;

/// <summary>
/// One playback channel, shared between the main thread (which starts, stops and sets it) and
/// the audio thread (which reads it while mixing). The main thread writes settings first and
/// the start serial last, so the audio thread never sees a new serial with an old clip.
/// </summary>
internal sealed class Voice
{
    public const int STOPPED = 0, PLAYING = 1, PAUSED = 2;

    // Written by the main thread.
    public volatile float[]? Samples;
    // A clip still being rendered: the voice plays once its samples are there.
    public volatile AudioClip? Pending;
    public volatile int ClipRate = AudioSystem.SAMPLE_RATE;
    public volatile float Volume = 1f;
    public volatile float Pitch = 1f;
    public volatile bool Loop;
    public volatile int State;
    public volatile int StartSerial;
    public int Slot = -1;

    // Written by the audio thread.
    public volatile int EndedSerial;
    public int SeenSerial;
    public double Position;       // in clip samples
    public float AppliedVolume;
    public bool Sounding;         // made sound in the last block (a stop then fades out)
    public bool Waited;           // this start waited for its clip's samples

    public bool IsPlaying => State == PLAYING && EndedSerial != StartSerial;
}

/// <summary>
/// Mixes every playing voice into one mono stream. <see cref="Mix(Span{float})"/> runs on the
/// audio thread and allocates nothing; a peak limiter with an instant attack and a slow release
/// keeps the sum inside -1..1 without audible clipping. The count of frames mixed is the audio
/// clock, so it advances only by what a backend has actually taken.
/// </summary>
public sealed class AudioMixer
{
    public const int MAX_VOICES = 512;
    private const float LIMIT = 0.95f;
    private const int SCRATCH = 4096;
    private const int STOP_FADE = 256; // frames, about 6 ms

    private readonly Voice?[] m_slots = new Voice?[MAX_VOICES];
    private volatile int m_highWater;
    private long m_framesConsumed;
    private readonly float[] m_scratch = new float[SCRATCH];
    private readonly float m_releaseCoef;
    private float m_gain = 1f;
    private bool m_warnedFull;

    public int SampleRate { get; }

    /// <summary>Gain applied to the whole mix before the limiter.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Frames mixed and handed to the backend since start-up.</summary>
    public long FramesConsumed => Interlocked.Read(ref m_framesConsumed);

    /// <summary>Lowest limiter gain since the last reset (1 = it never had to act).</summary>
    public float LimiterFloor { get; private set; } = 1f;

    public AudioMixer(int sampleRate)
    {
        SampleRate = sampleRate;
        m_releaseCoef = 1f - MathF.Exp(-1f / (0.2f * sampleRate)); // 0.2 s release
    }

    /// <summary>Forgets the limiter's state: full gain, floor back at 1.</summary>
    public void ResetLimiter()
    {
        m_gain = 1f;
        LimiterFloor = 1f;
    }

    // ---- main thread -------------------------------------------------------------------

    internal bool Attach(Voice v)
    {
        if (v.Slot >= 0) return true;
        for (int i = 0; i < MAX_VOICES; i++)
        {
            if (m_slots[i] != null) continue;
            v.Slot = i;
            Volatile.Write(ref m_slots[i], v);
            if (i >= m_highWater) m_highWater = i + 1;
            return true;
        }
        if (!m_warnedFull) Log.Warning($"audio: more than {MAX_VOICES} sources; extra ones stay silent");
        m_warnedFull = true;
        return false;
    }

    internal void Detach(Voice v)
    {
        if (v.Slot < 0) return;
        Volatile.Write(ref m_slots[v.Slot], null);
        v.Slot = -1;
    }

    /// <summary>Number of voices currently playing (for diagnostics and tests).</summary>
    public int PlayingVoices
    {
        get
        {
            int n = 0, hw = m_highWater;
            for (int i = 0; i < hw; i++) if (Volatile.Read(ref m_slots[i]) is { IsPlaying: true }) n++;
            return n;
        }
    }

    /// <summary>Consumes frames without a device (the null backend): mixes and discards them.</summary>
    public void Advance(long frames)
    {
        while (frames > 0)
        {
            int n = (int)Math.Min(frames, SCRATCH);
            if (PlayingVoices == 0) { Interlocked.Add(ref m_framesConsumed, frames); return; }
            Mix(m_scratch.AsSpan(0, n));
            frames -= n;
        }
    }

    // ---- audio thread ------------------------------------------------------------------

    /// <summary>Fills <paramref name="output"/> with the next frames of the mix.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int hw = m_highWater;
        for (int i = 0; i < hw; i++)
        {
            var v = Volatile.Read(ref m_slots[i]);
            if (v != null) MixVoice(v, output);
        }
        Limit(output);
        Interlocked.Add(ref m_framesConsumed, output.Length);
    }

    /// <summary>The mix as 16-bit samples, for devices that take integers.</summary>
    public void Mix(Span<short> output)
    {
        while (output.Length > 0)
        {
            int n = Math.Min(output.Length, SCRATCH);
            var block = m_scratch.AsSpan(0, n);
            Mix(block);
            for (int i = 0; i < n; i++) output[i] = (short)MathF.Round(block[i] * 32767f);
            output = output[n..];
        }
    }

    private void MixVoice(Voice v, Span<float> output)
    {
        if (v.State != Voice.PLAYING)
        {
            // Stopped or paused mid-sound: a few milliseconds of fade instead of a click.
            if (v.Sounding) { v.Sounding = false; FadeOut(v, output); }
            return;
        }
        int serial = v.StartSerial;
        var data = SamplesOf(v);
        if (serial != v.SeenSerial)
        {
            v.SeenSerial = serial;
            v.Position = 0;
            v.Waited = false;
            v.AppliedVolume = v.Volume; // a fresh start takes its volume at once
        }
        if (v.EndedSerial == serial) return;
        double step = v.Pitch * (double)v.ClipRate / SampleRate;
        if (data == null && v.Pending != null)
        {
            // Samples still being made: silence, and the time it would have played is counted.
            v.Waited = true;
            v.Position += step * output.Length;
            return;
        }
        if (data == null || data.Length == 0) { v.EndedSerial = serial; return; }
        if (v.Waited)
        {
            // A loop (music) comes in where it would be had it started on time, keeping to its bars;
            // anything else plays from its start.
            v.Waited = false;
            v.Position = v.Loop ? v.Position % data.Length : 0;
        }

        float target = v.Volume;
        if (step <= 0) { v.AppliedVolume = target; return; }
        int n = output.Length, len = data.Length;
        float vol = v.AppliedVolume, dv = (target - vol) / n;
        double pos = v.Position;
        bool loop = v.Loop, ended = false;

        if (step == 1.0 && pos == Math.Floor(pos))
        {
            // Common case: clip at the output rate, no pitch change. Straight copy.
            int p = (int)pos, i = 0;
            while (i < n)
            {
                int run = Math.Min(n - i, len - p);
                for (int k = 0; k < run; k++) { output[i + k] += data[p + k] * vol; vol += dv; }
                i += run;
                p += run;
                if (p >= len)
                {
                    if (!loop) { ended = true; break; }
                    p = 0;
                }
            }
            pos = p;
        }
        else
        {
            for (int i = 0; i < n; i++)
            {
                int idx = (int)pos;
                float frac = (float)(pos - idx);
                float a = data[idx];
                float b = idx + 1 < len ? data[idx + 1] : loop ? data[0] : 0f;
                output[i] += (a + (b - a) * frac) * vol;
                vol += dv;
                pos += step;
                if (pos >= len)
                {
                    if (!loop) { ended = true; break; }
                    pos %= len;
                }
            }
        }
        v.Position = pos;
        v.AppliedVolume = target;
        v.Sounding = !ended;
        if (ended) v.EndedSerial = serial;
    }

    /// <summary>The voice's samples, or its pending clip's once they are made (null until then).</summary>
    private static float[]? SamplesOf(Voice v) => v.Samples ?? v.Pending?.LoadedData;

    private void FadeOut(Voice v, Span<float> output)
    {
        if (v.Waited) return;
        var data = SamplesOf(v);
        if (data == null || data.Length == 0) return;
        int n = Math.Min(output.Length, STOP_FADE), len = data.Length;
        double step = v.Pitch * (double)v.ClipRate / SampleRate, pos = v.Position;
        float vol = v.AppliedVolume, dv = vol / n;
        for (int i = 0; i < n && pos < len; i++)
        {
            vol -= dv;
            output[i] += data[(int)pos] * vol;
            pos += step;
            if (pos >= len && v.Loop) pos %= len;
        }
    }

    private void Limit(Span<float> buf)
    {
        float master = MasterVolume, g = m_gain, floor = LimiterFloor, rel = m_releaseCoef;
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i] * master;
            float a = MathF.Abs(x);
            if (a * g > LIMIT) g = LIMIT / a;
            if (g < floor) floor = g;
            x *= g;
            buf[i] = x > 1f ? 1f : x < -1f ? -1f : x;
            g += (1f - g) * rel;
        }
        m_gain = g;
        LimiterFloor = floor;
    }
}
