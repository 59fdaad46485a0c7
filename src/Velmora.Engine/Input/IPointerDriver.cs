namespace Velmora.Engine.Input;

/// <summary>
/// Moves the pointer instead of the player: a demo bot or a scripted scene. When the engine has
/// one, the host asks it for the frame's pointer instead of reading the mouse.
/// </summary>
public interface IPointerDriver
{
    /// <summary>Feeds this frame's pointer state (<see cref="Pointer.Feed"/>).</summary>
    void Drive(Pointer pointer);
}
