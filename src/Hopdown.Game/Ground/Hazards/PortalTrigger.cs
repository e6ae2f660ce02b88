using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Ground.Hazards;

/// <summary>
/// One of a pair of portals: an actor entering it is put at the other one, and the game stands
/// still for a short hit-stop of rendered frames. Both portals then ignore that actor until it
/// has left them, so arriving does not send it straight back.
/// </summary>
public sealed class PortalTrigger : Component
{
    /// <summary>Rendered frames the game stands still after a jump.</summary>
    public const int FREEZE_FRAMES = 4;

    public PortalTrigger? m_otherPortal;
    public ParticleSystem? m_playParticles;
    public readonly List<IHopActor> m_ignoreList = new();
    public int m_freezeCount;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var player = HopActors.FromCollider(other);
        if (player == null || m_ignoreList.Contains(player) || m_otherPortal == null) return;
        var body = player.GameObject.GetComponent<Rigidbody2D>() ?? other.AttachedRigidbody;
        if (body == null) return;
        m_otherPortal.AddIgnoreTarget(player);
        AddIgnoreTarget(player);
        var to = m_otherPortal.Transform.Position;
        body.Position = new Vector2(to.X, to.Y);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        var player = HopActors.FromCollider(other);
        if (player != null) m_ignoreList.Remove(player);
    }

    public void AddIgnoreTarget(IHopActor player)
    {
        if (m_ignoreList.Contains(player)) return;
        m_ignoreList.Add(player);
        if (m_playParticles != null) m_playParticles.Play(false);
        m_freezeCount = FREEZE_FRAMES;
        TimeScaleService.Freeze(this);
    }

    // The frame of the jump counts: it is drawn standing still, and so are the three after it,
    // which run no game time; the fourth frame's count sets time going again.
    protected override void Update()
    {
        if (m_freezeCount <= 0 || GetIsPaused()) return;
        m_freezeCount--;
        if (m_freezeCount == 0) TimeScaleService.Release(this);
    }

    private static bool GetIsPaused() => PauseButton.exists && PauseButton.Instance!.GetIsPaused();

    protected override void OnDisable()
    {
        // A portal culled or pooled mid-stop must not leave the game frozen.
        if (m_freezeCount <= 0) return;
        m_freezeCount = 0;
        TimeScaleService.Release(this);
    }
}

/// <summary>
/// A pair of portals spawned on one tile: the entrance stands on its tile, and the exit is moved
/// onto an open tile further down the world when the pair wakes (under that tile, so it is culled
/// with its own chunk). Without a place for the exit the pair switches itself off.
/// </summary>
public sealed class PortalPair : Component
{
    public PortalTrigger? m_entrance;
    public PortalTrigger? m_exit;
    /// <summary>Rows below the entrance searched for the exit, and the columns either side.</summary>
    public int m_minDrop = 6, m_maxDrop = 24, m_sideways = 4;
    public bool m_placed;

    protected override void Start() => PlaceExit();

    public void PlaceExit()
    {
        if (m_placed || m_entrance == null || m_exit == null) return;
        m_placed = true;
        var tile = GetComponentInParent<GroundObject>(includeInactive: true);
        var grid = ChunkManager.exists ? ChunkManager.Instance!.m_grid : null;
        if (tile == null || grid == null) return;
        var dest = FindExitTile(grid, tile.m_indexX, tile.m_indexY);
        if (dest == null)
        {
            GameObject.SetActive(false);
            return;
        }
        m_exit.Transform.SetParent(dest.Transform, false);
        m_exit.Transform.LocalPosition = m_entrance.Transform.LocalPosition;
        m_exit.Transform.Position = dest.Transform.Position + (m_entrance.Transform.Position - tile.Transform.Position);
    }

    /// <summary>The nearest tile below with an open cell above it and nothing standing on it, searching row by row.</summary>
    public GroundObject? FindExitTile(TileGrid grid, int x, int y)
    {
        for (int dy = m_minDrop; dy <= m_maxDrop; dy++)
        {
            for (int i = 0; i <= 2 * m_sideways; i++)
            {
                int dx = (i + 1) / 2 * (i % 2 == 0 ? -1 : 1);
                int cx = x + dx, cy = y + dy;
                if (!grid.GetIsValid(cx, cy) || !grid.GetIsValid(cx, cy - 1)) continue;
                var candidate = grid.GetGroundObject(cx, cy);
                if (candidate == null || candidate.m_spawnedObj.Exists() || candidate.m_hasSpikes) continue;
                if (grid.GetIsBlockingTile(cx, cy - 1)) continue;
                return candidate;
            }
        }
        return null;
    }
}
