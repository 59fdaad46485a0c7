namespace Velmora.Leaderboard;

/// <summary>
/// The leaderboard service as a caller sees it, in-process or over the network. Refusals throw
/// <see cref="LeaderboardException"/>.
/// </summary>
public interface ILeaderboardBackend
{
    Task<SignInReply> SignInAsync(SignInRequest request, CancellationToken cancellation);

    /// <summary>
    /// Reports the score of <paramref name="request"/> for the player of <paramref name="token"/>;
    /// the best one is kept. Its record and the game it was issued as let the score count as verified.
    /// </summary>
    Task<ReportReply> ReportAsync(string token, string board, ReportRequest request, CancellationToken cancellation);

    /// <summary>Deals the player of <paramref name="token"/> a game of <paramref name="board"/>: a day's challenge with <paramref name="daily"/>.</summary>
    Task<GameReply> IssueGameAsync(string token, string board, bool daily, CancellationToken cancellation);

    /// <summary>
    /// <paramref name="rows"/> rows of <paramref name="list"/> over <paramref name="period"/> (this
    /// week or today for the week and day) around the player; the top rows when the player has no score on it.
    /// </summary>
    Task<LeaderboardPage> ReadWindowAsync(string board, string playerId, int rows, ScoreList list, BoardPeriod period, CancellationToken cancellation);

    Task<LeaderboardPage> ReadTopAsync(string board, int rows, ScoreList list, BoardPeriod period, CancellationToken cancellation);
}
