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

    private Color EvaluateColor(float t) =>
        Sample(m_colorKeys, t, Color.White, static k => k.m_time, static k => k.m_color, Color.Lerp);

    private float EvaluateAlpha(float t) =>
        Sample(m_alphaKeys, t, 1f, static k => k.m_time, static k => k.m_alpha, MathX.Lerp);

    // Colour and alpha keys are sampled alike: the nearest key outside them, the later key of a
    // segment in FIXED mode, a blend inside one otherwise.
    private T Sample<TKey, T>(TKey[]? keys, float t, T none, Func<TKey, float> timeOf, Func<TKey, T> valueOf, Func<T, T, float, T> lerp)
    {
        if (keys == null || keys.Length == 0) return none;
        if (t <= timeOf(keys[0])) return valueOf(keys[0]);
        for (int i = 1; i < keys.Length; i++)
        {
            float bTime = timeOf(keys[i]);
            if (t > bTime) continue;
            if (m_mode == GradientMode.FIXED) return valueOf(keys[i]);
            float aTime = timeOf(keys[i - 1]);
            float span = bTime - aTime;
            return span <= 0f ? valueOf(keys[i]) : lerp(valueOf(keys[i - 1]), valueOf(keys[i]), (t - aTime) / span);
        }
        return valueOf(keys[^1]);
    }
}
