using System.Collections;
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Presentation.UI;

namespace Hopdown.Game.Ground.Tutorial;

/// <summary>Whether the camera is in one of its dollies (no camera: never).</summary>
internal static class TutorialCamera
{
    public static bool GetIsInCameraDolly() => CameraController.exists && CameraController.Instance!.GetIsInCameraDolly();
}

/// <summary>
/// A speaking character of a hand-made level: when the player arrives it walks to its tile and
/// types its messages one by one, each advanced by a fresh press once the text is complete.
/// </summary>
public sealed class TutorialTrigger : Component, ITutorialTrigger
{
    public GameObject? m_tutorialChar;
    public GameObject? m_groundObject;
    public Text? m_tutorialText;
    public Animator? m_bounceAnimator;
    public ParticleSystem? m_particles;
    public List<string> m_tutorialMessage = new();
    public bool m_teleport = true;
    public bool m_useLocalizedStrings = true;
    public bool m_inTutorial;
    public bool m_completed;
    /// <summary>The first run's introduction has not been given in this scene.</summary>
    public static bool s_firstText = true;

    private Coroutine? m_routine;

    public bool GetIsInTutorial() => m_inTutorial;
    public bool GetIsCompleted() => m_completed;

    protected override void Start()
    {
        if (!s_firstText || !ChunkManager.exists || !ChunkManager.Instance!.GetIsFirstRun()) return;
        s_firstText = false;
        StartCoroutine(Introduction());
    }

    private IEnumerator Introduction()
    {
        yield return new WaitForSeconds(5f);
        Speak(new List<string> { "Tutorial_0", "Tutorial_1" }, false);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_tutorialChar == null || !other.CompareTag(HopActors.PLAYER_TAG)) return;
        if (m_groundObject != null && Vector3.Distance(m_tutorialChar.Transform.Position, m_groundObject.Transform.Position + Vector3.UnitY) <= 0.1f) return;
        Speak(m_tutorialMessage, m_teleport);
    }

    /// <summary>Speaks its own messages from the first (the house's unlock scenes wait for <see cref="GetIsCompleted"/>).</summary>
    public void PlayTextAnim() => Speak(m_tutorialMessage, m_teleport);

    /// <summary>Starts the message routine; one started before is stopped first.</summary>
    private void Speak(List<string> messages, bool teleport)
    {
        if (m_routine != null) StopCoroutine(m_routine);
        m_routine = StartCoroutine(MessageRoutine(messages, teleport));
    }

    private IEnumerator MessageRoutine(List<string> messages, bool teleport)
    {
        try
        {
            yield return null;
            if (teleport) while (TutorialCamera.GetIsInCameraDolly()) yield return null;
            m_inTutorial = true;
            if (m_bounceAnimator != null) m_bounceAnimator.GameObject.SetActive(true);
            var typer = m_tutorialText?.GetComponent<TyperTextAnim>();
            foreach (var message in messages)
            {
                if (teleport && m_groundObject != null && m_tutorialChar != null)
                    m_tutorialChar.Transform.Position = m_groundObject.Transform.Position + Vector3.UnitY;
                if (m_particles.Exists()) m_particles!.Play();
                if (m_bounceAnimator != null && m_bounceAnimator.HasState("ButtonBounceSubtle")) m_bounceAnimator.Play("ButtonBounceSubtle");
                if (m_tutorialText != null)
                {
                    m_tutorialText.GameObject.SetActive(true);
                    m_tutorialText.Value = m_useLocalizedStrings ? Localization.GetTerm(message) : message;
                }
                typer?.RestartAnim();
                // The press must go down after the text is complete: a press while it types is the typewriter's.
                do yield return null;
                while (!(Input.AnyKeyDown && (typer == null || !typer.GetIsPlaying())));
            }
            m_completed = true;
        }
        finally
        {
            m_inTutorial = false;
        }
    }

    protected override void OnDestroy()
    {
        if (!Application.IsQuitting) s_firstText = true;
    }
}

/// <summary>The typed sign beside a world's top that explains the level or the house shortcuts.</summary>
public sealed class ShortcutTutorialController : Component, IShortcutTutorial
{
    public Text? m_textMesh;
    public Animator? m_textAnimator;
    public GameObject? m_textParent;
    public TyperTextAnim? m_typerText;
    public bool m_completed;

    private Coroutine? m_routine;

    public bool GetIsCompleted() => m_completed;

    /// <summary>Types the given localisation terms one after another, each closed by a fresh press.</summary>
    public void Initialize(IReadOnlyList<string> tutorialTexts)
    {
        m_typerText ??= GetComponentInChildren<TyperTextAnim>(includeInactive: true);
        if (m_routine != null) StopCoroutine(m_routine);
        m_routine = StartCoroutine(TextRoutine(tutorialTexts));
    }

    private IEnumerator TextRoutine(IReadOnlyList<string> texts)
    {
        if (m_textParent != null) m_textParent.SetActive(true);
        m_completed = false;
        foreach (var term in texts)
        {
            if (m_textAnimator != null && m_textAnimator.HasState("ButtonBounceSubtle")) m_textAnimator.Play("ButtonBounceSubtle");
            if (m_textMesh != null) m_textMesh.Value = Localization.GetTerm(term);
            m_typerText?.RestartAnim();
            do yield return null;
            while (!(Input.AnyKeyDown && (m_typerText == null || !m_typerText.GetIsPlaying())));
            Log.Info("Finished text animation");
        }
        m_completed = true;
    }
}

/// <summary>One frame of a recorded path: a position relative to the trigger and a rotation.</summary>
[Serializable]
public sealed class TransformSnapshot
{
    public Vector3 m_pos;
    public Quaternion m_rotation = Quaternion.Identity;

    public TransformSnapshot() { }

    public TransformSnapshot(Vector3 pos, Quaternion rotation)
    {
        m_pos = pos;
        m_rotation = rotation;
    }
}

/// <summary>
/// A see-through ghost that plays a recorded path of the player's character to show a move, in
/// a loop while the player stands in its area. In authoring mode it records instead.
/// </summary>
public sealed class TutorialGhostTrigger : Component
{
    public bool m_recording;
    public GameObject? m_ghostRef;
    public List<TransformSnapshot> m_snapshots = new();
    public float m_initialWaitTime = 1f;
    public Vector3 m_offset;
    /// <summary>Time played over every showing; drives the fade-in once.</summary>
    public float m_dt;

    private Coroutine? m_routine;
    private MaterialPropertyBlock? m_block;

    /// <summary>Alpha of the ghost after <paramref name="dt"/> seconds of play: a smooth rise to 0.5 over the first second.</summary>
    public static float GetAlpha(float dt)
    {
        float c = Math.Clamp(dt, 0f, 1f);
        return 0.5f * (3f * c * c - 2f * c * c * c);
    }

    protected override void Update()
    {
        if (!m_recording || !ChunkManager.exists || ChunkManager.Instance!.m_activePlayer is not PlayerController player) return;
        var node = GetNode(player.GetAnimator()?.GameObject);
        if (node != null) m_snapshots.Add(new TransformSnapshot(node.Position - Transform.Position, node.Rotation));
    }

    private static Transform? GetNode(GameObject? holder)
    {
        if (holder == null || holder.Transform.ChildCount == 0) return null;
        var first = holder.Transform.GetChild(0);
        return first.ChildCount > 0 ? first.GetChild(0) : null;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_recording || !other.CompareTag(HopActors.PLAYER_TAG) || ReplayViewer.GetIsInReplay()) return;
        if (m_routine != null) StopCoroutine(m_routine);
        m_routine = StartCoroutine(GhostRoutine());
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (m_recording || !other.CompareTag(HopActors.PLAYER_TAG) || ReplayViewer.GetIsInReplay()) return;
        if (m_routine != null) StopCoroutine(m_routine);
        m_routine = null;
        if (m_ghostRef != null) m_ghostRef.SetActive(false);
    }

    private IEnumerator GhostRoutine()
    {
        yield return null;
        yield return null;
        if (TutorialCamera.GetIsInCameraDolly())
        {
            while (TutorialCamera.GetIsInCameraDolly()) yield return null;
            yield return new WaitForSeconds(1f);
        }
        yield return new WaitForSeconds(m_initialWaitTime);
        if (m_ghostRef == null || m_snapshots.Count == 0) yield break;
        m_ghostRef.SetActive(true);
        var target = GetNode(m_ghostRef.GetComponentInChildren<Animator>(includeInactive: true)?.GameObject) ?? m_ghostRef.Transform;
        var renderer = m_ghostRef.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        m_block ??= new MaterialPropertyBlock();
        while (true)
        {
            foreach (var snap in m_snapshots)
            {
                m_dt += Time.DeltaTime;
                if (renderer != null)
                {
                    m_block.SetColor(Material.COLOR, new Color(1f, 1f, 1f, GetAlpha(m_dt)));
                    renderer.SetPropertyBlock(m_block);
                }
                target.Position = Transform.Position + snap.m_pos + m_offset;
                target.Rotation = snap.m_rotation;
                yield return null;
            }
            yield return null;
        }
    }
}

/// <summary>A sprite that turns left and right on a beat.</summary>
public sealed class TutorialFlipper : Component
{
    public float m_flipTime = 0.8f;
    public float m_dt;

    protected override void Update()
    {
        m_dt += Time.DeltaTime;
        if (m_dt < m_flipTime) return;
        m_dt = 0f;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
    }
}

/// <summary>A coin that flies into the best-score counter, pulses it and goes.</summary>
public sealed class CoinTutorialEffect : Component
{
    public float m_animSpeed = 0.4f;
    public AnimationCurve m_animCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public Vector3 m_startPos;
    public CoinManager? m_coinManager;
    public ParticleSystem? m_particles;
    public float m_dt;
    public bool m_stopping;

    protected override void Awake()
    {
        m_startPos = Transform.Position;
        m_coinManager = CoinManager.exists ? CoinManager.Instance : null;
        m_particles = GetComponentInChildren<ParticleSystem>();
    }

    /// <summary>A coin taken is spawned, then placed where it was: the flight starts from there.</summary>
    protected override void Start() => m_startPos = Transform.Position;

    protected override void Update()
    {
        m_dt += Time.DeltaTime;
        if (GetTarget() is { } target)
            Transform.Position = Slerp(m_startPos, target, m_animCurve.Evaluate(m_dt / m_animSpeed));
        if (m_dt >= m_animSpeed && !m_stopping)
        {
            m_stopping = true;
            m_particles?.Stop();
            m_coinManager?.PlayScaleAnim();
        }
        if (m_dt >= m_animSpeed + 0.25f) Destroy(GameObject);
    }

    private Vector3? GetTarget()
    {
        if (m_coinManager?.m_highScoreHudText is not { } text || Camera.Main is not { } camera) return null;
        // The HUD is a screen canvas: its text's position is a screen point. Its depth would put the
        // target on the camera's own plane, out of sight, so the point is taken on the coin's plane.
        var p = text.Transform.Position;
        return Progression.HouseManager.ScreenToPlane(camera, new Vector2(p.X + 30f, p.Y), m_startPos.Z);
    }

    /// <summary>Directions turned, lengths blended.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-5f || lb < 1e-5f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float angle = MathF.Acos(dot) * t;
        var rel = nb - na * dot;
        var dir = rel.LengthSquared() < 1e-10f ? na : na * MathF.Cos(angle) + Vector3.Normalize(rel) * MathF.Sin(angle);
        return dir * (la + (lb - la) * t);
    }
}
