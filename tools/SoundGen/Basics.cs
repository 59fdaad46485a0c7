namespace SoundGen;

internal static class Decibels
{
    public static double ToGain(double db) => Math.Pow(10, db / 20);

    public static double FromGain(double gain) => gain > 0 ? 20 * Math.Log10(gain) : double.NegativeInfinity;
}

internal static class Notes
{
    /// <summary>Equal-tempered frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Hz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    /// <summary>Frequency shifted by a number of cents.</summary>
    public static double Detune(double hz, double cents) => hz * Math.Pow(2, cents / 1200);

    // Major pentatonic degrees in semitones above the root.
    private static readonly int[] Pentatonic = [0, 2, 4, 7, 9];

    /// <summary>MIDI note of a pentatonic step counted upward from <paramref name="rootMidi"/>.</summary>
    public static int PentatonicStep(int rootMidi, int step) =>
        rootMidi + (12 * (step / Pentatonic.Length)) + Pentatonic[step % Pentatonic.Length];
}

internal static class Envelope
{
    /// <summary>0 to 1 with zero slope at both ends.</summary>
    public static double Smooth(double x) => x <= 0 ? 0 : x >= 1 ? 1 : 0.5 - (0.5 * Math.Cos(Math.PI * x));

    /// <summary>Quick exponential rise then exponential decay: the shape of a struck or plucked sound.</summary>
    public static double Strike(double t, double attack, double decay) =>
        t < 0 ? 0 : (1 - Math.Exp(-t / attack)) * Math.Exp(-t / decay);

    /// <summary>A held sound: smooth rise, hold until <paramref name="releaseAt"/>, smooth fall.</summary>
    public static double Hold(double t, double attack, double releaseAt, double release)
    {
        if (t < 0)
        {
            return 0;
        }

        var rise = Smooth(t / attack);
        return t < releaseAt ? rise : rise * Smooth(1 - ((t - releaseAt) / release));
    }
}

internal static class Wave
{
    public static double Sine(double phase) => Math.Sin(phase);

    public static double Triangle(double phase)
    {
        var x = phase / (2 * Math.PI);
        x -= Math.Floor(x);
        return x < 0.25 ? 4 * x : x < 0.75 ? 2 - (4 * x) : (4 * x) - 4;
    }
}

/// <summary>Phase accumulator, so a tone's pitch can glide without jumps in its waveform.</summary>
internal sealed class Phase
{
    private double radians;

    public double Advance(double hz)
    {
        var now = radians;
        radians += 2 * Math.PI * hz / Signal.SampleRate;
        if (radians > 2 * Math.PI)
        {
            radians -= 2 * Math.PI;
        }

        return now;
    }
}

/// <summary>Seeded white noise (xorshift64*) so every run writes the same bytes.</summary>
internal sealed class Noise(ulong seed)
{
    private ulong state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    /// <summary>Uniform in -1 to 1.</summary>
    public double Next()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        var bits = (state * 0x2545F4914F6CDD1DUL) >> 11;
        return (bits * (2.0 / (1UL << 53))) - 1;
    }

    /// <summary>Uniform in <paramref name="low"/> to <paramref name="high"/>.</summary>
    public double Between(double low, double high) => low + ((Next() + 1) * 0.5 * (high - low));
}

/// <summary>Slow random drift in -1 to 1: the small unsteadiness that keeps a voice from sounding like a beep.</summary>
internal sealed class Wobble
{
    private readonly double[] points;
    private readonly double rate;

    public Wobble(ulong seed, double rateHz, double seconds)
    {
        var noise = new Noise(seed);
        rate = rateHz;
        points = new double[(int)Math.Ceiling(seconds * rateHz) + 2];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = noise.Next();
        }
    }

    public double At(double t)
    {
        var x = Math.Max(0, t * rate);
        var i = Math.Min((int)x, points.Length - 2);
        var blend = Envelope.Smooth(x - i);
        return points[i] + ((points[i + 1] - points[i]) * blend);
    }
}
