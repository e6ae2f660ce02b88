/*
 * Drives the sound-effect manager on a headless host and checks the playback indices it returns,
 * which sources they reach, and how stop, fade, pause, mute, warm-up and the static sound hooks
 * behave. A test builds a rig, adds cues in the Build callback, then calls the manager and steps
 * the host a counted number of frames, so durations become frame counts at 60 a second. The index
 * PlaySfx returns is the handle that later stop and fade calls take, and -1 means nothing was
 * played. The audio backend, preferences store and time scale are static, so a rig sets up what it
 * needs and Dispose must run before the next one starts.
 */
using Hopdown.Engine.Audio;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.UI;

namespace Hopdown.Game.Tests.Presentation;

/// <summary>
/// A headless host (each frame 1/60 s, which the null audio backend follows as its clock), a
/// fresh preferences file, and a manager built from small cues of constant-level clips.
/// </summary>
internal sealed class SoundRig : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// constructor puts in its own audio backend.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly string Dir = Directory.CreateTempSubdirectory("hopdown-sfx-").FullName;
    /// <summary>
    /// Stays null until Build has run, so a test has to call Build before it uses this.
    /// </summary>
    public SfxManager Manager = null!;

    public SoundRig(bool withPrefs = true)
    {
        AudioSystem.Backend = new NullAudioBackend();
        if (withPrefs) Preferences.Store = new PreferencesStore(Path.Combine(Dir, "preferences.json"));
    }

    /// <summary>
    /// The sample count is seconds times the sample rate, cut to a whole number and held to at
    /// least 1, so a length of 0 still gives a valid one-sample clip.
    /// </summary>
    public static AudioClip Clip(double seconds, string name = "clip") =>
        new(name, Enumerable.Repeat(0.1f, Math.Max(1, (int)(seconds * AudioSystem.SAMPLE_RATE))).ToArray());

    /// <summary>
    /// The children are added after the manager component but before the first frame. AddCue does
    /// not register its cue with the manager, so a cue has to be in the hierarchy by then for the
    /// tests to find it in m_cues.
    /// </summary>
    public SfxManager Build(Action<GameObject> addChildren)
    {
        var go = new GameObject("SfxManager");
        Manager = go.AddComponent<SfxManager>();
        addChildren(go);
        Host.Frame();
        return Manager;
    }

    /// <summary>
    /// Builds one child object per source under the cue's object. With sources at 0 the cue stays
    /// empty, which the tests use for a sound with nothing to play.
    /// </summary>
    public static SoundCue AddCue(GameObject parent, SfxType type, int sources, double clipSeconds,
        bool scale = false, bool clone = false, Func<int, AudioClip>? clip = null)
    {
        var cueObject = new GameObject(type.ToString(), parent.Transform);
        var cue = cueObject.AddComponent<SoundCue>();
        cue.m_sfxType = type;
        cue.m_playScale = scale;
        cue.m_cloneSound = clone;
        for (int i = 0; i < sources; i++)
        {
            var s = new GameObject($"{type}_{i}", cueObject.Transform).AddComponent<AudioSource>();
            // The factory's clip wins over clipSeconds; without a factory, or when it returns
            // null, a constant clip is made instead.
            s.Clip = clip?.Invoke(i) ?? Clip(clipSeconds, $"{type}_{i}");
        }
        return cue;
    }

    /// <summary>
    /// Adds the track straight to the manager's music list, so the order of calls is the order of
    /// the tracks.
    /// </summary>
    public static AudioSource AddTrack(GameObject parent, SfxManager manager, string name, bool playing)
    {
        var s = new GameObject(name, parent.Transform).AddComponent<AudioSource>();
        s.Clip = Clip(20, name);
        s.Loop = true;
        if (playing) s.Play(); // the scene's first track is already playing
        manager.m_music.Add(new MusicData { m_musicSource = s });
        return s;
    }

    /// <summary>Which of the cue's entries the playback with this index went to.</summary>
    public static int SourceOf(SoundCue cue, int index) => index < 0 ? -1 : cue.m_cues.IndexOf(cue.GetCue(index));

    /// <summary>
    /// Shuts the host down before its directory is deleted, and resets the static time scale and
    /// preferences that would otherwise leak into the next test. A directory that cannot be removed
    /// because of an IOException does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        Time.TimeScale = 1f;
        Preferences.Reopen();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

public class SfxCueTests
{
    [Fact]
    public void ScaleClimbsWhilePlaysComeQuicklyAndRestartsAfterAPauseInRealTime()
    {
        using var rig = new SoundRig();
        SoundCue cue = null!;
        var m = rig.Build(go => cue = SoundRig.AddCue(go, SfxType.XP_BLIP_LOW, 3, 0.005, scale: true));
        var steps = new List<int>();
        // Six frames are 0.1 s, far longer than the 0.005 s clip, so the source is free again at
        // each play and only the scale rule picks the step. Past the third source the scale stays
        // on the top one.
        for (int i = 0; i < 5; i++) { steps.Add(SoundRig.SourceOf(cue, m.PlaySfx(SfxType.XP_BLIP_LOW, false))); rig.Host.Frames(6); }
        Assert.Equal(new[] { 0, 1, 2, 2, 2 }, steps);

        // The reset counts real time: a frozen game (time scale 0) still lets the scale fall back.
        Time.TimeScale = 0f;
        // With the 6 frames left over from the loop this makes 67, about 1.12 s since the last
        // play, and the scale is back at 0. The 59 frames below are 0.98 s, too short for a reset,
        // so the next play climbs to 1.
        rig.Host.Frames(61);
        Assert.Equal(0, SoundRig.SourceOf(cue, m.PlaySfx(SfxType.XP_BLIP_LOW, false)));
        rig.Host.Frames(59);
        Assert.Equal(1, SoundRig.SourceOf(cue, m.PlaySfx(SfxType.XP_BLIP_LOW, false)));
    }

    [Fact]
    public void ABusyScaleStepIsSkippedOrCopied()
    {
        using var rig = new SoundRig();
        SoundCue plain = null!, cloning = null!;
        var m = rig.Build(go =>
        {
            plain = SoundRig.AddCue(go, SfxType.SCORE_BLIP_LOW, 1, 2.0, scale: true);
            cloning = SoundRig.AddCue(go, SfxType.COIN, 1, 2.0, scale: true, clone: true);
        });
        Assert.Equal(0, m.PlaySfx(SfxType.SCORE_BLIP_LOW, false));
        Assert.Equal(-1, m.PlaySfx(SfxType.SCORE_BLIP_LOW, false));
        // The refused play used up no index, so the forced restart of the same single source gets
        // 1, not 2.
        Assert.Equal(1, m.PlaySfx(SfxType.SCORE_BLIP_LOW, true));

        // Indices count per cue, so the coin starts again at 0 after the other cue's plays.
        Assert.Equal(0, m.PlaySfx(SfxType.COIN, false));
        Assert.Equal(1, m.PlaySfx(SfxType.COIN, false));
        Assert.Equal(2, cloning.m_cues.Count);
        Assert.All(cloning.m_cues, c => Assert.True(c!.GetIsPlaying()));
    }

    [Theory]
    [InlineData(false, false, -1, 2)]  // all busy: nothing plays
    [InlineData(false, true, 2, 2)]    // forced: a busy source restarts
    [InlineData(true, false, 2, 3)]    // cloning: the cue grows by a copy
    public void VariationsPlayFreeSourcesFirstThenFollowTheBusyRule(bool clone, bool force, int thirdIndex, int sourcesAfter)
    {
        using var rig = new SoundRig();
        SoundCue cue = null!;
        var m = rig.Build(go => cue = SoundRig.AddCue(go, SfxType.GHOST_POP, 2, 1.0, clone: clone));
        int a = m.PlaySfx(SfxType.GHOST_POP, false), b = m.PlaySfx(SfxType.GHOST_POP, false);
        Assert.Equal((0, 1), (a, b));
        // Only demands two different sources; which variation comes first is left open.
        Assert.NotEqual(SoundRig.SourceOf(cue, a), SoundRig.SourceOf(cue, b));

        Assert.Equal(thirdIndex, m.PlaySfx(SfxType.GHOST_POP, force));
        Assert.Equal(sourcesAfter, cue.m_cues.Count);
        if (clone)
        {
            var copy = cue.m_cues[2]!.GetSource()!;
            Assert.True(copy.IsPlaying);
            Assert.Same(cue.Transform, copy.Transform.Parent);
            // The copy may carry the clip of either original, so both are accepted.
            Assert.Contains(copy.Clip, cue.m_cues.Take(2).Select(c => c!.GetSource()!.Clip));
        }
        rig.Host.Frames(61); // everything has ended: the sources are free again
        // The next index is one more than the plays that succeeded: 2 when the third was refused,
        // 3 when it was forced or copied.
        Assert.Equal(thirdIndex < 0 ? 2 : 3, m.PlaySfx(SfxType.GHOST_POP, false));
    }

    [Fact]
    public void NothingToPlayAnswersMinusOne()
    {
        using var rig = new SoundRig();
        var m = rig.Build(go =>
        {
            // An empty cue answers -1 in scale mode, and the cloning one below does so even when
            // forced, since there is no source to copy.
            SoundRig.AddCue(go, SfxType.XP_BLIP_MED, 0, 0, scale: true);
            SoundRig.AddCue(go, SfxType.XP_BLIP_HIGH, 0, 0, clone: true);
            SoundRig.AddCue(go, SfxType.COIN, 1, 0.5);
        });
        Assert.Equal(-1, m.PlaySfx(SfxType.XP_BLIP_MED, false));
        Assert.Equal(-1, m.PlaySfx(SfxType.XP_BLIP_HIGH, true));
        Assert.Equal(-1, m.PlaySfx(SfxType.DEATH, false));
        // No cue exists for this type and -1 names no playback, so both calls have to return
        // quietly; an exception would fail the test.
        m.StopSfx(SfxType.DEATH, -1);
        m.FadeOutSfx(SfxType.COIN, -1, 1f);

        Assert.Equal(0, m.PlaySfx(SfxType.COIN, false));
        m.SetSfxMuted(true);
        Assert.True(m.m_cues[2].m_cues[0]!.GetIsPlaying()); // what was playing goes on
        // Muting beats force: even a play that could restart the busy source is refused.
        Assert.Equal(-1, m.PlaySfx(SfxType.COIN, true));
    }

    [Fact]
    public void StopAndFadeReachOnlyThePlaybackTheyName()
    {
        using var rig = new SoundRig();
        SoundCue cue = null!;
        var m = rig.Build(go => cue = SoundRig.AddCue(go, SfxType.GEYSER, 3, 3.0));
        int first = m.PlaySfx(SfxType.GEYSER, false), second = m.PlaySfx(SfxType.GEYSER, false), third = m.PlaySfx(SfxType.GEYSER, false);
        AudioSource Src(int index) => cue.GetCue(index)!.GetSource()!;
        // Held as sources right after the plays, so the later checks look at the same objects
        // whatever the indices resolve to by then.
        var s1 = Src(first); var s2 = Src(second); var s3 = Src(third);

        m.StopSfx(SfxType.GEYSER, first);
        Assert.False(s1.IsPlaying);
        Assert.True(s2.IsPlaying);

        m.FadeOutSfx(SfxType.GEYSER, second, 0.5f);
        var volumes = new List<float>();
        for (int i = 0; i < 20; i++) { rig.Host.Frame(); volumes.Add(s2.Volume); }
        // Comparing with the sorted copy proves the volume never rises; equal neighbours pass.
        Assert.Equal(volumes.OrderByDescending(v => v), volumes);
        // The 0.5 s fade is 30 frames, and entry 14 is taken after 15 of them. Smooth step at 0.5
        // gives 0.5, with 0.1 of room on either side.
        Assert.InRange(volumes[14], 0.4f, 0.6f); // smooth step: half way at half time
        rig.Host.Frames(20);
        Assert.Equal(0f, s2.Volume);
        Assert.False(s2.IsPlaying);
        Assert.True(s3.IsPlaying);
        Assert.Equal(1f, s3.Volume);

        // A fade of a playback that has ended, or whose source a newer playback took, does nothing to it.
        m.FadeOutSfx(SfxType.GEYSER, first, 0.5f);
        m.FadeOutSfx(SfxType.GEYSER, third, 0.5f);
        rig.Host.Frames(5);
        int again = m.PlaySfx(SfxType.GEYSER, true);
        var taken = Src(again);
        // Forty frames outlast what is left of the 0.5 s fade, while the 3 s clip still has over
        // two seconds to run. A stopped source or lowered volume could then only come from an
        // older fade.
        rig.Host.Frames(40);
        Assert.True(taken.IsPlaying);
        Assert.Equal(1f, taken.Volume);
    }

    [Fact]
    public void PauseHoldsPlayingSoundsAndResumeLeavesStoppedOnesStopped()
    {
        using var rig = new SoundRig();
        SoundCue cue = null!;
        var m = rig.Build(go => cue = SoundRig.AddCue(go, SfxType.MOVE, 2, 1.0));
        var a = cue.GetCue(m.PlaySfx(SfxType.MOVE, false))!.GetSource()!;
        var b = cue.GetCue(m.PlaySfx(SfxType.MOVE, false))!.GetSource()!;
        b.Stop();
        rig.Host.Frames(30);
        m.SetSfxPaused(true);
        // Two seconds of pause is longer than the 1 s clip, so a position still at 0.5 s shows
        // that it was held and did not run out.
        rig.Host.Frames(120);
        Assert.False(a.IsPlaying);
        Assert.Equal(0.5, a.Time, 1);
        m.SetSfxPaused(false);
        Assert.True(a.IsPlaying);
        Assert.False(b.IsPlaying);
        m.Reset();
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void WarmUpLoadsTheFrequentSoundsOneTestAFrame()
    {
        using var rig = new SoundRig();
        int rendered = 0;
        // The counter goes up only when the clip's data is really produced, which tells loading
        // apart from merely holding the clip.
        AudioClip Deferred(int _) => AudioClip.Deferred("d", () => { rendered++; return new float[10]; });
        var m = rig.Build(go =>
        {
            SoundRig.AddCue(go, SfxType.VICTORY_STING, 1, 0, clip: Deferred);
            SoundRig.AddCue(go, SfxType.GEYSER, 2, 0, clip: Deferred);
        });
        var sting = m.m_cues[0].m_cues[0]!.GetSource()!.Clip!;
        var geyser = m.m_cues[1].m_cues.Select(c => c!.GetSource()!.Clip!).ToList();
        // Two cues, ten listed types: the geyser (last in the list) is reached on the 20th test.
        rig.Host.Frames(17);
        // Build has already run one frame, so this is the 18th, short of the 20th test; three more
        // make 21.
        Assert.All(geyser, c => Assert.False(c.IsLoaded));
        rig.Host.Frames(3);
        Assert.All(geyser, c => Assert.True(c.IsLoaded));
        Assert.False(sting.IsLoaded);
        // One render per geyser source, and none for the sting.
        Assert.Equal(2, rendered);
    }
}

public class SfxHookTests
{
    [Fact]
    public void TheManagerAnswersTheSoundHooksWhileItLives()
    {
        using var rig = new SoundRig();
        SoundCue typing = null!;
        var m = rig.Build(go =>
        {
            typing = SoundRig.AddCue(go, SfxType.XP_BAR_WIND_FAST, 1, 1.0);
            SoundRig.AddCue(go, SfxType.XP_BLIP_VERY_HIGH, 1, 0.2);
            // The variable m is not assigned until Build returns, so the callback fetches the
            // manager from the object.
            SoundRig.AddTrack(go, go.GetComponent<SfxManager>()!, "hub", playing: true);
            SoundRig.AddTrack(go, go.GetComponent<SfxManager>()!, "world", playing: false);
        });
        int index = UiHooks.PlaySfx((int)SfxType.XP_BAR_WIND_FAST);
        Assert.Equal(0, index);
        UiHooks.StopSfx((int)SfxType.XP_BAR_WIND_FAST, index);
        Assert.False(typing.m_cues[0]!.GetIsPlaying());
        SfxHooks.NewHighScore();
        Assert.True(m.m_cues[1].m_cues[0]!.GetIsPlaying());
        // The hub track is already playing, so asking for a world's music leaves a change in
        // progress, which the flag shows.
        SfxHooks.WorldMusic(0);
        Assert.True(m.m_changingMusic);

        EngineObject.Destroy(m.GameObject);
        // Gives the destruction a frame to take effect; after it the hook must answer -1 and not
        // reach the dead manager.
        rig.Host.Frame();
        Assert.Equal(-1, UiHooks.PlaySfx((int)SfxType.XP_BAR_WIND_FAST));
    }
}
