/*
 * Renders a generated world to an image file by drawing it in a hidden raylib window and reading
 * the screen back. Save checks for a display, then Screenshot sizes the window from the grid, has
 * DrawWorld paint it and exports the result. Tiles come from the generator's grid but colours from
 * the world data, so the two arguments must belong together. The returned status is 0 when the
 * image was written, 1 when the export failed and 3 when no display or window was available.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Hazards;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Hopdown.Desktop;

/// <summary>
/// "--world NAME --screenshot PATH": the whole generated world zoomed out into one picture, tiles
/// fogged with depth, hazards as spikes, pickups as squares and the start tile outlined.
/// </summary>
public static class WorldPicture
{
    public static int Save(WorldGenerator gen, WorldData world, string path)
    {
        if (!DesktopHost.DisplayAvailable())
        {
            Console.Error.WriteLine("hopdown: no display available for the screenshot (run under xvfb-run -a)");
            return 3;
        }
        return Screenshot(gen, world, path);
    }

    private static int Screenshot(WorldGenerator gen, WorldData world, string path)
    {
        var grid = gen.m_grid;
        // Pixels per tile shrink as the grid gets taller: height 100 gives 11, height 50 gives 22
        // capped to 16, and height 500 gives 2 raised to 3. The inner Max avoids dividing by zero
        // on an empty grid.
        int tile = Math.Clamp(1100 / Math.Max(grid.m_height, 1), 3, 16);
        const int MARGIN = 2;
        int w = (grid.m_maxWidth + MARGIN * 2) * tile, h = (grid.m_height + MARGIN * 2) * tile;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads this flag while creating the window, so it has to be set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(w, h, "Hopdown world");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("hopdown: the window could not be opened"); return 3; }
        for (int frame = 0; frame < 2; frame++)
        {
            Raylib.BeginDrawing();
            DrawWorld(gen, world, tile, MARGIN, w, h);
            Raylib.EndDrawing();
        }
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The read-back needs the live graphics context, so it must come before CloseWindow.
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        Raylib.CloseWindow();
        Console.WriteLine(ok ? $"screenshot: {full}" : $"screenshot failed: {full}");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Shades above 1 brighten, and the clamp stops the byte cast from overflowing: 0.9 * 1.12 *
    /// 255 is about 257 and becomes 255. Alpha is forced to opaque.
    /// </summary>
    private static RlColor Rl(Hopdown.Engine.Maths.Color c, float shade = 1f) =>
        new((byte)Math.Clamp(c.r * shade * 255f, 0, 255), (byte)Math.Clamp(c.g * shade * 255f, 0, 255), (byte)Math.Clamp(c.b * shade * 255f, 0, 255), (byte)255);

    private static void DrawWorld(WorldGenerator gen, WorldData world, int tile, int margin, int w, int h)
    {
        // The backdrop in three gradient bands, top to bottom.
        int third = h / 3;
        Raylib.DrawRectangleGradientV(0, 0, w, third, Rl(world.m_startColour), Rl(world.m_midColour));
        Raylib.DrawRectangleGradientV(0, third, w, third, Rl(world.m_midColour), Rl(world.m_midLowerColour));
        // The last band takes the rounding remainder, so h = 1100 gives 366, 366 and 368.
        Raylib.DrawRectangleGradientV(0, third * 2, w, h - third * 2, Rl(world.m_midLowerColour), Rl(world.m_endColour));

        var grid = gen.m_grid;
        for (int y = 0; y < grid.m_height; y++)
        {
            // Fog thickens with depth, as in the game.
            float fog = 0.35f * y / Math.Max(grid.m_height - 1, 1);
            for (int x = 0; x < grid.m_maxWidth; x++)
            {
                var t = grid.GetGroundObject(x, y);
                if (t == null) continue;
                var look = t.GetComponent<TileLook>();
                var colour = Hopdown.Engine.Maths.Color.Lerp(look?.m_colour ?? Hopdown.Engine.Maths.Color.White, world.m_fogColour, fog);
                int px = (x + margin) * tile, py = (y + margin) * tile;
                Raylib.DrawRectangle(px, py, tile, tile, Rl(colour, 0.78f));
                Raylib.DrawRectangle(px, py, tile, Math.Max(1, tile / 4), Rl(colour, 1.12f));
                // On tiny tiles the outline would hide the fill: at 3 pixels only one would remain
                // inside.
                if (tile >= 6) Raylib.DrawRectangleLines(px, py, tile, tile, Rl(colour, 0.5f));
                if (!t.m_spawnedObj.Exists()) continue;
                var marker = t.m_spawnedObj!.GetComponent<TemplateMarker>();
                bool hazard = t.m_hasSpikes || TemplateRegistry.IsHazardName(t.m_spawnedObj.Name);
                var mark = hazard ? world.m_hazardColour : marker?.m_colour ?? Hopdown.Engine.Maths.Color.Yellow;
                int s = Math.Max(2, tile / 2);
                // The marker stands on the tile and reaches into the row above, which is already
                // painted because rows run top down. With tile = 16, s is 8 and cy is py - 6.
                int cy = py - s + Math.Max(1, tile / 6);
                // raylib expects counter-clockwise corners, hence apex, left, right.
                if (hazard)
                {
                    // A spike-like triangle so hazards read at a glance.
                    Raylib.DrawTriangle(new Vector2(px + tile / 2f, cy), new Vector2(px + 1, py + 1), new Vector2(px + tile - 1, py + 1), Rl(mark));
                }
                else
                {
                    Raylib.DrawRectangle(px + (tile - s) / 2, cy, s, s, Rl(mark));
                }
            }
        }
        // The start tile, where the search begins.
        var start = grid.GetNextDropOptimized(grid.m_maxWidth / 2, 0);
        // The outline sits one pixel outside the tile on each side.
        if (start != null)
            Raylib.DrawRectangleLines((start.m_indexX + margin) * tile - 1, (start.m_indexY + margin) * tile - 1, tile + 2, tile + 2, RlColor.White);
    }
}
