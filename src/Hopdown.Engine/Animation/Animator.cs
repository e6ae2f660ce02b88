using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.UI;

namespace Hopdown.Engine.Animation;

/// <summary>A named state of an animator: a clip, its speed, and the state to go to when it ends.</summary>
public sealed class AnimatorState(string name, AnimationClip clip, float speed, string? next)
{
    public string Name { get; } = name;
    public AnimationClip Clip { get; } = clip;
    public float Speed { get; set; } = speed;
    /// <summary>Played when a non-looping clip ends (null: stay on the last pose).</summary>
    public string? Next { get; set; } = next;
}

/// <summary>
/// Plays clips as named states on an object and its children. <see cref="Play(string, float)"/>
/// starts a state from a normalised time and shows its pose at once; each frame the time moves
/// by the frame time × <see cref="Speed"/> × the state's speed, the pose is applied, and every
/// event whose time was passed fires exactly once — also when one long frame skips past several
/// events, or around the end of a looping clip. Disabling the component freezes the pose;
/// enabling it again starts the default state afresh.
/// </summary>
public sealed class Animator : Component
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    private readonly List<AnimatorState> m_states = new();
    private readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    private readonly Dictionary<Track, GameObject?> m_targets = new();
    private AnimatorState? m_current;
    private float m_time;
    private bool m_fresh;      // events at the start time still to fire
    private bool m_finished;

    /// <summary>Played when the component is enabled.</summary>
    public string? DefaultState;
    public float Speed = 1f;
    /// <summary>Run on real time, so interface animations go on while the game is paused.</summary>
    public bool UseUnscaledTime;

    public AnimatorState? CurrentState => m_current;
    public string? CurrentStateName => m_current?.Name;
    /// <summary>Seconds into the current clip.</summary>
    public float Time => m_time;
    public float NormalizedTime => m_current == null || m_current.Clip.Length <= 0 ? 1f : m_time / m_current.Clip.Length;
    /// <summary>A state is running and has not reached the end of a non-looping clip.</summary>
    public bool IsPlaying => m_current != null && !m_finished;

    public AnimatorState AddState(AnimationClip clip, float speed = 1f, string? next = null) => AddState(clip.Name, clip, speed, next);

    public AnimatorState AddState(string name, AnimationClip clip, float speed = 1f, string? next = null)
    {
        m_states.RemoveAll(s => s.Name == name);
        var s = new AnimatorState(name, clip, speed, next);
        m_states.Add(s);
        DefaultState ??= name;
        return s;
    }

    public bool HasState(string name) => FindState(name) != null;

    private AnimatorState? FindState(string name)
    {
        foreach (var s in m_states) if (s.Name == name) return s;
        return null;
    }

    public void SetFloat(string name, float value) => m_floats[name] = value;
    public float GetFloat(string name) => m_floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasParameter(string name) => m_floats.ContainsKey(name);

    /// <summary>Starts a state from a normalised time (0 = start). Unknown states are logged and ignored.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        var s = FindState(state);
        if (s == null)
        {
            Log.Warning($"Animator on '{GameObject.Name}' has no state '{state}'");
            return;
        }
        m_current = s;
        m_time = Math.Clamp(normalizedTime, 0f, 1f) * s.Clip.Length;
        m_fresh = true;
        m_finished = false;
        ApplyPose();
    }

    protected override void OnEnable()
    {
        if (DefaultState != null && HasState(DefaultState)) Play(DefaultState);
    }

    protected override void Update()
    {
        // Default states added after the component woke start on its first frame.
        if (m_current == null && DefaultState != null && HasState(DefaultState)) Play(DefaultState);
        float dt = UseUnscaledTime ? Core.Time.UnscaledDeltaTime : Core.Time.DeltaTime;
        Advance(dt);
    }

    /// <summary>Moves the current state on by <paramref name="dt"/> seconds (scaled by the speeds).</summary>
    public void Advance(float dt)
    {
        var s = m_current;
        if (s == null || m_finished) return;
        var clip = s.Clip;
        float step = dt * Speed * s.Speed;
        if (step < 0f) step = 0f;
        float from = m_time;
        float to = from + step;
        bool inclusive = m_fresh;
        m_fresh = false;

        if (clip.Loop && clip.Length > 0f)
        {
            // Walk loop by loop so each pass fires its events once.
            int guard = 0;
            while (to >= clip.Length && guard++ < 64)
            {
                m_time = clip.Length;
                FireEvents(clip, from, clip.Length, inclusive);
                if (!ReferenceEquals(m_current, s)) return;
                from = 0f;
                to -= clip.Length;
                inclusive = true; // the next pass starts at 0, and its events at 0 belong to it
            }
            if (guard >= 64) to %= clip.Length;
            m_time = to;
            ApplyPose();
            FireEvents(clip, from, to, inclusive);
            return;
        }

        bool ends = to >= clip.Length;
        if (ends) to = clip.Length;
        m_time = to;
        ApplyPose();
        FireEvents(clip, from, to, inclusive);
        if (!ReferenceEquals(m_current, s) || !ends) return;
        m_finished = true;
        if (s.Next != null) Play(s.Next);
    }

    private void FireEvents(AnimationClip clip, float from, float to, bool inclusiveStart)
    {
        var events = clip.Events;
        var state = m_current;
        for (int i = 0; i < events.Count; i++)
        {
            float t = events[i].Time;
            bool after = inclusiveStart ? t >= from : t > from;
            if (!after || t > to) continue;
            Fire(events[i]);
            if (!ReferenceEquals(m_current, state) || !IsActiveAndEnabled) return; // an event changed the state
        }
    }

    private void Fire(AnimationEvent e)
    {
        if (e.Callback != null)
        {
            try { e.Callback(this); }
            catch (Exception ex) { Log.Exception(ex, $"Animation event on '{GameObject.Name}'"); }
            return;
        }
        bool found = false;
        foreach (var c in GameObject.Components.ToArray())
        {
            var m = s_methods.GetOrAdd((c.GetType(), e.FunctionName), static key =>
                key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
            if (m == null || !c.IsActiveAndEnabled && c is not Animator) continue;
            found = true;
            try { m.Invoke(c, null); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"Animation event {e.FunctionName} on '{GameObject.Name}'"); }
        }
        if (!found) Log.Warning($"Animation event '{e.FunctionName}' has no receiver on '{GameObject.Name}'");
    }

    private GameObject? Resolve(Track track)
    {
        if (m_targets.TryGetValue(track, out var go) && go.Exists()) return go;
        go = track.Path.Length == 0 ? GameObject : Transform.Find(track.Path)?.GameObject;
        m_targets[track] = go;
        return go;
    }

    private void ApplyPose()
    {
        var s = m_current;
        if (s == null) return;
        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        var tracks = s.Clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var go = Resolve(track);
            if (go == null) continue;
            Apply(go, track.Property, track.Evaluate(m_time));
        }
    }

    private static void Apply(GameObject go, TrackProperty property, Vector4 v)
    {
        switch (property)
        {
            case TrackProperty.POSITION:
                var rt = go.GetComponent<RectTransform>();
                if (rt != null) rt.AnchoredPosition = new Vector2(v.X, v.Y);
                else go.Transform.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case TrackProperty.SCALE:
                go.Transform.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case TrackProperty.ROTATION_Z:
                go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v.X * MathX.DEG2RAD);
                break;
            case TrackProperty.COLOR:
                var g = go.GetComponent<Graphic>();
                if (g != null) g.Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            case TrackProperty.ALPHA:
                var group = go.GetComponent<CanvasGroup>();
                if (group != null) group.Alpha = v.X;
                else if (go.GetComponent<Graphic>() is { } gr) gr.Alpha = v.X;
                break;
            case TrackProperty.ACTIVE:
                go.SetActive(v.X >= 0.5f);
                break;
        }
    }
}
