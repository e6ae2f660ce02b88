/*
 * Checks what an AudioSource reports and does while clips play, pause, stop, get copied or are
 * still being rendered. ManualAudio swaps in a null backend whose clock moves only when a test
 * calls Advance, so positions can be compared with exact times. The backend, the mixer and the
 * rendering mode are static and shared by every test, which is why each test puts them back
 * through a using or a finally block. Sources live on game objects, so a headless host is created
 * first.
 */
using Hopdown.Engine.Audio;
using Hopdown.Engine.Core;

namespace Hopdown.Engine.Tests.Audio;

/// <summary>Installs a null backend on a manual clock for one test and removes it after.</summary>
internal sealed class ManualAudio : IDisposable
{
    public NullAudioBackend Backend { get; } = new(manualClock: true);
    public ManualAudio()
    {
        AudioSystem.Backend = Backend;
        // The limiter's state lives in the shared mixer and would otherwise carry over from an
        // earlier loud test into this one's samples.
        AudioSystem.Mixer.ResetLimiter();
    }
    public void Advance(double seconds) => Backend.Advance(seconds);
    /// <summary>
    /// Installs a fresh backend instead of the one that was there before, so nesting two of these
    /// would not bring the outer one back.
    /// </summary>
    public void Dispose() => AudioSystem.Backend = new NullAudioBackend();

    /// <summary>
    /// The length is rounded to whole samples: 0.001 s at 44.1 kHz is 44.1, so 44 samples.
    /// </summary>
    public static AudioClip Constant(float value, double seconds, string name = "tone") =>
        new(name, Enumerable.Repeat(value, (int)Math.Round(seconds * AudioSystem.SAMPLE_RATE)).ToArray());
}

public class AudioSourceTests
{
    /// <summary>
    /// The source is silent until the caller plays it, so settings can still be changed first.
    /// </summary>
    private static AudioSource MakeSource(AudioClip clip, bool loop = false)
    {
        var src = new GameObject("src").AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = loop;
        return src;
    }

    [Fact]
    public void PlaybackEndsWithItsClipUnlessLooping()
    {
        using var host = new HeadlessHost();
        // Declared after the host and so disposed before it.
        using var audio = new ManualAudio();
        var once = MakeSource(ManualAudio.Constant(0.1f, 0.5));
        var looped = MakeSource(ManualAudio.Constant(0.1f, 0.5), loop: true);
        once.Play();
        looped.Play();
        audio.Advance(0.49);
        Assert.True(once.IsPlaying);
        Assert.Equal(0.49, once.Time, 3);
        audio.Advance(0.02);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        // 0.49 + 0.02 = 0.51 s in a 0.5 s loop wraps to 0.01, while the one-off has ended.
        Assert.Equal(0.01, looped.Time, 3);

        once.Play(); // from the start again
        Assert.True(once.IsPlaying);
        audio.Advance(0.25);
        Assert.Equal(0.25, once.Time, 3);
    }

    [Fact]
    public void PauseHoldsThePositionAndUnPauseOnlyResumesAPausedSource()
    {
        using var host = new HeadlessHost();
        using var audio = new ManualAudio();
        var src = MakeSource(ManualAudio.Constant(0.1f, 1.0));
        src.Play();
        audio.Advance(0.3);
        src.Pause();
        Assert.False(src.IsPlaying);
        // Longer than the whole clip, so a position that kept running would be noticed.
        audio.Advance(2.0);
        Assert.Equal(0.3, src.Time, 3);
        src.UnPause();
        Assert.True(src.IsPlaying);
        audio.Advance(0.3);
        Assert.Equal(0.6, src.Time, 3);

        src.Stop();
        // Stop clears the paused state, so there is nothing left to resume.
        src.UnPause();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void CopiesShareSettingsButNotPlayback()
    {
        using var host = new HeadlessHost();
        using var audio = new ManualAudio();
        var src = MakeSource(ManualAudio.Constant(0.1f, 1.0));
        src.Volume = 0.4f;
        src.Pitch = 1.5f;
        src.Play();
        var copy = EngineObject.Instantiate(src.GameObject).GetComponent<AudioSource>()!;
        Assert.Same(src.Clip, copy.Clip);
        Assert.Equal(0.4f, copy.Volume);
        Assert.Equal(1.5f, copy.Pitch);
        Assert.False(copy.IsPlaying);

        copy.Play();
        src.Stop();
        Assert.True(copy.IsPlaying);
        Assert.False(src.IsPlaying);
        // The one voice is the copy's; stopping the source did not touch it.
        Assert.Equal(1, AudioSystem.Mixer.PlayingVoices);
    }

    [Fact]
    public void DestroyedOrDisabledSourcesFallSilent()
    {
        using var host = new HeadlessHost();
        using var audio = new ManualAudio();
        var a = MakeSource(ManualAudio.Constant(0.1f, 1.0));
        var b = MakeSource(ManualAudio.Constant(0.1f, 1.0));
        a.Play();
        b.Play();
        b.GameObject.SetActive(false);
        Assert.False(b.IsPlaying);
        EngineObject.Destroy(a.GameObject);
        // Deactivating silences b at once, but Destroy only takes effect at the end of a frame, so
        // a needs this one before the count reaches 0.
        host.Frame();
        Assert.Equal(0, AudioSystem.Mixer.PlayingVoices);
    }

    [Fact]
    public void AClipStillBeingMadeWaitsSilentlyAndALoopKeepsTime()
    {
        using var host = new HeadlessHost();
        using var audio = new ManualAudio();
        using var gate = new ManualResetEventSlim();
        // The factory blocks until the gate opens and then returns half a second of samples, which
        // lets the test hold a clip in its unfinished state.
        AudioClip Gated(string name) => AudioClip.Deferred(name, () => { gate.Wait(); return Enumerable.Repeat(0.1f, AudioSystem.SAMPLE_RATE / 2).ToArray(); });
        // Rendering must happen off this thread: the gate is opened further down, so a factory run
        // here would wait for ever.
        AudioSystem.Rendering = ClipRendering.BACKGROUND;
        try
        {
            var once = MakeSource(Gated("once"));
            var looped = MakeSource(Gated("loop"), loop: true);
            once.Play();
            looped.Play();
            audio.Advance(0.2);
            // Sources count as playing while their clips are not ready yet.
            Assert.True(once.IsPlaying && looped.IsPlaying);
            Assert.False(once.Clip!.IsLoaded);
            gate.Set();
            SpinWait.SpinUntil(() => once.Clip.IsLoaded && looped.Clip!.IsLoaded, TimeSpan.FromSeconds(10));
            audio.Advance(0.4);
            // The loop is where it would be had it started on time (0.6 s into a 0.5 s loop); the
            // one-off plays from its start.
            Assert.Equal(0.1, looped.Time, 2);
            Assert.Equal(0.4, once.Time, 2);
        }
        finally { AudioSystem.Rendering = ClipRendering.ON_FIRST_USE; }
    }

    [Fact]
    public void WithNothingToHearAClipIsNeverMade()
    {
        using var host = new HeadlessHost();
        using var audio = new ManualAudio();
        int rendered = 0;
        AudioSystem.Rendering = ClipRendering.NONE;
        try
        {
            // The loop matters: 100 samples are used up well within 0.01 s (441 frames), so a
            // one-off would read as not playing even if it had been rendered.
            var src = MakeSource(AudioClip.Deferred("d", () => { rendered++; return new float[100]; }), loop: true);
            // Prepare and Play are both points where a clip could be rendered, and neither may
            // call the factory in this mode.
            src.Clip!.Prepare();
            src.Play();
            audio.Advance(0.01);
            Assert.False(src.IsPlaying);
            Assert.Equal(0, rendered);
        }
        finally { AudioSystem.Rendering = ClipRendering.ON_FIRST_USE; }
    }
}
