using System.Numerics;

namespace Velmora.Engine.Input;

/// <summary>The pad's buttons the game reads; the directions are the D-pad's or the left stick's.</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    LeftShoulder = 1 << 2,
    RightShoulder = 1 << 3,
    Start = 1 << 4,
    Up = 1 << 5,
    Down = 1 << 6,
    Left = 1 << 7,
    Right = 1 << 8,
    Directions = Up | Down | Left | Right,
}

/// <summary>
/// The first connected gamepad as seen in the current frame. The host feeds it once per frame
/// before the scene runs: whether a pad is there, the buttons held and the left stick. A stick
/// pushed past <see cref="StickThreshold"/> holds the direction it points most along, as the
/// D-pad does. A held direction goes down again after <see cref="RepeatDelay"/>, then every
/// <see cref="RepeatInterval"/>, so that holding it walks on. A pad that comes or goes is read
/// from the next frame; going, it releases everything it held.
/// </summary>
public sealed class Gamepad
{
    public const float StickThreshold = 0.5f;

    public const float RepeatDelay = 0.3f;

    public const float RepeatInterval = 0.1f;

    private PadButtons held;
    private PadButtons pressed;
    private float heldDirectionSeconds;
    private float nextRepeat;

    public bool IsConnected { get; private set; }

    /// <summary>The left stick, each axis -1 to 1, y down.</summary>
    public Vector2 Stick { get; private set; }

    public bool IsHeld(PadButtons button) => (held & button) != 0;

    /// <summary>Went down in this frame, or repeated for a held direction.</summary>
    public bool WentDown(PadButtons button) => (pressed & button) != 0;

    /// <summary>Sets this frame's state; <paramref name="seconds"/> is the frame's real length.</summary>
    public void Feed(bool connected, PadButtons down, Vector2 stick, float seconds)
    {
        if (!connected)
        {
            down = PadButtons.None;
            stick = Vector2.Zero;
        }

        down |= StickDirection(stick);
        pressed = down & ~held;
        var directions = down & PadButtons.Directions;
        if (directions == PadButtons.None || (pressed & PadButtons.Directions) != 0)
        {
            heldDirectionSeconds = 0;
            nextRepeat = RepeatDelay;
        }
        else
        {
            heldDirectionSeconds += seconds;
            // Summed frame lengths fall a hair short of the round times they add up to.
            if (heldDirectionSeconds >= nextRepeat - 1e-4f)
            {
                pressed |= directions;
                nextRepeat += RepeatInterval;
            }
        }

        held = down;
        Stick = stick;
        IsConnected = connected;
    }

    private static PadButtons StickDirection(Vector2 stick)
    {
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) < StickThreshold)
        {
            return PadButtons.None;
        }

        return MathF.Abs(stick.X) >= MathF.Abs(stick.Y)
            ? (stick.X > 0 ? PadButtons.Right : PadButtons.Left)
            : (stick.Y > 0 ? PadButtons.Down : PadButtons.Up);
    }
}
