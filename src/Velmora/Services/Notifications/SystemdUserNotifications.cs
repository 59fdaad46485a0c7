using System.Globalization;
using System.Text;
using Velmora.Engine.Platform;

namespace Velmora.Services.Notifications;

/// <summary>
/// Reminders on Linux: each becomes a systemd user timer and service pair in the user's unit
/// folder, enabled by a link in timers.target.wants (as <c>systemctl enable</c> makes it), so it
/// runs from the next login on even when no user service manager answers now. When one does, the
/// timers are started at once. The service shows the notification with notify-send.
/// </summary>
public sealed class SystemdUserNotifications : INotificationService
{
    private const string Systemctl = "systemctl";

    private readonly ReminderSetup setup;
    private readonly ICommandRunner runner;
    private readonly Log log;
    private readonly string notifySend;
    private readonly ReminderFiles timers;
    private readonly ReminderFiles services;
    private bool? managerAnswers;
    private bool toldNextLogin;

    public SystemdUserNotifications(ReminderSetup setup, string unitFolder, ICommandRunner runner, Log log, string notifySend = "/usr/bin/notify-send")
    {
        this.setup = setup;
        this.runner = runner;
        this.log = log;
        this.notifySend = notifySend;
        UnitFolder = unitFolder;
        timers = new ReminderFiles(unitFolder, setup.Identifier, ".timer");
        services = new ReminderFiles(unitFolder, setup.Identifier, ".service");
    }

    public string UnitFolder { get; }

    private string WantsFolder => Path.Combine(UnitFolder, "timers.target.wants");

    /// <summary>The user's unit folder: $XDG_CONFIG_HOME/systemd/user, else ~/.config/systemd/user.</summary>
    public static string DefaultUnitFolder(Func<string, string?> variable)
    {
        var config = variable("XDG_CONFIG_HOME");
        // The base directory rules ignore a relative value.
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
        {
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }

        return Path.Combine(config, "systemd", "user");
    }

    public void CancelAll()
    {
        var indices = timers.Existing().Union(services.Existing()).Order().ToList();
        if (indices.Count == 0)
        {
            return;
        }

        if (ManagerAnswers())
        {
            runner.Run(Systemctl, ["--user", "stop", .. indices.Select(i => timers.Name(i) + ".timer")]);
        }

        foreach (var index in indices)
        {
            File.Delete(Path.Combine(WantsFolder, timers.Name(index) + ".timer"));
            File.Delete(timers.PathOf(index));
            File.Delete(services.PathOf(index));
        }

        if (managerAnswers == true)
        {
            runner.Run(Systemctl, ["--user", "daemon-reload"]);
        }
    }

    /// <summary>Nothing to register: a channel is the category of its notifications here.</summary>
    public void RegisterChannel(NotificationChannel channel)
    {
    }

    public int Send(Notification notification, string channelId)
    {
        ReminderSetup.RequireWeekly(notification);
        var index = timers.NextFree();
        var unit = timers.Name(index);
        services.Write(index, ServiceUnit(index, notification, channelId));
        timers.Write(index, TimerUnit(index, unit + ".service", notification.FireTime));
        Enable(unit + ".timer");
        if (ManagerAnswers())
        {
            var started = runner.Run(Systemctl, ["--user", "start", unit + ".timer"]);
            if (!started.Succeeded)
            {
                log.Error($"reminders: systemctl --user start {unit}.timer failed: {started.Output}");
            }
        }
        else if (!toldNextLogin)
        {
            toldNextLogin = true;
            log.Info($"reminders: no user service manager answers; the timers written to {UnitFolder} apply at the next login");
        }

        return index;
    }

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
    private void Enable(string timerName)
    {
        Directory.CreateDirectory(WantsFolder);
        var link = Path.Combine(WantsFolder, timerName);
        File.Delete(link);
        File.CreateSymbolicLink(link, Path.Combine("..", timerName));
    }

    // Asked once: a reload both tells whether a manager answers and makes it read the new units.
    private bool ManagerAnswers()
    {
        managerAnswers ??= runner.Run(Systemctl, ["--user", "daemon-reload"]).Succeeded;
        return managerAnswers.Value;
    }
}
