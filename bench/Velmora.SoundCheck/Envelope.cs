namespace Velmora.SoundCheck;

/// <summary>
/// Loudness contours at one value a millisecond. Contours rather than waveforms are compared, so
/// a play at another pitch or pan, or over another sound, still lines up with its clip.
/// </summary>
internal static class Envelope
{
    /// <summary>A correlation under this is no match: the sound was not heard where it was looked for.</summary>
    public const double MatchFloor = 0.6;

    private const int ClipMs = 150;
    private const int EarlyMs = 20;
    /// <summary>How late a sound is looked for: the first of a launch may wait for the device, the others not.</summary>
    public const int FirstLateMs = 2500;

    public const int LateMs = 400;

    /// <summary>
    /// Value i covers the frames of millisecond i exactly: 44.1 frames a millisecond, so a whole
    /// number of frames a value would put the contour's clock off the recording's, later by 2.3 ms
    /// each second recorded.
    /// </summary>
    public static double[] Of(params double[][] channels)
    {
        var length = (int)(channels.Min(c => c.Length) * 1000L / PulseRecorder.Rate);
        var contour = new double[length];
        for (var i = 0; i < length; i++)
        {
            var from = (int)(i * (long)PulseRecorder.Rate / 1000);
            var to = (int)((i + 1) * (long)PulseRecorder.Rate / 1000);
            var sum = 0.0;
            foreach (var channel in channels)
            {
                for (var j = from; j < to; j++)
                {
                    sum += channel[j] * channel[j];
                }
            }

            contour[i] = Math.Sqrt(sum / (to - from));
        }

        return contour;
    }

    /// <summary>The contour of a clip played <paramref name="pitch"/> times as fast.</summary>
    public static double[] Stretch(double[] clip, double pitch)
    {
        var length = Math.Max(1, (int)(clip.Length / pitch));
        var stretched = new double[length];
        for (var i = 0; i < length; i++)
        {
            stretched[i] = clip[Math.Min(clip.Length - 1, (int)(i * pitch))];
        }

        return stretched;
    }

    /// <summary>
    /// Where from <paramref name="atMs"/> the clip's opening lines up, in ms after it, and how well
    /// (0 to 1). The same sound played again later matches as well, so the first place that comes
    /// close to the best match is taken, at its own peak.
    /// </summary>
    public static (double DelayMs, double Match) Find(double[] recording, double[] clip, double atMs, int lateMs)
    {
        var opening = clip.AsSpan(0, Math.Min(ClipMs, clip.Length));
        var clipNorm = Math.Sqrt(Dot(opening, opening));
        var first = Math.Max(0, (int)atMs - EarlyMs);
        var matches = new List<double>();
        for (var start = first; start <= (int)atMs + lateMs && start + opening.Length <= recording.Length; start++)
        {
            var window = recording.AsSpan(start, opening.Length);
            var norm = Math.Sqrt(Dot(window, window));
            matches.Add(norm <= 1e-6 ? 0 : Dot(opening, window) / (norm * clipNorm));
        }

        if (matches.Count == 0 || matches.Max() < MatchFloor)
        {
            return (double.NaN, matches.Count == 0 ? 0 : matches.Max());
        }

        var enough = Math.Max(MatchFloor, matches.Max() - 0.05);
        var at = matches.FindIndex(m => m >= enough);
        while (at + 1 < matches.Count && matches[at + 1] > matches[at])
        {
            at++;
        }

        return (first + at - atMs, matches[at]);
    }

    /// <summary>The contour of several plays together: their powers added, each from its own start in ms.</summary>
    public static double[] Together(IReadOnlyList<(double[] Clip, int StartMs, double Gain)> plays)
    {
        var length = plays.Max(p => p.StartMs + p.Clip.Length);
        var power = new double[length];
        foreach (var (clip, start, gain) in plays)
        {
            for (var i = 0; i < clip.Length; i++)
            {
                power[start + i] += clip[i] * clip[i] * gain * gain;
            }
        }

        return [.. power.Select(Math.Sqrt)];
    }

    private static double Dot(ReadOnlySpan<double> a, ReadOnlySpan<double> b)
    {
        var sum = 0.0;
        for (var i = 0; i < a.Length; i++)
        {
            sum += a[i] * b[i];
        }

        return sum;
    }

    /// <summary>The share of tenths of a second whose level is under <paramref name="dbfs"/>.</summary>
    public static double ShareUnder(double[] contour, double dbfs)
    {
        var windows = contour.Chunk(100).Select(w => 10 * Math.Log10(Math.Max(1e-20, w.Average(v => v * v)))).ToList();
        return windows.Count == 0 ? 0 : windows.Count(db => db < dbfs) / (double)windows.Count;
    }
}
