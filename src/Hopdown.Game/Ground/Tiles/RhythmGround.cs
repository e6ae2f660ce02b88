using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Player;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Ground.Tiles;

/// <summary>
/// Ground on a beat: solid, then passable, on the clock its settings share with every tile of
/// the same beat. A spring, geyser or spikes on it switch with it. Until it has started (and so
/// all through generation) it answers as solid.
/// </summary>
public sealed class RhythmGround : GroundObject, IRhythmGround
{
    /// <summary>Hops of warning: a passable tile that turns solid sooner counts as blocked for path queries.</summary>
    public const float HOP_MARGIN = 1.25f;
    /// <summary>How far above the tile's centre an actor's centre may be and still count as inside it.</summary>
    public const float INSIDE_ABOVE_CENTRE = 0.5f;

    public RhythmData m_rhythmData = new();
    public float m_playerSpeed;
    public bool m_prevEnabled = true;
    public PlayerController? m_player;
    public Collider2D? m_myCollider;
    public readonly List<Collider2D> m_colliders = new();
    public float m_fixedDt;
    public ChunkManager? m_chunkManager;
    public readonly List<PlayerController> m_ignoredPlayers = new();
    public bool m_started;

    /// <summary>The tile's model; it sinks a little while passable and pops back when solid.</summary>
    public Transform? m_visual;
    public float m_passableScale = 0.86f;
    public float m_popScale = 1.1f;
    private float m_popDt = 1f;
    private const float POP_TIME = 0.18f;

    protected override void Start()
    {
        m_myCollider = GetComponent<Collider2D>();
        m_colliders.Clear();
        if (m_myCollider != null) m_colliders.Add(m_myCollider);
        m_chunkManager = ChunkManager.exists ? ChunkManager.Instance : null;
        m_player = m_chunkManager?.m_activePlayer as PlayerController;
        m_fixedDt = m_rhythmData.m_startOffset;
        if (m_player != null) m_playerSpeed = m_player.m_moveSpeed;

        var tint = new List<MeshRenderer>();
        if (m_visual != null && m_visual.GetComponent<MeshRenderer>() is { } own) tint.Add(own);
        if (m_spawnedObj.Exists())
        {
            var child = m_spawnedObj!;
            if (child.GetComponent<BounceController>() is { } spring)
            {
                if (spring.GetComponent<Collider2D>() is { } c) m_colliders.Add(c);
                if (child.GetComponentInChildren<MeshRenderer>(includeInactive: true) is { } r) tint.Add(r);
            }
            else if (child.GetComponent<Geyser>() is { } geyser)
            {
                if (geyser.GetComponent<Collider2D>() is { } c) m_colliders.Add(c);
                tint.AddRange(child.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
            }
            else if (child.GetComponent<SpikeController>() is { } spikes)
            {
                if (spikes.GetComponent<Collider2D>() is { } c) m_colliders.Add(c);
                tint.AddRange(child.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
            }
        }
        RhythmManager.Instance!.Subscribe(this, tint);
        m_started = true;
    }

    /// <summary>A hazard on the tile switches and blinks with it, so the chunk batch must leave it alone too.</summary>
    public override void SpawnChild(Prefab childRef)
    {
        base.SpawnChild(childRef);
        if (m_spawnedObj == null) return;
        foreach (var r in m_spawnedObj.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.GameObject.Tag = TriangleMesh.DO_NOT_MERGE_TAG;
    }

    /// <summary>
    /// Solid now, or turning solid within one and a quarter hops. A tile that has not started
    /// answers with clock 0 and hop time 0: solid.
    /// </summary>
    public override bool GetIsBlocked()
    {
        if (!m_started) return true;
        var d = m_rhythmData;
        return m_fixedDt <= d.m_rhythmTimer || m_fixedDt + HOP_MARGIN * m_playerSpeed >= d.m_rhythmTimer + d.m_offTime;
    }

    /// <summary>The answer before anything has started: solid, whatever the clock says now.</summary>
    public override bool GetIsBlockedAtRest() => true;

    /// <summary>The base links (none when spiked), then the fall through the tile, even when spiked.</summary>
    public override void GetLinkedObjects(TileGrid grid, List<GroundObject>? linkedObjects)
    {
        base.GetLinkedObjects(grid, linkedObjects);
        var below = grid.GetNextDrop(m_indexX, m_indexY + 1);
        if (below is null) return;
        linkedObjects?.Add(below);
        AddLinkTo(below);
    }

    /// <summary>One physics step of the tile's clock.</summary>
    public void CollisionUpdate(bool isEnabled, float fixedTime)
    {
        m_fixedDt = fixedTime;
        if (isEnabled)
        {
            // On first, so a player caught inside the tile is found by the test below on the step it turns solid.
            if (!m_prevEnabled)
            {
                foreach (var c in m_colliders) if (c.Exists()) c.Enabled = true;
                m_prevEnabled = true;
                m_popDt = 0f;
            }
            LetThroughPlayersInside();
        }
        else
        {
            if (m_prevEnabled)
                foreach (var c in m_colliders) if (c.Exists()) c.Enabled = false;
            m_prevEnabled = false;
            foreach (var player in m_ignoredPlayers)
            {
                if (!player.Exists() || player.GetCollider() is not { } body) continue;
                foreach (var c in m_colliders) if (c.Exists()) Physics2D.IgnoreCollision(c, body, false);
            }
            m_ignoredPlayers.Clear();
        }
    }

    private void LetThroughPlayersInside()
    {
        var cm = m_chunkManager;
        if (cm == null || m_myCollider == null) return;
        var tileBounds = m_myCollider.Bounds;
        var p = Transform.Position;
        foreach (var actor in cm.m_players)
        {
            if (actor is not PlayerController player || !player.Exists() || player.GetIsMoving()) continue;
            if (player.GetCollider() is not { } body) continue;
            var d = player.Transform.Position - p;
            // Inside the tile rather than on it: an actor resting on the ground in the tile's own cell
            // sits a hair above the cell's centre, so "below the centre" would push it out sideways.
            if (d.Y < INSIDE_ABOVE_CENTRE && MathF.Abs(d.X) < 1f && tileBounds.Intersects(body.Bounds)) AddIgnoredPlayer(player, body);
        }
    }


    /// <summary>Lets a player pass through the tile until it next turns passable.</summary>
    public void AddIgnoredPlayer(PlayerController player, Collider2D? playerCollider)
    {
        var body = playerCollider ?? player.GetCollider();
        if (body == null) return;
        foreach (var c in m_colliders) if (c.Exists()) Physics2D.IgnoreCollision(c, body);
        if (!m_ignoredPlayers.Contains(player)) m_ignoredPlayers.Add(player);
    }

    void IRhythmGround.AddIgnoredPlayer(PlayerController player, Collider2D collider) => AddIgnoredPlayer(player, collider);

    public bool GetPrevEnabledState() => m_prevEnabled;

    protected override void Update()
    {
        if (m_visual == null) return;
        float s;
        if (!m_prevEnabled) s = m_passableScale;
        else if (m_popDt < POP_TIME)
        {
            m_popDt += Time.DeltaTime;
            float k = Math.Clamp(m_popDt / POP_TIME, 0f, 1f);
            s = m_popScale + (1f - m_popScale) * k;
        }
        else s = 1f;
        m_visual.LocalScale = new Vector3(s, s, s);
    }
}
