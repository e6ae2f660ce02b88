using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Notifications;
using Hopdown.Engine.Serialization;
using Hopdown.Engine.UI;

namespace Hopdown.Desktop.Platform;

/// <summary>
/// Local notifications without a background process: a scheduled notification is kept with its
/// due time (UTC) in the preferences store under <see cref="STORE_KEY"/>; at each launch those
/// already due are taken out and shown as in-game banners, one after another. One due later
/// waits for a later launch; nothing is shown while the game that scheduled it still runs.
/// </summary>
public sealed class DesktopNotifications : INotificationService
{
    public const string STORE_KEY = "LocalNotifications";

    /// <summary>A kept notification.</summary>
    public sealed record Pending(int Id, DateTime DueUtc, string Title, string Message)
    {
        /// <summary>The notification's accent colour, 0–255 channels; the banner's icon wears it.</summary>
        public (byte r, byte g, byte b, byte a) Accent { get; init; } = (255, 255, 255, 255);
    }

    /// <summary>What is scheduled, in order of scheduling (the settings may list it).</summary>
    public IReadOnlyList<Pending> Scheduled => Read();

    public void Schedule(NotificationRequest notification)
    {
        var list = Read();
        list.RemoveAll(p => p.Id == notification.Id);
        var due = Application.Clock.UtcNow + notification.Delay;
        list.Add(new Pending(notification.Id, due, notification.Title ?? "", notification.Message ?? "") { Accent = notification.Accent });
        Write(list);
        Log.Info($"Notification {notification.Id} kept for the first launch after {due.ToString("o", CultureInfo.InvariantCulture)}");
    }

    public void Cancel(int id)
    {
        var list = Read();
        if (list.RemoveAll(p => p.Id == id) > 0) Write(list);
    }

    public void CancelAll()
    {
        if (Preferences.HasKey(STORE_KEY)) Write(new List<Pending>());
    }

    /// <summary>Takes out the notifications due by now (the launch); the rest stay kept.</summary>
    public List<Pending> TakeDue()
    {
        var list = Read();
        var now = Application.Clock.UtcNow;
        var due = list.Where(p => p.DueUtc <= now).ToList();
        if (due.Count > 0) Write(list.Except(due).ToList());
        return due;
    }

    /// <summary>At launch: shows the due notifications as banners; answers how many.</summary>
    public int ShowDueAtLaunch()
    {
        var due = TakeDue();
        if (due.Count > 0) NotificationBanner.Show(due);
        return due.Count;
    }

    private static List<Pending> Read()
    {
        var list = new List<Pending>();
        var text = Preferences.GetString(STORE_KEY, "");
        if (text.Length == 0) return list;
        var root = JsonNode.TryParse(text, STORE_KEY);
        if (root == null || root.Kind != JsonKind.Array)
        {
            Log.Error($"Kept notifications are unreadable and are dropped: {text}");
            return list;
        }
        foreach (var n in root.Items)
        {
            if (!DateTime.TryParse(n["due"].AsString, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var due)) continue;
            uint rgba = n.HasKey("accent") ? (uint)n["accent"].AsLong : 0xFFFFFFFFu;
            list.Add(new Pending(n["id"].AsInt, due.ToUniversalTime(), n["title"].AsString, n["body"].AsString)
            {
                Accent = ((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba),
            });
        }
        return list;
    }

    private static void Write(List<Pending> list)
    {
        var root = JsonNode.NewArray();
        foreach (var p in list)
        {
            var n = JsonNode.NewObject();
            n["id"] = JsonNode.From(p.Id);
            n["due"] = JsonNode.From(p.DueUtc.ToString("o", CultureInfo.InvariantCulture));
            n["title"] = JsonNode.From(p.Title);
            n["body"] = JsonNode.From(p.Message);
            n["accent"] = JsonNode.From((long)((uint)p.Accent.r << 24 | (uint)p.Accent.g << 16 | (uint)p.Accent.b << 8 | p.Accent.a));
            root.Add(n);
        }
        Preferences.SetString(STORE_KEY, root.ToString());
        Preferences.Save();
    }
}

/// <summary>A banner that slides down from the top, shows each text for a few seconds and goes; a tap moves on.</summary>
public sealed class NotificationBanner : Component
{
    public const float SHOW_SECONDS = 4f;
    private const float SLIDE = 0.25f;

    private readonly Queue<(string title, string body, Color accent)> m_queue = new();
    private RectTransform m_panel = null!;
    private Text m_title = null!;
    private Text m_body = null!;
    private Image m_icon = null!;
    private float m_elapsed;
    private bool m_showing;

    public string CurrentTitle => m_showing ? m_title.Value : "";
    public string CurrentBody => m_showing ? m_body.Value : "";
    public Button Tap { get; private set; } = null!;

    private static NotificationBanner? s_banner;

    /// <summary>Queues banners for the notifications (one banner object, made on first need).</summary>
    public static NotificationBanner Show(IEnumerable<DesktopNotifications.Pending> notifications)
    {
        var banner = Current();
        foreach (var n in notifications) banner.m_queue.Enqueue((n.Title, n.Message, new Color(n.Accent.r / 255f, n.Accent.g / 255f, n.Accent.b / 255f)));
        return banner;
    }

    /// <summary>Queues one banner line of our own (an unlocked achievement, a saved file).</summary>
    public static NotificationBanner Show(string title, string body)
    {
        var banner = Current();
        banner.m_queue.Enqueue((title, body, Color.Yellow));
        return banner;
    }

    private static NotificationBanner Current()
    {
        if (s_banner != null && !s_banner.IsDestroyed) return s_banner;
        var canvas = PlatformUi.Overlay("NotificationBanner", 0f, PlatformUi.SORTING_ORDER + 10);
        var banner = canvas.GameObject.AddComponent<NotificationBanner>();
        var panel = UiFactory.Rect("Panel", canvas.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 60), new Vector2(-16, 50));
        UiFactory.Panel(panel, PlatformUi.PANEL, 2, PlatformUi.PANEL_DARK);
        var icon = UiFactory.At("Icon", panel.Transform, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(22, 22));
        icon.Pivot = new Vector2(0, 0.5f);
        banner.m_icon = UiFactory.Panel(icon, Color.Yellow, 1, PlatformUi.INK);
        banner.m_title = UiFactory.Label(UiFactory.Rect("Title", panel.Transform, new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(40, -2), new Vector2(-48, 0)),
            "", Color.Yellow, 1, TextAnchor.MIDDLE_LEFT, PlatformUi.INK);
        banner.m_body = UiFactory.Label(UiFactory.Rect("Body", panel.Transform, new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 2), new Vector2(-48, 0)),
            "", PlatformUi.CREAM, 1, TextAnchor.MIDDLE_LEFT, PlatformUi.INK);
        banner.Tap = panel.GameObject.AddComponent<Button>();
        banner.Tap.OnClick.AddListener(banner.Next);
        banner.m_panel = panel;
        s_banner = banner;
        return banner;
    }

    private void Next() => m_elapsed = MathF.Max(m_elapsed, SHOW_SECONDS - SLIDE);

    protected override void Update()
    {
        if (!m_showing)
        {
            if (!m_queue.TryDequeue(out var next)) { m_panel.AnchoredPosition = new Vector2(0, 60); return; }
            m_title.Value = next.title;
            m_body.Value = next.body;
            m_icon.Color = next.accent;
            if (Localization.GetUsesVietnameseFont()) m_title.Font = m_body.Font = FontVariant.VIETNAMESE;
            m_showing = true;
            m_elapsed = 0f;
        }
        m_elapsed += Time.UnscaledDeltaTime;
        float t = m_elapsed < SLIDE ? m_elapsed / SLIDE : m_elapsed > SHOW_SECONDS - SLIDE ? (SHOW_SECONDS - m_elapsed) / SLIDE : 1f;
        t = Math.Clamp(t, 0f, 1f);
        m_panel.AnchoredPosition = new Vector2(0, MathF.Round(60f - 68f * (1f - (1f - t) * (1f - t))));
        if (m_elapsed >= SHOW_SECONDS) m_showing = false;
    }
}
