using System.Globalization;
using System.Text;
using Hopdown.Engine.Core;
using Hopdown.Engine.Serialization;

namespace Hopdown.Engine.Platform;

/// <summary>
/// The key-value preferences store: integers, floats and strings in one file per user.
/// Saving writes a temp file in the same folder and flushes it to disk, renames the previous
/// good file to the backup, then renames the temp file into place: every file that carries the
/// main or the backup name is whole, and a save cut short between the renames is found again in
/// the temp file. A corrupt main file falls back to the backup; a file that cannot be read at all
/// is moved aside under a ".corrupt" name, never silently thrown away. Values that had to be
/// changed or left out on reading are logged one by one.
/// </summary>
public sealed class PreferencesStore
{
    private enum Kind { Int, Float, String }

    /// <summary>Points of a save at which tests make the process "die".</summary>
    public enum SaveStep
    {
        /// <summary>Half of the temp file is written.</summary>
        PARTIAL_TEMP,
        /// <summary>The temp file is whole and on disk; nothing renamed yet.</summary>
        TEMP_WRITTEN,
        /// <summary>The previous file has become the backup; the temp file is not yet in place.</summary>
        BACKUP_MADE,
    }

    private readonly Dictionary<string, (Kind kind, int i, float f, string? s)> m_values = new(StringComparer.Ordinal);
    private readonly string m_path;
    private bool m_dirty;
    // The file under the main name is one this store read whole or wrote: safe to keep as the backup.
    private bool m_mainIsGood;
    // A failed save has been logged; the next ones stay quiet until a save works again.
    private bool m_saveFailing;
    private List<string>? m_sortedKeys;
    private readonly StringBuilder m_text = new();

    /// <summary>Tests set this to throw at a step of the save, as if the process died there.</summary>
    internal Action<SaveStep>? FaultAt { get; set; }

    public string FilePath => m_path;
    public string BackupPath => m_path + ".bak";
    public string TempPath => m_path + ".tmp";

    /// <summary>Kept in memory only: the data folder could not be written. Saves do nothing and answer false.</summary>
    public bool IsInMemory { get; private init; }

    public PreferencesStore(string path)
    {
        m_path = path;
        Load();
    }

    private PreferencesStore(string path, bool inMemory)
    {
        m_path = path;
        IsInMemory = inMemory;
    }

    /// <summary>An empty store that never touches the disk; <paramref name="path"/> is where the file would have been.</summary>
    public static PreferencesStore InMemory(string path) => new(path, inMemory: true);

    public bool HasKey(string key) => m_values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        m_values.TryGetValue(key, out var v) && v.kind == Kind.Int ? v.i : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        m_values.TryGetValue(key, out var v) && v.kind == Kind.Float ? v.f : fallback;

    public string GetString(string key, string fallback = "") =>
        m_values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.s ?? fallback : fallback;

    public void SetInt(string key, int value) => Set(key, (Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, (Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, (Kind.String, 0, 0, value ?? ""));

    private void Set(string key, (Kind, int, float, string?) value)
    {
        if (!m_values.TryGetValue(key, out var had)) m_sortedKeys = null;
        // The same value again changes nothing on disk: the next save need not write.
        else if (had == value) return;
        m_values[key] = value;
        m_dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (!m_values.Remove(key)) return;
        m_sortedKeys = null;
        m_dirty = true;
    }

    public void DeleteAll()
    {
        m_values.Clear();
        m_sortedKeys = null;
        m_dirty = true;
    }

    public IEnumerable<string> Keys => SortedKeys();

    private List<string> SortedKeys()
    {
        if (m_sortedKeys != null) return m_sortedKeys;
        m_sortedKeys = new List<string>(m_values.Keys);
        m_sortedKeys.Sort(StringComparer.Ordinal);
        return m_sortedKeys;
    }

    /// <summary>
    /// Writes the store to disk; returns false when it could not. The first failure of a run of
    /// failures is logged; a save costs what writing the new file costs, nothing is read back.
    /// </summary>
    public bool Save()
    {
        if (IsInMemory) return false;
        if (!WriteBehind) Flush();
        if (!m_dirty && !m_writeFailed && (m_mainIsGood || m_writer != null)) return true;
        byte[] bytes = Serialize();
        if (!WriteBehind)
        {
            if (!Write(bytes)) return false;
            m_dirty = false;
            return true;
        }
        // The values are copied now; only the disk work waits. A newer save replaces one not yet written.
        m_dirty = false;
        m_writeFailed = false;
        lock (m_writeLock)
        {
            m_pending = bytes;
            if (m_writer == null)
            {
                m_writer = new Thread(WriteQueued) { IsBackground = true, Name = "Preferences writer" };
                m_writer.Start();
            }
        }
        return true;
    }

    /// <summary>
    /// Set by the windowed program: a save takes the values and answers at once, and a worker
    /// writes them, so a frame never waits on the disk; <see cref="Flush"/> waits for it. A failed
    /// write is logged as before and the next save writes again.
    /// </summary>
    public bool WriteBehind { get; set; }

    private readonly object m_writeLock = new();
    private byte[]? m_pending;
    private volatile Thread? m_writer;
    private volatile bool m_writeFailed;

    private void WriteQueued()
    {
        while (true)
        {
            byte[]? bytes;
            lock (m_writeLock)
            {
                bytes = m_pending;
                m_pending = null;
                if (bytes == null)
                {
                    m_writer = null;
                    Monitor.PulseAll(m_writeLock);
                    return;
                }
            }
            if (!Write(bytes)) m_writeFailed = true;
        }
    }

    /// <summary>Waits until every save asked for is on disk (or has failed).</summary>
    public void Flush()
    {
        if (m_writer == null) return;
        lock (m_writeLock)
        {
            while (m_writer != null) Monitor.Wait(m_writeLock);
        }
    }

    private bool Write(byte[] bytes)
    {
        string tmp = TempPath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(m_path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                if (FaultAt != null)
                {
                    fs.Write(bytes, 0, bytes.Length / 2);
                    fs.Flush();
                    FaultAt(SaveStep.PARTIAL_TEMP);
                    fs.Write(bytes, bytes.Length / 2, bytes.Length - bytes.Length / 2);
                }
                else
                {
                    fs.Write(bytes, 0, bytes.Length);
                }
                fs.Flush(flushToDisk: true);
            }
            FaultAt?.Invoke(SaveStep.TEMP_WRITTEN);
            // The backup is made by a rename, never by a copy that a crash could cut short.
            if (m_mainIsGood && File.Exists(m_path)) File.Move(m_path, BackupPath, overwrite: true);
            FaultAt?.Invoke(SaveStep.BACKUP_MADE);
            File.Move(tmp, m_path, overwrite: true);
            m_mainIsGood = true;
            if (m_saveFailing) Log.Info($"Preferences saved to {m_path} again");
            m_saveFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            if (!m_saveFailing) Log.Error($"Preferences could not be saved to {m_path}: {e.Message}");
            m_saveFailing = true;
            return false;
        }
    }

    private byte[] Serialize()
    {
        var sb = m_text.Clear();
        sb.Append('{');
        bool first = true;
        foreach (var key in SortedKeys())
        {
            var v = m_values[key];
            if (!first) sb.Append(',');
            first = false;
            JsonNode.WriteString(sb, key);
            switch (v.kind)
            {
                case Kind.Int: sb.Append(":{\"i\":").Append(v.i.ToString(CultureInfo.InvariantCulture)); break;
                case Kind.Float: sb.Append(":{\"f\":").Append(JsonNode.FormatFloat(v.f)); break;
                default: sb.Append(":{\"s\":"); JsonNode.WriteString(sb, v.s ?? ""); break;
            }
            sb.Append('}');
        }
        sb.Append('}');
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences: could not remove the unfinished save {path}: {e.Message}");
        }
    }

    private void Load()
    {
        m_values.Clear();
        m_sortedKeys = null;
        if (!File.Exists(m_path))
        {
            // A save that died between its renames left its whole new file under the temp name.
            if (File.Exists(TempPath) && LoadFrom(TempPath, quiet: true))
            {
                Log.Warning($"Preferences file missing; restored from the unfinished save {TempPath}");
                // Finish that save now: the next one must not write its temp file over the only copy.
                try
                {
                    File.Move(TempPath, m_path);
                    m_mainIsGood = true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    m_dirty = true;
                }
            }
            else if (File.Exists(BackupPath) && LoadFrom(BackupPath, quiet: false))
            {
                Log.Warning($"Preferences file missing; restored from backup {BackupPath}");
                m_dirty = true;
            }
            return;
        }
        if (LoadFrom(m_path, quiet: false))
        {
            m_mainIsGood = true;
            return;
        }

        string aside = KeepAside();
        if (File.Exists(BackupPath) && LoadFrom(BackupPath, quiet: false))
        {
            Log.Error($"Preferences file {m_path} is corrupt; restored from backup (corrupt copy kept as {aside})");
            m_dirty = true;
        }
        else
        {
            m_values.Clear();
            Log.Error($"Preferences file {m_path} is corrupt and no backup could be read; starting fresh (corrupt copy kept as {aside})");
        }
    }

    /// <summary>Moves the corrupt main file to a name of its own: copies kept aside never overwrite each other.</summary>
    private string KeepAside()
    {
        string stamp = m_path + ".corrupt-" + Application.Clock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = stamp;
        for (int n = 2; File.Exists(aside); n++) aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try { File.Move(m_path, aside); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: could not keep the corrupt file {m_path} aside: {e.Message}");
        }
        return aside;
    }

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private bool LoadFrom(string path, bool quiet)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {path} could not be read: {e.Message}");
            return false;
        }
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        string text;
        bool badUtf8 = false;
        try { text = s_strictUtf8.GetString(bytes, start, bytes.Length - start); }
        catch (DecoderFallbackException)
        {
            badUtf8 = true;
            text = Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
        }
        JsonNode root;
        try { root = JsonNode.Parse(text); }
        catch (FormatException e)
        {
            if (!quiet) Log.Warning($"Preferences file {path} is not valid JSON: {e.Message}");
            return false;
        }
        if (root.Kind != JsonKind.Object) return false;
        if (badUtf8) Log.Warning($"Preferences file {path} holds bytes that are not UTF-8; they read as U+FFFD");
        foreach (var (key, entry) in root.Members)
            if (ReadEntry(key, entry) is { } value) m_values[key] = value;
        return true;
    }

    /// <summary>One stored value, or null (and a warning) when it is not a value this store writes.</summary>
    private static (Kind, int, float, string?)? ReadEntry(string key, JsonNode entry)
    {
        var i = entry["i"];
        var f = entry["f"];
        var s = entry["s"];
        if (i.Kind == JsonKind.Number)
        {
            double d = i.AsDouble;
            int value = i.AsInt;
            if (d != value) Log.Warning($"Preferences: \"{key}\" holds {i}, not a whole number an integer can hold; read as {value.ToString(CultureInfo.InvariantCulture)}");
            return (Kind.Int, value, 0f, null);
        }
        if (f.Kind == JsonKind.Number)
        {
            float value = f.AsFloat;
            if (!float.IsFinite(value))
            {
                value = value > 0 ? float.MaxValue : float.MinValue;
                Log.Warning($"Preferences: \"{key}\" holds {f}, beyond what a float can hold; read as {JsonNode.FormatFloat(value)}");
            }
            return (Kind.Float, 0, value, null);
        }
        if (s.Kind == JsonKind.String) return (Kind.String, 0, 0f, s.AsString);
        string shown = entry.ToString();
        if (shown.Length > 60) shown = shown[..60] + "…";
        Log.Warning($"Preferences: \"{key}\" is not a stored value ({shown}); left out");
        return null;
    }
}

/// <summary>Static access to the current user's preferences store.</summary>
public static class Preferences
{
    public const string FILE_NAME = "preferences.json";
    private static PreferencesStore? s_store;

    /// <summary>
    /// The store; opened on first use from the persistent-data folder. When that folder cannot
    /// be written the store lives in memory only, and that is logged once here.
    /// </summary>
    public static PreferencesStore Store
    {
        get
        {
            if (s_store != null) return s_store;
            string path = Path.Combine(Application.PersistentDataPath, FILE_NAME);
            if (Application.PersistentDataProblem is { } problem)
            {
                Log.Error($"Progress cannot be saved: the data folder could not be created or written ({problem}); playing without saving");
                return s_store = PreferencesStore.InMemory(path);
            }
            return s_store = new PreferencesStore(path);
        }
        set => s_store = value;
    }

    /// <summary>Forgets the open store (the next access reopens the file).</summary>
    public static void Reopen()
    {
        s_store?.Flush();
        s_store = null;
    }

    /// <summary>Waits for the open store's saves to reach the disk (see <see cref="PreferencesStore.WriteBehind"/>).</summary>
    public static void Flush() => s_store?.Flush();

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
