using Velmora.Engine.Platform;
using Velmora.Services.Leaderboard;

namespace Velmora.Services;

/// <summary>
/// The clients of outside services one running game uses. The launcher builds one for the
/// window or a headless run and hands it to the play screen; tests build one of recorders.
/// </summary>
public sealed class GameServices
{
    public required IAnalytics Analytics { get; init; }

    /// <summary>The leaderboard client; by default one that is never signed in.</summary>
    public IGamesServicesClient Leaderboard { get; init; } = new RecordingGamesServices();

    /// <summary>
    /// The desktop's own clients: analytics events go to the log; the leaderboard is the server at
    /// <paramref name="leaderboardServer"/>, or without one a service in the game on a file in
    /// <paramref name="dataDirectory"/>.
    /// </summary>
    public static GameServices ForDesktop(Log log, string dataDirectory, Uri? leaderboardServer) => new()
    {
        Analytics = new LogAnalytics(log),
        Leaderboard = new LeaderboardClient(
            leaderboardServer is null
                ? new EmbeddedLeaderboard(dataDirectory, [GPGSIds.leaderboard_highscore])
                : new HttpLeaderboardBackend(leaderboardServer),
            new IdentityFile(dataDirectory, leaderboardServer?.ToString() ?? EmbeddedLeaderboard.FileName),
            new ThreadPoolWork(),
            log,
            GPGSIds.leaderboard_highscore),
    };

    /// <summary>Clients that keep what the game asked of them, for tests and benchmarks to read.</summary>
    public static GameServices Recording() => new() { Analytics = new RecordingAnalytics() };
}
