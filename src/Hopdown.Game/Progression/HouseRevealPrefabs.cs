using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Presentation;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Progression;

/// <summary>
/// The pieces the house's reveal plays with: the spotlight (a soft dark shade with a lit hole),
/// the sparkles of a new shortcut and of a rare world, the flash with its god rays, the barriers'
/// opening animation, the point ticket rows fly to, and the mission banner on the HUD.
/// </summary>
public static class HouseRevealPrefabs
{
    public const string BARRIER_OPEN_STATE = "BarrierOpen";
    private static readonly Color SPARKLE = new(1f, 0.92f, 0.016f, 1f);
    private static readonly Color SPARKLE_RARE = new(0.78f, 0.56f, 1f, 1f);
    private static readonly Color RAY = new(1f, 0.95f, 0.7f, 1f);

    private static Prefab? s_flash;

    /// <summary>A bright burst that grows and fades, with god rays turning behind it, gone after two seconds.</summary>
    public static Prefab Flash => s_flash ??= new Prefab("RevealFlash", () =>
    {
        var root = new GameObject("RevealFlash");
        var burst = VoxelArt.Spawn("flash_ring", root.Transform, "Burst");
        burst.Transform.LocalScale = new Vector3(0.2f);
        var fade = root.AddComponent<RevealFlash>();
        fade.m_burst = burst.Transform;
        var rays = root.AddComponent<UnlockAnimController>();
        rays.m_godRayMat = new Material(Shader.UnlitTransparent, "GodRays") { Color = RAY };
        rays.m_animLength = 2f;
        rays.m_firstRotateParent = Rays(root.Transform, "RaysOne", 6, 0f, 2.2f);
        rays.m_secondRotateParent = Rays(root.Transform, "RaysTwo", 6, 30f, 1.6f);
        return root;
    });

    private static GameObject Rays(Transform parent, string name, int count, float phase, float length)
    {
        var layer = new GameObject(name, parent);
        layer.Transform.LocalPosition = new Vector3(0f, 0f, 0.4f);
        for (int i = 0; i < count; i++)
        {
            var ray = VoxelArt.Spawn("flash_diamond", layer.Transform, "Ray");
            ray.Transform.LocalRotation = MathX.FromEuler(0f, 0f, phase + 360f / count * i);
            ray.Transform.LocalScale = new Vector3(0.12f, length, 0.02f);
        }
        return layer;
    }

    private static Prefab? s_present;
    private static readonly Color PRESENT = new(0.91f, 0.31f, 0.36f, 1f);
    private static readonly Color RIBBON = new(1f, 0.92f, 0.016f, 1f);

    /// <summary>The present: a box whose lid pops off ("OpenAnim"), with the item's place inside its bottom.</summary>
    public static Prefab PresentBox => s_present ??= new Prefab("PresentBox", () =>
    {
        var root = new GameObject("PresentBox");
        var bottom = Cube(root.Transform, HouseManager.PRESENT_BOTTOM, Vector3.Zero, new Vector3(0.8f, 0.6f, 0.8f), PRESENT);
        Cube(bottom.Transform, "Ribbon", new Vector3(0f, 0f, -0.01f), new Vector3(0.2f, 1.01f, 1.02f), RIBBON);
        var item = new GameObject(HouseManager.PRESENT_ITEM, bottom.Transform);
        item.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        item.AddComponent<Presentation.Effects.AnimateCurveTo>();
        var lid = Cube(root.Transform, "Lid", new Vector3(0f, 0.38f, 0f), new Vector3(0.9f, 0.18f, 0.9f), PRESENT);
        Cube(lid.Transform, "Bow", new Vector3(0f, 0.8f, 0f), new Vector3(0.35f, 0.9f, 0.35f), RIBBON);
        var animator = root.AddComponent<Animator>();
        animator.AddState(new AnimationClip(HouseManager.PRESENT_OPEN_STATE, 0.6f)
            .AddTrack("Lid", TrackProperty.POSITION, new Key(0f, new Vector4(0f, 0.38f, 0f, 0f)), new Key(0.25f, new Vector4(0.3f, 1.4f, 0f, 0f), Ease.OUT), new Key(0.6f, new Vector4(0.9f, -0.6f, 0f, 0f), Ease.IN))
            .RotationZ("Lid", (0f, 0f, Ease.LINEAR), (0.6f, -70f, Ease.IN))
            .Active("Lid", (0f, true), (0.6f, false)));
        animator.AddState(new AnimationClip(HouseManager.PRESENT_SHAKE_STATE, 0.5f, loop: true)
            .RotationZ("", (0f, 0f, Ease.LINEAR), (0.12f, 8f, Ease.OUT), (0.25f, 0f, Ease.IN_OUT), (0.37f, -8f, Ease.OUT), (0.5f, 0f, Ease.IN_OUT)));
        root.SetActive(false);
        return root;
    });

    private static GameObject Cube(Transform parent, string name, Vector3 at, Vector3 scale, Color colour)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        GameScenes.Dress(go, colour);
        return go;
    }

    /// <summary>Hangs the reveal's pieces on a freshly built house.</summary>
    public static void Attach(HouseManager house)
    {
        var room = house.m_houseGO!.Transform;
        house.m_spotlightParent = Spotlight(room);
        house.m_shortcutParticles = Sparkles(room, "ShortcutParticles", house.m_shortcutOffset + new Vector3(0f, 0.6f, -0.6f), SPARKLE);
        house.m_rareLevelParticles = Sparkles(room, "RareLevelParticles", Vector3.Zero, SPARKLE_RARE);
        house.m_flashEffect = Flash;
        house.m_unlockAnimRef = PresentBox;
        house.m_shortcutUnlockedPopup = GameScenes.PopupTextPrefab;
        if (house.m_challengeUnlockable != null)
        {
            var target = new GameObject("ChallengeTarget", house.m_challengeUnlockable.Transform);
            target.Transform.LocalPosition = new Vector3(0f, 2.2f, -0.6f);
            house.m_challengeTarget = target;
        }
        foreach (var barrier in room.GameObject.GetComponentsInChildren<HouseGenericUnlock>(true)) AnimateBarrier(barrier);
    }

    /// <summary>The cage rattles, its padlock pops off and the bars sink into the floor; the end raises the opening's event.</summary>
    public static void AnimateBarrier(HouseGenericUnlock barrier)
    {
        var animator = barrier.GameObject.GetComponent<Animator>() ?? barrier.GameObject.AddComponent<Animator>();
        var clip = new AnimationClip(BARRIER_OPEN_STATE, 1.1f)
            .RotationZ("", (0f, 0f, Ease.LINEAR), (0.08f, 6f, Ease.OUT), (0.16f, -6f, Ease.IN_OUT), (0.24f, 5f, Ease.IN_OUT), (0.32f, -4f, Ease.IN_OUT), (0.4f, 0f, Ease.IN_OUT))
            .AddTrack("Padlock", TrackProperty.POSITION, new Key(0.35f, new Vector4(0f, 1.1f, -0.7f, 0f)),
                new Key(0.6f, new Vector4(0.4f, 1.9f, -0.9f, 0f), Ease.OUT), new Key(0.85f, new Vector4(0.8f, 0.4f, -0.9f, 0f), Ease.IN))
            .Active("Padlock", (0f, true), (0.85f, false))
            .ScaleXY("", (0.5f, Vector2.One, Ease.LINEAR), (0.6f, new Vector2(1.15f, 0.9f), Ease.OUT), (1.05f, new Vector2(1f, 0f), Ease.IN))
            .AtEnd(nameof(HouseGenericUnlock.OnAnimComplete));
        animator.AddState(clip);
        barrier.m_unlockAnimName = BARRIER_OPEN_STATE;
    }

    /// <summary>A shade over the house with a soft round hole: what lies under the hole reads as lit.</summary>
    private static GameObject Spotlight(Transform room)
    {
        var go = new GameObject("Spotlight", room);
        var shade = new GameObject("Shade", go.Transform);
        // In front of the house, on the camera's line through the spotlight's point, so the hole lands on it.
        var forward = Camera.Main != null ? Camera.Main.Transform.Forward : Vector3.UnitZ;
        shade.Transform.LocalPosition = MathF.Abs(forward.Z) > 0.1f ? forward * (-2.5f / forward.Z) : new Vector3(0f, 0f, -2.5f);
        shade.AddComponent<MeshFilter>().SharedMesh = RingMesh(2.4f, 3.6f, 60f, 48);
        shade.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.UnlitTransparent, "Spotlight") { Color = new Color(0f, 0f, 0f, 0f) };
        go.SetActive(false);
        return go;
    }

    /// <summary>A flat ring: clear inside <paramref name="inner"/>, fading in to full by <paramref name="soft"/>, full out to <paramref name="outer"/>.</summary>
    public static Mesh RingMesh(float inner, float soft, float outer, int segments)
    {
        var radii = new[] { inner, soft, outer };
        var alphas = new byte[] { 0, 255, 255 };
        var vertices = new Vector3[segments * 3];
        var colours = new Color32[vertices.Length];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            for (int r = 0; r < 3; r++)
            {
                vertices[i * 3 + r] = d * radii[r];
                colours[i * 3 + r] = new Color32(0, 0, 0, alphas[r]);
                normals[i * 3 + r] = -Vector3.UnitZ;
            }
        }
        var indices = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            for (int r = 0; r < 2; r++)
            {
                int a0 = i * 3 + r, a1 = i * 3 + r + 1, b0 = j * 3 + r, b1 = j * 3 + r + 1;
                indices.AddRange(new[] { a0, b0, a1, a1, b0, b1 });
            }
        }
        var mesh = new Mesh("SpotlightRing") { Vertices = vertices, Normals = normals, Uv = uv, Colors = colours };
        mesh.SetIndices(indices.ToArray(), 0);
        return mesh;
    }

    private static ParticleSystem Sparkles(Transform room, string name, Vector3 at, Color colour)
    {
        var go = new GameObject(name, room);
        go.Transform.LocalPosition = at;
        var p = go.AddComponent<ParticleSystem>();
        p.MakeOneShot(28);
        p.StartLifetime = new Vector2(0.6f, 1.2f);
        p.StartSpeed = new Vector2(2f, 5f);
        p.StartSize = new Vector2(0.12f, 0.28f);
        p.StartColor = colour;
        p.StartColor2 = Color.White;
        p.Shape = EmitShape.CONE;
        p.ShapeAngle = 40f;
        p.GravityModifier = 0.6f;
        p.SimulationSpace = SimulationSpace.WORLD;
        p.SizeOverLifetime = static t => 1f - t;
        p.MaxParticles = 40;
        return p;
    }

    /// <summary>The mission banner: a large house row near the top of the HUD, hidden until a reveal slides it in.</summary>
    public static MissionProgress? Banner(WorldTransitionPanel? panel)
    {
        if (panel?.m_missionInfoHouseRef is not { } template || panel.Transform.Parent is not { } hud) return null;
        var holder = UiFactory.At("MissionBanner", hud, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(110f, 12f));
        var row = template.Instantiate(holder.Transform);
        var rt = row.Rect();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.LocalScale = new Vector3(1.4f, 1.4f, 1f);
        row.SetActive(false);
        return row.GetComponent<MissionProgress>();
    }
}

/// <summary>The reveal's flash: the burst swells and fades while the rays play, then all of it goes.</summary>
public sealed class RevealFlash : Component
{
    public Transform? m_burst;
    public float m_burstTime = 0.45f, m_lifetime = 2f;
    public float m_dt;

    protected override void Update()
    {
        m_dt += Time.DeltaTime;
        if (m_burst != null)
        {
            float t = Math.Clamp(m_dt / m_burstTime, 0f, 1f);
            float k = t >= 1f ? 0f : 0.2f + 1.6f * Easing.Apply(Ease.OUT, t);
            m_burst.LocalScale = new Vector3(k);
        }
        if (m_dt >= m_lifetime) Destroy(GameObject);
    }
}
