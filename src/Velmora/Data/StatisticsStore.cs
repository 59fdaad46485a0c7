using System.Globalization;
using System.Text;
using System.Text.Unicode;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;

namespace Velmora.Data;

/// <summary>
/// Every finished game, kept in one append-only text file of the data folder: a header line, then
/// one line a game, keyed by the game's key and ended by a checksum, each line written whole and
/// forced to the disk before the game's empty save is written. A kill or a full disk can only
/// leave the last line short: that torn tail is dropped when read and cut off before the next
/// line is appended, and a game ended again (the save still held it) counts once by its key (see
/// <see cref="GameStatistics"/>). Any other fault (a line that does not read or whose checksum
/// does not match, a header of another kind, something that is not a regular file) is logged in
/// one line; the file is copied aside whole, and a fresh one holding every game that did read
/// replaces it atomically, so the games are in one of the two files at every moment. With no
/// file to write (or none that can be), the games of this run are kept in memory. The file is
/// opened at once, so a file the player may not read stops the start (see
/// <see cref="UnreadableFileException"/>), and read on a worker while the game starts; the
/// figures and the next record wait for it.
/// </summary>
public sealed class StatisticsStore
{
    public const string FileName = "statistics.txt";

    /// <summary>The file's first line, naming its kind and layout.</summary>
    public const string Header = "velmora statistics 1";

    /// <summary>The largest file read: ten thousand games take about 700 kilobytes, so this is room for half a million.</summary>
    public const long MaxFileBytes = 32 << 20;

    private const string DateFormat = "yyyy-MM-ddTHH:mm:ss";
    private const string NoSeed = "-";

    // Lines written before games had a key lack that field.
    private const int FieldsWithoutKey = 9;
    private const int FieldCount = 10;

    private readonly Log log;
    private readonly GameStatistics totals = new();
    private Task loading = Task.CompletedTask;
    private string? path;

    private StatisticsStore(string? path, Log log)
    {
        this.path = path;
        this.log = log;
    }

    /// <summary>The figures of every game read and recorded; the first read waits for the file.</summary>
    public GameStatistics Totals
    {
        get
        {
            loading.Wait();
            return totals;
        }
    }

    /// <summary>A store that keeps its games in memory only.</summary>
    public static StatisticsStore InMemory(Log log) => new(null, log);

    /// <summary>
    /// Opens the store of <paramref name="folder"/> (through <paramref name="open"/> when given)
    /// and reads it on a worker; <paramref name="clock"/> names a damaged file set aside. Raises
    /// <see cref="UnreadableFileException"/> when the file is there and the player may not read it.
    /// </summary>
    public static StatisticsStore Open(string folder, Log log, IWallClock clock, StoredFile.Opener? open = null)
    {
        var file = Path.Combine(folder, FileName);
        var store = new StatisticsStore(file, log);
        AtomicFile.DeleteLeftovers(file);
        FileStream? stream = null;
        string? refusal = null;
        try
        {
            stream = (open ?? StoredFile.OpenRead)(file, MaxFileBytes);
        }
        catch (UnusableFileException error)
        {
            refusal = error.Reason;
        }
        catch (IOException error)
        {
            refusal = error.Message;
        }

        store.loading = Task.Run(() =>
        {
            using (stream)
            {
                store.Load(file, stream, refusal, clock);
            }
        });
        return store;
    }

    /// <summary>
    /// Counts <paramref name="game"/> in and appends it to the file, first cutting off a torn last
    /// line; a failed write is cut off again, logged, and the game stays counted for this run.
    /// </summary>
    public void Record(FinishedGame game)
    {
        Totals.Add(game);
        if (path is null)
        {
            return;
        }

        try
        {
            using var stream = StoredFile.OpenAppend(path, FileAccess.ReadWrite);
            var whole = WholeLength(stream);
            var text = whole == 0 ? Header + "\n" + Line(game) : Line(game);
            try
            {
                stream.SetLength(whole);
                stream.Position = whole;
                stream.Write(Encoding.ASCII.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            catch (IOException)
            {
                CutBack(stream, whole);
                throw;
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            log.Error($"statistics file {path}: the game cannot be written ({error.Message}); it is counted for this run only");
        }
    }

    /// <summary>The line of <paramref name="game"/> in the file, its end of line included.</summary>
    internal static string Line(FinishedGame game)
    {
        var body = string.Join(
            ' ',
            game.Date.ToString(DateFormat, CultureInfo.InvariantCulture),
            Number(game.Score),
            Number(game.LinesCleared),
            Number(game.PiecesPlaced),
            Number(game.LongestCombo),
            Number(game.Cat),
            Number(game.Seconds),
            game.Seed is { } seed ? Number(seed) : NoSeed);
        if (game.Key is { } key)
        {
            body += " " + key.ToString();
        }

        return body + " " + Checksum(body).ToString("x8", CultureInfo.InvariantCulture) + "\n";
    }

    /// <summary>The game on one line of the file (without its end of line), or null when it does not read.</summary>
    internal static FinishedGame? Parse(ReadOnlySpan<char> line)
    {
        Span<Range> fields = stackalloc Range[FieldCount + 1];
        var count = line.Split(fields, ' ');
        if (count is not (FieldsWithoutKey or FieldCount))
        {
            return null;
        }

        var body = line[..fields[count - 1].Start.Value].TrimEnd(' ');
        if (!uint.TryParse(line[fields[count - 1]], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var sum) || sum != Checksum(body)
            || !DateTime.TryParseExact(line[fields[0]], DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            return null;
        }

        Span<int> numbers = stackalloc int[6];
        for (var i = 0; i < numbers.Length; i++)
        {
            if (!int.TryParse(line[fields[i + 1]], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
            {
                return null;
            }
        }

        var seedText = line[fields[7]];
        int? seed = null;
        if (!seedText.SequenceEqual(NoSeed))
        {
            if (!int.TryParse(seedText, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            {
                return null;
            }

            seed = value;
        }

        GameKey? key = null;
        if (count == FieldCount)
        {
            if (!GameKey.TryParse(line[fields[8]], out var read))
            {
                return null;
            }

            key = read;
        }

        return new FinishedGame(date, numbers[0], numbers[1], numbers[2], numbers[3], numbers[4], numbers[5], seed, key);
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    // FNV-1a over the line's characters: it tells a changed digit from the one written.
    private static uint Checksum(ReadOnlySpan<char> body)
    {
        var hash = 2166136261u;
        foreach (var c in body)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return hash;
    }

    private void Load(string file, FileStream? stream, string? refusal, IWallClock clock)
    {
        byte[]? bytes = null;
        try
        {
            bytes = stream is null ? null : StoredFile.ReadAll(stream, file, MaxFileBytes);
        }
        catch (UnusableFileException error)
        {
            refusal = error.Reason;
        }
        catch (IOException error)
        {
            refusal = error.Message;
        }

        if (refusal is null && bytes is not null && !Utf8.IsValid(bytes))
        {
            refusal = "the text is not valid UTF-8";
        }

        if (refusal is not null)
        {
            SetAside(file, refusal, clock);
            return;
        }

        if (bytes is null)
        {
            return;
        }

        // A line ends in one byte, so the whole lines end where the last end of line does.
        var whole = bytes.AsSpan().LastIndexOf((byte)'\n') + 1;
        var text = Encoding.UTF8.GetString(bytes, 0, whole);
        if (Read(text) is { } fault)
        {
            SetAside(file, fault, clock, text);
        }
        else if (whole < bytes.Length)
        {
            // Not damage: what a stop in the middle of a write leaves. The next game's write cuts it off.
            log.Info($"statistics file {file}: an unfinished last line of {(bytes.Length - whole).ToString(CultureInfo.InvariantCulture)} bytes, cut short by a stop, is dropped; {totals.GamesPlayed.ToString(CultureInfo.InvariantCulture)} games read");
        }
    }

    // Where the whole lines of the file end: after its last end of line, or 0.
    private static long WholeLength(FileStream stream)
    {
        Span<byte> chunk = stackalloc byte[4096];
        var end = stream.Length;
        while (end > 0)
        {
            var start = Math.Max(0, end - chunk.Length);
            var part = chunk[..(int)(end - start)];
            stream.Position = start;
            stream.ReadExactly(part);
            var last = part.LastIndexOf((byte)'\n');
            if (last >= 0)
            {
                return start + last + 1;
            }

            end = start;
        }

        return 0;
    }

    private static void CutBack(FileStream stream, long length)
    {
        try
        {
            stream.SetLength(length);
        }
        catch (IOException)
        {
            // Left torn: the next write cuts it off before appending.
        }
    }

    // Counts in every game that reads; the first fault, naming its line and how many lines did not read, or null.
    private string? Read(ReadOnlySpan<char> lines)
    {
        string? fault = null;
        var faults = 0;
        var number = 0;
        foreach (var range in lines.Split('\n'))
        {
            var line = lines[range];
            number++;
            if (range.Start.Value == lines.Length)
            {
                break;
            }

            if (number == 1)
            {
                if (!line.SequenceEqual(Header))
                {
                    return $"the first line is not \"{Header}\"";
                }

                continue;
            }

            if (Parse(line) is { } game)
            {
                totals.Add(game);
            }
            else
            {
                fault ??= $"line {number.ToString(CultureInfo.InvariantCulture)} does not read";
                faults++;
            }
        }

        return faults switch
        {
            0 => null,
            1 => fault,
            _ => $"{fault}, nor do {(faults - 1).ToString(CultureInfo.InvariantCulture)} more",
        };
    }

    // The damaged file stays whole in its place until a fresh one, holding the lines of
    // <paramref name="readable"/> that read, copied as they stand, has replaced it; a copy is kept
    // aside. With no game read there is nothing to keep, and the thing itself is moved aside.
    private void SetAside(string file, string reason, IWallClock clock, string readable = "")
    {
        var games = totals.GamesPlayed.ToString(CultureInfo.InvariantCulture);
        if (totals.GamesPlayed == 0)
        {
            try
            {
                log.Error($"statistics file {file} is damaged ({reason}): kept as {StoredFile.MoveAside(file, clock.Now)}; no games read from it");
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                log.Error($"statistics file {file} is damaged ({reason}) and cannot be moved aside ({error.Message}); the games of this run are kept in memory only");
                path = null;
            }

            return;
        }

        var fresh = new StringBuilder(Header).Append('\n');
        foreach (var range in readable.AsSpan().Split('\n'))
        {
            var line = readable.AsSpan()[range];
            if (Parse(line) is not null)
            {
                fresh.Append(line).Append('\n');
            }
        }

        string? aside = null;
        try
        {
            aside = StoredFile.CopyAside(file, clock.Now);
            AtomicFile.Write(file, Encoding.ASCII.GetBytes(fresh.ToString()));
            log.Error($"statistics file {file} is damaged ({reason}): kept as {aside}; {games} games read from it");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            if (aside is not null)
            {
                AtomicFile.TryDelete(aside);
            }

            log.Error($"statistics file {file} is damaged ({reason}) and cannot be written afresh ({error.Message}): it stays as it is; {games} games read from it, and the games of this run are kept in memory only");
            path = null;
        }
    }
}
