namespace Hopdown.Engine.Platform;

/// <summary>
/// Which web addresses the game uses. Servers named from outside (the remote configuration, the
/// version list, a server address they hand on) are reached over https only, except plain http
/// on this machine's loopback, so a player can run the game server locally. Links opened in the
/// browser are http or https. Either kind is refused when it holds characters a shell would act
/// on, white space or control characters: they are never passed through a shell, but an address
/// carrying them is not one our configuration would write.
/// </summary>
public static class Addresses
{
    /// <summary>Characters refused anywhere in an address.</summary>
    private const string REFUSED = "`$;|&<>()'\"\\{}^*!";

    /// <summary>Whether <paramref name="address"/> may be requested as a server; <paramref name="reason"/> says why not.</summary>
    public static bool IsAllowedServer(string? address, out string reason)
    {
        if (!TryReadAbsolute(address, out var uri, out reason)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) return true;
        reason = uri.Scheme == Uri.UriSchemeHttp ? "plain http is only allowed on this machine (loopback)" : $"the scheme '{uri.Scheme}' is not https";
        return false;
    }

    /// <summary>Whether <paramref name="address"/> may be opened in the browser; <paramref name="reason"/> says why not.</summary>
    public static bool IsAllowedLink(string? address, out string reason)
    {
        if (!TryReadAbsolute(address, out var uri, out reason)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) return true;
        reason = $"the scheme '{uri.Scheme}' is not http or https";
        return false;
    }

    private static bool TryReadAbsolute(string? address, out Uri uri, out string reason)
    {
        uri = null!;
        if (string.IsNullOrEmpty(address)) { reason = "the address is empty"; return false; }
        foreach (char c in address)
        {
            if (c <= ' ' || c == '\u007f' || c > '\u007e') { reason = "the address holds white space, control or non-ASCII characters"; return false; }
            if (REFUSED.Contains(c)) { reason = $"the address holds '{c}'"; return false; }
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed) || string.IsNullOrEmpty(parsed.Scheme))
        {
            reason = "the address is not absolute";
            return false;
        }
        if ((parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps) && string.IsNullOrEmpty(parsed.Host))
        {
            reason = "the address names no host";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }
}
