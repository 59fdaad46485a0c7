using Velmora.Engine.Platform;
using Velmora.Services.Notifications;
using Velmora.Services.Ads;
using Velmora.Services.Analytics;
using Velmora.Services.Leaderboard;

namespace Velmora.Services;

/// <summary>
/// The clients of outside services one running game uses. The launcher builds one for the
/// window or a headless run and hands it to the play screen; tests build one of recorders.
/// Disposing it writes out what the clients still hold.
/// </summary>
public sealed class GameServices : IDisposable
{
    public required IAnalytics Analytics { get; init; }

    /// <summary>The scheduler of reminders; a recording one unless a desktop backend is given.</summary>
    public INotificationService Notifications { get; init; } = new RecordingNotificationService();

    /// <summary>The leaderboard client; by default one that is never signed in.</summary>
    public IGamesServicesClient Leaderboard { get; init; } = new RecordingGamesServices();

    /// <summary>The advertising network, or null for none: every advert callback then runs at once.</summary>
    public IAdNetwork? Adverts { get; init; }

    /// <summary>
    /// The desktop's own clients: house adverts in the window, analytics events as JSON lines in
    /// the data folder, reminders to <paramref name="notifications"/>, and the leaderboard of the
    /// server at <paramref name="leaderboardServer"/>, or without one a service in the game on a
    /// file in the data folder.
    /// </summary>
    public static GameServices ForDesktop(Log log, string dataFolder, AssetStore assets, INotificationService notifications, Uri? leaderboardServer) => new()
    {
        Analytics = new DesktopAnalytics(dataFolder, log, Environment.GetEnvironmentVariable, GameVersion.Text),
        Adverts = new HouseAdNetwork(assets),
        Notifications = notifications,
        Leaderboard = new LeaderboardClient(
            leaderboardServer is null
                ? new EmbeddedLeaderboard(dataFolder, [GPGSIds.leaderboard_highscore])
                : new HttpLeaderboardBackend(leaderboardServer),
            new IdentityFile(dataFolder, leaderboardServer?.ToString() ?? EmbeddedLeaderboard.FileName, log).CheckReadable(),
            new ThreadPoolWork(),
            log,
            GPGSIds.leaderboard_highscore),
    };

    /// <summary>Clients that keep what the game asked of them, for headless runs, tests and benchmarks to read.</summary>
    public static GameServices Recording() => new() { Analytics = new RecordingAnalytics(), Adverts = new ScriptedAdNetwork(), Notifications = new RecordingNotificationService() };

    public void Dispose() => (Analytics as IDisposable)?.Dispose();
}
