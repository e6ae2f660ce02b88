using Hopdown.Engine.Core;

namespace Hopdown.Engine.Platform;

/// <summary>
/// The system's opener (browser for links, file manager for files). Implementations start the
/// opener program with the target as one argument, never through a shell; false when it could
/// not be started.
/// </summary>
public interface ISystemOpener
{
    bool Open(string target);
}

/// <summary>An opener for tests and windowless runs: keeps what it was asked to open.</summary>
public sealed class RecordingOpener : ISystemOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string target)
    {
        Opened.Add(target);
        return true;
    }
}

/// <summary>Opens web links in the system browser and files in the system's file opener, under the address rules.</summary>
public static class Links
{
    /// <summary>
    /// Opens <paramref name="url"/> in the browser when it is an allowed link
    /// (<see cref="Addresses.IsAllowedLink"/>); an empty address is skipped quietly, any other
    /// refused one with a log line.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return false;
        if (!Addresses.IsAllowedLink(url, out var reason))
        {
            Log.Warning($"Link refused: {url}: {reason}");
            return false;
        }
        return Guarded(url);
    }

    /// <summary>Shows an existing file or folder with the system's file opener; given as a full path, so it can never read as an option.</summary>
    public static bool Reveal(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warning($"Cannot reveal '{path}': {e.Message}");
            return false;
        }
        if (!File.Exists(full) && !Directory.Exists(full))
        {
            Log.Warning($"Cannot reveal '{full}': it does not exist");
            return false;
        }
        return Guarded(full);
    }

    private static bool Guarded(string target)
    {
        try { return PlatformServices.Opener.Open(target); }
        catch (Exception e)
        {
            Log.Exception(e, $"Opening {target}");
            return false;
        }
    }
}
