using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Notifications;
using Hopdown.Game.Core;

namespace Hopdown.Game.Online;

/// <summary>A local notification to be shown at a time (UTC).</summary>
[Serializable]
public sealed class LocalNotification
{
    public string m_title = "";
    public string m_body = "";
    public DateTime m_fireTime;
}

/// <summary>
/// Takes the game's own notification requests (the fez's whisper) and hands them to the system's
/// notifications. They are kept, not dropped: the whisper is the only way the fez's secret is told.
/// </summary>
public sealed class NotificationManager : MonoSingleton<NotificationManager>
{
    /// <summary>Apart from the daily challenge's reminder (id 0), so neither replaces the other.</summary>
    public const int NOTIFICATION_ID = 4816;

    public void SendNotification(LocalNotification? notification)
    {
        if (notification == null) return;
        // Whole seconds: the clock has moved on a little since the fire time was set.
        var delay = TimeSpan.FromSeconds(Math.Round((notification.m_fireTime.ToUniversalTime() - Application.Clock.UtcNow).TotalSeconds));
        PlatformServices.Notifications.Schedule(new NotificationRequest(NOTIFICATION_ID, delay, notification.m_title, notification.m_body));
    }
}

/// <summary>Opens its address in the system browser (http and https only, handed over as one argument).</summary>
public sealed class OpenURLButton : Hopdown.Engine.Core.Component
{
    public string m_url = "";

    public void OnClick()
    {
        if (!string.IsNullOrEmpty(m_url)) Links.OpenUrl(m_url);
    }
}

/// <summary>Opens the platform's store page from the remote configuration.</summary>
public sealed class OpenStoreUrlButton : Hopdown.Engine.Core.Component
{
    public void OnClick()
    {
        string url = ForceUpdateScreen.exists ? ForceUpdateScreen.Instance!.GetStoreUrl() : "";
        if (!string.IsNullOrEmpty(url)) Links.OpenUrl(url);
    }
}
