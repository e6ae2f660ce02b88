using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;

namespace Hopdown.Game.Presentation.Highlights;

/// <summary>
/// The highlight recorders' frames once let go: kept for the next recording, of either recorder
/// and across scene loads, so the buffers' memory is taken once and then reused instead of given
/// back and taken again. Frames of another graphics device are forgotten, never drawn with.
/// </summary>
public static class RecorderFramePool
{
    private static readonly Stack<RenderTexture> s_frames = new();
    private static IGraphicsDevice? s_device;
    private static Texture2D? s_black;

    /// <summary>Set by the windowed program: <see cref="Fill"/> makes the frames before the first recording needs them.</summary>
    public static bool FillAhead { get; set; }

    /// <summary>Frames waiting in the pool.</summary>
    public static int Count
    {
        get
        {
            Forget();
            return s_frames.Count;
        }
    }

    // Frames made by the pool or handed to it and still alive, so filling stops at the buffers' size.
    private static int s_alive;

    public static RenderTexture Take(int width, int height)
    {
        Forget();
        while (s_frames.TryPop(out var frame))
        {
            if (frame.Width == width && frame.Height == height) return frame;
            frame.Release();
            s_alive--;
        }
        s_alive++;
        s_device = Graphics.Device;
        return new RenderTexture(width, height, "HighlightFrame") { FilterMode = FilterMode.BILINEAR };
    }

    public static void Give(RenderTexture frame)
    {
        Forget();
        if (Graphics.Device == null) { frame.Release(); return; }
        s_device = Graphics.Device;
        s_frames.Push(frame);
    }

    /// <summary>
    /// With <see cref="FillAhead"/>, makes up to <paramref name="perCall"/> more frames of this size,
    /// each drawn into once so its memory is really taken, until <paramref name="total"/> exist.
    /// </summary>
    public static void Fill(int width, int height, int total, int perCall)
    {
        if (!FillAhead || Graphics.Device == null) return;
        Forget();
        for (int i = 0; i < perCall && s_alive < total; i++)
        {
            s_alive++;
            s_device = Graphics.Device;
            var frame = new RenderTexture(width, height, "HighlightFrame") { FilterMode = FilterMode.BILINEAR };
            s_black ??= new Texture2D(1, 1, [new Color32(0, 0, 0, 255)], "HighlightBlank");
            Graphics.Blit(s_black, frame);
            s_frames.Push(frame);
        }
    }

    private static void Forget()
    {
        if (ReferenceEquals(s_device, Graphics.Device)) return;
        s_frames.Clear();
        s_alive = 0;
        s_device = Graphics.Device;
    }
}
