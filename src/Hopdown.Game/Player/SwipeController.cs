using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Player;

/// <summary>One touch (or the mouse) from pointer down to pointer up.</summary>
public sealed class TouchInfo
{
    public int m_touchIndex = -100;
    public Vector2 m_startPos;
    public Vector2 m_currentPos;
    /// <summary>The touch has produced its move; it must be lifted before it moves again.</summary>
    public bool m_dragged;

    public TouchInfo(int index, Vector2 pos)
    {
        m_touchIndex = index;
        m_startPos = pos;
        m_currentPos = pos;
    }
}

/// <summary>
/// One-handed controls: a horizontal drag of 10 pixels anywhere on the screen is one move in its
/// direction, acknowledged by a flash of that side's image. A looping hand teaches the gesture
/// until the player has swiped both ways. Lives on a full-screen UI element; switched on only when
/// the preference "OneHanded" is above 0 (with the mouse, a drag counts as a swipe).
/// </summary>
public sealed class SwipeController : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const string SWIPE_TUTORIAL_KEY = "SwipeTutorial";
    public const string ONE_HANDED_KEY = UIControls.CONTROL_KEY;

    public float m_dragDelta = 10f;
    public Image? m_controlImageLeft, m_controlImageRight;
    /// <summary>Length of the feedback flash, unscaled seconds.</summary>
    public float m_displayTime = 0.15f;
    public AnimationCurve m_displayCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_swipeMoveCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public RectTransform? m_tutSwipeRect, m_tutSwipePressRect;
    public float m_swipeTutorialTime = 2f;
    public float m_swipeTutorialHoldTime = 0.8f;
    /// <summary>Anchored x of the tutorial hand at the two ends of its slide.</summary>
    public float m_swipeFromX = -40f, m_swipeToX = 40f;

    public readonly List<TouchInfo> m_touchInfo = new();
    public PlayerController? m_player;
    public float m_displayDtLeft, m_displayDtRight;
    public bool m_inTutorial;
    public bool m_movedLeft, m_movedRight;
    public bool m_swipesSetUp;
    private Coroutine? m_tutorial;

    protected override void OnEnable()
    {
        // An object switched on before its start-up runs the start-up itself; later activations
        // offer the tutorial.
        if (!m_swipesSetUp) ForceStart();
        else TryStartTutorial();
    }

    protected override void Start() => ForceStart();

    public void ForceStart()
    {
        if (m_swipesSetUp) return;
        m_swipesSetUp = true;
        m_displayDtLeft = m_displayDtRight = m_displayTime;
        m_player = ChunkManager.exists ? ChunkManager.Instance!.m_activePlayer as PlayerController : null;
        if (UIControls.GetIsOneHanded(UIControls.GetControlType()))
        {
            // Swipes already chosen when the game starts: no tutorial.
            Preferences.SetInt(SWIPE_TUTORIAL_KEY, 1);
            Preferences.Save();
        }
        else
        {
            GameObject.SetActive(false);
        }
    }

    public void TryStartTutorial()
    {
        if (m_inTutorial || Preferences.GetInt(SWIPE_TUTORIAL_KEY) != 0) return;
        m_tutorial = StartCoroutine(TutorialAnim());
    }

    // ---- pointers -------------------------------------------------------------------------------

    public void OnPointerDown(PointerEventData e) => PointerDown(e.PointerId, e.Position);
    public void OnDrag(PointerEventData e) => Drag(e.PointerId, e.Position);
    public void OnPointerUp(PointerEventData e) => PointerUp(e.PointerId);

    public void PointerDown(int pointerId, Vector2 position) => m_touchInfo.Add(new TouchInfo(pointerId, position));

    public void Drag(int pointerId, Vector2 position)
    {
        foreach (var touch in m_touchInfo)
        {
            if (touch.m_touchIndex != pointerId || touch.m_dragged) continue;
            touch.m_currentPos = position;
            float dx = position.X - touch.m_startPos.X;
            if (MathF.Abs(dx) < m_dragDelta) continue;
            touch.m_dragged = true;
            if (!m_player.Exists()) m_player = ChunkManager.exists ? ChunkManager.Instance!.m_activePlayer as PlayerController : null;
            if (m_player == null) continue;
            bool left = dx < 0f;
            m_player.Move(new Vector3(left ? -1f : 1f, 0f, 0f));
            if (!m_player.GetIsInputEnabled()) continue;
            Flash(left);
            if (left) m_movedLeft = true; else m_movedRight = true;
            if (m_inTutorial && m_movedLeft && m_movedRight) EndTutorial();
        }
    }

    public void PointerUp(int pointerId) => m_touchInfo.RemoveAll(t => t.m_touchIndex == pointerId);

    private void Flash(bool left)
    {
        var image = left ? m_controlImageLeft : m_controlImageRight;
        if (left) m_displayDtLeft = 0f; else m_displayDtRight = 0f;
        if (image == null) return;
        image.GameObject.SetActive(true);
        image.Color = Color.White;
    }

    private void EndTutorial()
    {
        m_inTutorial = false;
        StopCoroutine(m_tutorial);
        m_tutorial = null;
        m_tutSwipeRect?.GameObject.SetActive(false);
        m_tutSwipePressRect?.GameObject.SetActive(false);
        if (ReplayManager.exists) ReplayManager.Instance!.SendGameEvent("SwipeTutorial", "Completed", 0);
        Preferences.SetInt(SWIPE_TUTORIAL_KEY, 1);
        Preferences.Save();
    }

    // ---- feedback and the tutorial ------------------------------------------------------------------

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        m_displayDtLeft = StepFlash(m_controlImageLeft, m_displayDtLeft + dt);
        m_displayDtRight = StepFlash(m_controlImageRight, m_displayDtRight + dt);
    }

    private float StepFlash(Image? image, float t)
    {
        if (image == null) return t;
        if (t < m_displayTime) image.Color = Color.White.WithAlpha(m_displayCurve.Evaluate(t / m_displayTime));
        else if (image.GameObject.ActiveSelf) image.GameObject.SetActive(false);
        return t;
    }

    public IEnumerator TutorialAnim()
    {
        m_inTutorial = true;
        while (true)
        {
            SetPressedTutState(false);
            SetPosition(m_tutSwipeRect, 0f);
            yield return new WaitForSeconds(m_swipeTutorialHoldTime);
            SetPressedTutState(true);
            for (float elapsed = 0f; elapsed <= m_swipeTutorialTime; elapsed += Time.DeltaTime)
            {
                SetPosition(m_tutSwipePressRect, elapsed / m_swipeTutorialTime);
                yield return null;
            }
            SetPressedTutState(false);
            SetPosition(m_tutSwipeRect, 1f);
            yield return new WaitForSeconds(m_swipeTutorialHoldTime);
            SetPressedTutState(true);
            for (float elapsed = 0f; elapsed <= m_swipeTutorialTime; elapsed += Time.DeltaTime)
            {
                SetPosition(m_tutSwipePressRect, 1f - elapsed / m_swipeTutorialTime);
                yield return null;
            }
        }
    }

    /// <summary>Shows the pressed hand and hides the released one, or the reverse.</summary>
    public void SetPressedTutState(bool pressed)
    {
        m_tutSwipePressRect?.GameObject.SetActive(pressed);
        m_tutSwipeRect?.GameObject.SetActive(!pressed);
    }

    /// <summary>Sets the hand's anchored x along its slide by the move curve, keeping its y.</summary>
    public void SetPosition(RectTransform? target, float t)
    {
        if (target == null) return;
        float x = MathX.LerpUnclamped(m_swipeFromX, m_swipeToX, m_swipeMoveCurve.Evaluate(t));
        target.AnchoredPosition = new Vector2(x, target.AnchoredPosition.Y);
    }
}
