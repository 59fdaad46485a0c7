using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Velmora.Engine.Platform;
using Velmora.Platform;

namespace Velmora.Engine.Storage;

/// <summary>
/// Preferences kept in memory and stored in one JSON file of a folder. <see cref="Flush"/>
/// writes a temporary file of its own beside it and renames it over the old one, so that a crash
/// at any moment, or a second writer, leaves the old file or a new one whole. The file and the
/// folder are forced to the disk at most once a second (<see cref="DiskForcing"/>), on a worker
/// when the second is up, and at once by <see cref="ForceToDisk"/>. Temporary files left by a crash are deleted by the next start. A file
/// that is not a regular file of sane size, or not JSON, is moved aside under a new name, logged
/// in one line, and the values start empty; a file the player may not read stops the start with
/// <see cref="UnreadableFileException"/> and is left as it is; in a readable file a value of the
/// wrong kind is dropped alone, with one line naming its key, so that its reader falls back to
/// its default.
/// The folder is meant to be owned by one process at a time (see <see cref="FolderLock"/>).
/// </summary>
public sealed class FilePreferences : PreferencesStore
{
    /// <summary>Name of the file inside the folder unless another is given.</summary>
    public const string DefaultFileName = "preferences.json";

    /// <summary>The largest file read: a real one holds a few kilobytes.</summary>
    public const long MaxFileBytes = 4 << 20;

    private readonly Log log;
    private readonly IWallClock clock;
    private readonly TimeProvider time;
    private readonly DiskForcing forcing = new();
    private readonly ArrayBufferWriter<byte> content = new();
    private readonly ArrayBufferWriter<byte> quoted = new();
    private readonly Utf8JsonWriter writer;
    private string temporaryPath;
    private readonly Lock forcingGate = new();
    private ITimer? forcingTimer;
    private bool forcingFailed;

    /// <summary>
    /// Opens the preferences of <paramref name="folder"/>, creating the folder if needed, reading
    /// the file through <paramref name="open"/> (the system's by default). Throws
    /// <see cref="PreferencesException"/> naming the folder when it cannot be written, and
    /// <see cref="UnreadableFileException"/> when the file is there but may not be read.
    /// </summary>
    public FilePreferences(string folder, Log log, string fileName = DefaultFileName, IWallClock? clock = null, StoredFile.Opener? open = null, TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, fileName);
        temporaryPath = AtomicFile.NewTemporaryPath(FilePath);
        writer = new Utf8JsonWriter(content);
        this.log = log;
        this.clock = clock ?? new SystemWallClock();
        CheckFolderWritable();
        AtomicFile.DeleteLeftovers(FilePath);
        Load(open);
    }

    /// <summary>The folder that holds the file.</summary>
    public string Folder { get; }

    /// <summary>Full path of the preferences file.</summary>
    public string FilePath { get; }

    /// <summary>Writes every value to the file atomically; false, with <see cref="PreferencesStore.FlushFailure"/> naming the folder, when it cannot.</summary>
    public override bool Flush()
    {
        try
        {
            bool forceNow;
            lock (forcingGate)
            {
                forceNow = forcing.TakeWrite(time.GetUtcNow());
            }

            AtomicFile.Write(FilePath, temporaryPath, Folder, Content(), forceToDisk: forceNow);
            if (!forceNow)
            {
                ForceWhenDue();
            }

            FlushFailure = null;
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // A temporary file that could not be deleted must not stop the next flush.
            temporaryPath = AtomicFile.NewTemporaryPath(FilePath);
            FlushFailure = UnwritableMessage(error);
            return false;
        }
    }

    // {"strings":{...},"integers":{...}}, compact, each section in its dictionary's order, in a
    // buffer kept from flush to flush.
    private ReadOnlySpan<byte> Content()
    {
        content.ResetWrittenCount();
        writer.Reset();
        writer.WriteStartObject();
        writer.WriteStartObject("strings");
        foreach (var (key, value) in Strings)
        {
            WriteString(key, value.Span);
        }

        writer.WriteEndObject();
        writer.WriteStartObject("integers");
        foreach (var (key, value) in Integers)
        {
            writer.WriteNumber(key, value);
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
        return content.WrittenSpan;
    }

    // The writer escapes a long value through a buffer it rents, which the shared pool may have let
    // go since the last flush, so a save would allocate now and then. The long values (Base64,
    // digits) are quoted here as the writer quotes them; any other value goes to the writer.
    private void WriteString(string key, ReadOnlySpan<char> value)
    {
        if (TryQuote(value))
        {
            writer.WritePropertyName(key);
            writer.WriteRawValue(quoted.WrittenSpan, skipInputValidation: true);
        }
        else
        {
            writer.WriteString(key, value);
        }
    }

    // Printable ASCII that the writer leaves as it is, and '+', which it writes as \u002B.
    private bool TryQuote(ReadOnlySpan<char> value)
    {
        quoted.ResetWrittenCount();
        var text = quoted.GetSpan(2 + value.Length + (5 * value.Count('+')));
        var at = 0;
        text[at++] = (byte)'"';
        foreach (var c in value)
        {
            if (c == '+')
            {
                "\\u002B"u8.CopyTo(text[at..]);
                at += 6;
            }
            else if (c is < ' ' or > '~' or '"' or '\\' or '<' or '>' or '&' or '\'' or '`')
            {
                return false;
            }
            else
            {
                text[at++] = (byte)c;
            }
        }

        text[at++] = (byte)'"';
        quoted.Advance(at);
        return true;
    }

    /// <summary>Forces what the flushes wrote to the disk now: at a game's end and at exit.</summary>
    public override void ForceToDisk() => ForcePending();

    private void ForceWhenDue()
    {
        lock (forcingGate)
        {
            if (forcing.DueAt is not { } due)
            {
                return;
            }

            forcingTimer ??= time.CreateTimer(static preferences => ((FilePreferences)preferences!).ForcePending(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            var wait = due - time.GetUtcNow();
            forcingTimer.Change(wait > TimeSpan.Zero ? wait : TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        }
    }

    // The file is forced outside the lock: a flush meanwhile renames a newer file in place and
    // marks it pending again, so nothing written is left unforced.
    private void ForcePending()
    {
        lock (forcingGate)
        {
            if (!forcing.TakePending(time.GetUtcNow()))
            {
                return;
            }
        }

        try
        {
            AtomicFile.ForceToDisk(FilePath);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            if (!forcingFailed)
            {
                forcingFailed = true;
                log.Error($"preferences not forced to the disk: {error.Message}");
            }
        }
    }

    // Fails at start-up rather than at the first save, when the player would lose a game.
    private void CheckFolderWritable()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            StoredFile.ProbeWritable(Folder);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw Unwritable(error);
        }
    }

    private PreferencesException Unwritable(Exception error) => new(UnwritableMessage(error), error);

    private string UnwritableMessage(Exception error) => $"cannot write preferences in folder {Folder}: {error.Message}";

    private void Load(StoredFile.Opener? open)
    {
        byte[]? bytes;
        try
        {
            bytes = StoredFile.ReadWhole(FilePath, MaxFileBytes, open);
        }
        catch (UnusableFileException error)
        {
            SetAside(error.Reason);
            return;
        }
        catch (IOException error)
        {
            SetAside(error.Message);
            return;
        }

        if (bytes is not null)
        {
            ReadValues(bytes);
        }
    }

    private void ReadValues(byte[] bytes)
    {
        if (!Utf8.IsValid(bytes))
        {
            SetAside("the text is not valid UTF-8");
            return;
        }

        using var document = RecordJson.ParseObject(Encoding.UTF8.GetString(bytes));
        if (document is null)
        {
            SetAside("the text is not a JSON object");
            return;
        }

        foreach (var section in document.RootElement.EnumerateObject())
        {
            switch (section.Name)
            {
                case "strings":
                    ReadSection(section, "a string", value => value.ValueKind == JsonValueKind.String, (key, value) => TextOf(key).Set(value.GetString()!));
                    break;
                case "integers":
                    ReadSection(section, "a whole number of 32 bits", value => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _), (key, value) => Integers[key] = value.GetInt32());
                    break;
            }
        }
    }

    private void ReadSection(JsonProperty section, string kind, Func<JsonElement, bool> fits, Action<string, JsonElement> take)
    {
        if (section.Value.ValueKind != JsonValueKind.Object)
        {
            log.Error($"preferences file {FilePath}: {section.Name} is {RecordJson.Excerpt(section.Value)}, not an object: its values are dropped");
            return;
        }

        foreach (var entry in section.Value.EnumerateObject())
        {
            if (fits(entry.Value))
            {
                take(entry.Name, entry.Value);
            }
            else
            {
                log.Error($"preferences file {FilePath}: {entry.Name} is {RecordJson.Excerpt(entry.Value)}, not {kind}: dropped, its default is used");
            }
        }
    }

    private void SetAside(string reason)
    {
        try
        {
            var asidePath = StoredFile.MoveAside(FilePath, clock.Now);
            log.Error($"unreadable preferences file {FilePath} ({reason}): moved to {asidePath}, starting empty");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            log.Error($"unreadable preferences file {FilePath} ({reason}), and it cannot be moved aside ({error.Message}): starting empty");
        }
    }
}
