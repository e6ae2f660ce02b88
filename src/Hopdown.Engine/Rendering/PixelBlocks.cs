using System.Numerics;

namespace Hopdown.Engine.Rendering;

/// <summary>
/// A picture shown in whole blocks, every pixel of a block taking the colour the picture has at
/// one point of it (the pixel look). Drawing the picture full size only for most of it to be
/// thrown away costs the pixels of a full picture; drawn instead at one pixel per block, each
/// pixel's centre on the very point its block shows, and scaled up without filtering, it looks
/// the same from a quarter of the pixels (2 × 2 blocks).
/// Blocks are counted along each axis from the picture's left and bottom edges, shifted by
/// <c>shift</c> picture pixels; the block over pixel <c>i</c> is <c>floor((i + 0.5 + shift) / block)</c>
/// and shows the picture's pixel <c>floor((k + 0.5) × block − shift)</c>, its centre.
/// </summary>
public readonly struct PixelBlocks
{
    /// <summary>The small picture's size: a pixel per block across, with room for a part block at each edge.</summary>
    public readonly int SmallWidth, SmallHeight;
    /// <summary>Applied after a projection (row vectors: p × projection × this): moves the full picture's sampled points onto the small picture's pixel centres.</summary>
    public readonly Matrix4x4 ClipToSmall;
    /// <summary>The copy from the small picture to the full one samples at uv × scale + offset (v from the top, as blits take it).</summary>
    public readonly Vector2 Scale, Offset;

    public PixelBlocks(int width, int height, int blockX, int blockY, Vector2 shift)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        if (blockX < 1 || blockY < 1) throw new ArgumentOutOfRangeException(nameof(blockX), "Blocks are at least a pixel.");
        SmallWidth = width / blockX + 2;
        SmallHeight = height / blockY + 2;
        var (ax, bx, ox) = Axis(width, blockX, shift.X, SmallWidth);
        var (ay, by, oy) = Axis(height, blockY, shift.Y, SmallHeight);
        // x' = a·x + b·w keeps the move right for any w (an orthographic one is 1).
        ClipToSmall = new Matrix4x4(
            ax, 0, 0, 0,
            0, ay, 0, 0,
            0, 0, 1, 0,
            bx, by, 0, 1);
        Scale = new Vector2(ax, ay);
        // The blocks count rows from the bottom; a blit's v runs from the top.
        Offset = new Vector2(ox, 1f - ay - oy);
    }

    /// <summary>The first block that covers a pixel of a picture of <paramref name="size"/> pixels.</summary>
    public static int FirstBlock(int block, float shift) => (int)MathF.Floor((0.5f + shift) / block);

    /// <summary>The picture pixel block <paramref name="k"/> shows (before keeping it inside the picture).</summary>
    public static int SampledPixel(int k, int block, float shift) => k * block + (int)MathF.Floor(block * 0.5f - shift);

    private static (float scale, float move, float offset) Axis(int size, int block, float shift, int small)
    {
        int first = FirstBlock(block, shift);
        // Small pixel j stands for block first + j; its centre must land on the centre of the
        // pixel that block shows: picture x = block · (j + 0.5) + d.
        float d = SampledPixel(first, block, shift) + 0.5f - 0.5f * block;
        float scale = size / (float)(block * small);
        float move = (size - 2f * d) / (block * small) - 1f;
        // Picture pixel i takes small pixel floor((i + 0.5 + shift) / block) − first.
        float offset = (shift / block - first) / small;
        return (scale, move, offset);
    }
}
