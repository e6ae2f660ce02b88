using System.Numerics;
using System.Runtime.CompilerServices;
using Hopdown.Engine.Core;
using Hopdown.Engine.Fonts;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;

namespace Hopdown.Engine.UI;

/// <summary>
/// Draws a root canvas through the render model: every graphic in hierarchy order (parents
/// under children, earlier siblings under later ones) as quads — in screen pixels for
/// screen-space canvases — batched while texture and clip rectangle stay the
/// same (vertices in the canvas's space, drawn at the canvas's pose). Flat images become panels (with their border), sprites and raw images textured quads,
/// texts the pixel font's glyphs. Added to every root canvas by the canvas itself.
/// </summary>
public sealed class CanvasRenderer : Renderer
{
    private static readonly ConditionalWeakTable<PixelFont, Texture2D> s_fontTextures = new();
    private static Material? s_material;

    /// <summary>The font of a text's variant; the game installs its fonts, tests may use their own.</summary>
    public static Func<FontVariant, PixelFont?> FontProvider { get; set; } = DefaultFont;

    // Made with room, so that a canvas's first draw (a speech bubble's) grows neither.
    private readonly List<Graphic> m_graphics = new(32);
    private readonly List<Mesh> m_meshes = new(8);
    // One batch under construction per thread, shared by every canvas: a canvas fills it and
    // copies it into its mesh before the next canvas is collected.
    [ThreadStatic] private static Batch? s_batch;
    private static Batch CurrentBatch => s_batch ??= new Batch();
    private int m_meshesUsed;
    // Batches are built in the canvas's own space and drawn at its pose, so world-space canvases
    // sort by where they stand among other see-through things.
    private Matrix4x4 m_canvasToWorld = Matrix4x4.Identity;
    private Matrix4x4 m_worldToCanvas = Matrix4x4.Identity;

    private Matrix4x4 ToCanvas(Graphic g) => g.Transform.LocalToWorld * m_worldToCanvas;

    private static PixelFont? DefaultFont(FontVariant variant)
    {
        try { return TextComponentFonts.FontFor(variant); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FontFormatException)
        {
            Log.Warning($"No pixel font for texts: {e.Message}");
            FontProvider = static _ => null;
            return null;
        }
    }

    private static Material SharedMaterial2 => s_material ??= new Material(Shader.Sprite, "UI");

    public override Bounds WorldBounds
    {
        get
        {
            var b = GameObject.Rect().WorldBounds;
            return new Bounds(new Vector3(b.Center, Transform.Position.Z), new Vector3(b.Width, b.Height, 1f));
        }
    }

    // The pipeline picks the pass by Space before collecting, so it is kept current here.
    protected override void LateUpdate() => UpdateSpace();

    private void UpdateSpace()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        Space = canvas.RenderMode == CanvasRenderMode.SCREEN_SPACE ? RenderSpace.SCREEN : RenderSpace.WORLD;
        SortingOrder = canvas.SortingOrder;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateSpace();
    }

    internal override void Collect(List<DrawItem> items)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || !canvas.IsRootCanvas) return;
        canvas.Refresh();
        LayoutRebuilder.RebuildTree(canvas.RectTransform);
        Space = canvas.RenderMode == CanvasRenderMode.SCREEN_SPACE ? RenderSpace.SCREEN : RenderSpace.WORLD;
        SortingOrder = canvas.SortingOrder;
        bool snap = Space == RenderSpace.SCREEN;

        m_canvasToWorld = canvas.Transform.LocalToWorld;
        if (!Matrix4x4.Invert(m_canvasToWorld, out m_worldToCanvas)) return; // a canvas scaled to nothing
        m_graphics.Clear();
        UiTree.CollectGraphics(canvas, m_graphics);
        m_meshesUsed = 0;
        CurrentBatch.Reset();
        foreach (var g in m_graphics)
        {
            var colour = g.DrawColor;
            if (colour.a <= 0.001f || g is HitArea) continue;
            var mask = g.GetComponent<Mask>();
            if (mask != null && mask.Enabled && !mask.ShowMaskGraphic) continue;
            var clip = Mask.GetClipRect(g.GameObject);
            if (clip is { Width: <= 0 } or { Height: <= 0 }) continue;
            try
            {
                switch (g)
                {
                    case Image img: AddImage(items, img, colour, clip, snap); break;
                    case RawImage raw: AddRaw(items, raw, colour, clip, snap); break;
                    case Text text: AddText(items, text, colour, clip, snap); break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e, $"Drawing {g.GetType().Name} on '{g.GameObject.Name}'");
            }
        }
        Flush(items);
    }

    // ---- graphics -------------------------------------------------------------------------

    private void AddImage(List<DrawItem> items, Image img, Color colour, Rect? clip, bool snap)
    {
        var m = ToCanvas(img);
        var full = img.RectTransform.LocalRect;
        var sprite = img.Sprite as Sprite;
        if (sprite == null)
        {
            Begin(items, null, clip);
            var fill = img.FilledLocalRect;
            if (img.Type == ImageType.FILLED && img.FillMethod == FillMethod.RADIAL_360) { RadialFan(m, full, img.FillAmount, colour, snap); return; }
            int b = img.BorderWidth;
            if (b > 0 && fill.Width > 2 * b && fill.Height > 2 * b)
            {
                var edge = img.EffectiveBorderColor;
                edge.a = colour.a * img.Tint.a;
                Quad(m, fill, edge, snap);
                Quad(m, new Rect(fill.X + b, fill.Y + b, fill.Width - 2 * b, fill.Height - 2 * b), colour, snap);
            }
            else Quad(m, fill, colour, snap);
            return;
        }
        Begin(items, sprite.Texture, clip);
        var uv = sprite.UvRect; // (u0, vTop, u1, vBottom)
        var r = full;
        if (img.PreserveAspect && sprite.Rect.Height > 0)
        {
            float aspect = sprite.Rect.Width / (float)sprite.Rect.Height;
            float w = MathF.Min(r.Width, r.Height * aspect), h = w / aspect;
            r = new Rect(r.Center.X - w / 2, r.Center.Y - h / 2, w, h);
        }
        var f = img.Type == ImageType.FILLED ? img.FilledLocalRect : r;
        // The fill cuts the picture, it does not squash it.
        float fx0 = r.Width > 0 ? (f.X - r.X) / r.Width : 0, fx1 = r.Width > 0 ? (f.XMax - r.X) / r.Width : 1;
        float fy0 = r.Height > 0 ? (f.Y - r.Y) / r.Height : 0, fy1 = r.Height > 0 ? (f.YMax - r.Y) / r.Height : 1;
        float u0 = uv.X + (uv.Z - uv.X) * fx0, u1 = uv.X + (uv.Z - uv.X) * fx1;
        float vb = uv.W + (uv.Y - uv.W) * fy0, vt = uv.W + (uv.Y - uv.W) * fy1;
        QuadUv(m, f, colour, new Vector2(u0, vb), new Vector2(u1, vt), snap);
    }

    private void AddRaw(List<DrawItem> items, RawImage raw, Color colour, Rect? clip, bool snap)
    {
        if (raw.Texture is not Texture tex) return;
        Begin(items, tex, clip);
        var uv = raw.UvRect; // from the bottom left, as rectangles are
        // Pictures are stored top row first (v = 0 at the top); render textures bottom row first,
        // as the GPU draws them, so their uv rectangle maps straight through.
        bool bottomUp = tex is RenderTexture;
        QuadUv(ToCanvas(raw), raw.RectTransform.LocalRect, colour,
            new Vector2(uv.X, bottomUp ? uv.Y : 1f - uv.Y), new Vector2(uv.XMax, bottomUp ? uv.YMax : 1f - uv.YMax), snap);
    }

    private void AddText(List<DrawItem> items, Text text, Color colour, Rect? clip, bool snap)
    {
        if (text.Value.Length == 0 || text.MaxVisibleCharacters == 0) return;
        var font = FontProvider(text.Font);
        if (font == null) return;
        var tex = FontTexture(font);
        var layout = TextComponentFonts.DrawLayoutOfAll(text, font);
        int visible = text.MaxVisibleCharacters;
        var r = text.RectTransform.LocalRect;
        int row = (int)text.Alignment / 3; // 0 top, 1 middle, 2 bottom
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Y + (r.Height + layout.Height) * 0.5f,
            _ => r.Y + layout.Height,
        };
        if (snap) top = MathF.Round(top);
        var m = ToCanvas(text);
        Begin(items, tex, clip);
        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        float fade = colour.a; // the text's own alpha with its groups'
        for (int pass = text.Shadow.HasValue ? 0 : 1; pass < 2; pass++)
        {
            foreach (var g in layout.Glyphs)
            {
                if (g.Width <= 0 || (visible >= 0 && g.Index >= visible)) continue;
                Color c;
                float off = 0f;
                if (pass == 0) { c = text.Shadow!.Value; c.a *= fade; off = text.Scale; }
                else if (g.Color is { } tagged) { c = tagged * text.Tint; c.a *= fade; }
                else c = colour;
                var box = new Rect(r.X + g.X + off, top - g.Y - g.Height - off, g.Width, g.Height);
                var src = g.Source;
                QuadUv(m, box, c, new Vector2(src.X * iw, (src.Y + src.Height) * ih), new Vector2((src.X + src.Width) * iw, src.Y * ih), snap);
            }
        }
    }

    private static Texture2D FontTexture(PixelFont font) =>
        s_fontTextures.GetValue(font, static f => new Texture2D(f.Atlas.Width, f.Atlas.Height, f.Atlas.Pixels, "Font " + f.Name));

    // ---- batch meshes ---------------------------------------------------------------------------

    // Batch meshes of canvases gone, for the batches of the next ones: a panel or speech bubble
    // shown for the first time takes these instead of allocating (a few are made with the first
    // canvas). A mesh keeps its arrays, so a taken one has room for a panel's worth already.
    [ThreadStatic] private static Stack<Mesh>? s_spareMeshes;
    private const int FIRST_SPARE_MESHES = 24, MAX_SPARE_MESHES = 64;

    private static Stack<Mesh> SpareMeshes
    {
        get
        {
            if (s_spareMeshes != null) return s_spareMeshes;
            s_spareMeshes = new Stack<Mesh>(MAX_SPARE_MESHES);
            for (int i = 0; i < FIRST_SPARE_MESHES; i++) s_spareMeshes.Push(NewBatchMesh());
            return s_spareMeshes;
        }
    }

    private static Mesh NewBatchMesh()
    {
        var mesh = new Mesh("Canvas batch");
        var normals = new Vector3[MIN_VERTICES];
        Array.Fill(normals, -Vector3.UnitZ);
        mesh.SetBuffers(new Vector3[MIN_VERTICES], normals, new Vector2[MIN_VERTICES], new Color32[MIN_VERTICES], 0, new int[MIN_VERTICES / 4 * 6], 0);
        return mesh;
    }

    protected override void Awake()
    {
        base.Awake();
        _ = SpareMeshes;
        TextComponentFonts.PrepareSpares();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        var spare = SpareMeshes;
        foreach (var mesh in m_meshes) if (spare.Count < MAX_SPARE_MESHES) spare.Push(mesh);
        m_meshes.Clear();
    }

    // ---- geometry -----------------------------------------------------------------------------

    // A batch's first arrays hold this many corners (128 quads: a speech line with its shadow and panel).
    private const int MIN_VERTICES = 512;
    // The one batch under construction has room for a screenful of text from the start.
    private const int BATCH_VERTICES = 4096;

    private sealed class Batch
    {
        public readonly List<Vector3> V = new(BATCH_VERTICES);
        public readonly List<Vector2> Uv = new(BATCH_VERTICES);
        public readonly List<Color32> C = new(BATCH_VERTICES);
        public readonly List<int> I = new(BATCH_VERTICES / 4 * 6);
        public Texture? Texture;
        public Rect? Clip;
        public bool Open;

        public void Reset()
        {
            V.Clear(); Uv.Clear(); C.Clear(); I.Clear();
            Texture = null; Clip = null; Open = false;
        }
    }

    private void Begin(List<DrawItem> items, Texture? texture, Rect? clip)
    {
        if (CurrentBatch.Open && ReferenceEquals(CurrentBatch.Texture, texture) && CurrentBatch.Clip == clip) return;
        Flush(items);
        CurrentBatch.Texture = texture;
        CurrentBatch.Clip = clip;
        CurrentBatch.Open = true;
    }

    private void Flush(List<DrawItem> items)
    {
        if (!CurrentBatch.Open || CurrentBatch.I.Count == 0) { CurrentBatch.Reset(); return; }
        if (m_meshesUsed == m_meshes.Count) m_meshes.Add(SpareMeshes.TryPop(out var spare) ? spare : NewBatchMesh());
        var mesh = m_meshes[m_meshesUsed++];
        Fill(mesh);
        var item = Item(mesh, 0, SharedMaterial ?? SharedMaterial2, m_canvasToWorld, CurrentBatch.Texture);
        item.Clip = CurrentBatch.Clip;
        items.Add(item);
        CurrentBatch.Reset();
    }

    /// <summary>
    /// Writes the batch into a mesh through arrays that only ever grow: a canvas redrawn every
    /// frame (a score, a timer) settles on one set of arrays and allocates nothing.
    /// </summary>
    private void Fill(Mesh mesh)
    {
        var b = CurrentBatch;
        int n = b.V.Count, indices = b.I.Count;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        var colours = mesh.Colors;
        var tris = mesh.SubMeshCount == 1 ? mesh.GetIndices(0) : [];
        if (vertices.Length < n || normals.Length < n || uv.Length < n || colours.Length < n)
        {
            // Doubling from a panel's worth of quads: a typed line settles in a step or two.
            int room = Math.Max(n, Math.Max(MIN_VERTICES, vertices.Length * 2));
            vertices = new Vector3[room];
            normals = new Vector3[room];
            Array.Fill(normals, -Vector3.UnitZ);
            uv = new Vector2[room];
            colours = new Color32[room];
        }
        if (tris.Length < indices) tris = new int[Math.Max(indices, Math.Max(vertices.Length / 4 * 6, tris.Length * 2))];
        b.V.CopyTo(vertices);
        b.Uv.CopyTo(uv);
        b.C.CopyTo(colours);
        b.I.CopyTo(tris);
        mesh.SetBuffers(vertices, normals, uv, colours, n, tris, indices);
    }

    private void Quad(in Matrix4x4 m, Rect r, Color c, bool snap) => QuadUv(m, r, c, new Vector2(0, 1), new Vector2(1, 0), snap);

    /// <summary>A quad over a local rectangle; uv0 at its lower-left corner, uv1 at its upper-right.</summary>
    private void QuadUv(in Matrix4x4 m, Rect r, Color c, Vector2 uv0, Vector2 uv1, bool snap)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        int o = CurrentBatch.V.Count;
        CurrentBatch.V.Add(P(m, r.X, r.Y, snap));
        CurrentBatch.V.Add(P(m, r.XMax, r.Y, snap));
        CurrentBatch.V.Add(P(m, r.XMax, r.YMax, snap));
        CurrentBatch.V.Add(P(m, r.X, r.YMax, snap));
        CurrentBatch.Uv.Add(uv0);
        CurrentBatch.Uv.Add(new Vector2(uv1.X, uv0.Y));
        CurrentBatch.Uv.Add(uv1);
        CurrentBatch.Uv.Add(new Vector2(uv0.X, uv1.Y));
        var c32 = c.ToColor32();
        for (int i = 0; i < 4; i++) CurrentBatch.C.Add(c32);
        CurrentBatch.I.Add(o); CurrentBatch.I.Add(o + 1); CurrentBatch.I.Add(o + 2);
        CurrentBatch.I.Add(o); CurrentBatch.I.Add(o + 2); CurrentBatch.I.Add(o + 3);
    }

    /// <summary>A clockwise pie from twelve o'clock covering a fraction of the rectangle.</summary>
    private void RadialFan(in Matrix4x4 m, Rect r, float amount, Color c, bool snap)
    {
        if (amount <= 0f) return;
        const int STEPS = 48;
        int n = Math.Max(1, (int)MathF.Ceiling(STEPS * amount));
        var centre = r.Center;
        var c32 = c.ToColor32();
        int o = CurrentBatch.V.Count;
        CurrentBatch.V.Add(P(m, centre.X, centre.Y, false));
        CurrentBatch.Uv.Add(new Vector2(0.5f, 0.5f));
        CurrentBatch.C.Add(c32);
        for (int i = 0; i <= n; i++)
        {
            float a = MathF.PI * 0.5f - MathF.Tau * amount * i / n;
            // Out to the rectangle's edge along the ray.
            float dx = MathF.Cos(a), dy = MathF.Sin(a);
            float k = MathF.Min(MathF.Abs(dx) > 1e-5f ? r.Width * 0.5f / MathF.Abs(dx) : float.MaxValue,
                                MathF.Abs(dy) > 1e-5f ? r.Height * 0.5f / MathF.Abs(dy) : float.MaxValue);
            CurrentBatch.V.Add(P(m, centre.X + dx * k, centre.Y + dy * k, false));
            CurrentBatch.Uv.Add(new Vector2(0.5f, 0.5f));
            CurrentBatch.C.Add(c32);
            if (i > 0) { CurrentBatch.I.Add(o); CurrentBatch.I.Add(o + i); CurrentBatch.I.Add(o + i + 1); }
        }
        _ = snap;
    }

    private static Vector3 P(in Matrix4x4 m, float x, float y, bool snap)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return snap ? new Vector3(MathF.Round(p.X), MathF.Round(p.Y), p.Z) : p;
    }
}
