/*
 * Times sound rendering in three separately clocked stages on one stopwatch: effect sources one by
 * one, tunes one by one, then a read of both banks' Clips.
 */
using System.Diagnostics;
using Hopdown.Engine.Audio;
using Hopdown.Game.Content.Music;
using Hopdown.Game.Content.Sounds;

namespace Hopdown.Bench;

/// <summary>Start-up cost of the sound: rendering every sound effect and every tune once.</summary>
public sealed class SoundBankBench : IBenchmark
{
    public string Name => "sound-bank";

    public void Run()
    {
        var defs = SoundBank.Definitions;
        var tunes = MusicBank.Tunes;
        var sw = Stopwatch.StartNew();
        int sources = 0;
        // A definition with a Jingle counts as one source whatever its SourceCount; the rendered
        // result is dropped.
        foreach (var d in defs) for (int i = 0; i < (d.Jingle != null ? 1 : d.SourceCount); i++) { d.RenderSource(i); sources++; }
        double sfx = sw.Elapsed.TotalSeconds;
        sw.Restart();
        double audio = 0;
        // Length over the sample rate gives seconds, so 2 * SAMPLE_RATE samples add 2; the cast
        // keeps the fraction.
        foreach (var (_, tune) in tunes) audio += tune.Render().Length / (double)AudioSystem.SAMPLE_RATE;
        double music = sw.Elapsed.TotalSeconds;
        sw.Restart();
        _ = SoundBank.Clips;
        _ = MusicBank.Clips;
        double parallel = sw.Elapsed.TotalSeconds;
        Console.WriteLine(FormattableString.Invariant(
            $"{sources} effect sources: {sfx * 1000:F0} ms; {tunes.Count} tunes ({audio:F0} s of music): {music * 1000:F0} ms; both in parallel at start-up: {parallel * 1000:F0} ms"));
    }
}
