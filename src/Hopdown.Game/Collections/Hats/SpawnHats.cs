using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Player.Pickups;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Collections.Hats;

/// <summary>
/// Coins spawned on tiles become the replacement objects in turn, for as long as the hat lives.
/// Its perks pay on spooky coins as the spooky hat's do: a freeze of the wearer's ghost and a
/// higher value.
/// </summary>
public sealed class ChefsHat : Hat, ISpawnReplacer, ISpookyCoinHat
{
    public float m_increaseAmount = 0.5f;
    public Prefab? m_coinRef;
    public List<Prefab> m_replacementObjects = new();
    public int m_count;

    public override void ApplyEffect()
    {
        if (m_applied) return;
        base.ApplyEffect();
        if (!HatRules.IsActive(GetWearer()) || m_coinRef == null || HatRules.RunManager() is not { } cm) return;
        // One replacer per template: a second chef's hat takes over, and only the owner removes it.
        cm.m_mechanicReplacements[m_coinRef] = this;
    }

    public override void RemoveEffect()
    {
        if (!m_applied) return;
        base.RemoveEffect();
        if (m_coinRef != null && HatRules.RunManager() is { } cm && cm.m_mechanicReplacements.TryGetValue(m_coinRef, out var r) && ReferenceEquals(r, this))
            cm.m_mechanicReplacements.Remove(m_coinRef);
    }

    public Prefab MechanicReplace(Prefab go)
    {
        if (m_replacementObjects.Count == 0) return go;
        var next = m_replacementObjects[(int)((uint)m_count % (uint)m_replacementObjects.Count)];
        m_count++;
        return next;
    }

    public float GetGhostFreezeTime(int level) => 0.2f * PerkOneLevelAt(level);
    public int GetSpookyCoinValue(int level) => PerkTwoLevelAt(level);
    public float GetSpookyCoinFreeze() => m_applied ? GetGhostFreezeTime(0) : 0f;
    public override string GetPerkStringOne(int level) => FormatPerk(HatPanel.COLOUR_TIME, GetGhostFreezeTime(level));
    public override string GetPerkStringTwo(int level) => FormatPerk(HatPanel.COLOUR_SCORE, GetSpookyCoinValue(level) + 10);
}

/// <summary>Spikes become timed spikes; timed spikes cycle for its wearer; puppies bring more coins.</summary>
public sealed class ExplorerHat : SpawnRewritingHat, IMechanicReplacer, IExplorerHat, IPuppyCoinBonus, ICreaturePerks
{
    public Prefab? m_timedSpikeRef;
    public List<TemplatePair> m_spikeRefs = new();

    public override void ApplyEffect()
    {
        if (m_applied) return;
        base.ApplyEffect();
        var wearer = GetWearer();
        if (wearer == null || (wearer.GetIsActivePlayer() && HatRules.Mode() == GameMode.RACE) || HatRules.RunManager() is not { } cm) return;
        HookPrespawn(cm, OnPreSpawn);
    }

    public override void RemoveEffect()
    {
        if (!m_applied) return;
        base.RemoveEffect();
        UnhookPrespawn();
    }

    public void OnPreSpawn(List<RandomManager> spawnables) => HatRules.PairRewrite(spawnables, m_spikeRefs);
    public Prefab? MechanicReplace(Prefab? go) => HatRules.FirstPair(go, m_spikeRefs);

    public int GetPuppyCoinBonus(int level) => PerkOneLevelAt(level);
    public int GetPuppyCoinBonus() => GetPuppyCoinBonus(0);
    public float GetDeathBonus(int level) => 0.5f * PerkTwoLevelAt(level);
    public override string GetPerkStringOne(int level) => FormatPerk(HatPanel.COLOUR_SCORE, GetPuppyCoinBonus(level));
    public override string GetPerkStringTwo(int level) => FormatPerkPercent(HatPanel.COLOUR_SCORE, GetDeathBonus(level));

    public float GetPerk(CreaturePerk perk) => m_applied && perk == CreaturePerk.DEATH_BONUS ? GetDeathBonus(0) : 0f;
    public void PlayPerkAnim(CreaturePerk perk) => PlayPerkAnim();
}

/// <summary>Rabbits become spooky chests in the spawn tables.</summary>
public sealed class PirateHat : SpawnRewritingHat, ICreaturePerks
{
    public string m_spookyChestRef = "";
    public string m_lootPinataRef = "";

    public override void ApplyEffect()
    {
        if (m_applied) return;
        base.ApplyEffect();
        if (!(HatRules.Mode() == GameMode.LAND || HatRules.IsActive(GetWearer())) || HatRules.RunManager() is not { } cm) return;
        HookPrespawn(cm, OnPreSpawn);
    }

    public override void RemoveEffect()
    {
        if (!m_applied) return;
        base.RemoveEffect();
        UnhookPrespawn();
    }

    private List<TemplatePair> Pairs => new() { new TemplatePair(m_lootPinataRef, m_spookyChestRef) };

    public void OnPreSpawn(List<RandomManager> spawnables) { if (GetIsHooked()) HatRules.PairRewrite(spawnables, Pairs); }
    public Prefab? MechanicReplace(Prefab? go) => GetIsHooked() ? HatRules.FirstPair(go, Pairs) : go;

    public float GetGhostFreezeTime(int level) => 0.1f * PerkOneLevelAt(level);
    public int GetChestKillBonus(int level) => PerkTwoLevelAt(level);
    public override string GetPerkStringOne(int level) => FormatPerk(HatPanel.COLOUR_TIME, GetGhostFreezeTime(level));
    public override string GetPerkStringTwo(int level) => FormatPerk(HatPanel.COLOUR_SCORE, GetChestKillBonus(level) + 10);

    public float GetPerk(CreaturePerk perk) => !m_applied ? 0f : perk switch
    {
        CreaturePerk.GHOST_FREEZE_TIME => GetGhostFreezeTime(0),
        CreaturePerk.CHEST_KILL_BONUS => GetChestKillBonus(0),
        _ => 0f,
    };
    public void PlayPerkAnim(CreaturePerk perk) => PlayPerkAnim();
}

/// <summary>Graves become spooky graves in the spawn tables; spooky coins are worth more.</summary>
public sealed class SpookyHat : SpawnRewritingHat, IMechanicReplacer, ISpookyCoinHat
{
    public float m_increaseAmount = 0.5f;
    public List<TemplatePair> m_graveRefs = new();

    public override void ApplyEffect()
    {
        if (m_applied) return;
        base.ApplyEffect();
        if (!HatRules.IsActive(GetWearer()) || HatRules.RunManager() is not { } cm) return;
        HookPrespawn(cm, OnPreSpawn);
    }

    public override void RemoveEffect()
    {
        if (!m_applied) return;
        base.RemoveEffect();
        UnhookPrespawn();
    }

    public void OnPreSpawn(List<RandomManager> spawnables) => HatRules.PairRewrite(spawnables, m_graveRefs);
    public Prefab? MechanicReplace(Prefab? go) => HatRules.FirstPair(go, m_graveRefs);

    public float GetGhostFreezeTime(int level) => 0.2f * PerkOneLevelAt(level);
    public int GetSpookyCoinValue(int level) => PerkTwoLevelAt(level);
    public float GetSpookyCoinFreeze() => GetGhostFreezeTime(0);
    public override string GetPerkStringOne(int level) => FormatPerk(HatPanel.COLOUR_TIME, GetGhostFreezeTime(level));
    public override string GetPerkStringTwo(int level) => FormatPerk(HatPanel.COLOUR_SCORE, GetSpookyCoinValue(level) + 10);
}

/// <summary>Graves become turn graves; every popped ghost scores more.</summary>
public sealed class SunHat : SpawnRewritingHat, IMechanicReplacer, Player.Ghosts.IGhostPopBonus, ICreaturePerks
{
    public Prefab? m_turnGraveRef;
    public List<TemplatePair> m_graveRefs = new();

    public override void ApplyEffect()
    {
        if (m_applied) return;
        base.ApplyEffect();
        if (!(HatRules.Mode() == GameMode.LAND || HatRules.IsActive(GetWearer())) || HatRules.RunManager() is not { } cm) return;
        HookPrespawn(cm, OnPreSpawn);
    }

    public override void RemoveEffect()
    {
        if (!m_applied) return;
        base.RemoveEffect();
        UnhookPrespawn();
    }

    public void OnPreSpawn(List<RandomManager> spawnables) { if (GetIsHooked()) HatRules.PairRewrite(spawnables, m_graveRefs); }
    public Prefab? MechanicReplace(Prefab? go) => GetIsHooked() ? HatRules.FirstPair(go, m_graveRefs) : go;

    public int GetTurnGhostBonus(int level) => PerkOneLevelAt(level);
    public float GetLootPinataBonus(int level) => 0.05f * PerkTwoLevelAt(level);
    // Asked by a popping ghost only about the active player's hats.
    public int GetGhostPopBonus() => m_applied ? GetTurnGhostBonus(0) : 0;
    public override string GetPerkStringOne(int level) => FormatPerk(HatPanel.COLOUR_SCORE, 10 * GetTurnGhostBonus(level));
    public override string GetPerkStringTwo(int level) => FormatPerkPercent(HatPanel.COLOUR_TIME, GetLootPinataBonus(level));

    public float GetPerk(CreaturePerk perk) => m_applied && perk == CreaturePerk.RABBIT_SLOW ? GetLootPinataBonus(0) : 0f;
    public void PlayPerkAnim(CreaturePerk perk) => PlayPerkAnim();
}

/// <summary>Geysers become mushrooms.</summary>
public sealed class ToadstoolHat : SpawnRewritingHat, IMechanicReplacer
{
    public string m_mushroom = "";
    public string m_geyserRef = "";

    public override void ApplyEffect()
    {
        if (m_applied) return;
        var wearer = GetWearer();
        // Counts as applied only for the active player or in a race; a later apply may succeed.
        if (!(HatRules.IsActive(wearer) || HatRules.Mode() == GameMode.RACE)) return;
        base.ApplyEffect();
        if (HatRules.RunManager() is not { } cm) return;
        HookPrespawn(cm, OnPreSpawn);
    }

    public override void RemoveEffect()
    {
        if (!m_applied) return;
        base.RemoveEffect();
        UnhookPrespawn();
    }

    private List<TemplatePair> Pairs => new() { new TemplatePair(m_geyserRef, m_mushroom) };

    public void OnPreSpawn(List<RandomManager> spawnables)
    {
        var wearer = GetWearer();
        if (spawnables == null || wearer == null) return;
        if (HatRules.Mode() == GameMode.RACE && wearer.GetIsActivePlayer()) return;
        HatRules.PairRewrite(spawnables, Pairs);
    }

    public Prefab? MechanicReplace(Prefab? go) => HatRules.FirstPair(go, Pairs);
}

/// <summary>Stacks one more hat per generated world, drawn among the hats not yet worn.</summary>
public sealed class IndieHat : SpawnRewritingHat
{
    public List<string> m_hatsToIgnore = new();
    public Transform? m_hatChild;
    public Vector3 m_offset;
    public List<UnlockableObject> m_hatUnlockables = new();
    public List<Hat> m_spawnedHats = new();

    public override void ApplyEffect()
    {
        if (m_applied) return;
        base.ApplyEffect();
        if (!HatRules.IsActive(GetWearer())) return;
        if (HatRules.RunManager() is { } cm) HookPrespawn(cm, OnPreSpawn);
        m_hatUnlockables = PrizePanel.exists ? PrizePanel.Instance!.GetUnlockablesOfType(UnlockableType.HAT) : new List<UnlockableObject>();
        m_hatUnlockables.RemoveAll(u => m_hatsToIgnore.Contains(u.Name));
    }

    public override void RemoveEffect()
    {
        if (!m_applied) return;
        base.RemoveEffect();
        UnhookPrespawn();
        foreach (var hat in m_spawnedHats) if (hat.Exists()) hat.RemoveEffect();
    }

    /// <summary>Mixed into the world's seed for the hat's own draw.</summary>
    public const int DRAW_SALT = 0x1D1E4A7;

    // The draw has a generator of its own, seeded from the world's seed: the world's generator is
    // left exactly as the seed names it, and a replayed world still stacks the same hat.
    public void OnPreSpawn(List<RandomManager> spawnables)
    {
        if (HatRules.RunManager() is not { } cm) { StackNext(); return; }
        StackNext(new SubtractiveRandom(DrawSeed(cm.m_seed)));
    }

    public static int DrawSeed(int worldSeed) => (worldSeed ^ DRAW_SALT) & int.MaxValue;

    /// <summary>
    /// Draws one remaining hat and stacks it. Hats of a kind the wearer already has on (worn or
    /// stacked) are left out of the draw, so two of one kind never pay one bought perk twice or
    /// fight over one switch (two crowns, two top hats).
    /// </summary>
    public Hat? StackNext(SubtractiveRandom? random = null)
    {
        if (m_hatUnlockables.Count == 0) return null;
        var wearer = GetWearer();
        var worn = new HashSet<Type>();
        if (wearer != null) foreach (var h in wearer.GetComponentsInChildren<Hat>()) worn.Add(h.GetType());
        var candidates = m_hatUnlockables.Where(u => !worn.Contains(HatKinds.KindOf(u.Name))).ToList();
        if (candidates.Count == 0) { m_hatUnlockables.Clear(); return null; }
        var item = candidates[random?.Next(0, candidates.Count) ?? MathX.RandomRange(0, candidates.Count)];
        m_hatUnlockables.Remove(item);
        if (item.m_visualRef == null) return null;
        var placed = item.m_visualRef.Instantiate(m_hatChild ?? Transform);
        var scale = placed.Transform.LocalScale;
        if (placed.GetComponent<Hat>() is not { } hat) return null;
        var authored = hat.m_localPos;
        hat.m_localPos += m_offset;
        hat.Transform.LocalPosition = hat.m_localPos;
        hat.SetScale(scale);
        hat.ApplyEffect();
        m_offset += authored;
        m_spawnedHats.Add(hat);
        return hat;
    }
}
