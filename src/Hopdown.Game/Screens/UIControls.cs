using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Player;

namespace Hopdown.Game.Screens;

/// <summary>
/// One of the two on-screen tap zones (the two-handed control scheme): a press moves the active
/// player the zone's way at once, and blinks the zone's press image while the player can take
/// input and is alive. The zones hide while the one-handed swipe controls are chosen.
/// </summary>
public sealed class UIControls : Component, IPointerDownHandler
{
    /// <summary>The control scheme: 0 the two tap zones, above 0 the one-handed swipes.</summary>
    public const string CONTROL_KEY = "OneHanded";

    public Vector3 m_moveVector = new(1f, 0f, 0f);
    /// <summary>A zone that teaches the controls keeps its lower offset on iOS.</summary>
    public bool m_tutorialButton;
    /// <summary>The press blink.</summary>
    public Image? m_controlImage;
    public float m_displayTime = 0.1f;
    public AnimationCurve m_displayCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public PlayerController? m_player;
    public float m_displayDt;

    /// <summary>The stored scheme, 0 when none was chosen.</summary>
    public static int GetControlType() => Preferences.GetInt(CONTROL_KEY);

    /// <summary>
    /// Whether a stored scheme means the swipe controls. Only values above 0 do: the tap zones
    /// and the swipe area read the same rule, so no value can switch both on (or both off).
    /// </summary>
    public static bool GetIsOneHanded(int controlType) => controlType > 0;

    /// <summary>Stores a scheme and switches the controls of the loaded scenes over at once.</summary>
    public static void SetControlType(int controlType)
    {
        Preferences.SetInt(CONTROL_KEY, controlType);
        Preferences.Save();
        bool oneHanded = GetIsOneHanded(controlType);
        foreach (var zone in GameObject.FindObjectsOfType<UIControls>(includeInactive: true))
            if (zone.Exists()) zone.GameObject.SetActive(!oneHanded);
        foreach (var swipe in GameObject.FindObjectsOfType<SwipeController>(includeInactive: true))
            if (swipe.Exists()) swipe.GameObject.SetActive(oneHanded);
    }

    protected override void Start()
    {
        m_player = ChunkManager.exists ? ChunkManager.Instance!.m_activePlayer as PlayerController : null;
        if (Application.PlatformName == ScreenManager.IOS_PLATFORM && !m_tutorialButton)
        {
            var rt = GameObject.Rect();
            rt.OffsetMin = new Vector2(rt.OffsetMin.X, 0f);
        }
        if (GetIsOneHanded(GetControlType())) GameObject.SetActive(false);
        m_displayDt = m_displayTime;
    }

    // Our event system sends only primary presses (the left mouse button and touches).
    public void OnPointerDown(PointerEventData e)
    {
        if (Enabled) Press();
    }

    public void Press()
    {
        if (!m_player.Exists()) m_player = ChunkManager.exists ? ChunkManager.Instance!.m_activePlayer as PlayerController : null;
        if (m_player == null) return;
        m_player.Move(m_moveVector);
        if (!m_player.GetIsInputEnabled() || !m_player.GetIsAlive() || m_controlImage == null) return;
        m_controlImage.GameObject.SetActive(true);
        m_controlImage.Color = Color.White;
        m_displayDt = 0f;
    }

    // Unscaled, so a blink also finishes while the game is paused.
    protected override void Update()
    {
        m_displayDt += Time.UnscaledDeltaTime;
        if (m_controlImage == null) return;
        if (m_displayDt < m_displayTime)
            m_controlImage.Color = Color.White.WithAlpha(m_displayCurve.Evaluate(m_displayDt / m_displayTime));
        else if (m_controlImage.GameObject.ActiveSelf)
            m_controlImage.GameObject.SetActive(false);
    }
}
