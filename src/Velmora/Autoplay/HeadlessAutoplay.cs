using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Play;

namespace Velmora.Autoplay;

/// <summary>
/// Plays whole games headless with the bot and prints one summary line: games, moves, mean and
/// best score, frames, simulated and wall seconds, memory, and the errors. From the 100th game
/// on, the managed memory after the last game must stay within 10 % of that after the 100th.
/// </summary>
public static class HeadlessAutoplay
{
    /// <summary>The game after which the memory is first measured.</summary>
    public const int MemoryBaselineGame = 100;

    /// <summary>How much the memory may grow from the baseline game to the last, as a fraction.</summary>
    public const double AllowedMemoryGrowth = 0.10;

    /// <summary>
    /// Plays <paramref name="games"/> games on the play screen that <paramref name="host"/> runs and
    /// writes the summary to <paramref name="output"/>. Returns 0 when every game was played
    /// without an error, else 1.
    /// </summary>
    public static int Run(HeadlessHost host, GameplayControl play, int games, int seed, TextWriter output, AutoplayInput input = AutoplayInput.Pointer)
    {
        var engine = host.Engine;
        var pilot = AutoplayPilot.Attach(engine, play, AutoplayPace.Fast, seed, input);
        var report = pilot.Report;
        var recorder = engine.Audio as RecordingAudioDevice;
        var clock = Stopwatch.StartNew();
        long? baselineMemory = null;
        long? lastMemory = null;
        string? crash = null;
        var frames = 0L;
        try
        {
            while (report.Games < games && !report.Stuck && !engine.Application.QuitRequested)
            {
                var before = report.Games;
                host.Step();
                frames++;
                if (report.Games == before)
                {
                    continue;
                }

                // The headless stand-in for the speaker keeps every sound asked for; that list is
                // not the game's memory, so it is emptied after each game.
                recorder?.ClearRequests();
                if (report.Games == MemoryBaselineGame)
                {
                    baselineMemory = GC.GetTotalMemory(true);
                }
            }
        }
        catch (Exception error)
        {
            crash = $"{error.GetType().Name}: {error.Message}";
            engine.Log.Error("autoplay: the game failed: " + error);
        }

        if (baselineMemory is not null)
        {
            lastMemory = GC.GetTotalMemory(true);
        }

        clock.Stop();
        var problems = new List<string>();
        if (crash is not null)
        {
            problems.Add(crash);
        }

        if (baselineMemory is { } baseline && lastMemory is { } last && report.Games > MemoryBaselineGame
            && last > baseline * (1 + AllowedMemoryGrowth))
        {
            problems.Add($"memory grew {Percent(last, baseline)} from game {MemoryBaselineGame} to the last");
        }

        if (report.Games < games && crash is null)
        {
            problems.Add($"only {report.Games} of {games} games finished");
        }

        output.WriteLine(Summary(report, games, seed, frames, engine.Clock.Time, clock.Elapsed.TotalSeconds, baselineMemory, lastMemory, problems));
        return report.ErrorCount == 0 && problems.Count == 0 ? 0 : 1;
    }

    private static string Summary(AutoplayReport report, int games, int seed, long frames, double simulated, double wall, long? baseline, long? last, List<string> problems)
    {
        var text = string.Create(CultureInfo.InvariantCulture,
            $"autoplay: {report.Games} of {games} games, {report.Moves} moves, mean score {report.MeanScore:F1}, best score {report.BestScore}, {frames} frames, {simulated:F1} s simulated, {wall:F1} s wall, seed {seed}");
        if (baseline is { } b && last is { } l)
        {
            text += string.Create(CultureInfo.InvariantCulture, $", memory after game {MemoryBaselineGame} {b / 1024.0 / 1024.0:F2} MB, after the last {l / 1024.0 / 1024.0:F2} MB ({Percent(l, b)})");
        }

        var errors = report.ErrorCount + problems.Count;
        if (errors == 0)
        {
            return text + ", no errors";
        }

        var first = problems.Count > 0 ? problems[0] : report.Errors[0];
        return text + string.Create(CultureInfo.InvariantCulture, $", {errors} errors, first: {first}");
    }

    private static string Percent(long value, long baseline) =>
        string.Create(CultureInfo.InvariantCulture, $"{(value - baseline) * 100.0 / baseline:+0.0;-0.0} %");
}
