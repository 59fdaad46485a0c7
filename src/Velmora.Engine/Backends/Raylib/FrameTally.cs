namespace Velmora.Engine.Backends.Raylib;

/// <summary>The frames of one kind and what they allocated.</summary>
public sealed class FrameTally
{
    public int Frames { get; private set; }

    public long Bytes { get; private set; }

    /// <summary>Frames that allocated anything.</summary>
    public int AllocatingFrames { get; private set; }

    /// <summary>Frames that allocated more than <see cref="SmallFrameBytes"/>.</summary>
    public int LargeFrames { get; private set; }

    /// <summary>What a frame may allocate and still not count as large: a short text, such as a score's.</summary>
    public const int SmallFrameBytes = 64;

    internal void Add(long bytes)
    {
        Frames++;
        Bytes += bytes;
        AllocatingFrames += bytes > 0 ? 1 : 0;
        LargeFrames += bytes > SmallFrameBytes ? 1 : 0;
    }
}
