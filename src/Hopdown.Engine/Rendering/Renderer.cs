using System.Numerics;
using System.Runtime.CompilerServices;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;

namespace Hopdown.Engine.Rendering;

/// <summary>Told when a renderer on the same object comes into or leaves every camera's view.</summary>
public interface IVisibilityHandler
{
    void OnBecameVisible();
    void OnBecameInvisible();
}

/// <summary>Where a renderer draws: in the world under the cameras, or on top of everything in screen pixels.</summary>
public enum RenderSpace
{
    /// <summary>World units, seen by every camera whose culling mask has the object's layer.</summary>
    WORLD,
    /// <summary>Screen pixels (origin bottom-left, y up), drawn after the cameras and their image effects.</summary>
    SCREEN,
}

/// <summary>
/// Base of everything drawn. A renderer draws while it is enabled and its object is active.
/// Each frame the pipeline tests its box against the cameras; <see cref="IsVisible"/> and the
/// visibility callbacks (<see cref="BecameVisible"/>, <see cref="IVisibilityHandler"/> on the
/// same object) follow that test.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] m_sharedMaterials = [];
    private bool[] m_ownsMaterial = [];
    private MaterialPropertyBlock? m_block;
    internal int m_registryIndex = -1;
    internal bool m_seenThisFrame;

    /// <summary>Sorting of blended things: layer first, then order, then distance.</summary>
    public int SortingLayer;
    public int SortingOrder;
    public RenderSpace Space = RenderSpace.WORLD;
    /// <summary>Screen-space clip rectangle in screen pixels (scroll views, masks); null draws unclipped.</summary>
    public Rect? ClipRect;

    public bool IsVisible { get; private set; }
    public event Action<Renderer>? BecameVisible;
    public event Action<Renderer>? BecameInvisible;

    // ---- materials ------------------------------------------------------------------------

    public Material? SharedMaterial
    {
        get => m_sharedMaterials.Length > 0 ? m_sharedMaterials[0] : null;
        set => SharedMaterials = [value];
    }

    /// <summary>One material per sub-mesh; extra sub-meshes draw with the last material.</summary>
    public Material?[] SharedMaterials
    {
        get => m_sharedMaterials;
        set
        {
            m_sharedMaterials = value ?? [];
            m_ownsMaterial = new bool[m_sharedMaterials.Length];
        }
    }

    /// <summary>
    /// This renderer's own copy of its first material, made on first use: changing it changes
    /// only this renderer (and gives it a batch of its own).
    /// </summary>
    public Material? Material
    {
        get => GetOwnMaterial(0);
        set => SharedMaterial = value;
    }

    /// <summary>Own copies of all the materials (see <see cref="Material"/>).</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < m_sharedMaterials.Length; i++) GetOwnMaterial(i);
            return m_sharedMaterials;
        }
    }

    private Material? GetOwnMaterial(int index)
    {
        if (index >= m_sharedMaterials.Length || m_sharedMaterials[index] == null) return null;
        if (!m_ownsMaterial[index])
        {
            var copy = new Material(m_sharedMaterials[index]!);
            copy.Name += " (Instance)";
            m_sharedMaterials[index] = copy;
            m_ownsMaterial[index] = true;
        }
        return m_sharedMaterials[index];
    }

    public Material? GetMaterialForSubMesh(int subMesh) =>
        m_sharedMaterials.Length == 0 ? null : m_sharedMaterials[Math.Min(subMesh, m_sharedMaterials.Length - 1)];

    /// <summary>Values drawn over the shared material's for this renderer only; null removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block) => m_block = block;
    public MaterialPropertyBlock? GetPropertyBlock() => m_block;

    protected override void ResetAfterCopy()
    {
        // A copied object gets its own copies of the materials it owned, never the original's.
        m_sharedMaterials = (Material?[])m_sharedMaterials.Clone();
        m_ownsMaterial = (bool[])m_ownsMaterial.Clone();
        for (int i = 0; i < m_sharedMaterials.Length; i++)
            if (m_ownsMaterial[i] && m_sharedMaterials[i] != null) m_sharedMaterials[i] = new Material(m_sharedMaterials[i]!);
        m_registryIndex = -1;
        m_seenThisFrame = false;
        IsVisible = false;
        BecameVisible = null;
        BecameInvisible = null;
    }

    // ---- drawing -------------------------------------------------------------------------

    /// <summary>World-space box used by the view test.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Adds what this renderer draws this frame.</summary>
    internal abstract void Collect(List<DrawItem> items);

    protected DrawItem Item(Mesh mesh, int subMesh, Material? material, in Matrix4x4 world, Texture? texture = null) => new()
    {
        Mesh = mesh,
        SubMesh = subMesh,
        Material = material,
        World = world,
        Texture = texture,
        Block = m_block,
        Renderer = this,
        SortingLayer = SortingLayer,
        SortingOrder = SortingOrder,
        Clip = ClipRect,
    };

    protected override void OnEnable() => RenderRegistry.Current.Add(this);

    protected override void OnDisable()
    {
        RenderRegistry.Current.Remove(this);
        SetVisible(false);
    }

    internal void SetVisible(bool visible)
    {
        if (IsVisible == visible) return;
        IsVisible = visible;
        if (visible) BecameVisible?.Invoke(this); else BecameInvisible?.Invoke(this);
        var go = GameObject;
        for (int i = 0; i < go.m_components.Count; i++)
        {
            if (go.m_components[i] is IVisibilityHandler h && !go.m_components[i].IsDestroyed)
            {
                // Called directly, not through a delegate: a parallax layer turns visible and back often.
                try
                {
                    if (visible) h.OnBecameVisible(); else h.OnBecameInvisible();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{go.m_components[i].GetType().Name}.{(visible ? nameof(IVisibilityHandler.OnBecameVisible) : nameof(IVisibilityHandler.OnBecameInvisible))} on '{go.Name}'");
                }
            }
        }
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh, shared with whoever else holds it (copies of the object share it too).</summary>
    public Mesh? SharedMesh;

    /// <summary>Same as <see cref="SharedMesh"/>: meshes are never copied behind the caller's back.</summary>
    public Mesh? Mesh { get => SharedMesh; set => SharedMesh = value; }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? m_filter;

    private Mesh? GetMesh()
    {
        if (m_filter == null) m_filter = GetComponent<MeshFilter>();
        return m_filter?.SharedMesh;
    }

    public override Bounds WorldBounds
    {
        get
        {
            var mesh = GetMesh();
            return mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : mesh.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    internal override void Collect(List<DrawItem> items)
    {
        var mesh = GetMesh();
        if (mesh == null || mesh.VertexCount == 0) return;
        var world = Transform.LocalToWorld;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            if (mesh.GetIndexCount(s) == 0) continue;
            items.Add(Item(mesh, s, GetMaterialForSubMesh(s), world));
        }
    }

    protected override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        m_filter = null;
    }
}

/// <summary>
/// Draws a sprite as a quad of its size in world units around its pivot, tinted, optionally
/// flipped. Without a material it uses a shared sprite material, so sprites batch together.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static readonly ConditionalWeakTable<Shader, Material> s_defaults = new();

    private Sprite? m_sprite;
    private Color m_color = Color.White;
    private bool m_flipX, m_flipY;
    private Mesh? m_quad;
    private bool m_dirty = true;

    public Sprite? Sprite { get => m_sprite; set { if (!ReferenceEquals(m_sprite, value)) { m_sprite = value; m_dirty = true; } } }
    public Color Color { get => m_color; set { if (m_color != value) { m_color = value; m_dirty = true; } } }
    public bool FlipX { get => m_flipX; set { if (m_flipX != value) { m_flipX = value; m_dirty = true; } } }
    public bool FlipY { get => m_flipY; set { if (m_flipY != value) { m_flipY = value; m_dirty = true; } } }

    /// <summary>The shared material sprites use when none is set.</summary>
    public static Material DefaultMaterial => s_defaults.GetValue(Shader.Sprite, s => new Material(s, "Sprites-Default"));

    /// <summary>The quad as drawn (rebuilt when sprite, colour or flip change).</summary>
    public Mesh? Quad { get { Rebuild(); return m_quad; } }

    private void Rebuild()
    {
        if (!m_dirty || m_sprite == null) return;
        m_dirty = false;
        m_quad ??= new Mesh("Sprite");
        var size = m_sprite.Size;
        var min = -m_sprite.Pivot * size;
        var max = min + size;
        var uv = m_sprite.UvRect; // (u0, v0) top-left, (u1, v1) bottom-right
        float u0 = uv.X, u1 = uv.Z, vTop = uv.Y, vBottom = uv.W;
        if (m_flipX) (u0, u1) = (u1, u0);
        if (m_flipY) (vTop, vBottom) = (vBottom, vTop);
        var c = m_color.ToColor32();
        m_quad.Vertices = [new(min.X, min.Y, 0), new(max.X, min.Y, 0), new(max.X, max.Y, 0), new(min.X, max.Y, 0)];
        m_quad.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        m_quad.Uv = [new(u0, vBottom), new(u1, vBottom), new(u1, vTop), new(u0, vTop)];
        m_quad.Colors = [c, c, c, c];
        m_quad.Triangles = [0, 1, 2, 0, 2, 3];
    }

    public override Bounds WorldBounds
    {
        get
        {
            var q = Quad;
            return q == null ? new Bounds(Transform.Position, Vector3.Zero) : q.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    internal override void Collect(List<DrawItem> items)
    {
        var q = Quad;
        if (q == null || m_sprite == null) return;
        items.Add(Item(q, 0, SharedMaterial ?? DefaultMaterial, Transform.LocalToWorld, m_sprite.Texture));
    }

    protected override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        m_quad = null;
        m_dirty = true;
    }
}
