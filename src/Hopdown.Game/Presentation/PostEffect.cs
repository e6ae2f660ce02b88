using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;

namespace Hopdown.Game.Presentation;

/// <summary>
/// Receives every finished picture of the game camera (through <see cref="PostEffectManager"/>).
/// The implementer must fill <paramref name="destination"/>, at least by copying the source
/// (<see cref="Graphics.Blit(Texture, RenderTexture)"/>), or the picture goes black.
/// </summary>
public interface IPostEffect
{
    void RenderImage(RenderTexture source, RenderTexture? destination);
}

/// <summary>
/// The pixel look, on the game camera's object. While at least one material is registered it
/// redraws the camera picture through the most recently registered one, telling the shader the
/// block size and an offset that keeps the blocks fixed to the world as the camera moves.
/// </summary>
public sealed class PostEffect : ImageEffect
{
    public const string X_SCALE = "_xScale", Y_SCALE = "_yScale", OFFSET = "_Offset", WORLD_OFFSET = "_WorldOffset";

    public float m_pixelScale = 0.05f;
    public Camera? m_camera;
    public readonly List<Material?> m_materials = new();

    /// <summary>Registers one use of <paramref name="mat"/> (the same material may be registered twice) and switches the effect on.</summary>
    public void Initialize(Material? mat)
    {
        if (mat == null) return;
        m_materials.Add(mat);
        Enabled = true;
    }

    /// <summary>Withdraws one registration of <paramref name="mat"/>; with none left the effect switches off.</summary>
    public void RemoveReference(Material? mat)
    {
        m_materials.Remove(mat);
        if (m_materials.Count == 0) Enabled = false;
    }

    public override void RenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (m_camera == null) m_camera = GetComponent<Camera>();
        // With nothing to draw through the picture is passed on unchanged: an image effect that
        // leaves its destination empty would blank the screen.
        if (m_materials.Count == 0) { Graphics.Blit(source, destination); return; }
        var mat = m_materials[^1];
        if (mat == null) { Graphics.Blit(source, destination); return; }
        try
        {
            var (xScale, yScale, worldOffset) = Grid(m_camera!);
            mat.SetFloat(X_SCALE, xScale);
            mat.SetFloat(Y_SCALE, yScale);
            var corner = m_camera!.ViewportToWorldPoint(Vector3.Zero);
            // C#'s % keeps the sign of its first operand, like fmod.
            mat.SetVector(OFFSET, new Vector4(corner.X / xScale % xScale, corner.Y / yScale % yScale, 0, 0));
            mat.SetVector(WORLD_OFFSET, new Vector4(worldOffset, 0, 0));
            Graphics.Blit(source, destination, mat);
            m_failing = false;
        }
        catch (Exception e)
        {
            // A failed frame shows unpixelated rather than not at all; the failure is told once
            // for each run of failing frames, not every frame.
            if (!m_failing) Log.Exception(e, "Pixel effect with " + mat.Name + " failed; the picture is shown unpixelated");
            m_failing = true;
            Graphics.Blit(source, destination);
        }
    }

    private bool m_failing;

    /// <summary>The block size and the grid's shift in texture units (0..1 across the picture).</summary>
    private (float xScale, float yScale, Vector2 worldOffset) Grid(Camera camera)
    {
        float size = camera.OrthographicSize;
        float aspect = camera.Aspect;
        float xScale = m_pixelScale / size;
        float yScale = aspect * m_pixelScale / size;
        var corner = camera.ViewportToWorldPoint(Vector3.Zero);
        // "_Offset" mixes world units and picture units, so blocks would creep as the camera
        // moves. The shader places its blocks with this instead: the view's corner in picture
        // units (a texture spans 2 × size × aspect world units across), within one block.
        return (xScale, yScale, new Vector2(corner.X / (2f * size * aspect) % xScale, corner.Y / (2f * size) % yScale));
    }

    public override bool TryGetBlocks(int width, int height, out Vector2 block, out Vector2 shift)
    {
        block = shift = default;
        if (m_camera == null) m_camera = GetComponent<Camera>();
        if (m_camera == null || m_materials.Count == 0 || m_materials[^1] is not { } mat || mat.Shader != Shader.Pixelate) return false;
        var (xScale, yScale, worldOffset) = Grid(m_camera);
        block = new Vector2(xScale * width, yScale * height);
        shift = new Vector2(worldOffset.X * width, worldOffset.Y * height);
        return true;
    }

    /// <summary>A fresh pixelation material (the shared look; each user registers its own copy).</summary>
    public static Material CreateMaterial() => new(Shader.Pixelate, "PixelPostEffect");
}

/// <summary>
/// Gives the game the pixel look while it exists: at start it registers a private copy of
/// <see cref="m_material"/> with the main camera's <see cref="PostEffect"/>, and withdraws it
/// when destroyed. The most recently started one decides the look.
/// </summary>
public sealed class ApplyPostEffect : Component
{
    public Material? m_material;
    public Material? m_mat;
    public PostEffect? m_postEffect;

    protected override void Start()
    {
        m_mat = m_material != null ? new Material(m_material) : null;
        m_postEffect = Camera.Main?.GetComponent<PostEffect>();
        if (m_postEffect != null) m_postEffect.Initialize(m_mat);
    }

    protected override void OnDestroy()
    {
        if (m_postEffect != null) m_postEffect.RemoveReference(m_mat);
    }
}

/// <summary>
/// The frame hub on the camera's object: a subscriber receives every camera picture through a
/// pooled <see cref="PostEffectSwitcher"/> until it unsubscribes. Switchers are made on demand,
/// never destroyed, and reused last-in first-out, so subscribing every frame allocates nothing.
/// </summary>
public sealed class PostEffectManager : MonoSingleton<PostEffectManager>
{
    public readonly List<PostEffectSwitcher> m_pooledSwitchers = new();
    public readonly Dictionary<IPostEffect, PostEffectSwitcher> m_activeSwitchers = new(ReferenceEqualityComparer.Instance);

    public void Subscribe(IPostEffect postEffect)
    {
        if (postEffect == null || m_activeSwitchers.ContainsKey(postEffect)) return;
        PostEffectSwitcher switcher;
        if (m_pooledSwitchers.Count > 0)
        {
            switcher = m_pooledSwitchers[^1];
            m_pooledSwitchers.RemoveAt(m_pooledSwitchers.Count - 1);
        }
        else switcher = GameObject.AddComponent<PostEffectSwitcher>();
        switcher.Enabled = true;
        switcher.Initialize(postEffect);
        m_activeSwitchers.Add(postEffect, switcher);
    }

    public void Unsubscribe(IPostEffect postEffect)
    {
        if (postEffect == null || !m_activeSwitchers.Remove(postEffect, out var switcher)) return;
        switcher.Enabled = false;
        m_pooledSwitchers.Add(switcher);
    }
}

/// <summary>Forwards each camera picture to one subscriber of the <see cref="PostEffectManager"/>.</summary>
public sealed class PostEffectSwitcher : ImageEffect
{
    public IPostEffect? m_postEffect;

    public void Initialize(IPostEffect postEffect) => m_postEffect = postEffect;

    public override void RenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (m_postEffect != null) m_postEffect.RenderImage(source, destination);
        else Graphics.Blit(source, destination);
    }
}
