using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Player.Backpack;
using Hopdown.Game.Player.Face;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Player;

/// <summary>
/// The template of the hopping actor:
/// <code>
/// Player  (tag "Player": PlayerController, Rigidbody2D, BoxCollider2D, Animator)
///   Scale         squash and stretch, pivot at the feet        (m_scaleTarget)
///     Hop         the hop's arc and lean (the animator drives it)
///       Costume   the voxel model                               (m_costumeChild)
///       Hats      where hats sit                                (m_hatChild)
///       Face      eyes that turn and blink                      (m_faceController)
///       Backpack  where collected items flip into               (m_backpackController)
///   HurtFlash     the burst shown while the game stands still   (m_deathQuadRenderer)
///   LeftMarker, RightMarker   where a move would land           (m_leftMoveIndicator, m_rightMoveIndicator)
/// </code>
/// The run places one and makes it the active player; ghost runners and companions reuse it.
/// </summary>
public static class PlayerPrefab
{
    public const string MODEL = "player";
    /// <summary>The dark ring round the hopper, so it reads against every world's sky, bright or dark.</summary>
    public static readonly Color OUTLINE = Color.Hex("#20203a");
    private static Prefab? s_prefab;
    private static Mesh? s_markerMesh, s_flashMesh;

    /// <summary>The one player template (prefabs are compared by reference).</summary>
    public static Prefab Prefab => s_prefab ??= new Prefab("Player", () => Build());

    /// <summary>Builds the actor tree; <paramref name="model"/> names its voxel art (null: no model).</summary>
    public static GameObject Build(string? model = MODEL) => Build<PlayerController>(model);

    /// <summary>The same tree for any hopping actor (companions and critters derive from the player).</summary>
    public static GameObject Build<T>(string? model = MODEL) where T : PlayerController, new()
    {
        var root = new GameObject("Player") { Tag = PlayerPhysics.PLAYER_TAG };
        var body = root.AddComponent<Rigidbody2D>();
        var box = root.AddComponent<BoxCollider2D>();
        PlayerPhysics.Configure(body, box);

        var scale = new GameObject("Scale", root.Transform);
        scale.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var hop = new GameObject("Hop", scale.Transform);
        var costume = new GameObject("Costume", hop.Transform);
        costume.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        if (model != null) VoxelArt.AddOutline(SpawnBody(model, costume.Transform), model, OUTLINE);
        var hats = new GameObject("Hats", hop.Transform);
        hats.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        // The eyes and the backpack come with a model (bare test actors go without).
        var face = model != null ? FacePrefab.Build(hop.Transform, FACE_POSITION) : null;
        var backpack = model != null ? BackpackPrefabs.Build(hop.Transform) : null;

        var animator = root.AddComponent<Animator>();
        foreach (var clip in HopClips()) animator.AddState(clip);

        var player = root.AddComponent<T>();
        // Spikes a character wears (a spiky costume or hat) never hurt the character itself.
        root.AddComponent<IgnoreChildSpikes>();
        player.m_rigidBody = body;
        player.m_collider = box;
        player.m_animator = animator;
        player.m_scaleTarget = scale;
        player.m_costumeChild = costume;
        player.m_hatChild = hats;
        player.m_faceController = face;
        player.m_backpackController = backpack;
        player.m_deathQuadRenderer = BuildHurtFlash(root.Transform);
        player.m_leftMoveIndicator = BuildMarker(root.Transform, "LeftMarker");
        player.m_rightMoveIndicator = BuildMarker(root.Transform, "RightMarker");
        return root;
    }

    /// <summary>
    /// The actor's look alone, centred on <paramref name="parent"/>: a costume model (none: the own
    /// model with its dark ring) and the face, for a scene that shows the player without playing it.
    /// </summary>
    public static void BuildLook(Transform parent, Prefab? costume)
    {
        var holder = new GameObject("Costume", parent);
        if (costume != null) costume.Instantiate(holder.Transform);
        else VoxelArt.AddOutline(SpawnBody(MODEL, holder.Transform), MODEL, OUTLINE);
        // Where the face sits on the actor, less the lift from its feet to the model's centre.
        FacePrefab.Build(parent, FACE_POSITION - new Vector3(0f, 0.5f, 0f));
    }

    /// <summary>The face's centre: on the body model's centre, just in front of the body's eye bumps.</summary>
    public static readonly Vector3 FACE_POSITION = new(0f, 0.5f, -0.57f);

    /// <summary>The body model; the character's own art is worn without its eyes (the face draws them).</summary>
    private static GameObject SpawnBody(string model, Transform parent)
    {
        if (model != MODEL) return VoxelArt.Spawn(model, parent, "Body");
        var body = new GameObject("Body", parent);
        body.AddComponent<MeshFilter>().SharedMesh = FacePrefab.BodyMesh;
        body.AddComponent<MeshRenderer>().SharedMaterial = VoxelArt.WorldMaterial;
        return body;
    }

    /// <summary>
    /// "Move Left" and "Move Right" carry the model up in an arc over the sideways glide and lean
    /// it into the hop; the blocked forms bump towards the wall and back.
    /// </summary>
    public static AnimationClip[] HopClips()
    {
        const string path = "Scale/Hop";
        AnimationClip Hop(string name, float lean) => new AnimationClip(name, 0.3f)
            .Position(path, (0f, Vector2.Zero, Ease.LINEAR), (0.12f, new Vector2(0f, 0.42f), Ease.OUT), (0.3f, Vector2.Zero, Ease.IN))
            .RotationZ(path, (0f, 0f, Ease.LINEAR), (0.1f, lean, Ease.OUT), (0.3f, 0f, Ease.IN_OUT))
            .ScaleXY(path, (0f, new Vector2(0.86f, 1.16f), Ease.LINEAR), (0.14f, Vector2.One, Ease.OUT), (0.3f, Vector2.One, Ease.LINEAR));
        AnimationClip Blocked(string name, float dx) => new AnimationClip(name, 0.22f)
            .Position(path, (0f, Vector2.Zero, Ease.LINEAR), (0.07f, new Vector2(dx, 0.08f), Ease.OUT), (0.22f, Vector2.Zero, Ease.IN_OUT))
            .RotationZ(path, (0f, 0f, Ease.LINEAR), (0.07f, -dx * 40f, Ease.OUT), (0.22f, 0f, Ease.IN_OUT));
        return new[]
        {
            Hop("Move Left", 14f), Hop("Move Right", -14f),
            Blocked("Move Left Blocked", -0.18f), Blocked("Move Right Blocked", 0.18f),
        };
    }

    private static Renderer BuildHurtFlash(Transform parent)
    {
        var go = new GameObject("HurtFlash", parent);
        // In front of the model, towards the camera.
        go.Transform.LocalPosition = new Vector3(0f, 0f, -0.8f);
        go.AddComponent<MeshFilter>().SharedMesh = s_flashMesh ??= Disc(20);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.UnlitTransparent, "HurtFlash");
        go.SetActive(false);
        return r;
    }

    private static GameObject BuildMarker(Transform parent, string name)
    {
        var marker = new GameObject(name, parent);
        var beam = new GameObject("Beam", marker.Transform);
        beam.AddComponent<MeshFilter>().SharedMesh = s_markerMesh ??= MarkerBeam();
        var r = beam.AddComponent<MeshRenderer>();
        // Both markers start on one material; the actor swaps in a private copy at start-up.
        r.SharedMaterial = MarkerMaterial;
        marker.SetActive(false);
        return marker;
    }

    private static Material? s_markerMaterial;
    private static Material MarkerMaterial => s_markerMaterial ??= new Material(Shader.UnlitTransparent, "LandingMarker")
    {
        Color = new Color(1f, 0.98f, 0.86f, 1f),
    };

    /// <summary>A flat pad on the landing tile and a beam that rises from it, fading out upwards (one unit tall).</summary>
    private static Mesh MarkerBeam()
    {
        const float half = 0.36f, pad = 0.12f, rim = 0.05f;
        var bright = new Color32(255, 255, 255, 255);
        var soft = new Color32(255, 255, 255, 210);
        var clear = new Color32(255, 255, 255, 20);
        // A dark rim round the pad and down the beam's sides: the pale light alone vanishes on
        // snow and ice, the rim alone on dark rock; together they read on every world's tiles.
        var dark = new Color32(24, 20, 56, 235);
        var darkClear = new Color32(24, 20, 56, 0);
        float outer = half + 0.06f + rim;
        var mesh = new Mesh("LandingMarker")
        {
            Vertices = new[]
            {
                // the pad's rim, under the pad
                new Vector3(-outer, -rim, 0f), new Vector3(outer, -rim, 0f),
                new Vector3(outer, pad + rim, 0f), new Vector3(-outer, pad + rim, 0f),
                // the beam's edges, fading out by two thirds of its height
                new Vector3(-half - rim, pad, 0f), new Vector3(-half, pad, 0f),
                new Vector3(-half, 0.7f, 0f), new Vector3(-half - rim, 0.7f, 0f),
                new Vector3(half, pad, 0f), new Vector3(half + rim, pad, 0f),
                new Vector3(half + rim, 0.7f, 0f), new Vector3(half, 0.7f, 0f),
                // pad
                new Vector3(-half - 0.06f, 0f, 0f), new Vector3(half + 0.06f, 0f, 0f),
                new Vector3(half + 0.06f, pad, 0f), new Vector3(-half - 0.06f, pad, 0f),
                // beam
                new Vector3(-half, pad, 0f), new Vector3(half, pad, 0f),
                new Vector3(half, 1f, 0f), new Vector3(-half, 1f, 0f),
            },
            Colors = new[]
            {
                dark, dark, dark, dark,
                dark, dark, darkClear, darkClear,
                dark, dark, darkClear, darkClear,
                bright, bright, bright, bright, soft, soft, clear, clear,
            },
        };
        var quads = new List<int>();
        for (int q = 0; q < 5; q++) quads.AddRange(new[] { q * 4, q * 4 + 1, q * 4 + 2, q * 4, q * 4 + 2, q * 4 + 3 });
        mesh.Triangles = quads.ToArray();
        return mesh;
    }

    /// <summary>A disc of radius 0.5 made of <paramref name="segments"/> triangles.</summary>
    private static Mesh Disc(int segments)
    {
        var verts = new Vector3[segments + 1];
        var cols = new Color32[segments + 1];
        var tris = new int[segments * 3];
        cols[0] = new Color32(255, 255, 255, 255);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            verts[i + 1] = new Vector3(MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f, 0f);
            cols[i + 1] = new Color32(255, 255, 255, 90);
            tris[i * 3] = 0;
            tris[i * 3 + 1] = i + 1;
            tris[i * 3 + 2] = i + 1 == segments ? 1 : i + 2;
        }
        var mesh = new Mesh("HurtFlash") { Vertices = verts, Colors = cols };
        mesh.Triangles = tris;
        return mesh;
    }
}
