namespace SoundGen;

/// <summary>Struck and plucked tones shared by the clips and the music.</summary>
internal static class Tones
{
    private const double EndFadeSeconds = 0.02;

    // Partials above this are too faint and bright to help a bell; they only add glare.
    private const double MaxPartialHz = 16000;

    public static void Sine(Signal target, double start, double hz, double seconds, double gain, double attack, double decay)
    {
        var phase = new Phase();
        target.Render(start, seconds, t => gain * Shape(t, seconds, attack, decay) * Wave.Sine(phase.Advance(hz)));
    }

    /// <summary>Triangle with a sine under it: mellower than a triangle alone.</summary>
    public static void Soft(Signal target, double start, double hz, double seconds, double gain, double attack, double decay)
    {
        var phase = new Phase();
        target.Render(start, seconds, t =>
        {
            var p = phase.Advance(hz);
            return gain * Shape(t, seconds, attack, decay) * ((0.55 * Wave.Triangle(p)) + (0.45 * Wave.Sine(p)));
        });
    }

    /// <summary>
    /// Two-operator FM: a modulator at <paramref name="ratio"/> times the pitch bends the carrier's phase.
    /// The index decays faster than the tone, so the attack is bright and the tail pure.
    /// </summary>
    public static void Fm(
        Signal target,
        double start,
        double hz,
        double seconds,
        double gain,
        double ratio,
        double index,
        double indexDecay,
        double attack,
        double decay)
    {
        var carrier = new Phase();
        var modulator = new Phase();
        target.Render(start, seconds, t =>
        {
            var bend = index * Math.Exp(-t / indexDecay) * Wave.Sine(modulator.Advance(hz * ratio));
            return gain * Shape(t, seconds, attack, decay) * Wave.Sine(carrier.Advance(hz) + bend);
        });
    }

    /// <summary>Bell from the partials of a struck bar; higher partials die sooner.</summary>
    public static void Bell(Signal target, double start, double hz, double seconds, double gain, double decay)
    {
        (double Ratio, double Level, double Decay)[] partials =
        [
            (1.0, 1.0, 1.0),
            (2.0, 0.35, 0.6),
            (2.76, 0.3, 0.45),
            (5.4, 0.12, 0.25),
            (8.93, 0.06, 0.15),
        ];
        foreach (var (ratio, level, share) in partials)
        {
            if (hz * ratio < MaxPartialHz)
            {
                Sine(target, start, hz * ratio, seconds, gain * level, 0.001, decay * share);
            }
        }
    }

    /// <summary>Short burst of filtered noise: clicks, brushes, drum heads.</summary>
    public static void NoiseBurst(Signal target, double start, double seconds, double gain, Biquad filter, double attack, double decay, ulong seed)
    {
        var noise = new Noise(seed);
        target.Render(start, seconds, t => gain * Shape(t, seconds, attack, decay) * filter.Process(noise.Next()));
    }

    /// <summary>The strike envelope, closed off over the last moments so a cut tail does not click.</summary>
    private static double Shape(double t, double seconds, double attack, double decay) =>
        Envelope.Strike(t, attack, decay) * Envelope.Smooth((seconds - t) / EndFadeSeconds);
}
