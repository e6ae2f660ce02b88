using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Serialization;

namespace Hopdown.Game.Online;

/// <summary>
/// The runs shipped with the game for races without a server: a few per world, each a run
/// record in its own file "Replay_{0}.txt" in the content folder, used in order and then over
/// again. How many of a world's runs were handed out survives launches.
/// </summary>
[Serializable]
public sealed class OfflineReplaysContainer
{
    public const string LIST_FILE = "replays.json";
    public const string FOLDER = "Replays";

    public List<OfflineReplayData> m_offlineReplayContainers = new();

    /// <summary>Where the run files are read from; the content folder's own by default.</summary>
    [NonSerialized] public string m_folder = "";

    public static string DefaultFolder => Path.Combine(Application.StreamingAssetsPath, FOLDER);

    /// <summary>The shipped list, or an empty one (logged) when it is missing or unreadable.</summary>
    public static OfflineReplaysContainer Load(string? folder = null)
    {
        folder ??= DefaultFolder;
        string path = Path.Combine(folder, LIST_FILE);
        OfflineReplaysContainer? container = null;
        try
        {
            if (File.Exists(path)) JsonRecord.TryFromJson(File.ReadAllText(path), out container, "shipped run list");
            else Log.Warning("No shipped runs: " + path + " is missing");
        }
        catch (IOException e)
        {
            Log.Error("Shipped run list could not be read: " + e.Message);
        }
        container ??= new OfflineReplaysContainer();
        container.m_folder = folder;
        return container;
    }

    public OfflineReplayData? GetReplayData(string? worldName)
    {
        foreach (var d in m_offlineReplayContainers) if (d.m_worldName == worldName) return d;
        return null;
    }

    /// <summary>The world has shipped runs not yet handed out.</summary>
    public bool GetHasAutoRaceData(string? worldName) => GetReplayData(worldName)?.GetHasUnusedReplayData() ?? false;

    /// <summary>The world's next shipped run, or null when it has none.</summary>
    public string? GetRaceData(string? worldName) => GetReplayData(worldName)?.GetCurrentOfflineReplayData(m_folder);
}

/// <summary>One world's shipped runs, by file name part, in the order they are used.</summary>
[Serializable]
public sealed class OfflineReplayData
{
    public const string PATH = "Replay_{0}.txt";

    public List<string> m_replayPaths = new();
    public string m_worldName = "";

    public string GetOfflineReplayKey() => string.Format(CultureInfo.InvariantCulture, "OfflineIndex_{0}", m_worldName);

    public int GetCurrentReplayIndex() => Preferences.GetInt(GetOfflineReplayKey());

    public bool GetHasUnusedReplayData() => GetCurrentReplayIndex() < m_replayPaths.Count;

    /// <summary>The next run's text; the count moves on whether or not the file can be read.</summary>
    public string GetCurrentOfflineReplayData(string folder)
    {
        if (m_replayPaths.Count == 0) return "";
        int n = GetCurrentReplayIndex();
        Preferences.SetInt(GetOfflineReplayKey(), n + 1);
        Preferences.Save();
        string file = string.Format(CultureInfo.InvariantCulture, PATH, m_replayPaths[(int)((uint)n % (uint)m_replayPaths.Count)]);
        try
        {
            return File.ReadAllText(Path.Combine(folder, file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Shipped run " + file + " could not be read: " + e.Message);
            return "";
        }
    }
}
