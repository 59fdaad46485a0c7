using Raylib_cs;
using Velmora.Engine.Input;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>What the window reads of one key in a frame.</summary>
public interface IKeyReader
{
    /// <summary>Went down since the last frame and is down still: raylib's per-frame key state.</summary>
    bool IsPressed(KeyboardKey key);

    /// <summary>Held, and repeated by the system in this frame.</summary>
    bool IsRepeated(KeyboardKey key);
}

/// <summary>
/// The game's edit keys that went down in a frame. raylib queues every press since the last
/// frame, also one already released again (remappers, remote desktops and on-screen keyboards
/// send the press and the release at the same instant), which its per-frame key state misses: a
/// key went down when it is in the queue or in that state. A held key's repeats come from the
/// state alone. The letter keys W, A, S and D are the arrows, the keypad's digits and Enter the
/// main ones; Enter with Alt is the window's, and P with Ctrl or Cmd the system's.
/// </summary>
public sealed class KeyFeed
{
    private readonly HashSet<KeyboardKey> queued = [];

    /// <summary>Forgets the last frame's queue; call before queueing this frame's presses.</summary>
    public void Begin() => queued.Clear();

    /// <summary>A press from raylib's queue (GetKeyPressed).</summary>
    public void Queue(KeyboardKey key) => queued.Add(key);

    /// <summary>Fills <paramref name="keys"/> with the edit keys that went down; allocates nothing.</summary>
    public void Collect(IKeyReader reader, bool control, bool alt, List<EditKey> keys)
    {
        keys.Clear();
        AddIf(keys, EditKey.Backspace, Repeated(reader, KeyboardKey.Backspace));
        AddIf(keys, EditKey.Enter, !alt && (Pressed(reader, KeyboardKey.Enter) || Pressed(reader, KeyboardKey.KpEnter)));
        AddIf(keys, EditKey.Escape, Pressed(reader, KeyboardKey.Escape));
        AddIf(keys, EditKey.Tab, Pressed(reader, KeyboardKey.Tab));
        AddIf(keys, EditKey.Space, Pressed(reader, KeyboardKey.Space));
        AddIf(keys, EditKey.Up, Repeated(reader, KeyboardKey.Up) || Repeated(reader, KeyboardKey.W));
        AddIf(keys, EditKey.Down, Repeated(reader, KeyboardKey.Down) || Repeated(reader, KeyboardKey.S));
        AddIf(keys, EditKey.Left, Repeated(reader, KeyboardKey.Left) || Repeated(reader, KeyboardKey.A));
        AddIf(keys, EditKey.Right, Repeated(reader, KeyboardKey.Right) || Repeated(reader, KeyboardKey.D));
        AddIf(keys, EditKey.One, Pressed(reader, KeyboardKey.One) || Pressed(reader, KeyboardKey.Kp1));
        AddIf(keys, EditKey.Two, Pressed(reader, KeyboardKey.Two) || Pressed(reader, KeyboardKey.Kp2));
        AddIf(keys, EditKey.Three, Pressed(reader, KeyboardKey.Three) || Pressed(reader, KeyboardKey.Kp3));
        AddIf(keys, EditKey.Pause, !control && Pressed(reader, KeyboardKey.P));
    }

    private static void AddIf(List<EditKey> keys, EditKey key, bool down)
    {
        if (down)
        {
            keys.Add(key);
        }
    }

    private bool Pressed(IKeyReader reader, KeyboardKey key) => queued.Contains(key) || reader.IsPressed(key);

    private bool Repeated(IKeyReader reader, KeyboardKey key) => Pressed(reader, key) || reader.IsRepeated(key);
}
