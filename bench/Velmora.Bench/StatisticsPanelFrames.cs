using System.Diagnostics;
using System.Globalization;
using System.Text;
using Velmora.Data;
using Velmora.Engine.Backends.Raylib;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scenes;
using Velmora.Engine.Storage;
using Velmora.Engine.Ui;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Services;
using Velmora.Services.Analytics;
using Velmora.Ui;

namespace Velmora.Bench;

/// <summary>
/// The statistics panel over many recorded games (10,000 unless a count is given), in a real
/// window: the store's file is written and read back (its load timed), the pause panel opens
/// at frame 200, the statistics panel at frame 300, closes at 400 and opens again at 440.
/// Prints the load, each open's own work, a game's recording, the frame times of the opens beside those of the
/// pause panel's, and what the frames with the panel shown allocate. Run under Xvfb:
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet bench/Velmora.Bench/bin/Release/net10.0/Velmora.Bench.dll statistics-panel-frames [GAMES] [--unpaced]</c>.
/// Paced at the game's 80 frames a second, a frame that takes less shows as 12.5 ms; with
/// --unpaced the rate is lifted after the first frames, so that each frame's time is its own work.
/// </summary>
internal static class StatisticsPanelFrames
{
    private const int PauseAt = 200;
    private const int OpenAt = 300;
    private const int CloseAt = 400;
    private const int OpenAgainAt = 440;
    private const int Frames = 600;

    // The frames a panel's pop-in and its settling take.
    private const int OpenFrames = 25;

    // High enough that raylib never waits out a frame.
    private const int UnpacedFrameRate = 1000;

    public static int Run(int games, bool unpaced = false)
    {
        var folder = Directory.CreateTempSubdirectory("velmora-bench-statistics-");
        try
        {
            var log = new Log();
            Fill(folder.FullName, games);
            var load = Stopwatch.StartNew();
            var statistics = StatisticsStore.Open(folder.FullName, log, new SystemWallClock());
            var started = load.Elapsed;
            _ = statistics.Totals;
            load.Stop();

            var engine = WindowBench.NewEngine(log, new MemoryPreferences());
            var timing = new FrameTimer(unpaced ? engine : null);
            var status = RaylibHost.Run(
                engine,
                () => engine.PointerDriver = timing.Attach(PlayScreen.Build(engine, new GameServices { Analytics = new RecordingAnalytics() }, statistics: statistics)),
                new RaylibOptions { MaxFrames = Frames });

            // Interval k runs from the driver's call k + 1 to its next: the frame that call starts.
            var milliseconds = timing.FrameMilliseconds();
            var allocated = timing.FrameAllocations();
            Console.WriteLine(Line($"{statistics.Totals.GamesPlayed} games read in {load.Elapsed.TotalMilliseconds:F1} ms on a worker, its start on the main thread {started.TotalMilliseconds:F2} ms"));
            Console.WriteLine(Line($"the open's own work (show and fill): first {timing.OpenMilliseconds[0]:F3} ms, again {timing.OpenMilliseconds[1]:F3} ms"));
            Report("pause panel's open", milliseconds[(PauseAt - 1)..(PauseAt - 1 + OpenFrames)]);
            Report("statistics panel's open", milliseconds[(OpenAt - 1)..(OpenAt - 1 + OpenFrames)]);
            Report("statistics panel's open again", milliseconds[(OpenAgainAt - 1)..(OpenAgainAt - 1 + OpenFrames)]);
            var before = milliseconds[(PauseAt + OpenFrames)..(OpenAt - 1)];
            Console.WriteLine(Line($"frames with the pause panel still: median {WindowBench.Median(before):F2} ms, longest {before.Max():F2} ms"));
            long[] shown = [.. allocated[(OpenAt + OpenFrames)..(CloseAt - 1)], .. allocated[(OpenAgainAt + OpenFrames)..]];
            Console.WriteLine(Line($"steady frames with the statistics panel shown: {shown.Count(static b => b > 0)} of {shown.Length} allocated, {shown.Sum()} B in all"));
            var record = Stopwatch.StartNew();
            statistics.Record(new FinishedGame(DateTime.Now, 1000, 20, 90, 3, 0, 300, 1));
            Console.WriteLine(Line($"recording a game at game over (one line appended and forced to the disk): {record.Elapsed.TotalMilliseconds:F2} ms"));
            return status;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static void Report(string what, double[] frames) =>
        Console.WriteLine(Line($"{what}: longest {frames.Max():F2} ms, {frames.Count(static m => m > 12.5 * 1.1)} of {frames.Length} frames past 13.75 ms; ") + string.Join(" ", frames.Select(static m => m.ToString("F1", CultureInfo.InvariantCulture))));

    private static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    // The lines the game writes, in one go: that many writes forced to the disk one by one would only time the disk.
    private static void Fill(string folder, int games)
    {
        var random = new Random(11);
        var day = new DateTime(2025, 1, 1);
        var lines = new StringBuilder(StatisticsStore.Header).Append('\n');
        for (var i = 0; i < games; i++)
        {
            var score = random.Next(20, 4000);
            lines.Append(StatisticsStore.Line(new FinishedGame(day.AddMinutes(i * 7), score, score / 40, score / 9, random.Next(0, 8), i % 6, 60 + (score / 5), i)));
        }

        File.WriteAllText(Path.Combine(folder, StatisticsStore.FileName), lines.ToString());
    }

    // The host drives the pointer once a frame: the time between two calls is one whole frame,
    // and what the thread allocated between them is the frame's.
    private sealed class FrameTimer(Velmora.Engine.EngineContext? unpaced) : IPointerDriver
    {
        private readonly long[] stamps = new long[Frames + 1];
        private readonly long[] allocated = new long[Frames + 1];
        private int frame;
        private GameplayControl play = null!;

        public double[] OpenMilliseconds { get; } = new double[2];

        public FrameTimer Attach(GameplayControl control)
        {
            play = control;
            return this;
        }

        public void Drive(Pointer pointer)
        {
            stamps[frame] = Stopwatch.GetTimestamp();
            allocated[frame] = GC.GetAllocatedBytesForCurrentThread();
            frame++;
            pointer.Feed(false, pointer.ScreenPosition);
            switch (frame)
            {
                // After the game has set its own rate in its first frames.
                case 2 when unpaced is not null:
                    unpaced.Clock.TargetFrameRate = UnpacedFrameRate;
                    break;
                case PauseAt:
                    play.OpenPausePanel();
                    break;
                case OpenAt or OpenAgainAt:
                    var started = Stopwatch.GetTimestamp();
                    play.PausePopup.GetComponent<PanelPauseControl>()!.ButtonStatistics();
                    OpenMilliseconds[frame == OpenAt ? 0 : 1] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    break;
                case CloseAt:
                    StatisticsPanel().Find("Card/Back")!.GetComponent<Button>()!.Click();
                    break;
            }
        }

        public double[] FrameMilliseconds() =>
            [.. stamps.Take(frame).Zip(stamps.Skip(1).Take(frame - 1), static (a, b) => Stopwatch.GetElapsedTime(a, b).TotalMilliseconds)];

        public long[] FrameAllocations() =>
            [.. allocated.Take(frame).Zip(allocated.Skip(1).Take(frame - 1), static (a, b) => b - a)];

        private GameObject StatisticsPanel() => play.PausePopup.Parent!.Find("StatisticsPopup")!;
    }
}
