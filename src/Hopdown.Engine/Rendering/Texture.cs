using System.Numerics;
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.Rendering;

public enum FilterMode { POINT, BILINEAR }

/// <summary>Base of pictures a material can sample.</summary>
public abstract class Texture
{
    private static int s_nextId;

    public string Name { get; set; } = "";
    public int Id { get; } = Interlocked.Increment(ref s_nextId);
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    /// <summary>Point sampling keeps pixel art crisp; the default.</summary>
    public FilterMode FilterMode { get; set; } = FilterMode.POINT;
    /// <summary>Bumped by changes the backend must upload.</summary>
    public int Version { get; protected set; }

    public Vector2 TexelSize => new(1f / Math.Max(1, Width), 1f / Math.Max(1, Height));
}

/// <summary>
/// A picture in memory. Pixels are stored in image order: row 0 is the TOP row, x grows right;
/// texture coordinate v = 0 is the top edge, v = 1 the bottom. Call <see cref="Apply"/> after
/// changing pixels so the backend uploads them again.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[] m_pixels;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        m_pixels = new Color32[width * height];
    }

    public Texture2D(int width, int height, Color32[] pixels, string name = "") : this(width, height, name)
    {
        if (pixels.Length != width * height) throw new ArgumentException($"Expected {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        m_pixels = pixels;
    }

    /// <summary>The pixel array itself (row 0 at the top); edit it and call <see cref="Apply"/>.</summary>
    public Color32[] Pixels => m_pixels;

    public Color32 GetPixel(int x, int y) => m_pixels[y * Width + x];
    public void SetPixel(int x, int y, Color32 c) => m_pixels[y * Width + x] = c;

    public void SetPixels(Color32[] pixels)
    {
        if (pixels.Length != m_pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.", nameof(pixels));
        m_pixels = pixels;
        Apply();
    }

    public void Apply() => Version++;

    /// <summary>Sample with nearest filtering at texture coordinates (v = 0 top), clamped to the edges.</summary>
    public Color32 SampleNearest(Vector2 uv)
    {
        int x = Math.Clamp((int)MathF.Floor(uv.X * Width), 0, Width - 1);
        int y = Math.Clamp((int)MathF.Floor(uv.Y * Height), 0, Height - 1);
        return m_pixels[y * Width + x];
    }
}

/// <summary>
/// An image cameras and blits draw into. The desktop backend keeps it on the GPU; the headless
/// backend keeps a CPU copy so read-back works in tests. Read back with
/// <see cref="Graphics.ReadPixelsRgb24"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>The headless backend's pixels (row 0 at the top); null until first drawn into.</summary>
    internal Color32[]? m_cpuPixels;
    /// <summary>Whatever the active graphics device keeps for this texture (its GPU copy); only that device reads it.</summary>
    public object? DeviceData { get; set; }
    public bool IsReleased { get; private set; }

    public RenderTexture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
    }

    /// <summary>Marks the contents changed; graphics devices call it when they draw into the texture.</summary>
    public void MarkContentsChanged() => Version++;

    /// <summary>Frees the GPU copy (the texture may be drawn into again later).</summary>
    public void Release()
    {
        Graphics.Device?.Release(this);
        DeviceData = null;
        m_cpuPixels = null;
        IsReleased = true;
    }

    internal void Revive() => IsReleased = false;
}

/// <summary>A rectangle of a texture drawn as a quad: a pixel rectangle (top-left origin), a pivot and a scale.</summary>
public sealed class Sprite
{
    public string Name { get; set; }
    public Texture Texture { get; }
    /// <summary>Pixel rectangle in the texture, x from the left and y from the top.</summary>
    public RectInt Rect { get; }
    /// <summary>Pivot in the rectangle, 0..1, (0, 0) bottom-left, (0.5, 0.5) centre.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Texture pixels per world unit (8: one tile of art is one unit).</summary>
    public float PixelsPerUnit { get; }

    public Sprite(Texture texture, RectInt rect, Vector2 pivot, float pixelsPerUnit = 8f, string name = "")
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name.Length > 0 ? name : texture.Name;
    }

    public static Sprite Create(Texture texture, float pixelsPerUnit = 8f) =>
        new(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Texture coordinates of the rectangle: (u0, v0) top-left, (u1, v1) bottom-right.</summary>
    public Vector4 UvRect => new(
        Rect.X / (float)Texture.Width, Rect.Y / (float)Texture.Height,
        (Rect.X + Rect.Width) / (float)Texture.Width, (Rect.Y + Rect.Height) / (float)Texture.Height);
}

/// <summary>An integer rectangle.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool Contains(int x, int y) => x >= X && x < XMax && y >= Y && y < YMax;
}
