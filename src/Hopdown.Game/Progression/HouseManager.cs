using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Triggers;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Backpack;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Progression;

/// <summary>
/// The hub between runs. It shows and hides the house, decides which of its areas are open, owns
/// the missions and their buffers, and at each opening grants what was earned since the last
/// visit and lays out one shortcut platform per unlocked world. The game scene is rebuilt after
/// every death, so everything here is read back from the store.
/// </summary>
public sealed partial class HouseManager : MonoSingleton<HouseManager>, IMissionChecker, IChallengeAreaState
{
    public const int COSTUME_UNLOCK_INDEX = 1;
    public const int HATS_UNLOCK_INDEX = 2;
    public const int RATING_RUN_COUNT = 10;
    public const string COSTUME_PANEL_UNLOCKED = "CostumePanelUnlocked";
    public const string COSTUMES_UNLOCKED_COUNT = "CostumesUnlockedSaved";
    public const string HATS_UNLOCKED_COUNT = "HatsUnlockedSaved";
    public const string PUZZLES_UNLOCKED_COUNT = "PuzzlesUnlockedSaved";
    public const string DAILY_CHALLENGE_UNLOCKED = "ChallengeHouseUnlocked";
    public const string FIRST_HOUSE_SEQUENCE_PLAYED = "FirstHouseSequencePlayed";
    public const string RATING_PROMPT_KEY = "HasDisplayedRatingPrompt";

    public Prefab? m_shortcutRef;
    public Prefab? m_shortcutWithoutRareWorldRef;
    public Vector3 m_shortcutOffset;
    public GameObject? m_houseGO;
    public GameObject? m_shortcutParent;
    public List<GameObject> m_hubObjects = new();
    /// <summary>The wall that closes the room while there is no shortcut to walk on to.</summary>
    public List<GameObject> m_roomEnd = new();
    public GameObject? m_costumeUnlockable, m_hatUnlockable, m_challengeUnlockable, m_puzzleUnlockable;
    public GameObject? m_shortcutsLabel;
    public AnimationCurve m_shortcutUnlockCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public WorldButtonTrigger? m_hatTrigger, m_costumeTrigger, m_challengeTrigger, m_puzzleTrigger;
    /// <summary>The floor button that opens the hub's tab bar on world select; always open.</summary>
    public WorldButtonTrigger? m_worldSelectTrigger;
    public List<Sprite?> m_conditionIcons = new();
    public Prefab? m_conditionPopupText;
    public GameObject? m_costumePopup;
    public GameObject? m_spotlightParent;
    public ChangeCameraOffsetTrigger? m_cameraOffsetTrigger;
    public Sprite? m_coinsSprite;
    public GameObject? m_challengeLockedInfo;
    public ChunkManager? m_chunkManager;
    public WorldTransitionPanel? m_worldTransitionPanel;
    public Vector3 m_shortcutSize = new(3f, 0f, 0f);
    public bool m_previouslyOpened;
    public bool m_started;
    /// <summary>Worlds reachable from the house: every world with a shortcut and every unlocked rare twin.</summary>
    public List<WorldData> m_unlockedWorlds = new();
    /// <summary>The text the locked challenge area shows (a localisation term, already formatted).</summary>
    public string m_challengeLockedText = "";
    /// <summary>The sky behind the house: dusk, so the first world's daylight reads as a change.</summary>
    public WorldData m_houseLook = new()
    {
        Name = "House", m_height = 40,
        m_startColour = Color.Hex("#1d1a3f"), m_midColour = Color.Hex("#3d2f6b"),
        m_midLowerColour = Color.Hex("#8a4f86"), m_endColour = Color.Hex("#f0b8c8"),
    };
    /// <summary>The platform of the shortcut this opening granted, growing into its slot.</summary>
    public GameObject? m_newShortcut;
    private Coroutine? m_opening;

    protected override void Start() => LazyStart();

    /// <summary>Once per scene life: the house is built, the legacy marker migrates, mission progress starts at 0, and the hub tune plays.</summary>
    public void LazyStart()
    {
        if (m_started) return;
        m_started = true;
        m_chunkManager = ChunkManager.exists ? ChunkManager.Instance : null;
        HouseHooks.ChallengeArea = this;
        m_worldTransitionPanel = ScreenManager.exists ? ScreenManager.Instance!.GetScreen<WorldTransitionPanel>() : null;
        if (m_houseGO == null) HouseLayout.Build(this, HouseLayout.Shipped);
        m_missionProgressDisplay ??= HouseRevealPrefabs.Banner(m_worldTransitionPanel);
        MigrateLegacyHouse();
        ResetProgress();
        // Whatever the run left playing stops; the sound manager outlives the scene.
        SfxHooks.OpenHub();
    }

    public void OpenHouse()
    {
        LazyStart();
        if (m_opening != null) StopCoroutine(m_opening);
        m_opening = StartCoroutine(OpenHouseSequence());
    }

    public void CloseHouse()
    {
        LazyStart();
        if (m_opening != null) { StopCoroutine(m_opening); m_opening = null; }
        if (m_houseGO != null) m_houseGO.SetActive(false);
        HideSpotlight();
        // The shortcut row's raise comes off first: the run's offset is then set outright.
        m_cameraOffsetTrigger?.Undo();
        if (CameraController.exists) SetCameraOffsetY(-3f);
        m_worldTransitionPanel?.HideHouseMissionParent();
        foreach (var go in m_hubObjects) if (go.Exists()) go.SetActive(false);
        if (ChunkManager.exists) SfxHooks.WorldMusic(ChunkManager.Instance!.GetWorldIndex());
    }

    public void HideSpotlight()
    {
        if (m_spotlightParent != null) m_spotlightParent.SetActive(false);
    }

    public List<WorldData> GetUnlockedShortcuts() => m_unlockedWorlds;

    /// <summary>The renderers a full screen over the house switched off, so they come back when it closes.</summary>
    private readonly List<Renderer> m_disabledRenderers = new();

    /// <summary>Switches off every renderer of the house (a full screen covers it).</summary>
    public void DisableRenderers()
    {
        if (m_houseGO == null) return;
        foreach (var r in m_houseGO.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (!r.Enabled) continue;
            r.Enabled = false;
            m_disabledRenderers.Add(r);
        }
    }

    /// <summary>Switches back on what <see cref="DisableRenderers"/> switched off.</summary>
    public void EnableRenderers()
    {
        foreach (var r in m_disabledRenderers) if (r.Exists()) r.Enabled = true;
        m_disabledRenderers.Clear();
    }

    public Sprite? ConditionToSprite(ConditionType type)
    {
        int i = (int)type;
        return i >= 0 && i < m_conditionIcons.Count ? m_conditionIcons[i] : null;
    }

    public void SaveFurthestLevel(int furthestLevel)
    {
        if (furthestLevel <= Preferences.GetInt(HOUSE_SAVED_COUNT_KEY)) return;
        Preferences.SetInt(HOUSE_SAVED_COUNT_KEY, furthestLevel);
        Preferences.Save();
    }

    public void UnlockHouse()
    {
        Preferences.SetInt(HOUSE_UNLOCKED_KEY, 1);
        Preferences.Save();
    }

    public bool GetIsHouseUnlocked() => Preferences.GetInt(HOUSE_UNLOCKED_KEY) > 0;

    /// <summary>Where the backpack is handed over, counted from the spawn column, one row above the floor.</summary>
    public static readonly Vector3 BACKPACK_TRIGGER_CELL = new(1f, 1f, 0f);
    public BackpackTrigger? m_backpackTrigger;

    /// <summary>A player who starts without the backpack (a new player's first run) is handed it on the way to the hole.</summary>
    private void PlaceBackpackTrigger(ChunkManager run)
    {
        if (m_houseGO == null || m_backpackTrigger.Exists()) return;
        if (run.m_activePlayer is not PlayerController player || player.m_backpackController == null || player.GetHasBackpack()) return;
        m_backpackTrigger = BackpackPrefabs.Trigger.Instantiate(m_houseGO.Transform).GetComponent<BackpackTrigger>();
        m_backpackTrigger!.Transform.LocalPosition = BACKPACK_TRIGGER_CELL;
    }

    private static void SetCameraOffsetY(float y)
    {
        var cam = CameraController.Instance!;
        cam.m_offset = new Vector3(cam.m_offset.X, y, cam.m_offset.Z);
    }

    private PlayerController? ActivePlayer => Run?.m_activePlayer as PlayerController;

    // ---- areas ----------------------------------------------------------------------------

    public static IHouseUnlockable? FindBarrier(GameObject? area) => area?.GetComponentInChildren<IHouseUnlockable>(includeInactive: true);

    /// <summary>The first visit: no run counted yet and the first-visit scene not played.</summary>
    public bool GetIsFirstHouseSequence() => (Run?.GetRunCount() ?? 0) == 0 && Preferences.GetInt(FIRST_HOUSE_SEQUENCE_PLAYED) == 0;

    /// <summary>
    /// Sets the three barriers by the rules: costumes after more than one is owned, hats above
    /// level 2 in the experience variant, the challenge after its reveal and with consent in that
    /// variant. Returns whether the costume area is newly earned.
    /// </summary>
    public bool ApplyAreaRules(int costumesUnlocked, bool firstHouseSequence, out bool shouldUnlockChallenge, out bool hasUnlockedChallenge)
    {
        bool experience = ReplayManager.exists && ReplayManager.Instance!.GetIsUsingExperienceSplit();
        bool consent = HouseServices.Current.GetAnalyticsConsented();
        hasUnlockedChallenge = Preferences.GetInt(DAILY_CHALLENGE_UNLOCKED) >= 1 && consent;
        shouldUnlockChallenge = DailyChallengePanel.GetIsUnlocked(true) && !firstHouseSequence;
        bool challengeDisabledByAnalytics = DailyChallengePanel.GetIsUnlocked(false) && !shouldUnlockChallenge;
        m_challengeLockedText = challengeDisabledByAnalytics
            ? Localization.GetTerm("DailyChallengeModeDisabled")
            : Localization.GetTerm("UnlockPuzzleAt").SafeFormat(DailyChallengePanel.UNLOCK_LEVEL);

        bool costumeReveal = false;
        var costume = FindBarrier(m_costumeUnlockable);
        if (costumesUnlocked <= COSTUME_UNLOCK_INDEX)
        {
            costume?.Activate();
            if (m_costumeTrigger != null) m_costumeTrigger.m_lockPopup = m_costumePopup;
        }
        else if (Preferences.GetInt(COSTUME_PANEL_UNLOCKED) > 0) OpenArea(costume, m_costumeTrigger);
        else
        {
            Preferences.SetInt(COSTUME_PANEL_UNLOCKED, 1);
            if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent("CostumePanel:Unlocked");
            costume?.Activate();
            costumeReveal = true;
        }

        var hat = FindBarrier(m_hatUnlockable);
        if (!experience || LevelUpPanel.GetCurrentLevel() > HATS_UNLOCK_INDEX) OpenArea(hat, m_hatTrigger);
        else hat?.Activate();

        var challenge = FindBarrier(m_challengeUnlockable);
        if (!experience || hasUnlockedChallenge) OpenArea(challenge, m_challengeTrigger);
        else challenge?.Activate();
        return costumeReveal;
    }

    /// <summary>An area opened outside the reveal: the barrier goes and its button opens its screen.</summary>
    private static void OpenArea(IHouseUnlockable? barrier, WorldButtonTrigger? button)
    {
        barrier?.Deactivate();
        if (barrier is HouseGenericUnlock generic) generic.ClearLockPopup();
        else if (button != null) button.m_lockPopup = null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(HouseHooks.ChallengeArea, this)) HouseHooks.ChallengeArea = null;
        base.OnDestroy();
    }

    /// <summary>
    /// Consent changed: the challenge area follows the opening's rule with the new state (a
    /// reveal still waiting plays at the next opening), and its locked text follows too. The
    /// stored consent is read as well, so a caller that only says "consent changed" is right too.
    /// </summary>
    public void SetChallengeEnabledState(bool challengeEnabled)
    {
        if (!m_previouslyOpened || m_challengeUnlockable == null) return;
        var barrier = FindBarrier(m_challengeUnlockable);
        bool experience = ReplayManager.exists && ReplayManager.Instance!.GetIsUsingExperienceSplit();
        bool consent = challengeEnabled && HouseServices.Current.GetAnalyticsConsented();
        bool hasUnlocked = Preferences.GetInt(DAILY_CHALLENGE_UNLOCKED) >= 1 && consent;
        if (!experience || hasUnlocked) OpenArea(barrier, m_challengeTrigger);
        else barrier?.Activate();
        bool should = DailyChallengePanel.GetIsUnlocked(false) && consent && !GetIsFirstHouseSequence();
        m_challengeLockedText = DailyChallengePanel.GetIsUnlocked(false) && !should
            ? Localization.GetTerm("DailyChallengeModeDisabled")
            : Localization.GetTerm("UnlockPuzzleAt").SafeFormat(DailyChallengePanel.UNLOCK_LEVEL);
    }

    public void UnlockCostumePanel()
    {
        if (Preferences.GetInt(COSTUME_PANEL_UNLOCKED) != 0) return;
        Preferences.SetInt(COSTUME_PANEL_UNLOCKED, 1);
        Preferences.Save();
        if (ReplayManager.exists) ReplayManager.Instance!.SendDesignEvent("CostumePanel:Unlocked");
        OpenArea(FindBarrier(m_costumeUnlockable), m_costumeTrigger);
    }

    /// <summary>From the tenth run on, the store rating is asked for once per installation.</summary>
    public bool RequestRatingIfDue()
    {
        if ((Run?.GetRunCount() ?? 0) < RATING_RUN_COUNT || Preferences.GetInt(RATING_PROMPT_KEY) != 0) return false;
        Preferences.SetInt(RATING_PROMPT_KEY, 1);
        Preferences.Save();
        HouseServices.Current.RequestReview();
        return true;
    }
}
