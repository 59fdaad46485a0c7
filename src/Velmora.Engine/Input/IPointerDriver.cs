using System.Numerics;

namespace Velmora.Engine.Input;

/// <summary>
/// Moves the pointer instead of the player: a demo bot or a scripted scene. When the engine has
/// one, the host asks it for the frame's pointer instead of reading the mouse.
/// </summary>
public interface IPointerDriver
{
    /// <summary>Feeds this frame's pointer state (<see cref="Pointer.Feed"/>).</summary>
    void Drive(Pointer pointer);

    /// <summary>
    /// The player's own pointer this frame, told before <see cref="Drive"/>: the driver stands in
    /// for it, but may let it reach a way out of what it drives.
    /// </summary>
    void SeePlayer(bool held, Vector2 screenPosition)
    {
    }
}
