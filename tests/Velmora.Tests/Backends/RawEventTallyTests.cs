using Velmora.Engine.Backends.Raylib;

namespace Velmora.Tests.Backends;

public sealed class RawEventTallyTests
{
    private readonly RawEventTally tally = new();

    /// <summary>
    /// Events as the X server sends them, "|" between frames: B and b a left button press with the
    /// window focused and the pointer over it, or not; u its release; T1 and t1 finger 1 touching
    /// down on the window, or elsewhere; E1 it lifting. The expected columns are the last frame's,
    /// and whether what went down last was a finger.
    /// </summary>
    [Theory]
    [InlineData("B u", true, true, false, false)]
    [InlineData("B", true, false, true, false)]
    [InlineData("B | u", false, true, false, false)]
    [InlineData("B | ", false, false, true, false)]
    [InlineData("B | u B", true, true, true, false)]
    [InlineData("B u B u", true, true, false, false)]
    [InlineData("T1 E1 | B u", true, true, false, false)]
    [InlineData("B u | T1", true, false, true, true)]
    [InlineData("b u", false, false, false, false)]
    [InlineData("b | B", true, false, true, false)]
    [InlineData("T1 E1", true, true, false, true)]
    [InlineData("t1 E1", false, false, false, false)]
    [InlineData("T1 T2 E2", true, false, true, true)]
    [InlineData("T1 | T2 E2 E1", false, true, false, true)]
    [InlineData("T1 B u", true, false, true, true)]
    [InlineData("B T1 E1", true, false, true, false)]
    [InlineData("B T1 E1 u", true, true, false, false)]
    public void The_pointer_goes_down_and_up_as_often_as_the_events_say_within_a_frame_held_by_what_went_down_first(
        string events, bool wentDown, bool wentUp, bool held, bool lastWasFinger)
    {
        foreach (var step in events.Split(' '))
        {
            switch (step)
            {
                case "|":
                    tally.BeginFrame();
                    break;
                case "B" or "b":
                    tally.ButtonPressed(ours: step == "B");
                    break;
                case "u":
                    tally.ButtonReleased();
                    break;
                case ['T' or 't', var finger]:
                    tally.TouchBegan(finger - '0', ours: step[0] == 'T');
                    break;
                case ['E', var finger]:
                    tally.TouchEnded(finger - '0');
                    break;
                case "":
                    break;
                default:
                    throw new ArgumentException(step);
            }
        }

        Assert.Equal((wentDown, wentUp, held, lastWasFinger), (tally.WentDown, tally.WentUp, tally.IsHeld, tally.IsFinger));
    }

    /// <summary>
    /// Keys, "|" between frames: A and a the left Alt down and up, R and r the right one, N and n
    /// Enter down and up with the window focused, M Enter down with another window focused.
    /// </summary>
    [Theory]
    [InlineData("A N n a", 1)]
    [InlineData("R N n r", 1)]
    [InlineData("N n", 0)]
    [InlineData("A a N n", 0)]
    [InlineData("A N N N n a", 1)]
    [InlineData("A N n N n a", 2)]
    [InlineData("A R a N", 1)]
    [InlineData("A M n a", 0)]
    [InlineData("A | N", 1)]
    [InlineData("A N | n a", 0)]
    public void Alt_and_Enter_count_each_press_of_Enter_while_an_Alt_is_down_also_within_one_frame(string events, int presses)
    {
        foreach (var step in events.Split(' '))
        {
            switch (step)
            {
                case "|":
                    tally.BeginFrame();
                    break;
                case "A" or "R" or "N" or "M":
                    tally.KeyPressed(KeyOf(step), ours: step != "M");
                    break;
                case "a" or "r" or "n":
                    tally.KeyReleased(KeyOf(step));
                    break;
                default:
                    throw new ArgumentException(step);
            }
        }

        Assert.Equal(presses, tally.AltEnterPresses);
    }

    private static RawEventTally.Key KeyOf(string step) => char.ToUpperInvariant(step[0]) switch
    {
        'A' => RawEventTally.Key.LeftAlt,
        'R' => RawEventTally.Key.RightAlt,
        _ => RawEventTally.Key.Enter,
    };
}
