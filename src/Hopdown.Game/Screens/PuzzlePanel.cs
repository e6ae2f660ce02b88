using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Core.World;
using Hopdown.Game.Online;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Screens;

/// <summary>
/// The puzzle screen: a row of pack tabs over one grid of puzzle buttons per pack. A button shows
/// the level's number, whether it was completed and whether all its stars and coins were won;
/// pressing an unlocked one starts the level. Puzzles of the level pack open with the player
/// level when the experience split is on. Built once per load of the game scene.
/// </summary>
public sealed class PuzzlePanel : UnlockablePanel, UIScreen
{
    public const string LAST_SELECTED_PUZZLE_PANEL_KEY = "LastSelectedPuzzlePanel";
    public const string BOUNCE = "ButtonBounce";
    /// <summary>Vertical spacing of the grid on displays wider than 0.6 (width over height).</summary>
    public const float WIDE_SPACING = 50f;

    /// <summary>Set when a level is started from here: the house's next opening shows this screen again.</summary>
    public static bool s_reloadPuzzlePanel;

    public GameObject? m_puzzleIconRef;
    public Prefab? m_puzzleVisualRef;
    public PuzzlePack? m_levelPuzzlePack;
    public Text? m_levelText;
    public GameObject? m_puzzleParent;
    public RectTransform? m_puzzlePackParent;
    public List<PuzzlePack> m_puzzlePacks = new();
    public GameObject? m_puzzlePackButtonRef;
    public ScrollRect? m_scrollRect;
    public GridLayoutGroup? m_gridLayoutGroup;
    public PuzzlePack? m_darkWorldPack;
    public GameObject? m_selectedPuzzleParent;
    public PuzzlePackSelectButton? m_selectedPackButton;
    public readonly List<PuzzleIcon> m_puzzleIcon = new();
    public readonly Dictionary<PuzzlePack, GameObject> m_puzzleParents = new();
    public readonly Dictionary<PuzzlePack, PuzzlePackSelectButton> m_selectButtons = new();

    public PuzzlePanel() => m_unlockableType = UnlockableType.PUZZLE_LEVEL;

    public ScreenType GetScreenType() => ScreenType.PUZZLE;

    public void OnFocus()
    {
        ForceStart();
        GameObject.SetActive(true);
        foreach (var tab in m_selectButtons.Values) tab.UpdateUnplayedCount();
    }

    public void OnLoseFocus() => GameObject.SetActive(false);

    /// <summary>Builds every pack's tab and grid (not the base grid), selecting the pack played last.</summary>
    public override void ForceStart()
    {
        if (m_started) return;
        m_started = true;
        if (m_gridLayoutGroup != null && Camera.Main is { } camera && camera.Aspect > 0.6f)
            m_gridLayoutGroup.Spacing = new Vector2(m_gridLayoutGroup.Spacing.X, WIDE_SPACING);
        string saved = Preferences.GetString(LAST_SELECTED_PUZZLE_PANEL_KEY);
        for (int i = 0; i < m_puzzlePacks.Count; i++)
        {
            var pack = m_puzzlePacks[i];
            if (pack == null) continue;
            var tab = InitializePuzzleButton(pack);
            InitializePuzzlePanel(pack);
            if (tab != null && (pack.Name == saved || (saved.Length == 0 && i == 0))) SelectPuzzlePackButton(tab);
            if (tab != null) m_selectButtons[pack] = tab;
        }
        // A saved pack that is gone: the first pack is shown.
        if (m_selectedPackButton == null)
            foreach (var pack in m_puzzlePacks)
                if (pack != null && m_selectButtons.TryGetValue(pack, out var first)) { SelectPuzzlePackButton(first); break; }
        m_unlocks = Prizes?.GetUnlockablesOfType(m_unlockableType) ?? new List<UnlockableObject>();
        if (m_levelText != null) m_levelText.Value = "{0}: {1}".SafeFormat(Localization.GetTerm("Lvl"), LevelUpPanel.GetCurrentLevel());
    }

    public PuzzlePackSelectButton? InitializePuzzleButton(PuzzlePack pack)
    {
        if (m_puzzlePackButtonRef == null || m_puzzlePackParent == null) return null;
        var go = GameObject.Instantiate(m_puzzlePackButtonRef, m_puzzlePackParent.Transform);
        go.Name = "PackTab_" + pack.Name;
        go.SetActive(true);
        var tab = go.GetComponent<PuzzlePackSelectButton>();
        tab?.Initialize(pack, this);
        return tab;
    }

    public void InitializePuzzlePanel(PuzzlePack pack)
    {
        if (m_puzzleParents.ContainsKey(pack) || m_puzzleParent == null || m_puzzleIconRef == null) return;
        var grid = GameObject.Instantiate(m_puzzleParent, m_puzzleParent.Transform.Parent);
        grid.Name = "Grid_" + pack.Name;
        m_puzzleParents[pack] = grid;
        var run = ChunkManager.exists ? ChunkManager.Instance : null;
        var levels = ScreenManager.exists ? ScreenManager.Instance!.GetScreen<LevelUpPanel>() : null;
        bool split = ReplayManager.exists && ReplayManager.Instance!.GetIsUsingExperienceSplit();
        int playerLevel = LevelUpPanel.GetCurrentLevel();
        int n = 0;
        foreach (var puzzle in pack.m_puzzles)
        {
            if (puzzle == null) continue;
            n++;
            var go = GameObject.Instantiate(m_puzzleIconRef, grid.Transform);
            go.Name = "Puzzle_" + n;
            go.SetActive(true);
            var icon = go.GetComponent<PuzzleIcon>();
            if (icon == null) continue;
            var record = run?.GetPuzzleData(puzzle.m_visualRef?.Name);
            int level = levels?.GetUnlockLevel(puzzle) ?? -1;
            icon.Initialize(puzzle, record, pack, this, n, level);
            bool owned = Prizes != null && Prizes.GetIsUnlocked(puzzle);
            bool unlocked = GetIsUnlocked(level, playerLevel, owned, split, record?.m_completed ?? false);
            if (unlocked && ReferenceEquals(pack, m_levelPuzzlePack)) m_unlockedCount++;
            if (Localization.GetUsesVietnameseFont())
                foreach (var text in go.GetComponentsInChildren<Text>(includeInactive: true)) text.Font = FontVariant.VIETNAMESE;
            icon.SetUnlockedState(unlocked);
            m_puzzleIcon.Add(icon);
        }
    }

    /// <summary>Every puzzle is open, except one that opens at a level above the player's with the split on, not owned and never completed.</summary>
    public static bool GetIsUnlocked(int unlockLevel, int playerLevel, bool owned, bool experienceSplit, bool completed) =>
        !(unlockLevel > 0 && playerLevel < unlockLevel && !owned && experienceSplit) || completed;

    public void SelectPuzzlePackButton(PuzzlePackSelectButton tab)
    {
        if (ReferenceEquals(tab, m_selectedPackButton) || tab.GetPuzzlePack() is not { } pack) return;
        InitializePuzzlePanel(pack);
        m_selectedPuzzleParent?.SetActive(false);
        m_selectedPackButton?.SetSelected(false);
        if (!m_puzzleParents.TryGetValue(pack, out var grid)) return;
        grid.SetActive(true);
        tab.SetSelected(true);
        m_selectedPackButton = tab;
        m_selectedPuzzleParent = grid;
        if (m_scrollRect != null)
        {
            m_scrollRect.Content = grid.Rect();
            grid.Rect().AnchoredPosition = Vector2.Zero;
        }
    }

    public int GetUnplayedCount(PuzzlePack pack)
    {
        var run = ChunkManager.exists ? ChunkManager.Instance : null;
        int count = 0;
        foreach (var puzzle in pack.m_puzzles)
        {
            if (puzzle == null) continue;
            if (run?.GetPuzzleData(puzzle.m_visualRef?.Name) is { m_completed: true }) continue;
            bool special = ReferenceEquals(pack, m_levelPuzzlePack) || ReferenceEquals(pack, m_darkWorldPack);
            if (!special || (Prizes != null && Prizes.GetIsUnlocked(puzzle))) count++;
        }
        return count;
    }

    /// <summary>The puzzle tab's badge and the house's puzzle model: lit while any open puzzle is not completed.</summary>
    public override Prefab? GetUnusedUnlockableVisual()
    {
        ForceStart();
        if (m_unlocks == null) return null;
        foreach (var icon in m_puzzleIcon)
            if (icon.GetIsUnlocked() && !icon.GetIsCompleted()) return m_puzzleVisualRef ?? s_badgeVisual;
        return null;
    }

    /// <summary>What the badge rule answers when no model is set: something, so the badge lights.</summary>
    private static readonly Prefab s_badgeVisual = new("PuzzleBadge", () => new GameObject("PuzzleBadge"));

    public void OnPuzzleSelected()
    {
        if (m_selectedPackButton?.GetPuzzlePack() is not { } pack) return;
        Preferences.SetString(LAST_SELECTED_PUZZLE_PANEL_KEY, pack.Name);
        Preferences.Save();
    }

    public void ReloadPuzzlePanelCheck() => s_reloadPuzzlePanel = true;

    public void PlayLockedAnimation() => m_levelText?.GetComponent<Animator>()?.Play(BOUNCE);
}

/// <summary>A pack's tab on the puzzle screen, with the number of its puzzles still to play.</summary>
public sealed class PuzzlePackSelectButton : Component
{
    public Image? m_image;
    public GameObject? m_unplayedParent;
    public Text? m_unplayedText;
    public GameObject? m_selectedObjectBacking;
    public Text? m_nameText;
    public PuzzlePack? m_puzzlePack;
    public PuzzlePanel? m_puzzlePanel;

    public void Initialize(PuzzlePack pack, PuzzlePanel panel)
    {
        m_puzzlePack = pack;
        m_puzzlePanel = panel;
        UpdateUnplayedCount();
        if (m_image != null)
        {
            m_image.Sprite = pack.m_sprite;
            if (pack.m_sprite == null) m_image.Color = pack.m_backgroundColour;
        }
        if (m_nameText != null) m_nameText.Value = Localization.GetTerm(pack.Name);
    }

    public void UpdateUnplayedCount()
    {
        if (m_puzzlePack == null || m_puzzlePanel == null) return;
        int count = m_puzzlePanel.GetUnplayedCount(m_puzzlePack);
        if (count <= 0) return;
        m_unplayedParent?.SetActive(true);
        if (m_unplayedText != null) m_unplayedText.Value = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnClick()
    {
        if (m_puzzlePack != null && ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent("PuzzlePackSelect:ButtonPress:{0}".SafeFormat(m_puzzlePack.Name));
        m_puzzlePanel?.SelectPuzzlePackButton(this);
    }

    public PuzzlePack? GetPuzzlePack() => m_puzzlePack;

    public void SetSelected(bool selected) => m_selectedObjectBacking?.SetActive(selected);
}

/// <summary>One puzzle level's button: its number, tick, star and coin marks, its mechanics, and a padlock while locked.</summary>
public sealed class PuzzleIcon : UnlockableEquipButton
{
    public static readonly Color LOCKED = new(0f, 0f, 0f, 0.8f);
    public static readonly Color YELLOW = new(1f, 0.92f, 0.016f, 1f);

    public Text? m_numberText;
    public GameObject? m_mechanicIconRef;
    public Image? m_tickIcon, m_starIcon, m_coinIcon;
    public GameObject? m_lockedIcon;
    public Text? m_lockedInfoText;
    public Color m_lockedColor = LOCKED;
    public Color m_yellowColour = YELLOW;
    public PuzzlePanel? m_puzzlePanel;
    public UnlockablePuzzle? m_puzzleObject;
    public PuzzlePack? m_puzzlePack;
    public bool m_completed;
    public int m_levelUnlocked = -1;

    public void Initialize(UnlockablePuzzle puzzleObject, PuzzleData? puzzleData, PuzzlePack puzzlePack, PuzzlePanel puzzlePanel, int index, int levelUnlocked)
    {
        if (m_numberText != null) m_numberText.Value = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_puzzleObject = puzzleObject;
        m_unlockableObject = puzzleObject;
        m_puzzlePack = puzzlePack;
        m_puzzlePanel = puzzlePanel;
        m_unlockablePanel = puzzlePanel;
        m_completed = puzzleData?.m_completed ?? false;
        bool allStars = m_completed && GetHasAllStars(puzzleData);
        if (!m_completed) m_newRibbon?.SetActive(true);
        if (m_tickIcon != null) m_tickIcon.Color = m_completed ? m_yellowColour : m_lockedColor;
        if (m_starIcon != null) m_starIcon.Color = allStars ? m_yellowColour : m_lockedColor;
        if (m_coinIcon != null) m_coinIcon.Color = puzzleData is { m_allCoinsCollected: true } ? Color.White : m_lockedColor;
        if (m_lockedInfoText != null) m_lockedInfoText.Value = Localization.GetTerm("UnlockPuzzleAt").SafeFormat(levelUnlocked);
        m_levelUnlocked = levelUnlocked;
        if (m_mechanicIconRef != null && m_mechanicIconRef.Transform.Parent is { } parent)
        {
            var house = HouseManager.exists ? HouseManager.Instance : null;
            foreach (var mechanic in puzzleObject.m_levelMechanics)
            {
                var go = GameObject.Instantiate(m_mechanicIconRef, parent);
                go.SetActive(true);
                if (go.GetComponent<Image>() is { } image) image.Sprite = house?.ConditionToSprite(mechanic);
            }
        }
    }

    /// <summary>
    /// All stars won: every slot of the record is marked. A record without slots has won none, as
    /// the level itself reads it (it fills missing slots with unmarked ones).
    /// </summary>
    public static bool GetHasAllStars(PuzzleData? record) =>
        record?.m_starsCollected is { Length: > 0 } stars && stars.All(s => s);

    public override void SetUnlockedState(bool unlocked)
    {
        m_unlocked = unlocked;
        if (m_image != null && m_puzzlePack != null)
            m_image.Color = m_completed ? m_puzzlePack.m_completedColour : unlocked ? m_puzzlePack.m_unlockedColour : m_puzzlePack.m_lockedColour;
        m_lockedIcon?.SetActive(!unlocked);
        if (unlocked) return;
        if (m_numberText != null) m_numberText.Value = Localization.GetTerm("UnlockPuzzleAt").SafeFormat(m_levelUnlocked);
        m_newRibbon?.SetActive(false);
    }

    public bool GetIsCompleted() => m_completed;

    public override void OnClicked()
    {
        if (m_puzzleObject == null) return;
        if (m_unlocked)
        {
            var run = ChunkManager.exists ? ChunkManager.Instance : null;
            if (run != null)
            {
                if (m_puzzlePack?.m_worldVisuals is { } look) run.m_designedWorld = look;
                run.PlayPuzzleLevel(m_puzzleObject);
            }
            if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent("PuzzleButton:PlayLevelPressed:{0}".SafeFormat(m_puzzleObject.Name));
            m_puzzlePanel?.OnPuzzleSelected();
            m_puzzlePanel?.OnLoseFocus();
            m_puzzlePanel?.ReloadPuzzlePanelCheck();
            // The level is played without the hub's tab bar.
            if (ScreenManager.exists) ScreenManager.Instance!.GetScreen<ScreenSelector>()?.OnLoseFocus();
        }
        else m_puzzlePanel?.PlayLockedAnimation();
        m_newRibbon?.SetActive(false);
    }
}

/// <summary>
/// The small result at a puzzle level's finish: the coins won out of the coins the level holds.
/// It holds the game still while it shows, then lets the forced move to the hub go on, with the
/// game running again.
/// </summary>
public sealed class PuzzleEndScreen : Component, UIScreen
{
    public Text? m_coinText;
    /// <summary>Seconds of real time the result shows before the move to the hub.</summary>
    public float m_showTime = 2f;
    private Action? m_moveOn;
    private float m_shownFor;

    public ScreenType GetScreenType() => ScreenType.PUZZLE_END_SCREEN;
    public void OnFocus() => GameObject.SetActive(true);
    public void OnLoseFocus() => GameObject.SetActive(false);

    public void Initialize(IPuzzleCoins? puzzleChunk, PuzzleData? puzzleData)
    {
        TimeScaleService.Freeze(this);
        int collected = Math.Max(puzzleChunk?.GetCoinsCollected() ?? 0, 0);
        int total = puzzleChunk?.GetCoinCount() ?? 0;
        if (m_coinText != null) m_coinText.Value = "({0}/{1})".SafeFormat(collected, total);
        _ = puzzleData;
    }

    /// <summary>Shows the result and, after it, runs <paramref name="moveOn"/> with the game unfrozen.</summary>
    public void Present(IPuzzleCoins? puzzleChunk, PuzzleData? puzzleData, Action moveOn)
    {
        if (ScreenManager.exists) ScreenManager.Instance!.DisplayScreen(ScreenType.PUZZLE_END_SCREEN);
        else OnFocus();
        Initialize(puzzleChunk, puzzleData);
        m_moveOn = moveOn;
        m_shownFor = 0f;
    }

    protected override void Update()
    {
        if (m_moveOn == null) return;
        m_shownFor += Time.UnscaledDeltaTime;
        if (m_shownFor >= m_showTime) MoveOn();
    }

    /// <summary>Lets the game run again and goes on to the hub (a tap does it early).</summary>
    public void MoveOn()
    {
        TimeScaleService.Release(this);
        var moveOn = m_moveOn;
        m_moveOn = null;
        moveOn?.Invoke();
    }

    // Hidden before its time (another screen opened): the move to the hub still happens.
    protected override void OnDisable()
    {
        if (m_moveOn != null) MoveOn();
        TimeScaleService.Release(this);
    }
    protected override void OnDestroy() => TimeScaleService.Release(this);
}
