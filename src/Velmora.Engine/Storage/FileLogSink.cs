using System.Globalization;
using System.Text;
using Velmora.Engine.Platform;
using Velmora.Platform;

namespace Velmora.Engine.Storage;

/// <summary>
/// Appends lines to the log file, each after its UTC time and written through at once, so that a
/// crash keeps what came before it. The file is rotated by size, at start and while running: it
/// becomes ".1", the older ones move up one and the oldest is dropped. Writing never throws: a
/// line that cannot be written (a full disk) is dropped whole, and the first line that can be
/// written again is preceded by one saying how many were dropped and why. A path that is not a
/// regular file is not opened; <see cref="OpenFailure"/> says why, and the lines are dropped.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Size at which the file is rotated.</summary>
    public const long DefaultMaxBytes = 1 << 20;

    /// <summary>Rotated files kept beside the current one.</summary>
    public const int DefaultKeptFiles = 3;

    private readonly string path;
    private readonly IWallClock clock;
    private readonly long maxBytes;
    private readonly int keptFiles;
    private FileStream? stream;
    private long droppedLines;
    private string dropReason = "";
    private bool disposed;

    public FileLogSink(string path, IWallClock? clock = null, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles)
    {
        this.path = Path.GetFullPath(path);
        this.clock = clock ?? new SystemWallClock();
        this.maxBytes = maxBytes;
        this.keptFiles = keptFiles;
        Open();
        if (stream is not null && stream.Length >= maxBytes)
        {
            stream.Dispose();
            Rotate();
            Open();
        }
    }

    /// <summary>Why the file could not be opened, or null when it is open.</summary>
    public string? OpenFailure { get; private set; }

    public void Write(string line)
    {
        if (disposed || stream is null)
        {
            return;
        }

        if (droppedLines > 0 && !TryAppend($"{droppedLines.ToString(CultureInfo.InvariantCulture)} log lines dropped ({dropReason})"))
        {
            droppedLines++;
            return;
        }

        droppedLines = 0;
        if (!TryAppend(line))
        {
            droppedLines = 1;
        }
        else if (stream.Length >= maxBytes)
        {
            stream.Dispose();
            Rotate();
            Open();
        }
    }

    public void Dispose()
    {
        disposed = true;
        stream?.Dispose();
    }

    private void Open()
    {
        try
        {
            stream = StoredFile.OpenAppend(path);
            OpenFailure = null;
        }
        catch (UnusableFileException error)
        {
            stream = null;
            OpenFailure = $"log file {path} {error.Reason}: it is not written";
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            stream = null;
            OpenFailure = $"log file {path} cannot be opened: {error.Message}";
        }
    }

    // A line that fails part-way is cut off again, so the file holds only whole lines.
    private bool TryAppend(string line)
    {
        var stamp = clock.Now.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var bytes = Encoding.UTF8.GetBytes(stamp + " " + line + "\n");
        var file = stream!;
        var start = file.Length;
        try
        {
            file.Write(bytes);
            return true;
        }
        catch (IOException error)
        {
            if (droppedLines == 0)
            {
                dropReason = error.Message;
            }

            try
            {
                file.SetLength(start);
            }
            catch (IOException)
            {
                // Nothing more can be done here; the next write tries again.
            }

            return false;
        }
    }

    // A failure leaves the files as they are: the log grows past its size until a rotation works.
    private void Rotate()
    {
        try
        {
            for (var number = keptFiles; number > 1; number--)
            {
                var older = RotatedPath(number - 1);
                if (File.Exists(older))
                {
                    File.Move(older, RotatedPath(number), overwrite: true);
                }
            }

            File.Move(path, RotatedPath(1), overwrite: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Logged nowhere: this sink is the log.
        }
    }

    private string RotatedPath(int number) => path + "." + number.ToString(CultureInfo.InvariantCulture);
}
