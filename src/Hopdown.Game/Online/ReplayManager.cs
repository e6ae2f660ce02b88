using System.Globalization;
using System.Numerics;
using System.Text;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;

namespace Hopdown.Game.Online;

/// <summary>
/// Records the local player's run as a move string: each move request with the number of
/// physics steps since the previous character. A ghost replays the same requests at the same
/// steps in the same world regenerated from its seed. The manager also holds the identity, split
/// tests and run statistics (ReplayManager.Identity.cs), builds run records
/// (ReplayManager.Records.cs) and carries every analytics report (ReplayManager.Analytics.cs).
/// </summary>
public sealed partial class ReplayManager : MonoSingleton<ReplayManager>
{
    /// <summary>The game's version, sent with every run record and server request.</summary>
    public string m_gameVersion = "0.0.1";

    /// <summary>Developer logging of every character written.</summary>
    public bool m_printLogs;

    /// <summary>Gap bits per character, and the position of the direction bit.</summary>
    public int m_maxBits = MoveString.GAP_BITS;
    public int m_maxFramesPerSnapshot;

    public readonly List<char> m_snapshots = new(64);

    public bool m_recording;
    public int m_frameCounter;
    public int m_frames;
    public float m_levelTime;
    /// <summary>Seconds since the world was shown, recording or not: the clock timed pieces keep.</summary>
    public float m_worldTime;
    public Vector3 m_startPos;
    public ReplayCompletionState m_completionState;
    public int m_reviveFrame = -1;
    public bool m_sentReplay;

    public IRecordedPlayer? m_player;
    public IRunManager? m_chunkManager;

    public bool m_recorderSetUp;
    public bool m_registered;

    /// <summary>
    /// Runs of this player the game server stored, with their ids, oldest first. Kept for the
    /// whole launch: the game scene (and this manager) is made again after every death.
    /// </summary>
    public readonly List<ReplayInfo> m_replayInfo = s_uploadedRuns;

    private static readonly List<ReplayInfo> s_uploadedRuns = new();

    /// <summary>Forgets the stored runs of this launch (tests start the program again).</summary>
    public static void ResetUploadedRuns() => s_uploadedRuns.Clear();

    /// <summary>The creation hook: the first manager created registers itself as the singleton.</summary>
    protected override void Awake()
    {
        if (!exists) Register(this);
        LoadServerAddress();
    }

    protected override void Start()
    {
        ForceStart();
        // The hub's challenge area shows whether today's challenge is there before the screen opens.
        if (s_sendAnalytics && OnlineScreens.DailyChallenge?.GetIsUnlocked() == true) StartCoroutine(GetChallengeDataRequest(false));
    }

    /// <summary>
    /// The start-up, run once per manager: the run manager's own start-up, a new recording and
    /// loading a ghost call it before they need the recorder; later calls return at once.
    /// </summary>
    public void ForceStart()
    {
        if (m_recorderSetUp) return;
        m_recorderSetUp = true;
        m_chunkManager = GameObject.FindObjectOfType<IRunManager>();
        m_player = m_chunkManager?.GetActivePlayer();
        m_maxFramesPerSnapshot = 2 << (m_maxBits - 1);
        if (m_player != null) m_player.OnPlayerMove += PlayerMoved;
        else Log.Warning("ReplayManager found no active player to record");
        m_recording = true;
        LoadNameLists();
    }

    protected override void OnDestroy()
    {
        UnhookDebugText();
        if (GetIsLive(m_player))
        {
            m_player!.OnPlayerMove -= PlayerMoved;
            if (m_registered) m_player.m_onRevived -= OnPlayerRevived;
        }
        base.OnDestroy();
    }

    /// <summary>Begins a new recording from the local player's current position.</summary>
    public void StartNewReplay()
    {
        ForceStart();
        m_sentReplay = false;
        m_snapshots.Clear();
        m_reportedFull = false;
        m_recording = true;
        m_frameCounter = 0;
        m_startPos = GetPlayerPosition();
        m_levelTime = 0f;
        m_worldTime = 0f;
        m_frames = 0;
        m_completionState = ReplayCompletionState.WIN;
        // A revive belongs to the recording it happened in; a ghost of the next world must not
        // be revived at a step of the last one.
        m_reviveFrame = -1;
        ResetRecordingCounters();
        m_recordingNumber++;
        m_playingReplays = true;
        if (!m_registered && m_player != null)
        {
            m_player.m_onRevived += OnPlayerRevived;
            m_registered = true;
        }
    }

    /// <summary>Stops recording while a ghost's run is loaded; the next new recording starts again.</summary>
    public void StopRecordingForPlayback(Vector3 startPos)
    {
        m_snapshots.Clear();
        m_recording = false;
        m_frameCounter = 0;
        m_startPos = startPos;
    }

    protected override void FixedUpdate()
    {
        m_frameCounter++;
        m_frames++;
        m_worldTime += Time.FixedDeltaTime;
        if (!m_recording) return;
        m_levelTime += Time.FixedDeltaTime;
        if (m_frameCounter >= m_maxFramesPerSnapshot)
        {
            AddSnapshot(MoveString.IDLE);
            if (m_printLogs) Log.Info("No move, wait " + m_maxFramesPerSnapshot.ToString(CultureInfo.InvariantCulture) + " frames");
            m_frameCounter = 0;
        }
    }

    /// <summary>The local player asked to move; only the sign of <paramref name="dir"/>.x counts.</summary>
    public void PlayerMoved(Vector3 dir)
    {
        if (!m_recording) return;
        // The idle characters keep the gap below 128; a larger one would spill into the direction bit.
        if (m_frameCounter >= m_maxFramesPerSnapshot)
            Log.Error("Move recorded " + m_frameCounter.ToString(CultureInfo.InvariantCulture) + " steps after the last character, more than its gap can hold: the run will replay wrongly from here");

        bool right = dir.X > 0f;
        // Every request is kept, a second one in the same step too (at gap 0): the player acted
        // on both, so a ghost given only the last would hop elsewhere.
        AddSnapshot(MoveString.MakeMove(m_frameCounter, right));
        if (m_printLogs)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Move is right {0}, with frame gap: {1}", right ? 1 : 0, m_frameCounter));
        m_frameCounter = 0;
    }

    /// <summary>Appends a character unless the recording is full; the first one dropped says so in the log.</summary>
    private void AddSnapshot(char c)
    {
        if (m_snapshots.Count < MoveString.MAX_LENGTH)
        {
            m_snapshots.Add(c);
            return;
        }
        if (m_reportedFull) return;
        m_reportedFull = true;
        Log.Warning("Recording full at " + MoveString.MAX_LENGTH.ToString(CultureInfo.InvariantCulture) + " characters: later moves are not recorded, and a replay ends there");
    }

    private bool m_reportedFull;

    /// <summary>The local player was revived: the run now counts as won with a revive.</summary>
    public void OnPlayerRevived()
    {
        m_sentReplay = false;
        m_reviveFrame = m_frames;
        m_completionState = ReplayCompletionState.WIN_USING_REVIVE;
    }

    public bool GetIsRecording() => m_recording;

    /// <summary>Seconds of the current recording; timed hazards phase on it.</summary>
    public float GetLevelTime() => m_levelTime;

    /// <summary>Seconds since the world was shown; unlike the level time it runs on while a ghost's run plays.</summary>
    public float GetWorldTime() => m_worldTime;

    /// <summary>The current recording as a move string.</summary>
    public string GetMoveString()
    {
        var sb = new StringBuilder(m_snapshots.Count);
        foreach (char c in m_snapshots) sb.Append(c);
        return sb.ToString();
    }

    public static string Encode(string text) => MoveString.Encode(text);

    public static string Decode(string text) => MoveString.Decode(text);

    /// <summary>Reads one character for playback: its step gap and, when it is a move, its direction.</summary>
    public void TranslateSnapshot(char c, out int gap, out bool isMove, out bool right)
    {
        MoveString.Translate(c, out gap, out isMove, out right);
        if (!m_printLogs) return;
        Log.Info(isMove
            ? string.Format(CultureInfo.InvariantCulture, "Move is right {0}, with frame gap: {1}", right ? 1 : 0, gap)
            : string.Format(CultureInfo.InvariantCulture, "No move, wait {0}, frames", gap));
    }

    /// <summary>The run manager, looked up again when it came after this manager's start.</summary>
    private IRunManager? GetRunManager()
    {
        if (!GetIsLive(m_chunkManager)) m_chunkManager = GameObject.FindObjectOfType<IRunManager>();
        return GetIsLive(m_chunkManager) ? m_chunkManager : null;
    }

    private Vector3 GetPlayerPosition() => GetIsLive(m_player) ? m_player!.Transform.Position : Vector3.Zero;

    // Services are reached through interfaces, so a destroyed component must be tested as one.
    private static bool GetIsLive(object? service) => service is EngineObject o ? o.Exists() : service != null;
}
