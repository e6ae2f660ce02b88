using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;

namespace Hopdown.Game.Online;

/// <summary>
/// The one answer to "which game server": the address the player set (the setting, or the
/// desktop's "--server" option, which writes the same setting) when there is one, otherwise the
/// address the remote configuration or the version list gave. The player's address survives
/// launches and game updates; the configured one is forgotten when the game version changes.
/// </summary>
public static class ServerAddress
{
    /// <summary>The player's own server address; empty or missing when none is set.</summary>
    public const string PLAYER_SERVER_KEY = "PlayerServerAddress";

    /// <summary>The address every game-server request goes to; "" while none is known.</summary>
    public static string Current
    {
        get
        {
            string player = GetPlayerAddress();
            if (player.Length > 0) return player;
            return ReplayManager.exists ? ReplayManager.Instance!.m_serverURL : Preferences.GetString(ReplayManager.SERVER_API_KEY);
        }
    }

    public static string GetPlayerAddress() => Preferences.GetString(PLAYER_SERVER_KEY);

    /// <summary>
    /// Stores the player's server address (an empty one clears it). It must be a server address
    /// the game may request: https, or plain http on this machine's loopback.
    /// </summary>
    public static bool SetPlayerAddress(string? address, out string reason)
    {
        address = (address ?? "").Trim();
        if (address.Length == 0)
        {
            Preferences.DeleteKey(PLAYER_SERVER_KEY);
            Preferences.Save();
            reason = "";
            return true;
        }
        if (!Addresses.IsAllowedServer(address, out reason)) return false;
        if (!address.EndsWith('/')) address += "/";
        Preferences.SetString(PLAYER_SERVER_KEY, address);
        Preferences.Save();
        Log.Info("Game server set by the player: " + address);
        return true;
    }

    /// <summary>
    /// Whether an address from the remote configuration or the version list may be used: https
    /// to a host on the configuration's allow-list (a listed host or one of its sub-domains), or
    /// plain http on the loopback.
    /// </summary>
    public static bool IsAcceptedFromConfiguration(string? address, IReadOnlyCollection<string> allowedHosts, out string reason)
    {
        if (!Addresses.IsAllowedServer(address, out reason)) return false;
        var uri = new Uri(address!);
        if (uri.IsLoopback) return true;
        string host = uri.IdnHost.ToLowerInvariant();
        foreach (string allowed in allowedHosts)
        {
            string a = allowed.Trim().TrimEnd('.').ToLowerInvariant();
            if (a.Length == 0) continue;
            if (host == a || host.EndsWith("." + a, StringComparison.Ordinal)) return true;
        }
        reason = $"the host '{host}' is not on the configuration's allow-list";
        return false;
    }
}
