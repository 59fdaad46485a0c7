using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

// The play screen's content drawn with plain raylib calls and nothing of the engine: the cost a
// frame of the game's window is compared against. "--empty" only clears and presents;
// "--color-clear" clears the colour alone, as the game does, where raylib clears depth too;
// "--window WxH" and "--fullscreen" set the window as the game's options do.
var frames = IntArgument(args, "--frames", 800);
var frameRate = IntArgument(args, "--fps", 80);
var empty = args.Contains("--empty");
var colorClear = args.Contains("--color-clear");
var size = Array.IndexOf(args, "--window") is var at and >= 0 && at + 1 < args.Length ? args[at + 1].Split('x') : ["540", "960"];
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
{
    Console.Error.WriteLine("no display available: set DISPLAY or run under xvfb-run");
    return 1;
}

SetTraceLogLevel(TraceLogLevel.Warning);
InitWindow(int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture), "bare");
if (args.Contains("--fullscreen"))
{
    ToggleBorderlessWindowed();
}

SetTargetFPS(frameRate);
var clearColor = GetProcAddress<ClearColorFunction>("glad_glClearColor");
var clear = GetProcAddress<ClearFunction>("glad_glClear");

// The first frames pay for shader compiling and buffer set-up; they are not counted.
const int WarmUp = 30;
var clock = new Stopwatch();
var cpuAtStart = TimeSpan.Zero;
for (var frame = 0; frame < WarmUp + frames && !WindowShouldClose(); frame++)
{
    if (frame == WarmUp)
    {
        clock.Start();
        cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
    }

    BeginDrawing();
    if (colorClear)
    {
        clearColor(30 / 255f, 42 / 255f, 74 / 255f, 1);
        clear(0x4000);
    }
    else
    {
        ClearBackground(new Color(30, 42, 74, 255));
    }

    if (!empty)
    {
        // The content is laid out for 540 x 960 and scaled to the window's height.
        var scale = GetScreenHeight() / 960f;
        Rlgl.PushMatrix();
        Rlgl.Scalef(scale, scale, 1);
        DrawPlayScreen();
        Rlgl.PopMatrix();
    }

    EndDrawing();
    if (frame == 0)
    {
        Console.WriteLine($"first frame presented {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after start");
    }
}

clock.Stop();
var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart;
CloseWindow();
Console.WriteLine($"bare {(empty ? "empty" : "play screen")}{(colorClear ? ", colour-only clear" : "")} at {(frameRate > 0 ? frameRate + " fps" : "no frame cap")}: {frames} frames, {clock.Elapsed.TotalMilliseconds / frames:F3} ms per frame, {cpu.TotalMilliseconds / frames:F3} ms of CPU per frame");
return 0;

// raylib keeps the GL functions it loaded in exported pointers; its own clear takes depth too.
static T GetProcAddress<T>(string name)
    where T : Delegate
{
    var raylib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
    return Marshal.GetDelegateForFunctionPointer<T>(Marshal.ReadIntPtr(NativeLibrary.GetExport(raylib, name)));
}

static int IntArgument(string[] args, string name, int fallback)
{
    var index = Array.IndexOf(args, name);
    return index >= 0 && index + 1 < args.Length && int.TryParse(args[index + 1], out var value) ? value : fallback;
}

static void DrawPlayScreen()
{
    Color[] colours =
    [
        new(242, 95, 92, 255), new(255, 203, 71, 255), new(91, 201, 91, 255),
        new(63, 193, 232, 255), new(77, 107, 255, 255), new(180, 99, 242, 255),
    ];
    const float Cell = 58;
    var board = new Vector2(38, 250);

    DrawRectangleRounded(new Rectangle(0, 0, 540, 110), 0.3f, 8, new Color(58, 45, 92, 255));
    DrawText("1234", 220, 30, 50, Color.White);
    DrawText("Best 5678", 20, 45, 20, Color.White);
    DrawText("42", 480, 45, 20, Color.White);
    DrawRectangleRounded(new Rectangle(board.X - 8, board.Y - 8, (Cell * 8) + 16, (Cell * 8) + 16), 0.05f, 8, new Color(43, 56, 102, 255));
    for (var i = 0; i < 64; i++)
    {
        var shade = (i + (i / 8)) % 2 == 0 ? new Color(43, 56, 102, 255) : new Color(47, 61, 110, 255);
        DrawRectangleRounded(new Rectangle(board.X + (i % 8 * Cell) + 2, board.Y + (i / 8 * Cell) + 2, Cell - 4, Cell - 4), 0.2f, 6, shade);
    }

    for (var i = 0; i < 20; i++)
    {
        var cell = (i * 7) % 64;
        DrawRectangleRounded(new Rectangle(board.X + (cell % 8 * Cell) + 2, board.Y + (cell / 8 * Cell) + 2, Cell - 4, Cell - 4), 0.2f, 6, colours[i % colours.Length]);
    }

    // Three pieces: an L of four, a bar of four and a plus of five.
    int[][] pieces = [[0, 0, 0, 1, 0, 2, 1, 2], [0, 0, 1, 0, 2, 0, 3, 0], [1, 0, 0, 1, 1, 1, 2, 1, 1, 2]];
    for (var p = 0; p < pieces.Length; p++)
    {
        var origin = new Vector2(40 + (p * 170), 780);
        for (var c = 0; c < pieces[p].Length; c += 2)
        {
            DrawRectangleRounded(new Rectangle(origin.X + (pieces[p][c] * 36), origin.Y + (pieces[p][c + 1] * 36), 34, 34), 0.2f, 6, colours[(p + 2) % colours.Length]);
        }
    }

    DrawText("Level 3", 230, 900, 24, Color.White);
}

[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
internal delegate void ClearColorFunction(float red, float green, float blue, float alpha);

[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
internal delegate void ClearFunction(uint mask);
