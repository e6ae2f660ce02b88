using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Player;

namespace Hopdown.Game.Online;

public sealed partial class ReplayManager
{
    public const string LAST_CHALLENGE_KEY = "LastChallenge";
    public const string LAST_CHALLENGE_HIGH_SCORE_KEY = "LastChallengeHighScore";
    public const string HOUSE_LOCATION = "House";

    /// <summary>Supplies the games-service display name for run records; none until that service exists.</summary>
    public IGamesServiceIdentity? m_gamesService;

    /// <summary>A new run record of the live recording; the recording goes on unchanged.</summary>
    public ReplayData GetReplayData()
    {
        ForceStart();
        var run = GetRunManager();
        var player = GetIsLive(m_player) ? m_player : null;
        var scores = FindScoreKeeper();

        var data = new ReplayData
        {
            m_replayData = Encode(GetMoveString()),
            m_randomSeed = run?.GetSeed() ?? 0,
            m_worldIndex = run?.GetWorldIndex() ?? 0,
            m_worldName = run?.GetLocationName() ?? "",
            m_startPos = m_startPos,
            m_worldOffset = run?.GetWorldOffset() ?? default,
            m_version = m_gameVersion,
            m_userID = GetUserID(),
            m_hat = Preferences.GetString("SelectedHat"),
            m_hatTwo = Preferences.GetString("SelectedHatTwo"),
            m_hatThree = Preferences.GetString("SelectedHatThree"),
            m_costume = Preferences.GetString("SelectedCostume"),
            m_runTime = m_frames * Time.FIXED_DELTA,
            m_reviveFrame = m_reviveFrame,
            m_score = scores?.GetScore() ?? 0,
            m_maxGhostSize = m_maxGhostSize,
            m_rabbitsCaught = m_rabbitsCaught,
            m_rabbitsAggroed = m_rabbitsAggroed,
            m_sessionCount = run?.GetSessionCount() ?? 0,
            m_runCount = run?.GetRunCount() ?? 0,
            m_worldsCompleted = run?.GetWorldsCompleted() ?? 0,
            m_ghostsKilled = m_ghostsKilled,
            m_keysTouched = m_keysTouched,
            m_chestsUnlocked = m_chestsUnlocked,
            m_controlType = Preferences.GetInt("OneHanded"),
            m_isSmall = run?.GetIsSmall() ?? false,
            m_displayName = GetDisplayName(),
            m_deathCause = player?.GetDeathCause() ?? DeathCause.NO_DEATH,
            m_completionState = m_completionState,
            m_gameMode = run?.GetGameMode() ?? GameMode.LAND,
            m_scorePairs = scores?.GetScorePairs().ToArray() ?? [],
        };

        if (player != null)
        {
            int? ghostPopScore = player.GetFollowingGhostPopScore();
            if (ghostPopScore.HasValue) data.m_score += 10 * ghostPopScore.Value;
            if (player.GetWornHatPerkLevels(out int one, out int two))
            {
                data.m_hatPerkOneLevel = one;
                data.m_hatPerkTwoLevel = two;
            }
        }

        var active = run?.GetActivePlayer();
        if (GetIsLive(active) && !active!.GetIsAlive())
            data.m_completionState = GetDeathState(data.m_completionState);

        if (data.m_gameMode == GameMode.CHALLENGE)
        {
            string key = string.Format(CultureInfo.InvariantCulture, "{0},{1}", data.m_randomSeed, data.m_worldName);
            data.m_highestScore = key != Preferences.GetString(LAST_CHALLENGE_KEY)
                                  || data.m_score > Preferences.GetInt(LAST_CHALLENGE_HIGH_SCORE_KEY);
        }
        return data;
    }

    /// <summary>The state a recording ends in when the player is dead: a win becomes a death.</summary>
    public static ReplayCompletionState GetDeathState(ReplayCompletionState state) => state switch
    {
        ReplayCompletionState.WIN => ReplayCompletionState.DEATH,
        ReplayCompletionState.WIN_USING_REVIVE => ReplayCompletionState.DEATH_USING_REVIVE,
        _ => state,
    };

    public void SendReplayBugReport()
    {
        m_completionState = ReplayCompletionState.BUG_REPORT;
        SaveReplay();
    }

    /// <summary>The game restarts from a run: the recording ends as quit (not from the house).</summary>
    public void SendQuitReplay()
    {
        var run = GetRunManager();
        if (run == null || run.GetLocationName() == HOUSE_LOCATION) return;
        m_completionState = ReplayCompletionState.QUIT;
        SaveReplay();
    }

    /// <summary>The run goes on into a designed level.</summary>
    public void EndWithPuzzleReplay()
    {
        m_completionState = ReplayCompletionState.PUZZLE_LEVEL_TRANSITION;
        SaveReplay();
    }

    /// <summary>
    /// Hands a daily-challenge recording (or one that won a friend challenge) to the upload, once per recording. Only runs that ended
    /// as a win or a death qualify; everything else stays local. Until a server address is
    /// known nothing is sent.
    /// </summary>
    public void SaveReplay()
    {
        var run = GetRunManager();
        // A won friend challenge is stored in any mode: the friend learns of the win only through
        // the stored run. Like every run, only with consent; without it the win waits in this
        // scene for the consent and the friends screen's next retry.
        bool report = m_reportRecording == m_recordingNumber && m_reportRecording >= 0;
        if (run == null || (run.GetGameMode() != GameMode.CHALLENGE && !report)) return;
        if (m_sentReplay || !m_recording || string.IsNullOrEmpty(GetServerURL())) return;
        if (run.GetLocationName() == HOUSE_LOCATION || m_completionState > ReplayCompletionState.DEATH_USING_REVIVE) return;
        if (!s_sendAnalytics)
        {
            if (!report) return;
            m_sentReplay = true;
            m_failedReportUpload = GetReplayData();
            Hopdown.Game.Screens.NoticeBanner.Post(Localization.GetTerm(WIN_NEEDS_CONSENT_TERM));
            return;
        }
        m_sentReplay = true;
        try
        {
            var data = GetReplayData();
            ReplayUploadRequested?.Invoke(data);
            UploadReplay(data, m_recordingNumber);
        }
        catch (Exception e)
        {
            m_sentReplay = false;
            string message = "ReplayManager.SaveReplay failed, error: {0}, seed: {1}, world: {2}".SafeFormat(e, run.GetSeed(), run.GetLocationName());
            Log.Error(message);
            SendErrorEvent(AnalyticsSeverity.Critical, message);
        }
    }

    /// <summary>Raised with the id the game server gave an uploaded run.</summary>
    public event Action<int>? OnReplayUploaded;

    /// <summary>The game-server client reports the id of a stored run.</summary>
    public void ReportReplayUploaded(int replayID) => OnReplayUploaded?.Invoke(replayID);

    /// <summary>Raised with the record of a run that is to be uploaded; the game-server client sends it.</summary>
    public event Action<ReplayData>? ReplayUploadRequested;


    private string GetDisplayName()
    {
        var service = m_gamesService;
        if (service == null || !service.GetIsSignedIn() || Preferences.GetInt("socialUseDisplayName") == 0) return "";
        return service.GetDisplayName() ?? "";
    }
}

/// <summary>The games service as far as run records need it: whether it is signed in and the shown name.</summary>
public interface IGamesServiceIdentity
{
    bool GetIsSignedIn();
    string? GetDisplayName();
}
