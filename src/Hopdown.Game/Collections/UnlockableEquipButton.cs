/*
 * Draws one item of a collection grid and answers its clicks. Initialize stores the item and its
 * panel, then SetUnlockedState paints the icon, name and ribbon and, for a hat, goes on to
 * RefreshPerks. RefreshPerks works out m_canAfford, which HighlightCanUpgrade and OnClicked read
 * when they choose captions and pop-outs, so it has to run again after coins or perk levels
 * change. OnClicked toggles the pop-outs, while OnUpgradeClick and Equip hand the button to the
 * HatPanel found among its parents and do nothing without one.
 */
using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Collections;

/// <summary>
/// One button of a collection grid: the item's icon (dark while locked), its name, the "new"
/// ribbon while owned but not looked at. On the hat screen it also shows the price or upgrade
/// cost, the level, and the upgrade and equip pop-outs. Every control is optional.
/// </summary>
public class UnlockableEquipButton : Component
{
    public static readonly Color LOCKED_ICON = new(0.1f, 0.1f, 0.1f, 1f);
    public static readonly Color LOCKED_MECHANIC = new(0.5f, 0.48f, 0.62f, 1f);
    public static readonly Color CANNOT_AFFORD = new(1f, 55f / 255f, 55f / 255f, 1f);

    public Image? m_image;
    public Image? m_backingImage;
    public Text? m_costText;
    public Text? m_levelText;
    public GameObject? m_newRibbon;
    public GameObject? m_upgradeableBounce;
    public GameObject? m_upgradeFlash;
    public ShimmerButton? m_upgradeButton;
    public GameObject? m_equipButton;
    public Text? m_upgradeInfoText;
    public Text? m_infoText;
    public Text? m_equipText;
    public Text? m_unlockableLabel;
    public bool m_unlocked;
    public UnlockablePanel? m_unlockablePanel;
    public UnlockableObject? m_unlockableObject;
    /// <summary>
    /// Written by RefreshPerks and only while there is a cost text; a click uses the value of the
    /// last refresh.
    /// </summary>
    public bool m_canAfford;
    public Color m_cannotAffordColour = CANNOT_AFFORD;

    public void Initialize(UnlockableObject? unlockableObject, bool unlocked, UnlockablePanel? unlockablePanel)
    {
        // Item and panel are stored first because SetUnlockedState reads both.
        m_unlockableObject = unlockableObject;
        m_unlockablePanel = unlockablePanel;
        SetUnlockedState(unlocked);
    }

    public UnlockableObject? GetUnlockableObject() => m_unlockableObject;
    public bool GetIsUnlocked() => m_unlocked;

    /// <summary>
    /// The panel's own prize panel comes first, then the global one. With neither, the ribbon stays
    /// hidden and the upgrade price counts as -1.
    /// </summary>
    private PrizePanel? Prizes => m_unlockablePanel?.Prizes ?? (PrizePanel.exists ? PrizePanel.Instance : null);

    public virtual void SetUnlockedState(bool unlocked)
    {
        if (m_image != null)
        {
            // A hat reads by its outline, so a locked one is a dark silhouette; a mechanic's picture is a
            // square tile, which as a silhouette is a blank square: it is dimmed instead.
            m_image.Color = unlocked ? Color.White : m_unlockableObject?.m_unlockableType == UnlockableType.MECHANIC ? LOCKED_MECHANIC : LOCKED_ICON;
            m_image.Sprite = m_unlockableObject?.m_texture;
        }
        // Set before RefreshPerks runs below, which reads this field to choose between buying and
        // upgrading.
        m_unlocked = unlocked;
        if (m_unlockableLabel != null && m_unlockableObject != null) Show(m_unlockableLabel, Localization.GetTerm(m_unlockableObject.Name));
        // The ribbon needs an owned item and a prize panel that does not yet count it as used.
        m_newRibbon?.SetActive(unlocked && m_unlockableObject != null && Prizes is { } p && !p.GetIsUsed(m_unlockableObject));
        if (m_unlockableObject?.m_unlockableType == UnlockableType.HAT) RefreshPerks();
        // A mechanic has no price or level to show there: its name says what the picture is, owned or not.
        else if (m_unlockableObject?.m_unlockableType == UnlockableType.MECHANIC && m_levelText != null)
        {
            Show(m_levelText, Localization.GetTerm(m_unlockableObject.Name));
            m_levelText.Color = unlocked ? Color.White : LOCKED_NAME;
        }
    }

    /// <summary>The name under a mechanic not yet opened: readable, but plainly not owned.</summary>
    public static readonly Color LOCKED_NAME = new(0.62f, 0.6f, 0.72f, 1f);

    /// <summary>
    /// Null means the button is not on a hat screen, and RefreshPerks then leaves the texts alone.
    /// </summary>
    private HatPanel? OwningHatPanel => m_unlockablePanel as HatPanel ?? GetComponentInParent<HatPanel>();

    private static bool ExperienceSplit => ReplayManager.exists && ReplayManager.Instance!.GetIsUsingExperienceSplit();

    private static int CoinBalance => CoinManager.exists ? CoinManager.Instance!.GetCoinCount() : 0;

    /// <summary>The hat screen's price, level and caption texts; nothing on other screens.</summary>
    public void RefreshPerks()
    {
        if (OwningHatPanel == null || m_unlockableObject == null) return;
        var item = m_unlockableObject;
        bool split = ExperienceSplit;
        // A reference of -1 means no perk level was read, as for a locked hat.
        int p1 = 0, p2 = 0, reference = -1;
        if (m_costText != null)
        {
            int balance = CoinBalance;
            if (!m_unlocked)
            {
                m_costText.Value = item.m_price.ToString("N0", CultureInfo.InvariantCulture);
                if (split)
                {
                    // Under the experience split a locked hat is opened by level, not coins: its
                    // price is hidden, it counts as not affordable, and the level text below names
                    // the level instead.
                    m_costText.GameObject.SetActive(false);
                    m_upgradeInfoText?.GameObject.SetActive(false);
                    m_canAfford = false;
                }
                else
                {
                    m_costText.GameObject.SetActive(true);
                    m_upgradeInfoText?.GameObject.SetActive(true);
                    m_canAfford = balance >= item.m_price;
                }
            }
            else if (item.m_visualRef != null)
            {
                (p1, p2) = PerkLevels(item);
                // The weaker perk sets the price: levels 3 and 1 ask for the price at level 1. The
                // minimum reaches the maximum level only once neither perk is below it.
                reference = Math.Min(p1, p2);
                int price = Prizes?.GetPerkUpgradePrice(reference) ?? -1;
                m_canAfford = balance >= price;
                // A price of zero or less means there is nothing to buy, so no cost is shown.
                if (price <= 0) m_costText.GameObject.SetActive(false);
                else
                {
                    m_costText.Value = price.ToString("N0", CultureInfo.InvariantCulture);
                    // An owned hat shows its upgrade cost only while the coins cover it: a cost of
                    // 500 is hidden at 499 coins and shown at 500.
                    m_costText.GameObject.SetActive(m_canAfford);
                }
            }
            else m_costText.GameObject.SetActive(false);
            m_costText.Color = m_canAfford ? Color.White : m_cannotAffordColour;
        }
        if (m_levelText != null)
        {
            // An owned hat's level is the sum of its perks: 2 and 3 show as level 5.
            if (m_unlocked) Show(m_levelText, "{0} {1}".SafeFormat(Localization.GetTerm("Lvl"), p1 + p2));
            else if (split)
            {
                var levels = ScreenManager.exists ? ScreenManager.Instance!.GetScreen<LevelUpPanel>() : null;
                Show(m_levelText, Localization.GetTerm("UnlockPuzzleAt").SafeFormat(levels?.GetUnlockLevel(item) ?? -1));
            }
            else Show(m_levelText, Localization.GetTerm("Buy"));
        }
        if (!split && m_upgradeInfoText != null) Show(m_upgradeInfoText, Localization.GetTerm(m_unlocked ? "Upgrade" : "Buy"));
        if (m_upgradeInfoText != null)
        {
            // The buying caption stays only for a hat that is affordable and not at its top level.
            // Otherwise caption and cost are both hidden, including each locked hat under the
            // experience split.
            if (reference != Hat.MAX_PERK_LEVEL && m_canAfford) Show(m_upgradeInfoText, Localization.GetTerm(m_unlocked ? "Upgrade" : "Buy"));
            else
            {
                Show(m_upgradeInfoText, Localization.GetTerm("Info"));
                m_upgradeInfoText.GameObject.SetActive(false);
                m_costText?.GameObject.SetActive(false);
                if (reference == Hat.MAX_PERK_LEVEL) m_levelText?.GameObject.SetActive(true);
            }
        }
    }

    /// <summary>The two perk levels of an item's hat template, read from the saved keys of its name.</summary>
    private static (int, int) PerkLevels(UnlockableObject item)
    {
        // The saved levels are found by the item's name, so renaming an item would leave its
        // levels behind under the old keys.
        string stem = HatName(item);
        return (Preferences.GetInt(stem + Hat.PERK_ONE_LEVEL_KEY), Preferences.GetInt(stem + Hat.PERK_TWO_LEVEL_KEY));
    }

    /// <summary>A hat's perk-key stem: the template's hat name, which the catalogue sets to the asset name.</summary>
    private static string HatName(UnlockableObject item) => item.Name;

    public void HighlightCanUpgrade(bool canUpgrade)
    {
        // On the hat screen RefreshPerks recolours the cost from m_canAfford just below, so this
        // colour lasts only where that method returns early.
        if (m_costText != null) m_costText.Color = canUpgrade ? Color.White : m_cannotAffordColour;
        m_upgradeableBounce?.SetActive(canUpgrade);
        m_upgradeFlash?.SetActive(canUpgrade);
        // Must come before the tests below: they need a fresh m_canAfford and then override the
        // visibility it sets.
        RefreshPerks();
        var item = m_unlockableObject;
        // A hat that is not gachable counts as maxed whatever its perk levels, so it offers
        // information instead of an upgrade.
        bool maxed = item?.m_visualRef != null && (!item.m_gachable || PerkLevels(item) == (Hat.MAX_PERK_LEVEL, Hat.MAX_PERK_LEVEL));
        if (item == null || !item.m_gachable || !m_canAfford) m_costText?.GameObject.SetActive(false);
        if (maxed || !m_canAfford)
        {
            m_upgradeInfoText?.GameObject.SetActive(false);
            m_infoText?.GameObject.SetActive(true);
        }
        else
        {
            if (m_upgradeInfoText != null)
            {
                Show(m_upgradeInfoText, Localization.GetTerm(m_unlocked ? "Upgrade" : "Buy"));
                m_upgradeInfoText.GameObject.SetActive(true);
            }
            m_infoText?.GameObject.SetActive(false);
        }
    }

    /// <summary>A localised text, in the font cut the language needs.</summary>
    public static void Show(Text text, string value)
    {
        text.Value = value;
        // The font is chosen on each call; a text whose Value is set directly, like the cost,
        // keeps the font it had.
        text.Font = Localization.GetUsesVietnameseFont() ? FontVariant.VIETNAMESE : FontVariant.REGULAR;
    }

    public void HideHighlighted()
    {
        // Closes the pop-outs that OnClicked toggles; the caption texts keep their state.
        m_upgradeButton?.GameObject.SetActive(false);
        m_equipButton?.SetActive(false);
        m_unlockableLabel?.GameObject.SetActive(false);
    }

    public virtual void OnClicked()
    {
        var hats = GetComponentInParent<HatPanel>();
        var item = m_unlockableObject;
        if (hats != null)
        {
            // Clicking a hat that is not worn drops a pending equip. Clicking a worn one while an
            // equip is pending makes it the swap target, and the click ends there without opening
            // pop-outs.
            bool equipped = hats.GetIsEquipped(item);
            // The button keeps its sibling place: the grid lays out in sibling order, so moving it
            // to the front of the drawing would carry it to the grid's far end, out of sight.
            if (!equipped) hats.CancelEquipping();
            else if (hats.GetIsEquipping())
            {
                hats.EquipSwapButton(this);
                return;
            }
        }
        if (item?.m_visualRef != null && m_upgradeButton != null && (hats == null || hats.GetCanOpenUpgrade(this)))
        {
            // Toggled, so a second click on the same button closes it again.
            m_upgradeButton.GameObject.SetActive(!m_upgradeButton.GameObject.ActiveSelf);
            m_upgradeButton.SetVisuals(true);
        }
        m_unlockableLabel?.GameObject.SetActive(!m_unlockableLabel.GameObject.ActiveSelf);
        // Only an owned hat that the panel allows to be equipped gets this pop-out.
        if (hats != null && m_equipButton != null && m_unlocked && hats.GetCanEquip(this))
        {
            m_equipButton.SetActive(!m_equipButton.ActiveSelf);
            if (m_equipText != null) Show(m_equipText, Localization.GetTerm(hats.GetIsEquipped(item) ? "Remove" : "Use"));
        }
        if (m_upgradeInfoText != null)
        {
            // The perk levels are read afresh here. The caption says "Info" when both are at the
            // maximum or the coins fall short.
            bool info = (item != null && PerkLevels(item) == (Hat.MAX_PERK_LEVEL, Hat.MAX_PERK_LEVEL)) || !m_canAfford;
            Show(m_upgradeInfoText, Localization.GetTerm(info ? "Info" : (m_unlocked ? "Upgrade" : "Buy")));
            m_upgradeButton?.SetShimmerOverride(info);
        }
        if (item != null)
        {
            if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent("{0}:Highlighted".SafeFormat(item.ToString()));
            GetComponentInParent<UnlockablePanel>()?.HighlightSelected(this, m_unlocked);
        }
        // This only hides the ribbon; the next SetUnlockedState shows it again if the prize panel
        // still counts the item as unused.
        m_newRibbon?.SetActive(false);
    }

    public void OnUpgradeClick()
    {
        var hats = GetComponentInParent<HatPanel>();
        if (hats == null) return;
        hats.OpenUpgradePanel(this);
        if (m_unlockableObject != null && ReplayManager.exists)
            ReplayManager.Instance!.SendDesignEvent("{0}:InfoPressed".SafeFormat(m_unlockableObject.ToString()));
        // A worn hat's pop-outs close once the upgrade panel is asked for; those of other hats
        // stay open.
        if (hats.GetIsEquipped(m_unlockableObject)) HideHighlighted();
    }

    public void Equip()
    {
        var hats = GetComponentInParent<HatPanel>();
        if (hats == null) return;
        // A worn hat comes off at once. Any other only starts the equip state, which a click on a
        // worn hat's button then completes through EquipSwapButton.
        if (hats.GetIsEquipped(m_unlockableObject)) hats.Unequip(this);
        else hats.StartEquipState(this);
        HideHighlighted();
    }
}
