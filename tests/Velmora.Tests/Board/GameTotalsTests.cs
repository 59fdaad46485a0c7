using Velmora.Session;
using Velmora.Tests.TestSupport;
using static Velmora.Tests.TestSupport.TestPieces;

namespace Velmora.Tests.Board;

public class GameTotalsTests
{
    // The cells cleared by one drop are empty for the next: the last drop's domino fills the
    // cell of column 3 that the row before it emptied, and a single cell refills (3, 0); each
    // lands once the row it covers has broken.
    private static readonly string[] TwoRowsAndACross =
    [
        "#######.",
        "###.####",
        "#######.",
        "...#....",
        "...#....",
        "...#....",
        "...#....",
        "...#....",
    ];

    [Fact]
    public void A_game_counts_its_lines_pieces_and_longest_run_of_clears_and_ends_with_them()
    {
        var board = BoardFixture.FromRows(TwoRowsAndACross);
        var session = board.Control.session;
        var ended = new List<GameTotals>();
        session.GameEnded += ended.Add;

        // A clear, a drop that breaks the run, then two clears in a row, the second a row and a column at once.
        board.Drop(OneCell, 7, 0);
        board.StepSeconds(1);
        board.Drop(OneCell, 3, 0);
        board.Drop(OneCell, 7, 2);
        board.StepSeconds(1);
        board.Drop(DominoDown, 3, 1);
        // The row just cleared still breaks, so the player cannot drop there yet.
        Assert.Equal(DropOutcome.Refused, board.Drop(OneCell, 0, 1));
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
