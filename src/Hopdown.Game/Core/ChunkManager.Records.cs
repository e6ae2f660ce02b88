using Hopdown.Game.Collections;
using Hopdown.Game.Core.World;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Core;

public sealed partial class ChunkManager
{
    public const string WORLD_INFO_KEY = WorldRecords.WORLD_INFO_KEY;
    public const string PUZZLE_CHUNK_DATA = WorldRecords.PUZZLE_CHUNK_DATA;
    public const int RARE_WORLD_UNLOCK_COUNT = WorldRecords.RARE_WORLD_UNLOCK_COUNT;

    /// <summary>The normal worlds in order of play.</summary>
    public List<WorldData?> m_worlds = new();
    /// <summary>The rare worlds: entry i is the rare twin of normal world i, or empty.</summary>
    public List<WorldData?> m_specialWorlds = new();
    /// <summary>The puzzle packs whose progress is saved, in the puzzle screen's order.</summary>
    public List<PuzzlePack> m_puzzlePacks = new();
    /// <summary>The puzzle levels that recorded runs may name.</summary>
    public List<UnlockablePuzzle> m_puzzleLevels = new();

    public bool m_loadedWorldInfo;
    public readonly WorldRecords m_records = new();
    public WorldInfoContainer m_worldInfoContainer => m_records.m_worldInfoContainer;
    public PuzzleDataCollection m_puzzleDataCollection => m_records.m_puzzleDataCollection;

    public void LoadWorldInfo()
    {
        if (m_loadedWorldInfo) return;
        m_loadedWorldInfo = true;
        m_records.Load(m_worlds, m_specialWorlds, m_puzzlePacks);
    }

    public void SaveWorldInfo() => m_records.SaveWorldInfo();

    public void SavePuzzleInfo() => m_records.SavePuzzleInfo();

    /// <summary>The world's record; none while no records exist.</summary>
    public WorldInfo? GetWorldInfo(WorldData? worldData) => m_loadedWorldInfo ? m_records.GetWorldInfo(worldData) : null;

    public void AddWorldDeath()
    {
        var info = GetWorldInfo(m_currentWorld);
        if (info == null) return;
        info.m_timesDied++;
        // A death may complete a mission (the house checks its counters).
        (m_houseManager ?? (HouseManager.exists ? HouseManager.Instance : null))?.CheckUnlockConditions();
        SaveWorldInfo();
    }

    public WorldData? GetRareWorldOf(WorldData? worldData)
    {
        LoadWorldInfo();
        return m_records.GetRareWorldOf(worldData, m_worlds, m_specialWorlds);
    }

    public int GetRareWorldProgress(WorldData? worldData)
    {
        LoadWorldInfo();
        return m_records.GetRareWorldProgress(worldData, m_worlds, m_specialWorlds);
    }

    public bool GetIfUnlockedWorld(WorldData? worldData)
    {
        LoadWorldInfo();
        return m_records.GetIfUnlockedWorld(worldData, m_worlds, m_specialWorlds);
    }

    public void UnlockWorld(WorldData? worldData)
    {
        if (worldData == null) return;
        LoadWorldInfo();
        m_records.UnlockWorld(worldData);
    }

    public PuzzleData? GetPuzzleData(string? puzzleName)
    {
        LoadWorldInfo();
        return m_records.m_puzzleDataCollection.GetPuzzleData(puzzleName);
    }
}
