/*
 * Checks the desktop analytics client against real files: the form of each event line, the size
 * bound, a missing or impossible folder, and the switches that stop collection. xUnit builds a new
 * instance for each test, so each has its own data folder, log and recorded lines. A test logs
 * events through a client, flushes or disposes it, and then reads the files back. The client is
 * disposed before Dispose removes the folder.
 */
using System.Text.Json;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Platform;
using Velmora.Platform;
using Velmora.Services;
using Velmora.Services.Analytics;

namespace Velmora.Tests.Services;

public sealed class DesktopAnalyticsTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. The tests of a missing folder rely on nothing having created it.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "velmora-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLogSink logLines = new();
    private readonly Log log = new();

    public DesktopAnalyticsTests() => log.AddSink(logLines);

    public void Dispose()
    {
        // Some tests leave no folder behind, and Directory.Delete throws when the path does not
        // exist.
        if (Directory.Exists(dataFolder))
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    [Fact]
    public void Each_event_is_one_json_line_with_time_name_parameter_value_user_session_and_version()
    {
        Directory.CreateDirectory(Path.Combine(dataFolder, DesktopAnalytics.FolderName));
        using var analytics = Client();
        analytics.LogEvent(IAnalytics.LoginEvent);
        analytics.SetUserId("uber_user_510");
        analytics.SetUserProperty(IAnalytics.SignUpMethodProperty, "Google");
        analytics.LogEvent("Ads", "Video", "Rewarded ");
        analytics.LogEvent("Score", "Turn", 320L);
        analytics.LogEvent("TimePlay", "Lose", 42.5);
        // The client is still open when the file is read, so the events have to be flushed to disk
        // first.
        analytics.Flush();

        var lines = File.ReadAllLines(Path.Combine(analytics.Folder, AnalyticsEventStore.FileName)).Select(Parse).ToArray();

        Assert.Equal(4, lines.Length);
        Assert.False(lines[0].TryGetProperty("parameter", out _));
        Assert.False(lines[0].TryGetProperty("user", out _));
        Assert.Equal("login", lines[0].GetProperty("name").GetString());
        Assert.Equal("Rewarded ", lines[1].GetProperty("value").GetString());
        Assert.Equal("uber_user_510", lines[1].GetProperty("user").GetString());
        Assert.Equal("Google", lines[1].GetProperty("properties").GetProperty("sign_up_method").GetString());
        Assert.Equal(320, lines[2].GetProperty("value").GetInt64());
        Assert.Equal(42.5, lines[3].GetProperty("value").GetDouble());
        Assert.All(lines, line =>
        {
            Assert.Equal("9.9.9", line.GetProperty("version").GetString());
            Assert.EndsWith("Z", line.GetProperty("time").GetString());
        });
        // All events of one client share a session id.
        Assert.Single(lines.Select(static l => l.GetProperty("session").GetString()).Distinct());
    }

    [Fact]
    public void Files_stay_within_the_size_bound_and_the_oldest_are_dropped()
    {
        Directory.CreateDirectory(Path.Combine(dataFolder, DesktopAnalytics.FolderName));
        // Three files of at most 2000 bytes hold 6000 bytes, too little for 500 events, so the
        // oldest have to go.
        var limits = new EventStoreLimits(2000, 3);
        // The block ends before the files are read. The last flush in the loop is at i = 485, so
        // events 486 to 499 reach the disk only because disposing the client writes what is left.
        using (var analytics = Client(limits))
        {
            for (var i = 0; i < 500; i++)
            {
                analytics.LogEvent("Score", "Turn", i);

                // Small batches too, not only one large one.
                if (i % 97 == 0)
                {
                    analytics.Flush();
                }
            }
        }

        var folder = Path.Combine(dataFolder, DesktopAnalytics.FolderName);
        var files = Directory.GetFiles(folder).Select(static f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["events.1.jsonl", "events.2.jsonl", "events.jsonl"], files);
        Assert.All(files, name => Assert.InRange(new FileInfo(Path.Combine(folder, name)).Length, 1, limits.MaxFileBytes));

        // Oldest first: the kept lines are the newest events, in order, ending with the last one.
        var turns = new[] { "events.2.jsonl", "events.1.jsonl", "events.jsonl" }
            .SelectMany(name => File.ReadAllLines(Path.Combine(folder, name)))
            .Select(line => Parse(line).GetProperty("value").GetInt64())
            .ToArray();
        Assert.Equal(499, turns[^1]);
        Assert.True(turns.Length < 500);
        // If 120 lines were kept, they would have to be 380 to 499 in order, so a gap, a repeat or
        // a swapped line fails here.
        Assert.Equal(Enumerable.Range(500 - turns.Length, turns.Length).Select(static t => (long)t), turns);
    }

    [Fact]
    public async Task A_folder_that_cannot_be_made_reports_unavailable_and_events_log_one_error_line_without_throwing()
    {
        // A folder under a regular file can be made by nobody, root included.
        Directory.CreateDirectory(dataFolder);
        var blocker = Path.Combine(dataFolder, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var analytics = new DesktopAnalytics(blocker, log, static _ => null, "9.9.9");

        Assert.Equal(DependencyStatus.UnavailableMissing, analytics.CheckDependencies());
        Assert.NotEqual(DependencyStatus.Available, await analytics.FixDependenciesAsync());
        analytics.LogEvent("Score", "Turn", 1L);
        analytics.Flush();
        analytics.LogEvent("Score", "Turn", 2L);
        analytics.Flush();

        // Both flushes fail, but the error is reported once, so a folder that stays unwritable
        // does not fill the log.
        Assert.Single(logLines.Lines, static l => l.StartsWith("ERROR Analytics: cannot write events to ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_missing_folder_is_made_by_the_fix()
    {
        using var analytics = Client();

        Assert.Equal(DependencyStatus.UnavailableMissing, analytics.CheckDependencies());
        Assert.Equal(DependencyStatus.Available, await analytics.FixDependenciesAsync());
        Assert.Equal(DependencyStatus.Available, analytics.CheckDependencies());
    }

    [Fact]
    public void An_event_logged_before_the_folder_exists_is_written_and_logs_no_error()
    {
        using var analytics = Client();
        analytics.LogEvent(IAnalytics.LoginEvent);
        // Neither the check nor the fix has run, so writing the events has to create the folder
        // itself.
        analytics.Flush();

        Assert.Single(File.ReadAllLines(Path.Combine(analytics.Folder, AnalyticsEventStore.FileName)));
        Assert.Empty(logLines.Lines);
    }

    /// <summary>
    /// Spaces around the value do not matter, and any word counts as a refusal. Only "0", an empty
    /// value and an unset variable leave collection on.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("true", true)]
    [InlineData("yes", true)]
    [InlineData(" 1 ", true)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public async Task Do_not_track_set_to_anything_but_empty_or_0_keeps_collection_off_with_one_line_and_makes_no_folder(string? value, bool declined)
    {
        var application = new ApplicationInfo("test.velmora", "Velmora", "en", PlatformKind.Linux, dataFolder, new RecordingUrlOpener());
        using (var analytics = new DesktopAnalytics(dataFolder, log, name => name == "DO_NOT_TRACK" ? value : null, "9.9.9"))
        {
            var api = new API(application, log, analytics, null, null);
            await api.AnalyticsStarted;
            // Switching collection on explicitly must not override the player's refusal.
            analytics.SetAnalyticsCollectionEnabled(true);
            analytics.LogEvent("Score", "Turn", 5L);
            analytics.Flush();
        }

        if (declined)
        {
            // The whole log is compared, so the lines about enabling collection and setting user
            // properties must be absent too.
            Assert.Equal([DesktopAnalytics.DoNotTrackLine], logLines.Lines);
            Assert.False(Directory.Exists(dataFolder));
        }
        else
        {
            Assert.Equal([API.EnablingCollectionLine, API.SetUserPropertiesLine], logLines.Lines);
            // The two lines are the login event from starting the API and the Score event above.
            Assert.Equal(2, File.ReadAllLines(Path.Combine(dataFolder, DesktopAnalytics.FolderName, AnalyticsEventStore.FileName)).Length);
        }
    }

    [Fact]
    public void A_special_file_left_where_the_write_probe_goes_is_never_opened()
    {
        var folder = Directory.CreateDirectory(Path.Combine(dataFolder, DesktopAnalytics.FolderName)).FullName;
        // A directory takes the probe's name, since it cannot be opened as a file on any platform.
        // The check must still succeed, leave this entry alone and leave no probe of its own
        // behind.
        Directory.CreateDirectory(Path.Combine(folder, ".write-test"));
        using var analytics = Client();

        Assert.Equal(DependencyStatus.Available, analytics.CheckDependencies());
        Assert.Equal([".write-test"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Collection_switched_off_writes_nothing_more()
    {
        Directory.CreateDirectory(Path.Combine(dataFolder, DesktopAnalytics.FolderName));
        using var analytics = Client();
        analytics.LogEvent("Score", "Turn", 1L);
        // The first event is not flushed yet at this point. Switching off stops later events but
        // does not discard those already accepted.
        analytics.SetAnalyticsCollectionEnabled(false);
        analytics.LogEvent("Score", "Turn", 2L);
        analytics.Flush();

        Assert.Single(File.ReadAllLines(Path.Combine(analytics.Folder, AnalyticsEventStore.FileName)));
    }

    /// <summary>
    /// Clone gives an element that does not depend on the JsonDocument, which nothing holds after
    /// the return.
    /// </summary>
    private static JsonElement Parse(string line) => JsonDocument.Parse(line).RootElement.Clone();

    /// <summary>
    /// The variable lookup returns null for every name, so a DO_NOT_TRACK set on the machine that
    /// runs the tests cannot change the results.
    /// </summary>
    private DesktopAnalytics Client(EventStoreLimits? limits = null) => new(dataFolder, log, static _ => null, "9.9.9", limits);
}
