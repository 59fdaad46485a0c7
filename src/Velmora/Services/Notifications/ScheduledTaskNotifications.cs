using System.Text;
using System.Xml;
using Velmora.Engine.Platform;

namespace Velmora.Services.Notifications;

/// <summary>
/// A scheduler that takes one definition file for each reminder and a command to register and to
/// remove it: the macOS launch agents and the Windows scheduled tasks. Their commands share one
/// deadline; the first refusal is logged, the later ones of the run would say the same.
/// </summary>
public abstract class ScheduledTaskNotifications : INotificationService, IDisposable
{
    private readonly CommandDeadline commands;
    private readonly Log log;
    private bool toldRefusal;

    protected ScheduledTaskNotifications(ReminderSetup setup, string folder, string extension, ICommandRunner runner, Log log, TimeSpan? commandDeadline)
    {
        Setup = setup;
        Files = new ReminderFiles(folder, setup.Identifier, extension);
        commands = new CommandDeadline(runner, commandDeadline ?? DesktopNotifications.CommandDeadline, log);
        this.log = log;
    }

    protected ReminderSetup Setup { get; }

    internal ReminderFiles Files { get; }

    /// <summary>The encoding the scheduler reads its definition files in.</summary>
    protected virtual Encoding FileEncoding => new UTF8Encoding(false);

    public void CancelAll()
    {
        foreach (var index in Files.Existing())
        {
            Run(Unregister(Files.Name(index), Files.PathOf(index)));
            Files.Delete(index);
        }
    }

    /// <summary>Nothing to register: these schedulers have no channels.</summary>
    public void RegisterChannel(NotificationChannel channel)
    {
    }

    public int Send(Notification notification, string channelId)
    {
        ReminderSetup.RequireWeekly(notification);
        var index = ReminderFiles.LowestFree(Files.Existing().Union(Files.Blocked()));
        Files.Write(index, Definition(Files.Name(index), notification), FileEncoding);
        Run(Register(Files.Name(index), Files.PathOf(index)));
        return index;
    }

    /// <summary>Stops the command that is waiting, and runs no more.</summary>
    public void Dispose() => commands.Stop();

    /// <summary>The definition file of the reminder called <paramref name="name"/>.</summary>
    public abstract string Definition(string name, Notification notification);

    protected abstract (string Program, string[] Arguments) Register(string name, string path);

    protected abstract (string Program, string[] Arguments) Unregister(string name, string path);

    /// <summary>A text as XML 1.0 can hold it: the control characters and broken surrogates it cannot carry are left out.</summary>
    protected static string XmlText(string text)
    {
        var kept = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (XmlConvert.IsXmlChar(text[i]))
            {
                kept.Append(text[i]);
            }
            else if (i + 1 < text.Length && XmlConvert.IsXmlSurrogatePair(text[i + 1], text[i]))
            {
                kept.Append(text, i++, 2);
            }
        }

        return kept.ToString();
    }

    /// <summary>An XML document in <see cref="FileEncoding"/>, its declaration naming that encoding.</summary>
    protected string Xml(Action<XmlWriter> write)
    {
        var settings = new XmlWriterSettings
        {
            Encoding = FileEncoding,
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",
            NewLineHandling = NewLineHandling.Entitize,
        };
        using var stream = new MemoryStream();
        using (var writer = XmlWriter.Create(stream, settings))
        {
            write(writer);
        }

        var preamble = FileEncoding.Preamble.Length;
        return FileEncoding.GetString(stream.GetBuffer(), preamble, (int)stream.Length - preamble) + "\n";
    }

    private void Run((string Program, string[] Arguments) command)
    {
        // No result, or a stopped one: the deadline has said so.
        if (commands.Run(command.Program, command.Arguments) is { Succeeded: false, Stopped: false } refused && !toldRefusal)
        {
            toldRefusal = true;
            log.Error($"reminders: {command.Program} {string.Join(' ', command.Arguments)} failed: {refused.Output}");
        }
    }
}
