using System.Collections;
using Hopdown.Engine.Audio;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;

namespace Hopdown.Game.Presentation;

/// <summary>One audio source of a cue and the play index of its latest playback.</summary>
public sealed class Cue
{
    public int m_index = -1;
    public AudioSource? m_audioSource;

    public Cue(AudioSource source) => m_audioSource = source;

    /// <summary>False when the source is gone.</summary>
    public bool GetIsPlaying() => m_audioSource.Exists() && m_audioSource!.IsPlaying;

    public AudioSource? GetSource() => m_audioSource.Exists() ? m_audioSource : null;

    public void Play(int newIndex) => m_index = newIndex;
}

/// <summary>
/// One sound of the manager. Its child objects carry the audio sources it plays: alternatives of
/// one sound (variation mode, drawn at random), or the rising steps of a scale (scale mode:
/// quick repeats climb, a pause starts again at the bottom). Every playback gets the next play
/// index of this cue, which stops or fades exactly that playback later.
/// </summary>
public sealed class SoundCue : Component
{
    public SfxType m_sfxType;
    public bool m_cloneSound;
    public bool m_playScale;
    public float m_scaleResetTime = 1f;
    public float m_volume = 1f;
    public List<Cue?> m_cues = new();
    public int m_scaleIndex;
    public float m_scaleTime;
    public int m_cueCount = -1;

    private bool m_collected;
    private readonly List<int> m_free = new();
    private SubtractiveRandom? m_random;

    protected override void Start() => Collect();

    protected override void Update() => m_scaleTime -= Time.UnscaledDeltaTime;

    /// <summary>Wraps the sources of this object and its descendants, once.</summary>
    private void Collect()
    {
        if (m_collected) return;
        m_collected = true;
        foreach (var source in GetComponentsInChildren<AudioSource>(includeInactive: true)) m_cues.Add(new Cue(source));
    }

    public int PlayCue(bool forcePlay)
    {
        Collect();
        // A cue with no sources has nothing to play (and no scale step to move to).
        if (m_cues.Count == 0) return -1;
        return m_playScale ? PlayScale(forcePlay) : PlayVariation(forcePlay);
    }

    private int PlayScale(bool forcePlay)
    {
        if (m_scaleTime <= 0f) m_scaleIndex = 0;
        int result = -1;
        if (m_scaleIndex < m_cues.Count)
        {
            var cue = m_cues[m_scaleIndex];
            if (cue != null)
            {
                if (forcePlay || !cue.GetIsPlaying()) result = PlaySound(cue);
                else if (m_cloneSound && cue.GetSource() is { } src) result = PlaySound(CloneSource(src));
            }
        }
        m_scaleIndex = Math.Clamp(m_scaleIndex + 1, 0, m_cues.Count - 1);
        m_scaleTime = m_scaleResetTime;
        return result;
    }

    private int PlayVariation(bool forcePlay)
    {
        var free = m_free;
        free.Clear();
        for (int i = 0; i < m_cues.Count; i++)
            if (m_cues[i] is not { } c || !c.GetIsPlaying()) free.Add(i);

        if (free.Count > 0)
        {
            // Draw among the free sources so a new playback never cuts off one still sounding.
            int index = free[Random.Next(free.Count)];
            var cue = m_cues[index];
            if (cue == null) { Log.Error("Could not get random sound because it's been deleted"); return -1; }
            return PlaySound(cue);
        }
        if (m_cloneSound)
        {
            var cue = GetRandomCue(out _);
            if (cue?.GetSource() is not { } src) return cue == null ? -1 : PlaySound(cue);
            return PlaySound(CloneSource(src));
        }
        if (forcePlay)
        {
            var cue = GetRandomCue(out _);
            return cue == null ? -1 : PlaySound(cue);
        }
        return -1;
    }

    private SubtractiveRandom Random => m_random ??= new SubtractiveRandom(1000 + (int)m_sfxType);

    /// <summary>Any entry, playing or not, clones included.</summary>
    public Cue? GetRandomCue(out int index)
    {
        Collect();
        if (m_cues.Count == 0) { index = -1; return null; }
        index = Random.Next(m_cues.Count);
        var cue = m_cues[index];
        if (cue == null)
        {
            Log.Error("Could not get random sound because it's been deleted");
            index = -1;
        }
        return cue;
    }

    public int PlaySound(Cue cue)
    {
        m_cueCount++;
        cue.Play(m_cueCount);
        if (cue.GetSource() is { } src)
        {
            src.Volume = m_volume;
            src.Stop();
            src.Play();
        }
        return m_cueCount;
    }

    /// <summary>A copy of a source's object under this cue; it stays and joins later draws and steps.</summary>
    public Cue CloneSource(AudioSource source)
    {
        var copy = EngineObject.Instantiate(source.GameObject, Transform, worldPositionStays: true);
        var cue = new Cue(copy.GetComponent<AudioSource>()!);
        m_cues.Add(cue);
        return cue;
    }

    /// <summary>The first entry whose latest playback has this index.</summary>
    public Cue? GetCue(int index)
    {
        Collect();
        foreach (var cue in m_cues) if (cue != null && cue.m_index == index) return cue;
        return null;
    }

    public void StopSound(int index)
    {
        if (index < 0) return;
        foreach (var cue in m_cues)
            if (cue != null && cue.m_index == index) cue.GetSource()?.Stop();
    }

    public void StopAll()
    {
        foreach (var cue in m_cues) cue?.GetSource()?.Stop();
    }

    public void FadeOutSound(float speed, int index)
    {
        if (index < 0) return;
        var cue = GetCue(index);
        if (cue == null || !cue.GetIsPlaying()) return;
        StartCoroutine(Fade(cue, index, speed));
    }

    private static IEnumerator Fade(Cue cue, int index, float speed)
    {
        float dt = 0f;
        float start = cue.GetSource()?.Volume ?? 0f;
        while (dt <= speed)
        {
            // A newer playback has taken the source: this fade is over.
            if (cue.m_index != index || cue.GetSource() is not { } src) yield break;
            dt += Time.UnscaledDeltaTime;
            src.Volume = start * (1f - SmoothStep01(speed > 0 ? dt / speed : 1f));
            yield return null;
        }
        // Silent now; stop it so a looping sound does not hold its source for ever.
        if (cue.m_index == index) cue.GetSource()?.Stop();
    }

    internal static float SmoothStep01(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public void SetIsPaused(bool paused)
    {
        foreach (var cue in m_cues)
        {
            if (cue?.GetSource() is not { } src) continue;
            if (paused && src.IsPlaying) src.Pause();
            else src.UnPause();
        }
    }

    /// <summary>Has the clips' samples made ahead (see <see cref="AudioClip.Prepare"/>), so the first playback does not wait for them.</summary>
    public void Preload()
    {
        Collect();
        foreach (var cue in m_cues)
            if (cue?.GetSource() is { Clip: { } clip }) clip.Prepare();
    }
}
