using Hopdown.Engine.Audio;
using Hopdown.Engine.Core;
using Hopdown.Game.Content.Music;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Content.Sounds;

/// <summary>The sound manager's object: a cue per sound with its sources, and the music tracks.</summary>
public static class AudioPrefabs
{
    public static readonly Prefab SfxManager = new("SfxManager", BuildManager);

    /// <summary>The one manager of the process: the existing one, or a new one from the template.</summary>
    public static SfxManager CreateManager()
    {
        if (Hopdown.Game.Presentation.SfxManager.exists) return Hopdown.Game.Presentation.SfxManager.Instance!;
        return SfxManager.Instantiate<SfxManager>();
    }

    private static GameObject BuildManager()
    {
        var root = new GameObject("SfxManager");
        var manager = root.AddComponent<SfxManager>();
        var clips = SoundBank.Clips;
        foreach (var def in SoundBank.Definitions)
        {
            var cueObject = new GameObject(def.Type.ToString(), root.Transform);
            var cue = cueObject.AddComponent<SoundCue>();
            cue.m_sfxType = def.Type;
            cue.m_cloneSound = def.Clone;
            cue.m_playScale = def.Scale;
            cue.m_scaleResetTime = def.ResetTime;
            cue.m_volume = def.CueVolume;
            var sourceClips = clips[def.Type];
            for (int i = 0; i < sourceClips.Length; i++)
            {
                var source = new GameObject($"{def.Type}_{i}", cueObject.Transform).AddComponent<AudioSource>();
                source.Clip = sourceClips[i];
                source.Loop = def.Loop;
            }
            manager.m_sounds.Add(new SfxData
            {
                m_fileName = SoundDefinition.FileName(def.Type), m_cloneSound = def.Clone, m_volume = def.CueVolume,
                m_playScale = def.Scale, m_scaleResetTime = def.ResetTime, m_loop = def.Loop, m_sfxType = def.Type,
            });
            manager.m_sounds[^1].UpdateData();
        }

        var music = new GameObject("Music", root.Transform);
        var tunes = MusicBank.Tunes;
        var trackClips = MusicBank.Clips;
        for (int i = 0; i < trackClips.Count; i++)
        {
            var source = new GameObject(tunes[i].name, music.Transform).AddComponent<AudioSource>();
            source.Clip = trackClips[i];
            source.Loop = true;
            source.PlayOnAwake = i == 0; // the hub tune is playing when the game starts
            manager.m_music.Add(new MusicData { m_musicSource = source, m_endLoopPoint = (float)tunes[i].tune.LengthSeconds });
        }
        RenderClips(trackClips, clips);
        return root;
    }

    /// <summary>
    /// Every clip made before it is heard, as <see cref="AudioSystem.Rendering"/> says: all of them
    /// now, in parallel (no device: the same as every run before); or on worker threads, the hub
    /// tune first, so the boot does not wait for them; or (muted) none at all.
    /// </summary>
    private static void RenderClips(IReadOnlyList<AudioClip> music, IReadOnlyDictionary<SfxType, AudioClip[]> sounds)
    {
        var order = new List<AudioClip>();
        if (music.Count > 0) order.Add(music[0]);
        foreach (var list in sounds.Values) order.AddRange(list);
        for (int i = 1; i < music.Count; i++) order.Add(music[i]);
        switch (AudioSystem.Rendering)
        {
            case ClipRendering.ON_FIRST_USE: Parallel.ForEach(order, clip => clip.LoadAudioData()); break;
            case ClipRendering.BACKGROUND: ClipRenderer.RenderAhead(order); break;
        }
    }
}
