using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Screens;

/// <summary>The settings screen. It shows the games-service buttons; focus shows and hides it.</summary>
public sealed class SettingsPanel : Component, UIScreen
{
    public GameObject? m_achievementButton, m_leaderboardButton;

    protected override void Start()
    {
        m_achievementButton?.SetActive(true);
        m_leaderboardButton?.SetActive(true);
    }

    public void OnFocus() => GameObject.SetActive(true);
    public void OnLoseFocus() => GameObject.SetActive(false);
    public ScreenType GetScreenType() => ScreenType.SETTINGS;
}

/// <summary>
/// One radio button of the control scheme. A press stores its value under "OneHanded" and the
/// controls switch at once; it shows itself selected and its partner not. Each time it is shown
/// it reads the stored value again, so two panels with the same choice never disagree.
/// </summary>
public sealed class SetControlButton : Component
{
    public int m_value;
    public SetControlButton? m_otherControlButton;
    public Image? m_radioImage;
    public Sprite? m_radioEnabledSprite, m_radioDisabledSprite;

    protected override void OnEnable() => SetActive(UIControls.GetControlType() == m_value);

    public void OnClick()
    {
        UIControls.SetControlType(m_value);
        SetActive(true);
        m_otherControlButton?.SetActive(false);
    }

    /// <summary>Shows the radio as chosen or not.</summary>
    public void SetActive(bool selected)
    {
        if (m_radioImage == null) return;
        var sprite = selected ? m_radioEnabledSprite : m_radioDisabledSprite;
        if (ReferenceEquals(m_radioImage.Sprite, sprite)) return;
        m_radioImage.Sprite = sprite;
        if (selected) ScreenMotion.Pop(m_radioImage.Transform);
    }
}

/// <summary>
/// Mutes or unmutes the sound effects (or, with <see cref="m_isSfxButton"/> off, the music); the
/// sound manager stores the choice. The cross over the icon shows exactly while muted.
/// </summary>
public sealed class MuteButton : Component
{
    public bool m_isSfxButton = true;
    public GameObject? m_crossVisual;
    public bool m_muted;

    private string Key => m_isSfxButton ? SfxManager.MUTE_SFX_KEY : SfxManager.MUTE_MUSIC_KEY;

    // Read again whenever shown: the same switch may sit on the pause panel and in the settings.
    protected override void OnEnable()
    {
        m_muted = Preferences.GetInt(Key) == 1;
        UpdateVisual();
    }

    public void OnClick()
    {
        m_muted = !m_muted;
        if (ReplayManager.exists)
            ReplayManager.Instance!.SendDesignEvent("Panel:PausePanel:{0}:{1}".SafeFormat(m_isSfxButton ? "Sfx" : "Music", m_muted ? "Muted" : "Unmuted"));
        if (SfxManager.Instance is { } sound)
        {
            if (m_isSfxButton) sound.SetSfxMuted(m_muted);
            else sound.SetMusicMuted(m_muted, true);
        }
        UpdateVisual();
        if (m_crossVisual != null) ScreenMotion.Pop(m_crossVisual.Transform.Parent ?? m_crossVisual.Transform);
    }

    public void UpdateVisual() => m_crossVisual?.SetActive(m_muted);
}

/// <summary>
/// Flips the active state of each toggle target, switches each turn-on target on and each
/// turn-off target off, in that order.
/// </summary>
public sealed class ToggleButton : Component
{
    public List<GameObject?> m_toggleTargets = new();
    public List<GameObject?> m_turnOnTargets = new();
    public List<GameObject?> m_turnOffTargets = new();

    public void OnClick()
    {
        foreach (var t in m_toggleTargets) if (t.Exists()) t!.SetActive(!t.ActiveSelf);
        foreach (var t in m_turnOnTargets) if (t.Exists()) t!.SetActive(true);
        foreach (var t in m_turnOffTargets) if (t.Exists()) t!.SetActive(false);
    }
}

/// <summary>
/// The highlight-recording switch: "HighlightsDisabled" 1 means no highlights are recorded. On
/// the lowest graphics tier highlights are never recorded, so the switch hides itself there.
/// </summary>
public sealed class RecordHighlightsToggle : Component
{
    public const string HIGHLIGHTS_DISABLED_KEY = "HighlightsDisabled";

    public GameObject? m_crossVisual;

    protected override void OnEnable()
    {
        if (Graphics.Tier == 0) GameObject.SetActive(false);
    }

    protected override void LateUpdate() => m_crossVisual?.SetActive(Preferences.GetInt(HIGHLIGHTS_DISABLED_KEY) == 1);

    public void OnClick()
    {
        int value = Preferences.GetInt(HIGHLIGHTS_DISABLED_KEY);
        int next = value != 1 ? 1 : 0;
        Preferences.SetInt(HIGHLIGHTS_DISABLED_KEY, next);
        Preferences.Save();
        ScreenServices.Highlights.SetRecordingState(next == 0);
        if (m_crossVisual != null) ScreenMotion.Pop(m_crossVisual.Transform.Parent ?? m_crossVisual.Transform);
    }
}

/// <summary>A "next" cue that is only ever seen while the player cannot move: it hides itself once input is on.</summary>
public sealed class NextDialogVisual : Component
{
    public ChunkManager? m_chunkManager;

    protected override void Start() => m_chunkManager = ChunkManager.exists ? ChunkManager.Instance : null;

    protected override void LateUpdate()
    {
        if (m_chunkManager.Exists() && m_chunkManager!.m_activePlayer is PlayerController player && player.GetIsInputEnabled())
            GameObject.SetActive(false);
    }
}

/// <summary>
/// The restart button. It counts unscaled time from its creation and ignores presses for the
/// first <see cref="m_waitTime"/> seconds, so the press that opened its panel cannot also restart.
/// </summary>
public sealed class UIRestart : Component
{
    public float m_waitTime = 0.3f;
    public float m_dt;

    protected override void Update() => m_dt += Time.UnscaledDeltaTime;

    public void OnClick()
    {
        if (m_dt >= m_waitTime) ScreenServices.Restart.RestartGame();
    }
}
