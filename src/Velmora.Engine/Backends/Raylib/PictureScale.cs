namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// The scale pictures are read at for a game screen of a given height. The art is made for the
/// reference height; a screen at most half as tall draws every picture at half its size or less,
/// so a copy made at half the size, filtered once when read, looks the same (better: drawn down
/// by half, a full-size texture skips pixels) and takes a quarter of the memory.
/// </summary>
public static class PictureScale
{
    public const float Half = 0.5f;

    public static float For(int screenHeight, float referenceHeight) => screenHeight * 2 <= referenceHeight ? Half : 1;
}
