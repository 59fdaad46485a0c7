using Velmora.Engine.Platform;
using Velmora.Services.Notifications;

namespace Velmora.Services;

/// <summary>
/// The clients of outside services one running game uses. The launcher builds one for the
/// window or a headless run and hands it to the play screen; tests build one of recorders.
/// </summary>
public sealed class GameServices
{
    public required IAnalytics Analytics { get; init; }

    /// <summary>The scheduler of reminders; a recording one unless a desktop backend is given.</summary>
    public INotificationService Notifications { get; init; } = new RecordingNotificationService();

    /// <summary>The desktop's own clients: analytics events go to the log, reminders to <paramref name="notifications"/>.</summary>
    public static GameServices ForDesktop(Log log, INotificationService notifications) =>
        new() { Analytics = new LogAnalytics(log), Notifications = notifications };

    /// <summary>Clients that keep what the game asked of them, for tests and benchmarks to read.</summary>
    public static GameServices Recording() => new() { Analytics = new RecordingAnalytics(), Notifications = new RecordingNotificationService() };
}
