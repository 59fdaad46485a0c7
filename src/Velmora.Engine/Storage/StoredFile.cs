using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Velmora.Engine.Storage;

/// <summary>Raised when the thing at a path is not a regular file of the size its kind allows; the message says what it is.</summary>
public sealed class UnusableFileException(string path, string reason) : IOException(path + " " + reason)
{
    public string Path { get; } = path;

    /// <summary>What stands at the path instead, as "is a directory" or "holds 5 bytes, more than the 4 allowed".</summary>
    public string Reason { get; } = reason;
}

/// <summary>
/// Raised when a file the game needs exists but the player may not read it. That is not damage:
/// nothing is moved or replaced, and the game stops with this one line rather than start from
/// nothing and overwrite what the player may still want.
/// </summary>
public sealed class UnreadableFileException(string path, Exception inner)
    : Exception($"cannot read {path}: {inner.Message}; nothing was changed: give the player read access to it, or move it away", inner)
{
    public string Path { get; } = path;
}

/// <summary>
/// The one rule for every file the game opens: only a regular file is read or appended to (a
/// link is followed first), never more of it than its kind allows, and opening it never waits,
/// so a directory, a device, a named pipe or a huge file put in its place is named in one line
/// instead of blocking the game, crashing it or filling its memory. A file the player may not
/// read raises <see cref="UnreadableFileException"/>. Files are replaced whole through
/// <see cref="AtomicFile"/>; a folder is probed under a name no other run uses.
/// </summary>
public static partial class StoredFile
{
    /// <summary>Opens a file for reading as <see cref="OpenRead"/> does; stores take one so a test can stand in for the system.</summary>
    public delegate FileStream? Opener(string path, long maxBytes);

    private const int FileTypeMask = 0xF000;
    private const int RegularFileType = 0x8000;

    // open(2) on Linux, the same on every processor it runs on.
    private const int ReadOnly = 0;
    private const int WriteOnly = 1;
    private const int ReadWrite = 2;
    private const int Create = 0x40;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int GetFlags = 3;
    private const int SetFlags = 4;

    // errno values.
    private const int NoPermission = 1;
    private const int NoEntry = 2;
    private const int NoDeviceOrAddress = 6;
    private const int AccessDenied = 13;
    private const int NotAFolder = 20;
    private const int IsAFolder = 21;
    private const int TooManyLinks = 40;

    // statx: the current folder for a relative path, an empty path naming the descriptor itself,
    // the type and size wanted, where they lie.
    private const int CurrentFolder = -100;
    private const int EmptyPath = 0x1000;
    private const uint TypeAndSizeWanted = 1 | 0x200;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;

    // Linux with glibc opens without waiting; elsewhere a look comes first.
    private static readonly bool Native = OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out _);

    /// <summary>
    /// Opens <paramref name="path"/> for reading, or returns null when nothing is there. Raises
    /// <see cref="UnusableFileException"/> when it is not a regular file of at most
    /// <paramref name="maxBytes"/> bytes, <see cref="UnreadableFileException"/> when the player may
    /// not read it, and other <see cref="IOException"/>s as the system gives them.
    /// </summary>
    public static FileStream? OpenRead(string path, long maxBytes)
    {
        if (!Native)
        {
            return OpenReadChecked(path, maxBytes);
        }

        var handle = OpenHandle(path, ReadOnly | NonBlocking | CloseOnExec, 0, reading: true);
        if (handle is null)
        {
            return null;
        }

        CheckRegular(handle, path, maxBytes);
        return new FileStream(handle, FileAccess.Read, bufferSize: 0);
    }

    /// <summary>
    /// The bytes of <paramref name="path"/>, null when nothing is there; raises as
    /// <see cref="OpenRead"/> does, and <see cref="UnusableFileException"/> too when the file turns
    /// out to hold more than <paramref name="maxBytes"/> bytes as it is read.
    /// </summary>
    public static byte[]? ReadWhole(string path, long maxBytes, Opener? open = null)
    {
        using var stream = (open ?? OpenRead)(path, maxBytes);
        return stream is null ? null : ReadAll(stream, path, maxBytes);
    }

    /// <summary>Reads <paramref name="stream"/> of <paramref name="path"/> to its end, refusing it past <paramref name="maxBytes"/> bytes.</summary>
    public static byte[] ReadAll(Stream stream, string path, long maxBytes)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > maxBytes)
            {
                throw new UnusableFileException(path, $"reads more than the {Number(maxBytes)} bytes allowed");
            }
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Opens <paramref name="path"/> for writing at its end (for reading too when
    /// <paramref name="access"/> says so), creating it (with <paramref name="createMode"/> on Unix)
    /// when absent. Raises
    /// <see cref="UnusableFileException"/> when something other than a regular file stands there
    /// (a named pipe without a reader included: the open does not wait for one), and what the
    /// file system raises otherwise.
    /// </summary>
    public static FileStream OpenAppend(string path, FileAccess access = FileAccess.Write, UnixFileMode createMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead)
    {
        FileStream stream;
        if (Native)
        {
            var handle = OpenHandle(path, (access == FileAccess.Write ? WriteOnly : ReadWrite) | Create | NonBlocking | CloseOnExec, (int)createMode, reading: false)
                ?? throw new DirectoryNotFoundException($"the folder of {path} does not exist");
            CheckRegular(handle, path, long.MaxValue);
            stream = new FileStream(handle, access, bufferSize: 0);
        }
        else
        {
            if (WhyUnusable(path) is { } reason)
            {
                throw new UnusableFileException(path, reason);
            }

            stream = new FileStream(path, FileMode.OpenOrCreate, access, FileShare.ReadWrite, bufferSize: 0);
        }

        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>
    /// Checks that <paramref name="folder"/> takes a new file, under a name unique to this run and
    /// this call, so that nothing left in the folder (a file, a named pipe, a directory) is ever
    /// opened or mistaken for the answer. Raises what the file system raises.
    /// </summary>
    public static void ProbeWritable(string folder)
    {
        var probe = System.IO.Path.Combine(folder, ".write-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..12]);
        using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
        {
        }
    }

    /// <summary>
    /// Why <paramref name="path"/> cannot be used as a regular file of at most
    /// <paramref name="maxBytes"/> bytes, or null when it can (or does not exist). Looks without
    /// opening, so a named pipe is never waited on.
    /// </summary>
    public static string? WhyUnusable(string path, long maxBytes = long.MaxValue)
    {
        var entry = new FileInfo(path);
        if (entry.LinkTarget is null && !entry.Exists && !Directory.Exists(path))
        {
            return null;
        }

        string target;
        try
        {
            target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        }
        catch (IOException error)
        {
            return "is a link that cannot be followed (" + error.Message + ")";
        }

        if (Directory.Exists(target))
        {
            return Linked(path, "is a directory");
        }

        if (KindOf(target) is { } kind)
        {
            return Linked(path, "is " + kind + ", not a regular file");
        }

        var length = File.Exists(target) ? new FileInfo(target).Length : 0;
        return length > maxBytes ? Linked(path, TooLarge(length, maxBytes)) : null;
    }

    /// <summary>
    /// Moves the damaged file (or whatever stands in its place) at <paramref name="path"/> to a new
    /// name beside it, ".bad-" and the time of <paramref name="now"/>, numbered when that name is
    /// taken, and returns the new path. Raises the move's <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static string MoveAside(string path, DateTime now)
    {
        var asidePath = AsidePath(path, now);

        // A link is moved itself, whatever it points to.
        if (Directory.Exists(path) && File.ResolveLinkTarget(path, returnFinalTarget: false) is null)
        {
            Directory.Move(path, asidePath);
        }
        else
        {
            File.Move(path, asidePath);
        }

        return asidePath;
    }

    /// <summary>
    /// Copies the regular file at <paramref name="path"/> to the name <see cref="MoveAside"/> would
    /// give it, leaving the file itself in place, and returns the copy's path; for a file that is
    /// to stay until what replaces it is whole. A copy that fails part-way (a full disk) is deleted.
    /// </summary>
    public static string CopyAside(string path, DateTime now)
    {
        var asidePath = AsidePath(path, now);
        try
        {
            File.Copy(path, asidePath);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            AtomicFile.TryDelete(asidePath);
            throw;
        }

        return asidePath;
    }

    private static string AsidePath(string path, DateTime now)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var asidePath = path + ".bad-" + stamp;
        for (var copy = 2; Path.Exists(asidePath); copy++)
        {
            asidePath = path + ".bad-" + stamp + "-" + copy.ToString(CultureInfo.InvariantCulture);
        }

        return asidePath;
    }

    // Where the system cannot open without waiting, the look comes first and the read's own bound does the rest.
    private static FileStream? OpenReadChecked(string path, long maxBytes)
    {
        if (WhyUnusable(path, maxBytes) is { } reason)
        {
            throw new UnusableFileException(path, reason);
        }

        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        }
        catch (Exception error) when (error is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (UnauthorizedAccessException error)
        {
            throw new UnreadableFileException(path, error);
        }
    }

    // Opens without waiting (a named pipe answers at once), or null when nothing is there. A
    // refused read stops the start; a refused write is the caller's to report.
    private static SafeFileHandle? OpenHandle(string path, int flags, int mode, bool reading)
    {
        var descriptor = OpenFile(path, flags, mode);
        if (descriptor < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            var message = Marshal.GetPInvokeErrorMessage(error);
            return error switch
            {
                NoEntry or NotAFolder => null,
                NoPermission or AccessDenied when reading => throw new UnreadableFileException(path, new UnauthorizedAccessException(message)),
                NoPermission or AccessDenied => throw new UnauthorizedAccessException($"{path}: {message}"),
                IsAFolder => throw new UnusableFileException(path, Linked(path, "is a directory")),
                NoDeviceOrAddress => throw new UnusableFileException(path, Linked(path, "is " + (KindOf(path) ?? "a special file") + ", not a regular file")),
                TooManyLinks => throw new UnusableFileException(path, "is a link that cannot be followed (" + message + ")"),
                _ => throw new IOException($"{path}: {message}"),
            };
        }

        var handle = new SafeFileHandle(descriptor, ownsHandle: true);

        // Reads and writes of a regular file wait for the disk as usual.
        var current = Control(descriptor, GetFlags, 0);
        if (current >= 0)
        {
            _ = Control(descriptor, SetFlags, current & ~NonBlocking);
        }

        return handle;
    }

    // What the descriptor names: a regular file within the bound, or the handle is closed and the path refused.
    private static void CheckRegular(SafeFileHandle handle, string path, long maxBytes)
    {
        Span<byte> status = stackalloc byte[256];
        if (StatX((int)handle.DangerousGetHandle(), "", EmptyPath, TypeAndSizeWanted, ref MemoryMarshal.GetReference(status)) != 0)
        {
            return;
        }

        var type = BitConverter.ToUInt16(status[ModeOffset..]) & FileTypeMask;
        var length = BitConverter.ToInt64(status[SizeOffset..]);
        var reason = type != RegularFileType ? Linked(path, type == 0x4000 ? "is a directory" : "is " + (TypeName(type) ?? "not a regular file") + ", not a regular file")
            : length > maxBytes ? Linked(path, TooLarge(length, maxBytes))
            : null;
        if (reason is not null)
        {
            handle.Dispose();
            throw new UnusableFileException(path, reason);
        }
    }

    private static string Linked(string path, string reason)
    {
        try
        {
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName;
            return target is null ? reason : $"is a link to {target}, which {reason}";
        }
        catch (IOException)
        {
            return reason;
        }
    }

    private static string TooLarge(long length, long maxBytes) => $"holds {Number(length)} bytes, more than the {Number(maxBytes)} allowed";

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    // The runtime tells a directory from a file but not a device or a pipe from a file; statx
    // answers on Linux, whose layout is the same on every processor.
    private static string? KindOf(string path)
    {
        if (!Native)
        {
            return null;
        }

        Span<byte> status = stackalloc byte[256];
        if (StatX(CurrentFolder, path, 0, TypeAndSizeWanted, ref MemoryMarshal.GetReference(status)) != 0)
        {
            return null;
        }

        return TypeName(BitConverter.ToUInt16(status[ModeOffset..]) & FileTypeMask);
    }

    private static string? TypeName(int type) => type switch
    {
        0x2000 => "a character device",
        0x6000 => "a block device",
        0x1000 => "a named pipe",
        0xC000 => "a socket",
        _ => null,
    };

    [LibraryImport("libc.so.6", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatX(int folder, string path, int flags, uint mask, ref byte status);

    [LibraryImport("libc.so.6", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenFile(string path, int flags, int mode);

    [LibraryImport("libc.so.6", EntryPoint = "fcntl")]
    private static partial int Control(int descriptor, int command, int argument);
}
