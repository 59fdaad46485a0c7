using System.Runtime.InteropServices;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// Chooses how many threads Mesa's software rasteriser runs, from the window's size, before the
/// window opens: it reads LP_NUM_THREADS once, when the driver starts. By default it runs one per
/// core, and on a small window most of their time goes to handing work between them. A count
/// the user set is kept. The variable is set in the process's native environment, where the
/// driver reads it (the runtime keeps its own copy of the environment).
/// </summary>
public static partial class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>Game pixels a rasteriser thread is given before one more pays.</summary>
    public const int PixelsPerThread = 600_000;

    /// <summary>The count for a window of <paramref name="width"/> by <paramref name="height"/> pixels on <paramref name="cores"/> cores.</summary>
    public static int For(int width, int height, int cores) =>
        Math.Clamp((int)Math.Ceiling((long)width * height / (double)PixelsPerThread), Math.Min(2, cores), Math.Max(1, cores));

    /// <summary>Sets the count for a window of the given size, unless one is set; returns the count in force, 0 when unknown.</summary>
    internal static int Choose(int width, int height)
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }

        try
        {
            var set = Marshal.PtrToStringUTF8(GetVariable(Variable));
            if (!string.IsNullOrEmpty(set))
            {
                return int.TryParse(set, out var count) ? count : 0;
            }

            var chosen = For(width, height, Environment.ProcessorCount);
            return SetVariable(Variable, chosen.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) == 0 ? chosen : 0;
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: the driver keeps its default.
            return 0;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetVariable(string name);

    [LibraryImport("libc.so.6", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int SetVariable(string name, string value, int overwrite);
}
