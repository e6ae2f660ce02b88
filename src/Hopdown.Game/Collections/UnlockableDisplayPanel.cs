using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.UI;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Collections;

/// <summary>
/// The unlock pop-up: one item just received or improved, with its name, picture and description,
/// and either a bonus line (after a perk upgrade) or the item's own explanation panel. While it
/// shows, a further item only swaps the explanation (and bonus); closing it clears the pop-up.
/// </summary>
public class UnlockableDisplayPanel : Component, UIScreen
{
    public const string POPUP_STATE = "UnlockPopup";

    public Text? m_nameText, m_descriptionText, m_bonusText, m_explanationText;
    public Image? m_unlockableIcon;
    public RectTransform? m_explanationParent;
    public Animator? m_unlockAnimator;
    public bool m_animating;

    public void Initialize(UnlockableObject unlockable)
    {
        if (!m_animating)
        {
            GameObject.SetActive(true);
            m_animating = true;
            if (m_nameText != null) UnlockableEquipButton.Show(m_nameText, unlockable.GetName());
            if (m_unlockableIcon != null) m_unlockableIcon.Sprite = unlockable.m_texture;
            if (m_descriptionText != null) UnlockableEquipButton.Show(m_descriptionText, unlockable.GetDescription());
            if (m_unlockAnimator != null && m_unlockAnimator.HasState(POPUP_STATE)) m_unlockAnimator.Play(POPUP_STATE, 0f);
            m_bonusText?.GameObject.SetActive(false);
        }
        if (m_explanationParent == null) return;
        if (m_explanationParent.Transform.ChildCount > 0) GameObject.Destroy(m_explanationParent.Transform.GetChild(0).GameObject);
        bool shown = false;
        if (unlockable.m_unlockExplanationUI != null)
        {
            unlockable.m_unlockExplanationUI.Instantiate(m_explanationParent.Transform);
            shown = true;
        }
        m_explanationParent.GameObject.SetActive(shown);
    }

    public void Initialize(UnlockableObject unlockable, string bonusText)
    {
        Initialize(unlockable);
        if (m_bonusText != null)
        {
            UnlockableEquipButton.Show(m_bonusText, bonusText);
            m_bonusText.GameObject.SetActive(true);
        }
        m_explanationParent?.GameObject.SetActive(false);
        m_explanationText?.GameObject.SetActive(false);
    }

    protected override void OnDisable() => m_animating = false;

    public void OnFocus() => GameObject.SetActive(true);
    public void OnLoseFocus() => GameObject.SetActive(false);
    public ScreenType GetScreenType() => ScreenType.UNLOCKABLE_DISPLAY;
}
