using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.Serialization;
using Hopdown.Game.Collections;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Core;

/// <summary>
/// Races, recorded runs and hand-made levels. A race regenerates the world from another
/// player's run and plays that run as a ghost beside the player; a set of recorded runs (the
/// daily challenge) plays several ghosts on the first run's world; a hand-made level replaces the
/// generated world with a level template.
/// </summary>
public sealed partial class ChunkManager
{
    /// <summary>The notice shown when a friend's challenge cannot be raced.</summary>
    public const string CHALLENGE_FAILED_TERM = "NoticeChallengeFailed";

    /// <summary>Replies of this many characters or fewer carry no run.</summary>
    public const int MIN_RACE_REPLY = 100;

    /// <summary>Script name of the race request, after the game server's base address.</summary>
    public string m_getRaceURL = "GetRaceData.php";
    /// <summary>The friend's challenge being raced; cleared when it is won.</summary>
    public ChallengeObject? m_challengeObject;
    /// <summary>Races against other players' runs are on (set while the crown is worn).</summary>
    public bool m_doingPublicRaces;
    /// <summary>The runs shipped with the game; loaded from the content folder at start-up when not set.</summary>
    public OfflineReplaysContainer? m_offlineReplaysContainer;
    /// <summary>The race run was made in a narrow world; the world is narrow in the race too.</summary>
    public bool m_isInSmallRace;
    /// <summary>The fetched race run, waiting for its world to be activated.</summary>
    public ReplayData? m_raceReplay;
    /// <summary>A won friend's challenge waiting for the upload of the winning run.</summary>
    public ChallengeObject? m_challengeToUpload;
    /// <summary>The recording that won <see cref="m_challengeToUpload"/>: only its upload reports the win.</summary>
    public int m_challengeRecording = -1;
    /// <summary>Script name of the run-by-id request a friend's challenge is fetched with.</summary>
    public string m_getReplayURL = "GetReplay.php";
    /// <summary>The hand-made level to spawn next.</summary>
    public Prefab? m_puzzleChunkRef;

    private Coroutine? m_raceFetch;

    /// <summary>A developer switch: public races on from start-up, as while the crown is worn.</summary>
    public static bool s_publicRacesSwitch;

    /// <summary>A race is public: public races are on and no friend's challenge is raced.</summary>
    public bool GetIsPublicRace() => m_doingPublicRaces && m_challengeObject == null;

    // ---- the race fetch ---------------------------------------------------------------------

    /// <summary>Whether the next ordinary world goes through the race fetch (a friend's challenge always does).</summary>
    private bool GetShouldFetchRace() => (m_doingPublicRaces || m_challengeObject != null) && m_gameMode != GameMode.CHALLENGE;

    /// <summary>
    /// Finds a race run for the current world and starts its generation: the world's next
    /// shipped run while some are unused; else the game server's; else the next shipped run after
    /// all; else the world is played as an ordinary one. The simulation holds while it looks, as
    /// it does while a world is generated.
    /// </summary>
    public IEnumerator GetRace()
    {
        m_generating = true;
        UpdateWorldHold();
        var world = m_currentWorld;
        string worldName = world?.Name ?? "";
        int seed = m_seed;
        bool generationStarted = false;
        try
        {
            string? raceText = null;
            var shipped = GetOfflineReplays();
            if (m_challengeObject is { } challenge)
            {
                // A friend's challenge races its own run, on its own world, or nothing.
                worldName = challenge.m_worldString;
                var body = JsonNode.NewObject();
                body["m_replayID"] = JsonNode.From(challenge.m_replayID);
                var request = WebRequests.Current.PostForm((m_replayManager?.GetServerURL() ?? "") + m_getReplayURL, body.ToString());
                yield return request.Wait();
                if (request.Error == null && request.Text.Length > MIN_RACE_REPLY) raceText = request.Text;
                else Log.Warning("The friend's challenge run could not be fetched: " + (request.Error ?? request.Text));
                if (ReadRaceRun(raceText, worldName) == null)
                {
                    m_challengeObject = null;
                    NoticeBanner.Post(Localization.GetTerm(CHALLENGE_FAILED_TERM));
                    raceText = null;
                    worldName = world?.Name ?? "";
                }
            }
            else if (shipped.GetHasAutoRaceData(worldName)) raceText = shipped.GetRaceData(worldName);
            if (string.IsNullOrEmpty(raceText) && m_doingPublicRaces)
            {
                var body = new RaceData
                {
                    m_randomSeed = seed,
                    m_version = m_replayManager?.m_gameVersion ?? Application.Version,
                    m_worldName = worldName,
                    m_worldIndex = m_worldIndex,
                };
                string url = (m_replayManager?.GetServerURL() ?? "") + m_getRaceURL;
                var request = WebRequests.Current.PostForm(url, JsonRecord.ToJson(body));
                yield return request.Wait();
                if (request.Error == null && request.Text.Length > MIN_RACE_REPLY) raceText = request.Text;
                else if (request.Error != null) Log.Info("No race from the server: " + request.Error);
            }
            var replay = ReadRaceRun(raceText, worldName);
            if (replay == null && m_doingPublicRaces)
            {
                raceText = shipped.GetRaceData(worldName);
                replay = ReadRaceRun(raceText, worldName);
            }
            if (replay != null && GetWorld(replay.m_worldName) is { } raceWorld)
            {
                m_raceReplay = replay;
                m_gameMode = GameMode.RACE;
                m_isInSmallRace = replay.m_isSmall;
                m_smallWorld = GetIsSmall();
                generationStarted = true;
                GenerateArea(raceWorld, replay.m_randomSeed);
            }
            else if (world != null)
            {
                m_raceReplay = null;
                m_gameMode = GameMode.LAND;
                m_isInSmallRace = false;
                m_smallWorld = GetIsSmall();
                generationStarted = true;
                GenerateArea(world, seed);
            }
        }
        finally
        {
            m_raceFetch = null;
            // The generation started above holds on; a fetch stopped early lets time go.
            if (!generationStarted) m_generating = false;
            UpdateWorldHold();
        }
    }

    /// <summary>The shipped runs, read from the content folder the first time they are needed.</summary>
    public OfflineReplaysContainer GetOfflineReplays() => m_offlineReplaysContainer ??= OfflineReplaysContainer.Load();

    /// <summary>
    /// A race run read from text from outside, or null. Everything in it is checked: it must be
    /// for the world asked for, its moves must fit a recording, its start and run time must be
    /// numbers, and worn items the registry does not know are dropped.
    /// </summary>
    public ReplayData? ReadRaceRun(string? text, string worldName)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (!JsonRecord.TryFromJson(text, out ReplayData? replay, "race run") || replay == null)
        {
            Log.Error("Error parsing json, Text given:" + text);
            return null;
        }
        return ValidateRun(replay, worldName) ? replay : null;
    }

    /// <summary>Checks a run from outside; <paramref name="worldName"/> null accepts any world or level name.</summary>
    public bool ValidateRun(ReplayData replay, string? worldName)
    {
        if (worldName != null && replay.m_worldName != worldName)
        {
            Log.Warning("A race run for " + replay.m_worldName + " was handed out for " + worldName + "; not raced");
            return false;
        }
        if (replay.m_replayData.Length > MoveString.PREFIX.Length + MAX_ENCODED_MOVES)
        {
            Log.Warning("A race run's moves are longer than any recording; not raced");
            return false;
        }
        string moves = ReplayManager.Decode(replay.m_replayData);
        if (moves.Length > MoveString.MAX_LENGTH)
        {
            Log.Warning("A race run holds more moves than a recording can; not raced");
            return false;
        }
        var p = replay.m_startPos;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !float.IsFinite(replay.m_runTime))
        {
            Log.Warning("A race run's start or time is not a number; not raced");
            return false;
        }
        var registry = PrizePanel.exists ? PrizePanel.Instance : null;
        string Known(string name) => string.IsNullOrEmpty(name) || registry?.GetUnlockableObject(name) != null ? name : "";
        replay.m_hat = Known(replay.m_hat);
        replay.m_hatTwo = Known(replay.m_hatTwo);
        replay.m_hatThree = Known(replay.m_hatThree);
        replay.m_costume = Known(replay.m_costume);
        return true;
    }

    /// <summary>Base64 of the longest recording: 4096 moves of up to two UTF-8 bytes each.</summary>
    public const int MAX_ENCODED_MOVES = (MoveString.MAX_LENGTH * 2 + 2) / 3 * 4;

    // ---- races ------------------------------------------------------------------------------

    /// <summary>The world of a fetched race is shown: its run joins as a ghost just below the player.</summary>
    public void StartRace(ReplayData replayData)
    {
        m_gameMode = GameMode.RACE;
        replayData.m_startPos = GetActivePlayerPosition() - new Vector3(0f, 1f, 0f);
        m_replayManager?.LoadReplay(replayData, "");
        m_raceReplay = null;
    }

    /// <summary>The player reached the finish trigger in a race; won when no ghost got there first.</summary>
    public void FinishRace(bool playerWon)
    {
        m_worldFinishedEvent?.Invoke();
        if (m_challengeObject != null)
        {
            if (playerWon)
            {
                m_challengeToUpload = m_challengeObject;
                m_challengeObject = null;
                if (m_replayManager != null)
                {
                    // Only the upload of this recording may report the win, never a later, unrelated one.
                    m_challengeRecording = m_replayManager.MarkRecordingForReport();
                    m_replayManager.OnReplayUploaded -= PlayerWinRaceUploadSubscription;
                    m_replayManager.OnReplayUploaded += PlayerWinRaceUploadSubscription;
                }
            }
            else
            {
                m_challengeObject.m_attemptCount++;
            }
        }
        GetActiveActor()?.SetIsPlaying(false);
        UnlockManager.Instance?.PlayRaceCompleteAnim(playerWon);
        m_replayManager?.StopRaces();
    }

    /// <summary>The winning run of a friend's challenge was stored: the challenge learns which run won it.</summary>
    public void PlayerWinRaceUploadSubscription(int replayID)
    {
        if (m_replayManager == null || m_replayManager.m_uploadedRecording != m_challengeRecording) return;
        m_replayManager.OnReplayUploaded -= PlayerWinRaceUploadSubscription;
        if (m_challengeToUpload != null) ChallengeHooks.UpdateChallenge(m_challengeToUpload, replayID);
        m_challengeToUpload = null;
    }

    // ---- recorded runs ----------------------------------------------------------------------

    /// <summary>Plays recorded runs given as text: an array of runs, or one.</summary>
    public void PlayReplay(string? replayData)
    {
        if (string.IsNullOrEmpty(replayData)) return;
        var trimmed = replayData.TrimStart();
        if (trimmed.StartsWith('[') && JsonWrapper.GetJsonArray<ReplayData>(replayData) is { } array)
        {
            PlayReplays(array);
            return;
        }
        if (JsonRecord.TryFromJson(replayData, out ReplayData? one, "recorded run") && one != null) PlayReplays(new[] { one });
        else Log.Error("Error parsing json, Text given:" + replayData);
    }

    /// <summary>
    /// Plays a set of recorded runs as ghosts on the first run's world (or level). Nothing
    /// changes unless that world or level is known. Only the active player stays: every runner of
    /// an earlier set goes.
    /// </summary>
    public void PlayReplays(ReplayData?[]? replays)
    {
        if (replays == null || replays.Length == 0 || replays[0] is not { } r0) return;
        if (!ValidateRun(r0, null)) return;
        var world = GetWorld(r0.m_worldName);
        var level = world == null ? FindDesignedLevel(r0.m_worldName) : null;
        if (world == null && level == null)
        {
            Log.Error("Had no match for world: " + r0.m_worldName);
            return;
        }
        r0.m_startPos = GetActivePlayerPosition();
        m_worldFinishedEvent?.Invoke();
        var p = GetActivePlayerPosition();
        m_initialPos = new Vector3(MathF.Round(p.X), 0f, MathF.Round(p.Z));
        m_worldIndex = r0.m_worldIndex;
        if (m_worldIndex > 0) GetActiveActor()?.SetFallingAtTerminalVelocity();

        // Only the active player is kept.
        var active = GetActiveActor();
        for (int i = m_players.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(m_players[i], active)) continue;
            if (m_players[i] is Component c && c.Exists()) Destroy(c.GameObject);
            m_players.RemoveAt(i);
        }
        m_replayManager?.StopRaces();
        m_replayManager?.LoadReplay(r0, "");
        (active as PlayerController)?.Revive(false);
        m_isInSmallRace = m_gameMode == GameMode.CHALLENGE ? GetIsSmall() : r0.m_isSmall;

        for (int i = 1; i < replays.Length; i++)
        {
            if (replays[i] is not { } ri || string.IsNullOrEmpty(ri.m_replayData) || !ValidateRun(ri, null)) continue;
            ri.m_startPos = r0.m_startPos + new Vector3(0f, ri.m_startPos.Y % 1f, 0f);
            m_replayManager?.LoadReplay(ri, "");
        }

        m_cullUnusedChunks = false;
        if (m_houseManager?.m_houseGO != null) m_houseManager.m_houseGO.SetActive(false);
        m_isPlaying = true;

        if (world != null)
        {
            m_gameMode = GameMode.CHALLENGE;
            m_smallWorld = GetIsSmall();
            GenerateArea(world, r0.m_randomSeed);
            StartCoroutine(StartActivatingWorld());
            return;
        }
        m_puzzleChunkRef = level;
        SpawnDesignedLevel();
    }

    /// <summary>The level template a recorded run names: the opening level first, then the puzzle levels.</summary>
    public Prefab? FindDesignedLevel(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (m_tutorialPuzzle != null && m_tutorialPuzzle.Name == name) return m_tutorialPuzzle;
        foreach (var puzzle in m_puzzleLevels)
            if (puzzle?.m_visualRef is { } template && template.Name == name) return template;
        return null;
    }

    // ---- hand-made levels -------------------------------------------------------------------

    /// <summary>Replaces the world with the level <see cref="m_puzzleChunkRef"/>, placed below the player.</summary>
    public void SpawnDesignedLevel()
    {
        m_generator.m_seed = 0;
        if (m_worldIndex >= 0) CleanupWorld();
        else if (m_designedLevel.Exists())
        {
            Destroy(m_designedLevel!);
            m_designedLevel = null;
        }
        if (!ReplayViewer.GetIsInReplay())
        {
            m_replayManager?.StopRaces();
            m_replayManager?.EndWithPuzzleReplay();
        }
        m_gameMode = GameMode.PUZZLE;
        if (GetActiveActor() is PlayerController player)
        {
            player.GetFollowingGhost()?.MarkForDelete();
            if (player.GetFollowingTurnGhost() is Component turnGhost && turnGhost.Exists()) Destroy(turnGhost.GameObject);
        }
        m_isPlaying = true;
        var p = GetActivePlayerPosition() - new Vector3(0f, 20f, 0f);
        m_initialPos = new Vector3(MathF.Round(p.X), p.Y, p.Z);
        m_houseManager?.CloseHouse();
        m_worldChild?.SetActive(false);
        if (m_puzzleChunkRef == null)
        {
            Log.Error("No hand-made level to spawn");
            m_worldChild?.SetActive(true);
            return;
        }
        var level = m_puzzleChunkRef.Instantiate();
        level.Name = m_puzzleChunkRef.Name;
        level.Transform.Position = m_initialPos;
        level.SetActive(true);
        m_designedLevel = level;
        m_worldIndex--;
        m_missionProgress?.SetActive(false);
        m_wallLeft?.SetActive(false);
        m_wallRight?.SetActive(false);
        AddSpawnedObjectsToGrid(level, m_designedWorld);

        var puzzle = level.GetComponentInChildren<IPuzzleLevel>();
        var focus = puzzle?.GetFocusStar();
        var start = level.GetComponentInChildren<StartGround>()?.Transform.Position ?? GetActivePlayerPosition();
        if (focus != null && Vector2.Distance(new Vector2(start.X, start.Y), new Vector2(focus.Value.X, focus.Value.Y)) > 10f)
            PuzzleHooks.Dolly.PlayCameraDollyDesigned(focus.Value, m_activePlayer, true);
        else if (puzzle?.GetFocusTarget() is { } target)
            PuzzleHooks.Dolly.PlayCameraDollyDesigned(target, m_activePlayer, true);
        if (puzzle != null && GetPuzzleData(level.Name) is { } record) puzzle.UpdatePickups(record);
        m_worldChild?.SetActive(true);
    }

    /// <summary>
    /// A level portal's crossing: a level played from the puzzle screen counts as finished, and the
    /// level behind the portal is played the same way, so its attempt is stored when it ends.
    /// </summary>
    public void SpawnDesignedLevelThroughPortal(Prefab level)
    {
        bool fromPuzzle = m_gameMode == GameMode.PUZZLE && m_worldIndex >= 0;
        m_puzzleChunkRef = level;
        m_finishingLevel = fromPuzzle;
        try { SpawnDesignedLevel(); }
        finally { m_finishingLevel = false; }
        if (fromPuzzle) m_worldIndex = 0;
    }

    /// <summary>Plays a puzzle level chosen on the puzzle screen.</summary>
    public void PlayPuzzleLevel(UnlockablePuzzle? puzzle)
    {
        if (puzzle?.m_visualRef == null) return;
        m_puzzleChunkRef = puzzle.m_visualRef;
        SpawnDesignedLevel();
        m_worldIndex = 0;
        m_gameMode = GameMode.PUZZLE;
        m_coinManager?.SetScoreTextEnabled(false);
        (GetActiveActor() as PlayerController)?.DisableHats();
        ShowPauseButtonInLevel();
    }

    /// <summary>A level played from the puzzle screen can be paused (and left); a camera flight shows the button when it ends.</summary>
    private static void ShowPauseButtonInLevel()
    {
        if (!CameraHooks.GetIsInCameraDolly()) PauseButton.Show();
    }

    /// <summary>Starts the current puzzle level again (while its player is alive).</summary>
    public void PuzzleRestart()
    {
        if (GetActiveActor() is not { } actor || !actor.GetIsAlive() || !m_isPlaying || m_gameMode != GameMode.PUZZLE) return;
        m_houseManager?.ResetProgress();
        m_coinManager?.ResetScore();
        SpawnDesignedLevel();
        // Each spawn counts the index down; back at 0 the next restart stores this attempt again.
        m_worldIndex = 0;
        ShowPauseButtonInLevel();
    }

    /// <summary>Puts a dead player back into the hand-made level, 10 units above its respawn point.</summary>
    public void PuzzleRevive(PlayerController? pController)
    {
        if (pController == null || !pController.Exists() || pController.GetIsAlive()) return;
        var below = GetGroundObject(pController.Transform.Position - Vector3.UnitY);
        below?.m_spawnedObj?.GetComponentInChildren<SpikeController>(includeInactive: true)?.Reset(pController);
        var level = m_designedLevel;
        if (level.Exists())
        {
            foreach (var piece in level!.GetComponentsInChildren<IPuzzleResettable>(includeInactive: true)) piece.ResetFor(pController);
            foreach (var codeLock in level.GetComponentsInChildren<ICodeLock>(includeInactive: true)) codeLock.Unsubscribe();
        }
        if (m_worldChild != null)
            foreach (var piece in m_worldChild.GetComponentsInChildren<IPuzzleResettable>(includeInactive: true)) piece.ResetFor(pController);
        pController.Revive(false);
        var respawn = level.Exists() ? level!.GetComponentInChildren<IPuzzleLevel>()?.GetRespawnPoint() : null;
        pController.Transform.Position = (respawn ?? m_spawnPos) + new Vector3(0f, 10f, 0f);
    }
}
