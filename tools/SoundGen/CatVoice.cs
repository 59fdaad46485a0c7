namespace SoundGen;

/// <summary>
/// One moment of an utterance. <paramref name="Vowel"/> runs 0 = "i", 1 = "a", 2 = "u";
/// <paramref name="Open"/> runs 0 (mouth shut, the "m") to 1; <paramref name="Trill"/> is the depth of a rolled "rrr".
/// </summary>
internal readonly record struct VoiceKey(double Time, double Hz, double Level, double Vowel, double Open, double Trill = 0);

/// <summary>
/// A cat's voice: harmonics of a gliding pitch through formants that move between vowels.
/// <paramref name="Size"/> scales the formants (a small cat has a short throat and high formants);
/// <paramref name="Tilt"/> darkens the source; <paramref name="Breath"/> adds air.
/// </summary>
internal sealed record CatVoice(double Size, double Tilt, double Breath, ulong Seed)
{
    private const double TrillHz = 26;

    // Vocal tract resonances for "i", "a", "u" of a cat-sized throat.
    private static readonly (double F1, double F2, double F3)[] Vowels =
    [
        (700, 2900, 4300),
        (1300, 2000, 3900),
        (650, 1300, 3400),
    ];

    public static VoiceKey[] Meow(double seconds, double startHz, double peakHz, double endHz, double peakAt)
    {
        var peakTime = Math.Clamp(peakAt, 0.3, 0.65) * seconds;
        return
        [
            new(0, startHz, 0, 0, 0),
            new(0.07 * seconds, Lerp(startHz, peakHz, 0.25), 0.55, 0, 0.45),
            new(0.22 * seconds, Lerp(startHz, peakHz, 0.7), 0.9, 0.35, 0.8),
            new(peakTime, peakHz, 1, 1, 1),
            new(0.75 * seconds, Lerp(peakHz, endHz, 0.55), 0.75, 1.6, 0.65),
            new(seconds, endHz, 0, 2, 0.25),
        ];
    }

    /// <summary>A rolled "brrr" with the mouth nearly shut that opens into a high "-ip".</summary>
    public static VoiceKey[] Chirrup(double seconds, double baseHz)
    {
        return
        [
            new(0, 0.85 * baseHz, 0, 2, 0.3, 0.8),
            new(0.06, 0.9 * baseHz, 1, 2, 0.4, 0.8),
            new(0.55 * seconds, 1.05 * baseHz, 1, 1.8, 0.55, 0.8),
            new(0.68 * seconds, 1.3 * baseHz, 1, 1, 1),
            new(0.85 * seconds, 1.25 * baseHz, 0.7, 1.4, 0.7),
            new(seconds, 1.05 * baseHz, 0, 2, 0.3),
        ];
    }

    /// <summary>Sung syllables ("ma-ya-ya-ow"): one note each, joined by short glides and dips.</summary>
    public static VoiceKey[] Song(IReadOnlyList<(double Midi, double Seconds)> notes)
    {
        var keys = new List<VoiceKey>();
        var time = 0.0;
        var hz = 0.0;
        for (var i = 0; i < notes.Count; i++)
        {
            var (midi, seconds) = notes[i];
            hz = Notes.Hz(midi);
            keys.Add(new(time, hz, i == 0 ? 0 : 0.45, 0.1, 0.3));
            keys.Add(new(time + Math.Min(0.06, seconds * 0.3), hz, 1, 0.9, 1));
            keys.Add(new(time + seconds - 0.04, hz, 0.9, 1.1, 0.9));
            time += seconds;
        }

        keys.Add(new(time + 0.18, hz * 0.92, 0, 2, 0.25));
        return [.. keys];
    }

    public void Speak(Signal target, double start, IReadOnlyList<VoiceKey> keys, double vibratoDepth = 0)
    {
        var seconds = keys[^1].Time;
        var jitter = new Wobble(Seed, 18, seconds);
        var drift = new Wobble(Seed + 1, 4, seconds);

        double Pitch(double t)
        {
            var vibrato = vibratoDepth * Math.Sin(2 * Math.PI * 6.5 * t) * Envelope.Smooth(t / 0.15);
            return At(keys, t, k => k.Hz) * (1 + (0.006 * jitter.At(t)) + (0.012 * drift.At(t)) + vibrato);
        }

        double Level(double t)
        {
            var pulse = 0.5 + (0.5 * Math.Cos(2 * Math.PI * TrillHz * t));
            return At(keys, t, k => k.Level) * (1 - (At(keys, t, k => k.Trill) * (1 - (pulse * pulse))));
        }

        HarmonicVoice.Render(target, start, seconds, Pitch, Level, t => Shape(At(keys, t, k => k.Vowel), At(keys, t, k => k.Open)), Tilt);
        AddBreath(target, start, seconds, keys, Level);
    }

    private SpectralShape Shape(double vowel, double open)
    {
        var (f1, f2, f3) = VowelAt(vowel);
        var cutoff = 500 * Math.Pow(5000.0 / 500, open) * Size;
        return new SpectralShape(
            new Formant(f1 * Size, 6, 0.4 + (0.6 * open)),
            new Formant(f2 * Size, 9, 0.8),
            new Formant(f3 * Size, 10, 0.35),
            0.01,
            cutoff);
    }

    private void AddBreath(Signal target, double start, double seconds, IReadOnlyList<VoiceKey> keys, Func<double, double> level)
    {
        var noise = new Noise(Seed + 2);
        var band = new Biquad();
        var airy = Biquad.HighPass(1500, 0.7);
        target.Render(start, seconds, t =>
        {
            band.SetBandPass(VowelAt(At(keys, t, k => k.Vowel)).F2 * Size, 2.5);
            return Breath * level(t) * band.Process(airy.Process(noise.Next()));
        });
    }

    private static (double F1, double F2, double F3) VowelAt(double vowel)
    {
        var v = Math.Clamp(vowel, 0, Vowels.Length - 1);
        var i = Math.Min((int)v, Vowels.Length - 2);
        var blend = v - i;
        var (a, b) = (Vowels[i], Vowels[i + 1]);
        return (Lerp(a.F1, b.F1, blend), Lerp(a.F2, b.F2, blend), Lerp(a.F3, b.F3, blend));
    }

    private static double At(IReadOnlyList<VoiceKey> keys, double t, Func<VoiceKey, double> value)
    {
        if (t <= keys[0].Time)
        {
            return value(keys[0]);
        }

        for (var i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].Time)
            {
                var span = keys[i].Time - keys[i - 1].Time;
                return Lerp(value(keys[i - 1]), value(keys[i]), Envelope.Smooth((t - keys[i - 1].Time) / span));
            }
        }

        return value(keys[^1]);
    }

    private static double Lerp(double a, double b, double blend) => a + ((b - a) * blend);
}
