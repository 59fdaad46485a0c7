/*
 * Computes filter coefficients at the generator's sample rate and runs filters over signals.
 * Biquad's factories and setters share one path: Prepare turns frequency and q into cosine and
 * alpha, then SetOverA0 normalises the result for Set. OnePole remembers its last output, so
 * separate signals need separate instances.
 */
namespace SoundGen;

/// <summary>The generator's designs of the filter section: high-pass or band-pass with the usual cookbook coefficients, at the generator's rate.</summary>
internal sealed partial class Biquad
{
    public static Biquad HighPass(double hz, double q)
    {
        var filter = new Biquad();
        filter.SetHighPass(hz, q);
        return filter;
    }

    public static Biquad BandPass(double hz, double q)
    {
        var filter = new Biquad();
        filter.SetBandPass(hz, q);
        return filter;
    }

    public void SetHighPass(double hz, double q)
    {
        var (cos, alpha) = Prepare(hz, q);
        // The three feedforward terms sum to zero, so a constant offset is blocked.
        SetOverA0((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with unit gain at the centre.</summary>
    public void SetBandPass(double hz, double q)
    {
        var (cos, alpha) = Prepare(hz, q);
        SetOverA0(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    private static (double Cos, double Alpha) Prepare(double hz, double q)
    {
        // Capping at 0.45 of the rate keeps w at most 0.9π, so the sine, and alpha for positive q,
        // stay above zero.
        var limited = Math.Clamp(hz, 20, Signal.SampleRate * 0.45);
        var w = 2 * Math.PI * limited / Signal.SampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    private void SetOverA0(double nb0, double nb1, double nb2, double na0, double na1, double na2) =>
        Set(nb0 / na0, nb1 / na0, nb2 / na0, na1 / na0, na2 / na0);
}

/// <summary>First-order low-pass: a gentle darkening, used inside feedback loops.</summary>
internal sealed class OnePole(double hz)
{
    /// <summary>
    /// For positive hz this lies between 0 and 1; hz = SampleRate / 2π gives about 0.63.
    /// </summary>
    private readonly double coefficient = 1 - Math.Exp(-2 * Math.PI * hz / Signal.SampleRate);
    private double state;

    public double Process(double x)
    {
        state += coefficient * (x - state);
        return state;
    }
}

internal static class Filtering
{
    /// <summary>
    /// Overwrites samples in ascending order, one call each, as stateful filters need.
    /// </summary>
    public static void Apply(Signal signal, Func<double, double> filter)
    {
        for (var i = 0; i < signal.Length; i++)
        {
            signal.Samples[i] = filter(signal.Samples[i]);
        }
    }
}
