using System.Globalization;
using System.Text;
using Velmora.Engine.Platform;

namespace Velmora.Services.Notifications;

/// <summary>
/// Reminders on Windows: a scheduled task for each, defined in Task Scheduler XML with a weekly
/// trigger that starts at the fire time, registered with schtasks, that shows a toast through
/// PowerShell, unless the game's program is gone. The whole script goes as one encoded argument
/// and the texts inside it as Base64, so no text can reach a command line or the script's source.
/// </summary>
public sealed class TaskSchedulerNotifications(ReminderSetup setup, string taskFolder, ICommandRunner runner, Log log, TimeSpan? commandDeadline = null)
    : ScheduledTaskNotifications(setup, taskFolder, ".xml", runner, log, commandDeadline)
{
    private const string TaskNamespace = "http://schemas.microsoft.com/windows/2004/02/mit/task";

    // Toasts need a registered application id; PowerShell's own is on every Windows desktop.
    private const string ToastApplication = @"{1AC14E77-02E7-4E5D-B744-2EB1AE5198B7}\WindowsPowerShell\v1.0\powershell.exe";

    /// <summary>schtasks reads its XML files as UTF-16.</summary>
    protected override Encoding FileEncoding => Encoding.Unicode;

    /// <summary>The game's own folder for the task definitions, under the local application data; null when that has no absolute path.</summary>
    public static string? DefaultTaskFolder(string productName) =>
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData) is var data && Path.IsPathFullyQualified(data)
            ? Path.Combine(data, productName, "reminders")
            : null;

    /// <summary>
    /// The PowerShell script that shows the toast while the game's program is there; the texts
    /// and paths are Base64 of their UTF-8.
    /// </summary>
    public static string ToastScript(string title, string text, string iconPath, string programPath) =>
        "$ErrorActionPreference = 'Stop'\n" +
        "function Text($value) { [Text.Encoding]::UTF8.GetString([Convert]::FromBase64String($value)) }\n" +
        $"if (-not (Test-Path -LiteralPath (Text '{Base64(programPath)}') -PathType Leaf)) {{ exit 0 }}\n" +
        "[Windows.UI.Notifications.ToastNotificationManager, Windows.UI.Notifications, ContentType = WindowsRuntime] | Out-Null\n" +
        "$toast = [Windows.UI.Notifications.ToastNotificationManager]::GetTemplateContent([Windows.UI.Notifications.ToastTemplateType]::ToastImageAndText02)\n" +
        "$lines = $toast.GetElementsByTagName('text')\n" +
        $"$lines.Item(0).AppendChild($toast.CreateTextNode((Text '{Base64(title)}'))) | Out-Null\n" +
        $"$lines.Item(1).AppendChild($toast.CreateTextNode((Text '{Base64(text)}'))) | Out-Null\n" +
        $"$toast.GetElementsByTagName('image').Item(0).SetAttribute('src', (Text '{Base64(iconPath)}'))\n" +
        $"[Windows.UI.Notifications.ToastNotificationManager]::CreateToastNotifier((Text '{Base64(ToastApplication)}')).Show([Windows.UI.Notifications.ToastNotification]::new($toast))\n";

    public override string Definition(string name, Notification notification)
    {
        var script = ToastScript(notification.Title, notification.Text, Setup.IconPath(notification.LargeIcon), Setup.ProgramPath);
        var arguments = "-NoProfile -NonInteractive -WindowStyle Hidden -EncodedCommand " + Convert.ToBase64String(Encoding.Unicode.GetBytes(script));
        return Xml(writer =>
        {
            writer.WriteStartDocument();
            writer.WriteStartElement("Task", TaskNamespace);
            writer.WriteAttributeString("version", "1.2");
            writer.WriteStartElement("RegistrationInfo", TaskNamespace);
            writer.WriteElementString("Description", TaskNamespace, XmlText($"{Setup.ProductName} reminder: {notification.Text}"));
            writer.WriteEndElement();
            writer.WriteStartElement("Triggers", TaskNamespace);
            writer.WriteStartElement("CalendarTrigger", TaskNamespace);
            writer.WriteElementString("StartBoundary", TaskNamespace, notification.FireTime.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture));
            writer.WriteStartElement("ScheduleByWeek", TaskNamespace);
            writer.WriteElementString("WeeksInterval", TaskNamespace, "1");
            writer.WriteStartElement("DaysOfWeek", TaskNamespace);
            writer.WriteElementString(notification.FireTime.DayOfWeek.ToString(), TaskNamespace, null);
            writer.WriteEndElement();
            writer.WriteEndElement();
            writer.WriteEndElement();
            writer.WriteEndElement();
            writer.WriteStartElement("Principals", TaskNamespace);
            writer.WriteStartElement("Principal", TaskNamespace);
            writer.WriteAttributeString("id", "Author");
            writer.WriteElementString("LogonType", TaskNamespace, "InteractiveToken");
            writer.WriteElementString("RunLevel", TaskNamespace, "LeastPrivilege");
            writer.WriteEndElement();
            writer.WriteEndElement();
            writer.WriteStartElement("Settings", TaskNamespace);
            writer.WriteElementString("MultipleInstancesPolicy", TaskNamespace, "IgnoreNew");
            writer.WriteElementString("DisallowStartIfOnBatteries", TaskNamespace, "false");
            writer.WriteElementString("StopIfGoingOnBatteries", TaskNamespace, "false");
            writer.WriteElementString("ExecutionTimeLimit", TaskNamespace, "PT5M");
            writer.WriteEndElement();
            writer.WriteStartElement("Actions", TaskNamespace);
            writer.WriteAttributeString("Context", "Author");
            writer.WriteStartElement("Exec", TaskNamespace);
            writer.WriteElementString("Command", TaskNamespace, "powershell.exe");
            writer.WriteElementString("Arguments", TaskNamespace, arguments);
            writer.WriteEndElement();
            writer.WriteEndElement();
            writer.WriteEndElement();
        });
    }

    protected override (string Program, string[] Arguments) Register(string name, string path) => ("schtasks", ["/Create", "/TN", name, "/XML", path, "/F"]);

    protected override (string Program, string[] Arguments) Unregister(string name, string path) => ("schtasks", ["/Delete", "/TN", name, "/F"]);

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
