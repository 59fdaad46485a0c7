using Velmora.Engine.Graphics;

namespace Velmora.Engine.Skeletal;

/// <summary>How a timeline moves from one key to the next.</summary>
public enum CurveType : byte
{
    /// <summary>At a constant rate.</summary>
    Linear,

    /// <summary>Holds the key's value until the next key.</summary>
    Stepped,

    /// <summary>Eases in and out (a smoothstep), so that poses settle instead of stopping dead.</summary>
    Smooth,
}

/// <summary>The easing of the skeleton timelines, shared with the tools that author them.</summary>
public static class Curve
{
    /// <summary>Eased progress from 0 to 1 for a linear progress <paramref name="t"/> (0 to 1) between two keys.</summary>
    public static float Ease(CurveType curve, float t) => curve switch
    {
        CurveType.Stepped => 0,
        CurveType.Smooth => t * t * (3 - (2 * t)),
        _ => t,
    };

    /// <summary>The curve named in a skeleton file ("linear", "stepped", "smooth"), or false for any other name.</summary>
    public static bool TryParse(string? name, out CurveType curve)
    {
        switch (name)
        {
            case null or "linear":
                curve = CurveType.Linear;
                return true;
            case "stepped":
                curve = CurveType.Stepped;
                return true;
            case "smooth":
                curve = CurveType.Smooth;
                return true;
            default:
                curve = CurveType.Linear;
                return false;
        }
    }
}

/// <summary>A named moment of an animation, such as an instrument note; the same object reaches every listener.</summary>
public sealed class SkeletonEvent
{
    public SkeletonEvent(string name, float time)
    {
        Name = name;
        Time = time;
    }

    public string Name { get; }

    /// <summary>Seconds from the start of the animation.</summary>
    public float Time { get; }
}

/// <summary>
/// A named motion of a skeleton: timelines that pose bones and slots at a time, and events sorted
/// by time. Bone values are relative to the setup pose (rotation and translation added, scale
/// multiplied); slot colours and attachments replace the setup ones.
/// </summary>
public sealed class Animation
{
    private readonly Timeline[] timelines;
    private readonly SkeletonEvent[] events;

    internal Animation(string name, float duration, Timeline[] timelines, SkeletonEvent[] events)
    {
        Name = name;
        Duration = duration;
        this.timelines = timelines;
        this.events = events;
    }

    public string Name { get; }

    /// <summary>Length of one cycle in seconds.</summary>
    public float Duration { get; }

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<SkeletonEvent> Events => events;

    internal ReadOnlySpan<SkeletonEvent> EventSpan => events;

    /// <summary>Poses <paramref name="skeleton"/> at <paramref name="time"/> seconds into the animation, over whatever pose it holds.</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        for (var i = 0; i < timelines.Length; i++)
        {
            timelines[i].Apply(skeleton, time);
        }
    }
}

/// <summary>Keys in time order, each with the curve that leads to the next key.</summary>
internal abstract class Timeline
{
    private readonly float[] times;
    private readonly CurveType[] curves;

    protected Timeline(float[] times, CurveType[] curves)
    {
        this.times = times;
        this.curves = curves;
    }

    public abstract void Apply(Skeleton skeleton, float time);

    /// <summary>The key at or before <paramref name="time"/> and the eased way (0 to 1) towards the key after it.</summary>
    protected int Locate(float time, out float toNext)
    {
        toNext = 0;
        var last = times.Length - 1;
        if (time <= times[0])
        {
            return 0;
        }

        if (time >= times[last])
        {
            return last;
        }

        var low = 0;
        var high = last;
        while (high - low > 1)
        {
            var middle = (low + high) >> 1;
            if (times[middle] <= time)
            {
                low = middle;
            }
            else
            {
                high = middle;
            }
        }

        var span = times[low + 1] - times[low];
        toNext = span <= 0 ? 0 : Curve.Ease(curves[low], (time - times[low]) / span);
        return low;
    }

    protected bool IsBeforeFirstKey(float time) => time < times[0];
}

internal sealed class RotateTimeline(int boneIndex, float[] times, CurveType[] curves, float[] degrees) : Timeline(times, curves)
{
    public override void Apply(Skeleton skeleton, float time)
    {
        var key = Locate(time, out var toNext);
        var value = degrees[key];
        if (toNext > 0)
        {
            value += (degrees[key + 1] - value) * toNext;
        }

        var bone = skeleton.BoneArray[boneIndex];
        bone.Rotation = bone.Data.Rotation + value;
    }
}

/// <summary>A timeline whose keys hold an x and a y value, interpolated together.</summary>
internal abstract class PairTimeline(float[] times, CurveType[] curves, float[] xy) : Timeline(times, curves)
{
    protected (float X, float Y) Sample(float time)
    {
        var key = Locate(time, out var toNext);
        var x = xy[key * 2];
        var y = xy[(key * 2) + 1];
        if (toNext > 0)
        {
            x += (xy[(key * 2) + 2] - x) * toNext;
            y += (xy[(key * 2) + 3] - y) * toNext;
        }

        return (x, y);
    }
}

internal sealed class TranslateTimeline(int boneIndex, float[] times, CurveType[] curves, float[] xy) : PairTimeline(times, curves, xy)
{
    public override void Apply(Skeleton skeleton, float time)
    {
        var (x, y) = Sample(time);
        var bone = skeleton.BoneArray[boneIndex];
        bone.X = bone.Data.X + x;
        bone.Y = bone.Data.Y + y;
    }
}

internal sealed class ScaleTimeline(int boneIndex, float[] times, CurveType[] curves, float[] xy) : PairTimeline(times, curves, xy)
{
    public override void Apply(Skeleton skeleton, float time)
    {
        var (x, y) = Sample(time);
        var bone = skeleton.BoneArray[boneIndex];
        bone.ScaleX = bone.Data.ScaleX * x;
        bone.ScaleY = bone.Data.ScaleY * y;
    }
}

internal sealed class ColorTimeline(int slotIndex, float[] times, CurveType[] curves, Color[] colors) : Timeline(times, curves)
{
    public override void Apply(Skeleton skeleton, float time)
    {
        var key = Locate(time, out var toNext);
        var color = colors[key];
        skeleton.SlotArray[slotIndex].Color = toNext > 0 ? Color.Lerp(color, colors[key + 1], toNext) : color;
    }
}

/// <summary>Switches a slot's picture (null hides it); before its first key the slot keeps its setup picture.</summary>
internal sealed class AttachmentTimeline(int slotIndex, float[] times, Sprite?[] attachments) : Timeline(times, SteppedCurves(times.Length))
{
    public override void Apply(Skeleton skeleton, float time)
    {
        if (IsBeforeFirstKey(time))
        {
            return;
        }

        skeleton.SlotArray[slotIndex].Attachment = attachments[Locate(time, out _)];
    }

    private static CurveType[] SteppedCurves(int count)
    {
        var curves = new CurveType[count];
        Array.Fill(curves, CurveType.Stepped);
        return curves;
    }
}
