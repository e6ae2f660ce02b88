using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;

namespace Hopdown.Game.Ground.Tiles;

/// <summary>
/// Groups rhythm tiles into clocks by their beat and ticks them: each physics step for the
/// colliders, each frame for the look. Nothing ticks until the run manager starts it (a world or
/// a hand-made level goes live); a finished world drops every clock. Every beat keeps time from
/// that start, also one whose first tile comes on later: when a chunk is switched on depends on
/// who is near it, and a race ghost must meet the beat its recording met wherever the racer is.
/// </summary>
public sealed class RhythmManager : MonoSingleton<RhythmManager>
{
    /// <summary>Clocks by beat, for lookups; <see cref="m_clocks"/> keeps them in the order they were made.</summary>
    public readonly Dictionary<(int, int, int, int), RhythmContainer> m_rhythmObjects = new();
    public readonly List<RhythmContainer> m_clocks = new();
    // The colours tell the two kinds of beat apart at a glance: warm for clocks that start at 0,
    // cool for those that start offset.
    public Color m_colourOne = new(1f, 0.72f, 0.25f);
    public Color m_colourTwo = new(0.35f, 0.75f, 1f);
    public Material m_materialOne = new(Shader.UnlitTransparent, "RhythmOne");
    public Material m_materialTwo = new(Shader.UnlitTransparent, "RhythmTwo");
    public bool m_updating;
    /// <summary>Physics steps ticked since the clocks were last started.</summary>
    public int m_steps;
    private ChunkManager? m_subscribedTo;

    private static readonly Dictionary<(Mesh, Color32), Mesh> s_tintedMeshes = new();

    protected override void Start()
    {
        if (!ChunkManager.exists) return;
        m_subscribedTo = ChunkManager.Instance;
        m_subscribedTo!.m_worldFinishedEvent += Clear;
    }

    protected override void OnDestroy()
    {
        if (m_subscribedTo.Exists()) m_subscribedTo!.m_worldFinishedEvent -= Clear;
        base.OnDestroy();
    }

    /// <summary>Adds a tile to the clock of its beat (made on first need) and tints its renderers.</summary>
    public RhythmContainer Subscribe(RhythmGround rhythmGround, List<MeshRenderer> renderers)
    {
        var data = rhythmGround.m_rhythmData;
        var key = data.GetHash();
        if (!m_rhythmObjects.TryGetValue(key, out var clock))
        {
            bool two = data.m_startOffset != 0f;
            clock = new RhythmContainer(data)
            {
                m_colour = two ? m_colourTwo : m_colourOne,
                // Each clock owns its copy of the group's material, so two beats never fight over one "_Alpha".
                m_material = new Material(two ? m_materialTwo : m_materialOne),
            };
            clock.CatchUp(m_steps, Time.FixedDeltaTime);
            m_rhythmObjects.Add(key, clock);
            m_clocks.Add(clock);
        }
        foreach (var r in renderers)
        {
            if (r == null) continue;
            r.SharedMaterial = clock.m_material;
            var filter = r.GetComponent<MeshFilter>();
            if (filter?.SharedMesh != null) filter.SharedMesh = Tinted(filter.SharedMesh, clock.m_colour);
        }
        clock.m_rhythmObjects.Add(rhythmGround);
        return clock;
    }

    /// <summary>A copy of a mesh with every vertex colour halfway to the clock's colour (shared by every tile that asks).</summary>
    private static Mesh Tinted(Mesh mesh, Color colour)
    {
        var key = (mesh, colour.ToColor32());
        if (s_tintedMeshes.TryGetValue(key, out var copy)) return copy;
        copy = new Mesh(mesh.Name + " (beat)")
        {
            Vertices = (System.Numerics.Vector3[])mesh.Vertices.Clone(),
            Normals = (System.Numerics.Vector3[])mesh.Normals.Clone(),
            Uv = (System.Numerics.Vector2[])mesh.Uv.Clone(),
        };
        var colours = new Color32[mesh.VertexCount];
        var source = mesh.Colors;
        for (int i = 0; i < colours.Length; i++)
        {
            var c = i < source.Length ? source[i].ToColor() : Color.White;
            colours[i] = Color.Lerp(c, colour, 0.5f).ToColor32();
        }
        copy.Colors = colours;
        copy.SubMeshCount = mesh.SubMeshCount;
        for (int s = 0; s < mesh.SubMeshCount; s++) copy.SetIndices((int[])mesh.GetIndices(s).Clone(), s);
        s_tintedMeshes[key] = copy;
        return copy;
    }

    /// <summary>
    /// Starts ticking (a world was activated, or a level's tiles joined the grid): beats that
    /// begin from now on keep time from here, as the run's recording does.
    /// </summary>
    public void StartUpdating()
    {
        m_updating = true;
        m_steps = 0;
    }

    /// <summary>Forgets every clock and stops ticking (the world is finished).</summary>
    public void Clear()
    {
        m_rhythmObjects.Clear();
        m_clocks.Clear();
        m_updating = false;
        m_steps = 0;
    }

    protected override void FixedUpdate()
    {
        if (!m_updating) return;
        m_steps++;
        for (int i = 0; i < m_clocks.Count; i++) m_clocks[i].CollisionUpdate(Time.FixedDeltaTime);
    }

    protected override void Update()
    {
        if (!m_updating) return;
        for (int i = 0; i < m_clocks.Count; i++) m_clocks[i].Update();
    }
}
