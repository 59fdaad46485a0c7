/*
 * Checks when tweens step, end and get cancelled as the host runs frames, and the shape of the
 * easing curves. The tests start tweens on the engine's Tweens, step a known number of frames and
 * compare positions, scales and the frame in which the completion ran. For the timing theory,
 * Starter launches a tween from a chosen point of a frame and notes that frame, and Ends pairs
 * those points with the durations in Timings. Frames last 1/80 s unless a test sets FrameSeconds.
 */
using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;

namespace Velmora.Tests.Engine;

public sealed class TweenTests
{
    /// <summary>
    /// BetweenFrames has no callback in Starter: the test calls Fire itself.
    /// </summary>
    public enum StartedFrom
    {
        BetweenFrames,
        ComponentUpdate,
        Sequence,
        LateUpdate,
    }

    // Starts a tween on its own transform from a chosen step of a frame.
    private sealed class Starter : Component
    {
        public StartedFrom From { get; set; }

        /// <summary>
        /// Null when nothing is armed or the tween has already been started.
        /// </summary>
        public Func<Tween>? Pending { get; set; }

        public Tween? Started { get; private set; }

        /// <summary>
        /// Has a meaning only once Started is set; until then it is 0.
        /// </summary>
        public long StartFrame { get; private set; }

        /// <summary>
        /// Stores the function without running it. Except for BetweenFrames, the tween starts in a
        /// later frame, when the matching callback or the sequence reaches Fire.
        /// </summary>
        public void Arm(StartedFrom from, Func<Tween> start)
        {
            From = from;
            Pending = start;
            if (from == StartedFrom.Sequence)
            {
                StartSequence(StartNextFrame());
            }
        }

        protected override void OnUpdate()
        {
            if (From == StartedFrom.ComponentUpdate)
            {
                Fire();
            }
        }

        protected override void OnLateUpdate()
        {
            if (From == StartedFrom.LateUpdate)
            {
                Fire();
            }
        }

        public void Fire()
        {
            if (Pending is { } start)
            {
                // Cleared first, since OnUpdate and OnLateUpdate come here every frame and would
                // otherwise start a new tween each time.
                Pending = null;
                Started = start();
                StartFrame = Engine.Clock.Frame;
            }
        }

        private IEnumerator<Wait> StartNextFrame()
        {
            // A sequence's first step runs inside StartSequence. Without this wait the tween would
            // start between frames and not in the sequence step of the next one.
            yield return Wait.NextFrame;
            Fire();
        }
    }

    /// <summary>
    /// Frames is the duration over the frame time, rounded up: 0.52 * 80 = 41.6 gives 42. Exact
    /// fits such as 0.3 s at 1/60 must stay at 18 and not slip to 19 through rounding. A zero
    /// duration still takes one frame.
    /// </summary>
    private static readonly (float Duration, float FrameSeconds, long Frames)[] Timings =
    [
        (0.5f, 1f / 80, 40),
        (0.25f, 1f / 80, 20),
        (0.52f, 1f / 80, 42),
        (2f, 1f / 80, 160),
        (3.7f, 1f / 80, 296),
        (1f, 1f / 60, 60),
        (0.3f, 1f / 60, 18),
        (0.1f, 1f / 30, 3),
        (0.01f, 1f / 80, 1),
        (0f, 1f / 80, 1),
    ];

    public static TheoryData<StartedFrom, float, float, long> Ends
    {
        get
        {
            var data = new TheoryData<StartedFrom, float, float, long>();
            foreach (var from in Enum.GetValues<StartedFrom>())
            {
                // Four starting points by ten timings make 40 cases.
                foreach (var (duration, frameSeconds, frames) in Timings)
                {
                    data.Add(from, duration, frameSeconds, frames);
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_tween_ends_on_the_first_frame_its_duration_has_passed_wherever_it_was_started(StartedFrom from, float duration, float frameSeconds, long frames)
    {
        var fixture = new EngineFixture();
        // Set before the first Step, so the whole run has frames of one length.
        fixture.Host.FrameSeconds = frameSeconds;
        var starter = fixture.Engine.Scene.Create("Piece").AddComponent<Starter>();
        var completions = new List<long>();
        var scales = new List<float>();
        var target = new Vector3(2, 2, 1);
        fixture.Host.Step();
        starter.Arm(from, () => fixture.Engine.Tweens.Scale(starter.Transform, target, duration).SetEase(Ease.Linear).OnComplete(() => completions.Add(fixture.Engine.Clock.Frame)));
        if (from == StartedFrom.BetweenFrames)
        {
            starter.Fire();
        }

        // The cap ends the loop if the completion never comes, so the test fails instead of
        // hanging. The longest case needs 296 frames.
        while (completions.Count == 0 && fixture.Engine.Clock.Frame < 1000)
        {
            fixture.Host.Step();
            scales.Add(starter.Transform.LocalScale.X);
        }

        // A few frames more would bring out a second completion or a scale that moves on past the
        // end.
        fixture.Host.Step(3);

        // Counted from the frame of the start: begun in frame 1, 0.5 s ends in frame 41; begun in
        // frame 2, in frame 42.
        Assert.Equal([starter.StartFrame + frames], completions);
        Assert.Equal(target, starter.Transform.LocalScale);
        Assert.False(starter.Started!.IsRunning);
        // With one frame there may be a single sample, and scales[^2] would throw. The check needs
        // the linear curve, since one that overshoots could pass 2 before the end.
        if (frames > 1)
        {
            Assert.True(scales[^2] < 2, $"the frame before the end already shows {scales[^2]}");
        }
    }

    [Fact]
    public void Linear_steps_follow_the_time_that_passed_and_the_time_scale()
    {
        var fixture = new EngineFixture();
        var piece = fixture.Engine.Scene.Create("Piece");
        fixture.Engine.Clock.TimeScale = 0.5f;
        fixture.Engine.Tweens.Move(piece.Transform, new Vector3(80, 0, 0), 0.5f).SetEase(Ease.Linear);
        // Entry i is read after frame i + 1, so positions[39] is the half-way point.
        var positions = new List<float>();

        for (var i = 0; i < 80; i++)
        {
            fixture.Host.Step();
            positions.Add(piece.Transform.Position.X);
        }

        // Half speed: each 1/80 s frame moves 1/80 of the way, the end comes in frame 80.
        Assert.Equal(1, positions[0], 3);
        Assert.Equal(40, positions[39], 3);
        Assert.Equal(79, positions[78], 3);
        // Compared without a tolerance: the last step has to land on the target itself, not on a
        // sum of small steps.
        Assert.Equal(80, positions[79]);
    }

    [Fact]
    public void A_stopped_clock_holds_a_tween_and_it_goes_on_when_time_runs_again()
    {
        var fixture = new EngineFixture();
        var piece = fixture.Engine.Scene.Create("Piece");
        var ended = 0L;
        fixture.Engine.Tweens.Move(piece.Transform, new Vector3(10, 0, 0), 0.25f).SetEase(Ease.Linear).OnComplete(() => ended = fixture.Engine.Clock.Frame);
        fixture.Host.Step(10);
        fixture.Engine.Clock.TimeScale = 0;

        fixture.Host.Step(50);
        // 10 of the 20 frames ran before the stop, so the piece stands half way and stays there.
        Assert.Equal(5, piece.Transform.Position.X, 3);
        fixture.Engine.Clock.TimeScale = 1;
        fixture.Host.Step(20);

        // 10 frames before the stop, 50 stopped and the 10 that were left.
        Assert.Equal(70, ended);
    }

    [Fact]
    public void A_tween_moves_from_where_the_target_stands_when_it_first_steps()
    {
        var fixture = new EngineFixture();
        var piece = fixture.Engine.Scene.Create("Piece");
        fixture.Engine.Tweens.Move(piece.Transform, new Vector3(10, 0, 0), 0.25f).SetEase(Ease.Linear);
        // Moved after the tween was made but before its first step. Half way from 6 to 10 is 8; a
        // start point taken at creation would give 5.
        piece.Transform.Position = new Vector3(6, 0, 0);

        fixture.Host.Step(10);

        Assert.Equal(8, piece.Transform.Position.X, 3);
    }

    [Fact]
    public void A_tween_started_by_a_completion_runs_its_whole_length_after_it()
    {
        var fixture = new EngineFixture();
        var star = fixture.Engine.Scene.Create("Star");
        var tweens = fixture.Engine.Tweens;
        long grown = 0, landed = 0;
        tweens.Scale(star.Transform, Vector3.One * 2, 0.25f).OnComplete(() =>
        {
            grown = fixture.Engine.Clock.Frame;
            // Added while the first tween's completion is running. It must get its full 40 frames
            // from there, ending in 20 + 40 = 60.
            tweens.Move(star.Transform, new Vector3(0, 5, 0), 0.5f).SetEase(Ease.InBack).OnComplete(() => landed = fixture.Engine.Clock.Frame);
        });

        fixture.Host.Step(100);

        Assert.Equal(20, grown);
        Assert.Equal(60, landed);
        Assert.Equal(new Vector3(0, 5, 0), star.Transform.Position);
        // Finished tweens are removed, not just stopped.
        Assert.Equal(0, tweens.Count);
    }

    [Fact]
    public void Cancel_stops_every_tween_of_a_target_where_it_stands_and_leaves_the_others()
    {
        var fixture = new EngineFixture();
        var tweens = fixture.Engine.Tweens;
        var piece = fixture.Engine.Scene.Create("Piece");
        var other = fixture.Engine.Scene.Create("Other");
        var completed = new List<string>();
        var move = tweens.Move(piece.Transform, new Vector3(10, 0, 0), 0.25f).SetEase(Ease.Linear).OnComplete(() => completed.Add("move"));
        tweens.Scale(piece.Transform, Vector3.Zero, 0.25f).OnComplete(() => completed.Add("scale"));
        tweens.Move(other.Transform, new Vector3(10, 0, 0), 0.25f).OnComplete(() => completed.Add("other"));
        fixture.Host.Step(10);

        // Cancels by target, so both the move and the scale go, and neither may run its
        // completion.
        tweens.Cancel(piece.Transform);
        fixture.Host.Step(30);

        Assert.False(move.IsRunning);
        Assert.False(tweens.IsTweening(piece.Transform));
        // Still where it was after 10 of 20 frames, although 30 more have passed.
        Assert.Equal(5, piece.Transform.Position.X, 3);
        Assert.Equal(["other"], completed);
    }

    [Fact]
    public void A_tween_started_again_on_a_target_in_its_completion_is_reported_as_tweening()
    {
        var fixture = new EngineFixture();
        var tweens = fixture.Engine.Tweens;
        var piece = fixture.Engine.Scene.Create("Piece");
        // 0.1 s is 8 frames, so the second tween starts during frame 8 on the same target.
        // Clearing away the finished one must not make the target count as idle.
        tweens.Scale(piece.Transform, Vector3.Zero, 0.1f).OnComplete(() => tweens.Scale(piece.Transform, Vector3.One, 0.1f));

        fixture.Host.Step(8);

        Assert.True(tweens.IsTweening(piece.Transform));
        Assert.Equal(1, tweens.Count);
        fixture.Host.Step(8);
        Assert.False(tweens.IsTweening(piece.Transform));
    }

    [Theory]
    [InlineData(Ease.Default)]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InBack)]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0, TweenRunner.Evaluate(ease, 0), 5);
        Assert.Equal(1, TweenRunner.Evaluate(ease, 1), 5);
    }

    [Fact]
    public void The_back_curves_overshoot_on_their_own_side()
    {
        // OutBack goes past 1 on its way to the end and InBack below 0 after the start, so values
        // eased by them leave the range between start and target.
        Assert.True(TweenRunner.Evaluate(Ease.OutBack, 0.7f) > 1);
        Assert.True(TweenRunner.Evaluate(Ease.InBack, 0.3f) < 0);
        Assert.Equal(0.5f, TweenRunner.Evaluate(Ease.Default, 0.5f), 5);
        // A linear curve would give 0.25 here; Default starts slower, at 2 * 0.25 * 0.25 = 0.125.
        Assert.Equal(0.125f, TweenRunner.Evaluate(Ease.Default, 0.25f), 5);
    }
}
