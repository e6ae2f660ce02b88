using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Presentation;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Player.Critters;

/// <summary>
/// The house's shopkeeper, built from its pixel art with the hopper's eyes: a teal merchant who
/// wears a top hat by the hats, a fez by the costumes and a pith helmet by the puzzles.
/// </summary>
public static class ShopKeeperPrefab
{
    public const string MODEL = "shopkeeper";

    /// <summary>The outfits by their place in the shopkeeper's list (the first is never shown).</summary>
    private static readonly string?[] s_outfits = { null, "Hats/FezHat", "Hats/TopHat", "Hats/ExplorerHat" };

    public static ShopKeeper Build(Transform parent, Vector3 localPosition)
    {
        var root = new GameObject("ShopKeeper", parent);
        root.Transform.LocalPosition = localPosition;
        var keeper = root.AddComponent<ShopKeeper>();
        var body = new GameObject("Body", root.Transform);
        var model = VoxelArt.Spawn(MODEL, body.Transform, "Model");
        VoxelArt.AddOutline(model, MODEL, CritterPrefabs.OUTLINE);
        // Its eyes stay put: the hopper's face rolls with each hop, which reads wrong on a body that walks.
        var eyes = VoxelArt.Spawn("Face/open", body.Transform, "Eyes");
        eyes.Transform.LocalPosition = new Vector3(0f, 0.1f, -0.45f);
        foreach (var art in s_outfits)
        {
            var outfit = art == null ? new GameObject("Plain", body.Transform) : VoxelArt.Spawn(art, body.Transform, "Outfit");
            outfit.Transform.LocalPosition = new Vector3(0f, 0.95f, 0f);
            outfit.SetActive(false);
            keeper.m_visualObjects.Add(outfit);
        }
        // Each step is a little hop with a lean the way it goes.
        var animator = body.AddComponent<Animator>();
        animator.AddState(Step("Move Left", 8f));
        animator.AddState(Step("Move Right", -8f));
        keeper.m_animator = animator;
        keeper.m_exclamationAnimator = CritterPrefabs.Exclamation(root.Transform).GetComponent<Animator>();
        return keeper;
    }

    private static AnimationClip Step(string name, float lean) => new AnimationClip(name, 0.2f)
        .Position("", (0f, Vector2.Zero, Ease.OUT), (0.1f, new Vector2(0f, 0.25f), Ease.IN), (0.2f, Vector2.Zero, Ease.LINEAR))
        .RotationZ("", (0f, 0f, Ease.OUT), (0.1f, lean, Ease.IN), (0.2f, 0f, Ease.LINEAR));

    /// <summary>
    /// Puts the shopkeeper in the house beside the start floor, on its left, and a marker over
    /// each area button (rows as the house layout authors them: 'S' the start floor, 'c', 'h',
    /// 'd', 'p' the costume, hat, challenge and puzzle buttons).
    /// </summary>
    public static ShopKeeper PlaceInHouse(Transform room, IReadOnlyList<string> rows, int startX, int startY)
    {
        for (int y = 0; y < rows.Count; y++)
        for (int x = 0; x < rows[y].Length; x++)
        {
            ScreenType? type = rows[y][x] switch { 'c' => ScreenType.COSTUME, 'h' => ScreenType.HAT, 'd' => ScreenType.DAILY_CHALLENGE, 'p' => ScreenType.PUZZLE, _ => null };
            if (type is { } t) AreaTrigger(room, new Vector3(x - startX, startY - y + 1, 0f), t);
        }
        var keeper = Build(room, new Vector3(-1f, 1f, 0f));
        keeper.Transform.LocalPosition += new Vector3(0f, keeper.m_heightOffset, 0f);
        return keeper;
    }

    /// <summary>A shop area's marker: the player walking into it dresses the shopkeeper for it.</summary>
    public static ShopKeeperVisualTrigger AreaTrigger(Transform parent, Vector3 localPosition, ScreenType screenType)
    {
        var go = new GameObject("ShopKeeperVisualTrigger", parent);
        go.Transform.LocalPosition = localPosition;
        BoxCollider2D.AddTrigger(go, new Vector2(1f, 3f), new Vector2(0f, 1.5f));
        var trigger = go.AddComponent<ShopKeeperVisualTrigger>();
        trigger.m_screenType = screenType;
        return trigger;
    }
}
