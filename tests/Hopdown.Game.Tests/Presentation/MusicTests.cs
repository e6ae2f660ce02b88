/*
 * Tests how SfxManager changes, mutes and crossfades its music tracks, with a headless host
 * stepping frames so that timing can be asserted. Several tests build a manager with a playing hub
 * track and a silent world track, request a change, advance the host and then look at the sources'
 * state and volume. A change waits for the next bar line before the crossfade starts, so a test
 * must run long enough to cover both. The last two tests check which tune belongs to which world
 * and what plays over whole runs.
 */
using Hopdown.Engine.Audio;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Content.Music;
using Hopdown.Game.Core.World;
using Hopdown.Game.Presentation;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Presentation;

public class MusicTests
{
    /// <summary>
    /// Builds two tracks in index order, hub at 0 and playing, world at 1 and stopped. The mute is
    /// saved before the manager is built, so the manager finds it when it starts.
    /// </summary>
    private static (SoundRig rig, SfxManager m, AudioSource hub, AudioSource world) Rig(bool musicMuted = false)
    {
        var rig = new SoundRig();
        if (musicMuted) { Preferences.SetInt(SfxManager.MUTE_MUSIC_KEY, 1); Preferences.Save(); }
        AudioSource hub = null!, world = null!;
        SfxManager m = null!;
        m = rig.Build(go =>
        {
            hub = SoundRig.AddTrack(go, go.GetComponent<SfxManager>()!, "hub", playing: true);
            world = SoundRig.AddTrack(go, go.GetComponent<SfxManager>()!, "world", playing: false);
        });
        return (rig, m, hub, world);
    }

    /// <summary>
    /// Bars last 3.4285714 s here. A request at 0.2, 1.0 or 3.3 s waits for the first bar line,
    /// while one at 3.5 s has just missed it and waits for the second, at 6.8571428 s.
    /// </summary>
    [Theory]
    // when the change is asked (s into the track), when the new track starts (s after the track's start)
    [InlineData(0.2, 3.4285714)]
    [InlineData(1.0, 3.4285714)]
    [InlineData(3.3, 3.4285714)]
    [InlineData(3.5, 6.8571428)]
    public void AChangeStartsTheNewTrackOnTheNextBarLineOfTheAudioClock(double askAt, double startsAt)
    {
        var (rig, m, hub, world) = Rig();
        using var _ = rig;
        // Kept now because m_startMusicTime moves to the new track's start once the change
        // happens.
        double trackStart = m.m_startMusicTime;
        Assert.True(rig.Host.RunUntil(() => m.m_musicTime >= askAt));
        m.ChangeMusic(1);
        Assert.True(m.m_changingMusic);
        m.ChangeMusic(2); // ignored while one is pending
        while (!world.IsPlaying)
        {
            // Bounds the loop, so a change that does not come fails the test instead of spinning
            // without end.
            Assert.True(AudioSystem.DspTime - trackStart < startsAt + 0.001, "started late");
            rig.Host.Frame();
        }
        double started = m.m_startMusicTime - trackStart;
        Assert.InRange(started, startsAt - 1e-6, startsAt + 1.0 / 60 + 1e-6); // the wait polls once a frame
        Assert.Equal(1, m.m_currentMusicCount);

        rig.Host.Seconds(0.5); // past the 0.4 s crossfade
        Assert.False(m.m_changingMusic);
        Assert.False(hub.IsPlaying);
        Assert.Equal(1f, world.Volume);
        Assert.InRange(m.m_musicTime, 0.49, 0.52);
        m.ChangeMusic(1); // the current count: nothing happens
        Assert.False(m.m_changingMusic);
    }

    /// <summary>
    /// After 1 s the change is still waiting for the bar line at about 3.43 s. Muting drops it, and
    /// unmuting straight away does not bring it back.
    /// </summary>
    [Fact]
    public void MutingDuringAPendingChangeCancelsItAndALaterChangeWorks()
    {
        var (rig, m, hub, world) = Rig();
        using var _ = rig;
        m.ChangeMusic();
        rig.Host.Seconds(1);
        m.SetMusicMuted(true, true);
        m.SetMusicMuted(false, true);
        Assert.False(m.m_changingMusic);
        // Brings the track to 4 s, past the bar line, where a change still pending would have
        // taken effect.
        rig.Host.Seconds(3);
        Assert.True(hub.IsPlaying);
        Assert.False(world.IsPlaying);
        Assert.Equal(0, m.m_currentMusicCount);

        m.ChangeMusic();
        rig.Host.Seconds(BarSecondsPlusFade);
        Assert.Equal(1, m.m_currentMusicCount);
        Assert.True(world.IsPlaying);
        Assert.False(hub.IsPlaying);
    }

    /// <summary>
    /// The longest wait for a bar line, 3.4285714 s rounded up, plus half a second to cover the 0.4
    /// s crossfade.
    /// </summary>
    private const double BarSecondsPlusFade = 3.43 + 0.5;

    [Fact]
    public void WithMusicMutedAChangeStillHappensSilently()
    {
        var (rig, m, hub, world) = Rig(musicMuted: true);
        using var _ = rig;
        Assert.True(m.GetIsMusicMuted());
        Assert.Equal(0f, hub.Volume);
        m.ChangeMusic(1);
        // Only about 0.07 s past the bar line, less than the 0.4 s crossfade, yet the hub has
        // stopped by then: a muted change does not fade.
        rig.Host.Seconds(3.5);
        Assert.Equal(1, m.m_currentMusicCount);
        Assert.False(hub.IsPlaying);
        Assert.True(world.IsPlaying);
        Assert.Equal(0f, world.Volume);
        m.SetMusicMuted(false, true);
        Assert.Equal(1f, world.Volume);
    }

    /// <summary>
    /// An index of -1 stands for calling ChangeMusic without an argument. The count is stored
    /// unwrapped and picks a track by remainder: 1 with one track and 2 with two both land on track
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1, -1)] // one track: the next track is the same one
    [InlineData(2, 2)]  // an index that wraps onto the track already playing
    public void AChangeOntoTheTrackAlreadyPlayingKeepsItPlaying(int tracks, int index)
    {
        using var rig = new SoundRig();
        AudioSource hub = null!;
        var m = rig.Build(go =>
        {
            var mgr = go.GetComponent<SfxManager>()!;
            hub = SoundRig.AddTrack(go, mgr, "hub", playing: true);
            if (tracks > 1) SoundRig.AddTrack(go, mgr, "world", playing: false);
        });
        if (index < 0) m.ChangeMusic(); else m.ChangeMusic(index);
        rig.Host.Seconds(BarSecondsPlusFade);
        Assert.False(m.m_changingMusic);
        Assert.Equal(index < 0 ? 1 : index, m.m_currentMusicCount);
        Assert.True(hub.IsPlaying);
        Assert.Equal(1f, hub.Volume);
    }

    [Fact]
    public void MuteSwitchesAreStoredAndReadBackByTheNextManager()
    {
        var (rig, m, hub, _) = Rig();
        using var __ = rig;
        var path = Preferences.Store.FilePath;
        m.SetSfxMuted(true);
        m.SetMusicMuted(true, save: true);
        // A fresh store reads the file, so these checks prove the values reached the disk and not
        // just memory.
        var stored = new PreferencesStore(path);
        Assert.Equal(1, stored.GetInt(SfxManager.MUTE_SFX_KEY));
        Assert.Equal(1, stored.GetInt(SfxManager.MUTE_MUSIC_KEY));

        // A mute for a video is not stored.
        m.SetMusicMuted(false, save: false);
        Assert.Equal(1f, hub.Volume);
        Assert.Equal(1, new PreferencesStore(path).GetInt(SfxManager.MUTE_MUSIC_KEY));

        // A new process: the manager starts muted from the file, and only a stored 1 mutes.
        rig.Host.Dispose();
        foreach (var (sfxValue, musicValue, sfxMuted, musicMuted) in new[] { (1, 1, true, true), (2, 0, false, false), (0, 1, false, true) })
        {
            // Writes the case's values through one store, then swaps in another on the same file,
            // so the new manager can only see what was saved.
            Preferences.Store = new PreferencesStore(path);
            Preferences.SetInt(SfxManager.MUTE_SFX_KEY, sfxValue);
            Preferences.SetInt(SfxManager.MUTE_MUSIC_KEY, musicValue);
            Preferences.Save();
            Preferences.Store = new PreferencesStore(path);
            using var host = new HeadlessHost();
            var go = new GameObject("SfxManager");
            var next = go.AddComponent<SfxManager>();
            SoundRig.AddCue(go, SfxType.COIN, 1, 0.2);
            var track = SoundRig.AddTrack(go, next, "hub", playing: true);
            host.Frame();
            Assert.Equal((sfxMuted, musicMuted), (next.GetIsSfxMuted(), next.GetIsMusicMuted()));
            Assert.Equal(sfxMuted ? -1 : 0, next.PlaySfx(SfxType.COIN, false));
            Assert.Equal(musicMuted ? 0f : 1f, track.Volume);
            Assert.Equal(sfxMuted ? 1 : 0, new PreferencesStore(path).GetInt(SfxManager.MUTE_SFX_KEY)); // written back
        }
    }

    [Fact]
    public void TheManagerOutlivesSceneLoads()
    {
        var (rig, m, _, _) = Rig();
        using var __ = rig;
        Assert.Same(rig.Host.Loop.Scenes.Persistent, m.GameObject.Scene);
        Assert.Same(m, SfxManager.Instance);
    }

    [Fact]
    public void TheCrossfadeStandsStillWhileTheGameIsPaused()
    {
        var (rig, m, hub, world) = Rig();
        using var _ = rig;
        m.ChangeMusic(1);
        Assert.True(rig.Host.RunUntil(() => world.IsPlaying));
        rig.Host.Seconds(0.15);
        // At 0.15 s into the 0.4 s fade both volumes should be partway, which the range check
        // confirms for the world track.
        float hubVolume = hub.Volume, worldVolume = world.Volume;
        Assert.InRange(worldVolume, 0.01f, 0.99f);
        try
        {
            Time.TimeScale = 0f;
            // Two host seconds would finish the fade five times over if it ran on unscaled time.
            rig.Host.Seconds(2);
            Assert.True(m.m_changingMusic);
            Assert.Equal((hubVolume, worldVolume), (hub.Volume, world.Volume));
        }
        finally { Time.TimeScale = 1f; }
        rig.Host.Seconds(1);
        Assert.False(m.m_changingMusic);
        Assert.Equal(1f, world.Volume);
        Assert.False(hub.IsPlaying);
    }

    [Fact]
    public void EachWorldPlaysTheTuneNamedLikeItAndNeverTheHubs()
    {
        using var rig = new SoundRig();
        // Tracks are added in this order, so an index from GetWorldTrack also finds its name in
        // this list.
        var tunes = MusicBank.Tunes.Select(t => t.name).ToList();
        var m = rig.Build(go =>
        {
            var mgr = go.GetComponent<SfxManager>()!;
            foreach (var name in tunes) SoundRig.AddTrack(go, mgr, name, playing: name == tunes[0]);
        });
        Assert.Equal("hub", tunes[SfxManager.HUB_TRACK]);
        var library = WorldLibrary.Load();
        foreach (var list in new[] { library.m_worlds, library.m_specialWorlds })
        {
            for (int index = 0; index < list.Count; index++)
            {
                string tune = tunes[m.GetWorldTrack(index)];
                Assert.NotEqual("hub", tune);
                // A world named after a tune (Meadow, GoldenMeadow, Caverns, CrystalCaverns) plays that tune.
                if (tunes.FirstOrDefault(t => list[index]!.Name.Contains(t, StringComparison.OrdinalIgnoreCase)) is { } named)
                    Assert.True(named == tune, $"{list[index]!.Name} plays {tune}");
            }
        }
    }

    [Fact]
    public void TheHubPlaysItsTuneEachTimeItOpensAndARunItsWorldsTunes()
    {
        using var run = new RunFixture();
        var music = GameObject.FindObjectOfType<SfxManager>()!;
        // Joins the names of all playing tracks, so an old track left running shows up as, say,
        // 'hub,meadow' and fails the comparison.
        string Playing() => string.Join(",", music.m_music.Where(t => t.m_musicSource!.IsPlaying).Select(t => t.m_musicSource!.Clip!.Name));

        run.Host.Seconds(BarSecondsPlusFade);
        Assert.Equal("hub", Playing());
        run.StartRunAndWaitForWorld();
        run.Host.Seconds(BarSecondsPlusFade);
        Assert.Equal(MusicBank.Tunes[music.GetWorldTrack(0)].name, Playing());
        Assert.Equal("meadow", Playing());

        // The sound manager lives on across the reload; the hub asks for its tune again.
        run.DieAndReload();
        run.Host.Seconds(BarSecondsPlusFade);
        Assert.Equal("hub", Playing());
        run.StartRunAndWaitForWorld();
        run.Host.Seconds(BarSecondsPlusFade);
        Assert.Equal("meadow", Playing());
    }
}
