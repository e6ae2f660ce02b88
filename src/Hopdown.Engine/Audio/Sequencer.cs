using System.Globalization;
using Hopdown.Engine.Core;

namespace Hopdown.Engine.Audio;

/// <summary>
/// A tune written as tracker patterns, rendered note by note with the synthesiser into one
/// seamless loop (tails of the last notes wrap round into the start). The text form:
/// <code>
/// bpm 70
/// steps_per_beat 4
/// instrument lead          # recipe lines follow, plus "gate" (held fraction of a note; 0: let
///   wave square            # the recipe's own envelope play, as for drums)
///   decay 0.3
/// pattern A                # one row per instrument: a note (C5, F#3, Bb4), "x" (a hit at the
///   lead C5 - E5 - G5 - - . # recipe's own pitch), "-" (hold), "." (rest); "|" is ignored
/// song A A B A
/// </code>
/// </summary>
public sealed class MusicSequence
{
    public sealed class Instrument
    {
        public string Name = "";
        public SynthRecipe Recipe = new();
        public float Gate = 0.85f;
    }

    public readonly record struct Note(int Step, int Length, float Frequency, bool Hit);

    public sealed class Pattern
    {
        public string Name = "";
        public int Steps;
        public readonly List<(Instrument instrument, List<Note> notes)> Rows = new();
    }

    public float Bpm = 70f;
    public int StepsPerBeat = 4;
    public float Peak;   // when set, the rendered loop is scaled to this peak level
    public readonly List<Instrument> Instruments = new();
    public readonly List<Pattern> Patterns = new();
    public readonly List<Pattern> Song = new();

    public double StepSeconds => 60.0 / Bpm / StepsPerBeat;
    public double BarSeconds => 60.0 / Bpm * 4;
    public int TotalSteps => Song.Sum(p => p.Steps);
    public double LengthSeconds => TotalSteps * StepSeconds;

    private static readonly HashSet<string> s_sections = new(StringComparer.Ordinal)
        { "bpm", "steps_per_beat", "peak", "instrument", "pattern", "song" };

    /// <summary>Reads a tune; problems are logged with their line and skipped.</summary>
    public static MusicSequence Parse(string text, string what = "tune")
    {
        var seq = new MusicSequence();
        Instrument? inst = null;
        Pattern? pattern = null;
        void Warn(int line, string message) => Log.Warning($"{what} line {line}: {message}");

        foreach (var (key, args, line) in SynthRecipe.Lines(text))
        {
            if (s_sections.Contains(key)) { inst = null; pattern = null; }
            switch (key)
            {
                case "bpm": seq.Bpm = Math.Clamp(Num(args, 0, 70f), 20f, 300f); continue;
                case "steps_per_beat": seq.StepsPerBeat = Math.Clamp((int)Num(args, 0, 4f), 1, 16); continue;
                case "peak": seq.Peak = Math.Clamp(Num(args, 0, 0f), 0f, 1f); continue;
                case "instrument":
                    inst = new Instrument { Name = args.Length > 0 ? args[0] : "" };
                    seq.Instruments.Add(inst);
                    continue;
                case "pattern":
                    pattern = new Pattern { Name = args.Length > 0 ? args[0] : "" };
                    seq.Patterns.Add(pattern);
                    continue;
                case "song":
                    foreach (var name in args)
                    {
                        var p = seq.Patterns.Find(x => x.Name == name);
                        if (p == null) Warn(line, $"no pattern '{name}'");
                        else seq.Song.Add(p);
                    }
                    continue;
            }
            if (inst != null)
            {
                if (key == "gate") inst.Gate = Math.Clamp(Num(args, 0, 0.85f), 0f, 1f);
                else if (!inst.Recipe.Apply(key, args, e => Warn(line, e))) Warn(line, $"unknown key '{key}'");
            }
            else if (pattern != null)
            {
                var row = seq.Instruments.Find(x => x.Name == key);
                if (row == null) { Warn(line, $"no instrument '{key}'"); continue; }
                var notes = ParseRow(args, e => Warn(line, e), out int steps);
                pattern.Rows.Add((row, notes));
                pattern.Steps = Math.Max(pattern.Steps, steps);
            }
            else Warn(line, $"unknown key '{key}'");
        }
        if (seq.Song.Count == 0) seq.Song.AddRange(seq.Patterns);
        return seq;
    }

    private static float Num(string[] args, int i, float fallback) =>
        i < args.Length && float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : fallback;

    private static List<Note> ParseRow(string[] tokens, Action<string> warn, out int steps)
    {
        var notes = new List<Note>();
        int step = 0;
        foreach (var tok in tokens)
        {
            if (tok == "|") continue;
            if (tok == "-")
            {
                if (notes.Count > 0 && notes[^1].Step + notes[^1].Length == step)
                    notes[^1] = notes[^1] with { Length = notes[^1].Length + 1 };
            }
            else if (tok == "x" || tok == "X") notes.Add(new Note(step, 1, 0f, true));
            else if (tok != "." && TryNote(tok, out float f)) notes.Add(new Note(step, 1, f, false));
            else if (tok != ".") warn($"'{tok}' is not a note");
            step++;
        }
        steps = step;
        return notes;
    }

    /// <summary>Note names to hertz: A4 is 440, sharps with "#", flats with "b".</summary>
    public static bool TryNote(string tok, out float frequency)
    {
        frequency = 0;
        if (tok.Length < 2) return false;
        int semitone = char.ToUpperInvariant(tok[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semitone < 0) return false;
        int i = 1;
        if (tok[i] == '#') { semitone++; i++; }
        else if (tok[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(tok.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave) || octave < 0 || octave > 8) return false;
        int midi = 12 * (octave + 1) + semitone;
        frequency = (float)(440.0 * Math.Pow(2, (midi - 69) / 12.0));
        return true;
    }

    /// <summary>
    /// Renders the whole song: as a loop whose tails wrap round into its start, or (a jingle) once,
    /// with the tails of its last notes let ring.
    /// </summary>
    public float[] Render(bool loop = true, int sampleRate = AudioSystem.SAMPLE_RATE)
    {
        double stepSamples = StepSeconds * sampleRate;
        int total = (int)Math.Round(TotalSteps * stepSamples);
        var cache = new Dictionary<(Instrument, float, int, bool), float[]>();
        var placed = new List<(int start, float[] samples)>();
        int songStep = 0;
        foreach (var pattern in Song)
        {
            foreach (var (inst, notes) in pattern.Rows)
            {
                foreach (var note in notes)
                {
                    var key = (inst, note.Frequency, note.Length, note.Hit);
                    if (!cache.TryGetValue(key, out var samples))
                    {
                        var r = inst.Recipe.Clone();
                        if (!note.Hit) r.Frequency = note.Frequency;
                        if (!note.Hit && inst.Gate > 0)
                            r.Sustain = (float)Math.Max(0, note.Length * StepSeconds * inst.Gate - r.Attack);
                        samples = Synth.Render(r, sampleRate);
                        cache[key] = samples;
                    }
                    placed.Add(((int)Math.Round((songStep + note.Step) * stepSamples), samples));
                }
            }
            songStep += pattern.Steps;
        }
        int length = Math.Max(total, 1);
        if (!loop) foreach (var (start, samples) in placed) length = Math.Max(length, start + samples.Length);
        var output = new float[length];
        foreach (var (start, samples) in placed)
            for (int k = 0; k < samples.Length; k++) output[(start + k) % length] += samples[k];
        float peak = 0;
        foreach (var s in output) peak = Math.Max(peak, Math.Abs(s));
        float scale = Peak > 0 && peak > 0 ? Peak / peak : peak > 1f ? 1f / peak : 1f;
        if (scale != 1f) for (int i = 0; i < output.Length; i++) output[i] *= scale;
        return output;
    }
}
