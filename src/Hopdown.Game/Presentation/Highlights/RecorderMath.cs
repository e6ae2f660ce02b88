using System.Numerics;

namespace Hopdown.Game.Presentation.Highlights;

/// <summary>The recorder's arithmetic: buffer length, frame delay, the capture clock and the crop.</summary>
public static class RecorderMath
{
    /// <summary>Frames the ring buffer holds: seconds × rate, to the nearest whole frame (halves to even).</summary>
    public static int MaxFrameCount(float bufferSeconds, int framesPerSecond) =>
        (int)Math.Round((double)bufferSeconds * framesPerSecond, MidpointRounding.ToEven);

    /// <summary>A GIF frame delay in hundredths of a second: 7 at 15 frames per second.</summary>
    public static int FrameDelay(float timePerFrame) => (int)Math.Round(timePerFrame * 100.0, MidpointRounding.ToEven);

    public static float EstimatedMemoryUse(int framesPerSecond, float bufferSeconds, int width, int height) =>
        framesPerSecond * bufferSeconds * (width * height * 4) / 1048576f;

    /// <summary>
    /// Advances the capture clock by one rendered frame and answers whether a capture is due.
    /// The clock moves at most one frame period per rendered frame: after a stall or at a low
    /// frame rate it does not build up a backlog that would be caught up by capturing every
    /// following frame, which would play back as slow motion.
    /// </summary>
    public static bool StepClock(ref float time, ref float absoluteTime, float unscaledDelta, float timePerFrame)
    {
        time += Math.Min(Math.Max(unscaledDelta, 0f), timePerFrame);
        if (time < timePerFrame) return false;
        time -= timePerFrame;
        absoluteTime += timePerFrame;
        return true;
    }

    /// <summary>
    /// Texture-coordinate scale and offset of the part of the camera image to record, with v = 0
    /// at the top edge. The whole image unless <paramref name="square"/>; a square is a band of the
    /// full width ending 5% below the top of a portrait image (starting 5% above the bottom when the
    /// view is upside down), or the middle square of the full height of a landscape image.
    /// </summary>
    public static (Vector2 scale, Vector2 offset) CaptureRect(float aspect, bool square, bool flipped)
    {
        if (!square || aspect <= 0f || float.IsNaN(aspect)) return (Vector2.One, Vector2.Zero);
        if (aspect <= 1f)
        {
            float top = flipped ? 0.95f - aspect : 0.05f;
            return (new Vector2(1f, aspect), new Vector2(0f, Math.Clamp(top, 0f, 1f - aspect)));
        }
        float width = 1f / aspect;
        return (new Vector2(width, 1f), new Vector2((1f - width) / 2f, 0f));
    }

    /// <summary>Copies an RGB image with rows from the top down into one with rows from the bottom up.</summary>
    public static void FlipRows(ReadOnlySpan<byte> topDown, Span<byte> bottomUp, int width, int height)
    {
        int stride = width * 3;
        for (int y = 0; y < height; y++)
            topDown.Slice(y * stride, stride).CopyTo(bottomUp.Slice((height - 1 - y) * stride, stride));
    }
}
