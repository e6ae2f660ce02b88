namespace Hopdown.Engine.Platform.Notifications;

/// <summary>
/// A local notification: shown <see cref="Delay"/> after it is scheduled (a negative delay means
/// it is already due). The look fields are what a phone's notification takes; a platform uses
/// what it can.
/// </summary>
public sealed record NotificationRequest(int Id, TimeSpan Delay, string Title, string Message)
{
    /// <summary>Accent colour, 0–255 channels (red, green, blue, alpha).</summary>
    public (byte r, byte g, byte b, byte a) Accent { get; init; } = (255, 255, 255, 255);
    public bool Sound { get; init; }
    public bool Vibrate { get; init; }
    public bool Lights { get; init; }
    public string LargeIcon { get; init; } = "";
    public string? SoundName { get; init; }
    public string Channel { get; init; } = "default";
}

/// <summary>
/// Local notifications. Scheduling an id that is already scheduled replaces it; cancelling an id
/// that is not scheduled does nothing.
/// </summary>
public interface INotificationService
{
    void Schedule(NotificationRequest notification);
    void Cancel(int id);
    void CancelAll();
}

/// <summary>Notifications for tests: kept in a list, never shown.</summary>
public sealed class FakeNotificationService : INotificationService
{
    public List<NotificationRequest> Scheduled { get; } = new();

    public void Schedule(NotificationRequest notification)
    {
        Cancel(notification.Id);
        Scheduled.Add(notification);
    }

    public void Cancel(int id) => Scheduled.RemoveAll(n => n.Id == id);
    public void CancelAll() => Scheduled.Clear();
}
