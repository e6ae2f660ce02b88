using System.Collections;
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Online;

/// <summary>
/// Ghost runners: other players' runs played back as full hopping actors driven by their
/// recorded move strings, each with a marker on the HUD's height bar and a floating name.
/// </summary>
public sealed partial class ReplayManager
{
    /// <summary>Steps the first recorded move is issued earlier than its gap, counted from the start of playback.</summary>
    public const int HEAD_START = 3;

    /// <summary>The ghost runner: a player actor of its own; null builds the player's template.</summary>
    public Prefab? m_playerRef;
    /// <summary>The HUD icon; copies go under the same parent.</summary>
    public GameObject? m_ghostIconRef;
    /// <summary>The floating name label.</summary>
    public Prefab? m_nameDisplay;
    /// <summary>Where labels are placed (the world-space canvas).</summary>
    public Transform? m_labelParent;
    /// <summary>The line drawn under the leading ghost in a race.</summary>
    public GameObject? m_raceLine;

    public readonly List<PlayerController> m_players = new();
    /// <summary>The name shown above each ghost of <see cref="m_players"/>, in the same order.</summary>
    public readonly List<string> m_playerNames = new();
    public readonly List<Coroutine> m_replays = new();
    public readonly List<ReplayData> m_replayData = new();
    /// <summary>Playback may run: set by a new recording, cleared when the ghosts are removed.</summary>
    public bool m_playingReplays;
    public string m_output = "";
    public float m_maxReplayTime;
    /// <summary>Counts the recordings begun; a ghost starts with the first one after it was loaded.</summary>
    public int m_recordingNumber;

    /// <summary>Spawns one ghost runner for a record and starts its playback.</summary>
    public PlayerController? LoadReplay(ReplayData replay, string playerName)
    {
        ForceStart();
        var run = GetRunManager() as ChunkManager;
        var template = m_playerRef ?? PlayerPrefab.Prefab;
        var go = template.Instantiate();
        var ghost = go.GetComponent<PlayerController>();
        if (ghost == null)
        {
            Log.Error("Ghost runner template " + template.Name + " carries no player");
            GameObject.Destroy(go);
            return null;
        }
        run?.AddPlayer(ghost);
        ghost.ForceStart();
        IgnoreOtherRunners(ghost, run);
        CritterOwners.SeparateRunner(ghost);

        m_output = Decode(replay.m_replayData);
        StopRecordingForPlayback(replay.m_startPos);

        if (m_ghostIconRef != null)
        {
            var icon = GameObject.Instantiate(m_ghostIconRef, m_ghostIconRef.Transform.Parent);
            icon.Transform.LocalScale = Vector3.One;
            icon.SetActive(true);
            if (icon.GetComponent<PlayerIcon>() is { } marker) marker.m_target = ghost.Transform;
        }

        DressGhost(ghost, replay);
        GhostRunnerLook.Apply(ghost);

        ghost.Transform.Position = replay.m_startPos;
        if (replay.m_worldIndex > 0) ghost.SetFallingAtTerminalVelocity();
        // Ghost runners play as the local player does: hazards hurt them and the finish counts them.
        ghost.SetIsPlaying(true);

        m_players.Add(ghost);
        m_playerNames.Add("");
        m_maxReplayTime = Math.Max(m_maxReplayTime, replay.m_runTime);
        m_replays.Add(StartCoroutine(PlayReplay(ghost, replay, m_output)));

        string name = playerName;
        if (string.IsNullOrEmpty(name))
        {
            name = !string.IsNullOrEmpty(replay.m_displayName) ? replay.m_displayName : GetRandomName(replay.m_userID);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Player: {0}, {1}, completeState: {2}, time: {3}",
                name, replay.m_userID, (int)replay.m_completionState, replay.m_runTime));
        }
        if (!string.IsNullOrEmpty(name))
        {
            string shown = GhostRunnerLook.EscapeName(name);
            m_playerNames[^1] = shown;
            var label = (m_nameDisplay ?? GhostRunnerLook.NameLabel).Instantiate(m_labelParent);
            label.GetComponent<WorldTextFollow>()?.Initialize(ghost.Transform, shown);
            go.Name = string.Format(CultureInfo.InvariantCulture, "Player_{0} {1}_{2}_{3}",
                shown, replay.m_userID, (int)replay.m_completionState, replay.m_runTime);
        }
        return ghost;
    }

    /// <summary>The ghosts still in the world with their names: each gets its own copy of the critters it meets.</summary>
    public List<(string name, PlayerController player)> GetRunners()
    {
        var runners = new List<(string, PlayerController)>();
        for (int i = 0; i < m_players.Count; i++)
            if (m_players[i].Exists()) runners.Add((i < m_playerNames.Count ? m_playerNames[i] : "", m_players[i]));
        return runners;
    }

    /// <summary>Ghosts and the players share a world without touching one another.</summary>
    private static void IgnoreOtherRunners(PlayerController ghost, ChunkManager? run)
    {
        if (run == null || ghost.GetCollider() is not { } mine) return;
        foreach (var other in run.m_players)
        {
            if (ReferenceEquals(other, ghost) || other is not PlayerController p || !p.Exists()) continue;
            if (p.GetCollider() is { } theirs) Physics2D.IgnoreCollision(mine, theirs);
        }
    }

    /// <summary>Costume and up to three hats from the record, each only when the registry knows it.</summary>
    private static void DressGhost(PlayerController ghost, ReplayData replay)
    {
        var registry = PrizePanel.exists ? PrizePanel.Instance : null;
        if (registry == null) return;
        if (!string.IsNullOrEmpty(replay.m_costume) && registry.GetUnlockableObject(replay.m_costume) is { m_visualRef: { } costume })
            ghost.EquipCostume(costume);
        string[] hats = { replay.m_hat, replay.m_hatTwo, replay.m_hatThree };
        for (int slot = 0; slot < hats.Length; slot++)
        {
            if (string.IsNullOrEmpty(hats[slot])) continue;
            if (registry.GetUnlockableObject(hats[slot]) is { m_visualRef: { } hat }) ghost.EquipHat(hat, slot);
        }
    }

    /// <summary>
    /// One ghost's playback. It begins <see cref="HEAD_START"/> steps after the recording's start
    /// (<see cref="StartNewReplay"/>), so with the first move issued that many steps early every
    /// move lands on the step it was recorded at, however many steps a frame holds.
    /// </summary>
    private IEnumerator PlayReplay(PlayerController ghost, ReplayData replay, string moves)
    {
        // Loading a ghost stops the recording; its playback waits for the next one to begin.
        int loadedDuring = m_recordingNumber;
        while (m_recordingNumber == loadedDuring || !m_playingReplays || m_frames < HEAD_START)
            yield return WaitForFixedUpdate.Instance;
        m_replayData.Add(replay);
        int headStart = HEAD_START;
        int framesPassed = m_frames;
        foreach (char c in moves)
        {
            TranslateSnapshot(c, out int gap, out bool isMove, out bool right);
            for (int count = headStart; count < gap; count++)
            {
                if (framesPassed == replay.m_reviveFrame && ghost.Exists()) ghost.Revive(true);
                framesPassed++;
                yield return WaitForFixedUpdate.Instance;
            }
            headStart = 0;
            if (isMove && ghost.Exists()) ghost.Move(new Vector3(right ? 1f : -1f, 0f, 0f));
        }
        // A revive recorded after the last move still happens.
        while (replay.m_reviveFrame >= framesPassed && ghost.Exists())
        {
            if (framesPassed == replay.m_reviveFrame)
            {
                ghost.Revive(true);
                break;
            }
            framesPassed++;
            yield return WaitForFixedUpdate.Instance;
        }
    }

    /// <summary>Removes every ghost runner and stops their playback.</summary>
    public void StopRaces()
    {
        m_playingReplays = false;
        foreach (var p in m_players) if (p.Exists()) GameObject.Destroy(p.GameObject);
        m_players.Clear();
        m_playerNames.Clear();
        foreach (var r in m_replays) StopCoroutine(r);
        m_replays.Clear();
        m_maxReplayTime = 0f;
        m_replayData.Clear();
        if (m_raceLine != null) m_raceLine.SetActive(false);
    }

    /// <summary>The on-screen debug text (development builds); errors of the log gather in it.</summary>
    public Text? m_debugText;
    private bool m_hookedLog;

    /// <summary>Appends a line to the debug text when there is one.</summary>
    public void DebugText(string text)
    {
        if (m_debugText != null) m_debugText.Value += text + "\n";
    }

    /// <summary>Gathers the log's errors and exceptions in the debug text from now on.</summary>
    public void HookDebugText(Text text)
    {
        m_debugText = text;
        if (m_hookedLog) return;
        m_hookedLog = true;
        Log.MessageReceived += OnLogMessage;
    }

    private void OnLogMessage(string message, LogType type, string stackTrace)
    {
        if (type is LogType.Error or LogType.Exception) DebugText(string.Format(CultureInfo.InvariantCulture, "{0} \t {1}", message, stackTrace));
    }

    private void UnhookDebugText()
    {
        if (m_hookedLog) Log.MessageReceived -= OnLogMessage;
        m_hookedLog = false;
    }

    /// <summary>The records now playing.</summary>
    public List<ReplayData> GetCurrentRacesData() => m_replayData;

    private void UpdateRaceLine()
    {
        if (m_raceLine == null) return;
        var run = GetRunManager();
        var first = m_players.Count > 0 && m_players[0].Exists() ? m_players[0] : null;
        bool show = run != null && run.GetGameMode() == GameMode.RACE && first != null;
        // Hidden again once the race is over.
        if (m_raceLine.ActiveSelf != show) m_raceLine.SetActive(show);
        if (show) m_raceLine.Transform.Position = first!.Transform.Position - new Vector3(0f, 0.5f, 0f);
    }
}
