using Raylib_cs;
using Velmora.Engine.Backends.Raylib;
using Velmora.Engine.Input;

namespace Velmora.Tests.Backends;

public sealed class KeyFeedTests
{
    // A press and its release at the same instant: raylib queues the press, but its per-frame
    // state shows the key up again, pressed in no frame.
    [Theory]
    [InlineData(KeyboardKey.One, EditKey.One)]
    [InlineData(KeyboardKey.Kp3, EditKey.Three)]
    [InlineData(KeyboardKey.Left, EditKey.Left)]
    [InlineData(KeyboardKey.W, EditKey.Up)]
    [InlineData(KeyboardKey.Enter, EditKey.Enter)]
    [InlineData(KeyboardKey.KpEnter, EditKey.Enter)]
    [InlineData(KeyboardKey.Escape, EditKey.Escape)]
    [InlineData(KeyboardKey.Tab, EditKey.Tab)]
    [InlineData(KeyboardKey.P, EditKey.Pause)]
    public void A_key_pressed_and_released_within_one_frame_goes_down_from_the_queue(KeyboardKey key, EditKey expected)
    {
        var feed = new KeyFeed();
        feed.Begin();
        feed.Queue(key);

        Assert.Equal([expected], Collect(feed, new Reader()));

        // The queue is the frame's own: the next frame sees nothing more of that tap.
        feed.Begin();
        Assert.Empty(Collect(feed, new Reader()));
    }

    [Fact]
    public void A_key_both_queued_and_pressed_goes_down_once_and_a_held_arrow_repeats_from_the_state()
    {
        var feed = new KeyFeed();
        feed.Begin();
        feed.Queue(KeyboardKey.Two);

        Assert.Equal([EditKey.Down, EditKey.Two], Collect(feed, new Reader { Pressed = { KeyboardKey.Two }, Repeated = { KeyboardKey.Down, KeyboardKey.Two } }));
    }

    // Enter with Alt toggles the window's fullscreen and P with Ctrl or Cmd is the system's.
    [Theory]
    [InlineData(KeyboardKey.Enter, false, true)]
    [InlineData(KeyboardKey.P, true, false)]
    public void Enter_with_alt_and_p_with_control_are_not_the_games(KeyboardKey key, bool control, bool alt)
    {
        var feed = new KeyFeed();
        feed.Begin();
        feed.Queue(key);

        Assert.Empty(Collect(feed, new Reader(), control, alt));
    }

    private static List<EditKey> Collect(KeyFeed feed, Reader reader, bool control = false, bool alt = false)
    {
        var keys = new List<EditKey>();
        feed.Collect(reader, control, alt, keys);
        return keys;
    }

    private sealed class Reader : IKeyReader
    {
        public HashSet<KeyboardKey> Pressed { get; } = [];

        public HashSet<KeyboardKey> Repeated { get; } = [];

        public bool IsPressed(KeyboardKey key) => Pressed.Contains(key);

        public bool IsRepeated(KeyboardKey key) => Repeated.Contains(key);
    }
}
