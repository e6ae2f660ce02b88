using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Ground.Tiles;
using Hopdown.Game.Player;
using Hopdown.Game.Presentation;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Ground.Hazards;

/// <summary>
/// The hat that pays score for geyser rides (the upside-down hat): asked once per player and
/// geyser, the first time the player's ride is raised past ice. Worn as a component under the
/// player; until that hat exists nothing implements it and nothing is paid.
/// </summary>
public interface IGeyserScoreHat
{
    /// <summary>Score for a first ride; 0 or less pays nothing.</summary>
    int GetGeyserScore(int level);
}

/// <summary>
/// A geyser on a tile: a player who stands still on it for <see cref="m_waitTime"/> gets a water
/// column of their own that grows under them, lifts them towards the tiles above and falls back.
/// It removes itself at start when it could lift nobody anywhere useful.
/// </summary>
public sealed class Geyser : Component
{
    /// <summary>Room a rider needs under whatever the probe hits (the player's height and a little).</summary>
    public const float RIDER_ROOM = 0.9f;

    public float m_growTime = 0.6f;
    public float m_shrinkTime = 0.6f;
    public AnimationCurve m_scaleAnim = new(new Keyframe(0f, 0f, 0f, 3f), new Keyframe(0.6f, 1.05f), new Keyframe(1f, 1f));
    public AnimationCurve m_endScaleCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    public Prefab? m_spoutReference;
    public GameObject? m_lilyGO;
    public Prefab? m_particlesRef;
    public float m_endHeight = 6f;
    public float m_offTime = 0.2f;
    public int m_layerMask = Physics2D.ALL_LAYERS;
    public float m_gravity = 9.8f;
    public ParticleSystem? m_particles;
    public float m_heightOffset = 0.005f;
    public float m_playerOnOffset = -0.1f;
    public readonly Dictionary<PlayerController, GameObject> m_geysersPairs = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<PlayerController, float> m_heightPairs = new(ReferenceEqualityComparer.Instance);
    public readonly List<PlayerController> m_collidingPlayers = new();
    public Vector3 m_startScale = Vector3.One;
    public float m_maxHeight;
    public float m_childScale = 1f;
    public float m_waitTime = 0.1f;
    public CrumblingGround? m_underIce;
    public GroundObject? m_gObject;

    /// <summary>Players already paid the hat's geyser score here (once per player and geyser).</summary>
    public readonly HashSet<PlayerController> m_paidPlayers = new(ReferenceEqualityComparer.Instance);
    private readonly List<RaycastHit2D> m_hits = new();

    protected override void Start()
    {
        var cm = ChunkManager.exists ? ChunkManager.Instance : null;
        bool puzzle = cm != null && cm.GetIsInPuzzleMode();
        var parent = Transform.Parent;
        if (cm != null && cm.GetIsPlaying() && parent != null)
        {
            if (!puzzle && cm.m_grid.GetIsBlockingTileAtRest(parent.Position + Vector3.UnitY * 2f))
            {
                Destroy(GameObject);
                return;
            }
            m_gObject = parent.GetComponent<GroundObject>();
            if (m_gObject is CrumblingGround)
            {
                Destroy(GameObject);
                return;
            }
        }

        if (m_gObject != null)
        {
            bool useful = false;
            if (m_gObject.m_nodeLinks != null)
            {
                foreach (var from in m_gObject.m_nodeLinks.m_fromNodes.ToArray())
                {
                    if (!from.Exists()) continue;
                    if (m_underIce == null && from is CrumblingGround ice && from.m_indexX == m_gObject.m_indexX) m_underIce = ice;
                    if (from.m_indexY > m_gObject.m_indexY - 2) continue;
                    // A rider can land on the tile it came down from: the path graph learns it.
                    from.AddLinkTo(m_gObject);
                    if (!puzzle && from.m_spawnedObj.Exists() && from.m_spawnedObj!.GetComponent<SpikeController>() != null)
                        Destroy(from.m_spawnedObj);
                    useful = true;
                }
            }
            if (puzzle)
            {
                m_underIce = null;
                int top = m_gObject.m_indexY - (int)(m_endHeight - 1f);
                for (int r = m_gObject.m_indexY - 1; r >= top; r--)
                {
                    var above = cm!.GetGroundObject(m_gObject.m_indexX, r);
                    if (above == null) continue;
                    m_underIce = above as CrumblingGround;
                    break;
                }
            }
            else if (!useful)
            {
                Destroy(GameObject);
                return;
            }
        }

        if (m_spoutReference != null) (m_startScale, m_childScale) = ColumnScales(m_spoutReference);
        m_maxHeight = RaycastHeightCheck();
    }

    private static readonly Dictionary<Prefab, (Vector3 scale, float childScale)> s_columnScales = new(ReferenceEqualityComparer.Instance);

    /// <summary>A column template's own scale and its first child's x scale (world units per column unit), read once.</summary>
    private static (Vector3, float) ColumnScales(Prefab column)
    {
        if (s_columnScales.TryGetValue(column, out var known)) return known;
        var built = column.Build();
        var t = built.Transform;
        known = (t.LocalScale, t.ChildCount > 0 ? t.GetChild(0).LocalScale.X : 1f);
        Destroy(built);
        s_columnScales[column] = known;
        return known;
    }

    /// <summary>The height limit from the upward probe: room under the first solid thing above.</summary>
    public float RaycastHeightCheck()
    {
        float? d = NearestHit(null);
        return d is { } hit ? HeightFor(hit) : m_endHeight + 0.1f;
    }

    /// <summary>
    /// Re-measures the limit for one player with a collider out of the way (ice that broke under
    /// that player); a higher limit is kept for that player.
    /// </summary>
    public void RaycastHeightCheck(PlayerController player, Collider2D? colToIgnore)
    {
        float? d = NearestHit(colToIgnore);
        float limit = d is { } hit ? HeightFor(hit) : m_endHeight + 0.1f;
        if (limit <= m_maxHeight) return;
        m_heightPairs[player] = limit;
        if (!m_paidPlayers.Add(player)) return;
        var cm = ChunkManager.exists ? ChunkManager.Instance : null;
        if (cm == null || !ReferenceEquals(cm.m_activePlayer, player)) return;
        var hat = player.GetComponentInChildren<IGeyserScoreHat>(includeInactive: true);
        int score = hat?.GetGeyserScore(0) ?? 0;
        if (score > 0 && CoinManager.exists) CoinManager.Instance!.AddScore(score, ConditionType.UPSIDEDOWN_HAT, true);
    }

    /// <summary>Drops a player's raised limit (the ice above is back for that player).</summary>
    public void ForgetRaisedLimit(PlayerController player) => m_heightPairs.Remove(player);

    /// <summary>The limit for this player's next eruption.</summary>
    public float GetLimit(PlayerController player) => m_heightPairs.TryGetValue(player, out float h) ? h : m_maxHeight;

    // A hit closer than the rider's room gives an empty column, never a negative one.
    private float HeightFor(float distance) => MathF.Max(0f, (distance - RIDER_ROOM) / m_childScale);

    /// <summary>
    /// The nearest solid thing straight above: triggers, bodies (players) and water columns do not
    /// stop the probe, and neither does <paramref name="colToIgnore"/>.
    /// </summary>
    private float? NearestHit(Collider2D? colToIgnore)
    {
        var p = Transform.Position;
        var origin = new Vector2(p.X, p.Y + 0.1f);
        Physics2D.RaycastAll(origin, Vector2.UnitY, m_endHeight, m_hits, m_layerMask, hitTriggers: false);
        float? best = null;
        foreach (var hit in m_hits)
        {
            var c = hit.Collider;
            if (c == null || hit.IsTrigger || ReferenceEquals(c, colToIgnore)) continue;
            if (c.AttachedRigidbody != null || c.GetComponent<WaterSpout>() != null) continue;
            if (best == null || hit.Distance < best) best = hit.Distance;
        }
        m_hits.Clear();
        return best;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var player = RiderOf(other);
        if (player != null && !m_collidingPlayers.Contains(player)) m_collidingPlayers.Add(player);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        var player = RiderOf(other);
        if (player != null) m_collidingPlayers.Remove(player);
    }

    private static PlayerController? RiderOf(Collider2D other)
    {
        if (!other.CompareTag(PlayerPhysics.PLAYER_TAG)) return null;
        var player = other.GetComponentInParent<PlayerController>();
        return player != null && !player.GetIsMiniPlayer() ? player : null;
    }

    protected override void FixedUpdate()
    {
        for (int i = 0; i < m_collidingPlayers.Count; i++)
        {
            var player = m_collidingPlayers[i];
            if (!player.Exists() || player.GetIsMoving() || !player.GetIsAlive()) continue;
            // One player's running eruption never holds up another's.
            if (m_geysersPairs.TryGetValue(player, out var column) && !column.GetComponent<WaterSpout>()!.GetHasFinished()) continue;
            if (column == null)
            {
                column = MakeColumn(player);
                if (column == null) continue;
            }
            var spout = column.GetComponent<WaterSpout>()!;
            if (spout.m_dt >= m_waitTime) StartCoroutine(ScaleAnim(column, player));
            else spout.m_dt += Time.FixedDeltaTime;
        }
    }

    private GameObject? MakeColumn(PlayerController player)
    {
        if (m_spoutReference == null) return null;
        var column = m_spoutReference.Instantiate(Transform);
        column.Transform.LocalPosition = Vector3.Zero;
        column.Transform.LocalScale = new Vector3(m_startScale.X, 0f, m_startScale.Z);
        SetColumnVisible(column, false);
        int indexX;
        if (m_gObject != null) indexX = m_gObject.m_indexX;
        else if (ChunkManager.exists) ChunkManager.Instance!.CalculateIndex(Transform.Position, out indexX, out _);
        else indexX = 0;
        var spout = column.GetComponent<WaterSpout>()!;
        spout.Initialize(player, indexX);
        m_geysersPairs[player] = column;
        // Each player rides only a column of their own.
        if (ChunkManager.exists && spout.m_collider != null)
        {
            foreach (var actor in ChunkManager.Instance!.m_players)
            {
                if (actor is PlayerController other && !ReferenceEquals(other, player) && other.GetCollider() is { } body)
                    Physics2D.IgnoreCollision(spout.m_collider, body);
            }
        }
        return column;
    }

    private static void SetColumnVisible(GameObject column, bool visible)
    {
        foreach (var r in column.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = visible;
    }

    private void SetColumnHeight(GameObject column, float height) =>
        column.Transform.LocalScale = new Vector3(m_startScale.X, height, m_startScale.Z);

    private void SetLily(float height, float offset)
    {
        if (m_lilyGO == null) return;
        m_lilyGO.Transform.Position = Transform.Position + Vector3.UnitY * (height * m_childScale + offset);
    }

    /// <summary>One eruption under one player: grow, top, fall, rest.</summary>
    public IEnumerator ScaleAnim(GameObject column, PlayerController player)
    {
        float step = Time.FixedDeltaTime;
        var spout = column.GetComponent<WaterSpout>()!;
        spout.Reset();
        SetColumnVisible(column, true);
        if (m_particles == null && m_particlesRef != null && m_lilyGO != null)
        {
            // Placed under the lily pad with the template's own local pose.
            var spray = m_particlesRef.Instantiate(m_lilyGO.Transform);
            m_particles = spray.GetComponent<ParticleSystem>();
        }
        if (m_particles != null)
        {
            m_particles.GameObject.SetActive(true);
            m_particles.Play();
        }
        float limit = GetLimit(player);
        SetColumnHeight(column, 0f);
        int sound = SfxManager.exists ? SfxManager.Instance!.PlaySfx(SfxType.GEYSER, false) : -1;

        // Grow.
        float t = 0f;
        bool brokeIce = false;
        while (t <= m_growTime)
        {
            t += step;
            float height = Math.Clamp(m_endHeight * m_scaleAnim.Evaluate(t / m_growTime), 0f, limit);
            if (height == limit && m_underIce.Exists() && !brokeIce && m_underIce!.GetIsBlocked(player))
            {
                brokeIce = true;
                m_underIce.Crumble(player);
            }
            SetColumnHeight(column, height);
            SetLily(height, m_playerOnOffset);
            if (!spout.GetIsFlowing())
            {
                if (SfxManager.exists) SfxManager.Instance!.FadeOutSfx(SfxType.GEYSER, sound, t);
                break;
            }
            yield return WaitForFixedUpdate.Instance;
        }

        // Top.
        t = 0f;
        if (spout.GetIsFlowing() && !player.GetIsMoving()) player.SetUsingWaterspout();
        float h = column.Transform.LocalScale.Y, v = 0f;
        if (m_particles != null) m_particles.Stop();

        // Fall.
        while (h + v > 0f)
        {
            v += step * m_gravity;
            h -= v;
            float height = Math.Clamp(h, 0f, limit);
            SetColumnHeight(column, height);
            SetLily(height, m_heightOffset);
            yield return WaitForFixedUpdate.Instance;
        }

        // Rest.
        SetColumnVisible(column, false);
        while (t <= m_offTime)
        {
            t += step;
            yield return WaitForFixedUpdate.Instance;
        }
        SetLily(0f, m_heightOffset);
        SetColumnHeight(column, 0f);
        if (m_particles != null) m_particles.GameObject.SetActive(false);
        spout.SetFinished();
    }
}

/// <summary>One player's water column on a geyser: solid while it carries its owner, a trigger once the owner has moved off.</summary>
public sealed class WaterSpout : Component
{
    public const int RESET_FRAMES = 30;

    /// <summary>How long the owner has stood still on the geyser.</summary>
    public float m_dt;
    public BoxCollider2D? m_collider;
    public int m_framesSinceLastCollision;
    public int m_resetFrames = 30;
    public bool m_isFlowing;
    public bool m_isFinished = true;
    public PlayerController? m_player;
    public ChunkManager? m_chunkManager;
    public int m_indexX;

    protected override void Awake() => m_collider ??= GetComponent<BoxCollider2D>();

    public void Initialize(PlayerController player, int indexX)
    {
        m_player = player;
        m_indexX = indexX;
        m_chunkManager = ChunkManager.exists ? ChunkManager.Instance : null;
    }

    /// <summary>Ready to erupt: flowing, solid, not finished, standing timer back to 0.</summary>
    public void Reset()
    {
        m_isFlowing = true;
        if (m_collider != null) m_collider.IsTrigger = false;
        m_isFinished = false;
        m_dt = 0f;
    }

    public void SetFinished() => m_isFinished = true;

    public bool GetIsFlowing() => m_isFlowing;

    /// <summary>True once 31 physics steps have passed since the eruption ended.</summary>
    public bool GetHasFinished() => m_resetFrames > RESET_FRAMES;

    protected override void FixedUpdate()
    {
        m_framesSinceLastCollision++;
        if (m_isFlowing && m_player.Exists() && m_chunkManager != null)
        {
            m_chunkManager.CalculateIndex(m_player!.Transform.Position, out int x, out _);
            if (x != m_indexX)
            {
                // The owner stepped off: the column no longer carries anyone.
                if (m_collider != null) m_collider.IsTrigger = true;
                m_isFlowing = false;
                m_dt = 0f;
            }
        }
        if (m_isFinished) m_resetFrames++;
        else m_resetFrames = 0;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.Collider.CompareTag(PlayerPhysics.PLAYER_TAG)) m_framesSinceLastCollision = 0;
    }
}
