/*
 * Builds the game's worlds from JSON. Load reads the manifest and hands each name in it to
 * LoadNamed, which opens that world's file once, lets Parse turn it into a WorldData and remembers
 * the result by name. Parse fills the world from top to bottom, and the order matters: the palette
 * colours must be set before tiles, spawnables, depth bands and background layers are built from
 * them. The small helpers at the end fetch and check single values, and a value they refuse
 * becomes a FormatException that starts with the file's path.
 */
using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.Serialization;
using Hopdown.Game.Collections;
using Hopdown.Game.Progression;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Parallax;

namespace Hopdown.Game.Core.World;

/// <summary>
/// The shipped world definitions, read from the data files in Content/Worlds: "worlds.json"
/// lists the normal worlds in order of play, their rare twins (same position) and the special
/// entries; each world has a file named after it. Template names resolve through
/// <see cref="TemplateRegistry"/>, so register real prefabs before loading.
/// </summary>
public sealed class WorldLibrary
{
    public const string MANIFEST_FILE = "worlds.json";

    /// <summary>
    /// Positions carry meaning: WorldRecords.GetRareWorldOf pairs the two lists it is given by
    /// index. A null in the manifest therefore stays in the list as null, so that ["a", null, "b"]
    /// still leaves "b" at index 2.
    /// </summary>
    public readonly List<WorldData?> m_worlds = new();
    public readonly List<WorldData?> m_specialWorlds = new();
    public WorldData? m_firstWorld;
    public WorldData? m_designedWorld;
    public WorldData? m_challengeWorld;
    /// <summary>
    /// Filled only by LoadNamed, under the manifest's name, which has been checked to equal the
    /// world's own Name. Lookups are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, WorldData> m_byName = new(StringComparer.Ordinal);

    /// <summary>
    /// Built from the program's own directory, not the current one, so the worlds are found
    /// wherever the game is started from.
    /// </summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Worlds");

    /// <summary>Every definition by name, in the manifest's order (worlds, rare worlds, specials).</summary>
    public IEnumerable<WorldData> All
    {
        get
        {
            // LoadNamed returns the same object for a repeated name, so one world can sit in
            // several slots. Comparing by reference yields it once, at its first place. The set is
            // new for each enumeration.
            var seen = new HashSet<WorldData>(ReferenceEqualityComparer.Instance);
            foreach (var w in m_worlds.Concat(m_specialWorlds).Append(m_firstWorld).Append(m_designedWorld).Append(m_challengeWorld))
                if (w != null && seen.Add(w)) yield return w;
        }
    }

    public WorldData? Get(string name) => m_byName.TryGetValue(name, out var w) ? w : null;

    /// <summary>
    /// All or nothing: the first bad file throws out of here and no library is returned.
    /// </summary>
    public static WorldLibrary Load(string? folder = null)
    {
        folder ??= DefaultFolder;
        var manifestPath = Path.Combine(folder, MANIFEST_FILE);
        var manifest = ParseFile(manifestPath);
        var lib = new WorldLibrary();
        foreach (var n in manifest["worlds"].Items) lib.m_worlds.Add(lib.LoadNamed(folder, n));
        foreach (var n in manifest["rareWorlds"].Items) lib.m_specialWorlds.Add(lib.LoadNamed(folder, n));
        lib.m_firstWorld = lib.LoadNamed(folder, manifest["firstWorld"]);
        lib.m_designedWorld = lib.LoadNamed(folder, manifest["designedWorld"]);
        lib.m_challengeWorld = lib.LoadNamed(folder, manifest["challengeWorld"]);
        return lib;
    }

    private WorldData? LoadNamed(string folder, JsonNode nameNode)
    {
        // A null name gives a null world instead of an error, which keeps the position in the list
        // or leaves a single slot empty.
        if (nameNode.IsNull) return null;
        string name = nameNode.AsString;
        // Sharing one instance per name matters beyond saving a read, because WorldRecords finds a
        // world in its lists by reference.
        if (m_byName.TryGetValue(name, out var known)) return known;
        string path = Path.Combine(folder, name + ".json");
        var world = Parse(ParseFile(path), path);
        // The name in the file is also the key of the world's saved record, so a mismatch stops
        // the load. The comparison is exact: "cave" in a file listed as "Cave" is refused.
        if (world.Name != name) throw new FormatException($"{path}: the world is named \"{world.Name}\" but the file is named for \"{name}\"");
        m_byName.Add(name, world);
        return world;
    }

    private static JsonNode ParseFile(string path)
    {
        string text;
        // A missing file or folder is an IOException too, so it reaches the caller as the same
        // exception type as malformed JSON, with the path in front.
        try { text = File.ReadAllText(path); }
        catch (IOException e) { throw new FormatException($"{path}: {e.Message}", e); }
        try { return JsonNode.Parse(text); }
        catch (FormatException e) { throw new FormatException($"{path}: {e.Message}", e); }
    }

    /// <summary>Reads one world definition; <paramref name="source"/> names the file in errors.</summary>
    public static WorldData Parse(JsonNode node, string source)
    {
        if (node.Kind != JsonKind.Object) throw new FormatException($"{source}: a world is a JSON object");
        var w = new WorldData
        {
            Name = Required(node, "name", source).AsString,
            m_width = Required(node, "width", source).AsInt,
            m_height = Required(node, "height", source).AsInt,
            m_minYGap = Required(node, "minYGap", source).AsInt,
            m_maxYGap = Required(node, "maxYGap", source).AsInt,
        };
        // The size goes first because the height is the upper bound of both gap checks that
        // follow. With a height of 400, each gap may be 1 to 400.
        Limit(source, WorldLimits.CheckSize(w.m_width, w.m_height));
        Limit(source, WorldLimits.Range("minYGap", w.m_minYGap, 1, w.m_height));
        Limit(source, WorldLimits.Range("maxYGap", w.m_maxYGap, 1, w.m_height));
        // Equal gaps pass; a minimum of 5 with a maximum of 4 does not.
        if (w.m_maxYGap < w.m_minYGap) throw new FormatException($"{source}: maxYGap is below minYGap");
        // The three list lengths are checked before any template is resolved, so an oversized list
        // fails early: 64 entries pass, 65 do not.
        Limit(source, Count(node, "groundObjects"));
        Limit(source, Count(node, "spawnables"));
        Limit(source, Count(node, "levelSpawns"));

        var palette = Required(node, "palette", source);
        w.m_startColour = Colour(palette, "start", source);
        w.m_midColour = Colour(palette, "mid", source);
        w.m_midLowerColour = Colour(palette, "midLower", source);
        w.m_endColour = Colour(palette, "end", source);
        w.m_fogColour = Colour(palette, "fog", source);
        // Optional: without the key, the colour WorldData starts with stays, and Child uses that
        // one for hazards.
        if (palette.HasKey("hazard")) w.m_hazardColour = Colour(palette, "hazard", source);

        foreach (var tile in Required(node, "groundObjects", source).Items)
        {
            var colour = Colour(tile, "colour", source);
            // The template and its colour are added as a pair, so index i means the same tile in
            // m_groundObjects and m_tileColours.
            w.m_groundObjects.Add(TemplateRegistry.Resolve(Required(tile, "template", source).AsString, TemplateRegistry.TemplateKind.GROUND, colour));
            w.m_tileColours.Add(colour);
        }
        // The earlier length check accepts zero entries, so the lower bound for tiles is enforced
        // here.
        if (w.m_groundObjects.Count == 0) throw new FormatException($"{source}: a world needs at least one tile template");

        int index = 0;
        foreach (var entry in node["spawnables"].Items)
        {
            // The kind is tested before the value is read, so anything but a JSON true, such as 1
            // or "true", counts as false.
            bool bad = entry["bad"].Kind == JsonKind.Bool && entry["bad"].AsBool;
            var chances = new SpawnChances
            {
                m_spawnRef = Child(entry, bad, w, source),
                m_chances = entry.HasKey("chances") ? entry["chances"].AsInt : 1,
                m_isBad = bad,
            };
            // The index moves on inside the call, once per entry, so the third entry is reported
            // as "spawnables[2].chances". Zero chances are allowed.
            Limit(source, WorldLimits.Range(Field("spawnables", index++, "chances"), chances.m_chances, 0, WorldLimits.MAX_CHANCES));
            w.m_spawnables.Add(chances);
        }

        index = 0;
        foreach (var band in node["levelSpawns"].Items)
        {
            var list = new WorldData.RandomList();
            string at = Field("levelSpawns", index++, null);
            // Each band has its own limit besides the one on the number of bands. With 64 entries
            // of at most 1,000,000, a band's weights sum to 64,000,000 at most, well within an
            // int.
            if (band.Count > WorldLimits.MAX_ENTRIES) Limit(source, WorldLimits.Range(at + " entries", band.Count, 0, WorldLimits.MAX_ENTRIES));
            int itemIndex = 0;
            foreach (var item in band.Items)
            {
                // Weights missing from the file keep the values ProbabilityRegrowth starts with.
                var p = new ProbabilityRegrowth();
                // Joins two indices: the third item of the second band becomes
                // "levelSpawns[1][2]", to which Weight adds the key.
                string itemAt = at + Field("", itemIndex++, null);
                if (item.HasKey("spawnChance")) p.m_spawnChance = Weight(item, "spawnChance", itemAt, source);
                if (item.HasKey("usedChance")) p.m_usedChance = Weight(item, "usedChance", itemAt, source);
                if (item.HasKey("regrowth")) p.m_regrowthAmount = Weight(item, "regrowth", itemAt, source);
                bool hazard = item["hazard"].Kind == JsonKind.Bool && item["hazard"].AsBool;
                list.m_list.Add(new RandomItem { m_prefab = Child(item, hazard, w, source), m_probability = p });
            }
            w.m_levelSpawns.Add(list);
        }

        index = 0;
        foreach (var layer in node["parallax"].Items) w.m_parallaxLayers.Add(ParallaxLayerOf(layer, w, Field("parallax", index++, null), source));
        if (node.HasKey("mission")) w.m_shortcutConditions = Mission(node["mission"], source);
        return w;
    }

    /// <summary>The world's mission: condition kinds and reward kind by name, one amount for both conditions.</summary>
    private static ConditionsUnlock Mission(JsonNode node, string source)
    {
        var mission = new ConditionsUnlock
        {
            m_conditions = new ConditionPair
            {
                m_conditionOne = Named<ConditionType>(node, "conditionOne", ConditionType.NONE, source),
                m_conditionTwo = Named<ConditionType>(node, "conditionTwo", ConditionType.NONE, source),
            },
            m_unlockableType = Named<UnlockableType>(node, "reward", UnlockableType.MAX, source),
            m_amount = node.HasKey("amount") ? node["amount"].AsInt : 1,
        };
        HouseManager.NormaliseAmount(mission, source);
        return mission;
    }

    private static T Named<T>(JsonNode node, string key, T fallback, string source) where T : struct, Enum
    {
        // Only an absent key gives the fallback; a name that is present but unknown is an error.
        // Matching is case-sensitive.
        if (!node.HasKey(key)) return fallback;
        string name = node[key].AsString;
        // Names only: a number would silently mean whatever member has it.
        if (name.Length == 0 || !char.IsLetter(name[0]) || !Enum.TryParse<T>(name, ignoreCase: false, out var value) || !Enum.IsDefined(value))
            throw new FormatException($"{source}: \"{key}\" is not a {typeof(T).Name}: {name}");
        return value;
    }

    /// <summary>
    /// One background layer: its kind, strength, box (centre and size, relative to the world's
    /// parallax origin), count and the art its objects are made of, hazed towards the world's sky.
    /// </summary>
    private static ParallaxLayer ParallaxLayerOf(JsonNode entry, WorldData w, string at, string source)
    {
        if (!Enum.TryParse<ParallaxType>(Required(entry, "type", source).AsString, false, out var type) || !Enum.IsDefined(type))
            throw new FormatException($"{source}: {at}.type is not a kind of background layer");
        var layer = new ParallaxLayer
        {
            m_parallaxType = type,
            m_parallaxStrength = entry.HasKey("strength") ? entry["strength"].AsFloat : 2f,
            m_spawnCount = Required(entry, "count", source).AsInt,
            m_spawnBounds = new Bounds(Vector(entry, "centre", at, source), Vector(entry, "size", at, source)),
            m_randomRotation = entry["randomRotation"].Kind == JsonKind.Bool && entry["randomRotation"].AsBool,
        };
        Limit(source, WorldLimits.Range(at + ".count", layer.m_spawnCount, 0, WorldLimits.MAX_ENTRIES));
        if (entry.HasKey("rotRange")) { var r = entry["rotRange"]; layer.m_randomRotRange = new System.Numerics.Vector2(r[0].AsFloat, r[1].AsFloat); }
        float haze = entry.HasKey("haze") ? entry["haze"].AsFloat : ParallaxArt.DEFAULT_HAZE;
        float scale = entry.HasKey("scale") ? entry["scale"].AsFloat : 1f;
        // A wall layer's objects are end walls, each with its hat shelf.
        var shelf = entry.HasKey("shelf") ? Colour(entry, "shelf", source) : HatWall.WOOD;
        foreach (var art in Required(entry, "art", source).Items)
        {
            // Wrapping order for each art name: the base template first, then drifting if asked
            // for, then height sliding outermost. Only wall layers use the shelf colour.
            var template = type == ParallaxType.WALL
                ? HatWall.EndWall(art.AsString, w.m_midColour, haze, scale, shelf)
                : ParallaxArt.Template(art.AsString, w.m_midColour, haze, scale);
            if (entry.HasKey("drift"))
            {
                var d = entry["drift"];
                template = ParallaxArt.Drifting(template, Pair(d, "parallax", new(0f, 1f)), Pair(d, "move", new(0f, 1f)),
                    d["rotate"].Kind == JsonKind.Bool && d["rotate"].AsBool, Pair(d, "rotateRange", new(0f, 180f)));
            }
            if (entry.HasKey("height"))
                template = ParallaxArt.HeightSliding(template, Vector(entry["height"], "start", at + ".height", source), Vector(entry["height"], "end", at + ".height", source));
            layer.m_objectRefs.Add(template);
        }
        return layer;
    }

    /// <summary>
    /// Lenient, unlike Vector: a missing key or a list without exactly two elements gives the
    /// fallback and no error.
    /// </summary>
    private static System.Numerics.Vector2 Pair(JsonNode node, string key, System.Numerics.Vector2 fallback) =>
        node.HasKey(key) && node[key].Count == 2 ? new System.Numerics.Vector2(node[key][0].AsFloat, node[key][1].AsFloat) : fallback;

    private static System.Numerics.Vector3 Vector(JsonNode entry, string key, string at, string source)
    {
        var v = Required(entry, key, source);
        if (v.Count != 3) throw new FormatException($"{source}: {at}.{key} is three numbers");
        return new System.Numerics.Vector3(v[0].AsFloat, v[1].AsFloat, v[2].AsFloat);
    }

    /// <summary>
    /// A null template is valid and gives a null prefab, and the callers still add the entry with
    /// its weights. The hazard flag selects both the template kind and the colour.
    /// </summary>
    private static Prefab? Child(JsonNode entry, bool hazard, WorldData w, string source)
    {
        var t = entry["template"];
        if (t.IsNull) return null;
        if (t.Kind != JsonKind.String) throw new FormatException($"{source}: a template is a name or null");
        var colour = hazard ? w.m_hazardColour : Color.Yellow;
        return TemplateRegistry.Resolve(t.AsString, hazard ? TemplateRegistry.TemplateKind.HAZARD : TemplateRegistry.TemplateKind.CHILD, colour);
    }

    /// <summary>
    /// Turns the convention of WorldLimits, null for fine and a text for a problem, into an
    /// exception.
    /// </summary>
    private static void Limit(string source, string? problem)
    {
        if (problem != null) throw new FormatException($"{source}: {problem}");
    }

    private static string? Count(JsonNode node, string key) =>
        WorldLimits.Range(key + " entries", node[key].Count, 0, WorldLimits.MAX_ENTRIES);

    /// <summary>
    /// Gives "spawnables[2].chances" with a member and "parallax[0]" without one; an empty list
    /// name leaves just "[2]".
    /// </summary>
    private static string Field(string list, int index, string? member) =>
        string.Format(CultureInfo.InvariantCulture, "{0}[{1}]{2}", list, index, member == null ? "" : "." + member);

    private static int Weight(JsonNode item, string key, string at, string source)
    {
        int value = item[key].AsInt;
        Limit(source, WorldLimits.Range(at + "." + key, value, 0, WorldLimits.MAX_WEIGHT));
        return value;
    }

    /// <summary>
    /// The message names the key but not the list entry, so a tile without a template reports only
    /// the file and "template".
    /// </summary>
    private static JsonNode Required(JsonNode node, string key, string source) =>
        node.HasKey(key) ? node[key] : throw new FormatException($"{source}: missing \"{key}\"");

    private static Color Colour(JsonNode node, string key, string source)
    {
        var text = Required(node, key, source).AsString;
        return Color.TryParseHex(text, out var c) ? c : throw new FormatException($"{source}: \"{key}\" is not a colour: {text}");
    }
}
