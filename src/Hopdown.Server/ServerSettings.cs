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
    /// <summary>What one client may ask of the server; section "Hopdown:Limits".</summary>
    public ClientLimits Limits { get; set; } = new();
    /// <summary>How the PostgreSQL store uses its connections; section "Hopdown:Postgres".</summary>
    public PostgresSettings Postgres { get; set; } = new();

    /// <summary>Whether a game version may still run (not marked for a forced update).</summary>
    public bool GetIsSupported(string version) =>
        !Versions.Any(v => v.version == version && v.status == FORCE_UPDATE);

    public bool GetIsLatest(string version) => LatestVersion.Length == 0 || LatestVersion == version;

    public static bool ReadMaintenance(IConfiguration configuration) =>
        configuration.GetValue<bool>(SECTION + ":" + nameof(Maintenance));
}

/// <summary>
/// The limits that keep one client (an address or an install) from taking the server from the
/// others. Addresses are the connection's; behind a proxy every client shares the proxy's.
/// </summary>
public sealed class ClientLimits
{
    /// <summary>Requests per address per minute (a token bucket refilled every second)...</summary>
    public int RequestsPerAddressPerMinute { get; set; } = 3000;
    /// <summary>...and how many it may send at once after a quiet spell.</summary>
    public int AddressBurst { get; set; } = 600;
    /// <summary>Requests per install (its secret) per minute, and its burst.</summary>
    public int RequestsPerInstallPerMinute { get; set; } = 600;
    public int InstallBurst { get; set; } = 120;
    /// <summary>Requests of one address being served at once; more wait in a short queue, then get 429.</summary>
    public int ConcurrentRequestsPerAddress { get; set; } = 64;
    /// <summary>User ids one address may bring to the server per hour (first contacts).</summary>
    public int NewIdsPerAddressPerHour { get; set; } = 20;
    /// <summary>Analytics bodies over 1 MiB one install (or address, without a secret) may send per hour.</summary>
    public int LargeBodiesPerHour { get; set; } = 12;
    /// <summary>Connections open at once, all clients together.</summary>
    public int MaxConnections { get; set; } = 5000;
    /// <summary>A body arriving slower than this, after a five-second grace, is cut off.</summary>
    public int MinBodyBytesPerSecond { get; set; } = 1024;
    /// <summary>Seconds a body may take to arrive whole: ordinary ones, and analytics bodies over 1 MiB.</summary>
    public int BodySeconds { get; set; } = 20;
    public int LargeBodySeconds { get; set; } = 300;
    /// <summary>Megabytes of request bodies held in memory at once, all clients together.</summary>
    public int BodyBufferMegabytes { get; set; } = 512;
    /// <summary>Large analytics batches parsed and stored at once, and how long one waits for its turn.</summary>
    public int LargeBatchSlots { get; set; } = 4;
    public int LargeBatchWaitSeconds { get; set; } = 30;
    /// <summary>Events written per transaction, so a large batch never holds the writer for long.</summary>
    public int EventsPerTransaction { get; set; } = 1000;
    /// <summary>A kind of store failure is logged once per this many seconds, with a count of the rest.</summary>
    public int FailureLogSeconds { get; set; } = 60;
}

/// <summary>
/// Connections one server process takes from PostgreSQL. Every server sharing a database opens
/// up to <see cref="PoolSize"/>, so their sum, plus what administration needs, must stay below
/// the database's max_connections.
/// </summary>
public sealed class PostgresSettings
{
    public int PoolSize { get; set; } = 20;
    /// <summary>Of those, the connections that write (each commits the writes waiting at that moment as one transaction).</summary>
    public int Writers { get; set; } = 8;
    /// <summary>Seconds a request waits for a free connection before it is answered 503.</summary>
    public int WaitSeconds { get; set; } = 10;
}
