namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// The scale pictures are read at for a game screen of a given height. The art is made for the
/// reference height; a shorter screen draws every picture smaller, so a copy read at the next
/// step at or above the screen's scale, filtered once when read, looks the same or better (drawn
/// down further, a full-size texture skips pixels) and takes a fraction of the memory: a
/// quarter at half size. A picture is never drawn larger than it was read.
/// </summary>
public static class PictureScale
{
    private static readonly float[] Steps = [0.5f, 0.75f];

    public static float For(int screenHeight, float referenceHeight)
    {
        foreach (var step in Steps)
        {
            if (screenHeight <= step * referenceHeight)
            {
                return step;
            }
        }

        return 1;
    }
}
