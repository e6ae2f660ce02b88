namespace Hopdown.Engine.Platform.Ads;

/// <summary>The outcome of one video, as the screen that asked for it reports it.</summary>
public enum ShowResult { Finished = 0, Skipped = 1, Failed = 2 }

/// <summary>
/// The rewarded-video service. The game starts it once per load of its scene, asks whether a
/// video is available, shows one for a placement and listens to its events, which arrive on the
/// main thread at the frame's hand-back point (<see cref="MainThread"/>), never inside a call:
/// a watched video raises <see cref="VideoRewarded"/> and then <see cref="VideoClosed"/>; one
/// closed early (skipped) raises only <see cref="VideoClosed"/>; one that cannot be shown raises
/// <see cref="VideoShowFailed"/>.
/// </summary>
public interface IRewardedVideoService
{
    /// <summary>Starts the service with the application key and the player's id; later calls only change the id.</summary>
    void Initialize(string appKey, string userId);
    /// <summary>Whether the player allows personalised advertising.</summary>
    void SetConsent(bool consent);
    /// <summary>The application was paused (true) or resumed (false).</summary>
    void SetPaused(bool paused);
    bool IsRewardedVideoAvailable { get; }
    /// <summary>Whether the placement has reached its limit for now.</summary>
    bool IsPlacementCapped(string placement);
    void ShowRewardedVideo(string placement);

    event Action? VideoOpened;
    event Action<bool>? AvailabilityChanged;
    event Action? VideoStarted;
    event Action? VideoEnded;
    event Action? VideoClosed;
    /// <summary>The video was watched to its end; the placement's reward is due.</summary>
    event Action<string>? VideoRewarded;
    /// <summary>The video could not be shown; the error says why.</summary>
    event Action<string>? VideoShowFailed;
}

/// <summary>The placements the game shows videos for.</summary>
public static class RewardedVideoPlacements
{
    public const string REWARDED_VIDEO = "rewardedVideo";
    public const string DOUBLE_XP = "doubleXP";
}

/// <summary>
/// The events of a rewarded-video service, raised in their documented order through
/// <see cref="MainThread"/>. Implementations call <see cref="Finish"/>, <see cref="Skip"/> or
/// <see cref="Fail"/> once per video.
/// </summary>
public abstract class RewardedVideoServiceBase : IRewardedVideoService
{
    public string AppKey { get; private set; } = "";
    public string UserId { get; private set; } = "";
    public bool Initialized { get; private set; }
    public bool Consent { get; private set; }
    public bool Paused { get; private set; }

    public event Action? VideoOpened;
    public event Action<bool>? AvailabilityChanged;
    public event Action? VideoStarted;
    public event Action? VideoEnded;
    public event Action? VideoClosed;
    public event Action<string>? VideoRewarded;
    public event Action<string>? VideoShowFailed;

    public virtual void Initialize(string appKey, string userId)
    {
        if (!Initialized) AppKey = appKey ?? "";
        UserId = userId ?? "";
        Initialized = true;
    }

    public void SetConsent(bool consent) => Consent = consent;

    public virtual void SetPaused(bool paused) => Paused = paused;

    public abstract bool IsRewardedVideoAvailable { get; }
    public virtual bool IsPlacementCapped(string placement) => false;
    public abstract void ShowRewardedVideo(string placement);

    protected void RaiseOpened() => MainThread.Post(() => { VideoOpened?.Invoke(); VideoStarted?.Invoke(); });

    protected void RaiseAvailabilityChanged(bool available) => MainThread.Post(() => AvailabilityChanged?.Invoke(available));

    /// <summary>Watched to the end: ended, rewarded, closed.</summary>
    protected void Finish(string placement) => MainThread.Post(() =>
    {
        VideoEnded?.Invoke();
        VideoRewarded?.Invoke(placement);
        VideoClosed?.Invoke();
    });

    /// <summary>Closed before its end: closed only, no reward event.</summary>
    protected void Skip() => MainThread.Post(() => VideoClosed?.Invoke());

    protected void Fail(string error) => MainThread.Post(() => VideoShowFailed?.Invoke(error));
}

/// <summary>
/// A rewarded-video service for tests: available or not, and each shown video ends as
/// <see cref="NextResult"/> at the next hand-back point, or waits for <see cref="Resolve"/> when
/// that is null. It keeps the placements it was asked to show.
/// </summary>
public sealed class FakeRewardedVideo : RewardedVideoServiceBase
{
    private bool m_available = true;
    private string? m_showing;

    public List<string> Shown { get; } = new();
    public HashSet<string> Capped { get; } = new(StringComparer.Ordinal);
    public ShowResult? NextResult { get; set; } = ShowResult.Finished;

    public override bool IsRewardedVideoAvailable => m_available;

    public void SetAvailable(bool available)
    {
        if (available == m_available) return;
        m_available = available;
        RaiseAvailabilityChanged(available);
    }

    public override bool IsPlacementCapped(string placement) => Capped.Contains(placement);

    public override void ShowRewardedVideo(string placement)
    {
        Shown.Add(placement);
        if (!m_available) { Fail("No video available"); return; }
        RaiseOpened();
        m_showing = placement;
        if (NextResult is { } result) Resolve(result);
    }

    /// <summary>Ends the video being shown.</summary>
    public void Resolve(ShowResult result)
    {
        if (m_showing is not { } placement) return;
        m_showing = null;
        switch (result)
        {
            case ShowResult.Finished: Finish(placement); break;
            case ShowResult.Skipped: Skip(); break;
            default: Fail("Video failed"); break;
        }
    }
}
