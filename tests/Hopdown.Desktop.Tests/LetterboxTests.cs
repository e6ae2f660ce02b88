namespace Hopdown.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    // window -> the picture's rectangle in it and its scale: whole or half steps from 1 up, so the
    // pixel effect's 2 × 2 blocks stay whole; exact below 1; centred with bars on the long side.
    [InlineData(360, 640, 0f, 0f, 360f, 640f, 1f)]
    [InlineData(720, 1280, 0f, 0f, 720f, 1280f, 2f)]
    [InlineData(540, 960, 0f, 0f, 540f, 960f, 1.5f)]
    [InlineData(600, 1000, 30f, 20f, 540f, 960f, 1.5f)]   // 1.5625 fits, 1.5 is drawn
    [InlineData(1280, 720, 460f, 40f, 360f, 640f, 1f)]    // landscape: bars left and right
    [InlineData(180, 300, 5.625f, 0f, 168.75f, 300f, 0.46875f)]
    public void ThePictureIsScaledInWholeOrHalfStepsAndCentred(int w, int h, float x, float y, float dw, float dh, float scale)
    {
        var (dest, s) = DesktopHost.Letterbox(w, h);
        Assert.Equal((x, y, dw, dh, scale), (dest.X, dest.Y, dest.Width, dest.Height, s));
    }

    [Theory]
    // The window is not cleared each frame: every pixel whose centre the picture misses must lie
    // under a bar, or it would keep whatever the last frames left there.
    [InlineData(540, 960)]
    [InlineData(600, 1000)]
    [InlineData(1280, 720)]
    [InlineData(181, 301)]
    [InlineData(361, 1280)]
    public void TheBarsAndThePictureCoverEveryWindowPixel(int w, int h)
    {
        var (dest, _) = DesktopHost.Letterbox(w, h);
        var bars = new Raylib_cs.Rectangle[4];
        int count = DesktopHost.Bars(dest, w, h, bars);
        static bool Inside(Raylib_cs.Rectangle r, float x, float y) => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cx = x + 0.5f, cy = y + 0.5f;
                bool covered = Inside(dest, cx, cy);
                for (int i = 0; i < count && !covered; i++) covered = Inside(bars[i], cx, cy);
                Assert.True(covered, $"window {w}x{h}: pixel ({x}, {y}) is left uncovered");
            }
    }
}
