/*
 * Pins down the frames on which sequences start, resume and end. Record is the probe: an
 * enumerator that notes the clock's frame each time it is run, so its list shows when the runner
 * came back to it. Tests start it through a component, which ties it to that owner, or directly
 * through the engine's Sequences, and then step the host in frames of 1/80 s. A sequence runs up
 * to its first wait inside the call that starts it, so its list has an entry before the next step.
 */
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;

namespace Velmora.Tests.Engine;

public sealed class SequenceTests
{
    /// <summary>
    /// Has no behaviour of its own; the tests need a component only as an owner that can start
    /// sequences and be hidden.
    /// </summary>
    private sealed class Runner : Component
    {
    }

    /// <summary>
    /// Run to its end, it adds steps + 1 entries: one before each wait and one after the last. With
    /// steps at 0 it never yields, so it ends inside the call that starts it.
    /// </summary>
    private static IEnumerator<Wait> Record(List<long> frames, GameClock clock, Wait wait, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            frames.Add(clock.Frame);
            yield return wait;
        }

        frames.Add(clock.Frame);
    }

    public static TheoryData<string, float, long[]> Waits => new()
    {
        // 1/80 s frames: 0.45 s is exactly 36 frames, 0 still lasts until the next frame.
        { "frame", 0, [1, 2, 3] },
        { "game 0", 0, [1, 2, 3] },
        { "game 0.45", 0.45f, [1, 37, 73] },
        { "real 0.05", 0.05f, [1, 5, 9] },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void First_step_runs_at_once_and_waits_resume_on_the_right_frame(string kind, float seconds, long[] expected)
    {
        var fixture = new EngineFixture();
        var owner = fixture.Engine.Scene.Create("Owner").AddComponent<Runner>();
        var frames = new List<long>();
        var wait = kind switch
        {
            "frame" => Wait.NextFrame,
            "real 0.05" => Wait.ForRealSeconds(seconds),
            _ => Wait.ForSeconds(seconds),
        };
        fixture.Host.Step();

        owner.StartSequence(Record(frames, fixture.Engine.Clock, wait, 2));
        Assert.Equal([1L], frames);
        // Goes from frame 1 to frame 81, past the latest expected resume on 73. A real wait of
        // 0.05 s takes 4 frames, hence 5 and 9.
        fixture.Host.Step(80);

        Assert.Equal(expected, frames);
    }

    [Fact]
    public void Real_time_waits_ignore_the_time_scale_and_game_waits_follow_it()
    {
        var fixture = new EngineFixture();
        var owner = fixture.Engine.Scene.Create("Owner").AddComponent<Runner>();
        var real = new List<long>();
        var game = new List<long>();
        fixture.Engine.Clock.TimeScale = 0.5f;
        fixture.Host.Step();

        owner.StartSequence(Record(real, fixture.Engine.Clock, Wait.ForRealSeconds(0.1f), 1));
        owner.StartSequence(Record(game, fixture.Engine.Clock, Wait.ForSeconds(0.1f), 1));
        fixture.Host.Step(20);

        // 0.1 s is 8 frames of real time, so 1 + 8 = 9. At half speed the game clock needs 16
        // frames to cover it, so 1 + 16 = 17.
        Assert.Equal([1L, 9], real);
        Assert.Equal([1L, 17], game);
    }

    [Fact]
    public void Hiding_the_owner_ends_its_sequences_and_stop_ends_one()
    {
        var fixture = new EngineFixture();
        var owner = fixture.Engine.Scene.Create("Owner").AddComponent<Runner>();
        var hidden = new List<long>();
        var stopped = new List<long>();
        var kept = new List<long>();
        owner.StartSequence(Record(hidden, fixture.Engine.Clock, Wait.NextFrame, 10));
        var handle = fixture.Engine.Sequences.Start(Record(stopped, fixture.Engine.Clock, Wait.NextFrame, 10));
        fixture.Engine.Sequences.Start(Record(kept, fixture.Engine.Clock, Wait.NextFrame, 3));

        fixture.Host.Step();
        owner.GameObject.Hide();
        handle.Stop();
        fixture.Host.Step(5);

        // One entry comes from the start and one from the first step; the five steps after the
        // hiding and the stop must add none. The kept sequence runs out by itself after its 3
        // waits, which makes 4.
        Assert.Equal(2, hidden.Count);
        Assert.Equal(2, stopped.Count);
        Assert.False(handle.IsRunning);
        Assert.Equal(4, kept.Count);
    }

    // The runner keeps what it held of an ended sequence for a later one: a handle kept past its
    // sequence's end must neither see the later sequence as its own nor stop it, however it ended,
    // and neither must the owner that tracked it when it is hidden again.
    [Theory]
    [InlineData("ended in its first step")]
    [InlineData("ended later")]
    [InlineData("stopped")]
    [InlineData("owner hidden")]
    public void A_handle_kept_past_its_end_never_reaches_the_sequence_started_after_it(string end)
    {
        var fixture = new EngineFixture();
        var owner = fixture.Engine.Scene.Create("Owner").AddComponent<Runner>();
        var first = new List<long>();
        // With 0 the sequence is over before its handle is returned, and with 1 it ends during the
        // two host steps below. With 10 it would still be running then, so only the stop or the
        // hiding can have ended it.
        var old = owner.StartSequence(Record(first, fixture.Engine.Clock, Wait.NextFrame, end == "ended in its first step" ? 0 : end == "ended later" ? 1 : 10));
        switch (end)
        {
            case "stopped":
                old.Stop();
                break;
            case "owner hidden":
                owner.GameObject.Hide();
                owner.GameObject.Show();
                break;
        }

        fixture.Host.Step(2);
        Assert.False(old.IsRunning);

        // ToArray makes the lists once; a lazy query would build new, empty ones when the last
        // check goes through it.
        var later = Enumerable.Range(0, 3).Select(_ => new List<long>()).ToArray();
        var handles = later.Select(frames => fixture.Engine.Sequences.Start(Record(frames, fixture.Engine.Clock, Wait.NextFrame, 10))).ToArray();
        // The old handle and the old owner each get a chance to end something while the later
        // sequences run. Those were started without an owner, so neither may touch them.
        old.Stop();
        owner.GameObject.Hide();
        fixture.Host.Step(3);

        Assert.False(old.IsRunning);
        Assert.All(handles, handle => Assert.True(handle.IsRunning));
        Assert.All(later, frames => Assert.Equal(4, frames.Count));
    }

    [Fact]
    public void Repeat_calls_first_after_the_delay_then_every_interval()
    {
        var fixture = new EngineFixture();
        var owner = fixture.Engine.Scene.Create("Owner").AddComponent<Runner>();
        var calls = new List<long>();
        owner.Repeat(() => calls.Add(fixture.Engine.Clock.Frame), 0.5f, 0.25f);

        // The calls fall due on frames 40, 60 and 80. The extra 0.01 s leaves room for rounding at
        // the last one, and the next is not due until frame 100.
        fixture.Host.StepSeconds(1.01f);

        Assert.Equal([40L, 60, 80], calls);
    }
}
