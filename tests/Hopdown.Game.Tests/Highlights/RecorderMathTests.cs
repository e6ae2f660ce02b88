using System.Numerics;
using Hopdown.Game.Presentation.Highlights;

namespace Hopdown.Game.Tests.Highlights;

public class RecorderMathTests
{
    [Theory]
    [InlineData(3f, 15, 45)]
    [InlineData(10f, 15, 150)]
    [InlineData(8f, 15, 120)]
    [InlineData(2.5f, 15, 38)] // 37.5: halves go to the even neighbour
    [InlineData(0.1f, 15, 2)]  // 1.5
    public void BufferHoldsSecondsTimesRateRoundedHalfToEven(float seconds, int fps, int frames) =>
        Assert.Equal(frames, RecorderMath.MaxFrameCount(seconds, fps));

    [Theory]
    [InlineData(15, 7)]
    [InlineData(30, 3)]
    [InlineData(10, 10)]
    [InlineData(1, 100)]
    public void FrameDelayIsThePeriodInHundredths(int fps, int delay) =>
        Assert.Equal(delay, RecorderMath.FrameDelay(1f / fps));

    private static (int captures, float recorded) Run(IEnumerable<float> frameTimes, float timePerFrame)
    {
        float time = 0, absolute = 0;
        int captures = 0;
        foreach (var dt in frameTimes)
            if (RecorderMath.StepClock(ref time, ref absolute, dt, timePerFrame)) captures++;
        return (captures, absolute);
    }

    [Fact]
    public void CaptureClockKeepsTheRateAndRecordedTimeMatchesTheCaptures()
    {
        // 4 s of uneven frames around 45 per second: the carried-over remainder keeps the average.
        var frames = Enumerable.Range(0, 180).Select(i => i % 2 == 0 ? 0.018f : 0.0264f);
        var (captures, recorded) = Run(frames, 1f / 15);
        Assert.InRange(captures, 59, 60);
        Assert.Equal(captures / 15f, recorded, 3);
    }

    [Fact]
    public void AStallOrASlowFrameRateBuildsNoBacklogToCatchUp()
    {
        // A 2-second stall, then one second at 60 frames per second: one capture for the stall,
        // then the normal 15, not 30 extra frames played back as slow motion.
        var stall = Run(new[] { 2f }.Concat(Enumerable.Repeat(1f / 60, 60)), 1f / 15);
        Assert.InRange(stall.captures, 15, 16);

        // At 5 frames per second every rendered frame is captured, and no more.
        Assert.Equal(10, Run(Enumerable.Repeat(0.2f, 10), 1f / 15).captures);
    }

    public static TheoryData<string, float, bool, bool, Vector2, Vector2> Crops => new()
    {
        { "whole image", 9f / 16, false, false, Vector2.One, Vector2.Zero },
        { "portrait: band from 5% below the top", 9f / 16, true, false, new Vector2(1, 9f / 16), new Vector2(0, 0.05f) },
        { "portrait upside down: band ending 5% above the bottom", 9f / 16, true, true, new Vector2(1, 9f / 16), new Vector2(0, 0.95f - 9f / 16) },
        { "landscape: middle square of the full height", 16f / 9, true, false, new Vector2(9f / 16, 1), new Vector2(3.5f / 16, 0) },
        { "square window: the whole image", 1f, true, false, Vector2.One, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Crops))]
    public void CaptureRectIsASquareOfTheCameraImageInEitherOrientation(string name, float aspect, bool square, bool flipped, Vector2 scale, Vector2 offset)
    {
        var (s, o) = RecorderMath.CaptureRect(aspect, square, flipped);
        Assert.True(Vector2.Distance(scale, s) < 1e-5f && Vector2.Distance(offset, o) < 1e-5f, $"{name}: {s} {o}");
        // The crop is square in pixels and stays inside the image.
        if (square) Assert.Equal(1f, s.X * aspect / s.Y, 4);
        Assert.InRange(o.X + s.X, 0f, 1.00001f);
        Assert.InRange(o.Y + s.Y, 0f, 1.00001f);
    }
}
