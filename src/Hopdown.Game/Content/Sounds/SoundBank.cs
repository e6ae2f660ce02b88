using System.Globalization;
using Hopdown.Engine.Audio;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Content.Sounds;

/// <summary>
/// One sound of the bank, read from Content/Sounds/&lt;type&gt;.txt: how its cue behaves and the
/// synthesiser recipe (or, for jingles, a short tune) its sources are rendered from.
/// <code>
/// mode scale | variation   # scale: one source per step; variation: alternatives drawn at random
/// steps 0 2 4 7            # scale steps in semitones above the recipe's pitch
/// variations 3             # variation mode: how many alternatives (new noise, slight detune)
/// detune 0.4               # semitones between neighbouring variations
/// clone yes                # copy a source when all are busy
/// reset 1                  # seconds a scale step stays current
/// cue_volume 1             # volume of each playback
/// loop yes                 # the source loops (the caller stops it)
/// </code>
/// Any other line is a recipe line, or a tune when the file has "instrument" sections.
/// </summary>
public sealed class SoundDefinition
{
    public SfxType Type;
    public bool Scale;
    public int[] Steps = { 0 };
    public int Variations = 1;
    public float Detune;
    public bool Clone;
    public float ResetTime = 1f;
    public float CueVolume = 1f;
    public bool Loop;
    public SynthRecipe Recipe = new();
    public MusicSequence? Jingle;

    public int SourceCount => Scale ? Steps.Length : Variations;

    public static string FileName(SfxType type) => type.ToString().ToLowerInvariant() + ".txt";

    public static SoundDefinition Parse(SfxType type, string text, int maxVariations = 10)
    {
        var def = new SoundDefinition { Type = type };
        string what = FileName(type);
        var rest = new List<string>();
        bool isTune = false;
        foreach (var raw in text.Split('\n'))
        {
            var line = SynthRecipe.StripComment(raw);
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            var args = parts[1..];
            switch (parts[0].ToLowerInvariant())
            {
                case "mode": def.Scale = args.Length > 0 && args[0] == "scale"; break;
                case "steps":
                    var steps = args.Select(a => int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : (int?)null).ToList();
                    if (steps.Count == 0 || steps.Any(s => s == null)) Log.Warning($"{what}: bad steps '{line.Trim()}'");
                    else def.Steps = steps.Select(s => s!.Value).ToArray();
                    break;
                case "variations": def.Variations = Math.Clamp((int)Num(args, 1), 1, maxVariations); break;
                case "detune": def.Detune = Num(args, 0); break;
                case "clone": def.Clone = Yes(args); break;
                case "reset": def.ResetTime = Math.Max(0f, Num(args, 1)); break;
                case "cue_volume": def.CueVolume = Math.Clamp(Num(args, 1), 0f, 1f); break;
                case "loop": def.Loop = Yes(args); break;
                default:
                    if (parts[0] == "instrument") isTune = true;
                    rest.Add(raw);
                    break;
            }
        }
        var body = string.Join('\n', rest);
        if (isTune) def.Jingle = MusicSequence.Parse(body, what);
        else def.Recipe = SynthRecipe.Parse(body, what);
        return def;
    }

    private static float Num(string[] args, float fallback) =>
        args.Length > 0 && float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : fallback;

    private static bool Yes(string[] args) => args.Length == 0 || args[0] is "yes" or "true" or "1";

    /// <summary>The recipe of source <paramref name="index"/>: a scale step or a variation.</summary>
    public SynthRecipe SourceRecipe(int index)
    {
        var r = Recipe.Clone();
        double semitones = Scale ? Steps[Math.Clamp(index, 0, Steps.Length - 1)] : (index - (Variations - 1) / 2.0) * Detune;
        r.Frequency = (float)(r.Frequency * Math.Pow(2, semitones / 12.0));
        if (!Scale) r.Seed = Recipe.Seed + index;
        return r;
    }

    public float[] RenderSource(int index)
    {
        if (Jingle != null) return Jingle.Render(loop: Loop);
        return Synth.Render(SourceRecipe(index));
    }
}

/// <summary>
/// The game's sound effects: a definition per <see cref="SfxType"/> from Content/Sounds, each
/// rendered once into its clip when first needed. Rendering is deterministic, so the golden hashes
/// in the tests change only when a recipe or the synthesiser is changed on purpose.
/// </summary>
public static class SoundBank
{
    private static IReadOnlyList<SoundDefinition>? s_definitions;
    private static Dictionary<SfxType, AudioClip[]>? s_clips;
    private static readonly object s_lock = new();

    public static string Folder => Path.Combine(Application.StreamingAssetsPath, "Sounds");

    /// <summary>The types that have a sound: everything between NONE and MAX.</summary>
    public static IEnumerable<SfxType> Types => Enumerable.Range((int)SfxType.NONE + 1, (int)SfxType.MAX - 1).Select(i => (SfxType)i);

    public static IReadOnlyList<SoundDefinition> Definitions
    {
        get
        {
            lock (s_lock)
            {
                if (s_definitions != null) return s_definitions;
                var list = new List<SoundDefinition>();
                foreach (var type in Types)
                {
                    var path = Path.Combine(Folder, SoundDefinition.FileName(type));
                    if (!File.Exists(path)) { Log.Warning($"No sound for {type}: {path} is missing"); continue; }
                    list.Add(SoundDefinition.Parse(type, File.ReadAllText(path)));
                }
                return s_definitions = list;
            }
        }
    }

    /// <summary>Every source clip of every sound; each renders on first use.</summary>
    public static IReadOnlyDictionary<SfxType, AudioClip[]> Clips
    {
        get
        {
            lock (s_lock)
            {
                if (s_clips != null) return s_clips;
                // Rendered when first needed, or ahead of time as the sound manager asks (see AudioPrefabs).
                var clips = new Dictionary<SfxType, AudioClip[]>();
                foreach (var d in Definitions)
                {
                    var list = new AudioClip[d.Jingle != null ? 1 : d.SourceCount];
                    for (int i = 0; i < list.Length; i++)
                    {
                        var (def, source) = (d, i);
                        list[i] = AudioClip.Deferred($"{d.Type.ToString().ToLowerInvariant()}_{i}", () => def.RenderSource(source));
                    }
                    clips[d.Type] = list;
                }
                return s_clips = clips;
            }
        }
    }
}
