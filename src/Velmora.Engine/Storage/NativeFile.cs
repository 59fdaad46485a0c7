using System.Runtime.InteropServices;

namespace Velmora.Engine.Storage;

/// <summary>
/// Creates and writes a new file through glibc's own calls on Linux, where a save happens at every
/// move: a <see cref="FileStream"/> allocates its handle, its buffer and its options each time.
/// Elsewhere, or without glibc, it declines and the caller writes through a stream.
/// </summary>
internal static partial class NativeFile
{
    // O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC on Linux.
    private const int CreateNewForWriting = 0x1 | 0x40 | 0x80 | 0x80000;

    // A new file is readable and writable by all, less the umask, as a stream makes it.
    private const int DefaultMode = 0x1B6;

    private const int Interrupted = 4;
    private const int NoSuchFile = 2;
    private const int Denied = 13;
    private const int NotPermitted = 1;

    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Creates <paramref name="path"/>, which must not exist, with <paramref name="bytes"/>, forced to
    /// the disk when asked; false when this system is not served here. What fails is raised as the
    /// exception a stream would raise, and a file created is left for the caller to delete.
    /// </summary>
    public static unsafe bool TryWriteNew(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode, bool forceToDisk)
    {
        if (unavailable)
        {
            return false;
        }

        int descriptor;
        try
        {
            descriptor = Open(path, CreateNewForWriting, unixMode is { } mode ? (int)mode : DefaultMode);
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }

        if (descriptor < 0)
        {
            throw Failure(path);
        }

        try
        {
            fixed (byte* start = bytes)
            {
                var written = 0;
                while (written < bytes.Length)
                {
                    var count = Write(descriptor, start + written, (nuint)(bytes.Length - written));
                    if (count < 0)
                    {
                        if (Marshal.GetLastPInvokeError() == Interrupted)
                        {
                            continue;
                        }

                        throw Failure(path);
                    }

                    written += (int)count;
                }
            }

            if (forceToDisk && Synchronise(descriptor) < 0)
            {
                throw Failure(path);
            }
        }
        finally
        {
            _ = Close(descriptor);
        }

        return true;
    }

    private static Exception Failure(string path)
    {
        var number = Marshal.GetLastPInvokeError();
        var message = $"{Marshal.GetPInvokeErrorMessage(number)} : '{path}'";
        return number switch
        {
            Denied or NotPermitted => new UnauthorizedAccessException(message),
            NoSuchFile => new DirectoryNotFoundException(message),
            _ => new IOException(message, number),
        };
    }

    [LibraryImport("libc.so.6", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc.so.6", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint Write(int descriptor, byte* bytes, nuint count);

    [LibraryImport("libc.so.6", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Synchronise(int descriptor);

    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}
