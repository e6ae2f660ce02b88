using System.Globalization;
using Hopdown.Engine.Audio;
using Hopdown.Game.Content.Music;
using Hopdown.Game.Content.Sounds;

namespace Hopdown.Tools.Sound;

/// <summary>Writes every rendered sound and music track to WAV files, so anyone can listen to the bank.</summary>
public static class SoundExport
{
    /// <summary>Returns the files written, with their length and peak level.</summary>
    public static List<(string file, double seconds, float peak)> Export(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<(string, double, float)>();
        void Write(string name, AudioClip clip)
        {
            var path = Path.Combine(folder, name + ".wav");
            WavFile.Write(path, clip.Data, clip.Frequency);
            float peak = 0;
            foreach (var s in clip.Data) peak = Math.Max(peak, Math.Abs(s));
            written.Add((path, clip.Length, peak));
        }
        foreach (var (type, clips) in SoundBank.Clips.OrderBy(kv => kv.Key))
            for (int i = 0; i < clips.Length; i++)
                Write(clips.Length == 1 ? $"sfx_{(int)type:D2}_{type.ToString().ToLowerInvariant()}" : $"sfx_{(int)type:D2}_{type.ToString().ToLowerInvariant()}_{i}", clips[i]);
        var tunes = MusicBank.Tunes;
        var tracks = MusicBank.Clips;
        for (int i = 0; i < tracks.Count; i++) Write($"music_{i}_{tunes[i].name}", tracks[i]);
        return written;
    }

    /// <summary>The "--export-sounds DIR" tool: exports and prints one line per file.</summary>
    public static int Run(string folder)
    {
        var files = Export(folder);
        foreach (var (file, seconds, peak) in files)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(file),-36} {seconds,7:F3} s  peak {peak:F3}"));
        Console.WriteLine($"exported {files.Count} files to {Path.GetFullPath(folder)}");
        return 0;
    }
}
