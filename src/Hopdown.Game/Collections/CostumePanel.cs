using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Player.Pickups;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Collections;

/// <summary>
/// The costume screen: a grid of costumes; picking an owned one puts it on the player at once and
/// remembers it under "SelectedCostume". Buttons are tinted by where the costume comes from and a
/// line under the picture names that origin.
/// </summary>
public class CostumePanel : UnlockablePanel, UIScreen, ICostumeSelector
{
    public const string SELECTED_COSTUME_KEY = "SelectedCostume";
    public const string COSTUMES_UNLOCKED_COUNT_KEY = "CostumesUnlockedCount";
    public const string DEFAULT_COSTUME = "Default";
    public const string BOUNCE_STATE = "ButtonBounceSubtle";

    public Animator? m_animator;
    /// <summary>Backing tint by <see cref="CostumeSource"/> value; a source past the list keeps the backing's own colour.</summary>
    public List<Color> m_costumeTypeColours = new();
    public Text? m_costumeExplanationText;

    public CostumePanel() => m_unlockableType = UnlockableType.COSTUME;

    public override void ForceStart()
    {
        if (m_started) return;
        base.ForceStart();
        string worn = Preferences.GetString(SELECTED_COSTUME_KEY, DEFAULT_COSTUME);
        foreach (var button in m_unlockableButtons)
        {
            var item = button.GetUnlockableObject();
            if (item == null || !button.GameObject.ActiveSelf) continue;
            if (item.m_hidden && !button.GetIsUnlocked()) button.GameObject.SetActive(false);
            if (item.Name == worn)
            {
                HighlightEquippedButton(button);
                base.SetSelected(item);
                SetExplanationText(item);
            }
            if (item is UnlockableCostume costume)
            {
                if (button.m_backingImage != null && GetUnlockableSource(costume.m_costumeSource) is { } tint)
                    button.m_backingImage.Color = tint;
            }
            else Log.Error("Unlockable object is not a costume: {0}".SafeFormat(item.Name));
        }
    }

    public override void HighlightSelected(UnlockableEquipButton button, bool unlocked)
    {
        base.HighlightSelected(button, unlocked);
        if (unlocked) EquipSelected();
        SetExplanationText(button);
    }

    public override void SetSelected(UnlockableObject? unlockable)
    {
        base.SetSelected(unlockable);
        // Only a costume goes on the player: the registry may hand over any item it just granted.
        if (unlockable == null || unlockable.m_unlockableType != UnlockableType.COSTUME) return;
        PickupCollectors.ActivePlayer()?.EquipCostume(unlockable.m_visualRef);
        Preferences.SetString(SELECTED_COSTUME_KEY, unlockable.Name);
        Preferences.Save();
        SetExplanationText(unlockable);
        if (m_animator != null && m_animator.HasState(BOUNCE_STATE)) m_animator.Play(BOUNCE_STATE, 0f);
    }

    public override bool GetIsEquipped(UnlockableObject? unlockable) =>
        unlockable != null && Preferences.GetString(SELECTED_COSTUME_KEY) == unlockable.Name;

    public override string GetUnlockedCountKey() => COSTUMES_UNLOCKED_COUNT_KEY;

    public Color? GetUnlockableSource(CostumeSource source)
    {
        int i = (int)source;
        return i >= 0 && i < m_costumeTypeColours.Count ? m_costumeTypeColours[i] : null;
    }

    public void SetExplanationText(UnlockableEquipButton button) => SetExplanationText(button.GetUnlockableObject());

    public void SetExplanationText(UnlockableObject? unlockable)
    {
        if (m_costumeExplanationText == null) return;
        string term = (unlockable as UnlockableCostume)?.m_costumeSource switch
        {
            CostumeSource.CHEST => "CostumeSourceChest",
            CostumeSource.CHALLENGE => "CostumeSourceChallenge",
            _ => "",
        };
        UnlockableEquipButton.Show(m_costumeExplanationText, term.Length > 0 ? Localization.GetTerm(term) : "");
    }

    public void OnFocus()
    {
        GameObject.SetActive(true);
        bool built = m_started;
        ForceStart();
        // The grid may have been built for the hub button before a costume was won: show it owned.
        if (built)
        {
            Refresh();
            foreach (var button in m_unlockableButtons)
                if (button.GetUnlockableObject() is { m_hidden: true } && button.GetIsUnlocked()) button.GameObject.SetActive(true);
        }
        OnPanelOpened();
    }

    public void OnLoseFocus() => GameObject.SetActive(false);
    public ScreenType GetScreenType() => ScreenType.COSTUME;
}
