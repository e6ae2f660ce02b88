using System.Numerics;
using Hopdown.Engine.Rendering;

namespace Hopdown.Engine.Tests.Rendering;

public class PixelBlocksTests
{
    /// <summary>
    /// Along each axis, every picture pixel must take the small pixel of its own block, and that
    /// small pixel must have been drawn at the centre of the pixel its block shows.
    /// </summary>
    [Theory]
    [InlineData(360, 640, 2, 2, 0f, 0f)]
    [InlineData(360, 640, 2, 2, 0.37f, -0.37f)]
    [InlineData(360, 640, 2, 2, -1.99f, 1.3f)]
    [InlineData(360, 640, 3, 3, 0.999f, -2.3f)]
    [InlineData(270, 480, 4, 2, -3.2f, 0.25f)]
    [InlineData(7, 5, 3, 2, 1.25f, -0.75f)]
    public void EveryPixelTakesItsBlockDrawnAtThePointTheBlockShows(int width, int height, int blockX, int blockY, float shiftX, float shiftY)
    {
        var blocks = new PixelBlocks(width, height, blockX, blockY, new Vector2(shiftX, shiftY));
        CheckAxis(width, blockX, shiftX, blocks.SmallWidth, blocks.Scale.X, blocks.Offset.X, blocks.ClipToSmall.M11, blocks.ClipToSmall.M41, fromTop: false);
        CheckAxis(height, blockY, shiftY, blocks.SmallHeight, blocks.Scale.Y, blocks.Offset.Y, blocks.ClipToSmall.M22, blocks.ClipToSmall.M42, fromTop: true);
    }

    private static void CheckAxis(int size, int block, float shift, int small, float scale, float offset, float clipScale, float clipMove, bool fromTop)
    {
        int first = PixelBlocks.FirstBlock(block, shift);
        for (int i = 0; i < size; i++)
        {
            int k = (int)Math.Floor((i + 0.5 + shift) / block);
            // The copy samples at uv × scale + offset, v counted from the top.
            int row = fromTop ? size - 1 - i : i;
            int taken = (int)Math.Floor(((row + 0.5) / size * scale + offset) * small);
            if (fromTop) taken = small - 1 - taken;
            Assert.Equal(k - first, taken);
            Assert.InRange(taken, 0, small - 1);

            // Where the projection put that small pixel's centre, in picture pixels.
            double ndc = 2.0 * (taken + 0.5) / small - 1.0;
            double picture = ((ndc - clipMove) / clipScale + 1.0) / 2.0 * size;
            int shown = (int)Math.Floor((k + 0.5) * block - shift);
            Assert.Equal(shown + 0.5, picture, 3);
        }
    }
}
