using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;

namespace Hopdown.Game.Player.Ghosts;

/// <summary>
/// What ghosts, hazards and world triggers need of a hopping actor (the player, a puppy, a race
/// ghost). They find it from a "Player"-tagged collider with <see cref="HopActors.FromCollider"/>
/// and keep everything they know about actors per actor, since several share one world.
/// </summary>
public interface IHopActor
{
    GameObject GameObject { get; }
    Transform Transform { get; }

    /// <summary>Has health left.</summary>
    bool GetIsAlive();

    /// <summary>In its playing state (moves count, it can die).</summary>
    bool GetIsPlaying();

    /// <summary>Takes one health (or all of it, as the actor decides) for the given cause.</summary>
    void Kill(DeathCause cause);

    /// <summary>A small companion (a puppy) rather than a full player.</summary>
    bool GetIsMiniPlayer();

    /// <summary>The one chasing ghost bound to this actor, or null.</summary>
    GhostController? GetFollowingGhost();

    void SetFollowingGhost(GhostController? ghost);

    /// <summary>Hands a visual to the backpack (the popped ghost's flip visual).</summary>
    void OnPickup(GameObject? visual, bool playSound);

    /// <summary>The victory confetti of a finished world.</summary>
    void PlayConfetti();
}

/// <summary>Finding actors and asking the run manager about them.</summary>
public static class HopActors
{
    public const string PLAYER_TAG = "Player";

    /// <summary>The actor a "Player"-tagged collider belongs to (on its object, its body's object or above), or null.</summary>
    public static IHopActor? FromCollider(Collider2D? other)
    {
        if (other == null || !other.CompareTag(PLAYER_TAG)) return null;
        var actor = other.GetComponentInParent<IHopActor>();
        if (actor == null && other.AttachedRigidbody != null) actor = other.AttachedRigidbody.GetComponentInParent<IHopActor>();
        return actor;
    }

    /// <summary>Whether the run manager steers this actor (the user's own player).</summary>
    public static bool GetIsActivePlayer(IHopActor? actor)
    {
        if (actor == null || !ChunkManager.exists) return false;
        var active = ChunkManager.Instance!.m_activePlayer;
        return active.Exists() && ReferenceEquals(active, actor);
    }

    /// <summary>The active player as an actor, or null.</summary>
    public static IHopActor? GetActivePlayer()
    {
        if (!ChunkManager.exists) return null;
        var active = ChunkManager.Instance!.m_activePlayer;
        return active.Exists() ? active as IHopActor : null;
    }

    /// <summary>Whether a reference to an actor still points at a live object.</summary>
    public static bool GetIsLive(IHopActor? actor) => actor != null && actor.GameObject.Exists();
}
