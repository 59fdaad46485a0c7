using System.Diagnostics;
using System.Globalization;
using Velmora.Board;
using Velmora.Data;
using Velmora.Engine;
using Velmora.Engine.Backends.Raylib;
using Velmora.Engine.Input;
using Velmora.Engine.Storage;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Services;
using Velmora.Services.Analytics;

namespace Velmora.Bench;

/// <summary>
/// The cost of a frame with break bursts in flight, in a real window: the board idles for a
/// while, then every half second three rows clear as the game clears them, a cell of each row
/// every 0.05 s (24 bursts made where the game makes them), so there are always some in flight. Prints the process's CPU time per frame (all
/// threads, the software rasteriser's too) and the longest frame of each phase. Run under Xvfb:
/// <c>xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Velmora.Bench -- burst-frames [--fullscreen]</c>.
/// </summary>
internal static class BurstFrames
{
    private const int Settle = 100;
    private const int Phase = 320;
    private const int Wave = 40;
    private const int FramesPerStep = 4;
    private const int Frames = Settle + (2 * Phase);

    public static int Run(bool fullscreen)
    {
        var preferences = new MemoryPreferences();
        var record = DataSaveModule.PastTutorial();
        preferences.SetString(GameManager.DataSaveKey, RecordJson.Write(record, SaveJsonContext.Default.DataSaveModule));
        var engine = WindowBench.NewEngine(new Log(), preferences);
        var driver = new BurstDriver(engine);
        var status = RaylibHost.Run(
            engine,
            () =>
            {
                driver.Control = PlayScreen.Build(engine, new GameServices { Analytics = new RecordingAnalytics() });
                engine.PointerDriver = driver;
            },
            new RaylibOptions { MaxFrames = Frames, Fullscreen = fullscreen });

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(fullscreen ? "fullscreen" : "540 x 960")}, {Phase} frames each"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle board:        {driver.Idle}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bursts in flight:  {driver.Bursts}"));
        return status;
    }

    // The host drives the pointer once a frame: the time between two calls is one whole frame.
    private sealed class BurstDriver(EngineContext engine) : IPointerDriver
    {
        private readonly List<Engine.Scenes.GameObject> bursts = [];
        private readonly Stopwatch frameClock = new();
        private readonly List<double> frames = new(Phase);
        private int frame;
        private TimeSpan phaseCpu;

        public GameplayControl Control { get; set; } = null!;

        public string Idle { get; private set; } = "";

        public string Bursts { get; private set; } = "";

        public void Drive(Pointer pointer)
        {
            frame++;
            pointer.Feed(false, pointer.ScreenPosition);
            frames.Add(frameClock.Elapsed.TotalMilliseconds);
            frameClock.Restart();
            if (frame == Settle || frame == Settle + Phase || frame == Frames)
            {
                var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                var sorted = frames.Order().ToArray();
                var figures = string.Create(
                    CultureInfo.InvariantCulture,
                    $"{(cpu - phaseCpu).TotalMilliseconds / Phase:F2} ms CPU a frame; frames: median {sorted[sorted.Length / 2]:F2} ms, 95th percentile {sorted[sorted.Length * 95 / 100]:F2} ms");
                if (frame == Settle + Phase)
                {
                    Idle = figures;
                }
                else if (frame == Frames)
                {
                    Bursts = figures;
                }

                phaseCpu = cpu;
                frames.Clear();
            }

            var inWave = (frame - Settle - Phase) % Wave;
            if (frame >= Settle + Phase && inWave % FramesPerStep == 0 && inWave / FramesPerStep < 8)
            {
                BreakColumn(inWave / FramesPerStep);
            }
        }

        // One break step of three cleared rows; the first step also takes away the last wave's bursts.
        private void BreakColumn(int x)
        {
            if (x == 0)
            {
                foreach (var burst in bursts)
                {
                    burst.Destroy();
                }

                bursts.Clear();
            }

            for (var y = 2; y < 5; y++)
            {
                var color = (BlockColor)((x + y) % 6);
                var burst = Control.colors.GetBreakEffectByColor(color)!.Instantiate(engine.Scene, null, Control.grids[x, y].Transform.Position);
                burst.GetComponent<BreakBurst>()!.Play(BoardTemplates.TintOf(color));
                bursts.Add(burst);
            }
        }
    }
}
