namespace Velmora.Leaderboard;

/// <summary>
/// The games the service issued, and reports judged against them. A report's score and the use
/// of its game are written in one transaction, so a game counts once however its reports race.
/// </summary>
public interface IIssuedGameStore
{
    /// <summary>
    /// Keeps <paramref name="game"/>; past <paramref name="openPerPlayer"/> open games of its
    /// player, the oldest expire now.
    /// </summary>
    Task IssueGameAsync(IssuedGame game, int openPerPlayer, CancellationToken cancellation);

    /// <summary>The seed of <paramref name="board"/>'s challenge on <paramref name="day"/>: <paramref name="seedIfFirst"/> when no one asked for it before.</summary>
    Task<int> DailySeedAsync(string board, DateOnly day, int seedIfFirst, CancellationToken cancellation);

    /// <summary>
    /// Judges the report by <see cref="GameVerdicts"/>, uses its game up and keeps its score on
    /// the boards <see cref="GameVerdicts.ScoreBoards"/> gives, verified when nothing refused it.
    /// </summary>
    Task<GameReportOutcome> ReportGameAsync(GameReport report, CancellationToken cancellation);
}
