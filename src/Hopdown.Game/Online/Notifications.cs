using Hopdown.Engine.Platform;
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

/// <summary>Takes notification requests and discards them.</summary>
public sealed class NotificationManager : MonoSingleton<NotificationManager>
{
    public void SendNotification(LocalNotification notification) { }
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
