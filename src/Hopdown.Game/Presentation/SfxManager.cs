using System.Collections;
using Hopdown.Engine.Audio;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Presentation.UI;

namespace Hopdown.Game.Presentation;

/// <summary>One row of the sound authoring table (the recipes in Content/Sounds are built from it).</summary>
[Serializable]
public sealed class SfxData
{
    public string m_name = "";
    public string m_fileName = "";
    public bool m_cloneSound;
    public float m_volume = 1f;
    public bool m_playScale;
    public float m_scaleResetTime = 1f;
    public bool m_loop;
    public SfxType m_sfxType;

    public bool UpdateData()
    {
        m_name = m_sfxType.ToString();
        return false;
    }
}

/// <summary>One music track: its looping source, and authoring-only loop points.</summary>
[Serializable]
public sealed class MusicData
{
    public AudioSource? m_musicSource;
    public float m_startLoopPoint;
    public float m_endLoopPoint = 60f;
}

/// <summary>
/// The game's one audio service. Sounds are played by type through their <see cref="SoundCue"/>
/// (a child of this object) and answered with a play index for stopping or fading that playback.
/// Music is a list of looping tracks, one playing at a time; a change waits for the next bar line
/// of a 70 bpm 4/4 grid on the audio clock and then crossfades. The mute switches live in the
/// preferences. The manager survives scene loads: one instance serves the whole process.
/// </summary>
public sealed class SfxManager : MonoSingleton<SfxManager>
{
    /// <summary>Four beats at 70 bpm.</summary>
    public const double BAR_LENGTH = 60.0 / 70.0 * 4.0;

    public const string MUTE_SFX_KEY = "sfxMuted";
    public const string MUTE_MUSIC_KEY = "musicMuted";

    // Authoring table: where the recipes live and what they hold. Not read while the game runs.
    public string m_filePath = "Content/Sounds/";
    public List<string> m_fileExtensions = new() { ".txt" };
    public int m_maxSoundVariations = 10;
    public List<SfxData> m_sounds = new();

    public float m_baseMusicVolume = 1f;
    public List<MusicData> m_music = new();
    public float m_fadeInTime = 0.4f;
    public int m_currentMusicCount;
    public bool m_changingMusic;
    public bool m_sfxMuted;
    public bool m_musicMuted;
    public bool m_paused;
    public List<SoundCue> m_cues = new();
    public double m_musicTime;
    public double m_startMusicTime;

    private bool m_hooksInstalled;
    private Coroutine? m_change;

    private static readonly SfxType[] s_importantSfx =
    {
        SfxType.COIN, SfxType.LAND, SfxType.LAND_SOFT, SfxType.PUPPY_CATCH, SfxType.RABBIT_STARTLE,
        SfxType.MOVE, SfxType.GHOST, SfxType.GHOST_GROW, SfxType.GHOST_POP, SfxType.GEYSER,
    };

    protected override void Start()
    {
        m_cues = GetComponentsInChildren<SoundCue>();
        SetSfxMuted(Preferences.GetInt(MUTE_SFX_KEY) == 1);
        SetMusicMuted(Preferences.GetInt(MUTE_MUSIC_KEY) == 1, true);
        m_startMusicTime = AudioSystem.DspTime;
        StartCoroutine(LoadImportantSfx());
        GameObject.DontDestroyOnLoad(GameObject);
        InstallHooks();
    }

    /// <summary>Answers the sound requests of parts that do not reference the manager directly.</summary>
    private void InstallHooks()
    {
        UiHooks.PlaySfx = type => PlaySfx((SfxType)type, false);
        UiHooks.StopSfx = (type, index) => StopSfx((SfxType)type, index);
        SfxHooks.WorldMusic = ChangeMusicForWorld;
        SfxHooks.OpenHub = OpenHub;
        SfxHooks.NewHighScore = () => PlaySfx(SfxType.XP_BLIP_VERY_HIGH, false);
        m_hooksInstalled = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!m_hooksInstalled) return;
        UiHooks.PlaySfx = static _ => -1;
        UiHooks.StopSfx = static (_, _) => { };
        SfxHooks.Reset();
    }

    protected override void Update() => m_musicTime = AudioSystem.DspTime - m_startMusicTime;

    // ---- sound effects ---------------------------------------------------------------------

    public int PlaySfx(SfxType a_sfxType, bool forcePlay)
    {
        if (m_sfxMuted) return -1;
        var cue = FindCue(a_sfxType);
        return cue == null ? -1 : cue.PlayCue(forcePlay);
    }

    public void StopSfx(SfxType a_sfxType, int index)
    {
        if (index < 0) return;
        FindCue(a_sfxType)?.StopSound(index);
    }

    public void FadeOutSfx(SfxType a_sfxType, int index, float speed)
    {
        if (index == -1) return;
        FindCue(a_sfxType)?.FadeOutSound(speed, index);
    }

    private SoundCue? FindCue(SfxType type)
    {
        foreach (var cue in m_cues)
            if (cue.Exists() && cue.m_sfxType == type) return cue;
        return null;
    }

    public void SetSfxMuted(bool muted)
    {
        m_sfxMuted = muted;
        Preferences.SetInt(MUTE_SFX_KEY, muted ? 1 : 0);
        Preferences.Save();
    }

    public bool GetIsSfxMuted() => m_sfxMuted;
    public bool GetIsMusicMuted() => m_musicMuted;

    public void SetSfxPaused(bool paused)
    {
        if (paused == m_paused) return;
        m_paused = paused;
        foreach (var cue in m_cues) if (cue.Exists()) cue.SetIsPaused(paused);
    }

    /// <summary>Stops every sound effect.</summary>
    public void Reset()
    {
        foreach (var cue in m_cues) if (cue.Exists()) cue.StopAll();
    }

    // ---- music -----------------------------------------------------------------------------

    /// <summary>The current track (the one playing, or the one a change is leaving).</summary>
    public MusicData? GetCurrentMusic() => m_music.Count == 0 ? null : m_music[Mod(m_currentMusicCount, m_music.Count)];

    /// <summary>The hub's track: the first of the list.</summary>
    public const int HUB_TRACK = 0;

    /// <summary>
    /// The track of the world at <paramref name="worldIndex"/> in a run: the tracks after the hub's
    /// in turn, so with "hub, meadow, caverns, starlight" the first world of either list (Meadow,
    /// GoldenMeadow) plays "meadow", the second (Caverns, CrystalCaverns) "caverns", the third
    /// (Glacier, AuroraGlacier) "starlight", and the fourth starts over with "meadow". A world
    /// never plays the hub's tune while there is another.
    /// </summary>
    public int GetWorldTrack(int worldIndex) => m_music.Count <= 1 ? HUB_TRACK : 1 + Mod(worldIndex, m_music.Count - 1);

    /// <summary>Crossfades to the tune of the world at <paramref name="worldIndex"/> (when a run starts, a world is made or a world trigger is entered).</summary>
    public void ChangeMusicForWorld(int worldIndex) => ChangeMusic(GetWorldTrack(worldIndex));

    /// <summary>
    /// The hub opens (at start-up and after every death): every sound effect stops and its tune
    /// comes back, also when a world's tune was still waiting for its bar line.
    /// </summary>
    public void OpenHub()
    {
        Reset();
        if (m_changingMusic && m_change != null) StopCoroutine(m_change);
        ChangeMusic(HUB_TRACK);
    }

    /// <summary>Crossfades to the next track in the list.</summary>
    public void ChangeMusic()
    {
        if (m_changingMusic || m_music.Count == 0) return;
        BeginChange(m_currentMusicCount + 1);
    }

    /// <summary>Crossfades to track <paramref name="newMusicIndex"/> (wrapping round the list).</summary>
    public void ChangeMusic(int newMusicIndex)
    {
        if (m_changingMusic || newMusicIndex == m_currentMusicCount || m_music.Count == 0) return;
        BeginChange(newMusicIndex);
    }

    private void BeginChange(int target)
    {
        m_changingMusic = true;
        var from = m_music[Mod(m_currentMusicCount, m_music.Count)].m_musicSource;
        var to = m_music[Mod(target, m_music.Count)].m_musicSource;
        m_change = StartCoroutine(CrossFade(from, to, target));
    }

    private IEnumerator CrossFade(AudioSource? from, AudioSource? to, int target)
    {
        // The same track on both sides (one track, or an index that wraps onto the current
        // one): it simply plays on; fading it against itself and stopping it would leave silence.
        bool same = from == to;
        bool started = false;
        try
        {
            yield return WaitForSecondsDSP(BAR_LENGTH - m_musicTime % BAR_LENGTH);

            float baseVolume = from.Exists() ? from!.Volume : m_baseMusicVolume;
            m_startMusicTime = AudioSystem.DspTime;
            m_musicTime = 0;
            if (!same && to.Exists()) to!.Play();
            started = true;
            m_currentMusicCount = target;

            if (m_musicMuted)
            {
                if (to.Exists()) to!.Volume = 0f;
                if (!same && from.Exists()) from!.Stop();
                yield break;
            }
            if (same) yield break;

            float dt = 0f;
            while (dt < m_fadeInTime)
            {
                // Game time: the fade stands still while the game is paused (time scale 0).
                if (Time.TimeScale > 0f) dt += Time.SmoothDeltaTime;
                float s = SoundCue.SmoothStep01(dt / m_fadeInTime);
                if (from.Exists()) from!.Volume = baseVolume * (1f - s);
                if (to.Exists()) to!.Volume = baseVolume * s;
                yield return null;
            }
            if (from.Exists()) from!.Stop();
        }
        finally
        {
            m_changingMusic = false;
            // Cut short (a mute switch) after the new track began: the old one goes, so only the
            // current track comes back when music is switched on again.
            if (started && !same && from.Exists() && from!.IsPlaying) from.Stop();
        }
    }

    /// <summary>Waits until the audio clock has moved on by <paramref name="seconds"/>.</summary>
    public static IEnumerator WaitForSecondsDSP(double seconds)
    {
        double start = AudioSystem.DspTime;
        while (AudioSystem.DspTime < start + seconds) yield return null;
    }

    public void SetMusicMuted(bool muted, bool save)
    {
        m_musicMuted = muted;
        StopAllCoroutines();
        m_changingMusic = false;
        foreach (var track in m_music)
            if (track.m_musicSource.Exists()) track.m_musicSource!.Volume = muted ? 0f : m_baseMusicVolume;
        if (save)
        {
            Preferences.SetInt(MUTE_MUSIC_KEY, muted ? 1 : 0);
            Preferences.Save();
        }
    }

    // ---- warm-up ---------------------------------------------------------------------------

    /// <summary>Makes the samples of the most frequent sounds early, one test per frame.</summary>
    private IEnumerator LoadImportantSfx()
    {
        foreach (var cue in m_cues)
        {
            foreach (var type in s_importantSfx)
            {
                if (cue.Exists() && cue.m_sfxType == type) cue.Preload();
                yield return null;
            }
        }
    }

    private static int Mod(int n, int count) => ((n % count) + count) % count;
}
