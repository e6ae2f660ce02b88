using System.Numerics;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;

namespace Hopdown.Engine.Rendering;

/// <summary>One item to draw: a sub-mesh with a material at a world (or screen) pose.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public int SubMesh;
    /// <summary>Null draws with the plain unlit look (white, vertex colours).</summary>
    public Material? Material;
    public Matrix4x4 World;
    /// <summary>Overrides the material's main texture (sprites, text).</summary>
    public Texture? Texture;
    public MaterialPropertyBlock? Block;
    public Renderer Renderer;
    public int SortingLayer, SortingOrder;
    public Rect? Clip;
    /// <summary>Depth in front of the camera, filled by the pipeline.</summary>
    public float Depth;
    internal int m_sequence;

    public readonly int Queue => Material?.RenderQueue ?? Shader.QUEUE_GEOMETRY;
    public readonly Shader Shader => Material?.Shader ?? Shader.Unlit;

    /// <summary>A float the shader sees: the block's value, else the material's, else <paramref name="fallback"/>.</summary>
    public readonly float GetFloat(string name, float fallback)
    {
        if (Block != null && Block.TryGet(name, out var p)) return p.Value.X;
        if (Material != null && Material.TryGet(name, out p)) return p.Value.X;
        return fallback;
    }

    public readonly Color GetColor(string name, Color fallback)
    {
        if (Block != null && Block.TryGet(name, out var p)) return new Color(p.Value.X, p.Value.Y, p.Value.Z, p.Value.W);
        if (Material != null && Material.TryGet(name, out p)) return new Color(p.Value.X, p.Value.Y, p.Value.Z, p.Value.W);
        return fallback;
    }

    public readonly Texture? MainTexture => Block?.GetTexture(Material.MAIN_TEX) ?? Texture ?? Material?.MainTexture;
}

/// <summary>What a camera pass draws into and how.</summary>
public readonly record struct RenderPass(
    RenderTexture? Target,          // null: the screen
    CameraClearFlags Clear,
    Color ClearColor,
    Matrix4x4 View,
    Matrix4x4 Projection,
    bool Fog,
    Camera? Camera);                // null for the screen-space pass

/// <summary>
/// The drawing backend: the desktop host's Raylib renderer, or the headless recorder.
/// The pipeline calls, per frame: BeginFrame, then per camera BeginPass / Draw... / EndPass and
/// the effects' blits, then the screen-space pass, then EndFrame.
/// </summary>
public interface IGraphicsDevice
{
    void BeginFrame(int screenWidth, int screenHeight);
    void BeginPass(in RenderPass pass);
    void Draw(in DrawItem item);
    void EndPass();
    /// <summary>Draws <paramref name="source"/> over all of <paramref name="destination"/> (null: the screen),
    /// through <paramref name="material"/> when given, sampling at uv × scale + offset.</summary>
    void Blit(Texture source, RenderTexture? destination, Material? material, Vector2 scale, Vector2 offset);
    /// <summary>Fills <paramref name="rgb"/> with width × height × 3 bytes, rows from the TOP row down.</summary>
    void ReadPixelsRgb24(RenderTexture source, Span<byte> rgb);
    void Release(RenderTexture texture);
    void EndFrame();
}

/// <summary>Drawing operations for game code and image effects, and the graphics tier.</summary>
public static class Graphics
{
    private static int s_tier = 2;
    private static readonly List<RenderTexture> s_freeTemporaries = new();

    /// <summary>The active backend (set by the host); null draws nothing.</summary>
    public static IGraphicsDevice? Device { get; set; }

    /// <summary>0 lowest .. 2 highest. Lower tiers drop fog, shadows, particles and highlights.</summary>
    public static int Tier { get => s_tier; set => s_tier = Math.Clamp(value, 0, 2); }

    public static void Blit(Texture source, RenderTexture? destination) =>
        Device?.Blit(source, destination, null, Vector2.One, Vector2.Zero);

    public static void Blit(Texture source, RenderTexture? destination, Material? material) =>
        Device?.Blit(source, destination, material, Vector2.One, Vector2.Zero);

    /// <summary>Copies with texture coordinates uv × scale + offset (a crop or a flip).</summary>
    public static void Blit(Texture source, RenderTexture? destination, Vector2 scale, Vector2 offset) =>
        Device?.Blit(source, destination, null, scale, offset);

    /// <summary>
    /// Reads a render texture back as RGB, 3 bytes a pixel, rows from the TOP row of the picture
    /// down (the order image files and the GIF encoder want). <paramref name="rgb"/> must hold
    /// width × height × 3 bytes. Without a backend the bytes are zeroed.
    /// </summary>
    public static void ReadPixelsRgb24(RenderTexture source, Span<byte> rgb)
    {
        int need = source.Width * source.Height * 3;
        if (rgb.Length < need) throw new ArgumentException($"Need {need} bytes for {source.Width}x{source.Height}, got {rgb.Length}.", nameof(rgb));
        if (Device == null) { rgb[..need].Clear(); return; }
        Device.ReadPixelsRgb24(source, rgb);
    }

    public static byte[] ReadPixelsRgb24(RenderTexture source)
    {
        var bytes = new byte[source.Width * source.Height * 3];
        ReadPixelsRgb24(source, bytes);
        return bytes;
    }

    /// <summary>A pooled render texture of that size; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height)
    {
        for (int i = s_freeTemporaries.Count - 1; i >= 0; i--)
        {
            var rt = s_freeTemporaries[i];
            if (rt.Width != width || rt.Height != height) continue;
            s_freeTemporaries.RemoveAt(i);
            rt.Revive();
            return rt;
        }
        return new RenderTexture(width, height, "Temporary");
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt == null || s_freeTemporaries.Contains(rt)) return;
        s_freeTemporaries.Add(rt);
        // Keep the pool small: sizes change when the window does.
        if (s_freeTemporaries.Count > 8) { s_freeTemporaries[0].Release(); s_freeTemporaries.RemoveAt(0); }
    }

    /// <summary>Forgets pooled textures and settings (a fresh engine loop).</summary>
    internal static void ResetState()
    {
        s_freeTemporaries.Clear();
        s_tier = 2;
    }
}
