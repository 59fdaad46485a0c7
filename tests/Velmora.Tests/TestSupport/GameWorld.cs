using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Platform;
using Velmora.Services.Analytics;

namespace Velmora.Tests.TestSupport;

/// <summary>
/// A headless engine whose every outside effect is recorded: preferences in memory, log lines,
/// sound requests, a seeded random source and a fixed wall clock. Frames are stepped by the host
/// at 80 frames per second.
/// </summary>
internal sealed class GameWorld
{
    public static readonly DateTime Now = new(2024, 5, 17, 9, 30, 0);

    public GameWorld(int seed = 7, string systemLanguage = "en")
    {
        var log = new Log();
        log.AddSink(LogLines);
        var application = new ApplicationInfo("test.velmora", "Velmora", systemLanguage, PlatformKind.Linux, Path.GetTempPath(), Opener);
        Engine = new EngineContext(new EngineSetup(
            log, application, new AssetStore(Path.Combine(AppContext.BaseDirectory, "assets")), Preferences, Audio, new GameRandom(seed), 1080, 1920, Clock));
        Host = new HeadlessHost(Engine);
    }

    public EngineContext Engine { get; }

    public HeadlessHost Host { get; }

    public MemoryPreferences Preferences { get; } = new();

    public RecordingLogSink LogLines { get; } = new();

    public RecordingAudioDevice Audio { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    /// <summary>Addresses the game handed to the system.</summary>
    public RecordingUrlOpener Opener { get; } = new();

    public FixedWallClock Clock { get; } = new(Now);

    /// <summary>Names of the sound files played so far, in order ("AC_MATCH_1" for "sounds/AC_MATCH_1.wav").</summary>
    public IReadOnlyList<string> SoundsPlayed =>
        [.. Audio.Requests.Where(static r => !r.IsMusic).Select(static r => Path.GetFileNameWithoutExtension(r.Path))];

    /// <summary>A sprite of one world unit that stands for the atlas sprite <paramref name="name"/>.</summary>
    public static Sprite HandMadeSprite(string name) =>
        new(name, 0, new RectF(0, 0, 128, 128), new Vector2(0.5f, 0.5f), 128, Vector4.Zero);

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);
}
