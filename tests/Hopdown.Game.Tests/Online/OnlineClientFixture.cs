/*
 * Gives the online tests a private world and the screens that listen in it. The fixture swaps the
 * static data folder and web requests, clears static state such as queued events and uploaded runs
 * at both ends, and puts the earlier values back on disposal.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Game.Online;

namespace Hopdown.Game.Tests.Online;

/// <summary>
/// A headless host with a fresh preferences store and data folder, analytics consent on, and
/// the game's web requests going to a scripted transport (or a real one, for the game server on
/// loopback).
/// </summary>
internal sealed class OnlineClientFixture : IDisposable
{
    /// <summary>
    /// Initializers run from top to bottom, so the old folder and requests are noted before the
    /// host is created.
    /// </summary>
    private readonly string m_previousData = Application.PersistentDataPath;
    private readonly WebRequests m_previousWeb = WebRequests.Current;
    public HeadlessHost Host { get; } = new();
    public TempPreferences Prefs { get; } = new();
    public FakeWebTransport Fake { get; } = new();
    public string DataFolder { get; } = Directory.CreateTempSubdirectory("hopdown-online-data-").FullName;

    public OnlineClientFixture(bool consent = true, IWebTransport? transport = null)
    {
        Application.PersistentDataPath = DataFolder;
        // With a transport passed in, requests bypass Fake, so Posts finds nothing.
        WebRequests.Current = new WebRequests(transport ?? Fake);
        ReplayManager.s_queuedEvents.Clear();
        ReplayManager.s_sendAnalytics = consent;
        ReplayManager.ResetUploadedRuns();
        OnlineScreens.Reset();
    }

    public RecorderScene Scene() => new();

    public string OfflineFile => Path.Combine(DataFolder, "Events.txt");

    /// <summary>
    /// Matches the end of the URL exactly, including case, so an address with a query after the
    /// script name is not counted.
    /// </summary>
    public List<WebRequestMessage> Posts(string script) => Fake.Sent.Where(m => m.Url.OriginalString.EndsWith(script, StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        ReplayManager.s_sendAnalytics = false;
        ReplayManager.s_queuedEvents.Clear();
        ReplayManager.ResetUploadedRuns();
        OnlineScreens.Reset();
        // The host goes first, while the test's transport and folder are still in place, so
        // nothing it does while closing reaches the restored ones.
        Host.Dispose();
        WebRequests.Current = m_previousWeb;
        Application.PersistentDataPath = m_previousData;
        Prefs.Dispose();
        // A folder that is still in use stays behind instead of failing the test.
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}

/// <summary>A daily-challenge screen that keeps what it was told.</summary>
internal sealed class RecordingChallengeScreen : IDailyChallengeScreen
{
    /// <summary>
    /// Starts unlocked and outside the tutorial, without a challenge key; tests change these fields
    /// to steer the answers below.
    /// </summary>
    public bool m_unlocked = true, m_tutorial;
    public string? m_key;
    public readonly List<DailyChallengeState> m_states = new();
    public ChallengeInfo? m_challenge;

    public bool GetIsUnlocked() => m_unlocked;
    public bool GetIsInTutorial() => m_tutorial;
    public string? GetChallengeKey() => m_key;
    public void SetState(DailyChallengeState state) => m_states.Add(state);
    public void PopulateChallenge(ChallengeInfo challenge) => m_challenge = challenge;
}

internal sealed class RecordingLeaderboard : ILeaderboardScreen
{
    /// <summary>
    /// Keeps the list it was handed, not a copy, so later changes to that list show up here.
    /// </summary>
    public List<(IReadOnlyList<ReplayData> entries, int rank, ReplayData? player)> m_calls = new();
    public void InitializeLeaderboardEntries(IReadOnlyList<ReplayData> entries, int rank, ReplayData? player) => m_calls.Add((entries, rank, player));
}
