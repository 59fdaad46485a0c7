/*
 * Checks how weekly reminders become systemd user units: a service that runs notify-send and a
 * timer that starts it, written as numbered pairs. Tests go through Schedule or call Send directly
 * on a backend whose unit folder lies in a temporary directory. A recording runner takes the
 * systemctl commands, and its exit code decides whether a user manager seems to answer. Files and
 * ExecStart then read back what was written, while logLines holds what was logged. Two tests also
 * hand the units to the installed systemd-analyze, so that systemd's own parser judges the
 * escaping and the calendar expressions.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Velmora.Engine.Platform;
using Velmora.Services;
using Velmora.Services.Notifications;
using Velmora.Tests.TestSupport;

namespace Velmora.Tests.Services;

public sealed class SystemdUserNotificationsTests : IDisposable
{
    /// <summary>
    /// This is the application id from Setup plus "-reminder-". A unit's name adds its index and
    /// its kind, as in "games.velmora.blocks-reminder-0.timer", and a cancel recognises the game's
    /// own units by that whole shape.
    /// </summary>
    private const string Prefix = "games.velmora.blocks-reminder-";

    // A Wednesday afternoon; the seven reminders run from Thursday to the next Wednesday.
    private static readonly DateTime Scheduled = new(2024, 5, 15, 14, 37, 12);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with an
    /// empty folder and an empty log.
    /// </summary>
    private readonly DirectoryInfo config = Directory.CreateTempSubdirectory("velmora-units-");
    private readonly RecordingLogSink logLines = new();

    /// <summary>
    /// Nothing creates this folder up front: apart from the test that plants foreign files, it
    /// exists only once the backend has written to it.
    /// </summary>
    private string UnitFolder => Path.Combine(config.FullName, "systemd", "user");

    public void Dispose() => config.Delete(recursive: true);

    /// <summary>
    /// A relative XDG_CONFIG_HOME counts as unset and falls back to HOME, which must be absolute
    /// and exist. "/nowhere" in the first row shows that HOME does not matter once XDG_CONFIG_HOME
    /// is usable. An expected null means there is no folder to write to.
    /// </summary>
    [Theory]
    [InlineData("{config}", "/nowhere", "{config}/systemd/user")]
    [InlineData("relative/config", "{home}", "{home}/.config/systemd/user")]
    [InlineData(null, "{home}", "{home}/.config/systemd/user")]
    [InlineData("", "{home}", "{home}/.config/systemd/user")]
    [InlineData(null, "/nowhere/at/all", null)]
    [InlineData(null, "relative/home", null)]
    [InlineData("relative/config", "relative/home", null)]
    public void The_unit_folder_is_under_an_absolute_XDG_CONFIG_HOME_else_a_home_that_is_there(string? xdgConfig, string home, string? expected)
    {
        // Attribute arguments must be constants, so the rows carry placeholders for the temporary
        // folder. A null stays null and so stands for an unset variable.
        string? Fill(string? text) => text?.Replace("{config}", config.FullName, StringComparison.Ordinal).Replace("{home}", config.FullName, StringComparison.Ordinal);
        var variables = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Fill(xdgConfig), ["HOME"] = Fill(home) };

        Assert.Equal(Fill(expected), SystemdUserNotifications.DefaultUnitFolder(name => variables.GetValueOrDefault(name)));
    }

    [Fact]
    public void Without_a_home_nothing_is_written_and_one_line_says_so()
    {
        // The lookup answers only for HOME, so XDG_CONFIG_HOME reads as unset whatever the machine
        // running the test has set.
        var service = DesktopNotifications.ForSystem(PlatformKind.Linux, Setup, Logged(), name => name == "HOME" ? "relative/home" : null);
        Schedule(service);

        Assert.IsType<RecordingNotificationService>(service);
        // Schedule has cancelled, registered and sent every reminder by now, so a single line also
        // shows that the message is not repeated for each call.
        Assert.Equal("ERROR reminders: no home folder to keep them in (HOME is \"relative/home\", and no absolute XDG_CONFIG_HOME), so none are scheduled", Assert.Single(logLines.Lines));
        // A relative HOME would resolve against the working directory, so that is where a stray
        // folder would turn up.
        Assert.False(Directory.Exists(Path.Combine(Directory.GetCurrentDirectory(), "relative")));
    }

    [Fact]
    public void Without_a_user_manager_the_pairs_are_written_and_enabled_for_the_next_login_with_one_log_line()
    {
        // Exit code 1 makes each systemctl call fail, which is how the backend learns that no user
        // manager answers.
        var runner = new RecordingCommandRunner(exitCode: 1);

        Schedule(Backend(runner));

        // Ordinal order puts ".service" before ".timer" for the same index, so this sequence
        // matches the sorted result of Files.
        var names = Enumerable.Range(0, 7).Select(i => Prefix + i).ToList();
        Assert.Equal(names.SelectMany(n => new[] { n + ".service", n + ".timer" }), Files(UnitFolder));
        foreach (var name in names)
        {
            // Enabling is done by a link in timers.target.wants, since systemctl cannot do it
            // here. The target is relative to the link's own folder, hence the "..", and resolving
            // it must reach a real timer file.
            var link = new FileInfo(Path.Combine(UnitFolder, "timers.target.wants", name + ".timer"));
            Assert.Equal(Path.Combine("..", name + ".timer"), link.LinkTarget);
            Assert.True(File.Exists(link.ResolveLinkTarget(returnFinalTarget: true)!.FullName));
        }

        // After the failed reload no start is tried for any of the seven timers.
        Assert.Equal(["systemctl --user daemon-reload"], runner.Lines);
        Assert.Equal($"reminders: no user service manager answers; the timers written to {UnitFolder} apply at the next login", Assert.Single(logLines.Lines));
    }

    [Fact]
    public void With_a_user_manager_each_timer_is_started_and_a_cancel_stops_exactly_the_games_units()
    {
        var runner = new RecordingCommandRunner(exitCode: 0);
        var backend = Backend(runner);
        Schedule(backend);

        backend.CancelAll();

        // The cancel stops all timers with one command that names them in index order, then
        // reloads once the files are gone.
        var timers = string.Join(' ', Enumerable.Range(0, 7).Select(i => Prefix + i + ".timer"));
        Assert.Equal(
            ["systemctl --user daemon-reload", .. Enumerable.Range(0, 7).Select(i => $"systemctl --user start {Prefix}{i}.timer"), $"systemctl --user stop {timers}", "systemctl --user daemon-reload"],
            runner.Lines);
        Assert.Empty(logLines.Lines);
        Assert.Empty(Files(UnitFolder));
        Assert.Empty(Files(Path.Combine(UnitFolder, "timers.target.wants")));
    }

    [Fact]
    public void A_cancel_leaves_every_other_unit_and_file_alone()
    {
        // Each name misses the game's pattern in one way: another application, no index, a letter
        // for an index, a leading zero, an extra suffix, an extra prefix, or another unit kind.
        // Loosening the match in CancelAll would delete one of them.
        string[] foreign =
        [
            "other-game-reminder-0.timer", "games.velmora.blocks.timer", Prefix + "x.timer", Prefix + "01.timer",
            Prefix + "0.timer.bak", "x" + Prefix + "0.timer", Prefix + "0.socket",
        ];
        Directory.CreateDirectory(UnitFolder);
        foreach (var name in foreign)
        {
            File.WriteAllText(Path.Combine(UnitFolder, name), "[Unit]\n");
        }

        var backend = Backend(new RecordingCommandRunner(exitCode: 1));
        // Schedule cancels first as well, so the foreign files have to survive two cancels, one
        // before and one after the game's units exist.
        Schedule(backend);
        backend.CancelAll();

        Assert.Equal(foreign.Order(StringComparer.Ordinal), Files(UnitFolder));
    }

    [Fact]
    public void Sending_again_without_a_cancel_takes_the_next_free_index()
    {
        var backend = Backend(new RecordingCommandRunner(exitCode: 1));
        var reminder = Reminders()[0];
        backend.Send(reminder, NotificationManager.ChannelId);
        backend.Send(reminder, NotificationManager.ChannelId);
        // Indexes 0 and 1 are taken now. Removing only the timer leaves 0.service behind, yet
        // index 0 must count as free: the next Send returns 0 and the one after skips 1 and
        // returns 2.
        File.Delete(Path.Combine(UnitFolder, Prefix + "0.timer"));

        Assert.Equal(0, backend.Send(reminder, NotificationManager.ChannelId));
        Assert.Equal(2, backend.Send(reminder, NotificationManager.ChannelId));
    }

    [Fact]
    public void The_service_shows_the_notification_with_notify_send_and_the_timer_elapses_weekly_from_the_fire_time()
    {
        var backend = Backend(new RecordingCommandRunner(exitCode: 1));
        Schedule(backend);

        // Reminder 6 falls on the weekday of scheduling: its first week must be bounded.
        var timer = File.ReadAllText(Path.Combine(UnitFolder, Prefix + "6.timer"));
        // The fire time is Wednesday 22 May 2024 at 19:37:12. The three expressions cover the rest
        // of that month, the rest of that year and the later years. A plain weekly "Wed" would
        // also match 15 May at 19:37:12, five hours after scheduling and a week too early.
        Assert.Equal(
            "[Unit]\nDescription=Weekly reminder 6 of games.velmora.blocks\nConditionPathExists=/usr/lib/velmora/Velmora\n\n[Timer]\n" +
            "OnCalendar=Wed 2024-05-22..31 19:37:12\nOnCalendar=Wed 2024-06..12-* 19:37:12\nOnCalendar=Wed 2025..2199-*-* 19:37:12\n" +
            $"Unit={Prefix}6.service\n\n[Install]\nWantedBy=timers.target\n",
            timer);
        // The "--" ends the options, so a title or text that starts with a dash is still shown as
        // text.
        Assert.Equal(
            ["/usr/bin/notify-send", "--app-name=Velmora", "--category=channel_id", "--icon=/opt/velmora/assets/notifications/large_icon.png", "--", "Velmora", NotificationManager.JapaneseTexts[2]],
            ExecStart(File.ReadAllText(Path.Combine(UnitFolder, Prefix + "6.service"))));
    }

    /// <summary>
    /// From 26 December no later month is left in the year, so the middle expression is dropped. In
    /// 2199, the last year covered, there is no later year, so the last one is dropped.
    /// </summary>
    [Theory]
    [InlineData(2024, 12, 26, new[] { "Thu 2024-12-26..31 19:00:00", "Thu 2025..2199-*-* 19:00:00" })]
    [InlineData(2199, 3, 7, new[] { "Thu 2199-03-07..31 19:00:00", "Thu 2199-04..12-* 19:00:00" })]
    public void The_calendar_leaves_out_what_is_empty_at_the_end_of_a_year_and_of_the_calendar(int year, int month, int day, string[] expected)
    {
        Assert.Equal(expected, SystemdSyntax.WeeklyFrom(new DateTime(year, month, day, 19, 0, 0)));
    }

    [Theory]
    [InlineData("say \"hi\"; rm -rf ~ 100% $HOME")]
    [InlineData("line one\nExecStartPost=/bin/false\nline three")]
    [InlineData("back\\slash at the end\\")]
    [InlineData("%n %% %h ${HOME} $$ ; && | `id`")]
    [InlineData("tab\tand\rreturn\u0001 and \u00e9\u3042")]
    [InlineData(" ")]
    [InlineData("")]
    public void Any_text_stays_one_argument_of_the_command_and_adds_no_directive(string text)
    {
        var backend = Backend(new RecordingCommandRunner(exitCode: 1));
        // The title carries a quote, a percent sign and a line break too, so both arguments are
        // tested for escaping in each row.
        var reminder = Reminders()[0] with { Title = "T\"it%le\n", Text = text };

        var unit = backend.ServiceUnit(0, reminder, NotificationManager.ChannelId);

        Assert.Equal(["[Unit]", "Description=Reminder 0 of games.velmora.blocks", "ConditionPathExists=/usr/lib/velmora/Velmora", "", "[Service]", "Type=oneshot"], unit.Split('\n')[..6]);
        // Six fixed lines, the ExecStart line and the empty piece after the final line break make
        // eight. A line break leaking from the text would raise the count, even for a directive
        // such as ExecStartPost that ExecStart does not look for.
        Assert.Equal(8, unit.Split('\n').Length);
        Assert.Equal(["T\"it%le\n", text], ExecStart(unit)[^2..]);
    }

    [Fact]
    public async Task Systemd_accepts_every_unit_and_elapses_each_timer_at_its_fire_time_and_a_week_later()
    {
        var analyze = DesktopNotifications.FindProgram("systemd-analyze", Environment.GetEnvironmentVariable);
        var notifySend = DesktopNotifications.FindProgram("notify-send", Environment.GetEnvironmentVariable);
        if (analyze is null || notifySend is null)
        {
            // CI installs both; a developer's machine without them checks the rest.
            Assert.Null(Environment.GetEnvironmentVariable("CI"));
            return;
        }

        // The notify-send that was found is passed in because systemd-analyze verify also
        // complains about a command that is not there to execute.
        var backend = new SystemdUserNotifications(Setup, UnitFolder, new RecordingCommandRunner(exitCode: 1), Logged(), notifySend);
        var reminders = Reminders();
        backend.CancelAll();
        foreach (var reminder in reminders)
        {
            backend.Send(reminder with { Text = "a \"quoted\" 100% text;\nsecond line" }, NotificationManager.ChannelId);
        }

        var runner = new SystemCommandRunner();
        var runtime = Directory.CreateDirectory(Path.Combine(config.FullName, "runtime"));
        // systemd-analyze --user needs a runtime folder; the test's own keeps the real user's out of it.
        var start = new ProcessStartInfo(analyze) { RedirectStandardOutput = true, RedirectStandardError = true, Environment = { ["XDG_RUNTIME_DIR"] = runtime.FullName } };
        foreach (var argument in new[] { "--user", "verify" }.Concat(Files(UnitFolder).Select(f => Path.Combine(UnitFolder, f))))
        {
            start.ArgumentList.Add(argument);
        }

        using (var verify = Process.Start(start)!)
        {
            // The limit turns a hanging systemd-analyze into a failed test.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // Reading of standard output starts before standard error is awaited. Read one after
            // the other, a full pipe on the unread stream could block the process for good.
            var output = verify.StandardOutput.ReadToEndAsync(limit.Token);
            var errors = await verify.StandardError.ReadToEndAsync(limit.Token);
            await verify.WaitForExitAsync(limit.Token);
            // Output is compared as well as the exit code, so a mere warning about a unit fails
            // the test.
            Assert.Equal("", await output + errors);
            Assert.Equal(0, verify.ExitCode);
        }

        using var calendarLimit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        for (var i = 0; i < reminders.Count; i++)
        {
            var timer = File.ReadAllLines(Path.Combine(UnitFolder, Prefix + i + ".timer"));
            // A timer has up to three OnCalendar lines, and systemd-analyze is asked about each on
            // its own, counting from Scheduled so that today's date plays no part.
            var calendars = timer.Where(l => l.StartsWith("OnCalendar=", StringComparison.Ordinal)).Select(l => l["OnCalendar=".Length..]).ToList();
            // The next elapse of the timer is the earliest of its expressions.
            var elapses = calendars
                .SelectMany(c => Elapses(runner.Run(analyze, ["calendar", "--iterations=2", "--base-time=" + Scheduled.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), c], calendarLimit.Token)))
                .Order()
                .Take(2);
            // For reminder 6 the first expression gives 22 and 29 May, the second 5 and 12 June,
            // the third dates in 2025. The two earliest are the fire time and seven days later,
            // which shows that the expressions join without a gap or an extra elapse.
            Assert.Equal([reminders[i].FireTime, reminders[i].FireTime.AddDays(7)], elapses);
        }
    }

    [Fact]
    public void Both_units_run_only_while_the_games_program_is_there()
    {
        var analyze = DesktopNotifications.FindProgram("systemd-analyze", Environment.GetEnvironmentVariable);
        if (analyze is null)
        {
            Assert.Null(Environment.GetEnvironmentVariable("CI"));
            return;
        }

        // A path systemd would read otherwise if it were written as it stands.
        var program = Path.Combine(Directory.CreateDirectory(Path.Combine(config.FullName, "Velmora 100%n $HOME\\x")).FullName, "Velmora");
        // An empty file will do, because the condition asks only whether the path exists.
        File.WriteAllText(program, "");
        var backend = new SystemdUserNotifications(Setup with { ProgramPath = program }, UnitFolder, new RecordingCommandRunner(exitCode: 1), Logged());
        backend.Send(Reminders()[0], NotificationManager.ChannelId);
        var conditions = new[] { ".timer", ".service" }
            .Select(kind => Assert.Single(File.ReadAllLines(Path.Combine(UnitFolder, Prefix + "0" + kind)), l => l.StartsWith("Condition", StringComparison.Ordinal)))
            .ToList();

        bool Holds(string condition)
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            return new SystemCommandRunner().Run(analyze, ["condition", condition], limit.Token).Succeeded;
        }

        // This has to hold before the file is deleted: a wrongly escaped path would never exist,
        // and the check for false below would then pass for the wrong reason.
        Assert.All(conditions, c => Assert.True(Holds(c), c));
        File.Delete(program);
        Assert.All(conditions, c => Assert.False(Holds(c), c));
    }

    [Theory]
    [InlineData("relative/Velmora")]
    [InlineData("/opt/velmora\n[Service]\nExecStart=/bin/false")]
    [InlineData("/opt/velmora/Velmora ")]
    public void A_program_path_systemd_cannot_name_writes_no_unit(string program)
    {
        var backend = new SystemdUserNotifications(Setup with { ProgramPath = program }, UnitFolder, new RecordingCommandRunner(exitCode: 1), Logged());

        // The path is refused before anything is written, so a failed Send leaves no half of a
        // pair behind.
        Assert.Throws<ArgumentException>(() => backend.Send(Reminders()[0], NotificationManager.ChannelId));
        Assert.Empty(Files(UnitFolder));
    }

    private static ReminderSetup Setup => new("games.velmora.blocks", "Velmora", "/opt/velmora/assets/notifications", "/usr/lib/velmora/Velmora");

    private static IReadOnlyList<Notification> Reminders() => NotificationManager.Reminders(Scheduled, "Velmora", NotificationManager.JapaneseTexts);

    /// <summary>
    /// The cancel comes first so that indexes start at 0 again, which the tests rely on when they
    /// name units 0 to 6.
    /// </summary>
    private static void Schedule(INotificationService backend)
    {
        backend.CancelAll();
        backend.RegisterChannel(NotificationManager.Channel);
        foreach (var reminder in Reminders())
        {
            backend.Send(reminder, NotificationManager.ChannelId);
        }
    }

    /// <summary>
    /// A folder that does not exist counts as empty. Subfolders are not searched, so the links in
    /// timers.target.wants need a call of their own.
    /// </summary>
    private static List<string> Files(string folder) =>
        Directory.Exists(folder) ? [.. Directory.EnumerateFiles(folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal)] : [];

    /// <summary>
    /// With two iterations systemd-analyze prints a "Next elapse" line and an "Iter. #2" line. Only
    /// these match, so the normalized form and the relative times are passed over, and an
    /// expression that never elapses again yields nothing.
    /// </summary>
    private static IEnumerable<DateTime> Elapses(CommandResult calendar)
    {
        Assert.True(calendar.Succeeded, calendar.Output);
        return Regex.Matches(calendar.Output, @"(?:Next elapse|Iter\. #\d+): \w{3} (\d{4}-\d\d-\d\d \d\d:\d\d:\d\d)")
            .Select(m => DateTime.ParseExact(m.Groups[1].Value, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The words of the unit's ExecStart line as systemd reads them: "%%" is a percent sign and
    /// "$$" a dollar sign (any other specifier or variable fails the test), words are split at
    /// blanks outside double quotes, and C escapes are read inside them.
    /// </summary>
    private static List<string> ExecStart(string unit)
    {
        // Exactly one such line is allowed, so a second ExecStart smuggled in through a text fails
        // here.
        var line = Assert.Single(unit.Split('\n'), l => l.StartsWith("ExecStart=", StringComparison.Ordinal))["ExecStart=".Length..];
        var words = new List<string>();
        StringBuilder? word = null;
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (c is '%' or '$')
            {
                Assert.True(i + 1 < line.Length && line[i + 1] == c, $"unescaped {c} at {i} in {line}");
                // Skips the first of the pair; the second is appended below like an ordinary
                // character.
                i++;
            }
            else if (!quoted && c == ' ')
            {
                // A run of blanks leaves word null after the first one, so it adds no empty words.
                if (word is not null)
                {
                    words.Add(word.ToString());
                    word = null;
                }

                continue;
            }
            else if (c == '"')
            {
                quoted = !quoted;
                // Opening the word at the quote lets "" count as an empty argument instead of
                // vanishing.
                word ??= new StringBuilder();
                continue;
            }
            else if (c == '\\')
            {
                Assert.True(quoted, "an escape outside quotes");
                var escape = line[++i];
                word ??= new StringBuilder();
                switch (escape)
                {
                    case 'n': word.Append('\n'); break;
                    case 't': word.Append('\t'); break;
                    // Exactly two hex digits follow: for \x01 the substring "01" gives character
                    // 1, and i moves on to the last digit so that the loop continues after it.
                    case 'x': word.Append((char)Convert.ToInt32(line.Substring(i + 1, 2), 16)); i += 2; break;
                    case '\\' or '"': word.Append(escape); break;
                    default: Assert.Fail($"unknown escape \\{escape}"); break;
                }

                continue;
            }

            (word ??= new StringBuilder()).Append(c);
        }

        Assert.False(quoted, "unbalanced quotes");
        // The last word has no blank behind it to close it.
        if (word is not null)
        {
            words.Add(word.ToString());
        }

        return words;
    }

    private SystemdUserNotifications Backend(ICommandRunner runner) => new(Setup, UnitFolder, runner, Logged());

    /// <summary>
    /// Each call makes a new Log, but all of them feed the same logLines, so a test sees every line
    /// whichever backend wrote it.
    /// </summary>
    private Log Logged()
    {
        var log = new Log();
        log.AddSink(logLines);
        return log;
    }
}
