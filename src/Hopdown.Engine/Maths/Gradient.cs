namespace Hopdown.Engine.Maths;

public enum GradientMode
{
    /// <summary>Colours blend linearly between keys.</summary>
    BLEND = 0,
    /// <summary>Each key's colour holds from the previous key up to its own time.</summary>
    FIXED = 1,
}

public struct GradientColorKey
{
    public Color m_color;
    public float m_time;

    public GradientColorKey(Color color, float time)
    {
        m_color = color;
        m_time = time;
    }
}

public struct GradientAlphaKey
{
    public float m_alpha;
    public float m_time;

    public GradientAlphaKey(float alpha, float time)
    {
        m_alpha = alpha;
        m_time = time;
    }
}

/// <summary>
/// A colour gradient over 0..1, with colour and alpha keyed separately (the alpha keys replace
/// the colour keys' alpha). Outside the keys the nearest key holds. Without colour keys the
/// colour is white; without alpha keys the alpha is 1. Plain data for content to author.
/// </summary>
public sealed class Gradient
{
    public GradientColorKey[] m_colorKeys = Array.Empty<GradientColorKey>();
    public GradientAlphaKey[] m_alphaKeys = Array.Empty<GradientAlphaKey>();
    public GradientMode m_mode = GradientMode.BLEND;

    public Gradient() { }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys, GradientMode mode = GradientMode.BLEND)
    {
        m_colorKeys = colorKeys.OrderBy(k => k.m_time).ToArray();
        m_alphaKeys = alphaKeys.OrderBy(k => k.m_time).ToArray();
        m_mode = mode;
    }

    /// <summary>From one colour to another (alphas included) across 0..1.</summary>
    public static Gradient Between(Color from, Color to) => new(
        new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) },
        new[] { new GradientAlphaKey(from.a, 0f), new GradientAlphaKey(to.a, 1f) });

    public Color Evaluate(float time)
    {
        time = MathX.Clamp01(time);
        var c = EvaluateColor(time);
        c.a = EvaluateAlpha(time);
        return c;
    }

    private Color EvaluateColor(float t)
    {
        var keys = m_colorKeys;
        if (keys == null || keys.Length == 0) return Color.White;
        if (t <= keys[0].m_time) return keys[0].m_color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].m_time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            if (m_mode == GradientMode.FIXED) return b.m_color;
            float span = b.m_time - a.m_time;
            return span <= 0f ? b.m_color : Color.Lerp(a.m_color, b.m_color, (t - a.m_time) / span);
        }
        return keys[^1].m_color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = m_alphaKeys;
        if (keys == null || keys.Length == 0) return 1f;
        if (t <= keys[0].m_time) return keys[0].m_alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].m_time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            if (m_mode == GradientMode.FIXED) return b.m_alpha;
            float span = b.m_time - a.m_time;
            return span <= 0f ? b.m_alpha : MathX.Lerp(a.m_alpha, b.m_alpha, (t - a.m_time) / span);
        }
        return keys[^1].m_alpha;
    }
}
