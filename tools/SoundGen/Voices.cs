namespace SoundGen;

/// <summary>A resonance of a vocal tract or an instrument body: a peak of gain at one frequency.</summary>
internal readonly record struct Formant(double Hz, double Q, double Gain)
{
    public double Response(double hz)
    {
        var off = (hz / Hz) - (Hz / hz);
        return Gain / Math.Sqrt(1 + (Q * Q * off * off));
    }
}

/// <summary>
/// The gain a harmonic gets from the body it sounds through: three formants over a floor,
/// all under a low-pass that stands for how far the mouth or bell is open.
/// </summary>
internal readonly record struct SpectralShape(Formant First, Formant Second, Formant Third, double Floor, double CutoffHz)
{
    public double Gain(double hz)
    {
        var peaks = Floor + First.Response(hz) + Second.Response(hz) + Third.Response(hz);
        var ratio = hz / CutoffHz;
        return peaks / (1 + (ratio * ratio));
    }
}

/// <summary>
/// Additive source of harmonics shaped by a moving spectral envelope. Building the sound
/// harmonic by harmonic keeps it free of aliasing even for high voices at this sample rate.
/// </summary>
internal static class HarmonicVoice
{
    private const double CeilingHz = 17000;
    private const double CeilingFadeHz = 4000;
    private const int MaxHarmonics = 96;

    /// <summary>Adds the voice; <paramref name="tilt"/> is the source roll-off, harmonic k starting at k^-tilt (1 is a sawtooth).</summary>
    public static void Render(
        Signal target,
        double start,
        double seconds,
        Func<double, double> pitch,
        Func<double, double> level,
        Func<double, SpectralShape> shape,
        double tilt)
    {
        var phase = new Phase();
        var weights = new double[MaxHarmonics + 1];
        for (var k = 1; k <= MaxHarmonics; k++)
        {
            weights[k] = Math.Pow(k, -tilt);
        }

        target.Render(start, seconds, t =>
        {
            var f0 = pitch(t);
            var amplitude = level(t);
            var phi = phase.Advance(f0);
            if (amplitude <= 0)
            {
                return 0;
            }

            var body = shape(t);
            var twoCos = 2 * Math.Cos(phi);
            var previous = 0.0;
            var current = Math.Sin(phi);
            var sum = 0.0;
            for (var k = 1; k <= MaxHarmonics; k++)
            {
                var hz = k * f0;
                var edge = (CeilingHz - hz) / CeilingFadeHz;
                if (edge <= 0)
                {
                    break;
                }

                sum += weights[k] * body.Gain(hz) * Math.Min(1, edge) * current;
                var next = (twoCos * current) - previous;
                previous = current;
                current = next;
            }

            return amplitude * sum;
        });
    }
}

/// <summary>Plucked string by a delay loop with an averaging filter (the Karplus-Strong way).</summary>
internal static class PluckedString
{
    /// <summary>
    /// Adds one string. <paramref name="brightness"/> (0 to 1) sets the pick's low-pass;
    /// <paramref name="pickPosition"/> is the fraction of the string from the bridge (near it sounds thinner);
    /// <paramref name="loss"/> is kept per trip round the loop (lower dies away sooner).
    /// </summary>
    public static void Pluck(
        Signal target,
        double start,
        double hz,
        double seconds,
        double gain,
        double brightness,
        double pickPosition,
        double loss,
        ulong seed)
    {
        var period = (double)Signal.SampleRate / hz;
        var count = Signal.ToIndex(seconds);
        var excitationLength = (int)Math.Round(period);
        var pickOffset = Math.Max(1, (int)Math.Round(pickPosition * period));
        var noise = new Noise(seed);
        var pickHz = 400 + (brightness * 6000);
        var (pick, soften) = (new OnePole(pickHz), new OnePole(pickHz));
        var raw = new double[excitationLength + pickOffset];
        for (var i = 0; i < raw.Length; i++)
        {
            raw[i] = i < excitationLength ? soften.Process(pick.Process(noise.Next())) : 0;
        }

        var line = new double[count];

        // The two-tap average delays by half a sample more, so the loop reads half a sample early.
        var delay = period - 0.5;
        var whole = (int)Math.Floor(delay);
        var fraction = delay - whole;
        var first = Signal.ToIndex(start);
        for (var n = 0; n < count; n++)
        {
            var excitation = n < raw.Length ? raw[n] - (n >= pickOffset ? raw[n - pickOffset] : 0) : 0;
            var nearer = Read(line, n - whole, n - whole - 1, fraction);
            var farther = Read(line, n - whole - 1, n - whole - 2, fraction);
            line[n] = excitation + (loss * 0.5 * (nearer + farther));
            target.Add(first + n, gain * line[n]);
        }
    }

    private static double Read(double[] line, int at, int before, double fraction)
    {
        var a = at >= 0 ? line[at] : 0;
        var b = before >= 0 ? line[before] : 0;
        return a + ((b - a) * fraction);
    }
}
