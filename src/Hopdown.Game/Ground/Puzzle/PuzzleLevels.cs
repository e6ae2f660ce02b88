using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Serialization;
using Hopdown.Game.Collections;
using Hopdown.Game.Core.World;

namespace Hopdown.Game.Ground.Puzzle;

/// <summary>
/// The shipped hand-made levels: Content/Levels/levels.json names the opening tutorial level and
/// the puzzle packs in the puzzle screen's order, each a list of level files.
/// </summary>
public sealed class PuzzleLevels : IPuzzleLibrary
{
    public Prefab? m_tutorial;
    public LevelFile? m_tutorialFile;
    public readonly List<PuzzlePack> m_packs = new();
    /// <summary>The world whose look each pack's levels wear, by pack (resolved against the loaded worlds).</summary>
    public readonly List<string> m_packWorlds = new();
    /// <summary>Every level file read, tutorial first, by level name.</summary>
    public readonly List<LevelFile> m_files = new();

    /// <summary>No hand-made levels at all: a first launch then starts from the hub.</summary>
    public static PuzzleLevels None => new();

    public IReadOnlyList<PuzzlePack> GetPacks() => m_packs;

    /// <summary>No level reward lists these packs' levels: they are all open from the start.</summary>
    public PuzzlePack? GetLevelPack() => null;

    private static PuzzleLevels? s_shipped;
    public static PuzzleLevels Shipped => s_shipped ??= Load(LevelFile.Folder);

    public static PuzzleLevels Load(string folder)
    {
        var levels = new PuzzleLevels();
        string manifest = Path.Combine(folder, "levels.json");
        if (!File.Exists(manifest))
        {
            Log.Warning("No level list at " + manifest + "; no hand-made levels");
            return levels;
        }
        var node = JsonNode.Parse(File.ReadAllText(manifest));
        if (node["tutorial"].Kind == JsonKind.String && Read(folder, node["tutorial"].AsString) is { } tutorial)
        {
            levels.m_tutorialFile = tutorial;
            levels.m_files.Add(tutorial);
            levels.m_tutorial = tutorial.ToPrefab();
        }
        foreach (var p in node["packs"].Items)
        {
            var pack = new PuzzlePack { Name = p["name"].AsString };
            if (p["colour"].Kind == JsonKind.String && Color.TryParseHex(p["colour"].AsString, out var c))
            {
                pack.m_unlockedColour = c;
                pack.m_backgroundColour = c;
            }
            foreach (var entry in p["levels"].Items)
            {
                if (Read(folder, entry.AsString) is not { } file) continue;
                levels.m_files.Add(file);
                pack.m_puzzles.Add(new UnlockablePuzzle
                {
                    Name = file.m_name,
                    m_unlockableType = UnlockableType.PUZZLE_LEVEL,
                    m_visualRef = file.ToPrefab(),
                    m_puzzleDifficulty = file.m_difficulty,
                });
            }
            levels.m_packs.Add(pack);
            levels.m_packWorlds.Add(p["world"].Kind == JsonKind.String ? p["world"].AsString : "");
        }
        return levels;
    }

    private static LevelFile? Read(string folder, string name)
    {
        string path = Path.Combine(folder, name + ".json");
        try
        {
            return LevelFile.Load(path);
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidCastException or ArgumentException)
        {
            Log.Error("Level file " + path + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Gives each pack the look of its named world (the puzzle screen copies it into the run manager).</summary>
    public void ResolveWorlds(Func<string, WorldData?> find)
    {
        for (int i = 0; i < m_packs.Count && i < m_packWorlds.Count; i++)
            if (m_packWorlds[i].Length > 0) m_packs[i].m_worldVisuals ??= find(m_packWorlds[i]);
    }

    public LevelFile? GetFile(string name) => m_files.Find(f => f.m_name == name);
}
