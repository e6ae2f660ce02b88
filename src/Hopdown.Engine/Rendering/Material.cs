using System.Numerics;
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.Rendering;

/// <summary>
/// A shader by name. The desktop backend compiles the GLSL of each known name; the headless
/// backend only records the name. <see cref="RenderQueue"/> orders drawing: opaque geometry
/// first (front to back is not needed with a depth buffer), then transparent things back to front.
/// </summary>
public sealed class Shader
{
    public const int QUEUE_BACKGROUND = 1000, QUEUE_GEOMETRY = 2000, QUEUE_ALPHA_TEST = 2450, QUEUE_TRANSPARENT = 3000, QUEUE_OVERLAY = 4000;

    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);

    public string Name { get; }
    public int RenderQueue { get; }

    private Shader(string name, int queue) { Name = name; RenderQueue = queue; }

    /// <summary>Vertex colour × "_Color" × texture, with "_Alpha", "_Cutoff" and scene fog. The world's shader.</summary>
    public static readonly Shader Unlit = Register("Hopdown/Unlit", QUEUE_GEOMETRY);
    /// <summary><see cref="Unlit"/> drawn after the opaque pass, blended, without writing depth.</summary>
    public static readonly Shader UnlitTransparent = Register("Hopdown/UnlitTransparent", QUEUE_TRANSPARENT);
    /// <summary>Vertex colours only, no fog, drawn first without writing depth: the gradient behind the world.</summary>
    public static readonly Shader Backdrop = Register("Hopdown/Backdrop", QUEUE_BACKGROUND);
    /// <summary>Texture × vertex colour (the tint) × "_Color", blended, no fog: sprites and text.</summary>
    public static readonly Shader Sprite = Register("Hopdown/Sprite", QUEUE_TRANSPARENT);
    /// <summary>Image effect: snaps the picture to blocks ("_xScale", "_yScale", "_Offset").</summary>
    public static readonly Shader Pixelate = Register("Hopdown/Pixelate", QUEUE_OVERLAY);
    /// <summary>A closing circle: transparent inside the radius "_Frequency" (0..1), "_Color" outside.</summary>
    public static readonly Shader CircleWipe = Register("Hopdown/CircleWipe", QUEUE_OVERLAY);
    /// <summary>A ring filled clockwise up to "_FillAmount", cut away below "_Cutoff".</summary>
    public static readonly Shader RadialFill = Register("Hopdown/RadialFill", QUEUE_TRANSPARENT);
    /// <summary>Plain copy of a texture (blits).</summary>
    public static readonly Shader Copy = Register("Hopdown/Copy", QUEUE_OVERLAY);

    private static Shader Register(string name, int queue)
    {
        var s = new Shader(name, queue);
        s_byName[name] = s;
        return s;
    }

    public static Shader? Find(string name) => s_byName.TryGetValue(name, out var s) ? s : null;
    public static IEnumerable<Shader> All => s_byName.Values.OrderBy(s => s.Name, StringComparer.Ordinal);

    public override string ToString() => Name;
}

public enum ShaderPropertyType { FLOAT, VECTOR, COLOR, TEXTURE }

/// <summary>One named shader value.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Value, Texture? Texture);

/// <summary>
/// Named shader values in the order they were first set (a short list: materials carry a handful).
/// Shared by <see cref="Material"/> and <see cref="MaterialPropertyBlock"/>.
/// </summary>
public class ShaderProperties
{
    private readonly List<ShaderProperty> m_values = new();

    public int Version { get; private set; }
    public IReadOnlyList<ShaderProperty> Values => m_values;
    public bool IsEmpty => m_values.Count == 0;

    private int IndexOf(string name)
    {
        for (int i = 0; i < m_values.Count; i++) if (m_values[i].Name == name) return i;
        return -1;
    }

    private void Set(ShaderProperty p)
    {
        int i = IndexOf(p.Name);
        if (i >= 0)
        {
            if (m_values[i] == p) return;
            m_values[i] = p;
        }
        else m_values.Add(p);
        Version++;
    }

    public bool HasProperty(string name) => IndexOf(name) >= 0;

    public void SetFloat(string name, float value) => Set(new(name, ShaderPropertyType.FLOAT, new Vector4(value, 0, 0, 0), null));
    public void SetVector(string name, Vector4 value) => Set(new(name, ShaderPropertyType.VECTOR, value, null));
    public void SetColor(string name, Color value) => Set(new(name, ShaderPropertyType.COLOR, value.ToVector4(), null));
    public void SetTexture(string name, Texture? value) => Set(new(name, ShaderPropertyType.TEXTURE, Vector4.Zero, value));

    public float GetFloat(string name, float fallback = 0f) { int i = IndexOf(name); return i >= 0 ? m_values[i].Value.X : fallback; }
    public Vector4 GetVector(string name) { int i = IndexOf(name); return i >= 0 ? m_values[i].Value : Vector4.Zero; }
    public Color GetColor(string name, Color fallback)
    {
        int i = IndexOf(name);
        if (i < 0) return fallback;
        var v = m_values[i].Value;
        return new Color(v.X, v.Y, v.Z, v.W);
    }
    public Texture? GetTexture(string name) { int i = IndexOf(name); return i >= 0 ? m_values[i].Texture : null; }

    public bool TryGet(string name, out ShaderProperty property)
    {
        int i = IndexOf(name);
        property = i >= 0 ? m_values[i] : default;
        return i >= 0;
    }

    public void Clear() { if (m_values.Count == 0) return; m_values.Clear(); Version++; }

    protected void CopyFrom(ShaderProperties other) { m_values.Clear(); m_values.AddRange(other.m_values); Version++; }
}

/// <summary>
/// A shader with its values. Renderers share a material (<see cref="Renderer.SharedMaterial"/>):
/// a change is seen by all of them, which is how a rhythm clock fades all its tiles at once.
/// For one renderer alone, take its own copy (<see cref="Renderer.Material"/>) or set a
/// <see cref="MaterialPropertyBlock"/>. Drawing is batched by material, so fewer copies draw faster.
/// </summary>
public sealed class Material : ShaderProperties
{
    private static int s_nextId;

    public const string COLOR = "_Color", ALPHA = "_Alpha", CUTOFF = "_Cutoff", FILL_AMOUNT = "_FillAmount", FREQUENCY = "_Frequency", MAIN_TEX = "_MainTex";

    public string Name { get; set; }
    public Shader Shader { get; set; }
    /// <summary>Unique per material, in creation order: the batching key.</summary>
    public int Id { get; } = Interlocked.Increment(ref s_nextId);
    private int m_renderQueue = -1;

    public Material(Shader shader, string name = "")
    {
        Shader = shader;
        Name = name.Length > 0 ? name : shader.Name;
    }

    /// <summary>A copy with the same shader and values (a new batch of its own).</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        m_renderQueue = source.m_renderQueue;
        CopyFrom(source);
    }

    /// <summary>The shader's queue unless set here.</summary>
    public int RenderQueue { get => m_renderQueue >= 0 ? m_renderQueue : Shader.RenderQueue; set => m_renderQueue = value; }

    public Color Color { get => GetColor(COLOR, Color.White); set => SetColor(COLOR, value); }
    public Texture? MainTexture { get => GetTexture(MAIN_TEX); set => SetTexture(MAIN_TEX, value); }

    public override string ToString() => $"Material({Name}, {Shader.Name})";
}

/// <summary>Values that override a shared material's for one renderer, without copying the material.</summary>
public sealed class MaterialPropertyBlock : ShaderProperties
{
}
