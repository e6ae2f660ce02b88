/*
 * Renders short text recipes to samples and checks pitch, length, repeatability and how bad lines
 * are handled. Pitch is measured by counting cycles in a stretch of samples with Crossings. Each
 * recipe goes through SynthRecipe.Parse and then Synth.Render, with no host or audio backend
 * needed.
 */
using Hopdown.Engine.Audio;

namespace Hopdown.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Counts upward passes through zero, one per cycle for a plain wave. It starts at 1 at the
    /// earliest because each step reads the sample before it.
    /// </summary>
    private static int Crossings(float[] s, int from, int to)
    {
        int n = 0;
        for (int i = Math.Max(from, 1); i < to; i++) if (s[i - 1] < 0 && s[i] >= 0) n++;
        return n;
    }

    private const int R = AudioSystem.SAMPLE_RATE;

    /// <summary>
    /// An arp line multiplies the pitch after a delay: 400 Hz doubled at 0.5 s gives 200 cycles,
    /// then 400. With repeat 0.5 the pitch starts over each half second, so each half holds 400 ×
    /// 0.25 + 600 × 0.25 = 250.
    /// </summary>
    [Theory]
    // recipe lines, then cycles counted in the first and in the second half second
    [InlineData("wave sine\nfreq 400\nsustain 1\ndecay 0", 200, 200)]
    [InlineData("wave square\nfreq 400\nsustain 1\ndecay 0", 200, 200)]
    [InlineData("wave sine\nfreq 400\nsustain 1\ndecay 0\narp 2 0.5", 200, 400)]
    [InlineData("wave saw\nfreq 400\nsustain 1\ndecay 0\nrepeat 0.5\narp 1.5 0.25", 250, 250)]
    public void PitchFollowsFrequencyArpeggioAndRepeat(string recipe, int firstHalf, int secondHalf)
    {
        var s = Synth.Render(SynthRecipe.Parse(recipe));
        Assert.InRange(Crossings(s, 0, R / 2), firstHalf - 2, firstHalf + 2);
        Assert.InRange(Crossings(s, R / 2, R), secondHalf - 2, secondHalf + 2);
    }

    [Fact]
    public void SlideRisesByOctavesPerSecondAndAFallingSoundEndsAtItsFloor()
    {
        var up = Synth.Render(SynthRecipe.Parse("wave sine\nfreq 200\nslide 1\nsustain 1\ndecay 0"));
        // 200 Hz rising to 400 Hz over the second: 200/ln2 ≈ 288.5 cycles.
        Assert.InRange(Crossings(up, 0, R), 286, 291);

        var down = Synth.Render(SynthRecipe.Parse("wave square\nfreq 400\nslide -2\nmin_freq 100\nsustain 2\ndecay 0"));
        Assert.InRange(down.Length, R * 1.0, R * 1.01); // two octaves at two octaves a second, then a short fade
    }

    [Fact]
    public void EnvelopeSetsTheLengthAndRenderingIsRepeatable()
    {
        var r = SynthRecipe.Parse("wave noise\nfreq 3000\nattack 0.05\nsustain 0.1\npunch 0.5\ndecay 0.2\nvolume 0.5\nlowpass 2000 -1 0.3\nhighpass 100 1\nphaser 2 3");
        var a = Synth.Render(r);
        var b = Synth.Render(r);
        // Attack, sustain and decay add up to 0.05 + 0.1 + 0.2 = 0.35 s; punch adds no length.
        Assert.Equal((int)Math.Ceiling(0.35 * R), a.Length);
        Assert.Equal(a, b);
        Assert.All(a, s => Assert.InRange(s, -1f, 1f));
        // The attack lasts R / 20 samples, so sample 10 is compared with the peak just after it.
        Assert.True(Math.Abs(a[10]) < Math.Abs(a.Skip(R / 20).Take(400).Max(Math.Abs)), "attack rises");

        var other = r.Clone();
        // Changed on a clone, so the seed is the only difference between the two sounds.
        other.Seed = 2;
        Assert.NotEqual(a, Synth.Render(other));
    }

    [Fact]
    public void BadRecipeLinesKeepDefaults()
    {
        // An unknown wave, a value that is no number and an unknown key are passed over without an
        // exception, and the valid volume line among them still counts.
        var r = SynthRecipe.Parse("wave kazoo\nfreq lots\nvolume 0.3\nnonsense 1");
        Assert.Equal(Waveform.SQUARE, r.Wave);
        Assert.Equal(440f, r.Frequency);
        Assert.Equal(0.3f, r.Volume);
    }
}
