using Velmora.Tests.TestSupport;
using static Velmora.Tests.TestSupport.TestPieces;

namespace Velmora.Tests.Board;

/// <summary>
/// The game-over check runs 0.45 s after a drop, while a cross of 15 cells empties its last
/// cell 0.70 s after it. A piece whose only place is on cells still clearing must not end the game.
/// </summary>
public class GameOverDuringClearsTests
{
    // A cell dropped on (0, 0) completes row 0 and column 0. The square's only place after the
    // clear is the top-right corner, whose row cells (6, 0) and (7, 0) empty 0.60 s and 0.70 s
    // after the drop; the holes on the diagonal keep every other row and column from being full.
    private static readonly string[] CornerCrossWithRoomTopRight =
    [
        ".#######",
        "######..",
        "##.#####",
        "###.####",
        "#.##.###",
        "#####.##",
        "######.#",
        "#######.",
    ];

    private static readonly string[] CornerCrossWithoutRoom =
    [
        ".#######",
        "######.#",
        "##.#####",
        "###.####",
        "#.##.###",
        "#####.##",
        "######.#",
        "#######.",
    ];

    [Fact]
    public void A_piece_that_fits_only_once_the_cross_has_cleared_does_not_end_the_game()
    {
        var board = DropOnTheCorner(CornerCrossWithRoomTopRight);

        CheckAfterTheDrop(board);
        Assert.False(board.Control.IsFailed);

        board.StepSeconds(0.3f);

        Assert.False(board.Control.IsFailed);
        Assert.True(board.StartBlock(1).HaveMatchPos);
        Assert.Equal([(6, 0)], board.StartBlock(1).listGridsCanMatch.Select(static g => (g.X, g.Y)));
        Assert.Equal("......hh", board.HintRows()[0]);
        Assert.Equal("......hh", board.HintRows()[1]);
    }

    [Fact]
    public void A_piece_that_fits_nowhere_even_after_the_cross_has_cleared_ends_the_game_once_the_clear_is_over()
    {
        var board = DropOnTheCorner(CornerCrossWithoutRoom);

        CheckAfterTheDrop(board);
        Assert.False(board.Control.IsFailed);

        board.StepSeconds(0.3f);

        Assert.True(board.Control.IsFailed);
        Assert.Single(board.Analytics.Events);
        Assert.Equal(".......", board.Rows()[0][1..]);
    }

    [Fact]
    public void A_piece_taken_in_hand_while_the_clear_runs_leaves_the_decision_to_its_own_drop()
    {
        var board = DropOnTheCorner(CornerCrossWithoutRoom);
        CheckAfterTheDrop(board);

        board.MoveBlock.GameObject.Show();
        board.StepSeconds(0.3f);

        Assert.False(board.Control.IsFailed);
    }

    [Fact]
    public void The_rules_empty_the_cross_at_once_while_a_cell_still_breaking_takes_no_piece()
    {
        var board = DropOnTheCorner(CornerCrossWithRoomTopRight);
        board.StepSeconds(0.3f);

        Assert.False(board.Control.session.Board.IsOccupied(7, 0));
        Assert.True(board.Cell(7, 0).HaveBlockCell);
        Assert.False(board.Place(OneCell, 7, 0)[0]);

        board.StepSeconds(0.5f);

        Assert.False(board.Cell(7, 0).HaveBlockCell);
        Assert.True(board.Place(OneCell, 7, 0)[0]);
    }

    [Fact]
    public void The_save_after_the_drop_holds_the_clearing_cells_as_empty()
    {
        var board = DropOnTheCorner(CornerCrossWithRoomTopRight);
        CheckAfterTheDrop(board);
        board.Step();

        board.Control.InitDataAndSave();

        Assert.Equal(0, board.Record.board[8 * 7]);
        Assert.Equal(0, board.Record.board[7]);
        Assert.Equal(1, board.Record.board[(8 * 7) + 2]);

        // Nine holes and the fifteen cells of the cross.
        Assert.Equal(64 - 9 - 15, board.Record.board.Sum());
    }

    // The drop as the drag does it: the cell is placed from slot 0, the slot is used, the
    // refill sees slot 1 still shown, and 0.45 s later the move test and the game-over check run.
    private static BoardFixture DropOnTheCorner(string[] rows)
    {
        var board = BoardFixture.FromRows(rows);
        board.Deal(null, Square, null);
        Assert.Equal([true, true], board.Place(OneCell, 0, 0));
        board.Control.CreateNewStartBlock();
        return board;
    }

    private static void CheckAfterTheDrop(BoardFixture board)
    {
        board.StepSeconds(0.45f);
        Assert.True(board.Cell(7, 0).HaveBlockCell);
        board.Control.CheckHaveStartBlockMatch();
        board.Control.CheckLose();
    }
}
