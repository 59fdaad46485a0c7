using System.Diagnostics.CodeAnalysis;
using Velmora.Engine.Graphics;

namespace Velmora.Engine.Skeletal;

/// <summary>
/// One animation played on the track, and the entry queued behind it. An entry belongs to the
/// track until it ends or is replaced; the track then reuses it for a later animation.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(Animation animation, bool loop) => Reset(animation, loop);

    public Animation Animation { get; private set; }

    public string Name => Animation.Name;

    public bool Loop { get; private set; }

    /// <summary>Seconds this entry has played, growing past the end (a looping entry counts every cycle).</summary>
    public double TrackTime { get; internal set; }

    /// <summary>Where in the animation the entry is: the time within the cycle, or the end once a non-looping entry is over.</summary>
    public float AnimationTime
    {
        get
        {
            var duration = Animation.Duration;
            if (duration <= 0)
            {
                return 0;
            }

            return Loop ? (float)(TrackTime % duration) : (float)Math.Min(TrackTime, duration);
        }
    }

    /// <summary>The entry that starts when this one ends, or null.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>The track time at which <see cref="Next"/> takes over; set when an entry is queued behind this one.</summary>
    internal double EndTime { get; set; }

    [MemberNotNull(nameof(Animation))]
    internal void Reset(Animation animation, bool loop)
    {
        Animation = animation;
        Loop = loop;
        TrackTime = 0;
        EndTime = 0;
        Next = null;
    }

    /// <summary>Where the current cycle of a playing entry ends.</summary>
    internal double CurrentCycleEnd()
    {
        var duration = (double)Animation.Duration;
        if (!Loop || duration <= 0)
        {
            return Math.Max(duration, 0);
        }

        return (Math.Floor(TrackTime / duration) + 1) * duration;
    }
}

/// <summary>
/// Plays the animations of one skeleton on a single track. <see cref="SetAnimation"/> replaces what
/// plays at once and drops the queue; <see cref="AddAnimation"/> appends behind the last queued entry,
/// which then ends at the end of its current cycle (a looping entry) or at its end (a non-looping one).
/// A non-looping entry with nothing behind it holds its last frame. A change of animation cross-fades
/// from the pose shown over <see cref="MixDuration"/>. Events fire once each time the track time passes
/// them (every cycle of a loop, however long the step), and reach <see cref="Event"/> after the step is
/// done, so that a listener may change the track.
/// </summary>
public sealed class AnimationState
{
    /// <summary>The cross-fade a new state starts with: short enough to feel immediate, long enough to hide the cut.</summary>
    public const float DefaultMixSeconds = 0.12f;

    private const int SpareEntries = 4;

    private readonly List<(TrackEntry Entry, SkeletonEvent Event)> firedEvents = new(8);

    // Entries that ended are reused: a character changes animation every few seconds, and a
    // steady frame allocates nothing. They become spare only at the next update, once the
    // events that name them have been dispatched.
    private readonly List<TrackEntry> ended = new(4);
    private readonly Stack<TrackEntry> spare = new(SpareEntries);
    private readonly float[] fromPose;
    private readonly Color[] fromColors;
    private float mixElapsed;
    private bool mixing;

    public AnimationState(Skeleton skeleton)
    {
        Skeleton = skeleton;
        fromPose = new float[skeleton.BoneArray.Length * 5];
        fromColors = new Color[skeleton.SlotArray.Length];

        // Playing, queued, just ended and one to spare: made now, none is made mid-game.
        if (skeleton.Data.AnimationNames.FirstOrDefault() is { } name && skeleton.Data.FindAnimation(name) is { } any)
        {
            for (var i = 0; i < SpareEntries; i++)
            {
                spare.Push(new TrackEntry(any, loop: false));
            }
        }
    }

    public Skeleton Skeleton { get; }

    /// <summary>Seconds of cross-fade when one animation follows another; 0 cuts.</summary>
    public float MixDuration { get; set; } = DefaultMixSeconds;

    /// <summary>The entry playing now, or null before the first animation.</summary>
    public TrackEntry? Current { get; private set; }

    /// <summary>The name of the animation playing now, or null.</summary>
    public string? CurrentName => Current?.Name;

    /// <summary>Raised for every event the track passes, with the entry that played it.</summary>
    public event Action<TrackEntry, SkeletonEvent>? Event;

    /// <summary>Plays <paramref name="name"/> from its start at once, dropping whatever was queued.</summary>
    /// <exception cref="ArgumentException">The skeleton has no animation of that name.</exception>
    public TrackEntry SetAnimation(string name, bool loop)
    {
        var entry = Take(name, loop);
        for (var dropped = Current; dropped is not null; dropped = dropped.Next)
        {
            ended.Add(dropped);
        }

        Begin(entry);
        return entry;
    }

    /// <summary>
    /// Queues <paramref name="name"/> behind the last entry, to start when that entry ends its current
    /// cycle; on an empty track it plays at once.
    /// </summary>
    /// <exception cref="ArgumentException">The skeleton has no animation of that name.</exception>
    public TrackEntry AddAnimation(string name, bool loop)
    {
        var entry = Take(name, loop);
        var last = Current;
        if (last is null)
        {
            Begin(entry);
            return entry;
        }

        while (last.Next is not null)
        {
            last = last.Next;
        }

        // An entry still waiting in the queue will start from 0, so its current cycle is its first.
        last.EndTime = last == Current ? last.CurrentCycleEnd() : Math.Max(last.Animation.Duration, 0);
        last.Next = entry;
        return entry;
    }

    /// <summary>Moves the track on by <paramref name="deltaSeconds"/>, starting queued entries and firing events on the way. A step of 0 or less changes nothing.</summary>
    public void Update(float deltaSeconds)
    {
        foreach (var done in ended)
        {
            spare.Push(done);
        }

        ended.Clear();
        var entry = Current;
        if (entry is null || deltaSeconds <= 0)
        {
            return;
        }

        double remaining = deltaSeconds;
        while (entry.Next is { } next && entry.TrackTime + remaining >= entry.EndTime)
        {
            var consumed = Math.Max(0, entry.EndTime - entry.TrackTime);
            Advance(entry, entry.TrackTime + consumed);
            remaining -= consumed;
            Begin(next);
            ended.Add(entry);
            entry = next;
        }

        Advance(entry, entry.TrackTime + remaining);
        mixElapsed += (float)remaining;
        DispatchEvents();
    }

    /// <summary>Poses the skeleton for the current entry (from the setup pose), blended in from the previous pose while a cross-fade runs.</summary>
    public void Apply()
    {
        Skeleton.SetToSetupPose();
        var entry = Current;
        if (entry is null)
        {
            return;
        }

        entry.Animation.Apply(Skeleton, entry.AnimationTime);
        if (!mixing)
        {
            return;
        }

        if (mixElapsed >= MixDuration)
        {
            mixing = false;
            return;
        }

        BlendFromPose(Curve.Ease(CurveType.Smooth, mixElapsed / MixDuration));
    }

    private TrackEntry Take(string name, bool loop)
    {
        var animation = Find(name);
        if (!spare.TryPop(out var entry))
        {
            return new TrackEntry(animation, loop);
        }

        entry.Reset(animation, loop);
        return entry;
    }

    private Animation Find(string name) =>
        Skeleton.Data.FindAnimation(name) ?? throw new ArgumentException($"skeleton \"{Skeleton.Data.Name}\" has no animation \"{name}\"", nameof(name));

    private void Begin(TrackEntry entry)
    {
        // The first animation of a fresh state starts from the setup pose, not from a fade.
        if (Current is not null && MixDuration > 0)
        {
            CaptureFromPose();
            mixing = true;
            mixElapsed = 0;
        }

        Current = entry;
    }

    private void CaptureFromPose()
    {
        var bones = Skeleton.BoneArray;
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            var at = i * 5;
            fromPose[at] = bone.X;
            fromPose[at + 1] = bone.Y;
            fromPose[at + 2] = bone.Rotation;
            fromPose[at + 3] = bone.ScaleX;
            fromPose[at + 4] = bone.ScaleY;
        }

        var slots = Skeleton.SlotArray;
        for (var i = 0; i < slots.Length; i++)
        {
            fromColors[i] = slots[i].Color;
        }
    }

    private void BlendFromPose(float weight)
    {
        var bones = Skeleton.BoneArray;
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            var at = i * 5;
            bone.X = fromPose[at] + ((bone.X - fromPose[at]) * weight);
            bone.Y = fromPose[at + 1] + ((bone.Y - fromPose[at + 1]) * weight);
            bone.Rotation = fromPose[at + 2] + (ShortestTurn(fromPose[at + 2], bone.Rotation) * weight);
            bone.ScaleX = fromPose[at + 3] + ((bone.ScaleX - fromPose[at + 3]) * weight);
            bone.ScaleY = fromPose[at + 4] + ((bone.ScaleY - fromPose[at + 4]) * weight);
        }

        var slots = Skeleton.SlotArray;
        for (var i = 0; i < slots.Length; i++)
        {
            slots[i].Color = Color.Lerp(fromColors[i], slots[i].Color, weight);
        }
    }

    private static float ShortestTurn(float from, float to)
    {
        var turn = (to - from) % 360f;
        if (turn > 180)
        {
            turn -= 360;
        }
        else if (turn < -180)
        {
            turn += 360;
        }

        return turn;
    }

    // Events are kept in [from, to) of each cycle; the end of a cycle that is reached counts too, so
    // an event authored at the very end fires once, as the cycle completes.
    private void Advance(TrackEntry entry, double to)
    {
        var from = entry.TrackTime;
        entry.TrackTime = to;
        var events = entry.Animation.EventSpan;
        if (events.Length == 0 || to <= from)
        {
            return;
        }

        double duration = entry.Animation.Duration;
        if (duration <= 0)
        {
            if (from <= 0)
            {
                Collect(entry, events, 0, 0, reachedEnd: true);
            }

            return;
        }

        if (!entry.Loop)
        {
            if (from < duration)
            {
                Collect(entry, events, from, Math.Min(to, duration), reachedEnd: to >= duration);
            }

            return;
        }

        for (var cycle = Math.Floor(from / duration); cycle * duration < to; cycle++)
        {
            var start = cycle * duration;
            var reachedEnd = to >= start + duration;
            Collect(entry, events, Math.Max(from - start, 0), reachedEnd ? duration : to - start, reachedEnd);
        }
    }

    private void Collect(TrackEntry entry, ReadOnlySpan<SkeletonEvent> events, double from, double to, bool reachedEnd)
    {
        foreach (var e in events)
        {
            if (e.Time >= from && (e.Time < to || reachedEnd))
            {
                firedEvents.Add((entry, e));
            }
        }
    }

    private void DispatchEvents()
    {
        if (firedEvents.Count == 0)
        {
            return;
        }

        var handler = Event;
        try
        {
            for (var i = 0; i < firedEvents.Count; i++)
            {
                handler?.Invoke(firedEvents[i].Entry, firedEvents[i].Event);
            }
        }
        finally
        {
            // A listener that throws must not make the same events fire again next frame.
            firedEvents.Clear();
        }
    }
}
