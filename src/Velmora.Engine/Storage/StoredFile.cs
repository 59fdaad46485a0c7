using System.Globalization;
using System.Runtime.InteropServices;

namespace Velmora.Engine.Storage;

/// <summary>
/// Checks that a path the game reads or appends to is a regular file (a link is followed) and
/// reads one whole with a size limit, so a directory, a device, a pipe or a huge file put in its
/// place is named instead of crashing the game, blocking it or filling its memory.
/// </summary>
public static partial class StoredFile
{
    private const int FileTypeMask = 0xF000;

    // statx: the current folder for a relative path, the file type wanted, where the mode lies.
    private const int CurrentFolder = -100;
    private const uint TypeWanted = 1;
    private const int ModeOffset = 28;

    /// <summary>
    /// Why <paramref name="path"/> cannot be used as a regular file of at most
    /// <paramref name="maxBytes"/> bytes, or null when it can (or does not exist).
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

        var linked = target == path ? "" : $"is a link to {target}, which ";
        if (Directory.Exists(target))
        {
            return linked + "is a directory";
        }

        if (KindOf(target) is { } kind)
        {
            return linked + "is " + kind + ", not a regular file";
        }

        var length = File.Exists(target) ? new FileInfo(target).Length : 0;
        return length > maxBytes
            ? linked + $"holds {length.ToString(CultureInfo.InvariantCulture)} bytes, more than the {maxBytes.ToString(CultureInfo.InvariantCulture)} allowed"
            : null;
    }

    /// <summary>
    /// The bytes of <paramref name="path"/>, read only when <see cref="WhyUnusable"/> finds no fault,
    /// and never more than <paramref name="maxBytes"/> of them: a file that turns out to hold
    /// more (a device this system cannot tell apart) is refused too. Null when the file does not exist.
    /// </summary>
    public static byte[]? ReadWhole(string path, long maxBytes, out string? refusal)
    {
        refusal = WhyUnusable(path, maxBytes);
        if (refusal is not null || !File.Exists(path))
        {
            return null;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > maxBytes)
            {
                refusal = $"reads more than the {maxBytes.ToString(CultureInfo.InvariantCulture)} bytes allowed";
                return null;
            }
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Moves the damaged file (or whatever stands in its place) at <paramref name="path"/> to a new
    /// name beside it, ".bad-" and the time of <paramref name="now"/>, numbered when that name is
    /// taken, and returns the new path. Raises the move's <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static string MoveAside(string path, DateTime now)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var asidePath = path + ".bad-" + stamp;
        for (var copy = 2; Path.Exists(asidePath); copy++)
        {
            asidePath = path + ".bad-" + stamp + "-" + copy.ToString(CultureInfo.InvariantCulture);
        }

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

    // The runtime tells a directory from a file but not a device or a pipe from a file, and
    // opening a pipe waits for a writer; statx answers on Linux, whose layout is the same on
    // every processor. Elsewhere the size limit of the read is the guard.
    private static string? KindOf(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        Span<byte> status = stackalloc byte[256];
        try
        {
            if (StatX(CurrentFolder, path, 0, TypeWanted, ref MemoryMarshal.GetReference(status)) != 0)
            {
                return null;
            }
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        return (BitConverter.ToUInt16(status[ModeOffset..]) & FileTypeMask) switch
        {
            0x2000 => "a character device",
            0x6000 => "a block device",
            0x1000 => "a named pipe",
            0xC000 => "a socket",
            _ => null,
        };
    }

    [LibraryImport("libc.so.6", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatX(int folder, string path, int flags, uint mask, ref byte status);
}
