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
}
