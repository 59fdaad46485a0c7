using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Platform;

namespace Velmora.Bench;

/// <summary>What the benches that time frames in a real window share.</summary>
internal static class WindowBench
{
    /// <summary>An engine on the game's assets at 540 x 960, silent, seeded 1, with <paramref name="preferences"/>.</summary>
    public static EngineContext NewEngine(Log log, IPreferences preferences)
    {
        var assets = new AssetStore(Path.Combine(AppContext.BaseDirectory, "assets"));
        var application = new ApplicationInfo("bench", "Velmora", "en", PlatformKind.Linux, Path.GetTempPath(), new RecordingUrlOpener());
        return new EngineContext(new EngineSetup(log, application, assets, preferences, new SilentAudioDevice(), new GameRandom(1), 540, 960));
    }

    public static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
