using System.Collections;
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Game.Presentation.Effects;

namespace Hopdown.Game.Player.Face;

/// <summary>
/// The character's face: it turns a quarter with each hop (by the hop before it), blinks at random
/// intervals, and shows landing, death and revive expressions. While the death face shows nothing
/// else can play, and the blinking ends until the next landing.
/// </summary>
public sealed class FaceController : Component, IPlayerFace
{
    public const string BLINK = "Blink", LAND = "Land", FALL = "Fall", DEATH = "Death", DEFAULT = "Default", RABBIT_SURPRISED = "RabbitSurprised";
    /// <summary>Blink waits are r × r seconds with r uniform in this range (0.25 to 6.25 s, short ones likelier).</summary>
    public const float BLINK_ROOT_MIN = 0.5f, BLINK_ROOT_MAX = 2.5f;

    /// <summary>The turning part of the face (its first child).</summary>
    public GameObject? m_sprite;
    public Animator? m_spriteAnimator;
    public Quaternion m_rotation = Quaternion.Identity;
    public CostumeController? m_costumeController;
    /// <summary>-1 left hop, 1 right hop, -2 refused left move, 2 refused right move; 0 before any.</summary>
    public int m_lastDirection;
    public bool m_firstTime = true;
    public bool m_dead;
    public Vector3 m_forward = new(0f, 0f, -1f);
    /// <summary>The face's own draws, so blinking never moves anybody else's random numbers.</summary>
    private readonly SeededRandom m_random = new(0x0b11);
    private bool m_referencesSet;

    protected override void Start()
    {
        UpdateReferences();
        StartCoroutine(BlinkRoutine());
    }

    /// <summary>Finds the face's parts again (a new costume brings its own).</summary>
    public void UpdateReferences()
    {
        m_referencesSet = true;
        m_sprite = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
        m_spriteAnimator = m_sprite != null ? m_sprite.GetComponentInChildren<Animator>(true) : GetComponent<Animator>();
        m_spriteAnimator ??= GetComponent<Animator>();
        if (m_sprite != null) m_rotation = m_sprite.Transform.LocalRotation;
        m_costumeController = Transform.Parent?.GameObject.GetComponentInChildren<CostumeController>() ?? GetComponentInChildren<CostumeController>();
    }

    private void EnsureReferences()
    {
        if (!m_referencesSet) UpdateReferences();
    }

    public void OnMoveLeft() => Turn(-1, false);
    public void OnMoveRight() => Turn(1, false);
    public void OnMoveLeftBlocked() => Turn(-2, true);
    public void OnMoveRightBlocked() => Turn(2, true);

    private void Turn(int direction, bool refused)
    {
        EnsureReferences();
        if (m_firstTime)
        {
            m_firstTime = false;
            m_lastDirection = direction;
            return;
        }
        if (refused && m_sprite != null) m_sprite.Transform.LocalRotation = m_rotation;
        float angle = m_lastDirection switch { -1 => 90f, 1 => -90f, _ => 0f };
        if (angle != 0f)
        {
            m_rotation *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(m_forward), angle * MathF.PI / 180f);
            if (m_sprite != null) m_sprite.Transform.LocalRotation = m_rotation;
        }
        m_lastDirection = direction;
    }

    public void OnPlayerLand()
    {
        PlayAnim(LAND);
        RestartBlinking();
        m_costumeController?.OnHeavyLand();
    }

    public void OnPlayerFall()
    {
        PlayAnim(FALL);
        RestartBlinking();
    }

    public void OnPlayerDie()
    {
        PlayAnim(DEATH);
        m_dead = true;
    }

    public void OnPlayerRevive()
    {
        m_dead = false;
        PlayAnim(DEFAULT);
    }

    public void OnRabbitCaught()
    {
        m_dead = false;
        PlayAnim(RABBIT_SURPRISED);
    }

    public void PlayAnim(string animName)
    {
        EnsureReferences();
        if (m_dead || m_spriteAnimator == null) return;
        m_spriteAnimator.Play(animName);
    }

    private void RestartBlinking()
    {
        StopAllCoroutines();
        if (GameObject.ActiveInHierarchy) StartCoroutine(BlinkRoutine());
    }

    /// <summary>The next wait between blinks, in seconds.</summary>
    public float NextBlinkWait()
    {
        float r = m_random.Range(BLINK_ROOT_MIN, BLINK_ROOT_MAX);
        return r * r;
    }

    private IEnumerator BlinkRoutine()
    {
        while (!m_dead)
        {
            float wait = NextBlinkWait();
            PlayAnim(BLINK);
            float dt = 0f;
            while (dt <= wait)
            {
                dt += Time.DeltaTime;
                yield return null;
            }
        }
    }
}

/// <summary>On a costume model: its own heavy-landing effect.</summary>
public class CostumeController : Component
{
    public ParticleSystem? m_heavyLandParticles;

    public virtual void OnHeavyLand() => m_heavyLandParticles?.Play(true);
}

/// <summary>A stand-alone random blinker for sprite animations (the key's cloud).</summary>
public sealed class BlinkController : Component, IBlinkController
{
    public Animator? m_spriteAnimator;
    public bool m_blinking = true;
    private readonly SeededRandom m_random = new(0x0b12);

    protected override void Start()
    {
        m_spriteAnimator ??= GetComponent<Animator>();
        StartCoroutine(Blink());
    }

    public void PlayAnim(string animName)
    {
        if (m_spriteAnimator != null) m_spriteAnimator.Play(animName);
    }

    /// <summary>Stops the blinking at its next turn and plays another state.</summary>
    public void OverrideAnim(string animName)
    {
        m_blinking = false;
        PlayAnim(animName);
    }

    private IEnumerator Blink()
    {
        while (m_blinking)
        {
            float r = m_random.Range(FaceController.BLINK_ROOT_MIN, FaceController.BLINK_ROOT_MAX);
            PlayAnim(FaceController.BLINK);
            yield return new WaitForSeconds(r * r);
        }
    }
}

/// <summary>Removes its object when its animation ends (the animation's end event calls it).</summary>
public sealed class DestroyOnComplete : Component
{
    public void OnAnimComplete() => Destroy(GameObject);
}
