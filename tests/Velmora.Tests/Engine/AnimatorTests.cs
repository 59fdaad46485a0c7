/*
 * Checks on which frame an Animator delivers its clip events and which values its keyed tracks
 * give to objects. Build creates a "Cat" object with a "Tail" child on a headless engine, adds the
 * clips as states, and puts a Listener beside the Animator to note each event with the clock's
 * frame number. The tests start a state, step the host a known number of frames and compare the
 * frames heard. Unless a test sets FrameSeconds, a frame lasts 1/80 s, so 0.25 s of a clip takes
 * 20 frames at normal speed.
 */
using Velmora.Engine.Animation;
using Velmora.Engine.Scenes;
using Velmora.Engine.Timing;

namespace Velmora.Tests.Engine;

public sealed class AnimatorTests
{
    /// <summary>
    /// The step of a frame from which Play is called. It decides whether an event at time 0 is
    /// heard in that same frame or in the next.
    /// </summary>
    public enum PlayedFrom
    {
        BetweenFrames,
        ComponentUpdate,
        Sequence,
    }

    // Records the frame of every animation event on its object, and can play a state from a chosen step of a frame.
    private sealed class Listener : Component, IAnimationEventReceiver
    {
        private string? pending;
        /// <summary>
        /// Starts as BetweenFrames, the enum's zero value, so OnUpdate plays nothing until
        /// PlayLater asks for it.
        /// </summary>
        private PlayedFrom from;

        public List<(string Name, long Frame)> Heard { get; } = [];

        /// <summary>
        /// The frame in which Play was called, from which the expected event frames are counted.
        /// </summary>
        public long PlayFrame { get; private set; }

        /// <summary>
        /// Runs while the event is being delivered, so a test can change the state in the middle of
        /// a frame.
        /// </summary>
        public Action<string>? OnEvent { get; set; }

        /// <summary>
        /// Between frames the state is played at once. For a sequence it is played after a
        /// one-frame wait, and for a component update it stays pending until the next OnUpdate.
        /// </summary>
        public void PlayLater(PlayedFrom playedFrom, string state)
        {
            from = playedFrom;
            pending = state;
            if (from == PlayedFrom.Sequence)
            {
                StartSequence(PlayNextFrame());
            }
            else if (from == PlayedFrom.BetweenFrames)
            {
                PlayPending();
            }
        }

        public void OnAnimationEvent(string name)
        {
            Heard.Add((name, Engine.Clock.Frame));
            OnEvent?.Invoke(name);
        }

        public long[] FramesOf(string name) => Heard.Where(h => h.Name == name).Select(h => h.Frame).ToArray();

        protected override void OnUpdate()
        {
            if (from == PlayedFrom.ComponentUpdate)
            {
                PlayPending();
            }
        }

        private void PlayPending()
        {
            if (pending is { } state)
            {
                // Cleared first, because OnUpdate comes back every frame and would otherwise
                // restart the state each time.
                pending = null;
                GameObject.GetComponent<Animator>()!.Play(state);
                PlayFrame = Engine.Clock.Frame;
            }
        }

        private IEnumerator<Wait> PlayNextFrame()
        {
            // The wait moves the Play into a later frame, where it runs as a resumed step of the
            // sequence.
            yield return Wait.NextFrame;
            PlayPending();
        }
    }

    /// <summary>
    /// The first clip becomes the default state, so the order of the clips matters to tests that
    /// rely on it.
    /// </summary>
    private static (EngineFixture Fixture, Animator Animator, Listener Listener) Build(params AnimationClip[] clips)
    {
        var fixture = new EngineFixture();
        var cat = fixture.Engine.Scene.Create("Cat");
        cat.CreateChild("Tail");
        var animator = cat.AddComponent<Animator>();
        foreach (var clip in clips)
        {
            animator.AddState(clip);
        }

        var listener = cat.AddComponent<Listener>();
        return (fixture, animator, listener);
    }

    public static TheoryData<PlayedFrom, float, float, long> EventFrames => new()
    {
        // 1/80 s frames: an event at 0.5 s is due exactly 40 frames after the state starts.
        { PlayedFrom.BetweenFrames, 0.5f, 1f / 80, 40 },
        { PlayedFrom.ComponentUpdate, 0.5f, 1f / 80, 40 },
        { PlayedFrom.Sequence, 0.5f, 1f / 80, 40 },
        { PlayedFrom.BetweenFrames, 0.0125f, 1f / 80, 1 },
        { PlayedFrom.ComponentUpdate, 0.0125f, 1f / 80, 1 },
        { PlayedFrom.ComponentUpdate, 0.52f, 1f / 80, 42 },
        { PlayedFrom.Sequence, 1.3f, 1f / 80, 104 },
        { PlayedFrom.ComponentUpdate, 2f, 1f / 80, 160 },
        { PlayedFrom.BetweenFrames, 2f, 1f / 80, 160 },
        { PlayedFrom.ComponentUpdate, 0.3f, 1f / 60, 18 },
        { PlayedFrom.BetweenFrames, 1f, 1f / 60, 60 },
        { PlayedFrom.Sequence, 0.1f, 1f / 30, 3 },

        // An event at the start is heard in the frame of the play, or in the next when played between frames.
        { PlayedFrom.ComponentUpdate, 0, 1f / 80, 0 },
        { PlayedFrom.Sequence, 0, 1f / 80, 0 },
        { PlayedFrom.BetweenFrames, 0, 1f / 80, 1 },
    };

    /// <summary>
    /// The expected frame is the time divided by the frame length, rounded up: 0.52 s at 1/80 s is
    /// 41.6 frames, so the event is heard on the 42nd.
    /// </summary>
    [Theory]
    [MemberData(nameof(EventFrames))]
    public void An_event_is_heard_once_on_the_first_frame_its_time_has_passed(PlayedFrom from, float at, float frameSeconds, long frames)
    {
        var (fixture, _, listener) = Build(new AnimationClip("Idle", 0.01f), new AnimationClip("Happy", 2.5f).Event(at, "beat").Event(2.5f, "end"));
        fixture.Host.FrameSeconds = frameSeconds;
        // Moves the clock off 0, so a frame number not counted from the Play would show.
        fixture.Host.Step(3);

        listener.PlayLater(from, "Happy");
        // Three seconds outlast the 2.5 s clip, so an event heard twice would be noticed.
        fixture.Host.Step((int)(3 / frameSeconds));

        Assert.Equal([listener.PlayFrame + frames], listener.FramesOf("beat"));
        // Rounded because the float division may miss the whole number slightly; at 1/80 s the end
        // is due after 200 frames.
        Assert.Equal([listener.PlayFrame + (long)MathF.Round(2.5f / frameSeconds)], listener.FramesOf("end"));
    }

    [Fact]
    public void A_looping_state_hears_its_event_once_a_round_on_the_right_frames()
    {
        // 0.3 s rounds at 1/80 s: the event at 0.29 s is due at 23.2, 47.2 and 71.2 frames.
        var (fixture, animator, listener) = Build(new AnimationClip("Idle2", 0.3f, loop: true).Event(0.29f, "blink"));
        animator.Play("Idle2");

        fixture.Host.Step(80);

        Assert.Equal([24L, 48, 72], listener.FramesOf("blink"));
    }

    [Fact]
    public void A_frame_longer_than_a_round_hears_each_passed_event_every_round()
    {
        var (fixture, animator, listener) = Build(new AnimationClip("Idle2", 0.1f, loop: true).Event(0.05f, "tick"));
        fixture.Host.FrameSeconds = 0.25f;
        animator.Play("Idle2");

        // The tick at 0.25 s lies exactly on the border between the two frames and must be counted
        // in the first only.
        fixture.Host.Step(2);

        // Played 0.25 s then 0.5 s: the ticks at 0.05, 0.15 and 0.25 s in the first frame, 0.35 and 0.45 s in the second.
        Assert.Equal([1L, 1, 1, 2, 2], listener.FramesOf("tick"));
    }

    /// <summary>
    /// At speed 2 the event at 0.5 s is reached after 0.25 s, or 20 frames; at speed 0.5 it takes 1
    /// s, or 80 frames.
    /// </summary>
    [Theory]
    [InlineData(2f, 20)]
    [InlineData(0.5f, 80)]
    public void The_speed_parameter_scales_playback(float speed, long frames)
    {
        var (fixture, animator, listener) = Build(new AnimationClip("Happy", 1).Event(0.5f, "beat"));
        animator.SetFloat("Speed", speed);
        animator.Play("Happy");

        fixture.Host.Step(100);

        Assert.Equal([frames], listener.FramesOf("beat"));
    }

    [Fact]
    public void Speed_0_freezes_the_state_and_a_later_speed_goes_on_from_there()
    {
        var (fixture, animator, listener) = Build(new AnimationClip("Walk", 1).Key("", AnimatedProperty.PositionX, KeyBlend.Linear, (0, 0), (1, 80)).Event(0.5f, "step"));
        animator.Play("Walk");
        fixture.Host.Step(20);
        animator.SetFloat("Speed", 0);

        fixture.Host.Step(100);
        // 20 frames are 0.25 s, a quarter of the way to 80, and the 100 frozen frames add nothing.
        Assert.Equal(20, animator.GameObject.Transform.LocalPosition.X, 3);
        Assert.Empty(listener.Heard);
        animator.SetFloat("Speed", 1);
        fixture.Host.Step(20);

        // The frozen frames still count on the clock: 20 + 100 + 20 = 140, although the clip
        // itself has only reached 0.5 s.
        Assert.Equal([140L], listener.FramesOf("step"));
    }

    [Fact]
    public void Tracks_blend_as_keyed_and_a_finished_state_holds_its_last_keys_without_hearing_events_again()
    {
        var clip = new AnimationClip("Pop", 0.5f)
            .Key("", AnimatedProperty.PositionX, KeyBlend.Linear, (0, 0), (0.5f, 10))
            .Key("", AnimatedProperty.Scale, KeyBlend.Smooth, (0, 1), (0.5f, 3))
            .Key("Tail", AnimatedProperty.Rotation, KeyBlend.Step, (0, 0), (0.25f, 45), (0.5f, 90))
            .Key("Tail", AnimatedProperty.Active, KeyBlend.Step, (0, 1), (0.4f, 0))
            .Event(0.5f, "done");
        var (fixture, animator, listener) = Build(clip);
        var cat = animator.GameObject.Transform;
        var tail = animator.GameObject.Find("Tail")!;
        animator.Play("Pop");

        fixture.Host.Step(10);
        // After 10 frames a quarter of the clip has passed. Linear gives 2.5, and Smooth gives 3t²
        // - 2t³ = 0.15625, so the scale is 1 + 2 × 0.15625 = 1.3125.
        Assert.Equal(2.5f, cat.LocalPosition.X, 3);
        Assert.Equal(1.3125f, cat.LocalScale.X, 3);
        Assert.Equal(0, tail.Transform.LocalRotation);
        // Frame 19 is the last before the key at 0.25 s. A Step track must hold its old value
        // until then and change on frame 20.
        fixture.Host.Step(9);
        Assert.Equal(0, tail.Transform.LocalRotation);
        fixture.Host.Step();
        Assert.Equal(45, tail.Transform.LocalRotation);
        Assert.True(tail.ActiveSelf);
        // Brings the count to frame 31, one short of the key at 0.4 s, which is due on frame 32.
        fixture.Host.Step(11);
        Assert.True(tail.ActiveSelf);
        fixture.Host.Step();
        Assert.False(tail.ActiveSelf);
        fixture.Host.Step(20);

        // Compared without tolerance, since a finished state must rest exactly on its last keys.
        Assert.Equal(10, cat.LocalPosition.X);
        Assert.Equal(3, cat.LocalScale.X);
        Assert.Equal(90, tail.Transform.LocalRotation);
        Assert.False(tail.ActiveSelf);
        Assert.Equal([40L], listener.FramesOf("done"));
    }

    [Fact]
    public void A_state_played_from_an_event_starts_then_and_the_old_state_is_heard_no_more()
    {
        var (fixture, animator, listener) = Build(
            new AnimationClip("Happy", 1).Event(0.25f, "switch").Event(0.25f, "late").Event(0.5f, "later"),
            new AnimationClip("Idle", 1).Event(0.25f, "idle"));
        listener.OnEvent = name =>
        {
            if (name == "switch")
            {
                animator.Play("Idle");
            }
        };
        animator.Play("Happy");

        fixture.Host.Step(60);

        // "late" is due at the same moment as "switch" but comes after it, so the new state
        // silences it. "Idle" starts on frame 20, and its own event follows 20 frames later.
        Assert.Equal([("switch", 20L), ("idle", 40L)], listener.Heard);
    }

    [Fact]
    public void Playing_from_a_normalized_time_skips_the_earlier_events()
    {
        var (fixture, animator, listener) = Build(new AnimationClip("Happy", 1).Event(0.25f, "early").Event(0.5f, "middle").Event(0.75f, "late"));
        animator.Play("Happy", normalizedTime: 0.5f);

        fixture.Host.Step(40);

        // An event lying exactly on the starting point is still heard, in the first frame played.
        Assert.Equal([("middle", 1L), ("late", 20L)], listener.Heard);
    }

    [Fact]
    public void Showing_the_object_again_restarts_the_default_state()
    {
        var (fixture, animator, listener) = Build(new AnimationClip("Idle", 1).Event(0.5f, "half"), new AnimationClip("Happy", 1));
        // Idle is now halfway to its event, so resuming it instead of restarting it would give 20
        // frames below and not 40.
        fixture.Host.Step(20);
        animator.Play("Happy");
        fixture.Host.Step(5);

        animator.GameObject.Hide();
        animator.GameObject.Show();
        var shownAt = fixture.Engine.Clock.Frame;
        fixture.Host.Step(60);

        Assert.Equal("Idle", animator.Current?.Name);
        Assert.Equal([shownAt + 40], listener.FramesOf("half"));
    }

    [Fact]
    public void A_disabled_animator_applies_nothing_and_hears_nothing()
    {
        var (fixture, animator, listener) = Build(new AnimationClip("Walk", 1).Key("", AnimatedProperty.PositionX, KeyBlend.Linear, (0, 0), (1, 80)).Event(0.1f, "step"));
        animator.Play("Walk");
        animator.Enabled = false;

        // 40 frames are 0.5 s, well past the event due on frame 8.
        fixture.Host.Step(40);

        Assert.Equal(0, animator.GameObject.Transform.LocalPosition.X);
        Assert.Empty(listener.Heard);
    }
}
