/*
 * Records which parts of the window each frame changed and checks how far back that history can be
 * asked. Record adds a list of rectangles and RecordWhole a single full one; Holds then says
 * whether an age is covered, and Back returns that frame's list, age 1 being the newest.
 */
using Velmora.Engine.Backends.Raylib;

namespace Velmora.Tests.Backends;

public sealed class PresentedChangesTests
{
    private static readonly PixelRect Whole = new(0, 0, 540, 960);
    private static readonly PixelRect Cat = new(400, 80, 120, 140);
    private static readonly PixelRect Score = new(200, 90, 140, 60);

    [Fact]
    public void A_back_buffer_is_held_only_as_far_back_as_frames_were_recorded_since_the_window_was_last_drawn_another_way()
    {
        var history = new PresentedChanges();
        Assert.False(history.Holds(1));

        history.RecordWhole(Whole);
        history.Record([Cat]);
        Assert.True(history.Holds(2));
        Assert.False(history.Holds(3));
        Assert.False(history.Holds(0));

        history.Forget();
        Assert.False(history.Holds(1));
    }

    [Fact]
    public void The_frames_back_are_the_last_recorded_first_and_the_oldest_fall_out()
    {
        var history = new PresentedChanges();
        history.RecordWhole(Whole);
        history.Record([Cat, Score]);
        history.Record([]);

        Assert.Empty(history.Back(1));
        Assert.Equal([Cat, Score], history.Back(2));
        Assert.Equal([Whole], history.Back(3));

        for (var i = 0; i < PresentedChanges.MaxAge; i++)
        {
            history.Record([Score]);
        }

        // By now MaxAge + 3 frames have been recorded, yet the reach stops at MaxAge. The three
        // frames from before the loop have fallen out, so the oldest one left is the loop's first.
        Assert.True(history.Holds(PresentedChanges.MaxAge));
        Assert.False(history.Holds(PresentedChanges.MaxAge + 1));
        Assert.Equal([Score], history.Back(PresentedChanges.MaxAge));
    }
}
