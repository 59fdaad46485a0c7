using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// Holds the window to a frame rate by sleeping out each frame to its deadline. raylib's own
/// wait spins through the last part of every frame, about half a millisecond of CPU a frame
/// that no one sees; the kernel's sleep wakes close enough. Each deadline is the last one plus a
/// period, so waking a little late now and then does not slow the rate; a frame later than its
/// deadline starts the count again from now rather than running frames back to back to catch up.
/// </summary>
public sealed partial class FramePacer
{
    private long deadline;
    private long period;
    private int rate;

    /// <summary>The timestamp (<see cref="Stopwatch"/> ticks) to sleep to after a frame presented at <paramref name="now"/>, at <paramref name="frameRate"/> frames a second.</summary>
    public long NextDeadline(long now, int frameRate)
    {
        if (frameRate != rate || period == 0)
        {
            rate = frameRate;
            period = Stopwatch.Frequency / Math.Max(1, frameRate);
            deadline = now;
        }

        deadline += period;
        if (deadline <= now)
        {
            deadline = now;
        }

        return deadline;
    }

    /// <summary>Sleeps until this frame's deadline at <paramref name="frameRate"/>.</summary>
    public void Wait(int frameRate)
    {
        var now = Stopwatch.GetTimestamp();
        var rest = NextDeadline(now, frameRate) - now;
        if (rest <= 0)
        {
            return;
        }

        var nanoseconds = rest * 1_000_000_000 / Stopwatch.Frequency;
        if (OperatingSystem.IsLinux())
        {
            // Woken early by a signal, the frame is a little short; the next deadline keeps the rate.
            var time = new TimeSpec(nanoseconds / 1_000_000_000, nanoseconds % 1_000_000_000);
            _ = NanoSleep(in time, IntPtr.Zero);
        }
        else
        {
            // Whole milliseconds: the rest is made up by the deadlines that follow.
            Thread.Sleep((int)(nanoseconds / 1_000_000));
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct TimeSpec(long Seconds, long Nanoseconds);

    [LibraryImport("libc.so.6", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(in TimeSpec request, IntPtr remaining);
}
