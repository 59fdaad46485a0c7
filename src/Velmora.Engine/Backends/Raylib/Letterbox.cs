using Velmora.Engine.Graphics;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// The game's screen inside the window: the largest rectangle of the game's aspect, centred, in
/// whole pixels. What lies around it is drawn as bars, or with the screen's backdrop.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    /// <summary>Fits a screen of <paramref name="aspect"/> (width over height) into a window of the given size.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, float aspect) => Fit(windowWidth, windowHeight, aspect, aspect);

    /// <summary>
    /// Fits a screen into a window as above, except that a window taller than
    /// <paramref name="aspect"/> gets a screen as wide as itself and as tall as it, up to the
    /// shape <paramref name="tallestAspect"/>: a tall window is filled, as a tall phone is.
    /// </summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, float aspect, float tallestAspect)
    {
        var width = Math.Max(1, windowWidth);
        var height = Math.Max(1, windowHeight);
        if (width > height * aspect)
        {
            width = Math.Max(1, (int)MathF.Round(height * aspect));
        }
        else
        {
            height = Math.Max(1, Math.Min(height, (int)MathF.Round(width / tallestAspect)));
        }

        return new Letterbox((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>
    /// Where a backdrop of <paramref name="aspect"/> (width over height) lands in the window, in
    /// pixels from its top-left: as tall as the screen and centred on it, and scaled up about the
    /// screen's centre where it would leave an edge of the window bare.
    /// </summary>
    public RectF Backdrop(int windowWidth, int windowHeight, float aspect)
    {
        var centreX = X + (Width / 2f);
        var centreY = Y + (Height / 2f);
        var width = Height * aspect;
        var cover = MathF.Max(
            1,
            MathF.Max(2 * MathF.Max(centreX, windowWidth - centreX) / width, 2 * MathF.Max(centreY, windowHeight - centreY) / Height));
        width *= cover;
        var height = Height * cover;
        return new RectF(centreX - (width / 2), centreY - (height / 2), width, height);
    }
}
