using Velmora.Engine.Hosting;
using Velmora.Engine.Input;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// Counts what the window loop's thread allocates in its steady frames, past a warm-up: frames
/// with the pointer up (idle), frames with it held that neither press nor release (a drag), and
/// the frames that release it (a drop runs the game's actions there). Presses are left out: they
/// pick a piece up, once a move. What the demo bot's checks allocate is left out (<see cref="UncountedAllocations"/>).
/// </summary>
public sealed class FrameAllocations
{
    /// <summary>Frames not counted at the start: first uses fill caches and grow lists.</summary>
    public const int WarmUpFrames = 160;

    private int frames;
    private long frameStart;

    public FrameTally Idle { get; } = new();

    public FrameTally Drag { get; } = new();

    public FrameTally Release { get; } = new();

    /// <summary>The line the host logs at the end of a run.</summary>
    public string Summary =>
        $"steady frames allocated {Idle.Bytes} B in {Idle.AllocatingFrames} of {Idle.Frames} idle frames, {Drag.Bytes} B in {Drag.AllocatingFrames} of {Drag.Frames} dragging frames and {Release.Bytes} B in {Release.AllocatingFrames} of {Release.Frames} release frames";

    public void BeginFrame()
    {
        UncountedAllocations.Take();
        frameStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Counts what the frame begun last allocated, by what the pointer did in it.</summary>
    public void EndFrame(Pointer pointer)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - frameStart - UncountedAllocations.Take();
        if (++frames <= WarmUpFrames || pointer.WentDown)
        {
            return;
        }

        var tally = pointer.WentUp ? Release : pointer.IsHeld ? Drag : Idle;
        tally.Add(bytes);
    }
}
