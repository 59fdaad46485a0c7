namespace SoundGen;

/// <summary>What the table shows for one clip, and anything wrong with it.</summary>
internal sealed record ClipReport(ClipRecipe Recipe, double Seconds, double PeakDbfs, double Lufs, List<string> Problems);

/// <summary>
/// Checks that need no ears: finite samples, peaks, lengths, quiet edges, a seamless loop, and
/// loudness by BS.1770: the clears the loudest effects, the cats' calls level with each other.
/// </summary>
internal static class ClipCheck
{
    /// <summary>No clip peaks higher: room for the game's mix, and for a varied level above the clip's.</summary>
    public const double PeakCeilingDbfs = -1;

    /// <summary>How far apart the loudest and quietest cat call may be.</summary>
    public const double CatCallSpreadLu = 3;

    private const double EdgeLimit = 1e-3;

    public static List<string> CheckRendered(Signal[] channels)
    {
        var problems = new List<string>();
        if (channels.Any(c => c.Samples.Any(s => !double.IsFinite(s))))
        {
            problems.Add("holds NaN or infinite samples");
        }
        else if (channels.All(c => c.Peak() == 0))
        {
            problems.Add("is silent");
        }

        return problems;
    }

    /// <summary>
    /// The clip's loudness as heard: an effect's loudest 400 ms played in the middle, on both
    /// speakers; the music's whole loop, gated.
    /// </summary>
    public static double LoudnessOf(ClipRecipe recipe, Signal[] channels)
    {
        var heard = channels.Length == 1 ? [channels[0].Samples, channels[0].Samples] : channels.Select(c => c.Samples).ToArray();
        return recipe.Loops ? Loudness.Integrated(heard, Signal.SampleRate) : Loudness.MomentaryMax(heard, Signal.SampleRate);
    }

    public static ClipReport Inspect(ClipRecipe recipe, Signal[] channels, List<string> problems)
    {
        var peak = Decibels.FromGain(channels.Max(c => c.Peak()));
        if (peak > PeakCeilingDbfs + 0.01)
        {
            problems.Add($"peaks at {peak:F2} dBFS, above {PeakCeilingDbfs} dBFS");
        }

        var seconds = channels[0].Seconds;
        if (seconds > recipe.MaxSeconds)
        {
            problems.Add($"lasts {seconds:F2} s, longer than {recipe.MaxSeconds} s");
        }

        foreach (var channel in channels)
        {
            if (recipe.Loops)
            {
                CheckSeam(channel, problems);
            }
            else if (Math.Abs(channel.Samples[0]) > EdgeLimit || Math.Abs(channel.Samples[^1]) > EdgeLimit)
            {
                problems.Add("does not start and end in silence");
            }
        }

        return new ClipReport(recipe, seconds, peak, LoudnessOf(recipe, channels), problems);
    }

    /// <summary>
    /// No effect is louder than the quietest clear, nor is any layer a clear adds; the cats' calls
    /// lie within <see cref="CatCallSpreadLu"/> of each other.
    /// </summary>
    public static List<string> CompareLoudness(IReadOnlyList<ClipReport> reports)
    {
        var problems = new List<string>();
        var clearLufs = reports.Where(r => r.Recipe.Kind == ClipKind.Clear).Min(r => r.Lufs);
        foreach (var report in reports.Where(r => r.Recipe.Kind is not (ClipKind.Clear or ClipKind.Music) && r.Lufs > clearLufs))
        {
            problems.Add($"{report.Recipe.Name} is louder than the clears ({report.Lufs:F1} against {clearLufs:F1} LUFS)");
        }

        var calls = reports.Where(r => r.Recipe.Kind == ClipKind.CatCall).ToList();
        var spread = calls.Max(r => r.Lufs) - calls.Min(r => r.Lufs);
        if (spread > CatCallSpreadLu)
        {
            problems.Add($"the cats' calls spread over {spread:F1} LU, more than {CatCallSpreadLu}");
        }

        return problems;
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
