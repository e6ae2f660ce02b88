using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Player.Pickups;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.UI;

namespace Hopdown.Game.Ground.Puzzle;

/// <summary>The looks of the set pieces that level files place: gates, checkpoints, code slots, guides.</summary>
public static class LevelPieces
{
    public static readonly Color GATE = Color.Hex("#5b3f8c"), CHECKPOINT = Color.Hex("#3fd0c9"), SLOT = Color.Hex("#1c1a33"),
        ARROW = Color.Hex("#ffd23f"), MOVE_MARKER = Color.Hex("#ff9f1c"), GUIDE = Color.Hex("#f4f4ff"), SPOOKY = Color.Hex("#b48cff");

    /// <summary>A barred gate standing on its tile: hops onto that tile are refused while it is shut.</summary>
    public static readonly Prefab Gate = new("Gate", () =>
    {
        var go = new GameObject("Gate");
        go.AddComponent<ObstacleBlock>();
        for (int i = -1; i <= 1; i++)
        {
            var bar = Block(go.Transform, "Bar", GATE, new Vector3(0.12f, 0.9f, 0.12f));
            bar.Transform.LocalPosition = new Vector3(i * 0.3f, 0.45f, 0f);
        }
        var top = Block(go.Transform, "Top", GATE, new Vector3(0.9f, 0.14f, 0.2f));
        top.Transform.LocalPosition = new Vector3(0f, 0.92f, 0f);
        return go;
    });

    /// <summary>A checkpoint flag: the respawn point, with its trigger.</summary>
    public static readonly Prefab Checkpoint = new("Checkpoint", () =>
    {
        var go = new GameObject("Checkpoint");
        var pole = Block(go.Transform, "Pole", GUIDE, new Vector3(0.08f, 0.8f, 0.08f));
        pole.Transform.LocalPosition = new Vector3(0.35f, -0.1f, 0.2f);
        var flag = Block(go.Transform, "Flag", CHECKPOINT, new Vector3(0.3f, 0.22f, 0.06f));
        flag.Transform.LocalPosition = new Vector3(0.5f, 0.2f, 0.2f);
        var trigger = new GameObject("RespawnTrigger", go.Transform);
        BoxCollider2D.AddTrigger(trigger, new Vector2(0.8f, 0.8f));
        trigger.AddComponent<RespawnTrigger>();
        return go;
    });

    public static readonly Prefab SpookyCoin = new("SpookyCoin", () =>
    {
        var go = new GameObject("SpookyCoin");
        CircleCollider2D.AddTrigger(go, 0.35f);
        var coin = go.AddComponent<SpookyCoin>();
        coin.m_particleRef = PickupPrefabs.Flash;
        coin.m_flipRef = PickupPrefabs.CoinFlip;
        coin.m_scoreTextRef = GameScenes.PopupTextPrefab;
        var model = VoxelArt.Spawn("ghost", go.Transform, "Model");
        model.Tag = TriangleMesh.DO_NOT_MERGE_TAG;
        model.Transform.LocalScale = new Vector3(0.55f);
        return go;
    });

    public static readonly Prefab ArrowLeft = new("ArrowLeft", () => Arrow(false));
    public static readonly Prefab ArrowRight = new("ArrowRight", () => Arrow(true));

    private static GameObject Arrow(bool right)
    {
        var go = new GameObject(right ? "ArrowRight" : "ArrowLeft");
        float s = right ? 1f : -1f;
        // A chevron of three blocks pointing its way.
        for (int i = -1; i <= 1; i++)
        {
            var b = Block(go.Transform, "Chevron", ARROW, new Vector3(0.12f, 0.12f, 0.05f));
            b.Transform.LocalPosition = new Vector3(s * (0.08f - MathF.Abs(i) * 0.1f), i * 0.1f, 0f);
        }
        return go;
    }

    /// <summary>A code slot: a dark square whose colour follows the lock's slot state.</summary>
    public static readonly Prefab CodeSlot = new("CodeSlot", () =>
    {
        var go = Block(null, "CodeSlot", SLOT, new Vector3(0.5f, 0.5f, 0.05f));
        go.AddComponent<CodeSlotLook>();
        return go;
    });

    /// <summary>A tutorial coin's second life: taken, it flies into the best-score counter and pulses it.</summary>
    public static readonly Prefab CoinToBest = new("CoinToBest", () =>
    {
        var go = new GameObject("CoinToBest");
        var model = VoxelArt.Spawn("coin", go.Transform, "Model");
        model.Tag = TriangleMesh.DO_NOT_MERGE_TAG;
        model.Transform.LocalScale = new Vector3(0.7f);
        // In front of the level, as it flies over it.
        model.Transform.LocalPosition = new Vector3(0f, 0f, -2f);
        go.AddComponent<Ground.Tutorial.CoinTutorialEffect>();
        return go;
    });

    public static readonly Color LIFT = Color.Hex("#e0a23a"), LIFT_FLAME = Color.Hex("#ff6b2b");

    /// <summary>
    /// Makes a tile a rising platform: a player landing on it sets off a rumble, then the tile
    /// flies up out of the level with its flames lit, carrying whoever still stands on it.
    /// </summary>
    public static ScrollingTrigger Rising(GroundObject tile)
    {
        var go = tile.GameObject;
        // It moves, so it keeps its own mesh rather than joining the level's merged one.
        go.Tag = TriangleMesh.DO_NOT_MERGE_TAG;
        if (go.GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = TileArt.Block(LIFT);
        var body = go.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.KINEMATIC;
        // Off until the rise: the level is moved into place after it is built, and a body made
        // before that would pull the tile back to where the level was built.
        body.Enabled = false;
        BoxCollider2D.AddTrigger(go, new Vector2(0.6f, 0.6f), new Vector2(0f, 0.9f));
        var scroll = go.AddComponent<ScrollingTrigger>();
        scroll.m_moveXform = body;
        var flames = new GameObject("Flames", go.Transform);
        for (int i = -1; i <= 1; i += 2)
        {
            var flame = Block(flames.Transform, "Flame", LIFT_FLAME, new Vector3(0.22f, 0.3f, 0.22f));
            flame.Transform.LocalPosition = new Vector3(i * 0.28f, -0.62f, 0f);
        }
        flames.SetActive(false);
        scroll.m_enableParent = flames;
        scroll.m_renderer = Marker(go, LIFT_FLAME, 0.54f);
        return scroll;
    }

    /// <summary>The height of a level portal's area, centred on its cell.</summary>
    public const float PORTAL_HEIGHT = 8f;
    public static readonly Color PORTAL = Color.Hex("#7b3fe4");

    /// <summary>A level portal's ring in its cell and its black overlay, wide enough to cover the view; returns the overlay.</summary>
    public static Renderer PortalLook(GameObject go)
    {
        var ring = Block(go.Transform, "Ring", PORTAL, new Vector3(0.9f, 0.15f, 0.6f));
        ring.Transform.LocalPosition = Vector3.Zero;
        var overlay = new GameObject("Fade", go.Transform);
        overlay.Tag = TriangleMesh.DO_NOT_MERGE_TAG;
        overlay.AddComponent<MeshFilter>().SharedMesh = TileArt.Block(Color.White);
        var renderer = overlay.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = PickupPrefabs.FlashMaterial;
        // Before everything of the level, and far wider than the camera shows.
        overlay.Transform.LocalPosition = new Vector3(0f, 0f, -6f);
        overlay.Transform.LocalScale = new Vector3(80f, 80f, 0.05f);
        renderer.Enabled = false;
        return renderer;
    }

    /// <summary>A sign whose arrow turns left and right on a beat: either way will do here.</summary>
    public static readonly Prefab FlipSign = new("FlipSign", () =>
    {
        var go = new GameObject("FlipSign");
        var post = Block(go.Transform, "Post", GUIDE, new Vector3(0.1f, 0.8f, 0.1f));
        post.Transform.LocalPosition = new Vector3(0f, -0.1f, 0f);
        var board = new GameObject("Board", go.Transform);
        board.Transform.LocalPosition = new Vector3(0f, 0.45f, -0.1f);
        var back = Block(board.Transform, "Back", SLOT, new Vector3(0.9f, 0.6f, 0.06f));
        back.Transform.LocalPosition = new Vector3(0f, 0f, 0.05f);
        var arrow = Arrow(true);
        arrow.Transform.SetParent(board.Transform, false);
        arrow.Transform.LocalScale = new Vector3(2.2f);
        arrow.Transform.LocalPosition = new Vector3(0.08f, 0f, -0.05f);
        board.AddComponent<Ground.Tutorial.TutorialFlipper>();
        return go;
    });

    /// <summary>A numbered coin of an ordered set.</summary>
    public static readonly Prefab NumberedCoin = new("NumberedCoin", () =>
    {
        var go = new GameObject("NumberedCoin");
        CircleCollider2D.AddTrigger(go, 0.35f);
        var coin = go.AddComponent<OrderedCoinChild>();
        coin.m_particleRef = PickupPrefabs.Flash;
        coin.m_flipRef = PickupPrefabs.CoinFlip;
        var model = VoxelArt.Spawn("coin", go.Transform, "Model");
        model.Tag = TriangleMesh.DO_NOT_MERGE_TAG;
        model.Transform.LocalScale = new Vector3(0.7f);
        coin.m_textMesh = WorldText(go.Transform, "Number", new Vector3(0f, 0.75f, -0.5f), 1);
        coin.m_textMesh.GameObject.SetActive(false);
        return go;
    });

    /// <summary>The trail coin's look: a coin (an ordered set's is ringed) that is its first child.</summary>
    public static void TrailLook(GameObject go, bool ordered)
    {
        var look = new GameObject("Look", go.Transform);
        look.Transform.SetAsFirstSibling();
        var model = VoxelArt.Spawn("coin", look.Transform, "Model");
        model.Tag = TriangleMesh.DO_NOT_MERGE_TAG;
        model.Transform.LocalScale = new Vector3(ordered ? 0.9f : 0.8f);
        var ring = VoxelArt.Spawn("flash_ring", look.Transform, "Ring");
        ring.Tag = TriangleMesh.DO_NOT_MERGE_TAG;
        ring.Transform.LocalScale = new Vector3(ordered ? 0.7f : 0.5f);
        ring.Transform.LocalPosition = new Vector3(0f, 0f, -0.3f);
    }

    /// <summary>A flat marker on the trigger's cell; returns its renderer (hidden when the piece fires).</summary>
    public static Renderer? Marker(GameObject go, Color colour, float y = -0.45f)
    {
        var mark = Block(go.Transform, "Marker", colour, new Vector3(0.6f, 0.08f, 0.6f));
        mark.Transform.LocalPosition = new Vector3(0f, y, 0f);
        return mark.GetComponent<MeshRenderer>();
    }

    /// <summary>The speaking guide of a level: a small white figure.</summary>
    public static readonly Prefab Guide = new("Guide", () =>
    {
        var go = new GameObject("Guide");
        var body = Block(go.Transform, "Body", GUIDE, new Vector3(0.5f, 0.55f, 0.5f));
        body.Transform.LocalPosition = new Vector3(0f, -0.2f, 0f);
        var eye = Block(go.Transform, "Eyes", SLOT, new Vector3(0.3f, 0.08f, 0.05f));
        eye.Transform.LocalPosition = new Vector3(0f, -0.05f, -0.27f);
        return go;
    });

    /// <summary>The guide's speech bubble: a world text with its typewriter, and the bubble's animation component.</summary>
    private static readonly Vector2 SPEECH_SIZE = new(112f, 40f);
    private static readonly Color SPEECH_CARD = new(0.08f, 0.07f, 0.16f, 0.9f);

    public static (Text text, Animator bubble) SpeechBubble(Transform guide)
    {
        var bubble = new GameObject("Bubble", guide);
        // Up and to the left: guides stand by a level's right wall.
        // Well in front of the tiles, so no block's face is drawn over the words.
        bubble.Transform.LocalPosition = new Vector3(-1.8f, 3.5f, -2f);
        var animator = bubble.AddComponent<Animator>();
        var text = WorldText(bubble.Transform, "Speech", Vector3.Zero, 1, 2f);
        text.Wrap = true;
        text.GetComponent<RectTransform>()!.SizeDelta = new Vector2(SPEECH_SIZE.X, SPEECH_SIZE.Y);
        text.GameObject.AddComponent<TyperTextAnim>().m_waitTime = 0.035f;
        // A dark card under the words: white letters over a pale sky, or over the hopper itself, read poorly.
        SignCard(bubble, text, SPEECH_SIZE, SPEECH_CARD, clearOfPlayer: true);
        bubble.SetActive(false);
        return (text, animator);
    }

    /// <summary>
    /// The dark card behind a sign's words (on a canvas of density 2), as tall as they need, and
    /// the sign kept whole in the view under the HUD (and, with <paramref name="clearOfPlayer"/>, off the player).
    /// </summary>
    public static void SignCard(GameObject sign, Text text, Vector2 size, Color colour, bool clearOfPlayer)
    {
        const float WORLD_PER_UNIT = 1f / (GameScenes.WORLD_CANVAS_PIXELS * 2f);
        var card = new GameObject("Card", text.Transform.Parent!).Rect();
        card.SizeDelta = size + new Vector2(8f, 6f);
        card.GameObject.AddComponent<Image>().Color = colour;
        card.Transform.SetSiblingIndex(0);
        var keep = sign.AddComponent<KeepInView>();
        keep.m_halfWidth = card.SizeDelta.X * 0.5f * WORLD_PER_UNIT;
        keep.m_halfHeight = card.SizeDelta.Y * 0.5f * WORLD_PER_UNIT;
        keep.m_belowHud = true;
        keep.m_clearOfPlayer = clearOfPlayer;
        var fit = sign.AddComponent<CardFit>();
        (fit.m_card, fit.m_text, fit.m_minimum, fit.m_worldPerUnit) = (card, text, card.SizeDelta, WORLD_PER_UNIT);
    }

    /// <summary>A translucent copy of the hopper for demonstrations.</summary>
    public static readonly Prefab DemoGhost = new("DemoGhost", () =>
    {
        var go = new GameObject("DemoGhost");
        var holder = new GameObject("Animator", go.Transform);
        holder.AddComponent<Animator>();
        var pivot = new GameObject("Pivot", holder.Transform);
        // A pale see-through figure hopping the move to make.
        var body = VoxelArt.Spawn("ghost", pivot.Transform, "Body");
        body.Tag = TriangleMesh.DO_NOT_MERGE_TAG;
        if (body.GetComponent<MeshRenderer>() is { } renderer) renderer.SharedMaterial = PickupPrefabs.FlashMaterial;
        return go;
    });

    /// <summary>A world-space text on its own small canvas (8 canvas units to a world unit).</summary>
    public static Text WorldText(Transform parent, string name, Vector3 at, int scale, float density = 1f)
    {
        var canvas = new GameObject(name + "Canvas", parent);
        canvas.Transform.LocalPosition = at;
        // Denser canvases draw smaller text: a speech bubble's lines are half a tile high.
        float s = 1f / (GameScenes.WORLD_CANVAS_PIXELS * density);
        canvas.Transform.LocalScale = new Vector3(s, s, 1f);
        canvas.Rect().SizeDelta = new Vector2(96f, 40f);
        canvas.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WORLD_SPACE;
        var rt = new GameObject(name, canvas.Transform).Rect();
        rt.SizeDelta = new Vector2(40f, 12f);
        var text = rt.GameObject.AddComponent<Text>();
        text.Scale = scale;
        text.Color = Color.White;
        text.Shadow = new Color(0f, 0f, 0f, 0.7f);
        text.Alignment = TextAnchor.MIDDLE_CENTER;
        text.Wrap = false;
        return text;
    }

    private static GameObject Block(Transform? parent, string name, Color colour, Vector3 scale)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalScale = scale;
        GameScenes.Dress(go, colour);
        go.Tag = TriangleMesh.DO_NOT_MERGE_TAG;
        return go;
    }
}

/// <summary>Colours a code slot by the state its lock last gave it.</summary>
public sealed class CodeSlotLook : Component
{
    private static readonly Color ACTIVE = Color.Hex("#ffd23f"), SUCCESS = Color.Hex("#3fd05a"), FAILURE = Color.Hex("#ff3b30"), OFF = Color.Hex("#1c1a33");
    private string m_shown = "";

    protected override void Update()
    {
        var code = GetComponentInParent<DirectionInputTrigger>();
        if (code == null) return;
        int index = code.m_backingVisuals.IndexOf(GameObject);
        if (index < 0 || index >= code.m_slotStates.Count || code.m_slotStates[index] == m_shown) return;
        m_shown = code.m_slotStates[index];
        var colour = m_shown switch
        {
            DirectionInputTrigger.ACTIVE => ACTIVE,
            DirectionInputTrigger.SUCCESS => SUCCESS,
            DirectionInputTrigger.FAILURE => FAILURE,
            _ => OFF,
        };
        if (GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = TileArt.Block(colour);
    }
}
