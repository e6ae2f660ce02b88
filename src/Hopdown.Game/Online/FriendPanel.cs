using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.Serialization;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Online;

/// <summary>
/// The friends screen and the client of the friend scripts: the player's display name, adding
/// friends by name, the friend list, suggestions, sending own runs as challenges to ticked
/// friends, and reporting a beaten challenge. Replies are read in the requests' completion, so a
/// reply that comes while the screen is hidden is still taken.
/// </summary>
public sealed class FriendPanel : MonoSingleton<FriendPanel>, UIScreen
{
    public const string USERNAME_KEY = "userName";
    /// <summary>Reports of beaten challenges the server has not taken yet, as their request texts.</summary>
    public const string PENDING_UPDATES_KEY = "PendingChallengeUpdates";
    public const string NAME_PLACEHOLDER = "What's your name?";
    public const string FRIEND_NAME_PLACEHOLDER = "What's your friend's name?";
    /// <summary>Replies shorter than this carry no list.</summary>
    public const int MIN_LIST_REPLY = 20;
    public const string SEND_FAILED_TERM = "NoticeSendFailed";

    public InputField? m_nameField;
    public InputField? m_friendNameField;
    public GameObject? m_friendElementRef;
    public RectTransform? m_contentParent;
    public GameObject? m_sendChallengeButton;
    public GameObject? m_panel;
    public GameObject? m_loadIcon;
    public GameObject? m_findFriendsLoadIcon;
    public RectTransform? m_findFriendsParent;
    public GameObject? m_findFriendElementRef;
    public UIShake? m_findFriendShake;
    public GameObject? m_addFriendParent;
    /// <summary>Says that a send or an update did not reach the server; hidden otherwise.</summary>
    public Text? m_noticeText;

    public string m_setUsernameUrl = "Login.php";
    public string m_addFriendUrl = "AddFriend.php";
    public string m_getFriendsUrl = "GetFriends.php";
    public string m_findFriendsUrl = "FindFriends.php";
    public string m_sendChallengesUrl = "SendChallenges.php";
    public string m_updateChallengesUrl = "UpdateChallenge.php";

    public bool m_gettingFriends;
    public bool m_findingFriends;
    public bool m_inChallengeMode = true;
    public List<ReplayInfo> m_replayInfo = new();
    public List<FriendObject> m_friendObjects = new();

    private bool m_started;

    protected override void Start() => ForceStart();

    /// <summary>The start-up, once: the name field's binding and whether finding and adding friends are open.</summary>
    public void ForceStart()
    {
        if (m_started) return;
        m_started = true;
        m_nameField?.OnEndEdit.AddListener(SetUsername);
        string stored = Preferences.GetString(USERNAME_KEY);
        if (!string.IsNullOrEmpty(stored))
        {
            if (m_nameField != null) m_nameField.Text = stored;
            return;
        }
        // A player without a name can neither find nor add friends.
        SetFindFriendsInteractable(false);
        m_addFriendParent?.SetActive(false);
    }

    private void SetFindFriendsInteractable(bool on)
    {
        if (m_findFriendShake?.GetComponent<Button>() is { } button) button.Interactable = on;
    }

    private static string Url(string script) => (ReplayManager.exists ? ReplayManager.Instance!.GetServerURL() : "") + script;

    private static WebRequest Post(string script, string data) => WebRequests.Current.PostForm(Url(script), data);

    // ---- the name, adding friends ------------------------------------------------------------------

    public void SetUsername(string userName)
    {
        ForceStart();
        if (!GameObject.ActiveInHierarchy || string.IsNullOrEmpty(userName) || userName == NAME_PLACEHOLDER) return;
        SetFindFriendsInteractable(true);
        m_addFriendParent?.SetActive(true);
        var body = JsonNode.NewObject();
        body["m_userName"] = JsonNode.From(userName);
        body["m_userID"] = JsonNode.From(ReplayManager.GetUserID());
        Post(m_setUsernameUrl, body.ToString()).Completed += r =>
        {
            if (r.Error != null)
            {
                Log.Warning("Login failed: {0}".SafeFormat(r.Error));
                return;
            }
            // The server may keep another name than the one typed (one already taken gets a number).
            string kept = r.Text.Trim();
            if (kept.Length == 0) return;
            Preferences.SetString(USERNAME_KEY, kept);
            Preferences.Save();
            if (m_nameField != null && m_nameField.Exists()) m_nameField.Text = kept;
        };
    }

    /// <summary>The add button: the name typed in the friend field.</summary>
    public void AddFriend()
    {
        string name = m_friendNameField?.Text ?? "";
        if (string.IsNullOrEmpty(name) || name == FRIEND_NAME_PLACEHOLDER) return;
        AddFriend(name);
    }

    public void AddFriend(string userName)
    {
        if (string.IsNullOrEmpty(userName)) return;
        var body = JsonNode.NewObject();
        body["m_userID"] = JsonNode.From(ReplayManager.GetUserID());
        body["m_friendName"] = JsonNode.From(userName);
        Post(m_addFriendUrl, body.ToString()).Completed += r =>
        {
            Log.Info("Add friend reply: {0}".SafeFormat(r.Error ?? r.Text));
            if (!this.Exists()) return;
            // The name is added: the field is ready for the next one. A refused name stays to be corrected.
            if (r.Error == null && m_friendNameField is { } field && field.Exists() && field.Text == userName) field.Text = "";
            GetFriends();
        };
    }

    // ---- the friend list and suggestions -----------------------------------------------------------

    /// <summary>The body of the list and suggestion requests: a friend record of the player with every other field at its default.</summary>
    public static string GetListBody() => JsonRecord.ToJson(new FriendObject { m_userID = ReplayManager.GetUserID() });

    /// <summary>Asks for the friend list; null (and nothing sent) while a list request is in flight.</summary>
    public WebRequest? GetFriends()
    {
        ForceStart();
        if (m_gettingFriends) return null;
        m_gettingFriends = true;
        m_loadIcon?.SetActive(true);
        var request = Post(m_getFriendsUrl, GetListBody());
        request.Completed += OnFriendsReply;
        return request;
    }

    private void OnFriendsReply(WebRequest r)
    {
        try
        {
            if (!this.Exists()) return;
            if (r.Error != null || r.Text.Length < MIN_LIST_REPLY)
            {
                if (r.Error != null) Log.Warning("GetFriends failed: {0}".SafeFormat(r.Error));
                // Nudge toward finding friends; the previous list stays.
                if (m_findFriendShake != null) m_findFriendShake.Enabled = true;
            }
            else if (ReadFriends(r.Text, withFriendship: true) is { } friends)
            {
                if (m_findFriendShake != null) m_findFriendShake.Enabled = false;
                m_friendObjects = friends;
            }
            RebuildRows(m_contentParent, m_friendElementRef, m_friendObjects, suggestions: false);
        }
        finally
        {
            m_gettingFriends = false;
            if (this.Exists()) m_loadIcon?.SetActive(false);
        }
    }

    /// <summary>The friends (or suggestions) of a list reply; null when it is not a JSON array.</summary>
    public static List<FriendObject>? ReadFriends(string text, bool withFriendship)
    {
        var root = JsonNode.TryParse(text, "friend list");
        if (root == null || root.Kind != JsonKind.Array)
        {
            Log.Warning("A friend list reply is not a JSON array");
            return null;
        }
        var list = new List<FriendObject>();
        foreach (var item in root.Items)
        {
            if (item.Kind != JsonKind.Object) continue;
            var friend = new FriendObject
            {
                m_userID = item["userID"].AsString,
                m_userName = item["userName"].AsString,
            };
            if (withFriendship) friend.m_friendID = item["friendshipID"].Kind == JsonKind.Number ? item["friendshipID"].AsInt : -1;
            list.Add(friend);
        }
        return list;
    }

    public void FindFriends()
    {
        if (m_findingFriends) return;
        m_findingFriends = true;
        m_findFriendsLoadIcon?.SetActive(true);
        Post(m_findFriendsUrl, GetListBody()).Completed += r =>
        {
            try
            {
                if (!this.Exists()) return;
                var found = r.Error == null && r.Text.Length >= MIN_LIST_REPLY ? ReadFriends(r.Text, withFriendship: false) : null;
                if (r.Error != null) Log.Warning("FindFriends failed: {0}".SafeFormat(r.Error));
                // Suggestions are never added to the friend list.
                RebuildRows(m_findFriendsParent, m_findFriendElementRef, found ?? new List<FriendObject>(), suggestions: true);
            }
            finally
            {
                m_findingFriends = false;
                if (this.Exists()) m_findFriendsLoadIcon?.SetActive(false);
            }
        };
    }

    private void RebuildRows(RectTransform? parent, GameObject? template, List<FriendObject> friends, bool suggestions)
    {
        if (parent == null || template == null) return;
        foreach (var child in parent.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf) Destroy(child.GameObject);
        foreach (var friend in friends)
        {
            var row = Instantiate(template, parent.Transform);
            row.Transform.LocalScale = System.Numerics.Vector3.One;
            row.SetActive(true);
            var item = row.GetComponent<FriendItemButton>();
            if (item == null) continue;
            item.Initialize(friend);
            if (suggestions)
            {
                item.EnableAddFriend();
                item.EnableChallenges();
            }
            else if (m_inChallengeMode) item.EnableChallenges();
            else item.EnableSelect();
        }
    }

    // ---- challenges ------------------------------------------------------------------------------

    /// <summary>The body of a send: one challenge per chosen run and ticked friend, runs outside, friends inside.</summary>
    public static string GetSendBody(IEnumerable<ReplayInfo> runs, IReadOnlyList<FriendObject> friends)
    {
        var array = JsonNode.NewArray();
        string own = ReplayManager.GetUserID();
        foreach (var run in runs)
        {
            foreach (var friend in friends)
            {
                var o = JsonNode.NewObject();
                o["m_userOneID"] = JsonNode.From(own);
                o["m_userTwoID"] = JsonNode.From(friend.m_userID);
                o["m_replayID"] = JsonNode.From(run.m_replayID);
                o["m_challengeState"] = JsonNode.From((long)ChallengeState.PLAYER_ONE_ACTIVE);
                o["m_attemptCount"] = JsonNode.From(0);
                o["m_beatCount"] = JsonNode.From(0);
                array.Add(o);
            }
        }
        return array.ToString();
    }

    /// <summary>The friends whose tick is on, in row order.</summary>
    public List<FriendObject> GetTickedFriends()
    {
        var ticked = new List<FriendObject>();
        if (m_contentParent == null) return ticked;
        foreach (var toggle in m_contentParent.GameObject.GetComponentsInChildren<Toggle>())
        {
            if (!toggle.IsOn || !toggle.GameObject.ActiveInHierarchy) continue;
            if (toggle.GameObject.GetComponentInParent<FriendItemButton>()?.GetFriendObject() is { } friend) ticked.Add(friend);
        }
        return ticked;
    }

    /// <summary>Sends the chosen runs to the ticked friends. The screen closes once the server took them; a failure keeps it open with a notice.</summary>
    public void SendChallenges()
    {
        string body = GetSendBody(m_replayInfo, GetTickedFriends());
        SetNotice(null);
        Post(m_sendChallengesUrl, body).Completed += r =>
        {
            Log.Info("Sent challenges: {0}, reply: {1}".SafeFormat(body, r.Error ?? r.Text));
            if (!this.Exists()) return;
            if (r.Error != null) SetNotice(Localization.GetTerm(SEND_FAILED_TERM));
            else m_panel?.SetActive(false);
        };
    }

    /// <summary>
    /// Reports a beaten challenge with the id of the winning run: the turn goes back to the
    /// challenger. A report the server does not take is kept and sent again at the next focus.
    /// </summary>
    public void UpdateChallenge(ChallengeObject challenge, int replayID)
    {
        FriendObject? friend = null;
        foreach (var f in m_friendObjects) if (f.m_userID == challenge.m_userID) friend = f;
        if (friend == null)
        {
            Log.Error("Tried to update challenge with null friend!");
            return;
        }
        SendUpdate(GetUpdateBody(challenge, friend.m_userID, replayID));
    }

    public static string GetUpdateBody(ChallengeObject challenge, string challengerID, int replayID)
    {
        var o = JsonNode.NewObject();
        o["m_userOneID"] = JsonNode.From(ReplayManager.GetUserID());
        o["m_userTwoID"] = JsonNode.From(challengerID);
        o["m_activeUserID"] = JsonNode.From(challengerID);
        o["m_replayID"] = JsonNode.From(replayID);
        o["m_challengeState"] = JsonNode.From((long)ChallengeState.PLAYER_ONE_ACTIVE);
        o["m_attemptCount"] = JsonNode.From(challenge.m_attemptCount + 1);
        o["m_beatCount"] = JsonNode.From(challenge.m_beatCount + 1);
        o["m_challengeID"] = JsonNode.From(challenge.m_challengeID);
        return o.ToString();
    }

    private readonly HashSet<string> m_updatesInFlight = new(StringComparer.Ordinal);

    private void SendUpdate(string body)
    {
        AddPendingUpdate(body);
        // A report already on its way is not sent twice (a focus while it waits for its answer).
        if (!m_updatesInFlight.Add(body)) return;
        Post(m_updateChallengesUrl, body).Completed += r =>
        {
            m_updatesInFlight.Remove(body);
            Log.Info("Updated challenge: {0}, reply: {1}".SafeFormat(body, r.Error ?? r.Text));
            // Refused (4xx) is final: sending it again would be refused again. No answer or a server fault is kept.
            bool keep = r.Error != null && (r.ResponseCode == 0 || r.ResponseCode >= 500);
            if (!keep) RemovePendingUpdate(body);
            if (!this.Exists()) return;
            if (r.Error != null) SetNotice(Localization.GetTerm(SEND_FAILED_TERM));
            else m_panel?.SetActive(false);
        };
    }

    /// <summary>The reports waiting for the server, oldest first.</summary>
    public static List<string> GetPendingUpdates()
    {
        var root = JsonNode.TryParse(Preferences.GetString(PENDING_UPDATES_KEY), "pending challenge reports");
        var list = new List<string>();
        if (root == null || root.Kind != JsonKind.Array) return list;
        foreach (var item in root.Items) if (item.Kind == JsonKind.String) list.Add(item.AsString);
        return list;
    }

    private static void StorePendingUpdates(List<string> list)
    {
        var array = JsonNode.NewArray();
        foreach (var body in list) array.Add(JsonNode.From(body));
        Preferences.SetString(PENDING_UPDATES_KEY, array.ToString());
        Preferences.Save();
    }

    private static void AddPendingUpdate(string body)
    {
        var list = GetPendingUpdates();
        if (list.Contains(body)) return;
        list.Add(body);
        StorePendingUpdates(list);
    }

    private static void RemovePendingUpdate(string body)
    {
        var list = GetPendingUpdates();
        if (list.Remove(body)) StorePendingUpdates(list);
    }

    private void SendPendingReports()
    {
        if (ReplayManager.exists) ReplayManager.Instance!.RetryReportUpload();
        foreach (var body in GetPendingUpdates()) SendUpdate(body);
    }

    private void SetNotice(string? text)
    {
        if (m_noticeText == null) return;
        m_noticeText.Value = text ?? "";
        m_noticeText.GameObject.SetActive(!string.IsNullOrEmpty(text));
    }

    // ---- modes and focus -------------------------------------------------------------------------

    public void EnableChallengeMode()
    {
        m_inChallengeMode = true;
        m_sendChallengeButton?.SetActive(false);
    }

    public void EnableSelectionMode()
    {
        m_inChallengeMode = false;
        m_sendChallengeButton?.SetActive(true);
    }

    public void GiveReplayInfo(List<ReplayInfo> replayInfo)
    {
        EnableSelectionMode();
        m_replayInfo = replayInfo;
    }

    public void OnFocus()
    {
        GameObject.SetActive(true);
        ForceStart();
        m_panel?.SetActive(true);
        SetNotice(null);
        if (m_inChallengeMode) m_sendChallengeButton?.SetActive(false);
        SendPendingReports();
        GetFriends();
    }

    public void OnLoseFocus()
    {
        m_panel?.SetActive(false);
        EnableChallengeMode();
    }

    public ScreenType GetScreenType() => ScreenType.FRIEND;

    // ---- look-ups ------------------------------------------------------------------------------

    public string GetUsername(string userID)
    {
        foreach (var f in m_friendObjects) if (f.m_userID == userID) return f.m_userName;
        return "";
    }

    public string GetUsername(int friendshipID)
    {
        foreach (var f in m_friendObjects) if (f.m_friendID == friendshipID) return f.m_userName;
        return "";
    }

    public string GetUserID(string userName)
    {
        foreach (var f in m_friendObjects) if (f.m_userName == userName) return f.m_userID;
        return "";
    }

    /// <summary>The user id of the friend of a friendship; names can be alike, friendships cannot.</summary>
    public string GetUserID(int friendshipID)
    {
        foreach (var f in m_friendObjects) if (f.m_friendID == friendshipID) return f.m_userID;
        return "";
    }

    public int GetFriendCount() => m_friendObjects.Count;
}

/// <summary>One row of the friend list or of the suggestions.</summary>
public sealed class FriendItemButton : Component
{
    public Text? m_friendNameText;
    public Text? m_timestampText;
    public Image? m_buttonImage;
    public GameObject? m_challengeButton;
    public GameObject? m_tickButton;
    public GameObject? m_addFriendButton;
    public FriendObject? m_friendObject;

    public void Initialize(FriendObject friend)
    {
        m_friendObject = friend;
        if (m_friendNameText != null)
        {
            // A name from another player is shown as typed, never read as markup.
            m_friendNameText.RichText = false;
            m_friendNameText.Value = friend.m_userName;
        }
        if (m_timestampText != null) m_timestampText.Value = "";
        if (m_buttonImage == null) return;
        if (GetPicture(friend.m_userID) is { } picture) m_buttonImage.Sprite = picture.m_texture;
        m_buttonImage.GameObject.SetActive(m_buttonImage.Sprite != null);
    }

    /// <summary>
    /// The costume a user id is shown with: a generator of its own, seeded with the id's hash, so
    /// the same id draws the same costume and the world's sequence is never touched.
    /// </summary>
    public static UnlockableObject? GetPicture(string userID)
    {
        var prizes = PrizePanel.exists ? PrizePanel.Instance : null;
        return prizes?.GetRandomUnlockable(UnlockableType.COSTUME, new SeededRandom(ReplayManager.GetNameHash(userID ?? "")));
    }

    public void EnableChallenges() => m_tickButton?.SetActive(false);

    public void EnableSelect() => m_tickButton?.SetActive(true);

    public void EnableAddFriend() => m_addFriendButton?.SetActive(true);

    public void AddFriendClicked()
    {
        // The screen the row belongs to: rows live under it, so no look-up by type is needed.
        var panel = GameObject.GetComponentInParent<FriendPanel>() ?? (FriendPanel.exists ? FriendPanel.Instance : null);
        if (m_friendObject != null) panel?.AddFriend(m_friendObject.m_userName);
        Destroy(GameObject);
    }

    public void OnChallengeButtonClicked() => Log.Info("Challenge button clicked");

    public FriendObject? GetFriendObject() => m_friendObject;
}
