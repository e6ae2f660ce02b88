using System.Collections;
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Ground.Tutorial;

/// <summary>
/// The first run's controls lesson. The ordinary tap zones give way to a hint for each control;
/// hops are counted, the hints fade as the count rises and the lesson ends at the 22nd hop, when
/// the tap zones, the HUD and the pause button come back. Presses that miss the hints darken the
/// screen and shake the hints so the player looks at them.
/// </summary>
public sealed class TutorialController : MonoSingleton<TutorialController>
{
    public const string TUTORIAL_KEY = "tutorial_key";
    /// <summary>The hop that completes the lesson.</summary>
    public const int COMPLETE_HOPS = 22;

    public GameObject? m_leftTutorialParent, m_rightTutorialParent;
    public UIControls? m_leftControls, m_rightControls;
    public GameObject? m_tutorialTester;
    public Image? m_fadeImage;
    public GameObject? m_hud, m_pauseButton;
    /// <summary>Hint transparency by hop count.</summary>
    public AnimationCurve m_animCurve = AnimationCurve.Linear(8f, 0f, 20f, 1f);
    public AnimationCurve m_fadeCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 0.6f);
    public AnimationCurve m_shakeCurve = new(new Keyframe(0f, 0f), new Keyframe(0.15f, 8f), new Keyframe(0.35f, -8f), new Keyframe(0.55f, 5f), new Keyframe(0.75f, -3f), new Keyframe(1f, 0f));
    public float m_fadeSpeed = 0.3f;
    public float m_shakeSpeed = 0.6f;
    public bool m_leftPressed, m_rightPressed;
    public bool m_transitioning;
    public readonly List<Graphic> m_graphics = new();
    public List<Color> m_colours = new();
    public int m_tutorialTestPresses;
    public bool m_fading, m_faded, m_shaking;
    public int m_pressCount;
    public int m_frameCount;
    public bool m_started;
    public bool m_startedTutorial, m_completedTutorial, m_registeredPlayerMove;

    private CameraController? m_camera;
    private ChunkManager? m_chunkManager;
    private PlayerController? m_player;

    protected override void Awake()
    {
        base.Awake();
        // The camera's shots start the lesson through this.
        CameraShotQueries.StartTutorial = StartTutorial;
    }

    protected override void Start()
    {
        if (m_started) return;
        m_started = true;
        m_camera = CameraController.exists ? CameraController.Instance : null;
    }

    protected override void Update()
    {
        m_frameCount++;
        // The keyboard is the desktop's pair of hints: a key counts as a press on its hint while that hint shows.
        if (!m_startedTutorial || m_completedTutorial || m_player == null) return;
        if (PauseManager.GetIsGameInputBlocked()) return;
        if ((Input.GetKeyDown(KeyCode.A) || Input.GetKeyDown(KeyCode.LeftArrow)) && GetIsShown(m_leftTutorialParent)) OnPress(true);
        if ((Input.GetKeyDown(KeyCode.D) || Input.GetKeyDown(KeyCode.RightArrow)) && GetIsShown(m_rightTutorialParent)) OnPress(false);
    }

    private static bool GetIsShown(GameObject? hint) => hint != null && hint.ActiveInHierarchy;

    private bool GetIsInDolly() => m_camera.Exists() && m_camera!.GetIsInCameraDolly();

    /// <summary>Sets the camera's hold for its next designed dolly (no camera: nothing).</summary>
    public static void SetCameraDollyWait(float seconds)
    {
        if (CameraController.exists) CameraController.Instance!.m_dollyWait = seconds;
    }

    public bool GetIsTutorialComplete() => Preferences.GetInt(TUTORIAL_KEY) > 0;

    /// <summary>Begins the lesson on the first run, or switches the hints off otherwise; only the first call acts.</summary>
    public void StartTutorial()
    {
        if (m_startedTutorial) return;
        m_chunkManager = ChunkManager.exists ? ChunkManager.Instance : null;
        if (m_chunkManager != null && m_chunkManager.GetIsFirstRun())
        {
            m_graphics.Clear();
            if (m_leftTutorialParent != null) m_leftTutorialParent.GetComponentsInChildren(m_graphics);
            var right = new List<Graphic>();
            if (m_rightTutorialParent != null) m_rightTutorialParent.GetComponentsInChildren(right);
            m_graphics.AddRange(right);
            m_colours = new List<Color>(m_graphics.Count * 2);
            SetTapZonesEnabled(false);
            if (m_tutorialTester != null) m_tutorialTester.SetActive(true);
            if (m_hud != null) m_hud.SetActive(false);
            if (m_pauseButton != null) m_pauseButton.SetActive(false);
            m_player = m_chunkManager.m_activePlayer as PlayerController;
            if (m_player != null)
            {
                m_player.OnPlayerStartMove += OnPlayerMove;
                m_registeredPlayerMove = true;
            }
        }
        else
        {
            m_transitioning = true;
            if (m_leftTutorialParent != null) m_leftTutorialParent.SetActive(false);
            if (m_rightTutorialParent != null) m_rightTutorialParent.SetActive(false);
        }
        m_startedTutorial = true;
    }

    private void SetTapZonesEnabled(bool enabled)
    {
        foreach (var zone in new[] { m_leftControls, m_rightControls })
        {
            if (zone == null) continue;
            zone.Enabled = enabled;
            if (zone.GameObject.GetComponent<Graphic>() is { } g) g.RaycastTarget = enabled;
        }
    }

    public void SetLeftControlsVisible(bool visible) => SetHintVisible(m_leftTutorialParent, visible);
    public void SetRightControlsVisible(bool visible) => SetHintVisible(m_rightTutorialParent, visible);

    private void SetHintVisible(GameObject? hint, bool visible)
    {
        if (hint == null || (visible && m_completedTutorial)) return;
        hint.SetActive(visible);
    }

    public void PlayIdleTutorialAnim() => PlayHintState("TutorialIdle");
    public void PlayDelayedTutorialAnim() => PlayHintState("TutorialControlsWait");

    private void PlayHintState(string state)
    {
        var animator = m_leftTutorialParent?.GetComponentInChildren<Hopdown.Engine.Animation.Animator>(includeInactive: true);
        if (animator != null && animator.HasState(state)) animator.Play(state);
    }

    /// <summary>A hint was pressed (left: the left one).</summary>
    public void OnPress(bool left)
    {
        if (!m_started || GetIsInDolly()) return;
        if (left) m_leftPressed = true; else m_rightPressed = true;
        if (!m_transitioning && m_leftPressed && m_rightPressed)
        {
            m_transitioning = true;
            StartCoroutine(Transition());
            return;
        }
        if (m_faded && !m_fading) StartCoroutine(FadeAnim(false));
    }

    public void OnTutorialTesterPress() => OnMissedPress();
    public void OnTutorialTesterDrag() => OnMissedPress();

    private void OnMissedPress()
    {
        var player = m_player ?? (ChunkManager.exists ? ChunkManager.Instance!.m_activePlayer as PlayerController : null);
        if (player == null || !player.GetIsInputEnabled() || !m_started || GetIsInDolly() || m_frameCount <= 3) return;
        m_tutorialTestPresses++;
        if (m_tutorialTestPresses < 2) return;
        if (!m_faded && !m_fading) StartCoroutine(FadeAnim(true));
        if (m_tutorialTestPresses >= 3 && !m_shaking) StartCoroutine(ShakeAnim());
    }

    public void OnPlayerMove(Vector3 dir) => m_pressCount++;

    private IEnumerator Transition()
    {
        foreach (var g in m_graphics) if (g.Exists()) m_colours.Add(g.Color);
        while (m_pressCount < COMPLETE_HOPS)
        {
            float t = Math.Clamp(m_animCurve.Evaluate(m_pressCount), 0f, 1f);
            ForEachGraphic((g, c) => g.Color = c.WithAlpha(c.a * (1f - t)));
            yield return null;
        }
        RestoreControls();
        if (ReplayManager.exists) ReplayManager.Instance!.SendGameEvent("ControlsTutorial", "Completed", m_tutorialTestPresses);
        Preferences.SetInt(TUTORIAL_KEY, 1);
        Preferences.Save();
        if (m_faded)
        {
            var lighten = StartCoroutine(FadeAnim(false));
            yield return lighten;
        }
        StopAllCoroutines();
    }

    /// <summary>The hints give way to the ordinary tap zones, the HUD and the pause button; later requests to show a hint are ignored.</summary>
    private void RestoreControls()
    {
        ForEachGraphic((g, c) => g.Color = c);
        m_completedTutorial = true;
        SetTapZonesEnabled(true);
        if (m_leftTutorialParent != null) m_leftTutorialParent.SetActive(false);
        if (m_rightTutorialParent != null) m_rightTutorialParent.SetActive(false);
        if (m_tutorialTester != null) m_tutorialTester.SetActive(false);
        if (m_hud != null) m_hud.SetActive(true);
        if (m_pauseButton != null) m_pauseButton.SetActive(true);
    }

    /// <summary>
    /// The tutorial level is over. A lesson left unfinished (too few hops, or a hint never
    /// pressed) ends with it, so no hint follows the player into the worlds below; it is not
    /// stored as completed.
    /// </summary>
    public void EndWithTheLevel()
    {
        if (!m_startedTutorial || m_completedTutorial) return;
        StopAllCoroutines();
        m_fading = m_shaking = false;
        RestoreControls();
        m_faded = false;
        if (m_fadeImage != null) m_fadeImage.GameObject.SetActive(false);
    }

    /// <summary>Graphics that still exist, each with its saved colour (same order as collected).</summary>
    private void ForEachGraphic(Action<Graphic, Color> apply)
    {
        int c = 0;
        foreach (var g in m_graphics)
        {
            if (!g.Exists()) continue;
            if (c < m_colours.Count) apply(g, m_colours[c]);
            c++;
        }
    }

    public IEnumerator FadeAnim(bool fadeIn)
    {
        while (m_fading) yield return null;
        m_fading = true;
        try
        {
            float elapsed = 0f;
            while (elapsed < m_fadeSpeed)
            {
                elapsed += Time.DeltaTime;
                float u = elapsed / m_fadeSpeed;
                if (!fadeIn) u = 1f - u;
                if (m_fadeImage != null)
                {
                    m_fadeImage.GameObject.SetActive(true);
                    m_fadeImage.Color = new Color(0f, 0f, 0f, m_fadeCurve.Evaluate(u));
                }
                yield return null;
            }
            m_faded = fadeIn;
        }
        finally
        {
            m_fading = false;
        }
    }

    public IEnumerator ShakeAnim()
    {
        m_shaking = true;
        try
        {
            var left = m_leftTutorialParent?.GetComponent<RectTransform>();
            var right = m_rightTutorialParent?.GetComponent<RectTransform>();
            var leftStart = left?.AnchoredPosition ?? Vector2.Zero;
            var rightStart = right?.AnchoredPosition ?? Vector2.Zero;
            float elapsed = 0f;
            while (elapsed < m_shakeSpeed)
            {
                elapsed += Time.DeltaTime;
                float x = m_shakeCurve.Evaluate(elapsed / m_shakeSpeed);
                if (left != null) left.AnchoredPosition = leftStart + new Vector2(x, 0f);
                if (right != null) right.AnchoredPosition = rightStart + new Vector2(x, 0f);
                yield return null;
            }
        }
        finally
        {
            m_shaking = false;
        }
    }

    protected override void OnDestroy()
    {
        if (m_registeredPlayerMove && !Application.IsQuitting && m_player.Exists()) m_player!.OnPlayerStartMove -= OnPlayerMove;
        if (ReferenceEquals(CameraShotQueries.StartTutorial.Target, this)) CameraShotQueries.StartTutorial = static () => { };
        base.OnDestroy();
    }
}

/// <summary>A hint of the controls lesson: a press on it hops the player its way and tells the lesson.</summary>
public sealed class TutorialHint : Component, IPointerDownHandler
{
    public bool m_left;

    public void OnPointerDown(PointerEventData e)
    {
        if (ChunkManager.exists && ChunkManager.Instance!.m_activePlayer is PlayerController player)
            player.Move(new Vector3(m_left ? -1f : 1f, 0f, 0f));
        if (TutorialController.exists) TutorialController.Instance!.OnPress(m_left);
    }
}

/// <summary>The full-screen catcher of presses that miss the hints while they show.</summary>
public sealed class TutorialTester : Component, IPointerDownHandler, IDragHandler
{
    public bool m_dragged;

    public void OnPointerDown(PointerEventData e)
    {
        m_dragged = false;
        Report("TutorialPress", e.Position);
        if (TutorialController.exists) TutorialController.Instance!.OnTutorialTesterPress();
    }

    public void OnDrag(PointerEventData e)
    {
        if (m_dragged) return;
        m_dragged = true;
        Report("TutorialDrag", e.Position);
        if (TutorialController.exists) TutorialController.Instance!.OnTutorialTesterDrag();
    }

    /// <summary>"(x, y)": the press as fractions of the screen, four decimals each.</summary>
    public static string FormatPosition(Vector2 position, float width, float height) =>
        "(" + (position.X / width).ToString("0.0000", CultureInfo.InvariantCulture) + ", "
        + (position.Y / height).ToString("0.0000", CultureInfo.InvariantCulture) + ")";

    private static void Report(string eventObject, Vector2 position)
    {
        if (!ReplayManager.exists) return;
        var replays = ReplayManager.Instance!;
        replays.SendGameEvent(eventObject, FormatPosition(position, Math.Max(1, Screen.Width), Math.Max(1, Screen.Height)), 0);
        replays.FlushAnalyticsEvents();
    }
}

/// <summary>Switches the lesson's hints on as the player reaches it on the first run; fires once.</summary>
public sealed class TutorialControlTrigger : Component
{
    public bool m_setTutorialLeft = true;
    public bool m_setTutorialRight = true;
    public bool m_setTutorialIdleLeft;
    public bool m_triggered;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_triggered || !other.CompareTag(HopActors.PLAYER_TAG)) return;
        if (!ChunkManager.exists || !ChunkManager.Instance!.GetIsFirstRun() || !TutorialController.exists) return;
        m_triggered = true;
        var lesson = TutorialController.Instance!;
        lesson.SetLeftControlsVisible(m_setTutorialLeft);
        lesson.SetRightControlsVisible(m_setTutorialRight);
        if (m_setTutorialIdleLeft) lesson.PlayIdleTutorialAnim();
    }
}

/// <summary>The end of the opening cut-scene hands over to the run manager, which spawns the tutorial level.</summary>
public sealed class TutorialCutsceneController : Component
{
    public void OnCutsceneComplete()
    {
        if (ChunkManager.exists) ChunkManager.Instance!.StartOpeningCutscene();
    }
}
