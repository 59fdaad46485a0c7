/*
 * Feeds a Gamepad one made-up frame at a time and checks which directions and buttons it reports
 * as held or newly down. A Feed call passes the connection state, the buttons, the stick and the
 * frame's length, and the queries after it read the state it left. Directions gathers the
 * per-direction answers into one flag set, so a test can compare them at once.
 */
using System.Numerics;
using Velmora.Engine.Input;

namespace Velmora.Tests.Engine;

public sealed class GamepadTests
{
    /// <summary>
    /// At 1/80 s the repeat times are whole frames: 0.3 s is 24 and 0.1 s is 8.
    /// </summary>
    private const float Frame = 1f / 80;

    /// <summary>
    /// 0.5 already presses, 0.49 does not. Negative y is up, and the tie at 0.6, 0.6 goes to the
    /// horizontal axis.
    /// </summary>
    public static TheoryData<float, float, PadButtons> Tilts => new()
    {
        { 0.49f, 0, PadButtons.None },
        { 0.5f, 0, PadButtons.Right },
        { -0.8f, 0.3f, PadButtons.Left },
        { 0.3f, -0.8f, PadButtons.Up },
        { 0.6f, 0.6f, PadButtons.Right },
        { 0, 1, PadButtons.Down },
    };

    [Theory]
    [MemberData(nameof(Tilts))]
    public void The_stick_holds_the_direction_it_points_most_along_past_half_way(float x, float y, PadButtons held)
    {
        var pad = new Gamepad();
        pad.Feed(true, PadButtons.None, new Vector2(x, y), Frame);

        Assert.Equal(held, Directions(pad, p => p.IsHeld));
        Assert.Equal(held, Directions(pad, p => p.WentDown));
    }

    [Fact]
    public void A_held_direction_repeats_after_a_delay_then_at_its_interval_and_a_button_does_not()
    {
        var pad = new Gamepad();
        var downs = new List<int>();
        var starts = 0;
        for (var frame = 0; frame < 80; frame++)
        {
            pad.Feed(true, PadButtons.Right | PadButtons.Start, Vector2.Zero, Frame);
            if (pad.WentDown(PadButtons.Right))
            {
                downs.Add(frame);
            }

            starts += pad.WentDown(PadButtons.Start) ? 1 : 0;
        }

        // At 0 s, then 0.3 s, 0.4 s and so on: frames 0, 24, 32, ...
        Assert.Equal([0, 24, 32, 40, 48, 56, 64, 72], downs);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void A_pad_pulled_out_lets_go_of_everything_and_plugged_in_again_presses_anew()
    {
        var pad = new Gamepad();
        pad.Feed(true, PadButtons.A, new Vector2(1, 0), Frame);
        // The button and stick are still passed here, so the pad has to drop them because it is
        // disconnected.
        pad.Feed(false, PadButtons.A, new Vector2(1, 0), Frame);

        Assert.False(pad.IsConnected);
        Assert.False(pad.IsHeld(PadButtons.A | PadButtons.Right));
        Assert.Equal(Vector2.Zero, pad.Stick);

        pad.Feed(true, PadButtons.A, Vector2.Zero, Frame);
        Assert.True(pad.WentDown(PadButtons.A));
    }

    private static PadButtons Directions(Gamepad pad, Func<Gamepad, Func<PadButtons, bool>> test)
    {
        var found = PadButtons.None;
        foreach (var direction in new[] { PadButtons.Up, PadButtons.Down, PadButtons.Left, PadButtons.Right })
        {
            // test(pad) yields the pad's own query method, which is then asked about one
            // direction.
            if (test(pad)(direction))
            {
                found |= direction;
            }
        }

        return found;
    }
}
