using Velmora.Board;
using Velmora.Engine.Graphics;
using Velmora.Leaderboard;

namespace Velmora.Services.Leaderboard;

/// <summary>The signed-in player as the social interface shows it.</summary>
public interface ILocalUser
{
    bool Authenticated { get; }

    string UserName { get; }

    string Id { get; }

    /// <summary>The player's picture; the desktop service has none.</summary>
    Sprite? Picture { get; }
}

/// <summary>Where a score read starts.</summary>
public enum LeaderboardStart
{
    TopScores,
    PlayerCentered,
}

/// <summary>Whose scores a read covers. The desktop service has no friends lists: both read every player.</summary>
public enum LeaderboardCollection
{
    Public,
    Social,
}

public enum LeaderboardTimeSpan
{
    Daily,
    Weekly,
    AllTime,
}

public enum ResponseStatus
{
    Success,
    SuccessWithStale,
    NotAuthorized,
    Timeout,
    InternalError,
}

/// <summary>One player's score on a board.</summary>
public sealed record LeaderboardEntry(long Value, string UserId, string UserName, long Rank);

/// <summary>A score read's answer; <see cref="PlayerScore"/> is null when the player has no score.</summary>
public sealed record LeaderboardScoreData(bool Valid, ResponseStatus Status, LeaderboardEntry? PlayerScore);

/// <summary>Options the client is initialised with; the desktop client has none to set.</summary>
public sealed record ClientConfiguration
{
    public static ClientConfiguration Default { get; } = new();
}

/// <summary>
/// The social interface the game reaches leaderboards through: the local user, posting a score,
/// and the platform's own sign-in and leaderboard screens.
/// </summary>
public interface ISocialPlatform
{
    ILocalUser LocalUser { get; }

    /// <summary>Signs the local user in, interactively if needed.</summary>
    void Authenticate(Action<bool> callback);

    void ReportScore(long score, string board, Action<bool> callback);

    /// <summary>Opens the leaderboard screen of the default board.</summary>
    void ShowLeaderboardUI();
}

/// <summary>
/// The games-services client. Every callback runs on the main thread, in the frame loop, after
/// the call that asked for it has returned.
/// </summary>
public interface IGamesServicesClient : ISocialPlatform
{
    /// <summary>
    /// Posts a finished game's score with its record, which the service replays, and the game it
    /// was issued as (<see cref="GameRecord.GameId"/>), for the score to count as verified.
    /// </summary>
    void ReportRecordedScore(GameRecord record, string board, Action<bool> callback);

    /// <summary>
    /// Asks the service to deal the signed-in player a game of <paramref name="board"/>; the
    /// callback gets it, or null when signed out, refused, unreachable or past <paramref name="timeLimit"/>.
    /// </summary>
    void RequestGame(string board, TimeSpan timeLimit, Action<GameReply?> callback);

    /// <summary>
    /// Asks the service for the day's challenge of <paramref name="board"/>, the same seed for every
    /// player that UTC day; the callback gets it, or null as <see cref="RequestGame"/> does.
    /// </summary>
    void RequestDailyGame(string board, TimeSpan timeLimit, Action<GameReply?> callback);

    void InitializeInstance(ClientConfiguration configuration);

    bool DebugLogEnabled { get; set; }

    /// <summary>Makes this client the platform that <see cref="ISocialPlatform"/> calls reach.</summary>
    void Activate();

    bool IsActive { get; }

    /// <summary>Signs in; <paramref name="silent"/> never shows a screen. The callback gets success and a message.</summary>
    void Authenticate(bool silent, Action<bool, string> callback);

    void LoadScores(string board, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> callback);

    void ShowLeaderboardUI(string board);

    /// <summary>
    /// Opens the leaderboard screen of <paramref name="board"/> over <paramref name="period"/> (all
    /// time, this week or today's challenge), at its top rows or at the rows round the player (the
    /// top ones when signed out).
    /// </summary>
    void ShowLeaderboardUI(string board, BoardPeriod period, LeaderboardStart start);

    void SignOut();

    /// <summary>The screens the client draws its sign-in and leaderboard on; none in a headless run.</summary>
    ILeaderboardScreens? Screens { get; set; }

    /// <summary>Runs the callbacks of the answers that have arrived; the frame loop calls it once a frame.</summary>
    void Update();
}
