namespace SoundGen;

/// <summary>
/// Four calm bars in C (I - vi - IV - V) at 80 beats a minute. Every part is written into a
/// wrapping cycle and the echo and room run in their steady state, so the end flows into the start.
/// </summary>
internal static class MainMusic
{
    private const double Beat = 0.75;
    private const double Bar = 4 * Beat;

    private static readonly (int Root, int Fifth, int[] Pad)[] Chords =
    [
        (48, 55, [60, 64, 67, 71]),
        (45, 52, [57, 60, 64, 67]),
        (41, 48, [53, 57, 60, 64]),
        (43, 50, [55, 59, 62, 64]),
    ];

    private static readonly (double Beat, int Midi, double Beats)[] Melody =
    [
        (0, 76, 1), (1, 79, 1), (2, 81, 0.5), (2.5, 79, 0.5), (3, 76, 1),
        (4, 72, 1.5), (5.5, 74, 0.5), (6, 76, 2),
        (8, 81, 1), (9, 79, 1), (10, 76, 1), (11, 74, 1),
        (12, 74, 1), (13, 71, 0.5), (13.5, 74, 0.5), (14, 79, 2),
    ];

    public static Signal Render()
    {
        var seconds = Chords.Length * Bar;
        var mix = new Signal(seconds, wraps: true);
        mix.Mix(Pads(seconds), 0, 0.5);
        mix.Mix(Bass(seconds), 0, 0.3);
        mix.Mix(Arpeggio(seconds), 0, 0.12);
        mix.Mix(Tune(seconds), 0, 0.4);
        mix.ApplyLooped(s => Effects.Reverb(s, 0.35, 0.8, 0.3));
        mix.RotateToZeroCrossing();
        return mix;
    }

    private static Signal Pads(double seconds)
    {
        var pads = new Signal(seconds, wraps: true);
        double[] detunes = [-5, 0, 5];
        for (var bar = 0; bar < Chords.Length; bar++)
        {
            foreach (var midi in Chords[bar].Pad)
            {
                foreach (var cents in detunes)
                {
                    var hz = Notes.Detune(Notes.Hz(midi), cents);
                    var phase = new Phase();
                    pads.Render(bar * Bar, Bar + 1.2, t =>
                    {
                        var p = phase.Advance(hz);
                        return Envelope.Hold(t, 0.9, Bar, 1.2) * ((0.7 * Wave.Sine(p)) + (0.3 * Wave.Triangle(p)));
                    });
                }
            }
        }

        pads.ApplyLooped(s => Filtering.Apply(s, new OnePole(1800).Process));
        return pads;
    }

    private static Signal Bass(double seconds)
    {
        var bass = new Signal(seconds, wraps: true);
        for (var bar = 0; bar < Chords.Length; bar++)
        {
            var (root, fifth, _) = Chords[bar];
            BassNote(bass, bar * Bar, root);
            BassNote(bass, (bar * Bar) + (2 * Beat), fifth);
        }

        return bass;
    }

    private static void BassNote(Signal bass, double at, int midi)
    {
        // The octave lets the line be heard on a phone speaker that cannot play the root.
        Tones.Sine(bass, at, Notes.Hz(midi), 5, 1, 0.01, 0.8);
        Tones.Sine(bass, at, Notes.Hz(midi + 12), 3, 0.2, 0.01, 0.4);
    }

    /// <summary>A music-box line of chord tones on the eighths, an octave above the pad.</summary>
    private static Signal Arpeggio(double seconds)
    {
        var arpeggio = new Signal(seconds, wraps: true);
        int[] order = [0, 1, 2, 3, 2, 1, 2, 3];
        for (var bar = 0; bar < Chords.Length; bar++)
        {
            for (var eighth = 0; eighth < order.Length; eighth++)
            {
                var midi = Chords[bar].Pad[order[eighth]] + 12;
                Tones.Sine(arpeggio, (bar * Bar) + (eighth * Beat / 2), Notes.Hz(midi), 2, 1, 0.003, 0.25);
            }
        }

        return arpeggio;
    }

    private static Signal Tune(double seconds)
    {
        var tune = new Signal(seconds, wraps: true);
        foreach (var (beat, midi, beats) in Melody)
        {
            Tones.Fm(tune, beat * Beat, Notes.Hz(midi), 3.5, 1, 1, 1.0, 0.2, 0.008, 0.3 + (0.2 * beats));
            Tones.Sine(tune, beat * Beat, Notes.Hz(midi + 12), 2, 0.12, 0.005, 0.25);
        }

        // Dotted-eighth echo, in its steady state so the last bar's echo sounds over the first.
        tune.ApplyLooped(s => Effects.Echo(s, 0.75 * Beat, 0.3, 0.3, 2500));
        return tune;
    }
}
