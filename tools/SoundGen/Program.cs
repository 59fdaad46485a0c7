/*
 * Renders the catalogue's clips, checks them, writes them as WAV files and prints a report. A clip
 * passes through render, check, fade, peak scaling, inspection and writing in that order. The exit
 * code is 2 for wrong usage, 1 if a clip or the set has a problem, and 0 otherwise.
 */
using SoundGen;

const long MusicLimitBytes = 800 * 1024;
const long FolderLimitBytes = 3 * 1024 * 1024;
const double FadeInSeconds = 0.003;
const double FadeOutSeconds = 0.015;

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
    var signal = recipe.Render();
    var problems = ClipCheck.CheckRendered(signal);
    if (problems.Count > 0)
    {
        // A clip that fails here gets no file and adds no bytes, but stays in the table with NaN
        // levels and makes the run exit with 1.
        reports.Add(new ClipReport(recipe, signal.Seconds, double.NaN, double.NaN, problems));
        continue;
    }

    // A loop's ends meet each other, so fading them would put a dip in the music.
    if (!recipe.Loops)
    {
        signal.FadeEdges(FadeInSeconds, FadeOutSeconds);
    }

    // Scaled after the fade, which can itself lower the peak.
    signal.NormalisePeak(recipe.PeakDbfs);
    var report = ClipCheck.Inspect(recipe, signal, problems);
    var bytes = WavFile.Write(Path.Combine(folder, recipe.Name + ".wav"), signal);
    if (recipe.Loops && bytes > MusicLimitBytes)
    {
        // Added after the report is built, so it shows only through a list the two share.
        problems.Add($"file is {bytes / 1024} KB, over {MusicLimitBytes / 1024} KB");
    }

    totalBytes += bytes;
    reports.Add(report);
}

Console.WriteLine($"{"clip",-24}{"seconds",8}{"peak dB",9}{"loud dB",9}  check");
foreach (var report in reports)
{
    var verdict = report.Problems.Count == 0 ? "ok" : string.Join("; ", report.Problems);
    Console.WriteLine($"{report.Recipe.Name,-24}{report.Seconds,8:F2}{report.PeakDbfs,9:F1}{report.LoudDbfs,9:F1}  {verdict}");
}

var overall = ClipCheck.CompareWithClears(reports);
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
