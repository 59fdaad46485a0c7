using System.Diagnostics;
using Velmora.Engine.Backends.Raylib;

namespace Velmora.Tests.Backends;

public sealed class FramePacerTests
{
    private static readonly long Period = Stopwatch.Frequency / 80;

    // Waking late by a little each frame (the kernel's timer slack, a busy machine) must not slow
    // the rate: every deadline is a whole number of periods after the first frame.
    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    [InlineData(300)]
    public void Frames_woken_late_keep_the_rate(int lateMicroseconds)
    {
        var pacer = new FramePacer();
        var late = Stopwatch.Frequency * lateMicroseconds / 1_000_000;
        var now = 1_000L;
        var start = now;
        long deadline = 0;
        for (var frame = 1; frame <= 800; frame++)
        {
            deadline = pacer.NextDeadline(now, 80);
            now = deadline + late;
        }

        Assert.Equal(start + (800 * Period), deadline);
    }

    // A frame that took longer than its period (a hitch, a load) is not made up for by frames
    // run back to back: the next waits a whole period from now.
    [Fact]
    public void A_frame_later_than_its_deadline_starts_the_count_again()
    {
        var pacer = new FramePacer();
        var first = pacer.NextDeadline(0, 80);
        var hitch = first + (5 * Period);

        Assert.Equal(hitch, pacer.NextDeadline(hitch, 80));
        Assert.Equal(hitch + Period, pacer.NextDeadline(hitch + 10, 80));
    }

    // Going into the background and back changes the period at once, counted from that frame.
    [Fact]
    public void A_new_rate_is_counted_from_the_frame_it_is_asked_for()
    {
        var pacer = new FramePacer();
        pacer.NextDeadline(0, 80);

        Assert.Equal(100 + (Stopwatch.Frequency / 10), pacer.NextDeadline(100, 10));
        Assert.Equal(200 + Period, pacer.NextDeadline(200, 80));
    }
}
