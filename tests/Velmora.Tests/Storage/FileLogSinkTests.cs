/*
 * Checks the log sink against real files in a temporary folder: the text of a line, rotation by
 * size, and a path it cannot open. A fixed clock makes each line's prefix, and so its length in
 * bytes, predictable.
 */
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;

namespace Velmora.Tests.Storage;

public sealed class FileLogSinkTests : IDisposable
{
    private static readonly DateTime Noon = new(2024, 5, 17, 12, 0, 1, 250, DateTimeKind.Utc);

    private readonly string folder = Directory.CreateTempSubdirectory("velmora-log-").FullName;

    private string LogPath => Path.Combine(folder, "velmora.log");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void EachLineFollowsItsUtcTimeAndIsKeptAsGiven()
    {
        // Closed before the file is read back, so the check does not depend on what the sink still
        // holds.
        using (var sink = new FileLogSink(LogPath, new FixedWallClock(Noon)))
        {
            sink.Write(" tao moi data");
            sink.Write("load data");
        }

        Assert.Equal(["2024-05-17T12:00:01.250Z  tao moi data", "2024-05-17T12:00:01.250Z load data"], File.ReadAllLines(LogPath));
    }

    [Fact]
    public void LogIsRotatedBySizeAtStartAndWhileRunningAndTheOldestDropped()
    {
        File.WriteAllText(LogPath, new string('x', 99) + "\n");
        // Nothing is written here: the 100 bytes already there exceed 64, and they move whole to
        // ".1".
        using (new FileLogSink(LogPath, new FixedWallClock(Noon), maxBytes: 64, keptFiles: 2))
        {
        }

        Assert.Equal(100, new FileInfo(LogPath + ".1").Length);

        // Each line is 24 + 1 + 5 + 1 = 31 bytes: the third in a file takes it past 64.
        for (var start = 0; start < 5; start++)
        {
            using var sink = new FileLogSink(LogPath, new FixedWallClock(Noon), maxBytes: 64, keptFiles: 2);
            sink.Write($"s{start}-l0");
            sink.Write($"s{start}-l1");
        }

        Assert.Equal(["velmora.log", "velmora.log.1", "velmora.log.2"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Ten lines split in threes: s0-l0 to s1-l0, s1-l1 to s2-l1, s3-l0 to s4-l0, then s4-l1
        // alone. With two files kept, the first three and the old 100 bytes are gone.
        Assert.Equal(["s4-l1"], Texts(LogPath));
        Assert.Equal(["s3-l0", "s3-l1", "s4-l0"], Texts(LogPath + ".1"));
        Assert.Equal(["s1-l1", "s2-l0", "s2-l1"], Texts(LogPath + ".2"));
    }

    /// <summary>
    /// Skips the 24 characters of the time and the space after it.
    /// </summary>
    private static IEnumerable<string> Texts(string path) => File.ReadAllLines(path).Select(line => line[25..]);

    [Fact]
    public void DirectoryInItsPlaceIsNotOpenedAndWritingDoesNotThrow()
    {
        Directory.CreateDirectory(LogPath);

        using var sink = new FileLogSink(LogPath);
        sink.Write("dropped");

        Assert.Equal($"log file {LogPath} is a directory: it is not written", sink.OpenFailure);
    }
}
