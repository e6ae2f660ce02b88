using System.Numerics;
using System.Runtime.CompilerServices;
using Hopdown.Engine.Core;
using Hopdown.Engine.Fonts;
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.Rendering;

/// <summary>
/// Draws text in our pixel font, as one quad per glyph sampled from the font's atlas texture.
/// In world space <see cref="PixelsPerUnit"/> font pixels make one world unit; in screen space
/// (<see cref="Renderer.Space"/>) units are screen pixels. The text block is placed by
/// <see cref="Pivot"/> (0..1 from its bottom-left) on the object's position. Colour tags in the
/// text are honoured only with <see cref="RichText"/> on; turn it off for names and other
/// outside text, which then show their tags literally.
/// </summary>
public sealed class TextRenderer : Renderer
{
    private static readonly ConditionalWeakTable<FontAtlas, Texture2D> s_atlasTextures = new();

    private string m_text = "";
    private PixelFont? m_font;
    private Color m_color = Color.White;
    private float m_scale = 1f;
    private float m_maxWidth;
    private bool m_wrap = true;
    private TextAlignment m_alignment = TextAlignment.LEFT;
    private int m_visibleCharacters = -1;
    private bool m_richText = true;
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private float m_pixelsPerUnit = 8f;
    private Mesh? m_mesh;
    private TextLayoutResult? m_layout;
    private bool m_dirty = true;
    private RenderSpace m_builtSpace;

    public string Text { get => m_text; set => Set(ref m_text, value ?? ""); }
    /// <summary>The font; null uses the font of the current language.</summary>
    public PixelFont? Font { get => m_font; set { if (!ReferenceEquals(m_font, value)) { m_font = value; m_dirty = true; } } }
    public Color Color { get => m_color; set { if (m_color != value) { m_color = value; m_dirty = true; } } }
    /// <summary>Output pixels per font pixel (whole numbers keep the font crisp).</summary>
    public float FontScale { get => m_scale; set => Set(ref m_scale, value); }
    /// <summary>Width of the block in output pixels for wrapping and alignment; 0: as wide as the text.</summary>
    public float MaxWidth { get => m_maxWidth; set => Set(ref m_maxWidth, value); }
    public bool Wrap { get => m_wrap; set => Set(ref m_wrap, value); }
    public TextAlignment Alignment { get => m_alignment; set => Set(ref m_alignment, value); }
    /// <summary>How many characters show (typewriter effects); negative shows all.</summary>
    public int VisibleCharacters { get => m_visibleCharacters; set => Set(ref m_visibleCharacters, value); }
    public bool RichText { get => m_richText; set => Set(ref m_richText, value); }
    public Vector2 Pivot { get => m_pivot; set => Set(ref m_pivot, value); }
    public float PixelsPerUnit { get => m_pixelsPerUnit; set => Set(ref m_pixelsPerUnit, MathF.Max(1e-3f, value)); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        m_dirty = true;
    }

    /// <summary>The layout as last built (glyph boxes in output pixels, y down from the block's top-left).</summary>
    public TextLayoutResult? Layout { get { Rebuild(); return m_layout; } }

    /// <summary>The glyph quads as drawn.</summary>
    public Mesh? GlyphMesh { get { Rebuild(); return m_mesh; } }

    public static Texture2D AtlasTexture(FontAtlas atlas) =>
        s_atlasTextures.GetValue(atlas, a => new Texture2D(a.Width, a.Height, a.Pixels, "FontAtlas"));

    private PixelFont? ResolveFont()
    {
        if (m_font != null) return m_font;
        try { return PixelFont.Current; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"Text '{GameObject.Name}' has no font: {e.Message}");
            return null;
        }
    }

    private void Rebuild()
    {
        if (!m_dirty && m_builtSpace == Space) return;
        m_builtSpace = Space;
        m_dirty = false;
        var font = ResolveFont();
        m_mesh ??= new Mesh("Text");
        if (font == null) { m_mesh.Clear(); m_layout = null; return; }
        m_font ??= font;
        // One layout per text, written over at each change.
        var layout = TextLayout.LayoutInto(m_layout ?? new TextLayoutResult(), m_text, font, m_scale, m_maxWidth, m_alignment, m_wrap, m_visibleCharacters, m_richText);
        m_layout = layout;
        var atlas = font.Atlas;
        float blockW = m_maxWidth > 0 ? m_maxWidth : layout.Width;
        float left = -m_pivot.X * blockW, top = (1f - m_pivot.Y) * layout.Height;
        float unit = Space == RenderSpace.SCREEN ? 1f : 1f / m_pixelsPerUnit;
        int n = layout.Glyphs.Count;
        // The mesh's arrays only ever grow, so a text changed every frame settles on one set.
        var pos = m_mesh.Vertices;
        var uv = m_mesh.Uv;
        var col = m_mesh.Colors;
        var nrm = m_mesh.Normals;
        var idx = m_mesh.SubMeshCount == 1 ? m_mesh.GetIndices(0) : [];
        if (pos.Length < n * 4 || uv.Length < n * 4 || col.Length < n * 4 || nrm.Length < n * 4)
        {
            int room = Math.Max(n * 4, pos.Length * 3 / 2);
            pos = new Vector3[room];
            uv = new Vector2[room];
            col = new Color32[room];
            nrm = new Vector3[room];
        }
        if (idx.Length < n * 6) idx = new int[Math.Max(n * 6, idx.Length * 3 / 2)];
        for (int i = 0; i < n; i++)
        {
            var g = layout.Glyphs[i];
            float x0 = (left + g.X) * unit, x1 = (left + g.X + g.Width) * unit;
            float y0 = (top - g.Y) * unit, y1 = (top - g.Y - g.Height) * unit;
            pos[i * 4] = new(x0, y1, 0); pos[i * 4 + 1] = new(x1, y1, 0); pos[i * 4 + 2] = new(x1, y0, 0); pos[i * 4 + 3] = new(x0, y0, 0);
            float u0 = g.Source.X / (float)atlas.Width, u1 = (g.Source.X + g.Source.Width) / (float)atlas.Width;
            float v0 = g.Source.Y / (float)atlas.Height, v1 = (g.Source.Y + g.Source.Height) / (float)atlas.Height;
            uv[i * 4] = new(u0, v1); uv[i * 4 + 1] = new(u1, v1); uv[i * 4 + 2] = new(u1, v0); uv[i * 4 + 3] = new(u0, v0);
            var c = (g.Color ?? m_color).ToColor32();
            for (int k = 0; k < 4; k++) { col[i * 4 + k] = c; nrm[i * 4 + k] = -Vector3.UnitZ; }
            int b = i * 4;
            idx[i * 6] = b; idx[i * 6 + 1] = b + 1; idx[i * 6 + 2] = b + 2;
            idx[i * 6 + 3] = b; idx[i * 6 + 4] = b + 2; idx[i * 6 + 5] = b + 3;
        }
        m_mesh.SetBuffers(pos, nrm, uv, col, n * 4, idx, n * 6);
    }

    /// <summary>Lays the text out again at the next draw (after the language, and so the font, changed).</summary>
    public void Refresh()
    {
        m_font = null;
        m_dirty = true;
    }

    public override Bounds WorldBounds
    {
        get
        {
            var m = GlyphMesh;
            return m == null || m.VertexCount == 0 ? new Bounds(Transform.Position, Vector3.Zero) : m.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    internal override void Collect(List<DrawItem> items)
    {
        var mesh = GlyphMesh;
        if (mesh == null || mesh.VertexCount == 0 || m_font == null) return;
        items.Add(Item(mesh, 0, SharedMaterial ?? SpriteRenderer.DefaultMaterial, Transform.LocalToWorld, AtlasTexture(m_font.Atlas)));
    }

    protected override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        m_mesh = null;
        m_layout = null;
        m_dirty = true;
    }
}
