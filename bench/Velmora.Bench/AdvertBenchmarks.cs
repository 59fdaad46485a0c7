using BenchmarkDotNet.Attributes;
using Velmora.Engine.Platform;
using Velmora.Platform;
using Velmora.Services;
using Velmora.Services.Ads;
using Velmora.Services.Analytics;
using Velmora.Ui;

namespace Velmora.Bench;

/// <summary>
/// One steady frame of the play screen with the house banner shown and with it hidden, headless
/// (scene and draw list). Goal: the banner costs at most 5 % more.
/// </summary>
[MemoryDiagnoser]
public class BannerFrameBenchmarks
{
    private GameScreen screen = null!;

    [Params(false, true)]
    public bool Banner { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var network = new HouseAdNetwork(new AssetStore(Path.Combine(AppContext.BaseDirectory, "assets")));
        screen = GameScreen.Start(new GameServices { Analytics = new RecordingAnalytics(), Adverts = network });
        Task.WhenAll(network.Banner!.Loading, network.FullScreen!.Loading).GetAwaiter().GetResult();

        // The start advert is closed once its close button shows; the next one stays loaded.
        screen.Host.Step(400);
        var views = new List<HouseAdverts>();
        screen.Play.Engine.Scene.FindAll(views);
        views[0].VisibleCloseButton!.Click();
        if (!Banner)
        {
            screen.Play.api.HideBanner();
        }

        screen.Host.Step(2000);
    }

    [Benchmark]
    public void SteadyFrame() => screen.Host.Step();
}

/// <summary>
/// An analytics event logged on the main thread (goal: under 2 µs, nothing allocated beyond the
/// event's own strings, here constants), and the event store writing 100,000 events to its file
/// (goal: under a second).
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-bench-analytics-" + Environment.ProcessId);
    private DesktopAnalytics analytics = null!;
    private AnalyticsEventStore store = null!;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(Path.Combine(folder, DesktopAnalytics.FolderName));
        analytics = new DesktopAnalytics(folder, new Log(), static _ => null, "bench");
        analytics.SetUserId(API.UserId);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        analytics.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void LogEvent() => analytics.LogEvent("Ads", "Full", "Loaded");

    [IterationSetup(Target = nameof(WriteHundredThousandEvents))]
    public void OpenStore()
    {
        var storeFolder = Path.Combine(folder, "store");
        if (Directory.Exists(storeFolder))
        {
            Directory.Delete(storeFolder, recursive: true);
        }

        Directory.CreateDirectory(storeFolder);
        store = new AnalyticsEventStore(storeFolder, "session", "bench", new Log(), new EventStoreLimits(64L * 1024 * 1024, 2));
    }

    [Benchmark]
    [InvocationCount(1)]
    public void WriteHundredThousandEvents()
    {
        for (var i = 0; i < 100_000; i++)
        {
            store.Add(new AnalyticsEvent(DateTime.UtcNow, "Score", "Turn", EventValueKind.Integer, 0, i, null, API.UserId, []));
        }

        store.Flush();
    }

    [IterationCleanup(Target = nameof(WriteHundredThousandEvents))]
    public void CloseStore() => store.Dispose();
}
