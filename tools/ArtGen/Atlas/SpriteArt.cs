using ArtGen.Raster;

namespace ArtGen.Atlas;

/// <summary>
/// One finished sprite and how the game places it.
/// Pivot is measured from the bottom-left in 0..1; border holds the nine-slice insets
/// [left, bottom, right, top] in pixels, all zero when the sprite is not sliced.
/// </summary>
public sealed record SpriteArt(string Name, Pixmap Image, float PivotX = 0.5f, float PivotY = 0.5f, int Ppu = SpriteArt.CellPixels, int[]? Border = null)
{
    /// <summary>Pixels per board cell: world sprites are drawn one cell per 128 pixels.</summary>
    public const int CellPixels = 128;

    public int[] Slices => Border ?? [0, 0, 0, 0];
}
