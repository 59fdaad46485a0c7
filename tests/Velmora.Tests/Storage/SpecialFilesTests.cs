/*
 * Puts pipes, links to a device, directories and oversized files where the game's stores expect
 * regular files, then uses each store and checks its result and the single line logged. PathOf
 * gives the place, Make builds the obstacle there, and Use runs the store with its own checks, in
 * that order. A second test lets the files be ordinary but makes opening them fail as denied: that
 * must stop the start and change nothing on disk, where the first test wants the game to go on.
 */
using System.Diagnostics;
using Velmora.Data;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Services.Analytics;
using Velmora.Services.Leaderboard;

namespace Velmora.Tests.Storage;

// Each file the game opens, with something that is not a regular file in its place: one line
// naming what stands there, the kind's fallback, and no wait (a named pipe has no writer and no
// reader here, so an open that waited would never return).
public sealed class SpecialFilesTests : IDisposable
{
    private static readonly DateTime Day = new(2026, 12, 24, 18, 0, 0);

    private readonly string folder = Directory.CreateTempSubdirectory("velmora-special-").FullName;
    private readonly RecordingLogSink logLines = new();
    private readonly Log log = new();

    public SpecialFilesTests() => log.AddSink(logLines);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Four cases for each of the six kinds: three obstacles shared by all, and a fourth that
    /// depends on the kind.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var kind in new[] { "player settings", "statistics", "token", "record", "analytics events", "log" })
        {
            foreach (var special in new[] { "named pipe", "link to /dev/zero", "directory" })
            {
                cases.Add(kind, special);
            }

            // A log or an event file past its size is rotated, not refused; written to, a pipe
            // with a reader would take the lines and answer no questions of size.
            if (kind is not ("log" or "analytics events"))
            {
                cases.Add(kind, "oversized");
            }
            else
            {
                cases.Add(kind, "named pipe with a reader");
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Something_else_in_a_files_place_is_named_in_one_line_and_the_game_goes_on(string kind, string special)
    {
        // mkfifo and /dev/zero are needed, so elsewhere the cases return early and count as
        // passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var path = PathOf(kind);
        Make(special, path, kind);

        // Opened for reading and writing, a pipe's end does not wait for the other.
        await using var reader = special == "named pipe with a reader" ? new FileStream(path, FileMode.Open, FileAccess.ReadWrite) : null;
        // A blocked open would hold its thread for good; the limit turns that into a failure after
        // 20 seconds. Assertions that fail inside Use come through this await too.
        await Task.Run(() => Use(kind, path)).WaitAsync(TimeSpan.FromSeconds(20));

        // Exactly one line for all that Use did, though it may open, write and open again: a store
        // must not repeat its complaint.
        var line = Assert.Single(logLines.Lines);
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Contains(special switch
        {
            "named pipe" or "named pipe with a reader" => "is a named pipe, not a regular file",
            "link to /dev/zero" => "is a link to /dev/zero, which is a character device, not a regular file",
            "directory" => "is a directory",
            _ => "more than the",
        }, line, StringComparison.Ordinal);
    }

    // Tests run as root, whom the system never denies a read: the denial the open raises is put
    // in at the store's opener, the one way in for every read.
    [Theory]
    [InlineData("preferences")]
    [InlineData("player settings")]
    [InlineData("statistics")]
    [InlineData("token")]
    public void A_file_the_player_may_not_read_stops_the_start_and_is_left_as_it_is(string kind)
    {
        // PathOf also creates the analytics folder, so it has to run before the listing below is
        // taken.
        var path = kind == "preferences" ? Path.Combine(folder, FilePreferences.DefaultFileName) : PathOf(kind);
        File.WriteAllText(path, "kept as it is");
        var before = Directory.GetFileSystemEntries(folder);
        // Denies only the file under test and hands every other path to the real opener.
        StoredFile.Opener denied = (file, maxBytes) => file == path
            ? throw new UnreadableFileException(file, new UnauthorizedAccessException("Permission denied"))
            : StoredFile.OpenRead(file, maxBytes);

        var error = Assert.Throws<UnreadableFileException>(() => Open(kind, denied));

        // The error names the file and carries the system's own message, so the player can tell
        // what to put right.
        Assert.Equal(path, error.Path);
        Assert.StartsWith($"cannot read {path}: Permission denied;", error.Message, StringComparison.Ordinal);
        // The same entries as before: a file that was denied is not set aside like a damaged one,
        // and no new file is started beside it.
        Assert.Equal(before, Directory.GetFileSystemEntries(folder));
        Assert.Equal("kept as it is", File.ReadAllText(path));
        Assert.Empty(logLines.Lines);
    }

    /// <summary>
    /// Opens each store the way a start does, through the given opener. The token has no load step
    /// of its own here, so CheckReadable is the call that must throw.
    /// </summary>
    private void Open(string kind, StoredFile.Opener open)
    {
        switch (kind)
        {
            case "preferences":
                _ = new FilePreferences(folder, log, open: open);
                break;
            case "player settings":
                PlayerSettingsStore.Load(folder, log, open);
                break;
            case "statistics":
                StatisticsStore.Open(folder, log, new FixedWallClock(Day), open);
                break;
            default:
                new IdentityFile(folder, "service", log, open).CheckReadable();
                break;
        }
    }

    private string PathOf(string kind)
    {
        // The obstacle is placed before any event store exists to make this folder. Creating it
        // again when it is there does nothing.
        Directory.CreateDirectory(Path.Combine(folder, "analytics"));
        return kind switch
        {
            "player settings" => Path.Combine(folder, PlayerSettingsStore.FileName),
            "statistics" => Path.Combine(folder, StatisticsStore.FileName),
            "token" => new IdentityFile(folder, "service").Path,
            "record" => Path.Combine(folder, "game.record"),
            "analytics events" => Path.Combine(folder, "analytics", AnalyticsEventStore.FileName),
            _ => Path.Combine(folder, "velmora.log"),
        };
    }

    private static void Make(string special, string path, string kind)
    {
        switch (special)
        {
            case "named pipe" or "named pipe with a reader":
                using (var mkfifo = Process.Start("mkfifo", path))
                {
                    // The pipe must exist before the store looks at the path.
                    mkfifo.WaitForExit();
                }

                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "directory":
                Directory.CreateDirectory(path);
                break;
            default:
                using (var file = File.Create(path))
                {
                    // Sets the length without writing content. The 1 is added to whichever limit
                    // the switch picks, so each file is just one byte too long for its own store.
                    file.SetLength(kind switch
                    {
                        "player settings" => PlayerSettingsStore.MaxFileBytes,
                        "statistics" => StatisticsStore.MaxFileBytes,
                        "token" => IdentityFile.MaxFileBytes,
                        _ => RecordFile.MaxFileBytes,
                    } + 1);
                }

                break;
        }
    }

    // Uses the file as the game does and checks the kind's fallback.
    private void Use(string kind, string path)
    {
        switch (kind)
        {
            case "player settings":
                // A fresh PlayerSettings holds the defaults, so equal volumes show that the load
                // fell back to them.
                Assert.Equal(new PlayerSettings().EffectsVolume, PlayerSettingsStore.Load(folder, log).Current.EffectsVolume);
                break;
            case "statistics":
                var store = StatisticsStore.Open(folder, log, new FixedWallClock(Day));
                Assert.Equal(0, store.Totals.GamesPlayed);
                // Recording a game and opening again shows that statistics are saved once more
                // after the obstacle, and not merely counted in memory.
                store.Record(new FinishedGame(Day, 120, 3, 9, 1, 0, 60, 5, new GameKey(1)));
                Assert.Equal(1, StatisticsStore.Open(folder, log, new FixedWallClock(Day)).Totals.GamesPlayed);
                break;
            case "token":
                var identity = new IdentityFile(folder, "service", log).CheckReadable();
                Assert.Null(identity.Read());
                // A directory stays where it is, so no token can be written there. For the other
                // obstacles a write must put a readable file in their place.
                if (!Directory.Exists(path))
                {
                    identity.Write("token-1");
                    Assert.Equal("token-1", identity.Read());
                }

                break;
            case "record":
                // Read takes no log and hands its reason back, so the line the test counts is
                // written here by the caller.
                Assert.Null(RecordFile.Read(path, out var failure));
                log.Error("replay: " + failure);
                break;
            // The constructor, Add, Flush and the closing at the end of the block must together
            // log one line, and none of them may throw.
            case "analytics events":
                using (var events = new AnalyticsEventStore(Path.GetDirectoryName(path)!, "session", "1.0", log))
                {
                    events.Add(new AnalyticsEvent(Day, "Score", null, EventValueKind.None, 0, 0, null, null, []));
                    events.Flush();
                }

                break;
            default:
                using (var sink = new FileLogSink(path))
                {
                    sink.Write("dropped");
                    // The sink cannot report its own failure to a log, so it keeps the reason in
                    // OpenFailure, which is passed on here. Write before it must simply do nothing
                    // harmful: the line is dropped without an exception.
                    log.Error(sink.OpenFailure!);
                }

                break;
        }
    }
}
