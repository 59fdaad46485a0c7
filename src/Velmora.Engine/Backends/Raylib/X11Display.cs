using System.Runtime.InteropServices;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// Asks the X library whether the display named by DISPLAY answers, the way the window library
/// will connect to it. The library is loaded only for the question and stays loaded: the window
/// library opens the same one next.
/// </summary>
internal static unsafe class X11Display
{
    private const string Library = "libX11.so.6";

    public static bool CanConnect()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !NativeLibrary.TryLoad(Library, out var library)
            || !NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
        {
            return false;
        }

        var display = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (display == 0)
        {
            return false;
        }

        _ = ((delegate* unmanaged<nint, int>)close)(display);
        return true;
    }
}
