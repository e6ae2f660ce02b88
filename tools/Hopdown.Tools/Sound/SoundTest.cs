using System.Collections;
using System.Globalization;
using Hopdown.Engine.Audio;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Content.Sounds;
using Hopdown.Game.Presentation;

namespace Hopdown.Tools.Sound;

/// <summary>
/// The "--sound-test" run: plays every sound once through the manager, then every music track
/// for a bar (each change waiting for the bar line as in the game), then quits.
/// </summary>
public sealed class SoundTest : Component
{
    /// <summary>Longest wait for a sound on a stalled audio clock, in real seconds.</summary>
    private const float STALL_SECONDS = 4f;

    public static void Build()
    {
        AudioPrefabs.CreateManager();
        new GameObject("SoundTest").AddComponent<SoundTest>();
    }

    protected override void Start() => StartCoroutine(Run());

    private static void Say(string line) => Console.WriteLine("sound-test: " + line);

    private IEnumerator Run()
    {
        yield return null; // the manager has started and read its switches
        var m = SfxManager.Instance!;
        // Hear everything whatever the saved switches say, without changing them.
        m.m_sfxMuted = false;
        m.SetMusicMuted(true, false);
        Say($"device: {AudioSystem.Backend.Name}");

        foreach (var type in SoundBank.Types)
        {
            var clips = SoundBank.Clips.TryGetValue(type, out var c) ? c : Array.Empty<AudioClip>();
            float length = clips.Length > 0 ? clips[0].Length : 0f;
            bool loops = SoundBank.Definitions.FirstOrDefault(d => d.Type == type)?.Loop ?? false;
            int index = m.PlaySfx(type, true);
            Say(string.Create(CultureInfo.InvariantCulture, $"{(int)type,2} {type,-22} {length,6:F3} s  play index {index}"));
            yield return WaitAudio(loops ? length * 2 : length + 0.12);
            if (loops) m.StopSfx(type, index);
        }

        m.SetMusicMuted(false, false);
        for (int i = 0; i < m.m_music.Count; i++)
        {
            if (i > 0)
            {
                // A change asked while the last crossfade runs would be ignored: wait for it first.
                double giveUp = Time.RealtimeSinceStartup + 2 * SfxManager.BAR_LENGTH + STALL_SECONDS;
                yield return new WaitWhile(() => m.m_changingMusic && Time.RealtimeSinceStartup < giveUp);
                m.ChangeMusic(i);
                int target = i;
                yield return new WaitUntil(() => m.m_currentMusicCount == target || Time.RealtimeSinceStartup > giveUp + SfxManager.BAR_LENGTH);
            }
            Say($"track {i}: {m.m_music[i].m_musicSource?.Name}");
            yield return WaitAudio(SfxManager.BAR_LENGTH);
        }
        Say("done");
        Application.Quit();
    }

    /// <summary>Waits on the audio clock, or on real time if the clock has stalled.</summary>
    private static IEnumerator WaitAudio(double seconds)
    {
        double until = AudioSystem.DspTime + seconds;
        double giveUp = Time.RealtimeSinceStartup + seconds + STALL_SECONDS;
        while (AudioSystem.DspTime < until)
        {
            if (Time.RealtimeSinceStartup > giveUp) { Say("the audio clock stalled; going on"); yield break; }
            yield return null;
        }
    }
}
