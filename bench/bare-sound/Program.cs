using System.Diagnostics;
using System.Globalization;
using static Raylib_cs.Raylib;

// Plays one clip every half second through plain raylib, without the game's short buffer request,
// and stamps each request as the game does (VELMORA_SOUND_TIMES), so the recording check can tell
// what the library does from what the game does. Takes the game's options and reads only --frames (80 a second, as the game runs).
const string Clip = "sounds/AC_TAKE_BLOCK.wav";
if (Environment.GetEnvironmentVariable("VELMORA_SOUND_TIMES") is not { Length: > 0 } timesPath)
{
    Console.Error.WriteLine("set VELMORA_SOUND_TIMES to the file to stamp the requests in");
    return 2;
}

var at = Array.IndexOf(args, "--frames");
var seconds = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) / 80.0 : 10;
using var times = new StreamWriter(timesPath);
SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
InitAudioDevice();

// As long as the game gives the device before its first sound.
Thread.Sleep(300);
var sound = LoadSound(Path.Combine(AppContext.BaseDirectory, "assets", Clip));
for (var i = 0; i < seconds * 2; i++)
{
    times.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Stopwatch.GetTimestamp()} effect {Clip} 1 1 0"));
    times.Flush();
    PlaySound(sound);
    Thread.Sleep(500);
}

Console.WriteLine("audio: raylib alone, one clip every half second");
UnloadSound(sound);
CloseAudioDevice();
return 0;
