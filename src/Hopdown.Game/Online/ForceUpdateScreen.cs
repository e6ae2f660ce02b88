using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.Serialization;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Online;

/// <summary>
/// Reads the shipped configuration (server address, store and web links, the version list's
/// address) and checks the version list; a version marked for a forced update gets a blocking
/// panel with a button to the store. Addresses from outside are used only under the
/// configuration's rules (<see cref="ServerAddress.IsAcceptedFromConfiguration"/>). While the
/// panel shows it holds the pause manager's focus and game time, so nothing is played behind it.
/// </summary>
public sealed class ForceUpdateScreen : MonoSingleton<ForceUpdateScreen>
{
    public const string CURRENT_VERSION_KEY = "CurrentVersion";
    public const string FORCE_UPDATE_KEY = "forceUpdate";
    public const string UPDATE_TEXT_KEY = "UpdateText";
    public const string API_ADDRESS_KEY = "apiAddress";

    public GameObject? m_forceUpdatePanelTarget;
    public Text? m_updateText;
    public OpenURLButton? m_openURLButton;
    public JsonNode? m_jsonNode;
    public string m_justUpgradedFromVersion = "";
    public string m_storeUrl = "";
    public string m_websiteUrl = "";
    /// <summary>The configuration's text; null reads the shipped asset.</summary>
    public string? m_configurationText;
    public readonly List<string> m_allowedHosts = new();

    protected override void Awake()
    {
        if (!exists) Register(this);
    }

    protected override void Start()
    {
        string version = ReplayManager.exists ? ReplayManager.Instance!.m_gameVersion : "0.0.1";
        string? asset = m_configurationText ?? ReadAsset();
        bool hasAsset = !string.IsNullOrEmpty(asset);
        if (hasAsset)
        {
            try
            {
                var node = JsonNode.Parse(RemoteConfiguration.Unwrap(asset!));
                if (node.Kind != JsonKind.Object) throw new FormatException("not an object");
                m_jsonNode = node;
                foreach (var h in node["m_allowedServerHosts"].Items) m_allowedHosts.Add(h.AsString);
                ApplyServerAddress(node["m_serverURL"].AsString);
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                m_jsonNode = null;
                Log.Error("ForceUpdatePanel: Failed to parse json");
            }
        }
        string stored = Preferences.GetString(CURRENT_VERSION_KEY);
        if (Preferences.HasKey(CURRENT_VERSION_KEY) && stored != version) m_justUpgradedFromVersion = stored;
        if (m_jsonNode != null)
        {
            m_storeUrl = m_jsonNode["m_website"].AsString;
            m_websiteUrl = m_jsonNode["m_website"].AsString;
            if (m_openURLButton != null) m_openURLButton.m_url = m_storeUrl;
        }
        bool show = !hasAsset || m_jsonNode == null
                    || (Preferences.HasKey(FORCE_UPDATE_KEY) && Preferences.GetString(CURRENT_VERSION_KEY) == version);
        SetPanel(show);
        if (hasAsset && m_jsonNode != null) StartCoroutine(CheckVersion(version));
    }

    private static string? ReadAsset()
    {
        string path = Path.Combine(Application.StreamingAssetsPath, RemoteConfiguration.ASSET_PATH);
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (IOException) { return null; }
    }

    private void ApplyServerAddress(string address)
    {
        if (string.IsNullOrEmpty(address) || !ReplayManager.exists) return;
        if (ServerAddress.IsAcceptedFromConfiguration(address, m_allowedHosts, out string reason)) ReplayManager.Instance!.UpdateServerApi(address);
        else Log.Warning("Server address from the configuration refused: {0}: {1}".SafeFormat(address, reason));
    }

    private void SetPanel(bool shown)
    {
        if (m_forceUpdatePanelTarget == null) return;
        m_forceUpdatePanelTarget.SetActive(shown);
        if (!PauseManager.exists) return;
        var focus = PauseManager.Instance!;
        if (!shown) focus.ForceRemoveFocus(this);
        else if (!focus.m_focusedObjects.Contains(this)) focus.AddToPause(this);
    }

    protected override void Update()
    {
        // Held each frame rather than once: a reloaded game scene lets every hold go as it starts,
        // and that may come after this screen's own start.
        bool shown = GetIsPanelShown();
        if (shown && !TimeScaleService.GetIsHeldBy(this)) TimeScaleService.Freeze(this);
        else if (!shown && TimeScaleService.GetIsHeldBy(this)) TimeScaleService.Release(this);
    }

    protected override void OnDestroy()
    {
        TimeScaleService.Release(this);
        base.OnDestroy();
    }

    public bool GetIsPanelShown() => m_forceUpdatePanelTarget != null && m_forceUpdatePanelTarget.ActiveSelf;

    private IEnumerator CheckVersion(string version)
    {
        string url = m_jsonNode!["m_forceUpdateUrl"].AsString;
        var request = WebRequests.Current.Get(url);
        yield return request.Wait();
        if (request.Error != null || string.IsNullOrEmpty(request.Text)) yield break;
        ApplyVersionList(request.Text, version, url);
    }

    /// <summary>Applies the version list: this version's entry may force an update, lift it, or move the server.</summary>
    public void ApplyVersionList(string text, string version, string url = "")
    {
        try
        {
            var list = JsonNode.Parse(text);
            if (list.Kind != JsonKind.Array) throw new FormatException("the version list is not an array");
            foreach (var entry in list.Items)
            {
                if (entry["version"].AsString != version) continue;
                if (entry["status"].AsString != "forceUpdate")
                {
                    SetPanel(false);
                    Preferences.DeleteKey(UPDATE_TEXT_KEY);
                    Preferences.DeleteKey(FORCE_UPDATE_KEY);
                }
                else
                {
                    if (m_updateText != null) m_updateText.Value = entry["updateText"].AsString;
                    if (m_openURLButton != null) m_openURLButton.m_url = m_storeUrl;
                    SetPanel(true);
                    Preferences.SetInt(FORCE_UPDATE_KEY, 1);
                }
                Preferences.SetString(CURRENT_VERSION_KEY, version);
                if (entry.HasKey(API_ADDRESS_KEY)) ApplyServerAddress(entry[API_ADDRESS_KEY].AsString);
                Preferences.Save();
            }
        }
        catch (Exception e) when (e is FormatException or InvalidCastException)
        {
            string message = "ForceUpdateScreen failed to download, url: {0}, text: {1}, error: {2}".SafeFormat(url, text, e.Message);
            Log.Error(message);
            ReplayManager.SendErrorEvent(AnalyticsSeverity.Critical, message);
        }
    }

    public string GetStoreUrl() => m_storeUrl;

    public string GetUpgradedVersionID() => m_justUpgradedFromVersion;

    public void OpenPrivacyPolicy()
    {
        if (m_jsonNode != null) Links.OpenUrl(m_jsonNode["m_privacyPolicy"].AsString);
    }

    public void OpenRateMeLink()
    {
        if (m_jsonNode != null) Links.OpenUrl(m_jsonNode["m_androidRate"].AsString);
    }

    /// <summary>Above every other canvas of the game (the HUD, the letterbox, the death and end screens): nothing draws over a forced update.</summary>
    public const int SORTING_ORDER = 200;

    /// <summary>The screen on a canvas of its own, above everything else of the game scene.</summary>
    public static ForceUpdateScreen BuildOnTop() =>
        Build(UiFactory.ScreenCanvas("ForceUpdateCanvas", new Vector2(180, 320), SORTING_ORDER, matchWidthOrHeight: 0f).Transform);

    /// <summary>The screen with its blocking panel: a dark cover over the whole canvas, the update text and a store button.</summary>
    public static ForceUpdateScreen Build(Transform canvas)
    {
        var go = UiFactory.Fill("ForceUpdateScreen", canvas).GameObject;
        var screen = go.AddComponent<ForceUpdateScreen>();
        var panel = UiFactory.Fill("ForceUpdatePanel", go.Transform);
        UiFactory.Panel(panel, new Color(0.05f, 0.04f, 0.12f, 0.96f), 0);
        // Wrapped and tall enough for three lines: the list's text is written by the server.
        screen.m_updateText = UiFactory.Label(UiFactory.At("UpdateText", panel.Transform, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(160f, 40f)),
            "Please update the game", Color.White, 1);
        screen.m_updateText.Wrap = true;
        var button = UiFactory.At("StoreButton", panel.Transform, new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(80f, 20f));
        var update = UiFactory.Button(button, "Update", GameScenes.HIGHLIGHT, Color.Black);
        // The version check writes the store address into the link; the press asks the screen
        // for it, so both read the one store link chosen at start.
        screen.m_openURLButton = button.GameObject.AddComponent<OpenURLButton>();
        update.OnClick.AddListener(button.GameObject.AddComponent<OpenStoreUrlButton>().OnClick);
        screen.m_forceUpdatePanelTarget = panel.GameObject;
        panel.GameObject.SetActive(false);
        return screen;
    }
}
