using System.Text;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;

namespace Velmora.Tests.Storage;

public sealed class FilePreferencesTests : IDisposable
{
    private static readonly DateTime Now = new(2024, 5, 17, 9, 30, 5);

    private readonly string folder = Directory.CreateTempSubdirectory("velmora-prefs-").FullName;
    private readonly RecordingLogSink logSink = new();
    private readonly Log log = new();

    public FilePreferencesTests() => log.AddSink(logSink);

    private string FilePath => Path.Combine(folder, FilePreferences.DefaultFileName);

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
        first.SetString("switched", "text");
        first.SetInt("switched", 10);
        first.SetInt("deleted", 1);
        first.DeleteKey("deleted");
        first.Flush();

        var second = Open();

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

        Assert.Equal(2, Open().GetInt("ratePopup"));
    }

    [Fact]
    public void FlushLeavesOneWholeFileAndNoTemporaryFile()
    {
        var preferences = Open();
        preferences.SetString("dataSave", new string('x', 100_000));
        preferences.Flush();
        preferences.SetString("dataSave", "short");
        preferences.Flush();

        Assert.Equal([FilePath], Directory.GetFiles(folder));
        Assert.Equal("{\"strings\":{\"dataSave\":\"short\"},\"integers\":{}}", File.ReadAllText(FilePath));
    }

    [Fact]
    public void TemporaryFileLeftByACrashIsIgnoredAndReplaced()
    {
        var first = Open();
        first.SetString("dataSave", "old");
        first.Flush();
        File.WriteAllText(FilePath + ".tmp", "{\"strings\":{\"dataSave\":\"ne");

        var second = Open();

        Assert.Equal("old", second.GetString("dataSave"));
        Assert.Empty(logSink.Lines);
        second.SetString("dataSave", "new");
        second.Flush();
        Assert.Equal("new", Open().GetString("dataSave"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"strings\":{\"dataSave\":\"ab")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"strings\":5}")]
    [InlineData("{\"strings\":{\"a\":null}}")]
    [InlineData("{\"strings\":null,\"integers\":{}}")]
    [InlineData("{\"integers\":{\"ratePopup\":\"3\"}}")]
    public void UnreadableFileIsMovedAsideAndTheValuesStartEmpty(string content)
    {
        File.WriteAllText(FilePath, content);

        var preferences = Open();

        Assert.False(preferences.HasKey("dataSave"));
        Assert.False(File.Exists(FilePath));
        var aside = FilePath + ".bad-20240517-093005";
        Assert.Equal(content, File.ReadAllText(aside));
        var line = Assert.Single(logSink.Lines);
        Assert.StartsWith("ERROR unreadable preferences file " + FilePath, line);
        Assert.EndsWith("moved to " + aside + ", starting empty", line);
    }

    [Fact]
    public void FileThatIsNotUtf8IsUnreadable()
    {
        File.WriteAllBytes(FilePath, [.. Encoding.UTF8.GetBytes("{\"zz\":\""), 0xFF, .. Encoding.UTF8.GetBytes("\"}")]);

        Open();

        Assert.True(File.Exists(FilePath + ".bad-20240517-093005"));
    }

    [Fact]
    public void SecondBadFileInTheSameSecondGetsItsOwnName()
    {
        File.WriteAllText(FilePath, "first");
        Open();
        File.WriteAllText(FilePath, "second");

        Open();

        Assert.Equal("first", File.ReadAllText(FilePath + ".bad-20240517-093005"));
        Assert.Equal("second", File.ReadAllText(FilePath + ".bad-20240517-093005-2"));
    }

    [Fact]
    public void FolderThatCannotBeCreatedIsNamedInTheError()
    {
        var blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "a file, not a folder");
        var unwritable = Path.Combine(blocker, "saves");

        var error = Assert.Throws<PreferencesException>(() => new FilePreferences(unwritable, log));

        Assert.StartsWith("cannot write preferences in folder " + unwritable + ":", error.Message);
    }

    [Fact]
    public void FlushIntoAFolderThatWentAwayIsNamedInTheError()
    {
        var preferences = Open();
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "a file where the folder was");

        Assert.False(preferences.Flush());

        Assert.StartsWith("cannot write preferences in folder " + folder + ":", preferences.FlushFailure);
    }

    private FilePreferences Open() => new(folder, log, clock: new FixedWallClock(Now));
}
