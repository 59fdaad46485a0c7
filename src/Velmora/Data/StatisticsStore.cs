using System.Globalization;
using System.Text;
using System.Text.Unicode;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;

namespace Velmora.Data;

/// <summary>
/// Every finished game, kept in one append-only text file of the data folder: a header line, then
/// one line a game, ended by a checksum, each line written whole and forced to the disk before
/// the game's empty save is written. A kill can only cut the last line short: that torn tail is
/// dropped, logged, and cut off the file, and the game it belonged to is still in the save, so it
/// ends again and is written again. Any other fault (a line that does not read or whose checksum
/// does not match, a header of another kind, something that is not a regular file) is logged in
/// one line; the file is moved aside whole, and a fresh one holds every game that did read. With
/// no file to write (or none that can be), the games of this run are kept in memory. The file is
/// read on a worker while the game starts; the figures and the next record wait for it.
/// </summary>
public sealed class StatisticsStore
{
    public const string FileName = "statistics.txt";

    /// <summary>The file's first line, naming its kind and layout.</summary>
    public const string Header = "velmora statistics 1";

    /// <summary>The largest file read: ten thousand games take about half a megabyte.</summary>
    public const long MaxFileBytes = 256 << 20;

    private const string DateFormat = "yyyy-MM-ddTHH:mm:ss";
    private const string NoSeed = "-";
    private const int FieldCount = 9;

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

    /// <summary>Reads the store of <paramref name="folder"/>; <paramref name="clock"/> names a damaged file set aside.</summary>
    public static StatisticsStore Open(string folder, Log log, IWallClock clock)
    {
        var store = new StatisticsStore(Path.Combine(folder, FileName), log);
        store.loading = Task.Run(() => store.Load(clock));
        return store;
    }

    /// <summary>Counts <paramref name="game"/> in and appends it to the file; a failed write is logged and the game stays counted for this run.</summary>
    public void Record(FinishedGame game)
    {
        Totals.Add(game);
        if (path is null)
        {
            return;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            var text = stream.Length == 0 ? Header + "\n" + Line(game) : Line(game);
            stream.Write(Encoding.ASCII.GetBytes(text));
            stream.Flush(flushToDisk: true);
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
        return body + " " + Checksum(body).ToString("x8", CultureInfo.InvariantCulture) + "\n";
    }

    /// <summary>The game on one line of the file (without its end of line), or null when it does not read.</summary>
    internal static FinishedGame? Parse(ReadOnlySpan<char> line)
    {
        Span<Range> fields = stackalloc Range[FieldCount + 1];
        if (line.Split(fields, ' ') != FieldCount)
        {
            return null;
        }

        var body = line[..fields[FieldCount - 1].Start.Value].TrimEnd(' ');
        if (!uint.TryParse(line[fields[FieldCount - 1]], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var sum) || sum != Checksum(body)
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

        return new FinishedGame(date, numbers[0], numbers[1], numbers[2], numbers[3], numbers[4], numbers[5], seed);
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

    private void Load(IWallClock clock)
    {
        var file = path!;
        byte[]? bytes;
        string? refusal;
        try
        {
            bytes = StoredFile.ReadWhole(file, MaxFileBytes, out refusal);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            (bytes, refusal) = (null, error.Message);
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
            CutTornTail(file, whole, bytes.Length - whole);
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

    private void CutTornTail(string file, int wholeLength, int tornLength)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.Read);
            stream.SetLength(wholeLength);
            stream.Flush(flushToDisk: true);
            // Not damage: what a stop in the middle of a write leaves.
            log.Info($"statistics file {file}: an unfinished last line of {tornLength.ToString(CultureInfo.InvariantCulture)} bytes, cut short by a stop, is dropped; {totals.GamesPlayed.ToString(CultureInfo.InvariantCulture)} games read");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            log.Error($"statistics file {file}: an unfinished last line cannot be cut off ({error.Message}); the games of this run are kept in memory only");
            path = null;
        }
    }

    // The damaged file is kept whole under a new name; a fresh file starts with the lines of
    // <paramref name="readable"/> that read, copied as they stand.
    private void SetAside(string file, string reason, IWallClock clock, string readable = "")
    {
        string aside;
        try
        {
            aside = StoredFile.MoveAside(file, clock.Now);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            log.Error($"statistics file {file} is damaged ({reason}) and cannot be moved aside ({error.Message}); the games of this run are kept in memory only");
            path = null;
            return;
        }

        var games = totals.GamesPlayed.ToString(CultureInfo.InvariantCulture);
        log.Error($"statistics file {file} is damaged ({reason}): kept as {aside}; {games} games read from it");
        if (totals.GamesPlayed == 0)
        {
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

        try
        {
            using var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            stream.Write(Encoding.ASCII.GetBytes(fresh.ToString()));
            stream.Flush(flushToDisk: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            log.Error($"statistics file {file} cannot be written afresh ({error.Message}); the games of this run are kept in memory only");
            path = null;
        }
    }
}
