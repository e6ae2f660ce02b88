using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Online;

namespace Hopdown.Game.Player.Critters;

/// <summary>
/// Puppies and rabbits follow or flee one actor, so where they are depends on that actor alone.
/// A replayed runner (a race ghost, a watched recording) has no contact with a critter that is
/// not its own: landing on the racing player's puppy would hold it where its recording fell on.
/// </summary>
public static class CritterContacts
{
    /// <summary>At a critter's start: no contact with the replayed runners other than its target.</summary>
    public static void IgnoreOtherRunners(PlayerController critter, PlayerController? target)
    {
        if (!ReplayManager.exists || BodyOf(critter) is not { } mine) return;
        foreach (var runner in ReplayManager.Instance!.m_players)
            if (runner.Exists() && !ReferenceEquals(runner, target) && BodyOf(runner) is { } theirs) Physics2D.IgnoreCollision(mine, theirs);
    }

    /// <summary>At a replayed runner's arrival: no contact with the critters that are not its own.</summary>
    public static void IgnoreOtherCritters(PlayerController runner)
    {
        if (BodyOf(runner) is not { } mine) return;
        foreach (var actor in GameObject.FindObjectsOfType<PlayerController>(includeInactive: true))
        {
            var target = actor switch
            {
                MiniPlayer puppy => puppy.GetTargetPlayer(),
                LootPinata rabbit => rabbit.GetTargetPlayer(),
                _ => runner,
            };
            if (!ReferenceEquals(target, runner) && BodyOf(actor) is { } theirs) Physics2D.IgnoreCollision(mine, theirs);
        }
    }

    private static Collider2D? BodyOf(PlayerController actor) => actor.GetCollider() ?? actor.GetComponent<BoxCollider2D>();
}
