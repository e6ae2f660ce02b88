namespace Hopdown.Engine.Maths;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with its slopes either side.</summary>
public struct Keyframe
{
    public float m_time;
    public float m_value;
    /// <summary>Slope arriving at the key; an infinite slope holds the previous value up to the key.</summary>
    public float m_inTangent;
    /// <summary>Slope leaving the key; an infinite slope holds this value up to the next key.</summary>
    public float m_outTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        m_time = time;
        m_value = value;
        m_inTangent = inTangent;
        m_outTangent = outTangent;
    }
}

/// <summary>
/// A designer-set curve: keys joined by cubic Hermite segments shaped by their tangents, held at
/// the first key's value before it and the last key's value after it. Plain data: the keys are
/// a public field, so content can write curves as JSON ({"m_keys": [{"m_time": 0, "m_value": 0,
/// "m_inTangent": 0, "m_outTangent": 1}, ...]}). Keys are put in time order when first evaluated.
/// </summary>
public sealed class AnimationCurve
{
    public Keyframe[] m_keys = Array.Empty<Keyframe>();

    private Keyframe[]? m_checked; // the key array last checked for order

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => m_keys = (Keyframe[])keys.Clone();

    public int Length => m_keys.Length;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new AnimationCurve(new Keyframe(t0, v1));
        float slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>From (t0, v0) to (t1, v1), flat at both ends (the smooth step shape).</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new AnimationCurve(new Keyframe(t0, v1));
        return new AnimationCurve(new Keyframe(t0, v0), new Keyframe(t1, v1));
    }

    public static AnimationCurve Constant(float t0, float t1, float value)
        => new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Adds a key with flat tangents and returns its index.</summary>
    public int AddKey(float time, float value)
    {
        var keys = m_keys;
        int i = 0;
        while (i < keys.Length && keys[i].m_time <= time) i++;
        var grown = new Keyframe[keys.Length + 1];
        Array.Copy(keys, grown, i);
        grown[i] = new Keyframe(time, value);
        Array.Copy(keys, i, grown, i + 1, keys.Length - i);
        m_keys = grown;
        m_checked = grown;
        return i;
    }

    public float Evaluate(float time)
    {
        var keys = m_keys;
        if (keys == null || keys.Length == 0) return 0f;
        if (!ReferenceEquals(keys, m_checked))
        {
            EnsureOrdered(keys);
            keys = m_keys;
        }
        if (keys.Length == 1 || float.IsNaN(time)) return keys[0].m_value;
        if (time <= keys[0].m_time) return keys[0].m_value;
        int last = keys.Length - 1;
        if (time >= keys[last].m_time) return keys[last].m_value;

        // The segment whose start is the last key at or before time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].m_time <= time) lo = mid; else hi = mid;
        }
        return EvaluateSegment(keys[lo], keys[hi], time);
    }

    private static float EvaluateSegment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.m_time - a.m_time;
        if (dt <= 0f) return b.m_value;
        if (float.IsInfinity(a.m_outTangent) || float.IsInfinity(b.m_inTangent)) return a.m_value;
        float s = (time - a.m_time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.m_value + h10 * dt * a.m_outTangent + h01 * b.m_value + h11 * dt * b.m_inTangent;
    }

    private void EnsureOrdered(Keyframe[] keys)
    {
        for (int i = 1; i < keys.Length; i++)
        {
            if (keys[i].m_time < keys[i - 1].m_time)
            {
                // Keys written out of order (by hand, in content): sort a copy, equal times keep their order.
                var sorted = keys.Select((k, index) => (k, index)).OrderBy(p => p.k.m_time).ThenBy(p => p.index).Select(p => p.k).ToArray();
                m_keys = sorted;
                m_checked = sorted;
                return;
            }
        }
        m_checked = keys;
    }
}
