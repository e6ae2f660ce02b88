using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Ground.Tiles;

/// <summary>
/// The tiles with rules of their own ("CrumblingGround", "DirectionalGround", "RhythmGround",
/// "SpectralGround") and the lifts that stand on tiles ("Geyser", "Spring", and the toadstool
/// hat's "Mushroom" in place of a geyser), by the names the
/// world data uses. A tile's model sits on a child tagged "DoNotMerge", so the chunk batch leaves
/// it alone and its fading, tint and switching show; the collider stays on the tile itself.
/// </summary>
public static class TilePrefabs
{
    public const string CRUMBLING = "CrumblingGround", DIRECTIONAL = "DirectionalGround", RHYTHM = "RhythmGround",
        SPECTRAL = "SpectralGround", GEYSER = "Geyser", SPRING = "Spring", MUSHROOM = "Mushroom";
    /// <summary>A one-way tile that pushes towards the lower column (hand-made levels and the showcase).</summary>
    public const string DIRECTIONAL_LEFT = "DirectionalGroundLeft";

    private static Prefab? s_crumbling, s_directional, s_directionalLeft, s_rhythm, s_spectral, s_geyser, s_spring, s_mushroom, s_spout, s_spray;
    private static Material? s_fadeMaterial;

    public static Prefab Crumbling => s_crumbling ??= new Prefab(CRUMBLING, BuildCrumbling);
    public static Prefab Directional => s_directional ??= new Prefab(DIRECTIONAL, () => BuildDirectional(true));
    public static Prefab DirectionalLeft => s_directionalLeft ??= new Prefab(DIRECTIONAL_LEFT, () => BuildDirectional(false));
    public static Prefab Rhythm => s_rhythm ??= new Prefab(RHYTHM, BuildRhythm);
    public static Prefab Spectral => s_spectral ??= new Prefab(SPECTRAL, BuildSpectral);
    public static Prefab Geyser => s_geyser ??= new Prefab(GEYSER, BuildGeyser);
    public static Prefab Spring => s_spring ??= new Prefab(SPRING, () => BuildSpring(SPRING, "spring", 6f));
    /// <summary>A bouncy toadstool: a spring by another look.</summary>
    public static Prefab Mushroom => s_mushroom ??= new Prefab(MUSHROOM, () => BuildSpring(MUSHROOM, "mushroom", 7f));
    public static Prefab WaterColumn => s_spout ??= new Prefab("WaterColumn", BuildWaterColumn);
    public static Prefab Spray => s_spray ??= new Prefab("GeyserSpray", BuildSpray);

    /// <summary>Tiles that fade (ice, spectral ground) draw blended, each with its own "_Alpha".</summary>
    public static Material FadeMaterial => s_fadeMaterial ??= new Material(Shader.UnlitTransparent, "FadingTile");

    /// <summary>Registers every one of them by name; call before loading worlds.</summary>
    public static void Register()
    {
        TemplateRegistry.Register(CRUMBLING, Crumbling);
        TemplateRegistry.Register(DIRECTIONAL, Directional);
        TemplateRegistry.Register(DIRECTIONAL_LEFT, DirectionalLeft);
        TemplateRegistry.Register(RHYTHM, Rhythm);
        TemplateRegistry.Register(SPECTRAL, Spectral);
        TemplateRegistry.Register(GEYSER, Geyser);
        TemplateRegistry.Register(SPRING, Spring);
        TemplateRegistry.Register(MUSHROOM, Mushroom);
    }

    /// <summary>The tile object: the rule component, a one-unit solid box, and its model on a child.</summary>
    private static (GameObject root, T tile, GameObject visual) Tile<T>(string name, string look, Color fallback, Material material) where T : GroundObject, new()
    {
        var root = new GameObject(name);
        var tile = root.AddComponent<T>();
        root.AddComponent<TileLook>().m_colour = fallback;
        root.AddComponent<BoxCollider2D>().Size = Vector2.One;
        var visual = new GameObject("Visual", root.Transform) { Tag = TriangleMesh.DO_NOT_MERGE_TAG };
        var filter = visual.AddComponent<MeshFilter>();
        var dressed = TileArt.LookFor(look);
        filter.SharedMesh = dressed?.Top ?? TileArt.Block(fallback);
        if (dressed != null)
        {
            var skin = root.AddComponent<TileSkin>();
            skin.m_filter = filter;
            skin.m_top = dressed.Top;
            skin.m_body = dressed.Body;
        }
        visual.AddComponent<MeshRenderer>().SharedMaterial = material;
        return (root, tile, visual);
    }

    private static GameObject BuildCrumbling()
    {
        var (root, ice, visual) = Tile<CrumblingGround>(CRUMBLING, CRUMBLING, new Color(0.79f, 0.9f, 1f), FadeMaterial);
        ice.m_visual = visual.Transform;
        ice.m_renderer = visual.GetComponent<MeshRenderer>();
        var shards = new GameObject("Shards", root.Transform);
        var ps = shards.AddComponent<ParticleSystem>();
        ps.MakeOneShot(14);
        ps.StartLifetime = new Vector2(0.35f, 0.7f);
        ps.StartSpeed = new Vector2(1.5f, 4f);
        ps.StartSize = new Vector2(0.1f, 0.22f);
        ps.StartRotation = new Vector2(0f, 360f);
        ps.AngularVelocity = new Vector2(-300f, 300f);
        ps.StartColor = new Color(0.93f, 0.97f, 1f);
        ps.StartColor2 = new Color(0.54f, 0.68f, 0.82f);
        ps.Shape = EmitShape.CIRCLE;
        ps.ShapeRadius = 0.4f;
        ps.GravityModifier = 1.5f;
        ps.SimulationSpace = SimulationSpace.WORLD;
        ps.MaxParticles = 14;
        ice.m_shards = ps;
        shards.SetActive(false);
        return root;
    }

    private static GameObject BuildDirectional(bool right)
    {
        var (root, oneWay, _) = Tile<DirectionalGround>(right ? DIRECTIONAL : DIRECTIONAL_LEFT, DIRECTIONAL, new Color(0.63f, 0.47f, 0.35f), VoxelArt.WorldMaterial);
        oneWay.m_isRight = right;
        var arrow = VoxelArt.Spawn("Special/arrow", root.Transform, "Arrow");
        arrow.Tag = TriangleMesh.DO_NOT_MERGE_TAG;
        // On the tile's face, just in front of it; a left arrow is the right one mirrored.
        arrow.Transform.LocalPosition = new Vector3(0f, 0f, -0.56f);
        arrow.Transform.LocalScale = new Vector3(right ? 0.95f : -0.95f, 0.95f, 1f);
        oneWay.m_visual = arrow;
        // The push acts on a player standing on the tile: the cell above it.
        var push = new GameObject("Push", root.Transform);
        push.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        BoxCollider2D.AddTrigger(push, new Vector2(0.4f, 0.6f));
        push.AddComponent<ForcedMoveTrigger>().m_direction = new Vector3(right ? 1f : -1f, 0f, 0f);
        return root;
    }

    private static GameObject BuildRhythm()
    {
        var (root, rhythm, visual) = Tile<RhythmGround>(RHYTHM, RHYTHM, new Color(0.94f, 0.82f, 0.38f), VoxelArt.WorldMaterial);
        rhythm.m_visual = visual.Transform;
        return root;
    }

    private static GameObject BuildSpectral()
    {
        var (root, spectral, visual) = Tile<SpectralGround>(SPECTRAL, SPECTRAL, new Color(0.66f, 0.94f, 0.88f), VoxelArt.WorldMaterial);
        spectral.m_renderer = visual.GetComponent<MeshRenderer>();
        return root;
    }

    private static GameObject BuildGeyser()
    {
        var root = new GameObject(GEYSER);
        var geyser = root.AddComponent<Geyser>();
        // Where a rider stands: the cell above the tile.
        BoxCollider2D.AddTrigger(root, new Vector2(0.5f, 0.6f), new Vector2(0f, 0.5f));
        var vent = VoxelArt.Spawn("geyser", root.Transform, "Vent");
        // Models are centred: a grid four pixels high sits on its origin a quarter unit up.
        vent.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        var lily = new GameObject("Lily", root.Transform);
        lily.Transform.LocalPosition = new Vector3(0f, geyser.m_heightOffset, 0f);
        VoxelArt.Spawn("lily", lily.Transform, "Pad").Transform.LocalPosition = new Vector3(0f, 0.25f, -0.05f);
        geyser.m_lilyGO = lily;
        geyser.m_spoutReference = WaterColumn;
        geyser.m_particlesRef = Spray;
        return root;
    }

    /// <summary>One unit of water with its bottom on the geyser; the geyser stretches it by its y scale.</summary>
    private static GameObject BuildWaterColumn()
    {
        var root = new GameObject("WaterColumn");
        var box = root.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.7f, 1f);
        box.Offset = new Vector2(0f, 0.5f);
        root.AddComponent<WaterSpout>().m_collider = box;
        var water = VoxelArt.Spawn("water", root.Transform, "Water");
        water.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        return root;
    }

    private static GameObject BuildSpray()
    {
        var root = new GameObject("GeyserSpray");
        var ps = root.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.RateOverTime = 40f;
        ps.StartLifetime = new Vector2(0.3f, 0.6f);
        ps.StartSpeed = new Vector2(2f, 4f);
        ps.StartSize = new Vector2(0.08f, 0.18f);
        ps.StartColor = new Color(0.85f, 0.97f, 1f);
        ps.StartColor2 = new Color(0.37f, 0.78f, 0.94f);
        ps.Shape = EmitShape.CONE;
        ps.ShapeAngle = 40f;
        ps.GravityModifier = 1.2f;
        ps.SimulationSpace = SimulationSpace.WORLD;
        ps.MaxParticles = 32;
        root.Transform.LocalPosition = new Vector3(0f, 0.1f, -0.1f);
        return root;
    }

    private static GameObject BuildSpring(string name, string art, float heightPx)
    {
        var root = new GameObject(name);
        var spring = root.AddComponent<BounceController>();
        // Our gravity pulls at 40 units/s²: a launch at 16 clears the bounce height of three rows.
        spring.m_force = new Vector3(0f, 16f, 0f);
        spring.m_forceOvertime = new Vector3(0f, 10f, 0f);
        BoxCollider2D.AddTrigger(root, new Vector2(0.5f, 0.5f), new Vector2(0f, 0.35f));
        var coil = VoxelArt.Spawn(art, root.Transform, "Coil");
        // Squashed about its foot: the model hangs from a pivot on the tile's top face.
        var pivot = new GameObject("Pivot", root.Transform);
        coil.Transform.SetParent(pivot.Transform, false);
        coil.Transform.LocalPosition = new Vector3(0f, heightPx / 16f, 0f);
        spring.m_visual = pivot.Transform;
        root.AddComponent<SpringAnimatorController>();
        return root;
    }
}
