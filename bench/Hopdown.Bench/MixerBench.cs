/*
 * Times AudioSystem.Mixer on 32 looping voices for three splits between pitch 1 and other pitches.
 * Each round creates and starts its voices, mixes blocks inside BenchRegistry.Measure, prints the
 * figures and removes the voices before the next round.
 */
using Hopdown.Engine.Audio;
using Hopdown.Engine.Core;

namespace Hopdown.Bench;

/// <summary>Cost of mixing one second of sound with 32 looping voices, as a fraction of real time.</summary>
public sealed class MixerBench : IBenchmark
{
    public string Name => "mixer";

    public void Run()
    {
        using var host = new HeadlessHost();
        AudioSystem.Backend = new NullAudioBackend(manualClock: true);
        var clip = new AudioClip("tone", Synth.Render(SynthRecipe.Parse("wave saw\nfreq 330\nsustain 1.5\ndecay 0.5\nvolume 0.05")));
        foreach (var (label, resampled) in new[] { ("same rate", 0), ("half resampled", 16), ("all resampled", 32) })
        {
            var sources = new List<AudioSource>();
            for (int i = 0; i < 32; i++)
            {
                var s = new GameObject("voice").AddComponent<AudioSource>();
                s.Clip = clip;
                s.Loop = true;
                // With resampled at 16, voices 0 to 15 get pitches 1.01 to 1.16, and voices 16 to
                // 31 stay at 1.
                s.Pitch = i < resampled ? 1f + 0.01f * (i + 1) : 1f;
                s.Play();
                sources.Add(s);
            }
            var block = new float[1024];
            int blocks = AudioSystem.SAMPLE_RATE / block.Length; // about one second
            var (seconds, bytes) = BenchRegistry.Measure(() =>
            {
                for (int b = 0; b < blocks; b++) AudioSystem.Mixer.Mix(block);
            }, iterations: 20);
            // The division above drops the remainder, so the cost is divided by the length really
            // mixed; a rate of 48,000 would give 46 blocks, 47,104 samples.
            double audioSeconds = blocks * block.Length / (double)AudioSystem.SAMPLE_RATE;
            Console.WriteLine(FormattableString.Invariant(
                $"32 voices, {label}: {seconds / audioSeconds * 1000:F2} ms per second of audio = {seconds / audioSeconds:P3} of real time, {bytes} B allocated"));
            // The voices loop, so without this they would still be playing in the next round's
            // measurement.
            foreach (var s in sources) EngineObject.Destroy(s.GameObject);
            host.Frame();
        }
    }
}
