namespace SoundGen;

/// <summary>Clears, stars, the score count-up and the start and end of a game.</summary>
internal static class RewardSounds
{
    private const int ClearRootMidi = 72;

    /// <summary>Clear <paramref name="step"/> (1 to 6) sits that many pentatonic steps up from C5, so a streak climbs.</summary>
    public static Signal Match(int step)
    {
        var signal = new Signal(0.6);
        // The step is one-based but the scale index is zero-based: clear 1 asks for index 0, the
        // root itself, and clear 6 for index 5.
        var hz = Notes.Hz(Notes.PentatonicStep(ClearRootMidi, step - 1));
        Tones.Fm(signal, 0, hz, 0.6, 1.0, 1, 2.2, 0.08, 0.002, 0.16);
        Tones.Sine(signal, 0, hz * 2, 0.6, 0.25, 0.002, 0.1);

        var noise = new Noise((ulong)(100 + step));
        for (var i = 0; i < 4; i++)
        {
            // Sparkles start near 0.03, 0.07, 0.11 and 0.15 s. The jitter of up to 10 ms is
            // smaller than the 40 ms spacing, so they keep their rising order.
            var at = 0.03 + (i * 0.04) + noise.Between(0, 0.01);
            var sparkle = Notes.Hz(Notes.PentatonicStep(91, step - 1 + i));
            Tones.Sine(signal, at, sparkle, 0.3, 0.18 - (i * 0.02), 0.001, 0.05);
        }

        Effects.Echo(signal, 0.09, 0.3, 0.3, 3000);
        return signal;
    }

    public static Signal StarShimmer()
    {
        const double Seconds = 0.85;
        var signal = new Signal(Seconds);
        for (var i = 0; i < 8; i++)
        {
            var hz = Notes.Hz(Notes.PentatonicStep(79, i));
            // Gain grows from 0.3 on the first note to 0.5 on the eighth, which starts at 0.385 s
            // and ends at 0.785 s, inside the clip.
            Tones.Sine(signal, i * 0.055, hz, 0.4, 0.3 + (0.2 * i / 7.0), 0.002, 0.12);
            Tones.Soft(signal, i * 0.055, hz * 2, 0.2, 0.06, 0.002, 0.05);
        }

        var noise = new Noise(201);
        var band = new Biquad();
        signal.Render(0, 0.6, t =>
        {
            // Retunes one filter before each sample, sweeping from 1500 to 6000 Hz over 0.6 s.
            band.SetBandPass(1500 + (4500 * t / 0.6), 3);
            // Fades in until 0.35 s and out from 0.4 s, so the two ramps never overlap.
            return 0.2 * Envelope.Smooth(t / 0.35) * Envelope.Smooth((0.6 - t) / 0.2) * band.Process(noise.Next());
        });
        Effects.Echo(signal, 0.11, 0.35, 0.35, 4000);
        return signal;
    }

    public static Signal StarBell()
    {
        var signal = new Signal(1.0);
        // Tones.Bell skips partials at 9500 Hz or above: this note (about 1319 Hz) keeps four of
        // five, the higher one below only three.
        Tones.Bell(signal, 0, Notes.Hz(88), 1.0, 1.0, 0.45);
        Tones.Bell(signal, 0.005, Notes.Hz(95), 1.0, 0.3, 0.3);
        Effects.Echo(signal, 0.12, 0.3, 0.25, 3500);
        return signal;
    }

    /// <summary>Ticks that climb a little as the score starts counting up.</summary>
    public static Signal ScoreTicks()
    {
        const int Ticks = 16;
        var signal = new Signal(1.05);
        for (var i = 0; i < Ticks; i++)
        {
            var at = i * 0.06;
            // Climbs a fifth, from 1600 Hz to 2400 Hz at the last tick. Without the cast, integer
            // division would hold the pitch at 1600 until that tick.
            var hz = 1600 * Math.Pow(1.5, (double)i / (Ticks - 1));
            var accent = i % 4 == 0 ? 1.0 : 0.75;
            Tones.Sine(signal, at, hz, 0.06, accent, 0.0005, 0.012);
            Tones.NoiseBurst(signal, at, 0.01, 0.15 * accent, Biquad.HighPass(5000, 0.7), 0.0003, 0.002, (ulong)(300 + i));
        }

        return signal;
    }

    public static Signal ScoreChime()
    {
        var signal = new Signal(1.4);
        int[] chord = [84, 88, 91, 96];
        for (var i = 0; i < chord.Length; i++)
        {
            Tones.Bell(signal, i * 0.07, Notes.Hz(chord[i]), 1.2, 0.8 - (i * 0.1), 0.55);
        }

        Effects.Echo(signal, 0.12, 0.3, 0.25, 3500);
        return signal;
    }

    /// <summary>Four soft notes stepping down to A: a sigh, not a buzzer.</summary>
    public static Signal Lose()
    {
        var signal = new Signal(1.7);
        (double At, int Midi, double Decay)[] phrase = [(0, 76, 0.3), (0.24, 74, 0.3), (0.48, 72, 0.32), (0.72, 69, 0.6)];
        foreach (var (at, midi, decay) in phrase)
        {
            // Notes start 0.24 s apart but last 1 s, so they overlap; the last has about twice the
            // decay and lingers.
            Tones.Soft(signal, at, Notes.Hz(midi), 1.0, 1.0, 0.012, decay);
            Tones.Sine(signal, at, Notes.Hz(midi - 12), 1.0, 0.3, 0.02, decay);
        }

        Effects.Echo(signal, 0.16, 0.35, 0.3, 2000);
        return signal;
    }

    /// <summary>Up a major arpeggio to the octave chord.</summary>
    public static Signal NewGameJingle()
    {
        var signal = new Signal(1.35);
        int[] run = [67, 72, 76, 79];
        for (var i = 0; i < run.Length; i++)
        {
            Tones.Fm(signal, i * 0.09, Notes.Hz(run[i]), 0.4, 0.8, 1, 1.2, 0.06, 0.002, 0.11);
        }

        // Equals four run steps of 0.09 s, so the chord lands on the beat after the fourth note.
        // Change it together with that spacing.
        const double ChordAt = 0.36;
        int[] chord = [76, 79, 84];
        foreach (var midi in chord)
        {
            Tones.Fm(signal, ChordAt, Notes.Hz(midi), 0.95, 0.6, 1, 1.4, 0.1, 0.003, 0.3);
        }

        Tones.Bell(signal, ChordAt + 0.02, Notes.Hz(96), 0.9, 0.2, 0.3);
        Effects.Echo(signal, 0.1, 0.3, 0.25, 3500);
        return signal;
    }

    /// <summary>
    /// The layer under a clear of <paramref name="lines"/> lines (2 to 6): a C major bloom with a
    /// voice more for each line, a soft low thump from three lines and a rising air from four, so a
    /// big clear sounds big without sounding like another clip.
    /// </summary>
    public static Signal ClearLines(int lines)
    {
        var seconds = 0.55 + (0.1 * lines);
        var signal = new Signal(seconds);
        int[] voices = [60, 67, 64, 72, 76, 79, 84];
        for (var i = 0; i <= lines && i < voices.Length; i++)
        {
            var at = i * 0.012;
            Tones.Fm(signal, at, Notes.Hz(voices[i]), seconds - at, 0.5, 1, 0.8, 0.1, 0.006, 0.22 + (0.04 * lines));
        }

        if (lines >= 3)
        {
            var body = new Phase();
            signal.Render(0, 0.35, t => 0.5 * Envelope.Strike(t, 0.003, 0.09) * Wave.Sine(body.Advance(70 + (60 * Math.Exp(-t / 0.05)))));
        }

        if (lines >= 4)
        {
            var noise = new Noise((ulong)(150 + lines));
            var band = new Biquad();
            signal.Render(0, 0.5, t =>
            {
                band.SetBandPass(2000 + (6000 * t / 0.5), 2);
                return 0.12 * (lines - 3) * Envelope.Smooth(t / 0.15) * Envelope.Smooth((0.5 - t) / 0.3) * band.Process(noise.Next());
            });
        }

        Effects.Echo(signal, 0.09, 0.3, 0.25, 3000);
        return signal;
    }

    /// <summary>
    /// The sparkle of a streak's step <paramref name="step"/> (1 to 4): quick pings up the
    /// pentatonic scale, one more and a step higher each time, so a streak brightens as it goes.
    /// </summary>
    public static Signal ClearCombo(int step)
    {
        var signal = new Signal(0.55 + (0.04 * step));
        for (var i = 0; i < step + 2; i++)
        {
            var hz = Notes.Hz(Notes.PentatonicStep(84, step + i));
            Tones.Sine(signal, 0.02 + (i * 0.035), hz, 0.35, 0.6, 0.001, 0.07);
            Tones.Sine(signal, 0.02 + (i * 0.035), hz * 2, 0.2, 0.12, 0.001, 0.03);
        }

        Effects.Echo(signal, 0.1, 0.3, 0.3, 5000);
        return signal;
    }

    /// <summary>
    /// A soft low A minor chord struck like a felted mallet, under the first note of the lose
    /// phrase: the moment the game ends is marked, gently.
    /// </summary>
    public static Signal GameOverSting()
    {
        const double Seconds = 0.9;
        var signal = new Signal(Seconds);
        int[] chord = [45, 52, 57, 60, 64];
        foreach (var midi in chord)
        {
            Tones.Fm(signal, 0, Notes.Hz(midi), Seconds, midi < 50 ? 0.8 : 0.45, 2, 0.6, 0.05, 0.004, 0.3);
        }

        Tones.NoiseBurst(signal, 0, 0.12, 0.25, Biquad.BandPass(400, 0.8), 0.002, 0.04, 160);
        Effects.Reverb(signal, 0.3, 0.7, 0.4);
        return signal;
    }
}
