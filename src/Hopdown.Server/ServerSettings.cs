using System.Text.Json.Serialization;
using Microsoft.Extensions.Configuration;

namespace Hopdown.Server;

/// <summary>One entry of the forced-update version list, as the game reads it.</summary>
public sealed class VersionEntry
{
    public string version { get; set; } = "";
    /// <summary>"forceUpdate" when that version must be updated; anything else lets it run.</summary>
    public string status { get; set; } = "";
    public string updateText { get; set; } = "";
    /// <summary>Optional: a server address the game moves to; left out of the list when unset.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? apiAddress { get; set; }
}

/// <summary>The server's settings, read from the "Hopdown" section of the configuration.</summary>
public sealed class ServerSettings
{
    public const string SECTION = "Hopdown";
    public const string FORCE_UPDATE = "forceUpdate";

    /// <summary>Every request is answered "Maintenance" while this is on; read on every request.</summary>
    public bool Maintenance { get; set; }
    /// <summary>Where the SQLite file lives; relative paths are under the content root.</summary>
    public string DataFolder { get; set; } = "data";
    public List<VersionEntry> Versions { get; set; } = [];
    /// <summary>The newest game version; empty means every supported version is the latest.</summary>
    public string LatestVersion { get; set; } = "";
    /// <summary>Every world a run may be recorded in.</summary>
    public List<string> Worlds { get; set; } = [];
    /// <summary>The worlds a daily challenge is drawn from.</summary>
    public List<string> ChallengeWorlds { get; set; } = [];
    /// <summary>How many other players' runs a challenge brings when asked for challengers.</summary>
    public int ChallengerCount { get; set; } = 3;
    public int LeaderboardSize { get; set; } = 100;
    public int SuggestionCount { get; set; } = 10;

    /// <summary>Whether a game version may still run (not marked for a forced update).</summary>
    public bool GetIsSupported(string version) =>
        !Versions.Any(v => v.version == version && v.status == FORCE_UPDATE);

    public bool GetIsLatest(string version) => LatestVersion.Length == 0 || LatestVersion == version;

    public static bool ReadMaintenance(IConfiguration configuration) =>
        configuration.GetValue<bool>(SECTION + ":" + nameof(Maintenance));
}
