namespace Velmora.Engine.Input;

/// <summary>
/// Presses the keys instead of the player: a bot that plays from the keyboard. When the engine
/// has one, the host asks it for the frame's keys instead of reading the keyboard.
/// </summary>
public interface IKeyDriver
{
    /// <summary>Feeds this frame's keyboard state (<see cref="Keyboard.Feed"/>).</summary>
    void Drive(Keyboard keyboard);
}
