/*
 * Builds in code the object trees for the critters, the treasure key with its chest, the boss and
 * the twin trigger. Each static class keeps its templates in fields that fill on first read, and
 * its Register method files the named ones in TemplateRegistry, which has to happen before a
 * lookup by name can find them. The builder functions create a root, hang voxel art and triggers
 * under it, and hand those parts to the behaviour component through its public fields. Rabbits and
 * puppies start from the player's tree and are wrapped in a holder. The treasure and boss builders
 * borrow the critters' outline colour, and the chest also borrows their burst.
 */
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Player.Face;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Player.Pickups;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Player.Critters;

/// <summary>
/// The critters the world data names ("Rabbit", "RainbowRabbit"), built from the pixel-grid art on
/// the player's own tree, since they hop by its rules. The template's origin is the tile's top
/// face; the critter itself stands half a unit above it, in the cell over the tile.
/// </summary>
public static class CritterPrefabs
{
    /// <summary>
    /// These strings are lookup keys as well as object names, so changing one also changes what the
    /// world data has to ask for.
    /// </summary>
    public const string RABBIT = "Rabbit", RAINBOW_RABBIT = "RainbowRabbit", PUPPY = "Puppy";

    /// <summary>The dark ring round every critter, so it reads against every sky.</summary>
    public static readonly Color OUTLINE = Color.Hex("#20203a");

    /// <summary>
    /// Filled on first read and then kept, so every user gets the same Prefab instance. That
    /// matters where templates are told apart by reference, as the backpack's scale cache does.
    /// </summary>
    private static Prefab? s_rabbit, s_rainbow, s_pinataGhost, s_puppy;
    /// <summary>
    /// One material serves all see-through critters, so changing its colour at run time changes
    /// every one of them.
    /// </summary>
    private static Material? s_ghostMat;

    public static Prefab Rabbit => s_rabbit ??= new Prefab(RABBIT, () => Holder<LootPinata>(RABBIT, "rabbit"));
    public static Prefab RainbowRabbit => s_rainbow ??= new Prefab(RAINBOW_RABBIT, () => Holder<RainbowLootPinata>(RAINBOW_RABBIT, "rabbit_rainbow"));
    public static Prefab Puppy => s_puppy ??= new Prefab(PUPPY, BuildPuppyHolder);
    /// <summary>
    /// Not registered by name: rabbits and puppies receive it directly through m_ghostPinataRef.
    /// </summary>
    public static Prefab PinataGhost => s_pinataGhost ??= new Prefab("PinataGhost", BuildPinataGhost);

    /// <summary>A replayed runner's critter: see-through.</summary>
    public static Material GhostMaterial => s_ghostMat ??= new Material(Shader.Unlit, "CritterGhost") { Color = new Color(1f, 1f, 1f, 0.45f) };

    /// <summary>
    /// Reading the properties here creates the templates, so the registry and direct users of
    /// Rabbit or Puppy share the same instances.
    /// </summary>
    public static void Register()
    {
        TemplateRegistry.Register(RABBIT, Rabbit);
        TemplateRegistry.Register(RAINBOW_RABBIT, RainbowRabbit);
        TemplateRegistry.Register(PUPPY, Puppy);
    }

    /// <summary>
    /// Both rabbit kinds come through here and differ only in the component type and the art name.
    /// </summary>
    private static GameObject Holder<T>(string name, string art) where T : LootPinata, new()
    {
        var holder = new GameObject(name);
        var rabbit = BuildRabbit<T>(art);
        // The holder keeps its origin on the tile's top face while the actor below it carries the
        // half-unit lift. Whoever places the template can therefore use the tile position without
        // knowing about the offset.
        rabbit.Transform.SetParent(holder.Transform, false);
        rabbit.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        return holder;
    }

    /// <summary>A rabbit actor on its own (tests and set pieces place it directly).</summary>
    public static GameObject BuildRabbit<T>(string art = "rabbit") where T : LootPinata, new()
    {
        // With no model passed in, the costume child has no player look, and the rabbit art
        // spawned below takes that place.
        var root = PlayerPrefab.Build<T>(model: null);
        root.Name = typeof(T).Name;
        var pinata = root.GetComponent<T>()!;
        var costume = pinata.m_costumeChild!;
        // Hung on the costume child instead of the root, so the look follows whatever the
        // inherited hop code does to the costume.
        var body = VoxelArt.Spawn(art, costume.Transform, "Body");
        body.Transform.LocalScale = new Vector3(0.8f);
        VoxelArt.AddOutline(body, art, OUTLINE);
        pinata.m_renderer = body.GetComponent<MeshRenderer>();
        pinata.m_regularMat = pinata.m_renderer?.SharedMaterial;
        // Both slots hold the same material, so a switch between regular and transparent leaves
        // this rabbit's look unchanged. Only the ghost material differs visibly.
        pinata.m_transparentMat = pinata.m_regularMat;
        pinata.m_ghostMaterial = GhostMaterial;

        // The catch area has its own child object, apart from the actor's body collider. It needs
        // no height offset because the root already stands at the middle of the cell; 0.8 reaches
        // 0.4 to each side, just short of the cell's edge.
        var trigger = new GameObject("CatchTrigger", root.Transform);
        trigger.AddComponent<LootPinataTrigger>();
        BoxCollider2D.AddTrigger(trigger, new Vector2(0.8f, 0.8f));

        pinata.m_exclamation = Exclamation(root.Transform);
        pinata.m_diamondObj = Burst(root.Transform);
        // The burst is a voxel diamond, not a soft sprite: at the default size it would fill the view.
        pinata.m_endScale = 2.5f;
        pinata.m_scoreTextRef = GameScenes.PopupTextPrefab;
        pinata.m_ghostPinataRef = PinataGhost;
        return root;
    }

    /// <summary>
    /// Same wrapping as the rabbits' Holder, written out because MiniPlayer is not a LootPinata and
    /// fails that method's type constraint.
    /// </summary>
    private static GameObject BuildPuppyHolder()
    {
        var holder = new GameObject(PUPPY);
        var puppy = BuildPuppy();
        puppy.Transform.SetParent(holder.Transform, false);
        puppy.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        return holder;
    }

    /// <summary>A puppy actor on its own (tests and set pieces place it directly).</summary>
    public static GameObject BuildPuppy()
    {
        // Built on the player's tree like a rabbit, but wired differently: a puppy gets a puff and
        // a heart where the rabbit gets a burst, and no material slots are filled.
        var root = PlayerPrefab.Build<MiniPlayer>(model: null);
        root.Name = "MiniPlayer";
        var puppy = root.GetComponent<MiniPlayer>()!;
        var body = VoxelArt.Spawn("puppy", puppy.m_costumeChild!.Transform, "Body");
        body.Transform.LocalScale = new Vector3(0.75f);
        VoxelArt.AddOutline(body, "puppy", OUTLINE);
        var trigger = new GameObject("CatchTrigger", root.Transform);
        trigger.AddComponent<MiniPlayerTrigger>();
        BoxCollider2D.AddTrigger(trigger, new Vector2(0.8f, 0.8f));
        puppy.m_exclamation = Exclamation(root.Transform);
        puppy.m_flashRef = GhostPrefabs.Puff;
        puppy.m_scoreTextRef = GameScenes.PopupTextPrefab;
        puppy.m_ghostPinataRef = PinataGhost;
        Heart(root.Transform);
        return root;
    }

    /// <summary>The heart a puppy sends off when it is caught or merged, waiting hidden on it.</summary>
    internal static MiniPlayerHeart Heart(Transform parent)
    {
        var go = new GameObject("Heart", parent);
        go.Transform.LocalPosition = new Vector3(0f, 1.5f, -0.5f);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = VoxelArt.Sprite("heart", 16f);
        sprite.SharedMaterial = SpriteRenderer.DefaultMaterial;
        var heart = go.AddComponent<MiniPlayerHeart>();
        heart.m_sprite = sprite;
        var anim = go.AddComponent<Animator>();
        // The empty path aims the clip at the animator's own object. The heart pops from 0.3 past
        // full size to 1.3, then settles at 1.
        anim.AddState(new AnimationClip("HeartAnim", 0.3f).Scale("", (0f, 0.3f, Ease.OUT), (0.15f, 1.3f, Ease.OUT), (0.3f, 1f, Ease.IN_OUT)));
        heart.m_heartAnimator = anim;
        go.SetActive(false);
        return heart;
    }

    /// <summary>
    /// Used by rabbits and puppies alike. It is handed over switched off, so the owner has to
    /// activate it before the pop clip can be seen.
    /// </summary>
    internal static GameObject Exclamation(Transform parent)
    {
        var mark = VoxelArt.Spawn("exclamation", parent, "Exclamation");
        mark.Transform.LocalPosition = new Vector3(0f, 1.1f, -0.3f);
        var anim = mark.AddComponent<Animator>();
        anim.AddState(new AnimationClip("Exclamation", 0.4f).Scale("", (0f, 0.4f, Ease.OUT), (0.15f, 1.2f, Ease.OUT), (0.4f, 1f, Ease.IN_OUT)));
        mark.SetActive(false);
        return mark;
    }

    /// <summary>
    /// Starts hidden and tiny, for its owner to show and grow. The rabbit keeps the 0.1 scale and
    /// the chest sets its own, so a change here reaches both.
    /// </summary>
    internal static GameObject Burst(Transform parent)
    {
        var burst = VoxelArt.Spawn("flash_diamond", parent, "Burst");
        burst.Transform.LocalPosition = new Vector3(0f, 0f, -0.5f);
        burst.Transform.LocalScale = new Vector3(0.1f);
        burst.SetActive(false);
        return burst;
    }

    private static GameObject BuildPinataGhost()
    {
        var root = new GameObject("PinataGhost");
        var ghost = root.AddComponent<LootPinataGhost>();
        var look = VoxelArt.Spawn("ghost", root.Transform, "Body");
        look.Transform.LocalScale = new Vector3(0.4f);
        var trail = root.AddComponent<ParticleSystem>();
        // Particles stay where they were emitted, which is what draws a trail behind the moving
        // ghost; in local space they would travel along with it.
        trail.SimulationSpace = SimulationSpace.WORLD;
        trail.RateOverTime = 40f;
        trail.StartLifetime = new Vector2(0.2f, 0.4f);
        trail.StartSize = new Vector2(0.08f, 0.18f);
        trail.StartColor = GhostPrefabs.TRAIL_COLOUR;
        // The trail runs on real time, so it keeps flowing while the game clock is slowed or
        // stopped.
        trail.UseUnscaledTime = true;
        // At 40 a second and at most 0.4 seconds of life, about 16 particles are alive at once, so
        // this cap leaves headroom and does not thin the trail.
        trail.MaxParticles = 24;
        ghost.m_trailRenderer = trail;
        return root;
    }
}

/// <summary>The treasure key and its chest ("TreasureKey", and "TreasureKeyGhost" for the ghost-killing variant).</summary>
public static class TreasurePrefabs
{
    /// <summary>
    /// GHOST_KEY and SPOOKY_CHEST lead to the same template, so an object asked for as a spooky
    /// chest has a root named "TreasureKeyGhost".
    /// </summary>
    public const string KEY = "TreasureKey", GHOST_KEY = "TreasureKeyGhost", SPOOKY_CHEST = "SpookyChest";
    private static Prefab? s_key, s_ghostKey;

    public static Prefab Key => s_key ??= new Prefab(KEY, () => Build(KEY, false));
    public static Prefab GhostKey => s_ghostKey ??= new Prefab(GHOST_KEY, () => Build(GHOST_KEY, true));
    public static Prefab Sparkle => s_sparkle ??= new Prefab("KeySparkle", BuildSparkle);
    private static Prefab? s_sparkle;

    public static void Register()
    {
        TemplateRegistry.Register(KEY, Key);
        TemplateRegistry.Register(GHOST_KEY, GhostKey);
        // Under the pirate hat rabbits become spooky chests: keys whose chest pops the chasing ghosts.
        TemplateRegistry.Register(SPOOKY_CHEST, GhostKey);
    }

    /// <summary>
    /// The key the cloud below a world carries: it hovers over the cloud, bobbing, and flies up
    /// and away when the cloud bursts under the falling player.
    /// </summary>
    public static KeyPickupController BuildCloudKey(Transform cloud)
    {
        // The clips write the key object's local position outright, starting from zero. The hover
        // height therefore sits on this parent, where the animation cannot overwrite it.
        var holder = new GameObject("KeyHolder", cloud);
        holder.Transform.LocalPosition = new Vector3(0f, KeyPickupController.HOVER_HEIGHT, 0f);
        var keyObject = new GameObject("CloudKey", holder.Transform);
        var model = VoxelArt.Spawn("treasure_key", keyObject.Transform, "Key");
        // In front of the puffs; the animations move the key object, not the model.
        model.Transform.LocalPosition = new Vector3(0f, 0f, -0.3f);
        model.Transform.LocalScale = new Vector3(1.3f);
        VoxelArt.AddOutline(model, "treasure_key", CritterPrefabs.OUTLINE);
        var anim = keyObject.AddComponent<Animator>();
        // Scale is held at 1 here because CollectAnim ends at 0; playing the idle clip again
        // brings the key back to full size, place and angle.
        anim.AddState(new AnimationClip("IdleAnim", 1.2f, loop: true)
            .Scale("", (0f, 1f, Ease.HOLD))
            .Position("", (0f, Vector2.Zero, Ease.IN_OUT), (0.6f, new Vector2(0f, 0.25f), Ease.IN_OUT), (1.2f, Vector2.Zero, Ease.IN_OUT))
            .RotationZ("", (0f, -8f, Ease.IN_OUT), (0.6f, 8f, Ease.IN_OUT), (1.2f, -8f, Ease.IN_OUT)));
        anim.AddState(new AnimationClip("CollectAnim", 0.7f)
            .Scale("", (0f, 1f, Ease.OUT), (0.25f, 1.6f, Ease.OUT), (0.7f, 0f, Ease.IN))
            .Position("", (0f, Vector2.Zero, Ease.OUT), (0.7f, new Vector2(0f, 3f), Ease.OUT))
            .RotationZ("", (0f, 0f, Ease.OUT), (0.7f, 360f, Ease.OUT)));
        var key = keyObject.AddComponent<KeyPickupController>();
        key.m_animator = anim;
        key.m_targetXform = cloud;
        return key;
    }

    /// <summary>
    /// The plain and the ghost-killing key share this whole tree; only the root's name and
    /// m_killGhosts differ.
    /// </summary>
    private static GameObject Build(string name, bool killGhosts)
    {
        var root = new GameObject(name);
        var key = root.AddComponent<TreasureKey>();
        key.m_killGhosts = killGhosts;
        var visual = VoxelArt.Spawn("treasure_key", root.Transform, "Key");
        visual.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        VoxelArt.AddOutline(visual, "treasure_key", CritterPrefabs.OUTLINE);
        key.m_treasureKey = visual;
        var trigger = new GameObject("KeyTrigger", root.Transform);
        trigger.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        trigger.AddComponent<TreasureKeyTrigger>();
        BoxCollider2D.AddTrigger(trigger, new Vector2(0.8f, 0.8f));

        var chest = new GameObject("TreasureChest", root.Transform);
        var box = VoxelArt.Spawn("treasure_chest", chest.Transform, "Box");
        box.Transform.LocalPosition = new Vector3(0f, 3f / 16f, 0f);
        VoxelArt.AddOutline(box, "treasure_chest", CritterPrefabs.OUTLINE);
        var lid = new GameObject("Lid", chest.Transform);
        // This empty object is the hinge, at the back edge of the box's top. The model below it is
        // shifted forward by the same 0.2, so a closed lid sits at depth 0 and height 6/16 + 2/16
        // = 0.5, and turning the hinge swings it open from behind.
        lid.Transform.LocalPosition = new Vector3(0f, 6f / 16f, 0.2f);
        var lidModel = VoxelArt.Spawn("treasure_chest_lid", lid.Transform, "LidModel");
        lidModel.Transform.LocalPosition = new Vector3(0f, 2f / 16f, -0.2f);
        key.m_treasureChest = chest;
        key.m_treasureChestTop = lid;
        var flash = CritterPrefabs.Burst(chest.Transform);
        // Replaces the 0.1 that Burst sets for rabbits.
        flash.Transform.LocalScale = new Vector3(0.6f);
        key.m_flashImage = flash;
        flash.GetComponent<MeshRenderer>()!.SharedMaterial = PickupPrefabs.FlashMaterial;
        // Light rays fanning up behind the open chest.
        var rays = new GameObject("LightRays", chest.Transform);
        rays.Transform.LocalPosition = new Vector3(0f, 0.6f, 0.3f);
        // Starts fully transparent, and all five rays share it, so raising this one alpha fades in
        // the whole fan.
        var rayMaterial = new Material(Shader.UnlitTransparent, "ChestRays") { Color = new Color(1f, 0.95f, 0.7f, 0f) };
        for (int i = 0; i < 5; i++)
        {
            var ray = VoxelArt.Spawn("flash_diamond", rays.Transform, "Ray");
            // Spreads the rays evenly about the vertical: -40, -20, 0, 20 and 40 degrees for i
            // from 0 to 4. Another ray count needs a new start angle to stay centred.
            ray.Transform.LocalRotation = MathX.FromEuler(0f, 0f, -40f + 20f * i);
            ray.Transform.LocalScale = new Vector3(0.08f, 0.9f, 0.02f);
            ray.GetComponent<MeshRenderer>()!.SharedMaterial = rayMaterial;
        }
        rays.SetActive(false);
        key.m_godRayParent = rays;
        // The prize comes out of the chest and rises well clear of it and of the player in front.
        key.m_unlockPosStartOffset = new Vector3(0f, 0f, 0.4f);
        key.m_unlockPosOffset = new Vector3(0f, 3f, -0.5f);
        key.m_scoreTextRef = GameScenes.PopupTextPrefab;
        key.m_diamondEffect = Sparkle;
        return root;
    }

    /// <summary>The glint left where the key takes off: it flares, turns and shrinks away, and its animation's end removes it.</summary>
    private static GameObject BuildSparkle()
    {
        var root = new GameObject("KeySparkle");
        // A flat, unshaded glint in front of the key and the player, as a coin's flash is.
        var diamond = new GameObject("Diamond", root.Transform);
        diamond.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        var glint = diamond.AddComponent<SpriteRenderer>();
        glint.Sprite = VoxelArt.Sprite("flash_diamond", 8f);
        glint.SharedMaterial = SpriteRenderer.DefaultMaterial;
        glint.Color = new Color(1f, 0.96f, 0.55f);
        var anim = root.AddComponent<Animator>();
        // The end event is passed as a method name, so DestroyOnComplete has to sit on this same
        // root as the animator; without it each sparkle would remain in the scene at zero size.
        anim.AddState(new AnimationClip("Sparkle", 0.35f)
            .Scale("", (0f, 0.2f, Ease.OUT), (0.12f, 1.1f, Ease.OUT), (0.35f, 0f, Ease.IN))
            .RotationZ("", (0f, 0f, Ease.LINEAR), (0.35f, 90f, Ease.LINEAR))
            .AtEnd(nameof(DestroyOnComplete.OnAnimComplete)));
        root.AddComponent<DestroyOnComplete>();
        return root;
    }
}

/// <summary>The spiky boss ("SpikeyBoss") and the twin trigger ("TwinTrigger"), by the names level and world data use.</summary>
public static class SetPiecePrefabs
{
    public const string BOSS = "SpikeyBoss", TWIN = "TwinTrigger";
    private static Prefab? s_boss, s_twin;

    public static Prefab Boss => s_boss ??= new Prefab(BOSS, BuildBoss);
    public static Prefab Twin => s_twin ??= new Prefab(TWIN, BuildTwin);

    public static void Register()
    {
        TemplateRegistry.Register(BOSS, Boss);
        TemplateRegistry.Register(TWIN, Twin);
    }

    /// <summary>
    /// The root stays at the spawn point while the body stands 4 units to its right, with the hands
    /// 1.5 to either side of it at x 2.5 and 5.5. Moving the body alone would leave the hands off
    /// centre.
    /// </summary>
    private static GameObject BuildBoss()
    {
        var root = new GameObject(BOSS);
        var boss = root.AddComponent<SpikeyBoss>();
        var body = VoxelArt.Spawn("spikey_boss", root.Transform, "Body");
        body.Transform.LocalPosition = new Vector3(4f, 1f, 0.5f);
        body.Transform.LocalScale = new Vector3(1.6f);
        VoxelArt.AddOutline(body, "spikey_boss", CritterPrefabs.OUTLINE);
        boss.m_renderers.Add(body.GetComponent<MeshRenderer>()!);
        boss.m_hitGO = body;
        boss.m_leftHand = VoxelArt.Spawn("boss_hand", root.Transform, "HandL");
        boss.m_leftHand.Transform.LocalPosition = new Vector3(2.5f, -1f, 0f);
        boss.m_rightHand = VoxelArt.Spawn("boss_hand", root.Transform, "HandR");
        boss.m_rightHand.Transform.LocalPosition = new Vector3(5.5f, -1f, 0f);
        var marker = VoxelArt.Spawn("boss_hand", root.Transform, "HurtMarker");
        marker.Transform.LocalScale = new Vector3(0.5f);
        marker.SetActive(false);
        boss.m_hurtVisualIndicator = marker;
        // A child of the body, so it follows it and takes its 1.6 scale: the local 1.2 becomes
        // 1.92 units above the body's centre.
        var bar = new GameObject("HealthBar", body.Transform);
        bar.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        boss.m_healthbarParent = bar;
        boss.m_flashRef = GhostPrefabs.Puff;
        return root;
    }

    private static GameObject BuildTwin()
    {
        var root = new GameObject(TWIN);
        root.AddComponent<TwinTrigger>();
        // The root lies on the tile's top face with no holder to lift it, so the box itself is
        // raised by half a unit and covers heights 0.1 to 0.9.
        BoxCollider2D.AddTrigger(root, new Vector2(0.8f, 0.8f), new Vector2(0f, 0.5f));
        var look = VoxelArt.Spawn("turn_ghost_spawner", root.Transform, "Mirror");
        look.Transform.LocalPosition = new Vector3(0f, 7f / 16f, 0f);
        return root;
    }
}
