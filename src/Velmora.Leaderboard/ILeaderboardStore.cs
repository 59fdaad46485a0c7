namespace Velmora.Leaderboard;

/// <summary>A player as stored: the secret only as its salted hash.</summary>
public sealed record StoredPlayer(string Id, string DisplayName, byte[] SecretSalt, byte[] SecretHash);

/// <summary>
/// Players and their best scores on each board: the best of all their reports and the best of
/// those the server verified, each ranked as a list of its own. Implementations keep the counts
/// of <see cref="RankCounts"/> beside each list and change scores and counts in one transaction.
/// </summary>
public interface ILeaderboardStore : IIssuedGameStore, IAsyncDisposable
{
    /// <summary>Creates the tables when they are missing and brings those of an older version up to date.</summary>
    Task InitialiseAsync(CancellationToken cancellation);

    Task CreatePlayerAsync(StoredPlayer player, CancellationToken cancellation);

    Task<StoredPlayer?> FindPlayerAsync(string playerId, CancellationToken cancellation);

    /// <summary>
    /// Keeps <paramref name="score"/> when it beats the player's best on <paramref name="board"/>:
    /// on the list of all scores, and on the verified list too when <paramref name="verified"/>.
    /// Returns the best kept on the verified list for a verified score, on the list of all otherwise.
    /// </summary>
    Task<long> ReportAsync(string board, string playerId, long score, bool verified, CancellationToken cancellation);

    Task<LeaderboardPage> ReadWindowAsync(string board, string playerId, int rows, ScoreList list, CancellationToken cancellation);

    Task<LeaderboardPage> ReadTopAsync(string board, int rows, ScoreList list, CancellationToken cancellation);
}
