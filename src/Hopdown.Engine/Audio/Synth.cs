/*
 * Turns a recipe into mono samples in one pass. Each turn of the loop moves the pitch, steps the
 * oscillator's phase, then sends the value through phaser, low-pass, high-pass and an
 * offset-removing filter before envelope and volume. Most of these stages carry state from one
 * sample to the next, so samples must be made in order from the first. That state lives in locals
 * and the recipe is only read. Zeros at the end are cut off last, so the result can be shorter
 * than the recipe's length.
 */
namespace Hopdown.Engine.Audio;

/// <summary>
/// Renders a <see cref="SynthRecipe"/> to samples. Band-limited square and saw edges keep high
/// notes from fizzing; noise is a sample-and-hold of a seeded generator, so the same recipe
/// always gives the same samples.
/// </summary>
public static class Synth
{
    /// <summary>
    /// Floors in seconds: attack 0 still rises over 3 ms and decay 0 still falls over 6 ms, so
    /// neither end is a sudden step.
    /// </summary>
    private const double MIN_ATTACK = 0.003, MIN_DECAY = 0.006, CUT_FADE = 0.005;
    private const int PHASER_LEN = 2048;

    public static float[] Render(SynthRecipe r, int sampleRate = AudioSystem.SAMPLE_RATE)
    {
        double dt = 1.0 / sampleRate;
        double attack = Math.Max(r.Attack, MIN_ATTACK), sustain = r.Sustain, decay = Math.Max(r.Decay, MIN_DECAY);
        // The small subtraction absorbs float error: 0.1f seconds at 44100 Hz is 4410.00007
        // samples, which would otherwise round up to 4411.
        int n = (int)Math.Ceiling((attack + sustain + decay) * sampleRate - 1e-3);
        var output = new float[n];
        // Pitch and cut-offs stop short of half the sample rate, where the Math.Tan of the
        // low-pass would run off to infinity.
        double nyquist = sampleRate * 0.45;

        double freq = r.Frequency, slide = r.Slide, duty = r.Duty;
        bool arpDone = false;
        double repeatClock = 0, phase = 0;
        uint rng = (uint)r.Seed * 2654435761u ^ 0x9E3779B9u;
        // Zero must be avoided: the shifts and XORs in NextNoise would turn it into zero for ever.
        if (rng == 0) rng = 1;
        float noise = NextNoise(ref rng);

        var phaser = r.PhaserOffset > 0 ? new float[PHASER_LEN] : null;
        int phaserPos = 0;
        double phaserOffset = r.PhaserOffset * sampleRate / 1000.0;

        bool lowPass = r.LowPassCutoff > 0;
        double lpCutoff = r.LowPassCutoff, lpK = 1.4142 * (1 - r.LowPassResonance) + 0.1 * r.LowPassResonance;
        double lpA1 = 0, lpA2 = 0, lpA3 = 0, ic1 = 0, ic2 = 0;
        bool highPass = r.HighPassCutoff > 0;
        double hpCutoff = r.HighPassCutoff, hpA = 0, hpY = 0, hpX = 0;
        double dcA = Rc(15, dt), dcY = 0, dcX = 0;

        double cutAt = -1; // set when a falling pitch passes the floor
        for (int i = 0; i < n; i++)
        {
            double t = i * dt;

            if (r.RepeatTime > 0 && repeatClock >= r.RepeatTime)
            {
                // Phase, filters, envelope and cutAt run on through a repeat, so the waveform does
                // not jump and a sound already ending still ends.
                repeatClock = 0;
                freq = r.Frequency; slide = r.Slide; duty = r.Duty; arpDone = false;
            }
            repeatClock += dt;

            // Pitch.
            slide += r.DeltaSlide * dt;
            if (slide != 0) freq *= Math.Pow(2, slide * dt);
            if (!arpDone && r.ArpTime > 0 && r.ArpMultiplier != 1f && repeatClock >= r.ArpTime)
            {
                freq *= r.ArpMultiplier;
                arpDone = true;
            }
            // Tested on the pitch before vibrato, so a wobble cannot end the sound; a rising sound
            // may start below the floor.
            if (cutAt < 0 && freq < r.MinFrequency && slide < 0) cutAt = t;
            double f = freq;
            if (r.VibratoDepth != 0) f *= Math.Pow(2, r.VibratoDepth / 12.0 * Math.Sin(2 * Math.PI * r.VibratoSpeed * t));
            f = Math.Clamp(f, 1, nyquist);
            double inc = f * dt;

            duty = Math.Clamp(duty + r.DutySweep * dt, 0.02, 0.98);

            // Oscillator.
            phase += inc;
            bool wrapped = phase >= 1;
            if (wrapped) phase -= Math.Floor(phase);
            double s;
            switch (r.Wave)
            {
                case Waveform.SQUARE:
                    // Both edges pass through the middle: at phase 0 the 1 meets a Blep of -1 and
                    // gives 0. The second Blep is shifted so that its zero falls on the duty
                    // point.
                    s = phase < duty ? 1 : -1;
                    s += Blep(phase, inc);
                    s -= Blep(Frac(phase + 1 - duty), inc);
                    break;
                case Waveform.SAW:
                    s = 2 * phase - 1 - Blep(phase, inc);
                    break;
                case Waveform.SINE:
                    s = Math.Sin(2 * Math.PI * phase);
                    break;
                case Waveform.TRIANGLE:
                    s = 1 - 4 * Math.Abs(phase - 0.5);
                    break;
                default: // noise: a new value twice a cycle
                    if (wrapped || (phase >= 0.5 && phase - inc < 0.5) || inc >= 0.5) noise = NextNoise(ref rng);
                    s = noise;
                    break;
            }

            if (phaser != null)
            {
                // Written before it is read, so a delay of 0 picks up this same sample and leaves
                // 0.4 of it.
                phaser[phaserPos] = (float)s;
                int off = (int)Math.Clamp(phaserOffset, 0, PHASER_LEN - 1);
                s -= 0.6 * phaser[(phaserPos - off + PHASER_LEN) % PHASER_LEN];
                phaserPos = (phaserPos + 1) % PHASER_LEN;
                phaserOffset += r.PhaserSweep * sampleRate / 1000.0 * dt;
            }

            if (lowPass)
            {
                // The tangent is costly, so a sweep reaches the coefficients every 32 samples;
                // sample 0 sets them before their first use.
                if ((i & 31) == 0)
                {
                    double g = Math.Tan(Math.PI * Math.Clamp(lpCutoff, 20, nyquist) * dt);
                    lpA1 = 1 / (1 + g * (g + lpK)); lpA2 = g * lpA1; lpA3 = g * lpA2;
                }
                double v3 = s - ic2;
                double v1 = lpA1 * ic1 + lpA2 * v3;
                double v2 = ic2 + lpA2 * ic1 + lpA3 * v3;
                ic1 = 2 * v1 - ic1;
                ic2 = 2 * v2 - ic2;
                s = v2;
                if (r.LowPassSweep != 0) lpCutoff *= Math.Pow(2, r.LowPassSweep * dt);
            }
            if (highPass)
            {
                if ((i & 31) == 0) hpA = Rc(Math.Clamp(hpCutoff, 5, nyquist), dt);
                hpY = hpA * (hpY + s - hpX);
                hpX = s;
                s = hpY;
                if (r.HighPassSweep != 0) hpCutoff *= Math.Pow(2, r.HighPassSweep * dt);
            }
            // Takes out a constant offset, such as the -0.5 average of a square wave with duty
            // 0.25.
            dcY = dcA * (dcY + s - dcX);
            dcX = s;
            s = dcY;

            // Envelope.
            double env;
            if (t < attack)
            {
                // A soft S-curve up to the punch level, so neither the start nor the punch clicks.
                double a = t / attack;
                // Punch counts only with a sustain to fade it over; without one the attack peaks
                // at 1, where the decay begins.
                env = (1 + (sustain > 0 ? r.Punch : 0)) * a * a * (3 - 2 * a);
            }
            else if (t < attack + sustain) env = 1 + r.Punch * (1 - (t - attack) / sustain);
            else
            {
                double x = Math.Min(1, (t - attack - sustain) / decay);
                env = (1 - x) * (1 - x);
            }
            if (cutAt >= 0)
            {
                double fade = 1 - (t - cutAt) / CUT_FADE;
                // The samples not reached stay zero, and TrimTail removes them.
                if (fade <= 0) break;
                env *= fade;
            }

            output[i] = (float)Math.Clamp(s * env * r.Volume, -1, 1);
        }
        return TrimTail(output);
    }

    /// <summary>A one-pole high-pass coefficient for a cut-off.</summary>
    private static double Rc(double cutoff, double dt)
    {
        // Close to 1 for a low cut-off (about 0.998 for 15 Hz at 44100 Hz) and smaller as the
        // cut-off rises.
        double rc = 1 / (2 * Math.PI * cutoff);
        return rc / (rc + dt);
    }

    private static double Frac(double x) => x - Math.Floor(x);

    // Polynomial band-limited step: smooths the jump of a square or saw edge over one sample.
    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        // With t as a fraction of a step this is -(1 - t)², from -1 on the edge to 0 one step
        // later; the next line mirrors it before the edge, from 0 up to 1.
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        // The top 24 bits fit a float exactly, giving values from -1 up to just below 1.
        return (state >> 8) * (2f / 16777216f) - 1f;
    }

    // A sound cut short by its pitch floor ends in silence: drop that silence.
    private static float[] TrimTail(float[] s)
    {
        int end = s.Length;
        while (end > 0 && s[end - 1] == 0f) end--;
        if (end == s.Length) return s;
        // A wholly silent sound, such as one with volume 0, keeps one sample.
        return s.AsSpan(0, Math.Max(end, 1)).ToArray();
    }
}
