using System.Security.Cryptography;

namespace Velmora.Leaderboard;

/// <summary>
/// A game the service dealt to one player on one board: its seed, the rules it is played under,
/// when it was issued and when it expires; <see cref="Day"/> is the UTC day of a daily challenge,
/// null for an ordinary game. <see cref="Used"/> once its player has reported it.
/// </summary>
public sealed record IssuedGame(
    string Id, string PlayerId, string Board, int Seed, uint RulesVersion, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt, DateOnly? Day, bool Used);

/// <summary>How long an issued game stays open and how many a player may hold open at once.</summary>
public sealed record GameIssuing(TimeSpan Lifetime, int OpenPerPlayer)
{
    public static readonly GameIssuing Default = new(TimeSpan.FromHours(24), 10);
}

/// <summary>
/// A report as the store judges it: the player, the board, the score, the game it names and
/// what its record replayed to (null when it carried none), at <paramref name="Now"/>.
/// </summary>
public sealed record GameReport(string Board, string PlayerId, long Score, string? GameId, RecordCheck? Record, DateTimeOffset Now);

/// <summary>The best score kept on the board the report counted for, and why it is not verified (null when it is).</summary>
public sealed record GameReportOutcome(long BestScore, string? Refusal);

/// <summary>The rules that bind a report to the game it names; pure, so every store judges alike.</summary>
public static class GameVerdicts
{
    private const int IdBytes = 16;

    /// <summary>128 random bits, as 32 lower-case hex digits.</summary>
    public static string NewGameId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(IdBytes));

    /// <summary>A seed of the range the game draws its own from, from a cryptographic source.</summary>
    public static int NewSeed() => RandomNumberGenerator.GetInt32(0, int.MaxValue);

    /// <summary>True for text of a game id's form; anything else names no game.</summary>
    public static bool IsGameId(string text) => text.Length == IdBytes * 2 && text.All(char.IsAsciiHexDigitLower);

    /// <summary>
    /// Why <paramref name="report"/> is not verified, null when it is: it must carry a record of a
    /// finished game, name a game issued to its player on its board, open and never reported, whose
    /// seed and rules the record was played with. <paramref name="dailyCounted"/> says the player
    /// already has a verified score of that day's challenge.
    /// </summary>
    public static string? Refusal(GameReport report, IssuedGame? game, bool dailyCounted) =>
        report.Record is not { } record ? "no record"
        : report.GameId is null ? "names no game"
        : game is null ? "game was not issued"
        : game.PlayerId != report.PlayerId ? "game was issued to another player"
        : game.Board != report.Board ? "game was issued for another board"
        : game.Used ? "game was reported before"
        : report.Now >= game.ExpiresAt ? "game expired"
        : record.Seed != game.Seed ? "seed was not issued for this game"
        : record.RulesVersion != game.RulesVersion ? "rules are not the game's"
        : !record.Finished ? "game is not finished"
        : game.Day is not null && dailyCounted ? "daily challenge already counted today"
        : null;

    /// <summary>Whether the report uses <paramref name="game"/> up: only its own player can, once.</summary>
    public static bool UsesUp(GameReport report, IssuedGame? game) =>
        game is { Used: false } && game.PlayerId == report.PlayerId && game.Board == report.Board;

    /// <summary>
    /// The boards the score is kept on, the one it answers with first: a daily challenge's day,
    /// or all time and the week of the report.
    /// </summary>
    public static IReadOnlyList<string> ScoreBoards(GameReport report, IssuedGame? game) =>
        UsesUp(report, game) && game!.Day is { } day
            ? [BoardPeriods.Key(report.Board, BoardPeriod.Day, day)]
            : [report.Board, BoardPeriods.Key(report.Board, BoardPeriod.Week, BoardPeriods.DayOf(report.Now))];
}
