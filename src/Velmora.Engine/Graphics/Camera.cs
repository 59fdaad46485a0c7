using System.Numerics;

namespace Velmora.Engine.Graphics;

/// <summary>
/// The main orthographic camera. World units grow right and up; screen pixels grow right and
/// down from the top-left of the game's screen. The camera looks along +Z from its position.
/// </summary>
public sealed class Camera
{
    private readonly ScreenInfo screen;

    public Camera(ScreenInfo screen) => this.screen = screen;

    /// <summary>Half the height of the view, in world units.</summary>
    public float OrthographicSize { get; set; } = 5;

    public Vector3 Position { get; set; } = new(0, 0, -10);

    public int PixelWidth => screen.Width;

    public int PixelHeight => screen.Height;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => 2 * OrthographicSize / PixelHeight;

    /// <summary>The world point under a screen pixel, on the camera's plane.</summary>
    public Vector3 ScreenToWorld(Vector2 screenPoint)
    {
        var unitsPerPixel = UnitsPerPixel;
        return new Vector3(
            Position.X + ((screenPoint.X - (PixelWidth / 2f)) * unitsPerPixel),
            Position.Y - ((screenPoint.Y - (PixelHeight / 2f)) * unitsPerPixel),
            Position.Z);
    }

    /// <summary>The screen pixel where a world point is drawn.</summary>
    public Vector2 WorldToScreen(Vector3 worldPoint)
    {
        var pixelsPerUnit = 1 / UnitsPerPixel;
        return new Vector2(
            (PixelWidth / 2f) + ((worldPoint.X - Position.X) * pixelsPerUnit),
            (PixelHeight / 2f) - ((worldPoint.Y - Position.Y) * pixelsPerUnit));
    }

    /// <summary>The affine map from world x, y to screen pixels.</summary>
    public Matrix3x2 WorldToScreenMatrix()
    {
        var pixelsPerUnit = 1 / UnitsPerPixel;
        return Matrix3x2.CreateTranslation(-Position.X, -Position.Y)
            * Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit)
            * Matrix3x2.CreateTranslation(PixelWidth / 2f, PixelHeight / 2f);
    }
}
