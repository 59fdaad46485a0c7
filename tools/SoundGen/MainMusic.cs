namespace SoundGen;

/// <summary>
/// A minute in C at 80 beats a minute, twenty bars in five sections: the tune (A), the tune
/// answered (A'), a brighter middle on the subdominant (B), a breath with only pads, bells and the
/// music box (C), and the tune with a second voice under it (A'') that cadences back into the
/// start. Stereo: the pads wide, the bass and the tune near the middle, the music box to one side
/// with its echo to the other. Every part is written into a wrapping cycle and the echoes and room
/// run in their steady state, so the end flows into the start.
/// </summary>
internal static class MainMusic
{
    private const double Beat = 0.75;
    private const double Bar = 4 * Beat;

    private static readonly (int Root, int[] Pad)[] C = [(48, [60, 64, 67, 71])];
    private static readonly (int Root, int[] Pad)[] Am = [(45, [57, 60, 64, 67])];
    private static readonly (int Root, int[] Pad)[] F = [(41, [53, 57, 60, 64])];
    private static readonly (int Root, int[] Pad)[] G = [(43, [55, 59, 62, 65])];
    private static readonly (int Root, int[] Pad)[] Em = [(40, [55, 59, 64, 67])];

    private static readonly (int Root, int[] Pad)[] Chords =
    [
        .. C, .. Am, .. F, .. G,
        .. C, .. Am, .. F, .. G,
        .. F, .. G, .. Em, .. Am,
        .. Am, .. F, .. C, .. G,
        .. C, .. Am, .. F, .. G,
    ];

    // Beats from the start of the cycle, MIDI note, length in beats.
    private static readonly (double Beat, int Midi, double Beats)[] Tune =
    [
        // A
        (0, 76, 1), (1, 79, 1), (2, 81, 0.5), (2.5, 79, 0.5), (3, 76, 1),
        (4, 72, 1.5), (5.5, 74, 0.5), (6, 76, 2),
        (8, 81, 1), (9, 79, 1), (10, 76, 1), (11, 74, 1),
        (12, 74, 1), (13, 71, 0.5), (13.5, 74, 0.5), (14, 79, 2),

        // A': the same start, answered lower and resting on the fifth
        (16, 76, 1), (17, 79, 1), (18, 84, 1), (19, 81, 1),
        (20, 79, 1.5), (21.5, 76, 0.5), (22, 72, 2),
        (24, 77, 1), (25, 76, 1), (26, 72, 1), (27, 69, 1),
        (28, 71, 2), (30, 74, 2),

        // B: higher and longer notes
        (32, 81, 1.5), (33.5, 79, 0.5), (34, 77, 1), (35, 76, 1),
        (36, 79, 2), (38, 83, 1), (39, 81, 1),
        (40, 79, 1.5), (41.5, 76, 0.5), (42, 71, 1), (43, 74, 1),
        (44, 76, 3), (47, 72, 1),

        // A''
        (64, 76, 1), (65, 79, 1), (66, 81, 0.5), (66.5, 79, 0.5), (67, 76, 1),
        (68, 72, 1.5), (69.5, 74, 0.5), (70, 76, 2),
        (72, 81, 1), (73, 79, 1), (74, 76, 1), (75, 77, 1),
        (76, 74, 1), (77, 71, 0.5), (77.5, 74, 0.5), (78, 79, 2),
    ];

    // A''s second voice, a third or so under the tune.
    private static readonly (double Beat, int Midi, double Beats)[] Second =
    [
        (64, 72, 2), (66, 76, 2), (68, 69, 2), (70, 72, 2),
        (72, 77, 2), (74, 72, 2), (76, 71, 2), (78, 74, 2),
    ];

    // Section C's bells: one every two beats on a chord tone, high and soft.
    private static readonly (double Beat, int Midi)[] Bells =
    [
        (48, 88), (50, 84), (52, 89), (54, 84), (56, 91), (58, 88), (60, 86), (62, 83),
    ];

    public static Signal[] Render()
    {
        var seconds = Chords.Length * Bar;
        var left = new Signal(seconds, wraps: true);
        var right = new Signal(seconds, wraps: true);
        var (padLeft, padRight) = Pads(seconds);
        left.Mix(padLeft, 0, 0.45);
        right.Mix(padRight, 0, 0.45);
        Place(left, right, Bass(seconds), 0.32, 0);
        var box = Arpeggio(seconds);
        Place(left, right, box, 0.11, 0.45);

        // The music box's echo answers from the other side.
        var boxEcho = Copy(box);
        boxEcho.ApplyLooped(s => Effects.Echo(s, 1.5 * Beat, 0.35, 1, 2500));
        boxEcho.Mix(box, 0, -1);
        Place(left, right, boxEcho, 0.05, -0.6);
        Place(left, right, Melody(seconds, Tune, 1), 0.4, -0.12);
        Place(left, right, Melody(seconds, Second, 0.6), 0.3, 0.25);
        Place(left, right, BellPart(seconds), 0.18, -0.35);

        // A slightly longer room on the right keeps the two reverb tails from being one sound.
        left.ApplyLooped(s => Effects.Reverb(s, 0.35, 0.8, 0.3));
        right.ApplyLooped(s => Effects.Reverb(s, 0.35, 0.8, 0.3, spread: 23));
        Signal.RotateToQuietStart([left, right]);
        return [left, right];
    }

    // Constant-power placement from -1 (left) to 1 (right).
    private static void Place(Signal left, Signal right, Signal part, double gain, double pan)
    {
        var angle = (pan + 1) * Math.PI / 4;
        left.Mix(part, 0, gain * Math.Cos(angle) * Math.Sqrt(2));
        right.Mix(part, 0, gain * Math.Sin(angle) * Math.Sqrt(2));
    }

    private static Signal Copy(Signal signal)
    {
        var copy = new Signal(signal.Length, wraps: true);
        copy.Mix(signal, 0);
        return copy;
    }

    // The three detuned voices of each pad note: the flat one to the left, the sharp one to the right.
    private static (Signal Left, Signal Right) Pads(double seconds)
    {
        var left = new Signal(seconds, wraps: true);
        var right = new Signal(seconds, wraps: true);
        (double Cents, double Left, double Right)[] voices = [(-6, 0.9, 0.3), (0, 0.6, 0.6), (6, 0.3, 0.9)];

        // The breath of section C leans on the pads a little more.
        for (var bar = 0; bar < Chords.Length; bar++)
        {
            var swell = bar is >= 12 and < 16 ? 1.25 : 1.0;
            foreach (var midi in Chords[bar].Pad)
            {
                foreach (var (cents, toLeft, toRight) in voices)
                {
                    var voice = new Signal(Bar + 1.2);
                    var hz = Notes.Detune(Notes.Hz(midi), cents);
                    var phase = new Phase();
                    voice.Render(0, Bar + 1.2, t =>
                    {
                        var p = phase.Advance(hz);
                        return swell * Envelope.Hold(t, 0.9, Bar, 1.2) * ((0.7 * Wave.Sine(p)) + (0.3 * Wave.Triangle(p)));
                    });
                    left.Mix(voice, bar * Bar, toLeft);
                    right.Mix(voice, bar * Bar, toRight);
                }
            }
        }

        left.ApplyLooped(s => Filtering.Apply(s, new OnePole(1800).Process));
        right.ApplyLooped(s => Filtering.Apply(s, new OnePole(1800).Process));
        return (left, right);
    }

    // Root on the one, fifth on the three; section C keeps only the roots, softer.
    private static Signal Bass(double seconds)
    {
        var bass = new Signal(seconds, wraps: true);
        for (var bar = 0; bar < Chords.Length; bar++)
        {
            var root = Chords[bar].Root;
            var breath = bar is >= 12 and < 16;
            BassNote(bass, bar * Bar, root, breath ? 0.7 : 1);
            if (!breath)
            {
                BassNote(bass, (bar * Bar) + (2 * Beat), root + 7, 0.85);
            }
        }

        return bass;
    }

    private static void BassNote(Signal bass, double at, int midi, double gain)
    {
        // The octave lets the line be heard on small speakers that cannot play the root.
        Tones.Sine(bass, at, Notes.Hz(midi), 5, gain, 0.01, 0.8);
        Tones.Sine(bass, at, Notes.Hz(midi + 12), 3, 0.2 * gain, 0.01, 0.4);
    }

    /// <summary>A music-box line of chord tones on the eighths, an octave above the pad; it rests in B and thins out in A''.</summary>
    private static Signal Arpeggio(double seconds)
    {
        var arpeggio = new Signal(seconds, wraps: true);
        int[] order = [0, 1, 2, 3, 2, 1, 2, 3];
        for (var bar = 0; bar < Chords.Length; bar++)
        {
            if (bar is >= 8 and < 12)
            {
                continue;
            }

            for (var eighth = 0; eighth < order.Length; eighth++)
            {
                if (bar >= 16 && eighth % 2 == 1)
                {
                    continue;
                }

                var midi = Chords[bar].Pad[order[eighth]] + 12;
                Tones.Sine(arpeggio, (bar * Bar) + (eighth * Beat / 2), Notes.Hz(midi), 2, 1, 0.003, 0.25);
            }
        }

        return arpeggio;
    }

    private static Signal Melody(double seconds, IReadOnlyList<(double Beat, int Midi, double Beats)> notes, double brightness)
    {
        var tune = new Signal(seconds, wraps: true);
        foreach (var (beat, midi, beats) in notes)
        {
            Tones.Fm(tune, beat * Beat, Notes.Hz(midi), 3.5, 1, 1, brightness, 0.2, 0.008, 0.3 + (0.2 * beats));
            Tones.Sine(tune, beat * Beat, Notes.Hz(midi + 12), 2, 0.12 * brightness, 0.005, 0.25);
        }

        // Dotted-eighth echo, in its steady state so the last bar's echo sounds over the first.
        tune.ApplyLooped(s => Effects.Echo(s, 0.75 * Beat, 0.3, 0.3, 2500));
        return tune;
    }

    private static Signal BellPart(double seconds)
    {
        var bells = new Signal(seconds, wraps: true);
        foreach (var (beat, midi) in Bells)
        {
            Tones.Bell(bells, beat * Beat, Notes.Hz(midi), 3, 1, 0.8);
        }

        return bells;
    }
}
