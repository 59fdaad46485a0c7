/*
 * Issues games to players, gives each board one shared seed a day, and settles score reports
 * against the issued games, all in SQL that the concrete database completes through its schema and
 * row-lock suffix. Each public method passes its work to GatedAsync and opens its own connection
 * there. Issuing and reporting each run in one transaction, so a failure before the commit leaves
 * none of their writes behind. A report reads its game's row, lets GameVerdicts judge it, marks
 * the game used and then keeps the score, with the verdict stored beside both.
 */
using System.Data.Common;

namespace Velmora.Leaderboard;

/// <summary>
/// Issued games, in the table issued_games: times in milliseconds since 1970 UTC, the day of a
/// daily challenge as YYYY-MM-DD (null for an ordinary game), used once its player reported it and
/// verified when that report was. The seed of each board's daily challenge is in daily_seeds.
/// </summary>
public abstract partial class DbLeaderboardStore : IIssuedGameStore
{
    /// <summary>
    /// ReadGameAsync reads these columns by position, so a change of order or number here must be
    /// made there too. The last one is a computed boolean, not the stored time of use.
    /// </summary>
    private const string GameColumns = "id, player_id, board, seed, rules_version, issued_at, expires_at, day, used_at IS NOT NULL";

    /// <summary>Statements that create the issued games' tables, run after the scores' ones.</summary>
    protected abstract IReadOnlyList<string> GamesSchema { get; }

    /// <summary>What a read of a game's row adds to lock it for the transaction, where the database needs it.</summary>
    protected virtual string LockRowSuffix => "";

    public Task IssueGameAsync(IssuedGame game, int openPerPlayer, CancellationToken cancellation) =>
        GatedAsync(() => WriteGameAsync(game, openPerPlayer, cancellation), cancellation);

    /// <summary>
    /// Prunes, inserts and then caps within one transaction, touching only rows of the player who
    /// gets the game.
    /// </summary>
    private async Task<bool> WriteGameAsync(IssuedGame game, int openPerPlayer, CancellationToken cancellation)
    {
        // The game's own issue time serves as the present for all three statements. For a game
        // issued at 12:00 that lasts an hour, the prune below removes the player's rows that
        // expired before 11:00.
        var now = game.IssuedAt.ToUnixTimeMilliseconds();
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);

        // Rows past their use keep their refusal's reason for one more lifetime, then go.
        await using (var prune = Command(connection, transaction, "DELETE FROM issued_games WHERE player_id = @player AND expires_at < @before",
            ("player", game.PlayerId), ("before", now - (long)(game.ExpiresAt - game.IssuedAt).TotalMilliseconds)))
        {
            await prune.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        }

        await using (var insert = Command(connection, transaction,
            "INSERT INTO issued_games (id, player_id, board, seed, rules_version, issued_at, expires_at, day) VALUES (@id, @player, @board, @seed, @rules, @issued, @expires, @day)",
            ("id", game.Id), ("player", game.PlayerId), ("board", game.Board), ("seed", game.Seed), ("rules", (long)game.RulesVersion),
            ("issued", now), ("expires", game.ExpiresAt.ToUnixTimeMilliseconds()), ("day", game.Day is { } day ? BoardPeriods.Text(day) : DBNull.Value)))
        {
            await insert.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        }

        // Used both to pick the rows to close and to rank those that stay, so the two always agree
        // on what is open. The comparison is strict: a row whose expiry is set to now no longer
        // counts as open.
        const string Open = "player_id = @player AND used_at IS NULL AND expires_at > @now";
        // Runs after the insert so that the new game counts towards the limit. With a limit of 3
        // and three older games open, four are found and the one issued first is closed. Closing
        // only moves the expiry, so the row can still be read until a later prune. Ids settle the
        // order of games issued in the same millisecond.
        await using (var cap = Command(connection, transaction,
            $"UPDATE issued_games SET expires_at = @now WHERE {Open} AND id NOT IN (SELECT id FROM issued_games WHERE {Open} ORDER BY issued_at DESC, id DESC LIMIT @open)",
            ("player", game.PlayerId), ("now", now), ("open", openPerPlayer)))
        {
            await cap.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        }

        await transaction.CommitAsync(cancellation).ConfigureAwait(false);
        // The value carries no information; it only gives GatedAsync a result to return.
        return true;
    }

    /// <summary>
    /// The first caller's seed wins: the insert does nothing when the board already has a row for
    /// that day, and the read returns whichever seed is stored. If one call offers 7 and a later
    /// one 9, both get 7.
    /// </summary>
    public Task<int> DailySeedAsync(string board, DateOnly day, int seedIfFirst, CancellationToken cancellation) =>
        GatedAsync(async () =>
        {
            await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
            await using (var insert = Command(connection, null, "INSERT INTO daily_seeds (board, day, seed) VALUES (@board, @day, @seed) ON CONFLICT (board, day) DO NOTHING",
                ("board", board), ("day", BoardPeriods.Text(day)), ("seed", seedIfFirst)))
            {
                await insert.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
            }

            return (int)(await ScalarAsync(connection, null, "SELECT seed FROM daily_seeds WHERE board = @board AND day = @day", cancellation,
                ("board", board), ("day", BoardPeriods.Text(day))).ConfigureAwait(false))!.Value;
        }, cancellation);

    public Task<GameReportOutcome> ReportGameAsync(GameReport report, CancellationToken cancellation) =>
        GatedAsync(() => WriteGameReportAsync(report, cancellation), cancellation);

    /// <summary>
    /// Judges and records a report in one transaction. A refused report still has its score kept,
    /// with the refusal as its reason; a null refusal means verified.
    /// </summary>
    private async Task<GameReportOutcome> WriteGameReportAsync(GameReport report, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await using var transaction = await BeginReportAsync(connection, report.PlayerId, cancellation).ConfigureAwait(false);
        var game = report.GameId is { } id ? await ReadGameAsync(connection, transaction, id, cancellation).ConfigureAwait(false) : null;
        // Asked only for a daily challenge, and before the update below, so that this report's own
        // game is not among those counted as verified.
        var dailyCounted = game?.Day is { } day && await ScalarAsync(connection, transaction,
            "SELECT COUNT(*) FROM issued_games WHERE player_id = @player AND board = @board AND day = @day AND verified = 1", cancellation,
            ("player", report.PlayerId), ("board", report.Board), ("day", BoardPeriods.Text(day))).ConfigureAwait(false) > 0;
        var refusal = GameVerdicts.Refusal(report, game, dailyCounted);
        if (GameVerdicts.UsesUp(report, game))
        {
            await using var use = Command(connection, transaction, "UPDATE issued_games SET used_at = @now, verified = @verified WHERE id = @id",
                ("now", report.Now.ToUnixTimeMilliseconds()), ("verified", refusal is null ? 1 : 0), ("id", game!.Id));
            await use.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        }

        var boards = GameVerdicts.ScoreBoards(report, game);
        var best = 0L;
        // Runs backwards so that the best score returned is that of the first board in the list:
        // three boards are written as 2, 1, 0. An empty list would leave it at 0.
        for (var i = boards.Count - 1; i >= 0; i--)
        {
            best = await KeepScoreAsync(connection, transaction, boards[i], report.PlayerId, report.Score, refusal is null, refusal, cancellation).ConfigureAwait(false);
        }

        await transaction.CommitAsync(cancellation).ConfigureAwait(false);
        return new GameReportOutcome(best, refusal);
    }

    /// <summary>
    /// Returns null for an unknown id. The read belongs to the caller's transaction, so a lock
    /// taken through the suffix lasts until that transaction ends.
    /// </summary>
    private async Task<IssuedGame?> ReadGameAsync(DbConnection connection, DbTransaction transaction, string gameId, CancellationToken cancellation)
    {
        await using var command = Command(connection, transaction, $"SELECT {GameColumns} FROM issued_games WHERE id = @id{LockRowSuffix}", ("id", gameId));
        await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellation).ConfigureAwait(false))
        {
            return null;
        }

        // The rules version is unsigned but stored as a 64-bit integer, hence the cast back. A
        // null day marks an ordinary game.
        return new IssuedGame(
            reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3), (uint)reader.GetInt64(4),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(6)),
            reader.IsDBNull(7) ? null : BoardPeriods.ParseDay(reader.GetString(7)), reader.GetBoolean(8));
    }
}
