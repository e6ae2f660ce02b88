using System.Text;

namespace Hopdown.Game.Online;

/// <summary>
/// The wrapping of the shipped configuration "Stuff": a three-letter marker sprinkled through
/// the Base64 of its UTF-8 JSON. Unwrapping removes the marker, decodes, and removes it again.
/// </summary>
public static class RemoteConfiguration
{
    public const string MARKER = "Qzx";
    public const string ASSET_PATH = "Config/Stuff.txt";
    /// <summary>The marker goes in after every this many Base64 characters.</summary>
    public const int MARKER_EVERY = 16;

    public static string Unwrap(string wrapped)
    {
        string base64 = wrapped.Trim().Replace(MARKER, "", StringComparison.Ordinal);
        string json = Encoding.UTF8.GetString(Convert.FromBase64String(base64));
        return json.Replace(MARKER, "", StringComparison.Ordinal);
    }

    /// <summary>
    /// Wraps <paramref name="json"/>; refuses a text that holds the marker, or whose Base64 does,
    /// since unwrapping would cut it out and change the configuration.
    /// </summary>
    public static string Wrap(string json)
    {
        if (json.Contains(MARKER, StringComparison.Ordinal)) throw new ArgumentException($"the configuration holds the marker \"{MARKER}\"");
        string base64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(json));
        if (base64.Contains(MARKER, StringComparison.Ordinal)) throw new ArgumentException($"the configuration's Base64 holds the marker \"{MARKER}\"; change a character (white space will do)");
        var sb = new StringBuilder();
        for (int i = 0; i < base64.Length; i += MARKER_EVERY)
        {
            sb.Append(base64, i, Math.Min(MARKER_EVERY, base64.Length - i));
            sb.Append(MARKER);
        }
        string wrapped = sb.ToString();
        if (Unwrap(wrapped) != json) throw new ArgumentException("the wrapped configuration does not read back the same");
        return wrapped;
    }
}
