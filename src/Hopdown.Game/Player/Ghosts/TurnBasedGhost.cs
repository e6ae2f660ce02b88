/*
 * Drives a chaser by events instead of by time: the character's OnPlayerStartMove calls TurnMove,
 * which moves the ghost, tests the distance and kills, while Update makes the hands reach and
 * FixedUpdate removes the ghost once its character is dead or gone. Initialize belongs right after
 * creation, before Start, because ForceStart reads the character. Powerup lengthens the step at
 * once and leaves the visible growth to a coroutine, with m_poweringUp keeping such coroutines in
 * line. Destroy() without arguments pops the ghost for score, Destroy(GameObject) just removes it,
 * and OnDestroy then drops the event.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Player.Ghosts;

/// <summary>
/// A slow ghost that moves only when its character hops: each hop start brings it one step
/// closer, and a step that ends within half a unit kills. Spawners make it and grow it; critter
/// catches, chests and a new world pop it for score. Made and destroyed, never pooled.
/// </summary>
public sealed class TurnBasedGhost : Component, ITurnGhost
{
    public const string HAND_IDLE_ANIM_NAME = GhostController.HAND_IDLE_ANIM_NAME;
    public const string HAND_STRETCH_NAME = GhostController.HAND_STRETCH_NAME;
    /// <summary>A step that ends closer than this to the target kills it.</summary>
    public const float KILL_DISTANCE = 0.5f;

    // ---- tuning -----------------------------------------------------------------------------
    public float m_turnMoveDistance = 0.5f;
    public float m_powerupDistance = 0.5f;
    public float m_scaleIncrease = 0.25f;
    /// <summary>
    /// Smoothing time in seconds that SmoothDamp uses for m_distance, not a speed.
    /// </summary>
    public float m_distanceSpeed = 0.1f;
    /// <summary>
    /// Units per hop beyond m_fastDistance outside puzzle mode; there it replaces
    /// m_turnMoveDistance, growth included.
    /// </summary>
    public float m_fastSpeed = 0.1f;
    public float m_fastDistance = 3f;
    /// <summary>
    /// Length of the scaling in seconds, not a rate.
    /// </summary>
    public float m_powerupSpeed = 0.4f;
    /// <summary>
    /// Eased growth progress (0..1) from which the body flashes a second time.
    /// </summary>
    public float m_moveThresh = 0.6f;
    public int m_scoreMultiplier = 5;

    /// <summary>
    /// Hand reach by smoothed distance in ghost sizes: full at 0.6, none at 3.
    /// </summary>
    public AnimationCurve m_handCurve = new(new Keyframe(0.6f, 1f), new Keyframe(3f, 0f));
    public Prefab? m_diamondRef;
    public Prefab? m_textRef;
    public Material? m_flashMat;
    public List<Renderer> m_renderers = new();
    public List<Renderer> m_eyes = new();
    public GameObject? m_particlesParent;
    public GameObject? m_modelGO;
    public GameObject? m_leftHand;
    public GameObject? m_rightHand;

    // ---- state ------------------------------------------------------------------------------
    public PlayerController? m_pController;
    public ChunkManager? m_chunkManager;
    public int m_powerupCount = 1;
    public bool m_poweringUp;
    public Vector3 m_finalScale = Vector3.One;
    /// <summary>
    /// Taken from the first body renderer and put back on all of m_renderers after a flash, so
    /// these need to share one material.
    /// </summary>
    public Material? m_startMat;
    public float m_distance, m_distanceVel;
    public Vector3 m_leftHandPos, m_rightHandPos;
    /// <summary>The hands' current reach (0..1).</summary>
    public float m_handCloseness;
    /// <summary>The last pop's credited score and its pop-up text.</summary>
    public int m_lastPopScore;
    public string m_lastPopText = "";

    private bool m_started, m_popped;
    private bool m_subscribed;
    private static readonly Color EYE_WHITE = Color.White;
    private static readonly Color EYE_GREY = new(0.55f, 0.55f, 0.6f, 1f);
    private MaterialPropertyBlock? m_eyeBlock;

    /// <summary>
    /// Call once per ghost: a second call would add a second handler and so a second step per hop,
    /// while OnDestroy takes off just one.
    /// </summary>
    public void Initialize(PlayerController pController)
    {
        m_pController = pController;
        pController.OnPlayerStartMove += TurnMove;
        m_subscribed = true;
    }

    protected override void Start() => ForceStart();

    private void ForceStart()
    {
        // Start and the first hop both come here, whichever is earlier. A second pass would record
        // reaching hands as their rest positions and push a puppy's ghost another 4 units back.
        if (m_started) return;
        m_started = true;
        m_chunkManager = ChunkManager.exists ? ChunkManager.Instance : null;
        if (m_leftHand != null) m_leftHandPos = m_leftHand.Transform.LocalPosition;
        if (m_rightHand != null) m_rightHandPos = m_rightHand.Transform.LocalPosition;
        m_startMat = m_renderers.Count > 0 ? m_renderers[0].SharedMaterial : null;
        if (m_pController != null && m_pController.GetIsMiniPlayer())
        {
            // A puppy's ghost stays 4 units deeper in the view.
            var s = CameraForward() * 4f;
            if (m_modelGO != null) m_modelGO.Transform.LocalPosition += s;
            if (m_particlesParent != null) m_particlesParent.Transform.LocalPosition += s;
        }
    }

    private bool GetIsInPuzzleMode() => m_chunkManager.Exists() && m_chunkManager!.GetIsInPuzzleMode();

    /// <summary>One step toward the target; the hop's direction does not matter.</summary>
    public void TurnMove(Vector3 dir)
    {
        if (!m_pController.Exists() || m_popped) return;
        ForceStart();
        var target = m_pController!.Transform.Position;
        var pos = Transform.Position;
        float step = m_turnMoveDistance;
        // Range is judged in the XY plane only; the kill test below uses the full distance, so
        // there depth counts too.
        float planar = Vector2.Distance(new Vector2(pos.X, pos.Y), new Vector2(target.X, target.Y));
        if (!GetIsInPuzzleMode() && planar > m_fastDistance) step = m_fastSpeed;
        Transform.Position = MathX.MoveTowards(pos, target, step);
        // Strictly closer: from 1 unit away a step of 0.5 ends exactly 0.5 off and spares the
        // character. MoveTowards does not overshoot, so a long step ends on the target.
        if (Vector3.Distance(Transform.Position, target) < KILL_DISTANCE)
        {
            m_pController.Kill(DeathCause.GHOST);
            Destroy(GameObject);
        }
    }

    protected override void FixedUpdate()
    {
        if (!m_pController.Exists() || !m_pController!.GetIsAlive()) Destroy(GameObject);
    }

    protected override void Update()
    {
        // Frames can fall between fixed steps, so the character may be gone before FixedUpdate
        // notices.
        if (!m_pController.Exists())
        {
            Destroy(GameObject);
            return;
        }
        // Distance is measured in ghost sizes, so a grown ghost reaches from farther away. At
        // scale 1, m is 0.5 x 1.73 = 0.87 and the hands start to move at 3 x 0.87 = 2.6 units; at
        // scale 1.25 that becomes about 3.25.
        float m = 0.5f * Transform.LocalScale.Length();
        // Keeps a ghost scaled to zero from dividing by zero.
        if (m == 0f) m = 0.1f;
        var v = (m_pController!.Transform.Position - Transform.Position) / m;
        m_distance = MathX.SmoothDamp(m_distance, v.Length(), ref m_distanceVel, m_distanceSpeed, Time.DeltaTime);
        if (!float.IsFinite(m_distance)) m_distance = v.Length();
        float c = MathX.Clamp01(m_handCurve.Evaluate(Math.Clamp(m_distance, 0f, 3f)));
        m_handCloseness = c;
        // The scaled offset v doubles as the hand's goal in the root's space: at c = 0 the hand
        // rests, at c = 1 it is at v.
        if (m_leftHand != null) m_leftHand.Transform.LocalPosition = Vector3.Lerp(m_leftHandPos, v, c);
        if (m_rightHand != null) m_rightHand.Transform.LocalPosition = Vector3.Lerp(m_rightHandPos, v, c);
    }

    // ---- growth ---------------------------------------------------------------------------------

    /// <summary>Grows by one: the step and the size at once, the scale after any growth still running.</summary>
    public void Powerup()
    {
        // Two growths take the step from 0.5 to 1.5 and the count from 1 to 3.
        m_turnMoveDistance += m_powerupDistance;
        if (GameObject.ActiveInHierarchy) StartCoroutine(PowerupRoutine());
        m_powerupCount++;
    }

    /// <summary>
    /// Growths pass one at a time and each starts from the scale the last one left, so two give 1,
    /// 1.25, 1.5625 instead of overwriting each other. The body flashes for two fixed steps, the
    /// eyes stay grey while it swells, and the normal look returns at the end.
    /// </summary>
    private IEnumerator PowerupRoutine()
    {
        while (m_poweringUp) yield return WaitForFixedUpdate.Instance;
        m_poweringUp = true;
        float dt = 0f;
        SetBodyMaterial(m_flashMat);
        GhostEffects.Shake(20f, 0.3f);
        yield return WaitForFixedUpdate.Instance;
        yield return WaitForFixedUpdate.Instance;
        SetBodyMaterial(m_startMat);
        SetEyeColour(EYE_GREY);
        var startScale = Transform.LocalScale;
        m_finalScale = startScale * (1f + m_scaleIncrease);
        while (dt <= m_powerupSpeed)
        {
            dt += Time.FixedDeltaTime;
            float t = MathX.SmoothStep(dt / m_powerupSpeed);
            Transform.LocalScale = Vector3.Lerp(startScale, m_finalScale, t);
            if (t >= m_moveThresh) SetBodyMaterial(m_flashMat);
            yield return WaitForFixedUpdate.Instance;
        }
        SetBodyMaterial(m_startMat);
        SetEyeColour(EYE_WHITE);
        m_poweringUp = false;
    }

    // ---- pop ------------------------------------------------------------------------------------

    public int GetPopScore() => m_powerupCount * m_scoreMultiplier;
    public int GetSize() => m_powerupCount;

    /// <summary>Pops the ghost for score and removes it.</summary>
    public void Destroy()
    {
        // Lets only the first call score. The flag also makes TurnMove return early, so a popped
        // ghost cannot step or kill any more.
        if (m_popped) return;
        m_popped = true;
        var scale = Transform.LocalScale;
        GhostEffects.Puff(m_diamondRef, Transform.Position, scale * 3f, null);

        int score = GetPopScore();
        GhostEffects.PlaySfx(SfxType.GHOST_POP);
        // Bonuses come from the active player and its children, even when the ghost was following
        // a puppy.
        var active = HopActors.GetActivePlayer();
        if (active != null)
        {
            foreach (var bonus in active.GameObject.GetComponentsInChildren<IGhostPopBonus>())
            {
                int b = bonus.GetGhostPopBonus();
                if (b <= 0) continue;
                score += b;
                bonus.PlayPerkAnim();
            }
        }
        m_lastPopScore = score;
        // Shown at ten times the credited score: size 3 without a bonus credits 3 x 5 = 15 and
        // reads +150.
        m_lastPopText = "+" + (score * 10).ToString(CultureInfo.InvariantCulture);
        GhostEffects.CreditGhostScore(score);

        var back = -CameraForward();
        var textPos = Transform.Position + Vector3.UnitY + back;
        Transform? follow = null;
        if (m_pController.Exists())
        {
            var tp = m_pController!.Transform.Position;
            var o = Transform.Position - tp;
            // Caps the offset at 3 units, so the text stands at most 0.75 x 3 = 2.25 units from
            // the character, before the shift toward the camera, however far off the ghost was.
            if (o.Length() > m_fastDistance) o = MathX.Normalize(o) * m_fastDistance;
            textPos = tp + 0.75f * o + back;
            if (!m_pController.GetIsPlaying()) follow = m_pController.Transform;
        }
        // Bigger ghosts get bigger text: 1.2 at size 1, 2 at size 5.
        GhostEffects.ShowScoreText(m_textRef, m_lastPopText, textPos, m_powerupCount / 5f + 1f, follow);
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // Without this the character's event would keep the removed ghost reachable and go on
        // calling its TurnMove.
        if (m_subscribed && m_pController != null) m_pController.OnPlayerStartMove -= TurnMove;
        m_subscribed = false;
    }

    // ---- looks ----------------------------------------------------------------------------------

    private void SetBodyMaterial(Material? material)
    {
        if (material == null) return;
        foreach (var r in m_renderers) if (r != null) r.SharedMaterial = material;
    }

    private void SetEyeColour(Color colour)
    {
        if (m_eyes.Count == 0) return;
        // A property block colours this ghost's eyes alone; writing to the shared material would
        // recolour those of other ghosts too.
        m_eyeBlock ??= new MaterialPropertyBlock();
        m_eyeBlock.SetColor(Material.COLOR, colour);
        foreach (var r in m_eyes) if (r != null) r.SetPropertyBlock(m_eyeBlock);
    }

    /// <summary>
    /// Until the first colour change there is no block, and the eyes count as white.
    /// </summary>
    public bool GetAreEyesGrey() => m_eyeBlock != null && m_eyeBlock.GetColor(Material.COLOR, EYE_WHITE) == EYE_GREY;

    private static Vector3 CameraForward()
    {
        var cam = Camera.Main;
        // Without a main camera, positive Z serves as the view direction.
        return cam != null ? cam.Transform.Forward : Vector3.UnitZ;
    }
}
