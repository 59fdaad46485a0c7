using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Hosting;
using Velmora.Engine.Input;
using static Raylib_cs.Raylib;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// Runs the game in a desktop window. Every frame, on the calling thread: read the X server's raw
/// input events where there are some (<see cref="XInputRawEvents"/>), read the keys, fit the
/// game's screen into the window, note focus, feed the pointer and the first gamepad, run the
/// frame loop, draw its list, write the captures asked for, present. F11 or Alt+Enter toggle a
/// borderless fullscreen; Esc is the system's back control; only closing the window (or the game quitting)
/// ends the run. While unfocused or minimised the game keeps running at a low frame rate.
/// Before the first, the scene is built and run one unseen frame on a worker while the window opens.
/// </summary>
public static class RaylibHost
{
    /// <summary>The line printed, on standard error, when there is no display to open a window on.</summary>
    public const string NoDisplayMessage = "no display available: set DISPLAY or run under xvfb-run";

    // raylib reports each texture and buffer at Info; only its warnings belong in our output.
    internal const TraceLogLevel TraceLevel = TraceLogLevel.Warning;

    private const int CommonScreenHeight = 1080;

    /// <summary>
    /// True when a window can be opened. On Linux that needs an X display that answers (this
    /// build of raylib draws through X only, on Wayland through its X server): raylib ends the
    /// process without one, so the host connects once before calling it.
    /// </summary>
    public static bool HasDisplay() => !OperatingSystem.IsLinux() || X11Display.CanConnect();

    private static void ReleaseDisplayProbe()
    {
        if (OperatingSystem.IsLinux())
        {
            X11Display.Release();
        }
    }

    /// <summary>
    /// Opens the window, with <paramref name="build"/> making the scene on a worker meanwhile,
    /// then runs frames until the window closes, the game quits or
    /// <see cref="RaylibOptions.MaxFrames"/> pass. Returns the process exit code: 0, or 1 when
    /// there is no display or the requested screenshot could not be written. What
    /// <paramref name="build"/> throws is thrown here, once the window has closed.
    /// </summary>
    public static int Run(EngineContext engine, Action build, RaylibOptions options)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 1;
        }

        // A software renderer takes a good part of a second to open a window. Building the scene,
        // a first frame that no one sees (it starts every component and loads the record), reading
        // the pictures it draws and rasterising the faces need no window, so they run
        // meanwhile. The window, uploads and drawing stay on this thread.
        NativeHeap.ReturnLargeBlocks();
        var loop = new FrameLoop(engine);

        // Fullscreen fills a screen not known before the window opens: the commonest height is
        // guessed, and a taller screen has the pictures read again at its first frame.
        var fullscreen = options.Fullscreen || engine.Application.Fullscreen;
        var opened = Letterbox.Fit(options.WindowWidth, options.WindowHeight, options.ReferenceResolution.X / options.ReferenceResolution.Y, options.TallestAspect);
        var pictureScale = PictureScale.For(fullscreen ? CommonScreenHeight : opened.Height, options.ReferenceResolution.Y);

        // A window of another shape than the screen shows the backdrop from its first frame.
        var withBackdrop = fullscreen || opened.Width < options.WindowWidth || opened.Height < options.WindowHeight;
        var built = Task.Run(() =>
        {
            build();
            loop.RunFrame(1f / engine.Clock.TargetFrameRate);

            // Building leaves most of what the heap committed as garbage, and steady frames
            // allocate nothing: handed back now, before the pictures and the window's buffers
            // arrive, it stays off the peak (about 3 MB). The window's thread is in native code
            // meanwhile, which a collection does not stop.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            return RaylibRenderer.DecodePictures(engine, loop.Renderer.DrawList, pictureScale, withBackdrop);
        });
        var fonts = Task.Run(() => RaylibRenderer.RasteriseFonts(options.FontSupplements));
        try
        {
            var threads = RasteriserThreads.Choose(options.WindowWidth, options.WindowHeight);
            ShaderPasses.Skip();
            SetTraceLogLevel(TraceLevel);
            SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
            InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
            ReleaseDisplayProbe();
            if (!IsWindowReady())
            {
                Console.Error.WriteLine("could not open a window");
                return 1;
            }

            SetExitKey(KeyboardKey.Null);
            var ownClipboard = engine.Application.Clipboard;
            engine.Application.Clipboard = new RaylibClipboard();
            SetWindowMinSize((int)options.MinimumWindowSize.X, (int)options.MinimumWindowSize.Y);
            SetIcon(engine, options.IconPaths);
            FitToMonitor();
            engine.Application.Fullscreen = fullscreen;
            FollowFullscreen(engine);

            try
            {
                using var renderer = new RaylibRenderer(engine, options, fonts.Result, pictureScale);
                engine.Log.Info($"back buffer's age: {renderer.BackBufferKeeping}; rasteriser threads: {(threads > 0 ? threads : "the driver's choice")}");
                renderer.Upload(built.GetAwaiter().GetResult());
                using var rawEvents = XInputRawEvents.Open(engine.Log);
                return RunFrames(engine, loop, options, renderer, rawEvents);
            }
            finally
            {
                CloseWindow();
                engine.Application.Clipboard = ownClipboard;
            }
        }
        finally
        {
            // The workers touch the scene and native memory: none may outlive the run. Waiting
            // on their handles rethrows nothing; what build threw has been thrown above.
            WaitHandle.WaitAll([((IAsyncResult)built).AsyncWaitHandle, ((IAsyncResult)fonts).AsyncWaitHandle]);
        }
    }

    /// <summary>Gives the window the icon pictures that can be read; without any it keeps the system's.</summary>
    private static unsafe void SetIcon(EngineContext engine, IReadOnlyList<string> paths)
    {
        var images = new List<Image>(paths.Count);
        foreach (var path in paths)
        {
            var image = File.Exists(path) ? LoadImage(path) : default;
            if (image.Data == null)
            {
                engine.Log.Error($"missing or unreadable window icon: {path}");
                continue;
            }

            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }

        if (images.Count == 0)
            return;
        var array = images.ToArray();
        fixed (Image* first = array)
            SetWindowIcons(first, array.Length);
        foreach (var image in array)
            UnloadImage(image);
    }

    // Where the game's screen sits in the window as it is now.
    private static Letterbox FittedScreen(RaylibOptions options) =>
        Letterbox.Fit(GetScreenWidth(), GetScreenHeight(), options.ReferenceResolution.X / options.ReferenceResolution.Y, options.TallestAspect);

    private static int RunFrames(EngineContext engine, FrameLoop loop, RaylibOptions options, RaylibRenderer renderer, XInputRawEvents? rawEvents)
    {
        var raw = rawEvents?.Tally;
        var screen = FittedScreen(options);
        var result = 0;
        var pacer = new FramePacer();
        var polled = Stopwatch.GetTimestamp();
        var frames = 0;
        var last = false;
        var allocations = new FrameAllocations();
        var fonts = new FontRefresh(engine.Fonts);
        while (!last)
        {
            allocations.BeginFrame();
            rawEvents?.Read(IsWindowFocused(), IsCursorOnScreen());
            HandleKeys(engine, raw);
            var minimised = IsWindowMinimized();

            // A minimised window has no size worth laying the game out for; it keeps the last one.
            if (!minimised)
            {
                screen = FittedScreen(options);
                engine.Screen.Resize(screen.Width, screen.Height);
            }

            // Only a window out of sight is paused: a change of focus (Alt+Tab, a dialog) is not a trip away.
            engine.Application.SetFocused(IsWindowFocused());
            engine.Application.SetPaused(minimised || IsWindowHidden());
            FeedPointer(engine, screen, raw);
            var frameSeconds = (float)Stopwatch.GetElapsedTime(polled).TotalSeconds;
            polled = Stopwatch.GetTimestamp();
            FeedGamepad(engine, frameSeconds);

            loop.RunFrame(frameSeconds);
            frames++;
            last = (options.MaxFrames > 0 && frames >= options.MaxFrames)
                || engine.Application.QuitRequested
                || WindowShouldClose();

            fonts.Step(renderer);
            BeginDrawing();
            renderer.Draw(loop.Renderer.DrawList, screen);

            // Captures read the back buffer, so they are taken before it is presented.
            Rlgl.DrawRenderBatchActive();
            var pending = engine.Capture.Pending;
            for (var i = 0; i < pending.Count; i++)
            {
                Capture(engine, pending[i], screen);
            }

            engine.Capture.Clear();
            if (last && options.ScreenshotPath is { } screenshot
                && !Capture(engine, screenshot, options.ScreenshotWholeWindow ? new Letterbox(0, 0, GetScreenWidth(), GetScreenHeight()) : screen))
            {
                result = 1;
            }

            // What raylib's EndDrawing does, but with the host's wait between presenting and
            // reading input, so that input stays as fresh.
            SwapScreenBuffer();
            if (frames == 1)
            {
                engine.Log.Info($"first frame presented {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after start");
            }

            pacer.Wait(FrameRate(engine, options));
            PollInputEvents();
            allocations.EndFrame(engine.Pointer);
        }

        fonts.Finish(renderer);
        engine.Log.Info(allocations.Summary);
        return result;
    }

    // A 960-pixel window does not fit every laptop screen: shrink it, keeping its shape, to leave
    // room for a panel and the title bar.
    private static void FitToMonitor()
    {
        const int Margin = 64;
        var monitor = GetCurrentMonitor();
        var monitorWidth = GetMonitorWidth(monitor);
        var monitorHeight = GetMonitorHeight(monitor);
        var height = GetScreenHeight();
        var limit = monitorHeight - Margin;
        if (monitorHeight <= 0 || height <= limit)
        {
            return;
        }

        var width = (int)(GetScreenWidth() * (limit / (float)height));
        SetWindowSize(width, limit);
        var origin = GetMonitorPosition(monitor);
        SetWindowPosition((int)origin.X + ((monitorWidth - width) / 2), (int)origin.Y + ((monitorHeight - limit) / 2));
    }

    /// <summary>The window's keys; with <paramref name="raw"/> events, Alt+Enter is read from them.</summary>
    private static void HandleKeys(EngineContext engine, RawEventTally? raw)
    {
        // Alt read as a state misses an Alt pressed and released within one frame.
        var alt = raw is null && (IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt));
        // Each press flips the wish; the window follows it once, below.
        for (var i = raw?.AltEnterPresses ?? 0; i > 0; i--)
        {
            engine.Application.Fullscreen = !engine.Application.Fullscreen;
        }

        // raylib queues every press since the last frame, also one already released again, which
        // its per-frame key state (IsKeyPressed) misses.
        Keys.Begin();
        for (var key = (KeyboardKey)GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)GetKeyPressed())
        {
            if (key == KeyboardKey.F11 || (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter))
            {
                engine.Application.Fullscreen = !engine.Application.Fullscreen;
            }
            else
            {
                Keys.Queue(key);
            }
        }

        if (engine.KeyDriver is { } driver)
        {
            driver.Drive(engine.Keyboard);
        }
        else
        {
            // Alt+Enter is the fullscreen switch, not a press, whichever way it was read.
            FeedKeyboard(engine, IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt));
        }

        FollowFullscreen(engine);
    }

    // The game may ask for the other window at any frame, from its settings or the keys above.
    private static void FollowFullscreen(EngineContext engine)
    {
        if (engine.Application.Fullscreen != IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            ToggleBorderlessWindowed();
        }
    }

    // Kept from frame to frame: a frame without typing must allocate nothing.
    private static readonly System.Text.StringBuilder TypedText = new();
    private static readonly List<EditKey> EditKeys = new(16);
    private static readonly KeyFeed Keys = new();

    private static void FeedKeyboard(EngineContext engine, bool alt)
    {
        var typed = TypedText.Clear();
        for (var code = GetCharPressed(); code != 0; code = GetCharPressed())
        {
            typed.Append(char.ConvertFromUtf32(code));
        }

        var control = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl) || IsKeyDown(KeyboardKey.LeftSuper) || IsKeyDown(KeyboardKey.RightSuper);
        Keys.Collect(WindowKeys.Instance, control, alt, EditKeys);
        var pasted = control && IsKeyPressed(KeyboardKey.V) ? GetClipboardText_() ?? "" : "";
        engine.Keyboard.Feed(typed.Length == 0 ? "" : typed.ToString(), pasted, EditKeys, GetMouseWheelMove());
    }

    private sealed class WindowKeys : IKeyReader
    {
        public static readonly WindowKeys Instance = new();

        public bool IsPressed(KeyboardKey key) => IsKeyPressed(key);

        public bool IsRepeated(KeyboardKey key) => IsKeyPressedRepeat(key);
    }

    // The first pad raylib has, read again each frame, so that one plugged in or pulled out
    // mid-game is seen at the next frame. A change is logged once.
    private static int padShown = -1;

    private static void FeedGamepad(EngineContext engine, float seconds)
    {
        var pad = -1;
        for (var i = 0; i < 4 && pad < 0; i++)
        {
            if (IsGamepadAvailable(i))
            {
                pad = i;
            }
        }

        if (pad != padShown)
        {
            engine.Log.Info(pad < 0 ? "gamepad removed" : $"gamepad connected: {GetGamepadName_(pad)}");
            padShown = pad;
        }

        if (pad < 0)
        {
            engine.Gamepad.Feed(false, PadButtons.None, Vector2.Zero, seconds);
            return;
        }

        var down = PadButtons.None;
        down |= Pad(pad, GamepadButton.RightFaceDown, PadButtons.A);
        down |= Pad(pad, GamepadButton.RightFaceRight, PadButtons.B);
        down |= Pad(pad, GamepadButton.LeftTrigger1, PadButtons.LeftShoulder);
        down |= Pad(pad, GamepadButton.RightTrigger1, PadButtons.RightShoulder);
        down |= Pad(pad, GamepadButton.MiddleRight, PadButtons.Start);
        down |= Pad(pad, GamepadButton.LeftFaceUp, PadButtons.Up);
        down |= Pad(pad, GamepadButton.LeftFaceDown, PadButtons.Down);
        down |= Pad(pad, GamepadButton.LeftFaceLeft, PadButtons.Left);
        down |= Pad(pad, GamepadButton.LeftFaceRight, PadButtons.Right);
        var stick = new Vector2(GetGamepadAxisMovement(pad, GamepadAxis.LeftX), GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        engine.Gamepad.Feed(true, down, stick, seconds);
    }

    private static PadButtons Pad(int pad, GamepadButton button, PadButtons bit) => IsGamepadButtonDown(pad, button) ? bit : PadButtons.None;

    // Only a focused window needs its full rate: in the background, or out of sight, input does not matter.
    private static int FrameRate(EngineContext engine, RaylibOptions options) =>
        engine.Application.IsPaused || !engine.Application.HasFocus ? options.BackgroundFrameRate : engine.Clock.TargetFrameRate;

    /// <summary>
    /// The pointer from the window; with <paramref name="raw"/> events, its presses and releases are
    /// read from them. A driver stands in for the player but is told where the player's pointer is.
    /// </summary>
    private static void FeedPointer(EngineContext engine, Letterbox screen, RawEventTally? raw)
    {
        var origin = new Vector2(screen.X, screen.Y);
        bool held, pressed = false, released = false, finger = false;
        Vector2 position;
        if (raw is not null)
        {
            held = raw.IsHeld;
            pressed = raw.WentDown;
            released = raw.WentUp;
            finger = raw.IsFinger;
            position = GetMousePosition();
        }
        else
        {
            // raylib keeps only the button's state at each poll of the window's events and queues no
            // clicks, so a click pressed and released within one poll cannot be read here.
            // The first finger on a touch screen is the pointer as much as the left button is. The
            // desktop library reports the mouse as touch point 0 too, so it cannot tell them apart:
            // the pointer stays a mouse.
            var touched = GetTouchPointCount() > 0;
            position = touched ? GetTouchPosition(0) : GetMousePosition();
            held = touched || IsMouseButtonDown(MouseButton.Left);
        }

        if (engine.PointerDriver is { } driver)
        {
            driver.SeePlayer(held, position - origin);
            driver.Drive(engine.Pointer);
            return;
        }

        if (raw is not null)
        {
            engine.Pointer.IsTouch = finger;
        }

        engine.Pointer.Feed(held, position - origin, pressed, released);
    }

    private static bool Capture(EngineContext engine, string path, Letterbox screen)
    {
        var image = LoadImageFromScreen();
        string? failure = null;
        try
        {
            ImageCrop(ref image, new Rectangle(screen.X, screen.Y, screen.Width, screen.Height));
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (!ExportImage(image, path))
            {
                failure = "the file could not be written";
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException)
        {
            failure = error.Message;
        }
        finally
        {
            UnloadImage(image);
        }

        if (failure is not null)
        {
            engine.Log.Error($"cannot write screen capture: {path} ({failure})");
        }

        return failure is null;
    }
}
