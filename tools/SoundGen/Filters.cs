/*
 * Sample-by-sample filters whose output depends on earlier input, so each instance should serve
 * one stream, fed in order. Biquad separates coefficients from history, which lets a caller retune
 * it between samples, as CatVoice does for breath. OnePole has a fixed cutoff and damps the echo
 * loop, and Filtering runs any such step over a whole Signal.
 */
namespace SoundGen;

/// <summary>Second-order filter (high-pass or band-pass) with the usual cookbook coefficients; its centre may move every sample.</summary>
internal sealed class Biquad
{
    /// <summary>
    /// All zero until a Set method runs, so Process returns 0 before then.
    /// </summary>
    private double b0, b1, b2, a1, a2;
    /// <summary>
    /// The last two inputs and outputs. Retuning leaves them alone, so the sound carries on without
    /// a restart.
    /// </summary>
    private double x1, x2, y1, y2;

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
        // The first three values sum to zero, so a constant offset is removed.
        Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with unit gain at the centre.</summary>
    public void SetBandPass(double hz, double q)
    {
        var (cos, alpha) = Prepare(hz, q);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public double Process(double x)
    {
        var y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
        // Older values move first; storing x before this would lose the previous input.
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }

    private static (double Cos, double Alpha) Prepare(double hz, double q)
    {
        // Keeps the angle above 0 and below pi, where the sine is positive. With a positive q,
        // alpha is then positive and the divisor 1 + alpha cannot reach zero.
        var limited = Math.Clamp(hz, 20, Signal.SampleRate * 0.45);
        var w = 2 * Math.PI * limited / Signal.SampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    private void Set(double nb0, double nb1, double nb2, double na0, double na1, double na2)
    {
        b0 = nb0 / na0;
        b1 = nb1 / na0;
        b2 = nb2 / na0;
        a1 = na1 / na0;
        a2 = na2 / na0;
    }
}

/// <summary>First-order low-pass: a gentle darkening, used inside feedback loops.</summary>
internal sealed class OnePole(double hz)
{
    /// <summary>
    /// Share of the gap to the input closed per sample: between 0 and 1 for a positive hz, larger
    /// for higher cutoffs.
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
    /// Overwrites the samples from first to last, the order a stateful filter needs.
    /// </summary>
    public static void Apply(Signal signal, Func<double, double> filter)
    {
        for (var i = 0; i < signal.Length; i++)
        {
            signal.Samples[i] = filter(signal.Samples[i]);
        }
    }
}
