using Velmora.Engine.Input;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// Counts what the window loop's thread allocates in its steady frames, past a warm-up: frames
/// with the pointer up (idle) and frames with it held that neither press nor release (a drag).
/// Frames that press or release run the game's actions and are not steady.
/// </summary>
public sealed class FrameAllocations
{
    /// <summary>Frames not counted at the start: first uses fill caches and grow lists.</summary>
    public const int WarmUpFrames = 160;

    private int frames;
    private long frameStart;

    public int IdleFrames { get; private set; }

    public long IdleBytes { get; private set; }

    /// <summary>Idle frames that allocated anything.</summary>
    public int IdleAllocatingFrames { get; private set; }

    public int DragFrames { get; private set; }

    public long DragBytes { get; private set; }

    /// <summary>Dragging frames that allocated anything.</summary>
    public int DragAllocatingFrames { get; private set; }

    /// <summary>The line the host logs at the end of a run.</summary>
    public string Summary =>
        $"steady frames allocated {IdleBytes} B in {IdleAllocatingFrames} of {IdleFrames} idle frames and {DragBytes} B in {DragAllocatingFrames} of {DragFrames} dragging frames";

    public void BeginFrame() => frameStart = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Counts what the frame begun last allocated, by what the pointer did in it.</summary>
    public void EndFrame(Pointer pointer)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - frameStart;
        if (++frames <= WarmUpFrames || pointer.WentDown || pointer.WentUp)
        {
            return;
        }

        if (pointer.IsHeld)
        {
            DragFrames++;
            DragBytes += bytes;
            DragAllocatingFrames += bytes > 0 ? 1 : 0;
        }
        else
        {
            IdleFrames++;
            IdleBytes += bytes;
            IdleAllocatingFrames += bytes > 0 ? 1 : 0;
        }
    }
}
