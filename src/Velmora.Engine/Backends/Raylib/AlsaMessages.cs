using System.Runtime.InteropServices;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// Keeps the ALSA library quiet while the audio device opens. Probing a machine without a sound
/// card makes ALSA print a screenful of errors of its own, which would bury the one line the
/// game logs for it.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    private const string Library = "libasound.so.2";

    /// <summary>Runs <paramref name="action"/> with ALSA's error output turned off, where ALSA exists.</summary>
    public static void Silenced(Action action)
    {
        var silenced = OperatingSystem.IsLinux() && TrySetHandler(&Ignore);
        try
        {
            action();
        }
        finally
        {
            if (silenced)
            {
                TrySetHandler(null);
            }
        }
    }

    private static bool TrySetHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler)
    {
        try
        {
            SetErrorHandler(handler);
            return true;
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // ALSA passes printf-style arguments after these; a handler that ignores them may leave them out.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }

    [LibraryImport(Library, EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);
}
