using System.Numerics;
using Hopdown.Engine.Audio;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Hopdown.Desktop;

/// <summary>
/// The real window: Raylib draws the game into a fixed internal resolution which is scaled to
/// the window with nearest-neighbour filtering (crisp pixels, letterboxed). Escape does not
/// close the window: it is the game's back key. The loop, the frame's input phase and the
/// engine resets come from <see cref="GameHost"/>; this host samples Raylib's input and draws.
/// </summary>
public sealed class DesktopHost : GameHost
{
    /// <summary>The game draws at this resolution (9:16); the window scales it. At the game camera's
    /// size of 9 the pixel effect's blocks come out at exactly 2 × 2 of these pixels.</summary>
    public const int INTERNAL_WIDTH = 360, INTERNAL_HEIGHT = 640;

    private readonly Options m_options;
    // Two pictures drawn in turn: a frame in which nothing at all is drawn (between unloading the
    // game scene and loading it again) shows the last picture instead of a black one.
    private readonly RenderTexture2D[] m_targets = new RenderTexture2D[2];
    private int m_drawing, m_shown = -1;
    private RaylibRenderer? m_renderer;
    private IAudioBackend? m_audio;
    private bool m_focused = true;
    private int m_frame;
    private Action<int>? m_scriptedKeys;
    private bool m_screenshotFailed;

    public DesktopHost(Options options) => m_options = options;

    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>
    /// Content reading that touches nothing but its own caches, done on a worker while the window
    /// opens (the main thread only waits on the display then) and finished before anything else
    /// is built.
    /// </summary>
    public Action? WarmUp { get; init; }

    public int Run(Action buildGame)
    {
        StartupTrace.Mark("main");
        // A fault here is left for the main thread's own read of the same content to meet and report.
        var warmUp = WarmUp is { } work ? new Thread(() => { try { work(); } catch (Exception) { } }) { IsBackground = true, Name = "Content warm-up" } : null;
        warmUp?.Start();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The render benchmark and "--uncapped" measure frames as fast as they come: no vertical sync, no frame cap.
        bool uncapped = m_options.Has("render-bench") || m_options.Uncapped;
        Raylib.SetConfigFlags(uncapped ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(m_options.Width, m_options.Height, "Hopdown");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("hopdown: the window could not be opened on this display");
            return 3;
        }
        StartupTrace.Mark("window open");
        warmUp?.Join();
        StartupTrace.Mark("content warmed up");
        Raylib.SetExitKey(KeyboardKey.Null);
        MouseButtonEvents.TryInstall();
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        for (int i = 0; i < m_targets.Length; i++)
        {
            m_targets[i] = Raylib.LoadRenderTexture(INTERNAL_WIDTH, INTERNAL_HEIGHT);
            Raylib.SetTextureFilter(m_targets[i].Texture, TextureFilter.Point);
        }
        Screen.Width = INTERNAL_WIDTH;
        Screen.Height = INTERNAL_HEIGHT;
        m_renderer = new RaylibRenderer(Path.Combine(AppContext.BaseDirectory, "Content", "Shaders"));
        m_renderer.SetScreen(m_targets[m_drawing]);
        UseDevice(m_renderer);
        StartupTrace.Mark("renderer and shaders");
        m_audio = DesktopAudio.Install(m_options.Has("mute"));
        StartupTrace.Mark("sound device");
        buildGame();
        StartupTrace.Mark("boot built");

        if (m_options.Uncapped && m_options.Frames > 0) m_renderBytes = new long[m_options.Frames + 1];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // "--keys": scripted presses on top of the keyboard (see KeyScript).
        var keys = m_options.Get("keys") is { } keyText ? Hopdown.Tools.Player.KeyScript.Parse(keyText) : null;
        m_scriptedKeys = keys is null ? null : keys.Apply;
        while (!QuitRequested && !Raylib.WindowShouldClose())
        {
            double dt = m_frame == 0 || m_options.Frames >= 0 ? Time.FIXED_DELTA : Raylib.GetFrameTime();
            RunFrame(dt);
            if (m_firstGameFrameMs < 0) StartupTrace.Mark($"frame {m_frame} ({SceneManager.ActiveScene.Name})");
            if (m_firstGameFrameMs < 0 && RenderPipeline.LastFrameDrawCount > 0 && SceneManager.ActiveScene.Name == Hopdown.Game.Core.GameScenes.GAME_SCENE)
                m_firstGameFrameMs = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            m_frame++;
            if (Screen.TryTakeResolutionRequest(out int w, out int h, out _)) Raylib.SetWindowSize(w, h);
            // "--shots 60,240 --screenshot PATH.png": also PATH-60.png, PATH-240.png at those frames.
            // Shots a scripted scene asks for, saved beside the "--screenshot" picture.
            while (Engine.Rendering.ScreenshotRequests.TryTake(out var shot))
                SaveScreenshot(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(m_options.ScreenshotPath ?? "shot.png"))!, shot));
            if (m_options.ScreenshotPath != null && m_options.GetShots().Contains(m_frame))
                SaveScreenshot(Path.ChangeExtension(m_options.ScreenshotPath, null) + "-" + m_frame.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png");
            if (m_options.Frames >= 0 && m_frame >= m_options.Frames)
            {
                if (m_options.ScreenshotPath != null) SaveScreenshot(m_options.ScreenshotPath);
                break;
            }
        }
        double seconds = clock.Elapsed.TotalSeconds;
        if (m_options.Has("render-bench") && m_frame > 0)
            Console.WriteLine(FormattableString.Invariant($"render-bench: {m_frame} frames in {seconds:F2} s, {m_frame / seconds:F1} frames per second, {RenderPipeline.LastFrameDrawCount} draws a frame"));
        if (m_options.Uncapped && m_frame > 0)
        {
            ReportUncapped(m_frame, seconds);
            ReportRenderBytes();
            if (m_firstGameFrameMs >= 0) Console.WriteLine(FormattableString.Invariant($"start-up: the first game frame was shown {m_firstGameFrameMs:F0} ms after the process started"));
        }
        m_quitClock.Restart();
        // A screenshot asked for and not written is a failed run, not a quiet success.
        return m_screenshotFailed ? 1 : 0;
    }

    // From the end of the frame loop to the window and the sound device closed.
    private readonly System.Diagnostics.Stopwatch m_quitClock = new();

    /// <summary>The game's frame rate against as many frames of an empty window of the same size, drawn the same way.</summary>
    private void ReportUncapped(int frames, double gameSeconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int empty = 0;
        for (; empty < frames && !Raylib.WindowShouldClose(); empty++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.Black);
            Raylib.EndDrawing();
        }
        double emptySeconds = clock.Elapsed.TotalSeconds;
        double game = frames / gameSeconds, window = empty / Math.Max(emptySeconds, 1e-9);
        Console.WriteLine(FormattableString.Invariant(
            $"uncapped: the game scene {game:F1} frames per second ({frames} frames in {gameSeconds:F2} s, {RenderPipeline.LastFrameDrawCount} draws a frame); an empty {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window {window:F1} frames per second; the game runs at {game / window:P0} of the empty window's rate; sound: {AudioSystem.Backend.Name}"));
    }

    // "--uncapped": what each frame's drawing allocated on the main thread, and when the game scene first showed.
    private long[]? m_renderBytes;
    private double m_firstGameFrameMs = -1;
    private const int WARM_FRAMES = 300;

    /// <summary>The drawing's allocation per frame once warm: the render pipeline, this renderer and presenting the picture.</summary>
    private void ReportRenderBytes()
    {
        if (m_renderBytes == null || m_frame <= WARM_FRAMES) return;
        var warm = m_renderBytes.AsSpan(WARM_FRAMES, Math.Min(m_frame, m_renderBytes.Length) - WARM_FRAMES).ToArray();
        Array.Sort(warm);
        int allocating = warm.Count(b => b > 0);
        Console.WriteLine(FormattableString.Invariant(
            $"render bytes: after the first {WARM_FRAMES} frames, {allocating} of {warm.Length} frames allocate while drawing; median {warm[warm.Length / 2]} B, max {warm[^1]} B, total {warm.Sum() / 1024.0:F0} KB"));
    }

    protected override void SampleInput()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused != m_focused) { m_focused = focused; Loop.SendFocus(focused); }
        // Keys pressed since the last frame, from the window's queue: a press that came and went
        // between two frames arrives as a press here and a release from the state below.
        for (int pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
            foreach (var (key, rl) in KeyMap)
                if ((int)rl == pressed) Input.SetKey(key, true);
        foreach (var (key, rl) in KeyMap)
            Input.SetKey(key, Raylib.IsKeyDown(rl));
        // Presses and releases since the last frame in order (a click inside one frame counts),
        // then the buttons' state, which agrees with the last of them.
        MouseButtonEvents.Drain();
        Input.SetKey(KeyCode.Mouse0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetKey(KeyCode.Mouse1, Raylib.IsMouseButtonDown(MouseButton.Right));
        // Pointer positions are in the game's picture pixels, origin bottom-left (see Screen).
        var m = Raylib.GetMousePosition();
        var (dest, scale) = Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Input.MousePosition = new Vector2((m.X - dest.X) / scale, INTERNAL_HEIGHT - (m.Y - dest.Y) / scale);
        Input.MouseScrollDelta = new Vector2(0, Raylib.GetMouseWheelMove());
        Input.InputString = TypedText();
        m_scriptedKeys?.Invoke(m_frame); // after the keyboard, so the real keys do not undo a scripted press
    }

    /// <summary>This frame's typed characters for text fields: '\b' for Backspace (repeating), '\n' for Enter.</summary>
    private static string TypedText()
    {
        int first = Raylib.GetCharPressed();
        bool back = Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        bool enter = Raylib.IsKeyPressed(KeyboardKey.Enter);
        if (first == 0 && !back && !enter) return "";
        var typed = new System.Text.StringBuilder();
        for (int ch = first; ch != 0; ch = Raylib.GetCharPressed())
            if (ch is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(ch));
        if (back) typed.Append('\b');
        if (enter) typed.Append('\n');
        return typed.ToString();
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

    protected override void Draw()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        DrawFrame();
        if (m_renderBytes != null && m_frame < m_renderBytes.Length) m_renderBytes[m_frame] = GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    private void DrawFrame()
    {
        var target = m_targets[m_drawing];
        // The renderer clears the picture with the first thing it draws into it.
        m_renderer!.SetScreen(target);
        RenderPipeline.Render(m_renderer);
        if (RenderPipeline.LastFrameDrawCount > 0 || m_shown < 0)
        {
            m_shown = m_drawing;
            m_drawing = 1 - m_drawing;
        }

        Raylib.BeginDrawing();
        int windowW = Raylib.GetScreenWidth(), windowH = Raylib.GetScreenHeight();
        var (dest, _) = Letterbox(windowW, windowH);
        // Only the bars beside the picture are painted black: clearing the whole window first
        // costs as much as drawing the picture over it (software GL).
        DrawBars(dest, windowW, windowH);
        // Render textures are stored bottom-up: flip the source rectangle.
        var src = new Rectangle(0, 0, INTERNAL_WIDTH, -INTERNAL_HEIGHT);
        // See-through things leave the picture's alpha below one, and the picture has always been
        // shown over black: colour times alpha, whatever the window held before. The shader does
        // the sum, so the copy needs no blending, which software GL pays for by the pixel.
        if (m_renderer.PresentShader.Id != 0)
        {
            Raylib.BeginShaderMode(m_renderer.PresentShader);
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(m_targets[m_shown].Texture, src, dest, Vector2.Zero, 0f, RlColor.White);
            Raylib.EndShaderMode();
            Rlgl.EnableColorBlend();
        }
        else
        {
            Rlgl.SetBlendFactors(0x0302, 0, 0x8006); // SRC_ALPHA, ZERO, FUNC_ADD
            Raylib.BeginBlendMode(BlendMode.Custom);
            Raylib.DrawTexturePro(m_targets[m_shown].Texture, src, dest, Vector2.Zero, 0f, RlColor.White);
            Raylib.EndBlendMode();
        }
        Raylib.EndDrawing();
    }

    private readonly Rectangle[] m_bars = new Rectangle[4];

    private void DrawBars(Rectangle picture, int windowW, int windowH)
    {
        int count = Bars(picture, windowW, windowH, m_bars);
        for (int i = 0; i < count; i++) Raylib.DrawRectangleRec(m_bars[i], RlColor.Black);
    }

    /// <summary>
    /// Rectangles over every window pixel the picture may leave uncovered, in whole pixels; they
    /// are drawn before the picture, so where they reach into it the picture covers them.
    /// </summary>
    public static int Bars(Rectangle picture, int windowW, int windowH, Span<Rectangle> bars)
    {
        int left = (int)MathF.Ceiling(picture.X), top = (int)MathF.Ceiling(picture.Y);
        int right = (int)MathF.Floor(picture.X + picture.Width), bottom = (int)MathF.Floor(picture.Y + picture.Height);
        int n = 0;
        if (left > 0) bars[n++] = new Rectangle(0, 0, left, windowH);
        if (right < windowW) bars[n++] = new Rectangle(right, 0, windowW - right, windowH);
        if (top > 0) bars[n++] = new Rectangle(0, 0, windowW, top);
        if (bottom < windowH) bars[n++] = new Rectangle(0, bottom, windowW, windowH - bottom);
        return n;
    }

    /// <summary>The largest rectangle of the internal aspect that fits the window, centred.</summary>
    public static (Rectangle dest, float scale) Letterbox(int windowW, int windowH)
    {
        float scale = MathF.Min(windowW / (float)INTERNAL_WIDTH, windowH / (float)INTERNAL_HEIGHT);
        // Steps of a half keep the pixel effect's 2 × 2 blocks whole (3 × 3 window pixels at 1.5).
        if (scale >= 1f) scale = MathF.Floor(scale * 2f) / 2f;
        float w = INTERNAL_WIDTH * scale, h = INTERNAL_HEIGHT * scale;
        return (new Rectangle((windowW - w) / 2f, (windowH - h) / 2f, w, h), scale);
    }

    private void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"hopdown: screenshot failed: {full}: {e.Message}");
            m_screenshotFailed = true;
            return;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) Console.WriteLine($"screenshot: {full}");
        else
        {
            Console.Error.WriteLine($"hopdown: screenshot failed: {full} could not be written");
            m_screenshotFailed = true;
        }
    }

    protected override void ReleaseResources()
    {
        if (m_audio != null) { AudioSystem.Backend = new NullAudioBackend(); m_audio = null; } // closes the device
        if (Raylib.IsWindowReady())
        {
            m_renderer?.Dispose();
            foreach (var target in m_targets) Raylib.UnloadRenderTexture(target);
            Raylib.CloseWindow();
        }
        Preferences.Flush();
        if (m_options.Uncapped && m_quitClock.IsRunning)
            Console.WriteLine(FormattableString.Invariant($"quit: the window and the sound closed {m_quitClock.Elapsed.TotalMilliseconds:F0} ms after the last frame"));
    }
}
