using System.Collections;
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Player.Pickups;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Collections;

/// <summary>
/// The hat screen: buy hats with coins, upgrade each hat's two perks up to level 5, and wear up
/// to three hats in the slots the player's level opens. The worn hats live in three preferences
/// that the player reads when a run starts. Every control is optional, so the rules run headless.
/// </summary>
public class HatPanel : UnlockablePanel, UIScreen
{
    public const string SELECTED_HAT_KEY_ONE = "SelectedHat";
    public const string SELECTED_HAT_KEY_TWO = "SelectedHatTwo";
    public const string SELECTED_HAT_KEY_THREE = "SelectedHatThree";
    public const string HATS_UNLOCKED_COUNT_KEY = "HatsUnlockedCount";
    public const string HAT_SLOTS_UNLOCKED_KEY = "HatSlotsPrevUnlocked";
    public const string HAT_TUTORIAL_KEY = "HatTutorial";
    public const int MAX_HAT_SLOTS = 3;
    public const int MAX_HAT_LEVEL = 5;
    public const int HAT_TWO_UNLOCK_LEVEL = 8;
    public const int HAT_THREE_UNLOCK_LEVEL = 13;
    /// <summary>Coins a player starting the hat tutorial is topped up to.</summary>
    public const int TUTORIAL_COINS = 400;
    /// <summary>Rich-text colour of perks that are scores, coins, counts and multipliers.</summary>
    public const string COLOUR_SCORE = "<color=#ffff00ff>";
    /// <summary>Rich-text colour of durations and some other perks.</summary>
    public const string COLOUR_TIME = "<color=#9549ff>";
    public const string WRIGGLE = "ButtonWriggle";
    public const string WRIGGLE_IDLE = "ButtonWriggleIdle";
    public const string WRIGGLE_LOCKED_IDLE = "ButtonWriggleLockedIdle";
    public const string WRIGGLE_UNLOCK = "ButtonWriggleUnlock";
    public const string UNLOCK_FLASH = "UnlockFlash";

    public static readonly Color PIP_ON = new(1f, 1f, 101f / 255f, 1f);
    public static readonly Color PIP_OFF = new(84f / 255f, 84f / 255f, 84f / 255f, 1f);

    public readonly string[] SELECTED_HAT_KEYS = { SELECTED_HAT_KEY_ONE, SELECTED_HAT_KEY_TWO, SELECTED_HAT_KEY_THREE };

    public GameObject? m_upgradePanel;
    public Button? m_buyButton;
    public Button? m_perkOneButton, m_perkTwoButton;
    public GameObject? m_perkParent;
    public Text? m_descriptionText, m_buyText, m_buyPrice;
    public Text? m_perkOneDescriptionText, m_perkTwoDescriptionText, m_perkOneText, m_perkTwoText, m_perkOnePriceText, m_perkTwoPriceText;
    public Image? m_hatIcon;
    /// <summary>One pip image per perk level.</summary>
    public readonly List<Image> m_perkLevelOnePips = new(), m_perkLevelTwoPips = new();
    public Animator? m_upgradePanelAnimator;
    public Animator? m_selectedHatAnimator;
    /// <summary>Where worn buttons sit, in slot order, each in place of its slot's backing.</summary>
    public RectTransform? m_equippedParent;
    public GameObject?[] m_hatBackingTransforms = new GameObject?[MAX_HAT_SLOTS];
    public Image?[] m_selectedHatImages = new Image?[MAX_HAT_SLOTS];
    public Text?[] m_hatUnlockTexts = new Text?[MAX_HAT_SLOTS];
    public UnlockableDisplayPanel? m_unlockDisplay;
    /// <summary>One flash per pip, played on the pip a perk upgrade has just lit.</summary>
    public readonly List<Animator> m_perkLevelOneFlashes = new(), m_perkLevelTwoFlashes = new();
    /// <summary>The pop-up's wear control: on this screen it stands for a grid button's own wear pop-out.</summary>
    public Button? m_wearButton;

    // The first-time tutorial and the slot-opening animation.
    public RectTransform? m_tutorialHand;
    public GameObject? m_tutorialTextParent;
    public Text? m_tutorialText;
    public UnlockableObject? m_tutorialUnlockable;
    public Animator? m_textAnimator, m_shopkeeperAnimator;
    public ScrollRect? m_scrollRect;
    public GameObject? m_inputBlocker;
    public Image? m_botGradient, m_topGradient;
    public AnimationCurve m_gradientCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public bool m_playingSlotUnlock;
    /// <summary>Slots whose opening is still to be shown: they idle as closed until then.</summary>
    public readonly List<int> m_slotsOpening = new();

    public UnlockableEquipButton?[] m_equippedButtons = new UnlockableEquipButton?[MAX_HAT_SLOTS];
    public UnlockableEquipButton? m_equippingButton;
    public UnlockableEquipButton? m_tutorialButton;
    public bool m_upgradedPerk;
    public bool m_inTutorialForce;
    public int m_unlockedHatSlots = 1;
    public bool m_focused;

    private readonly Dictionary<UnlockableObject, Hat?> m_templateHats = new(ReferenceEqualityComparer.Instance);

    public HatPanel() => m_unlockableType = UnlockableType.HAT;

    /// <summary>The three worn hat names in slot order; an empty name is a free slot.</summary>
    public static string[] GetSelectedHatNames() => new[]
    {
        Preferences.GetString(SELECTED_HAT_KEY_ONE),
        Preferences.GetString(SELECTED_HAT_KEY_TWO),
        Preferences.GetString(SELECTED_HAT_KEY_THREE),
    };

    /// <summary>Slots open at a player level: with the experience split they open at 8 and 13, otherwise all are open.</summary>
    public static int GetOpenSlotCount(bool experienceSplit, int level)
    {
        if (!experienceSplit || level >= HAT_THREE_UNLOCK_LEVEL) return MAX_HAT_SLOTS;
        return level >= HAT_TWO_UNLOCK_LEVEL ? 2 : 1;
    }

    private static bool ExperienceSplit => ReplayManager.exists && ReplayManager.Instance!.GetIsUsingExperienceSplit();
    private static CoinManager? Coins => CoinManager.exists ? CoinManager.Instance : null;
    private static int Balance => Coins?.GetCoinCount() ?? 0;
    private static void Send(string ev) { if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent(ev); }

    private int PerkPrice(int level) => Prizes?.GetPerkUpgradePrice(level) ?? -1;

    /// <summary>The item's hat as its template carries it: built once, kept switched off under the screen.</summary>
    public Hat? GetTemplateHat(UnlockableObject? item)
    {
        if (item?.m_visualRef == null) return null;
        if (m_templateHats.TryGetValue(item, out var hat)) return hat;
        var go = item.m_visualRef.Build();
        go.SetActive(false);
        go.Transform.SetParent(Transform, false);
        hat = go.GetComponent<Hat>();
        m_templateHats[item] = hat;
        return hat;
    }

    public override void ForceStart()
    {
        if (m_started) return;
        base.ForceStart();
        m_perkParent?.SetActive(false);
    }

    public virtual void OnFocus()
    {
        GameObject.SetActive(true);
        ForceStart();
        if (!m_focused)
        {
            m_focused = true;
            var worn = GetSelectedHatNames();
            bool split = ExperienceSplit;
            m_unlockedHatSlots = GetOpenSlotCount(split, LevelUpPanel.GetCurrentLevel());
            var opened = new List<int>();
            if (m_unlockedHatSlots > Preferences.GetInt(HAT_SLOTS_UNLOCKED_KEY, 1))
            {
                // Only a slot nothing is worn in yet gets its opening shown.
                for (int s = 1; s < m_unlockedHatSlots; s++)
                    if (worn[s].Length == 0) opened.Add(s);
                if (opened.Count > 0)
                {
                    m_slotsOpening.AddRange(opened);
                    StartCoroutine(PlayHatSlotUnlock(opened));
                }
                Preferences.SetInt(HAT_SLOTS_UNLOCKED_KEY, m_unlockedHatSlots);
                Preferences.Save();
            }
            for (int s = 0; s < MAX_HAT_SLOTS; s++)
            {
                var caption = m_hatUnlockTexts[s];
                if (caption == null) continue;
                // The level caption only where levels open the slots; in the other group they are all open.
                bool closed = s >= m_unlockedHatSlots || (split && opened.Contains(s));
                caption.GameObject.SetActive(closed);
                caption.Value = Localization.GetTerm("UnlockPuzzleAt").SafeFormat(s == 1 ? HAT_TWO_UNLOCK_LEVEL : HAT_THREE_UNLOCK_LEVEL);
            }
            bool tutorial = split && Preferences.GetInt(HAT_TUTORIAL_KEY) <= 0 && m_unlockedCount > 0;
            bool designatedOwned = m_tutorialUnlockable != null && Prizes != null && Prizes.GetIsUnlocked(m_tutorialUnlockable);
            foreach (var button in m_unlockableButtons.ToList())
            {
                var item = button.GetUnlockableObject();
                if (item == null) continue;
                if (tutorial && !designatedOwned && button.GetIsUnlocked())
                {
                    // The designated hat is not owned: the last owned hat takes its part.
                    m_tutorialUnlockable = item;
                    button.Transform.SetSiblingIndex(0);
                }
                for (int s = 0; s < MAX_HAT_SLOTS; s++)
                    if (worn[s] == item.Name && s < m_unlockedHatSlots)
                    {
                        HighlightSelected(button, true);
                        Equip(button, s);
                    }
            }
            RebuildGrid();
            m_upgradePanel?.SetActive(false);
            if (tutorial)
            {
                // The hat tutorial's coins: a credit to the balance only, never run coins or score.
                if (Balance < TUTORIAL_COINS) Coins?.BuyCoins(TUTORIAL_COINS - Balance);
                // It runs on the house, so it goes on while this screen is hidden.
                var host = HouseManager.exists ? (Component)HouseManager.Instance! : this;
                host.StartCoroutine(HatTutorial());
            }
        }
        OnPanelOpened();
        StopWriggleAnims();
        RefreshButtons();
    }

    public virtual void OnLoseFocus()
    {
        m_equippingButton = null;
        m_upgradePanel?.SetActive(false);
        GameObject.SetActive(false);
    }

    public ScreenType GetScreenType() => ScreenType.HAT;

    public override void HighlightSelected(UnlockableEquipButton button, bool unlocked)
    {
        m_selectedObj = button.GetUnlockableObject();
        HighlightSelectedButton(button);
        button.SetUnlockedState(unlocked);
        var item = m_selectedObj;
        if (item != null)
        {
            if (m_selectedText != null) UnlockableEquipButton.Show(m_selectedText, item.GetName().Length > 0 ? item.GetName() : item.Name);
            if (m_selectedImage != null) m_selectedImage.Sprite = item.m_texture;
            if (m_buyPrice != null) m_buyPrice.Value = item.m_price.ToString("N0", CultureInfo.InvariantCulture);
            bool split = ExperienceSplit;
            if (m_buyText != null && (unlocked || !split)) UnlockableEquipButton.Show(m_buyText, Localization.GetTerm(unlocked ? "Upgrade" : "Buy"));
            if (m_buyButton != null)
            {
                bool forcedAway = m_inTutorialForce && button != m_tutorialButton;
                m_buyButton.GameObject.SetActive(!unlocked && !split && !forcedAway);
                if (!unlocked) m_buyButton.Interactable = Balance >= item.m_price;
            }
            // While the tutorial asks for the hat to be worn first, its perks wait.
            bool wearFirst = m_inTutorialForce && button == m_tutorialButton && !GetIsEquipped(item);
            m_perkParent?.SetActive(unlocked && item.m_gachable && !wearFirst);
            m_wearButton?.GameObject.SetActive(unlocked && GetCanEquip(button));
        }
        foreach (var b in m_unlockableButtons) if (b != button) b.HideHighlighted();
        RefreshButtons();
        // On this screen the pop-up is also where a hat is worn, so the tutorial's hat may open it to be worn.
        bool canOpen = GetCanOpenUpgrade(button) || (m_inTutorialForce && button == m_tutorialButton);
        if (m_openOnSelect && m_upgradePanel != null && item?.m_visualRef != null && canOpen) OpenUpgradePanel(button);
    }

    /// <summary>Whether picking a hat opens its pop-up at once (the window's screen has no separate info buttons).</summary>
    public bool m_openOnSelect;

    /// <summary>The pop-up's wear button: takes the selected hat off, or waits for a slot to be tapped.</summary>
    public void ToggleWearSelected()
    {
        var button = m_selectedButton;
        if (button == null || !button.GetIsUnlocked() || !GetCanEquip(button)) return;
        m_upgradePanel?.SetActive(false);
        if (GetIsEquipped(button.GetUnlockableObject())) Unequip(button);
        else
        {
            StartEquipState(button);
            // With one free open slot there is nothing to choose.
            int free = Array.FindIndex(m_equippedButtons, 0, m_unlockedHatSlots, b => b == null);
            if (free >= 0 && m_equippedButtons.Take(m_unlockedHatSlots).Count(b => b == null) == 1) EquipUnusedSlot(free);
        }
    }

    /// <summary>Whether an owned hat has a perk it can still raise with the coins at hand.</summary>
    private bool HasAffordablePerk(UnlockableObject item)
    {
        var hat = GetTemplateHat(item);
        if (hat == null) return false;
        int p1 = PerkPrice(hat.GetPerkOneLevel()), p2 = PerkPrice(hat.GetPerkTwoLevel());
        return (p1 > 0 && Balance >= p1) || (p2 > 0 && Balance >= p2);
    }

    public void RefreshButtons()
    {
        if (!m_started) return;
        bool split = ExperienceSplit;
        foreach (var button in m_unlockableButtons)
        {
            var item = button.GetUnlockableObject();
            if (item == null || GetTemplateHat(item) == null) continue;
            bool can = Prizes != null && Prizes.GetIsUnlocked(item)
                ? item.m_gachable && HasAffordablePerk(item)
                : Balance >= item.m_price && !split;
            if (m_inTutorialForce && button != m_tutorialButton) can = false;
            button.HighlightCanUpgrade(can);
        }
        RefreshUpgradePanel();
    }

    private void RefreshUpgradePanel()
    {
        var item = m_selectedObj;
        if (item == null) return;
        if (m_descriptionText != null) UnlockableEquipButton.Show(m_descriptionText, item.GetDescription());
        var hat = GetTemplateHat(item);
        if (hat == null)
        {
            foreach (var t in new[] { m_perkOneDescriptionText, m_perkTwoDescriptionText, m_perkOneText, m_perkTwoText }) if (t != null) t.Value = "";
            if (item.m_visualRef == null) { m_buyButton?.GameObject.SetActive(false); m_perkParent?.SetActive(false); }
            return;
        }
        int l1 = hat.GetPerkOneLevel(), l2 = hat.GetPerkTwoLevel();
        PerkRow(m_perkOneButton, m_perkOnePriceText, m_perkOneDescriptionText, m_perkOneText, "{0}:PerkOneDescription", "{0}:PerkOneTitle",
            item.Name, l1, hat.GetPerkStringOne, hat.GetPerkUnitOne());
        PerkRow(m_perkTwoButton, m_perkTwoPriceText, m_perkTwoDescriptionText, m_perkTwoText, "{0}:PerkTwoDescription", "{0}:PerkTwoTitle",
            item.Name, l2, hat.GetPerkStringTwo, hat.GetPerkUnitTwo());
        if (m_hatIcon != null) m_hatIcon.Sprite = item.m_texture;
        for (int i = 0; i < m_perkLevelOnePips.Count; i++) m_perkLevelOnePips[i].Color = i < l1 ? PIP_ON : PIP_OFF;
        for (int i = 0; i < m_perkLevelTwoPips.Count; i++) m_perkLevelTwoPips[i].Color = i < l2 ? PIP_ON : PIP_OFF;
    }

    private void PerkRow(Button? button, Text? priceText, Text? description, Text? title, string descriptionTerm, string titleTerm,
        string name, int level, Func<int, string> value, string unit)
    {
        int price = PerkPrice(level);
        bool affordable = price >= 1 && Balance >= price;
        if (button != null)
        {
            button.GameObject.SetActive(price >= 1);
            button.Interactable = affordable;
        }
        if (priceText != null && price >= 1) priceText.Value = price.ToString("N0", CultureInfo.InvariantCulture);
        if (description != null)
        {
            string term = Localization.TryGetTerm(descriptionTerm.SafeFormat(name), out var text) ? text : "";
            // No-break spaces keep "(now -> next)" on one line.
            string shown = affordable ? "({0}\u00A0->\u00A0{1})".SafeFormat(value(0), value(1)) : value(0);
            UnlockableEquipButton.Show(description, term.Length == 0 ? "" : term.SafeFormat(shown, unit));
        }
        if (title != null)
        {
            string term = Localization.TryGetTerm(titleTerm.SafeFormat(name), out var text) ? text : "";
            UnlockableEquipButton.Show(title, term.Length == 0 ? "" : term.SafeFormat(Localization.GetTerm("Lvl") + level.ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>Buys the selected hat when it is not owned and the coins cover it; the payment and the ownership are saved together.</summary>
    public void BuySelected()
    {
        var item = m_selectedObj;
        var prizes = Prizes;
        var coins = Coins;
        if (item == null || prizes == null || coins == null || prizes.GetIsUnlocked(item) || item.m_price < 0 || Balance < item.m_price) return;
        if (!coins.SpendCoinsAndSave(item.m_price, () => prizes.UnlockObject(item))) return;
        if (m_selectedButton != null)
        {
            HighlightSelected(m_selectedButton, true);
            m_selectedButton.m_equipButton?.SetActive(true);
        }
        if (m_unlockDisplay != null) { m_unlockDisplay.Initialize(item); m_unlockDisplay.OnFocus(); }
        m_upgradePanel?.SetActive(false);
        Send("{0}:Bought".SafeFormat(item.ToString()));
    }

    public void UpgradePerkOne() => UpgradePerk(true);
    public void UpgradePerkTwo() => UpgradePerk(false);

    /// <summary>
    /// Raises one perk when the next level has a price the coins cover. A perk past the price list
    /// has no price (below 1) and nothing happens; the new level is saved with the payment.
    /// </summary>
    private void UpgradePerk(bool one)
    {
        var item = m_selectedObj;
        var hat = GetTemplateHat(item);
        var coins = Coins;
        if (item == null || hat == null || coins == null) return;
        int before = one ? hat.GetPerkOneLevel() : hat.GetPerkTwoLevel();
        int price = PerkPrice(before);
        if (price < 1 || Balance < price) return;
        if (!coins.SpendCoinsAndSave(price, () => Preferences.SetInt(one ? hat.GetPerkOneString() : hat.GetPerkTwoString(), Hat.GetClampedLevel(before + 1)))) return;
        int after = one ? hat.GetPerkOneLevel() : hat.GetPerkTwoLevel();
        if (m_selectedButton != null) HighlightSelected(m_selectedButton, true);
        if (m_unlockDisplay != null)
        {
            string key = (one ? "{0}:PerkOneDescription" : "{0}:PerkTwoDescription").SafeFormat(item.Name);
            string term = Localization.TryGetTerm(key, out var text) ? text : "";
            m_unlockDisplay.Initialize(item, term.SafeFormat(one ? hat.GetPerkStringOne(0) : hat.GetPerkStringTwo(0), one ? hat.GetPerkUnitOne() : hat.GetPerkUnitTwo()));
            m_unlockDisplay.OnFocus();
        }
        UiHooks.PlaySfx((int)SfxType.XP_BLIP_HIGH);
        RefreshButtons();
        m_upgradedPerk = true;
        Send(one ? "{0}:PerkOneUpgraded:{1}".SafeFormat(item.ToString(), before) : "{0}:PerkTwoUpgraded:{1}".SafeFormat(item.ToString(), after));
        // The pip just lit flashes once the pop-up is closed.
        var flashes = one ? m_perkLevelOneFlashes : m_perkLevelTwoFlashes;
        if (before >= 0 && before < flashes.Count && m_unlockDisplay != null) StartCoroutine(UpgradePerkAnimQueue(flashes[before], m_unlockDisplay));
    }


    public virtual void OpenUpgradePanel(UnlockableEquipButton button)
    {
        foreach (var flash in m_perkLevelOneFlashes.Concat(m_perkLevelTwoFlashes)) flash.GameObject.SetActive(false);
        m_upgradePanel?.SetActive(true);
        if (m_upgradePanelAnimator != null && m_upgradePanelAnimator.HasState("ButtonBounceSubtle")) m_upgradePanelAnimator.Play("ButtonBounceSubtle", 0f);
        var item = button.GetUnlockableObject();
        if (item != null)
        {
            if (m_selectedText != null) UnlockableEquipButton.Show(m_selectedText, item.GetName());
            if (m_hatIcon != null) m_hatIcon.Sprite = item.m_texture;
        }
        RefreshUpgradePanel();
    }

    public override bool GetIsEquipped(UnlockableObject? unlockable) =>
        unlockable != null && m_equippedButtons.Any(b => b != null && ReferenceEquals(b.GetUnlockableObject(), unlockable));

    public virtual bool GetIsEquipping() => m_equippingButton != null;

    public virtual void StartEquipState(UnlockableEquipButton button)
    {
        if (m_equippingButton != null) return;
        m_equippingButton = button;
        for (int s = 0; s < m_unlockedHatSlots; s++) PlaySlot(s, WRIGGLE);
    }

    public void EquipUnusedSlot(int index)
    {
        if (index < 0 || index >= m_unlockedHatSlots) return;
        if (m_equippingButton != null)
        {
            StopWriggleAnims();
            var waiting = m_equippingButton;
            m_equippingButton = null;
            if (m_equippedButtons[index] is { } occupant && occupant != waiting) Unequip(occupant);
            Equip(waiting, index);
            return;
        }
        foreach (var b in m_unlockableButtons)
            if (b.GetIsUnlocked() && !GetIsEquipped(b.GetUnlockableObject())) Play(b.GetComponent<Animator>(), "ButtonWriggleSingle");
    }

    /// <summary>A worn hat clicked while another waits: the waiting hat takes its slot and the worn one goes back to the front of the grid.</summary>
    public virtual void EquipSwapButton(UnlockableEquipButton button)
    {
        var waiting = m_equippingButton;
        int slot = Array.IndexOf(m_equippedButtons, button);
        if (waiting == null || slot < 0) return;
        StopWriggleAnims();
        int from = Array.IndexOf(m_equippedButtons, waiting);
        if (from >= 0) ClearSlot(from);
        ClearSlot(slot);
        ReturnToGrid(button, 0);
        Equip(waiting, slot);
        UiHooks.PlaySfx((int)(slot == 0 ? SfxType.XP_BLIP_LOW : slot == 1 ? SfxType.XP_BLIP_MED : SfxType.XP_BLIP_HIGH));
        Play(waiting.GetComponent<Animator>(), "ButtonWriggleEquip");
        m_equippingButton = null;
    }

    public virtual void CancelEquipping()
    {
        StopWriggleAnims();
        m_equippingButton = null;
    }

    public void StopWriggleAnims()
    {
        for (int s = 0; s < MAX_HAT_SLOTS; s++) PlaySlot(s, s < m_unlockedHatSlots && !m_slotsOpening.Contains(s) ? WRIGGLE_IDLE : WRIGGLE_LOCKED_IDLE);
    }

    private void PlaySlot(int slot, string state)
    {
        var worn = m_equippedButtons[slot];
        var backing = m_hatBackingTransforms[slot];
        Play(worn != null ? worn.GetComponent<Animator>() : backing != null && backing.ActiveSelf ? backing.GetComponent<Animator>() : null, state);
    }

    private static void Play(Animator? animator, string state)
    {
        if (animator != null && animator.HasState(state)) animator.Play(state, 0f);
    }

    /// <summary>Wears the button's hat in <paramref name="index"/>: on the player, in the slot's picture and in its preference.</summary>
    public void Equip(UnlockableEquipButton button, int index)
    {
        var item = button.GetUnlockableObject();
        if (index < 0 || index >= MAX_HAT_SLOTS) return;
        if (item != null) Send("{0}:Equipped".SafeFormat(item.Name));
        Play(m_selectedHatAnimator, "ButtonBounce");
        m_equippedButtons[index] = button;
        m_hatBackingTransforms[index]?.SetActive(false);
        if (m_equippedParent != null)
        {
            button.Transform.SetParent(m_equippedParent.Transform, false);
            button.Transform.SetSiblingIndex(index);
            // The worn button takes its slot backing's place.
            if (m_hatBackingTransforms[index] is { } backing)
            {
                var from = backing.Rect();
                var to = button.GameObject.Rect();
                to.AnchorMin = from.AnchorMin;
                to.AnchorMax = from.AnchorMax;
                to.AnchoredPosition = from.AnchoredPosition;
            }
        }
        var image = m_selectedHatImages[index];
        if (image != null)
        {
            image.GameObject.SetActive(item != null);
            image.Sprite = item?.m_texture;
        }
        if (item != null) Prizes?.SetIsUsed(item, true);
        PickupCollectors.ActivePlayer()?.EquipHat(item?.m_visualRef, index);
        Preferences.SetString(SELECTED_HAT_KEYS[index], item?.Name ?? "");
        Preferences.Save();
    }

    public virtual void Unequip(UnlockableEquipButton button)
    {
        int slot = Array.IndexOf(m_equippedButtons, button);
        if (slot < 0) { Log.Error("Tried to unequip button that isn't equipped"); return; }
        ReturnToGrid(button, -1);
        ClearSlot(slot);
    }

    private void ClearSlot(int slot)
    {
        m_equippedButtons[slot] = null;
        var backing = m_hatBackingTransforms[slot];
        if (backing != null)
        {
            backing.SetActive(true);
            backing.Transform.SetSiblingIndex(slot);
        }
        m_selectedHatImages[slot]?.GameObject.SetActive(false);
        Preferences.SetString(SELECTED_HAT_KEYS[slot], "");
        Preferences.Save();
        PickupCollectors.ActivePlayer()?.UnequipHat(slot);
    }

    /// <summary>Puts a button back in the grid: at <paramref name="sibling"/>, or after the owned hats when negative.</summary>
    private void ReturnToGrid(UnlockableEquipButton button, int sibling)
    {
        if (m_buttonParent == null) return;
        button.Transform.SetParent(m_buttonParent.Transform, false);
        button.Transform.SetSiblingIndex(sibling >= 0 ? sibling : Math.Max(0, m_unlockedCount - m_equippedButtons.Count(b => b != null)));
    }

    public virtual bool GetCanOpenUpgrade(UnlockableEquipButton button) => !m_inTutorialForce || (button == m_tutorialButton && GetIsEquipped(button.GetUnlockableObject()) && !m_upgradedPerk);
    public virtual bool GetCanEquip(UnlockableEquipButton button) => !m_inTutorialForce || !(button == m_tutorialButton && GetIsEquipped(button.GetUnlockableObject()) && !m_upgradedPerk);

    public void HideHighlightedButtonInfo() => m_selectedButton?.HideHighlighted();

    private void RebuildGrid()
    {
        if (m_buttonParent != null) LayoutRebuilder.ForceRebuildLayoutImmediate(m_buttonParent);
    }

    private bool PopupOpen => m_upgradePanel != null && m_upgradePanel.ActiveSelf;
    private bool ShopkeeperShown => m_shopkeeperAnimator != null && m_shopkeeperAnimator.GameObject.ActiveSelf;

    /// <summary>The shopkeeper says a line: typed out in the bubble, both bouncing.</summary>
    public void SetTutorialText(string term)
    {
        if (m_tutorialText != null)
        {
            UnlockableEquipButton.Show(m_tutorialText, Localization.GetTerm(term));
            m_tutorialText.GetComponent<TyperTextAnim>()?.RestartAnim();
        }
        m_shopkeeperAnimator?.GameObject.SetActive(true);
        m_tutorialTextParent?.SetActive(true);
        Play(m_textAnimator, CostumePanel.BOUNCE_STATE);
        Play(m_shopkeeperAnimator, CostumePanel.BOUNCE_STATE);
    }

    private void HideShopkeeper()
    {
        m_shopkeeperAnimator?.GameObject.SetActive(false);
        m_tutorialTextParent?.SetActive(false);
    }

    /// <summary>Places <paramref name="xform"/> at the screen's world position plus <paramref name="offset"/>.</summary>
    public void SetPosition(Transform? xform, Vector3 offset)
    {
        if (xform != null) xform.Position = Transform.Position + offset;
    }

    /// <summary>Where the hand points at each step, relative to the screen's world position.</summary>
    private struct TutorialAnchors
    {
        public Vector3 m_hat, m_wear, m_perk, m_buy, m_worn;
    }

    private TutorialAnchors MeasureAnchors(float scaleMag)
    {
        var origin = Transform.Position;
        var anchors = new TutorialAnchors();
        if (m_tutorialButton == null) return anchors;
        var rect = m_tutorialButton.GameObject.Rect();
        float h = rect.Height * scaleMag;
        anchors.m_hat = Centre(rect) - origin - new Vector3(0f, h / 2f, 0f);
        if (m_wearButton != null) anchors.m_wear = Centre(m_wearButton.GameObject.Rect()) - origin - new Vector3(0f, 6f * scaleMag, 0f);
        if (m_perkOneButton != null)
        {
            var perk = m_perkOneButton.GameObject.Rect();
            anchors.m_perk = Centre(perk) - origin + new Vector3(perk.Width / 3f * scaleMag, -6f * scaleMag, 0f);
        }
        if (m_buyButton != null) anchors.m_buy = Centre(m_buyButton.GameObject.Rect()) - origin - new Vector3(0f, 6f * scaleMag, 0f);
        if (m_hatBackingTransforms[0] is { } slot) anchors.m_worn = Centre(slot.Rect()) - origin - new Vector3(0f, h / 3f, 0f);
        return anchors;
    }

    private static Vector3 Centre(RectTransform rt) => new(rt.WorldBounds.Center, rt.Transform.Position.Z);

    private void Hand(Vector3 anchor, bool shown = true)
    {
        if (m_tutorialHand == null) return;
        m_tutorialHand.GameObject.SetActive(shown);
        SetPosition(m_tutorialHand.Transform, anchor);
    }

    /// <summary>
    /// The first-time hat tutorial: the hand and the shopkeeper lead through wearing the tutorial
    /// hat (buying it first when it is not owned) and upgrading one of its perks. While it runs only
    /// that hat may be worn and upgraded. "HatTutorial" is written at its end only.
    /// </summary>
    public IEnumerator HatTutorial()
    {
        while (m_playingSlotUnlock) yield return null;
        yield return null;

        m_inTutorialForce = true;
        if (m_scrollRect != null)
        {
            m_scrollRect.VerticalNormalizedPosition = 1f;
            m_scrollRect.Enabled = false;
        }
        // Canvas units to world units; the canvas scales evenly, so its vertical scale is the measure.
        float scaleMag = Transform.LossyScale.Y;
        foreach (var b in m_unlockableButtons)
            if (!ReferenceEquals(b.GetUnlockableObject(), m_tutorialUnlockable)) b.HighlightCanUpgrade(false);
        m_tutorialButton = m_unlockableButtons.Find(b => ReferenceEquals(b.GetUnlockableObject(), m_tutorialUnlockable));
        if (m_tutorialButton == null || Prizes == null)
        {
            m_inTutorialForce = false;
            if (m_scrollRect != null) m_scrollRect.Enabled = true;
            yield break;
        }
        var hat = m_tutorialUnlockable!;
        if (!GetIsEquipped(hat)) m_tutorialButton.Transform.SetSiblingIndex(Math.Min(2, m_tutorialButton.Transform.Parent!.ChildCount - 1));
        RebuildGrid();
        var anchors = MeasureAnchors(scaleMag);
        Hand(anchors.m_hat);

        // Buy it, when it is not owned: the hat, then the buy button.
        while (!Prizes.GetIsUnlocked(hat))
        {
            anchors = MeasureAnchors(scaleMag);
            Hand(PopupOpen && m_buyButton != null && m_buyButton.GameObject.ActiveInHierarchy ? anchors.m_buy : anchors.m_hat);
            yield return null;
        }

        // Wear it: the hat, the wear button, then a slot when there is a choice.
        while (!GetIsEquipped(hat))
        {
            anchors = MeasureAnchors(scaleMag);
            if (GetIsEquipping()) Hand(anchors.m_worn);
            else if (PopupOpen) Hand(anchors.m_wear);
            else Hand(anchors.m_hat);
            if (!ShopkeeperShown) SetTutorialText("HatTutorial_1");
            yield return null;
        }
        HideShopkeeper();

        // Upgrade a perk: the worn hat, then the perk's button.
        while (!m_upgradedPerk)
        {
            anchors = MeasureAnchors(scaleMag);
            if (PopupOpen)
            {
                Hand(anchors.m_perk);
                if (!ShopkeeperShown) SetTutorialText("HatTutorial_3");
            }
            else
            {
                Hand(anchors.m_hat);
                HideShopkeeper();
            }
            yield return null;
        }

        SetTutorialText("HatTutorial_4");
        Hand(Vector3.Zero, shown: false);
        m_inTutorialForce = false;
        Preferences.SetInt(HAT_TUTORIAL_KEY, 1);
        Preferences.Save();
        while (PopupOpen || (m_unlockDisplay != null && m_unlockDisplay.GameObject.ActiveSelf)) yield return null;
        HideShopkeeper();
        Send("HatPanel:HatTutorialComplete");
        if (m_scrollRect != null) m_scrollRect.Enabled = true;
        RefreshButtons();
    }

    /// <summary>
    /// Newly opened slots: the screen darkens at its edges, each new slot wriggles open, and the
    /// screen takes presses again. A stop part-way (the screen hidden) leaves nothing blocked.
    /// </summary>
    public IEnumerator PlayHatSlotUnlock(List<int> hatSlots)
    {
        m_playingSlotUnlock = true;
        try
        {
            m_inputBlocker?.SetActive(true);
            yield return new WaitForSeconds(0.5f);
            m_botGradient?.GameObject.SetActive(true);
            m_topGradient?.GameObject.SetActive(true);
            yield return FadeGradients(Color.Clear, Color.Black);
            yield return new WaitForSeconds(0.5f);
            try
            {
                for (int i = 0; i < m_hatBackingTransforms.Length && i < m_unlockedHatSlots; i++)
                {
                    if (!hatSlots.Contains(i)) continue;
                    m_slotsOpening.Remove(i);
                    Play(m_hatBackingTransforms[i]?.GetComponent<Animator>(), WRIGGLE_UNLOCK);
                    m_hatUnlockTexts[i]?.GameObject.SetActive(false);
                }
            }
            catch (Exception e)
            {
                Log.Error("Hat slot unlock failed: " + e.Message);
            }
            yield return new WaitForSeconds(2f);
            UiHooks.PlaySfx((int)SfxType.LEVEL_UP_UNLOCK);
            yield return new WaitForSeconds(2.5f);
            yield return FadeGradients(Color.Black, Color.Clear);
            foreach (int slot in hatSlots) Send("HatPanel:HatSlotUnlocked:{0}".SafeFormat(slot));
        }
        finally
        {
            m_inputBlocker?.SetActive(false);
            m_botGradient?.GameObject.SetActive(false);
            m_topGradient?.GameObject.SetActive(false);
            m_playingSlotUnlock = false;
            m_slotsOpening.Clear();
            foreach (int slot in hatSlots) m_hatUnlockTexts[slot]?.GameObject.SetActive(false);
            StopWriggleAnims();
        }
    }

    private IEnumerator FadeGradients(Color from, Color to)
    {
        float t = 0f;
        while (t <= 1f)
        {
            var c = Color.Lerp(from, to, m_gradientCurve.Evaluate(t));
            if (m_botGradient != null) m_botGradient.Color = c;
            if (m_topGradient != null) m_topGradient.Color = c;
            yield return null;
            t += Time.DeltaTime;
        }
        if (m_botGradient != null) m_botGradient.Color = to;
        if (m_topGradient != null) m_topGradient.Color = to;
    }

    /// <summary>The flash of a pip just lit, once the unlock pop-up over it has closed.</summary>
    public IEnumerator UpgradePerkAnimQueue(Animator animator, UnlockableDisplayPanel unlockDisplay)
    {
        while (unlockDisplay.GameObject.ActiveSelf) yield return null;
        animator.GameObject.SetActive(true);
        Play(animator, UNLOCK_FLASH);
    }

    public override string GetUnlockedCountKey() => HATS_UNLOCKED_COUNT_KEY;

    /// <summary>
    /// The tab's badge: the first hat that is owned and not looked at, or owned with an affordable
    /// perk upgrade, or (without the experience split) not owned and affordable.
    /// </summary>
    public override Prefab? GetUnusedUnlockableVisual()
    {
        ForceStart();
        var prizes = Prizes;
        if (prizes == null) return null;
        bool split = ExperienceSplit;
        foreach (var item in prizes.GetUnlockablesOfType(UnlockableType.HAT))
        {
            bool owned = prizes.GetIsUnlocked(item);
            if (owned && !prizes.GetIsUsed(item)) return item.m_visualRef;
            if (GetTemplateHat(item) == null) continue;
            if (owned ? item.m_gachable && HasAffordablePerk(item) : Balance >= item.m_price && !split) return item.m_visualRef;
        }
        return null;
    }

    /// <summary>The first owned hat not looked at yet, for the house's reveal.</summary>
    public Prefab? GetUnusedUnlockable()
    {
        var prizes = Prizes;
        if (prizes == null) return null;
        foreach (var item in prizes.GetUnlockablesOfType(UnlockableType.HAT))
            if (prizes.GetIsUnlocked(item) && !prizes.GetIsUsed(item)) return item.m_visualRef;
        return null;
    }
}
