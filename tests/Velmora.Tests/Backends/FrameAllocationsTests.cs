/*
 * Checks how FrameAllocations sorts frames by pointer state and counts those that allocate memory.
 * A test frame runs in a fixed order: BeginFrame, feeding the pointer, perhaps an allocation, then
 * EndFrame, which reads the pointer's state. The warm-up frames have to pass before anything is
 * counted.
 */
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
        // These frames allocate on purpose: if they were counted, the idle figures below would be
        // far higher.
        for (var i = 0; i < FrameAllocations.WarmUpFrames; i++)
        {
            Frame(held: false, allocate: true);
        }

        Frame(held: false, allocate: true);
        Frame(held: false, allocate: false);
        // The first held frame is a press and is left out; the next two are dragging. The release
        // follows, then a press with its release right after, without a drag between them.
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

    // A short text (a score's digits, 32 B) is small; anything past it is counted apart.
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(8, 1, 0)]
    [InlineData(FrameTally.SmallFrameBytes, 1, 1)]
    public void A_frame_is_large_only_past_a_short_text(int arrayLength, int allocating, int large)
    {
        // Runs one frame past the warm-up, and that last frame is the one counted and the one that
        // allocates.
        for (var i = 0; i <= FrameAllocations.WarmUpFrames; i++)
        {
            allocations.BeginFrame();
            pointer.Feed(false, Vector2.Zero);
            if (arrayLength > 0 && i == FrameAllocations.WarmUpFrames)
            {
                // The array's header comes on top of its length, so a length of SmallFrameBytes
                // already passes the limit. KeepAlive uses the array, so the allocation is not
                // optimised away.
                GC.KeepAlive(new byte[arrayLength]);
            }

            allocations.EndFrame(pointer);
        }

        Assert.Equal((1, allocating, large), (allocations.Idle.Frames, allocations.Idle.AllocatingFrames, allocations.Idle.LargeFrames));
        Assert.EndsWith($"over {FrameTally.SmallFrameBytes} B: {large} idle, 0 dragging and 0 release frames", allocations.Summary, StringComparison.Ordinal);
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
