using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;

namespace Hopdown.Game.Player.Critters;

/// <summary>
/// Critters belong to the runner they follow: the racing player's own, or a replayed runner's
/// copy. Each runner's bodies meet only its own critters, so a ghost never lands on the puppy
/// chasing the player, and the player never bumps into a ghost's copy: every runner hops the
/// world it would have had alone.
/// </summary>
public static class CritterOwners
{
    /// <summary>The runner a critter follows, or null for anything that is not a critter.</summary>
    public static PlayerController? GetOwner(PlayerController actor) => actor switch
    {
        MiniPlayer puppy => puppy.m_targetPlayer,
        LootPinata rabbit => rabbit.m_targetPlayer,
        _ => null,
    };

    /// <summary>Keeps a critter's body apart from every runner and every critter that is not its owner's.</summary>
    public static void Separate(PlayerController critter)
    {
        var owner = GetOwner(critter);
        if (owner == null || critter.GetCollider() is not { } body) return;
        // Alone in its world with its runner, a critter has nothing to keep apart from.
        if (!critter.GetIsReplayCopy() && Runners().All(r => ReferenceEquals(r, owner))) return;
        foreach (var runner in Runners())
            if (!ReferenceEquals(runner, owner)) Ignore(body, runner);
        foreach (var other in Critters())
            if (!ReferenceEquals(other, critter) && GetOwner(other) is { } theirs && !ReferenceEquals(theirs, owner)) Ignore(body, other);
    }

    /// <summary>A runner that joins later: every critter already about that is not its own passes through it.</summary>
    public static void SeparateRunner(PlayerController runner)
    {
        if (runner.GetCollider() is not { } body) return;
        foreach (var critter in Critters())
            if (GetOwner(critter) is { } owner && !ReferenceEquals(owner, runner)) Ignore(body, critter);
    }

    private static void Ignore(Collider2D body, PlayerController other)
    {
        if (other.Exists() && other.GetCollider() is { } theirs) Physics2D.IgnoreCollision(body, theirs);
    }

    private static IEnumerable<PlayerController> Runners()
    {
        if (!ChunkManager.exists) yield break;
        foreach (var actor in ChunkManager.Instance!.m_players)
            if (actor is PlayerController p && p.Exists() && GetOwner(p) == null) yield return p;
    }

    private static IEnumerable<PlayerController> Critters()
    {
        foreach (var puppy in GameObject.FindObjectsOfType<MiniPlayer>(includeInactive: true)) yield return puppy;
        foreach (var rabbit in GameObject.FindObjectsOfType<LootPinata>(includeInactive: true)) yield return rabbit;
    }
}
