using System.Net;
using System.Net.Sockets;

namespace Hopdown.Server.Http;

/// <summary>One script request as the scripts see it: the "data" field and what the headers and the connection say.</summary>
public sealed class ScriptRequest(byte[] data, string? secret, string? runKey, string addressKey)
{
    public const string RUN_KEY_HEADER = "Hopdown-Run-Key";
    public const int MAX_RUN_KEY_CHARS = 64;

    private string? m_text;

    /// <summary>The "data" field's bytes, percent-decoded; UTF-8 unless the client is broken.</summary>
    public byte[] Data { get; } = data;
    /// <summary>The field as text; refused when it is not UTF-8.</summary>
    public string Text => m_text ??= FormBody.ToText(Data);
    /// <summary>The install's secret (header <see cref="Installs.SECRET_HEADER"/>), when sent.</summary>
    public string? Secret { get; } = secret;
    /// <summary>The client's key of a run upload (header <see cref="RUN_KEY_HEADER"/>), when sent.</summary>
    public string? RunKey { get; } = runKey;
    /// <summary>The client's address as limits count it (an IPv6 address by its /64 network).</summary>
    public string AddressKey { get; } = addressKey;

    public static ScriptRequest ForText(string text, string? secret = null) => new(System.Text.Encoding.UTF8.GetBytes(text), secret, null, "test");

    /// <summary>
    /// The key the limits count an address under: IPv4 as it is, IPv6 by its first 64 bits,
    /// since one machine is often given a whole /64.
    /// </summary>
    public static string GetAddressKey(IPAddress? address)
    {
        if (address == null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        for (int i = 8; i < 16; i++) bytes[i] = 0;
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>A run key is 1 to 64 characters of letters, digits, '-' and '_'.</summary>
    public static bool IsWellFormedRunKey(string key)
    {
        if (key.Length is 0 or > MAX_RUN_KEY_CHARS) return false;
        foreach (char c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_')) return false;
        return true;
    }
}
