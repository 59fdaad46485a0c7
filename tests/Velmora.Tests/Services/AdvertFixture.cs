using Velmora.Engine.Graphics;
using Velmora.Platform;
using Velmora.Services;
using Velmora.Services.Ads;
using Velmora.Services.Analytics;
using Velmora.Tests.TestSupport;

namespace Velmora.Tests.Services;

/// <summary>
/// The services bootstrap on its own, as the play screen starts it: the real advertising
/// controller on a scene object, the scripted network and the recording analytics client,
/// with the authored advertising settings. Frames step on the headless host.
/// </summary>
internal sealed class AdvertFixture
{
    private AdvertFixture(GameWorld world, RecordingAnalytics analytics, bool advertsOn)
    {
        World = world;
        Analytics = analytics;
        Api = API.Start(world.Engine, new GameServices { Analytics = analytics, Adverts = Network }, world.Engine.Scene.Create("Services"), advertsOn);
    }

    public GameWorld World { get; }

    public ScriptedAdNetwork Network { get; } = new();

    public RecordingAnalytics Analytics { get; }

    public API Api { get; }

    public AdmobManager Admob => Api.Admob!;

    public IReadOnlyList<string> Log => World.LogLines.Lines;

    public ScriptedFullScreen Full => Network.LastFullScreen!;

    public ScriptedRewarded Video => Network.ScriptedRewarded;

    /// <summary>Starts the bootstrap; <paramref name="screen"/> may set the screen's safe area and scale first.</summary>
    public static AdvertFixture Start(Action<ScreenInfo>? screen = null, RecordingAnalytics? analytics = null, bool advertsOn = true)
    {
        var world = new GameWorld();
        screen?.Invoke(world.Engine.Screen);
        return new AdvertFixture(world, analytics ?? new RecordingAnalytics(), advertsOn);
    }

    /// <summary>Loads a full-screen advert and lets the controller hear of it.</summary>
    public void LoadFull()
    {
        Full.RaiseLoaded();
        Step();
    }

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>The window is minimised and restored.</summary>
    public void LeaveAndComeBack()
    {
        World.Engine.Application.SetPaused(true);
        World.Engine.Application.SetPaused(false);
    }

    public static Log NewLog(RecordingLogSink sink)
    {
        var log = new Log();
        log.AddSink(sink);
        return log;
    }
}
