/*
 * Carries a pooled ghost through its life: Reset restores the starting values, PlaySpawnAnim binds
 * a target and raises the ghost, FixedUpdate chases, Update stretches the hands, and a touch or a
 * lost target leads through Despawn to MarkForDelete and the pool. The flags m_finishedSpawning,
 * m_aggroed, m_frozen and m_despawning decide which of these steps may act, and the growth, freeze
 * and pop coroutines share them. The link to the target runs both ways, so it is set and released
 * on both sides. ForceStart has to capture the starting values before an animation changes them.
 */
using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;

namespace Hopdown.Game.Player.Ghosts;

/// <summary>
/// The real-time ghost that chases one hopping actor through the shaft and takes one health when
/// it touches it. Graves summon it; wisps make it bigger and faster; critter catches, chests and
/// the end of a world pop it for score that grows with its size. Pooled: it is never destroyed
/// during a run, only returned to the pool, so everything about its target is reset on reuse.
/// </summary>
public sealed partial class GhostController : Component, IPoolableObject
{
    public const string HAND_IDLE_ANIM_NAME = "GhostIdle";
    public const string HAND_STRETCH_NAME = "Closeness";
    /// <summary>How far the tutorial world's ghost lets its target get before it turns hostile.</summary>
    public const float FIRST_SIGHT_RANGE = 7f;

    // ---- tuning -----------------------------------------------------------------------------
    public float m_moveSpeed = 1f;
    /// <summary>
    /// Used while the target is more than m_fastDist away, so a ghost left behind catches up;
    /// nearer than that m_moveSpeed applies.
    /// </summary>
    public float m_fastSpeed = 3f;
    public float m_firstSightSpeed = 1f;
    public float m_fastDist = 10f;
    /// <summary>
    /// Seconds the ghost takes to rise; vanishing takes half of it.
    /// </summary>
    public float m_animTime = 2f;
    public Vector3 m_offset = new(0f, 2f, 0f);
    public float m_moveSpeedIncrease = 0.6f;
    public float m_fastSpeedIncrease = 1.1f;
    public float m_scaleIncrease = 0.5f;
    /// <summary>
    /// A duration in seconds, not a rate: a larger value makes the growth slower.
    /// </summary>
    public float m_powerupSpeed = 0.3f;
    /// <summary>
    /// Share of the smoothed growth progress (0 to 1) after which the ghost moves again.
    /// </summary>
    public float m_moveThresh = 0.6f;
    public float m_burstIncrease = 3f;
    public float m_popTime = 0.6f;
    public float m_randomOffset = 1f;
    /// <summary>
    /// Smoothing time given to SmoothDamp for the hand distance; larger values make the hands react
    /// later.
    /// </summary>
    public float m_distanceSpeed = 0.1f;
    /// <summary>
    /// How far the model turns towards its target: 0 keeps it facing along Z, 1 turns it fully.
    /// </summary>
    public float m_lookAtStrength = 0.15f;
    public int m_scoreMultiplier = 30;
    public Vector3 m_modelOffsetPosition = new(-0.209f, 0.4450064f, -1f);

    public AnimationCurve m_animCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_speedCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>Hand reach by closeness in half-ghost units: full reach when close, none from 3 away.</summary>
    public AnimationCurve m_handCurve = new(new Keyframe(0.6f, 1f), new Keyframe(3f, 0f));

    public Prefab? m_diamondRef;
    public Prefab? m_textRef;
    public Prefab? m_ghostPowerupRef;

    public GameObject? m_modelGO;
    public GameObject? m_particlesParent;
    public GameObject? m_flipVisual;
    public GameObject? m_leftHand;
    public GameObject? m_rightHand;
    public List<Renderer> m_eyes = new();
    public List<Renderer> m_renderers = new();
    public ParticleSystem? m_explodeParticle;
    public List<ParticleSystem> m_particlesToReset = new();
    public Material? m_flashMat;
    public Material? m_puppyMat;
    public Material? m_frozenMat;

    // ---- state ------------------------------------------------------------------------------
    public IHopActor? m_pController;
    public Prefab? m_prefabRef;
    public Collider2D? m_collider;
    /// <summary>
    /// Set once and not cleared by Reset, so a reused ghost keeps the values captured in its first
    /// life.
    /// </summary>
    public bool m_startValuesSaved;
    public bool m_isFirstGhost;
    public bool m_finishedSpawning;
    public bool m_aggroed;
    public bool m_poweringUp;
    public bool m_despawning;
    public bool m_frozen;
    public float m_freezeTime;
    /// <summary>
    /// The ghost's size, starting at 1; score, pop-up text scale and the wisp's load are taken from
    /// it.
    /// </summary>
    public int m_powerupCount = 1;
    public float m_startMoveSpeed, m_startFastSpeed;
    public float m_finalMoveSpeed, m_finalFastSpeed;
    public Vector3 m_startScale = Vector3.One;
    public Vector3 m_finalScale = Vector3.One;
    /// <summary>
    /// The ghost's latest position, written on each spawn, chase and vanish step; during a pop it
    /// holds the position without the jitter.
    /// </summary>
    public Vector3 m_popPos;
    public float m_distance, m_distanceVel;
    public Vector3 m_leftHandPos, m_rightHandPos;
    public Vector3 m_startParticlesPos;
    public Material? m_startMat;
    /// <summary>The hands' current reach (0..1), what their animations would be given as "Closeness".</summary>
    public float m_handCloseness;

    // A pop runs from its request until the ghost is back in the pool; a second request in that
    // time (also during the burst, after the shake) must neither pay nor count a kill again.
    private bool m_popping;
    /// <summary>
    /// The constant seed gives each ghost the same jitter sequence, which runs on from one pop to
    /// the next.
    /// </summary>
    private readonly SeededRandom m_popRandom = new(0x6057);
    private static readonly Color EYE_WHITE = Color.White;
    private static readonly Color EYE_GREY = new(0.55f, 0.55f, 0.6f, 1f);
    private MaterialPropertyBlock? m_eyeBlock;

    // ---- start-up and pool life ----------------------------------------------------------------

    protected override void Start() => ForceStart();

    /// <summary>
    /// Reached from Start, Reset and PlaySpawnAnim, whichever comes first; later calls do nothing.
    /// If it ran only after a spawn or growth had begun, Reset would restore a half-grown scale or
    /// raised speeds as the normal ones.
    /// </summary>
    private void ForceStart()
    {
        if (m_startValuesSaved) return;
        m_startValuesSaved = true;
        m_collider ??= GetComponent<Collider2D>();
        m_startScale = Transform.LocalScale;
        m_startMoveSpeed = m_moveSpeed;
        m_startFastSpeed = m_fastSpeed;
        m_startMat = m_renderers.Count > 0 ? m_renderers[0].SharedMaterial : null;
        m_isFirstGhost = GetIsInTutorialWorld();
        if (m_leftHand != null) m_leftHandPos = m_leftHand.Transform.LocalPosition;
        if (m_rightHand != null) m_rightHandPos = m_rightHand.Transform.LocalPosition;
        if (m_particlesParent != null) m_startParticlesPos = m_particlesParent.Transform.LocalPosition;
    }

    private static bool GetIsInTutorialWorld() =>
        GameObject.FindObjectOfType<IRunManager>()?.GetIsInTutorialWorld() ?? false;

    public void Reset()
    {
        // Comes first so the start values exist before the lines below copy them back.
        ForceStart();
        GameObject.SetActive(true);
        if (m_particlesParent != null) m_particlesParent.SetActive(true);
        // Clearing m_despawning and m_popping is what lets a reused ghost chase, be touched and be
        // popped again.
        m_aggroed = m_finishedSpawning = m_poweringUp = m_despawning = m_frozen = m_popping = false;
        m_freezeTime = 0f;
        m_powerupCount = 1;
        m_moveSpeed = m_startMoveSpeed;
        m_fastSpeed = m_startFastSpeed;
        m_finalScale = Vector3.One;
        m_handCloseness = 0f;
        m_lastPopScore = 0;
        m_lastPopText = "";
        if (m_explodeParticle != null) { m_explodeParticle.Stop(false, StopBehavior.STOP_EMITTING_AND_CLEAR); m_explodeParticle.GameObject.SetActive(false); }
        // Read again on each reuse, as the run may have left the tutorial world since the last
        // life.
        m_isFirstGhost = GetIsInTutorialWorld();
        SetBodyMaterial(GetStartMat());
        SetEyeColour(EYE_WHITE);
        SetTouchArea(false);
        if (m_leftHand != null) m_leftHand.Transform.LocalPosition = m_leftHandPos;
        if (m_rightHand != null) m_rightHand.Transform.LocalPosition = m_rightHandPos;
        foreach (var p in m_particlesToReset) if (p != null) p.Clear(false);
    }

    public void MarkForDelete()
    {
        // Ends any spawn, growth, freeze or pop still running, so none of them can act on the
        // ghost once it is pooled. A coroutine that calls this method should have no work left
        // after it.
        StopAllCoroutines();
        GameObject.SetActive(false);
        ClearTarget();
        // Without a pool the ghost just stays inactive.
        if (PoolManager.Instance is { } pool) pool.AddToPool(this);
    }

    public Prefab? GetPrefabRef() => m_prefabRef;
    public GameObject GetGameObject() => GameObject;
    public void SetPrefabRef(Prefab prefabRef) => m_prefabRef = prefabRef;

    private void ClearTarget()
    {
        // Releases the target only if it still names this ghost; if another ghost has taken over,
        // that newer link is left alone.
        if (m_pController != null && m_pController.GameObject.Exists() && ReferenceEquals(m_pController.GetFollowingGhost(), this))
            m_pController.SetFollowingGhost(null);
        m_pController = null;
    }

    // ---- binding ------------------------------------------------------------------------------

    public void PlaySpawnAnim(IHopActor player)
    {
        m_pController = player;
        player.SetFollowingGhost(this);
        // The spawn animation scales up from zero, so the real scale must be captured before it
        // starts.
        ForceStart();
        SetTouchArea(false);
        // Comes after the target is set, because GetStartMat picks the puppy material by looking
        // at the target.
        SetBodyMaterial(GetStartMat());
        StartCoroutine(SpawnAnim(true));
    }

    public void SetTargetPlayer(IHopActor? pController)
    {
        // Rebinds without a spawn animation. Null only drops the reference and leaves looks and
        // part positions as they are.
        m_pController = pController;
        if (pController == null) return;
        pController.SetFollowingGhost(this);
        SetBodyMaterial(GetStartMat());
        if (m_modelGO != null) m_modelGO.Transform.LocalPosition = m_modelOffsetPosition;
        if (m_particlesParent != null) m_particlesParent.Transform.LocalPosition = m_startParticlesPos;
    }

    public void Despawn()
    {
        // Makes repeated calls harmless: the vanishing animation starts once, and a ghost that is
        // popping is left to its pop.
        if (m_despawning) return;
        m_despawning = true;
        SetTouchArea(false);
        // The target is let go before the animation, so it can be given another ghost while this
        // one fades. An inactive ghost skips the animation and goes straight to the pool.
        ClearTarget();
        if (GameObject.ActiveInHierarchy) StartCoroutine(SpawnAnim(false));
        else MarkForDelete();
    }

    /// <summary>Turns this ghost into a wisp that carries its size to <paramref name="otherGhost"/>.</summary>
    public void PowerupOtherGhost(GhostController otherGhost)
    {
        if (m_ghostPowerupRef != null && PoolManager.Instance is { } pool)
        {
            var go = pool.GetPooledObject(m_ghostPowerupRef);
            go.Transform.Position = Transform.Position;
            var wisp = go.GetComponent<PowerupGhost>();
            if (wisp != null)
            {
                wisp.Reset();
                wisp.Spawn(otherGhost);
                wisp.SetPowerupCount(m_powerupCount);
            }
        }
        // The ghost leaves at once, with no vanishing animation, even when no wisp could be made.
        MarkForDelete();
    }

    // ---- queries --------------------------------------------------------------------------------

    public int GetPopScore() => m_scoreMultiplier * m_powerupCount;
    public int GetSize() => m_powerupCount;
    public Vector3 GetPopPos() => m_popPos;
    public void SetPopPos(Vector3 pos) => m_popPos = pos;
    public bool GetIsPopping() => m_popping;

    public bool GetIsOutsideRange()
    {
        // No live target counts as in range. Exactly m_fastDist is in range too, matching the
        // speed choice in ChaseMove.
        if (!HopActors.GetIsLive(m_pController)) return false;
        return Vector3.Distance(m_pController!.Transform.Position, Transform.Position) > m_fastDist;
    }

    public Bounds2D GetBounds() => m_collider != null ? m_collider.Bounds : default;

    public Material? GetStartMat() => m_pController != null && m_pController.GetIsMiniPlayer() && m_puppyMat != null ? m_puppyMat : m_startMat;

    // ---- chase ----------------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        // A frozen ghost also doesn't notice a lost target until the freeze ends.
        if (m_frozen) return;
        if (!HopActors.GetIsLive(m_pController) || !m_pController!.GetIsAlive())
        {
            // A pop or vanish already under way brings the ghost to the pool itself, so it is not
            // started again here.
            if (!m_despawning) Despawn();
            return;
        }
        var target = m_pController.Transform.Position;
        float step = Time.FixedDeltaTime;
        if (m_finishedSpawning && !m_aggroed)
        {
            var d = target - Transform.Position;
            // An ordinary ghost turns hostile on its first step after rising. The tutorial ghost
            // waits until its target is more than 7 units away, and then stays hostile even if the
            // target comes back.
            if (!m_isFirstGhost || d.Length() > FIRST_SIGHT_RANGE) m_aggroed = true;
            else
            {
                d = MathX.Normalize(d);
                // This step adds to the ChaseMove below: with both default speeds at 1, the
                // waiting ghost closes in at 2 units a second.
                Transform.Position = MathX.MoveTowards(Transform.Position, target, m_firstSightSpeed * step);
            }
            ChaseMove(d, target, step);
        }
        if (m_aggroed) ChaseMove(target - Transform.Position, target, step);
    }

    private void ChaseMove(Vector3 d, Vector3 target, float step)
    {
        // Here d only picks the speed and the facing; the movement itself goes towards target. By
        // default a target 12 units away is chased at 3 units a second, one 10 or fewer away at 1.
        float speed = d.Length() > m_fastDist ? m_fastSpeed : m_moveSpeed;
        d = MathX.Normalize(d);
        m_popPos = MathX.MoveTowards(Transform.Position, target, speed * step);
        Transform.Position = m_popPos;
        // On top of the target there is no direction to face, so the model keeps its last
        // rotation.
        if (m_modelGO != null && d != Vector3.Zero)
        {
            // Blends a little of the direction into the forward axis: a target straight to the
            // right gives (-0.15, 0, 0.85) before normalising, a turn of about 10 degrees.
            var forward = MathX.Normalize(Vector3.Lerp(Vector3.UnitZ, -d, m_lookAtStrength));
            if (forward != Vector3.Zero) m_modelGO.Transform.Rotation = MathX.LookRotation(forward);
        }
    }

    // ---- hands ----------------------------------------------------------------------------------

    protected override void Update()
    {
        if (!HopActors.GetIsLive(m_pController) || !m_finishedSpawning || m_frozen) return;
        // The tutorial ghost reaches out even before it turns hostile.
        if (!m_aggroed && !m_isFirstGhost) return;
        // Half the length of the scale vector is the unit for distances here: about 0.87 at scale
        // 1, so a target 1.73 units away counts as 2. A bigger ghost therefore reaches from
        // further off. The fallback below avoids dividing by zero.
        float m = 0.5f * Transform.LocalScale.Length();
        if (m == 0f) m = 0.1f;
        var v = (m_pController!.Transform.Position - Transform.Position) / m;
        float previous = m_distance;
        m_distance = MathX.SmoothDamp(m_distance, v.Length(), ref m_distanceVel, m_distanceSpeed, Time.DeltaTime);
        float t = Math.Clamp(m_distance, 0f, 3f);
        if (!float.IsFinite(m_distance) || !float.IsFinite(t))
        {
            // A non-finite distance would carry over into each later SmoothDamp, so the last value
            // is put back and used for this frame.
            m_distance = previous;
            t = previous;
        }
        // With the default curve the reach is full up to 0.6 half-ghost units and falls to none at
        // 3, where t is also capped.
        float c = MathX.Clamp01(m_handCurve.Evaluate(t));
        m_handCloseness = c;
        // The hands live under the ghost's scale, so the target offset is already in its units.
        if (m_leftHand != null) m_leftHand.Transform.LocalPosition = Vector3.Lerp(m_leftHandPos, v, c);
        if (m_rightHand != null) m_rightHand.Transform.LocalPosition = Vector3.Lerp(m_rightHandPos, v, c);
    }

    // ---- touch ----------------------------------------------------------------------------------

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_despawning) return;
        var actor = HopActors.FromCollider(other);
        // Only the ghost's own target can be hurt; other actors pass through it.
        if (actor == null || !ReferenceEquals(actor, m_pController)) return;
        m_firstSightSpeed *= 0.5f;
        actor.Kill(DeathCause.GHOST);
        // Turns the touch area off and sets m_despawning, so one ghost hurts its target once.
        Despawn();
    }

    // ---- appearing and vanishing --------------------------------------------------------------

    private IEnumerator SpawnAnim(bool start)
    {
        // The rise starts here and ends m_offset higher; the vanishing also starts here and drifts
        // up by m_offset again.
        var startPos = Transform.Position;
        if (start)
        {
            float dt = 0f;
            var bodyPos = m_modelOffsetPosition;
            var particlesPos = m_startParticlesPos;
            if (m_pController != null && m_pController.GetIsMiniPlayer())
            {
                // A puppy's ghost keeps 4 units deeper in the view.
                var s = CameraForward() * 4f;
                bodyPos += s;
                // The path moves by the same amount as the model and particles, so the whole ghost
                // keeps the extra depth as it rises.
                startPos += s;
                particlesPos += s;
            }
            if (m_modelGO != null) m_modelGO.Transform.LocalPosition = bodyPos;
            if (m_particlesParent != null) m_particlesParent.Transform.LocalPosition = particlesPos;
            while (dt <= m_animTime)
            {
                dt += Time.FixedDeltaTime;
                float k = m_animCurve.Evaluate(dt / m_animTime);
                m_popPos = Vector3.Lerp(startPos, startPos + m_offset, k);
                Transform.Position = m_popPos;
                Transform.LocalScale = Vector3.Lerp(Vector3.Zero, m_startScale, k);
                yield return WaitForFixedUpdate.Instance;
            }
            // Opens the chase, the hands and freezing, and releases growth that was waiting. The
            // touch area comes on only now, so a rising ghost can't hurt anyone.
            m_finishedSpawning = true;
            SetTouchArea(true);
            // Starts the hand smoothing from the present distance instead of the value left by an
            // earlier life. A target lost during the rise sends the ghost straight to the pool.
            if (HopActors.GetIsLive(m_pController)) m_distance = Vector3.Distance(Transform.Position, m_pController!.Transform.Position);
            else MarkForDelete();
            yield break;
        }

        float h = m_animTime * 0.5f;
        float left = h;
        // Shrinks from the current scale, so a grown ghost doesn't jump back to its starting size
        // first.
        var fromScale = Transform.LocalScale;
        if (m_explodeParticle != null)
        {
            m_explodeParticle.GameObject.SetActive(true);
            m_explodeParticle.Play(false);
        }
        while (left > 0f)
        {
            left -= Time.FixedDeltaTime;
            // Time runs down from h to 0, so the curve is played backwards: k goes from 1 (in
            // place, full size) to 0 (raised by m_offset, no size).
            float k = m_animCurve.Evaluate(left / h);
            m_popPos = Vector3.Lerp(startPos + m_offset, startPos, k);
            Transform.Position = m_popPos;
            Transform.LocalScale = Vector3.Lerp(Vector3.Zero, fromScale, k);
            yield return WaitForFixedUpdate.Instance;
        }
        MarkForDelete();
    }

    private static Vector3 CameraForward()
    {
        var cam = Camera.Main;
        return cam != null ? cam.Transform.Forward : Vector3.UnitZ;
    }

    // ---- looks ----------------------------------------------------------------------------------

    private void SetTouchArea(bool on)
    {
        if (m_collider != null) m_collider.Enabled = on;
    }

    private void SetBodyMaterial(Material? material)
    {
        // With no material set up, the current look stays, so a ghost without flash or frozen
        // materials still runs its animations.
        if (material == null) return;
        foreach (var r in m_renderers) if (r != null) r.SharedMaterial = material;
    }

    private void SetEyeColour(Color colour)
    {
        if (m_eyes.Count == 0) return;
        // One block, made on first use, colours all the eyes without changing their shared
        // material. GetAreEyesGrey reads the colour back from it.
        m_eyeBlock ??= new MaterialPropertyBlock();
        m_eyeBlock.SetColor(Material.COLOR, colour);
        foreach (var r in m_eyes) if (r != null) r.SetPropertyBlock(m_eyeBlock);
    }

    /// <summary>Whether the eyes are dimmed (while growing and popping).</summary>
    public bool GetAreEyesGrey() => m_eyeBlock != null && m_eyeBlock.GetColor(Material.COLOR, EYE_WHITE) == EYE_GREY;
}
