using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Ghosts;

namespace Hopdown.Game.Ground.Hazards;

/// <summary>
/// Spikes standing on a tile. They mark the tile as spiked for the path graph and kill an actor
/// that enters them: once per actor in a run (an actor that survives on spare health is not hit
/// again), on every entry in a puzzle level. Everything they remember is per actor.
/// </summary>
public class SpikeController : Component, ISpikeHazard
{
    public bool m_triggered;
    public readonly List<IHopActor> m_triggeredPlayers = new();
    public MeshRenderer? m_renderer;

    protected override void Awake() => m_renderer ??= GetComponentInChildren<MeshRenderer>(includeInactive: true);

    /// <summary>Re-arms the spikes for one actor (the puzzle revive) and shows them again.</summary>
    public void Reset(IHopActor? player)
    {
        m_triggered = false;
        if (player != null) m_triggeredPlayers.Remove(player);
        SetShown(true);
    }

    /// <summary>Hides the spikes (the revive of an actor standing on them).</summary>
    public void Hide() => SetShown(false);

    // The blades' outline hangs below their renderer and goes with it.
    private void SetShown(bool shown)
    {
        if (m_renderer == null) return;
        foreach (var r in m_renderer.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = shown;
    }

    /// <summary>Exempts an actor for good (an actor's own spikes).</summary>
    public void IgnoreCollision(IHopActor player)
    {
        if (!m_triggeredPlayers.Contains(player)) m_triggeredPlayers.Add(player);
    }

    public bool GetHasHit(IHopActor player) => m_triggeredPlayers.Contains(player);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var player = HopActors.FromCollider(other);
        if (player == null || m_triggeredPlayers.Contains(player)) return;
        HitPlayer(player);
    }

    protected void HitPlayer(IHopActor player)
    {
        m_triggered = true;
        player.Kill(DeathCause.SPIKES);
        if (!HazardRules.GetIsPuzzleMode()) m_triggeredPlayers.Add(player);
    }
}

/// <summary>Keeps an actor's own spikes (a spiky costume or hat) from killing it.</summary>
public sealed class IgnoreChildSpikes : Component
{
    protected override void Start()
    {
        var player = GetComponent<IHopActor>();
        if (player == null) return;
        foreach (var spikes in GetComponentsInChildren<SpikeController>(includeInactive: true)) spikes.IgnoreCollision(player);
    }
}

/// <summary>The run questions hazards ask.</summary>
public static class HazardRules
{
    public static IRunManager? GetRunManager() => GameObject.FindObjectOfType<IRunManager>();

    public static bool GetIsPuzzleMode() => GetRunManager()?.GetGameMode() == GameMode.PUZZLE;

    /// <summary>The explorer hat lets its wearer read timed spikes; the hat marks its wearer with this.</summary>
    public static bool GetWearsExplorerHat(IHopActor? player) =>
        player != null && player.GameObject.GetComponentInChildren<IExplorerHat>(includeInactive: true) != null;
}

/// <summary>Worn by the explorer hat: timed spikes only hurt its wearer while they are up.</summary>
public interface IExplorerHat { }
