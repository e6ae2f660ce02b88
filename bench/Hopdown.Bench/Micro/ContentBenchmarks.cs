using BenchmarkDotNet.Attributes;
using Hopdown.Game.Content.Music;
using Hopdown.Game.Content.Sounds;
using Hopdown.Game.Online;

namespace Hopdown.Bench.Micro;

/// <summary>A full 4,096-character run recording packed into its wire form and read back.</summary>
public class MoveStringBenchmarks
{
    private static readonly string s_full = new('\u0085', MoveString.MAX_LENGTH);

    [Benchmark]
    public string EncodeAndDecode_4096Characters() => MoveString.Decode(MoveString.Encode(s_full));
}

/// <summary>Rendering the sound from its recipes, as start-up does once: every effect source, every tune (never the cached clips).</summary>
public class SoundBankBenchmarks
{
    [Benchmark]
    public int RenderEveryEffectSource()
    {
        int sources = 0;
        foreach (var d in SoundBank.Definitions)
            for (int i = 0; i < (d.Jingle != null ? 1 : d.SourceCount); i++) { d.RenderSource(i); sources++; }
        return sources;
    }

    [Benchmark]
    public int RenderEveryTune()
    {
        int samples = 0;
        foreach (var (_, tune) in MusicBank.Tunes) samples += tune.Render().Length;
        return samples;
    }
}
