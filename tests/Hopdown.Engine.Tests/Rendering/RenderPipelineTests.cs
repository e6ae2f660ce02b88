/*
 * Runs small scenes through the rendering code and checks what reaches the graphics layer. The
 * scene tests open a HeadlessHost, build objects, call Frame, then read the passes, draws and
 * blits the host recorded. Nothing is drawn between frames, so a changed property is checked only
 * after another Frame. Blits, camera conversions and fog are called directly, without a frame. The
 * fog test works on static settings and resets them itself.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;

namespace Hopdown.Engine.Tests.Rendering;

public class RenderPipelineTests
{
    /// <summary>
    /// A unit square in the z = 0 plane, centred on the origin. Its two triangles share the
    /// diagonal from vertex 0 to vertex 2.
    /// </summary>
    private static Mesh Quad(string name = "quad")
    {
        var m = new Mesh(name)
        {
            Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        };
        m.Triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    /// <summary>
    /// The camera sits at z = -10 and looks along +Z, so a larger z is farther away. The size is
    /// half the view's height: 5 shows 10 units from bottom to top.
    /// </summary>
    private static Camera MakeCamera(float size = 5f)
    {
        var go = new GameObject("cam") { Tag = Camera.MAIN_CAMERA_TAG };
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = size;
        return cam;
    }

    /// <summary>
    /// Only sets up the object; the draw itself happens in the next Frame. A null material is
    /// allowed, and the view test relies on such a renderer still being drawn.
    /// </summary>
    private static MeshRenderer Draw(Mesh mesh, Material? mat, Vector3 pos, string name = "r")
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = mat;
        return r;
    }

    /// <summary>
    /// Creation order is mixed on purpose, so the expected list can only come from sorting. The
    /// opaque a2 moves ahead of b1 to join a1. Of the glass quads, z = 5 is drawn before z = 1,
    /// being 15 against 11 units from the camera. The one at z = 9 is farthest and would go first
    /// by distance, but its SortingOrder of 1 puts it last.
    /// </summary>
    [Fact]
    public void OpaqueDrawsAreGroupedByMaterialAndBlendedOnesGoBackToFront()
    {
        using var host = new HeadlessHost();
        MakeCamera();
        var quad = Quad();
        var a = new Material(Shader.Unlit, "a");
        var b = new Material(Shader.Unlit, "b");
        var glass = new Material(Shader.UnlitTransparent, "glass");
        Draw(quad, glass, new Vector3(0, 0, 1), "near glass");
        Draw(quad, a, new Vector3(-1, 0, 0), "a1");
        Draw(quad, b, new Vector3(1, 0, 0), "b1");
        Draw(quad, glass, new Vector3(0, 0, 5), "far glass");
        Draw(quad, a, new Vector3(2, 0, 0), "a2");
        var front = Draw(quad, glass, new Vector3(0, 0, 9), "ordered glass");
        front.SortingOrder = 1;
        host.Frame();

        var names = host.Graphics.Draws.Select(d => d.Renderer.GameObject.Name).ToArray();
        Assert.Equal(new[] { "a1", "a2", "b1", "far glass", "near glass", "ordered glass" }, names);
    }

    [Fact]
    public void ViewTestDrivesDrawingAndVisibilityCallbacks()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(size: 5f);
        var r = Draw(Quad(), null, new Vector3(0, 0, 0));
        var log = new List<string>();
        r.BecameVisible += _ => log.Add("visible");
        r.BecameInvisible += _ => log.Add("invisible");

        host.Frame();
        Assert.Single(host.Graphics.Draws);

        // The view reaches only 5 units up and down, so x = 40 is beyond its side edge at any
        // ordinary screen shape.
        r.Transform.Position = new Vector3(40, 0, 0); // far outside the view
        host.Frame();
        Assert.Empty(host.Graphics.Draws);

        // With the view test off, the quad is drawn again although it has not moved, and that
        // counts as becoming visible.
        cam.CullingEnabled = false;
        host.Frame();
        Assert.Single(host.Graphics.Draws);

        r.Enabled = false;
        host.Frame();
        // One entry per change: drawn at the start, lost when moved away, back when culling went
        // off, lost when disabled.
        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible" }, log);
        Assert.False(r.IsVisible);

        r.Enabled = true;
        r.GameObject.Layer = 3;
        // The mask has every bit set but bit 3, so layer 3 alone is left out. View culling is
        // still off here, so the empty draw list can only come from the mask.
        cam.CullingMask = ~(1 << 3);
        host.Frame();
        Assert.Empty(host.Graphics.Draws);
    }

    /// <summary>
    /// Notes its name and both targets, then copies the picture on. Without the copy the next
    /// effect, or the screen, would not receive the camera's picture.
    /// </summary>
    private sealed class Recorder : ImageEffect
    {
        /// <summary>
        /// Must be set before the first Frame, as RenderImage adds to it unchecked. The effects are
        /// given the same list, which is what makes their order visible.
        /// </summary>
        public List<(string who, RenderTexture src, RenderTexture? dst)> Calls = null!;
        public override void RenderImage(RenderTexture source, RenderTexture? destination)
        {
            Calls.Add((Name, source, destination));
            Graphics.Blit(source, destination);
        }
    }

    [Fact]
    public void ImageEffectsRunInOrderThroughPingPongTargetsTheLastIntoTheCameraTarget()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        var calls = new List<(string who, RenderTexture src, RenderTexture? dst)>();
        // Added first but run last, because its order of 5 is above the default the others keep.
        // Effects of equal order run in the order they were added.
        var late = cam.GameObject.AddComponent<Recorder>();
        late.Name = "late"; late.EffectOrder = 5; late.Calls = calls;
        var first = cam.GameObject.AddComponent<Recorder>();
        first.Name = "first"; first.Calls = calls;
        var second = cam.GameObject.AddComponent<Recorder>();
        second.Name = "second"; second.Calls = calls;
        var off = cam.GameObject.AddComponent<Recorder>();
        off.Name = "off"; off.Calls = calls; off.Enabled = false;
        host.Frame();

        Assert.Equal(new[] { "first", "second", "late" }, calls.Select(c => c.who));
        // The chain starts from the texture the camera pass drew into, and each effect then reads
        // what the one before it wrote.
        Assert.Same(host.Graphics.Passes[0].Pass.Target, calls[0].src);
        for (int i = 1; i < calls.Count; i++) Assert.Same(calls[i - 1].dst, calls[i].src);
        Assert.All(calls, c => Assert.NotSame(c.src, c.dst));
        // The last effect draws into the camera's target (the screen), with no copy after it.
        Assert.Null(calls[^1].dst);
        var last = host.Graphics.Blits[^1];
        Assert.Same(calls[^1].src, last.Source);
        Assert.Null(last.Destination);
        // Three effects ran and each blits once, so an equal count shows the pipeline added no
        // copy of its own.
        Assert.Equal(calls.Count, host.Graphics.Blits.Count);
        // The camera's clear colour made it through every copy to the screen.
        Assert.Equal(cam.BackgroundColor.ToColor32(), host.Graphics.ScreenPixels[0]);
    }

    [Fact]
    public void ReadBackGivesRgbRowsFromTheTopAndBlitsScaleAndOffset()
    {
        using var host = new HeadlessHost();
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        var picture = new Texture2D(2, 2, [red, red, blue, blue]); // top row red
        var rt = new RenderTexture(2, 2);
        Graphics.Blit(picture, rt);
        // Three bytes per pixel with alpha dropped: 2 × 2 × 3 = 12 bytes, top row first.
        var rgb = Graphics.ReadPixelsRgb24(rt);
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 0, 0, 255, 0, 0, 255 }, rgb);

        // The lower half stretched over the whole target.
        Graphics.Blit(picture, rt, new Vector2(1f, 0.5f), new Vector2(0f, 0.5f));
        // Index i * 3 + 2 is the blue byte of pixel i. With v counted from the top, the two target
        // rows sample at 0.625 and 0.875, both in the blue lower row.
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(255, Graphics.ReadPixelsRgb24(rt)[i * 3 + 2]));

        // The 2 × 2 target needs 12 bytes, so a buffer of 5 is refused.
        Assert.Throws<ArgumentException>(() => Graphics.ReadPixelsRgb24(rt, new byte[5]));
    }

    [Fact]
    public void CameraConvertsBetweenViewportScreenAndWorld()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(size: 5f);
        cam.Transform.Position = new Vector3(1, 2, -10);
        // Half the width is half the height times the aspect: 5 × 0.5 = 2.5. In viewport points
        // (0, 0) is the bottom left, (1, 1) the top right, and z the distance in front of the
        // camera, so z = 5 lands at -10 + 5 = -5.
        cam.Aspect = 0.5f;
        Assert.Equal(new Vector3(1 - 2.5f, 2 - 5f, -10), cam.ViewportToWorldPoint(Vector3.Zero));
        Assert.Equal(new Vector3(1 + 2.5f, 2 + 5f, -5), cam.ViewportToWorldPoint(new Vector3(1, 1, 5)));
        var p = new Vector3(0.3f, -1.7f, 4f);
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p));
        Assert.True(Vector3.Distance(p, back) < 1e-4f);

        // Turned cameras convert through their rotation too.
        cam.Transform.Rotation = MathX.FromEuler(0, 0, 90);
        // A quarter turn about Z points the camera's up along -X, so the top centre of the view
        // lies 5 units left of the camera. The tolerance absorbs rounding in the rotation.
        Assert.True(Vector3.Distance(new Vector3(1 - 5f, 2, -10), cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 0))) < 1e-4f);
    }

    [Fact]
    public void SharedMaterialsOwnCopiesAndPropertyBlocks()
    {
        using var host = new HeadlessHost();
        MakeCamera();
        var quad = Quad();
        var shared = new Material(Shader.Unlit, "tiles");
        var one = Draw(quad, shared, Vector3.Zero, "one");
        var two = Draw(quad, shared, Vector3.Zero, "two");
        var three = Draw(quad, shared, Vector3.Zero, "three");

        shared.SetFloat(Material.ALPHA, 0.5f);            // every user of the shared material fades
        // Reading Material gives this renderer its own copy, so the write does not reach "two",
        // which stays at 0.5.
        one.Material!.SetFloat(Material.ALPHA, 0.25f);     // a copy for this renderer only
        var block = new MaterialPropertyBlock();
        block.SetFloat(Material.ALPHA, 0.75f);
        three.SetPropertyBlock(block);
        host.Frame();

        // A property block wins over the material at draw time, without replacing it. ToDictionary
        // throws on a repeated key, so this also requires that no renderer is drawn twice.
        var alpha = host.Graphics.Draws.ToDictionary(d => d.Renderer.GameObject.Name, d => d.GetFloat(Material.ALPHA, 1f));
        Assert.Equal(0.25f, alpha["one"]);
        Assert.Equal(0.5f, alpha["two"]);
        Assert.Equal(0.75f, alpha["three"]);
        Assert.NotSame(shared, one.SharedMaterial);
        Assert.Same(one.Material, one.SharedMaterial); // the copy is made once
        Assert.Same(shared, three.SharedMaterial);

        // Copies of an object with its own material get their own copy too.
        var copy = EngineObject.Instantiate(one.GameObject).GetComponent<MeshRenderer>()!;
        Assert.NotSame(one.SharedMaterial, copy.SharedMaterial);
        Assert.Equal(0.25f, copy.SharedMaterial!.GetFloat(Material.ALPHA));
    }

    [Fact]
    public void SpritesAndScreenSpaceRenderers()
    {
        using var host = new HeadlessHost();
        MakeCamera();
        var tex = new Texture2D(16, 8);
        var go = new GameObject("sprite");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(tex, new RectInt(0, 0, 8, 8), new Vector2(0.5f, 0f), 8f);
        sr.Color = Color.Red;
        sr.FlipX = true;
        var ui = new GameObject("ui");
        var uiSprite = ui.AddComponent<SpriteRenderer>();
        uiSprite.Sprite = Sprite.Create(tex, 1f);
        uiSprite.Space = RenderSpace.SCREEN;
        ui.Transform.Position = new Vector3(5000, 5000, 0); // off every camera: screen space has no view test
        host.Frame();

        var passes = host.Graphics.Passes;
        // The camera's pass comes first, then a pass with no camera for the screen space
        // renderers.
        Assert.Equal(2, passes.Count);
        var item = Assert.Single(passes[0].Items);
        Assert.Same(tex, item.MainTexture);
        Assert.Same(SpriteRenderer.DefaultMaterial, item.Material);
        var q = sr.Quad!;
        Assert.Equal(new Vector3(-0.5f, 0, 0), q.Vertices[0]);    // pivot at the bottom centre, 8 px = 1 unit
        // The sprite covers the left 8 of 16 texels, so u runs from 0 to 0.5 and the flip swaps
        // the ends. The bottom corner has v = 1 because v counts from the top.
        Assert.Equal(new Vector2(0.5f, 1f), q.Uv[0]);              // flipped: the left corner samples the right edge
        Assert.Equal(new Color32(255, 0, 0, 255), q.Colors[0]);
        Assert.Null(passes[1].Pass.Camera);
        Assert.Equal("ui", Assert.Single(passes[1].Items).Renderer.GameObject.Name);
        Assert.True(uiSprite.IsVisible);
    }

    [Fact]
    public void FogAmountFollowsModeAndDistances()
    {
        // RenderSettings is static, so values left by other code would otherwise reach these
        // checks.
        RenderSettings.Reset();
        Assert.Equal(0f, RenderSettings.FogAmount(100f));
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = 10f;
        RenderSettings.FogEndDistance = 30f;
        // Linear fog is (distance - start) / (end - start), held within 0 and 1: at 20 it is 10 /
        // 20 = 0.5.
        Assert.Equal(new[] { 0f, 0f, 0.5f, 1f, 1f }, new[] { 0f, 10f, 20f, 30f, 50f }.Select(RenderSettings.FogAmount));
        RenderSettings.FogMode = FogMode.EXPONENTIAL;
        RenderSettings.FogDensity = 0.1f;
        // Density times distance is 0.1 × 10 = 1, which gives 1 - e^-1, about 0.632.
        Assert.Equal(1f - MathF.Exp(-1f), RenderSettings.FogAmount(10f), 5);
        RenderSettings.Reset();
    }
}

public class TextRendererTests
{
    [Fact]
    public void GlyphQuadsComeFromTheAtlasWithTagColoursAndOutsideTagsStayLiteral()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("label");
        var text = go.AddComponent<TextRenderer>();
        text.Font = Hopdown.Engine.Tests.Fonts.GameFonts.Latin;
        // Screen space text is drawn without a camera, so none is made here.
        text.Space = RenderSpace.SCREEN;
        text.Color = Color.White;
        text.Text = "a<color=#ff0000ff>b</color>";
        text.FontScale = 2f;
        text.Pivot = Vector2.Zero;
        host.Frame();

        var item = Assert.Single(host.Graphics.Draws);
        Assert.Same(TextRenderer.AtlasTexture(text.Font.Atlas), item.MainTexture);
        var mesh = text.GlyphMesh!;
        // The tags produce no glyphs: only 'a' and 'b' are left, with four vertices each, so
        // vertex 4 is the first of 'b'.
        Assert.Equal(2 * 4, mesh.VertexCount);
        Assert.Equal(new Color32(255, 255, 255, 255), mesh.Colors[0]);
        Assert.Equal(new Color32(255, 0, 0, 255), mesh.Colors[4]);
        // Quads sit on whole output pixels, scaled, with the block's bottom-left at the pivot.
        var layout = text.Layout!;
        var g = layout.Glyphs[0];
        // Layout y counts down from the top of the block while mesh y counts up from its bottom,
        // hence the subtraction from the height.
        Assert.Equal(new Vector3(g.X, layout.Height - g.Y, 0), mesh.Vertices[3]); // top-left corner
        Assert.All(mesh.Vertices, v => Assert.True(v.X >= 0 && v.Y >= 0 && v.X <= layout.Width && v.Y <= layout.Height));
        Assert.Equal(g.Source.X / (float)text.Font.Atlas.Width, mesh.Uv[0].X);

        text.RichText = false; // a player's name: the tag is shown, not obeyed
        host.Frame();
        // Each character of the string, tags included, now has its own glyph.
        Assert.Equal("a<color=#ff0000ff>b</color>".Length, text.Layout!.Glyphs.Count);
        Assert.All(text.GlyphMesh!.Colors, c => Assert.Equal(new Color32(255, 255, 255, 255), c));

        text.VisibleCharacters = 1;
        host.Frame();
        Assert.Equal(4, text.GlyphMesh!.VertexCount);
    }
}
