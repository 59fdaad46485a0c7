namespace Velmora.Services.Notifications;

/// <summary>How strongly a channel's notifications claim attention; the values are the service's own levels.</summary>
public enum NotificationImportance
{
    None = 0,
    Min = 1,
    Low = 2,
    Default = 3,
    High = 4,
}

/// <summary>A notification channel; options not listed here are off.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance);

/// <summary>
/// One scheduled notification. <see cref="FireTime"/> is local wall-clock time; the notification
/// shows first at that time and then every <see cref="RepeatInterval"/>. The icons are names of
/// picture resources that ship with the game.
/// </summary>
public sealed record Notification(string Title, string Text, string SmallIcon, string LargeIcon, DateTime FireTime, TimeSpan RepeatInterval);

/// <summary>
/// The local-notification service: the system keeps the scheduled notifications and shows them
/// when they are due, whether the game is running or not.
/// </summary>
public interface INotificationService
{
    /// <summary>Removes every notification of the game, scheduled or shown.</summary>
    void CancelAll();

    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules <paramref name="notification"/> on the channel <paramref name="channelId"/>; returns its identifier.</summary>
    int Send(Notification notification, string channelId);
}
