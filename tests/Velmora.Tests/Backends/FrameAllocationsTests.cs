using System.Numerics;
using Velmora.Engine.Backends.Raylib;
using Velmora.Engine.Input;

namespace Velmora.Tests.Backends;

public sealed class FrameAllocationsTests
{
    private readonly FrameAllocations allocations = new();
    private readonly Pointer pointer = new();

    [Fact]
    public void Steady_frames_past_the_warm_up_are_counted_as_idle_dragging_or_release_frames_and_presses_are_left_out()
    {
        for (var i = 0; i < FrameAllocations.WarmUpFrames; i++)
        {
            Frame(held: false, allocate: true);
        }

        Frame(held: false, allocate: true);
        Frame(held: false, allocate: false);
        Frame(held: true, allocate: true);
        Frame(held: true, allocate: false);
        Frame(held: true, allocate: true);
        Frame(held: false, allocate: true);
        Frame(held: true, allocate: false);
        Frame(held: false, allocate: false);

        Assert.Equal((2, 1), (allocations.Idle.Frames, allocations.Idle.AllocatingFrames));
        Assert.Equal((2, 1), (allocations.Drag.Frames, allocations.Drag.AllocatingFrames));
        Assert.Equal((2, 1), (allocations.Release.Frames, allocations.Release.AllocatingFrames));
        Assert.True(allocations.Idle.Bytes >= 100 && allocations.Drag.Bytes >= 100 && allocations.Release.Bytes >= 100);
        Assert.Contains("in 1 of 2 idle frames", allocations.Summary);
        Assert.Contains("in 1 of 2 release frames", allocations.Summary);
    }

    private void Frame(bool held, bool allocate)
    {
        allocations.BeginFrame();
        pointer.Feed(held, Vector2.Zero);
        if (allocate)
        {
            GC.KeepAlive(new byte[100]);
        }

        allocations.EndFrame(pointer);
    }
}
