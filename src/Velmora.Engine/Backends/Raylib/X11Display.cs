using System.Runtime.InteropServices;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// Asks the X library whether the display named by DISPLAY answers, the way the window library
/// will connect to it. The library is loaded only for the question and stays loaded: the window
/// library opens the same one next.
/// </summary>
/// <remarks>
/// An X server whose last client leaves resets, and refuses new connections while it does; the
/// window library then fails to start and raylib goes on to call GL through null pointers. So the
/// answering connection is kept open until the window has its own (<see cref="Release"/>), and a
/// refused connection is tried again for a moment.
/// </remarks>
internal static unsafe class X11Display
{
    private const string Library = "libX11.so.6";
    private const int Tries = 5;
    private static readonly TimeSpan BetweenTries = TimeSpan.FromMilliseconds(100);

    private static readonly Lock Gate = new();
    private static nint held;
    private static nint closeDisplay;

    public static bool CanConnect()
    {
        lock (Gate)
        {
            if (held != 0)
            {
                return true;
            }

            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                || !NativeLibrary.TryLoad(Library, out var library)
                || !NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out closeDisplay))
            {
                return false;
            }

            for (var attempt = 1; attempt <= Tries && held == 0; attempt++)
            {
                held = ((delegate* unmanaged<byte*, nint>)open)(null);
                if (held == 0 && attempt < Tries)
                {
                    Thread.Sleep(BetweenTries);
                }
            }

            return held != 0;
        }
    }

    /// <summary>Closes the connection kept by <see cref="CanConnect"/>, once the window holds one of its own.</summary>
    public static void Release()
    {
        lock (Gate)
        {
            if (held != 0)
            {
                _ = ((delegate* unmanaged<nint, int>)closeDisplay)(held);
                held = 0;
            }
        }
    }
}
