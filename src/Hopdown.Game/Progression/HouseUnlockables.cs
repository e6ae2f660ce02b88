using System.Collections;
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Ground.Triggers;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Cameras;

namespace Hopdown.Game.Progression;

/// <summary>A barrier that closes an area of the house until the player earns it.</summary>
public interface IHouseUnlockable
{
    /// <summary>Plays the opening; ends when the area is open.</summary>
    IEnumerator UnlockSequence();
    /// <summary>Shows the barrier: the area is locked.</summary>
    void Activate();
    /// <summary>Removes the barrier without animation.</summary>
    void Deactivate();
}

/// <summary>
/// An animated barrier: while shown, the area's floor button shows the locked-info pop-up instead
/// of opening its screen. Removing it leaves the pop-up to whoever opened the area.
/// </summary>
public class HouseGenericUnlock : Component, IHouseUnlockable
{
    /// <summary>
    /// The longest the opening waits for its animation's end event. An animation that never
    /// raises it (a missing state, a clip without the event) must not hold the house's reveal,
    /// and with it the player's input, for good.
    /// </summary>
    public const float ANIM_EVENT_TIMEOUT = 3f;
    public const float AFTER_OPEN_WAIT = 0.2f;

    public string m_unlockAnimName = "";
    public WorldButtonTrigger? m_unlockableTrigger;
    public GameObject? m_lockedInfo;
    public Animator? m_animator;
    public bool m_animating;
    public bool m_started;

    protected override void Start() => m_started = true;

    public void Activate()
    {
        m_started = true;
        GameObject.SetActive(true);
        m_animator = GetComponent<Animator>();
        if (m_unlockableTrigger != null) m_unlockableTrigger.m_lockPopup = m_lockedInfo;
    }

    public void Deactivate()
    {
        m_started = true;
        GameObject.SetActive(false);
        m_animator = GetComponent<Animator>();
    }

    /// <summary>The area opened without the reveal: its button opens the screen from now on.</summary>
    public void ClearLockPopup()
    {
        if (m_unlockableTrigger != null && m_unlockableTrigger.m_lockPopup == m_lockedInfo) m_unlockableTrigger.m_lockPopup = null;
    }

    public virtual IEnumerator UnlockSequence()
    {
        m_started = true;
        m_animator ??= GetComponent<Animator>();
        bool playing = m_animator != null && GameObject.ActiveInHierarchy && m_unlockAnimName.Length > 0 && m_animator.HasState(m_unlockAnimName);
        if (playing) m_animator!.Play(m_unlockAnimName);
        GhostEffects.PlaySfx(SfxType.VICTORY_STING);
        m_animating = playing;
        // The house's reveal holds the player's input while it waits here, so the animation is
        // stepped with the simulation rather than by frames: the wait ends at the same step on any machine.
        float speed = m_animator?.Speed ?? 1f;
        if (playing) m_animator!.Speed = 0f;
        float waited = 0f;
        try
        {
            while (m_animating && waited < ANIM_EVENT_TIMEOUT)
            {
                yield return WaitForFixedUpdate.Instance;
                waited += Time.FixedDeltaTime;
                if (m_animator.Exists()) m_animator!.Speed = speed;
                m_animator?.Advance(Time.FixedDeltaTime);
                if (m_animator.Exists()) m_animator!.Speed = 0f;
            }
        }
        finally
        {
            if (m_animator.Exists()) m_animator!.Speed = speed;
        }
        m_animating = false;
        // Whatever the animation did, the area is open now: the barrier goes and the button opens its screen.
        if (GameObject.Exists() && GameObject.ActiveSelf) GameObject.SetActive(false);
        if (m_unlockableTrigger != null) m_unlockableTrigger.m_lockPopup = null;
        yield return WaitForFixedSteps.Seconds(AFTER_OPEN_WAIT);
    }

    public void OnAnimComplete() => m_animating = false;
}

/// <summary>
/// A keyed barrier: its animation shows the key, turns it ("UnlockAnim") and bursts the barrier
/// open through its events; its own <see cref="UnlockSequence"/> changes nothing.
/// </summary>
public sealed class HouseUnlockAnim : Component, IHouseUnlockable
{
    public const string UNLOCK_STATE = "UnlockAnim";
    public const float SHAKE_AMOUNT = 6f, SHAKE_TIME = 3f;

    public List<GameObject> m_targetsToDisable = new();
    public Prefab? m_flashAnimRef;
    public Prefab? m_popupText;
    public List<GameObject> m_keys = new();
    public bool m_finishAnim;

    public void Activate() => GameObject.SetActive(true);
    public void Deactivate() => GameObject.SetActive(false);

    public IEnumerator UnlockSequence()
    {
        yield return null;
    }

    /// <summary>Animation event: only the first key shows, whatever the count says.</summary>
    public void Setup(int keyCount)
    {
        _ = keyCount;
        for (int i = 0; i < m_keys.Count; i++) m_keys[i].SetActive(i == 0);
        m_finishAnim = true;
    }

    public void OnSetupComplete()
    {
        if (m_finishAnim && GetComponent<Animator>() is { } animator) animator.Play(UNLOCK_STATE);
    }

    public void OnAnimComplete() => StartCoroutine(FlashAnim());

    private IEnumerator FlashAnim()
    {
        var forward = LootPinata.CameraForward();
        if (m_flashAnimRef != null)
        {
            var at = Vector3.Zero;
            int n = 0;
            foreach (var t in m_targetsToDisable) if (t.Exists()) { at += t.Transform.Position; n++; }
            var flash = m_flashAnimRef.Instantiate();
            flash.Transform.Position = n > 0 ? at / n - 8f * forward : Vector3.Zero;
            flash.SetActive(true);
        }
        foreach (var t in m_targetsToDisable) if (t.Exists()) t.SetActive(false);
        CameraController.ShakeIfPresent(SHAKE_AMOUNT, SHAKE_TIME);
        yield return new WaitForSeconds(1f);
        var run = ChunkManager.exists ? ChunkManager.Instance : null;
        if (m_popupText != null && PoolManager.exists && run?.m_activePlayer is { } player)
        {
            var go = PoolManager.Instance!.GetPooledObject(m_popupText);
            if (go.GetComponent<ScorePopupText>() is { } popup)
            {
                popup.Reset();
                popup.Initialize(2.5f, popup.GetStartMoveAmount(), player.Transform.Position + new Vector3(0f, 2f, 0f) - forward, popup.GetStartScaleAmount());
            }
        }
        GameObject.SetActive(false);
        run?.ResetRun();
    }
}

/// <summary>
/// Two layers of light rays that fade by their own curves. The first pass fades in from the
/// start; after it the clock loops over the last 80 % of the length, so the rays never go dark.
/// Each layer shares one copy of the material, so one colour change fades all its rays.
/// </summary>
public sealed class UnlockAnimController : Component
{
    /// <summary>Where a later pass restarts, as a share of the length.</summary>
    public const float LOOP_RESTART = 0.2f;

    public GameObject? m_firstRotateParent, m_secondRotateParent;
    public AnimationCurve m_firstAlphaCurve = new(new Keyframe(0f, 0f), new Keyframe(0.2f, 0.8f), new Keyframe(0.6f, 0.35f), new Keyframe(1f, 0.8f));
    public AnimationCurve m_secondAlphaCurve = new(new Keyframe(0f, 0f), new Keyframe(0.2f, 0.4f), new Keyframe(0.6f, 0.8f), new Keyframe(1f, 0.4f));
    public Material? m_godRayMat;
    public float m_animLength = 6f;
    public Material? m_firstMat, m_secondMat;
    public Color m_colour;
    public float m_dt;
    /// <summary>Degrees per second the layers turn, in opposite senses.</summary>
    public float m_spinSpeed = 12f;

    protected override void Start()
    {
        if (m_godRayMat == null) return;
        m_firstMat = new Material(m_godRayMat);
        m_secondMat = new Material(m_godRayMat);
        Share(m_firstRotateParent, m_firstMat);
        Share(m_secondRotateParent, m_secondMat);
        m_colour = m_firstMat.Color;
        m_colour.a = 0f;
        m_firstMat.Color = m_colour;
        m_secondMat.Color = m_colour;
    }

    private static void Share(GameObject? parent, Material material)
    {
        if (parent == null) return;
        foreach (var r in parent.GetComponentsInChildren<Renderer>(true)) r.SharedMaterial = material;
    }

    /// <summary>The clock after <paramref name="deltaTime"/> more seconds.</summary>
    public static float Advance(float elapsed, float deltaTime, float length)
    {
        elapsed += deltaTime;
        if (length > 0f && elapsed >= length) elapsed -= (1f - LOOP_RESTART) * length;
        return elapsed;
    }

    protected override void Update()
    {
        m_dt = Advance(m_dt, Time.DeltaTime, m_animLength);
        float t = m_animLength > 0f ? m_dt / m_animLength : 1f;
        if (m_firstMat != null) m_firstMat.Color = m_colour with { a = m_firstAlphaCurve.Evaluate(t) };
        if (m_secondMat != null) m_secondMat.Color = m_colour with { a = m_secondAlphaCurve.Evaluate(t) };
        float turn = m_spinSpeed * Time.DeltaTime;
        if (m_firstRotateParent != null) m_firstRotateParent.Transform.LocalRotation *= MathX.FromEuler(0f, 0f, turn);
        if (m_secondRotateParent != null) m_secondRotateParent.Transform.LocalRotation *= MathX.FromEuler(0f, 0f, -turn);
    }
}
