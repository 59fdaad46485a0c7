using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// What raylib says about the device it opens (its backend, format, channels, rate and period),
/// caught from its own log while the device opens, as one line for the game's log. raylib formats
/// these lines with printf arguments, so they are put together with the C library's vsnprintf.
/// </summary>
internal static unsafe partial class AudioDeviceLines
{
    private static readonly List<string> Caught = [];

    /// <summary>Runs <paramref name="open"/> with raylib's information lines caught, and returns them joined.</summary>
    public static string Reading(Action open)
    {
        // A failure inside the callback would end the process, so it is set only where the formatter exists.
        var catching = OperatingSystem.IsLinux() && NativeLibrary.TryLoad(CLibrary, out var c) && NativeLibrary.TryGetExport(c, "vsnprintf", out _);
        lock (Caught)
        {
            Caught.Clear();
            if (catching)
            {
                SetTraceLogLevel(TraceLogLevel.Info);
                SetTraceLogCallback(&Catch);
            }
            else
            {
                SetTraceLogLevel(TraceLogLevel.Error);
            }

            try
            {
                open();
            }
            finally
            {
                if (catching)
                {
                    SetTraceLogCallback(null);
                }
            }

            // "    > Backend:       miniaudio | PulseAudio" and the like, shortened to "Backend miniaudio | PulseAudio".
            var details = Caught.Where(l => l.TrimStart().StartsWith('>')).Select(l => string.Join(' ', l.Trim().TrimStart('>').Split(' ', StringSplitOptions.RemoveEmptyEntries)).Replace(":", "", StringComparison.Ordinal));
            var joined = string.Join(", ", details);
            return joined.Length > 0 ? joined : "raylib's default device";
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Catch(int level, sbyte* format, sbyte* arguments)
    {
        if (level < (int)TraceLogLevel.Info)
        {
            return;
        }

        var buffer = stackalloc byte[512];
        var length = Format(buffer, 512, format, arguments);
        if (length > 0)
        {
            Caught.Add(Encoding.UTF8.GetString(buffer, Math.Min(length, 511)));
        }
    }

    private const string CLibrary = "libc.so.6";

    [LibraryImport(CLibrary, EntryPoint = "vsnprintf")]
    private static partial int Format(byte* buffer, nuint size, sbyte* format, sbyte* arguments);
}

/// <summary>
/// Tells whether the opened device pulls samples: a processor on raylib's mix counts its calls.
/// A stream that has only been filled once is not yet being played; from the second mix on it is.
/// </summary>
internal static unsafe class MixerStart
{
    private static int calls;

    public static bool Running => Volatile.Read(ref calls) >= 2;

    private static bool attached;

    public static void Attach()
    {
        Interlocked.Exchange(ref calls, 0);
        AttachAudioMixedProcessor(&Count);
        attached = true;
    }

    /// <summary>Once it runs the count has told what it can; managed code left on the audio thread would stall it through every collection.</summary>
    public static void Detach()
    {
        if (attached)
        {
            DetachAudioMixedProcessor(&Count);
            attached = false;
        }
    }

    /// <summary>Milliseconds until the device runs, or null if it did not within <paramref name="longestMs"/>.</summary>
    public static double? Wait(int longestMs)
    {
        var clock = Stopwatch.StartNew();
        while (!Running)
        {
            if (clock.ElapsedMilliseconds > longestMs)
            {
                return null;
            }

            Thread.Sleep(1);
        }

        return clock.Elapsed.TotalMilliseconds;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Count(void* buffer, uint frames) => Interlocked.Increment(ref calls);
}
