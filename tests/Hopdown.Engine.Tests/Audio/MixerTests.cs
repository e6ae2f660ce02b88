/*
 * Calls the shared mixer directly and compares the samples it writes, covering summing, pitch, the
 * fade on stop, the limiter and memory use. Each test starts sources through Play, then passes
 * buffers to Mix; every call moves the mix on by the buffer's length, so the order and size of the
 * calls decide which part of a sound is seen. The manual backend keeps its clock still meanwhile,
 * so only these calls consume audio.
 */
using Hopdown.Engine.Audio;
using Hopdown.Engine.Core;

namespace Hopdown.Engine.Tests.Audio;

public class MixerTests
{
    private static AudioSource Play(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        var src = new GameObject(clip.Name).AddComponent<AudioSource>();
        src.Clip = clip;
        src.Volume = volume;
        src.Pitch = pitch;
        src.Play();
        return src;
    }

    [Fact]
    public void MixIsTheSumOfSourcesAndTheClockCountsFramesMixed()
    {
        using var host = new HeadlessHost();
        using var audio = new ManualAudio();
        Play(ManualAudio.Constant(0.2f, 1.0), volume: 0.5f);
        Play(ManualAudio.Constant(-0.05f, 0.001));
        var buf = new float[256];
        // The frame count belongs to the shared mixer and is not zero here, so only the difference
        // is checked.
        long before = AudioSystem.Mixer.FramesConsumed;
        AudioSystem.Mixer.Mix(buf);
        Assert.Equal(before + 256, AudioSystem.Mixer.FramesConsumed);
        Assert.Equal(0.1f - 0.05f, buf[0], 5);
        Assert.Equal(0.1f, buf[100], 5); // the short clip (44 frames) has ended
    }

    [Fact]
    public void PitchScalesHowFastAClipPlays()
    {
        using var host = new HeadlessHost();
        using var audio = new ManualAudio();
        // A ramp 0..1 over 1000 frames, played an octave up, reaches the middle after 250 frames.
        var ramp = new AudioClip("ramp", Enumerable.Range(0, 1000).Select(i => i / 1000f).ToArray());
        var src = Play(ramp, pitch: 2f);
        var buf = new float[600];
        AudioSystem.Mixer.Mix(buf);
        Assert.Equal(0.5f, buf[250], 4);
        // At double speed the 1000 frames are used up after 500 output frames, so 550 is silence.
        Assert.Equal(0f, buf[550]);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void StoppingMidSoundFadesOutInsteadOfCutting()
    {
        using var host = new HeadlessHost();
        using var audio = new ManualAudio();
        var src = Play(ManualAudio.Constant(0.5f, 1.0));
        var buf = new float[512];
        AudioSystem.Mixer.Mix(buf);
        // Stopped between two buffers, so the fade starts at the first sample of the next one. It
        // lasts at most 256 frames: near 0.5 at the start, about 0.25 at frame 128, then zero.
        src.Stop();
        AudioSystem.Mixer.Mix(buf);
        Assert.InRange(buf[0], 0.49f, 0.5f);
        Assert.InRange(buf[128], 0.24f, 0.26f);
        Assert.All(buf.Skip(256), s => Assert.Equal(0f, s));
        AudioSystem.Mixer.Mix(buf);
        Assert.All(buf, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void LimiterKeepsLoudMixesInsideFullScaleAndLeavesQuietOnesAlone()
    {
        using var host = new HeadlessHost();
        using var audio = new ManualAudio();
        var buf = new float[4096];
        var quiet = Play(ManualAudio.Constant(0.3f, 1.0));
        AudioSystem.Mixer.Mix(buf);
        Assert.All(buf, s => Assert.Equal(0.3f, s, 5));
        quiet.Stop();

        // Eight voices at 0.9 would add up to 7.2 without the limiter.
        for (int i = 0; i < 8; i++) Play(ManualAudio.Constant(0.9f, 1.0));
        AudioSystem.Mixer.Mix(buf);
        Assert.All(buf, s => Assert.InRange(s, -0.951f, 0.951f));
    }

    [Fact]
    public void MixingAllocatesNothing()
    {
        using var host = new HeadlessHost();
        using var audio = new ManualAudio();
        var tone = ManualAudio.Constant(0.01f, 2.0);
        // Odd voices play at 1.3 so that reading between samples is measured too. The loops
        // outlast the clip: all passes together mix 307200 frames, about 7 s of a 2 s tone, and
        // ended voices would make the check empty.
        for (int i = 0; i < 32; i++) { var s = Play(tone, pitch: i % 2 == 0 ? 1f : 1.3f); s.Loop = true; }
        var floats = new float[1024];
        var shorts = new short[1024];
        for (int i = 0; i < 100; i++) { AudioSystem.Mixer.Mix(floats); AudioSystem.Mixer.Mix(shorts); } // past the JIT's tiers
        // The counter covers this thread only, which is the one that calls Mix. Buffers are
        // allocated before it is read.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) { AudioSystem.Mixer.Mix(floats); AudioSystem.Mixer.Mix(shorts); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
