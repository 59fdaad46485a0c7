/*
 * Checks how an animation track switches, queues, loops, fades and fires events over time. Each
 * test takes a fresh state from the fixture, sets or queues animations, moves time on with Update
 * and then looks at the current entry, the events fired or the body bone. Apply has to run before
 * the bone is read, since it puts the pose on the skeleton. The expected numbers follow from the
 * fixture's short animations: "sway" lasts 1 s, "wave" 0.5 s and "jump" 0.25 s.
 */
using Velmora.Engine.Skeletal;

namespace Velmora.Tests.Skeletal;

public sealed class AnimationStateTests : IDisposable
{
    /// <summary>
    /// Each test has its own fixture, whose temporary folder is deleted when the test is disposed.
    /// </summary>
    private readonly SkeletonFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Set_replaces_what_plays_at_once_and_drops_the_queue()
    {
        var state = fixture.NewState();
        state.SetAnimation("sway", loop: true);
        state.AddAnimation("jump", loop: false);
        state.Update(0.3f);

        var entry = state.SetAnimation("wave", loop: false);
        state.Apply();

        Assert.Equal("wave", state.CurrentName);
        Assert.Same(entry, state.Current);
        Assert.Null(entry.Next);
        // "wave" starts at 10 degrees. Had "sway" stayed on at 0.3 s, the bone would read 27.
        Assert.Equal(10, BodyRotation(state), 3);

        // The dropped "jump" never comes: "wave" holds its last frame.
        state.Update(2f);
        Assert.Equal("wave", state.CurrentName);
        // The track has run for 2 s, but the animation time of an entry that does not loop stops
        // at its duration.
        Assert.Equal(0.5f, state.Current!.AnimationTime);
    }

    [Fact]
    public void Changing_animation_over_and_over_reuses_ended_entries_each_started_afresh()
    {
        var state = fixture.NewState();
        // This first round is a warm-up: it creates the entries that later rounds reuse and gets
        // the code compiled. The step of 1.2 s ends "sway" at 1 s and goes 0.2 s into "wave", so
        // both a finished and a replaced entry become free.
        state.SetAnimation("sway", loop: true);
        state.AddAnimation("wave", loop: false);
        state.Update(1.2f);
        state.SetAnimation("jump", loop: false);
        state.Update(0.1f);

        var start = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 20; round++)
        {
            state.SetAnimation("sway", loop: true);
            state.AddAnimation("wave", loop: false);
            state.Update(1.2f);
            state.SetAnimation("jump", loop: false);
            state.Update(0.1f);
        }

        // The count is taken before the next SetAnimation and the assertions, whose own
        // allocations would spoil it.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - start;
        var entry = state.SetAnimation("wave", loop: false);

        Assert.Equal(0, allocated);
        // A reused entry must carry over no loop flag, time or successor from its last use.
        Assert.Equal(("wave", false, 0.0, null), (entry.Name, entry.Loop, entry.TrackTime, entry.Next));
        state.Update(0.2f);
        Assert.Equal(0.2f, entry.AnimationTime, 4);
    }

    /// <summary>
    /// Queued at 2.3 s, the entry waits for the end of the third cycle at 3 s. Queued exactly at 1
    /// s, it waits for the whole second cycle, because a cycle just completed no longer counts as
    /// the current one.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 1.0f)]
    [InlineData(0.3f, 1.0f)]
    [InlineData(2.3f, 3.0f)]
    [InlineData(1.0f, 2.0f)]
    public void A_queued_entry_starts_when_a_looping_one_ends_its_current_cycle(float playedBefore, float cycleEnd)
    {
        var state = fixture.NewState();
        state.SetAnimation("sway", loop: true);
        state.Update(playedBefore);
        var queued = state.AddAnimation("wave", loop: false);

        // Stops 0.01 s short of the end of the cycle; the next step of 0.02 s crosses it, and the
        // 0.01 s left over goes to the queued entry.
        state.Update(cycleEnd - playedBefore - 0.01f);
        Assert.Equal("sway", state.CurrentName);

        state.Update(0.02f);
        Assert.Same(queued, state.Current);
        Assert.Equal(0.01, queued.TrackTime, 5);
    }

    [Fact]
    public void A_queued_entry_starts_at_the_end_of_a_non_looping_one()
    {
        var state = fixture.NewState();
        state.SetAnimation("wave", loop: false);
        state.Update(0.2f);
        state.AddAnimation("sway", loop: true);

        state.Update(0.29f);
        Assert.Equal("wave", state.CurrentName);
        // The time played goes from 0.49 to 0.52 s, so "wave" ends at 0.5 s and "sway" begins with
        // the remaining 0.02 s.
        state.Update(0.03f);
        Assert.Equal("sway", state.CurrentName);
        Assert.Equal(0.02, state.Current!.TrackTime, 5);
    }

    [Fact]
    public void An_entry_queued_behind_a_finished_non_looping_one_starts_on_the_next_step_with_the_whole_step()
    {
        var state = fixture.NewState();
        state.SetAnimation("wave", loop: false);
        state.Update(3f);
        state.Apply();
        Assert.Equal(20, BodyRotation(state), 3);

        // "wave" ended 2.5 s ago. That time is not credited to the new entry, which starts at zero
        // and receives just the step that follows.
        state.AddAnimation("sway", loop: true);
        state.Update(0.1f);

        Assert.Equal("sway", state.CurrentName);
        Assert.Equal(0.1, state.Current!.TrackTime, 5);
    }

    [Fact]
    public void Queued_entries_play_in_order_each_for_its_first_cycle()
    {
        var state = fixture.NewState();
        var names = new List<string?>();
        state.SetAnimation("wave", loop: false);
        state.AddAnimation("sway", loop: true);
        state.AddAnimation("jump", loop: false);
        state.AddAnimation("sway", loop: true);

        // wave 0-0.5, sway 0.5-1.5, jump 1.5-1.75, then sway for good; names read after each 0.1 s step.
        for (var step = 0; step < 24; step++)
        {
            state.Update(0.1f);
            names.Add(state.CurrentName);
        }

        // A step that lands on a boundary already reads the next name: step 5 at 0.5 s gives
        // "sway", step 15 at 1.5 s gives "jump". The first "sway" gives way after one cycle
        // although it loops, because something is queued behind it.
        Assert.Equal(
            ["wave", "wave", "wave", "wave", "sway", "sway", "sway", "sway", "sway", "sway", "sway", "sway", "sway", "sway", "jump", "jump", "jump", "sway", "sway", "sway", "sway", "sway", "sway", "sway"],
            names);
    }

    [Fact]
    public void An_entry_queued_on_an_empty_track_plays_at_once()
    {
        var state = fixture.NewState();
        Assert.Null(state.CurrentName);

        // No Update is needed here, as there is nothing to wait for.
        state.AddAnimation("jump", loop: false);

        Assert.Equal("jump", state.CurrentName);
    }

    /// <summary>
    /// Each row plays 3 s in all, from 60 steps of 0.05 s down to a single step that spans three
    /// cycles. The fixture lists "b" before "a", so firing in list order would fail.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void Looping_events_fire_once_per_cycle_in_time_order_whatever_the_step(float step)
    {
        var state = fixture.NewState();
        var log = new EventLog(state);
        state.SetAnimation("sway", loop: true);

        // Rounding matters because 3 / 0.3 in floating point may fall just below 10, and the cast
        // alone would then drop a step.
        var steps = (int)MathF.Round(3f / step);
        for (var i = 0; i < steps; i++)
        {
            state.Update(step);
        }

        var cycle = new[] { "a@sway", "b@sway", "end@sway" };
        // The third "end" lies exactly at 3 s, so an event at the end of a cycle belongs to the
        // step that reaches it.
        Assert.Equal([.. cycle, .. cycle, .. cycle], log.Fired);
    }

    [Fact]
    public void One_long_step_fires_the_events_of_every_entry_it_passes_in_order()
    {
        var state = fixture.NewState();
        var log = new EventLog(state);
        state.SetAnimation("wave", loop: false);
        state.AddAnimation("jump", loop: false);
        state.AddAnimation("sway", loop: true);

        // wave 0-0.5, jump 0.5-0.75, sway from 0.75: its "a" at 0.95 and "b" at 1.25.
        state.Update(1.3f);

        Assert.Equal(["up@wave", "down@wave", "hop@jump", "a@sway", "b@sway"], log.Fired);
    }

    [Fact]
    public void A_non_looping_entry_fires_its_events_once_and_holds_its_last_frame()
    {
        var state = fixture.NewState();
        var log = new EventLog(state);
        state.SetAnimation("wave", loop: false);

        // Twenty steps make 2.5 s. "down" falls exactly on the fourth step, at 0.5 s, and must not
        // fire again in the sixteen that follow.
        for (var i = 0; i < 20; i++)
        {
            state.Update(0.125f);
        }

        state.Apply();
        Assert.Equal(["up@wave", "down@wave"], log.Fired);
        Assert.Equal("wave", state.CurrentName);
        Assert.Equal(20, BodyRotation(state), 3);
    }

    [Fact]
    public void A_listener_may_change_the_track_while_events_arrive()
    {
        var state = fixture.NewState();
        var log = new EventLog(state);
        state.Event += (_, e) =>
        {
            if (e.Name == "up")
            {
                state.SetAnimation("jump", loop: false);
            }
        };
        state.SetAnimation("wave", loop: false);

        // "down" still arrives although the listener has replaced "wave" at "up": the step's
        // events are delivered in full. "jump" gets none of this step, or its "hop" at 0.1 s would
        // have fired.
        state.Update(0.6f);
        Assert.Equal(["up@wave", "down@wave"], log.Fired);
        Assert.Equal("jump", state.CurrentName);

        state.Update(0.2f);
        Assert.Equal(["up@wave", "down@wave", "hop@jump"], log.Fired);
    }

    [Fact]
    public void A_step_of_zero_changes_nothing_even_with_an_entry_waiting()
    {
        var state = fixture.NewState();
        var log = new EventLog(state);
        state.SetAnimation("wave", loop: false);
        state.Update(1f);
        state.AddAnimation("sway", loop: true);

        // "wave" is long finished, so any positive step would switch to "sway".
        state.Update(0f);

        Assert.Equal("wave", state.CurrentName);
        Assert.Equal(["up@wave", "down@wave"], log.Fired);
    }

    [Fact]
    public void A_change_cross_fades_from_the_pose_shown()
    {
        var state = fixture.NewState(mixSeconds: 0.2f);
        state.SetAnimation("wave", loop: false);
        state.Update(0.5f);
        // Puts 20 degrees on the skeleton, which is the pose the fade below starts from.
        state.Apply();
        Assert.Equal(20, BodyRotation(state), 3);

        state.SetAnimation("sway", loop: true);
        state.Update(0.1f);
        state.Apply();

        // Halfway through the fade (eased to 0.5) from 20 towards sway's 9 at 0.1 s.
        Assert.Equal(14.5f, BodyRotation(state), 3);
        state.Update(0.1f);
        state.Apply();
        // The fade of 0.2 s is over, so this is "sway" alone: 0.2 of 90 degrees.
        Assert.Equal(18, BodyRotation(state), 3);
    }

    [Fact]
    public void The_first_animation_of_a_fresh_state_does_not_fade_in()
    {
        var state = fixture.NewState(mixSeconds: 0.2f);
        state.SetAnimation("wave", loop: false);
        state.Apply();

        // With nothing shown before, there is no pose to fade from, so the first frame is already
        // the full 10 degrees despite the mix time.
        Assert.Equal(10, BodyRotation(state), 3);
    }

    [Fact]
    public void An_unknown_animation_name_is_refused_with_the_name()
    {
        var state = fixture.NewState();
        state.SetAnimation("sway", loop: true);

        var error = Assert.Throws<ArgumentException>(() => state.AddAnimation("dance", loop: true));

        Assert.Contains("\"dance\"", error.Message, StringComparison.Ordinal);
        // The refused call leaves the queue as it was.
        Assert.Null(state.Current!.Next);
    }

    private static float BodyRotation(AnimationState state) => state.Skeleton.FindBone("body")!.Rotation;
}
