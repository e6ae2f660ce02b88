using System.Globalization;
using System.Text;
using Hopdown.Engine.Core;

namespace Hopdown.Engine.Audio;

public enum Waveform { SQUARE, SAW, SINE, NOISE, TRIANGLE }

/// <summary>
/// The parameters of one synthesised sound, in plain units (seconds, hertz, octaves per second)
/// so a recipe reads like a description of the sound. Written as text, one "key values" line
/// each; see <see cref="Parse"/> for the keys.
/// </summary>
public sealed class SynthRecipe
{
    public Waveform Wave = Waveform.SQUARE;

    // Envelope, in seconds. Punch lifts the start of the sustain by this fraction and fades out over it.
    public float Attack;
    public float Sustain = 0.1f;
    public float Punch;
    public float Decay = 0.2f;

    // Pitch: start frequency, a slide in octaves per second that itself changes by the delta
    // slide each second, and a floor under which a falling sound ends.
    public float Frequency = 440f;
    public float Slide;
    public float DeltaSlide;
    public float MinFrequency = 20f;

    public float VibratoDepth;   // semitones
    public float VibratoSpeed;   // hertz

    // One jump of the pitch by a ratio after a time (a two-note arpeggio, the classic coin).
    public float ArpMultiplier = 1f;
    public float ArpTime;

    public float Duty = 0.5f;    // square waves: fraction of the cycle that is high
    public float DutySweep;      // per second

    /// <summary>Every this many seconds pitch, arpeggio and duty start over (0: never).</summary>
    public float RepeatTime;

    // A short delay mixed against the signal; its length in milliseconds sweeps.
    public float PhaserOffset;
    public float PhaserSweep;

    // Low-pass (resonance 0..1) and high-pass cut-offs in hertz (0: off); sweeps in octaves per second.
    public float LowPassCutoff;
    public float LowPassSweep;
    public float LowPassResonance;
    public float HighPassCutoff;
    public float HighPassSweep;

    public float Volume = 0.5f;
    public int Seed = 1;

    public float TotalSeconds => Attack + Sustain + Decay;

    public SynthRecipe Clone() => (SynthRecipe)MemberwiseClone();

    /// <summary>
    /// Applies one recipe line ("wave square", "freq 880", "arp 1.5 0.06" ...). Bad numbers are
    /// reported through <paramref name="error"/> and leave a default. Returns false for a key that
    /// is not a recipe key, so callers can read keys of their own from the same text.
    /// </summary>
    public bool Apply(string key, string[] args, Action<string>? error = null)
    {
        float F(int i, float fallback = 0f)
        {
            if (i >= args.Length) return fallback;
            if (float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
            error?.Invoke($"'{args[i]}' is not a number in '{key}'");
            return fallback;
        }
        switch (key)
        {
            case "wave":
                if (args.Length > 0 && Enum.TryParse<Waveform>(args[0], true, out var w)) Wave = w;
                else error?.Invoke($"unknown wave '{string.Join(' ', args)}'");
                return true;
            case "attack": Attack = Math.Max(0f, F(0)); return true;
            case "sustain": Sustain = Math.Max(0f, F(0)); return true;
            case "punch": Punch = Math.Max(0f, F(0)); return true;
            case "decay": Decay = Math.Max(0f, F(0)); return true;
            case "freq": Frequency = Math.Max(1f, F(0, 440f)); return true;
            case "slide": Slide = F(0); DeltaSlide = F(1); return true;
            case "min_freq": MinFrequency = Math.Max(0f, F(0)); return true;
            case "vibrato": VibratoDepth = F(0); VibratoSpeed = F(1); return true;
            case "arp": ArpMultiplier = Math.Max(0.01f, F(0, 1f)); ArpTime = Math.Max(0f, F(1)); return true;
            case "duty": Duty = Math.Clamp(F(0, 0.5f), 0.02f, 0.98f); DutySweep = F(1); return true;
            case "repeat": RepeatTime = Math.Max(0f, F(0)); return true;
            case "phaser": PhaserOffset = Math.Max(0f, F(0)); PhaserSweep = F(1); return true;
            case "lowpass": LowPassCutoff = Math.Max(0f, F(0)); LowPassSweep = F(1); LowPassResonance = Math.Clamp(F(2), 0f, 0.95f); return true;
            case "highpass": HighPassCutoff = Math.Max(0f, F(0)); HighPassSweep = F(1); return true;
            case "volume": Volume = Math.Clamp(F(0, 0.5f), 0f, 1f); return true;
            case "seed": Seed = (int)F(0, 1f); return true;
            default: return false;
        }
    }

    /// <summary>Splits recipe text into (key, values, line number), dropping blanks and "#" comments.</summary>
    public static IEnumerable<(string key, string[] args, int line)> Lines(string text)
    {
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = StripComment(raw);
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            yield return (parts[0].ToLowerInvariant(), parts[1..], n);
        }
    }

    /// <summary>The line up to a "#" that starts it or follows a space (so "F#4" is a note, not a comment).</summary>
    public static string StripComment(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    /// <summary>A recipe from text holding only recipe keys.</summary>
    public static SynthRecipe Parse(string text, string what = "recipe")
    {
        var r = new SynthRecipe();
        foreach (var (key, args, line) in Lines(text))
            if (!r.Apply(key, args, e => Log.Warning($"{what} line {line}: {e}")))
                Log.Warning($"{what} line {line}: unknown key '{key}'");
        return r;
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        sb.Append(ci, $"wave {Wave.ToString().ToLowerInvariant()}\nattack {Attack}\nsustain {Sustain}\npunch {Punch}\ndecay {Decay}\n");
        sb.Append(ci, $"freq {Frequency}\nslide {Slide} {DeltaSlide}\nmin_freq {MinFrequency}\nvibrato {VibratoDepth} {VibratoSpeed}\n");
        sb.Append(ci, $"arp {ArpMultiplier} {ArpTime}\nduty {Duty} {DutySweep}\nrepeat {RepeatTime}\nphaser {PhaserOffset} {PhaserSweep}\n");
        sb.Append(ci, $"lowpass {LowPassCutoff} {LowPassSweep} {LowPassResonance}\nhighpass {HighPassCutoff} {HighPassSweep}\nvolume {Volume}\nseed {Seed}\n");
        return sb.ToString();
    }
}
