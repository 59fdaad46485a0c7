using Velmora.Engine.Platform;

namespace Velmora.Services.Notifications;

/// <summary>Chooses the reminders' backend for the system the game runs on.</summary>
public static class DesktopNotifications
{
    /// <summary>All the scheduler commands of one run together: a healthy scheduler answers each in well under a second.</summary>
    public static readonly TimeSpan CommandDeadline = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The game's reminders on this system, behind the boundary that keeps them off the main
    /// thread. Without a program file to tie them to, or a home to keep them in, none are
    /// scheduled and one line says why.
    /// </summary>
    public static BackgroundNotifications ForGame(ApplicationInfo application, Log log, Func<string, string?> variable) => new(() =>
    {
        if (GameProgram() is not { } program)
        {
            log.Error("reminders: the game cannot tell where its program is, so none are scheduled");
            return new RecordingNotificationService();
        }

        var setup = ReminderSetup.ForAssets(application.Identifier, application.ProductName, Path.Combine(AppContext.BaseDirectory, "assets"), program);
        return ForSystem(application.Platform, setup, log, variable);
    }, log);

    /// <summary>The system's own scheduler; a recording service where the game has no backend or the player no home.</summary>
    public static INotificationService ForSystem(PlatformKind platform, ReminderSetup setup, Log log, Func<string, string?> variable)
    {
        var system = platform switch
        {
            PlatformKind.Linux => SystemdUserNotifications.DefaultUnitFolder(variable) is { } units
                ? new SystemdUserNotifications(setup, units, new SystemCommandRunner(), log, FindProgram("notify-send", variable) ?? "/usr/bin/notify-send")
                : null,
            PlatformKind.MacOS => LaunchAgentNotifications.DefaultAgentFolder(variable) is { } agents
                ? new LaunchAgentNotifications(setup, agents, new SystemCommandRunner(), log)
                : null,
            PlatformKind.Windows => TaskSchedulerNotifications.DefaultTaskFolder(setup.ProductName) is { } tasks
                ? new TaskSchedulerNotifications(setup, tasks, new SystemCommandRunner(), log)
                : (INotificationService?)null,
            _ => new RecordingNotificationService(),
        };
        if (system is null)
        {
            log.Error($"reminders: no home folder to keep them in (HOME is \"{variable("HOME")}\", and no absolute XDG_CONFIG_HOME), so none are scheduled");
        }

        return system ?? new RecordingNotificationService();
    }

    /// <summary>
    /// The player's home: HOME, else the account's; null unless it is an absolute path to a
    /// folder that is there, so that nothing lands under the working folder or makes a home.
    /// </summary>
    public static string? UsableHome(Func<string, string?> variable)
    {
        var home = variable("HOME") is { Length: > 0 } set ? set : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.IsPathFullyQualified(home) && Directory.Exists(home) ? home : null;
    }

    /// <summary>
    /// The file that is the game: the assembly of a build that runs on the .NET runtime (under
    /// <c>dotnet run</c> the process is the runtime's host), else the native program itself, as
    /// the package installs it.
    /// </summary>
    public static string? GameProgram()
    {
        var assembly = Path.Combine(AppContext.BaseDirectory, typeof(DesktopNotifications).Assembly.GetName().Name + ".dll");
        return File.Exists(assembly) ? assembly : Environment.ProcessPath;
    }

    /// <summary>The first file named <paramref name="name"/> in the folders of PATH.</summary>
    public static string? FindProgram(string name, Func<string, string?> variable) =>
        (variable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(Path.IsPathRooted)
            .Select(folder => Path.Combine(folder, name))
            .FirstOrDefault(File.Exists);
}
