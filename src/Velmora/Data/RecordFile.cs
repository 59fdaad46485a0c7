using Velmora.Board;
using Velmora.Engine.Storage;
using Velmora.Session;

namespace Velmora.Data;

/// <summary>
/// A game record given on the command line (to replay or to watch), read through the one rule
/// for the game's files: a regular file of at most <see cref="MaxFileBytes"/> bytes, so a pipe,
/// a device or a huge file is refused in one line at once.
/// </summary>
public static class RecordFile
{
    /// <summary>The largest record read: the most moves a record may hold, each at its largest, in Base64 with room to spare.</summary>
    public const long MaxFileBytes = 4 << 20;

    /// <summary>The record in the file at <paramref name="path"/>, or null with <paramref name="failure"/> saying in one line why not.</summary>
    public static GameRecord? Read(string path, out string failure)
    {
        byte[]? bytes;
        try
        {
            bytes = StoredFile.ReadWhole(path, MaxFileBytes);
        }
        catch (UnusableFileException error)
        {
            failure = $"{path} {error.Reason}";
            return null;
        }
        catch (Exception error) when (error is IOException or UnreadableFileException)
        {
            failure = $"{path} cannot be read: {error.Message}";
            return null;
        }

        var record = bytes is null ? null : GameRecord.FromFileBytes(bytes);
        failure = bytes is null ? $"{path} cannot be read: there is no such file" : record is null ? $"{path} is not a game record" : "";
        return record;
    }

    /// <summary>
    /// Replays the record in the file at <paramref name="path"/>, in binary or Base64 form (as the
    /// preferences store holds it), writes one line saying what it gave and returns whether it verified.
    /// </summary>
    public static bool Replay(string path, PieceCatalogue catalogue, TextWriter output)
    {
        if (Read(path, out var failure) is not { } record)
        {
            output.WriteLine("replay: " + failure);
            return false;
        }

        return GameReplay.Report(record, catalogue, output);
    }
}
