using System.Collections;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.Serialization;
using Hopdown.Game.Core;

namespace Hopdown.Game.Online;

/// <summary>The body of "GetChallenge.php".</summary>
[Serializable]
public sealed class GetChallengeDataRequest
{
    public string m_userID = "";
    public string m_version = "";
    public string m_lastChallengeID = "";
    public int m_highScore;
    public bool m_requestChallenge;
    public ReplayData[] m_challengers = [];
}

/// <summary>
/// The game-server client: the base address and the four scripts this manager issues (run
/// upload, analytics, daily challenge, leaderboards). Requests never retry on their own; a
/// failure leaves the waiting screen in its connection-problem state.
/// </summary>
public sealed partial class ReplayManager
{
    public const string SERVER_API_KEY = "ServerApiKey";
    public const string CURRENT_VERSION_KEY = "CurrentVersion";
    public const string CHALLENGE_SCRIPT = "GetChallenge.php";
    public const string LEADERBOARD_SCRIPT = "GetLeaderboards.php";
    /// <summary>The preference holding this installation's secret for the game server; never logged.</summary>
    public const string INSTALL_SECRET_KEY = "ReplayInstallSecret";
    public const string INSTALL_SECRET_HEADER = "Hopdown-Install-Secret";
    /// <summary>Names one run upload, so the server stores a repeat of it once.</summary>
    public const string RUN_KEY_HEADER = "Hopdown-Run-Key";

    // Every request to the game server carries the install's secret: the server lets only the
    // install that first wrote for a user id write for it again.
    static ReplayManager() => WebRequests.FormHeaders = () => [new(INSTALL_SECRET_HEADER, GetInstallSecret())];

    /// <summary>
    /// The installation's secret for the game server: 32 random bytes in Base64url, drawn and
    /// saved on first use. It goes only into a request header, never into a body or the log.
    /// </summary>
    public static string GetInstallSecret()
    {
        string secret = Preferences.GetString(INSTALL_SECRET_KEY);
        if (secret.Length >= 32) return secret;
        secret = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        Preferences.SetString(INSTALL_SECRET_KEY, secret);
        Preferences.Save();
        return secret;
    }

    /// <summary>The key of a run upload: the same record always gives the same key, so a repeat is known as one.</summary>
    public static string GetRunKey(string json) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(GetUserID() + "\n" + json)), 0, 16);

    /// <summary>The configured base address; the player's own (<see cref="ServerAddress"/>) wins over it.</summary>
    public string m_serverURL = "";
    public string m_insertScriptName = "InsertScript.php";
    public bool m_gettingLeaderboard;

    /// <summary>The game server's base address; "" until one is known.</summary>
    public string GetServerURL()
    {
        string player = ServerAddress.GetPlayerAddress();
        return player.Length > 0 ? player : m_serverURL;
    }

    /// <summary>At creation: a new game version forgets the old address; a stored one is used.</summary>
    private void LoadServerAddress()
    {
        if (Preferences.HasKey(CURRENT_VERSION_KEY) && Preferences.GetString(CURRENT_VERSION_KEY) != m_gameVersion)
        {
            Preferences.DeleteKey(CURRENT_VERSION_KEY);
            Preferences.DeleteKey(SERVER_API_KEY);
            Preferences.Save();
        }
        if (Preferences.HasKey(SERVER_API_KEY)) m_serverURL = Preferences.GetString(SERVER_API_KEY);
    }

    /// <summary>Sets and stores the configured base address (checked by the caller against the configuration's rules).</summary>
    public void UpdateServerApi(string apiAddress)
    {
        if (!Addresses.IsAllowedServer(apiAddress, out string reason))
        {
            Log.Warning("Server address refused: {0}: {1}".SafeFormat(apiAddress, reason));
            return;
        }
        m_serverURL = apiAddress;
        Preferences.SetString(SERVER_API_KEY, apiAddress);
        Preferences.Save();
    }

    /// <summary>
    /// Posts a run record; a failed upload clears the sent flag so the run can be sent again. A
    /// stored run's id (the reply's "m_replayID") joins <see cref="m_replayInfo"/> and is raised
    /// through <see cref="OnReplayUploaded"/>, with <see cref="m_uploadedRecording"/> naming the
    /// recording it came from.
    /// </summary>
    private void UploadReplay(ReplayData data, int recording)
    {
        string json = JsonRecord.ToJson(data);
        Log.Info("Uploading replay: {0}".SafeFormat(json));
        Log.Info("Has highestScore: {0}".SafeFormat(data.m_highestScore));
        var request = WebRequests.Current.PostForm(GetServerURL() + m_insertScriptName, json, [new(RUN_KEY_HEADER, GetRunKey(json))]);
        request.Completed += r =>
        {
            int replayID = r.Error == null ? ServerReplies.ReadStoredRunID(r.Text) : -1;
            if (r.Error != null)
            {
                Log.Warning("Replay upload failed: {0}".SafeFormat(r.Error));
                if (this.Exists() && recording == m_recordingNumber) m_sentReplay = false;
            }
            else if (replayID < 0)
            {
                Log.Warning("Replay upload answered without a run id: {0}".SafeFormat(r.Text));
            }
            if (replayID < 0 && recording == m_reportRecording) m_failedReportUpload = data;
            ReplayUploaded?.Invoke(data, r);
            if (replayID >= 0 && this.Exists())
            {
                if (recording == m_reportRecording) m_failedReportUpload = null;
                m_replayInfo.Add(new ReplayInfo
                {
                    m_replayID = replayID,
                    m_runTime = data.m_runTime,
                    m_worldName = data.m_worldName,
                    m_worldIndex = data.m_worldIndex,
                });
                m_uploadedRecording = recording;
                try { ReportReplayUploaded(replayID); }
                finally { m_uploadedRecording = -1; }
            }
            if (data.m_gameMode == GameMode.CHALLENGE && OnlineScreens.DailyChallenge?.GetIsUnlocked() == true && AnalyticsInitializer.GetAnalyticsConsented())
            {
                Log.Info("Web data is: {0}".SafeFormat(r.Text));
                if (this.Exists()) StartGetLeaderboardsRequest("");
            }
        };
    }

    /// <summary>While <see cref="OnReplayUploaded"/> runs: the number of the recording whose run was stored; −1 otherwise.</summary>
    public int m_uploadedRecording = -1;

    /// <summary>The recording of a won friend challenge: it is uploaded whatever its mode, and its id reported.</summary>
    public int m_reportRecording = -1;

    /// <summary>Told to a player whose won challenge cannot be stored without consent.</summary>
    public const string WIN_NEEDS_CONSENT_TERM = "RaceWinNeedsConsent";

    private ReplayData? m_failedReportUpload;

    /// <summary>The current recording beat a friend's challenge: its run is to be stored and its id reported.</summary>
    public int MarkRecordingForReport() => m_reportRecording = m_recordingNumber;

    /// <summary>Sends again the winning run of a friend challenge whose upload failed; false when there is none.</summary>
    public bool RetryReportUpload()
    {
        if (m_failedReportUpload is not { } data || !s_sendAnalytics || string.IsNullOrEmpty(GetServerURL())) return false;
        m_failedReportUpload = null;
        UploadReplay(data, m_reportRecording);
        return true;
    }

    /// <summary>Raised when a run upload ends, with the record and the finished request.</summary>
    public event Action<ReplayData, WebRequest>? ReplayUploaded;

    /// <summary>Fetches the daily challenge for the daily-challenge screen.</summary>
    public IEnumerator GetChallengeDataRequest(bool requestChallengers)
    {
        var screen = OnlineScreens.DailyChallenge;
        screen?.SetState(DailyChallengeState.GETTING_CHALLENGE);
        string last = Preferences.GetString(LAST_CHALLENGE_KEY);
        var body = new GetChallengeDataRequest
        {
            m_userID = GetUserID(),
            m_version = m_gameVersion,
            m_lastChallengeID = last,
            m_highScore = screen?.GetChallengeKey() is { } key && key == last ? Preferences.GetInt(LAST_CHALLENGE_HIGH_SCORE_KEY) : 0,
            m_requestChallenge = requestChallengers,
        };
        string json = JsonRecord.ToJson(body);
        Log.Info(json);
        var request = WebRequests.Current.PostForm(GetServerURL() + CHALLENGE_SCRIPT, json);
        yield return request.Wait();
        m_lastChallengeReply = null;
        if (request.Error != null)
        {
            Log.Error("Error is: {0}".SafeFormat(request.Error));
            m_lastChallengeReply = new ChallengeReply(DailyChallengeState.CONNECTION_PROBLEM, null);
            screen?.SetState(DailyChallengeState.CONNECTION_PROBLEM);
            yield break;
        }
        Log.Info("Website data is: {0}".SafeFormat(request.Text));
        var reply = ServerReplies.ReadChallenge(request.Text, screen?.GetIsInTutorial() ?? false);
        m_lastChallengeReply = reply;
        if (reply.Challenge != null) screen?.PopulateChallenge(reply.Challenge);
        else screen?.SetState(reply.State);
    }

    /// <summary>What the last challenge request came to (the screens read it through their own calls).</summary>
    public ChallengeReply? m_lastChallengeReply;

    public bool GetIsGettingLeaderboard() => m_gettingLeaderboard;

    public void StartGetLeaderboardsRequest(string challengeID) => StartCoroutine(GetLeaderboards(challengeID));

    /// <summary>Fetches a leaderboard (today's for this version when <paramref name="challengeID"/> is empty).</summary>
    public IEnumerator GetLeaderboards(string challengeID)
    {
        m_gettingLeaderboard = true;
        try
        {
            var body = JsonNode.NewObject();
            body["m_version"] = JsonNode.From(m_gameVersion);
            body["m_userID"] = JsonNode.From(GetUserID());
            if (!string.IsNullOrEmpty(challengeID)) body["m_lastChallengeID"] = JsonNode.From(challengeID);
            string url = GetServerURL() + LEADERBOARD_SCRIPT;
            var request = WebRequests.Current.PostForm(url, body.ToString());
            yield return request.Wait();
            if (request.Error != null)
            {
                Log.Warning("GetLeaderboards ERROR: {0}".SafeFormat(request.Error));
                Log.Warning("Website url is: {0}".SafeFormat(url));
                m_lastLeaderboard = null;
                yield break;
            }
            Log.Info("Replays website text is: {0}".SafeFormat(request.Text));
            var reply = ServerReplies.ReadLeaderboard(request.Text);
            m_lastLeaderboard = reply;
            if (reply.Entries != null) OnlineScreens.Leaderboard?.InitializeLeaderboardEntries(reply.Entries, reply.Rank, reply.Player);
        }
        finally
        {
            m_gettingLeaderboard = false;
        }
    }

    public LeaderboardReply? m_lastLeaderboard;
}
