/*
 * Checks the files and commands with which the launchd and schtasks backends register reminders.
 * Backend builds one of them on a temporary folder with a recording runner, Reminders supplies the
 * seven reminders of a fixed Wednesday, and the tests send some and parse the written plist or
 * task XML back. A text full of markup and shell syntax shows that a reminder's words reach the
 * system as data and not as code. One test also runs the launch agent's guard through the real
 * shell.
 */
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Velmora.Engine.Platform;
using Velmora.Services;
using Velmora.Services.Notifications;
using Velmora.Tests.TestSupport;

namespace Velmora.Tests.Services;

/// <summary>The macOS launch agents and the Windows scheduled tasks, checked on the files they write.</summary>
public sealed class ScheduledTaskNotificationsTests : IDisposable
{
    private const string Prefix = "games.velmora.blocks-reminder-";
    /// <summary>
    /// Mixes what could break out of one of the layers it passes through: quotes, percent signs,
    /// XML markup, PowerShell and shell syntax, a line break, a control character, and a cat that
    /// takes two UTF-16 units.
    /// </summary>
    private const string AwkwardText = "It's \"50% off\" <b>&amp;</b> $(Get-Date) `n ‘quoted’ ; rm -rf /\nsecond line\u0001 🐱";
    /// <summary>
    /// The same text without U+0001, which XML 1.0 can't represent, so the plist has to drop it.
    /// </summary>
    private const string AwkwardTextAsXmlHoldsIt = "It's \"50% off\" <b>&amp;</b> $(Get-Date) `n ‘quoted’ ; rm -rf /\nsecond line 🐱";

    /// <summary>
    /// The Windows paths serve both backends, since the tests compare them as plain text.
    /// </summary>
    private static readonly ReminderSetup Setup = new("games.velmora.blocks", "Velmora", @"C:\Games\Velmora\assets\notifications", @"C:\Games\Velmora\Velmora.exe");

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("velmora-tasks-");
    private readonly RecordingLogSink logLines = new();

    public static TheoryData<string> Kinds => ["launchd", "schtasks"];

    public void Dispose() => folder.Delete(recursive: true);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_reminder_is_registered_and_a_cancel_removes_exactly_the_games_own(string kind)
    {
        // Two files the cancel must leave alone: one with another prefix, and one with the game's
        // prefix and number but a further extension. A match on the prefix alone would delete the
        // second.
        File.WriteAllText(Path.Combine(folder.FullName, "other-reminder-0" + Extension(kind)), "");
        File.WriteAllText(Path.Combine(folder.FullName, Prefix + "0" + Extension(kind) + ".bak"), "");
        var runner = new RecordingCommandRunner(exitCode: 0);
        var backend = Backend(kind, runner);

        foreach (var reminder in Reminders())
        {
            backend.Send(reminder, NotificationManager.ChannelId);
        }

        backend.CancelAll();

        // Numbers run from 0 in the order of sending.
        var paths = Enumerable.Range(0, 7).Select(i => (Name: Prefix + i, Path: Path.Combine(folder.FullName, Prefix + i + Extension(kind)))).ToList();
        // launchctl is given the path of the file both to load and to unload, while schtasks
        // deletes by task name. All the removals come after all the registrations, in the same
        // order.
        string[] expected = kind == "launchd"
            ? [.. paths.Select(p => $"/bin/launchctl load -w {p.Path}"), .. paths.Select(p => $"/bin/launchctl unload -w {p.Path}")]
            : [.. paths.Select(p => $"schtasks /Create /TN {p.Name} /XML {p.Path} /F"), .. paths.Select(p => $"schtasks /Delete /TN {p.Name} /F")];
        Assert.Equal(expected, runner.Lines);
        // The two bystanders are left, and the seven files of the reminders are gone.
        Assert.Equal(2, folder.GetFiles().Length);
        Assert.Empty(logLines.Lines);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_scheduler_that_refuses_is_logged_and_the_game_goes_on(string kind)
    {
        // Exit code 1 stands for a refusal. Send has to return normally and leave a single error
        // line.
        var backend = Backend(kind, new RecordingCommandRunner(exitCode: 1));

        backend.Send(Reminders()[0], NotificationManager.ChannelId);

        Assert.StartsWith("ERROR reminders: ", Assert.Single(logLines.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void The_launch_agent_runs_weekly_at_the_weekday_hour_and_minute_and_hands_the_texts_to_the_script_as_arguments()
    {
        var backend = (LaunchAgentNotifications)Backend("launchd", new RecordingCommandRunner(exitCode: 0));
        // Reminder 6: next Wednesday, the weekday of scheduling.
        var reminder = Reminders()[6] with { Title = "-Velmora", Text = AwkwardText };

        backend.Send(reminder, NotificationManager.ChannelId);

        // The number is 0 although this is the seventh reminder: it depends on the names in use in
        // the folder, not on the weekday.
        var text = File.ReadAllText(Path.Combine(folder.FullName, Prefix + "0.plist"));
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<!DOCTYPE plist PUBLIC \"-//Apple//DTD PLIST 1.0//EN\" \"http://www.apple.com/DTDs/PropertyList-1.0.dtd\">", text, StringComparison.Ordinal);
        var plist = Dictionary(XDocument.Parse(text).Root!.Element("dict")!);
        Assert.Equal(Prefix + "0", plist["Label"].Value);
        // After -c and its script, sh takes the next argument as $0, here the label, and the
        // program's path as $1; the scripting host and its arguments follow. The fire time is
        // passed as year, month, day and seconds of the day: 19 × 3600 + 37 × 60 = 70620, with the
        // 12 seconds left out.
        Assert.Equal(
            ["/bin/sh", "-c", LaunchAgentNotifications.WhileInstalled, Prefix + "0", Setup.ProgramPath, "/usr/bin/osascript", .. LaunchAgentNotifications.Script.SelectMany(line => new[] { "-e", line }), "2024", "5", "22", "70620", "-Velmora", AwkwardTextAsXmlHoldsIt],
            plist["ProgramArguments"].Elements("string").Select(e => e.Value));
        var calendar = Dictionary(plist["StartCalendarInterval"]);
        Assert.Equal(["Weekday", "Hour", "Minute"], calendar.Keys);
        // Weekday 3 is Wednesday, counted from Sunday as 0. The calendar entry has no field for
        // seconds.
        Assert.Equal(["3", "19", "37"], calendar.Values.Select(v => v.Value));
        Assert.All(calendar.Values, v => Assert.Equal("integer", v.Name.LocalName));
    }

    // The guard is plain POSIX sh, so it runs here: with the program gone the scripting host is
    // never started; with it there, the host is run (and, not being on this system, not found).
    [Theory]
    [InlineData(true, 127)]
    [InlineData(false, 0)]
    public void The_launch_agent_starts_the_scripting_host_only_while_the_games_program_is_there(bool installed, int exitCode)
    {
        // The blank, the percent sign and the dollar sign would split or change the path if the
        // guard didn't quote it.
        var program = Path.Combine(folder.FullName, "Velmora 100% $HOME");
        if (installed)
        {
            File.WriteAllText(program, "");
        }

        // Built directly and not by Backend, because the program's path has to differ from the one
        // in Setup.
        var backend = new LaunchAgentNotifications(Setup with { ProgramPath = program }, folder.FullName, new RecordingCommandRunner(exitCode: 0), new Log());
        backend.Send(Reminders()[0], NotificationManager.ChannelId);
        // Takes the arguments from the written file, so what runs below is what launchd would be
        // told to run.
        var arguments = Dictionary(XDocument.Load(Path.Combine(folder.FullName, Prefix + "0.plist")).Root!.Element("dict")!)["ProgramArguments"].Elements("string").Select(e => e.Value).ToList();

        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // 127 is the shell's code for a command it can't find, which shows that the guard went on
        // to the host. With the program missing the guard ends with 0, so launchd sees no failure.
        Assert.Equal(exitCode, new SystemCommandRunner().Run(arguments[0], arguments[1..], limit.Token).ExitCode);
    }

    [Fact]
    public void The_task_starts_at_the_fire_time_repeats_weekly_and_carries_the_texts_only_as_Base64_inside_one_encoded_script()
    {
        var backend = (TaskSchedulerNotifications)Backend("schtasks", new RecordingCommandRunner(exitCode: 0));
        var reminder = Reminders()[6] with { Text = AwkwardText };

        backend.Send(reminder, NotificationManager.ChannelId);

        // The file begins with the two-byte UTF-16 mark, which is cut off before decoding because
        // it would stand in front of the XML declaration and break the parsing.
        var bytes = File.ReadAllBytes(Path.Combine(folder.FullName, Prefix + "0.xml"));
        Assert.Equal(Encoding.Unicode.Preamble.ToArray(), bytes[..2]);
        var text = Encoding.Unicode.GetString(bytes, 2, bytes.Length - 2);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-16\"?>", text, StringComparison.Ordinal);
        // The elements are looked up by qualified name, so a task written without this namespace
        // would not be found.
        XNamespace ns = "http://schemas.microsoft.com/windows/2004/02/mit/task";
        var task = XDocument.Parse(text).Root!;
        var trigger = task.Element(ns + "Triggers")!.Element(ns + "CalendarTrigger")!;
        // Local time without an offset. It is the full fire time, seconds included, unlike the
        // launch agent's calendar entry.
        Assert.Equal("2024-05-22T19:37:12", trigger.Element(ns + "StartBoundary")!.Value);
        var week = trigger.Element(ns + "ScheduleByWeek")!;
        Assert.Equal(["WeeksInterval", "DaysOfWeek"], week.Elements().Select(e => e.Name.LocalName));
        Assert.Equal("1", week.Element(ns + "WeeksInterval")!.Value);
        Assert.Equal("Wednesday", Assert.Single(week.Element(ns + "DaysOfWeek")!.Elements()).Name.LocalName);

        var exec = task.Element(ns + "Actions")!.Element(ns + "Exec")!;
        Assert.Equal("powershell.exe", exec.Element(ns + "Command")!.Value);
        var arguments = exec.Element(ns + "Arguments")!.Value;
        // PowerShell takes an encoded command as Base64 of UTF-16 text. That alphabet has no
        // quotes or blanks, so the script stays a single argument.
        var encoded = Assert.Single(Regex.Matches(arguments, "^-NoProfile -NonInteractive -WindowStyle Hidden -EncodedCommand ([A-Za-z0-9+/=]+)$")).Groups[1].Value;
        var script = Encoding.Unicode.GetString(Convert.FromBase64String(encoded));
        // The text still has its control character here: inside the Base64 it never meets the
        // rules of XML.
        Assert.Equal(TaskSchedulerNotifications.ToastScript("Velmora", AwkwardText, Setup.IconPath("large_icon"), Setup.ProgramPath), script);
        // The third line of the script tests for the game's program, and its path is a Base64
        // literal too.
        Assert.StartsWith("if (-not (Test-Path -LiteralPath (Text '", script.Split('\n')[2], StringComparison.Ordinal);
        // Every text of the script is a Base64 literal: nothing the player's language holds is source.
        var literals = Regex.Matches(script, @"\(Text '([A-Za-z0-9+/=]*)'\)").Select(m => Encoding.UTF8.GetString(Convert.FromBase64String(m.Groups[1].Value)));
        // The literals come in the order of the script, so the program's path from the test above
        // is first.
        Assert.Equal([Setup.ProgramPath, "Velmora", AwkwardText, Setup.IconPath("large_icon"), @"{1AC14E77-02E7-4E5D-B744-2EB1AE5198B7}\WindowsPowerShell\v1.0\powershell.exe"], literals);
        // Part of the awkward text; finding it in plain form would mean that the text had become
        // source.
        Assert.DoesNotContain("Get-Date", script, StringComparison.Ordinal);
    }

    private static string Extension(string kind) => kind == "launchd" ? ".plist" : ".xml";

    /// <summary>
    /// From Wednesday 15 May 2024, 14:37:12, index 0 is Thursday the 16th and index 6 Wednesday the
    /// 22nd, both at 19:37:12.
    /// </summary>
    private static IReadOnlyList<Notification> Reminders() =>
        NotificationManager.Reminders(new DateTime(2024, 5, 15, 14, 37, 12), "Velmora", NotificationManager.JapaneseTexts);

    // A property list dictionary: each key element followed by its value element.
    private static Dictionary<string, XElement> Dictionary(XElement dict)
    {
        // Even positions are keys and odd ones their values, so the pair i sits at 2i and 2i + 1.
        // A repeated key throws and fails the test.
        var elements = dict.Elements().ToList();
        return Enumerable.Range(0, elements.Count / 2).ToDictionary(i => elements[2 * i].Value, i => elements[(2 * i) + 1]);
    }

    /// <summary>
    /// Typed as the common base class; tests that need one backend's own type cast the result.
    /// </summary>
    private ScheduledTaskNotifications Backend(string kind, ICommandRunner runner)
    {
        var log = new Log();
        log.AddSink(logLines);
        return kind == "launchd"
            ? new LaunchAgentNotifications(Setup, folder.FullName, runner, log)
            : new TaskSchedulerNotifications(Setup, folder.FullName, runner, log);
    }
}
