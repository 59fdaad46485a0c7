namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// The scale pictures are read at for a game screen of a given height. The art is made for the
/// reference height; a shorter screen draws every picture smaller, so a copy read at the next
/// sixteenth at or above the screen's scale, filtered once when read, looks the same or better
/// (drawn down further, a larger texture skips pixels) and takes a fraction of the memory: a
/// quarter at half size, and at a 1080-pixel screen 56 % instead of the 75 % a coarser step
/// gave. A picture is never drawn larger than it was read.
/// </summary>
public static class PictureScale
{
    // A window dragged taller has its pictures read again at most once a sixteenth.
    private const float Step = 1 / 16f;
    private const float Smallest = 0.25f;

    public static float For(int screenHeight, float referenceHeight) =>
        Math.Clamp(MathF.Ceiling(screenHeight / referenceHeight / Step) * Step, Smallest, 1);
}
