using System.Numerics;

namespace Velmora.Engine.Input;

/// <summary>
/// The primary pointer (left mouse button or first touch) as seen in the current frame. The host
/// feeds it once per frame before the scene runs.
/// </summary>
public sealed class Pointer
{
    /// <summary>Went down in this frame.</summary>
    public bool WentDown { get; private set; }

    /// <summary>Is down now.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>Went up in this frame.</summary>
    public bool WentUp { get; private set; }

    /// <summary>Position in screen pixels from the top-left of the game's screen.</summary>
    public Vector2 ScreenPosition { get; private set; }

    /// <summary>Sets this frame's state from whether the pointer is held and where it is.</summary>
    public void Feed(bool held, Vector2 screenPosition)
    {
        WentDown = held && !IsHeld;
        WentUp = !held && IsHeld;
        IsHeld = held;
        ScreenPosition = screenPosition;
    }
}
