using System.Diagnostics;
using System.Globalization;
using SoundGen;
using Velmora.SoundCheck;

// Plays the game in its window while recording the default PulseAudio sink, then lays each sound
// the game asked for against the recording: when it was heard after the request (the first of each
// launch included), whether anything clipped, and the loudness of the mix. Run under a display
// with a PulseAudio server whose default sink is a null sink (bench/scripts/sound_check.sh).
//     Velmora.SoundCheck GAME_DLL [--launches N] [--frames N] [--limit-ms MS] [--music-volume PERCENT]
if (args.Length < 1 || !File.Exists(args[0]))
{
    Console.Error.WriteLine("usage: Velmora.SoundCheck GAME_DLL [--launches N] [--frames N] [--limit-ms MS] [--music-volume PERCENT]");
    return 2;
}

var game = Path.GetFullPath(args[0]);
var launches = Option("--launches", 2);
var frames = Option("--frames", 900);
var limitMs = Option("--limit-ms", 30);
var musicVolume = Option("--music-volume", 0);
var assets = Path.Combine(Path.GetDirectoryName(game)!, "assets");

// A clip of the check's own, played once before the game and once after, is due at the sink at a
// time the recorder knows: measured as the game's sounds are, it must be heard with no delay at
// either end of the recording, or the measurement is wrong, not the game.
const string Yardstick = "sounds/AC_TAKE_BLOCK.wav";
const double YardstickMs = 3;
using var recorder = new PulseRecorder();
recorder.WaitUntilSteady();
recorder.Play([.. WaveFile.ReadMono(Path.Combine(assets, Yardstick)).Select(s => (float)s)]);
Thread.Sleep(500);
var requests = new List<Request>();
var launchStarts = new List<int>();
for (var launch = 0; launch < launches; launch++)
{
    var data = Directory.CreateTempSubdirectory("velmora-sound-check-").FullName;
    var times = Path.Combine(data, "sound-times.txt");

    // The music is silent unless the player raises it; the check can, to hear the mix with it.
    File.WriteAllText(Path.Combine(data, "player-settings.json"), $"{{\"musicVolume\":{musicVolume}}}");
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var argument in new[] { game, "--data-dir", data, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--autoplay", "--seed", (launch + 1).ToString(CultureInfo.InvariantCulture), "--no-reminders" })
    {
        start.ArgumentList.Add(argument);
    }

    start.Environment["VELMORA_SOUND_TIMES"] = times;
    using var process = Process.Start(start)!;
    var output = process.StandardOutput.ReadToEndAsync();
    var errors = process.StandardError.ReadToEndAsync();
    process.WaitForExit();
    var audioLine = (await output).Split('\n').FirstOrDefault(l => l.StartsWith("audio", StringComparison.Ordinal)) ?? "(no audio line)";
    Console.WriteLine($"launch {launch + 1}: exit {process.ExitCode}; {audioLine.Trim()}");
    if (process.ExitCode != 0)
    {
        Console.Write(await errors);
    }

    launchStarts.Add(requests.Count);
    requests.AddRange(File.ReadAllLines(times).Select(Request.Parse).Where(r => r is { IsMusic: false, Volume: > 0 }));
    Directory.Delete(data, recursive: true);
}

// The last sounds ring on after the game closes.
Thread.Sleep(500);
recorder.Play([.. WaveFile.ReadMono(Path.Combine(assets, Yardstick)).Select(s => (float)s)]);
Thread.Sleep(1000);
var recording = recorder.Stop();
var (marks, worstMs) = recorder.Calibrate(recording);
recorder.RemoveMarks(recording);
var left = recording.Where((_, i) => i % 2 == 0).Select(s => (double)s).ToArray();
var right = recording.Where((_, i) => i % 2 == 1).Select(s => (double)s).ToArray();
var envelope = Envelope.Of(left, right);
var clips = new Dictionary<string, double[]>();
var late = 0;
var unheard = 0;
var delays = new List<double>();
Console.WriteLine($"{"sound",-28}{"at s",8}{"heard ms",10}{"match",7}");

// Sounds asked for within a moment of each other are heard over each other: each is looked for
// as the mix of them all, placed as they were asked for.
const double TogetherMs = 60;
for (var i = 0; i < requests.Count;)
{
    var group = 1;
    while (i + group < requests.Count && !launchStarts.Contains(i + group) && Ms(requests[i + group]) - Ms(requests[i]) < TogetherMs)
    {
        group++;
    }

    var plays = requests.Skip(i).Take(group).Select(r => (Envelope.Stretch(ClipOf(r.Path), r.Pitch), (int)(Ms(r) - Ms(requests[i])), (double)r.Volume)).ToList();
    var at = Ms(requests[i]);
    var first = launchStarts.Contains(i);
    var (delay, match) = Envelope.Find(envelope, Envelope.Together(plays), at, first ? Envelope.FirstLateMs : Envelope.LateMs);
    if (match < Envelope.MatchFloor)
    {
        unheard += group;
    }
    else
    {
        delays.AddRange(Enumerable.Repeat(delay, group));
        late += delay > limitMs ? group : 0;
    }

    if (first || match < Envelope.MatchFloor || delay > limitMs)
    {
        var names = string.Join(" + ", requests.Skip(i).Take(group).Select(r => Path.GetFileNameWithoutExtension(r.Path)));
        Console.WriteLine($"{names,-28}{at / 1000,8:F2}{delay,10:F1}{match,7:F2}{(first ? "  first of its launch" : "")}");
    }

    i += group;
}

var yardstick = recorder.Played.Select(t => Envelope.Find(envelope, ClipOf(Yardstick), recorder.FrameAt(t) * 1000.0 / PulseRecorder.Rate, Envelope.LateMs)).ToList();
var measured = yardstick.Count == 2 && yardstick.All(y => y.Match >= Envelope.MatchFloor && Math.Abs(y.DelayMs) <= YardstickMs);
delays.Sort();
var clipped = recording.Count(s => Math.Abs(s) >= 32767f / 32768);
var loudness = Loudness.Integrated([left, right], PulseRecorder.Rate);
var silentShare = Envelope.ShareUnder(envelope, -60);
var peak = 20 * Math.Log10(Math.Max(1e-9, recording.Max(s => Math.Abs(s))));
Console.WriteLine($"{requests.Count} sounds in {launches} launches: heard after a median {Median(delays):F1} ms, at most {(delays.Count > 0 ? delays[^1] : double.NaN):F1} ms; {late} later than {limitMs} ms, {unheard} not found");
Console.WriteLine($"the check's own clip: heard {string.Join(" and ", yardstick.Select(y => $"{y.DelayMs:F1}"))} ms after it was due, before and after the game{(measured ? "" : $"; the measurement is off by more than {YardstickMs} ms")}");
Console.WriteLine($"clock: {marks} marks found, the worst {worstMs:F1} ms off the fitted line; the sink plays {recorder.MeasuredRate():F1} frames a second");
Console.WriteLine($"mix: {loudness:F1} LUFS integrated, peak {peak:F1} dBFS, {clipped} clipped samples, {silentShare:P0} of the time under -60 dBFS, {recording.Length / 2.0 / PulseRecorder.Rate:F1} s recorded");
return measured && late == 0 && unheard == 0 && clipped == 0 && requests.Count > 0 ? 0 : 1;

int Option(string name, int fallback) =>
    Array.IndexOf(args, name) is var at and >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;

double Ms(Request request) => recorder.FrameAt(request.Ticks) * 1000.0 / PulseRecorder.Rate;

double[] ClipOf(string path) => clips.TryGetValue(path, out var known) ? known : clips[path] = Envelope.Of(WaveFile.ReadMono(Path.Combine(assets, path)));

static double Median(List<double> sorted) => sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];

/// <summary>One line the game stamped: when, what and how.</summary>
internal sealed record Request(long Ticks, bool IsMusic, string Path, float Volume, float Pitch)
{
    public static Request Parse(string line)
    {
        var parts = line.Split(' ');
        return new Request(
            long.Parse(parts[0], CultureInfo.InvariantCulture),
            parts[1] == "music",
            parts[2],
            float.Parse(parts[3], CultureInfo.InvariantCulture),
            float.Parse(parts[4], CultureInfo.InvariantCulture));
    }
}
