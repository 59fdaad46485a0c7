namespace SoundGen;

/// <summary>A mono buffer of samples in the range -1 to 1 at the clips' sample rate.</summary>
internal sealed class Signal
{
    public const int SampleRate = 44100;

    public Signal(double seconds, bool wraps = false)
        : this(ToIndex(seconds), wraps)
    {
    }

    public Signal(int length, bool wraps = false)
    {
        Samples = new double[length];
        Wraps = wraps;
    }

    public double[] Samples { get; }

    /// <summary>
    /// A wrapping signal is one cycle of a loop: whatever is written past its end
    /// lands at its start, so a tail that crosses the loop point carries on seamlessly.
    /// </summary>
    public bool Wraps { get; }

    public int Length => Samples.Length;

    public double Seconds => (double)Length / SampleRate;

    public static int ToIndex(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double ToSeconds(int index) => (double)index / SampleRate;

    public void Add(int index, double value)
    {
        if (Wraps)
        {
            Samples[((index % Length) + Length) % Length] += value;
        }
        else if ((uint)index < (uint)Length)
        {
            Samples[index] += value;
        }
    }

    /// <summary>Writes <paramref name="seconds"/> of a generator, called with the time since its start.</summary>
    public void Render(double start, double seconds, Func<double, double> generator)
    {
        var first = ToIndex(start);
        var count = ToIndex(seconds);
        for (var i = 0; i < count; i++)
        {
            Add(first + i, generator(ToSeconds(i)));
        }
    }

    public void Mix(Signal other, double start, double gain = 1.0)
    {
        var first = ToIndex(start);
        for (var i = 0; i < other.Length; i++)
        {
            Add(first + i, other.Samples[i] * gain);
        }
    }

    public double Peak()
    {
        var peak = 0.0;
        foreach (var sample in Samples)
        {
            peak = Math.Max(peak, Math.Abs(sample));
        }

        return peak;
    }

    public void Scale(double gain)
    {
        for (var i = 0; i < Length; i++)
        {
            Samples[i] *= gain;
        }
    }

    public void NormalisePeak(double dbfs)
    {
        var peak = Peak();
        if (peak > 0)
        {
            Scale(Decibels.ToGain(dbfs) / peak);
        }
    }

    /// <summary>The level, in dB under the peak, of the few milliseconds just before the last <paramref name="seconds"/>.</summary>
    public double EndLevelDb(double seconds)
    {
        var end = Math.Max(0, Length - ToIndex(seconds));
        var start = Math.Max(0, end - ToIndex(0.005));
        var sum = 0.0;
        for (var i = start; i < end; i++)
        {
            sum += Samples[i] * Samples[i];
        }

        var peak = Peak();
        return end > start && peak > 0 ? Decibels.FromGain(Math.Sqrt(sum / (end - start)) / peak) : double.NegativeInfinity;
    }

    /// <summary>Raised-cosine fades at both ends so no clip starts or stops with a click.</summary>
    public void FadeEdges(double fadeIn, double fadeOut)
    {
        var inCount = Math.Min(ToIndex(fadeIn), Length);
        for (var i = 0; i < inCount; i++)
        {
            Samples[i] *= Envelope.Smooth((double)i / inCount);
        }

        var outCount = Math.Min(ToIndex(fadeOut), Length);
        for (var i = 0; i < outCount; i++)
        {
            Samples[Length - 1 - i] *= Envelope.Smooth((double)i / outCount);
        }
    }

    /// <summary>
    /// Turns the channels of a loop cycle alike, so they begin where both are quietest within a
    /// few hundredths of a second of the start: starting the music from silence then makes no click, and
    /// the downbeat moves by no more than that.
    /// </summary>
    public static void RotateToQuietStart(Signal[] channels)
    {
        var search = ToIndex(0.03);
        var length = channels[0].Length;
        var best = 0;
        var bestLevel = double.MaxValue;
        for (var i = -search; i <= search; i++)
        {
            var at = (i + length) % length;
            var level = channels.Sum(c => Math.Abs(c.Samples[at]));
            if (level < bestLevel)
            {
                bestLevel = level;
                best = at;
            }
        }

        foreach (var channel in channels)
        {
            var turned = new double[length];
            for (var i = 0; i < length; i++)
            {
                turned[i] = channel.Samples[(i + best) % length];
            }

            turned.CopyTo(channel.Samples, 0);
        }
    }

    /// <summary>Runs a linear effect on a loop cycle in its steady state: three cycles in, the last one kept.</summary>
    public void ApplyLooped(Action<Signal> effect)
    {
        var tiled = new Signal(Length * 3);
        for (var cycle = 0; cycle < 3; cycle++)
        {
            Samples.CopyTo(tiled.Samples, cycle * Length);
        }

        effect(tiled);
        Array.Copy(tiled.Samples, Length * 2, Samples, 0, Length);
    }
}
