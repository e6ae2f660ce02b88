using System.Diagnostics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Sharing;
using Raylib_cs;

namespace Hopdown.Desktop.Platform;

/// <summary>
/// Opens a link or a file with the system's opener program (xdg-open, open, explorer), the
/// target as its one argument: no shell reads it, so nothing in it can run as a command.
/// </summary>
public sealed class DesktopOpener : ISystemOpener
{
    public bool Open(string target)
    {
        var start = new ProcessStartInfo(OpenerProgram()) { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add(target);
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open {target}: {e.Message}");
            return false;
        }
    }

    private static string OpenerProgram() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}

/// <summary>The clipboard through the window (main thread, while the window is open).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public bool SetText(string text)
    {
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetClipboardText(text ?? "");
        return true;
    }
}
