using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.Serialization;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Face;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Collections;

/// <summary>
/// The authored items and the lists around them, read from Content/Unlockables: "unlockables.json"
/// (every item in registry order, the items owned from the start, the perk prices) and
/// "levels.json" (experience per level, the reward of each level, and the older reward order a
/// level reached before the current list is migrated from). Rewards name items of the registry, so
/// the very same objects are shared. A broken file is an authoring fault and throws with its path.
/// </summary>
public sealed class UnlockableCatalogue
{
    public const string ITEMS_FILE = "unlockables.json";
    public const string LEVELS_FILE = "levels.json";
    /// <summary>The costume every player has; costumes without art recolour the player's own model.</summary>
    public const string DEFAULT_COSTUME = "Default";
    public const string PLAYER_ART = "player";

    public readonly List<UnlockableObject?> m_unlocks = new();
    public readonly List<UnlockableObject> m_startUnlocked = new();
    public readonly List<int> m_perkPrices = new();
    public readonly List<int> m_experienceBrackets = new();
    public readonly List<UnlockableObject?> m_levelUnlocks = new();
    public readonly List<UnlockableObject?> m_olderLevelUnlocks = new();

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Unlockables");

    private static UnlockableCatalogue? s_shipped;

    /// <summary>The shipped catalogue, read once per process.</summary>
    public static UnlockableCatalogue Shipped => s_shipped ??= Load();

    public UnlockableObject? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var u in m_unlocks) if (u != null && u.Name == name) return u;
        return null;
    }

    public static UnlockableCatalogue Load(string? folder = null)
    {
        folder ??= DefaultFolder;
        var cat = new UnlockableCatalogue();
        string itemsPath = Path.Combine(folder, ITEMS_FILE);
        var items = Read(itemsPath);
        foreach (var node in items["unlocks"].Items) cat.m_unlocks.Add(ReadItem(node, itemsPath));
        foreach (var n in items["startUnlocked"].Items) cat.m_startUnlocked.Add(cat.Require(n.AsString, itemsPath));
        foreach (var n in items["perkPrices"].Items) cat.m_perkPrices.Add(n.AsInt);

        string levelsPath = Path.Combine(folder, LEVELS_FILE);
        var levels = Read(levelsPath);
        foreach (var n in levels["experienceBrackets"].Items) cat.m_experienceBrackets.Add(n.AsInt);
        foreach (var n in levels["levelUnlocks"].Items) cat.m_levelUnlocks.Add(cat.Require(n.AsString, levelsPath));
        foreach (var n in levels["olderLevelUnlocks"].Items) cat.m_olderLevelUnlocks.Add(cat.Require(n.AsString, levelsPath));
        if (Progression.LevelUpPanel.CheckLists(cat.m_experienceBrackets, cat.m_levelUnlocks.Count) is { } fault)
            throw new FormatException($"{levelsPath}: {fault}");
        return cat;
    }

    private UnlockableObject Require(string name, string path) =>
        Get(name) ?? throw new FormatException($"{path}: \"{name}\" is not a registered item");

    private static JsonNode Read(string path)
    {
        var node = JsonNode.Parse(File.ReadAllText(path));
        if (node.Kind != JsonKind.Object) throw new FormatException($"{path}: expected a JSON object");
        return node;
    }

    private static UnlockableObject ReadItem(JsonNode n, string path)
    {
        string name = n["name"].AsString;
        if (name.Length == 0) throw new FormatException($"{path}: an item has no name");
        if (!Enum.TryParse(n["type"].AsString, out UnlockableType type) || type == UnlockableType.MAX)
            throw new FormatException($"{path}: \"{name}\" has an unknown type \"{n["type"].AsString}\"");
        UnlockableObject item = type switch
        {
            UnlockableType.COSTUME => new UnlockableCostume { m_costumeSource = ParseEnum(n["source"], CostumeSource.CHEST, name, path) },
            UnlockableType.MECHANIC => new UnlockableMechanicObject
            {
                m_mechanicChanceType = ParseEnum(n["chanceType"], MechanicChanceType.ADD_CHANCE, name, path),
                m_chances = n.HasKey("chances") ? n["chances"].AsInt : 3,
            },
            UnlockableType.PUZZLE_LEVEL => new UnlockablePuzzle(),
            _ => new UnlockableObject(),
        };
        item.Name = name;
        item.m_unlockableType = type;
        if (n.HasKey("gachable")) item.m_gachable = n["gachable"].AsBool;
        item.m_hidden = n["hidden"].AsBool;
        item.m_price = n["price"].AsInt;

        if (type == UnlockableType.COSTUME)
        {
            var grid = CostumeGrid(n, name, path);
            item.m_texture = Icon(grid, name);
            Color? dust = n.HasKey("landDust") ? Color.Hex("#" + n["landDust"].AsString) : null;
            item.m_visualRef = CostumePrefab(name, grid, n.HasKey("art") ? n["art"].AsString : PLAYER_ART, dust);
        }
        else if (n.HasKey("art"))
        {
            var grid = Art(n["art"].AsString, name, path);
            item.m_texture = Icon(grid, name);
            if (type == UnlockableType.HAT) item.m_visualRef = HatPrefabs.Create(name, grid, n);
        }
        return item;
    }

    /// <summary>An item's pixel grid; a name with no art behind it is a fault of this file and this entry.</summary>
    private static PixelGrid Art(string art, string name, string path)
    {
        try { return VoxelArt.Grid(art); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new FormatException($"{path}: \"{name}\" names the art \"{art}\", which does not exist", e);
        }
    }

    private static T ParseEnum<T>(JsonNode n, T fallback, string name, string path) where T : struct, Enum
    {
        if (n.IsNull) return fallback;
        if (Enum.TryParse(n.AsString, out T value)) return value;
        throw new FormatException($"{path}: \"{name}\" has an unknown value \"{n.AsString}\"");
    }

    /// <summary>A costume's picture: its own art, or the player's model with some colours swapped.</summary>
    private static PixelGrid CostumeGrid(JsonNode n, string name, string path)
    {
        var grid = Art(n.HasKey("art") ? n["art"].AsString : PLAYER_ART, name, path);
        if (!n.HasKey("recolour")) return grid;
        var colours = new Dictionary<char, Color32>();
        foreach (var kv in n["recolour"].Members)
        {
            if (kv.Key.Length != 1 || !grid.Palette.ContainsKey(kv.Key[0]))
                throw new FormatException($"{path}: \"{name}\" recolours \"{kv.Key}\", which is not a colour of its art");
            colours[kv.Key[0]] = Color.Hex("#" + kv.Value.AsString).ToColor32();
        }
        return grid.WithColors(colours);
    }

    /// <summary>A costume that raises a puff of its colour under the wearer's feet on a heavy landing.</summary>
    private static void AddLandDust(GameObject costume, Color colour)
    {
        var puff = new GameObject("LandDust", costume.Transform);
        var particles = puff.AddComponent<ParticleSystem>();
        particles.MakeOneShot(12);
        // Done when its last puff is, so the copy is free for the next landing.
        particles.Duration = 0.6f;
        particles.StartLifetime = new Vector2(0.35f, 0.6f);
        particles.StartSpeed = new Vector2(1.5f, 3f);
        particles.StartSize = new Vector2(0.25f, 0.45f);
        particles.StartColor = colour;
        particles.Shape = EmitShape.CONE;
        particles.ShapeAngle = 70f;
        particles.GravityModifier = 0.4f;
        particles.Drag = 4f;
        particles.SimulationSpace = SimulationSpace.WORLD;
        particles.SizeOverLifetime = static t => 1f - t;
        particles.MaxParticles = 24;
        puff.SetActive(false);
        costume.AddComponent<LandParticleCostume>().m_heavyLandParticles = particles;
    }

    private static Sprite Icon(PixelGrid grid, string name)
    {
        var texture = grid.ToTexture();
        return new Sprite(texture, new RectInt(0, 0, grid.Width, grid.Height), new Vector2(0.5f), 8f, name);
    }

    private static Prefab CostumePrefab(string name, PixelGrid grid, string art, Color? dust)
    {
        Mesh? mesh = null;
        return new Prefab("Costume_" + name, () =>
        {
            var go = new GameObject("Costume_" + name);
            // Worn without its eyes: the face draws them, so they can blink and turn.
            go.AddComponent<MeshFilter>().SharedMesh = mesh ??= VoxelMesher.Build(FacePrefab.BodyOf(grid));
            go.AddComponent<MeshRenderer>().SharedMaterial = VoxelArt.WorldMaterial;
            // The same dark rim as the default model, so a costume stands out on every world.
            VoxelArt.AddOutline(go, art, PlayerPrefab.OUTLINE);
            if (dust is { } colour) AddLandDust(go, colour);
            return go;
        });
    }
}
