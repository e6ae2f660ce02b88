using System.Text;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Serialization;

namespace Hopdown.Bench;

/// <summary>
/// The preferences store and the JSON under it as they grow: parsing objects of 16,000 to 64,000
/// members (the time per member stays flat when parsing is linear), opening a 1 MB preferences
/// file (the goal: well under 100 ms), and one save of a small and of a large store beside the
/// bare cost of writing and flushing the same number of bytes.
/// </summary>
public sealed class PreferencesBench : IBenchmark
{
    public string Name => "preferences";

    public void Run()
    {
        foreach (int members in new[] { 16_000, 32_000, 64_000 })
        {
            var sb = new StringBuilder("{");
            for (int i = 0; i < members; i++) sb.Append(i == 0 ? "" : ",").Append("\"key").Append(i).Append("\":").Append(i);
            string text = sb.Append('}').ToString();
            var (seconds, _) = BenchRegistry.Measure(() => JsonNode.Parse(text), iterations: 3, rounds: 5);
            Console.WriteLine(FormattableString.Invariant($"parse an object of {members} members: {seconds * 1000:F1} ms, {seconds * 1e9 / members:F0} ns per member"));
        }

        string dir = Directory.CreateTempSubdirectory("hopdown-bench-prefs-").FullName;
        try
        {
            string path = Path.Combine(dir, Preferences.FILE_NAME);
            var big = Filled(path, 1 << 20);
            var (open, _) = BenchRegistry.Measure(() => new PreferencesStore(path), iterations: 3, rounds: 5);
            Console.WriteLine(FormattableString.Invariant($"open a {new FileInfo(path).Length / 1024} KB preferences file: {open * 1000:F1} ms"));

            foreach (int size in new[] { 1 << 10, 95 << 10, 1 << 20 })
            {
                string file = Path.Combine(dir, FormattableString.Invariant($"save-{size}.json"));
                var store = Filled(file, size);
                int n = 0;
                var (save, _) = BenchRegistry.Measure(() => { store.SetInt("Counter", n++); store.Save(); }, iterations: 10, rounds: 5);
                byte[] bytes = File.ReadAllBytes(file);
                string raw = file + ".raw";
                var (write, _) = BenchRegistry.Measure(() =>
                {
                    using var fs = new FileStream(raw, FileMode.Create, FileAccess.Write, FileShare.None);
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }, iterations: 10, rounds: 5);
                Console.WriteLine(FormattableString.Invariant(
                    $"save a {bytes.Length / 1024.0:F0} KB store: {save * 1000:F2} ms; writing and flushing as many bytes: {write * 1000:F2} ms ({save / write:F2}x)"));
            }
            _ = big;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A saved store of about <paramref name="bytes"/> bytes: counters, floats and record texts, as a long-played game holds.</summary>
    private static PreferencesStore Filled(string path, int bytes)
    {
        var store = new PreferencesStore(path);
        var record = "{\"m_worldInfo\":[{\"m_worldName\":\"Meadow\",\"m_timesDefeated\":12,\"m_timesDied\":30,\"m_unlocked\":true,\"m_hatsBeatenBy\":[\"Crown\"]}]}";
        for (int i = 0; store.Save() && new FileInfo(path).Length < bytes; i += 3)
        {
            for (int k = 0; k < Math.Max(1, bytes / 4000); k++, i += 3)
            {
                store.SetInt(FormattableString.Invariant($"Counter_{i}"), i);
                store.SetFloat(FormattableString.Invariant($"Volume_{i}"), i * 0.25f);
                store.SetString(FormattableString.Invariant($"Record_{i}"), record);
            }
        }
        return store;
    }
}
