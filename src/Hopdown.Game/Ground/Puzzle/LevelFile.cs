/*
 * Turns a level's JSON into a tree of game objects in two stages. Load and Parse only fill the
 * fields, keeping defaults where an optional entry is absent or of another kind; Build then makes
 * the scene from them, directly or through the Prefab that ToPrefab hands out. Build walks the
 * character grid first, recording tiles and gates by cell, and only then runs BuildPiece for the
 * set pieces, which look those tiles and gates up. Positions come from At, which measures from the
 * cell GetStart finds, so the rows must be filled before a position is asked for.
 */
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.Serialization;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Ground.Tiles;
using Hopdown.Game.Ground.Tutorial;
using Hopdown.Game.Player.Pickups;
using Hopdown.Game.Presentation.UI;

namespace Hopdown.Game.Ground.Puzzle;

/// <summary>
/// A hand-made level as authored in Content/Levels: rows of characters for its tiles and what
/// stands on them, a list of set pieces that need more than a character, and the moves of a
/// recorded solution. Columns count from the left and rows from the top; the start tile 'S' is
/// the level's origin.
/// </summary>
public sealed class LevelFile
{
    public string m_name = "";
    public string m_title = "";
    public Color m_colour = Color.Hex("#6abe30");
    /// <summary>
    /// Rows may differ in length, since Build walks each one to its own end.
    /// </summary>
    public List<string> m_rows = new();
    /// <summary>
    /// Kept as raw nodes and read only in BuildPiece, so a badly formed piece shows up when the
    /// level is built, not when it is parsed.
    /// </summary>
    public List<JsonNode> m_pieces = new();
    /// <summary>The recorded solution: one letter per hop, R or L, each made once the player can move.</summary>
    public string m_solution = "";
    public PuzzleDifficulty m_difficulty = PuzzleDifficulty.EASY;

    /// <summary>
    /// Based on the program's own directory, so the working directory it is started from does not
    /// matter.
    /// </summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Content", "Levels");

    public static LevelFile Load(string path) => Parse(File.ReadAllText(path));

    public static LevelFile Parse(string json)
    {
        var node = JsonNode.Parse(json);
        var level = new LevelFile { m_name = node["name"].AsString };
        // A level without a title of its own shows its name.
        level.m_title = node["title"].Kind == JsonKind.String ? node["title"].AsString : level.m_name;
        // Text that is not a valid hex colour leaves the default in place.
        if (node["colour"].Kind == JsonKind.String && Color.TryParseHex(node["colour"].AsString, out var c)) level.m_colour = c;
        foreach (var row in node["rows"].Items) level.m_rows.Add(row.AsString);
        if (node["pieces"].Kind == JsonKind.Array) level.m_pieces.AddRange(node["pieces"].Items);
        // Spaces only group the hops for the reader: "RR L R" is stored as "RRLR".
        if (node["solution"].Kind == JsonKind.String) level.m_solution = node["solution"].AsString.Replace(" ", "", StringComparison.Ordinal);
        // Case is ignored, and an unknown name leaves the level EASY.
        if (node["difficulty"].Kind == JsonKind.String && Enum.TryParse<PuzzleDifficulty>(node["difficulty"].AsString, true, out var d)) level.m_difficulty = d;
        return level;
    }

    /// <summary>The origin: the start tile's column and row.</summary>
    public (int x, int y) GetStart()
    {
        // Rows are searched from the top and each from the left, so the first 'S' found is the
        // origin even if another follows.
        for (int y = 0; y < m_rows.Count; y++)
        {
            int x = m_rows[y].IndexOf('S');
            if (x >= 0) return (x, y);
        }
        // Without a start tile the top left cell is the origin.
        return (0, 0);
    }

    /// <summary>
    /// The place of a cell relative to the start tile, one unit per cell. Rows count downwards but
    /// y points up, hence the swapped subtraction: with the start at column 2, row 5, the cell at
    /// column 4, row 3 lies at (2, 2, 0).
    /// </summary>
    public Vector3 At(int column, int row)
    {
        var (sx, sy) = GetStart();
        return new Vector3(column - sx, sy - row, 0f);
    }

    /// <summary>
    /// A cell in a piece is written [column, row], the same order as the arguments here.
    /// </summary>
    private Vector3 At(JsonNode cell) => At(cell[0].AsInt, cell[1].AsInt);

    /// <summary>
    /// Passes Build itself rather than a finished object, so creating the level is left to the
    /// Prefab.
    /// </summary>
    public Prefab ToPrefab() => new(m_name, Build);

    /// <summary>Builds the level under a root carrying its <see cref="PuzzleChunk"/>.</summary>
    public GameObject Build()
    {
        var root = new GameObject(m_name);
        var chunk = root.AddComponent<PuzzleChunk>();
        // Keyed by column and row as written in the file, not by position, so a piece's cells can
        // be looked up without conversion.
        var tiles = new Dictionary<(int, int), GroundObject>();
        var gates = new Dictionary<(int, int), ObstacleBlock>();
        var alt = m_colour * 0.88f;
        for (int y = 0; y < m_rows.Count; y++)
        {
            string row = m_rows[y];
            for (int x = 0; x < row.Length; x++)
            {
                char ch = row[x];
                // A gap gets no tile and no entry in the dictionary, so a piece naming this cell
                // finds null. A character that neither MakeTile nor the switch below knows still
                // makes a plain tile.
                if (ch == '.' || ch == ' ') continue;
                // Odd and even cells alternate between the level's colour and a darker shade of
                // it, like a chessboard: (0, 0) and (1, 1) share one, (1, 0) has the other.
                var tile = MakeTile(root.Transform, ch, ((x + y) & 1) == 0 ? m_colour : alt.WithAlpha(1f));
                // Must come before the switch, as Checkpoint copies the tile's position.
                tile.Transform.LocalPosition = At(x, y);
                tiles[(x, y)] = tile;
                switch (ch)
                {
                    case 'S': tile.GameObject.AddComponent<StartGround>(); break;
                    case 'c': Child(tile, PickupPrefabs.Coin); break;
                    case '*': Child(tile, PickupPrefabs.Star); break;
                    case '^': Child(tile, HazardPrefabs.Spikes); break;
                    case 'G': Child(tile, HazardPrefabs.Grave); break;
                    // Remembered by cell so that a lock or an ordered set can name this gate as
                    // the one it opens.
                    case 'x': gates[(x, y)] = Child(tile, LevelPieces.Gate).GetComponent<ObstacleBlock>()!; break;
                    case 'r': Checkpoint(tile); break;
                    case '$': Child(tile, LevelPieces.SpookyCoin); break;
                    // The lifts stand on a plain tile, as the generator puts them on one.
                    case 'g': Child(tile, TilePrefabs.Geyser); break;
                    case 'p': Child(tile, TilePrefabs.Spring); break;
                    case 'C': Child(tile, PickupPrefabs.Coin).GetComponent<CoinPickup>()!.m_scoreTextRef = LevelPieces.CoinToBest; break;
                    case 'u': LevelPieces.Rising(tile); break;
                    case 'd': Child(tile, Player.Critters.CritterPrefabs.Puppy); break;
                    case 'b': Child(tile, Player.Critters.CritterPrefabs.RainbowRabbit); break;
                    case 'T': Child(tile, Player.Ghosts.TurnGhostPrefabs.Spawner); break;
                }
            }
        }
        // Runs after the whole grid, because a piece may refer to a tile or gate in a row below
        // its own.
        foreach (var piece in m_pieces) BuildPiece(root, piece, tiles, gates);
        return root;
    }

    /// <summary>
    /// Makes the tile under a character. Only four characters ask the registry for a special
    /// template; the others, and a template that does not resolve, get the plain block built here.
    /// </summary>
    private static GroundObject MakeTile(Transform parent, char ch, Color colour)
    {
        string? special = ch switch
        {
            'i' => TilePrefabs.CRUMBLING,
            '>' => TilePrefabs.DIRECTIONAL,
            '<' => TilePrefabs.DIRECTIONAL_LEFT,
            '~' => TilePrefabs.SPECTRAL,
            _ => null,
        };
        var prefab = special != null ? TemplateRegistry.Resolve(special, TemplateRegistry.TemplateKind.GROUND, colour) : null;
        GameObject go;
        if (prefab != null) go = prefab.Instantiate(parent);
        else
        {
            go = new GameObject("LevelTile", parent);
            // The last line fetches this component from either branch, so a special template must
            // carry one on its root too.
            go.AddComponent<GroundObject>();
            go.AddComponent<TileLook>().m_colour = colour;
            go.AddComponent<MeshFilter>().SharedMesh = TileArt.Block(colour);
            go.AddComponent<MeshRenderer>().SharedMaterial = Presentation.VoxelArt.WorldMaterial;
            go.AddComponent<BoxCollider2D>().Size = Vector2.One;
        }
        go.SetActive(true);
        return go.GetComponent<GroundObject>()!;
    }

    /// <summary>
    /// Stands a prefab's instance on the tile's top, half a unit above its centre, and registers it
    /// as the tile's spawned object. Build calls this at most once per tile, as a tile has one
    /// character.
    /// </summary>
    private static GameObject Child(GroundObject tile, Prefab prefab)
    {
        var child = prefab.Instantiate(tile.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        child.SetActive(true);
        // The tile's first child on this layer is its spawned object when the level is gridded.
        child.Layer = ChunkManager.IGNORE_RAYCAST_LAYER;
        child.Transform.SetAsFirstSibling();
        // TrailCoin.SetupCoin searches this object for a Geyser to decide whether a coin landing
        // here needs extra height.
        tile.m_spawnedObj = child;
        return child;
    }

    /// <summary>
    /// The flag hangs beside the tile under the level's root, one unit above it, so it does not
    /// take the place of the tile's spawned object.
    /// </summary>
    private static void Checkpoint(GroundObject tile)
    {
        var point = LevelPieces.Checkpoint.Instantiate(tile.Transform.Parent);
        point.Transform.LocalPosition = tile.Transform.LocalPosition + Vector3.UnitY;
        point.SetActive(true);
    }

    private static BoxCollider2D Area(GameObject go, Vector2 size) => BoxCollider2D.AddTrigger(go, size);

    /// <summary>
    /// Makes one set piece: an object named after its kind and placed at its cell, to which the
    /// matching case adds a trigger area, the component that acts and its looks. Optional entries
    /// are tested by their JSON kind before they are read.
    /// </summary>
    private void BuildPiece(GameObject root, JsonNode piece, Dictionary<(int, int), GroundObject> tiles, Dictionary<(int, int), ObstacleBlock> gates)
    {
        string kind = piece["kind"].AsString;
        var at = piece["at"];
        (int, int) Key(JsonNode cell) => (cell[0].AsInt, cell[1].AsInt);
        // Null for a cell without a tile; the callers pass that on or handle it.
        GroundObject? TileAt(JsonNode cell) => tiles.TryGetValue(Key(cell), out var t) ? t : null;
        // A piece without a "gate" entry gets null here, as does a cell where no 'x' stands.
        ObstacleBlock? GateAt(JsonNode cell) => cell.Kind == JsonKind.Array && gates.TryGetValue(Key(cell), out var g) ? g : null;
        var go = new GameObject(kind, root.Transform);
        go.Transform.LocalPosition = At(at);
        switch (kind)
        {
            case "lock":
            {
                Area(go, new Vector2(0.9f, 0.9f));
                var code = go.AddComponent<DirectionInputTrigger>();
                // Only a capital 'R' means right; any other character counts as left.
                foreach (char ch in piece["code"].AsString) code.m_buttonInputs.Add(ch == 'R');
                code.m_obstacleBlock = GateAt(piece["gate"]);
                code.m_leftInputVisual = LevelPieces.ArrowLeft;
                code.m_rightInputVisual = LevelPieces.ArrowRight;
                code.m_backingVisual = LevelPieces.CodeSlot;
                code.m_visualOffset = new Vector3(0.6f, 0f, 0f);
                var row = new GameObject("Slots", go.Transform);
                // Shifted left by half the 0.6 spacing for each gap, to centre the row over the
                // lock: four inputs have three gaps, so it starts at x = -0.9.
                row.Transform.LocalPosition = new Vector3(-0.3f * (code.m_buttonInputs.Count - 1), 1.6f, -0.3f);
                code.m_backingParent = row;
                break;
            }
            case "trail":
            case "ordered":
            {
                var tile = TileAt(at);
                // TrailCoin searches its parents for the GroundObject its path starts from, so the
                // coin has to hang under its tile.
                go.Transform.SetParent(tile != null ? tile.Transform : root.Transform, false);
                go.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
                Area(go, new Vector2(0.7f, 0.7f));
                var trail = kind == "ordered" ? go.AddComponent<OrderedCoin>() : go.AddComponent<TrailCoin>();
                trail.m_pickupRef = kind == "ordered" ? LevelPieces.NumberedCoin : PickupPrefabs.Coin;
                trail.m_flipCoinVisual = PickupPrefabs.CoinFlip;
                // Without a path the list stays empty, and TrailCoin.EnsurePath looks for one at
                // run time. A listed cell without a tile adds null, which the trail logs and skips
                // as it spawns.
                if (piece["path"].Kind == JsonKind.Array)
                    foreach (var cell in piece["path"].Items) trail.m_groundObjects.Add(TileAt(cell));
                // Puts the look first among the children, where TrailCoin.Burst hides it and
                // OrderedCoin.Initialize shows it again.
                LevelPieces.TrailLook(go, kind == "ordered");
                if (trail is OrderedCoin set)
                {
                    set.m_obstacleToClear = GateAt(piece["gate"]);
                    set.m_particleRef = PickupPrefabs.Flash;
                }
                break;
            }
            case "move":
            {
                Area(go, new Vector2(0.9f, 0.9f));
                var mover = go.AddComponent<MoveGroundTrigger>();
                mover.m_parentObject = root;
                var from = piece["tiles"].Items.ToList();
                var to = piece["to"].Items.ToList();
                // Tiles and targets pair up by index, so the surplus of the longer list is
                // ignored: three tiles and two targets make two moves. A missing tile is still
                // added as null to keep the lists in step.
                for (int i = 0; i < from.Count && i < to.Count; i++)
                {
                    mover.m_groundObjects.Add(TileAt(from[i]));
                    // The destination is an object under the level's root, not a stored position,
                    // so it moves along with the level.
                    var target = new GameObject("MoveTarget", root.Transform);
                    target.Transform.LocalPosition = At(to[i]);
                    mover.m_newPositions.Add(target);
                }
                mover.m_targetRenderer = LevelPieces.Marker(go, LevelPieces.MOVE_MARKER);
                break;
            }
            case "pan":
            {
                Area(go, new Vector2(0.9f, 0.9f));
                var pan = go.AddComponent<CameraPanTrigger>();
                var target = new GameObject("PanTarget", root.Transform);
                target.Transform.LocalPosition = At(piece["target"]);
                pan.m_panTarget = target;
                // The trigger keeps its own default wait unless the file gives a number.
                if (piece["wait"].Kind == JsonKind.Number) pan.m_dollyWait = piece["wait"].AsFloat;
                break;
            }
            case "talk":
            {
                Area(go, new Vector2(1.9f, 1.9f));
                var talk = go.AddComponent<TutorialTrigger>();
                var stand = TileAt(piece["stand"]);
                talk.m_groundObject = stand?.GameObject;
                foreach (var m in piece["messages"].Items) talk.m_tutorialMessage.Add(m.AsString);
                var guide = LevelPieces.Guide.Instantiate(root.Transform);
                guide.SetActive(true);
                // The guide appears at "start" when the file gives one, else straight at its
                // stand, one unit above the cell either way.
                guide.Transform.LocalPosition = At(piece["start"].Kind == JsonKind.Array ? piece["start"] : piece["stand"]) + Vector3.UnitY;
                talk.m_tutorialChar = guide;
                (talk.m_tutorialText, talk.m_bounceAnimator) = LevelPieces.SpeechBubble(guide.Transform);
                break;
            }
            case "portal":
            {
                // Tall enough that a fall enters it well above the height where the level is spawned.
                Area(go, new Vector2(0.9f, LevelPieces.PORTAL_HEIGHT));
                var portal = go.AddComponent<LevelPortal>();
                portal.m_levelName = piece["level"].AsString;
                // Dark by the time the fall has crossed the portal's row, and the level spawned there.
                portal.m_fadeCurve = AnimationCurve.Linear(0.5f, 0f, portal.m_fadeStart, 1f);
                portal.m_fadeRenderer = LevelPieces.PortalLook(go);
                break;
            }
            case "flip":
            {
                var sign = LevelPieces.FlipSign.Instantiate(go.Transform);
                sign.SetActive(true);
                break;
            }
            case "hints":
            {
                Area(go, new Vector2(0.9f, 0.9f));
                var hints = go.AddComponent<TutorialControlTrigger>();
                // Left and right are on unless the file says false, while idle below is off unless
                // it says true.
                hints.m_setTutorialLeft = piece["left"].Kind != JsonKind.Bool || piece["left"].AsBool;
                hints.m_setTutorialRight = piece["right"].Kind != JsonKind.Bool || piece["right"].AsBool;
                hints.m_setTutorialIdleLeft = piece["idle"].Kind == JsonKind.Bool && piece["idle"].AsBool;
                break;
            }
            case "ghost":
            {
                // The area is 3 by 3 unless the file gives [width, height].
                Area(go, new Vector2(piece["size"].Kind == JsonKind.Array ? piece["size"][0].AsFloat : 3f, piece["size"].Kind == JsonKind.Array ? piece["size"][1].AsFloat : 3f));
                var ghost = go.AddComponent<TutorialGhostTrigger>();
                var look = LevelPieces.DemoGhost.Instantiate(go.Transform);
                // Hidden from the start; the trigger holds the reference to it.
                look.SetActive(false);
                ghost.m_ghostRef = look;
                // The ghost hangs under the trigger, so its path is made relative to the trigger's
                // cell: with the trigger at [3, 4], the cell [5, 2] becomes (2, 2, 0) wherever the
                // start tile is.
                var cells = piece["path"].Items.Select(c => At(c) - At(at)).ToList();
                ghost.m_snapshots.AddRange(DemonstrationPath(cells));
                break;
            }
            default:
                Log.Warning("Level " + m_name + ": unknown piece \"" + kind + "\" left out");
                // Removes the empty object made above, so an unknown kind costs only that piece
                // and the rest of the level is still built.
                Engine.Core.EngineObject.DestroyImmediate(go);
                break;
        }
    }

    /// <summary>A hop-by-hop path through cells (relative to the trigger) as frames: 18 frames a hop, arcing.</summary>
    public static List<TransformSnapshot> DemonstrationPath(IReadOnlyList<Vector3> cells)
    {
        // The figure rests 20 frames on each cell, the last included, so three cells give 3 * 20 +
        // 2 * 18 = 96 frames. A single cell gives 20, and no cells an empty list.
        const int FRAMES = 18, REST = 20;
        var frames = new List<TransformSnapshot>();
        for (int i = 0; i < cells.Count; i++)
        {
            for (int r = 0; r < REST; r++) frames.Add(new TransformSnapshot(cells[i], Quaternion.Identity));
            if (i + 1 >= cells.Count) break;
            // Starts at 1 because the rest frames already show the starting cell; at 18 the sine
            // is back to about zero and the figure lands on the next one.
            for (int f = 1; f <= FRAMES; f++)
            {
                float t = f / (float)FRAMES;
                // The arc is added to the straight line between the cells, 0.6 at its highest:
                // from (0, 0) to (1, 1), frame 9 is at (0.5, 1.1).
                var p = Vector3.Lerp(cells[i], cells[i + 1], t) + new Vector3(0f, 0.6f * MathF.Sin(MathF.PI * t), 0f);
                frames.Add(new TransformSnapshot(p, Quaternion.Identity));
            }
        }
        return frames;
    }
}
