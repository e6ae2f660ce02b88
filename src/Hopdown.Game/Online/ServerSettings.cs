using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;

namespace Hopdown.Game.Online;

/// <summary>
/// The game server's base address, read in this one place: the environment variable
/// "HOPDOWN_SERVER_URL" (for example "http://127.0.0.1:5000/"), or none. An address that is not
/// https (or http on this machine) is refused and logged.
/// </summary>
public static class ServerSettings
{
    public const string VARIABLE = "HOPDOWN_SERVER_URL";

    /// <summary>Tests and tools set the address directly; null reads the environment.</summary>
    public static string? s_override;

    public static string GetServerAddress()
    {
        string? address = s_override ?? Environment.GetEnvironmentVariable(VARIABLE);
        if (string.IsNullOrEmpty(address)) return "";
        if (Addresses.IsAllowedServer(address, out string reason)) return address.EndsWith('/') ? address : address + "/";
        Log.Warning("Server address refused: " + reason);
        return "";
    }
}
