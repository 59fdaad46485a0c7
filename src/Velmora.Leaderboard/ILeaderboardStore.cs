namespace Velmora.Leaderboard;

/// <summary>A player as stored: the secret only as its salted hash.</summary>
public sealed record StoredPlayer(string Id, string DisplayName, byte[] SecretSalt, byte[] SecretHash);

/// <summary>
/// Players and their best score on each board. Implementations keep the counts of
/// <see cref="RankCounts"/> beside the scores and change both in one transaction.
/// </summary>
public interface ILeaderboardStore : IAsyncDisposable
{
    /// <summary>Creates the tables when they are missing.</summary>
    Task InitialiseAsync(CancellationToken cancellation);

    Task CreatePlayerAsync(StoredPlayer player, CancellationToken cancellation);

    Task<StoredPlayer?> FindPlayerAsync(string playerId, CancellationToken cancellation);

    /// <summary>Keeps <paramref name="score"/> when it beats the player's best on <paramref name="board"/>; returns the best kept.</summary>
    Task<long> ReportAsync(string board, string playerId, long score, CancellationToken cancellation);

    Task<LeaderboardPage> ReadWindowAsync(string board, string playerId, int rows, CancellationToken cancellation);

    Task<LeaderboardPage> ReadTopAsync(string board, int rows, CancellationToken cancellation);
}
