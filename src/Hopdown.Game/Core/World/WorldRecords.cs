using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Serialization;

namespace Hopdown.Game.Core.World;

/// <summary>
/// What the game remembers about one world between launches. The record also fixes the world's
/// seed, so a world plays differently on each attempt but identically on every device with the
/// same history.
/// </summary>
[Serializable]
public sealed class WorldInfo
{
    public const string CHALLENGE_WORLD_NAME = "ChallengeWorld";
    public const int CHALLENGE_SEED = 17072018;

    public string? m_worldName;
    public int m_timesDefeated;
    public int m_timesDied;
    public bool m_unlocked;
    public List<string> m_hatsBeatenBy = new();

    public WorldInfo() { }

    public WorldInfo(string? name) { m_worldName = name; }

    public int GetRandomSeed()
    {
        if (m_worldName == CHALLENGE_WORLD_NAME) return CHALLENGE_SEED;
        return GetRandomSeed(m_worldName ?? "", unchecked(m_timesDefeated + m_timesDied));
    }

    /// <summary>
    /// The seed formula: the name's UTF-16 units reversed, hashed h = h × 31 + c with wrapping
    /// 32-bit arithmetic, plus the attempt count. Stored runs depend on it; never use
    /// string.GetHashCode here.
    /// </summary>
    public static int GetRandomSeed(string worldName, int attemptCount)
    {
        unchecked
        {
            int h = 0;
            for (int i = worldName.Length - 1; i >= 0; i--) h = h * 31 + worldName[i];
            return h + attemptCount;
        }
    }

    public void AddHatCompletion(string? hatName)
    {
        if (string.IsNullOrEmpty(hatName) || m_hatsBeatenBy.Contains(hatName)) return;
        m_hatsBeatenBy.Add(hatName);
    }

    public void SetUnlocked() => m_unlocked = true;
}

/// <summary>All world records: one per normal world in order, then one per rare world.</summary>
[Serializable]
public sealed class WorldInfoContainer
{
    public WorldInfo[] m_worldInfo = Array.Empty<WorldInfo>();

    public WorldInfo? GetWorldInfo(string? name)
    {
        if (name == null) return null;
        foreach (var info in m_worldInfo)
            if (info != null && string.Equals(info.m_worldName, name, StringComparison.Ordinal)) return info;
        return null;
    }
}

/// <summary>Saved progress of one puzzle level, keyed by its level template's name.</summary>
[Serializable]
public sealed class PuzzleData
{
    public string m_name = "";
    public bool m_completed;
    public bool[] m_starsCollected = Array.Empty<bool>();
    public bool m_allCoinsCollected;
}

/// <summary>The stored form of one puzzle pack.</summary>
[Serializable]
public sealed class PuzzleDataContainer
{
    public PuzzleData[] m_puzzleData = Array.Empty<PuzzleData>();
    public bool m_unlocked;

    public PuzzleData? GetPuzzleData(string? name)
    {
        foreach (var data in m_puzzleData)
            if (data != null && data.m_name == name) return data;
        return null;
    }
}

/// <summary>The loaded progress of every pack, by pack key and then level name, both in insertion order.</summary>
public sealed class PuzzleDataCollection
{
    private readonly List<string> m_keys = new();
    private readonly Dictionary<string, (List<string> order, Dictionary<string, PuzzleData> map)> m_packs = new(StringComparer.Ordinal);

    /// <summary>Pack keys in insertion order.</summary>
    public IReadOnlyList<string> Keys => m_keys;

    public void Add(string key, PuzzleDataContainer container)
    {
        if (!m_packs.TryGetValue(key, out var pack))
        {
            pack = (new List<string>(), new Dictionary<string, PuzzleData>(StringComparer.Ordinal));
            m_packs.Add(key, pack);
            m_keys.Add(key);
        }
        foreach (var data in container.m_puzzleData)
        {
            if (pack.map.ContainsKey(data.m_name))
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Duplicate is: {0}", data.m_name));
                continue;
            }
            pack.map.Add(data.m_name, data);
            pack.order.Add(data.m_name);
        }
    }

    public PuzzleData? GetPuzzleData(string? name)
    {
        if (name == null) return null;
        foreach (var key in m_keys)
            if (m_packs[key].map.TryGetValue(name, out var data)) return data;
        return null;
    }

    /// <summary>The records of one pack in insertion order.</summary>
    public List<PuzzleData> GetPack(string key)
    {
        var result = new List<PuzzleData>();
        if (m_packs.TryGetValue(key, out var pack))
            foreach (var name in pack.order) result.Add(pack.map[name]);
        return result;
    }

    /// <summary>Stores every pack under its key, then saves the preferences once.</summary>
    public void Save()
    {
        foreach (var key in m_keys)
        {
            var container = new PuzzleDataContainer { m_puzzleData = GetPack(key).ToArray() };
            Preferences.SetString(key, JsonRecord.ToJson(container));
        }
        Preferences.Save();
    }
}

/// <summary>
/// Loads and saves the world and puzzle records. A stored text that does not parse is logged,
/// kept under "{key}_Unreadable" so nothing is lost, and replaced by fresh records.
/// </summary>
public sealed class WorldRecords
{
    public const string WORLD_INFO_KEY = "WorldInfo";
    public const string PUZZLE_CHUNK_DATA = "PuzzleChunkData";
    public const string UNREADABLE_SUFFIX = "_Unreadable";
    public const int RARE_WORLD_UNLOCK_COUNT = 5;

    public WorldInfoContainer m_worldInfoContainer = new();
    public PuzzleDataCollection m_puzzleDataCollection = new();

    /// <summary>Set right after the saved data was wiped: nothing is written until it is cleared.</summary>
    public static bool s_wipedData;

    public void Load(IReadOnlyList<WorldData?> worlds, IReadOnlyList<WorldData?> specialWorlds, IReadOnlyList<PuzzlePack>? packs)
    {
        var fresh = new List<WorldInfo>();
        foreach (var w in worlds) fresh.Add(new WorldInfo(w?.Name));
        foreach (var w in specialWorlds) fresh.Add(new WorldInfo(w?.Name));
        m_worldInfoContainer = new WorldInfoContainer { m_worldInfo = fresh.ToArray() };

        if (Preferences.HasKey(WORLD_INFO_KEY))
        {
            var stored = ReadOrBackUp<WorldInfoContainer>(WORLD_INFO_KEY, "world records", "m_worldInfo", Repair, out bool changed);
            if (stored != null)
            {
                foreach (var s in stored.m_worldInfo)
                {
                    var target = m_worldInfoContainer.GetWorldInfo(s.m_worldName);
                    if (target == null) continue;
                    target.m_timesDefeated = s.m_timesDefeated;
                    target.m_timesDied = s.m_timesDied;
                    target.m_hatsBeatenBy = s.m_hatsBeatenBy;
                    target.m_unlocked = s.m_unlocked;
                }
            }
            // The repaired records replace the bad text now, so it is not met again at every start.
            if (changed) SaveWorldInfo();
        }

        m_puzzleDataCollection = new PuzzleDataCollection();
        if (packs == null) return;
        bool packChanged = false;
        for (int p = 0; p < packs.Count; p++)
        {
            var pack = packs[p];
            var container = new PuzzleDataContainer
            {
                m_puzzleData = pack.m_puzzles.Select(p => new PuzzleData { m_name = p?.m_visualRef?.Name ?? "" }).ToArray(),
            };
            string key = p == 0 ? PUZZLE_CHUNK_DATA : pack.Name;
            m_puzzleDataCollection.Add(key, container);
            if (!Preferences.HasKey(key)) continue;
            var stored = ReadOrBackUp<PuzzleDataContainer>(key, "puzzle records", "m_puzzleData", Repair, out bool changed);
            packChanged |= changed;
            if (stored == null) continue;
            foreach (var s in stored.m_puzzleData)
            {
                var target = container.GetPuzzleData(s.m_name);
                if (target == null) continue;
                target.m_completed = s.m_completed;
                target.m_starsCollected = s.m_starsCollected;
                target.m_allCoinsCollected = s.m_allCoinsCollected;
            }
        }
        if (packChanged) SavePuzzleInfo();
    }

    /// <summary>
    /// Reads a stored text as records, then repairs what a hand edit or an older build can leave:
    /// each value changed on the way and each repair logs one warning. Text that is not JSON, or
    /// whose top level is not the records' shape, is kept aside under "{key}_Unreadable".
    /// </summary>
    private static T? ReadOrBackUp<T>(string key, string what, string listMember, Action<T, Action<string>> repair, out bool changed) where T : class, new()
    {
        string text = Preferences.GetString(key);
        string failure;
        bool warned = false;
        void Warn(string problem)
        {
            warned = true;
            Log.Warning($"Stored {what} under \"{key}\": {problem}");
        }
        changed = true;
        try
        {
            // A list that is there but is not a list holds nothing we can repair.
            var list = JsonNode.Parse(text)[listMember];
            if (list.Kind is JsonKind.Array or JsonKind.Null)
            {
                var read = JsonRecord.FromJson<T>(text, Warn);
                repair(read, Warn);
                changed = warned;
                return read;
            }
            failure = $"\"{listMember}\" is not a list";
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            failure = e.Message;
        }
        string backup = key + UNREADABLE_SUFFIX;
        Log.Warning($"Stored {what} under \"{key}\" could not be read ({failure}); starting fresh, the text is kept under \"{backup}\"");
        // Keep the first unreadable text: a second failure must not overwrite the original.
        if (!Preferences.HasKey(backup))
        {
            Preferences.SetString(backup, text);
            Preferences.Save();
        }
        return null;
    }

    /// <summary>Repairs stored world records in place.</summary>
    internal static void Repair(WorldInfoContainer stored, Action<string> warn)
    {
        if (stored.m_worldInfo == null)
        {
            warn("m_worldInfo is null; read as no records");
            stored.m_worldInfo = Array.Empty<WorldInfo>();
            return;
        }
        var kept = new List<WorldInfo>(stored.m_worldInfo.Length);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < stored.m_worldInfo.Length; i++)
        {
            var info = stored.m_worldInfo[i];
            string at = FormattableString.Invariant($"m_worldInfo[{i}]");
            if (info == null) { warn(at + " is empty; skipped"); continue; }
            if (string.IsNullOrEmpty(info.m_worldName)) { warn(at + " has no world name; dropped"); continue; }
            if (!names.Add(info.m_worldName)) { warn($"{at} repeats the world \"{info.m_worldName}\"; the first record is kept"); continue; }
            info.m_timesDefeated = NotNegative(info.m_timesDefeated, at + ".m_timesDefeated", warn);
            info.m_timesDied = NotNegative(info.m_timesDied, at + ".m_timesDied", warn);
            if (info.m_hatsBeatenBy == null)
            {
                warn(at + ".m_hatsBeatenBy is null; read as no hats");
                info.m_hatsBeatenBy = new List<string>();
            }
            else
            {
                var hats = new List<string>(info.m_hatsBeatenBy.Count);
                foreach (var hat in info.m_hatsBeatenBy)
                    if (!string.IsNullOrEmpty(hat) && !hats.Contains(hat)) hats.Add(hat);
                if (hats.Count != info.m_hatsBeatenBy.Count)
                {
                    warn(at + ".m_hatsBeatenBy holds empty or repeated names; they were dropped");
                    info.m_hatsBeatenBy = hats;
                }
            }
            kept.Add(info);
        }
        stored.m_worldInfo = kept.ToArray();
    }

    /// <summary>Repairs a stored puzzle pack in place.</summary>
    internal static void Repair(PuzzleDataContainer stored, Action<string> warn)
    {
        if (stored.m_puzzleData == null)
        {
            warn("m_puzzleData is null; read as no records");
            stored.m_puzzleData = Array.Empty<PuzzleData>();
            return;
        }
        var kept = new List<PuzzleData>(stored.m_puzzleData.Length);
        for (int i = 0; i < stored.m_puzzleData.Length; i++)
        {
            var data = stored.m_puzzleData[i];
            string at = FormattableString.Invariant($"m_puzzleData[{i}]");
            if (data == null) { warn(at + " is empty; skipped"); continue; }
            if (string.IsNullOrEmpty(data.m_name)) { warn(at + " has no level name; dropped"); continue; }
            if (data.m_starsCollected == null)
            {
                warn(at + ".m_starsCollected is null; read as no stars");
                data.m_starsCollected = Array.Empty<bool>();
            }
            kept.Add(data);
        }
        stored.m_puzzleData = kept.ToArray();
    }

    private static int NotNegative(int value, string at, Action<string> warn)
    {
        if (value >= 0) return value;
        warn(FormattableString.Invariant($"{at} is {value}; read as 0"));
        return 0;
    }

    public void SaveWorldInfo()
    {
        if (s_wipedData) return;
        Preferences.SetString(WORLD_INFO_KEY, JsonRecord.ToJson(m_worldInfoContainer));
        Preferences.Save();
    }

    public void SavePuzzleInfo()
    {
        if (s_wipedData) return;
        m_puzzleDataCollection.Save();
    }

    public WorldInfo? GetWorldInfo(WorldData? world) => world == null ? null : m_worldInfoContainer.GetWorldInfo(world.Name);

    /// <summary>The rare twin of a normal world, or null.</summary>
    public WorldData? GetRareWorldOf(WorldData? world, IReadOnlyList<WorldData?> worlds, IReadOnlyList<WorldData?> specialWorlds)
    {
        if (world == null) return null;
        int i = IndexOf(worlds, world);
        if (i < 0 || GetWorldInfo(world) == null || IndexOf(specialWorlds, world) >= 0) return null;
        return i < specialWorlds.Count ? specialWorlds[i] : null;
    }

    public int GetRareWorldProgress(WorldData? world, IReadOnlyList<WorldData?> worlds, IReadOnlyList<WorldData?> specialWorlds)
    {
        if (GetRareWorldOf(world, worlds, specialWorlds) == null) return -1;
        return GetWorldInfo(world)!.m_timesDefeated;
    }

    public bool GetIfUnlockedWorld(WorldData? world, IReadOnlyList<WorldData?> worlds, IReadOnlyList<WorldData?> specialWorlds)
    {
        if (world == null) return false;
        var twin = GetRareWorldOf(world, worlds, specialWorlds);
        if (twin != null) return GetWorldInfo(twin)?.m_unlocked ?? false;
        return worlds.Count > 0 && ReferenceEquals(worlds[0], world);
    }

    public void UnlockWorld(WorldData? world)
    {
        var info = GetWorldInfo(world);
        if (info == null) return;
        info.SetUnlocked();
        SaveWorldInfo();
    }

    private static int IndexOf(IReadOnlyList<WorldData?> list, WorldData world)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], world)) return i;
        return -1;
    }
}
