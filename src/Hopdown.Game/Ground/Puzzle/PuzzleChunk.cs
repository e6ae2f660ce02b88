using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Core.World;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Player.Pickups;

namespace Hopdown.Game.Ground.Puzzle;

/// <summary>
/// The root of a hand-made level: its stars (a star's place in the list is its slot in the saved
/// record), how many coins it holds, the stars won before shown see-through, and this attempt
/// merged into the level's record when the level is cleaned up. Records only ever gain.
/// </summary>
public sealed class PuzzleChunk : Component, IPuzzleLevel, IStarIndexSource, IPuzzleRecordKeeper
{
    public List<StarPickup?> m_stars = new();
    public int m_coinCount;
    /// <summary>Coins taken in the last finished attempt; -1 before any.</summary>
    public int m_coinsCollected = -1;
    public StarPickup? m_focusStar;
    public GameObject? m_focusTarget;
    public GameObject? m_respawnPoint;
    public bool m_started;

    private readonly List<TrailCoin> m_trails = new();
    private bool m_countedTrails;

    protected override void Start() => StartUp();

    /// <summary>Collects the stars and counts the plain coins; runs once, whichever asks first.</summary>
    public void StartUp()
    {
        if (m_started) return;
        m_started = true;
        m_stars.Clear();
        foreach (var star in GetComponentsInChildren<StarPickup>()) m_stars.Add(star);
        m_coinCount += GetComponentsInChildren<CoinPickup>().Count;
    }

    /// <summary>
    /// Trails and ordered sets count their path + 1 once their paths are known (after the level
    /// is on the grid); counted at the first question about coins.
    /// </summary>
    private void CountTrails()
    {
        StartUp();
        if (m_countedTrails) return;
        m_countedTrails = true;
        m_trails.Clear();
        m_trails.AddRange(GetComponentsInChildren<TrailCoin>(includeInactive: true));
        foreach (var trail in m_trails) m_coinCount += trail.GetCoinsOffered();
    }

    public int GetCoinCount()
    {
        CountTrails();
        return m_coinCount;
    }

    public int GetCoinsCollected() => m_coinsCollected;

    public int GetStarIndex(StarPickup star)
    {
        for (int i = 0; i < m_stars.Count; i++) if (ReferenceEquals(m_stars[i], star)) return i;
        return -1;
    }

    public Vector3? GetFocusStar()
    {
        if (m_focusStar.Exists()) return m_focusStar!.Transform.Position;
        var first = GetComponentInChildren<StarPickup>();
        return first != null ? first.Transform.Position : null;
    }

    public Vector3? GetFocusTarget() => m_focusTarget.Exists() ? m_focusTarget!.Transform.Position : null;

    public Vector3? GetRespawnPoint() => m_respawnPoint.Exists() ? m_respawnPoint!.Transform.Position : null;

    /// <summary>Stars won before are drawn see-through; they stay collectable.</summary>
    public void UpdatePickups(PuzzleData record)
    {
        StartUp();
        if (record.m_starsCollected.Length == 0) return;
        for (int i = 0; i < record.m_starsCollected.Length && i < m_stars.Count; i++)
            if (record.m_starsCollected[i] && m_stars[i].Exists()) m_stars[i]!.SetTransparent();
    }

    /// <summary>Merges this attempt into the record and reports it; only finishing marks the level completed.</summary>
    public void UpdatePuzzleData(PuzzleData record, bool finished)
    {
        CountTrails();
        int n = m_stars.Count;
        if (record.m_starsCollected.Length < n)
        {
            var grown = new bool[n];
            Array.Copy(record.m_starsCollected, grown, record.m_starsCollected.Length);
            record.m_starsCollected = grown;
        }
        int collected = 0;
        for (int i = 0; i < n; i++)
        {
            bool now = !m_stars[i].Exists();
            record.m_starsCollected[i] |= now;
            if (now) collected++;
        }
        int picked = ReplayManager.exists ? ReplayManager.Instance!.GetCoinsPickedUp() : 0;
        // An ordered set tried again spawns its coins again; only one full set counts.
        foreach (var trail in m_trails) if (trail is OrderedCoin set) picked -= set.GetExcessCoins();
        m_coinsCollected = Math.Max(0, picked);
        record.m_allCoinsCollected |= m_coinsCollected >= m_coinCount;
        record.m_completed |= finished;
        if (!ReplayManager.exists) return;
        ReplayManager.Instance!.SendGameEvent("PuzzleComplete", "StarsCollected", Percent(collected, n));
        ReplayManager.Instance!.SendGameEvent("PuzzleComplete", "CoinsCollected", Percent(m_coinsCollected, m_coinCount));
    }

    /// <summary>part × 100 / whole, truncated; 0 for nothing to count. May pass 100.</summary>
    public static int Percent(int part, int whole) => whole <= 0 ? 0 : (int)(part * 100f / whole);
}

/// <summary>Moves its level's respawn point to its parent as a player passes; the last one passed wins.</summary>
public sealed class RespawnTrigger : Component
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(HopActors.PLAYER_TAG)) return;
        var level = GetComponentInParent<PuzzleChunk>();
        if (level != null && Transform.Parent != null) level.m_respawnPoint = Transform.Parent.GameObject;
    }
}

/// <summary>
/// The way into a hand-made level: the screen darkens as the active player falls through, and
/// the level is spawned the moment the fall crosses the fade-start height, once per crossing.
/// </summary>
public sealed class LevelPortal : Component
{
    public Renderer? m_fadeRenderer;
    public AnimationCurve m_fadeCurve = AnimationCurve.Linear(0f, 1f, 10f, 0f);
    public float m_fadeStart = -1f;
    public float m_heightOffset;
    public float m_prevHeight = 10f;
    public bool m_inside;
    public PlayerController? m_pController;
    /// <summary>The level this portal opens; without one a crossing is logged and spawns nothing.</summary>
    public Prefab? m_levelRef;
    /// <summary>The level by name, found among the run's hand-made levels when no template is set.</summary>
    public string? m_levelName;

    private MaterialPropertyBlock? m_block;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(HopActors.PLAYER_TAG)) return;
        if (PickupCollectors.FromCollider(other) is { } player) Enter(player);
    }

    /// <summary>The active player (never a companion) starts falling through, if it is above the fade-start height.</summary>
    public void Enter(PlayerController player)
    {
        if (!ChunkManager.exists || !ChunkManager.Instance!.GetIsPlaying()) return;
        if (player.GetIsMiniPlayer() || !ReferenceEquals(ChunkManager.Instance.m_activePlayer, player)) return;
        if (player.Transform.Position.Y <= Transform.Position.Y + m_fadeStart) return;
        if (m_fadeRenderer != null) m_fadeRenderer.Enabled = true;
        m_inside = true;
        m_pController = player;
        m_prevHeight = player.Transform.Position.Y - Transform.Position.Y + m_heightOffset;
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (m_pController == null || PickupCollectors.FromCollider(other) != m_pController) return;
        m_inside = false;
        if (m_fadeRenderer != null) m_fadeRenderer.Enabled = false;
    }

    protected override void Update()
    {
        if (!m_inside || !m_pController.Exists()) return;
        float h = m_pController!.Transform.Position.Y - Transform.Position.Y + m_heightOffset;
        float alpha = m_fadeCurve.Evaluate(h);
        if (h <= m_fadeStart && m_fadeStart < m_prevHeight)
        {
            alpha = 1f;
            SpawnLevel();
        }
        if (m_fadeRenderer != null)
        {
            m_block ??= new MaterialPropertyBlock();
            m_block.SetColor(Material.COLOR, new Color(0f, 0f, 0f, alpha));
            m_fadeRenderer.SetPropertyBlock(m_block);
        }
        m_prevHeight = h;
    }

    private void SpawnLevel()
    {
        var run = ChunkManager.Instance!;
        var level = m_levelRef ?? run.FindDesignedLevel(m_levelName);
        if (level == null)
        {
            Log.Warning("LevelPortal " + GameObject.Name + " names no level; nothing spawned");
            return;
        }
        run.SpawnDesignedLevelThroughPortal(level);
    }
}
