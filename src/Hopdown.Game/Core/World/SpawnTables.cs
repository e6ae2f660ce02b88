using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;

namespace Hopdown.Game.Core.World;

/// <summary>One entry of a world's hazard pool, drawn on unreachable and edge tiles.</summary>
[Serializable]
public sealed class SpawnChances
{
    /// <summary>What is spawned; none makes a blank entry.</summary>
    public Prefab? m_spawnRef;
    /// <summary>Units of weight.</summary>
    public int m_chances = 1;
    /// <summary>A hazard: each unit puts the generator's edge increase count of copies into the pool.</summary>
    public bool m_isBad;

    public SpawnChances() { }

    public SpawnChances(SpawnChances other)
    {
        m_spawnRef = other.m_spawnRef;
        m_chances = other.m_chances;
        m_isBad = other.m_isBad;
    }
}

/// <summary>A weight that drops when its entry is picked and grows back as the others are.</summary>
[Serializable]
public sealed class ProbabilityRegrowth
{
    public int m_spawnChance = 100;
    public int m_usedChance;
    public int m_regrowthAmount = 10;
    public int m_chance = 100;

    public ProbabilityRegrowth() { }

    public ProbabilityRegrowth(ProbabilityRegrowth other)
    {
        m_spawnChance = other.m_spawnChance;
        m_usedChance = other.m_usedChance;
        m_regrowthAmount = other.m_regrowthAmount;
    }

    public void Load() => m_chance = m_spawnChance;
    public void Use() => m_chance = m_usedChance;
    public void Regrow() => m_chance = Math.Min(m_chance + m_regrowthAmount, m_spawnChance);
    public int GetChance() => m_chance;
}

/// <summary>One entry of a depth band: a template and its changing weight.</summary>
[Serializable]
public sealed class RandomItem
{
    public Prefab? m_prefab;
    public ProbabilityRegrowth m_probability = new();

    public RandomItem() { }

    public RandomItem(RandomItem other)
    {
        m_prefab = other.m_prefab;
        m_probability = new ProbabilityRegrowth(other.m_probability);
    }

    public void Load() => m_probability.Load();
    public void Reset() => m_probability.Load();
    public void Regrow() => m_probability.Regrow();
    public void Use() => m_probability.Use();
    public int GetChance() => m_probability.GetChance();
}

/// <summary>The world generator's draws, as the depth-band pickers see them.</summary>
public interface IWorldRandom
{
    /// <summary>A draw over [min, max) from the world's generator (no draw for a range below 2).</summary>
    int GetRandomInt(int min, int max);
}

/// <summary>
/// The weighted picker of one depth band. It works on its own loaded copies of the band's
/// entries, so the world definition is never changed.
/// </summary>
public sealed class RandomManager
{
    public List<RandomItem> m_items = new();
    public IWorldRandom? m_chunkManager;
    public SubtractiveRandom? m_random;

    public void Initialize(List<RandomItem> items, IWorldRandom chunkManager)
    {
        m_chunkManager = chunkManager;
        m_items = new List<RandomItem>(items.Count);
        foreach (var item in items)
        {
            var copy = new RandomItem(item);
            copy.Load();
            m_items.Add(copy);
        }
    }

    /// <summary>
    /// Picks a template by weight. The ranges are inclusive at both ends, so the first positive
    /// entry covers one value more than its weight; this is part of the world format.
    /// </summary>
    public Prefab? GetPrefab()
    {
        int total = 0;
        foreach (var item in m_items) total += item.GetChance();

        int r = 0;
        if (total >= 2)
            r = m_random != null ? m_random.Next(0, total) : m_chunkManager!.GetRandomInt(0, total);

        int s = 0;
        RandomItem? picked = null;
        foreach (var item in m_items)
        {
            int c = item.GetChance();
            if (c <= 0) continue;
            if (s <= r && r <= s + c) { picked = item; break; }
            s += c;
        }
        if (picked == null) return null;
        UseItem(picked);
        return picked.m_prefab;
    }

    public void UseItem(RandomItem item)
    {
        foreach (var entry in m_items)
        {
            if (ReferenceEquals(entry, item)) entry.Use();
            else entry.Regrow();
        }
    }

    public void Load() { foreach (var item in m_items) item.Load(); }
    public void Reset() { foreach (var item in m_items) item.Reset(); }
    public void SetRandom(SubtractiveRandom random) => m_random = random;
    public static bool Between(int num, int lower, int upper) => lower <= num && num <= upper;
}

/// <summary>Lets worn hats rewrite the depth-band pickers of a world before anything is drawn.</summary>
public delegate void OnSpawnableListCheck(List<RandomManager> spawnables);

/// <summary>A hat that swaps the templates of spawned hazards; found on the active player's object.</summary>
public interface IMechanicReplacer
{
    void OnPreSpawn(List<RandomManager> spawnables);
    Prefab? MechanicReplace(Prefab? go);
}

/// <summary>A hat registered for one template, to spawn something else in its place.</summary>
public interface ISpawnReplacer
{
    Prefab MechanicReplace(Prefab go);
}
