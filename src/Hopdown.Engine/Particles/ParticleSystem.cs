using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;

namespace Hopdown.Engine.Particles;

/// <summary>Where live particles are kept: moving with the emitter, or left behind in the world.</summary>
public enum SimulationSpace { LOCAL, WORLD }

/// <summary>Where particles start and which way they fly (in the emitter's space, +y is "up").</summary>
public enum EmitShape
{
    /// <summary>From the centre, in any direction of the x-y plane.</summary>
    POINT,
    /// <summary>From anywhere in a disc of <see cref="ParticleSystem.ShapeRadius"/>, outwards.</summary>
    CIRCLE,
    /// <summary>From the centre, up within <see cref="ParticleSystem.ShapeAngle"/> degrees either side.</summary>
    CONE,
}

public enum StopBehavior { STOP_EMITTING, STOP_EMITTING_AND_CLEAR }

/// <summary>A number of particles let out at a time of each cycle.</summary>
public readonly record struct Burst(float Time, int Count);

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Rotation;
    public float AngularVelocity;
    public Color StartColor;

    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// Emits square particles: a steady rate per second and bursts at set times of each cycle of
/// <see cref="Duration"/> seconds, each particle with a random lifetime, speed, size, colour and
/// spin from its ranges, pulled by gravity, coloured and sized over its life. Drawn through the
/// render model: in screen pixels when it sits under a screen-space canvas, else in the world.
/// Its random draws come from its own seeded generator, so nothing else's sequence moves.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>Gravity of the world, scaled per system by <see cref="GravityModifier"/>.</summary>
    public static Vector3 Gravity = new(0, -9.81f, 0);

    private static Material? s_material;

    public float Duration = 1f;
    public bool Loop = true;
    public bool PlayOnAwake = true;
    public float StartDelay;
    public Vector2 StartLifetime = new(1f, 1f);
    public Vector2 StartSpeed = new(5f, 5f);
    public Vector2 StartSize = new(1f, 1f);
    public Vector2 StartRotation;
    public Vector2 AngularVelocity;
    public Color StartColor = Color.White;
    /// <summary>When set, each particle's colour is a random blend between this and <see cref="StartColor"/>.</summary>
    public Color? StartColor2;
    public float GravityModifier;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag;
    public float RateOverTime = 10f;
    public readonly List<Burst> Bursts = new();
    public EmitShape Shape = EmitShape.CONE;
    public float ShapeRadius;
    public float ShapeAngle = 25f;
    public int MaxParticles = 256;

    /// <summary>
    /// Turns this system into a one-shot burst of <paramref name="count"/> particles: no loop, no
    /// steady rate, and (unless <paramref name="playOnAwake"/>) waiting for Play.
    /// </summary>
    public ParticleSystem MakeOneShot(int count, bool playOnAwake = false)
    {
        Loop = false;
        PlayOnAwake = playOnAwake;
        RateOverTime = 0f;
        Bursts.Add(new Burst(0f, count));
        return this;
    }
    public SimulationSpace SimulationSpace = SimulationSpace.LOCAL;
    /// <summary>Colour multiplier over a particle's normalised age (null: none).</summary>
    public Func<float, Color>? ColorOverLifetime;
    /// <summary>Size multiplier over a particle's normalised age (null: none).</summary>
    public Func<float, float>? SizeOverLifetime;
    public bool UseUnscaledTime;
    public int Seed = 1;
    /// <summary>Textured particles use this sprite; null draws flat squares.</summary>
    public Sprite? ParticleSprite;

    private Particle[] m_particles = new Particle[16];
    private int m_count;
    private bool m_playing;
    private bool m_emitting;
    private float m_time;          // time into the current cycle, after the start delay
    private float m_delay;
    private float m_emitCarry;
    private uint m_rng;
    private readonly Mesh m_mesh = new("Particles");

    public int ParticleCount => m_count;
    public bool IsPlaying => m_playing;
    public bool IsEmitting => m_emitting;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => m_time;
    public ReadOnlySpan<Particle> Particles => m_particles.AsSpan(0, m_count);

    /// <summary>Still emitting, or particles still alive.</summary>
    public bool IsAlive() => m_emitting || m_count > 0;

    // Played on the first frame rather than in Awake, so code that builds a system sets it up first.
    protected override void Start()
    {
        if (PlayOnAwake && !m_playing) Play(withChildren: false);
        // A small system (a fireball's embers) takes its whole mesh now, with its object, rather
        // than when it is first drawn.
        if (MaxParticles <= m_particles.Length) MeshArrays(MaxParticles);
    }

    /// <summary>Starts (or resumes) emitting from the start of a cycle unless already playing.</summary>
    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, p =>
        {
            if (p.m_playing && p.m_emitting) return;
            p.m_playing = true;
            p.m_emitting = true;
            p.m_time = 0f;
            p.m_delay = p.StartDelay;
            p.m_emitCarry = 0f;
            p.m_burstCursor = 0;
            p.Bursts.Sort((a, b) => a.Time.CompareTo(b.Time));
        });
    }

    public void Stop(bool withChildren = true, StopBehavior behavior = StopBehavior.STOP_EMITTING)
    {
        ForEach(withChildren, p =>
        {
            p.m_emitting = false;
            if (behavior == StopBehavior.STOP_EMITTING_AND_CLEAR) { p.m_count = 0; p.m_playing = false; }
        });
    }

    public void Clear(bool withChildren = true) => ForEach(withChildren, p => p.m_count = 0);

    public bool IsAlive(bool withChildren)
    {
        bool alive = false;
        ForEach(withChildren, p => alive |= p.IsAlive());
        return alive;
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> act)
    {
        if (!withChildren) { act(this); return; }
        foreach (var p in GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) act(p);
    }

    /// <summary>Lets out particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && m_count < MaxParticles; i++) Spawn();
    }

    private int m_burstCursor;

    protected override void Update()
    {
        float dt = UseUnscaledTime ? Core.Time.UnscaledDeltaTime : Core.Time.DeltaTime;
        Simulate(dt);
        UpdateSpace();
    }

    /// <summary>Moves the system on by dt seconds: emission, then ageing and motion.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (m_emitting)
        {
            float t = dt;
            if (m_delay > 0f)
            {
                float used = MathF.Min(m_delay, t);
                m_delay -= used;
                t -= used;
            }
            if (t > 0f) EmitOver(t);
        }
        Step(dt);
        if (!m_emitting && m_count == 0) m_playing = false;
    }

    private void EmitOver(float dt)
    {
        float end = m_time + dt;
        // Bursts whose time falls in (start, end], and the steady rate, cycle by cycle.
        while (true)
        {
            float cycleEnd = MathF.Min(end, Duration);
            while (m_burstCursor < Bursts.Count && Bursts[m_burstCursor].Time <= cycleEnd)
            {
                if (Bursts[m_burstCursor].Time >= m_time) Emit(Bursts[m_burstCursor].Count);
                m_burstCursor++;
            }
            m_emitCarry += RateOverTime * (cycleEnd - m_time);
            int n = (int)(m_emitCarry + 1e-4f); // frame times do not sum exactly

            m_emitCarry -= n;
            Emit(n);
            if (end < Duration || Duration <= 0f) { m_time = end; return; }
            if (!Loop) { m_time = Duration; m_emitting = false; return; }
            end -= Duration;
            m_time = 0f;
            m_burstCursor = 0;
        }
    }

    private void Step(float dt)
    {
        var gravity = Gravity * GravityModifier;
        if (SimulationSpace == SimulationSpace.LOCAL)
        {
            // Gravity points down the world: bring it into the emitter's space.
            var inv = Transform.WorldToLocal;
            gravity = Vector3.TransformNormal(gravity, inv);
        }
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int write = 0;
        for (int i = 0; i < m_count; i++)
        {
            var p = m_particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            m_particles[write++] = p;
        }
        m_count = write;
    }

    private float Next01()
    {
        if (m_rng == 0) m_rng = (uint)Seed * 2654435761u | 1u;
        // xorshift32: cheap, seeded per system.
        m_rng ^= m_rng << 13;
        m_rng ^= m_rng >> 17;
        m_rng ^= m_rng << 5;
        return (m_rng & 0xFFFFFF) / 16777216f;
    }

    private float Range(Vector2 r) => r.X + (r.Y - r.X) * Next01();

    private void Spawn()
    {
        if (m_count == m_particles.Length) Array.Resize(ref m_particles, m_particles.Length * 2);
        float angle;
        Vector3 pos = Vector3.Zero;
        switch (Shape)
        {
            case EmitShape.CONE:
                angle = 90f + (Next01() * 2f - 1f) * ShapeAngle;
                break;
            case EmitShape.CIRCLE:
                angle = Next01() * 360f;
                float r = ShapeRadius * MathF.Sqrt(Next01());
                pos = new Vector3(MathF.Cos(angle * MathX.DEG2RAD) * r, MathF.Sin(angle * MathX.DEG2RAD) * r, 0);
                break;
            default:
                angle = Next01() * 360f;
                break;
        }
        var dir = new Vector3(MathF.Cos(angle * MathX.DEG2RAD), MathF.Sin(angle * MathX.DEG2RAD), 0);
        var velocity = dir * Range(StartSpeed);
        if (SimulationSpace == SimulationSpace.WORLD)
        {
            var m = Transform.LocalToWorld;
            pos = Vector3.Transform(pos, m);
            velocity = Vector3.TransformNormal(velocity, m);
        }
        var colour = StartColor2 is { } c2 ? Color.Lerp(StartColor, c2, Next01()) : StartColor;
        m_particles[m_count++] = new Particle
        {
            Position = pos,
            Velocity = velocity,
            Lifetime = MathF.Max(0.0001f, Range(StartLifetime)),
            StartSize = Range(StartSize),
            Rotation = Range(StartRotation),
            AngularVelocity = Range(AngularVelocity),
            StartColor = colour,
        };
    }

    // ---- drawing --------------------------------------------------------------------------

    /// <summary>A particle's colour and size now.</summary>
    public (Color colour, float size) Appearance(in Particle p)
    {
        float t = p.NormalizedAge;
        var c = p.StartColor;
        if (ColorOverLifetime != null) c *= ColorOverLifetime(t);
        float s = p.StartSize * (SizeOverLifetime?.Invoke(t) ?? 1f);
        return (c, s);
    }

    public override Bounds WorldBounds
    {
        get
        {
            if (m_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var m = SimulationSpace == SimulationSpace.LOCAL ? Transform.LocalToWorld : Matrix4x4.Identity;
            var b = new Bounds(Vector3.Transform(m_particles[0].Position, m), Vector3.Zero);
            for (int i = 1; i < m_count; i++) b.Encapsulate(Vector3.Transform(m_particles[i].Position, m));
            b.Extents += new Vector3(MathF.Max(StartSize.X, StartSize.Y));
            return b;
        }
    }

    // The pipeline picks the pass by Space before collecting, so it is kept current each frame.
    private void UpdateSpace()
    {
        var root = RectUtility.RootOf(GetComponentInParent<Canvas>());
        Space = root != null && root.RenderMode == CanvasRenderMode.SCREEN_SPACE ? RenderSpace.SCREEN : RenderSpace.WORLD;
        if (root != null) SortingOrder = root.SortingOrder;
    }

    internal override void Collect(List<DrawItem> items)
    {
        if (m_count == 0) return;
        if (Space == RenderSpace.SCREEN) ClipRect = UI.Mask.GetClipRect(GameObject, includeSelf: true);
        BuildMesh();
        s_material ??= new Material(Shader.Sprite, "Particles");
        items.Add(Item(m_mesh, 0, SharedMaterial ?? s_material, Matrix4x4.Identity, ParticleSprite?.Texture));
    }

    /// <summary>
    /// The mesh's arrays with room for <paramref name="particles"/>. They only ever grow: a system
    /// whose count changes every frame settles on one set of them and allocates nothing.
    /// </summary>
    private (Vector3[] v, Vector3[] nrm, Vector2[] uv, Color32[] col, int[] tri) MeshArrays(int particles)
    {
        int n = particles * 4, indices = particles * 6;
        var v = m_mesh.Vertices;
        var uv = m_mesh.Uv;
        var col = m_mesh.Colors;
        var nrm = m_mesh.Normals;
        var tri = m_mesh.SubMeshCount == 1 ? m_mesh.GetIndices(0) : [];
        if (v.Length >= n && uv.Length >= n && col.Length >= n && nrm.Length >= n && tri.Length >= indices) return (v, nrm, uv, col, tri);
        if (v.Length < n || uv.Length < n || col.Length < n || nrm.Length < n)
        {
            int room = Math.Max(n, v.Length * 3 / 2);
            v = new Vector3[room];
            uv = new Vector2[room];
            col = new Color32[room];
            nrm = new Vector3[room];
        }
        if (tri.Length < indices) tri = new int[Math.Max(indices, tri.Length * 3 / 2)];
        m_mesh.SetBuffers(v, nrm, uv, col, 0, tri, 0);
        return (v, nrm, uv, col, tri);
    }

    private void BuildMesh()
    {
        var toWorld = SimulationSpace == SimulationSpace.LOCAL ? Transform.LocalToWorld : Matrix4x4.Identity;
        float scale = SimulationSpace == SimulationSpace.LOCAL ? Transform.LossyScale.X : 1f;
        var (v, nrm, uv, col, tri) = MeshArrays(m_count);
        int n = m_count * 4, indices = m_count * 6;
        var suv = ParticleSprite?.UvRect ?? new Vector4(0, 0, 1, 1);
        for (int i = 0; i < m_count; i++)
        {
            ref readonly var p = ref m_particles[i];
            var (c, size) = Appearance(p);
            var centre = Vector3.Transform(p.Position, toWorld);
            float h = size * scale * 0.5f;
            float cos = MathF.Cos(p.Rotation * MathX.DEG2RAD) * h, sin = MathF.Sin(p.Rotation * MathX.DEG2RAD) * h;
            var ax = new Vector3(cos, sin, 0);
            var ay = new Vector3(-sin, cos, 0);
            int o = i * 4;
            v[o] = centre - ax - ay; v[o + 1] = centre + ax - ay; v[o + 2] = centre + ax + ay; v[o + 3] = centre - ax + ay;
            uv[o] = new(suv.X, suv.W); uv[o + 1] = new(suv.Z, suv.W); uv[o + 2] = new(suv.Z, suv.Y); uv[o + 3] = new(suv.X, suv.Y);
            var c32 = c.ToColor32();
            col[o] = col[o + 1] = col[o + 2] = col[o + 3] = c32;
            nrm[o] = nrm[o + 1] = nrm[o + 2] = nrm[o + 3] = -Vector3.UnitZ;
            int t = i * 6;
            tri[t] = o; tri[t + 1] = o + 1; tri[t + 2] = o + 2; tri[t + 3] = o; tri[t + 4] = o + 2; tri[t + 5] = o + 3;
        }
        m_mesh.SetBuffers(v, nrm, uv, col, n, tri, indices);
    }
}
