/*
 * Paints a backdrop, a strip of ground, the object named Hopper and a title with immediate Raylib
 * calls, back to front, looking both objects up on each call and skipping whichever is absent.
 */
using Hopdown.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Hopdown.Desktop;

/// <summary>Draws the demo scene until the render model takes over.</summary>
internal static class DemoRenderer
{
    public static void Draw(int w, int h)
    {
        // Backdrop gradient.
        Raylib.DrawRectangleGradientV(0, 0, w, h, new RlColor(40, 30, 80, 255), new RlColor(12, 10, 30, 255));
        // Pixels per world unit: positions below are multiplied by it.
        int tile = 24;
        int groundY = h / 2 + tile;
        for (int x = -3; x <= 3; x++)
        {
            // Half a tile back centres column 0: at w = 640 it spans 308 to 332.
            int px = w / 2 + x * tile - tile / 2;
            Raylib.DrawRectangle(px, groundY, tile, tile, new RlColor(90, 160, 90, 255));
            Raylib.DrawRectangle(px, groundY, tile, 4, new RlColor(140, 220, 120, 255));
            Raylib.DrawRectangleLines(px, groundY, tile, tile, new RlColor(40, 80, 50, 255));
        }
        var hopper = GameObject.Find("Hopper");
        if (hopper != null)
        {
            var p = hopper.Transform.Position;
            int px = (int)(w / 2 + p.X * tile - tile / 2 + 3);
            // Screen y grows downwards, so height is subtracted: at h = 360 groundY is 204, and
            // p.Y = 0 gives 183, p.Y = 1 gives 159. The 3 insets the 18-pixel body within its
            // tile.
            int py = (int)(groundY - tile - p.Y * tile + 3);
            Raylib.DrawRectangle(px, py, tile - 6, tile - 6, new RlColor(255, 200, 60, 255));
            Raylib.DrawRectangle(px + 4, py + 6, 3, 4, RlColor.Black);
            Raylib.DrawRectangle(px + tile - 13, py + 6, 3, 4, RlColor.Black);
        }
        var title = GameObject.FindObjectOfType<DemoLabel>();
        if (title != null)
        {
            int tw = Raylib.MeasureText(title.Text, 20);
            Raylib.DrawText(title.Text, (w - tw) / 2, 60, 20, new RlColor(255, 235, 4, 255));
        }
    }
}
