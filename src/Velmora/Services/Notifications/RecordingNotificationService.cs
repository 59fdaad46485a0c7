namespace Velmora.Services.Notifications;

/// <summary>
/// Keeps what the game asked of the notification service, for headless runs and tests: the
/// notifications still scheduled (a cancel empties them, as the system would), the channels, and
/// every call in order.
/// </summary>
public sealed class RecordingNotificationService : INotificationService
{
    private readonly List<ScheduledNotification> scheduled = [];
    private readonly List<NotificationChannel> channels = [];
    private readonly List<string> calls = [];
    private int nextIdentifier = 1;

    public IReadOnlyList<ScheduledNotification> Scheduled => scheduled;

    public IReadOnlyList<NotificationChannel> Channels => channels;

    /// <summary>"CancelAll", "RegisterChannel" and "Send", in the order they were made.</summary>
    public IReadOnlyList<string> Calls => calls;

    public void CancelAll()
    {
        calls.Add(nameof(CancelAll));
        scheduled.Clear();
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        calls.Add(nameof(RegisterChannel));
        channels.RemoveAll(c => c.Id == channel.Id);
        channels.Add(channel);
    }

    public int Send(Notification notification, string channelId)
    {
        calls.Add(nameof(Send));
        var identifier = nextIdentifier++;
        scheduled.Add(new ScheduledNotification(identifier, channelId, notification));
        return identifier;
    }
}

/// <summary>A notification the recording service holds, with the channel it was sent on.</summary>
public sealed record ScheduledNotification(int Identifier, string ChannelId, Notification Notification);
