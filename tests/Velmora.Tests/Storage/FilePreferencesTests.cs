/*
 * Tests the preferences store on a real temporary folder, mostly by changing values in one
 * instance, flushing, and opening a second instance that can know only what reached the disk.
 * Every store comes from Open or is built on the same log, whose lines are recorded, so a test can
 * check both the values and the exact complaint. Damage is placed at FilePath before Open is
 * called, because the file is read and judged when the store is created. The clock stands still,
 * which makes the names of files moved aside predictable.
 */
using System.Text;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Platform;

namespace Velmora.Tests.Storage;

public sealed class FilePreferencesTests : IDisposable
{
    /// <summary>
    /// Gives the suffix ".bad-20240517-093005" that the tests below expect on files moved aside.
    /// </summary>
    private static readonly DateTime Now = new(2024, 5, 17, 9, 30, 5);

    private readonly string folder = Directory.CreateTempSubdirectory("velmora-prefs-").FullName;
    private readonly RecordingLogSink logSink = new();
    private readonly Log log = new();

    public FilePreferencesTests() => log.AddSink(logSink);

    private string FilePath => Path.Combine(folder, FilePreferences.DefaultFileName);

    /// <summary>
    /// One test puts a file where the folder was, and deleting that as a directory would throw, so
    /// the kind is checked first.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        else
        {
            File.Delete(folder);
        }
    }

    [Fact]
    public void FlushedValuesComeBackInTheNextRun()
    {
        var first = Open();
        first.SetString("dataSave", "eyJh+/==");
        first.SetString("quoted", "\"line\"\nnext é 漢");
        first.SetString("empty", "");
        first.SetInt("ratePopup", -3);
        first.SetInt("max", int.MaxValue);
        // A key has one kind at a time: the later SetInt takes it from the strings, so GetString
        // gives its fallback below while GetInt gives 10.
        first.SetString("switched", "text");
        first.SetInt("switched", 10);
        first.SetInt("deleted", 1);
        first.DeleteKey("deleted");
        first.Flush();

        var second = Open();

        // An empty string is a stored value, not a missing one: "empty" must not come back as the
        // fallback "absent".
        Assert.Equal(("eyJh+/==", "\"line\"\nnext é 漢", ""), (second.GetString("dataSave"), second.GetString("quoted"), second.GetString("empty", "absent")));
        Assert.Equal((-3, int.MaxValue, 10), (second.GetInt("ratePopup"), second.GetInt("max"), second.GetInt("switched")));
        Assert.Equal("absent", second.GetString("switched", "absent"));
        Assert.False(second.HasKey("deleted"));
        Assert.Empty(logSink.Lines);
    }

    [Fact]
    public void ValuesAreNotStoredUntilFlushed()
    {
        var first = Open();
        first.SetInt("ratePopup", 2);
        first.Flush();
        first.SetInt("ratePopup", 3);

        // The 3 lives only in the first instance's memory; a new instance reads the flushed 2.
        Assert.Equal(2, Open().GetInt("ratePopup"));
    }

    [Fact]
    public void FlushLeavesOneWholeFileAndNoTemporaryFile()
    {
        var preferences = Open();
        // A long value before a short one: if the second flush wrote over the first in place, the
        // tail of the 100,000 characters would show in the exact comparison below.
        preferences.SetString("dataSave", new string('x', 100_000));
        preferences.Flush();
        preferences.SetString("dataSave", "short");
        preferences.Flush();

        Assert.Equal([FilePath], Directory.GetFiles(folder));
        Assert.Equal("{\"strings\":{\"dataSave\":\"short\"},\"integers\":{}}", File.ReadAllText(FilePath));
    }

    // What a kill leaves after each step of a flush: the new file created, half written, whole but
    // not yet renamed, renamed. The next start reads one whole record and clears what was left.
    [Theory]
    [InlineData("", false)]
    [InlineData("{\"strings\":{\"dataSave\":\"ne", false)]
    [InlineData("{\"strings\":{\"dataSave\":\"new\"},\"integers\":{}}", false)]
    [InlineData("{\"strings\":{\"dataSave\":\"new\"},\"integers\":{}}", true)]
    public void KillAtAnyStepOfAFlushLeavesOneWholeRecord(string written, bool renamed)
    {
        var first = Open();
        first.SetString("dataSave", "old");
        first.Flush();
        // Leftovers come with a middle part in the name, as here, and as a plain ".tmp"; opening
        // the store must clear both.
        var temporary = FilePath + ".4242-0123456789ab.tmp";
        File.WriteAllText(temporary, written);
        File.WriteAllText(FilePath + ".tmp", "left by an older build");
        if (renamed)
        {
            // Plays the last step of a flush: until this move the old record is the valid one,
            // even when the new file is already whole.
            File.Move(temporary, FilePath, overwrite: true);
        }

        var second = Open();

        Assert.Equal(renamed ? "new" : "old", second.GetString("dataSave"));
        Assert.Empty(logSink.Lines);
        // The second instance never flushed, so the clearing was done by opening alone.
        Assert.Equal([FilePath], Directory.GetFiles(folder));
    }

    /// <summary>
    /// Two stores flush 150 times each into one path while a third thread keeps reading it. Each
    /// read must find a complete text, from the opening brace to the closing one, whichever writer
    /// came last. This holds only if a flush fills a file of its own and then swaps it in, and if
    /// the two writers do not share that file's name.
    /// </summary>
    [Fact]
    public async Task TwoWritersOnOneFolderNeverPublishAPartFile()
    {
        var writers = new[] { Open(), Open() };
        writers[0].SetString("dataSave", "first");
        // The reader needs a file with a dataSave value from its first read on, or it would fail
        // before the writers start.
        writers[0].Flush();
        // Only the reader changes this, and it is looked at after the reader has been awaited, so
        // it needs no lock.
        var published = 0;
        using var stop = new CancellationTokenSource();
        using var reading = new ManualResetEventSlim();
        // A thread of its own, running before the writers start: on a busy pool it could otherwise
        // start only after they have finished and read nothing while they write.
        var reader = Task.Factory.StartNew(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                var text = File.ReadAllText(FilePath);
                Assert.StartsWith("{\"strings\":{\"dataSave\":\"", text);
                Assert.EndsWith("\"},\"integers\":{}}", text);
                published++;
                reading.Set();
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // Waits for the first good read or for the reader's end: if its first read failed, the
        // event would never be set and waiting on that alone would hang.
        WaitHandle.WaitAny([reading.WaitHandle, ((IAsyncResult)reader).AsyncWaitHandle]);

        Parallel.For(0, 2, writer =>
        {
            for (var flush = 0; flush < 150; flush++)
            {
                // The letter tells the writers apart and the length changes with each flush, from
                // 20,000 to 20,149, so files of different sizes replace one another.
                writers[writer].SetString("dataSave", new string((char)('a' + writer), 20_000 + flush));
                Assert.True(writers[writer].Flush());
            }
        });
        await stop.CancelAsync();
        // Also brings out an assertion that failed on the reader's thread.
        await reader;

        Assert.True(published > 0);
        Assert.Equal([FilePath], Directory.GetFiles(folder));
    }

    /// <summary>
    /// Each row spoils ratePopup in one way and leaves its neighbours good. 99999999999 is over the
    /// 2147483647 an int can hold; NaN does not make the whole file unreadable and is named as
    /// null. The last row has a section the store does not know, which is passed over without a
    /// complaint.
    /// </summary>
    [Theory]
    [InlineData("{\"strings\":{\"dataSave\":\"kept\"},\"integers\":{\"ratePopup\":99999999999,\"notificationCharacter\":1}}", "ratePopup is 99999999999, not a whole number of 32 bits")]
    [InlineData("{\"strings\":{\"dataSave\":\"kept\"},\"integers\":{\"ratePopup\":\"one\",\"notificationCharacter\":1}}", "ratePopup is \"one\", not a whole number of 32 bits")]
    [InlineData("{\"strings\":{\"dataSave\":\"kept\"},\"integers\":{\"ratePopup\":NaN,\"notificationCharacter\":1}}", "ratePopup is null, not a whole number of 32 bits")]
    [InlineData("{\"strings\":{\"dataSave\":\"kept\"},\"integers\":{\"ratePopup\":2.5,\"notificationCharacter\":1}}", "ratePopup is 2.5, not a whole number of 32 bits")]
    [InlineData("{\"strings\":{\"dataSave\":\"kept\",\"ratePopup\":null},\"integers\":{\"notificationCharacter\":1}}", "ratePopup is null, not a string")]
    [InlineData("{\"strings\":{\"dataSave\":\"kept\"},\"integers\":{\"notificationCharacter\":1},\"extra\":[1]}", null)]
    public void BadValueIsDroppedAloneWithOneLineNamingItsKey(string content, string? complaint)
    {
        File.WriteAllText(FilePath, content);

        var preferences = Open();

        // The 7 is the caller's fallback, showing that the bad value counts as absent and not as
        // zero.
        Assert.Equal(("kept", 1, 7), (preferences.GetString("dataSave"), preferences.GetInt("notificationCharacter"), preferences.GetInt("ratePopup", 7)));
        Assert.Equal(complaint is null ? [] : ["ERROR preferences file " + FilePath + ": " + complaint + ": dropped, its default is used"], logSink.Lines);
    }

    /// <summary>
    /// A section of the wrong kind costs only its own values: the integers beside it are still
    /// read, and the file stays in place.
    /// </summary>
    [Theory]
    [InlineData("{\"strings\":5,\"integers\":{\"ratePopup\":3}}", "strings is 5")]
    [InlineData("{\"strings\":null,\"integers\":{\"ratePopup\":3}}", "strings is null")]
    public void SectionThatIsNotAnObjectIsDroppedAlone(string content, string complaint)
    {
        File.WriteAllText(FilePath, content);

        Assert.Equal(3, Open().GetInt("ratePopup"));
        Assert.Equal(["ERROR preferences file " + FilePath + ": " + complaint + ", not an object: its values are dropped"], logSink.Lines);
    }

    /// <summary>
    /// The kind chooses what the test builds, and the reason is the exact text expected in the log.
    /// The sizes are written out, so a change to MaxFileBytes must be repeated here.
    /// </summary>
    public static TheoryData<string, string> OddFiles => new()
    {
        { "directory", "is a directory" },
        { "link to a device", "is a link to /dev/zero, which is a character device, not a regular file" },
        { "named pipe", "is a named pipe, not a regular file" },
        { "huge file", "holds 4194305 bytes, more than the 4194304 allowed" },
    };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public void OddFileInItsPlaceIsMovedAsideNamedAndReplaced(string kind, string reason)
    {
        // The cases need /dev/zero and mkfifo; on other systems the test returns early and counts
        // as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        switch (kind)
        {
            case "directory":
                Directory.CreateDirectory(FilePath);
                break;
            case "link to a device":
                File.CreateSymbolicLink(FilePath, "/dev/zero");
                break;
            case "named pipe":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", FilePath))
                {
                    mkfifo.WaitForExit();
                }

                break;
            default:
                // One byte over the limit, the smallest size that is refused.
                File.WriteAllBytes(FilePath, new byte[FilePreferences.MaxFileBytes + 1]);
                break;
        }

        var preferences = Open();
        preferences.SetString("dataSave", "fresh");

        // Succeeds only because the odd file was moved out of the way when the store opened.
        Assert.True(preferences.Flush());
        Assert.Equal("fresh", Open().GetString("dataSave"));
        var aside = FilePath + ".bad-20240517-093005";
        // Two stores were opened by now but one line is expected: the second found the regular
        // file the flush had made.
        Assert.Equal(["ERROR unreadable preferences file " + FilePath + " (" + reason + "): moved to " + aside + ", starting empty"], logSink.Lines);
        // What was moved may be a directory, for which File.Exists is false, or a link, so both
        // are looked for by other means.
        Assert.True(Path.Exists(aside) || File.ResolveLinkTarget(aside, false) is not null);
    }

    /// <summary>
    /// Empty, cut short, and two texts that are valid JSON but not an object. No section can be
    /// saved from these, so the whole file is set aside with its content unchanged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"strings\":{\"dataSave\":\"ab")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void UnreadableFileIsMovedAsideAndTheValuesStartEmpty(string content)
    {
        File.WriteAllText(FilePath, content);

        var preferences = Open();

        Assert.False(preferences.HasKey("dataSave"));
        // Opening does not put a new file in place; that waits for a flush.
        Assert.False(File.Exists(FilePath));
        var aside = FilePath + ".bad-20240517-093005";
        Assert.Equal(content, File.ReadAllText(aside));
        // Only the ends of the line are compared, as the reason in the middle differs from row to
        // row.
        var line = Assert.Single(logSink.Lines);
        Assert.StartsWith("ERROR unreadable preferences file " + FilePath, line);
        Assert.EndsWith("moved to " + aside + ", starting empty", line);
    }

    [Fact]
    public void FileThatIsNotUtf8IsUnreadable()
    {
        // The byte 0xFF cannot occur in UTF-8. The text around it is a well-formed object, so that
        // byte alone makes the file unreadable.
        File.WriteAllBytes(FilePath, [.. Encoding.UTF8.GetBytes("{\"zz\":\""), 0xFF, .. Encoding.UTF8.GetBytes("\"}")]);

        Open();

        Assert.True(File.Exists(FilePath + ".bad-20240517-093005"));
    }

    [Fact]
    public void SecondBadFileInTheSameSecondGetsItsOwnName()
    {
        File.WriteAllText(FilePath, "first");
        // Moves "first" aside and frees the path for the second bad file. The clock has not moved,
        // so both want the same name and the second gets "-2" instead of replacing the first.
        Open();
        File.WriteAllText(FilePath, "second");

        Open();

        Assert.Equal("first", File.ReadAllText(FilePath + ".bad-20240517-093005"));
        Assert.Equal("second", File.ReadAllText(FilePath + ".bad-20240517-093005-2"));
    }

    [Fact]
    public void FolderThatCannotBeCreatedIsNamedInTheError()
    {
        // A folder cannot be made beneath a regular file, whatever rights the tests run with.
        var blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "a file, not a folder");
        var unwritable = Path.Combine(blocker, "saves");

        var error = Assert.Throws<PreferencesException>(() => new FilePreferences(unwritable, log));

        Assert.StartsWith("cannot write preferences in folder " + unwritable + ":", error.Message);
    }

    [Fact]
    public void FlushIntoAFolderThatWentAwayIsNamedInTheError()
    {
        // The store opens while the folder is still good, so the failure falls on Flush. Unlike
        // the constructor, which throws, Flush returns false and leaves the reason in
        // FlushFailure.
        var preferences = Open();
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "a file where the folder was");

        Assert.False(preferences.Flush());

        Assert.StartsWith("cannot write preferences in folder " + folder + ":", preferences.FlushFailure);
    }

    /// <summary>
    /// Each call is a new run of the game on the same folder: nothing carries over but the files,
    /// and all runs log to the same recorder.
    /// </summary>
    private FilePreferences Open() => new(folder, log, clock: new FixedWallClock(Now));
}
