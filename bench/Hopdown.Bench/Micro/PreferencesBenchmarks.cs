using System.Text;
using BenchmarkDotNet.Attributes;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Serialization;

namespace Hopdown.Bench.Micro;

/// <summary>
/// Parsing JSON objects of 16,000 to 64,000 members: the time per member stays flat when parsing
/// is linear (divide the mean by the member count).
/// </summary>
public class JsonParseBenchmarks
{
    private string m_text = "";

    [Params(16_000, 32_000, 64_000)]
    public int Members;

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("{");
        for (int i = 0; i < Members; i++) sb.Append(i == 0 ? "" : ",").Append("\"key").Append(i).Append("\":").Append(i);
        m_text = sb.Append('}').ToString();
    }

    [Benchmark]
    public JsonNode ParseObject() => JsonNode.Parse(m_text);
}

/// <summary>
/// The preferences store as a long-played game grows it: opening a 1 MB file (the goal: well under
/// 100 ms), and one save of stores of 1 KB, 95 KB and 1 MB beside the bare cost of writing and
/// flushing as many bytes, so a save costs what writing the new file costs.
/// </summary>
public class PreferencesBenchmarks
{
    private string m_dir = "";
    private string m_openPath = "";
    private PreferencesStore? m_store;
    private byte[] m_bytes = Array.Empty<byte>();
    private string m_rawPath = "";
    private int m_counter;

    [Params(1 << 10, 95 << 10, 1 << 20)]
    public int StoreBytes;

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Directory.CreateTempSubdirectory("hopdown-bench-prefs-").FullName;
        m_openPath = Path.Combine(m_dir, Preferences.FILE_NAME);
        Filled(m_openPath, 1 << 20);
        string file = Path.Combine(m_dir, FormattableString.Invariant($"save-{StoreBytes}.json"));
        m_store = Filled(file, StoreBytes);
        m_bytes = File.ReadAllBytes(file);
        m_rawPath = file + ".raw";
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_dir, recursive: true);

    [Benchmark]
    public PreferencesStore Open1MbFile() => new(m_openPath);

    [Benchmark]
    public bool SaveStore()
    {
        m_store!.SetInt("Counter", m_counter++);
        return m_store.Save();
    }

    [Benchmark(Baseline = true)]
    public void WriteAndFlushSameBytes()
    {
        using var fs = new FileStream(m_rawPath, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(m_bytes);
        fs.Flush(flushToDisk: true);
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
