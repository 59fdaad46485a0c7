using Velmora.Engine.Skeletal;

namespace Velmora.Characters;

/// <summary>
/// The rules of track 0 of a character view. The two idles are open to a reaction; anything else
/// (a reaction, the tap idle, "sad") plays out and returns to the main idle through the entry
/// queued behind it. A view without a skeleton, or an animation its skeleton lacks, is left as it
/// is: a broken character file costs the reactions, never the game.
/// </summary>
public static class CharacterTrack
{
    /// <summary>The game-over animation; every character has it under this fixed name.</summary>
    public const string Sad = "sad";

    /// <summary>Plays <paramref name="animation"/> at once, replacing whatever plays.</summary>
    public static void Set(SkeletonView? view, string animation, bool loop)
    {
        if (Has(view, animation))
        {
            view!.State.SetAnimation(animation, loop);
        }
    }

    /// <summary>Appends <paramref name="animation"/> behind the last queued entry, to start when that one ends its current cycle.</summary>
    public static void Queue(SkeletonView? view, string animation, bool loop)
    {
        if (Has(view, animation))
        {
            view!.State.AddAnimation(animation, loop);
        }
    }

    /// <summary>
    /// A reaction to a clear: plays <paramref name="animation"/> once and then the main idle again,
    /// but only while one of the idles plays.
    /// </summary>
    public static void React(SkeletonView? view, string idle, string idle2, string animation)
    {
        var current = view?.CurrentName;
        if (current != idle && current != idle2)
        {
            return;
        }

        Set(view, animation, loop: false);
        Queue(view, idle, loop: true);
    }

    /// <summary>The timer's change of idle: one cycle of the second idle and then the main idle, queued behind what plays, unless the second idle plays already.</summary>
    public static void QueueSecondIdle(SkeletonView? view, string idle, string idle2)
    {
        if (view?.CurrentName == idle2)
        {
            return;
        }

        Queue(view, idle2, loop: true);
        Queue(view, idle, loop: true);
    }

    private static bool Has(SkeletonView? view, string animation) =>
        view?.Skeleton is { } skeleton && skeleton.Data.FindAnimation(animation) is not null;
}
