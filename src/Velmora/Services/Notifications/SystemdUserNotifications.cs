using System.Globalization;
using System.Text;
using Velmora.Engine.Platform;

namespace Velmora.Services.Notifications;

/// <summary>
/// Reminders on Linux: each becomes a systemd user timer and service pair in the user's unit
/// folder, enabled by a link in timers.target.wants (as <c>systemctl enable</c> makes it), so it
/// runs from the next login on even when no user service manager answers now. When one does, the
/// timers are started at once. The service shows the notification with notify-send. Both units
/// carry a condition on the game's program, so that they do nothing once the game is removed.
/// All systemctl commands of a run share one deadline.
/// </summary>
public sealed class SystemdUserNotifications : INotificationService, IDisposable
{
    private const string Systemctl = "systemctl";

    private readonly ReminderSetup setup;
    private readonly CommandDeadline commands;
    private readonly Log log;
    private readonly string notifySend;
    private readonly ReminderFiles timers;
    private readonly ReminderFiles services;
    private readonly ReminderFiles links;
    private bool? managerAnswers;
    private bool toldNextLogin;
    private bool startRefused;

    public SystemdUserNotifications(ReminderSetup setup, string unitFolder, ICommandRunner runner, Log log, string notifySend = "/usr/bin/notify-send", TimeSpan? commandDeadline = null)
    {
        this.setup = setup;
        this.log = log;
        this.notifySend = notifySend;
        commands = new CommandDeadline(runner, commandDeadline ?? DesktopNotifications.CommandDeadline, log);
        UnitFolder = unitFolder;
        timers = new ReminderFiles(unitFolder, setup.Identifier, ".timer");
        services = new ReminderFiles(unitFolder, setup.Identifier, ".service");
        links = new ReminderFiles(Path.Combine(unitFolder, "timers.target.wants"), setup.Identifier, ".timer");
    }

    public string UnitFolder { get; }

    // The timer is not started at login, and a running one starts no service, once the game's program is gone.
    private string WhileInstalled => "ConditionPathExists=" + SystemdSyntax.PathValue(setup.ProgramPath) + "\n";

    /// <summary>
    /// The user's unit folder: $XDG_CONFIG_HOME/systemd/user, else ~/.config/systemd/user; null
    /// when neither is an absolute path (see <see cref="DesktopNotifications.UsableHome"/>).
    /// </summary>
    public static string? DefaultUnitFolder(Func<string, string?> variable)
    {
        var config = variable("XDG_CONFIG_HOME");
        // The base directory rules ignore a relative value.
        if (string.IsNullOrEmpty(config) || !Path.IsPathFullyQualified(config))
        {
            config = DesktopNotifications.UsableHome(variable) is { } home ? Path.Combine(home, ".config") : null;
        }

        return config is null ? null : Path.Combine(config, "systemd", "user");
    }

    /// <summary>Removes the game's units, and links to them, wherever any of the three is left; missing folders hold none.</summary>
    public void CancelAll()
    {
        var indices = timers.Existing().Union(services.Existing()).Union(links.Existing()).Order().ToList();
        if (indices.Count == 0)
        {
            return;
        }

        if (ManagerAnswers())
        {
            commands.Run(Systemctl, ["--user", "stop", .. indices.Select(i => timers.Name(i) + ".timer")]);
        }

        foreach (var index in indices)
        {
            links.Delete(index);
            timers.Delete(index);
            services.Delete(index);
        }

        if (managerAnswers == true)
        {
            commands.Run(Systemctl, ["--user", "daemon-reload"]);
        }
    }

    /// <summary>Nothing to register: a channel is the category of its notifications here.</summary>
    public void RegisterChannel(NotificationChannel channel)
    {
    }

    /// <summary>
    /// Enables and writes the pair of a free index and starts its timer. A fire time systemd's
    /// calendar cannot hold, or a program path it cannot name, is refused before anything is written.
    /// </summary>
    public int Send(Notification notification, string channelId)
    {
        ReminderSetup.RequireWeekly(notification);
        var index = ReminderFiles.LowestFree(timers.Existing().Union(timers.Blocked()).Union(services.Blocked()).Union(links.Blocked()));
        var unit = timers.Name(index);
        var timer = TimerUnit(index, unit + ".service", notification.FireTime);
        var service = ServiceUnit(index, notification, channelId);
        // Linked first: a wants folder that cannot hold the link then leaves no unit behind, and
        // units that cannot be written (a full disk) leave no link.
        Enable(index);
        try
        {
            services.Write(index, service);
            timers.Write(index, timer);
        }
        catch
        {
            links.Delete(index);
            services.Delete(index);
            throw;
        }

        if (ManagerAnswers())
        {
            Start(unit + ".timer");
        }
        else if (!toldNextLogin)
        {
            toldNextLogin = true;
            log.Info($"reminders: no user service manager answers; the timers written to {UnitFolder} apply at the next login");
        }

        return index;
    }

    /// <summary>Stops the systemctl command that is waiting, and runs no more.</summary>
    public void Dispose() => commands.Stop();

    /// <summary>The service that shows reminder <paramref name="index"/>.</summary>
    public string ServiceUnit(int index, Notification notification, string category)
    {
        var command = new[]
        {
            notifySend,
            "--app-name=" + setup.ProductName,
            "--category=" + category,
            "--icon=" + setup.IconPath(notification.LargeIcon),
            "--",
            notification.Title,
            notification.Text,
        };
        return new StringBuilder()
            .Append("[Unit]\n")
            .Append(CultureInfo.InvariantCulture, $"Description=Reminder {index} of {timers.Owner}\n")
            .Append(WhileInstalled)
            .Append('\n')
            .Append("[Service]\n")
            .Append("Type=oneshot\n")
            .Append("ExecStart=").AppendJoin(' ', command.Select(SystemdSyntax.Quote)).Append('\n')
            .ToString();
    }

    /// <summary>The weekly timer of reminder <paramref name="index"/>, first elapsing at <paramref name="fireTime"/>.</summary>
    public string TimerUnit(int index, string serviceName, DateTime fireTime)
    {
        var text = new StringBuilder()
            .Append("[Unit]\n")
            .Append(CultureInfo.InvariantCulture, $"Description=Weekly reminder {index} of {timers.Owner}\n")
            .Append(WhileInstalled)
            .Append('\n')
            .Append("[Timer]\n");
        foreach (var calendar in SystemdSyntax.WeeklyFrom(fireTime))
        {
            text.Append("OnCalendar=").Append(calendar).Append('\n');
        }

        return text
            .Append("Unit=").Append(serviceName).Append('\n')
            .Append('\n')
            .Append("[Install]\n")
            .Append("WantedBy=timers.target\n")
            .ToString();
    }

    // The link systemctl enable makes: the timer starts with every login.
    private void Enable(int index)
    {
        Directory.CreateDirectory(links.Folder);
        links.Delete(index);
        File.CreateSymbolicLink(links.PathOf(index), Path.Combine("..", timers.Name(index) + ".timer"));
    }

    // A manager that refuses one start refuses the others for the same reason: one line says so.
    private void Start(string timerName)
    {
        if (startRefused)
        {
            return;
        }

        // No result, or a stopped one: the deadline has said so.
        if (commands.Run(Systemctl, ["--user", "start", timerName]) is { Succeeded: false, Stopped: false } refused)
        {
            startRefused = true;
            log.Error($"reminders: systemctl --user start {timerName} failed: {refused.Output}; the timers apply at the next login");
        }
    }

    // Asked once: a reload both tells whether a manager answers and makes it read the new units.
    private bool ManagerAnswers()
    {
        managerAnswers ??= commands.Run(Systemctl, ["--user", "daemon-reload"])?.Succeeded ?? false;
        return managerAnswers.Value;
    }
}
