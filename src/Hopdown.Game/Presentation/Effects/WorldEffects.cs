using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;

namespace Hopdown.Game.Presentation.Effects;

/// <summary>The character's blink, played once when the cloud below a world bursts.</summary>
public interface IBlinkController
{
    void PlayAnim(string state);
}

/// <summary>The treasure key hidden in the cloud: shown counting the worlds when the cloud bursts.</summary>
public interface IKeyPickupController
{
    GameObject GameObject { get; }
    bool Enabled { get; }
    void ResetAnim();
    void PlayAnim(int completeCount);
}

/// <summary>
/// The floating cloud at the bottom of a world: it drifts after the player with a gentle sway,
/// its glow grows as the player nears, and it bursts once the player comes down to it, from then
/// on staying below a player who keeps falling.
/// </summary>
public sealed class MoveAnim : Component
{
    public const string LONG_BLINK = "LongBlink";
    public bool m_autoStart = true;
    public float m_smoothTime = 0.2f;
    public float m_playerOffset = 4f, m_playerHeightOffset = 1f;
    public bool m_playingAnim = true;
    public float m_waveDistance = 0.75f, m_waveTime = 4.14f, m_waveSpeed = 0.5f;
    public ParticleSystem? m_explodeParticles;
    public GameObject? m_cloudParent;
    public IBlinkController? m_blinkController;
    public AnimationCurve m_playerDistanceCurve = AnimationCurve.Linear(0f, 1.4f, 12f, 0.6f);
    public GameObject? m_backdropGradient;
    public Animator? m_animator, m_backdropAnimator;

    public bool m_initialized;
    public GameObject? m_target;
    public float m_xSmoothdamp;
    public ParticleSystem? m_particles;
    public IKeyPickupController? m_keyController;
    public int m_completeCount;

    protected override void Start()
    {
        m_blinkController ??= GameObject.GetComponentInChildren<IBlinkController>(true);
        m_particles = GameObject.GetComponentInChildren<ParticleSystem>(true);
        if (m_particles == m_explodeParticles) m_particles = null;
        if (m_autoStart) Initialize();
        m_keyController?.ResetAnim();
    }

    public void Initialize()
    {
        m_initialized = true;
        m_xSmoothdamp = 0f;
        var run = ChunkManager.exists ? ChunkManager.Instance : null;
        m_target = run?.m_activePlayer is Component player ? player.GameObject : m_target;
        m_playingAnim = true;
        m_cloudParent?.SetActive(true);
        m_keyController = GameObject.GetComponentInChildren<IKeyPickupController>(true);
        // One cloud serves every world: each world's cloud carries its key afresh.
        m_keyController?.ResetAnim();
        m_completeCount = (run?.GetWorldIndex() ?? 0) + 1;
        m_backdropGradient?.SetActive(true);
        m_particles?.Play();
        if (m_animator != null && m_animator.HasState("FloatLoop")) m_animator.Play("FloatLoop");
    }

    public void SetTarget(GameObject? target) => m_target = target;

    /// <summary>The end of the break animation: the cloud turns to particles and goes.</summary>
    public void OnAnimComplete()
    {
        m_explodeParticles?.Play();
        m_cloudParent?.SetActive(false);
        if (m_backdropAnimator != null) m_backdropAnimator.Enabled = false;
    }

    protected override void Update()
    {
        if (!m_initialized || !m_target.Exists()) return;
        float dt = Time.DeltaTime;
        m_waveTime += dt;
        var pos = Transform.Position;
        var targetPos = m_target!.Transform.Position;
        float d = Vector3.Distance(pos, targetPos);

        float goalX = targetPos.X;
        if (m_playingAnim)
        {
            goalX += MathF.Sin(m_waveTime / m_waveSpeed) * m_waveDistance;
            if (m_backdropGradient.Exists()) m_backdropGradient!.Transform.LocalScale = Vector3.One * m_playerDistanceCurve.Evaluate(d);
        }
        float x = MathX.SmoothDamp(pos.X, goalX, ref m_xSmoothdamp, m_smoothTime, dt);
        if (!float.IsFinite(m_xSmoothdamp)) m_xSmoothdamp = 0f;

        float y = pos.Y;
        if (GetIsBelowReach(targetPos.Y, pos.Y, m_playerOffset, m_playerHeightOffset))
        {
            y = targetPos.Y - m_playerOffset - m_playerHeightOffset;
            if (m_playingAnim) Burst();
        }
        Transform.Position = new Vector3(float.IsFinite(x) ? x : pos.X, y, pos.Z);
    }

    /// <summary>The player has come down to the cloud: strictly less than the offsets apart (3 units with the defaults).</summary>
    public static bool GetIsBelowReach(float targetY, float cloudY, float playerOffset, float playerHeightOffset) =>
        targetY - playerOffset < cloudY - playerHeightOffset;

    private void Burst()
    {
        m_playingAnim = false;
        m_particles?.Stop();
        // A cloud without a break animation has nothing to wait for: it turns to particles at once.
        if (m_animator != null && m_animator.HasState("BreakAnim")) m_animator.Play("BreakAnim");
        else OnAnimComplete();
        m_blinkController?.PlayAnim(LONG_BLINK);
        if (m_keyController != null && m_keyController.GameObject.ActiveInHierarchy && m_keyController.Enabled)
            m_keyController.PlayAnim(m_completeCount);
        if (m_backdropAnimator != null)
        {
            m_backdropAnimator.Enabled = true;
            if (m_backdropAnimator.HasState("CloudGradientBurst")) m_backdropAnimator.Play("CloudGradientBurst");
        }
    }
}

/// <summary>The cloud's animation reports its end through this, to the cloud on itself or a parent.</summary>
public sealed class CloudController : Component
{
    public void OnCompleteEvent()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<MoveAnim>() is { } cloud)
            {
                cloud.OnAnimComplete();
                return;
            }
        }
    }
}

/// <summary>A puff of smoke that stretches along its direction, fades and removes itself, also while the game is paused.</summary>
public sealed class SmokeEffect : Component
{
    public float m_animSpeed = 0.3f, m_moveSpeed = 0.1f;
    public Vector3 m_dir = new(1f, 0f, 0f);
    public Vector3 m_startScale = new(0f, 0.1f, 1f), m_endScale = new(1f, 1f, 1f);
    public Color m_colour = Color.White;
    public AnimationCurve m_animCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_colourCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);

    public float m_dt;
    public Vector3 m_startPos;
    public Renderer? m_renderer;
    public MaterialPropertyBlock? m_props;

    protected override void Start()
    {
        m_startPos = Transform.LocalPosition;
        Transform.LocalScale = m_startScale;
        // It ends stretched along its direction, mirrored when that points left.
        m_endScale.X = m_dir.X;
        m_renderer = GameObject.GetComponentInChildren<Renderer>();
        m_props = new MaterialPropertyBlock();
    }

    protected override void Update()
    {
        m_dt += Time.UnscaledDeltaTime;
        float a = m_animCurve.Evaluate(m_dt / m_animSpeed);
        Transform.LocalPosition = MathX.Lerp(m_startPos, m_startPos + m_dir * m_moveSpeed, a);
        Transform.LocalScale = MathX.Lerp(m_startScale, m_endScale, a);
        if (m_renderer != null && m_props != null)
        {
            m_props.SetColor(Material.COLOR, m_colour.WithAlpha(m_colourCurve.Evaluate(m_dt / m_animSpeed)));
            m_renderer.SetPropertyBlock(m_props);
        }
        if (m_dt >= m_animSpeed) Destroy(GameObject);
    }
}

/// <summary>Flies an object to a target along separate curves for x and y, then removes it.</summary>
public sealed class AnimateCurveTo : Component
{
    public float m_animTime = 3f;
    public AnimationCurve m_xCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f), m_yCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public bool m_started;
    public float m_dt;
    public Vector3 m_startPos;
    public Transform? m_target;

    public void Initialize(Transform target)
    {
        m_startPos = Transform.Position;
        m_target = target;
        m_started = true;
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!m_started) return;
        m_dt += Time.DeltaTime;
        float t = m_dt / m_animTime;
        if (m_target.Exists())
        {
            var goal = m_target!.Position;
            Transform.Position = new Vector3(MathX.Lerp(m_startPos.X, goal.X, m_xCurve.Evaluate(t)),
                MathX.Lerp(m_startPos.Y, goal.Y, m_yCurve.Evaluate(t)), MathX.Lerp(m_startPos.Z, goal.Z, t));
        }
        if (t > 1f) Destroy(GameObject);
    }
}

/// <summary>Removes its object once its particles are done.</summary>
public sealed class AutoDestroyParticles : Component
{
    public ParticleSystem? m_particles;

    protected override void Start() => m_particles = GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (m_particles != null && !m_particles.IsAlive(withChildren: true)) Destroy(GameObject);
    }
}
