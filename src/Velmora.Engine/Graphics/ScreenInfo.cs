namespace Velmora.Engine.Graphics;

/// <summary>A rectangle in pixels or units: left, top (or bottom, as the owner says), width and height.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool Contains(float x, float y) => x >= X && x <= X + Width && y >= Y && y <= Y + Height;
}

/// <summary>The game's screen: the pixel size of the area it draws into and its safe area.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height) => Resize(width, height);

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The part of the screen free of notches and system bars, in pixels from the top-left.</summary>
    public RectF SafeArea { get; private set; }

    /// <summary>Pixels per density-independent unit: the window's scale on a high-density display, 1 otherwise.</summary>
    public float DeviceScale { get; private set; } = 1;

    /// <summary>
    /// The picture a window host shows around the screen where the window's shape differs from
    /// it: drawn as tall as the screen and centred on it, so that a backdrop whose middle is the
    /// screen's own background carries that background on across the window; scaled up, still
    /// centred, where it would not reach the window's edges. Null: plain bars.
    /// </summary>
    public Sprite? Backdrop { get; set; }

    /// <summary>Multiplies the backdrop's colours, so that a veil over the screen can dim the backdrop with it.</summary>
    public Color BackdropTint { get; set; } = Color.White;

    /// <summary>Raised after the size changed.</summary>
    public event Action? Resized;

    public void Resize(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }

        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        SafeArea = new RectF(0, 0, Width, Height);
        Resized?.Invoke();
    }

    /// <summary>Sets the safe area a platform reports, until the next change of size.</summary>
    public void SetSafeArea(RectF safeArea) => SafeArea = safeArea;

    /// <summary>Sets the device scale; values that are not positive mean 1.</summary>
    public void SetDeviceScale(float scale) => DeviceScale = scale > 0 ? scale : 1;
}
