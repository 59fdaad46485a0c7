using Velmora.Engine.Skeletal;

namespace CatGen.Rig;

/// <summary>One key of a channel: a time, one or two values and the curve towards the next key.</summary>
public readonly record struct Key(float Time, float X, float Y, CurveType Curve = CurveType.Smooth);

/// <summary>
/// The keys of one animated property, with the operations that make secondary motion from a
/// primary one: a delayed copy (overlap), a scaled one (follow-through of a lighter part) and sums.
/// Authored keys ease in and out; what a delay or a sum cannot keep key to key is sampled finely and
/// thinned to the keys a straight join needs, so that a trailing part never stops where its leader
/// did not.
/// </summary>
public sealed class Channel
{
    private const float SampleStep = 1f / 60;

    public Channel(IEnumerable<Key> keys)
    {
        Keys = [.. keys.OrderBy(k => k.Time)];
        if (Keys.Count == 0)
        {
            throw new ArgumentException("a channel needs at least one key");
        }
    }

    public List<Key> Keys { get; }

    private float Start => Keys[0].Time;

    private float End => Keys[^1].Time;

    /// <summary>Single values at times, eased in and out.</summary>
    public static Channel Of(params (float Time, float Value)[] keys) => new(keys.Select(k => new Key(k.Time, k.Value, 0)));

    /// <summary>Pairs of values at times, eased in and out.</summary>
    public static Channel Of(params (float Time, float X, float Y)[] keys) => new(keys.Select(k => new Key(k.Time, k.X, k.Y)));

    /// <summary>The channel's value at <paramref name="time"/>, eased as the runtime eases it.</summary>
    public (float X, float Y) At(float time)
    {
        if (time <= Keys[0].Time)
        {
            return (Keys[0].X, Keys[0].Y);
        }

        for (var i = 0; i < Keys.Count - 1; i++)
        {
            var a = Keys[i];
            var b = Keys[i + 1];
            if (time < b.Time)
            {
                var t = Curve.Ease(a.Curve, (time - a.Time) / (b.Time - a.Time));
                return (a.X + ((b.X - a.X) * t), a.Y + ((b.Y - a.Y) * t));
            }
        }

        return (Keys[^1].X, Keys[^1].Y);
    }

    /// <summary>The same motion <paramref name="delay"/> seconds later: wrapped around the end in a loop, otherwise holding the first value at the start and cut at the end.</summary>
    public Channel Delayed(float delay, float duration, bool loop) =>
        Sample(0, duration, t => At(loop ? (((t - delay) % duration) + duration) % duration : t - delay));

    /// <summary>Values multiplied by <paramref name="gain"/>, plus <paramref name="offset"/>.</summary>
    public Channel Scaled(float gain, float offset = 0) =>
        new(Keys.Select(k => k with { X = (k.X * gain) + offset, Y = (k.Y * gain) + offset }));

    /// <summary>The sum of this channel and <paramref name="other"/>: key by key when both have the same keys, else sampled.</summary>
    public Channel Plus(Channel other)
    {
        var sameKeys = Keys.Count == other.Keys.Count
            && Keys.Zip(other.Keys).All(p => MathF.Abs(p.First.Time - p.Second.Time) < 1e-4f && p.First.Curve == p.Second.Curve);
        if (sameKeys)
        {
            return new(Keys.Zip(other.Keys).Select(p => p.First with { X = p.First.X + p.Second.X, Y = p.First.Y + p.Second.Y }));
        }

        if (other.IsConstant)
        {
            return Shift(other.Keys[0].X, other.Keys[0].Y);
        }

        if (IsConstant)
        {
            return other.Shift(Keys[0].X, Keys[0].Y);
        }

        return Sample(MathF.Min(Start, other.Start), MathF.Max(End, other.End), t =>
        {
            var (ax, ay) = At(t);
            var (bx, by) = other.At(t);
            return (ax + bx, ay + by);
        });
    }

    private bool IsConstant => Keys.All(k => k.X == Keys[0].X && k.Y == Keys[0].Y);

    private Channel Shift(float x, float y) => new(Keys.Select(k => k with { X = k.X + x, Y = k.Y + y }));

    /// <summary>Samples <paramref name="value"/> every 1/60 s and keeps only the keys a straight join needs to stay within a hundredth of its range.</summary>
    private static Channel Sample(float from, float to, Func<float, (float X, float Y)> value)
    {
        var count = Math.Max(1, (int)MathF.Ceiling((to - from) / SampleStep));
        var samples = new Key[count + 1];
        for (var i = 0; i <= count; i++)
        {
            var t = i == count ? to : from + (i * SampleStep);
            var (x, y) = value(t);
            samples[i] = new Key(t, x, y, CurveType.Linear);
        }

        var range = MathF.Max(samples.Max(k => k.X) - samples.Min(k => k.X), samples.Max(k => k.Y) - samples.Min(k => k.Y));
        var tolerance = MathF.Max(range * 0.01f, 1e-4f);
        var keep = new bool[samples.Length];
        keep[0] = keep[^1] = true;
        Thin(samples, 0, samples.Length - 1, tolerance, keep);
        return new(samples.Where((_, i) => keep[i]));
    }

    private static void Thin(Key[] samples, int first, int last, float tolerance, bool[] keep)
    {
        var worst = -1;
        var worstError = tolerance;
        var a = samples[first];
        var b = samples[last];
        for (var i = first + 1; i < last; i++)
        {
            var t = (samples[i].Time - a.Time) / (b.Time - a.Time);
            var error = MathF.Max(MathF.Abs(a.X + ((b.X - a.X) * t) - samples[i].X), MathF.Abs(a.Y + ((b.Y - a.Y) * t) - samples[i].Y));
            if (error > worstError)
            {
                worst = i;
                worstError = error;
            }
        }

        if (worst < 0)
        {
            return;
        }

        keep[worst] = true;
        Thin(samples, first, worst, tolerance, keep);
        Thin(samples, worst, last, tolerance, keep);
    }
}
