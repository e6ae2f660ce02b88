using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Presentation.UI;

namespace Hopdown.Game.Screens;

/// <summary>
/// A short message at the bottom of the HUD for things the player should know but that stop
/// nothing: progress that cannot be saved, a world that could not be made. Messages are queued
/// for the whole process, so one posted just before the game scene reloads shows in the new one.
/// The panel slides in, stays and slides out by itself (<see cref="UITimedDisable"/>); the next
/// message waits until it has hidden.
/// </summary>
public sealed class NoticeBanner : Component
{
    public const string CANNOT_SAVE_TERM = "NoticeCannotSave";
    public const string WORLD_FAILED_TERM = "NoticeWorldFailed";
    /// <summary>Real seconds each message stays up between its slides in and out.</summary>
    public const float SHOW_SECONDS = 8f;

    private static readonly Queue<string> s_pending = new();
    private static readonly List<string> s_forNextScene = new();
    private static bool s_toldCannotSave;

    public GameObject? m_panel;
    public Text? m_text;

    /// <summary>Queues a message for the banner of this game scene or the next one.</summary>
    public static void Post(string message) => s_pending.Enqueue(message);

    /// <summary>Keeps a message for the game scene that is about to be loaded (this one's banner is going away).</summary>
    public static void PostForNextScene(string message) => s_forNextScene.Add(message);

    /// <summary>Forgets queued messages and what was already told (tests start the program again).</summary>
    public static void ResetProcessState()
    {
        s_pending.Clear();
        s_forNextScene.Clear();
        s_toldCannotSave = false;
    }

    /// <summary>The message on screen, or null.</summary>
    public string? GetShownText() => m_panel != null && m_panel.ActiveSelf ? m_text?.Value : null;

    protected override void Start()
    {
        foreach (var message in s_forNextScene) s_pending.Enqueue(message);
        s_forNextScene.Clear();
        // Told once per launch, not after every death.
        if (!s_toldCannotSave && Preferences.Store.IsInMemory)
        {
            s_toldCannotSave = true;
            string folder = Path.GetDirectoryName(Preferences.Store.FilePath) ?? Preferences.Store.FilePath;
            Post(Localization.GetTerm(CANNOT_SAVE_TERM).SafeFormat(folder));
        }
        if (m_panel != null) m_panel.SetActive(false);
        ShowNext();
    }

    protected override void Update() => ShowNext();

    private void ShowNext()
    {
        if (s_pending.Count == 0 || m_panel == null || m_text == null || m_panel.ActiveSelf) return;
        m_text.Value = s_pending.Dequeue();
        m_text.Font = Localization.GetUsesVietnameseFont() ? FontVariant.VIETNAMESE : FontVariant.REGULAR;
        m_panel.SetActive(true);
    }

    private static readonly Color PANEL = new(0.08f, 0.07f, 0.16f, 0.8f);
    private static readonly Color PANEL_BORDER = new(1f, 0.92f, 0.016f, 0.9f);

    /// <summary>Builds the banner under a HUD canvas of 180 units' width.</summary>
    public static NoticeBanner Build(Transform hud)
    {
        var host = UiFactory.At("NoticeBanner", hud, new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        var banner = host.GameObject.AddComponent<NoticeBanner>();
        var panel = UiFactory.At("NoticePanel", host.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(172f, 40f));
        UiFactory.Panel(panel, PANEL, 1, PANEL_BORDER);
        var text = UiFactory.Label(UiFactory.Fill("NoticeText", panel.Transform, 4f), "", Color.White, 1, TextAnchor.MIDDLE_CENTER, new Color(0f, 0f, 0f, 0.6f));
        text.Wrap = true;
        banner.m_panel = panel.GameObject;
        banner.m_text = text;
        panel.GameObject.SetActive(false);
        // The words slide in and out across the backing, never past its edges.
        panel.GameObject.AddComponent<Mask>();
        // Added while hidden, so its first showing is the first message's.
        var timed = panel.GameObject.AddComponent<UITimedDisable>();
        timed.m_displayTime = SHOW_SECONDS;
        timed.m_childXform = text.RectTransform;
        return banner;
    }
}
