using Hopdown.Game.Player.Ghosts;

namespace Hopdown.Game.Player.Critters;

/// <summary>The hat perks that creatures and chests ask the active player about.</summary>
public enum CreaturePerk
{
    /// <summary>Sun hat: a rabbit's hops take this much longer (a factor above 0).</summary>
    RABBIT_SLOW,
    /// <summary>Grave hat: coins added to a rabbit catch.</summary>
    RABBIT_CATCH_BONUS,
    /// <summary>Shifty hat: coins added to a catch made while falling fast.</summary>
    FALLING_CATCH_BONUS,
    /// <summary>Top hat: coins for the ghost a rabbit catch pops.</summary>
    GHOST_KILL_BONUS,
    /// <summary>Explorer hat: a killed puppy's catch pays this much more (a factor above 0).</summary>
    DEATH_BONUS,
    /// <summary>Shifty hat: the chest's reward multiplier (counts above 1).</summary>
    CHEST_BONUS,
    /// <summary>Pirate hat: seconds the chasing ghost freezes when a ghost-killing key advances.</summary>
    GHOST_FREEZE_TIME,
    /// <summary>Pirate hat: coins for each ghost a ghost-killing chest pops.</summary>
    CHEST_KILL_BONUS,
}

/// <summary>
/// A worn item with creature perks. Hats implement it; each answers only the perks it has (0
/// for the rest, and 0 while its effect is off). Nothing worn means no perk at all.
/// </summary>
public interface ICreaturePerks
{
    float GetPerk(CreaturePerk perk);
    void PlayPerkAnim(CreaturePerk perk);
}

/// <summary>Reading perks off the active player.</summary>
public static class CreaturePerks
{
    /// <summary>
    /// The largest value of the perk among the worn items (0 without). Two hats may sell the same
    /// perk (the shifty hat and the headphones): the better one pays, and a factor such as the
    /// chest bonus is never counted twice.
    /// </summary>
    public static float Get(CreaturePerk perk) => Holder(perk)?.GetPerk(perk) ?? 0f;

    public static void PlayAnim(CreaturePerk perk) => Holder(perk)?.PlayPerkAnim(perk);

    private static ICreaturePerks? Holder(CreaturePerk perk)
    {
        var active = HopActors.GetActivePlayer();
        if (active == null) return null;
        ICreaturePerks? best = null;
        float bestValue = 0f;
        foreach (var p in active.GameObject.GetComponentsInChildren<ICreaturePerks>())
        {
            float v = p.GetPerk(perk);
            if (v == 0f || (best != null && v <= bestValue)) continue;
            best = p;
            bestValue = v;
        }
        return best;
    }

    /// <summary>The perk if it is above <paramref name="threshold"/>, playing its animation; else 0.</summary>
    public static float Use(CreaturePerk perk, float threshold = 0f)
    {
        float v = Get(perk);
        if (v <= threshold) return 0f;
        PlayAnim(perk);
        return v;
    }
}
