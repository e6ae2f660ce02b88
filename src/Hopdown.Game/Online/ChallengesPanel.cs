using System.Collections;
using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.Serialization;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Online;

/// <summary>
/// The friend-challenge screen, in one of two lists: the player's own stored runs with tick
/// boxes, passed on to the friends screen for sending; or the challenges exchanged with friends,
/// where one addressed to the player can be taken up.
/// </summary>
public sealed class ChallengesPanel : Component, UIScreen
{
    public const string TUTORIAL_WORLD = "TutorialWorld";

    public RectTransform? m_contentParent;
    public GameObject? m_elementRef;
    public FriendPanel? m_friendPanel;
    public string m_getChallengeUrl = "GetChallenges.php";
    public GameObject? m_nextButton;
    public GameObject? m_loadIcon;
    public UIShake? m_friendButtonShake;
    public GameObject? m_addFriendsText;
    public bool m_showingMyReplays;

    private Coroutine? m_load;

    public void OnFocus()
    {
        GameObject.SetActive(true);
        if (m_load != null) StopCoroutine(m_load);
        if (m_showingMyReplays)
        {
            // A load of the challenges still under way would fill this list with them, and its
            // hint to add friends is not about the player's own runs.
            m_addFriendsText?.SetActive(false);
            if (m_friendButtonShake != null) m_friendButtonShake.Enabled = false;
            ShowMyReplays(ReplayManager.exists ? ReplayManager.Instance!.m_replayInfo : new List<ReplayInfo>());
            return;
        }
        m_load = StartCoroutine(LoadChallenges());
    }

    public void OnLoseFocus() => GameObject.SetActive(false);

    public ScreenType GetScreenType() => ScreenType.CHALLENGE;

    public void SetShowMyReplays(bool show)
    {
        m_showingMyReplays = show;
        m_nextButton?.SetActive(show);
    }

    public void ShowMyReplays(List<ReplayInfo> runs)
    {
        ClearOldData();
        foreach (var run in runs)
        {
            if (run.m_worldName == TUTORIAL_WORLD) continue;
            AddRow()?.Initialize(run);
        }
    }

    private ChallengeElement? AddRow()
    {
        if (m_elementRef == null || m_contentParent == null) return null;
        var row = Instantiate(m_elementRef, m_contentParent.Transform);
        row.SetActive(true);
        row.Transform.LocalScale = System.Numerics.Vector3.One;
        row.Transform.Position = m_elementRef.Transform.Position;
        return row.GetComponent<ChallengeElement>();
    }

    public void ClearOldData()
    {
        if (m_contentParent == null) return;
        foreach (var child in m_contentParent.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf) Destroy(child.GameObject);
    }

    /// <summary>Waits for the friend list (challengers are named from it), then lists the challenges.</summary>
    public IEnumerator LoadChallenges()
    {
        m_loadIcon?.SetActive(true);
        try
        {
            var friends = m_friendPanel?.GetFriends();
            // Waited on without owning it: a stopped load must not cancel the friends screen's request.
            if (friends == null) yield return null;
            else while (!friends.IsDone) yield return null;

            if (m_friendPanel == null || m_friendPanel.GetFriendCount() == 0)
            {
                m_addFriendsText?.SetActive(true);
                if (m_friendButtonShake != null) m_friendButtonShake.Enabled = true;
                yield break;
            }
            var body = JsonNode.NewObject();
            body["m_userID"] = JsonNode.From(ReplayManager.GetUserID());
            string url = (ReplayManager.exists ? ReplayManager.Instance!.GetServerURL() : "") + m_getChallengeUrl;
            var request = WebRequests.Current.PostForm(url, body.ToString());
            yield return request.Wait();
            if (request.Error != null)
            {
                Log.Warning("GetChallenges failed: {0}".SafeFormat(request.Error));
                yield break;
            }
            if (m_friendButtonShake != null) m_friendButtonShake.Enabled = false;
            m_addFriendsText?.SetActive(false);
            ClearOldData();
            foreach (var challenge in ReadChallenges(request.Text, m_friendPanel)) AddRow()?.Initialize(challenge);
        }
        finally
        {
            m_loadIcon?.SetActive(false);
            m_load = null;
        }
    }

    /// <summary>The challenges of a reply, named through the friend list; none when it is not a JSON array.</summary>
    public static List<ChallengeObject> ReadChallenges(string text, FriendPanel? friends)
    {
        var list = new List<ChallengeObject>();
        var root = JsonNode.TryParse(text, "challenge list");
        if (root == null || root.Kind != JsonKind.Array)
        {
            Log.Warning("A challenge list reply is not a JSON array");
            return list;
        }
        foreach (var item in root.Items)
        {
            if (item.Kind != JsonKind.Object) continue;
            int friendship = item["friendshipID"].Kind == JsonKind.Number ? item["friendshipID"].AsInt : -1;
            list.Add(new ChallengeObject
            {
                m_challengeID = item["challengeID"].AsInt,
                m_attemptCount = item["attemptCount"].AsInt,
                m_replayID = item["replayID"].Kind == JsonKind.Number ? item["replayID"].AsInt : -1,
                m_beatCount = item["beatCount"].AsInt,
                m_userID = item["userID"].AsString,
                m_lastTimestamp = ParseTimestamp(item["lastTimestamp"].AsString),
                m_friendshipID = friendship,
                m_challengerName = friends?.GetUsername(friendship) ?? "",
                m_worldString = item["worldName"].AsString,
            });
        }
        return list;
    }

    /// <summary>A server time, read as UTC in the invariant culture; unreadable text is the minimum date (and logged).</summary>
    public static DateTime ParseTimestamp(string? text)
    {
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time))
            return DateTime.SpecifyKind(time, DateTimeKind.Utc);
        Log.Warning("A challenge's time could not be read: {0}".SafeFormat(text));
        return DateTime.MinValue;
    }

    /// <summary>Passes the ticked runs on to the friends screen, which opens in selection mode.</summary>
    public void SendSelection()
    {
        var chosen = new List<ReplayInfo>();
        if (m_contentParent != null)
        {
            foreach (var row in m_contentParent.GameObject.GetComponentsInChildren<ChallengeElement>())
            {
                if (!row.GameObject.ActiveInHierarchy) continue;
                var toggle = row.GameObject.GetComponentInChildren<Toggle>();
                if (toggle != null && toggle.IsOn && row.GetReplayInfo() is { } run) chosen.Add(run);
            }
        }
        var screens = ScreenManager.exists ? ScreenManager.Instance : null;
        screens?.GetScreen<DeathPanel>()?.HideChallengeRibbon();
        screens?.DisplayScreen(ScreenType.FRIEND);
        m_friendPanel?.GiveReplayInfo(chosen);
        screens?.HideScreen(ScreenType.CHALLENGE);
    }
}

/// <summary>One row of the friend-challenge screen: an own run to tick, or a challenge to take up.</summary>
public sealed class ChallengeElement : Component
{
    public Text? m_worldNameText;
    public Text? m_timeText;
    public Image? m_icon;
    public GameObject? m_tickBox;
    public GameObject? m_playButton;
    public ReplayInfo? m_replayInfo;
    public ChallengeObject? m_challenge;

    public void Initialize(ReplayInfo run)
    {
        m_replayInfo = run;
        if (m_worldNameText != null) m_worldNameText.Value = "World: {0}".SafeFormat(run.m_worldName);
        if (m_timeText != null) m_timeText.Value = GetRunTimeText(run.m_runTime);
        m_tickBox?.SetActive(true);
        m_playButton?.SetActive(false);
        ShowWorldIcon(run.m_worldName);
    }

    public void Initialize(ChallengeObject challenge)
    {
        m_challenge = challenge;
        if (m_worldNameText != null)
        {
            // Another player's name is shown as typed, never read as markup.
            m_worldNameText.RichText = false;
            m_worldNameText.Value = challenge.m_challengerName;
        }
        bool received = GetIsReceived();
        m_tickBox?.SetActive(false);
        m_playButton?.SetActive(received);
        ShowWorldIcon(challenge.m_worldString);
        string age = challenge.m_lastTimestamp == DateTime.MinValue ? "" : GetAgeText(Application.Clock.UtcNow, challenge.m_lastTimestamp);
        if (m_timeText != null) m_timeText.Value = (received ? "Received {0}" : "Sent {0}").SafeFormat(age);
    }

    private bool GetIsReceived() => m_challenge != null && m_challenge.m_userID == ReplayManager.GetUserID();

    private void ShowWorldIcon(string worldName)
    {
        var world = ChunkManager.exists ? ChunkManager.Instance!.GetWorld(worldName) : null;
        if (m_icon == null) return;
        if (world?.m_icon != null) m_icon.Sprite = world.m_icon;
        // No picture rather than a blank square.
        m_icon.GameObject.SetActive(m_icon.Sprite != null);
    }

    /// <summary>"Time: m:ss" of a run's seconds, both parts whole.</summary>
    public static string GetRunTimeText(float seconds)
    {
        double s = Math.Max(0.0, double.IsFinite(seconds) ? seconds : 0.0);
        int minutes = (int)Math.Floor(s / 60.0);
        int rest = (int)Math.Floor(s % 60.0);
        return string.Format(CultureInfo.InvariantCulture, "Time: {0}:{1:00}", minutes, rest);
    }

    /// <summary>How long ago a UTC time was: its short date past a day, else hours, minutes or seconds; a time ahead is now.</summary>
    public static string GetAgeText(DateTime nowUtc, DateTime thenUtc)
    {
        var age = nowUtc - thenUtc;
        if (age < TimeSpan.Zero) age = TimeSpan.Zero;
        if (age.TotalDays > 1.0) return thenUtc.ToString("d", CultureInfo.InvariantCulture);
        if (age.TotalHours > 1.0) return age.Hours.ToString(CultureInfo.InvariantCulture) + " hours ago";
        if (age.TotalMinutes > 1.0) return age.Minutes.ToString(CultureInfo.InvariantCulture) + " minutes ago";
        return age.Seconds.ToString(CultureInfo.InvariantCulture) + " seconds ago";
    }

    public ReplayInfo? GetReplayInfo() => m_replayInfo;

    public ChallengeObject? GetChallenge() => m_challenge;

    /// <summary>Takes up a challenge addressed to the player: its run is raced in the next world.</summary>
    public void OnChallengeClick()
    {
        if (m_challenge == null || !GetIsReceived()) return;
        Log.Info("Load the replay!");
        var copy = new ChallengeObject(m_challenge);
        var panel = GameObject.GetComponentInParent<ChallengesPanel>();
        var friends = panel?.m_friendPanel ?? (FriendPanel.exists ? FriendPanel.Instance : null);
        copy.m_userID = friends?.GetUserID(copy.m_friendshipID) ?? "";
        if (ChunkManager.exists) ChunkManager.Instance!.m_challengeObject = copy;
        if (ScreenManager.exists) ScreenManager.Instance!.HideScreen(ScreenType.CHALLENGE);
        else panel?.GameObject.SetActive(false);
    }
}

/// <summary>
/// The challenge screen's button between its two lists: "My runs" while the challenges are
/// listed, "Challenges" while the player's own runs are.
/// </summary>
public sealed class ChallengeListSwitch : Component
{
    public const string MY_RUNS_TERM = "MyRuns";
    public const string CHALLENGES_TERM = "Challenges";

    public ChallengesPanel? m_panel;
    public LocalizedText? m_label;

    protected override void OnEnable() => UpdateLabel();

    public void OnClick()
    {
        if (m_panel == null) return;
        m_panel.SetShowMyReplays(!m_panel.m_showingMyReplays);
        m_panel.OnFocus();
        UpdateLabel();
    }

    private void UpdateLabel() => m_label?.SetTerm(m_panel != null && m_panel.m_showingMyReplays ? CHALLENGES_TERM : MY_RUNS_TERM);
}

/// <summary>The play button of a challenge row.</summary>
public sealed class LoadChallengeButton : Component
{
    public void OnClick() => GameObject.GetComponentInParent<ChallengeElement>()?.OnChallengeClick();
}
