using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Sharing;

namespace Hopdown.Desktop.Platform;

/// <summary>
/// Sharing on a desktop: the file is copied into the user's pictures folder under a name of its
/// own ("Hopdown-20261227-181500.gif", never over an earlier one), or kept where it is in the data
/// folder when there is no pictures folder; the system's file opener then shows it, and the share
/// text goes to the clipboard so it can be pasted beside the picture.
/// </summary>
public sealed class DesktopShareSheet(string? picturesFolder) : IShareSheet
{
    /// <summary>The user's pictures folder when it exists, else null.</summary>
    public static string? FindPicturesFolder()
    {
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        return !string.IsNullOrEmpty(folder) && Directory.Exists(folder) ? folder : null;
    }

    public ShareResult Share(ShareRequest request)
    {
        if (request == null || string.IsNullOrEmpty(request.FilePath) || !File.Exists(request.FilePath))
        {
            Log.Warning($"Nothing to share: {request?.FilePath} does not exist");
            return new ShareResult(null, false);
        }
        string saved = request.FilePath;
        if (picturesFolder != null)
        {
            try { saved = CopyInto(picturesFolder, request.FilePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not save {request.FilePath} to {picturesFolder}: {e.Message}; it stays in the data folder");
                saved = request.FilePath;
            }
        }
        bool copied = false;
        try { copied = !string.IsNullOrEmpty(request.Text) && PlatformServices.Clipboard.SetText(request.Text); }
        catch (Exception e) { Log.Exception(e, "Copying the share text"); }
        Links.Reveal(saved);
        Log.Info($"Shared {saved}{(copied ? ", text copied" : "")}");
        bool inPictures = !ReferenceEquals(saved, request.FilePath);
        NotificationBanner.Show(inPictures ? PlatformUi.Term("Share_Saved", "Saved to your pictures") : PlatformUi.Term("Share_Kept", "Kept in the game's data folder"),
            copied ? PlatformUi.Term("Share_TextCopied", "The text is on the clipboard") : Path.GetFileName(saved));
        return new ShareResult(saved, copied);
    }

    private static string CopyInto(string folder, string source)
    {
        string stamp = Application.Clock.UtcNow.ToLocalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string ext = Path.GetExtension(source);
        string target = Path.Combine(folder, $"Hopdown-{stamp}{ext}");
        for (int n = 2; File.Exists(target); n++)
            target = Path.Combine(folder, FormattableString.Invariant($"Hopdown-{stamp}-{n}{ext}"));
        File.Copy(source, target, overwrite: false);
        return target;
    }
}
