/*
 * Synthesises short instrument notes by summing layers into a fresh, non-wrapping Signal. The drum
 * and guitar start from decaying strikes or a plucked delay loop, while the blown and bowed notes
 * run HarmonicVoice with pitch, level and spectrum given as functions of time, then lay filtered
 * noise over it through AddBreath. Reverb, where used, comes last so that it acts on the whole
 * sum. Gains set the balance between layers, and nothing here limits the total peak.
 */
namespace SoundGen;

/// <summary>The notes the cats play in their animations; each under a second.</summary>
internal static class InstrumentSounds
{
    public static Signal Drum()
    {
        const double Seconds = 0.7;
        var signal = new Signal(Seconds);
        // Each oscillator needs its own running phase, because the pitch changes from sample to
        // sample and sin(2 * pi * hz * t) would bend wrongly.
        var body = new Phase();
        var overtone = new Phase();
        signal.Render(0, Seconds, t =>
        {
            // The head is tightest at the strike, so the pitch falls as it settles.
            var hz = 110 + (90 * Math.Exp(-t / 0.03));
            // With hz falling from 200 at the strike to about 143 after 0.03 s, the ring below
            // starts at 320 Hz and dies well before this body does.
            var low = Envelope.Strike(t, 0.001, 0.22) * Wave.Sine(body.Advance(hz));
            var ring = 0.35 * Envelope.Strike(t, 0.001, 0.08) * Wave.Sine(overtone.Advance(hz * 1.6));
            return low + ring;
        });
        Tones.NoiseBurst(signal, 0, 0.15, 0.5, Biquad.BandPass(1800, 0.9), 0.0005, 0.03, 401);
        Tones.NoiseBurst(signal, 0, 0.02, 0.3, Biquad.HighPass(3000, 0.7), 0.0002, 0.004, 402);
        Effects.Reverb(signal, 0.25, 0.7, 0.4);
        return signal;
    }

    /// <summary>A downstroke across an open G chord, low string first.</summary>
    public static Signal Guitar()
    {
        const double Seconds = 0.95;
        var signal = new Signal(Seconds);
        int[] strings = [43, 47, 50, 55, 59, 67];
        for (var i = 0; i < strings.Length; i++)
        {
            var gain = i == 0 ? 0.8 : 1.0;
            // Starts are 18 ms apart, so the sixth string enters at 0.09 s. All are asked for the
            // full clip length, and Signal.Add drops what runs past the end.
            PluckedString.Pluck(signal, i * 0.018, Notes.Hz(strings[i]), Seconds, gain, 0.35, 0.18, 0.996, (ulong)(410 + i));
        }

        // Strings ring on; the player damps them as the clip ends.
        signal.FadeEdges(0, 0.3);
        Effects.Reverb(signal, 0.2, 0.65, 0.4);
        return signal;
    }

    /// <summary>C major drawn on a harmonica: reedy, with a hand-cupped swell.</summary>
    public static Signal Harmonica()
    {
        const double Seconds = 0.9;
        var signal = new Signal(Seconds);
        int[] reeds = [60, 64, 67, 72];
        for (var i = 0; i < reeds.Length; i++)
        {
            // Spreads the four reeds by -3, -1, 1 and 3 cents, centred on true pitch.
            var hz = Notes.Detune(Notes.Hz(reeds[i]), (i - 1.5) * 2);
            // The reed starts 20 cents flat and is about 7 flat after 0.04 s. The level carries an
            // 8% tremolo at 5.5 Hz, and the cutoff opens from 1500 to 4000 Hz over the first
            // quarter second.
            HarmonicVoice.Render(
                signal,
                0,
                Seconds,
                t => Notes.Detune(hz, -20 * Math.Exp(-t / 0.04)),
                t => Envelope.Hold(t, 0.06, 0.7, 0.18) * (1 + (0.08 * Math.Sin(2 * Math.PI * 5.5 * t))),
                t => new SpectralShape(
                    new Formant(1000, 1.5, 1),
                    new Formant(2200, 3, 0.5),
                    new Formant(3400, 4, 0.2),
                    0.1,
                    1500 + (2500 * Envelope.Smooth(t / 0.25))),
                0.7);
        }

        // Added once for the whole chord, outside the loop, with a quicker attack than the reeds
        // so the air is heard first.
        AddBreath(signal, Seconds, 0.12, 1200, 1.5, t => Envelope.Hold(t, 0.03, 0.7, 0.18), 421);
        return signal;
    }

    /// <summary>A bowed A4: the bow's bite, then vibrato once the note has settled.</summary>
    public static Signal Violin()
    {
        const double Seconds = 0.95;
        var signal = new Signal(Seconds);
        var hz = Notes.Hz(69);
        var bow = new Wobble(431, 12, Seconds);
        // Shared by the string and the bow noise, so both swell and waver together.
        double Level(double t) => Envelope.Hold(t, 0.12, 0.75, 0.18) * (1 + (0.05 * bow.At(t)));
        // Vibrato grows from 0.15 s to full depth at 0.35 s, where 0.006 of 440 Hz is about 2.6 Hz
        // either way.
        HarmonicVoice.Render(
            signal,
            0,
            Seconds,
            t => hz * (1 + (0.006 * Math.Sin(2 * Math.PI * 5.8 * t) * Envelope.Smooth((t - 0.15) / 0.2))),
            Level,
            _ => new SpectralShape(
                new Formant(290, 3, 0.8),
                new Formant(500, 3, 0.6),
                new Formant(2900, 2, 1.0),
                0.25,
                6000),
            1.15);
        AddBreath(signal, Seconds, 0.08, 4000, 1.0, Level, 432);
        Effects.Reverb(signal, 0.25, 0.7, 0.35);
        return signal;
    }

    /// <summary>An alto D4 that scoops up into pitch, bright as the breath swells.</summary>
    public static Signal Saxophone()
    {
        const double Seconds = 0.9;
        var signal = new Signal(Seconds);
        var hz = Notes.Hz(62);
        // Drives loudness, the cutoff (1500 Hz when silent, 5000 at level 1) and the breath, so a
        // change here alters all three.
        double Level(double t) => Envelope.Hold(t, 0.06, 0.7, 0.2);
        HarmonicVoice.Render(
            signal,
            0,
            Seconds,
            t =>
            {
                var scoop = -50 * Math.Exp(-t / 0.03);
                var vibrato = 0.008 * Math.Sin(2 * Math.PI * 5 * t) * Envelope.Smooth((t - 0.25) / 0.2);
                return Notes.Detune(hz, scoop) * (1 + vibrato);
            },
            Level,
            t => new SpectralShape(
                new Formant(550, 2.5, 1),
                new Formant(1400, 3, 0.6),
                new Formant(2800, 4, 0.25),
                0.08,
                1500 + (3500 * Level(t))),
            0.9);
        // The added strike gives a puff of air at the onset, on top of the breath that follows the
        // note.
        AddBreath(signal, Seconds, 0.3, 1400, 1.5, t => Level(t) + (0.8 * Envelope.Strike(t, 0.005, 0.05)), 441);
        Effects.Reverb(signal, 0.2, 0.65, 0.4);
        return signal;
    }

    /// <summary>
    /// Adds band-passed noise from the clip's start. The level is applied after the filter, so the
    /// filter's ringing cannot blur the envelope; noise and filter are new per call because both
    /// carry state between samples.
    /// </summary>
    private static void AddBreath(Signal signal, double seconds, double gain, double hz, double q, Func<double, double> level, ulong seed)
    {
        var noise = new Noise(seed);
        var band = Biquad.BandPass(hz, q);
        signal.Render(0, seconds, t => gain * level(t) * band.Process(noise.Next()));
    }
}
