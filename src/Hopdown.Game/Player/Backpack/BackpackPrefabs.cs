using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Player.Backpack;

/// <summary>The backpack on the character, one flip of an item into it, and the house's hand-over.</summary>
public static class BackpackPrefabs
{
    /// <summary>Where the backpack sits on the character: behind the body, its flap above the shoulders.</summary>
    public static readonly Vector3 BACKPACK_POSITION = new(0f, 0.62f, 0.42f);

    /// <summary>Builds the backpack under <paramref name="parent"/> (the part that hops).</summary>
    public static BackpackController Build(Transform parent)
    {
        var pack = new GameObject("Backpack", parent);
        pack.Transform.LocalPosition = BACKPACK_POSITION;
        var model = VoxelArt.Spawn("backpack", pack.Transform, "Model");
        model.Transform.LocalScale = new Vector3(1.05f);
        var animator = pack.AddComponent<Animator>();
        // The flap gapes and the pack swells as an item drops in.
        animator.AddState(new AnimationClip(BackpackController.OPEN_ANIM, 0.3f)
            .ScaleXY("Model", (0f, new Vector2(1.05f), Ease.LINEAR), (0.08f, new Vector2(1.25f, 1.2f), Ease.OUT), (0.3f, new Vector2(1.05f), Ease.BACK_OUT)));
        var backpack = pack.AddComponent<BackpackController>();
        backpack.m_backpackAnimator = animator;
        backpack.m_flipRef = Flip;
        return backpack;
    }

    /// <summary>One flip: a carrier that follows the backpack, and a part the animation lifts and turns.</summary>
    public static readonly Prefab Flip = new("BackpackFlip", () =>
    {
        var go = new GameObject("BackpackFlip");
        var parent = new GameObject("FlipParent", go.Transform);
        var animator = go.AddComponent<Animator>();
        var flip = go.AddComponent<BackpackFlipController>();
        float t = flip.m_animTime;
        animator.AddState(Arc(BackpackFlipController.FLIP_ANIM, t, spin: true));
        animator.AddState(Arc(BackpackFlipController.FLIP_NO_ROTATION_ANIM, t, spin: false));
        flip.m_animator = animator;
        flip.m_flipParent = parent;
        return go;
    });

    private static AnimationClip Arc(string name, float length, bool spin)
    {
        var clip = new AnimationClip(name, length)
            .Position("FlipParent", (0f, Vector2.Zero, Ease.LINEAR), (length * 0.45f, new Vector2(0f, 1.3f), Ease.OUT), (length, Vector2.Zero, Ease.IN))
            .ScaleXY("FlipParent", (0f, Vector2.One, Ease.LINEAR), (length * 0.8f, Vector2.One, Ease.LINEAR), (length, new Vector2(0.2f), Ease.IN));
        if (spin) clip.RotationZ("FlipParent", (0f, 0f, Ease.LINEAR), (length, 360f, Ease.OUT));
        return clip.AtEnd(nameof(BackpackFlipController.OnAnimationComplete));
    }

    /// <summary>
    /// The hand-over in the house: a trigger across the room's floor and a backpack that rises
    /// from the floor, turns and shrinks onto the player's back.
    /// </summary>
    public static readonly Prefab Trigger = new("BackpackTrigger", () =>
    {
        var go = new GameObject("BackpackTrigger");
        BoxCollider2D.AddTrigger(go, new Vector2(1f, 1f));
        var shown = VoxelArt.Spawn("backpack", go.Transform, "Gift");
        shown.Tag = TriangleMesh.DO_NOT_MERGE_TAG;
        shown.Transform.LocalPosition = new Vector3(0f, -0.1f, 0.2f);
        shown.Transform.LocalScale = new Vector3(0.9f);
        var animator = go.AddComponent<Animator>();
        const float length = 1.6f;
        animator.AddState(new AnimationClip(BackpackTrigger.UNLOCK_ANIM, length)
            .Position("Gift", (0f, new Vector2(0f, -0.1f), Ease.LINEAR), (0.7f, new Vector2(0f, 1.8f), Ease.OUT), (1.2f, new Vector2(0f, 1.9f), Ease.LINEAR), (length, new Vector2(0f, 0.6f), Ease.IN))
            .RotationZ("Gift", (0f, 0f, Ease.LINEAR), (0.7f, 0f, Ease.LINEAR), (1.2f, 720f, Ease.IN_OUT), (length, 720f, Ease.LINEAR))
            .ScaleXY("Gift", (0f, new Vector2(0.9f), Ease.LINEAR), (0.7f, new Vector2(1.5f), Ease.BACK_OUT), (1.2f, new Vector2(1.5f), Ease.LINEAR), (length, new Vector2(0.3f), Ease.IN))
            .AtEnd(nameof(BackpackTrigger.OnAnimationComplete)));
        var trigger = go.AddComponent<BackpackTrigger>();
        trigger.m_animator = animator;
        return go;
    });
}
