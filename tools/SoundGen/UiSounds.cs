/*
 * Makes short touch and popup sounds from decaying sines, noise bursts and filtered noise. Each
 * public method returns a new Signal, and the two button sounds share Click, differing in pitch,
 * decay and noise seed. No echo or reverb is added, so a sound ends with its own layers.
 */
namespace SoundGen;

/// <summary>Small interface sounds: short, quiet, over before the next touch.</summary>
internal static class UiSounds
{
    public static Signal TakeBlock()
    {
        var signal = new Signal(0.09);
        Tones.Sine(signal, 0, 2600, 0.09, 0.8, 0.0005, 0.012);
        Tones.Sine(signal, 0, 1300, 0.09, 0.35, 0.0008, 0.02);
        Tones.NoiseBurst(signal, 0, 0.02, 0.3, Biquad.HighPass(4000, 0.7), 0.0003, 0.004, 701);
        return signal;
    }

    public static Signal PutBlock()
    {
        var signal = new Signal(0.22);
        var body = new Phase();
        signal.Render(0, 0.22, t =>
        {
            // Falls from 240 Hz at contact to about 183 Hz at 0.04 s, settling towards 150.
            var hz = 150 + (90 * Math.Exp(-t / 0.04));
            return Envelope.Strike(t, 0.001, 0.05) * Wave.Sine(body.Advance(hz));
        });

        // Two damped modes give the knock of wood rather than the boom of a drum.
        Tones.Sine(signal, 0, 620, 0.22, 0.45, 0.0008, 0.035);
        Tones.Sine(signal, 0, 1040, 0.22, 0.25, 0.0005, 0.02);
        Tones.NoiseBurst(signal, 0, 0.05, 0.5, Biquad.BandPass(900, 1.0), 0.0005, 0.01, 702);
        return signal;
    }

    public static Signal Button() => Click(1500, 0.015, 703);

    public static Signal ButtonClose() => Click(880, 0.02, 704);

    public static Signal PopupWhoosh()
    {
        const double Seconds = 0.42;
        var signal = new Signal(Seconds);
        var noise = new Noise(705);
        var darken = new OnePole(1200);
        var low = new Biquad();
        var high = new Biquad();
        signal.Render(0, Seconds, t =>
        {
            // Progress from 0 to just under 1; it must not go negative, since the fractional power
            // below would give NaN.
            var x = t / Seconds;

            // The band sweeps up and settles back: air moving past and stopping.
            var centre = 500 + (1500 * Math.Sin(Math.PI * Math.Pow(x, 0.7)));
            // The centre peaks at 2000 Hz when x is about 0.37, close to x = 0.4 where the level
            // also peaks.
            low.SetBandPass(centre, 1.2);
            high.SetBandPass(centre * 2.1, 2.0);
            // One noise value per sample feeds both bands, so they move as a single gust.
            var sample = darken.Process(noise.Next());
            var level = Envelope.Smooth(x / 0.4) * Envelope.Smooth((1 - x) / 0.6);
            return level * (low.Process(sample) + (0.4 * high.Process(sample)));
        });
        return signal;
    }

    public static Signal OnOff()
    {
        var signal = new Signal(0.16);
        Tones.Sine(signal, 0, 880, 0.1, 0.8, 0.001, 0.025);
        // Enters a fifth higher while the first note still sounds, and ends exactly with the 0.16
        // s buffer.
        Tones.Sine(signal, 0.05, 1320, 0.11, 0.9, 0.001, 0.03);
        Tones.Sine(signal, 0.05, 2640, 0.11, 0.15, 0.001, 0.015);
        return signal;
    }

    /// <summary>
    /// Derives the whole click from one pitch: an octave partial that dies twice as fast, and noise
    /// centred at three times hz, which is 4500 Hz for 1500 and 2640 Hz for 880.
    /// </summary>
    private static Signal Click(double hz, double decay, ulong seed)
    {
        var signal = new Signal(0.1);
        Tones.Sine(signal, 0, hz, 0.1, 0.8, 0.0005, decay);
        Tones.Sine(signal, 0, hz * 2, 0.1, 0.25, 0.0005, decay * 0.5);
        Tones.NoiseBurst(signal, 0, 0.02, 0.25, Biquad.BandPass(hz * 3, 1.5), 0.0003, 0.003, seed);
        return signal;
    }
}
