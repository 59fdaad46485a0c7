namespace Velmora.Leaderboard;

/// <summary>
/// The leaderboard service as a caller sees it, in-process or over the network. Refusals throw
/// <see cref="LeaderboardException"/>.
/// </summary>
public interface ILeaderboardBackend
{
    Task<SignInReply> SignInAsync(SignInRequest request, CancellationToken cancellation);

    /// <summary>
    /// Reports <paramref name="score"/> for the player of <paramref name="token"/>; the best one is
    /// kept. <paramref name="record"/> is the Base64 of the game's record, for the score to count as verified.
    /// </summary>
    Task<ReportReply> ReportAsync(string token, string board, long score, string? record, CancellationToken cancellation);

    /// <summary><paramref name="rows"/> rows of <paramref name="list"/> around the player; the top rows when the player has no score on it.</summary>
    Task<LeaderboardPage> ReadWindowAsync(string board, string playerId, int rows, ScoreList list, CancellationToken cancellation);

    Task<LeaderboardPage> ReadTopAsync(string board, int rows, ScoreList list, CancellationToken cancellation);
}
