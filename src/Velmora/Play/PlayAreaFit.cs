namespace Velmora.Play;

/// <summary>The camera's half-height and height that fit the play area above the banner.</summary>
/// <param name="Size">Half the height of the view, in world units.</param>
/// <param name="Y">The camera's height in the world.</param>
public readonly record struct PlayAreaFit(float Size, float Y)
{
    /// <summary>The most the play area shrinks, however tall the banner: below it the banner covers the tray's foot.</summary>
    public const float LeastScale = 0.6f;

    /// <summary>
    /// Fits the play area, the world band from <paramref name="top"/> down to <paramref name="bottom"/>,
    /// into a screen <paramref name="screenHeight"/> pixels high whose lowest
    /// <paramref name="bannerPixels"/> the banner covers, from the view of half-height
    /// <paramref name="size"/> centred on the world's origin. Where the band already ends above the
    /// banner that view stays as it is; otherwise the view widens uniformly about the band's top,
    /// which keeps its place on the screen, until the band's foot meets the banner.
    /// </summary>
    public static PlayAreaFit AboveBanner(float size, int screenHeight, float bannerPixels, float top, float bottom)
    {
        var pixelsPerUnit = screenHeight / (2 * size);
        var topPixel = (screenHeight / 2f) - (top * pixelsPerUnit);
        var room = screenHeight - bannerPixels - topPixel;
        var needed = (top - bottom) * pixelsPerUnit;
        if (bannerPixels <= 0 || needed <= 0 || room >= needed)
        {
            return new PlayAreaFit(size, 0);
        }

        var scale = MathF.Max(LeastScale, room / needed);
        return new PlayAreaFit(size / scale, top * (1 - (1 / scale)));
    }
}
