/*
 * Checks how the three start slots are refilled and what goes into the save record. The refill
 * tests empty or fill slots with Deal, call CreateNewStartBlock and read the slots, the colour
 * list and the appear animation. The save tests set up a game, call InitDataAndSave and compare
 * both the record and its JSON text.
 */
using System.Numerics;
using Velmora.Board;
using Velmora.Tests.TestSupport;
using static Velmora.Tests.TestSupport.TestPieces;
using Velmora.Play;

namespace Velmora.Tests.Board;

public class RefillAndSaveTests
{
    [Fact]
    public void A_refill_with_a_piece_still_in_a_slot_draws_nothing_and_only_runs_the_move_test()
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows());
        board.Deal(null, Square, null);
        // Set false on purpose: a square fits on an empty board, so only a fresh move test can
        // turn it back to true.
        board.StartBlock(1).HaveMatchPos = false;
        // A copy, since comparing the live list with itself would hide a reshuffle.
        List<BlockColor> colours = [.. board.Control.ListColorBlock];

        board.Control.CreateNewStartBlock();

        Assert.Equal([false, true, false], board.Control.listStartBlock.Select(static b => b.GameObject.ActiveSelf));
        Assert.Equal(Square, board.StartBlock(1).id);
        Assert.True(board.StartBlock(1).HaveMatchPos);
        Assert.Equal(colours, board.Control.ListColorBlock);
    }

    [Fact]
    public void A_refill_of_three_used_slots_deals_three_pieces_in_the_first_three_shuffled_colours()
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows());
        board.Deal(null, null, null);

        board.Control.CreateNewStartBlock();

        Assert.All(board.Control.listStartBlock, static b => Assert.True(b.GameObject.ActiveSelf));
        Assert.Equal(board.Control.ListColorBlock.Take(3), board.Control.listStartBlock.Select(static b => b.BlockColor));
        Assert.Equal(3, board.Control.listStartBlock.Select(static b => b.BlockColor).Distinct().Count());
        // The list keeps six different colours although only the first three are dealt, and BC_6
        // is not among them.
        Assert.Equal(6, board.Control.ListColorBlock.Distinct().Count());
        Assert.DoesNotContain(BlockColor.BC_6, board.Control.ListColorBlock);
        Assert.All(board.Control.listStartBlock, static b => Assert.Equal(3, b.listGridsCanMatch.Count));
        board.StepSeconds(0.2f);
        Assert.All(board.Control.listStartBlock, static b => Assert.Equal(new Vector3(Block.RestScale), b.Transform.LocalScale));
    }

    [Fact]
    public void Restarting_the_appear_animation_halfway_grows_the_piece_from_nothing_again()
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows());
        var block = board.StartBlock(0);
        // Lets an animation already running finish, as one takes 0.2 seconds.
        board.StepSeconds(0.2f);
        block.NewBlockEffect();
        board.StepSeconds(0.1f);
        Assert.InRange(block.Transform.LocalScale.X, 0.2f, 0.3f);

        block.NewBlockEffect();

        // Halfway the scale was between 0.2 and 0.3, so a value near zero proves the restart. The
        // full 0.2 seconds must then pass again before the piece reaches RestScale.
        Assert.True(block.Transform.LocalScale.X < 0.05f);
        board.StepSeconds(0.1f);
        Assert.InRange(block.Transform.LocalScale.X, 0.2f, 0.3f);
        board.StepSeconds(0.1f);
        Assert.Equal(new Vector3(Block.RestScale), block.Transform.LocalScale);
    }

    [Fact]
    public void The_game_in_progress_is_copied_cell_by_cell_and_slot_by_slot()
    {
        var board = BoardFixture.FromRows(
            "........",
            ".5......",
            "........",
            "........",
            "........",
            "........",
            "........",
            "3......#");
        board.Deal(Square, BarAcross3, DominoDown);
        board.Place(Square, 3, 3);

        board.Control.InitDataAndSave();

        var record = board.Record;
        // A cell is saved at index 8 * x + y, column by column. The '5' at (1, 1) goes to 9, the
        // '3' at (0, 7) to 7, and the placed square to 27, 28, 35 and 36.
        int[] filled = [(8 * 1) + 1, 7, (8 * 7) + 7, (8 * 3) + 3, (8 * 4) + 3, (8 * 3) + 4, (8 * 4) + 4];
        Assert.Equal(Enumerable.Range(0, 64).Select(i => filled.Contains(i) ? 1 : 0), record.board);
        Assert.Equal((5, 3, 0), (record.boardColor[9], record.boardColor[7], record.boardColor[(8 * 4) + 4]));
        // The used slot keeps its piece id; only the 0 in startBlockVisible tells that it has been
        // played.
        Assert.Equal([Square, BarAcross3, DominoDown], record.startIds);
        Assert.Equal([0, 1, 2], record.startBlockColor);
        Assert.Equal([0, 1, 1], record.startBlockVisible);
        Assert.Equal((4, 4), (record.currentScore, record.bestScore));
        Assert.Contains("\"startBlockVisible\":[0,1,1]", board.SavedJson);
    }

    [Fact]
    public void A_lost_game_is_saved_empty_with_the_best_score_raised()
    {
        var board = BoardFixture.FromRows(BoardFixture.EmptyRows(), record =>
        {
            record.currentScore = 80;
            record.bestScore = 75;
            record.Star = 6;
        });
        // Ends the game directly, without playing to a loss. The score of 80 beats the best of 75,
        // so it becomes the best while the current score returns to 0 and Star stays 6.
        board.Control.session.IsOver = true;

        board.Control.InitDataAndSave();

        var record = board.Record;
        Assert.Equal((0, 80, 6), (record.currentScore, record.bestScore, record.Star));
        Assert.Equal([-1, -1, -1], record.startIds);
        Assert.Equal([1, 1, 1], record.startBlockVisible);
        Assert.Contains("\"currentScore\":0,\"bestScore\":80", board.SavedJson);
    }
}
