namespace SoundGen;

internal static class Effects
{
    /// <summary>Repeating echo whose repeats darken, added under the dry sound.</summary>
    public static void Echo(Signal signal, double delaySeconds, double feedback, double wet, double dampHz)
    {
        var delay = Signal.ToIndex(delaySeconds);
        var repeats = new double[signal.Length];
        var damp = new OnePole(dampHz);
        for (var n = delay; n < signal.Length; n++)
        {
            // The filter sits inside the loop, so each pass round it loses more treble. Feedback
            // must stay below 1 for the repeats to die away.
            repeats[n] = damp.Process(signal.Samples[n - delay] + (feedback * repeats[n - delay]));
        }

        for (var n = 0; n < signal.Length; n++)
        {
            signal.Samples[n] += wet * repeats[n];
        }
    }

    /// <summary>Small room: four damped combs in parallel, then two all-passes to smear them.</summary>
    /// <summary><paramref name="spread"/> lengthens every delay by that many samples: the other channel's room.</summary>
    public static void Reverb(Signal signal, double wet, double feedback, double damping, int spread = 0)
    {
        // Delays chosen at 22.05 kHz, the room's size; they scale with the rate so the room stays the same.
        var scale = Signal.SampleRate / 22050;
        int[] combDelays = [(558 * scale) + spread, (594 * scale) + spread, (638 * scale) + spread, (678 * scale) + spread];
        int[] allPassDelays = [(278 * scale) + spread, (112 * scale) + spread];
        var dry = signal.Samples;
        var tail = new double[signal.Length];
        foreach (var delay in combDelays)
        {
            var comb = new double[signal.Length];
            var store = 0.0;
            for (var n = 0; n < signal.Length; n++)
            {
                var delayed = n >= delay ? comb[n - delay] : 0;
                store = (delayed * (1 - damping)) + (store * damping);
                comb[n] = dry[n] + (store * feedback);
                tail[n] += delayed;
            }
        }

        foreach (var delay in allPassDelays)
        {
            var line = new double[signal.Length];
            var output = new double[signal.Length];
            for (var n = 0; n < signal.Length; n++)
            {
                var delayed = n >= delay ? line[n - delay] : 0;
                output[n] = delayed - tail[n];
                line[n] = tail[n] + (delayed * 0.5);
            }

            tail = output;
        }

        for (var n = 0; n < signal.Length; n++)
        {
            dry[n] += wet * tail[n] / combDelays.Length;
        }
    }
}
