using SoundGen;

const long FolderLimitBytes = 6 * 1024 * 1024;
const long MusicLimitBytes = 2560 * 1024;
const double MusicLeastSnrDb = 30;
const double FadeInSeconds = 0.003;
const double FadeOutSeconds = 0.015;

// A clip whose end is still this close to its peak has its tail cut by its length: it is faded
// out over a longer stretch (at most a share of the clip), so it dies away rather than stops.
const double StillSoundingDb = -40;
const double LongFadeOutSeconds = 0.15;
const double LongFadeShare = 0.4;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SoundGen <output folder>");
    return 2;
}

var folder = args[0];
Directory.CreateDirectory(folder);
var reports = new List<ClipReport>();
var totalBytes = 0L;
foreach (var recipe in ClipCatalogue.All)
{
    var channels = recipe.Render();
    var problems = ClipCheck.CheckRendered(channels);
    if (problems.Count > 0)
    {
        reports.Add(new ClipReport(recipe, channels[0].Seconds, double.NaN, double.NaN, problems));
        continue;
    }

    // A loop's ends meet each other, so fading them would put a dip in the music.
    if (!recipe.Loops)
    {
        foreach (var channel in channels)
        {
            var fadeOut = channel.EndLevelDb(FadeOutSeconds) > StillSoundingDb ? Math.Min(LongFadeOutSeconds, LongFadeShare * channel.Seconds) : FadeOutSeconds;
            channel.FadeEdges(FadeInSeconds, fadeOut);
        }
    }

    var gain = Decibels.ToGain(recipe.Lufs - ClipCheck.LoudnessOf(recipe, channels));
    foreach (var channel in channels)
    {
        channel.Scale(gain);
    }

    var report = ClipCheck.Inspect(recipe, channels, problems);
    long bytes;
    if (recipe.Loops)
    {
        var path = Path.Combine(folder, recipe.Name + ".qoa");
        bytes = QoaFile.Write(path, channels);
        var snr = QoaFile.SignalToNoise(channels, QoaFile.Read(File.ReadAllBytes(path)));
        if (snr < MusicLeastSnrDb)
        {
            problems.Add($"decodes {snr:F1} dB above its coding noise, under {MusicLeastSnrDb} dB");
        }

        if (bytes > MusicLimitBytes)
        {
            problems.Add($"file is {bytes / 1024} KB, over {MusicLimitBytes / 1024} KB");
        }
    }
    else
    {
        bytes = WavFile.Write(Path.Combine(folder, recipe.Name + ".wav"), channels);
    }
    totalBytes += bytes;
    reports.Add(report);
}

Console.WriteLine($"{"clip",-24}{"seconds",8}{"peak dB",9}{"LUFS",7}  check");
foreach (var report in reports)
{
    var verdict = report.Problems.Count == 0 ? "ok" : string.Join("; ", report.Problems);
    Console.WriteLine($"{report.Recipe.Name,-24}{report.Seconds,8:F2}{report.PeakDbfs,9:F1}{report.Lufs,7:F1}  {verdict}");
}

var overall = ClipCheck.CompareLoudness(reports);
if (totalBytes > FolderLimitBytes)
{
    overall.Add($"clips take {totalBytes / 1024} KB, over {FolderLimitBytes / 1024} KB");
}

foreach (var problem in overall)
{
    Console.WriteLine(problem);
}

Console.WriteLine($"{reports.Count} clips, {totalBytes / 1024} KB in {folder}");
return reports.Any(r => r.Problems.Count > 0) || overall.Count > 0 ? 1 : 0;
