using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;

namespace Hopdown.Engine.Animation;

/// <summary>Shape of the stretch between two keys.</summary>
public enum Ease { LINEAR, IN, OUT, IN_OUT, BACK_OUT, HOLD }

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.IN: return t * t;
            case Ease.OUT: return 1f - (1f - t) * (1f - t);
            case Ease.IN_OUT: return t * t * (3f - 2f * t);
            case Ease.BACK_OUT:
                const float s = 1.70158f;
                float u = t - 1f;
                return 1f + u * u * ((s + 1f) * u + s);
            case Ease.HOLD: return t >= 1f ? 1f : 0f;
            default: return t;
        }
    }
}

/// <summary>What a track drives on its target object.</summary>
public enum TrackProperty
{
    /// <summary>Anchored position on UI rectangles, local position elsewhere (x, y, z).</summary>
    POSITION,
    /// <summary>Local scale (x, y, z).</summary>
    SCALE,
    /// <summary>Rotation about the view axis in degrees (x).</summary>
    ROTATION_Z,
    /// <summary>The graphic's colour (r, g, b, a).</summary>
    COLOR,
    /// <summary>A canvas group's alpha when there is one, else the graphic's alpha (x).</summary>
    ALPHA,
    /// <summary>Active while the value is at least 0.5 (x).</summary>
    ACTIVE,
}

/// <summary>A value at a time; <see cref="Ease"/> shapes the stretch that arrives at this key.</summary>
public readonly record struct Key(float Time, Vector4 Value, Ease Ease = Ease.LINEAR);

/// <summary>One property of one object (a '/'-separated child path, "" for the animated object) over time.</summary>
public sealed class Track(string path, TrackProperty property, Key[] keys)
{
    public string Path { get; } = path;
    public TrackProperty Property { get; } = property;
    public Key[] Keys { get; } = keys;

    /// <summary>The value at a time; held at the first and last keys outside them.</summary>
    public Vector4 Evaluate(float time)
    {
        var k = Keys;
        if (k.Length == 0) return Vector4.Zero;
        if (time <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (time < k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float t = span <= 0f ? 1f : (time - k[i - 1].Time) / span;
                float e = Easing.Apply(k[i].Ease, t);
                return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * e;
            }
        }
        return k[^1].Value;
    }
}

/// <summary>A call made when a clip's time passes <see cref="Time"/>: a method by name on the animated object's components, or a callback.</summary>
public sealed class AnimationEvent(float time, string functionName, Action<Animator>? callback = null)
{
    public float Time { get; } = time;
    public string FunctionName { get; } = functionName;
    public Action<Animator>? Callback { get; } = callback;
}

/// <summary>
/// A code-defined animation: tracks of keyed values and timed events. Built fluently:
/// <c>new AnimationClip("PopInClip", 0.3f).Scale("", (0f, 0f), (0.3f, 1f, Ease.BACK_OUT))</c>.
/// </summary>
public sealed class AnimationClip(string name, float length, bool loop = false)
{
    private readonly List<Track> m_tracks = new();
    private readonly List<AnimationEvent> m_events = new();

    public string Name { get; } = name;
    public float Length { get; } = MathF.Max(0f, length);
    public bool Loop { get; } = loop;
    public IReadOnlyList<Track> Tracks => m_tracks;
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => m_events;

    public AnimationClip AddTrack(string path, TrackProperty property, params Key[] keys)
    {
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        m_tracks.Add(new Track(path, property, sorted));
        return this;
    }

    private static Key[] Scalars((float t, float v, Ease e)[] keys) =>
        keys.Select(k => new Key(k.t, new Vector4(k.v, 0, 0, 0), k.e)).ToArray();

    /// <summary>Uniform scale in x and y (z stays 1).</summary>
    public AnimationClip Scale(string path, params (float time, float scale, Ease ease)[] keys) =>
        AddTrack(path, TrackProperty.SCALE, keys.Select(k => new Key(k.time, new Vector4(k.scale, k.scale, 1, 0), k.ease)).ToArray());

    public AnimationClip ScaleXY(string path, params (float time, Vector2 scale, Ease ease)[] keys) =>
        AddTrack(path, TrackProperty.SCALE, keys.Select(k => new Key(k.time, new Vector4(k.scale, 1, 0), k.ease)).ToArray());

    public AnimationClip Position(string path, params (float time, Vector2 position, Ease ease)[] keys) =>
        AddTrack(path, TrackProperty.POSITION, keys.Select(k => new Key(k.time, new Vector4(k.position, 0, 0), k.ease)).ToArray());

    public AnimationClip RotationZ(string path, params (float time, float degrees, Ease ease)[] keys) =>
        AddTrack(path, TrackProperty.ROTATION_Z, Scalars(keys));

    public AnimationClip Alpha(string path, params (float time, float alpha, Ease ease)[] keys) =>
        AddTrack(path, TrackProperty.ALPHA, Scalars(keys));

    public AnimationClip Colour(string path, params (float time, Color colour, Ease ease)[] keys) =>
        AddTrack(path, TrackProperty.COLOR, keys.Select(k => new Key(k.time, k.colour.ToVector4(), k.ease)).ToArray());

    public AnimationClip Active(string path, params (float time, bool active)[] keys) =>
        AddTrack(path, TrackProperty.ACTIVE, keys.Select(k => new Key(k.time, new Vector4(k.active ? 1 : 0, 0, 0, 0), Ease.HOLD)).ToArray());

    /// <summary>Calls a method by name on the animated object's components when the clip passes a time.</summary>
    public AnimationClip Event(float time, string functionName) => AddEvent(new AnimationEvent(Math.Clamp(time, 0f, Length), functionName));

    public AnimationClip Event(float time, Action<Animator> callback) => AddEvent(new AnimationEvent(Math.Clamp(time, 0f, Length), "", callback));

    /// <summary>Calls a method by name when the clip reaches its end.</summary>
    public AnimationClip AtEnd(string functionName) => Event(Length, functionName);

    private AnimationClip AddEvent(AnimationEvent e)
    {
        int i = m_events.Count;
        while (i > 0 && m_events[i - 1].Time > e.Time) i--;
        m_events.Insert(i, e);
        return this;
    }
}

/// <summary>Clips by name, filled by the game's content at start-up.</summary>
public static class ClipLibrary
{
    private static readonly Dictionary<string, AnimationClip> s_clips = new(StringComparer.Ordinal);

    public static void Register(AnimationClip clip) => s_clips[clip.Name] = clip;
    public static bool Has(string name) => s_clips.ContainsKey(name);

    public static AnimationClip? Get(string name)
    {
        if (s_clips.TryGetValue(name, out var c)) return c;
        Log.Warning($"Unknown animation clip: {name}");
        return null;
    }
}
