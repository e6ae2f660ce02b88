using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Player.Pickups;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Collections;

/// <summary>
/// The hub button that opens a collection screen; it blinks while more items are unlocked than
/// when it was last pressed. It hides itself during runs, while the player is dead and while fewer
/// than two items are unlocked; a <see cref="CostumeButtonRule"/> on an object that stays active
/// shows it again.
/// </summary>
public class CostumeButton : Component
{
    public GameObject? m_costumePanel;
    public string m_unlockableCountKey = "";
    public object? m_highlightSprite;
    public float m_blinkSpeed = 0.3f;
    public float m_dt;
    public int m_currentUnlockedCount = 1;
    public UnlockablePanel? m_unlockablePanel;
    public Image? m_image;
    public object? m_startSprite;
    public bool m_highlighted;
    public ScreenType m_targetScreenType = ScreenType.MAX;

    /// <summary>Whether the button belongs on screen.</summary>
    public static bool GetShouldShow(bool runPlaying, bool playerAlive, int unlockedCount) => !runPlaying && playerAlive && unlockedCount >= 2;

    public static bool GetShouldShowNow(UnlockablePanel? panel)
    {
        var player = PickupCollectors.ActivePlayer();
        bool playing = ChunkManager.exists && ChunkManager.Instance!.GetIsPlaying();
        return panel != null && GetShouldShow(playing, player == null || player.GetIsAlive(), panel.GetUnlockedCount());
    }

    protected override void Start()
    {
        m_image ??= GetComponent<Image>();
        m_startSprite = m_image?.Sprite;
        m_unlockablePanel ??= m_costumePanel?.GetComponent<UnlockablePanel>();
        if (m_unlockableCountKey.Length > 0) m_currentUnlockedCount = Preferences.GetInt(m_unlockableCountKey, 1);
        if (m_unlockablePanel is UIScreen screen) m_targetScreenType = screen.GetScreenType();
    }

    protected override void LateUpdate()
    {
        if (!GetShouldShowNow(m_unlockablePanel)) { GameObject.SetActive(false); return; }
        if (m_unlockablePanel!.GetUnlockedCount() <= m_currentUnlockedCount) return;
        m_dt += Time.DeltaTime;
        if (m_dt < m_blinkSpeed) return;
        m_dt = 0f;
        m_highlighted = !m_highlighted;
        if (m_image != null) m_image.Sprite = m_highlighted ? m_highlightSprite : m_startSprite;
    }

    public void OnClick()
    {
        if (ScreenManager.exists && m_targetScreenType != ScreenType.MAX) ScreenManager.Instance!.DisplayScreen(m_targetScreenType);
        m_highlighted = false;
        if (m_image != null) m_image.Sprite = m_startSprite;
        int n = m_unlockablePanel?.GetUnlockedCount() ?? m_currentUnlockedCount;
        if (n == m_currentUnlockedCount) return;
        m_currentUnlockedCount = n;
        if (m_unlockableCountKey.Length > 0) { Preferences.SetInt(m_unlockableCountKey, n); Preferences.Save(); }
    }
}

/// <summary>
/// Shows the costume button again whenever the rule allows; it sits on an object that stays
/// active (the house), since the button switches itself off.
/// </summary>
public sealed class CostumeButtonRule : Component
{
    public CostumeButton? m_button;

    protected override void LateUpdate()
    {
        if (m_button == null) return;
        bool show = CostumeButton.GetShouldShowNow(m_button.m_unlockablePanel ?? m_button.m_costumePanel?.GetComponent<UnlockablePanel>());
        if (show && !m_button.GameObject.ActiveSelf) m_button.GameObject.SetActive(true);
    }
}
