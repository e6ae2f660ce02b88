using System.Numerics;
using System.Runtime.CompilerServices;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;

namespace Hopdown.Engine.Rendering;

/// <summary>The live cameras and renderers of one engine loop, in the order they were enabled.</summary>
internal sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<EngineLoop, RenderRegistry> s_byLoop = new();
    private static readonly RenderRegistry s_detached = new();

    public static RenderRegistry Current =>
        EngineLoop.Current is { } loop ? s_byLoop.GetValue(loop, static _ => new RenderRegistry()) : s_detached;

    public readonly List<Renderer?> Renderers = new();
    public readonly List<Camera> Cameras = new();
    private int m_holes;

    public void Add(Renderer r)
    {
        if (r.m_registryIndex >= 0) return;
        r.m_registryIndex = Renderers.Count;
        Renderers.Add(r);
    }

    public void Remove(Renderer r)
    {
        if (r.m_registryIndex < 0) return;
        Renderers[r.m_registryIndex] = null;
        r.m_registryIndex = -1;
        m_holes++;
    }

    public void Add(Camera c) { if (!Cameras.Contains(c)) Cameras.Add(c); }
    public void Remove(Camera c) => Cameras.Remove(c);

    /// <summary>Closes the gaps left by removed renderers, keeping the order.</summary>
    public void Compact()
    {
        if (m_holes == 0) return;
        int write = 0;
        for (int read = 0; read < Renderers.Count; read++)
        {
            var r = Renderers[read];
            if (r is null) continue;
            r.m_registryIndex = write;
            Renderers[write++] = r;
        }
        Renderers.RemoveRange(write, Renderers.Count - write);
        m_holes = 0;
    }
}

/// <summary>
/// Turns the render model into draw calls, the same way for every backend:
/// cameras in increasing depth, each clearing its target, drawing what it sees (opaque queues
/// grouped by material, then blended things back to front by sorting layer and order), then its
/// image effects in order through pooled ping-pong textures, the last one drawing into the
/// camera's own target; then the screen-space renderers over
/// everything. Finally renderers that changed between seen and unseen get their callbacks.
/// </summary>
public static class RenderPipeline
{
    // Room for a busy frame from the start: growing these lists mid-run copies large items.
    private static readonly List<DrawItem> s_items = new(256);
    private static readonly List<DrawItem> s_screenItems = new(256);
    private static readonly List<Camera> s_cameras = new();
    private static readonly List<ImageEffect> s_effects = new();
    private static readonly List<ImageEffect> s_running = new();
    private static readonly List<Renderer> s_seen = new();

    /// <summary>Draw items of the last frame's passes are counted here (debug overlays, benchmarks).</summary>
    public static int LastFrameDrawCount { get; private set; }

    public static void Render(IGraphicsDevice device)
    {
        var registry = RenderRegistry.Current;
        registry.Compact();
        device.BeginFrame(Screen.Width, Screen.Height);
        int draws = 0;

        s_cameras.Clear();
        foreach (var c in registry.Cameras) if (c.IsActiveAndEnabled) s_cameras.Add(c);
        SortStable(s_cameras, static (a, b) => a.Depth.CompareTo(b.Depth));

        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++) renderers[i]!.m_seenThisFrame = false;

        foreach (var camera in s_cameras) draws += RenderCamera(device, camera, renderers);
        draws += RenderScreenSpace(device, renderers);
        LastFrameDrawCount = draws;
        device.EndFrame();

        // Callbacks last: they may enable, disable or destroy renderers.
        s_seen.Clear();
        for (int i = 0; i < renderers.Count; i++) if (renderers[i] is { } r) s_seen.Add(r);
        foreach (var r in s_seen) if (r.m_registryIndex >= 0) r.SetVisible(r.m_seenThisFrame);
        s_seen.Clear();
    }

    private static int RenderCamera(IGraphicsDevice device, Camera camera, List<Renderer?> renderers)
    {
        var view = camera.ViewMatrix;
        s_items.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i]!;
            if (r.Space != RenderSpace.WORLD || (camera.CullingMask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            if (!camera.Sees(r.WorldBounds)) continue;
            r.m_seenThisFrame = true;
            int first = s_items.Count;
            try { r.Collect(s_items); }
            catch (Exception e) { Log.Exception(e, $"Drawing {r.GetType().Name} on '{r.GameObject.Name}'"); s_items.RemoveRange(first, s_items.Count - first); }
        }
        for (int i = 0; i < s_items.Count; i++)
        {
            var item = s_items[i];
            item.m_sequence = i;
            item.Depth = Vector3.Transform(item.World.Translation, view).Z;
            s_items[i] = item;
        }
        s_items.Sort(CompareWorld);

        s_effects.Clear();
        camera.GameObject.GetComponents(s_effects);
        s_effects.RemoveAll(e => !e.IsActiveAndEnabled);
        SortStable(s_effects, static (a, b) => a.EffectOrder.CompareTo(b.EffectOrder));

        var finalTarget = camera.TargetTexture;
        int width = camera.PixelWidth, height = camera.PixelHeight;
        var projection = camera.RenderProjection;
        // A first effect that shows the picture in whole blocks lets the camera draw a pixel per block.
        PixelBlocks blocks = default;
        bool small = s_effects.Count > 0 && TryBlocks(s_effects[0], width, height, out blocks);
        RenderTexture? target;
        if (small)
        {
            projection *= blocks.ClipToSmall;
            target = Graphics.GetTemporary(blocks.SmallWidth, blocks.SmallHeight);
        }
        else target = s_effects.Count > 0 ? Graphics.GetTemporary(width, height) : finalTarget;
        device.BeginPass(new RenderPass(target, camera.ClearFlags, camera.BackgroundColor, view, projection, RenderSettings.Fog, camera));
        foreach (var item in s_items) device.Draw(item);
        device.EndPass();
        int count = s_items.Count;
        s_items.Clear();

        if (s_effects.Count == 0) return count;
        var source = target!;
        // A copy of the list: an effect may add or remove effects while it runs.
        s_running.Clear();
        s_running.AddRange(s_effects);
        // The last effect draws straight into the camera's own target: no copy after it.
        for (int e = 0; e < s_running.Count; e++)
        {
            var effect = s_running[e];
            bool last = e == s_running.Count - 1;
            var destination = last ? finalTarget : Graphics.GetTemporary(width, height);
            try
            {
                // Scaled up without filtering, the small picture is what the effect would have made.
                if (small && e == 0) Graphics.Blit(source, destination, blocks.Scale, blocks.Offset);
                else effect.RenderImage(source, destination);
            }
            catch (Exception ex) { Log.Exception(ex, $"{effect.GetType().Name}.{nameof(ImageEffect.RenderImage)} on '{effect.GameObject.Name}'"); }
            Graphics.ReleaseTemporary(source);
            if (!last) source = destination!;
        }
        s_running.Clear();
        return count;
    }

    /// <summary>Whole blocks of two pixels or more, and nothing drawn clipped to a pixel rectangle of the full picture.</summary>
    private static bool TryBlocks(ImageEffect effect, int width, int height, out PixelBlocks blocks)
    {
        blocks = default;
        Vector2 block, shift;
        try { if (!effect.TryGetBlocks(width, height, out block, out shift)) return false; }
        catch (Exception e)
        {
            // A fault here leaves the picture to the full-size path and the effect itself.
            Log.Exception(e, $"{effect.GetType().Name}.{nameof(ImageEffect.TryGetBlocks)} on '{effect.GameObject.Name}'");
            return false;
        }
        if (!float.IsFinite(shift.X) || !float.IsFinite(shift.Y) || !WholeBlock(block.X, out int bx) || !WholeBlock(block.Y, out int by)) return false;
        foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_items))
            if (item.Clip != null) return false;
        blocks = new PixelBlocks(width, height, bx, by, shift);
        return true;
    }

    private static bool WholeBlock(float size, out int whole)
    {
        whole = (int)MathF.Round(size);
        return float.IsFinite(size) && whole >= 2 && MathF.Abs(size - whole) <= 1e-3f;
    }

    private static int RenderScreenSpace(IGraphicsDevice device, List<Renderer?> renderers)
    {
        s_screenItems.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i]!;
            if (r.Space != RenderSpace.SCREEN) continue;
            r.m_seenThisFrame = true;
            int first = s_screenItems.Count;
            try { r.Collect(s_screenItems); }
            catch (Exception e) { Log.Exception(e, $"Drawing {r.GetType().Name} on '{r.GameObject.Name}'"); s_screenItems.RemoveRange(first, s_screenItems.Count - first); }
        }
        if (s_screenItems.Count == 0) return 0;
        for (int i = 0; i < s_screenItems.Count; i++)
        {
            var item = s_screenItems[i];
            item.m_sequence = i;
            s_screenItems[i] = item;
        }
        s_screenItems.Sort(CompareScreen);
        var projection = Matrix4x4.CreateOrthographicOffCenter(0, Screen.Width, 0, Screen.Height, -1000f, 1000f);
        device.BeginPass(new RenderPass(null, CameraClearFlags.NOTHING, Color.Clear, Matrix4x4.Identity, projection, false, null));
        foreach (var item in s_screenItems) device.Draw(item);
        device.EndPass();
        int count = s_screenItems.Count;
        s_screenItems.Clear();
        return count;
    }

    private static bool IsBlended(int queue) => queue >= Shader.QUEUE_TRANSPARENT - 500;

    /// <summary>
    /// Opaque: by queue, then material (one batch per material), then mesh, then submission order.
    /// Blended: by queue, sorting layer and order, then farthest first, then submission order.
    /// </summary>
    internal static int CompareWorld(DrawItem a, DrawItem b)
    {
        int qa = a.Queue, qb = b.Queue;
        bool ba = IsBlended(qa), bb = IsBlended(qb);
        if (ba != bb) return ba ? 1 : -1;
        if (!ba)
        {
            if (qa != qb) return qa.CompareTo(qb);
            int c = (a.Material?.Id ?? 0).CompareTo(b.Material?.Id ?? 0);
            if (c != 0) return c;
            c = a.Mesh.Id.CompareTo(b.Mesh.Id);
            return c != 0 ? c : a.m_sequence.CompareTo(b.m_sequence);
        }
        if (a.SortingLayer != b.SortingLayer) return a.SortingLayer.CompareTo(b.SortingLayer);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        if (qa != qb) return qa.CompareTo(qb);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        return a.m_sequence.CompareTo(b.m_sequence);
    }

    /// <summary>Screen space: sorting layer, then order, then submission order (painter's order).</summary>
    internal static int CompareScreen(DrawItem a, DrawItem b)
    {
        if (a.SortingLayer != b.SortingLayer) return a.SortingLayer.CompareTo(b.SortingLayer);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        return a.m_sequence.CompareTo(b.m_sequence);
    }

    private static void SortStable<T>(List<T> list, Comparison<T> compare)
    {
        // Insertion sort: a handful of cameras or effects, and ties keep their order.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }
}
