using Velmora.Engine.Platform;

namespace Velmora.Services.Notifications;

/// <summary>Chooses the reminders' backend for the system the game runs on.</summary>
public static class DesktopNotifications
{
    /// <summary>The system's own scheduler; a recording service where the game has no backend.</summary>
    public static INotificationService ForSystem(PlatformKind platform, ReminderSetup setup, Log log, Func<string, string?> variable) => platform switch
    {
        PlatformKind.Linux => new SystemdUserNotifications(setup, SystemdUserNotifications.DefaultUnitFolder(variable), new SystemCommandRunner(), log, FindProgram("notify-send", variable) ?? "/usr/bin/notify-send"),
        PlatformKind.MacOS => new LaunchAgentNotifications(setup, LaunchAgentNotifications.DefaultAgentFolder(), new SystemCommandRunner(), log),
        PlatformKind.Windows => new TaskSchedulerNotifications(setup, TaskSchedulerNotifications.DefaultTaskFolder(setup.ProductName), new SystemCommandRunner(), log),
        _ => new RecordingNotificationService(),
    };

    /// <summary>The first file named <paramref name="name"/> in the folders of PATH.</summary>
    public static string? FindProgram(string name, Func<string, string?> variable) =>
        (variable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(Path.IsPathRooted)
            .Select(folder => Path.Combine(folder, name))
            .FirstOrDefault(File.Exists);
}
