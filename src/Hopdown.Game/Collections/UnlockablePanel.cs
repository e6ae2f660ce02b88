using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Online;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Collections;

/// <summary>One of the four looks of a grid button's backing: a flat fill with its 1-px border.</summary>
public sealed record ButtonBacking(Color Fill, Color Border)
{
    public void ApplyTo(Image? image)
    {
        if (image == null) return;
        image.Color = Fill;
        image.BorderColor = Border;
        image.BorderWidth = 1;
        m_applied.AddOrUpdate(image, this);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Image, ButtonBacking> m_applied = new();

    /// <summary>The backing last given to an image, or none.</summary>
    public static ButtonBacking? Of(Image? image) => image != null && m_applied.TryGetValue(image, out var b) ? b : null;
}

/// <summary>
/// A grid of the collectible items of one kind: one <see cref="UnlockableEquipButton"/> per item
/// the registry holds for that kind, owned items first in registry order, then the locked ones.
/// Keeps the selection and the equipped item, marks items not looked at yet with a "new" ribbon
/// and tells the hub whether the screen deserves a badge. Built once, on first need.
/// </summary>
public class UnlockablePanel : Component, IExclamationHighlightable
{
    /// <summary>Button template; when a default item is set, the template itself is that item's button.</summary>
    public GameObject? m_buttonRef;
    public PrizePanel? m_prizePanel;
    public RectTransform? m_buttonParent;
    public UnlockableType m_unlockableType = UnlockableType.COSTUME;
    public Image? m_selectedImage;
    public Text? m_selectedText;
    public ButtonBacking m_regularSprite = Backings.REGULAR;
    public ButtonBacking m_highlightedSprite = Backings.HIGHLIGHTED;
    public ButtonBacking m_regularEquippedSprite = Backings.REGULAR_EQUIPPED;
    public ButtonBacking m_highlightedEquippedSprite = Backings.HIGHLIGHTED_EQUIPPED;
    /// <summary>Optional item every player has: shown on the template button, always unlocked.</summary>
    public UnlockableObject? m_defaultUnlockable;

    public readonly List<UnlockableEquipButton> m_unlockableButtons = new();
    public bool m_started;
    public UnlockableObject? m_selectedObj;
    public Image? m_selectedIcon;
    public Image? m_equippedIcon;
    public int m_unlockedCount;
    public UnlockableEquipButton? m_selectedButton;
    public List<UnlockableObject> m_unlocks = new();

    public PrizePanel? Prizes => m_prizePanel ??= PrizePanel.exists ? PrizePanel.Instance : null;

    /// <summary>Badge rule: something owned has not been looked at yet. Derived screens change what counts through <see cref="GetUnusedUnlockableVisual"/>.</summary>
    public bool GetShouldHighlight() => GetUnusedUnlockableVisual() != null;

    protected override void Start() => ForceStart();

    /// <summary>Builds the grid; runs once, so a grid built for a badge query is not built again when the screen opens.</summary>
    public virtual void ForceStart()
    {
        if (m_started) return;
        m_started = true;
        var prizes = Prizes;
        m_unlocks = prizes?.GetUnlockablesOfType(m_unlockableType) ?? new List<UnlockableObject>();
        foreach (var item in m_unlocks)
        {
            if (item.m_unlockableType != m_unlockableType) continue;
            UnlockableEquipButton? button;
            bool unlocked;
            if (ReferenceEquals(item, m_defaultUnlockable) && m_buttonRef != null)
            {
                button = m_buttonRef.GetComponentInChildren<UnlockableEquipButton>(includeInactive: true);
                if (button == null) continue;
                m_equippedIcon = button.m_backingImage;
                HighlightSelectedButton(button);
                m_highlightedEquippedSprite.ApplyTo(m_equippedIcon);
                unlocked = true;
            }
            else
            {
                button = CloneButton();
                if (button == null) continue;
                m_regularSprite.ApplyTo(button.m_backingImage);
                unlocked = prizes != null && prizes.GetIsUnlocked(item);
            }
            button.Initialize(item, unlocked, this);
            m_unlockableButtons.Add(button);
            if (unlocked)
            {
                button.Transform.SetSiblingIndex(m_unlockedCount);
                m_unlockedCount++;
            }
        }
        if (m_defaultUnlockable == null) m_buttonRef?.SetActive(false);
    }

    private UnlockableEquipButton? CloneButton()
    {
        if (m_buttonRef == null || m_buttonParent == null) return null;
        var go = GameObject.Instantiate(m_buttonRef, m_buttonParent.Transform);
        go.SetActive(true);
        go.Transform.LocalScale = Vector3.One;
        return go.GetComponentInChildren<UnlockableEquipButton>(includeInactive: true);
    }

    /// <summary>Makes <paramref name="button"/> the selection and shows its item large; looking at an item marks it used.</summary>
    public virtual void HighlightSelected(UnlockableEquipButton button, bool unlocked)
    {
        m_selectedObj = button.GetUnlockableObject();
        HighlightSelectedButton(button);
        if (m_selectedObj != null)
        {
            if (m_selectedText != null)
            {
                string name = m_selectedObj.GetName();
                UnlockableEquipButton.Show(m_selectedText, name.Length > 0 ? name : m_selectedObj.Name);
            }
            if (m_selectedImage != null) m_selectedImage.Sprite = m_selectedObj.m_texture;
            Prizes?.SetIsUsed(m_selectedObj, true);
        }
        foreach (var b in m_unlockableButtons) if (b != button) b.HideHighlighted();
    }

    /// <summary>Shows an item as the selection; deriving screens also put it on the player.</summary>
    public virtual void SetSelected(UnlockableObject? unlockable)
    {
        if (unlockable == null) return;
        if (m_selectedText != null) UnlockableEquipButton.Show(m_selectedText, unlockable.GetName());
        if (m_selectedImage != null) m_selectedImage.Sprite = unlockable.m_texture;
    }

    public virtual void EquipSelected()
    {
        if (m_selectedObj == null) return;
        SetSelected(m_selectedObj);
        m_regularSprite.ApplyTo(m_equippedIcon);
        m_highlightedEquippedSprite.ApplyTo(m_selectedIcon);
        Prizes?.SetIsUsed(m_selectedObj, true);
        m_equippedIcon = m_selectedIcon;
        if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent(m_selectedObj + ":Equipped");
    }

    public virtual bool GetIsEquipped(UnlockableObject? unlockable) => false;

    /// <summary>Preference key of the unlocked count this grid showed when last opened; none by default.</summary>
    public virtual string GetUnlockedCountKey() => "";

    /// <summary>The visual template of the first owned item not looked at yet, or none.</summary>
    public virtual Prefab? GetUnusedUnlockableVisual()
    {
        ForceStart();
        var prizes = Prizes;
        if (prizes == null) return null;
        foreach (var item in m_unlocks)
            if (prizes.GetIsUnlocked(item) && !prizes.GetIsUsed(item)) return item.m_visualRef;
        return null;
    }

    public int GetUnlockedCount()
    {
        ForceStart();
        return m_unlockedCount;
    }

    /// <summary>Shows items granted elsewhere as owned, owned ones first; the default item stays owned.</summary>
    public void Refresh()
    {
        ForceStart();
        var prizes = Prizes;
        int next = 0;
        for (int i = 0; i < m_unlockableButtons.Count && i < m_unlocks.Count; i++)
        {
            var item = m_unlocks[i];
            bool owned = ReferenceEquals(item, m_defaultUnlockable) || (prizes != null && prizes.GetIsUnlocked(item));
            var button = m_unlockableButtons[i];
            button.Initialize(item, owned, this);
            if (owned) button.Transform.SetSiblingIndex(next++);
        }
    }

    public void HighlightSelectedButton(UnlockableEquipButton button)
    {
        m_selectedButton = button;
        if (m_selectedIcon != null)
            (ReferenceEquals(m_selectedIcon, m_equippedIcon) ? m_regularEquippedSprite : m_regularSprite).ApplyTo(m_selectedIcon);
        m_regularEquippedSprite.ApplyTo(m_equippedIcon);
        m_selectedIcon = button.m_backingImage;
        button.m_newRibbon?.SetActive(false);
        (ReferenceEquals(m_selectedIcon, m_equippedIcon) ? m_highlightedEquippedSprite : m_highlightedSprite).ApplyTo(m_selectedIcon);
    }

    public void HighlightEquippedButton(UnlockableEquipButton button)
    {
        m_regularSprite.ApplyTo(m_equippedIcon);
        m_equippedIcon = button.m_backingImage;
        m_highlightedEquippedSprite.ApplyTo(m_equippedIcon);
    }

    /// <summary>For deriving screens when they open: remembers how many items this grid showed.</summary>
    public void OnPanelOpened()
    {
        string key = GetUnlockedCountKey();
        if (key.Length == 0) return;
        Preferences.SetInt(key, m_unlockedCount);
        Preferences.Save();
    }
}

/// <summary>The grid buttons' four backings in the interface's look: dark panels, yellow for the selection.</summary>
public static class Backings
{
    public static readonly Color YELLOW = new(1f, 0.92f, 0.016f);
    public static readonly ButtonBacking REGULAR = new(Color.Hex("#2b2550"), Color.Hex("#14102b"));
    public static readonly ButtonBacking HIGHLIGHTED = new(Color.Hex("#4a3f86"), YELLOW);
    public static readonly ButtonBacking REGULAR_EQUIPPED = new(Color.Hex("#2f6b4f"), Color.Hex("#163a2a"));
    public static readonly ButtonBacking HIGHLIGHTED_EQUIPPED = new(Color.Hex("#3f9a6c"), YELLOW);
}
