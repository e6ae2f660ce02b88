using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Core.World;
using Hopdown.Game.Player.Backpack;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Player.Pickups;

/// <summary>
/// The pickups worlds name ("Coin", "Heart", "Star", "Fruit"), their pickup flash and the small
/// looks that flip into the backpack. The models stay out of the chunk batch so a taken pickup
/// disappears at once.
/// </summary>
public static class PickupPrefabs
{
    public const string COIN = "Coin", HEART = "Heart", STAR = "Star", FRUIT = "Fruit";
    /// <summary>The carried copies are a third of these looks' size.</summary>
    public const float FLIP_LOOK_SCALE = 1.5f;

    /// <summary>Registers the pickups by name (before the worlds are read).</summary>
    public static void Register()
    {
        TemplateRegistry.Register(COIN, Coin);
        TemplateRegistry.Register(HEART, Heart);
        TemplateRegistry.Register(STAR, Star);
        TemplateRegistry.Register(FRUIT, Fruit);
    }

    public static readonly Prefab CoinFlip = FlipLook("CoinFlip", "coin");
    public static readonly Prefab StarFlip = FlipLook("StarFlip", "star");
    public static readonly Prefab FruitFlip = FlipLook("FruitFlip", "fruit");

    public static readonly Prefab Coin = new(COIN, () =>
    {
        var go = Root(COIN, 0.35f);
        var coin = go.AddComponent<CoinPickup>();
        coin.m_particleRef = Flash;
        coin.m_flipRef = CoinFlip;
        coin.m_scoreTextRef = null;
        Model(go, "coin", 0.7f);
        return go;
    });

    public static readonly Prefab Heart = new(HEART, () =>
    {
        var go = Root(HEART, 0.35f);
        var heart = go.AddComponent<HealthPickup>();
        heart.m_model = Model(go, "heart", 0.75f);
        return go;
    });

    public static readonly Prefab Fruit = new(FRUIT, () =>
    {
        var go = Root(FRUIT, 0.35f);
        var fruit = go.AddComponent<FruitPickup>();
        fruit.m_particleRef = Flash;
        fruit.m_flipRef = FruitFlip;
        Model(go, "fruit", 0.75f);
        return go;
    });

    public static readonly Prefab Star = new(STAR, () =>
    {
        var go = Root(STAR, 0.4f);
        var star = go.AddComponent<StarPickup>();
        star.m_particleRef = Flash;
        star.m_flipVisual = StarFlip;
        star.m_scoreTextRef = null;
        var model = Model(go, "star", 0.85f);
        star.m_child = model;
        // The glint: a small white diamond that flashes on the star's corner now and then.
        var glint = VoxelArt.Spawn("flash_diamond", model.Transform, "Glint");
        glint.Tag = TriangleMesh.DO_NOT_MERGE_TAG;
        glint.Transform.LocalPosition = new Vector3(0.25f, 0.2f, -0.2f);
        glint.GetComponent<MeshRenderer>()!.SharedMaterial = FlashMaterial;
        star.m_blinkRenderer = glint.GetComponent<MeshRenderer>();
        return go;
    });

    /// <summary>The pooled pickup flash: a ring and a diamond that grow and fade.</summary>
    public static readonly Prefab Flash = new("PickupFlash", () =>
    {
        var go = new GameObject("PickupFlash");
        var anim = go.AddComponent<CoinAnim>();
        var ring = VoxelArt.Spawn("flash_ring", go.Transform, "Ring");
        ring.GetComponent<MeshRenderer>()!.SharedMaterial = FlashMaterial;
        var diamond = VoxelArt.Spawn("flash_diamond", go.Transform, "Diamond");
        diamond.GetComponent<MeshRenderer>()!.SharedMaterial = FlashMaterial;
        // In front of the pickups and the player.
        ring.Transform.LocalPosition = new Vector3(0f, 0f, -0.9f);
        diamond.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        anim.m_ringRenderer = ring.GetComponent<MeshRenderer>();
        anim.m_diamondRenderer = diamond.GetComponent<MeshRenderer>();
        anim.m_ringEndScale = 1.7f;
        anim.m_diamondEndScale = 0.9f;
        anim.m_ringColour = new Color(1f, 0.97f, 0.75f);
        return go;
    });

    private static Material? s_flashMaterial;
    public static Material FlashMaterial => s_flashMaterial ??= new Material(Shader.UnlitTransparent, "PickupFlash");

    private static GameObject Root(string name, float radius)
    {
        var go = new GameObject(name);
        CircleCollider2D.AddTrigger(go, radius);
        return go;
    }

    private static GameObject Model(GameObject root, string art, float scale)
    {
        var model = VoxelArt.Spawn(art, root.Transform, "Model");
        model.Tag = TriangleMesh.DO_NOT_MERGE_TAG;
        model.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        model.Transform.LocalScale = new Vector3(scale);
        return model;
    }

    private static Prefab FlipLook(string name, string art) => new(name, () =>
    {
        var go = VoxelArt.Spawn(art, null, name);
        go.AddComponent<FlipVisual>();
        go.Transform.LocalScale = new Vector3(FLIP_LOOK_SCALE);
        return go;
    });
}
