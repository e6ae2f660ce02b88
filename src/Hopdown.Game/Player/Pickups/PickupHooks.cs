using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Player.Ghosts;

namespace Hopdown.Game.Player.Pickups;

/// <summary>A worn hat that adds coins to each coin the puppy collects (the explorer's hat).</summary>
public interface IPuppyCoinBonus
{
    /// <summary>Coins added per coin (the hat's clamped first perk level); 0 gives nothing.</summary>
    int GetPuppyCoinBonus();
    void PlayPerkAnim();
}

/// <summary>A hand-made level that numbers its stars.</summary>
public interface IStarIndexSource
{
    /// <summary>The star's number within the level, or -1.</summary>
    int GetStarIndex(StarPickup star);
}

/// <summary>Who touched a pickup, and whether that one may take it.</summary>
public static class PickupCollectors
{
    /// <summary>The hopping actor whose "Player" body entered, or null.</summary>
    public static PlayerController? FromCollider(Collider2D other)
    {
        if (!other.CompareTag(HopActors.PLAYER_TAG)) return null;
        var player = other.GetComponentInParent<PlayerController>();
        if (player == null && other.AttachedRigidbody != null) player = other.AttachedRigidbody.GetComponentInParent<PlayerController>();
        return player;
    }

    /// <summary>Coins, fruit and stars go to the active player and to the puppy, to nobody else (a ghost's puppy takes none).</summary>
    public static bool GetCanCollect(PlayerController player) =>
        player.GetIsMiniPlayer() && !player.GetIsReplayCopy() || (ChunkManager.exists ? ReferenceEquals(ChunkManager.Instance!.m_activePlayer, player) : player.GetIsActivePlayer());

    public static PlayerController? ActivePlayer() =>
        ChunkManager.exists && ChunkManager.Instance!.m_activePlayer is PlayerController p && p.Exists() ? p : null;
}
