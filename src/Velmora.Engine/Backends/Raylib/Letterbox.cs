namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// The game's screen inside the window: the largest rectangle of the game's aspect, centred, in
/// whole pixels. What lies around it is drawn as bars.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    /// <summary>Fits a screen of <paramref name="aspect"/> (width over height) into a window of the given size.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, float aspect)
    {
        var width = Math.Max(1, windowWidth);
        var height = Math.Max(1, windowHeight);
        if (width > height * aspect)
        {
            width = Math.Max(1, (int)MathF.Round(height * aspect));
        }
        else
        {
            height = Math.Max(1, (int)MathF.Round(width / aspect));
        }

        return new Letterbox((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }
}
