using Hopdown.Engine.Platform;

namespace Hopdown.Engine.UI;

/// <summary>
/// Size of the game's screen in pixels, origin at the bottom left, y up (the same space as
/// <see cref="Input.MousePosition"/>). The host writes it; screen-space canvases scale to it.
/// </summary>
public static class Screen
{
    public static int Width { get; set; } = 270;
    public static int Height { get; set; } = 480;
    public static float Aspect => Height == 0 ? 1f : Width / (float)Height;

    private static (int w, int h, bool fullScreen)? s_requested;

    /// <summary>Asks the host for a window of this many pixels; sizes below one pixel are refused.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width < 1 || height < 1) return;
        s_requested = (width, height, fullScreen);
    }

    /// <summary>The host takes the last requested window size, once.</summary>
    public static bool TryTakeResolutionRequest(out int width, out int height, out bool fullScreen)
    {
        (width, height, fullScreen) = s_requested ?? (0, 0, false);
        bool any = s_requested.HasValue;
        s_requested = null;
        return any;
    }
}
