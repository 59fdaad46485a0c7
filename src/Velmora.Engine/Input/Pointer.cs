using System.Numerics;

namespace Velmora.Engine.Input;

/// <summary>
/// The primary pointer (left mouse button or first touch) as seen in the current frame. The host
/// feeds it once per frame before the scene runs. A press and a release that both came since the
/// last frame (a quick tap) make <see cref="WentDown"/> and <see cref="WentUp"/> true together
/// with <see cref="IsHeld"/> false: the press comes first.
/// </summary>
public sealed class Pointer
{
    /// <summary>Went down in this frame.</summary>
    public bool WentDown { get; private set; }

    /// <summary>Is down now.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>Went up in this frame.</summary>
    public bool WentUp { get; private set; }

    /// <summary>
    /// A finger on a touch screen rather than a mouse; the host says which. The desktop window
    /// tells them apart where it reads the X server's raw events, and is a mouse elsewhere; the
    /// headless host can be told either.
    /// </summary>
    public bool IsTouch { get; set; }

    /// <summary>Position in screen pixels from the top-left of the game's screen.</summary>
    public Vector2 ScreenPosition { get; private set; }

    /// <summary>
    /// Sets this frame's state from whether the pointer is held and where it is, and whether it was
    /// pressed or released since the last frame: a press and release between two frames leave the
    /// held state as it was, and only these say that they happened.
    /// </summary>
    public void Feed(bool held, Vector2 screenPosition, bool pressed = false, bool released = false)
    {
        WentDown = pressed || (held && !IsHeld);
        WentUp = released || (!held && IsHeld);
        IsHeld = held;
        ScreenPosition = screenPosition;
    }
}
