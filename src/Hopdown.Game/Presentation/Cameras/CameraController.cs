using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Core.World;
using Hopdown.Game.Player;
using Hopdown.Game.Presentation.Parallax;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Presentation.Cameras;

/// <summary>
/// The game camera. Late in each frame it follows the player with critically damped smoothing,
/// keeps within a vertical distance of it, adds screen shake, sizes the view from the aspect,
/// redraws the four-colour backdrop (whose bands move with the camera's height in the world) and
/// the fog colour, and drives the death circle and the death timer. The object this sits on is
/// the point the camera follows with; the engine camera may hang below it at a viewing angle.
/// </summary>
public sealed partial class CameraController : MonoSingleton<CameraController>
{
    public const float MESH_SIZE = 0.5f;
    /// <summary>The death circle's middle in its quad's texture coordinates (the quad's top left is (0, 0)).</summary>
    public const string DEATH_CIRCLE_CENTRE = "_Center";
    /// <summary>Longest the death timer runs while the revive screen waits for the death scene.</summary>
    public const float DEATH_TIMER_TRANSITION = 2.5f;
    /// <summary>The death timer's length otherwise; the highlight ends when it is reached.</summary>
    public const float DEATH_TIMER = 1.5f;
    public const float PORTRAIT_SIZE = 9f, TALL_PORTRAIT_SIZE = 11f, LANDSCAPE_SIZE = 6.26f;
    public const float TALL_ASPECT_NARROW = 0.4618f, TALL_ASPECT_WIDE = 0.5625f;

    // ---- tuning ---------------------------------------------------------------------------------
    public float m_smoothTime = 0.3f;
    /// <summary>The followed object (the player's object).</summary>
    public GameObject? m_target;
    /// <summary>The camera rests at target minus this offset; triggers and the house change it.</summary>
    public Vector3 m_offset;
    public Vector3 m_unlockOffset, m_unlockZoomOffset, m_lookAtOffset;
    /// <summary>Largest vertical distance between camera and goal before the camera is snapped.</summary>
    public float m_maxYDistance = 5f;
    public Color m_startColour = Color.Black;
    public Color m_midColour = GREY, m_midLowerColour = GREY, m_endColour = GREY;
    /// <summary>Camera heights at which the backdrop scale is 0 and 1.</summary>
    public Vector2 m_heightRange = new(0f, 140f);
    public AnimationCurve m_fadeCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_heightCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_dollyCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_letterboxCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_textCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>Extra height of the follow goal while the player bounces.</summary>
    public float m_bounceHeightAddition = 2f;
    public float m_dollySpeed = 3f, m_designedDollySpeed = 3f, m_unlockAnimTime = 4f, m_letterboxSpeed = 0.4f,
        m_textSpeed = 0.25f, m_dollyWait = 2f, m_focusSpeed = 1f;
    public List<GameObject> m_controlPanels = new();
    public Material? m_targetMaterial;
    public MeshRenderer? m_backdropRenderer;
    public Renderer? m_deathCircleRenderer;
    /// <summary>Maps the death timer to the circle's radius.</summary>
    public AnimationCurve m_deathCurve = DefaultDeathCurve();

    // ---- state ------------------------------------------------------------------------------------
    public PlayerController? m_player;
    public ChunkManager? m_chunkManager;
    public ScreenManager? m_screenManager;
    public Camera? m_camera;
    public Vector3 m_startPos;
    public Vector3 m_currentVel;
    public float m_shakeTime, m_shakeAmount;
    public Vector3 m_lastTargetPos;
    public Vector3 m_cameraLastPos;
    /// <summary>One-shot request to snap the camera's height on the next frame.</summary>
    public bool m_resetVelocity;
    public bool m_isAnimating, m_panning, m_inCameraDolly;
    public bool m_unlockFinished, m_adFinished;
    public bool m_forcingTransition, m_startedForcedTransition;
    /// <summary>Death timer, seconds of unscaled time.</summary>
    public float m_deathDt;
    public bool m_cameraStarted;
    public float m_savedScale = -1f;
    public Vector3 m_startScale = Vector3.One;
    public Mesh? m_mesh;
    public readonly Vector3[] m_verts = new Vector3[8];
    public readonly Color32[] m_colours = new Color32[8];
    public MeshFilter? m_backdropMesh;

    private static readonly Color GREY = new(0.5f, 0.5f, 0.5f, 1f);
    private readonly SeededRandom m_shakeRandom = new(7);
    private Material? m_deathCircleMaterial;

    /// <summary>Starts a shake when a camera exists (hazards and landings call this).</summary>
    public static void ShakeIfPresent(float amount, float duration)
    {
        if (exists) Instance!.Shake(amount, duration);
    }

    protected override void Start() => StartCamera();

    // The run flow reaches the camera through its hooks: world colours, height snaps and the forced transition.
    protected override void OnEnable()
    {
        CameraHooks.SetWorldsColour = (world, offset) => { if (world != null) SetWorldsColour(world, offset); };
        CameraHooks.ResetVelocity = SetVelocity;
        CameraHooks.ForceTransition = () => SetForceSceneTransition(true);
        CameraHooks.PlayCameraDolly = (end, actor) => PlayCameraDolly(end, actor);
        CameraHooks.GetIsInCameraDolly = GetIsInCameraDolly;
    }

    protected override void OnDisable() => CameraHooks.Reset();

    /// <summary>The start routine; the scripted shots call it first so they work even earlier.</summary>
    public void StartCamera()
    {
        if (m_cameraStarted) return;
        m_cameraStarted = true;
        m_chunkManager = ChunkManager.exists ? ChunkManager.Instance : null;
        m_screenManager = GameObject.FindObjectOfType<ScreenManager>();
        m_startPos = Transform.Position;
        m_camera ??= GetComponentInChildren<Camera>();
        if (m_target != null) m_lastTargetPos = m_target.Transform.Position;
        m_player ??= m_chunkManager?.m_activePlayer as PlayerController ?? m_target?.GetComponent<PlayerController>();

        if (m_targetMaterial != null && m_backdropRenderer != null)
        {
            m_targetMaterial = new Material(m_targetMaterial);
            m_backdropRenderer.SharedMaterial = m_targetMaterial;
        }
        if (m_backdropRenderer != null) m_startScale = m_backdropRenderer.Transform.LocalScale;
        if (m_deathCircleRenderer?.SharedMaterial != null)
        {
            m_deathCircleMaterial = new Material(m_deathCircleRenderer.SharedMaterial);
            m_deathCircleRenderer.SharedMaterial = m_deathCircleMaterial;
        }
        BuildBackdropMesh();
    }

    private void BuildBackdropMesh()
    {
        m_mesh = new Mesh("Backdrop");
        float[] ys = { -MESH_SIZE, -MESH_SIZE, -0.25f, -0.25f, 0.25f, 0.25f, MESH_SIZE, MESH_SIZE };
        for (int i = 0; i < 8; i++) m_verts[i] = new Vector3(i % 2 == 0 ? -MESH_SIZE : MESH_SIZE, ys[i], 0f);
        m_mesh.Vertices = m_verts;
        if (m_backdropRenderer != null)
        {
            m_backdropMesh = m_backdropRenderer.GetComponent<MeshFilter>() ?? m_backdropRenderer.GameObject.AddComponent<MeshFilter>();
            m_backdropMesh.SharedMesh = m_mesh;
        }
        UpdateMesh(true);
        m_mesh.Triangles = new[] { 0, 2, 1, 2, 3, 1, 2, 4, 3, 4, 5, 3, 4, 6, 5, 6, 7, 5 };
        m_mesh.Uv = new[]
        {
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0.25f), new Vector2(1, 0.25f),
            new Vector2(0, 0.75f), new Vector2(1, 0.75f), new Vector2(0, 1), new Vector2(1, 1),
        };
    }

    // ---- shakes, colours and requests from other pieces ----------------------------------------

    /// <summary>Starts a shake unless a longer one is running (a shorter one is dropped whatever its amount).</summary>
    public void Shake(float amount, float duration)
    {
        if (m_shakeTime >= duration) return;
        m_shakeTime = duration;
        m_shakeAmount = amount;
    }

    /// <summary>Backdrop of a generated world whose top lies at <paramref name="offset"/>.</summary>
    public void SetWorldsColour(WorldData world, Vector3 offset)
    {
        m_heightRange = new Vector2(offset.Y, offset.Y - world.m_height);
        SetWorldsColour(world.m_startColour, world.m_midColour, world.m_midLowerColour, world.m_endColour);
    }

    public void SetWorldsColour(Color startColour, Color midColour, Color midLowerColour, Color endColour)
    {
        m_startColour = startColour.WithAlpha(1f);
        m_midColour = midColour;
        m_midLowerColour = midLowerColour;
        m_endColour = endColour.WithAlpha(1f);
        UpdateMesh(true);
    }

    /// <summary>Blends from the current sky to a new bottom colour by the time the camera reaches <paramref name="newHeight"/>.</summary>
    public void TransitionColour(Color newColour, float newHeight)
    {
        m_heightRange = new Vector2(Transform.Position.Y, newHeight);
        if (m_camera != null) m_startColour = m_camera.BackgroundColor;
        m_endColour = newColour;
    }

    public void SetVelocity() => m_resetVelocity = true;
    public void SetForceSceneTransition(bool force) => m_forcingTransition = force;
    public Camera? GetCamera() => m_camera;
    public bool GetIsInCameraDolly() => m_inCameraDolly;

    /// <summary>The camera's motion so far in this frame (the parallax layers follow it).</summary>
    public Vector3 GetCameraDelta() => Transform.Position - m_cameraLastPos;

    // ---- backdrop ---------------------------------------------------------------------------------

    /// <summary>How far down the world the camera is, through the fade curve: 0 at the top, 1 at the bottom.</summary>
    public float GetScale() => GetBackdropScale(Transform.Position.Y, m_heightRange, m_fadeCurve);

    public float GetHeightScale() => GetScale();

    public static float GetBackdropScale(float cameraY, Vector2 heightRange, AnimationCurve fadeCurve)
    {
        float span = heightRange.Y - heightRange.X;
        return fadeCurve.Evaluate(span == 0f ? 0f : (cameraY - heightRange.X) / span);
    }

    /// <summary>Heights of the two middle bands (vertices 2–3 and 4–5) for a backdrop scale.</summary>
    public static (float lower, float upper) GetBandHeights(float scale) =>
        (Math.Clamp(scale - 0.625f, -MESH_SIZE, MESH_SIZE), Math.Clamp(scale - 0.375f, -MESH_SIZE, MESH_SIZE));

    /// <summary>Moves the middle bands with the backdrop scale and sets the fog to match.</summary>
    public void UpdateMesh(bool force)
    {
        float s = GetScale();
        if ((force || MathF.Abs(s - m_savedScale) > 1f / 256f) && m_mesh != null)
        {
            var (b1, b2) = GetBandHeights(s);
            m_verts[2].Y = m_verts[3].Y = b1;
            m_verts[4].Y = m_verts[5].Y = b2;
            m_mesh.Vertices = m_verts;
            var end = m_endColour.ToColor32();
            var midLower = m_midLowerColour.ToColor32();
            var mid = m_midColour.ToColor32();
            var start = m_startColour.ToColor32();
            m_colours[0] = m_colours[1] = end;
            m_colours[2] = m_colours[3] = midLower;
            m_colours[4] = m_colours[5] = mid;
            m_colours[6] = m_colours[7] = start;
            m_mesh.Colors = m_colours;
            if (m_backdropMesh != null) m_backdropMesh.SharedMesh = m_mesh;
            m_savedScale = s;
        }
        RenderSettings.FogColor = Color.Lerp(m_startColour, m_endColour, s);
    }

    // ---- the size rule ------------------------------------------------------------------------------

    /// <summary>Orthographic size for an aspect (width / height): wider on tall phones, closer in landscape.</summary>
    public static float GetOrthographicSize(float aspect, bool tallDisplay)
    {
        if (aspect >= 1f) return LANDSCAPE_SIZE;
        if (!tallDisplay) return PORTRAIT_SIZE;
        float t = Math.Clamp((aspect - TALL_ASPECT_NARROW) / (TALL_ASPECT_WIDE - TALL_ASPECT_NARROW), 0f, 1f);
        return MathX.Lerp(TALL_PORTRAIT_SIZE, PORTRAIT_SIZE, t);
    }

    // ---- the late update ----------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        m_cameraLastPos = Transform.Position;
        if (!m_isAnimating)
        {
            if (!m_player.Exists()) return;
            bool alive = m_player!.GetIsAlive();
            if (!alive && !GetIsInPuzzleMode() || m_forcingTransition) StepDeath();
            else StepAlive();
            Follow(alive);
            UpdateMesh(true);
        }
        if (ParallaxManager.exists) ParallaxManager.Instance!.UpdateBackground();
    }

    private bool GetIsInPuzzleMode() => m_chunkManager.Exists() && m_chunkManager!.GetIsInPuzzleMode();

    private void StepDeath()
    {
        float dt = Time.UnscaledDeltaTime;
        var screens = GetRevivePanel();
        if (m_forcingTransition || screens != null && screens.GetIsTransitionWaiting())
        {
            m_deathDt = Math.Clamp(m_deathDt + dt, 0f, DEATH_TIMER_TRANSITION);
            if (m_forcingTransition && m_deathDt == DEATH_TIMER_TRANSITION && !m_startedForcedTransition)
            {
                m_startedForcedTransition = true;
                screens?.ForceSceneTransition();
            }
        }
        else
        {
            m_deathDt = Math.Clamp(m_deathDt + dt, 0f, DEATH_TIMER);
        }
        if (m_deathDt >= DEATH_TIMER) GameObject.FindObjectOfType<IHighlightRecording>()?.EndRecordingUndecided();
        ShowDeathCircle(true);
    }

    private void StepAlive()
    {
        if (m_camera != null)
        {
            float aspect = m_camera.Aspect;
            bool tall = aspect < 1f && GetScreenManager()?.GetIsUsingTallDisplay() == true;
            m_camera.OrthographicSize = GetOrthographicSize(aspect, tall);
            if (tall && m_backdropRenderer != null) m_backdropRenderer.Transform.LocalScale = m_startScale * 1.2f;
        }
        m_deathDt = Math.Clamp(m_deathDt - 3f * Time.UnscaledDeltaTime, 0f, DEATH_TIMER);
        ShowDeathCircle(m_deathDt > 0f);
    }

    private void ShowDeathCircle(bool show)
    {
        if (m_deathCircleRenderer == null) return;
        var go = m_deathCircleRenderer.GameObject;
        if (!show)
        {
            if (go.ActiveSelf) go.SetActive(false);
            return;
        }
        if (!go.ActiveSelf) go.SetActive(true);
        m_deathCircleMaterial?.SetFloat(Material.FREQUENCY, m_deathCurve.Evaluate(m_deathDt));
        // The circle closes on the character, wherever the view has it, not on the screen's middle.
        if (m_deathCircleMaterial != null && m_camera != null && m_player.Exists())
        {
            var v = m_camera.WorldToViewportPoint(m_player!.Transform.Position);
            m_deathCircleMaterial.SetVector(DEATH_CIRCLE_CENTRE, new Vector4(v.X, 1f - v.Y, 0f, 0f));
        }
    }

    private ScreenManager? GetScreenManager()
    {
        if (!m_screenManager.Exists()) m_screenManager = ScreenManager.exists ? ScreenManager.Instance : null;
        return m_screenManager;
    }

    private RevivePanel? GetRevivePanel() => GetScreenManager()?.GetScreen<RevivePanel>();

    private void Follow(bool alive)
    {
        if (!m_target.Exists()) return;
        var body = m_target!.GetComponent<Rigidbody2D>();
        var targetPos = body != null ? new Vector3(body.Position, 0f) : m_target.Transform.Position;
        bool bouncing = alive && m_player!.GetIsBouncing();
        float goalY = bouncing ? m_lastTargetPos.Y + m_bounceHeightAddition : targetPos.Y;

        var current = Transform.Position;
        var next = MathX.SmoothDamp(current + m_offset, new Vector3(targetPos.X, goalY, m_startPos.Z), ref m_currentVel,
            m_smoothTime, Time.DeltaTime) - m_offset;
        if (next != current) Transform.Position = next;

        if (!m_player!.GetIsPlaying() && !m_player.GetIsGrounded() || m_resetVelocity || MathF.Abs(Transform.Position.Y - goalY) > m_maxYDistance)
        {
            m_resetVelocity = false;
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, Math.Clamp(p.Y, goalY - m_maxYDistance, goalY + m_maxYDistance), p.Z);
            m_currentVel.Y = 0f;
            m_cameraLastPos = Transform.Position;
        }

        if (m_shakeTime > 0f)
        {
            float dt = Time.DeltaTime;
            m_shakeTime -= dt;
            float r1 = m_shakeRandom.Range(-m_shakeAmount, m_shakeAmount);
            float r2 = m_shakeRandom.Range(-m_shakeAmount, m_shakeAmount);
            Transform.Position += new Vector3(r1, r2, 0f) * dt * m_shakeTime;
        }

        m_lastTargetPos = new Vector3(targetPos.X, goalY, m_startPos.Z);
        if (bouncing) m_lastTargetPos.Y = goalY - m_bounceHeightAddition;
    }

    /// <summary>The circle stays open for a moment, then closes in on the player.</summary>
    public static AnimationCurve DefaultDeathCurve() =>
        new(new Keyframe(0f, 1.05f, 0f, 0f), new Keyframe(0.25f, 0.9f, -1.2f, -1.2f), new Keyframe(1.5f, 0.16f, 0f, 0f), new Keyframe(2.5f, 0f));
}
