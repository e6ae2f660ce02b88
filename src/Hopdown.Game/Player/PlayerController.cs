using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Online;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Player;

/// <summary>
/// The hopping actor: the character the player steers, and the base of every other actor that
/// hops on the tile grid (companions, critters and the ghost runners that replay recorded runs).
/// A request moves it one column left or right as a timed hop between grid positions, driven by
/// the physics step; at the end of the hop the body goes back to gravity and falls onto the first
/// solid tile below. Requests made while it cannot hop are stored and retried for a short time.
/// The work is split by concern: movement (PlayerController.Movement.cs), health and death
/// (PlayerController.Health.cs), and keyboard and landing markers (PlayerController.Input.cs).
/// </summary>
public partial class PlayerController : Component, IRunActor, IHopActor
{
    // ---- tuning (scene data may override every value) -----------------------------------------
    /// <summary>Hop duration in seconds.</summary>
    public float m_moveSpeed = 0.3f;
    /// <summary>Horizontal progress over normalised hop time.</summary>
    public AnimationCurve m_moveCurve = DefaultMoveCurve();
    /// <summary>Vertical progress of a hop that ends higher than it starts (a climb).</summary>
    public AnimationCurve m_moveCurveUpY = DefaultClimbCurve();
    /// <summary>Vertical progress of every other hop (a step down).</summary>
    public AnimationCurve m_moveCurveDownY = DefaultStepDownCurve();
    /// <summary>Factor of the extra bounce force over normalised bounce time.</summary>
    public AnimationCurve m_bounceCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    /// <summary>Landing-marker opacity while it fades in.</summary>
    public AnimationCurve m_indicatorCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>Landing-marker opacity while it pulses.</summary>
    public AnimationCurve m_indicatorFlashCurve = AnimationCurve.EaseInOut(0f, 1f, 1f, 0.55f);
    /// <summary>Seconds for which a stored request is retried.</summary>
    public float m_bufferedTime = 0.3f;
    /// <summary>Remaining health.</summary>
    public int m_health = 3;
    /// <summary>Blend factor per physics step of the visual scale toward its target.</summary>
    public float m_lerpSpeed = 0.15f;
    /// <summary>Fall speed at which the falling stretch is complete.</summary>
    public float m_velocityScale = 15f;
    /// <summary>Ping-pong length of the fast-fall flap.</summary>
    public float m_flapSpeed = 0.15f;
    public Vector3 m_fallingScale = new(0.8f, 1.2f, 0.8f);
    public Vector3 m_flapScale = new(0.8f, 1.2f, 0.8f);
    public Vector3 m_landedScale = new(1.2f, 0.6f, 1.2f);
    public Vector3 m_landedLightScale = new(1.2f, 0.6f, 1.2f);
    /// <summary>Seconds during which a bounce adds its extra force.</summary>
    public float m_bounceTime = 0.4f;
    public GameObject? m_leftMoveIndicator, m_rightMoveIndicator;
    /// <summary>Marker fade-in time, seconds.</summary>
    public float m_indicatorTimer = 0.8f;
    /// <summary>Marker pulse length, seconds.</summary>
    public float m_indicatorFlashTimer = 0.5f;
    /// <summary>The lowest vertical velocity; other pieces read it too.</summary>
    public float m_terminalVelocity = -30f;
    /// <summary>Parents of the costume model and of the hats.</summary>
    public GameObject? m_costumeChild, m_hatChild;
    public ParticleSystem? m_confettiParticles;
    public ParticleSystem? m_fallParticles;
    /// <summary>Visual child whose local scale squashes and stretches.</summary>
    public GameObject? m_scaleTarget;

    // ---- events -------------------------------------------------------------------------------
    /// <summary>Raised once for every fresh move request (the run recorder counts on it).</summary>
    public event PlayerMoveEvent? OnPlayerMove;
    /// <summary>Raised when a hop or a mid-air shift starts.</summary>
    public event PlayerMoveEvent? OnPlayerStartMove;

    /// <summary>A copy of an actor (a twin) starts with nobody listening to its moves.</summary>
    public void ClearMoveListeners()
    {
        OnPlayerMove = null;
        OnPlayerStartMove = null;
    }
    /// <summary>Raised by a regular revive.</summary>
    public event OnEventFinished? m_onRevived;
    /// <summary>Raised by the pickups when a coin is collected.</summary>
    public event OnEventFinished? m_onCoinPickedUp;

    // ---- hurt flash ---------------------------------------------------------------------------
    /// <summary>Quad shown during the hurt flash; without it a hit has no flash and the game does not stop.</summary>
    public Renderer? m_deathQuadRenderer;
    public Gradient m_deathGradient = DefaultDeathGradient();
    public AnimationCurve m_deathScaleCurve = DefaultDeathScaleCurve();
    /// <summary>Flash length in unscaled seconds.</summary>
    public float m_deathAnimTime = 0.35f;

    // ---- found at start-up --------------------------------------------------------------------
    public Rigidbody2D? m_rigidBody;
    public BoxCollider2D? m_collider;
    public ChunkManager? m_chunkManager;
    public Animator? m_animator;
    public IPlayerFace? m_faceController;
    /// <summary>Only the first contact of a collision is read; made once so a collision allocates nothing.</summary>
    public readonly ContactPoint2D[] m_contacts = new ContactPoint2D[1];

    // ---- state --------------------------------------------------------------------------------
    public Vector3 m_desiredScale = Vector3.One;
    public float m_moveDt;
    /// <summary>Remaining retry time of the stored request; counts down every step, also below zero.</summary>
    public float m_bufferDt;
    public float m_bounceDt;
    public float m_indicatorDt;
    public float m_flapDt;
    public float m_startSpeed;
    public bool m_moving;
    /// <summary>A landing squash was just set: the scale blend skips one step.</summary>
    public bool m_freezeFrame;
    /// <summary>A forced hop is pending; other requests are ignored meanwhile.</summary>
    public bool m_forceMoved;
    public Vector3 m_moveDir;
    public Vector3 m_startPosition, m_endPosition;
    public Vector2 m_bounceForce;
    public bool m_isGrounded;
    public bool m_inputEnabled = true;
    /// <summary>Physics steps since the last hop ended.</summary>
    public int m_lastMoveFrame;
    public Vector3 m_bufferedDir;
    public bool m_dying;
    public DeathCause m_deathCause = DeathCause.NO_DEATH;
    public bool m_bouncing;
    public bool m_ridingWaterSpout;
    public bool m_playing;
    public bool m_actorSetUp;
    public bool m_isActivePlayer = true;
    public float m_runTime;
    public bool m_revived;
    public GhostController? m_ghost;
    public ITurnGhost? m_turnGhost;
    public Vector3 m_indicatorLeftPos, m_indicatorRightPos, m_playerPos;

    /// <summary>The physics step of the last forced request: a pending forced hop lapses when they stop.</summary>
    private long m_forceMoveStep = -1;
    private Material? m_indicatorMaterial;
    private Color m_indicatorColour = Color.White;
    private MaterialPropertyBlock? m_deathBlock;
    private int m_hurtFlashes;

    // ---- lifecycle ----------------------------------------------------------------------------

    protected override void Start() => ForceStart();

    /// <summary>Runs start-up now unless it has run (replay loading dresses ghost runners early).</summary>
    public void ForceStart()
    {
        if (m_actorSetUp) return;
        m_actorSetUp = true;
        m_rigidBody ??= GetComponent<Rigidbody2D>();
        m_collider ??= GetComponent<BoxCollider2D>();
        FetchChunkManager();
        m_isActivePlayer = m_chunkManager.Exists() && ReferenceEquals(m_chunkManager!.m_activePlayer, this);
        m_startSpeed = m_moveSpeed;
        SetUpIndicatorMaterial();
        // Other actors sit a hair behind the player so the two never fight over a pixel.
        if (!m_isActivePlayer && m_scaleTarget != null)
            m_scaleTarget.Transform.LocalPosition += new Vector3(0f, 0f, 0.01f);
        m_animator ??= GetComponentInChildren<Animator>();
        m_faceController ??= GetComponentInChildren<IPlayerFace>();
        StartLook();
    }

    private ChunkManager? FetchChunkManager()
    {
        if (!m_chunkManager.Exists()) m_chunkManager = ChunkManager.exists ? ChunkManager.Instance : null;
        return m_chunkManager;
    }

    protected override void Update()
    {
        if (m_playing && m_health > 0) m_runTime += Time.DeltaTime;
        if (m_isActivePlayer) ReadKeyboard();
        UpdateMoveIndicators();
    }

    // ---- run state, as the run manager reports it -----------------------------------------------

    /// <summary>A run, race, challenge or hand-made level is being played.</summary>
    protected bool GetIsRunBeingPlayed() => FetchChunkManager() is { } cm && cm.m_isPlaying;

    /// <summary>The current world is the narrow kind whose edge columns refuse moves.</summary>
    protected bool GetIsSmallWorld() => FetchChunkManager() is { } cm && cm.m_generator.m_isSmall;

    /// <summary>A hand-made puzzle level is being played.</summary>
    protected bool GetIsInPuzzleLevel() => FetchChunkManager() is { } cm && cm.GetIsInPuzzleMode();

    // ---- accessors ----------------------------------------------------------------------------

    public bool GetIsMoving() => m_moving;
    public bool GetIsGrounded() => m_isGrounded;
    public bool GetIsBouncing() => m_bouncing;
    public bool GetIsActivePlayer() => m_isActivePlayer;
    public float GetRunTime() => m_runTime;
    public Rigidbody2D? GetRigidBody() => m_rigidBody;
    public BoxCollider2D? GetCollider() => m_collider;
    public Animator? GetAnimator() => m_animator;
    public Bounds2D GetBounds() => m_collider != null ? m_collider.Bounds : default;
    public Vector3 GetEndPos() => m_endPosition;
    public bool GetIsInputEnabled() => m_inputEnabled;
    public void SetInputEnabled(bool enabled) => m_inputEnabled = enabled;
    public bool GetIsPlaying() => m_playing;
    public float GetStartMoveSpeed() => m_startSpeed;

    public void SetIsPlaying(bool playing)
    {
        m_playing = playing;
        if (!playing) m_deathCause = DeathCause.NO_DEATH;
    }

    /// <summary>Changes the hop length; the hop animations play faster or slower to match.</summary>
    public void SetMoveSpeed(float newSpeed)
    {
        m_moveSpeed = newSpeed;
        m_animator ??= GetComponentInChildren<Animator>();
        if (m_animator != null && newSpeed > 0f) m_animator.Speed = m_startSpeed / m_moveSpeed;
    }

    public void SetFollowingGhost(GhostController? ghost) => m_ghost = ghost;
    public GhostController? GetFollowingGhost() => m_ghost.Exists() ? m_ghost : null;
    public void SetFollowingTurnGhost(ITurnGhost? ghost) => m_turnGhost = ghost;
    public ITurnGhost? GetFollowingTurnGhost() => m_turnGhost is Component c && !c.Exists() ? null : m_turnGhost;

    public virtual void SetScale(Vector3 scale)
    {
        if (m_scaleTarget != null) m_scaleTarget.Transform.LocalScale = scale;
    }

    public Vector3 GetScale() => m_scaleTarget != null ? m_scaleTarget.Transform.LocalScale : Vector3.One;

    public void PlayConfetti()
    {
        if (m_confettiParticles == null) return;
        m_confettiParticles.GameObject.SetActive(true);
        m_confettiParticles.Play();
    }

    /// <summary>
    /// Starts the game again at the hub: the missions check the counters, the recording ends as
    /// quit, the world records and the coins are saved, and the game scene is loaded in place of
    /// every scene.
    /// </summary>
    public void RestartGame()
    {
        if (HouseManager.exists) HouseManager.Instance!.CheckUnlockConditions();
        if (ReplayManager.exists) ReplayManager.Instance!.SendQuitReplay();
        if (FetchChunkManager() is { } run) run.SaveWorldInfo();
        if (CoinManager.exists) CoinManager.Instance!.Save();
        SceneManager.LoadScene(GameScenes.GAME_SCENE_INDEX);
    }

    /// <summary>Companions (the puppy) say yes.</summary>
    public virtual bool GetIsMiniPlayer() => false;

    /// <summary>A critter copied for a replayed runner: it belongs to that runner and leaves the local run alone.</summary>
    public virtual bool GetIsReplayCopy() => false;

    /// <summary>Raised by the pickups (coins) through the actor.</summary>
    public void RaiseCoinPickedUp() => m_onCoinPickedUp?.Invoke();

    /// <summary>Sets the body falling at full speed (a new world is generated under a falling player).</summary>
    public void SetFallingAtTerminalVelocity()
    {
        if (m_rigidBody == null) return;
        m_rigidBody.Velocity = new Vector2(m_rigidBody.Velocity.X, m_terminalVelocity);
        m_isGrounded = false;
    }

    // ---- what the run recorder reads ----------------------------------------------------------

    public int? GetFollowingGhostPopScore() => GetFollowingGhost()?.GetPopScore();

    /// <summary>The perk levels of the first worn hat, for the run record.</summary>
    public virtual bool GetWornHatPerkLevels(out int perkOneLevel, out int perkTwoLevel)
    {
        perkOneLevel = perkTwoLevel = 0;
        for (int slot = 0; slot < HAT_SLOT_COUNT; slot++)
        {
            if (GetWornHat(slot) is not { } hat) continue;
            perkOneLevel = Collections.Hat.GetClampedLevel(hat.GetPerkOneLevel());
            perkTwoLevel = Collections.Hat.GetClampedLevel(hat.GetPerkTwoLevel());
            return true;
        }
        return false;
    }

    // ---- sound --------------------------------------------------------------------------------

    /// <summary>Plays one of the actor's sounds, for the active player only.</summary>
    protected void PlaySound(SfxType type)
    {
        if (!m_isActivePlayer || !SfxManager.exists) return;
        SfxManager.Instance!.PlaySfx(type, false);
    }

    // ---- default curves (the prefab may replace them) ---------------------------------------------

    /// <summary>Quick off the mark, soft into the next column.</summary>
    public static AnimationCurve DefaultMoveCurve() =>
        new(new Keyframe(0f, 0f, 0f, 1.9f), new Keyframe(1f, 1f, 0.2f, 0f));

    /// <summary>Up the ledge in the first half, so the corner is cleared before the sideways part ends.</summary>
    public static AnimationCurve DefaultClimbCurve() =>
        new(new Keyframe(0f, 0f, 0f, 3.2f), new Keyframe(0.55f, 1f, 0f, 0f), new Keyframe(1f, 1f));

    /// <summary>Stays up over the gap, then drops onto the lower tile.</summary>
    public static AnimationCurve DefaultStepDownCurve() =>
        new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.45f, 0.08f, 0.4f, 0.4f), new Keyframe(1f, 1f, 2.6f, 0f));

    public static Gradient DefaultDeathGradient() => new(
        new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(1f, 0.25f, 0.3f), 0.45f), new GradientColorKey(new Color(0.55f, 0f, 0.1f), 1f) },
        new[] { new GradientAlphaKey(0.95f, 0f), new GradientAlphaKey(0.8f, 0.5f), new GradientAlphaKey(0f, 1f) });

    public static AnimationCurve DefaultDeathScaleCurve() =>
        new(new Keyframe(0f, 0.6f, 0f, 14f), new Keyframe(0.35f, 3.2f, 0f, 0f), new Keyframe(1f, 4.2f));
}
