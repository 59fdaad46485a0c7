namespace Velmora.Engine.Input;

/// <summary>
/// Keys a screen may react to besides typed text. The host folds the letter keys W, A, S and D
/// into the arrows they stand for, and the keypad's Enter into Enter.
/// </summary>
public enum EditKey
{
    Backspace,
    Enter,
    Escape,
    Tab,
    Space,
    Up,
    Down,
    Left,
    Right,
    One,
    Two,
    Three,
    Pause,
}

/// <summary>
/// The keyboard and the mouse wheel as seen in the current frame: the text typed, the text
/// pasted, the edit keys that went down and the wheel's movement. The host feeds it once per
/// frame before the scene runs. While <see cref="Capture"/> is set, Esc belongs to the capturing
/// screen and is not the system's back control (nor is the pad's B).
/// </summary>
public sealed class Keyboard
{
    private readonly HashSet<EditKey> pressed = [];

    /// <summary>Characters typed in this frame, in order.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>Text pasted in this frame (Ctrl+V or Cmd+V on the desktop).</summary>
    public string Pasted { get; private set; } = "";

    /// <summary>Wheel movement in this frame, in notches; positive away from the player.</summary>
    public float Wheel { get; private set; }

    /// <summary>The screen that takes the keys now, or null.</summary>
    public object? Capture { get; set; }

    public bool WentDown(EditKey key) => pressed.Contains(key);

    /// <summary>Sets this frame's state.</summary>
    public void Feed(string typed, string pasted, IReadOnlyList<EditKey> keys, float wheel)
    {
        Typed = typed;
        Pasted = pasted;
        pressed.Clear();

        // Indexed, not enumerated: the host calls this every frame, which must allocate nothing.
        for (var i = 0; i < keys.Count; i++)
        {
            pressed.Add(keys[i]);
        }

        Wheel = wheel;
    }
}
