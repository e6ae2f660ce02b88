namespace Hopdown.Engine.Platform.Sharing;

/// <summary>What the game shares: a file (the highlight GIF) with a subject, a title and a text.</summary>
public sealed record ShareRequest(string FilePath, string Subject, string Title, string Text);

/// <summary>Where a share went: the file as kept (null when nothing could be kept) and whether the text reached the clipboard.</summary>
public sealed record ShareResult(string? SavedPath, bool TextCopied)
{
    public bool Succeeded => SavedPath != null;
}

/// <summary>The platform's share sheet. It never throws; a share that cannot happen is logged and reported as not saved.</summary>
public interface IShareSheet
{
    ShareResult Share(ShareRequest request);
}

/// <summary>The clipboard; false when the text could not be put there.</summary>
public interface IClipboard
{
    bool SetText(string text);
}

/// <summary>A share sheet for tests: keeps the requests, reports them as shared where they are.</summary>
public sealed class FakeShareSheet : IShareSheet
{
    public List<ShareRequest> Requests { get; } = new();

    public ShareResult Share(ShareRequest request)
    {
        Requests.Add(request);
        return new ShareResult(File.Exists(request.FilePath) ? request.FilePath : null, true);
    }
}

/// <summary>A clipboard in memory (tests, a run without a window).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; private set; } = "";

    public bool SetText(string text)
    {
        Text = text ?? "";
        return true;
    }
}
