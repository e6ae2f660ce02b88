using System.Numerics;
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.Rendering;

/// <summary>One camera or screen-space pass as the recorder saw it.</summary>
public sealed class RecordedPass
{
    public RenderPass Pass { get; internal set; }
    public List<DrawItem> Items { get; } = new();
}

public readonly record struct RecordedBlit(Texture Source, RenderTexture? Destination, Material? Material, Vector2 Scale, Vector2 Offset);

/// <summary>
/// The headless backend: records what would be drawn, without a GPU. Passes and blits of the
/// last frame are kept for tests. Nothing is rasterised, but clears and blits are applied to
/// CPU copies of the render textures, so read-back returns the cleared colour and blitted copies.
/// The pass records are reused by the next frame: read what a test needs before running it.
/// </summary>
public sealed class RecordingDevice : IGraphicsDevice
{
    private readonly List<RecordedPass> m_passes = new();
    private readonly List<RecordedPass> m_pool = new();
    private readonly List<RecordedBlit> m_blits = new();
    private RecordedPass? m_current;
    private Color32[] m_screen = [];
    private int m_screenWidth, m_screenHeight;

    public int FramesRendered { get; private set; }
    public IReadOnlyList<RecordedPass> Passes => m_passes;
    public IReadOnlyList<RecordedBlit> Blits => m_blits;

    /// <summary>Every draw of the last frame, in the order it was submitted.</summary>
    public IEnumerable<DrawItem> Draws => m_passes.SelectMany(p => p.Items);

    /// <summary>The last frame's screen picture as far as clears and blits go (row 0 at the top).</summary>
    public Color32[] ScreenPixels => m_screen;

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        m_passes.Clear();
        m_blits.Clear();
        if (screenWidth != m_screenWidth || screenHeight != m_screenHeight)
        {
            m_screenWidth = screenWidth;
            m_screenHeight = screenHeight;
            m_screen = new Color32[Math.Max(0, screenWidth * screenHeight)];
        }
    }

    public void BeginPass(in RenderPass pass)
    {
        // Pass records are reused frame to frame so a recorded frame allocates nothing.
        if (m_passes.Count < m_pool.Count) { m_current = m_pool[m_passes.Count]; m_current.Items.Clear(); }
        else { m_current = new RecordedPass(); m_pool.Add(m_current); }
        m_current.Pass = pass;
        m_passes.Add(m_current);
        if (pass.Clear == CameraClearFlags.SOLID_COLOR) Array.Fill(PixelsOf(pass.Target), pass.ClearColor.ToColor32());
        pass.Target?.MarkContentsChanged();
    }

    public void Draw(in DrawItem item) => m_current?.Items.Add(item);

    public void EndPass() => m_current = null;

    public void Blit(Texture source, RenderTexture? destination, Material? material, Vector2 scale, Vector2 offset)
    {
        m_blits.Add(new RecordedBlit(source, destination, material, scale, offset));
        var dst = PixelsOf(destination);
        int dw = destination?.Width ?? m_screenWidth, dh = destination?.Height ?? m_screenHeight;
        Color32[]? src = source switch
        {
            Texture2D t => t.Pixels,
            RenderTexture r => PixelsOf(r),
            _ => null,
        };
        if (src == null) return;
        for (int y = 0; y < dh; y++)
        {
            // Texture coordinates here run v = 0 at the top, like the pixel rows.
            float v = (y + 0.5f) / dh * scale.Y + offset.Y;
            int sy = Math.Clamp((int)MathF.Floor(v * source.Height), 0, source.Height - 1);
            for (int x = 0; x < dw; x++)
            {
                float u = (x + 0.5f) / dw * scale.X + offset.X;
                int sx = Math.Clamp((int)MathF.Floor(u * source.Width), 0, source.Width - 1);
                dst[y * dw + x] = src[sy * source.Width + sx];
            }
        }
        destination?.MarkContentsChanged();
    }

    public void ReadPixelsRgb24(RenderTexture source, Span<byte> rgb)
    {
        var px = PixelsOf(source);
        for (int i = 0; i < px.Length; i++)
        {
            rgb[i * 3] = px[i].r;
            rgb[i * 3 + 1] = px[i].g;
            rgb[i * 3 + 2] = px[i].b;
        }
    }

    public void Release(RenderTexture texture) => texture.m_cpuPixels = null;

    public void EndFrame() => FramesRendered++;

    private Color32[] PixelsOf(RenderTexture? rt)
    {
        if (rt == null) return m_screen;
        return rt.m_cpuPixels ??= new Color32[rt.Width * rt.Height];
    }
}
