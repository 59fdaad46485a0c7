/*
 * Checks how FrameAllocations sorts frames by pointer state and counts those that allocate. Frame
 * plays one frame between BeginFrame and EndFrame, and the shared pointer carries the held state
 * over, so a press or release shows as a change from the frame before.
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
    public void Steady_frames_past_the_warm_up_are_counted_as_idle_or_dragging_and_presses_and_releases_are_left_out()
    {
        for (var i = 0; i < FrameAllocations.WarmUpFrames; i++)
        {
            Frame(held: false, allocate: true);
        }

        // In order: idle, idle, press, drag, drag, release. Without the press and the release that
        // leaves two idle and two dragging frames, one of each allocating.
        Frame(held: false, allocate: true);
        Frame(held: false, allocate: false);
        Frame(held: true, allocate: true);
        Frame(held: true, allocate: false);
        Frame(held: true, allocate: true);
        Frame(held: false, allocate: true);

        Assert.Equal((2, 1), (allocations.IdleFrames, allocations.IdleAllocatingFrames));
        Assert.Equal((2, 1), (allocations.DragFrames, allocations.DragAllocatingFrames));
        Assert.True(allocations.IdleBytes >= 100 && allocations.DragBytes >= 100);
        Assert.Contains("in 1 of 2 idle frames", allocations.Summary);
    }

    private void Frame(bool held, bool allocate)
    {
        allocations.BeginFrame();
        pointer.Feed(held, Vector2.Zero);
        if (allocate)
        {
            // KeepAlive stops the unused array from being optimised away.
            GC.KeepAlive(new byte[100]);
        }

        allocations.EndFrame(pointer);
    }
}
