/*
 * Plays a scripted game on a session and checks the totals handed out when it ends. Drops go
 * straight to session.Drop, the ended list collects what GameEnded raises, and StartNewGame comes
 * last because it zeroes the counters that the totals report.
 */
using Velmora.Board;
using Velmora.Session;
using Velmora.Tests.TestSupport;
using static Velmora.Tests.TestSupport.TestPieces;

namespace Velmora.Tests.Board;

public class GameTotalsTests
{
    /// <summary>
    /// Rows 0 and 2 lack only column 7 and row 4 lacks only column 3, so a single cell completes
    /// each of them.
    /// </summary>
    private static readonly string[] ThreeRowsOneShort =
    [
        "#######.",
        "...#....",
        "#######.",
        "#######.",
        "###.####",
        "...#....",
        "...#....",
        "...#....",
    ];

    [Fact]
    public void A_game_counts_its_lines_pieces_and_longest_run_of_clears_and_ends_with_them()
    {
        var board = BoardFixture.FromRows(ThreeRowsOneShort);
        var session = board.Control.session;
        var ended = new List<GameTotals>();
        session.GameEnded += ended.Add;

        // A clear, a drop that breaks the run, then two clears in a row, the second a row and a column at once.
        session.Drop(OneCell, 7, 0, BlockColor.BC_0);
        session.Drop(OneCell, 0, 1, BlockColor.BC_0);
        session.Drop(OneCell, 7, 2, BlockColor.BC_0);
        session.Drop(OneCell, 3, 4, BlockColor.BC_0);
        // Drop is called five times, yet PiecesPlaced must stay at 4 because a refused drop does
        // not count.
        Assert.Equal(DropOutcome.Refused, session.Drop(OneCell, 0, 0, BlockColor.BC_0));
        // Ending twice must raise GameEnded once, which Assert.Single checks below.
        session.IsOver = true;
        session.IsOver = true;

        var totals = Assert.Single(ended);
        Assert.Equal((4, 4, 2), (totals.LinesCleared, totals.PiecesPlaced, totals.LongestCombo));
        Assert.Equal(session.Score, totals.Score);
        Assert.Null(totals.Seed);

        session.StartNewGame();
        Assert.Equal((0, 0, 0), (session.LinesCleared, session.PiecesPlaced, session.LongestCombo));
    }
}
