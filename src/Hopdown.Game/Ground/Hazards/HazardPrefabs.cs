using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core.World;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Effects;

namespace Hopdown.Game.Ground.Hazards;

/// <summary>
/// The hazard templates the world data names ("Spikes", "TimedSpikes", "Fireball", "Portal",
/// "Grave", "SpookyGrave"), built from the pixel-grid art. Each stands on its tile: the template's origin is
/// the tile's top face, the cell above it holds what a player walks into.
/// </summary>
public static class HazardPrefabs
{
    public const string SPIKES = "Spikes", TIMED_SPIKES = "TimedSpikes", FIREBALL = "Fireball", PORTAL = "Portal", GRAVE = "Grave",
        SPOOKY_GRAVE = "SpookyGrave";

    private static Prefab? s_spikes, s_timedSpikes, s_spawner, s_fireball, s_portal, s_grave, s_spookyGrave, s_confetti;

    public static Prefab Spikes => s_spikes ??= new Prefab(SPIKES, BuildSpikes);
    public static Prefab TimedSpikes => s_timedSpikes ??= new Prefab(TIMED_SPIKES, BuildTimedSpikes);
    public static Prefab FireballSpawner => s_spawner ??= new Prefab(FIREBALL, BuildSpawner);
    public static Prefab FireballShot => s_fireball ??= new Prefab("FireballShot", BuildFireball);
    public static Prefab Portal => s_portal ??= new Prefab(PORTAL, BuildPortal);
    public static Prefab Grave => s_grave ??= new Prefab(GRAVE, () => BuildGrave(GRAVE, "grave", null));
    /// <summary>The spooky hat's grave: it wakes a ghost like any grave and gives up a spooky coin.</summary>
    public static Prefab SpookyGrave => s_spookyGrave ??= new Prefab(SPOOKY_GRAVE, () => BuildGrave(SPOOKY_GRAVE, "spooky_grave", Puzzle.LevelPieces.SpookyCoin));
    /// <summary>A one-shot burst of confetti (a finished world), removed when it has fallen.</summary>
    public static Prefab Confetti => s_confetti ??= new Prefab("Confetti", BuildConfetti);

    /// <summary>Registers every hazard by the name the world data uses; call before loading worlds.</summary>
    public static void Register()
    {
        TemplateRegistry.Register(SPIKES, Spikes);
        TemplateRegistry.Register(TIMED_SPIKES, TimedSpikes);
        TemplateRegistry.Register(FIREBALL, FireballSpawner);
        TemplateRegistry.Register(PORTAL, Portal);
        TemplateRegistry.Register(GRAVE, Grave);
        TemplateRegistry.Register(SPOOKY_GRAVE, SpookyGrave);
        // The special tiles and the lifts on them are named by the same world data.
        Tiles.TilePrefabs.Register();
    }

    /// <summary>The dark ring round every hazard, so it reads against the brightest and the reddest sky.</summary>
    public static readonly Color OUTLINE = Color.Hex("#2a0a0a");

    /// <summary>
    /// How far behind the player's plane the blades stand: a player hurt by them stays in front,
    /// with the blades showing round its edges, instead of being hidden inside them.
    /// </summary>
    public const float BLADES_BEHIND = 0.3f;

    private static GameObject Model(string art, Transform parent, string name, float bottomAt, float heightPx, float z = 0f)
    {
        var go = VoxelArt.Spawn(art, parent, name);
        // Voxel models are centred: lift this one so its bottom row sits at bottomAt.
        go.Transform.LocalPosition = new Vector3(0f, bottomAt + heightPx / 16f, z);
        return go;
    }

    private static GameObject Outlined(GameObject model, string art)
    {
        VoxelArt.AddOutline(model, art, OUTLINE);
        return model;
    }

    private static GameObject BuildSpikes()
    {
        var root = new GameObject(SPIKES);
        var spikes = root.AddComponent<SpikeController>();
        BoxCollider2D.AddTrigger(root, new Vector2(0.7f, 0.6f), new Vector2(0f, 0.35f));
        var look = Outlined(Model("spikes", root.Transform, "Blades", 0f, 7f, BLADES_BEHIND), "spikes");
        spikes.m_renderer = look.GetComponent<MeshRenderer>();
        return root;
    }

    private static GameObject BuildTimedSpikes()
    {
        var root = new GameObject(TIMED_SPIKES);
        var spikes = root.AddComponent<TimedSpikeController>();
        BoxCollider2D.AddTrigger(root, new Vector2(0.7f, 0.6f), new Vector2(0f, 0.35f));
        Model("spike_plate", root.Transform, "Plate", 0f, 4f);
        var blades = Outlined(Model("timed_spikes", root.Transform, "Blades", 0.12f, 5f, BLADES_BEHIND), "timed_spikes");
        spikes.m_blades = blades.Transform;
        spikes.m_bladesDownY = blades.Transform.LocalPosition.Y - 0.5f;
        spikes.m_renderer = blades.GetComponent<MeshRenderer>();
        return root;
    }

    private static GameObject BuildSpawner()
    {
        var root = new GameObject(FIREBALL);
        // The spawner shoots from the middle of the cell above its tile, clear of the tile itself.
        var mouth = new GameObject("Spawner", root.Transform);
        mouth.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var spawner = mouth.AddComponent<FireballSpawner>();
        spawner.m_fireballRef = FireballShot;
        var head = VoxelArt.Spawn("fireball_spawner", mouth.Transform, "Head");
        spawner.m_animator = head.Transform;
        return root;
    }

    private static GameObject BuildFireball()
    {
        var root = new GameObject("FireballShot");
        var fireball = root.AddComponent<Fireball>();
        var body = root.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.KINEMATIC;
        fireball.m_rigidbody = body;
        CircleCollider2D.AddTrigger(root, 0.25f);
        var look = Outlined(VoxelArt.Spawn("fireball", root.Transform, "Ball"), "fireball");
        look.Transform.LocalScale = new Vector3(0.75f);
        fireball.m_visual = look.Transform;
        var embers = root.AddComponent<ParticleSystem>();
        embers.SimulationSpace = SimulationSpace.WORLD;
        embers.RateOverTime = 20f;
        embers.StartLifetime = new Vector2(0.25f, 0.5f);
        embers.StartSpeed = new Vector2(0.2f, 0.8f);
        embers.StartSize = new Vector2(0.08f, 0.18f);
        embers.StartColor = new Color(1f, 0.48f, 0.1f);
        embers.StartColor2 = new Color(1f, 0.23f, 0.19f);
        embers.Shape = EmitShape.CIRCLE;
        embers.ShapeRadius = 0.15f;
        embers.SizeOverLifetime = static t => 1f - t;
        embers.MaxParticles = 16;
        fireball.m_particles = embers;
        return root;
    }

    private static PortalTrigger PortalEnd(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var portal = go.AddComponent<PortalTrigger>();
        BoxCollider2D.AddTrigger(go, new Vector2(0.5f, 0.7f));
        VoxelArt.Spawn("portal", go.Transform, "Ring");
        var sparks = go.AddComponent<ParticleSystem>();
        sparks.MakeOneShot(16);
        sparks.StartLifetime = new Vector2(0.3f, 0.6f);
        sparks.StartSpeed = new Vector2(1.5f, 3f);
        sparks.StartSize = new Vector2(0.1f, 0.2f);
        sparks.StartColor = new Color(0.27f, 0.91f, 1f);
        sparks.StartColor2 = new Color(0.72f, 0.49f, 1f);
        sparks.Shape = EmitShape.POINT;
        sparks.UseUnscaledTime = true;
        sparks.MaxParticles = 16;
        portal.m_playParticles = sparks;
        return portal;
    }

    private static GameObject BuildPortal()
    {
        var root = new GameObject(PORTAL);
        var pair = root.AddComponent<PortalPair>();
        var a = PortalEnd(root.Transform, "Entrance");
        var b = PortalEnd(root.Transform, "Exit");
        a.m_otherPortal = b;
        b.m_otherPortal = a;
        pair.m_entrance = a;
        pair.m_exit = b;
        return root;
    }

    private static GameObject BuildGrave(string name, string art, Prefab? coin)
    {
        var root = new GameObject(name);
        var grave = root.AddComponent<GraveTrigger>();
        BoxCollider2D.AddTrigger(root, new Vector2(0.8f, 0.8f), new Vector2(0f, 0.5f));
        grave.m_graveVisual = Model(art, root.Transform, "Stone", 0f, 8f);
        grave.m_spookyCoinRef = coin;
        grave.m_ghostRef = GhostPrefabs.Ghost;
        grave.m_smallGhostRef = GhostPrefabs.Wisp;
        return root;
    }

    private static readonly Color[] CONFETTI_COLOURS =
    {
        new(1f, 0.92f, 0.016f), new(0.27f, 0.85f, 1f), new(1f, 0.44f, 0.66f), new(0.42f, 0.9f, 0.35f), new(0.72f, 0.49f, 1f),
    };

    /// <summary>Flakes of each of the five colours in one burst.</summary>
    public const int CONFETTI_FLAKES = 26;

    private static GameObject BuildConfetti()
    {
        var root = AttachConfetti(null).GameObject;
        root.SetActive(true);
        root.GetComponent<ParticleSystem>()!.PlayOnAwake = true;
        foreach (var ps in root.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.PlayOnAwake = true;
        root.AddComponent<AutoDestroyParticles>();
        return root;
    }

    /// <summary>
    /// A confetti burst waiting under <paramref name="parent"/> (an actor's victory): a few
    /// systems, each between two party colours so the flakes read as distinct colours. Playing
    /// the returned system plays them all. The flakes fly in the actor's own space: an actor
    /// falling on into the next world keeps its celebration round it instead of leaving a clump
    /// behind, and they spray wide and high enough to fill much of the view.
    /// </summary>
    public static ParticleSystem AttachConfetti(Transform? parent)
    {
        var root = new GameObject("Confetti", parent);
        root.Transform.LocalPosition = new Vector3(0f, 0.5f, -0.5f);
        ParticleSystem? first = null;
        for (int i = 0; i < CONFETTI_COLOURS.Length; i++)
        {
            var go = i == 0 ? root : new GameObject("Flakes", root.Transform);
            var ps = go.AddComponent<ParticleSystem>();
            ps.MakeOneShot(CONFETTI_FLAKES);
            ps.StartLifetime = new Vector2(1.6f, 2.4f);
            ps.StartSpeed = new Vector2(8f, 16f);
            ps.StartSize = new Vector2(0.22f, 0.36f);
            ps.StartRotation = new Vector2(0f, 360f);
            ps.AngularVelocity = new Vector2(-360f, 360f);
            ps.Shape = EmitShape.CONE;
            ps.ShapeAngle = 65f;
            ps.ShapeRadius = 0.4f;
            ps.GravityModifier = 0.9f;
            ps.Drag = 1.6f;
            ps.SimulationSpace = SimulationSpace.LOCAL;
            ps.MaxParticles = CONFETTI_FLAKES;
            ps.Seed = 31 + i;
            ps.StartColor = CONFETTI_COLOURS[i];
            ps.StartColor2 = CONFETTI_COLOURS[(i + 2) % CONFETTI_COLOURS.Length];
            first ??= ps;
        }
        root.SetActive(false);
        return first!;
    }
}
