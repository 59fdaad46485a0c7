/*
 * Checks how CharacterTrack changes what a SkeletonView plays, with the view's animation state
 * stepped by hand. Start puts a loose view into a chosen situation, a static CharacterTrack call
 * acts on it, and the test reads the current entry or, through Passes, the run of names that
 * follows. xUnit builds a new instance per test case, so each case has its own skeletons, disposed
 * after it.
 */
using Velmora.Characters;
using Velmora.Engine.Skeletal;

namespace Velmora.Tests.Characters;

public sealed class CharacterTrackTests : IDisposable
{
    private const string Idle = "Idle";
    private const string Idle2 = "Idle2";

    private readonly CatSkeletons cats = new();

    public void Dispose() => cats.Dispose();

    [Theory]
    [InlineData("Idle")]
    [InlineData("Idle2")]
    public void A_reaction_plays_once_from_either_idle_and_returns_to_the_main_idle(string playing)
    {
        var view = cats.LooseView();
        Start(view, playing);

        CharacterTrack.React(view, Idle, Idle2, "Happy2");

        Assert.Equal("Happy2", view.CurrentName);
        view.State.Update(0.55f);
        Assert.Equal(Idle, view.CurrentName);
    }

    [Theory]
    [InlineData("Happy1")]
    [InlineData("Idle3")]
    [InlineData("sad")]
    public void A_reaction_the_tap_idle_and_sad_are_not_interrupted_by_a_reaction(string playing)
    {
        var view = cats.LooseView();
        Start(view, playing);
        view.State.Update(0.1f);
        // The entry object itself is kept, because a restart of the same animation would leave the
        // name equal but make a new entry. For "sad" nothing is queued, so the later comparison is
        // null with null.
        var before = view.State.Current!;
        var queued = before.Next;

        CharacterTrack.React(view, Idle, Idle2, "Happy2");

        Assert.Same(before, view.State.Current);
        Assert.Same(queued, before.Next);
        Assert.Equal(0.1, before.TrackTime, 5);
    }

    /// <summary>
    /// "Idle2" stays alone because it already plays and loops. In the other rows one Idle2 pass is
    /// followed by Idle; a one-shot such as "Happy1" first keeps the Idle that was queued behind
    /// it, while "sad" goes straight to Idle2.
    /// </summary>
    [Theory]
    [InlineData("Idle", "Idle Idle2 Idle")]
    [InlineData("Idle2", "Idle2")]
    [InlineData("Happy1", "Happy1 Idle Idle2 Idle")]
    [InlineData("Idle3", "Idle3 Idle Idle2 Idle")]
    [InlineData("sad", "sad Idle2 Idle")]
    public void The_timer_queues_one_second_idle_behind_what_plays_unless_it_plays_already(string playing, string passes)
    {
        var view = cats.LooseView();
        Start(view, playing);

        CharacterTrack.QueueSecondIdle(view, Idle, Idle2);

        Assert.Equal(passes, Passes(view, seconds: 6));
    }

    [Fact]
    public void The_second_idle_queued_while_the_main_idle_plays_waits_for_the_end_of_its_cycle()
    {
        var view = cats.LooseView();
        view.State.SetAnimation(Idle, loop: true);
        // The steps add up to 0.95 s, still in the one-second idle cycle, and then to 1.05 s, just
        // past its end.
        view.State.Update(0.3f);

        CharacterTrack.QueueSecondIdle(view, Idle, Idle2);
        view.State.Update(0.65f);
        Assert.Equal(Idle, view.CurrentName);
        view.State.Update(0.1f);
        Assert.Equal(Idle2, view.CurrentName);
    }

    [Fact]
    public void A_view_without_a_skeleton_or_an_animation_its_skeleton_lacks_is_left_as_it_is()
    {
        var empty = new SkeletonView();
        CharacterTrack.Set(empty, Idle, loop: true);
        CharacterTrack.React(empty, Idle, Idle2, "Happy1");
        CharacterTrack.QueueSecondIdle(empty, Idle, Idle2);
        CharacterTrack.Set(null, Idle, loop: true);
        Assert.Null(empty.CurrentName);

        var view = cats.LooseView();
        view.State.SetAnimation(Idle, loop: true);
        CharacterTrack.Set(view, "happy6", loop: false);
        CharacterTrack.React(view, Idle, Idle2, "happy6");
        Assert.Equal(Idle, view.CurrentName);
    }

    // Starts "playing" as the game would have: the idles loop, a reaction or the tap idle has the main idle queued, "sad" loops alone.
    private static void Start(SkeletonView view, string playing)
    {
        var loops = playing is Idle or Idle2 or CharacterTrack.Sad;
        view.State.SetAnimation(playing, loops);
        if (!loops)
        {
            view.State.AddAnimation(Idle, loop: true);
        }
    }

    // The animations the track passes through, in order, stepping 1/80 s at a time.
    private static string Passes(SkeletonView view, float seconds)
    {
        var names = new List<string> { view.CurrentName! };
        for (var t = 0f; t < seconds; t += 1f / 80)
        {
            view.State.Update(1f / 80);
            // Only a change of name is recorded, so a loop that repeats for the whole time appears
            // once.
            if (view.CurrentName != names[^1])
            {
                names.Add(view.CurrentName!);
            }
        }

        return string.Join(' ', names);
    }
}
