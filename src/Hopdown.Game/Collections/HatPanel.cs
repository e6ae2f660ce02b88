using Hopdown.Engine.Platform;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Collections;

/// <summary>
/// The hat screen as far as the collection grid needs it: the hats' grid, the three stored
/// selections the run flow reads, the colours of perk texts, and the equip and upgrade steps the
/// grid buttons call. Those steps belong to the hat screen proper; here they do nothing yet,
/// apart from answering which hats are worn.
/// </summary>
public class HatPanel : UnlockablePanel, UIScreen
{
    public const string SELECTED_HAT_KEY = "SelectedHat";
    public const string SELECTED_HAT_TWO_KEY = "SelectedHatTwo";
    public const string SELECTED_HAT_THREE_KEY = "SelectedHatThree";
    public const string HATS_UNLOCKED_COUNT_KEY = "HatsUnlockedCount";
    /// <summary>Rich-text colour of perks that are scores, coins, counts and multipliers.</summary>
    public const string COLOUR_SCORE = "<color=#ffff00ff>";
    /// <summary>Rich-text colour of durations and some other perks.</summary>
    public const string COLOUR_TIME = "<color=#9549ff>";

    public HatPanel() => m_unlockableType = UnlockableType.HAT;

    /// <summary>The three selected hat names; an empty name is a free slot.</summary>
    public static string[] GetSelectedHatNames() => new[]
    {
        Preferences.GetString(SELECTED_HAT_KEY),
        Preferences.GetString(SELECTED_HAT_TWO_KEY),
        Preferences.GetString(SELECTED_HAT_THREE_KEY),
    };

    public override bool GetIsEquipped(UnlockableObject? unlockable) =>
        unlockable != null && unlockable.Name.Length > 0 && Array.IndexOf(GetSelectedHatNames(), unlockable.Name) >= 0;

    public override string GetUnlockedCountKey() => HATS_UNLOCKED_COUNT_KEY;

    public virtual bool GetIsEquipping() => false;
    public virtual void CancelEquipping() { }
    public virtual void EquipSwapButton(UnlockableEquipButton button) { }
    public virtual bool GetCanOpenUpgrade(UnlockableEquipButton button) => true;
    public virtual bool GetCanEquip(UnlockableEquipButton button) => true;
    public virtual void OpenUpgradePanel(UnlockableEquipButton button) { }
    public virtual void Unequip(UnlockableEquipButton button) { }
    public virtual void StartEquipState(UnlockableEquipButton button) { }

    public virtual void OnFocus()
    {
        ForceStart();
        OnPanelOpened();
    }

    public virtual void OnLoseFocus() { }
    public ScreenType GetScreenType() => ScreenType.HAT;
}
