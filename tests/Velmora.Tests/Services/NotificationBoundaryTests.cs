/*
 * Runs the reminders' start step through BackgroundNotifications and the real backends, on a
 * temporary home folder and with a command runner that records what it is given. A test sets up a
 * folder state or a slow or stalled runner, and StartStep then starts the NotificationManager and
 * waits for the worker to finish. What remains is read back by Indices from the unit folders and
 * by Errors from the log sink that the boundary and the backend share. The wait has to come before
 * both these reads and the disposal of the boundary, as the work runs on another thread. One test
 * leaves the recorder aside and stops a real shell process.
 */
using System.Globalization;
using System.Runtime.Versioning;
using Velmora.Engine.Platform;
using Velmora.Services.Notifications;
using Velmora.Tests.TestSupport;

namespace Velmora.Tests.Services;

/// <summary>
/// The reminders' start step through the boundary and the real backends, on real folders: what
/// the system's folders and scheduler do to it costs at most one log line, never the game.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class NotificationBoundaryTests : IDisposable
{
    /// <summary>
    /// Has to match the names the backends build from the identifier in Setup. Indices cuts this
    /// prefix off, so a mismatch would show as no reminders at all.
    /// </summary>
    private const string Prefix = "games.velmora.blocks-reminder-";

    // A Wednesday afternoon.
    private static readonly DateTime Scheduled = new(2024, 5, 15, 14, 37, 12);

    private static readonly ReminderSetup Setup = new("games.velmora.blocks", "Velmora", "/opt/velmora/assets/notifications", "/usr/lib/velmora/Velmora");

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts with an empty
    /// home and an empty log.
    /// </summary>
    private readonly DirectoryInfo home = Directory.CreateTempSubdirectory("velmora-home-");
    private readonly RecordingLogSink logLines = new();

    private string Config => Path.Combine(home.FullName, ".config");

    private string Units => Path.Combine(Config, "systemd", "user");

    private string Wants => Path.Combine(Units, "timers.target.wants");

    /// <summary>
    /// A lazy query: each read goes through the log lines again, so it counts what has been logged
    /// up to that moment.
    /// </summary>
    private IEnumerable<string> Errors => logLines.Lines.Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal));

    public void Dispose()
    {
        // Config comes before Units because it is the parent. The filter is lazy too, so Units is
        // looked up after Config has its permissions back. Without this step the recursive delete
        // would fail on a folder the test had locked.
        foreach (var folder in new[] { Config, Units }.Where(Directory.Exists))
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        home.Delete(recursive: true);
    }

    // Each state as the system leaves it; the game's own reminder files stand for earlier runs.
    [Theory]
    [InlineData("old units, their wants folder gone", 0, new[] { 0, 1, 2, 3, 4, 5, 6 })]
    [InlineData("no unit folder at all", 0, new[] { 0, 1, 2, 3, 4, 5, 6 })]
    [InlineData("only links left", 0, new[] { 0, 1, 2, 3, 4, 5, 6 })]
    [InlineData("folders with units' names", 0, new[] { 1, 2, 4, 5, 6, 7, 8 })]
    [InlineData("systemd is a file", 1, new int[0])]
    [InlineData("the unit folder is a file", 1, new int[0])]
    [InlineData("timers.target.wants is a file", 1, new int[0])]
    public void Each_folder_state_gives_seven_reminders_or_one_line_and_none(string state, int errors, int[] written)
    {
        // The state "no unit folder at all" has no case below: this empty folder is its whole
        // setup.
        Directory.CreateDirectory(Config);
        switch (state)
        {
            case "old units, their wants folder gone":
                OldPairs(3);
                break;
            case "only links left":
                Directory.CreateDirectory(Wants);
                foreach (var i in Enumerable.Range(0, 10))
                {
                    // The links point at timers that don't exist. Ten are made but seven reminders
                    // are expected, so links 7, 8 and 9 have to be removed and not merely
                    // overwritten.
                    File.CreateSymbolicLink(Path.Combine(Wants, Prefix + i + ".timer"), Path.Combine("..", Prefix + i + ".timer"));
                }

                break;
            case "folders with units' names":
                // A folder holding either name of a pair makes that number unusable. With 0.timer
                // and 3.service taken, the seven reminders move to 1, 2, 4, 5, 6, 7 and 8.
                Directory.CreateDirectory(Path.Combine(Units, Prefix + "0.timer"));
                Directory.CreateDirectory(Path.Combine(Units, Prefix + "3.service"));
                break;
            case "systemd is a file":
                File.WriteAllText(Path.Combine(Config, "systemd"), "mine");
                break;
            case "the unit folder is a file":
                Directory.CreateDirectory(Path.Combine(Config, "systemd"));
                File.WriteAllText(Units, "mine");
                break;
            case "timers.target.wants is a file":
                // The old pair 0 has to be gone at the end, as the expected list is empty for the
                // unit folder as well.
                OldPairs(1);
                File.WriteAllText(Wants, "mine");
                break;
        }

        StartStep(Systemd(new RecordingCommandRunner(exitCode: 0)));

        Assert.Equal(errors, Errors.Count());
        Assert.All(Errors, line => Assert.StartsWith("ERROR reminders: ", line, StringComparison.Ordinal));
        // Timer, service and link are compared with the same list, so a half-written reminder
        // fails the test.
        Assert.Equal(written, Indices(Units, ".timer"));
        Assert.Equal(written, Indices(Units, ".service"));
        Assert.Equal(written, Indices(Wants, ".timer"));
    }

    // Root reads and writes through any permission: there the folder is usable and the reminders are scheduled.
    [Theory]
    [InlineData("an unreadable unit folder")]
    [InlineData("a read-only ~/.config")]
    public void A_folder_the_player_may_not_use_costs_one_line(string state)
    {
        Directory.CreateDirectory(Config);
        string folder;
        if (state == "an unreadable unit folder")
        {
            OldPairs(2);
            folder = Units;
            // Locked after OldPairs has written its files, which would be refused otherwise.
            File.SetUnixFileMode(folder, UnixFileMode.None);
        }
        else
        {
            folder = Config;
            // The folder can still be listed and entered, but the systemd folder can't be created
            // in it.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        // Probed before the start step, so the expectation comes from the permission itself and
        // not from what the backend made of it.
        var bites = !Usable(folder);

        StartStep(Systemd(new RecordingCommandRunner(exitCode: 0)));

        Assert.Equal(bites ? 1 : 0, Errors.Count());
        // Where the permission bites, the files are not checked: listing the unreadable folder
        // would throw in the test itself.
        if (!bites)
        {
            Assert.Equal(Enumerable.Range(0, 7), Indices(Units, ".timer"));
        }
    }

    // Systemd's calendar holds 1970 to 2199; the clock's own calendar ends in 9999.
    [Theory]
    [InlineData("1969-12-27 14:00:00", 0)]
    [InlineData("2199-12-28 14:00:00", 3)]
    [InlineData("2250-06-01 09:00:00", 0)]
    [InlineData("9999-12-28 21:00:00", 0)]
    public void Fire_times_outside_the_calendar_are_not_scheduled_and_cost_one_line(string now, int written)
    {
        // The first fire time outside the calendar ends the scheduling. From 1969-12-27 the first
        // evening is 28 December 1969, so nothing is written, not even for the evenings that fall
        // in 1970. From 2199-12-28 the evenings of 29, 30 and 31 December are written, and 1
        // January 2200 gives the log line.
        StartStep(Systemd(new RecordingCommandRunner(exitCode: 0)), DateTime.ParseExact(now, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));

        Assert.Contains("calendar runs from 1970 to 2199", Assert.Single(Errors), StringComparison.Ordinal);
        Assert.Equal(Enumerable.Range(0, written), Indices(Units, ".timer"));
        Assert.Equal(Enumerable.Range(0, written), Indices(Units, ".service"));
        // Checks that no link is left for a timer that was not written.
        Assert.Empty(Indices(Wants, ".timer").Except(Enumerable.Range(0, written)));
    }

    /// <summary>
    /// The worker stalls on the first start command while the caller goes on. Disposing the
    /// boundary then has to end that command and drop the ones after it.
    /// </summary>
    [Fact]
    public async Task A_user_manager_that_stalls_on_start_holds_no_frame_and_closing_the_game_stops_it()
    {
        // The arguments begin with --user, so index 1 is the verb: daemon-reload is answered and
        // the first start hangs.
        var runner = new RecordingCommandRunner(exitCode: 0, stallsOn: arguments => arguments[1] == "start");
        // With an hour as the deadline, it can't be the deadline that ends the command within the
        // test.
        using var reminders = new BackgroundNotifications(() => Systemd(runner, TimeSpan.FromHours(1)), Logged(), closeWait: TimeSpan.FromMilliseconds(50));

        // Run as a task so that a start step that blocks fails the timed wait below and doesn't
        // hang the test run.
        var startStep = Task.Run(() => NotificationManagerTests.Start(Scheduled, "ja", reminders));

        // The start step returns while the worker waits on the manager.
        Assert.True(runner.Stalling.Wait(TimeSpan.FromSeconds(30)));
        await startStep.WaitAsync(TimeSpan.FromSeconds(30));
        // A zero timeout asks without waiting; false means that the worker is still busy.
        Assert.False(reminders.WaitForQueued(TimeSpan.Zero));
        // The using declaration disposes it once more at the end of the test, so a second Dispose
        // has to be harmless.
        reminders.Dispose();
        Assert.True(reminders.WaitForQueued(TimeSpan.FromSeconds(30)));

        Assert.Equal(["systemctl --user daemon-reload", $"systemctl --user start {Prefix}0.timer"], runner.Lines);
        Assert.Equal($"ERROR reminders: systemctl --user start {Prefix}0.timer stopped as the game closes; what is written applies at the next login", Assert.Single(logLines.Lines));
        // All seven timers are on disk though one start command was tried, so writing the files
        // doesn't depend on the commands' success.
        Assert.Equal(Enumerable.Range(0, 7), Indices(Units, ".timer"));
    }

    [Fact]
    public void Slow_answers_add_up_to_one_deadline_for_all_commands()
    {
        // Each answer takes at least 60 ms: 200 ms in all leave room for four at most, of the eight a start step runs.
        var runner = new RecordingCommandRunner(exitCode: 0, answerTime: TimeSpan.FromMilliseconds(60));

        StartStep(Systemd(runner, TimeSpan.FromMilliseconds(200)));

        // The first three answers end at 60, 120 and 180 ms at the earliest, so a fourth command
        // can still begin before 200 ms and a fifth can't. A slow machine gets through fewer,
        // hence a range.
        Assert.InRange(runner.Lines.Count, 1, 4);
        Assert.Contains("used up the 0.2 s all scheduler commands have", Assert.Single(logLines.Lines), StringComparison.Ordinal);
        Assert.Equal(Enumerable.Range(0, 7), Indices(Units, ".timer"));
    }

    /// <summary>
    /// Backend turns these names into backends, and its last arm takes any name it doesn't know as
    /// the task scheduler.
    /// </summary>
    public static TheoryData<string> Kinds => ["systemd", "launchd", "schtasks"];

    /// <summary>
    /// The first command uses up the 100 ms that Backend grants, and the commands for the other
    /// reminders must then be neither run nor logged one by one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_backend_stalled_from_its_first_command_runs_no_other_and_says_so_once(string kind)
    {
        var runner = new RecordingCommandRunner(exitCode: 0, stallsOn: _ => true);

        StartStep(Backend(kind, runner, Units));

        Assert.Single(runner.Lines);
        Assert.Contains("used up the 0.1 s", Assert.Single(Errors), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_backend_whose_folder_is_a_file_costs_one_line(string kind)
    {
        // The content is read back at the end: a backend may neither overwrite nor delete a file
        // that stands where its folder should be.
        File.WriteAllText(Path.Combine(home.FullName, "folder"), "mine");
        var runner = new RecordingCommandRunner(exitCode: 0);

        StartStep(Backend(kind, runner, Path.Combine(home.FullName, "folder")));

        Assert.StartsWith("ERROR reminders: scheduling a reminder failed", Assert.Single(Errors), StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(home.FullName, "folder")));
    }

    [Fact]
    public void A_scheduler_that_cannot_be_found_costs_one_line_for_the_whole_run()
    {
        // The factory throws when the boundary calls it. Switching the reminders off and on asks
        // for more work, which must not add a second line.
        using var reminders = new BackgroundNotifications(() => throw new IOException("Input/output error : '/home/player/.config'"), Logged());
        var manager = NotificationManagerTests.Start(Scheduled, "ko", reminders);
        manager.SetReminders(false);
        manager.SetReminders(true);

        Assert.True(reminders.WaitForQueued(TimeSpan.FromSeconds(30)));
        Assert.Equal("ERROR reminders: finding the system's scheduler failed, no more are scheduled this time: Input/output error : '/home/player/.config'", Assert.Single(logLines.Lines));
    }

    [Fact]
    public void A_stopped_command_is_killed_with_what_it_started()
    {
        var pidFile = Path.Combine(home.FullName, "pid");
        using var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));

        // The shell takes the argument after its script as $0, here the file for the process id.
        // It starts a sleep in the background, notes its id and waits, so killing the shell alone
        // would leave the sleep running.
        var result = new SystemCommandRunner().Run("/bin/sh", ["-c", "sleep 30 & echo $! > \"$0\"; wait", pidFile], stop.Token);

        Assert.True(result.Stopped);
        // Killed, it is gone or a zombie waiting for init to reap it.
        var stat = $"/proc/{File.ReadAllText(pidFile).Trim()}/stat";
        // The end of a killed process may show a little later, hence the polling. The 10 s are
        // shorter than the sleep's 30 s, so its natural end can't pass the test.
        Assert.True(SpinWait.SpinUntil(() => Ended(stat), TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Gives the sorted numbers in the file names: the prefix followed by "4.timer" yields 4. A
    /// missing folder, or a file in its place, yields an empty list. Folders with matching names
    /// are not listed, and a name without a plain number between prefix and extension throws and so
    /// fails the test.
    /// </summary>
    private static List<int> Indices(string folder, string extension) =>
        !Directory.Exists(folder)
            ? []
            : [.. Directory.EnumerateFiles(folder, Prefix + "*" + extension)
                .Select(f => Path.GetFileName(f)[Prefix.Length..^extension.Length])
                .Select(n => int.Parse(n, CultureInfo.InvariantCulture))
                .Order()];

    /// <summary>
    /// The stat line reads like "123 (sleep) S 1 ...", so the first character after ") " is the
    /// state, Z for a zombie. A process that is gone has no such file, and the resulting
    /// IOException counts as ended.
    /// </summary>
    private static bool Ended(string stat)
    {
        try
        {
            return File.ReadAllText(stat).Split(") ")[1][0] == 'Z';
        }
        catch (IOException)
        {
            return true;
        }
    }

    // Whether the permission holds for whoever runs the tests: it does not for root.
    private static bool Usable(string folder)
    {
        try
        {
            // Creating a folder needs both write and search permission on the parent, and the
            // probe is deleted at once so the backend doesn't meet it.
            Directory.CreateDirectory(Path.Combine(folder, "probe")).Delete();
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Writes the pairs 0 to count - 1 and leaves out the wants folder, which a test adds itself
    /// where it needs one.
    /// </summary>
    private void OldPairs(int count)
    {
        Directory.CreateDirectory(Units);
        foreach (var i in Enumerable.Range(0, count))
        {
            File.WriteAllText(Path.Combine(Units, Prefix + i + ".timer"), "[Unit]\n");
            File.WriteAllText(Path.Combine(Units, Prefix + i + ".service"), "[Unit]\n");
        }
    }

    // The start step on the main thread, then a wait for the worker to finish what it was given.
    private void StartStep(INotificationService system, DateTime? now = null)
    {
        // Disposal stops running commands, so the wait has to succeed before this goes out of
        // scope.
        using var reminders = new BackgroundNotifications(() => system, Logged());
        NotificationManagerTests.Start(now ?? Scheduled, "ja", reminders);
        Assert.True(reminders.WaitForQueued(TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// The short deadline serves the stalling test, whose expected message names 0.1 s.
    /// </summary>
    private INotificationService Backend(string kind, ICommandRunner runner, string folder)
    {
        var deadline = TimeSpan.FromMilliseconds(100);
        return kind switch
        {
            "systemd" => new SystemdUserNotifications(Setup, folder, runner, Logged(), commandDeadline: deadline),
            "launchd" => new LaunchAgentNotifications(Setup, folder, runner, Logged(), deadline),
            _ => new TaskSchedulerNotifications(Setup, folder, runner, Logged(), deadline),
        };
    }

    private SystemdUserNotifications Systemd(ICommandRunner runner, TimeSpan? deadline = null) =>
        new(Setup, Units, runner, Logged(), commandDeadline: deadline);

    /// <summary>
    /// Each call builds a new log on the same sink. A failure reported by both the boundary and the
    /// backend would thus count as two lines and fail the tests that allow one.
    /// </summary>
    private Log Logged()
    {
        var log = new Log();
        log.AddSink(logLines);
        return log;
    }
}
