using System.Runtime.InteropServices;
using Velmora.Platform;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// Reads the X server's raw button, touch and key events (XInput 2.2) on a connection of its own,
/// without blocking, into a <see cref="RawEventTally"/>. The window library keeps only each
/// button's state at its poll, so a click pressed and released between two polls never shows
/// there; raw events report every press and release. They are selected on the root window,
/// where every client that asks gets them, whoever holds the grab.
/// </summary>
public sealed unsafe class XInputRawEvents : IDisposable
{
    // From X.h, XI2.h and XInput2.h, for LP64 (the only Linux builds the game ships).
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawKeyPress = 13;
    private const int XIRawKeyRelease = 14;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIRawTouchBegin = 22;
    private const int XIRawTouchEnd = 24;
    private const int EventSize = 192;
    private const int CookieExtension = 32;
    private const int CookieEventType = 36;
    private const int CookieData = 48;
    private const int RawEventDetail = 56;
    private const int LeftButton = 1;
    private const byte NotFollowed = 0xff;

    // Keysyms, from keysymdef.h. AltGr (ISO Level 3 Shift) is the right Alt, as the window library has it.
    private const nuint AltLeftKeysym = 0xffe9;
    private const nuint AltRightKeysym = 0xffea;
    private const nuint AltGrKeysym = 0xfe03;
    private const nuint ReturnKeysym = 0xff0d;
    private const nuint KeypadEnterKeysym = 0xff8d;

    private readonly nint display;
    private readonly int opcode;
    private readonly Functions x;
    private readonly byte[] buttonMap;

    // The tally's key for each keycode, or NotFollowed.
    private readonly byte[] keyOf;

    private XInputRawEvents(nint display, int opcode, Functions x)
    {
        this.display = display;
        this.opcode = opcode;
        this.x = x;

        // Raw events carry the button as the device sends it; a swapped (left-handed) mapping
        // is applied after, as it is for the window's own events.
        var map = new byte[256];
        fixed (byte* first = map)
        {
            buttonMap = map[..Math.Clamp(x.GetPointerMapping(display, first, map.Length), 0, map.Length)];
        }

        keyOf = new byte[256];
        Array.Fill(keyOf, NotFollowed);
        Follow(AltLeftKeysym, RawEventTally.Key.LeftAlt);
        Follow(AltRightKeysym, RawEventTally.Key.RightAlt);
        Follow(AltGrKeysym, RawEventTally.Key.RightAlt);
        Follow(ReturnKeysym, RawEventTally.Key.Enter);
        Follow(KeypadEnterKeysym, RawEventTally.Key.Enter);
    }

    /// <summary>What the events read by the last <see cref="Read"/> said.</summary>
    public RawEventTally Tally { get; } = new();

    /// <summary>
    /// Opens the second connection and selects the raw events; null when this is not X11, or
    /// libXi or XInput 2.2 is missing. Then it logs one line: quick clicks can be lost.
    /// </summary>
    public static XInputRawEvents? Open(Log log)
    {
        var missing = OpenOrSayWhy(out var events);
        if (missing is not null)
        {
            log.Info($"quick clicks: {missing}, so a click pressed and released within one frame can be lost");
        }

        return events;
    }

    /// <summary>Reads every raw event waiting, after the frame's count is begun.</summary>
    /// <param name="focused">Whether the window has the keyboard focus.</param>
    /// <param name="pointerInside">Whether the pointer is over the window.</param>
    public void Read(bool focused, bool pointerInside)
    {
        Tally.BeginFrame();
        var ours = focused && pointerInside;
        var ev = stackalloc byte[EventSize];
        while (x.Pending(display) > 0)
        {
            _ = x.NextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode || x.GetEventData(display, ev) == 0)
            {
                continue;
            }

            var detail = *(int*)(*(byte**)(ev + CookieData) + RawEventDetail);
            switch (*(int*)(ev + CookieEventType))
            {
                case XIRawButtonPress when IsLeft(detail):
                    Tally.ButtonPressed(ours);
                    break;
                case XIRawButtonRelease when IsLeft(detail):
                    Tally.ButtonReleased();
                    break;
                case XIRawTouchBegin:
                    Tally.TouchBegan(detail, ours);
                    break;
                case XIRawTouchEnd:
                    Tally.TouchEnded(detail);
                    break;
                case XIRawKeyPress when KeyOf(detail) is { } key:
                    Tally.KeyPressed(key, focused);
                    break;
                case XIRawKeyRelease when KeyOf(detail) is { } key:
                    Tally.KeyReleased(key);
                    break;
            }

            x.FreeEventData(display, ev);
        }
    }

    /// <summary>Closes the second connection.</summary>
    public void Dispose() => _ = x.CloseDisplay(display);

    private static string? OpenOrSayWhy(out XInputRawEvents? events)
    {
        events = null;
        if (!OperatingSystem.IsLinux())
        {
            return "they are read from the X server only";
        }

        if (Functions.Load() is not { } x)
        {
            return "libXi or libX11 cannot be loaded";
        }

        var display = x.OpenDisplay(null);
        if (display == 0)
        {
            return "a second connection to the X server cannot be opened";
        }

        int opcode, firstEvent, firstError, major = 2, minor = 2;
        fixed (byte* name = "XInputExtension\0"u8)
        {
            if (x.QueryExtension(display, name, &opcode, &firstEvent, &firstError) == 0
                || x.QueryVersion(display, &major, &minor) != 0
                || major * 100 + minor < 202)
            {
                _ = x.CloseDisplay(display);
                return "the X server has no XInput 2.2";
            }
        }

        Span<byte> mask = stackalloc byte[(XIRawTouchEnd / 8) + 1];
        foreach (var type in (ReadOnlySpan<int>)[XIRawKeyPress, XIRawKeyRelease, XIRawButtonPress, XIRawButtonRelease, XIRawTouchBegin, XIRawTouchEnd])
        {
            mask[type / 8] |= (byte)(1 << (type % 8));
        }

        fixed (byte* bits = mask)
        {
            var selection = new EventMask { DeviceId = XIAllMasterDevices, MaskLength = mask.Length, Mask = bits };
            _ = x.SelectEvents(display, x.DefaultRootWindow(display), &selection, 1);
        }

        _ = x.Flush(display);
        events = new XInputRawEvents(display, opcode, x);
        return null;
    }

    private void Follow(nuint keysym, RawEventTally.Key key)
    {
        var code = x.KeysymToKeycode(display, keysym);
        if (code != 0)
        {
            keyOf[code] = (byte)key;
        }
    }

    private bool IsLeft(int button) => button >= 1 && button <= buttonMap.Length && buttonMap[button - 1] == LeftButton;

    private RawEventTally.Key? KeyOf(int keycode) =>
        keycode is >= 0 and < 256 && keyOf[keycode] != NotFollowed ? (RawEventTally.Key)keyOf[keycode] : null;

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>The Xlib and libXi entry points used, looked up once.</summary>
    private sealed class Functions
    {
        public delegate* unmanaged<byte*, nint> OpenDisplay;
        public delegate* unmanaged<nint, int> CloseDisplay;
        public delegate* unmanaged<nint, byte*, int*, int*, int*, int> QueryExtension;
        public delegate* unmanaged<nint, nuint> DefaultRootWindow;
        public delegate* unmanaged<nint, int> Pending;
        public delegate* unmanaged<nint, int> Flush;
        public delegate* unmanaged<nint, byte*, int> NextEvent;
        public delegate* unmanaged<nint, byte*, int> GetEventData;
        public delegate* unmanaged<nint, byte*, void> FreeEventData;
        public delegate* unmanaged<nint, nuint, byte> KeysymToKeycode;
        public delegate* unmanaged<nint, byte*, int, int> GetPointerMapping;
        public delegate* unmanaged<nint, int*, int*, int> QueryVersion;
        public delegate* unmanaged<nint, nuint, EventMask*, int, int> SelectEvents;

        /// <summary>Loads the libraries and finds every entry point; null when any is missing.</summary>
        public static Functions? Load()
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi))
            {
                return null;
            }

            var missing = false;
            nint Find(nint library, string name)
            {
                missing |= !NativeLibrary.TryGetExport(library, name, out var export);
                return export;
            }

            var functions = new Functions
            {
                OpenDisplay = (delegate* unmanaged<byte*, nint>)Find(x11, "XOpenDisplay"),
                CloseDisplay = (delegate* unmanaged<nint, int>)Find(x11, "XCloseDisplay"),
                QueryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)Find(x11, "XQueryExtension"),
                DefaultRootWindow = (delegate* unmanaged<nint, nuint>)Find(x11, "XDefaultRootWindow"),
                Pending = (delegate* unmanaged<nint, int>)Find(x11, "XPending"),
                Flush = (delegate* unmanaged<nint, int>)Find(x11, "XFlush"),
                NextEvent = (delegate* unmanaged<nint, byte*, int>)Find(x11, "XNextEvent"),
                GetEventData = (delegate* unmanaged<nint, byte*, int>)Find(x11, "XGetEventData"),
                FreeEventData = (delegate* unmanaged<nint, byte*, void>)Find(x11, "XFreeEventData"),
                KeysymToKeycode = (delegate* unmanaged<nint, nuint, byte>)Find(x11, "XKeysymToKeycode"),
                GetPointerMapping = (delegate* unmanaged<nint, byte*, int, int>)Find(x11, "XGetPointerMapping"),
                QueryVersion = (delegate* unmanaged<nint, int*, int*, int>)Find(xi, "XIQueryVersion"),
                SelectEvents = (delegate* unmanaged<nint, nuint, EventMask*, int, int>)Find(xi, "XISelectEvents"),
            };
            return missing ? null : functions;
        }
    }
}
