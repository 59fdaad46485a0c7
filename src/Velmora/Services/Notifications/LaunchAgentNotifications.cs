using System.Globalization;
using System.Xml;
using Velmora.Engine.Platform;

namespace Velmora.Services.Notifications;

/// <summary>
/// Reminders on macOS: a per-user launch agent for each, a property list in ~/Library/LaunchAgents
/// that launchd runs weekly at the fire time's weekday, hour and minute and that shows the
/// notification through the scripting host. The texts reach the script as its arguments, never
/// as script source. launchd counts no seconds and has no first date, so the script itself
/// stays silent before the fire time's minute; it has no condition on a file either, so a shell
/// runs the scripting host only while the game's program is there.
/// </summary>
public sealed class LaunchAgentNotifications(ReminderSetup setup, string agentFolder, ICommandRunner runner, Log log, TimeSpan? commandDeadline = null)
    : ScheduledTaskNotifications(setup, agentFolder, ".plist", runner, log, commandDeadline)
{
    private const string Launchctl = "/bin/launchctl";

    /// <summary>
    /// Runs its arguments from the second on as a command when the first names a file, else
    /// ends quietly; the paths and texts stay arguments, never shell source.
    /// </summary>
    public const string WhileInstalled = "[ -f \"$1\" ] || exit 0; shift; exec \"$@\"";

    /// <summary>
    /// Shows item 6 of its arguments titled item 5, once the moment given by items 1 to 4 (year,
    /// month, day, seconds into the day) has come. The numbers come first so that the option
    /// reader stops before the texts, whatever they begin with; the day is set to 1 first so that
    /// no month overflows while the date is put together.
    /// </summary>
    public static readonly IReadOnlyList<string> Script =
    [
        "on run argv",
        "set fireTime to current date",
        "set day of fireTime to 1",
        "set year of fireTime to (item 1 of argv) as integer",
        "set month of fireTime to (item 2 of argv) as integer",
        "set day of fireTime to (item 3 of argv) as integer",
        "set time of fireTime to (item 4 of argv) as integer",
        "if (current date) >= fireTime then display notification (item 6 of argv) with title (item 5 of argv)",
        "end run",
    ];

    /// <summary>~/Library/LaunchAgents; null without a home (see <see cref="DesktopNotifications.UsableHome"/>).</summary>
    public static string? DefaultAgentFolder(Func<string, string?> variable) =>
        DesktopNotifications.UsableHome(variable) is { } home ? Path.Combine(home, "Library", "LaunchAgents") : null;

    public override string Definition(string name, Notification notification)
    {
        var fire = notification.FireTime;
        var minute = new TimeSpan(fire.Hour, fire.Minute, 0);
        string[] arguments =
        [
            "/bin/sh",
            "-c",
            WhileInstalled,
            name,
            XmlText(Setup.ProgramPath),
            "/usr/bin/osascript",
            .. Script.SelectMany(line => new[] { "-e", line }),
            Number(fire.Year),
            Number(fire.Month),
            Number(fire.Day),
            Number((int)minute.TotalSeconds),
            XmlText(notification.Title),
            XmlText(notification.Text),
        ];
        return Xml(writer =>
        {
            writer.WriteStartDocument();
            writer.WriteDocType("plist", "-//Apple//DTD PLIST 1.0//EN", "http://www.apple.com/DTDs/PropertyList-1.0.dtd", null);
            writer.WriteStartElement("plist");
            writer.WriteAttributeString("version", "1.0");
            writer.WriteStartElement("dict");
            writer.WriteElementString("key", "Label");
            writer.WriteElementString("string", name);
            writer.WriteElementString("key", "ProgramArguments");
            writer.WriteStartElement("array");
            foreach (var argument in arguments)
            {
                writer.WriteElementString("string", argument);
            }

            writer.WriteEndElement();
            writer.WriteElementString("key", "StartCalendarInterval");
            writer.WriteStartElement("dict");
            Integer(writer, "Weekday", (int)fire.DayOfWeek);
            Integer(writer, "Hour", fire.Hour);
            Integer(writer, "Minute", fire.Minute);
            writer.WriteEndElement();
            writer.WriteEndElement();
            writer.WriteEndElement();
        });
    }

    protected override (string Program, string[] Arguments) Register(string name, string path) => (Launchctl, ["load", "-w", path]);

    protected override (string Program, string[] Arguments) Unregister(string name, string path) => (Launchctl, ["unload", "-w", path]);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Integer(XmlWriter writer, string key, int value)
    {
        writer.WriteElementString("key", key);
        writer.WriteElementString("integer", Number(value));
    }
}
