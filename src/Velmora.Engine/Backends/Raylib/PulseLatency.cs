using System.Runtime.InteropServices;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// Asks PulseAudio (and PipeWire's PulseAudio server) for a short playback buffer. raylib sets no
/// latency for its device, so the server's default holds a sound up to 40 ms between the request
/// and the output; PulseAudio's client library reads the buffer's length from PULSE_LATENCY_MSEC
/// when the stream connects, so it is set in the process's own C environment just before the
/// device opens. A value the player set is left alone, and so is every other audio system;
/// programs the game starts (a browser for a link) get .NET's copy of the environment, without it.
/// A short buffer costs a gap more often when the machine is overloaded: with twice as many busy
/// threads as cores the game's stream ran dry 13 times in 15 s, against 5 with the server's 25 ms.
/// </summary>
internal static partial class PulseLatency
{
    public const string Variable = "PULSE_LATENCY_MSEC";

    public const int Milliseconds = 10;

    public static void Request()
    {
        // .NET keeps its own copy of the environment: only the C library's reaches libpulse.
        // The first setenv leaves the original environment in place, so a concurrent getenv stays safe.
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable(Variable) is null)
        {
            _ = SetEnvironment(Variable, Milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnvironment(string name, string value, int overwrite);
}
