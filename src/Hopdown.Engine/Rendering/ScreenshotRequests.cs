namespace Hopdown.Engine.Rendering;

/// <summary>
/// Lets a scripted scene ask the window host to save the frame it has just drawn, under a name
/// of its own ("ghost-chase.png"), at the moment something happens rather than at a frame count
/// guessed in advance. Hosts without a window ignore the requests.
/// </summary>
public static class ScreenshotRequests
{
    private static readonly Queue<string> s_pending = new();

    public static void Request(string fileName) => s_pending.Enqueue(fileName);

    public static bool TryTake(out string fileName) => s_pending.TryDequeue(out fileName!);
}
