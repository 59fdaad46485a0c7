using System.Reflection;
using Velmora.Autoplay;
using Velmora.Board;
using Velmora.Data;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Backends.Raylib;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Language;
using Velmora.Platform;
using Velmora.Services;
using Velmora.Services.Notifications;

namespace Velmora;

/// <summary>
/// The composition root: builds the engine's services (log, save store, random source, wall
/// clock, sound) and the game's service clients once, hands them to the play screen, and runs it
/// in a window or headless.
/// </summary>
public static class GameLauncher
{
    /// <summary>Frames a headless run takes when no count is given.</summary>
    public const int DefaultHeadlessFrames = 80;

    /// <summary>The setting that names a leaderboard server when the command line gives none.</summary>
    public const string LeaderboardServerVariable = "VELMORA_LEADERBOARD_SERVER";

    /// <summary>The setting that names a file to stamp each sound request in, for the recording check.</summary>
    public const string SoundTimesVariable = "VELMORA_SOUND_TIMES";

    public static int Run(CommandLine options)
    {
        var dataDirectory = DataDirectory.Resolve(options.DataDirectory);
        DataDirectory.Prepare(dataDirectory);
        using var folderLock = FolderLock.TryAcquire(dataDirectory, out var lockFailure) ?? throw new DataDirectoryException(lockFailure);
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        using var logFile = new FileLogSink(Path.Combine(dataDirectory, "velmora.log"));
        log.AddSink(logFile);
        if (logFile.OpenFailure is { } logFailure)
        {
            log.Error(logFailure);
        }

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
            // A watched record is played on a store of its own: the player's is not even read.
            preferences = options.Watch ? WatchPreferences() : new FilePreferences(dataDirectory, log);
        }
        catch (PreferencesException error)
        {
            Console.Error.WriteLine(error.Message);
            return 1;
        }

        var assets = new AssetStore(Path.Combine(AppContext.BaseDirectory, "assets"));
        var statistics = StatisticsStore.Open(dataDirectory, log, new SystemWallClock());
        var playerSettings = PlayerSettingsStore.Load(dataDirectory, log);
        if (options.NoReminders && playerSettings.Current.Reminders)
        {
            playerSettings.Change(settings => settings.Reminders = false);
        }

        var random = options.Seed is { } seed ? new GameRandom(seed) : new GameRandom();
        // Headless runs schedule nothing on the system. Disposed after the services: closing waits a moment for reminders still being written.
        using var reminders = options.Headless || options.Watch ? null : DesktopNotifications.ForGame(application, log, Environment.GetEnvironmentVariable);
        using var services = reminders is null ? GameServices.Recording() : GameServices.ForDesktop(log, dataDirectory, assets, reminders, LeaderboardServer(options, log));
        try
        {
            return options.Headless
                ? RunHeadless(options, new EngineSetup(log, application, assets, preferences, new SilentAudioDevice(), random, 1080, 1920), services, statistics, playerSettings)
                : RunInWindow(options, log, application, assets, preferences, random, services, statistics, playerSettings);
        }
        finally
        {
            preferences.ForceToDisk();
        }
    }

    private static int RunInWindow(CommandLine options, Log log, ApplicationInfo application, AssetStore assets, IPreferences preferences, GameRandom random, GameServices services, StatisticsStore statistics, PlayerSettingsStore playerSettings)
    {
        // Checked before anything is built: without a display the window call would end the process.
        if (!RaylibHost.HasDisplay())
        {
            Console.Error.WriteLine(RaylibHost.NoDisplayMessage);
            return 1;
        }

        GameRecord? watched = null;
        if (options is { Watch: true, ReplayPath: { } watchPath } && (watched = RecordFile.Read(watchPath, out var unwatchable)) is null)
        {
            Console.Error.WriteLine("watch: " + unwatchable);
            return 1;
        }

        using var audio = new RaylibAudioDevice(assets, log);

        // Opened before the scene is built: the board's first sound is asked for while it builds.
        audio.Open();
        using var soundTimes = SoundTimes();
        var engine = new EngineContext(new EngineSetup(log, application, assets, preferences, soundTimes is null ? audio : new TimedAudioDevice(audio, soundTimes), random, 540, 960));
        var watchResult = 0;
        void Build()
        {
            var play = PlayScreen.Build(engine, services, statistics: statistics, playerSettings: playerSettings);
            if (watched is not null && play.watcher is GameWatch watch)
            {
                watch.WatchOnStart(watched, end =>
                {
                    Console.WriteLine(end.Left ? $"watch: left at score {end.Score}" : $"watch: played out, score {end.Score}, {(end.MatchesRecord ? "as the record replays" : $"the record replays to {end.Replay.Score}")}");
                    watchResult = end.Left || end.MatchesRecord ? 0 : 1;
                    engine.Application.Quit();
                });
            }

            if (options.Autoplay)
            {
                AutoplayPilot.Attach(engine, play, AutoplayPace.Demo, options.Seed ?? 0, options.Input);
                AdvertCloser.Attach(engine);
            }
        }

        var window = new RaylibOptions
        {
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Fullscreen = options.Fullscreen || playerSettings.Current.Fullscreen,
            FontSupplements = FaceGlyphs.Supplements(assets, GameText.Load(assets, GameText.Resolve(playerSettings.Current.Language, application.SystemLanguage), log).Characters()),
        };
        if (options.WindowSize is { } size)
        {
            window = window with { WindowWidth = size.Width, WindowHeight = size.Height };
        }

        var shown = RaylibHost.Run(engine, Build, window);
        return shown != 0 ? shown : watchResult;
    }

    /// <summary>The file named by <see cref="SoundTimesVariable"/>, where every sound request is stamped for the recording check.</summary>
    private static StreamWriter? SoundTimes() =>
        Environment.GetEnvironmentVariable(SoundTimesVariable) is { Length: > 0 } path ? new StreamWriter(path, append: false) : null;

    // An empty store whose record says the guided first game is done, so the watch starts at once.
    private static MemoryPreferences WatchPreferences()
    {
        var record = DataSaveModule.PastTutorial();
        var preferences = new MemoryPreferences();
        // Stored under the game's own save key and in the save's JSON form, so it is read back
        // like a real save.
        preferences.SetString(GameManager.DataSaveKey, RecordJson.Write(record, SaveJsonContext.Default.DataSaveModule));
        return preferences;
    }

    private static int RunHeadless(CommandLine options, EngineSetup setup, GameServices services, StatisticsStore statistics, PlayerSettingsStore playerSettings)
    {
        var engine = new EngineContext(setup);
        var play = PlayScreen.Build(engine, services, statistics: statistics, playerSettings: playerSettings);
        var host = new HeadlessHost(engine);
        if (options.ReplayPath is { } replayPath)
        {
            // The first frame loads the catalogue the record is replayed on.
            host.Step();
            return RecordFile.Replay(replayPath, play.game.Catalogue, Console.Out) ? 0 : 1;
        }

        if (options.Autoplay)
        {
            return HeadlessAutoplay.Run(host, play, Math.Max(1, options.Games), options.Seed ?? 0, Console.Out, options.Input);
        }

        var frames = options.Frames > 0 ? options.Frames : DefaultHeadlessFrames;
        for (var i = 0; i < frames && !engine.Application.QuitRequested; i++)
        {
            host.Step();
        }

        return 0;
    }

    /// <summary>The command line's server, else the one set in <see cref="LeaderboardServerVariable"/>, else none.</summary>
    private static Uri? LeaderboardServer(CommandLine options, Log log)
    {
        // A server from the command line short-circuits the test, so the variable is not read. If
        // the variable is unset or empty, the value returned is null, meaning no server.
        if (options.LeaderboardServer is not null || Environment.GetEnvironmentVariable(LeaderboardServerVariable) is not { Length: > 0 } setting)
        {
            return options.LeaderboardServer;
        }

        try
        {
            return CommandLine.ServerAddress(setting);
        }
        catch (ArgumentException error)
        {
            // A malformed address costs only the leaderboard: it is logged and the game starts
            // without a server.
            log.Error($"{LeaderboardServerVariable} ignored: {error.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reads the assembly's metadata attributes; a missing key, the identifier included, falls back
    /// to the same fixed name.
    /// </summary>
    private static string Metadata(string key) =>
        typeof(GameLauncher).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value ?? "Velmora";

    /// <summary>
    /// Anything that is neither Windows nor macOS is treated as Linux.
    /// </summary>
    private static PlatformKind CurrentPlatform() =>
        OperatingSystem.IsWindows() ? PlatformKind.Windows : OperatingSystem.IsMacOS() ? PlatformKind.MacOS : PlatformKind.Linux;
}
