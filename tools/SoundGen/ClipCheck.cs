namespace SoundGen;

/// <summary>What the table shows for one clip, and anything wrong with it.</summary>
internal sealed record ClipReport(ClipRecipe Recipe, double Seconds, double PeakDbfs, double LoudDbfs, List<string> Problems);

/// <summary>Checks that need no ears: finite samples, peaks, lengths, quiet edges, a seamless loop.</summary>
internal static class ClipCheck
{
    private const double EdgeLimit = 1e-3;
    private const double LoudWindowSeconds = 0.1;

    public static List<string> CheckRendered(Signal signal)
    {
        var problems = new List<string>();
        if (signal.Samples.Any(s => !double.IsFinite(s)))
        {
            problems.Add("holds NaN or infinite samples");
        }
        else if (signal.Peak() == 0)
        {
            problems.Add("is silent");
        }

        return problems;
    }

    public static ClipReport Inspect(ClipRecipe recipe, Signal signal, List<string> problems)
    {
        var peak = Decibels.FromGain(signal.Peak());
        if (peak > recipe.PeakDbfs + 0.01)
        {
            problems.Add($"peaks at {peak:F2} dBFS, above its {recipe.PeakDbfs} dBFS");
        }

        if (signal.Seconds > recipe.MaxSeconds)
        {
            problems.Add($"lasts {signal.Seconds:F2} s, longer than {recipe.MaxSeconds} s");
        }

        if (recipe.Loops)
        {
            CheckSeam(signal, problems);
        }
        else if (Math.Abs(signal.Samples[0]) > EdgeLimit || Math.Abs(signal.Samples[^1]) > EdgeLimit)
        {
            problems.Add("does not start and end in silence");
        }

        return new ClipReport(recipe, signal.Seconds, peak, Loudness(signal), problems);
    }

    /// <summary>No clip may sound louder than the quietest clear, nor peak above any clear.</summary>
    public static List<string> CompareWithClears(IReadOnlyList<ClipReport> reports)
    {
        var clears = reports.Where(r => r.Recipe.IsClear).ToList();
        var clearPeak = clears.Min(r => r.PeakDbfs);
        var clearLoud = clears.Min(r => r.LoudDbfs);
        var problems = new List<string>();
        foreach (var report in reports.Where(r => !r.Recipe.IsClear))
        {
            if (report.PeakDbfs >= clearPeak || report.LoudDbfs > clearLoud)
            {
                problems.Add($"{report.Recipe.Name} is louder than the clears");
            }
        }

        return problems;
    }

    /// <summary>The loudest stretch: highest RMS over a tenth of a second, in dBFS.</summary>
    public static double Loudness(Signal signal)
    {
        var window = Math.Min(Signal.ToIndex(LoudWindowSeconds), signal.Length);
        var sum = 0.0;
        for (var i = 0; i < window; i++)
        {
            sum += signal.Samples[i] * signal.Samples[i];
        }

        var loudest = sum;
        for (var i = window; i < signal.Length; i++)
        {
            sum += (signal.Samples[i] * signal.Samples[i]) - (signal.Samples[i - window] * signal.Samples[i - window]);
            loudest = Math.Max(loudest, sum);
        }

        return Decibels.FromGain(Math.Sqrt(Math.Max(loudest, 0) / window));
    }

    /// <summary>
    /// The step from the last sample back to the first must be no bigger than steps inside the
    /// cycle, and the first sample near zero so starting from silence does not click.
    /// </summary>
    private static void CheckSeam(Signal signal, List<string> problems)
    {
        var samples = signal.Samples;
        var largestStep = 0.0;
        for (var i = 1; i < samples.Length; i++)
        {
            largestStep = Math.Max(largestStep, Math.Abs(samples[i] - samples[i - 1]));
        }

        var seam = Math.Abs(samples[0] - samples[^1]);
        if (seam > largestStep)
        {
            problems.Add($"jumps {seam:F4} at the loop point");
        }

        if (Math.Abs(samples[0]) > 0.01)
        {
            problems.Add("loop does not start near zero");
        }
    }
}
