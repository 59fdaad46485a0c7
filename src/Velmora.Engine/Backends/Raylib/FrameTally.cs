namespace Velmora.Engine.Backends.Raylib;

/// <summary>The frames of one kind and what they allocated.</summary>
public sealed class FrameTally
{
    public int Frames { get; private set; }

    public long Bytes { get; private set; }

    /// <summary>Frames that allocated anything.</summary>
    public int AllocatingFrames { get; private set; }

    internal void Add(long bytes)
    {
        Frames++;
        Bytes += bytes;
        AllocatingFrames += bytes > 0 ? 1 : 0;
    }
}
