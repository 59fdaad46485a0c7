using System.Diagnostics;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Backends.Raylib;
using Velmora.Engine.Input;
using Velmora.Engine.Storage;
using Velmora.Play;
using Velmora.Platform;
using Velmora.Services;
using Velmora.Services.Ads;
using Velmora.Services.Analytics;
using Velmora.Ui;

namespace Velmora.Bench;

/// <summary>
/// Frame times in a real window around the showing of a full-screen house advert: the start
/// advert is closed, the next one loads, and at frame 400 it is shown. Prints the longest frame
/// before the show and the frames of the show. Run under Xvfb:
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Velmora.Bench -- advert-show-frames</c>.
/// </summary>
internal static class AdvertShowFrames
{
    private const int CloseAt = 200;
    private const int ShowAt = 400;
    private const int Frames = 480;

    public static int Run()
    {
        var engine = WindowBench.NewEngine(new Log(), new MemoryPreferences());
        var network = new HouseAdNetwork(engine.Assets);
        var timing = new FrameTimer(engine);
        var status = RaylibHost.Run(
            engine,
            () =>
            {
                timing.Play = PlayScreen.Build(engine, new GameServices { Analytics = new RecordingAnalytics(), Adverts = network });
                engine.PointerDriver = timing;
            },
            new RaylibOptions { MaxFrames = Frames });

        var milliseconds = timing.FrameMilliseconds();
        var before = milliseconds.Skip(CloseAt + 20).Take(ShowAt - CloseAt - 20).ToArray();
        var show = milliseconds.Skip(ShowAt).Take(10).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {CloseAt + 20} to {ShowAt - 1}: median {WindowBench.Median(before):F2} ms, longest {before.Max():F2} ms"));
        Console.WriteLine("frames of the show: " + string.Join(", ", show.Select(static m => m.ToString("F2", CultureInfo.InvariantCulture))) + " ms");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"longest frame of the show: {show.Max():F2} ms"));
        return status;
    }

    // The host drives the pointer once a frame: the time between two calls is one whole frame.
    private sealed class FrameTimer(EngineContext engine) : IPointerDriver
    {
        private readonly List<long> stamps = new(Frames + 1);

        // The screen whose bootstrap shows the advert; set once the window has built it.
        public GameplayControl Play { get; set; } = null!;

        public void Drive(Pointer pointer)
        {
            stamps.Add(Stopwatch.GetTimestamp());
            pointer.Feed(false, pointer.ScreenPosition);
            var frame = stamps.Count;
            if (frame == CloseAt)
            {
                var views = new List<HouseAdverts>();
                engine.Scene.FindAll(views);
                views[0].VisibleCloseButton?.Click();
            }
            else if (frame == ShowAt)
            {
                Play.api.ShowFull(null);
            }
        }

        public double[] FrameMilliseconds() =>
            [.. stamps.Zip(stamps.Skip(1), static (a, b) => Stopwatch.GetElapsedTime(a, b).TotalMilliseconds)];
    }
}
