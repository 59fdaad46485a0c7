using System.Reflection;
using Velmora.Autoplay;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Backends.Raylib;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Play;

namespace Velmora;

/// <summary>Wires the engine, the services and the play screen together and runs them in a window or headless.</summary>
public static class GameLauncher
{
    /// <summary>Frames a headless run takes when no count is given.</summary>
    public const int DefaultHeadlessFrames = 80;

    public static int Run(CommandLine options)
    {
        var dataDirectory = DataDirectory.Resolve(options.DataDirectory);
        DataDirectory.Prepare(dataDirectory);
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        using var logFile = new FileLogSink(Path.Combine(dataDirectory, "velmora.log"));
        log.AddSink(logFile);

        var application = new ApplicationInfo(
            Metadata("ApplicationIdentifier"),
            Metadata("ProductName"),
            SystemLanguage.FromEnvironment(Environment.GetEnvironmentVariable),
            CurrentPlatform(),
            dataDirectory,
            options.Headless ? new RecordingUrlOpener() : new SystemUrlOpener(log));
        IPreferences preferences;
        try
        {
            preferences = new FilePreferences(dataDirectory, log);
        }
        catch (PreferencesException error)
        {
            Console.Error.WriteLine(error.Message);
            return 1;
        }

        var assets = new AssetStore(Path.Combine(AppContext.BaseDirectory, "assets"));
        var random = options.Seed is { } seed ? new GameRandom(seed) : new GameRandom();
        return options.Headless
            ? RunHeadless(options, new EngineSetup(log, application, assets, preferences, new SilentAudioDevice(), random, 1080, 1920))
            : RunInWindow(options, log, application, assets, preferences, random);
    }

    private static int RunInWindow(CommandLine options, Log log, ApplicationInfo application, AssetStore assets, IPreferences preferences, GameRandom random)
    {
        // Checked before anything is built: without a display the window call would end the process.
        if (!RaylibHost.HasDisplay())
        {
            Console.Error.WriteLine(RaylibHost.NoDisplayMessage);
            return 1;
        }

        using var audio = new RaylibAudioDevice(assets, log);
        var engine = new EngineContext(new EngineSetup(log, application, assets, preferences, audio, random, 540, 960));
        void Build()
        {
            var play = PlayScreen.Build(engine);
            if (options.Autoplay)
            {
                AutoplayPilot.Attach(engine, play, AutoplayPace.Demo, options.Seed ?? 0);
            }
        }

        var window = new RaylibOptions { MaxFrames = options.Frames, ScreenshotPath = options.ScreenshotPath, Fullscreen = options.Fullscreen };
        if (options.WindowSize is { } size)
        {
            window = window with { WindowWidth = size.Width, WindowHeight = size.Height };
        }

        return RaylibHost.Run(engine, Build, window);
    }

    private static int RunHeadless(CommandLine options, EngineSetup setup)
    {
        var engine = new EngineContext(setup);
        var play = PlayScreen.Build(engine);
        var host = new HeadlessHost(engine);
        if (options.Autoplay)
        {
            return HeadlessAutoplay.Run(host, play, Math.Max(1, options.Games), options.Seed ?? 0, Console.Out);
        }

        var frames = options.Frames > 0 ? options.Frames : DefaultHeadlessFrames;
        for (var i = 0; i < frames && !engine.Application.QuitRequested; i++)
        {
            host.Step();
        }

        return 0;
    }

    private static string Metadata(string key) =>
        typeof(GameLauncher).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value ?? "Velmora";

    private static PlatformKind CurrentPlatform() =>
        OperatingSystem.IsWindows() ? PlatformKind.Windows : OperatingSystem.IsMacOS() ? PlatformKind.MacOS : PlatformKind.Linux;
}
