namespace Velmora.Engine.Storage;

/// <summary>
/// An operating-system lock on a file in a folder, held until disposed or until the process ends
/// in any way (the system drops it on a kill), so that one process at a time owns the folder.
/// </summary>
public sealed class FolderLock : IDisposable
{
    /// <summary>Name of the lock file inside the folder.</summary>
    public const string FileName = "velmora.lock";

    private readonly FileStream stream;

    private FolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>, or returns null with <paramref name="failure"/>
    /// saying in one line why it cannot: most often another process holds it.
    /// </summary>
    public static FolderLock? TryAcquire(string folder, out string failure)
    {
        var path = Path.Combine(folder, FileName);
        if (StoredFile.WhyUnusable(path) is { } reason)
        {
            failure = $"cannot lock the data folder {folder}: {path} {reason}";
            return null;
        }

        try
        {
            // Unshared, the runtime takes an exclusive lock on the file: flock on Unix, a share mode on Windows.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            failure = "";
            return new FolderLock(stream);
        }
        catch (IOException) when (File.Exists(path))
        {
            failure = $"another game is already running on the data folder {folder}: one at a time can use it";
            return null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            failure = $"cannot lock the data folder {folder}: {error.Message}";
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
