using System.Collections;
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Game.Collections;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Ground.Tutorial;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation.Highlights;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Core;

/// <summary>
/// The run flow: start-up of the game scene, the hub, starting a run, moving from a finished
/// world to the next one below, ending and cleaning up a world, and the run counters that
/// survive in the preferences store. The game scene is rebuilt after every death, so every field
/// here starts from its default again and the counters are read back from the store.
/// </summary>
public sealed partial class ChunkManager : IRunManager
{
    public const string RUN_COUNT_KEY = "RunCount";
    public const string LOCATION_COUNT_KEY = "LocationCount";
    public const string SESSION_COUNT_KEY = "SessionCount";
    public const string WORLDS_COMPLETED_KEY = "WorldsCompleted";
    public const string LEVELS_COMPLETED_KEY = "LevelsCompleted";
    public const string SENT_SYSTEM_INFO = "SystemInfoSent";
    public const string VERSION_KEY = "GameVersionKey";
    public const string HOUSE_LOCATION = "House";
    public const int TARGET_FRAME_RATE = 60;
    /// <summary>The desktop has no portable way to read the processor's frequency; reported as 0.</summary>
    private const int PROCESSOR_FREQUENCY = 0;

    /// <summary>The finish trigger below each world.</summary>
    public INewLevelTrigger? m_newLevelTrigger;
    /// <summary>The world named while the first (tutorial) run is under way.</summary>
    public WorldData? m_firstWorld;
    /// <summary>The look of hand-made levels.</summary>
    public WorldData? m_designedWorld;
    /// <summary>Every player of the run: the local one first, then replay and race runners.</summary>
    public readonly List<IRunActor> m_players = new();
    /// <summary>Level-testing setup: when set, start-up grids this level instead of opening the hub.</summary>
    public Prefab? m_designedChunkRef;
    /// <summary>The on-screen controls.</summary>
    public GameObject? m_controlsParent;
    /// <summary>The hand-made level of the opening cut-scene; none until the tutorial is built.</summary>
    public Prefab? m_tutorialPuzzle;
    /// <summary>The level-complete sequence started when a world is finished.</summary>
    public ILevelCompleteSequence? m_levelComplete;
    /// <summary>Fired when a world or race ends.</summary>
    public event OnEventFinished? m_worldFinishedEvent;

    /// <summary>The saved data has just been wiped: records are not saved until start-up clears it.</summary>
    public static bool s_wipedData { get => WorldRecords.s_wipedData; set => WorldRecords.s_wipedData = value; }
    /// <summary>The game scene has not yet started in this process.</summary>
    public static bool s_firstLoad = true;
    /// <summary>True until the game scene starts for the second time in this process.</summary>
    public static bool s_firstSessionRun = true;

    public int m_worldIndex;
    public int m_rareWorldIndex = -1;
    public int m_sessionCount, m_runCount, m_locationCount;
    public bool m_firstRun;
    public bool m_gotRareWorldIndex;
    /// <summary>When set, every generated world is this one (the developer's look at one world).</summary>
    public WorldData? m_onlyWorld;
    public GameMode m_gameMode = GameMode.LAND;
    /// <summary>Set while the active player wears the top hat.</summary>
    public bool m_wearsTopHat;

    public ReplayManager? m_replayManager;
    public HouseManager? m_houseManager;
    public CoinManager? m_coinManager;
    public LevelUpPanel? m_levelUpPanel;

    private Coroutine? m_tutorialWait;
    /// <summary>The start-up of this game scene has run.</summary>
    public bool m_startedUp;

    /// <summary>Resets the process-wide flags as if the program had just started (tests).</summary>
    public static void ResetProcessState()
    {
        s_firstLoad = true;
        s_firstSessionRun = true;
        s_wipedData = false;
        s_respawnFromHeight = false;
        NoticeBanner.ResetProcessState();
        ReplayManager.ResetUploadedRuns();
        PuzzlePanel.s_reloadPuzzlePanel = false;
    }

    // ---- start-up ---------------------------------------------------------------------------

    protected override void Start()
    {
        // Without a local player there is no run: the manager only hosts worlds (the world tool, world tests).
        if (GetActiveActor() == null) return;
        // The managers used most.
        m_replayManager = ReplayManager.Instance;
        m_houseManager = HouseManager.Instance;
        m_coinManager = CoinManager.Instance;
        m_levelUpPanel = ScreenManager.exists ? ScreenManager.Instance!.GetScreen<LevelUpPanel>() : null;
        if (s_publicRacesSwitch) m_doingPublicRaces = true;
        // A death in a hand-made level respawns the player there.
        if (GameObject.FindObjectOfType<HealthManager>() is { } health) health.m_puzzleRevive ??= PuzzleRevive;
        PauseButton.Hide();
        // The frame rate, the saved world records and how many worlds were ever won.
        Application.TargetFrameRate = TARGET_FRAME_RATE;
        LoadWorldInfo();
        int worldsCompleted = GetWorldsCompleted();
        // The local player is the first of the run's players and a culling target.
        if (GetActiveActor() is { } actor)
        {
            if (!m_players.Contains(actor)) m_players.Add(actor);
            if (!m_trackedTargets.Contains(m_activePlayer!)) m_trackedTargets.Add(m_activePlayer!);
        }
        // The run, location and session counters, the version, and the rewarded-video screen.
        m_runCount = Preferences.GetInt(RUN_COUNT_KEY);
        m_locationCount = Preferences.GetInt(LOCATION_COUNT_KEY, -1) + 1;
        m_sessionCount = Preferences.GetInt(SESSION_COUNT_KEY);
        Preferences.SetString(VERSION_KEY, Application.Version);
        Preferences.Save();
        AdPanel.Instance?.Initialize();
        Preferences.SetInt(LOCATION_COUNT_KEY, m_locationCount);
        Preferences.Save();

        if (m_designedChunkRef != null)
        {
            // A level-testing setup grids its level instead of opening the hub.
            var level = m_designedChunkRef.Instantiate();
            level.SetActive(true);
            AddSpawnedObjectsToGrid(level, m_designedWorld);
        }
        else
        {
            // The recorder starts first; then the first run's opening, or the hub.
            m_replayManager?.ForceStart();
            bool experienceFirstRun = m_replayManager != null && m_replayManager.GetIsUsingExperienceSplit()
                && LevelUpPanel.GetCurrentLevel() <= 0 && LevelUpPanel.GetCurrentXP() <= 0;
            if (worldsCompleted == 0 || experienceFirstRun)
            {
                m_firstRun = true;
                m_worldIndex = -1;
                Preferences.SetInt(RUN_COUNT_KEY, m_runCount);
                Preferences.Save();
                if (!Preferences.HasKey(SENT_SYSTEM_INFO)) SendSystemInfo();
                PlayOpeningCutscene();
            }
            else
            {
                OpenWorldHub();
            }
        }

        // Sessions: counted at the first start in this process, and again after a wipe.
        if (s_firstLoad)
        {
            s_firstLoad = false;
            s_wipedData = false;
            m_sessionCount = Preferences.GetInt(SESSION_COUNT_KEY, -1) + 1;
            Preferences.SetInt(SESSION_COUNT_KEY, m_sessionCount);
            Preferences.Save();
            m_replayManager?.SendDesignEvent("System:SessionStart");
        }
        else
        {
            s_firstSessionRun = false;
            TimeScaleService.ReleaseAll();
            if (s_wipedData)
            {
                s_wipedData = false;
                m_sessionCount = 0;
                Preferences.SetInt(SESSION_COUNT_KEY, 0);
                Preferences.Save();
                m_replayManager?.SendDesignEvent("System:SessionStart");
            }
        }
        m_startedUp = true;
        // The scene is built: what booting it made and keeps is promoted now, inside the frame that
        // builds the scene anyway, rather than by a collection in the first world's slices.
        if (m_generator.m_yieldPolicy == GenerationYieldPolicy.REAL_TIME) GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }

    private void SendSystemInfo()
    {
        int count = Application.ProcessorCount;
        int frequency = PROCESSOR_FREQUENCY;
        string[] events =
        {
            "GameStart:DeviceLanguage:{0}".SafeFormat(Localization.DeviceLanguage),
            "GameStart:CurrentLanguage:{0}".SafeFormat(Localization.CurrentLanguage),
            "GameStart:DeviceType:{0}".SafeFormat(Application.DeviceModel),
            "GameStart:DeviceOS:{0}".SafeFormat(Application.OperatingSystemName),
            "GameStart:ProccessingSpeed:{0}".SafeFormat(frequency * count),
            "GameStart:ProcessorCount:{0}".SafeFormat(count),
            "GameStart:ProcessorFrequency:{0}".SafeFormat(frequency),
        };
        foreach (var e in events) m_replayManager?.SendDesignEvent(e);
        Log.Info("Processing speed is: {0}, count is: {1}, frequency: {2}".SafeFormat(frequency * count, count, frequency));
        Preferences.SetInt(SENT_SYSTEM_INFO, 1);
        Preferences.Save();
    }

    // ---- the hub and the opening level ---------------------------------------------------------

    /// <summary>Opens the hub: not playing, world index 0, and the house plays its reveal.</summary>
    public void OpenWorldHub()
    {
        m_isPlaying = false;
        m_generator.m_random = new SubtractiveRandom(MathX.RandomRange(0, int.MaxValue));
        m_worldIndex = 0;
        m_houseManager?.OpenHouse();
    }

    /// <summary>The camera's hold at the opening level's goal, for its first dolly.</summary>
    public const float OPENING_DOLLY_WAIT = 3.5f;
    /// <summary>The opening has begun in this scene (start-up and the cut-scene's end both ask for it).</summary>
    private bool m_startedOpeningCutscene;

    /// <summary>The first run's opening scene, shown before the tutorial level; its end starts the opening.</summary>
    public OpeningCutscene? m_openingCutscene;

    /// <summary>
    /// Plays the opening scene, whose end (or skip) calls <see cref="StartOpeningCutscene"/>; the
    /// player and the controls stay hidden meanwhile. Without a scene or a level to follow it,
    /// the opening starts at once.
    /// </summary>
    private void PlayOpeningCutscene()
    {
        if (!m_openingCutscene.Exists() || m_tutorialPuzzle == null)
        {
            StartOpeningCutscene();
            return;
        }
        SetTutorialObjectsEnabled(false);
        m_openingCutscene!.GameObject.SetActive(true);
    }

    /// <summary>
    /// The first run's opening: the hand-made tutorial level below the player, and the controls
    /// lesson once the player has landed in it. Acts once per scene. Without the level the first
    /// run starts from the hub, and stays the first run until it ends.
    /// </summary>
    public void StartOpeningCutscene()
    {
        if (m_startedOpeningCutscene) return;
        m_startedOpeningCutscene = true;
        // The opening scene has played (or was skipped): its ledge would stand in the player's way.
        if (m_openingCutscene.Exists()) Destroy(m_openingCutscene!.GameObject);
        m_openingCutscene = null;
        if (m_tutorialPuzzle == null)
        {
            Log.Info("No opening level yet; the first run starts from the hub");
            OpenWorldHub();
            return;
        }
        SetTutorialObjectsEnabled(true);
        m_worldIndex = 0;
        m_currentWorld = m_designedWorld;
        m_puzzleChunkRef = m_tutorialPuzzle;
        TutorialController.SetCameraDollyWait(OPENING_DOLLY_WAIT);
        // Spawning counts the index down to -1: the tutorial world.
        SpawnDesignedLevel();
        if (m_tutorialWait != null) StopCoroutine(m_tutorialWait);
        m_tutorialWait = StartCoroutine(TutorialWait());
    }

    private IEnumerator TutorialWait()
    {
        while (GetActiveActor() is { } a && !a.GetIsGrounded()) yield return null;
        yield return new WaitForSeconds(0.4f);
        if (!TutorialController.exists) yield break;
        TutorialController.Instance!.StartTutorial();
        TutorialController.Instance.SetRightControlsVisible(true);
    }

    /// <summary>Shows or hides together the active player, the on-screen controls and the controls lesson.</summary>
    public void SetTutorialObjectsEnabled(bool isEnabled)
    {
        if (m_activePlayer.Exists()) m_activePlayer!.GameObject.SetActive(isEnabled);
        if (m_controlsParent != null) m_controlsParent.SetActive(isEnabled);
        if (TutorialController.exists) TutorialController.Instance!.GameObject.SetActive(isEnabled);
    }

    // ---- runs ------------------------------------------------------------------------------

    /// <summary>Starts a run in the next world below the active player.</summary>
    public void StartGame()
    {
        BeginRun();
        if (HighlightManager.exists) HighlightManager.Instance!.ClearCurrentHighlights();
        var world = GetNextWorld();
        if (world == null) { Log.Error("StartGame: no world for index " + m_worldIndex.ToString(CultureInfo.InvariantCulture)); return; }
        GenerateArea(world);
        StartCoroutine(StartActivatingWorld());
    }

    /// <summary>Starts a run in a given world with a given seed (the daily challenge without recorded runs).</summary>
    public void StartGame(WorldData world, int seed)
    {
        BeginRun();
        GenerateArea(world, seed);
        StartCoroutine(StartActivatingWorld());
    }

    private void BeginRun()
    {
        m_isPlaying = true;
        var p = GetActivePlayerPosition();
        m_initialPos = new Vector3(MathF.Round(p.X), 0f, MathF.Round(p.Z));
        m_runCount = Preferences.GetInt(RUN_COUNT_KEY) + 1;
        Preferences.SetInt(RUN_COUNT_KEY, m_runCount);
        Preferences.Save();
        m_houseManager?.CloseHouse();
        m_smallWorld = GetIsSmall();
    }

    /// <summary>The world the current index stands for; makes this run's rare-twin choice the first time at index 0.</summary>
    public WorldData? GetNextWorld()
    {
        if (m_onlyWorld != null) return m_onlyWorld;
        if (m_worldIndex == 0 && !m_gotRareWorldIndex) ChooseRareWorldIndex();
        if (m_worldIndex < 0 || m_worlds.Count == 0) return null;
        int index = m_worldIndex % m_worlds.Count;
        if (index == m_rareWorldIndex && index < m_specialWorlds.Count && m_specialWorlds[index] != null) return m_specialWorlds[index];
        return m_worlds[index];
    }

    private void ChooseRareWorldIndex()
    {
        m_gotRareWorldIndex = true;
        int slots = Math.Min(m_worlds.Count, m_specialWorlds.Count);
        for (int i = 0; i < slots; i++)
        {
            var twin = m_specialWorlds[i];
            if (twin == null || GetWorldInfo(m_worlds[i]) is not { } info) continue;
            if (info.m_timesDefeated > RARE_WORLD_UNLOCK_COUNT && (GetWorldInfo(twin)?.m_timesDefeated ?? 0) == 0)
            {
                m_rareWorldIndex = i;
                return;
            }
        }
        if (m_worlds.Count == 0) return;
        // The general random source, never the world's seeded generator.
        int draw = MathX.RandomRange(0, m_worlds.Count);
        if (draw < m_specialWorlds.Count && m_specialWorlds[draw] != null
            && GetWorldInfo(m_worlds[draw]) is { } drawn && drawn.m_timesDefeated > RARE_WORLD_UNLOCK_COUNT)
            m_rareWorldIndex = draw;
    }

    public void SetWorldIndex(int index, bool isSpecial)
    {
        m_worldIndex = index;
        if (isSpecial) m_rareWorldIndex = index;
        else if (index == m_rareWorldIndex) m_rareWorldIndex = -1;
    }

    /// <summary>Generates the next world below a falling player; the caller activates it afterwards.</summary>
    public void CreateNewWorld(Vector3 newPos)
    {
        SfxHooks.WorldMusic(m_worldIndex);
        m_initialPos = new Vector3(MathF.Round(newPos.X), 0f, newPos.Z);
        for (int i = Transform.ChildCount - 1; i >= 1; i--) Destroy(Transform.GetChild(i).GameObject);
        ClearWorldCreatures();
        // Below the first run's hand-made opening level comes an ordinary world, whichever split
        // group the player is in and whether or not a typed tutorial can be shown beside it.
        if (m_firstRun && m_gameMode == GameMode.PUZZLE) m_gameMode = GameMode.LAND;
        var world = GetNextWorld();
        m_smallWorld = GetIsSmall();
        if (world != null) GenerateArea(world);
        GetActiveActor()?.SetFallingAtTerminalVelocity();
        CameraHooks.ResetVelocity();
    }

    /// <summary>
    /// Nothing that chased or flew in the old world follows the player into the next: the
    /// active player's chasing ghost pops (for its score), every other chasing ghost and every
    /// turn-based ghost goes, and fireballs and wisps still in flight return to their pools.
    /// </summary>
    private void ClearWorldCreatures()
    {
        var following = (m_activePlayer as IHopActor)?.GetFollowingGhost();
        foreach (var ghost in GameObject.FindObjectsOfType<GhostController>())
        {
            if (ReferenceEquals(ghost, following)) ghost.PlayPopAnim(false);
            else Destroy(ghost.GameObject);
        }
        foreach (var turnGhost in GameObject.FindObjectsOfType<ITurnGhost>()) turnGhost.Destroy();
        foreach (var wisp in GameObject.FindObjectsOfType<PowerupGhost>()) wisp.MarkForDelete();
        foreach (var fireball in GameObject.FindObjectsOfType<Fireball>()) fireball.MarkForDelete();
    }

    /// <summary>Counts the current world as won and moves the run on by one world.</summary>
    public void UpdateLevelProgress()
    {
        if (GetWorldInfo(m_currentWorld) is { } info)
        {
            info.m_timesDefeated++;
            if (!m_firstRun)
            {
                foreach (var hat in HatPanel.GetSelectedHatNames()) info.AddHatCompletion(hat);
                info.SetUnlocked();
            }
            SaveWorldInfo();
        }
        m_worldIndex++;
        m_houseManager?.CheckUnlockConditions();
        Preferences.SetInt(WORLDS_COMPLETED_KEY, Preferences.GetInt(WORLDS_COMPLETED_KEY) + 1);
        Preferences.Save();
    }

    /// <summary>The player has reached the finish trigger.</summary>
    public void FinishWorld()
    {
        if (m_gameMode != GameMode.PUZZLE || GetIsInTutorialWorld())
        {
            if (GetIsInTutorialWorld() && TutorialController.exists) TutorialController.Instance!.EndWithTheLevel();
            m_worldFinishedEvent?.Invoke();
        }
        else
        {
            // The level's coins and record are read before the clean-up lets the level go.
            var level = m_designedLevel.Exists() ? m_designedLevel : null;
            var coins = level?.GetComponentInChildren<IPuzzleCoins>();
            var record = level != null ? GetPuzzleData(level.Name) : null;
            m_finishingLevel = true;
            try { CleanupWorld(); }
            finally { m_finishingLevel = false; }
            PauseButton.Hide();
            // The end screen holds the game still for a moment, then lets the forced move to the hub go on.
            PuzzleEndHooks.Show(coins, record, static () => CameraHooks.ForceTransition());
        }
        GetActiveActor()?.SetIsPlaying(false);
        Preferences.SetInt(LEVELS_COMPLETED_KEY, Preferences.GetInt(LEVELS_COMPLETED_KEY) + 1);
        Preferences.Save();
        m_levelComplete?.PlayLevelCompleteAnim();
    }

    /// <summary>Removes the current world, its title, walls and finish trigger.</summary>
    public void CleanupWorld()
    {
        CleanupGeneratedWorld();
        if (m_worldTextGO.Exists()) Destroy(m_worldTextGO!);
        m_worldTextGO = null;
        if (m_wallLeft != null) m_wallLeft.SetActive(false);
        if (m_wallRight != null) m_wallRight.SetActive(false);
        if (m_designedLevel.Exists())
        {
            StorePuzzleAttempt(m_designedLevel!);
            Destroy(m_designedLevel!);
        }
        m_designedLevel = null;
        if (m_newLevelTrigger != null && m_newLevelTrigger.GameObject.Exists()) m_newLevelTrigger.GameObject.SetActive(false);
        if (m_gameMode == GameMode.CHALLENGE && m_tutorialCloud != null) m_tutorialCloud.SetActive(false);
    }

    /// <summary>Set while the finish of a hand-made level cleans it up: only that marks the level completed.</summary>
    private bool m_finishingLevel;

    /// <summary>Merges the attempt at a puzzle level into its saved record; levels without one store nothing.</summary>
    private void StorePuzzleAttempt(GameObject level)
    {
        if (m_gameMode != GameMode.PUZZLE || level.GetComponentInChildren<IPuzzleRecordKeeper>() is not { } keeper) return;
        if (GetPuzzleData(level.Name) is not { } record) return;
        keeper.UpdatePuzzleData(record, m_finishingLevel);
        SavePuzzleInfo();
    }

    public void ResetRun()
    {
        m_firstRun = false;
        m_coinManager?.ResetScore();
    }

    public void IncrementSessionCount()
    {
        m_sessionCount++;
        Preferences.SetInt(SESSION_COUNT_KEY, m_sessionCount);
        Preferences.Save();
    }

    public void SetInputEnabled(bool inputEnabled, IRunActor? controller)
    {
        if (controller == null) return;
        if (!inputEnabled) InputHolds.NoteDisabled(controller);
        controller.SetInputEnabled(inputEnabled);
        if (ReferenceEquals(controller, GetActiveActor()) && m_controlsParent != null) m_controlsParent.SetActive(inputEnabled);
    }

    public void AddPlayer(IRunActor player)
    {
        m_players.Add(player);
        if (player is Component c) m_trackedTargets.Add(c);
    }

    public void SetIsPlaying(bool playing) => m_isPlaying = playing;
    public void SetGameMode(GameMode gameMode) => m_gameMode = gameMode;

    protected override void Update()
    {
        // Destroyed players leave the list; the others keep their order.
        int write = 0;
        for (int read = 0; read < m_players.Count; read++)
        {
            var p = m_players[read];
            if (p is EngineObject eo && eo == null) continue;
            m_players[write++] = p;
        }
        if (write < m_players.Count) m_players.RemoveRange(write, m_players.Count - write);
    }

    // ---- queries ------------------------------------------------------------------------------

    /// <summary>The local player as the run flow sees it.</summary>
    public IRunActor? GetActiveActor() => m_activePlayer.Exists() ? m_activePlayer as IRunActor : null;

    public IRecordedPlayer? GetActivePlayer() => GetActiveActor();

    private Vector3 GetActivePlayerPosition() => m_activePlayer.Exists() ? m_activePlayer!.Transform.Position : Vector3.Zero;

    public bool GetIsPlaying() => m_isPlaying;
    public GameMode GetGameMode() => m_gameMode;
    public bool GetIsInPuzzleMode() => m_gameMode == GameMode.PUZZLE;
    public bool GetIsInRace() => m_gameMode == GameMode.RACE;

    public bool GetIsSmall() => m_gameMode switch
    {
        GameMode.CHALLENGE => true,
        GameMode.RACE => m_isInSmallRace,
        _ => m_wearsTopHat,
    };

    public bool GetIsFirstRun() => m_firstRun;
    public bool GetIsFirstSessionRun() => s_firstSessionRun;
    public bool GetIsInTutorialWorld() => m_worldIndex == -1 && m_firstRun;
    public int GetWorldIndex() => m_worldIndex;

    public int GetWorldIndex(WorldData? worldData)
    {
        int i = m_worlds.IndexOf(worldData);
        if (i >= 0) return i;
        i = m_specialWorlds.IndexOf(worldData);
        return i >= 0 ? i : 0;
    }

    public WorldData? GetCurrentWorld() => m_currentWorld;

    public WorldData? GetWorld(string? worldName)
    {
        foreach (var w in m_worlds) if (w != null && w.Name == worldName) return w;
        foreach (var w in m_specialWorlds) if (w != null && w.Name == worldName) return w;
        return m_firstWorld != null && m_firstWorld.Name == worldName ? m_firstWorld : null;
    }

    public int GetSeed() => m_seed;

    public float GetHeightRatio(Transform target)
    {
        float height = Math.Max(m_grid.m_height, 1);
        return MathX.Clamp01((m_initialPos.Y - target.Position.Y) / height);
    }

    public int GetRunCount() => m_runCount;
    public int GetSessionCount() => m_sessionCount;
    public int GetLocationCount() => m_locationCount;
    public int GetWorldsCompleted() => Preferences.GetInt(WORLDS_COMPLETED_KEY);

    public string GetLocationName()
    {
        if (m_gameMode == GameMode.PUZZLE && m_designedLevel.Exists()) return m_designedLevel!.Name;
        if (m_isPlaying && m_currentWorld != null) return m_currentWorld.Name;
        if (m_firstRun && m_firstWorld != null) return m_firstWorld.Name;
        return HOUSE_LOCATION;
    }
}
