/*
 * Turns the house's JSON file into the room of game objects the player walks through. Load fills
 * the fields, and Shipped keeps the first result for later callers. Build then places one object
 * per grid character, counted from the start tile, and stores on the HouseManager the references
 * it is to work with. Floor buttons come from Area and MechanicButton, which take their signs from
 * HouseButtonSigns, while the shortcut platforms are wrapped in Prefabs whose factory keeps hold
 * of the layout. Tile and Block are the shared makers: Tile gives ground with a collider, Block
 * gives only something to see.
 */
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.Serialization;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Ground.Triggers;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Presentation;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Progression;

/// <summary>
/// The house as authored in Content/House/house.json: a grid of characters for the room (walls,
/// floor, the start floor, the hole and the four area buttons), its palette, and where the row of
/// shortcut platforms starts. The platforms themselves are templates built here from the palette.
/// </summary>
public sealed class HouseLayout
{
    /// <summary>
    /// Top row first, one character per tile; rows may differ in length, as Build measures each
    /// one.
    /// </summary>
    public List<string> m_rows = new();
    /// <summary>
    /// Keys are matched exactly, upper and lower case apart; Colour answers a stock colour for a
    /// missing one.
    /// </summary>
    public Dictionary<string, Color> m_palette = new(StringComparer.Ordinal);
    /// <summary>
    /// Where the row of platforms starts, in tiles from the start tile; this value stands when the
    /// file gives no usable one.
    /// </summary>
    public Vector3 m_shortcutOffset = new(-12f, 0f, 0f);
    /// <summary>
    /// Its X sign also gives the side the row grows to: ShortcutTemplate puts the end wall on the
    /// left when X is negative.
    /// </summary>
    public Vector3 m_shortcutSize = new(-3f, 0f, 0f);
    /// <summary>The area where the camera's follow offset changes by <see cref="m_cameraOffset"/> (centre and size, in tiles from the start tile); none when its size is zero.</summary>
    public Vector2 m_cameraAreaCentre, m_cameraAreaSize;
    /// <summary>
    /// Takes effect only when both sides of the camera area are above zero.
    /// </summary>
    public Vector3 m_cameraOffset;

    /// <summary>
    /// Built from the program's own folder, so the working directory doesn't matter.
    /// </summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", "House", "house.json");

    private static HouseLayout? s_shipped;
    /// <summary>
    /// Read on first use, then shared: a change to this instance reaches every later user. If Load
    /// throws, nothing is kept and the next use tries again.
    /// </summary>
    public static HouseLayout Shipped => s_shipped ??= Load(DefaultPath);

    /// <summary>
    /// A file that can't be read throws here; a vector of the wrong shape only falls back to its
    /// default.
    /// </summary>
    public static HouseLayout Load(string path)
    {
        var node = JsonNode.Parse(File.ReadAllText(path));
        var layout = new HouseLayout();
        foreach (var row in node["rows"].Items) layout.m_rows.Add(row.AsString);
        var palette = node["palette"];
        // An entry whose hex text doesn't parse is left out, so Colour later answers its fallback
        // for that key.
        foreach (var (key, value) in palette.Members)
            if (Color.TryParseHex(value.AsString, out var c)) layout.m_palette[key] = c;
        layout.m_shortcutOffset = Vec(node["shortcutOffset"], layout.m_shortcutOffset);
        layout.m_shortcutSize = Vec(node["shortcutSize"], layout.m_shortcutSize);
        var area = node["cameraOffsetArea"];
        // Without this object the sizes stay zero and Build makes no camera trigger.
        if (area.Kind == JsonKind.Object)
        {
            // Written as three numbers although only two are used: [4, 2, 0] gives (4, 2), while
            // [4, 2] fails Vec's count check and becomes zero.
            var centre = Vec(area["at"], Vector3.Zero);
            var size = Vec(area["size"], Vector3.Zero);
            layout.m_cameraAreaCentre = new Vector2(centre.X, centre.Y);
            layout.m_cameraAreaSize = new Vector2(size.X, size.Y);
            layout.m_cameraOffset = Vec(area["offset"], Vector3.Zero);
        }
        return layout;
    }

    /// <summary>
    /// All or nothing: an array of any length but three gives the whole fallback, never a mix of
    /// the two.
    /// </summary>
    private static Vector3 Vec(JsonNode n, Vector3 fallback) =>
        n.Kind == JsonKind.Array && n.Count == 3 ? new Vector3(n[0].AsFloat, n[1].AsFloat, n[2].AsFloat) : fallback;

    public Color Colour(string key) => m_palette.TryGetValue(key, out var c) ? c : Color.Hex("#c8895a");

    /// <summary>Builds the room under the house manager and hands it its areas, buttons and templates.</summary>
    public static void Build(HouseManager house, HouseLayout layout)
    {
        // Parent of everything built below, so all grid positions are local to the house and move
        // with it.
        var room = new GameObject("House", house.Transform);
        house.m_houseGO = room;
        house.m_shortcutOffset = layout.m_shortcutOffset;
        house.m_shortcutSize = layout.m_shortcutSize;
        house.m_shortcutRef = ShortcutTemplate(layout, withRare: true);
        house.m_shortcutWithoutRareWorldRef = ShortcutTemplate(layout, withRare: false);
        house.m_conditionPopupText = GameScenes.PopupTextPrefab;

        // Find the spawn tile: it is the origin.
        int sx = 0, sy = 0;
        // Runs before any tile is placed, since every position is counted from the start. With 'S'
        // in several rows the last such row wins, and its first 'S' counts; with none the top left
        // cell is the origin.
        for (int y = 0; y < layout.m_rows.Count; y++)
        {
            int x = layout.m_rows[y].IndexOf('S');
            if (x >= 0) { sx = x; sy = y; }
        }
        for (int y = 0; y < layout.m_rows.Count; y++)
        {
            string row = layout.m_rows[y];
            for (int x = 0; x < row.Length; x++)
            {
                // Rows count downwards but Y points up, hence the swapped subtraction. With 'S' at
                // column 5, row 3, the character at column 7, row 1 lands at (2, 2).
                var at = new Vector3(x - sx, sy - y, 0f);
                char ch = row[x];
                // A character without a case leaves its cell empty, which is how open air and the
                // hole are drawn.
                switch (ch)
                {
                    case 'W': Tile(room.Transform, at, layout.Colour("wall")); break;
                    case 'R':
                        var closing = Tile(room.Transform, at, layout.Colour("wall"));
                        // Looks like any other wall, but is listed so that the house manager can
                        // find these tiles again.
                        house.m_roomEnd.Add(closing);
                        closing.Name = "RoomEnd";
                        break;
                    // A checkerboard by grid cell: column 4, row 2 sums to 6, even, so "floor";
                    // column 5 beside it gets "floorAlt".
                    case '#': Tile(room.Transform, at, ((x + y) & 1) == 0 ? layout.Colour("floor") : layout.Colour("floorAlt")); break;
                    case 'l': Tile(room.Transform, at, layout.Colour("wall")); break;
                    case 'S': Tile(room.Transform, at, layout.Colour("start")).AddComponent<StartGround>(); break;
                    case 'T':
                        // No tile is laid here, so the cell stays open and the player can drop
                        // through the trigger.
                        var trigger = new GameObject("StartGameTrigger", room.Transform);
                        trigger.Transform.LocalPosition = at;
                        BoxCollider2D.AddTrigger(trigger, new Vector2(1f, 2f));
                        trigger.AddComponent<StartGameTrigger>();
                        break;
                    // The letter's own cell becomes floor; Area puts the button one tile above it.
                    case 'c': case 'h': case 'd': case 'p': case 'w': case 'f':
                        Tile(room.Transform, at, layout.Colour("floor"));
                        Area(house, room.Transform, at, ch, layout);
                        break;
                    case 'm':
                        Tile(room.Transform, at, layout.Colour("floor"));
                        MechanicButton(room.Transform, at, layout);
                        break;
                }
            }
        }
        house.m_shortcutParent = new GameObject("Shortcuts", room.Transform);
        house.m_shortcutParent.Transform.LocalPosition = layout.m_shortcutOffset;
        var label = new GameObject("ShortcutsLabel", room.Transform);
        // One tile left of the row's start and three up: the default offset gives (-13, 3, 0).
        label.Transform.LocalPosition = layout.m_shortcutOffset + new Vector3(-1f, 3f, 0f);
        house.m_shortcutsLabel = label;
        label.SetActive(false);
        // Both sides must be positive; otherwise the house's trigger reference is not set here.
        if (layout.m_cameraAreaSize.X > 0f && layout.m_cameraAreaSize.Y > 0f)
        {
            var area = new GameObject("CameraOffsetTrigger", room.Transform);
            area.Transform.LocalPosition = new Vector3(layout.m_cameraAreaCentre, 0f);
            BoxCollider2D.AddTrigger(area, layout.m_cameraAreaSize);
            house.m_cameraOffsetTrigger = area.AddComponent<ChangeCameraOffsetTrigger>();
            house.m_cameraOffsetTrigger.m_offset = layout.m_cameraOffset;
        }
        // The start's column and row go along because the raw rows alone don't tell where a cell
        // lies in the room.
        ShopKeeperPrefab.PlaceInHouse(room.Transform, layout.m_rows, sx, sy);
        // Comes last, when the references set above are already on the house.
        HouseRevealPrefabs.Attach(house);
    }

    /// <summary>
    /// The name decides behaviour: exactly "Trapdoor" makes ground that is a TrapdoorGround, any
    /// other name plain ground. To label a tile otherwise, rename it afterwards as 'R' does.
    /// </summary>
    private static GameObject Tile(Transform parent, Vector3 at, Color colour, string name = "HouseTile")
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        if (name == "Trapdoor") go.AddComponent<TrapdoorGround>(); else go.AddComponent<GroundObject>();
        go.AddComponent<TileLook>().m_colour = colour;
        GameScenes.Dress(go, colour);
        go.AddComponent<BoxCollider2D>().Size = Vector2.One;
        return go;
    }

    /// <summary>
    /// Has no collider or ground component, so the player passes through it; use Tile for anything
    /// to stand on.
    /// </summary>
    private static GameObject Block(Transform parent, string name, Vector3 at, Vector3 scale, Color colour)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        GameScenes.Dress(go, colour);
        return go;
    }

    /// <summary>A floor button, its barrier and its locked pop-up.</summary>
    private static void Area(HouseManager house, Transform room, Vector3 at, char kind, HouseLayout layout)
    {
        // The default arm in this method's switches means 'p', the one other letter Build passes
        // in.
        var area = new GameObject(kind switch { 'c' => "CostumeArea", 'h' => "HatArea", 'd' => "ChallengeArea", 'w' => "WorldSelectArea", 'f' => "FriendsArea", _ => "PuzzleArea" }, room);
        area.Transform.LocalPosition = at;
        var button = new GameObject("Button", area.Transform);
        // Children count from here, a tile above the floor's centre: the marker at -0.45 ends up
        // at 0.55, just over the floor's top edge at 0.5.
        button.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        // The first child is the marker that bobs while the button is highlighted.
        Block(button.Transform, "Marker", new Vector3(0f, -0.45f, 0f), new Vector3(1f, 0.1f, 1f), layout.Colour("buttonMarker"));
        Block(button.Transform, "Plate", new Vector3(0f, -0.47f, 0f), new Vector3(0.8f, 0.08f, 0.8f), layout.Colour("button"));
        BoxCollider2D.AddTrigger(button, new Vector2(0.8f, 0.8f));
        var trigger = button.AddComponent<WorldButtonTrigger>();
        // The world-select button opens the hub's tab bar, which starts on world select; the friends
        // button opens the list of friends' challenges, which leads on to the friends screen.
        trigger.m_screenType = kind switch
        {
            'c' => ScreenType.COSTUME, 'h' => ScreenType.HAT, 'd' => ScreenType.DAILY_CHALLENGE, 'w' => ScreenType.SCREEN_SELECTOR,
            'f' => ScreenType.CHALLENGE, _ => ScreenType.PUZZLE,
        };
        // Starts with zero width and hidden; the trigger gets the reference, as nothing here
        // widens or shows it.
        var ring = Block(button.Transform, "Timer", new Vector3(0f, 1.2f, -0.6f), new Vector3(0f, 0.15f, 1f), layout.Colour("timer"));
        ring.SetActive(false);
        trigger.m_timerRing = ring;
        var label = HouseButtonSigns.Attach(area.Transform, kind);
        // Standing on a locked button shows, in the name's place, how it opens.
        var locked = HouseButtonSigns.Note(area.Transform, "LockedInfo", HouseButtonSigns.NAME_HEIGHT, out var lockText);
        // The text is handed over only after the component is added, so a Refresh during adding
        // finds null and does nothing. The words are written when the note is next shown.
        var note = locked.AddComponent<HouseLockNote>();
        (note.m_kind, note.m_text) = (kind, lockText);
        lockText.Color = layout.Colour("padlock");
        // The label checks this note and keeps the button's name hidden while the note is up.
        label.m_lockNote = locked;
        locked.SetActive(false);

        // The cases that return skip the barrier below, so only 'c', 'h' and 'd' get a cage. The
        // friends button leaves no reference on the house.
        switch (kind)
        {
            case 'c': house.m_costumeUnlockable = area; house.m_costumeTrigger = trigger; house.m_costumePopup = locked; break;
            case 'h': house.m_hatUnlockable = area; house.m_hatTrigger = trigger; break;
            case 'd': house.m_challengeUnlockable = area; house.m_challengeTrigger = trigger; house.m_challengeLockedInfo = locked; break;
            case 'w': house.m_worldSelectTrigger = trigger; return;
            case 'f': return;
            default: house.m_puzzleUnlockable = area; house.m_puzzleTrigger = trigger; return;
        }
        // A cage of bars over the button with a padlock: there while the area is locked.
        var barrier = new GameObject("Barrier", area.Transform);
        // These hang on the area, not on the button, so heights count from the floor tile's
        // centre: 1.2 here is a tile lower than the timer's 1.2.
        foreach (float bx in new[] { -0.4f, 0f, 0.4f })
            Block(barrier.Transform, "Bar", new Vector3(bx, 1.2f, -0.55f), new Vector3(0.12f, 1.4f, 0.12f), layout.Colour("barrier"));
        Block(barrier.Transform, "Top", new Vector3(0f, 1.95f, -0.55f), new Vector3(1f, 0.14f, 0.14f), layout.Colour("barrier"));
        Block(barrier.Transform, "Padlock", new Vector3(0f, 1.1f, -0.7f), new Vector3(0.35f, 0.35f, 0.1f), layout.Colour("padlock"));
        // Sits on the cage itself and ties it to the trigger and the note of the same button.
        var unlock = barrier.AddComponent<HouseGenericUnlock>();
        unlock.m_unlockableTrigger = trigger;
        unlock.m_lockedInfo = locked;
    }

    /// <summary>The mechanic screen's floor button: always open, so it has no barrier.</summary>
    private static void MechanicButton(Transform room, Vector3 at, HouseLayout layout)
    {
        // Repeats Area's measures, so a change to the look of one should be made to both. It takes
        // no house manager, as no reference is stored there.
        var area = new GameObject("MechanicArea", room);
        area.Transform.LocalPosition = at;
        var button = new GameObject("Button", area.Transform);
        button.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        Block(button.Transform, "Marker", new Vector3(0f, -0.45f, 0f), new Vector3(1f, 0.1f, 1f), layout.Colour("buttonMarker"));
        Block(button.Transform, "Plate", new Vector3(0f, -0.47f, 0f), new Vector3(0.8f, 0.08f, 0.8f), layout.Colour("mechanic"));
        BoxCollider2D.AddTrigger(button, new Vector2(0.8f, 0.8f));
        var trigger = button.AddComponent<WorldButtonTrigger>();
        trigger.m_screenType = ScreenType.MECHANIC;
        // The label returned is not needed: with no lock note set, the name shows whenever the
        // player is near.
        HouseButtonSigns.Attach(area.Transform, 'm');
        var ring = Block(button.Transform, "Timer", new Vector3(0f, 1.2f, -0.6f), new Vector3(0f, 0.15f, 1f), layout.Colour("timer"));
        ring.SetActive(false);
        trigger.m_timerRing = ring;
    }

    /// <summary>
    /// One world's platform, three tiles wide: plain floor, the gate whose trapdoor drops to the
    /// world, and either the rare twin's gate or more floor. Under each gate a cloud chooses the
    /// world; the start trigger below starts the run.
    /// </summary>
    private static Prefab ShortcutTemplate(HouseLayout layout, bool withRare) => new(withRare ? "Shortcut" : "ShortcutWithoutRareWorld", () =>
    {
        var root = new GameObject("Shortcut");
        var shortcut = root.AddComponent<ShortcutController>();
        var left = Tile(root.Transform, new Vector3(-1f, 0f, 0f), layout.Colour("floor"));
        shortcut.m_worldTiles.Add(left.GetComponent<TileLook>()!);
        // Walls off the left side of the drop under the gate.
        Tile(root.Transform, new Vector3(-1f, -1f, 0f), layout.Colour("wall"));
        var gate = Tile(root.Transform, Vector3.Zero, layout.Colour("gate"), "Trapdoor");
        shortcut.m_unlockConditionGround = Gate(gate, layout);
        // Lies between the gate at 0 and the start trigger at -2.5, so a falling player meets the
        // choice of world before the run starts.
        shortcut.m_regularWorldTrigger = Cloud(root.Transform, new Vector3(0f, -1f, 0f), special: false);
        if (withRare)
        {
            var rareGate = Tile(root.Transform, new Vector3(1f, 0f, 0f), layout.Colour("rareGate"), "Trapdoor");
            // The rare fields are filled only in this branch; in the other template they stay
            // unset.
            shortcut.m_rareWorldBlocker = rareGate;
            shortcut.m_rareUnlockConditionGround = Gate(rareGate, layout);
            // A child of the rare gate's tile, so it moves and hides with that tile.
            shortcut.m_lockGO = Block(rareGate.Transform, "Padlock", new Vector3(0f, 0.75f, -0.3f), new Vector3(0.35f, 0.35f, 0.1f), layout.Colour("padlock"));
            shortcut.m_rareWorldTrigger = Cloud(root.Transform, new Vector3(1f, -1f, 0f), special: true);
        }
        else
        {
            var right = Tile(root.Transform, new Vector3(1f, 0f, 0f), layout.Colour("floor"));
            // This variant has two plain floor tiles in the list, the one with a rare gate only
            // the left.
            shortcut.m_worldTiles.Add(right.GetComponent<TileLook>()!);
        }
        var sign = new GameObject("NumberSign", root.Transform);
        sign.Transform.LocalPosition = new Vector3(-1f, 1.35f, 0.45f);
        sign.AddComponent<MeshFilter>();
        sign.AddComponent<MeshRenderer>().SharedMaterial = VoxelArt.WorldMaterial;
        // The filter has no mesh yet, so the sign shows nothing until one is set through this
        // reference.
        shortcut.m_numberSign = sign.GetComponent<MeshFilter>();
        // The hats that beat the world stand on a shelf above the platform, behind the player.
        var shelf = HatWall.Shelf(root.Transform, new Vector3(-HatWall.ShelfCentre(HatWall.HOUSE_SHELF_SCALE), 2.4f, 0.6f), HatWall.HOUSE_SHELF_SCALE, layout.Colour("floor"));
        shortcut.m_hatShelf = shelf;
        // Stays null if the shelf has no child called "Plank".
        shortcut.m_hatShelfFilter = shelf.Transform.Find("Plank")?.GameObject.GetComponent<MeshFilter>();
        var start = new GameObject("StartGameTrigger", root.Transform);
        // Two tiles wide around 0.5, it reaches from -0.5 to 1.5 and so catches a fall through
        // either gate.
        start.Transform.LocalPosition = new Vector3(0.5f, -2.5f, 0f);
        BoxCollider2D.AddTrigger(start, new Vector2(2f, 1f));
        start.AddComponent<StartGameTrigger>();
        // The row ends in a wall on its last platform, too tall to climb.
        var end = new GameObject("EndWall", root.Transform);
        // One tile past the platform's edge, on the side the row grows to: a size of -3 puts it at
        // -2, beyond the left tile at -1.
        float endX = layout.m_shortcutSize.X < 0f ? -2f : 2f;
        for (int y = 0; y < 5; y++) Tile(end.Transform, new Vector3(endX, y, 0f), layout.Colour("wall"));
        // Part of every platform but hidden, so that it can be switched on for the last one alone.
        end.SetActive(false);
        shortcut.m_endWall = end;
        return root;
    });

    /// <summary>
    /// Everything here is a child of the tile, so it follows the trapdoor. The trigger sits one
    /// tile up, where the player stands.
    /// </summary>
    private static UnlockConditionGround Gate(GameObject tile, HouseLayout layout)
    {
        var go = new GameObject("Gate", tile.Transform);
        go.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        BoxCollider2D.AddTrigger(go, new Vector2(0.8f, 0.8f));
        var gate = go.AddComponent<UnlockConditionGround>();
        gate.m_conditionPopupRef = ConditionBubble.Template;
        var glow = Block(go.Transform, "Glow", new Vector3(0f, -0.45f, 0f), new Vector3(0.9f, 0.1f, 0.9f), layout.Colour("glow"));
        glow.SetActive(false);
        gate.m_glow = glow;
        var ring = Block(go.Transform, "Timer", new Vector3(0f, 1.1f, -0.6f), new Vector3(0f, 0.12f, 1f), layout.Colour("timer"));
        ring.SetActive(false);
        gate.m_tickRing = ring;
        // Built last because the spring's controller needs the finished gate component as its
        // owner.
        gate.m_springAnimator = GateSpring(go.Transform, gate);
        return gate;
    }

    /// <summary>Seconds into the spring's launch at which it strikes the trapdoor.</summary>
    public const float SPRING_STRIKE_TIME = 0.18f;

    /// <summary>
    /// The spring at the back of a gate: it squats while the gate waits, and on the launch it
    /// squashes and springs up, striking the trapdoor open at <see cref="SPRING_STRIKE_TIME"/>.
    /// </summary>
    private static Animator GateSpring(Transform gate, UnlockConditionGround owner)
    {
        var spring = new GameObject("Spring", gate);
        // The gate's origin is a tile above the trapdoor's centre, so -0.5 sets the spring on the
        // trapdoor's top edge.
        spring.Transform.LocalPosition = new Vector3(0.32f, -0.5f, 0.32f);
        var coil = VoxelArt.Spawn("spring", spring.Transform, "Coil");
        // Works out at 0.225; the 0.6 is the coil's scale from the next line, so change both
        // together.
        coil.Transform.LocalPosition = new Vector3(0f, 6f / 16f * 0.6f, 0f);
        coil.Transform.LocalScale = new Vector3(0.6f);
        // Shares the animator's object, since the Launch clip's event calls Hit on this component
        // by name.
        spring.AddComponent<SpringAnimatorController>().m_unlockCondition = owner;
        var animator = spring.AddComponent<Animator>();
        // Settles from slightly squat to full size in 0.2 seconds.
        animator.AddState(new AnimationClip("IdleUp", 0.2f).ScaleXY("", (0f, new Vector2(1.1f, 0.85f), Ease.LINEAR), (0.2f, Vector2.One, Ease.BACK_OUT)));
        // Squashes to half height at 0.12 seconds and is tallest at the strike. The stretch and
        // the event share one constant, so they move together; keep it between 0.12 and 0.3 or the
        // keys fall out of order.
        animator.AddState(new AnimationClip("Launch", 0.3f)
            .ScaleXY("", (0f, Vector2.One, Ease.LINEAR), (0.12f, new Vector2(1.25f, 0.5f), Ease.OUT), (SPRING_STRIKE_TIME, new Vector2(0.85f, 1.45f), Ease.IN), (0.3f, new Vector2(0.9f, 1.3f), Ease.LINEAR))
            .Event(SPRING_STRIKE_TIME, nameof(SpringAnimatorController.Hit)));
        // Starts from the scale Launch ends on, 0.9 by 1.3, so the change of clip doesn't jump.
        animator.AddState(new AnimationClip("Hit", 0.25f).ScaleXY("", (0f, new Vector2(0.9f, 1.3f), Ease.LINEAR), (0.25f, Vector2.One, Ease.BACK_OUT)));
        animator.DefaultState = "IdleUp";
        return animator;
    }

    /// <summary>
    /// Only a trigger, with nothing to see; of the choice of world, just the rare or regular flag
    /// is set here.
    /// </summary>
    private static SetWorldTrigger Cloud(Transform parent, Vector3 at, bool special)
    {
        var go = new GameObject(special ? "RareWorldTrigger" : "WorldTrigger", parent);
        go.Transform.LocalPosition = at;
        BoxCollider2D.AddTrigger(go, new Vector2(0.8f, 0.8f));
        var t = go.AddComponent<SetWorldTrigger>();
        t.m_isSpecial = special;
        return t;
    }
}
