namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// What the display's raw input events said since the last frame: whether the pointer went down
/// and up (either or both) and whether it is held, and how often Alt+Enter was pressed. The
/// pointer is the left button or the first finger; whichever went down first holds it until it
/// goes up. Raw events reach every client, so the caller says with each one whether it is ours:
/// a press or touch only counts while the window has focus and the pointer is over it, a key
/// only while the window has focus. A release always counts for the press it ends, wherever
/// the pointer went meanwhile, as the window's own button events would report it.
/// </summary>
public sealed class RawEventTally
{
    private const int NoTouch = -1;

    private Holder holder;
    private int heldTouch = NoTouch;
    private KeyHeld keys;

    private enum Holder
    {
        None,
        Button,
        Touch,
    }

    [Flags]
    private enum KeyHeld
    {
        None = 0,
        LeftAlt = 1,
        RightAlt = 2,
        Enter = 4,
    }

    /// <summary>A raw key the tally follows.</summary>
    public enum Key
    {
        LeftAlt,
        RightAlt,
        Enter,
    }

    public bool IsHeld => holder != Holder.None;

    public bool WentDown { get; private set; }

    public bool WentUp { get; private set; }

    public int AltEnterPresses { get; private set; }

    /// <summary>The pointer that went down last was a finger, not the mouse.</summary>
    public bool IsFinger { get; private set; }

    /// <summary>Starts a new frame's count; what is held stays held.</summary>
    public void BeginFrame()
    {
        WentDown = false;
        WentUp = false;
        AltEnterPresses = 0;
    }

    public void ButtonPressed(bool ours)
    {
        if (ours && holder == Holder.None)
        {
            holder = Holder.Button;
            WentDown = true;
            IsFinger = false;
        }
    }

    public void ButtonReleased()
    {
        if (holder == Holder.Button)
        {
            holder = Holder.None;
            WentUp = true;
        }
    }

    public void TouchBegan(int touch, bool ours)
    {
        if (ours && holder == Holder.None)
        {
            holder = Holder.Touch;
            heldTouch = touch;
            WentDown = true;
            IsFinger = true;
        }
    }

    public void TouchEnded(int touch)
    {
        if (holder == Holder.Touch && touch == heldTouch)
        {
            holder = Holder.None;
            heldTouch = NoTouch;
            WentUp = true;
        }
    }

    /// <summary>
    /// A key went down. Enter counts once per press (repeats while held do not) when an Alt key
    /// is down and the window has focus.
    /// </summary>
    public void KeyPressed(Key key, bool ours)
    {
        var bit = BitOf(key);
        if (key == Key.Enter && (keys & KeyHeld.Enter) == 0 && (keys & (KeyHeld.LeftAlt | KeyHeld.RightAlt)) != 0 && ours)
        {
            AltEnterPresses++;
        }

        keys |= bit;
    }

    public void KeyReleased(Key key) => keys &= ~BitOf(key);

    private static KeyHeld BitOf(Key key) => key switch
    {
        Key.LeftAlt => KeyHeld.LeftAlt,
        Key.RightAlt => KeyHeld.RightAlt,
        _ => KeyHeld.Enter,
    };
}
