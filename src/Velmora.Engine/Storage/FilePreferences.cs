using System.Globalization;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Storage;

/// <summary>
/// Preferences kept in memory and stored in one JSON file of a folder. <see cref="Flush"/>
/// writes a temporary file beside it, forces it to the disk and renames it over the old one, so
/// that a crash at any moment leaves the old file or the new one whole; a temporary file left by
/// such a crash is never read and is overwritten by the next flush. A file that cannot be read
/// is moved aside under a new name, logged in one line, and the values start empty.
/// </summary>
public sealed class FilePreferences : PreferencesStore
{
    /// <summary>Name of the file inside the folder unless another is given.</summary>
    public const string DefaultFileName = "preferences.json";

    private const string TemporarySuffix = ".tmp";

    private readonly Log log;
    private readonly IWallClock clock;

    /// <summary>
    /// Opens the preferences of <paramref name="folder"/>, creating the folder if needed.
    /// Throws <see cref="PreferencesException"/> naming the folder when it cannot be written.
    /// </summary>
    public FilePreferences(string folder, Log log, string fileName = DefaultFileName, IWallClock? clock = null)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, fileName);
        this.log = log;
        this.clock = clock ?? new SystemWallClock();
        CheckFolderWritable();
        Load();
    }

    /// <summary>The folder that holds the file.</summary>
    public string Folder { get; }

    /// <summary>Full path of the preferences file.</summary>
    public string FilePath { get; }

    private string TemporaryPath => FilePath + TemporarySuffix;

    /// <summary>Writes every value to the file atomically. Throws <see cref="PreferencesException"/> naming the folder when it cannot.</summary>
    public override void Flush()
    {
        var content = new PreferencesFile { strings = Strings, integers = Integers };
        WriteWhole(RecordJson.WriteUtf8(content, PreferencesJsonContext.Default.PreferencesFile));
    }

    private void WriteWhole(byte[] bytes)
    {
        try
        {
            using (var stream = new FileStream(TemporaryPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(TemporaryPath, FilePath, overwrite: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw Unwritable(error);
        }
    }

    // Fails at start-up rather than at the first save, when the player would lose a game.
    private void CheckFolderWritable()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            using (new FileStream(TemporaryPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
            }

            File.Delete(TemporaryPath);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw Unwritable(error);
        }
    }

    private PreferencesException Unwritable(Exception error) =>
        new($"cannot write preferences in folder {Folder}: {error.Message}", error);

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            SetAside(error.Message);
            return;
        }

        if (!RecordJson.TryRead(bytes, PreferencesJsonContext.Default.PreferencesFile, out var content, out var failure))
        {
            SetAside(failure);
            return;
        }

        if (content.strings is null || content.integers is null || content.strings.Values.Any(value => value is null))
        {
            SetAside("a value list is null");
            return;
        }

        foreach (var (key, value) in content.strings)
        {
            Strings[key] = value;
        }

        foreach (var (key, value) in content.integers)
        {
            Integers[key] = value;
        }
    }

    private void SetAside(string reason)
    {
        var stamp = clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var asidePath = FilePath + ".bad-" + stamp;
        for (var copy = 2; File.Exists(asidePath); copy++)
        {
            asidePath = FilePath + ".bad-" + stamp + "-" + copy.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            File.Move(FilePath, asidePath);
            log.Error($"unreadable preferences file {FilePath} ({reason}): moved to {asidePath}, starting empty");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            log.Error($"unreadable preferences file {FilePath} ({reason}), and it cannot be moved aside ({error.Message}): starting empty");
        }
    }
}
