using System.Globalization;
using System.Runtime.InteropServices;

namespace Velmora.Engine.Storage;

/// <summary>
/// Replaces a whole file so that a crash at any moment, or a second writer, leaves the old file
/// or the new one whole: a temporary file of this write beside it, forced to the disk, renamed
/// over the old one, and the folder forced after the rename. A write may leave the forcing for
/// later (<see cref="ForceToDisk"/>): a kill still finds the new file whole, as the rename stands;
/// only a power cut before the forcing may find the old one.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>The ending of the temporary files; one left by a crash is never read.</summary>
    public const string TemporarySuffix = ".tmp";

    // O_RDONLY | O_DIRECTORY | O_CLOEXEC on Linux.
    private const int ReadOnlyFolder = 0x10000 | 0x80000;

    /// <summary>
    /// Writes <paramref name="bytes"/> as the new content of <paramref name="path"/>, the new file
    /// made with <paramref name="unixMode"/> on Unix when given (so a secret is never readable by
    /// others, not even for a moment); what the file system raises is raised, and no temporary file stays.
    /// Without <paramref name="forceToDisk"/> the file and the folder are left for <see cref="ForceToDisk"/>.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode = null, bool forceToDisk = true) =>
        Write(path, NewTemporaryPath(path), FolderOf(path), bytes, unixMode, forceToDisk);

    /// <summary>
    /// <see cref="Write(string, ReadOnlySpan{byte}, UnixFileMode?, bool)"/> through a temporary path and a
    /// folder the caller keeps: the temporary path is its own (from <see cref="NewTemporaryPath"/>)
    /// and used by one write at a time, so a writer that saves often allocates nothing.
    /// </summary>
    public static void Write(string path, string temporaryPath, string folder, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode = null, bool forceToDisk = true)
    {
        try
        {
            if (!NativeFile.TryWriteNew(temporaryPath, bytes, unixMode, forceToDisk))
            {
                WriteNew(temporaryPath, bytes, unixMode, forceToDisk);
            }

            File.Move(temporaryPath, path, overwrite: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporaryPath);
            throw;
        }

        if (forceToDisk)
        {
            ForceFolderToDisk(folder);
        }
    }

    /// <summary>The full path of the folder that holds <paramref name="path"/>.</summary>
    public static string FolderOf(string path) => Path.GetDirectoryName(Path.GetFullPath(path))!;

    /// <summary>Forces <paramref name="path"/> as it stands, and the rename that put it there, to the disk; what the file system raises is raised.</summary>
    public static void ForceToDisk(string path)
    {
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
        {
            stream.Flush(flushToDisk: true);
        }

        ForceFolderToDisk(FolderOf(path));
    }

    /// <summary>A temporary path beside <paramref name="path"/>, unique to this writer and this write: two writers never share, truncate or publish each other's file.</summary>
    public static string NewTemporaryPath(string path) =>
        path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..12] + TemporarySuffix;

    /// <summary>
    /// Deletes the temporary files that writes of <paramref name="path"/> cut short by a kill left
    /// beside it; at start-up only, while the folder is this process's alone.
    /// </summary>
    public static void DeleteLeftovers(string path)
    {
        var folder = FolderOf(path);
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(folder, Path.GetFileName(path) + "*" + TemporarySuffix))
            {
                TryDelete(leftover);
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Left for the next start.
        }
    }

    /// <summary>Deletes <paramref name="path"/> if it can; a leftover is never read and the next start tries again.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Left for the next start.
        }
    }

    private static void WriteNew(string temporaryPath, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode, bool forceToDisk)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (unixMode is { } mode && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = mode;
        }

        using var stream = new FileStream(temporaryPath, options);
        stream.Write(bytes);
        stream.Flush(flushToDisk: forceToDisk);
    }

    // Makes the rename itself survive a power cut. Only Linux is asked: elsewhere the rename stands as the system keeps it.
    private static void ForceFolderToDisk(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            var descriptor = OpenFolder(folder, ReadOnlyFolder);
            if (descriptor >= 0)
            {
                _ = Synchronise(descriptor);
                _ = Close(descriptor);
            }
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: the file itself is on the disk already.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFolder(string path, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "fsync")]
    private static partial int Synchronise(int descriptor);

    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}
