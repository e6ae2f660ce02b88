using Hopdown.Engine.Audio;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;

namespace Hopdown.Game.Content.Music;

/// <summary>
/// The music: tunes written as patterns in Content/Music, in the order tracks.txt lists them
/// (the hub first, then a tune per group of worlds), each rendered once into a looping clip when first needed.
/// </summary>
public static class MusicBank
{
    private static IReadOnlyList<(string name, MusicSequence tune)>? s_tunes;
    private static IReadOnlyList<AudioClip>? s_clips;
    private static readonly object s_lock = new();

    public static string Folder => Path.Combine(Application.StreamingAssetsPath, "Music");

    public static IReadOnlyList<(string name, MusicSequence tune)> Tunes
    {
        get
        {
            lock (s_lock)
            {
                if (s_tunes != null) return s_tunes;
                var list = new List<(string, MusicSequence)>();
                var index = Path.Combine(Folder, "tracks.txt");
                var names = File.Exists(index)
                    ? SynthRecipe.Lines(File.ReadAllText(index)).Select(l => l.key).ToList()
                    : new List<string>();
                if (names.Count == 0) Log.Warning($"No music: {index} is missing or empty");
                foreach (var name in names)
                {
                    var path = Path.Combine(Folder, name + ".txt");
                    if (!File.Exists(path)) { Log.Warning($"Music track {name}: {path} is missing"); continue; }
                    list.Add((name, MusicSequence.Parse(File.ReadAllText(path), name + ".txt")));
                }
                return s_tunes = list;
            }
        }
    }

    public static IReadOnlyList<AudioClip> Clips
    {
        get
        {
            lock (s_lock)
            {
                if (s_clips != null) return s_clips;
                // Rendered when first needed, or ahead of time as the sound manager asks (see AudioPrefabs).
                return s_clips = Tunes.Select(t => AudioClip.Deferred(t.name, () => t.tune.Render(loop: true))).ToList();
            }
        }
    }
}
