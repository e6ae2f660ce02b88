using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Player;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Ground.Tutorial;

/// <summary>
/// The first run's opening scene: the hopper stands on a ledge in the sky, hops to its edge and
/// drops off it, between letterbox bars. At its end, or at once when a key, a press or the skip
/// button goes down, it hands over through its <see cref="TutorialCutsceneController"/>, and the
/// run manager removes it and spawns the tutorial level below.
/// </summary>
public sealed class OpeningCutscene : Component
{
    /// <summary>When the hopper starts each of its hops, and how long one lasts.</summary>
    public static readonly float[] HOP_TIMES = { 0.9f, 1.6f, 2.3f };
    public const float HOP_TIME = 0.35f, HOP_HEIGHT = 0.6f;
    /// <summary>The fall ends out of view; the bars slide out, then the scene hands over.</summary>
    public const float FALL_GRAVITY = 40f, BARS_OUT = 3.9f, LENGTH = 4.4f;

    /// <summary>Where the scene stands above the player's start: in the open sky over the house.</summary>
    public static readonly Vector3 SKY_OFFSET = new(0f, 24f, 0f);

    /// <summary>The sky the scene is seen against (the house's dusk), with the height it spans.</summary>
    public WorldData? m_sky;
    public GameObject? m_hopper;
    public GameObject? m_skipButton;
    /// <summary>The HUD's score and coin panels, hidden while the scene plays.</summary>
    public GameObject? m_hud;
    public float m_time;
    public bool m_completed;

    private Vector3 m_hopperStart;
    private bool m_barsIn, m_barsOut;

    protected override void Start()
    {
        if (m_hopper != null) m_hopperStart = m_hopper.Transform.LocalPosition;
        DressHopper();
    }

    /// <summary>The hopper is the player: the costume the costume screen saved, or the player's own model, with the player's face.</summary>
    private void DressHopper()
    {
        if (m_hopper == null || m_hopper.Transform.ChildCount > 0) return;
        var prizes = PrizePanel.exists ? PrizePanel.Instance : null;
        var costume = prizes != null ? PlayerController.GetSavedCostume(prizes)?.m_visualRef : null;
        PlayerPrefab.BuildLook(m_hopper.Transform, costume);
        // It moves: the batching must leave every part of it a mesh of its own.
        foreach (var part in m_hopper.GetComponentsInChildren<Transform>(includeInactive: true)) part.GameObject.Tag = TriangleMesh.DO_NOT_MERGE_TAG;
    }

    protected override void Update()
    {
        if (m_completed) return;
        if (!m_barsIn && CameraController.exists)
        {
            m_barsIn = true;
            CameraController.Instance!.CutToLocation(Transform.Position);
            CameraController.Instance.StartLetterboxAnim(true);
            // The scene sits halfway down its sky, where the house's own view sits in it; the run's
            // first world sets its own sky when it starts.
            if (m_sky != null) CameraController.Instance.SetWorldsColour(m_sky, Transform.Position + new Vector3(0f, m_sky.m_height * 0.5f, 0f));
        }
        // The frame it starts on may carry the key that opened the game: a skip counts from the next.
        if (m_time > 0f && (Input.AnyKeyDown || Input.TouchCount > 0) && !PauseManager.GetIsGameInputBlocked())
        {
            Complete();
            return;
        }
        m_time += Time.DeltaTime;
        PlaceHopper();
        if (m_time >= BARS_OUT) SlideBarsOut();
        if (m_time >= LENGTH) Complete();
    }

    /// <summary>The hopper's place at the scene's time: a hop one column right each; the last leaves the ledge and falls.</summary>
    public static Vector3 HopperOffset(float time)
    {
        var at = Vector3.Zero;
        for (int i = 0; i < HOP_TIMES.Length; i++)
        {
            float u = Math.Clamp((time - HOP_TIMES[i]) / HOP_TIME, 0f, 1f);
            at.X += u;
            bool last = i == HOP_TIMES.Length - 1;
            if (!last || u < 0.5f) at.Y += HOP_HEIGHT * MathF.Sin(MathF.PI * u);
        }
        // Past the top of the last hop there is no ledge under it: it drops.
        float fall = time - HOP_TIMES[^1] - HOP_TIME * 0.5f;
        if (fall > 0f) at.Y += HOP_HEIGHT - 0.5f * FALL_GRAVITY * fall * fall;
        return at;
    }

    private void PlaceHopper()
    {
        if (m_hopper == null) return;
        m_hopper.Transform.LocalPosition = m_hopperStart + HopperOffset(m_time);
    }

    private void SlideBarsOut()
    {
        if (m_barsOut || !m_barsIn || !CameraController.exists) return;
        m_barsOut = true;
        CameraController.Instance!.StartLetterboxAnim(false);
    }

    /// <summary>Ends the scene, once: the bars go and the controller hands over to the run manager.</summary>
    public void Complete()
    {
        if (m_completed) return;
        m_completed = true;
        SlideBarsOut();
        // The camera goes back to the player only now: earlier it would show the house under the
        // scene's last half second.
        if (m_barsIn && CameraController.exists) CameraController.Instance!.FinishAnimation();
        // Removing the scene waits for the frame's end, and the button's own removal for the next one:
        // hide it now so it is not left over the first frame of the fall.
        if (m_skipButton.Exists()) m_skipButton!.SetActive(false);
        if (m_hud != null) m_hud.SetActive(true);
        GetComponent<TutorialCutsceneController>()?.OnCutsceneComplete();
    }

    protected override void OnDestroy()
    {
        if (m_skipButton.Exists()) Destroy(m_skipButton!);
    }

    private const string CLOUD_ART = "Meadow/bg_cloud";
    private static readonly Color LEDGE = Color.Hex("#6abe30"), LEDGE_SIDE = Color.Hex("#4b8a22");

    /// <summary>Clouds behind the ledge, in tiles from the hopper (z is depth behind it; the view's slant carries deeper ones right and up), and their sizes.</summary>
    private static readonly (Vector3 at, float scale)[] CLOUDS =
    {
        (new Vector3(-4.5f, 5f, 16f), 2f), (new Vector3(-1f, 8.5f, 22f), 2.5f), (new Vector3(1.5f, 3f, 12f), 1.5f),
        (new Vector3(-5f, -9f, 14f), 2f), (new Vector3(-1.5f, -14f, 20f), 2.5f), (new Vector3(-6f, -6f, 24f), 1.5f),
    };

    /// <summary>How far the clouds' colours go towards the sky: they read as distance behind the ledge.</summary>
    private const float CLOUD_HAZE = 0.45f;

    /// <summary>
    /// The scene in the sky over the player's start: a ledge under the hopper's feet, clouds behind
    /// it in the colours of <paramref name="sky"/>, and the skip button on the HUD. Built hidden.
    /// </summary>
    public static OpeningCutscene Build(Vector3 playerStart, Transform hudCanvas, GameObject? hud, WorldData? sky = null)
    {
        var root = new GameObject("OpeningCutscene");
        root.Transform.Position = playerStart + SKY_OFFSET;
        root.AddComponent<TutorialCutsceneController>();
        var scene = root.AddComponent<OpeningCutscene>();
        scene.m_hud = hud;
        scene.m_sky = sky;
        if (sky != null)
            foreach (var (at, scale) in CLOUDS)
            {
                var cloud = Presentation.Parallax.ParallaxArt.Template(CLOUD_ART, sky.m_midColour, CLOUD_HAZE, scale).Instantiate(root.Transform);
                cloud.Name = "Cloud";
                cloud.Transform.LocalPosition = at;
            }
        for (int x = -2; x <= 2; x++)
        {
            var tile = new GameObject("Ledge", root.Transform);
            GameScenes.Dress(tile, ((x & 1) == 0) ? LEDGE : LEDGE_SIDE);
            tile.Tag = TriangleMesh.DO_NOT_MERGE_TAG;
            tile.Transform.LocalPosition = new Vector3(x, -1f, 0f);
        }
        // Dressed as it starts, when the registry of costumes is up.
        var hopper = new GameObject("Hopper", root.Transform);
        hopper.Transform.LocalPosition = Vector3.Zero;
        scene.m_hopper = hopper;

        var skip = UiFactory.At("SkipCutscene", hudCanvas, new Vector2(1f, 0f), new Vector2(-4f, 30f), new Vector2(44f, 16f));
        skip.Pivot = new Vector2(1f, 0f);
        var button = UiFactory.Button(skip, Localization.GetTerm("VideoCard_Skip"), new Color(0.08f, 0.07f, 0.16f, 0.8f), Color.White);
        button.OnClick.AddListener(scene.Complete);
        skip.GameObject.SetActive(false);
        scene.m_skipButton = skip.GameObject;
        root.SetActive(false);
        return scene;
    }

    protected override void OnEnable()
    {
        if (m_skipButton != null) m_skipButton.SetActive(true);
        if (m_hud != null) m_hud.SetActive(false);
    }
}
