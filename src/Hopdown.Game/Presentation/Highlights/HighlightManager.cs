using System.Collections;
using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Sharing;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Player;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Presentation.Highlights;

/// <summary>
/// Records stretches of a run as candidate highlights, scores each while it records (a big ghost
/// close behind, score earned, time) and keeps the better of the last two. The two recorders on
/// the game camera alternate, so a new candidate never overwrites the kept one's frames or file.
/// The kept highlight shows as a polaroid on the end screens and is written as a GIF on a tap.
/// </summary>
public sealed class HighlightManager : MonoSingleton<HighlightManager>, IHighlightRecording
{
    public const string MEDIA_NAME_ONE = "HOP_recording_1";
    public const string MEDIA_NAME_TWO = "HOP_recording_2";
    public const string HIGHLIGHTS_DISABLED_KEY = RecordHighlightsToggle.HIGHLIGHTS_DISABLED_KEY;
    public const int GIF_FPS = 15;

    public Text? m_progressText;
    public Camera? m_camera;
    /// <summary>Score per second for each ghost powerup, by distance to the player beyond the ghost's growth.</summary>
    public AnimationCurve m_ghostDistanceCurve = new(new Keyframe(0f, 1f), new Keyframe(6f, 0f));
    /// <summary>Weighs a highlight's score per second by its length.</summary>
    public AnimationCurve m_timeScoreSkewCurve = new(new Keyframe(0f, 1f), new Keyframe(10f, 1f));
    public Transform? m_dailyChallengeTarget;
    public Transform? m_endGameTarget;
    public HighlightPolaroidController? m_polaroidController;
    public bool m_oneToOneAspect = true;

    public bool m_started;
    public volatile bool m_finishedGifSaving;
    public bool m_recording;
    public bool m_savingFile;
    public float m_waitTime;
    public DateTime m_startTime;
    public RecorderType m_recorderSetting = RecorderType.DISABLED;
    public HighlightObject? m_pastHighlight;
    public HighlightObject? m_currentHighlight;
    public ChunkManager? m_chunkManager;
    public CoinManager? m_coinManager;
    private Coroutine? m_endingWaitRoutine;
    private readonly object m_lock = new();
    public Recorder? m_recorderOne;
    public Recorder? m_recorderTwo;
    private float m_progress;
    private bool m_saveFailed;

    /// <summary>Raised with the written file's path when a save completes.</summary>
    public event Action<string>? OnHighlightSaved;
    /// <summary>Raised with the reason when a save could not start or did not complete.</summary>
    public event Action<string>? OnHighlightSaveFailed;

    protected override void Start() => StartOnce();

    private void StartOnce()
    {
        if (m_started) return;
        m_started = true;
        m_chunkManager = ChunkManager.exists ? ChunkManager.Instance : null;
        m_coinManager = CoinManager.exists ? CoinManager.Instance : null;
        if (m_coinManager != null) m_coinManager.OnNewHighScore += OnNewHighScore;
        m_camera ??= Camera.Main;
        if (ScreenServices.IsUnset(ScreenServices.Highlights)) ScreenServices.Highlights = SwitchAdapter.Instance;
        if (Graphics.Tier > 0 && Preferences.GetInt(HIGHLIGHTS_DISABLED_KEY) <= 0)
        {
            m_recorderSetting = RecorderType.GIF;
            SetupRecorders();
        }
        else
        {
            m_recorderSetting = RecorderType.DISABLED;
        }
    }

    protected override void OnDestroy()
    {
        if (m_coinManager != null) m_coinManager.OnNewHighScore -= OnNewHighScore;
        base.OnDestroy();
    }

    private void OnNewHighScore() => EndRecordingWait(ShareReason.HIGH_SCORE, 0.5f);

    /// <summary>Takes the camera's two recorders (adding them the first time) and sets both up for the current type.</summary>
    private void SetupRecorders()
    {
        if (m_recorderOne == null || m_recorderTwo == null)
        {
            var host = m_camera != null ? m_camera.GameObject : GameObject;
            var recorders = host.GetComponents<Recorder>();
            while (recorders.Count < 2) recorders.Add(host.AddComponent<Recorder>());
            m_recorderOne = recorders[0];
            m_recorderTwo = recorders[1];
        }
        var (w, h) = GetRecordingSize();
        float buffer = Graphics.Tier == 2 ? 10f : 8f;
        foreach (var r in new[] { m_recorderOne, m_recorderTwo })
        {
            r.m_squareCrop = m_oneToOneAspect;
            r.m_isViewFlipped = GetIsViewFlipped;
            r.Setup(false, w, h, GetFPS(), buffer, 0);
            r.Enabled = false;
        }
    }

    /// <summary>The camera rolled past a quarter turn shows the world upside down.</summary>
    private bool GetIsViewFlipped() => m_camera != null && Vector3.Transform(Vector3.UnitY, m_camera.Transform.Rotation).Y < 0f;

    // ---- settings and sizes ---------------------------------------------------------------------

    public void SetRecordingState(bool isEnabled)
    {
        StartOnce();
        if (!isEnabled)
        {
            m_recorderSetting = RecorderType.DISABLED;
            // The candidate still being recorded is ended as usual, so its recorder stops now.
            EndRecording(ShareReason.UNDECIDED);
            HideHighlight();
            return;
        }
        m_recorderSetting = Graphics.Tier > 0 ? RecorderType.GIF : RecorderType.DISABLED;
        float buffer = Graphics.Tier == 2 ? 10f : 8f;
        Log.Info("isTier3: {0}, secondsToRecord: {1}, fps: {2}, size: {3}, activeTier: {4}".SafeFormat(
            Graphics.Tier == 2, buffer, GetFPS(), GetRecordingSize(), Graphics.Tier));
        if (m_recorderSetting == RecorderType.GIF && !m_recording) SetupRecorders();
    }

    public void SetRecordingPaused(bool isPaused)
    {
        if (m_recorderSetting != RecorderType.GIF || !m_recording || m_currentHighlight?.m_recorder is not { } r) return;
        if (isPaused) r.Pause();
        else r.Record();
    }

    public RecorderType GetRecorderType() => m_recorderSetting;

    public int GetFPS() => m_recorderSetting switch { RecorderType.VIDEO => 30, RecorderType.GIF => GIF_FPS, _ => 1 };

    public (int, int) GetRecordingSize()
    {
        int divisor = Graphics.Tier == 2 ? 3 : 4;
        int pw = m_camera?.PixelWidth ?? Screen.Width, ph = m_camera?.PixelHeight ?? Screen.Height;
        int w = pw / divisor;
        return (w, m_oneToOneAspect ? w : ph / divisor);
    }

    public (float, float) GetRecordingSizeUnclamped()
    {
        float pw = m_camera?.PixelWidth ?? Screen.Width, ph = m_camera?.PixelHeight ?? Screen.Height;
        return (pw, m_oneToOneAspect ? pw : ph);
    }

    public float GetProgress()
    {
        lock (m_lock) return m_progress;
    }

    // ---- each frame -----------------------------------------------------------------------------

    protected override void Update()
    {
        UpdateSaveDisplay();
        // Both buffers' frames are made in the first seconds, a few a frame, not when a run first fills them.
        if (m_recorderSetting == RecorderType.GIF && m_recorderOne != null)
            RecorderFramePool.Fill(m_recorderOne.m_width, m_recorderOne.m_height, 2 * m_recorderOne.m_maxFrameCount, 2);
        var player = m_chunkManager?.m_activePlayer as PlayerController;
        if (m_currentHighlight != null) ScoreHighlight(m_currentHighlight, player);
        else if (m_chunkManager != null && player != null && player.GetIsPlaying())
        {
            bool ghost = player.GetFollowingGhost() != null || player.GetFollowingTurnGhost() != null;
            if (GetShouldStartRecording(m_chunkManager.GetIsPlaying(), m_chunkManager.GetGameMode(), ghost)) StartRecording();
        }
    }

    /// <summary>Whether a run in this state starts a highlight: races and the daily challenge at once, ordinary runs once a ghost chases, puzzles never.</summary>
    public static bool GetShouldStartRecording(bool runPlaying, GameMode mode, bool ghostChasing) =>
        runPlaying && mode switch
        {
            GameMode.RACE or GameMode.CHALLENGE => true,
            GameMode.LAND => ghostChasing,
            _ => false,
        };

    private void UpdateSaveDisplay()
    {
        if (m_finishedGifSaving)
        {
            m_finishedGifSaving = false;
            if (m_progressText != null) m_progressText.Value += "Saving done!";
            m_polaroidController?.SetProcessProgress(1f);
        }
        else if (m_savingFile)
        {
            float progress = GetProgress();
            if (m_progressText != null)
                m_progressText.Value = "Saving: {0}\nTime: {1}".SafeFormat(
                    Math.Round(progress * 100f, MidpointRounding.AwayFromZero),
                    (Application.Clock.UtcNow.ToLocalTime() - m_startTime).TotalSeconds);
            m_polaroidController?.SetProcessProgress(progress);
        }
    }

    private void ScoreHighlight(HighlightObject h, PlayerController? player)
    {
        float dt = Time.DeltaTime;
        if (player != null && player.GetIsAlive() && player.GetFollowingGhost() is { } ghost)
        {
            int size = ghost.GetSize();
            float d = Vector3.Distance(player.Transform.Position, ghost.Transform.Position);
            h.m_score += size * m_ghostDistanceCurve.Evaluate(d - size * ghost.m_scaleIncrease) * dt;
        }
        int s = m_coinManager?.GetScore() ?? 0;
        if (s > h.m_startScore)
        {
            h.m_score += s - h.m_startScore;
            h.m_startScore = s;
        }
        h.m_highlightDt += dt;
    }

    // ---- recording ------------------------------------------------------------------------------

    public void StartRecording()
    {
        StartOnce();
        if (m_recorderSetting == RecorderType.DISABLED || m_recording || m_savingFile) return;
        if (m_chunkManager != null && m_chunkManager.GetIsFirstRun()) return;
        if (m_endingWaitRoutine != null) StopCoroutine(m_endingWaitRoutine);
        m_endingWaitRoutine = null;
        m_waitTime = 0f;
        m_currentHighlight = SetupHighlightObject();
        if (m_recorderSetting == RecorderType.GIF && m_currentHighlight.m_recorder is { } r)
        {
            m_recording = true;
            r.Enabled = true;
            r.Record();
        }
    }

    /// <summary>A fresh candidate on the file name and recorder the kept highlight does not use.</summary>
    public HighlightObject SetupHighlightObject()
    {
        StartOnce();
        var past = m_pastHighlight;
        var h = new HighlightObject
        {
            m_startScore = m_coinManager?.GetScore() ?? 0,
            m_recorderType = m_recorderSetting,
            m_path = past != null && past.m_path != MEDIA_NAME_TWO ? MEDIA_NAME_TWO : MEDIA_NAME_ONE,
        };
        if (m_recorderSetting == RecorderType.GIF)
            h.m_recorder = past != null && !ReferenceEquals(past.m_recorder, m_recorderTwo) ? m_recorderTwo : m_recorderOne;
        return h;
    }

    void IHighlightRecording.EndRecordingUndecided() => EndRecording(ShareReason.UNDECIDED);

    /// <summary>Whether the end screens have a highlight with frames to show.</summary>
    public bool GetHasHighlightToShow() =>
        m_recorderSetting != RecorderType.DISABLED && m_polaroidController != null
        && (m_pastHighlight ?? m_currentHighlight)?.m_recorder is { } r && r.GetFrames().Count > 0;

    /// <summary>Ends the recording after <paramref name="waitTime"/> s of real time; a later ask only lengthens the wait.</summary>
    public void EndRecordingWait(ShareReason shareReason, float waitTime)
    {
        m_waitTime = Math.Max(m_waitTime, waitTime);
        m_endingWaitRoutine ??= StartCoroutine(EndingWait(shareReason));
    }

    private IEnumerator EndingWait(ShareReason reason)
    {
        while (m_waitTime > 0f)
        {
            yield return null;
            m_waitTime -= Time.UnscaledDeltaTime;
        }
        m_endingWaitRoutine = null;
        EndRecording(reason);
    }

    public void EndRecording(ShareReason shareReason)
    {
        if (!m_recording || m_currentHighlight == null) return;
        try
        {
            var current = m_currentHighlight;
            current.m_shareReason = shareReason;
            bool better = ReferenceEquals(PickBetterHighlight(current, m_pastHighlight), current);
            Log.Info((better ? "Was better recording, score: {0}" : "Was worse recording, discarding, score: {0}").SafeFormat(current.m_score));
            m_recording = false;
            if (current.m_recorder is { } r)
            {
                r.Pause();
                r.Enabled = false;
                if (!better) r.FlushMemory();
                else if (m_pastHighlight?.m_recorder is { } old && !ReferenceEquals(old, r)) old.FlushMemory();
            }
            m_startTime = Application.Clock.UtcNow.ToLocalTime();
            m_pastHighlight = better ? current : m_pastHighlight;
            m_currentHighlight = null;
        }
        catch (Exception e)
        {
            Log.Error("Unable to end Highlight: {0}".SafeFormat(e));
        }
    }

    /// <summary>Why a finished world ends its highlight: a won race, the daily challenge, or undecided.</summary>
    public static ShareReason GetWorldEndReason(GameMode mode, bool wonRace) => mode switch
    {
        GameMode.RACE => wonRace ? ShareReason.WON_RACE : ShareReason.UNDECIDED,
        GameMode.CHALLENGE => ShareReason.DAILY_CHALLENGE,
        _ => ShareReason.UNDECIDED,
    };

    public void ClearCurrentHighlights()
    {
        if (m_endingWaitRoutine != null) StopCoroutine(m_endingWaitRoutine);
        m_endingWaitRoutine = null;
        m_waitTime = 0f;
        m_recording = false;
        foreach (var h in new[] { m_currentHighlight, m_pastHighlight })
        {
            if (h?.m_recorder is not { } r || r.GetIsSaving) continue;
            r.Pause();
            r.Enabled = false;
            r.FlushMemory();
        }
        m_currentHighlight = null;
        m_pastHighlight = null;
        HideHighlight();
    }

    /// <summary>The better of two highlights by score per second weighed by length; a tie keeps the second (the kept one).</summary>
    public HighlightObject? PickBetterHighlight(HighlightObject? highlightOne, HighlightObject? highlightTwo)
    {
        if (highlightOne == null) return highlightTwo;
        if (highlightTwo == null) return highlightOne;
        if (highlightOne.m_highlightDt == 0f) highlightOne.m_highlightDt = 2f;
        if (highlightTwo.m_highlightDt == 0f) highlightTwo.m_highlightDt = 2f;
        float one = Value(highlightOne), two = Value(highlightTwo);
        Log.Info("Highlight comparison: ({0}:{1}) is {2}, ({3}:{4}) is {5}".SafeFormat(
            highlightOne.m_score, highlightOne.m_highlightDt, one, highlightTwo.m_score, highlightTwo.m_highlightDt, two));
        return one > two ? highlightOne : highlightTwo;
    }

    private float Value(HighlightObject h) => h.m_score / h.m_highlightDt * m_timeScoreSkewCurve.Evaluate(h.m_highlightDt);

    /// <summary>The highlight the end screens show and share.</summary>
    public HighlightObject? GetBetterHighlight() => PickBetterHighlight(m_currentHighlight, m_pastHighlight);

    // ---- the polaroid and the file --------------------------------------------------------------

    public void DisplayPolaroid()
    {
        StartOnce();
        if (m_recorderSetting == RecorderType.DISABLED || m_polaroidController == null) return;
        bool challenge = m_chunkManager != null && m_chunkManager.GetGameMode() == GameMode.CHALLENGE;
        var parent = challenge ? m_dailyChallengeTarget : m_endGameTarget;
        if (parent == null) return;
        if (!challenge && parent.Parent is { } holderTransform && holderTransform.GameObject.Rect() is var holder) holder.AnchoredPosition = new Vector2(85f, holder.AnchoredPosition.Y);
        if (GetBetterHighlight() is { } h && h.m_recorder != null && h.m_recorder.GetFrames().Count > 0)
            m_polaroidController.InitializePreview(h, parent);
    }

    public void HideHighlight() => m_polaroidController?.Hide();

    /// <summary>Writes the kept highlight; answers false (and reports why) when the save cannot start.</summary>
    public bool StartSavingGif()
    {
        var h = GetBetterHighlight();
        if (h?.m_recorder is not { } r)
        {
            ReportSaveFailed("There is no highlight to save.");
            return false;
        }
        m_startTime = Application.Clock.UtcNow.ToLocalTime();
        r.OnFileSaved -= OnRecorderSaveComplete;
        r.OnFileSaveProgress -= OnRecorderSaveProgress;
        r.OnFileSaveFailed -= OnRecorderSaveFailed;
        r.OnFileSaved += OnRecorderSaveComplete;
        r.OnFileSaveProgress += OnRecorderSaveProgress;
        r.OnFileSaveFailed += OnRecorderSaveFailed;
        r.SaveFolder = Application.PersistentDataPath;
        m_savingFile = true;
        m_saveFailed = false;
        lock (m_lock) m_progress = 0f;
        // A refused save reports through OnFileSaveFailed before Save returns.
        return r.Save(h.m_path);
    }

    public void OnRecorderSaveProgress(float progress)
    {
        lock (m_lock) m_progress = progress;
    }

    public void OnRecorderSaveComplete(string path)
    {
        m_finishedGifSaving = true;
        m_savingFile = false;
        Unsubscribe();
        Log.Info("Highlight saved: " + path);
        OnHighlightSaved?.Invoke(path);
    }

    private void OnRecorderSaveFailed(string reason)
    {
        Unsubscribe();
        ReportSaveFailed(reason);
    }

    private void ReportSaveFailed(string reason)
    {
        m_savingFile = false;
        m_saveFailed = true;
        Log.Warning("Highlight not saved: " + reason);
        m_polaroidController?.OnSaveFailed();
        OnHighlightSaveFailed?.Invoke(reason);
    }

    /// <summary>True when the last save could not start or did not complete.</summary>
    public bool GetSaveFailed() => m_saveFailed;

    private void Unsubscribe()
    {
        foreach (var r in new[] { m_recorderOne, m_recorderTwo })
        {
            if (r == null) continue;
            r.OnFileSaved -= OnRecorderSaveComplete;
            r.OnFileSaveProgress -= OnRecorderSaveProgress;
            r.OnFileSaveFailed -= OnRecorderSaveFailed;
        }
    }

    /// <summary>Hands the written file and its text to the platform's share service.</summary>
    public ShareResult? ShareHighlight()
    {
        var h = GetBetterHighlight();
        if (h == null)
        {
            Log.Warning("Tried to share null highlight, early outing!");
            return null;
        }
        string? extension = h.m_recorderType switch { RecorderType.GIF => Recorder.FILE_EXTENSION, RecorderType.VIDEO => ".mov", _ => null };
        if (extension == null) return null;
        string title = Localization.GetTerm("GameTitle");
        string file = Path.Combine(Application.PersistentDataPath, h.m_path + extension);
        return PlatformServices.ShareSheet.Share(new ShareRequest(file, title, title, GetShareText(h.m_shareReason)));
    }

    public string GetShareText(ShareReason shareReason)
    {
        string reason = shareReason switch
        {
            ShareReason.HIGH_SCORE => Localization.GetTerm("ShareReason_HighScore").SafeFormat((m_coinManager?.GetScore() ?? 0).ToString(CultureInfo.InvariantCulture)),
            ShareReason.DAILY_CHALLENGE => Localization.GetTerm("ShareReason_DailyChallenge").SafeFormat(ChallengePlacement.Current.GetPlacementText()),
            ShareReason.GHOST_KILL => Localization.GetTerm("ShareReason_LargeGhost"),
            ShareReason.WON_RACE => Localization.GetTerm("ShareReason_WonRace"),
            _ => "",
        };
        return reason + " " + Localization.GetTerm("GameTitle_HashTag") + " ";
    }

    /// <summary>
    /// The settings switch's way in. Stateless: it finds the manager of the loaded scene, so a
    /// reload leaves nothing dangling.
    /// </summary>
    private sealed class SwitchAdapter : IHighlightRecordingSwitch
    {
        public static readonly SwitchAdapter Instance = new();

        public void SetRecordingState(bool isEnabled)
        {
            if (exists) HighlightManager.Instance!.SetRecordingState(isEnabled);
        }
    }
}
