namespace Velmora.Services.Notifications;

/// <summary>
/// For a player who wants no reminders: cancels go through to the system, so the reminders of
/// earlier runs are removed, and nothing new is scheduled.
/// </summary>
public sealed class CancelOnlyNotifications(INotificationService system) : INotificationService
{
    public void CancelAll() => system.CancelAll();

    public void RegisterChannel(NotificationChannel channel)
    {
    }

    /// <summary>Schedules nothing; -1 stands for no notification.</summary>
    public int Send(Notification notification, string channelId) => -1;
}
