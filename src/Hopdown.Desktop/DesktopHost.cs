using System.Numerics;
using Hopdown.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Hopdown.Desktop;

/// <summary>
/// The real window: Raylib draws the game into a fixed internal resolution which is scaled to
/// the window with nearest-neighbour filtering (crisp pixels, letterboxed). Escape does not
/// close the window: it is the game's back key.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>The game draws at this resolution; the window scales it.</summary>
    public const int INTERNAL_WIDTH = 270, INTERNAL_HEIGHT = 480;

    private readonly Options m_options;
    private RenderTexture2D m_target;
    private EngineLoop? m_loop;
    private bool m_focused = true;

    public DesktopHost(Options options) => m_options = options;

    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    public int Run(Action buildGame)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(m_options.Width, m_options.Height, "Hopdown");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("hopdown: the window could not be opened on this display");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        m_target = Raylib.LoadRenderTexture(INTERNAL_WIDTH, INTERNAL_HEIGHT);
        Raylib.SetTextureFilter(m_target.Texture, TextureFilter.Point);

        m_loop = new EngineLoop();
        m_loop.Render += DrawFrame;
        bool quit = false;
        Application.QuitRequested += () => quit = true;
        buildGame();

        int frame = 0;
        while (!quit && !Raylib.WindowShouldClose())
        {
            PollInput();
            double dt = frame == 0 || m_options.Frames >= 0 ? Time.FIXED_DELTA : Raylib.GetFrameTime();
            m_loop.RunFrame(dt);
            frame++;
            if (m_options.Frames >= 0 && frame >= m_options.Frames)
            {
                if (m_options.ScreenshotPath != null) SaveScreenshot(m_options.ScreenshotPath);
                break;
            }
        }
        return 0;
    }

    private void PollInput()
    {
        Input.BeginFrame();
        bool focused = Raylib.IsWindowFocused();
        if (focused != m_focused) { m_focused = focused; m_loop!.SendFocus(focused); }
        foreach (var (key, rl) in KeyMap)
            Input.SetKey(key, Raylib.IsKeyDown(rl));
        Input.SetKey(KeyCode.Mouse0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetKey(KeyCode.Mouse1, Raylib.IsMouseButtonDown(MouseButton.Right));
        var m = Raylib.GetMousePosition();
        Input.MousePosition = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        Input.MouseScrollDelta = new Vector2(0, Raylib.GetMouseWheelMove());
    }

    private static readonly (KeyCode, KeyboardKey)[] KeyMap =
    {
        (KeyCode.A, KeyboardKey.A), (KeyCode.D, KeyboardKey.D), (KeyCode.W, KeyboardKey.W), (KeyCode.S, KeyboardKey.S),
        (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
        (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
        (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
        (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
        (KeyCode.P, KeyboardKey.P), (KeyCode.M, KeyboardKey.M), (KeyCode.R, KeyboardKey.R),
        (KeyCode.F1, KeyboardKey.F1), (KeyCode.F2, KeyboardKey.F2), (KeyCode.F3, KeyboardKey.F3),
    };

    private void DrawFrame()
    {
        Raylib.BeginTextureMode(m_target);
        DemoRenderer.Draw(INTERNAL_WIDTH, INTERNAL_HEIGHT);
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        var (dest, _) = Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Render textures are stored bottom-up: flip the source rectangle.
        var src = new Rectangle(0, 0, INTERNAL_WIDTH, -INTERNAL_HEIGHT);
        Raylib.DrawTexturePro(m_target.Texture, src, dest, Vector2.Zero, 0f, RlColor.White);
        Raylib.EndDrawing();
    }

    /// <summary>The largest rectangle of the internal aspect that fits the window, centred.</summary>
    public static (Rectangle dest, float scale) Letterbox(int windowW, int windowH)
    {
        float scale = MathF.Min(windowW / (float)INTERNAL_WIDTH, windowH / (float)INTERNAL_HEIGHT);
        if (scale >= 1f) scale = MathF.Floor(scale); // whole-number scaling keeps pixels square
        float w = INTERNAL_WIDTH * scale, h = INTERNAL_HEIGHT * scale;
        return (new Rectangle((windowW - w) / 2f, (windowH - h) / 2f, w, h), scale);
    }

    private void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        Console.WriteLine(ok ? $"screenshot: {full}" : $"screenshot failed: {full}");
    }

    public void Dispose()
    {
        m_loop?.Dispose();
        if (Raylib.IsWindowReady())
        {
            Raylib.UnloadRenderTexture(m_target);
            Raylib.CloseWindow();
        }
    }
}
