using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Serialization;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Progression;

/// <summary>
/// The one registry of every unlockable item and the keeper of what the player owns and has
/// already looked at, saved as JSON under <see cref="PRIZE_KEY"/>. Also the prize screen, where
/// coins buy a random costume. The saved state is read on first use in each scene lifetime and
/// every change is saved at once; lookups by name take the first item of that name.
/// </summary>
public sealed class PrizePanel : MonoSingleton<PrizePanel>, UIScreen
{
    public const string PRIZE_KEY = "Unlocks";
    /// <summary>An unreadable saved state is kept under this key before the fresh one is saved over it.</summary>
    public const string UNREADABLE_KEY = PRIZE_KEY + "_Unreadable";
    public const string DEFAULT_ICON_NAME = "Default";

    /// <summary>Every registered item; slot 0 is owned from the first launch. Empty slots are allowed (and logged).</summary>
    public List<UnlockableObject?> m_unlocks = new();
    public GameObject? m_prizeDisplay;
    /// <summary>Clicked when the player can no longer afford another prize.</summary>
    public Button? m_toggleButton;
    public Image? m_prizeImage;
    public Text? m_prizeText;
    public GameObject? m_buyButton;
    /// <summary>Items owned and used whatever the saved state says.</summary>
    public List<UnlockableObject> m_startUnlocked = new();
    /// <summary>Coins to raise a hat perk from level i to i + 1.</summary>
    public List<int> m_perkPrices = new();
    public bool m_loaded;
    public CoinManager? m_coinManager;
    public UnlockableEntry[] m_entries = Array.Empty<UnlockableEntry>();
    public UnlockableObject? m_lastUnlock;

    /// <summary>Where the won costume goes when the player wears it at once (the costume screen).</summary>
    public ICostumeSelector? m_costumeSelector;

    protected override void Start()
    {
        m_coinManager ??= CoinManager.Instance;
    }

    /// <summary>Fills the authored lists from a catalogue.</summary>
    public void SetCatalogue(UnlockableCatalogue catalogue)
    {
        m_unlocks = new List<UnlockableObject?>(catalogue.m_unlocks);
        m_startUnlocked = new List<UnlockableObject>(catalogue.m_startUnlocked);
        m_perkPrices = new List<int>(catalogue.m_perkPrices);
    }

    // ---- the saved state ------------------------------------------------------------------------

    public void Load()
    {
        string saved = Preferences.GetString(PRIZE_KEY);
        var fresh = new UnlockableEntry[m_unlocks.Count];
        for (int i = 0; i < m_unlocks.Count; i++)
        {
            var item = m_unlocks[i];
            fresh[i] = new UnlockableEntry { m_name = item?.Name ?? "" };
            if (item == null) Log.Error("Unlock at " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is null!");
        }
        if (fresh.Length > 0) fresh[0].m_unlocked = true;

        if (saved.Length > 2)
        {
            var wrapper = ReadSaved(saved);
            if (wrapper == null)
            {
                Log.Warning("Save data failed with json: " + saved);
                BackUpUnreadable(saved);
            }
            else
            {
                for (int i = 0; i < fresh.Length; i++)
                    foreach (var s in wrapper.m_entries)
                        if (s != null && s.m_name == fresh[i].m_name)
                            fresh[i] = new UnlockableEntry { m_name = s.m_name, m_unlocked = s.m_unlocked, m_used = s.m_used };
            }
        }

        m_entries = fresh;
        m_loaded = true;
        SaveEntryData();
        CatchUpWithLevel();
    }

    private static EntryWrapper? ReadSaved(string saved)
    {
        try
        {
            var node = JsonNode.Parse(saved);
            // Anything but an object with an array of entries is not our state: keep it rather than read it as empty.
            if (node.Kind != JsonKind.Object || (node.HasKey("m_entries") && node["m_entries"].Kind != JsonKind.Array)) return null;
            return JsonRecord.FromJson<EntryWrapper>(saved);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return null;
        }
    }

    private static void BackUpUnreadable(string saved)
    {
        // The first unreadable text is the one worth keeping: a later failure must not replace it.
        if (Preferences.HasKey(UNREADABLE_KEY))
        {
            Log.Error("The saved unlocks could not be read again; the earlier text stays under \"" + UNREADABLE_KEY + "\"");
            return;
        }
        Preferences.SetString(UNREADABLE_KEY, saved);
        Log.Error("The saved unlocks could not be read; starting fresh, the text is kept under \"" + UNREADABLE_KEY + "\"");
    }

    /// <summary>With the experience feature on, every item a reached level grants is owned (coin rewards excepted: they paid once).</summary>
    private void CatchUpWithLevel()
    {
        if (!ReplayManager.exists || !ReplayManager.Instance!.GetIsUsingExperienceSplit()) return;
        var levels = FindLevels();
        if (levels == null) return;
        int level = LevelUpPanel.GetCurrentLevel();
        foreach (var item in m_unlocks)
        {
            if (item == null || item.m_unlockableType == UnlockableType.RESOURCE || GetIsUnlocked(item)) continue;
            int at = levels.GetUnlockLevel(item);
            if (at > 0 && at <= level) UnlockObject(item);
        }
    }

    private static LevelUpPanel? FindLevels() =>
        ScreenManager.exists ? ScreenManager.Instance!.GetScreen<LevelUpPanel>() : null;

    private void EnsureLoaded()
    {
        if (!m_loaded) Load();
    }

    private UnlockableEntry? FirstEntry(string? name)
    {
        if (name == null) return null;
        foreach (var e in m_entries) if (e.m_name == name) return e;
        return null;
    }

    public bool GetIsUnlocked(UnlockableObject? item)
    {
        EnsureLoaded();
        if (item == null) return false;
        if (m_startUnlocked.Contains(item)) return true;
        return FirstEntry(item.Name)?.m_unlocked ?? false;
    }

    public bool GetIsUsed(UnlockableObject? item)
    {
        EnsureLoaded();
        if (item == null) return false;
        if (m_startUnlocked.Contains(item)) return true;
        return FirstEntry(item.Name)?.m_used ?? false;
    }

    public void SetIsUsed(UnlockableObject? item, bool used)
    {
        if (item == null) return;
        EnsureLoaded();
        var e = FirstEntry(item.Name);
        if (e != null) e.m_used = used;
        SaveEntryData();
    }

    /// <summary>Owns the item (every entry of its name); a coin reward pays its price each time.</summary>
    public void UnlockObject(UnlockableObject? item)
    {
        if (item == null) return;
        EnsureLoaded();
        MarkUnlocked(item);
        if (item.m_unlockableType == UnlockableType.RESOURCE && CoinManager.exists) CoinManager.Instance!.BuyCoins(item.m_price);
        SaveEntryData();
    }

    private void MarkUnlocked(UnlockableObject item)
    {
        foreach (var e in m_entries) if (e.m_name == item.Name) e.m_unlocked = true;
    }

    public void LockObject(string? name)
    {
        EnsureLoaded();
        var e = FirstEntry(name);
        if (e != null) e.m_unlocked = false;
        SaveEntryData();
    }

    public void SaveEntryData()
    {
        WriteEntries();
        Preferences.Save();
    }

    private void WriteEntries() => Preferences.SetString(PRIZE_KEY, JsonRecord.ToJson(new EntryWrapper { m_entries = m_entries }));

    // ---- lookups ---------------------------------------------------------------------------------

    public UnlockableObject? GetUnlockableObject(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var u in m_unlocks) if (u != null && u.Name == name) return u;
        return null;
    }

    public List<UnlockableObject> GetUnlockablesOfType(UnlockableType type)
    {
        var list = new List<UnlockableObject>();
        foreach (var u in m_unlocks) if (u != null && u.m_unlockableType == type) list.Add(u);
        return list;
    }

    public List<T> GetUnlockablesOfType<T>() where T : UnlockableObject
    {
        var list = new List<T>();
        foreach (var u in m_unlocks) if (u is T t) list.Add(t);
        return list;
    }

    /// <summary>The icon of the named item; unless <paramref name="leaveBlank"/>, no name means the default costume's.</summary>
    public Engine.Rendering.Sprite? GetUnlockableIcon(string? name, bool leaveBlank)
    {
        if (!leaveBlank && string.IsNullOrEmpty(name)) name = DEFAULT_ICON_NAME;
        return GetUnlockableObject(name)?.m_texture;
    }

    /// <summary>Coins to raise a perk from <paramref name="level"/>; -1 when there is no further upgrade.</summary>
    public int GetPerkUpgradePrice(int level) => level >= 0 && level < m_perkPrices.Count ? m_perkPrices[level] : -1;

    /// <summary>
    /// A random drawable item of a kind: only ones not owned until two of the kind are owned, any
    /// of them after that; none when nothing qualifies. The pool keeps registry order, so a
    /// seeded generator always gives the same item.
    /// </summary>
    public UnlockableObject? GetRandomUnlockable(UnlockableType type, SeededRandom? generator = null)
    {
        var all = new List<UnlockableObject>();
        var notOwned = new List<UnlockableObject>();
        int owned = 0;
        foreach (var u in m_unlocks)
        {
            if (u == null || !u.m_gachable || u.m_unlockableType != type) continue;
            all.Add(u);
            if (GetIsUnlocked(u)) owned++;
            else notOwned.Add(u);
        }
        var pool = owned >= 2 ? all : notOwned;
        if (pool.Count == 0) return null;
        int i = generator != null ? generator.Range(0, pool.Count) : MathX.RandomRange(0, pool.Count);
        return pool[i];
    }

    // ---- the prize screen --------------------------------------------------------------------------

    /// <summary>
    /// Buys a random costume. The costume is drawn before anything is paid, so an empty pool costs
    /// nothing; the payment and the unlock are stored in one save.
    /// </summary>
    public void BuyPrize()
    {
        var coins = m_coinManager ?? CoinManager.Instance;
        if (coins == null) return;
        int price = coins.m_prizePrice;
        if (coins.GetCoinCount() < price) return;
        EnsureLoaded();
        var prize = GetRandomUnlockable(UnlockableType.COSTUME);
        if (prize == null)
        {
            Log.Warning("No costume left to draw as a prize; nothing was bought");
            return;
        }
        if (!coins.SpendCoinsAndSave(price, () => { MarkUnlocked(prize); WriteEntries(); })) return;

        if (m_prizeDisplay != null) m_prizeDisplay.SetActive(true);
        if (m_prizeImage != null) m_prizeImage.Sprite = prize.m_texture;
        if (m_prizeText != null) m_prizeText.Value = prize.Name;
        m_lastUnlock = prize;
        if (ReplayManager.exists) ReplayManager.Instance!.SendResourceEvent(ResourceFlowType.SINK, "Coins", price, "RandomCostume", "Costume");
        if (m_buyButton != null) m_buyButton.SetActive(false);
    }

    public void ClosePrizeDisplay()
    {
        if (m_prizeDisplay != null) m_prizeDisplay.SetActive(false);
        if (m_buyButton != null) m_buyButton.SetActive(true);
        var coins = m_coinManager ?? CoinManager.Instance;
        if (coins != null && coins.GetCoinCount() < coins.m_prizePrice) m_toggleButton?.OnClick.Invoke();
        if (ScreenManager.exists) ScreenManager.Instance!.DisplayScreen(ScreenType.DEATH);
    }

    public void EquipLastUnlockedItem()
    {
        if (m_lastUnlock == null) return;
        if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent(m_lastUnlock + ":Equipped");
        var selector = m_costumeSelector
            ?? (ScreenManager.exists ? ScreenManager.Instance!.GetScreen(ScreenType.COSTUME) as ICostumeSelector : null);
        selector?.SetSelected(m_lastUnlock);
    }

    public void OnFocus() { }
    public void OnLoseFocus() { }
    public ScreenType GetScreenType() => ScreenType.PRIZE;
}

/// <summary>The costume screen as the prize screen uses it: puts a costume on the player and keeps it as the worn one.</summary>
public interface ICostumeSelector
{
    void SetSelected(UnlockableObject? unlockable);
}
