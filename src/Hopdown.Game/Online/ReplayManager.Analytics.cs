using System.Globalization;
using System.Text;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.Serialization;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;

namespace Hopdown.Game.Online;

/// <summary>
/// The one way every part of the game reports analytics. Nothing goes out without the player's
/// consent. Each report goes to the analytics service (game events excepted) and a copy is
/// queued for the game server, sent in batches; a batch that cannot be sent waits in the
/// offline file "Events.txt" until a later batch gets through.
/// </summary>
public sealed partial class ReplayManager
{
    public const int MAX_QUEUED_EVENTS_COUNT = 5;
    public const float EVENT_SEND_TIMER = 30f;
    public const string FILE_PATH = "/Events.txt";
    /// <summary>Failed batches written while the offline file is being uploaded wait here, so that upload's success cannot delete them.</summary>
    public const string PENDING_FILE_PATH = "/Events.pending.txt";
    public const string EVENT_COUNT_KEY = "EventCount";
    /// <summary>The largest offline file uploaded; a larger one is deleted unread.</summary>
    public const int MAX_OFFLINE_CHARACTERS = 16_000_000;
    public const string TOO_LARGE_REPLY = "Request Entity Too Large";

    /// <summary>Analytics consent for this process; set by the boot scene's consent handling.</summary>
    public static bool s_sendAnalytics;

    /// <summary>The mirrored events not yet handed to a batch, oldest first; they belong to the process.</summary>
    public static readonly List<AnalyticsEvent> s_queuedEvents = new();

    // The offline upload outlives a reload of the game scene, so whether one runs is the process's.
    private static bool s_uploadingTextFile;

    public string m_analyticsScriptName = "InsertAnalytics.php";
    public float m_eventSentDt;

    public bool m_uploadingTextFile => s_uploadingTextFile;

    /// <summary>The offline file's path: the data folder followed by "/Events.txt".</summary>
    public static string GetOfflineFilePath() => Application.PersistentDataPath + FILE_PATH;

    // The file is joined into a JSON array as text: no byte-order mark at its start.
    private static readonly UTF8Encoding UTF8 = new(encoderShouldEmitUTF8Identifier: false);

    private static string GetPendingFilePath() => Application.PersistentDataPath + PENDING_FILE_PATH;

    /// <summary>A design event: a path of up to five parts separated by colons.</summary>
    public void SendDesignEvent(string eventName)
    {
        if (!s_sendAnalytics) return;
        Log.Info("Design event: " + eventName);
        Analytics.Service.DesignEvent(eventName, null);
        MirrorAnalyticsEvent(new DesignEvent { m_eventName = eventName });
    }

    /// <summary>A game event with the run's time, depth and score; for the game's own server only.</summary>
    public void SendGameEvent(string eventObject, string eventName, int eventValue)
    {
        if (!s_sendAnalytics) return;
        var run = GetRunManager();
        float progress = run != null && GetIsLive(m_player) ? run.GetHeightRatio(m_player!.Transform) : 0f;
        int score = FindScoreKeeper()?.GetScore() ?? 0;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Game event: {0} {1} {2} (time {3:0.###}, progress {4:0.###}, score {5})",
            eventObject, eventName, eventValue, m_levelTime, progress, score));
        MirrorAnalyticsEvent(new GameEvent
        {
            m_eventObject = eventObject, m_event = eventName, m_levelTime = m_levelTime,
            m_progress = progress, m_eventValue = eventValue, m_score = score,
        });
    }

    public void SendProgressionEvent(ProgressionStatus status, string progressionType, string worldName, int worldIndex, int score)
    {
        if (!s_sendAnalytics) return;
        string level = "Level_" + worldIndex.ToString(CultureInfo.InvariantCulture);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Progression event: {0} {1}:{2}:{3} {4}", status.GetName(), progressionType, worldName, level, score));
        Analytics.Service.ProgressionEvent((int)status, progressionType, worldName, level, score);
        MirrorAnalyticsEvent(new ProgressionEvent { m_progressionStatus = status.GetName(), m_worldName = worldName, m_levelIndex = worldIndex, m_score = score });
    }

    public void SendResourceEvent(ResourceFlowType flowType, string currency, float amount, string itemType, string itemID)
    {
        if (!s_sendAnalytics) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Resource event: {0} {1} {2} {3}:{4}", flowType.GetName(), currency, amount, itemType, itemID));
        Analytics.Service.ResourceEvent((int)flowType, currency, amount, itemType, itemID);
        MirrorAnalyticsEvent(new ResourceEvent { m_flowType = flowType.GetName(), m_currency = currency, m_amount = amount, m_itemType = itemType, m_itemID = itemID });
    }

    /// <summary>An error event for the analytics service only (not mirrored); like every report, only with consent. Callers log it themselves.</summary>
    public static void SendErrorEvent(AnalyticsSeverity severity, string message)
    {
        if (!s_sendAnalytics) return;
        Analytics.Service.ErrorEvent(severity, message);
    }

    /// <summary>Fills the shared members of <paramref name="e"/> and queues it for the game server.</summary>
    private void MirrorAnalyticsEvent(AnalyticsEvent e)
    {
        var run = GetRunManager();
        e.m_userID = GetUserID();
        e.m_versionID = m_gameVersion;
        e.m_locationName = run?.GetLocationName() ?? "";
        e.m_sessionCount = run?.GetSessionCount() ?? 0;
        e.m_runCount = run?.GetRunCount() ?? 0;
        e.m_locationCount = run?.GetLocationCount() ?? 0;
        e.m_gameMode = run?.GetGameMode() ?? GameMode.LAND;
        e.m_eventCount = Preferences.GetInt(EVENT_COUNT_KEY);
        Preferences.SetInt(EVENT_COUNT_KEY, e.m_eventCount + 1);
        e.m_clientTime = Application.Clock.UtcNow.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss.ffffff", CultureInfo.InvariantCulture);
        s_queuedEvents.Add(e);
    }

    /// <summary>Starts sending the queue when consent is given, the queue holds events and the server is known.</summary>
    public void FlushAnalyticsEvents()
    {
        if (!s_sendAnalytics || s_queuedEvents.Count == 0 || string.IsNullOrEmpty(GetServerURL())) return;
        SendAnalyticsEvent();
    }

    /// <summary>Posts the queue as one batch; the queue is emptied at once, so later events start a new batch.</summary>
    private void SendAnalyticsEvent()
    {
        var batch = s_queuedEvents.ToList();
        s_queuedEvents.Clear();
        var sb = new StringBuilder("[");
        bool first = true;
        foreach (var e in batch)
        {
            string json = JsonRecord.ToJson(e);
            if (string.IsNullOrEmpty(json))
            {
                Log.Error("Trying to add null json from analytics events");
                continue;
            }
            if (!first) sb.Append(',');
            sb.Append(json);
            first = false;
        }
        sb.Append(']');
        string text = sb.ToString();
        Log.Info("Uploading data: {0}".SafeFormat(text));
        var request = WebRequests.Current.PostForm(GetServerURL() + m_analyticsScriptName, text);
        // A callback, not a routine: a reload of the game scene must not abort the batch and lose it.
        request.Completed += r =>
        {
            if (r.Error != null)
            {
                Log.Warning("Analytics batch of {0} events failed: {1}".SafeFormat(batch.Count, r.Error));
                SaveEventsToTextFile(batch);
            }
            else if (!s_uploadingTextFile) UploadTextFile();
            m_eventSentDt = 0f;
        };
    }

    /// <summary>
    /// Appends <paramref name="events"/> to the offline file as one write. While the file is being
    /// uploaded they go to a file of their own, joined to the offline file when that upload ends;
    /// a file that would grow past the upload limit takes nothing more. Any drop is logged with its count.
    /// </summary>
    public static void SaveEventsToTextFile(List<AnalyticsEvent> events)
    {
        if (events.Count == 0) return;
        var texts = new List<string>(events.Count);
        foreach (var e in events)
        {
            e.m_eventOffline = true;
            string json = JsonRecord.ToJson(e);
            if (string.IsNullOrEmpty(json))
            {
                Log.Error("Has empty json, ignoring: {0}".SafeFormat(e.m_type));
                continue;
            }
            texts.Add(json);
        }
        if (texts.Count == 0) return;
        string path = s_uploadingTextFile ? GetPendingFilePath() : GetOfflineFilePath();
        try
        {
            AppendWhole(path, string.Join(",", texts), texts.Count);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Save offline events error: {0}".SafeFormat(ex.Message));
            Log.Warning("Dropped {0} analytics events".SafeFormat(texts.Count));
        }
    }

    /// <summary>Appends a batch (with its leading comma) in one write, unless the file would pass the upload limit.</summary>
    private static void AppendWhole(string path, string text, int count)
    {
        long existing = File.Exists(path) ? CharacterCount(path) : -1;
        string piece = existing > 0 ? "," + text : text;
        if (Math.Max(existing, 0) + piece.Length > MAX_OFFLINE_CHARACTERS)
        {
            Log.Warning("Dropped {0} analytics events: the offline file would pass {1} characters".SafeFormat(count, MAX_OFFLINE_CHARACTERS));
            return;
        }
        File.AppendAllText(path, piece, UTF8);
        s_knownSizes[path] = (new FileInfo(path).Length, Math.Max(existing, 0) + piece.Length);
    }

    /// <summary>
    /// The characters of each file this process wrote, with its size in bytes then: the file is
    /// read to count them only when its size on disk says someone else changed it.
    /// </summary>
    private static readonly Dictionary<string, (long bytes, long characters)> s_knownSizes = new(StringComparer.Ordinal);

    private static long CharacterCount(string path)
    {
        long bytes = new FileInfo(path).Length;
        if (s_knownSizes.TryGetValue(path, out var known) && known.bytes == bytes) return known.characters;
        long characters = File.ReadAllText(path, UTF8).Length;
        s_knownSizes[path] = (bytes, characters);
        return characters;
    }

    /// <summary>Sends the offline file as one array; deleted once the server took it or called it too large.</summary>
    public void UploadTextFile()
    {
        string path = GetOfflineFilePath();
        if (!File.Exists(path)) return;
        string text;
        try
        {
            text = File.ReadAllText(path, UTF8);
            if (text.Length > MAX_OFFLINE_CHARACTERS)
            {
                File.Delete(path);
                Log.Warning("Dropped the offline analytics file of {0} characters: more than {1}".SafeFormat(text.Length, MAX_OFFLINE_CHARACTERS));
                return;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Upload offline events error: {0}".SafeFormat(ex.Message));
            return;
        }
        if (text.Length == 0) { TryDelete(path); return; }
        s_uploadingTextFile = true;
        var request = WebRequests.Current.PostForm(GetServerURL() + m_analyticsScriptName, "[" + text + "]");
        request.Completed += r =>
        {
            bool tooLarge = (r.Error ?? "").Contains(TOO_LARGE_REPLY, StringComparison.Ordinal) || r.Text.Contains(TOO_LARGE_REPLY, StringComparison.Ordinal);
            if (r.Error == null || tooLarge)
            {
                if (tooLarge) Log.Warning("The server refused the offline analytics file as too large; it is dropped");
                TryDelete(path);
            }
            s_uploadingTextFile = false;
            MergePendingFile();
        };
    }

    /// <summary>Batches that failed during the offline upload join the offline file.</summary>
    private static void MergePendingFile()
    {
        string pending = GetPendingFilePath();
        try
        {
            if (!File.Exists(pending)) return;
            string text = File.ReadAllText(pending, UTF8);
            if (text.Length > 0) AppendWhole(GetOfflineFilePath(), text, CountTopLevel(text));
            File.Delete(pending);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Save offline events error: {0}".SafeFormat(ex.Message));
        }
    }

    /// <summary>Events in a comma-joined text of objects (for the drop count only).</summary>
    private static int CountTopLevel(string text)
    {
        int depth = 0, count = 0;
        bool inString = false, escape = false;
        foreach (char c in text)
        {
            if (inString)
            {
                if (escape) escape = false;
                else if (c == '\\') escape = true;
                else if (c == '"') inString = false;
                continue;
            }
            if (c == '"') inString = true;
            else if (c == '{' && depth++ == 0) count++;
            else if (c == '}') depth--;
        }
        return count;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error("Upload offline events error: {0}".SafeFormat(ex.Message)); }
    }

    /// <summary>The 30-second timer, every frame while consent is given.</summary>
    private void UpdateAnalyticsTimer()
    {
        if (!s_sendAnalytics) return;
        m_eventSentDt += Time.DeltaTime;
        if (m_eventSentDt >= EVENT_SEND_TIMER)
        {
            m_eventSentDt = 0f;
            FlushAnalyticsEvents();
        }
    }

    /// <summary>A full queue goes out after the frame's updates; with no server known yet it goes to the offline file.</summary>
    protected override void LateUpdate()
    {
        if (!s_sendAnalytics || s_queuedEvents.Count < MAX_QUEUED_EVENTS_COUNT) return;
        if (!string.IsNullOrEmpty(GetServerURL()))
        {
            FlushAnalyticsEvents();
            return;
        }
        var batch = s_queuedEvents.ToList();
        s_queuedEvents.Clear();
        SaveEventsToTextFile(batch);
    }

    /// <summary>
    /// Quit: the run is reported as quit, the session's end is reported, and the queue is written
    /// to the offline file once (not also posted, which would send it twice).
    /// </summary>
    protected override void OnApplicationQuit()
    {
        SendQuitReplay();
        SendDesignEvent("System:SessionEnd");
        SendDesignEvent("System:ApplicationQuit");
        var batch = s_queuedEvents.ToList();
        s_queuedEvents.Clear();
        SaveEventsToTextFile(batch);
    }

    private static IScoreKeeper? FindScoreKeeper() => GameObject.FindObjectOfType<IScoreKeeper>();
}
