using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Progression;

/// <summary>
/// The keeper of the player's experience level: the level and the experience within it live in
/// the preferences, so everyone reads them without the screen being open. Each level reached
/// grants one item of <see cref="m_levelUnlocks"/>; <see cref="m_experienceBrackets"/> says how
/// much experience each level needs. The run-end experience screen itself is built on this.
/// </summary>
public sealed partial class LevelUpPanel : Component, UIScreen
{
    public const string LEVEL_KEY = "CurrentLevel";
    public const string XP_KEY = "CurrentXP";
    public const string SAVED_XP_COUNT = "SavedCountXP";
    public const string SAVED_LEVEL_COUNT = "SavedCountLevel";
    public const string TWEENED_MIGRATION_KEY = "TweenedMigration";
    /// <summary>Level indexes below this have their requirement fudged to the player's first scores.</summary>
    public const int FUDGING_LEVEL_MAX = 5;
    /// <summary>One portrait frame per this many levels.</summary>
    public const int LEVEL_VISUAL_THRESHOLD = 5;
    public const string PORTRAIT_IDLE_ON = "PortraitIdleOn";

    // Authored lists: the current brackets and rewards, and the older reward order a reached level migrates from.
    public List<int> m_tweenedExperienceBrackets = new();
    public List<UnlockableObject?> m_tweenedLevelUnlock = new();
    public List<int> m_experienceBrackets = new();
    public List<UnlockableObject?> m_levelUnlocks = new();
    /// <summary>Shown as the next unlock when no reward is left.</summary>
    public Sprite? m_playerSprite;

    // The level display on the house wall (each piece optional).
    public GameObject? m_houseLevelVisualParent;
    public Text? m_houseLevelText;
    public RectTransform? m_houselevelBar;
    public List<GameObject> m_houseLevelVisuals = new();
    public Image? m_houseUnlockImage;
    public GameObject? m_nextUnlockGO;
    /// <summary>Portrait frames of the experience screen, one per five levels.</summary>
    public List<Animator> m_levelupObjects = new();

    public bool m_started;
    public bool m_usingFudging;
    public bool m_isMaxLevel;

    /// <summary>Fills the authored lists from a catalogue; the older order sits in the working list until the set-up migrates from it.</summary>
    public void SetCatalogue(UnlockableCatalogue catalogue)
    {
        m_tweenedExperienceBrackets = new List<int>(catalogue.m_experienceBrackets);
        m_tweenedLevelUnlock = new List<UnlockableObject?>(catalogue.m_levelUnlocks);
        m_levelUnlocks = new List<UnlockableObject?>(catalogue.m_olderLevelUnlocks);
        m_experienceBrackets = new List<int>();
        if (catalogue.m_levelUnlocks.Count > 0) m_playerSprite ??= catalogue.Get(UnlockableCatalogue.DEFAULT_COSTUME)?.m_texture;
    }

    /// <summary>
    /// Refuses brackets the level rules cannot use: none at all, a level that needs no experience
    /// (the house bar would divide by it), fewer than six (entry 5 caps the fudged ones), or a
    /// reward list of another length.
    /// </summary>
    public static string? CheckLists(IReadOnlyList<int> brackets, int rewardCount)
    {
        if (brackets.Count == 0) return "there are no experience brackets";
        for (int i = 0; i < brackets.Count; i++)
            if (brackets[i] <= 0) return string.Format(CultureInfo.InvariantCulture, "experience bracket {0} is {1}; every level needs some experience", i, brackets[i]);
        if (brackets.Count <= FUDGING_LEVEL_MAX) return string.Format(CultureInfo.InvariantCulture, "there are {0} experience brackets; at least {1} are needed", brackets.Count, FUDGING_LEVEL_MAX + 1);
        if (brackets.Count != rewardCount) return string.Format(CultureInfo.InvariantCulture, "{0} experience brackets but {1} level rewards", brackets.Count, rewardCount);
        return null;
    }

    protected override void Start() => ForceStart();

    /// <summary>The one-time set-up: migrates a level reached under the older reward list, then uses the current lists.</summary>
    public void ForceStart()
    {
        if (m_started) return;
        m_started = true;
        if (Preferences.GetInt(TWEENED_MIGRATION_KEY) == 0) Migrate();
        m_levelUnlocks = m_tweenedLevelUnlock;
        m_experienceBrackets = m_tweenedExperienceBrackets;
    }

    private void Migrate()
    {
        var older = m_levelUnlocks;
        m_levelUnlocks = m_tweenedLevelUnlock;
        int level = GetCurrentLevel();
        int best = -1;
        // Raw positions in the new list: an owned hat would otherwise answer the maximum level.
        for (int i = 0; i < Math.Min(level, older.Count); i++)
            best = Math.Max(best, IndexOf(m_levelUnlocks, older[i]) is var p and >= 0 ? p + 1 : -1);
        if (best > 0)
        {
            if (PrizePanel.exists && PrizePanel.Instance is { } prizes)
                for (int i = 0; i < Math.Min(best, m_levelUnlocks.Count); i++) prizes.UnlockObject(m_levelUnlocks[i]);
            Preferences.SetInt(LEVEL_KEY, Math.Clamp(best, 0, m_levelUnlocks.Count));
        }
        Preferences.SetInt(TWEENED_MIGRATION_KEY, 1);
        Preferences.Save();
    }

    private static int IndexOf(List<UnlockableObject?> list, UnlockableObject? item)
    {
        if (item == null) return -1;
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    public static int GetCurrentLevel() => Preferences.GetInt(LEVEL_KEY);
    public static int GetCurrentXP() => Preferences.GetInt(XP_KEY);

    public int GetMaxLevel()
    {
        // Before the set-up the working list still holds the older reward order.
        ForceStart();
        if (m_levelUnlocks.Count == 0)
        {
            Log.Error("Tried to get max level with a blank level list");
            return 0;
        }
        return m_levelUnlocks.Count;
    }

    /// <summary>Experience needed to complete <paramref name="level"/>; with fudging the first ask at a level fixes its requirement.</summary>
    public int GetLevelXP(int level, int gainedXP)
    {
        ForceStart();
        if (m_experienceBrackets.Count == 0) return 0;
        int index = Math.Clamp(level, 0, m_experienceBrackets.Count - 1);
        if (index >= FUDGING_LEVEL_MAX || !m_usingFudging) return m_experienceBrackets[index];

        int saved = Preferences.GetInt(SAVED_XP_COUNT, -1);
        if (Preferences.GetInt(SAVED_LEVEL_COUNT, -1) == index) return saved;

        int value = RoundToHundred(gainedXP / 2) + 100;
        if (saved != -1)
        {
            value = Math.Max(value, saved);
            if (GetCurrentXP() + gainedXP > 2 * value) value = RoundToHundred(gainedXP) + 100;
            if (m_experienceBrackets.Count > FUDGING_LEVEL_MAX) value = Math.Min(value, m_experienceBrackets[FUDGING_LEVEL_MAX]);
        }
        Preferences.SetInt(SAVED_XP_COUNT, value);
        Preferences.SetInt(SAVED_LEVEL_COUNT, index);
        Preferences.Save();
        return value;
    }

    private static int RoundToHundred(int xp) => xp / 100 * 100;

    /// <summary>The level at which the item is granted, or -1; a hat already owned counts as the maximum level.</summary>
    public int GetUnlockLevel(UnlockableObject? unlockable)
    {
        ForceStart();
        int p = IndexOf(m_levelUnlocks, unlockable);
        if (p < 0) return -1;
        if (unlockable!.m_unlockableType == UnlockableType.HAT && PrizePanel.exists && PrizePanel.Instance is { } prizes && prizes.GetIsUnlocked(unlockable))
            return m_levelUnlocks.Count;
        return p + 1;
    }

    /// <summary>The picture of the next level's reward; the player's own once none is left.</summary>
    public Sprite? GetNextUnlockImage()
    {
        ForceStart();
        int level = GetCurrentLevel();
        if (level >= 0 && level < m_levelUnlocks.Count && m_levelUnlocks[level] is { } next) return next.m_texture;
        return m_playerSprite;
    }

    public void UpdateHouseLevelVisual()
    {
        if (m_houseLevelText == null) return;
        ForceStart();
        m_houseLevelVisualParent?.SetActive(true);
        int level = GetCurrentLevel();
        m_houseLevelText.Value = "{0}: {1}".SafeFormat(Localization.GetTerm("Level"), level);
        if (m_houselevelBar != null)
        {
            float fill = level >= GetMaxLevel() ? 1f : FillOf(GetCurrentXP(), GetLevelXP(level, GetCurrentXP()));
            m_houselevelBar.AnchorMax = new Vector2(fill, m_houselevelBar.AnchorMax.Y);
        }
        for (int i = 0; i < m_houseLevelVisuals.Count; i++) m_houseLevelVisuals[i].SetActive(i < level / LEVEL_VISUAL_THRESHOLD);
        bool experience = ReplayManager.exists && ReplayManager.Instance!.GetIsUsingExperienceSplit();
        if (experience && m_houseUnlockImage != null)
        {
            m_houseUnlockImage.Sprite = GetNextUnlockImage();
            m_nextUnlockGO?.SetActive(true);
        }
        else m_nextUnlockGO?.SetActive(false);
    }

    /// <summary>The share of a level's experience gained, 0..1, as a fraction (not whole-number division).</summary>
    public static float FillOf(int xp, int needed) => needed <= 0 ? 1f : Math.Clamp((float)xp / needed, 0f, 1f);

    public void CloseHouseVisual() => m_houseLevelVisualParent?.SetActive(false);

    public void SetLevelVisualState(int level)
    {
        for (int i = 0; i < m_levelupObjects.Count; i++) m_levelupObjects[i].GameObject.SetActive(i < level / LEVEL_VISUAL_THRESHOLD);
    }

    public void PlayLevelupVisualAnim(int level)
    {
        if (level <= 0 || level % LEVEL_VISUAL_THRESHOLD != 0 || m_levelupObjects.Count == 0) return;
        var frame = m_levelupObjects[Math.Clamp(level / LEVEL_VISUAL_THRESHOLD - 1, 0, m_levelupObjects.Count - 1)];
        frame.GameObject.SetActive(true);
        frame.Play(PORTRAIT_IDLE_ON, 0f);
    }

    public ScreenType GetScreenType() => ScreenType.LEVEL_UP;
}
