using System.Globalization;
using System.Text;
using Hopdown.Engine.Core;
using Hopdown.Engine.Serialization;

namespace Hopdown.Engine.Platform;

/// <summary>
/// The key-value preferences store: integers, floats and strings in one file per user.
/// Saving writes a temp file in the same folder, flushes it to disk and renames it over the
/// main file (after copying the previous good file to a backup), so the main file is always
/// either the old or the new content. A corrupt main file falls back to the backup; a file that
/// cannot be read at all is kept aside under a ".corrupt" name, never silently thrown away.
/// </summary>
public sealed class PreferencesStore
{
    private enum Kind { Int, Float, String }

    private readonly Dictionary<string, (Kind kind, int i, float f, string? s)> m_values = new(StringComparer.Ordinal);
    private readonly string m_path;
    private bool m_dirty;

    /// <summary>Tests set this to cut a save short after the temp file is partly written.</summary>
    internal Action<FileStream>? FaultAfterPartialWrite { get; set; }

    public string FilePath => m_path;
    public string BackupPath => m_path + ".bak";

    public PreferencesStore(string path)
    {
        m_path = path;
        Load();
    }

    public bool HasKey(string key) => m_values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        m_values.TryGetValue(key, out var v) && v.kind == Kind.Int ? v.i : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        m_values.TryGetValue(key, out var v) && v.kind == Kind.Float ? v.f : fallback;

    public string GetString(string key, string fallback = "") =>
        m_values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.s ?? fallback : fallback;

    public void SetInt(string key, int value) { m_values[key] = (Kind.Int, value, 0, null); m_dirty = true; }
    public void SetFloat(string key, float value) { m_values[key] = (Kind.Float, 0, value, null); m_dirty = true; }
    public void SetString(string key, string value) { m_values[key] = (Kind.String, 0, 0, value ?? ""); m_dirty = true; }

    public void DeleteKey(string key) { if (m_values.Remove(key)) m_dirty = true; }

    public void DeleteAll()
    {
        m_values.Clear();
        m_dirty = true;
    }

    public IEnumerable<string> Keys => m_values.Keys.OrderBy(k => k, StringComparer.Ordinal);

    /// <summary>Writes the store to disk; returns false (and logs) when it could not.</summary>
    public bool Save()
    {
        if (!m_dirty && File.Exists(m_path)) return true;
        string text = Serialize();
        string dir = Path.GetDirectoryName(m_path)!;
        string tmp = m_path + ".tmp";
        try
        {
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                if (FaultAfterPartialWrite != null)
                {
                    fs.Write(bytes, 0, bytes.Length / 2);
                    FaultAfterPartialWrite(fs); // throws: simulates the process dying here
                }
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(m_path) && IsReadable(m_path)) File.Copy(m_path, BackupPath, overwrite: true);
            File.Move(tmp, m_path, overwrite: true);
            m_dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to {m_path}: {e.Message}");
            return false;
        }
    }

    private string Serialize()
    {
        var root = JsonNode.NewObject();
        foreach (var key in Keys)
        {
            var v = m_values[key];
            var entry = JsonNode.NewObject();
            switch (v.kind)
            {
                case Kind.Int: entry["i"] = JsonNode.From(v.i); break;
                case Kind.Float: entry["f"] = JsonNode.From(v.f); break;
                default: entry["s"] = JsonNode.From(v.s ?? ""); break;
            }
            root[key] = entry;
        }
        return root.ToString();
    }

    private static bool IsReadable(string path)
    {
        try { return TryParse(File.ReadAllText(path), out _); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool TryParse(string text, out JsonNode? node)
    {
        node = null;
        try
        {
            node = JsonNode.Parse(text);
            return node.Kind == JsonKind.Object;
        }
        catch (FormatException) { return false; }
    }

    private void Load()
    {
        m_values.Clear();
        if (!File.Exists(m_path))
        {
            if (File.Exists(BackupPath) && LoadFrom(BackupPath))
                Log.Warning($"Preferences file missing; restored from backup {BackupPath}");
            return;
        }
        if (LoadFrom(m_path)) return;

        string aside = m_path + ".corrupt-" + Application.Clock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try { File.Copy(m_path, aside, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: could not keep a copy of the corrupt file {m_path}: {e.Message}");
        }
        if (File.Exists(BackupPath) && LoadFrom(BackupPath))
        {
            Log.Error($"Preferences file {m_path} is corrupt; restored from backup (corrupt copy kept as {aside})");
            m_dirty = true;
        }
        else
        {
            Log.Error($"Preferences file {m_path} is corrupt and no backup could be read; starting fresh (corrupt copy kept as {aside})");
        }
    }

    private bool LoadFrom(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {path} could not be read: {e.Message}");
            return false;
        }
        if (!TryParse(text, out var root)) return false;
        foreach (var (key, entry) in root!.Members)
        {
            if (entry.HasKey("i")) m_values[key] = (Kind.Int, entry["i"].AsInt, 0, null);
            else if (entry.HasKey("f")) m_values[key] = (Kind.Float, 0, entry["f"].AsFloat, null);
            else if (entry.HasKey("s")) m_values[key] = (Kind.String, 0, 0, entry["s"].AsString);
        }
        return true;
    }
}

/// <summary>Static access to the current user's preferences store.</summary>
public static class Preferences
{
    public const string FILE_NAME = "preferences.json";
    private static PreferencesStore? s_store;

    /// <summary>The store; opened on first use from the persistent-data folder.</summary>
    public static PreferencesStore Store
    {
        get => s_store ??= new PreferencesStore(Path.Combine(Application.PersistentDataPath, FILE_NAME));
        set => s_store = value;
    }

    /// <summary>Forgets the open store (the next access reopens the file).</summary>
    public static void Reopen() => s_store = null;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => Store.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();
}
