/*
 * Builds three object trees in code and offers each as a Prefab that is made on first read and
 * then shared. For the ghost and the wisp, the controlling component goes on the root first, and
 * the art, collider and particle systems made after it are stored in its public fields, so the
 * links between parts are set here. The ghost also carries references to the other two prefabs;
 * since reading a property creates what it needs, no set-up call or order is required. The tint
 * materials are cached in the same way, and the turn-based ghost borrows the flash one.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Effects;

namespace Hopdown.Game.Player.Ghosts;

/// <summary>
/// The ghost, its wisp and the pop's puff, built from the pixel-grid art: a pale glowing body
/// with shining eyes, two hands that reach for the target, and a trail of wisps.
/// </summary>
public static class GhostPrefabs
{
    private static Prefab? s_ghost, s_wisp, s_puff;
    /// <summary>
    /// One instance per look, handed out by reference: changing the colour of one changes it on all
    /// renderers that wear it.
    /// </summary>
    private static Material? s_flash, s_frozen, s_puppy;

    public static readonly Color TRAIL_COLOUR = new(0.82f, 0.9f, 1f, 0.7f);

    /// <summary>Body materials: the normal one is the shared voxel material; these tint it.</summary>
    public static Material FlashMaterial => s_flash ??= new Material(Shader.Unlit, "GhostFlash") { Color = new Color(2.2f, 2.2f, 2.4f) };
    public static Material FrozenMaterial => s_frozen ??= new Material(Shader.Unlit, "GhostFrozen") { Color = new Color(0.55f, 0.85f, 1.5f) };
    public static Material PuppyMaterial => s_puppy ??= new Material(Shader.Unlit, "GhostPuppy") { Color = new Color(1.35f, 0.85f, 1.05f) };

    public static Prefab Ghost => s_ghost ??= new Prefab("Ghost", BuildGhost);
    public static Prefab Wisp => s_wisp ??= new Prefab("GhostWisp", BuildWisp);
    public static Prefab Puff => s_puff ??= new Prefab("GhostPuff", BuildPuff);

    private static GameObject BuildGhost()
    {
        var root = new GameObject("Ghost");
        var ghost = root.AddComponent<GhostController>();
        var body = root.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.KINEMATIC;
        // The trigger is centred on the shifted model, not on the root, so touch and picture
        // agree. The same offset is read again for the model, hands, trail and burst below, so
        // they move together if its default changes.
        ghost.m_collider = CircleCollider2D.AddTrigger(root, 0.5f, new Vector2(ghost.m_modelOffsetPosition.X, ghost.m_modelOffsetPosition.Y));

        var model = new GameObject("Model", root.Transform);
        model.Transform.LocalPosition = ghost.m_modelOffsetPosition;
        var look = VoxelArt.Spawn("ghost", model.Transform, "Body");
        var eyes = VoxelArt.Spawn("ghost_eyes", model.Transform, "Eyes");
        eyes.Transform.LocalPosition = new Vector3(0f, 0f, -0.4f);
        ghost.m_modelGO = model;
        // Body and hands go into m_renderers and the eyes into m_eyes, so a material swap over one
        // list leaves the other alone.
        ghost.m_renderers.Add(look.GetComponent<MeshRenderer>()!);
        ghost.m_eyes.Add(eyes.GetComponent<MeshRenderer>()!);

        // The hands hang from the root, not from the model, so they can move on their own; that is
        // why the model's offset is added again here. They mirror each other: x and the turn about
        // z change sign.
        var left = VoxelArt.Spawn("ghost_hand", root.Transform, "HandL");
        left.Transform.LocalPosition = ghost.m_modelOffsetPosition + new Vector3(-0.95f, -0.3f, -0.45f);
        left.Transform.LocalRotation = MathX.FromEuler(0f, 0f, 35f);
        var right = VoxelArt.Spawn("ghost_hand", root.Transform, "HandR");
        right.Transform.LocalPosition = ghost.m_modelOffsetPosition + new Vector3(0.95f, -0.3f, -0.45f);
        right.Transform.LocalRotation = MathX.FromEuler(0f, 0f, -35f);
        ghost.m_leftHand = left;
        ghost.m_rightHand = right;
        ghost.m_renderers.Add(left.GetComponent<MeshRenderer>()!);
        ghost.m_renderers.Add(right.GetComponent<MeshRenderer>()!);

        var trail = new GameObject("Trail", root.Transform);
        trail.Transform.LocalPosition = ghost.m_modelOffsetPosition + new Vector3(0f, -0.6f, 0.1f);
        var wisps = trail.AddComponent<ParticleSystem>();
        // World space leaves each wisp where it was born, so a moving ghost draws a trail instead
        // of dragging a cloud along.
        wisps.SimulationSpace = SimulationSpace.WORLD;
        // At 14 a second and at most 1.1 s of life, about 15 are alive at once, well under the cap
        // of 32.
        wisps.RateOverTime = 14f;
        wisps.StartLifetime = new Vector2(0.6f, 1.1f);
        wisps.StartSpeed = new Vector2(0.2f, 0.6f);
        wisps.StartSize = new Vector2(0.12f, 0.26f);
        wisps.StartColor = TRAIL_COLOUR;
        wisps.Shape = EmitShape.CIRCLE;
        wisps.ShapeRadius = 0.45f;
        wisps.SizeOverLifetime = static t => 1f - t;
        wisps.MaxParticles = 32;
        wisps.Seed = 11;
        ghost.m_particlesParent = trail;
        ghost.m_particlesToReset.Add(wisps);

        var explode = new GameObject("Explode", root.Transform);
        explode.Transform.LocalPosition = ghost.m_modelOffsetPosition;
        var burst = explode.AddComponent<ParticleSystem>();
        burst.MakeOneShot(18);
        burst.StartLifetime = new Vector2(0.4f, 0.8f);
        burst.StartSpeed = new Vector2(1.5f, 3.5f);
        burst.StartSize = new Vector2(0.15f, 0.3f);
        burst.StartColor = TRAIL_COLOUR;
        burst.Shape = EmitShape.POINT;
        burst.SimulationSpace = SimulationSpace.WORLD;
        burst.SizeOverLifetime = static t => 1f - t;
        burst.MaxParticles = 24;
        // The burst waits on an inactive object, so a fresh ghost shows nothing of it; its object
        // must be activated before m_explodeParticle can be seen.
        explode.SetActive(false);
        ghost.m_explodeParticle = burst;

        // A second copy of the body art at half size, hidden at first. Being a separate object, it
        // can be handed on without taking the body along.
        var flip = VoxelArt.Spawn("ghost", root.Transform, "FlipVisual");
        flip.Transform.LocalScale = new Vector3(0.5f);
        flip.SetActive(false);
        ghost.m_flipVisual = flip;

        ghost.m_flashMat = FlashMaterial;
        ghost.m_frozenMat = FrozenMaterial;
        ghost.m_puppyMat = PuppyMaterial;
        // These are prefabs, not instances. Neither builder refers back to Ghost, so reading them
        // here cannot loop.
        ghost.m_ghostPowerupRef = Wisp;
        ghost.m_diamondRef = Puff;
        ghost.m_textRef = GameScenes.PopupTextPrefab;
        return root;
    }

    private static GameObject BuildWisp()
    {
        var root = new GameObject("GhostWisp");
        var wisp = root.AddComponent<PowerupGhost>();
        // Only its shape is used, for the box test against the ghost: it takes no part in physics.
        var box = BoxCollider2D.AddTrigger(root, new Vector2(0.5f, 0.5f));
        box.Enabled = false;
        // Set directly, so PowerupGhost.Reset keeps this box and has no need to look one up.
        wisp.m_collider = box;
        var core = VoxelArt.Spawn("wisp", root.Transform, "Core");
        core.Transform.LocalScale = new Vector3(0.8f);
        var trail = root.AddComponent<ParticleSystem>();
        trail.SimulationSpace = SimulationSpace.WORLD;
        // At most 45 x 0.6 = 27 particles live at once, below the cap of 40.
        trail.RateOverTime = 45f;
        trail.StartLifetime = new Vector2(0.35f, 0.6f);
        trail.StartSpeed = new Vector2(0f, 0.3f);
        trail.StartSize = new Vector2(0.1f, 0.22f);
        trail.StartColor = new Color(0.75f, 0.88f, 1f, 0.9f);
        trail.Shape = EmitShape.CIRCLE;
        trail.ShapeRadius = 0.12f;
        trail.SizeOverLifetime = static t => 1f - t;
        trail.MaxParticles = 40;
        trail.Seed = 5;
        // PowerupGhost stops this system on contact and returns to the pool once it is no longer
        // alive, so the lifetimes above decide how long a spent wisp lingers.
        wisp.m_particles = trail;
        return root;
    }

    private static GameObject BuildPuff()
    {
        var root = new GameObject("GhostPuff");
        var puff = root.AddComponent<ParticleSystem>();
        // Starts by itself when an instance wakes, unlike the ghost's own burst, so spawning the
        // prefab is enough to show it.
        puff.MakeOneShot(26, playOnAwake: true);
        puff.StartLifetime = new Vector2(0.5f, 0.9f);
        puff.StartSpeed = new Vector2(2f, 5f);
        puff.StartSize = new Vector2(0.1f, 0.26f);
        puff.StartColor = Color.White;
        puff.StartColor2 = TRAIL_COLOUR;
        puff.Shape = EmitShape.POINT;
        puff.Drag = 3f;
        // Keeps its size longer than a linear shrink: at half its life a particle still has 1 -
        // 0.25 = 0.75 of it, not 0.5.
        puff.SizeOverLifetime = static t => 1f - t * t;
        // Runs on unscaled time, so the puff plays at normal speed while game time is slowed or
        // stopped.
        puff.UseUnscaledTime = true;
        puff.MaxParticles = 32;
        root.AddComponent<AutoDestroyParticles>();
        // The smoke itself: a pale glow that stretches along the pop and fades in a third of a second.
        var smoke = new GameObject("Smoke", root.Transform);
        var glow = smoke.AddComponent<SpriteRenderer>();
        glow.Sprite = VoxelArt.Sprite("ghost_glow", 32f);
        glow.SharedMaterial = SpriteRenderer.DefaultMaterial;
        smoke.AddComponent<SmokeEffect>();
        return root;
    }
}
